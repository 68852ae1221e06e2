using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Kickabout.Engine;

/// <summary>
/// The desktop window: raylib for the window, input, 2D drawing and images, our own GL passes for the
/// 3D scene. Never construct it without a display (raylib crashes without one); headless runs use
/// HeadlessBackend.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    readonly RaylibInput input = new();
    readonly SceneRenderer renderer = new();
    readonly GuiDrawer gui = new();
    bool open, drawing, uncapped, trace;
    int appliedFps = -1;
    // The frame rate is kept here rather than by raylib, whose wait is inside EndDrawing: the work of a
    // frame (up to and with the swap) is measured before the wait, and that is what the render scale
    // follows. Frames start every period; a late frame does not bank time.
    double pacePeriod;
    long frameStart, paceNext;
    RenderScaleController scaler = new(1000.0 / 60.0);
    float drawnScale = 1f;
    Font? fatalFont;
    bool fatalFontLooked;
    double overlayMs;
    long allocBytes, allocStart;
    int allocFrames, renderAllocFrames, drawerAllocFrames;
    const int WarmupFrames = 30;
    // Dev trace: every frame's phases (the scene renderer's six, then the overlay) and triangles (opaque,
    // shadow, in thousands), so the slowest frames can be told apart at quit: a heavy scene, a first
    // upload or a shader compile.
    const int RecordedFrames = 1 << 15;
    const int OverlayPhase = 6, OpaqueKTris = 7, ShadowKTris = 8, RecordedPhases = 9;
    float[]? framePhases;
    readonly double[] lastPhases = new double[RecordedPhases];

    // Fonts loaded from now on are rasterised on a worker thread, ready for their first draw.
    public RaylibBackend()
    {
        Resources.FontRasteriser = FontFace.Rasterise;
        // Before anything loads: the library's INFO lines for every file would bury the game's own.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    public bool IsHeadless => false;
    public IInputSource InputSource => input;
    public bool ShouldClose => open && Raylib.WindowShouldClose();
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    public const int MinWidth = 960, MinHeight = 540;

    public void Init(HostOptions o)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display to open a window on (run with -headless, or under xvfb-run).");
        // "-uncapped" drops the frame-rate cap so FRAME_STATS measures the work, not the pacing.
        uncapped = Array.IndexOf(o.args, "-uncapped") >= 0;
        trace = o.dev;
        PostChain.trace = trace;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        // The screens are laid out for landscape: below this size the title's buttons run into each
        // other and off the edge, so the window never gets smaller (a smaller -size is raised to it).
        Raylib.InitWindow(Math.Max(o.width, MinWidth), Math.Max(o.height, MinHeight), o.title);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        if (o.iconPath != null && File.Exists(o.iconPath)) { var icon = Raylib.LoadImage(o.iconPath); Raylib.SetWindowIcon(icon); Raylib.UnloadImage(icon); }
        // Escape belongs to the game (pause, back); closing the window is the way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Gl.Load();
        renderer.Init();
        // "-quality compare" holds the factor, so its ratio compares the two looks at one size.
        float? fixedScale = o.renderScale ?? (o.compareQuality || o.compareScale != null ? 1f : null);
        scaler = new RenderScaleController(1000.0 / 60.0, fixedScale);
        Raylib.SetTargetFPS(0);
        Gui.MeasureText = gui.Measure;
        open = true;
        Width = Raylib.GetScreenWidth();
        Height = Raylib.GetScreenHeight();
        ApplyFps();
    }

    void ApplyFps()
    {
        int want = uncapped ? 0 : Math.Max(0, Time.targetFrameRate);
        if (want == appliedFps) return;
        pacePeriod = want > 0 ? 1.0 / want : 0;
        appliedFps = want;
    }

    public void BeginFrame()
    {
        // Borderless at the desktop's own resolution rather than a mode switch: the window is simply the
        // screen's size, and the sizes below follow it this very frame.
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Platform.ToggleFullscreen();
        if (Platform.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        ApplyFps();
        frameStart = Stopwatch.GetTimestamp();
        Width = Math.Max(1, Raylib.GetScreenWidth());
        Height = Math.Max(1, Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        drawing = true;
    }

    public void RenderScene(Scene scene)
    {
        if (trace) allocStart = GC.GetAllocatedBytesForCurrentThread();
        drawnScale = Platform.RenderScale ?? scaler.Scale;
        renderer.Render(scene, Width, Height, drawnScale, Platform.Quality, trace);
        if (trace && renderer.tracedFrames > WarmupFrames && GC.GetAllocatedBytesForCurrentThread() > allocStart) renderAllocFrames++;
    }

    public void RenderOverlay(IReadOnlyList<GuiCommand> guiCommands, IReadOnlyList<VideoPlayer> videos)
    {
        long t0 = trace ? Stopwatch.GetTimestamp() : 0;
        long a0 = trace ? GC.GetAllocatedBytesForCurrentThread() : 0;
        gui.DrawVideos(videos, Width, Height);
        gui.Draw(guiCommands);
        gui.Prepare(Gui.Preparing);
        if (trace && renderer.tracedFrames > WarmupFrames && GC.GetAllocatedBytesForCurrentThread() > a0) drawerAllocFrames++;
        if (trace)
        {
            // The game's own GUI pass runs between the two calls; its allocations count here too.
            // The first frames compile shaders and upload everything; steady frames are what matter.
            if (renderer.tracedFrames > WarmupFrames)
            {
                long used = GC.GetAllocatedBytesForCurrentThread() - allocStart;
                allocBytes += used;
                if (used > 0) allocFrames++;
            }
            Rlgl.DrawRenderBatchActive();
            Gl.Finish();
            overlayMs += (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            RecordPhases();
        }
    }

    void RecordPhases()
    {
        int f = renderer.tracedFrames - 1;
        if (f < 0 || f >= RecordedFrames) return;
        framePhases ??= new float[RecordedFrames * RecordedPhases];
        for (int i = 0; i < RecordedPhases; i++)
        {
            double total = i < OverlayPhase ? renderer.phaseMs[i] : i == OverlayPhase ? overlayMs
                : i == OpaqueKTris ? renderer.opaqueTris / 1000.0 : renderer.shadowTris / 1000.0;
            framePhases[f * RecordedPhases + i] = (float)(total - lastPhases[i]);
            lastPhases[i] = total;
        }
    }

    /// <summary>"SLOW_FRAMES": the traced frames with the most drawing time, each as index:total and its phases.</summary>
    string SlowFramesLine(int count)
    {
        var sb = new System.Text.StringBuilder("SLOW_FRAMES phases=gather/shadow/opaque/sky/blended/post/overlay/opaque_ktris/shadow_ktris");
        if (framePhases == null) return sb.ToString();
        int n = Math.Min(renderer.tracedFrames, RecordedFrames);
        var order = new int[n];
        var sums = new float[n];
        for (int f = 0; f < n; f++)
        {
            order[f] = f;
            float sum = 0;
            for (int i = 0; i <= OverlayPhase; i++) sum += framePhases[f * RecordedPhases + i];
            sums[f] = sum;
        }
        Array.Sort(sums, order);
        var ic = CultureInfo.InvariantCulture;
        for (int k = n - 1; k >= Math.Max(0, n - count); k--)
        {
            int f = order[k];
            sb.Append(' ').Append(f.ToString(ic)).Append(':').Append(sums[k].ToString("0", ic)).Append('=');
            for (int i = 0; i < RecordedPhases; i++)
                sb.Append(i > 0 ? "/" : "").Append(framePhases[f * RecordedPhases + i].ToString("0.0", ic));
        }
        return sb.ToString();
    }

    public void RenderFatal(string message)
    {
        if (!drawing) return;
        Rlgl.DrawRenderBatchActive();
        if (!fatalFontLooked)
        {
            fatalFontLooked = true;
            try { fatalFont = Resources.LoadFont("Fonts/LuckiestGuy"); } catch (IOException) { fatalFont = null; }
        }
        gui.DrawFatal(message, Width, Height, fatalFont);
    }

    public void EndFrame(string? screenshotPath)
    {
        if (!drawing) return;
        if (screenshotPath != null)
        {
            // TakeScreenshot would drop the folder; read the back buffer ourselves before it is swapped.
            Rlgl.DrawRenderBatchActive();
            var full = Path.GetFullPath(screenshotPath);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            Log.Info((ok ? "SCREENSHOT " : "SCREENSHOT_FAILED ") + full);
        }
        Raylib.EndDrawing();
        drawing = false;
        long done = Stopwatch.GetTimestamp();
        scaler.AddFrame((done - frameStart) * 1000.0 / Stopwatch.Frequency);
        Pace(done);
    }

    public float RenderScale => drawnScale;

    /// <summary>Waits for this frame's slot at the target rate: a sleep, then a short spin for the last half millisecond.</summary>
    void Pace(long now)
    {
        if (pacePeriod <= 0) { paceNext = 0; return; }
        long period = (long)(pacePeriod * Stopwatch.Frequency);
        paceNext = paceNext == 0 ? frameStart + period : paceNext + period;
        if (paceNext <= now) { paceNext = now; return; }
        long spin = Stopwatch.Frequency / 2000;
        long sleepTicks = paceNext - now - spin;
        if (sleepTicks > 0) Thread.Sleep(TimeSpan.FromSeconds(sleepTicks / (double)Stopwatch.Frequency));
        while (Stopwatch.GetTimestamp() < paceNext) Thread.SpinWait(20);
    }

    public void Shutdown()
    {
        if (!open) return;
        if (trace && renderer.tracedFrames > 0)
        {
            var sb = new System.Text.StringBuilder("RENDER_PHASES frames=");
            int n = renderer.tracedFrames;
            sb.Append(n.ToString(CultureInfo.InvariantCulture));
            for (int i = 0; i < renderer.phaseMs.Length; i++)
                sb.Append(' ').Append(SceneRenderer.PhaseNames[i]).Append('=').Append((renderer.phaseMs[i] / n).ToString("0.00", CultureInfo.InvariantCulture));
            sb.Append(" bloom_ms=").Append((PostChain.bloomMs / n).ToString("0.00", CultureInfo.InvariantCulture));
            sb.Append(" composite_ms=").Append((PostChain.compositeMs / n).ToString("0.00", CultureInfo.InvariantCulture));
            sb.Append(" overlay_ms=").Append((overlayMs / n).ToString("0.00", CultureInfo.InvariantCulture));
            string Per(long v) => (v / n).ToString(CultureInfo.InvariantCulture);
            sb.Append(" shadow_tris=").Append(Per(renderer.shadowTris)).Append(" shadow_draws=").Append(Per(renderer.shadowDraws));
            sb.Append(" opaque_tris=").Append(Per(renderer.opaqueTris)).Append(" opaque_draws=").Append(Per(renderer.opaqueDraws));
            sb.Append(" blended_tris=").Append(Per(renderer.blendedTris));
            sb.Append(" overdraw=").Append((renderer.opaqueFragments / (double)Math.Max(1, renderer.screenPixels)).ToString("0.00", CultureInfo.InvariantCulture));
            // Managed allocation from the scene render to the end of the GUI drawing, after the first
            // frames: how many frames allocated at all (and of those, in the scene renderer and in the GUI
            // drawer; the rest is the game's GUI pass), and the bytes in all. Pictures shown for the first
            // time are loaded then, so a few frames allocate on their first appearance.
            sb.Append(" alloc_frames=").Append(allocFrames.ToString(CultureInfo.InvariantCulture))
              .Append(" render_alloc_frames=").Append(renderAllocFrames.ToString(CultureInfo.InvariantCulture))
              .Append(" gui_alloc_frames=").Append(drawerAllocFrames.ToString(CultureInfo.InvariantCulture))
              .Append(" alloc_kb=").Append((allocBytes / 1024).ToString(CultureInfo.InvariantCulture));
            Log.Info(sb.ToString());
            Log.Info(SlowFramesLine(25));
            Log.Info("RENDER_SCALE_CHANGES n=" + scaler.Changes.ToString(CultureInfo.InvariantCulture));
        }
        if (Gui.MeasureText == gui.Measure) Gui.MeasureText = null;
        gui.Unload();
        renderer.Unload();
        GpuResources.ReleaseAll();
        Raylib.CloseWindow();
        open = false;
    }
}
