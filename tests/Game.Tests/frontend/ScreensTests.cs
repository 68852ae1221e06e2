/*
 * Checks the in-game screens by driving them through a scripted mouse and keyboard and then
 * reading back what was drawn, answered and sounded. A test hands the rig a function that draws
 * one screen. The rig runs it for one or more passes while feeding it input and passes on the
 * screen's answer, and the static FrontendRig lookups then find pictures and texts in the most
 * recent pass. The first class covers single widgets such as buttons and toggles, the second whole
 * screens and their layouts. Order matters throughout: pointer and screen size are set before a
 * pass, and drawings are inspected before the next pass replaces them.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Frontend;

/// <summary>
/// Single widgets on one fixed rectangle, so that click areas and scale factors can be checked
/// without any screen's layout. The rig is disposed after each test case because xUnit builds a new
/// instance of the class per case.
/// </summary>
public sealed class ScreenWidgetTests : IDisposable
{
    readonly FrontendRig rig = new();
    /// <summary>
    /// Holds state between passes, such as dragging, so the passes of one test must share this
    /// instance. Each test case starts with a new one.
    /// </summary>
    readonly Screens ui = new();
    /// <summary>
    /// Half the side is 100 pixels, which makes a factor of 0.01 in the tests exactly one pixel.
    /// </summary>
    static readonly Rect Box = new(860, 440, 200, 200); // centre (960, 540)

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Turns an offset in half-sizes into a screen point: At(1.08, -1.08) is (1068, 432), 8 pixels
    /// outside the box on both axes but still inside the 10 pixel margin of a button, while
    /// At(1.12, 0) is (1072, 540) and misses it.
    /// </summary>
    static Vec2 At(float fx, float fy) => new(960 + 100 * fx, 540 + 100 * fy);

    // Press and release points in half-sizes from the button's centre: the click area reaches 1.1 of them.
    [Theory]
    [InlineData(true, false, 0f, 0f, 0f, 0f, true)]
    [InlineData(false, false, 0f, 0f, 0f, 0f, false)]
    [InlineData(true, true, 0f, 0f, 0f, 0f, false)]
    [InlineData(true, false, 1.08f, -1.08f, 1.08f, -1.08f, true)]
    [InlineData(true, false, 1.12f, 0f, 1.12f, 0f, false)]
    [InlineData(true, false, 0f, 0f, 0f, 1.5f, false)]
    [InlineData(true, false, 1.5f, 0f, 0f, 0f, false)]
    public void A_button_clicks_on_a_release_inside_after_a_press_inside(bool enabled, bool dragging,
        float pressX, float pressY, float releaseX, float releaseY, bool clicks)
    {
        // Set before the click because a drag in progress must swallow it, even when press and
        // release both land in the middle.
        ui.dragging = dragging;
        bool got = rig.Click(() => ui.Button(Box, "btn_retry", 1f, enabled), At(pressX, pressY), At(releaseX, releaseY));
        Assert.Equal(clicks, got);
        // The click sound must follow the answer exactly: one for an accepted click, none for a
        // disabled button, a drag, or a press or release outside.
        Assert.Equal(clicks ? 1 : 0, rig.audio.Of("ui_click").Count());
    }

    [Theory]
    [InlineData(true, 1f, "outside", 1f)]
    [InlineData(true, 1f, "hover", 1.05f)]
    [InlineData(true, 1.2f, "hover", 1.26f)]
    [InlineData(true, 1f, "pressing", 0.92f)]
    [InlineData(false, 1f, "hover", 1.05f)]
    public void A_button_swells_under_the_pointer_and_sinks_while_pressed(bool enabled, float pop, string pointer, float k)
    {
        // (10, 10) is far from the box, so "outside" gives the resting size, and the other two
        // cases put the pointer on the centre.
        rig.script.MoveMouse(pointer == "outside" ? new Vec2(10, 10) : new Vec2(960, 540));
        if (pointer == "pressing")
        {
            rig.script.MouseButton(0, true);
            rig.Pass(() => ui.Button(Box, "btn_retry", pop, enabled)); // the press makes it the hot control
        }
        // This is the pass that is measured. For "pressing" the mouse button is still down from
        // the pass before, so the button is drawn sunk at 0.92 instead of swollen at 1.05.
        rig.Pass(() => ui.Button(Box, "btn_retry", pop, enabled));
        var c = FrontendRig.Only("btn_retry");
        // The hover factor multiplies the pop factor: 1.2 x 1.05 = 1.26, so 252 pixels wide. A
        // disabled button swells as well and differs only in its colour.
        Assert.Equal(200f * k, c.rect.width, 2);
        // Scaling must happen around the centre, or the button would slide away from the pointer
        // as it grows.
        Assert.Equal(960f, c.rect.center.x, 2);
        Assert.Equal(enabled ? Color.white : new Color(0.6f, 0.6f, 0.68f, 0.6f), c.color);
    }

    /// <summary>
    /// The expected scale is a product: 1.04 when on or 0.94 when off, times 1.03 in both states
    /// with the pointer resting on the toggle. That makes 214.24 pixels wide for on and 193.64 for
    /// off. Dragging stops the click but changes neither size nor colour.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1.04f * 1.03f, true)]
    [InlineData(false, false, 0.94f * 1.03f, true)]
    [InlineData(true, true, 1.04f * 1.03f, false)]
    public void A_toggle_shows_its_state_and_clicks_unless_dragging(bool on, bool dragging, float k, bool clicks)
    {
        ui.dragging = dragging;
        bool got = rig.Click(() => ui.Toggle(Box, "btn_start_ball", on), new Vec2(960, 540));
        Assert.Equal(clicks, got);
        var c = FrontendRig.Only("btn_start_ball");
        Assert.Equal(200f * k, c.rect.width, 2);
        Assert.Equal(on ? Color.white : new Color(0.62f, 0.64f, 0.72f, 0.8f), c.color);
    }

    [Fact]
    public void A_toggle_is_hit_only_on_its_own_rectangle()
    {
        // unlike a button, no 10 % margin
        Assert.False(rig.Click(() => ui.Toggle(Box, "btn_start_ball", true), At(1.05f, 0f)));
        // 0.98 is x 1058, just inside the right edge at 1060. The point tried before, x 1065,
        // would still have hit a button, whose area reaches to 1070.
        Assert.True(rig.Click(() => ui.Toggle(Box, "btn_start_ball", true), At(0.98f, 0f)));
    }

    [Theory]
    [InlineData(true, "btn_soundon")]
    [InlineData(false, "btn_soundoff")]
    public void The_sound_button_shows_the_setting_and_answers_Sound(bool sound, string picture)
    {
        var act = rig.Click(() => ui.SoundButton(Box, sound), new Vec2(960, 540));
        Assert.Equal(Screens.Act.Sound, act);
        // The call stands alone because the lookup is itself the check that the picture was drawn.
        FrontendRig.Only(picture);
    }
}

/// <summary>
/// Whole screens with fixed sample data. Most tests take a screen by name from Screen below; those
/// that need other arguments call the Screens method directly.
/// </summary>
public sealed class ScreenActionTests : IDisposable
{
    readonly FrontendRig rig = new();
    readonly Screens ui = new();
    /// <summary>
    /// The first two stars are earned and the third is not, so one result shows both looks.
    /// </summary>
    static readonly bool[] TwoStars = { true, true, false };
    /// <summary>
    /// Five rooms, more than the LAN list has rows for, so that the cut after the third can be
    /// seen.
    /// </summary>
    static readonly string[] Rooms = { "ANNA", "BO", "CARL", "DEE", "EVE" };
    static readonly string[] Names = { "YOU", "CPU" };
    /// <summary>
    /// Goals and Wins are indexed like Names, so index 0 is YOU with 3 goals and 1 win.
    /// </summary>
    static readonly int[] Goals = { 3, 2 };
    static readonly int[] Wins = { 1, 0 };
    /// <summary>
    /// These names also select pictures: "GIANT BALL" is expected to draw txt_card_giant_ball and
    /// card_art_giant_ball, so renaming a card here breaks the card pick test.
    /// </summary>
    static readonly string[] Cards = { "GIANT BALL", "SMALL GOAL", "BARRIERS" };
    static readonly string[] CardLines = { "A HUGE BALL", "A TINY GOAL", "WALLS IN THE WAY" };

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Returns the drawing function without running it, since the rig has to call it once per pass.
    /// The ages given to the result (2) and the match end (1) are late enough for the buttons to be
    /// up; at 0.2 and 0.1 they are still missing. An unknown name throws, so a typing error in a
    /// test row fails instead of testing nothing.
    /// </summary>
    Func<Screens.Act> Screen(string which) => which switch
    {
        "pause" => () => ui.Pause(true, true),
        "pause free play" => () => ui.Pause(false, false),
        "result" => () => ui.Result(2f, true, false, true, TwoStars),
        "result level 8" => () => ui.Result(2f, true, true, false, TwoStars),
        "result failed" => () => ui.Result(2f, false, false, true, TwoStars),
        "map" => () => ui.Map(0f, Array.Empty<Vec3>(), true, _ => 0, _ => true, 1),
        "lobby" => () => ui.Lobby(0f, true, "Oswin", "THE ROCK", 0, 5f, 0, 5f, 0, null, false, true),
        "lobby host" => () => ui.Lobby(0f, true, "Oswin", "THE ROCK", 1, 5f, 1, 5f, 1, "BO JOINED  -  PRESS PLAY", false, true),
        "lan" => () => ui.Lan(0f, true, "PLAYER", false, Rooms, null),
        "match end" => () => ui.MatchEnd(1f, Names, Goals, 0, Wins, null, 0, true, true),
        "match end lan" => () => ui.MatchEnd(1f, Names, Goals, 1, Wins, null, 0, false, false),
        _ => throw new ArgumentException(which),
    };

    /// <summary>
    /// Picture names and actions do not pair up by name in the lobby: btn_challenges answers Play
    /// while btn_play answers Start. btn_retry likewise means Retry on pause and result but Rematch
    /// at the match end.
    /// </summary>
    [Theory]
    [InlineData("pause", "btn_resume", Screens.Act.Resume)]
    [InlineData("pause", "btn_retry", Screens.Act.Retry)]
    [InlineData("pause", "btn_map", Screens.Act.Map)]
    [InlineData("pause", "btn_soundon", Screens.Act.Sound)]
    [InlineData("pause free play", "btn_resume", Screens.Act.Resume)]
    [InlineData("pause free play", "btn_retry", Screens.Act.Retry)]
    [InlineData("pause free play", "btn_soundoff", Screens.Act.Sound)]
    [InlineData("result", "btn_map", Screens.Act.Map)]
    [InlineData("result", "btn_retry", Screens.Act.Retry)]
    [InlineData("result", "btn_next", Screens.Act.Next)]
    [InlineData("result level 8", "btn_map", Screens.Act.Map)]
    [InlineData("result level 8", "btn_retry", Screens.Act.Retry)]
    [InlineData("result failed", "btn_map", Screens.Act.Map)]
    [InlineData("result failed", "btn_retry", Screens.Act.Retry)]
    [InlineData("map", "btn_home", Screens.Act.Back)]
    [InlineData("map", "btn_soundon", Screens.Act.Sound)]
    [InlineData("lobby", "btn_challenges", Screens.Act.Play)]
    [InlineData("lobby", "btn_lan", Screens.Act.Lan)]
    [InlineData("lobby", "btn_play", Screens.Act.Start)]
    [InlineData("lobby", "btn_left", Screens.Act.LobbyPrev)]
    [InlineData("lobby", "btn_right", Screens.Act.LobbyNext)]
    [InlineData("lobby", "btn_ball_1", Screens.Act.LobbyBall)]
    [InlineData("lobby", "btn_start_ball", Screens.Act.DuelBall)]
    [InlineData("lobby", "btn_start_defence", Screens.Act.DuelDefence)]
    [InlineData("lobby", "btn_soundon", Screens.Act.Sound)]
    [InlineData("lobby host", "btn_home", Screens.Act.Back)]
    [InlineData("lobby host", "btn_ball_2", Screens.Act.LobbyBall)]
    [InlineData("lan", "btn_home", Screens.Act.Back)]
    [InlineData("lan", "btn_host", Screens.Act.Host)]
    [InlineData("lan", "box_name", Screens.Act.NameEdit)]
    [InlineData("lan", "btn_soundon", Screens.Act.Sound)]
    [InlineData("match end", "btn_home", Screens.Act.Back)]
    [InlineData("match end", "btn_retry", Screens.Act.Rematch)]
    [InlineData("match end", "btn_next", Screens.Act.Next)]
    [InlineData("match end lan", "btn_retry", Screens.Act.Rematch)]
    public void Each_button_answers_its_action(string screen, string picture, Screens.Act act)
    {
        Assert.Equal(act, rig.ClickPicture(Screen(screen), picture));
    }

    /// <summary>
    /// The counterpart of the test above: a choice that makes no sense is left out, not greyed.
    /// Level 8 and a failed run offer no next level, and a lobby with a room open hides the
    /// challenges and LAN buttons but gains a home button.
    /// </summary>
    [Theory]
    [InlineData("pause free play", "btn_map")]
    [InlineData("result level 8", "btn_next")]
    [InlineData("result failed", "btn_next")]
    [InlineData("lobby", "btn_home")]
    [InlineData("lobby host", "btn_challenges")]
    [InlineData("lobby host", "btn_lan")]
    [InlineData("match end lan", "btn_next")]
    public void Buttons_that_do_not_apply_are_not_drawn(string screen, string picture)
    {
        rig.Pass(Screen(screen));
        Assert.Empty(FrontendRig.Drawn(picture));
    }

    // Button centres on a 1920 x 1080 screen, worked out by hand from the layouts.
    [Theory]
    [InlineData("pause", "btn_resume", 700, 610)]
    [InlineData("pause", "btn_retry", 960, 610)]
    [InlineData("pause", "btn_map", 1220, 610)]
    [InlineData("pause free play", "btn_resume", 830, 610)]
    [InlineData("pause free play", "btn_retry", 1090, 610)]
    [InlineData("result", "btn_map", 730, 849)]
    [InlineData("result", "btn_retry", 960, 849)]
    [InlineData("result", "btn_next", 1190, 849)]
    [InlineData("result level 8", "btn_map", 840, 849)]
    [InlineData("result level 8", "btn_retry", 1080, 849)]
    [InlineData("result failed", "btn_map", 830, 828.4f)]
    [InlineData("result failed", "btn_retry", 1090, 828.4f)]
    [InlineData("match end", "btn_home", 730, 806.6f)]
    [InlineData("match end", "btn_next", 1190, 806.6f)]
    [InlineData("match end lan", "btn_home", 830, 806.6f)]
    [InlineData("match end lan", "btn_retry", 1090, 806.6f)]
    public void Dialog_buttons_sit_where_the_layout_puts_them(string screen, string picture, float x, float y)
    {
        // Parks the pointer off the screen so that no button is hovered during the measured pass.
        rig.script.MoveMouse(new Vec2(-500, -500));
        rig.Pass(Screen(screen));
        // Each row is centred on x 960. Three pause buttons stand 260 apart at 700, 960 and 1220;
        // with the map button gone the other two close up to 830 and 1090, 130 to either side.
        var c = FrontendRig.Only(picture).rect.center;
        Assert.Equal(x, c.x, 1);
        Assert.Equal(y, c.y, 1);
    }

    [Fact]
    public void A_disabled_play_button_is_greyed_and_never_starts()
    {
        // The last two arguments are the reverse of those in the other lobby calls. Together they
        // grey the play button and bring up the waiting picture.
        Func<Screens.Act> lobby = () => ui.Lobby(0f, true, "Oswin", "THE ROCK", 0, 5f, 0, 5f, 1, null, true, false);
        // The click finds its target by picture, so this also shows that the disabled button is
        // still drawn.
        Assert.Equal(Screens.Act.None, rig.ClickPicture(lobby, "btn_play"));
        Assert.Equal(new Color(0.6f, 0.6f, 0.68f, 0.6f), FrontendRig.Only("btn_play").color);
        Assert.Empty(rig.audio.Of("ui_click"));
        FrontendRig.Only("txt_waiting");
    }

    [Fact]
    public void A_guest_only_watches_the_lobby()
    {
        // The number before the room line tells the cases apart: 0 for the plain lobby, 1 for the
        // host and 2 for the guest. The ball index counts from 0 while its picture counts from 1,
        // so ball 1 shows btn_ball_2.
        Func<Screens.Act> lobby = () => ui.Lobby(0f, true, "Oswin", "THE ROCK", 1, 5f, 1, 5f, 2, "ANNA'S ROOM  -  ANNA PICKS", false, true);
        rig.Pass(lobby);
        Assert.Empty(FrontendRig.Drawn("btn_left"));
        Assert.Empty(FrontendRig.Drawn("btn_right"));
        Assert.Empty(FrontendRig.Drawn("btn_play"));
        FrontendRig.Only("btn_start_ball");
        FrontendRig.Only("btn_start_defence");
        // For a guest the ball and both toggles stay visible to show what was picked, yet give no
        // answer. Leaving is the one action of the four tried here that still works.
        Assert.Equal(Screens.Act.None, rig.ClickPicture(lobby, "btn_ball_2"));
        Assert.Equal(Screens.Act.None, rig.ClickPicture(lobby, "btn_start_ball"));
        Assert.Equal(Screens.Act.None, rig.ClickPicture(lobby, "btn_start_defence"));
        Assert.Equal(Screens.Act.Back, rig.ClickPicture(lobby, "btn_home"));
    }

    /// <summary>
    /// The toggles keep equal distances from the middle: 960 - 560 = 400 and 960 + 560 = 1520 on
    /// the wide screen, 720 - 490 = 230 and 720 + 490 = 1210 on the narrow one. The card shares the
    /// defence toggle's x only on the wide screen; on the narrow one it sits further in, at 1100.
    /// </summary>
    [Theory]
    [InlineData(1920, 1520, 400, 1520)]
    [InlineData(1440, 1100, 230, 1210)]
    public void The_lobby_keeps_its_card_and_toggles_on_narrow_screens(int width, float cardX, float ballX, float defenceX)
    {
        rig.Screen(width, 1080);
        rig.Pass(Screen("lobby"));
        // The name picture follows from the "Oswin" passed by the "lobby" entry.
        Assert.Equal(cardX, FrontendRig.Only("txt_name_oswin").rect.center.x, 1);
        Assert.Equal(cardX, FrontendRig.Only("txt_your_defender").rect.center.x, 1);
        Assert.Equal(ballX, FrontendRig.Only("btn_start_ball").rect.center.x, 1);
        Assert.Equal(defenceX, FrontendRig.Only("btn_start_defence").rect.center.x, 1);
        Assert.Equal(930f, FrontendRig.Only("btn_start_ball").rect.center.y, 1);
    }

    [Fact]
    public void The_lan_screen_lists_at_most_three_rooms_and_joins_the_row_tapped()
    {
        rig.script.MoveMouse(new Vec2(-500, -500));
        rig.Pass(Screen("lan"));
        var joins = FrontendRig.Drawn("btn_join");
        Assert.Equal(3, joins.Count);
        // Duplicates are dropped because only the presence of a room name matters, not how many
        // text commands it takes.
        var names = FrontendRig.Commands.Where(c => c.kind == GuiCommand.Kind.Text).Select(c => c.text).Distinct().ToList();
        Assert.Contains("CARL", names);
        Assert.DoesNotContain("DEE", names);
        // The position comes from the earlier pass and still holds, because the same arguments
        // give the same layout.
        Assert.Equal(Screens.Act.Join, rig.Click(Screen("lan"), joins[1].rect.center));
        // Rooms are picked by an index from 0, so the second row is 1. The map uses the same field
        // for level numbers, which start at 1.
        Assert.Equal(1, ui.picked);
    }

    /// <summary>
    /// The dots step every half second and start again after three: 0.2 s gives one, 0.7 s two, 1.2
    /// s three, and 1.6 s is back to one.
    /// </summary>
    [Theory]
    [InlineData(0.2f, "LOOKING FOR ROOMS.")]
    [InlineData(0.7f, "LOOKING FOR ROOMS..")]
    [InlineData(1.2f, "LOOKING FOR ROOMS...")]
    [InlineData(1.6f, "LOOKING FOR ROOMS.")]
    public void Without_rooms_the_panel_keeps_looking(float time, string line)
    {
        rig.Pass(() => ui.Lan(time, true, "PLAYER", false, Array.Empty<string>(), null));
        Assert.Contains(FrontendRig.Commands, c => c.kind == GuiCommand.Kind.Text && c.text == line);
        Assert.Empty(FrontendRig.Drawn("btn_join"));
    }

    [Fact]
    public void Typing_on_a_desktop_edits_the_name_in_place()
    {
        // The edit works on this field and not on the name passed to Lan, so it has to be filled
        // before the first typing pass.
        ui.typedName = "AB";
        // Twelve letters after "AB" would make fourteen, so the last four, K to N, must be
        // dropped.
        rig.script.Type("CDEFGHIJKLMN");
        rig.Pass(() => ui.Lan(0.2f, true, "AB", true, Rooms, null));
        Assert.Equal("ABCDEFGHIJ", ui.typedName); // ten characters at most
        rig.script.Type("\b\b");
        rig.Pass(() => ui.Lan(0.7f, true, "ABCDEFGHIJ", true, Rooms, null));
        Assert.Equal("ABCDEFGH", ui.typedName);
        // caret in the first half of each second only
        Assert.DoesNotContain(FrontendRig.Commands, c => c.text == "ABCDEFGH|");
        // 1.2 s is 0.2 into its second, so the caret shows; the pass at 0.7 s fell in the second
        // half and had none. Left alignment keeps the letters still while the caret comes and
        // goes, where centred text would shift.
        rig.Pass(() => ui.Lan(1.2f, true, "ABCDEFGH", true, Rooms, null));
        Assert.Contains(FrontendRig.Commands, c => c.text == "ABCDEFGH|" && c.style.alignment == TextAnchor.MiddleLeft);
        // the box does not start a second edit while one is on
        Assert.Equal(Screens.Act.None, rig.ClickPicture(() => ui.Lan(1.2f, true, "ABCDEFGH", true, Rooms, null), "box_name"));
    }

    [Fact]
    public void The_map_places_icons_stars_and_locks_around_each_pad_in_front()
    {
        // pad 3 lies off the right edge, pad 4 behind the camera
        var pads = new[] { new Vec3(400, 600, 5), new Vec3(900, 600, 5), new Vec3(2100, 600, 5), new Vec3(1400, 600, -2) };
        // A pad is given as screen x, screen y and depth, and the two functions receive level
        // numbers from 1. Here level 1 is open with two stars, the others are locked, and 0
        // highlights none, so no icon is enlarged.
        rig.Pass(() => ui.Map(0f, pads, true, n => n == 1 ? 2 : 0, n => n <= 1, 0));
        // The icon is 150 square and centred 40 above the pad's point: (400, 560) for a pad at
        // (400, 600).
        Assert.Equal(new Rect(325, 485, 150, 150), FrontendRig.Only("lvl_1").rect);
        FrontendRig.Only("lvl_2");
        Assert.Empty(FrontendRig.Drawn("lvl_3"));
        Assert.Empty(FrontendRig.Drawn("lvl_4"));
        var full = FrontendRig.Drawn("star_full").Select(c => c.rect.center).ToList();
        var empty = FrontendRig.Drawn("star_empty").Select(c => c.rect.center).ToList();
        // The stars lie 54 apart below the point, the middle one 10 higher than its neighbours.
        // Three stars in all means that the locked second pad draws none, not even empty ones.
        Assert.Equal(new[] { new Vec2(346, 652), new Vec2(400, 642) }, full);
        Assert.Equal(new[] { new Vec2(454, 652) }, empty);
        // only the shown locked pad gets a lock
        Assert.Equal(new Vec2(952, 596), FrontendRig.Only("lock").rect.center);
    }

    [Fact]
    public void The_highlighted_pad_pulses()
    {
        var pads = new[] { new Vec3(400, 600, 5), new Vec3(900, 600, 5) };
        float t = MathF.PI / 12f; // sin(6 t) = 1
        rig.Pass(() => ui.Map(t, pads, true, _ => 0, _ => true, 2));
        Assert.Equal(150f, FrontendRig.Only("lvl_1").rect.width, 2);
        // At the peak of the pulse the icon is 6 % larger: 150 x 1.06 = 159. The pad that is not
        // highlighted keeps its 150.
        Assert.Equal(159f, FrontendRig.Only("lvl_2").rect.width, 2);
    }

    [Theory]
    [InlineData(true, false, Screens.Act.Level, "ui_select")]
    [InlineData(false, false, Screens.Act.None, "ui_locked")]
    [InlineData(true, true, Screens.Act.None, null)]
    public void A_pad_tap_starts_an_open_level_and_buzzes_a_locked_one(bool open, bool dragging, Screens.Act act, string? sound)
    {
        ui.dragging = dragging;
        // Level 1 is open in all rows, so only the tapped second pad depends on the open
        // parameter.
        var pads = new[] { new Vec3(400, 600, 5), new Vec3(900, 600, 5) };
        // below the icon, on the pad and its character
        var got = rig.Click(() => ui.Map(0f, pads, true, _ => 0, n => n == 1 || open, 1), new Vec2(900, 780));
        Assert.Equal(act, got);
        if (act == Screens.Act.Level) Assert.Equal(2, ui.picked);
        if (sound != null) Assert.Single(rig.audio.Of(sound));
        else Assert.Empty(rig.audio.voices);
    }

    [Fact]
    public void A_tapped_locked_pad_shakes_its_lock_and_flushes_it_red_for_a_moment()
    {
        var pads = new[] { new Vec3(400, 600, 5), new Vec3(900, 600, 5) };
        rig.Pass(() => ui.Map(0f, pads, true, _ => 0, n => n == 1, 1));
        var still = FrontendRig.Only("lock");
        // The tap falls at map time 0. The passes after it use 0.05 s, when the lock is still
        // shaking, and 1 s, when it must be back at its old place and white again.
        rig.Click(() => ui.Map(0f, pads, true, _ => 0, n => n == 1, 1), new Vec2(900, 780));
        rig.Pass(() => ui.Map(0.05f, pads, true, _ => 0, n => n == 1, 1));
        var shaking = FrontendRig.Only("lock");
        Assert.NotEqual(still.rect.x, shaking.rect.x, 1);
        // White has a green part of 1, so a value below 0.6 shows the tint.
        Assert.True(shaking.color.g < 0.6f, "flushed red");
        rig.Pass(() => ui.Map(1f, pads, true, _ => 0, n => n == 1, 1));
        Assert.Equal(still.rect.x, FrontendRig.Only("lock").rect.x, 2);
        Assert.Equal(Color.white, FrontendRig.Only("lock").color);
    }

    /// <summary>
    /// The pad's icon is centred at (1827, 110) and covers the tap at y 89, where the sound button
    /// lies too. An open level takes the tap; a locked one must let it through, or the sound could
    /// not be switched there.
    /// </summary>
    [Theory]
    [InlineData(true, Screens.Act.Level)]
    [InlineData(false, Screens.Act.Sound)]
    public void A_pad_under_the_sound_button_wins_when_open(bool open, Screens.Act act)
    {
        var pads = new[] { new Vec3(1827, 150, 5) };
        var got = rig.SameFrameTap(() => ui.Map(0f, pads, true, _ => 0, _ => open, 1), new Vec2(1827, 89));
        Assert.Equal(act, got);
    }

    [Fact]
    public void Of_two_pads_under_one_tap_the_later_is_picked()
    {
        // Both pads share one point, so only their order in the array can decide, and level 2
        // wins.
        var pads = new[] { new Vec3(900, 600, 5), new Vec3(900, 600, 5) };
        Assert.Equal(Screens.Act.Level, rig.SameFrameTap(() => ui.Map(0f, pads, true, _ => 0, _ => true, 1), new Vec2(900, 700)));
        Assert.Equal(2, ui.picked);
    }

    [Theory]
    [InlineData(2, 1f, true)]
    [InlineData(3, 1f, false)]
    [InlineData(3, 2.35f, false)]
    [InlineData(3, 2.7f, false)]
    public void Level_titles_show_a_picture_except_level_two(int level, float age, bool box)
    {
        rig.Pass(() => ui.Title(level, age));
        var texts = FrontendRig.Commands.Where(c => c.kind == GuiCommand.Kind.Text).ToList();
        // By 2.7 s the title is over and nothing at all may be drawn, so the remaining checks do
        // not apply.
        if (age > 2.6f) { Assert.Empty(FrontendRig.Commands); return; }
        if (box)
        {
            Assert.Equal("2  /  THE GAUNTLET", Assert.Single(texts).text);
            Assert.Equal(54, texts[0].style.fontSize);
            // The box is centred at (960, 324), which is 0.3 x 1080, the same height as the title
            // pictures.
            Assert.Equal(new Rect(510, 239, 900, 170), texts[0].rect);
            return;
        }
        Assert.Empty(texts);
        var t = FrontendRig.Only("txt_title_3");
        Assert.Equal(1050f, t.rect.width, 1);
        Assert.Equal(0.3f * 1080, t.rect.center.y, 1);
        // Opaque until 2.1 s, then down to zero at 2.6 s: at 2.35 s the alpha is 1 - 2 x 0.25 =
        // 0.5.
        Assert.Equal(age > 2.1f ? 1f - 2f * (age - 2.1f) : 1f, t.color.a, 3);
    }

    [Theory]
    [InlineData(-0.01f, 0f, 0f)]
    [InlineData(0.1f, 375.667f, 1f)]
    [InlineData(0.5f, 460f, 1f)]
    [InlineData(0.75f, 460f, 0.5f)]
    [InlineData(0.95f, 0f, 0f)]
    public void The_pop_word_snaps_in_and_fades(float age, float width, float alpha)
    {
        rig.Pass(() => ui.Pop("txt_fake", age));
        var c = FrontendRig.Drawn("txt_fake");
        // A width of 0 in the test rows means that no picture is expected, before the word starts
        // and after it has faded.
        if (width == 0f) { Assert.Empty(c); return; }
        Assert.Equal(width, Assert.Single(c).rect.width, 2);
        Assert.Equal(alpha, c[0].color.a, 3);
        Assert.Equal(0.24f * 1080, c[0].rect.center.y, 2);
    }

    [Theory]
    [InlineData(0.2f, 0)]
    [InlineData(0.36f, 1)]
    [InlineData(0.7f, 2)]
    [InlineData(2f, 3)]
    public void Result_stars_land_one_by_one(float age, int shown)
    {
        rig.Pass(() => ui.Result(age, true, false, true, TwoStars));
        // Full and empty stars are counted together, because the third star of this result lands
        // as an empty one.
        var stars = FrontendRig.Drawn("star_full").Concat(FrontendRig.Drawn("star_empty")).ToList();
        if (age < 0.25f) { Assert.Empty(FrontendRig.Drawn("btn_next")); }
        Assert.Equal(shown, stars.Count);
        if (shown == 3)
        {
            // Both earned stars come first, so index 1 is the middle of the three. Its centre lies
            // at 594 - 74 = 520.
            var middle = FrontendRig.Drawn("star_full")[1].rect;
            Assert.Equal(200f, middle.width, 2);
            Assert.Equal(0.55f * 1080 - 74, middle.center.y, 2);
            // unearned: as opaque as an earned one, told apart by its slate tint
            var unearned = FrontendRig.Only("txt_star_fire").color;
            Assert.Equal(1f, unearned.a, 3);
            Assert.True(unearned.r < 0.5f && unearned.b < 0.6f);
            Assert.Equal(Color.white, FrontendRig.Only("txt_star_goal").color);
        }
    }

    [Fact]
    public void The_champion_gets_the_trophy_and_the_champion_title()
    {
        // The same arguments as "result level 8": the last level won, with no next one to offer.
        // The champion title must replace the level clear title, not join it.
        rig.Pass(() => ui.Result(2f, true, true, false, TwoStars));
        FrontendRig.Only("txt_champion");
        FrontendRig.Only("trophy");
        Assert.Empty(FrontendRig.Drawn("txt_level_clear"));
    }

    /// <summary>
    /// The sizes fit 1500 divided by the length, rounded and held between 52 and 120: 1500 / 13
    /// gives 115, 1500 / 20 gives 75, 1500 / 28 gives 54. Twelve characters would give 125 and are
    /// held at 120, and an empty line must also get 120.
    /// </summary>
    [Theory]
    [InlineData(0, 120)]
    [InlineData(1, 120)]
    [InlineData(12, 120)]
    [InlineData(13, 115)]
    [InlineData(20, 75)]
    [InlineData(28, 54)]
    [InlineData(29, 52)]
    [InlineData(80, 52)]
    public void The_score_line_font_shrinks_with_its_length_between_52_and_120(int length, int size)
    {
        Assert.Equal(size, Screens.ScoreSize(length));
    }

    /// <summary>
    /// Against the CPU the headline names the winner and no extra line appears. Otherwise it
    /// depends on whether winner equals me, and a line with the winner's name is added; a winner of
    /// -1 is a draw and adds none. In the last row player 1 is the one looking, so the headline
    /// says win while the line still reads "CPU WINS!".
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, "txt_you_win", null)]
    [InlineData(1, 0, true, "txt_cpu_wins", null)]
    [InlineData(1, 0, false, "txt_you_lose", "CPU WINS!")]
    [InlineData(0, 0, false, "txt_you_win", "YOU WINS!")]
    [InlineData(-1, 0, false, "txt_draw", null)]
    [InlineData(1, 1, false, "txt_you_win", "CPU WINS!")]
    public void The_match_end_headline_speaks_to_this_phone(int winner, int me, bool vsCpu, string headline, string? winsLine)
    {
        rig.Pass(() => ui.MatchEnd(1f, Names, Goals, winner, Wins, "TOLVAN CHALLENGE:  YOU 1 - 0 CPU", me, vsCpu, false));
        FrontendRig.Only(headline);
        var texts = FrontendRig.Commands.Where(c => c.kind == GuiCommand.Kind.Text).Select(c => c.text).Distinct().ToList();
        Assert.Equal(winsLine != null, texts.Any(t => t!.EndsWith(" WINS!")));
        if (winsLine != null) Assert.Contains(winsLine, texts);
        // The score keeps the order of Names even when me is 1.
        Assert.Contains("YOU  3 : 2  CPU", texts);
        Assert.Contains("THIS SESSION:  YOU 1  -  0 CPU", texts);
        Assert.Contains("TOLVAN CHALLENGE:  YOU 1 - 0 CPU", texts);
    }

    [Fact]
    public void The_match_end_waits_for_its_panel_to_open()
    {
        // The point is in the row where the buttons will stand once open, so a click made too
        // early must not count.
        var act = rig.Click(() => ui.MatchEnd(0.1f, Names, Goals, 0, Wins, null, 0, true, true), new Vec2(960, 806));
        Assert.Equal(Screens.Act.None, act);
        Assert.Empty(FrontendRig.Drawn("btn_home"));
        // At 0.1 s the panel is at 40 % of its width, 424 of 1060 pixels.
        Assert.Equal(1060f * 0.4f, FrontendRig.Only("panel").rect.width, 1);
    }

    /// <summary>
    /// When the human picks, the chooser's name is not used, as the first row shows by passing CPU.
    /// Otherwise the name fills the line, with ARE for YOU and IS for others.
    /// </summary>
    [Theory]
    [InlineData(true, "CPU", "YOU PICK - BOTH SIDES PLAY IT")]
    [InlineData(false, "YOU", "YOU ARE PICKING...")]
    [InlineData(false, "CPU", "CPU IS PICKING...")]
    public void The_card_pick_says_who_chooses(bool humanPicks, string chooser, string line)
    {
        rig.Pass(() => ui.CardPick(1f, Cards, CardLines, chooser, humanPicks, 1));
        Assert.Contains(FrontendRig.Commands, c => c.kind == GuiCommand.Kind.Text && c.text == line);
        var panels = FrontendRig.Drawn("panel");
        Assert.Equal(3, panels.Count);
        Assert.Equal(new Color(0.45f, 0.85f, 1f, 1f), panels[0].color);
        Assert.Equal(new Color(1f, 0.62f, 0.3f, 1f), panels[2].color);
        FrontendRig.Only("txt_card_giant_ball");
        FrontendRig.Only("card_art_giant_ball");
    }

    /// <summary>
    /// The cards lie 510 apart, so x 960 is the middle one (index 1) and x 1470 the right one
    /// (index 2). The answer is -1 when nothing is picked: when it is not the human's choice, or at
    /// 0.2 s while the cards are still being dealt.
    /// </summary>
    [Theory]
    [InlineData(1f, true, 1470, 2)]
    [InlineData(1f, true, 960, 1)]
    [InlineData(1f, false, 960, -1)]
    [InlineData(0.2f, true, 960, -1)]
    public void A_card_is_picked_by_tapping_it_once_dealt(float age, bool humanPicks, float x, int index)
    {
        Assert.Equal(index, rig.Click(() => ui.CardPick(age, Cards, CardLines, "YOU", humanPicks, 1), new Vec2(x, 594)));
    }
}
