using System.Buffers.Binary;
using System.Text;

namespace Kickabout.SoundCheck;

/// <summary>
/// A recording of the sound device's output (16-bit PCM WAV, as parec writes it), reduced to the
/// loudness of short windows. A recorder stopped by a signal may leave the data size unwritten
/// (0 or all ones), so the data then runs to the end of the file.
/// </summary>
public sealed class Recording
{
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Samples per channel.</summary>
    public long Frames { get; }
    public double Seconds => Frames / (double)SampleRate;
    /// <summary>Root mean square of every sample, full scale 1.</summary>
    public double Rms { get; }
    public double Peak { get; }
    public double WindowSeconds { get; }
    /// <summary>Root mean square of each window, all channels together.</summary>
    public IReadOnlyList<double> Windows { get; }

    Recording(int rate, int channels, long frames, double rms, double peak, double window, double[] windows)
    {
        SampleRate = rate; Channels = channels; Frames = frames; Rms = rms; Peak = peak; WindowSeconds = window; Windows = windows;
    }

    public static Recording Read(string path, double windowSeconds = 0.05) => Read(File.ReadAllBytes(path), windowSeconds);

    public static Recording Read(ReadOnlySpan<byte> b, double windowSeconds = 0.05)
    {
        if (b.Length < 12 || Encoding.ASCII.GetString(b[0..4]) != "RIFF" || Encoding.ASCII.GetString(b[8..12]) != "WAVE")
            throw new InvalidDataException("not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        int at = 12;
        while (at + 8 <= b.Length)
        {
            string id = Encoding.ASCII.GetString(b[at..(at + 4)]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]);
            at += 8;
            if (id == "fmt ")
            {
                if (size < 16 || at + 16 > b.Length) throw new InvalidDataException("short fmt chunk");
                format = BinaryPrimitives.ReadInt16LittleEndian(b[at..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(b[(at + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(at + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(b[(at + 14)..]);
            }
            else if (id == "data")
            {
                // 0xFFFFFFFE is the extensible format's code; 1 is plain PCM.
                if (format != 1 && format != unchecked((short)0xFFFE) || bits != 16 || channels <= 0 || rate <= 0)
                    throw new InvalidDataException($"only 16-bit PCM is read (format {format}, {bits} bits)");
                long avail = b.Length - at;
                long len = size == 0 || size == uint.MaxValue || size > avail ? avail : size;
                return FromSamples(b.Slice(at, (int)len), rate, channels, windowSeconds);
            }
            at += (int)Math.Min(size + (size & 1), b.Length - at);
        }
        throw new InvalidDataException("no data chunk");
    }

    static Recording FromSamples(ReadOnlySpan<byte> pcm, int rate, int channels, double windowSeconds)
    {
        long frames = pcm.Length / (2 * channels);
        int perWindow = Math.Max(1, (int)Math.Round(windowSeconds * rate));
        var windows = new double[(frames + perWindow - 1) / perWindow];
        double total = 0, peak = 0;
        for (long w = 0; w < windows.Length; w++)
        {
            long f0 = w * perWindow, f1 = Math.Min(frames, f0 + perWindow);
            double sum = 0;
            for (long i = f0 * channels; i < f1 * channels; i++)
            {
                double s = BinaryPrimitives.ReadInt16LittleEndian(pcm[(int)(2 * i)..]) / 32768.0;
                sum += s * s;
                if (Math.Abs(s) > peak) peak = Math.Abs(s);
            }
            total += sum;
            windows[w] = Math.Sqrt(sum / ((f1 - f0) * channels));
        }
        double rms = frames > 0 ? Math.Sqrt(total / (frames * channels)) : 0;
        return new Recording(rate, channels, frames, rms, peak, perWindow / (double)rate, windows);
    }

    /// <summary>The loudest window between two times (seconds from the start); 0 outside the recording.</summary>
    public double Loudest(double from, double to)
    {
        double best = 0;
        for (int i = Math.Max(0, (int)Math.Floor(from / WindowSeconds)); i < Windows.Count && i * WindowSeconds < to; i++)
            best = Math.Max(best, Windows[i]);
        return best;
    }

    /// <summary>The mean loudness of the windows between two times (seconds from the start); 0 outside the recording.</summary>
    public double Mean(double from, double to)
    {
        double sum = 0;
        int n = 0;
        for (int i = Math.Max(0, (int)Math.Floor(from / WindowSeconds)); i < Windows.Count && i * WindowSeconds < to; i++) { sum += Windows[i]; n++; }
        return n > 0 ? sum / n : 0;
    }

    /// <summary>
    /// Times (seconds from the start) where a sound begins: a window at least <paramref name="floor"/>
    /// loud and <paramref name="rise"/> times louder than the average of the half second before it.
    /// </summary>
    public List<double> Onsets(double floor, double rise)
    {
        var found = new List<double>();
        int back = Math.Max(1, (int)Math.Round(0.5 / WindowSeconds));
        bool wasRising = false;
        for (int i = 1; i < Windows.Count; i++)
        {
            double before = 0;
            int n = 0;
            for (int j = Math.Max(0, i - back); j < i; j++) { before += Windows[j]; n++; }
            before /= n;
            bool rising = Windows[i] >= floor && Windows[i] >= rise * before;
            // One time per sound: the first window of a run that keeps rising over its past.
            if (rising && !wasRising) found.Add(i * WindowSeconds);
            wasRising = rising;
        }
        return found;
    }
}
