using System.Buffers.Binary;
using System.Text;

namespace Kickabout.Content.Video;

/// <summary>
/// The game's own cut-scene container, ".kvid". Little-endian throughout:
/// <code>
///   "KVID"            4 bytes, ASCII magic
///   version           int32, 1
///   width, height     int32 each, pixels
///   fps               float32, frames per second
///   frameCount        int32
///   frameCount times: int32 byteLength, then byteLength bytes of one PNG image
/// </code>
/// Every frame is a complete PNG of width x height, so a player can decode any frame on its own.
/// </summary>
public sealed class KvidFile
{
    public const int Version = 1;
    private static readonly byte[] Magic = Encoding.ASCII.GetBytes("KVID");
    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public int Width { get; }
    public int Height { get; }
    public float FramesPerSecond { get; }
    /// <summary>The frames as PNG files, in play order.</summary>
    public IReadOnlyList<byte[]> Frames { get; }

    /// <summary>Playing time at normal speed, in seconds.</summary>
    public double Duration => Frames.Count / (double)FramesPerSecond;

    public KvidFile(int width, int height, float framesPerSecond, IReadOnlyList<byte[]> frames)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "frame size must be positive");
        if (!(framesPerSecond > 0) || float.IsInfinity(framesPerSecond)) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        Width = width;
        Height = height;
        FramesPerSecond = framesPerSecond;
        Frames = frames;
    }

    public byte[] Encode()
    {
        long total = 24 + Frames.Sum(f => 4L + f.Length);
        byte[] b = new byte[total];
        Span<byte> s = b;
        Magic.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], Width);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], Height);
        BinaryPrimitives.WriteSingleLittleEndian(s[16..], FramesPerSecond);
        BinaryPrimitives.WriteInt32LittleEndian(s[20..], Frames.Count);
        int at = 24;
        foreach (byte[] f in Frames)
        {
            BinaryPrimitives.WriteInt32LittleEndian(s[at..], f.Length);
            f.CopyTo(s[(at + 4)..]);
            at += 4 + f.Length;
        }
        return b;
    }

    public void Write(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode());
    }

    public static KvidFile Read(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>Parses a .kvid image; a truncated or foreign file fails with InvalidDataException.</summary>
    public static KvidFile Decode(ReadOnlySpan<byte> b)
    {
        if (b.Length < 24 || !b[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a KVID file");
        int version = BinaryPrimitives.ReadInt32LittleEndian(b[4..]);
        if (version != Version) throw new InvalidDataException($"unsupported KVID version {version}");
        int width = BinaryPrimitives.ReadInt32LittleEndian(b[8..]);
        int height = BinaryPrimitives.ReadInt32LittleEndian(b[12..]);
        float fps = BinaryPrimitives.ReadSingleLittleEndian(b[16..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(b[20..]);
        if (width <= 0 || height <= 0 || !(fps > 0) || count < 0) throw new InvalidDataException("bad KVID header");
        var frames = new List<byte[]>(Math.Min(count, 100_000));
        int at = 24;
        for (int i = 0; i < count; i++)
        {
            if (at + 4 > b.Length) throw new InvalidDataException($"KVID truncated before frame {i}");
            int len = BinaryPrimitives.ReadInt32LittleEndian(b[at..]);
            if (len < 0 || at + 4 + len > b.Length) throw new InvalidDataException($"KVID frame {i} runs past the end");
            ReadOnlySpan<byte> png = b.Slice(at + 4, len);
            if (len < PngSignature.Length || !png[..PngSignature.Length].SequenceEqual(PngSignature))
                throw new InvalidDataException($"KVID frame {i} is not a PNG");
            frames.Add(png.ToArray());
            at += 4 + len;
        }
        return new KvidFile(width, height, fps, frames);
    }
}
