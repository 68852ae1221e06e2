using static Kickabout.Content.Sounds.Layers;

namespace Kickabout.Content.Sounds;

/// <summary>
/// Shouted words, spoken by the formant synthesiser. Each line is written as phones with
/// durations (see Phones), an intonation contour and a loudness contour; the stressed syllable
/// gets the pitch peak, which is most of what makes a synthetic shout intelligible.
/// </summary>
internal static class VoiceLines
{
    /// <summary>Shared polish: a little grit for the shout, presence, and the space it is heard in.</summary>
    /// <summary>
    /// Shared polish: a little grit for the shout, presence, and the space it is heard in. A line
    /// that must fit a fixed gameplay moment is cut to `maxSeconds` with its reverb faded out.
    /// </summary>
    private static double[] Finish(double[] v, double drive, double wet, double size, double feedback = 0.84, double maxSeconds = 0)
    {
        Hp(v, 85);
        // Only the peaks are rounded off: hard clipping would flatten the formants the words live in.
        Dsp.Scale(v, 1.0 / Math.Max(1e-9, Dsp.Peak(v)));
        double norm = Math.Tanh(drive);
        for (int i = 0; i < v.Length; i++) v[i] = Math.Tanh(v[i] * drive) / norm;
        Eq(v, 2600, 1.0, 3);
        Eq(v, 300, 0.8, -2);
        double[] y = Reverb.Apply(v, wet, feedback, 0.35, size, 0.02, 180, 6000);
        if (maxSeconds <= 0 || y.Length <= Dsp.N(maxSeconds)) return y;
        y = y[..Dsp.N(maxSeconds)];
        int fade = Dsp.N(0.3);
        for (int i = 0; i < fade; i++) y[y.Length - 1 - i] *= Dsp.Smooth(i / (double)fade);
        return y;
    }

    private static double[] Render(Utterance u, Rng r, double tail)
    {
        u.Tail = tail;
        return VoiceSynth.Render(u, r);
    }

    // ---- The announcer ----

    public static double[] Goal(Rng r)
    {
        var u = new Utterance
        {
            Lead = 0.01, OpenQuotient = 0.34, F1Lift = 1.1, VibratoRate = 5.6, VibratoDepth = 0.018, Jitter = 0.008,
            Breath = 0.06, Tilt = 7000,
        };
        u.Say("g_:0.03 G:0.025 o:1.25 U:0.12 l:0.32");
        u.Pitch = Curve.Smooth(0, 210, 0.1, 255, 0.35, 290, 1.1, 300, 1.3, 285, 1.6, 220);
        u.Loud = Curve.Smooth(0, 1, 0.9, 1, 1.45, 0.85, 1.72, 0);
        double[] v = Render(u, r, 0.9);
        // Through the stadium's PA: a band-limited horn, and its echo off the far stand.
        Hp(v, 220);
        Lp(v, 5200);
        double[] y = new double[v.Length];
        int echo = Dsp.N(0.13);
        for (int i = 0; i < v.Length; i++) y[i] = v[i] + (i >= echo ? 0.3 * v[i - echo] : 0);
        return Finish(y, 1.8, 0.3, 1.6, 0.86);
    }

    // ---- Selwyn, the guest star, calling up his purple beam ----

    /// <summary>Selwyn's incantation voice: a deep, pressed shout doubled an octave down for menace.</summary>
    private static double[] Incantation(Rng r, Func<double, Utterance> line, double drive)
    {
        double[] main = Render(line(1.0), r.Fork(), 1.0);
        Utterance lowLine = line(0.5);
        lowLine.FormantScale *= 0.9;
        double[] low = Render(lowLine, r.Fork(), 1.0);
        double[] high = Render(line(1.498), r.Fork(), 1.0);
        double[] y = new double[Math.Max(main.Length, low.Length)];
        Dsp.Mix(y, Dsp.Unit(main), 0, 1.0);
        Dsp.Mix(y, Dsp.Unit(low), 0, 0.45);
        Dsp.Mix(y, Dsp.Unit(high), 0, 0.12);   // a faint fifth above: the "magic" shimmer
        return Finish(y, drive, 0.38, 1.5, 0.87);
    }

