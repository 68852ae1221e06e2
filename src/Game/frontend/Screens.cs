using System.Globalization;

namespace Kickabout;

/// <summary>
/// The full-screen menus and dialogs: the title lobby, the LAN screen, the level map, the level title
/// and pop word, pause, the card pick, the duel's match end and the level result. Each call draws one
/// screen for this GUI pass and answers what the player pressed in it; the controller's Handle carries
/// the answer out. The screens keep no clocks of their own: every age and time is passed in, so a
/// screen looks the same whenever it is drawn with the same inputs.
/// Layouts are in reference pixels of a 1080-line screen (see <see cref="Hud"/>).
/// </summary>
public sealed partial class Screens
{
    public enum Act
    {
        None = 0, Play = 1, Sound = 2, Back = 3, Resume = 4, Retry = 5, Map = 6, Next = 7, Level = 8,
        DuelBall = 9, DuelDefence = 10, Rematch = 11, Start = 12, LobbyPrev = 13, LobbyNext = 14, LobbyBall = 15,
        Lan = 16, Host = 17, Join = 18, NameEdit = 19, Settings = 20,
        CloseSettings = 21, VolumeDown = 22, VolumeUp = 23, Fullscreen = 24, KeeperCam = 25, Bind = 26, BindReset = 27,
    }

    /// <summary>The level (with Level) or room row (with Join) chosen with the last action.</summary>
    public int picked;
    /// <summary>The name being typed on the LAN screen.</summary>
    public string? typedName;
    /// <summary>The pointer is scrolling the lobby or the map, not tapping: buttons ignore clicks meanwhile.</summary>
    public bool dragging;
    readonly Dictionary<string, Texture?> tex = new(StringComparer.Ordinal);

    /// <summary>On a phone the system keyboard edits the name; elsewhere the screen edits it itself.</summary>
    static readonly bool Phone = OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    public const int NameLength = 10;

    static readonly Color White = Color.white;
    static readonly Color Greyed = new(0.6f, 0.6f, 0.68f, 0.6f);
    static readonly Color ToggleOff = new(0.62f, 0.64f, 0.72f, 0.8f);
    static readonly Color Gold = new(1f, 0.85f, 0.3f, 1f);
    static readonly Color Teal = new(0.35f, 1f, 0.9f, 1f);
    static readonly Color Ink = new(0.06f, 0.1f, 0.25f, 1f);
    static readonly Color BoxFill = new(0.05f, 0.06f, 0.12f, 0.72f);
    static readonly Color Faint = new(1f, 1f, 1f, 0.7f);
    static readonly string VersionLine = "V" + Kickabout.Version;
    static readonly Color[] CardTints = { new(0.45f, 0.85f, 1f, 1f), new(1f, 1f, 1f, 1f), new(1f, 0.62f, 0.3f, 1f) };

    // ---- layout helpers ----

    static float W => Gui.ScreenWidth;
    static float H => Gui.ScreenHeight;
    public static float S => Hud.S;

    public static Rect Centered(float cx, float cy, float w, float h) => Hud.Centered(cx, cy, w, h);
    public static Rect Scaled(Rect r, float k) => Hud.Scaled(r, k);
    public static Rect TopLeft(float x, float y, float w, float h) => Hud.TopLeft(x, y, w, h);
    public static Rect TopRight(float x, float y, float w, float h) => Hud.TopRight(x, y, w, h);

    /// <summary>The pointer as the GUI sees it: the first finger, else the mouse.</summary>
    static Vec2 Pointer
    {
        get
        {
            if (Input.touchCount > 0)
            {
                var t = Input.GetTouch(0);
                return new Vec2(t.position.x, Gui.ScreenHeight - t.position.y);
            }
            return Input.guiMousePosition;
        }
    }

    // ---- pictures ----

    /// <summary>The picture "UI/" + name, loaded once per screens object.</summary>
    public Texture? T(string name)
    {
        if (tex.TryGetValue(name, out var t)) return t;
        t = Hud.Load(name);
        tex[name] = t;
        return t;
    }

    public static void Draw(Rect r, Texture? t, Color c) => Hud.Tex(r, t, c);

