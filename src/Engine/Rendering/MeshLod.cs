using System.Runtime.CompilerServices;

namespace Kickabout.Engine;

/// <summary>
/// Coarser copies of a mesh for what is seen from afar: characters (of their bind-pose mesh, posed per
/// character, also for their shadows) and props with many triangles (a ball, a crystal, a banner's
/// pole), whose triangles cost the software rasteriser's single-threaded setup the same however small
/// they are on screen. Vertices are merged by clustering on a grid: every cell keeps the one vertex nearest the middle of
/// those that fell into it (with that vertex's normal, texture coordinate and bone weights), and the
/// triangles that collapse are dropped. Clustering the whole mesh at once keeps the seams between
/// submeshes closed, and keeping real vertices keeps every skinning weight one the artist gave.
/// Each submesh gets its own copy of a vertex it shares with another (same position, same weights, so
/// the seam stays closed when posed): like the full mesh, every submesh then owns a run of vertices of
/// its own, which lets the renderer colour a character's parts per vertex and draw them together.
/// The copies are built once per bind-pose mesh and shared by every character that uses it.
/// </summary>
public static class MeshLod
{
    /// <summary>Grid cells per the mesh's largest extent, by level (level 0 is the mesh itself).</summary>
    public static readonly int[] CellsAcross = { 0, 48, 30, 18 };

    public static int Levels => CellsAcross.Length;

    /// <summary>
    /// Props with fewer triangles than this are always drawn as they are. (Copies are kept per mesh
    /// object: a prop whose mesh is rewritten after loading must be marked dynamic, and is then left out.)
    /// </summary>
    public const int MinPropTriangles = 300;

    static readonly ConditionalWeakTable<Mesh, Mesh[]> cache = new();

    /// <summary>The bind-pose mesh for a level: the mesh itself at level 0 or when it is too small to simplify.</summary>
    public static Mesh For(Mesh source, int level)
    {
        if (level <= 0) return source;
        level = Math.Min(level, CellsAcross.Length - 1);
        // Safe from several threads: models read ahead on worker threads prepare their copies there.
        var set = cache.GetValue(source, s => new Mesh[CellsAcross.Length]);
        lock (set)
        {
            set[0] ??= source;
            return set[level] ??= Simplify(source, CellsAcross[level]);
        }
    }

    /// <summary>
    /// The copy of a prop's mesh for a level if it is built; if not, it is built on a worker thread
    /// and the finer mesh serves until then (the render thread never waits for one).
    /// </summary>
    public static Mesh IfReady(Mesh source, int level)
    {
        if (level <= 0) return source;
        level = Math.Min(level, CellsAcross.Length - 1);
        var set = cache.GetValue(source, s => new Mesh[CellsAcross.Length]);
        lock (set)
        {
            if (set[level] != null) return set[level];
            if (set[0] == null)
            {
                // Claimed: every level is built by one worker, once.
                set[0] = source;
                BuildOnWorker(source);
            }
            for (int l = level - 1; l > 0; l--) if (set[l] != null) return set[l];
            return source;
        }
    }

    // Its own method: a lambda capturing the mesh in IfReady would cost an allocation on every call.
    static void BuildOnWorker(Mesh source) => Task.Run(() => { for (int l = 1; l < CellsAcross.Length; l++) For(source, l); });

    /// <summary>
    /// Builds every coarser copy of every skinned mesh under a model's prototype (worker threads may call
    /// it). Props need no preparing: IfReady builds theirs on a worker when they are first seen.
    /// </summary>
    public static void Prepare(Node prototype)
    {
        foreach (var skin in prototype.GetComponentsInChildren<SkinnedMeshRenderer>())
            if (skin.mesh != null)
                for (int l = 1; l < CellsAcross.Length; l++) For(skin.mesh, l);
    }

    // One of 125 directions (each component rounded to a half), about 30 degrees apart.
    static int Facing(Vec3 n) =>
        (Math.Clamp((int)MathF.Round(n.x * 2f), -2, 2) + 2) * 25 + (Math.Clamp((int)MathF.Round(n.y * 2f), -2, 2) + 2) * 5 + Math.Clamp((int)MathF.Round(n.z * 2f), -2, 2) + 2;

