using System.Diagnostics;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Platform;

public class FrameStatsTests
{
    static FrameStats With(params double[] ms)
    {
        var s = new FrameStats();
        foreach (var m in ms) s.Add((long)(m * Stopwatch.Frequency / 1000.0), 0, 0);
        return s;
    }

    [Fact]
    public void The_summary_gives_the_median_and_the_99th_percentile_of_the_frame_times()
    {
        // 100 frames of 10 ms, one of them 50 ms: the median stays at 10, the slowest shows in max.
        var ms = Enumerable.Repeat(10.0, 100).ToArray();
        ms[40] = 50;
        var line = With(ms).Line();
        Assert.StartsWith("FRAME_STATS frames=100 avg_ms=10.40 p50_ms=10.00 p99_ms=10.00 max_ms=50.00", line);
    }

    [Fact]
    public void The_tail_line_names_the_slowest_frames_in_frame_order()
    {
        var ms = Enumerable.Repeat(10.0, 30).ToArray();
        ms[3] = 40; ms[25] = 30; ms[7] = 35;
        var line = With(ms).TailLine();
        Assert.StartsWith("FRAME_TAIL p90_ms=", line);
        var slowest = line[(line.IndexOf("slowest=", StringComparison.Ordinal) + 8)..].Split(',');
        Assert.Equal(20, slowest.Length);
        Assert.Equal(new[] { "3:40", "7:35" }, slowest.Where(e => !e.EndsWith(":10", StringComparison.Ordinal)).Take(2));
        Assert.Contains("25:30", slowest);
        // Frame order: the indices rise along the list.
        var indices = slowest.Select(e => int.Parse(e.Split(':')[0])).ToArray();
        Assert.Equal(indices.OrderBy(i => i), indices);
    }

    [Fact]
    public void The_ratio_line_divides_the_full_looks_median_and_99th_percentile_by_the_floors()
    {
        // Full look: 99 frames of 15 ms and two of 30, so its 99th percentile (nearest rank) is a slow one.
        var full = With(Enumerable.Repeat(15.0, 99).Append(30.0).Append(30.0).ToArray());
        var floor = With(Enumerable.Repeat(10.0, 101).ToArray());
        Assert.Equal("QUALITY_RATIO p50=1.50 p99=3.00", FrameStats.RatioLine(full, floor));
        Assert.Equal("QUALITY_RATIO p50=0.00 p99=0.00", FrameStats.RatioLine(full, new FrameStats()));
        Assert.StartsWith("FRAME_STATS quality=low frames=101 avg_ms=10.00 p50_ms=10.00", floor.Line("quality=low"));
    }

    [Fact]
    public void The_closing_frame_figures_cover_every_frame_of_a_long_run()
    {
        var s = new FrameStats();
        long ms1 = Stopwatch.Frequency / 1000;
        // Ten million quick frames, then as many slow ones (a day and more at 60 Hz, hours uncapped).
        for (int i = 0; i < 10_000_000; i++) s.Add(ms1, 0, ms1);
        for (int i = 0; i < 10_000_000; i++) s.Add(10 * ms1, 9 * ms1, ms1);
        var line = s.Line();
        Assert.Contains("frames=20000000", line);
        Assert.Contains("update_ms=4.50", line);
        Assert.Contains("avg_ms=5.50", line);
    }
}
