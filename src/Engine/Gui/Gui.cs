using System.Numerics;

namespace Kickabout.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A font the GUI draws labels with; the windowed backend rasterises it.</summary>
public sealed class Font
{
    public string name;
    public string? path; // .ttf file, or null for the backend's built-in font
    public object? gpu;
    /// <summary>The backend's CPU work for this face, started on a worker thread when the font is loaded (windowed runs).</summary>
    public Task<object?>? rasterising;
    public Font(string name, string? path) { this.name = name; this.path = path; }
}

public struct GuiStyle
{
    public Font? font;
    public int fontSize;
    public TextAnchor alignment;
    public bool wordWrap;
}

/// <summary>One thing to draw, recorded during a GUI pass and drawn by the backend afterwards.</summary>
public struct GuiCommand
{
    public enum Kind : byte { Texture, Text, Rect }
    public Kind kind;
    public Rect rect;          // screen pixels, top-left origin, after the GUI matrix
    public Texture? texture;
    public Rect uv;            // texture coordinates (0..1, y down)
    public Color color;
    public string? text;
    public GuiStyle style;
    public float rotation;     // degrees about the rect centre
}

/// <summary>
/// The immediate-mode GUI. During a pass the game calls DrawTexture, Label, Button and TextField;
/// drawing calls are recorded as commands for the backend, and controls answer from the input of this frame.
///
/// Button semantics: a press that starts inside a button makes it the hot control; the button reports
/// a click in the pass where the release happens inside it. Presses that start elsewhere never click.
/// </summary>
public static class Gui
{
    static readonly List<GuiCommand> commands = new(512);

    public static Color color = Color.white;
    public static Matrix3x2 matrix = Matrix3x2.Identity;
    public static bool enabled = true;
    public static int depth;

    // Control identity: the n-th control of the pass. The game draws the same controls in the same order
    // while a button is held, which is what immediate-mode GUIs rely on.
    static int controlCounter;
    static int hotControl;          // control id pressed and not yet released, 0 = none
    static int keyboardControl;     // text field with focus
    static bool pressBegan, pressEnded, pressHeld;
    static Vec2 pointer;

    // text field editing state
    static string editText = "";
    public static float cursorBlinkTime;

    /// <summary>Screen size in pixels, set by the host each frame.</summary>
    public static int ScreenWidth = 1280, ScreenHeight = 720;
    /// <summary>The safe area (notches); the whole screen on desktop.</summary>
    public static Rect SafeArea => new(0, 0, ScreenWidth, ScreenHeight);

    public static IReadOnlyList<GuiCommand> Commands => commands;

    /// <summary>
    /// Size in pixels of text drawn in a style, one line per '\n' and no wrapping. The windowed backend
    /// sets it from its rasterised fonts; without it (headless) an estimate stands in.
    /// </summary>
    public static Func<string, GuiStyle, Vec2>? MeasureText;

    public static Vec2 Measure(string text, GuiStyle style) => MeasureText != null ? MeasureText(text, style) : EstimateText(text, style);

