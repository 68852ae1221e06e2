/*
 * Checks the sound checker end to end without audio files: Track synthesises samples, Wav wraps
 * them in a wave header in memory, and Recording.Read parses those bytes back. The first tests
 * cover reading, onset finding and log parsing one at a time. The last joins them, handing
 * SoundVerdict.Check a made-up recording, the second at which it started and a made-up play log,
 * so a failure there can come from any of the earlier steps.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Xunit;

namespace Kickabout.SoundCheck.Tests;

public sealed class SoundCheckTests
{
    const int Rate = 44100;

    /// <summary>A stereo recording of the given length: silence or a steady bed, and tone bursts on top.</summary>
    static short[] Track(double seconds, double bed = 0, params (double at, double length, double amplitude)[] bursts)
    {
        // Two values per frame, left and right interleaved: 2.0 s gives 88,200 frames and 176,400
        // samples.
        var s = new short[(int)(seconds * Rate) * 2];
        for (int f = 0; f < s.Length / 2; f++)
        {
            double t = f / (double)Rate, v = bed * Math.Sin(2 * Math.PI * 220 * t);
            foreach (var (at, length, amp) in bursts)
                if (t >= at && t < at + length) v += amp * Math.Sin(2 * Math.PI * 880 * t);
            // The bed and any overlapping bursts add up, so the sum is clamped to the 16-bit range
            // before the cast, which cannot hold more.
            short q = (short)Math.Clamp(Math.Round(v * 32767), short.MinValue, short.MaxValue);
            s[2 * f] = q;
            s[2 * f + 1] = q;
        }
        return s;
    }

    /// <summary>As parec writes it, optionally with an extra chunk first and the data size left unwritten.</summary>
    static byte[] Wav(short[] samples, uint? dataSize = null, bool listChunk = false, short bits = 16)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.ASCII);
        int data = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write(bits);
        // The chunk declares 3 bytes but 4 are written: wave chunks are padded to an even length,
        // and a reader that skips only 3 ends up one byte short of the data chunk.
        if (listChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }
        w.Write("data"u8); w.Write(dataSize ?? (uint)data);
        foreach (var v in samples) w.Write(v);
        var b = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b;
    }

    /// <summary>
    /// Null writes the true data size. For 0 and uint.MaxValue the reader must go by the bytes that
    /// are present, and all three rows expect the same 2.0 s.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0u, false)]
    [InlineData(uint.MaxValue, true)]
    public void A_recording_reads_to_its_end_whether_or_not_the_recorder_wrote_its_size(uint? size, bool list)
    {
        var rec = Recording.Read(Wav(Track(2.0, 0, (1.0, 0.5, 0.5)), size, list));
        Assert.Equal(2, rec.Channels);
        Assert.Equal(2.0, rec.Seconds, 3);
        // a 0.5 amplitude sine over a quarter of the time
        Assert.Equal(0.5 / Math.Sqrt(2) * 0.5, rec.Rms, 3);
        Assert.Equal(0.5, rec.Peak, 2);
        // The window stops 0.05 s short of the burst at 1.0 s, where the samples are exactly zero.
        Assert.Equal(0, rec.Loudest(0, 0.95));
        Assert.Equal(0.5 / Math.Sqrt(2), rec.Loudest(1.0, 1.5), 2);
    }

    [Fact]
    public void Only_16_bit_wave_files_are_read()
    {
        // The 24 changes only the header field; the samples stay 16 bits wide, so the refusal
        // rests on the header.
        Assert.Throws<InvalidDataException>(() => Recording.Read(Wav(Track(0.1), bits: 24)));
        Assert.Throws<InvalidDataException>(() => Recording.Read("RIFX...."u8.ToArray()));
    }

    /// <summary>
    /// The bed sounds from the first sample yet is no onset: both rows expect just the bursts at
    /// 1.0 and 4.0 s.
    /// </summary>
    [Theory]
    [InlineData(0.0)]   // out of silence
    [InlineData(0.05)]  // over a steady crowd bed
    public void A_sound_starts_where_it_rises_out_of_what_came_before(double bed)
    {
        var rec = Recording.Read(Wav(Track(6.0, bed, (1.0, 0.3, 0.3), (4.0, 1.5, 0.4))));
        var onsets = rec.Onsets(0.01, 1.8);
        Assert.Equal(2, onsets.Count);
        Assert.Equal(1.0, onsets[0], 2);
        Assert.Equal(4.0, onsets[1], 2);
    }

    [Fact]
    public void The_log_keeps_its_stamped_kick_offs_and_results_and_skips_the_rest()
    {
        var log = PlayLog.Parse(new[]
        {
            "1700000000.100000 INFO: AUDIO: Device initialized successfully",
            "not stamped KICKOFF 9 L9",
            "1700000003,500000 KICKOFF 2 L3",
            "1700000009.250000 ROUND 2 L3 GOAL! at z=52.7 x=-2.8",
            "1700000012.000000 ROUND 3 L4 TACKLED! (GRABBED!) at z=28.1 x=-3.8",
        });
        // A comma also works as the decimal mark, so 1700000003,500000 reads as half past that
        // second. The KICKOFF without a stamp is dropped, which leaves a single one.
        Assert.Equal(new PlayLog.Kickoff(1700000003.5, 2, 3), Assert.Single(log.Kickoffs));
        Assert.Equal(2, log.Results.Count);
        Assert.Equal(new PlayLog.Result(1700000009.25, 2, 3, "GOAL!"), log.Results[0]);
        Assert.Equal("TACKLED!", log.Results[1].Outcome);
        // The device line counts here although it is neither a kick-off nor a result; of the five
        // lines only the unstamped one is missing.
        Assert.Equal(4, log.Lines.Count);
    }

    // A 12 s recording started at second 1000; the log's kick-off and goal lines, and where the
    // recording actually has sound (start, length, amplitude; "bed" is a steady crowd underneath).
    [Theory]
    [InlineData("kick 1003 | goal 1008", "3.1 0.2 0.3 | 8.2 1.5 0.5", true, true)]
    [InlineData("kick 1003 | goal 1008", "bed | 3.1 0.2 0.3 | 8.2 1.5 0.5", true, true)]
    [InlineData("kick 1003 | goal 1008", "3.1 0.2 0.3", true, false)]                 // the goal never sounded
    [InlineData("kick 1003 | goal 1008", "8.2 1.5 0.5", true, false)]                 // nor the kick
    [InlineData("kick 1003 | goal 1008", "1.0 0.3 0.3 | 6.0 1.5 0.5", true, false)]   // sounds at other moments
    [InlineData("kick 1003 | goal 1008", "3.7 0.2 0.3 | 8.2 1.5 0.5", true, false)]   // the kick far later than logged
    [InlineData("kick 1003 | goal 1008", "bed | 3.1 0.2 0.3 | 8.2 0.05 0.5", true, false)] // a blip, not the goal's swell
    [InlineData("kick 1003 | goal 1008", "bed | 3.1 0.2 0.3 | 8.2 1.5 0.06", true, false)] // a swell too small over the bed
    [InlineData("kick 1003 | goal 1008", "", false, false)]                           // silence
    [InlineData("kick 1003 | goal 1008", "3.1 0.2 0.002 | 8.2 1.5 0.003", false, false)] // far too quiet
    [InlineData("kick 1003", "3.1 0.2 0.3 | 8.2 1.5 0.5", true, false)]               // no goal logged
    [InlineData("goal 1008", "3.1 0.2 0.3 | 8.2 1.5 0.5", true, false)]               // nor its kick-off
    [InlineData("kick 999 | goal 1008", "3.1 0.2 0.3 | 8.2 1.5 0.5", true, false)]    // the recorder started late
    [InlineData("kick 1003 | goal 1011.5", "3.1 0.2 0.3 | 8.2 1.5 0.5", true, false)] // or stopped early
    public void A_run_passes_when_it_was_heard_and_the_kick_and_the_goal_sounded_when_logged(string events, string sounds, bool heard, bool inOrder)
    {
        bool bed = false;
        var bursts = new List<(double, double, double)>();
        // An empty string yields no parts, hence no bed and no bursts: silence.
        foreach (var part in sounds.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == "bed") { bed = true; continue; }
            var n = part.Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            bursts.Add((n[0], n[1], n[2]));
        }
        var rec = Recording.Read(Wav(Track(12.0, bed ? 0.05 : 0, bursts.ToArray())));

        var lines = new List<string> { "1000.000000 STARTUP_MS 4000" };
        foreach (var e in events.Split('|', StringSplitOptions.TrimEntries))
        {
            // Log stamps are absolute and the recording starts at second 1000, so "kick 1003"
            // belongs at 3.0 s and a burst at 3.1 s follows it by 0.1 s.
            var p = e.Split(' ');
            lines.Add(p[1] + (p[0] == "kick" ? " KICKOFF 2 L3" : " ROUND 2 L3 GOAL! at z=52.7 x=-2.8"));
        }
        // Every row also logs a miss, which must not pass for the goal: the row without a goal
        // line still expects inOrder to be false.
        lines.Add("1011.000000 ROUND 3 L4 MISS at z=50.0 x=1.0");

        var outcome = SoundVerdict.Check(rec, 1000.0, PlayLog.Parse(lines));
        // Assert.True takes a message, so a failing row shows the checker's own notes.
        Assert.True(heard == outcome.Heard, string.Join("; ", outcome.Notes));
        Assert.True(inOrder == outcome.InOrder, string.Join("; ", outcome.Notes));
    }
}
