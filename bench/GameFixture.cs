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

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
