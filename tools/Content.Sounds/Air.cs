/*
 * Synthesises whooshes, an electric zap, a slow-motion sweep, a turf slide and fire, each returned
 * as an array of samples. A method allocates a buffer in seconds, adds its layers at chosen start
 * times and gains, and passes the sum through Reverb.Apply as the last step. Curves are written as
 * time, value pairs. Oscillators and filters are locals that start from default, so the caller's
 * Rng is the only state that outlives a call; adding or reordering draws changes the random values
 * later layers receive.
 */
using static Kickabout.Content.Sounds.Layers;

namespace Kickabout.Content.Sounds;

/// <summary>Moving air, electricity and fire.</summary>
internal static class Air
{
    public static double[] JumpWhoosh(Rng r)
    {
        double[] y = Dsp.Buf(0.4);
        Dsp.Mix(y, Swept(r, 0.3, Curve.Exp(0, 450, 0.1, 1700, 0.3, 1100), Curve.Smooth(0, 0, 0.09, 1, 0.3, 0), 1.6), 0, 1.0);
        Dsp.Mix(y, Swept(r, 0.25, Curve.Exp(0, 200, 0.1, 500, 0.25, 300), Curve.Smooth(0, 0, 0.07, 1, 0.25, 0), 1.0, 0.8), 0, 0.5);
        return Reverb.Apply(y, 0.08, 0.7, 0.4, 0.6, 0.01);
    }

    public static double[] DashWhoosh(Rng r)
    {
        double[] y = Dsp.Buf(0.7);
        // Passing air: rising then falling like a Doppler shift, with a flutter of turbulence.
        double[] a = Swept(r, 0.55, Curve.Exp(0, 380, 0.17, 2900, 0.55, 700), Curve.Smooth(0, 0, 0.17, 1, 0.55, 0), 2.2);
        double[] b = Swept(r, 0.55, Curve.Exp(0, 160, 0.17, 700, 0.55, 220), Curve.Smooth(0, 0, 0.15, 1, 0.55, 0), 1.2, 0.9);
        // This layer peaks at 0.15 s but is mixed in 0.02 s late, so its crest lands at 0.17 s
        // together with that of the main band.
        double[] c = Swept(r, 0.45, Curve.Exp(0, 3000, 0.15, 7000, 0.45, 4000), Curve.Smooth(0, 0, 0.15, 1, 0.4, 0), 1.0, 0.2);
        // The flutter swings the gain between 0.75 and 1.25, 27 times a second.
        for (int i = 0; i < a.Length; i++) a[i] *= 1 + 0.25 * Math.Sin(2 * Math.PI * 27 * Dsp.T(i));
        Dsp.Mix(y, a, 0, 1.0);
        Dsp.Mix(y, b, 0, 0.7);
        Dsp.Mix(y, c, 0.02, 0.25);
        return Reverb.Apply(y, 0.12, 0.75, 0.4, 0.8, 0.01);
    }

    public static double[] DashZap(Rng r)
    {
        double[] y = Dsp.Buf(0.5);
        // A buzzing arc: a falling chirp, frequency-modulated by a mains-like hum, ring-modulated
        // so it sounds electric rather than musical.
        Osc car = default, mod = default, ring = default;
        Svf bp = default;
        for (int i = 0; i < Dsp.N(0.32); i++)
        {
            double t = Dsp.T(i);
            // The chirp starts at 1880 Hz and has dropped to about 805 Hz after 50 ms, settling
            // towards 180 Hz.
            double f = 180 + 1700 * Math.Exp(-t / 0.05);
            double fm = mod.Square(61) * 0.06;
            // The ratio 1.414 is no whole number, so the ring modulation puts sidebands at about
            // 0.41 and 2.41 times f, off the harmonic series.
            double s = car.Saw(f * (1 + fm)) * (0.75 + 0.25 * ring.Sine(f * 1.414));
            bp.Process(s, 1200 + 2500 * Math.Exp(-t / 0.06), 1.1);
            // This assigns rather than adds, so the loop has to run before the layers below are
            // mixed into y.
            y[i] = Dsp.Sat(bp.Band * 2 + s * 0.3, 2.5) * Dsp.AD(t, 0.001, 0.08);
        }
        Dsp.Mix(y, Crackle(r, 0.3, Curve.Lin(0, 900, 0.3, 80), Curve.Exp(0, 0.5, 0.3, 0.03), 2000, 9000), 0, 0.5);
        Dsp.Mix(y, Burst(r, 0.2, Shape.High, 4500, 0.7, 0.0005, 0.04), 0, 0.3);
        return Reverb.Apply(y, 0.15, 0.78, 0.3, 0.8, 0.01);
    }

