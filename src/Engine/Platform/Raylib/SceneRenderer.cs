/*
 * Draws one frame per Render call. Gather walks the node tree into lists, PickLights packs the
 * lights, and BuildItems turns renderers into culled draw items; the shadow, opaque, sky and
 * blended passes then consume them. These steps talk through fields that the next frame
 * overwrites, so their order in Render matters. Init must run first, since it creates the vertex
 * array and textures. Programs are built on first use, and ProgramFor gives each its frame-wide
 * uniforms once per frame.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;

namespace Kickabout.Engine;

/// <summary>
/// Draws a scene through its main camera: one sun shadow map, opaque surfaces front to back, the sky
/// where nothing was drawn, then blended surfaces and particles back to front, into a float target
/// that the post chain turns into the picture. Without post (low quality, or switched off) it draws
/// straight to the screen and the surface shaders tone-map themselves.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>How far from the camera the sun's shadows reach, in metres.</summary>
    public static float ShadowDistance = 80f;
    public const int ShadowMapSize = 2048;
    /// <summary>
    /// These match the sizes of uFillDir and uLocalPos with their sister arrays in
    /// Shaders.LitFragment, so a change here needs the same change there.
    /// </summary>
    const int MaxFill = 2, MaxLocal = 4;
    /// <summary>Renderers whose box diagonal exceeds this (metres) are drawn after the others.</summary>
    const float BigSize = 40f;

    // Programs, built on first use: lit and unlit surfaces, each for the float target (with or without the
    // shadow map) and for direct output.
    // Index: lit (1) | hdr (2) | shadows (4); unlit programs never sample shadows.
    readonly LitProgram?[] programs = new LitProgram?[8];
    DepthProgram? depthProgram;
    SkyProgram? skyHdr, skyDirect;
    readonly PostChain post = new();
    RenderTarget? shadowMap;
    uint emptyVao, whiteTex, dotTex;
    readonly ParticleBatch particles = new();

    /// <summary>
    /// One submesh with one material, or, with sub = -1, a whole mesh for the shadow pass. As a
    /// struct it lives inside the arrays below, so refilling them each frame allocates nothing.
    /// </summary>
    struct Item
    {
        public MeshRenderer r;
        public GpuMesh g;
        public Material m;
        public Matrix4x4 model, normalMat;
        public int sub;
        public Bounds bounds;
        public float dist, size;
        public bool lit, twoSided, receive, big;
        public int localMask; // which local lights reach this renderer
    }

    /// <summary>
    /// Only the first opaqueCount, blendedCount and casterCount entries belong to the current
    /// frame; the slots after them hold leftovers.
    /// </summary>
    Item[] opaque = new Item[256], blended = new Item[64], casters = new Item[256];
    int opaqueCount, blendedCount, casterCount;
    readonly List<MeshRenderer> renderers = new(256);
    readonly List<Light> lights = new(8);
    readonly List<ParticleSystem> systems = new(16);
    readonly Vector4[] planes = new Vector4[6];
    readonly float[] fillDir = new float[MaxFill * 3], fillCol = new float[MaxFill * 3];
    readonly float[] localPos = new float[MaxLocal * 4], localCol = new float[MaxLocal * 4], localSpot = new float[MaxLocal * 4];
    // The lights of one draw, packed from the frame's lists by mask.
    readonly float[] drawPos = new float[MaxLocal * 4], drawCol = new float[MaxLocal * 4], drawSpot = new float[MaxLocal * 4];
    readonly float[] localRange = new float[MaxLocal];
    int currentMask = -1;
    // Blended draws: meshes and particle systems share one back-to-front order.
    struct Blended { public int index; public bool particles; public float dist; }
    Blended[] order = new Blended[64];
    // Sort keys beside the arrays: sorting by float keys needs no comparer object, so no garbage per frame.
    float[] opaqueKeys = new float[256], orderKeys = new float[64];

    // Per-frame state shared by the passes.
    Matrix4x4 viewProj, lightVP;
    Vec3 camPos;
    bool useShadows, usePost;
    ShadowVolume shadowVol;
    Light? sun;
    Vector3 sunDir, sunColor;
    int fillCount, localCount;
    Vector3 ambUp, ambSide, ambDown, skyTop, skyHorizon, skyGround;
    Vector4 fog;
    float exposure;
    Material? currentMaterial;
    GlProgram? currentProgram;

    // Dev trace: time of each phase with the GPU drained between them.
    public readonly double[] phaseMs = new double[6];
    /// <summary>
    /// In the order of the indices given to Mark, one name for each slot of phaseMs. The times
    /// there are sums, so a mean needs a division by tracedFrames.
    /// </summary>
    public static readonly string[] PhaseNames = { "gather_ms", "shadow_ms", "opaque_ms", "sky_ms", "blended_ms", "post_ms" };
    public int tracedFrames;

    public void Init()
    {
        emptyVao = Rlgl.LoadVertexArray();
        // This texture belongs to raylib, so Unload frees dotTex but not this one.
        whiteTex = Rlgl.GetTextureIdDefault();
        dotTex = MakeDot();
    }

    /// <summary>
    /// Builds a 64 by 64 white dot whose alpha falls smoothly from the middle to nothing at the
    /// inscribed circle.
    /// </summary>
    static uint MakeDot()
    {
        const int S = 64;
        var px = new byte[S * S * 4];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Maps texel centres to -1..1: x = 0 gives -0.984 and x = 31 gives -0.016, so the
                // dot is centred between texels 31 and 32.
                float dx = (x + 0.5f) / S * 2 - 1, dy = (y + 0.5f) / S * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathf.Clamp01(1 - d);
                // Smoothstep, flat at both ends. At three quarters of the radius a is 0.25, which
                // becomes 0.156 and is stored as 40. Corners lie beyond distance 1 and were
                // clamped to 0.
                a = a * a * (3 - 2 * a);
                int o = (y * S + x) * 4;
                // White even where alpha is 0, so bilinear filtering brings no dark fringe into
                // the edge.
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)MathF.Round(a * 255);
            }
        fixed (byte* p = px)
        {
            var id = Rlgl.LoadTexture(p, S, S, PixelFormat.UncompressedR8G8B8A8, 1);
            Gl.TexParameter(0, id, Gl.TEXTURE_MIN_FILTER, Gl.LINEAR);
            Gl.TexParameter(0, id, Gl.TEXTURE_MAG_FILTER, Gl.LINEAR);
            Gl.TexParameter(0, id, Gl.TEXTURE_WRAP_S, Gl.CLAMP_TO_EDGE);
            Gl.TexParameter(0, id, Gl.TEXTURE_WRAP_T, Gl.CLAMP_TO_EDGE);
            Gl.BindTexture(0, 0);
            return id;
        }
    }

    LitProgram Lit(bool lit, bool hdr, bool shadows)
    {
        // Dropping the flag maps both requests for an unlit program to one slot. Lit with hdr and
        // shadows is 1 + 2 + 4 = 7, while unlit with hdr is 2 whatever shadows says.
        if (!lit) shadows = false;
        int i = (lit ? 1 : 0) | (hdr ? 2 : 0) | (shadows ? 4 : 0);
        return programs[i] ??= new LitProgram(lit, (hdr ? "" : "#define DIRECT\n") + (shadows ? "#define SHADOWS\n" : ""));
    }

    long traceT;
    bool tracing;
    /// <summary>
    /// Adds the time since the previous Mark to the given phase. Gl.Finish waits for the GPU, so
    /// the work submitted in that phase is counted in it; the stall is paid only while tracing.
    /// </summary>
    void Mark(int phase)
    {
        if (!tracing) return;
        Gl.Finish();
        long now = Stopwatch.GetTimestamp();
        phaseMs[phase] += (now - traceT) * 1000.0 / Stopwatch.Frequency;
        traceT = now;
    }

    public void Render(Scene scene, int width, int height, Quality quality, bool trace)
    {
        tracing = trace;
        if (tracing) { Gl.Finish(); traceT = Stopwatch.GetTimestamp(); tracedFrames++; }
        var cam = scene.MainCamera;
        // Flushes raylib's queued 2D drawing now; left in the batch, it would be drawn later under
        // the state set below.
        Rlgl.DrawRenderBatchActive();
        // With no camera or no area the frame is only a clear. This returns before the winding is
        // changed, so there is no state to restore.
        if (cam == null || width <= 0 || height <= 0)
        {
            var bg = cam?.background ?? new Color(0.05f, 0.05f, 0.06f);
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, width, height);
            Gl.DepthMask(true);
            Gl.ClearColor(bg.r, bg.g, bg.b, 1);
            Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
            return;
        }

        // Our meshes wind so that Cross(b - a, c - a) points out of the surface (the rule of
        // Mesh.RecalculateNormals and the glTF loader); in a left-handed world seen through a camera that
        // is clockwise on screen, so clockwise is the front for every 3D pass. raylib's 2D drawing
        // expects the GL default back afterwards (RestoreState).
        Gl.FrontFace(Gl.CW);
        Gather(scene.Root);
        bool high = quality == Quality.High;
        usePost = high && scene.postEnabled && cam.postProcessing;
        PickLights(scene);
        // Depends on sun, which PickLights has just chosen. The flag is still provisional: the
        // fitting step below can switch it off.
        useShadows = high && scene.shadowsEnabled && sun != null && sun.shadows;

        var camNode = cam.node;
        camPos = camNode.position;
        float aspect = (float)width / height;
        var view = RenderMath.GlView(camPos, camNode.rotation);
        var proj = RenderMath.Perspective(cam.fieldOfView, aspect, cam.nearClip, cam.farClip);
        // System.Numerics transforms row vectors, so the view comes before the projection. The
        // planes taken from the product must be ready before BuildItems culls with them.
        viewProj = view * proj;
        RenderMath.FrustumPlanes(viewProj, planes);

        // Needs camPos, planes, useShadows and the packed local lights, all set above.
        var visibleBounds = BuildItems();
        particles.Begin();
        var camFwd = camNode.forward; var camRight = camNode.right; var camUp = camNode.up;
        foreach (var ps in systems) particles.Add(ps, camPos, camFwd, camRight, camUp);
        particles.Upload();
        SetupScene(scene);
        Mark(0);

        if (useShadows && sun != null && !visibleBounds.IsEmpty)
        {
            // Limits the height range to -10..30 so that one very tall or deep object does not
            // stretch the shadow volume. A box from -50 to 12 becomes -10 to 12; one lying wholly
            // above 30 leaves yMax below yMin and turns shadows off for the frame.
            float yMin = MathF.Max(visibleBounds.min.y, -10f);
            float yMax = MathF.Min(visibleBounds.max.y, 30f);
            // When the heights are empty or the fit fails, useShadows becomes false, and
            // ProgramFor later picks programs without the shadow lookup.
            useShadows = yMax > yMin && ShadowFit.Fit(camPos, camNode.rotation, cam.fieldOfView, aspect, cam.nearClip,
                MathF.Min(cam.farClip, ShadowDistance), yMin, yMax, sun.node.rotation, ShadowMapSize, out shadowVol);
            if (useShadows) ShadowPass();
        }
        else useShadows = false;
        Mark(1);

        if (usePost) post.BeginScene(width, height);
        else { Rlgl.DisableFramebuffer(); Rlgl.Viewport(0, 0, width, height); }
        var bgc = cam.background;
        // The surface shaders write linear colour unless built with DIRECT, so the clear colour is
        // converted to match; drawn directly, it is used as it is.
        if (usePost) { var l = RenderMath.Linear(bgc); Gl.ClearColor(l.X, l.Y, l.Z, 1); }
        else Gl.ClearColor(bgc.r, bgc.g, bgc.b, 1);
        // glClear leaves depth untouched while depth writes are masked off, so they are enabled
        // first.
        Gl.DepthMask(true);
        Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);

        Rlgl.EnableDepthTest();
        // LEQUAL lets a fragment at exactly the cleared depth of 1 pass. A triangle from
        // FullscreenVertex lies at that depth and would be rejected by LESS.
        Gl.DepthFunc(Gl.LEQUAL);
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Gl.CullFace(Gl.BACK);
        // Other drawing has changed the GL bindings since these were set, so they no longer tell
        // what is bound.
        currentMaterial = null; currentProgram = null;
        // The shadow map stays on unit 2 through the opaque, sky and blended passes and is unbound
        // after them.
        if (useShadows) Gl.BindTexture(2, shadowMap!.depth);
        for (int i = 0; i < opaqueCount; i++) DrawItem(in opaque[i]);
        Mark(2);

        if (scene.sky != null) DrawSky(scene.sky, cam);
        Mark(3);

        DrawBlended();
        Mark(4);

        if (useShadows) Gl.BindTexture(2, 0);
        RestoreState(width, height);
        if (usePost) post.Finish(scene.post, width, height, emptyVao);
        // Needed a second time because Finish switches off depth test, blending and culling and
        // binds its own vertex array.
        RestoreState(width, height);
        Mark(5);
    }

    // ---- gathering ----

    void Gather(Node root)
    {
        renderers.Clear(); lights.Clear(); systems.Clear();
        Walk(root);
    }

    void Walk(Node n)
    {
        // An inactive node hides its whole subtree, whatever the children's own flags say.
        if (!n.activeSelf) return;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled) continue;
            // BuildItems relies on this null check when it reads DrawMesh without testing it
            // again.
            if (c is MeshRenderer mr) { if (mr.DrawMesh != null) renderers.Add(mr); }
            else if (c is Light l) lights.Add(l);
            else if (c is ParticleSystem ps) { if (ps.particleCount > 0) systems.Add(ps); }
        }
        var ch = n.Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i]);
    }

    void PickLights(Scene scene)
    {
        // The scene's own sun counts only if it is enabled, active and was gathered from this
        // tree. Otherwise the first directional light in tree order takes its place, and with none
        // sun stays null.
        sun = scene.sun != null && scene.sun.enabled && scene.sun.node != null && scene.sun.node.activeInHierarchy && lights.Contains(scene.sun) ? scene.sun : null;
        if (sun == null)
            foreach (var l in lights) if (l.type == LightType.Directional) { sun = l; break; }
        fillCount = 0; localCount = 0;
        foreach (var l in lights)
        {
            // The sun has its own uniforms; counted here too, it would light everything twice.
            if (l == sun) continue;
            var col = RenderMath.Linear(l.color) * l.intensity;
            if (l.type == LightType.Directional)
            {
                // Directional lights beyond MaxFill are dropped in tree order, not by brightness;
                // local lights beyond MaxLocal likewise.
                if (fillCount == MaxFill) continue;
                // A light's forward is the way its light travels, while the shader wants the
                // direction towards the light.
                var d = -(Vector3)l.node.forward;
                fillDir[fillCount * 3] = d.X; fillDir[fillCount * 3 + 1] = d.Y; fillDir[fillCount * 3 + 2] = d.Z;
                fillCol[fillCount * 3] = col.X; fillCol[fillCount * 3 + 1] = col.Y; fillCol[fillCount * 3 + 2] = col.Z;
                fillCount++;
            }
            else
            {
                if (localCount == MaxLocal) continue;
                var p = l.node.position; var f = l.node.forward;
                // The floor keeps 1 / range² finite for a zero or negative range. A range of 10 is
                // stored as 0.01.
                float range = MathF.Max(0.01f, l.range);
                int o = localCount * 4;
                localPos[o] = p.x; localPos[o + 1] = p.y; localPos[o + 2] = p.z; localPos[o + 3] = 1f / (range * range);
                localRange[localCount] = range;
                localCol[o] = col.X; localCol[o + 1] = col.Y; localCol[o + 2] = col.Z;
                localSpot[o] = f.x; localSpot[o + 1] = f.y; localSpot[o + 2] = f.z;
                if (l.type == LightType.Spot)
                {
                    // Full brightness reaches 70% of the half angle and fades to nothing at the
                    // rim. The shader computes cos * scale + offset, which equals (cos - outer) /
                    // (inner - outer). For 60 degrees outer is 0.866 and inner 0.934, so the scale
                    // is about 14.8 and the offset about -12.8.
                    float outer = MathF.Cos(Mathf.Clamp(l.spotAngle, 1, 179) * 0.5f * Mathf.Deg2Rad);
                    float inner = MathF.Cos(Mathf.Clamp(l.spotAngle, 1, 179) * 0.5f * 0.7f * Mathf.Deg2Rad);
                    // The floor limits the scale to 1000 for very narrow cones, where the two
                    // cosines almost coincide.
                    float inv = 1f / MathF.Max(inner - outer, 1e-3f);
                    localSpot[o + 3] = inv; localCol[o + 3] = -outer * inv;
                }
                else { localSpot[o + 3] = 0; localCol[o + 3] = 1; }
                localCount++;
            }
        }
        // Without a sun the colour is black and the direction a plain unit vector, so the shaders
        // need no special case.
        if (sun != null)
        {
            sunDir = -(Vector3)sun.node.forward;
            sunColor = RenderMath.Linear(sun.color) * sun.intensity;
        }
        else { sunDir = Vector3.UnitY; sunColor = Vector3.Zero; }
    }

    /// <summary>
    /// One doubling is enough because this is called before each single append, with the current
    /// count as n.
    /// </summary>
    static void Grow(ref Item[] a, int n) { if (n >= a.Length) Array.Resize(ref a, a.Length * 2); }

    /// <summary>Culls renderers against the view, uploads what is drawn and sorts it; returns the box of visible opaque things.</summary>
    Bounds BuildItems()
    {
        opaqueCount = blendedCount = casterCount = 0;
        var visible = Bounds.Empty;
        foreach (var r in renderers)
        {
            var mesh = r.DrawMesh!;
            var wb = r.worldBounds;
            bool inView = !RenderMath.Outside(planes, wb);
            // A renderer outside the view can still throw its shadow into it, so it is kept as a
            // caster although it is not drawn.
            bool mayCast = useShadows && r.castShadows;
            if (!inView && !mayCast) continue;
            var g = GpuResources.Get(mesh);
            if (g == null) continue;
            var model = r.DrawMatrix;
            // The inverse transpose keeps normals perpendicular to surfaces under uneven scale:
            // with scale (2, 1, 1) a normal's x is halved, not doubled.
            Matrix4x4.Invert(model, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            float dist = Vec3.Distance(wb.center, camPos);
            float size = wb.size.magnitude;
            int subs = g.subCount.Length;
            // Worked out once from the renderer's box and shared by its submeshes.
            int mask = LocalMask(wb);
            // The shadow pass draws a mesh whole when all its materials are opaque and equally sided:
            // a character is one draw there instead of fifteen.
            bool allOpaque = subs > 0 && r.materials.Length >= subs, oneSided = true;
            bool sided0 = allOpaque && r.materials[0] != null && r.materials[0].doubleSided;
            for (int s = 0; s < subs && allOpaque; s++)
            {
                var m = r.materials[s];
                if (m == null || m.blend != BlendMode.Opaque) { allOpaque = false; break; }
                if (m.doubleSided != sided0) oneSided = false;
            }
            bool castWhole = mayCast && allOpaque && oneSided;
            if (castWhole)
            {
                Grow(ref casters, casterCount);
                // The normal matrix, distance and light mask stay at their defaults, so such an
                // item suits only the shadow pass.
                casters[casterCount++] = new Item { r = r, g = g, m = r.materials[0], model = model, sub = -1, twoSided = sided0, bounds = wb };
            }
            for (int s = 0; s < subs; s++)
            {
                if (g.subCount[s] == 0) continue;
                var m = s < r.materials.Length ? r.materials[s] : null;
                // A submesh without a material is not drawn and casts nothing.
                if (m == null) continue;
                var it = new Item
                {
                    r = r, g = g, m = m, model = model, normalMat = nm, sub = s, dist = dist, size = size, big = size > BigSize, bounds = wb,
                    lit = m.shader == ShaderKind.Lit, twoSided = m.doubleSided,
                    receive = m.receiveShadows && r.receiveShadows,
                    localMask = mask,
                };
                bool opaqueM = m.blend == BlendMode.Opaque;
                // Submeshes cast one by one only when the whole mesh was not added above, or they
                // would be drawn twice. Blended materials cast no shadow.
                if (mayCast && opaqueM && !castWhole) { Grow(ref casters, casterCount); casters[casterCount++] = it; }
                if (!inView) continue;
                if (opaqueM) { Grow(ref opaque, opaqueCount); opaque[opaqueCount++] = it; }
                else { Grow(ref blended, blendedCount); blended[blendedCount++] = it; }
            }
            // Grows by the whole box of any renderer in view, whatever its blend mode. Render
            // takes the height range of the shadow volume from it.
            if (inView) visible.Encapsulate(wb);
        }
        if (opaqueKeys.Length < opaqueCount) opaqueKeys = new float[opaque.Length];
        // The keys fall into separate bands: lit things from 0 to 1e6, big lit ones from 2e6 to
        // 3e6, unlit from 4e6 and big unlit from 6e6. The caps in OpaqueKey keep them from
        // overlapping.
        for (int i = 0; i < opaqueCount; i++) opaqueKeys[i] = OpaqueKey(in opaque[i]);
        // Sorts both arrays together in ascending key order, and only their used part. The blended
        // items are left unsorted here.
        Array.Sort(opaqueKeys, opaque, 0, opaqueCount);
        return visible;
    }

    /// <summary>The local lights whose range reaches the box: most things are lit by none, and skip the work.</summary>
    int LocalMask(in Bounds b)
    {
        int mask = 0;
        for (int i = 0; i < localCount; i++)
        {
            var c = new Vec3(localPos[i * 4], localPos[i * 4 + 1], localPos[i * 4 + 2]);
            // The point of the box nearest to the light; for a light inside the box it is the
            // light itself, at distance 0. With a box from 0 to 2 on each axis and a light at (5,
            // 1, 1), it is (2, 1, 1): squared distance 9, so a range of 4 (16) reaches it.
            var q = Vec3.Max(b.min, Vec3.Min(c, b.max));
            if ((q - c).sqrMagnitude <= localRange[i] * localRange[i]) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>
    /// Packs the lights named by mask into consecutive slots, since the shader loops from 0 to the
    /// count. Mask 5 (bits 0 and 2) puts light 0 in slot 0 and light 2 in slot 1.
    /// </summary>
    void SetLocalLights(LitProgram p, int mask)
    {
        int n = 0;
        for (int i = 0; i < localCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            Array.Copy(localPos, i * 4, drawPos, n * 4, 4);
            Array.Copy(localCol, i * 4, drawCol, n * 4, 4);
            Array.Copy(localSpot, i * 4, drawSpot, n * 4, 4);
            n++;
        }
        Gl.Uniform(p.localCount, n);
        // With a count of 0 the shader's loop never reads the arrays, so their old contents may
        // stay.
        if (n == 0) return;
        Gl.Uniform4v(p.localPos, drawPos.AsSpan(0, n * 4));
        Gl.Uniform4v(p.localColor, drawCol.AsSpan(0, n * 4));
        Gl.Uniform4v(p.localSpot, drawSpot.AsSpan(0, n * 4));
    }

    /// <summary>
    /// Lit first, then unlit; within each, things of ordinary size near to far so hidden pixels fail the
    /// depth test before they are shaded, then the big shells (ground, stands) smallest first: they lie
    /// behind nearly everything, and their centres say little about what is in front.
    /// </summary>
    static float OpaqueKey(in Item it) =>
        (it.lit ? 0f : 4e6f) + (it.big ? 2e6f + MathF.Min(it.size, 1e6f) : MathF.Min(it.dist, 1e6f));

    // ---- scene-wide values ----

    void SetupScene(Scene scene)
    {
        var sky = scene.sky;
        if (scene.ambientFromSky && sky != null)
            (ambUp, ambSide, ambDown) = RenderMath.HemisphereIrradiance(RenderMath.Linear(sky.skyTop), RenderMath.Linear(sky.skyHorizon), RenderMath.Linear(sky.skyGround));
        else
        {
            ambUp = RenderMath.Linear(scene.ambientTop);
            ambSide = RenderMath.Linear(scene.ambientHorizon);
            ambDown = RenderMath.Linear(scene.ambientGround);
        }
        // Surfaces reflect this gradient even when there is no sky, so the ambient colours stand
        // in for it.
        if (sky != null) { skyTop = RenderMath.Linear(sky.skyTop); skyHorizon = RenderMath.Linear(sky.skyHorizon); skyGround = RenderMath.Linear(sky.skyGround); }
        else { skyTop = ambUp; skyHorizon = ambSide; skyGround = ambDown; }
        var fc = RenderMath.Linear(scene.fogColor);
        // Fog is skipped in the shaders at density 0, and negative values are treated the same.
        fog = new Vector4(fc, MathF.Max(0, scene.fogDensity));
        exposure = MathF.Pow(2f, scene.post.postExposure);
        ambIntensity = scene.ambientIntensity;
        // Makes every program's preparedFrame stale, so ProgramFor uploads the new frame's values
        // on next use.
        frameNumber++;
    }
    float ambIntensity;
    int frameNumber;

    void PrepareFrame(LitProgram p)
    {
        // Uniform writes go to the program in use, so this comes first.
        p.Use();
        // Agrees with the local light count of 0 uploaded below.
        currentMask = 0;
        Gl.Uniform(p.viewProj, viewProj);
        Gl.Uniform(p.camPos, camPos);
        Gl.Uniform(p.fog, fog.X, fog.Y, fog.Z, fog.W);
        Gl.Uniform(p.exposure, exposure);
        Gl.Uniform(p.skyTop, skyTop.X, skyTop.Y, skyTop.Z);
        Gl.Uniform(p.skyHorizon, skyHorizon.X, skyHorizon.Y, skyHorizon.Z);
        Gl.Uniform(p.skyGround, skyGround.X, skyGround.Y, skyGround.Z);
        if (!p.lit) return;
        Gl.Uniform(p.sunDir, sunDir.X, sunDir.Y, sunDir.Z);
        Gl.Uniform(p.sunColor, sunColor.X, sunColor.Y, sunColor.Z);
        Gl.Uniform(p.fillCount, fillCount);
        if (fillCount > 0) { Gl.Uniform3v(p.fillDir, fillDir.AsSpan(0, fillCount * 3)); Gl.Uniform3v(p.fillColor, fillCol.AsSpan(0, fillCount * 3)); }
        Gl.Uniform(p.localCount, 0);
        Gl.Uniform(p.ambUp, ambUp.X, ambUp.Y, ambUp.Z);
        Gl.Uniform(p.ambSide, ambSide.X, ambSide.Y, ambSide.Z);
        Gl.Uniform(p.ambDown, ambDown.X, ambDown.Y, ambDown.Z);
        Gl.Uniform(p.ambIntensity, ambIntensity);
        if (useShadows)
        {
            Gl.Uniform(p.lightVP, lightVP);
            // Turns a bias of 0.03 world units along the light into a share of the volume's depth:
            // a span of 60 gives 0.0005. The floor avoids dividing by zero. The bias along the
            // normal is 1.5 shadow texels.
            float depthSpan = MathF.Max(1e-3f, shadowVol.maxZ - shadowVol.minZ);
            Gl.Uniform(p.shadow, sun!.shadowStrength, 1f / ShadowMapSize, shadowVol.texel * 1.5f, 0.03f / depthSpan);
        }
    }

    LitProgram ProgramFor(bool lit)
    {
        var p = Lit(lit, usePost, useShadows && lit);
        // Only the first request in a frame binds the program, through PrepareFrame; on later ones
        // the caller cannot assume that p is in use.
        if (p.preparedFrame != frameNumber) { PrepareFrame(p); p.preparedFrame = frameNumber; }
        return p;
    }

    public void Unload()
    {
        foreach (var p in programs) p?.Unload();
        // Empties the slots so that Lit would build programs again instead of returning unloaded
        // ones.
        Array.Clear(programs);
        depthProgram?.Unload(); skyHdr?.Unload(); skyDirect?.Unload();
        post.Unload();
        shadowMap?.Unload();
        particles.Unload();
        if (dotTex != 0) Rlgl.UnloadTexture(dotTex);
        if (emptyVao != 0) Rlgl.UnloadVertexArray(emptyVao);
    }
}
