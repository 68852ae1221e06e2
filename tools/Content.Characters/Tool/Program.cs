/*
 * Command-line front end that generates the character assets, prints figures about them and
 * renders preview images. The top-level statements test args[0] against one verb after another,
 * and each branch returns, so the usage line prints only when no branch took the arguments. For
 * previews, Previews.Run picks the sets, Frame samples a pose, Posed turns it into world-space
 * triangles with flattened shadows, and Shot adds the grass and writes the picture. The preview
 * sets share a cache that builds each character once per name.
 */
using System.Diagnostics;
using System.Numerics;
using Kickabout.Content.Characters;
using Kickabout.Content.Preview;

// Usage: CharTool gen <resourcesRoot>   |   CharTool preview <outDir> [set]
if (args.Length >= 2 && args[0] == "gen")
{
    var sw = Stopwatch.StartNew();
    CharacterContent.Generate(args[1]);
    Console.WriteLine($"generated in {sw.ElapsedMilliseconds} ms");
    return;
}
if (args.Length >= 2 && args[0] == "preview")
{
    Previews.Run(args[1], args.Length > 2 ? args[2] : "all");
    return;
}
if (args.Length >= 3 && args[0] == "track")
{
    var c = Character.Create(args[1]);
    var d = c.Clip(args[2], false);
    var sk = new Skinner(c.Rig, c.Body);
    // Prints every third stored pose; Times and Poses are read with the same index, so they must
    // run in parallel.
    for (int i = 0; i < d.Poses.Count; i += 3)
    {
        var (y, bone) = sk.LowestBone(d.Poses[i]);
        Console.WriteLine($"{d.Times[i]:F2}s hips {d.Poses[i].HipsPos.X:F2} {d.Poses[i].HipsPos.Y:F2} {d.Poses[i].HipsPos.Z:F2} lowest {y:F3} ({bone})");
    }
    return;
}
if (args.Length >= 3 && args[0] == "sheet")
{
    // The path in args[1] also picks the layout: "grid" anywhere in it, folder names included,
    // gives four columns, otherwise one.
    int cols = args[1].Contains("grid") ? 4 : 1;
    PreviewRenderer.ContactSheet(args.Skip(2).ToList(), cols, args[1]);
    return;
}
if (args.Length >= 1 && args[0] == "stats")
{
    foreach (var name in Roster.Names)
    {
        var c = Character.Create(name);
        Console.WriteLine($"{name}: {c.Body.TriangleCount} triangles, height {c.Height:F3}, materials {c.Palette.All.Count}: "
            + string.Join(", ", c.Body.Primitives.Select(p => $"{p.Material.Name} {p.Indices.Count / 3}")));
    }
    return;
}
Console.WriteLine("CharTool gen <resourcesRoot> | preview <outDir> [set] | stats");

static class Previews
{
    static readonly PreviewSurface Grass = new() { BaseColor = new Vector4(0.06f, 0.2f, 0.05f, 1), Roughness = 0.95f };
    static readonly PreviewSurface GrassDark = new() { BaseColor = new Vector4(0.05f, 0.16f, 0.04f, 1), Roughness = 0.95f };
    static readonly PreviewSurface Shadow = new() { BaseColor = new Vector4(0.015f, 0.05f, 0.012f, 1), Roughness = 1f };

