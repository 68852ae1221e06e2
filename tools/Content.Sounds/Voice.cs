namespace Kickabout.Content.Sounds;

/// <summary>
/// Articulation target of one speech sound: formant frequencies and bandwidths of the vocal tract,
/// and how strongly it is voiced, breathed (aspiration through the tract) and hissed (frication).
/// </summary>
internal sealed record Phone(
    string Symbol,
    double F1, double F2, double F3, double F4,
    double B1 = 80, double B2 = 100, double B3 = 150, double B4 = 250,
    double Av = 1, double Ah = 0, double Af = 0, double Ff = 4000, double Qf = 1,
    double Nasal = 0, bool Inherit = false);

/// <summary>Average adult formant values, nudged towards shouted speech (shouting lifts F1).</summary>
internal static class Phones
{
    private static readonly Phone[] All =
    {
        // Vowels.
        new("a", 780, 1220, 2500, 3500, 90, 110, 160, 250),
        new("o", 540, 860, 2450, 3400, 80, 90, 150, 250),
        new("u", 330, 800, 2250, 3300, 70, 90, 150, 250),
        new("U", 450, 1050, 2300, 3300, 80, 100, 150, 250),
        new("i", 290, 2250, 2950, 3600, 60, 100, 160, 250),
        new("I", 410, 1950, 2550, 3500, 70, 100, 150, 250),
        new("e", 520, 1850, 2500, 3500, 70, 100, 150, 250),
        new("E", 610, 1750, 2500, 3500, 80, 100, 150, 250),
        new("V", 660, 1200, 2450, 3400, 90, 100, 150, 250),
        new("O", 620, 920, 2500, 3400, 90, 100, 150, 250),
        new("@", 520, 1450, 2500, 3500, 80, 100, 150, 250),
        new("ae", 720, 1700, 2450, 3500, 90, 110, 160, 250),
        // Sonorants.
        new("l", 360, 1000, 2700, 3400, 80, 150, 200, 250, Av: 0.5),
        new("r", 420, 1250, 1600, 3200, 80, 120, 150, 250, Av: 0.55),
        new("w", 300, 700, 2200, 3300, 70, 90, 150, 250, Av: 0.55),
        new("y", 280, 2200, 3000, 3600, 60, 100, 160, 250, Av: 0.6),
        new("m", 280, 1100, 2300, 3300, 90, 200, 300, 300, Av: 0.45, Nasal: 1),
        new("n", 280, 1700, 2600, 3400, 90, 200, 300, 300, Av: 0.45, Nasal: 1),
        new("N", 280, 2000, 2400, 3400, 90, 200, 300, 300, Av: 0.5, Nasal: 1),
        // Fricatives.
        new("h", 0, 0, 0, 0, Av: 0, Ah: 0.55, Inherit: true),
        new("s", 400, 1800, 2600, 3500, Av: 0, Af: 1.0, Ff: 6300, Qf: 1.6),
        new("z", 250, 1700, 2600, 3500, Av: 0.3, Af: 0.55, Ff: 6000, Qf: 1.6),
        new("S", 350, 1900, 2500, 3500, Av: 0, Af: 1.0, Ff: 2900, Qf: 1.2),
        new("f", 330, 1100, 2400, 3400, Av: 0, Af: 0.3, Ff: 5000, Qf: 0.5),
        new("v", 250, 1100, 2400, 3400, Av: 0.45, Af: 0.2, Ff: 4200, Qf: 0.6),
        // Stop closures (silence or a murmured voice bar) carry the place's formant locus, so
        // the vowel transitions into and out of them say which consonant it was.
        new("b_", 250, 850, 2200, 3300, Av: 0.12, Nasal: 1),
        new("d_", 260, 1750, 2650, 3400, Av: 0.1, Nasal: 1),
        new("g_", 260, 2000, 2250, 3400, Av: 0.1, Nasal: 1),
        new("p_", 250, 850, 2200, 3300, Av: 0),
        new("t_", 260, 1750, 2650, 3400, Av: 0),
        new("k_", 260, 2000, 2250, 3400, Av: 0),
        // Releases.
        new("B", 300, 900, 2200, 3300, Av: 0.2, Af: 0.3, Ff: 1100, Qf: 0.6),
        new("D", 300, 1700, 2600, 3400, Av: 0.2, Af: 0.55, Ff: 3800, Qf: 1.0),
        new("G", 300, 1950, 2300, 3400, Av: 0.2, Af: 0.6, Ff: 2100, Qf: 1.6),
        new("P", 300, 900, 2200, 3300, Av: 0, Ah: 0.35, Af: 0.55, Ff: 1300, Qf: 0.5),
        new("T", 300, 1700, 2600, 3400, Av: 0, Ah: 0.3, Af: 1.0, Ff: 4600, Qf: 1.2),
        new("K", 300, 1950, 2300, 3400, Av: 0, Ah: 0.4, Af: 0.8, Ff: 2300, Qf: 1.6),
        new("_", 0, 0, 0, 0, Av: 0, Inherit: true),
    };

