namespace Kickabout.Engine;

/// <summary>
/// A static mesh that spans much of the world (the ground, the stands round it) split into the cells
/// of a grid laid over its ground plan. Within each part its triangles are put in order cell by cell,
/// and the cells follow a serpentine path, so any run of neighbouring cells is one range of indices:
/// the renderer can give near and far cells different shadow filters, and skip cells out of view,
/// without drawing each cell alone.
/// </summary>
internal sealed class MeshCells
{
    /// <summary>Cells along each side of the grid.</summary>
    public const int Across = 4;
    public const int Count = Across * Across;

    /// <summary>Meshes whose ground plan is at least this wide (metres, local) are split.</summary>
    public const float MinSize = 40f;

    /// <summary>First index and index count of cell c (in path order) of part s, at [s * Count + c].</summary>
    public readonly int[] first, count;
    /// <summary>Local box of the triangles of cell c of part s (empty when it has none).</summary>
    public readonly Bounds[] bounds;

    MeshCells(int parts)
    {
        first = new int[parts * Count];
        count = new int[parts * Count];
        bounds = new Bounds[parts * Count];
    }

    /// <summary>Place of grid cell (x, z) along the path: rows in turn, every other one walked backwards.</summary>
    public static int PathIndex(int x, int z) => z * Across + ((z & 1) == 0 ? x : Across - 1 - x);

    /// <summary>Whether a mesh of this local box is worth splitting.</summary>
    public static bool Wanted(in Bounds box) => !box.IsEmpty && MathF.Max(box.size.x, box.size.z) >= MinSize;

    /// <summary>
    /// Puts the triangles of each part (subFirst, subCount, in indices) in cell order, in place, and
    /// returns where each cell's triangles are. A triangle belongs to the cell its centre lies in.
    /// </summary>
    public static MeshCells Build(Span<int> indices, int[] subFirst, int[] subCount, ReadOnlySpan<Vec3> positions, in Bounds box)
    {
        int parts = subFirst.Length;
        var cells = new MeshCells(parts);
        float x0 = box.min.x, z0 = box.min.z;
        float sx = Across / MathF.Max(box.size.x, 1e-3f), sz = Across / MathF.Max(box.size.z, 1e-3f);
        int maxTris = 0;
        for (int s = 0; s < parts; s++) maxTris = Math.Max(maxTris, subCount[s] / 3);
        var cellOf = new int[maxTris];
        var copy = new int[maxTris * 3];
        Span<int> at = stackalloc int[Count];
        for (int s = 0; s < parts; s++)
        {
            int f = subFirst[s], tris = subCount[s] / 3, o = s * Count;
            for (int c = 0; c < Count; c++) cells.bounds[o + c] = Bounds.Empty;
            for (int t = 0; t < tris; t++)
            {
                int i = f + t * 3;
                var a = positions[indices[i]]; var b = positions[indices[i + 1]]; var d = positions[indices[i + 2]];
                float cx = (a.x + b.x + d.x) / 3f, cz = (a.z + b.z + d.z) / 3f;
                int gx = Math.Clamp((int)((cx - x0) * sx), 0, Across - 1), gz = Math.Clamp((int)((cz - z0) * sz), 0, Across - 1);
                int c = PathIndex(gx, gz);
                cellOf[t] = c;
                cells.count[o + c] += 3;
                ref var cb = ref cells.bounds[o + c];
                cb.Encapsulate(a); cb.Encapsulate(b); cb.Encapsulate(d);
            }
            // A counting sort: each cell's triangles keep the order they had.
            int next = f;
            for (int c = 0; c < Count; c++) { cells.first[o + c] = next; at[c] = next - f; next += cells.count[o + c]; }
            indices.Slice(f, tris * 3).CopyTo(copy);
            for (int t = 0; t < tris; t++)
            {
                int dst = f + at[cellOf[t]];
                at[cellOf[t]] += 3;
                indices[dst] = copy[t * 3]; indices[dst + 1] = copy[t * 3 + 1]; indices[dst + 2] = copy[t * 3 + 2];
            }
        }
        return cells;
    }
}
