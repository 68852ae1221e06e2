using System.Text.RegularExpressions;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Duel;

public sealed class BootedDuel : IDisposable
{
    public readonly GameBoot boot = new();
    public void Dispose() => boot.Dispose();
}

/// <summary>The real game on the headless host: whole duels by the bots, and a person's sides through scripted keys.</summary>
public sealed class DuelPlayTests : IClassFixture<BootedDuel>
{
    static readonly Regex ResultLine = new(@"^DUEL_RESULT (GOAL!|SAVED!|TACKLED!|GRABBED!|ONE PUNCH!|WIDE|WALL|MISS|OUT|TIME UP) humanAttack=(True|False) keeperHuman=(True|False) dashUsed=(True|False) superUsed=(True|False) at \(-?\d+(\.\d+)?, -?\d+(\.\d+)?\)$");
    static readonly Regex MatchEndLine = new(@"^DUEL_MATCH_END YOU (\d+) - (\d+) CPU after (\d+) attempts( \(sudden death\))?$");

    readonly GameBoot g;
    Kickabout K => g.Game;

    public DuelPlayTests(BootedDuel fixture)
    {
        g = fixture.boot;
        g.Script.ReleaseAll();
        K.GoMenu();
        K.duelBot = false;
        K.attemptSeconds = 40;
        g.Frames(1);
        lock (g.log) g.log.Clear();
    }

    string[] Lines(string tag) { lock (g.log) return g.log.Where(l => l.StartsWith(tag, StringComparison.Ordinal)).ToArray(); }

    /// <summary>Runs frames until the state is reached (or the budget is spent).</summary>
    void Until(string state, int frames = 60 * 60) => Assert.True(g.RunUntil(k => k.state == state, frames), "never reached " + state + ", at " + K.state);

    /// <summary>A new match against the computer; a person's card choice is made at once.</summary>
    void Start(int role, ChallengeCard card = ChallengeCard.GiantBall)
    {
        K.StartDuel(role);
        if (K.state == "CARD" && !K.duelBot) K.PickCard(card);
    }

    /// <summary>Takes the defence out of the attempt, for tests about the keeper alone.</summary>
    void NoDefence()
    {
        foreach (var d in K.defenders) { d.hidden = true; Kickabout.Show(d, false); }
    }

    // The result's camera held on a still ball while a goal shakes it: the shake stays within its reach
    // of where the camera rests, at any frame rate (it used to pile each frame's offset onto the next).
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_shake_stays_within_its_reach_of_where_the_camera_rests_at_any_frame_rate(int fps)
    {
        Start(0);
        Until("PLAY");
        K.state = "RESULT";
        var target = K.ball!.position + new Vec3(4.5f, 2.2f, -5.5f * K.dirZ);
        K.cam!.position = target;
        K.shake = 1f;
        float udt = 1f / fps, most = 0;
        for (int i = 0; i < fps; i++)
        {
            Time.AdvanceForTest(udt);
            float before = K.shake;
            K.UpdateDuelCamera(udt);
            var off = K.cam.position - target;
            float worst = MathF.Max(MathF.Abs(off.x), MathF.Max(MathF.Abs(off.y), MathF.Abs(off.z)));
            Assert.True(worst <= 0.5f * Kickabout.ShakeReach * before + 1e-4f, $"frame {i}: {off} with shake {before}");
            most = MathF.Max(most, worst);
        }
        Assert.True(most > 0.01f);
    }

