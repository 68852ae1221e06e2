using Kickabout.Engine;
using Xunit;
using static Kickabout.Engine.Tests.Animation.TestRig;

namespace Kickabout.Engine.Tests.Animation;

public class SkinningTests
{
    // The leg bone starts at the knee, 0.5 m up. One vertex halfway down the shin shared half and half
    // by the hips and the leg, one on the leg only at the toes (0, 0, 0.2), one on the hips only, and
    // one bound to nothing.
    static readonly Vec3 Knee = new(0, 0.5f, 0);
    static TwoBone Rig() => new(
        new[] { new Vec3(0, 0.25f, 0), new Vec3(0, 0, 0.2f), new Vec3(0, 1.2f, 0), new Vec3(5, 5, 5) },
        new[] { Two(0, 0.5f, 1, 0.5f), One(1), One(0), default });

    [Fact]
    public void At_rest_the_skinned_mesh_is_the_bind_mesh()
    {
        var rig = Rig();
        var m = rig.skin.DrawMesh!;
        Assert.NotSame(rig.skin.mesh, m);
        Assert.True(m.dynamic);
        for (int i = 0; i < 4; i++) Near(rig.skin.mesh!.vertices[i], m.vertices[i]);
    }

    [Fact]
    public void A_vertex_between_two_bones_follows_the_average_of_both()
    {
        var rig = Rig();
        // Swing the lower leg 90 degrees forward about the knee: the shin now points ahead.
        rig.leg.localRotation = Quat.AngleAxis(-90, Vec3.right);
        var m = rig.skin.DrawMesh!;
        Near(new Vec3(0, 0.5f, 0.25f), rig.leg.TransformPoint(new Vec3(0, 0.25f, 0) - Knee));
        Near((new Vec3(0, 0.5f, 0.25f) + new Vec3(0, 0.25f, 0)) * 0.5f, m.vertices[0]);
        Near(new Vec3(0, 0.7f, 0.5f), m.vertices[1]);
        Near(new Vec3(0, 1.2f, 0), m.vertices[2]);
        Near(new Vec3(5, 5, 5), m.vertices[3]);
        // Normals turn with their bone (the toes' forward normal now points up) and stay unit length.
        Near(Vec3.up, m.normals[1]);
        Assert.Equal(1f, m.normals[0].magnitude, 4);
    }

    [Fact]
    public void The_posed_mesh_is_in_the_renderers_own_space_so_moving_the_character_keeps_it()
    {
        var rig = Rig();
        var before = rig.skin.DrawMesh!.vertices[1];
        rig.model.localPosition = new Vec3(10, 0, 3);
        rig.model.localRotation = Quat.AngleAxis(90, Vec3.up);
        Near(before, rig.skin.DrawMesh!.vertices[1]);
        Near(rig.model.TransformPoint(before), (Vec3)System.Numerics.Vector3.Transform(before, rig.skin.DrawMatrix));
    }

    [Fact]
    public void Skinning_runs_again_only_after_a_bone_or_the_node_moved()
    {
        var rig = Rig();
        var m = rig.skin.DrawMesh!;
        int v = m.version;
        _ = rig.skin.DrawMesh;
        _ = rig.skin.worldBounds;
        Assert.Equal(v, m.version);
        rig.leg.localRotation = Quat.AngleAxis(10, Vec3.right);
        _ = rig.skin.DrawMesh;
        Assert.Equal(v + 1, m.version);
        rig.leg.localRotation = Quat.AngleAxis(20, Vec3.right);
        rig.leg.localRotation = Quat.AngleAxis(30, Vec3.right);
        Assert.Same(m, rig.skin.DrawMesh);
        Assert.Equal(v + 2, m.version);
        Near(rig.leg.TransformPoint(new Vec3(0, 0, 0.2f) - Knee), m.vertices[1]);
    }

    [Fact]
    public void Baking_in_world_space_finds_the_lowest_vertex_of_the_pose_with_the_models_scale()
    {
        var rig = Rig();
        rig.model.localScale = new Vec3(2, 2, 2);
        rig.model.localPosition = new Vec3(0, 0.25f, 0);
        var baked = new Kickabout.Engine.Mesh();
        rig.skin.BakeMesh(baked, worldSpace: true);
        Assert.Equal(0.25f, baked.vertices.Min(p => p.y), 4);
        // Kick the lower leg up: the toes leave the ground and the shared shin vertex, now at 0.375 m in
        // the model, becomes the lowest, twice that high in the world and lifted by 0.25.
        rig.leg.localRotation = Quat.AngleAxis(-90, Vec3.right);
        rig.skin.BakeMesh(baked, worldSpace: true);
        Assert.Equal(0.25f + 2 * 0.375f, baked.vertices.Min(p => p.y), 4);
        Assert.Equal(0.25f + 2 * 0.7f, baked.vertices[1].y, 4);
    }

    [Fact]
    public void A_cloned_model_skins_with_its_own_bones()
    {
        var rig = Rig();
        var copy = rig.model.Clone();
        var copySkin = copy.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Same(copy.FindDeep("Leg"), copySkin.bones[1]);
        copy.FindDeep("Leg")!.localRotation = Quat.AngleAxis(-90, Vec3.right);
        Near(new Vec3(0, 0, 0.2f), rig.skin.DrawMesh!.vertices[1]);
        Assert.NotEqual(new Vec3(0, 0, 0.2f), copySkin.DrawMesh!.vertices[1]);
        Assert.NotSame(rig.skin.DrawMesh, copySkin.DrawMesh);
    }
}
