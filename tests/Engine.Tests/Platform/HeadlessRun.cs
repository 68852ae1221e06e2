using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Platform;

/// <summary>A whole headless run of a game through the host, with a throw-away preferences file, and the lines it logged.</summary>
internal static class HeadlessRun
{
    /// <summary>Runs game for half a second of game time (plus the extra switches) and returns the log; the run must exit 0.</summary>
    public static List<string> Log(IGame game, params string[] extra)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kickabout-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var log = new List<string>();
        void Collect(string line) { lock (log) log.Add(line); }
        bool toConsole = Kickabout.Engine.Log.ToConsole;
        Kickabout.Engine.Log.ToConsole = false;
        Kickabout.Engine.Log.LineWritten += Collect;
        try
        {
            var args = new List<string> { "-headless", "-quit-after", "0.5", "-prefs", Path.Combine(dir, "prefs.txt") };
            args.AddRange(extra);
            var host = new Host(new HeadlessBackend(), HostOptions.Parse(args.ToArray()), () => game);
            Assert.Equal(0, host.Run());
        }
        finally
        {
            Kickabout.Engine.Log.LineWritten -= Collect;
            Kickabout.Engine.Log.ToConsole = toConsole;
            Kickabout.Engine.Platform.Quality = Quality.High;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return log;
    }

    /// <summary>The frames= figure of a FRAME_STATS line.</summary>
    public static int FramesIn(string line) =>
        int.Parse(line.Split(' ').Single(w => w.StartsWith("frames=", StringComparison.Ordinal))["frames=".Length..]);
}
