/*
 * Renders two kinds of PNG sheet on an in-memory Skia surface, each drawn once over grey and once
 * over green. Write lays out a grid of pictures read from uiDir, with the grey copy above the
 * green one. WriteEnergyBar stacks three energy pictures into one bar per row, with the two
 * backgrounds side by side. Both read through Load, whose null for a missing file means a red
 * stroke in one cell for Write, but no output at all for WriteEnergyBar.
 */
using SkiaSharp;

namespace Kickabout.Content.Pictures;

/// <summary>
/// Review aid: lays written pictures out in a grid over a mid-grey and a grass-green band, named, so the whole set
/// can be judged at once against the two backgrounds the game mostly shows them on.
/// </summary>
public static class ContactSheet
{
    static readonly SKColor Grey = new(0x80, 0x80, 0x80);
    static readonly SKColor Grass = new(0x3E, 0x8E, 0x3A);

    /// <summary>Writes a sheet of the named pictures (all of them when names is null) found in uiDir.</summary>
    public static void Write(string uiDir, string outPng, IReadOnlyList<string>? names = null, int cell = 220, int columns = 12)
    {
        names ??= PictureContent.PictureNames;
        // Rounds up so a part-filled last row still gets space: 13 names in 12 columns give (13 +
        // 11) / 12 = 2 rows.
        var rows = (names.Count + columns - 1) / columns;
        const int label = 18;
        // The extra 10 pixels are split by the 5 added to y below, leaving 5 above the first row
        // and 5 under the last.
        var bandH = rows * (cell + label) + 10;
        var info = new SKImageInfo(columns * cell, bandH * 2, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        using (var g = new SKPaint { Color = Grey }) c.DrawRect(0, 0, info.Width, bandH, g);
        using (var g = new SKPaint { Color = Grass }) c.DrawRect(0, bandH, info.Width, bandH, g);

        using var font = new SKFont(SKTypeface.Default, 13f);
        using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var frame = new SKPaint { IsAntialias = false, Style = SKPaintStyle.Stroke, Color = new SKColor(0, 0, 0, 40) };
        // Loaded once and shared by both bands, in the same order as names, so index i finds both
        // the picture and its label.
        var images = names.Select(n => Load(Path.Combine(uiDir, n + ".png"))).ToArray();
        for (var band = 0; band < 2; band++)
        {
            for (var i = 0; i < names.Count; i++)
            {
                var x = i % columns * cell;
                // Integer division picks the row. With the defaults, i = 13 gives x = 1 * 220 and
                // a row offset of 1 * 238.
                var y = band * bandH + 5 + i / columns * (cell + label);
                var box = new SKRect(x + 6, y + 4, x + cell - 6, y + cell - 4);
                c.DrawRect(box, frame);
                var img = images[i];
                if (img is not null)
                {
                    // The smaller ratio keeps the proportions and fits both sides. In the default
                    // 208 x 212 box, a 560 x 140 picture gets k = 0.371 and is drawn 208 x 52.
                    var k = MathF.Min(box.Width / img.Width, box.Height / img.Height);
                    var w = img.Width * k;
                    var h = img.Height * k;
                    var dst = new SKRect(box.MidX - w / 2, box.MidY - h / 2, box.MidX + w / 2, box.MidY + h / 2);
                    c.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                }
                else
                {
                    using var miss = new SKPaint { Color = SKColors.Red, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
                    c.DrawLine(box.Left, box.Top, box.Right, box.Bottom, miss);
                }
                c.DrawText(names[i], x + 6, y + cell + 10, SKTextAlign.Left, font, text);
            }
        }
        foreach (var img in images) img?.Dispose();
        using var snap = surface.Snapshot();
        using var data = snap.Encode(SKEncodedImageFormat.Png, 100);
        // GetFullPath comes first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outPng))!);
        File.WriteAllBytes(outPng, data.ToArray());
    }

    /// <summary>
    /// The energy bar put together the way the HUD does it (frame, fill cropped at 0.2539 + 0.6856 × energy, badge),
    /// at a row of energies over both backgrounds: the quickest way to see the fill range line up with the frame.
    /// </summary>
    public static void WriteEnergyBar(string uiDir, string outPng, float scale = 1f)
    {
        using var frame = Load(Path.Combine(uiDir, "energy_frame.png"));
        using var fill = Load(Path.Combine(uiDir, "energy_fill.png"));
        using var badge = Load(Path.Combine(uiDir, "energy_badge.png"));
        if (frame is null || fill is null || badge is null) return;
        // 0.0005 and 0.01 lie on either side of the 0.001 cut-off below, so neighbouring rows show
        // the bar without and with its fill.
        var energies = new[] { 0f, 0.0005f, 0.01f, 0.25f, 0.5f, 0.75f, 1f };
        var w = (int)(frame.Width * scale);
        var h = (int)(frame.Height * scale);
        var info = new SKImageInfo(w * 2 + 30, (h + 10) * energies.Length + 10, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        using (var g = new SKPaint { Color = Grey }) c.DrawRect(0, 0, w + 15, info.Height, g);
        using (var g = new SKPaint { Color = Grass }) c.DrawRect(w + 15, 0, info.Width, info.Height, g);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        for (var col = 0; col < 2; col++)
            for (var i = 0; i < energies.Length; i++)
            {
                var e = new SKRect(10 + col * (w + 15), 10 + i * (h + 10), 10 + col * (w + 15) + w, 10 + i * (h + 10) + h);
                c.DrawImage(frame, e, sampling);
                if (energies[i] > 0.001f)
                {
                    // Energy 0.5 gives 0.5967 of the width and energy 1 gives 0.9395. The numbers
                    // must match FillFrom and FillSpan in Hud, which place the track.
                    var a = Math.Clamp(energies[i], 0f, 1f) * 0.6856f + 0.2539f;
                    var src = new SKRect(0, 0, fill.Width * a, fill.Height);
                    // Source and target are cut by the same fraction, so the fill is cropped
                    // rather than squeezed.
                    var dst = new SKRect(e.Left, e.Top, e.Left + e.Width * a, e.Bottom);
                    c.DrawImage(fill, src, dst, sampling);
                }
                // Drawn last because the fill's left end is tucked under the badge.
                c.DrawImage(badge, e, sampling);
            }
        using var snap = surface.Snapshot();
        using var data = snap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(outPng, data.ToArray());
    }

    static SKImage? Load(string path) => File.Exists(path) ? SKImage.FromEncodedData(path) : null;
}
