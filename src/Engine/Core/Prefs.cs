using System.Globalization;
using System.Text;

namespace Kickabout.Engine;

/// <summary>
/// Integer and string values by key, kept in one file. Every write is flushed: the whole store goes
/// to a temporary file that is then renamed over the old one, so a crash leaves either the old or the
/// new file, never half of one. A damaged file is moved aside (kept) and the store starts empty; it
/// never stops the game.
/// A store opened to write behind (the game's) hands each write's snapshot to a worker thread instead
/// of writing in the caller's frame: a flush to disk can take several milliseconds. The worker holds
/// at most one pending snapshot, the newest, and writes one at a time, each flushed before the next
/// starts; <see cref="Flush"/> waits until the newest is on disk (the host calls it at quit).
/// </summary>
public sealed class PrefsStore
{
    // File format: first line "KICKABOUT-PREFS 1", then one entry per line:
    //   i <key> <int>      or      s <key> <escaped string>
    // Keys and strings are escaped (\\, \n, \r, \s for space) so any text survives.
    const string Header = "KICKABOUT-PREFS 1";

    readonly SortedDictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly SortedDictionary<string, string> strings = new(StringComparer.Ordinal);

    public string FilePath { get; }

    /// <summary>The default store file of an application: $XDG_CONFIG_HOME/APP/prefs.txt, else ~/.config/APP/prefs.txt.</summary>
    public static string DefaultPath(string appName)
    {
        var cfg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(cfg))
            cfg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(cfg, appName, "prefs.txt");
    }

    readonly bool writeBehind;
    // A store held in memory only (a recorded run played back): it changes as the run goes and is never written.
    readonly bool detached;
    readonly object writeGate = new();
    string? pending;   // the newest snapshot not yet taken for writing
    bool draining;     // a worker is writing snapshots until none is pending

    public PrefsStore(string path, bool writeBehind = false)
    {
        FilePath = Path.GetFullPath(path);
        this.writeBehind = writeBehind;
        Load();
        if (writeBehind)
        {
            // Paid here rather than in the frame of the first write, often a goal's: compiling the
            // snapshot and starting the thread pool's workers.
            _ = Serialise();
            ThreadPool.UnsafeQueueUserWorkItem(_ => { }, null);
        }
    }

    /// <summary>
    /// A store of the given entries (lines as the file holds them, "i KEY N" or "s KEY TEXT") that is
    /// never written anywhere. Throws InvalidDataException naming the first entry it cannot read.
    /// </summary>
    public static PrefsStore Detached(IEnumerable<string> entries)
    {
        var s = new PrefsStore();
        foreach (var e in entries)
            if (s.ReadLine(e) is { } why) throw new InvalidDataException(why + ": '" + e + "'");
        return s;
    }

    PrefsStore()
    {
        FilePath = "";
        detached = true;
    }

    /// <summary>What the store holds, as the lines of its file after the header.</summary>
    public IEnumerable<string> Entries() => Serialise().Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1);

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(FilePath, Encoding.UTF8);
            if (lines.Length == 0 || lines[0] != Header) throw new InvalidDataException("bad header");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or DecoderFallbackException)
        {
            // Not a store of ours, or not readable: kept aside as it is, and the store starts empty.
            var aside = AsidePath();
            try { File.Move(FilePath, aside); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Log.Info("PREFS damaged file moved aside to " + aside + " (" + e.Message + "); starting empty");
            return;
        }
        // One line that cannot be read (edited by hand, a damaged sector) costs that line, not the
        // player's stars and settings on the others. The file as it was is kept beside the store.
        int bad = 0;
        string? first = null;
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var why = ReadLine(lines[i]);
            if (why == null) continue;
            bad++;
            first ??= why + " on line " + (i + 1).ToString(CultureInfo.InvariantCulture);
        }
        if (bad == 0) return;
        var copy = AsidePath();
        bool kept = true;
        try { File.Copy(FilePath, copy); } catch (IOException) { kept = false; } catch (UnauthorizedAccessException) { kept = false; }
        Log.Info("PREFS skipped " + bad.ToString(CultureInfo.InvariantCulture) + " unreadable line(s), the first " + first +
                 (kept ? "; the file as it was is at " + copy : "; no copy of it could be kept"));
        // Written back without them at once, so the next start does not find (and copy) them again.
        if (kept) Write(Serialise());
    }

    /// <summary>Takes one "KIND KEY VALUE" line into the store; null when it was read, else what is wrong with it.</summary>
    string? ReadLine(string line)
    {
        var parts = line.Split(' ');
        if (parts.Length != 3) return "bad line";
        try
        {
            var key = Unescape(parts[1]);
            if (parts[0] == "i")
            {
                if (!int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return "bad number";
                ints[key] = v;
            }
            else if (parts[0] == "s") strings[key] = Unescape(parts[2]);
            else return "bad kind";
        }
        catch (InvalidDataException e) { return e.Message; }
        return null;
    }

    /// <summary>A free name beside the store for a file kept as it was.</summary>
    string AsidePath()
    {
        var aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; File.Exists(aside); n++) aside = FilePath + ".damaged-" + n.ToString(CultureInfo.InvariantCulture);
        return aside;
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    /// <summary>The integer at key, or def when there is none (a string stored there also gives def).</summary>
    public int GetInt(string key, int def = 0) => ints.TryGetValue(key, out var v) ? v : def;

    public string GetString(string key, string def = "") => strings.TryGetValue(key, out var v) ? v : def;

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        if (strings.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | strings.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        ints.Clear();
        strings.Clear();
        Save();
    }

    /// <summary>The text that Save writes; exposed so a test can simulate a crash between write and rename.</summary>
    internal string Serialise()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var kv in ints) sb.Append("i ").Append(Escape(kv.Key)).Append(' ').Append(kv.Value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var kv in strings) sb.Append("s ").Append(Escape(kv.Key)).Append(' ').Append(Escape(kv.Value)).Append('\n');
        return sb.ToString();
    }

    internal string TempPath => FilePath + ".tmp";

    /// <summary>
    /// Writes the store out (a store that writes behind hands the snapshot to its worker and returns).
    /// A store that cannot be written (its folder is a file, the disk is full, no permission) logs one
    /// line and keeps its values in memory: losing a best score is better than ending the player's run
    /// over it. The next write tries again.
    /// </summary>
    public void Save()
    {
        if (detached) return;
        if (!writeBehind)
        {
            Write(Serialise());
            return;
        }
        var text = Serialise();
        lock (writeGate)
        {
            pending = text;
            if (draining) return;
            draining = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
    }

    /// <summary>Waits until every write so far is on disk (or has failed and said so). At once for a store that writes in place.</summary>
    public void Flush()
    {
        lock (writeGate)
            while (draining) Monitor.Wait(writeGate);
    }

    /// <summary>A snapshot is waiting to be written or being written.</summary>
    internal bool HasUnwritten
    {
        get { lock (writeGate) return draining; }
    }

    // Writes the newest snapshot, then the one that arrived meanwhile, until none is left.
    void Drain()
    {
        bool done = false;
        try
        {
            while (true)
            {
                string text;
                lock (writeGate)
                {
                    if (pending == null)
                    {
                        // Ended under the same lock that found nothing pending: a Save that comes
                        // after this starts a writer of its own instead of leaving its snapshot here.
                        draining = false;
                        Monitor.PulseAll(writeGate);
                        done = true;
                        break;
                    }
                    text = pending;
                    pending = null;
                }
                Write(text);
            }
        }
        finally
        {
            if (!done)
            {
                lock (writeGate)
                {
                    // A write that threw leaves its successor pending for the next Save.
                    draining = false;
                    Monitor.PulseAll(writeGate);
                }
                Log.Info("PREFS_WRITE_FAILED " + FilePath + ": the writer stopped");
            }
        }
    }

    /// <summary>Runs before each write reaches the disk; lets a test hold the writer up, as a slow disk does.</summary>
    internal Action? beforeWrite;

    void Write(string text)
    {
        beforeWrite?.Invoke();
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = Encoding.UTF8.GetBytes(text);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written temporary file on a full disk would only take more of the space.
            try { File.Delete(TempPath); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            Log.Info("PREFS_WRITE_FAILED " + FilePath + ": " + e.Message);
        }
    }

    static string Escape(string s)
    {
        if (s.Length == 0) return "\\e";
        var sb = new StringBuilder(s.Length + 4);
        foreach (var c in s)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case ' ': sb.Append("\\s"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    static string Unescape(string s)
    {
        if (s == "\\e") return "";
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c != '\\') { sb.Append(c); continue; }
            if (++i >= s.Length) throw new InvalidDataException("dangling escape");
            sb.Append(s[i] switch
            {
                '\\' => '\\',
                's' => ' ',
                'n' => '\n',
                'r' => '\r',
                't' => '\t',
                _ => throw new InvalidDataException("bad escape"),
            });
        }
        return sb.ToString();
    }
}

/// <summary>The process-wide preferences store the game reads and writes (set up by the host at start).</summary>
public static class Prefs
{
    static PrefsStore? store;

    public static PrefsStore Store
    {
        get => store ??= new PrefsStore(PrefsStore.DefaultPath(HostOptions.DefaultAppName));
        set
        {
            // The store going out of use finishes its writes first.
            if (store != null && store != value) store.Flush();
            store = value;
        }
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int def = 0) => Store.GetInt(key, def);
    public static string GetString(string key, string def = "") => Store.GetString(key, def);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    /// <summary>Writes the store and waits until it is on disk.</summary>
    public static void Save()
    {
        Store.Save();
        Store.Flush();
    }

    /// <summary>Waits until every write so far is on disk.</summary>
    public static void Flush() => Store.Flush();
}
