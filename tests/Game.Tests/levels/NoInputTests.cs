/*
 * Starts the game without any input on levels 1 to 8, with seeds 1 and 7 for each, waits for the
 * log line that begins with "ROUND " and checks that it reports no goal.
 */
using Xunit;

namespace Kickabout.Game.Tests.LevelData;

public class NoInputTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_player_who_does_nothing_does_not_score(int level)
    {
        foreach (int seed in new[] { 1, 7 })
        {
            using var g = new GameBoot("-level", level.ToString(), "-seed", seed.ToString());
            Assert.True(g.RunUntil(_ => g.log.Any(l => l.StartsWith("ROUND ")), 60 * 20), "the run never ended");
            var round = g.log.First(l => l.StartsWith("ROUND "));
            Assert.DoesNotContain(" GOAL!", round);
        }
    }
}
