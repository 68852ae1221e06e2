/*
 * Steps the keeper's decision methods directly, without running frames, while the ball is set
 * along a lane by hand. Shoot is the usual path: it moves the ball, calls HumanKeeper or
 * CpuKeeper, advances the pose and stops as soon as a dive begins. The tests then judge the keeper
 * by his fields, his position and the log lines his decisions wrote. Those that play a person's
 * keeper call BeginDuelAttempt first, so that they work on a new attempt.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Duel;

/// <summary>The duel keeper's decisions, stepped directly on the real game's keeper with the ball placed by hand.</summary>
public sealed class DuelKeeperTests : IClassFixture<BootedDuel>
{
    const float Dt = 1 / 120f;
    readonly GameBoot g;
    Kickabout K => g.Game;

    public DuelKeeperTests(BootedDuel fixture)
    {
        g = fixture.boot;
        g.Script.ReleaseAll();
        Rng.Shared = new Rng(21);
        K.duelBot = false;
        K.StartDuel(1);
        K.PickCard(ChallengeCard.GiantBall);
        lock (g.log) g.log.Clear();
    }

    /// <summary>
    /// Tags are matched as prefixes, so the trailing space matters: "DUEL_DIVE " doesn't match a
    /// DUEL_DIVE_SET line.
    /// </summary>
    string[] Lines(string tag) { lock (g.log) return g.log.Where(l => l.StartsWith(tag, StringComparison.Ordinal)).ToArray(); }

    /// <summary>Runs the ball at the goal along a straight lane line, stepping the keeper each step; true if he dived.</summary>
    bool Shoot(float laneX, bool person, ControlFrame frame = default, float fromY = 30)
    {
        K.lateral = 0;
        K.ballForward = 11.25f;
        // At 11.25 m/s a step is about 0.09 m. The run stops 0.3 m short of the keeper's line, so
        // the ball never passes him.
        for (float y = fromY; y < K.KeeperLineY - 0.3f; y += K.ballForward * Dt)
        {
            K.ball!.position = K.LaneToWorld(new Vec2(laneX, y), Kickabout.BallR);
            if (person) K.HumanKeeper(frame.move, frame, Dt);
            else K.CpuKeeper(Dt);
            // Buttons last for the first step only, which makes them a tap, while the stick stays
            // held. The frame is a copy, so the caller's is unchanged.
            frame.action = frame.special = false;
            K.keeperRun?.AdvancePose(Dt);
            // Returning at once leaves the ball where it was when the dive began, which the super
            // save test needs for its timing.
            if (K.kdState == 1) return true;
        }
        return false;
    }

    [Theory]
    // the ball's lane x, whether he dives
    [InlineData(8f, false)]    // going well wide of the post
    [InlineData(0.2f, false)]  // straight at him: he stays on his feet
    [InlineData(2.8f, true)]
    [InlineData(-2.8f, true)]
    public void The_computer_keeper_dives_only_at_a_ball_inside_the_posts_and_away_from_him(float x, bool dives)
    {
        K.keeperReadBias = 0.0001f; // a near-perfect read
        Assert.Equal(dives, Shoot(x, person: false));
        if (!dives) return;
        // and he dives towards the ball, not away from it
        for (int i = 0; i < 240 && K.kdState == 1; i++) { K.keeperRun?.AdvancePose(Dt); K.KeeperMotion(); }
        // Compared after the dive has been played out for up to 2 s, as his position at the start
        // says nothing about its direction.
        Assert.True(MathF.Sign(K.LanePosition(K.keeper!.position).x) == MathF.Sign(x), "dived the wrong way");
        Assert.Single(Lines("DUEL_KEEPER dive:"));
    }

    [Fact]
    public void The_computer_keeper_s_super_save_is_used_once_an_attempt()
    {
        K.keeperReadBias = 0.0001f;
        // Marked as spent beforehand, so a ball at 3.2 must still draw a dive, but a plain one.
        K.duelSaveUsed = true;
        Assert.True(Shoot(3.2f, person: false));
        Assert.False(K.keeperSuper);
    }

    [Fact]
    public void A_person_arming_a_dive_at_a_ball_coming_straight_at_him_stays_big()
    {
        K.BeginDuelAttempt();
        Assert.True(K.humanKeeper);
        var tap = new ControlFrame { action = true };
        // The ball runs its full course at 0.1 from the middle without a dive, although one was
        // armed on the first step.
        Assert.False(Shoot(0.1f, person: true, tap));
        Assert.Single(Lines("DUEL_BLOCK "));
        Assert.Single(Lines("DUEL_DIVE_SET "));
    }

    [Fact]
    public void A_person_s_armed_super_save_fires_late_and_spends_the_super_save()
    {
        K.BeginDuelAttempt();
        var tap = new ControlFrame { special = true, move = new Vec2(-1, 0) }; // stick to his left: lane +x
        Assert.True(Shoot(3f, person: true, tap));
        Assert.True(K.keeperSuper && K.duelSaveUsed);
        // Seconds until the ball reaches the keeper's line, from the distance left and its speed
        // at the moment he dived.
        float T = (K.KeeperLineY - K.LanePosition(K.ball!.position).y) / K.ballForward;
        // Zero as the lower limit means he went before the ball arrived; the upper one shows that
        // the dive waited instead of firing on the tap.
        Assert.InRange(T, 0, 0.78f * Kickabout.DiveHandsTime + 0.02f + 0.02f);
        Assert.Single(Lines("DUEL_DIVE "));
    }

    [Theory]
    [InlineData(1f, 0f)]   // stick right: towards lane -x seen from behind him
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]   // stick up: out towards the attacker
    [InlineData(0f, -1f)]
    public void A_person_s_keeper_walks_with_the_stick_but_never_leaves_the_goal_area(float sx, float sy)
    {
        K.BeginDuelAttempt();
        // The ball stays far up the lane, so the keeper only walks.
        K.ball!.position = K.LaneToWorld(new Vec2(0, 5), Kickabout.BallR);
        var frame = new ControlFrame { move = new Vec2(sx, sy) };
        // Five seconds of steps, long enough to press him against the limit of his area.
        for (int i = 0; i < 600; i++) K.HumanKeeper(frame.move, frame, Dt);
        var k = K.LanePosition(K.keeper!.position);
        // Lane x is world x times dirZ, so the goal's centre is converted before the two are
        // compared.
        float c = K.goalGeometry.centerX * K.dirZ;
        Assert.InRange(k.x, c - Kickabout.GoalAreaHalf + 0.4f - 1e-3f, c + Kickabout.GoalAreaHalf - 0.4f + 1e-3f);
        Assert.InRange(k.y, K.GoalLineY - Kickabout.GoalAreaDepth + 0.3f - 1e-3f, K.KeeperLineY + 1e-3f);
        // The ranges above would also pass for a keeper who never moved, so these two checks
        // demand that he went far.
        if (sx > 0) Assert.True(k.x < c - 8, "right on the stick is lane -x");
        if (sy > 0) Assert.True(k.y < K.GoalLineY - 5, "up on the stick is out of goal");
    }

    [Fact]
    public void The_slow_motion_moment_comes_once_an_attempt()
    {
        K.BeginDuelAttempt();
        K.KeeperBulletTime(0.6f);
        Assert.Equal(0.6f, K.worldScale);
        // Set back by hand so that a second slowdown would show; the scale must still be 1 after
        // the next call.
        K.worldScale = 1;
        K.KeeperBulletTime(0.6f);
        Assert.Equal(1f, K.worldScale);
    }

    [Fact]
    public void The_framed_keeper_views_stay_between_the_posts_and_look_the_further_out_he_stands()
    {
        var c = K.goalGeometry.centerX;
        var h = K.goalGeometry.halfOpening;
        // He stands 3 m outside the post, where a camera that simply followed him would leave the
        // goal.
        var k = new Vec3(c + h + 3, 0, K.goalZ - 0.9f * K.dirZ);
        foreach (float mode in new[] { 1f, 2f })
        {
            K.keeperCamMode = mode;
            var (at, look, _) = K.KeeperView(k);
            Assert.Equal(c + h - 0.7f, at.x, 3);
            // The camera stops 0.7 m inside the post, but the look point goes on by 2 m for each
            // metre he is beyond it: 3 m out gives 6 m.
            Assert.Equal(c + h - 0.7f + 2 * 3, look.x, 3);
        }
    }
}
