using System.Diagnostics;
using Xunit;

namespace Kickabout.Game.Tests.Net;

/// <summary>
/// Two copies of the game on this machine, on loopback: the automatic host opens a room, the automatic
/// guest finds and joins it, and they play a LAN duel in real time for a while. Each run is bounded
/// and only the processes started here are ended.
/// </summary>
public sealed class TwoMachinesTests
{
    static string AppPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kickabout.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var app = Path.Combine(dir!.FullName, "src", "App", "bin", "Release", "net10.0", "Kickabout.dll");
        Assert.True(File.Exists(app), "the app is built with the solution: " + app);
        return app;
    }

    static (int discovery, int link) FreePorts()
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            using var u = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            using var t = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            u.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            t.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            int d = ((System.Net.IPEndPoint)u.LocalEndPoint!).Port, l = ((System.Net.IPEndPoint)t.LocalEndPoint!).Port;
            if (d != l) return (d, l);
        }
        throw new InvalidOperationException("no free loopback ports");
    }

    static Process Launch(string app, string folder, params string[] args)
    {
        Directory.CreateDirectory(folder);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(app);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var a in new[] { "-headless", "-lan-loopback", "-prefs", Path.Combine(folder, "prefs.txt") }) info.ArgumentList.Add(a);
        info.Environment["KICKABOUT_LAN_SCOPE"] = "loopback";
        return Process.Start(info)!;
    }

    static (int code, string output) Finish(Process p, TimeSpan limit)
    {
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(limit)) { p.Kill(entireProcessTree: true); p.WaitForExit(); }
        return (p.HasExited ? p.ExitCode : -1, output.Result);
    }

    [Fact]
    public void An_automatic_host_and_guest_find_each_other_and_play_a_duel()
    {
        var app = AppPath();
        var root = Path.Combine(Path.GetTempPath(), "kickabout-lan-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Ports of their own: another test run on this machine may be holding the game's. The second
            // attempt begins about 22 s in when the first is a goal and replayed (start-up, discovery, the
            // host's 3 s wait, the attempt, its replay): the guest's 37 s leave room for a loaded machine.
            var (disc, port) = FreePorts();
            string d = disc.ToString(System.Globalization.CultureInfo.InvariantCulture), p = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            using var host = Launch(app, Path.Combine(root, "host"), "-netbot", "host", "-quit-after", "40", "-seed", "1", "-lan-ports", d, p);
            Thread.Sleep(1500);
            using var guest = Launch(app, Path.Combine(root, "guest"), "-netbot", "join", "-quit-after", "37", "-seed", "2", "-lan-ports", d, p);
            var (guestCode, guestLog) = Finish(guest, TimeSpan.FromSeconds(60));
            var (hostCode, hostLog) = Finish(host, TimeSpan.FromSeconds(30));
            string both = "\nHOST:\n" + hostLog + "\nGUEST:\n" + guestLog;
            Assert.True(hostCode == 0 && guestCode == 0, "exit codes " + hostCode + " " + guestCode + both);
            Assert.Contains("NET_HELLO ", hostLog);
            Assert.Contains("NET_START host:", hostLog);
            Assert.Contains("DUEL_RESULT ", hostLog);
            Assert.Contains("NET_WELCOME in ", guestLog);
            Assert.Contains("NET_START guest:", guestLog);
            // the guest followed the host into a second attempt through the snapshots
            Assert.Contains("NET_ATTEMPT 2:", guestLog);
            Assert.DoesNotContain("NET_BAD_SNAP", guestLog);
            Assert.DoesNotContain("NET_TOO_BIG", hostLog);
            Assert.DoesNotContain("Exception", hostLog + guestLog);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
