/*
 * Builds the tracks, clips and two-bone character that the animation tests share, and compares
 * vectors and rotations within a tolerance. Track makes the pieces that Clip gathers, while
 * TwoBone sets up the nodes, the skinned mesh and the animator in one go, with vertex weights made
 * by One and Two.
 */
using System.Numerics;
using Kickabout.Engine;

namespace Kickabout.Engine.Tests.Animation;

/// <summary>Small rigs and clips built in code for the animation tests.</summary>
internal static class TestRig
{
    public static BoneTrack Track(string bone, float[]? posTimes = null, Vec3[]? pos = null, float[]? rotTimes = null, Quat[]? rot = null)
    {
        var t = new BoneTrack(bone);
        // A channel whose keys are left out keeps what BoneTrack starts with, which is how tests
        // get a track without that channel. Keys must come with their times.
        if (pos != null) { t.posTimes = posTimes!; t.posKeys = pos; }
        if (rot != null) { t.rotTimes = rotTimes!; t.rotKeys = rot; }
        return t;
    }

    public static AnimationClip Clip(string name, bool loop, params BoneTrack[] tracks)
    {
        var c = new AnimationClip(name) { isLooping = loop };
        c.tracks.AddRange(tracks);
        // Has to follow AddRange, because the length is worked out from the tracks.
        c.RecalculateLength();
        return c;
    }

    /// <summary>
    /// Model "Rig" > "mixamorig:Hips" (1 m up) > "Leg" (0.5 m below the hips), with a skinned mesh node
    /// "Body" whose vertices are given in the model's space and bound to the hips or the leg.
    /// </summary>
    public sealed class TwoBone
    {
        public readonly Node model = new("Rig");
        public readonly Node hips = new("mixamorig:Hips");
        public readonly Node leg = new("Leg");
        public readonly Node body = new("Body");
        public readonly SkinnedMeshRenderer skin;
        public readonly Animator animator;

        public TwoBone(Vec3[] vertices, BoneWeights4[] weights)
        {
            hips.localPosition = new Vec3(0, 1, 0);
            hips.SetParent(model);
            leg.localPosition = new Vec3(0, -0.5f, 0);
            leg.SetParent(hips);
            body.SetParent(model);
            // This order gives the bone numbers used in the weights: 0 is the hips, 1 the leg.
            var bones = new[] { hips, leg };
            var bind = new Matrix4x4[2];
            // The bind pose is the inverse of the bone's rest transform, so it is taken after
            // parenting and before a test moves anything. The model still sits at the origin, so
            // model and world space agree: the leg rests at (0, 0.5, 0) and its bind pose shifts
            // by -0.5 in y.
            for (int i = 0; i < 2; i++) Matrix4x4.Invert(bones[i].localToWorld, out bind[i]);
            var normals = new Vec3[vertices.Length];
            Array.Fill(normals, Vec3.forward);
            // The index list is cut down to whole triangles: four vertices give 0, 1, 2 and a
            // single vertex gives none.
            var mesh = new Kickabout.Engine.Mesh
            {
                vertices = vertices,
                normals = normals,
                uv = new Vec2[vertices.Length],
                submeshes = new[] { Enumerable.Range(0, vertices.Length - vertices.Length % 3).ToArray() },
                boneWeights = weights,
                bindPoses = bind,
            };
            skin = body.AddComponent(new SkinnedMeshRenderer(mesh, bones, new Material("Skin")));
            animator = model.AddComponent(new Animator());
        }
    }

    public static BoneWeights4 One(int bone) => new() { b0 = bone, w0 = 1 };
    /// <summary>
    /// The weights are stored as given, so the caller makes them add up to 1.
    /// </summary>
    public static BoneWeights4 Two(int a, float wa, int b, float wb) => new() { b0 = a, w0 = wa, b1 = b, w1 = wb };

    public static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f)
    {
        // Measures the distance between the points, not each component; a NaN makes the comparison
        // false and so fails.
        Xunit.Assert.True((expected - actual).magnitude <= tol, $"expected {expected}, got {actual}");
    }

    public static void Near(Quat expected, Quat actual, float tolDegrees = 0.05f)
    {
        Xunit.Assert.True(Quat.Angle(expected, actual) <= tolDegrees, $"expected {expected}, got {actual}");
    }
}
