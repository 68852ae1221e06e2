/*
 * Renders struck, snapped and stretched sound effects as mono sample buffers. Each method
 * allocates a silent buffer with Dsp.Buf, adds layers built by the Layers helpers or by its own
 * oscillator loop, then returns the result of a final filter or reverb pass. The methods hold no
 * fields and do not call one another; the Rng passed in is the state they advance, so reordering
 * or adding draws changes the samples that follow. Dsp.Mix drops samples past the end of the
 * buffer and Reverb.Apply keeps the input's length, so the first Buf call fixes the duration, tail
 * included.
 */
using static Kickabout.Content.Sounds.Layers;

namespace Kickabout.Content.Sounds;

/// <summary>Hits, thuds, punches, booms and metal: everything that is struck.</summary>
internal static class Impacts
{
    public static double[] BallKick(Rng r)
    {
        // At 44.1 kHz this is 14112 samples. The longest layer is asked for 0.25 s, which leaves
        // the remainder for the reverb tail.
        double[] y = Dsp.Buf(0.32);
        // The literal 0 is an int, so it picks the Mix overload whose offset counts samples. A
        // double such as 0.085 picks the overload in seconds; writing 1 to mean one second would
        // shift the layer by a single sample.
        Dsp.Mix(y, Thump(0.25, 190, 95, 0.008, 0.03), 0, 0.9);                // the ball's body
        Dsp.Mix(y, Modal(0.2, 520, new[] { 1.0, 2.5 }, new[] { 0.6, 0.3 }, new[] { 0.022, 0.01 }), 0, 0.8); // inflated shell "pock"
        Dsp.Mix(y, Burst(r, 0.03, Shape.Band, 3200, 0.8, 0.0002, 0.003), 0, 0.9); // boot leather on leather
        Dsp.Mix(y, Burst(r, 0.2, Shape.Band, 1500, 0.7, 0.004, 0.035), 0, 0.12);  // air pushed off the boot
        y = Drive(y, 1.3);
        // Reverb comes last, so its tail is fed by the driven mix. Size 0.6 shortens the delay
        // lines (the 1116-sample comb becomes 669, about 15 ms) and feedback 0.7 makes them die
        // quickly, giving a small, close space.
        return Reverb.Apply(y, 0.1, 0.7, 0.4, 0.6, 0.008);
    }

    public static double[] BallBounceGrass(Rng r)
    {
        double[] y = Dsp.Buf(0.25);
        Dsp.Mix(y, Thump(0.2, 140, 80, 0.01, 0.028, 0.002), 0, 0.9);
        Dsp.Mix(y, Modal(0.15, 340, new[] { 1.0, 2.4 }, new[] { 0.3, 0.1 }, new[] { 0.014, 0.008 }, attack: 0.002), 0, 0.6);
        Dsp.Mix(y, Burst(r, 0.12, Shape.Band, 4000, 0.8, 0.002, 0.02), 0, 0.15);   // blades of grass
        Dsp.Mix(y, Burst(r, 0.12, Shape.Low, 700, 0.7, 0.002, 0.015), 0, 0.3);
        // Filtering follows the summing, so this one figure colours all four layers. With no
        // reverb here, the buffer needs no room for a tail.
        return Lp(y, 3000);
    }

    public static double[] BallHitBody(Rng r)
    {
        double[] y = Dsp.Buf(0.35);
        Dsp.Mix(y, Thump(0.25, 150, 85, 0.01, 0.035), 0, 0.8);
        Dsp.Mix(y, Burst(r, 0.2, Shape.Band, 280, 1.2, 0.002, 0.035), 0, 0.5);     // chest cavity
        Dsp.Mix(y, Burst(r, 0.06, Shape.Band, 1900, 0.8, 0.0004, 0.01), 0, 0.45);  // shirt slap
        Dsp.Mix(y, Modal(0.15, 380, new[] { 1.0 }, new[] { 0.25 }, new[] { 0.02 }), 0, 0.6);
        y = Drive(y, 1.3);
        return Reverb.Apply(Lp(y, 4500), 0.1, 0.7, 0.4, 0.6, 0.008);
    }

