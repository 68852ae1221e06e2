using System.Globalization;
using System.Text.RegularExpressions;

namespace Kickabout.SoundCheck;

/// <summary>
/// The game's log as the check runs it: each line prefixed with the wall-clock second it was written
/// (bash's EPOCHREALTIME), so its kick-offs and results can be placed in a recording started at a
/// known second.
/// </summary>
public sealed class PlayLog
{
    public readonly record struct Kickoff(double At, int Round, int Level);
    public readonly record struct Result(double At, int Round, int Level, string Outcome);

    public List<Kickoff> Kickoffs { get; } = new();
    public List<Result> Results { get; } = new();
    public List<string> Lines { get; } = new();

    static readonly Regex Stamped = new(@"^(\d+(?:[.,]\d+)?) (.*)$");
    static readonly Regex KickoffLine = new(@"^KICKOFF (\d+) L(\d+)$");
    static readonly Regex RoundLine = new(@"^ROUND (\d+) L(\d+) ([A-Z]+!?)");

    public static PlayLog Read(string path) => Parse(File.ReadLines(path));

    public static PlayLog Parse(IEnumerable<string> lines)
    {
        var log = new PlayLog();
        foreach (var raw in lines)
        {
            var m = Stamped.Match(raw);
            if (!m.Success) continue;
            double at = double.Parse(m.Groups[1].Value.Replace(',', '.'), CultureInfo.InvariantCulture);
            string text = m.Groups[2].Value;
            log.Lines.Add(text);
            if (KickoffLine.Match(text) is { Success: true } k)
                log.Kickoffs.Add(new Kickoff(at, Int(k.Groups[1].Value), Int(k.Groups[2].Value)));
            else if (RoundLine.Match(text) is { Success: true } r)
                log.Results.Add(new Result(at, Int(r.Groups[1].Value), Int(r.Groups[2].Value), r.Groups[3].Value));
        }
        return log;
    }

    static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
}
