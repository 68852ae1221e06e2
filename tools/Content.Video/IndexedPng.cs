using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kickabout.Content.Video;

/// <summary>
/// Writes frames as 8-bit palette PNGs. A true-colour PNG of these glowing, gradient-filled frames
/// costs about 200 KB; a 256-colour palette fitted to each frame, with a light ordered dither to
/// hide the banding, keeps the whole clip within its budget at about a quarter of that.
/// </summary>
internal static class IndexedPng
{
    private const int Colours = 256;
    private const int Bits = 5;                 // histogram resolution per channel
    private const double DitherAmplitude = 5.0; // in 8-bit levels, peak to peak

    // 4x4 Bayer matrix: a regular pattern compresses far better than error diffusion.
    private static readonly int[] Bayer = { 0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5 };

    /// <summary>rgba is straight RGBA, 4 bytes per pixel; alpha is ignored (frames are opaque).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int n = width * height;
        byte[] palette = FitPalette(rgba, n);
        byte[] index = Map(rgba, width, height, palette);
        return Write(index, width, height, palette);
    }

    /// <summary>
    /// Weighted k-means over a 32x32x32 colour histogram, seeded with the most common colours
    /// spread across the population. Deterministic: fixed seeding, fixed iteration count.
    /// </summary>
    private static byte[] FitPalette(ReadOnlySpan<byte> rgba, int n)
    {
        int bins = 1 << (3 * Bits);
        var sum = new double[bins * 3];
        var count = new int[bins];
        for (int i = 0; i < n; i++)
        {
            int r = rgba[4 * i], g = rgba[4 * i + 1], b = rgba[4 * i + 2];
            int key = (r >> (8 - Bits)) << (2 * Bits) | (g >> (8 - Bits)) << Bits | (b >> (8 - Bits));
            sum[3 * key] += r; sum[3 * key + 1] += g; sum[3 * key + 2] += b;
            count[key]++;
        }
        var pts = new List<(double r, double g, double b, int c)>();
        for (int k = 0; k < bins; k++)
            if (count[k] > 0) pts.Add((sum[3 * k] / count[k], sum[3 * k + 1] / count[k], sum[3 * k + 2] / count[k], count[k]));
        int kc = Math.Min(Colours, pts.Count);
        // Seeds: occupied bins ranked by population (ties by position), taken at even steps.
        int[] order = Enumerable.Range(0, pts.Count).OrderByDescending(i => pts[i].c).ThenBy(i => i).ToArray();
        var cent = new double[kc * 3];
        for (int k = 0; k < kc; k++)
        {
            var p = pts[order[(int)((long)k * pts.Count / kc)]];
            cent[3 * k] = p.r; cent[3 * k + 1] = p.g; cent[3 * k + 2] = p.b;
        }
        var acc = new double[kc * 4];
        for (int it = 0; it < 10; it++)
        {
            Array.Clear(acc);
            foreach (var p in pts)
            {
                int best = Nearest(cent, kc, p.r, p.g, p.b);
                acc[4 * best] += p.r * p.c; acc[4 * best + 1] += p.g * p.c; acc[4 * best + 2] += p.b * p.c; acc[4 * best + 3] += p.c;
            }
            for (int k = 0; k < kc; k++)
                if (acc[4 * k + 3] > 0)
                    for (int ch = 0; ch < 3; ch++) cent[3 * k + ch] = acc[4 * k + ch] / acc[4 * k + 3];
        }
        var pal = new byte[kc * 3];
        for (int i = 0; i < pal.Length; i++) pal[i] = (byte)Math.Clamp(Math.Round(cent[i]), 0, 255);
        return pal;
    }

    private static int Nearest(double[] cent, int kc, double r, double g, double b)
    {
        int best = 0;
        double bd = double.MaxValue;
        for (int k = 0; k < kc; k++)
        {
            double dr = r - cent[3 * k], dg = g - cent[3 * k + 1], db = b - cent[3 * k + 2];
            double d = dr * dr + dg * dg + db * db;
            if (d < bd) { bd = d; best = k; }
        }
        return best;
    }

    private static byte[] Map(ReadOnlySpan<byte> rgba, int width, int height, byte[] palette)
    {
        int kc = palette.Length / 3;
        var cent = new double[palette.Length];
        for (int i = 0; i < palette.Length; i++) cent[i] = palette[i];
        // Dithered colours repeat a lot; remember each lookup (keyed by colour and dither cell).
        var memo = new Dictionary<long, byte>();
        var index = new byte[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = y * width + x, cell = (x & 3) + 4 * (y & 3);
                int r = rgba[4 * i], g = rgba[4 * i + 1], b = rgba[4 * i + 2];
                long key = ((long)cell << 24) | ((long)r << 16) | ((long)g << 8) | (long)b;
                if (!memo.TryGetValue(key, out byte k))
                {
                    double d = DitherAmplitude * ((Bayer[cell] + 0.5) / 16.0 - 0.5);
                    k = (byte)Nearest(cent, kc, r + d, g + d, b + d);
                    memo[key] = k;
                }
                index[i] = k;
            }
        return index;
    }

    private static byte[] Write(byte[] index, int width, int height, byte[] palette)
    {
        var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;   // bit depth
        ihdr[9] = 3;   // colour type: palette
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "PLTE", palette);
        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Filter type 0 on every row: prediction only hurts palette indices.
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(index, y * width, width);
            }
        }
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] t = Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        uint crc = Crc32(t, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(byte[] data, uint crc)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
