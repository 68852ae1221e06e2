/*
 * Decodes image bytes once, in the constructor, into linear-light texels and builds the smaller
 * mip levels down to 1×1; after that the object is only read. Sample turns the screen-space
 * footprint into one level, or two neighbouring ones, and blends what Bilinear returns for them.
 * Bilinear relies on Wrap to turn out-of-range texel indices into repeats of the texture.
 */
using System.Numerics;
using SkiaSharp;

namespace Kickabout.Content.Preview;

/// <summary>A decoded texture in linear light with a box-filtered mip chain, sampled with wrap-around like the engine.</summary>
internal sealed class PreviewTexture
{
    private readonly List<(int W, int H, Vector4[] Texels)> levels = new();

    public int Width => levels[0].W;
    public int Height => levels[0].H;

    private static readonly float[] SrgbToLinear = BuildSrgbTable();

    private static float[] BuildSrgbTable()
    {
        var t = new float[256];
        for (int i = 0; i < 256; i++)
        {
            float c = i / 255f;
            // The sRGB curve is straight near black: byte 10 (0.0392) takes the division, byte 11
            // (0.0431) the power.
            t[i] = c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        }
        return t;
    }

    public PreviewTexture(byte[] png)
    {
        using var codec = SKCodec.Create(new MemoryStream(png)) ?? throw new InvalidDataException("Preview texture is not a readable image.");
        // Asking for unpremultiplied RGBA fixes the byte order the loop below indexes and keeps
        // colour independent of alpha, which is already linear and skips the table.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = SKBitmap.Decode(codec, info) ?? throw new InvalidDataException("Preview texture could not be decoded.");
        int w = bmp.Width, h = bmp.Height;
        var texels = new Vector4[w * h];
        ReadOnlySpan<byte> bytes = bmp.GetPixelSpan();
        for (int i = 0; i < w * h; i++)
        {
            texels[i] = new Vector4(SrgbToLinear[bytes[i * 4]], SrgbToLinear[bytes[i * 4 + 1]], SrgbToLinear[bytes[i * 4 + 2]], bytes[i * 4 + 3] / 255f);
        }
        levels.Add((w, h, texels));
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var prev = levels[^1].Texels;
            var next = new Vector4[nw * nh];
            for (int y = 0; y < nh; y++)
            {
                // The clamp matters once one side has shrunk to 1: a 4×1 level reads its single
                // row twice, so the four weights still sum to one.
                int y0 = Math.Min(h - 1, y * 2), y1 = Math.Min(h - 1, y * 2 + 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(w - 1, x * 2), x1 = Math.Min(w - 1, x * 2 + 1);
                    next[y * nw + x] = (prev[y0 * w + x0] + prev[y0 * w + x1] + prev[y1 * w + x0] + prev[y1 * w + x1]) * 0.25f;
                }
            }
            levels.Add((nw, nh, next));
            w = nw;
            h = nh;
        }
    }

    /// <summary>Trilinear sample; the derivatives are the UV steps of one screen pixel across and down.</summary>
    public Vector4 Sample(Vector2 uv, Vector2 dx, Vector2 dy)
    {
        var size = new Vector2(Width, Height);
        float footprint = MathF.Max((dx * size).Length(), (dy * size).Length());
        // A footprint of 6 texels gives a lod of about 2.58, so levels 2 and 3 are blended with
        // weight 0.58; a zero or NaN footprint ends up on level 0.
        float lod = footprint > 0 ? MathF.Log2(footprint) : 0f;
        if (!(lod > 0f)) return Bilinear(0, uv);
        float maxLod = levels.Count - 1;
        if (lod >= maxLod) return Bilinear(levels.Count - 1, uv);
        int l0 = (int)lod;
        float f = lod - l0;
        return Vector4.Lerp(Bilinear(l0, uv), Bilinear(l0 + 1, uv), f);
    }

    private Vector4 Bilinear(int level, Vector2 uv)
    {
        var (w, h, t) = levels[level];
        // Texel centres sit at half steps: uv.X = 0 at width 4 gives x = -0.5, so texels 3 and 0
        // are mixed equally.
        float x = uv.X * w - 0.5f, y = uv.Y * h - 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        float ax = x - fx, ay = y - fy;
        int x0 = Wrap((int)fx, w), x1 = Wrap((int)fx + 1, w);
        int y0 = Wrap((int)fy, h), y1 = Wrap((int)fy + 1, h);
        var top = Vector4.Lerp(t[y0 * w + x0], t[y0 * w + x1], ax);
        var bottom = Vector4.Lerp(t[y1 * w + x0], t[y1 * w + x1], ax);
        return Vector4.Lerp(top, bottom, ay);
    }

    private static int Wrap(int i, int n)
    {
        int m = i % n;
        return m < 0 ? m + n : m;
    }
}
