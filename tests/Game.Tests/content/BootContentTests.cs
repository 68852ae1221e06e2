using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Content;

/// <summary>
/// The real start-up on the shipped content: everything it requires is there, no model file is
/// damaged, and every ball skin dresses the match ball.
/// </summary>
public sealed class BootContentTests
{
    [Fact]
    public void The_game_starts_on_the_shipped_content_and_wears_every_ball()
    {
        Resources.Root = Resources.FindRoot();
        using var g = new GameBoot();
        g.Frames(10);
        for (int skin = 0; skin < 4; skin++) g.Game.WearBall(skin);
        g.Frames(2);
        Assert.Null(g.host.FatalMessage);
        lock (g.log) Assert.DoesNotContain(g.log, l => l.StartsWith("GLTF_", StringComparison.Ordinal));
    }
}
