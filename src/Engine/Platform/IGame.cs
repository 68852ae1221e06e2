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
}
