using System.Numerics;

namespace Kickabout.Engine;

/// <summary>
/// A scene-graph node: a name, ordered children, a local transform and components.
/// World transforms are cached and recomputed lazily when a node or one of its ancestors moves.
/// </summary>
public sealed class Node
{
    public string name;
    Node? parent;
    readonly List<Node> children = new();
    readonly List<Component> components = new();

    static int structureVersion;
    /// <summary>
    /// Goes up whenever any node gains or loses a child or a component, or its children change order:
    /// whoever keeps a list found by walking a tree knows when to walk it again.
    /// </summary>
    public static int StructureVersion => Volatile.Read(ref structureVersion);
    static void StructureChanged() => Interlocked.Increment(ref structureVersion);

    Vec3 localPos;
    Quat localRot = Quat.identity;
    Vec3 localScaleField = Vec3.one;

    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    bool worldDirty = true;
    int version; // bumped whenever the world transform may have changed

    bool selfActive = true;
    bool destroyed;

    /// <summary>The scene this node's tree lives in, or null for a detached tree (model prototypes, tests).</summary>
    public Scene? Scene { get; private set; }

    public Node(string name = "Node") { this.name = name; }

    public Node? Parent => parent;
    public IReadOnlyList<Node> Children => children;
    public int ChildCount => children.Count;
    public Node GetChild(int i) => children[i];
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed => destroyed;

    // ---- hierarchy ----

    /// <summary>Reparents this node, keeping its local transform. Null detaches it.</summary>
    public void SetParent(Node? newParent) => SetParent(newParent, keepWorld: false);

    public void SetParent(Node? newParent, bool keepWorld)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A node cannot become its own descendant.");
        Vec3 wp = default; Quat wr = default; Vec3 ws = default;
        if (keepWorld) { wp = position; wr = rotation; ws = lossyScale; }
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        StructureChanged();
        SetSceneRecursive(newParent?.Scene);
        if (keepWorld)
        {
            position = wp; rotation = wr;
            var ps = parent?.lossyScale ?? Vec3.one;
            localScale = new Vec3(ws.x / NonZero(ps.x), ws.y / NonZero(ps.y), ws.z / NonZero(ps.z));
        }
        MarkDirty();
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-9f ? 1e-9f : v;

