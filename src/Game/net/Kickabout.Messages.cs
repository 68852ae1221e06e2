namespace Kickabout;

// The game messages between the two machines: building them in one reused buffer, the dispatch of
// each reliable message to what it does here, the fast bodies (the guest's stick, the host's
// snapshot), and the host's relays of its sounds, voice lines and particle bursts.
public partial class Kickabout
{
    /// <summary>The message being built; emptied, never reallocated, by each message.</summary>
    public readonly NetWriter outW = new(4096);
    /// <summary>The newest fast body, copied out of the link each frame.</summary>
    readonly byte[] fastIn = new byte[NetLink.FastBufSize];

    /// <summary>Every sound name the game plays; a peer naming anything else is not obeyed.</summary>
    public static readonly HashSet<string> SoundNames = new(StringComparer.Ordinal)
    {
        "ball_bounce_grass", "ball_hit_body", "ball_kick", "body_fall_grass", "boss_punch", "boss_punch_big", "crowd_ambience_loop",
        "crowd_applause_temp", "crowd_goal_roar", "crowd_groan", "crowd_ooh", "dash_whoosh", "dash_zap", "energy_full",
        "energy_pickup", "fire_goal_boom", "fire_ignite", "fire_launch", "fire_loop", "goal_net", "jump_whoosh", "keeper_catch",
        "keeper_huh", "post_clang", "shield_block", "slowmo_in", "tackle_slide", "tackle_warn", "tackled_sad_trumpet", "ui_click",
        "ui_locked", "ui_select", "ui_star", "ui_start", "ui_unlock", "vo_goal", "whistle_end", "whistle_short",
        "quillo_rubber_snap", "quillo_rubber_stretch", "vashko_clone_poof",
        "selwyn_rubo", "selwyn_azu", "selwyn_violo", "selwyn_laugh", "vashko_shade_voice", "quillo_boing_voice",
    };
    static readonly Func<string, bool> KnownSound = SoundNames.Contains;

    /// <summary>Reliable messages refused as garbled, since start-up (each one is logged).</summary>
    public int refusedMessages;

    public NetWriter Begin(Msg m) => outW.Begin(m);

    /// <summary>Sends the message built in <see cref="outW"/> on the reliable stream; without a link nothing goes.</summary>
    public void SendReliable()
    {
        link?.Send(outW.Buffer, outW.Length);
    }

    /// <summary>The same on the fast channel.</summary>
    public void SendQuick()
    {
        link?.SendFast(outW.Buffer, outW.Length);
    }

    /// <summary>
    /// One reliable message from the other machine. Each is read whole before anything is done with it;
    /// one that is garbled or cut short is dropped with a line in the log; one for the other role or
    /// out of its moment is ignored. The sound system is never left silenced.
    /// </summary>
    public void Receive(byte[] m)
    {
        if (!NetCodec.CodeOf(m, out var code)) return;
        try
        {
            string why;
            bool ok = true;
            switch (code)
            {
                case Msg.Hello:
                    if (!(ok = NetCodec.TryHello(m, out var hello, out why)) || !netHost) break;
                    guestName = hello.name;
                    guestHere = true;
                    sentPick = sentBall = sentRole = -1;
                    NetCodec.WriteWelcome(outW, hostName);
                    SendReliable();
                    Sfx.Play("ui_select", 0.8f, 1f, 0.06f);
                    netAutoAt = Time.unscaledTime + 3;
                    Log.Info("NET_HELLO " + guestName + " joined");
                    break;
                case Msg.Welcome:
                    if (!(ok = NetCodec.TryWelcome(m, out var welcome, out why)) || !netGuest) break;
                    hostName = welcome.hostName;
                    welcomed = true;
                    netStatus = null;
                    GoMenu();
                    Log.Info("NET_WELCOME in " + hostName + "'s room");
                    break;
                case Msg.Lobby:
                    if (!(ok = NetCodec.TryLobby(m, out var lobby, out why)) || !netGuest) break;
                    ShowLobbyPick(Math.Min(lobby.pick, LobbyCast.Length - 1));
                    if (lobby.ball != netBall || !wearingNet)
                    {
                        netBall = lobby.ball;
                        WearBall(netBall);
                        wearingNet = true;
                        ballPickAt = Time.unscaledTime;
                    }
                    lobbyRole = 1 - lobby.role;
                    break;
                case Msg.Start:
                    if (!(ok = NetCodec.TryStart(m, out var start, out why)) || !netGuest) break;
                    GuestStart(start);
                    break;
                case Msg.Sfx:
                    if (!(ok = NetCodec.TrySfx(m, KnownSound, out var sfx, out why)) || !netGuest) break;
                    Sfx.Play(sfx.name, sfx.volume, sfx.pitch, 0f);
                    break;
                case Msg.Voice:
                    if (!(ok = NetCodec.TryVoice(m, KnownSound, out var voice, out why)) || !netGuest) break;
                    if (voice.name.Length > 0) Sfx.Voice(voice.name, voice.volume);
                    else Sfx.StopVoice();
                    break;
                case Msg.Burst:
                    if (!(ok = NetCodec.TryBurst(m, out var burst, out why)) || !netGuest) break;
                    var fx = burst.effect switch { 1 => sparkFx, 2 => shockFx, 3 => smokeFx, _ => null };
                    if (fx != null)
                    {
                        fx.node.position = burst.position;
                        fx.Emit(burst.count, new Color(burst.r / 255f, burst.g / 255f, burst.b / 255f, burst.a / 255f));
                    }
                    break;
                case Msg.Tap:
                    if (!(ok = NetCodec.TryTap(m, out var tap, out why)) || !netHost) break;
                    if (tap.action) remoteControl.frame.action = true;
                    if (tap.special) remoteControl.frame.special = true;
                    if (tap.selwyn) remoteSelwyn = true;
                    break;
                case Msg.Card:
                    if (!(ok = NetCodec.TryCard(m, out var card, out why)) || !netHost) break;
                    if (duel && state == "CARD" && match.Remote(Math.Clamp(cardChooser, 0, 1)))
                        PickCard(Cards[Math.Clamp(card.index, 0, Cards.Length - 1)]);
                    break;
                case Msg.Rematch:
                    if (!(ok = NetCodec.TryRematch(m, out why)) || !netHost) break;
                    if (duel && state == "MATCH") NetRematch();
                    break;
                case Msg.Leave:
                    if (!(ok = NetCodec.TryLeave(m, out why))) break;
                    NetLost();
                    break;
                case Msg.Smash:
                    if (!(ok = NetCodec.TrySmash(m, out var smash, out why)) || !netGuest || cardProps == null) break;
                    var group = cardProps.Find(smash.group == 1 ? "GoalBoards" : "Barriers");
                    // A board the goal's break already sent flying (the guest breaks the goal itself) flies once.
                    if (group == null || smash.child >= group.ChildCount || !group.GetChild(smash.child).activeSelf) break;
                    Sfx.Silent = true;
                    Smash(group.GetChild(smash.child), smash.position, smash.up);
                    break;
                case Msg.BreakGoal:
                    if (!(ok = NetCodec.TryBreakGoal(m, out var broke, out why)) || !netGuest) break;
                    Sfx.Silent = true;
                    BreakGoal(broke.position);
                    break;
                default:
                    why = "";
                    break;
            }
            if (!ok)
            {
                refusedMessages++;
                Log.Info("NET_REFUSED " + code + ": " + why);
            }
        }
        finally { Sfx.Silent = false; }
    }

