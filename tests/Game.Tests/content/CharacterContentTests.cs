using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Content;

/// <summary>
/// The roster's shipped models and clips through the real cast: what each fixed role plays must be
/// there under its own name and drive this rig's bones, the bones the runner and the collision body
/// look up by name must exist, and the dressing and height files must name things the model has.
/// </summary>
public sealed class CharacterContentTests : IDisposable
{
    public CharacterContentTests() => ContentProbe.UseShippedResources();

    public void Dispose() => Scene.Current = new Scene();

    /// <summary>Every clip name the game plays anywhere.</summary>
    static readonly string[] Vocabulary =
    {
        "Idle", "Run", "NinjaRun", "Walk", "Ready", "Windup", "Slide", "DiveL", "DiveR", "GetUp", "Kick", "Knocked",
        "Celebrate", "Sad", "PalmWall", "Whistle", "Cast", "Beamstance",
    };

    public static TheoryData<string, string[]> Roles => CastRoles.Table();

    static readonly string[] RosterNames = { "Oswin", "Vashko", "Quillo", "Dravik", "Pellam", "Marlow", "Tolvan", "Selwyn" };

    public static TheoryData<string> Names => new(RosterNames);

    /// <summary>Selwyn is the one optional character; when shipped he must be complete.</summary>
    static bool Shipped(string name) => name != "Selwyn" || Cast.IsMixamo(name);

    [Theory]
    [MemberData(nameof(Roles))]
    public void Each_character_has_the_clips_its_roles_play(string name, string[] needed)
    {
        if (!Shipped(name)) return;
        var model = Cast.Model(name);
        Assert.True(Cast.IsMixamo(name), name + " has no rigged model (Resources/Mixamo/" + name + "/" + name + "_Idle)");
        var clips = Cast.Clips(name);
        var names = clips.Select(c => c.name).ToList();
        foreach (var c in needed)
            Assert.True(names.Contains(c), name + " lacks \"" + c + "\"; it has " + string.Join(", ", names));
        // A clip under any other name is never played: usually a misspelt one of the list.
        foreach (var c in names)
            Assert.True(Vocabulary.Contains(c), name + " has a clip \"" + c + "\" the game never plays");
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());