    /// <summary>
    /// Places a pose in the world: yaw, in degrees, turns the body about the vertical axis through
    /// the origin, and only then is offset added. A pose whose hips have moved off the origin
    /// therefore swings round it, which callers must allow for in offset.
    /// </summary>
    public static List<PreviewTriangle> Posed(Character c, Pose pose, Vector3 offset, float yaw = 0f)
    {
        var skinner = new Skinner(c.Rig, c.Body);
        var skinned = skinner.Skin(pose);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var tris = new List<PreviewTriangle>();
        // Shot also renders with the default sun direction, so the flattened shadows agree with
        // the shading.
        var sun = new PreviewOptions().SunDirection;
        for (int pi = 0; pi < c.Body.Primitives.Count; pi++)
        {
            var prim = c.Body.Primitives[pi];
            var (P, N) = skinned[pi];
            var surf = new PreviewSurface { BaseColor = prim.Material.BaseColor, Roughness = prim.Material.Roughness, Metallic = prim.Material.Metallic, DoubleSided = prim.Material.DoubleSided };
            PreviewVertex V(int i) => new(Vector3.Transform(P[i], q) + offset, Vector3.Transform(N[i], q), Vector2.Zero, Vector4.One);
            PreviewVertex S(int i)
            {
                var p = Vector3.Transform(P[i], q) + offset;
                // Shadow: the point pushed along the sunlight down to the grass.
                float t = p.Y / -sun.Y;
                // Solves p.Y + t * sun.Y = 0, which needs a sun that points down: at height 2 with
                // sun.Y = -0.5, t is 4 and the y part ends at 0.
                var g = p + sun * t;
                // Kept 3 mm above Ground's plane at y = 0 so grass and shadow are not coplanar.
                return new PreviewVertex(new Vector3(g.X, 0.003f, g.Z), Vector3.UnitY, Vector2.Zero, Vector4.One);
            }
            for (int t = 0; t < prim.Indices.Count; t += 3)
            {
                int a = prim.Indices[t], b = prim.Indices[t + 1], cc = prim.Indices[t + 2];
                tris.Add(new PreviewTriangle(V(a), V(b), V(cc), surf));
                var sa = S(a); var sb = S(b); var sc = S(cc);
                // Shadow triangles face up whichever way they were wound.
                var cross = Vector3.Cross(sb.Position - sa.Position, sc.Position - sa.Position);
                // Swapping leaves cross as computed, which does not matter to the next test
                // because it takes the absolute value; that test drops triangles the sun sees
                // edge-on, whose shadows have no area.
                if (cross.Y < 0) (sb, sc) = (sc, sb);
                if (MathF.Abs(cross.Y) > 1e-9f) tris.Add(new PreviewTriangle(sa, sb, sc, Shadow));
            }
        }
        return tris;
    }

    static void Ground(List<PreviewTriangle> tris, float half = 12f)
    {
        // Mown stripes every 1.5 m across z.
        for (float z = -half; z < half; z += 1.5f)
        {
            // Masking the low bit works for negative strips too: z = -12 gives -8, which is even,
            // and z = -10.5 gives -7, whose low bit is 1, where % 2 would give -1.
            var s = ((int)MathF.Floor(z / 1.5f) & 1) == 0 ? Grass : GrassDark;
            PreviewVertex V(float x, float zz) => new(new Vector3(x, 0, zz), Vector3.UnitY, Vector2.Zero, Vector4.One);
            tris.Add(new PreviewTriangle(V(-half, z), V(-half, z + 1.5f), V(half, z + 1.5f), s));
            tris.Add(new PreviewTriangle(V(-half, z), V(half, z + 1.5f), V(half, z), s));
        }
    }

    static readonly Dictionary<string, Character> cache = new();
    static Character Get(string n) { if (!cache.TryGetValue(n, out var c)) cache[n] = c = Character.Create(n); return c; }

    static void Shot(string path, List<PreviewTriangle> tris, Vector3 eye, Vector3 target, float fov = 40f, int w = 1280, int h = 720)
    {
        // The grass goes into the caller's own list, so a list rendered more than once must be
        // copied first, as the lineup set does.
        Ground(tris);
        PreviewRenderer.Render(tris, new PreviewCamera(eye, target, fov), w, h, path, new PreviewOptions { BackFaces = BackFaceMode.Highlight });
        Console.WriteLine("wrote " + path);
    }

