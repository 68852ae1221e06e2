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
}
