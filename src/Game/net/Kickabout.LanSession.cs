namespace Kickabout;

// The LAN session: link polling, the LAN screen and automatic bot sessions.
public partial class Kickabout
{
    public string hostName = "", guestName = "";
    public float netToastAt = -100;
    public HumanControlSource remoteControl = new();
    public int sentBall = -1, sentRole = -1, sentPick = -1;
    public int guestSerial = -1;
    /// <summary>Outgoing reliable messages of this frame.</summary>
    public MemoryStream outgoing = new(4096);
    public List<string> roomNames = new();
    public List<PlayerBody> netBodies = new();
    public List<Runner> netRunners = new();
    public List<Vec3> tgtPos = new(), tgtScale = new();
    public List<Quat> tgtRot = new();
    public List<bool> tgtOn = new();
    public float hostCamFov = 58;
    public float netTimeScale = 1;

    /// <summary>A LAN session is on (as host or guest).</summary>
    bool InLanSession => false;

    void NetPoll() { }

    void UpdateLan(float udt) { screenT += udt; }

    void LanGui() { }

    void NetAutoStart() { }
}
