namespace Kickabout;

// The title menu and the level map: entering each screen, their per-frame updates, the map camera
// that scrolls along the row of pads, and where the pads land on screen for the map's buttons.
public partial class Kickabout
{
    /// <summary>Which pad the map camera is at (0 = pad 1), and where it is heading.</summary>
    public float mapScroll, mapScrollTarget;
    /// <summary>The scroll target when the current drag began.</summary>
    public float dragFrom;
    /// <summary>The pads' GUI positions (x, y from the top left, depth), refilled every GUI pass.</summary>
    public readonly List<Vec3> padGui = new();

    /// <summary>The highest scroll value: the camera at pad 8.</summary>
    public const float MapScrollMax = 7f;

    /// <summary>When Escape on the title screen last asked whether to quit.</summary>
    public float quitAskedAt = -100;
    public const float QuitAskFor = 2f;
    public const string QuitAskLine = "PRESS ESCAPE AGAIN TO QUIT";

    public void GoMenu()
    {
        if (ui != null) { ui.dragging = false; ui.focus.Reset(); } // see StartLevel
        CloseSettings();
        if (duel) LeaveDuel();
        screen = "MENU";
        screenT = 0;
        EndPause();
        worldScale = 1;
        Time.timeScale = 1;
        ShowMenuScenery(true, false);
        ShowLobby(true);
        Sfx.FireLoop(false);
        if (cam != null)
        {
            cam.position = LobbyCamAt(Time.unscaledTime);
            cam.LookAt(lobbyStand + Vec3.up);
        }
        if (camera != null) camera.fieldOfView = 40f;
    }

    public void UpdateMenu(float udt)
    {
        screenT += udt;
        UpdateLobby(udt, !settingsOpen);
        Sfx.Crowd(0.22f, 1f);
        // Return and Space press the title's focused button (PLAY when it comes up) in its GUI pass.
        if (settingsOpen) { }
        else if (tour)
        {
            if (screenT > 2.8f)
            {
                Sfx.Play("ui_click", 0.8f, 1f, 0.06f);
                GoMap();
            }
        }
        else if (MenuKeys.Read().back && screenT > 0.5f)
        {
            // In a room Escape leaves it. Otherwise it asks once: a player pressing Escape a few times
            // to back out of a level should not lose the window; a second press soon after quits.
            if (net) LeaveNet();
            else if (Time.unscaledTime - quitAskedAt < QuitAskFor) Platform.Quit();
            else
            {
                quitAskedAt = Time.unscaledTime;
                Sfx.Play("ui_click", 0.7f, 1f, 0.06f);
            }
        }
        NetLobbyUpdate();
    }

    public void GoMap()
    {
        if (ui != null) { ui.dragging = false; ui.focus.Reset(); } // see StartLevel
        CloseSettings();
        screen = "MAP";
        screenT = 0;
        EndPause();
        worldScale = 1;
        Time.timeScale = 1;
        ShowMenuScenery(false, true);
        Sfx.FireLoop(false);
        int focus = level > 0 ? level : Progress.HighestUnlocked;
        if (tour) focus = Math.Clamp(tourLevel, 1, 8);
        mapScroll = mapScrollTarget = FocusScroll(focus);
        if (camera != null) camera.fieldOfView = 50f;
        PlaceMapCamera(1f);
    }

    /// <summary>
    /// The scroll that frames a level: the camera's look point runs 3.5 m ahead of the pad it is at, so
    /// standing 1.5 pads back puts the level in the middle with its neighbours either side.
    /// </summary>
    /// <summary>The pad in view, the one Return starts.</summary>
    /// <remarks>
    /// A level is framed at a half-way scroll (<see cref="FocusScroll"/>), and the easing ends a hair
    /// either side of it, so halves round up with room to spare: rounded to even, or from just below,
    /// pads 2, 4, 6 and 8 came back framed and Return started the pad before.
    /// </remarks>
    public int KeyPad => Math.Clamp((int)MathF.Floor(mapScroll + 0.501f) + 1, 1, 8);

