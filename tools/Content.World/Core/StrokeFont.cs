/*
 * Turns a string into stroked line art on a Skia canvas from a built-in table of polylines.
 * DrawOutlined calls DrawCentered twice, DrawCentered uses Measure to find the top-left corner,
 * and Draw scales the grid points and strokes them. Measure and Draw must step by the same Advance
 * per character, or centring drifts. The box they agree on covers the unslanted grid only: strokes
 * spill half their width past it, and a slant pushes the tops sideways.
 */
using SkiaSharp;

namespace Kickabout.Content.World;

/// <summary>
/// A tiny rounded stroke alphabet for signage (boards, banners, the menu arch). Drawing it with
/// thick round strokes gives a chunky sporty lettering without depending on any installed font.
/// Glyphs live on a 4 × 6 grid, y down; each glyph is a list of polylines.
/// </summary>
public static class StrokeFont
{
    /// <summary>
    /// Each inner array is a flat run of x, y pairs, so its length must be even, and a closed shape
    /// such as 'O' repeats its first point at the end. Keys are upper case because Draw upper-cases
    /// the text before looking it up. The dots of '!' and '.' are strokes only 0.2 units long,
    /// which the round caps of Tex.Stroke swell into a blob; with flat caps they would be thin
    /// slivers.
    /// </summary>
    private static readonly Dictionary<char, float[][]> Glyphs = new()
    {
        ['A'] = new[] { new float[] { 0, 6, 0, 2, 2, 0, 4, 2, 4, 6 }, new float[] { 0, 3.6f, 4, 3.6f } },
        ['B'] = new[] { new float[] { 0, 0, 0, 6, 3, 6, 4, 5, 4, 4, 3, 3, 0, 3 }, new float[] { 0, 0, 2.6f, 0, 3.6f, 0.8f, 3.6f, 2.2f, 2.6f, 3 } },
        ['C'] = new[] { new float[] { 4, 1, 3, 0, 1, 0, 0, 1, 0, 5, 1, 6, 3, 6, 4, 5 } },
        ['D'] = new[] { new float[] { 0, 0, 0, 6, 2.5f, 6, 4, 4.5f, 4, 1.5f, 2.5f, 0, 0, 0 } },
        ['E'] = new[] { new float[] { 4, 0, 0, 0, 0, 6, 4, 6 }, new float[] { 0, 3, 3, 3 } },
        ['F'] = new[] { new float[] { 4, 0, 0, 0, 0, 6 }, new float[] { 0, 3, 3, 3 } },
        ['G'] = new[] { new float[] { 4, 1, 3, 0, 1, 0, 0, 1, 0, 5, 1, 6, 3, 6, 4, 5, 4, 3.3f, 2.2f, 3.3f } },
        ['H'] = new[] { new float[] { 0, 0, 0, 6 }, new float[] { 4, 0, 4, 6 }, new float[] { 0, 3, 4, 3 } },
        ['I'] = new[] { new float[] { 2, 0, 2, 6 }, new float[] { 0.8f, 0, 3.2f, 0 }, new float[] { 0.8f, 6, 3.2f, 6 } },
        ['J'] = new[] { new float[] { 4, 0, 4, 5, 3, 6, 1, 6, 0, 5 } },
        ['K'] = new[] { new float[] { 0, 0, 0, 6 }, new float[] { 4, 0, 0, 3.5f }, new float[] { 1.4f, 2.6f, 4, 6 } },
        ['L'] = new[] { new float[] { 0, 0, 0, 6, 4, 6 } },
        ['M'] = new[] { new float[] { 0, 6, 0, 0, 2, 3, 4, 0, 4, 6 } },
        ['N'] = new[] { new float[] { 0, 6, 0, 0, 4, 6, 4, 0 } },
        ['O'] = new[] { new float[] { 1, 0, 3, 0, 4, 1, 4, 5, 3, 6, 1, 6, 0, 5, 0, 1, 1, 0 } },
        ['P'] = new[] { new float[] { 0, 6, 0, 0, 3, 0, 4, 1, 4, 2.3f, 3, 3.3f, 0, 3.3f } },
        ['Q'] = new[] { new float[] { 1, 0, 3, 0, 4, 1, 4, 5, 3, 6, 1, 6, 0, 5, 0, 1, 1, 0 }, new float[] { 2.6f, 4.6f, 4, 6.2f } },
        ['R'] = new[] { new float[] { 0, 6, 0, 0, 3, 0, 4, 1, 4, 2.3f, 3, 3.3f, 0, 3.3f }, new float[] { 2.2f, 3.3f, 4, 6 } },
        ['S'] = new[] { new float[] { 4, 1, 3, 0, 1, 0, 0, 1, 0, 2, 1, 3, 3, 3, 4, 4, 4, 5, 3, 6, 1, 6, 0, 5 } },
        ['T'] = new[] { new float[] { 0, 0, 4, 0 }, new float[] { 2, 0, 2, 6 } },
        ['U'] = new[] { new float[] { 0, 0, 0, 5, 1, 6, 3, 6, 4, 5, 4, 0 } },
        ['V'] = new[] { new float[] { 0, 0, 2, 6, 4, 0 } },
        ['W'] = new[] { new float[] { 0, 0, 0.8f, 6, 2, 2.5f, 3.2f, 6, 4, 0 } },
        ['X'] = new[] { new float[] { 0, 0, 4, 6 }, new float[] { 4, 0, 0, 6 } },
        ['Y'] = new[] { new float[] { 0, 0, 2, 3, 4, 0 }, new float[] { 2, 3, 2, 6 } },
        ['Z'] = new[] { new float[] { 0, 0, 4, 0, 0, 6, 4, 6 } },
        ['0'] = new[] { new float[] { 1, 0, 3, 0, 4, 1, 4, 5, 3, 6, 1, 6, 0, 5, 0, 1, 1, 0 } },
        ['1'] = new[] { new float[] { 0.8f, 1.2f, 2.2f, 0, 2.2f, 6 }, new float[] { 0.8f, 6, 3.6f, 6 } },
        ['2'] = new[] { new float[] { 0, 1, 1, 0, 3, 0, 4, 1, 4, 2.2f, 0, 6, 4, 6 } },
        ['3'] = new[] { new float[] { 0, 1, 1, 0, 3, 0, 4, 1, 4, 2, 3, 3, 4, 4, 4, 5, 3, 6, 1, 6, 0, 5 }, new float[] { 1.6f, 3, 3, 3 } },
        ['4'] = new[] { new float[] { 3, 6, 3, 0, 0, 4, 4, 4 } },
        ['5'] = new[] { new float[] { 4, 0, 0.4f, 0, 0, 2.8f, 3, 2.6f, 4, 3.6f, 4, 5, 3, 6, 1, 6, 0, 5 } },
        ['6'] = new[] { new float[] { 3.6f, 0.4f, 2.6f, 0, 1, 0, 0, 1.4f, 0, 5, 1, 6, 3, 6, 4, 5, 4, 3.8f, 3, 2.8f, 1, 2.8f, 0, 3.8f } },
        ['7'] = new[] { new float[] { 0, 0, 4, 0, 1.5f, 6 } },
        ['8'] = new[] { new float[] { 1, 3, 0, 2, 0, 1, 1, 0, 3, 0, 4, 1, 4, 2, 3, 3, 1, 3, 0, 4, 0, 5, 1, 6, 3, 6, 4, 5, 4, 4, 3, 3 } },
        ['9'] = new[] { new float[] { 0.4f, 5.6f, 1.4f, 6, 3, 6, 4, 4.6f, 4, 1, 3, 0, 1, 0, 0, 1, 0, 2.2f, 1, 3.2f, 3, 3.2f, 4, 2.2f } },
        ['-'] = new[] { new float[] { 0.8f, 3, 3.2f, 3 } },
        ['!'] = new[] { new float[] { 2, 0, 2, 4 }, new float[] { 2, 5.8f, 2, 6 } },
        ['.'] = new[] { new float[] { 2, 5.8f, 2, 6 } },
        ['/'] = new[] { new float[] { 4, 0, 0, 6 } },
    };

