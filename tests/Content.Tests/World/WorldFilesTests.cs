/*
 * Checks the generated world content on disk: that the listed files exist, that a second run gives
 * equal bytes, that model triangles agree with their normals, and that the text settings hold the
 * wanted values. WorldFixture provides the generated folder, which the tests reach through PathOf,
 * Root and Model. They only read it, since the World collection shares it with the level tests.
 * KeyValues parses the simple text files for the last group of tests.
 */
using System.Globalization;
using System.Numerics;
using Kickabout.Content.World;
using Xunit;

namespace Kickabout.Content.Tests.World;

[Collection("World")]
public sealed class WorldFilesTests
{
    private readonly WorldFixture world;

    public WorldFilesTests(WorldFixture world) { this.world = world; }

    public static TheoryData<string> Files => new()
    {
        "Models/Stadium.glb", "Textures/pitch_baked.png", "Textures/crowd.png", "Sky.mat", "PostFX.post",
        "Models/EnergyCrystal.glb", "Models/ShieldBubble.glb", "Models/WarnRing.glb", "Models/TeleportMark.glb",
        "Models/CoilArm.glb", "Models/CoilFist.glb", "Models/Ball.glb",
        "Models/Balls/Ball_Tricolor.glb", "Models/Balls/Ball_Turboball.glb", "Models/Balls/Ball_Starball.glb", "Models/Balls/Ball_Snapball.glb",
        "Models/Balls/Textures/Ball_Tricolor.png", "Models/Balls/Textures/Ball_Turboball.png",
        "Models/Balls/Textures/Ball_Starball.png", "Models/Balls/Textures/Ball_Snapball.png",
        "Models/World/Barrier.glb", "Models/World/GoalBoard.glb", "Models/World/KeeperZone.glb", "Models/World/Decor.glb",
        "Models/World/MenuStage.glb", "Models/World/LevelMap.glb",
        "Models/Selwyn/GlimmerPurple.glb", "Models/Selwyn/PurpleTrench.glb",
        "FX/Flame.mat", "FX/Spark.mat", "FX/Shock.mat", "FX/Smoke.mat",
        "Levels/levels.txt",
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_resource_is_written(string file)
    {
        var info = new FileInfo(world.PathOf(file));
        Assert.True(info.Exists, file + " was not written");
        Assert.True(info.Length > 0, file + " is empty");
    }

    [Fact]
    public void Generating_again_gives_the_same_bytes()
    {
        string other = Path.Combine(Path.GetTempPath(), "kickabout-world-again-" + Guid.NewGuid().ToString("N"));
        try
        {
            WorldContent.Generate(other);
            // GetFiles promises no order, so relative paths are sorted ordinally before the lists
            // are compared. Equal lists also ensure that each file read in the loop below was
            // found in both folders.
            var a = Directory.GetFiles(world.Root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(world.Root, f)).OrderBy(f => f, StringComparer.Ordinal).ToList();
            var b = Directory.GetFiles(other, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(other, f)).OrderBy(f => f, StringComparer.Ordinal).ToList();
            Assert.Equal(a, b);
            foreach (var f in a)
                Assert.True(File.ReadAllBytes(Path.Combine(world.Root, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(other, f))), f + " differs between runs");
        }
        finally
        {
            Directory.Delete(other, true);
        }
    }

    public static TheoryData<string> Models => new(ModelList);

    /// <summary>
    /// Resource names without the .glb ending, in the form passed to world.Model. A new model has
    /// its winding checked only once it is listed here.
    /// </summary>
    public static readonly string[] ModelList =
    {
        "Models/Stadium", "Models/EnergyCrystal", "Models/ShieldBubble", "Models/WarnRing", "Models/TeleportMark",
        "Models/CoilArm", "Models/CoilFist", "Models/Ball", "Models/Balls/Ball_Tricolor", "Models/Balls/Ball_Turboball",
        "Models/Balls/Ball_Starball", "Models/Balls/Ball_Snapball", "Models/World/Barrier", "Models/World/GoalBoard",
        "Models/World/KeeperZone", "Models/World/Decor", "Models/World/MenuStage", "Models/World/LevelMap",
        "Models/Selwyn/GlimmerPurple", "Models/Selwyn/PurpleTrench",
    };

    /// <summary>
    /// In the glTF file every triangle must wind counter-clockwise round its normals; a face turned
    /// the wrong way is culled by the engine and shows as a hole.
    /// </summary>
    [Theory]
    [MemberData(nameof(Models))]
    public void Triangles_face_the_way_their_normals_point(string resource)
    {
        var model = world.Model(resource);
        int total = 0, wrong = 0;
        foreach (var mesh in model.LogicalMeshes)
            foreach (var prim in mesh.Primitives)
            {
                var pos = prim.GetVertexAccessor("POSITION").AsVector3Array();
                var nrm = prim.GetVertexAccessor("NORMAL").AsVector3Array();
                var idx = prim.GetIndices();
                // Takes the indices as a plain triangle list, three per face; leftover indices at
                // the end are ignored.
                for (int i = 0; i + 2 < idx.Count; i += 3)
                {
                    var a = pos[(int)idx[i]]; var b = pos[(int)idx[i + 1]]; var c = pos[(int)idx[i + 2]];
                    // The cross product points to the side from which a, b, c run
                    // counter-clockwise: (0,0,0), (1,0,0), (0,1,0) gives (0,0,1).
                    var face = Vector3.Cross(b - a, c - a);
                    // The squared length is four times the squared area. Slivers below the limit
                    // have no dependable direction, so they are neither judged nor counted.
                    if (face.LengthSquared() < 1e-14f) continue;
                    total++;
                    // Only the sign of the dot product matters, so the sum needs no scaling. Zero
                    // counts as wrong too, which catches normals that lie in the face or cancel
                    // out.
                    var n = nrm[(int)idx[i]] + nrm[(int)idx[i + 1]] + nrm[(int)idx[i + 2]];
                    if (Vector3.Dot(face, n) <= 0) wrong++;
                }
            }
        // Stops a model with no usable triangles from passing unchecked.
        Assert.True(total > 0);
        Assert.True(wrong == 0, $"{wrong} of {total} triangles in {resource} face away from their normals");
    }

    /// <summary>
    /// Splits each line at its first space and keeps the rest whole, so "color 1 1 1 1" gives the
    /// key "color" and the value "1 1 1 1". Blank lines and # lines are skipped, and a repeated key
    /// keeps its last value.
    /// </summary>
    private Dictionary<string, string> KeyValues(string file)
    {
        var result = new Dictionary<string, string>();
        foreach (var raw in File.ReadAllLines(world.PathOf(file)))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int space = line.IndexOf(' ');
            Assert.True(space > 0, $"{file}: '{line}' is not a key and value");
            result[line[..space]] = line[(space + 1)..];
        }
        return result;
    }

