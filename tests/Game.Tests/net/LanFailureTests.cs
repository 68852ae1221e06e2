using System.Net;
using System.Net.Sockets;
using Kickabout.Engine;
using Kickabout.Game.Tests.Duel;
using Xunit;

namespace Kickabout.Game.Tests.Net;

/// <summary>
/// What a player sees when the network lets the session down: the real game's link on ports of its
/// own, and the other machine played by a bare link in the test.
/// </summary>
public sealed class LanFailureTests : LinkedGame, IClassFixture<BootedDuel>
{
    readonly NetWriter w = new();

    public LanFailureTests(BootedDuel fixture) : base(fixture) { }

    /// <summary>Runs game frames (which poll the game's link) until the condition holds, in bounded real time.</summary>
    bool Frames(Func<bool> done, params NetLink[] alsoPoll) => NetRig.Pump(() => { g.Frames(1); return done(); }, 3.0, alsoPoll);

    [Fact]
    public void A_join_that_fails_before_the_welcome_says_why_and_looks_for_rooms_again()
    {
        K.GoLan();
        // a room that is not there any more
        K.link!.SawRoom("GHOST", IPAddress.Loopback);
        K.NetJoin(0);
        Assert.True(K.netGuest);
        Assert.Equal("JOINING GHOST...", K.netStatus);
        Assert.True(Frames(() => !K.netGuest));
        Assert.Equal("COULD NOT JOIN: NO ANSWER FROM THE ROOM", K.netStatus);
        Assert.Equal(("LAN", false), (K.screen, K.link!.Lost));
    }

    [Fact]
    public void The_lan_screen_lists_the_rooms_it_hears_with_their_names_cleaned()
    {
        K.GoLan();
        K.link!.SawRoom(NetNames.CleanName("anna's <b>room</b>"), IPAddress.Loopback);
        g.Frames(1);
        Assert.Contains(Gui.Commands, c => c.text == "ANNAS BROO");
    }

    [Fact]
    public void A_room_that_cannot_be_opened_says_so_on_the_lan_screen()
    {
        using var squatter = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        squatter.Bind(new IPEndPoint(IPAddress.Loopback, rig.linkPort));
        squatter.Listen(1);
        K.GoLan();
        K.NetHost();
        Assert.False(K.netHost);
        Assert.Equal("LAN", K.screen);
        Assert.StartsWith("COULD NOT OPEN A ROOM: ", K.netStatus);
        Assert.NotEmpty(rig.Lines("NET_HOST failed: "));
    }

    /// <summary>This game opens a room; the test's bare link joins it and says hello.</summary>
    NetLink GuestArrives()
    {
        K.GoLan();
        K.NetHost();
        Assert.True(K.netHost);
        var other = rig.Link();
        other.Join(NetRig.LoopbackRoom());
        Assert.True(Frames(() => other.Connected, other));
        other.Send(NetCodec.WriteHello(w, "BEN").Buffer, w.Length);
        Assert.True(Frames(() => K.guestHere, other));
        return other;
    }

    static int Count(NetLink l, Kickabout.Msg code, List<byte[]> seen)
    {
        while (l.Next(out var m)) seen.Add(m);
        return seen.Count(m => m.Length > 0 && m[0] == (byte)code);
    }

    [Fact]
    public void A_second_hello_on_one_connection_is_welcomed_again_and_gets_the_lobby_again()
    {
        var other = GuestArrives();
        var seen = new List<byte[]>();
        Assert.True(Frames(() => Count(other, Kickabout.Msg.Lobby, seen) >= 1, other));
        other.Send(NetCodec.WriteHello(w, "BEN").Buffer, w.Length);
        Assert.True(Frames(() => Count(other, Kickabout.Msg.Welcome, seen) >= 2 && Count(other, Kickabout.Msg.Lobby, seen) >= 2, other));
    }

    [Fact]
    public void A_guest_vanishing_mid_match_sends_the_host_back_to_the_title_screen_with_the_notice()
    {
        var other = GuestArrives();
        K.NetStart();
        Assert.True(K.duel);
        g.Frames(30);
        other.Close();
        Assert.True(Frames(() => !K.net));
        Assert.Equal(("MENU", false, "BEN LEFT"), (K.screen, K.duel, K.netToast));
        Assert.NotEmpty(rig.Lines("NET_LOST_GAME BEN LEFT ("));
    }

    [Fact]
    public void A_silent_guest_is_given_up_after_five_seconds_of_the_link_s_clock()
    {
        var other = GuestArrives();
        K.NetStart();
        g.Frames(10);
        // the other machine freezes: nothing more from it, while the link's clock runs on
        rig.t += 6;
        Assert.True(Frames(() => !K.net));
        Assert.Contains(rig.Lines("NET_LOST_GAME "), l => l.EndsWith("(no word for 5 seconds)"));
        GC.KeepAlive(other);
    }

    /// <summary>
    /// Something reaches the room and goes before saying hello (a guest backing out while its
    /// connect completes, a crashed app, a stray connection): the room must still take the next guest.
    /// </summary>
    [Fact]
    public void A_room_whose_first_caller_goes_before_its_hello_still_takes_the_next_guest()
    {
        K.GoLan();
        K.NetHost();
        Assert.True(K.netHost);
        var stray = rig.Link();
        stray.Join(NetRig.LoopbackRoom());
        Assert.True(Frames(() => stray.Connected && K.link!.Connected, stray));
        stray.Close();
        Frames(() => K.link == null || K.link.Lost);

        var guest = rig.Link();
        guest.Join(NetRig.LoopbackRoom());
        Frames(() => guest.Connected, guest);
        if (guest.Connected) guest.Send(NetCodec.WriteHello(w, "BEN").Buffer, w.Length);
        bool welcomed = Frames(() => K.guestHere, guest);
        Assert.True(welcomed,
            $"room dead: netHost={K.netHost} screen={K.screen} link.Lost={K.link?.Lost} why='{K.link?.LostWhy}' guest.Connected={guest.Connected} guest.Lost={guest.Lost}");
    }

    /// <summary>
    /// A room that could not be opened (its fast port is taken) must not keep listening: a guest would get
    /// in, say hello, never be answered and never time out, its "JOINING" line up for good.
    /// </summary>
    [Fact]
    public void A_room_that_could_not_open_leaves_no_listener_behind()
    {
        using var squatter = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        squatter.Bind(new IPEndPoint(IPAddress.Loopback, rig.linkPort));
        K.GoLan();
        K.NetHost();
        Assert.False(K.netHost);
        Assert.StartsWith("COULD NOT OPEN A ROOM: ", K.netStatus);
        var guest = rig.Link();
        guest.Join(NetRig.LoopbackRoom());
        bool gotIn = Frames(() => guest.Connected, guest);
        if (gotIn) guest.Send(NetCodec.WriteHello(w, "BEN").Buffer, w.Length);
        var seen = new List<byte[]>();
        for (int s = 0; s < 10; s++)
        {
            rig.t += 1;
            NetRig.Pump(() => { g.Frames(1); return false; }, 0.1, guest);
            while (guest.Next(out var m)) seen.Add(m);
        }
        Assert.False(gotIn,
            $"a guest got into the room that failed to open; 10 s later: connected={guest.Connected} lost={guest.Lost} messages={seen.Count} screen={K.screen} netHost={K.netHost}");
    }
}
