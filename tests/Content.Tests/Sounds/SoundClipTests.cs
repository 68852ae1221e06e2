using Kickabout.Content.Sounds;
using Xunit;

namespace Kickabout.Content.Tests.Sounds;

/// <summary>Generates every clip once into a scratch folder for the whole test class.</summary>
public sealed class GeneratedSounds : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "kickabout-sounds-" + Guid.NewGuid().ToString("N"));
    public string Audio => Path.Combine(Root, "Audio");

    public GeneratedSounds() => SoundContent.Generate(Root);

    public WavFile.Clip Load(string name) => WavFile.Read(Path.Combine(Audio, name + ".wav"));

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// Waveform checks of every generated clip: format, loudness, headroom, DC, click-free edges,
/// seamless loops, and the few things each kind of sound must get right to be usable in play.
/// </summary>
public sealed class SoundClipTests : IClassFixture<GeneratedSounds>
{
    private const double TargetDb = -18.0;
    private const double CeilingDb = -1.0;
    private readonly GeneratedSounds sounds;

    public SoundClipTests(GeneratedSounds sounds) { this.sounds = sounds; }

    /// <summary>
    /// Every name the game plays, whether it loops, and the length it must fit: voice lines must
    /// fit their gameplay moments (the clone shout lasts 1.74 s, the fist shout 1.67 s, the result
    /// screen waits for the laugh), interface sounds must be snappy, loops long enough not to be
    /// heard repeating.
    /// </summary>
    public static TheoryData<string, bool, double, double> Clips => new()
    {
        { "ball_bounce_grass", false, 0.08, 0.6 },
        { "ball_hit_body", false, 0.1, 0.7 },
        { "ball_kick", false, 0.1, 0.6 },
        { "body_fall_grass", false, 0.2, 1.0 },
        { "boss_punch", false, 0.2, 1.2 },
        { "boss_punch_big", false, 0.6, 3.0 },
        { "crowd_ambience_loop", true, 6.0, 20.0 },
        { "crowd_applause_temp", true, 3.0, 12.0 },
        { "crowd_goal_roar", false, 2.5, 7.0 },
        { "crowd_groan", false, 1.0, 3.5 },
        { "crowd_ooh", false, 0.8, 3.0 },
        { "dash_whoosh", false, 0.2, 1.0 },
        { "dash_zap", false, 0.15, 0.8 },
        { "energy_full", false, 0.4, 2.0 },
        { "energy_pickup", false, 0.15, 1.0 },
        { "fire_goal_boom", false, 1.0, 4.0 },
        { "fire_ignite", false, 0.3, 1.6 },
        { "fire_launch", false, 0.5, 2.5 },
        { "fire_loop", true, 2.0, 10.0 },
        { "goal_net", false, 0.3, 1.2 },
        { "jump_whoosh", false, 0.1, 0.6 },
        { "keeper_catch", false, 0.1, 0.6 },
        { "keeper_huh", false, 0.25, 1.0 },
        { "post_clang", false, 0.5, 3.0 },
        { "shield_block", false, 0.3, 1.6 },
        { "slowmo_in", false, 0.6, 2.5 },
        { "tackle_slide", false, 0.3, 1.2 },
        { "tackle_warn", false, 0.15, 0.8 },
        { "tackled_sad_trumpet", false, 1.5, 3.5 },
        { "ui_click", false, 0.02, 0.15 },
        { "ui_locked", false, 0.15, 0.6 },
        { "ui_select", false, 0.08, 0.6 },
        { "ui_star", false, 0.3, 1.5 },
        { "ui_start", false, 0.5, 2.0 },
        { "ui_unlock", false, 0.8, 2.5 },
        { "vo_goal", false, 0.8, 3.0 },
        { "whistle_end", false, 1.2, 3.5 },
        { "whistle_short", false, 0.25, 1.0 },
        { "quillo_rubber_snap", false, 0.1, 0.8 },
        { "quillo_rubber_stretch", false, 0.4, 1.5 },
        { "vashko_clone_poof", false, 0.3, 1.5 },
        { "selwyn_rubo", false, 0.6, 2.5 },
        { "selwyn_azu", false, 0.6, 2.5 },
        { "selwyn_violo", false, 0.6, 2.5 },
        { "selwyn_laugh", false, 0.6, 1.8 },
        { "vashko_shade_voice", false, 0.8, 1.74 },
        { "quillo_boing_voice", false, 0.8, 1.67 },
    };

