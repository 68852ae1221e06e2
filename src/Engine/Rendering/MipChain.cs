using StbImageSharp;

namespace Kickabout.Engine;

/// <summary>
/// A picture's mipmap chain in one buffer: level 0 (the picture, RGBA8 rows from the top), then each
/// level half the size of the one before (rounded down, at least 1), down to 1x1.
/// </summary>
public static class MipChain
{
    /// <summary>Levels of a full chain down to 1x1.</summary>
    public static int Levels(int w, int h)
    {
        int n = 1;
        while (w > 1 || h > 1) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); n++; }
        return n;
    }

    /// <summary>How many leading levels have a side larger than maxSize (the level to start from to fit it).</summary>
    public static int LevelsOver(int w, int h, int maxSize)
    {
        int n = 0;
        while ((w > maxSize || h > maxSize) && (w > 1 || h > 1)) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); n++; }
        return n;
    }

    /// <summary>Bytes of the first `levels` levels of a w x h picture.</summary>
    public static long Bytes(int w, int h, int levels)
    {
        long total = 0;
        for (int l = 0; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * 4;
        return total;
    }

    /// <summary>The whole chain of an RGBA8 picture.</summary>
    public static byte[] Build(ReadOnlySpan<byte> rgba, int w, int h)
    {
        var chain = new byte[Bytes(w, h, Levels(w, h))];
        BuildInto(rgba, w, h, chain);
        return chain;
    }

    /// <summary>The whole chain of an RGBA8 picture into chain (at least Bytes(w, h, Levels(w, h)) long).</summary>
    public static void BuildInto(ReadOnlySpan<byte> rgba, int w, int h, Span<byte> chain)
    {
        int levels = Levels(w, h);
        rgba[..(w * h * 4)].CopyTo(chain);
        int src = 0, sw = w, sh = h;
        for (int l = 1; l < levels; l++)
        {
            int dst = src + sw * sh * 4;
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            BoxHalf(chain.Slice(src, sw * sh * 4), sw, sh, chain.Slice(dst, dw * dh * 4), dw, dh);
            src = dst; sw = dw; sh = dh;
        }
    }

    /// <summary>Each pixel of the next level is the rounded mean of a 2x2 block (clamped at an odd edge).</summary>
    public static void BoxHalf(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            var r0 = src.Slice(y0 * sw * 4, sw * 4);
            var r1 = src.Slice(y1 * sw * 4, sw * 4);
            var o = dst.Slice(y * dw * 4, dw * 4);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1) * 4, x1 = Math.Min(2 * x + 1, sw - 1) * 4;
                for (int c = 0; c < 4; c++)
                    o[x * 4 + c] = (byte)((r0[x0 + c] + r0[x1 + c] + r1[x0 + c] + r1[x1 + c] + 2) >> 2);
            }
        }
    }
}

/// <summary>
/// A picture file decoded to RGBA8: `levels` levels of its mip chain (1 without mipmaps) in a block of
/// native memory, so the decoding of large pictures leaves nothing for the garbage collector: the
/// uploader frees it at once (Dispose); one never taken is freed when collected.
/// </summary>
public sealed unsafe class DecodedPicture : IDisposable
{
    public int width, height, levels;
    public byte* data;
    public long length;

    public DecodedPicture(int width, int height, int levels)
    {
        this.width = width; this.height = height; this.levels = levels;
        length = MipChain.Bytes(width, height, levels);
        data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)length);
    }

    public Span<byte> Bytes => new(data, checked((int)length));

    public void Dispose()
    {
        if (data != null) { System.Runtime.InteropServices.NativeMemory.Free(data); data = null; }
        GC.SuppressFinalize(this);
    }

    ~DecodedPicture() => Dispose();
}

