namespace Kickabout;

// The duel's defence each step: one defender presses the ball, one covers behind it, the rest hold
// deep; a defender commits to a slide tackle when its slide would meet the ball's path. The tackle
// never tests the ball itself: the slide moves the body into the path and the attacker's sweep finds it.
public partial class Kickabout
{
    public const float BackSpeed = 7.6f;
    public const float BackAccel = 30f;
    public const float SlideSpeed = 5f;
    public const float CoverWide = 4.2f;
    public const float CoverDeep = 3.5f;
    public const float SteerLasts = 0.6f;
    public const float PressNear = 3.5f;
    public const float PressFar = 9f;
    public const float SlideDistance = 4f;
    public const float SlideShare = 0.6f;

    public Defender? lastPresser, lastCover;
    /// <summary>Development trace of the roles ("BACKLINE" lines), off unless a development run asks for it.</summary>
    public bool traceBackLine;
    public float traceAt;

    /// <summary>One defence step; dt is world-scaled seconds. Ends with the keeper's step.</summary>
    public void UpdateDuelDefence(float dt)
    {
        foreach (var d in defenders) d.cooldown = MathF.Max(0, d.cooldown - dt);
        UpdateBackLine(dt);
        foreach (var d in defenders) { KeepOutOfBarriers(d.t); d.t.position = ClampToField(d.t.position); }
        if (tolvanRound) TolvanKeeper(dt);
        else if (humanKeeper) HumanKeeper(humanControl.frame.move, humanControl.frame, dt);
        else if (remoteKeeper) HumanKeeper(remoteControl.frame.move, remoteControl.frame, dt);
        else CpuKeeper(dt);
    }

    /// <summary>Free to take a role: not out of play, not in a tackle, not busy with its fist.</summary>
    public bool Free(Defender d) =>
        !d.knocked && !d.hidden && d.windupT < 0 && d.slideT < 0 && d.recoverT <= 0 && d != shouting && d.fistPhase == 0;

    /// <summary>The ball's lane position t seconds ahead; its sideways speed is assumed to last at most <see cref="SteerLasts"/>.</summary>
    public Vec2 BallAt(Vec2 b, float forward, float t) =>
        new(Mathf.Clamp(b.x + MathF.Min(t, SteerLasts) * lateral * dirZ, -duelHalfWidth, duelHalfWidth), b.y + forward * t);

    /// <summary>
    /// The earliest time a slide from me meets the ball, or -1: the reach is 0.5 m through the wind-up
    /// and grows at <see cref="SlideSpeed"/> after it.
    /// </summary>
    public float MeetTime(Vec2 me, Vec2 b, float forward, out Vec2 aim)
    {
        aim = b;
        for (int i = 0; i <= 40; i++)
        {
            float t = WindupDuration + 0.02f * i;
            aim = BallAt(b, forward, t);
            if (aim.y > me.y + 1.5f) return -1;
            if (Vec2.Distance(me, aim) <= (t - WindupDuration) * SlideSpeed + 0.5f) return t;
        }
        return -1;
    }

