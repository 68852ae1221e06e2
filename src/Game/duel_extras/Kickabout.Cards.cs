namespace Kickabout;

// The challenge cards' effect on the duel's geometry. With no card in force the ball and the goal are
// the level's own.
public partial class Kickabout
{
    /// <summary>The ball's radius in the duel.</summary>
    public float DuelR => BallR;

    /// <summary>Half the goal opening the attacker aims at and the keeper guards.</summary>
    public float GoalHalf => goalGeometry.halfOpening;
}