    /// <summary>A picture of the given width, its height by its own aspect, centred on a point.</summary>
    void DrawWide(float cx, float cy, float w, string name, Color c)
    {
        var t = T(name);
        if (t == null || t.width <= 0) return;
        Draw(Centered(cx, cy, w, w * t.height / t.width), t, c);
    }

    /// <summary>Darkens the whole screen towards night blue.</summary>
    public static void Dim(float alpha)
    {
        var keep = Gui.color;
        Gui.color = White;
        Gui.DrawRect(new Rect(0, 0, W, H), new Color(0f, 0.01f, 0.06f, alpha));
        Gui.color = keep;
    }

    // Composite picture names ("txt_name_" + a character, "lvl_" + a number), built once rather than every pass.
    readonly Dictionary<(string, string), string> namedCache = new();
    readonly Dictionary<(string, int), string> numberedCache = new();

    /// <summary>prefix + key in lower case with spaces as underscores: "txt_card_" + "Giant Ball" = "txt_card_giant_ball".</summary>
    string Named(string prefix, string key)
    {
        if (namedCache.TryGetValue((prefix, key), out var v)) return v;
        v = prefix + key.ToLowerInvariant().Replace(' ', '_');
        namedCache[(prefix, key)] = v;
        return v;
    }

    string Numbered(string prefix, int n)
    {
        if (numberedCache.TryGetValue((prefix, n), out var v)) return v;
        v = prefix + n.ToString(CultureInfo.InvariantCulture);
        numberedCache[(prefix, n)] = v;
        return v;
    }

    // ---- widgets ----

    /// <summary>
    /// A picture button: it swells a little under the pointer and sinks while pressed; its click area is
    /// 10 % larger than the picture, and it clicks only when enabled and not while a drag is on.
    /// </summary>
    public bool Button(Rect r, string image, float pop, bool enabled, bool focusable = true)
    {
        float a = 1f;
        if (r.Contains(Pointer)) a = Gui.IsPressingControl ? 0.92f : 1.05f;
        Draw(Scaled(r, a * pop), T(image), enabled ? White : Greyed);
        bool keyed = focusable && FocusButton(r, Time.unscaledTime, enabled: enabled);
        bool clicked = Gui.Button(Scaled(r, 1.1f)) && !dragging;
        if (!(clicked || keyed) || !enabled) return false;
        Sfx.Play("ui_click", 0.8f, 1f, 0.06f);
        return true;
    }

    public Act SoundButton(Rect r, bool sound) =>
        Button(r, sound ? "btn_soundon" : "btn_soundoff", 1f, true) ? Act.Sound : Act.None;

    /// <summary>An on/off picture: full size and colour when on, smaller and greyed when off.</summary>
    public bool Toggle(Rect r, string image, bool on)
    {
        float k = (on ? 1.04f : 0.94f) * (r.Contains(Pointer) ? 1.03f : 1f);
        Draw(Scaled(r, k), T(image), on ? White : ToggleOff);
        bool keyed = FocusButton(Scaled(r, k), Time.unscaledTime);
        if (!(keyed || (Gui.Button(r) && !dragging))) return false;
        Sfx.Play("ui_click", 0.8f, 1f, 0.06f);
        return true;
    }

    // ---- the title lobby ----

