namespace Kickabout;

// The duel's flow from attempt to attempt.
public partial class Kickabout
{
    public float ballForward = 12.5f;
    public float dashReadyAt = -100, lockedAt = -100, superSaveAt = -100;
    public float duelLength = 48, attemptSeconds = 40, duelHalfWidth = 12;
    public string duelOutcome = "";
    public float brainSkill = 0.15f, kdScale = 1;

    /// <summary>The human side attacks in the current duel attempt.</summary>
    bool HumanAttacks => false;

    void UpdateDuel() { }

    void DuelGui() { }
}
