namespace Kickabout;

// The settings screen: sound, volume, fullscreen and the duel's keeper view on the left, the controls
// on the right. It is opened from the title screen and from the pause screen, and goes back to where
// it came from.
public sealed partial class Screens
{
    /// <summary>One row of the controls list: the action's name and the keys (or buttons) bound to it.</summary>
    public readonly record struct BindingRow(string action, string binding, string? pad = null);

    /// <summary>The settings screen's answer with <see cref="Act.Bind"/>: which controls row was pressed.</summary>
    public int pickedRow;

    public const int VolumeSteps = 10;
    static readonly string[] ViewNames = { "BEHIND THE NET", "KEEPER'S EYES", "HIGH" };
    static readonly string[] ViewPictures = { "btn_cam_1", "btn_cam_2", "btn_cam_3" };
    const string Hint = "ARROWS OR TAB MOVE  -  RETURN PRESSES  -  ESCAPE GOES BACK";
    const string PadHint = "D-PAD MOVES  -  A PRESSES  -  B GOES BACK";

    /// <summary>A gamepad is in use: the hint names its buttons instead of the keys.</summary>
    public bool padHints;
    /// <summary>Pad buttons in the controls list: a light blue, apart from the keys' white.</summary>
    static readonly Color PadInk = new(0.55f, 0.85f, 1f, 1f);
    const string Listening = "PRESS A KEY OR BUTTON";

    /// <summary>What the last change of the controls did; shown in place of the hint while set.</summary>
    public string? settingsNote;

    /// <summary>The settings screen's own unit: the 1080-line scale, narrowed so the panel fits a tall window.</summary>
    static float U => MathF.Min(S, W / 1640f);

    /// <summary>
    /// The settings screen. rows is the controls list, each row a button (a row pressed answers
    /// <see cref="Act.Bind"/> with <see cref="pickedRow"/>), and listening is the row
    /// waiting for its new key (-1 for none): the menu keys are off meanwhile, since the next key
    /// belongs to that row.
    /// </summary>
    public Act Settings(float time, bool sound, int volume, bool fullscreen, int keeperView,
        IReadOnlyList<BindingRow> rows, int listening)
    {
        float cx = W / 2, u = U;
        Dim(0.62f);
        var panel = Centered(cx, H / 2 + u * 34, u * 1400, u * 964);
        Draw(panel, T("panel"), White);
        DrawWide(cx, panel.y + u * 24, u * 640, "txt_settings", White);

        bool keysWere = menuKeysOff;
        menuKeysOff |= listening >= 0;
        OpenFocus("settings", 1);
        menuKeysOff = keysWere;
        try
        {
            var act = Act.None;
            if (Button(TopLeft(28, 24, 130, 130), "btn_back", 1f, true)) act = Act.CloseSettings;

            float left = panel.x + u * 110, mid = cx + u * 60, right = panel.xMax - u * 100;
            float y0 = panel.y + u * 215, step = u * 150;
            float label = u / S;

            // Sound.
            float y = y0;
            RowLabel(left, y, mid - left, "SOUND", label);
            if (Button(Centered(mid - u * 120, y, u * 200, u * 90), sound ? "btn_on" : "btn_off", 1f, true)) act = Act.Sound;

            // Volume: minus, the steps, plus.
            y += step;
            RowLabel(left, y, mid - left, "VOLUME", label);
            float px = mid - u * 330;
            if (Button(Centered(px, y, u * 90, u * 90), "btn_minus", 1f, volume > 0)) act = Act.VolumeDown;
            for (int i = 0; i < VolumeSteps; i++)
            {
                float h = u * (30 + 4.4f * i);
                var pip = Centered(px + u * 66 + u * 24 * i, y + u * 26 - h / 2, u * 18, h);
                Draw(pip, T("vol_step"), i < volume ? (sound ? Gold : Greyed) : ToggleOff.WithAlpha(0.35f));
            }
            if (Button(Centered(px + u * 66 + u * 24 * (VolumeSteps - 1) + u * 66, y, u * 90, u * 90), "btn_plus", 1f, volume < VolumeSteps)) act = Act.VolumeUp;

            // Fullscreen.
            y += step;
            RowLabel(left, y, mid - left, "FULLSCREEN", label);
            if (Button(Centered(mid - u * 120, y, u * 200, u * 90), fullscreen ? "btn_on" : "btn_off", 1f, true)) act = Act.Fullscreen;

            // The duel's keeper view.
            y += step;
            int view = Math.Clamp(keeperView, 0, ViewNames.Length - 1);
            RowLabel(left, y - u * 22, mid - left, "KEEPER VIEW", label);
            Hud.Label(new Rect(left, y + u * 14, mid - left, u * 44), ViewNames[view], Teal, 30 * label, TextAnchor.MiddleLeft);
            if (Button(Centered(mid - u * 120, y, u * 110, u * 110), ViewPictures[view], 1f, true)) act = Act.KeeperCam;

            // The controls.
            var list = new Rect(cx + u * 135, panel.y + u * 150, right - cx - u * 135, panel.height - u * 360);
            var bound = BindingRows(list, rows, listening, time);
            if (bound >= 0) { pickedRow = bound; act = Act.Bind; }
            if (Button(Centered(list.center.x, list.yMax + u * 58, u * 300, u * 96), "btn_defaults", 1f, listening < 0)) act = Act.BindReset;

            if (settingsNote != null) Hud.Label(Centered(cx, panel.yMax - u * 44, panel.width - u * 160, u * 40), settingsNote, Gold, 26 * label);
            else Hud.Label(Centered(cx, panel.yMax - u * 44, panel.width - u * 160, u * 40), padHints ? PadHint : Hint, new Color(1f, 1f, 1f, 0.85f), 24 * label);
            return act;
        }
        finally { focus.End(); }
    }

