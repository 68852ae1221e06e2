using System.Diagnostics;
using System.Globalization;

namespace Kickabout.Engine;

/// <summary>
/// Runs a game on a backend: start once, then per frame input, update, scene, GUI pass, overlay.
/// Keeps the frame statistics that are logged at quit, handles fatal errors and the bounded runs
/// ("-quit-after", headless) that tests and benchmarks use.
/// </summary>
public sealed class Host
{
    readonly IBackend backend;
    readonly HostOptions options;
    readonly Func<IGame> makeGame;
    IGame? game;
    string? fatal;
    readonly FrameStats stats = new();
    // "-quality compare": the frames of each quality apart.
    readonly FrameStats statsHigh = new(), statsLow = new();
    // The factor each frame's scene was drawn at, for the "RENDER_SCALE" line.
    readonly ScaleHistogram scales = new();
    // The frames of each of the game's views apart (and in a comparing run each view's halves apart).
    readonly FrameViews views;
    long frameIndex;
    int shotCounter;
    double nextShotAt;
    double nextMemAt = 60;

    public const double HeadlessFrame = 1.0 / 60.0;

    public Host(IBackend backend, HostOptions options, Func<IGame> makeGame)
    {
        this.backend = backend; this.options = options; this.makeGame = makeGame;
        views = new FrameViews(Halves());
    }

    /// <summary>
    /// Run by Boot before the window opens, once the resource switches are set: a game starts reading
    /// its content on worker threads here, so the loading overlaps the window's start.
    /// </summary>
    public Action? Preload { get; init; }

    /// <summary>
    /// The game's switches that change play, in a fixed order, from a command line: an input file
    /// keeps them, and a file played under other ones would not repeat its run.
    /// </summary>
    public Func<string[], IReadOnlyList<string>>? PlaySwitches { get; init; }

    /// <summary>The game's version, written to input files and checked when one is played.</summary>
    public string GameVersion { get; init; } = "0";

    InputRecorder? recorder;
    InputPlayback? playback;
    bool refused;
    // The backend was started (its window and sound device open), so every end of the run closes it.
    bool backendOpen;

    public IGame? Game => game;
    public string? FatalMessage => fatal;
    public FrameStats Stats => stats;
    public int ExitCode => fatal != null ? 1 : 0;

