using System.Numerics;
using Kickabout.Content.Gltf;

namespace Kickabout.Content.World;

/// <summary>Material helpers. Colours are picked by eye in sRGB and stored linear, as glTF wants.</summary>
public static class Mat
{
    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>An sRGB colour (0..1) as linear RGBA.</summary>
    public static Vector4 Srgb(float r, float g, float b, float a = 1f) => new(ToLinear(r), ToLinear(g), ToLinear(b), a);

    /// <summary>An sRGB hex colour such as 0x2E7D32 as linear RGBA.</summary>
    public static Vector4 Hex(uint rgb, float a = 1f) => Srgb(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    public static GenMaterial Lit(string name, Vector4 color, float roughness = 0.8f, float metallic = 0f)
    {
        return new GenMaterial { Name = name, BaseColor = color, Roughness = roughness, Metallic = metallic };
    }

    /// <summary>
    /// A glowing material. glTF keeps the emissive factor within 0..1, so a brighter (bloom-catching)
    /// glow is split into a normalised colour and a strength.
    /// </summary>
    public static GenMaterial Glow(string name, Vector4 color, Vector3 emission, float roughness = 0.5f)
    {
        var m = Lit(name, color, roughness);
        SetEmission(m, emission);
        return m;
    }

    public static void SetEmission(GenMaterial m, Vector3 emission)
    {
        float peak = MathF.Max(emission.X, MathF.Max(emission.Y, emission.Z));
        if (peak > 1f)
        {
            m.Emissive = emission / peak;
            m.EmissiveStrength = peak;
        }
        else
        {
            m.Emissive = emission;
            m.EmissiveStrength = 1f;
        }
    }

    public static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);
}
