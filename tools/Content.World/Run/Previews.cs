/*
 * Renders PNG stills of the stadium, props, decor, level map and menu stage, so the generated
 * content can be judged by eye. A typical method builds a scene, flattens it into triangles with
 * PreviewRenderer.Collect and passes those to PreviewRenderer.Render with a camera and options.
 * Previews.Stadium supplies options that carry the pitch and crowd pictures, and both StadiumShots
 * and PropPreviews.Menu depend on it, so those files must be under root before either runs. Single
 * models go through Framed, which works out its camera from their bounds, while the larger scenes
 * use cameras set by hand.
 */
using System.Numerics;
using Kickabout.Content.Gltf;
using Kickabout.Content.Preview;
using Kickabout.Content.World;

/// <summary>The preview shots of the world content; each renders one PNG into the preview folder.</summary>
internal static class Previews
{
    /// <summary>
    /// Reads both pictures from disk on each call and pairs them with the names the options need.
    /// File.ReadAllBytes throws when one is missing, which is why Program.cs runs
    /// WorldContent.Generate on the same root first.
    /// </summary>
    public static PreviewOptions Stadium(string root)
    {
        var o = new PreviewOptions();
        o.TextureOverrides.Add(new("PitchBaked", File.ReadAllBytes(Path.Combine(root, "Textures/pitch_baked.png"))));
        o.TextureOverrides.Add(new("Crowd", File.ReadAllBytes(Path.Combine(root, "Textures/crowd.png"))));
        return o;
    }

    public static void StadiumShots(string root, string dir)
    {
        var scene = StadiumModel.Build();
        var o = Stadium(root);
        // Collected once, since all the shots below look at the same triangles and differ only in
        // camera and size.
        var tris = PreviewRenderer.Collect(scene, Matrix4x4.Identity, o);
        void Shot(string name, Vector3 at, Vector3 look, float fov, int w = 1280, int h = 720)
        {
            // Started inside Shot, so the printed time covers one render and not the building and
            // collecting above.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            PreviewRenderer.Render(tris, new PreviewCamera(at, look, fov), w, h, Path.Combine(dir, name + ".png"), o);
            Console.WriteLine($"{name}: {sw.ElapsedMilliseconds} ms, {tris.Count} triangles");
        }
        // Pitch.StartZ is 52.5 − 48 = 4.5, so this camera stands at z = −3 and looks along +z to
        // the goal line at 52.5.
        Shot("stadium_level", new Vector3(0, 3f, Pitch.StartZ - 7.5f), new Vector3(0, 1.2f, Pitch.GoalLineZ), 58);
        Shot("stadium_kickoff", new Vector3(3.6f, 1.65f, Pitch.StartZ - 3.2f), new Vector3(-0.6f, 0.75f, Pitch.StartZ - 1.5f), 58);
        Shot("stadium_goal", new Vector3(-3.5f, 1.6f, Pitch.GoalLineZ - 9f), new Vector3(0, 1.2f, Pitch.GoalLineZ + 0.5f), 50);
        Shot("stadium_aerial", new Vector3(95f, 70f, -80f), new Vector3(0, 0, 5f), 50);
        Shot("stadium_crowd_close", new Vector3(10f, 2f, 40f), new Vector3(10f, 8f, 75f), 50, 800, 450);
        // Looks at z = −33.5, where Menu places its stage, from z = −38.1. This matches the lobby
        // camera in Menu to within 2 cm, so move the two together.
        Shot("stadium_menu", new Vector3(0, 2.2f, Pitch.StartZ - 38f - 4.6f), new Vector3(0, 1.6f, Pitch.StartZ - 38f), 40);
    }
}

internal static class PropPreviews
{
    public static (Vector3 Min, Vector3 Max) Bounds(IReadOnlyList<PreviewTriangle> tris)
    {
        // The corners start inverted so that the first vertex replaces both. An empty list returns
        // them still inverted, so a caller needs at least one triangle.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var t in tris)
            foreach (var p in new[] { t.A.Position, t.B.Position, t.C.Position })
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        return (min, max);
    }

