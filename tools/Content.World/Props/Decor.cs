/*
 * Builds the "Decor" scene: for each entry in Levels, one flat ground emblem and one banner on a
 * pole, added under a single root node. Build looks up a colour theme per level and hands it to
 * Decal and Banner, which each make a mesh and paint its picture with Skia. Both pictures call
 * Symbol, so a level carries the same sign on the ground and on the cloth. The level number alone
 * ties theme, symbol, painted digit and node names together, so a new level needs an entry in
 * Levels, in ThemeFor and in Symbol.
 */
using System.Numerics;
using Kickabout.Content.Gltf;
using SkiaSharp;

namespace Kickabout.Content.World;

/// <summary>
/// "Models/World/Decor": per level a painted ground emblem "Decal_n" and a side banner "Banner_n".
/// The decal is painted to be read by someone attacking towards −z
/// (the game turns it round for the other way); the banner hangs off a pole at its origin, so its
/// cloth sits off to +x, which the game turns away from the pitch.
/// </summary>
public static class Decor
{
    /// <summary>
    /// ThemeFor and Symbol both have a catch-all, so a 9 added here would build without an error
    /// but take level 8's colours and crown, with only the digit differing.
    /// </summary>
    public static readonly int[] Levels = { 1, 2, 3, 4, 5, 6, 7, 8 };
    /// <summary>
    /// Half the side of the decal's square, not the painted edge: the outer ring ends at 241 of the
    /// picture's 256 half-width pixels, so the visible emblem reaches about 4.9 units.
    /// </summary>
    public const float DecalRadius = 5.2f;

    /// <summary>
    /// Colours are 0xRRGGBB without alpha; C adds the opacity at each use. Word appears on the
    /// banner only.
    /// </summary>
    private record Theme(uint Main, uint Dark, uint Light, string Word);

    private static Theme ThemeFor(int level) => level switch
    {
        1 => new Theme(0x1E88E5, 0x0D2A5C, 0xFFFFFF, "KICK OFF"),
        2 => new Theme(0x00897B, 0x06332E, 0xE0F2F1, "GAUNTLET"),
        3 => new Theme(0xFF6D00, 0x4A1800, 0xFFE0B2, "CHASE"),
        4 => new Theme(0x43A047, 0x123D16, 0xE8F5E9, "CLONES"),
        5 => new Theme(0xE53935, 0x4A0E0E, 0xFFEBEE, "STRETCH"),
        6 => new Theme(0x8E24AA, 0x2E0A3A, 0xF3E5F5, "TELEPORT"),
        7 => new Theme(0xFDD835, 0x4A3B00, 0xFFFDE7, "MAYHEM"),
        _ => new Theme(0xFFB300, 0x1A1A1A, 0xFFF8E1, "TOLVAN"),
    };

    public static GenScene Build()
    {
        var root = new GenNode("Decor");
        // The pole and foot materials are made once and shared by all the banners, while paint and
        // cloth are made per level because each carries its own picture.
        var pole = Mat.Lit("BannerPole", Mat.Hex(0xD0D4DA), 0.35f, 0.8f);
        var foot = Mat.Lit("BannerFoot", Mat.Hex(0x2A2D33), 0.7f);
        foreach (int n in Levels)
        {
            var theme = ThemeFor(n);
            root.Add(Decal(n, theme));
            root.Add(Banner(n, theme, pole, foot));
        }
        var s = new GenScene();
        s.Roots.Add(root);
        return s;
    }

