using System.Collections.Concurrent;
using System.Globalization;

namespace Kickabout.Engine;

/// <summary>A loaded model file: a prototype node tree (never in a scene) and the clips the file carries.</summary>
public sealed class Model
{
    public readonly string path;
    public readonly Node prototype;
    public readonly List<AnimationClip> clips = new();

    public Model(string path, Node prototype) { this.path = path; this.prototype = prototype; }

    /// <summary>An independent copy of the model's node tree, not yet in any scene.</summary>
    public Node Instantiate() => prototype.Clone();
}

/// <summary>
/// Packaged resources by path under one root folder, like "Models/Stadium" or "UI/logo": the path has no
/// extension, the file on disk does (.glb, .png, .wav, .txt, .mat, .post, .ttf, .kvid). Everything loaded
/// is cached by path; a missing resource answers null (callers decide whether that is fatal).
/// Loading is safe from several threads: models can be fetched ahead on worker threads
/// (PrefetchModels), and a load of something already on its way waits for it instead of loading it
/// twice. Pictures from files can be decoded ahead on worker threads (DecodeAhead).
/// </summary>
public static class Resources
{
    static string? root;
    static readonly object gate = new();
    static readonly Dictionary<string, Lazy<object?>> cache = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, string?> fileCache = new(StringComparer.Ordinal);

    /// <summary>Set to load GPU-less (headless): textures keep only their size.</summary>
    public static bool Headless = true;

    /// <summary>
    /// Starts decoding a picture file on a worker thread, so the upload that needs it (often one of
    /// several in the same frame) finds the pixels ready or waits only for the rest. Windowed runs only;
    /// nothing for a picture already decoding, uploaded or held in memory. The decoded pixels live until
    /// the upload takes them, so this is for pictures about to be drawn.
    /// </summary>
    public static void DecodeAhead(Texture? t) => DecodeAhead(t, int.MaxValue);

    /// <summary>The same for a picture that will be drawn at most maxSize pixels on its larger side: a
    /// mipmapped one is decoded only from the first level of its chain that fits.</summary>
    public static void DecodeAhead(Texture? t, int maxSize)
    {
        if (Headless || t == null || t.decoding != null || t.gpu != null || t.pixels != null || t.sourcePath == null) return;
        var file = t.sourcePath;
        bool mipmaps = t.mipmaps;
        t.decoding = Task.Run(() => TextureDecoder.Decode(file, mipmaps, maxSize));
    }

    /// <summary>The windowed backend's CPU half of loading a font face, run on a worker thread by LoadFont.</summary>
    public static Func<string, object?>? FontRasteriser;

    /// <summary>Reads a .glb into a Model; set by the glTF loader (kept behind a delegate so tests can stub it).</summary>
    public static Func<string, string, Model?> ModelLoader = (path, file) => GltfLoader.Load(path, file);

    public static string Root
    {
        get => root ??= FindRoot();
        set { root = Path.GetFullPath(value); ClearCache(); }
    }

    /// <summary>
    /// KICKABOUT_RESOURCES, else a "Resources" folder beside the program or in a parent folder of it:
    /// beside the program in a package wherever it is unpacked, at the repository's root for a build
    /// in bin/. Never the working directory, so the game can be started from anywhere.
    /// </summary>
    public static string FindRoot() => FindRoot(AppContext.BaseDirectory, Environment.GetEnvironmentVariable("KICKABOUT_RESOURCES"));

