/*
 * Pins down the text format of the levels file: which lines count, how fields are split, how
 * numbers are read and what the errors say. Tests feed text straight to Levels.Parse, or to its
 * helpers F and ParseAbility, without touching the disk. The rules fall into two groups: unknown
 * words are ignored, while a known line with missing or unreadable fields stops the parse with a
 * FatalError. Some tests change the thread's culture and restore it in a finally block, so it does
 * not leak into other tests.
 */
using System.Globalization;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.LevelData;

public sealed class LevelsParseTests
{
    /// <summary>
    /// Level 2 differs on purpose: it has no ORB or SHIELD line, and its DEF line carries extra
    /// words after the fifth field, which must not disturb the parse.
    /// </summary>
    const string Sample =
        "# Kickabout levels\n" +
        "LEVEL 1 Marlow\n" +
        "DEF Oswin none -2 12\n" +
        "DEF Vashko clone 1.5 20\n" +
        "ORB 0 8\n" +
        "ORB -1.25 16.5\n" +
        "SHIELD 2 24\n" +
        "END\n" +
        "\n" +
        "LEVEL 2 Tolvan\n" +
        "DEF Quillo stretch 3 30 extra fields are ignored\n" +
        "END\n";

    /// <summary>
    /// Parses text that must hold exactly one level and returns it; none or several fail the test
    /// here.
    /// </summary>
    static LevelDef Only(string text) => Assert.Single(Levels.Parse(text));

    /// <summary>
    /// Flattens levels into text holding number, keeper, defenders, crystals and shield, so two
    /// parses can be compared by content and a stray character in a name shows up.
    /// </summary>
    static string Describe(IEnumerable<LevelDef> levels) => string.Join("\n", levels.Select(l =>
        l.number + " " + l.keeper + " | " +
        string.Join(";", l.defenders.Select(d => d.who + "," + d.ability + "," + d.at)) + " | " +
        string.Join(";", l.orbs) + " | " + l.shield));

    [Fact]
    public void The_sample_file_reads_every_field_in_file_order()
    {
        var levels = Levels.Parse(Sample);
        Assert.Equal(2, levels.Count);

        var one = levels[0];
        Assert.Equal(1, one.number);
        Assert.Equal("Marlow", one.keeper);
        Assert.Equal(new[]
        {
            new LevelDef.Def("Oswin", Ability.None, new Vec2(-2, 12)),
            new LevelDef.Def("Vashko", Ability.Clone, new Vec2(1.5f, 20)),
        }, one.defenders);
        Assert.Equal(new[] { new Vec2(0, 8), new Vec2(-1.25f, 16.5f) }, one.orbs);
        Assert.Equal(new Vec2(2, 24), one.shield);

        var two = levels[1];
        Assert.Equal("Tolvan", two.keeper);
        Assert.Equal(new LevelDef.Def("Quillo", Ability.Stretch, new Vec2(3, 30)), Assert.Single(two.defenders));
        Assert.Empty(two.orbs);
    }

    [Fact]
    public void Windows_line_ends_parse_like_plain_line_feeds()
    {
        var unix = Levels.Parse(Sample);
        // A parser that split on line feeds alone would leave a carriage return at the end of the
        // last field, such as the keeper's name.
        var windows = Levels.Parse(Sample.Replace("\n", "\r\n"));
        Assert.Equal(Describe(unix), Describe(windows));
        Assert.DoesNotContain('\r', Describe(windows));
    }

    [Fact]
    public void Indented_comments_and_blank_lines_are_skipped_and_surrounding_space_trimmed()
    {
        // The comment holds a complete DEF line, so it would add a defender or fail for want of an
        // open level if the leading spaces hid the # sign.
        var level = Only("   # a comment after spaces: DEF Nobody chase 1 2\n\t\n  LEVEL 3 Marlow  \n\tDEF Vashko clone 1.5 20\t\n");
        Assert.Equal(3, level.number);
        Assert.Equal("Marlow", level.keeper);
        Assert.Equal(new LevelDef.Def("Vashko", Ability.Clone, new Vec2(1.5f, 20)), Assert.Single(level.defenders));
    }

    /// <summary>
    /// The empty word makes the line "DEF Oswin  0 10". Its two spaces yield an empty ability
    /// field, so 0 and 10 still land in the x and distance fields.
    /// </summary>
    [Theory]
    [InlineData("chase", Ability.Chase)]
    [InlineData("clone", Ability.Clone)]
    [InlineData("stretch", Ability.Stretch)]
    [InlineData("teleport", Ability.Teleport)]
    [InlineData("Chase", Ability.None)]
    [InlineData("CLONE", Ability.None)]
    [InlineData("none", Ability.None)]
    [InlineData("", Ability.None)]
    [InlineData("chase!", Ability.None)]
    public void Ability_words_are_exact_and_case_sensitive(string word, Ability expected)
    {
        Assert.Equal(expected, Levels.ParseAbility(word));
        // And the same through a DEF line, where an unknown word is a defender without ability, not an error.
        var def = Assert.Single(Only("LEVEL 1 Marlow\nDEF Oswin " + word + " 0 10").defenders);
        Assert.Equal(new LevelDef.Def("Oswin", expected, new Vec2(0, 10)), def);
    }

