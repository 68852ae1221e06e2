using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Rendering;

/// <summary>
/// Big static meshes split into cells of a grid over their ground plan. A fault shows as a hole or a
/// doubled triangle (the reorder lost or repeated one), as a triangle drawn with another part's
/// material (it left its part's range), or as a cell culled or given the far shadow filter while
/// some of its triangles lie outside the box the renderer judged it by.
/// </summary>
public class MeshCellsTests
{
    // A ground of 12 x 8 quads over 120 x 80 m, in two parts (alternate rows), plus one long sliver
    // across the whole width in the second part.
    static (int[] idx, int[] first, int[] count, Vec3[] pos, Bounds box) Ground()
    {
        var pos = new List<Vec3>();
        var parts = new[] { new List<int>(), new List<int>() };
        for (int z = 0; z < 8; z++)
            for (int x = 0; x < 12; x++)
            {
                int v = pos.Count;
                pos.Add(new Vec3(x * 10 - 60, 0, z * 10 - 40)); pos.Add(new Vec3(x * 10 - 50, 0, z * 10 - 40));
                pos.Add(new Vec3(x * 10 - 50, 0, z * 10 - 30)); pos.Add(new Vec3(x * 10 - 60, 0, z * 10 - 30));
                parts[z & 1].AddRange(new[] { v, v + 1, v + 2, v, v + 2, v + 3 });
            }
        int s = pos.Count;
        pos.Add(new Vec3(-60, 1, 0)); pos.Add(new Vec3(60, 1, 0)); pos.Add(new Vec3(60, 1, 1));
        parts[1].AddRange(new[] { s, s + 1, s + 2 });
        var idx = parts[0].Concat(parts[1]).ToArray();
        var box = Bounds.Empty;
        foreach (var p in pos) box.Encapsulate(p);
        return (idx, new[] { 0, parts[0].Count }, new[] { parts[0].Count, parts[1].Count }, pos.ToArray(), box);
    }

    static List<string> Triangles(int[] idx, int first, int count)
    {
        var t = new List<string>();
        for (int i = first; i < first + count; i += 3) t.Add(idx[i] + "," + idx[i + 1] + "," + idx[i + 2]);
        t.Sort(StringComparer.Ordinal);
        return t;
    }

    [Fact]
    public void Each_part_keeps_its_own_triangles_and_its_cells_tile_its_range()
    {
        var (idx, first, count, pos, box) = Ground();
        var before = idx.ToArray();
        var cells = MeshCells.Build(idx, first, count, pos, box);
        for (int s = 0; s < 2; s++)
        {
            Assert.Equal(Triangles(before, first[s], count[s]), Triangles(idx, first[s], count[s]));
            int at = first[s];
            for (int c = 0; c < MeshCells.Count; c++)
            {
                Assert.Equal(at, cells.first[s * MeshCells.Count + c]);
                at += cells.count[s * MeshCells.Count + c];
            }
            Assert.Equal(first[s] + count[s], at);
        }
    }

    [Fact]
    public void A_cells_box_holds_its_triangles_and_cells_follow_the_ground()
    {
        var (idx, first, count, pos, box) = Ground();
        var cells = MeshCells.Build(idx, first, count, pos, box);
        int used = 0;
        for (int k = 0; k < 2 * MeshCells.Count; k++)
        {
            var b = cells.bounds[k];
            if (cells.count[k] == 0) { Assert.True(b.IsEmpty); continue; }
            used++;
            for (int i = cells.first[k]; i < cells.first[k] + cells.count[k]; i++)
            {
                var p = pos[idx[i]];
                Assert.True(p.x >= b.min.x && p.x <= b.max.x && p.z >= b.min.z && p.z <= b.max.z, "vertex " + idx[i] + " outside its cell's box");
            }
            // In the first part (no sliver) a cell is a quarter of the ground across, give or take the
            // quads on its edges: a cell as big as the mesh would never be culled or filtered apart.
            if (k < MeshCells.Count) Assert.True(b.size.x <= 120 / MeshCells.Across + 10 && b.size.z <= 80 / MeshCells.Across + 10, "cell " + k + " is " + b.size);
        }
        Assert.True(used >= MeshCells.Count, "the quads spread over every cell");
    }

    [Fact]
    public void Neighbours_along_the_path_are_neighbours_on_the_ground()
    {
        var place = new (int x, int z)[MeshCells.Count];
        for (int z = 0; z < MeshCells.Across; z++)
            for (int x = 0; x < MeshCells.Across; x++)
                place[MeshCells.PathIndex(x, z)] = (x, z);
        Assert.Equal(MeshCells.Count, place.Distinct().Count());
        for (int i = 1; i < MeshCells.Count; i++)
            Assert.Equal(1, Math.Abs(place[i].x - place[i - 1].x) + Math.Abs(place[i].z - place[i - 1].z));
    }

    [Theory]
    [InlineData(120f, 80f, true)]
    [InlineData(30f, 30f, false)]  // a goal, a banner: drawn whole
    [InlineData(5f, 60f, true)]    // a long thin run of boards
    public void Only_meshes_with_a_wide_ground_plan_are_split(float x, float z, bool wanted)
    {
        Assert.Equal(wanted, MeshCells.Wanted(new Bounds(Vec3.zero, new Vec3(x, 3, z))));
    }
}
