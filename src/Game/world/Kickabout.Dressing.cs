namespace Kickabout;

// Props, pivots and particle effects, the per-level decor and the level camera.
public partial class Kickabout
{
    public ParticleSystem? smokeFx;
    public Node? decorSource;
    public List<Node> decor = new();
    public float shake;

    /// <summary>
    /// An instance of a required model scaled by scale; each material with a counterpart under "FX/"
    /// (by its name without " (Instance)") is replaced by that counterpart.
    /// </summary>
    public Node Prop(string path, float scale)
    {
        var n = RequiredModel(path);
        World.Add(n);
        n.localScale = n.localScale * scale;
        foreach (var r in n.GetComponentsInChildren<MeshRenderer>())
        {
            var mats = r.materials;
            for (int i = 0; i < mats.Length; i++)
            {
                var key = mats[i].name.Replace(" (Instance)", "", StringComparison.Ordinal);
                var fx = Resources.LoadMaterial("FX/" + key);
                if (fx != null) mats[i] = fx;
            }
        }
        return n;
    }

    /// <summary>An empty node named after the path's last part holding the prop turned by fix; inactive, no shadows.</summary>
    public Node Pivot(string path, Quat fix)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        var pivot = World.CreateNode(name);
        var p = Prop(path, 1f);
        p.SetParent(pivot);
        p.localPosition = Vec3.zero;
        p.localRotation = fix * p.localRotation;
        foreach (var r in pivot.GetComponentsInChildren<MeshRenderer>()) r.castShadows = false;
        pivot.SetActive(false);
        return pivot;
    }

    /// <summary>The rotation that turns the direction from a model's origin to its first mesh's centre onto +z.</summary>
    public Quat AxisFix(string path)
    {
        var n = RequiredModel(path);
        World.Add(n);
        var r = n.GetComponentInChildren<MeshRenderer>();
        var d = r != null ? r.worldBounds.center - n.position : Vec3.zero;
        Kill(n);
        if (d.magnitude < 0.00001f) return Quat.identity;
        return Quat.FromToRotation(d.normalized, Vec3.forward);
    }

    /// <summary>A particle system that emits only on demand, with the "FX/" material of that name.</summary>
    public ParticleSystem MakeFx(string name, string material)
    {
        var n = World.CreateNode(name);
        var ps = n.AddComponent(new ParticleSystem
        {
            maxParticles = 300,
            rateOverDistance = 0,
            material = Resources.LoadMaterial("FX/" + material),
        });
        ps.Clear();
        return ps;
    }

    public void Burst(ParticleSystem? ps, Vec3 at, int count, Color color)
    {
        if (ps == null) return;
        ps.node.position = at;
        ps.Emit(count, color);
    }

    /// <summary>A spot on the ground in the lane frame: x across, y from the start line towards the goal.</summary>
    public Vec3 Lane(float x, float y) => new(dirZ * x, 0, startZ + dirZ * y);

    void BuildLevelArt()
    {
        armFix = AxisFix("Models/CoilArm");
        fistFix = AxisFix("Models/CoilFist");
    }

    void PlaceDecor() { }

    void AnimateProps(float udt) { }

    void UpdateCamera(float udt) { }
}
