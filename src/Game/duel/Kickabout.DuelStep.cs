namespace Kickabout;

// The duel attacker's fixed step in the lane frame: steering, the attempt's one dash, the hop,
// crystals, the defence and keeper, and the first contact along the ball's path each step.
public partial class Kickabout
{
    public const float DashBase = 0.28f;
    public const float MaxPower = 3f;
    /// <summary>How far behind the goal line the net holds a duel goal.</summary>
    public const float DuelNetDepth = 1.6f;

    public float dashLength = DashBase;
    public float dashReadyAt = -100, lockedAt = -100;
    public float boardAt = -100;

    // The computer attacker's view, refilled each step into arrays kept between steps.
    public Vec2[] viewDefenders = Array.Empty<Vec2>();
    public int[] viewState = Array.Empty<int>();
    public readonly List<Vec2> viewPickups = new();

    // ---- the lane frame: x to the attacker's right, y from the start line towards the goal ----

    public Vec2 LanePosition(Vec3 p) => new(p.x * dirZ, dirZ * (p.z - startZ));
    public Vec3 LaneToWorld(Vec2 l, float y) => new(l.x * dirZ, y, startZ + l.y * dirZ);
    public Vec3 WorldMove(Vec2 p) => new(p.x * dirZ, 0, p.y * dirZ);
    public Vec3 CamForward => new(0, 0, -dirZ);
    public Vec3 CamRight => new(-dirZ, 0, 0);
    /// <summary>A stick value seen from behind the keeper as a world move.</summary>
    public Vec3 CamMove(Vec2 m) => CamRight * m.x + CamForward * m.y;
    public float KeeperLineY => duelLength - 0.9f;
    public float GoalLineY => (goalZ - startZ) * dirZ;

    public Vec3 ClampToField(Vec3 p)
    {
        var l = LanePosition(p);
        l = new Vec2(Mathf.Clamp(l.x, -duelHalfWidth, duelHalfWidth), Mathf.Clamp(l.y, -3, duelLength - 1.2f));
        return LaneToWorld(l, p.y);
    }

