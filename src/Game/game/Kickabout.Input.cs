namespace Kickabout;

// Merging stick, keys, gamepads, touches and mouse into one steering value, one hop press and the
// button presses. Keys and pad buttons come through the bindings, so the player's own keys apply.
public partial class Kickabout
{
    public bool heldL, heldR, heldJ;

    /// <summary>The keys and pad buttons of each action; loaded from the store at start.</summary>
    public readonly Bindings bindings = new();

    /// <summary>Share of a pad stick's travel that reads as zero: pads rarely rest at dead centre.</summary>
    public const float PadDeadZone = 0.25f;
    public const float PadSensitivity = 1.1f;

    /// <summary>The pad the player plays with: the last one that gave input, or the one plugged in when none had; -1 for none.</summary>
    public int padInUse = -1;

    /// <summary>The player's last input came from a pad rather than the keyboard (the hints follow it).</summary>
    public bool padLastUsed;

    /// <summary>The pad in use was pulled out this frame.</summary>
    bool padLost;

    /// <summary>
    /// Once a frame, on every screen: notices pads plugged in or pulled out (no restart needed, the
    /// engine reads every slot each frame) and which pad is in use.
    /// </summary>
    void PollPads()
    {
        padLost = false;
        for (int p = 0; p < Gamepads.Max; p++)
        {
            if (Input.GamepadConnectedChanged(p))
            {
                string slot = p.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (Input.GamepadConnected(p))
                {
                    Log.Info("PAD_IN " + slot);
                    if (padInUse < 0) padInUse = p;
                }
                else
                {
                    bool inUse = p == padInUse;
                    Log.Info(inUse ? "PAD_OUT " + slot + " in use" : "PAD_OUT " + slot);
                    if (inUse) { padInUse = -1; padLost = true; }
                }
            }
            if (Input.GamepadConnected(p) && PadGivesInput(p)) { padInUse = p; padLastUsed = true; }
        }
        if (padInUse < 0 || Input.FirstKeyDown() != Key.None) padLastUsed = false;
    }

    static bool PadGivesInput(int p)
    {
        for (int b = 1; b < (int)PadButton.Count; b++) if (Input.GetPadButtonDown(p, (PadButton)b)) return true;
        return PadStick(p) != Vec2.zero;
    }

    /// <summary>A pad's left stick through the dead zone, y upwards like the touch stick.</summary>
    static Vec2 PadStick(int p) =>
        TouchStick.Filter(new Vec2(Input.GetPadAxis(p, PadAxis.LeftX), -Input.GetPadAxis(p, PadAxis.LeftY)), PadDeadZone, PadSensitivity);

    (float steer, bool hop) ReadInput()
    {
        ReadInput(out var steer, out var hop);
        return (steer, hop);
    }

    public void ReadInput(out float steer, out bool hop)
    {
        stick.Poll();
        var mv = Vec2.zero;
        if (bindings.Held(GameAction.SteerLeft)) mv.x -= 1;
        if (bindings.Held(GameAction.SteerRight)) mv.x += 1;
        // Up and down only walk the duel's keeper; they are not actions to bind. Anywhere else they
        // stay out of the vector, or a thumb rolled onto a D-pad diagonal would steer at 71 %.
        if (duel && !humanAttack)
        {
            if (Input.GetKey(Key.W) || Input.GetKey(Key.Up) || Input.GetPadButtonOnAnyPad(PadButton.DpadUp)) mv.y += 1;
            if (Input.GetKey(Key.S) || Input.GetKey(Key.Down) || Input.GetPadButtonOnAnyPad(PadButton.DpadDown)) mv.y -= 1;
        }
        // A pad's stick, the one pushed furthest, wins over the keys and the D-pad while it is out of its dead zone.
        var analog = Vec2.zero;
        for (int p = 0; p < Gamepads.Max; p++)
        {
            if (!Input.GamepadConnected(p)) continue;
            var v = PadStick(p);
            if (v.x * v.x + v.y * v.y > analog.x * analog.x + analog.y * analog.y) analog = v;
        }
        moveInput = stick.Active ? stick.Value : analog != Vec2.zero ? analog : (mv.magnitude > 1 ? mv.normalized : mv);

        steer = moveInput.x;
        hop = bindings.Pressed(GameAction.Hop);
        pressFire = bindings.Pressed(GameAction.Fire);
        pressDash = bindings.Pressed(GameAction.Dash);
        // Over the pause screen the settings have Escape: it goes back to the pause screen.
        pressPause = !settingsOpen && bindings.Pressed(GameAction.Pause);
        pressCam = bindings.Pressed(GameAction.Camera);
        // The pad in use pulled out mid-play opens the pause (never closes one that is open).
        if (padLost && !paused) pressPause = true;
        heldL = steer < 0;
        heldR = steer > 0;
        heldJ = bindings.Held(GameAction.Hop);
        bool heldF = bindings.Held(GameAction.Fire);
        bool heldD = bindings.Held(GameAction.Dash);

        // The HUD's buttons are hidden while paused: a tap where one was belongs to the pause screen
        // (or the settings over it), and must not press the hidden pause button and resume play.
        int n = paused ? 0 : Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            if (stick.Owns(t.fingerId) || t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            ReadPointer(t.position, t.phase == TouchPhase.Began, ref steer, ref hop, ref heldF, ref heldD);
        }
        if (!paused && Input.touchCount == 0 && Input.GetMouseButton(0) && !stick.Owns(-1))
            ReadPointer(Input.mousePosition, Input.GetMouseButtonDown(0), ref steer, ref hop, ref heldF, ref heldD);

        steer = Mathf.Clamp(steer, -1, 1);
        if (hud != null)
        {
            hud.held[(int)Hud.Btn.Left] = heldL;
            hud.held[(int)Hud.Btn.Right] = heldR;
            hud.held[(int)Hud.Btn.Jump] = heldJ;
            hud.held[(int)Hud.Btn.Fire] = heldF;
            hud.held[(int)Hud.Btn.Dash] = heldD;
            hud.usable[(int)Hud.Btn.Fire] = energy >= 1;
            hud.usable[(int)Hud.Btn.Dash] = energy >= 0.5f;
        }
    }

    /// <summary>One touch or mouse press (screen pixels from the bottom-left) against the HUD buttons; the first hit wins.</summary>
    public void ReadPointer(Vec2 p, bool began, ref float steer, ref bool hop, ref bool heldF, ref bool heldD)
    {
        if (hud == null) return;
        var g = new Vec2(p.x, Gui.ScreenHeight - p.y);
        if (CamButtonShown && Hud.HitCam(g)) { if (began) pressCam = true; return; }
        if (Hud.Hit(Hud.Btn.Pause, g)) { if (began) pressPause = true; return; }
        if (Hud.Hit(Hud.Btn.Fire, g)) { heldF = true; if (began) pressFire = true; return; }
        if (Hud.Hit(Hud.Btn.Dash, g)) { heldD = true; if (began) pressDash = true; return; }
        if (Hud.Hit(Hud.Btn.Jump, g)) { heldJ = true; if (began) hop = true; }
    }
}
