using Kickabout.Content.Sounds;
using Xunit;

namespace Kickabout.Content.Tests.Sounds;

public sealed class SoundPipelineTests
{
    [Fact]
    public void Generation_is_byte_for_byte_repeatable()
    {
        string a = Path.Combine(Path.GetTempPath(), "kickabout-sounds-a-" + Guid.NewGuid().ToString("N"));
        string b = Path.Combine(Path.GetTempPath(), "kickabout-sounds-b-" + Guid.NewGuid().ToString("N"));
        try
        {
            SoundContent.Generate(a);
            SoundContent.Generate(b);
            foreach (string name in SoundContent.Names)
            {
                byte[] x = File.ReadAllBytes(Path.Combine(a, "Audio", name + ".wav"));
                byte[] y = File.ReadAllBytes(Path.Combine(b, "Audio", name + ".wav"));
                Assert.True(x.AsSpan().SequenceEqual(y), $"{name} differs between two runs");
            }
        }
        finally
        {
            foreach (string d in new[] { a, b }) if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }

    [Fact]
    public void Wav_files_read_back_what_was_written_and_skip_foreign_chunks()
    {
        short[] samples = { 0, 1, -1, 32767, -32767, 1234, -4321 };
        byte[] wav = WavFile.Encode(samples);
        Assert.Equal(44 + 2 * samples.Length, wav.Length);
        Assert.Equal(samples, WavFile.Decode(wav).Samples);

        // Other tools put LIST chunks (odd-sized ones are padded) between fmt and data.
        byte[] list = { (byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 1, 2, 3, 0 };
        byte[] withList = wav[..36].Concat(list).Concat(wav[36..]).ToArray();
        var clip = WavFile.Decode(withList);
        Assert.Equal(samples, clip.Samples);
        Assert.Equal((1, 1, 44100, 16), (clip.Format, clip.Channels, clip.SampleRate, clip.BitsPerSample));
    }

    [Theory]
    // The RMS of a sine is its amplitude over root 2: 0.1 gives -23 dBFS. The ear weighting moves
    // a 1 kHz or 100 Hz tone by well under 1.5 dB.
    [InlineData(1000.0, 0.1, -23.0)]
    [InlineData(1000.0, 0.5, -9.0)]
    [InlineData(100.0, 0.1, -23.0)]
    public void Loudness_meter_reads_a_steady_tone_near_its_rms_and_ignores_silence(double hz, double amplitude, double rmsDb)
    {
        double[] tone = new double[44100];
        for (int i = 0; i < tone.Length; i++) tone[i] = amplitude * Math.Sin(2 * Math.PI * hz * i / 44100);
        double level = Loudness.Measure(tone);
        Assert.InRange(level, rmsDb - 1.5, rmsDb + 1.5);
        // A pause after the tone is not part of its loudness.
        double[] padded = tone.Concat(new double[88200]).ToArray();
        Assert.InRange(Loudness.Measure(padded), level - 0.2, level + 0.2);
        // But a tone 10 dB quieter reads 10 dB quieter.
        Assert.InRange(Loudness.Measure(tone.Select(v => v * 0.3162).ToArray()), level - 10.2, level - 9.8);
    }
}
