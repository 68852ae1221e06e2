using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Content;

/// <summary>
/// Headless runs read only pictures' headers, so a picture with a sound header and a broken body
/// would pass every other content test and then draw untextured on a phone. Here every shipped
/// picture is decoded for real: embedded ones through the glTF loader with decoding on, loose ones
/// through raylib's image loader (the one the windowed backend uploads from; it needs no window).
/// </summary>
public sealed class PixelContentTests : IDisposable
{
    readonly List<string> log = new();

    public PixelContentTests()
    {
        ContentProbe.UseShippedResources();
        Log.LineWritten += Collect;
    }

    void Collect(string line) { lock (log) log.Add(line); }

    public void Dispose()
    {
        Log.LineWritten -= Collect;
        Scene.Current = new Scene();
    }

    public static TheoryData<string> ModelsWithPictures()
    {
        var t = new TheoryData<string>();
        foreach (var path in ResourcePathsTests.WorldModelPaths) t.Add(path);
        foreach (var name in new[] { "Oswin", "Vashko", "Quillo", "Dravik", "Pellam", "Marlow", "Tolvan", "Selwyn" })
            t.Add("Mixamo/" + name + "/" + name + "_Idle");
        return t;
    }

    [Theory]
    [MemberData(nameof(ModelsWithPictures))]
    public void Embedded_pictures_decode(string path)
    {
        var file = Resources.FileFor(path, new[] { ".glb" });
        if (file == null && path.StartsWith("Mixamo/Selwyn/", StringComparison.Ordinal)) return; // optional
        Assert.True(file != null, "no file for Resources/" + path);
        var model = GltfLoader.Load(path, file!, decodeImages: true);
        Assert.True(model != null, "Resources/" + path + " does not load");
        foreach (var r in model!.prototype.GetComponentsInChildren<MeshRenderer>())
            foreach (var m in r.materials)
                foreach (var tex in new[] { m.mainTexture, m.emissionMap })
                    if (tex != null)
                        Assert.True(tex.pixels != null && tex.pixels.Length == tex.width * tex.height * 4,
                            path + ": the picture of material \"" + m.name + "\" does not decode");
        lock (log) Assert.DoesNotContain(log, l => l.StartsWith("GLTF_", StringComparison.Ordinal));
    }

    public static TheoryData<string> LoosePictures()
    {
        var t = new TheoryData<string>();
        var root = Resources.FindRoot();
        foreach (var dir in new[] { "UI", "Textures", "FX/Textures", "Models/Balls/Textures" })
        {
            var files = Directory.GetFiles(Path.Combine(root, dir), "*.png");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files) t.Add(dir + "/" + Path.GetFileNameWithoutExtension(f));
        }
        return t;
    }

    [Theory]
    [MemberData(nameof(LoosePictures))]
    public void Loose_pictures_decode_at_their_header_size(string path)
    {
        var tex = Resources.LoadTexture(path);
        Assert.True(tex != null && tex.sourcePath != null, "Resources/" + path + " does not load");
        using var img = TextureDecoder.Decode(tex!.sourcePath!, mipmaps: false);
        Assert.True(img != null, "Resources/" + path + " does not decode");
        Assert.True(img.width == tex.width && img.height == tex.height,
            path + " decodes to " + img.width + "x" + img.height + ", its header says " + tex.width + "x" + tex.height);
        if (path.StartsWith("FX/", StringComparison.Ordinal))
            AssertNeutral(path, img);
    }

    /// <summary>
    /// The effects are coloured per burst and over their life by the game, which multiplies the
    /// picture: a coloured particle picture would tint every burst. So the visible pixels must be grey.
    /// </summary>
    static void AssertNeutral(string path, DecodedPicture img)
    {
        float worst = 0;
        int seen = 0;
        var px = img.Bytes;
        for (int y = 0; y < img.height; y += Math.Max(1, img.height / 64))
            for (int x = 0; x < img.width; x += Math.Max(1, img.width / 64))
            {
                var c = px.Slice((y * img.width + x) * 4, 4);
                if (c[3] < 32) continue;
                seen++;
                int hi = Math.Max(c[0], Math.Max(c[1], c[2])), lo = Math.Min(c[0], Math.Min(c[1], c[2]));
                worst = MathF.Max(worst, (hi - lo) / 255f);
            }
        Assert.True(seen > 0, path + " is fully transparent");
        Assert.True(worst <= 0.1f, path + " is tinted: its channels differ by up to " + ContentProbe.F(worst));
    }
}
