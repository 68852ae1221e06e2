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
/// keyboard, so a new device (a pad's D-pad and face buttons) only has to be added here.
/// </summary>
public static class MenuKeys
{
    public static MenuIntent Read()
    {
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        bool tab = Input.GetKeyDown(Key.Tab);
        return new MenuIntent
        {
            up = Input.GetKeyDown(Key.Up),
            down = Input.GetKeyDown(Key.Down),
            left = Input.GetKeyDown(Key.Left),
            right = Input.GetKeyDown(Key.Right),
            next = tab && !shift,
            prev = tab && shift,
            accept = Input.GetKeyDown(Key.Enter),
            space = Input.GetKeyDown(Key.Space),
            back = Input.GetKeyDown(Key.Escape),
        };
    }
}
