namespace Kickabout;

// The duel lobby on the title screen: one of five characters on the lit podium, stepped through by
// arrows, swipes or keys, reacting when tapped; the ball skin picker and the ball dresser that every
// mode uses; the slow camera sway; and the pick that decides the duel's defence.
public partial class Kickabout
{
    public static readonly string[] LobbyCast = { "Oswin", "Vashko", "Quillo", "Dravik", "Pellam" };

    public static readonly string[] LobbyLine =
    {
        "CAPTAIN - CLEAN SLIDE TACKLE",
        "NINJA RUN - SLIDE TACKLE",
        "RUBBER LEGS - SLIDE TACKLE",
        "STORMBORN SPEED - SLIDE TACKLE",
        "DETECTIVE - SLIDE TACKLE",
    };

    /// <summary>Played in turn when the shown character is tapped.</summary>
    public static readonly string[] LobbyReactions = { "Kick", "Celebrate" };

    public static readonly string[] BallSkins = { "Tricolor", "Turboball", "Starball", "Snapball" };
    /// <summary>Smoothness per skin.</summary>
    public static readonly float[] BallShine = { 0.45f, 0.6f, 0.85f, 0.7f };
    /// <summary>Metallic per skin.</summary>
    public static readonly float[] BallMetal = { 0f, 0.45f, 0f, 0f };

    /// <summary>The duel's defence before the pick is put in front.</summary>
    static readonly string[] DuelBase = { "Vashko", "Oswin", "Quillo" };

    static readonly Color GlowEmission = new(0.6f, 1.23f, 0.9f, 1.5f);
    static readonly Color StarsEmission = new(0.6f, 0.06f, 0.03f, 0.6f);
    static readonly Color PictureEmission = new(0.3f, 0.3f, 0.3f, 0.3f);

    public List<Runner> lobbyRuns = new();
    public int lobbyPick;
    public int lobbyRole;
    public float lobbySwitchAt = -100;
    public float lobbyDir = 1;
    public Light? lobbySpot;
    public Vec3 lobbyStand;
    public int lobbyReaction;
    public Vec2 lobbyPress;
    public Node? ballSkin;
    public float ballPickAt = -100;
    public bool dragDown;
    /// <summary>A swipe was let go this frame: the GUI pass still treats the release as the end of a drag.</summary>
    bool dragEnds;

    /// <summary>After a GUI pass: a swipe let go this frame is over.</summary>
    void EndDrag()
    {
        if (!dragEnds) return;
        dragEnds = false;
        if (ui != null) ui.dragging = false;
    }
    public float dragStartX;

    /// <summary>The lobby characters' nodes, in <see cref="LobbyCast"/> order.</summary>
    public readonly List<Node> lobbyCast = new();


    /// <summary>The duel's three defenders for a picked character: the pick first, then the base list without it.</summary>
    public static string[] DuelCastFor(string pick)
    {
        var cast = new string[3];
        cast[0] = pick;
        int n = 1;
        foreach (var name in DuelBase)
        {
            if (n == 3) break;
            if (name != pick) cast[n++] = name;
        }
        return cast;
    }

    // ---- building and showing ----

    void BuildLobby()
    {
        if (menuRoot == null || menuBall == null) return;
        var stand = menuBall.position;
        lobbyStand = new Vec3(stand.x, menuRoot.position.y + 0.62f, stand.z);

        for (int i = 0; i < LobbyCast.Length; i++)
        {
            var name = LobbyCast[i];
            var t = SpawnCharacter(name);
            t.SetParent(menuRoot, keepWorld: true);
            t.position = lobbyStand;
            FaceMenuCamera(t);
            if (name == "Pellam") t.localScale = new Vec3(0.8f, 0.8f, 0.8f);
            lobbyRuns.Add(Animate(t, name, "Idle", "Idle"));
            lobbyCast.Add(t);
        }

        // Under the stage, so that leaving the menu puts the light out with everything else on it.
        var spotNode = World.CreateNode("LobbySpot", menuRoot);
        var toCam = menuCam != null ? menuCam.position - lobbyStand : Vec3.zero;
        var towards = toCam.magnitude < 0.00001f ? Vec3.zero : toCam.normalized;
        spotNode.position = lobbyStand + Vec3.up * 7f + towards * 2.5f;
        spotNode.LookAt(lobbyStand + Vec3.up * 0.9f);
        lobbySpot = spotNode.AddComponent(new Light
        {
            type = LightType.Spot, spotAngle = 38f, range = 18f, intensity = 9f,
            color = new Color(1f, 0.93f, 0.8f), shadows = true,
        });

        ShowLobby(false);
    }

