using Kickabout.Engine;

namespace Kickabout;

/// <summary>
/// The ball's flight and contacts, computed by hand rather than by a physics engine so that a run is
/// the same on every phone and at every frame rate. Pure functions: no state, no allocation, no engine
/// calls beyond vector arithmetic. They run several times per fixed step for every body part, so keep
/// them that way.
/// </summary>
public static class GameplayPhysics
{
    /// <summary>Ball radius, which is also its resting height above the grass.</summary>
    public const float BallR = 0.15f;
    public const float Gravity = 24f;
    /// <summary>Both game modes simulate in steps of this much real time.</summary>
    public const float FixedStep = 1f / 120f;

    const int SweepRounds = 256;
    const int PredictRounds = 1600;
    /// <summary>Slow motion wears off by 3 per real second, i.e. this much per fixed step.</summary>
    const float SlowRecoveryPerStep = 0.025f;
    /// <summary>In slow motion steering keeps this share of its real-time pace.</summary>
    const float SteerFloor = 0.8f;

    /// <summary>The point of segment a–b nearest to p; a degenerate segment answers a.</summary>
    public static Vec3 ClosestOnSegment(Vec3 p, Vec3 a, Vec3 b)
    {
        var ab = b - a;
        float len2 = ab.sqrMagnitude;
        float t = len2 > 1e-12f ? Mathf.Clamp01(Vec3.Dot(p - a, ab) / len2) : 0f;
        return a + ab * t;
    }

    /// <summary>
    /// Does a ball moving straight from <paramref name="from"/> to <paramref name="to"/> during one step touch
    /// a capsule that moves linearly from <paramref name="previous"/> to <paramref name="current"/> during the
    /// same step? On contact, <paramref name="hitTime"/> is the earliest touching fraction of the step (0..1)
    /// and <paramref name="normal"/> points from the capsule towards the ball.
    /// </summary>
    /// <remarks>
    /// Conservative advancement: the gap can shrink no faster than the bound B on the closing speed, so
    /// stepping time by gap/B can never jump past a contact, however thin the limb or fast the ball. That is
    /// what stops a shot tunnelling through a sliding leg between two steps.
    /// </remarks>
    public static bool Sweep(Vec3 from, Vec3 to, float ballRadius, in Capsule previous, in Capsule current,
        out float hitTime, out Vec3 normal)
    {
        hitTime = 0f;
        normal = Vec3.up;
        var d = to - from;
        float d2 = d.sqrMagnitude;

        // Broad phase: the box swept by the capsule's end points during the step, grown by everything
        // that can reach out of it. Most capsules of most bodies are far away and stop here.
        float grow = MathF.Max(previous.radius, current.radius) + ballRadius + 1e-4f;
        var lo = Vec3.Min(Vec3.Min(previous.a, previous.b), Vec3.Min(current.a, current.b));
        var hi = Vec3.Max(Vec3.Max(previous.a, previous.b), Vec3.Max(current.a, current.b));
        lo = new Vec3(lo.x - grow, lo.y - grow, lo.z - grow);
        hi = new Vec3(hi.x + grow, hi.y + grow, hi.z + grow);
        if (!Inside(from, lo, hi))
        {
            if (d2 < 1e-12f) return false;
            float len = MathF.Sqrt(d2);
            if (!RayEntersBox(from, d / len, lo, hi, out float enter) || enter > len) return false;
        }

        float dLen = MathF.Sqrt(d2);
        float bound = dLen
            + MathF.Max((current.a - previous.a).magnitude, (current.b - previous.b).magnitude)
            + MathF.Abs(current.radius - previous.radius);

        float t = 0f;
        for (int round = 0; round < SweepRounds; round++)
        {
            var p = from + d * t;
            var a = Vec3.LerpUnclamped(previous.a, current.a, t);
            var b = Vec3.LerpUnclamped(previous.b, current.b, t);
            float r = Mathf.Lerp(previous.radius, current.radius, t);
            var q = ClosestOnSegment(p, a, b);
            var sep = p - q;
            float dist = sep.magnitude;
            float gap = dist - ballRadius - r;
            if (gap <= 1e-5f)
            {
                hitTime = t;
                if (sep.sqrMagnitude > 1e-12f)
                    normal = sep / dist;
                else if (d2 > 1e-12f)
                    normal = -d / dLen;
                else
                    normal = Vec3.up;
                return true;
            }
            if (bound < 1e-8f) return false;
            t += MathF.Max(gap / bound, 1e-7f);
            if (t > 1f) return false;
        }
        return false;
    }

