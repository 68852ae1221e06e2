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
/// keyboard, so a new device only has to be added here. Gamepads: the D-pad moves, A presses and
/// B goes back, on any pad plugged in.
/// </summary>
public static class MenuKeys
{
    public static MenuIntent Read()
    {
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        bool tab = Input.GetKeyDown(Key.Tab);
        return new MenuIntent
        {
            up = Input.GetKeyDown(Key.Up) || PadDown(PadButton.DpadUp),
            down = Input.GetKeyDown(Key.Down) || PadDown(PadButton.DpadDown),
            left = Input.GetKeyDown(Key.Left) || PadDown(PadButton.DpadLeft),
            right = Input.GetKeyDown(Key.Right) || PadDown(PadButton.DpadRight),
            next = tab && !shift,
            prev = tab && shift,
            accept = Input.GetKeyDown(Key.Enter) || PadDown(PadButton.A),
            space = Input.GetKeyDown(Key.Space),
            back = Input.GetKeyDown(Key.Escape) || PadDown(PadButton.B),
        };
    }

    /// <summary>The button went down this frame on any pad plugged in.</summary>
    static bool PadDown(PadButton b)
    {
        for (int p = 0; p < Gamepads.Max; p++) if (Input.GamepadConnected(p) && Input.GetPadButtonDown(p, b)) return true;
        return false;
    }
}
