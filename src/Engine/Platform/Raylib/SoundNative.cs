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
    bool IsPlaying(Sound sound);
    void SetVolume(Sound sound, float volume);
    void SetPitch(Sound sound, float pitch);
    void SetMasterVolume(float volume);
}

internal sealed class RaylibSoundNative : ISoundNative
{
    public bool Open() { Raylib.InitAudioDevice(); return Raylib.IsAudioDeviceReady(); }
    public void Close() => Raylib.CloseAudioDevice();
    public Sound Load(string path) => Raylib.LoadSound(path);
    public bool IsValid(Sound sound) => Raylib.IsSoundValid(sound);
    public void Unload(Sound sound) => Raylib.UnloadSound(sound);
    public Sound LoadAlias(Sound source) => Raylib.LoadSoundAlias(source);
    public void UnloadAlias(Sound alias) => Raylib.UnloadSoundAlias(alias);
    public void Play(Sound sound) => Raylib.PlaySound(sound);
    public void Stop(Sound sound) => Raylib.StopSound(sound);
    public bool IsPlaying(Sound sound) => Raylib.IsSoundPlaying(sound);
    public void SetVolume(Sound sound, float volume) => Raylib.SetSoundVolume(sound, volume);
    public void SetPitch(Sound sound, float pitch) => Raylib.SetSoundPitch(sound, pitch);
    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);
}
