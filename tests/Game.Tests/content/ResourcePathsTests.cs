using System.Globalization;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Content;

/// <summary>
/// Every resource the game asks for by path, loaded through the engine's own loaders from the shipped
/// folder. A missing or unreadable file here is either a start-up failure, a silent sound, an
/// undrawn picture or a skipped effect in the game, so each kind is checked for what the game then
/// does with it.
/// </summary>
public sealed class ResourcePathsTests : IDisposable
{
    public ResourcePathsTests() => ContentProbe.UseShippedResources();

    public void Dispose() => Scene.Current = new Scene();

    public static TheoryData<string> WorldModels => new(WorldModelPaths);

    public static readonly string[] WorldModelPaths =
    {
        "Models/Stadium", "Models/EnergyCrystal", "Models/ShieldBubble", "Models/WarnRing", "Models/TeleportMark",
        "Models/CoilArm", "Models/CoilFist", "Models/World/Decor", "Models/World/MenuStage", "Models/World/LevelMap",
        "Models/Ball", "Models/Balls/Ball_Tricolor", "Models/Balls/Ball_Turboball", "Models/Balls/Ball_Starball",
        "Models/Balls/Ball_Snapball", "Models/World/Barrier", "Models/World/GoalBoard", "Models/World/KeeperZone",
        "Models/Selwyn/GlimmerPurple", "Models/Selwyn/PurpleTrench",
    };

