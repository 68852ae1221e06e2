using System.Globalization;

namespace Kickabout.Engine;

/// <summary>
/// Frame times kept apart by what the game was showing (its <see cref="IGame.FrameView"/>), so a run's
/// closing lines tell a slow view from the run's median: one line a view,
/// "FRAME_STATS view=NAME frames=... scale_p50=F", in the order the views first appeared. In a comparing
/// run each view's two halves are kept apart too ("FRAME_STATS view=NAME quality=high ..." and
/// "quality=low", then "QUALITY_RATIO view=NAME ..."; "scale=..." and "SCALE_RATIO" for the scales),
/// so the ratio of one view is not mixed with another's.
/// Each view's times go into histograms made with the host (percentiles to 0.02 ms), so neither a new
/// view nor a long run allocates during play; the first <see cref="MaxViews"/> names are kept.
/// </summary>
public sealed class FrameViews
{
    public const int MaxViews = 16;
    readonly View[] views = new View[MaxViews];
    int count;
    readonly (string first, string second, string ratio)? halves;

    sealed class View
    {
        public string? name;
        public readonly TimeHistogram stats = new(), second = new();
        public readonly ScaleHistogram scales = new();
    }

    /// <summary>A run's views; halves names the two halves of a comparing run (their tags and the ratio line's name), or null.</summary>
    public FrameViews((string first, string second, string ratio)? halves = null)
    {
        this.halves = halves;
        for (int i = 0; i < MaxViews; i++) views[i] = new View();
    }

    public int Count => count;

    /// <summary>
    /// Counts one frame under view (none when null); the render scale its scene was drawn at goes with
    /// it. In a comparing run, second says which half the frame belongs to.
    /// </summary>
    public void Add(string? view, long frameTicks, long updateTicks, long renderTicks, float scale, bool second = false)
    {
        if (view == null) return;
        var v = Find(view);
        if (v == null)
        {
            if (count == MaxViews) return;
            v = views[count++];
            v.name = view;
        }
        (second && halves != null ? v.second : v.stats).Add(frameTicks, updateTicks, renderTicks);
        v.scales.Add(scale);
    }

    // Views are few and their names constants: a reference match is the usual hit, and nothing is allocated.
    View? Find(string name)
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(views[i].name, name) || views[i].name == name) return views[i];
        return null;
    }

    public IEnumerable<string> Lines()
    {
        for (int i = 0; i < count; i++)
        {
            var v = views[i];
            string tag = "view=" + v.name;
            if (halves is { } h)
            {
                yield return v.stats.Line(tag + " " + h.first);
                yield return v.second.Line(tag + " " + h.second);
                yield return TimeHistogram.RatioLine(v.stats, v.second, h.ratio + " " + tag);
                continue;
            }
            yield return v.stats.Line(tag) + " scale_p50=" + v.scales.Median.ToString("0.00", CultureInfo.InvariantCulture);
        }
    }
}
