/*
 * Gives a character its collision capsules in one of two ways, chosen once in the constructor:
 * from the bones of a skinned mesh, or from the boxes of rigid mesh parts when there is no skin
 * with bind poses. The unused way's arrays stay empty, and Refresh tells the two apart by
 * bones.Length. Bone capsules are measured in the bind pose and kept in each bone's own space, so
 * Refresh only has to transform them. Sweep pairs previous and current by index, so both keep the
 * length and order set at construction.
 */
using System.Numerics;

namespace Kickabout;

/// <summary>
/// Capsules that follow a character's bones (or its rigid mesh parts), built once from the model's own
/// geometry. Each step the owner saves the previous capsules, the pose moves, Refresh recomputes the
/// current ones, and the ball is swept against each capsule moving between the two.
/// </summary>
public sealed class PlayerBody
{
    public readonly MeshRenderer[] parts;
    public readonly Capsule[] previous;
    public readonly Capsule[] current;
    public readonly Node[] bones;
    /// <summary>
    /// Segment ends in the local space of the bone at the same index; boneRadius is in mesh units
    /// until Refresh scales it.
    /// </summary>
    public readonly Vec3[] boneA, boneB;
    public readonly float[] boneRadius;
    public readonly Node? skinRoot;
    /// <summary>
    /// Index into current and previous, not into the skin's bone list; stays -1 when no head is
    /// found.
    /// </summary>
    public readonly int head = -1;
    readonly bool[] partIsHead;

    /// <summary>Start bone and optional end bone of each capsule; two naming families.</summary>
    public static readonly (string a, string? b)[] BoneCapsules =
    {
        ("Hips", "Spine"), ("Spine", "Chest"), ("Chest", "Neck"), ("Head", null),
        ("UpperArm.L", "LowerArm.L"), ("LowerArm.L", "Hand.L"), ("Hand.L", null),
        ("UpperArm.R", "LowerArm.R"), ("LowerArm.R", "Hand.R"), ("Hand.R", null),
        ("UpperLeg.L", "LowerLeg.L"), ("LowerLeg.L", "Foot.L"), ("Foot.L", "Toes.L"),
        ("UpperLeg.R", "LowerLeg.R"), ("LowerLeg.R", "Foot.R"), ("Foot.R", "Toes.R"),
        ("Hips", "Spine1"), ("Spine1", "Neck"),
        ("LeftArm", "LeftForeArm"), ("LeftForeArm", "LeftHand"), ("LeftHand", null),
        ("RightArm", "RightForeArm"), ("RightForeArm", "RightHand"), ("RightHand", null),
        ("LeftUpLeg", "LeftLeg"), ("LeftLeg", "LeftFoot"), ("LeftFoot", "LeftToeBase"),
        ("RightUpLeg", "RightLeg"), ("RightLeg", "RightFoot"), ("RightFoot", "RightToeBase"),
    };

    public PlayerBody(Node root)
    {
        var skin = root.GetComponentInChildren<SkinnedMeshRenderer>();
        if (skin != null && skin.sharedMesh?.bindPoses != null)
        {
            parts = Array.Empty<MeshRenderer>();
            partIsHead = Array.Empty<bool>();
            (bones, boneA, boneB, boneRadius, head) = BuildFromBones(skin);
            skinRoot = skin.node;
        }
        else
        {
            var all = root.GetComponentsInChildren<MeshRenderer>();
            if (all.Count == 0) throw new FatalError("Footballer has no mesh parts.");
            parts = all.ToArray();
            partIsHead = new bool[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                // Every part with this prefix becomes a sphere in Refresh, but head records only
                // the first.
                partIsHead[i] = parts[i].node.name.StartsWith("Head", StringComparison.Ordinal);
                if (partIsHead[i] && head < 0) head = i;
            }
            bones = Array.Empty<Node>();
            boneA = boneB = Array.Empty<Vec3>();
            boneRadius = Array.Empty<float>();
        }
        int n = bones.Length > 0 ? bones.Length : parts.Length;
        previous = new Capsule[n];
        current = new Capsule[n];
        // Filling both arrays now makes the first Sweep see a motionless body rather than capsules
        // sliding in from the world origin.
        Refresh();
        SavePrevious();
    }

    static string Strip(string name)
    {
        // "rig:Hips" gives "Hips"; a name without a colon comes back unchanged.
        int i = name.LastIndexOf(':');
        return i >= 0 ? name[(i + 1)..] : name;
    }

    static (Node[], Vec3[], Vec3[], float[], int) BuildFromBones(SkinnedMeshRenderer skin)
    {
        var mesh = skin.sharedMesh!;
        var bind = mesh.bindPoses!;
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < skin.bones.Length; i++) map[Strip(skin.bones[i].name)] = i;
        // With Spine gone, the Spine–Chest entry is skipped and Spine1–Neck covers the upper
        // trunk.
        if (map.ContainsKey("Spine1")) map.Remove("Spine");

        // Mesh units per metre in the world, the same scale Refresh turns radii back with: taken from
        // the skin node alone, a character brought to size on its root would get defaults a hundred
        // times too thin (or thick).
        float s = 1f / MathF.Max(MathF.Abs(skin.node.lossyScale.x), 1e-6f);
        // At a skin scale of 0.01, s is 100 and the default radius 6 mesh units, which Refresh
        // turns back into 0.06.
        float defaultRadius = 0.06f * s, minReach = 0.05f * s;

        Vec3 Origin(int bone)
        {
            // A bind pose takes mesh space to bone space, so its inverse puts the bone's origin in
            // mesh space, where the vertices are.
            Matrix4x4.Invert(bind[bone], out var inv);
            return Vector3.Transform(Vector3.Zero, inv);
        }