    public static Phone Get(string symbol)
    {
        foreach (Phone p in All) if (p.Symbol == symbol) return p;
        throw new ArgumentException($"unknown phone '{symbol}'");
    }

    public static readonly string[] Vowels = { "a", "o", "u", "U", "i", "I", "e", "E", "V", "O", "@", "ae" };
}

/// <summary>One spoken line: timed phones with an intonation and loudness contour, and the speaker's voice.</summary>
internal sealed class Utterance
{
    public readonly List<(Phone Phone, double Dur, double Gain)> Segs = new();
    public Curve Pitch = Curve.Lin(0, 120, 1, 120);
    public Curve Loud = Curve.Lin(0, 1, 1, 1);
    public double OpenQuotient = 0.55;      // lower is a pressed, brassy, shouting glottis
    public double VibratoRate = 5.5, VibratoDepth = 0.0;
    public double Jitter = 0.006, Shimmer = 0.05, Drift = 0.01;
    public double Breath = 0.04;
    public double FormantScale = 1.0;       // > 1 for a shorter (younger or smaller) vocal tract
    public double F1Lift = 1.0;             // shouting opens the jaw further
    public double Tilt = 9000;              // source low-pass: lower is a darker voice
    public double FormantGlide = 0.04, AmpGlide = 0.007;
    public double Lead = 0.0, Tail = 0.05;

    public Utterance Add(string symbol, double dur, double gain = 1)
    {
        Segs.Add((Phones.Get(symbol), dur, gain));
        return this;
    }

    /// <summary>Adds "symbol:duration" words, e.g. "S:0.12 e:0.2 I:0.06".</summary>
    public Utterance Say(string script)
    {
        foreach (string tok in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] p = tok.Split(':');
            double gain = p.Length > 2 ? double.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture) : 1;
            Add(p[0], double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), gain);
        }
        return this;
    }

    public double Length => Lead + Segs.Sum(s => s.Dur) + Tail;
}

/// <summary>
/// Cascade formant synthesiser in the Klatt tradition: a Rosenberg glottal pulse (plus breath)
/// through four moving formant resonators and a fixed fifth, with frication added in parallel.
/// </summary>
internal static class VoiceSynth
{
    private const int Block = 8;   // coefficients are refreshed every 8 samples

    private sealed class Track
    {
        private readonly List<double> t = new();
        private readonly List<double> v = new();
        private int i;

        public void Key(double time, double value)
        {
            if (t.Count > 0 && time <= t[^1]) time = t[^1] + 1e-6;
            t.Add(time); v.Add(value);
        }

        public double At(double time)
        {
            if (time <= t[0]) return v[0];
            if (time >= t[^1]) return v[^1];
            while (t[i + 1] < time) i++;
            double u = (time - t[i]) / (t[i + 1] - t[i]);
            u = u * u * (3 - 2 * u);
            return v[i] + (v[i + 1] - v[i]) * u;
        }
    }

