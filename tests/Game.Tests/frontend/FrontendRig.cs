using System.Buffers.Binary;
using Kickabout.Engine;

namespace Kickabout.Game.Tests.Frontend;

/// <summary>
/// A GUI and sound bench for the front end without booting the game: a throw-away resource root with
/// pictures and sounds of known sizes and lengths, a chosen screen size, scripted mouse and touches,
/// the fixed clock and a recording audio device. Each GUI pass records the engine's draw commands,
/// so tests read back where every picture and label landed.
/// </summary>
public sealed class FrontendRig : IDisposable
{
    public readonly string dir;
    public readonly ScriptedInput script = new();
    public readonly RecordingAudio audio = new();
    readonly string oldRoot;
    readonly IAudioDevice oldDevice;

    /// <summary>Picture sizes of the fixture. Square buttons; 4:1 words and bar art; a wide panel.</summary>
    public static readonly (string name, int w, int h)[] Pictures =
    {
        ("btn_left", 256, 256), ("btn_right", 256, 256), ("btn_jump", 256, 256), ("btn_fire", 256, 256),
        ("btn_dash", 256, 256), ("btn_pause", 256, 256), ("btn_dive", 256, 256), ("btn_supersave", 256, 256),
        ("btn_purple", 256, 256), ("btn_cam_1", 256, 256), ("btn_cam_2", 256, 256),
        ("logo", 1024, 576), ("energy_frame", 1024, 256), ("energy_fill", 1024, 256), ("energy_badge", 1024, 256),
        ("txt_goal", 1024, 256), ("txt_tackled", 1024, 256), ("txt_saved", 1024, 256), ("txt_miss", 1024, 256),
        ("txt_fire_ready", 1024, 256), ("txt_tap_again", 1024, 256), ("txt_grabbed", 1024, 256),
        ("txt_one_punch", 1024, 256), ("txt_wide", 1024, 256), ("txt_out", 1024, 256), ("txt_time_up", 1024, 256),
        ("txt_fake", 1024, 256), ("txt_title_1", 1050, 394), ("txt_title_3", 1050, 394),
        ("panel", 1024, 704), ("txt_paused", 1024, 256), ("btn_resume", 256, 256), ("btn_retry", 256, 256),
        ("btn_map", 256, 256), ("btn_next", 256, 256), ("btn_home", 256, 256), ("btn_soundon", 256, 256),
        ("btn_soundoff", 256, 256), ("txt_level_clear", 1024, 256), ("txt_champion", 1024, 256), ("trophy", 330, 440),
        ("star_full", 256, 256), ("star_empty", 256, 256), ("txt_star_goal", 460, 116), ("txt_star_energy", 460, 116),
        ("txt_star_fire", 460, 116), ("txt_try_again", 1024, 256), ("txt_select_level", 1024, 256), ("lock", 256, 256),
        ("lvl_1", 256, 256), ("lvl_2", 256, 256), ("lvl_3", 256, 256), ("lvl_4", 256, 256),
        ("btn_start_ball", 420, 168), ("btn_start_defence", 420, 168), ("btn_play", 470, 193), ("btn_challenges", 330, 132),
        ("btn_lan", 330, 132), ("btn_ball_1", 256, 256), ("btn_ball_2", 256, 256), ("txt_waiting", 1024, 256),
        ("txt_name_oswin", 1024, 256), ("txt_your_defender", 1024, 256),
        ("txt_two_players", 1024, 256), ("box_name", 1000, 400), ("btn_host", 560, 224), ("btn_join", 280, 112),
        ("txt_challenge_card", 1024, 256), ("txt_card_giant_ball", 1024, 256), ("card_art_giant_ball", 256, 256),
        ("txt_draw", 1024, 256), ("txt_you_win", 1024, 256), ("txt_cpu_wins", 1024, 256), ("txt_you_lose", 1024, 256),
    };

