namespace Kickabout.Engine;

/// <summary>One clip input of a mixer: the clip and the time it is sampled at.</summary>
public sealed class ClipNode
{
    public readonly AnimationClip clip;
    /// <summary>Clip time in seconds. Past the end a looping clip wraps and any other holds its last frame.</summary>
    public float time;
    /// <summary>How fast Evaluate(dt) advances time (manual callers usually set time themselves).</summary>
    public float speed = 1f;

    internal ClipNode(AnimationClip clip) { this.clip = clip; }

    internal float SampleTime
    {
        get
        {
            var l = clip.length;
            if (clip.isLooping && l > 1e-6f && (time < 0 || time > l)) return Mathf.Repeat(time, l);
            return time;
        }
    }
}

/// <summary>Blends its inputs by weight. Weights are normalised by their sum when the graph evaluates.</summary>
public sealed class AnimationMixer
{
    readonly AnimationGraph graph;
    internal readonly ClipNode?[] inputs;
    internal readonly float[] weights;

    internal AnimationMixer(AnimationGraph graph, int inputCount)
    {
        this.graph = graph;
        inputs = new ClipNode?[inputCount];
        weights = new float[inputCount];
    }

    public int InputCount => inputs.Length;

    public void ConnectInput(int index, ClipNode clip)
    {
        inputs[index] = clip;
        graph.MarkBindingsDirty();
    }

    public ClipNode? GetInput(int index) => inputs[index];

    public void SetInputWeight(int index, float weight) => weights[index] = weight;
    public float GetInputWeight(int index) => weights[index];
}

/// <summary>
/// A character's animation graph: one mixer of clip inputs whose times and weights the owner sets,
/// written into a model's Animator. Nothing advances on its own; Evaluate() poses the bones once.
///
/// The blend per bone: positions and scales are averaged with the normalised weights, rotations are
/// accumulated with each quaternion turned into the hemisphere of the first one and the sum
/// normalised. An input whose clip has no keys for a bone (or a channel) contributes the bone's rest
/// pose, so a bone no weighted input animates stays at rest. Every bone any input animates is written
/// on every evaluation, so changes made to those bones between evaluations do not accumulate.
/// </summary>
public sealed class AnimationGraph
{
    public readonly string name;
    bool valid = true;
    AnimationMixer? mixer;
    Animator? target;
    string outputName = "";

    // Bindings, rebuilt when inputs or the target change.
    bool bindingsDirty = true;
    Node[] bones = Array.Empty<Node>();
    Animator.Rest[] rest = Array.Empty<Animator.Rest>();
    // plan[input][bone]: the input clip's track for that bone (null: the bone's rest pose) and, per
    // channel, which of the input's distinct key-time tables it uses (-1: the channel has no keys).
    Channel[][] plan = Array.Empty<Channel[]>();
    // tables[input]: the distinct key-time arrays of the input's clip. A clip's channels nearly always
    // share their key times, so the key search is done once per table instead of once per channel.
    float[][][] tables = Array.Empty<float[][]>();
    // Scratch for one evaluation, sized once: per active input its weight, and per table the key found
    // and how far past it the sample time lies.
    int[] active = Array.Empty<int>();
    float[] activeW = Array.Empty<float>();
    int[][] segKey = Array.Empty<int[]>();
    float[][] segU = Array.Empty<float[]>();

    struct Channel
    {
        public BoneTrack? track;
        public short pos, rot, scale;
        // The key-time arrays the tables were matched against: a track given new arrays since is
        // sampled the slow way rather than with a stale table.
        public float[]? posTimes, rotTimes, scaleTimes;
    }

    public AnimationGraph(string name) { this.name = name; }

    public bool IsValid => valid;
    public string OutputName => outputName;
    public Animator? Output => target;
    public AnimationMixer? Mixer => mixer;

    public AnimationMixer CreateMixer(int inputCount)
    {
        ThrowIfDestroyed();
        mixer = new AnimationMixer(this, inputCount);
        MarkBindingsDirty();
        return mixer;
    }

    public ClipNode CreateClip(AnimationClip clip)
    {
        ThrowIfDestroyed();
        // A graph is about to play it: its tables are made now, not in the middle of play.
        clip.Prepare();
        return new ClipNode(clip);
    }

