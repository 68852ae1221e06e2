/*
 * Checks the FrameView name the game reports, first for screens entered directly and then over a
 * long duel that plays itself. The duel test gathers names frame by frame inside the RunUntil
 * condition, so that condition both records and decides when to stop.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Play;

/// <summary>What the game tells the host each frame shows, for the frame times it keeps per view.</summary>
public sealed class FrameViewTests
{
    [Theory]
    [InlineData("menu", "title")]
    [InlineData("map", "map")]
    [InlineData("lan", "lan")]
    [InlineData("level 3", "level_3")]
    [InlineData("level 8", "level_8")]
    [InlineData("level 8 paused", "level_8")]
    [InlineData("free play", "free_play")]
    public void Menus_the_map_and_level_play_are_named_as_shown(string where, string view)
    {
        using var g = new GameBoot();
        var k = g.Game;
        // Free play has no start call here, so level 0 is loaded and the screen set by hand. The
        // paused case expects the same name as the running level.
        switch (where)
        {
            case "menu": k.GoMenu(); break;
            case "map": k.GoMap(); break;
            case "lan": k.GoLan(); break;
            case "level 3": k.StartLevel(3); break;
            case "level 8": k.StartLevel(8); break;
            case "free play": k.LoadLevel(0); k.screen = "GAME"; break;
            case "level 8 paused": k.StartLevel(8); k.SetPaused(true); break;
        }
        g.Frames(2);
        Assert.Equal(view, k.FrameView);
    }

    [Fact]
    public void An_unattended_duel_shows_attacking_keeping_goal_from_behind_the_keeper_its_replays_and_the_beam()
    {
        // The fixed seed makes the bot duel repeatable.
        using var g = new GameBoot("-duel", "-duelbot", "-seed", "3");
        var seen = new HashSet<string>();
        int keepingFrames = 0, behindKeeper = 0;
        string[] all = { "duel_attack", "duel_keep", "duel_replay", "duel_beam" };
        bool done = g.RunUntil(k =>
        {
            var v = k.FrameView!;
            seen.Add(v);
            // Once the ready sweep has landed, the camera stands nearer the keeper than the ball does.
            if (v == "duel_keep" && k.state == "PLAY" && k.keeper != null && k.ball != null && k.cam != null)
            {
                keepingFrames++;
                if (Vec3.Distance(k.cam.position, k.keeper.position) < Vec3.Distance(k.cam.position, k.ball.position)) behindKeeper++;
            }
            // Stops once all four names have turned up and at least 120 keeping frames are
            // counted, so the share below rests on a fair sample.
            return all.All(seen.Contains) && keepingFrames >= 120;
        }, 60 * 60 * 15);
        Assert.True(done, "seen: " + string.Join(", ", seen));
        // Whole-number arithmetic: 120 keeping frames need 108 from behind the keeper, which
        // leaves room for the camera's sweep.
        Assert.True(behindKeeper >= keepingFrames * 9 / 10, $"{behindKeeper} of {keepingFrames} keeping frames from behind the keeper");
        Assert.DoesNotContain(seen, v => v.StartsWith("level_", StringComparison.Ordinal));
    }
}
