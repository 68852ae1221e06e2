using Raylib_cs;

namespace Kickabout.Engine;

/// <summary>Keyboard, mouse, typed text and gamepads from the raylib window, in the GUI's pixel space (top-left origin).</summary>
internal sealed class RaylibInput : IInputSource
{
    static readonly KeyboardKey[] map = BuildMap();

    static KeyboardKey[] BuildMap()
    {
        var m = new KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        m[(int)Key.Space] = KeyboardKey.Space; m[(int)Key.Enter] = KeyboardKey.Enter; m[(int)Key.Escape] = KeyboardKey.Escape;
        m[(int)Key.Backspace] = KeyboardKey.Backspace; m[(int)Key.Tab] = KeyboardKey.Tab;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift; m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl; m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt; m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        m[(int)Key.Left] = KeyboardKey.Left; m[(int)Key.Right] = KeyboardKey.Right; m[(int)Key.Up] = KeyboardKey.Up; m[(int)Key.Down] = KeyboardKey.Down;
        m[(int)Key.Delete] = KeyboardKey.Delete; m[(int)Key.Home] = KeyboardKey.Home; m[(int)Key.End] = KeyboardKey.End;
        m[(int)Key.PageUp] = KeyboardKey.PageUp; m[(int)Key.PageDown] = KeyboardKey.PageDown;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        m[(int)Key.Minus] = KeyboardKey.Minus; m[(int)Key.Equals] = KeyboardKey.Equal;
        m[(int)Key.Period] = KeyboardKey.Period; m[(int)Key.Comma] = KeyboardKey.Comma; m[(int)Key.Slash] = KeyboardKey.Slash;
        return m;
    }

    // Our pad buttons in raylib's names. The triggers read from their axes alone (see Trigger).
    static readonly (PadButton ours, GamepadButton theirs)[] padMap =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Guide, GamepadButton.Middle),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    // Per pad and trigger: whether the trigger's axis was seen resting at -1 (see Gamepads.TriggerFromAxis).
    readonly bool[] triggerRestsLow = new bool[Gamepads.Max * 2];
    // Per pad and trigger: whether it reads as held (see Gamepads.TriggerHeld).
    readonly bool[] triggerHeld = new bool[Gamepads.Max * 2];

    // raylib key code to ours, for the queue of keys pressed since the last frame.
    static readonly Key[] back = BuildBack();

    static Key[] BuildBack()
    {
        var b = new Key[512];
        for (int i = 1; i < map.Length; i++) if ((int)map[i] > 0 && (int)map[i] < b.Length) b[(int)map[i]] = (Key)i;
        return b;
    }

    /// <summary>The raylib key for one of ours (Null for Key.None).</summary>
    public static KeyboardKey ToRaylib(Key k) => (uint)k < (uint)map.Length ? map[(int)k] : KeyboardKey.Null;

    public void Poll(InputFrame into)
    {
        for (int i = 1; i < map.Length; i++) into.keysDown[i] = map[i] != KeyboardKey.Null && Raylib.IsKeyDown(map[i]);
        // A tap shorter than a frame is down and up again before we look; raylib queues the press,
        // so such a key reads as held for this one frame instead of being lost.
        for (int guard = 0; guard < 32; guard++)
        {
            int k = (int)Raylib.GetKeyPressed();
            if (k == 0) break;
            if (k > 0 && k < back.Length && back[k] != Key.None) into.keysDown[(int)back[k]] = true;
        }
        var mp = Raylib.GetMousePosition();
        into.mousePosition = new Vec2(mp.X, mp.Y);
        into.mouseDown[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        into.mouseDown[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        into.mouseDown[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        into.scrollDelta = Raylib.GetMouseWheelMove();
        into.touches.Clear();
        into.typed.Clear();
        for (int guard = 0; guard < 64; guard++)
        {
            int cp = Raylib.GetCharPressed();
            if (cp == 0) break;
            if (cp is > 0 and <= 0xFFFF) into.typed.Add((char)cp);
        }
        // Text fields read Backspace as a typed '\b', held Backspace repeating like typing does.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) into.typed.Add('\b');
        into.focused = Raylib.IsWindowFocused();
        PollPads(into);
    }

    void PollPads(InputFrame into)
    {
        for (int pad = 0; pad < Gamepads.Max; pad++)
        {
            bool on = Raylib.IsGamepadAvailable(pad);
            into.padConnected[pad] = on;
            if (!on)
            {
                Array.Clear(into.padButtons, Gamepads.ButtonSlot(pad, 0), (int)PadButton.Count);
                Array.Clear(into.padAxes, Gamepads.AxisSlot(pad, 0), (int)PadAxis.Count);
                triggerRestsLow[pad * 2] = triggerRestsLow[pad * 2 + 1] = false;
                triggerHeld[pad * 2] = triggerHeld[pad * 2 + 1] = false;
                continue;
            }
            foreach (var (ours, theirs) in padMap) into.padButtons[Gamepads.ButtonSlot(pad, ours)] = Raylib.IsGamepadButtonDown(pad, theirs);
            into.padAxes[Gamepads.AxisSlot(pad, PadAxis.LeftX)] = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            into.padAxes[Gamepads.AxisSlot(pad, PadAxis.LeftY)] = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            into.padAxes[Gamepads.AxisSlot(pad, PadAxis.RightX)] = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX);
            into.padAxes[Gamepads.AxisSlot(pad, PadAxis.RightY)] = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY);
            Trigger(into, pad, 0, PadAxis.LeftTrigger, GamepadAxis.LeftTrigger, PadButton.LeftTrigger);
            Trigger(into, pad, 1, PadAxis.RightTrigger, GamepadAxis.RightTrigger, PadButton.RightTrigger);
        }
    }

    void Trigger(InputFrame into, int pad, int side, PadAxis ours, GamepadAxis theirs, PadButton button)
    {
        float t = Gamepads.TriggerFromAxis(Raylib.GetGamepadAxisMovement(pad, theirs), ref triggerRestsLow[pad * 2 + side]);
        into.padAxes[Gamepads.AxisSlot(pad, ours)] = t;
        // raylib's own trigger button is the axis past one fixed line; with ours beside it a trigger
        // resting near either would chatter, so the button is ours alone.
        ref bool held = ref triggerHeld[pad * 2 + side];
        held = Gamepads.TriggerHeld(t, held);
        into.padButtons[Gamepads.ButtonSlot(pad, button)] = held;
    }
}
