using System.Globalization;
using Kickabout.Engine;

namespace Kickabout.Bench;

/// <summary>
/// The yardstick for the game's start-up: the same host and window backend with a game that does
/// nothing, logging "EMPTY_WINDOW_MS N" (milliseconds since the process started) from its first GUI
/// pass, as the game logs "STARTUP_MS" from the first title-menu frame. Needs a display.
/// </summary>
static class EmptyWindow
{
    sealed class NothingGame : IGame
    {
        bool logged;
        public void Start() { }
        public void Update() { }
        public void OnFocus(bool focused) { }
        public void OnGui()
        {
            if (logged) return;
            logged = true;
            Log.Info("EMPTY_WINDOW_MS " + ((long)Host.MillisecondsSinceProcessStart()).ToString(CultureInfo.InvariantCulture));
        }
    }

    public static int Run(string prefsDir)
    {
        Directory.CreateDirectory(prefsDir);
        var options = HostOptions.Parse(new[] { "-quit-after", "0.5", "-prefs", Path.Combine(prefsDir, "prefs.txt") });
        return new Host(new RaylibBackend(), options, () => new NothingGame()).Run();
    }
}