    /// <summary>One fixed step of 1/120 s of an attempt in play.</summary>
    public void DuelStep(float dt)
    {
        // 1.
        if (state != "PLAY" || ball == null || TrySelwyn()) return;
        // 2. Clocks and slow motion; steering keeps most of its pace in slow motion.
        simClock += dt;
        if (simClock >= slowUntil) worldScale = Mathf.MoveTowards(worldScale, 1, 3 * dt);
        Time.timeScale = worldScale;
        float w = dt * worldScale;
        float s = GameplayPhysics.SteeringStep(dt, worldScale);
        // 3.
        duelClock = MathF.Max(0, duelClock - dt);
        // 4. Input from whoever attacks.
        float steer;
        bool hop, dashTap;
        if (humanAttack || remoteAttack)
        {
            var f = humanAttack ? humanControl.frame : remoteControl.frame;
            steer = f.move.x; hop = f.action; dashTap = f.special;
        }
        else
        {
            var m = ballBrain.Think(BuildBallView(), dt);
            steer = m.steer; hop = m.hop; dashTap = m.dash;
        }
        float worldSteer = steer * dirZ;
        if (hop) jumpBuffered = JumpBuffer;
        if (dashTap)
        {
            if (!duelDashUsed) StartDuelDash(worldSteer);
            else if (humanAttack && dashT <= 0)
            {
                lockedAt = Time.unscaledTime;
                Sfx.Play("ui_locked", 0.6f, 1f, 0.06f);
            }
        }
        // 5. Bodies remember where they were, for this step's sweeps.
        foreach (var d in defenders) d.body?.SavePrevious();
        keeperBody?.SavePrevious();
        // 6.
        var p = ball.position;
        invulnT = MathF.Max(0, invulnT - dt);
        // 7. Sideways speed.
        if (dashT > 0)
        {
            dashT -= dt;
            lateral = dashDir * DashSpeed;
        }
        else
        {
            float target = Mathf.Clamp(worldSteer, -1, 1) * SteerSpeed;
            lateral = Mathf.MoveTowards(lateral, target, s * (MathF.Abs(worldSteer) < 0.01f ? 110f : 85f));
        }
        // 8.
        vel.z = dirZ * ballForward * (dashT > 0 ? 1.2f : 1f);
        // 9. Hop.
        if (jumpBuffered > 0 && !airborne) Jump();
        // 10. Height; a hop pressed just before landing fires on landing. The giant ball rests higher.
        float lift = DuelR - BallR;
        float height = p.y - lift, vy = vel.y;
        bool wasAir = airborne;
        GameplayPhysics.VerticalStep(ref height, ref vy, ref airborne, w);
        height += lift;
        vel.y = vy;
        if (wasAir && !airborne)
        {
            Sfx.Play("ball_bounce_grass", 0.45f, 1f, 0.15f);
            // The buffered hop leaves from the ground: the ball rests on the grass this step and
            // rises from there on the next, rather than keeping the height it fell from.
            if (jumpBuffered > 0) Jump();
        }
        jumpBuffered = MathF.Max(0, jumpBuffered - dt);
        // 11. Position.
        float r = DuelR;
        float x = p.x + s * lateral;
        if (MathF.Abs(x) > duelHalfWidth - r) { x = MathF.Sign(x) * (duelHalfWidth - r); lateral = 0; }
        var to = new Vec3(x, height, p.z + w * vel.z);
        ball.position = to;
        // 12. Crystals.
        int n = Math.Min(DuelOrbs.Length, orbs.Count);
        for (int i = 0; i < n; i++)
        {
            if (orbTaken[i]) continue;
            var o = orbs[i].position;
            float dx = o.x - to.x, dz = o.z - to.z, reach = DuelOrbValue[i] == 2 ? 1.1f : 0.9f;
            if (dx * dx + dz * dz < reach * reach && MathF.Abs(o.y - to.y) < 1.1f) DuelCollect(i);
        }
        // 13. The specials, then the defence and the keeper.
        UpdateAbilities(dt);
        UpdateDuelDefence(w);
        // 14.
        AdvanceBodies(w);
        // 15.
        ResolveDuelContact(p, ball.position, dt, s);
        // 16.
        if (state == "PLAY" && duelClock <= 0) FinishDuelAttempt("TIME UP", false);
        // 17. The ball rolls.
        var delta = ball.position - p;
        if (delta.x * delta.x + delta.z * delta.z > 1e-8f)
        {
            ball.Rotate(Vec3.forward, -delta.x / r * Mathf.Rad2Deg, worldSpace: true);
            ball.Rotate(Vec3.right, delta.z / r * Mathf.Rad2Deg, worldSpace: true);
        }
        // 18.
        RecordReplay(w);
    }

    /// <summary>The attempt's one dash: sideways at full speed, through defenders.</summary>
    public void StartDuelDash(float worldSteer)
    {
        duelDashUsed = true;
        dashT = dashLength;
        invulnT = dashLength + 0.12f;
        var b = ball!.position;
        dashDir = DashDirection(worldSteer, b);
        Burst(sparkFx, b, 18, new Color(0.75f, 0.45f, 1f, 1f));
        Sfx.Play("dash_whoosh", 1f, 1f, 0.06f);
        Sfx.Play("dash_zap", 0.7f, 1f, 0.06f);
        TolvanDash();
        var at = LanePosition(b);
        Log.Info($"DUEL_DASH at {at} dir={dashDir}");
    }

    /// <summary>Crystal i is taken: dash power until the dash is spent.</summary>
    public void DuelCollect(int i)
    {
        orbTaken[i] = true;
        orbs[i].SetActive(false);
        int value = DuelOrbValue[i];
        Burst(sparkFx, orbs[i].position, value == 2 ? 26 : 14, new Color(0.3f, 0.95f, 1f, 1f));
        if (duelDashUsed)
        {
            Sfx.Play("energy_pickup", 0.4f, 1f, 0.06f);
            return;
        }
        float before = energy;
        energy = MathF.Min(MaxPower, energy + value * (tolvanRound ? 2 : 1));
        dashLength = DashBase + 0.05f * energy;
        Sfx.Play("energy_pickup", 0.75f, 1f + 0.1f * energy, 0f);
        dashReadyAt = Time.unscaledTime;
        if (before < MaxPower && energy >= MaxPower) Sfx.Play("energy_full", 0.9f, 1f, 0.06f);
    }

