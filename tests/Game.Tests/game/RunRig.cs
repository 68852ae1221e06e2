using Kickabout.Engine;

namespace Kickabout.Game.Tests.GameController;

/// <summary>
/// A level run without the stadium or the cast: a ball, a full-size goal 48 m ahead along +z,
/// and whatever defenders, crystals and keeper a test adds as plain boxes. The run is in "PLAY".
/// </summary>
public sealed class RunRig
{
    public readonly Kickabout k = new();

    public RunRig()
    {
        Log.ToConsole = false;
        Time.Reset();
        // A goal box whose front face is at z = 48 + r, so the goal line is at 48 + 2r.
        const float r = 7.32f / 120f;
        var box = new Bounds(new Vec3(-62 * r, 0, 48), new Vec3(62 * r, 2.44f + 2 * r, 50));
        k.goalGeometry = Goal.FromBounds(box);
        k.goalFrame[0] = k.goalGeometry.leftPost;
        k.goalFrame[1] = k.goalGeometry.rightPost;
        k.goalFrame[2] = k.goalGeometry.bar;
        k.goalZ = k.goalGeometry.line;
        k.dirZ = 1;
        k.startZ = k.goalZ - 48;
        k.ball = new Node("Ball") { localPosition = new Vec3(0, Kickabout.BallR, k.startZ) };
        k.shieldTaken = true;
        k.state = "PLAY";
        k.vel = new Vec3(0, 0, Kickabout.Speed);
    }

    public static Node Box(string name, Vec3 at, Vec3 size)
    {
        var n = new Node(name) { localPosition = at };
        var part = new Node("Body") { localPosition = new Vec3(0, size.y / 2, 0) };
        part.SetParent(n);
        var h = size * 0.5f;
        var mesh = new Mesh
        {
            vertices = new[] { new Vec3(-h.x, -h.y, -h.z), new Vec3(h.x, h.y, h.z) },
            submeshes = new[] { Array.Empty<int>() },
        };
        part.AddComponent(new MeshRenderer(mesh, new Material("Kit")));
        return n;
    }

    /// <summary>A defender standing on the pitch as a 0.6 x 1.8 x 0.6 box.</summary>
    public Kickabout.Defender AddDefender(Vec3 at, bool fake = false)
    {
        var t = Box("D", at, new Vec3(0.6f, 1.8f, 0.6f));
        var d = new Kickabout.Defender { t = t, who = "Test", fake = fake, body = new PlayerBody(t) };
        k.defenders.Add(d);
        return d;
    }

    public void AddKeeper(string name, Vec3 at)
    {
        var t = Box(name, at, new Vec3(0.8f, 1.9f, 0.5f));
        k.keepers[name] = t;
        k.keeperBodies[name] = new PlayerBody(t);
        k.keeperName = name;
        k.keeper = t;
        k.keeperBody = k.keeperBodies[name];
    }

    public Node AddCrystal(Vec3 at)
    {
        var n = new Node("Crystal") { localPosition = at };
        k.orbs.Add(n);
        k.orbTaken.Add(false);
        return n;
    }

    /// <summary>Steps until the run ends or the budget runs out; returns the state.</summary>
    public string RunToEnd(float steer = 0, int maxSteps = 2400)
    {
        for (int i = 0; i < maxSteps && k.state == "PLAY"; i++) k.SimulateStep(Kickabout.Step, steer);
        return k.state;
    }
}
