using System.Globalization;

namespace Kickabout.Engine;

public enum Quality { Low, High }

/// <summary>The engine's own switches (the game reads its switches from Args itself).</summary>
public sealed class HostOptions
{
    /// <summary>The name the engine falls back on when no application gave its own.</summary>
    public const string DefaultAppName = "game";

    /// <summary>The window's title; the application sets it.</summary>
    public string title = "Game";
    /// <summary>
    /// The application's name as a folder name: its preferences live in that folder under the
    /// user's configuration folder unless -prefs names a file (PrefsStore.DefaultPath).
    /// </summary>
    public string appName = DefaultAppName;
    public bool headless;
    /// <summary>Quit after this many seconds of unscaled game time; 0 = run until closed.</summary>
    public double quitAfter;
    public string? screenshot;
    public string? prefsPath;
    public int seed = 12345;
    public bool dev;
    public Quality quality = Quality.High;
    /// <summary>
    /// "-quality compare": a measuring run that draws the full look and the floor on alternate frames, so
    /// both meet the same load, and logs the frame times of each and their ratio at quit.
    /// </summary>
    public bool compareQuality;
    public int width = 1280, height = 720;
    /// <summary>
    /// The longest side "-size" takes: the scene is drawn into targets of the window's size, and few
    /// graphics cards take a texture over 16384; X11 ends the process outright over 32767.
    /// </summary>
    public const int MaxSide = 16384;
    /// <summary>
    /// "-scale F": the 3D scene is drawn at this fraction of the window's size instead of one chosen
    /// from the frame times (1 = the window's own resolution); null leaves it to the controller.
    /// "-quality compare" holds it (at 1 unless given), so its two looks are compared at one size.
    /// </summary>
    public float? renderScale;
    /// <summary>
    /// "-scale-compare F": a measuring run that draws alternate frames at factor 1 and at F (at the
    /// quality given), so both meet the same load, and logs the frame times of each and their ratio.
    /// </summary>
    public float? compareScale;
    /// <summary>Write a screenshot every N seconds of unscaled time (0 = off); files FILE-0001.png... beside screenshot.</summary>
    public double screenshotEvery;
    public string[] args = Array.Empty<string>();
    /// <summary>"-record FILE": every frame's input goes to FILE as the game saw it.</summary>
    public string? recordPath;
    /// <summary>"-play FILE": FILE's frames stand in for the devices, with its time steps, seed and switches.</summary>
    public string? playPath;
    /// <summary>A PNG the window shows as its icon, set by the app (not a switch); none or a missing file leaves the default.</summary>
    public string? iconPath;

    /// <summary>A run that ends by itself: fatal errors end it with exit code 1 instead of waiting on screen.</summary>
    public bool Bounded => quitAfter > 0 || headless;

    public static HostOptions Parse(string[] args)
    {
        var o = new HostOptions { args = args };
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[i + 1] : null;
            // A file switch's value: an empty one (an unset variable in a script) names no file.
            string? NextPath() => Next() is { } v && !string.IsNullOrWhiteSpace(v) ? v : null;
            switch (args[i])
            {
                case "-headless": o.headless = true; break;
                case "-dev": o.dev = true; break;
                case "-quit-after":
                    if (double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var q) && q > 0) { o.quitAfter = q; i++; }
                    break;
                case "-screenshot": if (NextPath() is { } s) { o.screenshot = s; i++; } break;
                case "-screenshot-every":
                    if (double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var se) && se > 0) { o.screenshotEvery = se; i++; }
                    break;
                case "-record": if (NextPath() is { } rec) { o.recordPath = rec; i++; } break;
                case "-play": if (NextPath() is { } play) { o.playPath = play; i++; } break;
                case "-prefs": if (NextPath() is { } p) { o.prefsPath = p; i++; } break;
                case "-seed":
                    if (int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) { o.seed = seed; i++; }
                    break;
                case "-quality":
                    if (Next() is "low") { o.quality = Quality.Low; i++; }
                    else if (Next() is "high") { o.quality = Quality.High; i++; }
                    else if (Next() is "compare") { o.quality = Quality.High; o.compareQuality = true; i++; }
                    break;
                case "-scale":
                    if (float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var sc) && sc > 0 && sc <= 1)
                    { o.renderScale = Math.Max(RenderScaleController.MinFixed, sc); i++; }
                    break;
                case "-scale-compare":
                    if (float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var cs) && cs > 0 && cs < 1)
                    { o.compareScale = Math.Max(RenderScaleController.MinFixed, cs); i++; }
                    break;
                case "-size":
                    if (Next() is { } sz && sz.Split('x') is [var ws, var hs] &&
                        int.TryParse(ws, NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) &&
                        int.TryParse(hs, NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) && w >= 320 && h >= 240 && w <= MaxSide && h <= MaxSide)
                    { o.width = w; o.height = h; i++; }
                    break;
            }
        }
        return o;
    }
}

/// <summary>The process's command line as the game sees it (tests set it when they boot the game).</summary>
public static class Platform
{
    public static string[] Args = Array.Empty<string>();
    /// <summary>A development run (the "editor" of engines with one): development-only lines and traces are allowed.</summary>
    public static bool IsDevelopment;
    public static bool IsHeadless;
    /// <summary>
    /// Headless frames keep to the wall clock while set (one 1/60 s frame per 1/60 s of real time): a
    /// peer over the network lives in real time, so a run that raced ahead would miss its timers.
    /// </summary>
    public static bool PaceToWallClock;
    public static Quality Quality = Quality.High;
    /// <summary>A render scale the host sets for this frame ("-scale-compare"), over the backend's own choice.</summary>
    public static float? RenderScale;
    /// <summary>Set by the host when the player or the run asks to quit.</summary>
    public static bool QuitRequested;
    public static void Quit() => QuitRequested = true;

    /// <summary>
    /// Whether the window fills the screen, as last asked for: by the game's settings or the F11 key,
    /// which both come through <see cref="SetFullscreen"/>. The windowed backend applies a change at
    /// the start of its next frame; without a window it is only remembered.
    /// </summary>
    public static bool Fullscreen { get; private set; }

    /// <summary>Counts every change of <see cref="Fullscreen"/>, so a game can tell a key press from its own setting.</summary>
    public static int FullscreenChanges { get; private set; }

    public static void SetFullscreen(bool on)
    {
        if (on == Fullscreen) return;
        Fullscreen = on;
        FullscreenChanges++;
    }

    public static void ToggleFullscreen() => SetFullscreen(!Fullscreen);
}
