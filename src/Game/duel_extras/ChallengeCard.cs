namespace Kickabout;

/// <summary>The card both attempts of a pair are played under.</summary>
public enum ChallengeCard
{
    None = 0,
    GiantBall = 1,
    SmallGoal = 2,
    Barriers = 3,
}
