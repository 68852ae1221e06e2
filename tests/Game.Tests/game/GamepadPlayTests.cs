/*
 * Plays levels and duels through a scripted pad: each test connects a pad, waits for the state it
 * needs, sets axes or taps buttons, and reads the effect from the game's fields and its log lines.
 * Pads are numbered, and the tests use 0, 1 and 2 so that no single slot is taken for granted.
 * Energy, keeper bias and similar values are set by hand where a test needs a certain outcome.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Play;

/// <summary>The real game on the headless host played with a scripted gamepad alone: no key is touched.</summary>
public sealed class GamepadPlayTests
{
    /// <summary>
    /// ToArray runs inside the lock, so the lazy query has finished reading the log before the lock
    /// is released.
    /// </summary>
    static string[] Lines(GameBoot g, string tag) { lock (g.log) return g.log.Where(l => l.StartsWith(tag, StringComparison.Ordinal)).ToArray(); }

    [Fact]
    public void A_pad_plugged_in_mid_level_steers_hops_fires_and_scores()
    {
        // -god keeps defenders and keeper out of the ball's way: the run is about what the pad does.
        using var g = new GameBoot("-level", "1", "-god", "-seed", "4");
        var k = g.Game;
        Assert.True(g.RunUntil(x => x.state == "PLAY", 600), "no kick-off");
        g.Frames(10);
        // Plugged in during play: picked up at once, no restart.
        g.Script.ConnectPad(0);
        g.Frames(1);
        Assert.Equal(0, k.padInUse);
        Assert.Contains("PAD_IN 0", Lines(g, "PAD_IN "));

        float x0 = k.ball!.position.x;
        g.Script.SetAxis(0, PadAxis.LeftX, 1f);
        g.Frames(40);
        Assert.Equal(1f, k.moveInput.x, 3);
        // Right on the stick is +x when attacking towards +z and -x the other way, so the travel
        // is multiplied by dirZ.
        Assert.True((k.ball.position.x - x0) * k.dirZ > 1f, "the stick did not steer the ball");

        // Inside the dead zone the stick reads nothing; the D-pad then steers.
        g.Script.SetAxis(0, PadAxis.LeftX, 0.2f);
        g.Script.SetAxis(0, PadAxis.LeftY, -0.15f);
        g.Frames(2);
        Assert.Equal(Vec2.zero, k.moveInput);
        g.Script.HoldPad(0, PadButton.DpadLeft);
        g.Frames(2);
        Assert.Equal(-1f, k.moveInput.x);
        g.Script.ReleasePad(0, PadButton.DpadLeft);

        g.Tap(0, PadButton.A);
        Assert.True(g.RunUntil(x => x.airborne, 30), "A did not hop");

        // Fire needs energy, so the bar is filled first.
        k.energy = 1;
        g.Tap(0, PadButton.B);
        Assert.True(k.fireT > 0, "B did not fire");

        // The stick brings the ball back to the middle for the shot.
        for (int f = 0; f < 60 * 60 && k.state == "PLAY"; f++)
        {
            // Steers against the offset from the middle: with dirZ 1, a ball at x = 2 gives -1.6,
            // clamped to -1, and at 0.5 it gives -0.4. Within 0.25 m the push is 0.2 or less,
            // which the dead-zone check above showed to read as nothing.
            float steer = Math.Clamp(-k.ball.position.x * k.dirZ * 0.8f, -1f, 1f);
            g.Script.SetAxis(0, PadAxis.LeftX, steer);
            g.Frames(1);
        }
        // The loop also ends on a time-out or any other result, so the state is checked here.
        Assert.Equal("GOAL!", k.state);
        Assert.Matches(@"^ROUND \S+ L1 GOAL", Lines(g, "ROUND ").Last());
    }

    [Theory]
    [InlineData(PadButton.RightTrigger, PadButton.LeftTrigger)]
    [InlineData(PadButton.B, PadButton.X)]
    public void Fire_and_dash_are_on_B_and_X_and_on_the_triggers(PadButton fire, PadButton dash)
    {
        using var g = new GameBoot("-level", "1", "-god", "-seed", "4");
        var k = g.Game;
        g.Script.ConnectPad(1);
        Assert.True(g.RunUntil(x => x.state == "PLAY", 600));
        g.Frames(5);
        k.energy = 0.6f;
        g.Tap(1, dash);
        Assert.True(k.dashT > 0, dash + " did not dash");
        // The dash has to run out before fire is tried, so that the two are tested apart.
        Assert.True(g.RunUntil(x => x.dashT <= 0, 120));
        k.energy = 1;
        g.Tap(1, fire);
        Assert.True(k.fireT > 0, fire + " did not fire");
    }

    [Fact]
    public void A_duel_attempt_played_on_the_pad_scores_and_spends_the_dash()
    {
        using var g = new GameBoot();
        var k = g.Game;
        g.Script.ConnectPad(0);
        g.Frames(2);
        // Reseeded after the boot and just before the duel starts, so the duel's draws do not
        // depend on what the boot consumed.
        Rng.Shared = new Rng(3);
        k.attemptSeconds = 40;
        // Side 0 puts the human in attack, as the humanAttack=True in the result line confirms;
        // the keeper camera test passes 1 to stand in goal.
        k.StartDuel(0);
        if (k.state == "CARD") k.PickCard(ChallengeCard.GiantBall);
        // With the defenders hidden only the keeper is left to beat.
        foreach (var d in k.defenders) { d.hidden = true; Kickabout.Show(d, false); }
        k.keeperReadBias = 1; // he expects the ball to his right (lane +x)
        Assert.True(g.RunUntil(x => x.state == "PLAY", 600), "never reached PLAY");
        g.Frames(5);
        g.Tap(0, PadButton.X);
        Assert.True(k.duelDashUsed, "X did not dash");
        g.Script.SetAxis(0, PadAxis.LeftX, -1f);
        // The keeper is biased towards lane +x, so the ball is taken past 2.2 m on the other side
        // and then runs straight. The return value is not needed: the RunUntil that waits for
        // RESULT decides the test.
        g.RunUntil(x => x.LanePosition(x.ball!.position).x < -2.2f, 600);
        g.Script.SetAxis(0, PadAxis.LeftX, 0f);
        Assert.True(g.RunUntil(x => x.state == "RESULT", 600), "the attempt never ended");
        Assert.Matches(@"^DUEL_RESULT GOAL! humanAttack=True keeperHuman=False dashUsed=True", Lines(g, "DUEL_RESULT ").Last());
    }

    [Fact]
    public void In_goal_Y_cycles_the_keeper_camera_and_Start_pauses()
    {
        using var g = new GameBoot();
        var k = g.Game;
        g.Script.ConnectPad(2);
        g.Frames(2);
        k.attemptSeconds = 40;
        k.StartDuel(1);
        if (k.state == "CARD") k.PickCard(ChallengeCard.GiantBall);
        Assert.True(g.RunUntil(x => x.state is "READY" or "PLAY", 600));
        int mode = (int)k.keeperCamMode;
        g.Tap(2, PadButton.Y);
        // There are three camera modes and the last wraps to the first: 2 goes to 0. The single
        // log line shows that one tap makes one change.
        Assert.Equal((mode + 1) % 3, (int)k.keeperCamMode);
        Assert.Single(Lines(g, "DUEL_KEEPER_CAM "));
        g.Tap(2, PadButton.Start);
        Assert.True(k.paused);
        g.Tap(2, PadButton.Start);
        Assert.False(k.paused);
    }

    /// <summary>
    /// Pad 0 is the one played with, so pulling it must pause in a level and in a duel alike, while
    /// pulling pad 1 must leave play running.
    /// </summary>
    public static IEnumerable<object[]> Unplugging() => new[]
    {
        // args, which pad is pulled out, whether the pause opens
        new object[] { new[] { "-level", "1" }, 0, true },
        new object[] { new[] { "-level", "1" }, 1, false },
        new object[] { new[] { "-duel" }, 0, true },
    };

    [Theory]
    [MemberData(nameof(Unplugging))]
    public void Pulling_out_the_pad_in_use_mid_play_pauses_and_another_pad_does_not(string[] args, int pulled, bool pauses)
    {
        using var g = new GameBoot(args);
        var k = g.Game;
        g.Script.ConnectPad(0);
        g.Script.ConnectPad(1);
        if (k.state == "CARD") k.PickCard(ChallengeCard.GiantBall);
        Assert.True(g.RunUntil(x => x.state == "PLAY", 600), "never reached PLAY");
        // Pad 0 is the one played with.
        g.Script.SetAxis(0, PadAxis.LeftX, 0.8f);
        g.Frames(3);
        Assert.Equal(0, k.padInUse);
        g.Script.ConnectPad(pulled, false);
        g.Frames(1);
        Assert.Equal(pauses, k.paused);
        // Single also fails if the unplugging was logged twice.
        Assert.Equal(pauses ? "PAD_OUT " + pulled + " in use" : "PAD_OUT " + pulled, Lines(g, "PAD_OUT ").Single());
        if (!pauses) return;
        // Plugging it back in keeps the pause open until the player closes it.
        g.Script.ConnectPad(pulled);
        g.Frames(3);
        Assert.True(k.paused);
        g.Tap(pulled, PadButton.Start);
        Assert.False(k.paused);
    }
}
