using System.Diagnostics;
using Raylib_cs;

namespace Kickabout.Engine;

/// <summary>
/// The float scene target and what turns it into the picture: a quarter-size bright pass blurred in
/// separable passes at a quarter and an eighth of the size for bloom, then one full-size composite
/// (edge smoothing, bloom, exposure, contrast, saturation, vignette, ACES) onto the screen.
/// </summary>
internal sealed class PostChain
{
    RenderTarget? scene, quarter, quarterTmp, eighthTmp;
    PassProgram? bright, blur, blurAdd, composite, compositeAces;

    /// <summary>
    /// The bloom targets' format. 32-bit float rather than 16: llvmpipe converts every half-float write
    /// and read in software, which costs more than the extra memory traffic (measured here: passes about
    /// 1.6 times slower with 16-bit). The scene target is 8 bits a channel, encoded (Shaders.Display).
    /// </summary>
    public static PixelFormat BloomFormat = PixelFormat.UncompressedR32G32B32A32;

    public static double bloomMs, compositeMs;
    public static bool trace;

    public void BeginScene(int w, int h)
    {
        if (scene == null || scene.width != w || scene.height != h)
        {
            Release();
            scene = RenderTarget.Color(w, h, PixelFormat.UncompressedR8G8B8A8, true);
            int qw = Math.Max(1, w / 4), qh = Math.Max(1, h / 4);
            quarter = RenderTarget.Color(qw, qh, BloomFormat, false);
            quarterTmp = RenderTarget.Color(qw, qh, BloomFormat, false);
            int ew = Math.Max(1, w / 8), eh = Math.Max(1, h / 8);
            eighthTmp = RenderTarget.Color(ew, eh, BloomFormat, false);
        }
        scene.Bind();
    }

    public void Finish(PostSettings s, int w, int h, uint emptyVao)
    {
        if (scene == null || quarter == null || quarterTmp == null || eighthTmp == null) return;
        long t0 = Stopwatch.GetTimestamp();
        bright ??= new PassProgram(Shaders.BrightFragment);
        blur ??= new PassProgram(Shaders.BlurFragment);
        blurAdd ??= new PassProgram(Shaders.BlurFragment, "#define ADD\n");
        var comp = s.acesTonemap ? (compositeAces ??= new PassProgram(Shaders.CompositeFragment, "#define ACES\n"))
                                 : (composite ??= new PassProgram(Shaders.CompositeFragment));

        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Gl.BindVertexArray(emptyVao);

        // Bloom: a quarter-size bright pass blurred, and the same again at an eighth for the wide glow;
        // the last pass averages the two into quarterTmp, the one texture the composite reads.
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

            Blur(quarter, quarterTmp, quarter);
            // The wide blur's horizontal half reads the narrow result straight into the eighth-size
            // target: its bilinear taps do the downsampling on the way.
            blur.Use();
            eighthTmp.Bind();
            Gl.Uniform(blur.step, 2f / quarter.width, 0f);
            Gl.BindTexture(0, quarter.color);
            Gl.DrawArrays(0, 3);
            // The wide blur's vertical half, written at quarter size with the narrow blur added in.
            quarterTmp.Bind();
            blurAdd.Use();
            Gl.Uniform(blurAdd.step, 0f, 1f / eighthTmp.height);
            Gl.BindTexture(1, quarter.color);
            Gl.BindTexture(0, eighthTmp.color);
            Gl.DrawArrays(0, 3);
        }
        if (trace) { Gl.Finish(); var t1 = Stopwatch.GetTimestamp(); bloomMs += (t1 - t0) * 1000.0 / Stopwatch.Frequency; t0 = t1; }

        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
        comp.Use();
        Gl.Uniform(comp.texel, 1f / scene.width, 1f / scene.height);
        var g = PostMath.Grade(s);
        Gl.Uniform(comp.grade, g.X, g.Y, g.Z, g.W);
        Gl.Uniform(comp.bloom, bloom ? s.bloomIntensity : 0f, 0.5f + 0.5f * w / h, 0f, 0f);
        Gl.BindTexture(1, quarterTmp.color);
        Gl.BindTexture(0, scene.color);
        Gl.DrawArrays(0, 3);
        if (trace) { Gl.Finish(); compositeMs += (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency; }
        Gl.BindTexture(1, 0);
        Gl.BindTexture(0, 0);
    }

    /// <summary>Blurs src horizontally into tmp, then vertically into dst.</summary>
    void Blur(RenderTarget src, RenderTarget tmp, RenderTarget dst)
    {
        blur!.Use();
        tmp.Bind();
        Gl.Uniform(blur.step, 1f / src.width, 0f);
        Gl.BindTexture(0, src.color);
        Gl.DrawArrays(0, 3);
        dst.Bind();
        Gl.Uniform(blur.step, 0f, 1f / tmp.height);
        Gl.BindTexture(0, tmp.color);
        Gl.DrawArrays(0, 3);
    }

    void Release()
    {
        scene?.Unload(); quarter?.Unload(); quarterTmp?.Unload(); eighthTmp?.Unload();
        scene = quarter = quarterTmp = eighthTmp = null;
    }

    public void Unload()
    {
        Release();
        bright?.Unload(); blur?.Unload(); blurAdd?.Unload(); composite?.Unload(); compositeAces?.Unload();
        bright = blur = blurAdd = composite = compositeAces = null;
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
