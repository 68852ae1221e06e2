namespace Kickabout;

// Props, pivots and particle effects, the per-level decor beside the pitch, and the props' per-frame
// animation. The menu stage and the level map are built in Kickabout.Scenery.cs, the level camera
// lives in Kickabout.LevelCamera.cs.
public partial class Kickabout
{
    public ParticleSystem? smokeFx;
    public Node? decorSource;
    public List<Node> decor = new();
    public float shake;

    /// <summary>Lane y of the three banner pairs along the pitch.</summary>
    static readonly float[] BannerDistances = { 6f, 22f, 38f };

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
        var mat = Resources.LoadMaterial("FX/" + material);
        var ps = n.AddComponent(new ParticleSystem
        {
            maxParticles = 300,
            rateOverDistance = 0,
            shapeRadius = 0,
            material = mat,
            // Soft puffs are alpha-blended; fire, sparks and rings add light. The material says which.
            blend = mat != null && mat.blend == BlendMode.Alpha ? BlendMode.Alpha : BlendMode.Additive,
        });
        ps.Clear();
        ps.Reserve();
        return ps;
    }

    /// <summary>count particles of ps from at, tinted color.</summary>
    public void Burst(ParticleSystem? ps, Vec3 at, int count, Color color)
    {
        if (ps == null) return;
        // A guest catching up on the host's world with sounds silenced must not replay old bursts.
        if (IsLanGuest && Sfx.Silent) return;
        ps.node.position = at;
        ps.Emit(count, color);
        NetBurst(ps, at, count, color);
    }

    /// <summary>A spot on the ground in the lane frame: x across, y from the start line towards the goal.</summary>
    public Vec3 Lane(float x, float y) => new(dirZ * x, 0, startZ + dirZ * y);

    /// <summary>Once at start: smoke, the fist's alignments, the decor source, the menu stage and the level map.</summary>
    void BuildLevelArt()
    {
        smokeFx = MakeFx("Smoke", "Smoke");
        smokeFx.lifetimeMin = 0.5f; smokeFx.lifetimeMax = 0.8f;
        smokeFx.speedMin = 0.8f; smokeFx.speedMax = 2.4f;
        smokeFx.sizeMin = 0.6f; smokeFx.sizeMax = 1.3f;
        smokeFx.gravityModifier = -0.05f;
        smokeFx.shapeRadius = 0.45f;
        smokeFx.sizeOverLifetime = Curve.EaseInOut(0.6f, 1.4f);
        smokeFx.colorOverLifetime = new Gradient
        {
            colorKeys = new[] { (0f, new Color(1, 1, 1)), (1f, new Color(0.85f, 0.85f, 0.9f)) },
            alphaKeys = new[] { (0f, 0.95f), (0.5f, 0.7f), (1f, 0f) },
        };

        armFix = AxisFix("Models/CoilArm");
        fistFix = AxisFix("Models/CoilFist");

        // The decor is dressing only: without the model a level simply has no emblem and no banners.
        var decorModel = Resources.LoadModel("Models/World/Decor");
        if (decorModel != null)
        {
            decorSource = decorModel.Instantiate();
            World.Add(decorSource);
            decorSource.SetActive(false);
        }

        BuildMenuStage();
        BuildLevelMap();
        ShowMenuScenery(false);
    }

    /// <summary>
    /// The level's ground emblem 24 m up the pitch and three pairs of banners along the sides; a level
    /// without a pair of its own borrows level 1's. In a duel the banners stand 2 m outside the duel's
    /// wider field.
    /// </summary>
    internal void PlaceDecor()
    {
        foreach (var n in decor) Kill(n);
        decor.Clear();
        if (def == null || decorSource == null) return;
        var decal = FindDeep(decorSource, "Decal_" + level) ?? FindDeep(decorSource, "Decal_1");
        var banner = FindDeep(decorSource, "Banner_" + level) ?? FindDeep(decorSource, "Banner_1");

        if (decal != null)
        {
            // The emblem is painted to be read looking down -z; turn it for a +z attack.
            var turn = Quat.AngleAxis(dirZ > 0 ? 180f : 0f, Vec3.up);
            var c = Copy(decal, new Vec3(0, 0.004f, startZ + 24f * dirZ), turn * decal.rotation);
            foreach (var r in c.GetComponentsInChildren<MeshRenderer>()) r.castShadows = false;
            decor.Add(c);
        }

        if (banner != null)
        {
            var mesh = banner.GetComponentInChildren<MeshRenderer>();
            var d = mesh != null ? Flat(mesh.worldBounds.center - banner.position) : Vec3.zero;
            float w = BannerSide(duel, duelHalfWidth);
            foreach (float z in BannerDistances)
            {
                for (int s = -1; s <= 1; s += 2)
                {
                    var at = new Vec3(dirZ * s * w, 0, startZ + z * dirZ);
                    // The cloth hangs off the pole away from the pitch, on both sides.
                    var outward = at.x > 0 ? Vec3.right : Vec3.left;
                    var turn = Quat.AngleAxis(SignedYaw(d, outward), Vec3.up);
                    decor.Add(Copy(banner, at, turn * banner.rotation));
                }
            }
        }
    }

    /// <summary>How far the banners stand from the centre line: 2 m outside a duel's field, else 12.5 m.</summary>
    public static float BannerSide(bool inDuel, float duelHalfWidth) => inDuel ? duelHalfWidth + 2f : 12.5f;

    /// <summary>The angle in degrees about world up that turns from's horizontal direction onto to's; 0 for a zero vector.</summary>
    public static float SignedYaw(Vec3 from, Vec3 to)
    {
        if (Flat(from).sqrMagnitude < 1e-10f || Flat(to).sqrMagnitude < 1e-10f) return 0f;
        float a = MathF.Atan2(from.x, from.z) * Mathf.Rad2Deg;
        float b = MathF.Atan2(to.x, to.z) * Mathf.Rad2Deg;
        return Mathf.DeltaAngle(a, b);
    }

    /// <summary>An active copy of a decoration at a world place, keeping its world size.</summary>
    Node Copy(Node source, Vec3 at, Quat rotation)
    {
        var c = source.Clone();
        World.Add(c);
        c.SetActive(true);
        c.localScale = source.lossyScale;
        c.position = at;
        c.rotation = rotation;
        return c;
    }

    /// <summary>
    /// Once per frame in level play and the duel: the crystals bob and spin, the shield pick-up spins
    /// and the bubble rides the ball, and the referee trots level with the play.
    /// </summary>
    internal void AnimateProps(float udt)
    {
        float t = Time.unscaledTime;
        for (int i = 0; i < orbs.Count; i++)
        {
            if (orbTaken[i]) continue;
            var o = orbs[i];
            var p = o.position;
            o.position = new Vec3(p.x, OrbY + 0.12f * MathF.Sin(3f * t + i), p.z);
            o.rotation = Quat.Euler(0, 140f * t + 35f * i, 0);
        }

        if (shieldPickup != null && shieldPickup.activeSelf) shieldPickup.rotation = Quat.Euler(0, 90f * t, 0);
        if (shield && shieldBubble != null && ball != null) shieldBubble.position = ball.position;

        // A LAN guest's referee is one of the host's nodes: the snapshots place and pose him.
        if (referee != null && ball != null && !netGuest)
        {
            float wdt = Time.deltaTime;
            var p = referee.position;
            float z = Mathf.MoveTowards(p.z, ball.position.z - 3f * dirZ, 7f * wdt);
            referee.position = new Vec3(p.x, p.y, z);
            if (refereeRun != null) refereeRun.speed = wdt > 0 ? MathF.Abs(z - p.z) / wdt : 0;
            var to = Flat(ball.position - referee.position);
            if (to.magnitude > 0.1f)
                referee.rotation = Quat.Slerp(referee.rotation, Quat.LookRotation(to, Vec3.up), 1f - MathF.Exp(-6f * udt));
            refereeRun?.AdvancePose(wdt);
        }
    }
}