        // Every clip must move this rig: tracks are bound to bones by name.
        var bones = new HashSet<string>(model.prototype.Descendants().Select(n => n.name), StringComparer.Ordinal);
        foreach (var clip in clips)
        {
            Assert.NotEmpty(clip.tracks);
            var stray = clip.tracks.Where(t => !bones.Contains(t.bone)).Select(t => t.bone).ToList();
            Assert.True(stray.Count == 0, name + "'s \"" + clip.name + "\" animates bones the model lacks: " + string.Join(", ", stray.Take(5)));
            Assert.Contains(clip.tracks, t => t.bone.EndsWith(":Hips", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// How the game plays each clip: stances and runs loop, and the sliced clips have a length at
    /// which the slice plays within its allowed rates (shorter or longer plays visibly wrong).
    /// </summary>
    public static TheoryData<string, bool, float, float> Timing => new()
    {
        { "Idle", true, 0.3f, 10f },
        { "Run", true, 0.3f, 2f },
        { "NinjaRun", true, 0.3f, 2f },
        { "Walk", true, 0.3f, 3f },
        { "Ready", true, 0.3f, 5f },
        { "Windup", false, 0.14f, 0.48f },
        { "Slide", false, 1.9f, 2.4f },
        { "DiveL", false, 1.45f, 3.5f },
        { "DiveR", false, 1.45f, 3.5f },
        // The ball leaves 0.33 s into the kick.
        { "Kick", false, 0.4f, 3f },
        { "Sad", false, 0.9f, 2.4f },
        { "PalmWall", false, 0.42f, 1.4f },
        { "Cast", false, 1.46f, 3.1f },
    };

    [Theory]
    [MemberData(nameof(Timing))]
    public void Clips_loop_and_last_as_the_game_plays_them(string clip, bool loops, float min, float max)
    {
        int seen = 0;
        foreach (var name in RosterNames)
        {
            if (!Shipped(name)) continue;
            foreach (var c in Cast.Clips(name).Where(c => c.name == clip))
            {
                seen++;
                Assert.True(c.isLooping == loops, name + "'s \"" + clip + "\" " + (loops ? "does not loop" : "loops"));
                Assert.True(c.length >= min && c.length <= max, name + "'s \"" + clip + "\" lasts " + ContentProbe.F(c.length) + " s, wanted " + min + ".." + max);
            }
        }
        Assert.True(seen > 0, "nobody has \"" + clip + "\"");
    }

    /// <summary>Bones the runner finds by name, under the hips: stride, run height and the keeper's trembling hands.</summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void The_runner_finds_its_bones(string name)
    {
        if (!Shipped(name)) return;
        var root = Cast.Model(name).prototype;
        var hips = root.Descendants().FirstOrDefault(n => n.name.EndsWith(":Hips", StringComparison.Ordinal));
        Assert.True(hips != null, name + " has no bone ending \":Hips\"");
        foreach (var end in new[] { "LeftToeBase", "RightToeBase", ":LeftHand", ":RightHand", ":LeftForeArm", ":RightForeArm" })
            Assert.True(hips!.Descendants().Any(n => n.name.EndsWith(end, StringComparison.Ordinal)), name + " has no bone ending \"" + end + "\" under its hips");

        var game = new Kickabout();
        var t = game.SpawnCharacter(name);
        var r = game.Animate(t, name, name == "Marlow" ? "Ready" : "Idle", name == "Marlow" ? "Ready" : Cast.RunClip(name));
        Assert.NotNull(r.hips);
        Assert.NotNull(r.toeL);
        Assert.NotNull(r.toeR);
        Assert.Equal(4, r.shakers.Count);
    }

    /// <summary>The capsule table's rigged family, every bone of which must exist and own some skin.</summary>
    static readonly string[] CollisionBones =
    {
        "Hips", "Spine1", "Neck", "Head", "LeftArm", "LeftForeArm", "LeftHand", "RightArm", "RightForeArm", "RightHand",
        "LeftUpLeg", "LeftLeg", "LeftFoot", "LeftToeBase", "RightUpLeg", "RightLeg", "RightFoot", "RightToeBase",
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_character_builds_a_collision_body_covering_its_limbs(string name)
    {
        if (!Shipped(name)) return;
        var skin = Cast.Model(name).prototype.GetComponentInChildren<SkinnedMeshRenderer>();
        Assert.True(skin != null && skin.sharedMesh?.bindPoses != null && skin.sharedMesh.boneWeights != null, name + " has no skinned mesh");
        var weights = skin!.sharedMesh!.boneWeights!;
        static string Strip(string s) => s[(s.LastIndexOf(':') + 1)..];
        foreach (var bone in CollisionBones)
        {
            int i = Array.FindIndex(skin.bones, b => Strip(b.name) == bone);
            Assert.True(i >= 0, name + "'s skin has no bone \"" + bone + "\"");
            // A capsule's thickness comes from the vertices that bone mainly moves; none gives a stick.
            Assert.True(weights.Any(w => w.b0 == i), name + "'s \"" + bone + "\" moves no vertex as its strongest bone");
        }

        var game = new Kickabout();
        var t = game.SpawnCharacter(name);
        var body = new PlayerBody(t);
        Assert.True(body.head >= 0, name + "'s body has no head capsule");
        var box = ContentProbe.RendererBounds(t);
        foreach (var c in body.current)
        {
            Assert.InRange(c.radius, 0.02f, 0.3f);
            foreach (var p in new[] { c.a, c.b })
                Assert.True(p.x >= box.min.x - 0.1f && p.x <= box.max.x + 0.1f && p.y >= box.min.y - 0.1f && p.y <= box.max.y + 0.1f
                            && p.z >= box.min.z - 0.1f && p.z <= box.max.z + 0.1f, name + ": capsule " + c + " is outside the figure " + box.min + ".." + box.max);
        }
    }

    [Fact]
    public void Selwyn_holds_the_beam_at_a_right_hand()
    {
        if (!Shipped("Selwyn")) return;
        Assert.Contains(Cast.Model("Selwyn").prototype.Descendants(), n => n.name.EndsWith("RightHand", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_rigged_character_has_a_height_line(string name)
    {
        if (!Shipped(name)) return;
        // Without a line a rigged figure falls back to 1.75 m, whatever it was modelled as.
        var text = Resources.LoadText("Characters/heights")!;
        var h = Cast.HeightIn(text, name);
        Assert.True(h != null, "Characters/heights has no line for " + name);
        Assert.InRange(h!.Value, 1.4f, 2.6f);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_dressing_line_names_a_material_of_the_model(string name)
    {
        if (!Shipped(name)) return;
        var text = Resources.LoadText("Characters/" + name + "/materials");
        if (text == null) return;
        var mats = new HashSet<string>(StringComparer.Ordinal);
        int count = 0;
        foreach (var r in Cast.Model(name).prototype.GetComponentsInChildren<MeshRenderer>())
            foreach (var m in r.materials) { mats.Add(m.name.Replace(" (Instance)", "").Trim()); count++; }
        for (int i = 0; i < count; i++) mats.Add(name + "_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));

        foreach (var raw in text.Split('\n'))
        {
            var p = raw.Trim().Split(' ');
            if (p.Length < 2 || p[0].Length == 0) continue;
            Assert.True(mats.Contains(p[0]), "Characters/" + name + "/materials dresses \"" + p[0] + "\", which " + name + "'s model does not have");
            if (p[1] == "tex")
                Assert.True(Resources.LoadTexture("Characters/" + name + "/" + p[0]) != null, "Characters/" + name + "/" + p[0] + " is named by a tex line but does not load");
            else
            {
                Assert.True(p.Length >= 4, "\"" + raw.Trim() + "\" changes only the smoothness");
                for (int k = 1; k < 4; k++)
                {
                    var v = Cast.Parse(p[k]);
                    Assert.InRange(v, 0f, 1f);
                }
            }
        }
    }
}
