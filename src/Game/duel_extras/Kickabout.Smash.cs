using System.Globalization;

namespace Kickabout;

// What the purple beam breaks, and the short freezes that mark a save, a punch or a tackle.
// Walls of the barriers card, the small-goal card's boards and the goal frame fly apart as pieces
// that tumble under gravity until the next attempt restores everything.
public partial class Kickabout
{
    public const float SaveStop = 0.11f;
    public const float TackleStop = 0.08f;

    /// <summary>A flying piece: the node, its velocity and its spin (degrees per second about its own axes).</summary>
    public struct GoalBit
    {
        public Node node;
        public Vec3 v, spin;
        public GoalBit(Node node, Vec3 v, Vec3 spin) { this.node = node; this.v = v; this.spin = spin; }
    }

    public readonly List<GoalBit> goalBits = new();
    public readonly List<Node> selwynHidden = new();
    public Node? goalTf;
    bool goalTfLooked;
    public bool goalBroken;
    public float selwynBreakAt;
    // The goal's bars are built once and reused, so beam after beam uploads no new geometry.
    Mesh? postMesh, barMesh;
    Material? barMaterial;

    public bool HitStopping => Time.unscaledTime < hitStopUntil;

    /// <summary>Walls of the barriers card in the beam's way, when the card's props are out.</summary>
    void SmashWalls(Vec3 P, Vec3 side)
    {
        var walls = cardProps?.Find("Barriers");
        if (walls == null || !walls.activeInHierarchy) return;
        for (int i = 0; i < walls.ChildCount; i++)
        {
            var w = walls.GetChild(i);
            if (!w.activeSelf) continue;
            BeamOffsets(w.position, P, side, out var across, out var along);
            if (MathF.Abs(across) >= 4.4f || MathF.Abs(along) >= 1.2f) continue;
            Smash(w, P, Rng.Shared.Range(9f, 14f));
            Sfx.Play("post_clang", 0.9f, 0.7f, 0.05f);
        }
    }

    /// <summary>t is hidden and a copy of it flies off; the original comes back at the next attempt.</summary>
    public void Smash(Node t, Vec3 at, float up)
    {
        NetSmash(t, at, up);
        var copy = t.Clone();
        World.Add(copy);
        copy.SetActive(true);
        copy.position = t.position;
        copy.rotation = t.rotation;
        copy.localScale = t.lossyScale;
        t.SetActive(false);
        selwynHidden.Add(t);
        var rng = Rng.Shared;
        var v = new Vec3(rng.Range(-3f, 3f) + (t.position.x - at.x) * 2, up, dirZ * rng.Range(8f, 16f));
        var spin = new Vec3(rng.Range(-300f, 300f), rng.Range(-300f, 300f), rng.Range(-300f, 300f));
        goalBits.Add(new GoalBit(copy, v, spin));
        Burst(sparkFx, t.position + Vec3.up, 20, new Color(0.8f, 0.5f, 1f, 1f));
        Burst(smokeFx, t.position, 10, new Color(0.6f, 0.5f, 0.8f, 1f));
    }

    /// <summary>The beam reaches the goal: the frame is torn into four flying bars, the card's boards smashed.</summary>
    public void BreakGoal(Vec3 at)
    {
        NetBreakGoal(at);
        if (!goalTfLooked)
        {
            goalTfLooked = true;
            goalTf = FindDeep(stadium, "Goal");
        }
        var g = goalGeometry;
        if (goalTf != null)
        {
            goalTf.SetActive(false);
            selwynHidden.Add(goalTf);
            float c = g.centerX, h = g.halfOpening, H = g.openingHeight, L = g.line;
            postMesh ??= MeshGen.Box(0.14f, H, 0.14f);
            barMesh ??= MeshGen.Box(h, 0.14f, 0.14f);
            barMaterial ??= new Material("GoalBar") { shader = ShaderKind.Lit, color = new Color(0.95f, 0.95f, 1f, 1f) };
            GoalPiece(postMesh, new Vec3(c - h, H / 2, L), at);
            GoalPiece(postMesh, new Vec3(c + h, H / 2, L), at);
            GoalPiece(barMesh, new Vec3(c - h / 2, H, L), at);
            GoalPiece(barMesh, new Vec3(c + h / 2, H, L), at);
        }
        var boards = cardProps?.Find("GoalBoards");
        if (boards != null && boards.activeInHierarchy)
            for (int i = 0; i < boards.ChildCount; i++)
            {
                var b = boards.GetChild(i);
                if (b.activeSelf) Smash(b, at, Rng.Shared.Range(8f, 12f));
            }
        Burst(shockFx, at, 1, new Color(1f, 0.9f, 1f, 1f));
        Burst(sparkFx, at, 40, new Color(0.8f, 0.5f, 1f, 1f));
        Burst(smokeFx, at, 20, new Color(0.6f, 0.5f, 0.8f, 1f));
        Sfx.Play("post_clang", 1f, 0.6f, 0.06f);
        Sfx.Play("goal_net", 1f, 0.8f, 0.06f);
        shake = 0.6f;
    }