    /// <summary>
    /// The title screen with the duel lobby: logo, the picked defender's card, arrows, the two start-role
    /// toggles, play, the mode buttons, the ball and sound. room: 0 offline, 1 host, 2 guest; a guest
    /// only watches (no arrows, no play, no ball button, toggles without effect).
    /// </summary>
    public Act Lobby(float time, bool sound, string who, string line, int role, float switchAge, int ballSkin, float ballAge,
        int room, string? status, bool waiting, bool canStart)
    {
        float cx = W / 2;
        bool guest = room == 2;

        float p = 1f + 0.02f * MathF.Sin(2.2f * time);
        Draw(Centered(cx, S * 112, S * 420 * p, S * 236 * p), T("logo"), White);

        if (waiting) DrawWide(cx, S * 262, S * 620, "txt_waiting", new Color(1f, 1f, 1f, 0.75f + 0.25f * MathF.Sin(4f * time)));
        else if (!string.IsNullOrEmpty(status)) Hud.Label(Centered(cx, S * 262, S * 1400, S * 60), status, Teal, 44);

        // The defender card keeps clear of the right edge on narrow screens.
        float xc = MathF.Min(cx + S * 560, W - S * 340), yc = 0.66f * H;
        float g = 1f + 0.25f * MathF.Max(0f, 1f - switchAge / 0.3f);
        DrawWide(xc, yc, S * 440 * g, Named("txt_name_", who), White);
        DrawWide(xc, yc - S * 64, S * 320, "txt_your_defender", White);
        Hud.Label(Centered(xc, yc + S * 58, S * 640, S * 44), line, White, 26);

        // The defender arrows are the Left and Right keys' job: they take no focus.
        bool prev = false, next = false;
        if (!guest)
        {
            prev = Button(Centered(cx - S * 520, 0.45f * H, S * 190, S * 190), "btn_left", 1f, true, false);
            next = Button(Centered(cx + S * 520, 0.45f * H, S * 190, S * 190), "btn_right", 1f, true, false);
        }

        // The keys' order runs round the screen from PLAY: right along the bottom, up the right side,
        // across the top and down the left.
        OpenFocus("lobby", 0, FocusRing.Arrows.Column);
        try
        {
            float yt = H - S * 150;
            bool start = false;
            if (!guest)
                start = Button(Centered(cx, yt - S * 10, S * 470, S * 193), "btn_play", canStart ? 1f + 0.05f * MathF.Sin(5f * time) : 1f, canStart);
            bool defence = Toggle(Centered(MathF.Min(cx + S * 560, W - S * 230), yt, S * 420, S * 168), "btn_start_defence", role == 1) && !guest;

            var snd = SoundButton(TopRight(28, 24, 130, 130), sound);
            bool back = false, lan = false, play = false, settings = false;
            if (room != 0) back = Button(TopLeft(28, 24, 130, 130), "btn_home", 1f, true);
            else
            {
                settings = Button(TopRight(28, 170, 130, 130), "btn_settings", 1f, true);
                lan = Button(TopRight(182, 24, 330, 132), "btn_lan", 1f, true);
                play = Button(TopLeft(24, 24, 330, 132), "btn_challenges", 1f, true);
            }

            var ballRect = TopLeft(60, 190, 170, 170);
            var ballName = Numbered("btn_ball_", ballSkin + 1);
            bool pickBall = false;
            if (guest) Draw(ballRect, T(ballName), White);
            else pickBall = Button(ballRect, ballName, 1f + 0.25f * MathF.Max(0f, 1f - ballAge / 0.3f), true);

            bool ball = Toggle(Centered(MathF.Max(cx - S * 560, S * 230), yt, S * 420, S * 168), "btn_start_ball", role == 0) && !guest;

            // The build's version, small in the lower right corner, below the defence toggle.
            Hud.Label(Centered(W - S * 80, H - S * 26, S * 140, S * 36), VersionLine, Faint, 24);

            if (snd != Act.None) return snd;
            if (settings) return Act.Settings;
            if (pickBall) return Act.LobbyBall;
            if (back) return Act.Back;
            if (lan) return Act.Lan;
            if (play) return Act.Play;
            if (start) return Act.Start;
            if (defence) return Act.DuelDefence;
            if (ball) return Act.DuelBall;
        }
        finally { focus.End(); }
        if (next) return Act.LobbyNext;
        if (prev) return Act.LobbyPrev;
        return Act.None;
    }

    // ---- the LAN screen ----

    static readonly string[] Looking = { "LOOKING FOR ROOMS.", "LOOKING FOR ROOMS..", "LOOKING FOR ROOMS..." };
    const string Alphabet = "ENGLISH LETTERS  A-Z  0-9";
    const int MaxRooms = 3;

