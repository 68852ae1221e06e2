using System.Globalization;

namespace Kickabout;

/// <summary>
/// The one object that owns the whole game. The engine calls it once at start, once per frame,
/// once per GUI pass and on focus changes; everything else is plain objects it drives.
/// This file holds start-up, the per-frame and per-GUI dispatch, pausing and the small shared helpers.
/// Each other concern lives in its own partial file in the folder of its subsystem.
/// </summary>
public partial class Kickabout : IGame
{
    // ---- screens and play states ----
    public string screen = "GAME";
    public string state = "KICKOFF";
    public float stateT;
    public float screenT;
    public bool paused;
    public bool duel;
    public int level;
    public LevelDef? def;
    public float worldScale = 1f;

    // ---- switches ----
    public bool autopilot;
    public bool god;
    public bool shotTest;
    public bool tour;
    public int tourLevel = 1;

    // ---- unscaled-clock time stamps; -100 means long ago ----
    public float titleAt = -100, fakeAt = -100, bannerAt = -100, fireReadyAt = -100;
    public string? resultBanner;

    // ---- front end ----
    public Hud? hud;
    public Screens? ui;
    public TouchStick stick = new();
    public Vec2 moveInput;
    public bool pressFire, pressDash, pressPause, pressCam;

    // ---- scene ----
    public Node? cam, ball, kicker, referee;
    public Runner? kickerRun, refereeRun;
    public Goal goalGeometry;
    public Capsule[] goalFrame = new Capsule[3];
    public float goalZ, dirZ = 1, startZ;
    public List<Node> orbs = new();
    public List<bool> orbTaken = new();
    public Node? shieldPickup, shieldBubble;
    public ParticleSystem? flameFx, sparkFx, shockFx;

    /// <summary>The node the stadium model was instantiated into.</summary>
    public Node? stadium;
    public Camera? camera;
    public Light? sunLight, fillLight;

    Scene World => Scene.Current;

    // ---- the engine's entry points ----