    private static Utterance Selwyn(double pitch) => new()
    {
        Lead = 0.01, OpenQuotient = 0.38, F1Lift = 1.08, FormantScale = 0.94, VibratoRate = 5.0, VibratoDepth = 0.012,
        Jitter = 0.01, Shimmer = 0.06, Breath = 0.08, Tilt = 6000,
    };

    public static double[] Azu(Rng r) => Incantation(r, k =>
    {
        var u = Selwyn(k);
        u.Say("a:0.24 z:0.11 u:0.56");
        u.Pitch = Curve.Smooth(0, 135 * k, 0.2, 150 * k, 0.32, 165 * k, 0.45, 195 * k, 0.75, 170 * k, 0.92, 135 * k);
        u.Loud = Curve.Smooth(0, 0.85, 0.22, 0.8, 0.36, 1, 0.7, 0.9, 0.92, 0);
        return u;
    }, 1.3);

    public static double[] Rubo(Rng r) => Incantation(r, k =>
    {
        var u = Selwyn(k);
        u.Say("r:0.08 u:0.25 b_:0.06 B:0.015 o:0.56");
        u.Pitch = Curve.Smooth(0, 170 * k, 0.15, 205 * k, 0.33, 190 * k, 0.45, 160 * k, 0.7, 150 * k, 0.97, 115 * k);
        u.Loud = Curve.Smooth(0, 0.7, 0.1, 1, 0.33, 0.95, 0.45, 0.85, 0.75, 0.8, 0.97, 0);
        return u;
    }, 1.4);

    public static double[] Violo(Rng r) => Incantation(r, k =>
    {
        var u = Selwyn(k);
        u.Say("v:0.08 i:0.15 o:0.34 l:0.08 o:0.55");
        u.Pitch = Curve.Smooth(0, 150 * k, 0.18, 165 * k, 0.3, 215 * k, 0.5, 220 * k, 0.66, 175 * k, 0.95, 135 * k, 1.2, 110 * k);
        u.Loud = Curve.Smooth(0, 0.7, 0.2, 0.85, 0.3, 1, 0.6, 1, 0.7, 0.85, 1.0, 0.75, 1.2, 0);
        return u;
    }, 1.5);

    public static double[] Laugh(Rng r)
    {
        // "Mwa-ha-ha-ha-ha", falling away: short, as the result screen waits for it.
        var u = new Utterance
        {
            Lead = 0.01, OpenQuotient = 0.42, FormantScale = 0.94, Breath = 0.14, Jitter = 0.012, Shimmer = 0.08,
            VibratoDepth = 0.0, AmpGlide = 0.012, FormantGlide = 0.03, Tilt = 6500,
        };
        u.Say("m:0.07 w:0.05 a:0.26");
        var pitch = new List<double> { 0, 150, 0.12, 195, 0.3, 180 };
        var loud = new List<double> { 0, 0.8, 0.12, 1, 0.33, 0.9 };
        double t = 0.38;
        double[] notes = { 200, 185, 170, 152, 135 };
        for (int k = 0; k < notes.Length; k++)
        {
            double h = 0.065, a = k == notes.Length - 1 ? 0.2 : 0.115;
            u.Add("h", h, 0.7).Add("a", a);
            loud.Add(t + h * 0.4); loud.Add(0.35);
            pitch.Add(t + h); pitch.Add(notes[k] * 1.06);
            pitch.Add(t + h + a); pitch.Add(notes[k] * 0.9);
            loud.Add(t + h); loud.Add(1 - 0.12 * k);
            loud.Add(t + h + a * 0.8); loud.Add((1 - 0.12 * k) * 0.7);
            t += h + a;
        }
        loud.Add(t); loud.Add(0);
        u.Pitch = Curve.From(pitch, true);
        u.Loud = Curve.From(loud, true);
        double[] main = Render(u, r.Fork(), 0.6);
        return Finish(main, 1.2, 0.32, 1.4, 0.82, 1.55);
    }

    // ---- Duel defenders' special shouts ----

