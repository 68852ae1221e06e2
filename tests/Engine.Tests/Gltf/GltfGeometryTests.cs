using System.Text.Json.Nodes;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Gltf;

/// <summary>
/// Geometry that valid files carry in less common ways: primitives without normals next to ones
/// with them, and morph targets whose default weights shape the mesh at rest.
/// </summary>
public sealed class GltfGeometryTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kickabout-gltfgeo-" + Guid.NewGuid().ToString("N"));
    public GltfGeometryTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static JsonArray A(params float[] v) => new(v.Select(x => (JsonNode)x).ToArray());

    Model Load(GltfJson g, string name)
    {
        var f = Path.Combine(dir, name + ".gltf");
        g.Save(f);
        return GltfLoader.Load("Models/" + name, f, false)!;
    }

    static void Near(Vec3 e, Vec3 a, string what, float tol = 1e-4f) => Assert.True((e - a).magnitude <= tol, $"{what}: expected {e}, got {a}");

    // Two triangles folded along their shared edge A-B: one in the z = 0 plane facing +z, one in the
    // y = 0 plane facing -y. glTF's frame; the loader mirrors x, which leaves both normals as they are.
    static readonly float[] Fold = { 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1 };
    static readonly ushort[] FoldIndices = { 0, 1, 2, 0, 1, 3 };

    [Fact]
    public void An_indexed_primitive_without_normals_is_shaded_flat_per_triangle()
    {
        var g = new GltfJson();
        int pos = g.Accessor(Fold, "VEC3", 5126, 4, min: new float[] { 0, 0, 0 }, max: new float[] { 1, 1, 1 });
        int idx = g.Accessor(FoldIndices, "SCALAR", 5123, 6);
        g.Add(g.meshes, new JsonObject { ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = pos }, ["indices"] = idx }) });
        g.Add(g.nodes, new JsonObject { ["name"] = "Fold", ["mesh"] = 0 });
        g.sceneNodes.Add(0);

        var mesh = Load(g, "FoldFile").prototype.FindDeep("Fold")!.GetComponent<MeshRenderer>()!.mesh!;
        var faces = new[] { new Vec3(0, 0, 1), new Vec3(0, -1, 0) };
        var tris = mesh.submeshes.SelectMany(s => s).ToArray();
        Assert.Equal(6, tris.Length);
        for (int t = 0; t < 2; t++)
            for (int c = 0; c < 3; c++)
                Near(faces[t], mesh.normals[tris[3 * t + c]], $"triangle {t} corner {c}");
    }

    [Fact]
    public void A_primitive_without_normals_leaves_the_authored_normals_of_its_neighbours_alone()
    {
        var g = new GltfJson();
        // The first primitive is smooth-shaded with normals leaning 37 degrees off its face.
        int posA = g.Accessor(new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }, "VEC3", 5126, 3, min: new float[] { 0, 0, 0 }, max: new float[] { 1, 1, 0 });
        int nrmA = g.Accessor(new float[] { 0.6f, 0, 0.8f, 0.6f, 0, 0.8f, 0.6f, 0, 0.8f }, "VEC3", 5126, 3);
        int posB = g.Accessor(new float[] { 2, 0, 0, 3, 0, 0, 2, 1, 0 }, "VEC3", 5126, 3, min: new float[] { 2, 0, 0 }, max: new float[] { 3, 1, 0 });
        g.Add(g.meshes, new JsonObject { ["primitives"] = new JsonArray(
            new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = posA, ["NORMAL"] = nrmA } },
            new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = posB } }) });
        g.Add(g.nodes, new JsonObject { ["name"] = "Pair", ["mesh"] = 0 });
        g.sceneNodes.Add(0);

        var mesh = Load(g, "PairFile").prototype.FindDeep("Pair")!.GetComponent<MeshRenderer>()!.mesh!;
        foreach (var i in mesh.submeshes[0]) Near(new Vec3(-0.6f, 0, 0.8f), mesh.normals[i], $"authored normal {i}");
        foreach (var i in mesh.submeshes[1]) Near(new Vec3(0, 0, 1), mesh.normals[i], $"computed normal {i}");
    }

    // One triangle with one morph target that lifts every vertex 1 m along z.
    public static TheoryData<float?, float?, float> MorphWeights => new()
    {
        { 0.5f, null, 0.5f },  // the mesh's default weight
        { 0.5f, 1f, 1f },      // a node's weights take precedence over the mesh's
        { null, null, 0f },    // no weights: the target is off
    };

    [Theory]
    [MemberData(nameof(MorphWeights))]
    public void Morph_target_default_weights_shape_the_mesh_at_rest(float? meshWeight, float? nodeWeight, float lifted)
    {
        var g = new GltfJson();
        int pos = g.Accessor(new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }, "VEC3", 5126, 3, min: new float[] { 0, 0, 0 }, max: new float[] { 1, 1, 0 });
        int delta = g.Accessor(new float[] { 0, 0, 1, 0, 0, 1, 0, 0, 1 }, "VEC3", 5126, 3, min: new float[] { 0, 0, 1 }, max: new float[] { 0, 0, 1 });
        var mesh = new JsonObject { ["primitives"] = new JsonArray(new JsonObject
        {
            ["attributes"] = new JsonObject { ["POSITION"] = pos },
            ["targets"] = new JsonArray(new JsonObject { ["POSITION"] = delta }),
        }) };
        if (meshWeight is float mw) mesh["weights"] = A(mw);
        g.Add(g.meshes, mesh);
        var node = new JsonObject { ["name"] = "Face", ["mesh"] = 0 };
        if (nodeWeight is float nw) node["weights"] = A(nw);
        g.Add(g.nodes, node);
        g.sceneNodes.Add(0);

        var m = Load(g, "FaceFile").prototype.FindDeep("Face")!.GetComponent<MeshRenderer>()!.mesh!;
        var want = new[] { new Vec3(0, 0, lifted), new Vec3(-1, 0, lifted), new Vec3(0, 1, lifted) };
        for (int i = 0; i < 3; i++) Near(want[i], m.vertices[i], $"vertex {i}");
    }
}
