namespace Kickabout.Engine;

/// <summary>
/// The live scene: one root node whose subtree is drawn, plus the scene-wide look
/// (sky, ambient light, post-processing, the shadow-casting sun).
/// </summary>
public sealed class Scene
{
    public readonly Node Root;

    /// <summary>The sky box; also the source of ambient light when ambientFromSky is on.</summary>
    public Material? sky;
    public bool ambientFromSky = true;
    /// <summary>Ambient colours used when there is no sky (or ambientFromSky is off): sky-facing, horizon and ground-facing.</summary>
    public Color ambientTop = new(0.45f, 0.5f, 0.6f), ambientHorizon = new(0.4f, 0.38f, 0.36f), ambientGround = new(0.2f, 0.18f, 0.16f);
    public float ambientIntensity = 1f;
    /// <summary>The directional light that casts shadows.</summary>
    public Light? sun;
    public PostSettings post = new();
    public bool postEnabled = true;
    public bool shadowsEnabled = true;
    public Color fogColor = new(0.5f, 0.5f, 0.55f);
    public float fogDensity; // 0 = no fog

    /// <summary>The scene the host draws; the game builds into it.</summary>
    public static Scene Current { get; set; } = new();

    public Scene()
    {
        Root = new Node("SceneRoot");
        Root.SetSceneRecursive(this);
    }

    /// <summary>Adds a detached node tree under the scene root.</summary>
    public Node Add(Node n)
    {
        n.SetParent(Root);
        return n;
    }

    /// <summary>A new empty node under the root (or under parent).</summary>
    public Node CreateNode(string name, Node? parent = null)
    {
        var n = new Node(name);
        n.SetParent(parent ?? Root);
        return n;
    }

    /// <summary>Depth-first search of the whole scene by exact name.</summary>
    public Node? Find(string name) => Root.FindDeep(name);

    internal void OnNodeDestroyed(Node n)
    {
        if (sun != null && sun.node == n) sun = null;
    }

    /// <summary>The first active camera in the scene (the "main" camera), or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Root.GetComponentsInChildren<Camera>(scratchCams))
                if (c.enabled && c.node.activeInHierarchy) { scratchCams.Clear(); return c; }
            scratchCams.Clear();
            return null;
        }
    }
    readonly List<Camera> scratchCams = new();
}

/// <summary>Post-processing settings of the scene's global volume.</summary>
public sealed class PostSettings
{
    public float bloomIntensity = 0.3f;
    public float bloomThreshold = 1f;
    public float vignette = 0.2f;
    /// <summary>Exposure in stops.</summary>
    public float postExposure;
    /// <summary>-100..100 as in colour-grading tools.</summary>
    public float contrast;
    /// <summary>-100..100.</summary>
    public float saturation;
    public bool acesTonemap = true;

    public void CopyFrom(PostSettings o)
    {
        bloomIntensity = o.bloomIntensity; bloomThreshold = o.bloomThreshold; vignette = o.vignette;
        postExposure = o.postExposure; contrast = o.contrast; saturation = o.saturation; acesTonemap = o.acesTonemap;
    }
}
