namespace Kickabout;

// The controls list of the settings screen: each action's keys and pad buttons, a row pressed waits
// for the next key or button and binds it, and the defaults come back on one button. A key or button
// that another action had moves to the new one; an action left with nothing takes the old keys of
// the one that took its last (the two swap). The note under the panel says what happened.
public partial class Kickabout
{
    Screens.BindingRow[] shownRows = Array.Empty<Screens.BindingRow>();
    int shownVersion = -1;
    /// <summary>The frame the row started waiting: the press that picked the row is not its new key.</summary>
    int bindArmedAt;
    /// <summary>A row was just bound: the menus get their keys back from the next frame, so the key bound does not also press a button.</summary>
    bool bindDone;
    /// <summary>What the last binding did, as the settings screen shows it.</summary>
    public string? bindNote;

    /// <summary>The controls list as the settings screen shows it, remade only when a binding changed; also hands the screen its note and hint line.</summary>
    IReadOnlyList<Screens.BindingRow> ShownBindingRows()
    {
        if (shownVersion != bindings.Version)
        {
            shownVersion = bindings.Version;
            shownRows = new Screens.BindingRow[(int)GameAction.Count];
            for (int i = 0; i < shownRows.Length; i++)
            {
                var a = (GameAction)i;
                shownRows[i] = new(Bindings.Labels[i], bindings.KeysText(a), bindings.ButtonsText(a));
            }
        }
        if (ui != null) { ui.settingsNote = bindNote; ui.padHints = padLastUsed; }
        return shownRows;
    }

    /// <summary>A controls row was pressed: it waits for its new key or button.</summary>
    void BindRowPressed(int row)
    {
        if ((uint)row >= (uint)GameAction.Count) return;
        bindListening = row;
        bindArmedAt = Time.frameCount;
        bindNote = null;
        Log.Info("SETTINGS waiting for a key for " + Bindings.Names[row]);
    }

    void ResetBindings()
    {
        bindings.ResetToDefaults();
        bindNote = "CONTROLS BACK TO THEIR DEFAULTS";
    }

    /// <summary>Once a frame before the screens: the row waiting for a key takes the first key or pad button pressed (Backspace leaves it as it was).</summary>
    void PollBinding()
    {
        if (bindDone) { bindDone = false; bindListening = -1; }
        if (!settingsOpen) bindNote = null;
        if (!settingsOpen || bindListening < 0 || Time.frameCount <= bindArmedAt) return;
        var action = (GameAction)bindListening;
        if (Input.GetKeyDown(Key.Backspace))
        {
            bindNote = Bindings.Labels[bindListening] + " KEPT AS IT WAS";
            bindDone = true;
            return;
        }
        var key = Input.FirstKeyDown();
        if (key != Key.None)
        {
            bindNote = bindings.BindKey(action, key);
            bindDone = true;
            return;
        }
        var button = Input.FirstPadButtonDown(out _);
        if (button != PadButton.None)
        {
            bindNote = bindings.BindButton(action, button);
            bindDone = true;
        }
    }
}