    /// <summary>The newest fast body: the guest's stick on the host, the host's snapshot on the guest.</summary>
    void ReceiveFast(byte[] buffer, int length)
    {
        if (length <= 0) return;
        var body = buffer.AsSpan(0, length);
        if (netHost && body[0] == (byte)Msg.Pad)
        {
            if (NetCodec.TryPad(body, out var pad, out _)) remoteControl.frame.move = new Vec2(pad.x, pad.y);
        }
        else if (netGuest && body[0] == (byte)Msg.Snap)
        {
            // Kept until the duel frame applies it; a newer one replaces it.
            body.CopyTo(latestSnap);
            latestSnapLength = length;
            CountSnapIn();
        }
    }

    // ---- the host's relays ----

    bool hooked;

    /// <summary>Hangs (or takes off) the host's relays on the sound system's events.</summary>
    public void HookNet(bool on)
    {
        if (on == hooked) return;
        hooked = on;
        if (on) { Sfx.Played += RelaySound; Sfx.Spoke += RelayVoice; }
        else { Sfx.Played -= RelaySound; Sfx.Spoke -= RelayVoice; }
    }

    void RelaySound(string name, float volume, float pitch)
    {
        if (!netHost || !duel || name.StartsWith("ui_", StringComparison.Ordinal)) return;
        NetCodec.WriteSfx(outW, name, volume, pitch);
        SendReliable();
    }

    void RelayVoice(string? name, float volume)
    {
        if (!netHost || !duel) return;
        NetCodec.WriteVoice(outW, name ?? "", volume);
        SendReliable();
    }

    /// <summary>A burst on the host goes to the guest too, as its effect's kind.</summary>
    public void NetBurst(ParticleSystem? ps, Vec3 at, int count, Color c)
    {
        if (!netHost || !duel || ps == null) return;
        int kind = ps == sparkFx ? 1 : ps == shockFx ? 2 : ps == smokeFx ? 3 : 0;
        if (kind == 0) return;
        NetCodec.WriteBurst(outW, kind, at, count, c.r, c.g, c.b, c.a);
        SendReliable();
    }

    /// <summary>A card prop smashed by the beam on the host, replayed on the guest by group and index.</summary>
    public void NetSmash(Node node, Vec3 at, float up)
    {
        var parent = node.Parent;
        if (!netHost || parent == null) return;
        int index = 0;
        while (index < parent.ChildCount && parent.GetChild(index) != node) index++;
        NetCodec.WriteSmash(outW, parent.name == "Barriers" ? 0 : 1, index, at, up);
        SendReliable();
    }

    public void NetBreakGoal(Vec3 at)
    {
        if (!netHost) return;
        NetCodec.WriteBreakGoal(outW, at);
        SendReliable();
    }
}
