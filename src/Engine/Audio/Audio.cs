namespace Kickabout.Engine;

/// <summary>A sound loaded from a .wav file. Its length is read from the header, so playback time is known without a device.</summary>
public sealed class AudioClip
{
    public string name;
    public string? path;
    public float length;
    public int sampleRate = 44100;
    public int channels = 1;
    public object? device; // the audio device's handle

    public AudioClip(string name, string? path, float length) { this.name = name; this.path = path; this.length = length; }

    /// <summary>
    /// Reads the length of a RIFF/WAVE file from its header; null if the file is not one. PCM and float
    /// clips of any sample size and channel count, also in the extensible header; other encodings (ADPCM
    /// and the like, which the sound device also plays) by their byte rate.
    /// </summary>
    public static AudioClip? FromWav(string name, string path)
    {
        try
        {
            using var fs = File.OpenRead(path);
            using var br = new BinaryReader(fs);
            long size = fs.Length;
            if (size < 12 || !Is(br.ReadBytes(4), "RIFF")) return null;
            br.ReadUInt32();
            if (!Is(br.ReadBytes(4), "WAVE")) return null;
            int format = 0, ch = 0, rate = 0, byteRate = 0, align = 0, bits = 0;
            bool haveFormat = false;
            long dataLen = -1;
            while (fs.Position + 8 <= size)
            {
                // Ids are compared as bytes: read as text, a byte past ASCII could swallow the length after it.
                var id = br.ReadBytes(4);
                long len = br.ReadUInt32();
                long body = fs.Position, left = size - body;
                if (Is(id, "fmt "))
                {
                    if (len < 16 || left < 16) return null;
                    format = br.ReadUInt16(); ch = br.ReadUInt16(); rate = br.ReadInt32(); byteRate = br.ReadInt32(); align = br.ReadUInt16();
                    bits = br.ReadUInt16();
                    // The extensible header names the real encoding in the first two bytes of its sub-format.
                    if (format == 0xFFFE && len >= 26 && left >= 26) { fs.Position = body + 24; format = br.ReadUInt16(); }
                    haveFormat = true;
                }
                else if (Is(id, "data"))
                {
                    // Never more than the file holds: a copy cut short plays what it has, and a writer that
                    // could not go back to fill in the length left all ones there.
                    dataLen = Math.Min(len, left);
                    break;
                }
                // Every chunk, fmt included, is padded to an even size. One that claims to run past the end
                // of the file ends the walk (read as a signed number such a length could point backwards).
                long next = body + len + (len & 1);
                if (next > size) break;
                fs.Position = next;
            }
            if (!haveFormat || rate <= 0 || ch <= 0 || dataLen < 0) return null;
            double seconds;
            if (format is 1 or 3)
            {
                // A frame is the block align, container and all (20-bit samples fill three bytes);
                // bits per sample only where a writer left the align out.
                if (align <= 0) align = ch * ((bits + 7) / 8);
                if (align <= 0) return null;
                seconds = (double)(dataLen / align) / rate;
            }
            else
            {
                if (byteRate <= 0) return null;
                seconds = (double)dataLen / byteRate;
            }
            return new AudioClip(name, path, (float)seconds) { sampleRate = rate, channels = ch };
        }
        catch (IOException) { return null; }
    }

    static bool Is(byte[] id, string tag)
    {
        if (id.Length != 4) return false;
        for (int i = 0; i < 4; i++) if (id[i] != tag[i]) return false;
        return true;
    }
}

/// <summary>What plays sound. The null device (no sound card, headless) does nothing.</summary>
public interface IAudioDevice
{
    bool Ready { get; }
    void Load(AudioClip clip);
    /// <summary>Starts a voice for the source; returns a handle or null.</summary>
    object? Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(object voice);
    /// <summary>Holds a voice where it is (a paused game); <see cref="Resume"/> goes on from there.</summary>
    void Pause(object voice);
    void Resume(object voice);
    void SetVolume(object voice, float volume);
    void SetPitch(object voice, float pitch);
    void SetMasterVolume(float v);
    /// <summary>Called once per frame (streams, finished voices).</summary>
    void Update();
    void Close();
}