    /// <summary>Sets up the process-wide engine state for a run (also used by tests that boot the game without Run).</summary>
    public void Boot()
    {
        Time.Reset();
        Input.Reset();
        Gui.ResetState();
        VideoPlayer.Active.Clear();
        Platform.Args = options.args;
        if (options.playPath != null)
        {
            // Refused before anything starts: a run from a file it cannot follow would only mislead.
            try { OpenPlayback(options.playPath); }
            catch (FatalError e) { refused = true; Fatal(e.Message); return; }
        }
        Platform.IsDevelopment = options.dev;
        Platform.IsHeadless = backend.IsHeadless;
        Platform.Quality = options.quality;
        Platform.QuitRequested = false;
        Log.Dev = options.dev;
        Rng.Shared = new Rng(options.seed);
        Resources.Headless = backend.IsHeadless;
        ResidentSet.Bytes(); // opens its file here rather than at the first "MEM" line, in play
        Preload?.Invoke();
        var prefsPath = options.prefsPath ?? PrefsStore.DefaultPath(options.appName);
        // Written behind, so a goal's record never waits for the disk in the frame that scores it. A run
        // played from a file starts from the preferences it was recorded with (a file from before they
        // were kept: a copy of the player's) and writes none of its own into the player's store.
        Prefs.Store = playback == null ? new PrefsStore(prefsPath, writeBehind: true)
            : PrefsStore.Detached(playback.File.prefs ?? new PrefsStore(prefsPath).Entries());
        Scene.Current = new Scene();
        backend.Init(options);
        backendOpen = true;
        Input.Source = playback ?? backend.InputSource;
        SyncScreen();
        if (options.recordPath != null)
        {
            try
            {
                recorder = InputRecorder.Create(options.recordPath, Input.Source, GameVersion, options.seed, backend.Width, backend.Height,
                    PlaySwitches?.Invoke(Platform.Args) ?? Array.Empty<string>(), Prefs.Store.Entries());
                Input.Source = recorder;
            }
            catch (FatalError e) { refused = true; Fatal(e.Message); return; }
        }
        try
        {
            game = makeGame();
            game.Start();
        }
        catch (FatalError e) { Fatal(e.Message); }
        // A content file that is there but cannot be read (its permissions after an unpack, a bad disk)
        // is the player's to fix, like a missing one: the fatal screen names it, not a stack trace.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Fatal("Could not read the game's files: " + e.Message);
        }
    }

    void OpenPlayback(string path)
    {
        var file = InputFile.Load(path, GameVersion);
        var given = PlaySwitches?.Invoke(options.args) ?? Array.Empty<string>();
        bool seedGiven = Array.IndexOf(options.args, "-seed") >= 0;
        if ((given.Count > 0 && !given.SequenceEqual(file.switches)) || (seedGiven && options.seed != file.seed))
        {
            string mine = string.Join(' ', given) + (seedGiven ? (given.Count > 0 ? " " : "") + "-seed " + options.seed.ToString(CultureInfo.InvariantCulture) : "");
            throw new FatalError("Input file " + path + " was recorded with other switches: '" +
                string.Join(' ', file.switches.Append("-seed").Append(file.seed.ToString(CultureInfo.InvariantCulture))) + "', this run has '" + mine + "'");
        }
        // The file's switches and seed make the run; the command line's are the same or absent.
        if (given.Count == 0) Platform.Args = options.args.Concat(file.switches).ToArray();
        options.seed = file.seed;
        options.width = file.width;
        options.height = file.height;
        playback = new InputPlayback(file);
    }

    /// <summary>Writes out the input file being recorded (Run does it at the end; tests that step frames call it).</summary>
    public void FinishRecording() => recorder?.Finish();

    void SyncScreen()
    {
        // A played file's frames see the window as it was recorded, resizes included.
        int w = playback?.Width ?? backend.Width, h = playback?.Height ?? backend.Height;
        Camera.ScreenWidth = Gui.ScreenWidth = w;
        Camera.ScreenHeight = Gui.ScreenHeight = Input.ScreenHeight = h;
    }

    void Fatal(string message)
    {
        if (fatal != null) return;
        fatal = message;
        Log.Info(message);
    }

    /// <summary>One whole frame. Returns false when the run should end.</summary>
    public bool Frame(double realDelta)
    {
        long t0 = Stopwatch.GetTimestamp();
        if (options.compareQuality) Platform.Quality = frameIndex++ % 2 == 0 ? Quality.High : Quality.Low;
        else if (options.compareScale is { } cs) Platform.RenderScale = frameIndex++ % 2 == 0 ? 1f : cs;
        backend.BeginFrame();
        SyncScreen();
        Input.Update();
        recorder?.Screen(Gui.ScreenWidth, Gui.ScreenHeight);
        recorder?.Commit((float)Math.Min(realDelta, Time.MaxDelta));
        Time.Advance(realDelta);
        long tUpdate = 0, tRender = 0;
        if (fatal == null && game != null)
        {
            try
            {
                if (Input.FocusChanged) game.OnFocus(Input.focused);
                game.Update();
                VideoPlayer.TickAll();
                SimulateParticles(Scene.Current.Root);
                AudioListener.Device.Update();
                long t1 = Stopwatch.GetTimestamp();
                tUpdate = t1 - t0;
                backend.RenderScene(Scene.Current);
                Gui.BeginPass();
                game.OnGui();
                Gui.EndPass();
                backend.RenderOverlay(Gui.Commands, VideoPlayer.Active);
                tRender = Stopwatch.GetTimestamp() - t1;
            }
            catch (FatalError e) { Fatal(e.Message); }
        }
        if (fatal != null) backend.RenderFatal(fatal);
        string? shot = null;
        bool last = ShouldEnd();
        if (options.screenshot != null && last) shot = options.screenshot;
        else if (options.screenshot != null && options.screenshotEvery > 0 && Time.unscaledTimeAsDouble >= nextShotAt)
        {
            nextShotAt = Time.unscaledTimeAsDouble + options.screenshotEvery;
            var dir = Path.GetDirectoryName(Path.GetFullPath(options.screenshot)) ?? ".";
            shot = Path.Combine(dir, Path.GetFileNameWithoutExtension(options.screenshot) + "-" + (++shotCounter).ToString("0000", CultureInfo.InvariantCulture) + ".png");
        }
        long tEnd0 = Stopwatch.GetTimestamp();
        backend.EndFrame(shot);
        tRender += Stopwatch.GetTimestamp() - tEnd0;
        long tFrame = Stopwatch.GetTimestamp() - t0;
        stats.Add(tFrame, tUpdate, tRender);
        scales.Add(backend.RenderScale);
        // In a comparing run: whether this frame belongs to the second half (the floor, or the other factor).
        bool second = options.compareQuality ? Platform.Quality == Quality.Low : options.compareScale != null && Platform.RenderScale != 1f;
        if (options.compareQuality || options.compareScale != null) (second ? statsLow : statsHigh).Add(tFrame, tUpdate, tRender);
        views.Add(game?.FrameView, tFrame, tUpdate, tRender, backend.RenderScale, second);
        if (Time.unscaledTimeAsDouble >= nextMemAt)
        {
            nextMemAt += 60;
            LogMemory();
        }
        return !last;
    }

    /// <summary>
    /// The lines of a comparing run: each half's "FRAME_STATS" and their ratio, the first half's median
    /// and 99th percentile over the second's. "-quality compare": "quality=high" / "quality=low" and
    /// "QUALITY_RATIO"; "-scale-compare F": "scale=1.00" / "scale=F" and "SCALE_RATIO". None otherwise.
    /// </summary>
    public IEnumerable<string> CompareLines()
    {
        if (Halves() is not { } h) yield break;
        yield return statsHigh.Line(h.first);
        yield return statsLow.Line(h.second);
        yield return FrameStats.RatioLine(statsHigh, statsLow, h.ratio);
    }

    // A comparing run's two halves: their tags and the name of their ratio's line; null otherwise.
    (string first, string second, string ratio)? Halves() =>
        options.compareQuality ? ("quality=high", "quality=low", "QUALITY_RATIO")
        : options.compareScale is { } b ? ("scale=1.00", "scale=" + b.ToString("0.00", CultureInfo.InvariantCulture), "SCALE_RATIO")
        : null;

    /// <summary>"RENDER_SCALE p50=F min=F max=F": the median, lowest and highest factor the frames' scenes were drawn at.</summary>
    public static string RenderScaleLine(IReadOnlyList<float> perFrame)
    {
        var h = new ScaleHistogram();
        foreach (var s in perFrame) h.Add(s);
        return h.Line();
    }

    /// <summary>
    /// "MEM heap_mb=H rss_mb=R": the managed heap and the resident set, once a minute of game time
    /// (in the middle of play, so it allocates nothing).
    /// </summary>
    public static void LogMemory()
    {
        double heap = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
        double rss = ResidentSet.Bytes() / (1024.0 * 1024.0);
        Log.Info($"MEM heap_mb={heap:0.0} rss_mb={rss:0.0}");
    }

    /// <summary>Milliseconds since the process started (for start-up timing).</summary>
    public static double MillisecondsSinceProcessStart()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (InvalidOperationException) { return Environment.TickCount64; }
    }

    bool ShouldEnd()
    {
        if (backend.ShouldClose || Platform.QuitRequested) return true;
        if (options.quitAfter > 0 && Time.unscaledTimeAsDouble >= options.quitAfter) return true;
        // A played file's last frame is the run's last, so -screenshot writes it.
        if (playback != null && playback.OnLastFrame) return true;
        if (fatal != null && options.Bounded) return true;
        return false;
    }

    // The current scene's particle systems (inactive nodes' too), found again only when some node
    // gained or lost a child or a component: walking the whole tree every frame was a fifth of a
    // headless frame.
    readonly List<ParticleSystem> particleSystems = new();
    Node? particleRoot;
    int particleVersion;

    void SimulateParticles(Node root)
    {
        int version = Node.StructureVersion;
        if (root != particleRoot || version != particleVersion)
        {
            particleSystems.Clear();
            root.GetComponentsInChildren(particleSystems);
            particleRoot = root;
            particleVersion = version;
        }
        for (int i = 0; i < particleSystems.Count; i++) particleSystems[i].Simulate(Time.deltaTime, Time.unscaledDeltaTime);
    }

    /// <summary>Boots and runs frames until the run ends; returns the process exit code.</summary>
    public int Run()
    {
        try { return RunFrames(); }
        catch (Exception e) when (e is not FatalError)
        {
            // Nothing else catches it and the process ends on it: the log file says why, the input
            // being recorded (often recorded to see this very crash) and the preferences are kept.
            Log.Info("HOST_CRASH " + e.GetType().Name + ": " + e.Message + " at " + (e.StackTrace ?? "").Replace('\n', ' '));
            recorder?.Finish();
            Prefs.Flush();
            throw;
        }
    }

    int RunFrames()
    {
        Boot();
        if (refused)
        {
            if (backendOpen) backend.Shutdown();
            return 1;
        }
        // The simulation speed counts frames only, not loading.
        var wall = Stopwatch.StartNew();
        double gameStart = Time.unscaledTimeAsDouble;
        double last = wall.Elapsed.TotalSeconds;
        // Bounded in frames too: a headless run cannot spin forever even if the clock were broken.
        // (A run asked for longer than frames can count is bounded by its clock alone.) Not a window:
        // its frames follow the wall clock, and uncapped on a fast card they pass any fixed rate, so
        // a count would end the run before its time, without its screenshot.
        long maxFrames = long.MaxValue;
        if (backend.IsHeadless)
            maxFrames = options.quitAfter <= 0 ? 60 * 60 * 10
                : options.quitAfter < 1e15 ? (long)(options.quitAfter * 240) + 1000 : long.MaxValue;
        // A played file is its own bound, however long it runs (-quit-after can still end it sooner).
        if (playback != null) maxFrames = playback.File.FrameCount;
        double pacedUntil = -1;
        for (long f = 0; f < maxFrames; f++)
        {
            double now = wall.Elapsed.TotalSeconds;
            double dt = backend.IsHeadless ? HeadlessFrame : Math.Max(0, now - last);
            last = now;
            // A played file sets every frame's step, in the window as headless, so the run repeats.
            if (playback != null)
            {
                if (!playback.Next(out float step)) break;
                dt = step;
            }
            if (!Frame(dt)) break;
            if (!backend.IsHeadless || !Platform.PaceToWallClock) { pacedUntil = -1; continue; }
            // Each frame waits for its 1/60 s of real time; a late frame does not bank time.
            double done = wall.Elapsed.TotalSeconds;
            pacedUntil = pacedUntil < 0 ? done + HeadlessFrame : Math.Max(pacedUntil + HeadlessFrame, done);
            double wait = pacedUntil - done;
            if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        var secs = wall.Elapsed.TotalSeconds;
        recorder?.Finish();
        Game?.OnQuit();
        Prefs.Flush();
        Log.Info(stats.Line());
        Log.Info(scales.Line());
        foreach (var line in CompareLines()) Log.Info(line);
        foreach (var line in views.Lines()) Log.Info(line);
        if (options.compareScale != null) Platform.RenderScale = null;
        if (options.dev) Log.Info(stats.TailLine());
        if (backend.IsHeadless && secs > 0)
            Log.Info("SIM_SPEED x=" + ((Time.unscaledTimeAsDouble - gameStart) / secs).ToString("0.0", CultureInfo.InvariantCulture));
        backend.Shutdown();
        AudioListener.Device.Close();
        return ExitCode;
    }
}