    /// <summary>Turns a figure on the stage to look at the menu camera, upright.</summary>
    void FaceMenuCamera(Node t)
    {
        if (menuCam == null) return;
        var d = Flat(menuCam.position - t.position);
        if (d.sqrMagnitude > 1e-10f) t.rotation = Quat.LookRotation(d.normalized, Vec3.up);
    }

    /// <summary>The lobby (the picked character under its light) or, with on false, the menu cast and ball.</summary>
    public void ShowLobby(bool on)
    {
        for (int i = 0; i < lobbyCast.Count; i++) ShowAll(lobbyCast[i], on && i == lobbyPick);
        foreach (var r in menuCast) ShowAll(r.node, !on);
        if (menuBall != null) ShowAll(menuBall, !on);
        if (lobbySpot != null) lobbySpot.enabled = on;
    }

    /// <summary>Enables or disables every renderer under root, inactive nodes included.</summary>
    public static void ShowAll(Node? root, bool on)
    {
        if (root == null) return;
        foreach (var r in root.GetComponentsInChildren(showScratch)) r.enabled = on;
        showScratch.Clear();
    }
    static readonly List<MeshRenderer> showScratch = new();

    // ---- every frame on the title and LAN screens ----

    /// <summary>
    /// The lobby's frame: the shown character's pose, the camera sway, swipes and taps, and the keys.
    /// picks is false on the LAN screen, where only the tap reaction works.
    /// </summary>
    public void UpdateLobby(float udt, bool picks)
    {
        if (lobbyRuns.Count == 0) return;
        var run = lobbyRuns[lobbyPick];
        run.AdvancePose(udt);
        if (run.Action.Length > 0 && run.SliceDone) run.Stop();

        if (cam != null)
        {
            float k = Mathf.Clamp01(1f - MathF.Exp(-5f * udt));
            cam.position = Vec3.Lerp(cam.position, LobbyCamAt(Time.unscaledTime), k);
            var look = lobbyStand + Vec3.up - cam.position;
            if (look.sqrMagnitude > 1e-10f)
                cam.rotation = Quat.Slerp(cam.rotation, Quat.LookRotation(look, Vec3.up), 1f - MathF.Exp(-6f * udt));
        }

        bool mayPick = picks && !IsLanGuest;
        if (PointerHeld(out var p))
        {
            if (!dragDown)
            {
                dragDown = true;
                dragStartX = p.x;
                lobbyPress = p;
                if (ui != null) ui.dragging = false;
            }
            if (ui != null && !ui.dragging && MathF.Abs(p.x - dragStartX) > 0.12f * Camera.ScreenWidth)
            {
                ui.dragging = true;
                // A swipe to the left brings the next character, as if pushing the row along.
                if (mayPick) LobbyStep(p.x < dragStartX ? 1 : -1);
            }
        }
        else
        {
            if (dragDown && (ui == null || !ui.dragging) && OnLobbyCharacter(lobbyPress.x, lobbyPress.y)) LobbyReact();
            // The drag ends after this frame's GUI pass has seen the release, so a swipe that ends on a
            // button does not also press it.
            if (dragDown && ui != null && ui.dragging) dragEnds = true;
            dragDown = false;
        }

        if (!mayPick) return;
        var menu = MenuKeys.Read();
        if (menu.right || Input.GetKeyDown(Key.D)) LobbyStep(1);
        if (menu.left || Input.GetKeyDown(Key.A)) LobbyStep(-1);
        if (Input.GetKeyDown(Key.B)) BallStep();
    }