    /// <summary>Advance per glyph in grid units (glyph 4 wide plus spacing).</summary>
    public const float Advance = 5.6f;

    /// <summary>Width of a text in pixels at the given cap height.</summary>
    public static float Measure(string text, float capHeight) => capHeight / 6f * (text.Length * Advance - (Advance - 4f));

    /// <summary>
    /// Draws <paramref name="text"/> with its box's top-left at (x, y) and a cap height in pixels.
    /// Strokes are a fifth of the cap height wide unless <paramref name="weight"/> says otherwise.
    /// </summary>
    public static void Draw(SKCanvas canvas, string text, float x, float y, float capHeight, SKColor color, float weight = 0.2f, float slant = 0f)
    {
        float s = capHeight / 6f;
        using var paint = Tex.Stroke(color, capHeight * weight);
        // All glyphs go into one path that is stroked once, so a translucent colour does not build
        // up where strokes cross or join.
        using var path = new SKPath();
        float cx = x;
        // Invariant casing keeps the lookup independent of the machine's culture; under Turkish
        // rules 'i' would become a dotted capital that has no glyph.
        foreach (char ch in text.ToUpperInvariant())
        {
            if (Glyphs.TryGetValue(ch, out var lines))
            {
                foreach (var line in lines)
                {
                    for (int i = 0; i < line.Length; i += 2)
                    {
                        // The shear grows with height above the baseline at y = 6, which stays
                        // put. With cap height 60, s is 10; at slant 0.2 the point (4, 0) lands 40
                        // + 12 = 52 pixels right of cx, while (4, 6) stays at 40.
                        float gx = cx + line[i] * s + (6f - line[i + 1]) * s * slant, gy = y + line[i + 1] * s;
                        if (i == 0) path.MoveTo(gx, gy); else path.LineTo(gx, gy);
                    }
                }
            }
            // The step is taken even when no glyph was found, so a space or unknown character
            // leaves a blank cell, just as Measure counts it.
            cx += Advance * s;
        }
        canvas.DrawPath(path, paint);
    }

    /// <summary>Draws text centred on (cx, cy).</summary>
    public static void DrawCentered(SKCanvas canvas, string text, float cx, float cy, float capHeight, SKColor color, float weight = 0.2f, float slant = 0f)
    {
        // For "GO" at cap height 60, Measure gives 10 * (2 * 5.6 - 1.6) = 96, so drawing starts 48
        // pixels left of cx and 30 above cy.
        Draw(canvas, text, cx - Measure(text, capHeight) / 2f, cy - capHeight / 2f, capHeight, color, weight, slant);
    }

    /// <summary>Text with a darker outline behind it, the look of the game's labels.</summary>
    public static void DrawOutlined(SKCanvas canvas, string text, float cx, float cy, float capHeight, SKColor fill, SKColor outline, float weight = 0.2f, float slant = 0f)
    {
        // The outline is the same lettering with a thicker stroke and has to go first, or it would
        // cover the fill. The extra 0.16 shows as 0.08 of the cap height on each side: 4 pixels at
        // a cap height of 50.
        DrawCentered(canvas, text, cx, cy, capHeight, outline, weight + 0.16f, slant);
        DrawCentered(canvas, text, cx, cy, capHeight, fill, weight, slant);
    }
}
