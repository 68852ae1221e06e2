/*
 * Checks how the game casts its characters: which run clip a name gets, how a height is read from
 * text, how a materials text dresses a model, and how these come together when a character is
 * spawned and animated. CastTests works on strings and on nodes built in memory. SpawnTests points
 * the static resource root at a temporary folder and swaps the static model loader for a
 * dictionary lookup, so a test first lays out its content with Rigged and Text and only then
 * spawns. xUnit makes a new instance for each test, so the constructor and Dispose bracket that
 * static state.
 */
using System.Numerics;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Characters;

public class CastTests
{
    /// <summary>
    /// The name is matched with its exact case: "vashko" gets the common "Run", and so does an
    /// empty name.
    /// </summary>
    [Theory]
    [InlineData("Vashko", "NinjaRun")]
    [InlineData("Oswin", "Run")]
    [InlineData("vashko", "Run")]
    [InlineData("", "Run")]
    public void Only_Vashko_runs_his_own_way(string name, string clip) => Assert.Equal(clip, Cast.RunClip(name));

    /// <summary>
    /// Space around the line, the \r of a Windows line end included, is dropped, but name and
    /// number must be exactly one space apart. In the last case "Oswinn" is another name and "Oswin
    /// x" has no number, so both are passed over and 1.7 is taken: here the first good line wins,
    /// while in Dress the last one does.
    /// </summary>
    [Theory]
    [InlineData("Oswin 1.82", 1.82f)]
    [InlineData("  Oswin 1.82\r", 1.82f)]
    [InlineData("Oswin  1.82", null)]
    [InlineData("Oswin 1.82 # tall", null)]
    [InlineData("Oswin 1,82", null)]
    [InlineData("Oswinn 1.5\nOswin x\nOswin 1.7\nOswin 1.9", 1.7f)]
    public void A_height_line_counts_only_as_exactly_a_name_and_a_decimal(string text, float? height)
    {
        Assert.Equal(height, Cast.HeightIn(text, "Oswin"));
    }

    /// <summary>Two renderers with two untextured materials each, plus one textured material on a third.</summary>
    static Node Outfit()
    {
        // Both Dress tests index the materials in this order: 0 Skin, 1 Shirt, 2 Material.007, 3
        // Shorts (Instance), 4 Material.009. Adding or moving one shifts the running numbers that
        // the _02 and _04 lines aim at.
        var root = new Node("Model");
        // Grey 0.5 and smoothness 0.6 mark a material that Dress left alone; the tests look for
        // 0.15 where a line was applied.
        Material M(string n, Texture? t = null) => new(n) { color = new Color(0.5f, 0.5f, 0.5f), smoothness = 0.6f, mainTexture = t };
        new Node("Body").SetParent(root);
        root.Find("Body")!.AddComponent(new MeshRenderer(new Mesh(), M("Skin"), M("Shirt")));
        new Node("Legs").SetParent(root);
        root.Find("Legs")!.AddComponent(new MeshRenderer(new Mesh(), M("Material.007"), M("Shorts (Instance)")));
        new Node("Hair").SetParent(root);
        root.Find("Hair")!.AddComponent(new MeshRenderer(new Mesh(), M("Material.009", new Texture("own", 1, 1))));
        return root;
    }

    /// <summary>
    /// Running numbers count from zero over the whole model, so Tester_02 is meant for the third
    /// material and Tester_04 for the fifth, the textured one that must refuse it.
    /// </summary>
    const string File = "Shirt 0.1 0.2 0.3\nShorts tex\nTester_02 0.9 0.8 0.7\nTester_04 0 0 1\nSkin 0.5 0.5\nShirt 1 0 0\n";

