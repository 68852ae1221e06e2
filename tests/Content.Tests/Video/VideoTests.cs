/*
 * Checks the .kvid container and the cut-scene stored in it. GeneratedVideo writes the clip to a
 * scratch folder and parses it before the first test; xUnit hands that one instance to each
 * VideoTests object and disposes it after the last. The container tests build tiny files in memory
 * and compare, pick apart or damage their bytes. The clip tests decode frames of the shared parsed
 * file and judge mean colours at set times. One test compares a second generated copy with the
 * shared file on disk, so no test may change that file.
 */
using System.Buffers.Binary;
using System.Text;
using Kickabout.Content.Video;
using SkiaSharp;
using Xunit;

namespace Kickabout.Content.Tests.Video;

/// <summary>Generates the cut-scene once into a scratch folder for the whole test class.</summary>
public sealed class GeneratedVideo : IDisposable
{
    /// <summary>
    /// The GUID gives each run its own folder, so parallel or aborted runs cannot collide. The
    /// initialiser runs before the constructor body, which needs the path.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "kickabout-video-" + Guid.NewGuid().ToString("N"));
    public string Path_ => Path.Combine(Root, "Video", "selwyn_intro.kvid");
    public KvidFile File_ { get; }

    public GeneratedVideo()
    {
        // Generating must come before reading, since Path_ names a file this call writes. An
        // exception in either step fails the whole class, the in-memory tests too.
        VideoContent.Generate(Root);
        File_ = KvidFile.Read(Path_);
    }

