using System.Diagnostics;
using Raylib_cs;

namespace Kickabout.Engine;

/// <summary>
/// The scene target and what turns it into the picture: a quarter-size bright pass blurred in
/// separable passes at an eighth of the size for bloom, then one composite at the picture's size
/// (edge smoothing, bloom, exposure, contrast, saturation, vignette, ACES) onto the screen, or, when
/// the scene is drawn below the window's resolution, into a picture target stretched to the screen.
/// </summary>
internal sealed class PostChain
{
    // Every target is sized for the whole window; a scaled picture takes their lower-left corner, so a
    // new factor costs nothing but the numbers below.
    RenderTarget? scene, quarter, eighthA, eighthB, display;
    PassProgram? bright, blur, composite, compositeAces, upscale, upscaleSharp;
    // This frame's picture size (in the scene target) and its bloom sizes.
    int pw, ph, qw, qh, ew, eh;

    /// <summary>
    /// The bloom targets' format. 32-bit float rather than 16: llvmpipe converts every half-float write
    /// and read in software, which costs more than the extra memory traffic (measured here: passes about
    /// 1.6 times slower with 16-bit). The scene target is 8 bits a channel, encoded (Shaders.Display).
    /// </summary>
    public static PixelFormat BloomFormat = PixelFormat.UncompressedR32G32B32A32;

    /// <summary>
    /// How much the stretch to the window sharpens at the floor factor (scaled down towards none at
    /// factor 1); 0, the default, stretches with the plain bilinear filter. The sharpening's four more
    /// filtered taps over the whole window cost about a tenth of a frame here (alternate frames at 1 and
    /// 0.7 in one run: 1.09 times faster at 0.7 with it, 1.23 without), more than a sharper picture
    /// is worth while the factor is there to save time.
    /// </summary>
    public static float Sharpen = 0f;

    public static double bloomMs, compositeMs;
    public static bool trace;

