using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Platform;

/// <summary>The frame times of each view the game names, apart, in the run's closing lines.</summary>
public class FrameViewTests
{
    // Names a view from a script of (frames, view): "a" for ten frames, nothing for five, then "b".
    sealed class ViewScript : IGame
    {
        readonly (int frames, string? view)[] script;
        int frame;
        public ViewScript(params (int, string?)[] script) { this.script = script; }
        public void Start() { }
        public void Update() => frame++;
        public void OnGui() { }
        public void OnFocus(bool focused) { }
        public string? FrameView
        {
            get
            {
                int at = frame;
                foreach (var (n, v) in script) { if (at <= n) return v; at -= n; }
                return script[^1].view;
            }
        }
    }

    static List<string> Run(IGame game, params string[] extra) => HeadlessRun.Log(game, extra);

    static int FramesIn(string line) => HeadlessRun.FramesIn(line);

    [Fact]
    public void Each_named_view_gets_its_own_line_in_the_order_first_seen_and_unnamed_frames_only_count_in_the_whole()
    {
        var log = Run(new ViewScript((10, "b"), (5, null), (1000, "a")));

        var views = log.Where(l => l.StartsWith("FRAME_STATS view=", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, views.Count);
        Assert.StartsWith("FRAME_STATS view=b frames=", views[0]);
        Assert.StartsWith("FRAME_STATS view=a frames=", views[1]);
        Assert.Equal(10, FramesIn(views[0]));
        int all = FramesIn(log.Single(l => l.StartsWith("FRAME_STATS frames=", StringComparison.Ordinal)));
        Assert.Equal(all - 15, FramesIn(views[1]));
        // Headless scenes count at the window's own size.
        Assert.All(views, l => Assert.EndsWith(" scale_p50=1.00", l));
        // After the whole run's lines.
        Assert.True(log.IndexOf(views[0]) > log.FindIndex(l => l.StartsWith("RENDER_SCALE ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("-quality compare", "quality=high", "quality=low", "QUALITY_RATIO")]
    [InlineData("-scale-compare 0.75", "scale=1.00", "scale=0.75", "SCALE_RATIO")]
    public void A_comparing_run_keeps_each_views_halves_apart_with_their_ratio(string args, string first, string second, string ratio)
    {
        var log = Run(new ViewScript((20, "b"), (1000, "a")), args.Split(' '));

        foreach (var view in new[] { "b", "a" })
        {
            int one = FramesIn(log.Single(l => l.StartsWith($"FRAME_STATS view={view} {first} frames=", StringComparison.Ordinal)));
            int two = FramesIn(log.Single(l => l.StartsWith($"FRAME_STATS view={view} {second} frames=", StringComparison.Ordinal)));
            Assert.InRange(one - two, 0, 1);
            if (view == "b") Assert.Equal(20, one + two);
            Assert.Single(log, l => l.StartsWith($"{ratio} view={view} p50=", StringComparison.Ordinal));
        }
        // The views' halves add up to the run's.
        int all = FramesIn(log.Single(l => l.StartsWith($"FRAME_STATS {first} frames=", StringComparison.Ordinal)));
        Assert.Equal(all, log.Where(l => l.StartsWith("FRAME_STATS view=", StringComparison.Ordinal) && l.Contains(" " + first + " ")).Sum(FramesIn));
        Assert.DoesNotContain(log, l => l.StartsWith("FRAME_STATS view=", StringComparison.Ordinal) && l.Contains("scale_p50="));
    }

    [Fact]
    public void A_game_that_names_no_view_gets_no_view_lines()
    {
        var log = Run(new ViewScript((1000, null)));
        Assert.Single(log, l => l.StartsWith("FRAME_STATS frames=", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.StartsWith("FRAME_STATS view=", StringComparison.Ordinal));
    }

    [Fact]
    public void New_views_and_long_runs_allocate_nothing_once_the_host_is_made()
    {
        var views = new FrameViews();
        string[] names = { "a", "b", "c" };
        long tick = System.Diagnostics.Stopwatch.Frequency / 1000;
        // The same loop over other views first, so the runtime has compiled it for good before counting
        // (a loop recompiled while it runs is the runtime's doing, not the views').
        string[] warm = { "w1", "w2", "w3" };
        for (int i = 0; i < 20_000; i++) views.Add(warm[i % 3], tick * (10 + i % 7), 0, 0, 0.8f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20_000; i++) views.Add(names[i % 3], tick * (10 + i % 7), 0, 0, 0.8f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(6, views.Count);
    }

    [Theory]
    // frame times in ms, the median and 99th percentile the lines must give (to a step of 0.02 ms)
    [InlineData(new[] { 10.0, 12.0, 14.0 }, 12.0, 14.0)]
    [InlineData(new[] { 16.7, 16.7, 16.7, 16.7, 40.0 }, 16.7, 40.0)]
    // Beyond the histogram's reach the longest frame is still told exactly.
    [InlineData(new[] { 5.0, 5.0, 250.0 }, 5.0, 250.0)]
    public void Percentiles_come_within_a_step_of_the_exact_ones(double[] ms, double p50, double p99)
    {
        var h = new TimeHistogram();
        foreach (var m in ms) h.Add((long)(m * System.Diagnostics.Stopwatch.Frequency / 1000.0), 0, 0);
        Assert.InRange(h.At(0.5), p50 - TimeHistogram.StepMs, p50 + TimeHistogram.StepMs);
        Assert.InRange(h.At(0.99), p99 - TimeHistogram.StepMs, p99 + TimeHistogram.StepMs);
        Assert.Equal(ms.Length, h.Frames);
    }
}
