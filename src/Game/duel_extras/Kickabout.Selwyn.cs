using System.Globalization;

namespace Kickabout;

// The purple beam special: once per match each attacker may call Selwyn, whose beam always scores.
// The attempt leaves play for "SELWYN": a cut-scene over the pitch, the charge in his hand, then the
// beam along the grass, knocking away whatever stands in its way and tearing the goal out. The
// destruction and the hit stops are in Kickabout.Smash.cs.
public partial class Kickabout
{
    public const float SelwynBehind = 2.4f;
    public const float SelwynChargeTime = 1.6f;
    public const float PurpleSpeed = 28f;
    public const float PurpleRadius = 1.6f;
    public const float PurpleReach = 3.2f;
    public const float SelwynVideoPace = 0.75f;
    public const float SelwynRedAt = 1.5f;
    public const bool CpuUsesSelwyn = true;

    static readonly Color PurpleSpark = new(0.8f, 0.5f, 1f, 1f);

    public readonly bool[] selwynUsed = new bool[2];
    public bool selwynRequest;
    public float selwynCpuAt = 0.4f;
    /// <summary>0 off, 1 cut-scene, 2 charge, 3 flight.</summary>
    public int selwynPhase;
    /// <summary>Real seconds in the current phase.</summary>
    public float selwynT;
    public bool selwynVideoOn, selwynVideoStarted, selwynRuboSaid;
    public VideoPlayer? selwynVideo;
    /// <summary>Where the cut-scene is looked up; a test points it elsewhere to play without it.</summary>
    public string selwynVideoPath = "Video/selwyn_intro";
    /// <summary>The last video time seen while it played (the player forgets it when it stops).</summary>
    public float selwynVideoTime;
    public Node? selwyn;
    public Runner? selwynRun;
    Node? selwynHandBone;
    public Node? purple, trench;
    public Vec3 purpleFrom, purpleDir;
    public float purpleTravel;
    public readonly List<Defender> selwynHit = new();
    public bool selwynLaughDue, selwynLaughOn;
    // Development aids; the game itself never sets them.
    public bool selwynShots, testSelwyn;
    public int selwynShot;

    public bool SelwynReady(int side) => !selwynUsed[side] && !tolvanRound;

    /// <summary>The purple beam button: this machine's person runs the ball and may still call him.</summary>
    public bool SelwynButtonShown => duel && humanAttack && state == "PLAY" && !paused && SelwynReady(match.Attacker);

    public void ResetSelwynMatch() => selwynUsed[0] = selwynUsed[1] = false;

    /// <summary>At each attempt's start: whatever the last beam broke or hid comes back.</summary>
    public void ResetSelwynAttempt()
    {
        ClearSelwyn();
        selwynCpuAt = Rng.Shared.Range(0.25f, 0.55f);
        // Ready before it is needed: preparing a video in the middle of play would stall the frame.
        if (SelwynReady(match.Attacker)) PrepareSelwynVideo();
    }

    /// <summary>The beam's marks on the scene go: pieces destroyed, hidden props and the goal shown again.</summary>
    void ClearSelwyn()
    {
        selwynRequest = false;
        selwynPhase = 0;
        goalBroken = false;
        selwyn?.SetActive(false);
        purple?.SetActive(false);
        trench?.SetActive(false);
        foreach (var b in goalBits) Kill(b.node);
        goalBits.Clear();
        foreach (var o in selwynHidden) if (!o.IsDestroyed) o.SetActive(true);
        selwynHidden.Clear();
        goalTf?.SetActive(true);
        referee?.SetActive(true);
        kicker?.SetActive(true);
        selwynLaughDue = selwynLaughOn = false;
    }

    /// <summary>Leaving the duel: nothing of the beam may outlive it (the goal frame's collision stays live).</summary>
    void LeaveSelwyn()
    {
        StopSelwynVideo();
        Sfx.StopVoice();
        ClearSelwyn();
        if (flameFx != null) flameFx.rateOverDistance = 0;
    }

