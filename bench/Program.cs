using Kickabout.Engine;
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Kickabout.Bench;

/// <summary>
/// Runs the benchmarks in process and prints each median in microseconds ("BENCH name: median N us",
/// with the bytes allocated per call), after a count of what steady level play allocates frame by
/// frame ("ALLOC ..."). "--quick" runs a short job for a rough figure; "--filter WORD" runs the
/// classes whose name contains WORD; "--alloc" only counts the allocations; "--empty-window" opens
/// an empty window on the game's host and logs its start-up time (the yardstick for "STARTUP_MS");
/// "--boot-twice" boots the game headless three times in one process with the resource cache emptied
/// in between ("BOOT i N ms"): the first boot pays for the JIT, the others show the loading itself.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--empty-window"))
            return EmptyWindow.Run(Path.Combine(Path.GetTempPath(), "kickabout-empty-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)));
        if (args.Contains("--boot-twice"))
        {
            for (int i = 0; i < 3; i++)
            {
                var sw = System.Diagnostics.Stopwatch.StartNew();
                Resources.ClearCache();
                using (var g = new GameFixture("-dev")) { }
                Console.WriteLine("BOOT " + i + " " + sw.ElapsedMilliseconds + " ms");
            }
            return 0;
        }
        bool quick = args.Contains("--quick");
        var job = (quick ? Job.ShortRun : Job.Default).WithToolchain(InProcessEmitToolchain.Instance);
        var config = ManualConfig.Create(DefaultConfig.Instance).AddJob(job).WithOptions(ConfigOptions.DisableOptimizationsValidator);
        string? filter = null;
        int fi = Array.IndexOf(args, "--filter");
        if (fi >= 0 && fi + 1 < args.Length) filter = args[fi + 1];
        // Level 8 has every ability and the boss keeper; level 3's keeper dives.
        int allocating = SteadyPlayAllocations.Report(8) + SteadyPlayAllocations.Report(3) + SteadyPlayAllocations.ReportDuel() + LanAllocations.Report(3000);
        if (args.Contains("--alloc"))
        {
            Console.WriteLine(allocating == 0 ? "ALLOC ok: no frame of steady play allocates" : "ALLOC FAILED: " + allocating + " frames of steady play allocate");
            return allocating == 0 ? 0 : 1;
        }
        SteadyPlayAllocations.ReportByState(SteadyPlayAllocations.Frames);
        SteadyPlayAllocations.ReportByState(SteadyPlayAllocations.Frames, "-duelbot");
        var types = new[] { typeof(CharacterPoseBench), typeof(LevelStepBench), typeof(DuelStepBench), typeof(HudBench) }
            .Where(t => filter == null || t.Name.Contains(filter, StringComparison.OrdinalIgnoreCase)).ToArray();
        int failures = 0;
        foreach (var summary in types.Select(t => BenchmarkRunner.Run(t, config)))
        foreach (var report in summary.Reports)
        {
            var stats = report.ResultStatistics;
            var name = report.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo;
            if (stats == null) { Console.WriteLine("BENCH " + name + ": no result"); failures++; continue; }
            double us = stats.Median / 1000.0;
            long bytes = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? -1;
            bool perCharacter = report.BenchmarkCase.Descriptor.Type == typeof(CharacterPoseBench);
            Console.WriteLine(perCharacter
                ? string.Format(CultureInfo.InvariantCulture, "BENCH {0}: median {1:0.0} us; twelve characters {2:0.000} ms; {3} B allocated a call", name, us, us * 12 / 1000.0, bytes)
                : string.Format(CultureInfo.InvariantCulture, "BENCH {0}: median {1:0.00} us; {2} B allocated a call", name, us, bytes));
        }
        return failures == 0 ? 0 : 1;
    }
}

