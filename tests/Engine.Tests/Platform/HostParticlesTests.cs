using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Platform;

/// <summary>
/// The host advances every particle system of the current scene each frame, those under inactive
/// nodes too, keeping its list of them until the scene's tree changes.
/// </summary>
public class HostParticlesTests
{
    /// <summary>Runs queued scene edits, one per frame, on the headless host.</summary>
    sealed class Scripted : IGame
    {
        public readonly Queue<Action> steps = new();
        public void Start() { }
        public void Update() { if (steps.Count > 0) steps.Dequeue()(); }
        public void OnGui() { }
        public void OnFocus(bool focused) { }
    }

    static ParticleSystem Burst(Node under, string name)
    {
        var n = new Node(name);
        n.SetParent(under);
        var ps = n.AddComponent(new ParticleSystem { lifetimeMin = 0.05f, lifetimeMax = 0.05f, speedMin = 0, speedMax = 0 });
        return ps;
    }

    static Host Boot(Scripted game, string dir)
    {
        var host = new Host(new HeadlessBackend(), HostOptions.Parse(new[] { "-headless", "-prefs", Path.Combine(dir, "prefs.txt") }), () => game);
        host.Boot();
        return host;
    }

    [Fact]
    public void Systems_added_moved_or_taken_away_during_a_run_are_advanced_while_they_are_in_the_scene()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kickabout-particles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        bool toConsole = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            var game = new Scripted();
            var host = Boot(game, dir);
            var root = Scene.Current.Root;
            var first = Burst(root, "first");
            var hidden = new Node("hidden");
            hidden.SetParent(root);
            hidden.SetActive(false);
            ParticleSystem? late = null, underHidden = null;
            var outside = new Node("outside");
            var detached = Burst(outside, "detached"); // never in the scene

            // Frame 0: the host has found "first"; frame 1 adds two more (one under an inactive node),
            // frame 2 emits in all of them.
            game.steps.Enqueue(() => { });
            game.steps.Enqueue(() => { late = Burst(root, "late"); underHidden = Burst(hidden, "underHidden"); });
            game.steps.Enqueue(() => { foreach (var ps in new[] { first, late!, underHidden!, detached }) ps.Emit(3, Color.white); });
            for (int i = 0; i < 3; i++) host.Frame(Host.HeadlessFrame);
            for (int i = 0; i < 10; i++) host.Frame(Host.HeadlessFrame);

            // Every system in the scene lived its particles out; the one outside it was never advanced.
            Assert.Equal(0, first.particleCount);
            Assert.Equal(0, late!.particleCount);
            Assert.Equal(0, underHidden!.particleCount);
            Assert.Equal(3, detached.particleCount);

            // Moved into the scene, the outside one is advanced from then on; taken out, one stops.
            game.steps.Enqueue(() => { detached.node.SetParent(root); first.Emit(3, Color.white); first.node.SetParent(null); });
            for (int i = 0; i < 10; i++) host.Frame(Host.HeadlessFrame);
            Assert.Equal(0, detached.particleCount);
            Assert.Equal(3, first.particleCount);
        }
        finally
        {
            Log.ToConsole = toConsole;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Every_change_to_a_trees_shape_moves_the_structure_version()
    {
        var a = new Node("a"); var b = new Node("b"); var c = new Node("c");
        b.SetParent(a); c.SetParent(a);
        var changes = new (string what, Action act)[]
        {
            ("reparent", () => c.SetParent(b)),
            ("reorder", () => { c.SetParent(a); int v = Node.StructureVersion; c.SetSiblingIndex(0); Assert.NotEqual(v, Node.StructureVersion); }),
            ("add component", () => b.AddComponent(new ParticleSystem())),
            ("remove component", () => b.RemoveComponent(b.GetComponent<ParticleSystem>()!)),
            ("destroy", () => c.Destroy()),
        };
        foreach (var (what, act) in changes)
        {
            int before = Node.StructureVersion;
            act();
            Assert.True(Node.StructureVersion != before, what + " left the structure version as it was");
        }
        // Moving a node is not a change of shape.
        int still = Node.StructureVersion;
        b.localPosition = new Vec3(1, 2, 3);
        Assert.Equal(still, Node.StructureVersion);
    }
}
