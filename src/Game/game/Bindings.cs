using System.Text;
using Kickabout.Engine;

namespace Kickabout;

/// <summary>
/// Which keys and pad buttons do each action of play, kept in the preferences store next to the other
/// settings ("zq_keys_fire", "zq_pad_fire", ... as names joined by commas). A stored value that names
/// a key or button the game does not know is ignored with one log line, and the action keeps its
/// default; an action never stored has its default. Level play and the duel ask this class, never the
/// raw keys, so a key moved to another action stops doing the old one.
/// </summary>
public sealed class Bindings
{
    /// <summary>The actions' names in the store and the log.</summary>
    public static readonly string[] Names = { "steer_left", "steer_right", "hop", "fire", "dash", "pause", "camera" };

    /// <summary>The actions as the game's screens call them.</summary>
    public static readonly string[] Labels = { "STEER LEFT", "STEER RIGHT", "JUMP", "FIRE", "DASH", "PAUSE", "KEEPER VIEW" };

    static readonly Key[][] defaultKeys =
    {
        new[] { Key.A, Key.Left },
        new[] { Key.D, Key.Right },
        new[] { Key.Space },
        new[] { Key.F },
        new[] { Key.LeftShift, Key.RightShift, Key.E },
        new[] { Key.Escape, Key.P },
        new[] { Key.C },
    };

    static readonly PadButton[][] defaultButtons =
    {
        new[] { PadButton.DpadLeft },
        new[] { PadButton.DpadRight },
        new[] { PadButton.A },
        new[] { PadButton.B, PadButton.RightTrigger },
        new[] { PadButton.X, PadButton.LeftTrigger },
        new[] { PadButton.Start },
        new[] { PadButton.Y },
    };

    readonly Key[][] keys = new Key[(int)GameAction.Count][];
    readonly PadButton[][] buttons = new PadButton[(int)GameAction.Count][];

    /// <summary>Goes up on every change, so a screen showing the bindings knows when to redo its texts.</summary>
    public int Version { get; private set; }

    public Bindings() { SetDefaults(); }

    public static string KeysKey(GameAction a) => Progress.Prefix + "keys_" + Names[(int)a];
    public static string PadKey(GameAction a) => Progress.Prefix + "pad_" + Names[(int)a];

    public static IReadOnlyList<Key> DefaultKeys(GameAction a) => defaultKeys[(int)a];
    public static IReadOnlyList<PadButton> DefaultButtons(GameAction a) => defaultButtons[(int)a];

    public IReadOnlyList<Key> Keys(GameAction a) => keys[(int)a];
    public IReadOnlyList<PadButton> Buttons(GameAction a) => buttons[(int)a];

    void SetDefaults()
    {
        Version++;
        for (int i = 0; i < (int)GameAction.Count; i++)
        {
            keys[i] = (Key[])defaultKeys[i].Clone();
            buttons[i] = (PadButton[])defaultButtons[i].Clone();
        }
    }

    // ---- the store ----

    /// <summary>Reads every action from the store; what is missing or damaged keeps its default.</summary>
    public void Load()
    {
        SetDefaults();
        var keysStored = new bool[(int)GameAction.Count];
        var buttonsStored = new bool[(int)GameAction.Count];
        for (int i = 0; i < (int)GameAction.Count; i++)
        {
            var a = (GameAction)i;
            if (Prefs.HasKey(KeysKey(a)))
            {
                var parsed = ParseList<Key>(KeysKey(a), Prefs.GetString(KeysKey(a), ""), TryKey, "key");
                if (parsed != null) { keys[i] = parsed; keysStored[i] = true; }
            }
            if (Prefs.HasKey(PadKey(a)))
            {
                var parsed = ParseList<PadButton>(PadKey(a), Prefs.GetString(PadKey(a), ""), Gamepads.TryParse, "button");
                if (parsed != null) { buttons[i] = parsed; buttonsStored[i] = true; }
            }
        }
        Untangle(keys, keysStored, defaultKeys, "key");
        Untangle(buttons, buttonsStored, defaultButtons, "button");
    }

    /// <summary>
    /// A store the settings wrote keeps every key on one action. One that was damaged or edited by hand
    /// may not: the actions on their defaults keep their keys, and a stored action loses any key one of
    /// them (or an earlier stored action) already has; an action left with nothing takes back whatever
    /// of its defaults is still free.
    /// </summary>
    static void Untangle<T>(T[][] table, bool[] stored, T[][] defaults, string what) where T : struct, Enum
    {
        var used = new HashSet<T>();
        foreach (bool pass in new[] { false, true })
            for (int i = 0; i < table.Length; i++)
            {
                if (stored[i] != pass) continue;
                var kept = table[i].Where(x => !used.Contains(x)).ToArray();
                if (kept.Length == 0) kept = defaults[i].Where(x => !used.Contains(x)).ToArray();
                if (kept.Length == 0) kept = table[i];
                if (kept.Length != table[i].Length || !kept.SequenceEqual(table[i]))
                    Log.Info("BINDINGS " + Names[i] + " " + what + "s " + string.Join(',', table[i]) + " clash with another action; now " + string.Join(',', kept));
                table[i] = kept;
                foreach (var x in kept) used.Add(x);
            }
    }

    delegate bool TryName<T>(string name, out T value);

    static T[]? ParseList<T>(string storeKey, string text, TryName<T> parse, string what)
    {
        var names = text.Split(',');
        var list = new List<T>(names.Length);
        foreach (var n in names)
        {
            if (!parse(n, out T v))
            {
                Log.Info("BINDINGS " + storeKey + " names an unknown " + what + " '" + n + "'; the default is kept");
                return null;
            }
            if (!list.Contains(v)) list.Add(v);
        }
        return list.ToArray();
    }