    public static double[] BodyFallGrass(Rng r)
    {
        double[] y = Dsp.Buf(0.75);
        Dsp.Mix(y, Thump(0.35, 100, 50, 0.02, 0.06, 0.002), 0, 1.0);               // torso
        Dsp.Mix(y, Burst(r, 0.3, Shape.Low, 320, 0.8, 0.003, 0.05), 0, 0.5);
        // This layer and the next share the 0.085 s offset so that they read as one second impact;
        // move them together.
        Dsp.Mix(y, Thump(0.3, 110, 60, 0.015, 0.04, 0.002), 0.085, 0.5);           // limbs land a beat later
        Dsp.Mix(y, Burst(r, 0.2, Shape.Low, 400, 0.8, 0.003, 0.03), 0.085, 0.25);
        // Grass and kit scuffing as the body settles.
        double[] rustle = Swept(r, 0.6, Curve.Exp(0, 2500, 0.6, 1400), Curve.Lin(0, 0, 0.02, 0.35, 0.2, 0.18, 0.6, 0), 0.8);
        double[] grain = Burst(r, 0.6, Shape.Low, 35, 0.7, 0, 10);
        // The grain becomes a gain: Abs stops it from flipping the rustle's sign, and its
        // wandering level makes the scuffing uneven. Both buffers are requested at 0.6 s because
        // grain is indexed by rustle's length and must not be shorter.
        for (int i = 0; i < rustle.Length; i++) rustle[i] *= Math.Abs(grain[i]) * 1.5;
        Dsp.Mix(y, rustle, 0.01, 0.25);
        return Lp(Drive(y, 1.3), 5000);
    }

    public static double[] BossPunch(Rng r)
    {
        double[] y = Dsp.Buf(0.7);
        Dsp.Mix(y, Burst(r, 0.03, Shape.Band, 2600, 0.7, 0.0002, 0.003), 0, 0.9);  // knuckle crack
        Dsp.Mix(y, Thump(0.3, 220, 95, 0.008, 0.045), 0, 1.0);
        Dsp.Mix(y, Thump(0.45, 90, 45, 0.025, 0.09), 0, 0.7);
        Dsp.Mix(y, Burst(r, 0.2, Shape.Low, 1100, 0.9, 0.0005, 0.03), 0, 0.45);   // thwack of cloth and flesh
        y = Drive(y, 2.0);
        return Reverb.Apply(y, 0.2, 0.8, 0.35, 0.9, 0.01);
    }

    public static double[] BossPunchBig(Rng r)
    {
        double[] y = Dsp.Buf(2.2);
        Dsp.Mix(y, Burst(r, 0.04, Shape.Band, 2200, 0.6, 0.0002, 0.005), 0, 1.0);
        Dsp.Mix(y, Thump(0.5, 190, 65, 0.012, 0.08), 0, 1.0);
        Dsp.Mix(y, Thump(1.0, 95, 32, 0.05, 0.25), 0, 1.0);                       // sub drop
        // A burst whose brightness collapses: the body of a boom.
        Dsp.Mix(y, Swept(r, 1.0, Curve.Exp(0, 3500, 0.35, 180, 1.0, 90), Curve.Lin(0, 1, 0.05, 0.8, 0.4, 0.25, 1.0, 0), 0.7, 0.8, Shape.Low), 0, 0.7);
        Dsp.Mix(y, Crackle(r, 1.2, Curve.Lin(0, 60, 1.2, 5), Curve.Exp(0, 0.25, 1.2, 0.01), 600, 4000), 0.03, 0.5);
        y = Drive(y, 2.4);
        // The last two arguments replace the reverb's default 150 Hz and 7000 Hz cuts. Lowering
        // the first to 60 lets the sub drop excite the tail, while 5000 keeps the tail darker than
        // the dry hit.
        return Reverb.Apply(y, 0.45, 0.88, 0.3, 1.5, 0.015, 60, 5000);
    }

