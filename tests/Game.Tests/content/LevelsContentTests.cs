/*
 * Loads the shipped levels text, parses it and checks the result against the cast's clips and the
 * lane's limits. xUnit builds a new instance per test case, so the constructor resets the shared
 * resource root and scene, then reads and parses the file again. The numbered theories fetch their
 * block through Level and take character names from it to Cast. The last test goes back to the raw
 * text, because the parsed levels no longer show lines the parser dropped.
 */
using System.Globalization;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Content;

/// <summary>
/// The shipped levels file through the game's parser: eight levels, cast only from the roster, every
/// keeper and defender able to play the clips its part needs, and the pieces placed on the lane.
/// </summary>
public sealed class LevelsContentTests : IDisposable
{
    /// <summary>
    /// Names are compared case-sensitively. Selwyn is left out, so a level that casts him fails.
    /// </summary>
    static readonly string[] Roster = { "Oswin", "Vashko", "Quillo", "Dravik", "Marlow", "Pellam", "Tolvan" };

    readonly string text;
    readonly List<LevelDef> levels;

    public LevelsContentTests()
    {
        // Must come before LoadText, which reads from the root set here.
        ContentProbe.UseShippedResources();
        var t = Resources.LoadText("Levels/levels");
        Assert.True(t != null, "Resources/Levels/levels.txt does not load");
        text = t!;
        levels = Levels.Parse(text);
    }

    public void Dispose() => Scene.Current = new Scene();

    public static TheoryData<int> Numbers => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    /// <summary>
    /// Insists on exactly one block per number: a missing level reports 0 and a duplicated one 2,
    /// instead of the first match being tested quietly.
    /// </summary>
    LevelDef Level(int n)
    {
        var found = levels.Where(l => l.number == n).ToList();
        Assert.True(found.Count == 1, "the levels file has " + found.Count + " LEVEL " + n + " blocks");
        return found[0];
    }

    [Fact]
    public void The_file_holds_levels_one_to_eight()
    {
        // Sorting lets the blocks stand in any order in the file, while a gap or a repeat such as
        // 1, 2, 2, 4 still fails.
        Assert.Equal(Enumerable.Range(1, 8), levels.Select(l => l.number).OrderBy(n => n));
    }

    [Fact]
    public void The_file_reads_the_same_on_a_phone_with_a_decimal_comma()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German uses the point to group digits, so a culture-bound parse would read "1.5" as
            // 15. Both sides are turned into strings while this culture is set, so number
            // formatting alone cannot make them differ.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var again = Levels.Parse(text);
            Assert.Equal(levels.Select(l => l.ToString()), again.Select(l => l.ToString()));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Each_level_is_cast_from_the_roster(int n)
    {
        var level = Level(n);
        Assert.True(Roster.Contains(level.keeper), "level " + n + "'s keeper \"" + level.keeper + "\" is not a roster name");
        foreach (var d in level.defenders)
            Assert.True(Roster.Contains(d.who), "level " + n + " has a defender \"" + d.who + "\" who is not a roster name");
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Each_keeper_can_play_its_part(int n)
    {
        var keeper = Level(n).keeper;
        var clips = Cast.Clips(keeper).Select(c => c.name).ToHashSet(StringComparer.Ordinal);
        // Tolvan keeps goal with a beam, so he needs no dives, palm or ready stance.
        var needs = keeper == "Tolvan"
            ? new[] { "Idle", "Beamstance", "Knocked", "Sad" }
            : new[] { "Ready", "DiveL", "DiveR", "PalmWall", "Sad", "Knocked" };
        foreach (var c in needs)
            Assert.True(clips.Contains(c), "level " + n + "'s keeper " + keeper + " lacks \"" + c + "\"");
        // Keepers collide through their rig.
        var game = new Kickabout();
        Assert.True(new PlayerBody(game.SpawnCharacter(keeper)).current.Length > 0);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Each_defender_can_play_its_part(int n)
    {
        foreach (var d in Level(n).defenders)
        {
            var clips = Cast.Clips(d.who).Select(c => c.name).ToHashSet(StringComparer.Ordinal);
            var needs = new List<string> { "Idle", Cast.RunClip(d.who), "Windup", "Slide", "Knocked", "Celebrate" };
            // Dravik needs the beam clip whatever his ability, the others only with Stretch: Oswin
            // on chase needs six clips, on stretch seven.
            if (d.who == "Dravik" || d.ability == Ability.Stretch) needs.Add("Beamstance");
            foreach (var c in needs)
                Assert.True(clips.Contains(c), "level " + n + "'s defender " + d.who + " (" + d.ability + ") lacks \"" + c + "\"");
        }
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Each_level_places_its_pieces_on_the_lane(int n)
    {
        var level = Level(n);
        Assert.InRange(level.orbs.Count, 0, LevelDef.MaxCrystals);
        // The lane runs 0..48 m from the start line; the keeper stands at 47.1 and the autopilot aims within 9 m across.
        foreach (var o in level.orbs)
            Assert.True(MathF.Abs(o.x) <= 9f && o.y > 0f && o.y < 47f, "level " + n + " has a crystal off the lane at " + o);
        Assert.True(MathF.Abs(level.shield.x) <= 9f && level.shield.y > 0f && level.shield.y < 47f, "level " + n + "'s shield is at " + level.shield);
        // Tighter than for crystals, with x across and y along the lane: a defender at (8.5, 20)
        // fails where a crystal would pass.
        foreach (var d in level.defenders)
            Assert.True(MathF.Abs(d.at.x) <= 8f && d.at.y > 2f && d.at.y < 46f, "level " + n + " has " + d.who + " off the lane at " + d.at);
        if (level.keeper == "Tolvan")
            Assert.True(level.CrystalCount >= 4, "level " + n + " is Tolvan's with only " + level.CrystalCount + " crystals: no fire, no goal from zero energy");
    }

    [Fact]
    public void Every_line_is_one_the_parser_acts_on_as_written()
    {
        // The parser silently treats an unknown ability as none and an unknown line as nothing; in the
        // shipped file either is a typo that quietly changes a level.
        int shields = 0;
        // Tracks whether the scan is between LEVEL and END; the shield count starts again at each
        // LEVEL.
        bool inLevel = false;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            // A doubled space gives an empty field, so "DEF Oswin  chase" has "" as its ability
            // and fails below.
            var f = line.Split(' ');
            switch (f[0])
            {
                case "LEVEL": Assert.False(inLevel, "LEVEL without END before \"" + line + "\""); inLevel = true; shields = 0; break;
                case "DEF":
                    // The length test comes first, so a short DEF line fails with this message and
                    // not an index error.
                    Assert.True(f.Length > 2 && new[] { "none", "chase", "clone", "stretch", "teleport" }.Contains(f[2]),
                        "an ability the parser reads as none: \"" + line + "\"");
                    break;
                case "ORB": break;
                case "SHIELD": shields++; Assert.True(shields == 1, "a second SHIELD line replaces the first: \"" + line + "\""); break;
                case "END": Assert.True(inLevel, "END outside a level"); Assert.True(shields == 1, "a level without a SHIELD line has its pick-up on the kick-off spot"); inLevel = false; break;
                default: Assert.Fail("a line the parser ignores: \"" + line + "\""); break;
            }
        }
        // An unclosed block is otherwise noticed only at the next LEVEL, which the last one lacks.
        Assert.False(inLevel, "the last level has no END");
    }
}