    // Development trace of start-up: milliseconds since the process started at the end of each step.
    readonly System.Text.StringBuilder bootPhases = new();
    void BootMark(string step)
    {
        if (Log.Dev) bootPhases.Append(' ').Append(step.Replace(' ', '_')).Append('=').Append(((long)Host.MillisecondsSinceProcessStart()).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Starts reading the content start-up needs on worker threads, the stadium first: every model the
    /// game ships, the stadium's pictures and the font. The host calls it before the window opens;
    /// Start's steps then find most of it loaded, or wait for the piece still being read.
    /// </summary>
    public static void Preload()
    {
        // Reading ahead pays while a window opens. Headless there is no window to wait for, and
        // loads still running on other threads once play begins slow the simulation down (measured:
        // a headless run from level 1 at 170 times real time instead of 235).
        if (Resources.Headless) return;
        // The big pictures first: each is a single long decode that the first frame waits for.
        Resources.DecodeAhead(Resources.LoadTexture(PitchTexture));
        Resources.DecodeAhead(Resources.LoadTexture(CrowdTexture));
        Resources.LoadFont("Fonts/LuckiestGuy");
        var models = Resources.ModelsUnder("Models");
        models.Remove(StadiumModel);
        models.Insert(0, StadiumModel);
        models.AddRange(Resources.ModelsUnder("Mixamo"));
        // The characters' coarser copies for distance are built on the workers too (for the models
        // that are drawn: a character's idle file; the other files of its folder only carry clips).
        Resources.PrefetchModels(models, m => { if (m.path.EndsWith("_Idle", StringComparison.Ordinal)) MeshLod.Prepare(m.prototype); });
    }

    public void Start()
    {
        BootMark("start");
        // Sounds of an earlier boot in this process (their cooldowns are on its clock) are gone.
        Sfx.Reset();
        // 1. Switches.
        var args = Platform.Args;
        autopilot = HasArg("-autopilot") || (Platform.IsDevelopment && Prefs.GetInt("autopilot") == 1);
        god = HasArg("-god");
        duelBot = HasArg("-duelbot");
        quitAfterMatch = HasArg("-quit-after-match");
        shotTest = Platform.IsDevelopment && Prefs.GetInt("shottest") == 1;
        Time.targetFrameRate = 60;
        Time.runInBackground = true;

        BootMark("switches");
        // 2. Stadium.
        BuildStadium();
        BootMark("stadium");
        // 3. Goal.
        MeasureGoal();
        BootMark("goal");
        // 4. Lights, sky, post-processing and camera.
        BuildLightsAndCamera();
        BootMark("lights");
        // 5. Ball.
        ball = World.CreateNode("Ball");
        WearBall(Progress.Ball);
        bindings.Load();
        lobbyPick = LobbyPickStored();
        BootMark("ball");
        // 6. Cast.
        BuildCast();
        BootMark("cast");
        // 7. Pick-ups.
        BuildPickups();
        BootMark("pickups");
        // 8. Effects.
        BuildEffects();
        BootMark("effects");
        // 9. Front end.
        hud = new Hud(stick);
        ui = new Screens();
        BuildLevelArt();
        BuildLobby();
        Progress.ApplyVolume();
        ApplyStoredFullscreen();
        BootMark("frontend");
        // 10. A free-play run is ready behind whatever screen comes first.
        Restart();
        BootMark("restart");
        // 11. First screen.
        int n = ArgInt("-level");
        bool classic = HasArg("-classic");
        tour = autopilot && n == 0 && !classic;
        int duelAt = Array.IndexOf(args, "-duel");
        if (duelAt >= 0 || duelBot)
        {
            // -duel attacks first, -duel defend keeps goal first.
            bool defend = duelAt >= 0 && duelAt + 1 < args.Length && args[duelAt + 1] == "defend";
            tour = false;
            StartDuel(defend ? 1 : 0);
        }
        else if (n >= 1) StartLevel(n);
        else if (!classic) GoMenu();
        // 12. An automatic LAN session when asked for.
        NetAutoStart();
        BootMark("first screen");
        Log.DevInfo("STARTUP_PHASES" + bootPhases);
    }

    public void Update()
    {
        float udt = Time.unscaledDeltaTime;
        PollPads();
        PollBinding();
        NoteFullscreen();
        // 1. The LAN link first, so this frame acts on what arrived.
        NetPoll();
        QuitAfterMatch();
        // 2. Screens other than level play.
        switch (screen)
        {
            case "LAN": UpdateLan(udt); return;
            case "MENU": UpdateMenu(udt); return;
            case "MAP": UpdateMap(udt); return;
        }
        if (duel) { UpdateDuel(); return; }

        // 3. Level play.
        var (steer, hop) = ReadInput();
        // 4. Pause.
        if (pressPause && (paused || state == "PLAY" || state == "KICKOFF")) SetPaused(!paused);
        if (paused) return;
        // 5.
        stateT += udt;
        // 6.
        if (state == "PLAY")
        {
            if (pressFire) TryFire();
            if (pressDash) TryDash(steer * dirZ);
        }
        // 7.
        AnimateProps(udt);
        Sfx.Crowd(state == "PLAY" ? 0.32f : 0.5f, Time.timeScale);
        // 8.
        switch (state)
        {
            case "KICKOFF": KickoffFrame(); break;
            case "PLAY": AdvancePlayFrame(udt, steer * dirZ, hop); break;
            default: ResultFrame(); break;
        }
        // 9.
        UpdateCamera(udt);
    }

    /// <summary>
    /// What the frame shows, for the frame times kept per view at quit: the menus, the map, each level (and free play),
    /// and the duel attacking, keeping goal, in its replay and in the purple beam's cut-scene.
    /// </summary>
    public string? FrameView => screen switch
    {
        "MENU" => "title",
        "MAP" => "map",
        "LAN" => "lan",
        _ when !duel => level is >= 1 and <= 8 ? LevelViews[level - 1] : "free_play",
        _ when state == "REPLAY" => "duel_replay",
        _ when state == "SELWYN" => "duel_beam",
        _ => KeeperViewShown ? "duel_keep" : "duel_attack",
    };

    static readonly string[] LevelViews = { "level_1", "level_2", "level_3", "level_4", "level_5", "level_6", "level_7", "level_8" };

    bool startupLogged;

    public void OnGui()
    {
        if (hud == null || ui == null) return;
        if (!startupLogged && screen == "MENU")
        {
            // The first title-menu frame: this pass's drawing is shown at the end of this frame.
            startupLogged = true;
            Log.Info("STARTUP_MS " + ((long)Host.MillisecondsSinceProcessStart()).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        float now = Time.unscaledTime;
        // 1. Screens that own the whole pass.
        switch (screen)
        {
            case "LAN": LanGui(); return;
            case "MENU":
                if (settingsOpen) SettingsGui();
                else LobbyGui();
                return;
            case "MAP":
                Handle(ui.Map(now, PadScreens(), Progress.Sound, Progress.Stars, Progress.Unlocked, Progress.HighestUnlocked, KeyPad));
                return;
        }
        if (duel) { DuelGui(); return; }

        // 2. Level play.
        bool live = state == "PLAY" || state == "KICKOFF";
        hud.showLogo = level == 0 || now - titleAt > 2.6f;
        // 3.
        hud.Draw(live && !paused, energy, now, live ? null : resultBanner ?? state, now - bannerAt, level == 0, now - fireReadyAt);
        // 4. In a level.
        if (level > 0)
        {
            // What the end of the run will show is made ready while it is played.
            if (live) { hud.PrepareBanners(); ui.PrepareResult(); }
            ui.Title(level, now - titleAt);
            ui.Pop("txt_fake", now - fakeAt);
            if (!paused)
            {
                if (live) return;
                float delay = state == "GOAL!" ? 1.5f : 1.1f;
                if (stateT > delay)
                {
                    bool cleared = state == "GOAL!";
                    Handle(ui.Result(stateT - delay, cleared, cleared && level == 8, level < 8, starsWon));
                }
            }
            else PauseGui(true);
            return;
        }
        // 5. Free play.
        if (paused) PauseGui(false);
    }

    public void OnFocus(bool focused)
    {
        if (focused) return;
        stick.Reset();
        moveInput = Vec2.zero;
    }

    // ---- pausing ----

    public void SetPaused(bool on)
    {
        if (on == paused) return;
        paused = on;
        if (!on) CloseSettings();
        Sfx.Play("ui_click", 0.7f, 1f, 0.06f);
        if (InLanSession) return; // the world keeps running for the peer
        if (paused) selwynVideo?.Pause(); else selwynVideo?.Resume();
        Sfx.Hold(paused);
        Time.timeScale = paused ? 0f : worldScale;
    }

    /// <summary>
    /// Leaves the pause by going elsewhere (home, the map, a retry, a new match) rather than resuming:
    /// the voice line and the fire loop held for the pause belong to the play left behind, so they end.
    /// </summary>
    void EndPause()
    {
        paused = false;
        Sfx.EndHold();
    }

    // ---- small shared helpers ----

    /// <summary>Destroys a scene object; a missing one is ignored.</summary>
    public static void Kill(Node? o)
    {
        if (o != null && !o.IsDestroyed) o.Destroy();
    }

    /// <summary>An instance of the model at path, or the fatal "Required model is missing" error.</summary>
    public Node RequiredModel(string path)
    {
        var m = Resources.LoadModel(path) ?? throw new FatalError("Required model is missing: Resources/" + path);
        return m.Instantiate();
    }

    /// <summary>Depth-first: the node itself, then each child's whole subtree in order; exact name.</summary>
    public static Node? FindDeep(Node? t, string name) => t?.FindDeep(name);

    static bool HasArg(string name) => Array.IndexOf(Platform.Args, name) >= 0;

    /// <summary>
    /// The whole number after the switch name, clamped to 0..8; 0 when the switch is missing, last,
    /// not followed by a whole number, or followed by a negative one.
    /// </summary>
    public static int ArgInt(string name)
    {
        var args = Platform.Args;
        int i = Array.IndexOf(args, name);
        if (i < 0 || i + 1 >= args.Length) return 0;
        if (!int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return 0;
        return Math.Clamp(v, 0, 8);
    }
}
