namespace Kickabout;

// The LAN session: link polling, the LAN screen and automatic bot sessions.
public partial class Kickabout
{
    public string hostName = "", guestName = "";
    public float netToastAt = -100;

    /// <summary>A LAN session is on (as host or guest).</summary>
    bool InLanSession => false;

    void NetPoll() { }

    void UpdateLan(float udt) { screenT += udt; }

    void LanGui() { }

    void NetAutoStart() { }
}
