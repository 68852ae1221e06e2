/*
 * Reads generated character files back with SharpGLTF and checks skeletons, clips, skin weights,
 * heights and materials against what the game plays and measures. GeneratedCharacters runs the
 * generator once into a temporary folder, and xUnit passes that one instance to each
 * CharacterFilesTests object. Tests ask it for files by resource path, such as
 * Mixamo/Oswin/Oswin_Idle, and share the parsed models it caches, so a test must not change a
 * model. Values go through Game or Origin where left and right matter, because the files are
 * mirrored in x.
 */
using System.Globalization;
using System.Numerics;
using Kickabout.Content.Characters;
using SharpGLTF.Schema2;
using Xunit;

namespace Kickabout.Content.Tests.Characters;

/// <summary>Generates the characters once into a temporary folder; the tests read the files back as the game would.</summary>
public sealed class GeneratedCharacters : IDisposable
{
    /// <summary>
    /// The GUID gives each run a folder of its own, so leftovers or a parallel run cannot mix in.
    /// Field initialisers run before the constructor body, so the path is ready when Generate takes
    /// it.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "kickabout-chars-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Keyed by resource path without the .glb extension; also serves as its own lock object.
    /// </summary>
    private readonly Dictionary<string, ModelRoot> models = new();

    /// <summary>
    /// If generation throws, xUnit cannot build the fixture and the tests of the class fail with
    /// that exception.
    /// </summary>
    public GeneratedCharacters() => CharacterContent.Generate(Root);

    /// <summary>
    /// The extension must be part of the resource here, as in Characters/heights.txt; Model adds
    /// .glb itself.
    /// </summary>
    public string PathOf(string resource) => Path.Combine(Root, resource.Replace('/', Path.DirectorySeparatorChar));

    public ModelRoot Model(string resource)
    {
        // Held across the load as well, so two callers asking for the same file get one ModelRoot
        // and the dictionary is not changed by two threads at once.
        lock (models)
        {
            // The entry is stored after Load returns, so a file that fails to load leaves nothing
            // in the cache.
            if (!models.TryGetValue(resource, out var m))
                models[resource] = m = ModelRoot.Load(PathOf(resource + ".glb"));
            return m;
        }
    }

    /// <summary>Every .glb of a character's folder, by resource path.</summary>
    public IEnumerable<string> ClipFiles(string name) =>
        Directory.GetFiles(PathOf("Mixamo/" + name), "*.glb").Order(StringComparer.Ordinal)
            .Select(f => "Mixamo/" + name + "/" + Path.GetFileNameWithoutExtension(f));

    /// <summary>
    /// Matches the animation's name inside the files, not the file name, and the first match in
    /// ordinal file order wins. The model is returned too because channels must be looked up with
    /// nodes of the same ModelRoot.
    /// </summary>
    public (ModelRoot model, Animation anim) Clip(string name, string clip)
    {
        foreach (var file in ClipFiles(name))
        {
            var m = Model(file);
            var a = m.LogicalAnimations.FirstOrDefault(x => x.Name == clip);
            if (a != null) return (m, a);
        }
        // Fails here with the character and clip named, so callers need no null check.
        throw new Xunit.Sdk.XunitException($"{name} has no clip {clip}");
    }

