using Kickabout.Engine;

namespace Kickabout.App;

/// <summary>
/// The desktop shell: reads the engine's switches, picks the window or the headless backend,
/// and hands the game to the host. Everything else lives in the engine and the game.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        var prefsPath = options.prefsPath ?? PrefsStore.DefaultPath();
        Log.OpenFile(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsPath)) ?? ".", "kickabout.log"));

        // A window needs a display; without one (a server, CI) the game runs headless rather than crash.
        if (!options.headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Info("HOST no display found; running headless");
            options.headless = true;
        }

        IBackend backend = options.headless ? new HeadlessBackend() : MakeWindowBackend();
        // Sound only with a window; without a sound card the device stays silent and the game runs on.
        if (!options.headless) AudioListener.Device = new RaylibAudioDevice();
        bool demo = Array.IndexOf(args, "-demo") >= 0;
        Func<IGame> game = demo ? () => new Demo.DemoGame() : MakeGame;
        var host = new Host(backend, options, game) { Preload = demo ? null : GameFactory.Preload };
        int code = host.Run();
        Log.CloseFile();
        return code;
    }

    static IGame MakeGame() => GameFactory.Create();

    static IBackend MakeWindowBackend() => WindowBackendFactory.Create();
}
