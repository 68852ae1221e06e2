/*
 * Parses the generated levels.txt and tests the result against the rules that make the levels
 * playable. WorldFixture supplies the content folder; xUnit builds a new object per test, so the
 * constructor parses the file again each time and a grammar error fails every test here. Parse
 * turns the text into Level records in file order, and the tests then check numbering, names,
 * ability order, positions and the spacing of crystals. In positions, X runs across the lane and Y
 * along it.
 */
using System.Globalization;
using System.Numerics;
using Xunit;

namespace Kickabout.Content.Tests.World;

/// <summary>Reads the shipped levels file with the game's grammar and checks what makes the levels playable.</summary>
[Collection("World")]
public sealed class LevelsFileTests
{
    private static readonly string[] Roster = { "Oswin", "Vashko", "Quillo", "Dravik", "Marlow", "Pellam", "Tolvan" };

    /// <summary>
    /// Defs and Orbs are filled in place, while Shield and Closed change only through a "with"
    /// copy, which shares the same two lists.
    /// </summary>
    private sealed record Level(int Number, string Keeper, List<(string Who, string Ability, Vector2 At)> Defs, List<Vector2> Orbs, Vector2? Shield, bool Closed);

    private readonly List<Level> levels;

    public LevelsFileTests(WorldFixture world)
    {
        levels = Parse(File.ReadAllText(world.PathOf("Levels/levels.txt")));
    }

    /// <summary>
    /// The invariant culture keeps 0.5 readable on machines that use a decimal comma.
    /// </summary>
    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>The game's grammar, strictly: too few fields, bad numbers and lines outside a level are errors.</summary>
    private static List<Level> Parse(string text)
    {
        var result = new List<Level>();
        Level? current = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split(' ');
            // Two spaces in a row would yield an empty field and shift the ones after it, so they
            // fail here. Trim has already removed a trailing carriage return.
            Assert.DoesNotContain("", f);
            switch (f[0])
            {
                case "LEVEL":
                    Assert.True(current == null, "LEVEL before the previous level's END");
                    Assert.True(f.Length >= 3, line);
                    current = new Level(int.Parse(f[1], CultureInfo.InvariantCulture), f[2], new(), new(), null, false);
                    // Added at the start, not at END, so the cases below must write a replaced
                    // record back into this list.
                    result.Add(current);
                    break;
                case "DEF":
                    Assert.True(current != null && f.Length >= 5, line);
                    current!.Defs.Add((f[1], f[2], new Vector2(F(f[3]), F(f[4]))));
                    break;
                case "ORB":
                    Assert.True(current != null && f.Length >= 3, line);
                    current!.Orbs.Add(new Vector2(F(f[1]), F(f[2])));
                    break;
                case "SHIELD":
                    Assert.True(current != null && f.Length >= 3, line);
                    // The "with" copy is a new object, so its slot must be overwritten or the list
                    // would keep the level without its shield. The lookup by record equality finds
                    // the right slot because lists compare by reference and no two levels share
                    // theirs.
                    int at = result.IndexOf(current!);
                    current = current! with { Shield = new Vector2(F(f[1]), F(f[2])) };
                    result[at] = current;
                    break;
                case "END":
                    Assert.True(current != null, "END outside a level");
                    result[result.IndexOf(current!)] = current! with { Closed = true };
                    current = null;
                    break;
                default:
                    Assert.Fail("Unknown line: " + line);
                    break;
            }
        }
        Assert.True(current == null, "the last level has no END");
        return result;
    }

    [Fact]
    public void Levels_one_to_eight_each_closed_by_END()
    {
        Assert.Equal(Enumerable.Range(1, 8), levels.Select(l => l.Number));
        Assert.All(levels, l => Assert.True(l.Closed));
    }

    [Fact]
    public void Only_characters_with_models_appear()
    {
        foreach (var l in levels)
        {
            Assert.Contains(l.Keeper, Roster);
            foreach (var d in l.Defs) Assert.Contains(d.Who, Roster);
        }
    }

    [Fact]
    public void At_most_five_crystals_and_one_shield_place_per_level()
    {
        foreach (var l in levels)
        {
            Assert.InRange(l.Orbs.Count, 0, 5);
            // Without a SHIELD line the pick-up sits on the kick-off spot and is taken at once.
            Assert.NotNull(l.Shield);
        }
    }

    [Fact]
    public void The_boss_keeper_guards_level_eight_and_fire_can_be_lit()
    {
        var last = levels.Single(l => l.Number == 8);
        Assert.Equal("Tolvan", last.Keeper);
        // Four crystals make full energy; Tolvan only lets a burning ball through.
        Assert.True(last.Orbs.Count >= 4);
        Assert.All(levels.Where(l => l.Number != 8), l => Assert.NotEqual("Tolvan", l.Keeper));
    }

    [Fact]
    public void Each_level_brings_in_its_ability_in_turn()
    {
        // Other ability words are ignored, and a repeated one counts once. Single throws if the
        // level is missing or appears twice.
        string[] Abilities(int n) => levels.Single(l => l.Number == n).Defs.Select(d => d.Ability).Where(a => a is "chase" or "clone" or "stretch" or "teleport").Distinct().ToArray();
        Assert.Empty(Abilities(1));
        Assert.Empty(Abilities(2));
        string[] order = { "chase", "clone", "stretch", "teleport" };
        for (int i = 0; i < order.Length; i++)
        {
            // Index i belongs to level 3 + i: chase to 3, clone to 4, stretch to 5, teleport to 6.
            // Abilities from earlier levels may come back.
            Assert.Contains(order[i], Abilities(3 + i));
            // Nothing from later in the ramp shows up early.
            foreach (var later in order.Skip(i + 1)) Assert.DoesNotContain(later, Abilities(3 + i));
        }
        Assert.True(Abilities(7).Length >= 3, "level 7 should mix the abilities");
        Assert.True(levels.Single(l => l.Number == 1).Defs.Count <= 2, "level 1 is a first go");
    }

    [Fact]
    public void Places_are_on_the_lane_and_crystals_can_be_reached()
    {
        foreach (var l in levels)
        {
            foreach (var p in l.Defs.Select(d => d.At).Concat(l.Orbs).Concat(new[] { l.Shield!.Value }))
            {
                Assert.InRange(p.X, -8f, 8f);
                Assert.InRange(p.Y, 0f, 47f);
            }
            // The ball runs at 12.5 m/s and steers at 8 m/s: keep each swing to about half a metre across per metre ahead.
            var route = l.Orbs.OrderBy(o => o.Y).Prepend(Vector2.Zero).ToList();
            for (int i = 1; i < route.Count; i++)
            {
                float ahead = route[i].Y - route[i - 1].Y, across = MathF.Abs(route[i].X - route[i - 1].X);
                // The speeds allow 8 / 12.5 = 0.64 m across per metre ahead; 0.55 leaves a margin.
                // A crystal 10 m further on may sit 5.5 m to the side, and two at the same Y fail
                // unless they share X too. The first leg starts from the origin.
                Assert.True(across <= 0.55f * ahead, $"level {l.Number}: crystal at {route[i]} is out of reach from {route[i - 1]}");
            }
            // The small tolerance lets a pair placed exactly 3 m apart pass despite float
            // rounding.
            foreach (var o in l.Orbs)
                foreach (var d in l.Defs)
                    Assert.True(Vector2.Distance(o, d.At) >= 3f - 1e-4f, $"level {l.Number}: crystal at {o} sits on {d.Who}");
        }
    }
}
