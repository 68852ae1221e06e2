using System.Numerics;
using Kickabout.Content.Gltf;

namespace Kickabout.Content.Characters;

/// <summary>Up to four bone influences. Kept strongest first: the game sizes its collision capsules from each vertex's first bone.</summary>
public readonly struct Weights
{
    public readonly Bone B0, B1, B2, B3;
    public readonly float W0, W1, W2, W3;

    private Weights(Bone b0, float w0, Bone b1, float w1, Bone b2, float w2, Bone b3, float w3)
    {
        B0 = b0; W0 = w0; B1 = b1; W1 = w1; B2 = b2; W2 = w2; B3 = b3; W3 = w3;
    }

    public static Weights Of(Bone b) => new(b, 1, b, 0, b, 0, b, 0);

    /// <summary>a at t = 0, b at t = 1, smooth in between.</summary>
    public static Weights Blend(Bone a, Bone b, float t) => Mix(Of(a), Of(b), t);

    public static Weights Mix(Weights a, Weights b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        Span<(Bone, float)> items = stackalloc (Bone, float)[8];
        int n = 0;
        void Add(ref Span<(Bone, float)> list, Bone bone, float w)
        {
            if (w <= 1e-5f) return;
            for (int i = 0; i < n; i++)
                if (list[i].Item1 == bone) { list[i].Item2 += w; return; }
            list[n++] = (bone, w);
        }
        Add(ref items, a.B0, a.W0 * (1 - t)); Add(ref items, a.B1, a.W1 * (1 - t)); Add(ref items, a.B2, a.W2 * (1 - t)); Add(ref items, a.B3, a.W3 * (1 - t));
        Add(ref items, b.B0, b.W0 * t); Add(ref items, b.B1, b.W1 * t); Add(ref items, b.B2, b.W2 * t); Add(ref items, b.B3, b.W3 * t);
        return FromList(items[..n]);
    }

    private static Weights FromList(Span<(Bone, float)> items)
    {
        // Strongest first; ties broken by bone number so the result never depends on input order.
        for (int i = 1; i < items.Length; i++)
            for (int j = i; j > 0 && (items[j].Item2 > items[j - 1].Item2 || (items[j].Item2 == items[j - 1].Item2 && items[j].Item1 < items[j - 1].Item1)); j--)
                (items[j], items[j - 1]) = (items[j - 1], items[j]);
        int n = Math.Min(4, items.Length);
        float sum = 0;
        for (int i = 0; i < n; i++) sum += items[i].Item2;
        if (sum <= 0) return Of(Bone.Hips);
        Span<Bone> b = stackalloc Bone[4];
        Span<float> w = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            b[i] = i < n ? items[i].Item1 : items[0].Item1;
            w[i] = i < n ? items[i].Item2 / sum : 0f;
        }
        return new Weights(b[0], w[0], b[1], w[1], b[2], w[2], b[3], w[3]);
    }

    public float WeightOf(Bone bone) =>
        (B0 == bone ? W0 : 0) + (B1 == bone ? W1 : 0) + (B2 == bone ? W2 : 0) + (B3 == bone ? W3 : 0);
}

