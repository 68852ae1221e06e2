using System.Numerics;

namespace Kickabout.Content.Preview;

/// <summary>A perspective camera in the game's left-handed world: +x is right on screen when looking along +z.</summary>
public sealed class PreviewCamera
{
    public Vector3 Position;
    public Vector3 Target;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FovY = 50f;
    public float Near = 0.05f;
    public Vector3 Up = Vector3.UnitY;

    public PreviewCamera() { }

    public PreviewCamera(Vector3 position, Vector3 target, float fovY = 50f)
    {
        Position = position;
        Target = target;
        FovY = fovY;
    }
}

/// <summary>What to do with the back of a single-sided triangle that faces the camera.</summary>
public enum BackFaceMode
{
    /// <summary>Paint it magenta: in the engine it would be culled, so the player would see a hole.</summary>
    Highlight,
    /// <summary>Skip it, as the engine does.</summary>
    Cull,
    /// <summary>Shade it like a front face.</summary>
    Light,
}

/// <summary>Light, background and output settings. The defaults are the stadium's dusk lighting.</summary>
public sealed class PreviewOptions
{
    /// <summary>Direction the sunlight travels (not towards the sun).</summary>
    public Vector3 SunDirection = LightDirection(38f, -32f);
    public Vector3 SunColor = new Vector3(1f, 0.92f, 0.78f) * 1.55f;
    public Vector3 FillDirection = LightDirection(26f, 150f);
    public Vector3 FillColor = new Vector3(0.6f, 0.76f, 1f) * 0.34f;
    /// <summary>Hemisphere ambient: light from above and from below.</summary>
    public Vector3 SkyAmbient = new(0.36f, 0.36f, 0.46f);
    public Vector3 GroundAmbient = new(0.16f, 0.13f, 0.11f);
    /// <summary>Background gradient by view elevation (linear colours).</summary>
    public Vector3 BackgroundTop = new(0.02f, 0.045f, 0.16f);
    public Vector3 BackgroundHorizon = new(0.9f, 0.36f, 0.12f);
    public Vector3 BackgroundBottom = new(0.05f, 0.045f, 0.04f);
    /// <summary>Exposure multiplier applied before the ACES curve.</summary>
    public float Exposure = 1.11f;
    public bool ToneMap = true;
    /// <summary>Samples per pixel along each axis (2 gives 4x supersampling).</summary>
    public int Supersample = 2;
    public BackFaceMode BackFaces = BackFaceMode.Highlight;
    /// <summary>
    /// Textures the game assigns at run time instead of the model's own: materials whose names start
    /// with a key are drawn with that PNG and a white base colour (like "PitchBaked" and "Crowd").
    /// </summary>
    public List<KeyValuePair<string, byte[]>> TextureOverrides = new();

    /// <summary>The travel direction of a light turned by pitch (down) and yaw (about up) in degrees, from +z.</summary>
    public static Vector3 LightDirection(float pitchDeg, float yawDeg)
    {
        float p = pitchDeg * MathF.PI / 180f, y = yawDeg * MathF.PI / 180f;
        return Vector3.Normalize(new Vector3(MathF.Sin(y) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p)));
    }

    /// <summary>Even, neutral studio light for looking at a single prop.</summary>
    public static PreviewOptions Studio()
    {
        return new PreviewOptions
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.7f, 0.55f)),
            SunColor = new Vector3(1.25f, 1.2f, 1.12f),
            FillDirection = Vector3.Normalize(new Vector3(0.6f, -0.3f, -0.5f)),
            FillColor = new Vector3(0.3f, 0.34f, 0.42f),
            SkyAmbient = new Vector3(0.38f, 0.4f, 0.46f),
            GroundAmbient = new Vector3(0.18f, 0.17f, 0.16f),
            BackgroundTop = new Vector3(0.16f, 0.17f, 0.2f),
            BackgroundHorizon = new Vector3(0.3f, 0.31f, 0.34f),
            BackgroundBottom = new Vector3(0.1f, 0.1f, 0.11f),
        };
    }
}

/// <summary>What a triangle is drawn with. Colours are linear.</summary>
public sealed class PreviewSurface
{
    public Vector4 BaseColor = Vector4.One;
    public Vector3 Emissive;
    public float Roughness = 0.8f;
    public float Metallic;
    public bool Transparent;
    public bool DoubleSided;
    /// <summary>PNG bytes of the base colour texture, or null.</summary>
    public byte[]? Texture;
}

/// <summary>One corner of a preview triangle, already in world space.</summary>
public struct PreviewVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 Uv;
    /// <summary>Linear RGBA multiplier (the mesh's COLOR_0), white when absent.</summary>
    public Vector4 Color;

    public PreviewVertex(Vector3 position, Vector3 normal, Vector2 uv, Vector4 color)
    {
        Position = position;
        Normal = normal;
        Uv = uv;
        Color = color;
    }
}

/// <summary>
/// A world-space triangle. Its front is the side that (B − A) × (C − A) points to, the same
/// convention the generated meshes use before the writer mirrors them into glTF.
/// </summary>
public struct PreviewTriangle
{
    public PreviewVertex A, B, C;
    public PreviewSurface Surface;

    public PreviewTriangle(PreviewVertex a, PreviewVertex b, PreviewVertex c, PreviewSurface surface)
    {
        A = a;
        B = b;
        C = c;
        Surface = surface;
    }
}
