namespace Kickabout.Engine;

/// <summary>What the host needs from a platform: a window (or none), input, drawing and a clock.</summary>
public interface IBackend
{
    bool IsHeadless { get; }
    void Init(HostOptions options);
    IInputSource InputSource { get; }
    /// <summary>The window was closed or the platform asks to quit.</summary>
    bool ShouldClose { get; }
    int Width { get; }
    int Height { get; }
    /// <summary>Called at the start of a frame: window events, size.</summary>
    void BeginFrame();
    /// <summary>Draws the scene through its main camera.</summary>
    void RenderScene(Scene scene);
    /// <summary>Draws the GUI commands of this frame's pass and the playing videos over the scene.</summary>
    void RenderOverlay(IReadOnlyList<GuiCommand> gui, IReadOnlyList<VideoPlayer> videos);
    /// <summary>Draws a fatal error message instead of the game.</summary>
    void RenderFatal(string message);
    /// <summary>Finishes the frame; writes the frame to screenshotPath when given.</summary>
    void EndFrame(string? screenshotPath);
    /// <summary>The fraction of the window's size the last frame's 3D scene was drawn at (1 without a renderer).</summary>
    float RenderScale => 1f;
    /// <summary>Blocks until the frame's slot at the target rate has passed (windowed); no-op headless.</summary>
    void Shutdown();
}

/// <summary>No window, no GPU, no audio: frames advance on a fixed clock as fast as the machine allows.</summary>
public sealed class HeadlessBackend : IBackend
{
    public ScriptedInput Script { get; } = new();
    public bool IsHeadless => true;
    public IInputSource InputSource => Script;
    public bool ShouldClose => false;
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    public void Init(HostOptions options) { Width = options.width; Height = options.height; }
    public void BeginFrame() { }
    public void RenderScene(Scene scene) { }
    public void RenderOverlay(IReadOnlyList<GuiCommand> gui, IReadOnlyList<VideoPlayer> videos) { }
    public void RenderFatal(string message) { }
    /// <summary>The screenshots the host asked for, in order (a windowed backend would have written them).</summary>
    public List<string> ScreenshotsAsked { get; } = new();
    public void EndFrame(string? screenshotPath) { if (screenshotPath != null) ScreenshotsAsked.Add(screenshotPath); }
    public void Shutdown() { }
}
