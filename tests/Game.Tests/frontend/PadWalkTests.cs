using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Frontend;

/// <summary>
/// Every screen reachable from the title, walked with a gamepad's D-pad, A, B and Start alone on the
/// real game: no key, no mouse. Each step checks what the player would see: the screen, the play or
/// duel state, and the log.
/// </summary>
public sealed class PadWalkTests : IDisposable
{
    readonly GameBoot g = new();
    Kickabout K => g.Game;
    FocusRing Focus => K.ui!.focus;

    public PadWalkTests()
    {
        g.Script.ConnectPad(0);
        g.Frames(5);
    }

    public void Dispose() => g.Dispose();

    bool Logged(string line) { lock (g.log) return g.log.Contains(line); }
    bool LoggedStart(string tag) { lock (g.log) return g.log.Any(l => l.StartsWith(tag, StringComparison.Ordinal)); }

    void Press(PadButton b, int settle = 3)
    {
        g.Script.Then(s => s.HoldPad(0, b));
        g.Script.Then(s => s.ReleasePad(0, b));
        g.Frames(2 + settle);
    }

    /// <summary>
    /// Moves the focus onto a button with the D-pad: Up and Down walk a column screen's order; on the
    /// others each press goes the way the button lies, the other axis when that one does not move.
    /// </summary>
    void FocusOn(int target, bool column = false)
    {
        for (int tries = 0; tries < 30 && Focus.Focused != target; tries++)
        {
            int was = Focus.Focused;
            if (column) { Press(Focus.Focused < target ? PadButton.DpadDown : PadButton.DpadUp, 0); continue; }
            var d = Focus.RectOf(target).center - Focus.RectOf(was).center;
            bool across = MathF.Abs(d.x) > MathF.Abs(d.y);
            Press(across ? (d.x > 0 ? PadButton.DpadRight : PadButton.DpadLeft) : (d.y > 0 ? PadButton.DpadDown : PadButton.DpadUp), 0);
            if (Focus.Focused == was && MathF.Abs(across ? d.y : d.x) > 1)
                Press(across ? (d.y > 0 ? PadButton.DpadDown : PadButton.DpadUp) : (d.x > 0 ? PadButton.DpadRight : PadButton.DpadLeft), 0);
        }
        Assert.Equal(target, Focus.Focused);
    }

    void Until(Func<Kickabout, bool> done, int frames, string what) => Assert.True(g.RunUntil(done, frames), what + " (screen " + K.screen + ", state " + K.state + ")");

    // The title's buttons in their focus order: PLAY, keep goal first, sound, settings, LAN, the levels, the ball, run the ball first.
    const int TitlePlay = 0, TitleSettings = 3, TitleLan = 4, TitleLevels = 5;
    // The settings' order: back, sound, volume down and up, fullscreen, keeper view, the seven controls rows, defaults.
    const int SettingsJump = 8, SettingsDefaults = 13;
    // The pause screen's order when it can leave: resume, retry, map, settings, sound.
    const int PauseResume = 0, PauseSettings = 3;

