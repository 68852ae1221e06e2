namespace Kickabout;

// The fixed-step simulation of a level run: the ball's motion, the player's powers (fire, dash,
// shield), crystals, and the earliest contact of each step.
public partial class Kickabout
{
    public const float Speed = 12.5f;
    public const float SteerSpeed = 8f;
    public const float DashSpeed = 21f;
    public const float BallR = GameplayPhysics.BallR;
    public const float JumpSpeed = 8f;
    public const float JumpBuffer = 0.14f;
    public const float OrbValue = 0.25f;
    public const float DashCost = 0.5f;
    public const float FireTime = 2.6f;
    public const float DashTime = 0.28f;
    public const float OrbY = 0.55f;
    public const int OrbCount = 5;
    public const float Step = GameplayPhysics.FixedStep;
    const double StepSeconds = 1.0 / 120.0;

    public Vec3 vel;
    public float lateral;
    public bool airborne;
    public float jumpBuffered;
    // Kept in double: thirty float subtractions of 1/120 from 0.25 drift enough to lose the last step.
    public double accumulator;
    public float simClock;
    public int frameBounces;
    public float energy;
    /// <summary>Fire time left (real seconds); above 0 while the ball burns.</summary>
    public float fireT;
    public float dashT;
    public float dashDir = 1;
    public float invulnT;
    public bool shield, shieldTaken;
    public int orbsThisRound;
    /// <summary>Steps run by the last AdvancePlayFrame (for tests and the frame-rate independence checks).</summary>
    public int stepsThisFrame;

    public void AdvancePlayFrame(float realDt, float steer, bool hop)
    {
        stepsThisFrame = 0;
        if (state != "PLAY") return;
        if (hop) jumpBuffered = JumpBuffer;
        accumulator += Mathf.Clamp(realDt, 0, 0.25f);
        while (state == "PLAY" && accumulator + 1e-8 >= StepSeconds)
        {
            accumulator -= StepSeconds;
            SimulateStep(Step, steer);
            stepsThisFrame++;
        }
        if (state != "PLAY") accumulator = 0;
    }

    public void SimulateStep(float rdt, float steer)
    {
        if (state != "PLAY" || ball == null) return;
        // 1. Clocks and slow motion.
        simClock += rdt;
        if (simClock >= slowUntil) worldScale = Mathf.MoveTowards(worldScale, 1, 3 * rdt);
        Time.timeScale = worldScale;
        float w = worldScale * rdt;
        float s = GameplayPhysics.SteeringStep(rdt, worldScale);

        // 2. Autopilot.
        if (autopilot)
        {
            bool autoHop;
            if (level == 0) Auto(out steer, out autoHop);
            else AutoLevel(out steer, out autoHop);
            if (autoHop && !airborne) jumpBuffered = JumpBuffer;
            if (state != "PLAY") return; // a power can end nothing, but stay safe if it ever does
        }

        // 3. Bodies remember where they were.
        foreach (var d in defenders) d.body?.SavePrevious();
        KeeperBody?.SavePrevious();

        // 4. Sideways speed.
        if (dashT > 0)
        {
            lateral = DashSpeed * dashDir;
            dashT -= rdt;
        }
        else
        {
            float a = MathF.Abs(steer) < 0.01f ? 110f : 85f;
            lateral = Mathf.MoveTowards(lateral, Mathf.Clamp(steer, -1, 1) * SteerSpeed, a * s);
        }

        // 5. Fire burns out on the real clock.
        if (fireT > 0)
        {
            fireT -= rdt;
            if (fireT <= 0)
            {
                fireT = 0;
                if (flameFx != null) flameFx.rateOverDistance = 0;
                Sfx.FireLoop(false);
            }
        }

        // 6.
        invulnT = MathF.Max(invulnT - rdt, 0);
        float k = fireT > 0 ? 1.55f : dashT > 0 ? 1.2f : 1f;

        // 7. Jump.
        if (jumpBuffered > 0 && !airborne) Jump();

        // 8. Vertical motion; a press shortly before landing is honoured on landing.
        var from = ball.position;
        float height = from.y, vy = vel.y;
        bool wasAir = airborne;
        GameplayPhysics.VerticalStep(ref height, ref vy, ref airborne, w);
        vel.y = vy;
        if (wasAir && !airborne)
        {
            Sfx.Play("ball_bounce_grass", 0.45f, 1f, 0.15f);
            // The buffered hop leaves from the ground: the ball rests on the grass this step and
            // rises from there on the next, rather than keeping the height it fell from.
            if (jumpBuffered > 0) Jump();
        }
        jumpBuffered = MathF.Max(jumpBuffered - rdt, 0);

        // 9. Target point.
        float x = from.x + s * lateral;
        if (x < -30 || x > 30) { x = Mathf.Clamp(x, -30, 30); lateral = 0; }
        var to = new Vec3(x, height, from.z + k * w * vel.z);
        ball.position = to;

        // 10. Crystals.
        for (int i = 0; i < orbs.Count; i++)
        {
            if (orbTaken[i]) continue;
            var o = orbs[i].position;
            float dx = o.x - to.x, dz = o.z - to.z;
            if (dx * dx + dz * dz < 0.85f * 0.85f && MathF.Abs(o.y - to.y) < 1.1f) CollectOrb(i);
        }

        // 11. Shield pick-up.
        if (!shieldTaken && shieldPickup != null)
        {
            var p = shieldPickup.position;
            float dx = p.x - to.x, dz = p.z - to.z;
            if (dx * dx + dz * dz < 0.9f * 0.9f && MathF.Abs(p.y - to.y) < 1.2f)
            {
                shield = shieldTaken = true;
                shieldPickup.SetActive(false);
                shieldBubble?.SetActive(true);
                Burst(sparkFx, p, 16, new Color(0.5f, 0.85f, 1f));
                Sfx.Play("ui_unlock", 0.8f, 1f, 0.06f, "shield_block");
            }
        }

        // 12. Actors.
        UpdateDefenders(w);
        UpdateKeeper(w);
        AdvanceBodies(w);

        // 13. The earliest contact along the step.
        Contacts(from, to, s, w);

        // 15. The ball rolls.
        var delta = ball.position - from;
        ball.Rotate(Vec3.forward, -delta.x / BallR * Mathf.Rad2Deg, worldSpace: true);
        ball.Rotate(Vec3.right, delta.z / BallR * Mathf.Rad2Deg, worldSpace: true);
    }

