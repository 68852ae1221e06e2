using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Frontend;

/// <summary>The focus ring's moves on a fixed layout: the pause screen's shape, three round buttons in a row under two small corner ones.</summary>
public sealed class FocusRingTests
{
    // 0 resume, 1 retry, 2 map in a row; 3 settings top left, 4 sound top right.
    static readonly Rect[] Layout =
    {
        new(300, 400, 100, 100), new(500, 400, 100, 100), new(700, 400, 100, 100),
        new(260, 200, 60, 60), new(780, 200, 60, 60),
    };

    static MenuIntent Press(string key) => key switch
    {
        "up" => new MenuIntent { up = true },
        "down" => new MenuIntent { down = true },
        "left" => new MenuIntent { left = true },
        "right" => new MenuIntent { right = true },
        "tab" => new MenuIntent { next = true },
        "shift+tab" => new MenuIntent { prev = true },
        _ => default,
    };

    /// <summary>A ring that has drawn the layout once with the focus on start.</summary>
    static FocusRing Ring(int start, FocusRing.Arrows arrows)
    {
        var ring = new FocusRing();
        ring.Begin("test", default, start, arrows, true);
        foreach (var r in Layout) ring.Slot(r);
        ring.End();
        return ring;
    }

    static int After(FocusRing ring, string key, FocusRing.Arrows arrows, int preferred)
    {
        ring.Begin("test", Press(key), preferred, arrows, true);
        foreach (var r in Layout) ring.Slot(r);
        ring.End();
        return ring.Focused;
    }

    [Theory]
    [InlineData(0, "right", 1)]
    [InlineData(1, "right", 2)]
    [InlineData(2, "right", 2)]      // nothing further right: it stays
    [InlineData(1, "left", 0)]
    [InlineData(0, "up", 3)]         // the corner above, not the far one
    [InlineData(2, "up", 4)]
    [InlineData(1, "up", 3)]         // both corners are up; the nearer in line wins (a tie goes to the first)
    [InlineData(3, "down", 0)]
    [InlineData(4, "down", 2)]
    [InlineData(3, "right", 4)]
    [InlineData(0, "down", 0)]
    [InlineData(4, "tab", 0)]        // Tab wraps round the order
    [InlineData(0, "shift+tab", 4)]
    public void Spatial_arrows_go_to_the_nearest_button_that_way(int start, string key, int expected)
    {
        var ring = Ring(start, FocusRing.Arrows.Spatial);
        Assert.Equal(expected, After(ring, key, FocusRing.Arrows.Spatial, start));
    }

    [Theory]
    [InlineData(0, "down", 1)]
    [InlineData(4, "down", 0)]
    [InlineData(0, "up", 4)]
    [InlineData(3, "left", 1)]       // Left and Right are the screen's own: the focus goes back to the preferred button
    [InlineData(4, "right", 1)]
    public void Column_arrows_walk_the_order_and_side_arrows_return_to_the_preferred_button(int start, string key, int expected)
    {
        var ring = Ring(start, FocusRing.Arrows.Column);
        Assert.Equal(expected, After(ring, key, FocusRing.Arrows.Column, 1));
    }

    [Fact]
    public void Return_presses_only_the_focused_button_and_only_once_and_Space_only_where_it_counts()
    {
        var ring = Ring(1, FocusRing.Arrows.Spatial);
        ring.Begin("test", new MenuIntent { accept = true }, 1, FocusRing.Arrows.Spatial, true);
        var taken = Layout.Select(r => ring.Take(ring.Slot(r))).ToArray();
        ring.End();
        Assert.Equal(new[] { false, true, false, false, false }, taken);

        ring.Begin("test", new MenuIntent { space = true }, 1, FocusRing.Arrows.Spatial, false);
        Assert.DoesNotContain(Layout.Select(r => ring.Take(ring.Slot(r))).ToArray(), t => t);
        ring.End();
    }

    [Fact]
    public void Another_screen_starts_on_its_own_preferred_button()
    {
        var ring = Ring(4, FocusRing.Arrows.Spatial);
        ring.Begin("other", default, 2, FocusRing.Arrows.Spatial, true);
        Assert.Equal(2, ring.Focused);
        ring.End();
    }
}
