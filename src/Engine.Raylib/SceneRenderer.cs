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
    // 1024 rather than 2048: the map is cleared and drawn every frame, and the software rasteriser pays
    // per texel (measured: 2.7 ms at 1536, 2.3 ms at 1024 in level 8); the map is fitted to the view,
    // and at the game's camera heights the shadows only soften a little.
    public const int ShadowMapSize = 1024;
    const int MaxFill = 2, MaxLocal = Variant.MaxLocalLights;
    /// <summary>Renderers whose box diagonal exceeds this (metres) are drawn after the others.</summary>
    const float BigSize = 40f;

    // Surface programs, built on first use, by variant (see Variant).
    readonly LitProgram?[] programs = new LitProgram?[Variant.Count];
    // The switches every surface program of this frame shares: output (hdr or direct), fog, fill lights.
    int frameVariant;
    DepthProgram? depthProgram;
    // By output (encoded, direct) and whether the sky has a picture.
    readonly SkyProgram?[] skyPrograms = new SkyProgram?[4];
    readonly PostChain post = new();
    RenderTarget? shadowMap;
    uint emptyVao, whiteTex, dotTex;
    readonly ParticleBatch particles = new();

    struct Item
    {
        public MeshRenderer r;
        public GpuMesh g;
        public Material m;
        public Matrix4x4 model, normalMat;
        public int first, count; // the index range drawn
        public Bounds bounds;
        public float dist, size;
        public bool lit, twoSided, receive, big;
        public int localMask; // which local lights reach this renderer
        public int variant;   // the item's own program switches (emission map, local lights, two-sided)
    }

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
    // Sort keys beside the arrays: sorting by number keys needs no comparer object, so no garbage per frame.
    double[] opaqueKeys = new double[256];
    float[] orderKeys = new float[64];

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
    public static readonly string[] PhaseNames = { "gather_ms", "shadow_ms", "opaque_ms", "sky_ms", "blended_ms", "post_ms" };
    public int tracedFrames;
    // Dev trace: triangles and draws per frame by pass, and the fragments the main pass shaded
    // (an occlusion query; divided by the screen's pixels it is the overdraw).
    public long shadowTris, opaqueTris, blendedTris, shadowDraws, opaqueDraws, opaqueFragments, screenPixels;
    uint fragmentQuery;

    public void Init()
    {
        emptyVao = Rlgl.LoadVertexArray();
        whiteTex = Rlgl.GetTextureIdDefault();
        dotTex = MakeDot();
    }

    static uint MakeDot()
    {
        const int S = 64;
        var px = new byte[S * S * 4];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float dx = (x + 0.5f) / S * 2 - 1, dy = (y + 0.5f) / S * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathf.Clamp01(1 - d);
                a = a * a * (3 - 2 * a);
                int o = (y * S + x) * 4;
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

    LitProgram Program(int variant)
    {
        variant = Variant.Normalise(variant);
        return programs[variant] ??= new LitProgram(variant);
    }

    long traceT;
    bool tracing;
    void Mark(int phase)
    {
        if (!tracing) return;
        Gl.Finish();
        long now = Stopwatch.GetTimestamp();
        phaseMs[phase] += (now - traceT) * 1000.0 / Stopwatch.Frequency;
        traceT = now;
    }

    /// <summary>
    /// Draws the scene for a width x height window; the 3D picture itself is drawn at scale times that
    /// size (the render scale) and stretched to the window by the last pass.
    /// </summary>
    public void Render(Scene scene, int width, int height, float scale, Quality quality, bool trace)
    {
        tracing = trace;
        if (tracing) { Gl.Finish(); traceT = Stopwatch.GetTimestamp(); tracedFrames++; }
        var cam = scene.MainCamera;
        Rlgl.DrawRenderBatchActive();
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
        useShadows = high && scene.shadowsEnabled && sun != null && sun.shadows;

        // The picture's size in pixels: below the window's when scaled, and then it is drawn into the
        // corner of window-sized targets (a new factor needs no new targets) and stretched at the end.
        int pw = RenderScaleController.Scaled(width, scale), ph = RenderScaleController.Scaled(height, scale);
        bool scaled = pw != width || ph != height;

        var camNode = cam.node;
        camPos = camNode.position;
        float aspect = (float)width / height;
        var view = RenderMath.GlView(camPos, camNode.rotation);
        var proj = RenderMath.Perspective(cam.fieldOfView, aspect, cam.nearClip, cam.farClip);
        viewProj = view * proj;
        RenderMath.FrustumPlanes(viewProj, planes);
        // Of the window, not the scaled picture: which copy of a character is drawn and how the shadow
        // is read then stay put when the factor changes (a coarser copy chosen at a lower factor lost
        // the shirt numbers, and popped back when the factor rose).
        pixelsPerMetre = height / (2f * MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f));

        var visibleBounds = BuildItems();
        particles.Begin();
        var camFwd = camNode.forward; var camRight = camNode.right; var camUp = camNode.up;
        foreach (var ps in systems) particles.Add(ps, camPos, camFwd, camRight, camUp);
        particles.Upload();
        SetupScene(scene);
        frameVariant = (usePost ? Variant.Encoded : 0) | (fog.W > 0 ? Variant.Fog : 0) | (fillCount << Variant.FillShift);
        Mark(0);

        if (useShadows && sun != null && !visibleBounds.IsEmpty)
        {
            float yMin = MathF.Max(visibleBounds.min.y, -10f);
            float yMax = MathF.Min(visibleBounds.max.y, 30f);
            useShadows = yMax > yMin && ShadowFit.Fit(camPos, camNode.rotation, cam.fieldOfView, aspect, cam.nearClip,
                MathF.Min(cam.farClip, ShadowDistance), yMin, yMax, sun.node.rotation, ShadowMapSize, out shadowVol);
            if (useShadows) ShadowPass();
        }
        else useShadows = false;
        Mark(1);

        if (usePost) post.BeginScene(width, height, pw, ph);
        else if (scaled) post.BeginDirect(width, height, pw, ph);
        else { Rlgl.DisableFramebuffer(); Rlgl.Viewport(0, 0, width, height); }
        var bgc = cam.background;
        if (usePost) { var l = RenderMath.Linear(bgc); Gl.ClearColor(MathF.Sqrt(l.X * 0.125f), MathF.Sqrt(l.Y * 0.125f), MathF.Sqrt(l.Z * 0.125f), 1); }
        else Gl.ClearColor(bgc.r, bgc.g, bgc.b, 1);
        Gl.DepthMask(true);
        // The sky is drawn wherever nothing else was, so with a sky only depth needs clearing.
        Gl.Clear(scene.sky != null ? Gl.DEPTH_BUFFER_BIT : Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);

        Rlgl.EnableDepthTest();
        Gl.DepthFunc(Gl.LEQUAL);
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Gl.CullFace(Gl.BACK);
        currentMaterial = null; currentProgram = null;
        if (useShadows) Gl.BindTexture(2, shadowMap!.depth);
        if (tracing) { if (fragmentQuery == 0) fragmentQuery = Gl.GenQuery(); Gl.BeginSamplesPassed(fragmentQuery); }
        for (int i = 0; i < opaqueCount; i++)
        {
            // The shells are in: let the rasteriser start on them (see DrawOrder).
            if (i > 0 && opaque[i - 1].big && !opaque[i].big) Gl.Flush();
            DrawItem(in opaque[i]);
        }
        if (tracing)
        {
            Gl.EndSamplesPassed();
            Mark(2);
            opaqueFragments += Gl.QueryResult(fragmentQuery);
            screenPixels += (long)pw * ph;
            opaqueDraws += opaqueCount;
        }

        if (scene.sky != null) DrawSky(scene.sky, cam);
        Mark(3);

        DrawBlended();
        Mark(4);

        if (useShadows) Gl.BindTexture(2, 0);
        RestoreState(width, height);
        if (usePost) post.Finish(scene.post, width, height, emptyVao);
        else if (scaled) post.Upscale(width, height, emptyVao);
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
        if (!n.activeSelf) return;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled) continue;
            if (c is MeshRenderer mr) { if (mr.DrawMesh != null) renderers.Add(mr); }
            else if (c is Light l) lights.Add(l);
            else if (c is ParticleSystem ps) { if (ps.particleCount > 0) systems.Add(ps); }
        }
        var ch = n.Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i]);
    }

    void PickLights(Scene scene)
    {
        sun = scene.sun != null && scene.sun.enabled && scene.sun.node != null && scene.sun.node.activeInHierarchy && lights.Contains(scene.sun) ? scene.sun : null;
        if (sun == null)
            foreach (var l in lights) if (l.type == LightType.Directional) { sun = l; break; }
        fillCount = 0; localCount = 0;
        foreach (var l in lights)
        {
            if (l == sun) continue;
            var col = RenderMath.Linear(l.color) * l.intensity;
            if (l.type == LightType.Directional)
            {
                if (fillCount == MaxFill) continue;
                var d = -(Vector3)l.node.forward;
                fillDir[fillCount * 3] = d.X; fillDir[fillCount * 3 + 1] = d.Y; fillDir[fillCount * 3 + 2] = d.Z;
                fillCol[fillCount * 3] = col.X; fillCol[fillCount * 3 + 1] = col.Y; fillCol[fillCount * 3 + 2] = col.Z;
                fillCount++;
            }
            else
            {
                if (localCount == MaxLocal) continue;
                var p = l.node.position; var f = l.node.forward;
                float range = MathF.Max(0.01f, l.range);
                int o = localCount * 4;
                localPos[o] = p.x; localPos[o + 1] = p.y; localPos[o + 2] = p.z; localPos[o + 3] = 1f / (range * range);
                localRange[localCount] = range;
                localCol[o] = col.X; localCol[o + 1] = col.Y; localCol[o + 2] = col.Z;
                localSpot[o] = f.x; localSpot[o + 1] = f.y; localSpot[o + 2] = f.z;
                if (l.type == LightType.Spot)
                {
                    float outer = MathF.Cos(Mathf.Clamp(l.spotAngle, 1, 179) * 0.5f * Mathf.Deg2Rad);
                    float inner = MathF.Cos(Mathf.Clamp(l.spotAngle, 1, 179) * 0.5f * 0.7f * Mathf.Deg2Rad);
                    float inv = 1f / MathF.Max(inner - outer, 1e-3f);
                    localSpot[o + 3] = inv; localCol[o + 3] = -outer * inv;
                }
                else { localSpot[o + 3] = 0; localCol[o + 3] = 1; }
                localCount++;
            }
        }
        if (sun != null)
        {
            sunDir = -(Vector3)sun.node.forward;
            sunColor = RenderMath.Linear(sun.color) * sun.intensity;
        }
        else { sunDir = Vector3.UnitY; sunColor = Vector3.Zero; }
    }

    static void Grow(ref Item[] a, int n) { if (n >= a.Length) Array.Resize(ref a, a.Length * 2); }

    /// <summary>Culls renderers against the view, uploads what is drawn and sorts it; returns the box of visible opaque things.</summary>
    Bounds BuildItems()
    {
        opaqueCount = blendedCount = casterCount = 0;
        var visible = Bounds.Empty;
        foreach (var r in renderers)
        {
            var skinned = r as SkinnedMeshRenderer;
            int viewLevel = 0;
            bool propLods = false;
            var model = r.DrawMatrix;
            Mesh mesh;
            Bounds wb;
            if (skinned != null)
            {
                if (!skinned.LodsPrepared)
                {
                    // Every level built and uploaded the first time the character is seen, not when it
                    // first walks away.
                    skinned.PrepareLods();
                    for (int l = 1; l < MeshLod.Levels; l++) if (skinned.LodMesh(l) is { } lm) GpuResources.Get(lm);
                }
                // Characters far away are drawn coarser: a level is used once its grid cell spans
                // less than LodPixels on screen.
                viewLevel = ViewLevel(skinned);
                mesh = skinned.LodMesh(viewLevel) ?? r.DrawMesh!;
                wb = WorldBox(mesh.Bounds, in model);
            }
            else
            {
                mesh = r.DrawMesh!;
                wb = r.worldBounds;
                // Props with many triangles far away likewise (their shadows too: they are drawn as seen).
                if (!mesh.dynamic && mesh.TriangleCount >= MeshLod.MinPropTriangles)
                {
                    viewLevel = LevelFor(mesh.Bounds, r.node.lossyScale, wb.center);
                    mesh = MeshLod.IfReady(mesh, viewLevel);
                    propLods = true;
                }
            }
            bool inView = !RenderMath.Outside(planes, wb);
            bool mayCast = useShadows && r.castShadows;
            if (!inView && !mayCast) continue;
            var g = GpuResources.Get(mesh);
            if (g == null) continue;
            Matrix4x4.Invert(model, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            float dist = Vec3.Distance(wb.center, camPos);
            float size = wb.size.magnitude;
            bool big = size > BigSize;
            int subs = g.subCount.Length;
            int mask = LocalMask(wb);
            if (mayCast)
            {
                // Shadows show no detail finer than a few texels: characters and props with copies cast
                // with their coarsest (a ball near the camera cast two thousand triangles).
                var cg = g;
                if (skinned != null && skinned.LodMesh(Math.Max(viewLevel, ShadowLevel)) is { } sm && sm != mesh) cg = GpuResources.Get(sm) ?? g;
                else if (propLods && MeshLod.IfReady(r.DrawMesh!, Math.Max(viewLevel, ShadowLevel)) is var pm && pm != mesh) cg = GpuResources.Get(pm) ?? g;
                AddCasters(r, cg, in model, in wb, big);
            }
            for (int s = 0; s < subs; s++)
            {
                if (g.subCount[s] == 0) continue;
                var m = s < r.materials.Length ? r.materials[s] : null;
                if (m == null) continue;
                int first = g.subFirst[s], count = g.subCount[s];
                bool joined = false;
                if (inView && g.partOf != null)
                {
                    // The parts that follow with the same surface but for its colour are drawn with this
                    // one: their colours go into the vertices, and the draw uses a white copy of the surface.
                    int e = PartRuns.RunEnd(r.materials, g.subCount, s);
                    if (e - s > 1 && GpuResources.SetPartColours(g, r.materials))
                    {
                        for (int j = s + 1; j < e; j++) count += g.subCount[j];
                        m = PartRuns.WhiteSurface(m);
                        joined = true;
                        s = e - 1;
                    }
                }
                var it = new Item
                {
                    r = r, g = g, m = m, model = model, normalMat = nm, first = first, count = count, dist = dist, size = size, big = big, bounds = wb,
                    lit = m.shader == ShaderKind.Lit, twoSided = m.doubleSided,
                    receive = m.receiveShadows && r.receiveShadows,
                    localMask = mask,
                    variant = (m.shader == ShaderKind.Lit ? Variant.Lit : 0) | (m.emissionMap != null ? Variant.EmissionMap : 0) |
                              Variant.LocalLights(BitOperations.PopCount((uint)mask)) | (m.doubleSided ? Variant.TwoSided : 0) |
                              (GpuResources.Texture(m.mainTexture) != 0 ? Variant.Textured : 0) | (g.hasColors || joined ? Variant.VertexColor : 0) |
                              (m.blend == BlendMode.Additive ? Variant.Additive : 0) |
                              (m.smoothness <= RoughSmoothness && !m.doubleSided ? Variant.Rough : 0),
                };
                // Textures load here, before the passes bind theirs: a first upload in mid-pass would
                // take over whichever unit is active (the shadow map's, say).
                if (m.emissionMap != null) GpuResources.Texture(m.emissionMap);
                bool opaqueM = m.blend == BlendMode.Opaque;
                if (!inView) continue;
                bool shaded = it.lit && it.receive && useShadows;
                if (shaded && g.cells != null && !joined && opaqueM) { AddCellRuns(in it, g.cells, s, in model); continue; }
                if (shaded && FarForShadow(in wb)) it.variant |= Variant.OneTap;
                if (opaqueM) { Grow(ref opaque, opaqueCount); opaque[opaqueCount++] = it; }
                else { Grow(ref blended, blendedCount); blended[blendedCount++] = it; }
            }
            if (inView) visible.Encapsulate(wb);
        }
        if (opaqueKeys.Length < opaqueCount) opaqueKeys = new double[opaque.Length];
        for (int i = 0; i < opaqueCount; i++) opaqueKeys[i] = DrawOrder.Key(opaque[i].lit, opaque[i].big, opaque[i].size, opaque[i].dist);
        DrawOrder.Sort(opaqueKeys, opaque, opaqueCount);
        return visible;
    }

    /// <summary>
    /// Surfaces where a shadow-map texel spans at most this many pixels take the sun's shadow from one
    /// filtered tap instead of three: each tap costs about a millisecond a frame over the screen in the
    /// software rasteriser, and where a texel is that small the single tap's edge is soft on screen
    /// already. Near surfaces keep the three, whose wider edge hides the texels' steps.
    /// </summary>
    public static float OneTapTexelPixels = 2f;
    // The shadow-map texel of the last frame (the square is sized in coarse steps, so it seldom changes).
    float shadowTexel = 0.1f;

    /// <summary>Whether every point of the box is far enough for one shadow tap (see OneTapTexelPixels).</summary>
    bool FarForShadow(in Bounds b)
    {
        return shadowTexel * pixelsPerMetre <= OneTapTexelPixels * Vec3.Distance(b.ClosestPoint(camPos), camPos);
    }

    /// <summary>
    /// A part of a big static mesh as runs of neighbouring cells (see MeshCells): cells out of view join
    /// whichever run they fall in, and a new run starts where the shadow filter changes.
    /// </summary>
    void AddCellRuns(in Item whole, MeshCells cells, int part, in Matrix4x4 model)
    {
        int o = part * MeshCells.Count;
        int runFirst = -1, runEnd = 0, runFar = -1;
        for (int c = 0; c <= MeshCells.Count; c++)
        {
            int far = -1, f = 0, n = 0;
            if (c < MeshCells.Count)
            {
                n = cells.count[o + c];
                if (n == 0) continue;
                f = cells.first[o + c];
                var wb = WorldBox(cells.bounds[o + c], in model);
                if (!RenderMath.Outside(planes, wb)) far = FarForShadow(in wb) ? 1 : 0;
            }
            bool end = c == MeshCells.Count;
            if (!end && (runFirst < 0 || far < 0 || runFar < 0 || far == runFar))
            {
                if (runFirst < 0) runFirst = f;
                runEnd = f + n;
                if (far >= 0) runFar = far;
                continue;
            }
            // A run with no cell in view draws nothing.
            if (runFirst >= 0 && runFar >= 0)
            {
                var it = whole;
                it.first = runFirst; it.count = runEnd - runFirst;
                if (runFar == 1) it.variant |= Variant.OneTap;
                Grow(ref opaque, opaqueCount); opaque[opaqueCount++] = it;
            }
            runFirst = f; runEnd = f + n; runFar = far;
        }
    }

    /// <summary>Largest on-screen size, in pixels, of the grid cell a coarser character copy merges vertices in.</summary>
    public static float LodPixels = 3f;
    /// <summary>
    /// The level of detail characters and props with coarser copies cast shadows with: the coarsest. Its
    /// shadow looked the same as the next finer level's at the shadow map's resolution, and the shadow
    /// pass's triangles are set up on one thread in the software rasteriser.
    /// </summary>
    public static int ShadowLevel = 3;
    float pixelsPerMetre; // at one metre from the camera

    /// <summary>
    /// Materials at most this smooth (grass, concrete, the crowd) take the sun's highlight per vertex: on
    /// so rough a surface it is a broad glow that changes little across a triangle, and it is the
    /// costliest part of the lighting per pixel. (Not two-sided ones: their back faces need the
    /// highlight of the turned normal.)
    /// </summary>
    public static float RoughSmoothness = 0.2f;

    int ViewLevel(SkinnedMeshRenderer r)
    {
        var src = r.sharedMesh;
        return src == null ? 0 : LevelFor(src.Bounds, r.node.lossyScale, r.node.position);
    }

    /// <summary>The coarsest level whose grid cell still spans at most LodPixels on screen, for a mesh with these local bounds at that place.</summary>
    int LevelFor(in Bounds local, Vec3 scale, Vec3 at)
    {
        var sz = local.size;
        float extent = MathF.Max(sz.x, MathF.Max(sz.y, sz.z)) * MathF.Max(MathF.Abs(scale.x), MathF.Max(MathF.Abs(scale.y), MathF.Abs(scale.z)));
        float d = MathF.Max(0.01f, Vec3.Distance(at, camPos));
        float px = extent * pixelsPerMetre / d;
        int level = 0;
        for (int l = 1; l < MeshLod.Levels; l++)
            if (px / MeshLod.CellsAcross[l] <= LodPixels) level = l;
        return level;
    }

    static Bounds WorldBox(in Bounds lb, in Matrix4x4 mat)
    {
        var b = Bounds.Empty;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vec3((i & 1) == 0 ? lb.min.x : lb.max.x, (i & 2) == 0 ? lb.min.y : lb.max.y, (i & 4) == 0 ? lb.min.z : lb.max.z);
            b.Encapsulate((Vec3)Vector3.Transform(c, mat));
        }
        return b;
    }

    /// <summary>A range of a mesh's index buffer the shadow pass draws in one go.</summary>
    internal struct CasterRun { public int first, count; public bool twoSided; }

    /// <summary>
    /// The shadow pass needs no materials, so each run of consecutive submeshes that are opaque and
    /// equally sided is one draw: a character is two or three draws there instead of sixteen, and the
    /// software rasteriser pays for every draw. Blended submeshes cast nothing; empty ones are skipped
    /// without breaking a run. Writes the runs into (which holds one per submesh) and returns how many.
    /// </summary>
    internal static int CasterRuns(int[] subFirst, int[] subCount, Material?[] materials, Span<CasterRun> into)
    {
        int n = 0, runFirst = -1, runEnd = 0;
        bool runSided = false;
        for (int s = 0; s < subCount.Length; s++)
        {
            if (subCount[s] == 0) continue;
            var m = s < materials.Length ? materials[s] : null;
            bool ok = m != null && m.blend == BlendMode.Opaque;
            bool sided = ok && m!.doubleSided;
            if (runFirst >= 0 && (!ok || sided != runSided || subFirst[s] != runEnd))
            {
                into[n++] = new CasterRun { first = runFirst, count = runEnd - runFirst, twoSided = runSided };
                runFirst = -1;
            }
            if (!ok) continue;
            if (runFirst < 0) { runFirst = subFirst[s]; runSided = sided; }
            runEnd = subFirst[s] + subCount[s];
        }
        if (runFirst >= 0) into[n++] = new CasterRun { first = runFirst, count = runEnd - runFirst, twoSided = runSided };
        return n;
    }

    void AddCasters(MeshRenderer r, GpuMesh g, in Matrix4x4 model, in Bounds wb, bool big)
    {
        Span<CasterRun> runs = g.subCount.Length <= 64 ? stackalloc CasterRun[g.subCount.Length] : new CasterRun[g.subCount.Length];
        int n = CasterRuns(g.subFirst, g.subCount, r.materials, runs);
        for (int i = 0; i < n; i++) AddCaster(r, g, in model, in wb, big, runs[i].first, runs[i].count, runs[i].twoSided);
    }

    void AddCaster(MeshRenderer r, GpuMesh g, in Matrix4x4 model, in Bounds wb, bool big, int first, int count, bool twoSided)
    {
        Grow(ref casters, casterCount);
        casters[casterCount++] = new Item { r = r, g = g, model = model, first = first, count = count, twoSided = twoSided, bounds = wb, big = big };
    }

    /// <summary>The local lights whose range reaches the box: most things are lit by none, and skip the work.</summary>
    int LocalMask(in Bounds b)
    {
        int mask = 0;
        for (int i = 0; i < localCount; i++)
        {
            var c = new Vec3(localPos[i * 4], localPos[i * 4 + 1], localPos[i * 4 + 2]);
            if ((b.ClosestPoint(c) - c).sqrMagnitude <= localRange[i] * localRange[i]) mask |= 1 << i;
        }
        return mask;
    }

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
        if (n == 0) return;
        Gl.Uniform4v(p.localPos, drawPos.AsSpan(0, n * 4));
        Gl.Uniform4v(p.localColor, drawCol.AsSpan(0, n * 4));
        Gl.Uniform4v(p.localSpot, drawSpot.AsSpan(0, n * 4));
    }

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
        if (sky != null) { skyTop = RenderMath.Linear(sky.skyTop); skyHorizon = RenderMath.Linear(sky.skyHorizon); skyGround = RenderMath.Linear(sky.skyGround); }
        else { skyTop = ambUp; skyHorizon = ambSide; skyGround = ambDown; }
        var fc = RenderMath.Linear(scene.fogColor);
        fog = new Vector4(fc, MathF.Max(0, scene.fogDensity));
        exposure = MathF.Pow(2f, scene.post.postExposure);
        ambIntensity = scene.ambientIntensity;
        frameNumber++;
        GpuResources.Frame = frameNumber;
        // Posed copies of characters that are gone (or long hidden) are let go now and then.
        if (frameNumber % 120 == 0) GpuResources.ReleaseIdle(600);
    }
    float ambIntensity;
    int frameNumber;


    void PrepareFrame(LitProgram p)
    {
        p.Use();
        currentMask = -1;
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
        if (fillCount > 0) { Gl.Uniform3v(p.fillDir, fillDir.AsSpan(0, fillCount * 3)); Gl.Uniform3v(p.fillColor, fillCol.AsSpan(0, fillCount * 3)); }
        var au = ambUp * ambIntensity; var aside = ambSide * ambIntensity; var ad = ambDown * ambIntensity;
        Gl.Uniform(p.ambUp, au.X, au.Y, au.Z);
        Gl.Uniform(p.ambSide, aside.X, aside.Y, aside.Z);
        Gl.Uniform(p.ambDown, ad.X, ad.Y, ad.Z);
        if ((p.variant & Variant.Shadows) != 0)
        {
            Gl.Uniform(p.lightVP, lightVP);
            float depthSpan = MathF.Max(1e-3f, shadowVol.maxZ - shadowVol.minZ);
            Gl.Uniform(p.shadow, sun!.shadowStrength, 1f / ShadowMapSize, shadowVol.texel * 1.5f, 0.03f / depthSpan);
        }
    }

    /// <summary>The program for an item's switches in this frame, with the frame's uniforms set on it.</summary>
    LitProgram ProgramFor(int itemVariant, bool receive)
    {
        int v = frameVariant | itemVariant;
        if (receive && useShadows && (itemVariant & Variant.Lit) != 0) v |= Variant.Shadows;
        // The first frame (the one start-up waits for) builds only the programs it cannot do without:
        // the one-tap copies are a saving, and until the next frame far surfaces take the full filter.
        if (frameNumber <= 1 && (v & Variant.OneTap) != 0 && programs[Variant.Normalise(v)] == null) v &= ~Variant.OneTap;
        var p = Program(v);
        if (p.preparedFrame != frameNumber) { PrepareFrame(p); p.preparedFrame = frameNumber; }
        return p;
    }

    public void Unload()
    {
        foreach (var p in programs) p?.Unload();
        Array.Clear(programs);
        depthProgram?.Unload();
        foreach (var sp in skyPrograms) sp?.Unload();
        Array.Clear(skyPrograms);
        post.Unload();
        shadowMap?.Unload();
        particles.Unload();
        if (dotTex != 0) Rlgl.UnloadTexture(dotTex);
        if (emptyVao != 0) Rlgl.UnloadVertexArray(emptyVao);
    }
}
