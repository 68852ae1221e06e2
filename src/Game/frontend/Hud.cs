using System.Globalization;
using System.Numerics;

namespace Kickabout;

/// <summary>
/// The in-game overlay: the energy bar, the touch buttons of level play and of the duel, the camera
/// button, the big announcement words and outlined labels. Everything is laid out against a reference
/// screen 1080 pixels high and scaled by <see cref="S"/>, so a phone of any size in landscape shows the
/// same proportions. The input reader asks <see cref="Hit"/> which button a touch lands on, using the
/// very rectangles drawn here, so what the thumb sees is what it presses.
/// </summary>
public sealed class Hud
{
    public enum Btn { Left = 0, Right = 1, Jump = 2, Fire = 3, Dash = 4, Pause = 5 }

    public static readonly string[] ButtonFiles = { "btn_left", "btn_right", "btn_jump", "btn_fire", "btn_dash", "btn_pause" };

    static readonly Dictionary<string, Texture?> images = new(StringComparer.Ordinal);
    // One delegate for the stick's art lookups, so drawing it allocates nothing.
    static readonly Func<string, Texture?> ImageByName = Image;
    static Font? font;
    static bool fontTried;

    // Fill art: the bar's empty end sits at 25.39 % of the picture and its full end at 93.95 %.
    const float FillStart = 0.2539f, FillSpan = 0.6856f;
    // Touches land a little beside what the thumb aims at: areas grow by this for hit tests.
    const float HitGrowth = 1.15f;

    static readonly Color Untinted = Color.white;
    static readonly Color NotUsable = new(0.55f, 0.55f, 0.62f, 0.45f);
    static readonly Color HeldTint = new(1f, 0.93f, 0.7f, 1f);
    static readonly Color Idle = new(1f, 1f, 1f, 0.92f);
    static readonly Color Outline = new(0.01f, 0.03f, 0.15f, 1f);

    public readonly Texture?[] buttons = new Texture?[6];
    public readonly Texture? logo, frame, fill, badge;
    public readonly Dictionary<string, Texture?> banners = new(StringComparer.Ordinal);
    public readonly bool[] held = new bool[6];
    public readonly bool[] usable = { true, true, true, false, false, true };
    public bool showLogo = true;
    public TouchStick? stick;

    public Hud(TouchStick? stick)
    {
        this.stick = stick;
        for (int i = 0; i < buttons.Length; i++) buttons[i] = Load(ButtonFiles[i]);
        logo = Load("logo");
        frame = Load("energy_frame");
        fill = Load("energy_fill");
        badge = Load("energy_badge");
        banners["GOAL!"] = Load("txt_goal");
        banners["TACKLED!"] = Load("txt_tackled");
        banners["SAVED!"] = Load("txt_saved");
        banners["MISS"] = Load("txt_miss");
        banners["FIRE"] = Load("txt_fire_ready");
        banners["AGAIN"] = Load("txt_tap_again");
        banners["GRABBED!"] = Load("txt_grabbed");
        banners["ONE PUNCH!"] = Load("txt_one_punch");
    }

    // ---- layout (reference pixels in, screen pixels out) ----

    static float W => Gui.ScreenWidth;
    static float H => Gui.ScreenHeight;

    /// <summary>
    /// Screen pixels per reference pixel: the screen's height over 1080, the layout being made for
    /// landscape screens. A window narrower than 4:3 lays out as the 4:3 window of its width would, so
    /// the rows of buttons that fill a 4:3 screen side to side still fit and never overlap.
    /// </summary>
    public static float S => MathF.Min(H / 1080f, W / NarrowestWidth);

    /// <summary>The width, in reference pixels, of the narrowest screen laid out by height alone (4:3).</summary>
    public const float NarrowestWidth = 1440f;

    public static Rect TopLeft(float x, float y, float w, float h) => new(S * x, S * y, S * w, S * h);
    public static Rect TopRight(float x, float y, float w, float h) => new(W - S * (x + w), S * y, S * w, S * h);
    public static Rect BottomLeft(float x, float y, float w, float h) => new(S * x, H - S * (y + h), S * w, S * h);
    public static Rect BottomRight(float x, float y, float w, float h) => new(W - S * (x + w), H - S * (y + h), S * w, S * h);

    /// <summary>A rectangle of the given size centred on a point; screen pixels in and out.</summary>
    public static Rect Centered(float cx, float cy, float w, float h) => new(cx - w / 2, cy - h / 2, w, h);

    /// <summary>r resized by k about its centre.</summary>
    public static Rect Scaled(Rect r, float k)
    {
        float w = r.width * k, h = r.height * k;
        return new Rect(r.x + (r.width - w) / 2, r.y + (r.height - h) / 2, w, h);
    }

