/*
 * Checks how player progress and settings pass between the Progress properties and the stored
 * preferences. The constructor points the static Prefs.Store at a file in a temporary directory,
 * and Dispose swaps in another store before deleting that directory. Tests write either through
 * Progress or straight through Prefs when they need values Progress might not produce. They then
 * read back through Progress for what the game sees and through Reloaded for what reached the
 * disk. Since the store and the listener volume are global, the class runs in the shared
 * global-state collection.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.LevelData;

/// <summary>Each test gets its own empty preferences file, as on a fresh install.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ProgressTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps tests and parallel runs out of each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kickabout-progress-" + Guid.NewGuid().ToString("N"));
    string PrefsFile => Path.Combine(dir, "prefs.txt");

    public ProgressTests()
    {
        // The directory has to exist before anything is flushed to the preferences file inside it.
        Directory.CreateDirectory(dir);
        Log.ToConsole = false;
        Prefs.Store = new PrefsStore(PrefsFile);
    }

    public void Dispose()
    {
        // The sound test changes this global volume, so it is put back to full for whatever runs
        // next.
        AudioListener.volume = 1f;
        // Leave a fresh throw-away store behind rather than the file we are deleting.
        Prefs.Store = new PrefsStore(Path.Combine(dir, "after.txt"));
        // A file still held open must not fail a test that has already passed, so a leftover
        // directory is accepted.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>What a relaunch would read: a new store on the same file.</summary>
    PrefsStore Reloaded() => new(PrefsFile);

    /// <summary>
    /// Writes the keys directly and so skips the better-result check in Progress.Record, which lets
    /// a test store 9 stars or leave gaps between levels.
    /// </summary>
    static void StoreStars(params (int level, int stars)[] entries)
    {
        foreach (var (level, stars) in entries) Prefs.SetInt("zq_stars_" + level, stars);
    }

    [Fact]
    public void A_fresh_install_has_sound_on_camera_1_ball_0_the_default_name_and_only_level_1_open()
    {
        Assert.True(Progress.Sound);
        Assert.Equal(1, Progress.KeeperCam);
        Assert.Equal(0, Progress.Ball);
        Assert.Equal("PLAYER", Progress.PlayerName);
        Assert.Equal(1, Progress.HighestUnlocked);
        for (int level = 1; level <= 8; level++)
        {
            Assert.Equal(0, Progress.Stars(level));
            Assert.Equal(level == 1, Progress.Unlocked(level));
        }
        // Numbers below the first level count as open too.
        Assert.True(Progress.Unlocked(0));
        Assert.True(Progress.Unlocked(-3));
        // Reading defaults writes nothing.
        Assert.False(File.Exists(PrefsFile));
    }

    /// <summary>
    /// Reading follows a different rule per setting. Sound is on only for exactly 1, so 2 and -1
    /// both read as off. The camera is held to 0..2 (9 reads as 2) and the ball to 0..3 (7 reads as
    /// 3, -4 as 0). Stars are not limited at all: a stored 9 reads as 9.
    /// </summary>
    [Theory]
    [InlineData("zq_sound", 1, "sound", 1)]
    [InlineData("zq_sound", 0, "sound", 0)]
    [InlineData("zq_sound", 2, "sound", 0)]
    [InlineData("zq_sound", -1, "sound", 0)]
    [InlineData("zq_keeper_cam", -1, "keeper_cam", 0)]
    [InlineData("zq_keeper_cam", 2, "keeper_cam", 2)]
    [InlineData("zq_keeper_cam", 9, "keeper_cam", 2)]
    [InlineData("zq_ball", 7, "ball", 3)]
    [InlineData("zq_ball", 3, "ball", 3)]
    [InlineData("zq_ball", -4, "ball", 0)]
    [InlineData("zq_stars_2", 9, "stars_2", 9)]
    public void Out_of_range_values_read_clamped_while_the_stored_value_stays(string key, int stored, string setting, int expected)
    {
        Prefs.SetInt(key, stored);
        int read = setting switch
        {
            "sound" => Progress.Sound ? 1 : 0,
            "keeper_cam" => Progress.KeeperCam,
            "ball" => Progress.Ball,
            _ => Progress.Stars(2),
        };
        Assert.Equal(expected, read);
        // No row stores int.MinValue, so getting it back would mean that the key is missing or was
        // replaced.
        Assert.Equal(stored, Prefs.GetInt(key, int.MinValue));
        Assert.Equal(stored, Reloaded().GetInt(key, int.MinValue));
    }

    [Fact]
    public void Values_of_the_wrong_type_read_as_if_missing()
    {
        // Each value would be valid in its proper type, so a reader that converted text to numbers
        // would show up here: "0" would turn the sound off and "3" stars would open level 2.
        Prefs.SetString("zq_sound", "0");
        Prefs.SetString("zq_keeper_cam", "2");
        Prefs.SetString("zq_ball", "3");
        Prefs.SetString("zq_stars_1", "3");
        Prefs.SetInt("zq_name", 42);

        Assert.True(Progress.Sound);
        Assert.Equal(1, Progress.KeeperCam);
        Assert.Equal(0, Progress.Ball);
        Assert.Equal(0, Progress.Stars(1));
        Assert.False(Progress.Unlocked(2));
        Assert.Equal("PLAYER", Progress.PlayerName);

        // A real result replaces the bad value.
        Assert.True(Progress.Record(1, 1));
        Assert.Equal(1, Reloaded().GetInt("zq_stars_1"));
    }

    [Theory]
    [InlineData(-1, 0, false, -1)] // -1: nothing stored
    [InlineData(-1, 1, true, 1)]
    [InlineData(0, 0, false, 0)]
    [InlineData(2, 3, true, 3)]
    [InlineData(3, 2, false, 3)]
    [InlineData(2, 2, false, 2)]
    [InlineData(3, 0, false, 3)]
    [InlineData(5, 3, false, 5)] // an out-of-range record is kept as it is
    public void Record_stores_only_a_better_result_and_never_lowers_the_record(int before, int stars, bool improves, int after)
    {
        // A negative number skips the write, which tells a missing key apart from a stored 0. In
        // the first row a result of 0 stars must not create the key.
        if (before >= 0) StoreStars((4, before));
        Assert.Equal(improves, Progress.Record(4, stars));
        var reloaded = Reloaded();
        if (after < 0) Assert.False(reloaded.HasKey("zq_stars_4"));
        else Assert.Equal(after, reloaded.GetInt("zq_stars_4"));
        // With nothing stored, after is -1, and the level then reads as 0 stars.
        Assert.Equal(Math.Max(after, 0), Progress.Stars(4));
    }

    [Fact]
    public void Stars_are_kept_per_level_under_the_plain_level_number()
    {
        Progress.Record(3, 2);
        Progress.Record(12, 1);
        var reloaded = Reloaded();
        Assert.Equal(2, reloaded.GetInt("zq_stars_3"));
        Assert.Equal(1, reloaded.GetInt("zq_stars_12"));
        Assert.Equal(0, Progress.Stars(1));
        // A level opens through stars on the one before it. The 2 stars on level 3 open level 4,
        // while level 3 itself stays shut because level 2 has none.
        Assert.True(Progress.Unlocked(4));
        Assert.False(Progress.Unlocked(3));
    }

    [Theory]
    [InlineData(new int[0], 1)]
    [InlineData(new[] { 1 }, 2)]
    [InlineData(new[] { 1, 2, 3 }, 4)]
    [InlineData(new[] { 5 }, 6)] // level 4 is still locked, yet 6 is open
    [InlineData(new[] { 1, 6 }, 7)]
    [InlineData(new[] { 7 }, 8)]
    [InlineData(new[] { 8 }, 1)] // stars on the last level open nothing beyond it
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, 8)]
    public void HighestUnlocked_tests_each_level_on_its_own(int[] levelsWithStars, int expected)
    {
        // The expected number is the highest level from 1 to 8 whose predecessor has stars, or 1
        // if there is none. With stars on 1 and 6, levels 2 and 7 are open, so the answer is 7.
        // Stars on 8 alone give 1, because level 8 needs stars on 7.
        foreach (var level in levelsWithStars) StoreStars((level, 1));
        Assert.Equal(expected, Progress.HighestUnlocked);
        for (int level = 2; level <= 8; level++)
            Assert.Equal(levelsWithStars.Contains(level - 1), Progress.Unlocked(level));
    }

    [Fact]
    public void Sound_is_stored_as_1_or_0_flushed_at_once_and_mutes_the_listener()
    {
        Progress.Sound = false;
        Assert.Equal(0f, AudioListener.volume);
        // The fallback of -1 tells a stored 0 from a key that never reached the file.
        Assert.Equal(0, Reloaded().GetInt("zq_sound", -1));
        Assert.False(Progress.Sound);

        Progress.Sound = true;
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(1, Reloaded().GetInt("zq_sound", -1));
        Assert.True(Progress.Sound);
    }

    [Fact]
    public void Settings_are_written_unchanged_and_flushed_at_once()
    {
        // The setters store what they are given and the limits apply on reading: 5 stays in the
        // file but reads as camera 2, and -2 reads as ball 0.
        Progress.KeeperCam = 5;
        Progress.Ball = -2;
        Progress.PlayerName = "Ann Lee";
        var reloaded = Reloaded();
        Assert.Equal(5, reloaded.GetInt("zq_keeper_cam"));
        Assert.Equal(-2, reloaded.GetInt("zq_ball"));
        Assert.Equal("Ann Lee", reloaded.GetString("zq_name"));
        Assert.Equal(2, Progress.KeeperCam);
        Assert.Equal(0, Progress.Ball);
        Assert.Equal("Ann Lee", Progress.PlayerName);

        Progress.PlayerName = "";
        Assert.Equal("", Progress.PlayerName);
    }

    [Fact]
    public void Reads_are_not_cached()
    {
        // This first read would fill a cache if there were one; the same property must then follow
        // the new store.
        Assert.Equal(0, Progress.Ball);
        Prefs.Store = new PrefsStore(Path.Combine(dir, "other.txt"));
        Prefs.SetInt("zq_ball", 2);
        Prefs.SetInt("zq_stars_1", 1);
        Assert.Equal(2, Progress.Ball);
        Assert.Equal(2, Progress.HighestUnlocked);
    }
}
