using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Platform;

/// <summary>Whole runs through the host on a headless backend: odd command lines, a game that throws, a window that changes size.</summary>
public sealed class HostRunFaultTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kickabout-hostfault-" + Guid.NewGuid().ToString("N"));
    readonly bool toConsole = Log.ToConsole;
    readonly List<string> lines = new();

    public HostRunFaultTests()
    {
        Directory.CreateDirectory(dir);
        Log.ToConsole = false;
        Log.LineWritten += Collect;
    }

    void Collect(string l) { lock (lines) lines.Add(l); }

    public void Dispose()
    {
        Log.LineWritten -= Collect;
        Log.ToConsole = toConsole;
        Prefs.Store = new PrefsStore(Path.Combine(dir, "after.txt"));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string Prefs_ => Path.Combine(dir, "prefs.txt");

    /// <summary>Counts frames, throws at frame throwAt (0 = never), notes the screen width and the left button's clicks it saw.</summary>
    sealed class Probe : IGame
    {
        public int frames;
        public int throwAt;
        public readonly List<int> widths = new();
        public readonly List<bool> clicks = new();
        public void Start() { }
        public void Update()
        {
            frames++;
            if (frames == throwAt) throw new InvalidOperationException("a bug in the game");
        }
        public void OnGui()
        {
            widths.Add(Gui.ScreenWidth);
            // A button in the right half of the screen, wherever that is this frame.
            clicks.Add(Gui.Button(new Rect(Gui.ScreenWidth / 2f, 0, Gui.ScreenWidth / 2f, Gui.ScreenHeight)));
        }
        public void OnFocus(bool focused) { }
    }

    [Theory]
    [InlineData("0.5", 30)]
    [InlineData("1e17", 60)]       // a long soak asked for in seconds, far beyond any run
    [InlineData("Infinity", 60)]
    public void A_long_quit_after_still_runs_frames(string quitAfter, int atLeast)
    {
        var game = new Probe();
        var opts = HostOptions.Parse(new[] { "-headless", "-quit-after", quitAfter, "-prefs", Prefs_ });
        var backend = new HeadlessBackend();
        // A run that is not bounded by its own clock: the script quits it after 60 frames.
        for (int i = 0; i < 60; i++) backend.Script.Then(_ => { });
        backend.Script.Then(_ => Kickabout.Engine.Platform.Quit());
        var host = new Host(backend, opts, () => game);
        Assert.Equal(0, host.Run());
        Assert.True(game.frames >= atLeast, $"-quit-after {quitAfter}: the game ran {game.frames} frames");
    }

    // A size no window or render target can take (X11 stops the process over 32767, the renderer's
    // targets over 16384) is not taken: the default window opens instead.
    [Theory]
    [InlineData("1920x1080", 1920, 1080)]
    [InlineData("16384x16384", 16384, 16384)]
    [InlineData("99999x99999", 1280, 720)]
    [InlineData("1920x99999", 1280, 720)]
    [InlineData("0x0", 1280, 720)]
    [InlineData("1920x", 1280, 720)]
    public void The_window_size_is_taken_only_within_what_a_window_can_be(string size, int width, int height)
    {
        var o = HostOptions.Parse(new[] { "-size", size });
        Assert.Equal((width, height), (o.width, o.height));
    }

    // A script's unset variable: the switch is there, its value is empty.
    [Theory]
    [InlineData("-prefs")]
    [InlineData("-record")]
    [InlineData("-play")]
    [InlineData("-screenshot")]
    public void An_empty_file_value_does_not_crash_the_run(string fileSwitch)
    {
        var args = new List<string> { "-headless", "-quit-after", "0.1", "-screenshot-every", "0.05", fileSwitch, "" };
        if (fileSwitch != "-prefs") args.AddRange(new[] { "-prefs", Prefs_ });
        var host = new Host(new HeadlessBackend(), HostOptions.Parse(args.ToArray()), () => new Probe());
        var old = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(dir);
        try
        {
            var e = Record.Exception(() => host.Run());
            Assert.True(e == null, fileSwitch + " '': " + e?.GetType().Name + ": " + e?.Message);
        }
        finally { Directory.SetCurrentDirectory(old); }
    }

    [Fact]
    public void A_run_that_dies_on_an_exception_leaves_its_recording_and_says_why_in_the_log()
    {
        var rec = Path.Combine(dir, "crash.txt");
        var game = new Probe { throwAt = 200 };
        var opts = HostOptions.Parse(new[] { "-headless", "-quit-after", "10", "-prefs", Prefs_, "-record", rec });
        var backend = new HeadlessBackend();
        backend.Script.Then(s => s.Hold(Key.D));
        var host = new Host(backend, opts, () => game);
        var e = Record.Exception(() => host.Run());
        Assert.IsType<InvalidOperationException>(e);
        // The recording made to reproduce the crash holds its frames up to it...
        var text = File.ReadAllText(rec);
        Assert.True(text.StartsWith(InputFile.Magic, StringComparison.Ordinal), $"the recording holds {text.Length} characters after the crash");
        Assert.InRange(InputFile.Parse(rec, text, "0").FrameCount, 199L, 200L);
        // ...and the log file says what ended the run.
        Assert.Contains(lines, l => l.Contains("a bug in the game", StringComparison.Ordinal));
    }

    /// <summary>Fails in Start as a game does that meets a content file it cannot read.</summary>
    sealed class Unreadable : IGame
    {
        readonly Exception failure;
        public Unreadable(Exception failure) { this.failure = failure; }
        public void Start() => throw failure;
        public void Update() { }
        public void OnGui() { }
        public void OnFocus(bool focused) { }
    }

    public static TheoryData<Exception> StartFailures => new()
    {
        new UnauthorizedAccessException("Access to the path 'Resources/Sky.mat' is denied."),
        new IOException("Input/output error : 'Resources/Levels/levels.txt'"),
        new InvalidDataException("Resources/PostFX.post is not text"),
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void A_content_file_that_cannot_be_read_at_start_up_ends_on_the_fatal_message(Exception failure)
    {
        var opts = HostOptions.Parse(new[] { "-headless", "-quit-after", "1", "-prefs", Prefs_ });
        var host = new Host(new HeadlessBackend(), opts, () => new Unreadable(failure));
        int code = 0;
        var e = Record.Exception(() => code = host.Run());
        Assert.True(e == null, "the start-up crashed: " + e?.GetType().Name + ": " + e?.Message);
        Assert.Equal(1, code);
        Assert.Contains(failure.Message, host.FatalMessage);
        Assert.Contains(lines, l => l.StartsWith("FRAME_STATS", StringComparison.Ordinal));
    }

    /// <summary>A window (not headless) whose frames take no time, as a fast graphics card's do uncapped.</summary>
    sealed class FastWindow : IBackend
    {
        readonly HeadlessBackend inner = new();
        public readonly List<string> shots = new();
        public bool IsHeadless => false;
        public IInputSource InputSource => inner.InputSource;
        public bool ShouldClose => false;
        public int Width => inner.Width;
        public int Height => inner.Height;
        public void Init(HostOptions o) => inner.Init(o);
        public void BeginFrame() { }
        public void RenderScene(Scene scene) { }
        public void RenderOverlay(IReadOnlyList<GuiCommand> gui, IReadOnlyList<VideoPlayer> videos) { }
        public void RenderFatal(string message) { }
        public void EndFrame(string? screenshotPath) { if (screenshotPath != null) shots.Add(screenshotPath); }
        public int shutdowns;
        public void Shutdown() => shutdowns++;
    }

    // A recording refused once the window (and the sound device) are open still closes them, as any
    // other end of a run does; a file refused before anything opened has nothing to close.
    [Theory]
    [InlineData("-record", 1)]
    [InlineData("-play", 0)]
    public void A_run_refused_at_start_closes_what_it_had_opened(string fileSwitch, int shutdowns)
    {
        var backend = new FastWindow();
        string bad = fileSwitch == "-record" ? dir : Path.Combine(dir, "none.txt"); // a folder cannot be written as a file
        var host = new Host(backend, HostOptions.Parse(new[] { "-quit-after", "0.25", "-prefs", Prefs_, fileSwitch, bad }), () => new Probe());
        Assert.Equal(1, host.Run());
        Assert.Contains("Input file", host.FatalMessage);
        Assert.Equal(shutdowns, backend.shutdowns);
    }

    [Fact]
    public void A_window_faster_than_any_frame_rate_runs_to_its_quit_after_and_writes_its_screenshot()
    {
        var shot = Path.Combine(dir, "last.png");
        var backend = new FastWindow();
        var game = new Probe();
        var host = new Host(backend, HostOptions.Parse(new[] { "-quit-after", "0.25", "-screenshot", shot, "-prefs", Prefs_ }), () => game);
        Assert.Equal(0, host.Run());
        Assert.True(Time.unscaledTimeAsDouble >= 0.25, $"the run ended after {game.frames} frames, {Time.unscaledTimeAsDouble:0.000} s of its 0.25");
        Assert.Equal(new[] { shot }, backend.shots);
    }

    /// <summary>Writes a record to the preferences in its fifth frame, as a goal does.</summary>
    sealed class Scorer : IGame
    {
        int frames;
        public void Start() { }
        public void Update() { if (++frames == 5) Prefs.SetInt("zq_stars_1", 3); }
        public void OnGui() { }
        public void OnFocus(bool focused) { }
    }

    [Fact]
    public void A_recording_to_a_full_disk_costs_the_recording_not_the_quit()
    {
        if (!File.Exists("/dev/full")) return;
        var opts = HostOptions.Parse(new[] { "-headless", "-quit-after", "0.5", "-prefs", Prefs_, "-record", "/dev/full" });
        var backend = new HeadlessBackend();
        backend.Script.Then(s => s.Hold(Key.D));
        var host = new Host(backend, opts, () => new Scorer());
        var e = Record.Exception(() => host.Run());
        Assert.True(e == null, "the quit threw " + e?.GetType().Name + ": " + e?.Message);
        Assert.Equal(3, new PrefsStore(Prefs_).GetInt("zq_stars_1"));
        Assert.Contains(lines, l => l.StartsWith("FRAME_STATS", StringComparison.Ordinal));
    }

    /// <summary>The headless backend, its window resized (as a player drags it, or F11) at a given frame.</summary>
    sealed class Resized : IBackend
    {
        readonly HeadlessBackend inner = new();
        readonly int at, toWidth;
        int frame;
        public Resized(int at, int toWidth) { this.at = at; this.toWidth = toWidth; }
        public ScriptedInput Script => inner.Script;
        public bool IsHeadless => true;
        public IInputSource InputSource => inner.InputSource;
        public bool ShouldClose => false;
        public int Width { get; private set; }
        public int Height => inner.Height;
        public void Init(HostOptions o) { inner.Init(o); Width = inner.Width; }
        public void BeginFrame() { if (++frame == at) Width = toWidth; }
        public void RenderScene(Scene scene) { }
        public void RenderOverlay(IReadOnlyList<GuiCommand> gui, IReadOnlyList<VideoPlayer> videos) { }
        public void RenderFatal(string message) { }
        public void EndFrame(string? screenshotPath) { }
        public void Shutdown() { }
    }

    [Fact]
    public void A_recording_of_a_window_resized_mid_run_plays_back_the_same_clicks()
    {
        var rec = Path.Combine(dir, "resize.txt");
        // The window grows from 1280 to 1920 at frame 10; at frame 20 the player clicks at x=1000:
        // the right half of the wider window is from 960, so the click lands on the button.
        var recording = new Probe();
        var backend = new Resized(10, 1920);
        for (int i = 0; i < 19; i++) backend.Script.Then(_ => { });
        backend.Script.Then(s => { s.MoveMouse(new Vec2(1000, 100)); s.MouseButton(0, true); });
        backend.Script.Then(s => s.MouseButton(0, false));
        var host = new Host(backend, HostOptions.Parse(new[] { "-headless", "-quit-after", "0.5", "-prefs", Prefs_, "-record", rec }), () => recording);
        Assert.Equal(0, host.Run());
        Assert.Contains(true, recording.clicks);

        var played = new Probe();
        var replay = new Host(new HeadlessBackend(), HostOptions.Parse(new[] { "-headless", "-prefs", Prefs_, "-play", rec }), () => played);
        Assert.Equal(0, replay.Run());
        Assert.Equal(recording.widths, played.widths);
        Assert.Equal(recording.clicks, played.clicks);
    }
}