    [Fact]
    public void Dress_colours_by_material_name_and_falls_back_to_the_running_number_on_rigged_models()
    {
        var root = Outfit();
        // ToArray has to run before Dress: a lazy query would be evaluated later and return the
        // copies instead of the source materials.
        var sources = root.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.materials).ToArray();
        var shortsTexture = new Texture("Characters/Tester/Shorts", 4, 4);
        // The lookup answers only to "Shorts", so the texture check also fails if the key still
        // carries " (Instance)".
        Cast.Dress(root, "Tester", File, rigged: true, key => key == "Shorts" ? shortsTexture : null);
        var m = root.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.materials).ToArray();

        // A later line for the same key wins; a line with only two numbers sets nothing but smoothness.
        Assert.Equal(new Color(1, 0, 0, 1), m[1].color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), m[0].color);
        Assert.Equal(0.15f, m[0].smoothness);
        // The second renderer's first material has no line of its own: the third material overall is "_02".
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 1), m[2].color);
        Assert.Equal(0.15f, m[2].smoothness);
        // " (Instance)" is not part of the key; "tex" puts the character's texture on, in white.
        Assert.Same(shortsTexture, m[3].mainTexture);
        Assert.Equal(Color.white, m[3].color);
        // A textured material never takes a numbered line.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), m[4].color);
        Assert.Equal(0.6f, m[4].smoothness);
        // Each renderer got private copies with the same names; the shared sources are untouched.
        Assert.Equal(sources.Select(s => s.name), m.Select(x => x.name));
        Assert.All(sources, s => Assert.Equal(new Color(0.5f, 0.5f, 0.5f), s.color));
        Assert.All(m.Zip(sources), p => Assert.NotSame(p.First, p.Second));
    }

    [Fact]
    public void Plain_models_never_use_the_numbered_fallback_and_a_missing_texture_leaves_the_map()
    {
        var root = Outfit();
        Cast.Dress(root, "Tester", File, rigged: false, _ => null);
        var m = root.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.materials).ToArray();
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), m[2].color);
        // The text does hold a Tester_02 line, but with rigged false not even its smoothness is
        // applied.
        Assert.Equal(0.6f, m[2].smoothness);
        // The lookup returns null, so the map stays as it was (none here), yet the "tex" line
        // still turns the colour white.
        Assert.Null(m[3].mainTexture);
        Assert.Equal(Color.white, m[3].color);
    }
}

