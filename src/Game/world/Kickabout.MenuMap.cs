namespace Kickabout;

// The title menu and the level map.
public partial class Kickabout
{
    public List<Runner> menuCast = new(), mapCast = new();
    public List<Node> pads = new();
    public List<Rect> padGui = new();
    public int picked;

    public void GoMenu()
    {
        screen = "MENU";
        screenT = 0;
        paused = false;
        Time.timeScale = 1;
    }

    public void GoMap()
    {
        screen = "MAP";
        screenT = 0;
        paused = false;
        Time.timeScale = 1;
    }

    void ShowMenuScenery(bool on) { }

    void UpdateMenu() { screenT += Time.unscaledDeltaTime; }

    void UpdateMap() { screenT += Time.unscaledDeltaTime; }

    /// <summary>The pads' positions on screen, for the map screen's buttons.</summary>
    List<Rect> PadScreens() => padGui;
}
