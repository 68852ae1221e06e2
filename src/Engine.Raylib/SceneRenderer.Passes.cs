/*
 * Issues the GL draws of a frame: sun shadow casters into a depth map, lit or unlit items, the sky
 * behind them, then blended surfaces and particle ranges merged into one back-to-front list.
 * DrawItem serves single items, including blended ones, and skips uploads by remembering the last
 * program, material and local light mask, so code that binds a program or writes its uniforms
 * directly must update or clear those fields. ShadowPass also produces lightVP and shadowTexel
 * from the fitted volume. Passes change culling, depth and blend state and put back what later
 * draws count on; RestoreState hands GL over to 2D drawing.
 */
using System.Numerics;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;

namespace Kickabout.Engine;

// The passes of a frame: opaque items, the sun's shadow map, the sky, blended surfaces and particles.
internal sealed unsafe partial class SceneRenderer
{
    // ---- drawing ----

    void DrawItem(in Item it)
    {
        var p = ProgramFor(it.variant, it.receive);
        // Uniform values belong to a program, so a switch forgets the material and light mask and
        // forces both to be uploaded again.
        if (currentProgram != p) { p.Use(); currentProgram = p; currentMaterial = null; currentMask = -1; }
        if (currentMaterial != it.m) { SetMaterial(p, it.m); currentMaterial = it.m; }
        Gl.Uniform(p.model, it.model);
        if (it.lit)
        {
            // Only variants with local lights need the mask; neighbours in draw order that share
            // one skip the upload.
            if ((p.variant & Variant.Local) != 0 && it.localMask != currentMask) { SetLocalLights(p, it.localMask); currentMask = it.localMask; }
            Gl.Uniform(p.normalMat, it.normalMat);
        }
        if (it.twoSided) Rlgl.DisableBackfaceCulling();
        Gl.BindVertexArray(it.g.vao);
        Gl.DrawElementsU32(it.first, it.count);
        if (it.twoSided) Rlgl.EnableBackfaceCulling();
        // The count is in indices, three to a triangle.
        if (tracing) { if (inBlended) blendedTris += it.count / 3; else opaqueTris += it.count / 3; }
    }
    bool inBlended;

    /// <summary>
    /// Writes to the program DrawItem has just bound. The result is reused for as long as
    /// consecutive items share both program and material.
    /// </summary>
    void SetMaterial(LitProgram p, Material m)
    {
        var bc = RenderMath.LinearA(m.color);
        Gl.Uniform(p.baseColor, bc.X, bc.Y, bc.Z, bc.W);
        var e = RenderMath.Linear(m.emission);
        // A black emission colour would multiply the map away, so a material with a map and no
        // colour set glows with the map at full strength.
        if (m.emissionMap != null && e == Vector3.Zero) e = Vector3.One;
        if ((p.variant & Variant.EmissionMap) != 0)
        {
            // A map that cannot be loaded reads as white, and then only the emission colour glows.
            uint et = GpuResources.Texture(m.emissionMap);
            // Takes back the white substituted above: with the map missing, a black emission
            // colour must stay black instead of making the whole surface glow.
            if (et == 0) e = RenderMath.Linear(m.emission);
            Gl.BindTexture(1, et != 0 ? et : whiteTex);
        }
        Gl.Uniform(p.emission, e.X, e.Y, e.Z);
        if (p.lit)
        {
            // The ambient intensity is folded into these constants, so it has to be settled before
            // the first lit material of the frame is set.
            var sf = Surface(m.smoothness, m.metallic, ambIntensity);
            Gl.Uniform(p.surface, sf.a.X, sf.a.Y, sf.a.Z, sf.a.W);
            Gl.Uniform(p.surface2, sf.b.X, sf.b.Y);
        }
        if ((p.variant & Variant.Textured) != 0) Gl.BindTexture(0, GpuResources.Texture(m.mainTexture));
    }

    /// <summary>The per-material constants of the lit shader's lighting model, worked out once per material instead of per pixel.</summary>
    internal static (Vector4 a, Vector2 b) Surface(float smoothness, float metallic, float ambientIntensity)
    {
        // For smoothness 0.5 and metallic 0: rough is 0.25, r2 0.0625, the second term 3,
        // oneMinusRefl 0.96 and grazing 0.54; the ambient intensity is divided by 1.0625.
        float sm = Mathf.Clamp01(smoothness), me = Mathf.Clamp01(metallic);
        float pr = 1f - sm;
        // The floor keeps r2 above zero at smoothness 1, where the squared roughness would vanish.
        float rough = MathF.Max(pr * pr, 0.002f);
        float r2 = rough * rough;
        float oneMinusRefl = 0.96f * (1f - me);
        float grazing = Mathf.Clamp01(sm + (1f - oneMinusRefl));
        return (new Vector4(r2, rough * 4f + 2f, oneMinusRefl, me), new Vector2(ambientIntensity / (r2 + 1f), grazing));
    }

