using Kickabout.Engine;
using Kickabout.Game.Tests.Duel;
using Xunit;

namespace Kickabout.Game.Tests.Net;

/// <summary>
/// What a LAN guest shows of the host's match: the real game's link on ports of its own, the other
/// machine played by a bare link in the test.
/// </summary>
public sealed class LanGuestViewTests : LinkedGame, IClassFixture<BootedDuel>
{

    public LanGuestViewTests(BootedDuel fixture) : base(fixture) { }

    long AllocatedOver(int frames)
    {
        g.Frames(30); // warm up what the frames touch
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Frames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>A guest waiting in the host's lobby allocates nothing per frame, just like the title screen on its own.</summary>
    [Fact]
    public void A_guest_waiting_in_the_host_s_lobby_allocates_nothing_per_frame()
    {
        long alone = AllocatedOver(120);
        K.netGuest = true;
        K.welcomed = true;
        K.hostName = "ANNA";
        long inRoom = AllocatedOver(120);
        Assert.True(inRoom <= alone, $"title screen alone: {alone} bytes in 120 frames; as a guest in ANNA's room: {inRoom} bytes");
    }

    /// <summary>
    /// The beam tears out the goal under the small-goal card: the host relays the goal's break and the
    /// smash of each board it breaks with it. The guest must show each board flying off once, as the host does.
    /// </summary>
    [Fact]
    public void The_goal_s_boards_fly_off_the_guest_once_each_when_the_beam_breaks_the_goal()
    {
        var (hostLink, guestLink) = rig.Pair();
        K.netHost = true; K.netGuest = false; K.hostName = "ANNA"; K.guestHere = true; K.guestName = "BEN";
        K.StartDuel(0);
        if (K.state == "CARD") K.PickCard(ChallengeCard.SmallGoal);
        K.duelCard = ChallengeCard.SmallGoal;
        K.ApplyCard();
        K.ResetSelwynAttempt();
        // the host breaks the goal with the link of a real room, and the test keeps what it sent
        K.link = hostLink;
        K.BreakGoal(new Vec3(0, 1, 45));
        int hostBits = K.goalBits.Count;
        K.link = null;
        var sent = new List<byte[]>();
        NetRig.Pump(() => { while (guestLink.Next(out var m)) sent.Add(m); return sent.Count(m => m[0] == (byte)Kickabout.Msg.BreakGoal) > 0 && sent.Count > 1; }, hostLink, guestLink);
        NetRig.Settle(hostLink, guestLink);
        while (guestLink.Next(out var m)) sent.Add(m);
        var codes = sent.Select(m => (Kickabout.Msg)m[0]).Where(c => c is Kickabout.Msg.BreakGoal or Kickabout.Msg.Smash).ToList();

        // the same attempt on the guest, from the start
        K.netHost = false; K.netGuest = true; K.guestInMatch = true;
        K.ResetSelwynAttempt();
        K.ApplyCard();
        Assert.Empty(K.goalBits);
        foreach (var m in sent) K.Receive(m);
        Assert.True(hostBits == K.goalBits.Count,
            $"host: {hostBits} flying pieces; guest: {K.goalBits.Count} from the messages {string.Join(", ", codes)}");
    }
}
