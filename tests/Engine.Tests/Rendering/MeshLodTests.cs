using System.Numerics;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Rendering;

/// <summary>
/// The coarser copies far characters and character shadows are drawn with. A bad copy shows as holes
/// at the seams between a kit's parts, as limbs skinned to the wrong bones, or as a character whose
/// shadow does not follow its pose.
/// </summary>
public class MeshLodTests
{
    const float Height = 1.8f, Radius = 0.16f;
    const int Rings = 48, Around = 40;

    /// <summary>
    /// A skinned tube standing 1.8 m tall (open at both ends) on two bones, "Hips" for the lower half
    /// and "Chest" above, in two submeshes (legs and shirt) that share the ring at the waist.
    /// </summary>
    sealed class Tube
    {
        public readonly Node model = new("Model");
        public readonly Node hips = new("Hips"), chest = new("Chest");
        public readonly SkinnedMeshRenderer skin;
        public readonly Kickabout.Engine.Mesh mesh;

        public Tube()
        {
            hips.localPosition = new Vec3(0, 0.9f, 0);
            hips.SetParent(model);
            chest.localPosition = new Vec3(0, 0.45f, 0);
            chest.SetParent(hips);
            var body = new Node("Body");
            body.SetParent(model);
            var v = new List<Vec3>(); var nrm = new List<Vec3>(); var w = new List<BoneWeights4>();
            for (int r = 0; r <= Rings; r++)
            {
                float y = Height * r / Rings;
                // Below the waist the hips carry everything; above it the chest takes over within 0.3 m.
                float up = Math.Clamp((y - 0.9f) / 0.3f, 0f, 1f);
                for (int a = 0; a < Around; a++)
                {
                    float ang = a * MathF.PI * 2 / Around;
                    var n = new Vec3(MathF.Cos(ang), 0, MathF.Sin(ang));
                    v.Add(n * Radius + new Vec3(0, y, 0));
                    nrm.Add(n);
                    w.Add(new BoneWeights4 { b0 = 0, w0 = 1 - up, b1 = 1, w1 = up });
                }
            }
            var legs = new List<int>(); var shirt = new List<int>();
            for (int r = 0; r < Rings; r++)
                for (int a = 0; a < Around; a++)
                {
                    int i0 = r * Around + a, i1 = r * Around + (a + 1) % Around, i2 = i0 + Around, i3 = i1 + Around;
                    var into = r < Rings / 2 ? legs : shirt;
                    into.AddRange(new[] { i0, i2, i1, i1, i2, i3 });
                }
            var bones = new[] { hips, chest };
            var bind = new Matrix4x4[2];
            for (int i = 0; i < 2; i++) Matrix4x4.Invert(bones[i].localToWorld, out bind[i]);
            mesh = new Kickabout.Engine.Mesh
            {
                name = "Tube", vertices = v.ToArray(), normals = nrm.ToArray(), uv = new Vec2[v.Count],
                submeshes = new[] { legs.ToArray(), shirt.ToArray() }, boneWeights = w.ToArray(), bindPoses = bind,
            };
            skin = body.AddComponent(new SkinnedMeshRenderer(mesh, bones, new Material("Legs"), new Material("Shirt")));
        }
    }

    static bool Before(Vec3 a, Vec3 b) => a.x != b.x ? a.x < b.x : a.y != b.y ? a.y < b.y : a.z < b.z;