    [Fact]
    public void Title_settings_LAN_map_a_level_its_pause_and_result_by_pad_alone()
    {
        Assert.Equal(("MENU", "lobby"), (K.screen, Focus.Screen));

        // Settings from the title: bind JUMP to a pad button, put the defaults back, leave with B.
        FocusOn(TitleSettings, column: true);
        Press(PadButton.A);
        Assert.True(K.settingsOpen);
        Assert.True(Logged("SETTINGS open over MENU"));
        Assert.Equal("settings", Focus.Screen);
        Assert.True(K.ui!.padHints, "the settings' hint should name the pad's buttons");
        // A key pressed puts the hint back on the keys, until the pad is used again.
        g.Script.Then(s => s.Hold(Key.F1));
        g.Script.Then(s => s.Release(Key.F1));
        g.Frames(3);
        Assert.False(K.ui.padHints);
        FocusOn(SettingsJump);
        Press(PadButton.A);
        Assert.Equal((int)GameAction.Hop, K.bindListening);
        Press(PadButton.RightBumper);
        Assert.Equal(new[] { PadButton.RightBumper }, K.bindings.Buttons(GameAction.Hop));
        Assert.Equal("RB NOW JUMP", K.bindNote);
        Assert.Equal(-1, K.bindListening);
        // B while no row waits goes back, so the settings are still open after binding with A on a row.
        Assert.True(K.settingsOpen);
        FocusOn(SettingsDefaults);
        Press(PadButton.A);
        Assert.Equal(Bindings.DefaultButtons(GameAction.Hop), K.bindings.Buttons(GameAction.Hop));
        Press(PadButton.B);
        Assert.False(K.settingsOpen);
        Assert.True(Logged("SETTINGS closed"));
        Assert.Equal("MENU", K.screen);

        // The LAN screen and back.
        FocusOn(TitleLan, column: true);
        Press(PadButton.A);
        Assert.Equal("LAN", K.screen);
        g.Frames(10);
        Press(PadButton.B);
        Assert.Equal("MENU", K.screen);

        // The level map, level 1, its pause and the settings over it.
        FocusOn(TitleLevels, column: true);
        Press(PadButton.A);
        Assert.Equal("MAP", K.screen);
        g.Frames(40);
        Press(PadButton.A);
        Assert.Equal(("GAME", 1), (K.screen, K.level));
        Until(k => k.state == "PLAY", 600, "no kick-off");
        Press(PadButton.Start);
        Assert.True(K.paused);
        Assert.Equal("pause", Focus.Screen);
        FocusOn(PauseSettings);
        Press(PadButton.A);
        Assert.True(K.settingsOpen && K.paused);
        Assert.True(Logged("SETTINGS open over pause"));
        Press(PadButton.B);
        Assert.True(!K.settingsOpen && K.paused);
        FocusOn(PauseResume);
        Press(PadButton.A);
        Assert.False(K.paused);

        // Left alone the run ends; A on the result presses its first choice (again, or the next level).
        Until(k => k.state != "PLAY", 60 * 60, "the run never ended");
        Until(k => k.ui!.focus.Screen is "result" or "result_retry" && k.ui.focus.Count > 0, 60 * 5, "no result screen");
        int levelWas = K.level;
        Press(PadButton.A);
        Assert.Equal("KICKOFF", K.state);
        Assert.True(K.level == levelWas || K.level == levelWas + 1);
        Until(k => k.state == "PLAY", 600, "no kick-off after the result");
        Until(k => k.state != "PLAY", 60 * 60, "the second run never ended");
        // The result takes B (as it takes Escape) once its panel has come up.
        Until(k => k.stateT > 2f && k.ui!.focus.Screen is "result" or "result_retry" && k.ui.focus.Count > 0, 60 * 5, "no second result screen");
        Press(PadButton.B);
        Assert.Equal("MAP", K.screen);
        g.Frames(10);
        Press(PadButton.B);
        Assert.Equal("MENU", K.screen);
    }

    [Fact]
    public void A_push_of_the_left_stick_moves_the_focus_once_until_it_comes_back()
    {
        Assert.Equal(0, Focus.Focused);
        g.Script.SetAxis(0, PadAxis.LeftY, 0.9f); // down, as pads report it
        g.Frames(20);
        Assert.Equal(1, Focus.Focused);
        g.Script.SetAxis(0, PadAxis.LeftY, 0.5f); // not back far enough to let go
        g.Frames(5);
        g.Script.SetAxis(0, PadAxis.LeftY, 0.9f);
        g.Frames(5);
        Assert.Equal(1, Focus.Focused);
        g.Script.SetAxis(0, PadAxis.LeftY, 0f);
        g.Frames(2);
        g.Script.SetAxis(0, PadAxis.LeftY, 0.8f);
        g.Frames(2);
        Assert.Equal(2, Focus.Focused);
        g.Script.SetAxis(0, PadAxis.LeftY, -1f);
        g.Frames(2);
        Assert.Equal(2, Focus.Focused); // straight from down to up, without coming back: still the one push
        g.Script.SetAxis(0, PadAxis.LeftY, 0f);
        g.Frames(1);
        g.Script.SetAxis(0, PadAxis.LeftY, -1f);
        g.Frames(2);
        Assert.Equal(1, Focus.Focused);
    }

