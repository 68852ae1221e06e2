using System.Numerics;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Content;

/// <summary>
/// Looks at packaged content the way the game sees it: loaded through the engine's resource loader
/// (so already mirrored into our left-handed world), instanced, and measured in world space per
/// material slot, because several rules are about one material of a renderer rather than the whole.
/// </summary>
static class ContentProbe
{
    /// <summary>Points the loader at the shipped resources with an empty cache.</summary>
    public static void UseShippedResources()
    {
        Log.ToConsole = false;
        Resources.Root = Resources.FindRoot();
        Assert.True(File.Exists(Path.Combine(Resources.Root, "resources.root")), "no packaged resources at " + Resources.Root);
        Scene.Current = new Scene();
    }

    /// <summary>A fresh detached instance of a model, or a failure naming the path.</summary>
    public static Node Instance(string path)
    {
        var m = Resources.LoadModel(path);
        Assert.True(m != null, "model does not load: Resources/" + path);
        return m!.Instantiate();
    }

    public static Node Child(Node root, string name)
    {
        var n = root.FindDeep(name);
        Assert.True(n != null, root.name + " has no node \"" + name + "\"");
        return n!;
    }

    /// <summary>The world-space corners of every triangle of the submeshes whose material passes the filter.</summary>
    public static List<Vec3> Vertices(MeshRenderer r, Func<string, bool>? material = null)
    {
        var result = new List<Vec3>();
        var mesh = r.DrawMesh;
        if (mesh == null) return result;
        var m = r.DrawMatrix;
        for (int s = 0; s < mesh.submeshes.Length; s++)
        {
            var name = s < r.materials.Length ? r.materials[s].name : "";
            if (material != null && !material(name)) continue;
            foreach (var i in mesh.submeshes[s]) result.Add((Vec3)Vector3.Transform(mesh.vertices[i], m));
        }
        return result;
    }

    /// <summary>All world-space vertices under root (every renderer, every slot).</summary>
    public static List<Vec3> Vertices(Node root)
    {
        var all = new List<Vec3>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>()) all.AddRange(Vertices(r));
        return all;
    }

    public static Bounds BoundsOf(IEnumerable<Vec3> points)
    {
        var b = Bounds.Empty;
        foreach (var p in points) b.Encapsulate(p);
        return b;
    }

    /// <summary>The world box of the slots of r whose material passes the filter; fails if there are none.</summary>
    public static Bounds BoundsOf(MeshRenderer r, Func<string, bool> material, string what)
    {
        var v = Vertices(r, material);
        Assert.True(v.Count > 0, r.node.name + " has no " + what + " geometry");
        return BoundsOf(v);
    }

    /// <summary>The union of every renderer's world box under root.</summary>
    public static Bounds RendererBounds(Node root)
    {
        var b = Bounds.Empty;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>()) b.Encapsulate(r.worldBounds);
        Assert.False(b.IsEmpty, root.name + " has no renderers");
        return b;
    }

    /// <summary>Every material name of every renderer under root, in renderer order.</summary>
    public static List<string> MaterialNames(Node root)
    {
        var names = new List<string>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            foreach (var m in r.materials) names.Add(m.name);
        return names;
    }

    /// <summary>
    /// The height of the highest triangle of root that a vertical ray through (x, z) meets at or below
    /// fromY, or null when nothing is under that point: what a figure put there would stand on.
    /// </summary>
    public static float? SurfaceBelow(Node root, float x, float z, float fromY)
    {
        float? best = null;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            var mesh = r.DrawMesh;
            if (mesh == null) continue;
            var m = r.DrawMatrix;
            var world = new Vec3[mesh.vertices.Length];
            for (int i = 0; i < world.Length; i++) world[i] = (Vec3)Vector3.Transform(mesh.vertices[i], m);
            foreach (var sub in mesh.submeshes)
                for (int t = 0; t + 2 < sub.Length; t += 3)
                {
                    if (HeightOnTriangle(world[sub[t]], world[sub[t + 1]], world[sub[t + 2]], x, z) is not float y) continue;
                    if (y <= fromY + 1e-4f && (best == null || y > best)) best = y;
                }
        }
        return best;
    }

    static float? HeightOnTriangle(Vec3 a, Vec3 b, Vec3 c, float x, float z)
    {
        float d = (b.z - c.z) * (a.x - c.x) + (c.x - b.x) * (a.z - c.z);
        if (MathF.Abs(d) < 1e-9f) return null; // seen edge-on from above
        float u = ((b.z - c.z) * (x - c.x) + (c.x - b.x) * (z - c.z)) / d;
        float v = ((c.z - a.z) * (x - c.x) + (a.x - c.x) * (z - c.z)) / d;
        float w = 1 - u - v;
        const float eps = -1e-5f;
        if (u < eps || v < eps || w < eps) return null;
        return u * a.y + v * b.y + w * c.y;
    }

    public static string F(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}

static class UvProbe
{
    /// <summary>
    /// How the picture runs across the slots of r whose material passes the filter, on the faces whose
    /// vertex normals point along facing: the area-weighted rate at which u grows along right and v
    /// grows along up (world units). Pictures are stored from the top, so an upright picture has v
    /// falling as up rises. The face count is 0 when no face points that way.
    /// </summary>
    public static (float du, float dv, int faces) Gradient(MeshRenderer r, Func<string, bool> material, Vec3 facing, Vec3 right, Vec3 up)
    {
        var mesh = r.mesh!;
        var m = r.DrawMatrix;
        double su = 0, sv = 0, area = 0;
        int faces = 0;
        for (int s = 0; s < mesh.submeshes.Length; s++)
        {
            if (s >= r.materials.Length || !material(r.materials[s].name)) continue;
            var tri = mesh.submeshes[s];
            for (int t = 0; t + 2 < tri.Length; t += 3)
            {
                int i0 = tri[t], i1 = tri[t + 1], i2 = tri[t + 2];
                var n = (Vec3)System.Numerics.Vector3.TransformNormal(mesh.normals[i0] + mesh.normals[i1] + mesh.normals[i2], m);
                if (Vec3.Dot(n.normalized, facing) < 0.9f) continue;
                var p0 = (Vec3)System.Numerics.Vector3.Transform(mesh.vertices[i0], m);
                var e1 = (Vec3)System.Numerics.Vector3.Transform(mesh.vertices[i1], m) - p0;
                var e2 = (Vec3)System.Numerics.Vector3.Transform(mesh.vertices[i2], m) - p0;
                float a1 = Vec3.Dot(e1, right), b1 = Vec3.Dot(e1, up), a2 = Vec3.Dot(e2, right), b2 = Vec3.Dot(e2, up);
                float det = a1 * b2 - b1 * a2;
                if (MathF.Abs(det) < 1e-9f) continue;
                var t0 = mesh.uv[i0];
                float du1 = mesh.uv[i1].x - t0.x, du2 = mesh.uv[i2].x - t0.x;
                float dv1 = mesh.uv[i1].y - t0.y, dv2 = mesh.uv[i2].y - t0.y;
                float dudr = (du1 * b2 - du2 * b1) / det;
                float dvdu = (a1 * dv2 - a2 * dv1) / det;
                double w = MathF.Abs(det);
                su += dudr * w; sv += dvdu * w; area += w;
                faces++;
            }
        }
        return area > 0 ? ((float)(su / area), (float)(sv / area), faces) : (0, 0, 0);
    }
}
