namespace Kickabout;

// The LAN session: from the LAN screen's room list and name to a duel against the other machine and
// back; opening and joining rooms, the lobby the host picks in and the guest watches, starting and
// rematching, leaving, the loss of the other machine, the per-frame poll of the link, and the
// automatic host and join modes (-netbot) that play two machines without anybody at them.
public partial class Kickabout
{
    public NetLink? link;
    /// <summary>Makes the LAN link; tests hand in links on ports and a clock of their own.</summary>
    public Func<NetLink> makeLink = () => new NetLink();
    public bool netHost, netGuest, guestHere, welcomed, guestInMatch, helloSent, wearingNet;
    public string hostName = "", guestName = "";
    public string? netStatus;
    public string netToast = "";
    public float netToastAt = -100;
    public int sentPick = -1, sentBall = -1, sentRole = -1;
    public int netBall;
    public bool typingName;
    /// <summary>The automatic mode: "host", or a text starting with "join".</summary>
    public string? netAuto;
    public float netAutoAt;
    public readonly List<string> roomNames = new();
    /// <summary>The other machine's latest control frame, filled by its Pad and Tap messages.</summary>
    public HumanControlSource remoteControl = new();
    /// <summary>The other machine asked for the purple beam (kept until the beam takes it).</summary>
    public bool remoteSelwyn;

    /// <summary>A LAN session is on (as host or guest).</summary>
    public bool net => netHost || netGuest;

    bool InLanSession => net;
    bool IsLanGuest => netGuest;

    /// <summary>Opens the LAN screen and starts looking for rooms.</summary>
    /// <summary>
    /// This player's name as the LAN screens show it and the other machine hears it: the stored one,
    /// cleaned, as a file edited by hand (or kept from an older build) may hold anything.
    /// </summary>
    static string LanName => NetNames.CleanName(Progress.PlayerName);

    public void GoLan()
    {
        LeaveNet();
        screen = "LAN";
        screenT = 0;
        netStatus = null;
        link = makeLink();
        link.myName = LanName;
        link.Browse();
        Platform.PaceToWallClock = true;
        Log.Info("NET_LAN looking for rooms as " + link.myName);
    }

    void UpdateLan(float udt)
    {
        // 1.
        screenT += udt;
        UpdateLobby(udt, false);
        Sfx.Crowd(0.22f, 1f);
        // 2. The name field.
        // Return, a pad's A or B, or Escape end the name; the key that ends it does nothing else.
        var menu = MenuKeys.Read();
        if (typingName) { if (menu.accept || menu.back) FinishName(); }
        // 3.
        else if (menu.back)
        {
            LeaveNet();
            GoMenu();
            return;
        }
        // 4. A join that failed before the host's welcome: say why and look again.
        if (netGuest && !welcomed && link != null && link.Lost)
        {
            netStatus = "COULD NOT JOIN: " + link.LostWhy.ToUpperInvariant();
            netGuest = false;
            link.Browse();
        }
        // 5-6. The automatic modes.
        if (netAuto != null && !net && screenT > 1)
        {
            if (netAuto.StartsWith("join", StringComparison.Ordinal) && link != null && link.rooms.Count > 0) NetJoin(0);
            else if (netAuto == "host") NetHost();
        }
    }

    void LanGui()
    {
        if (ui == null) return;
        roomNames.Clear();
        if (link != null && !netGuest) foreach (var r in link.rooms) roomNames.Add(r.name);
        string name = typingName ? (ui.typedName ?? "").ToUpperInvariant() : LanName;
        Handle(ui.Lan(Time.unscaledTime, Progress.Sound, name, typingName, roomNames, netStatus));
        EndDrag();
    }

    public void EditName()
    {
        typingName = true;
        string name = LanName;
        if (ui != null) ui.typedName = name == NetNames.Default ? "" : name;
    }

