namespace Kickabout.Engine;

/// <summary>
/// The game's log: single lines to standard output and to a log file beside the preferences.
/// Lines are also kept in a small ring so tests and the on-screen error view can read them back.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static readonly List<string> recent = new();
    const int RecentCap = 4000;

    /// <summary>When false, nothing goes to standard output (tests keep their output quiet).</summary>
    public static bool ToConsole = true;

    /// <summary>Development run: development-only lines and traces are allowed.</summary>
    public static bool Dev;

    /// <summary>Called for every line written (tests subscribe to collect lines of one run).</summary>
    public static event Action<string>? LineWritten;

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    public static void Info(string line)
    {
        // One line per call: a stray newline would split a tagged line in two for whoever parses the log.
        if (line.Contains('\n')) line = line.Replace("\r", "").Replace('\n', ' ');
        lock (gate)
        {
            if (ToConsole) Console.Out.WriteLine(line);
            file?.WriteLine(line);
            if (recent.Count >= RecentCap) recent.RemoveRange(0, RecentCap / 4);
            recent.Add(line);
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>A line written only in development runs.</summary>
    public static void DevInfo(string line)
    {
        if (Dev) Info(line);
    }

    public static string[] Recent()
    {
        lock (gate) return recent.ToArray();
    }

    public static void ClearRecent()
    {
        lock (gate) recent.Clear();
    }
}

/// <summary>
/// A failure the game cannot go on from, carrying its fixed message (for example
/// "Required model is missing: Resources/Models/Stadium"). The host logs it as one line and shows it on screen.
/// </summary>
public sealed class FatalError : Exception
{
    public FatalError(string message) : base(message) { }
}
