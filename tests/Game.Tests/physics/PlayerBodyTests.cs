using System.Numerics;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Physics;

public class PlayerBodyTests
{
    /// <summary>
    /// A two-bone rig (hips 1 m up, spine 0.5 m above them, in the mesh's units) with no vertex
    /// weighted to either bone, so every capsule takes the body's default thickness. The model's
    /// size comes from rootScale on the character's root and skinScale on the skin's own node.
    /// </summary>
    static PlayerBody Rig(float rootScale, float skinScale, float unit)
    {
        var root = new Node("Character") { localScale = Vec3.one * rootScale };
        var skinNode = new Node("Skin") { localScale = Vec3.one * skinScale };
        skinNode.SetParent(root);
        var hips = new Node("Hips") { localPosition = new Vec3(0, unit, 0) };
        hips.SetParent(skinNode);
        var spine = new Node("Spine") { localPosition = new Vec3(0, 0.5f * unit, 0) };
        spine.SetParent(hips);
        var mesh = new Mesh
        {
            vertices = new[] { Vec3.zero, new Vec3(0.1f * unit, 0, 0), new Vec3(0, 0.1f * unit, 0) },
            submeshes = new[] { new[] { 0, 1, 2 } },
            // Every vertex belongs to a bone the body has no capsule for.
            boneWeights = new[] { new BoneWeights4 { b0 = 2, w0 = 1 }, new BoneWeights4 { b0 = 2, w0 = 1 }, new BoneWeights4 { b0 = 2, w0 = 1 } },
            bindPoses = new[]
            {
                Matrix4x4.CreateTranslation(0, -unit, 0),
                Matrix4x4.CreateTranslation(0, -1.5f * unit, 0),
                Matrix4x4.Identity,
            },
        };
        skinNode.AddComponent(new SkinnedMeshRenderer(mesh, new[] { hips, spine, skinNode }, new Material("Kit")));
        return new PlayerBody(root);
    }

    // The same 1.5 m figure three ways: authored in metres, or authored in centimetres and brought to
    // size by a scale on the character's root or on the skin's own node. Its capsules must agree.
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.01f, 1f, 100f)]
    [InlineData(1f, 0.01f, 100f)]
    public void Capsules_are_as_thick_in_the_world_wherever_the_model_takes_its_scale(float rootScale, float skinScale, float unit)
    {
        var body = Rig(rootScale, skinScale, unit);
        var hips = body.current[0];
        Assert.Equal(0.06f, hips.radius, 4);
        Assert.True(Vec3.Distance(new Vec3(0, 1, 0), hips.a) < 1e-3f, $"hips capsule starts at {hips.a}");
        Assert.True(Vec3.Distance(new Vec3(0, 1.5f, 0), hips.b) < 1e-3f, $"hips capsule ends at {hips.b}");
    }
}
