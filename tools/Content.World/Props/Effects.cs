using System.Numerics;
using Kickabout.Content.Gltf;
using SkiaSharp;

namespace Kickabout.Content.World;

/// <summary>Selwyn's purple beam ball and the trench it burns, plus the particle materials and their soft white textures.</summary>
public static class Effects
{
    private static GenScene Scene(GenNode root)
    {
        var s = new GenScene();
        s.Roots.Add(root);
        return s;
    }

    /// <summary>
    /// "Models/Selwyn/GlimmerPurple": a white-hot core inside a violet shell, ringed by two orbits.
    /// The names carry the game's dressing rules: "Core", "Shell", anything else glows violet.
    /// </summary>
    public static GenScene GlimmerPurple()
    {
        var core = Mat.Lit("GlimmerCore", Mat.Hex(0xF2DDFF), 0.3f);
        var shell = Mat.Lit("GlimmerShell", Mat.Srgb(0.55f, 0.2f, 1f, 0.45f), 0.2f);
        shell.Transparent = true;
        var ring = Mat.Lit("GlimmerOrbit", Mat.Hex(0xA05CFF), 0.3f);
        var b = new MeshBuilder();
        b.Sphere(core, Vector3.Zero, 0.22f, 28, 14);
        b.Sphere(shell, Vector3.Zero, 0.42f, 32, 16);
        b.With(Matrix4x4.CreateRotationX(0.5f), () => b.Torus(ring, Vector3.Zero, 0.56f, 0.018f, 48, 6));
        b.With(Matrix4x4.CreateRotationZ(-0.7f), () => b.Torus(ring, Vector3.Zero, 0.6f, 0.014f, 48, 6));
        // Crackling spikes poking out of the shell.
        var rng = new Rng(515);
        for (int i = 0; i < 14; i++)
        {
            var d = Vector3.Normalize(new Vector3(rng.Range(-1, 1), rng.Range(-1, 1), rng.Range(-1, 1)));
            b.Cylinder(ring, d * 0.3f, d * rng.Range(0.5f, 0.66f), 0.025f, 0.002f, 5, false, false);
        }
        return Scene(b.ToNode("GlimmerPurple"));
    }

    /// <summary>
    /// "Models/Selwyn/PurpleTrench": the burnt scar, one unit long from its origin along −z (the game
    /// stretches it to the distance flown): a dark floor, glowing lips and a bright seam down the middle.
    /// </summary>
    public static GenScene PurpleTrench()
    {
        var floor = Mat.Lit("TrenchFloor", Mat.Hex(0x1A0826), 0.9f);
        var core = Mat.Lit("TrenchCore", Mat.Hex(0xF0DDFF), 0.4f);
        var lip = Mat.Lit("TrenchLip", Mat.Hex(0x9A4DFF), 0.5f);
        var b = new MeshBuilder();
        const float w = 0.55f;
        b.Quad(floor, new Vector3(-w, 0.004f, 0), new Vector3(w, 0.004f, 0), new Vector3(w, 0.004f, -1), new Vector3(-w, 0.004f, -1), Vector3.UnitY);
        b.Quad(core, new Vector3(-0.06f, 0.008f, 0), new Vector3(0.06f, 0.008f, 0), new Vector3(0.06f, 0.008f, -1), new Vector3(-0.06f, 0.008f, -1), Vector3.UnitY);
        foreach (float s in new[] { -1f, 1f })
        {
            // A low ridge of thrown-up turf either side, glowing on its inner slope.
            var inner0 = new Vector3(s * w, 0.004f, 0); var inner1 = new Vector3(s * w, 0.004f, -1);
            var crest0 = new Vector3(s * (w + 0.1f), 0.07f, 0); var crest1 = new Vector3(s * (w + 0.1f), 0.07f, -1);
            var outer0 = new Vector3(s * (w + 0.26f), 0.002f, 0); var outer1 = new Vector3(s * (w + 0.26f), 0.002f, -1);
            var nIn = Vector3.Normalize(new Vector3(-s * 0.07f, 0.1f, 0));
            var nOut = Vector3.Normalize(new Vector3(s * 0.07f, 0.16f, 0));
            b.Quad(lip, inner0, inner1, crest1, crest0, nIn);
            b.Quad(floor, crest0, crest1, outer1, outer0, nOut);
        }
        return Scene(b.ToNode("PurpleTrench"));
    }

