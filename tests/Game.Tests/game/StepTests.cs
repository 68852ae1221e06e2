/*
 * Checks the ball run's fixed-step simulation: how frame time becomes steps, what dash, fire and
 * shield cost and do, and how contacts end a run. Each test builds its own RunRig, sets the ball,
 * energy or velocity directly, and adds only the bodies it needs. Most checks then drive
 * SimulateStep one step at a time, while RunToEnd carries a run through to its final state.
 * AdvancePlayFrame is the layer above, which turns frame time into whole steps and takes the jump
 * press. Time spans are written as step counts, at 120 steps to the second.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.GameController;

public class StepTests
{
    /// <summary>
    /// At 30 fps a frame lasts exactly 4 steps and at 60 fps 2. At 144 fps a frame is shorter than
    /// a step, so some frames run none and the leftover time has to carry over for the total to
    /// come out.
    /// </summary>
    [Theory]
    [InlineData(30, 4, 4)]
    [InlineData(60, 2, 2)]
    [InlineData(144, 0, 1)]
    public void Steps_per_frame_follow_real_time_at_any_frame_rate(int fps, int minSteps, int maxSteps)
    {
        var rig = new RunRig();
        int total = 0;
        for (int f = 0; f < fps; f++)
        {
            rig.k.AdvancePlayFrame(1f / fps, 0, false);
            Assert.InRange(rig.k.stepsThisFrame, minSteps, maxSteps);
            total += rig.k.stepsThisFrame;
        }
        // 119 is accepted because 1f / fps is rounded, so the summed frame time can end a hair
        // short of the last step.
        Assert.InRange(total, 119, 120); // one second of play is 120 steps
    }

    [Fact]
    public void A_long_frame_is_cut_to_a_quarter_second()
    {
        var rig = new RunRig();
        // Two seconds would be 240 steps; the cut to 0.25 s leaves 0.25 * 120 = 30.
        rig.k.AdvancePlayFrame(2f, 0, false);
        Assert.Equal(30, rig.k.stepsThisFrame);
    }

    /// <summary>
    /// The two defender rows are chosen so that the centre line would give the opposite answer:
    /// from x = -2 it would send the dash to +1, but the defender at x = 1 turns it to -1. With the
    /// ball at x = 0 and nothing else to go by, the result is +1.
    /// </summary>
    [Theory]
    // steer, ball x, defender ahead (x, metres ahead) or none, expected direction
    [InlineData(0f, 0f, float.NaN, 0f, 1f)]
    [InlineData(0f, 2f, float.NaN, 0f, -1f)]
    [InlineData(-0.5f, 0f, float.NaN, 0f, -1f)]
    [InlineData(0.05f, -1f, float.NaN, 0f, 1f)]
    [InlineData(0f, -2f, 1f, 6f, -1f)]   // a defender ahead to the ball's +x sends the dash to -x
    [InlineData(0f, 2f, 1f, 6f, 1f)]
    public void Dash_direction_follows_steer_then_the_nearest_defender_ahead_then_the_centre_line(
        float steer, float ballX, float defX, float defAhead, float want)
    {
        var rig = new RunRig();
        rig.k.ball!.position = new Vec3(ballX, Kickabout.BallR, rig.k.startZ + 10);
        // NaN stands for "no defender" and needs IsNaN, since NaN compares unequal even to itself.
        if (!float.IsNaN(defX)) rig.AddDefender(new Vec3(defX, 0, rig.k.startZ + 10 + defAhead));
        rig.k.energy = 1;
        rig.k.TryDash(steer);
        Assert.Equal(want, rig.k.dashDir);
        Assert.Equal(0.5f, rig.k.energy, 4);
        Assert.Equal(Kickabout.DashTime, rig.k.dashT, 4);
    }

    /// <summary>
    /// The rows sit on the limits: a dash needs 0.5 and is allowed at exactly 0.5, while fire needs
    /// a full 1 and is refused at 0.99. A refused dash must leave the energy untouched.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false, true)]
    [InlineData(0.5f, true, true)]
    [InlineData(0.99f, true, false)]
    [InlineData(1f, true, true)]
    public void Powers_cost_energy_and_are_refused_without_enough(float energy, bool dashes, bool fireRefusedUnlessFull)
    {
        var rig = new RunRig();
        rig.k.energy = energy;
        rig.k.TryDash(1);
        Assert.Equal(dashes, rig.k.dashT > 0);
        Assert.Equal(dashes ? energy - 0.5f : energy, rig.k.energy, 4);

        // Fire gets a rig of its own, because the dash above may already have spent half the
        // energy.
        var fire = new RunRig();
        fire.k.energy = energy;
        fire.k.TryFire();
        bool fired = fire.k.fireT > 0;
        Assert.Equal(energy >= 1, fired);
        if (fired) Assert.Equal(0f, fire.k.energy);
        _ = fireRefusedUnlessFull;
    }

    [Theory]
    [InlineData(0.86f, false)]
    [InlineData(0.84f, true)]
    public void A_crystal_is_collected_only_strictly_inside_0_85_m(float side, bool taken)
    {
        var rig = new RunRig();
        var b = rig.k.ball!.position;
        // the crystal sits beside the ball's path, level with the point the step ends at
        float stepZ = Kickabout.Speed * Kickabout.Step;
        // Placing the crystal at the z where the step ends leaves no forward distance, so the
        // sideways offset alone separates the 0.84 and 0.86 rows.
        rig.AddCrystal(new Vec3(side, Kickabout.OrbY, b.z + stepZ));
        rig.k.SimulateStep(Kickabout.Step, 0);
        Assert.Equal(taken, rig.k.orbTaken[0]);
        Assert.Equal(taken ? 0.25f : 0f, rig.k.energy, 4);
    }

    /// <summary>
    /// Runs a jump and returns the index of the step on which the ball comes down, or -1 if it does
    /// not within 200 steps. The press is made just before step pressAt; passing -1 means no press,
    /// as the index never matches it.
    /// </summary>
    static int LandingStep(RunRig rig, int pressAt)
    {
        var k = rig.k;
        k.airborne = true;
        k.vel = new Vec3(0, 8, Kickabout.Speed);
        for (int i = 0; i < 200; i++)
        {
            if (i == pressAt) k.AdvancePlayFrame(0, 0, true); // a press between steps, as a frame would make it
            bool wasAir = k.airborne;
            var vyBefore = k.vel.y;
            // Requiring a downward speed before the step keeps the rising half of the jump from
            // counting as a bounce.
            k.SimulateStep(Kickabout.Step, 0);
            // the step where the ball comes down: it either stays down or is sent up again at once
            if (wasAir && vyBefore < 0 && (!k.airborne || k.vel.y > 0)) return i;
        }
        return -1;
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.2f, false)]
    public void A_jump_pressed_shortly_before_landing_is_honoured_on_landing(float before, bool jumpsAgain)
    {
        // The first run, without a press, finds the landing step; the second presses 12 or 24
        // steps earlier (0.1 s or 0.2 s at 120 steps a second). Both must land on the same step,
        // which shows that a press in the air does not alter the flight.
        int landing = LandingStep(new RunRig(), -1);
        Assert.True(landing > 0);
        var rig = new RunRig();
        int at = LandingStep(rig, landing - (int)MathF.Round(before * 120));
        Assert.Equal(landing, at);
        Assert.Equal(jumpsAgain, rig.k.airborne && rig.k.vel.y > 0);
    }

    [Theory]
    [InlineData(false)] // it lands and stays down
    [InlineData(true)]  // a press held as it comes in: it lands and hops again from the grass
    public void On_the_step_the_ball_lands_it_rests_on_the_grass(bool press)
    {
        var rig = new RunRig();
        var k = rig.k;
        // Dropped from a height no whole number of steps falls exactly, so the step before landing
        // is well above the grass.
        var b = k.ball!.position;
        k.ball.position = new Vec3(b.x, 1.07f, b.z);
        k.airborne = true;
        k.vel = new Vec3(0, 0, Kickabout.Speed);
        for (int i = 0; i < 200; i++)
        {
            // Renewed before every step, so the buffered press cannot run out before the landing.
            if (press) k.jumpBuffered = Kickabout.JumpBuffer;
            float before = k.ball.position.y;
            k.SimulateStep(Kickabout.Step, 0);
            if (!k.airborne || k.vel.y > 0)
            {
                // Guards the next check: had the ball already been at grass height a step earlier,
                // its resting there would prove nothing about the landing step.
                Assert.True(before > Kickabout.BallR + 0.01f, $"the step before landing was already at {before}");
                Assert.Equal(Kickabout.BallR, k.ball.position.y, 4);
                Assert.Equal(press, k.vel.y > 0);
                return;
            }
        }
        Assert.Fail("the ball never landed");
    }

    /// <summary>
    /// With no steering the ball runs straight along x = 0, where both the defender and the keeper
    /// stand, so only god mode lets it reach the goal.
    /// </summary>
    [Fact]
    public void God_mode_lets_the_ball_through_defenders_and_the_keeper_into_the_goal()
    {
        var rig = new RunRig();
        rig.k.god = true;
        rig.AddDefender(new Vec3(0, 0, rig.k.startZ + 20));
        rig.AddKeeper("Marlow", new Vec3(0, 0, rig.k.goalZ - 0.9f));
        Assert.Equal("GOAL!", rig.RunToEnd());
    }

    [Fact]
    public void A_defender_in_the_path_tackles_and_a_dash_or_fire_knocks_it_away_instead()
    {
        var plain = new RunRig();
        var d = plain.AddDefender(new Vec3(0, 0, plain.k.startZ + 3));
        Assert.Equal("TACKLED!", plain.RunToEnd());
        Assert.Same(d, plain.k.tackler);

        // The same defender 3 m ahead, now met with fire: he is marked as knocked and the run goes
        // on to score.
        var fire = new RunRig();
        var f = fire.AddDefender(new Vec3(0, 0, fire.k.startZ + 3));
        fire.k.energy = 1;
        fire.k.TryFire();
        Assert.Equal("GOAL!", fire.RunToEnd());
        Assert.True(f.knocked);
    }

    [Fact]
    public void Knocking_a_defender_with_a_shield_uses_the_shield_but_not_under_invulnerability()
    {
        var rig = new RunRig();
        rig.AddDefender(new Vec3(0, 0, rig.k.startZ + 3));
        rig.k.shield = true;
        Assert.Equal("GOAL!", rig.RunToEnd());
        Assert.False(rig.k.shield);

        // No dash is made here despite the local's name; invulnT is set directly. The 40 steps
        // last a third of a second, well within its 1 s, so the knock happens under
        // invulnerability and the shield must survive it.
        var dash = new RunRig();
        dash.AddDefender(new Vec3(0, 0, dash.k.startZ + 1.2f));
        dash.k.shield = true;
        dash.k.invulnT = 1f;
        for (int i = 0; i < 40; i++) dash.k.SimulateStep(Kickabout.Step, 0);
        Assert.True(dash.k.defenders[0].knocked);
        Assert.True(dash.k.shield);
    }

    [Fact]
    public void A_fake_clone_dissolves_without_ending_the_run()
    {
        var rig = new RunRig();
        var c = rig.AddDefender(new Vec3(0, 0, rig.k.startZ + 3), fake: true);
        // Steps a fixed half second instead of using RunToEnd, since the run is expected to be
        // still in play afterwards.
        for (int i = 0; i < 60; i++) rig.k.SimulateStep(Kickabout.Step, 0);
        Assert.Equal("PLAY", rig.k.state);
        Assert.True(c.hidden);
        Assert.True(rig.k.fakeAt > -100);
    }

    [Fact]
    public void Fire_knocks_the_keeper_away_and_scores()
    {
        // the boss keeper stands still, so the ball surely meets him
        var rig = new RunRig();
        rig.AddKeeper("Tolvan", new Vec3(0, 0, rig.k.goalZ - 0.9f));
        rig.k.ball!.position = new Vec3(0, Kickabout.BallR, rig.k.goalZ - 6);
        rig.k.energy = 1;
        rig.k.TryFire();
        Assert.Equal("GOAL!", rig.RunToEnd());
        Assert.True(rig.k.keeperKnocked);
    }

    /// <summary>
    /// The same set-up gives opposite results by keeper name alone: Tolvan saves despite the shield
    /// and sets onePunch, Marlow does neither.
    /// </summary>
    [Theory]
    [InlineData("Marlow", "GOAL!", false)]
    [InlineData("Tolvan", "SAVED!", true)]
    public void A_shield_beats_an_ordinary_keeper_but_not_the_boss(string keeper, string result, bool onePunch)
    {
        var rig = new RunRig();
        rig.AddKeeper(keeper, new Vec3(0, 0, rig.k.goalZ - 0.9f));
        rig.k.ball!.position = new Vec3(0, Kickabout.BallR, rig.k.goalZ - 6);
        rig.k.shield = true;
        Assert.Equal(result, rig.RunToEnd());
        Assert.Equal(onePunch, rig.k.onePunch);
    }

    [Fact]
    public void The_earliest_contact_of_a_step_wins()
    {
        // A defender just in front of the goal line: within one step the ball would reach both,
        // but the body comes first.
        var rig = new RunRig();
        rig.k.ball!.position = new Vec3(0, Kickabout.BallR, rig.k.goalZ - 0.45f);
        rig.AddDefender(new Vec3(0, 0, rig.k.goalZ - 0.1f));
        // At 60 m/s a step covers 60 / 120 = 0.5 m, so from 0.45 m short the ball would end 0.05 m
        // past the line. The defender's box begins 0.4 m short of the line and is therefore met
        // first.
        rig.k.vel = new Vec3(0, 0, 60); // a fast step so both lie inside it
        rig.k.SimulateStep(Kickabout.Step, 0);
        Assert.Equal("TACKLED!", rig.k.state);
        Assert.True(rig.k.ball!.position.z < rig.k.goalZ);
    }

    [Fact]
    public void The_third_frame_hit_ends_the_run_as_a_miss_even_while_the_ball_still_moves_forward()
    {
        var rig = new RunRig();
        var k = rig.k;
        float barY = k.goalGeometry.bar.a.y;
        // The ball is put back under the bar for each hit while frameBounces keeps counting on the
        // same rig. The forward speed is checked too, so that the miss can only be put down to the
        // count and not to a ball that has stopped.
        for (int hit = 1; hit <= 3; hit++)
        {
            // rising into the crossbar from just behind the line: the bounce keeps it moving forward
            k.ball!.position = new Vec3(0.5f, barY - 0.45f, k.goalZ + 0.03f);
            k.vel = new Vec3(0, 10, 2);
            k.airborne = true;
            k.lateral = 0;
            for (int i = 0; i < 30 && k.frameBounces < hit && k.state == "PLAY"; i++) k.SimulateStep(Kickabout.Step, 0);
            Assert.Equal(hit, k.frameBounces);
            Assert.True(k.vel.z > 0.1f, $"hit {hit}: vel {k.vel}");
            Assert.Equal(hit < 3 ? "PLAY" : "MISS", k.state);
        }
    }
}
