namespace Kickabout.Content.Sounds;

// Small signal-processing kit the sound recipes are written in. Everything works on double
// buffers at 44.1 kHz and only ever draws randomness from Rng, so a recipe renders the same
// samples on every machine and every run.

/// <summary>SplitMix64: tiny, fast and stable across .NET versions (System.Random is not promised to be).</summary>
internal sealed class Rng
{
    private ulong state;

    public Rng(ulong seed) { state = seed; }

    /// <summary>A generator seeded from a name, so each sound owns an independent, stable stream.</summary>
    public static Rng For(string name)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in name) { h ^= c; h *= 1099511628211UL; }
        return new Rng(h);
    }

    public ulong NextU64()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextU64() >> 11) * (1.0 / (1UL << 53));

    public double Range(double a, double b) => a + (b - a) * Next();

    /// <summary>Uniform in [-1, 1): white noise.</summary>
    public double Noise() => Next() * 2.0 - 1.0;

    public int Int(int n) => (int)(Next() * n);

    public double Gauss()
    {
        double u = 1.0 - Next(), v = Next();
        return Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v);
    }

    /// <summary>A child stream, so adding draws in one layer does not shift another layer's randomness.</summary>
    public Rng Fork() => new Rng(NextU64());
}

internal static class Dsp
{
    public const int SR = 44100;
    public const double Dt = 1.0 / SR;

    public static int N(double seconds) => (int)Math.Round(seconds * SR);
    public static double[] Buf(double seconds) => new double[N(seconds)];
    public static double T(int i) => i * Dt;

    public static double Clamp01(double x) => x < 0 ? 0 : x > 1 ? 1 : x;
    public static double Lerp(double a, double b, double t) => a + (b - a) * t;
    public static double Smooth(double t) { t = Clamp01(t); return t * t * (3 - 2 * t); }
    public static double Db(double db) => Math.Pow(10.0, db / 20.0);
    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    /// <summary>Attack then exponential decay; the attack is a half cosine so transients do not click.</summary>
    public static double AD(double t, double attack, double tau)
    {
        if (t < 0) return 0;
        if (t < attack) return 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
        return Math.Exp(-(t - attack) / tau);
    }

    /// <summary>On for [0, dur] with smooth attack and release edges, zero outside.</summary>
    public static double Gate(double t, double attack, double dur, double release)
    {
        if (t <= 0 || t >= dur) return 0;
        return Smooth(t / attack) * Smooth((dur - t) / release);
    }

    /// <summary>A smooth bump that is zero outside [start, end], rising for `rise` then falling.</summary>
    public static double Hump(double t, double start, double peak, double end)
    {
        if (t <= start || t >= end) return 0;
        if (t < peak) return Smooth((t - start) / (peak - start));
        return Smooth((end - t) / (end - peak));
    }

    public static void Mix(double[] dst, double[] src, int offset = 0, double gain = 1)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = i + offset;
            if (j < 0) continue;
            if (j >= dst.Length) break;
            dst[j] += src[i] * gain;
        }
    }

    public static void Mix(double[] dst, double[] src, double offsetSeconds, double gain = 1) => Mix(dst, src, N(offsetSeconds), gain);

    public static void Scale(double[] x, double g) { for (int i = 0; i < x.Length; i++) x[i] *= g; }

    public static double Peak(double[] x) { double p = 0; foreach (double v in x) p = Math.Max(p, Math.Abs(v)); return p; }

    public static double Rms(double[] x, int from = 0, int to = -1)
    {
        if (to < 0) to = x.Length;
        double s = 0;
        for (int i = from; i < to; i++) s += x[i] * x[i];
        return Math.Sqrt(s / Math.Max(1, to - from));
    }

    /// <summary>Scales so the RMS is 1; keeps layers comparable before they are mixed.</summary>
    public static double[] Unit(double[] x)
    {
        double r = Rms(x);
        if (r > 0) Scale(x, 1.0 / r);
        return x;
    }

    /// <summary>Soft saturation with unity small-signal gain.</summary>
    public static double Sat(double x, double drive)
    {
        if (drive <= 0) return x;
        return Math.Tanh(x * drive) / drive;
    }
}

/// <summary>Piecewise curve through (time, value) breakpoints, held flat beyond its ends.</summary>
internal sealed class Curve
{
    private readonly double[] ts;
    private readonly double[] vs;
    private readonly bool exp;
    private readonly bool smooth;
    private int last;

    private Curve(double[] tv, bool exp, bool smooth)
    {
        if (tv.Length < 2 || tv.Length % 2 != 0) throw new ArgumentException("pairs of time and value");
        ts = new double[tv.Length / 2];
        vs = new double[tv.Length / 2];
        for (int i = 0; i < ts.Length; i++) { ts[i] = tv[2 * i]; vs[i] = tv[2 * i + 1]; }
        this.exp = exp;
        this.smooth = smooth;
    }

