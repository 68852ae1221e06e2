/*
 * Keeps a record for each sound and alias handed out, so tests can inspect what a caller did to
 * them. Load and LoadAlias register a Buffer through Make, and later calls look it up through Use,
 * which logs a fault and returns null if the buffer is unknown or freed. Faults are collected
 * rather than thrown, so a test has to assert that the list is empty.
 */
using Kickabout.Engine;
using Raylib_cs;

namespace Kickabout.Engine.Tests.Audio;

/// <summary>
/// Stands in for raylib's mixer and remembers every buffer it handed out, freed ones included, so a
/// call that would reach freed native memory (or free it twice, or free samples an alias still plays)
/// is recorded as a fault instead of quietly corrupting the heap as the real one does.
/// </summary>
sealed class FakeSoundNative : ISoundNative
{
    public sealed class Buffer
    {
        public required nint id;
        public nint source; // 0 for a clip's own sound
        /// <summary>
        /// playing and held are never both true: Pause turns the first into the second and Resume
        /// turns it back.
        /// </summary>
        public bool freed, playing, held;
        public int plays, unloads;
        public float volume = 1, pitch = 1;
        public bool IsAlias => source != 0;
    }

    public readonly Dictionary<nint, Buffer> buffers = new();
    public readonly List<string> faults = new();
    public bool deviceAvailable = true;
    public bool open, closedOnce;
    /// <summary>
    /// Ids start at 1 because 0 means no buffer in a Sound and no source in a Buffer.
    /// </summary>
    nint nextId = 1;

    public IEnumerable<Buffer> Aliases => buffers.Values.Where(b => b.IsAlias);
    public IEnumerable<Buffer> LiveAliases => Aliases.Where(b => !b.freed);

    public bool Open() { open = deviceAvailable; return open; }

    public void Close()
    {
        if (!open) faults.Add("close on a closed device");
        if (buffers.Values.Any(b => !b.freed)) faults.Add("device closed with buffers still loaded");
        open = false;
        closedOnce = true;
    }

    public Sound Load(string path)
    {
        Device("load");
        // A clip with "broken" in its path simulates a failed load: the default Sound has buffer
        // 0, which IsValid rejects, and nothing is registered.
        if (path.Contains("broken", StringComparison.Ordinal)) return default;
        return Make(0);
    }

    /// <summary>
    /// Asks without going through Use, so testing a failed load is not itself a fault.
    /// </summary>
    public bool IsValid(Sound sound) => sound.Stream.Buffer != 0 && buffers.TryGetValue(sound.Stream.Buffer, out var b) && !b.freed;

    public void Unload(Sound sound)
    {
        var b = Use(sound, "unload");
        if (b == null) return;
        if (b.IsAlias) faults.Add("alias unloaded as a sound");
        // An alias plays its source's samples, so the aliases must be unloaded first.
        if (Aliases.Any(a => a.source == b.id && !a.freed)) faults.Add("sound unloaded under a live alias");
        b.freed = true;
        b.unloads++;
    }

    public Sound LoadAlias(Sound source)
    {
        var s = Use(source, "alias");
        return s == null ? default : Make(s.id);
    }

    public void UnloadAlias(Sound alias)
    {
        var b = Use(alias, "unload alias");
        if (b == null) return;
        b.freed = true;
        b.playing = false;
        b.unloads++;
    }

    public void Play(Sound sound) { if (Use(sound, "play") is { } b) { b.playing = true; b.plays++; } }
    public void Stop(Sound sound) { if (Use(sound, "stop") is { } b) b.playing = b.held = false; }
    /// <summary>
    /// Only a playing voice can be held and only a held one resumed, so Resume cannot revive a
    /// voice that has ended or been stopped.
    /// </summary>
    public void Pause(Sound sound) { if (Use(sound, "pause") is { playing: true } b) { b.playing = false; b.held = true; } }
    public void Resume(Sound sound) { if (Use(sound, "resume") is { held: true } b) { b.playing = true; b.held = false; } }
    public bool IsPlaying(Sound sound) => Use(sound, "is playing") is { playing: true };
    public void SetVolume(Sound sound, float volume) { if (Use(sound, "volume") is { } b) b.volume = volume; }
    public void SetPitch(Sound sound, float pitch) { if (Use(sound, "pitch") is { } b) b.pitch = pitch; }
    public void SetMasterVolume(float volume) => Device("master volume");

    /// <summary>The mixer reaching the end of a voice's samples.</summary>
    public void Finish(Buffer b) { if (!b.freed) b.playing = false; }

    /// <summary>
    /// Freed aliases are skipped by Finish, and a held one stays held.
    /// </summary>
    public void FinishAll() { foreach (var b in Aliases) Finish(b); }

    Sound Make(nint source)
    {
        var id = nextId++;
        buffers[id] = new Buffer { id = id, source = source };
        return new Sound { FrameCount = 44100, Stream = new AudioStream { Buffer = id, SampleRate = 44100, SampleSize = 16, Channels = 1 } };
    }

    /// <summary>
    /// Only records the fault and lets the call go on, so one call through Use can log two faults.
    /// </summary>
    void Device(string call) { if (!open) faults.Add(call + " on a closed device"); }

    Buffer? Use(Sound sound, string call)
    {
        Device(call);
        if (!buffers.TryGetValue(sound.Stream.Buffer, out var b)) { faults.Add(call + " on an unknown buffer " + sound.Stream.Buffer); return null; }
        if (b.freed) { faults.Add(call + " on freed buffer " + b.id); return null; }
        return b;
    }
}
