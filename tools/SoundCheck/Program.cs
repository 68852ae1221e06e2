using System.Globalization;
using Kickabout.SoundCheck;

// Checks one recorded level run: SoundCheck <recording.wav> <recording start, epoch seconds> <stamped log>
// [--profile] prints the loudness every tenth of a second too, for tuning by hand.
// Exit code: 0 heard and in order, 1 not, 2 bad arguments or unreadable files.
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: SoundCheck <recording.wav> <recording start, epoch seconds> <stamped log> [--profile]");
    return 2;
}
Recording rec;
PlayLog log;
try
{
    rec = Recording.Read(args[0]);
    log = PlayLog.Read(args[2]);
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("SoundCheck: " + e.Message);
    return 2;
}
if (!double.TryParse(args[1].Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out double start))
{
    Console.Error.WriteLine("SoundCheck: bad start time " + args[1]);
    return 2;
}

var outcome = SoundVerdict.Check(rec, start, log);
foreach (var n in outcome.Notes) Console.WriteLine("  " + n);
if (args.Contains("--profile"))
{
    int step = Math.Max(1, (int)Math.Round(0.1 / rec.WindowSeconds));
    for (int i = 0; i < rec.Windows.Count; i += step)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {i * rec.WindowSeconds,7:0.0} s {rec.Loudest(i * rec.WindowSeconds, (i + step) * rec.WindowSeconds):0.0000}"));
}
Console.WriteLine($"heard: {(outcome.Heard ? "yes" : "no")}, in order: {(outcome.InOrder ? "yes" : "no")}");
return outcome.Heard && outcome.InOrder ? 0 : 1;
