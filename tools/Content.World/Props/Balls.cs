using System.Numerics;
using Kickabout.Content.Gltf;
using SkiaSharp;

namespace Kickabout.Content.World;

/// <summary>
/// The balls, all of radius 0.15 round their origin. "Models/Ball" is the classic black and white
/// panel ball of the menu. The four skins are UV spheres (u round +y, v from the top pole) that take
/// their picture "Models/Balls/Textures/Ball_" + name; parts named "…Glow…" glow mint in the game,
/// parts named "…Stars…" glow ember red.
/// </summary>
public static class Balls
{
    public const float Radius = 0.15f;
    public static readonly string[] Skins = { "Tricolor", "Turboball", "Starball", "Snapball" };
    public const int TexW = 512, TexH = 256;
    private const float StarSize = 0.034f;

    private static GenScene Scene(GenNode root)
    {
        var s = new GenScene();
        s.Roots.Add(root);
        return s;
    }

    // ------------------------------------------------------------ classic ball

    private static Vector3[] IcosaVertices()
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]);
        return v;
    }

    private static readonly int[] IcosaFaces =
    {
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    };

    /// <summary>A spherical polygon: fan from its centre, each fan triangle subdivided and pushed onto the sphere.</summary>
    private static void SpherePatch(MeshBuilder b, GenMaterial m, Vector3 centre, IReadOnlyList<Vector3> corners, float radius, float inset, int div)
    {
        var c = Vector3.Normalize(centre);
        for (int k = 0; k < corners.Count; k++)
        {
            var p = Vector3.Lerp(c, corners[k], inset);
            var q = Vector3.Lerp(c, corners[(k + 1) % corners.Count], inset);
            // Barycentric grid over (c, p, q).
            var idx = new int[div + 1][];
            for (int i = 0; i <= div; i++)
            {
                idx[i] = new int[div - i + 1];
                for (int j = 0; j <= div - i; j++)
                {
                    float a = i / (float)div, bb = j / (float)div;
                    var d = Vector3.Normalize(c * (1 - a - bb) + p * a + q * bb);
                    idx[i][j] = b.Vertex(m, d * radius, d, SphereUv(d));
                }
            }
            for (int i = 0; i < div; i++)
                for (int j = 0; j < div - i; j++)
                {
                    b.Triangle(m, idx[i][j], idx[i + 1][j], idx[i][j + 1]);
                    if (j + 1 <= div - i - 1) b.Triangle(m, idx[i + 1][j], idx[i + 1][j + 1], idx[i][j + 1]);
                }
        }
    }

    /// <summary>"Models/Ball": 12 black pentagons and 20 white hexagons with dark seams between them.</summary>
    public static GenScene Classic()
    {
        var white = Mat.Lit("BallWhite", Mat.Hex(0xF7F7F2), 0.35f);
        var black = Mat.Lit("BallBlack", Mat.Hex(0x1C1C22), 0.35f);
        var seam = Mat.Lit("BallSeam", Mat.Hex(0x55565C), 0.8f);
        var b = new MeshBuilder();
        var v = IcosaVertices();
        b.Sphere(seam, Vector3.Zero, Radius * 0.996f, 40, 20);
        // Pentagons round each icosahedron corner: corners a third of the way along its edges.
        for (int i = 0; i < v.Length; i++)
        {
            // Sort the five corners round the vertex.
            var (u, w) = MeshBuilder.Basis(v[i]);
            var corners = new List<Vector3>();
            foreach (int f0 in Enumerable.Range(0, 20))
            {
                int a = IcosaFaces[f0 * 3], bb = IcosaFaces[f0 * 3 + 1], c = IcosaFaces[f0 * 3 + 2];
                if (a != i && bb != i && c != i) continue;
                int o = a == i ? bb : bb == i ? c : a;
                corners.Add(Vector3.Lerp(v[i], v[o], 1f / 3f));
            }
            corners = corners.OrderBy(p => MathF.Atan2(Vector3.Dot(p - v[i], w), Vector3.Dot(p - v[i], u))).ToList();
            SpherePatch(b, black, v[i], corners, Radius, 0.94f, 3);
        }
        // Hexagons over each face: corners a third and two thirds along its edges.
        for (int f = 0; f < IcosaFaces.Length; f += 3)
        {
            var a = v[IcosaFaces[f]]; var bb = v[IcosaFaces[f + 1]]; var c = v[IcosaFaces[f + 2]];
            var corners = new List<Vector3>
            {
                Vector3.Lerp(a, bb, 1f / 3f), Vector3.Lerp(a, bb, 2f / 3f),
                Vector3.Lerp(bb, c, 1f / 3f), Vector3.Lerp(bb, c, 2f / 3f),
                Vector3.Lerp(c, a, 1f / 3f), Vector3.Lerp(c, a, 2f / 3f),
            };
            SpherePatch(b, white, (a + bb + c) / 3f, corners, Radius, 0.95f, 3);
        }
        return Scene(b.ToNode("Ball"));
    }

    // ------------------------------------------------------------ skins

    /// <summary>Texture coordinates of a direction, matching <see cref="MeshBuilder.Sphere"/>'s mapping.</summary>
    public static Vector2 SphereUv(Vector3 d)
    {
        float th = MathF.Atan2(d.X, d.Z);
        if (th < 0) th += MathF.Tau;
        return new Vector2(th / MathF.Tau, MathF.Acos(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI);
    }

    /// <summary>Direction of a texture coordinate (inverse of <see cref="SphereUv"/>).</summary>
    public static Vector3 UvDirection(float u, float v)
    {
        float th = u * MathF.Tau, ph = v * MathF.PI;
        return new Vector3(MathF.Sin(ph) * MathF.Sin(th), MathF.Cos(ph), MathF.Sin(ph) * MathF.Cos(th));
    }

    private static readonly Vector3[] StarSpots = BuildStarSpots();

    private static Vector3[] BuildStarSpots()
    {
        // Eight stars, kept clear of the poles and of the texture's u = 0 seam.
        var spots = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            float u = 0.07f + i * 0.125f;
            float v = (i % 2 == 0) ? 0.33f : 0.66f;
            spots.Add(UvDirection(u, v));
        }
        return spots.ToArray();
    }

    public static GenScene Skin(string name)
    {
        var body = Mat.Lit("Ball_" + name + "_Skin", Vector4.One, 0.4f);
        var b = new MeshBuilder();
        b.Sphere(body, Vector3.Zero, Radius, 48, 24);
        switch (name)
        {
            case "Turboball":
            {
                var glow = Mat.Glow("Turbo_Glow", Mat.Hex(0x7CFFD2), new Vector3(0.6f, 1.23f, 0.9f));
                // Two tilted glowing rings hugging the surface.
                foreach (float tilt in new[] { 0.45f, -0.45f })
                    b.With(Matrix4x4.CreateRotationZ(tilt), () => b.Torus(glow, Vector3.Zero, Radius * 1.0f, 0.0065f, 64, 6));
                break;
            }
            case "Starball":
            {
                var stars = Mat.Lit("Star_Stars", Mat.Hex(0xFFD54F), 0.3f);
                foreach (var d in StarSpots) Star(b, stars, d, StarSize);
                break;
            }
            case "Snapball":
            {
                var glow = Mat.Glow("Snap_Glow", Mat.Hex(0x7CFFD2), new Vector3(0.6f, 1.23f, 0.9f));
                // Seams along three great circles, like the panels of a modern ball.
                b.Torus(glow, Vector3.Zero, Radius * 1.0f, 0.0045f, 72, 5);
                b.With(Matrix4x4.CreateRotationX(MathF.PI / 2), () => b.Torus(glow, Vector3.Zero, Radius * 1.0f, 0.0045f, 72, 5));
                b.With(Matrix4x4.CreateRotationZ(MathF.PI / 2), () => b.Torus(glow, Vector3.Zero, Radius * 1.0f, 0.0045f, 72, 5));
                break;
            }
        }
        return Scene(b.ToNode("Ball_" + name));
    }

    /// <summary>A slightly raised five-pointed star lying on the sphere at direction d; uv from where it sits, so the skin's painted star lines up.</summary>
    private static void Star(MeshBuilder b, GenMaterial m, Vector3 d, float size)
    {
        d = Vector3.Normalize(d);
        var (u, w) = MeshBuilder.Basis(d);
        var top = new List<int>();
        int centre = b.Vertex(m, d * (Radius + 0.004f), d, SphereUv(d));
        var rim = new List<Vector3>();
        for (int k = 0; k < 10; k++)
        {
            float a = k * MathF.PI / 5;
            float r = (k % 2 == 0) ? size : size * 0.42f;
            var p = Vector3.Normalize(d * Radius + (u * MathF.Sin(a) + w * MathF.Cos(a)) * r);
            rim.Add(p);
            top.Add(b.Vertex(m, p * (Radius + 0.0025f), d, SphereUv(p)));
        }
        for (int k = 0; k < 10; k++) b.Triangle(m, centre, top[k], top[(k + 1) % 10]);
        // Low walls down into the ball so the edge never shows a gap.
        for (int k = 0; k < 10; k++)
        {
            var p = rim[k]; var q = rim[(k + 1) % 10];
            var n = Vector3.Normalize(Vector3.Cross(q - p, d));
            if (Vector3.Dot(n, (p + q) / 2 - d) < 0) n = -n;
            b.Quad(m, p * (Radius - 0.002f), q * (Radius - 0.002f), q * (Radius + 0.0025f), p * (Radius + 0.0025f), n);
        }
    }

    /// <summary>The skin picture, an equirectangular map matching the sphere's uv.</summary>
    public static byte[] SkinTexture(string name)
    {
        return name switch
        {
            "Tricolor" => Tricolor(),
            "Turboball" => Turbo(),
            "Starball" => StarTexture(),
            _ => Snap(),
        };
    }

    private static byte[] Equirect(Func<Vector3, SKColor> colourAt)
    {
        return Tex.Pixels(TexW, TexH, (x, y) => colourAt(UvDirection((x + 0.5f) / TexW, (y + 0.5f) / TexH)));
    }

    private static byte[] Tricolor()
    {
        // Three swirling bands, red, white and blue, twisted round the ball, with a gold pinstripe between them.
        var red = Tex.Rgb(0xE53935); var white = Tex.Rgb(0xF7F7F7); var blue = Tex.Rgb(0x1E5BC6); var gold = Tex.Rgb(0xFFC94A);
        return Equirect(d =>
        {
            float a = MathF.Atan2(d.X, d.Z) + d.Y * 2.2f;
            float band = (a / MathF.Tau * 3f % 1f + 1f) % 1f;
            float edgeDist = MathF.Min(MathF.Min(MathF.Abs(band - 1f / 3f), MathF.Abs(band - 2f / 3f)), MathF.Min(band, 1 - band));
            var c = band < 1f / 3f ? red : band < 2f / 3f ? white : blue;
            if (edgeDist < 0.012f) c = gold;
            // Little white stars on the poles' caps.
            if (MathF.Abs(d.Y) > 0.93f) c = Tex.Lerp(c, white, 0.85f);
            return c;
        });
    }

    private static byte[] Turbo()
    {
        var black = Tex.Rgb(0x15151A); var orange = Tex.Rgb(0xFF6D00); var yellow = Tex.Rgb(0xFFD600); var grey = Tex.Rgb(0x3A3A44);
        return Equirect(d =>
        {
            float th = MathF.Atan2(d.X, d.Z);
            // Flames licking up from the equator, four tongues per side.
            float flame = 0.55f - MathF.Abs(d.Y) * 1.35f + 0.18f * MathF.Sin(th * 8f) + 0.08f * MathF.Sin(th * 19f + 1.3f);
            if (flame > 0.16f) return Tex.Lerp(orange, yellow, Math.Clamp((flame - 0.16f) * 3f, 0f, 1f));
            if (flame > 0.1f) return orange;
            float stripe = MathF.Abs(MathF.Sin(th * 3f + d.Y * 4f));
            return stripe > 0.97f ? grey : black;
        });
    }

    private static byte[] StarTexture()
    {
        var navy = Tex.Rgb(0x14205A); var deep = Tex.Rgb(0x0A0F33); var gold = Tex.Rgb(0xFFD54F); var speck = Tex.Rgb(0xCFD8FF);
        var rng = new Rng(77);
        var specks = Enumerable.Range(0, 140).Select(_ => Vector3.Normalize(new Vector3(rng.Range(-1, 1), rng.Range(-1, 1), rng.Range(-1, 1)))).ToArray();
        return Equirect(d =>
        {
            var c = Tex.Lerp(deep, navy, 0.5f + 0.5f * d.Y);
            foreach (var s in specks)
                if (Vector3.Dot(d, s) > 0.9996f) return speck;
            foreach (var s in StarSpots)
            {
                // Gold exactly under each raised star (a touch larger), so the stars' uv picks up gold.
                var (su, sw) = MeshBuilder.Basis(s);
                var off = d - s * Vector3.Dot(d, s);
                if (Vector3.Dot(d, s) < 0.8f) continue;
                float x = Vector3.Dot(off, su) * Radius, y = Vector3.Dot(off, sw) * Radius;
                float r = MathF.Sqrt(x * x + y * y);
                float a = MathF.Atan2(x, y);
                if (a < 0) a += MathF.Tau;
                // The star's outline radius at this angle: points every 72 degrees, notches between.
                float seg = a / (MathF.PI / 5);
                int k = (int)seg;
                float f = seg - k;
                float r0 = k % 2 == 0 ? StarSize : StarSize * 0.42f, r1 = k % 2 == 0 ? StarSize * 0.42f : StarSize;
                float edge = r0 + (r1 - r0) * f;
                if (r < edge * 1.08f) return gold;
                if (r < StarSize * 1.25f) c = Tex.Lerp(c, Tex.Rgb(0x2A3A8A), 0.6f);
            }
            return c;
        });
    }

    private static byte[] Snap()
    {
        var white = Tex.Rgb(0xF5F5F5); var ink = Tex.Rgb(0x202024); var lime = Tex.Rgb(0xC6FF00);
        return Equirect(d =>
        {
            float th = MathF.Atan2(d.X, d.Z);
            // A lightning zig-zag round the middle, with lime sparks at its points.
            float zig = MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) - 0.28f * (MathF.Abs((th * 6f / MathF.PI) % 2f) - 1f);
            float az = MathF.Abs(zig);
            if (az < 0.1f) return ink;
            if (az < 0.14f) return lime;
            // Octant panels in alternating shades.
            bool panel = (d.X > 0) ^ (d.Y > 0) ^ (d.Z > 0);
            return panel ? white : Tex.Lerp(white, ink, 0.12f);
        });
    }
}
