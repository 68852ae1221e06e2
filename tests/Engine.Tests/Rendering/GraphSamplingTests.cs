using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Rendering;

/// <summary>
/// The animation graph finds each clip's keys once per table of key times and reuses each rotation
/// pair's set-up; the pose must stay exactly what sampling every track on its own gives, also when a
/// track's keys are replaced after the graph was bound. (Kept with the renderer's tests: it is the
/// per-frame cost of every drawn character.)
/// </summary>
public class GraphSamplingTests
{
    static readonly string[] Bones = { "A", "B", "C", "D" };

    /// <summary>A chain of four bones, and a clip keying all of them at 30 keys a second.</summary>
    static (Node model, Animator animator, AnimationClip clip) Rig(bool sharedTimes, int seed)
    {
        var model = new Node("Model");
        var parent = model;
        foreach (var name in Bones)
        {
            var b = new Node(name) { localPosition = new Vec3(0, 0.3f, 0) };
            b.SetParent(parent);
            parent = b;
        }
        var animator = model.AddComponent(new Animator());
        var rng = new Rng(seed);
        var clip = new AnimationClip("Clip") { isLooping = true };
        const int keys = 31;
        var shared = new float[keys];
        for (int k = 0; k < keys; k++) shared[k] = k / 30f;
        foreach (var name in Bones)
        {
            var tr = new BoneTrack(name);
            tr.rotTimes = sharedTimes ? shared : (float[])shared.Clone();
            tr.posTimes = sharedTimes ? shared : (float[])shared.Clone();
            tr.rotKeys = new Quat[keys];
            tr.posKeys = new Vec3[keys];
            var axis = new Vec3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            for (int k = 0; k < keys; k++)
            {
                // Big turns between keys (slerp proper) and tiny ones (the straight blend near identity).
                float deg = k % 2 == 0 ? rng.Range(-170f, 170f) : rng.Range(-0.5f, 0.5f);
                tr.rotKeys[k] = Quat.AngleAxis(deg, axis);
                if (k % 5 == 0) tr.rotKeys[k] = new Quat(-tr.rotKeys[k].x, -tr.rotKeys[k].y, -tr.rotKeys[k].z, -tr.rotKeys[k].w);
                tr.posKeys[k] = new Vec3(rng.Range(-1f, 1f), rng.Range(0f, 1f), rng.Range(-1f, 1f));
            }
            clip.tracks.Add(tr);
        }
        clip.RecalculateLength();
        return (model, animator, clip);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_single_clip_poses_every_bone_as_its_track_samples(bool sharedTimes, bool replaceKeysAfterBinding)
    {
        var (model, animator, clip) = Rig(sharedTimes, sharedTimes ? 3 : 4);
        var graph = new AnimationGraph("g");
        var mixer = graph.CreateMixer(1);
        var play = graph.CreateClip(clip);
        mixer.ConnectInput(0, play);
        mixer.SetInputWeight(0, 1);
        graph.SetOutput("Pose", animator, mixer);
        if (replaceKeysAfterBinding)
        {
            // New arrays of a different length: a table found at bind time no longer fits.
            var tr = clip.tracks[2];
            tr.rotTimes = new[] { 0f, 0.5f, 1f };
            tr.rotKeys = new[] { Quat.identity, Quat.AngleAxis(120, Vec3.up), Quat.AngleAxis(-60, Vec3.right) };
            tr.posTimes = new[] { 0f, 1f };
            tr.posKeys = new[] { Vec3.zero, new Vec3(1, 2, 3) };
        }
        for (float t = 0; t < 1.2f; t += 0.0137f)
        {
            play.time = t;
            graph.Evaluate();
            float st = t % clip.length;
            for (int b = 0; b < Bones.Length; b++)
            {
                var tr = clip.tracks[b];
                var bone = model.FindDeep(Bones[b])!;
                var q = tr.SampleRotation(st, Quat.identity);
                var p = tr.SamplePosition(st, Vec3.zero);
                Assert.True((bone.localPosition - p).magnitude < 1e-6f, $"bone {b} at {t}: {bone.localPosition} vs {p}");
                // One input: its rotation normalised, which may differ from the key blend in the last bit.
                Assert.True(MathF.Abs(MathF.Abs(Quat.Dot(bone.localRotation, q)) - 1) < 1e-6f, $"bone {b} at {t}: {bone.localRotation} vs {q}");
            }
        }
    }
}