    private static IEnumerable<string> ClipNames() => Clips.Select(row => (string)row[0]);

    public static TheoryData<string> Loops => new() { "crowd_ambience_loop", "crowd_applause_temp", "fire_loop" };

    public static TheoryData<string> VoiceLines => new()
    {
        "vo_goal", "keeper_huh", "selwyn_azu", "selwyn_rubo", "selwyn_violo", "selwyn_laugh", "vashko_shade_voice", "quillo_boing_voice",
    };

    private static double[] Float(short[] s) => s.Select(v => v / 32768.0).ToArray();

    private static double Db(double amplitude) => 20 * Math.Log10(Math.Max(amplitude, 1e-12));

    private static double Rms(double[] x, int from, int to)
    {
        double s = 0;
        for (int i = Math.Max(0, from); i < Math.Min(to, x.Length); i++) s += x[i] * x[i];
        return Math.Sqrt(s / Math.Max(1, to - from));
    }

    /// <summary>RMS of 20 ms blocks (hop 10 ms).</summary>
    private static double[] Blocks(double[] x, int size = 882, int hop = 441)
    {
        var r = new List<double>();
        for (int b = 0; b + size <= x.Length; b += hop) r.Add(Rms(x, b, b + size));
        if (r.Count == 0) r.Add(Rms(x, 0, x.Length));
        return r.ToArray();
    }

