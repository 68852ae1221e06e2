/*
 * Builds crowd sounds from many separate voices, claps, whistles and filtered noise: two steady
 * beds and three one-shot reactions. People draws the singers, Chorus turns each into an Utterance
 * through a callback, renders them in parallel and sums them, and the public methods add the other
 * layers before the room sound, mostly through Stadium. A callback runs on several threads at
 * once, so it may draw only from its Person's own Rng; using the shared r there would make the
 * result depend on scheduling. Outside the callbacks the order of draws from r decides what each
 * later layer receives.
 */
using static Kickabout.Content.Sounds.Layers;

namespace Kickabout.Content.Sounds;

/// <summary>
/// The stadium: many individually synthesised voices (each with its own pitch, vocal tract and
/// timing), hands clapping, and the room they are heard in.
/// </summary>
internal static class Crowd
{
    /// <summary>One member of the crowd: men and women, each with a slightly different tract.</summary>
    private readonly record struct Person(double F0, double Scale, double Gain, Rng Rng);

    /// <summary>
    /// Fork gives each person a private stream, which lets Chorus run them in any order. A woman's
    /// tract scale falls between about 1.10 and 1.23, a man's between 0.95 and 1.06.
    /// </summary>
    private static Person[] People(Rng r, int count, double womenShare = 0.4)
    {
        var people = new Person[count];
        for (int k = 0; k < count; k++)
        {
            bool woman = r.Next() < womenShare;
            double f0 = woman ? r.Range(175, 260) : r.Range(95, 150);
            double scale = (woman ? 1.16 : 1.0) * r.Range(0.95, 1.06);
            people[k] = new Person(f0, scale, r.Range(0.5, 1.0), r.Fork());
        }
        return people;
    }

    /// <summary>Renders each person's line in parallel (each from their own stream) and mixes them in order.</summary>
    private static double[] Chorus(Person[] people, double seconds, Func<Person, Utterance> line)
    {
        // Each task writes only its own slot, so no lock is needed. The sum is made afterwards in
        // index order, because floating-point addition gives slightly different results in another
        // order.
        var parts = new double[people.Length][];
        Parallel.For(0, people.Length, k =>
        {
            Person p = people[k];
            parts[k] = VoiceSynth.Render(line(p), p.Rng);
        });
        double[] y = Dsp.Buf(seconds);
        for (int k = 0; k < parts.Length; k++)
        {
            // Dsp.Unit acts on the part in place, and before the gain, so that the person's 0.5 to
            // 1.0 gain is applied to a part already levelled.
            Dsp.Unit(parts[k]);
            Dsp.Mix(y, parts[k], 0, people[k].Gain);
        }
        return y;
    }

    /// <summary>Distance and stadium: voices lose their top end over the stands and ring in the bowl.</summary>
    private static double[] Stadium(double[] y, double wet, double highCut = 3800)
    {
        // The filters' return values are dropped: they change y itself, so the caller's buffer is
        // altered. They run ahead of the reverb so that the room rings only with the filtered
        // sound.
        Hp(y, 140);
        Lp(y, highCut, 0.6);
        return Reverb.Apply(y, wet, 0.88, 0.35, 1.6, 0.03, 200, 4000);
    }

