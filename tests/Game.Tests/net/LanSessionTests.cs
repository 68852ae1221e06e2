using Kickabout.Engine;
using Kickabout.Game.Tests.Duel;
using Xunit;

namespace Kickabout.Game.Tests.Net;

/// <summary>
/// The LAN session on the real game without a second machine: messages built by the codec are handed
/// to the dispatcher as the link would, and snapshots the game sends as host are applied by the same
/// game playing guest. Nothing is sent anywhere (there is no link).
/// </summary>
public sealed class LanSessionTests : IClassFixture<BootedDuel>
{
    readonly GameBoot g;
    Kickabout K => g.Game;
    readonly NetWriter w = new();

    public LanSessionTests(BootedDuel fixture)
    {
        g = fixture.boot;
        g.Script.ReleaseAll();
        K.LeaveNet();
        K.GoMenu();
        K.duelBot = false;
        Rng.Shared = new Rng(41);
        lock (g.log) g.log.Clear();
    }

    string[] Lines(string tag) { lock (g.log) return g.log.Where(l => l.StartsWith(tag, StringComparison.Ordinal)).ToArray(); }

    void AsHost() { K.netHost = true; K.netGuest = false; K.hostName = "ANNA"; }
    void AsGuest() { K.netGuest = true; K.netHost = false; K.hostName = "ANNA"; K.guestName = "BEN"; }

    /// <summary>A LAN match on this machine as host, its guest here, the first card picked.</summary>
    void HostMatch()
    {
        AsHost();
        K.guestHere = true;
        K.guestName = "BEN";
        K.StartDuel(0);
        if (K.state == "CARD") K.PickCard(ChallengeCard.Barriers);
    }

    byte[] Snap()
    {
        K.snapAt = -100;
        K.SendSnap();
        return K.outW.Written.ToArray();
    }

    /// <summary>The same game turns guest of the match it was hosting, as the other machine would be.</summary>
    void BecomeGuest()
    {
        K.netHost = false;
        K.netGuest = true;
        K.guestInMatch = true;
        K.guestSerial = K.attemptSerial & 255;
        K.match.control[0] = SideControl.Remote;
        K.match.control[1] = SideControl.Human;
    }

    [Fact]
    public void A_guest_s_hello_is_welcomed_on_the_host_with_its_name_cleaned_and_ignored_on_a_guest()
    {
        AsHost();
        K.sentPick = 2;
        K.Receive(NetCodec.WriteHello(w, "  bo-b the builder!").Written.ToArray());
        Assert.Equal(("BOB THE BU", true, -1), (K.guestName, K.guestHere, K.sentPick));
        Assert.Equal("NET_HELLO BOB THE BU joined", Lines("NET_HELLO ").Single());
        AsGuest();
        K.guestHere = false;
        K.Receive(NetCodec.WriteHello(w, "EVE").Written.ToArray());
        Assert.False(K.guestHere);
    }

    [Fact]
    public void The_host_s_welcome_and_lobby_put_the_guest_in_the_host_s_lobby_seen_from_its_own_side()
    {
        AsGuest();
        K.Receive(NetCodec.WriteWelcome(w, "ANNA").Written.ToArray());
        Assert.Equal((true, "MENU", "ANNA"), (K.welcomed, K.screen, K.hostName));
        K.Receive(NetCodec.WriteLobby(w, 3, 2, 1).Written.ToArray());
        Assert.Equal((3, 0, 2, true), (K.lobbyPick, K.lobbyRole, K.netBall, K.wearingNet));
        float picked = K.ballPickAt;
        g.Frames(5);
        // the same skin again does not dress the ball anew
        K.Receive(NetCodec.WriteLobby(w, 3, 2, 0).Written.ToArray());
        Assert.Equal((picked, 1), (K.ballPickAt, K.lobbyRole));
        // a guest's own lobby buttons change nothing
        K.Handle(Screens.Act.LobbyNext);
        K.Handle(Screens.Act.DuelBall);
        Assert.Equal((3, 1), (K.lobbyPick, K.lobbyRole));
    }

    [Fact]
    public void Taps_from_the_guest_stay_latched_on_the_host_until_the_step_clears_them()
    {
        AsHost();
        K.Receive(NetCodec.WriteTap(w, true, false, false).Written.ToArray());
        K.Receive(NetCodec.WriteTap(w, false, true, true).Written.ToArray());
        Assert.True(K.remoteControl.frame.action && K.remoteControl.frame.special && K.remoteSelwyn);
        K.ClearTaps();
        Assert.False(K.remoteControl.frame.action || K.remoteControl.frame.special);
    }

    [Theory]
    // card index sent, picked card
    [InlineData(0, ChallengeCard.GiantBall)]
    [InlineData(2, ChallengeCard.Barriers)]
    [InlineData(7, ChallengeCard.Barriers)]
    public void The_guest_s_card_is_taken_only_in_the_card_choice_and_only_when_it_chooses(int index, ChallengeCard want)
    {
        HostMatch();
        // pair 2 is the guest's to choose
        K.match.Record("SAVED!", false);
        K.match.Record("SAVED!", false);
        K.BeginDuelAttempt();
        Assert.Equal(("CARD", 1), (K.state, K.cardChooser));
        K.Receive(NetCodec.WriteCard(w, index).Written.ToArray());
        Assert.Equal(("READY", want), (K.state, K.duelCard));
        // out of the card choice a card message changes nothing
        K.Receive(NetCodec.WriteCard(w, 0).Written.ToArray());
        Assert.Equal(want, K.duelCard);
    }

