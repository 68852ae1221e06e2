using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Physics;

public sealed class GoalTests
{
    const float R = GameplayPhysics.BallR;

    static Vec3 V(float x, float y, float z) => new(x, y, z);

    // A full-size goal model: 7.32 m by 2.44 m clear, posts of radius 0.061 (the model is 124 radii wide,
    // so 7.564 m), 2 m deep, its front face on z = 48.
    const float PostR = 0.061f;
    static readonly Vec3 Half = V(3.782f, 1.281f, 1f);

    static Goal FullSize(float cx, float groundY, float frontZ, float towards)
    {
        var centre = V(cx, groundY + Half.y, frontZ + towards * Half.z);
        return Goal.FromBounds(new Bounds(centre - Half, centre + Half));
    }

    [Theory]
    [InlineData(0f, 0f, 48f, 1f)]
    [InlineData(0f, 0f, -48f, -1f)]
    [InlineData(1.5f, 0.25f, 30f, 1f)]
    [InlineData(-2f, -0.1f, -12f, -1f)]
    public void A_full_size_goal_box_gives_a_7_32_by_2_44_opening_behind_its_front_face(float cx, float groundY, float frontZ, float towards)
    {
        var g = FullSize(cx, groundY, frontZ, towards);
        const float tol = 1e-4f;
        Assert.Equal(towards, g.direction);
        Assert.Equal(PostR, g.postRadius, tol);
        Assert.Equal(frontZ + towards * PostR, g.line, tol);
        Assert.Equal(cx, g.centerX, tol);
        Assert.Equal(groundY, g.ground, tol);
        Assert.Equal(3.66f, g.halfOpening, tol);
        Assert.Equal(2.44f, g.openingHeight, tol);

        // The frame agrees with the opening: inner post faces at centre ± halfOpening, posts standing on the
        // ground, the crossbar's underside at the opening's top, everything on the line.
        foreach (var (post, side) in new[] { (g.leftPost, -1f), (g.rightPost, 1f) })
        {
            Assert.Equal(PostR, post.radius, tol);
            Assert.Equal(cx + side * (3.66f + PostR), post.a.x, tol);
            Assert.Equal(post.a.x, post.b.x, tol);
            Assert.Equal(groundY, post.a.y - PostR, tol);
            Assert.Equal(groundY + 2.44f, post.b.y - PostR, tol);
            Assert.Equal(g.line, post.a.z, tol);
            Assert.Equal(g.line, post.b.z, tol);
        }
        Assert.Equal(g.leftPost.b, g.bar.a);
        Assert.Equal(g.rightPost.b, g.bar.b);
        Assert.Equal(PostR, g.bar.radius, tol);
    }

    /// <summary>A goal on z = 48 facing +z, opening 7.32 × 2.44 on flat ground, built directly so the numbers are exact.</summary>
    static readonly Goal Plus = new(48f, 1f, 0f, 0f, 3.66f, 2.44f, 0.061f, default, default, default);

