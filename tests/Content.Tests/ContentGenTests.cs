/*
 * Calls the generator's Main in-process with arguments it must refuse, expecting exit code 2 and
 * an empty scratch folder; xUnit makes a new instance, and so a new folder, for each case.
 */
using Xunit;

namespace Kickabout.Content.Tests;

/// <summary>The generator's command line: what it cannot do as asked it refuses, before writing anything.</summary>
public sealed class ContentGenTests : IDisposable
{
    readonly string scratch = Directory.CreateTempSubdirectory("kickabout-gen-").FullName;

    public void Dispose() { try { Directory.Delete(scratch, true); } catch (IOException) { } }

    [Theory]
    [InlineData("OUT", "--only", "sound")]
    [InlineData("OUT", "--only", "Sounds")]
    [InlineData("OUT", "--only")]
    [InlineData("OUT", "OUT/second")]
    [InlineData("--out", "OUT")]
    public void A_command_line_it_cannot_follow_fails_and_writes_nothing(params string[] args)
    {
        // Replaces OUT inside longer arguments too, so OUT/second lies in the scratch folder;
        // ordinal matching leaves --out alone.
        var given = args.Select(a => a.Replace("OUT", scratch, StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, global::Kickabout.ContentGen.Program.Main(given));
        Assert.Empty(Directory.GetFileSystemEntries(scratch));
    }
}
