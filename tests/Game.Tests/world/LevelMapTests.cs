using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.World;

public class MapScrollRuleTests
{
    // Drag from a scroll value by dx pixels on a 1920-wide screen: 28 % of the width is one pad.
    [Theory]
    [InlineData(0f, -537.6f, 1f)]
    [InlineData(2f, 537.6f, 1f)]
    [InlineData(3f, 0f, 3f)]
    [InlineData(0f, 300f, 0f)]
    [InlineData(6.5f, -5000f, 7f)]
    [InlineData(1f, 100000f, 0f)]
    [InlineData(3f, -268.8f, 3.5f)]
    public void A_drag_scrolls_one_pad_per_28_percent_of_the_width_and_stops_at_the_ends(float from, float dx, float want)
    {
        Assert.Equal(want, Kickabout.DragScroll(from, dx, 1920f), 4);
    }

    [Theory]
    [InlineData(1080f, 14f)]
    [InlineData(720f, 9.3333f)]
    [InlineData(2160f, 28f)]
    public void The_drag_threshold_is_14_pixels_of_a_1080_line_screen(float height, float px)
    {
        Assert.Equal(px, Kickabout.DragThreshold(height), 3);
    }

    // The camera stands 1.5 pads before the focus level, so it sits in the middle of the view.
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 1.5f)]
    [InlineData(8, 6.5f)]
    [InlineData(0, 0f)]
    [InlineData(12, 7f)]
    public void Opening_the_map_frames_the_focus_level(int level, float scroll)
    {
        Assert.Equal(scroll, Kickabout.FocusScroll(level));
    }

    [Fact]
    public void Pad_screens_give_the_point_above_each_pad_in_gui_coordinates_with_its_depth()
    {
        var rig = new WorldRig(1280, 720);
        rig.k.cam!.position = Vec3.zero;
        rig.k.cam.rotation = Quat.identity;
        // One pad 2.6 m below the view axis, one on it, one behind the camera.
        foreach (var at in new[] { new Vec3(0, -2.6f, 10), new Vec3(0, 0, 10), new Vec3(3, -2.6f, -4) })
        {
            var pad = Scene.Current.CreateNode("PAD");
            pad.position = at;
            rig.k.pads.Add(pad);
        }
        var s = rig.k.PadScreens();
        Assert.Equal(3, s.Count);
        Assert.Equal(640f, s[0].x, 2);
        Assert.Equal(360f, s[0].y, 2);
        Assert.Equal(10f, s[0].z, 3);
        // 2.6 m above the axis at 10 m with a 60° view: 0.45 of the half height above the centre, so
        // nearer the top of the screen in GUI coordinates.
        float up = 2.6f / 10f / MathF.Tan(30f * Mathf.Deg2Rad) * 360f;
        Assert.Equal(360f - up, s[1].y, 2);
        Assert.True(s[2].z < 0);
        Assert.Same(s, rig.k.PadScreens()); // reused, not rebuilt, every GUI pass
        Assert.Equal(3, s.Count);
    }
}

/// <summary>The real game on a 1920 × 1080 screen, booted once; each test starts on a freshly opened map.</summary>
public sealed class BootedMap : IDisposable
{
    public readonly GameBoot boot = new("-size", "1920x1080");
    public void Dispose() => boot.Dispose();
}

public sealed class LevelMapTests : IClassFixture<BootedMap>
{
    readonly GameBoot g;
    Kickabout K => g.Game;

    public LevelMapTests(BootedMap fixture)
    {
        g = fixture.boot;
        g.Script.ReleaseAll();
        g.Frames(2);
        K.level = 0;
        K.tour = false;
        K.GoMap();
        g.Frames(2);
    }

    [Fact]
    public void The_map_is_built_with_eight_pads_in_a_row_and_a_figure_on_each()
    {
        Assert.Equal(8, K.pads.Count);
        Assert.Equal(8, K.mapCast.Count);
        for (int i = 0; i < 8; i++)
        {
            Assert.Equal("PAD_" + (i + 1), K.pads[i].name);
            Assert.Equal(Levels.MapCast[i], K.mapCast[i].node.name);
            Assert.Equal(Levels.MapPose[i], K.mapCast[i].idleClip);
            Assert.True((K.mapCast[i].node.position - K.pads[i].position).magnitude < 1e-3f);
        }
        Assert.Equal(1f, K.mapAxis.magnitude, 4);
        Assert.Equal(0f, K.mapAxis.y);
        Assert.Equal(0f, Vec3.Dot(K.mapAxis, K.mapFront), 4);
        // The figures look out of the row, towards the camera's side.
        foreach (var r in K.mapCast) Assert.True(Vec3.Dot(r.node.forward, K.mapFront) > 0.9f);
        Assert.Equal(0.8f, K.mapCast[6].node.localScale.x, 4); // Pellam
    }

