/*
 * Synthesises short pitched game sounds, each returned as an array of samples. A public method
 * allocates a buffer with a length in seconds, mixes layers into it at offsets in seconds, and, in
 * every case but UiClick, passes the sum through Reverb.Apply. Blip, Lead, Brass and WhistleBlast
 * each render one note or blast into a buffer of its own, which the caller then places and scales.
 * Oscillators and filters are locals that start from default for each note, so the Rng passed in
 * is the only state carried between calls, and the order of calls that draw from it affects the
 * result.
 */
using static Kickabout.Content.Sounds.Layers;

namespace Kickabout.Content.Sounds;

/// <summary>Pitched sounds: interface blips, chimes, jingles, whistles and the sad trumpet.</summary>
internal static class Tones
{
    // ---- Interface ----

    public static double[] UiClick(Rng r)
    {
        // The longest layer is 0.06 s, so all three fit in 0.07 s when started at 0. Lengthen the
        // buffer along with any layer.
        double[] y = Dsp.Buf(0.07);
        Dsp.Mix(y, Burst(r, 0.02, Shape.Band, 3600, 1.4, 0.0002, 0.0016), 0, 0.7);
        Dsp.Mix(y, Modal(0.06, 1750, new[] { 1.0, 2.3 }, new[] { 1.0, 0.3 }, new[] { 0.008, 0.004 }, 0, 0.0003), 0, 0.5);
        Dsp.Mix(y, Thump(0.05, 520, 380, 0.005, 0.009, 0.0005), 0, 0.35);
        return y;
    }