    [Fact]
    public void The_bot_plays_whole_matches_by_itself_and_they_are_decided_by_play()
    {
        var outcomes = new HashSet<string>();
        int matches = 0;
        bool sudden = false, cpuScored = false, cpuMissed = false;
        for (int seed = 1; seed <= 4; seed++)
        {
            Rng.Shared = new Rng(seed);
            K.duelBot = true;
            K.StartDuel(0);
            int before = Lines("DUEL_MATCH_END ").Length;
            // two matches at most a few minutes of game time each; the match end goes on by itself
            Assert.True(g.RunUntil(_ => Lines("DUEL_MATCH_END ").Length >= before + 2, 60 * 60 * 8), "matches did not end");
        }
        foreach (var l in Lines("DUEL_RESULT "))
        {
            var m = ResultLine.Match(l);
            Assert.True(m.Success, l);
            outcomes.Add(m.Groups[1].Value);
            Assert.Equal("False", m.Groups[2].Value); // under the bot nobody here plays
        }
        foreach (var l in Lines("DUEL_MATCH_END "))
        {
            var m = MatchEndLine.Match(l);
            Assert.True(m.Success, l);
            matches++;
            int attempts = int.Parse(m.Groups[3].Value);
            Assert.True(attempts >= 6 && attempts % 2 == 0, l);
            Assert.NotEqual(m.Groups[1].Value, m.Groups[2].Value);
            Assert.Equal(attempts > 6, m.Groups[4].Success);
            sudden |= m.Groups[4].Success;
        }
        // the computer attacker scores some attempts and not others
        cpuScored = outcomes.Contains("GOAL!");
        cpuMissed = outcomes.Count >= 3;
        Assert.True(matches >= 8);
        Assert.True(cpuScored && cpuMissed, string.Join(",", outcomes));
        Assert.True(sudden, "no match went to sudden death");
        Assert.Equal(Lines("DUEL_BEGIN ").Length, Lines("DUEL_RESULT ").Length + (K.state is "READY" or "PLAY" or "CARD" ? 1 : 0));
    }

    [Fact]
    public void A_person_scores_by_steering_past_a_keeper_who_reads_it_the_wrong_way()
    {
        Rng.Shared = new Rng(3);
        Start(0);
        Assert.True(K.humanAttack);
        Assert.Equal(12.5f, K.ballForward);
        NoDefence();
        K.keeperReadBias = 1; // he expects the ball well to his right (lane +x)
        Until("PLAY");
        // steer left for a while, then run straight at the left side of the goal
        g.Script.Hold(Key.A);
        g.RunUntil(k => k.LanePosition(k.ball!.position).x < -2.2f, 600);
        g.Script.Release(Key.A);
        Until("RESULT", 60 * 10);
        Assert.Equal("GOAL!", K.duelOutcome);
        Assert.Equal(1, K.match.goals[0]);
        Assert.Matches(@"^DUEL_RESULT GOAL! humanAttack=True keeperHuman=False", Lines("DUEL_RESULT ").Last());
        Assert.Equal("DUEL_BEGIN HUMAN BALL", Lines("DUEL_BEGIN ").First());
    }

    [Fact]
    public void Running_straight_at_the_defence_gets_the_ball_tackled()
    {
        Rng.Shared = new Rng(5);
        Start(0);
        K.matchSpecial = Ability.None; // no fist or clones this match: the tackle alone
        Until("PLAY");
        Until("RESULT", 60 * 10);
        Assert.Equal("TACKLED!", K.duelOutcome);
        Assert.NotNull(K.tackler);
        Assert.NotEmpty(Lines("DUEL_TACKLE "));
        Assert.Equal((0, 0, 1), (K.match.goals[0], K.match.goals[1], K.match.attempt));
    }

    [Fact]
    public void A_person_keeping_goal_saves_with_a_dive()
    {
        Rng.Shared = new Rng(11);
        bool saved = false;
        for (int attempt = 0; attempt < 8 && !saved; attempt++)
        {
            // a new match each time, so every try is the computer's shot at this keeper
            Start(1);
            Assert.True(K.humanKeeper);
            Assert.Equal(10f, K.ballForward);
            NoDefence();
            K.selwynUsed[1] = true; // the computer's purple beam would score past any dive
            Until("PLAY");
            // the dive is armed as the ball comes in and fires by itself when it is close
            Assert.True(g.RunUntil(k => k.state != "PLAY" || k.LanePosition(k.ball!.position).y > 36, 60 * 10));
            g.Script.Then(s => s.Hold(Key.Space));
            g.Script.Then(s => s.Release(Key.Space));
            Until("RESULT", 60 * 10);
            saved = K.duelOutcome == "SAVED!" && Lines("DUEL_DIVE ").Length > 0;
            lock (g.log) g.log.RemoveAll(l => l.StartsWith("DUEL_DIVE ", StringComparison.Ordinal));
        }
        Assert.True(saved, string.Join(" | ", Lines("DUEL_RESULT ")));
        Assert.Contains(Lines("DUEL_RESULT "), l => l.StartsWith("DUEL_RESULT SAVED! humanAttack=False keeperHuman=True"));
        Assert.NotEmpty(Lines("DUEL_DIVE_SET "));
        Assert.NotEmpty(Lines("DUEL_ZONE "));
    }

