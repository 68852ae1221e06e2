using System.Diagnostics;
using Raylib_cs;

namespace Kickabout.Engine;

/// <summary>
/// The scene target and what turns it into the picture: a quarter-size bright pass blurred in
/// separable passes at an eighth of the size for bloom, then one full-size composite
/// (edge smoothing, bloom, exposure, contrast, saturation, vignette, ACES) onto the screen.
/// </summary>
internal sealed class PostChain
{
    RenderTarget? scene, quarter, eighthA, eighthB;
    PassProgram? bright, blur, composite, compositeAces;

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
            int ew = Math.Max(1, w / 8), eh = Math.Max(1, h / 8);
            eighthA = RenderTarget.Color(ew, eh, BloomFormat, false);
            eighthB = RenderTarget.Color(ew, eh, BloomFormat, false);
        }
        scene.Bind();
    }

    public void Finish(PostSettings s, int w, int h, uint emptyVao)
    {
        if (scene == null || quarter == null || eighthA == null || eighthB == null) return;
        long t0 = Stopwatch.GetTimestamp();
        bright ??= new PassProgram(Shaders.BrightFragment);
        blur ??= new PassProgram(Shaders.BlurFragment);
        var comp = s.acesTonemap ? (compositeAces ??= new PassProgram(Shaders.CompositeFragment, "#define ACES\n"))
                                 : (composite ??= new PassProgram(Shaders.CompositeFragment));

        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Gl.BindVertexArray(emptyVao);

        // Bloom: a quarter-size bright pass, blurred at an eighth of the size. The horizontal half reads
        // the quarter-size target straight into the eighth-size one (its bilinear taps do the
        // downsampling on the way); the vertical half leaves the result in eighthB, the one texture the
        // composite reads. Three small passes: in the software rasteriser each pass has a fixed cost
        // that outweighs its pixels at these sizes.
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

            blur.Use();
            eighthA.Bind();
            Gl.Uniform(blur.step, 1f / eighthA.width, 0f);
            Gl.BindTexture(0, quarter.color);
            Gl.DrawArrays(0, 3);
            eighthB.Bind();
            Gl.Uniform(blur.step, 0f, 1f / eighthA.height);
            Gl.BindTexture(0, eighthA.color);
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
        Gl.BindTexture(1, eighthB.color);
        Gl.BindTexture(0, scene.color);
        Gl.DrawArrays(0, 3);
        if (trace) { Gl.Finish(); compositeMs += (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency; }
        Gl.BindTexture(1, 0);
        Gl.BindTexture(0, 0);
    }

    void Release()
    {
        scene?.Unload(); quarter?.Unload(); eighthA?.Unload(); eighthB?.Unload();
        scene = quarter = eighthA = eighthB = null;
    }

    public void Unload()
    {
        Release();
        bright?.Unload(); blur?.Unload(); composite?.Unload(); compositeAces?.Unload();
        bright = blur = composite = compositeAces = null;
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
