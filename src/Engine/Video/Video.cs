namespace Kickabout.Engine;

/// <summary>
/// A packaged video: PNG frames at a fixed rate in our own container (.kvid, little-endian):
/// "KVID", int32 version 1, int32 width, int32 height, float32 fps, int32 frame count,
/// then per frame an int32 byte length and that many bytes of PNG.
/// </summary>
public sealed class VideoClip
{
    public string name;
    public int width, height;
    public float fps;
    public readonly List<byte[]> frames = new();
    public float length => fps > 0 ? frames.Count / fps : 0;

    public VideoClip(string name) { this.name = name; }

    /// <summary>The clip in a .kvid file; a file that is not one, or is cut short anywhere, is refused (InvalidDataException).</summary>
    public static VideoClip Read(string name, string path)
    {
        using var br = new BinaryReader(File.OpenRead(path));
        try
        {
            var magic = new string(br.ReadChars(4));
            if (magic != "KVID") throw new InvalidDataException("not a KVID file: " + path);
            int version = br.ReadInt32();
            if (version != 1) throw new InvalidDataException("unsupported KVID version " + version);
            var v = new VideoClip(name) { width = br.ReadInt32(), height = br.ReadInt32(), fps = br.ReadSingle() };
            int n = br.ReadInt32();
            // A rate that is not a finite number would give the clip no length a player could end on.
            if (n < 0 || n > 100_000 || !float.IsFinite(v.fps) || v.fps <= 0 || v.width <= 0 || v.height <= 0) throw new InvalidDataException("bad KVID header: " + path);
            for (int i = 0; i < n; i++)
            {
                int len = br.ReadInt32();
                if (len <= 0 || len > 64 << 20) throw new InvalidDataException("bad KVID frame length: " + path);
                // ReadBytes gives what is left at the end of the file without a word: a frame cut short
                // would only fail to decode when its turn came, and the picture freeze there.
                var frame = br.ReadBytes(len);
                if (frame.Length != len) throw new EndOfStreamException();
                v.frames.Add(frame);
            }
            return v;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("KVID file cut short: " + path);
        }
    }
}

/// <summary>
/// Plays a video over the screen on the unscaled clock, with alpha and speed. No sound.
/// The windowed backend decodes and draws the current frame; headless runs only keep time.
/// </summary>
public sealed class VideoPlayer
{
    public VideoClip? clip;
    public float playbackSpeed = 1f;
    public float alpha = 1f;
    public bool isLooping;
    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    public double time { get; private set; }
    public double length => clip?.length ?? 0;
    double startedAt;

    /// <summary>The frame to show now, or -1.</summary>
    public int FrameIndex
    {
        get
        {
            if (clip == null || clip.frames.Count == 0 || !isPlaying) return -1;
            return Math.Clamp((int)(time * clip.fps), 0, clip.frames.Count - 1);
        }
    }

    /// <summary>The players drawn this frame (the backend draws every playing one over the scene).</summary>
    public static readonly List<VideoPlayer> Active = new();

    public void Prepare() { if (clip != null) isPrepared = true; }

    public void Play()
    {
        if (clip == null) return;
        isPrepared = true;
        isPlaying = true;
        time = 0;
        startedAt = Time.unscaledTimeAsDouble;
        if (!Active.Contains(this)) Active.Add(this);
    }

    double pausedAt = -1;

    /// <summary>Holds the picture and the clock where they are until Resume.</summary>
    public void Pause() { if (isPlaying && pausedAt < 0) pausedAt = Time.unscaledTimeAsDouble; }

    public void Resume()
    {
        if (pausedAt < 0) return;
        startedAt += Time.unscaledTimeAsDouble - pausedAt;
        pausedAt = -1;
    }

    public void Stop()
    {
        pausedAt = -1;
        isPlaying = false;
        time = 0;
        Active.Remove(this);
    }

    /// <summary>Advances playback; the host calls it for every active player once per frame.</summary>
    internal void Tick()
    {
        if (!isPlaying || clip == null || pausedAt >= 0) return;
        time = (Time.unscaledTimeAsDouble - startedAt) * playbackSpeed;
        if (time >= clip.length)
        {
            if (isLooping) { startedAt = Time.unscaledTimeAsDouble; time = 0; }
            else Stop();
        }
    }

    internal static void TickAll()
    {
        for (int i = Active.Count - 1; i >= 0; i--) Active[i].Tick();
    }
}