    [Fact]
    public void The_clock_running_out_ends_the_attempt_as_time_up()
    {
        Rng.Shared = new Rng(2);
        K.attemptSeconds = 1.5f;
        Start(0);
        NoDefence();
        Until("PLAY");
        Until("RESULT", 60 * 3);
        Assert.Equal("TIME UP", K.duelOutcome);
        Assert.Equal(0f, K.duelClock);
        Assert.Equal(1, K.match.attempt);
    }

    [Fact]
    public void Pausing_freezes_the_duel_and_retry_starts_the_attempt_again_without_recording_it()
    {
        Rng.Shared = new Rng(4);
        Start(0);
        Until("PLAY");
        g.Frames(20);
        g.Script.Then(s => s.Hold(Key.Escape));
        g.Script.Then(s => s.Release(Key.Escape));
        g.Frames(2);
        Assert.True(K.paused);
        var ball = K.ball!.position;
        float t = K.stateT, clock = K.duelClock;
        g.Frames(60);
        Assert.Equal((ball, t, clock, "PLAY"), (K.ball!.position, K.stateT, K.duelClock, K.state));
        int serial = K.attemptSerial;
        K.Handle(Screens.Act.Retry);
        Assert.False(K.paused);
        // the first attempt of a pair goes back to its card choice
        Assert.Equal(("CARD", 0, serial + 1), (K.state, K.match.attempt, K.attemptSerial));
        K.PickCard(ChallengeCard.GiantBall);
        // after the result there is nothing to retry: it only unpauses
        Until("RESULT", 60 * 12);
        K.SetPaused(true);
        K.Handle(Screens.Act.Retry);
        Assert.Equal(("RESULT", 1, false), (K.state, K.match.attempt, K.paused));
    }

