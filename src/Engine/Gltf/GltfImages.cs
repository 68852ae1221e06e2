using StbImageSharp;

namespace Kickabout.Engine;

/// <summary>
/// Pictures embedded in model files. The size comes from the PNG or JPEG header; the pixels are
/// decoded in managed code (TextureDecoder's decoder), on any thread, without a window or GPU. A
/// picture that cannot be decoded keeps its size and no pixels (drawn untextured).
/// </summary>
internal static class GltfImages
{
    public static Texture? Read(string name, byte[] bytes, bool decode)
    {
        var (w, h) = HeaderSize(bytes);
        if (decode)
        {
            var decoded = Decode(bytes, out int dw, out int dh);
            if (decoded != null) return new Texture(name, dw, dh, decoded);
            Log.Info("GLTF_IMAGE " + name + ": could not decode the picture");
        }
        return w > 0 && h > 0 ? new Texture(name, w, h) : null;
    }

    public static (int w, int h) HeaderSize(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
            return (BigEndian32(b[16..]), BigEndian32(b[20..]));
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            // Walk the JPEG segments to the first start-of-frame marker.
            int i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) { i++; continue; }
                byte marker = b[i + 1];
                if (marker == 0xFF) { i++; continue; }
                int len = (b[i + 2] << 8) | b[i + 3];
                bool sof = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
                if (sof) return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
                if (len < 2) break;
                i += 2 + len;
            }
        }
        return (0, 0);
    }

    static int BigEndian32(ReadOnlySpan<byte> b) => (b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3];

    static byte[]? Decode(byte[] bytes, out int w, out int h)
    {
        w = h = 0;
        var img = TextureDecoder.TryDecode(() => ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha));
        if (img == null) return null;
        w = img.Width; h = img.Height;
        return img.Data;
    }
}
