using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlRect = Raylib_cs.Rectangle;
using RlTexture = Raylib_cs.Texture2D;

namespace Kickabout.Engine;

/// <summary>A font rasterised once at a large size and scaled down when drawn (with mipmaps, so small text stays clean).</summary>
internal sealed unsafe class FontFace
{
    public RlFont font;
    public bool isDefault;
    public readonly int[] latin = new int[256];
    public float[] advance = Array.Empty<float>();

    public const int RasterSize = 96;

    /// <summary>
    /// The CPU half of loading a face: glyphs rasterised at RasterSize, packed into an atlas, and the
    /// atlas's mipmap chain. Needs no window, so it runs on a worker thread while the game starts.
    /// </summary>
    internal sealed class Raster
    {
        public GlyphInfo* glyphs;
        public RlRect* recs;
        public int count, width, height, levels;
        public byte[] chain = Array.Empty<byte>();
    }

    public static object? Rasterise(string path)
    {
        if (!File.Exists(path)) return null;
        var file = File.ReadAllBytes(path);
        var cps = new int[224];
        for (int i = 0; i < cps.Length; i++) cps[i] = 32 + i;
        GlyphInfo* glyphs;
        fixed (byte* data = file) fixed (int* cp = cps) glyphs = Raylib.LoadFontData(data, file.Length, RasterSize, cp, cps.Length, FontType.Default);
        if (glyphs == null) return null;
        RlRect* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, RasterSize, Padding, 0);
        try
        {
            if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha) return null;
            int w = atlas.Width, h = atlas.Height;
            // Grey and alpha to RGBA by hand: raylib's general converter goes through floats and costs
            // tens of milliseconds for an atlas this size.
            var rgba = new byte[w * h * 4];
            byte* ga = (byte*)atlas.Data;
            for (int i = 0, o = 0; i < w * h; i++, o += 4)
            {
                byte g = ga[2 * i];
                rgba[o] = g; rgba[o + 1] = g; rgba[o + 2] = g; rgba[o + 3] = ga[2 * i + 1];
            }
            return new Raster { glyphs = glyphs, recs = recs, count = cps.Length, width = w, height = h, levels = MipChain.Levels(w, h), chain = MipChain.Build(rgba, w, h) };
        }
        finally { Raylib.UnloadImage(atlas); }
    }

    /// <summary>raylib's own padding around each glyph in the atlas.</summary>
    const int Padding = 4;

    public static FontFace Load(Font? source)
    {
        var f = new FontFace();
        var path = source?.path;
        Raster? r = null;
        if (source?.rasterising is Task<object?> task)
        {
            source.rasterising = null;
            try { r = task.GetAwaiter().GetResult() as Raster; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { r = null; }
        }
        else if (path != null) r = Rasterise(path) as Raster;
        if (r != null)
        {
            uint id;
            // The atlas with its mipmap chain built on the CPU (glGenerateMipmap costs the software
            // rasteriser about 80 ms the first time: it compiles a blit shader for it).
            fixed (byte* p = r.chain) id = Rlgl.LoadTexture(p, r.width, r.height, PixelFormat.UncompressedR8G8B8A8, r.levels);
            if (id != 0)
            {
                f.font = new RlFont
                {
                    BaseSize = RasterSize, GlyphCount = r.count, GlyphPadding = Padding, Glyphs = r.glyphs, Recs = r.recs,
                    Texture = new RlTexture { Id = id, Width = r.width, Height = r.height, Mipmaps = r.levels, Format = PixelFormat.UncompressedR8G8B8A8 },
                };
                Raylib.SetTextureFilter(f.font.Texture, TextureFilter.Trilinear);
            }
        }
        if (f.font.Texture.Id == 0) { f.font = Raylib.GetFontDefault(); f.isDefault = true; }
        f.advance = new float[f.font.GlyphCount];
        for (int i = 0; i < f.font.GlyphCount; i++)
        {
            var gi = f.font.Glyphs[i];
            f.advance[i] = gi.AdvanceX != 0 ? gi.AdvanceX : f.font.Recs[i].Width;
        }
        for (int c = 0; c < 256; c++) f.latin[c] = Raylib.GetGlyphIndex(f.font, c);
        return f;
    }

    public int Glyph(char c) => c < 256 ? latin[c] : Raylib.GetGlyphIndex(font, c);

    /// <summary>raylib's built-in font is a tiny bitmap: it needs its letter spacing, TTF faces do not.</summary>
    public float Spacing(float size) => isDefault ? MathF.Max(1, size / 10f) : 0f;

    public float Advance(char c, float size) => advance.Length == 0 ? size * 0.5f : advance[Glyph(c)] * (size / font.BaseSize) + Spacing(size);

    public float Width(string s, int start, int end, float size)
    {
        float w = 0;
        for (int i = start; i < end; i++) w += Advance(s[i], size);
        if (end > start) w -= Spacing(size);
        return w;
    }

    public void Unload() { if (!isDefault && font.Texture.Id != 0) Raylib.UnloadFont(font); }
}

