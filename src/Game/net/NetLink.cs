using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;

namespace Kickabout;

/// <summary>
/// The link between two phones: discovery texts on UDP, one reliable framed TCP stream, and a fast
/// channel of numbered UDP datagrams of which only the newest matters. It knows bytes, not messages.
/// Polled once a frame on the main thread and never blocks it: sockets are asked what is waiting, the
/// guest's connect runs asynchronously and is only looked at, and writes that the line cannot take at
/// once wait in a bounded backlog. Every loop over what arrived is bounded per poll, so a flood costs
/// frames their share and no more.
/// </summary>
public sealed class NetLink : IDisposable
{
    public const int DefaultDiscoveryPort = 47777, DefaultLinkPort = 47778;
    public const double ShoutEvery = 1, RoomForgottenAfter = 4, ConnectGivesUpAfter = 6, PingAfter = 0.5, LostAfter = 5;
    public const int FastBufSize = 2048, MaxFastBody = FastBufSize - 4, SeqRestartWindow = 999;
    public const int MaxRooms = 16, MaxHeardFrom = 256, DatagramsPerPoll = 64, ReadsPerPoll = 4, DrainReadsAtClose = 64;
    /// <summary>Reliable bytes the line has not taken yet, beyond which the peer is taken to have stopped reading.</summary>
    public const int SendBacklogCap = 256 * 1024;
    public const string DefaultName = "PLAYER";

    public const string NoAnswer = "no answer from the room", DidNotAnswer = "the room did not answer",
        LineClosed = "the line closed", NoWord = "no word for 5 seconds", StoppedReading = "the peer stopped reading",
        OutOfScope = "the room is outside the loopback scope";

    /// <summary>A room heard lately: the host's name as advertised (cleaned), where it came from, and when.</summary>
    public struct Room
    {
        public string name;
        public IPAddress ip;
        public float seen;

        public Room(string name, IPAddress ip, float seen) { this.name = name; this.ip = ip; this.seen = seen; }
    }

    /// <summary>Loopback scope for every link (see <see cref="Discovery.LoopbackOnly"/>); the app sets it from -lan-loopback.</summary>
    public static bool LoopbackOnly { get => Discovery.LoopbackOnly; set => Discovery.LoopbackOnly = value; }

    static readonly Stopwatch sinceStart = Stopwatch.StartNew();

    /// <summary>
    /// Real seconds since the game first used the network: not scaled, not paused, and not the frame
    /// clock, which a headless run races far ahead of a peer living in real time.
    /// </summary>
    public static double RealTime() => sinceStart.Elapsed.TotalSeconds;

    public readonly int discoveryPort, linkPort;
    readonly Func<double> clock;

    /// <summary>The link's clock; tests hand in one they advance.</summary>
    public double Now => clock();

    public readonly List<Room> rooms = new();
    public string myName = DefaultName;
    public bool IsHost { get; private set; }
    public bool Connected { get; private set; }
    public bool Lost { get; private set; }
    public string LostWhy { get; private set; } = "";

    /// <summary>
    /// For measuring how the game holds up on a bad network: the fast channel of every link in this
    /// process drops this share of what it sends (percent), sends a tenth twice and holds a tenth
    /// back behind the next packet. The reliable stream is left alone.
    /// </summary>
    public static int FaultPercent;
    readonly Rng faults = new(4242);
    readonly byte[] heldBack = new byte[FastBufSize];
    int heldBackLen = -1;

    /// <summary>Fast packets dropped on purpose by <see cref="FaultPercent"/>.</summary>
    public int FastDropped { get; private set; }

    /// <summary>Messages too big for their channel, refused since the link was made (logged the first time).</summary>
    public int TooBig { get; private set; }
    bool tooBigLogged;