    static IEnumerable<(int, int)> Edges(int[] tri)
    {
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            yield return (tri[t], tri[t + 1]);
            yield return (tri[t + 1], tri[t + 2]);
            yield return (tri[t + 2], tri[t]);
        }
    }

    [Theory]
    [InlineData(48)]
    [InlineData(30)]
    [InlineData(18)]
    public void A_coarser_copy_keeps_real_vertices_and_a_closed_surface(int cells)
    {
        var src = new Tube().mesh;
        var lod = MeshLod.Simplify(src, cells);
        Assert.True(lod.TriangleCount < src.TriangleCount * 0.8f, lod.TriangleCount + " of " + src.TriangleCount);
        Assert.Equal(src.submeshes.Length, lod.submeshes.Length);
        Assert.Same(src.bindPoses, lod.bindPoses);

        // Every vertex is one of the original's, with that vertex's normal and bone weights.
        var byPos = new Dictionary<Vec3, int>();
        for (int i = 0; i < src.vertices.Length; i++) byPos.TryAdd(src.vertices[i], i);
        for (int c = 0; c < lod.vertices.Length; c++)
        {
            Assert.True(byPos.TryGetValue(lod.vertices[c], out int i), "vertex " + c + " is not an original one");
            Assert.Equal(src.normals[i], lod.normals[c]);
            Assert.Equal(src.boneWeights![i], lod.boneWeights![c]);
        }

        // Every vertex belongs to one part only, and the parts' vertices are consecutive runs.
        var owner = new int[lod.vertices.Length];
        Array.Fill(owner, -1);
        for (int s = 0; s < lod.submeshes.Length; s++)
            foreach (int v in lod.submeshes[s])
            {
                Assert.True(owner[v] == -1 || owner[v] == s, $"vertex {v} is in parts {owner[v]} and {s}");
                owner[v] = s;
            }
        Assert.DoesNotContain(-1, owner);
        for (int v = 1; v < owner.Length; v++) Assert.True(owner[v] >= owner[v - 1], "the parts' vertices are interleaved");

        // No collapsed or repeated triangle, and every edge is shared by two triangles (of whichever
        // part) except along the tube's open ends: the waist, where the parts meet, stays closed
        // (the parts' own copies of a vertex sit at the same place).
        var uses = new Dictionary<(Vec3, Vec3), int>();
        foreach (var tri in lod.submeshes)
        {
            var seen = new HashSet<(int, int, int)>();
            for (int t = 0; t + 2 < tri.Length; t += 3)
            {
                int a = tri[t], b = tri[t + 1], c = tri[t + 2];
                Assert.True(a != b && b != c && a != c);
                Assert.True(seen.Add(a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b)));
            }
            foreach (var (a, b) in Edges(tri))
            {
                Vec3 pa = lod.vertices[a], pb = lod.vertices[b];
                var k = Before(pa, pb) ? (pa, pb) : (pb, pa);
                uses[k] = uses.GetValueOrDefault(k) + 1;
            }
        }
        float cell = Height / cells;
        foreach (var ((pa, pb), n) in uses)
        {
            if (n == 2) continue;
            float ya = pa.y, yb = pb.y;
            bool atEnd = (ya < cell && yb < cell) || (ya > Height - cell && yb > Height - cell);
            Assert.True(atEnd, $"edge at heights {ya:F3}-{yb:F3} used {n} times");
        }

        // The same mesh in, the same copy out.
        var again = MeshLod.Simplify(src, cells);
        Assert.Equal(lod.vertices, again.vertices);
        for (int s = 0; s < lod.submeshes.Length; s++) Assert.Equal(lod.submeshes[s], again.submeshes[s]);
    }

    [Fact]
    public void Coarser_levels_follow_the_pose_exactly_where_they_keep_a_vertex()
    {
        var t = new Tube();
        t.hips.localRotation = Quat.AngleAxis(25, Vec3.forward);
        t.chest.localRotation = Quat.AngleAxis(-40, Vec3.right);
        var full = t.skin.DrawMesh!;
        var index = new Dictionary<Vec3, int>();
        for (int i = 0; i < t.mesh.vertices.Length; i++) index.TryAdd(t.mesh.vertices[i], i);
        for (int level = 1; level < MeshLod.Levels; level++)
        {
            var bindLod = MeshLod.For(t.mesh, level);
            Assert.Same(bindLod, MeshLod.For(t.mesh, level));
            var posed = t.skin.LodMesh(level)!;
            for (int c = 0; c < bindLod.vertices.Length; c++)
                Assert.True((posed.vertices[c] - full.vertices[index[bindLod.vertices[c]]]).magnitude < 1e-5f);
        }
        // Moving a bone again re-skins the coarse copy too.
        var before = t.skin.LodMesh(2)!.vertices[^1];
        t.chest.localRotation = Quat.AngleAxis(30, Vec3.right);
        Assert.NotEqual(before, t.skin.LodMesh(2)!.vertices[^1]);
    }

    /// <summary>A unit box with flat faces, each a grid of quads with its own vertices (split edges).</summary>
    static Kickabout.Engine.Mesh FacetedBox(int grid)
    {
        var v = new List<Vec3>(); var nrm = new List<Vec3>(); var tri = new List<int>();
        Vec3[] axes = { Vec3.right, -Vec3.right, Vec3.up, -Vec3.up, Vec3.forward, -Vec3.forward };
        foreach (var n in axes)
        {
            // Two directions across the face, chosen so Cross(b - a, c - a) points out of it.
            var u = MathF.Abs(n.y) > 0.5f ? Vec3.right : Vec3.up;
            var w = Vec3.Cross(n, u);
            int start = v.Count;
            for (int i = 0; i <= grid; i++)
                for (int j = 0; j <= grid; j++)
                {
                    v.Add(n * 0.5f + u * (i / (float)grid - 0.5f) + w * (j / (float)grid - 0.5f));
                    nrm.Add(n);
                }
            for (int i = 0; i < grid; i++)
                for (int j = 0; j < grid; j++)
                {
                    int a = start + i * (grid + 1) + j, b = a + grid + 1;
                    tri.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
                }
        }
        return new Kickabout.Engine.Mesh { name = "Box", vertices = v.ToArray(), normals = nrm.ToArray(), uv = new Vec2[v.Count], submeshes = new[] { tri.ToArray() } };
    }

    [Fact]
    public void A_prop_keeps_its_creases_and_a_closed_surface()
    {
        var box = FacetedBox(8);
        var lod = MeshLod.Simplify(box, 3);
        Assert.True(lod.TriangleCount < box.TriangleCount / 2, lod.TriangleCount + " of " + box.TriangleCount);
        var tris = lod.submeshes[0];
        var edges = new Dictionary<(Vec3, Vec3), int>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            Vec3 a = lod.vertices[tris[t]], b = lod.vertices[tris[t + 1]], c = lod.vertices[tris[t + 2]];
            // Every triangle comes from one face of the box, and all its corners carry that face's own
            // normal: at the box's edges and corners a cell takes in vertices of two or three faces,
            // and a single vertex there would shade two faces with one normal.
            var n0 = lod.normals[tris[t]];
            Assert.True(MathF.Abs(n0.x) + MathF.Abs(n0.y) + MathF.Abs(n0.z) == 1f, $"triangle {t / 3}: normal {n0} is not a face's");
            Assert.Equal(n0, lod.normals[tris[t + 1]]);
            Assert.Equal(n0, lod.normals[tris[t + 2]]);
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var key = Before(p, q) ? (p, q) : (q, p);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // The box is closed: every edge (by position) has a triangle on both sides.
        Assert.All(edges.Values, n => Assert.Equal(2, n));
    }

    [Fact]
    public void A_prop_copy_not_built_yet_is_built_on_a_worker_while_the_finer_mesh_serves()
    {
        var box = FacetedBox(10);
        // Asked for the first time: the mesh itself answers at once.
        Assert.Same(box, MeshLod.IfReady(box, 2));
        Mesh? copy = null;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && (copy = MeshLod.IfReady(box, 2)) == box) Thread.Sleep(5);
        // Then the level's own copy (a finer level could answer while the worker is half-way).
        while (DateTime.UtcNow < deadline && copy != MeshLod.For(box, 2)) { Thread.Sleep(5); copy = MeshLod.IfReady(box, 2); }
        Assert.Same(MeshLod.For(box, 2), copy);
        Assert.NotSame(box, copy);
        Assert.Same(box, MeshLod.IfReady(box, 0));
    }

    [Fact]
    public void Asking_for_a_built_prop_copy_allocates_nothing()
    {
        // The renderer asks once per prop per frame; steady play allocates nothing.
        var box = FacetedBox(6);
        for (int l = 1; l < MeshLod.Levels; l++) MeshLod.For(box, l);
        MeshLod.IfReady(box, 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) MeshLod.IfReady(box, 1 + i % 3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Meshes_too_small_to_simplify_are_their_own_coarse_copy()
    {
        var m = new Kickabout.Engine.Mesh { vertices = new Vec3[12], submeshes = new[] { new[] { 0, 1, 2 } } };
        Assert.Same(m, MeshLod.Simplify(m, 18));
        Assert.Same(m, MeshLod.For(m, 2));
        Assert.Same(m, MeshLod.For(m, 0));
    }
}
