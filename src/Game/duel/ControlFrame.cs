namespace Kickabout;

/// <summary>
/// One side's input for the duel: a steer or stick value and two taps. The attacker reads move.x as
/// its steer, hop and dash; the keeper reads the whole stick, dive and super save.
/// </summary>
public struct ControlFrame
{
    public Vec2 move;
    public bool action;
    public bool special;
}

/// <summary>
/// The latest control frame of a person (this machine's, or the peer's). The taps are latched until
/// the duel clears them after a simulation step, so a tap between two steps is neither lost nor
/// counted twice.
/// </summary>
public sealed class HumanControlSource
{
    public ControlFrame frame;
}
