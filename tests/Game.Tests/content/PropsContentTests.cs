using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Content;

/// <summary>
/// Props whose size, origin or facing the code relies on: the coil arm and fist that the game aligns
/// and stretches, walls and boards whose collision is a fixed box, ground marks, the pick-ups, the
/// balls and the purple beam's pieces. All measured in our world, after the loader's mirror.
/// </summary>
public sealed class PropsContentTests : IDisposable
{
    public PropsContentTests() => ContentProbe.UseShippedResources();

    public void Dispose() => Scene.Current = new Scene();

    const float Free = float.NaN;

    /// <summary>
    /// World box of the prop at scale 1, with its node at the origin unturned: the expected corners
    /// (NaN where the look is free) and the tolerance. The collision boxes and the placement rules
    /// (origin at the bottom centre, facing +z, a trench running down local -z) come from the code.
    /// </summary>
    public static TheoryData<string, float[], float[], float> Boxes => new()
    {
        // Collision is 2.5 x 1.4 x 0.6 with the node on the ground at the wall's middle.
        { "Models/World/Barrier", new[] { -1.25f, 0f, -0.3f }, new[] { 1.25f, 1.4f, 0.3f }, 0.05f },
        // Scaled (width, opening height / 2.44, 1) from its bottom centre on the goal line.
        { "Models/World/GoalBoard", new[] { -0.5f, 0f, Free }, new[] { 0.5f, 2.44f, Free }, 0.03f },
        // Laid at the goal line facing into the goal: the keeper's area runs 5.5 m back towards play, 9.16 m each side.
        { "Models/World/KeeperZone", new[] { -9.16f, 0f, -5.5f }, new[] { 9.16f, 0.05f, 0f }, 0.05f },
        // Flat rings laid 3 cm over a defender's feet or a landing spot: within 3 cm of their origin's height.
        { "Models/WarnRing", new[] { Free, 0f, Free }, new[] { Free, 0f, Free }, 0.03f },
        { "Models/TeleportMark", new[] { Free, 0f, Free }, new[] { Free, 0f, Free }, 0.03f },
        // Stretched to the distance flown along local z from its launch end, lying on the grass.
        { "Models/Selwyn/PurpleTrench", new[] { Free, 0f, -1f }, new[] { Free, Free, 0f }, 0.03f },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Props_have_the_size_and_origin_the_code_assumes(string path, float[] min, float[] max, float tol)
    {
        var b = ContentProbe.RendererBounds(ContentProbe.Instance(path));
        float[] gotMin = { b.min.x, b.min.y, b.min.z }, gotMax = { b.max.x, b.max.y, b.max.z };
        string[] axis = { "x", "y", "z" };
        for (int i = 0; i < 3; i++)
        {
            if (!float.IsNaN(min[i]))
                Assert.True(MathF.Abs(gotMin[i] - min[i]) <= tol, path + " starts at " + axis[i] + " " + ContentProbe.F(gotMin[i]) + ", expected " + ContentProbe.F(min[i]) + " (box " + b.min + ".." + b.max + ")");
            if (!float.IsNaN(max[i]))
                Assert.True(MathF.Abs(gotMax[i] - max[i]) <= tol, path + " ends at " + axis[i] + " " + ContentProbe.F(gotMax[i]) + ", expected " + ContentProbe.F(max[i]) + " (box " + b.min + ".." + b.max + ")");
        }
    }

    /// <summary>Props the game spins about the vertical through their origin (or sets on a centre point).</summary>
    [Theory]
    [InlineData("Models/EnergyCrystal")]
    [InlineData("Models/ShieldBubble")]
    [InlineData("Models/WarnRing")]
    [InlineData("Models/TeleportMark")]
    [InlineData("Models/Selwyn/GlimmerPurple")]
    public void Spinning_props_turn_about_their_middle(string path)
    {
        var b = ContentProbe.RendererBounds(ContentProbe.Instance(path));
        float wobble = 0.05f * MathF.Max(b.size.x, b.size.z);
        Assert.True(MathF.Abs(b.center.x) <= wobble && MathF.Abs(b.center.z) <= wobble,
            path + " is centred at " + b.center + ", off its spin axis");
    }

    [Fact]
    public void Crystals_and_the_shield_pick_up_float_clear_of_the_grass()
    {
        // Crystals at scale 0.6, 0.55 m up and bobbing 0.12 m; the shield pick-up at 0.8, 0.65 m up.
        var crystal = ContentProbe.RendererBounds(ContentProbe.Instance("Models/EnergyCrystal"));
        float lowest = 0.55f - 0.12f + 0.6f * crystal.min.y;
        Assert.True(lowest > 0f, "a bobbing crystal dips " + ContentProbe.F(-lowest) + " m into the grass");
        var shield = ContentProbe.RendererBounds(ContentProbe.Instance("Models/ShieldBubble"));
        Assert.True(0.65f + 0.8f * shield.min.y > 0f, "the shield pick-up sinks into the grass");
    }

    [Fact]
    public void The_shield_bubble_at_its_ball_scale_encloses_the_ball()
    {
        var verts = ContentProbe.Vertices(ContentProbe.Instance("Models/ShieldBubble"));
        float nearest = verts.Min(v => v.magnitude) * 0.42f;
        Assert.True(nearest >= 0.15f, "at scale 0.42 the bubble comes within " + ContentProbe.F(nearest) + " m of the ball's centre (ball radius 0.15)");
        Assert.True(nearest <= 0.4f, "at scale 0.42 the bubble stands " + ContentProbe.F(nearest) + " m off the ball");
    }

    /// <summary>
    /// The coil's pieces through the game's own alignment: after <see cref="Kickabout.AxisFix"/> the arm
    /// must run from its origin (the shoulder) one unit along +z, because the pivot is then stretched by
    /// the punch length, and the fist must start at its origin (the wrist) and reach about the 0.3 m
    /// its contact capsule covers ahead of the tip, 0.18 m thick.
    /// </summary>
    [Theory]
    [InlineData("Models/CoilArm", 0.95f, 1.05f, 0.03f, 0.15f)]
    [InlineData("Models/CoilFist", 0.2f, 0.5f, 0.1f, 0.25f)]
    public void Coil_pieces_run_forward_from_their_origin_after_alignment(string path, float lengthMin, float lengthMax, float halfMin, float halfMax)
    {
        var game = new Kickabout();
        var fix = game.AxisFix(path);
        var n = ContentProbe.Instance(path);
        n.localRotation = fix * n.localRotation;
        var first = n.GetComponentInChildren<MeshRenderer>();
        Assert.NotNull(first);
        var b = first!.worldBounds;
        Assert.True(MathF.Abs(b.min.z) <= 0.05f, path + "'s mesh starts " + ContentProbe.F(b.min.z) + " m from its origin along the punch (box " + b.min + ".." + b.max + ")");
        Assert.InRange(b.max.z, lengthMin, lengthMax);
        // Centred on the punch line, or the stretched coil swings off the fist.
        Assert.True(MathF.Abs(b.center.x) <= 0.02f && MathF.Abs(b.center.y) <= 0.02f, path + " sits off its punch axis: centre " + b.center);
        Assert.InRange(b.extents.x, halfMin, halfMax);
        Assert.InRange(b.extents.y, halfMin, halfMax);
    }

    /// <summary>
    /// Each ball with its skin picture and its accent slot: "Glow" slots get the game's glow, "Stars"
    /// the star shimmer, and every other slot the picture, so it must be mapped. The ball rolls about
    /// its centre with the game's radius of 0.15 m.
    /// </summary>
    [Theory]
    [InlineData("Models/Ball", null, null)]
    [InlineData("Models/Balls/Ball_Tricolor", "Models/Balls/Textures/Ball_Tricolor", null)]
    [InlineData("Models/Balls/Ball_Turboball", "Models/Balls/Textures/Ball_Turboball", "Glow")]
    [InlineData("Models/Balls/Ball_Starball", "Models/Balls/Textures/Ball_Starball", "Stars")]
    [InlineData("Models/Balls/Ball_Snapball", "Models/Balls/Textures/Ball_Snapball", "Glow")]
    public void Balls_roll_about_their_centre_at_the_game_radius(string path, string? skin, string? accent)
    {
        var n = ContentProbe.Instance(path);
        var renderers = n.GetComponentsInChildren<MeshRenderer>();
        bool Body(string m) => !m.Contains("Glow", StringComparison.Ordinal) && !m.Contains("Stars", StringComparison.Ordinal);

        var body = renderers.SelectMany(r => ContentProbe.Vertices(r, Body)).ToList();
        Assert.True(body.Count > 0, path + " has no ball body (every slot is an accent)");
        float outer = body.Max(v => v.magnitude), inner = body.Min(v => v.magnitude);
        Assert.True(MathF.Abs(outer - 0.15f) <= 0.005f, path + "'s body reaches " + ContentProbe.F(outer) + " m from its origin, the ball radius is 0.15");
        Assert.True(inner >= 0.13f, path + "'s body comes within " + ContentProbe.F(inner) + " m of its centre: not a sphere about the origin");
        float all = ContentProbe.Vertices(n).Max(v => v.magnitude);
        Assert.True(all <= 0.165f, path + " sticks out to " + ContentProbe.F(all) + " m, through the grass when it rests 0.15 m up");

        var names = ContentProbe.MaterialNames(n);
        if (accent != null)
            Assert.True(names.Any(m => m.Contains(accent, StringComparison.Ordinal)), path + " has no \"" + accent + "\" material: " + string.Join(", ", names));
        if (skin != null)
        {
            Assert.NotNull(Resources.LoadTexture(skin));
            foreach (var r in renderers)
                for (int s = 0; s < r.materials.Length; s++)
                {
                    if (!Body(r.materials[s].name)) continue;
                    var uv = r.mesh!.submeshes[s].Select(i => r.mesh.uv[i]).ToList();
                    float du = uv.Max(v => v.x) - uv.Min(v => v.x), dv = uv.Max(v => v.y) - uv.Min(v => v.y);
                    Assert.True(du > 0.5f && dv > 0.5f, path + "/" + r.materials[s].name + " maps only " + ContentProbe.F(du) + "x" + ContentProbe.F(dv) + " of the skin picture");
                }
        }
    }

    /// <summary>
    /// The beam's pieces are dressed by name: "Core" glows white-violet, "Floor" is the dark scar,
    /// "Shell" is the see-through additive skin, anything else the violet glow. The rules are tried in
    /// that order, so a name with two of the words is dressed by the first, whatever was meant.
    /// </summary>
    static string Rule(string material) =>
        material.Contains("Core", StringComparison.Ordinal) ? "Core"
        : material.Contains("Floor", StringComparison.Ordinal) ? "Floor"
        : material.Contains("Shell", StringComparison.Ordinal) ? "Shell"
        : "Other";

    [Theory]
    [InlineData("Models/Selwyn/GlimmerPurple", new[] { "Core", "Shell" })]
    [InlineData("Models/Selwyn/PurpleTrench", new[] { "Floor", "Core" })]
    public void Beam_pieces_use_the_purple_naming(string path, string[] needed)
    {
        var n = ContentProbe.Instance(path);
        var names = ContentProbe.MaterialNames(n);
        foreach (var m in names)
        {
            int words = new[] { "Core", "Floor", "Shell" }.Count(w => m.Contains(w, StringComparison.Ordinal));
            Assert.True(words <= 1, path + ": material \"" + m + "\" names more than one of Core, Floor, Shell");
        }
        foreach (var rule in needed)
            Assert.True(names.Any(m => Rule(m) == rule), path + " has no \"" + rule + "\" material: " + string.Join(", ", names));
    }

    [Fact]
    public void The_beam_ball_core_sits_inside_its_see_through_shell()
    {
        var n = ContentProbe.Instance("Models/Selwyn/GlimmerPurple");
        var verts = n.GetComponentsInChildren<MeshRenderer>();
        var core = ContentProbe.BoundsOf(verts.SelectMany(r => ContentProbe.Vertices(r, m => Rule(m) == "Core")));
        var shell = ContentProbe.BoundsOf(verts.SelectMany(r => ContentProbe.Vertices(r, m => Rule(m) == "Shell")));
        Assert.False(core.IsEmpty || shell.IsEmpty);
        Assert.True(core.min.x >= shell.min.x && core.min.y >= shell.min.y && core.min.z >= shell.min.z
                    && core.max.x <= shell.max.x && core.max.y <= shell.max.y && core.max.z <= shell.max.z,
            "core " + core.min + ".." + core.max + " pokes out of shell " + shell.min + ".." + shell.max);
    }
}
