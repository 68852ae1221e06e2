using System.Diagnostics;
using Raylib_cs;

namespace Kickabout.Engine;

/// <summary>
/// The float scene target and what turns it into the picture: a quarter-size bright pass blurred in
/// two separable passes for bloom, then one full-size composite (edge smoothing, bloom, exposure,
/// contrast, saturation, vignette, ACES) onto the screen.
/// </summary>
internal sealed class PostChain
{
    RenderTarget? scene, quarter, quarterTmp, eighth, eighthTmp;
    PassProgram? bright, blur, copy, composite;

    /// <summary>
    /// The scene target's format. 32-bit float rather than 16: llvmpipe converts every half-float write
    /// and read in software, which costs more than the extra memory traffic (measured here: the sky and
    /// post passes about 1.6 times slower with 16-bit).
    /// </summary>
    public static PixelFormat HdrFormat = PixelFormat.UncompressedR32G32B32A32;

    public static double bloomMs, compositeMs;
    public static bool trace;

    public void BeginScene(int w, int h)
    {
        if (scene == null || scene.width != w || scene.height != h)
        {
            Release();
            scene = RenderTarget.Color(w, h, HdrFormat, true);
            int qw = Math.Max(1, w / 4), qh = Math.Max(1, h / 4);
            quarter = RenderTarget.Color(qw, qh, HdrFormat, false);
            quarterTmp = RenderTarget.Color(qw, qh, HdrFormat, false);
            int ew = Math.Max(1, w / 8), eh = Math.Max(1, h / 8);
            eighth = RenderTarget.Color(ew, eh, HdrFormat, false);
            eighthTmp = RenderTarget.Color(ew, eh, HdrFormat, false);
        }
        scene.Bind();
    }

    public void Finish(PostSettings s, int w, int h, uint emptyVao)
    {
        if (scene == null || quarter == null || quarterTmp == null || eighth == null || eighthTmp == null) return;
        long t0 = Stopwatch.GetTimestamp();
        bright ??= new PassProgram(Shaders.BrightFragment);
        blur ??= new PassProgram(Shaders.BlurFragment);
        copy ??= new PassProgram(Shaders.CopyFragment);
        composite ??= new PassProgram(Shaders.CompositeFragment, "#define FXAA\n");

        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Gl.BindVertexArray(emptyVao);

        bool bloom = s.bloomIntensity > 0;
        if (bloom)
        {
            quarter.Bind();
            bright.Use();
            Gl.Uniform(bright.srcTexel, 1f / scene.width, 1f / scene.height);
            float t = MathF.Max(0, s.bloomThreshold);
            Gl.Uniform(bright.threshold, t, MathF.Max(1e-3f, t * 0.5f));
            Gl.BindTexture(0, scene.color);
            Gl.DrawArrays(0, 3);

            Blur(quarter, quarterTmp);
            eighth.Bind();
            copy.Use();
            Gl.BindTexture(0, quarter.color);
            Gl.DrawArrays(0, 3);
            Blur(eighth, eighthTmp);
        }
        if (trace) { Gl.Finish(); var t1 = Stopwatch.GetTimestamp(); bloomMs += (t1 - t0) * 1000.0 / Stopwatch.Frequency; t0 = t1; }

        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
        composite.Use();
        Gl.Uniform(composite.texel, 1f / scene.width, 1f / scene.height);
        var g = PostMath.Grade(s);
        Gl.Uniform(composite.grade, g.X, g.Y, g.Z, g.W);
        Gl.Uniform(composite.bloom, bloom ? s.bloomIntensity : 0f, (float)w / h, s.acesTonemap ? 1f : 0f, 0f);
        Gl.BindTexture(2, eighth.color);
        Gl.BindTexture(1, quarter.color);
        Gl.BindTexture(0, scene.color);
        Gl.DrawArrays(0, 3);
        if (trace) { Gl.Finish(); compositeMs += (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency; }
        Gl.BindTexture(2, 0);
        Gl.BindTexture(1, 0);
        Gl.BindTexture(0, 0);
    }

    void Blur(RenderTarget a, RenderTarget tmp)
    {
        blur!.Use();
        tmp.Bind();
        Gl.Uniform(blur.step, 1f / a.width, 0f);
        Gl.BindTexture(0, a.color);
        Gl.DrawArrays(0, 3);
        a.Bind();
        Gl.Uniform(blur.step, 0f, 1f / a.height);
        Gl.BindTexture(0, tmp.color);
        Gl.DrawArrays(0, 3);
    }

    void Release()
    {
        scene?.Unload(); quarter?.Unload(); quarterTmp?.Unload(); eighth?.Unload(); eighthTmp?.Unload();
        scene = quarter = quarterTmp = eighth = eighthTmp = null;
    }

    public void Unload()
    {
        Release();
        bright?.Unload(); blur?.Unload(); copy?.Unload(); composite?.Unload();
        bright = blur = copy = composite = null;
    }
}

/// <summary>The grading numbers the composite pass takes, from the post settings.</summary>
internal static class PostMath
{
    /// <summary>
    /// x: exposure multiplier (2^stops); y: contrast as the slope in log space around middle grey
    /// (0 keeps it, 100 doubles it, -100 flattens it); z: saturation factor (0 keeps, -100 grey, 100 double);
    /// w: vignette strength.
    /// </summary>
    public static System.Numerics.Vector4 Grade(PostSettings s) => new(
        MathF.Pow(2f, s.postExposure),
        MathF.Max(0f, 1f + Mathf.Clamp(s.contrast, -100, 100) / 100f),
        MathF.Max(0f, 1f + Mathf.Clamp(s.saturation, -100, 100) / 100f),
        Mathf.Clamp01(s.vignette));
}