    /// <summary>
    /// Poses and body capsules after the actors moved: a defender that jumped (a teleport, a clone
    /// appearing) saves its body again, so no sweep of this step spans the jump.
    /// </summary>
    void AdvanceBodies(float w)
    {
        foreach (var d in defenders)
        {
            d.run?.AdvancePose(w);
            d.body?.Refresh();
            if (d.moved) { d.body?.SavePrevious(); d.moved = false; }
        }
        keeperRun?.AdvancePose(w);
        keeperBody?.Refresh();
    }

    void Jump()
    {
        vel.y = JumpSpeed;
        airborne = true;
        jumpBuffered = 0;
        Sfx.Play("jump_whoosh", 0.7f, 1f, 0.06f);
    }

    void Contacts(Vec3 from, Vec3 to, float s, float w)
    {
        float best = float.PositiveInfinity;
        string? outcome = null;
        Vec3 normal = Vec3.up;

        // 1. Goal frame.
        for (int i = 0; i < goalFrame.Length; i++)
        {
            if (GameplayPhysics.Sweep(from, to, BallR, in goalFrame[i], in goalFrame[i], out var t, out var n) && t < best)
            {
                best = t; outcome = "FRAME"; normal = n;
            }
        }
        if (!god)
        {
            // 2. Defender bodies.
            foreach (var d in defenders)
            {
                if (d.knocked || d.hidden || d.body == null) continue;
                if (!d.body.Sweep(from, to, BallR, out var t) || t >= best) continue;
                if (d.fake) { Poof(d); continue; }
                if (fireT > 0 || invulnT > 0 || shield) { Knock(d); continue; }
                tackler = d; grabbed = false; outcome = "TACKLED!"; best = t;
            }
            // 3. Fists.
            foreach (var d in defenders)
            {
                if (!FistSweep(d, from, to, out var t) || t >= best) continue;
                if (fireT > 0 || invulnT > 0 || shield)
                {
                    if (fireT <= 0 && invulnT <= 0) ConsumeShield();
                    d.fistPhase = 2;
                    d.fistParried = true;
                    if (d.fist != null) Hit(d.fist.position);
                    continue;
                }
                tackler = d; grabbed = true; outcome = "TACKLED!"; best = t;
            }
            // 4. Keeper.
            var kb = KeeperBody;
            if (!keeperKnocked && kb != null && kb.Sweep(from, to, BallR, out var kt) && kt < best)
            {
                if (fireT > 0 || (shield && keeperName != "Tolvan")) KnockKeeper();
                else { onePunch = keeperName == "Tolvan"; outcome = "SAVED!"; best = kt; }
            }
            // 5. The boss keeper punches away anything that reaches his line.
            if (keeperName == "Tolvan" && !keeperKnocked && fireT <= 0)
            {
                float f = (goalZ - from.z) * dirZ - 2.3f, g = (goalZ - to.z) * dirZ - 2.3f;
                if (f > 0 && g <= 0 && MathF.Abs(to.x - goalGeometry.centerX) <= goalGeometry.halfOpening + 0.8f
                    && to.y < goalGeometry.ground + goalGeometry.openingHeight + 0.4f)
                {
                    float t = f / (f - g);
                    if (t < best) { best = t; onePunch = true; outcome = "SAVED!"; }
                }
            }
        }
        // 6. Goal line.
        if (goalGeometry.Crossing(from, to, BallR, out var ct, out var inside) && ct < best)
        {
            best = ct; outcome = inside ? "GOAL!" : "MISS";
        }
        if (outcome == null || ball == null) return;

        // 14. Resolve.
        float tc = Mathf.Clamp01(best);
        var at = Vec3.LerpUnclamped(from, to, tc);
        ball.position = at;
        if (outcome != "FRAME") { End(outcome); return; }

        ball.position = at + normal * 0.003f;
        var v = new Vec3(w > 0 ? lateral * s / w : 0, vel.y, vel.z);
        var r = (v - normal * (2 * Vec3.Dot(v, normal))) * 0.65f;
        vel.y = r.y; vel.z = r.z;
        lateral = s > 0 ? r.x * w / s : 0;
        airborne = ball.position.y > 0.151f || vel.y > 0;
        frameBounces++;
        Sfx.Play("post_clang", 0.9f, 1f, 0.06f);
        Sfx.Play("crowd_ooh", 0.9f, 1f, 0.06f);
        shake = MathF.Max(shake, 0.3f);
        if (vel.z * dirZ <= 0.1f || frameBounces >= 3)
        {
            End("MISS");
            resultMotion = true;
            resultVelocity = r;
        }
    }