    public static double[] SlowmoIn(Rng r)
    {
        double len = 1.25;
        double[] y = Dsp.Buf(len + 0.9);
        // Everything sinks: a noise band and a tone slide down together, and a sweeping comb
        // (a flanger opening up) smears them like time stretching.
        double[] band = Swept(r, len, Curve.Exp(0, 3200, 1.0, 110), Curve.Smooth(0, 0, 0.12, 1, 0.8, 0.7, len, 0), 3.0, 0.6);
        // The tone must be no longer than the noise band, because the mixing loop indexes both by
        // the tone's length; sharing len keeps them equal.
        double[] tone = Dsp.Buf(len);
        Osc o1 = default, o2 = default, o3 = default;
        Svf lp = default;
        Curve pitch = Curve.Exp(0, 640, 1.0, 55);
        Curve amp = Curve.Smooth(0, 0, 0.1, 0.8, 0.9, 0.9, len, 0);
        for (int i = 0; i < tone.Length; i++)
        {
            double t = Dsp.T(i), f = pitch.At(t);
            // The cutoff follows the pitch at four times its frequency, 2560 Hz at the start and
            // 220 Hz at 1 s, so the tone keeps a similar colour while it sinks.
            lp.Process(SawStack(ref o1, ref o2, ref o3, f, 0.012), f * 4, 0.9);
            tone[i] = lp.Low * amp.At(t);
        }
        double[] mix = new double[tone.Length];
        for (int i = 0; i < mix.Length; i++) mix[i] = band[i] + 0.5 * tone[i];
        // The comb writes to a second array because it must read the undelayed input; working in
        // place would feed its own output back.
        double[] fl = new double[mix.Length];
        for (int i = 0; i < mix.Length; i++)
        {
            // The delay grows from 0.8 ms to 8.8 ms, which moves the lowest notch from 625 Hz down
            // to about 57 Hz. It is rarely a whole number of samples, so the two neighbours are
            // interpolated; history before the start counts as zero.
            double d = (0.0008 + 0.008 * Dsp.T(i) / len) * Dsp.SR;
            int di = (int)d;
            double frac = d - di;
            double a = i - di >= 0 ? mix[i - di] : 0, b = i - di - 1 >= 0 ? mix[i - di - 1] : 0;
            fl[i] = mix[i] + 0.8 * (a + (b - a) * frac);
        }
        Dsp.Mix(y, fl, 0, 1.0);
        Dsp.Mix(y, Thump(0.9, 70, 38, 0.2, 0.3, 0.05), len - 0.55, 0.4);
        return Reverb.Apply(y, 0.45, 0.88, 0.35, 1.4, 0.02);
    }

