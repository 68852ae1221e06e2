/*
 * Checks how an AnimationGraph blends clips into the bones of a small two-bone rig. A test wires
 * clip nodes into a mixer, makes the mixer the output for the rig's animator, sets weights or
 * times, and then calls Evaluate, which writes the pose into the bones' local transforms. Nothing
 * shows on the bones until that call. The last test covers ownership: an animator holds one graph,
 * and replacing it or removing the animator invalidates that graph.
 */
using Kickabout.Engine;
using Xunit;
using static Kickabout.Engine.Tests.Animation.TestRig;

namespace Kickabout.Engine.Tests.Animation;

public class AnimationGraphTests
{
    // "Stand" keeps the hips at rest height; "Lean" moves them 2 m along x and turns them 90 degrees
    // about y, and also bends the leg, which "Stand" does not animate at all.
    static readonly Quat Turn = Quat.AngleAxis(90, Vec3.up);

    /// <summary>
    /// A fresh rig and graph for each test, with Stand on mixer input 0 and Lean on input 1.
    /// </summary>
    sealed class Fixture
    {
        public readonly TwoBone rig = new(new[] { Vec3.zero }, new[] { One(0) });
        public readonly AnimationGraph graph = new("RigAnim");
        public readonly AnimationMixer mixer;
        public readonly ClipNode stand, lean;

        /// <summary>
        /// The turn is a parameter so that a test can pass the same rotation with its signs
        /// flipped.
        /// </summary>
        public Fixture(Quat leanRotation)
        {
            // Two equal position keys hold the hips still while giving the clip a length of one
            // second.
            var standClip = Clip("Stand", true,
                Track("mixamorig:Hips", new[] { 0f, 1f }, new[] { new Vec3(0, 1, 0), new Vec3(0, 1, 0) }, new[] { 0f }, new[] { Quat.identity }));
            var leanClip = Clip("Lean", true,
                Track("mixamorig:Hips", new[] { 0f }, new[] { new Vec3(2, 1, 0) }, new[] { 0f }, new[] { leanRotation }),
                Track("Leg", rotTimes: new[] { 0f }, rot: new[] { Quat.AngleAxis(40, Vec3.right) }));
            mixer = graph.CreateMixer(2);
            stand = graph.CreateClip(standClip);
            lean = graph.CreateClip(leanClip);
            mixer.ConnectInput(0, stand);
            mixer.ConnectInput(1, lean);
            graph.SetOutput("Pose", rig.animator, mixer);
        }
    }

    /// <summary>
    /// Weights 1 and 3 become 0.25 and 0.75, so the hips move 0.75 * 2 = 1.5 and the leg bends 0.75
    /// * 40 = 30, Stand's share being the unbent rest pose. The normalised sum turns the hips about
    /// 68.4 degrees where the arc gives 67.5, hence that row's tolerance of 1. Weights of 4 and 4
    /// must match 0.5 and 0.5.
    /// </summary>
    [Theory]
    // Weights of Stand and Lean, then the expected hips x, hips turn and leg bend in degrees. Uneven
    // rotation blends are normalised sums, not arcs, so they sit within a degree of the arc's angle.
    [InlineData(1f, 0f, 0f, 0f, 0f, 0.05f)]
    [InlineData(0f, 1f, 2f, 90f, 40f, 0.05f)]
    [InlineData(1f, 3f, 1.5f, 67.5f, 30f, 1f)]
    [InlineData(0.5f, 0.5f, 1f, 45f, 20f, 0.05f)]
    [InlineData(4f, 4f, 1f, 45f, 20f, 0.05f)]
    public void Weights_are_normalised_and_an_input_without_a_track_contributes_the_rest_pose(float ws, float wl, float x, float turn, float bend, float tol)
    {
        var f = new Fixture(Turn);
        f.mixer.SetInputWeight(0, ws);
        f.mixer.SetInputWeight(1, wl);
        f.graph.Evaluate();
        Near(new Vec3(x, 1, 0), f.rig.hips.localPosition);
        Near(Quat.AngleAxis(turn, Vec3.up), f.rig.hips.localRotation, tol);
        Near(Quat.AngleAxis(bend, Vec3.right), f.rig.leg.localRotation, tol);
    }