    Socket? finder, roomEar, listener, tcp, fast;
    Task? connecting;
    IPEndPoint? fastTo;
    readonly FrameCutter readBuf = new();
    readonly Queue<byte[]> inbox = new();
    readonly byte[] fastBuf = new byte[FastBufSize];
    // One datagram as received: as big as UDP allows, so nothing a stranger sends is ever cut short
    // (a cut datagram is an error on some systems, and a receive error would fail the link).
    readonly byte[] datagram = new byte[65536];
    int newestSeq = -1, sendSeq;
    double findAt, heardAt, pingAt;
    readonly HashSet<string> heardFrom = new();
    int knocks;
    byte[] backlog = new byte[4096];
    int backlogLen;
    double backlogMovedAt;
    static readonly byte[] nothing = Array.Empty<byte>();

    /// <summary>Every datagram the link sends, with where it goes, just before it goes (tests watch the scope).</summary>
    internal event Action<IPEndPoint, int>? Sending;

    public NetLink(Func<double>? clock = null, int discoveryPort = DefaultDiscoveryPort, int linkPort = DefaultLinkPort)
    {
        this.clock = clock ?? RealTime;
        this.discoveryPort = discoveryPort;
        this.linkPort = linkPort;
    }

    /// <summary>Discovery shouts made as a guest (the sweep goes with every other one).</summary>
    public int Knocks => knocks;

    /// <summary>The guest's address once accepted, the room's once joined; port 0 until the guest's first fast packet.</summary>
    public IPEndPoint? FastTo => fastTo;

    // ---- restarts ----

    /// <summary>Restart as a guest that lists rooms.</summary>
    public void Browse()
    {
        Close();
        finder = Udp(IPAddress.Any, 0);
        roomEar = SharedPort(discoveryPort);
        Log.Info("NET_BROWSE from " + (LocalIP()?.ToString() ?? "an unknown address"));
    }

    /// <summary>Restart as a host with an open room. Socket errors of the listener and the fast socket go to the caller.</summary>
    public void Host()
    {
        Close();
        IsHost = true;
        var l = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener = l;
        l.Bind(new IPEndPoint(BindAddress, linkPort));
        l.Listen(1);
        l.Blocking = false;
        try
        {
            fast = Udp(BindAddress, linkPort);
            finder = SharedPort(discoveryPort) ?? Udp(IPAddress.Any, 0);
        }
        catch
        {
            // No half-open room: a listener left behind would take a guest in and never answer it.
            Close();
            throw;
        }
    }

    /// <summary>Restart as a guest connecting to the room.</summary>
    public void Join(Room r)
    {
        Close();
        heardAt = Now;
        Log.Info("NET_JOIN " + r.name + " at " + r.ip);
        if (!Discovery.InScope(r.ip)) { Fail(OutOfScope); return; }
        var t = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        tcp = t;
        var pending = t.ConnectAsync(new IPEndPoint(r.ip, linkPort));
        // A connect dropped by Close fails on its own later; looking at its error keeps it from
        // being reported as unobserved.
        pending.ContinueWith(static p => _ = p.Exception, TaskContinuationOptions.OnlyOnFaulted);
        connecting = pending;
        fast = Udp(BindAddress, 0);
        SetFastTo(new IPEndPoint(r.ip, linkPort));
    }

    /// <summary>Drops every socket and resets the link; the name, the knock count and the logged addresses stay.</summary>
    public void Close()
    {
        Drop(finder);
        Drop(roomEar);
        Drop(fast);
        CloseLine();
        Drop(listener);
        finder = roomEar = listener = fast = null;
        connecting = null;
        rooms.Clear();
        IsHost = false;
        ResetLine();
    }

    public void Dispose() => Close();

    /// <summary>
    /// A host's connection that failed before it became a guest goes, and the room keeps listening and
    /// advertising for the next one. False when there was none (the room itself failed).
    /// </summary>
    public bool DropPeer()
    {
        if (!IsHost || tcp == null) return false;
        CloseLine();
        ResetLine();
        return true;
    }

    /// <summary>What belongs to one connection: where fast packets go, what was read and not taken, the backlog and the numbering.</summary>
    void ResetLine()
    {
        SetFastTo(null);
        inbox.Clear();
        newestLen = -1;
        LostWhy = "";
        readBuf.Reset();
        backlogLen = 0;
        heldBackLen = -1;
        Lost = false;
        newestSeq = -1;
        sendSeq = 0;
        Connected = false;
    }

