/*
 * Moves the defenders one simulation step at a time and lets them tackle or use their ability.
 * UpdateDefenders hands each one to UpdateDefender, which takes the first state that applies:
 * hidden, knocked, fist out, ability, tackle, then the plain approach. The timers and phases on
 * the Defender record carry a move from step to step, with -1 marking an idle charge, lunge,
 * windup or slide. Aims come from PredictX, so they lead the ball instead of chasing its present
 * place. FistSweep is the query side: it tests the ball's path against the arm and fist that
 * UpdateFist last moved.
 */
namespace Kickabout;

// Level defenders: the approach and the decision to tackle, and the chase, clone, stretch and teleport abilities
// with their warning rings, marks, arms and fists.
public partial class Kickabout
{
    public const float ChaseSpeed = 15.5f;
    public const float LungeSpeed = 24f;
    public const float FistSpeed = 38f;
    public const float DuelFistSpeed = 26f;
    public const float FistBack = 30f;
    public const float WindupDuration = 0.24f;
    public const float CloneGap = 2.6f;
    float FistPace => duel ? DuelFistSpeed : FistSpeed;

    /// <summary>
    /// Distance along the direction of play from ball to defender: positive while the defender is
    /// still in front, negative once the ball has passed.
    /// </summary>
    float Ahead(Defender d) => (d.t.position.z - ball!.position.z) * dirZ;

    /// <summary>
    /// Share of the remaining turn to make this step, shaped so that the result does not depend on
    /// step length: rate 10 and dt 0.02 give 0.18, and two such steps equal one of 0.04.
    /// </summary>
    static float Blend(float rate, float dt) => 1f - MathF.Exp(-rate * dt);

    static void TurnTowards(Node t, Vec3 dir, float k)
    {
        dir.y = 0;
        // A direction with no length has no heading to look along, so the present rotation stays.
        if (dir.sqrMagnitude < 1e-8f) return;
        t.rotation = Quat.Slerp(t.rotation, Quat.LookRotation(dir), k);
    }

    void UpdateDefenders(float dt)
    {
        for (int i = 0; i < defenders.Count; i++) UpdateDefender(defenders[i], dt);
    }

    void UpdateDefender(Defender d, float dt)
    {
        var run = d.run;
        // 1-3.
        if (d.hidden) { if (d.tpPhase == 1) Teleporting(d, dt); return; }
        // A knocked body only flies; clearing the run speed keeps its legs from running in the
        // air.
        if (d.knocked) { Fly(d.t, ref d.fly, ref d.spin, dt); if (run != null) run.speed = 0; return; }
        // While the fist is out nothing below runs, so the ability cooldown does not count down
        // either.
        if (d.fistPhase > 0) { UpdateFist(d, dt); return; }
        // 4.
        d.ring?.SetActive(false);
        // Ring and speed start each step switched off, so a branch that needs them must set them
        // again.
        if (run != null) run.speed = 0;
        float dz = Ahead(d);
        // A true result means the ability has used up this step; false lets the tackle and
        // approach code below run as for an ordinary defender.
        if (d.ability != Ability.None && state == "PLAY" && UseAbility(d, dz, dt)) return;
        if (TackleMotion(d, dt)) return;
        // 5. Idle.
        if (run != null) { run.slide = 0; if (run.Action.Length > 0) run.Stop(); }
        if (dz < -2f || dz > 22f) return;
        // 6. Approach the ball's place 0.28 s ahead.
        var b = ball!.position;
        var aim = new Vec3(PredictX(0.28f), 0, b.z + vel.z * 0.28f);
        var to = Flat(aim - d.t.position);
        // Within 0.2 of the aim the defender stops. Otherwise the speed is capped at 6, and the
        // distance over dt keeps a long step from overshooting: 0.25 away with dt 0.05 gives 5.
        Vec3 want = to.sqrMagnitude <= 0.04f ? Vec3.zero : to.normalized * MathF.Min(to.magnitude / MathF.Max(dt, 1e-4f), 6f);
        d.vel = Vec3.MoveTowards(d.vel, want, 22f * dt);
        if (d.vel.sqrMagnitude > 1e-4f)
        {
            d.t.position += d.vel * dt;
            // Below a speed of about 0.7 the velocity is a poor heading, so the body turns to its
            // aim instead.
            TurnTowards(d.t, d.vel.sqrMagnitude <= 0.5f ? to : d.vel, Blend(10, dt));
        }
        if (run != null) run.speed = d.vel.magnitude;
        // 7. Ring.
        float flat = Vec3.Distance(Flat(b), Flat(d.t.position));
        if (dz > 0.5f && flat < 7f) { d.ring?.SetActive(true); SetWarningPosition(d); }
        // 8. Tackle.
        if (dz > 0.8f && dz < 5.2f && flat < 5.6f && MathF.Abs(b.x - d.t.position.x) < 2.8f)
        {
            // The slow motion is asked for before the aim is taken because PredictX counts the
            // slow motion still to run. The 0.24 s lead equals WindupDuration.
            Slow(0.32f);
            var at = new Vec3(PredictX(0.24f), 0, b.z + vel.z * 0.24f);
            var dir = Flat(at - d.t.position);
            if (dir.sqrMagnitude <= 1e-4f) dir = new Vec3(0, 0, -dirZ);
            StartTackle(d, dir, WindupDuration);
            Sfx.Play("tackle_warn", 0.6f, 1f, 0.06f);
        }
    }

