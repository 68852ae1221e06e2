using System.Numerics;

namespace Kickabout.Engine;

/// <summary>The sun's orthographic shadow volume for one frame, in light space (x right, y up, z along the light).</summary>
internal struct ShadowVolume
{
    /// <summary>World to light space: the inverse of the light's rotation, no translation.</summary>
    public Matrix4x4 worldToLight;
    public float minX, maxX, minY, maxY, minZ, maxZ;
    /// <summary>World size of one shadow-map texel.</summary>
    public float texel;

    /// <summary>World to GL clip space. Depth grows away from the light; x and y keep the light's right and up,
    /// so triangle winding seen by the light is the winding a camera would see.</summary>
    public readonly Matrix4x4 ViewProjection
    {
        get
        {
            float sx = 2f / (maxX - minX), sy = 2f / (maxY - minY), sz = 2f / (maxZ - minZ);
            var ortho = new Matrix4x4(
                sx, 0, 0, 0,
                0, sy, 0, 0,
                0, 0, sz, 0,
                -(maxX + minX) / (maxX - minX), -(maxY + minY) / (maxY - minY), -(maxZ + minZ) / (maxZ - minZ), 1);
            return worldToLight * ortho;
        }
    }
}

/// <summary>
/// Fits the sun's shadow map to what the camera sees of the ground: the view frustum up to a shadow
/// distance, cut to a height band around the pitch (sky above it receives nothing). The square is sized
/// in coarse steps and slid in whole texels, so shadow edges stay still while the camera moves and turns.
/// </summary>
internal static class ShadowFit
{
    /// <summary>Size steps of the shadow square, in metres.</summary>
    public const float SizeStep = 4f;

    static readonly int[] Edges = { 0, 1, 1, 2, 2, 3, 3, 0, 4, 5, 5, 6, 6, 7, 7, 4, 0, 4, 1, 5, 2, 6, 3, 7 };

    /// <summary>
    /// The corners of the camera frustum between near and distance clipped to yMin..yMax: the corners
    /// inside the band and the points where frustum edges cross its planes. Returns how many were written
    /// (into must hold 32).
    /// </summary>
    public static int ClippedFrustum(Vec3 camPos, Quat camRot, float fovYDeg, float aspect, float near, float distance,
                                     float yMin, float yMax, Span<Vec3> into)
    {
        Span<Vec3> c = stackalloc Vec3[8];
        float t = MathF.Tan(fovYDeg * Mathf.Deg2Rad * 0.5f);
        for (int i = 0; i < 8; i++)
        {
            float d = i < 4 ? near : distance;
            float sx = (i & 3) is 0 or 3 ? -1 : 1;
            float sy = (i & 3) < 2 ? -1 : 1;
            c[i] = camPos + camRot * new Vec3(sx * d * t * aspect, sy * d * t, d);
        }
        int n = 0;
        for (int i = 0; i < 8; i++)
            if (c[i].y >= yMin && c[i].y <= yMax) into[n++] = c[i];
        for (int e = 0; e < Edges.Length; e += 2)
        {
            var a = c[Edges[e]]; var b = c[Edges[e + 1]];
            Cross(a, b, yMin, into, ref n);
            Cross(a, b, yMax, into, ref n);
        }
        return n;
    }

    static void Cross(Vec3 a, Vec3 b, float h, Span<Vec3> into, ref int n)
    {
        float da = a.y - h, db = b.y - h;
        if (da * db >= 0) return;
        into[n++] = Vec3.LerpUnclamped(a, b, da / (da - db));
    }

    /// <summary>
    /// The square in light space covering the clipped frustum, sized up to SizeStep and snapped to texels,
    /// with the depth range of the visible part. False when the camera sees nothing of the band.
    /// </summary>
    public static bool Fit(Vec3 camPos, Quat camRot, float fovYDeg, float aspect, float near, float distance,
                           float yMin, float yMax, Quat lightRot, int mapSize, out ShadowVolume v)
    {
        v = default;
        Span<Vec3> pts = stackalloc Vec3[32];
        int n = ClippedFrustum(camPos, camRot, fovYDeg, aspect, near, distance, yMin, yMax, pts);
        if (n == 0) return false;
        var toLight = Matrix4x4.CreateFromQuaternion(Quat.Inverse(lightRot));
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(pts[i], toLight);
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
            z0 = MathF.Min(z0, p.Z); z1 = MathF.Max(z1, p.Z);
        }
        float size = MathF.Max(x1 - x0, y1 - y0);
        size = MathF.Max(SizeStep, MathF.Ceiling(size / SizeStep) * SizeStep);
        float texel = size / mapSize;
        // Slide the square in whole texels; the half size is a whole number of texels too (mapSize is even).
        float cx = MathF.Round((x0 + x1) * 0.5f / texel) * texel;
        float cy = MathF.Round((y0 + y1) * 0.5f / texel) * texel;
        v.worldToLight = toLight;
        v.texel = texel;
        v.minX = cx - size * 0.5f; v.maxX = cx + size * 0.5f;
        v.minY = cy - size * 0.5f; v.maxY = cy + size * 0.5f;
        v.minZ = z0; v.maxZ = z1;
        return true;
    }

    /// <summary>
    /// Light-space box of a world box (the eight corners through the light rotation).
    /// </summary>
    public static void LightBounds(in Matrix4x4 toLight, in Bounds b, out Vector3 min, out Vector3 max)
    {
        var c = (Vector3)b.center; var e = (Vector3)b.extents;
        var lc = Vector3.Transform(c, toLight);
        // |R| * e gives the half size of the rotated box.
        var le = new Vector3(
            MathF.Abs(toLight.M11) * e.X + MathF.Abs(toLight.M21) * e.Y + MathF.Abs(toLight.M31) * e.Z,
            MathF.Abs(toLight.M12) * e.X + MathF.Abs(toLight.M22) * e.Y + MathF.Abs(toLight.M32) * e.Z,
            MathF.Abs(toLight.M13) * e.X + MathF.Abs(toLight.M23) * e.Y + MathF.Abs(toLight.M33) * e.Z);
        min = lc - le; max = lc + le;
    }

    /// <summary>
    /// Pulls the near plane towards the light to take in casters between the light and the visible
    /// ground (a tall stand behind the camera still shades the pitch), and drops casters that cannot
    /// reach the square. Returns whether the caster's box touches the volume.
    /// </summary>
    public static bool TakeCaster(ref ShadowVolume v, in Vector3 min, in Vector3 max)
    {
        if (max.X < v.minX || min.X > v.maxX || max.Y < v.minY || min.Y > v.maxY) return false;
        if (min.Z > v.maxZ) return false; // wholly beyond everything visible
        if (min.Z < v.minZ) v.minZ = min.Z;
        return true;
    }
}