    [Fact]
    public void Only_pad_2_and_its_flag_are_painted_blue()
    {
        int blue = 0;
        foreach (var r in K.mapRoot!.GetComponentsInChildren<MeshRenderer>())
        {
            bool two = r.node.name is "Pad_2" or "Map_Flag_2";
            bool painted = r.materials.Length > 0 && Array.TrueForAll(r.materials, m => m.color == new Color(0.08f, 0.48f, 0.7f, 1f));
            Assert.Equal(two, painted);
            if (painted) blue++;
        }
        Assert.Equal(2, blue);
    }

    [Fact]
    public void The_map_shows_only_the_map_and_looks_at_the_row()
    {
        Assert.Equal("MAP", K.screen);
        Assert.True(K.mapRoot!.activeSelf);
        Assert.False(K.menuRoot!.activeSelf);
        Assert.Equal(50f, K.camera!.fieldOfView);
        // Fresh progress: only level 1 is open, so the map opens at the start of the row.
        Assert.Equal(0f, K.mapScroll);
        var s = K.PadScreens();
        Assert.InRange(s[0].x, 0f, 1920f);
        Assert.InRange(s[0].y, 0f, 1080f);
        Assert.True(s[0].z > 0);
        for (int i = 1; i < s.Count; i++) Assert.True(s[i].x > s[i - 1].x, "pads left to right");
    }

