/*
 * Renders sound clips and reports on them as text and pictures. The first argument picks the path:
 * "formants" runs the vowel check, "track" and "say" analyse one signal and write no files, and
 * anything else is taken as the resources root. That last path must write the WAV files before its
 * loop reads them back, prints levels and calls Draw, which relies on Fft and Heat. Setting BANDS
 * swaps the formant track for band levels, and setting NODRAW keeps the figures but skips the
 * pictures.
 */
using System.Diagnostics;
using System.Numerics;
using Kickabout.Content.Sounds;
using SkiaSharp;

// Usage: Kickabout.Content.Sounds.Preview <resourcesRoot> <outDir> [name ...]
// Generates the clips into resourcesRoot, then draws one picture per clip (waveform above, a
// log-frequency spectrogram below) plus a loop-seam close-up for looping clips.
if (args.Length > 0 && args[0] == "formants") { Formants.Report(); return; }
if (args.Length > 1 && (args[0] == "track" || args[0] == "say"))
{
    // Formant track of a clip (or of a raw phone script: say "o:0.5" f0 oq): LPC peaks every 40 ms over its loud part.
    double[] x;
    if (args[0] == "say")
    {
        var u = new Utterance { OpenQuotient = double.Parse(args[3]), Lead = 0.01, Tail = 0.05 };
        u.Say(args[1]);
        u.Pitch = Curve.Lin(0, double.Parse(args[2]), 1, double.Parse(args[2]));
        x = VoiceSynth.Render(u, new Rng(1));
    }
    else x = SoundContent.Render(args[1]).Select(v => v / 32768.0).ToArray();
    if (Environment.GetEnvironmentVariable("BANDS") != null)
    {
        // Band levels (dB) of a 4096-sample window every 80 ms: 200-400, 400-700, 700-1000, 1000-1400, 1400-2000, 2000-2800, 2800-4000.
        double[] edges = { 200, 400, 700, 1000, 1400, 2000, 2800, 4000 };
        for (int at = 0; at + 4096 < x.Length; at += 3528)
        {
            var bands = new double[edges.Length - 1];
            for (int b = 0; b < bands.Length; b++)
                for (double f = edges[b]; f < edges[b + 1]; f += 20)
                {
                    double re = 0, im = 0, w = 2 * Math.PI * f / 44100;
                    // Hann-windowed correlation with one probe frequency. Taking every second
                    // sample halves the work; the effective rate of 22050 Hz still lies well above
                    // the 4 kHz top edge.
                    for (int i = 0; i < 4096; i += 2) { double v = x[at + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / 4095)); re += v * Math.Cos(w * i); im += v * Math.Sin(w * i); }
                    // A sum, not a mean: 200-400 Hz gets 10 probes and 2800-4000 Hz gets 60, so
                    // wide bands read higher for the same density.
                    bands[b] += re * re + im * im;
                }
            double mx = bands.Max();
            Console.WriteLine($"{(at + 2048) / 44100.0:F2}s " + string.Join(" ", bands.Select(v => (10 * Math.Log10(v / mx + 1e-12)).ToString("F0").PadLeft(4))));
        }
        return;
    }
    double top = 0;
    for (int i = 0; i + 1764 < x.Length; i += 1764) top = Math.Max(top, Math.Sqrt(x.Skip(i).Take(1764).Sum(v => v * v) / 1764));
    // Peaks reads about 1024 samples either side of i, so the 2048 margin keeps its window inside
    // the clip.
    for (int i = 2048; i + 2048 < x.Length; i += 1764)
    {
        double rms = Math.Sqrt(x.Skip(i).Take(1764).Sum(v => v * v) / 1764);
        // A tenth of the loudest 40 ms block is -20 dB; quieter stretches are skipped.
        if (rms < top * 0.1) continue;
        Console.WriteLine($"{i / 44100.0:F2}s  {20 * Math.Log10(rms / top),5:F1} dB  {string.Join(" ", Formants.Peaks(x, i).Select(f => f.ToString("F0").PadLeft(5)))}");
    }
    return;
}
string root = args.Length > 0 ? args[0] : "/tmp/kick_res";
string outDir = args.Length > 1 ? args[1] : "/tmp/kick_sound_png";
string[] only = args.Skip(2).ToArray();
Directory.CreateDirectory(outDir);
var sw = Stopwatch.StartNew();
if (only.Length == 0) SoundContent.Generate(root);
else
{
    Directory.CreateDirectory(Path.Combine(root, "Audio"));
    foreach (string n in only) File.WriteAllBytes(Path.Combine(root, "Audio", n + ".wav"), WavFile.Encode(SoundContent.Render(n)));
}
Console.WriteLine($"generated in {sw.ElapsedMilliseconds} ms");
bool draw = Environment.GetEnvironmentVariable("NODRAW") == null;
foreach (string name in only.Length > 0 ? only : SoundContent.Names)
{
    // Measures the file on disk rather than the render in memory, so the figures include the WAV
    // round trip.
    var clip = WavFile.Read(Path.Combine(root, "Audio", name + ".wav"));
    double[] x = clip.Samples.Select(s => s / 32768.0).ToArray();
    double peak = x.Max(Math.Abs);
    double maxBlock = 0;
    // 20 ms blocks overlapping by half, so a short hit that straddles one block's edge falls
    // inside the next.
    for (int b = 0; b + 882 <= x.Length; b += 441) maxBlock = Math.Max(maxBlock, Rms(x, b, b + 882));
    // Last 30 ms against the loudest block: near 0 dB means the clip stops while still loud. The
    // 1e-9 floors a silent tail at -180 dB.
    double tail = 20 * Math.Log10(Rms(x, x.Length - 1323, x.Length) / maxBlock + 1e-9);
    Console.WriteLine($"{name,-24} {clip.Seconds,6:F2} s  peak {20 * Math.Log10(peak),6:F1} dB  loud {Loudness.Measure(x),6:F1} dB  tail {tail,6:F1} dB  first {clip.Samples[0],6} last {clip.Samples[^1],6}");
    if (draw) Draw(name, x, Path.Combine(outDir, name + ".png"), SoundContent.IsLoop(name));
}

