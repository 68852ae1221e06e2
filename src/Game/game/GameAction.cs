namespace Kickabout;

/// <summary>The actions of level play and the duel that a player may put on other keys or pad buttons.</summary>
public enum GameAction
{
    SteerLeft = 0,
    SteerRight = 1,
    Hop = 2,
    Fire = 3,
    Dash = 4,
    Pause = 5,
    Camera = 6,
    Count = 7,
}