    bool UseAbility(Defender d, float dz, float dt)
    {
        var b = ball!.position;
        var run = d.run;
        switch (d.ability)
        {
            case Ability.Chase:
            {
                // The lunge is checked before the distance test below, so it can carry on past the
                // ball. It lasts about 0.42 s, which at LungeSpeed covers some 10 units, and bends
                // sideways by at most 2 units per second.
                if (d.lungeT >= 0)
                {
                    d.lungeT += dt;
                    var p = d.t.position;
                    d.t.position = new Vec3(Mathf.MoveTowards(p.x, b.x, 2f * dt), p.y, p.z + LungeSpeed * dirZ * dt);
                    d.t.rotation = Quat.LookRotation(new Vec3(0, 0, dirZ));
                    run?.Play("Slide");
                    if (d.lungeT > 0.42f)
                    {
                        // The getting-up that follows stays where the lunge ended: the lunge was driven
                        // by code, not by the clip's root travel, so there is no drift to follow.
                        d.lungeT = -1; d.recoverT = 0.9f; d.slideScale = 0; d.slideStart = d.t.position;
                    }
                    return true;
                }
                // Until the ball is level with him, to within 0.5, a chaser plays as an ordinary
                // tackler; a tackle under way or its recovery also has to end first.
                if (d.slideT >= 0 || d.recoverT > 0 || d.windupT >= 0 || dz > 0.5f) return false;
                if (d.chargeT >= 0)
                {
                    d.chargeT -= dt;
                    d.ring?.SetActive(true);
                    SetWarningPosition(d);
                    run?.Play("Windup");
                    if (d.chargeT <= 0)
                    {
                        d.chargeT = -1;
                        d.lungeT = 0;
                        Sfx.Play("dash_whoosh", 0.9f, 1f, 0.06f);
                        Burst(sparkFx, d.t.position + new Vec3(0, 0.5f, 0), 16, new Color(0.3f, 0.6f, 1f));
                    }
                    return true;
                }
                var q = d.t.position;
                // Runs for a spot 1.4 behind the ball, not for the ball itself; the lunge closes
                // that last gap.
                float nz = Mathf.MoveTowards(q.z, b.z - 1.4f * dirZ, ChaseSpeed * dt);
                float nx = Mathf.MoveTowards(q.x, PredictX(0.2f), 5.5f * dt);
                d.t.position = new Vec3(nx, q.y, nz);
                TurnTowards(d.t, new Vec3((b.x - nx) * 0.15f, 0, dirZ), Blend(10, dt));
                if (run != null) { if (run.Action.Length > 0) run.Stop(); run.speed = ChaseSpeed; }
                d.cooldown -= dt;
                // For a chaser the cooldown only spaces the trail sparks, at 0.05 s apart.
                if (d.cooldown <= 0)
                {
                    d.cooldown = 0.05f;
                    Burst(sparkFx, d.t.position + new Vec3(0, 0.45f, 0), 1, new Color(0.25f, 0.55f, 1f));
                }
                // Measured again because dz dates from before this step's move.
                float ndz = Ahead(d);
                if (ndz > -3f && ndz < -0.6f && MathF.Abs(b.x - nx) < 1.6f) StartCharge(d, 0.2f);
                return true;
            }
            case Ability.Clone:
                // Splitting takes no step of its own: the false result lets the defender go on
                // approaching. Fakes are barred from splitting, and d.split limits it to once.
                if (!d.fake && !d.split && dz > 4f && dz < 15f) Split(d);
                return false;
            case Ability.Stretch:
            {
                d.cooldown -= dt;
                if (d.chargeT >= 0)
                {
                    d.chargeT -= dt;
                    d.ring?.SetActive(true);
                    SetWarningPosition(d);
                    run?.Play("Windup");
                    var off = Flat(b - d.t.position);
                    if (off.magnitude > 0.1f) d.t.rotation = Quat.LookRotation(off);
                    if (d.chargeT <= 0) { d.chargeT = -1; LaunchFist(d); }
                    return true;
                }
                bool idle = d.slideT < 0 && d.recoverT <= 0 && d.windupT < 0;
                // Starts only with the ball 5.5 to 12.5 away along the pitch, and never in the
                // middle of a tackle.
                if (idle && dz > 5.5f && dz < 12.5f && d.cooldown <= 0 && MathF.Abs(b.x - d.t.position.x) < 6.5f)
                {
                    StartCharge(d, 0.34f);
                    return true;
                }
                return false;
            }
            case Ability.Teleport:
            {
                d.cooldown -= dt;
                bool idle = d.slideT < 0 && d.recoverT <= 0 && d.windupT < 0;
                // Two teleports at most; uses goes up on reappearing, and the hidden state keeps a
                // second vanish from starting meanwhile.
                if (d.uses < 2 && d.cooldown <= 0 && idle && dz > 9f && dz < 24f) { Vanish(d); return true; }
                return false;
            }
        }
        return false;
    }

