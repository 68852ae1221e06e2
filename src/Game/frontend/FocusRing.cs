namespace Kickabout;

/// <summary>
/// Which button of the screen on show has the keyboard's focus. A screen opens a pass with
/// <see cref="Begin"/>, registers its buttons in a fixed order with <see cref="Slot"/>, and ends with
/// <see cref="End"/>. Moves are worked out against the rectangles of the pass before, so a key press
/// lands on the layout the player is looking at. A screen that was not on show the frame before
/// starts again from its preferred button. A greyed-out button keeps its place in the order but the
/// keys pass over it, and the focus never rests on it.
/// </summary>
public sealed class FocusRing
{
    /// <summary>How a screen's arrows move the focus.</summary>
    public enum Arrows
    {
        /// <summary>Every arrow goes to the nearest button that way.</summary>
        Spatial,
        /// <summary>Up and Down walk the order; Left and Right belong to the screen (the lobby's defender, the map's pads).</summary>
        Column,
    }

    string? screen;
    int focused;
    int lastFrame = int.MinValue;
    List<Rect> last = new(), now = new();
    List<bool> lastOn = new(), nowOn = new();
    bool open, accept;
    Vec2 pointerWas;
    bool pointerMoved;

    /// <summary>The focused button's place in the screen's order.</summary>
    public int Focused => focused;
    /// <summary>The screen of the latest pass.</summary>
    public string? Screen => screen;
    /// <summary>The buttons the latest finished pass registered.</summary>
    public int Count => last.Count;
    /// <summary>Where a button of the latest finished pass lies (GUI pixels); empty for a slot it did not have.</summary>
    public Rect RectOf(int slot) => slot >= 0 && slot < last.Count ? last[slot] : default;

    /// <summary>Starts a pass of a screen. preferred is the button a fresh visit starts on.</summary>
    public void Begin(string screenName, in MenuIntent intent, int preferred, Arrows arrows, bool spaceAccepts)
    {
        int frame = Time.frameCount;
        bool fresh = screenName != screen || (frame != lastFrame && frame != lastFrame + 1);
        lastFrame = frame;
        if (fresh)
        {
            screen = screenName;
            focused = preferred;
            last.Clear();
            lastOn.Clear();
        }
        var p = Input.guiMousePosition;
        pointerMoved = !fresh && (p.x != pointerWas.x || p.y != pointerWas.y);
        pointerWas = p;

        int n = last.Count;
        if (n > 0)
        {
            if (focused < 0 || focused >= n) focused = Math.Clamp(preferred, 0, n - 1);
            int was = focused;
            if (intent.next) focused = Step(1);
            else if (intent.prev) focused = Step(-1);
            else if (arrows == Arrows.Column)
            {
                if (intent.down) focused = Step(1);
                else if (intent.up) focused = Step(-1);
                // The screen's own Left and Right act on its preferred button's subject: the focus goes back there.
                else if (intent.left || intent.right) focused = Math.Clamp(preferred, 0, n - 1);
            }
            else if (intent.up) focused = Nearest(0, -1);
            else if (intent.down) focused = Nearest(0, 1);
            else if (intent.left) focused = Nearest(-1, 0);
            else if (intent.right) focused = Nearest(1, 0);
            if (focused != was) Sfx.Play("ui_click", 0.5f, 1.15f, 0.04f);
        }
        accept = intent.accept || (spaceAccepts && intent.space);
        now.Clear();
        nowOn.Clear();
        open = true;
    }

    /// <summary>The next button in the order that can be pressed, one way round; the focused one when none can.</summary>
    int Step(int dir)
    {
        int n = last.Count;
        for (int k = 1; k < n; k++)
        {
            int i = ((focused + dir * k) % n + n) % n;
            if (lastOn[i]) return i;
        }
        return focused;
    }

    /// <summary>
    /// The nearest button from the focused one in a direction (GUI pixels, y down): how far it lies
    /// that way, plus twice how far it lies off to the side, among those no more than twice as far off
    /// to the side as that way. The focus stays put when there is none.
    /// </summary>
    int Nearest(float dx, float dy)
    {
        var from = last[focused].center;
        int best = focused;
        float bestCost = float.MaxValue;
        for (int i = 0; i < last.Count; i++)
        {
            if (i == focused || !lastOn[i]) continue;
            var c = last[i].center;
            float ax = c.x - from.x, ay = c.y - from.y;
            float along = ax * dx + ay * dy;
            if (along <= 1f) continue;
            float side = MathF.Abs(ax * dy - ay * dx);
            if (side > 2f * along) continue; // more off to the side than that way: not a move in this direction
            float cost = along + 2f * side;
            if (cost < bestCost) { bestCost = cost; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Registers the next button of the pass; -1 outside a pass. A pointer moved onto it takes the focus,
    /// unless it is greyed out (enabled false).
    /// </summary>
    public int Slot(Rect r, bool enabled = true)
    {
        if (!open) return -1;
        now.Add(r);
        nowOn.Add(enabled);
        int i = now.Count - 1;
        if (enabled && pointerMoved && r.Contains(Input.guiMousePosition)) focused = i;
        return i;
    }

    public bool Has(int slot) => slot >= 0 && slot == focused;

    /// <summary>True once, in the pass where Return (or Space, where it counts) presses this focused button.</summary>
    public bool Take(int slot)
    {
        if (!Has(slot) || !accept) return false;
        accept = false;
        return true;
    }

    /// <summary>Puts the focus on a button of the current screen.</summary>
    public void Set(int slot) => focused = slot;

    /// <summary>
    /// Ends the pass: its rectangles become the layout the next keys move through. A focus left on a
    /// button that is greyed out moves on to the next one that is not (a screen opening on one, or a
    /// button greyed under the focus).
    /// </summary>
    public void End()
    {
        if (!open) return;
        open = false;
        (last, now) = (now, last);
        (lastOn, nowOn) = (nowOn, lastOn);
        if (last.Count > 0 && focused >= last.Count) focused = last.Count - 1;
        if (focused >= 0 && focused < last.Count && !lastOn[focused]) focused = Step(1);
    }

    /// <summary>Forgets the screen, so its next pass starts from the preferred button.</summary>
    public void Reset() => screen = null;
}
