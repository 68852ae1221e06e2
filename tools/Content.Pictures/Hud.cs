using SkiaSharp;

namespace Kickabout.Content.Pictures;

/// <summary>
/// The energy bar's three layers and the touch stick. The HUD draws frame, fill and badge into the same 4:1 box,
/// crops the fill at a = 0.2539 + 0.6856 × energy of its width and pulses the badge about 14% across, mid-height;
/// the geometry here is built on exactly those numbers.
/// </summary>
internal static class Hud
{
    public const float BarW = 560f, BarH = 140f;
    public const float FillFrom = 0.2539f, FillSpan = 0.6856f;
    public const float BadgeAt = 0.14f;

    static float TrackStart => FillFrom * BarW;
    static float TrackEnd => (FillFrom + FillSpan) * BarW;
    const float TrackTop = 47f, TrackBottom = 93f;
    const float TuckLeft = 110f;  // the fill starts under the badge so energy just above zero shows a sliver, not a gap
    static float BadgeX => BadgeAt * BarW;
    const float BadgeY = BarH * 0.5f;

    static SKRect Track => new(TuckLeft, TrackTop, TrackEnd, TrackBottom);
    const float TrackRadius = (TrackBottom - TrackTop) * 0.5f;

    public static void Frame(SKCanvas c)
    {
        const float outline = 6f;
        using var shell = Art.RoundRect(TuckLeft - 30f, TrackTop - 24f, TrackEnd + 16f, TrackBottom + 24f, 46f);
        using var socket = Art.Circle(BadgeX, BadgeY, 61f);
        using var all = Art.Union(shell, socket);
        // A tight shadow: the bar sits close to the top-left corner of the screen and must fit its 4:1 box.
        using (var face = Art.Body(c, new Outline(all), Ink.Steel, outline, 4f, 1f, 1f, 0.6f)) { }

        // The recess the fill sits in: dark, with a lit lower lip like a groove pressed into the metal.
        var t = Track;
        using var hole = Art.RoundRect(t.Left, t.Top, t.Right, t.Bottom, TrackRadius);
        using (var edge = Art.Fill(Ink.Outline))
        {
            using var ring = Things.Grow(hole, 4.5f);
            c.DrawPath(ring, edge);
        }
        using (var well = new SKPaint { IsAntialias = true })
        {
            well.Shader = Art.Vertical(t, new SKColor(0x08, 0x0A, 0x26, 0xF2), new SKColor(0x22, 0x28, 0x58, 0xE6));
            c.DrawPath(hole, well);
        }
        Ticks(c, Ink.WithAlpha(new SKColor(0x6A, 0x78, 0xB0), 0.55f), 3f);
        // The badge's seat: a dark ring the badge drops into.
        using (var seat = Art.Fill(Ink.Outline)) c.DrawCircle(BadgeX, BadgeY, 55f, seat);
        using (var seatWell = new SKPaint { IsAntialias = true })
        {
            seatWell.Shader = Art.Vertical(new SKRect(BadgeX - 51f, BadgeY - 51f, BadgeX + 51f, BadgeY + 51f), new SKColor(0x10, 0x12, 0x34), new SKColor(0x34, 0x3C, 0x70));
            c.DrawCircle(BadgeX, BadgeY, 51f, seatWell);
        }
    }

    static void Ticks(SKCanvas c, SKColor color, float width)
    {
        using var p = Art.Stroke(color, width);
        for (var q = 1; q <= 3; q++)
        {
            var x = TrackStart + (TrackEnd - TrackStart) * q / 4f;
            c.DrawLine(x, TrackTop + 8f, x, TrackBottom - 8f, p);
        }
    }

