/*
 * Runs the five content generators into one scratch folder and compares the result with the
 * repository's Resources folder, file by file. Both trees are reduced to maps from relative path
 * to SHA-256 hash, so the comparison is plain set work on the keys and then on the hashes. Any
 * difference fails the test, and the message names the files and the command that regenerates
 * them.
 */
using System.Security.Cryptography;
using Xunit;

namespace Kickabout.Content.Tests;

/// <summary>
/// The game ships the generated files committed under Resources/. They must be exactly what the
/// generators make now, or a change to a generator was committed without its output (or the reverse).
/// </summary>
public class ResourcesInSyncTests
{
    static string RepoResources()
    {
        // Climbs from the test binaries to the folder that holds the solution, so the build's
        // output depth does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kickabout.sln"))) return Path.Combine(d.FullName, "Resources");
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>
    /// Slashes are unified so that paths match on any system. The file resources.root is skipped,
    /// so it never counts as stray.
    /// </summary>
    static Dictionary<string, string> Hashes(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "resources.root")
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    [Fact]
    public void Committed_resources_match_a_fresh_generation()
    {
        var tmp = Path.Combine(Path.GetTempPath(), "kickabout-regen-" + Guid.NewGuid().ToString("N"));
        try
        {
            // All generators must run before hashing: leaving one out would report its committed
            // files as stray.
            global::Kickabout.Content.Characters.CharacterContent.Generate(tmp);
            global::Kickabout.Content.World.WorldContent.Generate(tmp);
            global::Kickabout.Content.Pictures.PictureContent.Generate(tmp);
            global::Kickabout.Content.Sounds.SoundContent.Generate(tmp);
            global::Kickabout.Content.Video.VideoContent.Generate(tmp);
            var fresh = Hashes(tmp);
            var shipped = Hashes(RepoResources());
            var missing = fresh.Keys.Except(shipped.Keys).OrderBy(k => k, StringComparer.Ordinal).ToList();
            var stray = shipped.Keys.Except(fresh.Keys).OrderBy(k => k, StringComparer.Ordinal).ToList();
            // Looks only at paths present on both sides, so a missing or stray file is not
            // reported twice.
            var changed = fresh.Keys.Intersect(shipped.Keys).Where(k => fresh[k] != shipped[k]).OrderBy(k => k, StringComparer.Ordinal).ToList();
            Assert.True(missing.Count == 0 && stray.Count == 0 && changed.Count == 0,
                "regenerate with `dotnet run -c Release --project tools/ContentGen`: " +
                $"missing [{string.Join(", ", missing.Take(10))}] stray [{string.Join(", ", stray.Take(10))}] changed [{string.Join(", ", changed.Take(10))}]");
        }
        finally
        {
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }
}