    static bool Inside(Vec3 p, Vec3 lo, Vec3 hi) =>
        p.x >= lo.x && p.x <= hi.x && p.y >= lo.y && p.y <= hi.y && p.z >= lo.z && p.z <= hi.z;

    /// <summary>Slab test of a ray (unit direction) against a box: the distance at which it enters, if it does.</summary>
    static bool RayEntersBox(Vec3 o, Vec3 dir, Vec3 lo, Vec3 hi, out float enter)
    {
        enter = 0f;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        if (!Slab(o.x, dir.x, lo.x, hi.x, ref near, ref far)) return false;
        if (!Slab(o.y, dir.y, lo.y, hi.y, ref near, ref far)) return false;
        if (!Slab(o.z, dir.z, lo.z, hi.z, ref near, ref far)) return false;
        if (far < 0f || near > far) return false;
        enter = MathF.Max(near, 0f);
        return true;
    }

    static bool Slab(float o, float dir, float lo, float hi, ref float near, ref float far)
    {
        if (MathF.Abs(dir) < 1e-12f) return o >= lo && o <= hi;
        float t1 = (lo - o) / dir, t2 = (hi - o) / dir;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > near) near = t1;
        if (t2 < far) far = t2;
        return true;
    }

    /// <summary>
    /// One step of the ball's height under gravity (exact for constant acceleration, so the arc does not
    /// depend on the step length). It lands on its resting height with no bounce.
    /// </summary>
    public static void VerticalStep(ref float height, ref float verticalSpeed, ref bool airborne, float dt)
    {
        if (airborne)
        {
            height += verticalSpeed * dt - 0.5f * Gravity * dt * dt;
            verticalSpeed -= Gravity * dt;
            if (height <= BallR && verticalSpeed <= 0f)
            {
                height = BallR;
                verticalSpeed = 0f;
                airborne = false;
            }
        }
        else
        {
            height = BallR;
            verticalSpeed = 0f;
        }
    }

    /// <summary>
    /// The time step for sideways steering. Slow motion would make the ball feel stuck if steering slowed
    /// with the world, so it keeps most of its real-time pace: at world scale 0.55 it is 0.91·realDt.
    /// </summary>
    public static float SteeringStep(float realDt, float worldScale) =>
        ((1f - worldScale) * SteerFloor + worldScale) * realDt;

    /// <summary>
    /// How far sideways the ball will move in <paramref name="worldSeconds"/> of world time at a constant
    /// sideways speed, replaying the fixed steps ahead: slow motion runs out after
    /// <paramref name="slowRemaining"/> real seconds and then wears off step by step, and while it lasts the
    /// ball steers faster than the world moves. Keepers and defenders aim with this, so it must match the
    /// simulation step for step.
    /// </summary>
    public static float PredictLateral(float lateralSpeed, float worldSeconds, float scale, float slowRemaining)
    {
        if (worldSeconds <= 0f) return 0f;
        float sum = 0f, elapsed = 0f;
        for (int round = 0; round < PredictRounds; round++)
        {
            slowRemaining -= FixedStep;
            if (slowRemaining <= 0f) scale = Mathf.MoveTowards(scale, 1f, SlowRecoveryPerStep);
            float w = scale * FixedStep;
            float f = MathF.Min((worldSeconds - elapsed) / w, 1f);
            sum += f * lateralSpeed * ((1f - scale) * SteerFloor + scale) * FixedStep;
            elapsed += w;
            if (!(elapsed < worldSeconds)) break;
        }
        return sum;
    }
}