    // ------------------------------------------------------------ particles

    public static readonly (string Name, string Texture, string Blend)[] ParticleMaterials =
    {
        ("Flame", "flame", "additive"),
        ("Spark", "spark", "additive"),
        ("Shock", "ring", "additive"),
        ("Smoke", "smoke", "alpha"),
    };

    public static string ParticleMat(string name, string texture, string blend, string note)
    {
        return "# " + note + "\n"
            + "shader particle\n"
            + "color 1 1 1 1\n"
            + "texture FX/Textures/" + texture + "\n"
            + "blend " + blend + "\n"
            // The ring grows to several metres round the ball or a body: tested against depth, the ground
            // and the body would cut it straight across.
            + (name == "Shock" ? "depth_test off\n" : "");
    }

    public static string Note(string name) => name switch
    {
        "Flame" => "Fire trail on the ball. White so the trail's colour over life shows as authored.",
        "Spark" => "Sparks from hits and pick-ups; tinted per burst.",
        "Shock" => "Shock ring, grown to six times its size over its life, drawn whole over what is in front of it.",
        _ => "Soft smoke puffs for clones and teleports.",
    };

    public static byte[] ParticleTexture(string texture) => texture switch
    {
        "flame" => Flame(),
        "spark" => Spark(),
        "ring" => RingTex(),
        _ => Smoke(),
    };

    private static SKColor White(float a) => new(255, 255, 255, (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255));

    private static byte[] Flame()
    {
        // A soft teardrop, denser at the bottom, tapering upwards like a licking flame.
        const int s = 128;
        return Tex.Pixels(s, s, (x, y) =>
        {
            float u = (x + 0.5f) / s * 2 - 1, v = (y + 0.5f) / s * 2 - 1;
            float widen = 0.55f + 0.45f * (v + 1) / 2;
            float d = MathF.Sqrt(u * u / (widen * widen) + (v - 0.15f) * (v - 0.15f) / 0.72f);
            float a = MathF.Pow(Math.Clamp(1 - d, 0, 1), 1.6f);
            float flicker = 0.85f + 0.15f * Tex.Fbm(x / 16f, y / 16f, 8, 9u, 3);
            return White(a * flicker);
        });
    }

    private static byte[] Spark()
    {
        // A hot dot with a four-point glint.
        const int s = 64;
        return Tex.Pixels(s, s, (x, y) =>
        {
            float u = (x + 0.5f) / s * 2 - 1, v = (y + 0.5f) / s * 2 - 1;
            float r = MathF.Sqrt(u * u + v * v);
            float dot = MathF.Exp(-r * r * 18f);
            float glint = MathF.Exp(-MathF.Abs(u) * 22f) * MathF.Max(0, 1 - MathF.Abs(v)) + MathF.Exp(-MathF.Abs(v) * 22f) * MathF.Max(0, 1 - MathF.Abs(u));
            return White(Math.Clamp(dot + glint * 0.7f, 0, 1) * Math.Clamp((1 - r) * 3, 0, 1));
        });
    }

    private static byte[] RingTex()
    {
        // A crisp ring with a soft inner glow, for the shock wave.
        const int s = 256;
        return Tex.Pixels(s, s, (x, y) =>
        {
            float u = (x + 0.5f) / s * 2 - 1, v = (y + 0.5f) / s * 2 - 1;
            float r = MathF.Sqrt(u * u + v * v);
            float ring = MathF.Exp(-MathF.Pow((r - 0.8f) / 0.07f, 2));
            float inner = r < 0.8f ? 0.25f * MathF.Pow(r / 0.8f, 3) : 0;
            return White(Math.Clamp(ring + inner, 0, 1) * Math.Clamp((1 - r) * 12, 0, 1));
        });
    }

    private static byte[] Smoke()
    {
        // A lumpy soft puff: a round falloff broken up by noise.
        const int s = 128;
        return Tex.Pixels(s, s, (x, y) =>
        {
            float u = (x + 0.5f) / s * 2 - 1, v = (y + 0.5f) / s * 2 - 1;
            float r = MathF.Sqrt(u * u + v * v);
            float n = Tex.Fbm(x / 22f, y / 22f, 8, 41u, 4);
            float a = Math.Clamp(1 - r / (0.7f + 0.35f * n), 0, 1);
            a = a * a * (3 - 2 * a) * (0.65f + 0.35f * n);
            return White(a);
        });
    }
}
