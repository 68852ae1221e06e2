using System.Runtime.CompilerServices;

namespace Kickabout.Game.Tests;

/// <summary>
/// Every test of this assembly keeps LAN traffic on loopback, whether or not the environment says so:
/// tests that walk onto the LAN screen would otherwise look for rooms on the machine's real networks.
/// Copies of the game started by tests inherit the environment variable.
/// </summary>
static class LoopbackScope
{
    [ModuleInitializer]
    internal static void Confine()
    {
        Environment.SetEnvironmentVariable("KICKABOUT_LAN_SCOPE", "loopback");
        Discovery.LoopbackOnly = true;
    }
}