    internal static string FindRoot(string programDir, string? env)
    {
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (var d = new DirectoryInfo(programDir); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "Resources");
            if (Directory.Exists(c) && File.Exists(Path.Combine(c, "resources.root"))) return c;
        }
        for (var d = new DirectoryInfo(programDir); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "Resources");
            if (Directory.Exists(c)) return c;
        }
        return Path.Combine(programDir, "Resources");
    }

    public static void ClearCache()
    {
        lock (gate) cache.Clear();
        fileCache.Clear();
    }

    static readonly string[] ModelExt = { ".glb", ".gltf" };
    static readonly string[] TextureExt = { ".png", ".jpg" };
    static readonly string[] SoundExt = { ".wav" };
    static readonly string[] TextExt = { ".txt", ".csv", "" };
    static readonly string[] MaterialExt = { ".mat" };
    static readonly string[] PostExt = { ".post" };
    static readonly string[] FontExt = { ".ttf", ".otf" };
    static readonly string[] VideoExt = { ".kvid" };

    /// <summary>
    /// The file behind a resource path, or null. A path may not leave the root: ".." parts and rooted
    /// paths answer null, because paths can come from data files.
    /// </summary>
    public static string? FileFor(string path, string[] exts)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains("..") || path.Contains('\\')) return null;
        var key = path + "|" + exts[0];
        if (fileCache.TryGetValue(key, out var hit)) return hit;
        string? found = null;
        foreach (var e in exts)
        {
            var f = Path.Combine(Root, path + e);
            if (File.Exists(f)) { found = f; break; }
        }
        fileCache[key] = found;
        return found;
    }

    static T? Cached<T>(string kind, string path, Func<T?> load) where T : class
    {
        var key = kind + ":" + path;
        for (int attempt = 0; ; attempt++)
        {
            Lazy<object?>? entry;
            bool ours = false;
            lock (gate)
            {
                if (!cache.TryGetValue(key, out entry))
                {
                    entry = new Lazy<object?>(() => load(), LazyThreadSafetyMode.ExecutionAndPublication);
                    cache[key] = entry;
                    ours = true;
                }
            }
            try { return entry.Value as T; }
            catch
            {
                // A load that threw is not remembered: the next ask tries again. One that met another
                // thread's failure (a read ahead that failed just before) tries once itself.
                lock (gate) { if (cache.TryGetValue(key, out var e) && e == entry) cache.Remove(key); }
                if (ours || attempt > 0) throw;
            }
        }
    }

    /// <summary>
    /// Starts loading these models on worker threads and returns at once. A later LoadModel of one of
    /// them answers from the cache, or waits for the worker if it is still reading. A failure is left for
    /// that later load to meet again. prepare, if given, runs on the worker for each model loaded (work
    /// that would otherwise fall on the first frame that draws it).
    /// </summary>
    public static void PrefetchModels(IEnumerable<string> paths, Action<Model>? prepare = null)
    {
        foreach (var p in paths)
        {
            var path = p;
            ThreadPool.QueueUserWorkItem(_ =>
            {
                try
                {
                    var m = LoadModel(path);
                    if (m != null) prepare?.Invoke(m);
                }
                catch (Exception) { /* met again, and reported, by the load that needs it */ }
            });
        }
    }

    /// <summary>The model paths of every model file in a folder and the folders under it, in name order.</summary>
    public static List<string> ModelsUnder(string folder)
    {
        var result = ModelsInFolder(folder);
        var dir = FolderOnDisk(folder);
        if (dir == null) return result;
        var subs = Directory.GetDirectories(dir);
        Array.Sort(subs, StringComparer.Ordinal);
        foreach (var d in subs) result.AddRange(ModelsUnder(folder + "/" + Path.GetFileName(d)));
        return result;
    }

    /// <summary>The model paths of every model file directly in a folder, in name order (what LoadClipsInFolder reads).</summary>
    public static List<string> ModelsInFolder(string folder)
    {
        var result = new List<string>();
        var dir = FolderOnDisk(folder);
        if (dir == null) return result;
        // Binary and text glTF alike (a clip exported as .gltf counts); a name found in both is listed once.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var ext in ModelExt)
            foreach (var f in Directory.GetFiles(dir, "*" + ext))
                if (f.EndsWith(ext, StringComparison.Ordinal)) names.Add(Path.GetFileNameWithoutExtension(f));
        foreach (var n in names) result.Add(folder + "/" + n);
        return result;
    }

    /// <summary>A resource folder on disk, or null when it is not there or its path would leave the root.</summary>
    static string? FolderOnDisk(string folder)
    {
        if (string.IsNullOrEmpty(folder) || folder.Contains("..")) return null;
        var dir = Path.Combine(Root, folder);
        return Directory.Exists(dir) ? dir : null;
    }

    public static bool ModelExists(string path) => FileFor(path, ModelExt) != null;
    public static bool Exists(string path) =>
        FileFor(path, ModelExt) != null || FileFor(path, TextureExt) != null || FileFor(path, SoundExt) != null ||
        FileFor(path, TextExt) != null || FileFor(path, MaterialExt) != null || FileFor(path, PostExt) != null ||
        FileFor(path, FontExt) != null || FileFor(path, VideoExt) != null;

    public static Model? LoadModel(string path) => Cached("model", path, () =>
    {
        var f = FileFor(path, ModelExt);
        return f == null ? null : ModelLoader(path, f);
    });

    public static Texture? LoadTexture(string path) => Cached("tex", path, () =>
    {
        var f = FileFor(path, TextureExt);
        if (f == null) return null;
        var (w, h) = ImageInfo.Size(f);
        if (w <= 0 || h <= 0) return null;
        return new Texture(path, w, h) { sourcePath = f };
    });

    public static AudioClip? LoadSound(string path) => Cached("snd", path, () =>
    {
        var f = FileFor(path, SoundExt);
        if (f == null) return null;
        var c = AudioClip.FromWav(Path.GetFileName(path), f);
        if (c != null) AudioListener.Device.Load(c);
        return c;
    });

    public static string? LoadText(string path) => Cached("txt", path, () =>
    {
        var f = FileFor(path, TextExt);
        return f == null ? null : File.ReadAllText(f);
    });

    public static Font? LoadFont(string path) => Cached("font", path, () =>
    {
        var f = FileFor(path, FontExt);
        if (f == null) return null;
        var font = new Font(Path.GetFileName(path), f);
        var rasterise = FontRasteriser;
        if (!Headless && rasterise != null) font.rasterising = Task.Run(() => rasterise(f));
        return font;
    });

    public static VideoClip? LoadVideo(string path) => Cached("video", path, () =>
    {
        var f = FileFor(path, VideoExt);
        if (f == null) return null;
        try { return VideoClip.Read(Path.GetFileName(path), f); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // As with a damaged model: reported once and then treated like a missing clip, which the
            // game already plays on without (a cut-scene skipped, not a match ended).
            Log.Info("VIDEO_ERROR " + path + ": " + e.Message);
            return null;
        }
    });

    public static Material? LoadMaterial(string path) => Cached("mat", path, () =>
    {
        var f = FileFor(path, MaterialExt);
        return f == null ? null : MaterialFile.Parse(Path.GetFileName(path), File.ReadAllLines(f));
    });

    public static PostSettings? LoadPostProfile(string path) => Cached("post", path, () =>
    {
        var f = FileFor(path, PostExt);
        return f == null ? null : MaterialFile.ParsePost(File.ReadAllLines(f));
    });

    /// <summary>
    /// A post-processing profile read afresh, keys it lacks (or cannot read) taken from fallback.
    /// missing lists those keys, or is null when there is no such file at all (then the answer is a
    /// copy of fallback).
    /// </summary>
    public static PostSettings LoadPostProfile(string path, PostSettings fallback, out List<string>? missing)
    {
        var f = FileFor(path, PostExt);
        if (f == null)
        {
            missing = null;
            var copy = new PostSettings();
            copy.CopyFrom(fallback);
            return copy;
        }
        missing = new List<string>();
        return MaterialFile.ParsePost(File.ReadAllLines(f), fallback, missing);
    }

    /// <summary>Every animation clip of every model file directly in a folder, files in name order.</summary>
    public static List<AnimationClip> LoadClipsInFolder(string folder)
    {
        var result = new List<AnimationClip>();
        foreach (var path in ModelsInFolder(folder))
        {
            var m = LoadModel(path);
            if (m != null) result.AddRange(m.clips);
        }
        return result;
    }
}

