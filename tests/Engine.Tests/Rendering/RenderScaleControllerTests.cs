using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Rendering;

/// <summary>
/// The render-scale rule on made-up frame times: a frame costs a fixed part plus a part that goes with
/// the pixels (the factor squared), with seeded noise on top. No clock is involved.
/// </summary>
public class RenderScaleControllerTests
{
    const double Budget = 1000.0 / 60.0;
    const int Second = 60;

    /// <summary>A frame's cost at a factor; frame is the frame's index, for loads that change.</summary>
    delegate double Load(int frame, float scale);

    static Load Steady(double fixedMs, double pixelMs, double noiseMs = 0, int seed = 1)
    {
        var rng = new Random(seed);
        return (_, s) => fixedMs + pixelMs * s * s + (rng.NextDouble() * 2 - 1) * noiseMs;
    }

    /// <summary>Every frame's factor, frame by frame, as the controller sets it for the next one.</summary>
    static float[] Run(RenderScaleController c, Load load, int frames)
    {
        var scales = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            scales[i] = c.Scale;
            c.AddFrame(load(i, c.Scale));
        }
        return scales;
    }

    static int ChangesIn(float[] scales, int from)
    {
        int n = 0;
        for (int i = Math.Max(1, from); i < scales.Length; i++) if (scales[i] != scales[i - 1]) n++;
        return n;
    }

    /// <summary>Where the factor changed, as "second:factor", for the failure messages.</summary>
    static string Steps(float[] scales)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 1; i < scales.Length; i++)
            if (scales[i] != scales[i - 1]) sb.Append(' ').Append((i / (double)Second).ToString("0.0")).Append(':').Append(scales[i]);
        return sb.ToString();
    }

    /// <summary>Changes of direction: a step up after a step down or the other way round.</summary>
    static int Reversals(float[] scales)
    {
        int n = 0, last = 0;
        for (int i = 1; i < scales.Length; i++)
        {
            int d = Math.Sign(scales[i] - scales[i - 1]);
            if (d == 0) continue;
            if (last != 0 && d != last) n++;
            last = d;
        }
        return n;
    }

    // fixed ms, pixel ms at factor 1, noise, the lowest and highest factor it may settle at.
    public static TheoryData<double, double, double, float, float> SteadyLoads => new()
    {
        { 3, 8, 0.5, 1f, 1f },          // light: stays at the window's resolution
        { 4, 14, 1.0, 0.8f, 0.9f },     // the full look on eight rasteriser threads
        { 3, 20, 1.0, 0.7f, 0.8f },     // the duel's full look, more of it pixels
        { 11, 7, 1.0, 0.65f, 0.75f },   // most of the frame does not scale (as measured in level play)
        { 4, 30, 1.0, 0.6f, 0.6f },     // heavy: the floor is enough
        { 40, 10, 2.0, 0.6f, 0.6f },    // hopeless: the floor, never below it
    };

    [Theory]
    [MemberData(nameof(SteadyLoads))]
    public void A_steady_load_settles_within_the_budget_and_stays(double fixedMs, double pixelMs, double noiseMs, float lowest, float highest)
    {
        var c = new RenderScaleController(Budget);
        var scales = Run(c, Steady(fixedMs, pixelMs, noiseMs), 60 * Second);

        Assert.All(scales, s => Assert.InRange(s, RenderScaleController.Floor, 1f));
        Assert.Equal(0, ChangesIn(scales, 10 * Second));
        float settled = scales[^1];
        Assert.InRange(settled, lowest, highest);
        // Settled means inside the budget with headroom wherever the floor allows it.
        if (settled > RenderScaleController.Floor) Assert.True(fixedMs + pixelMs * settled * settled < Budget * RenderScaleController.DownAt);
    }

    [Fact]
    public void A_load_sitting_at_the_line_does_not_make_the_factor_pump()
    {
        // At 0.8 the noise-free cost is right on the step-down line, and the noise crosses it both ways.
        double pixel = (Budget * RenderScaleController.DownAt - 4) / 0.64;
        foreach (int seed in new[] { 1, 2, 3 })
        {
            var c = new RenderScaleController(Budget);
            var scales = Run(c, Steady(4, pixel, 2.5, seed), 60 * Second);
            Assert.True(Reversals(scales) <= 4, "seed " + seed + ": " + Reversals(scales) + " reversals:" + Steps(scales));
            Assert.True(ChangesIn(scales, 10 * Second) <= 4, "seed " + seed + ": " + ChangesIn(scales, 10 * Second) + " changes after 10 s:" + Steps(scales));
            Assert.All(scales[(10 * Second)..], s => Assert.InRange(s, 0.7f, 0.85f));
        }
    }

    [Fact]
    public void A_load_swinging_across_the_line_backs_off_its_steps_up()
    {
        // Every four seconds the scene gets heavier for two: a factor that followed every swing at once
        // would change four times a cycle.
        var heavy = Steady(5, 16, 1.0);
        var light = Steady(3, 12, 1.0, 2);
        var c = new RenderScaleController(Budget);
        var scales = Run(c, (i, s) => i / (2 * Second) % 2 == 1 ? heavy(i, s) : light(i, s), 60 * Second);
        Assert.True(ChangesIn(scales, 20 * Second) < ChangesIn(scales, 0) - ChangesIn(scales, 20 * Second) + 4,
            "changes in the first 20 s: " + (ChangesIn(scales, 0) - ChangesIn(scales, 20 * Second)) + ", in the last 40 s: " + ChangesIn(scales, 20 * Second) + ":" + Steps(scales));
        Assert.All(scales, s => Assert.InRange(s, RenderScaleController.Floor, 1f));
    }

    [Fact]
    public void A_heavy_stretch_takes_it_to_the_floor_quickly_and_it_recovers_when_the_load_drops()
    {
        var heavy = Steady(6, 40, 1.0);
        var light = Steady(3, 8, 0.5);
        var c = new RenderScaleController(Budget);
        var scales = Run(c, (i, s) => i >= 5 * Second && i < 15 * Second ? heavy(i, s) : light(i, s), 30 * Second);

        Assert.All(scales[..(5 * Second)], s => Assert.Equal(1f, s));
        // Down to the floor within two seconds of the load arriving (big steps when far over).
        int floorAt = Array.FindIndex(scales, 5 * Second, s => s == RenderScaleController.Floor);
        Assert.InRange(floorAt, 5 * Second, 7 * Second);
        Assert.All(scales[(8 * Second)..(15 * Second)], s => Assert.Equal(RenderScaleController.Floor, s));
        // Back at 1 within five seconds of it leaving, and held there.
        int backAt = Array.FindIndex(scales, 15 * Second, s => s == 1f);
        Assert.InRange(backAt, 15 * Second, 20 * Second);
        Assert.All(scales[backAt..], s => Assert.Equal(1f, s));
    }

    [Fact]
    public void From_the_floor_it_climbs_as_far_as_a_load_that_mostly_does_not_scale_allows()
    {
        // A heavy opening takes it to the floor; then a frame of which only a third scales with the
        // pixels: assumed all to scale, every step up would look too dear and it would stay at the floor.
        var opening = Steady(14, 16, 1.0);
        var play = Steady(11, 7, 1.0, 2);
        var c = new RenderScaleController(Budget);
        var scales = Run(c, (i, s) => i < 5 * Second ? opening(i, s) : play(i, s), 60 * Second);
        Assert.Equal(RenderScaleController.Floor, scales[5 * Second - 1]);
        Assert.True(scales[^1] >= 0.7f, "settled at " + scales[^1] + ":" + Steps(scales));
        Assert.True(11 + 7 * scales[^1] * scales[^1] < Budget * RenderScaleController.DownAt);
    }

    [Fact]
    public void A_step_up_judged_in_a_cheap_moment_and_taken_back_does_not_hold_the_factor_low_for_good()
    {
        // The floor, two seconds of a nearly empty scene (it steps up), the heavy scene again (the step
        // is taken back), then play that fits far above the floor but never gets as cheap as that moment.
        var heavy = Steady(14, 16, 1.0);
        var empty = Steady(2, 4, 0.3, 2);
        var play = Steady(8, 8, 1.0, 3);
        var c = new RenderScaleController(Budget);
        var scales = Run(c, (i, s) => i < 5 * Second || (i >= 7 * Second && i < 9 * Second) ? heavy(i, s)
            : i < 7 * Second ? empty(i, s) : play(i, s), 60 * Second);
        Assert.True(scales[(5 * Second)..(7 * Second)].Max() > RenderScaleController.Floor, "no step up in the empty moment:" + Steps(scales));
        Assert.Equal(RenderScaleController.Floor, scales[9 * Second - 1]);
        Assert.True(scales[^1] >= 0.8f, "settled at " + scales[^1] + ":" + Steps(scales));
        Assert.True(8 + 8 * scales[^1] * scales[^1] < Budget * RenderScaleController.DownAt);
    }

    // Loads whose ordinary frames fit the budget: a first upload, and a busy machine's late frames.
    public static TheoryData<string, int, double> LateFrames => new()
    {
        { "one long frame", 0, 400 },
        { "one frame in ten three budgets long", 10, 50 },
        { "one frame in four a budget and a half long", 4, 25 },
    };

    [Theory]
    [MemberData(nameof(LateFrames))]
    public void Late_frames_among_ordinary_ones_are_not_a_trend(string what, int every, double lateMs)
    {
        var light = Steady(3, 9, 0.5);
        var c = new RenderScaleController(Budget);
        var scales = Run(c, (i, s) => (every == 0 ? i == 3 * Second : i % every == every - 1) ? lateMs : light(i, s), 20 * Second);
        Assert.True(scales.All(s => s == 1f), what + ":" + Steps(scales));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(0.1f, RenderScaleController.MinFixed)]
    public void A_fixed_factor_is_held_under_any_load(float given, float held)
    {
        var c = new RenderScaleController(Budget, given);
        var scales = Run(c, (i, s) => i < 10 * Second ? 40 : 2, 20 * Second);
        Assert.All(scales, s => Assert.Equal(held, s));
        Assert.Equal(0, c.Changes);
    }

    [Theory]
    [InlineData(new[] { "-scale", "0.8" }, 0.8f)]
    [InlineData(new[] { "-scale", "1" }, 1f)]
    [InlineData(new[] { "-scale", "0.1" }, RenderScaleController.MinFixed)]
    [InlineData(new[] { "-scale", "1.5" }, null)]
    [InlineData(new[] { "-scale", "0" }, null)]
    [InlineData(new[] { "-scale", "half" }, null)]
    [InlineData(new[] { "-scale" }, null)]
    [InlineData(new string[0], null)]
    public void The_scale_switch_fixes_a_factor_between_a_quarter_and_one(string[] args, float? factor)
    {
        Assert.Equal(factor, HostOptions.Parse(args).renderScale);
    }

    [Fact]
    public void The_scaled_picture_is_whole_pixels_and_the_windows_own_size_at_one()
    {
        Assert.Equal(1280, RenderScaleController.Scaled(1280, 1f));
        Assert.Equal(1024, RenderScaleController.Scaled(1280, 0.8f));
        Assert.Equal(432, RenderScaleController.Scaled(720, 0.6f));
        Assert.Equal(1, RenderScaleController.Scaled(1, 0.25f));
    }

    public static TheoryData<float[], string> ScaleLines => new()
    {
        { new float[0], "RENDER_SCALE p50=1.00 min=1.00 max=1.00" },
        { new[] { 1f, 1f, 1f }, "RENDER_SCALE p50=1.00 min=1.00 max=1.00" },
        { new[] { 1f, 0.6f, 0.8f, 0.8f, 0.75f }, "RENDER_SCALE p50=0.80 min=0.60 max=1.00" },
    };

    [Theory]
    [MemberData(nameof(ScaleLines))]
    public void The_render_scale_line_gives_the_median_and_the_range(float[] perFrame, string line)
    {
        Assert.Equal(line, Host.RenderScaleLine(perFrame));
    }
}
