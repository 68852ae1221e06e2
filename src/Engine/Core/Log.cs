using System.Globalization;
using System.Runtime.CompilerServices;

namespace Kickabout.Engine;

/// <summary>
/// The game's log: single lines to standard output and to a log file beside the preferences.
/// Lines are also kept in a small ring so tests and the on-screen error view can read them back.
/// A line written as an interpolated string is formatted into a reused buffer, and the ring keeps its
/// lines' text in one circular buffer, so an event logged in the middle of play allocates nothing.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    // The recent lines: at most RecentCap of them, their text at most TextCap characters in all.
    const int RecentCap = 4000, TextCap = 1 << 18;
    static char[]? text;
    static readonly int[] lineStart = new int[RecentCap], lineLength = new int[RecentCap];
    static int oldest, kept, writeAt;

    /// <summary>When false, nothing goes to standard output (tests keep their output quiet).</summary>
    public static bool ToConsole = true;

    /// <summary>Development run: development-only lines and traces are allowed.</summary>
    public static bool Dev;

    /// <summary>Called for every line written (tests subscribe to collect lines of one run).</summary>
    public static event Action<string>? LineWritten;

    public static void OpenFile(string path)
    {
        string? failed = null;
        lock (gate)
        {
            DropFile();
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed = "LOG_FILE_FAILED " + path + ": " + e.Message;
            }
        }
        // The log file sits beside the preferences, wherever the player pointed them: a place that
        // cannot hold it costs the copy on disk, never the game. Said outside the lock, which Info takes.
        if (failed != null) Info(failed);
    }

    static void DropFile()
    {
        try { file?.Dispose(); } catch (IOException) { }
        file = null;
    }

    public static void CloseFile()
    {
        lock (gate) DropFile();
    }

    /// <summary>
    /// One line per call: a stray newline would split a tagged line in two for whoever parses the log,
    /// so the kept copy has spaces for newlines (and listeners hear that copy).
    /// </summary>
    public static void Info(string line) => Write(line, line.AsSpan().IndexOfAny('\r', '\n') < 0 ? line : null);

    /// <summary>An interpolated line (numbers in the invariant culture), formatted without allocating.</summary>
    public static void Info(LogLine line) => Write(line.Text, null);

    static void Write(ReadOnlySpan<char> line, string? asString)
    {
        string? forListeners = null;
        lock (gate)
        {
            var copy = Keep(line);
            if (ToConsole) Console.Out.WriteLine(copy);
            if (file != null)
            {
                // A full disk takes the copy on disk away, not the game (nor the line itself, which
                // the ring and the console still have).
                try { file.WriteLine(copy); }
                catch (IOException) { DropFile(); }
            }
            if (LineWritten != null) forListeners = asString ?? new string(copy);
        }
        if (forListeners != null) LineWritten?.Invoke(forListeners);
    }

    /// <summary>
    /// Copies a line into the ring (newlines made spaces), dropping the oldest lines whose text it
    /// overwrites; returns the kept copy.
    /// </summary>
    static ReadOnlySpan<char> Keep(ReadOnlySpan<char> line)
    {
        text ??= new char[TextCap];
        if (line.Length > TextCap) line = line[..TextCap];
        int n = line.Length;
        if (writeAt + n > TextCap)
        {
            // Wrap round: the text between here and the end is the oldest lines', and it goes.
            while (kept > 0 && lineStart[oldest] >= writeAt) DropOldest();
            writeAt = 0;
        }
        // A line starting inside the space taken goes even when it is empty: the lines after it in the
        // ring start there too, and the loop must reach them.
        while (kept > 0 && lineStart[oldest] < writeAt + n &&
               (lineStart[oldest] >= writeAt || writeAt < lineStart[oldest] + lineLength[oldest])) DropOldest();
        if (kept == RecentCap) DropOldest();
        int len = 0;
        foreach (char c in line)
        {
            if (c == '\r') continue;
            text[writeAt + len++] = c == '\n' ? ' ' : c;
        }
        int slot = (oldest + kept) % RecentCap;
        lineStart[slot] = writeAt;
        lineLength[slot] = len;
        kept++;
        var copy = text.AsSpan(writeAt, len);
        writeAt += len;
        return copy;
    }

    static void DropOldest()
    {
        oldest = (oldest + 1) % RecentCap;
        kept--;
    }

    /// <summary>A line written only in development runs.</summary>
    public static void DevInfo(string line)
    {
        if (Dev) Info(line);
    }

    public static string[] Recent()
    {
        lock (gate)
        {
            var lines = new string[kept];
            for (int i = 0; i < kept; i++)
            {
                int slot = (oldest + i) % RecentCap;
                lines[i] = new string(text!, lineStart[slot], lineLength[slot]);
            }
            return lines;
        }
    }

    public static void ClearRecent()
    {
        lock (gate) { oldest = 0; kept = 0; writeAt = 0; }
    }
}

/// <summary>
/// Builds one log line from an interpolated string into a buffer kept per thread: literals, strings,
/// numbers (formatted in the invariant culture) and 2D points as "(x, y)".
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    [ThreadStatic] static char[]? scratch;
    char[] buf;
    int length;

    public LogLine(int literalLength, int formattedCount)
    {
        buf = scratch ??= new char[256];
        length = 0;
        Reserve(literalLength + formattedCount * 12);
    }

    internal readonly ReadOnlySpan<char> Text => buf.AsSpan(0, length);

    void Reserve(int more)
    {
        if (length + more <= buf.Length) return;
        var bigger = new char[Math.Max(buf.Length * 2, length + more)];
        buf.AsSpan(0, length).CopyTo(bigger);
        buf = scratch = bigger;
    }

    public void AppendLiteral(string s) => AppendFormatted(s);

    public void AppendFormatted(string? s)
    {
        if (s == null) return;
        Reserve(s.Length);
        s.CopyTo(buf.AsSpan(length));
        length += s.Length;
    }

    public void AppendFormatted<T>(T value, string? format = null) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(buf.AsSpan(length), out written, format, CultureInfo.InvariantCulture)) Reserve(buf.Length);
        length += written;
    }

    /// <summary>A point as "(x, y)", by default with up to three decimals (as Vec2.ToString writes it).</summary>
    public void AppendFormatted(Vec2 v, string? format = null)
    {
        format ??= "0.###";
        AppendFormatted("(");
        AppendFormatted(v.x, format);
        AppendFormatted(", ");
        AppendFormatted(v.y, format);
        AppendFormatted(")");
    }

    /// <summary>"True" or "False".</summary>
    public void AppendFormatted(bool b) => AppendFormatted(b ? "True" : "False");
}

/// <summary>
/// A failure the game cannot go on from, carrying its fixed message (for example
/// "Required model is missing: Resources/Models/Stadium"). The host logs it as one line and shows it on screen.
/// </summary>
public sealed class FatalError : Exception
{
    public FatalError(string message) : base(message) { }
}