    /// <summary>Fills the computer attacker's view of the situation from the duel's state.</summary>
    public BallView BuildBallView()
    {
        int n = defenders.Count;
        if (viewDefenders.Length != n) { viewDefenders = new Vec2[n]; viewState = new int[n]; }
        for (int i = 0; i < n; i++)
        {
            var d = defenders[i];
            viewDefenders[i] = LanePosition(d.t.position);
            viewState[i] = d.knocked || d.hidden ? 3 : d.slideT >= 0 ? 2 : d.windupT >= 0 ? 1 : d.recoverT > 0 ? 3 : 0;
        }
        viewPickups.Clear();
        if (!duelDashUsed)
        {
            int m = Math.Min(DuelOrbs.Length, orbs.Count);
            for (int i = 0; i < m; i++) if (!orbTaken[i]) viewPickups.Add(LanePosition(orbs[i].position));
        }
        var b = ball!.position;
        var lp = LanePosition(b);
        var kl = keeper != null ? LanePosition(keeper.position) : new Vec2(0, KeeperLineY);
        var v = new BallView
        {
            pos = lp,
            lateral = lateral * dirZ,
            toGoal = duelLength - lp.y,
            goalCentre = goalGeometry.centerX * dirZ,
            goalHalf = GoalHalf,
            halfWidth = duelHalfWidth,
            keeperX = kl.x,
            keeperY = kl.y,
            forwardSpeed = ballForward,
            goalLine = GoalLineY,
            tolvan = tolvanRound,
            power = energy,
            airborne = airborne,
            dashReady = !duelDashUsed,
            keeperDiving = kdState == 1,
            defenders = viewDefenders,
            defenderState = viewState,
            obstacles = Barriers,
            obstacleHalf = new Vec2(1.25f, 0.3f),
            pickups = viewPickups,
        };
        foreach (var d in defenders)
        {
            if (d.fistPhase != 1) continue;
            var tip = FistTip(d);
            v.fistOut = true;
            v.fist = LanePosition(tip);
            v.fistHeight = tip.y;
        }
        return v;
    }

