using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;

namespace Kickabout;

/// <summary>
/// The discovery texts and where they may go. Parsing is a pure function of the datagram, so what a
/// stranger shouts can be tested and fuzzed without sockets; the address lists decide the scope.
/// </summary>
public static class Discovery
{
    public const string Find = "ZQFIND";
    public const string RoomPrefix = "ZQROOM|";
    static readonly byte[] findBytes = Encoding.UTF8.GetBytes(Find), roomBytes = Encoding.UTF8.GetBytes(RoomPrefix);

    public enum Kind { Other, Find, Room }

    /// <summary>
    /// What a discovery datagram says. A room's name is everything after the prefix, cleaned for
    /// showing; the texts are plain ASCII, so comparing bytes is the same as comparing decoded text.
    /// </summary>
    public static Kind Parse(ReadOnlySpan<byte> datagram, out string name)
    {
        name = "";
        if (datagram.SequenceEqual(findBytes)) return Kind.Find;
        if (!datagram.StartsWith(roomBytes)) return Kind.Other;
        // A name longer than any the game sends is still cut to ten characters by the cleaning, so
        // decoding more than a little of it would only cost time.
        var rest = datagram[roomBytes.Length..];
        if (rest.Length > 256) rest = rest[..256];
        name = NetNames.CleanName(Encoding.UTF8.GetString(rest));
        return Kind.Room;
    }

    public static byte[] RoomText(string name) => Encoding.UTF8.GetBytes(RoomPrefix + name);
    public static byte[] FindText() => (byte[])findBytes.Clone();

    // ---- scope ----

    /// <summary>
    /// Loopback scope: every discovery text, and every address the link would send to, stays inside
    /// 127.0.0.0/8, so tests and two copies of the game on one machine never shout on a real network.
    /// Set from the environment (KICKABOUT_LAN_SCOPE=loopback) and by the app's -lan-loopback switch.
    /// </summary>
    public static bool LoopbackOnly = string.Equals(Environment.GetEnvironmentVariable("KICKABOUT_LAN_SCOPE"), "loopback", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Loopback's "broadcast": a datagram to 127.255.255.255 from a broadcast-enabled socket reaches
    /// every socket bound to the port on this machine, where one to 127.0.0.1 reaches only the last
    /// socket bound with address reuse, so two links sharing the discovery port would miss each other.
    /// </summary>
    public static readonly IPAddress LoopbackBroadcast = IPAddress.Parse("127.255.255.255");

    public static bool InScope(IPAddress a) => !LoopbackOnly || IPAddress.IsLoopback(a);

    /// <summary>
    /// Where discovery shouts go: on a real network the limited broadcast first, then each up
    /// interface's directed broadcast, each once; in loopback scope only loopback's broadcast.
    /// </summary>
    public static List<IPAddress> Broadcasts()
    {
        var list = new List<IPAddress>();
        if (LoopbackOnly)
        {
            list.Add(LoopbackBroadcast);
            return list;
        }
        list.Add(IPAddress.Broadcast);
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                foreach (var u in nic.GetIPProperties().UnicastAddresses)
                {
                    if (u.Address.AddressFamily != AddressFamily.InterNetwork || IPAddress.IsLoopback(u.Address)) continue;
                    if (u.IPv4Mask == null || u.IPv4Mask.AddressFamily != AddressFamily.InterNetwork) continue;
                    var b = DirectedBroadcast(u.Address, u.IPv4Mask);
                    if (!list.Contains(b)) list.Add(b);
                }
            }
        }
        catch (Exception) { } // what was gathered before the error still serves
        return list;
    }

    public static IPAddress DirectedBroadcast(IPAddress address, IPAddress mask)
    {
        var a = address.GetAddressBytes();
        var m = mask.GetAddressBytes();
        for (int i = 0; i < 4; i++) a[i] = (byte)(a[i] | ~m[i]);
        return new IPAddress(a);
    }

    /// <summary>
    /// The unicast sweep for networks that drop broadcasts: every other address of the local /24.
    /// In loopback scope the local address is 127.0.0.1, so the sweep covers 127.0.0.2 to 127.0.0.254.
    /// </summary>
    public static List<IPAddress> Sweep(IPAddress local)
    {
        var list = new List<IPAddress>(253);
        var b = local.GetAddressBytes();
        if (b.Length != 4) return list;
        for (int last = 1; last <= 254; last++)
        {
            if (last == b[3]) continue;
            var a = new IPAddress(new byte[] { b[0], b[1], b[2], (byte)last });
            if (InScope(a)) list.Add(a);
        }
        return list;
    }

    /// <summary>
    /// This machine's address on the default route: a UDP connect sends nothing, it only makes the
    /// system choose the route and the local address. In loopback scope no real interface is asked.
    /// </summary>
    public static IPAddress? LocalIP()
    {
        if (LoopbackOnly) return IPAddress.Loopback;
        try
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Connect(new IPEndPoint(IPAddress.Parse("1.1.1.1"), 53));
            return (s.LocalEndPoint as IPEndPoint)?.Address;
        }
        catch (Exception) { return null; }
    }
}
