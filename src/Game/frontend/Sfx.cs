namespace Kickabout;

/// <summary>
/// The game's one sound system, called by sound name from everywhere: short effects through a fixed
/// pool of voices with per-name cooldowns and a slight random pitch, one channel for spoken lines that
/// ducks everything else while it talks, a looping crowd bed that glides in volume and sinks in pitch
/// with slow motion, and a looping fire sound. A clip that is not packaged is simply silent.
/// </summary>
public static class Sfx
{
    public const int PoolSize = 14;

    static Node? host;
    static readonly AudioSource[] pool = new AudioSource[PoolSize];
    static AudioSource? crowd;
    static AudioSource? fireLoop;
    static AudioSource? voice;
    static int next;
    static readonly Dictionary<string, AudioClip?> cache = new(StringComparer.Ordinal);
    static readonly Dictionary<string, float> lastPlayed = new(StringComparer.Ordinal);
    // A generator of its own, so sounds never shift the gameplay's random sequence (and a seeded run
    // replays the same sequence whether or not its sounds are packaged).
    static readonly Rng jitter = new(7);

    /// <summary>Raised after each effect starts, with the name that played and the volume and pitch as asked for.</summary>
    public static event Action<string, float, float>? Played;

    /// <summary>Raised after a voice line starts (name, volume) or stops (no name, volume 0).</summary>
    public static event Action<string?, float>? Spoke;

    /// <summary>While set nothing new is sounded and no event is raised (a LAN guest re-enacting what the host already sounded).</summary>
    public static bool Silent;

    /// <summary>True while a voice line plays.</summary>
    public static bool Speaking => voice != null && voice.isPlaying;

    /// <summary>Everything but the voice plays at half volume while someone talks.</summary>
    public static float Duck => Speaking ? 0.5f : 1f;

    /// <summary>Creates the sources on first use (and again if the "Sfx" object was destroyed with a scene).</summary>
    public static void Ensure()
    {
        if (host != null && !host.IsDestroyed) return;
        host = Scene.Current.CreateNode("Sfx");
        for (int i = 0; i < PoolSize; i++) pool[i] = host.AddComponent(new AudioSource());
        crowd = host.AddComponent(new AudioSource { loop = true });
        fireLoop = host.AddComponent(new AudioSource { loop = true });
        voice = host.AddComponent(new AudioSource { loop = false });
        next = 0;
    }

    /// <summary>The clip for a sound name, loaded once; a name with no clip is remembered as missing.</summary>
    public static AudioClip? Clip(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (cache.TryGetValue(name, out var hit)) return hit;
        var clip = Resources.LoadSound("Audio/" + name);
        cache[name] = clip;
        // Its cooldown entry too, so the first play in the middle of a match adds nothing to the table.
        lastPlayed.TryAdd(name, float.NegativeInfinity);
        return clip;
    }

    /// <summary>
    /// Plays an effect. Within <paramref name="cooldown"/> seconds of the same name's last play nothing
    /// happens; when the name has no clip the fallback plays instead, but the cooldown is kept under the
    /// name asked for, so callers stay rate-limited whichever clip is packaged.
    /// </summary>
    public static void Play(string name, float volume, float pitch, float cooldown, string? fallback = null)
    {
        Ensure();
        if (Silent) return;
        float now = Time.unscaledTime;
        if (lastPlayed.TryGetValue(name, out var last) && now - last < cooldown) return;
        var clip = Clip(name) ?? Clip(fallback);
        if (clip == null) return;
        lastPlayed[name] = now;

        // Round robin over a fixed pool: a burst of effects cuts off the oldest rather than allocating.
        var src = pool[next];
        next = (next + 1) % PoolSize;
        src.Stop(); // cut the old effect first, so the new settings never bend its tail
        src.clip = clip;
        src.volume = Duck * volume;
        src.pitch = (0.96f + 0.08f * jitter.Value) * pitch;
        src.Play();

        Played?.Invoke(clip.name == name ? name : fallback!, volume, pitch);
    }

