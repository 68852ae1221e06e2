namespace Kickabout;

// The duel's flow from attempt to attempt.
public partial class Kickabout
{
    public float ballForward = 12.5f;
    public float dashReadyAt = -100, lockedAt = -100, superSaveAt = -100;
    public float duelLength = 48, attemptSeconds = 40, duelHalfWidth = 12;
    public string duelOutcome = "";
    public float brainSkill = 0.15f, kdScale = 1;
    public HumanControlSource humanControl = new();
    public BallBrain ballBrain = new();
    public float[] viewDefenders = Array.Empty<float>();
    public float[] viewState = Array.Empty<float>();
    public List<Vec2> viewPickups = new();
    // development aids of the computer attacker
    public float testSpeed = 1;
    public BallBrain testBrain = new();

    // replays
    public const int ReplayCap = 140;
    public ReplayFrame?[] replayRing = new ReplayFrame?[ReplayCap];
    public List<Node> replayParts = new();
    public List<Vec3> replayActorStart = new();
    public List<Defender> replayActorDefender = new();

    // the boss keeper challenge, cards and the purple beam
    public int[] tolvanGoals = new int[2];
    public float boardAt = -100;
    public bool[] selwynUsed = new bool[2];
    public List<Node> selwynHit = new(), goalBits = new(), selwynHidden = new();
    public float hitStopUntil = -1;

    /// <summary>One recorded moment of a duel attempt, kept in a ring for the slow-motion replay.</summary>
    public sealed class ReplayFrame
    {
    }

    /// <summary>The human side attacks in the current duel attempt.</summary>
    bool HumanAttacks => false;

    void UpdateDuel() { }

    void DuelGui() { }
}
