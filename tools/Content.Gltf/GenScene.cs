using System.Numerics;

namespace Kickabout.Content.Gltf;

// The generator's in-memory picture of one .glb file. Everything the content code builds
// (props, the stadium, rigged characters, animation clips) is described with these types and
// handed to GlbWriter. Lists keep insertion order so the written bytes are deterministic.

/// <summary>A material as the game's loader reads it back (glTF PBR metallic-roughness).</summary>
public sealed class GenMaterial
{
    public string Name = "Material";
    public Vector4 BaseColor = Vector4.One;      // linear RGBA
    public float Metallic;
    public float Roughness = 0.8f;               // the engine's smoothness is 1 - roughness
    public Vector3 Emissive;                     // linear RGB; strength folded in (KHR_materials_emissive_strength when > 1)
    public float EmissiveStrength = 1f;
    public bool Transparent;                     // alpha mode BLEND
    public bool DoubleSided;
    /// <summary>Optional PNG bytes embedded as the base colour texture.</summary>
    public byte[]? BaseColorPng;
}

/// <summary>One triangle list with a single material. Winding is counter-clockwise seen from outside.</summary>
public sealed class GenPrimitive
{
    public GenMaterial Material = new();
    public List<Vector3> Positions = new();
    public List<Vector3> Normals = new();
    public List<Vector2> Uvs = new();            // empty, or one per position
    public List<Vector4> Colors = new();         // empty, or one per position (COLOR_0)
    public List<int> Indices = new();
    // Skinning: empty for static meshes, else four joints and four weights per position.
    // Joint numbers index GenSkin.Joints.
    public List<(int, int, int, int)> Joints = new();
    public List<Vector4> Weights = new();
}

public sealed class GenMesh
{
    public string Name = "Mesh";
    public List<GenPrimitive> Primitives = new();
}

public sealed class GenNode
{
    public string Name;
    public Vector3 Translation;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public GenMesh? Mesh;
    public GenSkin? Skin;                         // set on the node that carries a skinned mesh
    public List<GenNode> Children = new();

    public GenNode(string name) { Name = name; }

    public GenNode Add(GenNode child) { Children.Add(child); return child; }
}

/// <summary>Joints in a fixed order; inverse bind matrices are computed from the joints' rest world transforms.</summary>
public sealed class GenSkin
{
    public string Name = "Skin";
    public List<GenNode> Joints = new();
    public GenNode? Skeleton;                     // the root joint
}

public enum GenInterpolation { Linear, Step }

/// <summary>Keys of one property of one node. Rotation values are quaternions (x, y, z, w).</summary>
public sealed class GenChannel
{
    public GenNode Target = null!;
    public string Path = "rotation";             // "translation", "rotation" or "scale"
    public GenInterpolation Interpolation = GenInterpolation.Linear;
    public List<float> Times = new();
    public List<Vector4> Values = new();         // translation/scale use xyz
}

public sealed class GenClip
{
    public string Name = "Clip";
    /// <summary>Written to the animation's extras as {"loop": true}; the engine reads it as the clip's looping flag.</summary>
    public bool Loop;
    public List<GenChannel> Channels = new();
}

/// <summary>One .glb file: a single scene with its root nodes, and the clips it carries.</summary>
public sealed class GenScene
{
    public List<GenNode> Roots = new();
    public List<GenClip> Clips = new();
    /// <summary>Free-form key/value pairs written into the asset's "extras" (for example "loop": "true" per clip name).</summary>
    public Dictionary<string, string> Extras = new();
}
