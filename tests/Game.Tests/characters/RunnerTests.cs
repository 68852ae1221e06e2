/*
 * Tests the Runner, which blends a character's clips, plays actions and measures clips, on the
 * small rig that CharacterRig builds in code. Bound names the idle and run clips and then calls
 * Bind, which fills the drift tables, the natural run speed and the lift. After that a test sets a
 * speed or plays an action, steps time with AdvancePose and reads weights, clocks or bone
 * positions. A clip's place in the bound list is its index in weights, in drift and on the wire.
 * LogCapture listens to the static log, for the tests that check what Bind reports.
 */
using Kickabout.Engine;
using Xunit;
using static Kickabout.Game.Tests.Characters.CharacterRig;

namespace Kickabout.Game.Tests.Characters;

public class RunnerTests
{
    /// <summary>
    /// The two names are set before Bind because its measurements depend on them. The order of
    /// clips matters to the callers, who read weights and drift by index.
    /// </summary>
    static CharacterRig Bound(string idle, string run, params AnimationClip[] clips)
    {
        Log.ToConsole = false;
        var rig = new CharacterRig();
        rig.runner.idleClip = idle;
        rig.runner.runClip = run;
        rig.runner.Bind(clips.ToList());
        return rig;
    }

    // ---- drift tables ----

    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, true)]
    public void Only_travelling_clips_that_move_more_than_half_a_metre_get_a_drift_table(float travel, bool table)
    {
        // Indices: 0 Idle, 1 Slide, 2 Celebrate. The travels 0.4 and 0.6 lie on either side of the
        // half-metre limit, while Celebrate goes 3 m and still gets no table.
        var rig = Bound("Idle", "Run", Still("Idle"), Travelling("Slide", travel), Travelling("Celebrate", 3f));
        var r = rig.runner;
        Assert.Equal(table, r.drift[1].Count > 0);
        Assert.Empty(r.drift[2]); // not a travelling clip, however far it goes
        var d = r.DriftOf("Slide", 0, 1);
        // Drift is a ground vector: x is sideways and y is the forward travel along z. Without a
        // table, or for an unknown clip, it is zero.
        Assert.Equal(table ? travel : 0f, d.y, 3);
        Assert.Equal(0f, r.DriftOf("Nope", 0, 1).y);
    }

    [Theory]
    // 1 s clip moving 0.9 m: samples every 1/30 s; in between and past the ends the table is interpolated and clamped
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.45f)]
    [InlineData(1f / 60f, 0.015f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 0.9f)]
    public void DriftAt_interpolates_the_30_Hz_table(float t, float z)
    {
        var rig = Bound("Idle", "Run", Still("Idle"), Travelling("Windup", 0.9f));
        // One second at 30 Hz makes 30 steps and so 31 samples. A time of 1/60 s falls halfway
        // between the samples 0 and 0.03 m, which gives 0.015.
        Assert.Equal(31, rig.runner.drift[1].Count);
        Assert.Equal(z, rig.runner.DriftAt("Windup", t).y, 4);
        Assert.Equal(0f, rig.runner.DriftAt("Windup", t).x, 4);
    }

    [Fact]
    public void A_travelling_action_is_played_in_place_and_reports_its_travel()
    {
        var rig = Bound("Idle", "Run", Still("Idle"), Travelling("Kick", 2f));
        var r = rig.runner;
        // Read before the action starts, so it is the position the hips must still have once the
        // clip's own travel is cancelled.
        var rest = rig.HipsLocal;
        r.Play("Kick");
        for (int i = 0; i < 30; i++) r.AdvancePose(1f / 60f);
        Assert.Equal(0.5f, r.actionTime, 3);
        // The weight fades in over 0.12 s, so by now the cancellation is whole.
        Assert.True((rig.HipsLocal - rest).magnitude < 1e-3f, "hips drifted to " + rig.HipsLocal);
        // DriftLocal is the travel up to now, 1 m of the 2 m at half time; DriftTotal is that of
        // the whole clip.
        Assert.Equal(1f, r.DriftLocal.y, 3);
        Assert.Equal(2f, r.DriftTotal.y, 3);
    }

    // ---- locomotion ----

    [Theory]
    // speed, with a "Walk" clip, then the expected un-normalised idle, walk and run weights
    [InlineData(4f, true, 0f, 0.5f, 0.5f)]
    [InlineData(4f, false, 0f, 0f, 1f)]
    [InlineData(0.35f, true, 0.5f, 0.5f, 0f)]
    [InlineData(1.25f, false, 0.5f, 0f, 0.5f)]
    [InlineData(-3f, true, 1f, 0f, 0f)]
    [InlineData(9f, true, 0f, 0f, 1f)]
    public void Speed_blends_idle_walk_and_run(float speed, bool withWalk, float idle, float walk, float run)
    {
        // Walk goes in last so that Idle and Run keep the indices 0 and 1 with or without it. When
        // it is missing, the run takes over its share: at speed 4 the run's weight is 1 instead of
        // 0.5. A negative speed counts as standing.
        var clips = new List<AnimationClip> { Still("Idle"), Still("Run") };
        if (withWalk) clips.Add(Still("Walk"));
        var rig = Bound("Idle", "Run", clips.ToArray());
        var r = rig.runner;
        r.speed = speed;
        r.AdvancePose(Runner.Fade); // long enough for every weight to reach its target
        Assert.Equal(idle, r.weights[0], 4);
        Assert.Equal(run, r.weights[1], 4);
        if (withWalk) Assert.Equal(walk, r.weights[2], 4);
    }

    /// <summary>
    /// With a fade of 0.12 s, a step of 0.03 s moves a weight by at most 0.25: the idle falls from
    /// 1 to 0.75 and the kick rises from 0 to 0.25. ResetPose skips the fade and puts the whole
    /// weight back on the idle at once.
    /// </summary>
    [Fact]
    public void Weights_fade_by_at_most_dt_over_the_fade_time()
    {
        var rig = Bound("Idle", "Run", Still("Idle"), Still("Run"), Still("Kick"));
        var r = rig.runner;
        r.Play("Kick");
        r.AdvancePose(0.03f);
        Assert.Equal(0.75f, r.weights[0], 4);
        Assert.Equal(0.25f, r.weights[2], 4);
        r.ResetPose();
        Assert.Equal(new[] { 1f, 0f, 0f }, r.weights);
    }

    [Theory]
    // run natural speed 6: the run clip's clock runs at speed/6, at most 2.2
    [InlineData(3f, 0.5f)]
    [InlineData(20f, 2.2f)]
    [InlineData(0f, 0f)]
    public void The_run_clock_follows_speed_up_to_the_fastest_rate(float speed, float rate)
    {
        // The run is 10 s long, so the largest expected clock, 1.1 s, stays inside one cycle and
        // looping plays no part.
        var rig = Bound("Idle", "Run", Still("Idle"), Still("Run", 10f));
        var r = rig.runner;
        // The toes of a still clip never slide, so there is no stride to measure and the natural
        // speed is 6.
        Assert.Equal(6f, r.runNatural);
        r.speed = speed;
        r.AdvancePose(0.5f);
        // Speed 3 gives 3/6 = 0.5, so 0.25 s in half a second; 20/6 = 3.3 is cut to 2.2, so 1.1 s.
        Assert.Equal(0.5f * rate, r.runTime, 4);
    }

    [Fact]
    public void A_figure_that_only_stands_plays_at_least_at_rate_one_and_never_lowers_the_hips()
    {
        // Idle and run share one name, which is how a keeper is set up. The "Run" clip is bound as
        // well, to show that it gets no weight.
        var rig = Bound("Ready", "Ready", Still("Ready", 10f), Still("Run"));
        var r = rig.runner;
        var rest = rig.HipsLocal;
        r.speed = 1f;
        r.AdvancePose(0.5f);
        // 1/6 would be the rate of a runner; here it is raised to 1.
        Assert.Equal(0.5f, r.runTime, 4);
        Assert.Equal(1f, r.weights[0]);
        Assert.Equal(0f, r.weights[1]);
        r.speed = 12f;
        r.AdvancePose(0.5f);
        // 12/6 = 2, so half a second adds 1 s to the 0.5 s already on the clock.
        Assert.Equal(0.5f + 1f, r.runTime, 4);
        Assert.True((rest - rig.HipsLocal).magnitude < 1e-5f);
    }

    // ---- slices ----

    [Theory]
    // clip length, from, to, seconds, min rate, max rate, then the expected rate and playing time
    [InlineData(1f, 0f, 1f, 0.24f, 0.6f, 2f, 2f, 0.5f)]
    [InlineData(2f, 0f, 0.6f, 0.75f, 0.85f, 1.9f, 1.6f, 0.75f)]
    [InlineData(2f, 0.6f, 1f, 0.85f, 0.9f, 1.5f, 0.94117647f, 0.85f)]
    [InlineData(1f, 0f, 1f, 10f, 0.6f, 4f, 0.6f, 1.6666666f)]
    [InlineData(1.5f, 0f, 1f, 0f, 0.85f, 1.9f, 1f, 1.5f)]
    public void Slices_fit_their_time_within_the_rate_limits(float length, float from, float to, float seconds, float minRate, float maxRate, float rate, float playing)
    {
        // The rate is the slice's length divided by the wanted seconds, held within the limits. A
        // slice of 0 to 0.6 of a 2 s clip is 1.2 s; in 0.75 s that is 1.6. A 1 s slice in 0.24 s
        // would need 4.17 and is held at 2, so it takes 0.5 s, longer than asked. Zero seconds
        // means no fitting: rate 1, whatever the limits.
        var rig = Bound("Idle", "Run", Still("Idle"), Still("Windup", length, loop: false));
        var r = rig.runner;
        Assert.Equal(playing, r.PlaySlice("Windup", from, to, seconds, minRate, maxRate), 4);
        Assert.Equal(rate, r.actionRate, 4);
        // From and to are fractions of the clip, but actionTime and segTo are in seconds.
        Assert.Equal(length * from, r.actionTime, 4);
        Assert.Equal(length * to, r.segTo, 4);
    }

    [Fact]
    public void Asking_for_the_playing_slice_again_keeps_it_going_and_an_unknown_clip_clears_the_action()
    {
        var rig = Bound("Idle", "Run", Still("Idle"), Still("Windup", 1f, loop: false));
        var r = rig.runner;
        Assert.Equal(1f, r.Play("Windup", 0)); // no fit asked: rate 1
        r.AdvancePose(0.25f);
        // The same slice is not fitted again: the answer is the 1 s it takes at its running rate,
        // not 0.5 s, and the clock stays at 0.25. A caller may therefore ask for it on every
        // frame.
        Assert.Equal(1f, r.PlaySlice("Windup", 0, 1, 0.24f, 0.6f, 2f));
        Assert.Equal(0.25f, r.actionTime, 4);
        Assert.Equal(0.25f, r.Action01, 4);
        Assert.False(r.SliceDone);
        // Ten steps make 2.5 s, well past the end of the 1 s clip.
        for (int i = 0; i < 10; i++) r.AdvancePose(0.25f);
        Assert.True(r.SliceDone);
        Assert.Equal(1f, r.actionTime); // holds the last frame
        Assert.Equal("Windup", r.Action);
        Assert.Equal(0f, r.PlaySlice("Nope", 0, 1, 1, 1, 1));
        Assert.Equal("", r.Action);
        // With no action the slice counts as done, so a loop that waits for SliceDone ends even
        // when the clip is unknown.
        Assert.True(r.SliceDone);
        Assert.Equal(0f, r.Action01);
        Assert.False(r.Has(""));
    }

    // ---- stride and grounding ----

    /// <summary>
    /// A 1 s run whose planted foot slides back under the body at 5 m/s for half the cycle while the
    /// other swings through 0.2 m up, and whose lowest toe is 0.1 m higher than in the idle.
    /// </summary>
    static AnimationClip StrideRun()
    {
        // Positions are relative to the hips. From 0 to 0.5 s the toe goes from z 1.25 to -1.25 at
        // its lowest height: 2.5 m in 0.5 s is the 5 m/s. It then lifts from -0.9 to -0.7 and
        // swings forward.
        var left = new BoneTrack("mixamorig:LeftToeBase")
        {
            posTimes = new[] { 0f, 0.5f, 0.55f, 0.95f, 1f },
            posKeys = new[] { new Vec3(0.1f, -0.9f, 1.25f), new Vec3(0.1f, -0.9f, -1.25f), new Vec3(0.1f, -0.7f, -1f), new Vec3(0.1f, -0.7f, 1f), new Vec3(0.1f, -0.9f, 1.25f) },
        };
        // The same path half a cycle later, so one foot is planted at any time.
        var right = new BoneTrack("mixamorig:RightToeBase")
        {
            posTimes = new[] { 0f, 0.05f, 0.45f, 0.5f, 1f },
            posKeys = new[] { new Vec3(-0.1f, -0.9f, -1.25f), new Vec3(-0.1f, -0.7f, -1f), new Vec3(-0.1f, -0.7f, 1f), new Vec3(-0.1f, -0.9f, 1.25f), new Vec3(-0.1f, -0.9f, -1.25f) },
        };
        // There is no hips track, so the run has no travel of its own to take out of the pose.
        return Clip("Run", true, left, right);
    }

    [Fact]
    public void The_run_speed_comes_from_the_planted_toes_and_the_idle_stands_on_the_grass()
    {
        // Must listen before Bound is called, since the lines checked below are written during
        // Bind.
        using var log = new LogCapture();
        {
            var lines = log.lines;
            var rig = Bound("Idle", "Run", Still("Idle"), StrideRun());
            var r = rig.runner;
            Assert.Equal(5f, r.runNatural, 3);
            Assert.Equal(Vec2.zero, r.runTravel);
            // Soles 5 cm under the idle toes: the model was raised 5 cm.
            Assert.Equal(-Sole, r.lift, 4);
            Assert.Equal(Sole, rig.model.localPosition.y, 4);
            // The run's lowest toe is 0.9 m under the hips and the idle's 1 m, hence 0.1.
            Assert.Equal(0.1f, r.runDrop, 4);
            lock (lines)
            {
                Assert.Contains(lines, l => l.StartsWith("STRIDE Tester Run: 60/120 samples down, low=", StringComparison.Ordinal) && l.Contains("speeds 5.0..5.0"));
                Assert.Contains(lines, l => l == "ANIM_BIND Tester: 2 clips, hips=mixamorig:Hips, run=Run/5.0 m/s (own travel 0.0 m/s, out of the pose; lowered 0.10 m), stood +0.05 m to the grass, travelling clips=0");
            }

            // Running flat out, the hips come down by the run's extra toe height, so the planted sole touches the grass.
            r.speed = 6;
            r.AdvancePose(Runner.Fade);
            // The hips stand at 1 + 0.05 raised - 0.1 lowered = 0.95 m, the planted toe 0.9 below
            // them at 0.05, and its sole 0.05 lower, at 0.
            float lowestSole = MathF.Min(rig.toeL.position.y, rig.toeR.position.y) - Sole;
            Assert.Equal(0f, lowestSole, 3);
        }
    }

    [Fact]
    public void A_second_figure_of_the_same_kind_takes_the_first_ones_measurements_but_a_resized_one_is_measured()
    {
        using var log = new LogCapture();
        {
            var lines = log.lines;
            var clips = new[] { Still("Idle"), StrideRun(), Travelling("Slide", 2f) };
            var first = Bound("Idle", "Run", clips);
            var second = Bound("Idle", "Run", clips);
            // Measuring a run writes one STRIDE line, so the number of lines tells how often it
            // was really done.
            int Strides() { lock (lines) return lines.Count(l => l.StartsWith("STRIDE Tester Run:", StringComparison.Ordinal)); }
            Assert.Equal(1, Strides());
            Assert.Equal(first.runner.runNatural, second.runner.runNatural);
            Assert.Equal(first.runner.lift, second.runner.lift);
            Assert.Equal(first.runner.runDrop, second.runner.runDrop);
            Assert.Equal(first.model.localPosition, second.model.localPosition);
            Assert.Equal(first.runner.drift[2], second.runner.drift[2]);
            Assert.NotSame(first.runner.drift[2], second.runner.drift[2]); // each figure owns its tables
            Assert.Same(second.hips, second.runner.hips); // its own rig, not the first one's

            // Built by hand because the scale has to be set before Bind, which Bound would already
            // have called.
            var big = new CharacterRig();
            big.model.localScale = new Vec3(2, 2, 2);
            big.runner.idleClip = "Idle";
            big.runner.runClip = "Run";
            big.runner.Bind(clips.ToList());
            Assert.Equal(2, Strides());
            // At twice the size the soles lie 0.1 m under the grass instead of 0.05.
            Assert.Equal(2 * first.runner.lift, big.runner.lift, 4);
        }
    }

    [Fact]
    public void A_rig_without_hips_plays_but_measures_and_grounds_nothing()
    {
        Log.ToConsole = false;
        var node = new Node("Plain");
        var model = new Node("Box");
        model.SetParent(node);
        new Node("Hips").SetParent(model); // no namespace: not the rig's hips
        var r = node.AddComponent(new Runner());
        // Three metres of "Slide" would earn a drift table on a rig with hips; here there is
        // nothing to sample.
        r.Bind(new List<AnimationClip> { Still("Idle"), Travelling("Slide", 3f) });
        Assert.Null(r.hips);
        Assert.All(r.drift, d => Assert.Empty(d));
        Assert.Equal(0f, r.lift);
        Assert.Equal(0f, r.Play("Nope"));
        r.AdvancePose(0.1f);
    }

    [Fact]
    public void The_hand_tremble_shakes_hands_about_x_and_does_not_build_up()
    {
        var rig = Bound("Idle", "Run", Still("Idle"), Clip("Hold", true,
            Track("mixamorig:LeftHand", new[] { 0f, 1f }, new[] { new Vec3(0.4f, 0.4f, 0), new Vec3(0.4f, 0.4f, 0) })));
        var r = rig.runner;
        // This rig has a left hand and no right one, so only one bone is found to shake.
        Assert.Single(r.shakers);
        r.Play("Hold");
        r.handShake = 1;
        r.AdvancePose(1f / 36f); // a quarter of a 9 Hz wobble: full swing
        // Quat.Angle has no sign, so a swing to either side reads 40 degrees.
        Assert.Equal(40f, Quat.Angle(Quat.identity, rig.handL.localRotation), 1);
        r.AdvancePose(1f / 18f); // three quarters: full swing the other way, not 80 degrees
        Assert.Equal(40f, Quat.Angle(Quat.identity, rig.handL.localRotation), 1);
    }

    // ---- network ----

    [Fact]
    public void The_pose_state_crosses_the_wire_in_33_bytes()
    {
        var a = Bound("Idle", "Run", Still("Idle"), Still("Run"), Still("Windup", 1f, loop: false)).runner;
        // The slice is 0.6 s long and must fit in 0.3 s, so the rate is 2, and after the 0.1 s
        // step actionTime is 0.4.
        a.PlaySlice("Windup", 0.2f, 0.8f, 0.3f, 0.6f, 4f);
        a.AdvancePose(0.1f);
        // Set after the step, which would otherwise have moved runTime on.
        a.speed = 3.5f; a.dive = -0.25f; a.handShake = 0.5f; a.runTime = 1.75f;
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true)) a.WriteNet(w);
        // One byte for the clip index leaves 32, four for each of the eight floats compared below.
        Assert.Equal(33, ms.Length);
        Assert.Equal(2, ms.ToArray()[0]);

        // The reader binds the same clips in the same order, because the index means nothing
        // without that list.
        var b = Bound("Idle", "Run", Still("Idle"), Still("Run"), Still("Windup", 1f, loop: false)).runner;
        ms.Position = 0;
        b.ReadNet(new BinaryReader(ms));
        Assert.Equal(("Windup", a.actionTime, a.actionRate, a.segFrom, a.segTo), (b.Action, b.actionTime, b.actionRate, b.segFrom, b.segTo));
        Assert.Equal((3.5f, -0.25f, 0.5f, 1.75f), (b.speed, b.dive, b.handShake, b.runTime));
        Assert.Equal(a.segLength, b.segLength, 5);

        // An index the reader has no clip for, or none at all, reads as no action.
        var bytes = ms.ToArray();
        bytes[0] = 9;
        b.ReadNet(new BinaryReader(new MemoryStream(bytes)));
        Assert.Equal("", b.Action);
        a.Stop();
        // Shortening the stream to zero also moves its position back to the start, so the next
        // write begins at byte 0.
        ms.SetLength(0);
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true)) a.WriteNet(w);
        // No action is index -1, which is 255 as a byte.
        Assert.Equal(unchecked((byte)-1), ms.ToArray()[0]);
    }
}

/// <summary>Collects the log lines written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Guarded by a lock on the list itself; a reader must take the same lock while the capture is
    /// alive, since another thread may be logging.
    /// </summary>
    public readonly List<string> lines = new();
    public LogCapture() => Log.LineWritten += Collect;
    void Collect(string l) { lock (lines) lines.Add(l); }
    /// <summary>
    /// The event is static and would keep this object alive and collecting if it were not
    /// unsubscribed.
    /// </summary>
    public void Dispose() => Log.LineWritten -= Collect;
}
