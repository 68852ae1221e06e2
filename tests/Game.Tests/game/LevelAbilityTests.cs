/*
 * Steps the simulation on a RunRig with one ability defender at a chosen distance ahead of the
 * ball, and follows that defender's timers and position until the ability has played out. Add
 * places the defender, Step advances once and answers the world time that passed, and Ahead gives
 * the gap to the ball. In these timers a negative value means the phase is not running, so the
 * tests tell phases apart by sign. The distances assume an attack towards +z. Many tests carry one
 * step counter through several loops, so each limit is a total for the test.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.GameController;

/// <summary>
/// The level defenders' abilities, played through the real simulation step on the bare pitch of
/// <see cref="RunRig"/>: the chaser's lunge, the clones, the stretching fist and the teleport.
/// </summary>
public class LevelAbilityTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own pitch.
    /// </summary>
    readonly RunRig rig = new();
    Kickabout K => rig.k;
    float BallZ => K.ball!.position.z;

    /// <summary>One step; answers its world time, read off the ball's forward travel (no fire, no dash).</summary>
    float Step(float steer = 0)
    {
        float z = BallZ;
        K.SimulateStep(Kickabout.Step, steer);
        // Distance over speed gives time, which already includes any slowing of the world. It
        // holds only while the ball runs at its plain speed: a step in which the ball is stopped
        // or set on fire would give a wrong time.
        return (BallZ - z) / Kickabout.Speed;
    }

    /// <summary>
    /// Positive while the defender is still in front of the ball, negative once the ball has
    /// passed.
    /// </summary>
    float Ahead(Kickabout.Defender d) => d.t.position.z - BallZ;

    Kickabout.Defender Add(Ability ability, float x, float ahead)
    {
        var d = rig.AddDefender(new Vec3(x, 0, K.startZ + ahead));
        d.ability = ability;
        d.home = d.t.position;
        return d;
    }

    // ---- the chaser ----

    [Fact]
    public void A_chaser_runs_the_ball_down_from_behind_charges_then_lunges_and_stops_it_too_slow()
    {
        // Beside the ball's path, just short of level with it: the chase starts as the ball goes past.
        var d = Add(Ability.Chase, 1f, 0.3f);
        float chaseWorld = 0, chargeWorld = 0, lungeWorld = 0;
        float chargeDz = float.NaN;
        for (int i = 0; i < 600 && K.state == "PLAY"; i++)
        {
            // The phase is read before the step, because the step itself may move the chaser on to
            // the next one.
            bool chasing = d.chargeT < 0 && d.lungeT < 0;
            bool charging = d.chargeT >= 0;
            var before = d.t.position;
            float w = Step();
            // Leaves before anything is added up, since a tackle stops the ball and the time read
            // from its travel would be off. The final step of the lunge is therefore not in
            // lungeWorld.
            if (K.state != "PLAY") break;
            if (chasing && d.chargeT < 0)
            {
                // Faster than the ball, but never faster than its chase pace.
                chaseWorld += w;
                Assert.True(MathF.Abs(d.t.position.z - before.z) <= Kickabout.ChaseSpeed * w + 1e-4f, $"step {i}: chased {d.t.position.z - before.z:F4} m in {w:F4} s");
            }
            if (chasing && d.chargeT >= 0) chargeDz = Ahead(d);
            if (charging)
            {
                chargeWorld += w;
                Assert.Equal(before.z, d.t.position.z, 5); // it stands still while it winds up
            }
            if (d.lungeT >= 0 && !charging) lungeWorld += w;
        }
        Assert.True(chaseWorld > 0, "it never chased");
        // Had no wind-up begun, chargeDz would still be NaN, which falls outside any range and
        // fails here.
        Assert.InRange(chargeDz, -3f, -0.6f);
        Assert.InRange(chargeWorld, 0.2f - 0.01f, 0.2f + 0.01f);
        Assert.Equal("TACKLED!", K.state);
        Assert.Same(d, K.tackler);
        Assert.Equal("TOO SLOW!", K.resultBanner);
        Assert.InRange(lungeWorld, 0.01f, 0.42f);
    }

    [Fact]
    public void A_lunge_the_ball_steers_away_from_ends_after_0_42_s_then_the_chaser_lies_still_for_0_9_s_and_chases_again()
    {
        var d = Add(Ability.Chase, 1f, 0.3f);
        float steer = 0;
        int i = 0;
        for (; i < 600 && d.lungeT < 0; i++)
        {
            // The swerve is not taken back afterwards, so the ball keeps steering away through the
            // lunge and the recovery.
            if (d.chargeT >= 0) steer = -1; // the warning: swerve away
            Step(steer);
        }
        Assert.True(d.lungeT >= 0, "no lunge");
        var lungeFrom = d.t.position;
        float lungeWorld = 0, lastLungeT = 0;
        for (; i < 900 && d.lungeT >= 0; i++)
        {
            lastLungeT = d.lungeT;
            float w = Step(steer);
            lungeWorld += w;
            // Keeps the last running value, because the timer turns negative on the step that ends
            // the lunge.
            if (d.lungeT >= 0) lastLungeT = d.lungeT;
        }
        Assert.Equal("PLAY", K.state);
        // The timer is last seen less than a step short of 0.42 s, while the summed time includes
        // the step that crosses it and so may run up to one step over.
        Assert.InRange(lastLungeT, 0.42f - Kickabout.Step, 0.42f);
        Assert.InRange(lungeWorld, 0.42f, 0.42f + Kickabout.Step);
        // The lunge covers 24 m/s of world time along the attack direction.
        Assert.InRange(d.t.position.z - lungeFrom.z, Kickabout.LungeSpeed * lungeWorld - 0.01f, Kickabout.LungeSpeed * lungeWorld + 0.01f);
        // Read on the very step that ended the lunge, before any of the recovery has been counted
        // down.
        Assert.Equal(0.9f, d.recoverT, 4);

        var lying = d.t.position;
        float recoverWorld = 0;
        for (; i < 1500 && d.recoverT > 0; i++)
        {
            recoverWorld += Step(steer);
            Assert.Equal(lying, d.t.position);
        }
        Assert.InRange(recoverWorld, 0.9f - Kickabout.Step, 0.9f + Kickabout.Step);
        Assert.Equal("PLAY", K.state);
        Step(steer);
        Assert.True(d.t.position.z > lying.z + 0.05f, "the chaser did not set off again after getting up");
    }

    [Fact]
    public void A_chaser_ahead_of_the_ball_defends_like_anyone_else_until_the_ball_is_past()
    {
        // Straight in the ball's path and 4 m in front, where an ordinary tackle is possible.
        var d = Add(Ability.Chase, 0f, 4f);
        for (int i = 0; i < 60 && K.state == "PLAY" && d.windupT < 0 && d.slideT < 0; i++)
        {
            Step();
            // A wind-up timer that stays at -1 shows that the chase attack has not begun.
            Assert.Equal(-1f, d.chargeT);
        }
        Assert.True(d.windupT >= 0 || d.slideT >= 0 || K.state == "TACKLED!", "no ordinary tackle from the waiting chaser");
        Assert.Equal(-1f, d.lungeT);
    }

    // ---- the clones ----

    public static TheoryData<float, float, float> CloneSides => new()
    {
        { 0f, -2.6f, 2.6f },
        { 7f, 4.4f, 8f },
        { -7f, -8f, -4.4f },
        { 8f, 5.4f, 8f },
    };

    (Kickabout.Defender owner, Kickabout.Defender[] fakes) AddCloner(float x, float ahead)
    {
        var owner = Add(Ability.Clone, x, ahead);
        var fakes = new Kickabout.Defender[2];
        for (int k = 0; k < 2; k++)
        {
            // The fakes start hidden and are linked both ways, each to its owner and the owner to
            // its clones, because the split has to find them and bring them out.
            var f = rig.AddDefender(new Vec3(x, 0, K.startZ + ahead), fake: true);
            f.ability = Ability.Clone;
            f.hidden = true;
            f.owner = owner;
            owner.clones.Add(f);
            fakes[k] = f;
        }
        return (owner, fakes);
    }

    [Theory]
    [MemberData(nameof(CloneSides))]
    public void The_clones_appear_2_6_m_either_side_kept_inside_8_m_of_the_centre(float x, float left, float right)
    {
        // At 14.9 m the cloner is just inside its 15 m limit, so the first step splits it. The
        // expected sides are x plus and minus 2.6, clamped to 8: from x = 7 that is 4.4 and 9.6,
        // which becomes 8.
        var (owner, fakes) = AddCloner(x, 14.9f);
        // Taken before the step, since the owner moves too.
        float ownerZ = owner.t.position.z;
        Step();
        Assert.True(owner.split);
        Assert.All(fakes, f => Assert.False(f.hidden));
        // They were placed at the split and have had one step of their own approach since.
        Assert.Equal(left, fakes[0].t.position.x, 1);
        // One decimal of precision absorbs the step the clones have already run.
        Assert.Equal(right, fakes[1].t.position.x, 1);
        Assert.InRange(fakes[0].t.position.x, -8f, 8f);
        Assert.InRange(fakes[1].t.position.x, -8f, 8f);
        Assert.All(fakes, f => Assert.Equal(ownerZ + 0.6f, f.t.position.z, 1));
    }

    /// <summary>
    /// From 16 m the ball closes in until the limit is crossed; 3.9 m is already too near and the
    /// gap only shrinks.
    /// </summary>
    [Theory]
    [InlineData(16f, true)]
    [InlineData(3.9f, false)]
    public void A_cloner_splits_once_only_between_4_and_15_m_ahead(float ahead, bool splits)
    {
        var (owner, fakes) = AddCloner(3f, ahead);
        float splitAt = float.NaN;
        for (int i = 0; i < 80 && K.state == "PLAY" && !owner.split; i++)
        {
            // The gap is measured before the step, as near as possible to what the split was
            // decided on.
            float dz = Ahead(owner);
            Step();
            if (owner.split) splitAt = dz;
        }
        Assert.Equal(splits, owner.split);
        if (!splits) return;
        Assert.InRange(splitAt, 14.8f, 15f);
        // Back in range with its fakes gone: it does not split again this run.
        foreach (var f in fakes) f.hidden = true;
        owner.t.position = new Vec3(3f, 0, BallZ + 10f);
        for (int i = 0; i < 10; i++) Step();
        Assert.All(fakes, f => Assert.True(f.hidden));
    }

    // ---- the stretching fist ----

    [Fact]
    public void The_fist_charges_0_34_s_then_reaches_1_6_m_past_the_balls_path_and_grabs_the_ball()
    {
        var d = Add(Ability.Stretch, 2f, 11f);
        float chargeWorld = 0;
        int i = 0;
        for (; i < 400 && d.fistPhase == 0 && K.state == "PLAY"; i++)
        {
            bool charging = d.chargeT >= 0;
            float w = Step();
            // Counts the step that starts the wind-up as well as the one that launches the fist,
            // hence the wider upper tolerance.
            if (charging || d.chargeT >= 0) chargeWorld += w;
        }
        Assert.Equal(1, d.fistPhase);
        Assert.InRange(chargeWorld, 0.34f - 0.01f, 0.34f + 0.02f);
        // Aimed at the ball's straight path, 0.32 m up: where the fist's line crosses x = 0 it is at that height.
        float along = (0 - d.shoulder.x) / d.fistDir.x;
        // Follows the fist's line from the shoulder to x = 0. With the shoulder at x = 2 and a
        // direction of -0.5 in x, that is 4 m along, so the reach would be 5.6 m.
        var cross = d.shoulder + d.fistDir * along;
        Assert.Equal(0.32f, cross.y, 2);
        Assert.True(cross.z > BallZ, "aimed behind the ball");
        Assert.Equal(along + 1.6f, d.fistReach, 2);

        for (; i < 800 && K.state == "PLAY"; i++) Step();
        Assert.Equal("TACKLED!", K.state);
        Assert.True(K.grabbed);
        Assert.Same(d, K.tackler);
        Assert.Equal("GRABBED!", K.resultBanner);
    }

    /// <summary>
    /// The ball steers with 1 until the launch, and the fist is aimed for that course. Holding it
    /// ends in a grab; reversing to -1 lets the fist miss and come all the way back.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(-1f, false)]
    public void The_fist_leads_a_steering_ball_and_a_change_of_course_after_the_launch_beats_it(float after, bool grabbed)
    {
        var d = Add(Ability.Stretch, 4f, 12f);
        int i = 0;
        for (; i < 400 && d.fistPhase == 0 && K.state == "PLAY"; i++) Step(1f);
        Assert.Equal(1, d.fistPhase);
        for (; i < 800 && K.state == "PLAY" && d.fistPhase != 0; i++) Step(after);
        if (grabbed)
        {
            Assert.Equal("TACKLED!", K.state);
            Assert.Equal("GRABBED!", K.resultBanner);
        }
        else
        {
            Assert.Equal("PLAY", K.state);
            Assert.Equal(0, d.fistPhase);
        }
    }

    [Fact]
    public void A_fist_extends_at_38_m_s_retracts_at_30_m_s_and_fires_again_only_1_5_s_after_it_is_back()
    {
        K.god = true; // the ball goes through, so the fist plays out its whole reach
        var d = Add(Ability.Stretch, 2f, 11f);
        int i = 0;
        for (; i < 400 && d.fistPhase == 0; i++) Step();
        Assert.Equal(1, d.fistPhase);
        float reach = d.fistReach;
        float peak = 0;
        for (; i < 800 && d.fistPhase == 1; i++)
        {
            float len = d.fistLen;
            float w = Step();
            // Checked only while the phase lasts: on the step that ends it the length stops at the
            // full reach, so the growth would fall short of speed times time.
            if (d.fistPhase == 1) Assert.Equal(len + Kickabout.FistSpeed * w, d.fistLen, 3);
            peak = MathF.Max(peak, d.fistLen);
        }
        // The fist gets exactly as far as the reach fixed at launch, with no overshoot.
        Assert.Equal(reach, peak, 4);
        for (; i < 1200 && d.fistPhase == 2; i++)
        {
            float len = d.fistLen;
            float w = Step();
            if (d.fistPhase == 2) Assert.Equal(len - Kickabout.FistBack * w, d.fistLen, 3);
        }
        Assert.Equal(0, d.fistPhase);
        // The cool-down starts when the fist is back, not at launch.
        Assert.Equal(1.5f, d.cooldown, 3);

        // Held 8 m in front of the ball, it winds up again only once the cool-down has run out.
        float waited = 0;
        for (; i < 2000 && d.chargeT < 0; i++)
        {
            // Moved along on every step so that distance never holds the fist back and only the
            // cool-down is timed.
            d.t.position = new Vec3(2f, 0, BallZ + 8f);
            d.vel = Vec3.zero;
            waited += Step();
        }
        Assert.True(d.chargeT >= 0, "it never charged again");
        Assert.InRange(waited, 1.5f - 0.01f, 1.5f + 0.02f);
    }

    // ---- the teleport ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_teleporter_reappears_where_the_ball_is_heading_but_never_closer_than_2_6_m_and_tackles_at_once(bool fire)
    {
        K.god = true;
        var d = Add(Ability.Teleport, 0f, 20f);
        if (fire)
        {
            K.energy = 1;
            K.TryFire();
        }
        // SimulateStep is called directly because a fiery ball is faster, which would spoil the
        // time Step reads from its travel.
        K.SimulateStep(Kickabout.Step, 0);
        Assert.True(d.hidden, "it did not vanish 9 to 24 m ahead");
        // The spot is already chosen when the defender vanishes; it is kept here to compare with
        // where he comes out.
        var appear = d.appear;
        int steps = 0;
        while (d.hidden && steps++ < 600) K.SimulateStep(Kickabout.Step, 0);
        Assert.False(d.hidden);
        Assert.Equal(1, d.uses);
        float ahead = Ahead(d);
        if (fire)
            Assert.Equal(2.6f, ahead, 3); // the fiery ball outran the mark: pushed out to 2.6 m
        else
        {
            Assert.True(ahead > 2.6f, $"{ahead} m ahead");
            Assert.Equal(appear.z, d.t.position.z, 4);
        }
        // Only the distance ahead may be pushed out; the sideways place stays as chosen in both
        // cases.
        Assert.Equal(appear.x, d.t.position.x, 4);
        // The tackle's wind-up and the cool-down are both set on the step of reappearing, so
        // neither has run down yet.
        Assert.Equal(0.14f, d.windupT, 4);
        Assert.Equal(2.2f, d.cooldown, 4);
    }

    [Fact]
    public void A_teleporter_teleports_twice_at_most_with_2_2_s_between()
    {
        K.god = true;
        var d = Add(Ability.Teleport, 0f, 20f);
        var reappearedAt = new List<float>();
        float clock = 0;
        for (int i = 0; i < 4000; i++)
        {
            // Whenever it stands, it is put back 15 m in front of the ball: it could always teleport.
            if (!d.hidden && d.windupT < 0 && d.slideT < 0 && d.recoverT <= 0)
            {
                d.t.position = new Vec3(0, 0, BallZ + 15f);
                d.vel = Vec3.zero;
            }
            // Sends the ball back to the start line before it gets near the goal, so that the run
            // can last all 4000 steps.
            if (BallZ > K.goalZ - 20f) K.ball!.position = new Vec3(0, Kickabout.BallR, K.startZ);
            bool hidden = d.hidden;
            K.SimulateStep(Kickabout.Step, 0);
            // World time comes from the step and the world scale here, because the ball's jumps
            // back would upset a time read from its travel.
            clock += Kickabout.Step * K.worldScale;
            // A change from hidden to visible within one step marks a reappearance.
            if (hidden && !d.hidden) reappearedAt.Add(clock);
        }
        // The run goes on long after the second use, so a third teleport would show up in this
        // count.
        Assert.Equal(2, reappearedAt.Count);
        Assert.Equal(2, d.uses);
        // Between reappearing and vanishing again at least the 2.2 s cool-down, plus the second 0.55 s vanish.
        Assert.True(reappearedAt[1] - reappearedAt[0] >= 2.2f + 0.55f - 0.05f, $"{reappearedAt[1] - reappearedAt[0]:F2} s between");
    }

    // The shield that turns a fist away must not leave the same fist to grab the ball a step later.
    [Theory]
    [InlineData(2f, 11f, 0f)]
    [InlineData(0f, 11f, 0f)]
    [InlineData(-3f, 12f, 0f)]
    [InlineData(4f, 12f, 1f)]
    public void A_fist_turned_away_by_the_shield_does_not_grab_the_ball_straight_after(float x, float ahead, float steer)
    {
        var d = Add(Ability.Stretch, x, ahead);
        K.shield = true;
        int blockedAt = -1;
        for (int i = 0; i < 2400 && K.state == "PLAY"; i++)
        {
            int phase = d.fistPhase;
            K.SimulateStep(Kickabout.Step, steer);
            // A fist that turns back on its own has reached its full length first. Going from
            // phase 1 to 2 while still short of its reach, with play going on, means that the
            // shield stopped it.
            if (blockedAt < 0 && phase == 1 && d.fistPhase == 2 && K.state == "PLAY" && d.fistLen < d.fistReach) blockedAt = i;
        }
        Assert.True(blockedAt >= 0, "the fist was never turned away");
        // Only a grab by this same defender fails the test; the run may end in any other way.
        Assert.False(K.state == "TACKLED!" && K.grabbed && K.tackler == d,
            $"blocked at step {blockedAt}, then grabbed by the same fist: {K.state} ({K.resultBanner})");
    }
}
