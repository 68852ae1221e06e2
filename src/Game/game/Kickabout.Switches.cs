using System.Globalization;
using System.Reflection;

namespace Kickabout;

public partial class Kickabout
{
    /// <summary>
    /// The game's version, as the build stamped it on this assembly (kept once, in Directory.Build.props).
    /// Input files carry it: a file from another version may not play the same.
    /// </summary>
    public static readonly string Version =
        typeof(Kickabout).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";

    /// <summary>
    /// The switches that change what happens in play, in a fixed order whatever the command line's:
    /// an input file keeps these beside its seed. Switches that only change the look, the window or
    /// where files go are left out, so a run recorded in a window plays back headless.
    /// </summary>
    public static IReadOnlyList<string> PlaySwitches(string[] args)
    {
        var found = new List<string>();
        int level = Array.IndexOf(args, "-level");
        if (level >= 0)
        {
            found.Add("-level");
            if (level + 1 < args.Length && int.TryParse(args[level + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) found.Add(args[level + 1]);
        }
        int duel = Array.IndexOf(args, "-duel");
        if (duel >= 0)
        {
            found.Add("-duel");
            if (duel + 1 < args.Length && args[duel + 1] == "defend") found.Add("defend");
        }
        foreach (var s in new[] { "-duelbot", "-autopilot", "-god", "-classic" })
            if (Array.IndexOf(args, s) >= 0) found.Add(s);
        return found;
    }
}
