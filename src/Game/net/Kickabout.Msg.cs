namespace Kickabout;

public partial class Kickabout
{
    /// <summary>The first byte of every game message; the values are the wire's and never change.</summary>
    public enum Msg : byte
    {
        Hello = 1,
        Welcome = 2,
        Lobby = 3,
        Start = 4,
        Sfx = 5,
        Voice = 6,
        Burst = 7,
        Tap = 8,
        Card = 9,
        Rematch = 10,
        Leave = 11,
        Smash = 12,
        BreakGoal = 13,
        Snap = 100,
        Pad = 101,
    }
}
