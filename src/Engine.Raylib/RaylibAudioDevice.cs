using Raylib_cs;

namespace Kickabout.Engine;

/// <summary>
/// Sound through raylib's mixer. Without a sound card InitAudioDevice fails quietly and every call here
/// does nothing, which is the normal case on build machines. Each voice plays an alias of the loaded
/// clip, so the same sound can overlap itself; loops are restarted from Update.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    sealed class ClipData { public Sound sound; public bool ok; }

    /// <summary>
    /// The handle the game holds. Its alias is native memory that raylib frees on unload, while the
    /// game may keep the handle for a long time after (a source only learns its voice ended from its
    /// own clock), so every call checks <see cref="live"/>, which is cleared where the alias is unloaded.
    /// </summary>
    sealed class Voice
    {
        public Sound alias;
        public bool loop, live, paused;
    }

    readonly ISoundNative native;
    readonly List<Voice> voices = new();
    readonly List<ClipData> loaded = new();
    bool ready;
    float master = 1f;

    public RaylibAudioDevice() : this(new RaylibSoundNative()) { }

    internal RaylibAudioDevice(ISoundNative native)
    {
        this.native = native;
        ready = native.Open();
        if (!ready) Log.Info("AUDIO no device, sound is off");
    }

    public bool Ready => ready;

    public void Load(AudioClip clip)
    {
        if (!ready || clip.device is ClipData || clip.path == null) return;
        var s = native.Load(clip.path);
        var cd = new ClipData { sound = s, ok = native.IsValid(s) };
        clip.device = cd;
        if (cd.ok) loaded.Add(cd);
    }

    public object? Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!ready) return null;
        Load(clip);
        if (clip.device is not ClipData { ok: true } cd) return null;
        var alias = native.LoadAlias(cd.sound);
        if (!native.IsValid(alias))
        {
            if (alias.Stream.Buffer != 0) native.UnloadAlias(alias);
            return null;
        }
        var v = new Voice { alias = alias, loop = loop, live = true };
        native.SetVolume(v.alias, Math.Max(0, volume));
        native.SetPitch(v.alias, Math.Max(0.01f, pitch));
        native.Play(v.alias);
        voices.Add(v);
        return v;
    }

    public void Stop(object voice)
    {
        if (voice is not Voice { live: true } v) return;
        native.Stop(v.alias);
        // Nothing can restart a stopped voice, so its buffer goes now; Update sweeps the entry.
        Release(v);
    }

    public void Pause(object voice)
    {
        if (voice is not Voice { live: true, paused: false } v) return;
        native.Pause(v.alias);
        v.paused = true;
    }

    public void Resume(object voice)
    {
        if (voice is not Voice { live: true, paused: true } v) return;
        native.Resume(v.alias);
        v.paused = false;
    }

    public void SetVolume(object voice, float volume)
    {
        if (voice is not Voice { live: true } v) return;
        native.SetVolume(v.alias, Math.Max(0, volume));
    }

    public void SetPitch(object voice, float pitch)
    {
        if (voice is not Voice { live: true } v) return;
        native.SetPitch(v.alias, Math.Max(0.01f, pitch));
    }

    public void SetMasterVolume(float v)
    {
        master = Mathf.Clamp01(v);
        if (ready) native.SetMasterVolume(master);
    }

    public void Update()
    {
        if (!ready) return;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.live)
            {
                // A held voice is not playing, yet neither finished nor a loop to start again.
                if (v.paused || native.IsPlaying(v.alias)) continue;
                if (v.loop) { native.Play(v.alias); continue; }
                Release(v);
            }
            voices.RemoveAt(i);
        }
    }

    public void Close()
    {
        if (!ready) return;
        // Aliases share their clip's samples, so they go before the clips; the handles the game still
        // holds go dead with them, as a source stopped during teardown would otherwise reach freed memory.
        foreach (var v in voices)
            if (v.live) { native.Stop(v.alias); Release(v); }
        voices.Clear();
        foreach (var c in loaded) { native.Unload(c.sound); c.ok = false; c.sound = default; }
        loaded.Clear();
        native.Close();
        ready = false;
    }

    /// <summary>The one place an alias is unloaded: the handle is dead from here on.</summary>
    void Release(Voice v)
    {
        native.UnloadAlias(v.alias);
        v.live = false;
        v.alias = default;
    }
}