    /// <summary>
    /// The first contact on the ball's path this step: woodwork, defenders, fists, keeper, the goal
    /// line. The earliest wins; on a tie the earlier test in that order.
    /// </summary>
    void ResolveDuelContact(Vec3 from, Vec3 to, float dt, float sideDt)
    {
        // 1. Without a goal frame or a keeper's body nothing can be met; the attempt ends only by time.
        if (goalFrame.Length == 0 || keeperBody == null)
        {
            if (!duelNullLogged)
            {
                duelNullLogged = true;
                Log.Info($"DUEL_NULL goalFrame={goalFrame.Length == 0} keeperBody={keeperBody == null} keeper={keeper?.name ?? "null"}");
            }
            return;
        }
        float r = DuelR, best = float.PositiveInfinity;
        string? winner = null;
        Defender? by = null;
        bool byFist = false;
        Vec3 normal = Vec3.up;
        // 2. Woodwork.
        for (int i = 0; i < goalFrame.Length; i++)
            if (GameplayPhysics.Sweep(from, to, r, in goalFrame[i], in goalFrame[i], out var t, out var nrm) && t < best)
            {
                best = t; winner = "POST"; normal = nrm;
            }
        // 3. Defenders' bodies: a fake dissolves, a dash knocks them flying, anything else tackles.
        foreach (var d in defenders)
        {
            if (d.knocked || d.hidden || d.body == null) continue;
            if (!d.body.Sweep(from, to, r, out var t) || t >= best) continue;
            if (d.fake) { Poof(d); continue; }
            if (invulnT > 0) { Knock(d); continue; }
            best = t; winner = "TACKLED!"; by = d; byFist = false;
        }
        // 4. Stretching fists.
        foreach (var d in defenders)
        {
            if (!FistSweep(d, from, to, r, out var t) || t >= best) continue;
            if (invulnT > 0)
            {
                d.fistPhase = 2;
                if (d.fist != null) Hit(d.fist.position);
                continue;
            }
            best = t; winner = "GRABBED!"; by = d; byFist = true;
        }
        // 5. Keeper; a super save reaches further. The boss punches instead.
        if (tolvanRound) TolvanContact(from, to, ref best, ref winner);
        else if (!keeperKnocked && keeperBody.Sweep(from, to, r + (kdState == 1 && keeperSuper ? 0.25f : 0), out var kt) && kt < best)
        {
            best = kt; winner = "SAVED!";
        }
        // 6. The walls of the barriers card.
        if (BarrierHit(from, to, out var wt) && wt < best)
        {
            best = wt; winner = "WALL";
        }
        // 7. Goal line.
        if (goalGeometry.Crossing(from, to, r, out var ct, out var inside) && ct < best)
        {
            best = ct; winner = inside ? "GOAL!" : "WIDE";
        }
        // 8. Under the small goal a shot wide of the narrowed mouth meets a board.
        if (winner == "GOAL!" && duelCard == ChallengeCard.SmallGoal)
        {
            float cx = Mathf.LerpUnclamped(from.x, to.x, Mathf.Clamp01(best));
            if (MathF.Abs(cx - goalGeometry.centerX) + BallR > SmallGoalHalf) { winner = "BOARD"; normal = new Vec3(0, 0, -dirZ); }
        }
        if (winner == null)
        {
            // 10.
            if (LanePosition(to).y < -3) FinishDuelAttempt("OUT", false);
            return;
        }
        // The defender that stopped the ball is committed only with the final winner.
        tackler = winner is "TACKLED!" or "GRABBED!" ? by : null;
        grabbed = byFist && winner == "GRABBED!";
        // 9.
        float tc = Mathf.Clamp01(best);
        var at = Vec3.LerpUnclamped(from, to, tc);
        ball!.position = at;
        if (winner is "POST" or "BOARD")
        {
            ball.position = at + normal * 0.003f;
            var v = new Vec3(dt > 0 ? lateral * sideDt / dt : 0, vel.y, dirZ * ballForward);
            resultVelocity = (v - normal * (2 * Vec3.Dot(v, normal))) * 0.6f;
            resultMotion = true;
            boardAt = Time.unscaledTime;
            Sfx.Play("post_clang", 0.9f, winner == "BOARD" ? 0.7f : 1f, 0.06f);
            Sfx.Play("crowd_ooh", 0.9f, 1f, 0.06f);
            shake = MathF.Max(shake, 0.3f);
            FinishDuelAttempt("MISS", false);
            return;
        }
        FinishDuelAttempt(winner, winner == "GOAL!");
        resultMotion = true;
        switch (winner)
        {
            case "SAVED!":
                resultVelocity = new Vec3(0.25f * lateral + Rng.Shared.Range(-1.5f, 1.5f), 3.2f, -0.32f * ballForward * dirZ);
                break;
            case "ONE PUNCH!":
                resultVelocity = new Vec3(Rng.Shared.Range(-3f, 3f), 9f, -26f * dirZ);
                break;
            case "TACKLED!":
                resultVelocity = new Vec3(at.x >= (tackler?.t.position.x ?? 0) ? 2.5f : -2.5f, 3.6f, -0.25f * ballForward * dirZ);
                break;
            case "WALL":
                resultVelocity = new Vec3(0.3f * lateral, 2.4f, -0.3f * ballForward * dirZ);
                shake = MathF.Max(shake, 0.35f);
                Sfx.Play("post_clang", 0.7f, 0.8f, 0.06f);
                break;
            case "GRABBED!":
                resultVelocity = Vec3.zero;
                resultMotion = false; // the ball stays in the fist until it comes back
                break;
            default: // GOAL!, WIDE
                resultVelocity = new Vec3(0.3f * lateral, vel.y, 0.6f * ballForward * dirZ);
                break;
        }
    }
}
