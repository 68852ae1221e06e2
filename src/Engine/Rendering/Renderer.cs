using System.Numerics;

namespace Kickabout.Engine;

/// <summary>Draws a mesh with an ordered list of materials, one per submesh.</summary>
public class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material[] materials = Array.Empty<Material>();
    public bool castShadows = true;
    public bool receiveShadows = true;

    public MeshRenderer() { }
    public MeshRenderer(Mesh mesh, params Material[] materials) { this.mesh = mesh; this.materials = materials; }

    public Material? material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value == null) return;
            if (materials.Length == 0) materials = new[] { value };
            else materials[0] = value;
        }
    }

    /// <summary>
    /// Private copies of this renderer's materials, made on first call, so changes affect only this
    /// object. Copies are named with " (Instance)" like the engines artists are used to.
    /// </summary>
    public Material[] GetMaterialInstances()
    {
        if (!ownsMaterials)
        {
            var copy = new Material[materials.Length];
            for (int i = 0; i < materials.Length; i++) copy[i] = materials[i].Clone(materials[i].name + " (Instance)");
            materials = copy;
            ownsMaterials = true;
        }
        return materials;
    }
    bool ownsMaterials;

    /// <summary>The mesh drawn this frame (skinned renderers draw their posed copy).</summary>
    public virtual Mesh? DrawMesh => mesh;

    /// <summary>The matrix that places DrawMesh's vertices in the world.</summary>
    public virtual Matrix4x4 DrawMatrix => node.localToWorld;

    /// <summary>World-space axis-aligned box of the drawn mesh.</summary>
    public Bounds worldBounds
    {
        get
        {
            var m = DrawMesh;
            if (m == null) return new Bounds(node.position, node.position);
            var lb = m.Bounds;
            var mat = DrawMatrix;
            var b = Bounds.Empty;
            for (int i = 0; i < 8; i++)
            {
                var c = new Vec3((i & 1) == 0 ? lb.min.x : lb.max.x, (i & 2) == 0 ? lb.min.y : lb.max.y, (i & 4) == 0 ? lb.min.z : lb.max.z);
                b.Encapsulate((Vec3)Vector3.Transform(c, mat));
            }
            return b;
        }
    }

    internal protected override Component CloneComponent()
    {
        var r = (MeshRenderer)MemberwiseClone();
        r.node = null!;
        r.materials = (Material[])materials.Clone();
        r.ownsMaterials = false;
        return r;
    }
}

public enum LightType { Directional, Spot, Point }

public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public bool shadows;
    public float shadowStrength = 1f;
    /// <summary>Spot and point lights.</summary>
    public float range = 10f;
    public float spotAngle = 30f;

    internal protected override Component CloneComponent() { var l = (Light)MemberwiseClone(); l.node = null!; return l; }
}

/// <summary>A perspective camera looking along its node's +z.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 1000f;
    public bool postProcessing = true;
    public Color background = new(0.1f, 0.1f, 0.12f);

    /// <summary>Set by the host each frame: the size of what this camera draws into, in pixels.</summary>
    public static int ScreenWidth = 1280, ScreenHeight = 720;

    public float Aspect => ScreenHeight > 0 ? (float)ScreenWidth / ScreenHeight : 16f / 9f;

    /// <summary>World to camera space, with camera space looking along +z (left-handed).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var n = node;
            var inv = Matrix4x4.CreateTranslation(-(Vector3)n.position) * Matrix4x4.CreateFromQuaternion(Quat.Inverse(n.rotation));
            return inv;
        }
    }

    /// <summary>
    /// World position to screen: x, y in pixels from the bottom-left (as the engines the game was
    /// designed against report it), and depth in metres along the view direction (negative behind).
    /// </summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var v = (Vec3)Vector3.Transform(world, ViewMatrix);
        var depth = v.z;
        float f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        float d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float ndcX = v.x * f / Aspect / d;
        float ndcY = v.y * f / d;
        return new Vec3((ndcX * 0.5f + 0.5f) * ScreenWidth, (ndcY * 0.5f + 0.5f) * ScreenHeight, depth);
    }

    /// <summary>A ray from the camera through a screen point (pixels from the bottom-left).</summary>
    public (Vec3 origin, Vec3 dir) ScreenPointToRay(Vec2 screen)
    {
        float f = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        float x = (screen.x / ScreenWidth * 2 - 1) * f * Aspect;
        float y = (screen.y / ScreenHeight * 2 - 1) * f;
        var dir = node.rotation * new Vec3(x, y, 1);
        return (node.position, dir.normalized);
    }

    internal protected override Component CloneComponent() { var c = (Camera)MemberwiseClone(); c.node = null!; return c; }
}
