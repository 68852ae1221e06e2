namespace Kickabout;

// Merging stick, keys, touches and mouse into one steering value, one hop press and the button presses.
public partial class Kickabout
{
    public bool heldL, heldR, heldJ;

    (float steer, bool hop) ReadInput()
    {
        ReadInput(out var steer, out var hop);
        return (steer, hop);
    }

    public void ReadInput(out float steer, out bool hop)
    {
        stick.Poll();
        var mv = Vec2.zero;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left)) mv.x -= 1;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right)) mv.x += 1;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up)) mv.y += 1;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.Down)) mv.y -= 1;
        moveInput = stick.Active ? stick.Value : (mv.magnitude > 1 ? mv.normalized : mv);

        steer = moveInput.x;
        hop = Input.GetKeyDown(Key.Space);
        pressFire = Input.GetKeyDown(Key.F);
        pressDash = Input.GetKeyDown(Key.LeftShift) || Input.GetKeyDown(Key.RightShift) || Input.GetKeyDown(Key.E);
        // Over the pause screen the settings have Escape: it goes back to the pause screen.
        pressPause = !settingsOpen && (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P));
        pressCam = Input.GetKeyDown(Key.C);
        heldL = steer < 0;
        heldR = steer > 0;
        heldJ = Input.GetKey(Key.Space);
        bool heldF = Input.GetKey(Key.F);
        bool heldD = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) || Input.GetKey(Key.E);

        int n = Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            if (stick.Owns(t.fingerId) || t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            ReadPointer(t.position, t.phase == TouchPhase.Began, ref steer, ref hop, ref heldF, ref heldD);
        }
        if (n == 0 && Input.GetMouseButton(0) && !stick.Owns(-1))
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
