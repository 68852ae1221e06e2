/*
 * Renders the cut-scene to disk, then decodes the written file rather than using frames from
 * memory, so the sheet shows what a reader of the .kvid gets. Timing, sizes and clip data go to
 * the console, and the picked frames are drawn with Skia into one PNG. Generate must run before
 * KvidFile.Read, which needs the file it writes.
 */
using System.Diagnostics;
using Kickabout.Content.Video;
using SkiaSharp;

// Usage: Kickabout.Content.Video.Preview <resourcesRoot> <sheet.png> [every] [frame ...]
// Generates the video into resourcesRoot, reads it back and lays out every n-th frame (or the
// listed frames) in a labelled grid.
string root = args.Length > 0 ? args[0] : "/tmp/kick_res";
string sheet = args.Length > 1 ? args[1] : "/tmp/kick_video_sheet.png";
int every = args.Length > 2 ? int.Parse(args[2]) : 8;
var sw = Stopwatch.StartNew();
VideoContent.Generate(root);
string path = Path.Combine(root, VideoContent.ResourcePath + ".kvid");
Console.WriteLine($"generated in {sw.ElapsedMilliseconds} ms, {new FileInfo(path).Length / 1024} KiB");
var kvid = KvidFile.Read(path);
Console.WriteLine($"{kvid.Width}x{kvid.Height} @ {kvid.FramesPerSecond} fps, {kvid.Frames.Count} frames, {kvid.Duration:F2} s, largest frame {kvid.Frames.Max(f => f.Length) / 1024} KiB");
// Listed frame numbers win over the interval. Otherwise the last frame joins even when it is off
// the step: 60 frames with every = 8 give 0, 8, 16 and so on to 56, then 59, nine cells.
int[] picks = args.Length > 3 ? args.Skip(3).Select(int.Parse).ToArray()
    : Enumerable.Range(0, kvid.Frames.Count).Where(i => i % every == 0 || i == kvid.Frames.Count - 1).ToArray();
int cols = 3, tw = 426, th = 240;
// Rounds up, so ten picks take (10 + 2) / 3 = 4 rows.
int rowsN = (picks.Length + cols - 1) / cols;
using var surface = SKSurface.Create(new SKImageInfo(cols * tw, rowsN * (th + 20)));
var c = surface.Canvas;
c.Clear(new SKColor(30, 30, 30));
using var font = new SKFont(SKTypeface.Default, 14);
using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
for (int k = 0; k < picks.Length; k++)
{
    using var img = SKImage.FromEncodedData(kvid.Frames[picks[k]]);
    float x = k % cols * tw, y = k / cols * (th + 20);
    c.DrawImage(img, new SKRect(x, y + 20, x + tw - 4, y + 20 + th - 4), new SKSamplingOptions(SKFilterMode.Linear));
    c.DrawText($"frame {picks[k]}  t={picks[k] / kvid.FramesPerSecond:F2} s", x + 4, y + 15, font, text);
}
using var snap = surface.Snapshot();
using var data = snap.Encode(SKEncodedImageFormat.Png, 90);
File.WriteAllBytes(sheet, data.ToArray());
