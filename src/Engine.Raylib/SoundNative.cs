using Raylib_cs;

namespace Kickabout.Engine;

/// <summary>
/// The raylib sound calls the audio device makes, in one place: the voice bookkeeping around them is
/// where use-after-free bugs live, and this lets tests drive it against a fake that knows which
/// buffers are freed, without a sound card.
/// </summary>
internal interface ISoundNative
{
    /// <summary>Opens the device; false when there is none (build machines).</summary>
    bool Open();
    void Close();
    Sound Load(string path);
    bool IsValid(Sound sound);
    void Unload(Sound sound);
    /// <summary>A new voice buffer sharing the sound's samples; it must be unloaded before the sound.</summary>
    Sound LoadAlias(Sound source);
    void UnloadAlias(Sound alias);
    void Play(Sound sound);
    void Stop(Sound sound);
    void Pause(Sound sound);
    void Resume(Sound sound);
    bool IsPlaying(Sound sound);
    void SetVolume(Sound sound, float volume);
    void SetPitch(Sound sound, float pitch);
    void SetMasterVolume(float volume);
}

internal sealed class RaylibSoundNative : ISoundNative
{
    public bool Open()
    {
        // Looking for a device, the sound libraries report every one they fail to open (tens of lines
        // on a machine without a sound card); the game says once that sound is off instead.
        QuietAlsa.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Raylib.IsAudioDeviceReady();
    }
    public void Close() => Raylib.CloseAudioDevice();
    public Sound Load(string path) => Raylib.LoadSound(path);
    public bool IsValid(Sound sound) => Raylib.IsSoundValid(sound);
    public void Unload(Sound sound) => Raylib.UnloadSound(sound);
    public Sound LoadAlias(Sound source) => Raylib.LoadSoundAlias(source);
    public void UnloadAlias(Sound alias) => Raylib.UnloadSoundAlias(alias);
    public void Play(Sound sound) => Raylib.PlaySound(sound);
    public void Stop(Sound sound) => Raylib.StopSound(sound);
    public void Pause(Sound sound) => Raylib.PauseSound(sound);
    public void Resume(Sound sound) => Raylib.ResumeSound(sound);
    public bool IsPlaying(Sound sound) => Raylib.IsSoundPlaying(sound);
    public void SetVolume(Sound sound, float volume) => Raylib.SetSoundVolume(sound, volume);
    public void SetPitch(Sound sound, float pitch) => Raylib.SetSoundPitch(sound, pitch);
    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);
}

/// <summary>
/// Keeps the ALSA library's own error lines off the console: it prints one for every device it
/// tries and cannot open. Where there is no ALSA (other systems) nothing is done.
/// </summary>
static class QuietAlsa
{
    // The handler ALSA calls is variadic; ours takes the fixed arguments and ignores the rest, which the
    // platform's calling convention allows for a function that never reads them.
    delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr fmt);
    static readonly ErrorHandler Ignore = (_, _, _, _, _) => { };
    static bool installed;

    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(IntPtr handler);

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        try { snd_lib_error_set_handler(System.Runtime.InteropServices.Marshal.GetFunctionPointerForDelegate(Ignore)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
