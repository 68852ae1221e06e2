using SkiaSharp;

namespace Kickabout.Content.Pictures;

/// <summary>How a baked word is coloured: a top-to-bottom fill, an inner accent band and the dark outer outline.</summary>
internal sealed record WordStyle(SKColor Top, SKColor Bottom, SKColor Accent, float AccentWidth = 0.055f, float OutlineWidth = 0.1f)
{
    public static readonly WordStyle Gold = new(new(0xFF, 0xFF, 0xF0), new(0xFF, 0xC8, 0x28), new(0xF0, 0x6A, 0x10));
    public static readonly WordStyle Hot = new(new(0xFF, 0xF6, 0x9A), new(0xFF, 0x86, 0x1C), new(0xD0, 0x20, 0x1C));
    public static readonly WordStyle Cool = new(new(0xFF, 0xFF, 0xFF), new(0x8E, 0xE4, 0xFF), new(0x1E, 0x6E, 0xE6));
    public static readonly WordStyle Danger = new(new(0xFF, 0xFF, 0xFF), new(0xFF, 0xA6, 0x98), new(0xD2, 0x16, 0x34));
    public static readonly WordStyle Grey = new(new(0xFF, 0xFF, 0xFF), new(0xC6, 0xCE, 0xE2), new(0x55, 0x60, 0x86));
    public static readonly WordStyle Violet = new(new(0xFF, 0xF4, 0xFF), new(0xE2, 0xAE, 0xFF), new(0x8E, 0x2A, 0xE8));
    public static readonly WordStyle Win = new(new(0xFF, 0xFF, 0xF2), new(0xB6, 0xFF, 0x7A), new(0x18, 0xA2, 0x3C));
    public static readonly WordStyle Teal = new(new(0xFF, 0xFF, 0xFF), new(0x9A, 0xFF, 0xEC), new(0x0E, 0x9E, 0x9A));
    /// <summary>Plain white on navy: button captions and small labels.</summary>
    public static readonly WordStyle Plain = new(new(0xFF, 0xFF, 0xFF), new(0xE4, 0xEA, 0xFF), new(0x15, 0x13, 0x3B), 0.03f, 0.1f);
}

/// <summary>
/// Outlined words in the label font. Text is turned into outlines, measured tightly and fitted into a box, so every
/// word fills its picture the same way whatever its length.
/// </summary>
internal sealed class Lettering(SKTypeface typeface)
{
    const float DesignSize = 200f;
    readonly float capHeight = MeasureCap(typeface);

    public SKTypeface Typeface => typeface;

    static float MeasureCap(SKTypeface tf)
    {
        using var font = new SKFont(tf, DesignSize);
        using var p = font.GetTextPath("H", new SKPoint(0f, 0f));
        var h = p.TightBounds.Height;
        return h > 1f ? h : DesignSize * 0.7f;
    }