    /// <summary>Key names as the game names them ("LeftShift"), digits and "None" refused.</summary>
    public static bool TryKey(string name, out Key k)
    {
        k = Key.None;
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-' || !Enum.TryParse(name, false, out k)) return false;
        return k is not (Key.None or Key.Count) && Enum.IsDefined(k);
    }

    void Store(int i)
    {
        Prefs.SetString(KeysKey((GameAction)i), string.Join(',', keys[i]));
        Prefs.SetString(PadKey((GameAction)i), string.Join(',', buttons[i]));
    }

    /// <summary>Every action back on its default keys and buttons; the stored bindings are removed.</summary>
    public void ResetToDefaults()
    {
        SetDefaults();
        for (int i = 0; i < (int)GameAction.Count; i++)
        {
            Prefs.DeleteKey(KeysKey((GameAction)i));
            Prefs.DeleteKey(PadKey((GameAction)i));
        }
        Log.Info("BINDINGS reset to defaults");
    }

    // ---- changing one ----

    /// <summary>
    /// Puts the action on this one key, in place of the keys it had. A key that another action had
    /// moves: that action loses it, and when it has no key left it takes over the keys this action
    /// had (the two swap). Answers the message the settings screen shows.
    /// </summary>
    public string BindKey(GameAction a, Key k) => Bind(keys, a, k, KeyLabel, "BINDINGS key ");

    /// <summary>As <see cref="BindKey"/>, for a pad button.</summary>
    public string BindButton(GameAction a, PadButton b) => Bind(buttons, a, b, ButtonLabel, "BINDINGS button ");

    string Bind<T>(T[][] table, GameAction a, T item, Func<T, string> label, string logTag) where T : struct, Enum
    {
        int ai = (int)a;
        var old = table[ai];
        table[ai] = new[] { item };
        string msg = label(item) + " NOW " + Labels[ai];
        for (int i = 0; i < table.Length; i++)
        {
            if (i == ai || Array.IndexOf(table[i], item) < 0) continue;
            var rest = table[i].Where(x => !x.Equals(item)).ToArray();
            if (rest.Length == 0)
            {
                // The other action would be left with nothing to press: it takes this one's old ones.
                rest = old.Where(x => !x.Equals(item)).ToArray();
                msg += " - " + Labels[i] + " SWAPPED TO " + ListLabel(rest, label);
            }
            else msg += " - NO LONGER " + Labels[i];
            table[i] = rest;
            Store(i);
        }
        Store(ai);
        Version++;
        Log.Info(logTag + Names[ai] + " " + item + " (" + msg + ")");
        return msg;
    }

    // ---- reading in play ----

    /// <summary>A bound key or a bound button on any plugged-in pad is held.</summary>
    public bool Held(GameAction a)
    {
        foreach (var k in keys[(int)a]) if (Input.GetKey(k)) return true;
        foreach (var b in buttons[(int)a]) if (Input.GetPadButtonOnAnyPad(b)) return true;
        return false;
    }

    /// <summary>A bound key or button went down this frame.</summary>
    public bool Pressed(GameAction a)
    {
        foreach (var k in keys[(int)a]) if (Input.GetKeyDown(k)) return true;
        foreach (var b in buttons[(int)a]) if (Input.GetPadButtonDownOnAnyPad(b)) return true;
        return false;
    }

    // ---- how the screens show them ----

    /// <summary>The action's keys as the screens show them: "A / LEFT".</summary>
    public string KeysText(GameAction a) => ListLabel(keys[(int)a], KeyLabel);

    /// <summary>The action's pad buttons as the screens show them: "B / RT".</summary>
    public string ButtonsText(GameAction a) => ListLabel(buttons[(int)a], ButtonLabel);

    static string ListLabel<T>(IEnumerable<T> items, Func<T, string> label)
    {
        var sb = new StringBuilder();
        var all = items.ToList();
        // Both Shifts read as one "SHIFT", as players say it.
        bool shifts = all is List<Key> ks && ks.Contains(Key.LeftShift) && ks.Contains(Key.RightShift);
        foreach (var x in all)
        {
            if (shifts && x is Key.RightShift) continue;
            if (sb.Length > 0) sb.Append(" / ");
            sb.Append(shifts && x is Key.LeftShift ? "SHIFT" : label(x));
        }
        return sb.Length > 0 ? sb.ToString() : "-";
    }

    public static string KeyLabel(Key k) => k switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (k - Key.Alpha0))).ToString(),
        Key.LeftShift => "L-SHIFT",
        Key.RightShift => "R-SHIFT",
        Key.LeftControl => "L-CTRL",
        Key.RightControl => "R-CTRL",
        Key.LeftAlt => "L-ALT",
        Key.RightAlt => "R-ALT",
        Key.Escape => "ESC",
        Key.Enter => "RETURN",
        Key.PageUp => "PG UP",
        Key.PageDown => "PG DOWN",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Period => ".",
        Key.Comma => ",",
        Key.Slash => "/",
        _ => k.ToString().ToUpperInvariant(),
    };

    public static string ButtonLabel(PadButton b) => b switch
    {
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.LeftStick => "L-STICK",
        PadButton.RightStick => "R-STICK",
        PadButton.DpadUp => "D-UP",
        PadButton.DpadDown => "D-DOWN",
        PadButton.DpadLeft => "D-LEFT",
        PadButton.DpadRight => "D-RIGHT",
        _ => b.ToString().ToUpperInvariant(),
    };
}
