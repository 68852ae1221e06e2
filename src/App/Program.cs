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
        // Answered before anything else starts: no window, no display, no log file, no preferences.
        if (Array.IndexOf(args, "-version") >= 0)
        {
            Console.WriteLine("kickabout " + GameFactory.Version);
            return 0;
        }
        TuneNativeHeap();
        var options = HostOptions.Parse(args);
        options.title = GameFactory.Title;
        options.appName = GameFactory.AppName;
        if (Array.IndexOf(args, "-lan-loopback") >= 0) NetLink.LoopbackOnly = true;
        var prefsPath = options.prefsPath ?? PrefsStore.DefaultPath(options.appName);
        Log.OpenFile(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsPath)) ?? ".", "kickabout.log"));
        // The first line of every run says which build wrote the lines after it.
        Log.Info("KICKABOUT " + GameFactory.Version + " " + System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier +
            " .NET " + Environment.Version.ToString());
        options.iconPath = Path.Combine(Resources.Root, "Icon", "kickabout.png");

        // A window needs a display. Without one a player gets told what to do at once, rather than a
        // silent game running where nobody can see it.
        if (!options.headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            const string NoDisplay = "no display found: run it in a desktop session, under xvfb-run, or with -headless";
            Log.Info("HOST " + NoDisplay);
            if (!Log.ToConsole) Console.Error.WriteLine(NoDisplay);
            Log.CloseFile();
            return 1;
        }

        IBackend backend = options.headless ? new HeadlessBackend() : MakeWindowBackend();
        // Sound only with a window; without a sound card the device stays silent and the game runs on.
        if (!options.headless) AudioListener.Device = new RaylibAudioDevice();
        bool demo = Array.IndexOf(args, "-demo") >= 0;
        Func<IGame> game = demo ? () => new Demo.DemoGame() : MakeGame;
        var host = new Host(backend, options, game)
        {
            Preload = demo ? null : GameFactory.Preload,
            PlaySwitches = GameFactory.PlaySwitches,
            GameVersion = GameFactory.Version,
        };
        int code = host.Run();
        Log.CloseFile();
        return code;
    }

    static IGame MakeGame() => GameFactory.Create();

    /// <summary>
    /// glibc's allocator, told to hand large blocks back to the system when they are freed: by default
    /// it raises its threshold for mapping blocks of their own after the first large free, and gives
    /// every thread that allocates a heap of its own, so the pictures decoded on worker threads at
    /// start-up would stay in the process's memory for good. A fixed 1 MB threshold and two heaps keep
    /// that memory from sticking. Elsewhere (or without glibc) nothing changes.
    /// </summary>
    static void TuneNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        const int M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;
        try
        {
            mallopt(M_MMAP_THRESHOLD, 1 << 20);
            mallopt(M_ARENA_MAX, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallopt")]
    static extern int mallopt(int param, int value);

    static IBackend MakeWindowBackend() => WindowBackendFactory.Create();
}
