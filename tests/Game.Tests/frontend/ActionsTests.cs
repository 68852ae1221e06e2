/*
 * Drives one booted game through the handler behind its menu, pause and result buttons and checks
 * screen, level, play state, pause flag and clock afterwards. One GameBoot serves the whole class,
 * so state left by a test reaches the next. The constructor therefore goes back to the menu and
 * turns sound on, and Arrange builds the named starting point on top of that. The tests call
 * Handle directly, except the last, which clicks through scripted mouse input and real frames.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Frontend;

/// <summary>The real game, booted once on the real content; each test puts it where its case starts.</summary>
public sealed class BootedGame : IDisposable
{
    /// <summary>
    /// xUnit builds this fixture once for the class and disposes it after the class's last test.
    /// </summary>
    public readonly GameBoot boot = new();
    public void Dispose() => boot.Dispose();
}

public sealed class ActionsTests : IClassFixture<BootedGame>
{
    readonly GameBoot g;
    Kickabout K => g.Game;

    public ActionsTests(BootedGame fixture)
    {
        g = fixture.boot;
        K.GoMenu();
        // The sound test expects its first flip to give false, so the stored setting needs a known
        // start.
        Progress.Sound = true;
    }

    /// <summary>
    /// Names a starting point in words for the theory rows; an unknown name throws, so a mistyped
    /// row fails instead of testing the wrong state.
    /// </summary>
    void Arrange(string where)
    {
        switch (where)
        {
            case "menu": K.GoMenu(); break;
            case "map": K.GoMap(); break;
            case "level 3 paused": K.StartLevel(3); K.SetPaused(true); break;
            case "level 3 playing": K.StartLevel(3); K.BeginPlay(); break;
            // The outcome is written straight into the state fields, three seconds old, so no run
            // has to be played to reach it.
            case "level 3 missed": K.StartLevel(3); K.state = "MISS"; K.stateT = 3f; break;
            case "level 8 scored": K.StartLevel(8); K.state = "GOAL!"; K.stateT = 3f; break;
            // Free play is level 0, loaded without StartLevel, so the screen is set here by hand.
            case "free play paused": K.LoadLevel(0); K.screen = "GAME"; K.SetPaused(true); break;
            default: throw new ArgumentException(where);
        }
    }

    // Where the game stands afterwards: screen, level, play state (or "-" for any), paused.
    [Theory]
    [InlineData("menu", Screens.Act.Play, "MAP", -1, "-", false)]
    [InlineData("map", Screens.Act.Back, "MENU", -1, "-", false)]
    [InlineData("level 3 paused", Screens.Act.Back, "MENU", -1, "-", false)]
    [InlineData("level 3 paused", Screens.Act.Resume, "GAME", 3, "KICKOFF", false)]
    [InlineData("level 3 paused", Screens.Act.Retry, "GAME", 3, "KICKOFF", false)]
    [InlineData("level 3 missed", Screens.Act.Retry, "GAME", 3, "KICKOFF", false)]
    [InlineData("free play paused", Screens.Act.Retry, "GAME", 0, "KICKOFF", false)]
    [InlineData("level 3 paused", Screens.Act.Map, "MAP", -1, "-", false)]
    [InlineData("level 3 missed", Screens.Act.Map, "MAP", -1, "-", false)]
    [InlineData("level 3 missed", Screens.Act.Next, "GAME", 4, "KICKOFF", false)]
    [InlineData("level 8 scored", Screens.Act.Next, "MAP", -1, "-", false)]
    [InlineData("level 3 playing", Screens.Act.None, "GAME", 3, "PLAY", false)]
    public void Actions_move_the_game_where_the_buttons_say(string where, Screens.Act act, string screen, int level, string state, bool paused)
    {
        Arrange(where);
        K.Handle(act);
        Assert.Equal(screen, K.screen);
        // A level of -1 in a row means the level is not checked, as on the menu and the map.
        if (level >= 0) Assert.Equal(level, K.level);
        if (state != "-") Assert.Equal(state, K.state);
        Assert.Equal(paused, K.paused);
        // Pausing works by stopping the engine clock, so leaving a pause must also bring the time
        // scale back to worldScale.
        Assert.Equal(paused ? 0f : K.worldScale, Time.timeScale);
    }

    [Fact]
    public void Retry_restarts_the_run_rather_than_reloading_the_level()
    {
        Arrange("level 3 missed");
        // Read after Arrange, so that only the retry's own step is counted.
        int round = K.round;
        K.Handle(Screens.Act.Retry);
        // a retry kicks off at once; a fresh level start would show its title for 1.8 s first
        Assert.Equal(0.8f, K.kickoffLen);
        Assert.Equal(round + 1, K.round);
        Assert.Equal(0f, K.stateT);
    }

    [Fact]
    public void Next_starts_the_following_level_with_its_title()
    {
        Arrange("level 3 missed");
        K.Handle(Screens.Act.Next);
        Assert.Equal(1.8f, K.kickoffLen);
        // Exact equality holds because no frame runs between the action and the check.
        Assert.Equal(Time.unscaledTime, K.titleAt);
    }

    [Fact]
    public void Level_starts_the_picked_level()
    {
        Arrange("map");
        K.ui!.picked = 5;
        K.Handle(Screens.Act.Level);
        Assert.Equal(("GAME", 5), (K.screen, K.level));
        Assert.NotNull(K.def);
    }

    [Fact]
    public void Sound_flips_the_stored_setting_and_mutes_at_once()
    {
        K.Handle(Screens.Act.Sound);
        Assert.False(Progress.Sound);
        Assert.Equal(0f, AudioListener.volume);
        K.Handle(Screens.Act.Sound);
        Assert.True(Progress.Sound);
        Assert.Equal(1f, AudioListener.volume);
    }

    [Theory]
    [InlineData(Screens.Act.DuelBall)]
    [InlineData(Screens.Act.DuelDefence)]
    [InlineData(Screens.Act.LobbyPrev)]
    [InlineData(Screens.Act.LobbyNext)]
    [InlineData(Screens.Act.LobbyBall)]
    [InlineData(Screens.Act.Join)]
    [InlineData(Screens.Act.NameEdit)]
    public void Lobby_and_lan_actions_leave_level_play_alone(Screens.Act act)
    {
        Arrange("level 3 playing");
        K.Handle(act);
        Assert.Equal(("GAME", 3, "PLAY", false), (K.screen, K.level, K.state, K.duel));
    }

    [Fact]
    public void The_pause_screens_retry_button_restarts_the_level_through_a_real_frame()
    {
        Arrange("level 3 paused");
        g.Frames(1);
        // the retry button of the pause dialog: centred at the screen's middle, 70 reference pixels low
        float s = Gui.ScreenHeight / 1080f;
        var at = new Vec2(Gui.ScreenWidth / 2f, Gui.ScreenHeight / 2f + 70 * s);
        g.Script.Then(x => { x.MoveMouse(at); x.MouseButton(0, true); });
        g.Script.Then(x => x.MouseButton(0, false));
        g.Frames(2);
        Assert.False(K.paused);
        Assert.Equal(("KICKOFF", 3), (K.state, K.level));
        // The short kickoff tells a retry from a fresh start of level 3, which would also be in
        // KICKOFF.
        Assert.Equal(0.8f, K.kickoffLen);
    }
}