    /// <summary>
    /// Two phones: the player's name box, hosting a room, and the rooms found on the network (at most
    /// three rows). While typing on a desktop the screen edits <see cref="typedName"/> itself.
    /// </summary>
    public Act Lan(float time, bool sound, string name, bool typing, IReadOnlyList<string> rooms, string? status)
    {
        float cx = W / 2;
        Dim(0.35f);
        DrawWide(cx, S * 110, S * 640, "txt_two_players", White);

        // While a name is typed, and in the pass after (the Return that ended it), the keys belong to the box.
        bool keysWere = menuKeysOff;
        menuKeysOff |= typing || typedLastPass;
        typedLastPass = typing;
        OpenFocus("lan", 3);
        menuKeysOff = keysWere;
        try
        {
        bool back = Button(TopLeft(28, 24, 130, 130), "btn_home", 1f, true);
        var snd = SoundButton(TopRight(28, 24, 130, 130), sound);

        var box = Centered(cx, S * 290, S * 600, S * 240);
        Draw(box, T("box_name"), White);
        Hud.Label(Centered(cx, box.yMax + S * 26, S * 900, S * 40), Alphabet, new Color(1f, 1f, 1f, 0.8f), 28);

        var area = new Rect(box.x + 0.34f * box.width, box.y + 0.26f * box.height, 0.58f * box.width, 0.48f * box.height);
        var style = new GuiStyle
        {
            font = Hud.LabelFont,
            fontSize = Math.Max(1, (int)MathF.Round(56f * S)),
            alignment = TextAnchor.MiddleLeft,
            wordWrap = false,
        };
        string shown = name;
        if (typing && !Phone)
        {
            typedName = EditText(typedName ?? name, NameLength);
            shown = typedName;
        }
        bool caret = typing && time - MathF.Floor(time) < 0.5f;
        if (caret && !string.Equals(shown, caretOf, StringComparison.Ordinal))
        {
            caretOf = shown;
            caretText = shown + "|";
        }
        var keep = Gui.color;
        Gui.color = Ink;
        Gui.Label(area, caret ? caretText! : shown, style);
        Gui.color = keep;

        bool edit = false;
        bool keyed = FocusButton(box, time);
        if ((keyed || (Gui.Button(box) && !dragging)) && !typing)
        {
            Sfx.Play("ui_click", 0.8f, 1f, 0.06f);
            edit = true;
        }

        // On screens narrower than 16:9 the two keep a margin from the sides.
        bool host = Button(Centered(MathF.Max(cx - S * 430, S * 300), S * 640, S * 560, S * 224), "btn_host", 1f + 0.04f * MathF.Sin(5f * time), true);

        // Below the name box's hint line, which it would otherwise cover.
        var panel = Centered(MathF.Min(cx + S * 360, W - S * 410), S * 725, S * 780, S * 530);
        Draw(panel, T("panel"), White);
        int join = -1;
        if (rooms.Count == 0)
        {
            int dots = (int)MathF.Floor(2f * time) % 3;
            if (dots < 0) dots += 3;
            Hud.Label(new Rect(panel.x, panel.center.y - S * 30, panel.width, S * 60), Looking[dots], White, 40);
        }
        for (int i = 0; i < rooms.Count && i < MaxRooms; i++)
        {
            float y = panel.y + S * 150 + S * 135 * i;
            Hud.Label(new Rect(panel.x + S * 70, y - S * 40, S * 400, S * 80), rooms[i], White, 48);
            if (Button(Centered(panel.x + panel.width - S * 210, y, S * 280, S * 112), "btn_join", 1f, true)) join = i;
        }

        if (!string.IsNullOrEmpty(status)) Hud.Label(Centered(cx, H - S * 70, S * 1600, S * 60), status, Gold, 40);

        if (join >= 0) { picked = join; return Act.Join; }
        if (host) return Act.Host;
        if (edit) return Act.NameEdit;
        if (snd != Act.None) return snd;
        if (back) return Act.Back;
        return Act.None;
        }
        finally { focus.End(); }
    }

    bool typedLastPass;

    // The shown name with its caret, rebuilt only when the name changes.
    string? caretOf, caretText;

    /// <summary>This frame's typing applied to a one-line text: printable characters append up to the limit, backspace deletes.</summary>
    static string EditText(string text, int maxLength)
    {
        var typed = Input.typedThisFrame;
        bool sawBackspace = false;
        for (int i = 0; i < typed.Count; i++)
        {
            char ch = typed[i];
            if (ch == '\b') { sawBackspace = true; if (text.Length > 0) text = text[..^1]; }
            else if (!char.IsControl(ch) && text.Length < maxLength) text += ch;
        }
        if (!sawBackspace && Input.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..^1];
        return text;
    }