    /// <summary>
    /// Sets the timer that UseAbility counts down; at zero the chaser lunges or the stretcher
    /// launches its fist. The caller's seconds are the warning the player gets.
    /// </summary>
    void StartCharge(Defender d, float seconds)
    {
        d.chargeT = seconds;
        Sfx.Play("tackle_warn", 0.7f, 1f, 0.06f);
        Slow(0.3f);
    }

    /// <summary>A clone defender releases its two fakes beside it.</summary>
    void Split(Defender d)
    {
        d.split = true;
        var p = d.t.position;
        for (int k = 0; k < d.clones.Count; k++)
        {
            var c = d.clones[k];
            // The first clone goes to lower x and the other to higher x, held inside the pitch:
            // from x 7 they land at 4.4 and 8.
            float x = Mathf.Clamp(p.x + (k == 0 ? -CloneGap : CloneGap), -8f, 8f);
            c.t.position = new Vec3(x, p.y, p.z + 0.6f * dirZ);
            c.t.rotation = d.t.rotation;
            // Clears what an earlier knock or dissolve left behind, so the same clone records can
            // be used again.
            c.knocked = false; c.hidden = false;
            c.windupT = -1; c.slideT = -1; c.recoverT = 0;
            c.moved = true;
            Show(c, true);
            c.run?.ResetPose();
            Burst(smokeFx, c.t.position + new Vec3(0, 0.9f, 0), 10, Color.white);
        }
        Burst(smokeFx, p + new Vec3(0, 0.9f, 0), 8, Color.white);
        Sfx.Play("dash_zap", 0.6f, 0.8f, 0.06f);
        Sfx.Play("dash_whoosh", 0.7f, 0.7f, 0.06f);
        Slow(0.35f);
    }

    /// <summary>A teleporting defender vanishes; its mark shows where it will reappear in front of the ball.</summary>
    void Vanish(Defender d)
    {
        d.hidden = true;
        // UpdateDefender skips hidden defenders unless this phase is 1, so without it he would
        // never come back.
        d.tpPhase = 1;
        d.tpT = 0.55f;
        Show(d, false);
        var up = d.t.position + Vec3.up;
        Burst(sparkFx, up, 26, new Color(1, 0.85f, 0.3f));
        Burst(shockFx, up, 1, new Color(1, 0.8f, 0.3f));
        var b = ball!.position;
        // Aims 2.2 beyond where the ball should be in 0.85 s, which leaves time after the 0.55 s
        // absence for the windup. With vel.z 10 and dirZ 1 that is 10.7 ahead of the ball now.
        d.appear = new Vec3(Mathf.Clamp(PredictX(0.85f), -8f, 8f), 0, b.z + vel.z * 0.85f + 2.2f * dirZ);
        if (d.mark != null)
        {
            d.mark.position = d.appear + new Vec3(0, 0.03f, 0);
            d.mark.SetActive(true);
        }
        Sfx.Play("dash_zap", 0.9f, 1.2f, 0.06f);
        Sfx.Play("tackle_warn", 0.7f, 1f, 0.06f);
        Slow(0.35f);
    }

