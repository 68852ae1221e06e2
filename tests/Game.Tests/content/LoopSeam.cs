using System.Globalization;
using Xunit;

namespace Kickabout.Game.Tests.Content;

/// <summary>
/// Whether a looping sound is heard as one sound: its end must run into its start with no click at
/// the seam (the jump from the last sample to the first no bigger than the sound's own sharp moments)
/// and no fade at either end (the level just before the seam steps into the level after it no more
/// than the sound's level steps anywhere else).
/// </summary>
static class LoopSeam
{
    /// <summary>What is wrong with the seam of this 16-bit PCM loop (first channel), or null.</summary>
    public static string? Fault(short[] pcm, int rate, int channels)
    {
        int frames = pcm.Length / channels;
        var diffs = new List<int>(frames);
        for (int i = 1; i < frames; i++) diffs.Add(Math.Abs(pcm[i * channels] - pcm[(i - 1) * channels]));
        diffs.Sort();
        int sharp = diffs[(int)(0.999 * (diffs.Count - 1))];
        int seam = Math.Abs(pcm[0] - pcm[(frames - 1) * channels]);
        if (seam > Math.Max(sharp, 200))
            return "clicks at its loop point: a jump of " + seam + " where the sharpest 0.1% of the sound jumps " + sharp;

        // 20 ms windows: crackle and crowds are never steady, but a fade at either end steps far
        // more than the texture itself ever does.
        int window = rate / 50;
        double Rms(int from)
        {
            double s = 0;
            for (int i = from; i < from + window; i++) { double v = pcm[i * channels]; s += v * v; }
            return Math.Max(1, Math.Sqrt(s / window));
        }
        static double Step(double a, double b) => Math.Max(a, b) / Math.Min(a, b);
        double inside = 1;
        double previous = Rms(0);
        for (int f = window; f + window <= frames; f += window)
        {
            double level = Rms(f);
            inside = Math.Max(inside, Step(previous, level));
            previous = level;
        }
        double head = Rms(0), tail = Rms(frames - window);
        if (Step(head, tail) > Math.Max(1.5, 1.1 * inside))
            return "loops from a level of " + tail.ToString("0", CultureInfo.InvariantCulture) + " into "
                + head.ToString("0", CultureInfo.InvariantCulture) + ", a bigger step than anywhere inside it ("
                + inside.ToString("0.00", CultureInfo.InvariantCulture) + "x)";
        return null;
    }

    /// <summary>The samples of a 16-bit PCM .wav, interleaved; empty for any other format.</summary>
    public static short[] Pcm16(string file)
    {
        using var br = new BinaryReader(File.OpenRead(file));
        br.ReadBytes(12);
        int bits = 0;
        while (br.BaseStream.Position + 8 <= br.BaseStream.Length)
        {
            var id = new string(br.ReadChars(4));
            int len = br.ReadInt32();
            if (id == "fmt ")
            {
                var fmt = br.ReadBytes(len);
                bits = BitConverter.ToInt16(fmt, 14);
            }
            else if (id == "data")
            {
                if (bits != 16) return Array.Empty<short>();
                var bytes = br.ReadBytes(len);
                var s = new short[bytes.Length / 2];
                Buffer.BlockCopy(bytes, 0, s, 0, s.Length * 2);
                return s;
            }
            else br.BaseStream.Seek(len + (len & 1), SeekOrigin.Current);
        }
        return Array.Empty<short>();
    }
}

/// <summary>The seam check on made-up loops, so a pass on the shipped loops means something.</summary>
public sealed class LoopSeamTests
{
    const int Rate = 8000;

    /// <summary>Two seconds of a hum with a wobble in level; whole cycles, so it loops seamlessly.</summary>
    static short[] Hum(Func<int, double> gain)
    {
        var s = new short[2 * Rate];
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double wobble = 1 + 0.3 * Math.Sin(2 * Math.PI * 2 * t);
            s[i] = (short)(8000 * wobble * gain(i) * Math.Sin(2 * Math.PI * 200 * t));
        }
        return s;
    }

    [Fact]
    public void A_seamless_loop_passes()
    {
        Assert.Null(LoopSeam.Fault(Hum(_ => 1), Rate, 1));
    }

    [Fact]
    public void A_loop_that_fades_out_is_caught()
    {
        int fade = Rate / 2;
        var s = Hum(i => Math.Min(1, (2.0 * Rate - i) / fade));
        Assert.Contains("level", LoopSeam.Fault(s, Rate, 1));
    }

    [Fact]
    public void A_loop_cut_mid_cycle_is_caught()
    {
        var s = Hum(_ => 1);
        // A cut a quarter cycle early leaves the wave at its peak when the start begins at zero.
        Array.Resize(ref s, s.Length - Rate / 800);
        Assert.Contains("clicks", LoopSeam.Fault(s, Rate, 1));
    }
}
