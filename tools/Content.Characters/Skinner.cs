/*
 * Poses a character's body mesh on the CPU with linear blend skinning and reports where its lowest
 * vertex lies. Skin has the pose fill the shared bone arrays, then blends up to four joints for
 * each vertex; LowestBone and Lowest both run Skin and scan its output. Since a call to Skin
 * overwrites those arrays, one instance can serve only one call at a time.
 */
using System.Numerics;

namespace Kickabout.Content.Characters;

/// <summary>CPU skinning of a character's body, for grounding checks and previews.</summary>
public sealed class Skinner
{
    private readonly Rig rig;
    private readonly MeshBuilder body;
    private readonly Vector3[] pos = new Vector3[Rig.Count];
    private readonly Quaternion[] rot = new Quaternion[Rig.Count];

    public Skinner(Rig rig, MeshBuilder body)
    {
        this.rig = rig;
        this.body = body;
    }

    /// <summary>Skinned positions (and normals) of every primitive, in primitive order.</summary>
    public List<(Vector3[] p, Vector3[] n)> Skin(Pose pose)
    {
        pose.World(rig, pos, rot);
        var result = new List<(Vector3[], Vector3[])>(body.Primitives.Count);
        foreach (var prim in body.Primitives)
        {
            int n = prim.Positions.Count;
            var P = new Vector3[n];
            var N = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                var (j0, j1, j2, j3) = prim.Joints[i];
                var w = prim.Weights[i];
                var v = prim.Positions[i];
                var nn = prim.Normals[i];
                Vector3 acc = Vector3.Zero, nacc = Vector3.Zero;
                // Weights are used as given, with no division by their sum, so a position comes
                // out in place only when they add up to 1; a sum of 0.5 would pull the vertex
                // halfway to the origin.
                Add(j0, w.X); Add(j1, w.Y); Add(j2, w.Z); Add(j3, w.W);
                P[i] = acc;
                // Turned normals can cancel out, and normalizing a zero vector gives NaN, so such
                // a vertex keeps its rest normal.
                N[i] = nacc.LengthSquared() > 1e-12f ? Vector3.Normalize(nacc) : nn;

                void Add(int j, float wt)
                {
                    if (wt <= 0) return;
                    // Rest rotations are identity, so the bind inverse is a plain translation.
                    acc += wt * (pos[j] + Vector3.Transform(v - rig.RestWorld[j], rot[j]));
                    nacc += wt * Vector3.Transform(nn, rot[j]);
                }
            }
            result.Add((P, N));
        }
        return result;
    }

    /// <summary>The bone that owns the lowest vertex of a pose (for tuning clips).</summary>
    public (float y, Bone bone) LowestBone(Pose pose)
    {
        var skinned = Skin(pose);
        float low = float.MaxValue;
        Bone bone = Bone.Hips;
        for (int p = 0; p < skinned.Count; p++)
            for (int i = 0; i < skinned[p].p.Length; i++)
                if (skinned[p].p[i].Y < low) { low = skinned[p].p[i].Y; bone = (Bone)body.Primitives[p].Joints[i].Item1; }
        return (low, bone);
    }

    public float Lowest(Pose pose)
    {
        float low = float.MaxValue;
        foreach (var (p, _) in Skin(pose))
            foreach (var v in p) low = MathF.Min(low, v.Y);
        return low;
    }
}
