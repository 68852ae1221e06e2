using Raylib_cs;

namespace Kickabout.Engine;

/// <summary>An offscreen target: a colour texture (16-bit float or none) and optionally a depth buffer or depth texture.</summary>
internal sealed unsafe class RenderTarget
{
    public uint fbo, color, depth;
    public int width, height;
    public bool depthIsTexture;

    /// <summary>A colour texture of the given format, linear filtered and clamped; depth as a renderbuffer when withDepth.</summary>
    public static RenderTarget Color(int w, int h, PixelFormat fmt, bool withDepth)
    {
        var t = new RenderTarget { width = w, height = h };
        t.fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(t.fbo);
        t.color = Rlgl.LoadTexture(null, w, h, fmt, 1);
        LinearClamped(t.color);
        Gl.BindTexture(0, 0);
        Rlgl.FramebufferAttach(t.fbo, t.color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (withDepth)
        {
            t.depth = Rlgl.LoadTextureDepth(w, h, true);
            Rlgl.FramebufferAttach(t.fbo, t.depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        Check(t);
        Rlgl.DisableFramebuffer();
        return t;
    }

    /// <summary>
    /// Depth only, as a texture the lit shader compares against: the renderbuffer depth of raylib's
    /// render textures cannot be sampled, so the framebuffer is assembled by hand.
    /// </summary>
    public static RenderTarget ShadowMap(int size)
    {
        var t = new RenderTarget { width = size, height = size, depthIsTexture = true };
        t.fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(t.fbo);
        t.depth = Rlgl.LoadTextureDepth(size, size, false);
        LinearClamped(t.depth);
        // Hardware comparison with linear filtering: every tap is already a 2x2 percentage-closer filter.
        Gl.TexParameter(0, t.depth, Gl.TEXTURE_COMPARE_MODE, Gl.COMPARE_REF_TO_TEXTURE);
        Gl.TexParameter(0, t.depth, Gl.TEXTURE_COMPARE_FUNC, Gl.LEQUAL);
        Gl.BindTexture(0, 0);
        Rlgl.FramebufferAttach(t.fbo, t.depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Check(t);
        Rlgl.DisableFramebuffer();
        return t;
    }

    /// <summary>Linear filtering, clamped at the edges (leaves the texture bound to unit 0).</summary>
    static void LinearClamped(uint texture)
    {
        Gl.TexParameter(0, texture, Gl.TEXTURE_MIN_FILTER, Gl.LINEAR);
        Gl.TexParameter(0, texture, Gl.TEXTURE_MAG_FILTER, Gl.LINEAR);
        Gl.TexParameter(0, texture, Gl.TEXTURE_WRAP_S, Gl.CLAMP_TO_EDGE);
        Gl.TexParameter(0, texture, Gl.TEXTURE_WRAP_T, Gl.CLAMP_TO_EDGE);
    }

    static void Check(RenderTarget t)
    {
        if (!Rlgl.FramebufferComplete(t.fbo))
            throw new InvalidOperationException("Framebuffer incomplete (" + t.width + "x" + t.height + ")");
    }

    public void Bind() => Bind(width, height);

    /// <summary>Draws into the lower-left w x h of the target (a picture smaller than the target).</summary>
    public void Bind(int w, int h)
    {
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, w, h);
    }

    public void Unload()
    {
        if (color != 0) Rlgl.UnloadTexture(color);
        // rlgl deletes the depth attachment (texture or renderbuffer) together with the framebuffer.
        Rlgl.UnloadFramebuffer(fbo);
    }
}