    /// <summary>
    /// Ends the reliable line in order and lets its socket go. A socket closed with bytes it has not
    /// read ends the line with a reset, which throws away what it wrote last (the goodbye of a player
    /// who quits) and tells the other side of a failure rather than a leave. So what waits in the
    /// backlog is offered once more, the write side is shut (the last bytes go, then the stream's
    /// end), and what has arrived unread is drained. Never waits.
    /// </summary>
    void CloseLine()
    {
        var t = tcp;
        if (t != null && t.Connected)
        {
            try
            {
                if (Connected && !Lost && backlogLen > 0) Flush();
                t.Shutdown(SocketShutdown.Send);
                for (int i = 0; i < DrainReadsAtClose && t.Available > 0; i++)
                    if (t.Receive(readBuf.Buffer, 0, readBuf.Buffer.Length, SocketFlags.None, out var err) <= 0 || err != SocketError.Success) break;
            }
            catch (Exception) { }
        }
        Drop(t);
        tcp = null;
    }

    static void Drop(Socket? s)
    {
        if (s == null) return;
        try { s.Dispose(); } catch (Exception) { }
    }

    // ---- the poll ----

    /// <summary>All discovery, accepting, connecting, reading, keepalives and time-outs of one frame.</summary>
    public void Poll()
    {
        if (Lost) return;
        PollFinding();
        try { PollLine(); }
        catch (Exception e) { Fail(e.GetType().Name + ": " + e.Message); }
    }

    void PollLine()
    {
        if (IsHost && tcp == null && listener != null && listener.Poll(0, SelectMode.SelectRead) && TryAccept(listener) is { } t)
        {
            tcp = t;
            t.NoDelay = true;
            t.Blocking = false;
            Opened();
            var from = ((IPEndPoint)t.RemoteEndPoint!).Address;
            SetFastTo(new IPEndPoint(from, 0));
            Log.Info("NET_GUEST from " + from);
        }

        if (connecting != null)
        {
            if (connecting.IsCompleted)
            {
                if (!connecting.IsCompletedSuccessfully || tcp == null || !tcp.Connected) { Fail(NoAnswer); return; }
                connecting = null;
                tcp.Blocking = false;
                Opened();
            }
            else if (Now - heardAt > ConnectGivesUpAfter) { Fail(DidNotAnswer); return; }
        }

        if (!Connected || tcp == null) return;

        if (backlogLen > 0 && !Flush()) return;
        if (!ReadLine(tcp)) return;
        ReadFast();

        if (Now - pingAt > PingAfter)
        {
            pingAt = Now;
            Send(nothing, 0);
            if (Lost) return;
        }
        if (Now - heardAt > LostAfter) { Fail(NoWord); return; }
        if (backlogLen > 0 && Now - backlogMovedAt > LostAfter) Fail(StoppedReading);
    }

