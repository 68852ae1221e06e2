/*
 * Boots the whole game through GameBoot with command-line switches and checks what the controller
 * makes of them: first screen, level, defenders, tour flag and goal geometry. Further tests feed
 * scripted keys, clicks and pad buttons, run a few frames and read the result off the game object,
 * covering pause, loss of focus and steering. Input has to be scripted before the frames that
 * consume it, and tests that need live play first run until the state is PLAY. Only the ArgInt
 * cases skip the boot and set the static Platform.Args directly.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.GameController;

public class ControllerStartTests
{
    /// <summary>
    /// A level above the range is clamped, so 12 opens level 8, while "abc" and -2 come out as 0
    /// and leave the menu up. With -classic a level of 0 still enters the game, and a valid -level
    /// beside it is honoured.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-level", "3" }, "GAME", 3)]
    [InlineData(new[] { "-level", "12" }, "GAME", 8)]
    [InlineData(new[] { "-level", "abc" }, "MENU", 0)]
    [InlineData(new[] { "-level", "-2" }, "MENU", 0)]
    [InlineData(new string[0], "MENU", 0)]
    [InlineData(new[] { "-classic" }, "GAME", 0)]
    [InlineData(new[] { "-classic", "-level", "2" }, "GAME", 2)]
    public void The_first_screen_follows_the_switches(string[] args, string screen, int level)
    {
        using var g = new GameBoot(args);
        g.Frames(2);
        Assert.Equal(screen, g.Game.screen);
        Assert.Equal(level, g.Game.level);
        if (level > 0) Assert.NotNull(g.Game.def);
    }

    [Fact]
    public void Classic_free_play_has_the_six_default_defenders_in_order()
    {
        using var g = new GameBoot("-classic");
        // Comparing arrays pins both count and order: four names, then the first two again for
        // places five and six.
        Assert.Equal(new[] { "Oswin", "Vashko", "Quillo", "Dravik", "Oswin", "Vashko" }, g.Game.defenders.Select(d => d.who).ToArray());
        Assert.All(g.Game.defenders, d => Assert.Equal(Ability.None, d.ability));
        Assert.Equal("KICKOFF", g.Game.state);
    }

    [Theory]
    [InlineData(new[] { "-autopilot" }, true)]
    [InlineData(new[] { "-autopilot", "-level", "1" }, false)]
    [InlineData(new[] { "-autopilot", "-classic" }, false)]
    [InlineData(new string[0], false)]
    public void A_tour_runs_only_for_the_autopilot_alone(string[] args, bool tour)
    {
        using var g = new GameBoot(args);
        Assert.Equal(tour, g.Game.tour);
        Assert.Equal(args.Contains("-autopilot"), g.Game.autopilot);
    }

    [Fact]
    public void The_goal_sets_the_attack_direction_and_the_start_line_48_m_in_front()
    {
        using var g = new GameBoot("-classic");
        var k = g.Game;
        // Multiplying by dirZ makes the check hold for either direction: a goal at 50 with dirZ 1
        // gives a start at 2, a goal at -50 with dirZ -1 gives -2.
        Assert.Equal(k.goalZ - 48f * k.dirZ, k.startZ, 3);
        Assert.True(MathF.Abs(k.dirZ) == 1f);
        // a full-size goal: 7.32 m between the posts' inner faces
        Assert.Equal(3.66f, k.goalGeometry.halfOpening, 1);
    }
}

public class ControllerPauseTests
{
    [Fact]
    public void Pausing_stops_the_clock_and_is_refused_in_a_result_state()
    {
        using var g = new GameBoot("-classic");
        var k = g.Game;
        // Press and release are queued as separate steps, so the key is seen down before it goes
        // up; the two frames below play them out.
        g.Script.Then(s => s.Hold(Key.P));
        g.Script.Then(s => s.Release(Key.P));
        g.Frames(2);
        Assert.True(k.paused);
        Assert.Equal(0f, Time.timeScale);
        var t = k.stateT;
        g.Frames(30);
        Assert.Equal(t, k.stateT);

        // Resuming must bring back the game's own worldScale, which need not be 1.
        k.SetPaused(false);
        Assert.Equal(k.worldScale, Time.timeScale);
        // The result state is forced by hand, which saves playing a shot that misses.
        k.state = "MISS";
        g.Script.Then(s => s.Hold(Key.Escape));
        g.Script.Then(s => s.Release(Key.Escape));
        g.Frames(2);
        Assert.False(k.paused);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_click_where_the_hidden_pause_button_was_leaves_the_pause_and_its_settings_open(bool duel, bool settings)
    {
        using var g = new GameBoot(duel ? new[] { "-duel" } : new[] { "-level", "1" });
        var k = g.Game;
        // A run may open on a card choice, and play does not begin until a card is picked.
        if (k.state == "CARD") k.PickCard(ChallengeCard.GiantBall);
        Assert.True(g.RunUntil(x => x.state == "PLAY", 600), "never reached PLAY");
        g.Tap(Key.Escape);
        Assert.True(k.paused);
        if (settings) k.OpenSettings();
        // The click lands on the centre of the pause button's area while the pause is already
        // open; if the area still reacted, the click could toggle the pause.
        g.Script.MoveMouse(Hud.Area(Hud.Btn.Pause).center);
        g.Script.Then(s => s.MouseButton(0, true));
        g.Script.Then(s => s.MouseButton(0, false));
        g.Frames(3);
        Assert.Equal((true, settings), (k.paused, k.settingsOpen));
    }

    [Fact]
    public void Losing_focus_releases_the_stick_and_clears_the_movement()
    {
        using var g = new GameBoot("-classic");
        var k = g.Game;
        // Stick and movement are filled in by hand, as if pointer 3 were pushing half right, so
        // that losing focus has something to clear.
        k.stick.pointer = 3;
        k.stick.Value = new Vec2(0.5f, 0);
        k.moveInput = new Vec2(1, 0);
        k.OnFocus(false);
        Assert.False(k.stick.Active);
        Assert.Equal(Vec2.zero, k.moveInput);
    }
}

public class ArgIntTests
{
    /// <summary>
    /// The switch must match whole, so -levelx does not count, and a switch with no value after it
    /// gives 0 instead of reading past the end of the array.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-level", "3" }, 3)]
    [InlineData(new[] { "-level", "12" }, 8)]
    [InlineData(new[] { "-level", "-2" }, 0)]
    [InlineData(new[] { "-level", "abc" }, 0)]
    [InlineData(new[] { "-level" }, 0)]
    [InlineData(new[] { "x", "4" }, 0)]
    [InlineData(new[] { "-levelx", "4" }, 0)]
    [InlineData(new[] { "-god", "-level", "0" }, 0)]
    public void ArgInt_reads_a_clamped_whole_number_after_the_exact_switch(string[] args, int want)
    {
        // Platform.Args is static, so the old value is put back even when the assertion throws;
        // otherwise later tests would see these switches.
        var old = Platform.Args;
        try
        {
            Platform.Args = args;
            Assert.Equal(want, Kickabout.ArgInt("-level"));
        }
        finally { Platform.Args = old; }
    }
}

public class ControllerSteerTests
{
    /// <summary>
    /// Attacking rows expect the up or down part to be dropped and the sideways part to stay at
    /// full 1. Defending rows keep both parts, scaled to length 1: 0.7071 each, since 0.5 + 0.5 =
    /// 1.
    /// </summary>
    public static IEnumerable<object[]> Diagonals() => new[]
    {
        // args, keys held, pad buttons held, the move the game reads
        new object[] { new[] { "-level", "1" }, new[] { Key.Left, Key.Up }, new PadButton[0], new Vec2(-1, 0) },
        new object[] { new[] { "-level", "1" }, new Key[0], new[] { PadButton.DpadRight, PadButton.DpadDown }, new Vec2(1, 0) },
        new object[] { new[] { "-duel" }, new[] { Key.D, Key.W }, new PadButton[0], new Vec2(1, 0) },
        new object[] { new[] { "-duel" }, new Key[0], new[] { PadButton.DpadLeft, PadButton.DpadUp }, new Vec2(-1, 0) },
        // In goal both ways walk the keeper, and a diagonal is no faster than a straight line.
        new object[] { new[] { "-duel", "defend" }, new[] { Key.D, Key.W }, new PadButton[0], new Vec2(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)) },
        new object[] { new[] { "-duel", "defend" }, new Key[0], new[] { PadButton.DpadLeft, PadButton.DpadDown }, new Vec2(-MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f)) },
    };

    [Theory]
    [MemberData(nameof(Diagonals))]
    public void Up_or_down_held_with_a_steer_key_slows_only_the_keeper(string[] args, Key[] keys, PadButton[] buttons, Vec2 want)
    {
        using var g = new GameBoot(args);
        var k = g.Game;
        g.Script.ConnectPad(0);
        if (k.state == "CARD") k.PickCard(ChallengeCard.GiantBall);
        Assert.True(g.RunUntil(x => x.state == "PLAY", 600), "never reached PLAY");
        foreach (var key in keys) g.Script.Hold(key);
        foreach (var b in buttons) g.Script.HoldPad(0, b);
        g.Frames(2);
        Assert.Equal(want.x, k.moveInput.x, 4);
        Assert.Equal(want.y, k.moveInput.y, 4);
        // In a duel the movement also passes through the human's control frame, which must carry
        // the same sideways value.
        if (k.duel) Assert.Equal(want.x, k.humanControl.frame.move.x, 4);
    }
}
