using Xunit;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Kickabout.Engine;

namespace Kickabout.Game.Tests.Net;

static class LoopbackScope
{
    // Every network test in this assembly stays on loopback, whatever the environment says.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Confine() => NetLink.LoopbackOnly = true;
#pragma warning restore CA2255
}

/// <summary>
/// Links on loopback with ports of their own (other test runs may hold the game's ports) and one
/// clock the test moves by hand. Sockets still need real time to carry bytes, so waiting for an
/// arrival polls in a short bounded loop while the links' own timers stand still.
/// </summary>
sealed class NetRig : IDisposable
{
    public double t = 100;
    public readonly int discoveryPort, linkPort;
    public readonly List<string> lines = new();
    readonly List<NetLink> links = new();
    readonly List<IDisposable> extras = new();

    public NetRig()
    {
        NetLink.LoopbackOnly = true;
        Log.ToConsole = false;
        Log.LineWritten += Collect;
        (discoveryPort, linkPort) = FreePorts();
    }

    void Collect(string line)
    {
        lock (lines) lines.Add(line);
    }

    public string[] Lines(string prefix)
    {
        lock (lines) return lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
    }

    public NetLink Link()
    {
        var l = new NetLink(() => t, discoveryPort, linkPort);
        links.Add(l);
        return l;
    }

    public T Keep<T>(T d) where T : IDisposable
    {
        extras.Add(d);
        return d;
    }

    public static NetLink.Room LoopbackRoom(string name = "HOST") => new(name, IPAddress.Loopback, 0);

    /// <summary>Polls the links until <paramref name="done"/> holds or the real time runs out; true when it held.</summary>
    public static bool Pump(Func<bool> done, params NetLink[] poll) => Pump(done, 2.0, poll);

    public static bool Pump(Func<bool> done, double realSeconds, params NetLink[] poll)
    {
        var wall = Stopwatch.StartNew();
        while (true)
        {
            foreach (var l in poll) l.Poll();
            if (done()) return true;
            if (wall.Elapsed.TotalSeconds > realSeconds) return false;
            Thread.Sleep(2);
        }
    }

    /// <summary>Gives the line a moment to carry what was sent, polling as the frame loop would.</summary>
    public static void Settle(params NetLink[] poll) => Pump(() => false, 0.05, poll);

    public (NetLink host, NetLink guest) Pair()
    {
        var host = Link();
        var guest = Link();
        host.Host();
        guest.Join(LoopbackRoom());
        Assert.True(Pump(() => host.Connected && guest.Connected, host, guest), "the guest never got in");
        return (host, guest);
    }

    /// <summary>A discovery port free for UDP, and a link port free for both TCP and UDP on loopback.</summary>
    static (int, int) FreePorts()
    {
        for (int attempt = 0; attempt < 100; attempt++)
        {
            int d = BoundPort(SocketType.Dgram, ProtocolType.Udp, 0);
            int l = BoundPort(SocketType.Stream, ProtocolType.Tcp, 0);
            if (d == l || d < 0 || l < 0) continue;
            if (BoundPort(SocketType.Dgram, ProtocolType.Udp, l) < 0) continue;
            return (d, l);
        }
        throw new InvalidOperationException("no free loopback ports");
    }

    static int BoundPort(SocketType type, ProtocolType proto, int port)
    {
        try
        {
            using var s = new Socket(AddressFamily.InterNetwork, type, proto);
            s.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return ((IPEndPoint)s.LocalEndPoint!).Port;
        }
        catch (SocketException) { return -1; }
    }

    public void Dispose()
    {
        foreach (var l in links) l.Close();
        foreach (var d in extras) d.Dispose();
        Log.LineWritten -= Collect;
    }
}
