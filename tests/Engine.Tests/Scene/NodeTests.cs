/*
 * Exercises the scene tree: how a node's world pose follows from its parents, and how reparenting,
 * searching, activation, cloning and destruction treat a whole subtree. Most tests build two or
 * three nodes by hand, change one, and read the effect on another, because stale cached transforms
 * and wrong links show up there. The last two tests fix the rotation conventions that the pose
 * tests rely on.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.SceneGraph;

public class NodeTests
{
    /// <summary>
    /// Compares by distance, so eps bounds the error of the whole vector and not of each component.
    /// </summary>
    static void Near(Vec3 want, Vec3 got, float eps = 1e-4f)
    {
        Assert.True(Vec3.Distance(want, got) < eps, $"want {want}, got {got}");
    }

    [Fact]
    public void World_transform_follows_parent_rotation_scale_and_moves_after_the_parent_moves()
    {
        var root = new Node("root") { localPosition = new Vec3(10, 0, 0), localRotation = Quat.Euler(0, 90, 0), localScale = new Vec3(2, 2, 2) };
        var child = new Node("child") { localPosition = new Vec3(0, 0, 1) };
        child.SetParent(root);
        // yaw +90 turns +z onto +x, scale 2 doubles the offset
        Near(new Vec3(12, 0, 0), child.position);
        // Only the rotation shows in forward: it stays at length 1 although the parent's scale is
        // 2.
        Near(new Vec3(1, 0, 0), child.forward);
        Assert.Equal(2f, child.lossyScale.x, 4);

        root.localPosition = new Vec3(0, 5, 0);
        Near(new Vec3(2, 5, 0), child.position); // the cached world matrix must be invalidated through the parent
    }

    [Fact]
    public void The_inverse_transform_follows_every_move_of_the_node_and_its_parents()
    {
        var root = new Node("root") { localPosition = new Vec3(3, 0, 0) };
        var child = new Node("child") { localPosition = new Vec3(0, 0, 2), localScale = new Vec3(2, 2, 2) };
        child.SetParent(root);
        var p = new Vec3(5, 1, 4);
        // Undoes the parent, then the node: (5, 1, 4) - (3, 0, 0) - (0, 0, 2) = (2, 1, 2), halved
        // by the scale of 2. The order matters, as the node's scale does not apply to its own
        // position.
        Near(new Vec3(1, 0.5f, 1), child.InverseTransformPoint(p));
        // Asked again with nothing moved: the same answer (from the kept inverse).
        Near(new Vec3(1, 0.5f, 1), child.InverseTransformPoint(p));

        root.localPosition = new Vec3(5, 0, 0);       // a parent moves
        Near(new Vec3(0, 0.5f, 1), child.InverseTransformPoint(p));
        child.localRotation = Quat.Euler(0, 90, 0);    // the node turns: world +x is its -z
        Near(new Vec3(-1, 0.5f, 0), child.InverseTransformPoint(p));
        child.SetParent(null);                          // and leaves its parent, keeping its local values
        // The node now sits at (0, 0, 2) in the world, so the offset is (5, 1, 2). The turn maps
        // it to (-2, 1, 5), and halving gives the expected value.
        Near(new Vec3(-1, 0.5f, 2.5f), child.InverseTransformPoint(p));
        Near(p, child.TransformPoint(child.InverseTransformPoint(p)));
    }

    [Fact]
    public void Setting_world_position_and_rotation_under_a_moved_parent_lands_there()
    {
        var root = new Node("root") { localPosition = new Vec3(1, 2, 3), localRotation = Quat.Euler(30, 45, 10) };
        var child = new Node("c");
        child.SetParent(root);
        // Both setters must convert through the parent's inverse pose. Position is set first and
        // read after the rotation, so this also shows that turning the node leaves it in place.
        child.position = new Vec3(-4, 0.5f, 7);
        child.rotation = Quat.Euler(0, -60, 0);
        Near(new Vec3(-4, 0.5f, 7), child.position);
        // Compared by angle because a quaternion and its negation are the same rotation.
        Assert.True(Quat.Angle(Quat.Euler(0, -60, 0), child.rotation) < 0.05f);
    }

    [Fact]
    public void Reparenting_with_keepWorld_keeps_the_world_pose()
    {
        var a = new Node("a") { localPosition = new Vec3(3, 0, 0), localRotation = Quat.Euler(0, 90, 0) };
        var b = new Node("b") { localPosition = new Vec3(0, 1, 0) };
        var n = new Node("n") { localPosition = new Vec3(0, 0, 2) };
        n.SetParent(a);
        // Under a this is (3, 0, 0) plus the offset turned onto +x, so (5, 0, 0). To stay there
        // under b the local position has to become (5, -1, 0); left unchanged it would land at (0,
        // 1, 2).
        var before = n.position;
        n.SetParent(b, keepWorld: true);
        Near(before, n.position);
        Assert.Same(b, n.Parent);
        Assert.Empty(a.Children);
    }

    [Fact]
    public void A_node_cannot_become_its_own_descendant()
    {
        var a = new Node("a"); var b = new Node("b");
        b.SetParent(a);
        // b already hangs under a, so accepting this would close a loop and a walk up the parents
        // would never end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void FindDeep_searches_the_node_first_then_each_child_subtree_in_order()
    {
        // root
        //  ├ a
        //  │ └ x (first x, deep in the first subtree)
        //  └ x (second x, shallow in the second subtree)
        var root = new Node("root");
        var a = new Node("a"); a.SetParent(root);
        var deepX = new Node("x"); deepX.SetParent(a);
        var shallowX = new Node("x"); shallowX.SetParent(root);
        // A search level by level would find shallowX first; going depth first returns deepX.
        Assert.Same(deepX, root.FindDeep("x"));
        Assert.Same(root, root.FindDeep("root"));
        Assert.Null(root.FindDeep("X")); // exact, case-sensitive
    }

    [Fact]
    public void Active_flag_is_inherited_but_each_node_keeps_its_own()
    {
        var a = new Node("a"); var b = new Node("b"); b.SetParent(a);
        a.SetActive(false);
        // b's own flag is untouched by its parent's, which is why reactivating a is enough to
        // bring b back.
        Assert.True(b.activeSelf);
        Assert.False(b.activeInHierarchy);
        a.SetActive(true);
        Assert.True(b.activeInHierarchy);
    }

    /// <summary>
    /// A component that refers to another node, for the clone test. CloneComponent copies the
    /// reference as it is, still pointing into the old tree; RemapNodes then swaps it for the copy
    /// when the map has one. A reference to a node outside the cloned tree finds no entry and is
    /// kept.
    /// </summary>
    sealed class Tag : Component
    {
        public Node? other;
        internal protected override Component CloneComponent() => new Tag { other = other };
        internal protected override void RemapNodes(Dictionary<Node, Node> map) { if (other != null && map.TryGetValue(other, out var o)) other = o; }
    }

    [Fact]
    public void Clone_is_independent_and_remaps_references_inside_the_tree()
    {
        var root = new Node("root");
        var bone = new Node("bone"); bone.SetParent(root);
        var tag = root.AddComponent(new Tag { other = bone });
        var copy = root.Clone();

        Assert.NotSame(root, copy);
        var copyBone = copy.FindDeep("bone")!;
        Assert.NotSame(bone, copyBone);
        Assert.Same(copyBone, copy.GetComponent<Tag>()!.other);
        // Moving the copy must not reach the source node, and the source tag must still point at
        // the source bone.
        copyBone.localPosition = new Vec3(5, 0, 0);
        Assert.Equal(0f, bone.localPosition.x);
        Assert.Same(bone, tag.other);
    }

    [Fact]
    public void Destroy_detaches_the_subtree_and_its_components()
    {
        var scene = new Scene();
        var a = scene.CreateNode("a");
        var b = scene.CreateNode("b", a);
        var light = b.AddComponent(new Light());
        scene.sun = light;
        a.Destroy();
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Null(scene.Find("a"));
        // The sun was a light on b, a child of the destroyed node, so the scene must drop its
        // reference when the subtree goes.
        Assert.Null(scene.sun);
        a.Destroy(); // twice is harmless
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(-20, 170, 0)]
    [InlineData(80, -90, 35)]
    public void Euler_round_trips_through_eulerAngles(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        // Different angle triples can describe one rotation, so the rebuilt rotations are compared
        // and not the angles.
        var back = Quat.Euler(q.eulerAngles);
        Assert.True(Quat.Angle(q, back) < 0.05f, $"{q.eulerAngles}");
    }

    [Fact]
    public void LookRotation_points_forward_along_the_direction_with_up_kept_up()
    {
        var q = Quat.LookRotation(new Vec3(1, 0, 1));
        // A rotation keeps length, hence the normalized target. The direction is level, so up can
        // stay almost exactly vertical.
        Near(new Vec3(1, 0, 1).normalized, q * Vec3.forward);
        Assert.True((q * Vec3.up).y > 0.99f);
        // Fixes the signs: positive yaw turns forward to the right, positive pitch turns it down.
        Near(Vec3.right, Quat.Euler(0, 90, 0) * Vec3.forward);
        Near(Vec3.down, Quat.Euler(90, 0, 0) * Vec3.forward);
    }
}
