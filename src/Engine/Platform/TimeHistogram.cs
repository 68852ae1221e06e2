using System.Diagnostics;

namespace Kickabout.Engine;

/// <summary>
/// Frame times as a histogram of 0.02 ms steps up to 100 ms (longer frames share the last step, and the
/// longest is kept exactly): fixed memory, nothing allocated per frame. Prints what FrameStats does.
/// </summary>
public sealed class TimeHistogram
{
    public const double StepMs = 0.02;
    public const int Steps = 5000;
    readonly int[] counts = new int[Steps + 1];
    int frames;
    double sum, updateSum, renderSum, max;

    public int Frames => frames;

    public void Add(long frameTicks, long updateTicks, long renderTicks)
    {
        double k = 1000.0 / Stopwatch.Frequency;
        double ms = frameTicks * k;
        counts[Math.Clamp((int)(ms / StepMs), 0, Steps)]++;
        frames++;
        sum += ms;
        if (ms > max) max = ms;
        updateSum += updateTicks * k;
        renderSum += renderTicks * k;
    }

    /// <summary>The frame time at fraction q (the nearest rank, as FrameStats), the middle of its step; 0 with no frames.</summary>
    public double At(double q)
    {
        if (frames == 0) return 0;
        int rank = Math.Min(frames - 1, (int)Math.Floor(q * (frames - 1) + 0.5)), seen = 0;
        for (int s = 0; s < Steps; s++)
        {
            seen += counts[s];
            if (seen > rank) return Math.Min((s + 0.5) * StepMs, max);
        }
        return max;
    }

    /// <summary>"NAME p50=R p99=R": one histogram's median and 99th percentile over another's (0 where the other has none).</summary>
    public static string RatioLine(TimeHistogram over, TimeHistogram under, string name) =>
        FrameStats.RatioText(name, over.At(0.5), under.At(0.5), over.At(0.99), under.At(0.99));

    /// <summary>The "FRAME_STATS" line with a tag after its name, as FrameStats writes it.</summary>
    public string Line(string tag) => FrameStats.StatsText(tag, frames, sum, At(0.5), At(0.99), max, updateSum, renderSum);
}
