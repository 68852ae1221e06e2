using Kickabout.Engine;
using Xunit;
using static Kickabout.Game.Tests.Characters.CharacterRig;

namespace Kickabout.Game.Tests.Characters;

/// <summary>
/// A travelling clip played as consecutive slices (a slide, then getting up from it): the owner moves
/// the node by each slice's own travel, so the body must stay on the node across the hand-over.
/// </summary>
public class RunnerSliceTests
{
    // Slices of a 1 s clip whose hips travel 2 m; the second starts where the first ended.
    [Theory]
    [InlineData(0f, 0.6f, 0.6f, 1f)]
    [InlineData(0f, 0.3f, 0.3f, 0.9f)]
    [InlineData(0.2f, 0.5f, 0.5f, 1f)]
    public void A_slice_that_starts_mid_clip_keeps_the_body_on_the_node(float from1, float to1, float from2, float to2)
    {
        Log.ToConsole = false;
        var rig = new CharacterRig();
        rig.runner.Bind(new List<AnimationClip> { Still("Idle"), Travelling("Slide", 2f) });
        var r = rig.runner;
        var rest = rig.HipsLocal;
        const float dt = 1f / 60f;

        r.PlaySlice("Slide", from1, to1, to1 - from1, 1, 1);
        for (int i = 0; i < 60 && !r.SliceDone; i++) r.AdvancePose(dt);
        Assert.True((rig.HipsLocal - rest).magnitude < 1e-3f, "first slice: hips at " + rig.HipsLocal);

        r.Stop();
        r.PlaySlice("Slide", from2, to2, to2 - from2, 1, 1);
        r.AdvancePose(dt);
        Assert.True((rig.HipsLocal - rest).magnitude < 1e-3f, "second slice, first frame: hips jumped to " + rig.HipsLocal);
        for (int i = 0; i < 60 && !r.SliceDone; i++) r.AdvancePose(dt);
        Assert.True((rig.HipsLocal - rest).magnitude < 1e-3f, "second slice, last frame: hips at " + rig.HipsLocal);
    }
}