    public void TryFire()
    {
        if (energy < 1) { Sfx.Play("ui_locked", 0.6f, 1f, 0.06f); return; }
        energy = 0;
        fireT = FireTime;
        shake = 0.55f;
        worldScale = 0.3f;
        slowUntil = simClock + 0.3f;
        nextSlowAt = simClock + 0.7f;
        if (flameFx != null) flameFx.rateOverDistance = 45;
        if (ball != null) Burst(shockFx, ball.position, 1, new Color(1, 0.7f, 0.2f));
        Sfx.Play("fire_ignite", 1f, 1f, 0.06f);
        Sfx.Play("fire_launch", 0.9f, 1f, 0.06f);
        Sfx.FireLoop(true);
    }

    public void TryDash(float worldSteer)
    {
        if (energy < DashCost) { Sfx.Play("ui_locked", 0.6f, 1f, 0.06f); return; }
        dashT = DashTime;
        invulnT = DashTime + 0.2f;
        energy -= DashCost;
        var b = ball!.position;
        dashDir = DashDirection(worldSteer, b);
        Burst(sparkFx, b, 18, new Color(0.75f, 0.45f, 1f));
        Sfx.Play("dash_whoosh", 1f, 1f, 0.06f);
        Sfx.Play("dash_zap", 0.7f, 1f, 0.06f);
    }

    /// <summary>
    /// Which way a dash goes: the way the player steers; with the stick centred, away from the nearest
    /// defender ahead, or with nobody ahead towards the middle of the pitch.
    /// </summary>
    public float DashDirection(float worldSteer, Vec3 b)
    {
        if (MathF.Abs(worldSteer) > 0.1f) return worldSteer >= 0 ? 1 : -1;
        float dir = b.x > 0 ? -1 : 1;
        float nearest = float.PositiveInfinity;
        foreach (var d in defenders)
        {
            if (d.knocked || d.hidden) continue;
            float ahead = (d.t.position.z - b.z) * dirZ;
            if (ahead < 0 || ahead > nearest) continue;
            nearest = ahead;
            dir = d.t.position.x > b.x ? -1 : 1; // of equally near ones the last in the list wins
        }
        return dir;
    }

    public void CollectOrb(int i)
    {
        orbTaken[i] = true;
        orbs[i].SetActive(false);
        orbsThisRound++;
        bool wasFull = energy >= 1;
        energy = MathF.Min(energy + OrbValue, 1);
        Burst(sparkFx, orbs[i].position, 14, new Color(0.3f, 0.95f, 1f));
        Sfx.Play("energy_pickup", 0.75f, 1f + 0.07f * orbsThisRound, 0f);
        if (!wasFull && energy >= 1)
        {
            fireReadyAt = Time.unscaledTime;
            Sfx.Play("energy_full", 0.9f, 1f, 0.06f);
        }
    }

    public void ConsumeShield()
    {
        if (!shield) return;
        shield = false;
        shieldBubble?.SetActive(false);
        Sfx.Play("shield_block", 1f, 1f, 0.06f);
    }

    /// <summary>Impact effect: shake, sparks and a thud.</summary>
    public void Hit(Vec3 at)
    {
        shake = MathF.Max(shake, 0.4f);
        Burst(sparkFx, at, 22, new Color(1, 0.8f, 0.3f));
        Sfx.Play("boss_punch", 0.8f, 1f, 0.06f);
        Sfx.Play("body_fall_grass", 0.7f, 1f, 0.06f);
    }
}