    /// <summary>Where a button is drawn (and, grown a little, where it is hit).</summary>
    public static Rect Area(Btn b) => b switch
    {
        Btn.Left => BottomLeft(40, 36, 240, 240),
        Btn.Right => BottomLeft(300, 36, 240, 240),
        Btn.Jump => BottomRight(40, 36, 260, 260),
        Btn.Fire => BottomRight(65, 315, 210, 210),
        Btn.Dash => BottomRight(320, 30, 200, 200),
        _ => TopRight(28, 24, 120, 120),
    };

    /// <summary>The duel's keeper-view button, just below the pause button.</summary>
    public static Rect CamArea => TopRight(38, 158, 100, 100);

    // ---- hit tests ----

    /// <summary>A GUI point on the button, with 7.5 % of slack on every side; left and top edges in, right and bottom out.</summary>
    public static bool Hit(Btn b, Vec2 point) => Scaled(Area(b), HitGrowth).Contains(point);

    public static bool HitCam(Vec2 point) => Scaled(CamArea, HitGrowth).Contains(point);

    // ---- pictures ----

    /// <summary>The picture "UI/" + name, or none.</summary>
    public static Texture? Load(string name) => Resources.LoadTexture("UI/" + name);

    /// <summary>Lists the banners for preparing (Gui.Prepare), so the first one shown does not stall its frame.</summary>
    public void PrepareBanners()
    {
        foreach (var b in banners.Values) Gui.Prepare(b);
    }

    /// <summary>A picture by name through the cache; a missing one is remembered as missing.</summary>
    public static Texture? Image(string name)
    {
        if (images.TryGetValue(name, out var t)) return t;
        t = Load(name);
        images[name] = t;
        return t;
    }

    /// <summary>Draws t fitted into r (aspect kept), tinted by c; the GUI colour is left as it was.</summary>
    public static void Tex(Rect r, Texture? t, Color c)
    {
        if (t == null) return;
        var keep = Gui.color;
        Gui.color = c;
        Gui.DrawTexture(r, t);
        Gui.color = keep;
    }

    /// <summary>The picture name for an outcome word; anything unknown reads as a miss.</summary>
    public static string BannerFile(string text) => text switch
    {
        "GOAL!" => "txt_goal",
        "TACKLED!" => "txt_tackled",
        "SAVED!" => "txt_saved",
        "GRABBED!" => "txt_grabbed",
        "ONE PUNCH!" => "txt_one_punch",
        "WIDE" => "txt_wide",
        "OUT" => "txt_out",
        "TIME UP" => "txt_time_up",
        _ => "txt_miss",
    };

    // ---- drawing ----

    /// <summary>
    /// The level HUD: energy bar and badge, logo, the touch controls while <paramref name="controls"/>,
    /// the fire-ready word, the result banner and, in free play, the pulsing tap-again line.
    /// </summary>
    public void Draw(bool controls, float energy, float time, string? banner, float bannerAge, bool again, float fireReadyAge)
    {
        // Energy bar: the fill is cropped, not squeezed, so its art keeps its shape as it grows.
        var e = TopLeft(24, 18, 560, 140);
        Tex(e, frame, Untinted);
        if (energy > 0.001f && fill != null)
        {
            float a = Mathf.Clamp(energy, 0f, 1f) * FillSpan + FillStart;
            var keep = Gui.color;
            Gui.color = Untinted;
            Gui.DrawTextureWithTexCoords(new Rect(e.x, e.y, e.width * a, e.height), fill, new Rect(0, 0, a, 1));
            Gui.color = keep;
        }

        // The badge throbs when the bar is full, about its own centre on the bar's left end.
        float s = energy >= 1f ? 1f + 0.07f * MathF.Sin(12f * time) : 1f;
        var pivot = new Vec2(e.x + 0.14f * e.width, e.y + e.height / 2);
        Gui.ScaleAroundPivot(new Vec2(s, s), pivot);
        Tex(e, badge, Untinted);
        Gui.matrix = Matrix3x2.Identity;

        if (showLogo) Tex(Centered(W / 2, S * 92, S * 260, S * 146), logo, Untinted);

        if (controls)
        {
            stick?.Draw();
            DrawButton(Btn.Jump, time);
            DrawButton(Btn.Fire, time);
            DrawButton(Btn.Dash, time);
            DrawButton(Btn.Pause, time);
        }

        // Fire ready: pops in over 1/6 s, holds, then shrinks away between 1.1 s and 1.4 s.
        var fire = banners["FIRE"];
        if (fireReadyAge >= 0f && fireReadyAge < 1.4f && fire != null)
        {
            float k = MathF.Min(1f, 6f * fireReadyAge) * (fireReadyAge > 1.1f ? 1f - (fireReadyAge - 1.1f) / 0.3f : 1f);
            Tex(Centered(W / 2, S * 230, S * 620 * k, S * 155 * k), fire, Untinted);
        }

        if (banner != null && banners.ContainsKey(banner))
        {
            Banner(banner, bannerAge);
            var tap = banners["AGAIN"];
            if (bannerAge > 2.2f && again && tap != null)
                Tex(Centered(W / 2, 0.56f * H, S * 720, S * 180), tap, new Color(1f, 1f, 1f, 0.75f + 0.25f * MathF.Sin(5f * time)));
        }
    }