/// <summary>
/// What steady level play allocates: whole headless frames of level 8 under the autopilot, each one
/// measured on its own with GC.GetAllocatedBytesForCurrentThread. Only frames that begin and end in
/// play count (the restart between runs is not level play). A frame that allocates is reported with
/// its size, so a regression shows where it starts. Frames of play allocate nothing, those that
/// write a log line too (a slide tackle's "DUEL_TACKLE", the minute's "MEM"). Returns how many frames
/// allocated; "--alloc" exits with 1 when any did.
/// </summary>
static class SteadyPlayAllocations
{
    public const int Frames = 6000;

    public static int Report(int level)
    {
        using var game = new GameFixture("-level", level.ToString(CultureInfo.InvariantCulture), "-autopilot", "-seed", "3");
        var k = game.Game;
        // Warm up: the first frames load sounds, build particles and lay out the HUD once.
        for (int i = 0; i < 600; i++) { Ensure(k, level); game.Frame(); }
        var count = new FrameAllocations();
        for (int i = 0; i < Frames; i++)
        {
            Ensure(k, level);
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (k.state == "PLAY") count.Add(used);
        }
        return count.Report("steady level play, level " + level.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The same for the duel: the bot plays match after match, and every frame that begins and ends in
    /// an attempt's play counts (the frames of an attempt's end, which record it, do not).
    /// </summary>
    public static int ReportDuel()
    {
        using var game = new GameFixture("-duelbot", "-seed", "3");
        var k = game.Game;
        // Warm up for a whole match: its cards, specials, dives and the boss round each come once.
        for (int i = 0; i < 6000; i++) game.Frame();
        var count = new FrameAllocations();
        for (int i = 0; i < Frames; i++)
        {
            bool playing = k.state == "PLAY";
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (playing && k.state == "PLAY") count.Add(used);
        }
        return count.Report("steady duel play");
    }

    /// <summary>
    /// The autopilot left to itself through level 8 again and again (intros, play, results, restarts),
    /// or with "-duelbot" the duel bot's matches, printing for each state how many frames allocated: a
    /// screen that allocates every frame shows up here even when it is not play.
    /// </summary>
    public static void ReportByState(int frames, string mode = "level")
    {
        using var game = mode == "-duelbot" ? new GameFixture("-duelbot", "-seed", "5") : new GameFixture("-level", "8", "-autopilot", "-seed", "5");
        for (int i = 0; i < 600; i++) game.Frame();
        var byState = new SortedDictionary<string, (int frames, int allocating, long bytes)>(StringComparer.Ordinal);
        for (int i = 0; i < frames; i++)
        {
            var k = game.Game;
            string key = (k.duel ? "DUEL/" : k.screen + "/") + k.state;
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            byState.TryGetValue(key, out var e);
            byState[key] = (e.frames + 1, e.allocating + (used > 0 ? 1 : 0), e.bytes + used);
        }
        foreach (var (key, e) in byState)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ALLOC {0}: {1} frames, {2} allocated ({3} B in all)", key, e.frames, e.allocating, e.bytes));
    }

    static void Ensure(Kickabout k, int level)
    {
        if (k.state == "PLAY" && k.screen == "GAME") return;
        if (k.screen != "GAME") k.StartLevel(level);
        else k.Restart();
        k.BeginPlay();
    }
}

/// <summary>Frames of play counted, how many allocated and how much, with the first sizes for where it starts.</summary>
sealed class FrameAllocations
{
    int counted, allocating;
    long total;
    readonly List<long> sizes = new();

    public void Add(long used)
    {
        counted++;
        if (used <= 0) return;
        allocating++;
        total += used;
        if (sizes.Count < 8) sizes.Add(used);
    }

    /// <summary>Prints the "ALLOC" line and returns how many frames allocated.</summary>
    public int Report(string what)
    {
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ALLOC {0}: {1} frames, {2} allocated ({3} B in all){4}",
            what, counted, allocating, total, sizes.Count > 0 ? "; first sizes " + string.Join(" ", sizes) : ""));
        return allocating;
    }
}