    public static double[] TackleSlide(Rng r)
    {
        double len = 0.75;
        double[] y = Dsp.Buf(len);
        // Studs and a hip tearing through turf: grainy noise bursts, heavy at first, easing off.
        OnePole grain = default;
        Svf a = default, b = default, c = default;
        Curve env = Curve.Lin(0, 0, 0.025, 1, 0.25, 0.75, len, 0);
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.T(i);
            double n = r.Noise();
            // Slowly varying rectified noise serves as a random gain, capped at 3 so that a chance
            // peak cannot jump out. It drives the two upper bands only; the 240 Hz band stays
            // smooth underneath.
            double g = Math.Min(3, Math.Abs(grain.Lp(r.Noise(), 55)) * 9);
            a.Process(n, 1700 - 500 * t, 0.9);
            b.Process(n, 4300, 1.2);
            c.Process(n, 240, 0.8);
            y[i] = (a.Band * g + 0.35 * b.Band * g + 0.8 * c.Band) * env.At(t);
        }
        Dsp.Mix(y, Thump(0.2, 100, 60, 0.02, 0.05, 0.003), 0, 0.5);
        return Reverb.Apply(Lp(y, 7000), 0.08, 0.7, 0.4, 0.7, 0.01);
    }

    public static double[] FireIgnite(Rng r)
    {
        double[] y = Dsp.Buf(1.2);
        // Whoomph: gas catching, a low band of noise blooming up and settling into a flame.
        Dsp.Mix(y, Swept(r, 0.9, Curve.Exp(0, 140, 0.14, 1600, 0.9, 650), Curve.Lin(0, 0, 0.05, 1, 0.25, 0.55, 0.9, 0), 0.9, 0.7), 0, 1.1);
        Dsp.Mix(y, Swept(r, 0.8, Curve.Exp(0, 80, 0.2, 260, 0.8, 120), Curve.Smooth(0, 0, 0.08, 1, 0.8, 0), 0.9, 0.9, Shape.Low), 0, 1.0);
        Dsp.Mix(y, Thump(0.4, 90, 45, 0.05, 0.12, 0.02), 0, 0.7);
        Dsp.Mix(y, Crackle(r, 0.9, Curve.Lin(0, 10, 0.15, 70, 0.9, 25), Curve.Lin(0, 0.1, 0.2, 0.35, 0.9, 0.05)), 0.05, 0.6);
        // Drive receives the finished sum, so changing one layer's gain alters what it does to the
        // others too.
        return Reverb.Apply(Drive(y, 1.5), 0.2, 0.8, 0.35, 1.0, 0.012);
    }

    public static double[] FireLaunch(Rng r)
    {
        double len = 1.4;
        double[] y = Dsp.Buf(len + 0.6);
        // A rocket: a roaring exhaust whose brightness climbs as it accelerates, a screaming
        // resonance sliding up, and a Doppler fade as it leaves.
        Dsp.Mix(y, Swept(r, len, Curve.Exp(0, 350, 0.8, 3200, len, 1800), Curve.Lin(0, 0, 0.04, 1, 0.3, 0.9, len, 0), 0.6, 0.8, Shape.Low), 0, 1.3);
        // The same span as the roar but with a far higher resonance setting, 7 against 0.6, which
        // makes the gliding pitch audible.
        Dsp.Mix(y, Swept(r, len, Curve.Exp(0, 280, 0.7, 1400, len, 900), Curve.Smooth(0, 0, 0.2, 1, 0.7, 0.7, len, 0), 7, 0.3), 0, 0.25);
        Dsp.Mix(y, Thump(0.5, 110, 45, 0.03, 0.12), 0, 0.9);
        Dsp.Mix(y, Burst(r, 0.05, Shape.Band, 1500, 0.6, 0.0003, 0.008), 0, 0.5);
        Dsp.Mix(y, Crackle(r, len, Curve.Lin(0, 120, len, 30), Curve.Lin(0, 0.3, len, 0.02)), 0.02, 0.45);
        return Reverb.Apply(Drive(y, 1.6), 0.3, 0.85, 0.35, 1.3, 0.015);
    }

    /// <summary>
    /// Seconds of material rendered in one run: 0.8 + 4.0 + 0.9 = 5.7. FireLoop spreads its sound
    /// evenly over that span, with no fade at either end.
    /// </summary>
    public const double FireLoopPre = 0.8, FireLoopLength = 4.0, FireLoopCross = 0.9;

    public static double[] FireLoop(Rng r)
    {
        double len = FireLoopPre + FireLoopLength + FireLoopCross;
        int n = Dsp.N(len);
        double[] y = new double[n];
        // The roar: dark noise whose brightness and body breathe slowly, as a flame's gusts do.
        Pink pk = default;
        Brown br = default;
        Svf lp = default, bp = default;
        OnePole gust = default, gust2 = default, hiss = default;
        for (int i = 0; i < n; i++)
        {
            double g1 = gust.Lp(r.Noise(), 1.2) * 14, g2 = gust2.Lp(r.Noise(), 5) * 6;
            // The exponential keeps the cutoff positive whatever the gusts do: with g2 at 0, g1 =
            // 1 gives about 857 Hz and g1 = -1 about 315 Hz. The same gusts scale the body below,
            // so brightness and loudness move together.
            double cut = 520 * Math.Exp(0.5 * g1 + 0.25 * g2);
            lp.Process(pk.Next(r) * 2 + br.Next(r) * 3, cut, 0.8);
            bp.Process(r.Noise(), 180 * Math.Exp(0.3 * g1), 1.5);
            double body = lp.Low * (1 + 0.35 * g1 + 0.2 * g2) + bp.Band * 0.6;
            double h = hiss.Hp(r.Noise(), 3500) * 0.05 * (1 + g2);
            y[i] = body + h;
        }
        // Brings the roar to an RMS of 1 before anything else is added, so the crackle and knock
        // gains are relative to it.
        Dsp.Scale(y, 1.0 / Dsp.Rms(y));
        double[] cr = Crackle(r, len, Curve.Lin(0, 28, len, 28), Curve.Lin(0, 0.9, len, 0.9), 900, 7000);
        Dsp.Mix(y, cr, 0, 2.2);
        // Now and then a pocket of sap pops with a low knock.
        for (double t = r.Range(0.1, 0.5); t < len - 0.2; t += r.Range(0.25, 0.9))
            Dsp.Mix(y, Thump(0.08, 260, 150, 0.01, 0.015), t, r.Range(0.2, 0.6));
        return Reverb.Apply(y, 0.15, 0.75, 0.4, 0.8, 0.01);
    }
}