    [Fact]
    public void Post_profile_holds_the_stadium_values()
    {
        var kv = KeyValues("PostFX.post");
        var expected = new Dictionary<string, float>
        {
            ["bloom_intensity"] = 0.32f, ["bloom_threshold"] = 1.05f, ["vignette"] = 0.22f,
            ["post_exposure"] = 0.15f, ["contrast"] = 14f, ["saturation"] = 10f,
        };
        // Compares to four decimal places; a missing key throws instead of reading as zero.
        foreach (var (key, value) in expected)
            Assert.Equal(value, float.Parse(kv[key], CultureInfo.InvariantCulture), 4);
        Assert.Equal("aces", kv["tonemap"]);
    }

    [Fact]
    public void Sky_is_a_dusk_gradient_warm_at_the_horizon()
    {
        var kv = KeyValues("Sky.mat");
        Assert.Equal("sky", kv["shader"]);
        // Reads red, green and blue into X, Y and Z and ignores further numbers. Fewer than three
        // throw.
        Vector3 Colour(string key)
        {
            var f = kv[key].Split(' ').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            return new Vector3(f[0], f[1], f[2]);
        }
        var top = Colour("top"); var horizon = Colour("horizon");
        Assert.True(top.Z > top.X, "the sky overhead should be blue");
        Assert.True(horizon.X > horizon.Z && horizon.X > top.X, "the horizon should glow warm");
    }

    [Theory]
    [InlineData("FX/Flame.mat", "additive")]
    [InlineData("FX/Spark.mat", "additive")]
    [InlineData("FX/Shock.mat", "additive")]
    [InlineData("FX/Smoke.mat", "alpha")]
    public void Particle_materials_are_white_and_point_at_their_texture(string file, string blend)
    {
        var kv = KeyValues(file);
        Assert.Equal("particle", kv["shader"]);
        Assert.Equal("1 1 1 1", kv["color"]);
        Assert.Equal(blend, kv["blend"]);
        // The texture value is a path from the content root without its extension, which is added
        // here.
        Assert.True(File.Exists(world.PathOf(kv["texture"] + ".png")), kv["texture"] + " is missing");
    }
}
