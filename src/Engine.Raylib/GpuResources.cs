using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Kickabout.Engine;

/// <summary>A mesh on the GPU: one vertex array with separate attribute buffers and one 32-bit index buffer holding every submesh.</summary>
internal sealed class GpuMesh
{
    public uint vao, vboPos, vboUv, vboNormal, vboColor, ebo;
    public int vertexCount, indexCount;
    public int[] subFirst = Array.Empty<int>(), subCount = Array.Empty<int>();
    public int version = int.MinValue;
    public int generation;
    public bool dynamic;
    /// <summary>The mesh brought its own vertex colours (otherwise they are all white).</summary>
    public bool hasColors;
    /// <summary>GpuResources.Frame when this copy was last asked for.</summary>
    public int lastUsed;
    /// <summary>
    /// The submesh each vertex belongs to, when every vertex belongs to one only and the mesh has no
    /// colours of its own: then its colour buffer is free to carry each part's material colour
    /// (SetPartColours), and parts that differ only in colour can be drawn together. Null otherwise.
    /// </summary>
    public int[]? partOf;
    /// <summary>The part colours in the colour buffer now (null: all white).</summary>
    public Color[]? partColours;
    /// <summary>GpuResources.Frame when a renderer last drew with partColours.</summary>
    public int partColoursFrame = int.MinValue;
    /// <summary>Where the cells of a big static mesh are in its (reordered) index buffer; null for the rest.</summary>
    public MeshCells? cells;
}

internal sealed class GpuTexture
{
    public RlTexture tex;
    public int version = int.MinValue;
    public int generation;
}

/// <summary>
/// Uploads meshes and textures on first use and again when their version changes. Dynamic meshes (skinned
/// results) keep their buffers and only rewrite positions and normals; everything else is rebuilt.
/// </summary>
internal static unsafe class GpuResources
{
    static int[] indexScratch = new int[1024];
    static Vec2[] uvScratch = Array.Empty<Vec2>();
    static Vec3[] normalScratch = Array.Empty<Vec3>();
    static System.Numerics.Vector4[] colorScratch = Array.Empty<System.Numerics.Vector4>();
    static readonly List<GpuMesh> liveMeshes = new();
    static readonly List<GpuTexture> liveTextures = new();
    // Bumped when the context goes: handles kept on meshes and textures from before are stale.
    static int generation = 1;

    /// <summary>The renderer's frame count, for telling which copies are still drawn.</summary>
    public static int Frame;

    public static GpuMesh? Get(Mesh m)
    {
        if (m.vertices.Length == 0) return null;
        var g = m.gpu as GpuMesh;
        if (g != null && g.generation != generation) g = null;
        if (g != null) g.lastUsed = Frame;
        if (g != null && g.version == m.version) return g;
        if (g != null && g.dynamic && m.dynamic && g.vertexCount == m.vertices.Length && SameIndexCount(g, m))
        {
            fixed (Vec3* p = m.vertices) Rlgl.UpdateVertexBuffer(g.vboPos, p, m.vertices.Length * 12, 0);
            if (m.normals.Length == m.vertices.Length)
                fixed (Vec3* n = m.normals) Rlgl.UpdateVertexBuffer(g.vboNormal, n, m.normals.Length * 12, 0);
            g.version = m.version;
            return g;
        }
        if (g != null) Release(g);
        g = Upload(m);
        g.lastUsed = Frame;
        m.gpu = g;
        return g;
    }

    /// <summary>
    /// Frees the buffers of posed (dynamic) meshes nobody drew for idleFrames frames: every character
    /// ever spawned has its own posed copies, and a level's characters are replaced by the next level's.
    /// A copy freed while its mesh lives on is uploaded again when it is next drawn.
    /// </summary>
    public static void ReleaseIdle(int idleFrames)
    {
        for (int i = liveMeshes.Count - 1; i >= 0; i--)
        {
            var g = liveMeshes[i];
            if (!g.dynamic || Frame - g.lastUsed <= idleFrames) continue;
            Release(g);
            // Stale from now on: Get uploads afresh if the mesh is drawn again.
            g.generation = 0;
        }
    }

    static bool SameIndexCount(GpuMesh g, Mesh m)
    {
        if (g.subCount.Length != m.submeshes.Length) return false;
        for (int i = 0; i < m.submeshes.Length; i++) if (g.subCount[i] != m.submeshes[i].Length) return false;
        return true;
    }

    static GpuMesh Upload(Mesh m)
    {
        int n = m.vertices.Length;
        var g = new GpuMesh { vertexCount = n, dynamic = m.dynamic, version = m.version, generation = generation, hasColors = m.colors != null && m.colors.Length == n };
        g.vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.vao);

        fixed (Vec3* p = m.vertices) g.vboPos = Rlgl.LoadVertexBuffer(p, n * 12, m.dynamic);
        Rlgl.SetVertexAttribute(0, 3, Gl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);