    [Theory]
    [InlineData(8, 6.5f)]
    [InlineData(1, 0f)]
    [InlineData(4, 2.5f)]
    public void Opening_the_map_after_a_level_frames_that_level(int level, float scroll)
    {
        K.level = level;
        K.GoMap();
        Assert.Equal(scroll, K.mapScroll);
        Assert.Equal(scroll, K.mapScrollTarget);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void The_level_the_map_opens_on_is_the_one_Return_starts(int level)
    {
        K.level = level;
        K.GoMap();
        g.Frames(2);
        Assert.Equal(level, K.KeyPad);
    }

    // From pad 8 framed (scroll 6.5), step with the arrows and let the camera settle: the pad framed
    // is the one Return starts, whichever side the camera eased in from.
    [Theory]
    [InlineData("L", 7)]
    [InlineData("LLR", 7)]
    [InlineData("LL", 6)]
    [InlineData("LLLR", 6)]
    [InlineData("R", 8)]
    public void After_the_arrows_settle_Return_starts_the_framed_pad(string keys, int pad)
    {
        K.level = 8;
        K.GoMap();
        foreach (char c in keys)
        {
            g.Tap(c == 'L' ? Key.Left : Key.Right);
            g.Frames(240);
        }
        Assert.Equal(keys == "R" ? Kickabout.MapScrollMax : Kickabout.FocusScroll(pad), K.mapScrollTarget);
        Assert.Equal(pad, K.KeyPad);
    }

    // Press on pad 1, slide by dx pixels and let go there.
    [Theory]
    [InlineData(14f, false, "GAME")]
    [InlineData(-14f, false, "GAME")]
    [InlineData(15f, true, "MAP")]
    [InlineData(-40f, true, "MAP")]
    public void A_short_press_taps_a_pad_and_a_longer_one_scrolls(float dx, bool scrolls, string screen)
    {
        g.Frames(1);
        var p = K.padGui[0];
        float from = K.mapScrollTarget;
        g.Script.Then(s => { s.MoveMouse(new Vec2(p.x, p.y)); s.MouseButton(0, true); });
        g.Script.Then(s => s.MoveMouse(new Vec2(p.x + dx, p.y)));
        g.Frames(2);
        Assert.Equal(scrolls, g.Game.ui!.dragging);
        float moved = K.mapScrollTarget;
        g.Script.Then(s => s.MouseButton(0, false));
        g.Frames(1);
        Assert.Equal(screen, K.screen);
        if (scrolls) Assert.Equal(Kickabout.DragScroll(from, dx, 1920f), moved, 4);
        else Assert.Equal(from, moved);
    }

    [Theory]
    [InlineData(3000f, 0f)]
    [InlineData(-6000f, 7f)]
    public void Dragging_beyond_the_ends_stops_at_the_first_and_last_pad(float dx, float end)
    {
        g.Script.Then(s => { s.MoveMouse(new Vec2(960, 700)); s.MouseButton(0, true); });
        for (int i = 1; i <= 10; i++)
        {
            float x = 960 + dx * i / 10f;
            g.Script.Then(s => s.MoveMouse(new Vec2(x, 700)));
        }
        g.Script.Then(s => s.MouseButton(0, false));
        g.Frames(12);
        Assert.Equal(end, K.mapScrollTarget);
        Assert.False(K.dragDown);
        g.Frames(180);
        Assert.Equal(end, K.mapScroll, 2);
        Assert.Equal("MAP", K.screen);
    }

    [Fact]
    public void Arrow_keys_step_one_pad_and_stop_at_the_ends()
    {
        for (int i = 0; i < 9; i++) g.Tap(i % 2 == 0 ? Key.Right : Key.D);
        Assert.Equal(7f, K.mapScrollTarget);
        g.Tap(Key.Left);
        g.Tap(Key.A);
        Assert.Equal(5f, K.mapScrollTarget);
        for (int i = 0; i < 8; i++) g.Tap(Key.Left);
        Assert.Equal(0f, K.mapScrollTarget);
    }

    [Fact]
    public void Return_starts_the_level_in_view_only_when_it_is_open()
    {
        // Scroll 0 rounds to level 1, which is always open; level 3 is locked on fresh progress.
        K.mapScroll = K.mapScrollTarget = 2f;
        g.Tap(Key.Enter);
        Assert.Equal("MAP", K.screen);
        K.mapScroll = K.mapScrollTarget = 0.4f;
        g.Tap(Key.Enter);
        Assert.Equal(("GAME", 1), (K.screen, K.level));
    }

    // A real scroll on the map (pressed off the pads, slid well past the threshold, let go), then
    // whatever comes next must not inherit the drag: its buttons would ignore every click.
    [Theory]
    [InlineData("return")]
    [InlineData("map")]
    [InlineData("menu")]
    [InlineData("duel")]
    public void A_drag_on_the_map_is_forgotten_when_the_next_screen_or_level_starts(string next)
    {
        g.Script.Then(s => { s.MoveMouse(new Vec2(960, 60)); s.MouseButton(0, true); });
        g.Script.Then(s => s.MoveMouse(new Vec2(700, 60)));
        g.Script.Then(s => s.MouseButton(0, false));
        g.Frames(3);
        Assert.Equal("MAP", K.screen);
        Assert.True(K.ui!.dragging);
        switch (next)
        {
            case "return":
                K.mapScroll = K.mapScrollTarget = 0.4f;
                g.Tap(Key.Enter);
                Assert.Equal("GAME", K.screen);
                break;
            case "map": K.GoMap(); break;
            case "menu": K.GoMenu(); break;
            case "duel": K.StartDuel(0); break;
        }
        bool stillDragging = K.ui.dragging;
        if (K.duel) K.GoMenu();
        Assert.False(stillDragging);
    }

    [Fact]
    public void Escape_on_the_map_goes_back_to_the_title_menu()
    {
        g.Tap(Key.Escape);
        Assert.Equal("MENU", K.screen);
        Assert.False(K.mapRoot!.activeSelf);
        Assert.True(K.menuRoot!.activeSelf);
        Assert.Equal(40f, K.camera!.fieldOfView);
    }

    [Fact]
    public void The_map_camera_glides_after_the_scroll_and_snaps_when_told()
    {
        var before = K.cam!.position;
        K.mapScroll = 3f;
        K.PlaceMapCamera(1f / 60f);
        var glided = K.cam.position;
        K.PlaceMapCamera(1f);
        var snapped = K.cam.position;
        float spacing = (K.pads[7].position - K.pads[0].position).magnitude / 7f;
        Assert.Equal(3f * spacing, Vec3.Dot(snapped - before, K.mapAxis), 3);
        float part = Vec3.Dot(glided - before, K.mapAxis) / (3f * spacing);
        Assert.Equal(1f - MathF.Exp(-7f / 60f), part, 3);
    }

}