// Divides by the requested width b - a, so positions outside x count as silence instead of raising
// the result.
static double Rms(double[] x, int a, int b)
{
    double s = 0;
    for (int i = Math.Max(0, a); i < Math.Min(b, x.Length); i++) s += x[i] * x[i];
    return Math.Sqrt(s / Math.Max(1, b - a));
}

static void Draw(string name, double[] x, string path, bool loop)
{
    int w = 1200, hw = 160, hs = 300;
    using var surface = SKSurface.Create(new SKImageInfo(w, hw + hs + 24));
    var c = surface.Canvas;
    c.Clear(new SKColor(16, 16, 20));
    using var paint = new SKPaint { Color = new SKColor(120, 220, 140), IsAntialias = false };
    double spp = x.Length / (double)w;
    for (int px = 0; px < w; px++)
    {
        // Each column covers at least one sample, even when the clip has fewer samples than the
        // picture has columns.
        int a = (int)(px * spp), b = Math.Max(a + 1, (int)((px + 1) * spp));
        // Starting both at 0 ties each bar to the centre line.
        double mn = 0, mx = 0;
        for (int i = a; i < b && i < x.Length; i++) { mn = Math.Min(mn, x[i]); mx = Math.Max(mx, x[i]); }
        c.DrawLine(px, (float)(24 + hw / 2 - mx * hw / 2), px, (float)(24 + hw / 2 - mn * hw / 2 + 1), paint);
    }
    // Spectrogram: 2048-point FFT, log frequency 40 Hz .. 16 kHz, -90..0 dB.
    int nfft = 2048;
    var win = Enumerable.Range(0, nfft).Select(i => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (nfft - 1))).ToArray();
    using var bmp = new SKBitmap(w, hs);
    for (int px = 0; px < w; px++)
    {
        int centre = (int)(px * spp);
        var buf = new Complex[nfft];
        for (int i = 0; i < nfft; i++)
        {
            int j = centre - nfft / 2 + i;
            buf[i] = j >= 0 && j < x.Length ? x[j] * win[i] : 0;
        }
        Fft(buf);
        for (int py = 0; py < hs; py++)
        {
            // Row 0 is 16 kHz and the last row 40 Hz, with equal steps in pitch between. The guide
            // lines below invert this formula, so change both together.
            double f = 40 * Math.Pow(16000 / 40.0, 1 - py / (double)(hs - 1));
            int bin = (int)Math.Round(f / 44100 * nfft);
            // A full-scale sine under a Hann window peaks at nfft / 4 = 512, so this division puts
            // it at 0 dB. Bins are about 21.5 Hz apart, so neighbouring low rows share one.
            double mag = buf[Math.Clamp(bin, 0, nfft / 2)].Magnitude / (nfft / 4);
            double db = 20 * Math.Log10(mag + 1e-12);
            double v = Math.Clamp((db + 90) / 90, 0, 1);
            bmp.SetPixel(px, py, Heat(v));
        }
    }
    c.DrawBitmap(bmp, 0, 24 + hw);
    using var font = new SKFont(SKTypeface.Default, 16);
    using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
    c.DrawText($"{name}  {x.Length / 44100.0:F2} s", 6, 17, font, text);
    // Frequency guides at 100 Hz, 1 kHz and 10 kHz.
    using var guide = new SKPaint { Color = new SKColor(255, 255, 255, 70) };
    foreach (double g in new[] { 100.0, 1000.0, 10000.0 })
    {
        // For 100 Hz, log(2.5) / log(400) is 0.153, which puts the line about 253 rows below the
        // spectrogram's top.
        float gy = (float)(24 + hw + (1 - Math.Log(g / 40) / Math.Log(16000 / 40.0)) * (hs - 1));
        c.DrawLine(0, gy, w, gy, guide);
    }
    if (loop)
    {
        // Seam close-up: the last 300 samples followed by the first 300, as the player hears them.
        int n = 300;
        using var seam = new SKPaint { Color = new SKColor(255, 200, 80), IsAntialias = true, StrokeWidth = 1.5f };
        float prevX = 0, prevY = 0;
        for (int i = 0; i < 2 * n; i++)
        {
            // The join falls at i = n, drawn at x = w - 200 where the vertical guide stands; a
            // step there would be heard as a click.
            double v = i < n ? x[x.Length - n + i] : x[i - n];
            float sx = w - 400 + i * 400f / (2 * n), sy = (float)(24 + hw / 2 - v * hw / 2);
            if (i > 0) c.DrawLine(prevX, prevY, sx, sy, seam);
            prevX = sx; prevY = sy;
        }
        c.DrawLine(w - 200, 24, w - 200, 24 + hw, guide);
    }
    using var img = surface.Snapshot();
    using var data = img.Encode(SKEncodedImageFormat.Png, 90);
    File.WriteAllBytes(path, data.ToArray());
}

