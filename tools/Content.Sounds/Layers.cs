namespace Kickabout.Content.Sounds;

/// <summary>The building blocks most effects are layered from.</summary>
internal static class Layers
{
    /// <summary>
    /// A pitched thud: a sine whose pitch falls from `from` to `to` (the drop is what makes it read
    /// as a hit rather than a beep), decaying with `tau`.
    /// </summary>
    public static double[] Thump(double seconds, double from, double to, double sweepTau, double tau, double attack = 0.0008)
    {
        double[] y = Dsp.Buf(seconds);
        double ph = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.T(i);
            double f = to + (from - to) * Math.Exp(-t / sweepTau);
            ph += f * Dsp.Dt;
            y[i] = Math.Sin(2 * Math.PI * ph) * Dsp.AD(t, attack, tau);
        }
        return y;
    }

    public enum Shape { Low, Band, High }

    /// <summary>
    /// Scales filtered noise to the RMS of a unit sine (0.707) before its envelope is applied, so a
    /// noise layer at gain 1 sits level with a tone layer at gain 1 however narrow its filter is.
    /// </summary>
    private static void Level(double[] y)
    {
        double rms = Dsp.Rms(y);
        if (rms > 0) Dsp.Scale(y, 0.7071 / rms);
    }

    /// <summary>Filtered noise with an attack and an exponential decay.</summary>
    public static double[] Burst(Rng r, double seconds, Shape shape, double freq, double q, double attack, double tau)
    {
        double[] y = Dsp.Buf(seconds);
        Svf f = default;
        for (int i = 0; i < y.Length; i++)
        {
            f.Process(r.Noise(), freq, q);
            y[i] = shape == Shape.Low ? f.Low : shape == Shape.Band ? f.Band : f.High;
        }
        Level(y);
        for (int i = 0; i < y.Length; i++) y[i] *= Dsp.AD(Dsp.T(i), attack, tau);
        return y;
    }

    /// <summary>Noise through a band-pass whose centre and level follow curves: wind, swishes, roars.</summary>
    public static double[] Swept(Rng r, double seconds, Curve freq, Curve amp, double q, double pinkMix = 0.5, Shape shape = Shape.Band)
    {
        double[] y = Dsp.Buf(seconds);
        Svf f = default;
        Pink p = default;
        for (int i = 0; i < y.Length; i++)
        {
            double n = Dsp.Lerp(r.Noise(), p.Next(r) * 3, pinkMix);
            f.Process(n, freq.At(Dsp.T(i)), q);
            y[i] = shape == Shape.Low ? f.Low : shape == Shape.Band ? f.Band : f.High;
        }
        Level(y);
        for (int i = 0; i < y.Length; i++) y[i] *= amp.At(Dsp.T(i));
        return y;
    }

    /// <summary>
    /// Decaying partials: struck metal, bells, glass. Each partial gets a twin a hair sharper, so
    /// the tone beats slowly the way real struck objects do.
    /// </summary>
    public static double[] Modal(double seconds, double f0, double[] ratios, double[] amps, double[] taus,
        double beat = 0.0025, double attack = 0.0005, double start = 0)
    {
        double[] y = Dsp.Buf(seconds);
        int s0 = Dsp.N(start);
        for (int k = 0; k < ratios.Length; k++)
        {
            double f = f0 * ratios[k];
            if (f > Dsp.SR * 0.45) continue;
            double w1 = 2 * Math.PI * f * Dsp.Dt, w2 = w1 * (1 + beat);
            for (int i = s0; i < y.Length; i++)
            {
                double t = Dsp.T(i - s0);
                double e = Dsp.AD(t, attack, taus[k]);
                if (e < 1e-5 && t > attack) break;
                y[i] += amps[k] * e * 0.5 * (Math.Sin(w1 * (i - s0)) + Math.Sin(w2 * (i - s0)));
            }
        }
        return y;
    }

    /// <summary>A glassy chime: a near-harmonic partial set with short-lived upper partials.</summary>
    public static double[] Bell(double seconds, double f0, double tau = 0.5, double bright = 1.0, double start = 0)
    {
        double[] ratios = { 1.0, 2.0, 2.76, 4.07, 5.43, 6.8 };
        double[] amps = { 1.0, 0.45 * bright, 0.3 * bright, 0.18 * bright, 0.1 * bright, 0.06 * bright };
        double[] taus = { tau, tau * 0.6, tau * 0.4, tau * 0.25, tau * 0.16, tau * 0.1 };
        return Modal(seconds, f0, ratios, amps, taus, 0.0015, 0.0015, start);
    }

    /// <summary>
    /// Random crackle: a Poisson stream of tiny resonant pops whose sizes are heavy-tailed (mostly
    /// ticks, now and then a snap). `rate` (pops per second) and `level` follow curves.
    /// </summary>
    public static double[] Crackle(Rng r, double seconds, Curve rate, Curve level, double lowHz = 1200, double highHz = 6500)
    {
        double[] y = Dsp.Buf(seconds);
        double t = 0;
        while (true)
        {
            double rt = Math.Max(0.5, rate.At(t));
            t += -Math.Log(1 - r.Next()) / rt;
            if (t >= seconds) break;
            double size = Math.Min(6, Math.Pow(1 - r.Next(), -0.7)) * level.At(t);
            if (size <= 1e-4) continue;
            double f = lowHz * Math.Pow(highHz / lowHz, r.Next());
            double tau = r.Range(0.0006, 0.003) * (1 + 0.15 * size);
            int s0 = Dsp.N(t), len = Dsp.N(tau * 7);
            Svf flt = default;
            for (int i = 0; i < len && s0 + i < y.Length; i++)
            {
                double e = Math.Exp(-i * Dsp.Dt / tau);
                flt.Process(r.Noise() * e, f, 2.0);
                y[s0 + i] += flt.Band * size;
            }
        }
        return y;
    }

    /// <summary>Sum of detuned band-limited saws: the raw material of brass and buzz.</summary>
    public static double SawStack(ref Osc a, ref Osc b, ref Osc c, double f, double detune)
        => (a.Saw(f) + b.Saw(f * (1 + detune)) + c.Saw(f * (1 - detune))) / 3.0;

    /// <summary>Low-passes in place with a gentle 12 dB per octave slope.</summary>
    public static double[] Lp(double[] x, double f, double q = 0.7071) { var b = Biquad.LowPass(f, q); b.Run(x); return x; }
    public static double[] Hp(double[] x, double f, double q = 0.7071) { var b = Biquad.HighPass(f, q); b.Run(x); return x; }
    public static double[] Eq(double[] x, double f, double q, double db) { var b = Biquad.Peak(f, q, db); b.Run(x); return x; }
    public static double[] Drive(double[] x, double drive) { for (int i = 0; i < x.Length; i++) x[i] = Dsp.Sat(x[i], drive); return x; }
}
