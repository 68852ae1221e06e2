namespace Kickabout;

// Snapshots: in a LAN duel only the host simulates. Up to 62 times a second it packs the match, its
// camera, what is shown and the pose of every moving node and character into one fast packet; the
// guest applies the newest, glides its copies of the nodes towards it and animates the characters
// from their clocks, and sends its own stick and taps back.
public partial class Kickabout
{
    public const float SnapEvery = 1f / 62f;
    public const int SnapLimit = NetLink.MaxFastBody;

    /// <summary>The nodes a snapshot carries, in its order, and whether each carries its scale.</summary>
    public readonly List<(Node? node, bool withScale)> netBodies = new();
    public readonly List<Runner?> netRunners = new();
    public float snapAt = -100;
    /// <summary>Guest: the newest snapshot not yet applied (code byte included), and its length; -1 when none.</summary>
    public readonly byte[] latestSnap = new byte[NetLink.FastBufSize];
    public int latestSnapLength = -1;
    public int guestSerial = -1;
    public readonly List<Vec3> tgtPos = new(), tgtScale = new();
    public readonly List<Quat> tgtRot = new();
    public readonly List<bool> tgtOn = new();
    public Vec3 hostCamPos;
    public Quat hostCamRot = Quat.identity;
    public float hostCamFov = 58;
    public float netTimeScale = 1;
    public bool snapNow;
    public Vec2 guestMove;
    public bool guestReplay, guestReplayOk, guestVideo, guestCounted;
    /// <summary>After the host's start, an old match's end can still be in flight: skip those until a new state arrives.</summary>
    public bool guestSkipMatch;
    /// <summary>Snapshots dropped as garbled or cut short.</summary>
    public int badSnaps;

    /// <summary>The node and runner lists, built the same way on both machines from the same start.</summary>
    public void NetLists()
    {
        netBodies.Clear();
        netRunners.Clear();
        netBodies.Add((ball, false));
        netBodies.Add((keeper, false));
        netBodies.Add((kicker, false));
        netBodies.Add((referee, false));
        foreach (var d in defenders)
        {
            netBodies.Add((d.t, false));
            netBodies.Add((d.ring, true));
            netBodies.Add((d.arm, true));
            netBodies.Add((d.fist, true));
        }
        netBodies.Add((selwyn, false));
        netBodies.Add((purple, true));
        netBodies.Add((trench, true));
        netRunners.Add(keeperRun);
        netRunners.Add(kickerRun);
        netRunners.Add(refereeRun);
        foreach (var d in defenders) netRunners.Add(d.run);
        netRunners.Add(selwynRun);
    }

    /// <summary>A play state as it travels: its place in the duel's states, 255 for any other.</summary>
    static byte StateIndex(string s)
    {
        int i = Array.IndexOf(DuelStates, s);
        return i >= 0 ? (byte)i : (byte)255;
    }

    /// <summary>Host, at the end of each duel frame: one snapshot, at most 62 a second.</summary>
    public void SendSnap()
    {
        if (!netHost || !guestHere || !duel) return;
        if (netAuto == "host" && state == "MATCH" && stateT > 4) { NetRematch(); return; }
        float now = Time.unscaledTime;
        if (now - snapAt < SnapEvery) return;
        snapAt = now;
        var w = outW.Begin(Msg.Snap);
        w.Byte((byte)attemptSerial).Byte(StateIndex(state)).Float(stateT).Float(Time.timeScale)
         .Byte((byte)match.attempt).Byte((byte)match.goals[0]).Byte((byte)match.goals[1])
         .Byte((byte)duelCard).Byte((byte)cardChooser).Byte((byte)selwynPhase).Float(selwynT);
        int flags = (duelDashUsed ? 1 : 0) | (duelSaveUsed ? 2 : 0) | (airborne ? 4 : 0) | (selwynUsed[0] ? 8 : 0) | (selwynUsed[1] ? 16 : 0) | (keeperKnocked ? 32 : 0);
        w.Byte((byte)flags).Float(duelClock).Float(energy).Float(shake).Float(lateral).String(duelOutcome)
         .Float(now - bannerAt).Float(now - superSaveAt).Float(now - fakeAt).Float(now - boardAt).Float(now - dashReadyAt);
        w.V3(cam?.position ?? Vec3.zero).Q(cam?.rotation ?? Quat.identity).Float(camera?.fieldOfView ?? 58);
        int dmask = 0;
        for (int i = 0; i < defenders.Count && i < 16; i++) if (!defenders[i].hidden) dmask |= 1 << i;
        int omask = 0;
        for (int i = 0; i < orbs.Count && i < 8; i++) if (orbs[i].activeSelf) omask |= 1 << i;
        w.UInt16((ushort)dmask).Byte((byte)omask);
        NetLists();
        w.Byte((byte)netBodies.Count);
        foreach (var (node, withScale) in netBodies)
        {
            bool on = node != null && !node.IsDestroyed && node.activeSelf;
            w.Bool(on);
            if (!on) continue;
            w.V3(node!.position).Q(node.rotation);
            if (withScale) w.V3(node.localScale);
        }
        w.Byte((byte)netRunners.Count);
        foreach (var r in netRunners)
        {
            w.Bool(r != null);
            r?.WriteNet().Write(w);
        }
        // Too big for the fast channel: the link counts it and says so once.
        CountSnapSent(outW.Length);
        SendQuick();
    }

