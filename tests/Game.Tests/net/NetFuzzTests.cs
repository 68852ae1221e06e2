using Kickabout.NetFuzz;
using Xunit;

namespace Kickabout.Game.Tests.Net;

public sealed class NetFuzzTests
{
    [Fact]
    public void A_short_seeded_fuzz_run_crashes_nothing()
    {
        var crashes = new List<string>();
        var result = Fuzzer.Run(20000, 20260101, crashes.Add);
        Assert.Empty(crashes);
        Assert.Equal(0, result.crashes);
        // Both kinds of outcome were reached, so the inputs did get past the first checks.
        Assert.True(result.accepted > 0 && result.rejected > 0, result.Line);
    }
}
