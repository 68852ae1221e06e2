/*
 * Fills the current scene with one of two sets, chosen once in Start, and then animates and
 * overlays it. Start prepares the font, lights, sky and camera for both; if the stadium is asked
 * for and loads, it stops there, otherwise the Build methods add the procedural corner and
 * PlaceCamera picks a view. Those methods leave the parts that move in fields, which Update
 * rewrites from the clock each frame. In stadium mode these fields stay null, so Update returns
 * early on stadiumMode and OnGui tests marker before using it.
 */
using System.Numerics;
using Kickabout.Engine;

namespace Kickabout.App.Demo;

/// <summary>
/// A small lit stadium corner at dusk that exercises the renderer: a striped pitch with lines, a goal,
/// floodlights that bloom, shiny and textured solids, a waving flag (a mesh rewritten every frame),
/// glass, sparks, a spot-lit podium, a label and a button. A marker ball is also projected with
/// Camera.WorldToScreenPoint and ringed in the GUI: the ring must sit on the ball.
/// "-demo-view N" picks one of the camera views; C cycles them. "-no-shadows" and "-no-post" switch
/// those parts of the look off, to compare their cost. "-demo-stadium" shows the packaged stadium with
/// twelve animated characters instead (the game's heaviest scene), when those resources exist.
/// </summary>
public sealed class DemoGame : IGame
{
    Scene scene = null!;
    Camera cam = null!;
    Node marker = null!, spinner = null!, bouncer = null!;
    Mesh flag = null!;
    /// <summary>
    /// The cloth's flat shape, copied before the first wave. Update computes each frame from this
    /// and not from the last frame's vertices, so the wave cannot build up.
    /// </summary>
    Vec3[] flagRest = Array.Empty<Vec3>();
    ParticleSystem sparks = null!;
    /// <summary>
    /// The fraction of a spark left over from the last frame, always below 1 after Update.
    /// </summary>
    float sparkCarry;
    int clicks, view;
    Font? font;
    string label = "Kickabout renderer demo";

    /// <summary>
    /// World positions and the points looked at. Start clamps to this table's length and Update
    /// wraps on it, so an entry can be added with no other change.
    /// </summary>
    static readonly (Vec3 pos, Vec3 target)[] Views =
    {
        (new Vec3(-7.5f, 5.2f, 6f), new Vec3(0.5f, 1.2f, 25f)),
        (new Vec3(4f, 3.5f, 20f), new Vec3(9.3f, 6.2f, 11.5f)), // into the low sun
        (new Vec3(-3f, 2.2f, 5f), new Vec3(-10f, 1.2f, 12f)),
    };

