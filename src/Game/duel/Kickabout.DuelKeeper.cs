namespace Kickabout;

// The duel keeper, played by the computer or by a person: the guard spot, the read of the shot and
// the dive as a slice of a root-motion clip scaled by a reach factor; the person's walk inside the
// goal area, the armed dive and super save that fire at the right moment, the one slow-motion
// moment per attempt, and the goal-area marker.
public partial class Kickabout
{
    public const float KeeperSpeed = 4.6f;
    public const float HumanKeeperSpeed = 6.2f;
    public const float DiveHandsTime = 0.6f;
    public const float GoalAreaHalf = 9.16f;
    public const float GoalAreaDepth = 5.5f;

    /// <summary>0 standing, 1 diving.</summary>
    public int kdState;
    public Vec3 kdStart;
    public Quat kdRot = Quat.identity;
    /// <summary>Reach: the scale of the dive clip's sideways travel.</summary>
    public float kdScale = 1;
    public bool keeperSuper;
    /// <summary>Seconds the computer keeper has seen the ball coming.</summary>
    public float keeperReact;
    public Vec3 humanVel;
    public bool diveSet, diveSetSuper, diveSetByStick;
    public float diveSetSide;
    public bool keeperSlowDone;
    public float superSaveAt = -100;
    public Node? keeperZone;
    /// <summary>The automatic stick's dive moment for this attempt; below 0 until drawn.</summary>
    public float testDiveAt = -1;

    float GoalCentreLane => goalGeometry.centerX * dirZ;

    /// <summary>One step of the computer keeper.</summary>
    public void CpuKeeper(float dt)
    {
        if (KeeperMotion() || keeper == null || ball == null) return;
        float c = GoalCentreLane, h = GoalHalf;
        var b = LanePosition(ball.position);
        var k = LanePosition(keeper.position);
        // 2. Guard spot.
        float aim = Mathf.Clamp(c + 0.45f * (b.x - c), c - h + 0.7f, c + h - 0.7f);
        float nx = Mathf.MoveTowards(k.x, aim, 0.8f * KeeperSpeed * dt);
        keeper.position = LaneToWorld(new Vec2(nx, k.y), keeper.position.y);
        // 3.
        FaceBall(dt);
        if (keeperRun != null) keeperRun.speed = MathF.Abs(nx - k.x) / MathF.Max(dt, 0.0001f);
        // 4. Only a ball coming at the goal from close enough is read.
        float d = KeeperLineY - b.y;
        if (!(d > 0 && d < 16)) { keeperReact = 0; return; }
        // 5. Reaction time.
        keeperReact += dt;
        if (keeperReact < 0.42f) return;
        // 6.
        if (keeperReadBias == 0) keeperReadBias = Rng.Shared.Range(-1f, 1f);
        // 7. Where he thinks it crosses, misread by his bias.
        float T = d / MathF.Max(ballForward, 1);
        float r = b.x + lateral * dirZ * T + keeperReadBias * Mathf.Clamp(ballForward / 14f, 0.3f, 1f) * 1.5f;
        float g = r - nx;
        // 8. Going wide, or coming straight at him.
        if (MathF.Abs(r - c) > h + 0.3f || MathF.Abs(g) < 0.6f) return;
        // 9. Super or not, and when.
        bool super;
        if (duelSaveUsed)
        {
            if (T > DiveHandsTime + 0.05f) return;
            super = false;
        }
        else if (MathF.Abs(g) > 2.5f)
        {
            if (T > 0.78f * DiveHandsTime + 0.05f) return;
            super = true;
        }
        else if (T < 0.8f * DiveHandsTime) super = true;
        else if (T <= DiveHandsTime + 0.05f) super = false;
        else return;
        // 10.
        float side = g < 0 ? 1 : -1;
        float p = keeperRun?.DriftPeakX(DiveClipFor(side), 0.07f, 1f) ?? 0;
        float reach = Mathf.Clamp((MathF.Abs(g) - 0.35f) / MathF.Max(MathF.Abs(p), 1), 0.5f, 1.05f);
        // 11.
        Log.Info($"DUEL_KEEPER dive: ball y={b.y:F1} arrive={T:F2}s cross={r:F2} keeper={nx:F2} gap={g:F2} super={super}");
        KeeperDive(side, super, reach, 1);
    }

