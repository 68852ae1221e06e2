/*
 * Calls OpenGL through static function pointers, which Load fills from variables exported by the
 * native raylib library. The remaining methods are thin wrappers that pass their arguments to one
 * or two of those pointers, so none of them can be used until Load has run. They act on whatever
 * the current context has selected: a uniform goes to the program in use, an indexed draw reads
 * the bound vertex array, and a texture call reaches the active unit. Callers therefore select
 * first and set or draw afterwards. GL errors are not read back here.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kickabout.Engine;

/// <summary>
/// The few OpenGL calls rlgl does not wrap (32-bit index draws, depth compare, polygon offset, glFinish,
/// plain uniform uploads). raylib's glad loader exports its function pointers as data symbols, so we read
/// them from the same libraylib the bindings use, after the window (and so the context) exists.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// Values fixed by the OpenGL headers, kept as int so that they pass straight into the pointers
    /// below.
    /// </summary>
    public const int TRIANGLES = 0x0004, UNSIGNED_INT = 0x1405, FLOAT = 0x1406, UNSIGNED_BYTE = 0x1401;
    public const int DEPTH_BUFFER_BIT = 0x0100, COLOR_BUFFER_BIT = 0x4000;
    public const int POLYGON_OFFSET_FILL = 0x8037, CULL_FACE = 0x0B44, DEPTH_TEST = 0x0B71, BLEND = 0x0BE2;
    public const int LEQUAL = 0x0203, LESS = 0x0201, ALWAYS = 0x0207;
    public const int FRONT = 0x0404, BACK = 0x0405, CW = 0x0900, CCW = 0x0901;
    public const int TEXTURE_2D = 0x0DE1, TEXTURE0 = 0x84C0;
    public const int TEXTURE_MIN_FILTER = 0x2801, TEXTURE_MAG_FILTER = 0x2800, TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803;
    public const int NEAREST = 0x2600, LINEAR = 0x2601, LINEAR_MIPMAP_LINEAR = 0x2703, CLAMP_TO_EDGE = 0x812F, REPEAT = 0x2901;
    /// <summary>
    /// With the mode set to COMPARE_REF_TO_TEXTURE, a depth texture sampled through a shadow
    /// sampler gives the result of comparing against a reference depth instead of the stored depth.
    /// </summary>
    public const int TEXTURE_COMPARE_MODE = 0x884C, TEXTURE_COMPARE_FUNC = 0x884D, COMPARE_REF_TO_TEXTURE = 0x884E;
    public const int FRAMEBUFFER = 0x8D40;

    /// <summary>
    /// Each signature has to match its C prototype: enums, bit masks, GLint and GLsizei as int,
    /// GLuint as uint, GLboolean as byte. Nothing verifies this, because the casts in Load accept
    /// any shape, so a wrong type here would corrupt arguments at the call.
    /// </summary>
    static delegate* unmanaged<int, int, int, void*, void> drawElements;
    static delegate* unmanaged<int, int, int, void> drawArrays;
    static delegate* unmanaged<void> finish;
    static delegate* unmanaged<float, float, void> polygonOffset;
    static delegate* unmanaged<int, void> enable, disable, depthFunc, cullFace, frontFace, activeTexture, clear;
    static delegate* unmanaged<int, int, int, void> texParameteri;
    static delegate* unmanaged<int, uint, void> bindTexture;
    static delegate* unmanaged<uint, void> useProgram, bindVertexArray;
    static delegate* unmanaged<float, float, float, float, void> clearColor;
    static delegate* unmanaged<int, int, void> uniform1i;
    static delegate* unmanaged<int, float, void> uniform1f;
    static delegate* unmanaged<int, float, float, void> uniform2f;
    static delegate* unmanaged<int, float, float, float, void> uniform3f;
    static delegate* unmanaged<int, float, float, float, float, void> uniform4f;
    static delegate* unmanaged<int, int, float*, void> uniform3fv, uniform4fv;
    static delegate* unmanaged<int, int, byte, float*, void> uniformMatrix4fv;
    static delegate* unmanaged<byte, void> depthMask;
    static delegate* unmanaged<void> flush;
    static delegate* unmanaged<int, uint*, void> genQueries;
    static delegate* unmanaged<int, uint, void> beginQuery;
    static delegate* unmanaged<int, void> endQuery;
    static delegate* unmanaged<uint, int, uint*, void> getQueryObjectuiv;
    public const int SAMPLES_PASSED = 0x8914, QUERY_RESULT = 0x8866;


    /// <summary>
    /// Turns true only at the end of Load. If a function is missing, Load throws and this stays
    /// false, although the pointers read before it are already set. The wrappers do not look at it.
    /// </summary>
    public static bool Loaded { get; private set; }

    /// <summary>Reads the pointers; call once after InitWindow.</summary>
    public static void Load()
    {
        // Passing the bindings' assembly makes the name resolve as it does for their own imports,
        // giving the copy already in use. Another copy would have its own pointer variables, which
        // InitWindow never filled.
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        nint P(string name)
        {
            // For "glDrawElements" this finds the symbol "glad_glDrawElements"; a symbol that is
            // not exported throws here.
            var sym = NativeLibrary.GetExport(lib, "glad_" + name);
            // The export is the address of a variable holding the function's address, hence one
            // read through it. Calling the symbol itself would execute data.
            var fn = *(nint*)sym;
            // Zero means the loader has not filled this variable, for instance because no window
            // exists yet. Stopping here names the function, where a later call through null would
            // not.
            if (fn == 0) throw new InvalidOperationException("OpenGL function not loaded: " + name);
            return fn;
        }
        drawElements = (delegate* unmanaged<int, int, int, void*, void>)P("glDrawElements");
        drawArrays = (delegate* unmanaged<int, int, int, void>)P("glDrawArrays");
        finish = (delegate* unmanaged<void>)P("glFinish");
        flush = (delegate* unmanaged<void>)P("glFlush");
        polygonOffset = (delegate* unmanaged<float, float, void>)P("glPolygonOffset");
        enable = (delegate* unmanaged<int, void>)P("glEnable");
        disable = (delegate* unmanaged<int, void>)P("glDisable");
        depthFunc = (delegate* unmanaged<int, void>)P("glDepthFunc");
        cullFace = (delegate* unmanaged<int, void>)P("glCullFace");
        frontFace = (delegate* unmanaged<int, void>)P("glFrontFace");
        activeTexture = (delegate* unmanaged<int, void>)P("glActiveTexture");
        clear = (delegate* unmanaged<int, void>)P("glClear");
        texParameteri = (delegate* unmanaged<int, int, int, void>)P("glTexParameteri");
        bindTexture = (delegate* unmanaged<int, uint, void>)P("glBindTexture");
        useProgram = (delegate* unmanaged<uint, void>)P("glUseProgram");
        bindVertexArray = (delegate* unmanaged<uint, void>)P("glBindVertexArray");
        clearColor = (delegate* unmanaged<float, float, float, float, void>)P("glClearColor");
        uniform1i = (delegate* unmanaged<int, int, void>)P("glUniform1i");
        uniform1f = (delegate* unmanaged<int, float, void>)P("glUniform1f");
        uniform2f = (delegate* unmanaged<int, float, float, void>)P("glUniform2f");
        uniform3f = (delegate* unmanaged<int, float, float, float, void>)P("glUniform3f");
        uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)P("glUniform4f");
        uniform3fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform3fv");
        uniform4fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform4fv");
        uniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)P("glUniformMatrix4fv");
        depthMask = (delegate* unmanaged<byte, void>)P("glDepthMask");
        genQueries = (delegate* unmanaged<int, uint*, void>)P("glGenQueries");
        beginQuery = (delegate* unmanaged<int, uint, void>)P("glBeginQuery");
        endQuery = (delegate* unmanaged<int, void>)P("glEndQuery");
        getQueryObjectuiv = (delegate* unmanaged<uint, int, uint*, void>)P("glGetQueryObjectuiv");

        Loaded = true;
    }

    /// <summary>Triangles from a 32-bit index buffer bound in the current vertex array, first and count in indices.</summary>
    public static void DrawElementsU32(int first, int count) => drawElements(TRIANGLES, count, UNSIGNED_INT, (void*)(first * 4L));
    /// <summary>
    /// Counted in vertices and using no index buffer: a count of 6 draws two triangles.
    /// </summary>
    public static void DrawArrays(int first, int count) => drawArrays(TRIANGLES, first, count);
    /// <summary>
    /// Blocks until the GL has completed all earlier commands, unlike Flush.
    /// </summary>
    public static void Finish() => finish();
    /// <summary>Hands what has been drawn so far to the rasteriser without waiting for it.</summary>
    public static void Flush() => flush();
    /// <summary>
    /// Affects filled triangles only while POLYGON_OFFSET_FILL is enabled.
    /// </summary>
    public static void PolygonOffset(float factor, float units) => polygonOffset(factor, units);
    public static void Enable(int cap) => enable(cap);
    public static void Disable(int cap) => disable(cap);
    public static void DepthFunc(int f) => depthFunc(f);
    public static void CullFace(int f) => cullFace(f);
    public static void FrontFace(int f) => frontFace(f);
    public static void DepthMask(bool on) => depthMask(on ? (byte)1 : (byte)0);
    /// <summary>
    /// Masks combine with |, so colour and depth together are 0x4100. The depth mask applies to
    /// clearing too: after DepthMask(false) the depth buffer keeps its contents.
    /// </summary>
    public static void Clear(int mask) => clear(mask);
    public static void ClearColor(float r, float g, float b, float a) => clearColor(r, g, b, a);
    public static void UseProgram(uint id) => useProgram(id);
    public static void BindVertexArray(uint id) => bindVertexArray(id);

    public static void BindTexture(int unit, uint id)
    {
        // The unit is zero-based, so 3 selects 0x84C3. It must be chosen before binding, since
        // glBindTexture works on the active unit, and it stays active afterwards.
        activeTexture(TEXTURE0 + unit);
        bindTexture(TEXTURE_2D, id);
    }

    /// <summary>Sets a parameter of the texture bound on unit (leaves that unit active).</summary>
    public static void TexParameter(int unit, uint id, int pname, int value)
    {
        // glTexParameteri takes no texture id, so the texture is bound first; it replaces what the
        // unit held and remains bound.
        BindTexture(unit, id);
        texParameteri(TEXTURE_2D, pname, value);
    }

    /// <summary>
    /// Undoes the unit change BindTexture leaves behind, for code that binds without choosing a
    /// unit.
    /// </summary>
    public static void ActiveTexture0() => activeTexture(TEXTURE0);

    // Occlusion queries, for the development trace's count of shaded fragments.
    public static uint GenQuery() { uint id; genQueries(1, &id); return id; }
    public static void BeginSamplesPassed(uint id) => beginQuery(SAMPLES_PASSED, id);
    /// <summary>
    /// Ends the running query by target, not id, so only one can be open at a time.
    /// </summary>
    public static void EndSamplesPassed() => endQuery(SAMPLES_PASSED);
    /// <summary>
    /// Asks for the final result, so it waits until the GPU has it; call it after EndSamplesPassed.
    /// </summary>
    public static uint QueryResult(uint id) { uint v; getQueryObjectuiv(id, QUERY_RESULT, &v); return v; }


    /// <summary>
    /// A location of -1 means the program has no such active uniform, and the overloads skip it.
    /// The argument type picks the GL call: 1 goes to glUniform1i and 1f to glUniform1f, and GL
    /// rejects an integer for a float uniform. Samplers take their unit number through this
    /// overload.
    /// </summary>
    public static void Uniform(int loc, int v) { if (loc >= 0) uniform1i(loc, v); }
    public static void Uniform(int loc, float v) { if (loc >= 0) uniform1f(loc, v); }
    public static void Uniform(int loc, float x, float y) { if (loc >= 0) uniform2f(loc, x, y); }
    public static void Uniform(int loc, float x, float y, float z) { if (loc >= 0) uniform3f(loc, x, y, z); }
    public static void Uniform(int loc, float x, float y, float z, float w) { if (loc >= 0) uniform4f(loc, x, y, z, w); }
    public static void Uniform(int loc, Vec3 v) { if (loc >= 0) uniform3f(loc, v.x, v.y, v.z); }
    /// <summary>
    /// The length sets how many vectors are sent: 12 floats fill four, and 7 fill two with the last
    /// float ignored. An empty span sends none.
    /// </summary>
    public static void Uniform3v(int loc, ReadOnlySpan<float> xyz) { if (loc >= 0) fixed (float* p = xyz) uniform3fv(loc, xyz.Length / 3, p); }
    public static void Uniform4v(int loc, ReadOnlySpan<float> xyzw) { if (loc >= 0) fixed (float* p = xyzw) uniform4fv(loc, xyzw.Length / 4, p); }

    /// <summary>
    /// A System.Numerics matrix as a GLSL mat4 such that `m * v` in the shader equals `v * m` here:
    /// the row-major memory of Matrix4x4 read column-major is exactly that transpose, so no copy is needed.
    /// </summary>
    public static void Uniform(int loc, in System.Numerics.Matrix4x4 m)
    {
        if (loc < 0) return;
        // The 0 tells GL not to transpose. The translation in M41 to M43, floats 12 to 14, thus
        // lands in the fourth column. Pinning keeps the matrix in place during the call if it lies
        // inside a heap object.
        fixed (System.Numerics.Matrix4x4* p = &m) uniformMatrix4fv(loc, 1, 0, (float*)p);
    }
}
