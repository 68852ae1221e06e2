namespace Kickabout.Engine;

/// <summary>
/// A model's animation driver: finds bones by name, remembers their rest pose and is the target an
/// AnimationGraph writes its pose into. It never advances anything by itself and never extracts root
/// motion: whoever owns the graph evaluates it, and the bones (hips included) simply take the pose.
/// It poses its model whether or not anyone looks at it.
/// </summary>
public sealed class Animator : Component
{
    internal AnimationGraph? graph;
    Dictionary<string, Node>? byName;
    // Rest pose of every bone seen so far, taken the first time a bone is bound, before anything posed it.
    Dictionary<Node, Rest> rest = new();
    // The nodes of the file this model was read from, by their index there, and a token its clips
    // share (see AnimationClip.source). Copies of the model keep both, remapped to their own nodes.
    internal object? source;
    internal Node?[]? fileNodes;
    // Per clip: the bone each track drives (null when the model has no such bone), for SampleClip.
    Dictionary<AnimationClip, Node?[]> sampleBindings = new();

    internal struct Rest
    {
        public Vec3 pos; public Quat rot; public Vec3 scale;
    }

    /// <summary>The graph currently writing into this animator, or null.</summary>
    public AnimationGraph? Graph => graph != null && graph.IsValid ? graph : null;

    /// <summary>
    /// The first node of the model (depth-first, the model itself included) with exactly this name,
    /// or null. Names are looked up once; a hierarchy changed afterwards needs RefreshBones.
    /// </summary>
    public Node? FindBone(string name)
    {
        if (byName == null)
        {
            byName = new Dictionary<string, Node>(StringComparer.Ordinal);
            foreach (var n in node.Descendants()) byName.TryAdd(n.name, n);
        }
        return byName.TryGetValue(name, out var b) ? b : null;
    }

    /// <summary>
    /// The node a track of the clip drives here: on a model read from the clip's own file, the very node
    /// the track was made for; on any other model, the first bone with the track's name.
    /// </summary>
    public Node? BoneFor(AnimationClip clip, BoneTrack track)
    {
        if (source != null && ReferenceEquals(clip.source, source) && fileNodes != null
            && track.node >= 0 && track.node < fileNodes.Length && fileNodes[track.node] is { } own)
            return own;
        return FindBone(track.bone);
    }

    /// <summary>Forgets the name lookup (after nodes were added, removed or renamed).</summary>
    public void RefreshBones()
    {
        byName = null;
        sampleBindings.Clear();
        graph?.MarkBindingsDirty();
    }

    internal Rest RestOf(Node bone)
    {
        if (!rest.TryGetValue(bone, out var r))
        {
            r = new Rest { pos = bone.localPosition, rot = bone.localRotation, scale = bone.localScale };
            rest[bone] = r;
        }
        return r;
    }

    /// <summary>Puts every bone that was ever bound back into its rest pose.</summary>
    public void RestorePose()
    {
        foreach (var (bone, r) in rest) bone.SetLocal(r.pos, r.rot, r.scale);
    }

    /// <summary>
    /// Poses the model as one clip at time t (held at the ends): bones the clip animates get its values,
    /// channels it lacks keep the bone's current value.
    /// </summary>
    public void SampleClip(AnimationClip clip, float time)
    {
        if (!sampleBindings.TryGetValue(clip, out var bones))
        {
            bones = new Node?[clip.tracks.Count];
            for (int i = 0; i < bones.Length; i++)
            {
                bones[i] = BoneFor(clip, clip.tracks[i]);
                if (bones[i] != null) RestOf(bones[i]!);
            }
            sampleBindings[clip] = bones;
        }
        for (int i = 0; i < bones.Length && i < clip.tracks.Count; i++)
            if (bones[i] is { } b) AnimationClip.ApplyTrack(clip.tracks[i], b, time);
    }

    /// <summary>
    /// The clip's average root velocity in this model's own space (the root's travel carried through
    /// the rest transforms of the nodes between the root bone and the model), without the model's scale.
    /// </summary>
    public Vec3 AverageVelocity(AnimationClip clip)
    {
        var v = clip.averageVelocity;
        var root = clip.RootTrack;
        if (root == null) return v;
        var bone = BoneFor(clip, root);
        if (bone == null) return v;
        for (var p = bone.Parent; p != null && p != node; p = p.Parent)
        {
            var r = rest.TryGetValue(p, out var rp) ? rp : new Rest { pos = p.localPosition, rot = p.localRotation, scale = p.localScale };
            v = r.rot * Vec3.Scale(v, r.scale);
        }
        return v;
    }

    internal protected override void OnDetach()
    {
        graph?.Destroy();
        graph = null;
    }

    internal protected override Component CloneComponent()
    {
        // A copy starts unbound: the graph belongs to the original, and name lookups and rest poses
        // are rebuilt from the copy's own nodes (RemapNodes carries the rest poses over).
        var a = new Animator { enabled = enabled, rest = new Dictionary<Node, Rest>(rest), source = source, fileNodes = (Node?[]?)fileNodes?.Clone() };
        return a;
    }

    internal protected override void RemapNodes(Dictionary<Node, Node> map)
    {
        if (fileNodes != null)
            for (int i = 0; i < fileNodes.Length; i++)
                // A node outside the copied tree is not this copy's to drive: fall back to names.
                fileNodes[i] = fileNodes[i] is { } f && map.TryGetValue(f, out var fm) ? fm : null;
        if (rest.Count == 0) return;
        var remapped = new Dictionary<Node, Rest>(rest.Count);
        foreach (var (n, r) in rest)
            if (map.TryGetValue(n, out var m)) remapped[m] = r;
        rest = remapped;
    }
}
