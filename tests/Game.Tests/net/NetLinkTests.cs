/*
 * Runs real NetLinks against each other over loopback sockets, while the time they measure silence
 * by is rig.t, which the tests move by hand. A test usually gets a connected host and guest from
 * the rig, sends, lets Pump poll the links until a condition holds, and then reads what arrived or
 * why a link was lost. A link gets on with its work when it is polled, so a peer left out of Pump
 * or Settle plays one that hangs. Where a peer must misbehave in ways NetLink itself would not, a
 * bare socket takes its place and writes the frames or packets by hand.
 */
using Xunit;
using System.Net;
using System.Net.Sockets;

namespace Kickabout.Game.Tests.Net;

public sealed class NetLinkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has its own rig, clock and
    /// log. Disposing it afterwards lets the next case start from nothing.
    /// </summary>
    readonly NetRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// A repeatable message for each i, 1 to 900 bytes long and never empty: i = 25 gives 1 + 925 %
    /// 900 = 26 bytes, counting up from 25 and wrapping at 256. Neighbours differ in length and
    /// content, so a swapped or merged pair is noticed.
    /// </summary>
    static byte[] Msg(int i) => Enumerable.Range(0, 1 + i * 37 % 900).Select(k => (byte)(k + i)).ToArray();

    /// <summary>
    /// Takes what has already arrived, without polling, so settle or pump the links first. The
    /// arrays are not given back with Recycle, because the link would then fill them again while
    /// the list still holds them.
    /// </summary>
    static List<byte[]> Drain(NetLink l)
    {
        var got = new List<byte[]>();
        while (l.Next(out var m)) got.Add(m);
        return got;
    }

    [Fact]
    public void Reliable_messages_arrive_whole_and_in_order_both_ways_and_keepalives_are_never_delivered()
    {
        var (host, guest) = rig.Pair();
        var sent = Enumerable.Range(0, 200).Select(Msg).ToList();
        // A count of -1 sends the whole array, the same as passing its length; each direction uses
        // one of the two forms.
        foreach (var m in sent) { host.Send(m, -1); guest.Send(m, m.Length); }
        var atGuest = new List<byte[]>();
        var atHost = new List<byte[]>();
        // The condition also collects: it runs again and again, and each run adds what came in
        // since the last one, so the lists have to live outside it.
        Assert.True(NetRig.Pump(() =>
        {
            atGuest.AddRange(Drain(guest));
            atHost.AddRange(Drain(host));
            return atGuest.Count >= sent.Count && atHost.Count >= sent.Count;
        }, host, guest));
        Assert.Equal(sent, atGuest);
        Assert.Equal(sent, atHost);

        // Quiet from here: only keepalives cross, and they never show up as messages.
        for (int i = 0; i < 6; i++) { rig.t += 0.6; NetRig.Settle(host, guest); }
        // Six steps of 0.6 s make 3.6 s of quiet, long enough for keepalives yet below the 5 s at
        // which silence ends a link.
        Assert.Empty(Drain(host));
        Assert.Empty(Drain(guest));
    }

    [Fact]
    public void A_message_sent_from_the_front_of_a_buffer_is_only_those_bytes()
    {
        var (host, guest) = rig.Pair();
        host.Send(new byte[] { 1, 2, 3, 4, 5 }, 2);
        byte[]? got = null;
        Assert.True(NetRig.Pump(() => guest.Next(out got), host, guest));
        Assert.Equal(new byte[] { 1, 2 }, got);
    }

    [Fact]
    public void A_message_given_back_is_reused_for_the_next_of_its_length_and_carries_only_that_one()
    {
        var (host, guest) = rig.Pair();
        host.Send(new byte[] { 1, 2, 3 }, 3);
        byte[]? first = null, second = null;
        Assert.True(NetRig.Pump(() => guest.Next(out first), host, guest));
        // From here the array belongs to the link again and its content may change. That is why
        // the later checks compare the array itself as well as its bytes.
        guest.Recycle(first!);
        host.Send(new byte[] { 7, 8, 9 }, 3);
        // A message's length is the length of its array, so the returned array of 3 can't serve
        // this one of 4; it must arrive in an array of its own.
        host.Send(new byte[] { 4, 5, 6, 0 }, 4);
        Assert.True(NetRig.Pump(() => guest.Next(out second), host, guest));
        Assert.Same(first, second);
        Assert.Equal(new byte[] { 7, 8, 9 }, second);
        Assert.True(NetRig.Pump(() => guest.Next(out var third) && third.Length == 4, host, guest));
    }

    /// <summary>
    /// Both ends are polled at every step, which is what gets their keepalives sent and read.
    /// Without them the pair would be lost at 5 s.
    /// </summary>
    [Fact]
    public void Keepalives_hold_a_quiet_link_open_well_past_the_silence_limit()
    {
        var (host, guest) = rig.Pair();
        for (int i = 0; i < 30; i++) // 18 s of quiet in 0.6 s frames
        {
            rig.t += 0.6;
            NetRig.Settle(host, guest);
        }
        Assert.True(host.Connected && guest.Connected, host.LostWhy + guest.LostWhy);
    }

    [Fact]
    public void A_silent_peer_is_lost_after_5_seconds_and_a_lost_link_does_nothing_more()
    {
        var (host, guest) = rig.Pair();
        var sent = new List<IPEndPoint>();
        host.Sending += (to, _) => sent.Add(to);
        // The guest stops polling: no keepalives from it any more.
        rig.t += 4.9;
        // Only the host is polled, first at 4.9 s and then at 5.1 s, so the limit is held from
        // both sides.
        host.Poll();
        Assert.True(host.Connected);
        rig.t += 0.2;
        host.Poll();
        Assert.True(host.Lost);
        Assert.False(host.Connected);
        Assert.Equal("no word for 5 seconds", host.LostWhy);
        Assert.Single(rig.Lines("NET_LOST no word for 5 seconds"));

        // Drops the keepalives noted while the link was still up, so the list shows only what a
        // lost link sends, which must be nothing.
        sent.Clear();
        host.Send(new byte[] { 1 }, -1);
        rig.t += 10;
        host.Poll();
        Assert.Empty(sent);
        Assert.Equal("no word for 5 seconds", host.LostWhy);
        Assert.Single(rig.Lines("NET_LOST "));

        host.Host(); // a restart starts afresh
        Assert.False(host.Lost);
        Assert.Equal("", host.LostWhy);
    }

    /// <summary>
    /// Closing a TCP socket that still has unread bytes makes the system reset the connection, and
    /// a reset can destroy data the other side has not read yet. The goodbye must reach the host in
    /// that case too.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_closed_line_is_noticed_at_once_after_its_last_message_even_with_bytes_left_unread(bool unread)
    {
        var (host, guest) = rig.Pair();
        if (unread)
        {
            // The host wrote in the frame the guest quits: those bytes sit unread on the guest's side.
            for (int i = 0; i < 20; i++) host.Send(Msg(i), -1);
            // Real time, not rig.t: the bytes need a moment to cross loopback and lie unread at
            // the guest before it closes.
            Thread.Sleep(20);
        }
        guest.Send(new byte[] { 42 }, 1); // its goodbye
        guest.Close();
        byte[]? last = null;
        Assert.True(NetRig.Pump(() =>
        {
            while (host.Next(out var m)) last = m;
            return host.Lost;
        }, host));
        Assert.Equal(new byte[] { 42 }, last);
        Assert.Equal("the line closed", host.LostWhy);
    }

    [Fact]
    public void A_connect_to_a_room_that_does_not_answer_gives_up_after_6_seconds()
    {
        using var deaf = DeafRoom(rig.linkPort);
        var guest = rig.Link();
        guest.Join(NetRig.LoopbackRoom());
        // Gets the connect under way before the clock moves; the two polls then fall at 5.9 s and
        // 6.1 s, on either side of the limit.
        NetRig.Settle(guest);
        rig.t += 5.9;
        guest.Poll();
        Assert.False(guest.Lost, guest.LostWhy);
        rig.t += 0.2;
        guest.Poll();
        Assert.Equal("the room did not answer", guest.LostWhy);
    }

    /// <summary>
    /// A port without a listener refuses at once, so the link is lost while rig.t stands still, and
    /// with a different reason than a room that stays silent.
    /// </summary>
    [Fact]
    public void A_connect_refused_ends_with_no_answer()
    {
        var guest = rig.Link(); // nothing listens on the link port
        guest.Join(NetRig.LoopbackRoom());
        Assert.True(NetRig.Pump(() => guest.Lost, guest));
        Assert.Equal("no answer from the room", guest.LostWhy);
    }

    [Fact]
    public void A_second_guest_is_never_accepted()
    {
        var (host, guest) = rig.Pair();
        var second = rig.Link();
        second.Join(NetRig.LoopbackRoom());
        // Twenty steps of 0.3 s make 6 s. The pair keeps itself open with keepalives over that
        // time, while the second guest, who hears nothing, runs past the 5 s limit.
        for (int i = 0; i < 20; i++) { rig.t += 0.3; NetRig.Settle(host, guest, second); }
        Assert.Single(rig.Lines("NET_GUEST "));
        Assert.Empty(Drain(second));
        host.Send(new byte[] { 42 }, -1);
        byte[]? got = null;
        Assert.True(NetRig.Pump(() => guest.Next(out got), host, guest, second));
        Assert.Equal(new byte[] { 42 }, got);
        Assert.Empty(Drain(second));
        // Whatever the second one's connect did, it never hears a word, so it is lost in the end.
        Assert.True(second.Lost, "the second guest was answered");
        Assert.True(host.Connected && guest.Connected);
    }

    [Fact]
    public void Fast_packets_keep_only_the_newest_and_the_host_answers_only_once_the_guest_spoke()
    {
        var (host, guest) = rig.Pair();
        // The host learns where to send fast packets from the first one the guest sends. Before
        // that it has no address, so this packet goes nowhere.
        host.SendFast(new byte[] { 9 }, 1);
        NetRig.Settle(host, guest);
        Assert.Null(guest.TakeFast());

        // The count of 2 leaves out the third byte, so the newest packet must read 5, 0.
        for (byte i = 1; i <= 5; i++) guest.SendFast(new byte[] { i, 0, 0 }, 2);
        // Several arrivals between two takes (the polls go on meanwhile): only the last one; then nothing.
        NetRig.Pump(() => false, 0.1, host, guest);
        Assert.Equal(new byte[] { 5, 0 }, host.TakeFast());
        Assert.Null(host.TakeFast());

        host.SendFast(new byte[] { 7, 7 }, 2);
        byte[]? back = null;
        Assert.True(NetRig.Pump(() => (back = guest.TakeFast()) != null, host, guest));
        Assert.Equal(new byte[] { 7, 7 }, back);
    }

    /// <summary>
    /// A number is taken when it is above the newest or more than 999 below it. An equal one is
    /// refused, so a duplicated packet is not delivered twice. A peer that restarts at 1 while the
    /// newest is 500 is only 499 lower, so it is refused until it passes 500.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, true)]
    [InlineData(5, 6, true)]
    [InlineData(5, 5, false)]
    [InlineData(5, 3, false)]
    [InlineData(1000, 1, false)] // 999 lower: still just old
    [InlineData(1001, 1, true)] // more than 999 lower: the peer counts from 1 again
    [InlineData(int.MaxValue, int.MinValue, true)] // 32-bit subtraction would wrap to -1 and refuse it
    [InlineData(int.MinValue, int.MaxValue, true)]
    public void A_fast_sequence_is_accepted_when_newer_or_far_older(int newest, int seq, bool accepted) =>
        Assert.Equal(accepted, NetLink.Accepts(newest, seq));

    [Fact]
    public void Once_the_guest_spoke_no_other_sender_on_its_address_steers_the_fast_channel()
    {
        var (host, guest) = rig.Pair();
        guest.SendFast(new byte[] { 1, 1 }, 2);
        Assert.True(NetRig.Pump(() => host.TakeFast() != null, host, guest));
        var guestEnd = host.FastTo;
        // Another program on the guest's machine sends numbered packets straight at the room's port.
        using var stranger = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        // Port 0 lets the system pick a free one, so the stranger shares the guest's address and
        // differs only in its port.
        stranger.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var room = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, rig.linkPort);
        // The first four bytes are the sequence number, low byte first. At 200 it is newer than
        // the guest's single packet, so its number can't be why it is dropped; only the sender
        // can.
        for (int i = 0; i < 5; i++) stranger.SendTo(new byte[] { 200, 0, 0, 0, 66 }, room);
        NetRig.Pump(() => false, 0.1, host, guest);
        Assert.Null(host.TakeFast());
        Assert.Equal(guestEnd, host.FastTo);
    }

    [Fact]
    public void Old_fast_packets_are_dropped_a_restarted_count_is_taken_and_runts_are_ignored()
    {
        var (host, guest) = rig.Pair();
        using var peer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        peer.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var to = new IPEndPoint(IPAddress.Loopback, rig.linkPort);
        // Sends one packet, four bytes of sequence and one of body, and returns what the host
        // makes of it, or null when nothing came within 0.3 s. The paired guest never uses its
        // fast channel here, so the host takes this socket as the one that spoke first.
        byte[]? Deliver(int seq, byte body)
        {
            var d = new byte[5];
            BitConverter.TryWriteBytes(d, seq);
            d[4] = body;
            peer.SendTo(d, to);
            byte[]? got = null;
            NetRig.Pump(() => (got = host.TakeFast()) != null, 0.3, host, guest);
            return got;
        }
        Assert.Equal(new byte[] { 1 }, Deliver(5000, 1));
        // 4990 is only 10 below 5000 and counts as late. The 1 that follows is 4999 below and
        // counts as a restart, after which 2 is newer again.
        Assert.Null(Deliver(4990, 2));
        Assert.Equal(new byte[] { 3 }, Deliver(1, 3));
        Assert.Equal(new byte[] { 4 }, Deliver(2, 4));
        // A sequence number with no body. 50 is above the newest, 2, so its number would let it
        // in; the missing body is what drops it.
        peer.SendTo(new byte[] { 50, 0, 0, 0 }, to);
        NetRig.Settle(host);
        Assert.Null(host.TakeFast());
    }

    [Fact]
    public void A_frame_whose_length_cannot_fit_ends_the_link_with_a_reason()
    {
        var host = rig.Link();
        host.Host();
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        raw.Connect(IPAddress.Loopback, rig.linkPort);
        Assert.True(NetRig.Pump(() => host.Connected, host));
        // The first two bytes are the frame's length, low byte first: 65535, too long for a frame.
        // The link must end on the length alone, as only three bytes of the body ever come.
        raw.Send(new byte[] { 0xFF, 0xFF, 1, 2, 3 });
        Assert.True(NetRig.Pump(() => host.Lost, host));
        Assert.Equal("frame too long", host.LostWhy);
    }

    [Fact]
    public void A_frame_split_across_reads_is_cut_whole()
    {
        var host = rig.Link();
        host.Host();
        // NoDelay sends each small piece at once; otherwise the system may hold one back and join
        // it with the next, and the split would not be tested.
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        raw.Connect(IPAddress.Loopback, rig.linkPort);
        Assert.True(NetRig.Pump(() => host.Connected, host));
        // Two frames in eight bytes: length 3 with 7, 8, 9, then length 1 with 6. The cuts fall
        // inside the first length, inside the first body and inside the second length. All rounds
        // share one connection, so a byte left over from one would spoil the next.
        var frame = new byte[] { 3, 0, 7, 8, 9, 1, 0, 6 };
        foreach (var cut in new[] { 1, 3, 6 })
        {
            raw.Send(frame.AsSpan(0, cut));
            NetRig.Settle(host);
            var got = new List<byte[]>();
            while (host.Next(out var early)) got.Add(early);
            Assert.Equal(cut >= 5 ? 1 : 0, got.Count); // the first frame ends at byte 5
            raw.Send(frame.AsSpan(cut));
            Assert.True(NetRig.Pump(() => { while (host.Next(out var m)) got.Add(m); return got.Count >= 2; }, host));
            Assert.Equal(new[] { new byte[] { 7, 8, 9 }, new byte[] { 6 } }, got);
        }
    }

    [Fact]
    public void Messages_too_big_for_their_channel_are_counted_and_logged_once()
    {
        var (host, guest) = rig.Pair();
        // The largest body is 2044 bytes, so this one is 2045, the size in the log line. The 2500
        // after it is counted but not logged, and neither harms the link.
        guest.SendFast(new byte[3000], NetLink.MaxFastBody + 1);
        guest.SendFast(new byte[3000], 2500);
        Assert.Equal(2, guest.TooBig);
        Assert.Equal(new[] { "NET_TOO_BIG 2045" }, rig.Lines("NET_TOO_BIG "));
        Assert.True(guest.Connected);

        guest.SendFast(new byte[NetLink.MaxFastBody], NetLink.MaxFastBody); // the largest that fits goes
        byte[]? got = null;
        Assert.True(NetRig.Pump(() => (got = host.TakeFast()) != null, host, guest));
        Assert.Equal(NetLink.MaxFastBody, got!.Length);

        // On the reliable channel a message too big to send ends the link, where the fast channel
        // only drops it.
        host.Send(new byte[70000], 65535);
        Assert.Equal(1, host.TooBig);
        Assert.Equal("frame too long", host.LostWhy);
    }

    [Fact]
    public void A_peer_that_stops_reading_never_blocks_the_sender_and_ends_the_link()
    {
        var (host, guest) = rig.Pair();
        // 60000 bytes still fit a frame, so the size can't be what ends the link. rig.t stands
        // still as well, which rules out the 5 second limits and leaves the full backlog as the
        // cause.
        var big = new byte[60000];
        // The guest never polls again; the line's buffers fill and then the backlog does.
        for (int i = 0; i < 2000 && !host.Lost; i++) host.Send(big, -1);
        Assert.Equal("the peer stopped reading", host.LostWhy);
    }

    [Fact]
    public void A_backlog_that_does_not_move_for_5_seconds_ends_the_link()
    {
        var (host, guest) = rig.Pair();
        var big = new byte[60000];
        // Fill until the system's buffers are full for good: it grows them at first.
        for (int i = 0; i < 2000; i++)
        {
            // Sending only below 100,000 waiting bytes keeps the backlog from filling up, which
            // would end the link for the other test's reason. When bytes still wait after a
            // settle, the system's buffers take no more and the loop can stop.
            if (host.Backlog < 100_000) host.Send(big, -1);
            else
            {
                NetRig.Settle(host);
                if (host.Backlog > 0) break;
            }
        }
        Assert.True(host.Backlog > 0);
        Assert.False(host.Lost);
        for (int i = 0; i < 12; i++) // the guest keeps talking (so silence is not the cause) but never reads
        {
            rig.t += 0.5;
            guest.SendFast(new byte[] { 1 }, 1);
            NetRig.Settle(host);
        }
        // Twelve steps of 0.5 s pass the 5 s limit. The guest's fast packets count as word from
        // it, so the reason must be the stuck backlog and not silence.
        Assert.Equal("the peer stopped reading", host.LostWhy);
    }

    [Fact]
    public void A_host_on_the_game_s_own_ports_takes_a_guest_or_says_the_port_is_busy()
    {
        // Made directly and not by rig.Link, so they use the game's own ports but still the rig's
        // clock. The finally block has to close them, on the early return too.
        var host = new NetLink(() => rig.t);
        var guest = new NetLink(() => rig.t);
        try
        {
            try { host.Host(); }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
            {
                return; // another run holds the game's link port
            }
            // The discovery port is shared with address reuse, so it is seldom busy; when it is, the line says so.
            Assert.True(rig.Lines("NET_PORT ").All(l => l.StartsWith("NET_PORT 47777 busy: ", StringComparison.Ordinal)));
            guest.Join(NetRig.LoopbackRoom());
            Assert.True(NetRig.Pump(() => host.Connected && guest.Connected, host, guest));
            guest.Send(new byte[] { 1, 2 }, -1);
            byte[]? got = null;
            Assert.True(NetRig.Pump(() => host.Next(out got), host, guest));
            Assert.Equal(new byte[] { 1, 2 }, got);
        }
        finally
        {
            host.Close();
            guest.Close();
        }
    }

    /// <summary>
    /// A room whose listener's queue is full: the system drops further connection requests without
    /// a word, so a connect to it stays pending, as one to a phone that walked away would.
    /// </summary>
    static IDisposable DeafRoom(int port)
    {
        // Holds the listener and all the clients, since closing one could free a place in the
        // queue and let the tested connect through.
        var held = new List<IDisposable>();
        var l = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        held.Add(l);
        l.Bind(new IPEndPoint(IPAddress.Loopback, port));
        // 0 asks for the shortest queue, but systems differ in how many they really let wait, so
        // up to 16 clients are tried.
        l.Listen(0);
        for (int i = 0; i < 16; i++)
        {
            var c = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            held.Add(c);
            var pending = c.ConnectAsync(IPAddress.Loopback, port);
            // A connect still pending after 300 ms means the queue is full and the room is deaf.
            // That client is in the list already, so it is closed with the others.
            if (!pending.Wait(300)) break;
        }
        return new Held(held);
    }

    /// <summary>
    /// Ends the deaf room when the test's using block does, listener first, which frees the port.
    /// </summary>
    sealed class Held(List<IDisposable> all) : IDisposable
    {
        public void Dispose() { foreach (var d in all) d.Dispose(); }
    }
}