    public void Dispose()
    {
        // A file still held open raises IOException; the folder is then left in temp rather than
        // failing the run.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public sealed class VideoTests : IClassFixture<GeneratedVideo>
{
    private readonly GeneratedVideo video;

    public VideoTests(GeneratedVideo video) { this.video = video; }

    private static byte[] TinyPng(byte r, byte g, byte b)
    {
        using var bmp = new SKBitmap(4, 2);
        bmp.Erase(new SKColor(r, g, b));
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public void Kvid_round_trips_header_and_frames()
    {
        var frames = new[] { TinyPng(255, 0, 0), TinyPng(0, 255, 0), TinyPng(0, 0, 255) };
        var kvid = new KvidFile(4, 2, 25f, frames);
        var back = KvidFile.Decode(kvid.Encode());
        Assert.Equal((4, 2, 25f), (back.Width, back.Height, back.FramesPerSecond));
        Assert.Equal(frames.Length, back.Frames.Count);
        for (int i = 0; i < frames.Length; i++) Assert.Equal(frames[i], back.Frames[i]);
        // Three frames at 25 per second last 3 / 25 = 0.12 s.
        Assert.Equal(0.12, back.Duration, 6);
    }

    /// <summary>The byte layout the engine's player parses, read here without the library's reader.</summary>
    [Fact]
    public void Kvid_layout_is_little_endian_magic_version_size_fps_count_then_length_prefixed_pngs()
    {
        byte[] a = TinyPng(10, 20, 30), b = TinyPng(40, 50, 60);
        byte[] file = new KvidFile(4, 2, 30f, new[] { a, b }).Encode();
        Assert.Equal("KVID", Encoding.ASCII.GetString(file, 0, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal(4, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(8)));
        Assert.Equal(2, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(12)));
        Assert.Equal(30f, BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(16)));
        Assert.Equal(2, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(20)));
        // The header takes 24 bytes, six fields of four bytes each. The first frame's length
        // therefore sits at 24 and its PNG starts at 28.
        Assert.Equal(a.Length, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24)));
        Assert.Equal(a, file.AsSpan(28, a.Length).ToArray());
        int second = 28 + a.Length;
        Assert.Equal(b.Length, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(second)));
        Assert.Equal(b, file.AsSpan(second + 4, b.Length).ToArray());
        Assert.Equal(second + 4 + b.Length, file.Length);
    }

    public static TheoryData<string> Corruptions => new() { "magic", "version", "truncated-header", "truncated-frame", "not-png", "negative-length" };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Kvid_reader_rejects_damaged_files(string damage)
    {
        byte[] file = new KvidFile(4, 2, 24f, new[] { TinyPng(1, 2, 3), TinyPng(4, 5, 6) }).Encode();
        // Offsets follow the layout test: keeping 20 bytes cuts off the frame count, dropping 5
        // leaves the last length prefix promising more than remains, and offset 28 is the first
        // byte of the first PNG's signature.
        switch (damage)
        {
            case "magic": file[0] = (byte)'X'; break;
            case "version": BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 2); break;
            case "truncated-header": file = file[..20]; break;
            case "truncated-frame": file = file[..^5]; break;
            case "not-png": file[28] = 0; break;
            case "negative-length": BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(24), -8); break;
        }
        // Assert.Throws wants this exact type, so an out-of-range or end-of-stream exception
        // leaking from the reader fails the test.
        Assert.Throws<InvalidDataException>(() => KvidFile.Decode(file));
    }

    [Fact]
    public void Cut_scene_has_the_playable_shape()
    {
        KvidFile k = video.File_;
        Assert.True((k.Width, k.Height) is (640, 360) or (854, 480), $"{k.Width}x{k.Height}");
        Assert.InRange(k.FramesPerSecond, 24f, 30f);
        // The second voice line is spoken at 1.5 s of clip time, so the clip must run past it.
        Assert.InRange(k.Duration, 1.9, 3.5);
        Assert.Equal((int)Math.Round(k.Duration * k.FramesPerSecond), k.Frames.Count);
        Assert.True(new FileInfo(video.Path_).Length < 4 * 1024 * 1024, "the clip must stay under 4 MB");
        foreach (byte[] png in k.Frames)
        {
            using var bmp = SKBitmap.Decode(png);
            Assert.NotNull(bmp);
            Assert.Equal((k.Width, k.Height), (bmp.Width, bmp.Height));
        }
    }

    private (double r, double g, double b) Mean(double seconds)
    {
        KvidFile k = video.File_;
        // Mean(Duration) rounds to the frame count, one past the last index, so the clamp turns it
        // into the last frame.
        int i = Math.Clamp((int)Math.Round(seconds * k.FramesPerSecond), 0, k.Frames.Count - 1);
        using var bmp = SKBitmap.Decode(k.Frames[i]);
        double r = 0, g = 0, b = 0;
        int n = 0;
        // Sampling every third pixel each way reads about a ninth of them: 214 by 120 for a 640 by
        // 360 frame. The means stay on the 0 to 255 scale.
        for (int y = 0; y < bmp.Height; y += 3)
            for (int x = 0; x < bmp.Width; x += 3)
            {
                SKColor c = bmp.GetPixel(x, y);
                r += c.Red; g += c.Green; b += c.Blue; n++;
            }
        return (r / n, g / n, b / n);
    }

    [Fact]
    public void Cut_scene_tells_its_story_in_colour()
    {
        // It opens from black.
        var open = Mean(0);
        Assert.True(open.r + open.g + open.b < 15, $"first frame {open}");
        // Before the surge it is a dark violet night.
        var gather = Mean(1.2);
        Assert.True(gather.b > gather.r && gather.b > gather.g, $"at 1.2 s {gather}");
        Assert.True(gather.r + gather.g + gather.b < 300, $"at 1.2 s {gather}");
        // At 1.5 s, when "selwyn_rubo" is spoken, the screen flashes red.
        var red = Mean(1.5);
        Assert.True(red.r > 1.4 * red.b && red.r > 2 * red.g && red.r > 120, $"at 1.5 s {red}");
        // It ends in a blinding purple beam.
        var end = Mean(video.File_.Duration);
        // Needs an average above 170 per channel, 510 of a possible 765 in sum. The next check
        // keeps plain white from passing, since green must be the lowest.
        Assert.True(end.r + end.g + end.b > 3 * 170, $"last frame {end}");
        Assert.True(end.b > end.g && end.r > end.g, $"last frame {end}");
    }

    [Fact]
    public void Generation_is_byte_for_byte_repeatable()
    {
        string other = Path.Combine(Path.GetTempPath(), "kickabout-video-b-" + Guid.NewGuid().ToString("N"));
        try
        {
            VideoContent.Generate(other);
            byte[] a = File.ReadAllBytes(video.Path_);
            byte[] b = File.ReadAllBytes(Path.Combine(other, "Video", "selwyn_intro.kvid"));
            Assert.True(a.AsSpan().SequenceEqual(b), "two runs wrote different bytes");
        }
        finally
        {
            // Without the check, a Generate call that failed before making the folder would have
            // its exception replaced by one from Delete.
            if (Directory.Exists(other)) Directory.Delete(other, true);
        }
    }
}
