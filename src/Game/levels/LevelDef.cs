using Kickabout.Engine;

namespace Kickabout;

/// <summary>
/// One level of the levels file. Parsed once and then shared by reference for the life of the
/// process, so nothing in it can be changed after construction.
/// </summary>
public sealed class LevelDef
{
    /// <summary>One defender line: who plays, with which ability, and where (x across, y from the start line).</summary>
    public readonly record struct Def(string who, Ability ability, Vec2 at);

    /// <summary>
    /// The pitch has this many crystal props; ORB lines past the fifth stay in <see cref="orbs"/>
    /// (the file is kept as written) but never get a crystal.
    /// </summary>
    public const int MaxCrystals = 5;

    public readonly int number;
    public readonly string keeper;
    public readonly IReadOnlyList<Def> defenders;
    public readonly IReadOnlyList<Vec2> orbs;
    public readonly Vec2 shield;

    public LevelDef(int number, string keeper, IEnumerable<Def> defenders, IEnumerable<Vec2> orbs, Vec2 shield)
    {
        this.number = number;
        this.keeper = keeper;
        // Copies behind read-only views: a caller's list can change later, a shared level must not.
        this.defenders = Array.AsReadOnly(defenders.ToArray());
        this.orbs = Array.AsReadOnly(orbs.ToArray());
        this.shield = shield;
    }

    /// <summary>How many crystals this level actually puts on the pitch.</summary>
    public int CrystalCount => Math.Min(orbs.Count, MaxCrystals);

    public override string ToString() =>
        "Level " + number + " keeper " + keeper + ", " + defenders.Count + " defenders, " + orbs.Count + " orbs, shield " + shield;
}