/// <summary>
/// Decodes picture files (PNG, JPEG, and the other kinds stb_image reads) to RGBA8 in managed code
/// (StbImageSharp), which needs no window or native library and may run on any thread. The decoder
/// writes the picture into a block of native memory, freed here as soon as the chain is built, so a
/// large picture leaves no garbage behind (its managed result would be a copy on the large object
/// heap for every picture: about 60 MB more resident memory over a windowed tour).
/// </summary>
public static class TextureDecoder
{
    public static DecodedPicture? Decode(string file, bool mipmaps) => Decode(file, mipmaps, int.MaxValue);

    /// <summary>With mipmaps, keeps the chain only from its first level no larger than maxSize.</summary>
    public static unsafe DecodedPicture? Decode(string file, bool mipmaps, int maxSize)
    {
        byte* decoded = DecodeFile(file, out int w, out int h);
        if (decoded == null) return null;
        byte* temp = null;
        try
        {
            var level = new ReadOnlySpan<byte>(decoded, w * h * 4);
            if (!mipmaps)
            {
                var one = new DecodedPicture(w, h, 1);
                level.CopyTo(one.Bytes);
                return one;
            }
            // Halve down to the first level that fits, each level from the one before, then the chain
            // from there; the levels above it are not kept.
            for (int skip = MipChain.LevelsOver(w, h, maxSize); skip > 0; skip--)
            {
                int dw = Math.Max(1, w / 2), dh = Math.Max(1, h / 2);
                var next = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(dw * dh * 4));
                MipChain.BoxHalf(level, w, h, new Span<byte>(next, dw * dh * 4), dw, dh);
                if (temp != null) System.Runtime.InteropServices.NativeMemory.Free(temp);
                temp = next; w = dw; h = dh;
                level = new ReadOnlySpan<byte>(temp, w * h * 4);
            }
            var picture = new DecodedPicture(w, h, MipChain.Levels(w, h));
            MipChain.BuildInto(level, w, h, picture.Bytes);
            return picture;
        }
        finally
        {
            if (temp != null) System.Runtime.InteropServices.NativeMemory.Free(temp);
            FreeDecoded(decoded);
        }
    }

    /// <summary>
    /// The decoder's RGBA8 block for a file (free it with FreeDecoded), or null for a file that is
    /// missing, unreadable or not a picture it knows. This is the call its managed result wraps.
    /// </summary>
    static unsafe byte* DecodeFile(string file, out int w, out int h)
    {
        w = h = 0;
        int x = 0, y = 0, comp = 0;
        byte* data = null;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            data = StbImage.stbi__load_and_postprocess_8bit(new StbImage.stbi__context(stream), &x, &y, &comp, (int)ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        if (data == null) return null;
        if (x <= 0 || y <= 0) { FreeDecoded(data); return null; }
        w = x; h = y;
        return data;
    }

    /// <summary>
    /// Frees a block the decoder returned, through the package's own allocator (not public in
    /// StbImageSharp 2.30, so found by name once; a package without it fails every decode at once,
    /// which the picture tests show).
    /// </summary>
    static unsafe void FreeDecoded(byte* data) => free(data);

    static readonly unsafe delegate*<void*, void> free = FindFree();

    static unsafe delegate*<void*, void> FindFree()
    {
        var method = typeof(StbImage).Assembly.GetType("StbImageSharp.Hebron.Runtime.CRuntime")?.GetMethod("free",
            System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static, new[] { typeof(void*) });
        if (method == null) throw new MissingMethodException("StbImageSharp's CRuntime.free(void*) is gone: the picture decoder cannot free its blocks");
        return (delegate*<void*, void>)method.MethodHandle.GetFunctionPointer();
    }

    /// <summary>
    /// A decoded picture as a managed result (pictures inside models, kept as arrays), or null for
    /// bytes that are not a picture it knows (the decoder reports those as exceptions of several kinds).
    /// </summary>
    internal static ImageResult? TryDecode(Func<ImageResult?> decode)
    {
        try
        {
            var img = decode();
            return img != null && img.Width > 0 && img.Height > 0 && img.Data != null && img.Data.Length >= img.Width * img.Height * 4 ? img : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }
}
