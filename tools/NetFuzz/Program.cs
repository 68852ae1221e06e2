using System.Diagnostics;
using System.Globalization;

namespace Kickabout.NetFuzz;

/// <summary>
/// dotnet run -c Release --project tools/NetFuzz -- N SEED: N seeded inputs to every decoder of the
/// game's messages, the reliable frame cutter and the discovery parser. Exits 1 when anything crashed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        long n = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var wall = Stopwatch.StartNew();
        var result = Fuzzer.Run(n, seed, Console.Out.WriteLine);
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{wall.Elapsed.TotalSeconds:F1} s"));
        Console.Out.WriteLine(result.Line);
        return result.crashes > 0 ? 1 : 0;
    }
}
