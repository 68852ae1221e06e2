using System.Numerics;
using Kickabout.Content.Gltf;
using SkiaSharp;

namespace Kickabout.Content.World;

/// <summary>The small level-play props: crystal, shield bubble, warning ring, teleport mark and the stretching arm and fist.</summary>
public static class Props
{
    private static GenScene Scene(GenNode root)
    {
        var s = new GenScene();
        s.Roots.Add(root);
        return s;
    }

    /// <summary>Faceted gem with its own flat-shaded facets; (r, y) rings from bottom apex to top apex.</summary>
    private static void Gem(MeshBuilder b, GenMaterial m, Vector3 c, IReadOnlyList<Vector2> rings, int sides, float twist = 0f)
    {
        for (int k = 0; k + 1 < rings.Count; k++)
        {
            for (int i = 0; i < sides; i++)
            {
                float a0 = (i + twist * k) / sides * MathF.Tau, a1 = (i + 1 + twist * k) / sides * MathF.Tau;
                float b0 = (i + twist * (k + 1)) / sides * MathF.Tau, b1 = (i + 1 + twist * (k + 1)) / sides * MathF.Tau;
                var p00 = c + new Vector3(MathF.Sin(a0) * rings[k].X, rings[k].Y, MathF.Cos(a0) * rings[k].X);
                var p01 = c + new Vector3(MathF.Sin(a1) * rings[k].X, rings[k].Y, MathF.Cos(a1) * rings[k].X);
                var p10 = c + new Vector3(MathF.Sin(b0) * rings[k + 1].X, rings[k + 1].Y, MathF.Cos(b0) * rings[k + 1].X);
                var p11 = c + new Vector3(MathF.Sin(b1) * rings[k + 1].X, rings[k + 1].Y, MathF.Cos(b1) * rings[k + 1].X);
                Facet(b, m, c, p00, p01, p11);
                Facet(b, m, c, p00, p11, p10);
            }
        }
    }