/// <summary>
/// Spawning through a throw-away resource root: rigged models are stubbed through the model loader
/// (files only need to exist), texts are real files.
/// </summary>
public sealed class SpawnTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "kickabout-cast-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the loader that was in
    /// place before the swap.
    /// </summary>
    readonly Func<string, string, Model?> oldLoader = Resources.ModelLoader;
    /// <summary>
    /// Keyed by resource path without extension, such as "Mixamo/Tallis/Tallis_Idle". The loader
    /// looks in here at call time, so models may be added after the constructor has run.
    /// </summary>
    readonly Dictionary<string, Model> models = new();

    public SpawnTests()
    {
        Log.ToConsole = false;
        Directory.CreateDirectory(root);
        Resources.Root = root;
        Resources.ModelLoader = (path, _) => models.TryGetValue(path, out var m) ? m : null;
        Scene.Current = new Scene();
    }

    public void Dispose()
    {
        Resources.ModelLoader = oldLoader;
        Resources.Root = Resources.FindRoot();
        // A file still in use must not fail a test that has passed, so a folder that cannot be
        // deleted for that reason is left behind.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    void Text(string path, string text)
    {
        var f = Path.Combine(root, path + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        System.IO.File.WriteAllText(f, text);
    }

    /// <summary>A rigged model whose skinned body spans bottom..top in height, standing off the origin.</summary>
    void Rigged(string name, float bottom, float top)
    {
        var path = "Mixamo/" + name + "/" + name + "_Idle";
        var f = Path.Combine(root, path + ".glb");
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        // Zero bytes are enough, since the swapped loader never opens the file. Its path and the
        // key in models must stay the same apart from the extension.
        System.IO.File.WriteAllBytes(f, Array.Empty<byte>());
        var proto = new Node(name + "_Idle");
        var hips = new Node("mixamorig:Hips") { localPosition = new Vec3(0, (bottom + top) / 2, 0) };
        hips.SetParent(proto);
        var body = new Node("Body");
        body.SetParent(proto);
        // Taken once the hips are placed and parented. The bind pose undoes their rest transform,
        // so at rest the skin lies exactly where the vertices are written.
        Matrix4x4.Invert(hips.localToWorld, out var bind);
        var mesh = new Mesh
        {
            vertices = new[] { new Vec3(0, bottom, 0), new Vec3(0.3f, top, 0.1f), new Vec3(-0.3f, (bottom + top) / 2, 0) },
            normals = new[] { Vec3.up, Vec3.up, Vec3.up },
            uv = new Vec2[3],
            submeshes = new[] { new[] { 0, 1, 2 } },
            boneWeights = new[] { new BoneWeights4 { w0 = 1 }, new BoneWeights4 { w0 = 1 }, new BoneWeights4 { w0 = 1 } },
            bindPoses = new[] { bind },
        };
        body.AddComponent(new SkinnedMeshRenderer(mesh, new[] { hips }, new Material("Kit")));
        var model = new Model(path, proto);
        var idle = new AnimationClip("Idle") { isLooping = true, length = 1 };
        // The idle keys the hips at their rest position, so playing it leaves the measured bounds
        // unchanged.
        idle.tracks.Add(new BoneTrack("mixamorig:Hips") { posTimes = new[] { 0f }, posKeys = new[] { hips.localPosition } });
        model.clips.Add(idle);
        model.clips.Add(new AnimationClip("__preview__Idle") { length = 1 });
        models[path] = model;
    }

    static Bounds WorldBounds(Node n) => Cast.RendererBounds(n)!.Value;

    /// <summary>
    /// The model is 1 m tall, from 0.4 to 1.4. The 2.5 line has two spaces and is passed over, so
    /// 1.8 counts: scaling puts the lowest vertex at 0.72, which must then be taken off for the
    /// feet to reach 0.
    /// </summary>
    [Fact]
    public void A_rigged_character_is_scaled_to_its_height_stood_on_its_node_and_dressed()
    {
        Rigged("Tallis", 0.4f, 1.4f);
        Text("Characters/heights", "Tallis  2.5\nTallis 1.8\n");
        Text("Characters/Tallis/materials", "Kit 0 1 0\n");
        var t = new Kickabout().SpawnCharacter("Tallis");
        Assert.Equal("Tallis", t.name);
        Assert.Same(Scene.Current.Root, t.Parent);
        var b = WorldBounds(t);
        Assert.Equal(1.8f, b.size.y, 4);
        Assert.Equal(0f, b.min.y, 4);
        Assert.Equal(new Color(0, 1, 0, 1), t.GetChild(0).GetComponentInChildren<MeshRenderer>()!.materials[0].color);
        // Heights are kept by name in a static table. The tests here use a different character
        // name each, so a kept height cannot reach another test.
        Assert.Equal(1.8f, Cast.heights["Tallis"]);
    }

    [Fact]
    public void Without_a_height_the_plain_model_is_measured_and_a_flat_model_is_left_alone()
    {
        // Bottom equals top, so there is no height to divide by: scale and position stay untouched
        // although the model floats at 0.5.
        Rigged("Flatley", 0.5f, 0.5f);
        var t = new Kickabout().SpawnCharacter("Flatley");
        Assert.Equal(Vec3.one, t.GetChild(0).localScale);
        Assert.Equal(Vec3.zero, t.GetChild(0).localPosition);
        Assert.Equal(1.75f, Cast.BlenderHeight("Flatley")); // no file, no plain model
    }

    [Fact]
    public void Animate_binds_the_characters_clips_without_the_previews_and_grounds_the_idle()
    {
        Rigged("Bindle", 0.25f, 1.25f);
        Text("Characters/heights", "Bindle 1\n");
        var game = new Kickabout();
        var t = game.SpawnCharacter("Bindle");
        t.localPosition = new Vec3(3, 0, 4);
        var r = game.Animate(t, "Bindle", "Idle", "Run");
        // "Run" is asked for but was never loaded, and the "__preview__" clip is dropped, which
        // leaves one clip.
        Assert.Equal(new[] { "Idle" }, r.clips.Select(c => c.name));
        Assert.Same(r, t.GetComponent<Runner>());
        Assert.Equal(0f, WorldBounds(t).min.y, 3);
        Assert.Contains(Log.Recent(), l => l == "ANIM_CLIPS Bindle: 1 clips (mixamo=True)");
    }

    /// <summary>
    /// Nothing is laid out for this name, so the stub loader has no model to give. Assert.Throws
    /// accepts exactly FatalError, not a type derived from it.
    /// </summary>
    [Fact]
    public void A_character_without_any_model_is_a_fatal_error()
    {
        var e = Assert.Throws<FatalError>(() => new Kickabout().SpawnCharacter("Nobody"));
        Assert.Equal("Character model is missing: Resources/Models/Characters/Nobody", e.Message);
    }
}