        var uv = m.uv;
        if (uv.Length != n) { uv = Scratch(ref uvScratch, n); Array.Clear(uv, 0, n); }
        fixed (Vec2* p = uv) g.vboUv = Rlgl.LoadVertexBuffer(p, n * 8, false);
        Rlgl.SetVertexAttribute(1, 2, Gl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);

        var nr = m.normals;
        if (nr.Length != n) { nr = Scratch(ref normalScratch, n); Array.Fill(nr, Vec3.up, 0, n); }
        fixed (Vec3* p = nr) g.vboNormal = Rlgl.LoadVertexBuffer(p, n * 12, m.dynamic);
        Rlgl.SetVertexAttribute(2, 3, Gl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);

        // Vertex colours are authored in sRGB like every other colour; light them in linear.
        var col = Scratch(ref colorScratch, n);
        if (m.colors != null && m.colors.Length == n)
            for (int i = 0; i < n; i++) col[i] = RenderMath.LinearA(m.colors[i]);
        else Array.Fill(col, System.Numerics.Vector4.One, 0, n);
        fixed (System.Numerics.Vector4* p = col) g.vboColor = Rlgl.LoadVertexBuffer(p, n * 16, false);
        Rlgl.SetVertexAttribute(3, 4, Gl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(3);

        int total = 0;
        foreach (var s in m.submeshes) total += s.Length;
        var idx = Scratch(ref indexScratch, Math.Max(total, 1));
        g.subFirst = new int[m.submeshes.Length];
        g.subCount = new int[m.submeshes.Length];
        int at = 0;
        for (int i = 0; i < m.submeshes.Length; i++)
        {
            var s = m.submeshes[i];
            // Indices out of range would read past the buffers: drop the whole triangle.
            int first = at;
            for (int t = 0; t + 2 < s.Length; t += 3)
            {
                int a = s[t], b = s[t + 1], c = s[t + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                idx[at++] = a; idx[at++] = b; idx[at++] = c;
            }
            g.subFirst[i] = first;
            g.subCount[i] = at - first;
        }
        g.indexCount = at;
        if (!g.hasColors) g.partOf = PartRuns.PartOf(idx.AsSpan(0, at), g.subFirst, g.subCount, n);
        if (!m.dynamic && MeshCells.Wanted(m.Bounds)) g.cells = MeshCells.Build(idx.AsSpan(0, at), g.subFirst, g.subCount, m.vertices, m.Bounds);
        fixed (int* p = idx) g.ebo = Rlgl.LoadVertexBufferElement(p, Math.Max(at, 1) * 4, false);
        Rlgl.DisableVertexArray();
        liveMeshes.Add(g);
        return g;
    }

    /// <summary>
    /// Writes each part's colour (by submesh) into the colour buffer of a mesh whose vertices belong to
    /// one part each (partOf); a no-op when they are already there. Returns false, writing nothing, when
    /// another renderer of the same mesh already draws with other colours this frame: the buffer is
    /// shared by every renderer of the mesh, and all of them are drawn after it is written, so such a
    /// renderer draws its parts with their own materials instead.
    /// </summary>
    public static bool SetPartColours(GpuMesh g, Material?[] materials)
    {
        var part = g.partOf;
        if (part == null) return false;
        int parts = g.subFirst.Length;
        var known = g.partColours;
        if (known != null)
        {
            bool same = true;
            for (int s = 0; s < parts && same; s++) same = known[s] == PartRuns.PartColour(materials, s);
            if (same) { g.partColoursFrame = Frame; return true; }
            if (g.partColoursFrame == Frame) return false;
        }
        g.partColoursFrame = Frame;
        known ??= g.partColours = new Color[parts];
        for (int s = 0; s < parts; s++) known[s] = PartRuns.PartColour(materials, s);
        int n = g.vertexCount;
        var col = Scratch(ref colorScratch, n);
        PartRuns.VertexColours(part, known, col.AsSpan(0, n));
        fixed (System.Numerics.Vector4* p = col) Rlgl.UpdateVertexBuffer(g.vboColor, p, n * 16, 0);
        return true;
    }

    static T[] Scratch<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
        return a;
    }

    static void Release(GpuMesh g)
    {
        Rlgl.UnloadVertexArray(g.vao);
        Rlgl.UnloadVertexBuffer(g.vboPos); Rlgl.UnloadVertexBuffer(g.vboUv);
        Rlgl.UnloadVertexBuffer(g.vboNormal); Rlgl.UnloadVertexBuffer(g.vboColor);
        Rlgl.UnloadVertexBuffer(g.ebo);
        liveMeshes.Remove(g);
    }

