using System.Numerics;

namespace Kickabout.Engine;

/// <summary>
/// Simple solids built in code, centred on the origin, with normals and texture coordinates.
/// Triangles wind like imported meshes and Mesh.RecalculateNormals expect: for (a, b, c) the outward
/// normal is Cross(b - a, c - a). (Seen from outside in our left-handed world that order runs
/// clockwise on screen, as in the engines the game was designed against.) Texture v runs downwards
/// (0 is the top row of the picture); on side faces the picture stands upright.
/// </summary>
public static class MeshGen
{
    sealed class Builder
    {
        public readonly List<Vec3> v = new(), n = new();
        public readonly List<Vec2> uv = new();
        public readonly List<int> tri = new();

        public int Add(Vec3 p, Vec3 normal, Vec2 t) { v.Add(p); n.Add(normal); uv.Add(t); return v.Count - 1; }

        /// <summary>The triangle (a, b, c), outward normal Cross(b - a, c - a), unless two corners coincide.</summary>
        public void Tri(int a, int b, int c)
        {
            var e1 = v[b] - v[a]; var e2 = v[c] - v[a];
            float longest = MathF.Max(MathF.Max(e1.sqrMagnitude, e2.sqrMagnitude), (v[c] - v[b]).sqrMagnitude);
            // Relative to the longest edge, so poles (where a ring collapses to a point) drop out at any size.
            if (Vec3.Cross(e1, e2).sqrMagnitude <= 1e-8f * longest * longest) return;
            tri.Add(a); tri.Add(b); tri.Add(c);
        }

        /// <summary>A grid cell given by its corners as seen from outside: bottom-left, bottom-right, top-right, top-left.</summary>
        public void Quad(int bl, int br, int tr, int tl) { Tri(bl, tr, br); Tri(bl, tl, tr); }

