using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Rendering;

/// <summary>
/// The windowed renderer's program switches and shadow-pass batching, which run without a window:
/// a wrong switch compiles a shader that reads an input nobody writes, or draws a mesh's shadow
/// with the wrong culling.
/// </summary>
public class SurfaceProgramTests
{
    static bool Has(string defines, string name) => defines.Split('\n').Contains("#define " + name);

    [Theory]
    // variant, defines that must be there, defines that must not
    [InlineData(Variant.Lit | Variant.Shadows, "DIRECT LIT SHADOWS", "ENCODED UV TEXTURED")]
    [InlineData(Variant.Lit | Variant.Encoded | Variant.Textured, "ENCODED LIT TEXTURED UV", "DIRECT SHADOWS")]
    // The emission map is sampled at the texture coordinates, so they are passed on even untextured.
    [InlineData(Variant.Lit | Variant.EmissionMap, "EMISSION_MAP UV", "TEXTURED")]
    // Only light added to the encoded target is given the additive encoding.
    [InlineData(Variant.Encoded | Variant.Additive | Variant.Textured, "ENCODED ADDITIVE", "LIT")]
    [InlineData(Variant.Additive | Variant.Textured, "DIRECT", "ADDITIVE")]
    // The per-vertex highlight of rough surfaces is a lit-only switch.
    [InlineData(Variant.Lit | Variant.Rough | Variant.Shadows, "LIT ROUGH SHADOWS", "TWO_SIDED")]
    [InlineData(Variant.Rough | Variant.Textured, "TEXTURED", "LIT ROUGH")]
    // Unlit programs never take the lit-only switches.
    [InlineData(Variant.Shadows | Variant.Local | Variant.TwoSided | Variant.EmissionMap, "DIRECT", "LIT SHADOWS LOCAL_LIGHTS TWO_SIDED EMISSION_MAP")]
    public void Each_variant_compiles_with_the_switches_it_reads(int variant, string present, string absent)
    {
        var defines = Variant.Defines(Variant.Normalise(variant));
        foreach (var d in present.Split(' ')) Assert.True(Has(defines, d), d + " missing from:\n" + defines);
        foreach (var d in absent.Split(' ')) Assert.False(Has(defines, d), d + " should not be in:\n" + defines);
    }

    [Fact]
    public void The_fill_light_count_is_a_constant_of_lit_programs()
    {
        var two = Variant.Defines(Variant.Normalise(Variant.Lit | (2 << Variant.FillShift)));
        Assert.True(Has(two, "FILL_COUNT 2"));
        // Unlit programs share one build whatever the lights are.
        Assert.Equal(Variant.Normalise(Variant.Textured), Variant.Normalise(Variant.Textured | (2 << Variant.FillShift) | Variant.Shadows));
        Assert.InRange(Variant.Normalise(Variant.Lit | Variant.Encoded | Variant.Shadows | Variant.EmissionMap | Variant.LocalLights(4) |
            Variant.TwoSided | Variant.Fog | Variant.Textured | Variant.VertexColor | Variant.Additive | Variant.Rough | (3 << Variant.FillShift)), 0, Variant.Count - 1);
    }

    [Theory]
    [InlineData(1, "LOCAL_LIGHTS 1")]
    [InlineData(2, "LOCAL_LIGHTS 2")]
    [InlineData(4, "LOCAL_LIGHTS 4")]
    // More lights than the arrays hold are cut to four, as the renderer keeps four.
    [InlineData(6, "LOCAL_LIGHTS 4")]
    public void The_local_light_count_is_a_constant_of_lit_programs(int lights, string define)
    {
        var v = Variant.Normalise(Variant.Lit | Variant.LocalLights(lights));
        Assert.True(Has(Variant.Defines(v), define), Variant.Defines(v));
        Assert.InRange(v, 0, Variant.Count - 1);
        // Each count is a program of its own; none is no switch at all, and unlit programs ignore it.
        Assert.NotEqual(v, Variant.Normalise(Variant.Lit | Variant.LocalLights(lights == 1 ? 2 : 1)));
        Assert.Equal(Variant.Normalise(Variant.Lit), Variant.Normalise(Variant.Lit | Variant.LocalLights(0)));
        Assert.Equal(Variant.Normalise(Variant.Textured), Variant.Normalise(Variant.Textured | Variant.LocalLights(lights)));
    }

    static Material M(BlendMode blend = BlendMode.Opaque, bool twoSided = false) => new("m") { blend = blend, doubleSided = twoSided };

    public static TheoryData<int[], Material?[], string> Runs => new()
    {
        // counts per submesh (laid end to end), materials, expected runs "first+count" (t = two-sided)
        { new[] { 30, 60, 90 }, new Material?[] { M(), M(), M() }, "0+180" },
        // A double-sided part (hair) between single-sided ones breaks the run both sides.
        { new[] { 30, 60, 90 }, new Material?[] { M(), M(twoSided: true), M() }, "0+30 30+60t 90+90" },
        // A see-through part casts nothing, and what follows it starts a run of its own.
        { new[] { 30, 60, 90 }, new Material?[] { M(), M(BlendMode.Alpha), M() }, "0+30 90+90" },
        // Empty submeshes are skipped without splitting, a missing material casts nothing.
        { new[] { 30, 0, 90, 12 }, new Material?[] { M(), M(BlendMode.Additive), M(), null }, "0+120" },
        { new[] { 12, 12 }, new Material?[] { M(twoSided: true) }, "0+12t" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_shadow_pass_draws_runs_of_opaque_equally_sided_submeshes(int[] counts, Material?[] materials, string expected)
    {
        var first = new int[counts.Length];
        for (int i = 1; i < counts.Length; i++) first[i] = first[i - 1] + counts[i - 1];
        var runs = new SceneRenderer.CasterRun[counts.Length];
        int n = SceneRenderer.CasterRuns(first, counts, materials, runs);
        var got = string.Join(" ", runs.Take(n).Select(r => r.first + "+" + r.count + (r.twoSided ? "t" : "")));
        Assert.Equal(expected, got);
    }
}
