using System.Globalization;
using System.Text;

namespace Kickabout.Engine;

/// <summary>
/// Wraps the real input source and writes what it returned each frame, with the frame's time step,
/// to an input file. A frame that changes nothing and keeps the last step only adds to the count of
/// the line before, so steady play costs no text.
/// </summary>
public sealed class InputRecorder : IInputSource
{
    readonly IInputSource inner;
    readonly TextWriter writer;
    readonly InputFrame seen = new(), written = new();
    readonly StringBuilder pending = new(128), changes = new(128);
    int pendingCount;
    float pendingDt;
    bool finished;
    // The window's size the game sees, and the one the file holds so far.
    int seenWidth, seenHeight, writtenWidth, writtenHeight;

    public InputRecorder(IInputSource inner, TextWriter writer, string gameVersion, int seed, int width, int height, IReadOnlyList<string> switches,
        IEnumerable<string>? prefs = null)
    {
        this.inner = inner; this.writer = writer;
        writer.Write(InputFile.Magic + " " + InputFile.FormatVersion.ToString(CultureInfo.InvariantCulture) + "\n");
        writer.Write("# Recorded by Kickabout; format in docs/input-files.md. Lines: frames, time step, changes.\n");
        writer.Write("game " + gameVersion + "\n");
        writer.Write("seed " + seed.ToString(CultureInfo.InvariantCulture) + "\n");
        writer.Write("screen " + width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture) + "\n");
        writer.Write("switches" + (switches.Count > 0 ? " " + string.Join(' ', switches) : "") + "\n");
        // What the run started with: the controls, the levels open, the defender picked all change it.
        foreach (var p in prefs ?? Array.Empty<string>()) writer.Write("prefs " + p + "\n");
        written.focused = seen.focused = true;
        seenWidth = writtenWidth = width;
        seenHeight = writtenHeight = height;
    }

    /// <summary>The size of the window this frame (the host tells it before Commit): a resize is a change the file keeps.</summary>
    public void Screen(int width, int height) { seenWidth = width; seenHeight = height; }

    public static InputRecorder Create(string path, IInputSource inner, string gameVersion, int seed, int width, int height, IReadOnlyList<string> switches,
        IEnumerable<string>? prefs = null)
    {
        TextWriter w;
        try { w = new StreamWriter(path, false, new UTF8Encoding(false)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        { throw new FatalError("Input file " + path + " cannot be written: " + e.Message); }
        return new InputRecorder(inner, w, gameVersion, seed, width, height, switches, prefs);
    }

    public void Poll(InputFrame into)
    {
        inner.Poll(into);
        // An axis beyond -1..1 would make a file the parser refuses: a pad's own overshoot is clamped
        // before the game reads it, so the run and its file agree.
        for (int i = 0; i < into.padAxes.Length; i++) into.padAxes[i] = Math.Clamp(into.padAxes[i], -1f, 1f);
        seen.CopyFrom(into);
    }

    /// <summary>Called by the host once the frame's input was read, with the step the game's clock takes.</summary>
    public void Commit(float dt)
    {
        if (finished) return;
        try { CommitLine(dt); }
        catch (IOException e) { Fail(e); }
    }

    // A file that cannot be written any more (a full disk) ends the recording, said once in the log,
    // and never the run.
    void Fail(IOException e)
    {
        finished = true;
        Log.Info("RECORD_FAILED " + e.Message);
        try { writer.Dispose(); } catch (IOException) { }
    }

    long flushedAt = Environment.TickCount64;

    void CommitLine(float dt)
    {
        changes.Clear();
        AppendChanges(changes);
        if (changes.Length == 0 && pendingCount > 0 && dt == pendingDt) { pendingCount++; return; }
        if (pendingCount > 0) Flush();
        pending.Append(changes);
        pendingCount = 1;
        pendingDt = dt;
        written.CopyFrom(seen);
        writtenWidth = seenWidth;
        writtenHeight = seenHeight;
    }

    void Flush()
    {
        writer.Write(pendingCount.ToString(CultureInfo.InvariantCulture));
        writer.Write(' ');
        writer.Write(pendingDt == InputFile.SixtiethStep ? "1/60" : pendingDt.ToString(CultureInfo.InvariantCulture));
        writer.Write(pending);
        writer.Write('\n');
        pending.Clear();
        // Out to the file once a second, so a run that dies leaves its input up to about then.
        if (Environment.TickCount64 - flushedAt >= 1000) { writer.Flush(); flushedAt = Environment.TickCount64; }
    }

    /// <summary>Writes the last line and closes the file (the host calls it when the run ends).</summary>
    public void Finish()
    {
        if (finished) return;
        try
        {
            if (pendingCount > 0) Flush();
            finished = true;
            writer.Dispose();
        }
        catch (IOException e) { Fail(e); }
    }

    // Each change as " token", against the state the file holds so far.
    void AppendChanges(StringBuilder sb)
    {
        for (int k = 1; k < (int)Key.Count; k++)
            if (seen.keysDown[k] != written.keysDown[k]) sb.Append(' ').Append(seen.keysDown[k] ? '+' : '-').Append(((Key)k).ToString());
        for (int b = 0; b < seen.mouseDown.Length; b++)
            if (seen.mouseDown[b] != written.mouseDown[b]) sb.Append(' ').Append(seen.mouseDown[b] ? '+' : '-').Append(InputFile.MouseButtons[b]);
        if (seen.mousePosition.x != written.mousePosition.x || seen.mousePosition.y != written.mousePosition.y)
            sb.Append(CultureInfo.InvariantCulture, $" mouse={seen.mousePosition.x},{seen.mousePosition.y}");
        if (seen.scrollDelta != 0) sb.Append(CultureInfo.InvariantCulture, $" scroll={seen.scrollDelta}");
        if (seen.focused != written.focused) sb.Append(seen.focused ? " focus=on" : " focus=off");
        if (seenWidth != writtenWidth || seenHeight != writtenHeight) sb.Append(CultureInfo.InvariantCulture, $" screen={seenWidth}x{seenHeight}");
        AppendPadChanges(sb);
        if (seen.typed.Count > 0) { sb.Append(" type="); InputFile.Escape(seen.typed, sb); }
        if (!SameTouches(seen.touches, written.touches))
        {
            sb.Append(" touches=");
            if (seen.touches.Count == 0) sb.Append("none");
            for (int i = 0; i < seen.touches.Count; i++)
            {
                var t = seen.touches[i];
                if (i > 0) sb.Append(',');
                sb.Append(CultureInfo.InvariantCulture, $"{t.fingerId}:{t.position.x}:{t.position.y}:{t.phase}");
            }
        }
    }

    // Plugging in comes before the pad's buttons and axes, pulling out after them, as the parser wants.
    void AppendPadChanges(StringBuilder sb)
    {
        for (int pad = 0; pad < Gamepads.Max; pad++)
        {
            bool now = seen.padConnected[pad], was = written.padConnected[pad];
            if (now && !was) sb.Append(CultureInfo.InvariantCulture, $" pad{pad}=on");
            if (now)
            {
                for (int b = 1; b < (int)PadButton.Count; b++)
                {
                    int i = Gamepads.ButtonSlot(pad, (PadButton)b);
                    if (seen.padButtons[i] != written.padButtons[i])
                        sb.Append(' ').Append(seen.padButtons[i] ? '+' : '-').Append(CultureInfo.InvariantCulture, $"Pad{pad}.").Append(Gamepads.Name((PadButton)b));
                }
                for (int a = 0; a < (int)PadAxis.Count; a++)
                {
                    int i = Gamepads.AxisSlot(pad, (PadAxis)a);
                    float v = seen.padAxes[i];
                    if (v != written.padAxes[i]) sb.Append(CultureInfo.InvariantCulture, $" pad{pad}.{(PadAxis)a}={v}");
                }
            }
            if (!now && was) sb.Append(CultureInfo.InvariantCulture, $" pad{pad}=off");
        }
    }

    static bool SameTouches(List<Touch> a, List<Touch> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i].fingerId != b[i].fingerId || a[i].phase != b[i].phase || a[i].position.x != b[i].position.x || a[i].position.y != b[i].position.y) return false;
        return true;
    }
}