// Maps 0..1 from near black through blue and purple to yellow: 0.5 gives (127, 0, 255) and 1 gives
// (255, 255, 51).
static SKColor Heat(double v)
{
    double r = Math.Clamp(v * 3 - 1, 0, 1), g = Math.Clamp(v * 3 - 2, 0, 1), b = Math.Clamp(v * 3, 0, 1) * (1 - Math.Clamp(v * 3 - 1.5, 0, 1));
    return new SKColor((byte)(r * 255), (byte)(g * 255), (byte)(Math.Max(b, r * 0.2) * 255));
}

// In-place, unscaled forward radix-2 FFT; the length must be a power of two.
static void Fft(Complex[] a)
{
    int n = a.Length;
    // Bit-reversal reordering, with j counting in reversed bits: for n = 8, index 1 swaps with 4.
    // The i < j test swaps each pair once; without it a second swap would undo the first.
    for (int i = 1, j = 0; i < n; i++)
    {
        int bit = n >> 1;
        for (; (j & bit) != 0; bit >>= 1) j ^= bit;
        j ^= bit;
        if (i < j) (a[i], a[j]) = (a[j], a[i]);
    }
    for (int len = 2; len <= n; len <<= 1)
    {
        double ang = -2 * Math.PI / len;
        var wl = new Complex(Math.Cos(ang), Math.Sin(ang));
        for (int i = 0; i < n; i += len)
        {
            Complex wv = 1;
            for (int k = 0; k < len / 2; k++)
            {
                // Butterfly: both inputs are read before either slot is overwritten, and wv steps
                // round the unit circle by one twiddle per k.
                Complex u = a[i + k], v = a[i + k + len / 2] * wv;
                a[i + k] = u + v;
                a[i + k + len / 2] = u - v;
                wv *= wl;
            }
        }
    }
}