    void Teleporting(Defender d, float dt)
    {
        d.tpT -= dt;
        if (d.mark != null)
        {
            // Spin and pulse are worked out from the clock and the stored base pose, so they do
            // not build up error.
            d.mark.rotation = Quat.AngleAxis(300f * simClock, Vec3.up) * d.markBase;
            d.mark.localScale = d.markScale * (1f + 0.15f * MathF.Sin(25f * simClock));
        }
        if (d.tpT > 0) return;
        var b = ball!.position;
        var at = d.appear;
        // If the ball has come closer than planned, the spot is pushed on to 2.6 ahead of it: ball
        // at z 50, mark at 51 and dirZ 1 give 52.6.
        if ((at.z - b.z) * dirZ < 2.6f) at.z = b.z + 2.6f * dirZ;
        d.t.position = at;
        d.t.rotation = Quat.LookRotation(new Vec3(0, 0, -dirZ));
        d.hidden = false;
        d.cooldown = 2.2f;
        d.uses++;
        d.tpPhase = 0;
        d.moved = true;
        Show(d, true);
        d.run?.ResetPose();
        d.mark?.SetActive(false);
        Burst(sparkFx, at + Vec3.up, 26, new Color(1, 0.85f, 0.3f));
        Burst(shockFx, at + new Vec3(0, 0.2f, 0), 1, new Color(1, 0.8f, 0.3f));
        Sfx.Play("dash_zap", 0.9f, 0.9f, 0.06f);
        var target = new Vec3(PredictX(0.15f), 0, b.z + vel.z * 0.15f);
        var dir = Flat(target - at);
        d.slideDir = dir.sqrMagnitude <= 1e-4f ? new Vec3(0, 0, -dirZ) : dir.normalized;
        // The windup is set here directly, shorter than a normal one; with windupT running, the
        // next step leaves it to TackleMotion. The aim above leads the ball by about the same
        // time.
        d.windupT = 0.14f;
        d.windupDur = 0.14f;
        d.run?.Play("Windup");
        Sfx.Play("tackle_warn", 0.6f, 1f, 0.06f);
    }

    void SetWarningPosition(Defender d)
    {
        if (d.ring == null) return;
        d.ring.position = d.t.position + new Vec3(0, 0.03f, 0);
        d.ring.rotation = Quat.AngleAxis(220f * simClock, Vec3.up) * ringBase;
        // The ring's scale pulses between about 0.79 and 1.01.
        float s = 0.9f * (1f + 0.12f * MathF.Sin(18f * simClock));
        d.ring.localScale = new Vec3(s, s, s);
    }

    // ---- the stretching fist (shared with the duel's fist special) ----

    void LaunchFist(Defender d)
    {
        var t = d.t;
        d.shoulder = t.position + new Vec3(0, 1.3f, 0) + t.right * 0.22f;
        // A duel's forward speed already carries the dash's extra pace.
        float k = duel ? 1f : fireT > 0 ? 1.55f : dashT > 0 ? 1.2f : 1f;
        var b = ball!.position;
        var aim = b;
        // Flight time depends on the aim and the aim on flight time, so three rounds close in on
        // both. For a ball 10 away closing at 12, ignoring height, a fist at 38 gets 0.26, 0.18
        // and 0.21 s and aims about 7.5 away.
        for (int i = 0; i < 3; i++)
        {
            float tt = Vec3.Distance(aim, d.shoulder) / FistPace;
            float px = PredictX(tt);
            // In the duel the fist leads only half of the ball's sideways movement.
            aim = new Vec3(duel ? (b.x + px) * 0.5f : px, 0.32f, b.z + vel.z * k * tt);
        }
        var to = aim - d.shoulder;
        d.fistDir = to.magnitude < 1e-5f ? Vec3.zero : to.normalized;
        d.fistPhase = 1;
        d.fistParried = false;
        d.fistLen = 0.2f;
        // Starts the previous arm at the new shoulder, so the first sweep does not stretch from
        // where the last punch ended.
        d.armPrevA = d.shoulder;
        d.armPrevB = d.shoulder + d.fistDir * 0.2f;
        // Reaches 1.6 past the aim, up to 14: a target 10 away gives 11.6.
        d.fistReach = MathF.Min(to.magnitude + 1.6f, 14f);
        d.arm?.SetActive(true);
        d.fist?.SetActive(true);
        if (!duel)
        {
            d.run?.Play("Beamstance");
            Sfx.Play("dash_whoosh", 0.9f, 1.3f, 0.06f);
            Sfx.Play("boss_punch", 0.5f, 1.4f, 0.06f);
        }
        else
        {
            d.run?.Play("Ready");
            Sfx.Play("quillo_rubber_stretch", 0.9f, 1f, 0.06f);
        }
        PoseFist(d);
    }

