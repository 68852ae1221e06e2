/*
 * Paints two pictures for the stadium, a crowd tile and a strip of adverts, each drawn on a canvas
 * from Tex.Paint and returned as bytes. CrowdTexture.Build works down the image row by row,
 * painting step and seats before it calls Person for the spectators. Later shapes cover earlier
 * ones, so the order of the drawing calls is part of the result. BoardTexture.Build gives each
 * entry of Ads an equal share of the width and shrinks a name that would not fit.
 */
using SkiaSharp;

namespace Kickabout.Content.World;

/// <summary>
/// "Textures/crowd": rows of small spectators on their seats, tiling sideways. The image's top row is
/// the back of a block of rows; each lower row is drawn later so its heads cover the bodies behind,
/// as seen from the pitch. One tile is <see cref="Rows"/> rows deep and <see cref="PerRow"/> seats wide.
/// </summary>
public static class CrowdTexture
{
    /// <summary>
    /// A seat is 1024 / 26 ≈ 39.4 px wide and a row 512 / 8 = 64 px high, standing for a tile of 26
    /// × 0.56 = 14.56 m by 8 × 0.82 = 6.56 m. Person mixes these with fixed pixel sizes such as the
    /// head radius, so new values here change the figures' proportions.
    /// </summary>
    public const int Width = 1024, Height = 512, Rows = 8, PerRow = 26;
    /// <summary>Seat pitch and row depth in metres, for mapping the tile onto the stands.</summary>
    public const float SeatWidth = 0.56f, RowDepth = 0.82f;

    public static byte[] Build()
    {
        // The seed is fixed and the values are drawn in sequence, so adding, removing or
        // reordering one rng call changes the spectators that follow.
        var rng = new Rng(0xC0DE);
        float rowH = Height / (float)Rows, seatW = Width / (float)PerRow;
        // Order matters: the range picked with rng.Int(0, 5) below relies on the red and white
        // shirts standing first.
        var shirts = new[]
        {
            // Home red and white dominate, a blue away corner, then everyone else.
            Tex.Rgb(0xD32F2F), Tex.Rgb(0xC62828), Tex.Rgb(0xF2F2F2), Tex.Rgb(0xE53935), Tex.Rgb(0xFFFFFF),
            Tex.Rgb(0x1E5BC6), Tex.Rgb(0x2A2A2E), Tex.Rgb(0xF9A825), Tex.Rgb(0x43A047), Tex.Rgb(0x6D4C41),
            Tex.Rgb(0x8E24AA), Tex.Rgb(0x00897B), Tex.Rgb(0x455A64), Tex.Rgb(0xFB8C00), Tex.Rgb(0xB0BEC5),
        };
        var skins = new[] { Tex.Rgb(0xF1C7A5), Tex.Rgb(0xE0AC84), Tex.Rgb(0xC68642), Tex.Rgb(0x8D5524), Tex.Rgb(0x5C3A21), Tex.Rgb(0xFFDBC0) };
        var hairs = new[] { Tex.Rgb(0x2B1B10), Tex.Rgb(0x4A3020), Tex.Rgb(0x0E0E0E), Tex.Rgb(0xA0702A), Tex.Rgb(0xD8C08A), Tex.Rgb(0x8A8A8A), Tex.Rgb(0x6B2E12) };
        return Tex.Paint(Width, Height, canvas =>
        {
            // Must run from top to bottom. A body reaches about 25 px below its 64 px row, and the
            // next row's step paints over that part before its own people are drawn.
            for (int r = 0; r < Rows; r++)
            {
                float top = r * rowH;
                // The step and the seat backs behind this row's people.
                using (var step = Tex.Fill(Tex.Rgb(0x3A3D44))) canvas.DrawRect(0, top, Width, rowH, step);
                using (var riser = Tex.Fill(Tex.Rgb(0x2A2C31))) canvas.DrawRect(0, top + rowH * 0.78f, Width, rowH * 0.22f, riser);
                // Seats get a pass of their own before the people, because raised arms and scarves
                // reach over the neighbouring seats.
                for (int s = 0; s < PerRow; s++)
                {
                    float cx = (s + 0.5f) * seatW;
                    // The grey seats form diagonals, moving one seat left per row: 0, 9 and 18 in
                    // row 0, then 8 and 17 in row 1.
                    using var seat = Tex.Fill(((s + r) % 9 == 0) ? Tex.Rgb(0xC8C8C8) : Tex.Rgb(0xA3262A));
                    canvas.DrawRoundRect(new SKRect(cx - seatW * 0.4f, top + rowH * 0.3f, cx + seatW * 0.4f, top + rowH * 0.8f), 4, 4, seat);
                }
                for (int s = 0; s < PerRow; s++)
                {
                    if (rng.Chance(0.1f)) continue; // an empty seat now and then
                    float cx = (s + 0.5f) * seatW + rng.Range(-4f, 4f);
                    var shirt = rng.Chance(0.55f) ? shirts[rng.Int(0, 5)] : rng.Pick(shirts);
                    var skin = rng.Pick(skins);
                    var hair = rng.Pick(hairs);
                    float scale = rng.Range(0.88f, 1.1f);
                    bool cheering = rng.Chance(0.18f);
                    // Cheering people have their hands up already, so they get no scarf; about
                    // 0.82 × 0.12 ≈ 10 % of the spectators hold one.
                    bool scarf = !cheering && rng.Chance(0.12f);
                    bool cap = rng.Chance(0.14f);
                    // Canvas y grows downwards and the lift is subtracted from top, so a positive
                    // value raises the person.
                    float lift = cheering ? rng.Range(2f, 6f) : rng.Range(-1f, 2f);
                    // People near one edge are drawn again a full tile width away, so that parts
                    // cut off there continue at the other edge. The margin of two seats is wider
                    // than a scarf's reach of 0.9 seat; in practice it repeats the two outermost
                    // seats on each side.
                    for (int wrap = -1; wrap <= 1; wrap++)
                    {
                        float x = cx + wrap * Width;
                        if (x < -seatW * 2 || x > Width + seatW * 2) continue;
                        Person(canvas, x, top - lift, rowH, seatW, scale, shirt, skin, hair, cheering, scarf, cap, rng.Next());
                    }
                }
            }
        }, Tex.Rgb(0x2A2C31));
    }

