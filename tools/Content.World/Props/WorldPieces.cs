/*
 * Generates three pitch pieces as separate GenScenes, each with one mesh node under the name the
 * piece is known by. Each public method sets up its materials, has a private painter produce the
 * PNG for the textured one, adds boxes and quads to a new MeshBuilder, and passes the node to
 * Scene. Nothing is kept between calls, so the pieces can be built in any order. Picture sizes and
 * uv ranges are matched to the faces they cover, so a changed dimension usually needs its texture
 * checked too.
 */
using System.Numerics;
using Kickabout.Content.Gltf;
using SkiaSharp;

namespace Kickabout.Content.World;

/// <summary>The duel's pitch pieces: the barrier wall, the goal-narrowing board and the keeper's zone.</summary>
public static class WorldPieces
{
    private static GenScene Scene(GenNode root)
    {
        var s = new GenScene();
        s.Roots.Add(root);
        return s;
    }

    /// <summary>"Models/World/Barrier": a padded wall 2.5 m across, 1.4 m high and 0.6 m deep, origin at the bottom centre.</summary>
    public static GenScene Barrier()
    {
        // White base colour, because glTF multiplies it with the texture and any other colour
        // would tint the picture.
        var pad = Mat.Lit("BarrierPad", Vector4.One, 0.7f);
        pad.BaseColorPng = BarrierTexture();
        var frame = Mat.Lit("BarrierFrame", Mat.Hex(0x2B2F38), 0.6f, 0.3f);
        var top = Mat.Lit("BarrierTop", Mat.Hex(0xFF7A00), 0.5f);
        var b = new MeshBuilder();
        // Feet the full depth, so it reads as standing firm.
        foreach (float x in new[] { -0.95f, 0.95f })
            b.BoxMinMax(frame, new Vector3(x - 0.16f, 0, -0.3f), new Vector3(x + 0.16f, 0.16f, 0.3f));
        // Pad faces carry the picture front and back; the sides and bottom are frame.
        const float x0 = -1.25f, x1 = 1.25f, y0 = 0.16f, y1 = 1.3f, d = 0.21f;
        // The core's faces stop 1 cm short of the pad quads on either side, so the pictures aren't
        // coplanar with the frame. It starts at 0.16, on top of the feet.
        b.BoxMinMax(frame, new Vector3(x0, y0, -d + 0.01f), new Vector3(x1, y1, d - 0.01f));
        // Image rows run downwards, so the bottom corners take v = 1 and the top corners v = 0.
        b.Quad(pad, new Vector3(x0, y0, -d), new Vector3(x1, y0, -d), new Vector3(x1, y1, -d), new Vector3(x0, y1, -d), -Vector3.UnitZ,
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));
        // Starts from x1 instead of x0, so that u runs the other way along x and the lettering
        // reads in the same direction from either side.
        b.Quad(pad, new Vector3(x1, y0, d), new Vector3(x0, y0, d), new Vector3(x0, y1, d), new Vector3(x1, y1, d), Vector3.UnitZ,
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));
        // A rounded bumper along the top, its crown exactly at 1.4 m.
        b.Cylinder(top, new Vector3(x0, 1.3f, 0), new Vector3(x1, 1.3f, 0), 0.1f, 16, true);
        return Scene(b.ToNode("Barrier"));
    }

    /// <summary>
    /// 512 × 232 is about 2.21:1, close to the 2.5 m × 1.14 m pad face, so the lettering isn't
    /// visibly stretched.
    /// </summary>
    private static byte[] BarrierTexture()
    {
        const int w = 512, h = 232;
        return Tex.Paint(w, h, c =>
        {
            using (var bg = Tex.Fill(Tex.Rgb(0xFF8F00))) c.DrawRect(0, 0, w, h, bg);
            using (var dark = Tex.Fill(Tex.Rgb(0x1E1E24)))
            {
                // Hazard chevrons along the bottom.
                for (int i = -2; i < 14; i++)
                {
                    // Each shape is a slanted bar 24 px wide that leans 24 px to the right over 48
                    // px of height. With a step of 48 the dark and orange bars are equally wide.
                    // The loop runs past both sides, and whatever falls outside the canvas is
                    // clipped.
                    using var p = new SKPath();
                    float x = i * 48f;
                    p.MoveTo(x, h); p.LineTo(x + 24, h - 48); p.LineTo(x + 48, h - 48); p.LineTo(x + 24, h); p.Close();
                    c.DrawPath(p, dark);
                }
                // Spans y = 180 to 186 and overlaps the bar tops at 184, so no orange seam shows
                // between them.
                c.DrawRect(0, h - 52, w, 6, dark);
            }
            StrokeFont.DrawOutlined(c, "BLOCK", w / 2f, 80f, 70f, SKColors.White, Tex.Rgb(0x5D2A00), 0.22f, 0.1f);
            // Drawn last to cover the bar ends. A 10 px stroke centred 5 px inside the border
            // fills exactly the outer 10 px.
            using var edge = Tex.Stroke(Tex.Rgb(0x5D2A00), 10f);
            c.DrawRect(5, 5, w - 10, h - 10, edge);
        });
    }

    /// <summary>"Models/World/GoalBoard": a board 1 m wide and 2.44 m high, origin at the bottom centre; the game stretches it to size.</summary>
    public static GenScene GoalBoard()
    {
        var face = Mat.Lit("GoalBoardFace", Vector4.One, 0.5f);
        face.BaseColorPng = GoalBoardTexture();
        var edge = Mat.Lit("GoalBoardEdge", Mat.Hex(0xE8E8E8), 0.4f);
        var b = new MeshBuilder();
        // w and d are half sizes, so the board is 1 m wide and 8 cm thick; h is the full height.
        const float w = 0.5f, h = 2.44f, d = 0.04f;
        b.BoxMinMax(edge, new Vector3(-w, 0, -d), new Vector3(w, h, d));
        // Lies 2 mm in front of the box to avoid flicker, and stops 2 cm short of the top and
        // bottom, where the light edge material stays visible.
        b.Quad(face, new Vector3(-w, 0.02f, -d - 0.002f), new Vector3(w, 0.02f, -d - 0.002f), new Vector3(w, h - 0.02f, -d - 0.002f), new Vector3(-w, h - 0.02f, -d - 0.002f), -Vector3.UnitZ,
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));
        // The x order is reversed for the back, as on the barrier, so the slant looks the same
        // from both sides.
        b.Quad(face, new Vector3(w, 0.02f, d + 0.002f), new Vector3(-w, 0.02f, d + 0.002f), new Vector3(-w, h - 0.02f, d + 0.002f), new Vector3(w, h - 0.02f, d + 0.002f), Vector3.UnitZ,
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));
        return Scene(b.ToNode("GoalBoard"));
    }

    /// <summary>
    /// 128 × 312 roughly matches the visible face of 1 m × 2.4 m. If the board is stretched, the
    /// picture stretches with it.
    /// </summary>
    private static byte[] GoalBoardTexture()
    {
        const int w = 128, h = 312;
        return Tex.Paint(w, h, c =>
        {
            using (var bg = Tex.Fill(Tex.Rgb(0x1565C0))) c.DrawRect(0, 0, w, h, bg);
            using var stripe = Tex.Fill(Tex.Rgb(0xF5F5F5));
            // Stripes are 20 px tall, repeat every 40 px and rise 40 px from left to right. The
            // loop has to pass the bottom edge: the one starting at y = 320 is off the canvas at
            // the left but covers 280 to 300 at the right.
            for (int i = -4; i < 14; i++)
            {
                using var p = new SKPath();
                float y = i * 40f;
                p.MoveTo(0, y); p.LineTo(w, y - 40); p.LineTo(w, y - 20); p.LineTo(0, y + 20); p.Close();
                c.DrawPath(p, stripe);
            }
            using var frame = Tex.Stroke(Tex.Rgb(0x0D2A5C), 8f);
            c.DrawRect(4, 4, w - 8, h - 8, frame);
        });
    }

    /// <summary>
    /// "Models/World/KeeperZone": the keeper's walkable box, 2 × 9.16 m across and 5.5 m out from the goal
    /// line. Its origin is on the goal line and +z points into the goal, so the zone lies towards −z.
    /// </summary>
    public static GenScene KeeperZone()
    {
        // The low alpha is multiplied by the texture's: the background at 120/255 ends near 0.10,
        // the stripes at the full 0.22. The Transparent flag below goes with this.
        var fill = Mat.Glow("KeeperZoneFill", Mat.Srgb(0.3f, 0.9f, 1f, 0.22f), new Vector3(0.05f, 0.25f, 0.35f), 0.6f);
        fill.Transparent = true;
        fill.BaseColorPng = ZoneTexture();
        var edge = Mat.Glow("KeeperZoneEdge", Mat.Hex(0x7FEFFF), new Vector3(0.5f, 1.8f, 2.4f), 0.4f);
        var b = new MeshBuilder();
        // hw is half the width, e the width of the border strips, and y lifts the fill 12 mm above
        // the origin's plane.
        const float hw = 9.16f, depth = 5.5f, y = 0.012f, e = 0.14f;
        // One texture copy covers 2.75 m on both axes, which keeps the stripes at 45°. That gives
        // 2 copies in depth and 18.32 / 2.75 ≈ 6.7 across.
        b.Quad(fill, new Vector3(-hw, y, -depth), new Vector3(hw, y, -depth), new Vector3(hw, y, 0), new Vector3(-hw, y, 0), Vector3.UnitY,
            new Vector2(0, depth / 2.75f), new Vector2(2 * hw / 2.75f, depth / 2.75f), new Vector2(2 * hw / 2.75f, 0), new Vector2(0, 0));
        // The border lies 4 mm above the fill, since it covers the same ground and would otherwise
        // flicker against it.
        float ye = y + 0.004f;
        // The far strip takes the full width; the side strips begin where it ends, so the corners
        // don't overlap. The goal line at z = 0 gets no strip.
        b.Quad(edge, new Vector3(-hw, ye, -depth), new Vector3(hw, ye, -depth), new Vector3(hw, ye, -depth + e), new Vector3(-hw, ye, -depth + e), Vector3.UnitY);
        b.Quad(edge, new Vector3(-hw, ye, -depth + e), new Vector3(-hw + e, ye, -depth + e), new Vector3(-hw + e, ye, 0), new Vector3(-hw, ye, 0), Vector3.UnitY);
        b.Quad(edge, new Vector3(hw - e, ye, -depth + e), new Vector3(hw, ye, -depth + e), new Vector3(hw, ye, 0), new Vector3(hw - e, ye, 0), Vector3.UnitY);
        return Scene(b.ToNode("KeeperZone"));
    }

    /// <summary>
    /// Diagonal stripes, 20 px wide along x and 64 px apart, over a fainter fill. At 2.75 m per
    /// copy they are about 0.43 m wide and 1.375 m apart on the pitch.
    /// </summary>
    private static byte[] ZoneTexture()
    {
        const int s = 128;
        return Tex.Paint(s, s, c =>
        {
            using var fill = Tex.Fill(new SKColor(255, 255, 255, 120));
            c.DrawRect(0, 0, s, s, fill);
            using var stripe = Tex.Fill(new SKColor(255, 255, 255, 255));
            for (int i = -1; i < 3; i++)
            {
                using var p = new SKPath();
                float x = i * 64f;
                p.MoveTo(x, s); p.LineTo(x + s, 0); p.LineTo(x + s + 20, 0); p.LineTo(x + 20, s); p.Close();
                c.DrawPath(p, stripe);
            }
        });
    }
}
