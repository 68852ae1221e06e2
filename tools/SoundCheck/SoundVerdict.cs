using System.Globalization;

namespace Kickabout.SoundCheck;

/// <summary>
/// Whether a recording of one level run sounds like the run its log describes: loud enough overall,
/// a sound starting at the kick-off (the kick) and another at the goal (net, roar and the goal call),
/// the goal's after the kick's.
/// </summary>
public static class SoundVerdict
{
    public sealed record Settings
    {
        /// <summary>Below this the run was not heard at all (a level run measured 0.068).</summary>
        public double MinRms { get; init; } = 0.005;
        /// <summary>How loud a window must be to count as the start of a sound.</summary>
        public double OnsetFloor { get; init; } = 0.01;
        /// <summary>How much louder than the half second before it.</summary>
        public double Rise { get; init; } = 1.8;
        /// <summary>
        /// How early a sound may appear before its log line and how late after it: the log is stamped
        /// as it arrives and the recording's start is taken just before the recorder starts, while the
        /// game's mixer and the server buffer a little (measured: within 0.05 s either way).
        /// </summary>
        public double Lead { get; init; } = 0.2;
        public double Lag { get; init; } = 0.5;
        /// <summary>
        /// The goal is net, roar and the goal call at once: its first second must be this many times
        /// louder than the play just before it, which a lone effect in a busy run is not.
        /// </summary>
        public double GoalSwell { get; init; } = 2.0;
    }

    public sealed record Outcome(bool Heard, bool InOrder, List<string> Notes);

    public static Outcome Check(Recording rec, double recordStart, PlayLog log, Settings? settings = null)
    {
        var s = settings ?? new Settings();
        var notes = new List<string>();
        bool heard = rec.Rms >= s.MinRms;
        notes.Add(F($"recording {rec.Seconds:0.0} s, rms {rec.Rms:0.0000}, peak {rec.Peak:0.000}{(heard ? "" : $" (below {s.MinRms})")}"));

        int goalIndex = log.Results.FindIndex(r => r.Outcome == "GOAL!");
        if (goalIndex < 0) { notes.Add("no goal in the log"); return new Outcome(heard, false, notes); }
        var goal = log.Results[goalIndex];
        int kickIndex = log.Kickoffs.FindLastIndex(k => k.Round == goal.Round && k.At <= goal.At);
        if (kickIndex < 0) { notes.Add(F($"no kick-off logged for round {goal.Round}")); return new Outcome(heard, false, notes); }
        var kick = log.Kickoffs[kickIndex];

        double k = kick.At - recordStart, g = goal.At - recordStart;
        notes.Add(F($"kick-off of round {kick.Round} at {k:0.00} s, goal at {g:0.00} s"));
        if (k < 0 || g + s.Lag > rec.Seconds)
        {
            notes.Add("the kick-off or the goal lies outside the recording");
            return new Outcome(heard, false, notes);
        }

        var onsets = rec.Onsets(s.OnsetFloor, s.Rise);
        double? kickSound = First(onsets, k - s.Lead, k + s.Lag, _ => true);
        double? goalSound = First(onsets, g - s.Lead, g + s.Lag, t => rec.Mean(t, t + 1.0) >= s.GoalSwell * rec.Mean(t - 1.5, t - 0.1));
        notes.Add(kickSound is { } ks ? F($"kick heard at {ks:0.00} s") : F($"no sound starts within {k - s.Lead:0.00}..{k + s.Lag:0.00} s"));
        notes.Add(goalSound is { } gs
            ? F($"goal heard at {gs:0.00} s, {rec.Mean(gs, gs + 1.0) / Math.Max(1e-9, rec.Mean(gs - 1.5, gs - 0.1)):0.0} times as loud as the play before")
            : F($"no sound swelling {s.GoalSwell:0.0} times over the play before starts within {g - s.Lead:0.00}..{g + s.Lag:0.00} s"));
        bool inOrder = kickSound != null && goalSound != null && goalSound > kickSound;
        return new Outcome(heard, inOrder, notes);
    }

    static double? First(List<double> times, double from, double to, Func<double, bool> fits)
    {
        foreach (var t in times)
            if (t >= from && t <= to && fits(t)) return t;
        return null;
    }

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
