using System.Globalization;
using EngineModel = Kickabout.Engine.Model;

namespace Kickabout;

/// <summary>
/// Turns a roster name into its character: the rigged model (exported from the rigging service,
/// recognised by its path) or the plain one, its clips, its target height and its colours.
/// </summary>
public static class Cast
{
    /// <summary>The default defender line-up, in order.</summary>
    public static readonly string[] Defenders = { "Oswin", "Vashko", "Quillo", "Dravik", "Oswin", "Vashko" };

    /// <summary>Target heights by name, filled on first use of each name and kept for the program's life.</summary>
    public static readonly Dictionary<string, float> heights = new(StringComparer.Ordinal);

    public static EngineModel? MixamoModel(string name) => Resources.LoadModel("Mixamo/" + name + "/" + name + "_Idle");

    public static bool IsMixamo(string name) => MixamoModel(name) != null;

    public static EngineModel Model(string name) =>
        MixamoModel(name) ?? Resources.LoadModel("Models/Characters/" + name)
        ?? throw new FatalError("Character model is missing: Resources/Models/Characters/" + name);

    public static List<AnimationClip> Clips(string name)
    {
        bool mixamo = IsMixamo(name);
        var all = Resources.LoadClipsInFolder(mixamo ? "Mixamo/" + name : "Models/Characters/" + name);
        var kept = new List<AnimationClip>(all.Count);
        foreach (var c in all)
            if (!c.name.StartsWith("__preview__", StringComparison.Ordinal)) kept.Add(c);
        Log.Info("ANIM_CLIPS " + name + ": " + kept.Count.ToString(CultureInfo.InvariantCulture) + " clips (mixamo=" + (mixamo ? "True" : "False") + ")");
        return kept;
    }

    public static string RunClip(string name) => name == "Vashko" ? "NinjaRun" : "Run";

    /// <summary>The character's target height: from "Characters/heights", else measured from the plain model, else 1.75 m.</summary>
    public static float BlenderHeight(string name)
    {
        if (heights.TryGetValue(name, out var cached)) return cached;
        var text = Resources.LoadText("Characters/heights");
        if (text != null && HeightIn(text, name) is float h)
        {
            heights[name] = h;
            return h;
        }
        float measured = 1.75f;
        var plain = Resources.LoadModel("Models/Characters/" + name);
        if (plain != null)
        {
            var copy = plain.Instantiate();
            if (RendererBounds(copy) is Bounds b) measured = b.size.y;
            copy.Destroy();
        }
        heights[name] = measured;
        return measured;
    }

    /// <summary>The first valid "NAME METRES" line for the name: exactly two parts split at single spaces.</summary>
    internal static float? HeightIn(string text, string name)
    {
        foreach (var raw in text.Split('\n'))
        {
            var parts = raw.Trim().Split(' ');
            if (parts.Length != 2 || parts[0] != name) continue;
            if (TryParse(parts[1], out var h)) return h;
        }
        return null;
    }

    /// <summary>The union of the world bounds of every renderer under root, or null without renderers.</summary>
    internal static Bounds? RendererBounds(Node root)
    {
        var all = root.GetComponentsInChildren<MeshRenderer>();
        if (all.Count == 0) return null;
        var b = Bounds.Empty;
        foreach (var r in all) b.Encapsulate(r.worldBounds);
        return b;
    }

    /// <summary>Applies "Characters/NAME/materials" to the model under root; without the file nothing changes.</summary>
    public static void Dress(Node root, string name)
    {
        var text = Resources.LoadText("Characters/" + name + "/materials");
        if (text == null) return;
        Dress(root, name, text, IsMixamo(name), key => Resources.LoadTexture("Characters/" + name + "/" + key));
    }

    internal static void Dress(Node root, string name, string text, bool rigged, Func<string, Texture?> texture)
    {
        var lines = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var parts = raw.Trim().Split(' ');
            if (parts.Length >= 2) lines[parts[0]] = parts;
        }

        int running = 0;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            // Private copies, so characters that share a source material can differ.
            var mats = new Material[r.materials.Length];
            for (int j = 0; j < mats.Length; j++) mats[j] = r.materials[j].Clone();
            for (int j = 0; j < mats.Length; j++)
            {
                var m = mats[j];
                var key = m.name.Replace(" (Instance)", "").Trim();
                if (rigged && m.mainTexture == null && !lines.ContainsKey(key))
                {
                    var numbered = name + "_" + (running + j).ToString("00", CultureInfo.InvariantCulture);
                    if (lines.ContainsKey(numbered)) key = numbered;
                }
                if (!lines.TryGetValue(key, out var p)) continue;
                if (p[1] == "tex")
                {
                    var tex = texture(key);
                    if (tex != null) { m.mainTexture = tex; m.baseMap = tex; }
                    m.color = Color.white;
                }
                else if (p.Length >= 4 && TryParse(p[1], out var cr) && TryParse(p[2], out var cg) && TryParse(p[3], out var cb))
                    SetColor(m, new Color(cr, cg, cb, 1));
                m.smoothness = 0.15f;
            }
            running += mats.Length;
            r.materials = mats;
        }
    }

    public static void SetColor(Material m, Color c)
    {
        m.color = c;
        if (m.hasBaseColor) m.baseColor = c;
    }

    /// <summary>A decimal number with a point, whatever the machine's culture.</summary>
    public static float Parse(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    static bool TryParse(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);
}