    /// <summary>The first finger, or the mouse's left button when no finger is down; pixels from the bottom left.</summary>
    static bool PointerHeld(out Vec2 at)
    {
        if (Input.touchCount > 0)
        {
            at = Input.GetTouch(0).position;
            return true;
        }
        at = Input.mousePosition;
        return Input.GetMouseButton(0);
    }

    /// <summary>
    /// Where the lobby camera wants to be at time t: 4.6 m from the stand towards the menu camera and
    /// 1.6 m up, swaying ±8° about the stand, with an 18° swing after a switch that eases out in 0.45 s.
    /// </summary>
    public Vec3 LobbyCamAt(float t)
    {
        var d = menuCam != null ? Flat(menuCam.position - lobbyStand) : Vec3.zero;
        d = d.magnitude < 0.00001f ? Vec3.zero : d.normalized;
        float yaw = 8f * MathF.Sin(0.35f * t)
            + lobbyDir * 18f * MathF.Max(0f, 1f - (Time.unscaledTime - lobbySwitchAt) / 0.45f);
        return lobbyStand + Quat.AngleAxis(yaw, Vec3.up) * (d * 4.6f) + Vec3.up * 1.6f;
    }

    // ---- picks ----

    /// <summary>The next (+1) or previous (-1) character, wrapping round the cast.</summary>
    public void LobbyStep(int dir)
    {
        int n = LobbyCast.Length;
        lobbyPick = ((lobbyPick + dir) % n + n) % n;
        lobbySwitchAt = Time.unscaledTime;
        lobbyDir = dir;
        Progress.Defender = LobbyCast[lobbyPick];
        Greet();
    }

    /// <summary>The stored defender's place in the cast; the first of the cast when none is stored or the name is no longer in it.</summary>
    public static int LobbyPickStored()
    {
        var name = Progress.Defender;
        int i = Array.IndexOf(LobbyCast, name);
        if (i < 0 && name.Length > 0) Log.Info("LOBBY_PICK stored '" + name + "' is not in the cast; " + LobbyCast[0] + " instead");
        return Math.Max(i, 0);
    }

    /// <summary>A LAN guest shows the host's pick; the camera swings as if the guest had stepped there.</summary>
    public void ShowLobbyPick(int pick)
    {
        int n = LobbyCast.Length;
        if (pick < 0 || pick == lobbyPick || pick >= n) return;
        int old = lobbyPick;
        lobbyPick = pick;
        lobbySwitchAt = Time.unscaledTime;
        lobbyDir = ((pick - old) % n + n) % n == 1 ? 1 : -1;
        Greet();
    }

    /// <summary>The newly shown character cheers once; it comes into view under the light.</summary>
    void Greet()
    {
        if (lobbyPick < lobbyRuns.Count)
        {
            var run = lobbyRuns[lobbyPick];
            run.ResetPose();
            run.PlaySlice("Celebrate", 0, 1, 0, 0.85f, 1.9f);
        }
        ShowLobby(true);
        Sfx.Play("ui_select", 0.7f, 1f, 0.06f);
    }

    /// <summary>A tap on the character: a kick or a cheer in turn, unless one is still playing.</summary>
    public void LobbyReact()
    {
        if (lobbyPick >= lobbyRuns.Count) return;
        var run = lobbyRuns[lobbyPick];
        if (run.Action.Length > 0 && !run.SliceDone) return;
        run.Stop();
        var clip = LobbyReactions[lobbyReaction % LobbyReactions.Length];
        lobbyReaction++;
        run.PlaySlice(clip, 0, 1, 0, 0.85f, 1.9f);
        Sfx.Play(clip == "Kick" ? "ball_kick" : "ui_star", 0.6f, 1f, 0.06f);
    }