    /// <summary>Moves this node to the given index among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        StructureChanged();
    }

    internal void SetSceneRecursive(Scene? s)
    {
        if (Scene == s) return;
        Scene = s;
        foreach (var c in children) c.SetSceneRecursive(s);
    }

    /// <summary>The direct child with exactly this name, or null.</summary>
    public Node? Find(string childName)
    {
        foreach (var c in children) if (c.name == childName) return c;
        return null;
    }

    /// <summary>Depth-first: this node first, then each child's whole subtree in order.</summary>
    public Node? FindDeep(string nodeName)
    {
        if (name == nodeName) return this;
        foreach (var c in children)
        {
            var f = c.FindDeep(nodeName);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every node of this subtree, depth-first, this one first.</summary>
    public IEnumerable<Node> Descendants(bool includeSelf = true)
    {
        if (includeSelf) yield return this;
        foreach (var c in children)
            foreach (var d in c.Descendants(true))
                yield return d;
    }

    // ---- active ----

    public bool activeSelf => selfActive;

    public void SetActive(bool on) => selfActive = on;

    /// <summary>Active only if this node and every ancestor are active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.parent) if (!n.selfActive) return false;
            return !destroyed;
        }
    }

    // ---- components ----

    public T AddComponent<T>(T c) where T : Component
    {
        if (c.node != null) throw new InvalidOperationException("Component already attached.");
        c.node = this;
        components.Add(c);
        StructureChanged();
        c.OnAttach();
        return c;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    /// <summary>The first component of type T in this subtree, depth-first (inactive nodes included).</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var t = GetComponent<T>();
        if (t != null) return t;
        foreach (var ch in children)
        {
            var f = ch.GetComponentInChildren<T>();
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>All components of type T in this subtree, depth-first (inactive nodes included).</summary>
    public List<T> GetComponentsInChildren<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        foreach (var c in components) if (c is T t) into.Add(t);
        foreach (var ch in children) ch.GetComponentsInChildren(into);
        return into;
    }

    public void RemoveComponent(Component c)
    {
        if (components.Remove(c)) { StructureChanged(); c.OnDetach(); c.node = null!; }
    }

    // ---- transform ----

    public Vec3 localPosition { get => localPos; set { localPos = value; MarkDirty(); } }
    public Quat localRotation { get => localRot; set { localRot = value; MarkDirty(); } }
    public Vec3 localScale { get => localScaleField; set { localScaleField = value; MarkDirty(); } }

    public Vec3 localEulerAngles { get => localRot.eulerAngles; set => localRotation = Quat.Euler(value); }

    /// <summary>Sets position, rotation and scale at once (one invalidation).</summary>
    public void SetLocal(Vec3 pos, Quat rot, Vec3 scale)
    {
        localPos = pos; localRot = rot; localScaleField = scale;
        MarkDirty();
    }

    // A node already dirty has dirty descendants too, so the walk stops there.
    void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        version++;
        foreach (var c in children) c.MarkDirty();
    }

    public int TransformVersion => version;

    public Matrix4x4 localToWorld
    {
        get
        {
            if (worldDirty)
            {
                var local = Matrix4x4.CreateScale(localScaleField) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
                worldMatrix = parent == null ? local : local * parent.localToWorld;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    // The inverse is kept with the version it was worked out for: a node that does not move (a
    // character's root while its bones are sampled) is inverted once, not at every query.
    Matrix4x4 inverseMatrix;
    int inverseVersion = -1;

    public Matrix4x4 worldToLocal
    {
        get
        {
            var m = localToWorld;
            if (inverseVersion != version)
            {
                Matrix4x4.Invert(m, out inverseMatrix);
                inverseVersion = version;
            }
            return inverseMatrix;
        }
    }

    public Vec3 position
    {
        get { var m = localToWorld; return new Vec3(m.M41, m.M42, m.M43); }
        set
        {
            if (parent == null) { localPosition = value; return; }
            localPosition = parent.InverseTransformPoint(value);
        }
    }

    public Quat rotation
    {
        get
        {
            Quat r = localRot;
            for (var p = parent; p != null; p = p.parent) r = p.localRot * r;
            return r;
        }
        set
        {
            localRotation = parent == null ? value : Quat.Inverse(parent.rotation) * value;
        }
    }

    public Vec3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quat.Euler(value); }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vec3 lossyScale
    {
        get
        {
            var s = localScaleField;
            for (var p = parent; p != null; p = p.parent) s = Vec3.Scale(s, p.localScaleField);
            return s;
        }
    }

    public Vec3 forward { get => rotation * Vec3.forward; set => rotation = Quat.LookRotation(value, Vec3.up); }
    public Vec3 right => rotation * Vec3.right;
    public Vec3 up => rotation * Vec3.up;

    public Vec3 TransformPoint(Vec3 p) => Vector3.Transform(p, localToWorld);
    public Vec3 InverseTransformPoint(Vec3 p) => Vector3.Transform(p, worldToLocal);
    public Vec3 TransformDirection(Vec3 d) => rotation * d;
    public Vec3 InverseTransformDirection(Vec3 d) => Quat.Inverse(rotation) * d;
    /// <summary>A vector through rotation and scale, without translation.</summary>
    public Vec3 TransformVector(Vec3 v) => Vector3.TransformNormal(v, localToWorld);

    public void LookAt(Vec3 target) => LookAt(target, Vec3.up);

    public void LookAt(Vec3 target, Vec3 worldUp)
    {
        var d = target - position;
        if (d.sqrMagnitude > 1e-12f) rotation = Quat.LookRotation(d, worldUp);
    }

    public void Rotate(Vec3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quat.AngleAxis(degrees, axis);
        if (worldSpace) rotation = q * rotation;
        else localRotation = localRot * q;
    }

    // ---- lifetime ----

    /// <summary>Destroys this node and its subtree: detaches it and its components.</summary>
    public void Destroy()
    {
        if (destroyed) return;
        foreach (var c in children.ToArray()) c.Destroy();
        foreach (var c in components.ToArray()) { c.OnDetach(); }
        components.Clear();
        parent?.children.Remove(this);
        parent = null;
        StructureChanged();
        Scene?.OnNodeDestroyed(this);
        Scene = null;
        destroyed = true;
    }

    /// <summary>An independent copy of this subtree: new nodes, cloned components, shared meshes and materials.</summary>
    public Node Clone()
    {
        var map = new Dictionary<Node, Node>();
        var copy = CloneTree(map);
        // Components that refer to other nodes of the tree (skins, animators) get their references remapped.
        foreach (var (src, dst) in map)
            for (int i = 0; i < src.components.Count; i++)
                dst.components[i].RemapNodes(map);
        return copy;
    }

    Node CloneTree(Dictionary<Node, Node> map)
    {
        var n = new Node(name) { localPos = localPos, localRot = localRot, localScaleField = localScaleField, selfActive = selfActive };
        map[this] = n;
        foreach (var c in components)
        {
            var cc = c.CloneComponent();
            cc.node = n;
            n.components.Add(cc);
        }
        foreach (var ch in children)
        {
            var cc = ch.CloneTree(map);
            cc.parent = n;
            n.children.Add(cc);
        }
        return n;
    }

    public override string ToString() => "Node(" + name + ")";
}

/// <summary>Something attached to a node: a renderer, a light, a camera, a particle system, an audio source.</summary>
public abstract class Component
{
    public Node node = null!;
    public bool enabled = true;

    internal protected virtual void OnAttach() { }
    internal protected virtual void OnDetach() { }

    /// <summary>A copy for a cloned node tree; the copy is attached by the caller.</summary>
    internal protected abstract Component CloneComponent();

    /// <summary>Points references to nodes of the original tree at their copies.</summary>
    internal protected virtual void RemapNodes(Dictionary<Node, Node> map) { }
}