    /// <summary>Linear between breakpoints.</summary>
    public static Curve Lin(params double[] tv) => new(tv, false, false);
    /// <summary>Linear in the logarithm: the natural way for pitches and cut-offs to glide.</summary>
    public static Curve Exp(params double[] tv) => new(tv, true, false);
    /// <summary>Smoothstep between breakpoints: no corners, for parameters the ear tracks closely.</summary>
    public static Curve Smooth(params double[] tv) => new(tv, false, true);

    /// <summary>A linear curve from a list of alternating times and values built up by a recipe.</summary>
    public static Curve From(List<double> tv, bool smooth = false) => new(tv.ToArray(), false, smooth);

    public double End => ts[^1];

    public double At(double t)
    {
        if (t <= ts[0]) return vs[0];
        if (t >= ts[^1]) return vs[^1];
        // Sampling is nearly always monotonic, so resume from the last segment.
        if (last >= ts.Length - 1 || ts[last] > t) last = 0;
        while (ts[last + 1] < t) last++;
        double u = (t - ts[last]) / (ts[last + 1] - ts[last]);
        if (smooth) u = u * u * (3 - 2 * u);
        double a = vs[last], b = vs[last + 1];
        return exp ? a * Math.Pow(b / a, u) : a + (b - a) * u;
    }
}

/// <summary>RBJ biquad in transposed direct form II. Coefficients can be re-set while running.</summary>
internal struct Biquad
{
    private double b0, b1, b2, a1, a2, z1, z2;

