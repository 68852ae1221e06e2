/*
 * Paints one frame of the clip onto a canvas from a time in seconds and a frame number. Draw is
 * the way in: it lays the scene down back to front under a moving camera, then puts the flash,
 * vignette and fade over the whole frame. The layers stay in step because they read the same pure
 * functions of time, such as Charge, RedSurge, BeamT, OrbColour and OrbRadius. Random detail comes
 * from generators seeded with constants, the frame number or the time, and the only stored data is
 * built once, so frames can be drawn in any order.
 */
using SkiaSharp;

namespace Kickabout.Content.Video;

/// <summary>
/// Selwyn summons the purple beam over a stadium at night: violet energy spirals into an orb
/// above the pitch, lightning crawls out of it, a red surge hits at 1.5 s (the floodlights blow),
/// the orb turns a deep, hot purple and the beam fires, whiting out the screen.
/// </summary>
internal static class IntroScene
{
    /// <summary>
    /// The cast keeps the division from dropping the fraction. Only the camera's zoom is paced by
    /// this length; the other effects run on fixed seconds.
    /// </summary>
    private const double Duration = VideoContent.FrameCount / (double)VideoContent.FramesPerSecond;
    /// <summary>
    /// The moment the surge peaks. The floodlights, orb colour, orb size, swirl speed and shock
    /// ring are timed from it, so moving it moves them together; the beam has its own time below.
    /// </summary>
    public const double RedAt = 1.5;
    public const double BeamAt = 2.08;
    private const float W = VideoContent.Width, H = VideoContent.Height;
    /// <summary>
    /// Also the fixed point of the camera's zoom, and its X is the centre line for the stripes,
    /// pitch markings and goal.
    /// </summary>
    private static readonly SKPoint Orb = new(W * 0.5f, H * 0.42f);
    /// <summary>
    /// Where turf meets stands. The sky rectangle ends here and the turf starts here, so both must
    /// use this value or a gap opens.
    /// </summary>
    private const float Horizon = H * 0.66f;

    /// <summary>Tiny seeded generator (SplitMix64), so every frame draws the same on every machine.</summary>
    private sealed class Rng
    {
        /// <summary>
        /// Each call to Next moves this on by one step, so adding, removing or reordering draws
        /// changes the later values from the same generator, and with them the picture.
        /// </summary>
        private ulong s;
        public Rng(ulong seed) { s = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL; }
        public double Next()
        {
            ulong z = s += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            // Keeps the top 53 bits, as many as a double holds exactly, and scales them by 2^-53,
            // so the result is at least 0 and below 1. Code that turns it into an index relies on
            // 1 being out of reach.
            return ((z ^ (z >> 31)) >> 11) * (1.0 / (1UL << 53));
        }
        public double Range(double a, double b) => a + (b - a) * Next();
    }

    /// <summary>
    /// Angle is in radians, Radius in pixels from the orb, and Start and Life in seconds. Width
    /// scales the strokes, and Hue runs from 0 (violet) to 1 (pink).
    /// </summary>
    private readonly record struct Mote(double Angle, double Radius, double Start, double Life, double Width, double Hue);

    // The swirl's motes are fixed for the whole clip; only time moves them.
    private static readonly Mote[] Motes = MakeMotes();
    private static readonly (float x, float y, float r, float a)[] Stars = MakeStars();

    /// <summary>
    /// Starts reach back to -0.3 s so that some motes are already in flight at time 0. The latest
    /// possible one, starting at 1.75 with a life of 1.05 cut to 65% after the surge, is gone by
    /// about 2.43 s.
    /// </summary>
    private static Mote[] MakeMotes()
    {
        var r = new Rng(11);
        var m = new Mote[300];
        for (int i = 0; i < m.Length; i++)
            m[i] = new Mote(r.Range(0, 2 * Math.PI), r.Range(110, 520), r.Range(-0.3, 1.75), r.Range(0.55, 1.05), r.Range(1.0, 2.6), r.Next());
        return m;
    }

    private static (float, float, float, float)[] MakeStars()
    {
        var r = new Rng(5);
        var s = new (float, float, float, float)[90];
        for (int i = 0; i < s.Length; i++)
            s[i] = ((float)r.Range(0, W), (float)(Math.Pow(r.Next(), 1.4) * Horizon * 0.75), (float)r.Range(0.4, 1.2), (float)r.Range(0.2, 0.8));
        return s;
    }