/// <summary>Our text formats for materials (.mat) and the post-processing profile (.post): "key values..." lines.</summary>
public static class MaterialFile
{
    static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    static Color C(string[] p)
    {
        return new Color(p.Length > 1 ? F(p[1]) : 1, p.Length > 2 ? F(p[2]) : 1, p.Length > 3 ? F(p[3]) : 1, p.Length > 4 ? F(p[4]) : 1);
    }

    public static Material Parse(string name, string[] lines)
    {
        var m = new Material(name);
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (p[0])
            {
                case "shader":
                    m.shader = p.Length > 1 ? p[1] switch { "unlit" => ShaderKind.Unlit, "particle" => ShaderKind.Particle, "sky" => ShaderKind.Sky, _ => ShaderKind.Lit } : ShaderKind.Lit;
                    break;
                case "color": m.color = C(p); break;
                case "texture": if (p.Length > 1) m.mainTexture = Resources.LoadTexture(p[1]); break;
                case "emission": m.emission = C(p); break;
                case "smoothness": if (p.Length > 1) m.smoothness = F(p[1]); break;
                case "metallic": if (p.Length > 1) m.metallic = F(p[1]); break;
                case "blend":
                    m.blend = p.Length > 1 ? p[1] switch { "alpha" => BlendMode.Alpha, "additive" => BlendMode.Additive, _ => BlendMode.Opaque } : BlendMode.Opaque;
                    if (m.blend != BlendMode.Opaque) m.depthWrite = false;
                    break;
                case "depth_test": m.depthTest = !(p.Length > 1 && p[1] == "off"); break;
                case "top": m.skyTop = C(p); break;
                case "horizon": m.skyHorizon = C(p); break;
                case "ground": m.skyGround = C(p); break;
                case "sun_size": if (p.Length > 1) m.sunSize = F(p[1]); break;
            }
        }
        return m;
    }

    /// <summary>The keys of a .post file, in the order they are written.</summary>
    public static readonly string[] PostKeys =
        { "bloom_intensity", "bloom_threshold", "vignette", "post_exposure", "contrast", "saturation", "tonemap" };

    public static PostSettings ParsePost(string[] lines) => ParsePost(lines, new PostSettings(), null);

    /// <summary>Reads a .post file over a copy of fallback; every key the file lacks, or gives a value that is not a number, is added to missing.</summary>
    public static PostSettings ParsePost(string[] lines, PostSettings fallback, List<string>? missing)
    {
        var s = new PostSettings();
        s.CopyFrom(fallback);
        var read = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length < 2) continue;
            if (p[0] == "tonemap")
            {
                s.acesTonemap = p[1] == "aces";
                read.Add(p[0]);
                continue;
            }
            if (!float.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v)) continue;
            switch (p[0])
            {
                case "bloom_intensity": s.bloomIntensity = v; break;
                case "bloom_threshold": s.bloomThreshold = v; break;
                case "vignette": s.vignette = v; break;
                case "post_exposure": s.postExposure = v; break;
                case "contrast": s.contrast = v; break;
                case "saturation": s.saturation = v; break;
                default: continue;
            }
            read.Add(p[0]);
        }
        if (missing != null)
            foreach (var k in PostKeys)
                if (!read.Contains(k)) missing.Add(k);
        return s;
    }
}

