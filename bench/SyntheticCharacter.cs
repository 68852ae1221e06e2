/*
 * Builds a rig, a skinned body and a set of procedural clips from code alone, then poses and skins
 * them on demand. MakeClips and the constructor both walk the static Skeleton table, so track
 * names match node names and bone indices match the table's order. The constructor must finish the
 * rest pose, weights and bind poses before anything is evaluated, because the bind matrices are
 * taken from the bones as they stand. After that, Frame sets clip times and mixer weights,
 * evaluates the graph and hands back the posed mesh.
 */
using System.Numerics;
using Kickabout.Engine;

namespace Kickabout.Bench;

/// <summary>
/// A character shaped like the rigged cast for timing: a humanoid skeleton of about 40 bones, a
/// skinned mesh of 3,000 vertices with two to four influences each, and 18 clips that key every bone
/// at 30 keys a second. Built from a fixed seed so every run times the same work.
/// </summary>
public sealed class SyntheticCharacter
{
    public const int VertexCount = 3000;
    public const int ClipCount = 18;

    public readonly Node root = new("Character");
    public readonly Node model;
    public readonly List<Node> bones = new();
    public readonly SkinnedMeshRenderer skin;
    public readonly AnimationGraph graph;
    public readonly AnimationMixer mixer;
    /// <summary>
    /// One node per clip, with the same index as the clip in the list and as its mixer input.
    /// CharacterPoseBench.PoseOnly writes the times here directly and leaves the weights as the
    /// last Frame call set them.
    /// </summary>
    public readonly ClipNode[] plays;

    /// <summary>
    /// A parent must be listed before its children, since the constructor looks it up by name while
    /// walking the table and would throw on one not yet added. The count is 7 bones on the centre
    /// line plus 16 a side, so 39.
    /// </summary>
    static readonly (string name, string parent, Vec3 offset)[] Skeleton = BuildSkeleton();

    static (string, string, Vec3)[] BuildSkeleton()
    {
        var s = new List<(string, string, Vec3)>
        {
            ("mixamorig:Hips", "", new Vec3(0, 1, 0)),
            ("mixamorig:Spine", "mixamorig:Hips", new Vec3(0, 0.1f, 0)),
            ("mixamorig:Spine1", "mixamorig:Spine", new Vec3(0, 0.12f, 0)),
            ("mixamorig:Spine2", "mixamorig:Spine1", new Vec3(0, 0.12f, 0)),
            ("mixamorig:Neck", "mixamorig:Spine2", new Vec3(0, 0.15f, 0)),
            ("mixamorig:Head", "mixamorig:Neck", new Vec3(0, 0.1f, 0)),
            ("mixamorig:HeadTop_End", "mixamorig:Head", new Vec3(0, 0.2f, 0)),
        };
        // The sign of x mirrors the limbs: the same offsets serve both sides, with the left at
        // positive x.
        foreach (var (side, x) in new[] { ("Left", 1f), ("Right", -1f) })
        {
            s.Add(("mixamorig:" + side + "Shoulder", "mixamorig:Spine2", new Vec3(0.06f * x, 0.12f, 0)));
            s.Add(("mixamorig:" + side + "Arm", "mixamorig:" + side + "Shoulder", new Vec3(0.12f * x, 0, 0)));
            s.Add(("mixamorig:" + side + "ForeArm", "mixamorig:" + side + "Arm", new Vec3(0.26f * x, 0, 0)));
            s.Add(("mixamorig:" + side + "Hand", "mixamorig:" + side + "ForeArm", new Vec3(0.25f * x, 0, 0)));
            for (int f = 0; f < 4; f++)
            {
                var finger = "mixamorig:" + side + "Finger" + f;
                // Subtracting 1.5 centres the four fingers on the hand, at z offsets of -0.03,
                // -0.01, 0.01 and 0.03.
                s.Add((finger + "1", "mixamorig:" + side + "Hand", new Vec3(0.08f * x, 0, (f - 1.5f) * 0.02f)));
                s.Add((finger + "2", finger + "1", new Vec3(0.03f * x, 0, 0)));
            }
            s.Add(("mixamorig:" + side + "UpLeg", "mixamorig:Hips", new Vec3(0.09f * x, -0.05f, 0)));
            s.Add(("mixamorig:" + side + "Leg", "mixamorig:" + side + "UpLeg", new Vec3(0, -0.42f, 0)));
            s.Add(("mixamorig:" + side + "Foot", "mixamorig:" + side + "Leg", new Vec3(0, -0.42f, 0)));
            s.Add(("mixamorig:" + side + "ToeBase", "mixamorig:" + side + "Foot", new Vec3(0, -0.08f, 0.12f)));
        }
        return s.ToArray();
    }