    /// <summary>
    /// The largest side, in pixels, a picture drawn by the GUI is kept at: larger ones (our banners are
    /// drawn from 2,100-pixel pictures) are uploaded from the first level of their mipmap chain that
    /// fits, which is the level the filter would read on a screen of this size anyway, at a quarter of
    /// the memory or less.
    /// </summary>
    public static int GuiMaxSize = 1280;

    /// <summary>The GL texture of t, loading it on first use; 0 when it cannot be loaded.</summary>
    public static uint Texture(Texture? t) => Texture(t, int.MaxValue);

    /// <summary>The same, keeping a picture with mipmaps at most maxSize pixels on its larger side when it is first uploaded.</summary>
    public static uint Texture(Texture? t, int maxSize)
    {
        if (t == null) return 0;
        var g = t.gpu as GpuTexture;
        if (g != null && g.generation != generation) { g = null; t.gpu = null; }
        if (g != null && g.version == t.version) return g.tex.Id;
        if (g != null) { Raylib.UnloadTexture(g.tex); liveTextures.Remove(g); t.gpu = null; }
        RlTexture tex = default;
        if (t.pixels != null && t.width > 0 && t.height > 0 && t.pixels.Length >= t.width * t.height * 4)
        {
            fixed (byte* p = t.pixels) tex = Upload(p, t.width, t.height, t.mipmaps, maxSize);
        }
        else if ((TakeDecoded(t) ?? (t.sourcePath != null && File.Exists(t.sourcePath) ? TextureDecoder.Decode(t.sourcePath, t.mipmaps, maxSize) : null)) is DecodedPicture d)
        {
            // Decoded ahead on a worker, or here and now: the same decoder either way.
            using (d)
                if (d.data != null) tex = t.mipmaps ? UploadFrom(d.data, d.width, d.height, d.levels, maxSize) : UploadChain(d.data, d.width, d.height, 1);
        }
        if (tex.Id == 0)
        {
            // Remember the failure so a broken file is not decoded again every frame.
            t.gpu = new GpuTexture { version = t.version, generation = generation };
            return 0;
        }
        Raylib.SetTextureFilter(tex, t.mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        g = new GpuTexture { tex = tex, version = t.version, generation = generation };
        t.gpu = g;
        liveTextures.Add(g);
        return tex.Id;
    }

    /// <summary>
    /// An RGBA8 picture as a GL texture, with its whole mipmap chain when asked. The chain is boxed
    /// down on the CPU rather than by glGenerateMipmap: the software rasteriser builds it with a blit
    /// shader that it compiles on first use, about 100 ms of start-up for the first few pictures.
    /// </summary>
    static RlTexture Upload(byte* rgba, int w, int h, bool mipmaps, int maxSize)
    {
        if (!mipmaps) return UploadChain(rgba, w, h, 1);
        // A buffer of its own each time: uploads happen while loading, and a kept one would hold the
        // largest picture's chain for the rest of the run.
        var chain = MipChain.Build(new ReadOnlySpan<byte>(rgba, w * h * 4), w, h);
        fixed (byte* p = chain) return UploadFrom(p, w, h, MipChain.Levels(w, h), maxSize);
    }

    /// <summary>A whole chain from its first level no larger than maxSize on either side.</summary>
    static RlTexture UploadFrom(byte* chain, int w, int h, int levels, int maxSize)
    {
        int skip = MipChain.LevelsOver(w, h, maxSize);
        if (skip >= levels) skip = levels - 1;
        long offset = MipChain.Bytes(w, h, skip);
        return UploadChain(chain + offset, Math.Max(1, w >> skip), Math.Max(1, h >> skip), levels - skip);
    }

    /// <summary>The picture decoded ahead for t, waiting for it if need be; null if there was none or it failed.</summary>
    static DecodedPicture? TakeDecoded(Texture t)
    {
        var task = t.decoding;
        if (task == null) return null;
        t.decoding = null; // the pixels are not kept once uploaded; a later upload decodes the file again
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or InvalidOperationException or OutOfMemoryException) { return null; }
    }

    /// <summary>The first `levels` levels of a chain laid out as MipChain builds it.</summary>
    static RlTexture UploadChain(byte* chain, int w, int h, int levels)
    {
        uint id = Rlgl.LoadTexture(chain, w, h, PixelFormat.UncompressedR8G8B8A8, levels);
        return new RlTexture { Id = id, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The raylib texture of t for 2D drawing (Id 0 when missing).</summary>
    public static RlTexture Texture2D(Texture t)
    {
        Texture(t, GuiMaxSize);
        return t.gpu is GpuTexture g && g.generation == generation ? g.tex : default;
    }

    public static void ReleaseAll()
    {
        foreach (var g in liveMeshes.ToArray()) Release(g);
        foreach (var t in liveTextures) if (t.tex.Id != 0) Raylib.UnloadTexture(t.tex);
        liveTextures.Clear();
        generation++;
    }
}