    private static void Person(SKCanvas c, float cx, float top, float rowH, float seatW, float scale, SKColor shirt, SKColor skin, SKColor hair,
        bool cheering, bool scarf, bool cap, float variant)
    {
        // Everything hangs from the head. At scale 1 with a 64 px row, the head centre is 19.2 px
        // below top, the shoulders are at 28.4 and the body ends at 89.2.
        float headR = 7.2f * scale, headY = top + rowH * 0.3f;
        float shoulderY = headY + headR + 2f;
        float bodyW = seatW * 0.78f * scale;
        var shade = Tex.Lerp(shirt, SKColors.Black, 0.35f);
        using (var body = Tex.Fill(shirt))
        {
            var rect = new SKRect(cx - bodyW / 2, shoulderY, cx + bodyW / 2, shoulderY + rowH * 0.95f);
            c.DrawRoundRect(rect, bodyW * 0.35f, bodyW * 0.35f, body);
        }
        using (var side = Tex.Fill(shade.WithAlpha(150)))
            c.DrawRoundRect(new SKRect(cx + bodyW * 0.18f, shoulderY + 2, cx + bodyW / 2, shoulderY + rowH * 0.95f), bodyW * 0.2f, bodyW * 0.2f, side);
        if (cheering)
        {
            using var arm = Tex.Stroke(shirt, 5f * scale);
            // variant only sets how far the hands spread: 0 gives 4 px and 1 gives 10 px.
            float spread = 4f + variant * 6f;
            c.DrawLine(cx - bodyW * 0.38f, shoulderY + 4, cx - bodyW * 0.38f - spread, headY - headR - 9f, arm);
            c.DrawLine(cx + bodyW * 0.38f, shoulderY + 4, cx + bodyW * 0.38f + spread, headY - headR - 9f, arm);
            using var hand = Tex.Fill(skin);
            c.DrawCircle(cx - bodyW * 0.38f - spread, headY - headR - 10f, 2.8f * scale, hand);
            c.DrawCircle(cx + bodyW * 0.38f + spread, headY - headR - 10f, 2.8f * scale, hand);
        }
        // Drawn after the body and before the head, so it overlaps the shoulders while the head
        // hides its upper end.
        using (var neck = Tex.Fill(Tex.Lerp(skin, SKColors.Black, 0.2f)))
            c.DrawRect(cx - 2.5f * scale, headY + headR - 3, 5f * scale, 6, neck);
        using (var head = Tex.Fill(skin)) c.DrawCircle(cx, headY, headR, head);
        using (var h = Tex.Fill(cap ? Tex.Lerp(shirt, SKColors.White, 0.15f) : hair))
        {
            if (cap)
            {
                c.DrawArc(new SKRect(cx - headR, headY - headR - 1, cx + headR, headY + headR - 1), 180, 180, true, h);
                c.DrawRect(cx - headR - 2, headY - 2, headR * 2 + 4, 2.5f, h);
            }
            else
            {
                // Only the upper half of the oval is filled. Its box ends at 0.6 of the head
                // radius, which lifts the hairline about 2 px above the head's centre and leaves
                // the face free.
                c.DrawArc(new SKRect(cx - headR, headY - headR - 1.5f, cx + headR, headY + headR * 0.6f), 180, 180, true, h);
            }
        }
        if (scarf)
        {
            // A scarf held up over the head in the home colours.
            float sy = headY - headR - 6f;
            using var red = Tex.Fill(Tex.Rgb(0xD32F2F));
            using var white = Tex.Fill(Tex.Rgb(0xF5F5F5));
            // Six pieces of 0.3 seat make 1.8 seats, centred on the head by starting 0.9 seat to
            // its left.
            for (int i = 0; i < 6; i++)
                c.DrawRect(cx - seatW * 0.9f + i * seatW * 0.3f, sy, seatW * 0.3f, 5f, i % 2 == 0 ? red : white);
        }
    }
}

