using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Frontend;

/// <summary>
/// The real game driven by the keyboard alone: every screen the title leads to is reached, used and
/// left with arrows, Tab, Return and Escape, and no mouse or touch is ever fed.
/// </summary>
public sealed class KeyboardWalkTests
{
    static GameBoot Boot(params string[] extra)
    {
        Environment.SetEnvironmentVariable("KICKABOUT_LAN_SCOPE", "loopback");
        int d = Random.Shared.Next(42000, 52000);
        var args = new List<string> { "-lan-loopback", "-lan-ports", d.ToString(), (d + 1).ToString(), "-seed", "3" };
        args.AddRange(extra);
        return new GameBoot(args.ToArray());
    }

    static void ShiftTab(GameBoot g)
    {
        g.Script.Then(s => { s.Hold(Key.LeftShift); s.Hold(Key.Tab); });
        g.Script.Then(s => { s.Release(Key.Tab); s.Release(Key.LeftShift); });
        g.Frames(2);
    }

    static bool Logged(GameBoot g, string line) { lock (g.log) return g.log.Contains(line); }

    [Fact]
    public void After_a_goal_Return_still_starts_the_next_level_and_R_still_plays_again()
    {
        using var g = Boot("-level", "1", "-autopilot");
        var K = g.Game;
        Assert.True(g.RunUntil(k => k.state == "GOAL!", 60 * 60));
        K.autopilot = false; // from here a person answers the result screen
        g.Frames(150);
        Assert.Equal(("result", 2), (K.ui!.focus.Screen, K.ui.focus.Focused));
        g.Tap(Key.R);
        Assert.Equal((1, "KICKOFF"), (K.level, K.state));
        K.autopilot = true;
        Assert.True(g.RunUntil(k => k.state == "GOAL!", 60 * 60));
        K.autopilot = false;
        g.Frames(150);
        g.Tap(Key.Enter);
        Assert.Equal(2, K.level);
    }

