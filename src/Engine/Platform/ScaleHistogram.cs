using System.Globalization;

namespace Kickabout.Engine;

/// <summary>
/// The render scales frames were drawn at, counted to the hundredth from 0 to 1: fixed memory however
/// long the run, nothing allocated per frame. Answers the median, the lowest and the highest (1 with no
/// frames), and writes the "RENDER_SCALE p50=F min=F max=F" line.
/// </summary>
public sealed class ScaleHistogram
{
    readonly int[] counts = new int[101];
    int count;

    public int Count => count;

    public void Add(float scale)
    {
        counts[Math.Clamp((int)MathF.Round(scale * 100f), 0, 100)]++;
        count++;
    }

    public float Median => At((count - 1) / 2);
    public float Min => At(0);
    public float Max => At(count - 1);

    /// <summary>The scale at a rank of the sorted frames; 1 with no frames.</summary>
    float At(int rank)
    {
        if (count == 0) return 1f;
        int seen = 0;
        for (int s = 0; s <= 100; s++)
        {
            seen += counts[s];
            if (seen > rank) return s / 100f;
        }
        return 1f;
    }

    public string Line()
    {
        static string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        return "RENDER_SCALE p50=" + F(Median) + " min=" + F(Min) + " max=" + F(Max);
    }
}
