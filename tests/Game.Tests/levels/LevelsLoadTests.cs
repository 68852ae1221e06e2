/*
 * Checks how Levels.Get finds, caches and reports levels, using a temporary resource root in place
 * of the real one. Two caches matter: WriteFile clears the one in Resources, while the parsed
 * levels stay until Levels.ClearCache. The constructor swaps the root and Dispose puts it back, so
 * the class belongs to the collection that runs alone.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.LevelData;

/// <summary><see cref="Levels.Get"/> against a throw-away resource root.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LevelsLoadTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "kickabout-levels-" + Guid.NewGuid().ToString("N"));
    readonly string savedRoot;

    /// <summary>
    /// Runs anew for each test case, so every case starts with an empty Levels folder and no
    /// levels.txt.
    /// </summary>
    public LevelsLoadTests()
    {
        savedRoot = Resources.Root;
        Directory.CreateDirectory(Path.Combine(root, "Levels"));
        Resources.Root = root;
        Levels.ClearCache();
    }

    /// <summary>
    /// The parsed levels are dropped as well as the root restored, or a later test would get levels
    /// from the deleted folder.
    /// </summary>
    public void Dispose()
    {
        Levels.ClearCache();
        Resources.Root = savedRoot;
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    void WriteFile(string text)
    {
        File.WriteAllText(Path.Combine(root, "Levels", "levels.txt"), text);
        Resources.ClearCache();
    }

    [Fact]
    public void Without_the_file_a_level_start_fails_with_the_export_hint()
    {
        var e = Assert.Throws<FatalError>(() => Levels.Get(1));
        Assert.Equal("Resources/Levels/levels.txt is missing (export it from Blender).", e.Message);
    }

    /// <summary>
    /// 10000 would show a thousands separator if the number were formatted with grouping.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(10000)]
    public void An_unknown_number_fails_naming_it_in_plain_decimal(int number)
    {
        WriteFile("LEVEL 1 Marlow\nEND\n");
        var e = Assert.Throws<FatalError>(() => Levels.Get(number));
        Assert.Equal("Level " + number.ToString(System.Globalization.CultureInfo.InvariantCulture) +
            " is missing from Resources/Levels/levels.txt", e.Message);
    }

    [Fact]
    public void Get_returns_the_first_of_two_levels_with_the_same_number()
    {
        WriteFile("LEVEL 2 Marlow\nORB 0 8\nEND\nLEVEL 2 Tolvan\nEND\n");
        Assert.Equal("Marlow", Levels.Get(2).keeper);
    }

    [Fact]
    public void The_file_is_read_once_and_its_records_are_shared()
    {
        WriteFile("LEVEL 1 Marlow\nEND\n");
        var first = Levels.Get(1);

        // The new text is on disk and out of the resource cache, yet the old record is still
        // returned.
        WriteFile("LEVEL 1 Tolvan\nEND\n");
        Assert.Same(first, Levels.Get(1));

        Levels.ClearCache();
        Assert.Equal("Tolvan", Levels.Get(1).keeper);
    }

    [Fact]
    public void A_broken_file_fails_every_level_start_until_it_is_fixed()
    {
        WriteFile("LEVEL 1 Marlow\nORB 1\n");
        Assert.Throws<FatalError>(() => Levels.Get(1));
        // Not cached as "no levels": the second start must report the same broken line, not a missing level.
        var again = Assert.Throws<FatalError>(() => Levels.Get(1));
        Assert.Contains("line 2", again.Message);

        // No Levels.ClearCache is needed here, because the failed parse left nothing cached.
        WriteFile("LEVEL 1 Marlow\nORB 1 8\n");
        Assert.Equal(new Vec2(1, 8), Assert.Single(Levels.Get(1).orbs));
    }
}
