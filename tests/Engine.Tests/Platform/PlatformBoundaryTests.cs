/*
 * Checks that the engine assembly can decode a picture, load a model and run frames headlessly
 * with no raylib library in the process, and that a host takes its window title and preferences
 * path from the options it is given. The first test does the real work and only then searches the
 * process for the library. The second boots a host on a recording backend and compares what
 * reached the backend and the preferences store. Both write under a temporary folder made by the
 * constructor and removed by Dispose, and both touch process-wide state (log output, preferences
 * store, environment), which has to be put back.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Platform;

/// <summary>
/// The core engine stands on its own: pictures, models and the host on the headless backend run
/// without the windowed backend's library, managed or native, and the application names itself.
/// </summary>
public sealed class PlatformBoundaryTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kickabout-boundary-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body switches console
    /// output off, so Dispose restores the earlier value.
    /// </summary>
    readonly bool toConsole = Log.ToConsole;

    public PlatformBoundaryTests()
    {
        Directory.CreateDirectory(dir);
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        Log.ToConsole = toConsole;
        // A folder that cannot be deleted because of an I/O error does not fail the test; other
        // exceptions still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    sealed class Idle : IGame
    {
        public int updates;
        public void Start() { }
        public void Update() => updates++;
        public void OnGui() { }
        public void OnFocus(bool focused) { }
    }

    /// <summary>The headless backend, remembering the options the host opened it with.</summary>
    sealed class Seen : IBackend
    {
        readonly HeadlessBackend inner = new();
        public HostOptions? options;
        public bool IsHeadless => true;
        public IInputSource InputSource => inner.InputSource;
        public bool ShouldClose => false;
        public int Width => inner.Width;
        public int Height => inner.Height;
        /// <summary>
        /// Keeps the same options object the host passed, then initialises the inner backend, whose
        /// size and input this class hands on.
        /// </summary>
        public void Init(HostOptions o) { options = o; inner.Init(o); }
        public void BeginFrame() { }
        public void RenderScene(Scene scene) { }
        public void RenderOverlay(IReadOnlyList<GuiCommand> gui, IReadOnlyList<VideoPlayer> videos) { }
        public void RenderFatal(string message) { }
        public void EndFrame(string? screenshotPath) { }
        public void Shutdown() { }
    }

    static string ResourcesDir()
    {
        // Climbs from the test's output folder until a parent holds the solution file; past the
        // root, Parent is null and the loop ends in the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kickabout.sln"))) return Path.Combine(d.FullName, "Resources");
        throw new DirectoryNotFoundException("no Kickabout.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// A substring match that ignores case, so it fits assembly names as well as full paths of
    /// native files.
    /// </summary>
    static bool IsRaylib(string name) => name.Contains("raylib", StringComparison.OrdinalIgnoreCase);

    [Fact]
    public void Pictures_models_and_the_headless_host_run_without_the_windowed_backends_library()
    {
        var res = ResourcesDir();
        using (var picture = TextureDecoder.Decode(Path.Combine(res, "UI/btn_soundon.png"), mipmaps: true))
            Assert.NotNull(picture);
        var model = GltfLoader.Load("Models/Stadium", Path.Combine(res, "Models/Stadium.glb"), decodeImages: true);
        Assert.NotNull(model);
        var game = new Idle();
        var host = new Host(new HeadlessBackend(), HostOptions.Parse(new[] { "-headless", "-prefs", Path.Combine(dir, "prefs.txt") }), () => game);
        host.Boot();
        for (int i = 0; i < 5; i++) host.Frame(Host.HeadlessFrame);
        Assert.Equal(5, game.updates);

        // Must come after the work above: the runtime loads assemblies on demand, so an earlier
        // look could miss one. It sees the whole process, other tests' loads included.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => IsRaylib(a.GetName().Name ?? ""));
        // Catches a compiled-in reference even when nothing has loaded it yet.
        Assert.DoesNotContain(typeof(Host).Assembly.GetReferencedAssemblies(), a => IsRaylib(a.Name ?? ""));
        // The build of this test project would have listed the package had anything brought it in.
        var deps = Path.Combine(AppContext.BaseDirectory, typeof(PlatformBoundaryTests).Assembly.GetName().Name + ".deps.json");
        Assert.DoesNotContain("raylib", File.ReadAllText(deps), StringComparison.OrdinalIgnoreCase);
        // Linux lists the files mapped into the process here, which shows a native library that no
        // managed assembly name reveals. Where the file is absent, this check is skipped.
        if (File.Exists("/proc/self/maps"))
            Assert.DoesNotContain(File.ReadLines("/proc/self/maps"), IsRaylib);
    }

    public static TheoryData<string?, string, string> Names => new()
    {
        // -prefs given, application name, where its preferences go (under the config folder unless given)
        { null, "someapp", "someapp/prefs.txt" },
        { null, HostOptions.DefaultAppName, HostOptions.DefaultAppName + "/prefs.txt" },
        { "elsewhere/mine.txt", "someapp", "elsewhere/mine.txt" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_host_opens_the_window_and_the_preferences_by_the_applications_names(string? prefs, string appName, string expected)
    {
        var config = Path.Combine(dir, "config");
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var oldStore = Prefs.Store;
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
            var args = new List<string> { "-headless" };
            if (prefs != null) args.AddRange(new[] { "-prefs", Path.Combine(dir, prefs) });
            var options = HostOptions.Parse(args.ToArray());
            options.title = "Some Title";
            options.appName = appName;
            var backend = new Seen();
            new Host(backend, options, () => new Idle()).Boot();
            Assert.Equal("Some Title", backend.options?.title);
            // With no -prefs, "someapp" gives config/someapp/prefs.txt under the test folder; the
            // third row gives elsewhere/mine.txt there, ignoring the application name. GetFullPath
            // evens out the separators before comparing.
            Assert.Equal(Path.GetFullPath(Path.Combine(prefs != null ? dir : config, expected)), Prefs.Store.FilePath);
        }
        finally
        {
            // A null old value removes the variable again, so later tests see the environment as
            // it was.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old);
            Prefs.Store = oldStore;
        }
    }
}
