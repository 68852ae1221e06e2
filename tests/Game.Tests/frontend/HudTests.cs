/*
 * Checks where the HUD puts its pictures and labels, how it scales and tints them, and which
 * points count as button hits. The first class tests the geometry, mostly without drawing; the
 * second draws a pass through FrontendRig and reads back the recorded GUI commands. Screen size,
 * caches and the resource root are global, so the rig sets them up before each case and puts them
 * back on Dispose. Unless a test calls rig.Screen, its pixel numbers are for 1920 x 1080, with y
 * growing downward.
 */
using System.Numerics;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Frontend;

public sealed class HudLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so a screen size set by one case does
    /// not reach the next.
    /// </summary>
    readonly FrontendRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Compares to a number of decimal places, since sizes scaled by 2/3 have no exact float value.
    /// </summary>
    static void Near(Rect want, Rect got, int digits = 3)
    {
        Assert.Equal(want.x, got.x, digits);
        Assert.Equal(want.y, got.y, digits);
        Assert.Equal(want.width, got.width, digits);
        Assert.Equal(want.height, got.height, digits);
    }

    // Expected rectangles worked out by hand from the corner distances, on a 1920 x 1080 screen and on
    // a 1280 x 720 one (every reference size times 2/3).
    [Theory]
    [InlineData(1920, 1080, Hud.Btn.Left, 40, 804, 240, 240)]
    [InlineData(1920, 1080, Hud.Btn.Right, 300, 804, 240, 240)]
    [InlineData(1920, 1080, Hud.Btn.Jump, 1620, 784, 260, 260)]
    [InlineData(1920, 1080, Hud.Btn.Fire, 1645, 555, 210, 210)]
    [InlineData(1920, 1080, Hud.Btn.Dash, 1400, 850, 200, 200)]
    [InlineData(1920, 1080, Hud.Btn.Pause, 1772, 24, 120, 120)]
    [InlineData(1280, 720, Hud.Btn.Left, 26.6667f, 536, 160, 160)]
    [InlineData(1280, 720, Hud.Btn.Right, 200, 536, 160, 160)]
    [InlineData(1280, 720, Hud.Btn.Jump, 1080, 522.6667f, 173.3333f, 173.3333f)]
    [InlineData(1280, 720, Hud.Btn.Fire, 1096.6667f, 370, 140, 140)]
    [InlineData(1280, 720, Hud.Btn.Dash, 933.3333f, 566.6667f, 133.3333f, 133.3333f)]
    [InlineData(1280, 720, Hud.Btn.Pause, 1181.3333f, 16, 80, 80)]
    public void Button_areas_keep_their_corner_distances_at_any_height(int w, int h, Hud.Btn b, float x, float y, float bw, float bh)
    {
        // The size must be set first, because the area is worked out from the current screen.
        // Jump, for example, keeps 40 from the right and 36 from the bottom at 1080 lines; at 720
        // these become 26.67 and 24, so with a size of 173.33 it starts at x 1280 - 26.67 - 173.33
        // = 1080 and y 720 - 24 - 173.33 = 522.67.
        rig.Screen(w, h);
        Near(new Rect(x, y, bw, bh), Hud.Area(b));
    }

    [Theory]
    [InlineData(1920, 1080, 1782, 158, 100, 100)]
    [InlineData(1280, 720, 1188, 105.3333f, 66.6667f, 66.6667f)]
    public void The_camera_button_sits_under_pause(int w, int h, float x, float y, float bw, float bh)
    {
        rig.Screen(w, h);
        // The button shares its centre line with Pause, 1772 + 60 = 1782 + 50 = 1832, and starts
        // 14 reference pixels below Pause's lower edge at 144.
        Near(new Rect(x, y, bw, bh), Hud.CamArea);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void The_energy_bar_and_logo_follow_the_reference_screen(int w, int h)
    {
        rig.Screen(w, h);
        var hud = new Hud(null);
        // The arguments in order: controls shown, energy, clock, banner text, banner age, whether
        // tapping again is offered, age of the fire-ready word. A null banner and a negative
        // fire-ready age leave those words out.
        rig.Pass(() => hud.Draw(false, 0f, 0f, null, 0f, false, -1f));
        float s = h / 1080f;
        // 4:1 art in a 4:1 box fills it exactly
        Near(new Rect(24 * s, 18 * s, 560 * s, 140 * s), FrontendRig.Only("energy_frame").rect);
        // the 16:9 logo fitted into 260 x 146 (a hair narrower than the box), centred 92 below the top
        var logo = FrontendRig.Only("logo").rect;
        Assert.Equal(w / 2f, logo.center.x, 3);
        Assert.Equal(92 * s, logo.center.y, 3);
        Assert.Equal(146 * s, logo.height, 3);
        // 146 * 16 / 9 is 259.56, just under the box's 260, so the height is what limits the logo.
        Assert.Equal(146 * s * 16 / 9, logo.width, 2);
    }

    // The hit area is the drawn area grown by 1.15 about its centre: 7.5 % of the size beyond each edge.
    // Left and top edges count, right and bottom ones do not.
    [Theory]
    [InlineData(Hud.Btn.Jump, 1600.5f, 900f, true)]
    [InlineData(Hud.Btn.Jump, 1600.4f, 900f, false)]
    [InlineData(Hud.Btn.Jump, 1899.4f, 900f, true)]
    [InlineData(Hud.Btn.Jump, 1899.5f, 900f, false)]
    [InlineData(Hud.Btn.Jump, 1700f, 764.5f, true)]
    [InlineData(Hud.Btn.Jump, 1700f, 764.4f, false)]
    [InlineData(Hud.Btn.Jump, 1700f, 1063.4f, true)]
    [InlineData(Hud.Btn.Jump, 1700f, 1063.5f, false)]
    [InlineData(Hud.Btn.Pause, 1763f, 15f, true)]
    [InlineData(Hud.Btn.Pause, 1900.9f, 152.9f, true)]
    [InlineData(Hud.Btn.Pause, 1901f, 100f, false)]
    [InlineData(Hud.Btn.Pause, 1800f, 153f, false)]
    [InlineData(Hud.Btn.Left, 22f, 786f, true)]
    [InlineData(Hud.Btn.Left, 21.9f, 900f, false)]
    public void Hits_reach_a_little_beyond_the_drawn_edge(Hud.Btn b, float x, float y, bool hit)
    {
        // Jump is 260 wide from 1620, so its slack is 19.5 and its hits run from 1600.5 up to but
        // not including 1899.5. Pause has 9 pixels of slack, giving 1763 to 1901, and Left has 18,
        // starting at 22.
        Assert.Equal(hit, Hud.Hit(b, new Vec2(x, y)));
    }

    [Theory]
    [InlineData(0.074f, true)]
    [InlineData(0.076f, false)]
    public void On_a_720_line_screen_the_slack_is_still_seven_and_a_half_percent(float beyond, bool hit)
    {
        rig.Screen(1280, 720);
        // Going through the enum's values puts a newly added button under the same rule without a
        // new row.
        foreach (Hud.Btn b in Enum.GetValues<Hud.Btn>())
        {
            var a = Hud.Area(b);
            var mid = a.center;
            Assert.Equal(hit, Hud.Hit(b, new Vec2(a.x - beyond * a.width, mid.y)));
            Assert.Equal(hit, Hud.Hit(b, new Vec2(mid.x, a.y - beyond * a.height)));
            // The far edge does not count as a hit, so the point is pulled in by 0.01. That is too
            // little to turn a miss into a hit: on the 80-pixel Pause, 0.076 lies 0.08 pixels
            // beyond the limit.
            Assert.Equal(hit, Hud.Hit(b, new Vec2(a.xMax + beyond * a.width - 0.01f, mid.y)));
        }
        var c = Hud.CamArea;
        // The camera button is not in the enum and has its own area and hit test.
        Assert.Equal(hit, Hud.HitCam(new Vec2(c.x - beyond * c.width, c.center.y)));
    }

    [Fact]
    public void The_camera_button_lies_below_pause_and_takes_touches_just_above_its_top()
    {
        // Input gives the camera button precedence; the two must not share drawn pixels.
        var p = Hud.Area(Hud.Btn.Pause);
        var c = Hud.CamArea;
        Assert.True(c.y >= p.yMax);
        // This point is 7 pixels above the camera button, at y 151, which is also inside Pause's
        // slack reaching down to 153. Both hit tests accept it, so the order in which input asks
        // them decides the button.
        Assert.True(Hud.HitCam(new Vec2(c.center.x, c.y - 0.07f * c.height)));
    }
}

