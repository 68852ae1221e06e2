/*
 * Checks that the preferences store keeps its values through reloads, half-finished writes,
 * damaged files and folders that cannot be written. Most tests change one PrefsStore and open a
 * second on the same path, so what they assert comes from the disk and not from memory. A store
 * writes in place by default; with writeBehind a worker does the writing, and Flush must come
 * before the file is read. One test runs a whole Host to see that its store is written out by the
 * time the run ends. Messages are observed through the process-wide Log, so listeners are removed
 * again in finally blocks.
 */
using System.Diagnostics;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Core;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own and finds no
    /// file from another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kickabout-prefs-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(dir, "prefs.txt");

    public PrefsTests() { Directory.CreateDirectory(dir); Log.ToConsole = false; }
    /// <summary>
    /// A folder that cannot be removed is left in the temporary directory; it does not fail the
    /// test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void Values_survive_a_reload_including_awkward_keys_and_strings()
    {
        var s = new PrefsStore(File_);
        s.SetInt("zq_stars_1", 3);
        // The file holds one entry a line with fields split by spaces, so the spaces, the
        // backslash and the newline must be escaped to come back unchanged.
        s.SetString("zq_name", "Ann Lee \\ with\nnewline");
        s.SetString("empty", "");
        s.SetInt("neg", -42);
        // Opened without a Flush: a store that writes in place has each change on disk when the
        // setter returns.
        var r = new PrefsStore(File_);
        Assert.Equal(3, r.GetInt("zq_stars_1"));
        Assert.Equal("Ann Lee \\ with\nnewline", r.GetString("zq_name"));
        Assert.True(r.HasKey("empty"));
        // An empty string is a stored value, so the default must not replace it.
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
        // Setting the number replaces the string under the same key, so the reload below finds a
        // single entry of the new type.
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
        // Loading must ignore the temporary file: reading it would give 9 for a and lose b.
        var r = new PrefsStore(File_);
        Assert.Equal(1, r.GetInt("a"));
        Assert.Equal(2, r.GetInt("b"));
        // and the next write replaces the stale temporary file
        r.SetInt("c", 3);
        Assert.False(File.Exists(r.TempPath));
        Assert.Equal(3, new PrefsStore(File_).GetInt("c"));
    }

    /// <summary>
    /// None of these starts with the header the store accepts. The second has a well-formed entry
    /// under another version number, which must not be read, and an empty file counts as damaged
    /// too.
    /// </summary>
    [Theory]
    [InlineData("not a prefs file at all")]
    [InlineData("KICKABOUT-PREFS 2\ni k 1")]
    [InlineData("")]
    public void A_file_that_is_not_a_store_is_moved_aside_logged_and_the_store_starts_empty(string content)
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
            // This write creates a new prefs.txt, and the copy moved aside must stay untouched by
            // it.
            s.SetInt("fresh", 1);
        }
        finally { Log.LineWritten -= Collect; }
        var aside = Directory.GetFiles(dir, "prefs.txt.damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0])); // kept as it was, not overwritten
        Assert.Contains(lines, l => l.StartsWith("PREFS damaged file moved aside"));
        Assert.Equal(1, new PrefsStore(File_).GetInt("fresh"));
    }

    /// <summary>
    /// In order: a missing value, a value that is no number, an unknown type letter, a broken
    /// escape and one field too many.
    /// </summary>
    [Theory]
    [InlineData("i broken")]
    [InlineData("i n notanumber")]
    [InlineData("q k v")]
    [InlineData("s k bad\\escape\\")]
    [InlineData("s name MY NAME")] // a space typed by hand
    public void An_unreadable_line_costs_that_line_only_and_the_file_as_it_was_is_kept(string bad)
    {
        string content = "KICKABOUT-PREFS 1\ni stars_1 3\n" + bad + "\ns sound off\n";
        File.WriteAllText(File_, content);
        var lines = new List<string>();
        void Collect(string l) => lines.Add(l);
        Log.LineWritten += Collect;
        PrefsStore s;
        try { s = new PrefsStore(File_); }
        finally { Log.LineWritten -= Collect; }
        Assert.Equal((3, "off"), (s.GetInt("stars_1"), s.GetString("sound")));
        Assert.Single(lines, l => l.StartsWith("PREFS skipped 1 unreadable line(s), the first ") && l.Contains(" on line 3;"));
        var aside = Directory.GetFiles(dir, "prefs.txt.damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // the store is written back without the line: the next start reads it cleanly and keeps no second copy
        var again = new PrefsStore(File_);
        Assert.Equal((3, "off"), (again.GetInt("stars_1"), again.GetString("sound")));
        Assert.Single(Directory.GetFiles(dir, "prefs.txt.damaged-*"));
    }

    [Fact]
    public void A_store_that_cannot_be_written_says_so_once_per_write_and_keeps_its_values_in_memory()
    {
        // The store's folder would have to be where a regular file already is.
        var blocker = Path.Combine(dir, "blocker");
        // A regular file in place of a parent folder makes the write fail whatever rights the user
        // running the tests has.
        File.WriteAllText(blocker, "not a folder");
        var path = Path.Combine(blocker, "kickabout", "prefs.txt");
        // The failures are counted from the recent lines below, so lines left by earlier tests
        // have to go first.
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
            // Two sets and one delete make three writes, each reported once; opening the store and
            // reading from it report none.
            Assert.Equal(3, failures.Count);
            Assert.All(failures, l => Assert.StartsWith("PREFS_WRITE_FAILED " + Path.GetFullPath(path) + ": ", l));
            Assert.Contains(Log.Recent(), l => l.StartsWith("LOG_FILE_FAILED ", StringComparison.Ordinal));
        }
        finally { Log.CloseFile(); }
    }

    /// <summary>
    /// Each step is a letter and its arguments: i sets a number, s a string, d deletes a key and x
    /// clears the store. The third sequence changes the type of n before deleting it, and the last
    /// must end with c alone.
    /// </summary>
    public static TheoryData<string[]> WriteSequences => new()
    {
        new[] { "i a 1" },
        new[] { "i a 1", "i a 2", "i a 3" },
        new[] { "s n Ann", "i n 4", "d n", "i b 7" },
        new[] { "i a 1", "i b 2", "x", "i c 3" },
    };

    static void Apply(PrefsStore s, string op)
    {
        // Splitting on spaces means that keys and values in a sequence cannot contain any.
        var p = op.Split(' ');
        switch (p[0])
        {
            case "i": s.SetInt(p[1], int.Parse(p[2])); break;
            case "s": s.SetString(p[1], p[2]); break;
            case "d": s.DeleteKey(p[1]); break;
            default: s.DeleteAll(); break;
        }
    }

    [Theory]
    [MemberData(nameof(WriteSequences))]
    public void A_store_that_writes_behind_ends_on_disk_exactly_as_one_that_writes_in_place(string[] ops)
    {
        // The reference: each of its writes is finished before the next step begins.
        var inPlace = new PrefsStore(Path.Combine(dir, "in-place.txt"));
        var behind = new PrefsStore(File_, writeBehind: true);
        // Many rounds, so writes land while the worker is still busy with an earlier snapshot.
        for (int round = 0; round < 20; round++)
            foreach (var op in ops)
            {
                Apply(inPlace, op);
                Apply(behind, op);
            }
        // The worker may still be behind here, so without the flush the comparison could read an
        // older snapshot.
        behind.Flush();
        // Comparing the whole text also holds both stores to the same order and layout of entries.
        Assert.Equal(File.ReadAllText(Path.Combine(dir, "in-place.txt")), File.ReadAllText(File_));
        Assert.False(File.Exists(behind.TempPath));
    }

    [Fact]
    public void A_store_that_writes_behind_writes_off_the_callers_thread_and_tries_again_after_a_failure()
    {
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var path = Path.Combine(blocker, "prefs.txt");
        var failedOn = new List<int>();
        // Runs on whichever thread logs the failure, hence the lock; the recorded id shows which
        // thread tried the write.
        void Collect(string l) { if (l.StartsWith("PREFS_WRITE_FAILED ", StringComparison.Ordinal)) lock (failedOn) failedOn.Add(Environment.CurrentManagedThreadId); }
        Log.LineWritten += Collect;
        try
        {
            var s = new PrefsStore(path, writeBehind: true);
            s.SetInt("zq_best_1", 3);
            // Flush must return after a failed attempt instead of waiting for a success, and one
            // change may log one failure only.
            s.Flush();
            lock (failedOn) Assert.Single(failedOn);
            Assert.NotEqual(Environment.CurrentManagedThreadId, failedOn[0]);
            Assert.Equal(3, s.GetInt("zq_best_1"));

            // The folder becomes writable: the next write carries every value kept in memory.
            File.Delete(blocker);
            // Deleting the blocker leaves no folder at that path, so this write also relies on the
            // store creating it.
            s.SetInt("zq_best_2", 2);
            s.Flush();
            var r = new PrefsStore(path);
            Assert.Equal(3, r.GetInt("zq_best_1"));
            Assert.Equal(2, r.GetInt("zq_best_2"));
        }
        finally { Log.LineWritten -= Collect; }
    }

    /// <summary>
    /// A game that stores its frame count on every fifth update and one more value on quitting, so
    /// writes are still under way when the host winds down.
    /// </summary>
    sealed class GoalWriter : IGame
    {
        int frames;
        // A slow disk: each write takes 30 ms, far longer than the host needs to wind down.
        public void Start() => Prefs.Store.beforeWrite = () => Thread.Sleep(30);
        public void Update() { if (++frames % 5 == 0) Prefs.SetInt("zq_frames", frames); }
        public void OnGui() { }
        public void OnFocus(bool focused) { }
        public void OnQuit() => Prefs.SetString("zq_quit", "yes");
    }

    [Fact]
    public void The_hosts_store_has_every_write_on_disk_when_the_run_ends()
    {
        bool toConsole = Log.ToConsole;
        try
        {
            var host = new Host(new HeadlessBackend(), HostOptions.Parse(["-headless", "-quit-after", "0.5", "-prefs", File_]), () => new GoalWriter());
            Assert.Equal(0, host.Run());
            // Run itself must have waited for the slow writes; the test makes no Flush of its own.
            Assert.False(Prefs.Store.HasUnwritten);
            // Read straight after the run, before anything else could finish the write.
            var r = new PrefsStore(File_);
            Assert.Equal("yes", r.GetString("zq_quit"));
            // Only multiples of five are stored, so 25 means that at least five writes were asked
            // for during the run.
            Assert.True(r.GetInt("zq_frames") >= 25, "frames stored: " + r.GetInt("zq_frames"));
            // The value on disk must be the newest one in memory, not merely some earlier count.
            Assert.Equal(Prefs.GetInt("zq_frames"), r.GetInt("zq_frames"));
        }
        finally { Log.ToConsole = toConsole; }
    }

    [Fact]
    public void Default_path_follows_XDG_CONFIG_HOME()
    {
        // The variable belongs to the whole process, so it is put back afterwards; a null here
        // removes it again.
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", dir);
            Assert.Equal(Path.Combine(dir, "someapp", "prefs.txt"), PrefsStore.DefaultPath("someapp"));
        }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old); }
    }

    // Two writes close together, then the flush a quit makes: whatever the timing, the second value
    // must be on disk once Flush returns.
    [Fact]
    public void A_write_that_lands_as_the_writer_finishes_is_on_disk_after_flush()
    {
        var path = Path.Combine(dir, "race.txt");
        var store = new PrefsStore(path, writeBehind: true);
        // The fixed seed repeats the same delays in each run, though thread timing still varies.
        var rng = new Random(1);
        int lost = 0, trials = 0;
        var clock = Stopwatch.StartNew();
        // Goes on for three seconds or until the first loss. Stepping by two gives each pair fresh
        // numbers, (0, 1) then (2, 3), so a value left from an earlier pair cannot pass for the
        // newest.
        for (int i = 0; clock.Elapsed.TotalSeconds < 3 && lost == 0; i += 2, trials++)
        {
            store.SetInt("k", i);
            // Land the second write somewhere in the first one's write, up to just after it.
            long until = Stopwatch.GetTimestamp() + rng.Next(0, 60) * Stopwatch.Frequency / 1_000_000;
            // Spins because the delay is only 0 to 59 microseconds, far shorter than a sleep can
            // keep to.
            while (Stopwatch.GetTimestamp() < until) { }
            store.SetInt("k", i + 1);
            store.Flush();
            // The default of -1 is never stored, so a missing key or file counts as a loss as
            // well.
            if (new PrefsStore(path).GetInt("k", -1) != i + 1) lost++;
        }
        Assert.True(lost == 0, $"after {trials} pairs of writes, Flush returned with the newest value not on disk");
    }
}