    /// <summary>One step of a person's keeper: walk, arm a dive or super save, and fire it in time.</summary>
    public void HumanKeeper(Vec2 move, ControlFrame flags, float dt)
    {
        if (KeeperMotion() || keeper == null || ball == null) return;
        float c = GoalCentreLane, h = GoalHalf;
        var b = LanePosition(ball.position);
        var k = LanePosition(keeper.position);
        // 2. Where the ball will cross when it reaches him.
        float d = k.y - b.y;
        float T = MathF.Max(d, 0) / MathF.Max(ballForward, 1);
        float px = PredictX(T) * dirZ;
        px = k.y > duelLength - 1.9f ? Mathf.Clamp(px, c - (h - 0.3f), c + (h - 0.3f)) : Mathf.Clamp(px, c - GoalAreaHalf, c + GoalAreaHalf);
        float g = px - k.x;
        // 3.
        KeeperBulletTime(T);
        // 4. Arming.
        bool super = flags.special && !duelSaveUsed;
        if ((super || flags.action) && !diveSet)
        {
            diveSet = true;
            diveSetSuper = super;
            humanVel = Vec3.zero;
            diveSetByStick = MathF.Abs(move.x) > 0.25f;
            diveSetSide = diveSetByStick ? MathF.Sign(move.x) : g < 0 ? 1 : -1;
            Log.Info($"DUEL_DIVE_SET side={diveSetSide} super={super} arrive={T:F2}s gap={g:F2}");
        }
        // 5.
        FaceBall(dt);
        // 6. An armed dive waits for the ball.
        if (diveSet)
        {
            if (keeperRun != null) keeperRun.speed = 0;
            float H = diveSetSuper ? 0.78f * DiveHandsTime : DiveHandsTime;
            if (d > 0 && T > H + 0.02f) return;
            diveSet = false;
            if (!diveSetByStick && MathF.Abs(g) < 0.55f && !diveSetSuper)
            {
                Log.Info("DUEL_BLOCK it comes straight at him: he stays big");
                return;
            }
            float reach = 1;
            if (diveSetSide == (g < 0 ? 1 : -1))
            {
                float p = keeperRun?.DriftPeakX(DiveClipFor(diveSetSide), 0.07f, 1f) ?? 0;
                reach = Mathf.Clamp((MathF.Abs(g) - 0.35f) / MathF.Max(MathF.Abs(p), 1), 0.3f, diveSetSuper ? 1.25f : 1.05f);
            }
            KeeperDive(diveSetSide, diveSetSuper, reach, Mathf.Clamp01(T / H));
            return;
        }
        // 7. Walking inside the goal area, the stick seen from behind him.
        var m = move.sqrMagnitude > 1 ? move.normalized : move;
        var want = CamMove(m) * HumanKeeperSpeed;
        float rate = want.magnitude > humanVel.magnitude ? 40 : 55;
        humanVel = Vec3.MoveTowards(humanVel, want, rate * dt);
        var next = LanePosition(keeper.position + humanVel * dt);
        next = new Vec2(Mathf.Clamp(next.x, c - GoalAreaHalf + 0.4f, c + GoalAreaHalf - 0.4f),
                        Mathf.Clamp(next.y, GoalLineY - GoalAreaDepth + 0.3f, KeeperLineY));
        keeper.position = LaneToWorld(next, keeper.position.y);
        if (keeperRun != null) keeperRun.speed = humanVel.magnitude;
    }

    void FaceBall(float dt)
    {
        var to = Flat(ball!.position - keeper!.position);
        if (to.magnitude > 0.1f)
            keeper.rotation = Quat.Slerp(keeper.rotation, Quat.LookRotation(to, Vec3.up), 1f - MathF.Exp(-8f * dt));
    }