/// <summary>The advertising boards' picture: a strip of adverts in bright LED colours, tiling sideways.</summary>
public static class BoardTexture
{
    public const int Width = 2048, Height = 128;
    /// <summary>Metres of board one tile covers.</summary>
    public const float TileLength = 48f;

    /// <summary>
    /// The number of entries sets the layout: six share 2048 px at about 341 px each, or 8 m of the
    /// 48 m tile. Another entry narrows them all.
    /// </summary>
    private static readonly (uint Bg, uint Fg, uint Accent, string Text)[] Ads =
    {
        (0x0D47A1, 0xFFFFFF, 0xFFD54F, "KICKABOUT"),
        (0xD50000, 0xFFFFFF, 0xFFEB3B, "TURBO COLA"),
        (0x111111, 0x69F0AE, 0x00E5FF, "GLIMMER"),
        (0xFFC107, 0x1A1A1A, 0xD50000, "STAR BOOTS"),
        (0x4A148C, 0xFFFFFF, 0xE040FB, "PURPLE BEAM"),
        (0x00695C, 0xFFFFFF, 0xB2FF59, "SNAP SPORT"),
    };

    public static byte[] Build()
    {
        return Tex.Paint(Width, Height, c =>
        {
            float each = Width / (float)Ads.Length;
            for (int i = 0; i < Ads.Length; i++)
            {
                var (bg, fg, accent, text) = Ads[i];
                float x0 = i * each;
                using (var p = Tex.Fill(Tex.Rgb(bg))) c.DrawRect(x0, 0, each, Height, p);
                using (var a = Tex.Fill(Tex.Rgb(accent)))
                {
                    // A swoosh behind the name.
                    using var path = new SKPath();
                    // The first curve is the upper edge from left to right, the second the lower
                    // edge back again. Control points beyond Height only pull the curve down; the
                    // shape itself stays inside the strip.
                    path.MoveTo(x0 + each * 0.02f, Height * 0.86f);
                    path.CubicTo(x0 + each * 0.3f, Height * 0.6f, x0 + each * 0.7f, Height * 1.05f, x0 + each * 0.98f, Height * 0.7f);
                    path.LineTo(x0 + each * 0.98f, Height * 0.8f);
                    path.CubicTo(x0 + each * 0.7f, Height * 1.12f, x0 + each * 0.3f, Height * 0.72f, x0 + each * 0.02f, Height * 0.95f);
                    path.Close();
                    c.DrawPath(path, a);
                    c.DrawCircle(x0 + each * 0.09f, Height * 0.42f, Height * 0.2f, a);
                }
                float cap = Height * 0.46f;
                float room = each * 0.74f;
                // Measure at size 1 gives the width per unit of cap height, so room divided by it
                // is the largest size that fits. With about 253 px of room, a name measuring 5
                // shrinks from 58.9 to 50.5, while one measuring 4 keeps 58.9. Centred at 0.56,
                // the text then starts at 0.19 of the advert, clear of the disc, which ends near
                // 0.165.
                cap = MathF.Min(cap, room / StrokeFont.Measure(text, 1f));
                StrokeFont.DrawCentered(c, text, x0 + each * 0.56f, Height * 0.44f, cap, Tex.Rgb(fg), 0.22f, 0.12f);
                // Drawn last at the left edge of each advert, so the first one also marks the
                // joint where the tile repeats.
                using var sep = Tex.Fill(SKColors.Black.WithAlpha(160));
                c.DrawRect(x0, 0, 3, Height, sep);
            }
        });
    }
}
