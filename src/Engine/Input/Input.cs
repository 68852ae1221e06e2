namespace Kickabout.Engine;

/// <summary>Keys the game reads. Values are our own; backends map their key codes onto them.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Left, Right, Up, Down, Delete, Home, End, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Period, Comma, Slash,
    Count,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vec2 position; // pixels from the bottom-left
    public TouchPhase phase;
}

/// <summary>The raw state of one frame as a backend or a script reports it.</summary>
public sealed class InputFrame
{
    public readonly bool[] keysDown = new bool[(int)Key.Count];
    /// <summary>Pixels from the top-left (the GUI's space).</summary>
    public Vec2 mousePosition;
    public readonly bool[] mouseDown = new bool[3];
    public float scrollDelta;
    public readonly List<Touch> touches = new();
    /// <summary>Characters typed this frame, in order.</summary>
    public readonly List<char> typed = new();
    public bool focused = true;
    /// <summary>Per gamepad slot: whether a pad is plugged in there.</summary>
    public readonly bool[] padConnected = new bool[Gamepads.Max];
    /// <summary>Buttons held, <see cref="Gamepads.ButtonSlot"/> for the index.</summary>
    public readonly bool[] padButtons = new bool[Gamepads.Max * (int)PadButton.Count];
    /// <summary>Axis values, <see cref="Gamepads.AxisSlot"/> for the index.</summary>
    public readonly float[] padAxes = new float[Gamepads.Max * (int)PadAxis.Count];

    public void CopyFrom(InputFrame o)
    {
        Array.Copy(o.padConnected, padConnected, padConnected.Length);
        Array.Copy(o.padButtons, padButtons, padButtons.Length);
        Array.Copy(o.padAxes, padAxes, padAxes.Length);
        Array.Copy(o.keysDown, keysDown, keysDown.Length);
        mousePosition = o.mousePosition;
        Array.Copy(o.mouseDown, mouseDown, mouseDown.Length);
        scrollDelta = o.scrollDelta;
        touches.Clear(); touches.AddRange(o.touches);
        typed.Clear(); typed.AddRange(o.typed);
        focused = o.focused;
    }

    public void Clear()
    {
        Array.Clear(keysDown);
        Array.Clear(mouseDown);
        scrollDelta = 0;
        touches.Clear();
        typed.Clear();
        Array.Clear(padConnected);
        Array.Clear(padButtons);
        Array.Clear(padAxes);
    }
}

/// <summary>Where input comes from: the window, or a script (tests, bots).</summary>
public interface IInputSource
{
    /// <summary>Fills the frame's state; called once per frame before the game's update.</summary>
    void Poll(InputFrame into);
}

/// <summary>
/// What the game reads: keys held and pressed this frame, the mouse, touches and typed text.
/// "Pressed" and "released" compare this frame with the last one, so they hold for exactly one frame.
/// </summary>
public static class Input
{
    static readonly InputFrame current = new(), previous = new();
    static IInputSource? source;

    /// <summary>Mouse y is reported from the bottom in Input.mousePosition (like the touch positions) and from the top in the GUI.</summary>
    public static int ScreenHeight = 720;

    public static IInputSource? Source { get => source; set => source = value; }

    /// <summary>Called by the host once per frame.</summary>
    public static void Update()
    {
        previous.CopyFrom(current);
        current.typed.Clear();
        current.scrollDelta = 0;
        if (source != null) source.Poll(current);
        else { current.Clear(); }
    }

    public static void Reset()
    {
        current.Clear(); previous.Clear();
        current.focused = previous.focused = true;
    }

    public static bool GetKey(Key k) => current.keysDown[(int)k];
    public static bool GetKeyDown(Key k) => current.keysDown[(int)k] && !previous.keysDown[(int)k];
    public static bool GetKeyUp(Key k) => !current.keysDown[(int)k] && previous.keysDown[(int)k];

    public static bool GetMouseButton(int b) => current.mouseDown[b];
    public static bool GetMouseButtonDown(int b) => current.mouseDown[b] && !previous.mouseDown[b];
    public static bool GetMouseButtonUp(int b) => !current.mouseDown[b] && previous.mouseDown[b];

    /// <summary>Pixels from the bottom-left, like touches.</summary>
    public static Vec2 mousePosition => new(current.mousePosition.x, ScreenHeight - current.mousePosition.y);
    /// <summary>Pixels from the top-left, as the GUI uses.</summary>
    public static Vec2 guiMousePosition => current.mousePosition;
    public static float mouseScrollDelta => current.scrollDelta;

    public static int touchCount => current.touches.Count;
    public static Touch GetTouch(int i) => current.touches[i];
    public static IReadOnlyList<char> typedThisFrame => current.typed;

    // ---- gamepads: slots 0 to Gamepads.Max - 1; an empty slot reads as nothing held ----

