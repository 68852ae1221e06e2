using System.Numerics;

namespace Kickabout.Engine;

/// <summary>
/// Matrix and colour maths of the windowed renderer, kept free of GL calls so it can be tested.
/// All matrices are System.Numerics (row vectors: v * M).
/// </summary>
internal static class RenderMath
{
    /// <summary>Flips z: our world is left-handed, GL eye space looks down -z.</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>World to GL eye space for a camera node: the engine's left-handed view, mirrored in z.</summary>
    public static Matrix4x4 GlView(Vec3 position, Quat rotation)
    {
        var lh = Matrix4x4.CreateTranslation(-(Vector3)position) * Matrix4x4.CreateFromQuaternion(Quat.Inverse(rotation));
        return lh * MirrorZ;
    }

    /// <summary>The OpenGL perspective projection (depth -1..1), vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDeg, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDeg * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>
    /// The six planes (xyz normal pointing inwards, w offset) of a view-projection with GL depth;
    /// a point p is inside when dot(n, p) + w >= 0 for all of them.
    /// </summary>
    public static void FrustumPlanes(in Matrix4x4 m, Span<Vector4> planes)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c3 + c0; planes[1] = c3 - c0;
        planes[2] = c3 + c1; planes[3] = c3 - c1;
        planes[4] = c3 + c2; planes[5] = c3 - c2;
    }

    /// <summary>True when the box lies wholly outside one of the planes (so it cannot be seen).</summary>
    public static bool Outside(ReadOnlySpan<Vector4> planes, in Bounds b)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float x = p.X >= 0 ? b.max.x : b.min.x;
            float y = p.Y >= 0 ? b.max.y : b.min.y;
            float z = p.Z >= 0 ? b.max.z : b.min.z;
            if (p.X * x + p.Y * y + p.Z * z + p.W < 0) return true;
        }
        return false;
    }

    /// <summary>World point to window pixels (from the bottom-left) through a view-projection; w is the clip w.</summary>
    public static Vector3 ToWindow(in Matrix4x4 viewProj, Vec3 world, int width, int height, out float w)
    {
        var c = Vector4.Transform(new Vector4(world.x, world.y, world.z, 1), viewProj);
        w = c.W;
        float iw = MathF.Abs(c.W) < 1e-9f ? 1e9f : 1f / c.W;
        return new Vector3((c.X * iw * 0.5f + 0.5f) * width, (c.Y * iw * 0.5f + 0.5f) * height, c.Z * iw);
    }

    // ---- colour ----

    /// <summary>
    /// Colours are authored as sRGB (pickers, files); lighting happens in linear light. The curve is
    /// continued above 1 so HDR emission keeps growing.
    /// </summary>
    public static float SrgbToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    public static Vector3 Linear(Color c) => new(SrgbToLinear(c.r), SrgbToLinear(c.g), SrgbToLinear(c.b));

    public static Vector4 LinearA(Color c) => new(SrgbToLinear(c.r), SrgbToLinear(c.g), SrgbToLinear(c.b), c.a);

    /// <summary>
    /// The light a surface receives from a gradient sky, for normals straight up, sideways and straight down:
    /// each is a cosine-weighted mix of the bands its hemisphere sees, so a bright horizon does not light
    /// the tops of things as strongly as the sky overhead does. Linear colours in, linear out.
    /// </summary>
    public static (Vector3 up, Vector3 side, Vector3 down) HemisphereIrradiance(Vector3 top, Vector3 horizon, Vector3 ground)
    {
        var up = top * 0.62f + horizon * 0.38f;
        var side = top * 0.3f + horizon * 0.45f + ground * 0.25f;
        var down = ground * 0.62f + horizon * 0.38f;
        return (up, side, down);
    }
}
