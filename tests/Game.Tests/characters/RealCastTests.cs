using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Characters;

/// <summary>
/// Every character of the roster through the real cast and runner on the packaged content: the
/// model spawns at its height, the runner finds its bones, the clips the game plays are there, and
/// the clips the game moves characters by travel the way the game expects.
/// </summary>
public sealed class RealCastTests : IDisposable
{
    public RealCastTests()
    {
        Log.ToConsole = false;
        Resources.Root = Resources.FindRoot();
        Scene.Current = new Scene();
    }

    public void Dispose() => Scene.Current = new Scene();

    public static TheoryData<string, string[]> Roster => CastRoles.Table();

    [Theory]
    [MemberData(nameof(Roster))]
    public void Each_character_spawns_at_its_height_and_binds_its_clips(string name, string[] needs)
    {
        if (name == "Selwyn" && !Cast.IsMixamo(name)) return; // the beam caster is optional
        Assert.True(Cast.IsMixamo(name), "no rigged model for " + name);
        var game = new Kickabout();
        var t = game.SpawnCharacter(name);
        var b = Cast.RendererBounds(t)!.Value;
        Assert.Equal(Cast.BlenderHeight(name), b.size.y, 2);
        Assert.Equal(0f, b.min.y, 2);

        bool keeper = name is "Marlow";
        string idle = keeper ? "Ready" : "Idle";
        string run = keeper || name == "Tolvan" ? idle : Cast.RunClip(name);
        var r = game.Animate(t, name, idle, run);
        foreach (var clip in needs) Assert.True(r.Has(clip), name + " lacks " + clip);
        Assert.DoesNotContain(r.clips, c => c.name.StartsWith("__preview__", StringComparison.Ordinal));
        Assert.NotNull(r.hips);
        Assert.NotNull(r.toeL);
        Assert.NotNull(r.toeR);
        Assert.Equal(4, r.shakers.Count);
        if (name == "Selwyn") Assert.NotNull(t.FindDeep("mixamorig:RightHand"));

        // Standing in the idle, the lowest point is on the grass.
        Assert.Equal(0f, Cast.RendererBounds(t)!.Value.min.y, 2);
        if (run != idle) Assert.InRange(r.runNatural, 1f, 15f);

        // Tackles move the defender by the slide's travel, which needs a table and real distance.
        if (r.Has("Slide"))
            Assert.True(r.DriftOf("Slide", 0, 0.6f).magnitude > 0.2f, name + "'s slide barely travels");
        // The duel keeper picks his dive by its sideways travel: "DiveR" to his own +x.
        if (keeper)
        {
            Assert.True(r.DriftPeakX("DiveR", 0.07f, 1) > 0.3f, "DiveR does not travel to +x");
            Assert.True(r.DriftPeakX("DiveL", 0.07f, 1) < -0.3f, "DiveL does not travel to -x");
        }

        // A second of running or standing poses without trouble and keeps the character on its spot.
        r.speed = run == idle ? 0 : 6;
        for (int i = 0; i < 60; i++) r.AdvancePose(1f / 60f);
        var hips = t.InverseTransformPoint(r.hips!.position);
        Assert.InRange(MathF.Abs(hips.x) + MathF.Abs(hips.z), 0f, 0.5f);
    }
}
