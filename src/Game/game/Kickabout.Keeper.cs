namespace Kickabout;

// The level keeper: created once per name and reused; shuffles with the ball, reads the shot,
// then commits to one dive. The boss keeper never moves (he saves with the punch line instead).
public partial class Kickabout
{
    public Dictionary<string, Node> keepers = new();
    public Dictionary<string, Runner> keeperRuns = new();
    public Dictionary<string, PlayerBody> keeperBodies = new();
    public string keeperName = "Marlow";
    public Node? keeper;
    public Runner? keeperRun;
    public PlayerBody? keeperBody;
    public bool keeperKnocked;
    public Vec3 keeperFly;
    public float keeperSpin;
    public float keeperReadT;
    public float keeperDiveT = -1;
    public float keeperDiveFrom, keeperDiveX;
    public float keeperSide;
    public float keeperDiveDuration;
    public Quat ringBase = Quat.identity, armFix = Quat.identity, fistFix = Quat.identity;
    // Whether the keeper is a rigged (Mixamo) one, worked out once per keeper name: finding out builds
    // resource paths, and a dive asks every step. Kept with the name it was worked out for, since the
    // name is a plain field that more than SetKeeper may set.
    string? keeperMixamoOf;
    bool keeperMixamo;

    bool KeeperIsMixamo
    {
        get
        {
            if (!ReferenceEquals(keeperMixamoOf, keeperName))
            {
                keeperMixamo = Cast.IsMixamo(keeperName);
                keeperMixamoOf = keeperName;
            }
            return keeperMixamo;
        }
    }

    Node? Keeper => keeper;
    Runner? KeeperRun => keeperRun;
    PlayerBody? KeeperBody => keeperBody;

    public void SetKeeper(string name)
    {
        if (!keepers.ContainsKey(name))
        {
            var k = SpawnCharacter(name);
            World.Add(k);
            var clip = name == "Tolvan" ? "Idle" : "Ready";
            keeperRuns[name] = Animate(k, name, clip, clip);
            keeperBodies[name] = new PlayerBody(k);
            keepers[name] = k;
        }
        foreach (var (n, k) in keepers)
        {
            bool on = n == name;
            k.SetActive(on);
            if (!on) k.position = new Vec3(0, -60, 0);
        }
        keeperName = name;
        keeper = keepers[name];
        keeperRun = keeperRuns[name];
        keeperBody = keeperBodies[name];
        _ = KeeperIsMixamo;
    }

    /// <summary>The ball's x after worldSeconds of world time, with the slow motion still to run.</summary>
    public float PredictX(float worldSeconds) =>
        ball!.position.x + GameplayPhysics.PredictLateral(lateral, worldSeconds, worldScale, MathF.Max(slowUntil - simClock, 0));

    internal void UpdateKeeper(float dt)
    {
        if (keeper == null || ball == null) return;
        if (keeperKnocked) { Fly(keeper, ref keeperFly, ref keeperSpin, dt); return; }
        if (keeperName == "Tolvan") { if (keeperRun != null) keeperRun.speed = 0; return; }
        var p = keeper.position;
        if (keeperDiveT < 0)
        {
            float d = dirZ * (goalZ - ball.position.z);
            if (d < 12f) keeperReadT += dt;
            float nx = Mathf.MoveTowards(p.x, Mathf.Clamp(0.35f * ball.position.x, -2.6f, 2.6f), 3.2f * dt);
            keeper.position = new Vec3(nx, p.y, p.z);
            if (keeperRun != null) keeperRun.speed = dt > 0 ? MathF.Abs(nx - p.x) / dt : 0;
            if (d > 0 && d < 8f && keeperReadT >= 0.18f)
            {
                Slow(0.48f);
                float T = d / MathF.Max(MathF.Abs(vel.z), 1f);
                var g = goalGeometry;
                float f = Mathf.Clamp(PredictX(T) + keeperReadBias, g.centerX - g.halfOpening, g.centerX + g.halfOpening);
                keeperDiveFrom = nx;
                keeperSide = f >= nx ? 1 : -1;
                keeperDiveX = Mathf.Clamp(f - 0.7f * keeperSide, -3.1f, 3.1f);
                keeperDiveDuration = Mathf.Clamp(0.82f * T, 0.32f, 0.55f);
                keeperDiveT = 0;
            }
            return;
        }
        keeperDiveT += dt;
        float b = Mathf.Clamp01(keeperDiveT / keeperDiveDuration);
        float c = 1 - (1 - b) * (1 - b);
        float x = keeperDiveFrom + (keeperDiveX - keeperDiveFrom) * c;
        float h = KeeperIsMixamo ? 0 : 0.9f * MathF.Sin(MathF.PI * b) - 0.68f * c;
        keeper.position = new Vec3(x, h, p.z);
        if (keeperRun != null) { keeperRun.dive = dirZ * c * keeperSide; keeperRun.speed = 0; }
    }

    public void KnockKeeper()
    {
        if (keeper == null) return;
        if (fireT <= 0) ConsumeShield();
        keeperKnocked = true;
        keeperDiveT = -1;
        if (keeperRun != null) { keeperRun.dive = 0; keeperRun.Play("Knocked"); }
        float bx = ball?.position.x ?? 0;
        keeperFly = new Vec3(keeper.position.x >= bx ? 3f : -3f, 6.5f, 9f * dirZ);
        keeperSpin = 720f;
        Hit(keeper.position + Vec3.up);
    }
}
