using SkiaSharp;

namespace Kickabout.Content.World;

/// <summary>Sizes of the pitch, shared by the stadium, its texture and the level layout.</summary>
public static class Pitch
{
    public const float Length = 105f;          // along z, goal lines at ±52.5
    public const float Width = 68f;            // along x, touchlines at ±34
    public const float HalfLength = Length / 2f;
    public const float HalfWidth = Width / 2f;
    public const float Line = 0.12f;

    /// <summary>The baked texture covers the pitch and its run-off: ±TexHalfZ along z, ±TexHalfX along x.</summary>
    public const int TexWidth = 2048, TexHeight = 1364;
    public const float TexHalfZ = 57f;
    public const float TexHalfX = TexHalfZ * TexHeight / TexWidth;

    /// <summary>The goal line the attack runs towards (+z), and the start line 48 m before it.</summary>
    public const float GoalLineZ = HalfLength;
    public const float StartZ = GoalLineZ - 48f;
}

/// <summary>
/// "Textures/pitch_baked": mown grass with the markings painted in. Texture x runs along world z
/// (u = 0 at −z), texture y along world x (v = 0 at −x), so the long side of the image is the long
/// side of the pitch. Baked in: mowing stripes, wear in front of the goals and a soft darkening
/// towards the stands.
/// </summary>
public static class PitchTexture
{
    private const float Ppm = Pitch.TexWidth / (2f * Pitch.TexHalfZ); // pixels per metre

    public static float PxZ(float z) => (z + Pitch.TexHalfZ) * Ppm;
    public static float PxX(float x) => (x + Pitch.TexHalfX) * Ppm;