    // ---- the guest ----

    // What one snapshot says, read whole before any of it is applied: a packet cut short or garbled
    // changes nothing. The lists are kept and reused.
    struct SnapHead
    {
        public byte serial, stateIndex, attempt, goals0, goals1, card, chooser, phase, flags;
        public float stateT, timeScale, selwynT, clock, energy, shake, lateral;
        public string outcome;
        public float bannerAge, superAge, fakeAge, boardAge, dashAge;
        public Vec3 camPos;
        public Quat camRot;
        public float camFov;
        public ushort defenderMask;
        public byte orbMask;
    }

    readonly List<bool> snapOn = new();
    readonly List<Vec3> snapPos = new(), snapScale = new();
    readonly List<Quat> snapRot = new();
    readonly List<bool> snapHasRunner = new();
    readonly List<RunnerNet> snapRunner = new();

    /// <summary>Parses a whole snapshot; false (and nothing kept) when it is cut short, garbled or holds a non-finite number.</summary>
    bool ParseSnap(ReadOnlySpan<byte> bytes, out SnapHead h)
    {
        var r = new NetReader(bytes);
        h = default;
        if (r.Byte("code") != (byte)Msg.Snap) return false;
        h.serial = r.Byte(); h.stateIndex = r.Byte(); h.stateT = r.Float(); h.timeScale = r.Float();
        h.attempt = r.Byte(); h.goals0 = r.Byte(); h.goals1 = r.Byte();
        h.card = r.Byte(); h.chooser = r.Byte(); h.phase = r.Byte(); h.selwynT = r.Float(); h.flags = r.Byte();
        h.clock = r.Float(); h.energy = r.Float(); h.shake = r.Float(); h.lateral = r.Float();
        h.outcome = r.String(Outcomes, "outcome");
        h.bannerAge = r.Float(); h.superAge = r.Float(); h.fakeAge = r.Float(); h.boardAge = r.Float(); h.dashAge = r.Float();
        h.camPos = r.V3(); h.camRot = r.Q(); h.camFov = r.Float();
        h.defenderMask = r.UInt16(); h.orbMask = r.Byte();
        if (!r.Ok) return false;
        if (!(float.IsFinite(h.stateT) && float.IsFinite(h.timeScale) && float.IsFinite(h.selwynT) && float.IsFinite(h.clock) &&
              float.IsFinite(h.energy) && float.IsFinite(h.shake) && float.IsFinite(h.lateral) && float.IsFinite(h.bannerAge) &&
              float.IsFinite(h.superAge) && float.IsFinite(h.fakeAge) && float.IsFinite(h.boardAge) && float.IsFinite(h.dashAge) &&
              float.IsFinite(h.camFov) && Finite(h.camPos))) return false;
        NetLists();
        int n = r.Byte("bodies");
        snapOn.Clear(); snapPos.Clear(); snapRot.Clear(); snapScale.Clear();
        for (int i = 0; i < n && r.Ok; i++)
        {
            bool on = r.Bool();
            snapOn.Add(on);
            Vec3 p = Vec3.zero, s = Vec3.one;
            Quat q = Quat.identity;
            if (on)
            {
                p = r.V3(); q = r.Q();
                // The scale travels for the bodies our own list says carry one.
                if (i < netBodies.Count && netBodies[i].withScale) s = r.V3();
            }
            if (!Finite(p) || !Finite(s)) return false;
            snapPos.Add(p); snapRot.Add(q); snapScale.Add(s);
        }
        int m = r.Byte("runners");
        snapHasRunner.Clear(); snapRunner.Clear();
        for (int i = 0; i < m && r.Ok; i++)
        {
            bool present = r.Bool();
            snapHasRunner.Add(present);
            var rn = present ? RunnerNet.Read(ref r) : default;
            if (!rn.Finite) return false;
            snapRunner.Add(rn);
        }
        return r.Ok;
    }