    public void FinishName()
    {
        typingName = false;
        string name = NetNames.CleanName(ui?.typedName);
        Progress.PlayerName = name;
        if (ui != null) ui.typedName = null;
        if (link != null) link.myName = name;
        Sfx.Play("ui_select", 0.7f, 1f, 0.06f);
        Log.Info("NET_NAME " + name);
    }

    /// <summary>Opens a room and waits for a guest in the lobby.</summary>
    public void NetHost()
    {
        if (typingName) FinishName();
        link ??= makeLink();
        link.myName = LanName;
        Platform.PaceToWallClock = true;
        try { link.Host(); }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException or InvalidOperationException)
        {
            netStatus = "COULD NOT OPEN A ROOM: " + e.Message.ToUpperInvariant();
            Log.Info("NET_HOST failed: " + e.ToString().Replace('\r', ' ').Replace('\n', ' '));
            // The screen goes on listing rooms, as after a join that failed.
            link.Browse();
            return;
        }
        guestHere = false;
        netHost = true;
        netGuest = false;
        hostName = link.myName;
        guestName = "";
        sentPick = sentBall = sentRole = -1;
        HookNet(true);
        GoMenu();
        Log.Info("NET_HOST room " + hostName);
    }

    public void NetJoin(int i)
    {
        if (typingName) FinishName();
        if (i < 0 || link == null || i >= link.rooms.Count) return;
        var room = link.rooms[i];
        link.myName = LanName;
        link.Join(room);
        helloSent = welcomed = guestInMatch = netHost = false;
        netGuest = true;
        hostName = room.name;
        guestName = link.myName;
        guestSerial = -1;
        netStatus = "JOINING " + room.name + "...";
    }

    /// <summary>First thing every frame: the link's news, the messages it brought, and the guest's stick.</summary>
    void NetPoll()
    {
        var l = link;
        if (l == null) return;
        l.Poll();
        if (l.Lost && ((netHost && guestHere) || (netGuest && welcomed))) { NetLost(); return; }
        // Whoever reached the room went before saying hello: the room waits for the next guest. A room
        // that failed itself ends the session, with the notice.
        if (l.Lost && netHost && !guestHere) { if (!l.DropPeer()) NetLost(); return; }
        if (!l.Connected) return;
        if (netGuest && !welcomed && !helloSent)
        {
            NetCodec.WriteHello(outW, l.myName);
            SendReliable();
            helloSent = true;
        }
        while (link == l && l.Next(out var m))
        {
            Receive(m);
            l.Recycle(m);
        }
        // A message may have ended LAN play (the other machine left).
        if (link != l) return;
        if (l.TakeFast(fastIn, out int fastLength)) ReceiveFast(fastIn, fastLength);
        if (netGuest)
        {
            NetCodec.WritePad(outW, guestMove.x, guestMove.y);
            SendQuick();
        }
    }

    /// <summary>Host with its guest, on the title screen: the guest's lobby follows each change at once.</summary>
    void NetLobbyUpdate()
    {
        if (!netHost || !guestHere) return;
        int ball = Progress.Ball;
        if (lobbyPick != sentPick || ball != sentBall || lobbyRole != sentRole)
        {
            sentPick = lobbyPick; sentBall = ball; sentRole = lobbyRole;
            NetCodec.WriteLobby(outW, sentPick, sentBall, sentRole);
            SendReliable();
        }
        if (netAuto == "host" && Time.unscaledTime > netAutoAt) NetStart();
    }

    /// <summary>Host with its guest: starts a match on both machines.</summary>
    public void NetStart()
    {
        if (!netHost || !guestHere) return;
        NetCodec.WriteStart(outW, lobbyPick, Progress.Ball, lobbyRole != 0 ? 1 : 0, hostName, guestName);
        SendReliable();
        StartDuel(lobbyRole);
        Log.Info("NET_START host: " + hostName + " vs " + guestName + ", " + (lobbyRole == 0 ? hostName : guestName) + " starts with the ball");
    }

    public void NetRematch()
    {
        if (netHost) { NetStart(); return; }
        if (!netGuest) return;
        NetCodec.WriteRematch(outW);
        SendReliable();
    }

    /// <summary>The host's start: the same match begins here, silently (the host's own sounds are relayed).</summary>
    void GuestStart(in StartMsg m)
    {
        hostName = m.hostName;
        guestName = m.guestName;
        netBall = m.ball;
        lobbyPick = Math.Min(m.pick, LobbyCast.Length - 1);
        WearBall(netBall);
        wearingNet = true;
        Sfx.Silent = true;
        try
        {
            StartDuel(m.role);
            guestInMatch = true;
            guestSerial = -1;
            latestSnapLength = -1;
        }
        finally { Sfx.Silent = false; }
        guestReplay = guestCounted = false;
        // An old match's end may still be in flight.
        guestSkipMatch = true;
        EndPause();
        Log.Info($"NET_START guest: {hostName} vs {guestName}, first {m.role}, defender {LobbyCast[lobbyPick]}");
    }

    /// <summary>The names and controls of a LAN match: side 0 is always the host.</summary>
    void SetupNetMatch()
    {
        match.names[0] = hostName;
        match.names[1] = guestName;
        match.control[0] = netHost ? SideControl.Human : SideControl.Remote;
        match.control[1] = netHost ? SideControl.Remote : SideControl.Human;
        remoteControl.frame = default;
        remoteSelwyn = false;
    }

    /// <summary>The other machine is gone: say who left, end LAN play, back to the title screen.</summary>
    public void NetLost()
    {
        var who = netHost ? guestName : hostName;
        netToast = (string.IsNullOrEmpty(who) ? "THE OTHER PLAYER" : who) + " LEFT";
        netToastAt = Time.unscaledTime;
        Log.Info("NET_LOST_GAME " + netToast + " (" + (link?.LostWhy ?? "") + ")");
        LeaveNet();
        GoMenu();
    }

    /// <summary>Ends LAN play: says goodbye when still connected and puts this player's own ball back.</summary>
    public void LeaveNet()
    {
        if (link != null)
        {
            if (link.Connected)
            {
                NetCodec.WriteLeave(outW);
                SendReliable();
            }
            fastDroppedBefore += link.FastDropped;
            link.Close();
            link = null;
        }
        Platform.PaceToWallClock = false;
        typingName = netHost = netGuest = guestHere = welcomed = guestInMatch = false;
        remoteControl.frame = default;
        remoteSelwyn = false;
        latestSnapLength = -1;
        HookNet(false);
        Sfx.Silent = false;
        if (wearingNet)
        {
            wearingNet = false;
            WearBall(Progress.Ball);
        }
    }

    /// <summary>At start-up: an automatic mode from the command line (or the launch extras on a phone).</summary>
    void NetAutoStart()
    {
        int f = Array.IndexOf(Platform.Args, "-net-faults");
        if (f >= 0 && f + 1 < Platform.Args.Length && int.TryParse(Platform.Args[f + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var p))
            NetLink.FaultPercent = Math.Clamp(p, 0, 100);
        // Ports of their own for test runs that share a machine; the game's own otherwise.
        int lp = Array.IndexOf(Platform.Args, "-lan-ports");
        if (lp >= 0 && lp + 2 < Platform.Args.Length
            && int.TryParse(Platform.Args[lp + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var dp)
            && int.TryParse(Platform.Args[lp + 2], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var tp)
            && dp is > 0 and < 65536 && tp is > 0 and < 65536)
            makeLink = () => new NetLink(null, dp, tp);
        int i = Array.IndexOf(Platform.Args, "-netbot");
        if (i >= 0 && i + 1 < Platform.Args.Length) netAuto = Platform.Args[i + 1];
        if (netAuto == null) return;
        testDriver = true;
        Log.Info("NET_AUTO " + netAuto);
        GoLan();
    }
}