    public void UpdateBackLine(float dt)
    {
        if (ball == null) return;
        var b = LanePosition(ball.position);
        float forward = ballForward * (dashT > 0 ? 1.2f : 1f);

        // 3. The presser.
        bool tackleUnderWay = false, windingUp = false;
        Defender? presser = null;
        float bestScore = float.NegativeInfinity;
        foreach (var d in defenders)
        {
            if (d.knocked || d.hidden) continue;
            if (d.windupT >= 0 || d.slideT >= 0) tackleUnderWay = true;
            if (d.windupT >= 0) windingUp = true;
        }
        foreach (var d in defenders)
        {
            if (d.knocked || d.hidden || !Free(d) || d.fake) continue;
            var l = LanePosition(d.t.position);
            if (l.y < b.y + 1.5f) continue;
            float s = (l.y - b.y) / forward;
            float px = BallAt(b, forward, s).x;
            float score = s - MathF.Abs(px - l.x) / BackSpeed + (d == lastPresser ? 0.3f : 0);
            if (score > bestScore) { bestScore = score; presser = d; }
        }
        lastPresser = presser;

        // 4. The spots.
        float f, g;
        if (presser != null)
        {
            float py = LanePosition(presser.t.position).y;
            g = Mathf.Clamp(py, b.y + PressNear, b.y + PressFar);
            f = Mathf.Clamp(b.x + lateral * dirZ * MathF.Min((g - b.y) / forward, SteerLasts), -duelHalfWidth, duelHalfWidth);
        }
        else
        {
            f = Mathf.Clamp(b.x + lateral * dirZ * SteerLasts, -duelHalfWidth, duelHalfWidth);
            g = b.y + forward * SteerLasts;
        }
        var press = new Vec2(f, g);
        var cover = new Vec2(f >= 0 ? f - CoverWide : f + CoverWide, MathF.Min(g + CoverDeep, duelLength - 5));
        var sweep = new Vec2(Mathf.Clamp(b.x + lateral * dirZ * SteerLasts, -duelHalfWidth, duelHalfWidth), MathF.Min(b.y + forward * 0.8f, duelLength - 5));
        var deep = new Vec2(f + (goalGeometry.centerX * dirZ - f) * 0.5f, MathF.Min(g + 10, duelLength - 6));

        // 5. The cover.
        Defender? coverer = null, sweeper = null;
        float bestH = float.PositiveInfinity;
        foreach (var d in defenders)
        {
            if (d == presser || d.fake || !Free(d)) continue;
            var l = LanePosition(d.t.position);
            if (l.y < b.y + 0.5f) continue;
            float h = Vec2.Distance(l, cover) - (d == lastCover ? 3 : 0);
            if (h < bestH) { if (coverer != null) sweeper = coverer; bestH = h; coverer = d; }
            else sweeper = d;
        }
        lastCover = coverer;

        bool trace = traceBackLine && Log.Dev && (traceAt += dt) >= 0.2f;
        if (trace)
        {
            traceAt = 0;
            TraceLine.Clear();
            TraceLine.Append(FormattableString.Invariant($"BACKLINE ball={b} lat={lateral * dirZ:F1} air={airborne}"));
        }

        // 6. Moving.
        foreach (var d in defenders)
        {
            if (d.hidden) continue;
            if (d.knocked)
            {
                Fly(d.t, ref d.fly, ref d.spin, dt);
                if (d.run != null) d.run.speed = 0;
                continue;
            }
            if (d.fake && d.owner != null && d.owner.knocked) { Poof(d); continue; }
            d.ring?.SetActive(false);
            if (d.run != null) d.run.speed = 0;
            if (trace) TraceDefender(d, d == presser ? "PRESS" : d == coverer ? "COVER" : d == sweeper ? "SWEEP" : "-");
            if (d == shouting) { PoseShout(d, dt); continue; }
            if (d.fistPhase >= 1) { UpdateFist(d, dt); continue; }
            if (TackleMotion(d, dt)) continue;
            if (d.run != null) { d.run.slide = 0; d.run.Stop(); }
            var me = LanePosition(d.t.position);
            Vec2 target;
            float top = BackSpeed;
            bool behind = me.y < b.y - 1;
            if (behind) { target = new Vec2(me.x, MathF.Min(me.y + 6, duelLength - 4)); top = 5; }
            else if (d.fake) target = CloneSpot(d);
            else if (d == presser) target = press;
            else if (d == coverer) target = tackleUnderWay || airborne ? sweep : cover;
            else target = deep;
            target.x = Mathf.Clamp(target.x, 0.8f - duelHalfWidth, duelHalfWidth - 0.8f);
            if (!behind) target.y = Mathf.Clamp(target.y, b.y + 1.5f, duelLength - 4);
            RunTo(d, target, top, dt);
            // The ring warns of a defender ahead that could reach the ball.
            var flat = Flat(d.t.position - ball.position);
            if (me.y - b.y > 0.5f && flat.magnitude < 7)
            {
                d.ring?.SetActive(true);
                SetWarningPosition(d);
            }
            // 7. One new tackle at a time.
            if (windingUp || d.cooldown > 0) continue;
            if (TrySlide(d, me, b, forward)) windingUp = true;
        }
        if (trace) Log.Info(TraceLine.ToString());
    }

