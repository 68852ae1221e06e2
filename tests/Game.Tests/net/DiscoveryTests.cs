/*
 * Covers how machines find each other on the local network: parsing the search and room datagrams,
 * cleaning names, choosing which addresses to send to, and keeping the list of rooms heard. The
 * first tests call the static helpers directly. The others take links from a NetRig, whose clock t
 * is moved by hand and whose log lines can be searched, and drive them with Poll or Pump. The
 * Sending event shows where datagrams go, so tests can check that traffic stays on loopback.
 */
using Xunit;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kickabout.Game.Tests.Net;

public sealed class DiscoveryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so clock, links and log lines do not carry over from
    /// one test to the next.
    /// </summary>
    readonly NetRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The keyword must match exactly, including case, and a room needs the bar after ZQROOM. The
    /// name then goes through cleaning: " al-ice \n" loses its dash, outer space and newline and is
    /// put in capitals.
    /// </summary>
    [Theory]
    [InlineData("ZQFIND", Discovery.Kind.Find, "")]
    [InlineData("ZQFINDX", Discovery.Kind.Other, "")]
    [InlineData("zqfind", Discovery.Kind.Other, "")]
    [InlineData("ZQROOM|ALICE", Discovery.Kind.Room, "ALICE")]
    [InlineData("ZQROOM| al-ice \n", Discovery.Kind.Room, "ALICE")]
    [InlineData("ZQROOM|", Discovery.Kind.Room, "PLAYER")]
    [InlineData("ZQROOM", Discovery.Kind.Other, "")]
    [InlineData("", Discovery.Kind.Other, "")]
    public void Texts_are_read_and_room_names_cleaned(string text, Discovery.Kind kind, string name)
    {
        Assert.Equal(kind, Discovery.Parse(Encoding.UTF8.GetBytes(text), out var got));
        Assert.Equal(name, got);
    }

    [Fact]
    public void A_room_name_of_bad_UTF8_is_still_a_room()
    {
        // 0xFF never occurs in UTF-8, and 0xC3 needs a continuation byte, which 0x28, a plain "(",
        // is not. Cleaning drops what these decode to, and only the A is left.
        var d = Encoding.UTF8.GetBytes("ZQROOM|").Concat(new byte[] { 0xFF, 0xC3, 0x28, (byte)'A' }).ToArray();
        Assert.Equal(Discovery.Kind.Room, Discovery.Parse(d, out var name));
        Assert.Equal("A", name);
    }

    /// <summary>
    /// Cleaning drops characters outside the permitted set, capitalises, and cuts to 10 characters,
    /// with the end trimmed after the cut: "ABCDEFGHI  J" is cut to "ABCDEFGHI " and then loses its
    /// last space. Double spaces inside a name stay, and a name with nothing left becomes PLAYER.
    /// </summary>
    [Theory]
    [InlineData("   ab-c d ", "ABC D")]
    [InlineData("-=+!", "PLAYER")]
    [InlineData("", "PLAYER")]
    [InlineData(null, "PLAYER")]
    [InlineData("abcdefghijkl", "ABCDEFGHIJ")]
    [InlineData("ABCDEFGHI  J", "ABCDEFGHI")]
    [InlineData("a  b", "A  B")]
    [InlineData("été 9", "T 9")]
    public void Names_are_cleaned(string? raw, string clean) => Assert.Equal(clean, NetNames.CleanName(raw));

    [Fact]
    public void A_clean_name_comes_back_as_the_same_string()
    {
        var s = "ALICE 2";
        // Same compares references, so cleaning a name that is already clean must not build a new
        // string.
        Assert.Same(s, NetNames.CleanName(s));
    }

    [Fact]
    public void The_loopback_scope_lists_no_address_outside_loopback()
    {
        Assert.Equal(new[] { IPAddress.Parse("127.255.255.255") }, Discovery.Broadcasts());
        Assert.Equal(IPAddress.Loopback, Discovery.LocalIP());
        var sweep = Discovery.Sweep(IPAddress.Loopback);
        // This matches the 254 host addresses of a /24 network less the machine's own.
        Assert.Equal(253, sweep.Count);
        Assert.All(sweep, a => Assert.True(IPAddress.IsLoopback(a)));
        Assert.DoesNotContain(IPAddress.Loopback, sweep);
        // Even a stray real address in loopback scope sweeps nothing.
        Assert.Empty(Discovery.Sweep(IPAddress.Parse("10.1.2.3")));
    }

    [Fact]
    public void A_directed_broadcast_sets_the_host_bits()
    {
        Assert.Equal(IPAddress.Parse("192.168.1.255"), Discovery.DirectedBroadcast(IPAddress.Parse("192.168.1.37"), IPAddress.Parse("255.255.255.0")));
        Assert.Equal(IPAddress.Parse("10.3.255.255"), Discovery.DirectedBroadcast(IPAddress.Parse("10.3.4.5"), IPAddress.Parse("255.255.0.0")));
    }

    [Fact]
    public void A_guest_sweeps_on_every_other_shout_and_every_datagram_stays_on_loopback()
    {
        var guest = rig.Link();
        var sent = new List<IPEndPoint>();
        guest.Sending += (to, _) => sent.Add(to);
        guest.Browse();
        var perShout = new List<int>();
        for (int shout = 0; shout < 4; shout++)
        {
            // Counting before and after gives the datagrams of this one poll. Shouts 0 and 2 send
            // the broadcast plus 253 swept addresses, 254 in all; shouts 1 and 3 send only the
            // broadcast.
            int before = sent.Count;
            guest.Poll();
            perShout.Add(sent.Count - before);
            rig.t += 1;
        }
        Assert.Equal(new[] { 1 + 253, 1, 1 + 253, 1 }, perShout);
        Assert.All(sent, to => Assert.True(IPAddress.IsLoopback(to.Address), to.ToString()));
        Assert.All(sent, to => Assert.Equal(rig.discoveryPort, to.Port));
        Assert.DoesNotContain(sent, to => to.Address.Equals(IPAddress.Loopback));
    }

    [Fact]
    public void Host_and_guest_find_each_other_and_the_guest_joins_what_it_found()
    {
        var host = rig.Link();
        var guest = rig.Link();
        var sent = new List<IPEndPoint>();
        // Both links add to one list, so writing and reading it take the same lock in case Sending
        // is raised on different threads.
        host.Sending += (to, _) => { lock (sent) sent.Add(to); };
        guest.Sending += (to, _) => { lock (sent) sent.Add(to); };
        host.myName = "ALICE";
        host.Host();
        guest.Browse();
        Assert.True(NetRig.Pump(() => guest.rooms.Count == 1, host, guest), "the guest never heard the room");
        var room = guest.rooms[0];
        Assert.Equal("ALICE", room.name);
        Assert.True(IPAddress.IsLoopback(room.ip));
        Assert.Single(rig.Lines("NET_ROOM ALICE at 127."));
        Assert.True(NetRig.Pump(() => rig.Lines("NET_FIND from ").Length > 0, host, guest), "the host never heard the guest ask");

        guest.Join(room);
        Assert.True(NetRig.Pump(() => host.Connected && guest.Connected, host, guest));
        Assert.Single(rig.Lines("NET_GUEST from 127."));
        Assert.Single(rig.Lines("NET_JOIN ALICE at 127."));
        lock (sent) Assert.All(sent, to => Assert.True(IPAddress.IsLoopback(to.Address), to.ToString()));
    }

    [Fact]
    public void A_room_renamed_keeps_its_place_and_one_not_heard_for_4_seconds_goes()
    {
        var guest = rig.Link();
        guest.Browse();
        var a = IPAddress.Parse("127.0.0.5");
        var b = IPAddress.Parse("127.0.0.6");
        guest.SawRoom("ANNA", a);
        guest.SawRoom("BEN", b);
        // Rooms are told apart by address, so ANNIE replaces ANNA in first place, and hearing her
        // again restarts her 4 seconds. The rename adds no NET_ROOM line, hence 2 and not 3.
        rig.t += 1;
        guest.SawRoom("ANNIE", a);
        Assert.Equal(new[] { "ANNIE", "BEN" }, guest.rooms.Select(r => r.name));
        Assert.Equal(2, rig.Lines("NET_ROOM ").Length);

        rig.t += 3.5; // BEN last heard 4.5 s ago, ANNIE 3.5 s ago
        guest.Poll();
        Assert.Equal(new[] { "ANNIE" }, guest.rooms.Select(r => r.name));
    }

    [Fact]
    public void Rooms_heard_are_capped()
    {
        var guest = rig.Link();
        guest.Browse();
        // Each room has its own address, so none counts as a rename. Those beyond the cap are
        // neither listed nor logged.
        for (int i = 1; i <= 40; i++) guest.SawRoom("R" + i, IPAddress.Parse("127.0.1." + i));
        Assert.Equal(NetLink.MaxRooms, guest.rooms.Count);
        Assert.Equal(NetLink.MaxRooms, rig.Lines("NET_ROOM ").Length);
    }
    [Fact]
    public void A_connected_host_stops_advertising_and_leaves_searches_unanswered()
    {
        var (host, guest) = rig.Pair();
        var sent = new List<IPEndPoint>();
        host.Sending += (to, _) => { lock (sent) sent.Add(to); };
        var browser = rig.Link();
        browser.Browse();
        for (int i = 0; i < 4; i++) { rig.t += 1; NetRig.Settle(host, guest, browser); }
        // Shows that searches really were made; without them the empty lists below would prove
        // nothing.
        Assert.True(browser.Knocks >= 3);
        lock (sent) Assert.Empty(sent); // neither shouts nor replies (and no fast packet was asked for)
        Assert.Empty(browser.rooms);
        Assert.True(host.Connected);
    }

    [Fact]
    public void A_flood_of_searches_is_answered_a_bounded_number_per_poll()
    {
        var host = rig.Link();
        host.Host();
        int replies = 0;
        // Replies go back to the port the flood socket was given, while the host's own shouts go
        // to the discovery port and must not be counted.
        host.Sending += (to, _) => { if (to.Port != rig.discoveryPort) replies++; };
        using var flood = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        flood.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var find = Encoding.UTF8.GetBytes("ZQFIND");
        // All 500 are sent before the single poll, so more are waiting than one poll may take. The
        // pause lets them arrive.
        for (int i = 0; i < 500; i++) flood.SendTo(find, new IPEndPoint(IPAddress.Loopback, rig.discoveryPort));
        Thread.Sleep(50);
        host.Poll();
        Assert.Equal(NetLink.DatagramsPerPoll, replies);
        Assert.Single(rig.Lines("NET_FIND from 127.0.0.1"));
    }

    [Fact]
    public void Searches_from_many_addresses_are_logged_for_the_first_256_only()
    {
        var host = rig.Link();
        host.Host();
        var find = Encoding.UTF8.GetBytes("ZQFIND");
        for (int i = 0; i < 300; i++)
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(IPAddress.Parse($"127.0.{1 + i / 200}.{1 + i % 200}"), 0));
            s.SendTo(find, new IPEndPoint(IPAddress.Loopback, rig.discoveryPort));
            // The condition is never met, so the host polls for the whole time. Doing this after
            // every 50 searches keeps them from piling up in the socket and being lost.
            if (i % 50 == 49) NetRig.Pump(() => false, 0.05, host);
        }
        NetRig.Pump(() => false, 0.2, host);
        Assert.Equal(NetLink.MaxHeardFrom, rig.Lines("NET_FIND from ").Length);
    }
}
