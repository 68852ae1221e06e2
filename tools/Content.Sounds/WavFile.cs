/*
 * Turns 16-bit mono samples into WAVE bytes and back. Encode writes a fixed 44-byte header
 * followed by the samples, with its numbers little-endian. Decode instead walks the chunks it
 * finds, and Read feeds it a whole file from disk. Format, channel count and rate are passed on in
 * the Clip as found, so a caller that needs Encode's exact format has to compare them. No state is
 * kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kickabout.Content.Sounds;

/// <summary>The clip format the game loads: RIFF WAVE, PCM, 16-bit, mono, 44.1 kHz.</summary>
public static class WavFile
{
    public const int SampleRate = 44100;

    public static byte[] Encode(ReadOnlySpan<short> samples)
    {
        int data = samples.Length * 2;
        byte[] b = new byte[44 + data];
        Span<byte> s = b;
        Encoding.ASCII.GetBytes("RIFF", s[0..4]);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the samples.
        // Three samples give data = 6, a size of 42 and a 50-byte array.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        Encoding.ASCII.GetBytes("WAVE", s[8..12]);
        Encoding.ASCII.GetBytes("fmt ", s[12..16]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);              // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);              // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);              // block align
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..40]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], samples[i]);
        return b;
    }

    /// <summary>The format of a clip and its samples; walks the chunks, so extra chunks are tolerated.</summary>
    public readonly record struct Clip(int Format, int Channels, int SampleRate, int BitsPerSample, short[] Samples)
    {
        /// <summary>
        /// SampleRate here is the clip's own rate, which hides the outer constant: 22050 samples at
        /// 44100 last 0.5 s.
        /// </summary>
        public double Seconds => Samples.Length / (double)SampleRate;
    }

    public static Clip Decode(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || Encoding.ASCII.GetString(b[0..4]) != "RIFF" || Encoding.ASCII.GetString(b[8..12]) != "WAVE")
            throw new InvalidDataException("not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        short[]? samples = null;
        int at = 12;
        while (at + 8 <= b.Length)
        {
            string id = Encoding.ASCII.GetString(b[at..(at + 4)]);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b[(at + 4)..]);
            // The body is cut to the bytes that are left, so a data chunk that claims more than
            // the file holds yields the samples present.
            var body = b.Slice(at + 8, Math.Min(size, b.Length - at - 8));
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                // bits stays 0 until a fmt chunk is read, so this also rejects data that comes
                // before its format.
                if (bits != 16) throw new InvalidDataException("only 16-bit PCM is read");
                samples = new short[body.Length / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]);
            }
            // Chunks start on even offsets: a size of 5 moves on by 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }
        if (samples == null) throw new InvalidDataException("no data chunk");
        return new Clip(format, channels, rate, bits, samples);
    }

    public static Clip Read(string path) => Decode(File.ReadAllBytes(path));
}