    static readonly System.Text.StringBuilder TraceLine = new();

    void TraceDefender(Defender d, string role)
    {
        var l = LanePosition(d.t.position);
        string phase = d.windupT >= 0 ? " ring" : d.slideT >= 0 ? " slide" : d.recoverT > 0 ? " up" : "";
        TraceLine.Append(FormattableString.Invariant($" | {d.who} {l} {role}{phase}"));
    }

    /// <summary>Steers d towards a lane point, slowing within a third of its top speed in metres of it.</summary>
    public void RunTo(Defender d, Vec2 goal, float top, float dt)
    {
        var world = LaneToWorld(goal, 0);
        var p = d.t.position;
        var off = new Vec3(world.x - p.x, 0, world.z - p.z);
        float L = off.magnitude;
        var dir = L > 1e-5f ? off / L : Vec3.zero;
        var want = dir * MathF.Min(top, 3 * L);
        d.vel = Vec3.MoveTowards(d.vel, want, dt * BackAccel);
        d.t.position = p + d.vel * dt;
        var look = d.vel.magnitude > 2 ? d.vel : Flat(ball!.position - d.t.position).normalized;
        if (look.sqrMagnitude > 0.01f)
            d.t.rotation = Quat.Slerp(d.t.rotation, Quat.LookRotation(Flat(look), Vec3.up), 1f - MathF.Exp(-10f * dt));
        if (d.run != null) d.run.speed = d.vel.magnitude;
    }

    /// <summary>Decides, and if so starts, a slide tackle that would meet the ball's path.</summary>
    public bool TrySlide(Defender d, Vec2 me, Vec2 b, float forward)
    {
        // 1.
        if (invulnT > 0 || dashT > 0) return false;
        float lead = me.y - b.y;
        if (lead < 1.5f || lead > 7) return false;
        // 2.
        float t = MeetTime(me, b, forward, out var aim);
        if (t < 0 || t > 0.55f) return false;
        // 3. A defender that could still meet it a moment later waits.
        if (t > 0.3f)
        {
            var later = new Vec2(Mathf.Clamp(b.x + lateral * dirZ * 0.06f, -duelHalfWidth, duelHalfWidth), b.y + forward * 0.06f);
            if (MeetTime(me, later, forward, out _) >= 0) return false;
        }
        // 4. A ball in the air is met only once it is down.
        if (airborne)
        {
            float h = ball!.position.y - DuelR, vy = vel.y;
            float landing = (vy + MathF.Sqrt(MathF.Max(0, vy * vy + 48 * h))) / 24 + 0.05f;
            if (t < landing) return false;
        }
        // 5.
        var dir = Flat(LaneToWorld(aim, 0) - d.t.position);
        if (dir.sqrMagnitude < 0.25f) dir = Flat(ball!.position - d.t.position);
        // 6. The slide clip drifts to one side: aim off so that it ends up travelling along dir.
        if (d.run != null)
        {
            var k = d.run.DriftOf("Slide", 0, SlideShare);
            if (k.sqrMagnitude > 0.04f) dir = Quat.AngleAxis(-MathF.Atan2(k.x, k.y) * Mathf.Rad2Deg, Vec3.up) * dir;
        }
        // 7.
        Slow(0.32f);
        StartTackle(d, dir, WindupDuration);
        Sfx.Play("tackle_warn", 0.6f, 1f, 0.06f);
        return true;
    }
}
