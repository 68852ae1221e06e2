/*
 * Pins image decoding along two routes: TextureDecoder.Decode for picture files and
 * GltfImages.Read for images embedded in .glb models. The tests on good pictures hand the decoded
 * size and bytes to Describe, which samples them at the points from Probes and returns one line to
 * compare with the expected text. Damaged input comes from Spoil, which cuts a real PNG short or
 * swaps it for words. The last test compares the decoder's static allocation count before and
 * after both successful and failed decodes.
 */
using System.Security.Cryptography;
using Kickabout.Engine;
using SharpGLTF.Schema2;
using Xunit;

namespace Kickabout.Engine.Tests.Rendering;

/// <summary>
/// The game's own pictures, decoded as the renderer gets them: sizes, mip levels, a few pixels and a
/// checksum of every byte. The figures were taken from the decoder the engine used before, so a new
/// decoder (or a change to the mip chain) that shifts a single pixel shows here.
/// </summary>
public class PictureDecodingTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds Kickabout.sln, so the tests
    /// depend on neither the output depth nor the working directory. Above the drive's root Parent
    /// is null, which ends the loop and leads to the throw.
    /// </summary>
    static string ResourcesDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kickabout.sln"))) return Path.Combine(d.FullName, "Resources");
        throw new DirectoryNotFoundException("no Kickabout.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>"WxH/levels", the RGBA of level 0 at each probe, and the SHA-256 of all the bytes.</summary>
    static string Describe(int w, int h, int levels, ReadOnlySpan<byte> bytes, (int x, int y)[] probes)
    {
        var parts = new List<string> { $"{w}x{h}/{levels}" };
        // The offset assumes that level 0 comes first and that its rows have no padding. For (21,
        // 51) in a picture 64 wide it is (51 * 64 + 21) * 4 = 13140.
        foreach (var (x, y) in probes)
            parts.Add($"{x},{y}={Convert.ToHexString(bytes.Slice((y * w + x) * 4, 4))}");
        // Just the first 16 hex digits are kept, to match the expected texts. The hash also covers
        // the smaller mip levels, which the probes do not reach.
        parts.Add(Convert.ToHexString(SHA256.HashData(bytes))[..16]);
        return string.Join(" ", parts);
    }

    /// <summary>
    /// The third point lies off both centre lines, so a flipped picture is likely to read
    /// differently there. For 64x64, integer division gives (64 / 3, 63 - 64 / 5) = (21, 51). Both
    /// sides must be at least 1.
    /// </summary>
    static (int, int)[] Probes(int w, int h) => new[] { (0, 0), (w / 2, h / 2), (w / 3, h - 1 - h / 5), (w - 1, h - 1) };

    /// <summary>
    /// With mipmaps the level count follows from halving the longer side down to 1: 260 gives 9
    /// levels, 1100 gives 11 and 2048 gives 12. The 1100 of txt_goal.png also has to stay within
    /// its limit of 1280.
    /// </summary>
    public static TheoryData<string, bool, int, string> Files => new()
    {
        // file under Resources, mipmaps, largest side allowed, what comes out
        { "FX/Textures/spark.png", false, int.MaxValue, "64x64/1 0,0=FFFFFF00 32,32=FFFFFFFF 21,51=FFFFFF00 63,63=FFFFFF00 DAD2D020C23624AC" },
        { "UI/btn_soundon.png", true, int.MaxValue, "260x260/9 0,0=00000000 130,130=F0F4FFFF 86,207=133DA6FF 259,259=00000000 B2F7E8285798E305" },
        { "UI/txt_goal.png", true, 1280, "1100x250/11 0,0=00000000 550,125=F06A10FF 366,199=15133BFF 1099,249=00000000 6730C0A3000099B1" },
        { "Textures/pitch_baked.png", true, int.MaxValue, "2048x1364/12 0,0=2A4D1EFF 1024,682=EDEFE7FF 682,1091=376322FF 2047,1363=2A4D1EFF A2A85EA3A5E78D59" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Picture_files_decode_to_the_same_pixels_and_chain(string file, bool mipmaps, int maxSize, string expected)
    {
        using var picture = TextureDecoder.Decode(Path.Combine(ResourcesDir(), file), mipmaps, maxSize);
        Assert.NotNull(picture);
        // Checked before the pixels, so a buffer that disagrees with the reported size and levels
        // fails here and not as an odd checksum or a slice out of range.
        Assert.Equal(MipChain.Bytes(picture.width, picture.height, picture.levels), picture.length);
        Assert.Equal(expected, Describe(picture.width, picture.height, picture.levels, picture.Bytes, Probes(picture.width, picture.height)));
    }

    public static TheoryData<string, int, string> ModelImages => new()
    {
        // model under Resources, image index, what comes out
        { "Models/ShieldBubble.glb", 0, "256x111/1 0,0=FFFFFF46 128,55=FFFFFFFF 85,88=FFFFFFFE 255,110=FFFFFF46 A28FDC28AAB80CBE" },
        { "Models/Stadium.glb", 1, "2048x128/1 0,0=051B3CFF 1024,64=5F4803FF 682,102=610606D3 2047,127=00695CFF 1F5F65E54EA5988A" },
        { "Models/World/Decor.glb", 1, "256x640/1 0,0=0D2A5CFF 128,320=B2BBCBFF 85,511=1E88E5FF 255,639=0D2A5CFF 38C2BF70374645F4" },
    };

    [Theory]
    [MemberData(nameof(ModelImages))]
    public void Pictures_inside_models_decode_to_the_same_pixels(string model, int image, string expected)
    {
        var bytes = ModelRoot.Load(Path.Combine(ResourcesDir(), model)).LogicalImages[image].Content.Content.ToArray();
        var tex = GltfImages.Read("probe", bytes, decode: true);
        Assert.NotNull(tex);
        Assert.NotNull(tex.pixels);
        // The level count is passed in as 1, so the "/1" in these expected texts is not something
        // the decoder reported.
        Assert.Equal(expected, Describe(tex.width, tex.height, 1, tex.pixels, Probes(tex.width, tex.height)));
    }

    /// <summary>Damaged pictures: cut short, cut inside the header, or not a picture at all.</summary>
    public static TheoryData<string, int> Damaged => new()
    {
        // how the bytes of a real picture are spoilt, how many bytes of it are kept
        { "cut", 700 },
        { "cut", 30 },
        { "text", 0 },
    };

    /// <summary>
    /// keep counts only for "cut", where it must not exceed the file's length or the range throws.
    /// For "text" it is ignored.
    /// </summary>
    static byte[] Spoil(string how, int keep)
    {
        var good = File.ReadAllBytes(Path.Combine(ResourcesDir(), "FX/Textures/spark.png"));
        return how == "cut" ? good[..keep] : "not a picture at all, only some words"u8.ToArray();
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_picture_file_gives_no_picture_and_no_crash(string how, int keep)
    {
        var file = Path.Combine(Path.GetTempPath(), "kickabout-damaged-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(file, Spoil(how, keep));
        try
        {
            // Null has to come back with and without a mip chain, so a failed decode may not go on
            // to build levels.
            Assert.Null(TextureDecoder.Decode(file, mipmaps: true));
            Assert.Null(TextureDecoder.Decode(file, mipmaps: false));
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_picture_in_a_model_keeps_the_size_its_header_gives_and_no_pixels(string how, int keep)
    {
        var tex = GltfImages.Read("damaged", Spoil(how, keep), decode: true);
        // A PNG holds its width and height in bytes 16 to 23, after 8 bytes of signature, 4 of
        // chunk length and 4 of chunk type. Cuts at 700 and at 30 therefore both still give 64x64,
        // while the text gives no texture at all.
        if (how == "cut" && keep >= 24)
        {
            Assert.NotNull(tex);
            Assert.Equal((64, 64), (tex.width, tex.height));
            Assert.Null(tex.pixels);
        }
        else Assert.Null(tex);
    }

    [Fact]
    public void A_missing_picture_file_gives_no_picture() =>
        Assert.Null(TextureDecoder.Decode(Path.Combine(Path.GetTempPath(), "kickabout-none-" + Guid.NewGuid().ToString("N") + ".png"), mipmaps: true));

    [Fact]
    public void Decoding_hands_every_block_of_the_decoders_memory_back()
    {
        var file = Path.Combine(Path.GetTempPath(), "kickabout-cut-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(file, Spoil("cut", 700));
        try
        {
            // The count is shared by the whole process and need not start at zero, so it is
            // compared with a baseline.
            int before = StbImageSharp.StbImage.NativeAllocations;
            foreach (var mipmaps in new[] { false, true })
            {
                // A decoded picture gives its memory back when disposed. The failed decode below
                // returns null, which leaves the caller nothing to dispose, so Decode must release
                // its own blocks first.
                using (TextureDecoder.Decode(Path.Combine(ResourcesDir(), "UI/txt_goal.png"), mipmaps, 1280)) { }
                Assert.Null(TextureDecoder.Decode(file, mipmaps));
            }
            Assert.Equal(before, StbImageSharp.StbImage.NativeAllocations);
        }
        finally { File.Delete(file); }
    }
}
