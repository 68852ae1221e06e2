/*
 * Builds a complete PNG in memory: Encode compresses the rows, and Chunk frames the header, the
 * pixels and the end marker, with BE writing the numbers high byte first.
 */
using System.IO.Compression;

namespace Kickabout.Engine.Tests.Rendering;

/// <summary>Writes small RGBA8 PNGs for tests (rows from the top, no filtering).</summary>
static class TestPng
{
    public static byte[] Encode(int w, int h, byte[] rgba)
    {
        var raw = new MemoryStream();
        // Each row starts with filter type 0, and rgba must hold at least w * h * 4 bytes.
        for (int y = 0; y < h; y++) { raw.WriteByte(0); raw.Write(rgba, y * w * 4, w * 4); }
        var z = new MemoryStream();
        // Disposing the ZLibStream writes its last block and checksum, so this must finish before
        // z is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        var ihdr = new byte[13];
        // 8 bits per channel, colour type 6 (RGBA); the last three bytes stay 0, meaning no
        // interlacing.
        BE(ihdr, 0, w); BE(ihdr, 4, h); ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void BE(byte[] b, int o, int v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, while the CRC below covers type and data.
        var len = new byte[4]; BE(len, 0, data.Length); s.Write(len);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        uint c = 0xFFFFFFFF;
        foreach (var b in body)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        var crc = new byte[4]; BE(crc, 0, (int)~c); s.Write(crc);
    }
}
