/*
 * Boots the game against a temporary resource root and compares the scene's post settings with the
 * profile text each test supplies. The constructor links the shipped entries into that root, and
 * every test then goes through Boot, which returns a copy of the settings and the log to assert
 * on. Resources.Root and the level cache are static state, so Boot switches them and Dispose puts
 * them back.
 */
using Kickabout.Engine;
using Kickabout.Game.Tests.LevelData;
using Xunit;

namespace Kickabout.Game.Tests.Content;

/// <summary>
/// The stadium's post-processing look is read from "PostFX": the game boots on a resource root that is the
/// shipped one except for an edited copy of the profile, and the scene's settings (what the renderer
/// draws with) must show the edit; what the file lacks comes from the built-in look, with a log line.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class PostLookTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "kickabout-post-" + Guid.NewGuid().ToString("N"));
    readonly string savedRoot;

    public PostLookTests()
    {
        // Taken before Boot repoints Resources.Root; Dispose and ShippedProfile both depend on
        // this path.
        savedRoot = Resources.FindRoot();
        Directory.CreateDirectory(root);
        // Everything but the profile is the shipped content, linked rather than copied.
        foreach (var entry in Directory.EnumerateFileSystemEntries(savedRoot))
        {
            var name = Path.GetFileName(entry);
            // Boot writes its text to this name. Were it a link, that write would go through to
            // the shipped profile.
            if (name == "PostFX.post") continue;
            var target = Path.Combine(root, name);
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(target, entry);
            else File.CreateSymbolicLink(target, entry);
        }
    }

    public void Dispose()
    {
        // The root is restored before the folder is deleted, so Resources.Root is not left on a
        // missing path.
        Resources.Root = savedRoot;
        Levels.ClearCache();
        // Deletes the links, not their targets. An IOException only leaves a temporary folder
        // behind, so it does not fail the test.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    string ShippedProfile => File.ReadAllText(Path.Combine(savedRoot, "PostFX.post"));

    PostSettings Boot(string? profile, out List<string> log)
    {
        // A null profile writes nothing, which leaves the root without the file.
        if (profile != null) File.WriteAllText(Path.Combine(root, "PostFX.post"), profile);
        Resources.Root = root;
        Levels.ClearCache();
        using var g = new GameBoot();
        g.Frames(2);
        lock (g.log) log = g.log.ToList();
        // Values are copied out while the game is still running, because g is disposed when the
        // method returns.
        var post = new PostSettings();
        post.CopyFrom(Scene.Current.post);
        return post;
    }

    public static TheoryData<string, string, float> Edits => new()
    {
        { "contrast 14", "contrast 40", 40f },
        { "saturation 10", "saturation -25", -25f },
        { "bloom_intensity 0.32", "bloom_intensity 0.9", 0.9f },
        { "vignette 0.22", "vignette 0", 0f },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edited_value_in_the_profile_reaches_the_scene(string shipped, string edited, float expected)
    {
        // Replace returns the text unchanged when nothing matches, so a changed shipped number is
        // reported here rather than as a wrong setting.
        Assert.Contains(shipped, ShippedProfile);
        var post = Boot(ShippedProfile.Replace(shipped, edited), out var log);
        // The key is the first word: "contrast 14" gives "contrast". Vignette takes the default
        // arm, so a row in Edits with a new key needs its own arm.
        float actual = shipped.Split(' ')[0] switch
        {
            "contrast" => post.contrast,
            "saturation" => post.saturation,
            "bloom_intensity" => post.bloomIntensity,
            _ => post.vignette,
        };
        Assert.Equal(expected, actual, 4);
        Assert.DoesNotContain(log, l => l.StartsWith("POSTFX_FALLBACK", StringComparison.Ordinal));
    }

    [Fact]
    public void The_tone_mapping_follows_the_profile()
    {
        var post = Boot(ShippedProfile.Replace("tonemap aces", "tonemap none"), out _);
        Assert.False(post.acesTonemap);
    }

    [Fact]
    public void Keys_the_profile_lacks_or_cannot_read_keep_the_built_in_values_and_say_so()
    {
        var post = Boot("# only two keys\ncontrast 30\nsaturation lots\n", out var log);
        var built = Kickabout.FallbackPostLook();
        Assert.Equal(30f, post.contrast, 4);
        Assert.Equal(built.saturation, post.saturation, 4);
        Assert.Equal(built.bloomIntensity, post.bloomIntensity, 4);
        Assert.Equal(built.vignette, post.vignette, 4);
        // Matches the whole line, key order included. Saturation is listed because "lots" is no
        // number; contrast, read as 30, is not.
        Assert.Contains("POSTFX_FALLBACK Resources/PostFX.post lacks bloom_intensity bloom_threshold vignette post_exposure saturation tonemap: built-in values", log);
    }

    [Fact]
    public void Without_the_profile_the_game_keeps_the_built_in_look_and_says_so()
    {
        var post = Boot(null, out var log);
        var built = Kickabout.FallbackPostLook();
        Assert.Equal(built.bloomIntensity, post.bloomIntensity, 4);
        Assert.Equal(built.bloomThreshold, post.bloomThreshold, 4);
        Assert.Equal(built.contrast, post.contrast, 4);
        Assert.Equal(built.postExposure, post.postExposure, 4);
        Assert.True(post.acesTonemap);
        Assert.Contains("POSTFX_FALLBACK Resources/PostFX.post is missing: the built-in look", log);
    }
}
