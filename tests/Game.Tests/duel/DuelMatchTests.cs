using Xunit;

namespace Kickabout.Game.Tests.Duel;

public class DuelMatchTests
{
    /// <summary>Plays a match from a string of results, one letter an attempt: G goal, S save.</summary>
    static DuelMatch Play(int first, string results)
    {
        var m = new DuelMatch(first);
        foreach (var c in results) m.Record(c == 'G' ? "GOAL!" : "SAVED!", c == 'G');
        return m;
    }

    [Theory]
    // first attacker, results, attempts recorded, over, sudden death (the next attempt would be), winner, goals 0, goals 1
    [InlineData(0, "GGGS", 4, false, false, 0, 2, 1)]
    [InlineData(0, "GSGSG", 5, false, false, 0, 3, 0)]     // 3-0 and the other side cannot catch up: still not over
    [InlineData(0, "GSGSGS", 6, true, true, 0, 3, 0)]
    [InlineData(0, "GSSSSS", 6, true, true, 0, 1, 0)]     // 1-0 after six ends at once
    [InlineData(0, "GGGGGG", 6, false, true, -1, 3, 3)]    // level after six: sudden death
    [InlineData(0, "GGGGGGG", 7, false, true, 0, 4, 3)]    // the second side of the pair has not shot
    [InlineData(0, "GGGGGGGS", 8, true, true, 0, 4, 3)]
    [InlineData(1, "GSSSSS", 6, true, true, 1, 0, 1)]     // side 1 attacks first
    [InlineData(0, "SSSSSSSSSSSS", 12, false, true, -1, 0, 0)] // 0-0 never ends on its own
    [InlineData(0, "SSSSSSSSSSSG", 12, true, true, 1, 0, 1)]
    public void The_match_is_decided_only_after_six_attempts_and_only_after_both_sides_of_a_pair(
        int first, string results, int attempts, bool over, bool sudden, int winner, int g0, int g1)
    {
        var m = Play(first, results);
        Assert.Equal((attempts, over, sudden, winner, g0, g1), (m.attempt, m.Over, m.SuddenDeath, m.Winner, m.goals[0], m.goals[1]));
        Assert.Equal(attempts, m.log.Count);
    }

    [Fact]
    public void Turns_alternate_from_the_first_attacker_and_pairs_cover_two_attempts()
    {
        var m = new DuelMatch(1);
        Assert.Equal((1, 0, 0), (m.Attacker, m.Defender, m.Pair));
        m.Record("SAVED!", false);
        Assert.Equal((0, 1, 0), (m.Attacker, m.Defender, m.Pair));
        m.Record("GOAL!", true);
        Assert.Equal((1, 1), (m.Attacker, m.Pair));
        Assert.Equal(new[] { "CPU SAVED!", "YOU GOAL!" }, m.log);
    }

    [Fact]
    public void A_result_after_the_end_changes_nothing_and_the_session_counts_a_win_once()
    {
        int before0 = DuelMatch.SessionWins[0], before1 = DuelMatch.SessionWins[1];
        var m = Play(0, "GSSSSS");
        Assert.True(m.Over);
        for (int i = 0; i < 3; i++) { m.Record("GOAL!", true); _ = m.Over; }
        Assert.Equal((6, 1, 0, 6), (m.attempt, m.goals[0], m.goals[1], m.log.Count));
        Assert.Equal(before0 + 1, DuelMatch.SessionWins[0]);
        Assert.Equal(before1, DuelMatch.SessionWins[1]);
        Assert.True(m.counted);
    }
}
