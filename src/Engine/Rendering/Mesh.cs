namespace Kickabout.Engine;

/// <summary>
/// Triangle geometry kept on the CPU (the windowed backend uploads it and re-uploads after Changed()).
/// One submesh per material slot; indices are into the shared vertex arrays.
/// </summary>
public sealed class Mesh
{
    public string name = "Mesh";
    public Vec3[] vertices = Array.Empty<Vec3>();
    public Vec3[] normals = Array.Empty<Vec3>();
    public Vec2[] uv = Array.Empty<Vec2>();
    /// <summary>Optional per-vertex colour (multiplied with the material colour).</summary>
    public Color[]? colors;
    public int[][] submeshes = Array.Empty<int[]>();

    // Skinning data: four bone indices and weights per vertex, and the bind poses (inverse bind matrices).
    public BoneWeights4[]? boneWeights;
    public System.Numerics.Matrix4x4[]? bindPoses;

    /// <summary>Bumped by Changed(); the backend re-uploads when it differs from what it drew last.</summary>
    public int version;
    /// <summary>Set by a backend: its GPU-side copy.</summary>
    public object? gpu;
    /// <summary>Vertices change every frame (skinned results): upload as dynamic buffers.</summary>
    public bool dynamic;

    Bounds bounds = Bounds.Empty;
    bool boundsDirty = true;

    public int SubmeshCount => submeshes.Length;

    public Bounds Bounds
    {
        get
        {
            if (boundsDirty)
            {
                bounds = Bounds.Empty;
                foreach (var v in vertices) bounds.Encapsulate(v);
                if (vertices.Length == 0) bounds = new Bounds(Vec3.zero, Vec3.zero);
                boundsDirty = false;
            }
            return bounds;
        }
    }

    public void Changed()
    {
        version++;
        boundsDirty = true;
    }

    public int TriangleCount
    {
        get { int n = 0; foreach (var s in submeshes) n += s.Length / 3; return n; }
    }

    /// <summary>Recomputes smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vec3[vertices.Length];
        foreach (var sm in submeshes)
            for (int i = 0; i + 2 < sm.Length; i += 3)
            {
                var a = vertices[sm[i]]; var b = vertices[sm[i + 1]]; var c = vertices[sm[i + 2]];
                var f = Vec3.Cross(b - a, c - a);
                n[sm[i]] += f; n[sm[i + 1]] += f; n[sm[i + 2]] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        normals = n;
        Changed();
    }

    /// <summary>A deep copy whose arrays can be changed independently (skinned output meshes).</summary>
    public Mesh CloneGeometry()
    {
        return new Mesh
        {
            name = name,
            vertices = (Vec3[])vertices.Clone(),
            normals = (Vec3[])normals.Clone(),
            uv = uv,
            colors = colors,
            submeshes = submeshes,
            boneWeights = boneWeights,
            bindPoses = bindPoses,
        };
    }
}

public struct BoneWeights4
{
    public int b0, b1, b2, b3;
    public float w0, w1, w2, w3;
}
