namespace Kickabout.Engine;

/// <summary>The one object the engine calls: once at start, once per frame, once per GUI pass, and on focus changes.</summary>
public interface IGame
{
    void Start();
    void Update();
    void OnGui();
    void OnFocus(bool focused);
    /// <summary>Once when the run ends, before the host's closing lines.</summary>
    void OnQuit() { }
    /// <summary>
    /// What this frame shows ("map", "duel_keep", ...), read once a frame after the update: the host
    /// keeps each view's frame times apart and logs them at quit. Null keeps a frame out of them.
    /// </summary>
    string? FrameView => null;
}