public static class Smooth
{
    public static float Step(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>Collects triangles per material into glTF primitives, in first-use order.</summary>
public sealed class MeshBuilder
{
    public readonly List<GenPrimitive> Primitives = new();

    public GenPrimitive For(GenMaterial m)
    {
        foreach (var p in Primitives)
            if (ReferenceEquals(p.Material, m)) return p;
        var prim = new GenPrimitive { Material = m };
        Primitives.Add(prim);
        return prim;
    }

    public int Vertex(GenPrimitive prim, Vector3 pos, Vector3 normal, Weights w)
    {
        prim.Positions.Add(pos);
        prim.Normals.Add(normal);
        prim.Joints.Add(((int)w.B0, (int)w.B1, (int)w.B2, (int)w.B3));
        prim.Weights.Add(new Vector4(w.W0, w.W1, w.W2, w.W3));
        return prim.Positions.Count - 1;
    }

    /// <summary>Adds a triangle wound counter-clockwise about the given outward direction.</summary>
    public static void Triangle(GenPrimitive prim, int a, int b, int c, Vector3 outward)
    {
        var pa = prim.Positions[a];
        var cross = Vector3.Cross(prim.Positions[b] - pa, prim.Positions[c] - pa);
        if (Vector3.Dot(cross, outward) >= 0) prim.Indices.AddRange([a, b, c]);
        else prim.Indices.AddRange([a, c, b]);
    }

    public int TriangleCount
    {
        get { int n = 0; foreach (var p in Primitives) n += p.Indices.Count / 3; return n; }
    }

    public void Transform(Func<Vector3, Vector3> f)
    {
        foreach (var p in Primitives)
            for (int i = 0; i < p.Positions.Count; i++) p.Positions[i] = f(p.Positions[i]);
    }
}

/// <summary>One cross-section of a loft: a super-ellipse around Center in the plane of U and V.</summary>
public struct Ring
{
    public Vector3 Center, U, V;
    public float Ru, Rv;
    public float Power;          // 2 = ellipse, larger = boxier
    /// <summary>Optional radius scale by angle (0 = +U, π/2 = +V).</summary>
    public Func<float, float>? Shape;

    public Ring(Vector3 center, Vector3 u, Vector3 v, float ru, float rv, float power = 2f, Func<float, float>? shape = null)
    {
        Center = center; U = Vector3.Normalize(u); V = Vector3.Normalize(v); Ru = ru; Rv = rv; Power = power; Shape = shape;
    }

    public readonly Vector3 Point(float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float e = 2f / Power;
        float cu = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e);
        float sv = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), e);
        float k = Shape?.Invoke(angle) ?? 1f;
        return Center + U * (cu * Ru * k) + V * (sv * Rv * k);
    }
}

/// <summary>
/// A tube swept through rings (limbs, torso, head, hair strands). Normals come from the smooth
/// surface, so material changes between rings or around them leave no visible seam in the shading.
/// </summary>
public sealed class Loft
{
    public readonly List<Ring> Rings = new();
    public int Segments;
    public bool CapStart, CapEnd;
    public float AngleOffset;
    /// <summary>Optional free-form surface: the point of ring r at an angle (the rings then only give centres).</summary>
    public Func<int, float, Vector3>? Custom;
    /// <summary>An open sheet rather than a closed tube: columns run from angle 0 to 2π without joining.</summary>
    public bool Open;

    public Loft(int segments) { Segments = segments; }

    public Loft Add(Ring r) { Rings.Add(r); return this; }