    /// <summary>Binds the scene target for a picture of pw x ph in a w x h window.</summary>
    public void BeginScene(int w, int h, int pw, int ph)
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
        SetSize(pw, ph);
        scene.Bind(pw, ph);
    }

    /// <summary>Binds the picture target for a scaled picture drawn without post-processing (the surfaces tone-map themselves).</summary>
    public void BeginDirect(int w, int h, int pw, int ph)
    {
        Display(w, h);
        SetSize(pw, ph);
        display!.Bind(pw, ph);
    }

    void SetSize(int w, int h)
    {
        pw = w; ph = h;
        qw = Math.Max(1, w / 4); qh = Math.Max(1, h / 4);
        ew = Math.Max(1, w / 8); eh = Math.Max(1, h / 8);
    }

    void Display(int w, int h)
    {
        if (display != null && (display.width != w || display.height != h)) { display.Unload(); display = null; }
        display ??= RenderTarget.Color(w, h, PixelFormat.UncompressedR8G8B8A8, true);
    }

    // The corner of a target a pass reads: vUv (0 to 1 over the pass's own picture) times the first two,
    // kept half a texel inside the drawn part by the last two (beyond it lie older frames' pixels).
    static void Corner(PassProgram p, RenderTarget t, int w, int h)
    {
        Gl.Uniform(p.uvScale, (float)w / t.width, (float)h / t.height);
        Gl.Uniform(p.uvMax, (w - 0.5f) / t.width, (h - 0.5f) / t.height);
    }

    public void Finish(PostSettings s, int w, int h, uint emptyVao)
    {
        if (scene == null || quarter == null || eighthA == null || eighthB == null) return;
        long t0 = Stopwatch.GetTimestamp();
        bright ??= new PassProgram(Shaders.BrightFragment);
        blur ??= new PassProgram(Shaders.BlurFragment);
        var comp = s.acesTonemap ? (compositeAces ??= new PassProgram(Shaders.CompositeFragment, "#define ACES\n"))
                                 : (composite ??= new PassProgram(Shaders.CompositeFragment));
        bool scaled = pw != w || ph != h;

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
            quarter.Bind(qw, qh);
            bright.Use();
            Gl.Uniform(bright.srcTexel, 1f / scene.width, 1f / scene.height);
            Corner(bright, scene, pw, ph);
            float t = MathF.Max(0, s.bloomThreshold);
            Gl.Uniform(bright.threshold, t, MathF.Max(1e-3f, t * 0.5f));
            Gl.BindTexture(0, scene.color);
            Gl.DrawArrays(0, 3);

            blur.Use();
            eighthA.Bind(ew, eh);
            Gl.Uniform(blur.step, 1f / eighthA.width, 0f);
            Corner(blur, quarter, qw, qh);
            Gl.BindTexture(0, quarter.color);
            Gl.DrawArrays(0, 3);
            eighthB.Bind(ew, eh);
            Gl.Uniform(blur.step, 0f, 1f / eighthA.height);
            Corner(blur, eighthA, ew, eh);
            Gl.BindTexture(0, eighthA.color);
            Gl.DrawArrays(0, 3);
        }
        if (trace) { Gl.Finish(); var t1 = Stopwatch.GetTimestamp(); bloomMs += (t1 - t0) * 1000.0 / Stopwatch.Frequency; t0 = t1; }

        // At the picture's own size: straight to the screen at factor 1, else into the picture target
        // that the stretch reads.
        if (scaled) { Display(w, h); display!.Bind(pw, ph); }
        else
        {
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, w, h);
        }
        comp.Use();
        Gl.Uniform(comp.texel, 1f / scene.width, 1f / scene.height);
        Gl.Uniform(comp.pixelMax, pw - 1, ph - 1);
        Corner(comp, eighthB, ew, eh);
        var g = PostMath.Grade(s);
        Gl.Uniform(comp.grade, g.X, g.Y, g.Z, g.W);
        Gl.Uniform(comp.bloom, bloom ? s.bloomIntensity : 0f, 0.5f + 0.5f * w / h, 0f, 0f);
        Gl.BindTexture(1, eighthB.color);
        Gl.BindTexture(0, scene.color);
        Gl.DrawArrays(0, 3);
        Gl.BindTexture(1, 0);
        if (scaled) Stretch(w, h);
        if (trace) { Gl.Finish(); compositeMs += (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency; }
        Gl.BindTexture(0, 0);
    }

    /// <summary>Stretches the picture drawn without post-processing to the window.</summary>
    public void Upscale(int w, int h, uint emptyVao)
    {
        if (display == null) return;
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Gl.BindVertexArray(emptyVao);
        Stretch(w, h);
        Gl.BindTexture(0, 0);
    }

    // The picture target to the screen: bilinear; with Sharpen, an unsharp mask whose result stays
    // within the four neighbours (no halos), stronger the smaller the picture.
    void Stretch(int w, int h)
    {
        float amount = Sharpen * Math.Clamp((1f - (float)ph / h) / (1f - RenderScaleController.Floor), 0f, 1f);
        var p = amount > 0 ? (upscaleSharp ??= new PassProgram(Shaders.UpscaleFragment, "#define SHARPEN\n"))
                           : (upscale ??= new PassProgram(Shaders.UpscaleFragment));
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
        p.Use();
        Corner(p, display!, pw, ph);
        Gl.Uniform(p.srcTexel, 1f / display!.width, 1f / display.height);
        Gl.Uniform(p.threshold, amount, 0f);
        Gl.BindTexture(0, display.color);
        Gl.DrawArrays(0, 3);
    }

    void Release()
    {
        scene?.Unload(); quarter?.Unload(); eighthA?.Unload(); eighthB?.Unload();
        scene = quarter = eighthA = eighthB = null;
    }

    public void Unload()
    {
        Release();
        display?.Unload(); display = null;
        bright?.Unload(); blur?.Unload(); composite?.Unload(); compositeAces?.Unload(); upscale?.Unload(); upscaleSharp?.Unload();
        bright = blur = composite = compositeAces = upscale = upscaleSharp = null;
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