    public static double[] Render(Utterance u, Rng rng)
    {
        // Parameter tracks: each segment holds its target through its middle; neighbours are
        // joined by smooth glides, formants slowly (coarticulation), amplitudes quickly.
        var f = new Track[4]; var b = new Track[4];
        for (int k = 0; k < 4; k++) { f[k] = new Track(); b[k] = new Track(); }
        Track av = new(), ah = new(), af = new(), ff = new(), qf = new(), nas = new();
        // Silence before and after, so the first and last phones do not sound through the lead-in and tail.
        var segs = new List<(Phone Phone, double Dur, double Gain)>();
        Phone hush = Phones.Get("_");
        if (u.Lead > 0) segs.Add((hush, u.Lead, 1));
        segs.AddRange(u.Segs);
        segs.Add((hush, Math.Max(u.Tail, 0.02), 1));
        double start = 0;
        for (int s = 0; s < segs.Count; s++)
        {
            var (ph, dur, gain) = segs[s];
            Phone fp = ph;
            if (ph.Inherit)
            {
                // Breath and pauses take the shape of the neighbouring vowel.
                fp = Phones.Get("@");
                bool found = false;
                for (int n = s + 1; n < segs.Count && !found; n++) if (!segs[n].Phone.Inherit) { fp = segs[n].Phone; found = true; }
                for (int n = s - 1; n >= 0 && !found; n--) if (!segs[n].Phone.Inherit) { fp = segs[n].Phone; found = true; }
            }
            double hf = Math.Min(u.FormantGlide, 0.45 * dur), ha = Math.Min(u.AmpGlide, 0.3 * dur);
            double[] fs = { fp.F1, fp.F2, fp.F3, fp.F4 };
            double[] bs = { fp.B1, fp.B2, fp.B3, fp.B4 };
            bool vowel = Array.IndexOf(Phones.Vowels, fp.Symbol) >= 0;
            for (int k = 0; k < 4; k++)
            {
                double fv = fs[k] * u.FormantScale * (k == 0 && vowel ? u.F1Lift : 1);
                f[k].Key(start + hf, fv); f[k].Key(start + dur - hf, fv);
                b[k].Key(start + hf, bs[k]); b[k].Key(start + dur - hf, bs[k]);
            }
            void Amp(Track tr, double value) { tr.Key(start + ha, value); tr.Key(start + dur - ha, value); }
            Amp(av, ph.Av * gain); Amp(ah, ph.Ah * gain); Amp(af, ph.Af * gain);
            Amp(ff, ph.Ff * Math.Sqrt(u.FormantScale)); Amp(qf, ph.Qf); Amp(nas, ph.Nasal);
            start += dur;
        }

        int n0 = Dsp.N(start);
        double[] y = new double[n0];
        var res = new Resonator[5];
        res[4].Set(3900 * u.FormantScale, 300);
        Biquad fr1 = default, fr2 = default;
        OnePole tilt = default, nasal = default, drift = default;
        double phase = 0, prevFlow = 0, cycleJit = 1, cycleAmp = 1;
        double vAv = 0, vAh = 0, vAf = 0, vNas = 0;
        double vib = 0;
        for (int i = 0; i < n0; i++)
        {
            double t = i * Dsp.Dt;
            if (i % Block == 0)
            {
                for (int k = 0; k < 4; k++) res[k].Set(f[k].At(t), b[k].At(t));
                vAv = av.At(t); vAh = ah.At(t); vAf = af.At(t); vNas = nas.At(t);
                double fq = ff.At(t), q = qf.At(t);
                fr1.SetBandPass(fq, q); fr2.SetBandPass(fq * 1.08, q);
            }
            double wander = drift.Lp(rng.Noise(), 3) * 8 * u.Drift;
            vib = Math.Sin(2 * Math.PI * u.VibratoRate * t) * u.VibratoDepth;
            double f0 = u.Pitch.At(t) * (1 + vib + wander) * cycleJit;
            phase += f0 * Dsp.Dt;
            if (phase >= 1)
            {
                phase -= 1;
                cycleJit = 1 + u.Jitter * rng.Gauss();
                cycleAmp = 1 + u.Shimmer * rng.Gauss();
            }
            double oq = u.OpenQuotient, tp = 0.6 * oq, tn = 0.4 * oq, flow;
            if (phase < tp) flow = 0.5 - 0.5 * Math.Cos(Math.PI * phase / tp);
            else if (phase < tp + tn) flow = Math.Cos(0.5 * Math.PI * (phase - tp) / tn);
            else flow = 0;
            // The flow's derivative, per unit of phase: the pulse shape (not the pitch) sets its level.
            double dflow = (flow - prevFlow) / Math.Max(1e-4, f0 * Dsp.Dt) * 0.05;
            prevFlow = flow;
            double noise = rng.Noise();
            double voiced = tilt.Lp(dflow, u.Tilt) * vAv * cycleAmp;
            double asp = noise * (vAh + u.Breath * vAv * (0.3 + flow)) * 0.35;
            double x = voiced + asp;
            for (int k = 0; k < 5; k++) x = res[k].Process(x);
            double lp = nasal.Lp(x, 420);
            x += (lp * 1.6 - x) * vNas;
            double hiss = fr2.Process(fr1.Process(noise)) * vAf * 0.55;
            y[i] = (x + hiss) * u.Loud.At(t);
        }
        return y;
    }
}