    /// <summary>A font-free guess: glyphs about 0.55 of the size wide, lines one size high (size 0 draws at 16).</summary>
    public static Vec2 EstimateText(string text, GuiStyle style)
    {
        int lines = 1, col = 0, widest = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; col = 0; continue; }
            if (++col > widest) widest = col;
        }
        float size = style.fontSize > 0 ? style.fontSize : 16;
        return new Vec2(widest * size * 0.55f, lines * size);
    }

    /// <summary>True while a press that started on a control has not been released.</summary>
    public static bool IsPressingControl => hotControl != 0;
    public static int HotControl => hotControl;

    static readonly List<Texture> preparing = new();

    /// <summary>
    /// Pictures the pass will soon draw, to be made ready without drawing them: the windowed backend
    /// decodes them on worker threads and uploads a few a frame once decoded, so a banner's first
    /// appearance costs that frame nothing. A picture already uploaded is not listed.
    /// </summary>
    public static IReadOnlyList<Texture> Preparing => preparing;

    public static void Prepare(Texture? t)
    {
        if (t != null && t.gpu == null && t.width > 0) preparing.Add(t);
    }

    /// <summary>Starts a GUI pass with this frame's pointer (GUI pixels, top-left origin).</summary>
    public static void BeginPass()
    {
        commands.Clear();
        preparing.Clear();
        controlCounter = 0;
        color = Color.white;
        matrix = Matrix3x2.Identity;
        enabled = true;
        pointer = Input.guiMousePosition;
        pressBegan = Input.GetMouseButtonDown(0);
        pressEnded = Input.GetMouseButtonUp(0);
        pressHeld = Input.GetMouseButton(0);
        // Touches act like the mouse for GUI controls: the first finger drives the pointer.
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            pointer = new Vec2(t.position.x, ScreenHeight - t.position.y);
            pressBegan |= t.phase == TouchPhase.Began;
            pressEnded |= t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            pressHeld |= t.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
        }
        if (pressBegan) keyboardControlCandidate = 0;
    }
    static int keyboardControlCandidate;

    /// <summary>Ends the pass: a release anywhere clears the hot control.</summary>
    public static void EndPass()
    {
        if (pressEnded || (!pressHeld && !pressBegan)) hotControl = 0;
        if (pressBegan && keyboardControlCandidate == 0) keyboardControl = 0;
    }

    public static void ResetState()
    {
        hotControl = 0; keyboardControl = 0; commands.Clear(); editText = "";
    }

    static Rect Transform(Rect r)
    {
        if (matrix.IsIdentity) return r;
        var a = Vector2.Transform(new Vector2(r.x, r.y), matrix);
        var b = Vector2.Transform(new Vector2(r.x + r.width, r.y + r.height), matrix);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>Scales the GUI about a pivot (screen pixels), like the engines' ScaleAroundPivot.</summary>
    public static void ScaleAroundPivot(Vec2 scale, Vec2 pivot)
    {
        matrix = matrix * Matrix3x2.CreateTranslation(-pivot.x, -pivot.y) * Matrix3x2.CreateScale(scale.x, scale.y) * Matrix3x2.CreateTranslation(pivot.x, pivot.y);
    }

    // ---- drawing ----

    /// <summary>Draws t fitted into r with its aspect ratio kept (centred), tinted by Gui.color.</summary>
    public static void DrawTexture(Rect r, Texture? t) => DrawTexture(r, t, true);

    public static void DrawTexture(Rect r, Texture? t, bool scaleToFit)
    {
        if (t == null || t.width <= 0 || t.height <= 0) return;
        var dst = r;
        if (scaleToFit)
        {
            float ta = (float)t.width / t.height, ra = r.height > 0 ? r.width / r.height : ta;
            if (ta > ra) { var h = r.width / ta; dst = new Rect(r.x, r.y + (r.height - h) / 2, r.width, h); }
            else { var w = r.height * ta; dst = new Rect(r.x + (r.width - w) / 2, r.y, w, r.height); }
        }
        Push(new GuiCommand { kind = GuiCommand.Kind.Texture, rect = Transform(dst), texture = t, uv = new Rect(0, 0, 1, 1), color = color });
    }

    /// <summary>Draws part of t (texture coordinates, y from the top) stretched into r.</summary>
    public static void DrawTextureWithTexCoords(Rect r, Texture? t, Rect uv)
    {
        if (t == null) return;
        Push(new GuiCommand { kind = GuiCommand.Kind.Texture, rect = Transform(r), texture = t, uv = uv, color = color });
    }

    public static void DrawRect(Rect r, Color c)
    {
        Push(new GuiCommand { kind = GuiCommand.Kind.Rect, rect = Transform(r), color = c * color });
    }

    public static void Label(Rect r, string text, GuiStyle style)
    {
        if (string.IsNullOrEmpty(text)) return;
        var s = style;
        if (!matrix.IsIdentity) s.fontSize = Math.Max(1, (int)MathF.Round(style.fontSize * matrix.M22));
        Push(new GuiCommand { kind = GuiCommand.Kind.Text, rect = Transform(r), text = text, style = s, color = color });
    }

    static void Push(in GuiCommand c)
    {
        if (c.color.a <= 0.001f) return;
        commands.Add(c);
    }

    // ---- controls ----

    static bool PointerIn(Rect r) => Transform(r).Contains(pointer);

    /// <summary>An invisible button over r: true in the pass where a press that began inside it is released inside it.</summary>
    public static bool Button(Rect r)
    {
        int id = ++controlCounter;
        if (!enabled) return false;
        bool inside = PointerIn(r);
        if (pressBegan && inside && hotControl == 0) hotControl = id;
        if (hotControl == id && pressEnded)
        {
            hotControl = 0;
            return inside;
        }
        return false;
    }

    /// <summary>Whether the pointer is held down on this rectangle (a button being pressed).</summary>
    public static bool IsHeld(Rect r) => pressHeld && PointerIn(r);

    /// <summary>
    /// A one-line text field: a click gives it focus, typed characters append (Backspace deletes),
    /// up to maxLength characters. Draws a box and the text. Returns the edited text.
    /// </summary>
    public static string TextField(Rect r, string text, int maxLength, GuiStyle style, Color box, Color ink)
    {
        int id = ++controlCounter;
        if (enabled && pressBegan && PointerIn(r)) { keyboardControl = id; keyboardControlCandidate = id; editText = text; }
        bool focused = keyboardControl == id;
        if (focused && enabled)
        {
            foreach (var ch in Input.typedThisFrame)
            {
                if (ch == '\b') { if (text.Length > 0) text = text[..^1]; }
                else if (!char.IsControl(ch) && text.Length < maxLength) text += ch;
            }
            if (Input.GetKeyDown(Key.Backspace) && !Input.typedThisFrame.Contains('\b') && text.Length > 0) text = text[..^1];
        }
        DrawRect(r, box);
        var c = color;
        color = ink * c;
        var shown = focused && ((int)(Time.unscaledTime * 2) & 1) == 0 ? text + "|" : text;
        Label(r, shown, style);
        color = c;
        return text;
    }

    /// <summary>True while the given text field (by focus) has the keyboard.</summary>
    public static bool HasKeyboardFocus => keyboardControl != 0;
    public static void DropKeyboardFocus() => keyboardControl = 0;
}