    /// <summary>
    /// Whether a screen point (pixels from the bottom left) falls on the shown character: a box as high
    /// as 1.9 m at the character's distance, 0.6 of that wide, standing on its feet.
    /// </summary>
    public bool OnLobbyCharacter(float x, float y)
    {
        if (camera == null || lobbyPick >= lobbyCast.Count) return false;
        var feetAt = lobbyCast[lobbyPick].position;
        var feet = camera.WorldToScreenPoint(feetAt);
        var head = camera.WorldToScreenPoint(feetAt + Vec3.up * 1.9f);
        float h = head.y - feet.y;
        if (h <= 0) return false;
        return x >= feet.x - 0.3f * h && x < feet.x + 0.3f * h && y >= feet.y && y < feet.y + h;
    }

    /// <summary>The next ball skin: stored, worn at once, and logged.</summary>
    public void BallStep()
    {
        int skin = (Progress.Ball + 1) % BallSkins.Length;
        Progress.Ball = skin;
        WearBall(skin);
        ballPickAt = Time.unscaledTime;
        Sfx.Play("ui_select", 0.7f, 1f, 0.06f);
        Log.Info("LOBBY_BALL " + BallSkins[skin]);
    }

    /// <summary>
    /// Dresses the match ball in a skin: the skin's model becomes the ball node's child, and its
    /// materials get the skin's picture, shine, metal and glow. Parts named "Glow" light up in mint,
    /// "Stars" in a faint red; the rest glow faintly in their own picture or colour, so a skin reads on
    /// a dark pitch too.
    /// </summary>
    public void WearBall(int skin)
    {
        if (ball == null) return;
        skin = Math.Clamp(skin, 0, BallSkins.Length - 1);
        Kill(ballSkin);
        var name = BallSkins[skin];
        var model = RequiredModel("Models/Balls/Ball_" + name);
        model.SetParent(ball);
        ballSkin = model;

        var picture = Resources.LoadTexture("Models/Balls/Textures/Ball_" + name);
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>())
        {
            foreach (var m in r.GetMaterialInstances())
            {
                bool glow = m.name.Contains("Glow", StringComparison.Ordinal);
                bool stars = m.name.Contains("Stars", StringComparison.Ordinal);
                if (picture != null && !glow)
                {
                    m.baseMap = picture;
                    m.baseColor = Color.white;
                }
                m.smoothness = BallShine[skin];
                if (glow)
                {
                    m.metallic = 0;
                    m.emission = GlowEmission;
                }
                else
                {
                    m.metallic = BallMetal[skin];
                    if (stars) m.emission = StarsEmission;
                    else if (picture != null)
                    {
                        m.emissionMap = picture;
                        m.emission = PictureEmission;
                    }
                    else m.emission = m.baseColor * 0.3f;
                }
            }
        }
    }

    // ---- the title screen's GUI pass ----

    (string? name, string? text) joinedLine, roomLine;

    /// <summary>A status line ({0} the name) built once per name rather than every pass.</summary>
    static string StatusLine(ref (string? name, string? text) cache, string name, string format)
    {
        if (cache.name != name || cache.text == null) cache = (name, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, name));
        return cache.text;
    }

    /// <summary>Draws the lobby over the stage and carries out what was pressed.</summary>
    void LobbyGui()
    {
        if (ui == null) return;
        float now = Time.unscaledTime;
        int room = 0;
        string? status = null;
        bool waiting = false, canStart = true;
        int skin = Progress.Ball;
        if (netHost)
        {
            room = 1;
            waiting = !guestHere;
            canStart = guestHere;
            if (guestHere) status = StatusLine(ref joinedLine, guestName, "{0} JOINED  -  PRESS PLAY");
        }
        else if (netGuest)
        {
            room = 2;
            skin = netBall;
            status = StatusLine(ref roomLine, hostName, "{0}'S ROOM  -  {0} PICKS");
        }
        else if (now - quitAskedAt < QuitAskFor) status = QuitAskLine;
        else if (now - netToastAt < 3) status = netToast;
        int pick = Math.Clamp(lobbyPick, 0, LobbyCast.Length - 1);
        Handle(ui.Lobby(now, Progress.Sound, LobbyCast[pick], LobbyLine[pick], lobbyRole, now - lobbySwitchAt,
            skin, now - ballPickAt, room, status, waiting, canStart));
        EndDrag();
    }
}
