using System.Globalization;

namespace Kickabout.Engine;

/// <summary>
/// Frame times kept apart by what the game was showing (its <see cref="IGame.FrameView"/>), so a run's
/// closing lines tell a slow view from the run's median: one line a view,
/// "FRAME_STATS view=NAME frames=... scale_p50=F", in the order the views first appeared. In a comparing
/// run each view's two halves are kept apart too ("FRAME_STATS view=NAME quality=high ..." and
/// "quality=low", then "QUALITY_RATIO view=NAME ..."; "scale=..." and "SCALE_RATIO" for the scales),
/// so the ratio of one view is not mixed with another's.
/// </summary>
public sealed class FrameViews
{
    readonly List<View> views = new();
    readonly (string first, string second, string ratio)? halves;

    sealed class View
    {
        public readonly string name;
        public readonly FrameStats stats = new(), second = new();
        public readonly List<float> scales = new(1 << 12);
        public View(string name) { this.name = name; }
    }

    /// <summary>A run's views; halves names the two halves of a comparing run (their tags and the ratio line's name), or null.</summary>
    public FrameViews((string first, string second, string ratio)? halves = null) { this.halves = halves; }

    public int Count => views.Count;

    /// <summary>
    /// Counts one frame under view (none when null); the render scale its scene was drawn at goes with
    /// it. In a comparing run, second says which half the frame belongs to.
    /// </summary>
    public void Add(string? view, long frameTicks, long updateTicks, long renderTicks, float scale, bool second = false)
    {
        if (view == null) return;
        var v = Find(view);
        if (v == null) { v = new View(view); views.Add(v); }
        (second && halves != null ? v.second : v.stats).Add(frameTicks, updateTicks, renderTicks);
        if (v.scales.Count < 10_000_000) v.scales.Add(scale);
    }

    // Views are few and their names constants: a reference match is the usual hit, and nothing is allocated.
    View? Find(string name)
    {
        for (int i = 0; i < views.Count; i++)
            if (ReferenceEquals(views[i].name, name) || views[i].name == name) return views[i];
        return null;
    }

    public IEnumerable<string> Lines()
    {
        foreach (var v in views)
        {
            string tag = "view=" + v.name;
            if (halves is { } h)
            {
                yield return v.stats.Line(tag + " " + h.first);
                yield return v.second.Line(tag + " " + h.second);
                yield return FrameStats.RatioLine(v.stats, v.second, h.ratio + " " + tag);
                continue;
            }
            var sorted = v.scales.ToArray();
            Array.Sort(sorted);
            float median = sorted.Length == 0 ? 1f : sorted[(sorted.Length - 1) / 2];
            yield return v.stats.Line(tag) + " scale_p50=" + median.ToString("0.00", CultureInfo.InvariantCulture);
        }
    }
}
