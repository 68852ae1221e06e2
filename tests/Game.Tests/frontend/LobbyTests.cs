/*
 * Plays the title lobby of a fully booted game through scripted mouse and keys and checks what the
 * controller did. One boot serves the whole class, so the constructor brings the lobby back to a
 * known state before each test. Input is queued as steps with Script.Then and takes effect only as
 * Frames advances the game, one step per frame. What the constructor does not set, such as the
 * stored ball skin, is read at the start of a test and compared relatively.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Frontend;

/// <summary>The real game's title lobby on a 1000 × 600 screen, booted once.</summary>
public sealed class BootedLobby : IDisposable
{
    /// <summary>
    /// The screen size is part of the tests: swipe limits and click points are written in pixels of
    /// a 1000-wide screen.
    /// </summary>
    public readonly GameBoot boot = new("-size", "1000x600");
    public void Dispose() => boot.Dispose();
}

public sealed class LobbyTests : IClassFixture<BootedLobby>
{
    readonly GameBoot g;
    Kickabout K => g.Game;

    /// <summary>
    /// xUnit creates the class anew for each test while the fixture lives on. Held keys are
    /// released first and a frame is run so the game sees them go up; then the pick returns to 0
    /// and running reactions stop, since a tap during one would be ignored.
    /// </summary>
    public LobbyTests(BootedLobby fixture)
    {
        g = fixture.boot;
        g.Script.ReleaseAll();
        g.Frames(1);
        K.GoMenu();
        K.lobbyPick = 0;
        K.ShowLobby(true);
        foreach (var r in K.lobbyRuns) r.Stop();
        g.Frames(1);
    }

    /// <summary>
    /// Looked up afresh at each use, so after a step it means the new character.
    /// </summary>
    Runner Shown => K.lobbyRuns[K.lobbyPick];

    [Fact]
    public void The_five_lobby_characters_stand_on_the_stand_and_only_the_pick_is_shown()
    {
        Assert.Equal(Kickabout.LobbyCast, K.lobbyCast.Select(t => t.name).ToArray());
        Assert.Equal(5, K.lobbyRuns.Count);
        Assert.All(K.lobbyRuns, r => Assert.Equal(("Idle", "Idle"), (r.idleClip, r.runClip)));
        Assert.All(K.lobbyCast, t => Assert.True((t.position - K.lobbyStand).magnitude < 1e-3f));
        Assert.Equal(0.8f, K.lobbyCast[4].localScale.x, 4);
        // Five steps visit each pick once and come back to 0, so the showing and the hiding of
        // each character are both checked.
        for (int step = 0; step < 5; step++)
        {
            for (int i = 0; i < 5; i++)
                Assert.All(K.lobbyCast[i].GetComponentsInChildren<MeshRenderer>(), m => Assert.Equal(i == K.lobbyPick, m.enabled));
            K.LobbyStep(1);
        }
    }

    [Fact]
    public void A_step_shows_the_next_character_cheering_and_swings_the_camera_for_a_moment()
    {
        K.LobbyStep(1);
        Assert.Equal(1, K.lobbyPick);
        Assert.Equal("Celebrate", Shown.Action);
        float now = Time.unscaledTime;
        // 18° of swing at 4.6 m is about 1.4 m off the slow sway.
        Assert.True((K.LobbyCamAt(now) - SwayOnly(now)).magnitude > 1f);
        // Thirty frames outlast the swing, so the camera must again match the pure sway almost
        // exactly.
        g.Frames(30);
        now = Time.unscaledTime;
        Assert.True((K.LobbyCamAt(now) - SwayOnly(now)).magnitude < 1e-4f);
        // The cheer plays out and the runner goes back to standing.
        Assert.True(g.RunUntil(k => k.lobbyRuns[1].Action == "", 60 * 8));
    }

    /// <summary>
    /// Moves the switch far into the past for one call, so LobbyCamAt returns the sway without the
    /// swing, then restores the field. The difference from the real camera position is then the
    /// swing alone.
    /// </summary>
    Vec3 SwayOnly(float t)
    {
        float at = K.lobbySwitchAt;
        K.lobbySwitchAt = -100;
        var v = K.LobbyCamAt(t);
        K.lobbySwitchAt = at;
        return v;
    }

    /// <summary>
    /// The constructor leaves the pick at 0, so a step right gives 1 and a step left wraps to 4.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Left, 4)]
    [InlineData(Key.A, 4)]
    public void Arrow_and_letter_keys_step_through_the_cast(Key key, int pick)
    {
        g.Tap(key);
        Assert.Equal(pick, K.lobbyPick);
    }

    [Fact]
    public void B_steps_through_the_ball_skins_stores_them_and_logs_them()
    {
        // The stored skin may be any of the four, so expectations count on from it: starting at 2,
        // the presses give 3, 0, 1, 2.
        int start = Progress.Ball;
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            g.Tap(Key.B);
            int skin = (start + i + 1) % 4;
            Assert.Equal(skin, Progress.Ball);
            Assert.Equal("Ball_" + Kickabout.BallSkins[skin], K.ballSkin!.name);
            // The tap runs on for a moment after the press, so the stamp may lie slightly behind
            // the present time but not ahead of it.
            Assert.InRange(K.ballPickAt, Time.unscaledTime - 0.05f, Time.unscaledTime);
            seen.Add(Kickabout.BallSkins[skin]);
        }
        Assert.Equal(start, Progress.Ball);
        // The log belongs to the shared boot and may hold older lines, so only the last four are
        // compared.
        Assert.Equal(seen.Select(s => "LOBBY_BALL " + s), g.log.Where(l => l.StartsWith("LOBBY_BALL ")).TakeLast(4));
        Assert.Single(K.ball!.Children, c => c.name.StartsWith("Ball_"));
    }

    // Swipe from the middle by dx pixels: 12 % of the 1000-pixel width is 120.
    [Theory]
    [InlineData(-120f, 0)]
    [InlineData(120f, 0)]
    [InlineData(-121f, 1)]
    [InlineData(121f, 4)]
    public void A_swipe_must_pass_12_percent_of_the_width_to_step(float dx, int pick)
    {
        Press(500);
        Drag(500 + dx);
        Assert.Equal(pick, K.lobbyPick);
        // No row steps back to 0, so a pick other than 0 tells exactly whether the swipe counted.
        // Only then may the drag flag be set; at 120 pixels the press is still no swipe.
        Assert.Equal(pick != 0, K.ui!.dragging);
        Release();
        Assert.False(K.dragDown);
        Assert.False(K.ui.dragging);
    }

    [Fact]
    public void A_swipe_that_starts_and_ends_on_the_play_button_steps_the_character_and_does_not_start_a_duel()
    {
        // The button's place is taken from the draw commands of the last frame, so the test
        // follows the layout.
        var play = Gui.Commands.First(c => c.kind == GuiCommand.Kind.Texture && c.texture?.name == "UI/btn_play").rect;
        // 0.13 of the width is 130 pixels, just over the 120 a swipe needs, and short enough to
        // begin and end on the button, where a plain press and release would count as a click.
        float y = play.center.y, x0 = play.x + 0.2f * play.width, x1 = x0 + 0.13f * Camera.ScreenWidth;
        Assert.True(x1 < play.xMax, "the swipe stays on the button");
        g.Script.Then(s => { s.MoveMouse(new Vec2(x0, y)); s.MouseButton(0, true); });
        g.Frames(1);
        g.Script.Then(s => s.MoveMouse(new Vec2(x1, y)));
        g.Frames(1);
        g.Script.Then(s => s.MouseButton(0, false));
        g.Frames(2);
        Assert.Equal(4, K.lobbyPick); // a swipe to the right brings the previous character
        Assert.Equal(("MENU", false), (K.screen, K.duel));
        Assert.False(K.ui!.dragging);
    }

    [Fact]
    public void A_swipe_steps_once_per_press_however_far_it_goes()
    {
        // The first move is 300 pixels left and takes the one step. The later positions are each
        // more than 120 from the press as well, yet change nothing until the button goes up and a
        // new press begins.
        Press(500);
        Drag(200);
        Assert.Equal(1, K.lobbyPick);
        Drag(0);
        Drag(900);
        Drag(100);
        Assert.Equal(1, K.lobbyPick);
        Release();
        Press(500);
        Drag(350);
        Release();
        Assert.Equal(2, K.lobbyPick);
        Assert.Equal("MENU", K.screen);
    }

    // The upper part of the screen, clear of every button's click area.
    void Press(float x) { g.Script.Then(s => { s.MoveMouse(new Vec2(x, 150)); s.MouseButton(0, true); }); g.Frames(1); }
    /// <summary>
    /// One queued step and one frame, so the game sees this position by itself and not merged with
    /// the press or the release.
    /// </summary>
    void Drag(float x) { g.Script.Then(s => s.MoveMouse(new Vec2(x, 150))); g.Frames(1); }
    void Release() { g.Script.Then(s => s.MouseButton(0, false)); g.Frames(1); }

    [Fact]
    public void A_tap_on_the_character_kicks_then_cheers_and_a_tap_during_a_reaction_is_ignored()
    {
        int before = K.lobbyReaction;
        TapCharacter();
        Assert.Equal("Kick", Shown.Action);
        Assert.Equal(before + 1, K.lobbyReaction);
        // This second tap falls into the kick, so neither the action nor the counter may move;
        // only when Action is empty again does a tap count.
        TapCharacter();
        Assert.Equal("Kick", Shown.Action);
        Assert.Equal(before + 1, K.lobbyReaction);
        Assert.True(g.RunUntil(k => k.lobbyRuns[0].Action == "", 60 * 6));
        TapCharacter();
        Assert.Equal("Celebrate", Shown.Action);
        Assert.Equal(before + 2, K.lobbyReaction);
    }

    [Fact]
    public void A_press_that_became_a_drag_or_missed_the_character_does_not_react()
    {
        int before = K.lobbyReaction;
        var p = CharacterPoint();
        // The release comes back to the very point of the press, so only the 200 pixels travelled
        // in between can disqualify the tap.
        g.Script.Then(s => { s.MoveMouse(p); s.MouseButton(0, true); });
        g.Script.Then(s => s.MoveMouse(new Vec2(p.x + 200, p.y)));
        g.Script.Then(s => s.MoveMouse(p));
        g.Script.Then(s => s.MouseButton(0, false));
        g.Frames(4);
        Assert.Equal(before, K.lobbyReaction);

        // The drag also stepped the cast, and a step makes the new character cheer. Stopping the
        // runners first makes the empty action at the end prove that the missed tap caused
        // nothing.
        foreach (var r in K.lobbyRuns) r.Stop();
        g.Script.Then(s => { s.MoveMouse(new Vec2(30, 300)); s.MouseButton(0, true); });
        g.Script.Then(s => s.MouseButton(0, false));
        g.Frames(2);
        Assert.Equal(before, K.lobbyReaction);
        Assert.Equal("", Shown.Action);
    }

    [Fact]
    public void On_the_lan_screen_a_tap_still_reacts_but_keys_and_swipes_do_not_pick()
    {
        // The LAN screen drives the lobby without picks; its own frame update does nothing else here.
        K.screen = "LAN";
        var p = CharacterPoint();
        // D and B go down together with the tap, and a 300-pixel swipe follows. Each would change
        // the pick or the ball on the title, so the same input shows what the LAN screen lets
        // through.
        g.Script.Then(s => { s.MoveMouse(p); s.MouseButton(0, true); s.Hold(Key.D); s.Hold(Key.B); });
        g.Script.Then(s => { s.MouseButton(0, false); s.Release(Key.D); s.Release(Key.B); });
        g.Script.Then(s => { s.MoveMouse(new Vec2(500, 150)); s.MouseButton(0, true); });
        g.Script.Then(s => s.MoveMouse(new Vec2(200, 150)));
        g.Script.Then(s => s.MouseButton(0, false));
        int ball = Progress.Ball;
        for (int i = 0; i < 5; i++)
        {
            g.Frames(1);
            // The false turns picking off while taps still work. It is called after every frame so
            // that it sees each of the five queued steps; the tap's release is the second, hence
            // the check at i = 1.
            K.UpdateLobby(1f / 60f, false);
            if (i == 1) Assert.Equal("Kick", Shown.Action);
        }
        Assert.Equal(0, K.lobbyPick);
        Assert.Equal(ball, Progress.Ball);
        K.GoMenu();
    }

    /// <summary>Mid-height on the shown character, in GUI pixels (from the top left).</summary>
    Vec2 CharacterPoint()
    {
        // Uses the same 1.9 m as the tap box, so the middle lies well inside it. World projection
        // counts y from the bottom and the mouse from the top: feet at 100 and head at 300 on a
        // 600-high screen give 600 - 200 = 400.
        var feetAt = K.lobbyCast[K.lobbyPick].position;
        var feet = K.camera!.WorldToScreenPoint(feetAt);
        var head = K.camera.WorldToScreenPoint(feetAt + Vec3.up * 1.9f);
        return new Vec2(feet.x, Camera.ScreenHeight - (feet.y + head.y) / 2);
    }

    void TapCharacter()
    {
        // Computed for each tap, because the swaying camera keeps moving the character on the
        // screen. Press and release share the point, so no drag arises.
        var p = CharacterPoint();
        g.Script.Then(s => { s.MoveMouse(p); s.MouseButton(0, true); });
        g.Script.Then(s => s.MouseButton(0, false));
        g.Frames(2);
    }

}