    /// <summary>
    /// An S-curve from 0 to 1 that is flat at both ends; 0.25 gives 0.156. The clamp lets callers
    /// pass a raw (time - start) / length, which reads 0 before the start and 1 after the end.
    /// </summary>
    private static double Smooth(double x) { x = Math.Clamp(x, 0, 1); return x * x * (3 - 2 * x); }
    /// <summary>
    /// Colour channels are 0 to 255 but alpha is 0 to 1. Clamping comes before the cast because
    /// mixes and sums can overshoot, and a byte cast would not limit them.
    /// </summary>
    private static SKColor Rgba(double r, double g, double b, double a) =>
        new((byte)Math.Clamp(r, 0, 255), (byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(b, 0, 255), (byte)Math.Clamp(a * 255, 0, 255));

    /// <summary>How charged the orb is, 0..1, and how hard the red surge is hitting right now.</summary>
    private static double Charge(double t) => Smooth(t / 2.0);
    /// <summary>
    /// Climbs in a straight line from 1.46 s to 1 at 1.5 s, then decays: 0.5 at 1.48 s, and about
    /// 0.37 at 1.66 s. The tail only approaches 0, so code that wants an end must test against a
    /// threshold.
    /// </summary>
    private static double RedSurge(double t) => t < RedAt - 0.04 ? 0 : t < RedAt ? (t - RedAt + 0.04) / 0.04 : Math.Exp(-(t - RedAt) / 0.16);
    /// <summary>
    /// Held at 0 until the beam fires, so it can be scaled and passed to Smooth at any time.
    /// </summary>
    private static double BeamT(double t) => Math.Max(0, t - BeamAt);

    /// <summary>The orb's colour: cold violet while it gathers, red in the surge, hot purple after.</summary>
    private static (double r, double g, double b) OrbColour(double t)
    {
        double red = RedSurge(t);
        double after = Smooth((t - RedAt) / 0.35);
        // The base slides from (120, 100, 255) to (200, 50, 255) during the 0.35 s after the
        // surge's peak, then the surge pulls it towards (255, 40, 70). At 1.5 s the pull is 1, so
        // exactly that red comes out; as it decays the purple shows through.
        double r = 120 + 80 * after, g = 100 - 50 * after, b = 255;
        r += (255 - r) * red; g += (40 - g) * red; b += (70 - b) * red;
        return (r, g, b);
    }

    /// <summary>
    /// The frame number only seeds the shake and the lightning, which therefore jump from frame to
    /// frame, while everything else follows t.
    /// </summary>
    public static void Draw(SKCanvas c, double t, int frame)
    {
        c.Clear(SKColors.Black);
        c.Save();
        // A slow push in, and a shake once the power gets out of hand.
        var shake = new Rng((ulong)frame + 100);
        // Largest shake in pixels on each axis. It is 0 until the surge begins, 6 at its peak, and
        // settles near 7 once the beam is 0.15 s old.
        double jolt = 6 * RedSurge(t) + 7 * Smooth(BeamT(t) / 0.15);
        float zoom = (float)(1 + 0.07 * t / Duration);
        // Moving to the orb, scaling and moving back keeps the orb in place while the picture
        // grows around it, up to 1.07 times at the clip's end. The shake is added to the first
        // move only, so it shifts the whole scene.
        c.Translate(Orb.X + (float)(shake.Range(-1, 1) * jolt), Orb.Y + (float)(shake.Range(-1, 1) * jolt));
        c.Scale(zoom);
        c.Translate(-Orb.X, -Orb.Y);

        Sky(c, t);
        Stadium(c, t);
        Swirl(c, t);
        Lightning(c, t, frame);
        OrbGlow(c, t);
        Beam(c, t);
        c.Restore();

        // These come after Restore because they cover exactly the frame; under the shaking camera
        // their edges would show. FadeIn is last so that it darkens everything, flash and vignette
        // included.
        Flash(c, t);
        Vignette(c, t);
        FadeIn(c, t);
    }

    private static void Sky(SKCanvas c, double t)
    {
        double q = Charge(t);
        using var sky = new SKPaint();
        sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, -40), new SKPoint(0, Horizon),
            new[] { Rgba(4, 3, 12, 1), Rgba(16 + 20 * q, 8, 34 + 25 * q, 1), Rgba(34 + 30 * q, 14, 52 + 30 * q, 1) },
            new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp);
        // The scene's backdrops overhang the frame by 60 pixels at the sides so that the shake
        // does not bare the black behind them.
        c.DrawRect(-60, -60, W + 120, Horizon + 60, sky);
        using var star = new SKPaint { IsAntialias = true };
        foreach (var (x, y, r, a) in Stars)
        {
            star.Color = Rgba(220, 210, 255, a * (1 - 0.6 * q));
            c.DrawCircle(x, y, r, star);
        }
        // Clouds lit from below by the orb.
        using var cloud = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Plus };
        cloud.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18);
        var (or, og, ob) = OrbColour(t);
        double lit = 0.08 + 0.25 * q + 0.4 * RedSurge(t);
        cloud.Color = Rgba(or * 0.35, og * 0.3, ob * 0.45, lit);
        for (int k = 0; k < 7; k++)
        {
            // Time moves only x, by up to 20 pixels either way with a different phase for each
            // cloud, so they don't drift as one block. Height is fixed per cloud.
            float cx = (float)(40 + k * 95 + 20 * Math.Sin(k * 2.1 + t * 0.4)), cy = (float)(40 + 22 * Math.Sin(k * 1.3));
            c.DrawOval(cx, cy, 90, 16, cloud);
        }
    }

    /// <summary>
    /// The same curve is written out again in Stadium for the seat rows, the lit edge and the roof
    /// lip, so a change here has to be repeated there. Heights scale with H, but the inner x values
    /// are plain pixels mirrored about 320 (236 + 404 = 640).
    /// </summary>
    private static SKPath StandsPath()
    {
        var p = new SKPath();
        // The bowl seen from the pitch: high side stands sweeping down to a lower far end, roof lips on top.
        p.MoveTo(-60, Horizon + 4);
        p.LineTo(-60, H * 0.20f);
        p.LineTo(30, H * 0.22f);
        p.CubicTo(120, H * 0.30f, 180, H * 0.44f, 236, H * 0.50f);
        p.LineTo(404, H * 0.50f);
        p.CubicTo(460, H * 0.44f, 520, H * 0.30f, 610, H * 0.22f);
        p.LineTo(W + 60, H * 0.20f);
        p.LineTo(W + 60, Horizon + 4);
        p.Close();
        return p;
    }

    /// <summary>The height of the stands' top edge at x (a sampled copy of the outline's curve).</summary>
    private static float StandTop(float x)
    {
        using var p = StandsPath();
        using var measure = new SKPathMeasure(p, false);
        float best = H * 0.5f, bestDx = float.MaxValue;
        // Walks the outline in 2-pixel steps and keeps the height of the sample nearest in x, so
        // the answer is close rather than exact. Each call builds and walks the path anew.
        for (float d = 0; d < measure.Length; d += 2)
        {
            measure.GetPosition(d, out SKPoint q);
            // The closed outline also runs along the bottom, below Horizon, and passes under every
            // x there. Without this skip a bottom point could win.
            if (q.Y > Horizon - 10) continue;
            float dx = Math.Abs(q.X - x);
            if (dx < bestDx) { bestDx = dx; best = q.Y; }
        }
        return best;
    }

    private static void Stadium(SKCanvas c, double t)
    {
        double q = Charge(t), red = RedSurge(t);
        var (or, og, ob) = OrbColour(t);
        // The pitch: dark turf with mowing stripes, pooled with the orb's light.
        using var turf = new SKPaint();
        turf.Shader = SKShader.CreateLinearGradient(new SKPoint(0, Horizon), new SKPoint(0, H + 40),
            new[] { Rgba(6, 18, 10, 1), Rgba(2, 8, 4, 1) }, SKShaderTileMode.Clamp);
        c.DrawRect(-60, Horizon, W + 120, H - Horizon + 60, turf);
        using var stripe = new SKPaint { IsAntialias = true, Color = Rgba(10, 30, 14, 0.6) };
        // Steps of 2 leave a gap as wide as each band, nine bands in all. A unit is 22 pixels at
        // the horizon and 150 at the bottom, which gives the perspective: band 0 spans Orb.X to
        // Orb.X + 22 at the top and to Orb.X + 150 below.
        for (int k = -8; k <= 8; k += 2)
        {
            using var band = new SKPath();
            band.MoveTo(Orb.X + k * 22, Horizon);
            band.LineTo(Orb.X + (k + 1) * 22, Horizon);
            band.LineTo(Orb.X + (k + 1) * 150, H + 40);
            band.LineTo(Orb.X + k * 150, H + 40);
            band.Close();
            c.DrawPath(band, stripe);
        }
        // Pitch markings: touchline, halfway line and centre circle, seen in perspective.
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.4f, Color = Rgba(150 + 60 * q, 150, 175 + 60 * q, 0.22 + 0.2 * q) };
        c.DrawLine(-60, Horizon + 3, W + 60, Horizon + 3, line);
        c.DrawLine(Orb.X, Horizon + 3, Orb.X, H + 40, line);
        c.DrawOval(new SKPoint(Orb.X, Horizon + 62), new SKSize(150, 30), line);
        using var pool = new SKPaint { BlendMode = SKBlendMode.Plus };
        pool.Shader = SKShader.CreateRadialGradient(new SKPoint(Orb.X, Horizon + 50), 260,
            new[] { Rgba(or * 0.8, og * 0.5, ob, 0.06 + 0.3 * q + 0.35 * red), Rgba(or, og, ob, 0) }, SKShaderTileMode.Clamp);
        c.Save();
        // Squashes circle and gradient together about the pool's centre, making an ellipse 260
        // pixels wide and 117 high on each side.
        c.Scale(1, 0.45f, Orb.X, Horizon + 50);
        c.DrawCircle(Orb.X, Horizon + 50, 260, pool);
        c.Restore();

        // Stands in silhouette, with their edges caught by the orb's light.
        using var stands = StandsPath();
        using var fill = new SKPaint { IsAntialias = true, Color = Rgba(6, 4, 12, 1) };
        c.DrawPath(stands, fill);
        using var rows = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1, Color = Rgba(or * 0.18, og * 0.12, ob * 0.22, 0.25 + 0.3 * q) };
        c.Save();
        // Keeps the seat rows inside the silhouette. The Save and Restore around it stop the clip
        // from cutting off what is drawn next.
        c.ClipPath(stands);
        for (int k = 1; k < 9; k++)
        {
            // Rows lie closer together at the far end, where the offset is scaled by 0.45: the
            // first is 14 pixels down at the sides but 6.3 in the middle.
            float dy = k * 14;
            using var row = new SKPath();
            row.MoveTo(-60, H * 0.20f + dy);
            row.LineTo(30, H * 0.22f + dy);
            row.CubicTo(120, H * 0.30f + dy, 180, H * 0.44f + dy * 0.5f, 236, H * 0.50f + dy * 0.45f);
            row.LineTo(404, H * 0.50f + dy * 0.45f);
            row.CubicTo(460, H * 0.44f + dy * 0.5f, 520, H * 0.30f + dy, 610, H * 0.22f + dy);
            row.LineTo(W + 60, H * 0.20f + dy);
            c.DrawPath(row, rows);
        }
        c.Restore();
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.2f, BlendMode = SKBlendMode.Plus };
        rim.Color = Rgba(or, og, ob, 0.25 + 0.55 * q + 0.3 * red);
        rim.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
        using var edge = new SKPath();
        edge.MoveTo(-60, H * 0.20f);
        edge.LineTo(30, H * 0.22f);
        edge.CubicTo(120, H * 0.30f, 180, H * 0.44f, 236, H * 0.50f);
        edge.LineTo(404, H * 0.50f);
        edge.CubicTo(460, H * 0.44f, 520, H * 0.30f, 610, H * 0.22f);
        edge.LineTo(W + 60, H * 0.20f);
        // The roof: a canopy riding on the stands' top edge, on pillars, its lip catching the light.
        using var roof = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9, Color = Rgba(9, 6, 16, 1) };
        using (var lip = new SKPath())
        {
            lip.MoveTo(-60, H * 0.20f - 12);
            lip.LineTo(30, H * 0.22f - 12);
            lip.CubicTo(120, H * 0.30f - 12, 180, H * 0.44f - 9, 236, H * 0.50f - 8);
            lip.LineTo(404, H * 0.50f - 8);
            lip.CubicTo(460, H * 0.44f - 9, 520, H * 0.30f - 12, 610, H * 0.22f - 12);
            lip.LineTo(W + 60, H * 0.20f - 12);
            c.DrawPath(lip, roof);
            // One paint serves both the roof lip and the stands' edge, so its width is lowered
            // here and must be put back before the edge is drawn.
            rim.StrokeWidth = 1.4f;
            c.DrawPath(lip, rim);
        }
        using var pillar = new SKPaint { IsAntialias = true, StrokeWidth = 2, Color = Rgba(9, 6, 16, 1) };
        for (float px = -40; px < W + 40; px += 46)
        {
            float top = StandTop(px);
            // Both ends are tucked in: the top lies within the 9-pixel roof stroke, and the foot
            // reaches 2 pixels into the stands.
            c.DrawLine(px, top - 10, px, top + 2, pillar);
        }
        rim.StrokeWidth = 2.2f;
        c.DrawPath(edge, rim);

        // Camera flashes going off in the stands.
        var flashes = new Rng(7000 + (ulong)(t * 24 + 0.5));
        using var pop = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Plus };
        using var popGlow = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Plus, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) };
        int pops = 6 + (int)(14 * q);
        for (int k = 0; k < pops; k++)
        {
            float fx = (float)flashes.Range(0, W);
            float top = StandTop(fx);
            float fy = (float)flashes.Range(top + 6, Horizon - 4);
            // Drops points low in the far stand, so fewer than pops may appear: 6 at the start, 20
            // at full charge.
            if (fx > 236 && fx < 404 && fy > H * 0.5f + 30) continue;
            double a = flashes.Range(0.4, 1);
            popGlow.Color = Rgba(200, 200, 255, 0.5 * a);
            c.DrawCircle(fx, fy, 4, popGlow);
            pop.Color = Rgba(255, 255, 255, a);
            c.DrawCircle(fx, fy, 1.1f, pop);
        }

        // A goal on the far touchline, small against the stands.
        using var post = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = Rgba(60 + or * 0.3, 55, 80 + ob * 0.3, 1) };
        c.DrawLine(Orb.X - 44, Horizon, Orb.X - 44, Horizon - 20, post);
        c.DrawLine(Orb.X + 44, Horizon, Orb.X + 44, Horizon - 20, post);
        c.DrawLine(Orb.X - 44, Horizon - 20, Orb.X + 44, Horizon - 20, post);

        // Floodlight towers. They flicker as the charge builds and blow out in the red surge.
        double power = t < RedAt - 0.2 ? 1 - 0.25 * Math.Max(0, Math.Sin(t * 61)) * Smooth((t - 0.8) / 0.6) : t < RedAt ? 1 : 0.08;
        foreach (float x in new[] { 52f, W - 52f })
        {
            using var mast = new SKPaint { IsAntialias = true, Color = Rgba(5, 3, 10, 1), StrokeWidth = 5, Style = SKPaintStyle.Stroke };
            // The 8-pixel offset leans each mast inwards. The head and lamps repeat it, so the
            // three must change together to stay attached.
            c.DrawLine(x, Horizon - 10, x + (x < W / 2 ? 8 : -8), 26, mast);
            using var head = new SKPaint { IsAntialias = true, Color = Rgba(8, 6, 14, 1) };
            c.DrawRect(x - 24 + (x < W / 2 ? 8 : -8), 14, 48, 18, head);
            using var lamp = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Plus };
            using var glow = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Plus, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14) };
            for (int i = 0; i < 4; i++)
                for (int j = 0; j < 2; j++)
                {
                    float lx = x - 17 + i * 11.5f + (x < W / 2 ? 8 : -8), ly = 19 + j * 8;
                    lamp.Color = Rgba(230, 235, 255, power);
                    c.DrawCircle(lx, ly, 2.6f, lamp);
                    glow.Color = Rgba(150, 170, 255, 0.35 * power);
                    c.DrawCircle(lx, ly, 9, glow);
                }
        }
    }

    /// <summary>Position of a mote on its inward spiral; the disc is tilted, so it is flattened vertically.</summary>
    private static SKPoint MotePos(Mote m, double u, double orbR)
    {
        // u runs from 0 at birth to 1 at the end and must not pass 1, since the power of a
        // negative number is NaN. The radius closes in on 0.7 of the orb's: from 500 with an orb
        // of 40, it is about 173 at u = 0.5.
        double r = orbR * 0.7 + (m.Radius - orbR * 0.7) * Math.Pow(1 - u, 1.7);
        // The cubic term winds the path faster near the orb, for 4.8 radians in all, about three
        // quarters of a turn.
        double a = m.Angle + 2.6 * u + 2.2 * u * u * u;
        return new SKPoint(Orb.X + (float)(Math.Cos(a) * r), Orb.Y + (float)(Math.Sin(a) * r * 0.42));
    }

    /// <summary>
    /// Swirl, Lightning and OrbGlow share this so that they meet at the same edge. It starts at 5,
    /// is about 37.6 at the surge's peak, and settles at 45 as the surge dies away.
    /// </summary>
    private static double OrbRadius(double t) => 5 + 30 * Smooth(t / 1.9) + 6 * RedSurge(t) + 10 * Smooth((t - RedAt) / 0.5);

    private static void Swirl(SKCanvas c, double t)
    {
        double orbR = OrbRadius(t);
        using var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, BlendMode = SKBlendMode.Plus };
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3.5f);
        using var core = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, BlendMode = SKBlendMode.Plus };
        double red = RedSurge(t), after = Smooth((t - RedAt) / 0.35);
        using var path = new SKPath();
        foreach (Mote m in Motes)
        {
            // After the surge the swirl speeds up: motes live shorter lives.
            double life = m.Life * (1 - 0.35 * after);
            // A shrinking life pushes u ahead. A mote with start 1 and life 1 is at 0.5 at 1.5 s,
            // but by 1.85 s its life is 0.65 and u is 1.31, so it is already gone.
            double u = (t - m.Start) / life;
            if (u <= 0 || u >= 1) continue;
            double fade = Smooth(u / 0.15) * Smooth((1 - u) / 0.12);
            path.Reset();
            for (int k = 0; k <= 6; k++)
            {
                // The trail is seven points reaching back over 12% of the life. A young mote has
                // less past than that, so the clamp stacks the spare points at its birthplace.
                double uu = Math.Max(0, u - 0.12 * k / 6.0);
                SKPoint p = MotePos(m, uu, orbR);
                if (k == 0) path.MoveTo(p); else path.LineTo(p);
            }
            // Violet to pink-purple, hot red while the surge passes through.
            double hr = 120 + 110 * m.Hue, hg = 70 + 40 * (1 - m.Hue), hb = 255;
            hr += (255 - hr) * red; hg += (50 - hg) * red; hb += (90 - hb) * red;
            hr += (200 - hr) * after * 0.5;
            glow.Color = Rgba(hr, hg, hb, 0.5 * fade);
            glow.StrokeWidth = (float)(m.Width * 3);
            c.DrawPath(path, glow);
            core.Color = Rgba(220 + 35 * m.Hue, 200, 255, 0.75 * fade);
            core.StrokeWidth = (float)(m.Width * 0.7);
            c.DrawPath(path, core);
        }
    }

    /// <summary>A jagged bolt by midpoint displacement, with a chance of forking.</summary>
    private static void Bolt(List<SKPoint> pts, SKPoint a, SKPoint b, double spread, int depth, Rng r)
    {
        // Only the end point is added, so the caller must put the start in the list first. Each
        // level doubles the segments: depth 6 adds 64 points, in order from a to b.
        if (depth == 0) { pts.Add(b); return; }
        float dx = b.X - a.X, dy = b.Y - a.Y;
        double len = Math.Sqrt(dx * dx + dy * dy);
        // The offset is a share of the current length and goes sideways along the unit normal, so
        // kinks shrink with the segments and the bolt still ends exactly at b.
        double off = r.Range(-1, 1) * spread * len;
        var mid = new SKPoint((a.X + b.X) / 2 + (float)(-dy / len * off), (a.Y + b.Y) / 2 + (float)(dx / len * off));
        Bolt(pts, a, mid, spread, depth - 1, r);
        Bolt(pts, mid, b, spread, depth - 1, r);
    }

    private static void Lightning(SKCanvas c, double t, int frame)
    {
        double q = Smooth((t - 0.45) / 1.4);
        if (q <= 0) return;
        var r = new Rng(1000 + (ulong)frame);
        // One bolt at first, six at full charge, and three more during the surge or after the beam
        // fires. The surge is under 0.3 by about 1.69 s, before the beam, so nine is the limit.
        int count = 1 + (int)(q * 5) + (RedSurge(t) > 0.3 ? 3 : 0) + (t > BeamAt ? 3 : 0);
        var (or, og, ob) = OrbColour(t);
        double orbR = OrbRadius(t);
        using var wide = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round, BlendMode = SKBlendMode.Plus };
        wide.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
        using var mid = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round, BlendMode = SKBlendMode.Plus };
        mid.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.2f);
        using var core = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round, BlendMode = SKBlendMode.Plus };
        var pts = new List<SKPoint>();
        using var path = new SKPath();
        for (int k = 0; k < count; k++)
        {
            if (r.Next() < 0.25) continue;   // bolts flicker in and out between frames
            double a = r.Range(0, 2 * Math.PI), d = orbR + r.Range(60, 150 + 170 * q);
            // Starting at 0.6 of the orb's radius hides the roots in the ball's glare, which is
            // drawn afterwards.
            var start = new SKPoint(Orb.X + (float)(Math.Cos(a) * orbR * 0.6), Orb.Y + (float)(Math.Sin(a) * orbR * 0.6));
            var end = new SKPoint(Orb.X + (float)(Math.Cos(a) * d), Orb.Y + (float)(Math.Sin(a) * d * 0.75));
            // Some bolts earth themselves on the pitch.
            if (r.Next() < 0.3) end = new SKPoint(Orb.X + (float)r.Range(-220, 220), Horizon + (float)r.Range(5, 80));
            pts.Clear();
            pts.Add(start);
            Bolt(pts, start, end, 0.22, 6, r);
            path.Reset();
            path.MoveTo(pts[0]);
            for (int i = 1; i < pts.Count; i++) path.LineTo(pts[i]);
            // A fork from somewhere along the bolt.
            SKPoint forkAt = pts[8 + (int)(r.Next() * (pts.Count - 16))];
            var forkEnd = new SKPoint(forkAt.X + (float)r.Range(-60, 60), forkAt.Y + (float)r.Range(-50, 50));
            var fpts = new List<SKPoint> { forkAt };
            Bolt(fpts, forkAt, forkEnd, 0.3, 4, r);
            // A second MoveTo puts the fork in the same path, so bolt and fork get the same three
            // strokes: wide glow, tighter glow and thin core.
            path.MoveTo(fpts[0]);
            for (int i = 1; i < fpts.Count; i++) path.LineTo(fpts[i]);
            double bright = 0.5 + 0.5 * r.Next();
            wide.Color = Rgba(or, og * 0.8, ob, 0.55 * bright);
            wide.StrokeWidth = 7;
            c.DrawPath(path, wide);
            mid.Color = Rgba(200 + or * 0.2, 150, 255, 0.8 * bright);
            mid.StrokeWidth = 2.4f;
            c.DrawPath(path, mid);
            core.Color = Rgba(255, 245, 255, bright);
            core.StrokeWidth = 1;
            c.DrawPath(path, core);
        }
    }

    private static void OrbGlow(SKCanvas c, double t)
    {
        double rad = OrbRadius(t);
        var (or, og, ob) = OrbColour(t);
        // Two sines of unrelated speed make an uneven throb, between 0.87 and 1.13 at most.
        double pulse = 1 + 0.08 * Math.Sin(t * 26) + 0.05 * Math.Sin(t * 41);
        double beam = Smooth(BeamT(t) / 0.3);
        using var halo = new SKPaint { BlendMode = SKBlendMode.Plus };
        float hr = (float)(rad * (4.2 + 2 * beam) * pulse);
        halo.Shader = SKShader.CreateRadialGradient(Orb, hr,
            new[] { Rgba(or, og, ob, 0.55), Rgba(or * 0.7, og * 0.5, ob * 0.8, 0.18), Rgba(or * 0.5, og * 0.3, ob * 0.6, 0) },
            new[] { 0f, 0.35f, 1f }, SKShaderTileMode.Clamp);
        c.DrawCircle(Orb, hr, halo);
        using var ball = new SKPaint { BlendMode = SKBlendMode.Plus };
        float br = (float)(rad * pulse);
        // The gradient spans 1.25 times the ball's radius, so the stop at 0.72 puts the coloured
        // rim at 0.9 of it, and the rest fades to nothing.
        ball.Shader = SKShader.CreateRadialGradient(Orb, br * 1.25f,
            new[] { Rgba(255, 250, 255, 1), Rgba(255, 230, 255, 1), Rgba(or, og, ob, 0.9), Rgba(or, og, ob, 0) },
            new[] { 0f, 0.3f, 0.72f, 1f }, SKShaderTileMode.Clamp);
        c.DrawCircle(Orb, br * 1.25f, ball);
        // A ring of the surge racing outwards.
        double red = t - RedAt;
        // Halfway through, at 0.3 s, the ring is 210 pixels beyond the orb, 7 wide and at 0.45
        // alpha. Alpha reaches 0 just as the window closes, so it goes without a jump.
        if (red > 0 && red < 0.6)
        {
            using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, BlendMode = SKBlendMode.Plus };
            ring.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            ring.StrokeWidth = (float)(10 * (1 - red / 0.6) + 2);
            ring.Color = Rgba(255, 60, 80, 0.9 * (1 - red / 0.6));
            float rr = (float)(rad + 700 * red);
            c.DrawOval(Orb, new SKSize(rr, rr * 0.55f), ring);
        }
    }

    private static void Beam(SKCanvas c, double t)
    {
        double bt = BeamT(t);
        if (bt <= 0) return;
        // The beam leaves the orb towards the camera's right and grows into a column of light.
        double reach = Smooth(bt / 0.18);
        // Thickness keeps growing after the length is complete: the beam is at full reach in 0.18
        // s, with its tip at 1.25 W, beyond the right edge, but takes 0.42 s to swell from 10 to
        // 150.
        double thick = 10 + 140 * Smooth(bt / 0.42);
        float x0 = Orb.X, x1 = (float)(Orb.X + reach * (W * 0.75));
        float y = Orb.Y;
        using var glow = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Plus };
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, (float)(12 + thick * 0.25));
        glow.Color = Rgba(170, 60, 255, 0.9);
        c.DrawRoundRect(new SKRect(x0 - 10, y - (float)thick, x1, y + (float)thick), (float)thick, (float)thick, glow);
        using var body = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Plus };
        // The gradient's ends must match the rectangle's half height of 0.6 times thick, so that
        // the light is already transparent where the shape stops.
        body.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y - (float)thick * 0.6f), new SKPoint(0, y + (float)thick * 0.6f),
            new[] { Rgba(140, 40, 255, 0), Rgba(190, 90, 255, 0.9), Rgba(255, 245, 255, 1), Rgba(190, 90, 255, 0.9), Rgba(140, 40, 255, 0) },
            new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRoundRect(new SKRect(x0, y - (float)thick * 0.6f, x1, y + (float)thick * 0.6f), (float)thick * 0.6f, (float)thick * 0.6f, body);
    }

    private static void Flash(SKCanvas c, double t)
    {
        using var p = new SKPaint { BlendMode = SKBlendMode.Plus };
        double red = RedSurge(t);
        // Cuts off the surge's endless tail, at about 2.24 s. White starts at 2.20 s, so both can
        // add light in the same frame; the shared paint just gets a new shader.
        if (red > 0.01)
        {
            p.Shader = SKShader.CreateRadialGradient(Orb, W * 0.9f,
                new[] { Rgba(255, 60, 70, 0.95 * red), Rgba(200, 10, 30, 0.7 * red) }, SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, W, H, p);
        }
        // Blinding: the beam's light floods the whole frame at the end.
        double white = Smooth((BeamT(t) - 0.12) / 0.28);
        if (white > 0)
        {
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(Orb.X + 80, Orb.Y), W * 0.8f,
                new[] { Rgba(255, 235, 255, 0.95 * white), Rgba(170, 70, 255, 0.85 * white) }, SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, W, H, p);
        }
    }

    private static void Vignette(SKCanvas c, double t)
    {
        using var p = new SKPaint();
        // Lifts the dark corners between 2.18 s and 2.43 s. The vignette is painted over the
        // flash, so otherwise they would stay dim in the whiteout.
        double open = Smooth((BeamT(t) - 0.1) / 0.25);
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(W / 2, H / 2), W * 0.62f,
            new[] { Rgba(0, 0, 0, 0), Rgba(0, 0, 0, 0), Rgba(0, 0, 0, 0.75 * (1 - open)) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, W, H, p);
    }

    private static void FadeIn(SKCanvas c, double t)
    {
        // Frame time 0 is fully black, 0.175 s is half covered, and from 0.35 s nothing is drawn.
        double k = 1 - Smooth(t / 0.35);
        if (k <= 0) return;
        using var p = new SKPaint { Color = Rgba(0, 0, 0, k) };
        c.DrawRect(0, 0, W, H, p);
    }
}