    public double Process(double x)
    {
        double y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    private void Set(double nb0, double nb1, double nb2, double a0, double na1, double na2)
    {
        b0 = nb0 / a0; b1 = nb1 / a0; b2 = nb2 / a0; a1 = na1 / a0; a2 = na2 / a0;
    }

    private static (double cw, double alpha) Pre(double f, double q)
    {
        f = Math.Clamp(f, 5.0, Dsp.SR * 0.49);
        double w = 2 * Math.PI * f / Dsp.SR;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    public void SetLowPass(double f, double q)
    {
        var (cw, al) = Pre(f, q);
        Set((1 - cw) / 2, 1 - cw, (1 - cw) / 2, 1 + al, -2 * cw, 1 - al);
    }

    public void SetHighPass(double f, double q)
    {
        var (cw, al) = Pre(f, q);
        Set((1 + cw) / 2, -(1 + cw), (1 + cw) / 2, 1 + al, -2 * cw, 1 - al);
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public void SetBandPass(double f, double q)
    {
        var (cw, al) = Pre(f, q);
        Set(al, 0, -al, 1 + al, -2 * cw, 1 - al);
    }

    public void SetPeak(double f, double q, double db)
    {
        var (cw, al) = Pre(f, q);
        double a = Math.Pow(10, db / 40);
        Set(1 + al * a, -2 * cw, 1 - al * a, 1 + al / a, -2 * cw, 1 - al / a);
    }

    public void SetHighShelf(double f, double q, double db)
    {
        var (cw, al) = Pre(f, q);
        double a = Math.Pow(10, db / 40), sa = 2 * Math.Sqrt(a) * al;
        Set(a * ((a + 1) + (a - 1) * cw + sa), -2 * a * ((a - 1) + (a + 1) * cw), a * ((a + 1) + (a - 1) * cw - sa),
            (a + 1) - (a - 1) * cw + sa, 2 * ((a - 1) - (a + 1) * cw), (a + 1) - (a - 1) * cw - sa);
    }

    public static Biquad LowPass(double f, double q = 0.7071) { var b = new Biquad(); b.SetLowPass(f, q); return b; }
    public static Biquad HighPass(double f, double q = 0.7071) { var b = new Biquad(); b.SetHighPass(f, q); return b; }
    public static Biquad BandPass(double f, double q) { var b = new Biquad(); b.SetBandPass(f, q); return b; }
    public static Biquad Peak(double f, double q, double db) { var b = new Biquad(); b.SetPeak(f, q, db); return b; }
    public static Biquad HighShelf(double f, double db, double q = 0.7071) { var b = new Biquad(); b.SetHighShelf(f, q, db); return b; }

    public void Run(double[] x) { for (int i = 0; i < x.Length; i++) x[i] = Process(x[i]); }
}

/// <summary>Trapezoidal state-variable filter: stays stable and quiet under fast cut-off sweeps.</summary>
internal struct Svf
{
    private double ic1, ic2;
    public double Low, Band, High;

    public void Process(double x, double f, double q)
    {
        f = Math.Clamp(f, 10.0, Dsp.SR * 0.45);
        double g = Math.Tan(Math.PI * f / Dsp.SR);
        double k = 1.0 / q;
        double a1 = 1.0 / (1.0 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Low = v2; Band = v1; High = x - k * v1 - v2;
    }
}

/// <summary>One-pole smoothing filter.</summary>
internal struct OnePole
{
    private double z;

    public double Lp(double x, double f)
    {
        double a = 1.0 - Math.Exp(-2 * Math.PI * f / Dsp.SR);
        z += a * (x - z);
        return z;
    }

    public double Hp(double x, double f) => x - Lp(x, f);
}

/// <summary>Two-pole resonator with unit gain at DC, as in cascade formant synthesisers.</summary>
internal struct Resonator
{
    private double a, b, c, y1, y2;

    public void Set(double f, double bw)
    {
        f = Math.Min(f, Dsp.SR * 0.45);
        double r = Math.Exp(-Math.PI * bw / Dsp.SR);
        c = -r * r;
        b = 2 * r * Math.Cos(2 * Math.PI * f / Dsp.SR);
        a = 1 - b - c;
    }

    public double Process(double x)
    {
        double y = a * x + b * y1 + c * y2;
        y2 = y1; y1 = y;
        return y;
    }
}

/// <summary>Pink noise (Kellet's economy filter): the natural colour of rumbles and crowds.</summary>
internal struct Pink
{
    private double b0, b1, b2;

    public double Next(Rng r)
    {
        double w = r.Noise();
        b0 = 0.99765 * b0 + w * 0.0990460;
        b1 = 0.96300 * b1 + w * 0.2965164;
        b2 = 0.57000 * b2 + w * 1.0526913;
        return (b0 + b1 + b2 + w * 0.1848) * 0.18;
    }
}

/// <summary>Brownian (red) noise with a leak so it cannot wander off into DC.</summary>
internal struct Brown
{
    private double z;

    public double Next(Rng r)
    {
        z = z * 0.996 + r.Noise() * 0.06;
        return z;
    }
}

/// <summary>Phase-accumulating oscillator with PolyBLEP edges, so bright waves do not alias into hash.</summary>
internal struct Osc
{
    public double Phase;

    private static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1.0; }
        if (t > 1.0 - dt) { t = (t - 1.0) / dt; return t * t + t + t + 1.0; }
        return 0.0;
    }

    private double Advance(double f)
    {
        double p = Phase;
        Phase += f * Dsp.Dt;
        Phase -= Math.Floor(Phase);
        return p;
    }

    public double Sine(double f) => Math.Sin(2 * Math.PI * Advance(f));

    public double Saw(double f)
    {
        double dt = Math.Abs(f) * Dsp.Dt;
        double p = Advance(f);
        return 2 * p - 1 - Blep(p, dt);
    }

    public double Square(double f, double width = 0.5)
    {
        double dt = Math.Abs(f) * Dsp.Dt;
        double p = Advance(f);
        double v = p < width ? 1 : -1;
        v += Blep(p, dt);
        double q = p - width; if (q < 0) q += 1;
        v -= Blep(q, dt);
        return v;
    }

    public double Tri(double f)
    {
        double p = Advance(f);
        return p < 0.5 ? 4 * p - 1 : 3 - 4 * p;
    }
}

/// <summary>
/// Mono Schroeder/Moorer reverb: parallel damped combs into series all-passes. Enough for the
/// "big open stadium" and "small room" tails the effects need.
/// </summary>
internal static class Reverb
{
    private static readonly int[] CombLengths = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllPassLengths = { 556, 441, 341, 225 };

    /// <summary>Returns dry + wet. Leave room at the end of the buffer for the tail.</summary>
    public static double[] Apply(double[] dry, double wet, double feedback = 0.84, double damp = 0.3,
        double size = 1.0, double preDelay = 0.01, double lowCut = 150, double highCut = 7000)
    {
        int n = dry.Length;
        double[] w = new double[n];
        int pre = Dsp.N(preDelay);
        var combs = CombLengths.Select(l => new double[Math.Max(8, (int)(l * size))]).ToArray();
        int[] ci = new int[combs.Length];
        double[] cf = new double[combs.Length];
        var aps = AllPassLengths.Select(l => new double[Math.Max(8, (int)(l * size))]).ToArray();
        int[] ai = new int[aps.Length];
        Biquad lc = Biquad.HighPass(lowCut), hc = Biquad.LowPass(highCut);
        for (int i = 0; i < n; i++)
        {
            double x = i >= pre ? dry[i - pre] : 0;
            x = hc.Process(lc.Process(x)) * 0.015;
            double s = 0;
            for (int k = 0; k < combs.Length; k++)
            {
                double[] buf = combs[k];
                double o = buf[ci[k]];
                cf[k] = o * (1 - damp) + cf[k] * damp;
                buf[ci[k]] = x + cf[k] * feedback;
                if (++ci[k] >= buf.Length) ci[k] = 0;
                s += o;
            }
            for (int k = 0; k < aps.Length; k++)
            {
                double[] buf = aps[k];
                double o = buf[ai[k]];
                buf[ai[k]] = s + o * 0.5;
                if (++ai[k] >= buf.Length) ai[k] = 0;
                s = o - s;
            }
            w[i] = s;
        }
        double[] r = new double[n];
        for (int i = 0; i < n; i++) r[i] = dry[i] + w[i] * wet;
        return r;
    }
}
