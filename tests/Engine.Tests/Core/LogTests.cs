using System.Globalization;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Core;

/// <summary>The log's lines as kept for read-back, how interpolated lines are formatted, and that play's lines make no garbage.</summary>
public sealed class LogTests : IDisposable
{
    readonly bool toConsole = Log.ToConsole;

    public LogTests()
    {
        Log.ToConsole = false;
        Log.ClearRecent();
    }

    public void Dispose()
    {
        Log.ToConsole = toConsole;
        Log.ClearRecent();
    }

    [Fact]
    public void An_interpolated_line_writes_numbers_in_the_invariant_culture_and_points_as_pairs()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            string who = "Vashko";
            float windup = 0.245f;
            var at = new Vec2(-4.4321f, 17.1261f);
            Log.Info($"DUEL_TACKLE {who} at {at:F2} windup={windup:F2} n={12345}");
        }
        finally { CultureInfo.CurrentCulture = culture; }
        Assert.Equal("DUEL_TACKLE Vashko at (-4.43, 17.13) windup=0.25 n=12345", Log.Recent().Single());
    }

    [Fact]
    public void Every_line_stays_one_line_and_listeners_hear_it_as_kept()
    {
        var heard = new List<string>();
        Log.LineWritten += heard.Add;
        try
        {
            Log.Info("A\r\nsplit line");
            int n = 2;
            Log.Info($"B {n}\nlines");
        }
        finally { Log.LineWritten -= heard.Add; }
        Assert.Equal(new[] { "A split line", "B 2 lines" }, Log.Recent());
        Assert.Equal(Log.Recent(), heard);
    }

    [Fact]
    public void Past_its_capacity_the_ring_keeps_the_newest_lines_whole_and_in_order()
    {
        // Lines of many lengths, far more text than the ring holds, so it wraps round many times.
        var written = new List<string>();
        var rng = new Random(5);
        for (int i = 0; i < 12_000; i++)
        {
            var line = "LINE " + i.ToString(CultureInfo.InvariantCulture) + " " + new string((char)('a' + i % 26), rng.Next(0, 300));
            written.Add(line);
            if (i % 2 == 0) Log.Info(line);
            else Log.Info($"{line}");
        }
        var kept = Log.Recent();
        Assert.InRange(kept.Length, 500, 4000);
        Assert.Equal(written.Skip(written.Count - kept.Length), kept);

        // A line longer than everything the ring holds is cut to fit, and the ring goes on.
        Log.Info(new string('x', 300_000));
        Log.Info("after");
        Assert.Equal("after", Log.Recent()[^1]);
    }

    [Fact]
    public void Lines_written_in_play_allocate_nothing()
    {
        string who = "Quillo";
        var at = new Vec2(1.5f, 2.25f);
        float t = 0.3f;
        // Warm up: the ring's text, the line buffer and the memory file are made at the first lines.
        for (int i = 0; i < 10; i++) { Log.Info($"DUEL_TACKLE {who} at {at:F2} windup={t:F2}"); Log.Info("ROUND"); }
        Host.LogMemory();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { Log.Info($"DUEL_TACKLE {who} at {at:F2} windup={t:F2}"); Log.Info("ROUND"); }
        Host.LogMemory();
        Host.LogMemory();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(used == 0, used + " bytes allocated");
        Assert.StartsWith("MEM heap_mb=", Log.Recent()[^1]);
    }

    [Fact]
    public void The_resident_set_agrees_with_the_runtimes_figure()
    {
        long ours = ResidentSet.Bytes();
        long runtime = Environment.WorkingSet;
        Assert.InRange(ours, runtime * 0.8, runtime * 1.25);
    }

    const int TextCap = 1 << 18; // the ring's text, as Log keeps it

    [Theory]
    [InlineData("")]
    [InlineData("\r")]     // a line of nothing but a carriage return keeps no text either
    public void Recent_lines_stay_as_written_when_an_empty_line_sits_where_the_ring_wraps(string empty)
    {
        bool toConsole = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            Log.ClearRecent();
            Log.Info("AAAA");
            Log.Info(empty);
            Log.Info("FFFF");
            Log.Info(new string('x', TextCap - 8)); // fills the ring to its end
            Log.Info("BBBB");                       // wraps, over AAAA
            Log.Info("CC");                         // lands where FFFF's text is
            var recent = Log.Recent();
            foreach (var line in recent)
                Assert.True(line is "" or "FFFF" or "BBBB" or "CC" || line.Length == TextCap - 8, "a kept line reads '" + line + "'");
        }
        finally { Log.ClearRecent(); Log.ToConsole = toConsole; }
    }
}
