/*
 * Turns the text of a recorded run into a list of frame lines that InputPlayback later steps
 * through. Load fetches the text and Parse walks it once, top to bottom: the magic line, then
 * header lines in free order, then frame lines. One InputFrame is carried through that walk;
 * FrameLine lets Change edit it field by field and stores a copy per line, so the order of lines
 * and fields matters. Broken rules throw the FatalError that Bad builds, so no partly read file is
 * returned. Escape is the writing half, which InputRecorder calls for typed text.
 */
using System.Globalization;
using System.Text;

namespace Kickabout.Engine;

/// <summary>
/// One line of frames in an input file: "count" frames of the time step "dt", the first of which
/// brings the line's changes. "state" is what every one of those frames reads; typed text and the
/// scroll wheel are events, so they come with the first frame only.
/// </summary>
public sealed class InputFileLine
{
    /// <summary>
    /// At least 1, since FrameLine refuses less; InputPlayback stays on this line for that many
    /// calls of Next.
    /// </summary>
    public int count;
    public float dt;
    /// <summary>
    /// Position in the text counted from 1, with blank and comment lines included, so it matches
    /// what an editor shows.
    /// </summary>
    public int lineNo;
    /// <summary>The window's size in these frames.</summary>
    public int width, height;
    /// <summary>
    /// Filled by copying the parser's running state, so a later line's changes don't reach back
    /// into this one.
    /// </summary>
    public readonly InputFrame state = new();
}

/// <summary>
/// A recorded run's input as text, one line per frame that changes anything (format in
/// docs/input-files.md). The parser is strict: a run played from a file that it half understood
/// would diverge quietly, so it rejects the whole file and names the line instead.
/// </summary>
public sealed class InputFile
{
    public const string Magic = "kickabout-input";
    /// <summary>
    /// The version written. Version 2 added the gamepads, 3 the preferences the run started with;
    /// older files still play.
    /// </summary>
    public const int FormatVersion = 3;
    /// <summary>
    /// With FormatVersion this bounds what Parse accepts. Within the range, the version read
    /// decides what a file may use: pads are refused below 2 and 'prefs' lines below 3.
    /// </summary>
    public const int OldestVersion = 1;
    /// <summary>The headless frame, written as "1/60" so that hand-written files can say it plainly.</summary>
    public static readonly float SixtiethStep = (float)(1.0 / 60.0);

    public string path = "";
    public int version = FormatVersion;
    public string gameVersion = "";
    public int seed;
    /// <summary>
    /// These values stand when the file has no 'screen' line, which is optional, unlike 'game' and
    /// 'seed'.
    /// </summary>
    public int width = 1280, height = 720;
    public string[] switches = Array.Empty<string>();
    /// <summary>The preferences the run started with, as the store's own lines; null in a file that has none (before version 3).</summary>
    public List<string>? prefs;
    /// <summary>
    /// In play order. A non-empty list also tells Parse that the header is over.
    /// </summary>
    public readonly List<InputFileLine> lines = new();

    /// <summary>
    /// Added up anew on each read, in a long because the counts of two lines can already exceed an
    /// int.
    /// </summary>
    public long FrameCount
    {
        get { long n = 0; foreach (var l in lines) n += l.count; return n; }
    }

