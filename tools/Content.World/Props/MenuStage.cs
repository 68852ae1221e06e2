/*
 * Builds the lobby stage procedurally as one GenScene with a single root node. Build collects the
 * dais, podium, curved screen and light towers in one MeshBuilder, which becomes the root's own
 * mesh. It then adds child nodes: empty MENU_ markers for ball, camera and cast, and a second mesh
 * for the cast pedestals. Orient aims the lamp lenses, and ScreenTexture paints the picture that
 * repeats across the screen. Heights derive from PodiumTop and the dais top at 0.08, so geometry
 * and markers have to move together.
 */
using System.Numerics;
using Kickabout.Content.Gltf;
using SkiaSharp;

namespace Kickabout.Content.World;

/// <summary>
/// "Models/World/MenuStage": the round stage behind the start line where the lobby character stands.
/// Authored for an attack towards +z (the game turns it for the other way): the camera marker sits
/// towards −z looking over the podium, so the pitch and the far stands are the backdrop.
/// The podium top under "MENU_BALL" is 0.62 m above the root, where the lobby stand is taken.
/// </summary>
public static class MenuStage
{
    /// <summary>
    /// Shared by the podium geometry, the ball marker and the camera, so a change here moves all
    /// three.
    /// </summary>
    public const float PodiumTop = 0.62f;
    /// <summary>
    /// Both are measured from the podium, not the root: the camera ends up at y = 0.62 + 1.6 = 2.22
    /// and z = −4.6.
    /// </summary>
    public const float CamDistance = 4.6f, CamHeight = 1.6f;
    /// <summary>
    /// Each name becomes a "MENU_" node, and its index sets the place in the half circle, from −x
    /// to +x. Build divides by the length minus one, so at least two names are needed.
    /// </summary>
    public static readonly string[] Cast = { "Oswin", "Vashko", "Quillo", "Dravik", "Tolvan", "Marlow", "Pellam" };

