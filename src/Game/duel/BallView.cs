namespace Kickabout;

/// <summary>
/// What the computer attacker sees in front of the ball, in the lane frame (x to the attacker's right,
/// y from the start line towards the goal). The controller fills one each step into arrays it reuses.
/// </summary>
public struct BallView
{
    public Vec2 pos;
    /// <summary>Sideways speed, lane x per second.</summary>
    public float lateral;
    public float toGoal;
    public float goalCentre;
    public float goalHalf;
    public float halfWidth;
    public float keeperX;
    public float forwardSpeed;
    public float keeperY;
    public float goalLine;
    public bool tolvan;
    /// <summary>Dash power, 0..3.</summary>
    public float power;
    public bool airborne;
    public bool dashReady;
    public bool keeperDiving;
    public Vec2[] defenders;
    /// <summary>Per defender: 0 free, 1 winding up a tackle, 2 sliding, 3 out of play.</summary>
    public int[] defenderState;
    public Vec2[] obstacles;
    public Vec2 obstacleHalf;
    public List<Vec2> pickups;
    public bool fistOut;
    public Vec2 fist;
    public float fistHeight;
}
