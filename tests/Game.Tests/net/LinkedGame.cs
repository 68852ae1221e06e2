using Kickabout.Game.Tests.Duel;

namespace Kickabout.Game.Tests.Net;

/// <summary>
/// The real game with a link of its own on the rig's ports, the other machine played by bare links of
/// the rig; each test starts on the title screen, out of any LAN session.
/// </summary>
public abstract class LinkedGame : IDisposable
{
    protected readonly GameBoot g;
    private protected readonly NetRig rig = new();
    protected Kickabout K => g.Game;

    protected LinkedGame(BootedDuel fixture)
    {
        g = fixture.boot;
        g.Script.ReleaseAll();
        K.LeaveNet();
        K.GoMenu();
        K.makeLink = rig.Link;
    }

    public void Dispose()
    {
        K.LeaveNet();
        K.makeLink = () => new NetLink();
        rig.Dispose();
        GC.SuppressFinalize(this);
    }
}