    /// <summary>Starts a voice line, cutting off the one before. Voices are never ducked: they are what the ducking is for.</summary>
    public static void Voice(string name, float volume)
    {
        Ensure();
        var clip = Clip(name);
        if (clip == null || Silent) return;
        var v = voice!;
        v.Stop();
        v.clip = clip;
        v.volume = volume;
        v.pitch = 1f;
        v.Play();
        Spoke?.Invoke(name, volume);
    }

    /// <summary>Stops the voice line. The stop is always carried out; only the event is held back while silent.</summary>
    public static void StopVoice()
    {
        voice?.Stop();
        if (!Silent) Spoke?.Invoke(null, 0f);
    }

    /// <summary>
    /// Keeps the crowd bed going; every screen calls this once per frame. The volume glides at
    /// 0.8 per second towards the (ducked) target so screen changes never jump, and the pitch sinks
    /// with the time scale so slow motion sounds slow.
    /// </summary>
    public static void Crowd(float volume, float timeScale)
    {
        Ensure();
        var c = crowd!;
        if (c.clip == null) c.clip = Clip("crowd_ambience_loop") ?? Clip("crowd_applause_temp");
        if (c.clip == null) return;
        if (!c.isPlaying) c.Play();
        float target = Duck * volume;
        c.volume = Mathf.MoveTowards(c.volume, target, 0.8f * Time.unscaledDeltaTime);
        c.pitch = 0.55f + 0.45f * Mathf.Clamp(timeScale, 0f, 1f);
    }

    /// <summary>Starts or stops the looping fire sound; asking for the state it is already in changes nothing.</summary>
    public static void FireLoop(bool on)
    {
        Ensure();
        var f = fireLoop!;
        if (f.clip == null) f.clip = Clip("fire_loop");
        if (f.clip == null) return;
        if (on)
        {
            if (!f.isPlaying)
            {
                f.volume = 0.7f;
                f.Play();
            }
        }
        else if (f.isPlaying) f.Stop();
    }

    /// <summary>
    /// Holds the fire loop and the voice line where they are while the game is paused, and lets them
    /// go on after; short effects play out and the crowd stays. A line or loop stopped meanwhile stays stopped.
    /// </summary>
    public static void Hold(bool on)
    {
        Hold(fireLoop, on);
        Hold(voice, on);
    }

    /// <summary>Stops whatever <see cref="Hold"/> holds: the pause was left for somewhere else.</summary>
    public static void EndHold()
    {
        if (fireLoop is { isPaused: true }) fireLoop.Stop();
        if (voice is { isPaused: true }) StopVoice();
    }

    static void Hold(AudioSource? s, bool on)
    {
        if (on) s?.Pause();
        else s?.UnPause();
    }

    /// <summary>
    /// Back to the state of a fresh boot: sources dropped, caches, cooldowns and the jitter sequence
    /// reset. The game calls it as it starts: a second boot in one process restarts the clock, and
    /// cooldowns stamped on the old clock would mute every effect until the new one caught up.
    /// </summary>
    internal static void Reset()
    {
        if (host != null && !host.IsDestroyed) host.Destroy();
        host = null;
        Array.Clear(pool);
        crowd = fireLoop = voice = null;
        next = 0;
        cache.Clear();
        lastPlayed.Clear();
        jitter.Reseed(7);
    }

    /// <summary>
    /// Back to the state of a fresh process: Reset, and the listeners and the silent switch too. For
    /// tests, which swap the resource root and the audio device between cases.
    /// </summary>
    internal static void ResetForTests()
    {
        Reset();
        Played = null;
        Spoke = null;
        Silent = false;
    }

    // Read-only views for tests.
    internal static AudioSource? CrowdSource => crowd;
    internal static AudioSource? FireSource => fireLoop;
    internal static AudioSource? VoiceSource => voice;
    internal static AudioSource PoolSource(int i) => pool[i];
}