/// <summary>
/// The process's resident memory. On Linux it is read from /proc/self/statm, kept open and read again
/// into one buffer each time: the runtime's own figure reads and parses a file into new strings.
/// </summary>
public static class ResidentSet
{
    static readonly object gate = new();
    static readonly byte[] buffer = new byte[160];
    static FileStream? statm;
    static bool opened;

    public static long Bytes()
    {
        lock (gate)
        {
            if (!opened)
            {
                opened = true;
                try { if (OperatingSystem.IsLinux()) statm = new FileStream("/proc/self/statm", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            if (statm != null && TryRead(statm, out long pages)) return pages * Environment.SystemPageSize;
        }
        return Environment.WorkingSet;
    }

    // The file is one line of page counts: "size resident shared text lib data dirty".
    static bool TryRead(FileStream f, out long pages)
    {
        pages = 0;
        int n;
        try { f.Seek(0, SeekOrigin.Begin); n = f.Read(buffer, 0, buffer.Length); }
        catch (IOException) { return false; }
        int i = 0;
        while (i < n && buffer[i] != (byte)' ') i++;
        int digits = 0;
        for (i++; i < n && buffer[i] >= (byte)'0' && buffer[i] <= (byte)'9'; i++, digits++) pages = pages * 10 + (buffer[i] - '0');
        return digits > 0;
    }
}

/// <summary>Per-frame timings, summarised in the "FRAME_STATS" line.</summary>
public sealed class FrameStats
{
    readonly List<float> frameMs = new(1 << 16);
    double frameSum, updateSum, renderSum;
    int frames;

    public int Frames => frames;

    public void Add(long frameTicks, long updateTicks, long renderTicks)
    {
        double k = 1000.0 / Stopwatch.Frequency;
        // The percentiles come from the first frames kept; the count and the means from every frame.
        if (frameMs.Count < 10_000_000) frameMs.Add((float)(frameTicks * k));
        frames++;
        frameSum += frameTicks * k;
        updateSum += updateTicks * k;
        renderSum += renderTicks * k;
    }

    /// <summary>
    /// The slow end of the frame times (development runs): more percentiles, and the 20 slowest frames
    /// as "index:ms" in frame order, so one can tell warm-up and one-off hitches from a slow scene.
    /// </summary>
    public string TailLine()
    {
        int n = frameMs.Count;
        var sorted = Sorted();
        string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        var sb = new System.Text.StringBuilder("FRAME_TAIL");
        foreach (var q in new[] { 0.9, 0.95, 0.99, 0.995, 0.999 })
            sb.Append(" p").Append((q * 100).ToString("0.#", CultureInfo.InvariantCulture)).Append("_ms=")
              .Append(F(At(sorted, q)));
        sb.Append(" slowest=");
        var idx = Enumerable.Range(0, n).OrderByDescending(i => frameMs[i]).Take(20).OrderBy(i => i);
        foreach (var i in idx) sb.Append(i.ToString(CultureInfo.InvariantCulture)).Append(':').Append(frameMs[i].ToString("0", CultureInfo.InvariantCulture)).Append(',');
        if (sb[^1] == ',') sb.Length--;
        return sb.ToString();
    }

    float[] Sorted()
    {
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        return sorted;
    }

    /// <summary>The frame time at fraction q of sorted frame times (the nearest rank), in milliseconds; 0 with no frames.</summary>
    static float At(float[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(q * (sorted.Length - 1) + 0.5))];

    /// <summary>"QUALITY_RATIO p50=R p99=R" (or another name): one set of frames' median and 99th percentile over another's (0 where the other has none).</summary>
    public static string RatioLine(FrameStats full, FrameStats floor, string name = "QUALITY_RATIO")
    {
        float[] over = full.Sorted(), under = floor.Sorted();
        return RatioText(name, At(over, 0.5), At(under, 0.5), At(over, 0.99), At(under, 0.99));
    }

    /// <summary>"NAME p50=R p99=R" from the two medians and the two 99th percentiles (0 where the under one is 0).</summary>
    internal static string RatioText(string name, double overP50, double underP50, double overP99, double underP99)
    {
        static string R(double over, double under) => (under > 0 ? over / under : 0).ToString("0.00", CultureInfo.InvariantCulture);
        return name + " p50=" + R(overP50, underP50) + " p99=" + R(overP99, underP99);
    }

    /// <summary>The "FRAME_STATS" line; a tag ("quality=high") goes after the line's name.</summary>
    public string Line(string? tag = null)
    {
        var sorted = Sorted();
        return StatsText(tag, frames, frameSum, At(sorted, 0.5), At(sorted, 0.99), sorted.Length > 0 ? sorted[^1] : 0, updateSum, renderSum);
    }

    /// <summary>The "FRAME_STATS" line from a count, the sums of frame, update and render times, and the percentiles.</summary>
    internal static string StatsText(string? tag, int n, double sum, double p50, double p99, double max, double updateSum, double renderSum)
    {
        string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        double Mean(double total) => n > 0 ? total / n : 0;
        return "FRAME_STATS " + (tag != null ? tag + " " : "") + "frames=" + n.ToString(CultureInfo.InvariantCulture) +
               " avg_ms=" + F(Mean(sum)) + " p50_ms=" + F(p50) + " p99_ms=" + F(p99) + " max_ms=" + F(max) +
               " update_ms=" + F(Mean(updateSum)) + " render_ms=" + F(Mean(renderSum));
    }
}