    /// <summary>
    /// The mesh clustered on a grid of cellsAcross cells over its largest extent. Deterministic: cells
    /// are numbered in vertex order. A mesh without bones (a prop) keeps its creases: a cell's corners
    /// whose normals point different ways (a gem's facets) get a vertex each, at the cell's one
    /// position, so the facets keep their flat shading and the surface stays closed.
    /// </summary>
    public static Mesh Simplify(Mesh src, int cellsAcross)
    {
        int n = src.vertices.Length;
        var b = src.Bounds;
        var size = b.size;
        float extent = MathF.Max(size.x, MathF.Max(size.y, size.z));
        if (n < 64 || cellsAcross <= 0 || !(extent > 0)) return src;
        float inv = cellsAcross / extent;

        // Cluster of every vertex, and the running sums that give each cluster's middle.
        var clusterOf = new int[n];
        var cells = new Dictionary<long, int>();
        var sums = new List<Vec3>();
        var counts = new List<int>();
        for (int i = 0; i < n; i++)
        {
            var p = src.vertices[i] - b.min;
            long key = ((long)(int)(p.x * inv) << 42) ^ ((long)(int)(p.y * inv) << 21) ^ (int)(p.z * inv);
            if (!cells.TryGetValue(key, out int c))
            {
                c = sums.Count;
                cells[key] = c;
                sums.Add(Vec3.zero);
                counts.Add(0);
            }
            clusterOf[i] = c;
            sums[c] += src.vertices[i];
            counts[c]++;
        }
        int k = sums.Count;
        if (k >= n) return src;

        // The representative of each cluster: its vertex nearest the cluster's middle (first on ties).
        var rep = new int[k];
        var best = new float[k];
        Array.Fill(rep, -1);
        for (int i = 0; i < n; i++)
        {
            int c = clusterOf[i];
            var mid = sums[c] / counts[c];
            float d = (src.vertices[i] - mid).sqrMagnitude;
            if (rep[c] < 0 || d < best[c]) { rep[c] = i; best[c] = d; }
        }

        // Triangles whose corners fall into fewer than three clusters vanish; a triangle met twice
        // in a submesh is kept once. Output vertices are made as the kept triangles first use them,
        // one per cluster and submesh, so each submesh's vertices form one run.
        bool creases = src.boneWeights == null && src.normals.Length == n;
        var subs = new int[src.submeshes.Length][];
        var seen = new HashSet<(int, int, int)>();
        var list = new List<int>();
        var source = new List<int>();
        var normalOf = new List<int>();
        var outOf = new Dictionary<int, int>();
        for (int s = 0; s < subs.Length; s++)
        {
            var tri = src.submeshes[s];
            list.Clear(); seen.Clear();
            outOf.Clear();
            for (int t = 0; t + 2 < tri.Length; t += 3)
            {
                if ((uint)tri[t] >= (uint)n || (uint)tri[t + 1] >= (uint)n || (uint)tri[t + 2] >= (uint)n) continue;
                int a = clusterOf[tri[t]], bb = clusterOf[tri[t + 1]], c = clusterOf[tri[t + 2]];
                if (a == bb || bb == c || a == c) continue;
                // The same triangle with the same winding, whichever corner comes first.
                var keyT = a < bb && a < c ? (a, bb, c) : bb < c ? (bb, c, a) : (c, a, bb);
                if (!seen.Add(keyT)) continue;
                list.Add(Out(a, tri[t])); list.Add(Out(bb, tri[t + 1])); list.Add(Out(c, tri[t + 2]));
            }
            subs[s] = list.ToArray();
        }

        // The output vertex of a cluster (and, keeping creases, of the way the corner's normal points).
        int Out(int cluster, int corner)
        {
            int key = creases ? cluster * 125 + Facing(src.normals[corner]) : cluster;
            if (!outOf.TryGetValue(key, out int v))
            {
                v = source.Count;
                outOf[key] = v;
                source.Add(rep[cluster]);
                normalOf.Add(creases ? corner : rep[cluster]);
            }
            return v;
        }

        int m = source.Count;
        var outMesh = new Mesh
        {
            name = src.name + " (LOD " + cellsAcross.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")",
            vertices = new Vec3[m],
            normals = src.normals.Length == n ? new Vec3[m] : Array.Empty<Vec3>(),
            uv = src.uv.Length == n ? new Vec2[m] : Array.Empty<Vec2>(),
            colors = src.colors != null && src.colors.Length == n ? new Color[m] : null,
            boneWeights = src.boneWeights != null && src.boneWeights.Length == n ? new BoneWeights4[m] : null,
            bindPoses = src.bindPoses,
        };
        for (int v = 0; v < m; v++)
        {
            int i = source[v];
            outMesh.vertices[v] = src.vertices[i];
            if (outMesh.normals.Length > 0) outMesh.normals[v] = src.normals[normalOf[v]];
            if (outMesh.uv.Length > 0) outMesh.uv[v] = src.uv[i];
            if (outMesh.colors != null) outMesh.colors[v] = src.colors![i];
            if (outMesh.boneWeights != null) outMesh.boneWeights[v] = src.boneWeights![i];
        }
        outMesh.submeshes = subs;
        outMesh.Changed();
        return outMesh;
    }
}