    /// <summary>Idle chatter: phrases of random syllables with falling intonation and pauses.</summary>
    private static Utterance Chatter(Person p, double seconds)
    {
        // VoiceSynth.Render goes on with this same stream once the script is built, so an extra
        // draw here also changes how the voice is rendered.
        Rng r = p.Rng;
        var u = new Utterance
        {
            FormantScale = p.Scale, OpenQuotient = r.Range(0.5, 0.65), Jitter = 0.01, Breath = 0.08,
            FormantGlide = 0.03, Tail = 0,
        };
        // Both lists hold flat time, value pairs in rising time order, and t must advance with
        // each phone added or the curves drift away from the script.
        var pitch = new List<double>();
        var loud = new List<double>();
        double t = 0;
        string[] cons = { "m", "n", "l", "s", "h", "d_", "b_", "t_", "k_", "r", "w" };
        // Parallel to cons: the entry at the same index is the release that follows the consonant,
        // so d_ at index 5 is followed by D. Add or remove entries in both arrays together.
        string[] rel = { "", "", "", "", "", "D", "B", "T", "K", "", "" };
        double pause = r.Range(0, 1.2);
        u.Add("_", pause); t += pause;
        pitch.Add(0); pitch.Add(p.F0);
        loud.Add(0); loud.Add(0.8);
        while (t < seconds)
        {
            // Int serves as an array index below, so it runs from 0 to 6 here and a phrase has 2
            // to 8 syllables. The time test can cut the last phrase short, yet its final syllable
            // and gap may still pass the requested end.
            int syll = 2 + r.Int(7);
            double top = p.F0 * r.Range(1.05, 1.35), level = r.Range(0.5, 1.0);
            for (int s = 0; s < syll && t < seconds; s++)
            {
                if (r.Next() < 0.6)
                {
                    int c = r.Int(cons.Length);
                    double cd = r.Range(0.04, 0.08);
                    u.Add(cons[c], cd); t += cd;
                    if (rel[c] != "") { u.Add(rel[c], 0.015); t += 0.015; }
                }
                double vd = r.Range(0.08, 0.22);
                u.Add(Phones.Vowels[r.Int(Phones.Vowels.Length)], vd);
                // Intonation falls by up to a quarter across the phrase: in one of four syllables
                // the last sits at 1 - 0.25 * 3 / 4 = 0.81 of the top. The product is a double
                // before the division, so nothing is truncated.
                double f = top * (1 - 0.25 * s / syll) * r.Range(0.93, 1.07);
                // Keys sit at the middle of the vowel, hence before t moves on, and the pitch
                // glides from one vowel to the next through the consonants.
                pitch.Add(t + vd / 2); pitch.Add(f);
                loud.Add(t + vd / 2); loud.Add(level * r.Range(0.75, 1.0));
                t += vd;
            }
            double gap = r.Range(0.15, 0.9);
            u.Add("_", gap); t += gap;
        }
        // A closing key one second past the script returns both curves to their resting values
        // beyond the last phone.
        pitch.Add(t + 1); pitch.Add(p.F0);
        loud.Add(t + 1); loud.Add(0.8);
        u.Pitch = Curve.From(pitch, true);
        u.Loud = Curve.From(loud, true);
        return u;
    }

    /// <summary>A fan's two-finger whistle: a pure, gliding tone.</summary>
    private static double[] FanWhistle(Rng r, double dur)
    {
        double[] y = Dsp.Buf(dur);
        Osc o = default;
        double f0 = r.Range(1900, 2900), up = r.Range(1.05, 1.25);
        for (int i = 0; i < y.Length; i++)
        {
            // The glide is shaped on u, the share of the whistle elapsed, so it stretches with the
            // duration, while the 0.05 s attack stays fixed in seconds.
            double t = Dsp.T(i), u = t / dur;
            double f = f0 * (1 + (up - 1) * Dsp.Hump(u, 0, 0.3, 1.2)) * (1 + 0.01 * Math.Sin(2 * Math.PI * 7 * t));
            y[i] = o.Sine(f) * Dsp.Hump(t, 0, 0.05, dur);
        }
        return y;
    }

    /// <summary>
    /// Applause: every clapper claps at their own steady rate with a little drift; each clap is a
    /// short, resonant noise burst coloured by that person's hands.
    /// </summary>
    private static double[] Clapping(Rng r, double seconds, int clappers, Curve density)
    {
        double[] y = Dsp.Buf(seconds);
        for (int k = 0; k < clappers; k++)
        {
            // A stream per clapper keeps one person's claps from shifting the random values of the
            // next.
            Rng cr = r.Fork();
            double rate = cr.Range(3.2, 6.2), f = cr.Range(700, 2600), q = cr.Range(0.8, 2.2);
            double tau = cr.Range(0.004, 0.012), gain = cr.Range(0.3, 1.0);
            double start = cr.Range(0, 1 / rate), share = cr.Next();
            for (double t = start; t < seconds; t += (1 / rate) * cr.Range(0.9, 1.1))
            {
                // A clapper joins in when the density curve passes their place in the crowd.
                double d = density.At(t);
                // Skipping still runs the loop's step, so a silent clapper keeps their beat. At a
                // constant density of 0.15, only those with a share up to 0.15 are heard, around 4
                // or 5 of 30.
                if (share > d) continue;
                // The burst stops after six decay times, 24 to 72 ms, well inside the shortest gap
                // between one person's claps of about 145 ms.
                int s0 = Dsp.N(t), len = Dsp.N(tau * 6);
                Svf flt = default;
                // A clapper fades in over the first sixth of density beyond their share: a share
                // of 0.9 at density 1 gives 0.6.
                double g = gain * cr.Range(0.7, 1.0) * Math.Min(1, (d - share) * 6);
                double fc = f * cr.Range(0.93, 1.07);
                for (int i = 0; i < len && s0 + i < y.Length; i++)
                {
                    double e = Dsp.AD(i * Dsp.Dt, 0.0006, tau);
                    flt.Process(cr.Noise(), fc, q);
                    y[s0 + i] += (flt.Band + 0.3 * flt.High) * e * g;
                }
            }
        }
        return y;
    }