    private static GenNode Decal(int n, Theme t)
    {
        var paint = Mat.Lit("Decal_" + n + "_Paint", Mat.Srgb(1, 1, 1, 0.82f), 0.9f);
        // The paint has an alpha of 0.82 and its texture has half-clear areas of its own, so the
        // material has to be marked as blended.
        paint.Transparent = true;
        paint.BaseColorPng = DecalTexture(n, t);
        var b = new MeshBuilder();
        float r = DecalRadius;
        // Picture top towards −z and its right towards −x: upright for someone looking along −z.
        b.Quad(paint, new Vector3(r, 0, -r), new Vector3(-r, 0, -r), new Vector3(-r, 0, r), new Vector3(r, 0, r), Vector3.UnitY,
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        return b.ToNode("Decal_" + n);
    }

    private static GenNode Banner(int n, Theme t, GenMaterial pole, GenMaterial foot)
    {
        var cloth = Mat.Lit("Banner_" + n + "_Cloth", Vector4.One, 0.85f);
        cloth.BaseColorPng = BannerTexture(n, t);
        var b = new MeshBuilder();
        // The cloth is 1.2 wide and 3.0 high, a ratio of 0.4, which matches the 256 × 640 picture.
        // Change one and the other must follow, or the symbol and lettering stretch.
        const float x0 = 0.12f, x1 = 1.32f, y0 = 1.1f, y1 = 4.1f;
        b.Cylinder(pole, Vector3.Zero, new Vector3(0, 4.4f, 0), 0.045f, 12, true);
        // The ball's centre is 0.04 above the pole's end and its radius is 0.06, so it sinks 0.02
        // into the pole and leaves no gap.
        b.Sphere(pole, new Vector3(0, 4.44f, 0), 0.06f, 12, 6);
        b.Cylinder(foot, Vector3.Zero, new Vector3(0, 0.08f, 0), 0.3f, 0.26f, 16, false, true);
        // The top rail starts on the pole's axis and so joins it. The lower rail starts at x =
        // 0.07, clear of the pole's 0.045 radius, and meets only the cloth. Both sit 0.03 outside
        // the cloth's edge.
        b.Cylinder(pole, new Vector3(0, y1 + 0.03f, 0), new Vector3(x1 + 0.05f, y1 + 0.03f, 0), 0.025f, 8, true);
        b.Cylinder(pole, new Vector3(x0 - 0.05f, y0 - 0.03f, 0), new Vector3(x1 + 0.05f, y0 - 0.03f, 0), 0.02f, 8, true);
        // Front faces −z, back +z; each side has its own uv so the picture reads the right way round from both.
        b.Quad(cloth, new Vector3(x0, y0, -0.004f), new Vector3(x1, y0, -0.004f), new Vector3(x1, y1, -0.004f), new Vector3(x0, y1, -0.004f), -Vector3.UnitZ,
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));
        b.Quad(cloth, new Vector3(x1, y0, 0.004f), new Vector3(x0, y0, 0.004f), new Vector3(x0, y1, 0.004f), new Vector3(x1, y1, 0.004f), Vector3.UnitZ,
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));
        return b.ToNode("Banner_" + n);
    }

    private static SKColor C(uint hex, byte a = 255) => Tex.Rgb(hex, a);

    /// <summary>A round emblem: rings, the level's symbol and its number.</summary>
    private static byte[] DecalTexture(int n, Theme t)
    {
        // The radii and offsets below are plain pixels chosen for 512, so changing this size alone
        // would move the centre but not scale the emblem.
        const int s = 512;
        return Tex.Paint(s, s, c =>
        {
            float cx = s / 2f, cy = s / 2f;
            // Strokes straddle their radius: this ring covers 219 to 241 and the next 199 to 211,
            // leaving thin gaps between the rings and round the disc, which ends at 196.
            using (var ring = Tex.Stroke(C(t.Light, 235), 22f)) c.DrawCircle(cx, cy, 230, ring);
            using (var ring2 = Tex.Stroke(C(t.Main, 235), 12f)) c.DrawCircle(cx, cy, 205, ring2);
            using (var disc = Tex.Fill(C(t.Main, 150))) c.DrawCircle(cx, cy, 196, disc);
            // Twelve ticks round the rim, like a stadium clock.
            using (var tick = Tex.Stroke(C(t.Light, 220), 8f))
                for (int i = 0; i < 12; i++)
                {
                    // Steps of 30 degrees, starting at the right. The ticks run from 168 to 188,
                    // inside the disc, so they must be drawn after it.
                    float a = i * MathF.PI / 6;
                    c.DrawLine(cx + MathF.Cos(a) * 168, cy + MathF.Sin(a) * 168, cx + MathF.Cos(a) * 188, cy + MathF.Sin(a) * 188, tick);
                }
            // The symbol is moved up 38 pixels to leave room for the number below the centre.
            Symbol(c, n, cx, cy - 38, 120, t);
            StrokeFont.DrawOutlined(c, n.ToString(System.Globalization.CultureInfo.InvariantCulture), cx, cy + 112, 70, C(t.Light), C(t.Dark), 0.24f);
        });
    }

    private static byte[] BannerTexture(int n, Theme t)
    {
        const int w = 256, h = 640;
        return Tex.Paint(w, h, c =>
        {
            using (var bg = Tex.Fill(C(t.Main))) c.DrawRect(0, 0, w, h, bg);
            using (var dark = Tex.Fill(C(t.Dark)))
            {
                c.DrawRect(0, 0, w, 26, dark);
                // A pennant notch at the bottom.
                using var p = new SKPath();
                // The notch is dark paint over an opaque background, not a cut-out: its edge runs
                // from y = 570 at the sides to 630 in the middle, and the cloth mesh stays a
                // rectangle.
                p.MoveTo(0, h - 70); p.LineTo(w / 2f, h - 10); p.LineTo(w, h - 70); p.LineTo(w, h); p.LineTo(0, h); p.Close();
                c.DrawPath(p, dark);
            }
            using (var stripe = Tex.Fill(C(t.Light, 200)))
            {
                // The stripes start under the top band and are 530 high, so they end at 556, just
                // above the notch at 570. Each stands 18 pixels in from its side.
                c.DrawRect(18, 26, 10, h - 110, stripe);
                c.DrawRect(w - 28, 26, 10, h - 110, stripe);
            }
            using (var disc = Tex.Fill(C(t.Dark, 120))) c.DrawCircle(w / 2f, 200, 96, disc);
            Symbol(c, n, w / 2f, 200, 80, t);
            StrokeFont.DrawOutlined(c, n.ToString(System.Globalization.CultureInfo.InvariantCulture), w / 2f, 372, 84, C(t.Light), C(t.Dark), 0.24f);
            // The theme word under the number.
            float cap = MathF.Min(30f, 200f / StrokeFont.Measure(t.Word, 1f));
            StrokeFont.DrawOutlined(c, t.Word, w / 2f, 468, cap, C(t.Light), C(t.Dark), 0.22f);
        });
    }

    /// <summary>Each level's symbol, drawn at (cx, cy) within a box of about 2·size.</summary>
    private static void Symbol(SKCanvas c, int n, float cx, float cy, float size, Theme t)
    {
        // Shapes below are multiples of size, so the same code serves the decal at 120 and the
        // banner at 80. Canvas y grows downwards, so a minus on y means up.
        using var fill = Tex.Fill(C(t.Light));
        using var dark = Tex.Fill(C(t.Dark));
        using var line = Tex.Stroke(C(t.Light), size * 0.12f);
        switch (n)
        {
            case 1:
            {
                // A ball: a disc with a pentagon and spokes.
                c.DrawCircle(cx, cy, size * 0.8f, fill);
                // Starting at −π/2 puts the first corner at the top. The spokes below use the same
                // angles and begin at the same 0.3 radius, so each grows out of a corner; they
                // stop at 0.78, just inside the ball's 0.8 edge.
                using var p = Polygon(cx, cy, size * 0.3f, 5, -MathF.PI / 2);
                c.DrawPath(p, dark);
                using var spoke = Tex.Stroke(C(t.Dark), size * 0.07f);
                for (int i = 0; i < 5; i++)
                {
                    float a = -MathF.PI / 2 + i * MathF.Tau / 5;
                    c.DrawLine(cx + MathF.Cos(a) * size * 0.3f, cy + MathF.Sin(a) * size * 0.3f, cx + MathF.Cos(a) * size * 0.78f, cy + MathF.Sin(a) * size * 0.78f, spoke);
                }
                break;
            }
            case 2:
            {
                // The gauntlet: a path weaving between posts on either side.
                using var weave = Tex.Stroke(C(t.Light), size * 0.16f);
                using var path = new SKPath();
                path.MoveTo(cx - size * 0.8f, cy + size * 0.5f);
                path.LineTo(cx - size * 0.4f, cy - size * 0.35f);
                path.LineTo(cx, cy + size * 0.35f);
                path.LineTo(cx + size * 0.4f, cy - size * 0.35f);
                path.LineTo(cx + size * 0.8f, cy + size * 0.5f);
                c.DrawPath(path, weave);
                // The defenders it weaves past: two below the path and one above it.
                c.DrawCircle(cx - size * 0.4f, cy + size * 0.45f, size * 0.15f, fill);
                c.DrawCircle(cx + size * 0.4f, cy + size * 0.45f, size * 0.15f, fill);
                c.DrawCircle(cx, cy - size * 0.5f, size * 0.15f, fill);
                break;
            }
            case 3:
            {
                // Speed: a forward arrow with trailing lines.
                using var p = new SKPath();
                p.MoveTo(cx - size * 0.2f, cy - size * 0.7f); p.LineTo(cx + size * 0.75f, cy); p.LineTo(cx - size * 0.2f, cy + size * 0.7f);
                // This last point lies ahead of the two tail corners and so cuts a notch into the
                // arrow's back.
                p.LineTo(cx - size * 0.05f, cy); p.Close();
                c.DrawPath(p, fill);
                for (int i = -1; i <= 1; i++)
                    c.DrawLine(cx - size * 0.85f, cy + i * size * 0.35f, cx - size * 0.35f, cy + i * size * 0.35f, line);
                break;
            }
            case 4:
            {
                // Clones: three heads and shoulders, the middle one solid.
                for (int i = -1; i <= 1; i++)
                {
                    // The side figures are drawn at 0.8 scale. Their bodies begin 0.31 from the
                    // centre while the middle one ends at 0.3, so the half-clear paint doesn't
                    // overlap the solid figure.
                    float x = cx + i * size * 0.55f, sc = i == 0 ? 1f : 0.8f;
                    using var paint = i == 0 ? Tex.Fill(C(t.Light)) : Tex.Fill(C(t.Light, 140));
                    c.DrawCircle(x, cy - size * 0.3f * sc, size * 0.22f * sc, paint);
                    c.DrawRoundRect(new SKRect(x - size * 0.3f * sc, cy - size * 0.02f, x + size * 0.3f * sc, cy + size * 0.6f * sc), size * 0.15f, size * 0.15f, paint);
                }
                break;
            }
            case 5:
            {
                // Stretch: a fist on a spring.
                c.DrawRoundRect(new SKRect(cx + size * 0.15f, cy - size * 0.4f, cx + size * 0.8f, cy + size * 0.4f), size * 0.2f, size * 0.2f, fill);
                using var spring = Tex.Stroke(C(t.Light), size * 0.09f);
                using var path = new SKPath();
                path.MoveTo(cx - size * 0.85f, cy);
                for (int i = 0; i < 5; i++)
                {
                    // Each turn is 0.2 wide with one high and one low point. The fifth ends at
                    // +0.10, and the closing line goes on to +0.15, the fist's left edge.
                    float x = cx - size * 0.85f + i * size * 0.2f;
                    path.LineTo(x + size * 0.05f, cy - size * 0.25f);
                    path.LineTo(x + size * 0.15f, cy + size * 0.25f);
                }
                path.LineTo(cx + size * 0.15f, cy);
                c.DrawPath(path, spring);
                break;
            }
            case 6:
            {
                // Teleport: a spiral portal.
                using var spiral = Tex.Stroke(C(t.Light), size * 0.1f);
                using var path = new SKPath();
                for (int i = 0; i <= 80; i++)
                {
                    // The 81 points make 2.2 turns while the radius grows evenly from 0.1 to 0.8
                    // of size. The float 80f matters: an integer division would give 0 until the
                    // last point.
                    float a = i / 80f * MathF.Tau * 2.2f, r = size * (0.1f + 0.7f * i / 80f);
                    float x = cx + MathF.Cos(a) * r, y = cy + MathF.Sin(a) * r;
                    if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
                }
                c.DrawPath(path, spiral);
                break;
            }
            case 7:
            {
                // Mayhem: a lightning bolt inside a star.
                using var star = Star(cx, cy, size * 0.85f, size * 0.4f);
                c.DrawPath(star, fill);
                using var bolt = new SKPath();
                bolt.MoveTo(cx + size * 0.05f, cy - size * 0.45f); bolt.LineTo(cx - size * 0.2f, cy + size * 0.05f); bolt.LineTo(cx, cy + size * 0.05f);
                bolt.LineTo(cx - size * 0.08f, cy + size * 0.45f); bolt.LineTo(cx + size * 0.22f, cy - size * 0.08f); bolt.LineTo(cx + size * 0.02f, cy - size * 0.08f); bolt.Close();
                c.DrawPath(bolt, dark);
                break;
            }
            default:
            {
                // The boss: a crown.
                using var crown = new SKPath();
                crown.MoveTo(cx - size * 0.8f, cy + size * 0.45f);
                crown.LineTo(cx - size * 0.85f, cy - size * 0.45f);
                crown.LineTo(cx - size * 0.4f, cy - size * 0.05f);
                crown.LineTo(cx, cy - size * 0.65f);
                crown.LineTo(cx + size * 0.4f, cy - size * 0.05f);
                crown.LineTo(cx + size * 0.85f, cy - size * 0.45f);
                crown.LineTo(cx + size * 0.8f, cy + size * 0.45f);
                crown.Close();
                c.DrawPath(crown, fill);
                // The band starts 0.05 below the crown's lower edge, which leaves a thin gap
                // between them.
                c.DrawRect(cx - size * 0.8f, cy + size * 0.5f, size * 1.6f, size * 0.18f, fill);
                using var gem = Tex.Fill(Tex.Rgb(0xD50000));
                c.DrawCircle(cx, cy + size * 0.15f, size * 0.13f, gem);
                break;
            }
        }
    }

    /// <summary>
    /// Spaces the corners evenly from the start angle, in radians. The caller owns the returned
    /// path and must dispose it, as Symbol does with using.
    /// </summary>
    private static SKPath Polygon(float cx, float cy, float r, int sides, float start)
    {
        var p = new SKPath();
        for (int i = 0; i < sides; i++)
        {
            float a = start + i * MathF.Tau / sides;
            if (i == 0) p.MoveTo(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            else p.LineTo(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        p.Close();
        return p;
    }

    /// <summary>
    /// Ten points, 36 degrees apart from the top, alternate between outer (even i) and inner (odd
    /// i), which gives five tips. The caller disposes the path.
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner)
    {
        var p = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? outer : inner;
            if (i == 0) p.MoveTo(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            else p.LineTo(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        p.Close();
        return p;
    }
}
