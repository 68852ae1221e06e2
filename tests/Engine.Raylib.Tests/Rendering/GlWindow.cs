using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Xunit;

namespace Kickabout.Engine.Tests.Rendering;

/// <summary>
/// One real window for the tests that draw. raylib keeps one window a process, and its GL context
/// belongs to the thread that opened it, so every drawing test hands its body to that one thread.
/// Without a display of its own the fixture starts a virtual one (Xvfb) and stops it again at the end;
/// with neither, the drawing tests are skipped (see WindowFact).
/// </summary>
public sealed class GlWindow : IDisposable
{
    public const int Width = 320, Height = 180;

    readonly BlockingCollection<Action> work = new();
    readonly Thread thread;
    Process? xvfb;
    Exception? openFailed;

    /// <summary>Why there can be no window here, or null when there can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return null;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            return FindXvfb() == null ? "no display and no Xvfb to start one" : null;
        }
    }

    public GlWindow()
    {
        var opened = new ManualResetEventSlim();
        thread = new Thread(() =>
        {
            try
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
                Raylib.InitWindow(Width, Height, "render tests");
                Gl.Load();
            }
            catch (Exception e) { openFailed = e; }
            opened.Set();
            foreach (var a in work.GetConsumingEnumerable()) a();
            if (openFailed == null) Raylib.CloseWindow();
        }) { IsBackground = true, Name = "GL" };
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) StartXvfb();
        thread.Start();
        opened.Wait(TimeSpan.FromSeconds(60));
    }

    /// <summary>Runs body on the window's thread and waits for it; its failures are the test's.</summary>
    public void Run(Action body)
    {
        if (openFailed != null) throw new InvalidOperationException("The test window did not open", openFailed);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try { body(); done.SetResult(); }
            catch (Exception e) { done.SetException(e); }
        });
        if (!((IAsyncResult)done.Task).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(2))) throw new TimeoutException("The drawing did not finish");
        done.Task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The picture drawn this frame, as the player would see it: RGBA rows from the top. Call between
    /// BeginDrawing and EndDrawing, after the drawing.
    /// </summary>
    public static unsafe byte[] ReadScreen(out int w, out int h)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            w = img.Width; h = img.Height;
            return new ReadOnlySpan<byte>(img.Data, w * h * 4).ToArray();
        }
        finally { Raylib.UnloadImage(img); }
    }

    static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb"))) return Path.Combine(dir, "Xvfb");
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    void StartXvfb()
    {
        var exe = FindXvfb();
        if (exe == null) return;
        // The server picks a free display itself and says which on its standard output.
        var info = new ProcessStartInfo(exe, "-displayfd 1 -nolisten tcp -screen 0 1280x720x24")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        xvfb = Process.Start(info);
        if (xvfb == null) return;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { Length: > 0 } number) return;
        // The window library reads the native environment, not the runtime's copy of it.
        var display = ":" + number.Trim();
        setenv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
    }

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(30));
        if (xvfb != null)
        {
            try { if (!xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(10_000); } }
            catch (InvalidOperationException) { }
            xvfb.Dispose();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<GlWindow>
{
    public const string Name = "window";
}

/// <summary>A test that draws in the shared window; skipped where no window can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { if (GlWindow.Unavailable is { } why) Skip = why; }
}

/// <summary>A table of drawing cases in the shared window; skipped where no window can be opened.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (GlWindow.Unavailable is { } why) Skip = why; }
}