    void ShadowPass()
    {
        // Every caster whose light-space box reaches the square; the near plane moves back to take them in.
        int kept = 0;
        var toLight = shadowVol.worldToLight;
        for (int i = 0; i < casterCount; i++)
        {
            ShadowFit.LightBounds(toLight, casters[i].bounds, out var mn, out var mx);
            // Kept casters are packed to the front of the same array; kept never passes i, so no
            // unread entry is overwritten. The volume goes in by reference and may change with
            // each caster, so its matrix is read only after the loop.
            if (ShadowFit.TakeCaster(ref shadowVol, mn, mx)) casters[kept++] = casters[i];
        }
        casterCount = kept;
        // Half a unit of slack at both depth ends, added before the matrix is built so that
        // casters touching a plane are not clipped.
        shadowVol.minZ -= 0.5f;
        shadowVol.maxZ += 0.5f;
        lightVP = shadowVol.ViewProjection;
        shadowTexel = shadowVol.texel;

        shadowMap ??= RenderTarget.ShadowMap(ShadowMapSize);
        shadowMap.Bind();
        // A depth clear obeys the depth mask, so writes must be on before it.
        Gl.DepthMask(true);
        Gl.Clear(Gl.DEPTH_BUFFER_BIT);
        Rlgl.EnableDepthTest();
        Gl.DepthFunc(Gl.LEQUAL);
        Rlgl.DisableColorBlend();
        // Drawing only the faces turned away from the sun keeps lit surfaces free of self-shadowing
        // speckle, and skips the big ground planes that shade nothing.
        Rlgl.EnableBackfaceCulling();
        Gl.CullFace(Gl.FRONT);
        Gl.Enable(Gl.POLYGON_OFFSET_FILL);
        // Pushes stored depths slightly away from the light, more on steep slopes, as a further
        // margin against self-shadowing.
        Gl.PolygonOffset(1.0f, 2.0f);
        var dp = depthProgram ??= new DepthProgram();
        dp.Use();
        Gl.Uniform(dp.viewProj, lightVP);
        // The big shells first, then a flush, as in the opaque pass (see DrawOrder): the rasteriser
        // fills their large triangles while the characters' many small ones are set up.
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1) Gl.Flush();
            for (int i = 0; i < casterCount; i++)
            {
                ref var c = ref casters[i];
                if (c.big != (pass == 0)) continue;
                Gl.Uniform(dp.model, c.model);
                // A two-sided caster may be an open sheet whose only face points at the sun;
                // front-face culling would drop its shadow.
                if (c.twoSided) Rlgl.DisableBackfaceCulling();
                Gl.BindVertexArray(c.g.vao);
                Gl.DrawElementsU32(c.first, c.count);
                if (tracing) { shadowTris += c.count / 3; shadowDraws++; }
                if (c.twoSided) Rlgl.EnableBackfaceCulling();
            }
        }
        Gl.Disable(Gl.POLYGON_OFFSET_FILL);
        // Back-face culling is what the other passes assume. The shadow map stays bound with its
        // own viewport, so the next pass must bind its target.
        Gl.CullFace(Gl.BACK);
    }

    void DrawSky(Material sky, Camera cam)
    {
        // The picture is a switch of the program, not a test per pixel (both sides would run).
        var tt = GpuResources.Texture(sky.mainTexture);
        // Bit 0 means no post-processing, bit 1 a sky picture: direct output with a picture gives
        // slot 3. Each program is built on first use.
        int which = (usePost ? 0 : 1) | (tt != 0 ? 2 : 0);
        var p = skyPrograms[which] ??= new SkyProgram((usePost ? "#define ENCODED\n" : "#define DIRECT\n") + (tt != 0 ? "#define SKY_MAP\n" : ""));
        p.Use();
        // Recorded so that the next DrawItem sees a different program and binds its own again.
        currentProgram = p; currentMaterial = null;
        Matrix4x4.Invert(viewProj, out var inv);
        Gl.Uniform(p.invViewProj, inv);
        Gl.Uniform(p.camPos, camPos);
        Gl.Uniform(p.sunDir, sunDir.X, sunDir.Y, sunDir.Z);
        Gl.Uniform(p.sunColor, sunColor.X, sunColor.Y, sunColor.Z);
        float r = sky.sunSize * 0.6f;
        // Cosine falls as the angle grows, so the wider edge comes first: r = 0.06 gives about
        // 0.9976 and 0.9982.
        if (sun != null && r > 0) Gl.Uniform(p.sunDisc, MathF.Cos(r * 1.15f), MathF.Cos(r));
        else Gl.Uniform(p.sunDisc, 0f, 0f);
        if (tt != 0) Gl.BindTexture(0, tt);
        var top = RenderMath.Linear(sky.skyTop); var hor = RenderMath.Linear(sky.skyHorizon); var gr = RenderMath.Linear(sky.skyGround);
        Gl.Uniform(p.skyTop, top.X, top.Y, top.Z);
        Gl.Uniform(p.skyHorizon, hor.X, hor.Y, hor.Z);
        Gl.Uniform(p.skyGround, gr.X, gr.Y, gr.Z);
        Gl.Uniform(p.exposure, exposure);
        // At the far plane and without depth writes: only pixels nothing else covered take the sky.
        Gl.DepthMask(false);
        Rlgl.DisableBackfaceCulling();
        Gl.BindVertexArray(emptyVao);
        Gl.DrawArrays(0, 3);
        Rlgl.EnableBackfaceCulling();
        Gl.DepthMask(true);
    }

    void DrawBlended()
    {
        int n = blendedCount + particles.RangeCount;
        if (n == 0) return;
        // Growing to twice the need spares an allocation each time the count creeps up.
        if (order.Length < n) order = new Blended[n * 2];
        for (int i = 0; i < blendedCount; i++) order[i] = new Blended { index = i, particles = false, dist = blended[i].dist };
        for (int i = 0; i < particles.RangeCount; i++) order[blendedCount + i] = new Blended { index = i, particles = true, dist = particles[i].dist };
        if (orderKeys.Length < n) orderKeys = new float[order.Length];
        // Negated distances make an ascending sort run far to near: 2, 9, 5 become -9, -5, -2.
        // Array.Sort is not stable, so items at equal distance may come in either order.
        for (int i = 0; i < n; i++) orderKeys[i] = -order[i].dist;
        Array.Sort(orderKeys, order, 0, n);
        Rlgl.EnableColorBlend();
        inBlended = true;
        // Matches no real blend mode, so the first entry sets its own.
        var mode = (RlBlend)(-1);
        // Mirrors the GL state instead of querying it, so depth testing must be on when this pass
        // starts.
        bool depthTest = true;
        for (int k = 0; k < n; k++)
        {
            var o = order[k];
            if (!o.particles)
            {
                ref var it = ref blended[o.index];
                var want = it.m.blend == BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha;
                if (want != mode) { Rlgl.SetBlendMode(want); mode = want; }
                SetDepthTest(ref depthTest, it.m.depthTest);
                Gl.DepthMask(it.m.depthWrite && it.m.depthTest);
                DrawItem(in it);
            }
            else
            {
                ref var r = ref particles[o.index];
                var want = r.system.blend == BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha;
                if (want != mode) { Rlgl.SetBlendMode(want); mode = want; }
                SetDepthTest(ref depthTest, r.system.material?.depthTest ?? true);
                Gl.DepthMask(false);
                DrawParticles(in r);
            }
        }
        SetDepthTest(ref depthTest, true);
        Gl.DepthMask(true);
        Rlgl.SetBlendMode(RlBlend.Alpha);
        inBlended = false;
    }

    static void SetDepthTest(ref bool current, bool want)
    {
        if (current == want) return;
        if (want) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        current = want;
    }

    void DrawParticles(in ParticleBatch.Range r)
    {
        var p = ProgramFor(Variant.Textured | Variant.VertexColor | (r.system.blend == BlendMode.Additive ? Variant.Additive : 0), false);
        if (currentProgram != p) { p.Use(); currentProgram = p; }
        // The uniforms and texture below bypass SetMaterial, so a following item that shares this
        // program must upload its material again.
        currentMaterial = null;
        var m = r.system.material;
        var bc = m != null ? RenderMath.LinearA(m.color) : Vector4.One;
        Gl.Uniform(p.baseColor, bc.X, bc.Y, bc.Z, bc.W);
        var e = m != null ? RenderMath.Linear(m.emission) : Vector3.Zero;
        Gl.Uniform(p.emission, e.X, e.Y, e.Z);
        // No per-system transform is applied; vertices have to arrive already placed in the world.
        Gl.Uniform(p.model, Matrix4x4.Identity);
        uint t = m != null ? GpuResources.Texture(m.mainTexture) : 0;
        Gl.BindTexture(0, t != 0 ? t : dotTex);
        Rlgl.DisableBackfaceCulling();
        particles.Draw(in r);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Puts GL back the way raylib's 2D drawing expects it.</summary>
    static void RestoreState(int width, int height)
    {
        Gl.BindVertexArray(0);
        Gl.UseProgram(0);
        // Unit 0 goes last, so that it is the unit most recently touched when 2D drawing takes
        // over.
        Gl.BindTexture(2, 0);
        Gl.BindTexture(1, 0);
        Gl.BindTexture(0, 0);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableDepthTest();
        Gl.DepthMask(true);
        Rlgl.EnableBackfaceCulling();
        Gl.CullFace(Gl.BACK);
        Gl.FrontFace(Gl.CCW);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(RlBlend.Alpha);
    }
}
