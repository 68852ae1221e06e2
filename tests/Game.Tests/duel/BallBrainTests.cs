using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Duel;

public class BallBrainTests
{
    /// <summary>A brain whose lane noise is exactly zero (2.2 - 1.6 x skill), so costs compare exactly.</summary>
    const float NoNoise = 2.2f / 1.6f;

    static BallView View(float x = 0, float y = 5, params (float x, float y, int state)[] defenders) => new()
    {
        pos = new Vec2(x, y),
        toGoal = 48 - y,
        goalHalf = 3.66f,
        halfWidth = 12,
        keeperX = 0,
        keeperY = 47.1f,
        goalLine = 48,
        forwardSpeed = 11.25f,
        dashReady = true,
        defenders = defenders.Select(d => new Vec2(d.x, d.y)).ToArray(),
        defenderState = defenders.Select(d => d.state).ToArray(),
        obstacles = Array.Empty<Vec2>(),
        obstacleHalf = new Vec2(1.25f, 0.3f),
        pickups = new List<Vec2>(),
    };

    static BallBrain Brain(float skill, int seed = 1)
    {
        var b = new BallBrain(new Rng(seed)) { skill = skill };
        b.Reset();
        return b;
    }

    [Theory]
    // ball x, metres to the goal, lane wanted
    [InlineData(3.3f, 43f, 3.24f)]   // far out: the nearest lane
    [InlineData(-6.4f, 43f, -6.48f)]
    [InlineData(6.5f, 5f, 0f)]       // near the goal: pulled to the centre
    public void An_open_field_sends_the_ball_down_the_nearest_lane_and_near_the_goal_to_the_middle(float x, float toGoal, float want)
    {
        var v = View(x);
        v.toGoal = toGoal;
        for (int seed = 1; seed <= 20; seed++) Assert.Equal(want, Brain(1f, seed).PickLane(v), 3);
    }

    [Fact]
    public void Lanes_of_equal_cost_go_to_the_leftmost()
    {
        float lane1 = 12f * 1 * 0.27f;
        Assert.Equal(0f, Brain(NoNoise).PickLane(View(lane1 / 2)));
        Assert.Equal(-lane1, Brain(NoNoise).PickLane(View(-lane1 / 2)), 5);
    }

    [Fact]
    public void A_defender_in_the_ball_s_lane_moves_the_lane_choice_away()
    {
        float lane = Brain(NoNoise).PickLane(View(0, 5, (0f, 9f, 0)));
        Assert.NotEqual(0f, lane);
    }

    [Fact]
    public void A_keeper_coming_out_on_the_ball_s_line_is_run_round_to_his_right()
    {
        var v = View(0, 30);
        v.keeperX = 0;
        v.keeperY = 35; // five metres ahead, well off his line
        var b = Brain(NoNoise);
        var m = b.Think(v, 1 / 120f);
        Assert.Equal(3.2f, b.targetX, 4);
        Assert.Equal(1f, m.steer);
    }

    [Fact]
    public void A_target_within_a_quarter_metre_gives_no_steer_at_all()
    {
        var m = Brain(NoNoise).Think(View(0.2f), 1 / 120f);
        Assert.Equal(0f, m.steer);
    }

    [Theory]
    // skill, reaction time once the lapse is taken away
    [InlineData(1f, 0.18f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 0.34f)]
    public void A_tackle_is_answered_after_the_reaction_time_the_skill_gives(float skill, float reaction)
    {
        var b = Brain(skill);
        b.lapse = 0;
        var v = View(0, 10, (0.5f, 12.5f, 1)); // winding up 2.5 m ahead, half a metre across
        float dt = 1 / 120f, firstDash = -1;
        for (int i = 1; i <= 120 && firstDash < 0; i++)
            if (b.Think(v, dt).dash) firstDash = i * dt;
        Assert.InRange(firstDash, reaction - 0.001f, reaction + dt + 0.001f);
    }

    [Theory]
    // ball x, threat x, dodge direction
    [InlineData(2f, 2.1f, 1f)]   // straight at it: towards the side of the goal centre the ball is on
    [InlineData(0f, 0.1f, -1f)]  // exactly on the centre: left
    [InlineData(-2f, -1f, -1f)]  // otherwise away from the threat
    [InlineData(11f, 10f, -1f)]  // no room on the far side: the other way
    public void The_dodge_goes_away_from_the_threat_or_to_the_goal_centre_s_side(float x, float threatX, float want)
    {
        var b = Brain(1f);
        b.lapse = 0;
        var v = View(x, 10, (threatX, 12f, 1));
        BallBrain.Move m = default;
        for (int i = 0; i < 60 && !m.dash; i++) m = b.Think(v, 1 / 120f);
        Assert.True(m.dash);
        Assert.Equal(want, b.dodgeX);
        Assert.Equal(want, MathF.Sign(b.Think(v, 1 / 120f).steer));
    }

    [Fact]
    public void After_the_dash_the_brain_never_orders_another()
    {
        var b = Brain(1f);
        b.lapse = 0;
        var v = View(0, 10, (0.5f, 12.5f, 1));
        v.dashReady = false;
        for (int i = 0; i < 240; i++) Assert.False(b.Think(v, 1 / 120f).dash);
    }

    [Fact]
    public void A_slide_close_ahead_on_the_ground_is_hopped()
    {
        var b = Brain(1f);
        b.lapse = 0;
        var v = View(0, 10, (0.5f, 12f, 2));
        bool hopped = false;
        for (int i = 0; i < 60 && !hopped; i++) hopped = b.Think(v, 1 / 120f).hop;
        Assert.True(hopped);
        Assert.Equal(0.9f, b.hopWait, 1);
    }
}
