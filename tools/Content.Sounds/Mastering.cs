namespace Kickabout.Content.Sounds;

/// <summary>
/// Loudness as the game's mix assumes it: K-weighted RMS (high-pass plus the ear's presence
/// boost) over the active part of the sound. The active part is every 20 ms block within 25 dB of
/// the loudest block, so a long quiet tail or a pause does not make a sound read quieter than it is.
/// </summary>
public static class Loudness
{
    public const int BlockSamples = 882;   // 20 ms
    public const double GateDb = 25.0;

    /// <summary>Loudness in dB relative to a full-scale square wave; -inf for silence.</summary>
    public static double Measure(ReadOnlySpan<double> x)
    {
        var hp = Biquad.HighPass(38, 0.5);
        var shelf = Biquad.HighShelf(1681, 4.0);
        int blocks = Math.Max(1, (x.Length + BlockSamples - 1) / BlockSamples);
        double[] ms = new double[blocks];
        for (int i = 0; i < x.Length; i++)
        {
            double k = shelf.Process(hp.Process(x[i]));
            ms[i / BlockSamples] += k * k;
        }
        double loudest = 0;
        for (int b = 0; b < blocks; b++)
        {
            int len = Math.Min(BlockSamples, x.Length - b * BlockSamples);
            ms[b] /= Math.Max(1, len);
            loudest = Math.Max(loudest, ms[b]);
        }
        if (loudest <= 0) return double.NegativeInfinity;
        double gate = loudest * Math.Pow(10, -GateDb / 10), sum = 0;
        int count = 0;
        for (int b = 0; b < blocks; b++)
        {
            if (ms[b] < gate) continue;
            sum += ms[b];
            count++;
        }
        return 10 * Math.Log10(sum / count);
    }

    public static double Measure(ReadOnlySpan<short> pcm)
    {
        double[] x = new double[pcm.Length];
        for (int i = 0; i < x.Length; i++) x[i] = pcm[i] / 32768.0;
        return Measure(x);
    }
}

/// <summary>
/// Turns a recipe's raw render into a shippable clip: DC removed, silence trimmed, click-free
/// edges, common loudness, peaks under the ceiling. Loops are made seamless by folding the
/// rendered overhang back over the start.
/// </summary>
internal static class Mastering
{
    public const double TargetDb = -18.0;
    public const double CeilingDb = -1.0;
    private static readonly double Ceiling = Dsp.Db(CeilingDb - 0.15);   // margin for 16-bit rounding

    public static short[] OneShot(double[] raw)
    {
        double[] x = (double[])raw.Clone();
        var hp1 = Biquad.HighPass(22, 0.7071);
        hp1.Run(x);
        x = Trim(x);
        // Fade before measuring: on a click-length sound the fades take a real share of the energy.
        int fin = Dsp.N(0.0015), fout = Math.Min(Dsp.N(0.012), x.Length / 8);
        Fade(x, fin, fout);
        double[] y = x;
        double gain = Dsp.Db(TargetDb - Loudness.Measure(x));
        for (int pass = 0; pass < 5; pass++)
        {
            y = Limit(x, gain);
            double err = TargetDb - Loudness.Measure(y);
            if (Math.Abs(err) < 0.05) break;
            gain *= Dsp.Db(err);
        }
        RemoveMean(y);
        return Quantise(y);
    }

    /// <summary>
    /// raw holds `pre` seconds of run-in (reverbs and voices settling), then the loop body of
    /// `length` seconds, then `cross` seconds of overhang. The overhang is cross-faded over the
    /// body's start, so the sample after the loop's last one is, in effect, the signal's own
    /// continuation: the seam has no step in level, phase or colour.
    /// </summary>
    public static short[] Loop(double[] raw, double pre, double length, double cross)
    {
        int p = Dsp.N(pre), len = Dsp.N(length), xf = Dsp.N(cross);
        if (raw.Length < p + len + xf) throw new ArgumentException("loop render too short");
        double[] x = (double[])raw.Clone();
        var hp1 = Biquad.HighPass(22, 0.7071);
        hp1.Run(x);
        double[] y = new double[len];
        for (int i = 0; i < len; i++) y[i] = x[p + i];
        for (int i = 0; i < xf; i++)
        {
            // Equal power: the two ends are uncorrelated noise-like textures.
            double u = (i + 0.5) / xf;
            y[i] = x[p + i] * Math.Sin(0.5 * Math.PI * u) + x[p + len + i] * Math.Cos(0.5 * Math.PI * u);
        }
        double mean = y.Average();
        for (int i = 0; i < len; i++) y[i] -= mean;
        double gain = Dsp.Db(TargetDb - Loudness.Measure(y));
        double[] z = y;
        for (int pass = 0; pass < 5; pass++)
        {
            // A look-ahead limiter's memory would break the seam; a memoryless soft knee does not.
            z = new double[len];
            for (int i = 0; i < len; i++) z[i] = SoftKnee(y[i] * gain);
            double err = TargetDb - Loudness.Measure(z);
            if (Math.Abs(err) < 0.05) break;
            gain *= Dsp.Db(err);
        }
        return Quantise(z);
    }