    public static bool GamepadConnected(int pad) => (uint)pad < Gamepads.Max && current.padConnected[pad];
    /// <summary>True in the frame a pad was plugged into or pulled out of the slot.</summary>
    public static bool GamepadConnectedChanged(int pad) => (uint)pad < Gamepads.Max && current.padConnected[pad] != previous.padConnected[pad];
    public static bool GetPadButton(int pad, PadButton b) => (uint)pad < Gamepads.Max && current.padButtons[Gamepads.ButtonSlot(pad, b)];
    public static bool GetPadButtonDown(int pad, PadButton b) =>
        (uint)pad < Gamepads.Max && current.padButtons[Gamepads.ButtonSlot(pad, b)] && !previous.padButtons[Gamepads.ButtonSlot(pad, b)];
    public static bool GetPadButtonUp(int pad, PadButton b) =>
        (uint)pad < Gamepads.Max && !current.padButtons[Gamepads.ButtonSlot(pad, b)] && previous.padButtons[Gamepads.ButtonSlot(pad, b)];
    public static float GetPadAxis(int pad, PadAxis a) => (uint)pad < Gamepads.Max ? current.padAxes[Gamepads.AxisSlot(pad, a)] : 0f;

    /// <summary>The first key pressed this frame, or Key.None (for "press a key" prompts).</summary>
    public static Key FirstKeyDown()
    {
        for (int k = 1; k < (int)Key.Count; k++) if (GetKeyDown((Key)k)) return (Key)k;
        return Key.None;
    }

    /// <summary>The button is held on any pad plugged in.</summary>
    public static bool GetPadButtonOnAnyPad(PadButton b)
    {
        for (int p = 0; p < Gamepads.Max; p++) if (GamepadConnected(p) && GetPadButton(p, b)) return true;
        return false;
    }

    /// <summary>The button went down this frame on any pad plugged in.</summary>
    public static bool GetPadButtonDownOnAnyPad(PadButton b)
    {
        for (int p = 0; p < Gamepads.Max; p++) if (GamepadConnected(p) && GetPadButtonDown(p, b)) return true;
        return false;
    }

    /// <summary>The first pad button pressed this frame on any pad, or PadButton.None.</summary>
    public static PadButton FirstPadButtonDown(out int pad)
    {
        for (pad = 0; pad < Gamepads.Max; pad++)
            for (int b = 1; b < (int)PadButton.Count; b++) if (GetPadButtonDown(pad, (PadButton)b)) return (PadButton)b;
        pad = -1;
        return PadButton.None;
    }

    public static bool focused => current.focused;
    /// <summary>True in the frame focus changed; the host forwards it to the game.</summary>
    public static bool FocusChanged => current.focused != previous.focused;
}

/// <summary>
/// Input from a script: a test or bot sets what is held, where the mouse is and what is typed,
/// frame by frame, and the game reads it through the same Input calls as a player's.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly InputFrame state = new();
    readonly Queue<Action<ScriptedInput>> perFrame = new();
    readonly List<char> pendingTyped = new();
    readonly List<Touch> pendingTouches = new();

    public void Hold(Key k, bool down = true) => state.keysDown[(int)k] = down;
    public void Release(Key k) => state.keysDown[(int)k] = false;
    public void ReleaseAll() { Array.Clear(state.keysDown); Array.Clear(state.mouseDown); Array.Clear(state.padButtons); Array.Clear(state.padAxes); }
    /// <summary>Mouse in GUI pixels (from the top-left).</summary>
    public void MoveMouse(Vec2 p) => state.mousePosition = p;
    public void MouseButton(int b, bool down) => state.mouseDown[b] = down;
    public void Type(string text) => pendingTyped.AddRange(text);
    public void Touch(Touch t) => pendingTouches.Add(t);
    public void SetFocus(bool on) => state.focused = on;
    /// <summary>Plugs a pad into a slot or pulls it out; a pad pulled out lets go of everything.</summary>
    public void ConnectPad(int pad, bool on = true)
    {
        state.padConnected[pad] = on;
        if (on) return;
        for (int b = 0; b < (int)PadButton.Count; b++) state.padButtons[Gamepads.ButtonSlot(pad, (PadButton)b)] = false;
        for (int a = 0; a < (int)PadAxis.Count; a++) state.padAxes[Gamepads.AxisSlot(pad, (PadAxis)a)] = 0;
    }
    public void HoldPad(int pad, PadButton b, bool down = true) => state.padButtons[Gamepads.ButtonSlot(pad, b)] = down;
    public void ReleasePad(int pad, PadButton b) => state.padButtons[Gamepads.ButtonSlot(pad, b)] = false;
    public void SetAxis(int pad, PadAxis a, float value) => state.padAxes[Gamepads.AxisSlot(pad, a)] = value;
    public void Scroll(float d) => state.scrollDelta += d;

    /// <summary>Queues an action to run at the start of a coming frame's poll (one per frame, in order).</summary>
    public void Then(Action<ScriptedInput> step) => perFrame.Enqueue(step);

    public int PendingSteps => perFrame.Count;

    public void Poll(InputFrame into)
    {
        if (perFrame.Count > 0) perFrame.Dequeue()(this);
        Array.Copy(state.keysDown, into.keysDown, into.keysDown.Length);
        Array.Copy(state.mouseDown, into.mouseDown, into.mouseDown.Length);
        into.mousePosition = state.mousePosition;
        into.scrollDelta = state.scrollDelta;
        state.scrollDelta = 0;
        into.focused = state.focused;
        Array.Copy(state.padConnected, into.padConnected, into.padConnected.Length);
        Array.Copy(state.padButtons, into.padButtons, into.padButtons.Length);
        Array.Copy(state.padAxes, into.padAxes, into.padAxes.Length);
        into.typed.Clear(); into.typed.AddRange(pendingTyped); pendingTyped.Clear();
        into.touches.Clear(); into.touches.AddRange(pendingTouches); pendingTouches.Clear();
    }
}
