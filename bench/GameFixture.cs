using Kickabout.Engine;

namespace Kickabout.Bench;

/// <summary>The real game booted headless on the real content, with a throw-away preferences file.</summary>
sealed class GameFixture : IDisposable
{
    public readonly Host host;
    readonly string dir = Path.Combine(Path.GetTempPath(), "kickabout-bench-" + Guid.NewGuid().ToString("N"));

    public Kickabout Game => (Kickabout)host.Game!;

    public GameFixture(params string[] args)
    {
        Directory.CreateDirectory(dir);
        Log.ToConsole = false;
        var all = new List<string>(args) { "-headless", "-prefs", Path.Combine(dir, "prefs.txt") };
        host = new Host(new HeadlessBackend(), HostOptions.Parse(all.ToArray()), () => new Kickabout());
        host.Boot();
        if (host.FatalMessage != null) throw new InvalidOperationException(host.FatalMessage);
    }

    public void Frame() => host.Frame(Host.HeadlessFrame);

    /// <summary>Level `level` under the autopilot, advanced to its first frame of play (at most 200 frames).</summary>
    public static GameFixture InPlay(int level, int seed)
    {
        var f = new GameFixture("-level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "-autopilot", "-seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int i = 0; i < 200 && f.Game.state != "PLAY"; i++) f.Frame();
        return f;
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