    [Theory]
    // name, from x/y/z, to x/y/z, radius, crossed, time, inside
    [InlineData("through the middle", 0f, 1f, 47f, 0f, 1f, 49f, R, true, 0.575f, true)]
    [InlineData("rolling on the grass", 0f, R, 47f, 0f, R, 49f, R, true, 0.575f, true)]
    [InlineData("rear surface ending exactly on the line", 0f, 1f, 47f, 0f, 1f, 48.25f, 0.25f, true, 1f, true)]
    [InlineData("front across but rear short of the line", 0f, 1f, 47f, 0f, 1f, 48.2f, 0.25f, false, 0f, false)]
    [InlineData("rear starting exactly on the line", 0f, 1f, 48.25f, 0f, 1f, 49f, 0.25f, false, 0f, false)]
    [InlineData("already across at the start", 0f, 1f, 49f, 0f, 1f, 50f, R, false, 0f, false)]
    [InlineData("moving back out", 0f, 1f, 49f, 0f, 1f, 47f, R, false, 0f, false)]
    [InlineData("standing still before the line", 0f, 1f, 47f, 0f, 1f, 47f, R, false, 0f, false)]
    [InlineData("grazing a post's inner face", 3.51f, 1f, 47f, 3.51f, 1f, 49f, R, true, 0.575f, true)]
    [InlineData("1 mm into the post", 3.511f, 1f, 47f, 3.511f, 1f, 49f, R, true, 0.575f, false)]
    [InlineData("wide on the left", -5f, 1f, 47f, -5f, 1f, 49f, R, true, 0.575f, false)]
    [InlineData("under the bar", 0f, 2.29f, 47f, 0f, 2.29f, 49f, R, true, 0.575f, true)]
    [InlineData("clipping the bar", 0f, 2.3f, 47f, 0f, 2.3f, 49f, R, true, 0.575f, false)]
    [InlineData("a hair below the grass still counts", 0f, 0.149f, 47f, 0f, 0.149f, 49f, R, true, 0.575f, true)]
    [InlineData("through the ground", 0f, 0.1f, 47f, 0f, 0.1f, 49f, R, true, 0.575f, false)]
    // Judged where the ball meets the line, not where the step ends: inside at x = 3.375, wide at x = 4.
    [InlineData("curling wide after the line", 3f, 1f, 47.85f, 4f, 1f, 48.65f, R, true, 0.375f, true)]
    [InlineData("curling in after the line", 4f, 1f, 47.85f, 3f, 1f, 48.65f, R, true, 0.375f, false)]
    public void Crossing_needs_the_whole_ball_across_and_judges_it_at_the_line(string name,
        float fx, float fy, float fz, float tx, float ty, float tz, float radius, bool crossed, float time, bool inside)
    {
        bool got = Plus.Crossing(V(fx, fy, fz), V(tx, ty, tz), radius, out var t, out var isInside);
        Assert.True(crossed == got, name);
        Assert.True(inside == isInside, name);
        Assert.Equal(time, t, 4);
    }

    [Fact]
    public void A_goal_towards_minus_z_is_crossed_moving_towards_minus_z()
    {
        var g = FullSize(0f, 0f, -48f, -1f);
        Assert.True(g.Crossing(V(0, 1, -47.5f), V(0, 1, -49f), R, out var t, out var inside));
        Assert.True(inside);
        Assert.InRange(t, 0.4739f, 0.4741f);
        Assert.False(g.Crossing(V(0, 1, -49f), V(0, 1, -47.5f), R, out _, out _));
        Assert.False(g.Crossing(V(0, 1, 47.5f), V(0, 1, 49f), R, out _, out _));
    }

    // A goal's ball rolls on into the side netting: the net stops it with its surface on the post's
    // inner face, whatever the ball's size (the giant ball card's as well as the normal one's).
    [Theory]
    [InlineData(R, 1.8f, 1f)]
    [InlineData(R, 1.8f, -1f)]
    [InlineData(Kickabout.GiantR, Kickabout.DuelNetDepth, 1f)]
    [InlineData(Kickabout.GiantR, Kickabout.DuelNetDepth, -1f)]
    public void The_net_holds_a_ball_of_any_size_clear_of_the_posts(float radius, float netDepth, float side)
    {
        var rig = new World.WorldRig();
        var k = rig.k;
        k.goalGeometry = Plus;
        k.ball!.position = V(side * 2.5f, radius, 48.5f);
        k.resultVelocity = V(side * 9f, 0, 2f);
        float deepest = 0;
        for (int i = 0; i < 120; i++)
        {
            k.UpdateResultBall(1 / 60f, radius, netDepth);
            deepest = MathF.Max(deepest, MathF.Abs(k.ball.position.x) + radius - Plus.halfOpening);
        }
        Assert.True(deepest <= 1e-4f, $"the ball went {deepest:F3} m into the post");
        Assert.True(deepest > -1e-3f, "the ball never reached the side netting");
    }
}