    [Fact]
    public void Every_clip_the_game_names_is_written_and_nothing_else()
    {
        var written = Directory.GetFiles(sounds.Audio, "*.wav").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        Assert.Equal(ClipNames().Order(StringComparer.Ordinal), written);
        Assert.Equal(ClipNames().Order(StringComparer.Ordinal), SoundContent.Names.Order(StringComparer.Ordinal));
        foreach (var row in Clips) Assert.Equal((bool)row[1], SoundContent.IsLoop((string)row[0]));
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_in_the_game_format_and_length(string name, bool loop, double minSeconds, double maxSeconds)
    {
        _ = loop;
        WavFile.Clip clip = sounds.Load(name);
        Assert.Equal(1, clip.Format);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(16, clip.BitsPerSample);
        Assert.InRange(clip.Seconds, minSeconds, maxSeconds);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_mastered_to_the_common_level(string name, bool loop, double minSeconds, double maxSeconds)
    {
        _ = (loop, minSeconds, maxSeconds);
        double[] x = Float(sounds.Load(name).Samples);
        double peak = x.Max(Math.Abs);
        Assert.True(Db(peak) <= CeilingDb + 0.01, $"{name}: peak {Db(peak):F2} dBFS is above the {CeilingDb} dBFS ceiling");
        Assert.True(Db(peak) >= -16, $"{name}: peak {Db(peak):F2} dBFS, far too quiet");
        double loud = Loudness.Measure(x);
        Assert.True(Math.Abs(loud - TargetDb) <= 1.5, $"{name}: loudness {loud:F2} dB, target {TargetDb}");
        // Plain RMS over the active blocks, independent of the ear weighting, as a sanity bound.
        double[] blocks = Blocks(x);
        double top = blocks.Max();
        double[] active = blocks.Where(b => b >= top * 0.056).ToArray();   // within 25 dB of the loudest block
        double rms = Math.Sqrt(active.Average(b => b * b));
        Assert.InRange(Db(rms), -30, -9);
        double dc = x.Average();
        Assert.True(Math.Abs(dc) < 0.001, $"{name}: DC offset {dc:F5}");
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void One_shots_start_and_end_in_silence(string name, bool loop, double minSeconds, double maxSeconds)
    {
        _ = (minSeconds, maxSeconds);
        if (loop) return;   // loops are checked at their seam instead
        short[] s = sounds.Load(name).Samples;
        Assert.True(Math.Abs((int)s[0]) <= 16, $"{name}: first sample {s[0]}");
        Assert.True(Math.Abs((int)s[^1]) <= 16, $"{name}: last sample {s[^1]}");
        // The edges ramp in and out rather than jump: the first and last few samples stay tiny
        // even though hits reach full level within a couple of milliseconds.
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Math.Abs((int)s[i]) < 400, $"{name}: sample {i} is {s[i]}");
            Assert.True(Math.Abs((int)s[^(i + 1)]) < 400, $"{name}: sample {i} from the end is {s[^(i + 1)]}");
        }
        // And the sound has died away by its end rather than being cut off.
        double[] x = Float(s);
        double tail = Rms(x, x.Length - 1323, x.Length), top = Blocks(x).Max();
        Assert.True(Db(tail / top) < -25, $"{name}: last 30 ms only {Db(tail / top):F1} dB below the loudest part");
    }

    /// <summary>Level and brightness (RMS of the first difference over RMS) of a window.</summary>
    private static (double level, double bright) Window(double[] x, int from, int len)
    {
        double s = 0, d = 0;
        for (int k = 0; k < len; k++)
        {
            double v = x[(from + k + x.Length) % x.Length], p = x[(from + k - 1 + x.Length) % x.Length];
            s += v * v; d += (v - p) * (v - p);
        }
        return (Db(Math.Sqrt(s / len)), Math.Sqrt(d / Math.Max(s, 1e-20)));
    }

    /// <summary>
    /// How much of a jump the loop point is compared with the rest of the clip: sample step, level
    /// and colour across the seam measured against the same measures at every other window joint.
    /// </summary>
    internal static (double stepRatio, double levelJump, double levelLimit, double brightJump, double brightLimit) Seam(double[] x)
    {
        var steps = new double[x.Length - 1];
        for (int i = 1; i < x.Length; i++) steps[i - 1] = Math.Abs(x[i] - x[i - 1]);
        Array.Sort(steps);
        double p99 = steps[(int)(steps.Length * 0.99)];
        double seamStep = Math.Abs(x[0] - x[^1]);
        const int len = 2205;   // 50 ms
        var levelJumps = new List<double>();
        var brightJumps = new List<double>();
        for (int at = len; at + len <= x.Length; at += len)
        {
            var a = Window(x, at - len, len);
            var b = Window(x, at, len);
            levelJumps.Add(Math.Abs(a.level - b.level));
            brightJumps.Add(Math.Abs(Math.Log(a.bright / b.bright)));
        }
        levelJumps.Sort();
        brightJumps.Sort();
        var before = Window(x, x.Length - len, len);
        var after = Window(x, 0, len);
        return (seamStep / p99, Math.Abs(before.level - after.level), levelJumps[(int)(levelJumps.Count * 0.97)],
            Math.Abs(Math.Log(before.bright / after.bright)), brightJumps[(int)(brightJumps.Count * 0.97)]);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_join_without_a_seam(string name)
    {
        double[] x = Float(sounds.Load(name).Samples);
        var (step, level, levelLimit, bright, brightLimit) = Seam(x);
        Assert.True(step <= 1.0, $"{name}: the wrap-around step is {step:F2}x the clip's 99th-percentile sample step");
        Assert.True(level <= Math.Max(1.0, levelLimit), $"{name}: level jumps {level:F2} dB at the seam (elsewhere up to {levelLimit:F2})");
        Assert.True(bright <= Math.Max(0.05, brightLimit), $"{name}: colour jumps {bright:F3} at the seam (elsewhere up to {brightLimit:F3})");
        // No fade-in or fade-out at the loop ends: the ends are as loud as the body.
        double[] blocks = Blocks(x);
        double median = blocks.Order().ElementAt(blocks.Length / 2);
        Assert.True(Db(blocks[0] / median) > -4 && Db(blocks[^1] / median) > -4, $"{name}: the loop's ends dip below its body");
    }

    /// <summary>
    /// The seam measure itself must catch a badly cut loop: a texture cut at an arbitrary point
    /// fails it, while the same texture made into a loop by the mastering code passes.
    /// </summary>
    [Fact]
    public void Seam_measure_tells_a_cut_loop_from_a_crossfaded_one()
    {
        var rng = new Rng(3);
        int pre = 4410, len = 88200, cross = 22050;
        double[] raw = new double[pre + len + cross];
        double phase = 0, lp = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            // A hum whose period does not divide the loop length, with a slowly brightening hiss.
            phase += 97.3 / 44100;
            lp += (rng.Noise() - lp) * (0.05 + 0.4 * i / raw.Length);
            raw[i] = 0.5 * Math.Sin(2 * Math.PI * phase) + 0.3 * lp;
        }
        double[] naive = raw[pre..(pre + len)];
        var bad = Seam(naive);
        Assert.True(bad.stepRatio > 1.0 || bad.brightJump > bad.brightLimit, "a hard cut should show at the seam");

        double[] good = Float(Mastering.Loop(raw, pre / 44100.0, len / 44100.0, cross / 44100.0));
        var ok = Seam(good);
        Assert.True(ok.stepRatio <= 1.0, $"step {ok.stepRatio:F2}");
        Assert.True(ok.brightJump <= Math.Max(0.05, ok.brightLimit), $"colour {ok.brightJump:F3}");
        Assert.True(ok.levelJump <= Math.Max(1.0, ok.levelLimit), $"level {ok.levelJump:F2}");
    }

    /// <summary>Fraction of active 40 ms frames that are periodic at a speaking or shouting pitch.</summary>
    private static double VoicedShare(double[] x)
    {
        int frame = 1764, minLag = 44100 / 600, maxLag = 44100 / 70;
        double top = Blocks(x, frame, frame).Max();
        int active = 0, voiced = 0;
        for (int at = 0; at + frame + maxLag < x.Length; at += frame)
        {
            if (Rms(x, at, at + frame) < top * 0.2) continue;
            active++;
            double e0 = 0;
            for (int i = 0; i < frame; i++) e0 += x[at + i] * x[at + i];
            double best = 0;
            for (int lag = minLag; lag <= maxLag; lag++)
            {
                double c = 0, e1 = 0;
                for (int i = 0; i < frame; i++) { c += x[at + i] * x[at + i + lag]; e1 += x[at + i + lag] * x[at + i + lag]; }
                best = Math.Max(best, c / Math.Sqrt(e0 * e1 + 1e-20));
            }
            if (best > 0.5) voiced++;
        }
        return voiced / (double)Math.Max(1, active);
    }

    [Theory]
    [MemberData(nameof(VoiceLines))]
    public void Voice_lines_are_voiced_not_noise(string name)
    {
        double share = VoicedShare(Float(sounds.Load(name).Samples));
        Assert.True(share >= 0.5, $"{name}: only {share:P0} of its active frames carry a pitch");
    }

    [Fact]
    public void Effects_without_a_voice_are_not_mistaken_for_one()
    {
        // Guards the voicing measure: hiss-like effects must read as unvoiced.
        foreach (string name in new[] { "dash_whoosh", "tackle_slide", "jump_whoosh" })
            Assert.True(VoicedShare(Float(sounds.Load(name).Samples)) < 0.3, name);
    }

    /// <summary>Frequency of the strongest spectral peak between lo and hi (single-bin DFT scan, 10 Hz steps).</summary>
    private static double DominantHz(double[] x, int from, int len, double lo, double hi)
    {
        double best = 0, bestF = 0;
        for (double f = lo; f <= hi; f += 10)
        {
            double re = 0, im = 0, w = 2 * Math.PI * f / 44100;
            for (int i = 0; i < len; i++)
            {
                double v = x[from + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (len - 1)));
                re += v * Math.Cos(w * i); im += v * Math.Sin(w * i);
            }
            double m = re * re + im * im;
            if (m > best) { best = m; bestF = f; }
        }
        return bestF;
    }

    [Theory]
    [InlineData("whistle_short")]
    [InlineData("whistle_end")]
    public void Whistles_sing_at_a_referee_whistle_pitch(string name)
    {
        double[] x = Float(sounds.Load(name).Samples);
        int loudest = Array.IndexOf(Blocks(x), Blocks(x).Max()) * 441;
        double f = DominantHz(x, Math.Min(loudest, x.Length - 4096), 4096, 500, 8000);
        Assert.InRange(f, 2500, 3800);
    }

    [Fact]
    public void Chimes_ring_high_and_the_crystal_chime_rises()
    {
        foreach (string name in new[] { "energy_pickup", "ui_star" })
        {
            double[] x = Float(sounds.Load(name).Samples);
            Assert.InRange(DominantHz(x, 0, 4096, 200, 8000), 1000, 8000);
        }
        // The pick-up's second ping sits above its first.
        double[] p = Float(sounds.Load("energy_pickup").Samples);
        double first = DominantHz(p, 0, 2048, 400, 6000), second = DominantHz(p, 3000, 4096, 400, 6000);
        Assert.True(second > first * 1.2, $"first ping {first} Hz, second {second} Hz");
    }
}