    /// <summary>
    /// A quaternion and its negation are the same rotation, but summing them blindly is not. Here
    /// the identity plus the negated 90 degree turn would come out at -135 degrees instead of 45,
    /// so the blend has to bring the signs into line first.
    /// </summary>
    [Fact]
    public void A_quaternion_stored_with_the_opposite_sign_blends_the_same()
    {
        var f = new Fixture(new Quat(-Turn.x, -Turn.y, -Turn.z, -Turn.w));
        f.mixer.SetInputWeight(0, 1);
        f.mixer.SetInputWeight(1, 1);
        f.graph.Evaluate();
        Near(Quat.AngleAxis(45, Vec3.up), f.rig.hips.localRotation, 0.2f);
    }

    [Fact]
    public void No_weight_puts_every_bound_bone_back_at_rest_and_changes_between_evaluations_do_not_stick()
    {
        var f = new Fixture(Turn);
        // Input 0 is given no weight and must count as zero; an equal share for Stand would halve
        // the 40 degree bend.
        f.mixer.SetInputWeight(1, 1);
        f.graph.Evaluate();
        // The owner shakes the leg after an evaluation; the next evaluation poses it afresh.
        f.rig.leg.localRotation = f.rig.leg.localRotation * Quat.AngleAxis(30, Vec3.up);
        f.graph.Evaluate();
        Near(Quat.AngleAxis(40, Vec3.right), f.rig.leg.localRotation);

        // The weights now sum to zero, so there is nothing to normalise by, and the bones must
        // return to rest instead of keeping the last pose.
        f.mixer.SetInputWeight(1, 0);
        f.graph.Evaluate();
        Near(new Vec3(0, 1, 0), f.rig.hips.localPosition);
        Near(Quat.identity, f.rig.leg.localRotation);
        Near(new Vec3(0, -0.5f, 0), f.rig.leg.localPosition);
    }

    [Fact]
    public void Input_times_are_the_callers_and_looping_clips_wrap()
    {
        var rig = new TwoBone(new[] { Vec3.zero }, new[] { One(0) });
        // The hips move one unit along z in one second, so z reads directly as the time sampled.
        var clip = Clip("Walk", true, Track("mixamorig:Hips", new[] { 0f, 1f }, new[] { new Vec3(0, 1, 0), new Vec3(0, 1, 1) }));
        var graph = new AnimationGraph("g");
        var mixer = graph.CreateMixer(1);
        var play = graph.CreateClip(clip);
        mixer.ConnectInput(0, play);
        mixer.SetInputWeight(0, 1);
        graph.SetOutput("Pose", rig.animator, mixer);
        play.time = 0.25f;
        graph.Evaluate();
        // Evaluated twice on purpose: a graph that advanced time by itself would move the hips
        // past 0.25.
        graph.Evaluate();
        Near(new Vec3(0, 1, 0.25f), rig.hips.localPosition);
        Assert.Equal(0.25f, play.time);
        // Past the end of the one-second loop, 1.75 wraps to 0.75; clamping would leave the hips
        // at z = 1.
        play.time = 1.75f;
        graph.Evaluate();
        Near(new Vec3(0, 1, 0.75f), rig.hips.localPosition);
    }

    [Fact]
    public void A_new_graph_on_the_same_animator_destroys_the_old_one()
    {
        var f = new Fixture(Turn);
        var second = new AnimationGraph("Second");
        // A mixer without inputs is enough, since attaching the output is what displaces the first
        // graph.
        second.SetOutput("Pose", f.rig.animator, second.CreateMixer(0));
        Assert.False(f.graph.IsValid);
        Assert.Same(second, f.rig.animator.Graph);
        f.graph.Evaluate(); // harmless once destroyed
        // Removing the animator must take its current graph with it.
        f.rig.model.RemoveComponent(f.rig.animator);
        Assert.False(second.IsValid);
    }
}
