/*
 * Checks how bone tracks are sampled between, on and outside their keys, and what a clip works out
 * from its tracks: its length, its average velocity and the pose it gives a model. Tracks and
 * clips are built in code with the helpers of TestRig, and results go through Near, which allows a
 * small tolerance. The first tests sample a single track directly; the later ones go through a
 * clip, an Animator or the two-bone rig.
 */
using Kickabout.Engine;
using Xunit;
using static Kickabout.Engine.Tests.Animation.TestRig;

namespace Kickabout.Engine.Tests.Animation;

public class ClipSamplingTests
{
    // Keys at 0.5, 1 and 2 s: before the first and after the last the track holds its end keys.
    static readonly float[] Times = { 0.5f, 1f, 2f };
    static readonly Vec3[] Positions = { new(0, 0, 0), new(2, 0, 0), new(2, 4, 0) };

    /// <summary>
    /// In linear mode 0.75 s is halfway from 0.5 to 1, so x is 1, and 1.999 s is 0.999 of the way
    /// from 1 to 2, so y is 3.996. In step mode the earlier key holds until the next key's time is
    /// reached: 1.9 s still gives (2, 0) and 2 s gives (2, 4).
    /// </summary>
    [Theory]
    [InlineData(-1f, false, 0f, 0f)]
    [InlineData(0.5f, false, 0f, 0f)]
    [InlineData(0.75f, false, 1f, 0f)]
    [InlineData(1.5f, false, 2f, 2f)]
    [InlineData(1.999f, false, 2f, 3.996f)]
    [InlineData(5f, false, 2f, 4f)]
    [InlineData(0.75f, true, 0f, 0f)]
    [InlineData(1.9f, true, 2f, 0f)]
    [InlineData(2f, true, 2f, 4f)]
    public void Positions_interpolate_linearly_or_in_steps_and_hold_at_the_ends(float t, bool step, float x, float y)
    {
        var track = Track("b", Times, Positions);
        track.posStep = step;
        // The fallback lies far from every expected value, so a track that answered it despite
        // having keys would fail.
        Near(new Vec3(x, y, 0), track.SamplePosition(t, new Vec3(9, 9, 9)));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 22.5f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(3f, 90f)]
    public void Rotations_interpolate_along_the_arc(float t, float degrees)
    {
        var track = Track("b", rotTimes: new[] { 0f, 1f }, rot: new[] { Quat.identity, Quat.AngleAxis(90, Vec3.up) });
        var q = track.SampleRotation(t, Quat.identity);
        Near(Quat.AngleAxis(degrees, Vec3.up), q);
        // The dot product of q with itself is its squared length, so this pins the sampled
        // rotation to unit length.
        Assert.Equal(1f, MathF.Sqrt(Quat.Dot(q, q)), 4);
    }

    [Fact]
    public void A_rotation_stored_in_the_other_hemisphere_still_takes_the_short_way()
    {
        var far = Quat.AngleAxis(90, Vec3.up);
        // A quaternion and its negation are the same rotation, but this one has a negative dot
        // product with the identity. Blended without a sign flip it would go the long way round
        // and stand at -135 degrees halfway, not 45.
        var track = Track("b", rotTimes: new[] { 0f, 1f }, rot: new[] { Quat.identity, new Quat(-far.x, -far.y, -far.z, -far.w) });
        Near(Quat.AngleAxis(45, Vec3.up), track.SampleRotation(0.5f, Quat.identity));
    }

    [Fact]
    public void Missing_channels_answer_the_fallback_and_length_covers_every_track()
    {
        var clip = Clip("Mixed", false,
            Track("a", new[] { 0f, 0.8f }, new[] { Vec3.zero, Vec3.one }),
            Track("b", rotTimes: new[] { 0f, 1.25f }, rot: new[] { Quat.identity, Quat.identity }));
        // The longest track here has rotation keys only, so the length has to look at more than
        // position times.
        Assert.Equal(1.25f, clip.length);
        var fallback = new Vec3(3, 2, 1);
        Assert.Equal(fallback, clip.tracks[1].SamplePosition(0.5f, fallback));
        Assert.Equal(Vec3.one, clip.tracks[0].SampleScale(0.5f, Vec3.one));
    }

    [Fact]
    public void Average_velocity_is_the_hips_travel_over_the_length_and_model_space_carries_the_armature()
    {
        // The hips move 3 m along their parent's z in 1.5 s; the parent armature is turned 90 degrees
        // about y and scaled by 0.01, as rigs exported in centimetres are.
        var clip = Clip("Run", true,
            Track("Spine", new[] { 0f, 1.5f }, new[] { Vec3.zero, new Vec3(0, 0, 9) }),
            Track("mixamorig:Hips", new[] { 0f, 1.5f }, new[] { new Vec3(0, 100, 0), new Vec3(0, 100, 300) }));
        // (300 - 0) / 1.5 s is 200 along z, and the constant height of 100 cancels out. The Spine
        // track comes first and would give 6, so the hips must be picked by name, not by position
        // in the list.
        Near(new Vec3(0, 0, 200), clip.averageVelocity);

        var model = new Node("Model");
        var armature = new Node("Armature") { localRotation = Quat.AngleAxis(90, Vec3.up), localScale = new Vec3(0.01f, 0.01f, 0.01f) };
        armature.SetParent(model);
        new Node("mixamorig:Hips").SetParent(armature);
        var animator = model.AddComponent(new Animator());
        // The armature's scale turns 200 into 2, and its quarter turn about y carries z onto x.
        Near(new Vec3(2, 0, 0), animator.AverageVelocity(clip));
    }

    [Fact]
    public void Sampling_a_clip_onto_a_model_sets_only_the_bones_it_animates()
    {
        var rig = new TwoBone(new[] { Vec3.zero }, new[] { One(0) });
        // Moved off its rest position, so a clip that reset the bones it has no track for would be
        // noticed.
        rig.leg.localPosition = new Vec3(0.3f, -0.5f, 0);
        var clip = Clip("Hop", false, Track("mixamorig:Hips", new[] { 0f, 1f }, new[] { new Vec3(0, 1, 0), new Vec3(0, 2, 0) }));
        clip.SampleAnimation(rig.model, 0.5f);
        Near(new Vec3(0, 1.5f, 0), rig.hips.localPosition);
        Near(new Vec3(0.3f, -0.5f, 0), rig.leg.localPosition);
        // 7 s is past the end of a clip that does not loop, so the last key holds.
        clip.SampleAnimation(rig.model, 7f);
        Near(new Vec3(0, 2, 0), rig.hips.localPosition);
    }
}