    /// <summary>Sends the mixer's pose to the animator; a graph that wrote there before is destroyed.</summary>
    public void SetOutput(string outputName, Animator animator, AnimationMixer source)
    {
        ThrowIfDestroyed();
        if (animator.graph != null && animator.graph != this) animator.graph.Destroy();
        this.outputName = outputName;
        target = animator;
        mixer = source;
        animator.graph = this;
        // Bind at once, so the rest pose is taken now, before anyone samples clips onto the model.
        Bind();
    }

    internal void MarkBindingsDirty() => bindingsDirty = true;

    public void Destroy()
    {
        if (!valid) return;
        valid = false;
        if (target != null && target.graph == this) target.graph = null;
        target = null;
        mixer = null;
        bones = Array.Empty<Node>();
        plan = Array.Empty<Channel[]>();
    }

    void ThrowIfDestroyed()
    {
        if (!valid) throw new InvalidOperationException("Animation graph " + name + " was destroyed.");
    }

    void Bind()
    {
        bindingsDirty = false;
        if (mixer == null || target == null) { bones = Array.Empty<Node>(); plan = Array.Empty<Channel[]>(); return; }
        var index = new Dictionary<Node, int>();
        var list = new List<Node>();
        var perInput = new List<(int input, int track, Node bone)>();
        for (int i = 0; i < mixer.inputs.Length; i++)
        {
            var c = mixer.inputs[i];
            if (c == null) continue;
            var tracks = c.clip.tracks;
            for (int t = 0; t < tracks.Count; t++)
            {
                var bone = target.BoneFor(c.clip, tracks[t]);
                if (bone == null) continue;
                if (!index.ContainsKey(bone)) { index[bone] = list.Count; list.Add(bone); }
                perInput.Add((i, t, bone));
            }
        }
        // Parents before children keeps the dirty-marking of the node tree cheap when writing.
        list.Sort((a, b) => Depth(a).CompareTo(Depth(b)));
        index.Clear();
        for (int b = 0; b < list.Count; b++) index[list[b]] = b;
        bones = list.ToArray();
        rest = new Animator.Rest[bones.Length];
        for (int b = 0; b < bones.Length; b++) rest[b] = target.RestOf(bones[b]);
        int inputCount = mixer.inputs.Length;
        plan = new Channel[inputCount][];
        tables = new float[inputCount][][];
        segKey = new int[inputCount][];
        segU = new float[inputCount][];
        var found = new List<float[]>();
        for (int i = 0; i < inputCount; i++)
        {
            plan[i] = new Channel[bones.Length];
            for (int b = 0; b < bones.Length; b++) plan[i][b] = new Channel { pos = -1, rot = -1, scale = -1 };
        }
        // A later track for the same bone replaces an earlier one.
        foreach (var (i, t, bone) in perInput) plan[i][index[bone]].track = mixer.inputs[i]!.clip.tracks[t];
        for (int i = 0; i < inputCount; i++)
        {
            found.Clear();
            var row = plan[i];
            for (int b = 0; b < row.Length; b++)
            {
                var tr = row[b].track;
                if (tr == null) continue;
                row[b].pos = Table(found, tr.posTimes, tr.posKeys.Length);
                row[b].rot = Table(found, tr.rotTimes, tr.rotKeys.Length);
                row[b].scale = Table(found, tr.scaleTimes, tr.scaleKeys.Length);
                row[b].posTimes = tr.posTimes; row[b].rotTimes = tr.rotTimes; row[b].scaleTimes = tr.scaleTimes;
            }
            tables[i] = found.ToArray();
            segKey[i] = new int[found.Count];
            segU[i] = new float[found.Count];
        }
        active = new int[inputCount];
        activeW = new float[inputCount];
    }

    /// <summary>The index of times among the distinct tables (added when new); -1 for a channel without keys.</summary>
    static short Table(List<float[]> found, float[] times, int keyCount)
    {
        if (keyCount == 0) return -1;
        // Channels whose keys and times disagree in count are sampled the slow way (see Sample).
        if (times.Length != keyCount) return -2;
        for (int k = 0; k < found.Count; k++)
            if (ReferenceEquals(found[k], times) || found[k].AsSpan().SequenceEqual(times)) return (short)k;
        found.Add(times);
        return (short)(found.Count - 1);
    }

