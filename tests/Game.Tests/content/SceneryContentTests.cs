using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Content;

/// <summary>
/// The scenery sets the game takes apart by node name: per-level decorations, the menu stage's
/// markers and the level map's pads. A marker in the wrong place puts a figure in mid-air or a camera
/// off its subject, so positions are checked against the geometry around them.
/// </summary>
public sealed class SceneryContentTests : IDisposable
{
    public SceneryContentTests() => ContentProbe.UseShippedResources();

    public void Dispose() => Scene.Current = new Scene();

    public static TheoryData<int> DecoratedLevels => new() { 1, 3, 4, 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(DecoratedLevels))]
    public void Each_decorated_level_has_a_flat_centred_decal(int n)
    {
        var decor = ContentProbe.Instance("Models/World/Decor");
        var decal = ContentProbe.Child(decor, "Decal_" + n);
        var r = decal.GetComponentInChildren<MeshRenderer>();
        Assert.True(r != null, "Decal_" + n + " has no renderer");
        var b = ContentProbe.RendererBounds(decal);
        // Copied 4 mm above the grass at the decal's origin, so it must lie flat around that origin.
        Assert.True(b.size.y < 0.02f, "Decal_" + n + " is " + ContentProbe.F(b.size.y) + " m thick: it pokes through the grass");
        Assert.True(MathF.Abs(b.min.y - decal.position.y) < 0.02f, "Decal_" + n + " floats off its origin");
        var off = new Vec3(b.center.x - decal.position.x, 0, b.center.z - decal.position.z);
        Assert.True(off.magnitude < 0.05f * MathF.Max(b.size.x, b.size.z), "Decal_" + n + " is centred " + ContentProbe.F(off.magnitude) + " m off its origin");
        // The level's lane is about 25 m wide; a bigger emblem runs under the banners.
        Assert.InRange(b.size.x, 2f, 24f);
        Assert.InRange(b.size.z, 2f, 24f);

        // The emblem carries the level's number and is turned round for a +z attack, so as shipped it
        // must read upright to a player running towards -z: the picture's right towards -x, its top
        // towards -z (pictures are stored from the top, so v grows towards the player).
        var (du, dv, faces) = UvProbe.Gradient(r!, _ => true, Vec3.up, Vec3.left, Vec3.back);
        Assert.True(faces > 0, "Decal_" + n + " has no face looking up");
        Assert.True(du > 0, "Decal_" + n + " reads mirrored to a player running towards -z");
        Assert.True(dv < 0, "Decal_" + n + " reads upside down to a player running towards -z");
    }

    [Theory]
    [MemberData(nameof(DecoratedLevels))]
    public void Each_decorated_level_has_a_banner_hanging_off_its_pole(int n)
    {
        var decor = ContentProbe.Instance("Models/World/Decor");
        var banner = ContentProbe.Child(decor, "Banner_" + n);
        var mesh = banner.GetComponentInChildren<MeshRenderer>();
        Assert.True(mesh != null, "Banner_" + n + " has no renderer");
        // The game turns each copy so the horizontal direction from the origin to the mesh's centre
        // points away from the pitch; with the centre on the origin that direction does not exist.
        var d = mesh!.worldBounds.center - banner.position;
        float flat = MathF.Sqrt(d.x * d.x + d.z * d.z);
        Assert.True(flat >= 0.2f, "Banner_" + n + "'s mesh centre is only " + ContentProbe.F(flat) + " m off its origin horizontally");
        var b = ContentProbe.RendererBounds(banner);
        Assert.True(MathF.Abs(b.min.y - banner.position.y) < 0.05f, "Banner_" + n + " does not stand on its origin (bottom at " + ContentProbe.F(b.min.y) + ")");
        Assert.InRange(b.size.y, 1.5f, 8f);

        // Copies on the two sides of the lane are turned half a turn apart, so the players see the
        // cloth's front on one side and its back on the other: both must read the right way round.
        foreach (var facing in new[] { Vec3.forward, Vec3.back })
        {
            var (du, dv, faces) = UvProbe.Gradient(mesh, m => m.Contains("Cloth", StringComparison.Ordinal), facing, Vec3.Cross(Vec3.up, -facing), Vec3.up);
            Assert.True(faces > 0, "Banner_" + n + "'s cloth has no face towards " + facing);
            Assert.True(du > 0 && dv < 0, "Banner_" + n + "'s cloth reads " + (du <= 0 ? "mirrored" : "upside down") + " from " + facing);
        }
    }

    [Fact]
    public void The_menu_stand_is_a_platform_top_under_the_menu_ball()
    {
        var stage = ContentProbe.Instance("Models/World/MenuStage");
        var ball = ContentProbe.Child(stage, "MENU_BALL").position;
        float root = stage.position.y;
        // The lobby stand is at the marker's x, z and 0.62 m above the stage root.
        var top = ContentProbe.SurfaceBelow(stage, ball.x, ball.z, root + 0.7f);
        Assert.True(top != null && MathF.Abs(top.Value - (root + 0.62f)) < 0.02f,
            "the surface under MENU_BALL is at " + (top is float t ? ContentProbe.F(t) : "nothing") + ", the stand at " + ContentProbe.F(root + 0.62f));
        // The menu ball (scaled 2.2, radius 0.33) sits on that platform.
        var model = ContentProbe.RendererBounds(ContentProbe.Instance("Models/Ball"));
        float bottom = ball.y + 2.2f * model.min.y;
        Assert.True(MathF.Abs(bottom - (root + 0.62f)) < 0.03f, "the menu ball's bottom is at " + ContentProbe.F(bottom) + ", the platform at " + ContentProbe.F(root + 0.62f));
    }

    [Fact]
    public void The_menu_camera_marker_gives_a_direction_from_the_stand()
    {
        var stage = ContentProbe.Instance("Models/World/MenuStage");
        var ball = ContentProbe.Child(stage, "MENU_BALL").position;
        var cam = ContentProbe.Child(stage, "MENU_CAM").position;
        var d = new Vec3(cam.x - ball.x, 0, cam.z - ball.z);
        Assert.True(d.magnitude > 0.5f, "MENU_CAM stands right over the stand: no direction to put the lobby camera in");
        // The lobby camera ends up 4.6 m out and 1.6 m over the stand; it must not be inside the set.
        var eye = new Vec3(ball.x, stage.position.y + 0.62f + 1.6f, ball.z) + d.normalized * 4.6f;
        var b = ContentProbe.RendererBounds(stage);
        var under = ContentProbe.SurfaceBelow(stage, eye.x, eye.z, b.max.y + 1f);
        Assert.True(under == null || under.Value < eye.y - 0.3f, "the lobby camera at " + eye + " is inside the stage (surface at " + (under is float u ? ContentProbe.F(u) : "-") + ")");
    }

    public static TheoryData<string> MenuFigures => new() { "Oswin", "Vashko", "Quillo", "Dravik", "Tolvan", "Marlow", "Pellam" };

    [Theory]
    [MemberData(nameof(MenuFigures))]
    public void Each_menu_figure_marker_stands_on_the_stage(string name)
    {
        var stage = ContentProbe.Instance("Models/World/MenuStage");
        var m = ContentProbe.Child(stage, "MENU_" + name).position;
        var under = ContentProbe.SurfaceBelow(stage, m.x, m.z, m.y + 0.05f);
        Assert.True(under != null && MathF.Abs(under.Value - m.y) < 0.03f,
            "MENU_" + name + " at " + m + " stands over " + (under is float u ? "a surface at " + ContentProbe.F(u) : "nothing"));
    }

    [Fact]
    public void The_level_pads_stand_evenly_in_a_straight_row()
    {
        var map = ContentProbe.Instance("Models/World/LevelMap");
        var pads = Enumerable.Range(1, 8).Select(i => ContentProbe.Child(map, "PAD_" + i).position).ToArray();
        var axis = new Vec3(pads[7].x - pads[0].x, 0, pads[7].z - pads[0].z);
        float step = axis.magnitude / 7f;
        Assert.True(step > 1f, "PAD_1 and PAD_8 are only " + ContentProbe.F(axis.magnitude) + " m apart");
        var dir = axis.normalized;
        for (int i = 0; i < 8; i++)
        {
            // The camera scrolls in equal steps along the line; a pad off its step is off-centre on screen.
            var expected = new Vec3(pads[0].x, 0, pads[0].z) + dir * (step * i);
            var off = new Vec3(pads[i].x - expected.x, 0, pads[i].z - expected.z);
            Assert.True(off.magnitude < 0.05f, "PAD_" + (i + 1) + " is " + ContentProbe.F(off.magnitude) + " m off its place in the row");
            Assert.True(MathF.Abs(pads[i].y - pads[0].y) < 0.05f, "PAD_" + (i + 1) + " is at height " + ContentProbe.F(pads[i].y) + ", PAD_1 at " + ContentProbe.F(pads[0].y));
        }
    }

    public static TheoryData<int> PadNumbers => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(PadNumbers))]
    public void Each_pad_marker_is_where_its_figure_stands(int n)
    {
        var map = ContentProbe.Instance("Models/World/LevelMap");
        var p = ContentProbe.Child(map, "PAD_" + n).position;
        var under = ContentProbe.SurfaceBelow(map, p.x, p.z, p.y + 0.05f);
        Assert.True(under != null && MathF.Abs(under.Value - p.y) < 0.03f,
            "PAD_" + n + " at " + p + " stands over " + (under is float u ? "a surface at " + ContentProbe.F(u) : "nothing"));
        // The icon is drawn 2.6 m over the pad; a prop there would hide behind it.
        var ceiling = ContentProbe.SurfaceBelow(map, p.x, p.z, p.y + 2.6f);
        Assert.True(ceiling == null || ceiling.Value < p.y + 0.3f, "something stands over PAD_" + n + " at " + ContentProbe.F(ceiling!.Value));
    }

    [Theory]
    [InlineData("Pad_2")]
    [InlineData("Map_Flag_2")]
    public void Level_two_pad_parts_are_renderers_to_recolour(string name)
    {
        var map = ContentProbe.Instance("Models/World/LevelMap");
        var n = ContentProbe.Child(map, name);
        var r = n.GetComponent<MeshRenderer>();
        Assert.True(r != null && r.materials.Length > 0, name + " is not a renderer with materials");
    }
}