    [Fact]
    public void Every_screen_from_the_title_is_reached_and_left_by_keys_alone()
    {
        using var g = Boot();
        var K = g.Game;
        var ui = K.ui!;
        g.Frames(40);
        Assert.Equal(("MENU", "lobby", 0), (K.screen, ui.focus.Screen, ui.focus.Focused));

        // The title's order runs PLAY, DEFEND, SOUND, SETTINGS, LAN, LEVELS, BALL, ATTACK; Down and Tab go on, Up and Shift+Tab back.
        g.Tap(Key.Down, 3);
        Assert.Equal(3, ui.focus.Focused);
        g.Tap(Key.Enter);
        Assert.True(K.settingsOpen);
        Assert.True(Logged(g, "SETTINGS open over MENU"));
        g.Tap(Key.Escape);
        Assert.Equal((false, "MENU", false), (K.settingsOpen, K.screen, Platform.QuitRequested));

        // Title -> LEVELS -> the map -> level 1.
        g.Tap(Key.Up, 3);
        Assert.Equal(5, ui.focus.Focused);
        g.Tap(Key.Enter);
        Assert.Equal("MAP", K.screen);
        Assert.Equal("map", ui.focus.Screen);
        // Up and Down leave the pad for home and sound; Left brings the focus back to the pad.
        g.Tap(Key.Down);
        Assert.Equal(0, ui.focus.Focused);
        g.Tap(Key.Left);
        Assert.Equal(2, ui.focus.Focused);
        g.Tap(Key.Enter);
        Assert.Equal(("GAME", 1), (K.screen, K.level));

        // Pause -> settings -> back to pause -> resume.
        Assert.True(g.RunUntil(k => k.state == "PLAY", 60 * 10));
        g.Tap(Key.Escape);
        Assert.True(K.paused);
        Assert.Equal("pause", ui.focus.Screen);
        g.Tap(Key.Tab, 3);
        g.Tap(Key.Enter);
        Assert.True(K.settingsOpen);
        Assert.True(Logged(g, "SETTINGS open over pause"));
        g.Tap(Key.Escape);
        Assert.Equal((false, true), (K.settingsOpen, K.paused));
        Assert.Equal(0, ui.focus.Focused); // the pause screen starts again on resume
        g.Tap(Key.Enter);
        Assert.False(K.paused);

        // Play on until the run ends (nobody steers: a defender stops it), then the result screen's map button.
        Assert.True(g.RunUntil(k => k.state is not ("PLAY" or "KICKOFF"), 60 * 120));
        bool cleared = K.state == "GOAL!";
        g.Frames(150);
        Assert.Equal(cleared ? "result" : "result_retry", ui.focus.Screen);
        g.Tap(Key.Left, cleared ? 2 : 1);
        Assert.Equal(0, ui.focus.Focused);
        g.Tap(Key.Enter);
        Assert.Equal("MAP", K.screen);
        g.Tap(Key.Escape);
        Assert.Equal("MENU", K.screen);

        // A duel: Return on the title plays, the card is taken by keys, Escape pauses, the pause's map goes home.
        g.Frames(40);
        g.Tap(Key.Enter);
        Assert.Equal(("GAME", true, "CARD"), (K.screen, K.duel, K.state));
        g.Frames(30);
        g.Tap(Key.Right);
        g.Tap(Key.Enter);
        Assert.True(g.RunUntil(k => k.state != "CARD", 60 * 10));
        g.Tap(Key.Escape);
        Assert.True(K.paused);
        g.Tap(Key.Right, 2);
        Assert.Equal(2, ui.focus.Focused);
        g.Tap(Key.Enter);
        Assert.Equal(("MENU", false), (K.screen, K.duel));

        // The match end: the rematch (or the boss, when offered) is where Return lands; home leaves.
        // A new duel started by Return, its attempts recorded as won 1:0 (playing six takes minutes).
        void ToMatchEnd()
        {
            g.Frames(40);
            g.Tap(Key.Enter);
            K.match.Record("GOAL!", true);
            while (!K.match.Over) K.match.Record("SAVED!", false);
            K.state = "RESULT";
            K.AfterResult();
            g.Frames(30);
            Assert.Equal("MATCH", K.state);
        }
        ToMatchEnd();
        bool boss = K.TolvanOffered;
        Assert.Equal(boss ? "match_end_boss" : "match_end", ui.focus.Screen);
        Assert.Equal(boss ? 2 : 1, ui.focus.Focused);
        var before = K.match;
        g.Tap(Key.Enter);
        if (boss) Assert.True(K.tolvanRound);
        else Assert.Equal(("CARD", false), (K.state, ReferenceEquals(before, K.match)));
        // Out of that through its pause screen, then a new duel to its match end and home from there.
        g.Frames(20);
        g.Tap(Key.Escape);
        Assert.True(K.paused);
        g.Tap(Key.Right, 2);
        g.Tap(Key.Enter);
        Assert.Equal(("MENU", false), (K.screen, K.duel));
        ToMatchEnd();
        g.Tap(Key.Left, 3);
        Assert.Equal(0, ui.focus.Focused);
        g.Tap(Key.Enter);
        Assert.Equal(("MENU", false), (K.screen, K.duel));

        // LAN: the screen, its way back, then a room of one's own and out of it.
        g.Frames(40);
        g.Tap(Key.Up, 4);
        Assert.Equal(4, ui.focus.Focused);
        g.Tap(Key.Enter);
        Assert.Equal(("LAN", "lan"), (K.screen, ui.focus.Screen));
        g.Tap(Key.Escape);
        Assert.Equal("MENU", K.screen);
        g.Frames(40);
        ShiftTab(g); ShiftTab(g); ShiftTab(g); ShiftTab(g);
        Assert.Equal(4, ui.focus.Focused);
        g.Tap(Key.Enter);
        Assert.Equal("LAN", K.screen);
        // Up from HOST reaches the name box; Return edits the name and the Return that ends it presses nothing else.
        g.Tap(Key.Up);
        Assert.Equal(2, ui.focus.Focused);
        g.Tap(Key.Enter);
        Assert.True(K.typingName);
        g.Script.Then(s => s.Type("X"));
        g.Frames(1);
        g.Tap(Key.Enter);
        Assert.Equal((false, false, "X"), (K.typingName, K.netHost, Progress.PlayerName)); // a new name replaces the old one
        g.Tap(Key.Down);
        Assert.Equal(3, ui.focus.Focused);
        g.Tap(Key.Enter); // HOST
        Assert.True(K.netHost);
        Assert.Equal("MENU", K.screen);
        Assert.True(Logged(g, "NET_HOST room X"));
        g.Frames(40);
        g.Tap(Key.Escape);
        Assert.False(K.net);
    }
}