    void DrawButton(Btn b, float time)
    {
        int i = (int)b;
        var r = Area(b);
        if (b == Btn.Fire && usable[i]) r = Scaled(r, 1f + 0.08f * MathF.Sin(10f * time));
        if (held[i]) r = Scaled(r, 0.9f);
        var tint = !usable[i] ? NotUsable : held[i] ? HeldTint : Idle;
        Tex(r, buttons[i], tint);
    }

    /// <summary>An outcome word ("GOAL!", "WIDE", ...) in the upper middle of the screen.</summary>
    public static void Banner(string text, float age) => Word(Image(BannerFile(text)), age, 0.36f, 1100f);

    public static void Word(string image, float age, float y, float widthAt1080) => Word(Image(image), age, y, widthAt1080);

    /// <summary>
    /// An announcement picture centred at height y (a fraction of the screen). It grows in over 0.2 s
    /// with a small overshoot that settles by 0.35 s.
    /// </summary>
    public static void Word(Texture? t, float age, float y, float widthAt1080)
    {
        if (age < 0f || t == null || t.width <= 0) return;
        float b = Mathf.Clamp(age / 0.35f, 0f, 1f);
        float width = S * widthAt1080 * MathF.Min(1f, 5f * age) * (1f + 0.35f * MathF.Sin(MathF.PI * b) * (1f - b));
        float height = width * t.height / t.width;
        Tex(Centered(W / 2, y * H, width, height), t, Untinted);
    }

    static readonly string[] CamFiles = { "", "btn_cam_1", "btn_cam_2", "btn_cam_3" };

    /// <summary>
    /// The duel's touch controls: the attacker's or keeper's action and special buttons, pause, the
    /// keeper-view button (camView 1.. shows that view's picture, 0 hides it) and the purple beam button.
    /// </summary>
    public void DrawDuel(bool controls, string action, string? special, bool specialReady, int camView, bool purple)
    {
        if (!controls) return;
        if (purple) Tex(Scaled(Area(Btn.Fire), 1f + 0.06f * MathF.Sin(6f * Time.unscaledTime)), Image("btn_purple"), Untinted);
        stick?.Draw();
        DuelButton(Btn.Jump, action, true);
        if (!string.IsNullOrEmpty(special)) DuelButton(Btn.Dash, special, specialReady);
        Tex(Area(Btn.Pause), buttons[(int)Btn.Pause], Untinted);
        if (camView > 0)
        {
            var name = camView < CamFiles.Length ? CamFiles[camView] : "btn_cam_" + camView.ToString(CultureInfo.InvariantCulture);
            Tex(CamArea, Image(name), Untinted);
        }
    }

    public void DuelButton(Btn b, string image, bool ready)
    {
        int i = (int)b;
        var r = Area(b);
        if (held[i] && ready) r = Scaled(r, 0.9f);
        var tint = !ready ? NotUsable : held[i] ? HeldTint : Idle;
        Tex(r, Image(image), tint);
    }

    /// <summary>
    /// Text in the game's font with a dark outline, centred in r. <paramref name="size"/> is the font
    /// size on a 1080-line screen.
    /// </summary>
    public static void Label(Rect r, string text, Color color, float size) => Label(r, text, color, size, TextAnchor.MiddleCenter);

    /// <summary>The same outlined text with its own alignment in r.</summary>
    public static void Label(Rect r, string text, Color color, float size, TextAnchor alignment)
    {
        var style = new GuiStyle
        {
            font = LabelFont,
            fontSize = Math.Max(1, (int)MathF.Round(S * size)),
            alignment = alignment,
            wordWrap = false,
        };
        float e = MathF.Max(1f, 3f * S);
        var keep = Gui.color;
        // Four sides and the lower right, so the letters read as lifted off a dark edge.
        Gui.color = Outline.WithAlpha(0.9f * color.a);
        Gui.Label(new Rect(r.x - e, r.y, r.width, r.height), text, style);
        Gui.Label(new Rect(r.x + e, r.y, r.width, r.height), text, style);
        Gui.Label(new Rect(r.x, r.y - e, r.width, r.height), text, style);
        Gui.Label(new Rect(r.x, r.y + e, r.width, r.height), text, style);
        Gui.Label(new Rect(r.x + e, r.y + e, r.width, r.height), text, style);
        Gui.color = color;
        Gui.Label(r, text, style);
        Gui.color = keep;
    }

    /// <summary>The label font, loaded on first use (shared with the screens' plain texts).</summary>
    public static Font? LabelFont
    {
        get
        {
            if (!fontTried)
            {
                font = Resources.LoadFont("Fonts/LuckiestGuy");
                fontTried = true;
            }
            return font;
        }
    }

    /// <summary>Forgets cached pictures and the font, for tests that swap the resource root.</summary>
    internal static void ClearCaches()
    {
        images.Clear();
        font = null;
        fontTried = false;
    }
}