        public Mesh Build(string name)
        {
            var m = new Mesh { name = name, vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), submeshes = new[] { tri.ToArray() } };
            m.Changed();
            return m;
        }
    }

    /// <summary>A box of the given full size.</summary>
    public static Mesh Box(Vec3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        Face(b, Vec3.right, Vec3.up, h);
        Face(b, Vec3.left, Vec3.up, h);
        Face(b, Vec3.forward, Vec3.up, h);
        Face(b, Vec3.back, Vec3.up, h);
        Face(b, Vec3.up, Vec3.forward, h);
        Face(b, Vec3.down, Vec3.back, h);
        return b.Build("Box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vec3(x, y, z));

    static void Face(Builder b, Vec3 n, Vec3 up, Vec3 half)
    {
        // Seen from outside, "right" is n x up: with up as the picture's up the picture is not mirrored.
        var right = Vec3.Cross(n, up);
        var c = Vec3.Scale(n, half);
        var r = Vec3.Scale(right, half);
        var u = Vec3.Scale(up, half);
        int bl = b.Add(c - r - u, n, new Vec2(0, 1));
        int br = b.Add(c + r - u, n, new Vec2(1, 1));
        int tr = b.Add(c + r + u, n, new Vec2(1, 0));
        int tl = b.Add(c - r + u, n, new Vec2(0, 0));
        b.Quad(bl, br, tr, tl);
    }

    /// <summary>A flat rectangle in the xz plane facing +y; the picture's top is at +z.</summary>
    public static Mesh Plane(float width, float depth, int segmentsX = 1, int segmentsZ = 1)
    {
        segmentsX = Math.Max(1, segmentsX); segmentsZ = Math.Max(1, segmentsZ);
        var b = new Builder();
        for (int iz = 0; iz <= segmentsZ; iz++)
            for (int ix = 0; ix <= segmentsX; ix++)
            {
                float u = (float)ix / segmentsX, t = (float)iz / segmentsZ;
                b.Add(new Vec3((u - 0.5f) * width, 0, (t - 0.5f) * depth), Vec3.up, new Vec2(u, 1 - t));
            }
        int row = segmentsX + 1;
        for (int iz = 0; iz < segmentsZ; iz++)
            for (int ix = 0; ix < segmentsX; ix++)
            {
                int bl = iz * row + ix;
                b.Quad(bl, bl + 1, bl + row + 1, bl + row);
            }
        return b.Build("Plane");
    }

    /// <summary>A UV sphere: segments around, rings from pole to pole.</summary>
    public static Mesh Sphere(float radius, int segments = 32, int rings = 16)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var b = new Builder();
        for (int i = 0; i <= rings; i++)
        {
            float th = MathF.PI * i / rings;
            // Exactly on the axis at the poles (sin(pi) is not quite 0 in floats).
            float st = i == 0 || i == rings ? 0 : MathF.Sin(th), ct = i == 0 ? 1 : i == rings ? -1 : MathF.Cos(th);
            for (int j = 0; j <= segments; j++)
            {
                float ph = 2 * MathF.PI * j / segments;
                var n = new Vec3(st * MathF.Cos(ph), ct, st * MathF.Sin(ph));
                b.Add(n * radius, n, new Vec2((float)j / segments, (float)i / rings));
            }
        }
        LatLongQuads(b, 0, rings, segments);
        return b.Build("Sphere");
    }

    // Rows from the top; along a row the angle grows, which is to the right seen from outside.
    static void LatLongQuads(Builder b, int firstRow, int rows, int segments)
    {
        int row = segments + 1;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < segments; j++)
            {
                int tl = (firstRow + i) * row + j;
                int tr = tl + 1, bl = tl + row, br = bl + 1;
                b.Quad(bl, br, tr, tl);
            }
    }

    /// <summary>An upright cylinder with caps, centred (y from -height/2 to +height/2).</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 32)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float hh = height * 0.5f;
        for (int i = 0; i <= 1; i++)
            for (int j = 0; j <= segments; j++)
            {
                float ph = 2 * MathF.PI * j / segments;
                var n = new Vec3(MathF.Cos(ph), 0, MathF.Sin(ph));
                b.Add(n * radius + new Vec3(0, i == 0 ? hh : -hh, 0), n, new Vec2((float)j / segments, i));
            }
        LatLongQuads(b, 0, 1, segments);
        Cap(b, radius, hh, segments, true);
        Cap(b, radius, -hh, segments, false);
        return b.Build("Cylinder");
    }

    static void Cap(Builder b, float radius, float y, int segments, bool top)
    {
        var n = top ? Vec3.up : Vec3.down;
        int c = b.Add(new Vec3(0, y, 0), n, new Vec2(0.5f, 0.5f));
        int first = b.v.Count;
        for (int j = 0; j <= segments; j++)
        {
            float ph = 2 * MathF.PI * j / segments;
            float x = MathF.Cos(ph), z = MathF.Sin(ph);
            b.Add(new Vec3(x * radius, y, z * radius), n, new Vec2(0.5f + x * 0.5f, 0.5f - (top ? z : -z) * 0.5f));
        }
        for (int j = 0; j < segments; j++)
        {
            // The angle grows from +x towards +z, which is a turn about -y: Cross(p(j) - c, p(j+1) - c) points down.
            if (top) b.Tri(c, first + j + 1, first + j);
            else b.Tri(c, first + j, first + j + 1);
        }
    }

    /// <summary>An upright capsule of the given total height (at least 2 * radius), centred.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int capRings = 8)
    {
        segments = Math.Max(3, segments); capRings = Math.Max(1, capRings);
        height = MathF.Max(height, 2 * radius);
        float half = height * 0.5f - radius;
        var b = new Builder();
        int rows = 0;
        // Top cap from the pole to the equator, then the bottom cap from the equator down; the two
        // equator rows make the straight part.
        for (int part = 0; part < 2; part++)
            for (int i = 0; i <= capRings; i++)
            {
                float th = MathF.PI * 0.5f * (part == 0 ? (float)i / capRings : 1f + (float)i / capRings);
                bool pole = (part == 0 && i == 0) || (part == 1 && i == capRings);
                float st = pole ? 0 : MathF.Sin(th), ct = pole ? (part == 0 ? 1 : -1) : MathF.Cos(th);
                float off = part == 0 ? half : -half;
                float y = ct * radius + off;
                for (int j = 0; j <= segments; j++)
                {
                    float ph = 2 * MathF.PI * j / segments;
                    var n = new Vec3(st * MathF.Cos(ph), ct, st * MathF.Sin(ph));
                    b.Add(new Vec3(n.x * radius, y, n.z * radius), n, new Vec2((float)j / segments, 0.5f - y / height));
                }
                rows++;
            }
        LatLongQuads(b, 0, rows - 1, segments);
        return b.Build("Capsule");
    }

    /// <summary>Several meshes placed by matrices merged into one mesh with one submesh (static scenery in one draw).</summary>
    public static Mesh Combine(string name, params (Mesh mesh, Matrix4x4 place)[] parts)
    {
        var b = new Builder();
        foreach (var (m, place) in parts)
        {
            Matrix4x4.Invert(place, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            bool mirror = place.GetDeterminant() < 0;
            int baseIndex = b.v.Count;
            for (int i = 0; i < m.vertices.Length; i++)
            {
                var n = i < m.normals.Length ? ((Vec3)Vector3.TransformNormal(m.normals[i], nm)).normalized : Vec3.up;
                b.Add(Vector3.Transform(m.vertices[i], place), n, i < m.uv.Length ? m.uv[i] : Vec2.zero);
            }
            foreach (var sm in m.submeshes)
                for (int t = 0; t + 2 < sm.Length; t += 3)
                {
                    // A mirroring placement turns the winding inside out; swap two corners back.
                    if (mirror) b.Tri(baseIndex + sm[t], baseIndex + sm[t + 2], baseIndex + sm[t + 1]);
                    else b.Tri(baseIndex + sm[t], baseIndex + sm[t + 1], baseIndex + sm[t + 2]);
                }
        }
        return b.Build(name);
    }
}
