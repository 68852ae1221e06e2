using Kickabout.Engine;

namespace Kickabout.App;

// Seams kept apart from Main so the shell reads at a glance.
static class GameFactory
{
    public static IGame Create() => new Kickabout();
    public static void Preload() => Kickabout.Preload();
    public static IReadOnlyList<string> PlaySwitches(string[] args) => Kickabout.PlaySwitches(args);
    public static string Version => Kickabout.Version;
    /// <summary>The window's title, and the folder of the player's preferences and log under ~/.config.</summary>
    public const string Title = "Kickabout", AppName = "kickabout";
}

static class WindowBackendFactory
{
    public static IBackend Create() => new RaylibBackend();
}
