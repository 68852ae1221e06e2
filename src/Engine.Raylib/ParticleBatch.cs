/*
 * Turns live particles into camera-facing quads on the CPU and draws them from one shared vertex
 * array. Each frame runs in order: Begin resets the counts, Add appends one system's quads and
 * records a Range, Upload copies all the quads to the GPU, and Draw issues one range. The arrays
 * and GPU buffers outlive the frame and only grow, so a steady frame reuses them.
 */
using System.Numerics;
using Raylib_cs;

namespace Kickabout.Engine;

/// <summary>
/// Every particle system of the frame as camera-facing quads in one dynamic vertex buffer
/// (position, uv, linear colour), each system a range drawn with its own texture and blend.
/// </summary>
internal sealed unsafe class ParticleBatch
{
    const int Stride = 9; // floats per vertex
    uint vao, vbo, ebo;
    int capacityQuads;
    float[] verts = new float[Stride * 4 * 256];
    int quadCount;
    float[] sortKeys = new float[256];
    int[] sortIdx = new int[256];

    public struct Range { public ParticleSystem system; public int firstQuad, quads; public float dist; }
    Range[] ranges = new Range[16];
    public int RangeCount { get; private set; }
    /// <summary>
    /// Returns a reference into the array, so one held across an Add that resizes it points at the
    /// old array.
    /// </summary>
    public ref Range this[int i] => ref ranges[i];

    public void Begin() { quadCount = 0; RangeCount = 0; }

    /// <summary>Writes one system's live particles facing the camera; alpha-blended systems are sorted back to front.</summary>
    public void Add(ParticleSystem ps, Vec3 camPos, Vec3 camFwd, Vec3 camRight, Vec3 camUp)
    {
        var live = ps.Live;
        int n = live.Length;
        if (n == 0) return;
        // Reserves room for all n before any is skipped, so Put needs no bounds handling; the
        // resize keeps quads of systems added earlier.
        EnsureVerts(quadCount + n);
        if (sortKeys.Length < n) { sortKeys = new float[n * 2]; sortIdx = new int[n * 2]; }
        var centre = Vec3.zero;
        for (int i = 0; i < n; i++)
        {
            sortIdx[i] = i;
            // Far ones first: the key is minus the depth along the view.
            sortKeys[i] = -Vec3.Dot(live[i].position - camPos, camFwd);
            centre += live[i].position;
        }
        // Ascending order on negated depth puts the farthest first: depths 2 and 9 give keys -2
        // and -9, so 9 is drawn first. Additive blending gives the same sum in any order, so it
        // skips the sort.
        if (ps.blend != BlendMode.Additive) Array.Sort(sortKeys, sortIdx, 0, n);
        int first = quadCount;
        for (int k = 0; k < n; k++)
        {
            ref readonly var p = ref live[sortIdx[k]];
            var (c, size) = ps.Look(p);
            if (size <= 0 || c.a <= 0) continue;
            var lc = RenderMath.LinearA(c);
            var r = camRight * (size * 0.5f);
            var u = camUp * (size * 0.5f);
            int o = quadCount * 4 * Stride;
            Put(o, p.position - r - u, 0, 1, lc);
            Put(o + Stride, p.position + r - u, 1, 1, lc);
            Put(o + Stride * 2, p.position + r + u, 1, 0, lc);
            Put(o + Stride * 3, p.position - r + u, 0, 0, lc);
            quadCount++;
        }
        // When every particle was skipped no range is recorded, so a range always holds at least
        // one quad.
        if (quadCount == first) return;
        if (RangeCount == ranges.Length) Array.Resize(ref ranges, ranges.Length * 2);
        // The mean covers all live particles, including those skipped as invisible.
        centre /= n;
        ranges[RangeCount++] = new Range { system = ps, firstQuad = first, quads = quadCount - first, dist = Vec3.Distance(centre, camPos) };
    }

    void Put(int o, Vec3 p, float u, float v, Vector4 c)
    {
        var a = verts;
        a[o] = p.x; a[o + 1] = p.y; a[o + 2] = p.z;
        a[o + 3] = u; a[o + 4] = v;
        a[o + 5] = c.X; a[o + 6] = c.Y; a[o + 7] = c.Z; a[o + 8] = c.W;
    }

    void EnsureVerts(int quads)
    {
        if (verts.Length >= quads * 4 * Stride) return;
        Array.Resize(ref verts, Math.Max(quads * 4 * Stride, verts.Length * 2));
    }

    /// <summary>Sends this frame's quads to the GPU (growing the buffers when needed).</summary>
    public void Upload()
    {
        if (quadCount == 0) return;
        if (quadCount > capacityQuads)
        {
            if (vao != 0) { Rlgl.UnloadVertexArray(vao); Rlgl.UnloadVertexBuffer(vbo); Rlgl.UnloadVertexBuffer(ebo); }
            // At least doubles, so slow growth rarely rebuilds: a capacity of 300 asked for 301
            // becomes 600.
            capacityQuads = Math.Max(quadCount, Math.Max(256, capacityQuads * 2));
            vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            vbo = Rlgl.LoadVertexBuffer(null, capacityQuads * 4 * Stride * 4, true);
            Rlgl.SetVertexAttribute(0, 3, Gl.FLOAT, false, Stride * 4, 0);
            Rlgl.EnableVertexAttribute(0);
            // Offsets are in bytes: uv follows three floats (12), colour follows five (20).
            Rlgl.SetVertexAttribute(1, 2, Gl.FLOAT, false, Stride * 4, 12);
            Rlgl.EnableVertexAttribute(1);
            Rlgl.SetVertexAttribute(3, 4, Gl.FLOAT, false, Stride * 4, 20);
            Rlgl.EnableVertexAttribute(3);
            var idx = new int[capacityQuads * 6];
            for (int q = 0; q < capacityQuads; q++)
            {
                int b = q * 4, o = q * 6;
                idx[o] = b; idx[o + 1] = b + 1; idx[o + 2] = b + 2;
                idx[o + 3] = b; idx[o + 4] = b + 2; idx[o + 5] = b + 3;
            }
            // Loaded while the vertex array is bound, which records the index buffer in it; Draw
            // then binds only the vertex array.
            fixed (int* p = idx) ebo = Rlgl.LoadVertexBufferElement(p, idx.Length * 4, false);
            Rlgl.DisableVertexArray();
        }
        fixed (float* p = verts) Rlgl.UpdateVertexBuffer(vbo, p, quadCount * 4 * Stride * 4, 0);
    }

    public void Draw(in Range r)
    {
        Gl.BindVertexArray(vao);
        // Six indices per quad: firstQuad 10 with 5 quads starts at index 60 and draws 30. Texture
        // and blend must already be set.
        Gl.DrawElementsU32(r.firstQuad * 6, r.quads * 6);
    }

    public void Unload()
    {
        if (vao == 0) return;
        Rlgl.UnloadVertexArray(vao); Rlgl.UnloadVertexBuffer(vbo); Rlgl.UnloadVertexBuffer(ebo);
        // Zero capacity makes a later Upload build the buffers again.
        vao = 0; capacityQuads = 0;
    }
}