    [Theory]
    [MemberData(nameof(WorldModels))]
    public void World_models_load_with_visible_geometry(string path)
    {
        var n = ContentProbe.Instance(path);
        var renderers = n.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        foreach (var r in renderers)
        {
            Assert.True(r.mesh != null && r.mesh.TriangleCount > 0, path + ": renderer " + r.node.name + " has no triangles");
            Assert.Equal(r.mesh!.SubmeshCount, r.materials.Length);
            foreach (var v in r.mesh.vertices)
                Assert.True(float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z), path + " has a non-finite vertex");
            // Props swap any material with a counterpart under "FX/"; the shipped ones are particle
            // materials, which would draw a solid prop as a camera-facing smear.
            foreach (var m in r.materials)
            {
                var fx = Resources.LoadMaterial("FX/" + m.name.Replace(" (Instance)", "", StringComparison.Ordinal));
                Assert.True(fx == null || fx.shader != ShaderKind.Particle, path + "'s material \"" + m.name + "\" is replaced by the particle material FX/" + m.name);
            }
        }
    }

    public static TheoryData<string> Textures => new()
    {
        "Textures/pitch_baked", "Textures/crowd",
        "Models/Balls/Textures/Ball_Tricolor", "Models/Balls/Textures/Ball_Turboball",
        "Models/Balls/Textures/Ball_Starball", "Models/Balls/Textures/Ball_Snapball",
    };

    [Theory]
    [MemberData(nameof(Textures))]
    public void Textures_load(string path)
    {
        var t = Resources.LoadTexture(path);
        Assert.True(t != null, "texture does not load: Resources/" + path);
        Assert.InRange(t!.width, 16, 8192);
        Assert.InRange(t.height, 16, 8192);
    }

    /// <summary>
    /// Every picture the HUD and the screens draw, with the box it is fitted into where both sides are
    /// fixed (0 where only the width is). A picture far off its box's shape is drawn letterboxed small.
    /// "panel" is drawn at five shapes, so only its presence is checked.
    /// </summary>
    public static TheoryData<string, int, int> Pictures()
    {
        var t = new TheoryData<string, int, int>();
        void Add(string name, int w, int h) => t.Add(name, w, h);
        // HUD and level play
        Add("btn_jump", 260, 260); Add("btn_fire", 210, 210); Add("btn_dash", 200, 200); Add("btn_pause", 120, 120);
        Add("btn_left", 190, 190); Add("btn_right", 190, 190); Add("logo", 260, 146);
        Add("energy_frame", 560, 140); Add("energy_fill", 560, 140); Add("energy_badge", 560, 140);
        Add("stick_base", 1, 1); Add("stick_knob", 1, 1);
        foreach (var n in new[] { "txt_goal", "txt_tackled", "txt_saved", "txt_miss", "txt_grabbed", "txt_one_punch", "txt_wide", "txt_out", "txt_time_up" })
            Add(n, 0, 0);
        Add("txt_fire_ready", 620, 155); Add("txt_tap_again", 720, 180); Add("txt_fake", 460, 115);
        // duel
        Add("btn_dive", 1, 1); Add("btn_supersave", 1, 1); Add("btn_purple", 1, 1);
        for (int i = 1; i <= 3; i++) Add("btn_cam_" + i, 100, 100);
        for (int i = 1; i <= 6; i++) Add("txt_attempt_" + i, 0, 0);
        foreach (var n in new[] { "txt_sudden_death", "txt_you_attack", "txt_keeper_now", "txt_cpu_attacks", "txt_tolvan_challenge",
                     "txt_glimmer_purple", "txt_board", "txt_replay", "txt_super_save" })
            Add(n, 0, 0);
        // lobby
        Add("txt_waiting", 0, 0);
        foreach (var n in new[] { "oswin", "vashko", "quillo", "dravik", "pellam" }) Add("txt_name_" + n, 0, 0);
        Add("txt_your_defender", 0, 0);
        Add("btn_start_ball", 420, 168); Add("btn_start_defence", 420, 168); Add("btn_play", 470, 193);
        Add("btn_home", 130, 130); Add("btn_challenges", 330, 132); Add("btn_lan", 330, 132);
        for (int i = 1; i <= 4; i++) Add("btn_ball_" + i, 170, 170);
        Add("btn_soundon", 130, 130); Add("btn_soundoff", 130, 130);
        // LAN
        Add("txt_two_players", 0, 0); Add("box_name", 600, 240); Add("btn_host", 560, 224); Add("panel", 0, 0); Add("btn_join", 280, 112);
        // level map
        Add("txt_select_level", 700, 175);
        for (int i = 1; i <= 8; i++) Add("lvl_" + i, 150, 150);
        Add("star_full", 60, 60); Add("star_empty", 60, 60); Add("lock", 92, 92);
        // level titles (level 2 is drawn as text)
        for (int i = 1; i <= 8; i++) Add("txt_title_" + i, 1050, 394);
        // pause
        Add("txt_paused", 640, 160); Add("btn_resume", 200, 200); Add("btn_retry", 200, 200); Add("btn_map", 200, 200);
        // card pick
        Add("txt_challenge_card", 0, 0);
        foreach (var n in new[] { "giant_ball", "small_goal", "barriers" }) { Add("txt_card_" + n, 0, 0); Add("card_art_" + n, 0, 0); }
        // match end and level result
        foreach (var n in new[] { "txt_draw", "txt_you_win", "txt_cpu_wins", "txt_you_lose" }) Add(n, 0, 0);
        Add("btn_next", 170, 170);
        Add("txt_level_clear", 820, 205); Add("txt_champion", 820, 205); Add("trophy", 330, 440);
        foreach (var n in new[] { "txt_star_goal", "txt_star_energy", "txt_star_fire" }) Add(n, 230, 58);
        Add("txt_try_again", 600, 150);
        // settings and the keyboard focus (the frame and the key caps are stretched, so any aspect)
        Add("focus_ring", 0, 0); Add("focus_ring_round", 1, 1); Add("btn_settings", 130, 130); Add("btn_back", 130, 130);
        Add("txt_settings", 0, 0); Add("btn_on", 200, 90); Add("btn_off", 200, 90); Add("btn_minus", 90, 90); Add("btn_plus", 90, 90);
        Add("vol_step", 0, 0); Add("btn_key", 0, 0); Add("btn_defaults", 300, 96);
        return t;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_picture_loads_and_fits_its_box(string name, int boxW, int boxH)
    {
        var t = Resources.LoadTexture("UI/" + name);
        Assert.True(t != null, "picture does not load: Resources/UI/" + name);
        // Drawn at up to a few hundred reference pixels on a 1080-line screen: anything tiny is blurry.
        Assert.True(t!.width >= 64 || t.height >= 64, "UI/" + name + " is only " + t.width + "x" + t.height);
        if (boxW > 0 && boxH > 0)
        {
            float box = (float)boxW / boxH, pic = (float)t.width / t.height;
            Assert.True(MathF.Abs(pic / box - 1) < 0.12f,
                "UI/" + name + " is " + t.width + "x" + t.height + " (aspect " + ContentProbe.F(pic) + ") for a " + boxW + "x" + boxH + " box");
        }
    }

    [Fact]
    public void The_picture_list_is_the_ui_folder()
    {
        // A picture in the folder that nothing draws is usually a misspelt name of one that is missing.
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in Pictures()) wanted.Add((string)row[0]);
        var shipped = Directory.GetFiles(Path.Combine(Resources.Root, "UI"), "*.png").Select(Path.GetFileNameWithoutExtension).ToList();
        foreach (var s in shipped) Assert.True(wanted.Contains(s!), "Resources/UI/" + s + " is never drawn");
    }

    /// <summary>Every sound by name; the loops and the two timed shouts carry their extra rule.</summary>
    public static TheoryData<string, bool, float> Sounds()
    {
        var t = new TheoryData<string, bool, float>();
        foreach (var n in new[]
                 {
                     "ball_bounce_grass", "ball_hit_body", "ball_kick", "body_fall_grass", "boss_punch", "boss_punch_big",
                     "crowd_goal_roar", "crowd_groan", "crowd_ooh", "dash_whoosh", "dash_zap", "energy_full", "energy_pickup",
                     "fire_goal_boom", "fire_ignite", "fire_launch", "goal_net", "jump_whoosh", "keeper_catch", "keeper_huh",
                     "post_clang", "shield_block", "slowmo_in", "tackle_slide", "tackle_warn", "tackled_sad_trumpet", "ui_click",
                     "ui_locked", "ui_select", "ui_star", "ui_start", "ui_unlock", "vo_goal", "whistle_end", "whistle_short",
                     "quillo_rubber_snap", "quillo_rubber_stretch", "vashko_clone_poof",
                     "selwyn_azu", "selwyn_rubo", "selwyn_violo", "selwyn_laugh",
                 })
            t.Add(n, false, 0f);
        // The crowd bed, its fallback and the flame roar loop for as long as play lasts.
        t.Add("crowd_ambience_loop", true, 0f);
        t.Add("crowd_applause_temp", true, 0f);
        t.Add("fire_loop", true, 0f);
        // The special's shout holds the play for a fixed time; a longer line runs over into the action.
        t.Add("vashko_shade_voice", false, 1.74f);
        t.Add("quillo_boing_voice", false, 1.67f);
        return t;
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_loads(string name, bool loops, float shoutLength)
    {
        var c = Resources.LoadSound("Audio/" + name);
        Assert.True(c != null, "sound does not load: Resources/Audio/" + name);
        Assert.InRange(c!.sampleRate, 8000, 96000);
        Assert.InRange(c.channels, 1, 2);
        Assert.InRange(c.length, 0.03f, 12f);
        if (shoutLength > 0)
            Assert.True(c.length <= shoutLength + 0.05f, name + " lasts " + ContentProbe.F(c.length) + " s, the shout " + shoutLength + " s");
        if (loops)
        {
            Assert.True(c.length >= 1f, name + " loops but is only " + ContentProbe.F(c.length) + " s long");
            var pcm = LoopSeam.Pcm16(c.path!);
            Assert.True(pcm.Length > 0, name + " is not 16-bit PCM");
            var fault = LoopSeam.Fault(pcm, c.sampleRate, c.channels);
            Assert.True(fault == null, name + " " + fault);
        }
    }

    [Fact]
    public void The_sky_material_is_a_sky()
    {
        var m = Resources.LoadMaterial("Sky");
        Assert.True(m != null, "material does not load: Resources/Sky");
        Assert.Equal(ShaderKind.Sky, m!.shader);
    }

    /// <summary>
    /// The effects' materials. The game colours every burst itself, so the material must be white and
    /// carry a picture; smoke is drawn alpha-blended and the rest add light, as each material says.
    /// The shock ring, grown to metres round the ball, is drawn whole instead of cut by the ground.
    /// </summary>
    [Theory]
    [InlineData("FX/Flame", BlendMode.Additive, true)]
    [InlineData("FX/Spark", BlendMode.Additive, true)]
    [InlineData("FX/Shock", BlendMode.Additive, false)]
    [InlineData("FX/Smoke", BlendMode.Alpha, true)]
    public void Effect_materials_are_white_textured_particles(string path, BlendMode blend, bool depthTest)
    {
        var m = Resources.LoadMaterial(path);
        Assert.True(m != null, "material does not load: Resources/" + path);
        Assert.Equal(ShaderKind.Particle, m!.shader);
        Assert.True(m.mainTexture != null, path + " names a texture that does not load");
        Assert.Equal(blend, m.blend);
        Assert.Equal(depthTest, m.depthTest);
        Assert.True(m.color.r > 0.95f && m.color.g > 0.95f && m.color.b > 0.95f, path + " is tinted " + m.color);
    }

    [Fact]
    public void The_post_profile_loads_with_the_look_the_game_keeps()
    {
        var p = Resources.LoadPostProfile("PostFX");
        Assert.True(p != null, "post profile does not load: Resources/PostFX");
        // The game sets these itself after loading; a profile that disagrees is misleading to edit.
        Assert.Equal(0.32f, p!.bloomIntensity, 3);
        Assert.Equal(1.05f, p.bloomThreshold, 3);
        Assert.Equal(0.22f, p.vignette, 3);
        Assert.Equal(0.15f, p.postExposure, 3);
        Assert.Equal(14f, p.contrast, 3);
        Assert.Equal(10f, p.saturation, 3);
        Assert.True(p.acesTonemap);
    }

    [Fact]
    public void The_label_font_is_a_truetype_file()
    {
        var f = Resources.LoadFont("Fonts/LuckiestGuy");
        Assert.True(f != null && f.path != null, "font does not load: Resources/Fonts/LuckiestGuy");
        var head = new byte[4];
        using (var s = File.OpenRead(f!.path!)) Assert.Equal(4, s.Read(head, 0, 4));
        bool ttf = head[0] == 0 && head[1] == 1 && head[2] == 0 && head[3] == 0;
        bool otf = head[0] == 'O' && head[1] == 'T' && head[2] == 'T' && head[3] == 'O';
        Assert.True(ttf || otf, "Fonts/LuckiestGuy is not a TrueType/OpenType file");
    }

    [Fact]
    public void The_cut_scene_video_outlasts_its_second_voice_line()
    {
        var v = Resources.LoadVideo("Video/selwyn_intro");
        Assert.True(v != null, "video does not load: Resources/Video/selwyn_intro");
        Assert.True(v!.frames.Count > 0);
        // "selwyn_rubo" is spoken when the video's own clock reaches 1.5 s; it pauses play, so keep it short.
        Assert.True(v.length > 1.5f, "the video lasts " + ContentProbe.F(v.length) + " s, so the 1.5 s line never plays");
        Assert.True(v.length < 8f, "the video lasts " + ContentProbe.F(v.length) + " s of paused play");
        // Every frame must be a picture the player can decode.
        foreach (var frame in v.frames)
            Assert.True(frame.Length > 8 && frame[0] == 0x89 && frame[1] == (byte)'P', "a video frame is not a PNG");
    }

    [Theory]
    [InlineData("Levels/levels")]
    [InlineData("Characters/heights")]
    public void Text_resources_load(string path)
    {
        var t = Resources.LoadText(path);
        Assert.False(string.IsNullOrWhiteSpace(t), "text does not load: Resources/" + path);
    }
}
