using SkiaSharp;

namespace Kickabout.Content.Pictures;

/// <summary>Pictures of the menus: the panel, the name box, level pads, card art, the logo and the level titles.</summary>
internal static class Screens
{
    /// <summary>Near white so the card pick's tints colour it; the outline stays dark under any tint.</summary>
    public static void Panel(SKCanvas c, float w, float h)
    {
        // A tighter shadow than a button's lets the body fill more of its box, so buttons laid out against the box's
        // bottom edge still sit on the panel.
        var rect = new SKRect(w * 0.02f, h * 0.015f, w * 0.98f, h * 0.962f);
        const float outline = 10f;
        using var face = Art.Body(c, new Slab(rect, 64f), Ink.Paper, outline, 10f, 1f, 0.35f, 0.7f);
        var fb = face.TightBounds;
        var inner = new SKRect(fb.Left + 22f, fb.Top + 22f, fb.Right - 22f, fb.Bottom - 22f);
        using var line = Art.Stroke(Ink.WithAlpha(new SKColor(0x9C, 0xA8, 0xC4), 0.55f), 5f);
        c.DrawRoundRect(inner, 44f, 44f, line);
    }

    public static void NameBox(SKCanvas c, float w, float h)
    {
        var rect = new SKRect(w * 0.036f, h * 0.02f, w * 0.964f, h * 0.88f);
        using var face = Art.Body(c, new Slab(rect, 56f), Ink.Blue, 8f, 8f, 1f, 0.8f);
        // The name is written in 34-92% across, 26-74% down: the white field frames exactly that with a margin.
        var field = new SKRect(w * 0.31f, h * 0.215f, w * 0.945f, h * 0.785f);
        using var fieldPath = Art.RoundRect(field.Left, field.Top, field.Right, field.Bottom, 26f);
        using (var o = Art.Fill(Ink.Outline))
        {
            using var grown = Things.Grow(fieldPath, 6f);
            c.DrawPath(grown, o);
        }
        using (var f = new SKPaint { IsAntialias = true, Shader = Art.Vertical(field, new SKColor(0xE2, 0xE8, 0xF6), Ink.White, Ink.White) })
            c.DrawPath(fieldPath, f);
        // Inner top shadow: the field is sunk into the box.
        c.Save();
        c.ClipPath(fieldPath, SKClipOperation.Intersect, true);
        using (var s = Art.Stroke(Ink.WithAlpha(Ink.Outline, 0.25f), 10f))
        {
            using var sh = new SKPath(fieldPath);
            sh.Offset(0f, 6f);
            c.DrawPath(fieldPath, s);
        }
        c.Restore();
        using var person = Art.Place(Icons.Person(), w * 0.165f, h * 0.47f, h * 0.25f);
        Art.Glyph(c, person, 5f, null, 0f);
    }

    static readonly Tone[] LevelTones = { Ink.Green, Ink.Teal, Ink.Blue, Ink.Indigo, Ink.Purple, Ink.Pink, Ink.Orange, Ink.Red };

    public static void LevelPad(SKCanvas c, Lettering t, float size, int level)
    {
        var f = Buttons.Round(c, size, LevelTones[level - 1]);
        var box = new SKRect(f.Cx - f.R * 0.75f, f.Cy - f.R * 0.62f, f.Cx + f.R * 0.75f, f.Cy + f.R * 0.72f);
        if (level == 8)
        {
            // The boss level wears a crown.
            using var crown = Art.Poly(-0.9f, 0.5f, -1f, -0.6f, -0.45f, -0.05f, 0f, -0.85f, 0.45f, -0.05f, 1f, -0.6f, 0.9f, 0.5f);
            using var cp = Art.Place(crown, f.Cx, f.Cy - f.R * 0.6f, f.R * 0.36f);
            Art.Glyph(c, cp, Buttons.IconLine(size), Art.Vertical(cp.TightBounds, Ink.Gold.Light, Ink.Gold.Mid), f.R * 0.04f);
            box = new SKRect(f.Cx - f.R * 0.75f, f.Cy - f.R * 0.3f, f.Cx + f.R * 0.75f, f.Cy + f.R * 0.78f);
        }
        t.Word(c, level.ToString(System.Globalization.CultureInfo.InvariantCulture), box, WordStyle.Plain, shadow: 0.8f);
    }

