using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Rendering;

/// <summary>
/// The order of the opaque draws. The renderer flushes where the big shells end and ordinary things
/// begin, so every lit shell must come before every lit ordinary thing; and parts with equal keys must
/// keep their order, or coinciding parts flicker as the sort shuffles them from frame to frame.
/// </summary>
public class DrawOrderTests
{
    readonly record struct Thing(string Name, bool Lit, bool Big, float Size, float Dist);

    static string[] Sorted(params Thing[] things)
    {
        var keys = things.Select(t => DrawOrder.Key(t.Lit, t.Big, t.Size, t.Dist)).ToArray();
        var items = things.ToArray();
        DrawOrder.Sort(keys, items, items.Length);
        return items.Select(t => t.Name).ToArray();
    }

    [Fact]
    public void Lit_shells_smallest_first_then_lit_things_near_to_far_then_unlit()
    {
        var order = Sorted(
            new Thing("unlit glow", false, false, 1, 3),
            new Thing("far player", true, false, 2, 60),
            new Thing("stands", true, true, 230, 90),
            new Thing("near player", true, false, 2, 4),
            new Thing("unlit banner sky", false, true, 500, 1),
            new Thing("pitch", true, true, 120, 30),
            // A thing as far as a shell is wide still goes after every shell.
            new Thing("distant prop", true, false, 5, 5000));
        Assert.Equal(new[] { "pitch", "stands", "near player", "far player", "distant prop", "unlit banner sky", "unlit glow" }, order);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(17)]  // past the size where the library sort stops using insertion sort
    [InlineData(200)]
    public void Equal_keys_keep_the_order_they_came_in(int parts)
    {
        // A few renderers of many parts each, gathered renderer by renderer, at shuffled distances.
        var rng = new Random(5);
        var dists = new[] { 12.5f, 3.25f, 40f, 3.251f };
        var things = Enumerable.Range(0, parts).Select(i => new Thing(i.ToString(), true, false, 2, dists[(i / 4 + rng.Next(2)) % dists.Length])).ToArray();
        var order = Sorted(things);
        var expected = things.Select((t, i) => (t, i)).OrderBy(p => p.t.Dist).ThenBy(p => p.i).Select(p => p.t.Name).ToArray();
        Assert.Equal(expected, order);
    }
}
