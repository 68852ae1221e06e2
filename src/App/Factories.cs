using Kickabout.Engine;

namespace Kickabout.App;

// Seams kept apart from Main so the shell reads at a glance.
static class GameFactory
{
    public static IGame Create() => new Kickabout();
}

static class WindowBackendFactory
{
    public static IBackend Create() => new RaylibBackend();
}
