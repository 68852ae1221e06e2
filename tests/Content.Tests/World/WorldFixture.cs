using System.Numerics;
using Kickabout.Content.World;
using SharpGLTF.Schema2;
using Xunit;

namespace Kickabout.Content.Tests.World;

/// <summary>Generates the world content once into a temporary folder for all the world tests.</summary>
public sealed class WorldFixture : IDisposable
{
    public string Root { get; }
    private readonly Dictionary<string, ModelRoot> models = new();
    private readonly object gate = new();

    public WorldFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "kickabout-world-" + Guid.NewGuid().ToString("N"));
        WorldContent.Generate(Root);
    }

    public string PathOf(string resourceWithExtension) => Path.Combine(Root, resourceWithExtension);

    /// <summary>A generated model read back with SharpGLTF (which validates it on load).</summary>
    public ModelRoot Model(string resource)
    {
        lock (gate)
        {
            if (!models.TryGetValue(resource, out var m))
            {
                m = ModelRoot.Load(PathOf(resource + ".glb"));
                models[resource] = m;
            }
            return m;
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

[CollectionDefinition("World")]
public sealed class WorldCollection : ICollectionFixture<WorldFixture> { }

/// <summary>Reading glTF back in the game's frame: the files are mirrored in x, so every point is mirrored back.</summary>
public static class GameFrame
{
    public static Vector3 FromGltf(Vector3 p) => new(-p.X, p.Y, p.Z);

    /// <summary>The scene's nodes depth-first, each node before its children, children in order (the game's search order).</summary>
    public static IEnumerable<Node> DepthFirst(ModelRoot model)
    {
        foreach (var root in model.DefaultScene.VisualChildren)
            foreach (var n in DepthFirst(root))
                yield return n;
    }

    public static IEnumerable<Node> DepthFirst(Node node)
    {
        yield return node;
        foreach (var c in node.VisualChildren)
            foreach (var n in DepthFirst(c))
                yield return n;
    }

    public static Node? Find(ModelRoot model, string name) => DepthFirst(model).FirstOrDefault(n => n.Name == name);

    public static Node Get(ModelRoot model, string name) => Find(model, name) ?? throw new Xunit.Sdk.XunitException("Missing node " + name);

    /// <summary>World position of a node, in the game's frame.</summary>
    public static Vector3 Position(Node node) => FromGltf(node.WorldMatrix.Translation);

    /// <summary>World-space vertices of a node's own mesh, optionally only of primitives whose material passes the filter.</summary>
    public static List<Vector3> Vertices(Node node, Func<string, bool>? material = null)
    {
        var result = new List<Vector3>();
        if (node.Mesh == null) return result;
        var world = node.WorldMatrix;
        foreach (var prim in node.Mesh.Primitives)
        {
            string name = prim.Material?.Name ?? "";
            if (material != null && !material(name)) continue;
            foreach (var p in prim.GetVertexAccessor("POSITION").AsVector3Array())
                result.Add(FromGltf(Vector3.Transform(p, world)));
        }
        return result;
    }

    public static (Vector3 Min, Vector3 Max) Bounds(IReadOnlyCollection<Vector3> points)
    {
        if (points.Count == 0) throw new Xunit.Sdk.XunitException("No vertices to bound.");
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>The first node at or under <paramref name="node"/> that has a mesh, depth-first (the game's "first renderer").</summary>
    public static Node FirstRenderer(Node node) => DepthFirst(node).First(n => n.Mesh != null);

    public static IEnumerable<string> MaterialNames(ModelRoot model) => model.LogicalMaterials.Select(m => m.Name);
}