    void RowLabel(float x, float y, float w, string text, float label) =>
        Hud.Label(new Rect(x, y - U * 30, w, U * 60), text, White, 40 * label, TextAnchor.MiddleLeft);

    /// <summary>
    /// A key cap of any width at the full height of r: the picture's rounded ends keep their shape
    /// and its plain middle stretches (drawn whole it would fit its own long shape and come out thin).
    /// </summary>
    void DrawCap(Rect r, Color c)
    {
        var t = T("btn_key");
        if (t == null || t.width <= 0 || t.height <= 0) return;
        float endUv = 0.5f * t.height / t.width;          // each end is half the picture's height wide
        float end = MathF.Min(r.height * 0.5f, r.width * 0.5f);
        var keep = Gui.color;
        Gui.color = c;
        Gui.DrawTextureWithTexCoords(new Rect(r.x, r.y, end, r.height), t, new Rect(0, 0, endUv, 1));
        Gui.DrawTextureWithTexCoords(new Rect(r.x + end, r.y, r.width - 2 * end, r.height), t, new Rect(endUv, 0, 1 - 2 * endUv, 1));
        Gui.DrawTextureWithTexCoords(new Rect(r.xMax - end, r.y, end, r.height), t, new Rect(1 - endUv, 0, endUv, 1));
        Gui.color = keep;
    }

    /// <summary>
    /// The controls list laid out in r: a heading, then one row per action with its name on the left
    /// and its binding on a key cap on the right; the row waiting for a key shows "PRESS A KEY..." on
    /// its cap. Each cap is a button; answers the row pressed, or -1.
    /// </summary>
    public int BindingRows(Rect r, IReadOnlyList<BindingRow> rows, int listening, float time)
    {
        float u = U, label = u / S;
        Hud.Label(new Rect(r.x, r.y, r.width, u * 60), "CONTROLS", Gold, 44 * label, TextAnchor.MiddleLeft);
        if (rows.Count == 0) return -1;
        float top = r.y + u * 80;
        float rowH = MathF.Min(u * 96, (r.yMax - top) / rows.Count);
        float capW = MathF.Min(u * 350, r.width * 0.6f);
        int pressed = -1;
        for (int i = 0; i < rows.Count; i++)
        {
            float y = top + rowH * (i + 0.5f);
            Hud.Label(new Rect(r.x, y - rowH / 2, r.width - capW - u * 10, rowH), rows[i].action, White, 30 * label, TextAnchor.MiddleLeft);
            var cap = Centered(r.xMax - capW / 2, y, capW, rowH * 0.8f);
            // With pad buttons the row has two caps, the keys' and the pad's, pressed as one.
            var keysCap = cap;
            var padCap = cap;
            if (rows[i].pad != null)
            {
                keysCap = new Rect(cap.x, cap.y, cap.width * 0.54f, cap.height);
                padCap = new Rect(cap.x + cap.width * 0.56f, cap.y, cap.width * 0.44f, cap.height);
            }
            bool waiting = i == listening;
            var tint = waiting ? new Color(1f, 1f, 1f, 0.75f + 0.25f * MathF.Sin(6f * time)) : White;
            // The caps first: the focus frame goes over them.
            if (waiting || rows[i].pad == null) DrawCap(cap, tint);
            else
            {
                DrawCap(keysCap, tint);
                DrawCap(padCap, tint);
            }
            bool keyed = FocusButton(cap, time);
            if ((keyed || (Gui.Button(cap) && !dragging)) && listening < 0)
            {
                Sfx.Play("ui_click", 0.8f, 1f, 0.06f);
                pressed = i;
            }
            if (waiting)
            {
                Hud.Label(cap, Listening, Gold, 24 * label);
                continue;
            }
            Hud.Label(keysCap, rows[i].binding, White, 28 * label);
            if (rows[i].pad is { } pad) Hud.Label(padCap, pad, PadInk, (pad.Length > 5 ? 22 : 26) * label);
        }
        return pressed;
    }
}