    /// <summary>
    /// Seconds of material rendered in one run: 1.5 + 10 + 2 = 13.5. The layers keep a steady
    /// average level across it, with constant curves where a fade would otherwise go.
    /// </summary>
    public const double BedPre = 1.5, BedLength = 10.0, BedCross = 2.0;

    public static double[] AmbienceLoop(Rng r)
    {
        double len = BedPre + BedLength + BedCross;
        double[] y = Dsp.Buf(len);
        Person[] people = People(r, 40);
        Dsp.Mix(y, Dsp.Unit(Chorus(people, len, p => Chatter(p, len))), 0, 1.0);
        // The mass of distant people: a soft, low murmur of pink noise.
        double[] murmur = Swept(r, len, Curve.Lin(0, 380), Curve.Lin(0, 1), 0.6, 1.0, Shape.Low);
        OnePole breathe = default;
        // Noise filtered at 0.4 Hz makes the murmur swell and sink over seconds, so it does not
        // sit as a flat hiss.
        for (int i = 0; i < murmur.Length; i++) murmur[i] *= 1 + 2.5 * breathe.Lp(r.Noise(), 0.4);
        Dsp.Mix(y, Dsp.Unit(murmur), 0, 0.45);
        Dsp.Mix(y, Dsp.Unit(Clapping(r.Fork(), len, 30, Curve.Lin(0, 0.15))), 0, 0.12);
        // The last whistle starts before 12.5 s and lasts at most 0.7 s, so it ends inside the
        // buffer.
        for (double t = r.Range(1, 3); t < len - 1; t += r.Range(2.5, 5))
            Dsp.Mix(y, FanWhistle(r, r.Range(0.35, 0.7)), t, 0.05);
        return Stadium(y, 0.55);
    }

    public const double ApplausePre = 1.0, ApplauseLength = 6.0, ApplauseCross = 1.5;

    public static double[] ApplauseLoop(Rng r)
    {
        double len = ApplausePre + ApplauseLength + ApplauseCross;
        double[] y = Dsp.Buf(len);
        Dsp.Mix(y, Dsp.Unit(Clapping(r.Fork(), len, 160, Curve.Lin(0, 1))), 0, 1.0);
        // A few cheers rising out of it.
        Person[] people = People(r, 10, 0.5);
        Dsp.Mix(y, Dsp.Unit(Chorus(people, len, p => Chatter(p, len))), 0, 0.25);
        // Claps need more top than voices, so this skips Stadium and cuts at 6500 Hz instead of
        // 3800.
        Hp(y, 200);
        return Reverb.Apply(Lp(y, 6500), 0.45, 0.86, 0.35, 1.5, 0.025, 300, 5000);
    }

    public static double[] GoalRoar(Rng r)
    {
        double len = 5.5;
        double[] y = Dsp.Buf(len);
        Person[] people = People(r, 64, 0.35);
        // Phones with lengths in seconds. The length of the last one is ignored, since it is held
        // for whatever remains of the shout.
        string[] shouts = { "a:1", "a:1", "ae:1", "E:1", "y:0.06 E:0.3 a:1", "O:1", "h:0.05 e:0.2 I:1" };
        double[] roar = Chorus(people, len, p =>
        {
            Rng pr = p.Rng;
            // Squaring crowds the starts towards the beginning: a draw of 0.5 gives 0.12 s, and
            // the latest is 0.38 s.
            double onset = 0.03 + 0.35 * Math.Pow(pr.Next(), 2);
            double hold = pr.Range(2.0, 3.6);
            double f = p.F0 * pr.Range(1.6, 2.1);   // shouting lifts the voice a long way
            var u = new Utterance
            {
                Lead = onset, FormantScale = p.Scale, OpenQuotient = pr.Range(0.32, 0.42), F1Lift = 1.15,
                Jitter = 0.012, Shimmer = 0.08, Breath = 0.12, VibratoDepth = pr.Range(0.005, 0.02), VibratoRate = pr.Range(4.5, 6.5),
            };
            string[] parts = shouts[pr.Int(shouts.Length)].Split(' ');
            double fixedLen = 0;
            foreach (string part in parts.Take(parts.Length - 1))
            {
                string[] sd = part.Split(':');
                double d = double.Parse(sd[1], System.Globalization.CultureInfo.InvariantCulture);
                u.Add(sd[0], d); fixedLen += d;
            }
            // With y:0.06 E:0.3 and a hold of 2.5 s, the final vowel lasts 2.14 s. The opening
            // phones must stay shorter than the minimum hold of 2.0 s, or this turns negative.
            u.Add(parts[^1].Split(':')[0], hold - fixedLen);
            // Curve times count from the start of the buffer, not of the voice, so each key after
            // the first adds the onset.
            u.Pitch = Curve.Smooth(0, f * 0.8, onset + 0.25, f * 1.08, onset + hold * 0.7, f, onset + hold, f * 0.85);
            u.Loud = Curve.Smooth(0, 0, onset, 0.3, onset + 0.15, 1, onset + hold * 0.6, 0.8, onset + hold, 0);
            return u;
        });
        Dsp.Mix(y, Dsp.Unit(roar), 0, 1.0);
        // Applause trails the shout: density reaches 0.2 at 0.4 s and the whole crowd only at 1.2
        // s.
        Dsp.Mix(y, Dsp.Unit(Clapping(r.Fork(), len, 140, Curve.Lin(0, 0, 0.4, 0.2, 1.2, 1, 3.5, 0.8, 5.0, 0.2))), 0, 0.35);
        double[] rumble = Swept(r, len, Curve.Lin(0, 300), Curve.Smooth(0, 0, 0.3, 1, 3.2, 0.7, 5.0, 0), 0.6, 1.0, Shape.Low);
        Dsp.Mix(y, Dsp.Unit(rumble), 0, 0.45);
        for (int k = 0; k < 4; k++) Dsp.Mix(y, FanWhistle(r, r.Range(0.5, 1.0)), r.Range(0.5, 3.0), 0.06);
        return Stadium(y, 0.6, 4500);
    }

