namespace Kickabout;

// Keyboard focus on the screens: which button Return presses, and the gold frame that shows it.
public sealed partial class Screens
{
    /// <summary>The focused button of the screen on show.</summary>
    public readonly FocusRing focus = new();

    /// <summary>Set while something else has the keys (a name being typed): the screens take no menu keys.</summary>
    public bool menuKeysOff;

    /// <summary>Where the frame is shown: phones have no keyboard focus to show.</summary>
    public static bool ShowsFocus = !Phone;

    readonly float[] xs = new float[4], ys = new float[4];
    static readonly Color FocusGlow = new(1f, 1f, 1f, 1f);

    /// <summary>Opens a screen's pass of the focus ring with this frame's menu keys.</summary>
    void OpenFocus(string name, int preferred, FocusRing.Arrows arrows = FocusRing.Arrows.Spatial, bool spaceAccepts = true)
    {
        var keys = menuKeysOff ? default : MenuKeys.Read();
        focus.Begin(name, keys, preferred, arrows, spaceAccepts);
    }

    /// <summary>
    /// Registers a button drawn by the caller; true when the keys pressed it. The frame is drawn round r
    /// when focused. A greyed-out button (enabled false) is passed over by the keys.
    /// </summary>
    public bool FocusButton(Rect r, float time, bool round = true, bool enabled = true)
    {
        int slot = focus.Slot(r, enabled);
        if (focus.Has(slot)) FocusFrame(r, time, round);
        return Gui.enabled && focus.Take(slot);
    }

    /// <summary>
    /// The focus frame: the "focus_ring" picture cut in nine, so its rounded corners keep their size
    /// on any button, a little outside r, breathing slowly.
    /// </summary>
    public void FocusFrame(Rect r, float time, bool round = true)
    {
        if (!ShowsFocus) return;
        float grow = S * (16f + 3f * MathF.Sin(5f * time));
        var o = new Rect(r.x - grow, r.y - grow, r.width + 2 * grow, r.height + 2 * grow);
        float aspect = r.height > 0 ? r.width / r.height : 0f;
        if (round && aspect > 0.85f && aspect < 1.18f)
        {
            // Square boxes hold the round buttons: a circle suits them better than a rounded square.
            var keepRound = Gui.color;
            Gui.color = new Color(1f, 1f, 1f, 0.85f + 0.15f * MathF.Sin(5f * time));
            Gui.DrawTexture(o, T("focus_ring_round"), false);
            Gui.color = keepRound;
            return;
        }
        var t = T("focus_ring");
        if (t == null) return;
        float c = MathF.Min(S * 66f, MathF.Min(o.width, o.height) / 2f);
        const float u = 1f / 3f;
        var keep = Gui.color;
        Gui.color = new Color(FocusGlow.r, FocusGlow.g, FocusGlow.b, 0.85f + 0.15f * MathF.Sin(5f * time));
        xs[0] = o.x; xs[1] = o.x + c; xs[2] = o.xMax - c; xs[3] = o.xMax;
        ys[0] = o.y; ys[1] = o.y + c; ys[2] = o.yMax - c; ys[3] = o.yMax;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1) continue; // the middle stays clear: the button shows through
                var dst = new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                if (dst.width <= 0 || dst.height <= 0) continue;
                Gui.DrawTextureWithTexCoords(dst, t, new Rect(i * u, j * u, u, u));
            }
        Gui.color = keep;
    }
}
