/*
 * Produces PNG bytes by two routes, a drawing callback in Paint or a colour function per texel in
 * Pixels, both ending in Png. Callbacks get their paints from Fill and Stroke, which the caller
 * must dispose, and their colours from Rgb and Lerp. Fbm sums octaves of Noise, whose values
 * depend only on the arguments, so equal inputs repeat the same pattern.
 */
using SkiaSharp;

namespace Kickabout.Content.World;

/// <summary>Texture painting helpers. Pictures are drawn with Skia paths only (no system fonts), so they do not depend on the machine.</summary>
public static class Tex
{
    /// <summary>Paints a picture and returns it as PNG bytes.</summary>
    public static byte[] Paint(int width, int height, Action<SKCanvas> draw, SKColor? clear = null)
    {
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(clear ?? SKColors.Transparent);
            draw(canvas);
        }
        return Png(bmp);
    }

    public static byte[] Png(SKBitmap bmp)
    {
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A picture computed texel by texel (straight, not premultiplied, RGBA).</summary>
    public static byte[] Pixels(int width, int height, Func<int, int, SKColor> texel)
    {
        // Unpremul matches the raw bytes written below; a premultiplied bitmap would misread the
        // colour of partly transparent texels.
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = texel(x, y);
                // Rows run top to bottom without padding: at width 512, texel (3, 2) starts at
                // byte (1024 + 3) * 4 = 4108.
                int o = (y * width + x) * 4;
                bytes[o] = c.Red; bytes[o + 1] = c.Green; bytes[o + 2] = c.Blue; bytes[o + 3] = c.Alpha;
            }
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, bmp.GetPixels(), bytes.Length);
        return Png(bmp);
    }

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width, SKStrokeCap cap = SKStrokeCap.Round) =>
        new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round };

    public static SKColor Rgb(uint hex, byte alpha = 255) => new((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex, alpha);

    public static SKColor Lerp(SKColor a, SKColor b, float t)
    {
        // Clamping t keeps each channel between its two ends, so the byte casts cannot overflow.
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor((byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>Smooth value noise in [0,1], tileable with the given period (in lattice cells).</summary>
    public static float Noise(float x, float y, int period, uint seed)
    {
        // Floor, unlike a plain cast, keeps the fractions in [0, 1) for negative input: -0.25
        // gives cell -1 and fraction 0.75.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        float H(int ix, int iy)
        {
            // The second modulo wraps negative cells too: with period 8, -1 becomes 7 and 8
            // becomes 0, which makes opposite edges meet. The period must not be zero.
            ix = ((ix % period) + period) % period;
            iy = ((iy % period) + period) % period;
            uint h = (uint)ix * 374761393u + (uint)iy * 668265263u + seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
        float a = H(x0, y0), b = H(x0 + 1, y0), c = H(x0, y0 + 1), d = H(x0 + 1, y0 + 1);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    /// <summary>Fractal noise in [0,1] tileable over a square of <paramref name="period"/> base cells.</summary>
    public static float Fbm(float x, float y, int period, uint seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(x, y, period, seed + (uint)o * 31u) * amp;
            norm += amp;
            // Period doubles along with the coordinates, so each octave still tiles over the same
            // square.
            x *= 2; y *= 2; period *= 2; amp *= 0.5f;
        }
        // Four octaves weigh 0.9375 in total, so dividing restores the full range; octaves must be
        // at least 1, or this is 0 / 0.
        return sum / norm;
    }
}