    static int Depth(Node n)
    {
        int d = 0;
        for (var p = n.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Poses the bones from the current input times and weights, advancing nothing.</summary>
    public void Evaluate() => Evaluate(0f);

    /// <summary>Advances every input's time by dt times its speed, then poses the bones.</summary>
    public void Evaluate(float dt)
    {
        if (!valid || mixer == null || target == null) return;
        if (bindingsDirty) Bind();
        var inputs = mixer.inputs;
        if (dt != 0)
            foreach (var c in inputs) if (c != null) c.time += dt * c.speed;

        int n = 0;
        float sum = 0;
        for (int i = 0; i < inputs.Length; i++)
        {
            float w = mixer.weights[i];
            if (inputs[i] == null || !(w > 0)) continue;
            active[n] = i; activeW[n] = w; n++;
            sum += w;
        }
        if (n == 0)
        {
            for (int b = 0; b < bones.Length; b++) bones[b].SetLocal(rest[b].pos, rest[b].rot, rest[b].scale);
            return;
        }
        float inv = 1f / sum;
        for (int k = 0; k < n; k++)
        {
            activeW[k] *= inv;
            // The key search, once per distinct time table of the input.
            int i = active[k];
            float t = inputs[i]!.SampleTime;
            var tabs = tables[i];
            var keys = segKey[i];
            var us = segU[i];
            for (int j = 0; j < tabs.Length; j++) keys[j] = BoneTrack.Segment(tabs[j], t, out us[j]);
        }

        for (int b = 0; b < bones.Length; b++)
        {
            ref readonly var r = ref rest[b];
            Vec3 pos = default, scl = default;
            float qx = 0, qy = 0, qz = 0, qw = 0;
            float rx = 0, ry = 0, rz = 0, rw = 0; // hemisphere reference: the first contribution
            for (int k = 0; k < n; k++)
            {
                int i = active[k];
                float w = activeW[k];
                ref readonly var ch = ref plan[i][b];
                Vec3 p, s; Quat q;
                var tr = ch.track;
                if (tr == null) { p = r.pos; q = r.rot; s = r.scale; }
                else
                {
                    var keys = segKey[i];
                    var us = segU[i];
                    float t = -1;
                    p = ch.pos == -1 ? r.pos
                        : ch.pos >= 0 && ReferenceEquals(tr.posTimes, ch.posTimes) && tr.posKeys.Length == ch.posTimes!.Length ? tr.PositionAt(keys[ch.pos], us[ch.pos])
                        : tr.SamplePosition(t = inputs[i]!.SampleTime, r.pos);
                    q = ch.rot == -1 ? r.rot
                        : ch.rot >= 0 && ReferenceEquals(tr.rotTimes, ch.rotTimes) && tr.rotKeys.Length == ch.rotTimes!.Length ? tr.RotationAt(keys[ch.rot], us[ch.rot])
                        : tr.SampleRotation(t >= 0 ? t : t = inputs[i]!.SampleTime, r.rot);
                    s = ch.scale == -1 ? r.scale
                        : ch.scale >= 0 && ReferenceEquals(tr.scaleTimes, ch.scaleTimes) && tr.scaleKeys.Length == ch.scaleTimes!.Length ? tr.ScaleAt(keys[ch.scale], us[ch.scale])
                        : tr.SampleScale(t >= 0 ? t : inputs[i]!.SampleTime, r.scale);
                }
                pos.x += p.x * w; pos.y += p.y * w; pos.z += p.z * w;
                scl.x += s.x * w; scl.y += s.y * w; scl.z += s.z * w;
                if (k == 0) { rx = q.x; ry = q.y; rz = q.z; rw = q.w; }
                else if (rx * q.x + ry * q.y + rz * q.z + rw * q.w < 0) w = -w;
                qx += q.x * w; qy += q.y * w; qz += q.z * w; qw += q.w * w;
            }
            float len = MathF.Sqrt(qx * qx + qy * qy + qz * qz + qw * qw);
            var rot = len > 1e-9f ? new Quat(qx / len, qy / len, qz / len, qw / len) : r.rot;
            bones[b].SetLocal(pos, rot, scl);
        }
    }
}