    /// <param name="material">material of the face between rings r and r+1, segments j and j+1</param>
    /// <param name="weights">skin weights of a vertex from its rest position and its ring</param>
    public void Emit(MeshBuilder mb, Func<int, int, GenMaterial> material, Func<Vector3, int, Weights> weights)
    {
        int nr = Rings.Count, ns = Segments;
        int nc = Open ? ns + 1 : ns;
        var P = new Vector3[nr, nc];
        for (int r = 0; r < nr; r++)
            for (int j = 0; j < nc; j++)
            {
                float ang = AngleOffset + MathF.Tau * j / ns;
                P[r, j] = Custom != null ? Custom(r, ang) : Rings[r].Point(ang);
            }

        // Outward normals from the surface; the sense is taken from the rings' centres.
        var N = new Vector3[nr, nc];
        float sense = 0;
        for (int r = 0; r < nr; r++)
            for (int j = 0; j < nc; j++)
            {
                var dj = Open ? P[r, Math.Min(j + 1, ns)] - P[r, Math.Max(j - 1, 0)] : P[r, (j + 1) % ns] - P[r, (j + ns - 1) % ns];
                var dr = P[Math.Min(r + 1, nr - 1), j] - P[Math.Max(r - 1, 0), j];
                var n = Vector3.Cross(dj, dr);
                N[r, j] = n;
                sense += Vector3.Dot(n, P[r, j] - Rings[r].Center);
            }
        float flip = sense < 0 ? -1f : 1f;
        for (int r = 0; r < nr; r++)
        {
            // A collapsed ring (a pole) takes the direction along the loft.
            bool pole = Custom == null && Rings[r].Ru < 1e-4f && Rings[r].Rv < 1e-4f;
            var along = r == 0 ? Rings[0].Center - Rings[Math.Min(1, nr - 1)].Center : Rings[r].Center - Rings[Math.Max(r - 1, 0)].Center;
            for (int j = 0; j < nc; j++)
            {
                var n = N[r, j] * flip;
                if (pole || n.LengthSquared() < 1e-14f)
                    n = along.LengthSquared() > 1e-12f ? along : Vector3.UnitY;
                N[r, j] = Vector3.Normalize(n);
            }
        }

        // Vertices are shared within a primitive; each (ring, segment) is emitted once per material.
        var cache = new Dictionary<(int, int, int), int>();
        var prims = new List<GenPrimitive>();
        int Index(GenPrimitive prim, int r, int j)
        {
            int pi = prims.FindIndex(x => ReferenceEquals(x, prim));
            if (pi < 0) { prims.Add(prim); pi = prims.Count - 1; }
            int jj = Open ? j : j % ns;
            var key = (pi, r, jj);
            if (!cache.TryGetValue(key, out int idx))
            {
                idx = mb.Vertex(prim, P[r, jj], N[r, jj], weights(P[r, jj], r));
                cache[key] = idx;
            }
            return idx;
        }

        for (int r = 0; r + 1 < nr; r++)
            for (int j = 0; j < ns; j++)
            {
                var prim = mb.For(material(r, j));
                int a = Index(prim, r, j), b = Index(prim, r, j + 1), c = Index(prim, r + 1, j + 1), d = Index(prim, r + 1, j);
                int j1 = Open ? j + 1 : (j + 1) % ns;
                var outward = N[r, j] + N[r, j1] + N[r + 1, j] + N[r + 1, j1];
                if (Vector3.DistanceSquared(prim.Positions[a], prim.Positions[b]) > 1e-12f)
                    MeshBuilder.Triangle(prim, a, b, c, outward);
                if (Vector3.DistanceSquared(prim.Positions[c], prim.Positions[d]) > 1e-12f)
                    MeshBuilder.Triangle(prim, a, c, d, outward);
            }

        if (CapStart) Cap(mb, 0, material(0, 0), weights, P, Rings[0].Center - Rings[1].Center);
        if (CapEnd) Cap(mb, nr - 1, material(nr - 2, 0), weights, P, Rings[nr - 1].Center - Rings[nr - 2].Center);
    }

    private void Cap(MeshBuilder mb, int r, GenMaterial m, Func<Vector3, int, Weights> weights, Vector3[,] P, Vector3 outward)
    {
        var prim = mb.For(m);
        var n = Vector3.Normalize(outward);
        int centre = mb.Vertex(prim, Rings[r].Center, n, weights(Rings[r].Center, r));
        int first = -1, prev = -1;
        for (int j = 0; j < Segments; j++)
        {
            int v = mb.Vertex(prim, P[r, j], n, weights(P[r, j], r));
            if (prev >= 0) MeshBuilder.Triangle(prim, centre, prev, v, n);
            else first = v;
            prev = v;
        }
        MeshBuilder.Triangle(prim, centre, prev, first, n);
    }

    /// <summary>An ellipsoid as a loft along its axis (rings from pole to pole).</summary>
    public static Loft Ellipsoid(Vector3 centre, Vector3 axis, Vector3 side, float ra, float ru, float rv, int segments = 8, int rings = 6)
    {
        axis = Vector3.Normalize(axis);
        side = Vector3.Normalize(side - axis * Vector3.Dot(side, axis));
        var third = Vector3.Cross(axis, side);
        var loft = new Loft(segments);
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI * i / rings;
            float along = -MathF.Cos(a), across = MathF.Sin(a);
            if (i == 0 || i == rings) across = 0;
            loft.Add(new Ring(centre + axis * (along * ra), side, third, ru * across, rv * across));
        }
        return loft;
    }
}
