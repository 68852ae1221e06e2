using Xunit;

namespace Kickabout.Game.Tests.Physics;

public sealed class BallMotionTests
{
    const float Step = GameplayPhysics.FixedStep;

    [Theory]
    [InlineData(1f / 120)]
    [InlineData(1f / 60)]
    [InlineData(1f / 240)]
    public void A_hop_at_8_metres_a_second_lands_after_two_thirds_of_a_second_and_rests_exactly(float dt)
    {
        float h = GameplayPhysics.BallR, v = 8f;
        bool airborne = true;
        int steps = 0;
        float peak = h;
        while (airborne && steps < 10_000)
        {
            GameplayPhysics.VerticalStep(ref h, ref v, ref airborne, dt);
            peak = MathF.Max(peak, h);
            steps++;
        }
        Assert.False(airborne);
        // Flight time 2·8/24 s; the landing happens on the first step at or after it.
        Assert.InRange(steps * dt, 2f / 3f - 1e-4f, 2f / 3f + dt + 1e-4f);
        Assert.Equal(GameplayPhysics.BallR, h);
        Assert.Equal(0f, v);
        // The arc is exact for constant gravity, so its top does not depend on the step: 0.15 + 8²/(2·24).
        Assert.InRange(peak, 0.15f + 4f / 3f - 2e-3f, 0.15f + 4f / 3f + 1e-4f);
    }

    [Fact]
    public void A_ball_leaving_the_ground_is_not_landed_by_its_first_step()
    {
        float h = GameplayPhysics.BallR, v = 8f;
        bool airborne = true;
        GameplayPhysics.VerticalStep(ref h, ref v, ref airborne, Step);
        Assert.True(airborne);
        Assert.True(h > GameplayPhysics.BallR);
    }

    [Fact]
    public void A_ball_on_the_ground_is_held_at_its_resting_height()
    {
        float h = 3f, v = 5f;
        bool airborne = false;
        GameplayPhysics.VerticalStep(ref h, ref v, ref airborne, Step);
        Assert.Equal((GameplayPhysics.BallR, 0f, false), (h, v, airborne));
    }

    [Fact]
    public void A_falling_ball_below_resting_height_snaps_up_on_landing()
    {
        float h = 0.16f, v = -10f;
        bool airborne = true;
        GameplayPhysics.VerticalStep(ref h, ref v, ref airborne, Step);
        Assert.Equal((GameplayPhysics.BallR, 0f, false), (h, v, airborne));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.55f, 0.91f)]
    [InlineData(0.3f, 0.86f)]
    [InlineData(0f, 0.8f)]
    public void Steering_keeps_most_of_its_pace_in_slow_motion(float worldScale, float share)
    {
        Assert.Equal(share * Step, GameplayPhysics.SteeringStep(Step, worldScale), 6);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void No_world_time_means_no_sideways_distance(float worldSeconds)
    {
        Assert.Equal(0f, GameplayPhysics.PredictLateral(8f, worldSeconds, 0.55f, 0.4f));
    }

    [Theory]
    [InlineData(8f, 0.5f)]
    [InlineData(-8f, 1f)]
    [InlineData(21f, 0.123f)] // not a whole number of steps: the last step counts in part
    [InlineData(3f, 1f / 120)]
    public void At_full_speed_the_prediction_is_speed_times_time(float lateral, float seconds)
    {
        Assert.Equal(lateral * seconds, GameplayPhysics.PredictLateral(lateral, seconds, 1f, 0f), 3);
    }

    /// <summary>
    /// The level step written out the way the simulation runs it: a real clock against the end of the
    /// slow motion, the scale recovering 3 per real second once it has passed, the world advancing by
    /// scale·dt and steering by the steering step.
    /// </summary>
    static (float worldSeconds, float x) Simulate(float lateral, float scale, float slowFor, int steps)
    {
        float simClock = 0f, world = 0f, x = 0f;
        for (int i = 0; i < steps; i++)
        {
            simClock += Step;
            if (simClock >= slowFor) scale = MathF.Min(scale + 3f * Step, 1f);
            world += scale * Step;
            x += lateral * GameplayPhysics.SteeringStep(Step, scale);
        }
        return (world, x);
    }

    [Theory]
    [InlineData(0.55f, 0.48f, 10)] // still deep in the slow motion
    [InlineData(0.55f, 0.48f, 70)] // through its end and part of the recovery
    [InlineData(0.3f, 0.305f, 200)] // a fire burst, recovered long before the end
    [InlineData(0.55f, 0f, 40)] // slow motion already over, still recovering
    public void Under_slow_motion_the_prediction_matches_the_simulated_steps(float scale, float slowFor, int steps)
    {
        var (world, x) = Simulate(8f, scale, slowFor, steps);
        float predicted = GameplayPhysics.PredictLateral(8f, world, scale, slowFor);
        Assert.InRange(predicted, x - 0.01f, x + 0.01f);
        // Slow motion lets the ball steer further per second of world time than at full speed.
        Assert.True(predicted > 8f * world + 1e-3f);
    }

    [Fact]
    public void A_prediction_far_ahead_stops_at_its_round_limit()
    {
        // 1600 rounds of 1/120 s: a caller asking for a minute gets the first 13.3 s, not a hang.
        Assert.Equal(1600f / 120f, GameplayPhysics.PredictLateral(1f, 60f, 1f, 0f), 2);
    }
}
