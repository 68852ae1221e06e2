/*
 * Runs a slide tackle as a small state machine kept in the defender's own timers. StartTackle
 * fixes the direction and arms the wind-up; TackleMotion, called with each time step, then carries
 * it through slide and recovery. A wind-up or slide timer below zero means that phase is off,
 * while recovery is off at zero. One call advances one phase only, and time left over at a change
 * is dropped.
 */
namespace Kickabout;

// The three-phase slide tackle (wind-up, slide, recovery) that level defenders and duel defenders share.
public partial class Kickabout
{
    /// <summary>
    /// The ball must exist, since the log line reads its position.
    /// </summary>
    public void StartTackle(Defender d, Vec3 dir, float windup)
    {
        dir = dir.sqrMagnitude > 0.001f ? dir.normalized : d.t.forward;
        d.slideDir = dir;
        d.windupT = d.windupDur = windup;
        if (d.run != null) d.run.speed = 0;
        d.vel = Vec3.zero;
        // Logged in the middle of play: formatted without allocating.
        Log.Info($"DUEL_TACKLE {d.who} at {LanePosition(d.t.position):F2} ball {LanePosition(ball!.position):F2} windup={windup:F2}");
    }

    /// <summary>Advances wind-up, slide and recovery; true while the defender is in any of them.</summary>
    public bool TackleMotion(Defender d, float dt)
    {
        var run = d.run;
        if (d.windupT >= 0)
        {
            d.windupT -= dt;
            d.ring?.SetActive(true);
            SetWarningPosition(d);
            if (run != null)
            {
                run.speed = 0;
                if (d.windupDur > 0.15f) run.PlaySlice("Windup", 0, 1, d.windupDur, 0.6f, 2f);
            }
            TurnTowards(d.t, d.slideDir, Blend(20, dt));
            if (d.windupT <= 0)
            {
                // Zero would still count as winding up, so the timer goes to -1.
                d.windupT = -1;
                d.slideT = 0;
                // Snaps the heading because the blended turn may be unfinished and the slide's
                // drift is rotated by it.
                d.t.rotation = Quat.LookRotation(Flat(d.slideDir).sqrMagnitude > 1e-8f ? Flat(d.slideDir) : d.t.forward);
                d.slideDur = 0;
                d.slideScale = 0;
                if (run != null)
                {
                    run.Stop();
                    d.slideDur = run.PlaySlice("Slide", 0, 0.6f, 0.75f, 0.85f, 1.9f);
                    float c = run.DriftTotal.magnitude;
                    // Scales the animation's drift to 4 units of travel: a drift of 2 gives 2. At
                    // 0.2 or less, zero selects the formula-driven slide.
                    d.slideScale = c > 0.2f ? 4f / c : 0;
                }
                d.slideStart = d.t.position;
                Sfx.Play("tackle_slide", 0.75f, 1f, 0.06f);
            }
            return true;
        }
        if (d.slideT >= 0)
        {
            d.slideT += dt;
            if (run != null) run.speed = 0;
            d.ring?.SetActive(false);
            if (d.slideScale > 0 && run != null)
            {
                var l = run.DriftLocal;
                d.t.position = d.slideStart + d.t.rotation * new Vec3(l.x * d.slideScale, 0, l.y * d.slideScale);
            }
            else
            {
                // Distance under a speed falling evenly from 11 to 0 over 0.7 s, taken as a
                // difference so step size hardly matters. Without an animation the slide ends near
                // 0.3 s, after about 2.6 units.
                float c = MathF.Min(d.slideT, 0.7f), p = MathF.Min(d.slideT - dt, 0.7f);
                float delta = (c - p) - (c * c - p * p) / 1.4f;
                d.t.position += d.slideDir * (11f * delta);
            }
            if (d.slideT >= MathF.Max(d.slideDur, 0.3f) - 0.0001f)
            {
                d.slideT = -1;
                float r = 0;
                if (run != null) { run.Stop(); r = run.PlaySlice("Slide", 0.6f, 1f, 0.85f, 0.9f, 1.5f); }
                // Recovery needs a positive time, or its branch and the cooldown it sets would be
                // skipped.
                if (r <= 0) r = 1;
                d.recoverDur = d.recoverT = r;
                // Recovery drift is added to this new base, so the defender continues from where
                // the slide ended.
                d.slideStart = d.t.position;
            }
            return true;
        }
        if (d.recoverT > 0)
        {
            d.recoverT = MathF.Max(0, d.recoverT - dt);
            if (run != null)
            {
                run.speed = 0;
                if (d.slideScale > 0)
                {
                    var l = run.DriftLocal;
                    d.t.position = d.slideStart + d.t.rotation * new Vec3(l.x * d.slideScale, 0, l.y * d.slideScale);
                }
            }
            // At least half a second before the next move; a longer wait an ability has started (a
            // teleport's or a fist's) is kept rather than cut short.
            if (d.recoverT <= 0) { run?.Stop(); d.cooldown = MathF.Max(d.cooldown, 0.5f); }
            return true;
        }
        return false;
    }
}