    /// <summary>While a dive runs, the keeper follows the clip's travel, its sideways part scaled by the reach.</summary>
    public bool KeeperMotion()
    {
        if (kdState != 1 || keeper == null) return false;
        var run = keeperRun;
        var drift = run?.DriftLocal ?? Vec2.zero;
        keeper.position = kdStart + kdRot * new Vec3(drift.x * kdScale, 0, drift.y);
        if (run == null || run.SliceDone)
        {
            kdState = 0;
            keeperDiveT = -1;
            run?.Stop();
        }
        return true;
    }

    /// <summary>Starts a dive to the keeper's own side (+1 is lane -x).</summary>
    public void KeeperDive(float sideLocal, bool super, float reach, float pace)
    {
        if (keeper == null) return;
        var clip = DiveClipFor(sideLocal);
        kdStart = keeper.position;
        kdRot = keeper.rotation;
        kdScale = reach;
        keeperSuper = super;
        kdState = 1;
        keeperDiveT = 0;
        keeperReact = 0;
        var drift = Vec2.zero;
        if (keeperRun != null)
        {
            keeperRun.Stop();
            keeperRun.speed = 0;
            keeperRun.PlaySlice(clip, 0.07f, 1f, (super ? 1.1f : 1.5f) * MathF.Max(pace, 0.3f), 0.9f, 3f);
            drift = keeperRun.DriftTotal;
        }
        var from = LanePosition(keeper.position);
        Log.Info($"DUEL_DIVE {clip} side={sideLocal} reach={reach:F2} drift={drift} from lane={from}");
        if (super)
        {
            duelSaveUsed = true;
            superSaveAt = Time.unscaledTime;
            var above = keeper.position + new Vec3(0, 1.2f, 0);
            var gold = new Color(1, 0.85f, 0.3f, 1);
            Burst(shockFx, above, 1, gold);
            Burst(sparkFx, above, 24, gold);
            Sfx.Play("dash_zap", 0.9f, 0.8f, 0.06f);
        }
        Sfx.Play("dash_whoosh", 0.6f, 1.2f, 0.06f);
    }

    /// <summary>The dive clip that travels further to that side, or by name when neither travels.</summary>
    public string DiveClipFor(float sideLocal)
    {
        if (keeperRun == null) return sideLocal > 0 ? "DiveR" : "DiveL";
        float a = keeperRun.DriftOf("DiveR", 0.07f, 1f).x, b = keeperRun.DriftOf("DiveL", 0.07f, 1f).x;
        if (MathF.Abs(a) > 0.3f || MathF.Abs(b) > 0.3f) return a * sideLocal >= b * sideLocal ? "DiveR" : "DiveL";
        return sideLocal > 0 ? "DiveR" : "DiveL";
    }

    /// <summary>Once per attempt, for a person in goal: the world slows as the shot comes in.</summary>
    public void KeeperBulletTime(float arrive)
    {
        if (keeperSlowDone || arrive < 0.3f || arrive > 0.95f) return;
        keeperSlowDone = true;
        worldScale = 0.6f;
        slowUntil = simClock + 0.5f;
        Sfx.Play("slowmo_in", 0.5f, 1f, 2.5f);
    }

    /// <summary>The goal-area marker, shown while a person on this machine keeps goal.</summary>
    public void ShowKeeperZone(bool on)
    {
        if (on && keeperZone == null)
        {
            keeperZone = RequiredModel("Models/World/KeeperZone");
            World.Add(keeperZone);
            foreach (var r in keeperZone.GetComponentsInChildren<MeshRenderer>()) r.castShadows = false;
        }
        if (keeperZone == null) return;
        keeperZone.position = new Vec3(goalGeometry.centerX, 0, goalZ);
        keeperZone.rotation = Quat.LookRotation(new Vec3(0, 0, dirZ));
        keeperZone.SetActive(on);
        if (on)
        {
            var at = keeperZone.position;
            var kp = keeper?.position ?? Vec3.zero;
            Log.Info(FormattableString.Invariant($"DUEL_ZONE at {at} keeper {kp} goal line z={goalZ} centre x={goalGeometry.centerX}"));
        }
    }
}