    // ---- the level map ----

    /// <summary>
    /// The level map over the 3D pads: padScreen holds each pad's GUI position (x, y) and a depth that is
    /// positive in front of the camera. A tap on a pad (or its icon) starts an open level or buzzes a locked one.
    /// </summary>
    public Act Map(float time, IReadOnlyList<Vec3> padScreen, bool sound, Func<int, int> stars, Func<int, bool> unlocked, int focus, int keyPad = 0)
    {
        // Left and Right scroll the pads (the map's own keys); Up, Down and Tab go between the pad in
        // the middle, home and sound.
        OpenFocus("map", 2, FocusRing.Arrows.Column);
        try
        {
        float cx = W / 2;
        Draw(Centered(cx, S * 92, S * 700, S * 175), T("txt_select_level"), White);
        bool back = Button(TopLeft(28, 24, 130, 130), "btn_home", 1f, true);
        var snd = SoundButton(TopRight(28, 24, 130, 130), sound);
        int keyed = 0;
        if (keyPad >= 1 && keyPad <= padScreen.Count)
        {
            var pad = padScreen[keyPad - 1];
            if (FocusButton(new Rect(pad.x - S * 120, pad.y - S * 120, S * 240, S * 330), time)) keyed = keyPad;
        }

        bool level = false;
        for (int i = 0; i < padScreen.Count; i++)
        {
            var pad = padScreen[i];
            if (pad.z <= 0f) continue;
            int n = i + 1;
            float x = pad.x, y = pad.y;
            float m = S * 150 * (n == focus ? 1f + 0.06f * MathF.Sin(6f * time) : 1f);
            if (x + m / 2 < 0f || x - m / 2 > W) continue;

            // The whole pad with its character is the target, not only the icon above it.
            bool hit = Gui.Button(new Rect(x - S * 120, y - S * 120, S * 240, S * 330)) && !dragging;
            hit |= Button(new Rect(x - m / 2, y - S * 40 - m / 2, m, m), Numbered("lvl_", n), 1f, true, false);
            hit |= n == keyed;
            bool open = unlocked(n);
            if (hit)
            {
                if (open)
                {
                    Sfx.Play("ui_select", 0.9f, 1f, 0.06f);
                    picked = n;
                    level = true;
                }
                else
                {
                    // Heard and seen: a muted player still learns the pad is locked.
                    Sfx.Play("ui_locked", 0.8f, 1f, 0.06f);
                    lockedPad = n;
                    lockedPadAt = time;
                }
            }

            if (open)
            {
                int won = stars(n);
                Draw(Centered(x - S * 54, y + S * 52, S * 60, S * 60), T(won >= 1 ? "star_full" : "star_empty"), White);
                Draw(Centered(x, y + S * 42, S * 60, S * 60), T(won >= 2 ? "star_full" : "star_empty"), White);
                Draw(Centered(x + S * 54, y + S * 52, S * 60, S * 60), T(won >= 3 ? "star_full" : "star_empty"), White);
            }
            else
            {
                // A tapped lock shakes and flushes red for a moment.
                float since = n == lockedPad ? time - lockedPadAt : 99f;
                bool shaking = since >= 0f && since < LockShake;
                float dx = shaking ? S * 14 * MathF.Sin(40f * since) * (1f - since / LockShake) : 0f;
                Draw(Centered(x + S * 52 + dx, y - S * 4, S * 92, S * 92), T("lock"), shaking ? LockedFlash : White);
            }
        }

        if (level) return Act.Level;
        if (snd != Act.None) return snd;
        if (back) return Act.Back;
        return Act.None;
        }
        finally { this.focus.End(); }
    }

    readonly List<Vec3> padPoints = new();
    int lockedPad;
    float lockedPadAt = -100;
    const float LockShake = 0.45f;
    static readonly Color LockedFlash = new(1f, 0.45f, 0.4f, 1f);