    [Fact]
    public void The_match_end_offers_a_rematch_with_the_same_first_attacker_and_home_leaves_the_duel()
    {
        Rng.Shared = new Rng(6);
        K.duelBot = true;
        K.StartDuel(1);
        Until("MATCH", 60 * 60 * 8);
        K.duelBot = false; // now the match end waits for a person
        g.Frames(300);
        Assert.Equal("MATCH", K.state); // it does not go on by itself without the bot
        var old = K.match;
        K.Handle(Screens.Act.Rematch);
        Assert.NotSame(old, K.match);
        Assert.Equal((1, 0, "CARD"), (K.match.firstAttacker, K.match.attempt, K.state));
        K.Handle(Screens.Act.Back);
        Assert.Equal(("MENU", false), (K.screen, K.duel));
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>Pause, then the pause screen's home button.</summary>
    void PauseAndGoHome()
    {
        K.SetPaused(true);
        K.Handle(Screens.Act.Map);
        Assert.Equal(("MENU", false), (K.screen, K.duel));
    }

    [Fact]
    public void Dash_power_won_in_a_duel_does_not_carry_into_level_play()
    {
        K.energy = 0.25f; // the level energy a player had before the duel
        Rng.Shared = new Rng(3);
        Start(0, ChallengeCard.SmallGoal);
        Until("PLAY", 600);
        NoDefence();
        Until("RESULT", 60 * 10); // straight through the double crystal
        Assert.True(K.energy >= 2);
        PauseAndGoHome();
        K.StartLevel(1);
        g.Frames(2);
        Assert.Equal(0.25f, K.energy);
    }

    [Fact]
    public void A_keeper_left_mid_celebration_does_not_tremble_through_the_next_level()
    {
        bool saved = false;
        for (int seed = 1; seed < 12 && !saved; seed++)
        {
            Rng.Shared = new Rng(seed);
            Start(0);
            Until("PLAY", 600);
            NoDefence();
            K.matchSpecial = Ability.None;
            Until("RESULT", 60 * 10);
            saved = K.duelOutcome == "SAVED!";
        }
        Assert.True(saved, "no save to celebrate");
        Assert.True(g.RunUntil(k => k.keeperRun!.handShake > 0.9f, 120));
        PauseAndGoHome();
        K.StartLevel(1);
        g.Frames(120);
        Assert.Equal("Marlow", K.keeperName);
        Assert.Equal(0f, K.keeperRun!.handShake);
    }

    [Theory]
    [InlineData(false)] // the match end is shown for its while, and the run ends before the rematch
    [InlineData(true)]  // the match end is left early (as when the other machine of a pair quits): the run ends then
    public void A_run_that_quits_after_a_match_ends_once_it_has_shown_one(bool leaveEarly)
    {
        Platform.QuitRequested = false;
        try
        {
            Rng.Shared = new Rng(3);
            K.duelBot = K.quitAfterMatch = true;
            K.StartDuel(0);
            Assert.True(g.RunUntil(k => k.state == "MATCH" || Platform.QuitRequested, 60 * 60 * 8), "never reached the match end");
            Assert.False(Platform.QuitRequested, "quit before the match end was shown");
            if (leaveEarly)
            {
                g.Frames(30);
                Assert.False(Platform.QuitRequested);
                K.Handle(Screens.Act.Back);
                g.Frames(1);
            }
            else Assert.True(g.RunUntil(_ => Platform.QuitRequested, 60 * 5), "the run did not end after the match end");
            Assert.True(Platform.QuitRequested);
            Assert.Equal(leaveEarly ? "MENU" : "MATCH", leaveEarly ? K.screen : K.state);
            Assert.Single(Lines("DUEL_MATCH_END "));
            Assert.Single(Lines("QUIT_AFTER_MATCH"));
        }
        finally
        {
            K.quitAfterMatch = false;
            Platform.QuitRequested = false;
        }
    }

    [Theory]
    [InlineData(0, "DUEL_BEGIN HUMAN BALL")]
    [InlineData(1, "DUEL_BEGIN HUMAN DEFENCE")]
    public void Return_on_the_title_screen_starts_a_duel_in_the_lobby_s_role(int role, string begin)
    {
        K.lobbyRole = role;
        g.Frames(40);
        g.Script.Then(s => s.Hold(Key.Enter));
        g.Script.Then(s => s.Release(Key.Enter));
        g.Frames(2);
        Assert.Equal(("GAME", true, "CARD"), (K.screen, K.duel, K.state));
        Assert.Equal(begin, Lines("DUEL_BEGIN ").Single());
        Assert.Equal(role == 0, K.humanAttack);
        var cast = Kickabout.DuelCastFor(Kickabout.LobbyCast[K.lobbyPick]);
        Assert.Equal(cast, K.defenders.Where(d => !d.fake).Select(d => d.who).ToArray());
        // a clone owner's two clones follow it in the list and point back at it
        foreach (var d in K.defenders.Where(d => d.ability == Ability.Clone))
        {
            int i = K.defenders.IndexOf(d);
            Assert.Equal(d.clones, K.defenders.Skip(i + 1).Take(2));
            Assert.All(d.clones, c => Assert.True(c.fake && c.owner == d && c.hidden));
        }
    }

    [Theory]
    [InlineData(Key.LeftShift)]
    [InlineData(Key.RightShift)]
    [InlineData(Key.E)]
    public void Either_shift_or_E_spends_the_attempt_s_dash(Key key)
    {
        Rng.Shared = new Rng(8);
        Start(0);
        Until("PLAY");
        g.Frames(5);
        g.Script.Then(s => s.Hold(key));
        g.Script.Then(s => s.Release(key));
        g.Frames(3);
        Assert.True(K.duelDashUsed);
    }

    [Fact]
    public void A_lobby_pick_naming_a_missing_character_fails_with_the_missing_model_message()
    {
        var keep = Kickabout.LobbyCast[K.lobbyPick];
        Kickabout.LobbyCast[K.lobbyPick] = "Nobody";
        try
        {
            var e = Assert.Throws<FatalError>(() => K.StartDuel(0));
            Assert.Equal("Character model is missing: Resources/Models/Characters/Nobody", e.Message);
        }
        finally { Kickabout.LobbyCast[K.lobbyPick] = keep; K.GoMenu(); }
    }
}