    /// <summary>A three-quarter view from the front (−z), left and above, framing the whole model.</summary>
    public static string Framed(string dir, string name, GenScene scene, Vector3 viewDir, PreviewOptions? o = null, float fov = 35f, int w = 480, int h = 360)
    {
        o ??= PreviewOptions.Studio();
        var tris = PreviewRenderer.Collect(scene, Matrix4x4.Identity, o);
        var (min, max) = Bounds(tris);
        var c = (min + max) / 2;
        // Half the box diagonal is the radius of a sphere that holds the whole box, so the model
        // fits from whichever side viewDir points.
        float r = (max - min).Length() / 2;
        // A sphere of radius r just touches a view cone at a distance of r / sin(half angle). The
        // factor π/360 halves the degrees and turns them into radians in one step: 35° gives sin
        // 17.5° ≈ 0.301, so with the 5 % margin the camera stands about 3.49 r away.
        float dist = r / MathF.Sin(fov * MathF.PI / 360f) * 1.05f;
        // viewDir points from the model to the camera and only its direction counts. It must not
        // be zero, which would normalise to NaN.
        var at = c + Vector3.Normalize(viewDir) * dist;
        var path = Path.Combine(dir, name + ".png");
        PreviewRenderer.Render(tris, new PreviewCamera(at, c, fov), w, h, path, o);
        return path;
    }

    public static void All(string root, string dir)
    {
        // Negative z puts the camera on the front side. WarnRing, TeleportMark and KeeperZone use
        // directions with y = 1 instead, to be seen more from above.
        var front = new Vector3(-0.55f, 0.45f, -1f);
        var shots = new List<string>
        {
            Framed(dir, "p_crystal", Props.EnergyCrystal(), front),
            Framed(dir, "p_shield", Props.ShieldBubble(), front),
            Framed(dir, "p_warnring", Props.WarnRing(), new Vector3(-0.3f, 1f, -0.6f)),
            Framed(dir, "p_teleport", Props.TeleportMark(), new Vector3(-0.3f, 1f, -0.6f)),
            Framed(dir, "p_coilarm", Props.CoilArm(), new Vector3(-1f, 0.4f, 0.1f)),
            Framed(dir, "p_coilfist", Props.CoilFist(), new Vector3(-1f, 0.5f, 0.6f)),
            Framed(dir, "p_ball", Balls.Classic(), front),
            Framed(dir, "p_barrier", WorldPieces.Barrier(), front),
            Framed(dir, "p_goalboard", WorldPieces.GoalBoard(), front),
            Framed(dir, "p_keeperzone", WorldPieces.KeeperZone(), new Vector3(0, 1f, -0.9f)),
            Framed(dir, "p_glimmer", Effects.GlimmerPurple(), front),
            Framed(dir, "p_trench", Effects.PurpleTrench(), new Vector3(-0.6f, 0.6f, -1f)),
        };
        foreach (var skin in Balls.Skins)
        {
            // Requested again for each skin because the next line adds an override; one object
            // shared by the loop would still carry those of the earlier skins.
            var o = PreviewOptions.Studio();
            o.TextureOverrides.Add(new("Ball_" + skin + "_Skin", Balls.SkinTexture(skin)));
            shots.Add(Framed(dir, "p_ball_" + skin, Balls.Skin(skin), front, o));
        }
        // Has to follow every Framed call above, as it works from the paths of PNGs they have
        // written.
        PreviewRenderer.ContactSheet(shots, 4, Path.Combine(dir, "sheet_props.png"));

        // Decor: the decals flat from above, the banners standing in a row.
        var decor = Decor.Build();
        // These scenes take over the decor's own node objects rather than copies. Setting
        // Translation below therefore also changes the layout inside decor, which should not be
        // used as the placed scene afterwards.
        var decalScene = new GenScene();
        var bannerScene = new GenScene();
        int k = 0;
        foreach (var child in decor.Roots[0].Children)
        {
            if (child.Name.StartsWith("Decal_", StringComparison.Ordinal))
            {
                // Rows of four, 11 m apart, running towards −x and −z: k = 5 lands at (−11, 0,
                // −11).
                child.Translation = new Vector3((k % 4) * -11f, 0, (k / 4) * -11f);
                decalScene.Roots.Add(child);
                k++;
            }
        }
        int j = 0;
        foreach (var child in decor.Roots[0].Children)
            if (child.Name.StartsWith("Banner_", StringComparison.Ordinal))
            {
                child.Translation = new Vector3(j++ * 1.8f, 0, 0);
                bannerScene.Roots.Add(child);
            }
        // The decal camera is fixed at x = −16.5, the middle of a full row from 0 to −33, and aims
        // between the first two rows. Check its framing if there are more than eight decals.
        var oo = PreviewOptions.Studio();
        // The decals are painted for someone looking along −z: view them that way.
        PreviewRenderer.Render(decalScene, new PreviewCamera(new Vector3(-16.5f, 40f, 12f), new Vector3(-16.5f, 0, -5.5f), 40), 960, 540, Path.Combine(dir, "decor_decals.png"), oo);
        PreviewRenderer.Render(bannerScene, new PreviewCamera(new Vector3(5.6f, 2.6f, -9f), new Vector3(5.6f, 2.4f, 0), 40), 960, 540, Path.Combine(dir, "decor_banners.png"), oo);
        PreviewRenderer.Render(bannerScene, new PreviewCamera(new Vector3(5.6f, 2.6f, 9f), new Vector3(5.6f, 2.4f, 0), 40), 960, 540, Path.Combine(dir, "decor_banners_back.png"), oo);
    }

