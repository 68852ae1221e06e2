using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kickabout.Engine;

namespace Kickabout.Bench;

/// <summary>
/// What steady LAN play allocates a frame, on each side. The host: the real game hosting a duel on
/// loopback ports of its own, its guest a bare link that sends its stick every frame and takes the
/// snapshots. The guest: the real game applying, frame by frame, the snapshots it sent as host a
/// moment before (the two machines' code paths without a second game in the process). Frames that
/// begin and end in play count; the first match warms the clips' tables.
/// </summary>
static class LanAllocations
{
    public static int Report(int frames)
    {
        NetLink.LoopbackOnly = true;
        using var game = new GameFixture("-seed", "7");
        var k = game.Game;
        int disc = FreePort(SocketType.Dgram, ProtocolType.Udp), port = FreePort(SocketType.Stream, ProtocolType.Tcp);
        k.makeLink = () => new NetLink(null, disc, port);
        k.GoLan();
        k.NetHost();
        var guest = new NetLink(null, disc, port);
        guest.Join(new NetLink.Room("HOST", IPAddress.Loopback, 0));
        var w = new NetWriter();
        for (int i = 0; i < 600 && !k.guestHere; i++)
        {
            guest.Poll();
            if (guest.Connected && i % 30 == 0) guest.Send(NetCodec.WriteHello(w, "BENCH").Buffer, w.Length);
            game.Frame();
            Thread.Sleep(2);
        }
        if (!k.guestHere) { Console.WriteLine("ALLOC steady LAN play: the guest never got in"); return 1; }
        k.testDriver = true; // the automatic stick plays the host's side, the computer nothing: the guest's side idles
        k.duelBot = true;
        k.NetStart();
        var snaps = new List<byte[]>();
        var hostCount = new FrameAllocations();
        for (int i = 0; i < frames + 6000; i++)
        {
            guest.Poll();
            while (guest.Next(out _)) { }
            guest.SendFast(NetCodec.WritePad(w, 0.3f, 0).Buffer, w.Length);
            // The guest's card choices and rematches, so the host never waits on it.
            if (i % 60 == 0) guest.Send(NetCodec.WriteCard(w, i / 60 % 3).Buffer, w.Length);
            if (i % 60 == 30) guest.Send(NetCodec.WriteRematch(w).Buffer, w.Length);
            bool playing = k.state == "PLAY";
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i >= 6000 && playing && k.state == "PLAY") hostCount.Add(used);
            if (i >= 6000 && k.state == "PLAY" && snaps.Count < 2000) snaps.Add(k.outW.Written.ToArray());
        }
        int allocating = hostCount.Report("steady LAN host play");
        guest.Close();

        // The same game as the guest of what it just played.
        k.netHost = false;
        k.netGuest = true;
        k.guestInMatch = true;
        k.link?.Close();
        k.link = null;
        var guestCount = new FrameAllocations();
        foreach (var s in snaps)
        {
            if (s.Length == 0 || s[0] != (byte)Kickabout.Msg.Snap) continue;
            s.CopyTo(k.latestSnap, 0);
            k.latestSnapLength = s.Length;
            bool playing = k.state == "PLAY";
            int serial = k.guestSerial;
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // Only the frames of play were kept, so a new attempt arrives in one: that frame sets the attempt up.
            if (playing && k.state == "PLAY" && k.guestSerial == serial) guestCount.Add(used);
        }
        allocating += guestCount.Report("steady LAN guest play");
        k.LeaveNet();
        return allocating;
    }

    static int FreePort(SocketType type, ProtocolType proto)
    {
        using var s = new Socket(AddressFamily.InterNetwork, type, proto);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}