    [Fact]
    public void A_card_message_for_a_pair_the_host_chooses_is_ignored()
    {
        HostMatch();
        K.BeginDuelAttempt(); // pair 1 again: the host's choice
        Assert.Equal(("CARD", 0), (K.state, K.cardChooser));
        K.Receive(NetCodec.WriteCard(w, 1).Written.ToArray());
        Assert.Equal("CARD", K.state);
    }

    [Fact]
    public void A_rematch_message_counts_only_at_the_match_end_and_a_leave_ends_lan_play_with_the_notice()
    {
        HostMatch();
        var m = K.match;
        K.Receive(NetCodec.WriteRematch(w).Written.ToArray());
        Assert.Same(m, K.match);
        K.Receive(NetCodec.WriteLeave(w).Written.ToArray());
        Assert.Equal((false, "MENU", "BEN LEFT"), (K.net, K.screen, K.netToast));
        Assert.Single(Lines("NET_LOST_GAME BEN LEFT"));
    }

    [Fact]
    public void Garbled_or_unknown_messages_are_dropped_whole_and_never_leave_the_sound_silenced()
    {
        AsGuest();
        var lobby = NetCodec.WriteLobby(w, 2, 1, 0).Written.ToArray();
        int pick = K.lobbyPick;
        for (int cut = 1; cut < lobby.Length; cut++) K.Receive(lobby[..cut]);
        Assert.Equal(pick, K.lobbyPick);
        Assert.NotEmpty(Lines("NET_REFUSED "));
        // a sound the game does not have is not played, and the dispatcher leaves Silent off
        K.Receive(NetCodec.WriteSfx(w, "../../etc/passwd", 1, 1).Written.ToArray());
        K.Receive(new byte[] { 250, 1, 2, 3 });
        Assert.False(Sfx.Silent);
    }

    [Fact]
    public void A_snapshot_carries_the_host_s_match_to_the_guest()
    {
        HostMatch();
        Assert.True(g.RunUntil(k => k.state == "PLAY", 300));
        g.Frames(40);
        var bytes = Snap();
        Assert.InRange(bytes.Length, 200, Kickabout.SnapLimit);
        var ballAt = K.ball!.position;
        var (state, stateT, clock, goals) = (K.state, K.stateT, K.duelClock, K.match.goals[0]);
        BecomeGuest();
        // the guest's own copy drifts
        K.ball.position += new Vec3(0, 0, -1.5f);
        K.duelClock = 3;
        K.state = "READY";
        K.ApplySnap(bytes);
        Assert.Equal((state, stateT, clock, goals), (K.state, K.stateT, K.duelClock, K.match.goals[0]));
        Assert.Equal(ChallengeCard.Barriers, K.duelCard);
        K.GuestPlace(1 / 60f);
        // 1.5 m off glides (30 a second): most of the way in a frame, not all of it
        float left = (K.ball.position - ballAt).magnitude;
        Assert.InRange(left, 0.05f, 1.0f);
        K.snapNow = true;
        K.GuestPlace(1 / 60f);
        Assert.True((K.ball.position - ballAt).magnitude < 0.01f);
    }

    [Fact]
    public void A_cut_short_or_poisoned_snapshot_changes_nothing_at_all()
    {
        HostMatch();
        Assert.True(g.RunUntil(k => k.state == "PLAY", 300));
        g.Frames(20);
        var bytes = Snap();
        BecomeGuest();
        K.duelClock = 7.5f;
        K.state = "READY";
        for (int cut = 1; cut < bytes.Length; cut++)
        {
            K.ApplySnap(bytes[..cut]);
            Assert.Equal((7.5f, "READY"), (K.duelClock, K.state));
        }
        // a non-finite duel clock (bytes 19..22 after the code: serial, state, stateT, scale, attempt, goals, card, chooser, phase, beam time, flags)
        var bad = (byte[])bytes.Clone();
        BitConverter.GetBytes(float.NaN).CopyTo(bad, 1 + 1 + 1 + 4 + 4 + 1 + 1 + 1 + 1 + 1 + 1 + 4 + 1);
        K.ApplySnap(bad);
        Assert.Equal(7.5f, K.duelClock);
        K.ApplySnap(bytes);
        Assert.NotEqual(7.5f, K.duelClock);
    }

    [Fact]
    public void The_guest_counts_a_match_s_winner_once_and_skips_an_old_match_end_after_a_new_start()
    {
        HostMatch();
        K.match.Record("GOAL!", true);
        for (int i = 0; i < 5; i++) K.match.Record("SAVED!", false);
        K.AfterResult();
        Assert.Equal("MATCH", K.state);
        var end = Snap();
        int wins = DuelMatch.SessionWins[0];
        BecomeGuest();
        g.Frames(20);
        // the guest lost: its match end says so
        Assert.Contains(Gui.Commands, c => c.texture?.name == "UI/txt_you_lose");
        K.guestCounted = false;
        DuelMatch.SessionWins[0] = wins - 1; // as the guest saw it: the host's count is its own
        for (int i = 0; i < 5; i++) K.ApplySnap(end);
        Assert.Equal(wins, DuelMatch.SessionWins[0]);
        // a new match has started on the host; the old end arrives late
        K.guestSkipMatch = true;
        K.guestCounted = false;
        K.state = "CARD";
        K.ApplySnap(end);
        Assert.Equal(("CARD", wins), (K.state, DuelMatch.SessionWins[0]));
    }

    [Fact]
    public void The_lobby_says_who_is_in_the_room_and_who_left()
    {
        AsHost();
        K.guestHere = true;
        K.guestName = "BEN";
        g.Frames(1);
        Assert.Contains(Gui.Commands, c => c.text == "BEN JOINED  -  PRESS PLAY");
        K.NetLost();
        g.Frames(1);
        Assert.Contains(Gui.Commands, c => c.text == "BEN LEFT");
        Assert.False(K.net);
    }
}
