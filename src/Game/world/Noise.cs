namespace Kickabout;

/// <summary>
/// Smooth 2-D gradient noise in 0..1, for camera shake and anything else that should wander rather
/// than flicker. It is 0.5 on every whole-number grid point and changes smoothly in between; the
/// gradient table is shuffled once from a fixed seed, so the same inputs give the same values on every
/// run and every machine.
/// </summary>
public static class Noise
{
    static readonly int[] perm = BuildPermutation(20231);

    // Eight evenly spread gradient directions; the diagonals are scaled to unit length.
    const float D = 0.70710678f;
    static readonly float[] gx = { 1, -1, 0, 0, D, -D, D, -D };
    static readonly float[] gy = { 0, 0, 1, -1, D, D, -D, -D };

    static int[] BuildPermutation(int seed)
    {
        var p = new int[512];
        for (int i = 0; i < 256; i++) p[i] = i;
        var rng = new Rng(seed);
        for (int i = 255; i > 0; i--)
        {
            int j = rng.Range(0, i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }

    /// <summary>The noise at (x, y), in 0..1.</summary>
    public static float Perlin(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)fx & 255, yi = (int)fy & 255;
        float dx = x - fx, dy = y - fy;
        float u = Fade(dx), v = Fade(dy);
        int aa = perm[perm[xi] + yi], ab = perm[perm[xi] + yi + 1];
        int ba = perm[perm[xi + 1] + yi], bb = perm[perm[xi + 1] + yi + 1];
        float n0 = Mathf.LerpUnclamped(Grad(aa, dx, dy), Grad(ba, dx - 1, dy), u);
        float n1 = Mathf.LerpUnclamped(Grad(ab, dx, dy - 1), Grad(bb, dx - 1, dy - 1), u);
        // The sum of two unit gradients peaks near ±0.7 in between grid points; stretch that to 0..1.
        return Mathf.Clamp01(0.5f + 0.7f * Mathf.LerpUnclamped(n0, n1, v));
    }

    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    static float Grad(int hash, float x, float y)
    {
        int h = hash & 7;
        return gx[h] * x + gy[h] * y;
    }
}
