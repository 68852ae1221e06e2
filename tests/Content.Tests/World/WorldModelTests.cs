/*
 * Checks the generated models against the names, positions and sizes the game relies on. Each test
 * takes a model from the shared WorldFixture, which generates the content once and keeps each
 * parsed model, and reads it through the GameFrame helpers. Measurements are therefore world-space
 * values in the game's frame, with x mirrored back from the file. Tests only read the shared
 * models, so their order does not matter, but a change made to a model by one test would be seen
 * by the others.
 */
using System.Numerics;
using Xunit;
using static Kickabout.Content.Tests.World.GameFrame;

namespace Kickabout.Content.Tests.World;

[Collection("World")]
public sealed class WorldModelTests
{
    private readonly WorldFixture world;

    /// <summary>
    /// xUnit builds a new instance for each test case, but the "World" collection hands all of them
    /// the same fixture, so content is not generated again per case.
    /// </summary>
    public WorldModelTests(WorldFixture world) { this.world = world; }

    /// <summary>
    /// Yields 34 pairs of model and node name: 1 goal, 9 menu markers, 8 pads, 2 recoloured map
    /// pieces, and a decal and a banner for each of 7 numbers.
    /// </summary>
    public static TheoryData<string, string> Nodes()
    {
        var d = new TheoryData<string, string> { { "Models/Stadium", "Goal" } };
        foreach (var m in new[] { "CAM", "BALL", "Oswin", "Vashko", "Quillo", "Dravik", "Tolvan", "Marlow", "Pellam" })
            d.Add("Models/World/MenuStage", "MENU_" + m);
        for (int i = 1; i <= 8; i++) d.Add("Models/World/LevelMap", "PAD_" + i);
        // Not a repeat of PAD_2 from the loop above: names are compared case-sensitively, so the
        // model must hold both nodes.
        d.Add("Models/World/LevelMap", "Pad_2");
        d.Add("Models/World/LevelMap", "Map_Flag_2");
        // 2 is left out, as it is in the decal and banner test below; the two number lists have to
        // stay in step.
        foreach (int n in new[] { 1, 3, 4, 5, 6, 7, 8 })
        {
            d.Add("Models/World/Decor", "Decal_" + n);
            d.Add("Models/World/Decor", "Banner_" + n);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Nodes))]
    public void Named_node_exists(string resource, string node)
    {
        Assert.NotNull(Find(world.Model(resource), node));
    }

    [Theory]
    [InlineData("Models/World/LevelMap", "Pad_2")]
    [InlineData("Models/World/LevelMap", "Map_Flag_2")]
    public void Recoloured_map_pieces_are_renderers(string resource, string node)
    {
        // The mesh must be on the named node itself. A plain group node with the mesh on a child
        // would pass the existence test but fail here.
        Assert.NotNull(Get(world.Model(resource), node).Mesh);
    }

    [Theory]
    [InlineData("Models/Stadium", "PitchBaked")]
    [InlineData("Models/Stadium", "Crowd")]
    [InlineData("Models/Stadium", "Net")]
    [InlineData("Models/Balls/Ball_Turboball", "Glow")]
    [InlineData("Models/Balls/Ball_Snapball", "Glow")]
    [InlineData("Models/Balls/Ball_Starball", "Stars")]
    [InlineData("Models/Selwyn/GlimmerPurple", "Core")]
    [InlineData("Models/Selwyn/GlimmerPurple", "Shell")]
    [InlineData("Models/Selwyn/PurpleTrench", "Floor")]
    public void Material_the_game_looks_for_exists(string resource, string part)
    {
        var names = MaterialNames(world.Model(resource)).ToList();
        // These three must begin the material name, while the other parts may stand anywhere in
        // it: "Glow" would accept "BallGlow", but "Net" would not accept "GoalNet". Both
        // comparisons are case-sensitive.
        bool prefix = part is "PitchBaked" or "Crowd" or "Net";
        Assert.Contains(names, n => prefix ? n.StartsWith(part, StringComparison.Ordinal) : n.Contains(part, StringComparison.Ordinal));
    }

    [Fact]
    public void Effects_materials_do_not_clash_with_prop_materials()
    {
        // The game swaps any prop material that has a counterpart under "FX/" for that counterpart.
        var fx = new[] { "Flame", "Spark", "Shock", "Smoke" };
        // Only an exact match counts as a clash, so a prop material called "Flame" fails while
        // "FlameCore" passes.
        foreach (var resource in WorldFilesTests.ModelList)
            foreach (var name in MaterialNames(world.Model(resource)))
                Assert.DoesNotContain(name, fx);
    }

    [Fact]
    public void Goal_reads_back_as_a_full_size_goal_towards_plus_z()
    {
        var model = world.Model("Models/Stadium");
        var goal = FirstRenderer(Get(model, "Goal"));
        var (min, max) = Bounds(Vertices(goal));
        // c is the centre of the box and e its half size, so c.Z - e.Z below is the face nearest
        // the pitch.
        var c = (min + max) / 2; var e = (max - min) / 2;
        // The game's reading of the box: 124 post radii wide, top of the bar on top, posts' front facing the pitch.
        float r = 2 * e.X / 124f;
        // The full width is 124 r and each post takes 2 r, leaving 120 r between them. For a 7.32
        // m opening r is 0.061 m, which makes the whole goal 7.564 m wide.
        Assert.InRange(120f * r, 7.32f - 0.05f, 7.32f + 0.05f);
        // The box reaches the top of the bar, so one bar diameter comes off to get the clear
        // height: 2.562 - 0.122 = 2.44.
        Assert.InRange(2 * e.Y - 2 * r, 2.44f - 0.02f, 2.44f + 0.02f);
        Assert.InRange(min.Y, -0.005f, 0.005f);
        Assert.True(c.Z > 0, "the goal must lie towards +z so the attack runs that way");
        // Going one radius back from the front face gives the centre of the posts, which is taken
        // as the goal line.
        float line = (c.Z - e.Z) + r;
        Assert.InRange(line, 52f, 53f);
        // The start line, 48 m in front of the goal line, stays on the pitch and leaves room for the menu stage behind it.
        Assert.InRange(line - 48f - 38f, -52.5f, 0f);
    }

    [Fact]
    public void Net_stays_inside_the_frame()
    {
        var goal = FirstRenderer(Get(world.Model("Models/Stadium"), "Goal"));
        var net = Vertices(goal, n => n.StartsWith("Net", StringComparison.Ordinal));
        // A primitive without a material is passed to the filter as an empty name, so it counts as
        // frame.
        var frame = Vertices(goal, n => !n.StartsWith("Net", StringComparison.Ordinal));
        // Without this a model with no net would pass, since the loop below would have nothing to
        // check.
        Assert.NotEmpty(net);
        var (fmin, fmax) = Bounds(frame);
        foreach (var p in net)
        {
            Assert.InRange(p.X, fmin.X, fmax.X);
            Assert.True(p.Y <= fmax.Y + 1e-4f, $"net point {p} above the crossbar");
            // There is no limit in the other direction, because the net may reach back behind the
            // posts.
            Assert.True(p.Z >= fmin.Z - 1e-4f, $"net point {p} in front of the posts");
            Assert.True(p.Y >= -1e-4f, $"net point {p} below the ground");
        }
    }

    [Fact]
    public void Level_pads_stand_evenly_in_a_straight_row()
    {
        var model = world.Model("Models/World/LevelMap");
        var pads = Enumerable.Range(1, 8).Select(i => Position(Get(model, "PAD_" + i))).ToList();
        var axis = pads[7] - pads[0];
        // Height is dropped here and for each pad below, so pads may stand at different levels and
        // still count as evenly spaced.
        axis.Y = 0;
        float spacing = axis.Length() / 7f;
        // This also protects the next step: if the first and last pad coincided, the axis would
        // have no length and could not be normalised.
        Assert.True(spacing > 3f, "pads are too close together for a character on each");
        var dir = Vector3.Normalize(axis);
        for (int i = 0; i < 8; i++)
        {
            var off = pads[i] - pads[0];
            off.Y = 0;
            float along = Vector3.Dot(off, dir);
            // The offset is split into a part along the row and a rest across it. With 4 m
            // spacing, PAD_3 must lie 7.99 to 8.01 m along, and the check below allows it less
            // than 1 cm sideways.
            Assert.InRange(along, i * spacing - 0.01f, i * spacing + 0.01f);
            Assert.True((off - dir * along).Length() < 0.01f, $"PAD_{i + 1} is off the line");
        }
    }

    [Fact]
    public void Menu_podium_top_is_0_62_above_the_root_under_the_ball_marker()
    {
        var model = world.Model("Models/World/MenuStage");
        var ball = Position(Get(model, "MENU_BALL"));
        var cam = Position(Get(model, "MENU_CAM"));
        // Takes the highest vertex of any mesh within 0.3 m of the ball marker, seen from above.
        // Only vertices count, so the podium top needs one inside that circle, and anything hung
        // over the marker would be measured instead.
        var top = DepthFirst(model).Where(n => n.Mesh != null).SelectMany(n => Vertices(n))
            .Where(p => new Vector2(p.X - ball.X, p.Z - ball.Z).Length() < 0.3f).Max(p => p.Y);
        Assert.InRange(top, 0.615f, 0.625f);
        Assert.True(ball.Y > top, "the menu ball must sit on the podium, not in it");
        // Authored for an attack towards +z: the camera looks from −z over the podium towards the pitch.
        Assert.True(cam.Z < ball.Z - 2f);
    }

    [Fact]
    public void Coil_arm_runs_one_unit_from_the_shoulder()
    {
        var (min, max) = Bounds(Vertices(FirstRenderer(Get(world.Model("Models/CoilArm"), "CoilArm"))));
        // The near end must sit at the node's origin and the far end about one unit along +z; the
        // centre check then keeps the arm from leaning off that axis.
        Assert.InRange(min.Z, -0.04f, 0.01f);
        Assert.InRange(max.Z, 0.97f, 1.04f);
        var c = (min + max) / 2;
        Assert.True(MathF.Abs(c.X) < 0.02f && MathF.Abs(c.Y) < 0.02f, "the arm must run along its own +z axis");
    }

    [Fact]
    public void Coil_fist_starts_at_the_wrist_and_reaches_forward()
    {
        var (min, max) = Bounds(Vertices(FirstRenderer(Get(world.Model("Models/CoilFist"), "CoilFist"))));
        Assert.InRange(min.Z, -0.02f, 0.01f);
        Assert.InRange(max.Z, 0.25f, 0.4f);
        var c = (min + max) / 2;
        Assert.True(MathF.Abs(c.X) < 0.03f && MathF.Abs(c.Y) < 0.03f, "the fist must point along its own +z axis");
        Assert.True(max.X - min.X < 0.4f, "the fist should fit its 0.18 m contact capsule");
    }

    [Theory]
    [InlineData("Models/Ball", "Ball")]
    [InlineData("Models/Balls/Ball_Tricolor", "Ball_Tricolor")]
    [InlineData("Models/Balls/Ball_Turboball", "Ball_Turboball")]
    [InlineData("Models/Balls/Ball_Starball", "Ball_Starball")]
    [InlineData("Models/Balls/Ball_Snapball", "Ball_Snapball")]
    public void Balls_have_radius_0_15_round_their_origin(string resource, string root)
    {
        var node = Get(world.Model(resource), root);
        // Child meshes are included, so extra layers such as a glow or stars must also stay within
        // the size limit.
        var all = DepthFirst(node).SelectMany(n => Vertices(n)).ToList();
        var (min, max) = Bounds(all);
        foreach (var axis in new[] { (min.X, max.X), (min.Y, max.Y), (min.Z, max.Z) })
        {
            // Checking both ends of each axis tests centring as well as size: a ball of radius
            // 0.15 shifted by 2 cm would end at -0.13 on one side and fail.
            Assert.InRange(axis.Item1, -0.16f, -0.145f);
            Assert.InRange(axis.Item2, 0.145f, 0.16f);
        }
    }

    [Theory]
    [InlineData("Models/World/Barrier", "Barrier", 2.5f, 1.4f, 0.6f)]
    [InlineData("Models/World/GoalBoard", "GoalBoard", 1f, 2.44f, 0.12f)]
    public void Pitch_pieces_stand_on_their_origin_at_the_size_the_collision_uses(string resource, string root, float w, float h, float maxDepth)
    {
        var (min, max) = Bounds(Vertices(Get(world.Model(resource), root)));
        Assert.InRange(max.X - min.X, w - 0.02f, w + 0.02f);
        Assert.InRange(max.Y, h - 0.02f, h + 0.01f);
        Assert.InRange(min.Y, -0.001f, 0.001f);
        Assert.True(max.Z - min.Z <= maxDepth + 0.01f);
        // min + max is twice the centre, so the 0.01 limit lets the piece sit at most 5 mm off its
        // origin.
        Assert.True(MathF.Abs(min.X + max.X) < 0.01f && MathF.Abs(min.Z + max.Z) < 0.01f, "origin must be at the bottom centre");
    }

    [Fact]
    public void Keeper_zone_covers_the_goal_area_in_front_of_the_line()
    {
        var (min, max) = Bounds(Vertices(Get(world.Model("Models/World/KeeperZone"), "KeeperZone")));
        Assert.InRange(min.X, -9.2f, -9.1f);
        Assert.InRange(max.X, 9.1f, 9.2f);
        // It faces +z into the goal, so the pitch side is −z.
        Assert.InRange(min.Z, -5.55f, -5.45f);
        Assert.InRange(max.Z, -0.01f, 0.01f);
    }

    [Fact]
    public void Shield_bubble_encloses_the_ball_at_the_game_scale()
    {
        var (min, max) = Bounds(Vertices(Get(world.Model("Models/ShieldBubble"), "ShieldBubble")));
        // 0.42 is the scale the game applies. The bubble has to clear the ball's 0.15 radius by
        // more than 1 cm, so its unscaled radius must exceed 0.16 / 0.42, about 0.381.
        Assert.True((max.X - min.X) / 2 * 0.42f > 0.15f + 0.01f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Decal_is_centred_and_banner_hangs_off_its_pole(int n)
    {
        var model = world.Model("Models/World/Decor");
        var decal = Get(model, "Decal_" + n);
        var (dmin, dmax) = Bounds(DepthFirst(decal).SelectMany(x => Vertices(x)).ToList());
        // Vertices are in world space, so the node's own position is subtracted to get the
        // centre's offset from its origin.
        var dc = (dmin + dmax) / 2 - Position(decal);
        Assert.True(new Vector2(dc.X, dc.Z).Length() < 0.05f, "the game places the decal by its origin");
        Assert.True(dmax.X - dmin.X < 18f, "the decal should stay inside the lanes");
        var banner = Get(model, "Banner_" + n);
        var (bmin, bmax) = Bounds(DepthFirst(banner).SelectMany(x => Vertices(x)).ToList());
        var bc = (bmin + bmax) / 2 - Position(banner);
        // The opposite demand to the decal's: a banner centred on its origin would give no usable
        // direction to turn by.
        Assert.True(new Vector2(bc.X, bc.Z).Length() > 0.3f, "the banner is turned by the direction from its origin to its centre");
    }

    [Fact]
    public void Warning_props_are_flat_ground_markers()
    {
        foreach (var (resource, root) in new[] { ("Models/WarnRing", "WarnRing"), ("Models/TeleportMark", "TeleportMark") })
        {
            var (min, max) = Bounds(Vertices(Get(world.Model(resource), root)));
            Assert.True(max.Y - min.Y < 0.05f, resource + " should lie flat");
            Assert.True(max.X - min.X > 1f, resource + " should be wide enough to see round a defender");
        }
    }

    [Fact]
    public void Trench_extends_one_unit_along_minus_z_from_its_origin()
    {
        var (min, max) = Bounds(Vertices(Get(world.Model("Models/Selwyn/PurpleTrench"), "PurpleTrench")));
        // With one end on the origin and a length of exactly one, scaling in z sets the length
        // directly and leaves the near end in place.
        Assert.InRange(max.Z, -0.001f, 0.001f);
        Assert.InRange(min.Z, -1.001f, -0.999f);
    }
}
