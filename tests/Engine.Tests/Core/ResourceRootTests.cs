using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Core;

/// <summary>
/// Where the game looks for its resources: beside the program in an unpacked package (wherever it was
/// unpacked, even inside another checkout), at the repository's root for a build in bin/, or where
/// KICKABOUT_RESOURCES points.
/// </summary>
public sealed class ResourceRootTests : IDisposable
{
    readonly string tree = Directory.CreateTempSubdirectory("kickabout-root-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(tree, true); } catch (IOException) { }
    }

    // Folders to make (relative to the scratch tree; a trailing "*" marks a resource root with its marker
    // file), the program's folder, KICKABOUT_RESOURCES, and the folder that must be chosen.
    public static TheoryData<string[], string, string?, string> Layouts() => new()
    {
        { new[] { "pkg/Resources*" }, "pkg", null, "pkg/Resources" },
        { new[] { "repo/Resources*", "repo/src/App/bin/Release/net10.0" }, "repo/src/App/bin/Release/net10.0", null, "repo/Resources" },
        // A package unpacked inside a checkout uses its own resources, not the checkout's.
        { new[] { "repo/Resources*", "repo/dist/pkg/Resources*" }, "repo/dist/pkg", null, "repo/dist/pkg/Resources" },
        // A folder merely called Resources loses to a marked root further up.
        { new[] { "repo/Resources*", "repo/bin/Resources" }, "repo/bin", null, "repo/Resources" },
        { new[] { "pkg/Resources*", "elsewhere/Resources" }, "pkg", "elsewhere/Resources", "elsewhere/Resources" },
        // A variable that points nowhere is ignored.
        { new[] { "pkg/Resources*" }, "pkg", "missing", "pkg/Resources" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_root_is_found_from_the_program_folder(string[] folders, string program, string? env, string expected)
    {
        foreach (var f in folders)
        {
            var dir = Path.Combine(tree, f.TrimEnd('*'));
            Directory.CreateDirectory(dir);
            if (f.EndsWith('*')) File.WriteAllText(Path.Combine(dir, "resources.root"), "root\n");
        }
        Directory.CreateDirectory(Path.Combine(tree, program));
        var found = Resources.FindRoot(Path.Combine(tree, program), env == null ? null : Path.Combine(tree, env));
        Assert.Equal(Path.GetFullPath(Path.Combine(tree, expected)), Path.GetFullPath(found));
    }
}
