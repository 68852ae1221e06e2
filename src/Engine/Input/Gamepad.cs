namespace Kickabout.Engine;

/// <summary>
/// Gamepad buttons the game reads, laid out like the common pad: A at the bottom of the face buttons,
/// B to its right, X to its left, Y on top. The triggers read as buttons once pressed past half way.
/// </summary>
public enum PadButton
{
    None = 0,
    A, B, X, Y,
    LeftBumper, RightBumper, LeftTrigger, RightTrigger,
    Back, Start, Guide, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

/// <summary>Gamepad axes: the sticks from -1 to 1 (x to the right, y downwards, as pads report them), the triggers from 0 (let go) to 1.</summary>
public enum PadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
    Count,
}

/// <summary>How far a trigger goes before it reads as a pressed button.</summary>
public static class Gamepads
{
    public const int Max = 4;
    /// <summary>A trigger reads as pressed once past half way, and as let go only below 0.35 of its travel.</summary>
    public const float TriggerPress = 0.5f, TriggerRelease = 0.35f;

    /// <summary>
    /// A trigger read as a button. The two thresholds keep one that rests near the line (a worn spring,
    /// a finger hovering on it) from pressing again and again as its reading wavers.
    /// </summary>
    public static bool TriggerHeld(float travel, bool wasHeld) => travel >= (wasHeld ? TriggerRelease : TriggerPress);

    /// <summary>
    /// A trigger's travel (0 let go, 1 fully pressed) from the axis a pad reports. The axis runs from -1
    /// (let go) to 1 on most pads, but reads 0 until the trigger first moves; until it has been seen
    /// below zero (<paramref name="restsLow"/>, kept per trigger) only its positive half counts, so a
    /// trigger never touched does not read as half pressed.
    /// </summary>
    public static float TriggerFromAxis(float raw, ref bool restsLow)
    {
        if (raw < -0.5f) restsLow = true;
        return Math.Clamp(restsLow ? (raw + 1) * 0.5f : raw, 0f, 1f);
    }

    public static int ButtonSlot(int pad, PadButton b) => pad * (int)PadButton.Count + (int)b;
    public static int AxisSlot(int pad, PadAxis a) => pad * (int)PadAxis.Count + (int)a;

    /// <summary>Button names as files and bindings write them ("A", "DpadLeft", ...); Parse takes them back.</summary>
    public static string Name(PadButton b) => b.ToString();

    public static bool TryParse(string name, out PadButton b)
    {
        b = PadButton.None;
        // Names only: Enum.TryParse would also take "3".
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-' || !Enum.TryParse(name, false, out b)) return false;
        return b is not (PadButton.None or PadButton.Count) && Enum.IsDefined(b);
    }

    public static bool TryParse(string name, out PadAxis a)
    {
        a = PadAxis.Count;
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-' || !Enum.TryParse(name, false, out a)) return false;
        return a != PadAxis.Count && Enum.IsDefined(a);
    }
}