    /// <summary>Four arrows pointing out of (or into) a centre, the card art's "bigger"/"smaller" sign.</summary>
    static void Arrows(SKCanvas c, float cx, float cy, float dist, float half, bool inward, float line)
    {
        for (var i = 0; i < 4; i++)
        {
            var ang = 45f + 90f * i;
            var rad = ang * MathF.PI / 180f;
            using var unit = Art.Poly(-0.7f, -0.26f, 0.1f, -0.26f, 0.1f, -0.7f, 0.9f, 0f, 0.1f, 0.7f, 0.1f, 0.26f, -0.7f, 0.26f);
            using var p = Art.Place(unit, cx + dist * MathF.Cos(rad), cy + dist * MathF.Sin(rad), half, inward ? ang + 180f : ang);
            Art.Glyph(c, p, line, Art.Vertical(p.TightBounds, Ink.Yellow.Light, Ink.Yellow.Mid), half * 0.1f);
        }
    }

    public static void CardGiantBall(SKCanvas c, float s)
    {
        Things.Ball(c, s * 0.5f, s * 0.5f, s * 0.3f, BallSkin.Classic, s * 0.02f);
        Arrows(c, s * 0.5f, s * 0.5f, s * 0.4f, s * 0.085f, false, s * 0.016f);
    }

    public static void CardSmallGoal(SKCanvas c, float s)
    {
        // A little goal: posts and bar in white, a net of thin lines behind.
        var l = s * 0.28f; var r = s * 0.72f; var top = s * 0.36f; var bottom = s * 0.66f;
        using var netArea = Art.RoundRect(l, top, r, bottom, 4f);
        using (var back = Art.Fill(Ink.WithAlpha(new SKColor(0x0E, 0x16, 0x3A), 0.55f))) c.DrawPath(netArea, back);
        using (var net = Art.Stroke(Ink.WithAlpha(Ink.White, 0.7f), s * 0.008f))
        {
            for (var x = l; x <= r + 0.1f; x += (r - l) / 6f) c.DrawLine(x, top, x, bottom, net);
            for (var y = top; y <= bottom + 0.1f; y += (bottom - top) / 4f) c.DrawLine(l, y, r, y, net);
        }
        using var frame = new SKPath();
        frame.MoveTo(l, bottom + s * 0.02f);
        frame.LineTo(l, top);
        frame.LineTo(r, top);
        frame.LineTo(r, bottom + s * 0.02f);
        using var bars = Art.Thicken(frame, s * 0.045f, SKStrokeCap.Square);
        Art.Glyph(c, bars, s * 0.016f, null, 0f);
        using (var grass = Art.Stroke(Ink.Green.Mid, s * 0.02f)) c.DrawLine(s * 0.2f, bottom + s * 0.035f, s * 0.8f, bottom + s * 0.035f, grass);
        Arrows(c, s * 0.5f, s * 0.51f, s * 0.4f, s * 0.08f, true, s * 0.016f);
    }

    public static void CardBarriers(SKCanvas c, float s)
    {
        // Three striped boards standing in a staggered row.
        var boards = new (float X, float Y, float W, float H)[]
        {
            (0.08f, 0.3f, 0.36f, 0.32f), (0.56f, 0.3f, 0.36f, 0.32f), (0.3f, 0.46f, 0.4f, 0.34f),
        };
        foreach (var (bx, by, bw, bh) in boards)
        {
            var rect = new SKRect(s * bx, s * by, s * (bx + bw), s * (by + bh));
            // Two stubby feet, so the boards stand on the pitch rather than float.
            foreach (var fx in new[] { 0.22f, 0.78f })
            {
                var x = rect.Left + rect.Width * fx;
                using var foot = Art.RoundRect(x - s * 0.035f, rect.Bottom - s * 0.02f, x + s * 0.035f, rect.Bottom + s * 0.05f, s * 0.015f);
                Art.Glyph(c, foot, s * 0.012f, Art.Vertical(foot.TightBounds, Ink.Slate.Light, Ink.Slate.Mid), 0f, false);
            }
            using var face = Art.Body(c, new Slab(rect, s * 0.03f), new Tone(Ink.White, new SKColor(0xEE, 0xF0, 0xF8), new SKColor(0xA8, 0xB0, 0xC8)), s * 0.016f, s * 0.018f, 1f, 0.5f);
            c.Save();
            c.ClipPath(face, SKClipOperation.Intersect, true);
            using var stripe = Art.Stroke(Ink.Red.Mid, rect.Width * 0.16f);
            stripe.StrokeCap = SKStrokeCap.Butt;
            for (var x = rect.Left - rect.Height; x < rect.Right + rect.Height; x += rect.Width * 0.36f)
                c.DrawLine(x, rect.Bottom, x + rect.Height, rect.Top, stripe);
            c.Restore();
        }
    }

