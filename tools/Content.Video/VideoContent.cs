using SkiaSharp;

namespace Kickabout.Content.Video;

/// <summary>
/// The purple beam's cut-scene, "Video/selwyn_intro": drawn frame by frame and written as a
/// .kvid of PNG frames. The game plays it at 0.75 speed and speaks "selwyn_rubo" when the clip
/// reaches 1.5 s, so the red flash is timed to land there.
/// </summary>
public static class VideoContent
{
    public const int Width = 640;
    public const int Height = 360;
    public const float FramesPerSecond = 24f;
    public const int FrameCount = 60;              // 2.5 s
    public const string ResourcePath = "Video/selwyn_intro";

    public static void Generate(string resourcesRoot)
    {
        var frames = new byte[FrameCount][];
        // Each frame depends only on its own time and index, so they render side by side.
        Parallel.For(0, FrameCount, i => frames[i] = RenderFramePng(i));
        new KvidFile(Width, Height, FramesPerSecond, frames).Write(Path.Combine(resourcesRoot, ResourcePath + ".kvid"));
    }

    /// <summary>One frame, encoded as PNG.</summary>
    internal static byte[] RenderFramePng(int frame)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap)) IntroScene.Draw(canvas, frame / (double)FramesPerSecond, frame);
        // The frame is opaque (it starts from a black clear), so premultiplied and straight RGBA agree.
        ReadOnlySpan<byte> rgba = bitmap.GetPixelSpan();
        return IndexedPng.Encode(rgba, Width, Height);
    }
}