    public static double[] ShadeSplit(Rng r)
    {
        // "SHADE SPLIT!" and the voice splits with him: two shadow voices a little behind, an
        // octave below and a fifth above, so the three still fuse into one eerie chord.
        Utterance Line(double k)
        {
            var u = new Utterance
            {
                Lead = 0.01, OpenQuotient = 0.38, F1Lift = 1.1, FormantScale = 1.0, VibratoDepth = 0.01, Jitter = 0.01,
                Breath = 0.08, Tilt = 7000,
            };
            u.Say("S:0.12 e:0.2 I:0.07 d_:0.04 D:0.02 _:0.04 s:0.11 p_:0.05 P:0.025 l:0.05 I:0.22 t_:0.05 T:0.04:0.6");
            u.Pitch = Curve.Smooth(0, 170 * k, 0.2, 205 * k, 0.33, 190 * k, 0.65, 215 * k, 0.8, 235 * k, 0.98, 200 * k);
            u.Loud = Curve.Smooth(0, 0.8, 0.3, 0.9, 0.55, 1, 0.95, 1, 1.05, 0.8);
            return u;
        }
        double[] main = Render(Line(1), r.Fork(), 0.6);
        double[] lowShade = Render(Line(0.5), r.Fork(), 0.6);
        double[] highShade = Render(Line(1.5), r.Fork(), 0.6);
        double[] y = new double[main.Length + Dsp.N(0.1)];
        Dsp.Mix(y, Dsp.Unit(main), 0, 1.0);
        Dsp.Mix(y, Dsp.Unit(lowShade), 0.04, 0.4);
        Dsp.Mix(y, Dsp.Unit(highShade), 0.07, 0.22);
        return Finish(y, 1.4, 0.2, 1.2, 0.78, 1.68);
    }

    public static double[] BoingBoing(Rng r)
    {
        // "BOING BOING!": the pitch springs up on each "oi" and wobbles like a spring settling.
        var u = new Utterance
        {
            Lead = 0.01, OpenQuotient = 0.4, F1Lift = 1.05, FormantScale = 1.08, Jitter = 0.008, Breath = 0.06, Tilt = 8000,
            FormantGlide = 0.05,
        };
        u.Say("b_:0.05 B:0.015 O:0.13 I:0.12 N:0.2 _:0.08 b_:0.05 B:0.015 O:0.13 I:0.12 N:0.32");
        double[] b1 = { 0.065, 0.585 };
        var pitch = new List<double> { 0, 190 };
        var loud = new List<double> { 0, 1 };
        for (int k = 0; k < 2; k++)
        {
            double s = b1[k], up = k == 0 ? 1.0 : 1.18;
            // Fold a damped 11 Hz spring into the contour as keyframes.
            for (int j = 0; j <= 18; j++)
            {
                double t = j * 0.025;
                double spring = 1 + 0.55 * Math.Exp(-t / 0.12) * Math.Cos(2 * Math.PI * 11 * t) - 0.55 * Math.Exp(-t / 0.02);
                pitch.Add(s + t); pitch.Add(230 * up * spring);
            }
            loud.Add(s); loud.Add(1);
            loud.Add(s + 0.38); loud.Add(0.75);
        }
        pitch.Add(1.5); pitch.Add(200);
        loud.Add(1.12); loud.Add(0.7);
        loud.Add(1.3); loud.Add(0);
        u.Pitch = Curve.From(pitch, true);
        u.Loud = Curve.From(loud, true);
        double[] v = Render(u, r.Fork(), 0.45);
        return Finish(v, 1.3, 0.25, 1.1, 0.8, 1.62);
    }

    // ---- The keeper ----

    public static double[] KeeperHuh(Rng r)
    {
        // A dejected "huh": breathy, falling, let out rather than said.
        var u = new Utterance
        {
            Lead = 0.01, OpenQuotient = 0.62, Breath = 0.25, Jitter = 0.012, Shimmer = 0.08, Tilt = 4000, AmpGlide = 0.02,
        };
        u.Say("h:0.1 V:0.24 h:0.14");
        u.Pitch = Curve.Smooth(0, 150, 0.12, 142, 0.32, 100, 0.5, 90);
        u.Loud = Curve.Smooth(0, 0.6, 0.12, 1, 0.3, 0.65, 0.5, 0);
        double[] v = Render(u, r, 0.2);
        return Finish(v, 0.8, 0.12, 0.8, 0.75);
    }
}
