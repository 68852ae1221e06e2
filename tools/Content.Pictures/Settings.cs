using SkiaSharp;

namespace Kickabout.Content.Pictures;

/// <summary>The settings screen's pieces and the keyboard focus frame.</summary>
internal static class Settings
{
    /// <summary>A cog: a ring of teeth round a hub with a hole.</summary>
    public static SKPath Gear()
    {
        const int teeth = 8;
        var p = new SKPath();
        for (var i = 0; i < teeth * 4; i++)
        {
            var a = (i / (float)(teeth * 4)) * MathF.Tau - MathF.PI / 2f;
            // Tooth tops and valleys, two corners each, so the teeth come out square-shouldered.
            var r = (i % 4) is 0 or 1 ? 1f : 0.74f;
            var x = r * MathF.Cos(a);
            var y = r * MathF.Sin(a);
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        using var hole = Art.Circle(0f, 0f, 0.34f);
        using var cog = Art.Cut(p, hole);
        p.Dispose();
        return new SKPath(cog);
    }

    public static SKPath Minus() => Art.RoundRect(-0.8f, -0.2f, 0.8f, 0.2f, 0.08f);

    public static SKPath Plus()
    {
        using var a = Art.RoundRect(-0.8f, -0.2f, 0.8f, 0.2f, 0.08f);
        using var b = Art.RoundRect(-0.2f, -0.8f, 0.2f, 0.8f, 0.08f);
        return Art.Union(a, b);
    }

    /// <summary>
    /// The focus frame, cut in nine by the game: a gold rounded ring with a navy edge and a soft glow,
    /// its corners inside the outer thirds of the picture and its straight runs through the middle third.
    /// </summary>
    public static void FocusRing(SKCanvas c, float size)
    {
        var inset = size * 0.16f;
        var rect = new SKRect(inset, inset, size - inset, size - inset);
        var radius = size * 0.17f;
        var width = size * 0.085f;
        using (var glow = Art.Stroke(Ink.WithAlpha(Ink.Gold.Light, 0.55f), width * 2.2f))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.045f);
            c.DrawRoundRect(rect, radius, radius, glow);
        }
        using (var edge = Art.Stroke(Ink.Outline, width + size * 0.035f))
            c.DrawRoundRect(rect, radius, radius, edge);
        using (var ring = Art.Stroke(Ink.Gold.Mid, width))
        {
            ring.Shader = Art.Vertical(rect, Ink.Gold.Light, Ink.Gold.Mid, Ink.Gold.Dark);
            c.DrawRoundRect(rect, radius, radius, ring);
        }
        using var shine = Art.Stroke(Ink.WithAlpha(Ink.White, 0.7f), width * 0.28f);
        var top = new SKRect(rect.Left, rect.Top - width * 0.18f, rect.Right, rect.Bottom);
        using var arc = new SKPath();
        arc.AddRoundRect(top, radius, radius);
        c.Save();
        c.ClipRect(new SKRect(0, 0, size, size * 0.42f));
        c.DrawPath(arc, shine);
        c.Restore();
    }

    /// <summary>The focus frame for round buttons, drawn whole: the same gold ring as a circle.</summary>
    public static void FocusRingRound(SKCanvas c, float size)
    {
        var cx = size / 2f;
        var width = size * 0.06f;
        var r = size * 0.5f - size * 0.13f;
        var rect = new SKRect(cx - r, cx - r, cx + r, cx + r);
        using (var glow = Art.Stroke(Ink.WithAlpha(Ink.Gold.Light, 0.55f), width * 2.2f))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.02f);
            c.DrawCircle(cx, cx, r, glow);
        }
        using (var edge = Art.Stroke(Ink.Outline, width + size * 0.025f))
            c.DrawCircle(cx, cx, r, edge);
        using var ring = Art.Stroke(Ink.Gold.Mid, width);
        ring.Shader = Art.Vertical(rect, Ink.Gold.Light, Ink.Gold.Mid, Ink.Gold.Dark);
        c.DrawCircle(cx, cx, r, ring);
    }

    /// <summary>One step of the volume bar: a rounded white pill the game tints lit or unlit.</summary>
    public static void VolumeStep(SKCanvas c, float w, float h)
    {
        var margin = w * 0.08f;
        var outline = w * 0.14f;
        var rect = new SKRect(margin + outline, margin + outline, w - margin - outline, h - margin - outline);
        using var edge = Art.Fill(Ink.Outline);
        c.DrawRoundRect(new SKRect(margin, margin, w - margin, h - margin), w * 0.36f, w * 0.36f, edge);
        using var face = new SKPaint { IsAntialias = true, Shader = Art.Vertical(rect, Ink.White, new SKColor(0xE4, 0xE9, 0xF4)) };
        c.DrawRoundRect(rect, w * 0.3f, w * 0.3f, face);
    }

    /// <summary>A key cap for a binding: a light steel slab, its caption written over it by the game.</summary>
    public static void KeyCap(SKCanvas c, float w, float h)
    {
        var outline = MathF.Max(3f, h * 0.055f);
        var depth = MathF.Max(2f, h * 0.06f);
        var blur = Art.ShadowBlur(outline, depth);
        var rect = new SKRect(blur * 2.2f, h * 0.05f, w - blur * 2.2f, h * 0.82f);
        using var face = Art.Body(c, new Slab(rect, rect.Height * 0.3f), Ink.Steel, outline, depth);
    }
}
