using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Content;

/// <summary>
/// Pictures with lettering on them must read the right way round where the game shows them. The
/// loader mirrors every model in x on the way into our world, so a slip in the content tools' mirror
/// shows up here as mirrored writing. Checked through the texture coordinates: seen from in front
/// of a face, u must grow to the viewer's right and v downwards (pictures are stored from the top).
/// </summary>
public sealed class LetteringContentTests : IDisposable
{
    public LetteringContentTests() => ContentProbe.UseShippedResources();

    public void Dispose() => Scene.Current = new Scene();

    static Vec3 Facing(string f) => f switch
    {
        "+x" => Vec3.right, "-x" => Vec3.left, "+z" => Vec3.forward, "-z" => Vec3.back,
        _ => throw new ArgumentException(f),
    };

    /// <summary>Model, renderer node, lettered material, and the faces the players look at.</summary>
    public static TheoryData<string, string, string, string[]> Lettered => new()
    {
        // Behind the lobby figures, seen from the lobby camera on the stage's -z side.
        { "Models/World/MenuStage", "MenuStage", "StageScreen", new[] { "-z" } },
        // The walls look along the attack, so the runner sees their -z face coming.
        { "Models/World/Barrier", "Barrier", "BarrierPad", new[] { "-z" } },
        // The boards and the stand fascia ring the pitch: every side faces in.
        { "Models/Stadium", "AdBoards", "AdBoards", new[] { "+x", "-x", "+z", "-z" } },
        { "Models/Stadium", "Stands", "AdBoards", new[] { "+x", "-x", "+z", "-z" } },
    };

    [Theory]
    [MemberData(nameof(Lettered))]
    public void Lettering_reads_the_right_way_round(string path, string node, string material, string[] seen)
    {
        var root = ContentProbe.Instance(path);
        // The model's root carries the file's name too, so look for the renderer of that name.
        var r = root.Descendants().Where(n => n.name == node).Select(n => n.GetComponent<MeshRenderer>()).FirstOrDefault(c => c != null);
        Assert.True(r != null, path + " has no renderer \"" + node + "\"");
        Assert.True(r!.materials.Any(m => m.name == material), path + ": \"" + node + "\" has no \"" + material + "\" material");
        foreach (var f in seen)
        {
            var facing = Facing(f);
            var (du, dv, faces) = UvProbe.Gradient(r, m => m == material, facing, Vec3.Cross(Vec3.up, -facing), Vec3.up);
            Assert.True(faces > 0, path + ": " + material + " has no face towards " + f);
            Assert.True(du > 0, path + ": " + material + " reads mirrored from " + f);
            Assert.True(dv < 0, path + ": " + material + " reads upside down from " + f);
        }
    }
}
