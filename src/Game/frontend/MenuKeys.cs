namespace Kickabout;

/// <summary>What the player asked of a menu this frame, whatever device said it.</summary>
public struct MenuIntent
{
    public bool up, down, left, right;
    /// <summary>Tab (and Shift+Tab for <see cref="prev"/>): the next or previous button in the screen's order.</summary>
    public bool next, prev;
    /// <summary>Return: press the focused button.</summary>
    public bool accept;
    /// <summary>Space: presses the focused button only on screens where Space is not a play key.</summary>
    public bool space;
    /// <summary>Escape: leave the screen.</summary>
    public bool back;

    public readonly bool Moves => up || down || left || right || next || prev;
    public readonly bool Any => Moves || accept || space || back;
}

/// <summary>
/// The one place menus read their keys from. Every screen asks <see cref="Read"/> rather than the
/// keyboard, so a new device only has to be added here. Gamepads: the D-pad (or a push of the left
/// stick) moves, A presses and B goes back, on any pad plugged in.
/// </summary>
public static class MenuKeys
{
    public static MenuIntent Read()
    {
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        bool tab = Input.GetKeyDown(Key.Tab);
        var flick = StickFlick();
        return new MenuIntent
        {
            up = Input.GetKeyDown(Key.Up) || Input.GetPadButtonDownOnAnyPad(PadButton.DpadUp) || flick == PadButton.DpadUp,
            down = Input.GetKeyDown(Key.Down) || Input.GetPadButtonDownOnAnyPad(PadButton.DpadDown) || flick == PadButton.DpadDown,
            left = Input.GetKeyDown(Key.Left) || Input.GetPadButtonDownOnAnyPad(PadButton.DpadLeft) || flick == PadButton.DpadLeft,
            right = Input.GetKeyDown(Key.Right) || Input.GetPadButtonDownOnAnyPad(PadButton.DpadRight) || flick == PadButton.DpadRight,
            next = tab && !shift,
            prev = tab && shift,
            accept = Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDownOnAnyPad(PadButton.A),
            space = Input.GetKeyDown(Key.Space),
            back = Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDownOnAnyPad(PadButton.B),
        };
    }

    /// <summary>How far a stick goes before it counts as a push, and how far back before it is let go.</summary>
    public const float StickPush = 0.6f, StickRelease = 0.35f;

    static int flickFrame = int.MinValue;
    static PadButton stickWay, flickNow;

    /// <summary>
    /// A left stick pushed one way moves like that D-pad button: once per push, the frame it goes past
    /// <see cref="StickPush"/>; it must come back inside <see cref="StickRelease"/> before the next one.
    /// Worked out once a frame, however many passes ask. Frames in which no screen asked (play) leave
    /// the stick where it was: a stick still pushed when the menus come back must come back first.
    /// </summary>
    static PadButton StickFlick()
    {
        if (flickFrame == Time.frameCount) return flickNow;
        bool resumed = flickFrame != Time.frameCount - 1;
        flickFrame = Time.frameCount;
        float x = 0, y = 0;
        for (int p = 0; p < Gamepads.Max; p++)
        {
            if (!Input.GamepadConnected(p)) continue;
            float px = Input.GetPadAxis(p, PadAxis.LeftX), py = Input.GetPadAxis(p, PadAxis.LeftY);
            if (px * px + py * py > x * x + y * y) { x = px; y = py; }
        }
        float m = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        var way = MathF.Abs(x) >= MathF.Abs(y) ? (x < 0 ? PadButton.DpadLeft : PadButton.DpadRight) : (y < 0 ? PadButton.DpadUp : PadButton.DpadDown);
        flickNow = PadButton.None;
        // Steering a level or a duel pushes the stick too: that push is not the next screen's.
        if (resumed) stickWay = m >= StickRelease ? way : PadButton.None;
        else if (stickWay == PadButton.None)
        {
            if (m >= StickPush) flickNow = stickWay = way;
        }
        else if (m < StickRelease) stickWay = PadButton.None;
        return flickNow;
    }
}