    public static double[] FireGoalBoom(Rng r)
    {
        double[] y = Dsp.Buf(3.0);
        Dsp.Mix(y, Burst(r, 0.05, Shape.Band, 1800, 0.5, 0.0002, 0.006), 0, 0.9);
        Dsp.Mix(y, Thump(1.3, 75, 28, 0.08, 0.35), 0, 1.0);
        Dsp.Mix(y, Swept(r, 2.0, Curve.Exp(0, 6000, 0.08, 2500, 0.6, 250, 2.0, 80), Curve.Lin(0, 1, 0.1, 0.9, 0.8, 0.3, 2.0, 0), 0.6, 0.8, Shape.Low), 0, 0.9);
        // Debris and flame crackle raining down afterwards.
        Dsp.Mix(y, Crackle(r, 2.2, Curve.Lin(0, 140, 0.5, 90, 2.2, 6), Curve.Exp(0, 0.4, 2.2, 0.02), 800, 7000), 0.05, 0.6);
        Dsp.Mix(y, Swept(r, 2.4, Curve.Exp(0, 900, 2.4, 300), Curve.Lin(0, 0, 0.15, 0.35, 1.2, 0.15, 2.4, 0), 0.6, 0.9, Shape.Low), 0.05, 0.4); // the fireball's roar
        y = Drive(y, 2.2);
        // Size 1.6 stretches the longest comb from 1617 to 2587 samples, about 59 ms, for a wide
        // space. Feedback multiplies each trip round a comb, so it has to stay below 1 or the tail
        // would not decay.
        return Reverb.Apply(y, 0.55, 0.9, 0.3, 1.6, 0.02, 50, 5000);
    }

    public static double[] KeeperCatch(Rng r)
    {
        double[] y = Dsp.Buf(0.3);
        Dsp.Mix(y, Burst(r, 0.06, Shape.Band, 1500, 0.9, 0.0003, 0.009), 0, 1.0);  // palms slapping leather
        Dsp.Mix(y, Burst(r, 0.03, Shape.High, 3000, 0.7, 0.0002, 0.004), 0, 0.5);
        Dsp.Mix(y, Thump(0.12, 240, 140, 0.006, 0.02), 0, 0.45);
        // The small offsets from here on stagger the contacts: 0.004 s is 176 samples, too short
        // to hear as a separate hit, while 0.028 s below starts to read as a second one.
        Dsp.Mix(y, Thump(0.15, 130, 85, 0.012, 0.03), 0.004, 0.35);              // ball pressed into the chest
        Dsp.Mix(y, Burst(r, 0.05, Shape.Band, 2300, 1.0, 0.0003, 0.006), 0.028, 0.45); // fingers closing
        Dsp.Mix(y, Burst(r, 0.15, Shape.Band, 900, 0.6, 0.004, 0.025), 0.01, 0.2); // glove foam
        return Reverb.Apply(Drive(y, 1.4), 0.1, 0.7, 0.4, 0.6, 0.008);
    }

    public static double[] PostClang(Rng r)
    {
        double[] y = Dsp.Buf(2.4);
        // An aluminium goal post rings with the modes of a free bar (1, 2.76, 5.40, 8.93, 13.3).
        Dsp.Mix(y, Modal(2.4, 490, new[] { 1.0, 2.756, 5.404, 8.933, 13.34 }, new[] { 1.0, 0.8, 0.5, 0.3, 0.18 },
            new[] { 0.55, 0.4, 0.25, 0.14, 0.09 }, 0.004), 0, 1.0);
        Dsp.Mix(y, Modal(1.2, 1130, new[] { 1.0, 2.1 }, new[] { 0.35, 0.2 }, new[] { 0.25, 0.12 }, 0.006), 0, 0.6); // the crossbar answers
        Dsp.Mix(y, Burst(r, 0.03, Shape.Band, 3500, 0.8, 0.0002, 0.003), 0, 0.6);
        Dsp.Mix(y, Thump(0.12, 220, 130, 0.01, 0.02), 0, 0.3);
        return Reverb.Apply(Drive(y, 1.2), 0.25, 0.82, 0.35, 1.1, 0.012);
    }

