using SkiaSharp;

namespace Kickabout.Content.Pictures;

/// <summary>Round and slab buttons: one body recipe, so every button in the game feels pressed from the same plastic.</summary>
internal static class Buttons
{
    /// <summary>Where a round button's face sits, for placing its icon and caption.</summary>
    internal readonly record struct Face(float Cx, float Cy, float R, float Outline);

    public static Face Round(SKCanvas c, float size, Tone tone)
    {
        var outline = MathF.Max(3f, size * 0.036f);
        var depth = MathF.Max(2f, size * 0.034f);
        // Sized so the soft shadow fades out before the picture's edge.
        var r = size * 0.43f;
        var cx = size * 0.5f;
        var cy = size * 0.455f;
        using var face = Art.Body(c, new Disc(cx, cy, r), tone, outline, depth);
        return new Face(cx, cy - depth * 0.5f, r - outline - depth * 0.5f, outline);
    }

    /// <summary>A round button with one centred icon.</summary>
    public static void IconButton(SKCanvas c, float size, Tone tone, Func<SKPath> icon, float iconScale = 0.56f, float corner = 0.12f, float rotate = 0f, float dx = 0f)
    {
        var f = Round(c, size, tone);
        using var unit = icon();
        var half = f.R * iconScale;
        using var p = Art.Place(unit, f.Cx + dx * f.R, f.Cy, half, rotate);
        Art.Glyph(c, p, IconLine(size), null, corner * half);
    }

    /// <summary>A round action button: icon above a short caption, for the big thumb buttons of play.</summary>
    public static Face ActionButton(SKCanvas c, Lettering t, float size, Tone tone, string caption, Action<SKCanvas, float, float, float> icon)
    {
        var f = Round(c, size, tone);
        icon(c, f.Cx, f.Cy - f.R * 0.16f, f.R * 0.5f);
        var cap = new SKRect(f.Cx - f.R * 0.7f, f.Cy + f.R * 0.42f, f.Cx + f.R * 0.7f, f.Cy + f.R * 0.8f);
        t.Word(c, caption, cap, WordStyle.Plain, shadow: 0.6f);
        return f;
    }

    public static float IconLine(float size) => MathF.Max(2.5f, size * 0.026f);

    /// <summary>A wide rounded slab button with an optional icon on the left and a caption.</summary>
    public static void SlabButton(SKCanvas c, Lettering t, float w, float h, Tone tone, string caption, Func<SKPath>? icon = null, Action<SKCanvas, float, float, float>? drawIcon = null)
    {
        var outline = MathF.Max(3f, h * 0.055f);
        var depth = MathF.Max(2f, h * 0.05f);
        // Margins leave the shadow's blur room to fade out inside the picture.
        var blur = Art.ShadowBlur(outline, depth);
        var rect = new SKRect(blur * 2.2f, h * 0.05f, w - blur * 2.2f, h * 0.8f);
        using var face = Art.Body(c, new Slab(rect, rect.Height * 0.34f), tone, outline, depth);
        var fb = face.TightBounds;
        var inner = new SKRect(fb.Left + fb.Height * 0.22f, fb.Top + fb.Height * 0.14f, fb.Right - fb.Height * 0.22f, fb.Bottom - fb.Height * 0.12f);
        var hasIcon = icon is not null || drawIcon is not null;
        if (hasIcon)
        {
            var half = inner.Height * 0.44f;
            var icx = inner.Left + half * 1.05f;
            var icy = inner.MidY;
            if (icon is not null)
            {
                using var unit = icon();
                using var p = Art.Place(unit, icx, icy, half);
                Art.Glyph(c, p, IconLine(h * 2.2f), null, 0.1f * half);
            }
            drawIcon?.Invoke(c, icx, icy, half);
            inner = new SKRect(inner.Left + half * 2.35f, inner.Top, inner.Right, inner.Bottom);
        }
        t.Word(c, caption, inner, WordStyle.Plain, shadow: 0.7f);
    }
}