    public static void Fill(SKCanvas c)
    {
        var t = Track;
        using var bar = Art.RoundRect(t.Left, t.Top, t.Right, t.Bottom, TrackRadius);
        using (var f = new SKPaint { IsAntialias = true })
        {
            f.Shader = Art.Vertical(t, new[] { new SKColor(0xC8, 0xFF, 0xF2), new SKColor(0x3C, 0xF0, 0xC8), new SKColor(0x12, 0xA8, 0xD8), new SKColor(0x0C, 0x6C, 0xB8) }, new[] { 0f, 0.3f, 0.72f, 1f });
            c.DrawPath(bar, f);
        }
        c.Save();
        c.ClipPath(bar, SKClipOperation.Intersect, true);
        // Slanted light stripes read as charge even on a still frame.
        using (var s = Art.Stroke(Ink.WithAlpha(Ink.White, 0.16f), 12f))
        {
            s.StrokeCap = SKStrokeCap.Butt;
            for (var x = t.Left - 40f; x < t.Right + 40f; x += 34f)
                c.DrawLine(x, t.Bottom + 4f, x + 30f, t.Top - 4f, s);
        }
        using (var g = new SKPaint { IsAntialias = true })
        {
            var gr = new SKRect(t.Left + 10f, t.Top + 5f, t.Right - 12f, t.Top + 20f);
            g.Shader = Art.Vertical(gr, Ink.WithAlpha(Ink.White, 0.85f), Ink.WithAlpha(Ink.White, 0.1f));
            c.DrawRoundRect(gr, 7.5f, 7.5f, g);
        }
        c.Restore();
        Ticks(c, Ink.WithAlpha(new SKColor(0x06, 0x3A, 0x6A), 0.6f), 4f);
    }

    public static void Badge(SKCanvas c)
    {
        // Small enough to pulse by 7% without leaving the box.
        using (var face = Art.Body(c, new Disc(BadgeX, BadgeY, 52f), Ink.Yellow, 6f, 4f, 1f, 1f, 0.6f)) { }
        using var bolt = Art.Place(Icons.Bolt(), BadgeX, BadgeY - 2f, 32f);
        Art.Glyph(c, bolt, 4f, null, 3f);
    }

    /// <summary>The stick's ring: see-through, so the pitch shows, with four hints of the directions.</summary>
    public static void StickBase(SKCanvas c, float size)
    {
        var cx = size * 0.5f;
        var cy = size * 0.5f;
        var r = size * 0.47f;
        using (var disc = Art.Fill(Ink.WithAlpha(new SKColor(0x0A, 0x10, 0x30), 0.38f))) c.DrawCircle(cx, cy, r, disc);
        using (var o = Art.Stroke(Ink.WithAlpha(Ink.Outline, 0.85f), size * 0.04f)) c.DrawCircle(cx, cy, r - size * 0.01f, o);
        using (var ring = Art.Stroke(Ink.WithAlpha(Ink.White, 0.8f), size * 0.022f)) c.DrawCircle(cx, cy, r - size * 0.012f, ring);
        using (var inner = Art.Stroke(Ink.WithAlpha(Ink.White, 0.22f), size * 0.012f)) c.DrawCircle(cx, cy, r * 0.55f, inner);
        for (var i = 0; i < 4; i++)
        {
            using var chev = Art.Poly(-1f, 0.35f, 0f, -0.55f, 1f, 0.35f, 0.62f, 0.68f, 0f, 0.12f, -0.62f, 0.68f);
            var a = MathF.PI * 0.5f * i;
            using var p = Art.Place(chev, cx + MathF.Sin(a) * r * 0.78f, cy - MathF.Cos(a) * r * 0.78f, r * 0.12f, 90f * i);
            using var f = Art.Fill(Ink.WithAlpha(Ink.White, 0.8f));
            c.DrawPath(p, f);
        }
    }

    public static void StickKnob(SKCanvas c, float size)
    {
        var f = new Disc(size * 0.5f, size * 0.45f, size * 0.4f);
        using var face = Art.Body(c, f, Ink.Steel, size * 0.045f, size * 0.04f);
        using var grip = Art.Stroke(Ink.WithAlpha(Ink.Slate.Mid, 0.55f), size * 0.03f);
        c.DrawCircle(size * 0.5f, size * 0.43f, size * 0.2f, grip);
    }
}