    public static double[] GoalNet(Rng r)
    {
        double[] y = Dsp.Buf(0.85);
        // The ball's swish through the air into the mesh.
        Dsp.Mix(y, Swept(r, 0.35, Curve.Exp(0, 1400, 0.12, 4800, 0.35, 3000), Curve.Lin(0, 0, 0.05, 1, 0.12, 0.7, 0.35, 0), 1.3), 0, 0.9);
        Dsp.Mix(y, Thump(0.2, 105, 62, 0.02, 0.04, 0.004), 0.06, 0.35);           // the net catching the ball
        // Cords rattling against each other and the frame.
        for (int k = 0; k < 46; k++)
        {
            // Raising a uniform draw to 1.7 crowds the ticks towards the start: a draw of 0.5
            // gives 0.31, so the tick lands at 0.23 s instead of 0.335 s. Times stay within 0.06
            // to 0.61 s.
            double at = 0.06 + 0.55 * Math.Pow(r.Next(), 1.7);
            double[] tick = Burst(r, 0.02, Shape.Band, r.Range(1800, 4800), 3.0, 0.0002, r.Range(0.0012, 0.003));
            // The fade divides by 0.7, more than the 0.55 s spread, so the factor falls from 1 to
            // about 0.21 and cannot go negative.
            Dsp.Mix(y, tick, at, r.Range(0.05, 0.2) * (1 - (at - 0.06) / 0.7));
        }
        Dsp.Mix(y, Swept(r, 0.7, Curve.Exp(0, 3200, 0.7, 1800), Curve.Lin(0, 0, 0.08, 0.25, 0.7, 0), 0.7), 0.05, 0.3);
        return Reverb.Apply(y, 0.12, 0.75, 0.4, 0.8, 0.01);
    }

    public static double[] ShieldBlock(Rng r)
    {
        double[] y = Dsp.Buf(1.2);
        Dsp.Mix(y, Modal(0.8, 820, new[] { 1.0, 1.47, 2.09, 2.56, 3.14, 4.3 }, new[] { 1.0, 0.7, 0.6, 0.4, 0.3, 0.2 },
            new[] { 0.35, 0.25, 0.18, 0.12, 0.09, 0.06 }, 0.006), 0, 0.9);         // the energy dome rings
        Dsp.Mix(y, Thump(0.3, 160, 70, 0.012, 0.06), 0, 0.8);
        Dsp.Mix(y, Burst(r, 0.04, Shape.High, 3000, 0.7, 0.0002, 0.004), 0, 0.6);
        // It shatters into glassy shards.
        for (int k = 0; k < 70; k++)
        {
            double at = 0.01 + 0.35 * Math.Pow(r.Next(), 1.5);
            // The shard's second ratio is 1.6, so the top draw of 9500 Hz puts it at 15200 Hz,
            // under the 22050 Hz limit of the sample rate. A base above about 13780 Hz would cross
            // it.
            double f = r.Range(2600, 9500);
            Dsp.Mix(y, Modal(0.15, f, new[] { 1.0, 1.6 }, new[] { 1.0, 0.4 }, new[] { r.Range(0.015, 0.06), 0.01 }), at, r.Range(0.05, 0.22) * (1 - at));
        }
        // And its charge drains away with a falling zap.
        double[] zap = Dsp.Buf(0.35);
        // Default oscillators start at phase 0. They are structs, so SawStack takes them by ref;
        // passing copies would lose the phase between samples.
        Osc a = default, b = default, c = default;
        // An all-zero Svf is ready to use because Process derives its coefficients on each call. A
        // default Biquad would output silence until one of its Set methods ran.
        var bp = new Svf();
        for (int i = 0; i < zap.Length; i++)
        {
            // The pitch falls by equal ratios, from 900 Hz through about 367 Hz halfway to 150 Hz
            // at the end. The 900.0 matters: integer division would make the base 0.
            double t = Dsp.T(i), f = 900 * Math.Pow(150 / 900.0, t / 0.35);
            bp.Process(SawStack(ref a, ref b, ref c, f, 0.02), f * 3, 2);
            zap[i] = bp.Band * Dsp.AD(t, 0.005, 0.1);
        }
        Dsp.Mix(y, zap, 0.02, 0.5);
        return Reverb.Apply(y, 0.3, 0.82, 0.3, 1.0, 0.01);
    }

