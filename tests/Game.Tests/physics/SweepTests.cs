using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Physics;

public sealed class SweepTests
{
    const float R = GameplayPhysics.BallR;

    static Vec3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>An upright post of radius 0.1 standing at (x, z), from the ground to 2 m.</summary>
    static Capsule Post(float x, float z, float radius = 0.1f) => new(V(x, 0, z), V(x, 2, z), radius);

    /// <summary>One sweep: the ball from → to, the capsule previous → current; time and normal checked only on a hit.</summary>
    public sealed record Case(Vec3 from, Vec3 to, Capsule previous, Capsule current, bool hit, float time = 0, Vec3? normal = null, float normalTolerance = 2e-3f);

    static readonly Dictionary<string, Case> Cases = new()
    {
        // Combined radius 0.25: the ball meets the post's surface at z = -0.25, 1.75 m into a 2 m step.
        ["head-on, earliest contact not the exit"] = new(V(0, 1, -2), V(0, 1, 2), Post(0, 0), Post(0, 0), true, 0.4375f, V(0, 0, -1)),
        ["head-on, stopping short"] = new(V(0, 1, -2), V(0, 1, -0.3f), Post(0, 0), Post(0, 0), false),
        ["ending exactly on the surface"] = new(V(0, 1, -2), V(0, 1, -0.25f), Post(0, 0), Post(0, 0), true, 1f, V(0, 0, -1)),
        ["passing wide"] = new(V(0.26f, 1, -2), V(0.26f, 1, 2), Post(0, 0), Post(0, 0), false),
        // Exactly tangent: the gap only ever approaches zero; the contact tolerance must still catch it.
        ["tangent at exactly the combined radius"] = new(V(0.25f, 1, -2), V(0.25f, 1, 2), Post(0, 0), Post(0, 0), true, 0.5f, V(1, 0, 0), 0.02f),
        ["grazing just inside the combined radius"] = new(V(0.249f, 1, -2), V(0.249f, 1, 2), Post(0, 0), Post(0, 0), true, 0.49441f, V(0.996f, 0, -0.0894f)),
        ["over the top, clearing the rounded end"] = new(V(0, 2.26f, -2), V(0, 2.26f, 2), Post(0, 0), Post(0, 0), false),
        ["over the top, clipping the rounded end"] = new(V(0, 2.2f, -2), V(0, 2.2f, 2), Post(0, 0), Post(0, 0), true, 0.4625f, V(0, 0.8f, -0.6f)),
        ["resting exactly on the surface"] = new(V(0.25f, 1, 0), V(0.25f, 1, 0), Post(0, 0), Post(0, 0), true, 0f, V(1, 0, 0)),
        ["starting inside, moving"] = new(V(0.1f, 1, 0), V(3, 1, 0), Post(0, 0), Post(0, 0), true, 0f, V(1, 0, 0)),
        ["starting on the axis, moving: normal opposes the motion"] = new(V(0, 1, 0), V(0, 1, 3), Post(0, 0), Post(0, 0), true, 0f, V(0, 0, -1)),
        ["starting on the axis, at rest: normal up"] = new(V(0, 1, 0), V(0, 1, 0), Post(0, 0), Post(0, 0), true, 0f, V(0, 1, 0)),
        // A few micrometres off the axis is still a direction to push out along, not no direction.
        ["starting a hair off the axis, moving"] = new(V(4e-6f, 1, 0), V(4e-6f, 1, 3), Post(0, 0), Post(0, 0), true, 0f, V(1, 0, 0)),
        ["starting a hair off the axis, at rest"] = new(V(0, 1, -8e-6f), V(0, 1, -8e-6f), Post(0, 0), Post(0, 0), true, 0f, V(0, 0, -1)),
        ["at rest, outside the grown box"] = new(V(5, 1, 5), V(5, 1, 5), Post(0, 0), Post(0, 0), false),
        ["at rest, inside the box but clear, nothing moves"] = new(V(0.3f, 1, 0), V(0.3f, 1, 0), Post(0, 0), Post(0, 0), false),
        ["moving away from the box"] = new(V(0, 1, -2), V(0, 1, -4), Post(0, 0), Post(0, 0), false),
        ["moving alongside the box, never entering it"] = new(V(1, 1, -2), V(1, 1, 2), Post(0, 0), Post(0, 0), false),
        // A capsule sweeping across a ball that does not move: the ball's own segment is a point.
        ["a leg sliding into a resting ball"] = new(V(0, 1, 0), V(0, 1, 0), Post(-2, 0), Post(2, 0), true, 0.4375f, V(1, 0, 0)),
        ["a leg sliding past a resting ball"] = new(V(0, 1, 0.5f), V(0, 1, 0.5f), Post(-2, 0), Post(2, 0), false),
        // 60 m in one step through a 4 cm limb: end points alone would never see it.
        ["a fast shot through a thin limb"] = new(V(0, 1, -30), V(0, 1, 30), Post(0, 0, 0.02f), Post(0, 0, 0.02f), true, 0.49717f, V(0, 0, -1)),
        // Both move and their paths cross, but the ball is past before the leg arrives.
        ["paths cross at different times"] = new(V(0, 1, -2), V(0, 1, 2), Post(-1, 0), Post(7, 0), false),
        ["paths cross at the same time"] = new(V(0, 1, -2), V(0, 1, 2), Post(-2, 0), Post(2, 0), true, 0.45581f, V(0.70711f, 0, -0.70711f)),
        // A fist that swells: the radius grows from 0.1 to 1 while the ball waits 0.5 m away.
        ["a swelling capsule reaching a resting ball"] = new(V(0.5f, 1, 0), V(0.5f, 1, 0), Post(0, 0, 0.1f), Post(0, 0, 1f), true, 0.27778f, V(1, 0, 0)),
        ["a shrinking capsule letting go of a ball that starts clear"] = new(V(0.5f, 1, 0), V(0.5f, 1, 0), Post(0, 0, 0.3f), Post(0, 0, 0.1f), false),
        ["a lying crossbar hit from below"] = new(V(0, 0.15f, 0), V(0, 4, 0), new Capsule(V(-3, 2.5f, 0), V(3, 2.5f, 0), 0.06f), new Capsule(V(-3, 2.5f, 0), V(3, 2.5f, 0), 0.06f), true, 0.55584f, V(0, -1, 0)),
    };

