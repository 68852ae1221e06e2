using SkiaSharp;

namespace Kickabout.Content.Pictures;

/// <summary>
/// The game's window and desktop icon, Resources/Icon/kickabout.png: the logo's blue plate with its speed
/// lines, squared off, and the classic ball flying across it. Drawn big and simple so it still reads as a
/// ball on blue at 48 pixels and below.
/// </summary>
public static class AppIcon
{
    public const int Size = 256;
    public const string Folder = "Icon";
    public const string FileName = "kickabout.png";

    /// <summary>The Windows program's icon beside it: the same picture at the sizes Explorer and the taskbar ask for.</summary>
    public const string WindowsFileName = "kickabout.ico";
    static readonly int[] WindowsSizes = { 256, 48, 32, 16 };

    public static void Generate(string resourcesRoot)
    {
        var dir = Path.Combine(resourcesRoot, Folder);
        Directory.CreateDirectory(dir);
        var png = Render();
        File.WriteAllBytes(Path.Combine(dir, FileName), png);
        File.WriteAllBytes(Path.Combine(dir, WindowsFileName), Ico(png));
    }

    /// <summary>
    /// An .ico holding one PNG image per size (Windows reads PNG entries since Vista): the full picture,
    /// and smaller ones scaled down from it with mipmaps, so the ball stays round and clean at 16 pixels.
    /// </summary>
    internal static byte[] Ico(byte[] png)
    {
        using var full = SKBitmap.Decode(png);
        var images = new List<byte[]>();
        foreach (var size in WindowsSizes)
        {
            if (size == full.Width) { images.Add(png); continue; }
            using var small = full.Resize(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            using var image = SKImage.FromBitmap(small);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            images.Add(data.ToArray());
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        for (int i = 0; i < images.Count; i++)
        {
            int size = WindowsSizes[i];
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)0); w.Write((byte)0);        // no palette, reserved
            w.Write((ushort)1); w.Write((ushort)32);   // planes, bits per pixel
            w.Write(images[i].Length); w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var img in images) w.Write(img);
        w.Flush();
        return ms.ToArray();
    }

    internal static byte[] Render()
    {
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        Paint(c, Size);
        c.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    static void Paint(SKCanvas c, float s)
    {
        // The plate leaves room for its outline and drop shadow inside the square.
        var plate = new SKRect(s * 0.06f, s * 0.05f, s * 0.94f, s * 0.9f);
        using (var face = Art.Body(c, new Slab(plate, s * 0.2f), Ink.Blue, s * 0.035f, s * 0.035f, 1f, 0.7f))
        {
            var fb = face.TightBounds;
            c.Save();
            c.ClipPath(face, SKClipOperation.Intersect, true);
            using var lines = Art.Stroke(Ink.WithAlpha(Ink.White, 0.16f), s * 0.045f);
            for (var i = 0; i < 4; i++)
            {
                var y = fb.Top + fb.Height * (0.18f + 0.22f * i);
                c.DrawLine(fb.Left - 10f, y + s * 0.12f, fb.Right + 10f, y - s * 0.12f, lines);
            }
            c.Restore();
        }

        // The ball's trail: three white streaks behind it, leaning with the speed lines and kept on the plate.
        float cx = s * 0.6f, cy = s * 0.46f, r = s * 0.27f;
        using (var unit = Icons.Streaks())
        using (var trail = Art.Place(unit, s * 0.5f, cy + r * 0.08f, s * 0.3f, -15f))
            Art.Glyph(c, trail, s * 0.022f, null, 0f, false);
        Things.Ball(c, cx, cy, r, BallSkin.Classic, s * 0.028f);
    }
}
