using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Core;

public sealed class PrefsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kickabout-prefs-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(dir, "prefs.txt");

    public PrefsTests() { Directory.CreateDirectory(dir); Log.ToConsole = false; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void Values_survive_a_reload_including_awkward_keys_and_strings()
    {
        var s = new PrefsStore(File_);
        s.SetInt("zq_stars_1", 3);
        s.SetString("zq_name", "Ann Lee \\ with\nnewline");
        s.SetString("empty", "");
        s.SetInt("neg", -42);
        var r = new PrefsStore(File_);
        Assert.Equal(3, r.GetInt("zq_stars_1"));
        Assert.Equal("Ann Lee \\ with\nnewline", r.GetString("zq_name"));
        Assert.True(r.HasKey("empty"));
        Assert.Equal("", r.GetString("empty", "x"));
        Assert.Equal(-42, r.GetInt("neg"));
        Assert.Equal(7, r.GetInt("missing", 7));
    }

    [Fact]
    public void A_key_holds_one_type_and_the_other_getter_gives_the_default()
    {
        var s = new PrefsStore(File_);
        s.SetString("k", "12");
        Assert.Equal(5, s.GetInt("k", 5));
        s.SetInt("k", 9);
        Assert.Equal("d", s.GetString("k", "d"));
        Assert.Equal(9, new PrefsStore(File_).GetInt("k"));
    }

    [Fact]
    public void A_crash_between_writing_the_temporary_file_and_the_rename_loses_nothing_flushed_before()
    {
        var s = new PrefsStore(File_);
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        // The crash: a half-written temporary file is left behind and the rename never happens.
        File.WriteAllText(s.TempPath, "KICKABOUT-PREFS 1\ni a 9\ni b");
        var r = new PrefsStore(File_);
        Assert.Equal(1, r.GetInt("a"));
        Assert.Equal(2, r.GetInt("b"));
        // and the next write replaces the stale temporary file
        r.SetInt("c", 3);
        Assert.False(File.Exists(r.TempPath));
        Assert.Equal(3, new PrefsStore(File_).GetInt("c"));
    }

    [Theory]
    [InlineData("not a prefs file at all")]
    [InlineData("KICKABOUT-PREFS 1\ni broken")]
    [InlineData("KICKABOUT-PREFS 1\ni n notanumber")]
    [InlineData("KICKABOUT-PREFS 1\nq k v")]
    [InlineData("KICKABOUT-PREFS 1\ns k bad\\escape\\")]
    public void A_damaged_file_is_moved_aside_logged_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(File_, content);
        var lines = new List<string>();
        void Collect(string l) => lines.Add(l);
        Log.LineWritten += Collect;
        try
        {
            var s = new PrefsStore(File_);
            Assert.False(s.HasKey("k"));
            Assert.False(s.HasKey("n"));
            s.SetInt("fresh", 1);
        }
        finally { Log.LineWritten -= Collect; }
        var aside = Directory.GetFiles(dir, "prefs.txt.damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0])); // kept as it was, not overwritten
        Assert.Contains(lines, l => l.StartsWith("PREFS damaged file moved aside"));
        Assert.Equal(1, new PrefsStore(File_).GetInt("fresh"));
    }

    [Fact]
    public void A_store_that_cannot_be_written_says_so_once_per_write_and_keeps_its_values_in_memory()
    {
        // The store's folder would have to be where a regular file already is.
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var path = Path.Combine(blocker, "kickabout", "prefs.txt");
        Log.ClearRecent();

        // The log file that sits beside the preferences cannot be opened there either.
        Log.OpenFile(Path.Combine(blocker, "kickabout", "kickabout.log"));
        try
        {
            var s = new PrefsStore(path);
            s.SetInt("zq_best_1", 3);
            s.SetString("zq_name", "Ann");
            s.DeleteKey("zq_name");
            Assert.Equal(3, s.GetInt("zq_best_1"));
            Assert.False(s.HasKey("zq_name"));
            var failures = Log.Recent().Where(l => l.StartsWith("PREFS_WRITE_FAILED ", StringComparison.Ordinal)).ToList();
            Assert.Equal(3, failures.Count);
            Assert.All(failures, l => Assert.StartsWith("PREFS_WRITE_FAILED " + Path.GetFullPath(path) + ": ", l));
            Assert.Contains(Log.Recent(), l => l.StartsWith("LOG_FILE_FAILED ", StringComparison.Ordinal));
        }
        finally { Log.CloseFile(); }
    }

    [Fact]
    public void Default_path_follows_XDG_CONFIG_HOME()
    {
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", dir);
            Assert.Equal(Path.Combine(dir, "someapp", "prefs.txt"), PrefsStore.DefaultPath("someapp"));
        }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old); }
    }
}
