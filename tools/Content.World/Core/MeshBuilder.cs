/*
 * Turns shape calls into vertex and index lists, one primitive per material. Shape methods work
 * out positions, normals and uvs, pass them to Vertex, which applies Transform and returns an
 * index, and join those indices through Triangle. An index counts within one material's primitive,
 * so a triangle's corners must come from Vertex calls with the same material that Triangle gets.
 * Transform is shared state, read at the moment a vertex is added; With changes it for one
 * callback and puts it back. ToMesh or ToNode gathers the result at the end.
 */
using System.Numerics;
using Kickabout.Content.Gltf;

namespace Kickabout.Content.World;

/// <summary>
/// Collects triangles per material into one <see cref="GenMesh"/>. Every triangle is turned so that
/// (b − a) × (c − a) agrees with its corners' normals, which is the front-face convention the glTF
/// writer expects; shape code therefore only has to get the normals right.
/// Geometry is added through <see cref="Transform"/> (row-vector convention, like System.Numerics).
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Keeps the order in which materials were first used, which becomes the primitive order of the
    /// mesh.
    /// </summary>
    private readonly List<GenPrimitive> primitives = new();
    /// <summary>
    /// Keyed by object identity: two material instances with equal values get two primitives, so
    /// callers must reuse one instance to have its triangles grouped.
    /// </summary>
    private readonly Dictionary<GenMaterial, GenPrimitive> byMaterial = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Applies only to vertices added after it is set; positions already stored are not moved.
    /// </summary>
    public Matrix4x4 Transform = Matrix4x4.Identity;

    /// <summary>
    /// Turns false as soon as For has seen a material, even if no triangle has followed yet.
    /// </summary>
    public bool IsEmpty => primitives.Count == 0;

    /// <summary>
    /// Finds the material's primitive or creates it on first use, entering it in both the lookup
    /// and the ordered list, which must stay in step.
    /// </summary>
    public GenPrimitive For(GenMaterial material)
    {
        if (!byMaterial.TryGetValue(material, out var p))
        {
            p = new GenPrimitive { Material = material };
            byMaterial[material] = p;
            primitives.Add(p);
        }
        return p;
    }

    /// <summary>
    /// Hands over the builder's own primitives, not copies, so build the geometry first and call
    /// this last.
    /// </summary>
    public GenMesh ToMesh(string name)
    {
        var mesh = new GenMesh { Name = name };
        foreach (var p in primitives)
        {
            // A material that was only looked up, or got vertices but no triangles, is left out of
            // the mesh.
            if (p.Indices.Count > 0) mesh.Primitives.Add(p);
        }
        return mesh;
    }

    /// <summary>A node carrying this builder's mesh.</summary>
    public GenNode ToNode(string name, Vector3 translation = default)
    {
        return new GenNode(name) { Mesh = ToMesh(name), Translation = translation };
    }

    /// <summary>Runs <paramref name="draw"/> with an extra local transform in front of the current one.</summary>
    public void With(Matrix4x4 local, Action draw)
    {
        var saved = Transform;
        // With row vectors the left factor acts first. A local shift of (1, 0, 0) under a saved
        // scale of 2 takes the origin to (1, 0, 0) and then to (2, 0, 0). Nested calls stack the
        // same way, and the finally block restores the outer transform even when draw throws.
        Transform = local * saved;
        try { draw(); }
        finally { Transform = saved; }
    }

    // ------------------------------------------------------------ low level

    public int Vertex(GenMaterial m, Vector3 position, Vector3 normal, Vector2 uv)
    {
        var p = For(m);
        p.Positions.Add(Vector3.Transform(position, Transform));
        // Normals go through the inverse transpose, because under uneven scaling the plain matrix
        // would tilt them off the surface.
        var n = Vector3.TransformNormal(normal, NormalMatrix());
        float len = n.Length();
        // Normalises again, since the matrix may change the length. A zero or NaN normal fails the
        // comparison and becomes +y, so no NaN is stored.
        p.Normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
        p.Uvs.Add(uv);
        // The index is local to this material's primitive and means nothing in another one.
        return p.Positions.Count - 1;
    }

    /// <summary>
    /// The NaN entry differs from an ordinary transform, so the first call computes the matrix
    /// instead of returning the empty cache.
    /// </summary>
    private Matrix4x4 cachedFor = new(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
    private Matrix4x4 cachedNormal;

    /// <summary>
    /// Recomputes only when Transform differs from the cached copy. Comparing values is needed
    /// because Transform is a plain field that anyone can set, with no hook to clear the cache.
    /// </summary>
    private Matrix4x4 NormalMatrix()
    {
        if (!cachedFor.Equals(Transform))
        {
            // The success flag is ignored: for a matrix that cannot be inverted, such as a scale
            // of 0 on one axis, the result is NaN and Vertex falls back to +y.
            Matrix4x4.Invert(Transform, out var inv);
            cachedNormal = Matrix4x4.Transpose(inv);
            cachedNormal.M41 = cachedNormal.M42 = cachedNormal.M43 = 0;
            cachedFor = Transform;
        }
        return cachedNormal;
    }

    /// <summary>Adds a triangle of existing vertices, turned to face the way its normals point.</summary>
    public void Triangle(GenMaterial m, int a, int b, int c)
    {
        // Works on stored data, which is already transformed, so a mirroring transform that
        // reverses the corner order is corrected here too.
        var p = For(m);
        var pa = p.Positions[a];
        var face = Vector3.Cross(p.Positions[b] - pa, p.Positions[c] - pa);
        // Only the sign of the dot product matters, so the sum need not be normalised.
        var n = p.Normals[a] + p.Normals[b] + p.Normals[c];
        // For corners (0,0,0), (1,0,0), (0,0,1) with normals +y the cross product is (0,-1,0) and
        // the dot product -3, so b and c trade places. A dot product of zero leaves the order as
        // given.
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        p.Indices.Add(a);
        p.Indices.Add(b);
        p.Indices.Add(c);
    }

    /// <summary>A flat quad with one normal. Corners go round the quad; uv per corner.</summary>
    public void Quad(GenMaterial m, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        // The four vertices belong to this quad alone, which keeps edges against neighbouring
        // quads sharp. The split runs along p0 to p2, so corners listed crosswise instead of round
        // the edge would give overlapping triangles.
        int a = Vertex(m, p0, normal, uv0), b = Vertex(m, p1, normal, uv1), c = Vertex(m, p2, normal, uv2), d = Vertex(m, p3, normal, uv3);
        Triangle(m, a, b, c);
        Triangle(m, a, c, d);
    }

    /// <summary>
    /// Puts the whole texture on the quad, with v growing downwards: p0 and p1 form the bottom
    /// edge, p2 and p3 the top.
    /// </summary>
    public void Quad(GenMaterial m, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        Quad(m, p0, p1, p2, p3, normal, new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));
    }

    /// <summary>A quad facing <paramref name="normal"/>, normal computed from the corners when zero.</summary>
    public void Quad(GenMaterial m, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        // The corner order decides the facing here: the normal follows (p1 - p0) × (p2 - p0). The
        // first three corners must not lie on one line, or there is no direction to normalise.
        var n = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
        Quad(m, p0, p1, p2, p3, n);
    }

    /// <summary>Both faces of a flat quad, each with its own uv (the back face is not mirrored when <paramref name="mirrorBack"/> is false).</summary>
    public void TwoSidedQuad(GenMaterial front, GenMaterial back, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, float gap = 0.002f, bool mirrorBack = true)
    {
        // Each face moves half the gap along the normal, 0.001 at the default, so the two do not
        // fight for the same depth. The normal must have unit length for the gap to be exact.
        var o = normal * (gap * 0.5f);
        Quad(front, p0 + o, p1 + o, p2 + o, p3 + o, normal, uv0, uv1, uv2, uv3);
        // From behind, left and right trade places. With mirrorBack the uvs are swapped between p0
        // and p1 and between p3 and p2, so the picture reads the same way round as on the front;
        // without it the back shows it reversed.
        if (mirrorBack)
            Quad(back, p0 - o, p1 - o, p2 - o, p3 - o, -normal, uv1, uv0, uv3, uv2);
        else
            Quad(back, p0 - o, p1 - o, p2 - o, p3 - o, -normal, uv0, uv1, uv2, uv3);
    }

    // ------------------------------------------------------------ solids

    /// <summary>An axis-aligned box (in the current transform) given by its centre and full size. UVs are in metres times uvScale.</summary>
    public void Box(GenMaterial m, Vector3 center, Vector3 size, float uvScale = 1f, bool bottom = true)
    {
        var h = size * 0.5f;
        Vector3 c = center;
        void Face(Vector3 n, Vector3 u, Vector3 v, float du, float dv)
        {
            // The dot product picks the half size along the face's axis, and Abs keeps it positive
            // for the negative faces. With size (2, 4, 6) and n = -x it is 1, so the face centre
            // lies at c - (1, 0, 0).
            var o = c + n * Vector3.Dot(h, Abs(n));
            // du and dv are half lengths, hence the factor 2 in the uvs: the +x face of a (2, 4,
            // 6) box is 6 wide and 4 high and gets uvs up to (6, 4) at uvScale 1.
            var pu = u * du; var pv = v * dv;
            Quad(m, o - pu - pv, o + pu - pv, o + pu + pv, o - pu + pv, n,
                new Vector2(0, 2 * dv * uvScale), new Vector2(2 * du * uvScale, 2 * dv * uvScale), new Vector2(2 * du * uvScale, 0), new Vector2(0, 0));
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.Z, h.Y);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h.Z, h.Y);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h.X, h.Y);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.X, h.Y);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.X, h.Z);
        // Without this face the box is open from below, which saves triangles where the underside
        // cannot be seen.
        if (bottom) Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h.X, h.Z);
    }

    /// <summary>A box given by min and max corners.</summary>
    public void BoxMinMax(GenMaterial m, Vector3 min, Vector3 max, float uvScale = 1f, bool bottom = true)
    {
        // Each component of max must be at least that of min; a negative size would put faces on
        // the opposite sides with their normals pointing inwards.
        Box(m, (min + max) * 0.5f, max - min, uvScale, bottom);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Two unit vectors perpendicular to <paramref name="axis"/> and to each other.</summary>
    public static (Vector3 U, Vector3 V) Basis(Vector3 axis)
    {
        axis = Vector3.Normalize(axis);
        // The helper must not be nearly parallel to the axis, or the cross product shrinks towards
        // zero. For axis +y it is +x, which gives U = +z and V = +x.
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return (u, v);
    }

    /// <summary>A cylinder or cone frustum from a to b, smooth sides, optional flat caps.</summary>
    public void Cylinder(GenMaterial m, Vector3 a, Vector3 b, float radiusA, float radiusB, int segments, bool capA = true, bool capB = true, float uvAround = 1f)
    {
        var axis = b - a;
        float len = axis.Length();
        // Ends that coincide give no direction to divide out, so nothing is added.
        if (len < 1e-6f) return;
        var dir = axis / len;
        var (u, v) = Basis(dir);
        // Tilts the side normals towards the narrower end. With radii 1 and 0 over a length of 1
        // the slope is 1, so the normal leans 45 degrees towards b; equal radii give 0.
        float slope = (radiusA - radiusB) / len;
        int baseA = -1, baseB = -1;
        // One entry more than there are segments: the last column repeats the first position with
        // u = uvAround, so the texture does not run backwards across the seam.
        var ringA = new int[segments + 1];
        var ringB = new int[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments * MathF.Tau;
            var radial = u * MathF.Cos(t) + v * MathF.Sin(t);
            var n = Vector3.Normalize(radial + dir * slope);
            // v runs from the length at a to 0 at b, so the texture keeps its scale along
            // cylinders of different lengths.
            ringA[i] = Vertex(m, a + radial * radiusA, n, new Vector2(i / (float)segments * uvAround, len));
            ringB[i] = Vertex(m, b + radial * radiusB, n, new Vector2(i / (float)segments * uvAround, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            Triangle(m, ringA[i], ringA[i + 1], ringB[i + 1]);
            Triangle(m, ringA[i], ringB[i + 1], ringB[i]);
        }
        // An end of radius 0 is a point and needs no cap. The caps reuse u and v so that their rim
        // points meet those of the sides.
        if (capA && radiusA > 0) baseA = Cap(m, a, -dir, u, v, radiusA, segments);
        if (capB && radiusB > 0) baseB = Cap(m, b, dir, u, v, radiusB, segments);
        _ = baseA + baseB;
    }

    public void Cylinder(GenMaterial m, Vector3 a, Vector3 b, float radius, int segments, bool caps = true)
    {
        Cylinder(m, a, b, radius, radius, segments, caps, caps);
    }

    /// <summary>
    /// Builds a fan around a centre vertex and returns the index of the first rim vertex. The rim
    /// gets its own vertices because its flat normal differs from the side normals at the same
    /// place.
    /// </summary>
    private int Cap(GenMaterial m, Vector3 center, Vector3 n, Vector3 u, Vector3 v, float r, int segments)
    {
        int c = Vertex(m, center, n, new Vector2(0.5f, 0.5f));
        int first = -1, prev = -1;
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments * MathF.Tau;
            var d = u * MathF.Cos(t) + v * MathF.Sin(t);
            int k = Vertex(m, center + d * r, n, new Vector2(0.5f + 0.5f * MathF.Cos(t), 0.5f + 0.5f * MathF.Sin(t)));
            // The first pass has no previous rim point to join, so it only records its index; the
            // pass at i = segments comes back to the start and closes the fan.
            if (prev >= 0) Triangle(m, c, prev, k);
            else first = k;
            prev = k;
        }
        return first;
    }

    /// <summary>A UV sphere (or ellipsoid with <paramref name="scale"/>); u runs around +y, v from top (0) to bottom (1).</summary>
    public void Sphere(GenMaterial m, Vector3 center, float radius, int segments, int rings, Vector3? scale = null,
        float vFrom = 0f, float vTo = 1f)
    {
        var s = scale ?? Vector3.One;
        var grid = new int[rings + 1, segments + 1];
        for (int r = 0; r <= rings; r++)
        {
            // vFrom and vTo cut out a band: 0 to 0.5 gives the upper half, with phi from 0 to a
            // quarter turn of the circle. A cut edge stays open, as no cap is added.
            float vv = vFrom + (vTo - vFrom) * r / rings;
            float phi = vv * MathF.PI;
            for (int i = 0; i <= segments; i++)
            {
                float th = i / (float)segments * MathF.Tau;
                // Around +y; th = 0 at +z, growing towards +x.
                var d = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                var p = center + d * radius * s;
                // Dividing by the scale gives the true normal of an ellipsoid, whose steep sides a
                // plain radial direction would miss. No scale component may be zero.
                var n = Vector3.Normalize(d / s);
                grid[r, i] = Vertex(m, p, n, new Vector2(i / (float)segments, vv));
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = grid[r, i], b = grid[r, i + 1], c = grid[r + 1, i + 1], d = grid[r + 1, i];
                // At a pole the whole row falls on one point, so the triangle with its edge in
                // that row has no area and is skipped. A band that starts or ends short of the
                // pole has a real ring there and keeps both triangles. A full sphere of 8 segments
                // and 4 rings gets 64 - 16 = 48.
                if (r > 0 || vFrom > 0) Triangle(m, a, b, c);
                if (r < rings - 1 || vTo < 1) Triangle(m, a, c, d);
            }
        }
    }

    /// <summary>
    /// A surface of revolution about +y through <paramref name="center"/>. The profile is (radius, height) pairs from bottom to top;
    /// normals are smooth along the profile unless <paramref name="hard"/> is set.
    /// </summary>
    public void Lathe(GenMaterial m, Vector3 center, IReadOnlyList<Vector2> profile, int segments, bool hard = false, float uvAround = 1f)
    {
        // The profile needs at least two points, since the first tangent reads profile[1].
        int n = profile.Count;
        var pn = new Vector2[n];
        for (int k = 0; k < n; k++)
        {
            // Profile normal pointing away from the axis (outward side of the profile walked upwards).
            Vector2 t = k == 0 ? profile[1] - profile[0] : k == n - 1 ? profile[n - 1] - profile[n - 2] : profile[k + 1] - profile[k - 1];
            // Turns the tangent a quarter turn: a wall walked straight up, (0, 1), gives (1, 0),
            // away from the axis. A profile listed from top to bottom would therefore get inward
            // normals.
            pn[k] = Vector2.Normalize(new Vector2(t.Y, -t.X));
        }
        if (!hard)
        {
            var grid = new int[n, segments + 1];
            float acc = 0;
            for (int k = 0; k < n; k++)
            {
                // v follows the length walked along the profile, so unevenly spaced points do not
                // stretch the texture.
                if (k > 0) acc += Vector2.Distance(profile[k], profile[k - 1]);
                for (int i = 0; i <= segments; i++)
                {
                    float th = i / (float)segments * MathF.Tau;
                    var radial = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
                    var p = center + radial * profile[k].X + Vector3.UnitY * profile[k].Y;
                    var nn = radial * pn[k].X + Vector3.UnitY * pn[k].Y;
                    grid[k, i] = Vertex(m, p, nn, new Vector2(i / (float)segments * uvAround, acc));
                }
            }
            for (int k = 0; k < n - 1; k++)
                for (int i = 0; i < segments; i++)
                {
                    // A profile point on the axis collapses its ring to one point, so the triangle
                    // with an edge on that ring is dropped. The next line does the same for the
                    // upper ring.
                    if (profile[k].X > 1e-5f) Triangle(m, grid[k, i], grid[k, i + 1], grid[k + 1, i + 1]);
                    if (profile[k + 1].X > 1e-5f) Triangle(m, grid[k, i], grid[k + 1, i + 1], grid[k + 1, i]);
                }
            return;
        }
        // Hard edges: every profile segment is its own band with a flat profile normal.
        for (int k = 0; k < n - 1; k++)
        {
            // Both rings are made anew for each band, so a profile point shared by two bands gets
            // two normals and the edge between them stays sharp. Here v runs from 1 to 0 within
            // each band.
            var a = profile[k]; var b = profile[k + 1];
            var d = b - a;
            var fn = Vector2.Normalize(new Vector2(d.Y, -d.X));
            var ra = new int[segments + 1];
            var rb = new int[segments + 1];
            for (int i = 0; i <= segments; i++)
            {
                float th = i / (float)segments * MathF.Tau;
                var radial = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
                var nn = radial * fn.X + Vector3.UnitY * fn.Y;
                ra[i] = Vertex(m, center + radial * a.X + Vector3.UnitY * a.Y, nn, new Vector2(i / (float)segments * uvAround, 1));
                rb[i] = Vertex(m, center + radial * b.X + Vector3.UnitY * b.Y, nn, new Vector2(i / (float)segments * uvAround, 0));
            }
            for (int i = 0; i < segments; i++)
            {
                if (a.X > 1e-5f) Triangle(m, ra[i], ra[i + 1], rb[i + 1]);
                if (b.X > 1e-5f) Triangle(m, ra[i], rb[i + 1], rb[i]);
            }
        }
    }

    /// <summary>A torus in the XZ plane (axis +y).</summary>
    public void Torus(GenMaterial m, Vector3 center, float major, float minor, int segments, int sides)
    {
        // Both directions carry one extra row of vertices, so u and v reach 1 at the seams.
        var grid = new int[segments + 1, sides + 1];
        for (int i = 0; i <= segments; i++)
        {
            float th = i / (float)segments * MathF.Tau;
            var radial = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            for (int j = 0; j <= sides; j++)
            {
                float ph = j / (float)sides * MathF.Tau;
                // radial and +y are perpendicular unit vectors, so n already has unit length and
                // also serves as the offset from the tube's centre line.
                var n = radial * MathF.Cos(ph) + Vector3.UnitY * MathF.Sin(ph);
                grid[i, j] = Vertex(m, center + radial * major + n * minor, n, new Vector2(i / (float)segments, j / (float)sides));
            }
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                Triangle(m, grid[i, j], grid[i + 1, j], grid[i + 1, j + 1]);
                Triangle(m, grid[i, j], grid[i + 1, j + 1], grid[i, j + 1]);
            }
    }

    /// <summary>A round tube along a polyline, with smooth sides and flat end caps.</summary>
    public void Tube(GenMaterial m, IReadOnlyList<Vector3> points, float radius, int sides, bool caps = true)
    {
        int n = points.Count;
        // Fewer than two points give no direction to follow, so nothing is added.
        if (n < 2) return;
        var rings = new int[n, sides + 1];
        // Parallel-transport frame, so the tube does not twist along a helix.
        var t0 = Vector3.Normalize(points[1] - points[0]);
        var (u, _) = Basis(t0);
        var prevT = t0;
        Vector3 firstU = u, firstV = Vector3.Cross(t0, u);
        Vector3 lastU = u, lastV = firstV, lastT = t0;
        float along = 0;
        for (int k = 0; k < n; k++)
        {
            // Inner points use the chord between their neighbours, which leans the ring into the
            // bend so that both adjoining pieces share it.
            Vector3 t = k == 0 ? points[1] - points[0] : k == n - 1 ? points[n - 1] - points[n - 2] : points[k + 1] - points[k - 1];
            t = Vector3.Normalize(t);
            var axis = Vector3.Cross(prevT, t);
            float s = axis.Length();
            // Between nearly parallel tangents the rotation axis is undefined, and u can stay as
            // it is. Otherwise u turns by the same angle as the tangent.
            if (s > 1e-6f)
            {
                float ang = MathF.Atan2(s, Vector3.Dot(prevT, t));
                u = Vector3.Transform(u, Quaternion.CreateFromAxisAngle(axis / s, ang));
            }
            // Removes the part of u along t that rounding leaves behind, so the rings stay
            // perpendicular to the path over many points.
            u = Vector3.Normalize(u - t * Vector3.Dot(u, t));
            var v = Vector3.Cross(t, u);
            if (k > 0) along += Vector3.Distance(points[k], points[k - 1]);
            for (int j = 0; j <= sides; j++)
            {
                float a = j / (float)sides * MathF.Tau;
                var d = u * MathF.Cos(a) + v * MathF.Sin(a);
                rings[k, j] = Vertex(m, points[k] + d * radius, d, new Vector2(j / (float)sides, along));
            }
            prevT = t;
            // The end frames are kept so that the cap rims fall on the same points as the first
            // and last rings.
            if (k == 0) { firstU = u; firstV = v; }
            lastU = u; lastV = v; lastT = t;
        }
        for (int k = 0; k < n - 1; k++)
            for (int j = 0; j < sides; j++)
            {
                Triangle(m, rings[k, j], rings[k, j + 1], rings[k + 1, j + 1]);
                Triangle(m, rings[k, j], rings[k + 1, j + 1], rings[k + 1, j]);
            }
        if (caps)
        {
            // The start cap faces back along the path, the end cap forwards.
            Cap(m, points[0], -t0, firstU, firstV, radius, sides);
            Cap(m, points[n - 1], lastT, lastU, lastV, radius, sides);
        }
    }

    /// <summary>A flat ring (or disc with inner 0) in the XZ plane facing +y, uv u around, v across.</summary>
    public void Ring(GenMaterial m, Vector3 center, float inner, float outer, int segments, float y = 0f, bool up = true, float uvAround = 1f)
    {
        // Only the normal depends on up; Triangle then orders the corners to match. The parameter
        // y is added to the height of center.
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var ia = new int[segments + 1];
        var oa = new int[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float th = i / (float)segments * MathF.Tau;
            var d = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            ia[i] = Vertex(m, center + d * inner + Vector3.UnitY * y, n, new Vector2(i / (float)segments * uvAround, 1));
            oa[i] = Vertex(m, center + d * outer + Vector3.UnitY * y, n, new Vector2(i / (float)segments * uvAround, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            // With inner at 0 the inner vertices all lie at the centre, so this triangle would
            // have no area.
            if (inner > 1e-6f) Triangle(m, ia[i], ia[i + 1], oa[i + 1]);
            Triangle(m, ia[i], oa[i + 1], oa[i]);
        }
    }

    /// <summary>A flat disc in the XZ plane with planar uv covering [0,1]² over the disc's square.</summary>
    public void Disc(GenMaterial m, Vector3 center, float radius, int segments, bool up = true)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = Vertex(m, center, n, new Vector2(0.5f, 0.5f));
        int prev = -1;
        for (int i = 0; i <= segments; i++)
        {
            float th = i / (float)segments * MathF.Tau;
            var d = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            // v falls as z grows: the first rim point, at +z, gets uv (0.5, 0).
            int k = Vertex(m, center + d * radius, n, new Vector2(0.5f + 0.5f * d.X, 0.5f - 0.5f * d.Z));
            if (prev >= 0) Triangle(m, c, prev, k);
            prev = k;
        }
    }

    /// <summary>
    /// A vertical prism: a simple polygon in the XZ plane (x, z pairs, either winding) extruded from y0 to y1,
    /// with flat sides and a top cap (and a bottom cap when asked).
    /// </summary>
    public void Prism(GenMaterial side, GenMaterial top, IReadOnlyList<Vector2> polygon, float y0, float y1, bool bottomCap = false, float uvScale = 1f)
    {
        int n = polygon.Count;
        float perimeter = 0;
        for (int i = 0; i < n; i++)
        {
            var a = polygon[i]; var b = polygon[(i + 1) % n];
            var edge = b - a;
            float len = edge.Length();
            // A repeated point gives an edge without direction, so it makes no wall and adds
            // nothing to the perimeter.
            if (len < 1e-6f) continue;
            // Outward normal: for either winding, choose the side away from the polygon's centroid test via signed area.
            var nn = Vector2.Normalize(new Vector2(edge.Y, -edge.X)) * (SignedArea(polygon) > 0 ? -1f : 1f);
            var normal = new Vector3(nn.X, 0, nn.Y);
            Quad(side, new Vector3(a.X, y0, a.Y), new Vector3(b.X, y0, b.Y), new Vector3(b.X, y1, b.Y), new Vector3(a.X, y1, a.Y), normal,
                new Vector2(perimeter * uvScale, (y1 - y0) * uvScale), new Vector2((perimeter + len) * uvScale, (y1 - y0) * uvScale),
                new Vector2((perimeter + len) * uvScale, 0), new Vector2(perimeter * uvScale, 0));
            // Carries u on from wall to wall: after an edge of length 2, an edge of length 3 runs
            // from u = 2 to u = 5 at uvScale 1.
            perimeter += len;
        }
        Polygon(top, polygon, y1, true, uvScale);
        // The bottom cap also uses the top material.
        if (bottomCap) Polygon(top, polygon, y0, false, uvScale);
    }

    /// <summary>A flat simple polygon in the XZ plane at height y (ear clipping), uv = planar x, z.</summary>
    public void Polygon(GenMaterial m, IReadOnlyList<Vector2> polygon, float y, bool up, float uvScale = 1f)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var idx = new List<int>();
        // idx maps a polygon position to its vertex index, which differs whenever the material
        // already holds vertices. The cap's triangles share these vertices, as they have one
        // normal.
        foreach (var p in polygon) idx.Add(Vertex(m, new Vector3(p.X, y, p.Y), n, new Vector2(p.X * uvScale, p.Y * uvScale)));
        foreach (var (a, b, c) in EarClip(polygon)) Triangle(m, idx[a], idx[b], idx[c]);
    }

    /// <summary>
    /// Sums the cross products of successive points, joining the last to the first. The sign gives
    /// the winding: (0,0), (1,0), (1,1), (0,1) yields 1, and the reverse order -1.
    /// </summary>
    public static float SignedArea(IReadOnlyList<Vector2> poly)
    {
        float s = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Count];
            s += a.X * b.Y - b.X * a.Y;
        }
        return s * 0.5f;
    }

    /// <summary>Triangulates a simple polygon; returns index triples into it.</summary>
    public static List<(int, int, int)> EarClip(IReadOnlyList<Vector2> poly)
    {
        var result = new List<(int, int, int)>();
        // Holds original indices, so the triples still refer to poly after corners have been
        // removed. A simple polygon of n points yields n - 2 triples; fewer than three points
        // yield none.
        var rest = Enumerable.Range(0, poly.Count).ToList();
        bool ccw = SignedArea(poly) > 0;
        int guard = poly.Count * poly.Count + 10;
        while (rest.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < rest.Count; i++)
            {
                int ia = rest[(i + rest.Count - 1) % rest.Count], ib = rest[i], ic = rest[(i + 1) % rest.Count];
                var a = poly[ia]; var b = poly[ib]; var c = poly[ic];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                // The cross product must have the sign of the winding. This refuses corners that
                // bend inwards and those that are practically straight, whose triangle would lie
                // outside the polygon or have no area.
                if (ccw ? cross <= 1e-9f : cross >= -1e-9f) continue;
                // An ear may hold no other remaining point. In the L shape (0,0), (2,0), (2,1),
                // (1,1), (1,2), (0,2), corner 0 is refused because (1,1) lies on its cut, and the
                // first triple is (0, 1, 2).
                bool inside = false;
                foreach (int j in rest)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(poly[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add((ia, ib, ic));
                // Removal shifts the later positions, so the scan breaks off here and starts again
                // from the front.
                rest.RemoveAt(i);
                clipped = true;
                break;
            }
            // With no ear left to cut the loop ends, and the triangles found so far are returned.
            if (!clipped) break;
        }
        if (rest.Count == 3) result.Add((rest[0], rest[1], rest[2]));
        return result;
    }

    /// <summary>
    /// Checks on which side of each edge p lies. Mixed signs mean outside, for either winding, and
    /// a point on an edge counts as inside.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>A closed convex hull-free low-poly rock: a jittered sphere with flat facets.</summary>
    public void Rock(GenMaterial m, Vector3 center, Vector3 size, Rng rng, int segments = 7, int rings = 5)
    {
        // No seam column is needed here, because facets make their own vertices and carry no
        // texture coordinates.
        var pts = new Vector3[rings + 1, segments];
        for (int r = 0; r <= rings; r++)
        {
            float phi = r / (float)rings * MathF.PI;
            for (int i = 0; i < segments; i++)
            {
                // Odd rows are shifted by half a step, so the facets interlock instead of forming
                // straight columns.
                float th = (i + (r % 2) * 0.5f) / segments * MathF.Tau;
                var d = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                // Each column holds its own copy of the poles, so these must not be jittered or
                // the tips would split. The other points draw from rng in row order, 28 draws at
                // the defaults, and changing that order changes the rocks a given rng produces.
                float j = (r == 0 || r == rings) ? 1f : rng.Range(0.8f, 1.15f);
                pts[r, i] = center + d * size * 0.5f * j;
            }
        }
        // Flatten the underside so it sits on the ground.
        for (int r = 0; r <= rings; r++)
            for (int i = 0; i < segments; i++)
                pts[r, i].Y = MathF.Max(pts[r, i].Y, center.Y - size.Y * 0.25f);
        // Gives each facet its own three vertices with the face normal, for hard edges. The normal
        // is flipped if it points towards the centre, so corner order does not matter, and slivers
        // too small for a reliable normal are dropped.
        void Facet(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) return;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, (a + b + c) / 3 - center) < 0) n = -n;
            int ia = Vertex(m, a, n, Vector2.Zero), ib = Vertex(m, b, n, Vector2.Zero), ic = Vertex(m, c, n, Vector2.Zero);
            Triangle(m, ia, ib, ic);
        }
        for (int r = 0; r < rings; r++)
            for (int i = 0; i < segments; i++)
            {
                // Joins the last column to the first: with 7 segments, column 6 is followed by 0.
                int i1 = (i + 1) % segments;
                if (r > 0) Facet(pts[r, i], pts[r, i1], pts[r + 1, i]);
                if (r < rings - 1) Facet(pts[r, i1], pts[r + 1, i1], pts[r + 1, i]);
                if (r == 0) Facet(pts[0, 0], pts[1, i], pts[1, i1]);
                if (r == rings - 1) Facet(pts[rings, 0], pts[r, i1], pts[r, i]);
            }
    }
}
