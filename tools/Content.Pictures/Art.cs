using SkiaSharp;

namespace Kickabout.Content.Pictures;

/// <summary>An outline that can be shrunk and shifted, so one description gives the outline, rim and face of a raised body.</summary>
internal abstract class Shape
{
    public abstract SKPath Path(float inset = 0f, float dy = 0f);
}

internal sealed class Disc(float cx, float cy, float r) : Shape
{
    public override SKPath Path(float inset = 0f, float dy = 0f)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy + dy, MathF.Max(0.5f, r - inset));
        return p;
    }
}

internal sealed class Slab(SKRect rect, float radius) : Shape
{
    public override SKPath Path(float inset = 0f, float dy = 0f)
    {
        var r = rect;
        r.Inflate(-inset, -inset);
        r.Offset(0f, dy);
        var rad = MathF.Max(0f, radius - inset);
        var p = new SKPath();
        p.AddRoundRect(r, rad, rad);
        return p;
    }
}

/// <summary>Any fixed path (stars, plaques, merged outlines); insets cut a true band off the edge.</summary>
internal sealed class Outline(SKPath path) : Shape
{
    public override SKPath Path(float inset = 0f, float dy = 0f)
    {
        SKPath p;
        if (inset <= 0f) p = new SKPath(path);
        else
        {
            using var band = Art.Thicken(path, 2f * inset);
            p = path.Op(band, SKPathOp.Difference) ?? new SKPath(path);
        }
        if (dy != 0f) p.Offset(0f, dy);
        return p;
    }
}