    [Theory]
    [InlineData(false)] // steering a level, then the map: the stick would scroll it a pad on
    [InlineData(true)]  // steering a duel, then the title: the stick would change the defender
    public void A_stick_still_held_from_play_is_no_push_on_the_screen_that_follows(bool duel)
    {
        if (duel)
        {
            K.StartDuel(0);
            if (K.state == "CARD") K.PickCard(ChallengeCard.GiantBall);
        }
        else K.StartLevel(1);
        Assert.True(g.RunUntil(k => k.state == "PLAY", 600), "never reached PLAY");
        g.Script.SetAxis(0, PadAxis.LeftX, 1f);
        g.Frames(10);
        if (duel) K.GoMenu(); else K.GoMap();
        float Shown() => duel ? K.lobbyPick : K.mapScrollTarget;
        float before = Shown();
        g.Frames(10);
        Assert.Equal(before, Shown());
        // Let go and pushed again, it is a push.
        g.Script.SetAxis(0, PadAxis.LeftX, 0f);
        g.Frames(2);
        g.Script.SetAxis(0, PadAxis.LeftX, 1f);
        g.Frames(2);
        Assert.NotEqual(before, Shown());
    }

    [Fact]
    public void A_duel_by_pad_alone_card_pick_pause_replays_and_the_match_end_back_home()
    {
        Assert.Equal("MENU", K.screen);
        FocusOn(TitlePlay, column: true);
        Press(PadButton.A);
        Assert.True(K.duel);
        K.attemptSeconds = 4; // short attempts: the walk is about the screens, not the play
        bool pausedOnce = false, pickedCard = false, skipped = false;
        for (int f = 0; f < 60 * 60 * 4 && K.state != "MATCH"; f++)
        {
            if (K.state == "CARD" && K.match.Remote(K.cardChooser) == false && K.cardChooser == 0 && K.stateT > 0.3f)
            {
                Press(PadButton.DpadRight);
                Press(PadButton.A);
                pickedCard |= K.state != "CARD";
                continue;
            }
            if (K.state == "PLAY" && !pausedOnce)
            {
                Press(PadButton.Start);
                Assert.True(K.paused);
                Assert.Equal("pause", Focus.Screen);
                Press(PadButton.A); // resume is first
                Assert.False(K.paused);
                pausedOnce = true;
                continue;
            }
            if (K.state == "REPLAY" && K.stateT > 0.5f) { Press(PadButton.A); skipped |= K.state != "REPLAY"; continue; }
            g.Frames(1);
        }
        Assert.Equal("MATCH", K.state);
        Assert.True(pickedCard, "the pad never picked a card");
        Assert.True(pausedOnce);
        Assert.True(LoggedStart("DUEL_MATCH_END "));
        Until(k => k.ui!.focus.Screen is "match_end" or "match_end_boss" && k.ui.focus.Count > 0, 60 * 8, "no match-end screen");
        if (Focus.Screen == "match_end_boss")
        {
            // The boss offer: take it with A (it is the first choice), play it out, and come back to the end.
            Press(PadButton.A);
            Assert.True(K.tolvanRound);
            Until(k => k.state == "MATCH", 60 * 60 * 2, "the boss round never ended");
            Until(k => k.ui!.focus.Screen is "match_end" or "match_end_boss" && k.ui.focus.Count > 0, 60 * 8, "no match-end screen after the boss");
        }
        FocusOn(0); // home
        Press(PadButton.A);
        Assert.False(K.duel);
        Assert.Equal("MENU", K.screen);
    }
}
