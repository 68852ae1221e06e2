using System.Numerics;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Rendering;

/// <summary>
/// Parts of a mesh drawn together when their materials differ only in colour. A wrong join shows as a
/// kit part with another part's shine, culling or texture, or (with a vertex shared by two parts) as a
/// colour bleeding across a seam.
/// </summary>
public class PartRunsTests
{
    // A kit: letters name materials; lower case share one surface and differ in colour only.
    static Material Kit(char c) => c switch
    {
        'a' => new Material("Shorts") { color = new Color(0.9f, 0.9f, 0.9f), smoothness = 0.15f },
        'b' => new Material("Shirt") { color = new Color(0.66f, 0.02f, 0.02f), smoothness = 0.15f },
        'c' => new Material("Skin") { color = new Color(0.8f, 0.45f, 0.27f), smoothness = 0.15f },
        'D' => new Material("Hair") { color = new Color(0.15f, 0.05f, 0.02f), smoothness = 0.15f, doubleSided = true },
        'E' => new Material("Visor") { color = Color.white, smoothness = 0.9f },
        'T' => new Material("Badge") { smoothness = 0.15f, mainTexture = new Texture("badge", 4, 4) },
        'G' => new Material("Glow") { smoothness = 0.15f, blend = BlendMode.Additive },
        'M' => new Material("Metal") { smoothness = 0.15f, metallic = 1f },
        _ => throw new ArgumentException(c.ToString()),
    };

    static List<(int, int)> Runs(string kit, int[] counts)
    {
        var mats = kit.Select(c => c == '-' ? null : Kit(c)).ToArray();
        var runs = new List<(int, int)>();
        for (int s = 0; s < counts.Length; s++)
        {
            if (counts[s] == 0) continue;
            int e = PartRuns.RunEnd(mats, counts, s);
            runs.Add((s, e - 1));
            s = e - 1;
        }
        return runs;
    }

    [Theory]
    // kit, triangles per part, runs as first-last part
    [InlineData("abc", "3 3 3", "0-2")]
    // A two-sided part, a shinier one, a textured one, a blended one, a metal one: each breaks the run.
    [InlineData("abDc", "3 3 3 3", "0-1 2-2 3-3")]
    [InlineData("aEb", "3 3 3", "0-0 1-1 2-2")]
    [InlineData("aTb", "3 3 3", "0-0 1-1 2-2")]
    [InlineData("aGb", "3 3 3", "0-0 1-1 2-2")]
    [InlineData("abMc", "3 3 3 3", "0-1 2-2 3-3")]
    // An empty part in the middle joins whatever it is; at the end it is left out.
    [InlineData("aTb", "3 0 3", "0-2")]
    [InlineData("abT", "3 3 0", "0-1")]
    // A part without a material stops the run and is not drawn.
    [InlineData("a-b", "3 3 3", "0-0 1-1 2-2")]
    // More parts than materials: the extra ones have no material.
    [InlineData("ab", "3 3 3", "0-1 2-2")]
    public void Neighbours_that_differ_only_in_colour_are_one_run(string kit, string counts, string expected)
    {
        var runs = Runs(kit, counts.Split(' ').Select(int.Parse).ToArray());
        Assert.Equal(expected, string.Join(" ", runs.Select(r => r.Item1 + "-" + r.Item2)));
    }

    [Fact]
    public void Every_vertex_belongs_to_one_part_or_nothing_is_joined()
    {
        // Two quads of four vertices each, and a stray vertex no triangle uses.
        int[] idx = { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 };
        var part = PartRuns.PartOf(idx, new[] { 0, 6 }, new[] { 6, 6 }, 9);
        Assert.Equal(new[] { 0, 0, 0, 0, 1, 1, 1, 1, 0 }, part);

        // The second quad borrowing a vertex of the first: a shared vertex could carry only one colour.
        int[] shared = { 0, 1, 2, 0, 2, 3, 3, 5, 6, 4, 6, 7 };
        Assert.Null(PartRuns.PartOf(shared, new[] { 0, 6 }, new[] { 6, 6 }, 8));
        // One part has nothing to join.
        Assert.Null(PartRuns.PartOf(idx, new[] { 0 }, new[] { 12 }, 8));
    }

    [Fact]
    public void Joined_parts_carry_their_colour_in_the_vertices_and_share_one_white_surface()
    {
        var shorts = Kit('a');
        var shirt = Kit('b');
        var colours = new[] { shorts.color, shirt.color };
        var into = new Vector4[3];
        PartRuns.VertexColours(new[] { 0, 1, 1 }, colours, into);
        // In linear light, as the base colour would have reached the shader.
        Assert.Equal(RenderMath.LinearA(shorts.color), into[0]);
        Assert.Equal(RenderMath.LinearA(shirt.color), into[2]);

        var white = PartRuns.WhiteSurface(shorts);
        Assert.Same(white, PartRuns.WhiteSurface(shirt));
        Assert.Equal(Color.white, white.color);
        Assert.Equal(shorts.smoothness, white.smoothness);
        Assert.NotSame(white, PartRuns.WhiteSurface(Kit('D')));
        // The material itself is left as it was.
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f), shorts.color);
    }
}
