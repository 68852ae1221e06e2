/*
 * Puts the duel into a chosen state, runs frames so that the interface is drawn, and then searches
 * Gui.Commands for the texts and pictures that came out. A change to the game shows there only
 * after another frame, so the tests run at least one before they look. Start leads past the card
 * choice, and scores are recorded straight on the match where playing the attempts would add
 * nothing.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Duel;

/// <summary>What the duel's interface draws, read back from the GUI pass of the real game.</summary>
public sealed class DuelGuiTests : IClassFixture<BootedDuel>
{
    readonly GameBoot g;
    Kickabout K => g.Game;

    public DuelGuiTests(BootedDuel fixture)
    {
        g = fixture.boot;
        g.Script.ReleaseAll();
        K.GoMenu();
        K.duelBot = false;
        Rng.Shared = new Rng(9);
    }

    void Start(int role)
    {
        K.StartDuel(role);
        // Without a pick the duel would wait at the card choice. Role 0 attacks and role 1 keeps
        // goal.
        if (K.state == "CARD") K.PickCard(ChallengeCard.SmallGoal);
    }

    static string[] Texts() => Gui.Commands.Where(c => c.kind == GuiCommand.Kind.Text && c.text != null).Select(c => c.text!).Distinct().ToArray();
    /// <summary>
    /// Callers give the bare picture name, as the folder prefix is added here.
    /// </summary>
    static bool Drawn(string picture) => Gui.Commands.Any(c => c.kind == GuiCommand.Kind.Texture && c.texture?.name == "UI/" + picture);

    [Fact]
    public void A_keeper_gets_the_dive_and_super_save_buttons_and_the_super_save_shows_as_spent()
    {
        Start(1);
        g.Frames(2);
        Assert.True(Drawn("btn_dive") && Drawn("btn_supersave") && !Drawn("btn_jump"));
        Assert.Contains("YOU: KEEPER", Texts());
        // Pictures count from 1 and modes from 0, so mode 0 shows btn_cam_1.
        Assert.True(Drawn("btn_cam_" + ((int)K.keeperCamMode + 1)));
        K.duelSaveUsed = true;
        g.Frames(1);
        Assert.Contains("SUPER SAVE USED", Texts());
        var spent = Gui.Commands.First(c => c.kind == GuiCommand.Kind.Texture && c.texture?.name == "UI/btn_supersave");
        // Either a lower alpha or a darker red passes, so the test isn't tied to one way of
        // dimming.
        Assert.True(spent.color.a < 1 || spent.color.r < 1);
    }

    [Fact]
    public void The_counter_shows_the_attempt_being_played_and_after_the_result_the_one_just_played()
    {
        Start(0);
        g.Frames(15); // the second word comes in a little after the first
        Assert.Contains("YOU 0 : 0 CPU     1/6", Texts());
        Assert.True(Drawn("txt_attempt_1") && Drawn("txt_you_attack"));
        // the sixth attempt's result is still 6/6, not sudden death
        for (int i = 0; i < 5; i++) K.match.Record("SAVED!", false);
        // Five results are already recorded, so this begins the sixth attempt.
        K.BeginDuelAttempt();
        g.RunUntil(k => k.state == "PLAY", 200);
        // This brings the match to six recorded attempts at 0 : 0, which already makes the next
        // one sudden death, yet the counter must stay on the attempt just played.
        K.FinishDuelAttempt("WIDE", false);
        g.Frames(1);
        Assert.Contains("YOU 0 : 0 CPU     6/6", Texts());
        Assert.True(Drawn("txt_wide"));
        // level after six: the seventh is sudden death
        g.RunUntil(k => k.state == "READY", 400);
        g.Frames(3);
        Assert.Contains("YOU 0 : 0 CPU     SUDDEN DEATH", Texts());
        Assert.True(Drawn("txt_sudden_death"));
    }

    [Theory]
    [InlineData(10.0f, "10")]
    [InlineData(9.2f, "10")]
    [InlineData(0.4f, "1")]
    public void The_countdown_rounds_the_seconds_left_up(float left, string shown)
    {
        Start(0);
        g.RunUntil(k => k.state == "PLAY", 200);
        // The frame takes 1/60 s off before drawing, so half a frame is added: 10.008 becomes
        // 9.992 and shows 10, where an unticked 10.008 would round up to 11.
        K.duelClock = left + 1 / 120f;
        g.Frames(1);
        Assert.Contains(shown, Texts());
    }

    [Fact]
    public void A_paused_duel_draws_no_touch_controls_and_the_pause_screen_over_it()
    {
        Start(0);
        g.Frames(2);
        K.SetPaused(true);
        g.Frames(1);
        Assert.False(Drawn("btn_jump"));
        Assert.True(Drawn("txt_paused") && Drawn("btn_map"));
        // The game is shared with the tests that follow, so the pause is lifted.
        K.SetPaused(false);
    }

    [Fact]
    public void The_match_end_screen_shows_the_score_and_its_home_button_leaves_the_duel()
    {
        Start(0);
        K.match.Record("GOAL!", true);
        // With the goal this makes six attempts at 1 : 0, enough to decide the match.
        for (int i = 0; i < 5; i++) K.match.Record("SAVED!", false);
        K.AfterResult();
        Assert.Equal("MATCH", K.state);
        g.Frames(20);
        Assert.True(Drawn("txt_you_win"));
        // Only the start is compared, because the session's wins are static and depend on matches
        // played earlier.
        Assert.Contains(Texts(), t => t.StartsWith("THIS SESSION:"));
        // Reading the rectangle from the drawn command lets the click follow the layout.
        var home = Gui.Commands.First(c => c.kind == GuiCommand.Kind.Texture && c.texture?.name == "UI/btn_home").rect;
        var at = new Vec2(home.x + home.width / 2, home.y + home.height / 2);
        // Press and release are queued as separate steps so that the button is seen down before it
        // goes up.
        g.Script.Then(s => { s.MoveMouse(at); s.MouseButton(0, true); });
        g.Script.Then(s => s.MouseButton(0, false));
        g.Frames(3);
        Assert.Equal(("MENU", false), (K.screen, K.duel));
    }
}