    /// <summary>A guest that gave up between the listener saying so and the accept is no failure of the room.</summary>
    static Socket? TryAccept(Socket l)
    {
        try { return l.Accept(); }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.ConnectionAborted or SocketError.ConnectionReset)
        {
            return null;
        }
    }

    /// <summary>Reliable bytes: a few reads per poll at most, each cut into frames at once. False once the link failed.</summary>
    bool ReadLine(Socket t)
    {
        for (int i = 0; i < ReadsPerPoll; i++)
        {
            // Readable with nothing available is how a closed line shows itself; the read then gives 0.
            if (t.Available <= 0 && !t.Poll(0, SelectMode.SelectRead)) break;
            int n = t.Receive(readBuf.Buffer, readBuf.FreeAt, readBuf.Free, SocketFlags.None, out var err);
            if (err == SocketError.WouldBlock) break;
            if (err != SocketError.Success) { Fail(SocketFailure(err)); return false; }
            if (n < 1) { Fail(LineClosed); return false; }
            heardAt = Now;
            if (!readBuf.Cut(n, inbox, out var why, rent)) { Fail(why); return false; }
        }
        return true;
    }

    // The fast channel runs every frame, so it allocates nothing: datagrams come in with their sender
    // as a raw address compared to the peer's, and the newest body is kept in one buffer.
    readonly SocketAddress fromAddr = new(AddressFamily.InterNetwork);
    SocketAddress? fastToAddr;
    readonly byte[] newestBuf = new byte[FastBufSize];
    int newestLen = -1;

    void SetFastTo(IPEndPoint? to)
    {
        fastTo = to;
        fastToAddr = to != null && to.Port != 0 ? to.Serialize() : null;
    }

    void ReadFast()
    {
        var f = fast;
        if (f == null) return;
        for (int i = 0; i < DatagramsPerPoll && f.Poll(0, SelectMode.SelectRead); i++)
        {
            int n = f.ReceiveFrom(datagram.AsSpan(), SocketFlags.None, fromAddr);
            if (n < 5 || n > FastBufSize || fastTo == null) continue;
            if (fastToAddr == null)
            {
                // The guest's fast port is known only from its first packet; after that only that one
                // sender is heard, so another program on the guest's machine cannot steer the channel.
                var ep = (IPEndPoint)new IPEndPoint(IPAddress.Any, 0).Create(fromAddr);
                if (!IsHost || !ep.Address.Equals(fastTo.Address)) continue;
                SetFastTo(ep);
            }
            else if (!fromAddr.Equals(fastToAddr)) continue;
            int seq = datagram[0] | datagram[1] << 8 | datagram[2] << 16 | datagram[3] << 24;
            heardAt = Now;
            if (Accepts(newestSeq, seq))
            {
                newestSeq = seq;
                newestLen = n - 4;
                datagram.AsSpan(4, newestLen).CopyTo(newestBuf);
            }
        }
    }

    /// <summary>
    /// Newer than the newest wins; one far older means the peer started counting again (a restarted
    /// link). In 64 bits, so a stranger's extreme numbers cannot wrap the difference.
    /// </summary>
    public static bool Accepts(int newest, int seq) => newest < seq || (long)newest - seq > SeqRestartWindow;

    void Opened()
    {
        Connected = true;
        readBuf.Reset();
        heardAt = pingAt = Now;
        newestSeq = -1;
    }

    void Fail(string why)
    {
        if (Lost) return;
        LostWhy = why;
        Lost = true;
        Connected = false;
        Log.Info("NET_LOST " + why);
    }

    static string SocketFailure(SocketError err) => nameof(SocketException) + ": " + new SocketException((int)err).Message;

    // ---- discovery ----

    void PollFinding()
    {
        if (finder == null) return;
        try
        {
            bool open = !IsHost || !Connected;
            if (Now >= findAt)
            {
                findAt = Now + ShoutEvery;
                if (!IsHost) Shout(finder, Discovery.FindText());
                else if (open) Shout(finder, Discovery.RoomText(myName));
            }
            Hear(finder, open);
            Hear(roomEar, open);
        }
        catch (Exception) { } // discovery never fails the link
        for (int i = rooms.Count - 1; i >= 0; i--)
            if (Now - rooms[i].seen > RoomForgottenAfter) rooms.RemoveAt(i);
    }

    void Shout(Socket u, byte[] text)
    {
        foreach (var a in Broadcasts()) SendTo(u, text, new IPEndPoint(a, discoveryPort));
        if (IsHost) return;
        knocks++;
        if (knocks % 2 == 0) return;
        var local = LocalIP();
        if (local == null) return;
        foreach (var a in Discovery.Sweep(local)) SendTo(u, text, new IPEndPoint(a, discoveryPort));
    }

    void Hear(Socket? u, bool open)
    {
        if (u == null) return;
        try
        {
            for (int i = 0; i < DatagramsPerPoll && u.Poll(0, SelectMode.SelectRead); i++)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = u.ReceiveFrom(datagram, ref from);
                var ep = (IPEndPoint)from;
                var kind = Discovery.Parse(datagram.AsSpan(0, n), out var name);
                if (IsHost)
                {
                    if (!open || kind != Discovery.Kind.Find) continue;
                    SendTo(u, Discovery.RoomText(myName), ep);
                    var text = ep.Address.ToString();
                    if (heardFrom.Count < MaxHeardFrom && heardFrom.Add(text)) Log.Info("NET_FIND from " + text);
                }
                else if (kind == Discovery.Kind.Room) SawRoom(name, ep.Address);
            }
        }
        catch (Exception) { } // what is still waiting is read at the next poll
    }

    internal void SawRoom(string name, IPAddress ip)
    {
        for (int i = 0; i < rooms.Count; i++)
        {
            if (!rooms[i].ip.Equals(ip)) continue;
            rooms[i] = new Room(name, ip, (float)Now);
            return;
        }
        if (rooms.Count >= MaxRooms) return;
        rooms.Add(new Room(name, ip, (float)Now));
        Log.Info("NET_ROOM " + name + " at " + ip);
    }

    /// <summary>The one way out for datagrams: nothing leaves the loopback scope when it is on.</summary>
    bool SendTo(Socket u, ReadOnlySpan<byte> bytes, IPEndPoint to)
    {
        if (!Discovery.InScope(to.Address)) return false;
        Sending?.Invoke(to, bytes.Length);
        try { u.SendTo(bytes, SocketFlags.None, to); return true; }
        catch (Exception) { return false; }
    }

    // ---- static helpers ----

    /// <summary>A broadcast-enabled UDP socket bound to the port with address reuse, or none (logged) when the port is busy.</summary>
    public static Socket? SharedPort(int port)
    {
        Socket? s = null;
        try
        {
            s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            s.Bind(new IPEndPoint(IPAddress.Any, port));
            s.EnableBroadcast = true;
            s.Blocking = false;
            return s;
        }
        catch (Exception e)
        {
            s?.Dispose();
            Log.Info("NET_PORT " + port + " busy: " + e.Message);
            return null;
        }
    }

    public static IPAddress? LocalIP() => Discovery.LocalIP();
    public static List<IPAddress> Broadcasts() => Discovery.Broadcasts();

    /// <summary>The link's own sockets listen on loopback only in loopback scope, so nothing of it is reachable from outside.</summary>
    static IPAddress BindAddress => LoopbackOnly ? IPAddress.Loopback : IPAddress.Any;

    static Socket Udp(IPAddress at, int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            s.Bind(new IPEndPoint(at, port));
            s.EnableBroadcast = true;
            s.Blocking = false;
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    // ---- traffic ----

    /// <summary>
    /// One reliable message: the first <paramref name="length"/> bytes of <paramref name="data"/> (all
    /// of it when negative). A body the 16-bit prefix and the receiver's buffer cannot carry fails the
    /// link rather than breaking the stream's framing. The write never waits: what the line cannot take
    /// now waits in the backlog and goes out at the next poll.
    /// </summary>
    public void Send(byte[]? data, int length)
    {
        if (!Connected || Lost || tcp == null) return;
        if (length < 0) length = data?.Length ?? 0;
        if (length > (data?.Length ?? 0)) throw new ArgumentOutOfRangeException(nameof(length));
        if (length > FrameCutter.MaxBody)
        {
            NoteTooBig(length);
            Fail(FrameCutter.TooLong);
            return;
        }
        if (backlogLen + length + 2 > SendBacklogCap) { Fail(StoppedReading); return; }
        if (backlogLen + length + 2 > backlog.Length)
            Array.Resize(ref backlog, Math.Min(SendBacklogCap, Math.Max(backlog.Length * 2, backlogLen + length + 2)));
        if (backlogLen == 0) backlogMovedAt = Now;
        backlogLen += FrameCutter.Frame(data.AsSpan(0, length), backlog.AsSpan(backlogLen));
        try { Flush(); }
        catch (Exception e) { Fail(e.GetType().Name + ": " + e.Message); }
    }

    /// <summary>Writes what the line takes now; false once the link failed.</summary>
    bool Flush()
    {
        while (backlogLen > 0)
        {
            int n = tcp!.Send(backlog, 0, backlogLen, SocketFlags.None, out var err);
            if (err == SocketError.WouldBlock || (err == SocketError.Success && n == 0)) return true;
            if (err != SocketError.Success) { Fail(SocketFailure(err)); return false; }
            backlog.AsSpan(n, backlogLen - n).CopyTo(backlog);
            backlogLen -= n;
            backlogMovedAt = Now;
        }
        return true;
    }

    /// <summary>Reliable bytes written but not yet taken by the line.</summary>
    public int Backlog => backlogLen;

    // Messages handed back by the game are reused for the next ones of the same length, so the
    // stream of small messages in a match (sounds, taps) allocates nothing once it has run a while.
    const int SpareLength = 256, SparePerLength = 16;
    readonly Stack<byte[]>?[] spare = new Stack<byte[]>?[SpareLength + 1];
    Func<int, byte[]>? rentFn;
    Func<int, byte[]> rent => rentFn ??= Rent;

    byte[] Rent(int n) => n <= SpareLength && spare[n] is { Count: > 0 } s ? s.Pop() : new byte[n];

    /// <summary>Gives back a message taken with <see cref="Next"/> once it has been read, for reuse.</summary>
    public void Recycle(byte[] message)
    {
        int n = message.Length;
        if (n == 0 || n > SpareLength) return;
        var s = spare[n] ??= new Stack<byte[]>(SparePerLength);
        if (s.Count < SparePerLength) s.Push(message);
    }

    /// <summary>Takes the oldest reliable message received.</summary>
    public bool Next([NotNullWhen(true)] out byte[]? message) => inbox.TryDequeue(out message);

    /// <summary>
    /// One fast packet with the first <paramref name="length"/> bytes of <paramref name="data"/>. Dropped
    /// until the peer's fast address is known; send errors are ignored (the next frame sends anew). A
    /// body over the channel's limit is counted and logged once rather than vanishing without a word.
    /// </summary>
    public void SendFast(byte[] data, int length)
    {
        if (length > MaxFastBody) { NoteTooBig(length); return; }
        if (!Connected || Lost || fast == null || fastTo == null || fastTo.Port == 0 || length < 0) return;
        sendSeq++;
        fastBuf[0] = (byte)sendSeq;
        fastBuf[1] = (byte)(sendSeq >> 8);
        fastBuf[2] = (byte)(sendSeq >> 16);
        fastBuf[3] = (byte)(sendSeq >> 24);
        data.AsSpan(0, length).CopyTo(fastBuf.AsSpan(4));
        if (fastToAddr == null || !Discovery.InScope(fastTo.Address)) return;
        if (FaultPercent > 0)
        {
            if (faults.Value * 100 < FaultPercent) { FastDropped++; return; }
            if (faults.Value < 0.1f && heldBackLen < 0)
            {
                fastBuf.AsSpan(0, length + 4).CopyTo(heldBack);
                heldBackLen = length + 4;
                return;
            }
            bool twice = faults.Value < 0.1f;
            FastOut(fastBuf.AsSpan(0, length + 4));
            if (twice) FastOut(fastBuf.AsSpan(0, length + 4));
            if (heldBackLen >= 0) { FastOut(heldBack.AsSpan(0, heldBackLen)); heldBackLen = -1; }
            return;
        }
        FastOut(fastBuf.AsSpan(0, length + 4));
    }

    void FastOut(ReadOnlySpan<byte> packet)
    {
        Sending?.Invoke(fastTo!, packet.Length);
        try { fast!.SendTo(packet, SocketFlags.None, fastToAddr!); }
        catch (Exception) { } // the next frame sends anew
    }

    /// <summary>The newest fast body received since the last call, or none (a copy: for tests and tools).</summary>
    public byte[]? TakeFast() => TakeFast(newestBuf, out int n) ? newestBuf.AsSpan(0, n).ToArray() : null;

    /// <summary>Copies the newest fast body received since the last call into <paramref name="into"/>, without allocating.</summary>
    public bool TakeFast(Span<byte> into, out int length)
    {
        length = newestLen;
        if (newestLen < 0) return false;
        if (!into.Overlaps(newestBuf)) newestBuf.AsSpan(0, newestLen).CopyTo(into);
        newestLen = -1;
        return true;
    }

    void NoteTooBig(int size)
    {
        TooBig++;
        if (tooBigLogged) return;
        tooBigLogged = true;
        Log.Info("NET_TOO_BIG " + size);
    }
}