    public static GenScene Build()
    {
        var floor = Mat.Lit("StageFloor", Mat.Hex(0x1A2340), 0.35f, 0.2f);
        var rim = Mat.Glow("StageRim", Mat.Hex(0x6FE3FF), new Vector3(0.5f, 1.6f, 2.4f));
        var side = Mat.Lit("PodiumSide", Mat.Hex(0x252A38), 0.5f, 0.4f);
        var top = Mat.Lit("PodiumTop", Mat.Hex(0xE9E4D8), 0.4f);
        var gold = Mat.Lit("PodiumGold", Mat.Hex(0xFFC23A), 0.25f, 0.9f);
        var inlay = Mat.Glow("PodiumInlay", Mat.Hex(0xFFD27A), new Vector3(2.2f, 1.6f, 0.6f));
        var truss = Mat.Lit("StageTruss", Mat.Hex(0x2E3240), 0.45f, 0.7f);
        var lens = Mat.Glow("StageLamp", Mat.Hex(0xFFF3D6), new Vector3(4f, 3.6f, 2.8f), 0.2f);
        var screen = Mat.Glow("StageScreen", Mat.Srgb(0.62f, 0.62f, 0.7f), new Vector3(0.03f, 0.035f, 0.06f), 0.85f);
        screen.BaseColorPng = ScreenTexture();
        var pedestal = Mat.Lit("PedestalTop", Mat.Hex(0x3A4256), 0.5f, 0.3f);

        var b = new MeshBuilder();
        // The dais, with a glowing edge.
        b.Cylinder(side, Vector3.Zero, new Vector3(0, 0.08f, 0), 5.6f, 5.5f, 64, false, false);
        // Same radius as the top of the dais wall, so the two meet at the edge.
        b.Disc(floor, new Vector3(0, 0.08f, 0), 5.5f, 64);
        // Raised 3 mm above the floor, because coplanar surfaces would flicker; the podium inlays
        // use the same offset.
        b.Ring(rim, Vector3.Zero, 5.25f, 5.4f, 96, 0.083f);
        // Two-step podium: its top at exactly 0.62 m.
        b.Cylinder(side, new Vector3(0, 0.08f, 0), new Vector3(0, 0.35f, 0), 1.75f, 48, false);
        // The tread is a ring, not a disc: its inner radius matches the upper step's wall, which
        // rises from there.
        b.Ring(top, Vector3.Zero, 1.3f, 1.75f, 48, 0.35f);
        b.Cylinder(side, new Vector3(0, 0.35f, 0), new Vector3(0, PodiumTop - 0.04f, 0), 1.3f, 48, false);
        // The gold band takes the last 4 cm and tapers from 1.3 to 1.28, the radius of the disc
        // that closes the podium.
        b.Cylinder(gold, new Vector3(0, PodiumTop - 0.04f, 0), new Vector3(0, PodiumTop, 0), 1.3f, 1.28f, 48, false, false);
        b.Disc(top, new Vector3(0, PodiumTop, 0), 1.28f, 48);
        b.Ring(inlay, Vector3.Zero, 1.02f, 1.1f, 64, PodiumTop + 0.003f);
        b.Ring(inlay, Vector3.Zero, 1.7f, 1.75f, 64, 0.353f);

        // A curved screen behind the podium, low enough that the stadium shows above the character.
        const int seg = 24;
        // Angles are in radians about the root's y axis, with 0 at +z, so the arc is centred
        // behind the podium as seen from the camera. sh0 and sh1 are the bottom and top heights.
        const float screenR = 6.4f, a0 = -0.85f, a1 = 0.85f, sh0 = 0.08f, sh1 = 2.0f;
        for (int i = 0; i < seg; i++)
        {
            // Each segment spans 1.7 / 24 ≈ 0.071 rad. The end of one segment uses the same
            // formula as the start of the next, so no gap opens between them.
            float t0 = a0 + (a1 - a0) * i / seg, t1 = a0 + (a1 - a0) * (i + 1) / seg;
            var d0 = new Vector3(MathF.Sin(t0), 0, MathF.Cos(t0)); var d1 = new Vector3(MathF.Sin(t1), 0, MathF.Cos(t1));
            // Seen from the camera the screen's left is −x: u runs from −x to +x.
            float u0 = i / (float)seg * 3f, u1 = (i + 1) / (float)seg * 3f;
            // Normals point inwards at the axis and follow the curve, so neighbouring segments
            // shade smoothly. u reaches 3 and relies on the texture repeating: the arc is 6.4 ×
            // 1.7 ≈ 10.9 m, so a copy is about 3.6 m by 1.92 m, close to the picture's 2:1 shape.
            int p00 = b.Vertex(screen, d0 * screenR + Vector3.UnitY * sh0, -d0, new Vector2(u0, 1));
            int p10 = b.Vertex(screen, d1 * screenR + Vector3.UnitY * sh0, -d1, new Vector2(u1, 1));
            int p11 = b.Vertex(screen, d1 * screenR + Vector3.UnitY * sh1, -d1, new Vector2(u1, 0));
            int p01 = b.Vertex(screen, d0 * screenR + Vector3.UnitY * sh1, -d0, new Vector2(u0, 0));
            b.Triangle(screen, p00, p10, p11);
            b.Triangle(screen, p00, p11, p01);
            // The back shell lies 0.15 further out and needs its own vertices, since its normals
            // face away from the axis and its material differs.
            int q00 = b.Vertex(truss, d0 * (screenR + 0.15f) + Vector3.UnitY * sh0, d0, Vector2.Zero);
            int q10 = b.Vertex(truss, d1 * (screenR + 0.15f) + Vector3.UnitY * sh0, d1, Vector2.Zero);
            int q11 = b.Vertex(truss, d1 * (screenR + 0.15f) + Vector3.UnitY * sh1, d1, Vector2.Zero);
            int q01 = b.Vertex(truss, d0 * (screenR + 0.15f) + Vector3.UnitY * sh1, d0, Vector2.Zero);
            b.Triangle(truss, q00, q10, q11);
            b.Triangle(truss, q00, q11, q01);
        }
        // Close the screen's ends.
        foreach (float t in new[] { a0, a1 })
        {
            var d = new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
            // (d.Z, 0, −d.X) points towards growing t. The sign flips it at a0, so the normal
            // points away from the screen at both ends.
            var tangent = new Vector3(d.Z, 0, -d.X) * MathF.Sign(t);
            b.Quad(truss, d * screenR + Vector3.UnitY * sh0, d * (screenR + 0.15f) + Vector3.UnitY * sh0, d * (screenR + 0.15f) + Vector3.UnitY * sh1, d * screenR + Vector3.UnitY * sh1, tangent);
        }
        // The glowing trim follows the top edge near the middle of the screen's thickness. It
        // takes seg + 1 points, because 24 segments have 25 ends.
        var pts = new List<Vector3>();
        for (int i = 0; i <= seg; i++)
        {
            float t = a0 + (a1 - a0) * i / seg;
            pts.Add(new Vector3(MathF.Sin(t), 0, MathF.Cos(t)) * (screenR + 0.07f) + Vector3.UnitY * sh1);
        }
        b.Tube(rim, pts, 0.05f, 8);

        // Light towers either side, lamps aimed at the podium.
        foreach (float s in new[] { -1f, 1f })
        {
            var basePos = new Vector3(s * 4.6f, 0.08f, 1.6f);
            for (int k = 0; k < 4; k++)
            {
                // The two low bits of k pick the corner: 0 is (−, −), 1 is (+, −), 2 is (−, +) and
                // 3 is (+, +).
                float ox = (k & 1) == 0 ? -0.18f : 0.18f, oz = (k & 2) == 0 ? -0.18f : 0.18f;
                b.Cylinder(truss, basePos + new Vector3(ox, 0, oz), basePos + new Vector3(ox, 4.2f, oz), 0.035f, 8, false);
            }
            // Braces sit at 0.4, 1.0 and so on up to 4.0, which keeps the last one below the 4.2 m
            // top of the posts.
            for (float y = 0.4f; y < 4.2f; y += 0.6f)
                b.BoxMinMax(truss, basePos + new Vector3(-0.2f, y, -0.2f), basePos + new Vector3(0.2f, y + 0.05f, 0.2f));
            foreach (float y in new[] { 3.2f, 3.8f })
            {
                var lampPos = basePos + new Vector3(0, y, 0);
                // Unit vector from the lamp to a point 1.2 m above the root, just over the podium
                // top; the offsets below are therefore in metres.
                var aim = Vector3.Normalize(new Vector3(0, 1.2f, 0) - lampPos);
                b.Cylinder(truss, lampPos - aim * 0.25f, lampPos + aim * 0.15f, 0.17f, 0.2f, 16, true, true);
                // The disc is built flat at the origin and placed by the matrix, 5 mm beyond the
                // housing's front end so that the two don't coincide.
                b.With(Orient(aim, lampPos + aim * 0.155f), () => b.Disc(lens, Vector3.Zero, 0.17f, 16));
            }
        }

        var root = new GenNode("MenuStage") { Mesh = b.ToMesh("MenuStage") };
        // A ball centred here would hover, with 1.2 radii of clearance above the podium.
        var ball = new GenNode("MENU_BALL") { Translation = new Vector3(0, PodiumTop + Balls.Radius * 2.2f, 0) };
        root.Add(ball);
        var camPos = new Vector3(0, PodiumTop + CamHeight, -CamDistance);
        var look = new Vector3(0, PodiumTop + 1f, 0) - camPos;
        // Tilts the marker's +z axis onto the look direction (0, −0.6, 4.6). A positive turn about
        // x dips +z, hence −look.Y: atan2(0.6, 4.6) ≈ 0.13 rad, about 7.4° down.
        root.Add(new GenNode("MENU_CAM")
        {
            Translation = camPos,
            Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(-look.Y, look.Z)),
        });
        // The menu cast stands in a half circle behind the podium, each on a little pedestal.
        var pb = new MeshBuilder();
        for (int i = 0; i < Cast.Length; i++)
        {
            // Spreads the cast evenly over ±1.25 rad; with seven names the step is about 0.417 and
            // index 3 lands on 0, straight behind the podium.
            float a = -1.25f + 2.5f * i / (Cast.Length - 1);
            // y = 0.08 is the dais top. The middle place is at z = 3.2, and the outer two at about
            // x = ±3.23, z = 0.87.
            var p = new Vector3(MathF.Sin(a) * 3.4f, 0.08f, MathF.Cos(a) * 3.4f - 0.2f);
            pb.Cylinder(side, p, p + Vector3.UnitY * 0.14f, 0.5f, 32, false);
            pb.Disc(pedestal, p + Vector3.UnitY * 0.14f, 0.5f, 32);
            pb.Ring(rim, p, 0.46f, 0.5f, 32, 0.143f);
            // The marker sits on the pedestal's top face, 0.22 above the root, so it must follow
            // any change to the pedestal height.
            root.Add(new GenNode("MENU_" + Cast[i]) { Translation = p + Vector3.UnitY * 0.14f });
        }
        root.Add(pb.ToNode("Pedestals"));
        var scene = new GenScene();
        scene.Roots.Add(root);
        return scene;
    }

    /// <summary>A frame whose +y points along <paramref name="dir"/> (for discs) at <paramref name="at"/>.</summary>
    private static Matrix4x4 Orient(Vector3 dir, Vector3 at)
    {
        var (u, v) = MeshBuilder.Basis(dir);
        // System.Numerics multiplies row vectors, so the rows are the images of x, y and z, and
        // the last row is the translation. dir is used unscaled and should have unit length.
        return new Matrix4x4(u.X, u.Y, u.Z, 0, dir.X, dir.Y, dir.Z, 0, v.X, v.Y, v.Z, 0, at.X, at.Y, at.Z, 1);
    }

    /// <summary>
    /// Paints back to front: gradient, grid, stars, then the lettering on top.
    /// </summary>
    private static byte[] ScreenTexture()
    {
        const int w = 512, h = 256;
        return Tex.Paint(w, h, c =>
        {
            using (var bg = new SKPaint())
            {
                bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { Tex.Rgb(0x0B1640), Tex.Rgb(0x2A1458) }, SKShaderTileMode.Clamp);
                c.DrawRect(0, 0, w, h, bg);
            }
            using (var grid = Tex.Stroke(new SKColor(110, 200, 255, 50), 2f))
            {
                // Lines fall on both borders, where half of each 2 px stroke is cut off; the
                // halves join into a full line where copies of the picture meet.
                for (int x = 0; x <= w; x += 32) c.DrawLine(x, 0, x, h, grid);
                for (int y = 0; y <= h; y += 32) c.DrawLine(0, y, w, y, grid);
            }
            using (var star = Tex.Fill(new SKColor(255, 210, 90, 220)))
            {
                using var p1 = Decor.Star(56, 128, 34, 14);
                using var p2 = Decor.Star(w - 56, 128, 34, 14);
                c.DrawPath(p1, star);
                c.DrawPath(p2, star);
            }
            StrokeFont.DrawOutlined(c, "KICKABOUT", w / 2f, h / 2f, 58, Tex.Rgb(0xFFFFFF), Tex.Rgb(0x1B2A6B), 0.22f, 0.12f);
        });
    }
}