    public SKPath Outline(string text)
    {
        using var font = new SKFont(typeface, DesignSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var raw = font.GetTextPath(text, new SKPoint(0f, 0f));
        // The face's letters overlap their neighbours; merging them keeps each word one solid shape, so the outline
        // and accent only run round the outside.
        raw.FillType = SKPathFillType.Winding;
        return raw.Simplify() ?? new SKPath(raw);
    }

    /// <summary>
    /// Draws one line fitted into box (centred), and returns the cap height it got in box units.
    /// maxCap limits the letter height so short words don't balloon past their neighbours.
    /// </summary>
    public float Word(SKCanvas c, string text, SKRect box, WordStyle st, float maxCap = float.MaxValue, float shadow = 1f, float align = 0.5f)
    {
        using var path = Outline(text);
        var b = path.TightBounds;
        if (b.Width <= 0f || b.Height <= 0f) return 0f;
        var o = (st.OutlineWidth + st.AccentWidth) * capHeight;
        var sh = 0.07f * capHeight * shadow;
        // Room for the outline on every side, the shadow's drop below and its blur all round.
        var w = b.Width + 3f * o;
        var h = b.Height + 3f * o + sh;
        var k = MathF.Min(box.Width / w, box.Height / h);
        k = MathF.Min(k, maxCap / capHeight);
        var x0 = box.Left + (box.Width - w * k) * align + 1.5f * o * k - b.Left * k;
        var y0 = box.MidY - h * k * 0.5f + 1.5f * o * k - b.Top * k;

        c.Save();
        c.Translate(x0, y0);
        c.Scale(k);
        Paint(c, path, b, st, o, sh);
        c.Restore();
        return capHeight * k;
    }

    /// <summary>Draws a prepared outline path (text or not) in the word style, with its outline width o in path units.</summary>
    public void Paint(SKCanvas c, SKPath path, SKRect b, WordStyle st, float o, float sh)
    {
        if (sh > 0f)
        {
            using var sp = new SKPath(path);
            sp.Offset(0f, sh);
            using var s = Art.Stroke(Ink.WithAlpha(Ink.Shade, 0.55f), 2f * o);
            s.Style = SKPaintStyle.StrokeAndFill;
            s.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, o * 0.5f + 0.5f);
            c.DrawPath(sp, s);
        }
        using (var outer = Art.Stroke(Ink.Outline, 2f * o))
        {
            outer.Style = SKPaintStyle.StrokeAndFill;
            c.DrawPath(path, outer);
        }
        if (st.AccentWidth > 0f)
        {
            using var acc = Art.Stroke(st.Accent, 2f * st.AccentWidth * capHeight);
            acc.Style = SKPaintStyle.StrokeAndFill;
            c.DrawPath(path, acc);
        }
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = Art.Vertical(b, new[] { st.Top, st.Top, st.Bottom }, new[] { 0f, 0.28f, 1f });
            c.DrawPath(path, fill);
        }
        // A soft sheen across the upper half gives the letters a glossy, candy feel.
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        var g = new SKRect(b.Left, b.Top, b.Right, b.Top + b.Height * 0.42f);
        using (var sheen = new SKPaint { IsAntialias = true })
        {
            sheen.Shader = Art.Vertical(g, Ink.WithAlpha(Ink.White, 0.7f), Ink.WithAlpha(Ink.White, 0f));
            c.DrawRect(g, sheen);
        }
        c.Restore();
    }

    /// <summary>The cap height a line would get fitted into a box, without drawing it.</summary>
    public float FitCap(string text, SKRect box, WordStyle st)
    {
        using var path = Outline(text);
        var b = path.TightBounds;
        if (b.Width <= 0f || b.Height <= 0f) return 0f;
        var o = (st.OutlineWidth + st.AccentWidth) * capHeight;
        var k = MathF.Min(box.Width / (b.Width + 3f * o), box.Height / (b.Height + 3f * o + 0.07f * capHeight));
        return capHeight * k;
    }

    /// <summary>
    /// One line, or two split at the middle space, whichever lets the letters stand taller: long titles wrap,
    /// short ones stay on one line.
    /// </summary>
    public void Title(SKCanvas c, string text, SKRect box, WordStyle st, float maxCap = float.MaxValue)
    {
        var mid = text.Length / 2;
        var split = -1;
        for (var d = 0; d <= mid && split < 0; d++)
        {
            if (mid + d < text.Length && text[mid + d] == ' ') split = mid + d;
            else if (mid - d >= 0 && text[mid - d] == ' ') split = mid - d;
        }
        var one = MathF.Min(FitCap(text, box, st), maxCap);
        if (split > 0)
        {
            var top = new SKRect(box.Left, box.Top, box.Right, box.MidY);
            var a = text[..split];
            var b = text[(split + 1)..];
            var two = MathF.Min(FitCap(a, top, st), FitCap(b, top, st));
            if (two > one * 1.08f)
            {
                // Both lines get the same letter height, so the pair reads as one title.
                Word(c, a, top, st, two);
                Word(c, b, new SKRect(box.Left, box.MidY, box.Right, box.Bottom), st, two);
                return;
            }
        }
        Word(c, text, box, st, maxCap);
    }

    /// <summary>Several lines stacked in a box; weights give each line's share of the height.</summary>
    public void Lines(SKCanvas c, SKRect box, params (string Text, float Weight, WordStyle Style)[] lines)
    {
        var total = 0f;
        foreach (var l in lines) total += l.Weight;
        var y = box.Top;
        foreach (var l in lines)
        {
            var h = box.Height * l.Weight / total;
            Word(c, l.Text, new SKRect(box.Left, y, box.Right, y + h), l.Style);
            y += h;
        }
    }
}