    public FrontendRig(int width = 1920, int height = 1080)
    {
        Log.ToConsole = false;
        dir = Path.Combine(Path.GetTempPath(), "kickabout-frontend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "UI"));
        Directory.CreateDirectory(Path.Combine(dir, "Audio"));
        foreach (var (name, w, h) in Pictures) WritePng(Path.Combine(dir, "UI", name + ".png"), w, h);
        foreach (var name in new[] { "ui_click", "ui_select", "ui_locked", "ball_kick", "dash_zap", "crowd_applause_temp", "fire_loop", "goal_net" })
            AddSound(name, 0.5f);
        AddSound("crowd_ambience_loop", 4f);
        AddSound("selwyn_laugh", 2f);

        oldRoot = Resources.Root;
        Resources.Root = dir;
        oldDevice = AudioListener.Device;
        AudioListener.Device = audio;
        Time.Reset();
        Input.Reset();
        Input.Source = script;
        Gui.ResetState();
        Scene.Current = new Scene();
        Hud.ClearCaches();
        Sfx.ResetForTests();
        Screen(width, height);
    }

    public void Screen(int width, int height)
    {
        Gui.ScreenWidth = width;
        Gui.ScreenHeight = height;
        Input.ScreenHeight = height;
    }

    public void AddSound(string name, float seconds) => WriteWav(Path.Combine(dir, "Audio", name + ".wav"), seconds);

    /// <summary>Advances the unscaled clock in steps the engine accepts (it clamps single frames to 0.1 s).</summary>
    public static void Wait(double seconds)
    {
        while (seconds > 1e-9)
        {
            double step = Math.Min(seconds, 0.05);
            Time.AdvanceForTest(step);
            seconds -= step;
        }
    }

    /// <summary>One GUI pass with this frame's scripted input; answers what the screen answered.</summary>
    public T Pass<T>(Func<T> draw)
    {
        Input.Update();
        Gui.BeginPass();
        var r = draw();
        Gui.EndPass();
        return r;
    }

    public void Pass(Action draw) => Pass(() => { draw(); return 0; });

    public static List<GuiCommand> Commands => Gui.Commands.ToList();

    /// <summary>The draw commands of one picture ("UI/" + name), in drawing order.</summary>
    public static List<GuiCommand> Drawn(string picture) =>
        Gui.Commands.Where(c => c.kind == GuiCommand.Kind.Texture && c.texture?.name == "UI/" + picture).ToList();

    public static GuiCommand Only(string picture)
    {
        var all = Drawn(picture);
        if (all.Count != 1) throw new Xunit.Sdk.XunitException($"expected \"{picture}\" drawn once, found {all.Count}");
        return all[0];
    }

    /// <summary>A press at one point and a release at another (the same when not given), one pass each; the release pass's answer.</summary>
    public T Click<T>(Func<T> screen, Vec2 press, Vec2? release = null)
    {
        script.MoveMouse(press);
        script.MouseButton(0, true);
        Pass(screen);
        script.MoveMouse(release ?? press);
        script.MouseButton(0, false);
        return Pass(screen);
    }

    /// <summary>Draws once untouched, then clicks the middle of the named picture.</summary>
    public T ClickPicture<T>(Func<T> screen, string picture)
    {
        script.MoveMouse(new Vec2(-500, -500));
        Pass(screen);
        var at = Only(picture).rect.center;
        return Click(screen, at);
    }

    /// <summary>
    /// A tap that lands and lifts inside one frame (a touch beginning as the mouse lets go): it reaches
    /// every control under the point, which is when a screen's priority between actions shows.
    /// </summary>
    public T SameFrameTap<T>(Func<T> screen, Vec2 at)
    {
        script.MoveMouse(new Vec2(-500, -500));
        script.MouseButton(0, true);
        Pass(screen);
        script.MouseButton(0, false);
        script.Touch(new Touch { fingerId = 3, position = new Vec2(at.x, Gui.ScreenHeight - at.y), phase = TouchPhase.Began });
        return Pass(screen);
    }

    public static void WritePng(string path, int w, int h)
    {
        // Only the header: the engine reads a picture's size from it and never decodes pixels headless.
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        b[24] = 8; b[25] = 6;
        File.WriteAllBytes(path, b);
    }

    public static void WriteWav(string path, float seconds)
    {
        const int rate = 8000;
        int n = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + n); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate); w.Write((short)1); w.Write((short)8);
        w.Write("data"u8); w.Write(n);
        w.Write(new byte[n]);
    }

    public void Dispose()
    {
        Sfx.ResetForTests();
        Hud.ClearCaches();
        AudioListener.Device = oldDevice;
        Resources.Root = oldRoot;
        Input.Source = null;
        Input.Reset();
        Gui.ResetState();
        Time.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>An audio device that plays nothing and remembers every call, so tests can hear what the game asked for.</summary>
public sealed class RecordingAudio : IAudioDevice
{
    public sealed class Voice
    {
        public required AudioClip clip;
        public float volume, pitch;
        public bool loop, stopped, paused;
        public override string ToString() => $"{clip.name} v={volume} p={pitch}{(stopped ? " stopped" : "")}{(paused ? " paused" : "")}";
    }

    public readonly List<Voice> voices = new();
    public float master = 1f;

    public bool Ready => true;
    public void Load(AudioClip clip) { }

    public object? Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var v = new Voice { clip = clip, volume = volume, pitch = pitch, loop = loop };
        voices.Add(v);
        return v;
    }

    public void Stop(object voice) => ((Voice)voice).stopped = true;
    public void Pause(object voice) => ((Voice)voice).paused = true;
    public void Resume(object voice) => ((Voice)voice).paused = false;
    public void SetVolume(object voice, float volume) => ((Voice)voice).volume = volume;
    public void SetPitch(object voice, float pitch) => ((Voice)voice).pitch = pitch;
    public void SetMasterVolume(float v) => master = v;
    public void Update() { }
    public void Close() { }

    public IEnumerable<Voice> Of(string clip) => voices.Where(v => v.clip.name == clip);
}