    public static float FocusScroll(int level) => Mathf.Clamp(level - 1.5f, 0f, MapScrollMax);

    /// <summary>Puts the map camera over the row at mapScroll; udt ≥ 1 jumps there at once.</summary>
    public void PlaceMapCamera(float udt)
    {
        if (cam == null || pads.Count < 2) return;
        var p1 = pads[0].position;
        var pn = pads[^1].position;
        float spacing = (pn - p1).magnitude / (pads.Count - 1);
        var f = p1 + mapAxis * (mapScroll * spacing + 3.5f);
        var target = f + mapFront * 12.5f + Vec3.up * 8.5f;
        cam.position = udt >= 1f ? target : Vec3.Lerp(cam.position, target, Mathf.Clamp01(1f - MathF.Exp(-7f * udt)));
        cam.LookAt(f + Vec3.up * 0.6f);
    }

    public void UpdateMap(float udt)
    {
        screenT += udt;

        bool down = Input.touchCount > 0 || Input.GetMouseButton(0);
        if (down)
        {
            float x = Input.touchCount > 0 ? Input.GetTouch(0).position.x : Input.mousePosition.x;
            if (!dragDown)
            {
                dragDown = true;
                dragStartX = x;
                dragFrom = mapScrollTarget;
                if (ui != null) ui.dragging = false;
            }
            if (ui != null)
            {
                if (!ui.dragging && MathF.Abs(x - dragStartX) > DragThreshold(Camera.ScreenHeight)) ui.dragging = true;
                if (ui.dragging) mapScrollTarget = DragScroll(dragFrom, x - dragStartX, Camera.ScreenWidth);
            }
        }
        else dragDown = false;
        // The drag flag stays up after the release on purpose: the release is this pass's click, and
        // it must not land on the pad under the finger. The next press clears it.

        var menu = MenuKeys.Read();
        if (menu.right || Input.GetKeyDown(Key.D)) mapScrollTarget = MathF.Min(mapScrollTarget + 1, MapScrollMax);
        if (menu.left || Input.GetKeyDown(Key.A)) mapScrollTarget = MathF.Max(mapScrollTarget - 1, 0);

        mapScroll = Mathf.Lerp(mapScroll, mapScrollTarget, Mathf.Clamp01(1f - MathF.Exp(-6f * udt)));
        PlaceMapCamera(udt);

        foreach (var r in mapCast) r.AdvancePose(udt);
        Sfx.Crowd(0f, 1f);

        if (tour)
        {
            if (screenT > 2.6f) StartLevel(Math.Clamp(tourLevel, 1, 8));
        }
        // Return presses the focused button in the GUI pass: the pad in view, unless Up or Down moved on.
        else if (menu.back) GoMenu();
    }

    /// <summary>How far (pixels) a press must travel before it scrolls the map instead of tapping a pad.</summary>
    public static float DragThreshold(float screenHeight) => 14f * screenHeight / 1080f;

    /// <summary>The scroll target during a drag: 28 % of the screen width to the left moves one pad on.</summary>
    public static float DragScroll(float from, float dx, float screenWidth) =>
        Mathf.Clamp(from + dx / (-0.28f * screenWidth), 0f, MapScrollMax);

    /// <summary>
    /// Each pad's point 2.6 m above it on screen, as (x, y from the top, depth) for the map's GUI pass.
    /// The list is reused every pass.
    /// </summary>
    public List<Vec3> PadScreens()
    {
        padGui.Clear();
        if (camera == null) return padGui;
        foreach (var pad in pads)
        {
            var s = camera.WorldToScreenPoint(pad.position + Vec3.up * 2.6f);
            padGui.Add(new Vec3(s.x, Camera.ScreenHeight - s.y, s.z));
        }
        return padGui;
    }
}