public sealed class NullAudioDevice : IAudioDevice
{
    public bool Ready => false;
    public void Load(AudioClip clip) { }
    public object? Play(AudioClip clip, float volume, float pitch, bool loop) => null;
    public void Stop(object voice) { }
    public void Pause(object voice) { }
    public void Resume(object voice) { }
    public void SetVolume(object voice, float volume) { }
    public void SetPitch(object voice, float pitch) { }
    public void SetMasterVolume(float v) { }
    public void Update() { }
    public void Close() { }
}

/// <summary>The listener: the master volume of everything the game plays.</summary>
public static class AudioListener
{
    static float vol = 1f;
    public static IAudioDevice Device { get; set; } = new NullAudioDevice();

    public static float volume
    {
        get => vol;
        set { vol = Mathf.Clamp01(value); Device.SetMasterVolume(vol); }
    }
}

/// <summary>
/// A voice that plays one clip. Whether it is playing is tracked on the unscaled clock from the clip's
/// length and pitch, so game logic sees the same answer with or without a sound card.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    float volumeValue = 1f, pitchValue = 1f;
    public bool loop;
    object? voice;
    double endsAt = double.NegativeInfinity, leftWhenPaused;
    bool playing, paused;

    public float volume
    {
        get => volumeValue;
        set { volumeValue = value; if (voice != null) AudioListener.Device.SetVolume(voice, value); }
    }

    public float pitch
    {
        get => pitchValue;
        set
        {
            if (playing && !paused && !loop && clip != null && value > 0.01f)
            {
                // Keep the end time honest when the pitch changes mid-play.
                var left = (endsAt - Time.unscaledTimeAsDouble) * pitchValue;
                endsAt = Time.unscaledTimeAsDouble + left / value;
            }
            pitchValue = value;
            if (voice != null) AudioListener.Device.SetPitch(voice, value);
        }
    }

    public bool isPlaying
    {
        get
        {
            if (!playing) return false;
            if (!paused && !loop && Time.unscaledTimeAsDouble >= endsAt) { playing = false; voice = null; return false; }
            return true;
        }
    }

    /// <summary>Held by <see cref="Pause"/>: still playing (it has not ended), not heard, and its clock stands still.</summary>
    public bool isPaused => paused;

    /// <summary>Holds what is playing where it is; nothing when nothing plays or it is held already.</summary>
    public void Pause()
    {
        if (paused || !isPlaying) return;
        paused = true;
        leftWhenPaused = endsAt - Time.unscaledTimeAsDouble;
        if (voice != null) AudioListener.Device.Pause(voice);
    }

    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        endsAt = Time.unscaledTimeAsDouble + leftWhenPaused;
        if (voice != null) AudioListener.Device.Resume(voice);
    }

    public void Play()
    {
        Stop();
        if (clip == null) return;
        playing = true;
        paused = false;
        endsAt = Time.unscaledTimeAsDouble + clip.length / MathF.Max(0.01f, pitchValue);
        voice = AudioListener.Device.Play(clip, volumeValue, pitchValue, loop);
    }

    /// <summary>Plays a clip once on this source (does not stop what the source itself plays in real engines; here a source has one voice).</summary>
    public void PlayOneShot(AudioClip c, float vol = 1f)
    {
        clip = c;
        volumeValue = vol;
        loop = false;
        Play();
    }

    public void Stop()
    {
        if (voice != null) AudioListener.Device.Stop(voice);
        voice = null;
        playing = paused = false;
    }

    internal protected override void OnDetach() => Stop();

    internal protected override Component CloneComponent()
    {
        return new AudioSource { clip = clip, volumeValue = volumeValue, pitchValue = pitchValue, loop = loop };
    }
}