public sealed class HudDrawTests : IDisposable
{
    readonly FrontendRig rig = new();
    /// <summary>
    /// Field initialisers run in order, so the rig has cleared the caches and set the resource root
    /// before this Hud is built.
    /// </summary>
    readonly Hud hud = new(null);

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(0.0005f, -1f)]
    [InlineData(0.002f, 0.2552712f)]
    [InlineData(0.5f, 0.5967f)]
    [InlineData(1f, 0.9395f)]
    [InlineData(1.8f, 0.9395f)]
    public void The_fill_crops_its_picture_from_a_quarter_to_94_percent(float energy, float share)
    {
        // The rows fit a share of 0.2539 + 0.6856 * energy, with energy capped at 1: half energy
        // gives 0.5967, drawn 334.2 pixels wide. Below a small threshold nothing is drawn, which
        // the rows write as a share of -1.
        rig.Pass(() => hud.Draw(false, energy, 0f, null, 0f, false, -1f));
        var fills = FrontendRig.Drawn("energy_fill");
        if (share < 0) { Assert.Empty(fills); return; }
        var f = Assert.Single(fills);
        Assert.Equal(share, f.uv.width, 4);
        Assert.Equal(0f, f.uv.x);
        Assert.Equal(1f, f.uv.height);
        // cropped, not squeezed: the drawn width shrinks with the picture's share
        Assert.Equal(24f, f.rect.x, 3);
        Assert.Equal(560f * share, f.rect.width, 2);
        Assert.Equal(140f, f.rect.height, 3);
    }

    [Theory]
    [InlineData(0.99f, 1f)]
    [InlineData(1f, 1.07f)]
    public void The_badge_throbs_about_the_bars_left_end_only_when_full(float energy, float scale)
    {
        float t = MathF.PI / 24f; // sin(12 t) = 1
        rig.Pass(() => hud.Draw(false, energy, t, null, 0f, false, -1f));
        var b = FrontendRig.Only("energy_badge").rect;
        // pivot at 14 % of the bar's width, half its height
        float px = 24 + 0.14f * 560, py = 18 + 70;
        // Scaling about a pivot moves the corner away from it: at 1.07 the left edge goes from 24
        // to 102.4 - 78.4 * 1.07 = 18.51 and the top from 18 to 88 - 70 * 1.07 = 13.1.
        Assert.Equal(px + (24 - px) * scale, b.x, 2);
        Assert.Equal(py + (18 - py) * scale, b.y, 2);
        Assert.Equal(560 * scale, b.width, 2);
        // A scale left in the matrix would also move whatever is drawn after the badge.
        Assert.True(Gui.matrix.IsIdentity);
    }

    /// <summary>
    /// MemberData finds this by name and needs it public and static; the values in a row must
    /// follow the order of the test's parameters.
    /// </summary>
    public static IEnumerable<object[]> ButtonStates()
    {
        var idle = new Color(1, 1, 1, 0.92f);
        var held = new Color(1, 0.93f, 0.7f, 1);
        var off = new Color(0.55f, 0.55f, 0.62f, 0.45f);
        // button, usable, held, size factor of the drawn square, tint
        yield return new object[] { Hud.Btn.Jump, true, false, 1f, idle };
        yield return new object[] { Hud.Btn.Jump, true, true, 0.9f, held };
        yield return new object[] { Hud.Btn.Dash, false, false, 1f, off };
        // Holding an unusable button still shrinks it, but the greyed tint wins over the held one.
        yield return new object[] { Hud.Btn.Dash, false, true, 0.9f, off };
        yield return new object[] { Hud.Btn.Fire, false, false, 1f, off };
        // usable fire pulses: at sin(10 t) = 1 it is 8 % larger, and held it shrinks after the pulse
        yield return new object[] { Hud.Btn.Fire, true, false, 1.08f, idle };
        // The two factors multiply to 0.972, so the 210-pixel fire button is drawn 204.12 wide.
        yield return new object[] { Hud.Btn.Fire, true, true, 1.08f * 0.9f, held };
        yield return new object[] { Hud.Btn.Pause, true, false, 1f, idle };
    }

    [Theory]
    [MemberData(nameof(ButtonStates))]
    public void Buttons_show_whether_they_are_usable_and_held(Hud.Btn b, bool usable, bool held, float k, Color tint)
    {
        // Both arrays are indexed by the button's enum value and are read when drawing, so they
        // are set before the pass.
        hud.usable[(int)b] = usable;
        hud.held[(int)b] = held;
        float t = MathF.PI / 20f; // sin(10 t) = 1
        rig.Pass(() => hud.Draw(true, 0f, t, null, 0f, false, -1f));
        var c = FrontendRig.Only(Hud.ButtonFiles[(int)b]);
        var a = Hud.Area(b);
        // Pulse and press both scale about the middle, so the centre must not move whatever the
        // factor.
        Assert.Equal(a.center.x, c.rect.center.x, 2);
        Assert.Equal(a.center.y, c.rect.center.y, 2);
        Assert.Equal(a.width * k, c.rect.width, 2);
        Assert.Equal(tint, c.color);
    }

    [Fact]
    public void Controls_hidden_draw_no_buttons_and_the_steering_buttons_are_never_drawn()
    {
        rig.Pass(() => hud.Draw(false, 0.5f, 0f, null, 0f, false, -1f));
        foreach (var f in Hud.ButtonFiles) Assert.Empty(FrontendRig.Drawn(f));
        // Each pass starts a new command list, so the checks below see this pass alone.
        rig.Pass(() => hud.Draw(true, 0.5f, 0f, null, 0f, false, -1f));
        Assert.Empty(FrontendRig.Drawn("btn_left"));
        Assert.Empty(FrontendRig.Drawn("btn_right"));
        // drawn in this order: jump, fire, dash, pause
        var order = FrontendRig.Commands.Where(c => c.texture?.name?.StartsWith("UI/btn_") == true).Select(c => c.texture!.name).ToArray();
        Assert.Equal(new[] { "UI/btn_jump", "UI/btn_fire", "UI/btn_dash", "UI/btn_pause" }, order);
    }

    // Width of a 1100-wide word at a given age on a 1080-line screen, worked out by hand:
    // min(1, 5 age) * (1 + 0.35 sin(pi b) (1 - b)), b = age / 0.35 clamped.
    [Theory]
    [InlineData(0.1f, 657.50f)]
    [InlineData(0.2f, 1260.86f)]
    [InlineData(0.35f, 1100f)]
    [InlineData(3f, 1100f)]
    public void Words_grow_in_with_an_overshoot_that_settles(float age, float width)
    {
        // At age 0.1 the growth is 0.5 and b is 0.2857, so the overshoot factor is 1 + 0.35 *
        // 0.7818 * 0.7143 = 1.1955 and the width 1100 * 0.5 * 1.1955 = 657.5. From 0.35 on, b is 1
        // and the overshoot is gone.
        rig.Pass(() => Hud.Banner("GOAL!", age));
        var c = FrontendRig.Only("txt_goal").rect;
        Assert.Equal(width, c.width, 1);
        Assert.Equal(width / 4f, c.height, 1); // the picture is 4:1
        Assert.Equal(960f, c.center.x, 2);
        Assert.Equal(0.36f * 1080, c.center.y, 2);
    }

    [Fact]
    public void A_word_before_its_time_or_without_a_picture_draws_nothing()
    {
        rig.Pass(() =>
        {
            // Both calls share one pass, so the empty command list below covers the early word and
            // the missing picture together.
            Hud.Banner("GOAL!", -0.01f);
            Hud.Word("txt_nothing_here", 1f, 0.3f, 900);
        });
        Assert.Empty(FrontendRig.Commands);
    }

    [Theory]
    [InlineData("GOAL!", "txt_goal")]
    [InlineData("TACKLED!", "txt_tackled")]
    [InlineData("SAVED!", "txt_saved")]
    [InlineData("MISS", "txt_miss")]
    [InlineData("GRABBED!", "txt_grabbed")]
    [InlineData("ONE PUNCH!", "txt_one_punch")]
    [InlineData("WIDE", null)]
    [InlineData("OUT", null)]
    [InlineData("TIME UP", null)]
    [InlineData("TOO SLOW!", null)]
    public void The_level_hud_shows_only_the_banners_it_knows(string text, string? picture)
    {
        // The rig has pictures for WIDE, OUT and TIME UP, so an empty result there comes from
        // Draw's own choice of banners and not from a missing file. Tap-again and fire-ready are
        // switched off because their pictures also start with txt_.
        rig.Pass(() => hud.Draw(false, 0f, 0f, text, 1f, false, -1f));
        var words = FrontendRig.Commands.Where(c => c.texture?.name?.StartsWith("UI/txt_") == true).ToList();
        if (picture == null) Assert.Empty(words);
        else Assert.Equal("UI/" + picture, Assert.Single(words).texture!.name);
    }

    [Theory]
    [InlineData("WIDE", "txt_wide")]
    [InlineData("OUT", "txt_out")]
    [InlineData("TIME UP", "txt_time_up")]
    [InlineData("WALL", "txt_miss")]
    [InlineData("", "txt_miss")]
    public void Banner_called_directly_draws_the_duels_outcomes(string text, string picture)
    {
        // Unlike Draw, Banner picks a picture for any text: one it does not know, even an empty
        // one, falls back to the miss picture.
        rig.Pass(() => Hud.Banner(text, 1f));
        // Only is the check itself: it throws unless the picture was drawn exactly once.
        FrontendRig.Only(picture);
    }

    [Theory]
    [InlineData(2.3f, true, true)]
    [InlineData(2.1f, true, false)]
    [InlineData(2.3f, false, false)]
    public void Tap_again_pulses_in_free_play_after_the_banner_has_stood(float bannerAge, bool again, bool shown)
    {
        float t = MathF.PI / 10f; // sin(5 t) = 1
        // Two conditions must hold together: tapping again is offered, and the banner is old
        // enough, with the limit between 2.1 and 2.3 seconds.
        rig.Pass(() => hud.Draw(false, 0f, t, "MISS", bannerAge, again, -1f));
        var tap = FrontendRig.Drawn("txt_tap_again");
        Assert.Equal(shown, tap.Count == 1);
        if (!shown) return;
        // The word pulses in opacity, and at this point of the sine it is fully opaque.
        Assert.Equal(1f, tap[0].color.a, 3);
        Assert.Equal(0.56f * 1080, tap[0].rect.center.y, 2);
        Assert.Equal(720f, tap[0].rect.width, 2);
    }

    [Fact]
    public void Tap_again_needs_a_banner_on_screen()
    {
        // Offer and age would both allow the word here, so the null banner alone keeps it away.
        rig.Pass(() => hud.Draw(true, 0f, 0f, null, 50f, true, -1f));
        Assert.Empty(FrontendRig.Drawn("txt_tap_again"));
    }

    [Theory]
    [InlineData(-0.05f, 0f)]
    [InlineData(0.1f, 0.6f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1.25f, 0.5f)]
    [InlineData(1.4f, 0f)]
    public void Fire_ready_pops_in_over_a_sixth_of_a_second_and_shrinks_away(float age, float k)
    {
        // The word grows at six times its age, so 0.1 s gives 0.6 and a width of 372. At 1.25 s it
        // is back to half, 310 wide, and by 1.4 s it is gone. A negative age means it has not been
        // triggered.
        rig.Pass(() => hud.Draw(false, 1f, 0f, null, 0f, false, age));
        var fire = FrontendRig.Drawn("txt_fire_ready");
        if (k == 0f) { Assert.Empty(fire); return; }
        var r = Assert.Single(fire).rect;
        Assert.Equal(620f * k, r.width, 2);
        Assert.Equal(230f, r.center.y, 2);
    }

    [Fact]
    public void The_duel_buttons_use_the_named_pictures_and_the_camera_view()
    {
        // The special button sits in the Dash area and follows Dash's held flag. Held while not
        // ready, it keeps its full size here, whereas Draw shrinks an unusable Dash that is held.
        hud.held[(int)Hud.Btn.Dash] = true;
        rig.Pass(() => hud.DrawDuel(true, "btn_dive", "btn_supersave", false, 2, true));
        FrontendRig.Only("btn_dive");
        FrontendRig.Only("btn_purple");
        FrontendRig.Only("btn_pause");
        var special = FrontendRig.Only("btn_supersave");
        // not ready: greyed, and not shrunk although held
        Assert.Equal(new Color(0.55f, 0.55f, 0.62f, 0.45f), special.color);
        Assert.Equal(Hud.Area(Hud.Btn.Dash).width, special.rect.width, 2);
        var cam = FrontendRig.Only("btn_cam_2").rect;
        Assert.Equal(Hud.CamArea.x, cam.x, 2);

        // With the controls hidden, even the camera button stays away although its own flag is
        // still true.
        rig.Pass(() => hud.DrawDuel(false, "btn_dive", "btn_supersave", true, 2, true));
        Assert.Empty(FrontendRig.Commands);
        // A null special picture leaves that place empty and does not fall back to the usual dash
        // picture.
        rig.Pass(() => hud.DrawDuel(true, "btn_jump", null, true, 0, false));
        Assert.Empty(FrontendRig.Drawn("btn_cam_1"));
        Assert.Empty(FrontendRig.Drawn("btn_dash"));
        FrontendRig.Only("btn_jump");
    }

    // Font size = the reference size times height / 1080, rounded half to even, at least 1.
    [Theory]
    [InlineData(1080, 44f, 44)]
    [InlineData(720, 44f, 29)]
    [InlineData(720, 27f, 18)]
    [InlineData(810, 26f, 20)]  // 19.5 rounds up to the even 20
    [InlineData(810, 30f, 22)]  // 22.5 rounds down to the even 22
    [InlineData(720, 0f, 1)]
    public void Labels_scale_their_font_with_the_screen(int height, float size, int font)
    {
        // The width follows at 16:9, and the font depends on the height: 44 * 720 / 1080 = 29.33
        // gives 29. A size of 0 ends at the minimum of 1.
        rig.Screen(height * 16 / 9, height);
        rig.Pass(() => Hud.Label(new Rect(10, 10, 300, 60), "GOAL", Color.white, size));
        var texts = FrontendRig.Commands.Where(c => c.kind == GuiCommand.Kind.Text).ToList();
        // One label is six text commands, five outline copies and the face, and they must share
        // one font size or the outline would not fit the letters.
        Assert.Equal(6, texts.Count);
        Assert.All(texts, t => Assert.Equal(font, t.style.fontSize));
        Assert.All(texts, t => Assert.Equal(TextAnchor.MiddleCenter, t.style.alignment));
        Assert.All(texts, t => Assert.False(t.style.wordWrap));
    }

    [Theory]
    [InlineData(1080, 3f)]
    [InlineData(720, 2f)]
    [InlineData(270, 1f)] // never thinner than a pixel
    public void Labels_are_outlined_on_four_sides_and_the_lower_right(int height, float e)
    {
        rig.Screen(height * 16 / 9, height);
        var color = new Color(0.35f, 1f, 0.9f, 0.5f);
        rig.Pass(() => Hud.Label(new Rect(100, 100, 300, 60), "ONE DASH ONLY", color, 40));
        var texts = FrontendRig.Commands.Where(c => c.kind == GuiCommand.Kind.Text).ToList();
        // The offsets in drawing order: left, right, up, down, lower right, then the face, last so
        // that it lies on top. The step is 3 pixels at 1080 lines; at 270 it would be 0.75 and is
        // raised to 1.
        var want = new[] { (-e, 0f), (e, 0f), (0f, -e), (0f, e), (e, e), (0f, 0f) };
        Assert.Equal(want.Length, texts.Count);
        for (int i = 0; i < want.Length; i++)
        {
            Assert.Equal(want[i].Item1, texts[i].rect.x - 100, 3);
            Assert.Equal(want[i].Item2, texts[i].rect.y - 100, 3);
        }
        // The 0.45 is nine tenths of the label's own alpha of 0.5.
        var outline = new Color(0.01f, 0.03f, 0.15f, 0.45f);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(outline.r, texts[i].color.r, 4);
            Assert.Equal(outline.a, texts[i].color.a, 4);
        }
        Assert.Equal(color, texts[5].color);
        // The GUI colour is global, so a label that left its tint behind would colour the next
        // thing drawn.
        Assert.Equal(Color.white, Gui.color);
    }

    [Fact]
    public void Pictures_are_looked_up_once_even_when_missing()
    {
        // The name is not among the rig's pictures, so this first lookup finds nothing, and that
        // result is remembered.
        Assert.Null(Hud.Image("txt_board"));
        FrontendRig.WritePng(Path.Combine(rig.dir, "UI", "txt_board.png"), 64, 16);
        // With the engine's cache emptied and the file now on disk, the second null can only come
        // from the Hud's own cache. A picture added while running therefore needs Hud.ClearCaches
        // to show up.
        Resources.ClearCache();
        Assert.Null(Hud.Image("txt_board"));
    }
}