    /// <summary>
    /// Exact equality is fine here, as each of these values has an exact binary form.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("-2.25", -2.25f)]
    [InlineData("+3", 3f)]
    [InlineData(".5", 0.5f)]
    [InlineData("20", 20f)]
    [InlineData("1e2", 100f)]
    [InlineData("2.5E-1", 0.25f)]
    public void Decimals_use_a_point_and_may_have_sign_and_exponent(string text, float expected)
    {
        Assert.Equal(expected, Levels.F(text));
    }

    /// <summary>
    /// "1,000" shows that group separators are refused too. "1e40" is well formed but beyond the
    /// range of a float, which ends near 3.4e38, so it counts as not finite.
    /// </summary>
    [Theory]
    [InlineData("1,5")]
    [InlineData("1,000")]
    [InlineData("1.5.2")]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("1e40")]
    public void Text_that_is_not_a_finite_decimal_is_refused(string text)
    {
        var e = Assert.Throws<FatalError>(() => Levels.F(text));
        Assert.Contains("\"" + text + "\"", e.Message);
    }

    // A level's number reads the same on every phone: signs as the file writes them, not as the
    // phone's language would (Arabic writes its own signs, Swedish a typographic minus).
    [Theory]
    [InlineData("ar-SA")]
    [InlineData("sv-SE")]
    [InlineData("fa-IR")]
    public void A_level_number_reads_the_same_in_every_language(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(4, Only("LEVEL +4 Marlow\nDEF Oswin chase 1.5 -20.25").number);
            // U+2212 is the typographic minus; it must be refused even where the current culture
            // uses it as its own sign.
            Assert.Throws<FatalError>(() => Levels.Parse("LEVEL \u22124 Marlow\nDEF Oswin chase 1.5 -20.25"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void A_comma_decimal_phone_still_reads_points_and_never_reads_commas()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German: ',' is the decimal point and '.' groups thousands, so a culture-following parser would
            // read "1.5" as 15 and "1,5" as one and a half.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(1.5f, Levels.F("1.5"));
            var level = Only("LEVEL 4 Marlow\nDEF Oswin chase 1.5 -20.25\nORB 0.5 8");
            Assert.Equal(4, level.number);
            Assert.Equal(new Vec2(1.5f, -20.25f), level.defenders[0].at);
            Assert.Equal(new Vec2(0.5f, 8), level.orbs[0]);

            // The comma must raise an error that points to the line, and not slip through as 15 or
            // as one and a half.
            var e = Assert.Throws<FatalError>(() => Levels.Parse("LEVEL 4 Marlow\nORB 1,5 8"));
            Assert.Contains("line 2", e.Message);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The shield position starts at zero and each SHIELD line overwrites it, so of (1, 10) and
    /// (-3, 30) the second remains.
    /// </summary>
    [Fact]
    public void A_level_without_a_shield_line_has_its_pick_up_on_the_kick_off_spot_and_a_later_line_wins()
    {
        var levels = Levels.Parse("LEVEL 1 Marlow\nORB 0 8\nEND\nLEVEL 2 Marlow\nSHIELD 1 10\nSHIELD -3 30\nEND");
        Assert.Equal(Vec2.zero, levels[0].shield);
        Assert.Equal(new Vec2(-3, 30), levels[1].shield);
    }

    [Fact]
    public void Seven_orb_lines_are_kept_in_order_but_only_five_become_crystals()
    {
        // Builds crystals at (0, 6), (1, 12) and so on up to (6, 42). The list keeps all seven,
        // and only CrystalCount applies the limit; with fewer than the limit it is simply the
        // number of lines.
        var text = "LEVEL 1 Marlow\n" + string.Concat(Enumerable.Range(0, 7).Select(i => "ORB " + i + " " + (6 * i + 6) + "\n"));
        var level = Only(text);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => new Vec2(i, 6 * i + 6)), level.orbs);
        Assert.Equal(LevelDef.MaxCrystals, level.CrystalCount);
        Assert.Equal(2, Only("LEVEL 1 Marlow\nORB 0 8\nORB 1 9").CrystalCount);
    }

    /// <summary>
    /// A LEVEL line closes the level before it, so END is optional: the first crystal stays with
    /// level 1 and the other two go to level 2.
    /// </summary>
    [Fact]
    public void Lines_continue_the_open_level_until_the_next_level_line_even_without_end()
    {
        var levels = Levels.Parse("LEVEL 1 Marlow\nORB 0 8\nLEVEL 2 Tolvan\nORB 1 9\nORB 2 10");
        Assert.Single(levels[0].orbs);
        Assert.Equal(2, levels[1].orbs.Count);
    }

    [Theory]
    // Dispatch is on the exact, case-sensitive first word; everything else is ignored, even outside a level.
    [InlineData("def Oswin chase 1 2\nLEVEL 1 Marlow\nlevel 2 X\nOrb 1 2\nSPAWN 1 2\nENDING\n")]
    [InlineData("LEVEL 1 Marlow\nDEFENDER Oswin chase x y\n")]
    public void Unknown_first_words_are_ignored(string text)
    {
        var level = Only(text);
        Assert.Equal(1, level.number);
        Assert.Empty(level.defenders);
        Assert.Empty(level.orbs);
    }

    /// <summary>
    /// Parse does not reject duplicates; keeping file order is what lets a look-up by number settle
    /// on the first.
    /// </summary>
    [Fact]
    public void Duplicate_level_numbers_are_both_kept_in_file_order()
    {
        var levels = Levels.Parse("LEVEL 5 Marlow\nEND\nLEVEL 5 Tolvan\nEND");
        Assert.Equal(new[] { "Marlow", "Tolvan" }, levels.Select(l => l.keeper));
    }

    /// <summary>
    /// Null stands for a file that could not be found and is fatal, whereas empty text is a valid
    /// file with no levels.
    /// </summary>
    [Fact]
    public void An_empty_file_has_no_levels_and_a_missing_one_is_fatal()
    {
        Assert.Empty(Levels.Parse(""));
        var e = Assert.Throws<FatalError>(() => Levels.Parse(null));
        Assert.Equal("Resources/Levels/levels.txt is missing (export it from Blender).", e.Message);
    }

    /// <summary>
    /// Beyond bad fields, the rows cover lines with no level to belong to: before the first LEVEL
    /// line, and after an END even when another level follows. A level number must be whole, so
    /// "1.0" is refused.
    /// </summary>
    [Theory]
    [InlineData("LEVEL 1", 1, "LEVEL 1")]
    [InlineData("LEVEL one Marlow", 1, "LEVEL one Marlow")]
    [InlineData("LEVEL 1.0 Marlow", 1, "LEVEL 1.0 Marlow")]
    [InlineData("LEVEL 1 Marlow\nDEF Oswin chase 1.5", 2, "DEF Oswin chase 1.5")]
    [InlineData("LEVEL 1 Marlow\nDEF Oswin chase 1,5 20", 2, "DEF Oswin chase 1,5 20")]
    [InlineData("LEVEL 1 Marlow\nDEF Oswin chase 1.5 far", 2, "DEF Oswin chase 1.5 far")]
    [InlineData("LEVEL 1 Marlow\nORB 1", 2, "ORB 1")]
    [InlineData("LEVEL 1 Marlow\nORB 1 x", 2, "ORB 1 x")]
    [InlineData("LEVEL 1 Marlow\nSHIELD 2", 2, "SHIELD 2")]
    [InlineData("LEVEL 1 Marlow\nSHIELD - 2", 2, "SHIELD - 2")]
    [InlineData("DEF Oswin chase 1 2\nLEVEL 1 Marlow", 1, "DEF Oswin chase 1 2")]
    [InlineData("# header\n\nORB 1 2", 3, "ORB 1 2")]
    [InlineData("LEVEL 1 Marlow\nEND\nSHIELD 0 3", 3, "SHIELD 0 3")]
    [InlineData("LEVEL 1 Marlow\nEND\nDEF Oswin chase 1 2\nLEVEL 2 Marlow", 3, "DEF Oswin chase 1 2")]
    // Two spaces make an empty field, which shifts "chase" into the x field.
    [InlineData("LEVEL 1 Marlow\n# c\n\nDEF Oswin  chase 1 2", 4, "DEF Oswin  chase 1 2")]
    // Blank and comment lines still count, and so do the lines of a Windows file.
    [InlineData("LEVEL 1 Marlow\r\n\r\n# c\r\nORB 1\r\nORB 2 3\r\n", 4, "ORB 1")]
    public void A_malformed_line_is_fatal_and_the_error_names_its_number_and_text(string text, int lineNo, string line)
    {
        var e = Assert.Throws<FatalError>(() => Levels.Parse(text));
        // Only the two ends of the message are fixed, the line number in front and the quoted line
        // behind; the reason between them may be reworded freely.
        Assert.StartsWith("Resources/Levels/levels.txt line " + lineNo + ": ", e.Message);
        Assert.EndsWith(": \"" + line + "\"", e.Message);
        Assert.DoesNotContain('\r', e.Message);
    }

    [Fact]
    public void A_shared_record_cannot_be_changed_by_its_users_or_its_maker()
    {
        var level = Only("LEVEL 1 Marlow\nDEF Oswin chase 1 2\nORB 0 8");
        // Levels.Get hands the same record to its callers, so a write through a cast list would
        // change the level for later starts. The read-only lists refuse it.
        Assert.Throws<NotSupportedException>(() => ((IList<Vec2>)level.orbs)[0] = Vec2.zero);
        Assert.Throws<NotSupportedException>(() => ((IList<LevelDef.Def>)level.defenders)[0] = default);

        var orbs = new List<Vec2> { new(0, 8) };
        var made = new LevelDef(9, "Marlow", Array.Empty<LevelDef.Def>(), orbs, Vec2.zero);
        // Adding to the source list after construction must not show in the record, so the
        // constructor has to copy what it is given.
        orbs.Add(new Vec2(1, 9));
        Assert.Single(made.orbs);
    }
}
