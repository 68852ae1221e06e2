/*
 * Runs the picture generator and measures what it wrote: names, sizes, pixels and bytes. xUnit
 * builds GeneratedPictures once and hands it to the tests, so its constructor has filled the
 * folder before the first of them starts, and they must only read from it. Tests over PictureTable
 * check rules common to all listed pictures, while the others measure single pictures through the
 * pixel helpers, mostly in fractions of the picture's size so that they hold at any resolution.
 * The two tests that need another run generate into a folder of their own and delete it in a
 * finally block.
 */
using Kickabout.Content.Pictures;
using SkiaSharp;
using Xunit;

namespace Kickabout.Content.Tests.Pictures;

/// <summary>Generates the pictures once into a scratch folder for the whole class.</summary>
public sealed class GeneratedPictures : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "kickabout-pictures-test-" + Guid.NewGuid().ToString("N"));
    public string Ui => Path.Combine(Root, "UI");

    /// <summary>
    /// A generator that throws here fails all the tests of the class, not just one.
    /// </summary>
    public GeneratedPictures() => PictureContent.Generate(Root);

    /// <summary>
    /// The caller owns the bitmap and must dispose it. A file that cannot be decoded gives null,
    /// which fails here with the test's name rather than later as a null reference.
    /// </summary>
    public SKBitmap Load(string name)
    {
        var bmp = SKBitmap.Decode(Path.Combine(Ui, name + ".png"));
        Assert.NotNull(bmp);
        return bmp;
    }

    public void Dispose()
    {
        // Clean-up must not fail a passing run. DirectoryNotFoundException is an IOException, so a
        // folder that was never made is accepted too.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public sealed class PictureContentTests(GeneratedPictures pics) : IClassFixture<GeneratedPictures>
{
    public static TheoryData<PictureBox> Rows() => PictureTable.Rows();

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_picture_exists_at_double_resolution_with_its_box_shape(PictureBox box)
    {
        // The width check allows one pixel for rounding: a box 230 wide wants 460 and still passes
        // at 459.
        using var bmp = pics.Load(box.Name);
        // Twice the reference box (at least: pictures drawn at several sizes are made for the largest).
        Assert.True(bmp.Width >= 2 * box.Width - 1, $"{box.Name} is {bmp.Width} px wide, want at least {2 * box.Width}");
        // Height over width, so a larger number means a taller picture. An exact 560x140 box gives
        // 0.25 and accepts about 0.2425 to 0.2575. A width-only 1100x252 box gives 0.229 and sets
        // only an upper limit of about 0.231, so a flatter picture passes.
        var aspect = (float)bmp.Height / bmp.Width;
        var boxAspect = box.Height / box.Width;
        if (box.Exact)
            Assert.InRange(aspect, boxAspect * 0.97f, boxAspect * 1.03f);
        else
            Assert.True(aspect <= boxAspect * 1.01f, $"{box.Name} is {bmp.Width}x{bmp.Height}: taller than the {box.Height} its layout leaves at width {box.Width}");
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_picture_has_a_transparent_surround(PictureBox box)
    {
        // Everything is drawn over the game: no background of its own, and no outline or shadow cut off at the
        // picture's edge (a faint blur tail is fine, a visible hard edge is not).
        using var bmp = pics.Load(box.Name);
        // Corners must be fully clear, which is stricter than the rest of the border, where alpha
        // up to 10 of 255 passes as a blur tail.
        foreach (var (x, y) in new[] { (0, 0), (bmp.Width - 1, 0), (0, bmp.Height - 1), (bmp.Width - 1, bmp.Height - 1) })
            Assert.Equal(0, bmp.GetPixel(x, y).Alpha);
        var (edge, at) = BorderAlpha(bmp);
        Assert.True(edge <= 10, $"{box.Name} touches its edge at {at} (alpha {edge})");
        // A blank picture would pass both checks above, so some solid paint is required as well.
        Assert.True(OpaqueFraction(bmp) > 0.02f, $"{box.Name} is (almost) empty");
    }

    /// <summary>
    /// Scans the outermost rows and columns and returns the highest alpha with its position for the
    /// failure message. A fully clear border gives 0 and an empty position.
    /// </summary>
    static (int Max, string At) BorderAlpha(SKBitmap bmp)
    {
        var max = 0;
        var at = "";
        void Look(int x, int y)
        {
            var a = bmp.GetPixel(x, y).Alpha;
            // Equal values are skipped, so the position reported is the first one that reached the
            // maximum.
            if (a <= max) return;
            max = a;
            at = $"({x}, {y})";
        }
        for (var x = 0; x < bmp.Width; x++) { Look(x, 0); Look(x, bmp.Height - 1); }
        for (var y = 0; y < bmp.Height; y++) { Look(0, y); Look(bmp.Width - 1, y); }
        return (max, at);
    }

    [Fact]
    public void The_generator_writes_exactly_the_listed_pictures()
    {
        // The order of GetFiles is not guaranteed, so both sides are sorted the same way.
        // Comparing whole sequences then catches a missing picture, an extra one and a name listed
        // twice.
        var written = Directory.GetFiles(pics.Ui, "*.png").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        var listed = PictureTable.All.Select(p => p.Name).Order(StringComparer.Ordinal);
        Assert.Equal(listed, written);
    }

    [Fact]
    public void Generating_again_gives_the_same_bytes()
    {
        var again = Path.Combine(Path.GetTempPath(), "kickabout-pictures-again-" + Guid.NewGuid().ToString("N"));
        try
        {
            PictureContent.Generate(again);
            // The first run's files drive the comparison. One that the second run did not write
            // makes ReadAllBytes throw, and the check for an empty list keeps the loop from
            // passing on nothing.
            var files = Directory.GetFiles(pics.Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
            Assert.NotEmpty(files);
            foreach (var f in files)
            {
                var other = Path.Combine(again, Path.GetRelativePath(pics.Root, f));
                Assert.True(File.ReadAllBytes(f).AsSpan().SequenceEqual(File.ReadAllBytes(other)), $"{Path.GetRelativePath(pics.Root, f)} differs between runs");
            }
        }
        finally
        {
            try { Directory.Delete(again, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_label_font_is_shipped_with_its_licence()
    {
        var ttf = Path.Combine(pics.Root, "Fonts", "LuckiestGuy.ttf");
        Assert.True(File.Exists(ttf));
        Assert.True(File.Exists(Path.Combine(pics.Root, "Fonts", "LuckiestGuy-LICENSE.txt")));
        using var face = SKTypeface.FromFile(ttf);
        Assert.NotNull(face);
        // The family name is read from inside the font, so another font saved under this file name
        // fails.
        Assert.Equal("Luckiest Guy", face.FamilyName);
    }

    [Fact]
    public void Without_the_font_file_every_picture_is_still_drawn()
    {
        var root = Path.Combine(Path.GetTempPath(), "kickabout-pictures-nofont-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The path points into a folder that has just been named with a new GUID, so the font
            // cannot exist there.
            PictureContent.Generate(root, Path.Combine(root, "no-such-font.ttf"));
            foreach (var p in PictureTable.All)
                Assert.True(File.Exists(Path.Combine(root, "UI", p.Name + ".png")), p.Name);
            Assert.False(File.Exists(Path.Combine(root, "Fonts", "LuckiestGuy.ttf")));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // The HUD crops the fill at a = 0.2539 + 0.6856 × energy of its width, so its paint must end exactly at
    // 93.95% (full energy) and run from under the badge; a bar that stops short never looks full.
    [Fact]
    public void The_energy_fill_spans_the_cropped_range()
    {
        using var fill = pics.Load("energy_fill");
        var row = fill.Height / 2;
        // Alpha 200 finds solid paint and leaves out soft edges. An empty row gives -1 for both
        // ends: that passes the start check but fails the range check on the end.
        var (first, last) = OpaqueSpan(fill, row, 200);
        Assert.True(first <= 0.2539f * fill.Width, $"fill starts at {first / (float)fill.Width:P1}");
        Assert.InRange(last / (float)fill.Width, 0.9300f, 0.9395f);
        for (var y = 0; y < fill.Height; y++)
        {
            // The low threshold of 8 makes faint paint count as well, on each row. In a fill 1120
            // px wide the limit is 1052.24 + 1, so column 1053 is the last that may be painted. A
            // row without paint returns -1 and passes.
            var (_, end) = OpaqueSpan(fill, y, 8);
            Assert.True(end <= 0.9395f * fill.Width + 1, $"row {y} paints past the full mark, to {end / (float)fill.Width:P2}");
        }
    }

    [Fact]
    public void The_energy_badge_sits_where_it_pulses_about()
    {
        using var badge = pics.Load("energy_badge");
        // Sums of x and y over the solid pixels and their count; dividing gives the badge's
        // centre, each solid pixel weighing the same.
        double sx = 0, sy = 0, sw = 0;
        var right = 0;
        for (var y = 0; y < badge.Height; y++)
            for (var x = 0; x < badge.Width; x++)
            {
                var a = badge.GetPixel(x, y).Alpha;
                if (a < 200) continue; // the shadow hangs below; weigh the badge itself
                sx += x; sy += y; sw += 1;
                right = Math.Max(right, x);
            }
        // Without a solid pixel the divisions below would be 0/0.
        Assert.True(sw > 0);
        Assert.InRange(sx / sw / badge.Width, 0.13, 0.15);
        Assert.InRange(sy / sw / badge.Height, 0.45, 0.52);
        // It must not hide the first quarter of the bar.
        Assert.True(right < (0.2539f + 0.6856f * 0.25f) * badge.Width, "the badge covers the first energy quarter");
    }

    [Fact]
    public void The_frame_leaves_the_fill_range_inside_its_outline()
    {
        using var frame = pics.Load("energy_frame");
        // Only the outer ends of the middle row matter, so the frame may be hollow between them.
        var (first, last) = OpaqueSpan(frame, frame.Height / 2, 200);
        Assert.True(first < 0.14f * frame.Width && last > 0.9395f * frame.Width, "the frame is shorter than the fill range");
    }

    [Theory]
    [InlineData(0.30f, 0.70f, 0.25f, 0.75f)]
    [InlineData(0.10f, 0.90f, 0.15f, 0.85f)]
    public void The_panel_is_light_and_neutral_so_a_tint_colours_it(float x0, float x1, float y0, float y1)
    {
        using var panel = pics.Load("panel");
        // Luminance alone would let a pale colour through: (220, 230, 255) has luminance 0.90 but
        // chroma 0.14, and fails on the second check.
        var (lum, chroma) = Average(panel, x0, x1, y0, y1);
        Assert.True(lum > 0.85, $"panel body luminance {lum:F2}");
        Assert.True(chroma < 0.08, $"panel body is coloured (chroma {chroma:F2})");
    }

    [Fact]
    public void The_name_box_is_light_where_the_dark_name_is_written()
    {
        using var box = pics.Load("box_name");
        // Measures only the part that carries the name and ignores chroma, so a light tint is
        // allowed.
        var (lum, _) = Average(box, 0.34f, 0.92f, 0.26f, 0.74f);
        Assert.True(lum > 0.85, $"name region luminance {lum:F2}");
    }

    [Fact]
    public void Filled_and_empty_stars_read_apart()
    {
        using var full = pics.Load("star_full");
        using var empty = pics.Load("star_empty");
        // Compares the middles of the stars. The empty star must be painted there too, because
        // Average fails on a region without opaque pixels.
        var (lf, _) = Average(full, 0.4f, 0.6f, 0.45f, 0.65f);
        var (le, _) = Average(empty, 0.4f, 0.6f, 0.45f, 0.65f);
        Assert.True(lf - le > 0.3, $"full {lf:F2} vs empty {le:F2}");
    }

    [Fact]
    public void The_icon_is_a_solid_square_plate_with_clear_corners_and_the_ball_on_blue()
    {
        using var icon = SKBitmap.Decode(Path.Combine(pics.Root, AppIcon.Folder, AppIcon.FileName));
        Assert.NotNull(icon);
        Assert.Equal((AppIcon.Size, AppIcon.Size), (icon.Width, icon.Height));
        // Window managers show the icon on any background: its rounded corners must let that through.
        foreach (var (x, y) in new[] { (1, 1), (icon.Width - 2, 1), (1, icon.Height - 2), (icon.Width - 2, icon.Height - 2) })
            Assert.True(icon.GetPixel(x, y).Alpha < 16, $"corner ({x},{y}) alpha {icon.GetPixel(x, y).Alpha}");
        // No hole anywhere on the plate, and both the blue plate and the white ball show.
        int blue = 0, white = 0;
        for (var y = icon.Height / 8; y < icon.Height * 3 / 4; y++)
            for (var x = icon.Width / 8; x < icon.Width * 7 / 8; x++)
            {
                var p = icon.GetPixel(x, y);
                Assert.True(p.Alpha > 240, $"hole at ({x},{y})");
                // The limits on red exclude each other, so no pixel counts as both blue and white.
                if (p.Blue > 150 && p.Red < 120) blue++;
                if (p.Red > 220 && p.Green > 220 && p.Blue > 220) white++;
            }
        // Same region as the loops: 3/4 of the width by 5/8 of the height, from 1/8 to 3/4. Change
        // them together. At 256 px it is 192 x 160 = 30720, and each colour needs more than 3840
        // pixels.
        int area = (icon.Width * 3 / 4) * (icon.Height * 5 / 8);
        Assert.True(blue > area / 8, $"blue {blue} of {area}");
        Assert.True(white > area / 8, $"white {white} of {area}");
    }

    [Fact]
    public void The_windows_icon_holds_the_picture_at_each_size_it_lists()
    {
        var ico = File.ReadAllBytes(Path.Combine(pics.Root, AppIcon.Folder, AppIcon.WindowsFileName));
        Assert.Equal((0, 1), (BitConverter.ToUInt16(ico, 0), BitConverter.ToUInt16(ico, 2)));
        int count = BitConverter.ToUInt16(ico, 4);
        var sizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // Entries of 16 bytes follow a 6-byte header, so entry 1 starts at 22, with its length
            // at 30 and its offset at 34.
            int e = 6 + 16 * i;
            // One byte cannot hold 256, so the format writes that size as 0.
            int listed = ico[e] == 0 ? 256 : ico[e];
            int length = BitConverter.ToInt32(ico, e + 8), offset = BitConverter.ToInt32(ico, e + 12);
            Assert.True(offset + length <= ico.Length, $"entry {i} runs past the file");
            // Decodes the entry's own bytes alone, so a wrong offset or length shows up as a null
            // bitmap or a wrong size.
            using var bmp = SKBitmap.Decode(ico.AsSpan(offset, length));
            Assert.NotNull(bmp);
            Assert.Equal((listed, listed), (bmp.Width, bmp.Height));
            // The plate's middle is solid at every size.
            Assert.True(bmp.GetPixel(listed / 2, listed / 2).Alpha > 240, $"{listed} px: hole in the middle");
            sizes.Add(listed);
        }
        // The order of the entries is checked too, largest first.
        Assert.Equal(new[] { 256, 48, 32, 16 }, sizes);
    }

    /// <summary>
    /// First and last columns in row y with alpha at or above the threshold, or (-1, -1) if there
    /// are none. Gaps between them are not noticed.
    /// </summary>
    static (int First, int Last) OpaqueSpan(SKBitmap bmp, int y, byte threshold)
    {
        int first = -1, last = -1;
        for (var x = 0; x < bmp.Width; x++)
        {
            if (bmp.GetPixel(x, y).Alpha < threshold) continue;
            if (first < 0) first = x;
            last = x;
        }
        return (first, last);
    }

    static float OpaqueFraction(SKBitmap bmp)
    {
        long n = 0;
        for (var y = 0; y < bmp.Height; y += 4)
            for (var x = 0; x < bmp.Width; x += 4)
                if (bmp.GetPixel(x, y).Alpha > 128) n++;
        // Counts the sampled points, rounding up because column 0 is always sampled: a width of 10
        // samples 0, 4 and 8, and (10 + 3) / 4 is 3.
        return n / (float)((bmp.Height + 3) / 4 * ((bmp.Width + 3) / 4));
    }

    /// <summary>Mean luminance and mean chroma (max − min channel) of the opaque pixels in a region, 0..1.</summary>
    static (double Lum, double Chroma) Average(SKBitmap bmp, float x0, float x1, float y0, float y1)
    {
        double l = 0, ch = 0;
        var n = 0;
        // The region is given in fractions of the picture, with its far edges left out, and every
        // second pixel is sampled each way.
        for (var y = (int)(y0 * bmp.Height); y < (int)(y1 * bmp.Height); y += 2)
            for (var x = (int)(x0 * bmp.Width); x < (int)(x1 * bmp.Width); x += 2)
            {
                var c = bmp.GetPixel(x, y);
                // Soft edges and shadows are left out, so the mean describes the solid paint only.
                if (c.Alpha < 250) continue;
                l += (0.2126 * c.Red + 0.7152 * c.Green + 0.0722 * c.Blue) / 255.0;
                ch += (Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue))) / 255.0;
                n++;
            }
        // Guards the division below, and makes a transparent region a failure rather than NaN.
        Assert.True(n > 0, "region has no opaque pixels");
        return (l / n, ch / n);
    }
}