    public static double[] RubberSnap(Rng r)
    {
        double[] y = Dsp.Buf(0.5);
        Dsp.Mix(y, Burst(r, 0.02, Shape.High, 2500, 0.7, 0.0001, 0.0018), 0, 0.9);  // the snap itself
        // The freed band twangs, its pitch sagging as the tension goes.
        double[] tw = Dsp.Buf(0.45);
        Osc o = default, o2 = default;
        Svf lp = default;
        for (int i = 0; i < tw.Length; i++)
        {
            double t = Dsp.T(i);
            // Pitch starts at 220 Hz and settles towards 125 Hz, passing 160 Hz after 0.05 s.
            double f = 125 + 95 * Math.Exp(-t / 0.05);
            double wob = 1 + 0.03 * Math.Sin(2 * Math.PI * 18 * t) * Math.Exp(-t / 0.1);
            // The second saw runs at 2.01 times the first, not 2, so it beats slowly against the
            // first one's second harmonic. The cut-off closes from 4500 Hz towards 300 Hz faster
            // than the level fades, so the twang dulls before it dies. Process must run before Low
            // is read.
            lp.Process(o.Saw(f * wob) + 0.5 * o2.Saw(f * 2.01 * wob), 300 + 4200 * Math.Exp(-t / 0.04), 1.8);
            tw[i] = lp.Low * Dsp.AD(t, 0.001, 0.1);
        }
        Dsp.Mix(y, tw, 0.002, 0.9);
        Dsp.Mix(y, Thump(0.2, 140, 80, 0.01, 0.04), 0, 0.5);
        return Reverb.Apply(y, 0.12, 0.75, 0.4, 0.7, 0.008);
    }

    public static double[] RubberStretch(Rng r)
    {
        // The pitch and amp curves below spell out 0.85 themselves, so a new length has to be
        // changed there too.
        double len = 0.85;
        double[] y = Dsp.Buf(len + 0.15);
        // Stick-slip friction: a buzzy source whose pitch climbs with the tension, its grip
        // catching irregularly, heard through the band's small resonances.
        Osc o = default;
        Svf r1 = default, r2 = default;
        OnePole grip = default;
        Curve pitch = Curve.Exp(0, 95, 0.55, 260, 0.85, 420);
        Curve amp = Curve.Smooth(0, 0, 0.08, 0.7, 0.6, 1.0, 0.8, 0.6, 0.85, 0);
        // Only the first 0.85 s is filled; the extra 0.15 s stays silent to hold the reverb tail.
        for (int i = 0; i < Dsp.N(len); i++)
        {
            double t = Dsp.T(i);
            // Noise smoothed at 35 Hz is very small, hence the factor of 6. Abs keeps the gain at
            // 0.55 or above, so the grip flutters without cutting out.
            double g = 0.55 + 0.45 * Math.Abs(grip.Lp(r.Noise(), 35)) * 6;
            double f = pitch.At(t) * (1 + 0.04 * Math.Sin(2 * Math.PI * 7 * t));
            double s = o.Saw(f) * g;
            // Both resonances climb with time, from 900 to 1325 Hz and from 2100 to 2865 Hz,
            // following the rising pitch.
            r1.Process(s, 900 + 500 * t, 4);
            r2.Process(s, 2100 + 900 * t, 5);
            // This assigns instead of adding, so the loop must run before the squeak is mixed in
            // or it would erase it.
            y[i] = (r1.Band + 0.7 * r2.Band + 0.15 * s) * amp.At(t);
        }
        Dsp.Mix(y, Swept(r, len, Curve.Exp(0, 600, len, 1500), Curve.Lin(0, 0, 0.3, 0.12, len, 0), 8, 0), 0, 0.15); // squeak
        return Reverb.Apply(y, 0.1, 0.7, 0.4, 0.7, 0.008);
    }

    public static double[] ClonePoof(Rng r)
    {
        double[] y = Dsp.Buf(1.0);
        Dsp.Mix(y, Swept(r, 0.5, Curve.Exp(0, 2400, 0.3, 450), Curve.Lin(0, 0, 0.012, 1, 0.08, 0.55, 0.5, 0), 0.7, 0.7), 0, 1.0); // pfff
        Dsp.Mix(y, Burst(r, 0.4, Shape.Low, 500, 0.7, 0.004, 0.08), 0, 0.4);
        // Sparkles of magic over the smoke.
        double[] notes = { 88, 91, 95, 98, 100, 103 };
        for (int k = 0; k < 14; k++)
        {
            double at = 0.03 + 0.4 * r.Next();
            // Int(6) yields 0 to 5 because Next stays below 1, so the index fits the array. The
            // notes span roughly 1319 Hz (88) to 3136 Hz (103).
            Dsp.Mix(y, Bell(0.35, Dsp.Midi(notes[r.Int(notes.Length)]), 0.12, 0.6), at, r.Range(0.08, 0.2));
        }
        return Reverb.Apply(y, 0.35, 0.84, 0.3, 1.0, 0.012);
    }
}
