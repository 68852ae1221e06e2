using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Audio;

/// <summary>
/// What a clip's header says about its length, for the kinds of .wav an editor or converter writes and
/// for damaged ones. The length decides when a source stops playing, with or without a sound card.
/// </summary>
public sealed class AudioClipTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kickabout-wav-" + Guid.NewGuid().ToString("N"));

    public AudioClipTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    // ---- a small RIFF writer: chunks padded to an even size, lengths as given or as written ----

    static byte[] Chunk(string id, byte[] body, uint? declared = null) => Chunk(Encoding.Latin1.GetBytes(id), body, declared);

    static byte[] Chunk(byte[] id, byte[] body, uint? declared = null)
    {
        var b = new byte[8 + body.Length + (body.Length & 1)];
        id.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), declared ?? (uint)body.Length);
        body.CopyTo(b, 8);
        return b;
    }

    static byte[] Wave(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var b = new byte[12 + body.Length];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 4 + body.Length);
        Encoding.ASCII.GetBytes("WAVE").CopyTo(b, 8);
        body.CopyTo(b, 12);
        return b;
    }

    /// <summary>The 16 bytes every fmt chunk starts with; align and byteRate default to what plain PCM has.</summary>
    static byte[] FmtBody(int format, int channels, int rate, int bits, int? align = null, int? byteRate = null, int extra = 0)
    {
        int a = align ?? channels * ((bits + 7) / 8);
        var b = new byte[16 + extra];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), byteRate ?? rate * a);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), (ushort)a);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), (ushort)bits);
        return b;
    }

    static byte[] Fmt(int format, int channels, int rate, int bits, int? align = null, int? byteRate = null) =>
        Chunk("fmt ", FmtBody(format, channels, rate, bits, align, byteRate));

    /// <summary>WAVE_FORMAT_EXTENSIBLE: 40 bytes, the real format in the first two bytes of the sub-format GUID.</summary>
    static byte[] Extensible(int subFormat, int channels, int rate, int bits, int validBits)
    {
        var b = FmtBody(0xFFFE, channels, rate, bits, extra: 24);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(16), 22);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(18), (ushort)validBits);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), channels == 2 ? 3u : 4u);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(24), (ushort)subFormat);
        // The rest of the KSDATAFORMAT_SUBTYPE GUID.
        new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 }.CopyTo(b, 26);
        return Chunk("fmt ", b);
    }

    static byte[] Data(int bytes, uint? declared = null) => Chunk("data", new byte[bytes], declared);

    static byte[] Cut(byte[] file, int drop) => file[..^drop];

    static string Describe(AudioClip? c) => c == null
        ? "none"
        : string.Create(CultureInfo.InvariantCulture, $"{c.length:0.0000} s {c.sampleRate} Hz {c.channels} ch");

    public static TheoryData<string, byte[], string> Files => new()
    {
        { "16-bit mono", Wave(Fmt(1, 1, 44100, 16), Data(88200)), "1.0000 s 44100 Hz 1 ch" },
        { "8-bit stereo", Wave(Fmt(1, 2, 22050, 8), Data(44100)), "1.0000 s 22050 Hz 2 ch" },
        { "24-bit stereo", Wave(Fmt(1, 2, 48000, 24), Data(144000)), "0.5000 s 48000 Hz 2 ch" },
        { "32-bit float mono", Wave(Fmt(3, 1, 48000, 32), Data(96000)), "0.5000 s 48000 Hz 1 ch" },
        { "extensible 24-bit stereo", Wave(Extensible(1, 2, 48000, 24, 24), Data(144000)), "0.5000 s 48000 Hz 2 ch" },
        { "an 18-byte fmt and a LIST chunk of odd size before the data",
            Wave(Chunk("fmt ", FmtBody(1, 1, 44100, 16, extra: 2)), Chunk("LIST", new byte[7]), Data(44100)), "0.5000 s 44100 Hz 1 ch" },
        // Chunks are padded to an even size, the fmt chunk as much as any other.
        { "an fmt chunk of odd size and its pad byte", Wave(Chunk("fmt ", FmtBody(1, 1, 44100, 16, extra: 1)), Data(44100)), "0.5000 s 44100 Hz 1 ch" },
        // A chunk id is four bytes, whatever they spell.
        { "a foreign chunk whose id is not ASCII",
            Wave(Fmt(1, 1, 44100, 16), Chunk(new byte[] { 0xC3, 0xA9, 0x74, 0x65 }, new byte[10]), Data(44100)), "0.5000 s 44100 Hz 1 ch" },
        // 20 valid bits in a 3-byte container: the frame is the block align, not bits / 8.
        { "20-bit stereo in 3-byte containers", Wave(Fmt(1, 2, 48000, 20, align: 6), Data(144000)), "0.5000 s 48000 Hz 2 ch" },
        { "extensible 20-bit in 24", Wave(Extensible(1, 2, 48000, 24, 20), Data(144000)), "0.5000 s 48000 Hz 2 ch" },
        // IMA ADPCM (4 bits a sample in 512-byte blocks), which the sound device plays: the length is the byte rate's.
        { "IMA ADPCM mono", Wave(Fmt(0x11, 1, 22050, 4, align: 512, byteRate: 11100), Data(22200)), "2.0000 s 22050 Hz 1 ch" },
        // A copy cut short plays the samples it has.
        { "data running past the end of the file", Cut(Wave(Fmt(1, 1, 44100, 16), Data(88200)), 44100), "0.5000 s 44100 Hz 1 ch" },
        // A writer that could not go back to fill in the length leaves all ones.
        { "data of unknown length", Wave(Fmt(1, 1, 44100, 16), Data(44100, declared: uint.MaxValue)), "0.5000 s 44100 Hz 1 ch" },
        { "not RIFF", Encoding.ASCII.GetBytes("RIFX\0\0\0\0WAVEfmt "), "none" },
        { "shorter than a RIFF header", Encoding.ASCII.GetBytes("RIFF"), "none" },
        { "no fmt chunk", Wave(Data(100)), "none" },
        { "no data chunk", Wave(Fmt(1, 1, 44100, 16)), "none" },
        { "an fmt chunk too short for its fields", Wave(Chunk("fmt ", new byte[14]), Data(100)), "none" },
        { "a rate of zero", Wave(Fmt(1, 1, 0, 16), Data(100)), "none" },
        { "no frame size", Wave(Fmt(1, 1, 44100, 0, align: 0), Data(100)), "none" },
        // Read as a signed number this length points back at its own chunk.
        { "a chunk length past the end of the file", Wave(Fmt(1, 1, 44100, 16), Chunk("JUNK", new byte[4], declared: 0xFFFFFFF8), Data(100)), "none" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_wav_header_gives_the_clip_its_length_or_no_clip(string what, byte[] file, string expected)
    {
        var path = Path.Combine(dir, "clip.wav");
        File.WriteAllBytes(path, file);
        Assert.Equal(expected, Describe(AudioClip.FromWav(what, path)));
    }
}