    void UpdateFist(Defender d, float dt)
    {
        // The old arm and tip are stored before the length changes; FistSweep needs both ends of
        // the step, so this must run before it.
        d.armPrevA = d.shoulder;
        d.armPrevB = FistTip(d);
        if (d.fistPhase == 1)
        {
            d.fistLen += FistPace * dt;
            if (d.fistLen >= d.fistReach)
            {
                d.fistLen = d.fistReach;
                d.fistPhase = 2;
                if (duel) Sfx.Play("quillo_rubber_snap", 0.8f, 1f, 0.06f);
            }
        }
        else if (d.fistPhase == 2)
        {
            d.fistLen -= FistBack * dt;
            if (d.fistLen <= 0.2f)
            {
                d.fistPhase = 0;
                // The pause between punches counts from the arm's return, not from the launch.
                d.cooldown = 1.5f;
                d.run?.Stop();
                d.arm?.SetActive(false);
                d.fist?.SetActive(false);
                return;
            }
        }
        PoseFist(d);
    }

    void PoseFist(Defender d)
    {
        // A zero fistDir, left when aim and shoulder coincide, has no heading, so the body's
        // rotation is used.
        var r = d.fistDir.sqrMagnitude > 0 ? Quat.LookRotation(d.fistDir, Vec3.up) : d.t.rotation;
        if (d.arm != null)
        {
            d.arm.position = d.shoulder;
            d.arm.rotation = r;
            d.arm.localScale = new Vec3(1, 1, d.fistLen);
        }
        if (d.fist != null)
        {
            d.fist.position = FistTip(d);
            d.fist.rotation = r;
        }
    }

    Vec3 FistTip(Defender d) => d.shoulder + d.fistDir * d.fistLen;

    /// <summary>The ball's path this step against a defender's moving arm (level play only) and fist.</summary>
    bool FistSweep(Defender d, Vec3 from, Vec3 to, out float time) => FistSweep(d, from, to, BallR, out time);

    /// <summary>
    /// Gives the earliest contact of a ball of this radius, or infinity when there is none. Both
    /// shapes are swept from their last place to the present one, so a fast fist cannot jump over
    /// the ball between steps. A fist on its way back still counts, since only phase 0 is ruled
    /// out.
    /// </summary>
    bool FistSweep(Defender d, Vec3 from, Vec3 to, float radius, out float time)
    {
        time = float.PositiveInfinity;
        if (d.fistPhase == 0 || d.fistParried || d.hidden || d.knocked) return false;
        var tip = FistTip(d);
        bool hit = false;
        if (!duel)
        {
            var prev = new Capsule(d.armPrevA, d.armPrevB, 0.09f);
            var cur = new Capsule(d.shoulder, tip, 0.09f);
            if (GameplayPhysics.Sweep(from, to, radius, in prev, in cur, out var t, out _) && t < time) { time = t; hit = true; }
        }
        // The fist is a short capsule reaching 0.3 beyond the tip and twice as thick as the arm;
        // its hit replaces the arm's only when it comes sooner.
        var fp = new Capsule(d.armPrevB, d.armPrevB + d.fistDir * 0.3f, 0.18f);
        var fc = new Capsule(tip, tip + d.fistDir * 0.3f, 0.18f);
        if (GameplayPhysics.Sweep(from, to, radius, in fp, in fc, out var t2, out _) && t2 < time) { time = t2; hit = true; }
        return hit;
    }
}