    public void Dispose()
    {
        // A file still in use must not turn a finished run into a failure; exceptions other than
        // IOException still come through.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public class CharacterFilesTests : IClassFixture<GeneratedCharacters>
{
    /// <summary>
    /// xUnit makes a new test object for each case, but this fixture is the same one throughout.
    /// </summary>
    private readonly GeneratedCharacters gen;
    public CharacterFilesTests(GeneratedCharacters gen) { this.gen = gen; }

    // The game's frame is the file's mirrored in x.
    private static Vector3 Game(Vector3 v) => new(-v.X, v.Y, v.Z);
    /// <summary>
    /// The translation of a world matrix is the node's world position, here turned into the game's
    /// frame.
    /// </summary>
    private static Vector3 Origin(Matrix4x4 m) => Game(m.Translation);

    private static Node Find(ModelRoot m, string name) =>
        m.LogicalNodes.FirstOrDefault(n => n.Name == name) ?? throw new Xunit.Sdk.XunitException("missing node " + name);

    /// <summary>
    /// One row is one test case: the name is both folder and file prefix, the array the clips that
    /// must exist. Further clips in the folder are accepted.
    /// </summary>
    public static TheoryData<string, string[]> NeededClips => new()
    {
        { "Oswin", ["Idle", "Run", "Kick", "Celebrate", "Windup", "Slide", "Knocked", "Sad"] },
        { "Vashko", ["Idle", "NinjaRun", "Ready", "Windup", "Slide", "Knocked", "Sad", "Celebrate", "Kick"] },
        { "Quillo", ["Idle", "Run", "Ready", "Windup", "Slide", "Knocked", "Sad", "Celebrate", "Kick"] },
        { "Dravik", ["Idle", "Run", "Windup", "Slide", "Knocked", "Sad", "Celebrate", "Kick", "Beamstance"] },
        { "Pellam", ["Idle", "Run", "Whistle", "Celebrate", "Kick", "Windup", "Slide", "Knocked", "Sad"] },
        { "Marlow", ["Ready", "DiveL", "DiveR", "Knocked", "Sad", "PalmWall"] },
        { "Tolvan", ["Idle", "Beamstance", "Knocked", "Sad"] },
        { "Selwyn", ["Idle", "Run", "Cast"] },
    };

    [Theory]
    [MemberData(nameof(NeededClips))]
    public void Each_character_has_its_model_and_every_clip_it_plays(string name, string[] clips)
    {
        // The Idle file doubles as the model file, so it must hold a node with both a mesh and a
        // skin.
        var model = gen.Model($"Mixamo/{name}/{name}_Idle");
        Assert.Contains(model.LogicalNodes, n => n.Skin != null && n.Mesh != null);
        var found = gen.ClipFiles(name).SelectMany(f => gen.Model(f).LogicalAnimations.Select(a => a.Name)).ToHashSet();
        // The naming check after this takes the last part of the resource path: Mixamo/Oswin/Kick
        // must hold a single animation called Kick. Names ending in _Idle are exempt, as the model
        // file carries the character's name in front.
        foreach (var clip in clips) Assert.Contains(clip, found);
        // Clip files are named after their clip and hold just that one.
        foreach (var file in gen.ClipFiles(name).Where(f => !f.EndsWith("_Idle", StringComparison.Ordinal)))
            Assert.Equal(Path.GetFileName(file), gen.Model(file).LogicalAnimations.Single().Name);
    }

    /// <summary>
    /// Hips must stay first: the skeleton test skips the first entry because it looks for the rest
    /// below the hips.
    /// </summary>
    private static readonly string[] Bones =
    [
        "Hips", "Spine", "Spine1", "Spine2", "Neck", "Head", "HeadTop_End",
        "LeftShoulder", "LeftArm", "LeftForeArm", "LeftHand", "RightShoulder", "RightArm", "RightForeArm", "RightHand",
        "LeftUpLeg", "LeftLeg", "LeftFoot", "LeftToeBase", "LeftToe_End", "RightUpLeg", "RightLeg", "RightFoot", "RightToeBase", "RightToe_End",
    ];

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_file_carries_the_namespaced_skeleton_under_the_armature(string name)
    {
        foreach (var file in gen.ClipFiles(name))
        {
            var m = gen.Model(file);
            // Single also fails the test when the scene has a second root beside the armature.
            var root = m.DefaultScene.VisualChildren.Single();
            Assert.Equal("Armature", root.Name);
            // Searched by suffix first, so a wrong namespace fails on the next line with the
            // actual name shown, while a missing or second hips node fails here.
            var hips = Assert.Single(root.VisualChildren, n => n.Name.EndsWith(":Hips", StringComparison.Ordinal));
            Assert.Equal("mixamorig:Hips", hips.Name);
            // A set of names at any depth: this proves that each bone hangs somewhere under the
            // hips, not which parent it has.
            var under = Descendants(hips).Select(n => n.Name).ToHashSet();
            foreach (var bone in Bones.Skip(1)) Assert.Contains("mixamorig:" + bone, under);
            // The lower bound is the Armature plus the 25 names in Bones; the upper one leaves
            // room for 16 more nodes, the body among them.
            Assert.InRange(m.LogicalNodes.Count, 26, 42);
        }
        // Only one node may carry a mesh. It sits beside the bones under the armature, not below a
        // bone, while its skin names the hips as skeleton root.
        var body = gen.Model($"Mixamo/{name}/{name}_Idle").LogicalNodes.Single(n => n.Mesh != null);
        Assert.Equal("Armature", body.VisualParent.Name);
        Assert.Equal("mixamorig:Hips", body.Skin.Skeleton.Name);
    }

    /// <summary>
    /// Depth first, each child ahead of its own descendants; the starting node is not included.
    /// </summary>
    private static IEnumerable<Node> Descendants(Node n) => n.VisualChildren.SelectMany(c => Descendants(c).Prepend(c));

    /// <summary>
    /// Built from the roster, so a character added there is covered by the theories that use this
    /// list.
    /// </summary>
    public static TheoryData<string> Names => new(Roster.Names);

    [Theory]
    [InlineData("DiveR", 1)]
    [InlineData("DiveL", -1)]
    public void Keeper_dives_carry_the_hips_more_than_a_metre_to_their_own_side(string clip, int side)
    {
        var (m, anim) = gen.Clip("Marlow", clip);
        // Reads the stored keys, not interpolated samples; between linear keys x cannot go beyond
        // its neighbours, so the peak lies on a key.
        var keys = anim.FindTranslationChannel(Find(m, "mixamorig:Hips")).GetTranslationSampler().GetLinearKeys().ToList();
        float x0 = Game(keys[0].Item2).X;
        // Measured from the first key and multiplied by side, so both directions give a positive
        // peak: for DiveL, going from x = 0 to -1.2 counts as 1.2. The largest value counts, so
        // moving back afterwards does no harm.
        float peak = keys.Max(k => side * (Game(k.Item2).X - x0));
        Assert.True(peak > 1f, $"{clip} travels {peak:F2} m to side {side}");
        Assert.InRange(anim.Duration, 1.45f, 3.5f);
    }

    [Theory]
    [InlineData("Oswin")]
    [InlineData("Vashko")]
    [InlineData("Quillo")]
    [InlineData("Dravik")]
    [InlineData("Pellam")]
    public void Slide_travels_forward_in_its_first_six_tenths_and_fits_both_slices(string name)
    {
        var (m, anim) = gen.Clip(name, "Slide");
        // The curve sampler interpolates between keys, which is needed because 60% of the length
        // may fall between two of them.
        var sampler = anim.FindTranslationChannel(Find(m, "mixamorig:Hips")).GetTranslationSampler().CreateCurveSampler(false);
        float len = anim.Duration;
        var start = Game(sampler.GetPoint(0));
        var mid = Game(sampler.GetPoint(0.6f * len));
        // Forward is +z, which the mirroring in Game leaves alone.
        Assert.True(mid.Z - start.Z >= 0.5f, $"slide travels {mid.Z - start.Z:F2} m");
        Assert.True(mid.Y < start.Y - 0.5f, $"hips only drop {start.Y - mid.Y:F2} m into the slide");
        // 0..0.6 plays over 0.75 s at rate 0.85..1.9, 0.6..1 over 0.85 s at rate 0.9..1.5.
        Assert.InRange(0.6f * len / 0.75f, 0.85f, 1.9f);
        // With the check above this bounds the clip length from both sides: the first slice allows
        // 1.0625 to 2.375 s, the second 1.9125 to 3.1875 s, so only 1.9125 to 2.375 s passes both.
        // A 2 s clip gives rates of 1.6 and about 0.94.
        Assert.InRange(0.4f * len / 0.85f, 0.9f, 1.5f);
    }

    [Theory]
    [InlineData("Windup", 0.144f, 0.48f)]
    [InlineData("Sad", 0.9f, 2.4f)]
    [InlineData("PalmWall", 0.42f, 1.4f)]
    [InlineData("Cast", 1.46f, 3.1f)]
    public void One_shot_clips_fit_the_slices_the_game_plays(string clip, float min, float max)
    {
        foreach (var name in Roster.Names)
        {
            // Null when this character lacks the clip, which is no failure here; the NeededClips
            // theory decides who must have it.
            var found = gen.ClipFiles(name).SelectMany(f => gen.Model(f).LogicalAnimations).FirstOrDefault(a => a.Name == clip);
            if (found != null) Assert.InRange(found.Duration, min, max);
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Looping_clips_are_flagged_and_end_where_they_start(string name)
    {
        foreach (var file in gen.ClipFiles(name))
            foreach (var anim in gen.Model(file).LogicalAnimations)
            {
                // Missing extras or a missing loop entry give null, which compares as false, so an
                // unmarked clip counts as not looping.
                bool loop = anim.Extras?["loop"]?.GetValue<bool>() == true;
                // Works both ways: a Run without the flag fails, and so does a Kick that has it. A
                // new looping clip needs its name added here.
                Assert.Equal(anim.Name is "Idle" or "Run" or "NinjaRun" or "Walk" or "Ready", loop);
                if (!loop) continue;
                foreach (var ch in anim.Channels)
                {
                    // A channel drives one property, so the sampler for any other kind is null and
                    // that check is skipped.
                    var r = ch.GetRotationSampler();
                    if (r != null)
                    {
                        var k = r.GetLinearKeys().ToList();
                        // q and -q are the same rotation, hence the absolute value. The limit
                        // allows about half a degree between first and last key.
                        Assert.True(MathF.Abs(Quaternion.Dot(k[0].Item2, k[^1].Item2)) > 0.99999f, $"{name} {anim.Name} {ch.TargetNode.Name} pops at the loop");
                    }
                    var t = ch.GetTranslationSampler();
                    if (t != null)
                    {
                        var k = t.GetLinearKeys().ToList();
                        Assert.True(Vector3.Distance(k[0].Item2, k[^1].Item2) < 1e-5f, $"{name} {anim.Name} hips pop at the loop");
                    }
                }
            }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Idle_first_frame_stands_on_the_grass(string name)
    {
        var model = gen.Model($"Mixamo/{name}/{name}_Idle");
        var anim = model.LogicalAnimations[0];
        // Measured on the skinned mesh at time 0, since the pose decides where the soles are; only
        // the lowest point matters, and it may be 1 cm off y = 0.
        var (lowest, _) = SkinnedHeightRange(model, anim, 0f);
        Assert.InRange(lowest, -0.01f, 0.01f);
        // The mesh as modelled stands as tall as its heights line, so the game's rescale is a no-op.
        var bind = model.LogicalNodes.Single(n => n.Skin != null).Mesh.Primitives
            .SelectMany(p => p.GetVertexAccessor("POSITION").AsVector3Array()).ToList();
        // Uses the raw vertex positions, with no skinning or pose, and compares them with
        // heights.txt to two decimals.
        Assert.Equal(ReadHeights()[name], bind.Max(v => v.Y) - bind.Min(v => v.Y), 2);
    }

    /// <summary>Skins the mesh on the CPU from the file alone, the way any loader would.</summary>
    private static (float low, float high) SkinnedHeightRange(ModelRoot model, Animation anim, float time)
    {
        var node = model.LogicalNodes.Single(n => n.Skin != null);
        var skin = node.Skin;
        // Indexed by position in the skin's joint list, which is what JOINTS_0 refers to, not by
        // node index.
        var joints = new Matrix4x4[skin.JointsCount];
        for (int i = 0; i < joints.Length; i++)
        {
            var (j, ibm) = skin.GetJoint(i);
            // Vectors are rows here, so the left factor applies first: the inverse bind matrix
            // takes a vertex into the joint's space, then the animated world matrix places it. The
            // mesh node's own transform is left out, as glTF prescribes for skinned meshes.
            joints[i] = ibm * j.GetWorldMatrix(anim, time);
        }
        // Start at the opposite extremes so that the first vertex replaces both.
        float low = float.MaxValue, high = float.MinValue;
        foreach (var prim in node.Mesh.Primitives)
        {
            var pos = prim.GetVertexAccessor("POSITION").AsVector3Array();
            var jn = prim.GetVertexAccessor("JOINTS_0").AsVector4Array();
            var wt = prim.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
            for (int v = 0; v < pos.Count; v++)
            {
                // The skinned position is the weighted sum over four joints. Unused slots add
                // nothing, but their joint number must still be a valid index into joints.
                var p = Vector3.Zero;
                var j = jn[v];
                var w = wt[v];
                p += w.X * Vector3.Transform(pos[v], joints[(int)j.X]);
                p += w.Y * Vector3.Transform(pos[v], joints[(int)j.Y]);
                p += w.Z * Vector3.Transform(pos[v], joints[(int)j.Z]);
                p += w.W * Vector3.Transform(pos[v], joints[(int)j.W]);
                low = MathF.Min(low, p.Y);
                high = MathF.Max(high, p.Y);
            }
        }
        return (low, high);
    }

    [Theory]
    [InlineData("Oswin", "Run")]
    [InlineData("Vashko", "NinjaRun")]
    [InlineData("Quillo", "Run")]
    [InlineData("Dravik", "Run")]
    [InlineData("Pellam", "Run")]
    [InlineData("Selwyn", "Run")]
    public void Run_stride_speed_from_planted_toes_is_a_running_pace(string name, string clip)
    {
        // As the game measures it: toes sampled at 60 Hz, planted while both samples are within
        // 3 cm of the lowest toe height, speed of the planted toe over the ground, median.
        var (m, anim) = gen.Clip(name, clip);
        var toes = new[] { Find(m, "mixamorig:LeftToeBase"), Find(m, "mixamorig:RightToeBase") };
        float len = anim.Duration;
        // At least eight steps, however short the clip: 0.71 s gives 43 steps of about 16.5 ms,
        // 0.1 s gives 8 instead of 6.
        int count = Math.Max(8, (int)MathF.Ceiling(len * 60));
        float step = len / count;
        // One sample more than there are steps, so both the start and the end of the clip are
        // included.
        var p = new Vector3[2, count + 1];
        float low = float.MaxValue;
        for (int i = 0; i <= count; i++)
            for (int t = 0; t < 2; t++)
            {
                p[t, i] = Origin(toes[t].GetWorldMatrix(anim, step * i));
                // One lowest height is shared by both toes, so the planted test has to wait for a
                // second pass when all samples are in.
                low = MathF.Min(low, p[t, i].Y);
            }
        var speeds = new List<float>();
        for (int t = 0; t < 2; t++)
            for (int i = 0; i < count; i++)
                if (p[t, i].Y < low + 0.03f && p[t, i + 1].Y < low + 0.03f)
                {
                    // Height is dropped, leaving speed along the ground: 0.1 m in a step of 1/60 s
                    // is 6 m/s.
                    var d = p[t, i + 1] - p[t, i];
                    speeds.Add(new Vector2(d.X, d.Z).Length() / step);
                }
        // Without a planted step there would be no median, and the index below would be out of
        // range.
        Assert.NotEmpty(speeds);
        speeds.Sort();
        // For an even count this takes the upper of the two middle values. The median keeps a few
        // odd steps at touchdown or lift-off from moving the result.
        Assert.InRange(speeds[speeds.Count / 2], 5f, 9f);
    }

    private Dictionary<string, float> ReadHeights()
    {
        var result = new Dictionary<string, float>();
        foreach (var raw in File.ReadAllText(gen.PathOf("Characters/heights.txt")).Split('\n'))
        {
            // Trim also removes a carriage return. Anything but a name and a number is skipped,
            // such as the empty piece after a final newline; if a name comes twice, the later line
            // wins.
            var parts = raw.Trim().Split(' ');
            if (parts.Length != 2) continue;
            // The invariant culture keeps the decimal point valid on machines whose locale uses a
            // comma.
            result[parts[0]] = float.Parse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        return result;
    }

    [Fact]
    public void Heights_file_lists_everyone_with_the_boss_clearly_tallest()
    {
        var h = ReadHeights();
        // Both sides are sorted, so the order of lines is free but a missing or extra name fails.
        Assert.Equal(Roster.Names.Order(StringComparer.Ordinal), h.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, metres) in h)
            if (name != "Tolvan") Assert.InRange(metres, 1.75f, 1.9f);
        // With the range above, the boss stands at least 0.2 m over anyone else.
        Assert.True(h["Tolvan"] >= 2.1f);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Materials_file_recolours_exactly_the_models_materials(string name)
    {
        var model = gen.Model($"Mixamo/{name}/{name}_Idle");
        // ToDictionary throws on a repeated key, so material names must be unique within a model.
        var materials = model.LogicalMaterials.ToDictionary(m => m.Name);
        var lines = File.ReadAllText(gen.PathOf($"Characters/{name}/materials.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("Shirt ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Skin ", StringComparison.Ordinal));
        foreach (var line in lines)
        {
            // Four fields: the material name, then red, green and blue. A name containing a space
            // would break the count.
            var parts = line.Trim().Split(' ');
            Assert.Equal(4, parts.Length);
            Assert.True(materials.TryGetValue(parts[0], out var mat), $"no material {parts[0]}");
            var rgb = parts.Skip(1).Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            foreach (var c in rgb) Assert.InRange(c, 0f, 1f);
            // Compared with the model's own base colour to three decimals, so applying the file
            // unchanged keeps the modelled look. Alpha is not part of the line.
            var model3 = mat.FindChannel("BaseColor")!.Value.Color;
            Assert.Equal(model3.X, rgb[0], 3);
            Assert.Equal(model3.Y, rgb[1], 3);
            Assert.Equal(model3.Z, rgb[2], 3);
        }
    }

    // Bones the game builds collision capsules from, sized by the vertices whose first bone is that bone.
    private static readonly string[] CapsuleBones =
        ["Hips", "Spine1", "Neck", "Head", "LeftArm", "LeftForeArm", "LeftHand", "RightArm", "RightForeArm", "RightHand",
         "LeftUpLeg", "LeftLeg", "LeftFoot", "RightUpLeg", "RightLeg", "RightFoot"];

    [Theory]
    [MemberData(nameof(Names))]
    public void Strongest_weight_comes_first_and_every_capsule_bone_owns_vertices(string name)
    {
        var model = gen.Model($"Mixamo/{name}/{name}_Idle");
        var node = model.LogicalNodes.Single(n => n.Skin != null);
        // Vertices per joint, counting a vertex only for the joint in its first slot.
        var owned = new int[node.Skin.JointsCount];
        int triangles = 0;
        foreach (var prim in node.Mesh.Primitives)
        {
            var jn = prim.GetVertexAccessor("JOINTS_0").AsVector4Array();
            var wt = prim.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
            for (int v = 0; v < wt.Count; v++)
            {
                var w = wt[v];
                // Descending order is what makes the first slot the strongest bone, and so makes
                // the count below meaningful.
                Assert.True(w.X >= w.Y && w.Y >= w.Z && w.Z >= w.W, $"vertex {v} of {prim.Material.Name}: weights {w}");
                Assert.Equal(1f, w.X + w.Y + w.Z + w.W, 3);
                owned[(int)jn[v].X]++;
            }
            triangles += prim.GetTriangleIndices().Count();
        }
        for (int i = 0; i < owned.Length; i++)
        {
            // Cuts the namespace off, turning mixamorig:Hips into Hips, to match the plain names
            // in CapsuleBones.
            string bone = node.Skin.GetJoint(i).Item1.Name["mixamorig:".Length..];
            if (CapsuleBones.Contains(bone)) Assert.True(owned[i] >= 12, $"{bone} owns {owned[i]} vertices");
        }
        // Total over all primitives of the body, not per material.
        Assert.InRange(triangles, 2000, 5200);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Unused_influences_name_joint_zero_and_weights_sum_to_one(string name)
    {
        var model = gen.Model($"Mixamo/{name}/{name}_Idle");
        var node = model.LogicalNodes.Single(n => n.Skin != null);
        int unused = 0;
        foreach (var prim in node.Mesh.Primitives)
        {
            var jn = prim.GetVertexAccessor("JOINTS_0").AsVector4Array();
            var wt = prim.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
            Assert.Equal(wt.Count, jn.Count);
            for (int v = 0; v < wt.Count; v++)
            {
                // Copied into arrays so that a weight and its joint can be walked by the same slot
                // number.
                float[] w = [wt[v].X, wt[v].Y, wt[v].Z, wt[v].W];
                float[] j = [jn[v].X, jn[v].Y, jn[v].Z, jn[v].W];
                Assert.True(Math.Abs(w.Sum() - 1f) <= 1e-3f, $"vertex {v} of {prim.Material.Name}: weights sum to {w.Sum()}");
                // Holds only joints with weight. Unused slots stay out because they all name joint
                // 0, which may also be a real influence: joints (0, 5, 0, 0) with weights (0.75,
                // 0.25, 0, 0) pass and count two unused slots.
                var used = new HashSet<float>();
                for (int k = 0; k < 4; k++)
                {
                    Assert.True(w[k] >= 0, $"vertex {v} of {prim.Material.Name}: negative weight {w[k]}");
                    Assert.InRange(j[k], 0, node.Skin.JointsCount - 1);
                    // Compared exactly: a tiny weight above zero still counts as an influence.
                    if (w[k] == 0)
                    {
                        Assert.True(j[k] == 0, $"vertex {v} of {prim.Material.Name}: slot {k} has weight 0 but joint {j[k]}");
                        unused++;
                    }
                    else Assert.True(used.Add(j[k]), $"vertex {v} of {prim.Material.Name}: joint {j[k]} named twice");
                }
            }
        }
        // Most vertices follow fewer than four bones, so the files do carry unused slots.
        Assert.True(unused > 0);
    }

    [Fact]
    public void Generation_is_deterministic()
    {
        var other = Path.Combine(Path.GetTempPath(), "kickabout-chars-" + Guid.NewGuid().ToString("N"));
        // The second output folder is removed even when a comparison fails.
        try
        {
            CharacterContent.Generate(other);
            // Paths are made relative because the two roots differ, and sorted because GetFiles
            // promises no order.
            var a = Directory.GetFiles(gen.Root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(gen.Root, f)).Order(StringComparer.Ordinal).ToList();
            var b = Directory.GetFiles(other, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(other, f)).Order(StringComparer.Ordinal).ToList();
            // Equal name lists come first, so each file read below exists in both folders.
            Assert.Equal(a, b);
            foreach (var f in a)
                Assert.True(File.ReadAllBytes(Path.Combine(gen.Root, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(other, f))), f + " differs between runs");
        }
        finally { Directory.Delete(other, true); }
    }
}
