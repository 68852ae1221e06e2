using System.Diagnostics;
using System.Globalization;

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
    public static string RatioLine(TimeHistogram over, TimeHistogram under, string name)
    {
        string R(double q)
        {
            double u = under.At(q);
            return (u > 0 ? over.At(q) / u : 0).ToString("0.00", CultureInfo.InvariantCulture);
        }
        return name + " p50=" + R(0.5) + " p99=" + R(0.99);
    }

    /// <summary>The "FRAME_STATS" line with a tag after its name, as FrameStats writes it.</summary>
    public string Line(string tag)
    {
        string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        double n = Math.Max(1, frames);
        return "FRAME_STATS " + tag + " frames=" + frames.ToString(CultureInfo.InvariantCulture) +
               " avg_ms=" + F(frames > 0 ? sum / n : 0) + " p50_ms=" + F(At(0.5)) + " p99_ms=" + F(At(0.99)) + " max_ms=" + F(max) +
               " update_ms=" + F(frames > 0 ? updateSum / n : 0) + " render_ms=" + F(frames > 0 ? renderSum / n : 0);
    }
}