    /// <summary>A crowd reaction on one vowel contour: everyone reacts together, each a little late.</summary>
    private static double[] Reaction(Rng r, int count, double len, string script, Func<double, double, Curve> pitch, Curve loudShape, double spread)
    {
        // The pitch callback is called inside Chorus, on several threads, so it should depend only
        // on its two arguments, the person's base pitch and onset.
        Person[] people = People(r, count, 0.4);
        double[] y = Chorus(people, len, p =>
        {
            Rng pr = p.Rng;
            double onset = spread * Math.Pow(pr.Next(), 1.5);
            var u = new Utterance
            {
                Lead = onset, FormantScale = p.Scale, OpenQuotient = pr.Range(0.45, 0.58), Jitter = 0.01, Breath = 0.1,
                VibratoDepth = pr.Range(0.004, 0.012), VibratoRate = pr.Range(4.5, 6.5), FormantGlide = 0.15,
            };
            // Stretches phones and loudness keys alike; the pitch contour keeps its own timing, so
            // slower people are further along it on the same vowel.
            double stretch = pr.Range(0.9, 1.12);
            foreach (string part in script.Split(' '))
            {
                string[] sd = part.Split(':');
                u.Add(sd[0], double.Parse(sd[1], System.Globalization.CultureInfo.InvariantCulture) * stretch);
            }
            u.Pitch = pitch(p.F0 * pr.Range(1.1, 1.35), onset);
            // Read only after the phones are added, because the fade ends at 92% of the finished
            // length. The keys stay in time order as long as the script adds up to more than about
            // 0.6 s.
            double[] keys = { 0, 0, onset, 0, onset + 0.12 * stretch, 1, onset + 0.55 * stretch, 0.9, onset + (u.Length - onset) * 0.92, 0 };
            u.Loud = Curve.Smooth(keys);
            return u;
        });
        for (int i = 0; i < y.Length; i++) y[i] *= loudShape.At(Dsp.T(i));
        return y;
    }

    public static double[] Ooh(Rng r)
    {
        // The longest voice, 0.15 s late and stretched by 1.12, ends at about 1.66 s, inside the
        // buffer.
        double len = 2.3;
        double[] y = Reaction(r, 56, len, "w:0.1 u:0.45 U:0.25 o:0.55",
            (f, on) => Curve.Smooth(0, f * 0.92, on + 0.35, f * 1.3, on + 0.8, f * 1.12, on + 1.4, f * 0.8),
            Curve.Lin(0, 1), 0.15);
        return Stadium(Dsp.Unit(y), 0.5);
    }

    public static double[] Groan(Rng r)
    {
        double len = 2.5;
        double[] y = Reaction(r, 56, len, "O:0.55 V:0.55 @:0.5",
            (f, on) => Curve.Smooth(0, f * 1.12, on + 0.3, f * 1.05, on + 1.5, f * 0.7),
            Curve.Lin(0, 1), 0.2);
        // Levelled before the sighs come in, so their 0.12 is relative to the voices.
        Dsp.Unit(y);
        // The breath let out with it.
        double[] sighs = Swept(r, len, Curve.Exp(0, 1200, len, 700), Curve.Smooth(0, 0, 0.3, 0.6, 1.6, 0.3, len, 0), 0.8, 0.5);
        Dsp.Mix(y, Dsp.Unit(sighs), 0, 0.12);
        return Stadium(y, 0.5);
    }
}
