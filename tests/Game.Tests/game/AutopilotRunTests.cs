/*
 * Boots the real game with the autopilot and a fixed seed, then judges it by the ROUND lines it
 * logs. RunUntil steps frames until a condition holds or a frame limit runs out, and the checks
 * then read the log, the stored stars and the game's state.
 */
using System.Text.RegularExpressions;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.GameController;

public class AutopilotRunTests
{
    /// <summary>
    /// Matches, for example, "ROUND 3 L2 TACKLED! (TOO SLOW!) at z=12.5 x=-3.0"; group 1 is the
    /// level, a single digit.
    /// </summary>
    static readonly Regex RoundLine = new(@"^ROUND \d+ L(\d) (GOAL!|MISS|TACKLED!|SAVED!)( \((GRABBED!|TOO SLOW!|ONE PUNCH!)\))? at z=-?\d+\.\d x=-?\d+\.\d$");

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void The_autopilot_wins_every_shipped_level_within_a_few_runs(int level)
    {
        using var g = new GameBoot("-level", level.ToString(), "-autopilot", "-seed", "7");
        // at most about twelve runs of a level (each run is a few seconds of play plus the result)
        bool won = g.RunUntil(_ => g.log.Any(l => l.StartsWith("ROUND ") && l.Contains(" GOAL!")), 60 * 100);
        var rounds = g.log.Where(l => l.StartsWith("ROUND ")).ToList();
        Assert.NotEmpty(rounds);
        Assert.All(rounds, l => Assert.Matches(RoundLine, l));
        Assert.All(rounds, l => Assert.Equal(level.ToString(), RoundLine.Match(l).Groups[1].Value));
        Assert.True(won, $"level {level} not won: " + string.Join(" | ", rounds));
        Assert.True(Progress.Stars(level) >= 1);
    }

    [Fact]
    public void Past_the_last_level_an_unattended_run_plays_it_again_instead_of_idling_on_the_map()
    {
        using var g = new GameBoot("-level", "8", "-autopilot", "-seed", "7");
        int Goals() { lock (g.log) return g.log.Count(l => l.StartsWith("ROUND ") && l.Contains(" L8 GOAL!")); }
        // The limit is 14400 frames, four minutes at 60 a second. Leaving the GAME screen also
        // ends the run with true, so the screen check below is what tells that apart from two
        // goals.
        bool twice = g.RunUntil(k => Goals() >= 2 || k.screen != "GAME", 60 * 60 * 4);
        Assert.True(twice, "level 8 was not won twice in four minutes");
        Assert.Equal("GAME", g.Game.screen);
        Assert.Equal(8, g.Game.level);
    }
}
