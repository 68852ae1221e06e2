/*
 * Draws six sample screens to PNG from pictures already on disk. Write loads the lettering and
 * opens one picture store that the screens share, then calls Shot once per screen; Shot paints the
 * pitch, runs the screen's method on the canvas and saves the result. The screen methods work out
 * boxes with the corner helpers and pass them to Tex, directly or through Word. Drawing order is
 * stacking order, so later calls cover earlier ones. A picture that is missing is skipped
 * silently, so its place simply stays empty.
 */
using SkiaSharp;

namespace Kickabout.Content.Pictures;

/// <summary>
/// Review aid: a few 1920×1080 screens put together from the written pictures at the boxes the HUD and menus use,
/// over a striped pitch, so sizes, overlaps and readability can be judged as a player will see them.
/// </summary>
public static class Mockups
{
    /// <summary>
    /// Canvas size in pixels and layout units alike: Shot applies no scale, so a box of 120 is 120
    /// pixels in the PNG.
    /// </summary>
    const float W = 1920f, H = 1080f, Cx = W / 2f;

    public static void Write(string uiDir, string outDir, string? fontFile = null)
    {
        Directory.CreateDirectory(outDir);
        // Null without a usable font file, in which case the default typeface is used; a loaded
        // one is disposed only when Write returns, after the last screen.
        using var tf = fontFile is not null && File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) : null;
        var letters = new Lettering(tf ?? SKTypeface.Default);
        using var ui = new Pictures(uiDir);
        Shot(Path.Combine(outDir, "mock_level.png"), c => Level(c, ui));
        Shot(Path.Combine(outDir, "mock_duel.png"), c => Duel(c, ui));
        Shot(Path.Combine(outDir, "mock_lobby.png"), c => Lobby(c, ui, letters));
        Shot(Path.Combine(outDir, "mock_result.png"), c => Result(c, ui));
        Shot(Path.Combine(outDir, "mock_cards.png"), c => Cards(c, ui, letters));
        Shot(Path.Combine(outDir, "mock_pause.png"), c => Pause(c, ui));
    }

    /// <summary>
    /// Owns the images it hands out: callers must not dispose them, since a later screen may get
    /// the same instance.
    /// </summary>
    sealed class Pictures(string dir) : IDisposable
    {
        readonly Dictionary<string, SKImage?> cache = new(StringComparer.Ordinal);

        public SKImage? this[string name]
        {
            get
            {
                if (!cache.TryGetValue(name, out var img))
                {
                    var path = Path.Combine(dir, name + ".png");
                    img = File.Exists(path) ? SKImage.FromEncodedData(path) : null;
                    // A missing file is stored as null too, so the disk is asked once per name.
                    cache[name] = img;
                }
                return img;
            }
        }

        public void Dispose()
        {
            foreach (var img in cache.Values) img?.Dispose();
        }
    }

    static void Shot(string path, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo((int)W, (int)H, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        for (var i = 0; i < 12; i++)
        {
            // Stripes are 160 wide but drawn 161, so neighbours overlap by a pixel and leave no
            // seam; the last one's extra pixel falls off the canvas.
            using var stripe = new SKPaint { Color = i % 2 == 0 ? new SKColor(0x3E, 0x8E, 0x3A) : new SKColor(0x48, 0x9A, 0x42) };
            c.DrawRect(i * W / 12f, 0, W / 12f + 1, H, stripe);
        }
        draw(c);
        using var snap = surface.Snapshot();
        using var data = snap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>The game's picture call: fitted into r keeping its aspect, tinted by (r, g, b, a).</summary>
    static void Tex(SKCanvas c, SKImage? img, SKRect r, float tr = 1, float tg = 1, float tb = 1, float ta = 1)
    {
        if (img is null) return;
        // The smaller ratio wins, so the picture never spills out of r: a 400×200 picture in a
        // 200×200 box gets k = 0.5, is drawn 200×100 and leaves 50 free above and below.
        var k = MathF.Min(r.Width / img.Width, r.Height / img.Height);
        var w = img.Width * k;
        var h = img.Height * k;
        var dst = new SKRect(r.MidX - w / 2, r.MidY - h / 2, r.MidX + w / 2, r.MidY + h / 2);
        using var paint = new SKPaint { IsAntialias = true };
        // Only the diagonal is set, so each channel is just multiplied. The tint 0.55, 0.55, 0.62,
        // 0.45 turns opaque white into roughly (140, 140, 158) at 45% opacity.
        paint.ColorFilter = SKColorFilter.CreateColorMatrix(new[]
        {
            tr, 0, 0, 0, 0,
            0, tg, 0, 0, 0,
            0, 0, tb, 0, 0,
            0, 0, 0, ta, 0,
        });
        c.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }

    static SKRect Centered(float cx, float cy, float w, float h) => new(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);
    static SKRect TopLeft(float x, float y, float w, float h) => new(x, y, x + w, y + h);
    /// <summary>
    /// In the right and bottom helpers x and y are margins from that corner, not coordinates:
    /// TopRight(28, 24, 120, 120) spans 1772 to 1892 across and 24 to 144 down.
    /// </summary>
    static SKRect TopRight(float x, float y, float w, float h) => new(W - x - w, y, W - x, y + h);
    static SKRect BottomRight(float x, float y, float w, float h) => new(W - x - w, H - y - h, W - x, H - y);
    static SKRect BottomLeft(float x, float y, float w, float h) => new(x, H - y - h, x + w, H - y);

    /// <summary>A word picture at a given width, height by its aspect.</summary>
    static void Word(SKCanvas c, SKImage? img, float cx, float cy, float width)
    {
        // Must come before the box is worked out, which reads the picture's size.
        if (img is null) return;
        Tex(c, img, Centered(cx, cy, width, width * img.Height / img.Width));
    }

    static void Dim(SKCanvas c, float a)
    {
        // The cast truncates, so 0.45 gives alpha 114; a must stay within 0 to 1 to fit a byte. It
        // darkens what is already drawn, so screens call it first.
        using var p = new SKPaint { Color = new SKColor(0, 3, 15, (byte)(a * 255)) };
        c.DrawRect(0, 0, W, H, p);
    }

    static void Label(SKCanvas c, Lettering t, string text, SKRect r, float size)
    {
        // Only the centre and width of r count; the height comes from size, so 26 gives a box 31.2
        // high whatever r's height.
        var box = Centered(r.MidX, r.MidY, r.Width, size * 1.2f);
        t.Word(c, text, box, WordStyle.Plain, size * 0.72f, 0.5f);
    }

    static void Energy(SKCanvas c, Pictures ui, float energy)
    {
        var e = TopLeft(24, 18, 560, 140);
        Tex(c, ui["energy_frame"], e);
        var fill = ui["energy_fill"];
        if (fill is not null && energy > 0.001f)
        {
            // Maps energy to a share of the picture's width, from 0.2539 when empty to 0.9395 when
            // full; 0.75 gives 0.7681, about 430 of 560. Source and target are cut at the same
            // share, so the fill is cropped rather than squeezed.
            var a = Math.Clamp(energy, 0f, 1f) * 0.6856f + 0.2539f;
            c.DrawImage(fill, new SKRect(0, 0, fill.Width * a, fill.Height), new SKRect(e.Left, e.Top, e.Left + e.Width * a, e.Bottom),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }
        Tex(c, ui["energy_badge"], e);
    }

    static void Level(SKCanvas c, Pictures ui)
    {
        Energy(c, ui, 0.75f);
        Tex(c, ui["logo"], Centered(Cx, 92, 260, 146));
        Tex(c, ui["stick_base"], Centered(250, H - 260, 304, 304), 1, 1, 1, 0.9f);
        // Centred 40 right of and 20 above the base, so the stick shows as pushed.
        Tex(c, ui["stick_knob"], Centered(290, H - 280, 132, 132));
        Tex(c, ui["btn_jump"], BottomRight(40, 36, 260, 260), 1, 1, 1, 0.92f);
        Tex(c, ui["btn_fire"], BottomRight(65, 315, 210, 210), 1, 1, 1, 0.92f);
        Tex(c, ui["btn_dash"], BottomRight(320, 30, 200, 200), 0.55f, 0.55f, 0.62f, 0.45f);
        Tex(c, ui["btn_pause"], TopRight(28, 24, 120, 120), 1, 1, 1, 0.92f);
        Word(c, ui["txt_goal"], Cx, 0.36f * H, 1100);
        Tex(c, ui["txt_tap_again"], Centered(Cx, 0.56f * H, 720, 180), 1, 1, 1, 0.9f);
        Tex(c, ui["txt_fire_ready"], Centered(Cx, 230, 620, 155));
    }

    static void Duel(SKCanvas c, Pictures ui)
    {
        Energy(c, ui, 0.25f);
        Word(c, ui["txt_attempt_3"], Cx, 0.3f * H, 900);
        Word(c, ui["txt_you_attack"], Cx, 0.43f * H, 820);
        // Takes the box the fire button has in Level, so keep the two in step.
        Tex(c, ui["btn_purple"], BottomRight(65, 315, 210, 210));
        Tex(c, ui["btn_jump"], BottomRight(40, 36, 260, 260), 1, 1, 1, 0.92f);
        Tex(c, ui["btn_dash"], BottomRight(320, 30, 200, 200), 1, 1, 1, 0.92f);
        Tex(c, ui["btn_pause"], TopRight(28, 24, 120, 120));
        Tex(c, ui["btn_cam_2"], TopRight(38, 158, 100, 100));
        Tex(c, ui["btn_dive"], BottomLeft(40, 36, 260, 260), 1, 1, 1, 0.92f);
        Tex(c, ui["btn_supersave"], BottomLeft(320, 30, 200, 200), 0.55f, 0.55f, 0.62f, 0.45f);
        Word(c, ui["txt_glimmer_purple"], Cx, 0.16f * H, 900);
    }

    static void Lobby(SKCanvas c, Pictures ui, Lettering t)
    {
        Tex(c, ui["logo"], Centered(Cx, 112, 420, 236));
        Word(c, ui["txt_waiting"], Cx, 262, 620);
        // The limit only bites on a canvas narrower than 1800; here xc is 1520.
        var xc = MathF.Min(Cx + 560, W - 340);
        var yc = 0.66f * H;
        Word(c, ui["txt_name_vashko"], xc, yc, 440);
        Word(c, ui["txt_your_defender"], xc, yc - 64, 320);
        Label(c, t, "NINJA RUN - SLIDE TACKLE", Centered(xc, yc + 58, 640, 44), 26);
        Tex(c, ui["btn_left"], Centered(Cx - 520, 0.45f * H, 190, 190));
        Tex(c, ui["btn_right"], Centered(Cx + 520, 0.45f * H, 190, 190));
        var yt = H - 150;
        Tex(c, ui["btn_start_ball"], Centered(MathF.Max(Cx - 560, 230), yt, 420 * 1.04f, 168 * 1.04f));
        Tex(c, ui["btn_start_defence"], Centered(MathF.Min(Cx + 560, W - 230), yt, 420 * 0.94f, 168 * 0.94f), 0.62f, 0.64f, 0.72f, 0.8f);
        Tex(c, ui["btn_play"], Centered(Cx, yt - 10, 470, 193));
        Tex(c, ui["btn_challenges"], TopLeft(24, 24, 330, 132));
        // Ends at 1738, leaving 24 before the sound button that starts at 1762.
        Tex(c, ui["btn_lan"], TopRight(182, 24, 330, 132));
        Tex(c, ui["btn_ball_2"], TopLeft(60, 190, 170, 170));
        Tex(c, ui["btn_soundon"], TopRight(28, 24, 130, 130));
    }

    static void Result(SKCanvas c, Pictures ui)
    {
        Dim(c, 0.45f);
        var p = Centered(Cx, 0.55f * H, 1060, 730);
        Tex(c, ui["panel"], p);
        // Centred 18 below the panel's top edge, so the title straddles it and must be drawn after
        // the panel.
        Tex(c, ui["txt_level_clear"], Centered(Cx, p.Top + 18, 820, 205));
        var caps = new[] { "txt_star_goal", "txt_star_energy", "txt_star_fire" };
        for (var i = 0; i < 3; i++)
        {
            var x = Cx - 260 + 260 * i;
            // The middle star sits 24 higher, and its caption follows because it is placed from y.
            var y = 0.55f * H - 50 - (i == 1 ? 24 : 0);
            Tex(c, ui[i < 2 ? "star_full" : "star_empty"], Centered(x, y, 200, 200));
            Tex(c, ui[caps[i]], Centered(x, y + 128, 230, 58), 1, 1, 1, i < 2 ? 1 : 0.45f);
        }
        var by = p.Bottom - 110;
        Tex(c, ui["btn_map"], Centered(Cx - 230, by, 170, 170));
        Tex(c, ui["btn_retry"], Centered(Cx, by, 170, 170));
        Tex(c, ui["btn_next"], Centered(Cx + 230, by, 170, 170));
        Tex(c, ui["trophy"], Centered(p.Right - 20, 0.55f * H - 40, 330, 440));
    }

    static void Cards(SKCanvas c, Pictures ui, Lettering t)
    {
        Dim(c, 0.45f);
        Word(c, ui["txt_challenge_card"], Cx, 100, 900);
        Label(c, t, "YOU PICK - BOTH SIDES PLAY IT", Centered(Cx, 185, 1400, 60), 40);
        var tints = new[] { (0.45f, 0.85f, 1f), (1f, 1f, 1f), (1f, 0.62f, 0.3f) };
        // Index i pairs each name with a tint, and the name completes two picture names, so both
        // arrays must keep the same order and length.
        var names = new[] { "giant_ball", "small_goal", "barriers" };
        for (var i = 0; i < 3; i++)
        {
            var x = Cx + 470 * (i - 1);
            var y = 0.55f * H;
            // Tex keeps the panel's aspect, so 420×560 is a limit and the card may come out
            // smaller. Centres are 470 apart, leaving at least 50 between cards.
            Tex(c, ui["panel"], Centered(x, y, 420, 560), tints[i].Item1, tints[i].Item2, tints[i].Item3);
            Word(c, ui["txt_card_" + names[i]], x, y - 150, 380);
            Word(c, ui["card_art_" + names[i]], x, y + 5, 230);
        }
    }

    static void Pause(SKCanvas c, Pictures ui)
    {
        Dim(c, 0.6f);
        var p = Centered(Cx, H / 2 + 20, 980, 674);
        Tex(c, ui["panel"], p);
        Tex(c, ui["txt_paused"], Centered(Cx, p.Top + 20, 640, 160));
        // The button row is placed from the screen's middle, not from p, so moving the panel does
        // not move it.
        Tex(c, ui["btn_resume"], Centered(Cx - 260, H / 2 + 70, 200, 200));
        Tex(c, ui["btn_retry"], Centered(Cx, H / 2 + 70, 200, 200));
        Tex(c, ui["btn_map"], Centered(Cx + 260, H / 2 + 70, 200, 200));
        // TopLeft with p.Right - 150 and a width of 110 leaves 40 to the panel box's right edge,
        // matching the 40 above.
        Tex(c, ui["btn_soundoff"], TopLeft(p.Right - 150, p.Top + 40, 110, 110));
    }
}
