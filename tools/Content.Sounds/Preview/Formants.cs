/*
 * Measures where the resonances of rendered speech sounds lie and prints them beside the phone
 * table's F1 to F3. Report renders each phone alone and hands the middle of it to Peaks, which
 * fits an all-pole model to a short window and picks the maxima of its envelope. Peaks keeps no
 * state and assumes 44.1 kHz samples; the preview's track and say modes call it too.
 */
using Kickabout.Content.Sounds;

// Debug check of the formant synthesiser: LPC envelope peaks of rendered vowels should sit near
// the targets in the phone table.
static class Formants
{
    public static void Report()
    {
        foreach (string v in Phones.Vowels.Concat(new[] { "l", "r", "N", "m" }))
        {
            var u = new Utterance { Lead = 0, Tail = 0 };
            u.Add(v, 0.5);
            u.Pitch = Curve.Lin(0, 120, 1, 120);
            double[] x = VoiceSynth.Render(u, new Rng(1));
            var p = Phones.Get(v);
            Console.WriteLine($"{v,-3} target {p.F1,5:F0} {p.F2,5:F0} {p.F3,5:F0}   measured {string.Join(" ", Peaks(x, x.Length / 2).Select(f => f.ToString("F0").PadLeft(5)))}");
        }
    }

    public static double[] Peaks(double[] x, int centre)
    {
        // Decimate to 11025 Hz with a crude low-pass (4-tap box twice), then LPC order 12.
        int n = 512;
        double[] d = new double[n];
        for (int i = 0; i < n; i++)
        {
            int j = centre - 2 * n + 4 * i;
            double s = 0;
            // The triangular weights 7 - |k| add up to 49, hence the division below. Positions
            // outside x count as silence.
            for (int k = -6; k <= 6; k++) { int m = j + k; if (m >= 0 && m < x.Length) s += x[m] * (7 - Math.Abs(k)); }
            d[i] = s / 49;
        }
        // Runs backwards so that d[i - 1] is still unfiltered; running forwards would make the
        // filter recursive.
        for (int i = n - 1; i > 0; i--) d[i] -= 0.9 * d[i - 1];   // pre-emphasis
        for (int i = 0; i < n; i++) d[i] *= 0.54 - 0.46 * Math.Cos(2 * Math.PI * i / (n - 1));
        int order = 12;
        double[] r = new double[order + 1];
        for (int l = 0; l <= order; l++) for (int i = l; i < n; i++) r[l] += d[i] * d[i - l];
        double[] a = new double[order + 1]; a[0] = 1;
        double e = r[0];
        // Levinson-Durbin: each pass adds one coefficient and shrinks the error e. The clone keeps
        // the old a[i - j] readable during the update.
        for (int i = 1; i <= order; i++)
        {
            double acc = r[i];
            for (int j = 1; j < i; j++) acc += a[j] * r[i - j];
            double k = -acc / e;
            double[] na = (double[])a.Clone();
            for (int j = 1; j < i; j++) na[j] = a[j] + k * a[i - j];
            na[i] = k;
            a = na;
            e *= 1 - k * k;
        }
        var env = new List<(double f, double m)>();
        for (double f = 150; f < 5000; f += 10)
        {
            double w = 2 * Math.PI * f / 11025, re = 0, im = 0;
            for (int j = 0; j <= order; j++) { re += a[j] * Math.Cos(w * j); im -= a[j] * Math.Sin(w * j); }
            env.Add((f, 1 / Math.Sqrt(re * re + im * im)));
        }
        var peaks = new List<double>();
        // Frequencies ascend, so Take(4) keeps the lowest peaks. Silence turns the envelope into
        // NaN and yields none.
        for (int i = 1; i < env.Count - 1; i++) if (env[i].m > env[i - 1].m && env[i].m > env[i + 1].m) peaks.Add(env[i].f);
        return peaks.Take(4).ToArray();
    }
}