    public void Start()
    {
        Time.targetFrameRate = 60;
        Time.runInBackground = true;
        scene = Scene.Current;
        // If neither this resource nor the system file is found, font stays null and the GUI
        // styles are built with a null font.
        font = Resources.LoadFont("Fonts/LuckiestGuy");
        if (font == null && File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"))
            font = new Font("DejaVuSans-Bold", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");

        BuildLook();
        var camNode = scene.CreateNode("Cam");
        cam = camNode.AddComponent(new Camera { fieldOfView = 58, farClip = 600 });
        // The camera and look must exist by now: BuildStadium moves the camera, and falls back on
        // the look's settings. When it returns false it has added nothing to the scene, so the
        // procedural corner can be built as if it had not been tried.
        if (Array.IndexOf(Platform.Args, "-demo-stadium") >= 0 && BuildStadium()) return;
        BuildPitch();
        BuildGoal();
        BuildFloodlights();
        BuildProps();
        BuildPodium();

        // Out-of-range numbers are pulled to the nearest view: 9 gives view 2 and -1 gives view 0,
        // which is also the view when the argument is absent.
        view = Math.Clamp(ArgInt("-demo-view"), 0, Views.Length - 1);
        PlaceCamera();
    }

    /// <summary>
    /// Returns the integer that follows the name in the arguments. A name in last place has nothing
    /// after it, and one followed by something that isn't a number is passed over; both end in 0,
    /// so a caller cannot tell a missing value from a given 0.
    /// </summary>
    static int ArgInt(string name)
    {
        var a = Platform.Args;
        for (int i = 0; i + 1 < a.Length; i++)
            if (a[i] == name && int.TryParse(a[i + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
        return 0;
    }

    void PlaceCamera()
    {
        var (pos, target) = Views[view];
        // The position is set first because LookAt turns the camera from where it stands.
        cam.node.position = pos;
        cam.node.LookAt(target);
    }

    void BuildLook()
    {
        var sunNode = scene.CreateNode("Sun");
        sunNode.rotation = Quat.Euler(38, -32, 0);
        // The sun is the one light built here that asks for shadows, and it is also handed to the
        // scene as its sun.
        scene.sun = sunNode.AddComponent(new Light { type = LightType.Directional, intensity = 1.55f, color = new Color(1, 0.92f, 0.78f), shadows = true, shadowStrength = 0.88f });
        var fill = scene.CreateNode("Fill");
        // At a yaw of 150 against the sun's -32, this light comes from nearly the opposite side
        // and lifts the faces the sun leaves dark.
        fill.rotation = Quat.Euler(26, 150, 0);
        fill.AddComponent(new Light { type = LightType.Directional, intensity = 0.34f, color = new Color(0.6f, 0.76f, 1), shadows = false });

        scene.sky = new Material("Sky")
        {
            shader = ShaderKind.Sky,
            skyTop = new Color(0.16f, 0.27f, 0.55f),
            skyHorizon = new Color(0.98f, 0.63f, 0.4f),
            skyGround = new Color(0.2f, 0.17f, 0.15f),
            sunSize = 0.04f,
        };
        scene.ambientFromSky = true;
        // For comparing costs: the same scene without one part of the look.
        if (Array.IndexOf(Platform.Args, "-no-shadows") >= 0) scene.shadowsEnabled = false;
        if (Array.IndexOf(Platform.Args, "-no-post") >= 0) scene.postEnabled = false;
        var p = scene.post;
        // The bloom threshold lies just above full white, so a surface has to be brighter than 1
        // to glow. That is why the lamps, boards and marker have emission values of 2 and more:
        // lowering those below the threshold, or raising it past them, puts the glow out.
        p.bloomIntensity = 0.32f; p.bloomThreshold = 1.05f; p.vignette = 0.22f;
        p.postExposure = 0.15f; p.contrast = 14; p.saturation = 10; p.acesTonemap = true;
    }

    /// <summary>
    /// Makes a new material at each call. Parts meant to share one take it from a local variable,
    /// as the goal's posts and crossbar do.
    /// </summary>
    static Material Lit(string name, Color c, float smooth = 0.3f, float metal = 0f) => new(name) { color = c, smoothness = smooth, metallic = metal };

    /// <summary>
    /// The position is local to the parent when one is given: a lamp head at y 12.5 on a pole
    /// centred at y 12 ends up 24.5 above the ground.
    /// </summary>
    static Node Solid(Scene s, string name, Mesh mesh, Material m, Vec3 pos, Node? parent = null)
    {
        var n = s.CreateNode(name, parent);
        n.localPosition = pos;
        n.AddComponent(new MeshRenderer(mesh, m));
        return n;
    }

    // ---- the packaged stadium ----

    readonly List<(Animator anim, AnimationClip clip, float phase)> dancers = new();
    static readonly string[] Cast = { "Oswin", "Vashko", "Quillo", "Dravik", "Marlow", "Pellam", "Tolvan", "Selwyn" };

    /// <summary>
    /// Returns false, with the scene untouched, when the stadium model is missing. Other missing
    /// resources are tolerated: a texture leaves its material as it was, a sky leaves the one from
    /// BuildLook, and a character is skipped.
    /// </summary>
    bool BuildStadium()
    {
        var model = Resources.LoadModel("Models/Stadium");
        if (model == null) return false;
        var stadium = scene.Add(model.Instantiate());
        var pitchTex = Resources.LoadTexture("Textures/pitch_baked");
        var crowdTex = Resources.LoadTexture("Textures/crowd");
        foreach (var r in stadium.GetComponentsInChildren<MeshRenderer>())
            foreach (var m in r.materials)
            {
                // Materials are matched by the start of their name; any other name, or a texture
                // that failed to load, gives null and the material is left alone.
                var t = m.name.StartsWith("PitchBaked", StringComparison.Ordinal) ? pitchTex : m.name.StartsWith("Crowd", StringComparison.Ordinal) ? crowdTex : null;
                if (t == null) continue;
                m.mainTexture = t;
                // The colour is reset to white so that the model's own tint doesn't darken the
                // texture.
                m.color = Color.white;
            }
        if (Resources.LoadMaterial("Sky") is { } sky) scene.sky = sky;
        // The stadium's look is its profile's; the procedural scene's settings stand in for what it lacks.
        scene.post.CopyFrom(Resources.LoadPostProfile("PostFX", scene.post, out _));

        // Goal line and attack direction from the goal's box, as the game finds them.
        var goal = stadium.FindDeep("Goal");
        // With no goal node or no renderer under it, a fixed box at positive z stands in, so the
        // placement below still has a goal line to work from.
        var gb = goal?.GetComponentInChildren<MeshRenderer>()?.worldBounds ?? new Bounds(new Vec3(-3, 0, 40), new Vec3(3, 2.4f, 41));
        // The sign of the goal's z says which way play runs. Everything below is measured back
        // from the goal line by it, so a stadium with its goal at negative z works too.
        float dir = gb.center.z < 0 ? -1 : 1;
        float goalZ = gb.center.z;
        // Counts the characters placed, not the names tried, so a missing model leaves no hole in
        // the formation.
        int k = 0;
        for (int i = 0; i < 12; i++)
        {
            var name = Cast[i % Cast.Length];
            var cm = Resources.LoadModel("Mixamo/" + name + "/" + name + "_Idle");
            if (cm == null) continue;
            var who = scene.Add(cm.Instantiate());
            // Rows of four, 3.2 apart, with odd rows shifted by half a gap so they show between
            // those in front. For k = 5 (row 1, column 1) x is -1.6 + 1.6 = 0, and z lies 6 + 5.5
            // = 11.5 before the goal line.
            float x = ((k % 4) - 1.5f) * 3.2f + (k / 4 % 2) * 1.6f;
            float z = goalZ - dir * (6 + (k / 4) * 5.5f);
            who.position = new Vec3(x, 0, z);
            who.rotation = Quat.LookRotation(new Vec3(0, 0, -dir));
            var anim = who.GetComponent<Animator>();
            // The phase grows by 0.37 seconds per character. Twelve places draw on eight names, so
            // the first four names come round again, and without it the repeats would move in
            // step.
            if (anim != null && cm.clips.Count > 0) dancers.Add((anim, cm.clips[0], k * 0.37f));
            k++;
        }
        // The camera stands 34 before the goal line and looks towards it, while the characters
        // face back down the pitch at it.
        cam.node.position = new Vec3(-6, 4.2f, goalZ - dir * 34);
        cam.node.LookAt(new Vec3(0, 1.2f, goalZ - dir * 6));
        stadiumMode = true;
        return true;
    }
    /// <summary>
    /// Set at the end of a successful BuildStadium and not changed afterwards. While it is true,
    /// Update plays the dancers and skips the rest, the C key included.
    /// </summary>
    bool stadiumMode;

    void BuildPitch()
    {
        var grass = new Material("PitchGrass") { color = Color.white, smoothness = 0.18f, mainTexture = StripeTexture() };
        // Plane is centred on its node, so 90 long at z 10 covers -35 to 55: from the own goal
        // line to 25 beyond the far one.
        var pitch = Solid(scene, "Pitch", MeshGen.Plane(56, 90, 4, 6), grass, new Vec3(0, 0, 10));
        pitch.GetComponent<MeshRenderer>()!.castShadows = false;
        // Lowered by 2 centimetres because it runs beneath the pitch as well; at the same height
        // the two surfaces would flicker through each other.
        var surround = Solid(scene, "Surround", MeshGen.Plane(200, 240, 2, 2), Lit("Track", new Color(0.36f, 0.27f, 0.22f), 0.1f), new Vec3(0, -0.02f, 10));
        surround.GetComponent<MeshRenderer>()!.castShadows = false;

        // The markings as one mesh: thin flat strips a centimetre above the grass.
        var parts = new List<(Mesh, Matrix4x4)>();
        // Lays a strip between two ground points. Plane's length runs along z, so the yaw is
        // Atan2(dx, dz): a touchline (dx 0, dz 65) needs no turn, a goal line (dx 50, dz 0) a
        // quarter turn.
        void Strip(float x0, float z0, float x1, float z1, float w = 0.12f)
        {
            var d = new Vector2(x1 - x0, z1 - z0);
            float len = d.Length();
            float yaw = MathF.Atan2(d.X, d.Y);
            // System.Numerics multiplies row vectors, so the left-hand matrix acts first: the
            // strip turns about its own centre and is then moved to the midpoint. Swapped, it
            // would swing about the world origin.
            parts.Add((MeshGen.Plane(w, len), Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation((x0 + x1) / 2, 0.01f, (z0 + z1) / 2)));
        }
        float hx = 25, z0 = -35, z1 = 30; // touchlines, own goal line, goal line
        Strip(-hx, z0, -hx, z1); Strip(hx, z0, hx, z1);
        Strip(-hx, z1, hx, z1); Strip(-hx, z0, hx, z0);
        Strip(-hx, -2.5f, hx, -2.5f);
        // The centre circle as 48 straight strips of about 1.2 each, around the middle of the
        // halfway line: z -2.5 is midway between -35 and 30.
        for (int i = 0; i < 48; i++)
        {
            float a0 = i / 48f * MathF.Tau, a1 = (i + 1) / 48f * MathF.Tau;
            Strip(MathF.Cos(a0) * 9.15f, -2.5f + MathF.Sin(a0) * 9.15f, MathF.Cos(a1) * 9.15f, -2.5f + MathF.Sin(a1) * 9.15f);
        }
        // The two boxes are measured back from the goal line, so their front edges fall at z 13.5
        // and, for the smaller one, 24.5.
        Strip(-20.16f, z1, -20.16f, z1 - 16.5f); Strip(20.16f, z1, 20.16f, z1 - 16.5f); Strip(-20.16f, z1 - 16.5f, 20.16f, z1 - 16.5f);
        Strip(-9.16f, z1, -9.16f, z1 - 5.5f); Strip(9.16f, z1, 9.16f, z1 - 5.5f); Strip(-9.16f, z1 - 5.5f, 9.16f, z1 - 5.5f);
        // The strips already carry their places in the world, hence the zero position.
        var lines = Solid(scene, "Lines", MeshGen.Combine("Lines", parts.ToArray()), Lit("Lines", new Color(0.95f, 0.95f, 0.92f), 0.2f), Vec3.zero);
        lines.GetComponent<MeshRenderer>()!.castShadows = false;
    }

    /// <summary>Mowing stripes with a little grain, generated the same every run.</summary>
    static Texture StripeTexture()
    {
        const int W = 128, H = 256;
        var px = new byte[W * H * 4];
        var rng = new Rng(7);
        for (int y = 0; y < H; y++)
        {
            // Bands of 32 rows give 8 stripes in the 256. The number is even, so a dark stripe
            // follows a light one where the texture repeats.
            bool dark = (y / 32) % 2 == 0;
            for (int x = 0; x < W; x++)
            {
                // One draw per texel moves all three channels together, so the grain varies the
                // brightness and hardly the hue.
                float g = rng.Range(-0.035f, 0.035f);
                float r = (dark ? 0.20f : 0.25f) + g * 0.6f, gg = (dark ? 0.42f : 0.50f) + g, b = (dark ? 0.14f : 0.17f) + g * 0.5f;
                // Four bytes a texel, row by row: x 1, y 2 starts at (2 * 128 + 1) * 4 = 1028.
                int o = (y * W + x) * 4;
                px[o] = (byte)(Mathf.Clamp01(r) * 255); px[o + 1] = (byte)(Mathf.Clamp01(gg) * 255); px[o + 2] = (byte)(Mathf.Clamp01(b) * 255); px[o + 3] = 255;
            }
        }
        return new Texture("PitchStripes", W, H, px);
    }

    /// <summary>A crate face with a big "F" in the top-left, so a mirrored or upside-down mapping shows at once.</summary>
    static Texture CrateTexture()
    {
        const int S = 64;
        var px = new byte[S * S * 4];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                bool border = x < 4 || y < 4 || x >= S - 4 || y >= S - 4;
                // Three rectangles: the stem, the long top bar and the shorter middle bar. Row 0
                // counts as the top. The shape is clearly lopsided both ways, so no flip can pass
                // for the right way round.
                bool f = (x >= 12 && x < 20 && y >= 10 && y < 54) || (y >= 10 && y < 18 && x >= 12 && x < 46) || (y >= 28 && y < 35 && x >= 12 && x < 38);
                var c = border ? (90, 60, 35) : f ? (235, 225, 200) : (170, 120, 70);
                int o = (y * S + x) * 4;
                px[o] = (byte)c.Item1; px[o + 1] = (byte)c.Item2; px[o + 2] = (byte)c.Item3; px[o + 3] = 255;
            }
        return new Texture("Crate", S, S, px) { mipmaps = true };
    }

    void BuildGoal()
    {
        var white = Lit("GoalFrame", new Color(0.96f, 0.96f, 0.96f), 0.55f);
        var goal = scene.CreateNode("Goal");
        // The z of 30 has to agree with the goal line z1 in BuildPitch; the parts below are placed
        // relative to this node and follow it.
        goal.localPosition = new Vec3(0, 0, 30);
        var post = MeshGen.Cylinder(0.06f, 2.44f, 16);
        Solid(scene, "PostL", post, white, new Vec3(-3.66f, 1.22f, 0), goal);
        Solid(scene, "PostR", post, white, new Vec3(3.66f, 1.22f, 0), goal);
        // The post centres are 7.32 apart, and adding a radius of 0.06 at both ends makes 7.44, so
        // the bar ends flush with the posts' outer sides.
        Solid(scene, "Crossbar", MeshGen.Box(7.44f, 0.12f, 0.12f), white, new Vec3(0, 2.44f, 0), goal);
        // Seen from both sides, as the camera may stand on either, and without depth writes so
        // that the sheer net doesn't hide what is drawn after it behind.
        var net = new Material("Net") { color = new Color(0.95f, 0.95f, 1f, 0.22f), blend = BlendMode.Alpha, depthWrite = false, doubleSided = true, smoothness = 0.1f };
        var back = Solid(scene, "NetBack", MeshGen.Plane(7.3f, 2.4f), net, new Vec3(0, 1.2f, 1.8f), goal);
        // Plane lies flat, so the back of the net is tipped up by 90 degrees; the top needs no
        // turn.
        back.localRotation = Quat.Euler(-90, 0, 0);
        Solid(scene, "NetTop", MeshGen.Plane(7.3f, 1.8f), net, new Vec3(0, 2.42f, 0.9f), goal);

        // Advertising boards behind the goal line: bright enough to bloom.
        var boardFrame = Lit("BoardFrame", new Color(0.08f, 0.08f, 0.1f), 0.5f);
        var glow = new[]
        {
            new Material("BoardCyan") { color = new Color(0.1f, 0.6f, 0.7f), emission = new Color(0.4f, 2.6f, 3.0f) },
            new Material("BoardOrange") { color = new Color(0.8f, 0.4f, 0.1f), emission = new Color(3.2f, 1.5f, 0.3f) },
            new Material("BoardWhite") { color = new Color(0.9f, 0.9f, 0.9f), emission = new Color(2.4f, 2.4f, 2.6f) },
        };
        for (int i = 0; i < 7; i++)
        {
            // Boards from -21 to 21 in steps of 7; at 6.6 wide they leave gaps of 0.4.
            float x = -21 + i * 7;
            var b = Solid(scene, "Board", MeshGen.Box(6.6f, 0.9f, 0.25f), boardFrame, new Vec3(x, 0.45f, 5.5f), goal);
            // The frame's front lies at -0.125, and this thin face spans -0.15 to -0.13. It
            // therefore stands just clear of the frame, on the side towards the pitch.
            Solid(scene, "BoardFace", MeshGen.Box(6.3f, 0.7f, 0.02f), glow[i % 3], new Vec3(0, 0, -0.14f), b);
        }
        marker = Solid(scene, "Marker", MeshGen.Sphere(0.16f, 20, 10), new Material("Marker") { color = new Color(1, 0.2f, 0.6f), emission = new Color(2.2f, 0.4f, 1.3f) }, new Vec3(0, 3.1f, 0), goal);
    }

    void BuildFloodlights()
    {
        var pole = Lit("Pole", new Color(0.45f, 0.47f, 0.5f), 0.6f, 0.8f);
        var lamp = new Material("Lamp") { color = new Color(1, 1, 0.95f), emission = new Color(5f, 4.7f, 4.1f), smoothness = 0.8f };
        var poleMesh = MeshGen.Cylinder(0.25f, 24, 12);
        var head = MeshGen.Box(4.5f, 2.2f, 0.4f);
        foreach (var (x, z) in new[] { (-31f, 36f), (31f, 36f), (-31f, -16f), (31f, -16f) })
        {
            var n = Solid(scene, "Floodlight", poleMesh, pole, new Vec3(x, 12, z));
            var h = Solid(scene, "LampHead", head, lamp, new Vec3(0, 12.5f, 0), n);
            // LookAt takes a world point, here the middle of the pitch plane, so the head has to
            // be on its pole before it is aimed.
            h.LookAt(new Vec3(0, 0, 10));
        }
        // A low stand along the far touchline gives the sun something big to shade the pitch with.
        var concrete = Lit("Stand", new Color(0.62f, 0.6f, 0.58f), 0.15f);
        var seats = Lit("Seats", new Color(0.75f, 0.12f, 0.14f), 0.35f);
        // Each step is 4 further out and 1 higher. Step i has its top at i + 1, and its seats, 0.4
        // tall and centred at i + 1.2, rest exactly on it.
        for (int i = 0; i < 5; i++)
        {
            Solid(scene, "Step", MeshGen.Box(4, 1, 60), concrete, new Vec3(29 + i * 4, 0.5f + i, 8));
            Solid(scene, "SeatRow", MeshGen.Box(3.6f, 0.4f, 58), seats, new Vec3(29.4f + i * 4, 1.2f + i, 8));
        }
    }

    void BuildProps()
    {
        // Solids are centred on their nodes, so a height equal to the radius or half the height
        // puts them on the grass.
        Solid(scene, "Ball", MeshGen.Sphere(0.6f, 32, 16), Lit("BallWhite", new Color(0.95f, 0.95f, 0.95f), 0.7f), new Vec3(2.5f, 0.6f, 18));
        Solid(scene, "Chrome", MeshGen.Sphere(0.9f, 40, 20), Lit("Chrome", new Color(0.9f, 0.9f, 0.92f), 0.88f, 1f), new Vec3(-4.5f, 0.9f, 21));
        spinner = Solid(scene, "Crate", MeshGen.Box(1.4f, 1.4f, 1.4f), new Material("Crate") { mainTexture = CrateTexture(), smoothness = 0.2f }, new Vec3(6.5f, 0.7f, 16));
        // The same -30 degrees that Update starts from, so the crate doesn't jump on the first
        // frame.
        spinner.rotation = Quat.Euler(0, -30, 0);
        var red = Lit("TeamRed", new Color(0.85f, 0.12f, 0.1f), 0.45f);
        var blue = Lit("TeamBlue", new Color(0.12f, 0.3f, 0.85f), 0.45f);
        var capsule = MeshGen.Capsule(0.35f, 1.8f);
        Solid(scene, "Red1", capsule, red, new Vec3(-1.5f, 0.9f, 23));
        Solid(scene, "Red2", capsule, red, new Vec3(1.8f, 0.9f, 26));
        Solid(scene, "Blue1", capsule, blue, new Vec3(0.2f, 0.9f, 28.8f));
        foreach (var (x, z) in new[] { (-8f, 14f), (-8f, 18f), (-8f, 22f) })
            Solid(scene, "Bollard", MeshGen.Cylinder(0.3f, 1.1f, 20), Lit("Bollard", new Color(1f, 0.75f, 0.1f), 0.5f), new Vec3(x, 0.55f, z));
        bouncer = Solid(scene, "Bouncer", MeshGen.Sphere(0.35f, 24, 12), Lit("Orange", new Color(1f, 0.45f, 0.1f), 0.6f), new Vec3(4.5f, 1.5f, 22));
        Solid(scene, "Glass", MeshGen.Box(3f, 2f, 0.05f), new Material("Glass") { color = new Color(0.55f, 0.8f, 1f, 0.35f), blend = BlendMode.Alpha, depthWrite = false, smoothness = 0.9f }, new Vec3(-2.2f, 1f, 15));

        // A corner flag whose cloth is rewritten every frame, as skinned meshes are.
        var flagPole = Solid(scene, "FlagPole", MeshGen.Cylinder(0.03f, 1.6f, 8), Lit("FlagPole", new Color(0.9f, 0.9f, 0.9f)), new Vec3(-25, 0.8f, 30));
        // The 12 by 6 divisions give the wave vertices to bend; the mesh is the flag's own because
        // Update writes into its vertex array.
        flag = MeshGen.Plane(0.6f, 0.4f, 12, 6);
        flag.dynamic = true;
        flagRest = (Vec3[])flag.vertices.Clone();
        // Half the cloth's width, 0.3, puts its inner edge on the pole. Its height of 0.55 above
        // the pole's centre puts it between 1.15 and 1.55, just below the top at 1.6.
        var cloth = Solid(scene, "Flag", flag, new Material("Flag") { color = new Color(1f, 0.85f, 0.05f), doubleSided = true, emission = new Color(0.05f, 0.04f, 0f) }, new Vec3(0.3f, 0.55f, 0), flagPole);
        cloth.localRotation = Quat.Euler(-90, 0, 0);

        var fxNode = scene.CreateNode("Sparks");
        fxNode.localPosition = new Vec3(-9.5f, 0.3f, 19);
        // No emission rate is set here, since Update emits the sparks by count. At 90 a second
        // living 1.1 seconds at most, about 99 are alive at once, well below the limit of 400.
        sparks = fxNode.AddComponent(new ParticleSystem
        {
            material = new Material("Spark") { shader = ShaderKind.Particle, color = new Color(2.2f, 1.7f, 1.1f), emission = Color.black },
            lifetimeMin = 0.6f, lifetimeMax = 1.1f, speedMin = 2.5f, speedMax = 5.5f, sizeMin = 0.12f, sizeMax = 0.3f,
            gravityModifier = 0.6f, shapeRadius = 0.15f, maxParticles = 400, blend = BlendMode.Additive,
            colorOverLifetime = new Gradient
            {
                colorKeys = new[] { (0f, new Color(1f, 0.95f, 0.6f)), (0.5f, new Color(1f, 0.5f, 0.1f)), (1f, new Color(0.8f, 0.1f, 0f)) },
                alphaKeys = new[] { (0f, 1f), (0.7f, 0.8f), (1f, 0f) },
            },
            sizeOverLifetime = Curve.Linear(1f, 0.3f),
        });
    }

    void BuildPodium()
    {
        // The duel lobby's look: a character on a plinth under a warm spot light.
        var plinth = Solid(scene, "Plinth", MeshGen.Cylinder(1.2f, 0.4f, 32), Lit("Plinth", new Color(0.3f, 0.3f, 0.34f), 0.7f, 0.3f), new Vec3(-11, 0.2f, 11));
        // Placed from the plinth's centre: 0.2 up to its top plus half the capsule's 1.9 makes
        // 1.15.
        Solid(scene, "Hero", MeshGen.Capsule(0.4f, 1.9f), Lit("Hero", new Color(0.2f, 0.75f, 0.35f), 0.55f), new Vec3(0, 1.15f, 0), plinth);
        var spot = scene.CreateNode("LobbySpot");
        spot.position = new Vec3(-11, 7, 9);
        spot.LookAt(new Vec3(-11, 0.5f, 11));
        spot.AddComponent(new Light { type = LightType.Spot, color = new Color(1f, 0.85f, 0.6f), intensity = 120, range = 14, spotAngle = 34 });
    }

    public void Update()
    {
        float t = Time.time;
        if (stadiumMode)
        {
            // The phase is added before wrapping: at t = 10 with phase 0.37, a 4-second clip is
            // sampled at 2.37. The length test matters because a remainder by zero is NaN for
            // floats.
            foreach (var (anim, clip, phase) in dancers)
                anim.SampleClip(clip, clip.length > 0 ? (t + phase) % clip.length : 0);
            return;
        }
        if (Input.GetKeyDown(Key.C)) { view = (view + 1) % Views.Length; PlaceCamera(); }
        // The absolute sine makes sharp bounces, one about every 1.4 seconds. The height runs from
        // 0.35, the ball's radius, so it just touches the grass, up to 1.95.
        bouncer.localPosition = new Vec3(4.5f, 0.35f + MathF.Abs(MathF.Sin(t * 2.2f)) * 1.6f, 22);
        // Worked out from the clock and not added up, so the frame rate doesn't affect it: 20
        // degrees a second, a full turn in 18.
        spinner.rotation = Quat.Euler(0, -30 + t * 20, 0);

        var v = flag.vertices;
        for (int i = 0; i < v.Length; i++)
        {
            var r = flagRest[i];
            float along = r.x + 0.3f; // 0 at the pole
            // The height of the wave grows with the distance from the pole, 0.15 times along:
            // nothing at the fixed edge and 0.09 at the free one, 0.6 away. The cloth's node is
            // tipped upright, so a shift in the mesh's y moves it sideways in the world.
            v[i] = new Vec3(r.x, r.y + MathF.Sin(along * 9f - t * 6f) * 0.06f * along * 2.5f, r.z);
        }
        // Has to follow the loop, or the cloth would be lit by the previous frame's shape.
        flag.RecalculateNormals();

        // Emit takes whole numbers, so the fraction is carried over. At 60 frames a second 1.5
        // sparks fall due per frame, which comes out as 1 and 2 in turn; without the carry it
        // would be 1 each time, or 60 a second instead of 90.
        sparkCarry += Time.deltaTime * 90;
        int n = (int)sparkCarry;
        sparkCarry -= n;
        sparks.Emit(n);
    }

    public void OnGui()
    {
        var title = new GuiStyle { font = font, fontSize = 30, alignment = TextAnchor.UpperLeft };
        // A dark copy, offset by 2 and drawn first, serves as the title's shadow. Gui.color stays
        // in force until changed, so it is put back to white before the title and again at the end
        // of the pass.
        Gui.color = new Color(0, 0, 0, 0.6f);
        Gui.Label(new Rect(26, 22, 800, 40), label, title);
        Gui.color = Color.white;
        Gui.Label(new Rect(24, 20, 800, 40), label, title);

        var btn = new Rect(24, 70, 220, 54);
        bool held = Gui.IsHeld(btn);
        Gui.DrawRect(btn, held ? new Color(0.95f, 0.55f, 0.1f, 0.95f) : new Color(0.1f, 0.12f, 0.18f, 0.8f));
        Gui.DrawRect(new Rect(btn.x, btn.yMax - 4, btn.width, 4), new Color(1f, 0.6f, 0.15f, 1f));
        Gui.Label(btn, "PRESS ME", new GuiStyle { font = font, fontSize = 24, alignment = TextAnchor.MiddleCenter });
        // The look of the button is drawn by hand above, and this call reports the click on the
        // same rectangle. The title has been drawn already, so its new text shows from the next
        // pass.
        if (Gui.Button(btn))
        {
            clicks++;
            label = clicks == 1 ? "Clicked once" : "Clicked " + clicks.ToString(System.Globalization.CultureInfo.InvariantCulture) + " times";
        }

        // The marker ring: WorldToScreenPoint counts y from the bottom, the GUI from the top.
        var sp = marker != null ? cam.WorldToScreenPoint(marker.position) : default;
        // A z of zero or less means the ball is not in front of the camera, where its projection
        // would be meaningless. With no marker the default vector has z 0, which skips the ring
        // too.
        if (sp.z > 0)
        {
            // With a screen 1080 high, a point 800 up from the bottom becomes y 280. The ring is a
            // square of 28 with a cross through its centre, and the far edges are pulled in by
            // their thickness of 2 to stay inside it.
            float x = sp.x, y = Gui.ScreenHeight - sp.y, r = 14;
            var ring = new Color(0.2f, 1f, 0.9f, 1f);
            Gui.DrawRect(new Rect(x - r, y - 1, r * 2, 2), ring);
            Gui.DrawRect(new Rect(x - 1, y - r, 2, r * 2), ring);
            Gui.DrawRect(new Rect(x - r, y - r, r * 2, 2), ring);
            Gui.DrawRect(new Rect(x - r, y + r - 2, r * 2, 2), ring);
            Gui.DrawRect(new Rect(x - r, y - r, 2, r * 2), ring);
            Gui.DrawRect(new Rect(x + r - 2, y - r, 2, r * 2), ring);
        }

        var small = new GuiStyle { font = font, fontSize = 16, alignment = TextAnchor.LowerRight };
        Gui.color = new Color(1, 1, 1, 0.75f);
        // The rectangle stops 16 short of the right edge and 12 short of the bottom; with
        // lower-right alignment those become the text's margins at any window size.
        Gui.Label(new Rect(0, 0, Gui.ScreenWidth - 16, Gui.ScreenHeight - 12), "C: next view   F11: fullscreen", small);
        Gui.color = Color.white;
    }

    public void OnFocus(bool focused) { }
}
