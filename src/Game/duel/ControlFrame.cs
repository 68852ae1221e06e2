namespace Kickabout;

/// <summary>One side's input for the duel: a steer or stick value and two latched taps.</summary>
public struct ControlFrame
{
    public Vec2 move;
    public bool action;
    public bool special;
}

/// <summary>Holds the latest control frame of a person (this machine's, or the peer's).</summary>
public sealed class HumanControlSource
{
    public ControlFrame frame;
}

/// <summary>The computer attacker: turns a view of the situation in front of the ball into moves (built with the duel).</summary>
public sealed class BallBrain
{
}