    static bool Finite(Vec3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
    /// <summary>The outcome words a snapshot can carry, so reading one takes the word rather than making a new string.</summary>
    static readonly string[] Outcomes = { "", "GOAL!", "SAVED!", "TACKLED!", "GRABBED!", "ONE PUNCH!", "WIDE", "WALL", "MISS", "OUT", "TIME UP" };

    /// <summary>Guest: the newest snapshot, applied whole or not at all.</summary>
    public void ApplySnap(ReadOnlySpan<byte> bytes)
    {
        if (!ParseSnap(bytes, out var h))
        {
            if (badSnaps++ == 0) Log.Info("NET_BAD_SNAP " + bytes.Length + " bytes");
            return;
        }
        bool known = h.stateIndex < DuelStates.Length;
        // An old match's end still in flight after the host started the next one.
        if (guestSkipMatch)
        {
            if (known && DuelStates[h.stateIndex] == "MATCH") return;
            guestSkipMatch = false;
        }
        // A new attempt begins here first, so what the snapshot says lands on a fresh attempt.
        if (h.serial != guestSerial)
        {
            bool first = guestSerial == -1;
            guestSerial = h.serial;
            match.attempt = h.attempt;
            if (!first)
            {
                Sfx.Silent = true;
                try { BeginDuelAttempt(); }
                finally { Sfx.Silent = false; }
            }
            snapNow = true;
            guestReplay = false;
            int att = match.Attacker;
            string me = match.Human(att) ? "BALL" : match.Human(1 - att) ? "KEEPER" : "WATCHES";
            Log.Info($"NET_ATTEMPT {match.attempt + 1}: {match.names[att]} has the ball, this phone {me}");
        }
        match.attempt = h.attempt;
        match.goals[0] = h.goals0;
        match.goals[1] = h.goals1;
        if (known) state = DuelStates[h.stateIndex];
        stateT = h.stateT;
        if (state == "MATCH" && !guestCounted && match.Winner >= 0)
        {
            guestCounted = true;
            DuelMatch.SessionWins[match.Winner]++;
        }
        var card = h.card <= 3 ? (ChallengeCard)h.card : ChallengeCard.None;
        if (card != duelCard) { duelCard = card; ApplyCard(); }
        if (h.chooser <= 1) cardChooser = h.chooser;
        selwynPhase = h.phase;
        selwynT = h.selwynT;
        duelDashUsed = (h.flags & 1) != 0;
        duelSaveUsed = (h.flags & 2) != 0;
        airborne = (h.flags & 4) != 0;
        selwynUsed[0] = (h.flags & 8) != 0;
        selwynUsed[1] = (h.flags & 16) != 0;
        keeperKnocked = (h.flags & 32) != 0;
        duelClock = h.clock;
        energy = h.energy;
        shake = h.shake;
        lateral = h.lateral;
        duelOutcome = h.outcome;
        float now = Time.unscaledTime;
        bannerAt = now - h.bannerAge;
        superSaveAt = now - h.superAge;
        fakeAt = now - h.fakeAge;
        boardAt = now - h.boardAge;
        dashReadyAt = now - h.dashAge;
        hostCamPos = h.camPos;
        hostCamRot = h.camRot;
        hostCamFov = h.camFov;
        netTimeScale = h.timeScale;
        if (state != "REPLAY")
            for (int i = 0; i < defenders.Count && i < 16; i++)
            {
                bool hide = (h.defenderMask & (1 << i)) == 0;
                if (defenders[i].hidden == hide) continue;
                defenders[i].hidden = hide;
                Show(defenders[i], !hide);
            }
        // 8. The beam's props are made here too before their nodes are placed.
        if (state == "SELWYN" && selwynPhase > 1) EnsureSelwynProps();
        for (int i = 0; i < orbs.Count && i < 8; i++)
        {
            bool on = (h.orbMask & (1 << i)) != 0;
            if (orbs[i].activeSelf != on) orbs[i].SetActive(on);
            orbTaken[i] = !on;
        }
        int n = snapOn.Count;
        while (tgtPos.Count < n) { tgtPos.Add(Vec3.zero); tgtRot.Add(Quat.identity); tgtScale.Add(Vec3.one); tgtOn.Add(false); }
        for (int i = 0; i < n; i++)
        {
            tgtOn[i] = snapOn[i];
            if (!snapOn[i]) continue;
            tgtPos[i] = snapPos[i];
            tgtRot[i] = snapRot[i];
            if (i < netBodies.Count && netBodies[i].withScale) tgtScale[i] = snapScale[i];
        }
        for (int i = 0; i < snapRunner.Count && i < netRunners.Count; i++)
            if (snapHasRunner[i]) netRunners[i]?.ReadNet(snapRunner[i]);
        NoteSnapBall();
    }

    /// <summary>Guest: every carried node glides towards the host's pose, or jumps when it is far off.</summary>
    public void GuestPlace(float udt)
    {
        float glide = Mathf.Clamp01(1 - MathF.Exp(-30 * udt));
        int n = Math.Min(netBodies.Count, tgtOn.Count);
        for (int i = 0; i < n; i++)
        {
            var (node, withScale) = netBodies[i];
            if (node == null || node.IsDestroyed) continue;
            if (node.activeSelf != tgtOn[i]) node.SetActive(tgtOn[i]);
            if (!tgtOn[i]) continue;
            if (snapNow || (node.position - tgtPos[i]).sqrMagnitude > 4)
            {
                node.position = tgtPos[i];
                node.rotation = tgtRot[i];
            }
            else
            {
                node.position = Vec3.Lerp(node.position, tgtPos[i], glide);
                node.rotation = Quat.Slerp(node.rotation, tgtRot[i], glide);
            }
            if (withScale) node.localScale = tgtScale[i];
        }
        snapNow = false;
    }

    /// <summary>Guest, once a frame of a duel: send the stick and taps, apply the newest snapshot, show the host's world.</summary>
    void UpdateDuelGuest()
    {
        float udt = Time.unscaledDeltaTime;
        // 1.
        ReadInput(out _, out var hop);
        if (pressPause) { paused = !paused; Sfx.Play("ui_click", 0.7f, 1f, 0.06f); }
        if (pressCam && CamButtonShown) CycleKeeperCam();
        // 2.
        guestMove = paused ? Vec2.zero : moveInput;
        bool dash = pressDash, beam = pressFire;
        // 3. The automatic stick plays this side in the automatic modes.
        if (testDriver && netAuto != null && state == "PLAY")
        {
            humanControl.frame = default;
            TestStick(udt);
            guestMove = humanControl.frame.move;
            hop = humanControl.frame.action;
            dash = humanControl.frame.special;
            if (netAuto == "joinselwyn" && humanAttack && stateT > 1.5f && !selwynUsed[1]) beam = true;
        }
        // 4.
        if (!paused && state == "PLAY")
        {
            bool beamAsk = beam && humanAttack;
            if (hop || dash || beamAsk)
            {
                NetCodec.WriteTap(outW, hop, dash, beamAsk);
                SendReliable();
            }
        }
        // 5.
        if (pressDash && humanAttack && state == "PLAY" && duelDashUsed)
        {
            lockedAt = Time.unscaledTime;
            Sfx.Play("ui_locked", 0.6f, 1f, 0.06f);
        }
        // 6.
        if (!guestInMatch) return;
        // 7.
        if (latestSnapLength >= 0)
        {
            int n = latestSnapLength;
            latestSnapLength = -1;
            ApplySnap(latestSnap.AsSpan(0, n));
        }
        // 8.
        stateT += udt;
        Time.timeScale = netTimeScale;
        float wdt = udt * netTimeScale;
        // 9-10. Replays use the guest's own recording when it has one.
        if (state == "REPLAY")
        {
            if (!guestReplay)
            {
                guestReplay = true;
                Sfx.Silent = true;
                try { guestReplayOk = StartReplay(); }
                finally { Sfx.Silent = false; }
                state = "REPLAY";
            }
            if (!(guestReplayOk && UpdateReplay(udt))) { guestReplayOk = false; GuestPlace(udt); }
        }
        else
        {
            guestReplay = false;
            GuestPlace(udt);
            if (state == "PLAY") CountLag();
            foreach (var r in netRunners) r?.AdvancePose(wdt);
            if (state == "PLAY") RecordReplay(wdt);
        }
        // 11. The beam's cut-scene plays here on the guest's own clock; the goal's pieces fall on.
        if (state == "SELWYN" && selwynPhase == 1)
        {
            if (!guestVideo) { guestVideo = true; StartSelwynVideo(); }
        }
        else if (guestVideo) { guestVideo = false; StopSelwynVideo(); }
        if (goalBits.Count > 0) UpdateGoalBits(udt);
        // 12.
        AnimateProps(udt);
        Sfx.Crowd(state == "PLAY" ? 0.32f : 0.5f, netTimeScale);
        // 13. The own duel camera where this side's view matters, else the host's.
        if (state is "PLAY" or "READY" or "CARD" or "REPLAY") UpdateDuelCamera(udt);
        else if (cam != null)
        {
            float k = Mathf.Clamp01(1 - MathF.Exp(-12 * udt));
            cam.position = Vec3.Lerp(cam.position, hostCamPos, k);
            cam.rotation = Quat.Slerp(cam.rotation, hostCamRot, k);
            if (camera != null) camera.fieldOfView = Mathf.Lerp(camera.fieldOfView, hostCamFov, k);
        }
    }
}
