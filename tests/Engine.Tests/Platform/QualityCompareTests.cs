/*
 * Checks how the quality and scale switches drive a run, from parsing to what is logged.
 * HostOptions.Parse is tested alone; the other tests hand the switches to HeadlessRun, which
 * drives a QualityRecorder that notes the platform's quality and render scale at each update. The
 * tests then hold that sequence, frame by frame, against the frame counts and ratio lines in the
 * returned log. Both settings are read from static members, so a run that left them changed would
 * reach later tests.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Platform;

/// <summary>"-quality compare": the full look and the floor drawn on alternate frames of one run, each timed apart.</summary>
public class QualityCompareTests
{
    /// <summary>
    /// An unknown word and a switch with no value both fall back to High without failing, and
    /// "compare" reports High along with its flag.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-quality", "compare" }, Quality.High, true)]
    [InlineData(new[] { "-quality", "low" }, Quality.Low, false)]
    [InlineData(new[] { "-quality", "high" }, Quality.High, false)]
    [InlineData(new[] { "-quality", "ultra" }, Quality.High, false)]
    [InlineData(new[] { "-quality" }, Quality.High, false)]
    public void The_quality_switch_takes_low_high_or_compare(string[] args, Quality quality, bool compare)
    {
        var o = HostOptions.Parse(args);
        Assert.Equal(quality, o.quality);
        Assert.Equal(compare, o.compareQuality);
    }

    sealed class QualityRecorder : IGame
    {
        public readonly List<Quality> seen = new();
        public readonly List<float?> scales = new();
        public void Start() { }
        public void Update()
        {
            // The full name is needed: inside this namespace a bare Platform means the test
            // namespace, not the engine's type.
            seen.Add(Kickabout.Engine.Platform.Quality);
            scales.Add(Kickabout.Engine.Platform.RenderScale);
        }
        public void OnGui() { }
        public void OnFocus(bool focused) { }
    }

    static (QualityRecorder game, List<string> log) RunHeadless(params string[] extra)
    {
        var game = new QualityRecorder();
        return (game, HeadlessRun.Log(game, extra));
    }

    static int FramesIn(string line) => HeadlessRun.FramesIn(line);

    [Fact]
    public void A_compare_run_alternates_the_qualities_and_logs_each_apart_with_their_ratio()
    {
        var (game, log) = RunHeadless("-quality", "compare");

        // A run of one or two frames could pass the alternation check without showing a repeating
        // pattern.
        Assert.True(game.seen.Count >= 20);
        for (int i = 0; i < game.seen.Count; i++) Assert.Equal(i % 2 == 0 ? Quality.High : Quality.Low, game.seen[i]);

        // The prefix runs up to "frames=", so it matches the line for the whole run and not the
        // per-quality ones, which have "quality=" in between. Single also fails on a missing or
        // repeated line.
        int all = FramesIn(log.Single(l => l.StartsWith("FRAME_STATS frames=", StringComparison.Ordinal)));
        int high = FramesIn(log.Single(l => l.StartsWith("FRAME_STATS quality=high frames=", StringComparison.Ordinal)));
        int low = FramesIn(log.Single(l => l.StartsWith("FRAME_STATS quality=low frames=", StringComparison.Ordinal)));
        Assert.Equal(all, high + low);
        // High takes the first frame, so an odd total gives it one more: 21 frames split into 11
        // and 10.
        Assert.InRange(high - low, 0, 1);
        Assert.Single(log, l => l.StartsWith("QUALITY_RATIO p50=", StringComparison.Ordinal));
        // No renderer headless: every frame counts at the window's own size.
        Assert.Single(log, l => l == "RENDER_SCALE p50=1.00 min=1.00 max=1.00");
    }

    [Fact]
    public void A_scale_compare_run_alternates_factor_one_and_the_given_one_and_logs_each_apart()
    {
        var (game, log) = RunHeadless("-scale-compare", "0.75");

        Assert.True(game.scales.Count >= 20);
        // 1 and 0.75 are exact in binary, so the floats can be compared without a tolerance.
        for (int i = 0; i < game.scales.Count; i++) Assert.Equal(i % 2 == 0 ? 1f : 0.75f, game.scales[i]);
        Assert.All(game.seen, q => Assert.Equal(Quality.High, q));
        int all = FramesIn(log.Single(l => l.StartsWith("FRAME_STATS frames=", StringComparison.Ordinal)));
        int one = FramesIn(log.Single(l => l.StartsWith("FRAME_STATS scale=1.00 frames=", StringComparison.Ordinal)));
        int other = FramesIn(log.Single(l => l.StartsWith("FRAME_STATS scale=0.75 frames=", StringComparison.Ordinal)));
        Assert.Equal(all, one + other);
        Assert.Single(log, l => l.StartsWith("SCALE_RATIO p50=", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.StartsWith("QUALITY_RATIO", StringComparison.Ordinal));
        // Left as it was for whatever runs next in the process.
        Assert.Null(Kickabout.Engine.Platform.RenderScale);
    }

    [Fact]
    public void A_run_at_one_quality_keeps_it_and_logs_no_comparison()
    {
        var (game, log) = RunHeadless("-quality", "low");

        Assert.All(game.seen, q => Assert.Equal(Quality.Low, q));
        // With no scale switch given, the render scale stays null, which is distinct from a factor
        // of 1.
        Assert.All(game.scales, f => Assert.Null(f));
        Assert.DoesNotContain(log, l => l.StartsWith("QUALITY_RATIO", StringComparison.Ordinal) || l.Contains("quality=", StringComparison.Ordinal));
    }
}