    public static byte[] Build()
    {
        int w = Pitch.TexWidth, h = Pitch.TexHeight;
        var light = new SKColor(70, 122, 44);
        var dark = new SKColor(54, 98, 34);
        var outside = new SKColor(50, 92, 36);
        const int stripes = 18;
        float stripeLen = Pitch.Length / stripes;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var bytes = new byte[w * h * 4];
        for (int py = 0; py < h; py++)
        {
            float x = (py + 0.5f) / Ppm - Pitch.TexHalfX;
            for (int px = 0; px < w; px++)
            {
                float z = (px + 0.5f) / Ppm - Pitch.TexHalfZ;
                bool inField = MathF.Abs(z) <= Pitch.HalfLength && MathF.Abs(x) <= Pitch.HalfWidth;
                SKColor c;
                if (inField)
                {
                    int band = (int)MathF.Floor((z + Pitch.HalfLength) / stripeLen);
                    // Soft stripe edges: the mower's overlap blends over a few centimetres.
                    float local = (z + Pitch.HalfLength) / stripeLen - band;
                    float edge = MathF.Min(local, 1 - local) * stripeLen;
                    float t = (band % 2 == 0) ? 1f : 0f;
                    if (edge < 0.08f) t = 0.5f + (t - 0.5f) * (edge / 0.08f);
                    c = Tex.Lerp(dark, light, t);
                }
                else
                {
                    c = outside;
                }
                // Grass grain: large soft patches and a fine speckle, both small enough to keep the lines clean.
                float patches = Tex.Fbm(px / 96f, py / 96f, 64, 11u, 3) - 0.5f;
                float grain = Tex.Noise(px * 0.9f, py * 0.9f, 4096, 23u) - 0.5f;
                float shade = 1f + patches * 0.16f + grain * 0.07f;
                // Worn turf in the goalmouths and the centre, where play is heaviest.
                float wear = 0f;
                foreach (float gz in new[] { -Pitch.GoalLineZ + 6f, Pitch.GoalLineZ - 6f })
                {
                    float dz = (z - gz) / 7f, dx = x / 9f;
                    wear = MathF.Max(wear, MathF.Exp(-(dz * dz + dx * dx) * 1.5f));
                }
                float dc = (z * z + x * x) / 100f;
                wear = MathF.Max(wear, 0.45f * MathF.Exp(-dc));
                wear *= 0.35f + 0.65f * Tex.Fbm(px / 40f, py / 40f, 64, 5u, 3);
                // Darker at the edges, as the stands keep the light off the grass.
                float ex = MathF.Max(0, MathF.Abs(x) - (Pitch.HalfWidth - 2f)) / (Pitch.TexHalfX - Pitch.HalfWidth + 2f);
                float ez = MathF.Max(0, MathF.Abs(z) - (Pitch.HalfLength - 2f)) / (Pitch.TexHalfZ - Pitch.HalfLength + 2f);
                shade *= 1f - 0.22f * MathF.Min(1f, MathF.Max(ex, ez));
                var soil = new SKColor(120, 108, 66);
                var g = Tex.Lerp(c, soil, wear * 0.45f);
                int o = (py * w + px) * 4;
                bytes[o] = ClampByte(g.Red * shade);
                bytes[o + 1] = ClampByte(g.Green * shade);
                bytes[o + 2] = ClampByte(g.Blue * shade);
                bytes[o + 3] = 255;
            }
        }
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, bmp.GetPixels(), bytes.Length);
        using (var canvas = new SKCanvas(bmp))
        {
            DrawMarkings(canvas);
        }
        return Tex.Png(bmp);
    }

    private static byte ClampByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    private static void DrawMarkings(SKCanvas canvas)
    {
        // Work in metres: canvas x = world z, canvas y = world x.
        canvas.Save();
        canvas.Scale(Ppm, Ppm);
        canvas.Translate(Pitch.TexHalfZ, Pitch.TexHalfX);
        var paint = Tex.Stroke(new SKColor(238, 240, 232, 235), Pitch.Line, SKStrokeCap.Butt);
        paint.StrokeJoin = SKStrokeJoin.Miter;
        var fill = Tex.Fill(new SKColor(238, 240, 232, 235));
        float L = Pitch.HalfLength, W = Pitch.HalfWidth, hl = Pitch.Line / 2f;
        // Outer lines sit inside the field of play, as painted on a real pitch.
        canvas.DrawRect(new SKRect(-L + hl, -W + hl, L - hl, W - hl), paint);
        canvas.DrawLine(0, -W, 0, W, paint);
        canvas.DrawCircle(0, 0, 9.15f, paint);
        canvas.DrawCircle(0, 0, 0.16f, fill);
        foreach (float side in new[] { -1f, 1f })
        {
            float gl = side * L;
            // Penalty area 16.5 m deep, 40.32 m wide; goal area 5.5 by 18.32.
            canvas.DrawRect(Rect(gl, gl - side * 16.5f, -20.16f, 20.16f), paint);
            canvas.DrawRect(Rect(gl, gl - side * 5.5f, -9.16f, 9.16f), paint);
            float spot = gl - side * 11f;
            canvas.DrawCircle(spot, 0, 0.14f, fill);
            // The penalty arc: the part of the 9.15 m circle round the spot outside the area.
            float edge = gl - side * 16.5f;
            float half = MathF.Acos(5.5f / 9.15f) * 180f / MathF.PI;
            float start = side > 0 ? 180f - half : -half;
            canvas.DrawArc(new SKRect(spot - 9.15f, -9.15f, spot + 9.15f, 9.15f), start, 2 * half, false, paint);
            _ = edge;
            // Corner arcs of 1 m.
            foreach (float cs in new[] { -1f, 1f })
            {
                float cz = side * L, cx = cs * W;
                float a0 = side > 0 ? (cs > 0 ? 180f : 90f) : (cs > 0 ? 270f : 0f);
                canvas.DrawArc(new SKRect(cz - 1f, cx - 1f, cz + 1f, cx + 1f), a0, 90f, false, paint);
            }
        }
        canvas.Restore();
        paint.Dispose();
        fill.Dispose();
    }

    private static SKRect Rect(float z0, float z1, float x0, float x1)
    {
        return new SKRect(MathF.Min(z0, z1), MathF.Min(x0, x1), MathF.Max(z0, z1), MathF.Max(x0, x1));
    }
}