    public static void Logo(SKCanvas c, Lettering t, float w, float h)
    {
        c.Save();
        c.RotateDegrees(-4f, w * 0.5f, h * 0.5f);
        var plate = new SKRect(w * 0.075f, h * 0.15f, w * 0.9f, h * 0.84f);
        using (var face = Art.Body(c, new Slab(plate, h * 0.16f), Ink.Blue, 7f, 7f, 1f, 0.7f))
        {
            var fb = face.TightBounds;
            // Speed lines across the plate, behind the words.
            c.Save();
            c.ClipPath(face, SKClipOperation.Intersect, true);
            using var lines = Art.Stroke(Ink.WithAlpha(Ink.White, 0.14f), 10f);
            for (var i = 0; i < 5; i++)
            {
                var y = fb.Top + fb.Height * (0.2f + 0.16f * i);
                c.DrawLine(fb.Left - 10f, y + 30f, fb.Right + 10f, y - 30f, lines);
            }
            c.Restore();
        }
        t.Word(c, "KICK", new SKRect(w * 0.08f, h * 0.02f, w * 0.74f, h * 0.55f), WordStyle.Gold);
        t.Word(c, "ABOUT", new SKRect(w * 0.1f, h * 0.47f, w * 0.88f, h * 0.95f), WordStyle.Cool);
        Things.Ball(c, w * 0.82f, h * 0.26f, h * 0.17f, BallSkin.Classic, 4.5f);
        c.Restore();
    }

    /// <summary>A level title card: a ribbon in the level's pad colour, its name across it and a "LEVEL n" tag on top.</summary>
    public static void Title(SKCanvas c, Lettering t, float w, float h, int level, string name)
    {
        var tone = LevelTones[level - 1];
        var back = new Tone(Ink.Mix(tone.Mid, tone.Dark, 0.3f), Ink.Mix(tone.Mid, tone.Dark, 0.65f), Ink.Mix(tone.Dark, Ink.Outline, 0.4f));
        const float top = 124f, bottom = 326f;
        foreach (var side in new[] { -1f, 1f })
        {
            // Ribbon tails with a notch, tucked behind the band's ends.
            float X(float x) => side < 0 ? x : w - x;
            using var tail = Art.Poly(X(16f), top + 56f, X(150f), top + 56f, X(150f), bottom + 24f, X(16f), bottom + 24f, X(64f), (top + bottom) * 0.5f + 40f);
            using (var f = Art.Body(c, new Outline(tail), back, 7f, 6f, 1f, 0.3f)) { }
        }
        var band = new SKRect(70f, top, w - 70f, bottom);
        using (var face = Art.Body(c, new Slab(band, 34f), tone, 8f, 9f, 1f, 0.6f))
        {
            var fb = face.TightBounds;
            t.Title(c, name, new SKRect(fb.Left + 26f, fb.Top + 34f, fb.Right - 26f, fb.Bottom - 8f), WordStyle.Gold, 150f);
        }
        var tag = new SKRect(w * 0.5f - 160f, 14f, w * 0.5f + 160f, 146f);
        using (var face = Art.Body(c, new Slab(tag, 44f), Ink.Yellow, 7f, 7f))
        {
            var fb = face.TightBounds;
            var inner = new SKRect(fb.Left + 28f, fb.Top + 14f, fb.Right - 28f, fb.Bottom - 10f);
            t.Word(c, "LEVEL " + level.ToString(System.Globalization.CultureInfo.InvariantCulture), inner, WordStyle.Plain, shadow: 0.7f);
        }
    }
}
