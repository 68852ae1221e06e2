using Kickabout.Engine;

namespace Kickabout.Game.Tests;

/// <summary>
/// Boots the real game on the headless backend with the real content, the way the app does,
/// with a throw-away preferences file, and drives it frame by frame.
/// </summary>
public sealed class GameBoot : IDisposable
{
    public readonly Host host;
    public readonly HeadlessBackend backend = new();
    public readonly List<string> log = new();
    readonly string dir;

    public Kickabout Game => (Kickabout)host.Game!;
    public ScriptedInput Script => backend.Script;
    public string PrefsPath => Path.Combine(dir, "prefs.txt");

    /// <summary>The preferences file as it is on disk once the store has written what it holds (it writes behind the frame).</summary>
    public string StoredPrefs()
    {
        Prefs.Flush();
        return File.ReadAllText(PrefsPath);
    }

    public GameBoot(params string[] args) : this(args, null) { }

    public GameBoot(string[] args, Action<string>? seedPrefs)
    {
        dir = Path.Combine(Path.GetTempPath(), "kickabout-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Log.ToConsole = false;
        Log.LineWritten += Collect;
        seedPrefs?.Invoke(PrefsPath);
        var all = new List<string>(args) { "-headless", "-prefs", PrefsPath };
        var options = HostOptions.Parse(all.ToArray());
        host = new Host(backend, options, () => new Kickabout()) { PlaySwitches = Kickabout.PlaySwitches, GameVersion = Kickabout.Version };
        host.Boot();
        if (host.FatalMessage != null) throw new InvalidOperationException("start-up failed: " + host.FatalMessage);
    }

    void Collect(string line) { lock (log) log.Add(line); }

    /// <summary>Runs n frames of 1/60 s.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) host.Frame(Host.HeadlessFrame);
    }

    /// <summary>Presses and lets go of a key, times over, two frames each (the press seen, then the release).</summary>
    public void Tap(Key key, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            Script.Then(s => s.Hold(key));
            Script.Then(s => s.Release(key));
            Frames(2);
        }
    }

    /// <summary>Presses and lets go of a pad's button, two frames.</summary>
    public void Tap(int pad, PadButton b)
    {
        Script.Then(s => s.HoldPad(pad, b));
        Script.Then(s => s.ReleasePad(pad, b));
        Frames(2);
    }

    /// <summary>Runs frames until the condition holds or the frame budget is spent; true if it held.</summary>
    public bool RunUntil(Func<Kickabout, bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done(Game)) return true;
            host.Frame(Host.HeadlessFrame);
        }
        return done(Game);
    }

    public void Dispose()
    {
        // The game's store writes behind: let it finish before its folder goes.
        Prefs.Flush();
        Log.LineWritten -= Collect;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
