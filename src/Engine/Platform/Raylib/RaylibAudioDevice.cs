/*
 * Plays clips through raylib and keeps a list of the voices still sounding. Play loads a clip on
 * first use, starts an alias of it and returns the Voice as an opaque handle, which Stop,
 * SetVolume and SetPitch take back. Update has to run regularly, because it restarts loops and
 * frees the aliases of finished voices. Close frees everything and clears ready, after which Play
 * and Update do nothing.
 */
using Raylib_cs;

namespace Kickabout.Engine;

/// <summary>
/// Sound through raylib's mixer. Without a sound card InitAudioDevice fails quietly and every call here
/// does nothing, which is the normal case on build machines. Each voice plays an alias of the loaded
/// clip, so the same sound can overlap itself; loops are restarted from Update.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// Stored on the clip even when loading failed: ok = false then makes Play return null, and
    /// Load does not try the file again.
    /// </summary>
    sealed class ClipData { public Sound sound; public bool ok; }

    sealed class Voice
    {
        public Sound alias;
        public bool loop, stopped;
        public float volume, pitch;
    }

    readonly List<Voice> voices = new();
    readonly List<ClipData> loaded = new();
    bool ready;
    float master = 1f;

    public RaylibAudioDevice()
    {
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) Log.Info("AUDIO no device, sound is off");
    }

    public bool Ready => ready;

    public void Load(AudioClip clip)
    {
        if (!ready || clip.device is ClipData || clip.path == null) return;
        var s = Raylib.LoadSound(clip.path);
        var cd = new ClipData { sound = s, ok = Raylib.IsSoundValid(s) };
        clip.device = cd;
        if (cd.ok) loaded.Add(cd);
    }

    public object? Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!ready) return null;
        Load(clip);
        if (clip.device is not ClipData { ok: true } cd) return null;
        var v = new Voice { alias = Raylib.LoadSoundAlias(cd.sound), loop = loop, volume = volume, pitch = pitch };
        Raylib.SetSoundVolume(v.alias, Math.Max(0, volume));
        // Pitch is floored at 0.01 and volume at 0; the voice itself keeps the values as given.
        Raylib.SetSoundPitch(v.alias, Math.Max(0.01f, pitch));
        Raylib.PlaySound(v.alias);
        voices.Add(v);
        return v;
    }

    public void Stop(object voice)
    {
        if (voice is not Voice v || v.stopped) return;
        Raylib.StopSound(v.alias);
        // Only marks the voice; the next Update unloads its alias and drops it from the list.
        v.stopped = true;
    }

    public void SetVolume(object voice, float volume)
    {
        if (voice is not Voice v || v.stopped) return;
        v.volume = volume;
        Raylib.SetSoundVolume(v.alias, Math.Max(0, volume));
    }

    public void SetPitch(object voice, float pitch)
    {
        if (voice is not Voice v || v.stopped) return;
        v.pitch = pitch;
        Raylib.SetSoundPitch(v.alias, Math.Max(0.01f, pitch));
    }

    public void SetMasterVolume(float v)
    {
        master = Mathf.Clamp01(v);
        if (ready) Raylib.SetMasterVolume(master);
    }

    public void Update()
    {
        if (!ready) return;
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!v.stopped && Raylib.IsSoundPlaying(v.alias)) continue;
            if (!v.stopped && v.loop) { Raylib.PlaySound(v.alias); continue; }
            Raylib.UnloadSoundAlias(v.alias);
            voices.RemoveAt(i);
        }
    }

    public void Close()
    {
        if (!ready) return;
        // Aliases share the sample data of their source sound, so they go before the sounds below.
        foreach (var v in voices) { Raylib.StopSound(v.alias); Raylib.UnloadSoundAlias(v.alias); }
        voices.Clear();
        foreach (var c in loaded) { Raylib.UnloadSound(c.sound); c.ok = false; }
        loaded.Clear();
        Raylib.CloseAudioDevice();
        ready = false;
    }
}
