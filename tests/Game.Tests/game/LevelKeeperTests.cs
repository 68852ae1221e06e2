/*
 * Steps a RunRig's game through SimulateStep with a keeper standing 0.9 m in front of the goal
 * line, and checks the keeper's fields as it goes. A test adds the keeper, places the ball by its
 * distance to the line, then steps until the dive starts or play ends. A negative keeperDiveT
 * means no dive has begun, so the loops wait on it. The boss test runs on to the result and then
 * moves the ball with UpdateResultBall.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.GameController;

/// <summary>The level keeper through the real step: shuffling, reading the shot, the one dive, and the boss's punch.</summary>
public class LevelKeeperTests
{
    readonly RunRig rig = new();
    Kickabout K => rig.k;

    /// <summary>
    /// Shrinks as the ball nears the goal, which lies towards larger z; PlaceBall does the inverse.
    /// </summary>
    float ToLine => K.goalZ - K.ball!.position.z;

    void PlaceBall(float x, float toLine) => K.ball!.position = new Vec3(x, Kickabout.BallR, K.goalZ - toLine);

    [Fact]
    public void A_full_speed_ball_is_read_from_12_m_and_the_dive_starts_just_inside_8_m()
    {
        rig.AddKeeper("Marlow", new Vec3(0, 0, K.goalZ - 0.9f));
        K.god = true;
        PlaceBall(0, 14f);
        float readFrom = float.NaN, committedAt = float.NaN;
        // If no dive comes within 600 steps, committedAt stays NaN and fails its range below.
        for (int i = 0; i < 600 && K.state == "PLAY" && K.keeperDiveT < 0; i++)
        {
            // Taken before the step, so the first reading shows just over 12 m; committedAt is
            // taken after its step and shows just under 8 m.
            float d = ToLine;
            K.SimulateStep(Kickabout.Step, 0);
            if (float.IsNaN(readFrom) && K.keeperReadT > 0) readFrom = d;
            if (K.keeperDiveT >= 0) committedAt = ToLine;
        }
        Assert.InRange(readFrom, 12f, 12.2f);
        Assert.InRange(committedAt, 7.8f, 8f);
        // From 12 m to 8 m at 12.5 m/s takes 0.32 s, so the 0.18 s of reading is already over and
        // distance decides the moment.
        Assert.True(K.keeperReadT >= 0.18f);
        // T = 8 / 12.5 = 0.64 s to the line, so the dive lasts about 0.82 T.
        Assert.InRange(K.keeperDiveDuration, 0.50f, 0.53f);
    }

    [Fact]
    public void A_ball_that_appears_close_is_read_for_0_18_s_before_the_dive_and_a_slow_one_gets_the_longest_dive()
    {
        rig.AddKeeper("Marlow", new Vec3(0, 0, K.goalZ - 0.9f));
        K.god = true;
        // Already inside 8 m, so only the reading time holds the dive back.
        PlaceBall(0, 7.5f);
        // 7.5 m at 0.5 m/s is 15 s to the line, far more than the longest dive of 0.55 s.
        K.vel = new Vec3(0, 0, 0.5f);
        int steps = 0;
        while (K.keeperDiveT < 0 && steps < 200 && K.state == "PLAY")
        {
            K.SimulateStep(Kickabout.Step, 0);
            steps++;
        }
        // No slow motion before the dive: world time is real time here.
        Assert.InRange(steps * Kickabout.Step, 0.18f, 0.18f + Kickabout.Step);
        Assert.Equal(0.55f, K.keeperDiveDuration, 4);
    }

    [Fact]
    public void A_ball_far_out_wide_draws_the_keeper_no_further_than_2_6_m_at_3_2_m_s()
    {
        rig.AddKeeper("Marlow", new Vec3(0, 0, K.goalZ - 0.9f));
        PlaceBall(10f, 40f);
        float widest = 0;
        for (int i = 0; i < 240 && K.state == "PLAY"; i++)
        {
            // The step may change worldScale, so the larger of the values before and after it
            // bounds the move.
            float x = K.keeper!.position.x, scale = K.worldScale;
            K.SimulateStep(Kickabout.Step, 0);
            Assert.True(K.keeper.position.x - x <= 3.2f * Kickabout.Step * MathF.Max(scale, K.worldScale) + 1e-4f);
            widest = MathF.Max(widest, K.keeper.position.x);
        }
        Assert.Equal(2.6f, widest, 4);
        // Still at the widest point at the end: the keeper holds the limit and does not drift
        // back.
        Assert.Equal(2.6f, K.keeper!.position.x, 4);
    }

    public static TheoryData<float, float, float> Dives => new()
    {
        { 0f, 0f, 0.22f },
        { 0f, 0f, -0.22f },
        { 1.5f, 1f, 0.22f },
        { -1.5f, -1f, -0.22f },
        { 3f, 1f, 0.22f },
        { -3f, -1f, -0.22f },
    };

    [Theory]
    [MemberData(nameof(Dives))]
    public void The_one_dive_aims_inside_the_posts_ends_within_3_1_m_and_stays_there(float x, float steer, float bias)
    {
        rig.AddKeeper("Marlow", new Vec3(0, 0, K.goalZ - 0.9f));
        K.god = true;
        K.keeperReadBias = bias;
        PlaceBall(x, 20f);
        for (int i = 0; i < 600 && K.state == "PLAY" && K.keeperDiveT < 0; i++) K.SimulateStep(Kickabout.Step, steer);
        // The loop also ends when play stops or the steps run out; this tells those cases from a
        // real dive.
        Assert.True(K.keeperDiveT >= 0, "no dive");
        var g = K.goalGeometry;
        // The aim lies 0.7 m beyond the body on the diving side: a body ending at x = 2 with side
        // 1 aims at 2.7.
        float aim = K.keeperDiveX + 0.7f * K.keeperSide;
        Assert.InRange(K.keeperDiveX, -3.1f, 3.1f);
        // A dive cut off at 3.1 m no longer shows where it was aimed, so the posts are checked
        // only for shorter ones.
        if (MathF.Abs(K.keeperDiveX) < 3.1f) Assert.InRange(aim, g.centerX - g.halfOpening - 1e-3f, g.centerX + g.halfOpening + 1e-3f);
        Assert.InRange(K.keeperDiveDuration, 0.32f, 0.55f);
        // A second dive would start from another place, so this is compared again at the end.
        float from = K.keeperDiveFrom;
        while (K.state == "PLAY" && K.keeperDiveT < K.keeperDiveDuration) K.SimulateStep(Kickabout.Step, steer);
        Assert.True(K.keeperDiveT >= K.keeperDiveDuration, "the ball was in before the dive ended");
        Assert.Equal(K.keeperDiveX, K.keeper!.position.x, 3);
        // Whatever the ball does now, there is no second dive.
        for (int i = 0; i < 30 && K.state == "PLAY"; i++) K.SimulateStep(Kickabout.Step, -steer);
        Assert.Equal(from, K.keeperDiveFrom);
        Assert.Equal(K.keeperDiveX, K.keeper.position.x, 3);
    }

    [Theory]
    [InlineData(1f, false, "SAVED!")]
    [InlineData(-1f, false, "SAVED!")]
    [InlineData(0f, true, "GOAL!")]
    public void The_boss_punches_the_ball_back_out_from_2_3_m_unless_it_burns(float x, bool fire, string result)
    {
        rig.AddKeeper("Tolvan", new Vec3(0, 0, K.goalZ - 0.9f));
        PlaceBall(x, 20f);
        if (fire)
        {
            K.energy = 1;
            K.TryFire();
        }
        rig.RunToEnd();
        Assert.Equal(result, K.state);
        if (!fire)
        {
            Assert.True(K.onePunch);
            Assert.Equal("ONE PUNCH!", K.resultBanner);
            Assert.Equal(2.3f, ToLine, 1);
            Assert.False(K.keeperKnocked);
            // The ball flies back towards the start line, out to the side it came in on, and comes down again.
            Assert.True(K.resultMotion);
            // Sign(x) is 1 or -1 in the rows without fire, giving a sideways speed of 4 or -4.
            Assert.Equal(MathF.Sign(x) * 4f, K.resultVelocity.x, 4);
            var at = K.ball!.position;
            bool rose = false;
            // Three seconds of flight; the height is sampled on each frame because the ball is
            // down again by the end.
            for (int i = 0; i < 180; i++)
            {
                K.UpdateResultBall(1 / 60f);
                rose |= K.ball.position.y > 1f;
            }
            Assert.True(rose, "the punch did not lift the ball");
            Assert.Equal(Kickabout.BallR, K.ball.position.y, 3);
            Assert.True(K.ball.position.z < at.z - 8f, $"the ball only went back {at.z - K.ball.position.z:F1} m");
            // Multiplying by the sign mirrors the left side: from -1 the ball must end beyond -2.
            Assert.True(K.ball.position.x * MathF.Sign(x) > at.x * MathF.Sign(x) + 1f);
        }
        else
        {
            Assert.False(K.onePunch);
            Assert.True(K.keeperKnocked); // straight through him: fire knocks even the boss away
        }
    }
}