/// <summary>Feeds an input file's frames in place of the devices; the host takes each frame's step from it too.</summary>
public sealed class InputPlayback : IInputSource
{
    readonly InputFile file;
    int line = -1, frameInLine;

    public InputPlayback(InputFile file) { this.file = file; }

    public InputFile File => file;

    /// <summary>Moves to the next frame and gives its time step; false once the file is played out.</summary>
    public bool Next(out float dt)
    {
        if (line >= 0 && line < file.lines.Count && frameInLine + 1 < file.lines[line].count) frameInLine++;
        else { line++; frameInLine = 0; }
        if (line >= file.lines.Count) { dt = 0; return false; }
        dt = file.lines[line].dt;
        return true;
    }

    /// <summary>The window's size in the current frame as recorded.</summary>
    public int Width => line >= 0 && line < file.lines.Count ? file.lines[line].width : file.width;
    public int Height => line >= 0 && line < file.lines.Count ? file.lines[line].height : file.height;

    /// <summary>True while the file's last frame is the current one.</summary>
    public bool OnLastFrame => line == file.lines.Count - 1 && frameInLine + 1 >= file.lines[line].count;

    public void Poll(InputFrame into)
    {
        if (line < 0 || line >= file.lines.Count) { into.Clear(); return; }
        var s = file.lines[line].state;
        Array.Copy(s.keysDown, into.keysDown, into.keysDown.Length);
        Array.Copy(s.mouseDown, into.mouseDown, into.mouseDown.Length);
        into.mousePosition = s.mousePosition;
        into.focused = s.focused;
        Array.Copy(s.padConnected, into.padConnected, into.padConnected.Length);
        Array.Copy(s.padButtons, into.padButtons, into.padButtons.Length);
        Array.Copy(s.padAxes, into.padAxes, into.padAxes.Length);
        into.touches.Clear(); into.touches.AddRange(s.touches);
        into.typed.Clear();
        into.scrollDelta = 0;
        // Typed text and the wheel are events of the line's first frame, not a state its other frames repeat.
        if (frameInLine == 0) { into.typed.AddRange(s.typed); into.scrollDelta = s.scrollDelta; }
    }
}
