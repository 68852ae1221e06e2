namespace Kickabout;

// The two sets built once at start and kept hidden until their screen: the title menu's stage behind
// the start line, with its posed cast, and the level map's island far from the pitch, with a
// character standing on each level's pad.
public partial class Kickabout
{
    public static readonly string[] MenuCast = { "Oswin", "Vashko", "Quillo", "Dravik", "Tolvan", "Marlow", "Pellam" };
    public static readonly string[] MenuPose = { "Celebrate", "NinjaRun", "Celebrate", "Beamstance", "Idle", "PalmWall", "Whistle" };

    /// <summary>Where the level map stands: high and far away, well outside the camera's reach from the pitch.</summary>
    public static readonly Vec3 MapOrigin = new(0, 400, -2200);

    /// <summary>The pads' colour for level 2, which shares level 1's pitch dressing but needs its own look on the map.</summary>
    static readonly Color Pad2Colour = new(0.08f, 0.48f, 0.7f, 1f);

    public Node? menuRoot, menuCam, menuBall, mapRoot;
    public List<Runner> menuCast = new(), mapCast = new();
    public List<Node> pads = new();
    public Vec3 mapAxis, mapFront;

    void BuildMenuStage()
    {
        menuRoot = RequiredModel("Models/World/MenuStage");
        World.Add(menuRoot);
        menuRoot.position = new Vec3(0, 0, startZ - 38f * dirZ);
        // The stage is made for an attack towards +z, with its camera looking up the pitch.
        if (dirZ < 0) menuRoot.rotation = Quat.AngleAxis(180f, Vec3.up) * menuRoot.rotation;
        menuCam = FindDeep(menuRoot, "MENU_CAM");

        var ballMark = FindDeep(menuRoot, "MENU_BALL");
        menuBall = RequiredModel("Models/Ball");
        menuBall.SetParent(menuRoot);
        menuBall.position = ballMark != null ? ballMark.position : menuRoot.position;
        menuBall.localScale = menuBall.localScale * 2.2f;

        for (int i = 0; i < MenuCast.Length; i++)
        {
            var name = MenuCast[i];
            var mark = FindDeep(menuRoot, "MENU_" + name);
            if (mark == null) continue;
            var t = SpawnCharacter(name);
            t.SetParent(menuRoot, keepWorld: true);
            t.position = mark.position;
            FaceMenuCamera(t);
            if (name == "Pellam") t.localScale = new Vec3(0.8f, 0.8f, 0.8f);
            menuCast.Add(Animate(t, name, MenuPose[i], MenuPose[i]));
        }
    }

    void BuildLevelMap()
    {
        mapRoot = RequiredModel("Models/World/LevelMap");
        World.Add(mapRoot);
        mapRoot.position = MapOrigin;
        for (int i = 1; i <= 8; i++)
        {
            var pad = FindDeep(mapRoot, "PAD_" + i) ?? throw new FatalError("LevelMap is missing PAD_" + i);
            pads.Add(pad);
        }

        Material? blue = null;
        foreach (var r in mapRoot.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.node.name != "Pad_2" && r.node.name != "Map_Flag_2") continue;
            blue ??= new Material("MapPad2") { shader = ShaderKind.Lit, color = Pad2Colour };
            var mats = new Material[Math.Max(1, r.materials.Length)];
            Array.Fill(mats, blue);
            r.materials = mats;
        }

        var along = Flat(pads[^1].position - pads[0].position);
        mapAxis = along.magnitude < 0.00001f ? Vec3.zero : along.normalized;
        mapFront = Vec3.Cross(Vec3.up, mapAxis);

        // Each figure looks out towards the camera, a little along the row, so the line reads as a parade.
        var facing = mapFront + mapAxis * 0.15f;
        for (int i = 0; i < pads.Count; i++)
        {
            var name = Levels.MapCast[i];
            var t = SpawnCharacter(name);
            t.SetParent(mapRoot, keepWorld: true);
            t.position = pads[i].position;
            if (facing.sqrMagnitude > 1e-10f) t.rotation = Quat.LookRotation(facing.normalized, Vec3.up);
            if (name == "Pellam") t.localScale = new Vec3(0.8f, 0.8f, 0.8f);
            mapCast.Add(Animate(t, name, Levels.MapPose[i], Levels.MapPose[i]));
        }
    }

    /// <summary>Shows the menu stage and the level map as asked; starting a level hides both.</summary>
    internal void ShowMenuScenery(bool menu, bool map = false)
    {
        menuRoot?.SetActive(menu);
        mapRoot?.SetActive(map);
    }
}