    public static TheoryData<string> Names => new(Cases.Keys.OrderBy(k => k, StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Names))]
    public void Sweep_reports_the_earliest_contact(string name)
    {
        var c = Cases[name];
        bool hit = GameplayPhysics.Sweep(c.from, c.to, R, c.previous, c.current, out var time, out var normal);
        Assert.Equal(c.hit, hit);
        if (!hit)
        {
            // A miss leaves the outputs at their defaults, so callers can read them unconditionally.
            Assert.Equal(0f, time);
            Assert.Equal(Vec3.up, normal);
            return;
        }
        Assert.InRange(time, c.time - 2e-3f, c.time + 2e-3f);
        if (c.normal is Vec3 n)
        {
            Assert.InRange((normal - n).magnitude, 0f, c.normalTolerance);
        }
        // Whatever the case, at the reported time the ball just touches (or was already inside at 0).
        var p = Vec3.LerpUnclamped(c.from, c.to, time);
        var a = Vec3.LerpUnclamped(c.previous.a, c.current.a, time);
        var b = Vec3.LerpUnclamped(c.previous.b, c.current.b, time);
        float r = c.previous.radius + (c.current.radius - c.previous.radius) * time;
        float gap = (p - GameplayPhysics.ClosestOnSegment(p, a, b)).magnitude - R - r;
        Assert.True(gap <= 1e-5f, name + ": gap " + gap);
        if (time > 0) Assert.True(gap > -2e-3f, name + ": the contact was found late, gap " + gap);
    }

    [Fact]
    public void The_earliest_of_several_capsules_is_what_a_caller_keeps()
    {
        // The level step sweeps every capsule and keeps the smallest time; a far post must not win over a near one.
        var from = V(0, 1, -4);
        var to = V(0, 1, 4);
        Assert.True(GameplayPhysics.Sweep(from, to, R, Post(0, 2), Post(0, 2), out var far, out _));
        Assert.True(GameplayPhysics.Sweep(from, to, R, Post(0, -1), Post(0, -1), out var near, out _));
        Assert.True(near < far);
        Assert.InRange(near, 0.3437f, 0.3439f);
    }

    [Fact]
    public void The_per_step_functions_allocate_nothing()
    {
        var post = Post(0, 0);
        var goal = new Goal(48f, 1f, 0f, 0f, 3.66f, 2.44f, 0.061f, post, post, post);
        float sink = 0;
        void Run()
        {
            for (int i = 0; i < 200; i++)
            {
                GameplayPhysics.Sweep(V(0.25f, 1, -2), V(0.25f, 1, 2), R, post, post, out var t, out var n);
                goal.Crossing(V(0, 1, 47), V(0, 1, 49), R, out var ct, out _);
                float h = 1f, v = 2f;
                bool air = true;
                GameplayPhysics.VerticalStep(ref h, ref v, ref air, 1f / 120);
                sink += t + n.y + ct + h + GameplayPhysics.PredictLateral(8f, 1f, 0.55f, 0.4f) + GameplayPhysics.SteeringStep(1f / 120, 0.55f);
            }
        }
        Run(); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sink != 0);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0)] // everything at one point
    [InlineData(5, -3, 2, 1, 1, 1, 1, 1, 1, 1, 1, 1)] // a degenerate segment projects every point onto a
    [InlineData(0, 1, 0, 0, 0, 0, 0, 2, 0, 0, 1, 0)] // on the segment
    [InlineData(3, 1, 0, 0, 0, 0, 0, 2, 0, 0, 1, 0)] // beside it: the foot of the perpendicular
    [InlineData(0, -5, 1, 0, 0, 0, 0, 2, 0, 0, 0, 0)] // beyond a: clamped to a
    [InlineData(1, 9, 1, 0, 0, 0, 0, 2, 0, 0, 2, 0)] // beyond b: clamped to b
    [InlineData(2, 2, 0, 0, 0, 0, 4, 0, 0, 2, 0, 0)]
    public void ClosestOnSegment_clamps_to_the_segment(float px, float py, float pz, float ax, float ay, float az,
        float bx, float by, float bz, float ex, float ey, float ez)
    {
        Assert.Equal(V(ex, ey, ez), GameplayPhysics.ClosestOnSegment(V(px, py, pz), V(ax, ay, az), V(bx, by, bz)));
    }
}
