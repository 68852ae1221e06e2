/*
 * Writes small .kvid files to a temporary folder and reads them with VideoClip.Read. Kvid builds a
 * valid two-frame file in memory, the damage test spoils those bytes in one way per case, and Save
 * puts them on disk for the reader.
 */
using System.Buffers.Binary;
using System.Text;
using Kickabout.Engine;
using Kickabout.Engine.Tests.Rendering;
using Xunit;

namespace Kickabout.Engine.Tests.Video;

/// <summary>The engine's reader of .kvid files: a whole file reads back, a damaged one is refused, never half read.</summary>
public sealed class VideoClipTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder and the fixed
    /// name clip.kvid cannot clash.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kickabout-kvid-" + Guid.NewGuid().ToString("N"));

    public VideoClipTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// An IOException is swallowed so that a failed cleanup does not fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static readonly byte[][] Frames =
    {
        TestPng.Encode(2, 1, new byte[] { 255, 0, 0, 255, 0, 255, 0, 255 }),
        TestPng.Encode(2, 1, new byte[] { 0, 0, 255, 255, 9, 9, 9, 255 }),
    };

    /// <summary>
    /// The header is six 4-byte fields, 24 bytes, with fps at 16 to 19; then each frame follows its
    /// length. BinaryWriter writes little-endian.
    /// </summary>
    static byte[] Kvid(float fps)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write(Encoding.ASCII.GetBytes("KVID"));
        w.Write(1); w.Write(2); w.Write(1); w.Write(fps); w.Write(Frames.Length);
        foreach (var f in Frames) { w.Write(f.Length); w.Write(f); }
        return s.ToArray();
    }

    string Save(byte[] file)
    {
        var path = Path.Combine(dir, "clip.kvid");
        File.WriteAllBytes(path, file);
        return path;
    }

    [Fact]
    public void A_whole_file_reads_back_its_size_rate_and_frames()
    {
        var clip = VideoClip.Read("clip", Save(Kvid(25f)));
        Assert.Equal((2, 1, 25f), (clip.width, clip.height, clip.fps));
        Assert.Equal(Frames, clip.frames);
        // Two frames at 25 per second last 2 / 25 = 0.08 seconds.
        Assert.Equal(0.08f, clip.length, 5);
    }

    public static TheoryData<string> Damage => new()
    {
        "cut inside the last frame", "cut inside a frame's length", "cut inside the header", "no fps", "endless fps", "frame length negative",
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused(string damage)
    {
        var file = Kvid(25f);
        // Offset of the last frame's 4-byte length field, counted back from the end.
        int lastLength = file.Length - Frames[1].Length - 4;
        switch (damage)
        {
            case "cut inside the last frame": file = file[..^5]; break;
            case "cut inside a frame's length": file = file[..(lastLength + 2)]; break;
            // 18 bytes end halfway through fps.
            case "cut inside the header": file = file[..18]; break;
            case "no fps": file = Kvid(float.NaN); break;
            case "endless fps": file = Kvid(float.PositiveInfinity); break;
            case "frame length negative": BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(lastLength), -4); break;
        }
        Assert.Throws<InvalidDataException>(() => VideoClip.Read("clip", Save(file)));
    }
}