    private static void Facet(MeshBuilder b, GenMaterial m, Vector3 centre, Vector3 a, Vector3 bb, Vector3 cc)
    {
        var n = Vector3.Cross(bb - a, cc - a);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (a + bb + cc) / 3 - centre) < 0) n = -n;
        int ia = b.Vertex(m, a, n, Vector2.Zero), ib = b.Vertex(m, bb, n, Vector2.Zero), ic = b.Vertex(m, cc, n, Vector2.Zero);
        b.Triangle(m, ia, ib, ic);
    }

    /// <summary>"Models/EnergyCrystal": a glowing cyan gem in a gold band with two shards, centred on its origin.</summary>
    public static GenScene EnergyCrystal()
    {
        var gem = Mat.Glow("CrystalGem", Mat.Hex(0x18C8F0), new Vector3(0.05f, 0.55f, 0.9f), 0.15f);
        var core = Mat.Glow("CrystalHeart", Mat.Hex(0xE8FFFF), new Vector3(1.6f, 2.6f, 2.8f), 0.1f);
        var band = Mat.Lit("CrystalBand", Mat.Hex(0xFFC23A), 0.3f, 0.9f);
        var b = new MeshBuilder();
        Gem(b, gem, Vector3.Zero, new[] { new Vector2(0, -0.42f), new Vector2(0.17f, -0.1f), new Vector2(0.21f, 0.06f), new Vector2(0.15f, 0.24f), new Vector2(0, 0.44f) }, 6, 0.5f);
        // A bright sliver that shows through the facets' seams at the waist.
        Gem(b, core, Vector3.Zero, new[] { new Vector2(0, -0.2f), new Vector2(0.215f, 0.0f), new Vector2(0.215f, 0.03f), new Vector2(0, 0.2f) }, 6, 0.5f);
        b.Torus(band, new Vector3(0, -0.02f, 0), 0.215f, 0.028f, 36, 8);
        foreach (var (ang, y) in new[] { (0.6f, 0.1f), (3.7f, -0.05f) })
        {
            var c = new Vector3(MathF.Sin(ang) * 0.36f, y, MathF.Cos(ang) * 0.36f);
            Gem(b, gem, c, new[] { new Vector2(0, -0.09f), new Vector2(0.045f, 0), new Vector2(0, 0.1f) }, 4);
        }
        return Scene(b.ToNode("EnergyCrystal"));
    }

    /// <summary>"Models/ShieldBubble": a see-through hexagon-patterned bubble of radius 0.42 round its origin.</summary>
    public static GenScene ShieldBubble()
    {
        var shell = Mat.Glow("ShieldShell", Mat.Srgb(0.55f, 0.85f, 1f, 0.38f), new Vector3(0.12f, 0.35f, 0.7f), 0.1f);
        shell.Transparent = true;
        shell.BaseColorPng = HexTexture();
        var rim = Mat.Glow("ShieldRim", Mat.Hex(0xBFF4FF), new Vector3(0.6f, 1.6f, 2.4f), 0.2f);
        var b = new MeshBuilder();
        b.Sphere(shell, Vector3.Zero, 0.42f, 40, 20);
        // The pattern repeats round the bubble; stretch the uv so cells stay about square.
        foreach (var p in b.ToMesh("x").Primitives)
            for (int i = 0; i < p.Uvs.Count; i++) p.Uvs[i] = new Vector2(p.Uvs[i].X * 6f, p.Uvs[i].Y * 3f);
        b.Torus(rim, Vector3.Zero, 0.425f, 0.012f, 48, 6);
        b.With(Matrix4x4.CreateRotationX(MathF.PI / 2), () => b.Torus(rim, Vector3.Zero, 0.425f, 0.008f, 48, 6));
        return Scene(b.ToNode("ShieldBubble"));
    }

    private static byte[] HexTexture()
    {
        // Pointy-top hexagon outlines on a faint fill; the tile holds four columns and two rows so it repeats.
        const int w = 256, h = 111;
        float r = w / (4f * MathF.Sqrt(3f));
        float sx = MathF.Sqrt(3f) * r, sy = h / 2f;
        return Tex.Paint(w, h, c =>
        {
            using var fill = Tex.Fill(new SKColor(255, 255, 255, 70));
            c.DrawRect(0, 0, w, h, fill);
            using var line = Tex.Stroke(new SKColor(255, 255, 255, 255), 4.5f);
            for (int row = -1; row <= 3; row++)
                for (int col = -1; col <= 5; col++)
                {
                    float cx = col * sx + ((row & 1) == 1 ? sx / 2 : 0), cy = row * sy;
                    using var path = new SKPath();
                    for (int k = 0; k < 6; k++)
                    {
                        float a = MathF.PI / 6 + k * MathF.PI / 3;
                        float x = cx + MathF.Cos(a) * r, y = cy + MathF.Sin(a) * r * (sy / (1.5f * r));
                        if (k == 0) path.MoveTo(x, y); else path.LineTo(x, y);
                    }
                    path.Close();
                    c.DrawPath(path, line);
                }
        });
    }

    /// <summary>"Models/WarnRing": a flat glowing ground ring of radius 1 with chevrons that show its spin.</summary>
    public static GenScene WarnRing()
    {
        var glow = Mat.Glow("WarnRingGlow", Mat.Hex(0xFF5A1F), new Vector3(1.5f, 0.3f, 0.05f), 0.4f);
        var dim = Mat.Glow("WarnRingInner", Mat.Hex(0xB3260C, 1f), new Vector3(0.7f, 0.12f, 0.03f), 0.6f);
        var b = new MeshBuilder();
        b.Ring(glow, Vector3.Zero, 0.88f, 1.0f, 64, 0.012f);
        b.Ring(dim, Vector3.Zero, 0.8f, 0.84f, 64, 0.01f);
        const int chevrons = 6;
        for (int i = 0; i < chevrons; i++)
        {
            float a = i / (float)chevrons * MathF.Tau;
            // An arrow pointing round the ring, so the rotation reads at a glance.
            var radial = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var tangent = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            var c = radial * 0.66f + Vector3.UnitY * 0.011f;
            var tip = c + tangent * 0.14f;
            var l = c - tangent * 0.06f + radial * 0.11f;
            var r = c - tangent * 0.06f - radial * 0.11f;
            var notch = c - tangent * 0.0f;
            int it = b.Vertex(glow, tip, Vector3.UnitY, Vector2.Zero), il = b.Vertex(glow, l, Vector3.UnitY, Vector2.Zero);
            int ir = b.Vertex(glow, r, Vector3.UnitY, Vector2.Zero), inn = b.Vertex(glow, notch, Vector3.UnitY, Vector2.Zero);
            b.Triangle(glow, it, il, inn);
            b.Triangle(glow, it, inn, ir);
        }
        return Scene(b.ToNode("WarnRing"));
    }

    /// <summary>"Models/TeleportMark": a flat arrival sigil, rings and runes in violet and gold, radius 0.62.</summary>
    public static GenScene TeleportMark()
    {
        var violet = Mat.Glow("TeleportViolet", Mat.Hex(0xA64DFF), new Vector3(0.9f, 0.22f, 1.8f), 0.4f);
        var gold = Mat.Glow("TeleportGold", Mat.Hex(0xFFD166), new Vector3(2.0f, 1.4f, 0.4f), 0.3f);
        var b = new MeshBuilder();
        b.Ring(violet, Vector3.Zero, 0.55f, 0.62f, 64, 0.012f);
        b.Ring(gold, Vector3.Zero, 0.3f, 0.335f, 48, 0.012f);
        b.Disc(violet, Vector3.UnitY * 0.012f, 0.07f, 16);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2 + MathF.PI / 4;
            var radial = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var tangent = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            var c = radial * 0.44f + Vector3.UnitY * 0.013f;
            // Diamonds between the rings, with a small tick towards the centre.
            b.Quad(gold, c - radial * 0.08f, c + tangent * 0.045f, c + radial * 0.08f, c - tangent * 0.045f, Vector3.UnitY);
            var t = radial * 0.2f + Vector3.UnitY * 0.013f;
            b.Quad(violet, t - tangent * 0.015f - radial * 0.06f, t + tangent * 0.015f - radial * 0.06f, t + tangent * 0.015f + radial * 0.05f, t - tangent * 0.015f + radial * 0.05f, Vector3.UnitY);
        }
        return Scene(b.ToNode("TeleportMark"));
    }

    /// <summary>
    /// "Models/CoilArm": a spring one unit long from the shoulder (the origin) along +z. The game scales
    /// it along z to the arm's reach, so the coils spread out as it stretches.
    /// </summary>
    public static GenScene CoilArm()
    {
        var spring = Mat.Lit("CoilSpring", Mat.Hex(0xD9A066), 0.3f, 0.85f);
        var core = Mat.Lit("CoilCore", Mat.Hex(0x3A2A55), 0.6f);
        var b = new MeshBuilder();
        const int turns = 9, perTurn = 16;
        var pts = new List<Vector3>();
        for (int i = 0; i <= turns * perTurn; i++)
        {
            float t = i / (float)(turns * perTurn);
            float a = t * turns * MathF.Tau;
            pts.Add(new Vector3(MathF.Cos(a) * 0.06f, MathF.Sin(a) * 0.06f, t));
        }
        b.Tube(spring, pts, 0.022f, 8);
        b.Cylinder(core, Vector3.Zero, Vector3.UnitZ, 0.03f, 10, true);
        return Scene(b.ToNode("CoilArm"));
    }

    /// <summary>"Models/CoilFist": a boxing glove with its wrist at the origin, reaching about 0.34 m along +z.</summary>
    public static GenScene CoilFist()
    {
        var glove = Mat.Lit("FistGlove", Mat.Hex(0xE0262B), 0.35f);
        var cuff = Mat.Lit("FistCuff", Mat.Hex(0xF5F5F5), 0.6f);
        var lace = Mat.Lit("FistLace", Mat.Hex(0x2B2B2B), 0.7f);
        var b = new MeshBuilder();
        b.Cylinder(cuff, new Vector3(0, 0, 0), new Vector3(0, 0, 0.1f), 0.1f, 0.115f, 20, true, false);
        b.Sphere(glove, new Vector3(0, 0.005f, 0.2f), 1f, 28, 16, new Vector3(0.155f, 0.15f, 0.15f));
        // Thumb along the side, kept inside the glove's outline so the fist's bounds stay centred on its axis.
        b.Sphere(glove, new Vector3(-0.1f, 0.06f, 0.21f), 1f, 14, 8, new Vector3(0.05f, 0.055f, 0.09f));
        b.With(Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 0.1f), () => b.Torus(lace, Vector3.Zero, 0.112f, 0.012f, 24, 6));
        return Scene(b.ToNode("CoilFist"));
    }
}
