/*
 * Puts the booted game straight into the RESULT state and checks what follows an attempt there:
 * the keeper's reaction and the short freeze after an impact. The constructor runs before each
 * test case and starts a fresh duel, so the tests can call StartCelebration or ImpactAt without
 * playing an attempt. Some tests then let g.Frames run whole frames, while the goal test advances
 * the clock, the celebration and the ball itself. The hit stop tests read the freeze from game
 * fields, the time scale and the log.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Duel;

/// <summary>The keeper's reaction after an attempt, and the hit stops that mark saves, punches and tackles.</summary>
public sealed class CelebrationTests : IClassFixture<BootedDuel>
{
    const float Step = 1f / 60f;
    readonly GameBoot g;
    Kickabout K => g.Game;

    public CelebrationTests(BootedDuel fixture)
    {
        g = fixture.boot;
        g.Script.ReleaseAll();
        K.GoMenu();
        K.duelBot = false;
        g.Frames(1);
        Rng.Shared = new Rng(9);
        K.StartDuel(0);
        // Setting the state by hand skips play, and the zeroed clock makes the result start now.
        K.state = "RESULT";
        K.stateT = 0;
        // The game and its log outlive a single case, so old lines must go or the hit stop counts
        // would include them. The lock is the one used wherever the log is read.
        lock (g.log) g.log.Clear();
    }

    [Theory]
    [InlineData("SAVED!", false, false, false, 1)]
    [InlineData("GOAL!", true, false, false, 2)]
    [InlineData("TACKLED!", false, false, false, 0)]
    [InlineData("WIDE", false, false, false, 0)]
    [InlineData("GOAL!", true, true, false, 0)]     // a keeper knocked down has nothing to show
    [InlineData("SAVED!", false, false, true, 0)]   // nor has the boss
    public void The_reaction_follows_the_outcome(string outcome, bool goal, bool knocked, bool boss, int celeb)
    {
        K.keeperKnocked = knocked;
        K.tolvanRound = boss;
        K.StartCelebration(outcome, goal);
        Assert.Equal(celeb, K.celeb);
        Assert.Equal(0, K.celebT);
        Assert.Equal(0, K.ballHops);
    }

    [Fact]
    public void After_a_save_the_hands_tremble_between_three_tenths_and_a_second_and_a_bit_then_he_stops()
    {
        var catches = 0;
        // The exact pitch of 1.5 picks out the celebration's light catches from other plays of the
        // same sound.
        void Count(string name, float volume, float pitch) { if (name == "keeper_catch" && pitch == 1.5f) catches++; }
        // The event is static, so the finally block must take the handler off again or it would go
        // on counting in later tests.
        Sfx.Played += Count;
        try
        {
            for (int round = 0; round < 2; round++) // a second save plays the whole celebration again
            {
                // Rewinding the result clock gives the second round the same time as the first, so
                // the state stays RESULT until the celebration is over.
                K.stateT = 0;
                K.StartCelebration("SAVED!", false);
                var shakes = new List<(float t, float shake)>();
                // The cap of 200 frames ends the loop if the celebration never does; the last
                // sample, at about 3.3 s, would then fail the range check below.
                while (K.celeb != 0 && shakes.Count < 200)
                {
                    g.Frames(1); // the result frame plays it
                    Assert.Equal("RESULT", K.state);
                    shakes.Add((K.celebT, K.keeperRun!.handShake));
                }
                // The last sample comes from the frame that ended the celebration, so it may
                // overshoot 1.5 s by a frame or so.
                Assert.InRange(shakes[^1].t, 1.5f, 1.5f + 2 * Step);
                Assert.All(shakes.Where(s => s.t < 0.3f || s.t > 1.3f), s => Assert.Equal(0, s.shake));
                // Full shake is required only from about 0.47 to 1.13 s. The sixth of a second at
                // either end is left unchecked, as the shake may be rising or falling there.
                Assert.All(shakes.Where(s => s.t > 0.3f + 1 / 6f && s.t < 1.3f - 1 / 6f), s => Assert.Equal(1, s.shake));
                Assert.Equal(0, K.keeperRun!.handShake);
            }
        }
        finally { Sfx.Played -= Count; }
        // two light catches per celebration (the sound may be silent on this machine)
        Assert.True(catches == 4 || catches == 0, catches.ToString());
    }

    [Fact]
    public void After_a_goal_he_turns_to_the_net_turns_back_and_the_ball_hops_twice_once_settled()
    {
        var keeper = K.keeper!;
        var ball = K.ball!;
        ball.position = new Vec3(K.goalGeometry.centerX, K.DuelR, K.goalGeometry.line + 2.5f * K.dirZ); // rolled deep into the net
        K.resultVelocity = new Vec3(0, 0, 3 * K.dirZ);
        K.resultMotion = true;
        // Taken before the celebration starts, because both the turn away and the turn back are
        // measured against it.
        var face = keeper.rotation;
        K.StartCelebration("GOAL!", true);
        int hopsAtStart = 0;
        float turned = 0;
        for (int i = 0; i < 200 && K.celeb != 0; i++)
        {
            // No frames run here, so the test must move the result clock itself; the ball's motion
            // is stepped after the celebration.
            K.stateT += Step;
            K.UpdateCelebration(Step);
            if (K.resultMotion) K.UpdateResultBall(Step, K.DuelR, Kickabout.DuelNetDepth);
            // Multiplying by dirZ makes depth into the net positive at whichever end the goal
            // stands.
            Assert.True((ball.position.z - K.goalGeometry.line) * K.dirZ <= Kickabout.DuelNetDepth + 1e-3f);
            if (K.stateT < 0.7f) hopsAtStart = Math.Max(hopsAtStart, K.ballHops);
            // Keeps the widest angle seen in the middle of the celebration, which must come to a
            // half turn.
            if (K.celebT > 0.4f && K.celebT < 0.95f) turned = MathF.Max(turned, Quat.Angle(face, keeper.rotation));
        }
        Assert.Equal(0, hopsAtStart);
        Assert.Equal(2, K.ballHops);
        Assert.InRange(turned, 179f, 180.5f);
        Assert.True(Quat.Angle(face, keeper.rotation) < 1f);
        Assert.Equal("Sad", K.keeperRun!.Action);
    }

    [Theory]
    [InlineData("SAVED!", false, 110)]
    [InlineData("SAVED!", true, 165)]
    [InlineData("ONE PUNCH!", false, 220)]
    [InlineData("TACKLED!", false, 80)]
    [InlineData("GRABBED!", false, 80)]
    [InlineData("GOAL!", false, -1)]
    [InlineData("MISS", false, -1)]
    public void Saves_punches_and_tackles_hold_the_world_still_for_an_instant(string outcome, bool super, int ms)
    {
        K.keeperSuper = super;
        // An end time in the past clears a stop left by an earlier case.
        K.hitStopUntil = -1;
        // A shake that isn't zero tells the two results apart: a hit stop wipes it, while a goal
        // or a miss leaves 0.35.
        K.shake = 0.35f;
        K.ImpactAt(outcome);
        string[] lines;
        lock (g.log) lines = g.log.Where(l => l.StartsWith("DUEL_HITSTOP ", StringComparison.Ordinal)).ToArray();
        if (ms < 0)
        {
            // goals and posts keep their shake and run on
            Assert.False(K.HitStopping);
            Assert.Equal(0.35f, K.shake);
            Assert.Empty(lines);
            return;
        }
        Assert.True(K.HitStopping);
        // No frame has run since the impact, so the difference is the whole stop: 0.165 s for a
        // super save against 0.110 s for a plain one.
        Assert.Equal(ms / 1000f, K.hitStopUntil - Time.unscaledTime, 3);
        Assert.Equal(0, K.shake);
        Assert.Equal($"DUEL_HITSTOP {outcome} {ms} ms", Assert.Single(lines));
    }

    [Fact]
    public void The_result_clock_stands_still_through_a_hit_stop()
    {
        K.ImpactAt("ONE PUNCH!");
        float before = K.stateT;
        g.Frames(6); // a tenth of a second, inside the 0.22 s stop
        Assert.Equal(before, K.stateT, 3);
        Assert.Equal(0, Time.timeScale);
        // Eighteen frames make 0.3 s, past the 0.22 s stop. Its end has to be measured in unscaled
        // time, since scaled time stands still at a scale of 0.
        g.Frames(12);
        Assert.True(K.stateT > before);
    }
}