/// <summary>The house drawing primitives: soft shadows, thick outlines, raised gradient bodies and outlined glyphs.</summary>
internal static class Art
{
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        Color = c,
        StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round,
        StrokeCap = SKStrokeCap.Round,
    };

    public static SKShader Vertical(SKRect b, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(b.MidX, b.Top), new SKPoint(b.MidX, b.Bottom), colors, null, SKShaderTileMode.Clamp);

    public static SKShader Vertical(SKRect b, SKColor[] colors, float[] stops) =>
        SKShader.CreateLinearGradient(new SKPoint(b.MidX, b.Top), new SKPoint(b.MidX, b.Bottom), colors, stops, SKShaderTileMode.Clamp);

    /// <summary>A blurred dark copy below the shape: the soft drop shadow every element sits on.</summary>
    public static void Shadow(SKCanvas c, SKPath path, float dy, float blur, float alpha)
    {
        using var p = new SKPath(path);
        p.Offset(0f, dy);
        using var paint = Fill(Ink.WithAlpha(Ink.Shade, alpha));
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, MathF.Max(0.1f, blur));
        c.DrawPath(p, paint);
    }

    /// <summary>How far a body's shadow drops and how soft it is; layouts use these to keep it inside the picture.</summary>
    public static float ShadowDrop(float outline, float depth) => depth * 0.8f + outline * 0.4f;
    public static float ShadowBlur(float outline, float depth) => outline * 0.8f + depth * 0.4f;

    /// <summary>
    /// A raised arcade body: shadow, dark outline, a dark rim showing under a lifted face, a top-lit gradient and a gloss.
    /// Returns the face path so content can be clipped or centred on it.
    /// </summary>
    public static SKPath Body(SKCanvas c, Shape s, Tone tone, float outline, float depth, float shadow = 1f, float gloss = 1f, float spread = 1f)
    {
        using (var outer = s.Path())
        {
            if (shadow > 0f) Shadow(c, outer, ShadowDrop(outline, depth) * spread, ShadowBlur(outline, depth) * spread, 0.5f * shadow);
            using var o = Fill(Ink.Outline);
            c.DrawPath(outer, o);
        }

        using var inner = s.Path(outline);
        using (var rim = Fill(tone.Dark))
            c.DrawPath(inner, rim);

        using var lifted = s.Path(outline, -depth);
        var face = lifted.Op(inner, SKPathOp.Intersect) ?? new SKPath(inner);
        var fb = face.TightBounds;
        using (var f = new SKPaint { IsAntialias = true, Shader = Vertical(fb, new[] { tone.Light, tone.Mid, Ink.Mix(tone.Mid, tone.Dark, 0.35f) }, new[] { 0f, 0.55f, 1f }) })
            c.DrawPath(face, f);

        if (gloss > 0f)
        {
            c.Save();
            c.ClipPath(face, SKClipOperation.Intersect, true);
            var g = new SKRect(fb.Left + fb.Width * 0.08f, fb.Top - fb.Height * 0.02f, fb.Right - fb.Width * 0.08f, fb.Top + fb.Height * 0.5f);
            using var gp = new SKPaint
            {
                IsAntialias = true,
                Shader = Vertical(g, Ink.WithAlpha(Ink.White, 0.55f * gloss), Ink.WithAlpha(Ink.White, 0.06f * gloss)),
            };
            var rad = MathF.Min(g.Height, g.Width) * 0.5f;
            c.DrawRoundRect(g, rad, rad, gp);
            c.Restore();
            // A thin lit lip along the face's upper edge sells the bevel; it fades out towards the middle.
            using var lip = Stroke(Ink.White, MathF.Max(1f, outline * 0.35f));
            lip.Shader = Vertical(fb, new[] { Ink.WithAlpha(Ink.White, 0.45f * gloss), Ink.WithAlpha(Ink.White, 0f) }, new[] { 0f, 0.45f });
            c.Save();
            c.ClipPath(face, SKClipOperation.Intersect, true);
            c.DrawPath(face, lip);
            c.Restore();
        }
        return face;
    }

    /// <summary>
    /// A white (or shaded) glyph with a thick dark outline and a little shadow: how every icon sits on a button.
    /// </summary>
    public static void Glyph(SKCanvas c, SKPath icon, float outline, SKShader? fill = null, float corner = 0f, bool shadow = true)
    {
        var b = icon.TightBounds;
        using var eff = corner > 0f ? SKPathEffect.CreateCorner(corner) : null;
        if (shadow)
        {
            using var sp = new SKPath(icon);
            sp.Offset(0f, outline * 0.9f);
            using var s = Stroke(Ink.WithAlpha(Ink.Shade, 0.35f), outline * 2f);
            s.Style = SKPaintStyle.StrokeAndFill;
            s.PathEffect = eff;
            s.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, outline * 0.6f);
            c.DrawPath(sp, s);
        }
        using (var o = Stroke(Ink.Outline, outline * 2f))
        {
            o.Style = SKPaintStyle.StrokeAndFill;
            o.PathEffect = eff;
            c.DrawPath(icon, o);
        }
        using var f = new SKPaint { IsAntialias = true, PathEffect = eff };
        f.Shader = fill ?? Vertical(b, Ink.White, Ink.White, Ink.IconLow);
        c.DrawPath(icon, f);
    }

    /// <summary>A path in a -1..1 design square, placed centred at (cx, cy) with the given half size.</summary>
    public static SKPath Place(SKPath unit, float cx, float cy, float half, float rotateDeg = 0f)
    {
        var p = new SKPath(unit);
        var m = SKMatrix.CreateRotationDegrees(rotateDeg)
            .PostConcat(SKMatrix.CreateScale(half, half))
            .PostConcat(SKMatrix.CreateTranslation(cx, cy));
        p.Transform(m);
        return p;
    }

    /// <summary>Turns a stroked centre line into a fillable outline, so arcs and bars can be outlined like shapes.</summary>
    public static SKPath Thicken(SKPath line, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var p = Stroke(SKColors.Black, width);
        p.StrokeCap = cap;
        var dst = new SKPath();
        p.GetFillPath(line, dst);
        return dst;
    }

    public static SKPath Union(params SKPath[] parts)
    {
        var acc = new SKPath(parts[0]);
        for (var i = 1; i < parts.Length; i++)
        {
            var next = acc.Op(parts[i], SKPathOp.Union);
            if (next is null) continue;
            acc.Dispose();
            acc = next;
        }
        return acc;
    }

    public static SKPath Cut(SKPath from, SKPath hole) => from.Op(hole, SKPathOp.Difference) ?? new SKPath(from);

    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (var i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    public static SKPath RoundRect(float l, float t, float r, float b, float rad)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(l, t, r, b), rad, rad);
        return p;
    }

    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    /// <summary>A star with n points; rounded later by the glyph's corner effect.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotDeg = -90f)
    {
        var p = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var a = (rotDeg + 180f * i / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            var x = cx + r * MathF.Cos(a);
            var y = cy + r * MathF.Sin(a);
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return p;
    }
}
