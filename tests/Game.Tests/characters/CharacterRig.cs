using System.Numerics;
using Kickabout.Engine;

namespace Kickabout.Game.Tests.Characters;

/// <summary>
/// A tiny rigged character built in code, the way the cast hands one to a runner: a node named
/// "Tester" whose first child is the model "Rig" > "mixamorig:Hips" (1 m up) > the two toes 1 m below
/// the hips, plus a skinned "Body" whose only vertices are the soles, 5 cm under each toe.
/// </summary>
internal sealed class CharacterRig
{
    public readonly Node node;
    public readonly Node model = new("Rig");
    public readonly Node hips = new("mixamorig:Hips");
    public readonly Node toeL = new("mixamorig:LeftToeBase");
    public readonly Node toeR = new("mixamorig:RightToeBase");
    public readonly Node handL = new("mixamorig:LeftHand");
    public readonly Runner runner;

    public const float Sole = 0.05f;

    public CharacterRig(string name = "Tester")
    {
        node = new Node(name);
        model.SetParent(node);
        hips.localPosition = new Vec3(0, 1, 0);
        hips.SetParent(model);
        toeL.localPosition = new Vec3(0.1f, -1, 0);
        toeL.SetParent(hips);
        toeR.localPosition = new Vec3(-0.1f, -1, 0);
        toeR.SetParent(hips);
        handL.localPosition = new Vec3(0.4f, 0.4f, 0);
        handL.SetParent(hips);
        var body = new Node("Body");
        body.SetParent(model);
        var bones = new[] { toeL, toeR };
        var bind = new Matrix4x4[2];
        for (int i = 0; i < 2; i++) Matrix4x4.Invert(bones[i].localToWorld, out bind[i]);
        var mesh = new Mesh
        {
            vertices = new[] { toeL.position - new Vec3(0, Sole, 0), toeR.position - new Vec3(0, Sole, 0) },
            normals = new[] { Vec3.down, Vec3.down },
            uv = new Vec2[2],
            submeshes = new[] { Array.Empty<int>() },
            boneWeights = new[] { new BoneWeights4 { b0 = 0, w0 = 1 }, new BoneWeights4 { b0 = 1, w0 = 1 } },
            bindPoses = bind,
        };
        body.AddComponent(new SkinnedMeshRenderer(mesh, bones, new Material("Body")));
        runner = node.AddComponent(new Runner());
    }

    public static BoneTrack Track(string bone, float[] times, Vec3[] pos, bool step = false) =>
        new(bone) { posTimes = times, posKeys = pos, posStep = step };

    public static AnimationClip Clip(string name, bool loop, params BoneTrack[] tracks)
    {
        var c = new AnimationClip(name) { isLooping = loop };
        c.tracks.AddRange(tracks);
        c.RecalculateLength();
        return c;
    }

    /// <summary>A clip that holds the hips and toes at rest for its whole length (as a real idle keys every bone).</summary>
    public static AnimationClip Still(string name, float length = 1f, bool loop = true) =>
        Clip(name, loop,
            Track("mixamorig:Hips", new[] { 0f, length }, new[] { new Vec3(0, 1, 0), new Vec3(0, 1, 0) }),
            Track("mixamorig:LeftToeBase", new[] { 0f }, new[] { new Vec3(0.1f, -1, 0) }),
            Track("mixamorig:RightToeBase", new[] { 0f }, new[] { new Vec3(-0.1f, -1, 0) }));

    /// <summary>A clip that carries the hips forward (+z) by travel metres over its length.</summary>
    public static AnimationClip Travelling(string name, float travel, float length = 1f) =>
        Clip(name, false, Track("mixamorig:Hips", new[] { 0f, length }, new[] { new Vec3(0, 1, 0), new Vec3(0, 1, travel) }));

    /// <summary>Hips position in the character node's own space.</summary>
    public Vec3 HipsLocal => node.InverseTransformPoint(hips.position);
}