/// <summary>Reads a picture's size from its header (PNG or JPEG, the kinds a texture file may be), so headless runs never decode pixels.</summary>
public static class ImageInfo
{
    public static (int w, int h) Size(string file)
    {
        try
        {
            using var fs = File.OpenRead(file);
            Span<byte> b = stackalloc byte[24];
            int got = fs.ReadAtLeast(b, b.Length, throwOnEndOfStream: false);
            if (got >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
                return (BigEndian(b[16..]), BigEndian(b[20..]));
            if (got >= 4 && b[0] == 0xFF && b[1] == 0xD8)
            {
                fs.Position = 2;
                return JpegSize(fs);
            }
            return (0, 0);
        }
        catch (IOException) { return (0, 0); }
    }

    /// <summary>
    /// Walks a JPEG's segments to its first start-of-frame, reading only their headers: the frame can
    /// come after tens of kilobytes of camera data and thumbnails.
    /// </summary>
    static (int w, int h) JpegSize(Stream s)
    {
        Span<byte> h = stackalloc byte[5];
        while (true)
        {
            int m = s.ReadByte();
            if (m < 0) return (0, 0);
            if (m != 0xFF) continue;
            do m = s.ReadByte(); while (m == 0xFF);
            if (m < 0 || m == 0xD9 || m == 0xDA) return (0, 0); // the end, or the scan, before any frame
            if (m == 0x01 || (m >= 0xD0 && m <= 0xD7)) continue; // markers without a length
            if (s.ReadAtLeast(h[..2], 2, throwOnEndOfStream: false) < 2) return (0, 0);
            int len = (h[0] << 8) | h[1];
            if (len < 2) return (0, 0);
            bool sof = m >= 0xC0 && m <= 0xCF && m != 0xC4 && m != 0xC8 && m != 0xCC;
            if (sof)
            {
                // Precision, then the height and the width.
                if (s.ReadAtLeast(h, 5, throwOnEndOfStream: false) < 5) return (0, 0);
                return ((h[3] << 8) | h[4], (h[1] << 8) | h[2]);
            }
            s.Seek(len - 2, SeekOrigin.Current);
        }
    }

    static int BigEndian(ReadOnlySpan<byte> b) => (b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3];
}