    public static int BoneCount => Skeleton.Length;

    /// <summary>
    /// The random draws are made in a fixed order, bone by bone within clip by clip. Adding a draw
    /// or reordering the skeleton therefore changes all the motion that follows it, and timings are
    /// no longer of the same work.
    /// </summary>
    public static List<AnimationClip> MakeClips(int seed = 7)
    {
        var rng = new Rng(seed);
        var clips = new List<AnimationClip>();
        for (int c = 0; c < ClipCount; c++)
        {
            // Clips 0, 3, 6 and so on do not loop. Of the three that Frame gives weight, 0 and 9
            // are non-looping and 5 loops, so the blend takes in both kinds.
            var clip = new AnimationClip("Clip" + c) { isLooping = c % 3 != 0 };
            float len = 0.8f + 0.1f * (c % 7);
            // The extra key closes the clip at its end: 0.8 seconds at 30 keys a second is 24
            // intervals, so 25 keys.
            int keys = (int)MathF.Ceiling(len * 30) + 1;
            foreach (var (name, _, offset) in Skeleton)
            {
                var t = new BoneTrack(name) { rotTimes = new float[keys], rotKeys = new Quat[keys] };
                var axis = new Vec3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
                float amp = rng.Range(5f, 40f), phase = rng.Range(0f, 6.28f);
                for (int k = 0; k < keys; k++)
                {
                    // Rounding the key count up can put the last key past the end, so its time is
                    // capped at the clip's length.
                    float time = MathF.Min(k / 30f, len);
                    t.rotTimes[k] = time;
                    // The angle swings through about one full sine cycle over the clip (6.28 is
                    // nearly two pi), so the last key comes back close to the first pose.
                    t.rotKeys[k] = Quat.AngleAxis(amp * MathF.Sin(phase + time * 6.28f / len), axis);
                }
                if (name == "mixamorig:Hips")
                {
                    // The hips alone get position keys, on the same times as the rotation keys: a
                    // small bob in y and a steady 2 units a second along z. The array is cloned so
                    // the two tracks don't share one.
                    t.posTimes = (float[])t.rotTimes.Clone();
                    t.posKeys = new Vec3[keys];
                    for (int k = 0; k < keys; k++)
                        t.posKeys[k] = offset + new Vec3(0, 0.03f * MathF.Sin(k * 0.4f), t.posTimes[k] * 2f);
                }
                clip.tracks.Add(t);
            }
            // Called once the tracks are in, as the length is worked out from them.
            clip.RecalculateLength();
            clips.Add(clip);
        }
        return clips;
    }

