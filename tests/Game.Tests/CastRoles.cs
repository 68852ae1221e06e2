namespace Kickabout.Game.Tests;

/// <summary>The clips each character's fixed roles play (a missing one is tolerated at run time, but that role then shows the bind pose).</summary>
public static class CastRoles
{
    public static readonly (string name, string[] clips)[] Clips =
    {
        ("Oswin", new[] { "Idle", "Run", "Kick", "Celebrate", "Windup", "Slide", "Knocked", "Sad" }),
        ("Vashko", new[] { "Idle", "NinjaRun", "Ready", "Windup", "Slide", "Knocked", "Sad", "Celebrate", "Kick" }),
        ("Quillo", new[] { "Idle", "Run", "Ready", "Windup", "Slide", "Knocked", "Sad", "Celebrate", "Kick" }),
        ("Dravik", new[] { "Idle", "Run", "Windup", "Slide", "Knocked", "Sad", "Celebrate", "Kick", "Beamstance" }),
        ("Pellam", new[] { "Idle", "Run", "Whistle", "Celebrate", "Kick", "Windup", "Slide", "Knocked", "Sad" }),
        ("Marlow", new[] { "Ready", "DiveL", "DiveR", "Knocked", "Sad", "PalmWall" }),
        ("Tolvan", new[] { "Idle", "Beamstance", "Knocked", "Sad" }),
        ("Selwyn", new[] { "Idle", "Run", "Cast" }),
    };

    public static Xunit.TheoryData<string, string[]> Table()
    {
        var t = new Xunit.TheoryData<string, string[]>();
        foreach (var (n, c) in Clips) t.Add(n, c);
        return t;
    }
}