    static Vector3 RotY(Vector3 v, float yaw) => Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));

    /// <summary>
    /// u is a fraction of the clip's length, not seconds: 0.5 of a 2 s clip samples at 1 s.
    /// </summary>
    static Pose Frame(Character c, string clip, float u)
    {
        var d = c.Clip(clip);
        return d.Sample(u * d.Length);
    }

    public static void Run(string dir, string set)
    {
        Directory.CreateDirectory(dir);
        // The tests below are independent, not a chain. "all" runs lineup, close, level and the
        // default clips; zoom and pose need parameters, so they run only when named.
        bool all = set == "all";
        string[] names = Roster.Names;
        if (all || set == "lineup")
        {
            var tris = new List<PreviewTriangle>();
            for (int i = 0; i < names.Length; i++)
            {
                var c = Get(names[i]);
                var clip = Character.ClipsOf(c.Name)[0];
                tris.AddRange(Posed(c, Frame(c, clip, 0), new Vector3((i - 3.5f) * 1.15f, 0, 0)));
            }
            // The level camera: about 6 m away and 3 m up, here in front of the line.
            Shot(Path.Combine(dir, "lineup_level.png"), new(tris), new Vector3(0, 3.0f, 7.5f), new Vector3(0, 0.9f, 0), 60f);
            Shot(Path.Combine(dir, "lineup_front.png"), new(tris), new Vector3(0, 1.3f, 8.5f), new Vector3(0, 1.0f, 0), 45f);
            Shot(Path.Combine(dir, "lineup_back.png"), new(tris), new Vector3(0, 2.0f, -8.5f), new Vector3(0, 1.0f, 0), 45f);
        }
        if (all || set == "close")
        {
            foreach (var n in names)
            {
                var c = Get(n);
                var clip = Character.ClipsOf(c.Name)[0];
                var p = Frame(c, clip, 0);
                var tris = Posed(c, p, new Vector3(-0.55f, 0, 0));
                tris.AddRange(Posed(c, p, new Vector3(0.55f, 0, 0), 150f));
                float h = c.Look.Height;
                // Camera height and distance scale with the character so tall and short ones fill
                // the frame alike: 3.3 m away at height 1.8, 1.65 m at 0.9.
                Shot(Path.Combine(dir, $"close_{n}.png"), tris, new Vector3(0.2f, h * 0.75f, 3.3f * h / 1.8f), new Vector3(0, h * 0.55f, 0), 40f, 960, 720);
                var head = Posed(c, p, Vector3.Zero);
                Shot(Path.Combine(dir, $"face_{n}.png"), head, new Vector3(0.25f, h * 0.92f, 0.75f * h / 1.8f), new Vector3(0, h * 0.9f, 0), 40f, 720, 720);
            }
        }
        if (set.StartsWith("zoom"))
        {
            // zoom:NAME:yaw:height renders a tight view at that height, for checking seams.
            var parts = set.Split(':');
            var c = Get(parts[1]);
            float yaw = float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
            float y = float.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture);
            // Two optional parts name a clip and a fraction, as in zoom:Oswin:90:1.4:Run:0.5; with
            // fewer than six parts the start of the first clip is used.
            var p = parts.Length >= 6 ? Frame(c, parts[4], float.Parse(parts[5], System.Globalization.CultureInfo.InvariantCulture)) : Frame(c, Character.ClipsOf(c.Name)[0], 0);
            Shot(Path.Combine(dir, $"zoom_{string.Join("_", parts.Skip(1))}.png"), Posed(c, p, Vector3.Zero, yaw), new Vector3(0, y + 0.25f, 1.2f), new Vector3(0, y, 0), 40f, 900, 700);
        }
        if (all || set == "level")
        {
            // Oswin as the player sees him: camera 6 m behind and 3 m above, looking down the pitch.
            var c = Get("Oswin");
            (string clip, float u)[] shots = [("Run", 0.1f), ("Slide", 0.3f), ("DiveR", 0.4f), ("Celebrate", 0.5f)];
            var tris = new List<PreviewTriangle>();
            for (int i = 0; i < shots.Length; i++)
            {
                var d = c.Clip(shots[i].clip);
                var pose = d.Sample(shots[i].u * d.Length);
                // Taking off the hips' x and z keeps a travelling clip in its slot, while y stays
                // so that height above the grass still shows. Yaw is 0 here, so the hips need no
                // turning first.
                var off = new Vector3((i - 1.5f) * 2.2f, 0, 0) - new Vector3(pose.HipsPos.X, 0, pose.HipsPos.Z);
                tris.AddRange(Posed(c, pose, off));
            }
            Shot(Path.Combine(dir, "level_oswin.png"), tris, new Vector3(0, 3f, -6f), new Vector3(0, 0.8f, 1.5f), 60f);
            // And the defenders as he sees them, facing him.
            var line = new List<PreviewTriangle>();
            string[] defs = ["Vashko", "Quillo", "Dravik", "Pellam", "Marlow", "Tolvan", "Selwyn"];
            for (int i = 0; i < defs.Length; i++)
            {
                var dc = Get(defs[i]);
                line.AddRange(Posed(dc, Frame(dc, Character.ClipsOf(dc.Name)[0], 0), new Vector3((i - 3f) * 1.6f, 0, 5f + (i % 2) * 1.5f), 180f));
            }
            Shot(Path.Combine(dir, "level_defenders.png"), line, new Vector3(0, 3f, -3f), new Vector3(0, 0.9f, 5.5f), 60f);
        }
        if (set.StartsWith("pose"))
        {
            // pose:NAME:CLIP:u[,u...] renders those fractions of a clip from the side, the front and three-quarters.
            var parts = set.Split(':');
            var c = Get(parts[1]);
            var d = c.Clip(parts[2]);
            foreach (var us in parts[3].Split(','))
            {
                float u = float.Parse(us, System.Globalization.CultureInfo.InvariantCulture);
                var pose = d.Sample(u * d.Length);
                var tris = new List<PreviewTriangle>();
                var hips = pose.HipsPos;
                var centre = new Vector3(hips.X, 0, hips.Z);
                // The hips are turned by the same yaw before being subtracted, because Posed
                // rotates ahead of the offset: hips at z = 2 turned by 90 degrees land at x = 2,
                // and that is what must come off.
                tris.AddRange(Posed(c, pose, new Vector3(-2.2f, 0, 0) - RotY(centre, 90f), 90f));
                tris.AddRange(Posed(c, pose, new Vector3(0, 0, 0) - RotY(centre, 180f), 180f));
                tris.AddRange(Posed(c, pose, new Vector3(2.2f, 0, 0) - RotY(centre, 135f), 135f));
                Shot(Path.Combine(dir, $"pose_{parts[1]}_{parts[2]}_{us}.png"), tris, new Vector3(0, 1.5f, 7.5f), new Vector3(0, 0.8f, 0), 30f, 1400, 600);
            }
        }
        if (all || set.StartsWith("clip"))
        {
            // clip:NAME:CLIP renders 8 frames of a clip in a row.
            var parts = set.Split(':');
            // Only exactly three parts select a single clip; "all" or a bare "clip" falls back to
            // the list.
            var jobs = parts.Length == 3 ? new[] { (parts[1], parts[2]) } :
                new[] { ("Oswin", "Run"), ("Oswin", "Slide"), ("Oswin", "DiveR"), ("Oswin", "Celebrate"), ("Marlow", "DiveL"), ("Vashko", "NinjaRun") };
            foreach (var (n, clipName) in jobs)
            {
                var c = Get(n);
                var d = c.Clip(clipName);
                int frames = 8;
                bool wide = clipName is "Slide" or "DiveL" or "DiveR" or "Knocked" or "GetUp" or "Kick";
                float spacing = wide ? 0.7f : 1.25f;
                float yaw = clipName is "DiveL" or "DiveR" ? 0f : 90f;
                // Only the dives reach this, since they alone are seen at yaw 0: DiveL ends at
                // 1.1, Slide stays at 0.7, and Run, not wide, at 1.25.
                if (wide && yaw == 0f) spacing = 1.1f;
                var tris = new List<PreviewTriangle>();
                for (int i = 0; i < frames; i++)
                {
                    // A loop's end equals its start, so looping clips stop at 7/8 to avoid drawing
                    // that pose twice; others divide by 7 so the last frame is the clip's end.
                    float u = d.Loop ? i / (float)frames : i / (float)(frames - 1);
                    var pose = d.Sample(u * d.Length);
                    tris.AddRange(Posed(c, pose, new Vector3((i - 3.5f) * spacing, 0, 0), yaw));
                }
                Shot(Path.Combine(dir, $"clip_{n}_{clipName}.png"), tris, new Vector3(0, 1.6f, 11f), new Vector3(0, 0.75f, 0), 23f, 1600, 600);
            }
        }
    }
}