    /// <summary>The same map with the pads given as screen rectangles: each centre is a pad's point, always in front.</summary>
    public Act Map(float time, IReadOnlyList<Rect> pads, bool sound, Func<int, int> stars, Func<int, bool> unlocked, int focus, int keyPad = 0)
    {
        padPoints.Clear();
        for (int i = 0; i < pads.Count; i++) padPoints.Add(new Vec3(pads[i].center.x, pads[i].center.y, 1f));
        return Map(time, padPoints, sound, stars, unlocked, focus, keyPad);
    }

    // ---- level play's words ----

    const string GauntletTitle = "2  /  THE GAUNTLET";

    /// <summary>The level's title for its first 2.6 s: pops in with an overshoot, fades out over the last half second.</summary>
    public void Title(int level, float age)
    {
        if (age < 0f || age > 2.6f) return;
        float cx = W / 2;
        var picture = T(Numbered("txt_title_", level));
        if (picture == null && level == 2)
        {
            // Without its picture, level 2's title is a plain text box.
            var r = Centered(cx, 0.3f * H, S * 900, S * 170);
            var keep = Gui.color;
            Gui.color = White;
            Gui.DrawRect(r, BoxFill);
            Gui.Label(r, GauntletTitle, new GuiStyle
            {
                font = Hud.LabelFont,
                fontSize = Math.Max(1, (int)MathF.Round(54f * S)),
                alignment = TextAnchor.MiddleCenter,
                wordWrap = false,
            });
            Gui.color = keep;
            return;
        }
        float k = MathF.Min(1f, 3f * age);
        float size = MathF.Min(1f, 5f * age) * (1f + 0.2f * MathF.Sin(MathF.PI * k) * (1f - k));
        float alpha = age > 2.1f ? 1f - 2f * (age - 2.1f) : 1f;
        Draw(Centered(cx, 0.3f * H, S * 1050 * size, S * 394 * size), picture, new Color(1f, 1f, 1f, alpha));
    }

    /// <summary>A small word that snaps in large, settles, and fades after 0.6 s (level play's "txt_fake").</summary>
    public void Pop(string image, float age)
    {
        if (age < 0f || age > 0.9f) return;
        float size = MathF.Min(1f, 7f * age) * (1f + 0.25f * MathF.Max(0f, 0.3f - age) / 0.3f);
        float alpha = age > 0.6f ? (0.9f - age) / 0.3f : 1f;
        Draw(Centered(W / 2, 0.24f * H, S * 460 * size, S * 115 * size), T(image), new Color(1f, 1f, 1f, alpha));
    }

    // ---- pause ----

    /// <summary>The pause dialog; canLeave adds the map button (levels and duels, not free play).</summary>
    public Act Pause(bool sound, bool canLeave)
    {
        float cx = W / 2;
        Dim(0.6f);
        var panel = Centered(cx, H / 2 + S * 20, S * 980, S * 674);
        Draw(panel, T("panel"), White);
        Draw(Centered(cx, panel.y + S * 20, S * 640, S * 160), T("txt_paused"), White);

        // Space is play's jump: a player still pressing it must not press the pause screen's buttons.
        OpenFocus("pause", 0, FocusRing.Arrows.Spatial, false);
        try
        {
            float y = H / 2 + S * 70;
            bool resume = Button(Centered(canLeave ? cx - S * 260 : cx - S * 130, y, S * 200, S * 200), "btn_resume", 1f, true);
            bool retry = Button(Centered(canLeave ? cx : cx + S * 130, y, S * 200, S * 200), "btn_retry", 1f, true);
            bool map = canLeave && Button(Centered(cx + S * 260, y, S * 200, S * 200), "btn_map", 1f, true);
            bool settings = Button(new Rect(panel.x + S * 40, panel.y + S * 40, S * 110, S * 110), "btn_settings", 1f, true);
            var snd = SoundButton(new Rect(panel.x + panel.width - S * 150, panel.y + S * 40, S * 110, S * 110), sound);

            if (snd != Act.None) return snd;
            if (settings) return Act.Settings;
            if (map) return Act.Map;
            if (retry) return Act.Retry;
            if (resume) return Act.Resume;
            return Act.None;
        }
        finally { focus.End(); }
    }

    // ---- the level result ----

    static readonly string[] StarCaptions = { "txt_star_goal", "txt_star_energy", "txt_star_fire" };
    static readonly Color UnearnedCaption = new(0.4f, 0.43f, 0.55f, 1f);

