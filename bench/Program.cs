using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Kickabout.Bench;

/// <summary>
/// Runs the benchmarks in process and prints each median in microseconds ("BENCH name: median N us").
/// "--quick" runs a short job for a rough figure; "--filter WORD" runs the classes whose name contains WORD.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        var job = (quick ? Job.ShortRun : Job.Default).WithToolchain(InProcessEmitToolchain.Instance);
        var config = ManualConfig.Create(DefaultConfig.Instance).AddJob(job).WithOptions(ConfigOptions.DisableOptimizationsValidator);
        string? filter = null;
        int fi = Array.IndexOf(args, "--filter");
        if (fi >= 0 && fi + 1 < args.Length) filter = args[fi + 1];
        var types = new[] { typeof(CharacterPoseBench), typeof(LevelStepBench) }
            .Where(t => filter == null || t.Name.Contains(filter, StringComparison.OrdinalIgnoreCase)).ToArray();
        int failures = 0;
        foreach (var summary in types.Select(t => BenchmarkRunner.Run(t, config)))
        foreach (var report in summary.Reports)
        {
            var stats = report.ResultStatistics;
            var name = report.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo;
            if (stats == null) { Console.WriteLine("BENCH " + name + ": no result"); failures++; continue; }
            double us = stats.Median / 1000.0;
            bool perCharacter = report.BenchmarkCase.Descriptor.Type == typeof(CharacterPoseBench);
            Console.WriteLine(perCharacter
                ? string.Format(CultureInfo.InvariantCulture, "BENCH {0}: median {1:0.0} us; twelve characters {2:0.000} ms", name, us, us * 12 / 1000.0)
                : string.Format(CultureInfo.InvariantCulture, "BENCH {0}: median {1:0.00} us", name, us));
        }
        return failures == 0 ? 0 : 1;
    }
}
