using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Kickabout.Bench;

/// <summary>
/// Runs the engine benchmarks in process and prints each median in microseconds, plus what twelve
/// characters cost. "--quick" runs a short job for a rough figure.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        var job = (quick ? Job.ShortRun : Job.Default).WithToolchain(InProcessEmitToolchain.Instance);
        var config = ManualConfig.Create(DefaultConfig.Instance).AddJob(job).WithOptions(ConfigOptions.DisableOptimizationsValidator);
        var summary = BenchmarkRunner.Run<CharacterPoseBench>(config);
        int failures = 0;
        foreach (var report in summary.Reports)
        {
            var stats = report.ResultStatistics;
            var name = report.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo;
            if (stats == null) { Console.WriteLine("BENCH " + name + ": no result"); failures++; continue; }
            double us = stats.Median / 1000.0;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "BENCH {0}: median {1:0.0} us; twelve characters {2:0.000} ms", name, us, us * 12 / 1000.0));
        }
        return failures == 0 ? 0 : 1;
    }
}