    static readonly string[] ResultPictures =
    {
        "panel", "txt_try_again", "txt_level_clear", "txt_champion", "trophy", "star_full", "star_empty",
        "txt_star_goal", "txt_star_energy", "txt_star_fire", "btn_map", "btn_retry", "btn_next",
    };

    /// <summary>Lists the result screen's pictures for preparing (Gui.Prepare) while the level is played.</summary>
    public void PrepareResult()
    {
        foreach (var name in ResultPictures) Gui.Prepare(T(name));
    }

    /// <summary>
    /// A level's result. Cleared: the panel with the three stars landing one by one, and map, retry and
    /// (below level 8) next. Not cleared: a smaller panel low on the screen with map and retry.
    /// </summary>
    public Act Result(float age, bool cleared, bool champion, bool hasNext, IReadOnlyList<bool> starsWon)
    {
        // Return keeps meaning the next level when there is one (the N key's job), else play again.
        OpenFocus(cleared ? "result" : "result_retry", cleared && hasNext ? 2 : 1);
        try { return ResultPanel(age, cleared, champion, hasNext, starsWon); }
        finally { focus.End(); }
    }

    Act ResultPanel(float age, bool cleared, bool champion, bool hasNext, IReadOnlyList<bool> starsWon)
    {
        float cx = W / 2;
        float k = Mathf.Clamp(4f * age, 0f, 1f);
        if (!cleared)
        {
            var small = Centered(cx, 0.73f * H, S * 820 * k, S * 450 * k);
            Draw(small, T("panel"), White);
            if (k < 1f) return Act.None;
            Draw(Centered(cx, small.y + S * 14, S * 600, S * 150), T("txt_try_again"), White);
            float yb = 0.73f * H + S * 40;
            bool mapOnly = Button(Centered(cx - S * 130, yb, S * 180, S * 180), "btn_map", 1f, true);
            bool retryOnly = Button(Centered(cx + S * 130, yb, S * 180, S * 180), "btn_retry", 1f + 0.05f * MathF.Sin(6f * age), true);
            if (retryOnly) return Act.Retry;
            if (mapOnly) return Act.Map;
            return Act.None;
        }

        Dim(0.45f * k);
        float cy = 0.55f * H;
        var panel = Centered(cx, cy, S * 1060 * k, S * 730 * k);
        Draw(panel, T("panel"), White);
        if (k < 1f) return Act.None;

        Draw(Centered(cx, panel.y + S * 18, S * 820, S * 205), T(champion ? "txt_champion" : "txt_level_clear"), White);
        if (champion)
            Draw(Centered(panel.x + panel.width - S * 20, cy - S * 40 + S * 10 * MathF.Sin(3f * age), S * 330, S * 440), T("trophy"), White);

        for (int i = 0; i < 3; i++)
        {
            float t = age - 0.35f - 0.28f * i;
            if (t < 0f) continue;
            bool won = i < starsWon.Count && starsWon[i];
            float x = cx + S * 260 * (i - 1);
            float y = cy - S * 50 - (i == 1 ? S * 24 : 0f);
            float size = S * 200 * MathF.Min(1f, 6f * t) * (1f + 1.4f * MathF.Max(0f, 0.25f - t));
            Draw(Centered(x, y, size, size), T(won ? "star_full" : "star_empty"), White);
            // An unearned star's caption stays legible on the white card: slate rather than faded.
            Draw(Centered(x, y + S * 128, S * 230, S * 58), T(StarCaptions[i]), won ? White : UnearnedCaption);
        }

        float yr = panel.y + panel.height - S * 110;
        bool map = Button(Centered(hasNext ? cx - S * 230 : cx - S * 120, yr, S * 170, S * 170), "btn_map", 1f, true);
        bool retry = Button(Centered(hasNext ? cx : cx + S * 120, yr, S * 170, S * 170), "btn_retry", 1f, true);
        bool nextLevel = hasNext && Button(Centered(cx + S * 230, yr, S * 170, S * 170), "btn_next", 1f + 0.06f * MathF.Sin(6f * age), true);

        if (nextLevel) return Act.Next;
        if (retry) return Act.Retry;
        if (map) return Act.Map;
        return Act.None;
    }
}
