using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Duel;

/// <summary>The boss keeper challenge: its punch line, and a round that never touches the match record.</summary>
public sealed class TolvanTests : IClassFixture<BootedDuel>
{
    readonly GameBoot g;
    Kickabout K => g.Game;

    public TolvanTests(BootedDuel fixture)
    {
        g = fixture.boot;
        g.Script.ReleaseAll();
        K.GoMenu();
        K.duelBot = false;
        g.Frames(1);
        Rng.Shared = new Rng(21);
        K.StartDuel(0);
        lock (g.log) g.log.Clear();
    }

    string[] Lines(string tag) { lock (g.log) return g.log.Where(l => l.StartsWith(tag, StringComparison.Ordinal)).ToArray(); }

    /// <summary>Ends the match on the record by itself, 1 : 0 after six attempts, and goes to the match end.</summary>
    void FinishMatch()
    {
        K.match.Record("GOAL!", true);
        while (!K.match.Over) K.match.Record("SAVED!", false);
        K.state = "RESULT";
        K.AfterResult();
        Assert.Equal("MATCH", K.state);
    }

    /// <summary>A ball path ending dz metres past the punch line (negative: short of it) at an offset from the goal's middle.</summary>
    (Vec3 from, Vec3 to) Shot(float across, float height, float fromBefore, float dz)
    {
        var goal = K.goalGeometry;
        float line = goal.line - Kickabout.PunchOut * K.dirZ;
        var from = new Vec3(goal.centerX + across, height, line - fromBefore * K.dirZ);
        var to = new Vec3(goal.centerX + across, height, line + dz * K.dirZ);
        return (from, to);
    }

    [Theory]
    [InlineData(0f, 0.5f, 1f, 0.5f, true)]      // straight at him
    [InlineData(0.7f, 0.5f, 1f, 0.5f, true)]    // just wide of the post, still within his reach
    [InlineData(0.9f, 0.5f, 1f, 0.5f, false)]   // beyond the width plus 0.8
    [InlineData(0f, 0.3f, 1f, 0.5f, true)]      // under the bar plus 0.4
    [InlineData(0f, 0.5f, 1f, -0.2f, false)]    // not at his line yet
    [InlineData(0f, 0.5f, -0.1f, 0.5f, false)]  // already past it
    public void The_boss_punches_what_reaches_his_line_within_the_goal_plus_his_reach(float wide, float aboveGround, float fromBefore, float dz, bool punched)
    {
        var goal = K.goalGeometry;
        float across = wide == 0 ? 0 : goal.halfOpening + wide;
        var (from, to) = Shot(across, goal.ground + aboveGround, fromBefore, dz);
        Assert.Equal(punched, K.TolvanPunch(from, to, out var t));
        if (punched) Assert.Equal(fromBefore / (fromBefore + dz), t, 4);
        else Assert.True(float.IsPositiveInfinity(t));
    }

    [Fact]
    public void Over_the_bar_and_a_knocked_out_boss_punch_nothing()
    {
        var goal = K.goalGeometry;
        var (from, to) = Shot(0, goal.ground + goal.openingHeight + 0.5f, 1, 0.5f);
        Assert.False(K.TolvanPunch(from, to, out _));
        (from, to) = Shot(0, goal.ground + goal.openingHeight + 0.3f, 1, 0.5f);
        Assert.True(K.TolvanPunch(from, to, out _));
        K.keeperKnocked = true;
        Assert.False(K.TolvanPunch(from, to, out _));
    }

    [Fact]
    public void The_boss_round_keeps_its_own_score_and_never_enters_the_match_record()
    {
        FinishMatch();
        var match = K.match;
        var goals = match.goals.ToArray();
        int attempts = match.attempt, logged = match.log.Count;
        var wins = DuelMatch.SessionWins.ToArray();
        K.duelBot = true; // the computer plays both boss attempts, and would rematch later
        K.Handle(Screens.Act.Next);
        Assert.True(K.tolvanRound);
        Assert.Equal("Tolvan", K.keeperName);
        Assert.False(K.humanKeeper);
        var keepers = new HashSet<string>();
        Assert.True(g.RunUntil(k => { if (k.tolvanRound) keepers.Add(k.keeperName); return k.state == "MATCH" && !k.tolvanRound; }, 60 * 120));
        Assert.Equal(new[] { "Tolvan" }, keepers);
        Assert.Equal("Marlow", K.keeperName);
        // the usual keeper stands in goal again for the match end (the boss's entrance had parked him below the pitch)
        g.Frames(30);
        var at = K.LanePosition(K.keeper!.position);
        Assert.True(K.keeper.position.y > -0.5f && MathF.Abs(at.y - K.KeeperLineY) < 3 && !K.keeperKnocked,
            $"the keeper is at {K.keeper.position}, the keeper line at lane y {K.KeeperLineY}");
        Assert.Same(match, K.match);
        Assert.Equal(goals, match.goals);
        Assert.Equal(attempts, match.attempt);
        Assert.Equal(logged, match.log.Count);
        Assert.Equal(wins, DuelMatch.SessionWins);
        var lines = Lines("DUEL_TOLVAN attempt ");
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("DUEL_TOLVAN attempt 1: YOU ", lines[0]); // the match's first attacker shoots first
        Assert.StartsWith("DUEL_TOLVAN attempt 2: CPU ", lines[1]);
        Assert.Equal(lines.Count(l => l.Contains(" GOAL!  ", StringComparison.Ordinal)), K.tolvanGoals.Sum());
        Assert.Single(Lines("DUEL_MATCH_END ")); // the boss round's return does not end the match again
        // once per match
        K.duelBot = false;
        K.StartTolvan();
        Assert.Equal("MATCH", K.state);
        Assert.Single(Lines("DUEL_TOLVAN challenge starts"));
        Assert.False(K.TolvanOffered);
    }

    [Fact]
    public void Only_a_full_power_dash_in_the_boss_round_sets_the_ball_on_fire()
    {
        K.energy = 3;
        K.TolvanDash();
        Assert.False(K.tolvanFire); // not in the match itself
        FinishMatch();
        K.StartTolvan();
        K.energy = 2;
        K.TolvanDash();
        Assert.False(K.tolvanFire);
        K.energy = 3;
        K.TolvanDash();
        Assert.True(K.tolvanFire);
        Assert.Equal(0, K.dashDir);
        Assert.Single(Lines("DUEL_TOLVAN the ball is on fire"));
    }
}