/// <summary>
/// Draws the GUI pass (textures, rectangles, labels) in screen pixels from the top-left, the playing
/// videos under it, and the fatal error screen. Also measures text for layouts.
/// </summary>
internal sealed unsafe class GuiDrawer
{
    FontFace? defaultFace;
    readonly List<FontFace> faces = new();
    // Line breaks of the label being drawn: start and end index of each line.
    int[] lineStart = new int[32], lineEnd = new int[32];

    public const float LineHeight = 1.12f;

    FontFace Face(Font? f)
    {
        if (f == null || f.path == null) return defaultFace ??= FontFace.Load(null);
        if (f.gpu is FontFace ff) return ff;
        ff = FontFace.Load(f);
        if (!ff.isDefault) faces.Add(ff);
        f.gpu = ff;
        return ff;
    }

    static int SizeOf(in GuiStyle s) => s.fontSize > 0 ? s.fontSize : 16;

    public Vec2 Measure(string text, GuiStyle style)
    {
        var face = Face(style.font);
        float size = SizeOf(style);
        int n = Layout(face, text, size, float.MaxValue);
        float w = 0;
        for (int i = 0; i < n; i++) w = MathF.Max(w, face.Width(text, lineStart[i], lineEnd[i], size));
        return new Vec2(w, n == 0 ? 0 : size + (n - 1) * size * LineHeight);
    }

