namespace Kickabout.Engine;

public enum BlendMode { Opaque, Alpha, Additive }

public enum ShaderKind { Lit, Unlit, Particle, Sky }

/// <summary>
/// Surface settings of a renderer slot. Materials are shared between instances of a model;
/// take a private copy (Renderer.GetMaterialInstance) before changing one for a single object.
/// </summary>
public sealed class Material
{
    public string name;
    public ShaderKind shader = ShaderKind.Lit;
    public Color color = Color.white;
    public Texture? mainTexture;
    /// <summary>The lit shader's base colour/map; "has" flags tell whether the material was authored with them.</summary>
    public bool hasBaseColor = true;
    public Color baseColor { get => color; set => color = value; }
    public Texture? baseMap { get => mainTexture; set => mainTexture = value; }
    public float smoothness = 0.3f;
    public float metallic;
    public Color emission = Color.black;
    public Texture? emissionMap;
    public BlendMode blend = BlendMode.Opaque;
    public bool depthWrite = true;
    /// <summary>
    /// Off for an effect that must show whole even where it passes into the ground or a body (a big
    /// flash ring): drawn over whatever is in front of it. Blended surfaces only.
    /// </summary>
    public bool depthTest = true;
    public bool doubleSided;
    public bool receiveShadows = true;

    // Sky material only.
    public Color skyTop = new(0.2f, 0.35f, 0.7f), skyHorizon = new(0.9f, 0.6f, 0.4f), skyGround = new(0.15f, 0.12f, 0.1f);
    public float sunSize = 0.04f;

    public Material(string name) { this.name = name; }

    public bool IsKeywordEmission => emission.r > 0 || emission.g > 0 || emission.b > 0 || emissionMap != null;

    public Material Clone(string? newName = null)
    {
        var m = (Material)MemberwiseClone();
        if (newName != null) m.name = newName;
        return m;
    }
}
