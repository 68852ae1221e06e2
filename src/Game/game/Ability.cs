namespace Kickabout;

/// <summary>
/// What a defender can do beyond tackling. The numbers are fixed: they are written into snapshots
/// and compared across the two phones of a LAN match, so never renumber or reorder them.
/// </summary>
public enum Ability : int
{
    None = 0,
    Chase = 1,
    Clone = 2,
    Stretch = 3,
    Teleport = 4,
}
