using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kickabout.Engine;

/// <summary>
/// A mesh deformed by bones on the CPU. mesh is the shared bind-pose mesh (with boneWeights and
/// bindPoses, one bind pose per bone); bones are the nodes in joint order.
///
/// Skinning is lazy and happens in DrawMesh: the posed copy is rebuilt only when the renderer's node
/// or one of its bones moved since the last skin, so a character is skinned at most once per frame
/// however many passes draw it (shadow and main), only when something draws it, and never in a
/// headless run, which draws nothing. The posed vertices are in this node's own space (the node's
/// transform is undone), so DrawMatrix stays the node's matrix and bounds and culling work as for
/// any mesh. Normals are carried by the blended bone matrices and renormalised, which is exact for
/// rigid and uniformly scaled bones.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    public Node[] bones = Array.Empty<Node>();
    /// <summary>The topmost bone of the skeleton (the file's skeleton root when it names one).</summary>
    public Node? rootBone;

    Mesh? posed;
    long posedStamp = long.MinValue;
    // Posed copies of the coarser levels (MeshLod), skinned on demand like the full one.
    Mesh?[]? lodPosed;
    long[]? lodStamp;
    // Per bone, the 4x4 skinning matrix as four rows: bind pose, then the bone's world, then back into node space.
    Vector4[] rows = Array.Empty<Vector4>();

    public SkinnedMeshRenderer() { }
    public SkinnedMeshRenderer(Mesh mesh, Node[] bones, params Material[] materials) : base(mesh, materials) { this.bones = bones; }

    /// <summary>The bind-pose mesh (the same object as mesh).</summary>
    public Mesh? sharedMesh { get => mesh; set { mesh = value; posed = null; posedStamp = long.MinValue; lodPosed = null; lodStamp = null; } }

    bool CanSkin
    {
        get
        {
            var m = mesh;
            return m != null && m.boneWeights != null && m.bindPoses != null && bones.Length > 0 &&
                   m.bindPoses.Length >= bones.Length && m.boneWeights.Length == m.vertices.Length;
        }
    }

    public override Mesh? DrawMesh
    {
        get
        {
            if (!CanSkin) return mesh;
            long stamp = PoseStamp();
            if (posed == null || stamp != posedStamp)
            {
                posed ??= NewPosedMesh(mesh!);
                Skin(mesh!, posed.vertices, posed.normals, worldSpace: false);
                posed.Changed();
                posedStamp = stamp;
            }
            return posed;
        }
    }

    /// <summary>True once PrepareLods ran (or there is nothing to prepare).</summary>
    public bool LodsPrepared => lodPosed != null || !CanSkin;

    /// <summary>
    /// Builds the coarser copies and this renderer's posed copies of them now, so that a character
    /// moving away for the first time does not build them in the middle of play.
    /// </summary>
    public void PrepareLods()
    {
        if (!CanSkin) return;
        for (int l = 1; l < MeshLod.Levels; l++) LodMesh(l);
        lodPosed ??= new Mesh?[MeshLod.Levels];
    }

    /// <summary>
    /// The posed mesh at a level of detail (0 is DrawMesh; higher levels are the coarser copies of
    /// MeshLod). Each level is skinned only when something draws it and the pose changed.
    /// </summary>
    public Mesh? LodMesh(int level)
    {
        if (level <= 0 || !CanSkin) return DrawMesh;
        level = Math.Min(level, MeshLod.Levels - 1);
        var src = MeshLod.For(mesh!, level);
        if (src == mesh) return DrawMesh;
        lodPosed ??= new Mesh?[MeshLod.Levels];
        lodStamp ??= new long[MeshLod.Levels];
        long stamp = PoseStamp();
        var p = lodPosed[level];
        if (p == null || stamp != lodStamp[level])
        {
            p ??= lodPosed[level] = NewPosedMesh(src);
            Skin(src, p.vertices, p.normals, worldSpace: false);
            p.Changed();
            lodStamp[level] = stamp;
        }
        return p;
    }

    /// <summary>Sum of the transform versions of the node and its bones: it changes whenever any of them moves.</summary>
    long PoseStamp()
    {
        long s = node.TransformVersion;
        var b = bones;
        for (int i = 0; i < b.Length; i++)
            if (b[i] != null) s += b[i].TransformVersion;
        return s;
    }

    static Mesh NewPosedMesh(Mesh src)
    {
        var m = src.CloneGeometry();
        m.name = src.name + " (Skinned)";
        m.dynamic = true;
        m.gpu = null;
        return m;
    }

    /// <summary>
    /// Skins the current pose into a mesh of its own: vertices and normals in this node's space, or in
    /// world space with worldSpace (node scale included either way when placed by the node's matrix).
    /// The arrays of into are reused when they have the right size.
    /// </summary>
    public void BakeMesh(Mesh into, bool worldSpace = false)
    {
        var src = mesh;
        if (src == null) return;
        int n = src.vertices.Length;
        if (into.vertices.Length != n) into.vertices = new Vec3[n];
        if (into.normals.Length != n) into.normals = new Vec3[n];
        into.uv = src.uv;
        into.colors = src.colors;
        into.submeshes = src.submeshes;
        if (CanSkin) Skin(src, into.vertices, into.normals, worldSpace);
        else
        {
            var m = worldSpace ? node.localToWorld : Matrix4x4.Identity;
            for (int i = 0; i < n; i++)
            {
                into.vertices[i] = Vector3.Transform(src.vertices[i], m);
                if (i < src.normals.Length) into.normals[i] = Vector3.Normalize(Vector3.TransformNormal(src.normals[i], m));
            }
        }
        into.Changed();
    }

    void Skin(Mesh src, Vec3[] outPos, Vec3[] outNrm, bool worldSpace)
    {
        var bind = src.bindPoses!;
        int nb = bones.Length;
        if (rows.Length != nb * 4) rows = new Vector4[nb * 4];
        Matrix4x4 back = Matrix4x4.Identity;
        if (!worldSpace) Matrix4x4.Invert(node.localToWorld, out back);
        for (int j = 0; j < nb; j++)
        {
            var bone = bones[j];
            var world = bone != null ? bone.localToWorld : Matrix4x4.Identity;
            var m = bind[j] * world;
            if (!worldSpace) m *= back;
            int o = j * 4;
            rows[o] = new Vector4(m.M11, m.M12, m.M13, m.M14);
            rows[o + 1] = new Vector4(m.M21, m.M22, m.M23, m.M24);
            rows[o + 2] = new Vector4(m.M31, m.M32, m.M33, m.M34);
            rows[o + 3] = new Vector4(m.M41, m.M42, m.M43, m.M44);
        }
        SkinVertices(src.vertices, src.normals, src.boneWeights!, rows, outPos, outNrm, worldSpace ? node.localToWorld : Matrix4x4.Identity);
    }

    static void SkinVertices(Vec3[] pos, Vec3[] nrm, BoneWeights4[] weights, Vector4[] rows, Vec3[] outPos, Vec3[] outNrm, Matrix4x4 unskinned)
    {
        int n = pos.Length;
        if (weights.Length < n || outPos.Length < n) throw new ArgumentException("Skinning arrays differ in length.");
        bool hasNormals = nrm.Length == n && outNrm.Length == n;
        // The inner loop runs for every vertex of every drawn character each frame: walk the arrays by
        // reference (lengths checked above, bone indices checked when the mesh was loaded).
        ref Vector4 row0 = ref MemoryMarshal.GetArrayDataReference(rows);
        ref Vec3 p0 = ref MemoryMarshal.GetArrayDataReference(pos);
        ref Vec3 q0 = ref MemoryMarshal.GetArrayDataReference(outPos);
        ref BoneWeights4 w0 = ref MemoryMarshal.GetArrayDataReference(weights);
        int maxRow = rows.Length - 4;
        for (int i = 0; i < n; i++)
        {
            ref readonly var bw = ref Unsafe.Add(ref w0, i);
            Vector4 r0, r1, r2, r3;
            float w = bw.w0;
            int o = Row(bw.b0, maxRow);
            ref Vector4 m = ref Unsafe.Add(ref row0, o);
            if (w >= 0.9999f)
            {
                r0 = m; r1 = Unsafe.Add(ref m, 1); r2 = Unsafe.Add(ref m, 2); r3 = Unsafe.Add(ref m, 3);
            }
            else if (w + bw.w1 + bw.w2 + bw.w3 <= 1e-6f)
            {
                // Vertices bound to no bone stay where the mesh has them.
                outPos[i] = Vector3.Transform(pos[i], unskinned);
                if (hasNormals) outNrm[i] = Vector3.Normalize(Vector3.TransformNormal(nrm[i], unskinned));
                continue;
            }
            else
            {
                r0 = m * w; r1 = Unsafe.Add(ref m, 1) * w; r2 = Unsafe.Add(ref m, 2) * w; r3 = Unsafe.Add(ref m, 3) * w;
                if (bw.w1 > 0)
                {
                    w = bw.w1; m = ref Unsafe.Add(ref row0, Row(bw.b1, maxRow));
                    r0 += m * w; r1 += Unsafe.Add(ref m, 1) * w; r2 += Unsafe.Add(ref m, 2) * w; r3 += Unsafe.Add(ref m, 3) * w;
                    if (bw.w2 > 0)
                    {
                        w = bw.w2; m = ref Unsafe.Add(ref row0, Row(bw.b2, maxRow));
                        r0 += m * w; r1 += Unsafe.Add(ref m, 1) * w; r2 += Unsafe.Add(ref m, 2) * w; r3 += Unsafe.Add(ref m, 3) * w;
                        if (bw.w3 > 0)
                        {
                            w = bw.w3; m = ref Unsafe.Add(ref row0, Row(bw.b3, maxRow));
                            r0 += m * w; r1 += Unsafe.Add(ref m, 1) * w; r2 += Unsafe.Add(ref m, 2) * w; r3 += Unsafe.Add(ref m, 3) * w;
                        }
                    }
                }
            }
            var p = Unsafe.Add(ref p0, i);
            var q = r0 * p.x + r1 * p.y + r2 * p.z + r3;
            Unsafe.Add(ref q0, i) = new Vec3(q.X, q.Y, q.Z);
            if (hasNormals)
            {
                var nv = nrm[i];
                var mm = r0 * nv.x + r1 * nv.y + r2 * nv.z;
                float l2 = mm.X * mm.X + mm.Y * mm.Y + mm.Z * mm.Z;
                float k = l2 > 1e-20f ? 1f / MathF.Sqrt(l2) : 0f;
                outNrm[i] = new Vec3(mm.X * k, mm.Y * k, mm.Z * k);
            }
        }
    }

    /// <summary>The first row of a bone's matrix; a bone index outside the skin reads bone 0 rather than memory past the array.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Row(int bone, int maxRow)
    {
        int o = bone * 4;
        return (uint)o <= (uint)maxRow ? o : 0;
    }

    internal protected override Component CloneComponent()
    {
        var r = (SkinnedMeshRenderer)base.CloneComponent();
        r.bones = (Node[])bones.Clone();
        r.posed = null;
        r.posedStamp = long.MinValue;
        r.lodPosed = null;
        r.lodStamp = null;
        r.rows = Array.Empty<Vector4>();
        return r;
    }

    internal protected override void RemapNodes(Dictionary<Node, Node> map)
    {
        for (int i = 0; i < bones.Length; i++)
            if (bones[i] != null && map.TryGetValue(bones[i], out var m)) bones[i] = m;
        if (rootBone != null && map.TryGetValue(rootBone, out var rb)) rootBone = rb;
    }
}
