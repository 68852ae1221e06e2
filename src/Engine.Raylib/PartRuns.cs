using System.Numerics;

namespace Kickabout.Engine;

/// <summary>
/// Draws neighbouring parts of a mesh together when their materials differ only in colour (a
/// character's kit is a dozen parts with one surface): each part's colour goes into its vertices, and
/// the run is drawn once with a shared white copy of the surface. The software rasteriser pays for
/// every change of material between draws far more than for the triangles of a small part.
/// This needs every vertex to belong to one part only (PartOf).
/// </summary>
internal static class PartRuns
{
    /// <summary>
    /// The submesh each vertex belongs to (vertices no triangle uses count as the first part's), or
    /// null when a vertex is used by two parts or there is only one part.
    /// </summary>
    public static int[]? PartOf(ReadOnlySpan<int> indices, int[] subFirst, int[] subCount, int vertexCount)
    {
        if (subFirst.Length < 2) return null;
        var part = new int[vertexCount];
        Array.Fill(part, -1);
        for (int s = 0; s < subFirst.Length; s++)
            for (int i = subFirst[s], end = i + subCount[s]; i < end; i++)
            {
                int v = indices[i];
                if (part[v] == -1) part[v] = s;
                else if (part[v] != s) return null;
            }
        for (int v = 0; v < vertexCount; v++) if (part[v] < 0) part[v] = 0;
        return part;
    }

    /// <summary>
    /// The end (exclusive) of the run of parts that starts at part s: s + 1 when the next part cannot be
    /// drawn with it. Empty parts in between join whatever their material.
    /// </summary>
    public static int RunEnd(Material?[] materials, int[] subCount, int s)
    {
        var m = s < materials.Length ? materials[s] : null;
        if (m == null || !Joinable(m)) return s + 1;
        int e = s + 1;
        while (e < subCount.Length && (subCount[e] == 0 || (e < materials.Length && materials[e] is { } next && SameSurface(m, next)))) e++;
        // Trailing empty parts are no part of the run.
        while (e > s + 1 && subCount[e - 1] == 0) e--;
        return e;
    }

    static bool Joinable(Material m) =>
        m.blend == BlendMode.Opaque && m.mainTexture == null && m.emissionMap == null && (m.shader == ShaderKind.Lit || m.shader == ShaderKind.Unlit);

    /// <summary>Everything the passes read from a material but its colour.</summary>
    static bool SameSurface(Material a, Material b) =>
        Joinable(b) && a.shader == b.shader && a.smoothness == b.smoothness && a.metallic == b.metallic && a.emission == b.emission &&
        a.doubleSided == b.doubleSided && a.receiveShadows == b.receiveShadows && a.depthWrite == b.depthWrite;

    static readonly Dictionary<(ShaderKind, float, float, Color, bool, bool, bool), Material> whiteSurfaces = new();

    /// <summary>One shared white copy per surface, so the joined parts of every character draw with the same material.</summary>
    public static Material WhiteSurface(Material m)
    {
        var key = (m.shader, m.smoothness, m.metallic, m.emission, m.doubleSided, m.receiveShadows, m.depthWrite);
        if (!whiteSurfaces.TryGetValue(key, out var w))
        {
            w = m.Clone("White " + m.name);
            w.color = Color.white;
            whiteSurfaces[key] = w;
        }
        return w;
    }

    /// <summary>A part's colour as authored (white when it has no material).</summary>
    public static Color PartColour(Material?[] materials, int s) => s < materials.Length && materials[s] is { } m ? m.color : Color.white;

    /// <summary>Every vertex's colour in linear light: its part's colour (what the shader would have had as the base colour).</summary>
    public static void VertexColours(int[] partOf, Color[] partColours, Span<Vector4> into)
    {
        Span<Vector4> linear = partColours.Length <= 64 ? stackalloc Vector4[partColours.Length] : new Vector4[partColours.Length];
        for (int s = 0; s < partColours.Length; s++) linear[s] = RenderMath.LinearA(partColours[s]);
        for (int v = 0; v < partOf.Length; v++) into[v] = linear[partOf[v]];
    }
}
