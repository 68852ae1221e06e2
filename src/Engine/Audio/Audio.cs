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

    /// <summary>Reads the length of a RIFF/WAVE PCM file; null if the file is not one.</summary>
    public static AudioClip? FromWav(string name, string path)
    {
        try
        {
            using var br = new BinaryReader(File.OpenRead(path));
            if (new string(br.ReadChars(4)) != "RIFF") return null;
            br.ReadInt32();
            if (new string(br.ReadChars(4)) != "WAVE") return null;
            int rate = 0, ch = 0, bits = 0; long dataLen = -1;
            while (br.BaseStream.Position + 8 <= br.BaseStream.Length)
            {
                var id = new string(br.ReadChars(4));
                int len = br.ReadInt32();
                if (id == "fmt ")
                {
                    br.ReadInt16(); ch = br.ReadInt16(); rate = br.ReadInt32(); br.ReadInt32(); br.ReadInt16(); bits = br.ReadInt16();
                    br.BaseStream.Seek(len - 16, SeekOrigin.Current);
                }
                else if (id == "data") { dataLen = len; break; }
                else br.BaseStream.Seek(len + (len & 1), SeekOrigin.Current);
            }
            if (rate <= 0 || ch <= 0 || bits <= 0 || dataLen < 0) return null;
            return new AudioClip(name, path, (float)dataLen / (rate * ch * (bits / 8))) { sampleRate = rate, channels = ch };
        }
        catch (IOException) { return null; }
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
    public bool isPaused => paused && isPlaying;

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