    /// <summary>First in every step of play; true when the special starts (the step then does nothing else).</summary>
    public bool TrySelwyn()
    {
        int side = match.Attacker;
        if (!SelwynReady(side))
        {
            selwynRequest = false;
            return false;
        }
        if (Platform.IsDevelopment && testSelwyn && humanAttack) selwynRequest = true;
        bool request;
        if (humanAttack) request = selwynRequest;
        else if (remoteAttack) request = remoteSelwyn;
        else if (match.Human(side) || !CpuUsesSelwyn || ball == null) request = false; // a bot on a person's side asks for nothing
        else request = LanePosition(ball.position).y > duelLength * selwynCpuAt && Rng.Shared.Value < 0.005f;
        selwynRequest = remoteSelwyn = false;
        if (!request) return false;
        StartSelwyn(side);
        return true;
    }

    public void StartSelwyn(int side)
    {
        selwynUsed[side] = true;
        state = "SELWYN";
        selwynPhase = 1;
        selwynT = 0;
        stateT = 0;
        replayed = true;
        worldScale = 1;
        Time.timeScale = 1;
        // A shout or a flying fist ends with the play: the beam has the scene to itself.
        shouting = flying = null;
        Sfx.StopVoice();
        foreach (var d in defenders) d.ring?.SetActive(false);
        referee?.SetActive(false);
        kicker?.SetActive(false);
        var at = ball != null ? LanePosition(ball.position) : Vec2.zero;
        Log.Info($"DUEL_SELWYN {match.names[side]} uses GLIMMER PURPLE at {at}");
        selwynVideoOn = selwynRuboSaid = false;
        selwynVideoTime = 0;
        Sfx.Play("slowmo_in", 0.8f, 0.7f, 0f);
    }

    // ---- the cut-scene ----

    public void PrepareSelwynVideo()
    {
        if (selwynVideo != null) return;
        var clip = Resources.LoadVideo(selwynVideoPath);
        if (clip == null) return;
        selwynVideo = new VideoPlayer
        {
            clip = clip, isLooping = false, alpha = 0, playbackSpeed = SelwynVideoPace,
        };
        selwynVideo.Prepare();
    }

    public bool StartSelwynVideo()
    {
        PrepareSelwynVideo();
        if (selwynVideo == null) return false;
        selwynVideo.alpha = 1;
        selwynVideoStarted = false;
        selwynVideo.Play();
        return true;
    }

    /// <summary>Stops and forgets the player, so the backend lets go of its frame texture.</summary>
    public void StopSelwynVideo()
    {
        selwynVideo?.Stop();
        selwynVideo = null;
    }

    /// <summary>The clip's length, or 0 when the player reports none it can be bounded by.</summary>
    float SelwynClipLength
    {
        get
        {
            double l = selwynVideo?.length ?? 0;
            return double.IsFinite(l) && l > 0 ? (float)l : 0;
        }
    }

    /// <summary>Every frame of "SELWYN", with the unscaled frame time.</summary>
    public void UpdateSelwyn(float udt)
    {
        selwynT += udt;
        switch (selwynPhase)
        {
            case 1:
                if (!CutScene()) return;
                break;
            case 2:
                ChargeSelwyn(udt);
                break;
            case 3:
                if (!HitStopping) FlyPurple(udt);
                break;
        }
        UpdateGoalBits(udt);
        foreach (var d in defenders)
        {
            if (d.knocked)
            {
                Fly(d.t, ref d.fly, ref d.spin, udt);
                if (d.run != null) d.run.speed = 0;
            }
            d.run?.AdvancePose(udt);
        }
        if (keeperKnocked && keeper != null) Fly(keeper, ref keeperFly, ref keeperSpin, udt);
        keeperRun?.AdvancePose(udt);
        selwynRun?.AdvancePose(udt);
    }

