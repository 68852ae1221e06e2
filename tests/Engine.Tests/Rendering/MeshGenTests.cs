/*
 * Checks the geometry of the generated primitives and of Combine by measuring their triangles
 * rather than comparing stored vertex lists. Make maps a name to a mesh of fixed size, and the
 * theories run the same measurements over those names: winding against normals, enclosed volume,
 * and normals recalculated from the faces. The last two tests build their own boxes, to check
 * texture direction and a mirrored part. The measurements rely on the solids being centred on the
 * origin.
 */
using System.Numerics;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Rendering;

public class MeshGenTests
{
    /// <summary>
    /// The plane is left out because it encloses no volume; the winding test adds it by hand.
    /// </summary>
    public static TheoryData<string> Solids => new() { "box", "sphere", "cylinder", "capsule" };

    /// <summary>
    /// The expected volumes below are worked from these sizes, so change both together. The
    /// capsule's 2 is its full height: less two caps of 0.4, it leaves a straight part of 1.2.
    /// </summary>
    static Mesh Make(string kind) => kind switch
    {
        "box" => MeshGen.Box(2, 1, 3),
        "sphere" => MeshGen.Sphere(1.5f, 24, 12),
        "cylinder" => MeshGen.Cylinder(0.5f, 2f, 20),
        "capsule" => MeshGen.Capsule(0.4f, 2f, 16, 6),
        "plane" => MeshGen.Plane(4, 2, 3, 2),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    [InlineData("plane")]
    public void Every_triangle_faces_its_vertex_normals_and_the_normals_point_away_from_the_centre(string kind)
    {
        // The renderer culls by this winding and imported meshes follow it: Cross(b - a, c - a) is the outside.
        var m = Make(kind);
        var t = m.submeshes[0];
        Assert.True(t.Length > 0 && t.Length % 3 == 0);
        for (int i = 0; i < t.Length; i += 3)
        {
            Vec3 a = m.vertices[t[i]], b = m.vertices[t[i + 1]], c = m.vertices[t[i + 2]];
            var face = Vec3.Cross(b - a, c - a);
            // A triangle with no area has a zero cross product and so no side to face.
            Assert.True(face.sqrMagnitude > 0, "degenerate triangle " + i / 3);
            for (int k = 0; k < 3; k++)
                Assert.True(Vec3.Dot(face, m.normals[t[i + k]]) > 0, kind + ": triangle " + i / 3 + " faces away from its normals");
            var centroid = (a + b + c) / 3;
            // These solids are convex around the origin, so an outward face has its centroid on
            // the side it points to. A flat sheet has no inside to test.
            if (kind != "plane") Assert.True(Vec3.Dot(face, centroid) > 0, kind + ": triangle " + i / 3 + " faces inwards");
        }
        foreach (var n in m.normals) Assert.Equal(1f, n.magnitude, 1e-4f);
        foreach (var uv in m.uv) Assert.True(uv.x >= 0 && uv.x <= 1 && uv.y >= 0 && uv.y <= 1, kind + " uv out of 0..1: " + uv);
    }

    [Theory]
    [InlineData("box", 6.0)]                                   // 2 x 1 x 3
    [InlineData("sphere", 14.137)]                             // 4/3 pi 1.5^3
    [InlineData("cylinder", 1.5708)]                           // pi 0.5^2 * 2
    [InlineData("capsule", 0.8712)]                            // pi 0.4^2 * 1.2 + 4/3 pi 0.4^3
    public void Solids_are_closed_and_enclose_their_volume(string kind, double volume)
    {
        // The divergence theorem over outward triangles gives the volume only for a closed, consistently wound surface.
        var m = Make(kind);
        var t = m.submeshes[0];
        double v = 0;
        // Each triangle forms a tetrahedron with the origin, whose signed volume is a · (b × c) /
        // 6. A triangle wound the wrong way subtracts its share instead of adding it.
        for (int i = 0; i < t.Length; i += 3)
            v += Vec3.Dot(m.vertices[t[i]], Vec3.Cross(m.vertices[t[i + 1]], m.vertices[t[i + 2]])) / 6.0;
        // Flat facets cut inside a curved surface, so the lower bound is the looser one: a
        // 20-sided prism inscribed in the cylinder holds about 1.545 of 1.5708, or 98%.
        Assert.InRange(v, volume * 0.95, volume * 1.001);
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void RecalculateNormals_agrees_with_the_generated_normals(string kind)
    {
        var m = Make(kind);
        // Copied first, so the comparison still holds if the recalculation writes into the same
        // array.
        var given = (Vec3[])m.normals.Clone();
        // A vertex that no triangle uses has no face to take a normal from, so it is not compared.
        var used = new bool[given.Length];
        foreach (var i in m.submeshes[0]) used[i] = true;
        m.RecalculateNormals();
        for (int i = 0; i < given.Length; i++)
            if (used[i]) Assert.True(Vec3.Dot(given[i], m.normals[i]) > 0.5f, kind + ": vertex " + i + " turned by RecalculateNormals");
    }

    [Fact]
    public void Box_faces_show_their_picture_upright_and_unmirrored_from_outside()
    {
        // On the +z face seen from outside (looking along -z), screen right is world -x: u must grow that way,
        // and v (0 = top row) must shrink with height.
        var m = MeshGen.Box(2, 2, 2);
        int found = 0;
        for (int i = 0; i < m.vertices.Length; i++)
        {
            if (m.normals[i] != Vec3.forward) continue;
            var p = m.vertices[i];
            // The corner at (1, 1, 1) must therefore have uv (0, 0), the picture's top left.
            Assert.Equal(p.x < 0 ? 1f : 0f, m.uv[i].x);
            Assert.Equal(p.y > 0 ? 0f : 1f, m.uv[i].y);
            found++;
        }
        // Four matches show that the face has its own corners and that the checks above really
        // ran.
        Assert.Equal(4, found);
    }

    [Fact]
    public void Combine_keeps_parts_outward_even_under_a_mirroring_placement()
    {
        var box = MeshGen.Box(1, 1, 1);
        // System.Numerics applies the left matrix first, so the box is mirrored about its own
        // centre and then moved to x = 2. Mirroring reverses the winding, which Combine has to
        // turn back.
        var m = MeshGen.Combine("pair",
            (box, Matrix4x4.CreateTranslation(-2, 0, 0)),
            (box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(2, 0, 0)));
        Assert.Equal(2 * box.vertices.Length, m.vertices.Length);
        var t = m.submeshes[0];
        for (int i = 0; i < t.Length; i += 3)
        {
            Vec3 a = m.vertices[t[i]], b = m.vertices[t[i + 1]], c = m.vertices[t[i + 2]];
            // The boxes span x from -2.5 to -1.5 and from 1.5 to 2.5, so one corner's sign tells
            // which box a triangle belongs to. Outward is judged from that box's centre, as the
            // faces between the boxes point towards the origin.
            var centre = new Vec3(a.x < 0 ? -2 : 2, 0, 0);
            Assert.True(Vec3.Dot(Vec3.Cross(b - a, c - a), (a + b + c) / 3 - centre) > 0, "triangle " + i / 3 + " faces inwards");
        }
    }
}