    void GoalPiece(Mesh mesh, Vec3 p, Vec3 at)
    {
        var n = World.CreateNode("GoalBit");
        n.AddComponent(new MeshRenderer(mesh, barMaterial!));
        n.position = p;
        var rng = Rng.Shared;
        var v = new Vec3((p.x - at.x) * 2.5f + rng.Range(-2f, 2f), rng.Range(7f, 12f), dirZ * rng.Range(10f, 18f));
        var spin = new Vec3(rng.Range(-400f, 400f), rng.Range(-400f, 400f), rng.Range(-400f, 400f));
        goalBits.Add(new GoalBit(n, v, spin));
    }

    /// <summary>The pieces fall, land with a dull bounce and tumble to rest.</summary>
    public void UpdateGoalBits(float dt)
    {
        for (int i = 0; i < goalBits.Count; i++)
        {
            var b = goalBits[i];
            if (b.node.IsDestroyed) continue;
            b.v.y -= 24f * dt;
            var p = b.node.position;
            float y = p.y + b.v.y * dt;
            float vx = b.v.x, vz = b.v.z;
            if (y < 0.07f)
            {
                y = 0.07f;
                b.v = new Vec3(0.3f * b.v.x, 0.06f * MathF.Abs(b.v.y), 0.3f * b.v.z);
                b.spin *= 0.5f;
            }
            b.node.position = new Vec3(p.x + vx * dt, y, p.z + vz * dt);
            b.node.localRotation = b.node.localRotation * Quat.Euler(b.spin * dt);
            goalBits[i] = b;
        }
    }

    /// <summary>Outside "SELWYN" the pieces go on falling until the next attempt clears them.</summary>
    void SelwynAfterFrame(float udt)
    {
        if (state != "SELWYN" && goalBits.Count > 0) UpdateGoalBits(udt);
        UpdateSelwynLaugh();
    }

    /// <summary>When an attempt ends: a save, a punch or a tackle holds the world still for an instant.</summary>
    public void ImpactAt(string outcome)
    {
        var at = ball?.position ?? Vec3.zero;
        float stop;
        switch (outcome)
        {
            case "SAVED!":
                Burst(sparkFx, at, 22, new Color(1f, 0.95f, 0.75f, 1f));
                Burst(shockFx, at, 1, new Color(0.85f, 0.95f, 1f, 1f));
                stop = keeperSuper ? 0.165f : SaveStop;
                break;
            case "ONE PUNCH!":
                Burst(shockFx, at, 1, new Color(1f, 0.95f, 0.8f, 1f));
                Burst(sparkFx, at, 30, new Color(1f, 0.9f, 0.6f, 1f));
                stop = 0.22f;
                break;
            case "TACKLED!":
                Burst(smokeFx, new Vec3(at.x, 0.15f, at.z), 12, new Color(0.78f, 0.7f, 0.5f, 1f));
                Burst(sparkFx, at, 12, new Color(0.55f, 0.9f, 0.35f, 1f));
                stop = TackleStop;
                break;
            case "GRABBED!":
                Burst(sparkFx, at, 12, new Color(1f, 0.85f, 0.7f, 1f));
                stop = TackleStop;
                break;
            default:
                return; // goals, posts and walls keep their shake and run on
        }
        shake = 0;
        hitStopUntil = Time.unscaledTime + stop;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "DUEL_HITSTOP {0} {1:F0} ms", outcome, stop * 1000));
    }
}