    /// <summary>Reads and checks the file; throws FatalError naming the line it cannot take.</summary>
    public static InputFile Load(string path, string expectedGameVersion)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        { throw new FatalError("Input file " + path + " cannot be read: " + e.Message); }
        return Parse(path, text, expectedGameVersion);
    }

    /// <summary>
    /// Needs the exact game version the run was recorded with. A file with a full header and no
    /// frame lines is accepted and gives an empty list.
    /// </summary>
    public static InputFile Parse(string path, string text, string expectedGameVersion)
    {
        var file = new InputFile { path = path };
        var rows = text.Split('\n');
        bool sawMagic = false, sawGame = false, sawSeed = false, sawScreen = false, sawSwitches = false;
        // The single running state, changed in place by each frame line, so a button pressed on
        // one line is still held on the next until a '-' field releases it.
        var state = new InputFrame();
        var screen = new int[2]; // the size carried from line to line, the header's until a resize
        for (int i = 0; i < rows.Length; i++)
        {
            int lineNo = i + 1;
            // Trimming also drops the '\r' of Windows line ends, and the trailing space that would
            // otherwise count as an empty field.
            var line = rows[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            // Single spaces on purpose, as in the level file: a doubled space is an empty field and fails loudly.
            var f = line.Split(' ');
            // Comments and blank lines may come before the magic line, but nothing else may.
            if (!sawMagic)
            {
                if (f[0] != Magic) throw Bad(file, lineNo, "the first line must be \"" + Magic + " " + FormatVersion.ToString(CultureInfo.InvariantCulture) + "\"");
                if (f.Length != 2) throw Bad(file, lineNo, "\"" + Magic + "\" takes one field, the format's version");
                // Comparing the text with the number printed back refuses spellings such as "03",
                // which parse to 3 but are not how the version is written.
                if (!int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out file.version) || file.version < OldestVersion || file.version > FormatVersion ||
                    f[1] != file.version.ToString(CultureInfo.InvariantCulture))
                    throw Bad(file, lineNo, "unknown format version '" + f[1] + "'");
                sawMagic = true;
                continue;
            }
            bool header = f[0] is "game" or "seed" or "screen" or "switches" or "prefs";
            if (header && file.lines.Count > 0) throw Bad(file, lineNo, "'" + f[0] + "' after the first frame line");
            switch (f[0])
            {
                case "game":
                    Once(file, ref sawGame, lineNo, "game");
                    if (f.Length != 2) throw Bad(file, lineNo, "'game' takes one field, the game's version");
                    // An exact, case-sensitive match: the same input is only expected to replay in
                    // the same game version.
                    if (f[1] != expectedGameVersion) throw Bad(file, lineNo, "unknown game version '" + f[1] + "' (this is " + expectedGameVersion + ")");
                    file.gameVersion = f[1];
                    break;
                case "seed":
                    Once(file, ref sawSeed, lineNo, "seed");
                    if (f.Length != 2 || !int.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out file.seed))
                        throw Bad(file, lineNo, "'seed' takes one whole number");
                    break;
                case "screen":
                    Once(file, ref sawScreen, lineNo, "screen");
                    if (f.Length != 2 || !TrySize(f[1], out file.width, out file.height))
                        throw Bad(file, lineNo, "'screen' takes the size as WxH, e.g. 1280x720");
                    break;
                case "switches":
                    Once(file, ref sawSwitches, lineNo, "switches");
                    // Takes what follows the word, so a bare "switches" line gives an empty array,
                    // which is what the recorder writes for a run without switches.
                    file.switches = f[1..];
                    foreach (var s in file.switches) if (s.Length == 0) throw Bad(file, lineNo, "an empty switch (a doubled space)");
                    break;
                case "prefs":
                    if (file.version < 3) throw Bad(file, lineNo, "'prefs' in a version " + file.version.ToString(CultureInfo.InvariantCulture) + " file");
                    // Cut from the whole line and not from the split fields, so that spaces inside
                    // the entry survive. Unlike the other header lines, this one may repeat, one
                    // entry each.
                    var entry = line["prefs ".Length..];
                    // Called only to check that the store can read the entry; its result is
                    // dropped and the raw text is kept.
                    try { PrefsStore.Detached(new[] { entry }); }
                    catch (InvalidDataException e) { throw Bad(file, lineNo, "unreadable preference (" + e.Message + ")"); }
                    (file.prefs ??= new List<string>()).Add(entry);
                    break;
                default:
                    // Anything that is not a header word lands here, so a misspelt header is
                    // reported either by this check or by FrameLine as an unknown line.
                    if (!sawGame || !sawSeed) throw Bad(file, lineNo, "a frame line before the 'game' and 'seed' lines");
                    // Done at the first frame line because 'screen' may stand anywhere in the
                    // header, so the size is not settled before. Later lines must not repeat it,
                    // or they would undo a resize.
                    if (file.lines.Count == 0) { screen[0] = file.width; screen[1] = file.height; }
                    file.lines.Add(FrameLine(file, f, lineNo, state, screen));
                    break;
            }
        }
        if (!sawMagic) throw Bad(file, 1, "empty; the first line must be \"" + Magic + " " + FormatVersion.ToString(CultureInfo.InvariantCulture) + "\"");
        // Reached only without frame lines, since a frame line has already demanded both headers.
        if (!sawGame || !sawSeed) throw Bad(file, rows.Length, "no " + (!sawGame ? "'game'" : "'seed'") + " line");
        return file;
    }

    /// <summary>A window's size as "WxH", both at least 1.</summary>
    static bool TrySize(string text, out int w, out int h)
    {
        // NumberStyles.None takes digits only, so signs and blanks fail: "1280x720" gives 1280 and
        // 720, while "0x720" and "-1x5" are refused. The out values mean nothing after false.
        w = h = 0;
        var parts = text.Split('x');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h) && w >= 1 && h >= 1;
    }

    /// <summary>
    /// The flag is the caller's local, passed by ref, so one call both tests for a repeat and marks
    /// the word as seen.
    /// </summary>
    static void Once(InputFile file, ref bool seen, int lineNo, string word)
    {
        if (seen) throw Bad(file, lineNo, "a second '" + word + "' line");
        seen = true;
    }

    /// <summary>"N DT change...": the state carries on from the line before, the events start afresh.</summary>
    static InputFileLine FrameLine(InputFile file, string[] f, int lineNo, InputFrame state, int[] screen)
    {
        if (!int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1)
            throw Bad(file, lineNo, "unknown line '" + f[0] + "' (a frame line starts with its count of frames, 1 or more)");
        if (f.Length < 2) throw Bad(file, lineNo, "a frame line needs the time step after the count");
        float dt = Step(file, f[1], lineNo);
        // Only the events are wiped. Keys, pointer, focus, touches and pads stay as the line
        // before left them: after "2 1/60 +MouseLeft", a line "5 1/60" holds the button for five
        // more frames.
        state.typed.Clear();
        state.scrollDelta = 0;
        for (int k = 2; k < f.Length; k++)
        {
            // Handled here and not in Change because the window's size lives in the shared array,
            // outside InputFrame. Writing into that array carries the new size to the following
            // lines.
            if (f[k].StartsWith("screen=", StringComparison.Ordinal))
            {
                if (!TrySize(f[k]["screen=".Length..], out screen[0], out screen[1]))
                    throw Bad(file, lineNo, "'screen=' takes the window's new size as WxH");
                continue;
            }
            Change(file, f[k], lineNo, state);
        }
        var l = new InputFileLine { count = count, dt = dt, lineNo = lineNo, width = screen[0], height = screen[1] };
        // The copy must come after the last change and is needed because the next line goes on
        // editing the same object.
        l.state.CopyFrom(state);
        return l;
    }

    /// <summary>
    /// "1/60" is worked out in double and then narrowed, just as SixtiethStep is, so a step the
    /// recorder shortened reads back as the identical float. "1/0" and "1/x" fall through to the
    /// error, and a plain 0 is a valid step.
    /// </summary>
    static float Step(InputFile file, string s, int lineNo)
    {
        if (s.StartsWith("1/", StringComparison.Ordinal))
        {
            if (int.TryParse(s.AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out int per) && per > 0) return (float)(1.0 / per);
        }
        else if (TryNum(s, out float v) && v >= 0 && v <= Time.MaxDelta) return v;
        throw Bad(file, lineNo, "bad time step '" + s + "' (seconds from 0 to " + Time.MaxDelta.ToString(CultureInfo.InvariantCulture) + ", or 1/N)");
    }

    /// <summary>
    /// Applies one field to the running state. Fields take effect from left to right, so a pad must
    /// be plugged in before its buttons or axes are named on the same line.
    /// </summary>
    static void Change(InputFile file, string t, int lineNo, InputFrame state)
    {
        if (t.Length == 0) throw Bad(file, lineNo, "an empty field (a doubled space)");
        if (t[0] is '+' or '-')
        {
            bool down = t[0] == '+';
            var name = t.Substring(1);
            // Both the prefix and a dot are required, so a name that merely begins with "Pad" is
            // still looked up as a key.
            if (name.StartsWith("Pad", StringComparison.Ordinal) && name.Contains('.'))
            {
                var (pad, rest) = PadName(file, name, lineNo, "Pad");
                if (!Gamepads.TryParse(rest, out PadButton pb)) throw Bad(file, lineNo, "unknown pad button '" + rest + "'");
                ref bool pressed = ref state.padButtons[Gamepads.ButtonSlot(pad, pb)];
                // A press of something already down means the file and the state have drifted
                // apart, so it is refused instead of ignored.
                if (pressed == down) throw Bad(file, lineNo, "'" + t + "' but " + name + " is already " + (down ? "down" : "up"));
                if (down && !state.padConnected[pad]) throw Bad(file, lineNo, "'" + t + "' but pad " + pad.ToString(CultureInfo.InvariantCulture) + " is not plugged in");
                pressed = down;
                return;
            }
            int button = Array.IndexOf(MouseButtons, name);
            // Only the chosen branch runs, so KeySlot, which throws on an unknown name, is not
            // asked about mouse buttons. The ref lets one variable serve for both the check and
            // the write.
            ref bool held = ref button >= 0 ? ref state.mouseDown[button] : ref KeySlot(file, name, lineNo, state);
            if (held == down) throw Bad(file, lineNo, "'" + t + "' but " + name + " is already " + (down ? "down" : "up"));
            held = down;
            return;
        }
        // Splits at the first '=', so the value may hold more of them: "type=a=b" types "a=b". An
        // index of 0 is a change without a name.
        int eq = t.IndexOf('=');
        if (eq <= 0) throw Bad(file, lineNo, "unknown change '" + t + "'");
        var word = t.Substring(0, eq);
        var value = t.Substring(eq + 1);
        if (word.StartsWith("pad", StringComparison.Ordinal)) { PadChange(file, word, value, t, lineNo, state); return; }
        switch (word)
        {
            case "mouse":
                if (value.Split(',') is not [var xs, var ys] || !TryNum(xs, out float x) || !TryNum(ys, out float y))
                    throw Bad(file, lineNo, "'mouse=' takes X,Y in pixels from the top-left");
                state.mousePosition = new Vec2(x, y);
                break;
            case "scroll":
                if (!TryNum(value, out state.scrollDelta)) throw Bad(file, lineNo, "'scroll=' takes a number");
                break;
            case "focus":
                if (value is not ("on" or "off")) throw Bad(file, lineNo, "'focus=' takes on or off");
                state.focused = value == "on";
                break;
            case "type":
                if (value.Length == 0) throw Bad(file, lineNo, "'type=' with nothing typed");
                // Appends, so two 'type=' fields on one line join in order.
                if (!Unescape(value, state.typed, out string why)) throw Bad(file, lineNo, why);
                break;
            case "touches":
                // The field replaces the whole list and does not add to it; "none" leaves it
                // empty. Without the field, the last list carries on.
                state.touches.Clear();
                if (value == "none") break;
                foreach (var one in value.Split(','))
                {
                    // Enum.TryParse would also accept a number such as "1", hence the digit test.
                    // An empty phase fails TryParse first, so ps[0] is not read from an empty
                    // string.
                    if (one.Split(':') is not [var ids, var txs, var tys, var ps] ||
                        !int.TryParse(ids, NumberStyles.None, CultureInfo.InvariantCulture, out int id) ||
                        !TryNum(txs, out float tx) || !TryNum(tys, out float ty) ||
                        !Enum.TryParse(ps, false, out TouchPhase phase) || !Enum.IsDefined(phase) || char.IsDigit(ps[0]))
                        throw Bad(file, lineNo, "bad touch '" + one + "' (ID:X:Y:Phase, the phase one of Began, Moved, Stationary, Ended, Canceled)");
                    state.touches.Add(new Touch { fingerId = id, position = new Vec2(tx, ty), phase = phase });
                }
                break;
            default:
                throw Bad(file, lineNo, "unknown change '" + t + "'");
        }
    }

    // "pad0=on" / "pad0=off" plugs a pad in or out; "pad0.LeftX=0.5" moves one of its axes.
    static void PadChange(InputFile file, string word, string value, string t, int lineNo, InputFrame state)
    {
        int dot = word.IndexOf('.');
        var (pad, axisName) = PadName(file, word, lineNo, "pad");
        if (dot < 0)
        {
            if (value is not ("on" or "off")) throw Bad(file, lineNo, "'" + word + "=' takes on or off");
            bool on = value == "on";
            if (state.padConnected[pad] == on) throw Bad(file, lineNo, "'" + t + "' but pad " + pad.ToString(CultureInfo.InvariantCulture) + " is already " + value);
            state.padConnected[pad] = on;
            if (!on)
            {
                // A pad pulled out lets go of everything, so that after plugging in again a '+' is
                // not refused as already down. Both calls rely on a pad's slots lying side by side
                // from slot 0 on.
                Array.Clear(state.padButtons, Gamepads.ButtonSlot(pad, 0), (int)PadButton.Count);
                Array.Clear(state.padAxes, Gamepads.AxisSlot(pad, 0), (int)PadAxis.Count);
            }
            return;
        }
        if (!Gamepads.TryParse(axisName, out PadAxis axis)) throw Bad(file, lineNo, "unknown pad axis '" + axisName + "'");
        // Both ends are allowed. InputRecorder clamps axes to this same range before it writes
        // them.
        if (!TryNum(value, out float v) || v < -1 || v > 1) throw Bad(file, lineNo, "'" + word + "=' takes a number from -1 to 1");
        if (!state.padConnected[pad]) throw Bad(file, lineNo, "'" + t + "' but pad " + pad.ToString(CultureInfo.InvariantCulture) + " is not plugged in");
        state.padAxes[Gamepads.AxisSlot(pad, axis)] = v;
    }

    /// <summary>"Pad2.Start" or "pad2.LeftX" or "pad2": the slot and what follows the dot ("" without one).</summary>
    static (int pad, string rest) PadName(InputFile file, string name, int lineNo, string prefix)
    {
        if (file.version < 2) throw Bad(file, lineNo, "gamepads need format version 2 (this file is version " + file.version.ToString(CultureInfo.InvariantCulture) + ")");
        int dot = name.IndexOf('.');
        var slot = dot < 0 ? name.Substring(prefix.Length) : name.Substring(prefix.Length, dot - prefix.Length);
        // One digit only, so "pad00" and "pad10" are refused. "pad2.LeftX" gives slot "2" and the
        // rest "LeftX".
        if (slot.Length != 1 || !int.TryParse(slot, NumberStyles.None, CultureInfo.InvariantCulture, out int pad) || pad >= Gamepads.Max)
            throw Bad(file, lineNo, "unknown pad '" + name + "' (pads 0 to " + (Gamepads.Max - 1).ToString(CultureInfo.InvariantCulture) + ")");
        return (pad, dot < 0 ? "" : name.Substring(dot + 1));
    }

    /// <summary>
    /// The position in this array is the index into InputFrame.mouseDown, for reading here and for
    /// writing in InputRecorder, so reordering it would swap buttons.
    /// </summary>
    public static readonly string[] MouseButtons = { "MouseLeft", "MouseRight", "MouseMiddle" };

    /// <summary>
    /// Returns a reference into the state's own array, so the caller's assignment changes the key
    /// itself.
    /// </summary>
    static ref bool KeySlot(InputFile file, string name, int lineNo, InputFrame state)
    {
        // Names only: Enum.TryParse would also take "17" or "d", and a file's keys must read as the game names them.
        if (name.Length == 0 || char.IsDigit(name[0]) || !Enum.TryParse(name, false, out Key k) || k is Key.None or Key.Count || !Enum.IsDefined(k))
            throw Bad(file, lineNo, "unknown key '" + name + "'");
        return ref state.keysDown[(int)k];
    }

    /// <summary>
    /// No thousands separators, so "1,5" fails whatever the machine's culture. The finite test
    /// refuses "NaN" and values too large for a float, such as "1e99".
    /// </summary>
    static bool TryNum(string s, out float v) =>
        float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>
    /// Builds the error but doesn't throw it; callers write "throw Bad(...)", which lets the
    /// compiler see that the path ends there.
    /// </summary>
    static FatalError Bad(InputFile file, int lineNo, string why) =>
        new("Input file " + file.path + " line " + lineNo.ToString(CultureInfo.InvariantCulture) + ": " + why);

    /// <summary>Typed text in one field: \s is a space, \b a backspace, \\ a backslash, \uXXXX any other character.</summary>
    public static void Escape(IReadOnlyList<char> typed, StringBuilder into)
    {
        foreach (char c in typed)
        {
            if (c == ' ') into.Append("\\s");
            else if (c == '\b') into.Append("\\b");
            else if (c == '\\') into.Append("\\\\");
            else if (c > ' ' && c < 0x7F) into.Append(c);
            else into.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
        }
    }

    static bool Unescape(string s, List<char> into, out string why)
    {
        why = "";
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\') { into.Add(c); continue; }
            // A backslash at the very end gets '\0' here, which matches no escape and so ends in
            // the error.
            char e = i + 1 < s.Length ? s[i + 1] : '\0';
            if (e == 's') { into.Add(' '); i++; }
            else if (e == 'b') { into.Add('\b'); i++; }
            else if (e == '\\') { into.Add('\\'); i++; }
            else if (e == 'u' && i + 5 < s.Length && int.TryParse(s.AsSpan(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
            { into.Add((char)code); i += 5; }
            else { why = "bad escape in 'type=" + s + "' (\\s, \\b, \\\\ or \\uXXXX)"; return false; }
        }
        return true;
    }
}