    private static double SoftKnee(double v)
    {
        double knee = Ceiling * 0.8, a = Math.Abs(v);
        if (a <= knee) return v;
        double room = Ceiling - knee;
        return Math.Sign(v) * (knee + room * Math.Tanh((a - knee) / room));
    }

    /// <summary>Cuts leading and trailing silence so a clip speaks the moment it is played.</summary>
    private static double[] Trim(double[] x)
    {
        double peak = Dsp.Peak(x);
        if (peak <= 0) return x;
        double head = peak * Dsp.Db(-50), tail = peak * Dsp.Db(-62);
        int a = 0;
        while (a < x.Length && Math.Abs(x[a]) < head) a++;
        int b = x.Length - 1;
        while (b > a && Math.Abs(x[b]) < tail) b--;
        b = Math.Min(x.Length - 1, b + Dsp.N(0.005));
        a = Math.Max(0, a - 8);
        return x[a..(b + 1)];
    }

    /// <summary>
    /// Look-ahead peak limiter: the gain reaches each peak's need before the peak arrives (so no
    /// overshoot and no clipped edges), then recovers over about 60 ms.
    /// </summary>
    private static double[] Limit(double[] x, double gain)
    {
        int n = x.Length, look = Dsp.N(0.0015);
        double[] need = new double[n];
        for (int i = 0; i < n; i++)
        {
            double a = Math.Abs(x[i] * gain);
            need[i] = a > Ceiling ? Ceiling / a : 1.0;
        }
        // Forward-looking minimum, then a box average of the same length: the average at a peak
        // only contains values at or below that peak's need.
        double[] held = new double[n];
        for (int i = 0; i < n; i++)
        {
            double m = 1.0;
            int end = Math.Min(n - 1, i + look);
            for (int j = i; j <= end; j++) m = Math.Min(m, need[j]);
            held[i] = m;
        }
        double[] y = new double[n];
        // Before the start the window's history counts as no reduction.
        double sum = look + 1, g = 1.0, release = 1.0 - Math.Exp(-1.0 / Dsp.N(0.06));
        for (int i = 0; i < n; i++)
        {
            sum += held[i] - (i - look - 1 >= 0 ? held[i - look - 1] : 1.0);
            double s = sum / (look + 1);
            g = s < g ? s : g + (s - g) * release;
            double v = x[i] * gain * g;
            y[i] = Math.Clamp(v, -Ceiling, Ceiling);
        }
        return y;
    }

    private static void Fade(double[] x, int fin, int fout)
    {
        for (int i = 0; i < fin && i < x.Length; i++) x[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fin);
        for (int i = 0; i < fout && i < x.Length; i++) x[x.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fout);
    }

    /// <summary>Removes what DC is left with a window that is zero at both ends, so the faded edges stay at zero.</summary>
    private static void RemoveMean(double[] x)
    {
        int n = x.Length;
        if (n < 3) return;
        double total = x.Sum(), wsum = 0;
        double[] w = new double[n];
        for (int i = 0; i < n; i++) { w[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)); wsum += w[i]; }
        double k = total / wsum;
        for (int i = 0; i < n; i++) x[i] -= k * w[i];
    }

    private static short[] Quantise(double[] x)
    {
        short[] s = new short[x.Length];
        for (int i = 0; i < x.Length; i++) s[i] = (short)Math.Clamp(Math.Round(x[i] * 32767.0), -32767, 32767);
        return s;
    }
}