    public static void Map(string root, string dir)
    {
        var scene = LevelMap.Build();
        var o = new PreviewOptions();
        var tris = PreviewRenderer.Collect(scene, Matrix4x4.Identity, o);
        var p1 = new Vector3(LevelMap.PadX(1), LevelMap.PadTop, 0);
        foreach (float scroll in new[] { 0f, 3f, 6.5f })
        {
            // Both the camera and its target are derived from f, so scrolling slides the view
            // along x without turning it.
            var f = p1 + Vector3.UnitX * (scroll * LevelMap.Spacing + 3.5f);
            var cam = f + new Vector3(0, 0, -12.5f) + Vector3.UnitY * 8.5f;
            // The number is formatted in the current culture, which may write 6,5; the Replace
            // keeps the name map_scroll6.5.png on such machines too.
            PreviewRenderer.Render(tris, new PreviewCamera(cam, f + Vector3.UnitY * 0.6f, 50), 1280, 720, Path.Combine(dir, $"map_scroll{scroll:0.0}.png".Replace(',', '.')), o);
        }
        PreviewRenderer.Render(tris, new PreviewCamera(new Vector3(0, 75, -45), new Vector3(0, 0, 2), 50), 1280, 720, Path.Combine(dir, "map_above.png"), o);
    }

    public static void Menu(string root, string dir)
    {
        var o = Previews.Stadium(root);
        var stadium = PreviewRenderer.Collect(StadiumModel.Build(), Matrix4x4.Identity, o);
        var stageAt = new Vector3(0, 0, Pitch.StartZ - 38f);
        var stage = PreviewRenderer.Collect(MenuStage.Build(), Matrix4x4.CreateTranslation(stageAt), o);
        // A stand-in figure on the podium, 1.75 m tall, so the framing can be judged.
        var fig = new MeshBuilder();
        var body = Mat.Lit("Figure", Mat.Hex(0x3366CC), 0.6f);
        fig.Cylinder(body, new Vector3(0, 0.62f, 0), new Vector3(0, 1.5f, 0), 0.22f, 16);
        fig.Sphere(body, new Vector3(0, 1.65f, 0), 0.14f, 16, 8);
        var figScene = new GenScene();
        figScene.Roots.Add(fig.ToNode("Figure"));
        // Joined into one list because a single Render call has to show the stage and figure with
        // the stadium behind them.
        var all = new List<PreviewTriangle>(stadium);
        all.AddRange(stage);
        all.AddRange(PreviewRenderer.Collect(figScene, Matrix4x4.CreateTranslation(stageAt), o));
        // 0.62 is also the height where the figure's cylinder begins, so change the two together.
        var stand = stageAt + new Vector3(0, 0.62f, 0);
        var cam = stand + new Vector3(0, 1.6f, -4.6f);
        PreviewRenderer.Render(all, new PreviewCamera(cam, stand + Vector3.UnitY, 40), 1280, 720, Path.Combine(dir, "menu_lobby.png"), o);
        PreviewRenderer.Render(all, new PreviewCamera(stageAt + new Vector3(-7, 5, -9), stageAt + new Vector3(0, 1, 1), 45), 1280, 720, Path.Combine(dir, "menu_overview.png"), o);
    }
}
