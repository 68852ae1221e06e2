namespace Kickabout;

/// <summary>Who plays a duel side.</summary>
public enum SideControl
{
    /// <summary>The person at this machine.</summary>
    Human = 0,
    /// <summary>The computer: the attacker brain and the computer keeper.</summary>
    Computer = 1,
    /// <summary>The person at the other machine of a LAN match.</summary>
    Remote = 2,
}

/// <summary>
/// The score sheet of one duel match. Three attempts a side, then sudden death in pairs; the rules are
/// computed properties so every other part of the duel asks here instead of counting for itself.
/// </summary>
public sealed class DuelMatch
{
    /// <summary>Matches won per side since the program started; never stored.</summary>
    public static readonly int[] SessionWins = new int[2];

    public readonly string[] names = { "YOU", "CPU" };
    public readonly SideControl[] control = { SideControl.Human, SideControl.Computer };
    public readonly int[] goals = new int[2];
    /// <summary>One line per recorded attempt: the attacker's name, a blank and the outcome word.</summary>
    public readonly List<string> log = new();
    public readonly int firstAttacker;
    /// <summary>Attempts recorded so far, which is also the index of the attempt being played.</summary>
    public int attempt;
    /// <summary>This match's win has been added to <see cref="SessionWins"/>.</summary>
    public bool counted;

    public DuelMatch(int firstAttacker) { this.firstAttacker = firstAttacker; }

    public const int TotalAttempts = 6;

    public int Attacker => (firstAttacker + attempt) % 2;
    public int Defender => 1 - Attacker;
    /// <summary>Attempts 0 and 1 are pair 0, 2 and 3 pair 1, ...: a challenge card is chosen per pair.</summary>
    public int Pair => attempt / 2;
    public bool SuddenDeath => attempt > 5;

    /// <summary>
    /// Decided only after both sides have had as many attempts (an even count) and not before all six
    /// regulation attempts are in, even when one side can no longer catch up.
    /// </summary>
    public bool Over => attempt >= TotalAttempts && attempt % 2 == 0 && goals[0] != goals[1];

    public bool Human(int side) => control[side] == SideControl.Human;
    public bool Remote(int side) => control[side] == SideControl.Remote;
    public int Winner => goals[0] > goals[1] ? 0 : goals[1] > goals[0] ? 1 : -1;

    /// <summary>Enters the result of the attempt being played; ignored once the match is over.</summary>
    public void Record(string outcome, bool goal)
    {
        if (Over) return;
        int a = Attacker;
        if (goal) goals[a]++;
        log.Add(names[a] + " " + outcome);
        attempt++;
        if (Over && !counted)
        {
            counted = true;
            int w = Winner;
            if (w >= 0) SessionWins[w]++;
        }
    }
}