    /// <summary>Splits text into lines at '\n' and, when maxWidth is finite, at spaces so no line is wider.</summary>
    int Layout(FontFace face, string text, float size, float maxWidth)
    {
        int n = 0, start = 0;
        while (start <= text.Length)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            if (maxWidth < float.MaxValue)
            {
                // Greedy wrap: take words while they fit, always at least one.
                int ls = start;
                while (face.Width(text, ls, end, size) > maxWidth)
                {
                    int cut = -1;
                    for (int i = ls + 1; i < end; i++)
                        if (text[i] == ' ' && face.Width(text, ls, i, size) <= maxWidth) cut = i;
                    if (cut < 0) { cut = text.IndexOf(' ', ls + 1, end - ls - 1); if (cut < 0) break; }
                    Add(ref n, ls, cut);
                    ls = cut + 1;
                }
                Add(ref n, ls, end);
            }
            else Add(ref n, start, end);
            if (nl < 0) break;
            start = nl + 1;
        }
        return n;
    }

    void Add(ref int n, int s, int e)
    {
        if (n == lineStart.Length) { Array.Resize(ref lineStart, n * 2); Array.Resize(ref lineEnd, n * 2); }
        lineStart[n] = s; lineEnd[n] = e; n++;
    }

    static RlColor C(Color c) => new(
        (byte)MathF.Round(Mathf.Clamp01(c.r) * 255), (byte)MathF.Round(Mathf.Clamp01(c.g) * 255),
        (byte)MathF.Round(Mathf.Clamp01(c.b) * 255), (byte)MathF.Round(Mathf.Clamp01(c.a) * 255));

    public void Draw(IReadOnlyList<GuiCommand> cmds)
    {
        // Pictures drawn for the first time are decoded side by side on worker threads before the
        // pass uploads them one by one (a screen's first frame often shows a dozen).
        for (int i = 0; i < cmds.Count; i++)
            if (cmds[i].kind == GuiCommand.Kind.Texture && cmds[i].texture is { gpu: null } fresh) Resources.DecodeAhead(fresh, GpuResources.GuiMaxSize);
        for (int i = 0; i < cmds.Count; i++)
        {
            var c = cmds[i];
            switch (c.kind)
            {
                case GuiCommand.Kind.Rect:
                    if (c.rotation != 0)
                        Raylib.DrawRectanglePro(new RlRect(c.rect.x + c.rect.width / 2, c.rect.y + c.rect.height / 2, c.rect.width, c.rect.height),
                            new Vector2(c.rect.width / 2, c.rect.height / 2), c.rotation, C(c.color));
                    else Raylib.DrawRectangleRec(new RlRect(c.rect.x, c.rect.y, c.rect.width, c.rect.height), C(c.color));
                    break;
                case GuiCommand.Kind.Texture:
                    if (c.texture == null) break;
                    var tex = GpuResources.Texture2D(c.texture);
                    if (tex.Id == 0) break;
                    var src = new RlRect(c.uv.x * tex.Width, c.uv.y * tex.Height, c.uv.width * tex.Width, c.uv.height * tex.Height);
                    var dst = new RlRect(c.rect.x + c.rect.width / 2, c.rect.y + c.rect.height / 2, c.rect.width, c.rect.height);
                    Raylib.DrawTexturePro(tex, src, dst, new Vector2(c.rect.width / 2, c.rect.height / 2), c.rotation, C(c.color));
                    break;
                case GuiCommand.Kind.Text:
                    if (!string.IsNullOrEmpty(c.text)) DrawText(c.text, c.rect, c.style, C(c.color));
                    break;
            }
        }
    }

    /// <summary>
    /// Prepared pictures are decoded one at a time and uploaded one a frame: they are not urgent, and
    /// a dozen decodes at once take the cores the software rasteriser draws with (measured: the
    /// 99th-percentile frame of level play two to three milliseconds worse).
    /// </summary>
    public const int PreparedUploadsPerFrame = 1;

    /// <summary>
    /// Makes the pass's listed pictures ready without drawing them: uploads one whose decoding has
    /// finished, and starts decoding the next one when none is on its way (never waiting for one).
    /// </summary>
    public void Prepare(IReadOnlyList<Texture> pictures)
    {
        int uploads = 0;
        bool decoding = false;
        for (int i = 0; i < pictures.Count; i++)
        {
            var t = pictures[i];
            if (t.gpu != null) continue;
            if (t.decoding is { IsCompleted: false }) decoding = true;
            else if ((t.decoding != null || t.pixels != null) && uploads++ < PreparedUploadsPerFrame) GpuResources.Texture2D(t);
        }
        if (decoding) return;
        for (int i = 0; i < pictures.Count; i++)
        {
            var t = pictures[i];
            if (t.gpu != null || t.decoding != null || t.pixels != null) continue;
            // A picture with nothing to decode (no file) is passed over rather than holding up the rest.
            Resources.DecodeAhead(t, GpuResources.GuiMaxSize);
            if (t.decoding != null) return;
        }
    }

    public void DrawText(string text, Rect r, GuiStyle style, RlColor color)
    {
        var face = Face(style.font);
        float size = SizeOf(style);
        int n = Layout(face, text, size, style.wordWrap ? MathF.Max(1, r.width) : float.MaxValue);
        float blockH = size + (n - 1) * size * LineHeight;
        int a = (int)style.alignment;
        int col = a % 3, row = a / 3;
        float y = row switch { 0 => r.y, 1 => r.y + (r.height - blockH) * 0.5f, _ => r.y + r.height - blockH };
        for (int li = 0; li < n; li++)
        {
            int s = lineStart[li], e = lineEnd[li];
            float w = face.Width(text, s, e, size);
            float x = col switch { 0 => r.x, 1 => r.x + (r.width - w) * 0.5f, _ => r.x + r.width - w };
            // Whole pixels keep the glyphs of small text sharp.
            x = MathF.Round(x);
            float yy = MathF.Round(y);
            for (int i = s; i < e; i++)
            {
                char ch = text[i];
                if (ch != ' ' && ch != '\t') Raylib.DrawTextCodepoint(face.font, ch, new Vector2(x, yy), size, color);
                x += face.Advance(ch, size);
            }
            y += size * LineHeight;
        }
    }

    // ---- videos ----

    sealed class VideoTex { public VideoClip? clip; public int frame = -1; public RlTexture tex; public bool seen; }
    readonly Dictionary<VideoPlayer, VideoTex> videoTex = new();
    readonly List<VideoPlayer> stale = new();

    public void DrawVideos(IReadOnlyList<VideoPlayer> players, int screenW, int screenH)
    {
        foreach (var kv in videoTex) kv.Value.seen = false;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            int f = p.FrameIndex;
            if (f < 0 || p.clip == null || p.alpha <= 0) continue;
            if (!videoTex.TryGetValue(p, out var vt)) { vt = new VideoTex(); videoTex[p] = vt; }
            vt.seen = true;
            if (vt.clip != p.clip || vt.frame != f) Decode(vt, p.clip, f);
            if (vt.tex.Id == 0) continue;
            // Cover the screen: scale to the larger ratio and let the edges crop.
            float s = MathF.Max((float)screenW / vt.tex.Width, (float)screenH / vt.tex.Height);
            float w = vt.tex.Width * s, h = vt.tex.Height * s;
            var dst = new RlRect((screenW - w) * 0.5f, (screenH - h) * 0.5f, w, h);
            Raylib.DrawTexturePro(vt.tex, new RlRect(0, 0, vt.tex.Width, vt.tex.Height), dst, Vector2.Zero, 0, C(new Color(1, 1, 1, p.alpha)));
        }
        stale.Clear();
        foreach (var kv in videoTex) if (!kv.Value.seen) stale.Add(kv.Key);
        foreach (var p in stale)
        {
            if (videoTex[p].tex.Id != 0) Raylib.UnloadTexture(videoTex[p].tex);
            videoTex.Remove(p);
        }
    }

    static void Decode(VideoTex vt, VideoClip clip, int frame)
    {
        vt.clip = clip; vt.frame = frame;
        var bytes = clip.frames[frame];
        var img = Raylib.LoadImageFromMemory(".png", bytes);
        if (img.Data == null) return;
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        if (vt.tex.Id != 0 && vt.tex.Width == img.Width && vt.tex.Height == img.Height) Raylib.UpdateTexture(vt.tex, img.Data);
        else
        {
            if (vt.tex.Id != 0) Raylib.UnloadTexture(vt.tex);
            vt.tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(vt.tex, TextureFilter.Bilinear);
        }
        Raylib.UnloadImage(img);
    }

    // ---- fatal ----

    public void DrawFatal(string message, int w, int h, Font? font)
    {
        Raylib.ClearBackground(new RlColor(16, 14, 20, 255));
        float size = Math.Clamp(h / 16f, 20f, 64f);
        var style = new GuiStyle { font = font, fontSize = (int)size, alignment = TextAnchor.MiddleCenter, wordWrap = true };
        float margin = w * 0.08f;
        var r = new Rect(margin, 0, w - 2 * margin, h);
        Raylib.DrawRectangle(0, (int)(h * 0.5f - size * 2.4f), w, 6, new RlColor(200, 40, 40, 255));
        DrawText(message, r, style, new RlColor(245, 240, 235, 255));
    }

    public void Unload()
    {
        foreach (var f in faces) f.Unload();
        faces.Clear();
        foreach (var kv in videoTex) if (kv.Value.tex.Id != 0) Raylib.UnloadTexture(kv.Value.tex);
        videoTex.Clear();
    }
}