        var verts = mesh.vertices;
        var weights = mesh.boneWeights;
        var outBones = new List<Node>();
        var outA = new List<Vec3>();
        var outB = new List<Vec3>();
        var outR = new List<float>();
        int head = -1;
        var dists = new List<float>();
        foreach (var (startName, endName) in BoneCapsules)
        {
            if (!map.TryGetValue(startName, out var bi)) continue;
            var a = Origin(bi);
            Vec3 b;
            if (endName != null && map.TryGetValue(endName, out var ei)) b = Origin(ei);
            else
            {
                // With no end bone, or one the rig lacks, the capsule continues the line from the
                // parent through this bone. If the parent is unmapped or coincides with it, d is
                // zero and the capsule is a sphere at a.
                var parent = skin.bones[bi].Parent;
                Vec3 p = a;
                if (parent != null && map.TryGetValue(Strip(parent.name), out var pi)) p = Origin(pi);
                var d = a - p;
                d = d.magnitude < 1e-5f ? Vec3.zero : d.normalized;
                float reach = minReach;
                if (weights != null)
                    for (int v = 0; v < verts.Length; v++)
                        if (weights[v].b0 == bi) reach = MathF.Max(reach, Vec3.Dot(d, verts[v] - a));
                // Stops at 0.8 of the farthest vertex, since the rounded cap adds the radius
                // beyond b: a reach of 10 puts b 8 units out.
                b = a + d * 0.8f * reach;
            }
            dists.Clear();
            if (weights != null)
                for (int v = 0; v < verts.Length; v++)
                    if (weights[v].b0 == bi)
                        dists.Add(Vec3.Distance(verts[v], GameplayPhysics.ClosestOnSegment(verts[v], a, b)));
            float radius = defaultRadius;
            if (dists.Count > 0)
            {
                dists.Sort();
                // The 60th percentile keeps a few outlying vertices from fattening the limb. Ten
                // distances pick index 6, the seventh smallest; the index stays below Count.
                radius = dists[(int)MathF.Floor(0.6f * dists.Count)];
            }
            if (startName == "Head") head = outBones.Count;
            outBones.Add(skin.bones[bi]);
            outA.Add(Vector3.Transform(a, bind[bi]));
            outB.Add(Vector3.Transform(b, bind[bi]));
            outR.Add(radius);
        }
        if (outBones.Count == 0) throw new FatalError("Character rig has none of the expected bones.");
        return (outBones.ToArray(), outA.ToArray(), outB.ToArray(), outR.ToArray(), head);
    }

    /// <summary>
    /// Capsules are values, so later writes to current leave this copy alone. Call it before
    /// Refresh, or the motion of the step is lost.
    /// </summary>
    public void SavePrevious() => Array.Copy(current, previous, current.Length);

    public void Refresh()
    {
        if (bones.Length > 0)
        {
            float k = MathF.Abs(skinRoot!.lossyScale.x);
            for (int i = 0; i < bones.Length; i++)
            {
                var m = bones[i].localToWorld;
                // The clamp is in world units, so even a very thin or bulky bone gets a radius
                // from 0.03 to 0.3.
                current[i] = new Capsule(Vector3.Transform(boneA[i], m), Vector3.Transform(boneB[i], m), Mathf.Clamp(k * boneRadius[i], 0.03f, 0.3f));
            }
            return;
        }
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            // A part without a mesh becomes a zero-radius point at its node's origin.
            var lb = part.mesh?.Bounds ?? new Bounds(Vec3.zero, Vec3.zero);
            var c = lb.center;
            var e = lb.extents;
            // The longest axis carries the segment; on a tie y wins, then x over z.
            int axis = e.x <= e.y && e.y >= e.z ? 1 : e.x >= e.z ? 0 : 2;
            float r = 0.98f * MathF.Min(e.x, MathF.Min(e.y, e.z));
            float ea = axis == 0 ? e.x : axis == 1 ? e.y : e.z;
            // Shortened by the radius so the caps end at the box's faces: half extents 0.1, 0.4,
            // 0.1 give r 0.098 and h 0.302.
            float h = partIsHead[i] ? 0 : MathF.Max(ea - r, 0);
            var along = axis == 0 ? new Vec3(h, 0, 0) : axis == 1 ? new Vec3(0, h, 0) : new Vec3(0, 0, h);
            var t = part.node;
            var sc = t.lossyScale;
            float ax = MathF.Abs(sc.x), ay = MathF.Abs(sc.y), az = MathF.Abs(sc.z);
            // TransformPoint scales the ends but not the radius, which takes the smaller scale
            // across the segment so uneven scaling cannot widen it past the thinner side.
            float scale = partIsHead[i] ? MathF.Min(ax, MathF.Min(ay, az))
                : axis == 0 ? MathF.Min(ay, az) : axis == 1 ? MathF.Min(ax, az) : MathF.Min(ax, ay);
            current[i] = new Capsule(t.TransformPoint(c - along), t.TransformPoint(c + along), r * scale);
        }
    }

    /// <summary>The earliest hit of the ball against any capsule moving from its previous to its current pose.</summary>
    public bool Sweep(Vec3 from, Vec3 to, float radius, out float time)
    {
        // Stays infinite on a miss, so check the return value before using it as a fraction of the
        // step.
        time = float.PositiveInfinity;
        bool any = false;
        for (int i = 0; i < current.Length; i++)
        {
            if (GameplayPhysics.Sweep(from, to, radius, in previous[i], in current[i], out var t, out _) && t < time)
            {
                time = t;
                any = true;
            }
        }
        return any;
    }
}