    public SyntheticCharacter(List<AnimationClip> clips, int seed = 11)
    {
        model = new Node("Model");
        model.SetParent(root);
        var byName = new Dictionary<string, Node>();
        foreach (var (name, parent, offset) in Skeleton)
        {
            var b = new Node(name) { localPosition = offset };
            // An empty parent name marks the root bone, which hangs from the model node.
            b.SetParent(parent.Length == 0 ? model : byName[parent]);
            byName[name] = b;
            bones.Add(b);
        }
        var body = new Node("Body");
        body.SetParent(model);

        var rng = new Rng(seed);
        var verts = new Vec3[VertexCount];
        var normals = new Vec3[VertexCount];
        var weights = new BoneWeights4[VertexCount];
        var parentIndex = new int[bones.Count];
        // Maps a bone to its parent's index. The hips' parent is the model node, which is not in
        // the list, so IndexOf gives -1 and the hips stand as their own parent; the weights below
        // thus never get a negative index from here.
        for (int i = 0; i < bones.Count; i++) parentIndex[i] = bones[i].Parent is { } p && bones.IndexOf(p) is var pi && pi >= 0 ? pi : i;
        for (int v = 0; v < VertexCount; v++)
        {
            int b = rng.Range(0, bones.Count);
            verts[v] = bones[b].position + new Vec3(rng.Range(-0.06f, 0.06f), rng.Range(-0.06f, 0.06f), rng.Range(-0.06f, 0.06f));
            normals[v] = new Vec3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f)).normalized;
            // Gives 2, 3, 4, 2, 3, 4 and so on, a third of the vertices each. The weights are
            // rewritten at each step so that they still sum to 1: 0.55 + 0.45, then 0.5 + 0.3 +
            // 0.2, then 0.4 + 0.3 + 0.2 + 0.1.
            int influences = 2 + v % 3;
            var w = new BoneWeights4 { b0 = b, w0 = 0.55f, b1 = parentIndex[b], w1 = 0.45f };
            if (influences >= 3) { w.w0 = 0.5f; w.w1 = 0.3f; w.b2 = parentIndex[parentIndex[b]]; w.w2 = 0.2f; }
            if (influences >= 4) { w.w0 = 0.4f; w.w1 = 0.3f; w.w2 = 0.2f; w.b3 = rng.Range(0, bones.Count); w.w3 = 0.1f; }
            weights[v] = w;
        }
        // Two triangles for every three vertices: 6,000 random indices, or 2,000 triangles. They
        // make no sensible surface, which doesn't matter for timing the skinning.
        var tris = new int[(VertexCount / 3) * 3 * 2];
        for (int i = 0; i < tris.Length; i++) tris[i] = rng.Range(0, VertexCount);
        var bind = new Matrix4x4[bones.Count];
        // The inverse of the rest-pose matrix takes a vertex into its bone's space. It has to be
        // read before the graph moves the bones, and in the order of the bones array given to the
        // renderer.
        for (int i = 0; i < bones.Count; i++) Matrix4x4.Invert(bones[i].localToWorld, out bind[i]);
        var mesh = new Mesh
        {
            name = "Body", vertices = verts, normals = normals, uv = new Vec2[VertexCount],
            submeshes = new[] { tris }, boneWeights = weights, bindPoses = bind,
        };
        skin = body.AddComponent(new SkinnedMeshRenderer(mesh, bones.ToArray(), new Material("Body")));
        var animator = model.AddComponent(new Animator());

        graph = new AnimationGraph("CharacterAnim");
        mixer = graph.CreateMixer(clips.Count);
        plays = new ClipNode[clips.Count];
        for (int i = 0; i < clips.Count; i++)
        {
            plays[i] = graph.CreateClip(clips[i]);
            mixer.ConnectInput(i, plays[i]);
        }
        graph.SetOutput("Pose", animator, mixer);
    }

    /// <summary>
    /// One frame as a running character has it: three clips weighted (idle, walk and run of a
    /// locomotion blend), every clip's time moved on, one evaluation and one skin.
    /// </summary>
    public Mesh Frame(float t)
    {
        for (int i = 0; i < plays.Length; i++)
        {
            plays[i].time = t + i * 0.01f;
            // The weights stay in the mixer between calls, so they are cleared before the three in
            // use are set. Inputs 0, 5 and 9 sum to 1, and need at least ten clips to have been
            // passed to the constructor.
            mixer.SetInputWeight(i, 0);
        }
        mixer.SetInputWeight(0, 0.2f);
        mixer.SetInputWeight(5, 0.5f);
        mixer.SetInputWeight(9, 0.3f);
        // The pose has to be evaluated before DrawMesh is read, or the mesh would not show this
        // frame's times.
        graph.Evaluate();
        return skin.DrawMesh!;
    }
}