    /// <summary>Phase 1; true on the frame it hands over to the charge, false while it waits.</summary>
    bool CutScene()
    {
        if (!selwynVideoOn)
        {
            selwynVideoOn = true;
            if (!StartSelwynVideo())
            {
                BeginSelwynPitch();
                return false;
            }
            Sfx.Voice("selwyn_azu", 1f);
        }
        var v = selwynVideo;
        float clipLength = SelwynClipLength;
        if (v != null && v.isPlaying)
        {
            selwynVideoTime = (float)v.time;
            if (selwynVideoTime > 0.05f) selwynVideoStarted = true;
        }
        if (selwynVideoStarted && !selwynRuboSaid && selwynVideoTime >= SelwynRedAt)
        {
            selwynRuboSaid = true;
            Sfx.Voice("selwyn_rubo", 1f);
        }
        // The player stops itself after this update once its last frame is due, and that frame would
        // show the old camera under no video: the charge takes over on the frame the clip runs out.
        bool runsOut = selwynVideoStarted && v != null && v.isPlaying && clipLength > 0 &&
                       selwynVideoTime + Time.unscaledDeltaTime * SelwynVideoPace >= clipLength;
        bool over = runsOut || (selwynVideoStarted && (v == null || !v.isPlaying)) || selwynT > clipLength / SelwynVideoPace + 1.5f;
        if (!over) return false;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "DUEL_SELWYN cinematic shown {0:F2} s (clip {1:F2} of {2:F2})",
            selwynT, selwynVideoTime, clipLength));
        StopSelwynVideo();
        BeginSelwynPitch();
        SelwynShot("cut");
        return true;
    }

    // ---- the charge ----

    /// <summary>Flat towards the goal's middle, or straight down the lane when the goal line is almost reached.</summary>
    public Vec3 GoalWard(Vec3 from)
    {
        if ((goalGeometry.line - from.z) * dirZ > 0.5f)
        {
            var d = new Vec3(goalGeometry.centerX - from.x, 0, goalGeometry.line - from.z);
            if (d.sqrMagnitude > 1e-8f) return d.normalized;
        }
        return new Vec3(0, 0, dirZ);
    }

    /// <summary>Where the beam is held: in front of Selwyn's right hand, or where it would be without him.</summary>
    public Vec3 SelwynHand()
    {
        if (selwyn == null || !selwyn.activeSelf)
        {
            var b = ball?.position ?? Vec3.zero;
            var p = b - purpleDir * 1.5f;
            return new Vec3(p.x, 1.35f, p.z);
        }
        selwynHandBone ??= FindBoneEndingWith(selwyn, "RightHand");
        if (selwynHandBone != null) return selwynHandBone.position + selwyn.forward * 0.55f;
        return selwyn.position + Vec3.up * 1.35f + selwyn.forward * 0.9f;
    }

    static Node? FindBoneEndingWith(Node n, string end)
    {
        if (n.name.EndsWith(end, StringComparison.Ordinal)) return n;
        for (int i = 0; i < n.ChildCount; i++)
            if (FindBoneEndingWith(n.GetChild(i), end) is { } f) return f;
        return null;
    }

    public void BeginSelwynPitch()
    {
        selwynPhase = 2;
        selwynT = 0;
        var b = ball?.position ?? Vec3.zero;
        var d = GoalWard(b);
        purpleDir = d;
        EnsureSelwynProps();
        if (selwyn != null)
        {
            selwyn.SetActive(true);
            var at = b - d * SelwynBehind;
            selwyn.position = new Vec3(at.x, 0, at.z);
            selwyn.rotation = Quat.LookRotation(d, Vec3.up);
            selwynRun?.ResetPose();
            selwynRun?.PlaySlice("Cast", 0, 0.55f, 1.6f, 0.5f, 1.5f);
        }
        var hand = SelwynHand();
        if (purple != null)
        {
            purple.SetActive(true);
            purple.localScale = Vec3.zero;
            purple.position = hand;
        }
        purpleFrom = hand;
        purpleDir = d;
        Burst(shockFx, hand, 1, new Color(0.6f, 0.2f, 1f, 1f));
        Sfx.Play("dash_zap", 0.9f, 0.6f, 0f);
        shake = 0;
        Sfx.Voice("selwyn_violo", 1f);
        if (cam != null && SelwynView(out var camAt, out var look, out _))
        {
            cam.position = camAt;
            cam.LookAt(look);
        }
    }

    /// <summary>Selwyn (when his rigged model ships), the beam and its scar, made on first use.</summary>
    public void EnsureSelwynProps()
    {
        if (selwyn == null && Cast.IsMixamo("Selwyn"))
        {
            selwyn = SpawnCharacter("Selwyn");
            World.Add(selwyn);
            selwynRun = Animate(selwyn, "Selwyn", "Idle", "Run");
            selwyn.SetActive(false);
        }
        if (purple == null)
        {
            purple = RequiredModel("Models/Selwyn/GlimmerPurple");
            World.Add(purple);
            DressPurple(purple);
            purple.SetActive(false);
            trench = RequiredModel("Models/Selwyn/PurpleTrench");
            World.Add(trench);
            DressPurple(trench);
            trench.SetActive(false);
        }
    }

    /// <summary>The beam's materials glow by their names: a hot core, a dark floor, an additive shell.</summary>
    public static void DressPurple(Node t)
    {
        foreach (var r in t.GetComponentsInChildren<MeshRenderer>())
        {
            r.castShadows = false;
            var mats = new Material[r.materials.Length];
            for (int i = 0; i < mats.Length; i++)
            {
                var m = r.materials[i].Clone();
                Color c;
                float s;
                if (m.name.Contains("Core", StringComparison.Ordinal)) { c = new Color(0.95f, 0.85f, 1f, 1f); s = 6f; }
                else if (m.name.Contains("Floor", StringComparison.Ordinal)) { c = new Color(0.05f, 0f, 0.1f, 1f); s = 0.2f; }
                else if (m.name.Contains("Shell", StringComparison.Ordinal))
                {
                    c = new Color(0.3f, 0f, 1f, 0.45f); s = 3.5f;
                    m.blend = BlendMode.Additive;
                    m.depthWrite = false;
                }
                else { c = new Color(0.6f, 0.25f, 1f, 1f); s = 3.5f; }
                m.shader = ShaderKind.Lit;
                m.color = c;
                m.receiveShadows = false;
                m.emission = new Color(c.r * s, c.g * s, c.b * s, s);
                mats[i] = m;
            }
            r.materials = mats;
        }
    }

    /// <summary>Phase 2: the beam grows in his hand; at the end it is launched at the goal's middle.</summary>
    public void ChargeSelwyn(float udt)
    {
        float before = selwynT - udt;
        float a = Mathf.Clamp01(selwynT / SelwynChargeTime);
        purpleFrom = SelwynHand();
        if (purple != null)
        {
            purple.position = purpleFrom;
            float s = MathF.Min(a * a, 1) * 1.35f + 0.15f;
            purple.localScale = new Vec3(s, s, s);
            purple.Rotate(Vec3.up, 400f * udt, worldSpace: true);
        }
        if (Rng.Shared.Value < 0.5f)
        {
            var rng = Rng.Shared;
            var off = new Vec3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            if (off.sqrMagnitude > 1) off = off.normalized;
            Burst(sparkFx, purpleFrom + off * (a * 1.6f), 2, new Color(0.7f, 0.35f, 1f, 1f));
        }
        if (before < 0.4f && selwynT >= 0.4f) SelwynShot("charge");
        if (before < 1.4f && selwynT >= 1.4f) SelwynShot("charged");
        if (selwynT < SelwynChargeTime) return;
        selwynT = 0;
        purpleTravel = 0;
        selwynPhase = 3;
        selwynHit.Clear();
        purpleFrom.y = 1.3f;
        purpleDir = GoalWard(purpleFrom);
        var ahead = new Vec3(0, 0, dirZ);
        float angle = MathF.Atan2(ahead.z * purpleDir.x - ahead.x * purpleDir.z, Vec3.Dot(ahead, purpleDir)) * Mathf.Rad2Deg;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "DUEL_SELWYN purple from x={0:F2} aimed at the goal's middle x={1:F2} ({2:F1} deg)",
            purpleFrom.x, goalGeometry.centerX, angle));
        if (trench != null)
        {
            trench.SetActive(true);
            trench.position = new Vec3(purpleFrom.x, 0.03f, purpleFrom.z);
            trench.rotation = Quat.LookRotation(-purpleDir, Vec3.up);
            trench.localScale = new Vec3(1, 1, 0.01f);
        }
        selwynRun?.Stop();
        selwynRun?.PlaySlice("Cast", 0.55f, 1f, 0.7f, 0.5f, 2f);
        if (purple != null) Burst(shockFx, purple.position, 1, new Color(0.8f, 0.5f, 1f, 1f));
        Sfx.Play("fire_launch", 1f, 0.8f, 0f);
        Sfx.Play("boss_punch_big", 0.9f, 0.7f, 0f);
        hitStopUntil = Time.unscaledTime + 0.12f;
    }

    // ---- the flight ----

    /// <summary>Phase 3: the beam flies along the grass; everything in its way goes.</summary>
    public void FlyPurple(float udt)
    {
        float before = selwynT - udt;
        purpleTravel += PurpleSpeed * udt;
        var P = purpleFrom + purpleDir * purpleTravel;
        if (purple != null)
        {
            purple.position = P;
            purple.Rotate(Vec3.up, 600f * udt, worldSpace: true);
            purple.localScale = new Vec3(1.9f, 1.9f, 1.9f);
        }
        if (ball != null) ball.position = new Vec3(P.x, MathF.Max(DuelR, P.y - 0.4f), P.z);
        if (trench != null)
        {
            var s = trench.localScale;
            trench.localScale = new Vec3(s.x, s.y, MathF.Max(purpleTravel, 0.01f));
        }
        if (Rng.Shared.Value < 0.7f)
            Burst(smokeFx, new Vec3(P.x + Rng.Shared.Range(-1.2f, 1.2f), 0.2f, P.z), 2, new Color(0.5f, 0.35f, 0.7f, 1f));
        if (before < 0.3f && selwynT >= 0.3f) SelwynShot("fly1");
        if (before < 0.8f && selwynT >= 0.8f) SelwynShot("fly2");
        var side = Vec3.Cross(Vec3.up, purpleDir);
        // Defenders within the beam's reach across and about its length along.
        foreach (var d in defenders)
        {
            if (d.knocked || d.hidden || selwynHit.Contains(d)) continue;
            BeamOffsets(d.t.position, P, side, out var across, out var along);
            if (MathF.Abs(across) >= PurpleReach || MathF.Abs(along) >= 1.5f) continue;
            selwynHit.Add(d);
            if (d.fake) { Poof(d); continue; }
            d.knocked = true;
            d.windupT = -1;
            d.slideT = -1;
            d.recoverT = 0;
            if (d.run != null) { d.run.Stop(); d.run.slide = 0; d.run.Play("Knocked"); }
            d.spin = 1200;
            d.fly = side * (across >= 0 ? 7f : -7f) + Vec3.up * 11f + purpleDir * 14f;
            Burst(sparkFx, d.t.position + Vec3.up, 24, PurpleSpark);
            Sfx.Play("boss_punch", 0.8f, 0.9f, 0.02f);
        }
        SmashWalls(P, side);
        if (!keeperKnocked && keeper != null)
        {
            BeamOffsets(keeper.position, P, side, out var across, out var along);
            if (MathF.Abs(along) < PurpleRadius)
            {
                keeperKnocked = true;
                kdState = 0;
                keeperDiveT = -1;
                if (keeperRun != null) { keeperRun.dive = 0; keeperRun.Stop(); keeperRun.Play("Knocked"); }
                keeperFly = side * (across >= 0 ? 5f : -5f) + Vec3.up * 12f + purpleDir * 16f;
                keeperSpin = 1400;
                Burst(sparkFx, keeper.position + Vec3.up, 30, PurpleSpark);
                Sfx.Play("boss_punch_big", 1f, 0.9f, 0f);
            }
        }
        if (!goalBroken && (goalGeometry.line - P.z) * dirZ < 1.2f)
        {
            BreakGoal(P);
            goalBroken = true;
            selwynBreakAt = selwynT;
            selwynLaughDue = true;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "DUEL_SELWYN goal hit at x={0:F2} (goal's middle {1:F2}, half opening {2:F2})",
                P.x, goalGeometry.centerX, goalGeometry.halfOpening));
        }
        if (goalBroken && selwynT - udt < selwynBreakAt + 0.25f && selwynT >= selwynBreakAt + 0.25f) SelwynShot("goal");
        if ((P.z - goalGeometry.line) * dirZ > 6f || purpleTravel > duelLength + 20f) EndSelwyn();
    }

    /// <summary>q's offset from the beam at P, across its path and along it, in the horizontal plane.</summary>
    void BeamOffsets(Vec3 q, Vec3 P, Vec3 side, out float across, out float along)
    {
        var d = new Vec3(q.x - P.x, 0, q.z - P.z);
        across = Vec3.Dot(side, d);
        along = Vec3.Dot(purpleDir, d);
    }

    /// <summary>The beam has gone through: the attempt ends as a goal, the ball lying in the torn-out net.</summary>
    public void EndSelwyn()
    {
        purple?.SetActive(false);
        if (ball != null)
        {
            var p = ball.position;
            ball.position = new Vec3(p.x, DuelR, goalGeometry.line + dirZ * 1.2f);
        }
        state = "PLAY";
        FinishDuelAttempt("GOAL!", true);
        resultVelocity = Vec3.zero;
        resultMotion = false;
        // Owed once per use: the goal break may already have asked for it.
        if (!selwynLaughOn) selwynLaughDue = true;
        Log.Info($"DUEL_SELWYN done: {selwynHit.Count} defenders, keeper {(keeperKnocked ? "down" : "standing")}, goal {(goalBroken ? "torn out" : "left")}, {selwynHidden.Count} props smashed");
    }

    // ---- camera and laugh ----

    /// <summary>The camera while Selwyn charges (close on him) and while the beam flies (chasing it).</summary>
    public bool SelwynView(out Vec3 at, out Vec3 look, out float fov)
    {
        at = look = Vec3.zero;
        fov = 58;
        if (state != "SELWYN" || selwynPhase < 2) return false;
        var D = purpleDir.sqrMagnitude > 0.5f ? purpleDir : new Vec3(0, 0, dirZ);
        if (selwynPhase == 3)
        {
            var beam = purple?.position ?? purpleFrom + purpleDir * purpleTravel;
            at = beam - D * 7f + new Vec3(3.5f, 2.4f, 0);
            look = beam + D * 6f;
            fov = 62;
            return true;
        }
        var E = selwyn != null && selwyn.activeSelf ? selwyn.position : purpleFrom - D * 0.9f;
        float sideX = E.x > goalGeometry.centerX ? -1 : 1;
        float k = Mathf.Clamp01(selwynT / SelwynChargeTime);
        k = k * k * (3 - 2 * k);
        float r = 3.4f - 0.8f * k;
        at = new Vec3(E.x + r * D.x + 2.6f * sideX, E.y + r * D.y + 0.7f + 0.3f * k, E.z + r * D.z);
        look = E + new Vec3(0, 1.25f, 0) + D * 0.7f;
        fov = 48;
        return true;
    }

    /// <summary>The result waits while the laugh is owed or still being spoken.</summary>
    public bool SelwynLaughHolds => selwynLaughDue || (selwynLaughOn && Sfx.Speaking);

    public void UpdateSelwynLaugh()
    {
        if (!selwynLaughDue || Sfx.Speaking) return;
        selwynLaughDue = false;
        selwynLaughOn = true;
        Sfx.Voice("selwyn_laugh", 1f);
        Log.Info("DUEL_SELWYN laugh in " + state);
    }

    /// <summary>
    /// A development screenshot of the beam's moments. The engine offers the game no capture call yet,
    /// so this only counts them; the host's -screenshot switch covers windowed runs meanwhile.
    /// </summary>
    public void SelwynShot(string what)
    {
        if (!Platform.IsDevelopment || !selwynShots) return;
        selwynShot++;
        Log.DevInfo(string.Format(CultureInfo.InvariantCulture, "SELWYN_SHOT {0:00} {1}", selwynShot, what));
    }
}