    /// <summary>A soft synth note: sine with a little triangle, quick attack, exponential decay.</summary>
    private static double[] Blip(double seconds, double f, double tau, double tri = 0.35, double attack = 0.003)
    {
        double[] y = Dsp.Buf(seconds);
        Osc s = default, t2 = default;
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.T(i);
            // The triangle runs an octave above the sine, so tri sets brightness without moving
            // the pitch. It also adds level: the peak can approach 1 + tri.
            y[i] = (s.Sine(f) + tri * t2.Tri(f * 2)) * Dsp.AD(t, attack, tau);
        }
        return y;
    }

    public static double[] UiSelect(Rng r)
    {
        double[] y = Dsp.Buf(0.45);
        Dsp.Mix(y, Blip(0.12, Dsp.Midi(81), 0.035), 0, 0.8);                    // A5
        // Starts at 65 ms, while the first note is still decaying. The bell on the next line
        // shares this start and sits an octave higher (88 + 12 = 100), so move the two together.
        Dsp.Mix(y, Blip(0.3, Dsp.Midi(88), 0.08), 0.065, 1.0);                  // E6: a rising fifth says "yes"
        Dsp.Mix(y, Bell(0.3, Dsp.Midi(100), 0.06, 0.4), 0.065, 0.15);
        return Reverb.Apply(y, 0.12, 0.75, 0.4, 0.6, 0.01);
    }

    public static double[] UiLocked(Rng r)
    {
        double[] y = Dsp.Buf(0.42);
        // "Nuh-uh": two low detuned square buzzes, the second lower.
        void Buzz(double at, double f, double dur)
        {
            double[] b = Dsp.Buf(dur);
            // Both oscillators and the filter keep state from sample to sample, so they live
            // outside the loop but inside Buzz, which gives each buzz a fresh start.
            Osc a = default, c = default;
            Svf lp = default;
            for (int i = 0; i < b.Length; i++)
            {
                double t = Dsp.T(i);
                // The second square is 4.5% sharp. At 150 Hz it runs at 156.75 Hz, so the
                // fundamentals beat about 7 times a second, which gives the buzz its roughness.
                lp.Process(a.Square(f) + 0.55 * c.Square(f * 1.045), 1600, 1.0);
                b[i] = lp.Low * Dsp.Gate(t, 0.006, dur, 0.03) * (1 - 0.3 * t / dur);
            }
            Dsp.Mix(y, b, at, 1.0);
        }
        Buzz(0, 150, 0.13);
        // The first buzz ends at 0.13 s, leaving a 35 ms gap that separates the two syllables.
        // This one ends at 0.365 s, inside the 0.42 s buffer.
        Buzz(0.165, 118, 0.2);
        return Reverb.Apply(y, 0.08, 0.7, 0.4, 0.6, 0.008);
    }

    public static double[] UiStar(Rng r)
    {
        double[] y = Dsp.Buf(1.1);
        Dsp.Mix(y, Bell(1.0, Dsp.Midi(88), 0.45, 1.0), 0, 1.0);                  // E6
        Dsp.Mix(y, Bell(1.0, Dsp.Midi(100), 0.25, 0.6), 0.002, 0.35);            // E7 sparkle
        // Each sparkle draws from r three times, for pitch, start and level, in argument order.
        // Reordering the draws changes the sound for the same Rng state.
        for (int k = 0; k < 8; k++)
            Dsp.Mix(y, Bell(0.3, Dsp.Midi(new[] { 95, 100, 103, 107 }[r.Int(4)]), 0.06, 0.4), 0.02 + 0.25 * r.Next(), r.Range(0.05, 0.12));
        return Reverb.Apply(y, 0.28, 0.84, 0.3, 1.0, 0.012);
    }

    /// <summary>A bright lead: pulse wave through a filter that closes after each note's attack.</summary>
    private static double[] Lead(double seconds, double f, double hold, double width = 0.3, double vib = 0)
    {
        double[] y = Dsp.Buf(seconds);
        Osc p = default, v = default;
        Svf lp = default;
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.T(i);
            double fv = f * (1 + vib * Math.Sin(2 * Math.PI * 5.5 * t) * Dsp.Smooth((t - 0.1) / 0.2));
            // The cutoff is tied to the note, so low and high notes close alike: 7 times f at the
            // start, about 3.8 times at 60 ms, then settling towards 2 times.
            lp.Process(p.Square(fv, width) * 0.6 + v.Tri(fv) * 0.4, f * (2 + 5 * Math.Exp(-t / 0.06)), 0.9);
            // The 10 s decay makes the held part almost level. After hold, the note falls with a
            // 50 ms time constant, so seconds must exceed hold by several of those: 0.8 s against
            // 0.45 s leaves seven.
            double env = t < hold ? Dsp.AD(t, 0.004, 10) : Math.Exp(-(t - hold) / 0.05);
            y[i] = lp.Low * env;
        }
        return y;
    }

    public static double[] UiStart(Rng r)
    {
        double[] y = Dsp.Buf(1.5);
        // A quick C-major climb that lands on a ringing chord.
        int[] notes = { 72, 76, 79, 84 };
        for (int k = 0; k < notes.Length; k++)
        {
            double at = k * 0.095;
            bool last = k == notes.Length - 1;
            Dsp.Mix(y, Lead(last ? 0.8 : 0.2, Dsp.Midi(notes[k]), last ? 0.45 : 0.07, 0.3, last ? 0.006 : 0), at, 0.8);
            Dsp.Mix(y, Bell(0.6, Dsp.Midi(notes[k] + 12), 0.18, 0.5), at, 0.3);
        }
        // 0.285 s is the start of the last climbing note (3 * 0.095), so the chord lands with it.
        // Change the note spacing and this offset must follow.
        foreach (int n in new[] { 60, 64, 67 }) Dsp.Mix(y, Lead(0.8, Dsp.Midi(n), 0.45, 0.5), 0.285, 0.35);
        return Reverb.Apply(y, 0.22, 0.82, 0.3, 1.0, 0.012);
    }

    /// <summary>A brass voice: detuned saws with a brightness that follows the breath.</summary>
    private static double[] Brass(double seconds, Curve pitch, Curve amp, double bright = 1.0, double vib = 0.0)
    {
        double[] y = Dsp.Buf(seconds);
        Osc a = default, b = default, c = default;
        Svf lp = default;
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.T(i);
            double e = amp.At(t);
            double f = pitch.At(t) * (1 + vib * Math.Sin(2 * Math.PI * 5.2 * t));
            // The envelope drives the cutoff as well as the level, so louder is brighter. With
            // bright at 1 the cutoff runs from 1.2 to 8.2 times f. The oscillators go by ref so
            // that their phases carry on to the next sample.
            lp.Process(SawStack(ref a, ref b, ref c, f, 0.004), f * (1.2 + 7 * bright * e), 1.1);
            y[i] = lp.Low * e;
        }
        return y;
    }

    public static double[] UiUnlock(Rng r)
    {
        double[] y = Dsp.Buf(2.0);
        // Ta-ta-taaa: G4 C5 E5, then G5 over a full C chord.
        (double at, int note, double dur)[] calls = { (0, 67, 0.1), (0.12, 72, 0.1), (0.24, 76, 0.1), (0.36, 79, 0.9) };
        foreach (var (at, note, dur) in calls)
        {
            // The keys stay in time order only while dur exceeds 0.025 s. The release ends at dur
            // + 0.12, so a 0.1 s note sounds until 0.22 s and overlaps the next one, which starts
            // 0.12 s after it.
            Curve amp = Curve.Lin(0, 0, 0.015, 1, dur * 0.6, 0.85, dur, 0.7, dur + 0.12, 0);
            Dsp.Mix(y, Brass(dur + 0.15, Curve.Lin(0, Dsp.Midi(note) * 0.985, 0.03, Dsp.Midi(note)), amp, 1.0, dur > 0.5 ? 0.005 : 0), at, 0.8);
        }
        // The chord and the sparkles below are timed from 0.36 s, the start of the final call.
        // Chord and call both finish at 1.41 s, leaving the rest of the 2 s buffer empty before
        // reverb.
        foreach (int n in new[] { 60, 64, 67, 72 })
            Dsp.Mix(y, Brass(1.05, Curve.Lin(0, Dsp.Midi(n)), Curve.Lin(0, 0, 0.04, 0.8, 0.8, 0.6, 1.05, 0), 0.6, 0.004), 0.36, 0.3);
        for (int k = 0; k < 10; k++)
            Dsp.Mix(y, Bell(0.5, Dsp.Midi(new[] { 91, 96, 100, 103 }[r.Int(4)]), 0.1, 0.5), 0.36 + 0.5 * r.Next(), r.Range(0.06, 0.14));
        return Reverb.Apply(y, 0.3, 0.85, 0.3, 1.2, 0.015);
    }

    // ---- Energy ----

    public static double[] EnergyPickup(Rng r)
    {
        double[] y = Dsp.Buf(0.6);
        // Two quick crystal pings a fifth apart; the game raises the pitch with each crystal.
        Dsp.Mix(y, Bell(0.5, Dsp.Midi(88), 0.12, 1.2), 0, 0.8);
        Dsp.Mix(y, Bell(0.5, Dsp.Midi(95), 0.18, 1.2), 0.055, 1.0);
        // Doubles the second ping at the same pitch and start to give it a rounder body, so it has
        // to move with that ping.
        Dsp.Mix(y, Blip(0.3, Dsp.Midi(95), 0.06, 0.1), 0.055, 0.3);
        Dsp.Mix(y, Burst(r, 0.2, Shape.High, 8000, 0.7, 0.002, 0.04), 0, 0.1);
        return Reverb.Apply(y, 0.22, 0.8, 0.3, 0.8, 0.01);
    }

    public static double[] EnergyFull(Rng r)
    {
        double[] y = Dsp.Buf(1.5);
        // A rising power-up swell under a fast arpeggio, then a shimmering chord.
        double[] swell = Dsp.Buf(0.55);
        Osc a = default, b = default, c = default;
        Svf lp = default;
        for (int i = 0; i < swell.Length; i++)
        {
            // An exponential sweep climbs evenly in pitch: 130 Hz at the start, 260 Hz halfway,
            // 520 Hz at 0.55 s. The 0.55 here, in the cutoff and in the fade must match the
            // swell's buffer length.
            double t = Dsp.T(i), f = 130 * Math.Pow(4, t / 0.55);
            lp.Process(SawStack(ref a, ref b, ref c, f, 0.01), 400 + 5000 * t / 0.55, 2.5);
            // The last 50 ms ramp down linearly, at half level by 0.525 s, so the swell reaches
            // zero at the buffer's end instead of being cut off.
            swell[i] = lp.Low * Dsp.Smooth(t / 0.45) * (t > 0.5 ? (0.55 - t) / 0.05 : 1);
        }
        Dsp.Mix(y, swell, 0, 0.35);
        int[] arp = { 72, 76, 79, 84, 88, 91, 96 };
        for (int k = 0; k < arp.Length; k++) Dsp.Mix(y, Bell(0.8, Dsp.Midi(arp[k]), 0.25, 1.0), k * 0.055, 0.5);
        double[] chord = Dsp.Buf(1.1);
        Osc s1 = default, s2 = default, s3 = default;
        for (int i = 0; i < chord.Length; i++)
        {
            double t = Dsp.T(i);
            // Swings the level between 0.5 and 1.0, 11 times a second, without ever silencing the
            // chord.
            double trem = 0.75 + 0.25 * Math.Sin(2 * Math.PI * 11 * t);
            chord[i] = (s1.Sine(Dsp.Midi(84)) + s2.Sine(Dsp.Midi(88)) + s3.Sine(Dsp.Midi(91))) * trem * Dsp.AD(t, 0.02, 0.35);
        }
        // The seven arpeggio notes start 55 ms apart, the last at 0.33 s, so 0.38 s falls almost
        // on the next step. The chord ends at 1.48 s, just inside the 1.5 s buffer.
        Dsp.Mix(y, chord, 0.38, 0.35);
        Dsp.Mix(y, Bell(1.0, Dsp.Midi(96), 0.5, 1.2), 0.38, 0.6);
        return Reverb.Apply(y, 0.3, 0.86, 0.3, 1.2, 0.012);
    }

    public static double[] TackleWarn(Rng r)
    {
        double[] y = Dsp.Buf(0.6);
        // Da-DAH: a brassy rising tritone stab, hard to miss but over quickly.
        Dsp.Mix(y, Brass(0.16, Curve.Exp(0, Dsp.Midi(62) * 0.94, 0.03, Dsp.Midi(62)), Curve.Lin(0, 0, 0.01, 1, 0.08, 0.8, 0.12, 0), 1.3), 0, 0.7);
        Dsp.Mix(y, Brass(0.16, Curve.Exp(0, Dsp.Midi(68) * 0.94, 0.03, Dsp.Midi(68)), Curve.Lin(0, 0, 0.01, 1, 0.08, 0.8, 0.12, 0), 1.3), 0, 0.5);
        Curve amp2 = Curve.Lin(0, 0, 0.01, 1, 0.18, 0.8, 0.26, 0);
        // Starts at 0.12 s, exactly when the first stab's envelope reaches zero. Both stabs are
        // tritone pairs, 62 with 68 and then 68 with 74, so the top note of the first becomes the
        // bottom of the second.
        Dsp.Mix(y, Brass(0.3, Curve.Exp(0, Dsp.Midi(68) * 0.92, 0.04, Dsp.Midi(68)), amp2, 1.5, 0.012), 0.12, 0.8);
        Dsp.Mix(y, Brass(0.3, Curve.Exp(0, Dsp.Midi(74) * 0.92, 0.04, Dsp.Midi(74)), amp2, 1.5, 0.012), 0.12, 0.6);
        Dsp.Mix(y, Burst(r, 0.05, Shape.High, 3000, 0.7, 0.0005, 0.01), 0.12, 0.15);
        return Reverb.Apply(Drive(y, 1.5), 0.18, 0.8, 0.35, 0.9, 0.01);
    }

    public static double[] SadTrumpet(Rng r)
    {
        // Wah, wah, wah, waaah: four falling semitones on a plunger-muted trumpet. Each note's
        // mute opens ("wah") and closes again; the last one sags and wobbles.
        (int note, double at, double dur)[] notes = { (67, 0, 0.36), (66, 0.42, 0.36), (65, 0.84, 0.36), (64, 1.26, 1.05) };
        double[] y = Dsp.Buf(2.9);
        foreach (var (note, at, dur) in notes)
        {
            // Length alone marks the final note. Stretching another note past 0.6 s would give it
            // the sag and wide wobble too.
            bool last = dur > 0.6;
            double f0 = Dsp.Midi(note);
            double[] x = Dsp.Buf(dur + 0.1);
            Osc a = default, b = default, c = default;
            Svf lp = default, f1 = default, f2 = default;
            for (int i = 0; i < x.Length; i++)
            {
                double t = Dsp.T(i), u = t / dur;
                // By the end of a note (u = 1) the pitch has dropped 3%, about half a semitone.
                // The last note drops 6.5%, a little over a semitone, starting from its midpoint.
                double bend = 1 - 0.03 * Dsp.Smooth((u - 0.7) / 0.3) - (last ? 0.035 * Dsp.Smooth((u - 0.5) / 0.5) : 0);
                double vib = last ? 0.02 * Dsp.Smooth((t - 0.2) / 0.3) * Math.Sin(2 * Math.PI * 6.0 * t) : 0.004 * Math.Sin(2 * Math.PI * 5 * t);
                // Each note starts 1.5% flat and slides up within 40 ms. 0.985 * 1.015 is about
                // 0.9998, so it settles practically on f0.
                double f = f0 * 0.985 * (1 + 0.015 * Dsp.Smooth(t / 0.04)) * bend * (1 + vib);
                double env = Dsp.Gate(t, 0.03, dur + 0.08, 0.12) * (last ? 1 - 0.35 * u : 1 - 0.2 * u);
                lp.Process(SawStack(ref a, ref b, ref c, f, 0.003), f * (1.5 + 5 * env), 1.0);
                // The plunger: a vocal-like formant pair sliding from "oo" to "ah" and back.
                double open = last ? Dsp.Hump(u, 0, 0.3, 1.0) * (0.8 + 0.2 * Math.Sin(2 * Math.PI * 3 * t)) : Dsp.Hump(u, 0, 0.35, 1.0);
                // Both formant filters read the same low-passed sample in parallel, so lp must be
                // processed first. As open goes from 0 to 1 they move from 380 to 900 Hz and from
                // 850 to 1450 Hz.
                f1.Process(lp.Low, 380 + 520 * open, 3);
                f2.Process(lp.Low, 850 + 600 * open, 4);
                x[i] = (f1.Band + 0.7 * f2.Band + 0.15 * lp.Low) * env;
            }
            Dsp.Mix(y, x, at, 1.0);
        }
        return Reverb.Apply(Drive(y, 1.4), 0.22, 0.82, 0.35, 1.0, 0.012);
    }

    // ---- Whistles ----

    /// <summary>
    /// One blast of a referee's pea whistle. The pea spinning in the chamber chops the air
    /// stream, which both warbles the pitch and flutters the level at about 35 to 45 Hz.
    /// </summary>
    private static double[] WhistleBlast(Rng r, double dur, double f0, double strength = 1)
    {
        // The tone is gated shut at dur. The extra 20 ms lets the faint hiss fade out just after
        // it.
        double[] y = Dsp.Buf(dur + 0.02);
        Osc tone = default;
        OnePole rateWander = default, pitchWander = default;
        Svf breath = default, hiss = default;
        double trill = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double t = Dsp.T(i);
            double rate = 40 + 60 * rateWander.Lp(r.Noise(), 4);
            // The phase is accumulated because the rate wanders. Computing sin(2π * rate * t)
            // would turn small rate changes into phase jumps that grow with t.
            trill += rate * Dsp.Dt;
            double tr = Math.Sin(2 * Math.PI * trill);
            double onset = Dsp.Smooth(t / 0.03);
            // The pitch rises from 94% of f0 over 30 ms, so 3050 Hz starts near 2867 Hz. The trill
            // then swings it by 2.2%, about 67 Hz either way, with a slow random drift on top.
            double f = f0 * (0.94 + 0.06 * onset) * (1 + 0.022 * tr + 0.3 * pitchWander.Lp(r.Noise(), 6));
            double gate = Dsp.Smooth(t / 0.018) * Dsp.Smooth((dur - t) / 0.04);
            // Uses the same tr as the pitch, so the loudest moment is also the sharpest. The level
            // moves between 0.24 and 1.0 and never closes fully within a blast.
            double amp = (0.62 + 0.38 * tr) * gate * strength;
            double s = tone.Sine(f), h2 = Math.Sin(4 * Math.PI * tone.Phase);
            // Centred on the current f, so the breath noise follows every bend and trill of the
            // tone.
            breath.Process(r.Noise(), f, 9);
            hiss.Process(r.Noise(), 6000, 0.6);
            double v = s + 0.08 * h2 + 1.4 * breath.Band + 0.06 * hiss.Band;
            y[i] = v * amp + 0.05 * hiss.Band * Dsp.Smooth(t / 0.01) * Dsp.Smooth((dur + 0.02 - t) / 0.03);
        }
        return y;
    }

    public static double[] WhistleShort(Rng r)
    {
        double[] y = Dsp.Buf(0.8);
        Dsp.Mix(y, WhistleBlast(r, 0.36, 3050), 0, 1.0);
        return Reverb.Apply(y, 0.3, 0.8, 0.4, 1.3, 0.03, 400, 9000);
    }

    public static double[] WhistleEnd(Rng r)
    {
        // The full-time call: peep, peep, peeeeeep.
        double[] y = Dsp.Buf(2.9);
        Dsp.Mix(y, WhistleBlast(r, 0.24, 3050), 0, 0.9);
        // Each blast draws fresh noise from r, so this one wobbles differently from the first
        // despite equal settings. With their 20 ms tails, the blasts span 0 to 0.26, 0.4 to 0.66
        // and 0.8 to 2.27 s.
        Dsp.Mix(y, WhistleBlast(r, 0.24, 3050), 0.4, 0.9);
        Dsp.Mix(y, WhistleBlast(r, 1.45, 3080), 0.8, 1.0);
        return Reverb.Apply(y, 0.3, 0.8, 0.4, 1.3, 0.03, 400, 9000);
    }
}
