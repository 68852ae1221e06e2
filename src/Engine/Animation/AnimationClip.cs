namespace Kickabout.Engine;

/// <summary>
/// Keys of one bone: translation, rotation and scale tracks, each with its own key times (seconds)
/// and its own interpolation: linear, steps, or a cubic spline when the channel carries tangents.
/// Key times ascend.
/// </summary>
public sealed class BoneTrack
{
    public string bone;
    /// <summary>
    /// The animated node's place in the file the clip came from (-1 for clips built in code). Names
    /// need not be unique in a file (two rigs often share bone names), so on its own file's model a
    /// track finds its node by this; on another model of the same rig only the name means anything.
    /// </summary>
    public int node = -1;
    public float[] posTimes = Array.Empty<float>();
    public Vec3[] posKeys = Array.Empty<Vec3>();
    public float[] rotTimes = Array.Empty<float>();
    public Quat[] rotKeys = Array.Empty<Quat>();
    public float[] scaleTimes = Array.Empty<float>();
    public Vec3[] scaleKeys = Array.Empty<Vec3>();
    /// <summary>Hold each key until the next one instead of interpolating.</summary>
    public bool posStep, rotStep, scaleStep;
    /// <summary>
    /// Cubic-spline tangents, one in and one out per key, in the keys' units per second (so they are
    /// scaled by the key interval when used). Null for channels that are linear or stepped; a channel
    /// whose tangent counts do not match its keys plays linearly rather than reading past them.
    /// </summary>
    public Vec3[]? posIn, posOut, scaleIn, scaleOut;
    public Quat[]? rotIn, rotOut;

    public BoneTrack(string bone) { this.bone = bone; }

    public bool HasPosition => posKeys.Length > 0;
    public bool HasRotation => rotKeys.Length > 0;
    public bool HasScale => scaleKeys.Length > 0;

    /// <summary>The last key time of any of the three tracks.</summary>
    public float EndTime
    {
        get
        {
            float e = 0;
            if (posTimes.Length > 0) e = MathF.Max(e, posTimes[^1]);
            if (rotTimes.Length > 0) e = MathF.Max(e, rotTimes[^1]);
            if (scaleTimes.Length > 0) e = MathF.Max(e, scaleTimes[^1]);
            return e;
        }
    }

    public Vec3 SamplePosition(float t, Vec3 fallback)
    {
        if (posKeys.Length == 0) return fallback;
        int i = Segment(posTimes, t, out float u);
        return PositionAt(i, u);
    }

    public Vec3 SampleScale(float t, Vec3 fallback)
    {
        if (scaleKeys.Length == 0) return fallback;
        int i = Segment(scaleTimes, t, out float u);
        return ScaleAt(i, u);
    }

    public Quat SampleRotation(float t, Quat fallback)
    {
        if (rotKeys.Length == 0) return fallback;
        int i = Segment(rotTimes, t, out float u);
        if (u <= 0 || rotStep) return rotKeys[i];
        if (IsCubic(rotIn, rotOut, rotKeys.Length)) return CubicRotation(i, u);
        return Quat.SlerpUnclamped(rotKeys[i], rotKeys[i + 1], u);
    }

    // From a key already found (i, and u of the way to the next): the graph's evaluation finds keys
    // once per time table and comes here, so both paths interpolate exactly alike.
    internal Vec3 PositionAt(int i, float u) => VecAt(posTimes, posKeys, posIn, posOut, posStep, i, u);
    internal Vec3 ScaleAt(int i, float u) => VecAt(scaleTimes, scaleKeys, scaleIn, scaleOut, scaleStep, i, u);

    internal Quat RotationAt(int i, float u)
    {
        if (u <= 0 || rotStep) return rotKeys[i];
        if (IsCubic(rotIn, rotOut, rotKeys.Length)) return CubicRotation(i, u);
        return SlerpPair(i, u);
    }

    static bool IsCubic(Array? tin, Array? tout, int keys) => tin != null && tout != null && tin.Length == keys && tout.Length == keys;

    /// <summary>The cubic Hermite basis at u, the tangent weights already multiplied by the key interval.</summary>
    static void Hermite(float u, float span, out float h00, out float h10, out float h01, out float h11)
    {
        float u2 = u * u, u3 = u2 * u;
        h00 = 2 * u3 - 3 * u2 + 1;
        h10 = (u3 - 2 * u2 + u) * span;
        h01 = -2 * u3 + 3 * u2;
        h11 = (u3 - u2) * span;
    }

    // The spline runs on the four components as they are; only the result is put back on the unit
    // sphere, which is what the file's tangents were authored against.
    Quat CubicRotation(int i, float u)
    {
        Hermite(u, rotTimes[i + 1] - rotTimes[i], out var h00, out var h10, out var h01, out var h11);
        var a = rotKeys[i]; var b = rotKeys[i + 1]; var m0 = rotOut![i]; var m1 = rotIn![i + 1];
        var q = new Quat(
            a.x * h00 + m0.x * h10 + b.x * h01 + m1.x * h11,
            a.y * h00 + m0.y * h10 + b.y * h01 + m1.y * h11,
            a.z * h00 + m0.z * h10 + b.z * h01 + m1.z * h11,
            a.w * h00 + m0.w * h10 + b.w * h01 + m1.w * h11);
        float len = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        return len > 1e-9f ? new Quat(q.x / len, q.y / len, q.z / len, q.w / len) : a;
    }

    // Per pair of neighbouring rotation keys, what Quat.SlerpUnclamped works out before it blends:
    // the angle, its sine, and whether the second key is flipped into the first one's hemisphere.
    // Kept for the rotKeys array they were made from; the graph's evaluation reuses them.
    internal struct RotationPair
    {
        public float angle, sine;
        public bool flip, near;
    }

    RotationPair[]? rotationPairs;
    Quat[]? rotationPairsFor;

    internal RotationPair[] RotationPairs
    {
        get
        {
            if (rotationPairs != null && ReferenceEquals(rotationPairsFor, rotKeys)) return rotationPairs;
            var keys = rotKeys;
            var pairs = new RotationPair[Math.Max(0, keys.Length - 1)];
            for (int i = 0; i < pairs.Length; i++)
            {
                var d = Quat.Dot(keys[i], keys[i + 1]);
                bool flip = d < 0;
                if (flip) d = -d;
                var p = new RotationPair { flip = flip, near = d > 0.9995f };
                if (!p.near) { p.angle = MathF.Acos(d); p.sine = MathF.Sin(p.angle); }
                pairs[i] = p;
            }
            rotationPairs = pairs;
            rotationPairsFor = keys;
            return pairs;
        }
    }

    /// <summary>Works out the rotation pairs now, so the first sample of the clip in play allocates nothing.</summary>
    public void Prepare()
    {
        if (rotKeys.Length > 1) _ = RotationPairs;
    }

    /// <summary>The rotation between key i and the next at fraction u: exactly Quat.SlerpUnclamped of the two, with its set-up done once.</summary>
    internal Quat SlerpPair(int i, float u)
    {
        var a = rotKeys[i];
        var b = rotKeys[i + 1];
        var p = RotationPairs[i];
        if (p.flip) b = new Quat(-b.x, -b.y, -b.z, -b.w);
        if (p.near)
            return new Quat(a.x + (b.x - a.x) * u, a.y + (b.y - a.y) * u, a.z + (b.z - a.z) * u, a.w + (b.w - a.w) * u).normalized;
        var wa = MathF.Sin((1 - u) * p.angle) / p.sine;
        var wb = MathF.Sin(u * p.angle) / p.sine;
        return new Quat(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    static Vec3 VecAt(float[] times, Vec3[] keys, Vec3[]? tin, Vec3[]? tout, bool step, int i, float u)
    {
        if (u <= 0 || step) return keys[i];
        var a = keys[i]; var b = keys[i + 1];
        if (IsCubic(tin, tout, keys.Length))
        {
            Hermite(u, times[i + 1] - times[i], out var h00, out var h10, out var h01, out var h11);
            return a * h00 + tout![i] * h10 + b * h01 + tin![i + 1] * h11;
        }
        return new Vec3(a.x + (b.x - a.x) * u, a.y + (b.y - a.y) * u, a.z + (b.z - a.z) * u);
    }

    /// <summary>
    /// The key at or before t and how far t is towards the next one (0..1). Outside the keys the
    /// track holds its first or last key, so u is 0 there.
    /// </summary>
    internal static int Segment(float[] times, float t, out float u)
    {
        u = 0;
        int n = times.Length;
        if (n <= 1 || !(t > times[0])) return 0; // also catches NaN
        if (t >= times[n - 1]) return n - 1;
        int lo = 0, hi = n - 1; // times[lo] < t < times[hi]
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        float span = times[lo + 1] - times[lo];
        u = span > 1e-9f ? (t - times[lo]) / span : 0;
        return lo;
    }
}

/// <summary>
/// A named animation clip: length, looping flag and per-bone tracks, sampled with linear (positions,
/// scales) and spherical (rotations) interpolation, or the file's cubic splines, and held at both ends.
/// </summary>
public sealed class AnimationClip
{
    public string name;
    public float length;
    public bool isLooping;
    public readonly List<BoneTrack> tracks = new();
    /// <summary>
    /// Who made the clip, shared with the animators of models read from the same file (null for clips
    /// built in code): when the two agree, tracks are bound by node index rather than by name.
    /// </summary>
    public object? source;

    public AnimationClip(string name) { this.name = name; }

    /// <summary>Builds every track's derived tables now rather than at the first sample.</summary>
    public void Prepare()
    {
        foreach (var t in tracks) t.Prepare();
    }

    /// <summary>The track of the bone with exactly this name, or null.</summary>
    public BoneTrack? FindTrack(string bone)
    {
        foreach (var t in tracks) if (t.bone == bone) return t;
        return null;
    }

    /// <summary>Sets length to the last key time of all tracks (for clips built in code).</summary>
    public void RecalculateLength()
    {
        float e = 0;
        foreach (var t in tracks) e = MathF.Max(e, t.EndTime);
        length = e;
    }

    /// <summary>
    /// The track that carries the body through space: the hips (a bone named "Hips" or ending in
    /// ":Hips") with translation keys, or null. No other bone stands in: a foot's keys say nothing
    /// about how far the body goes.
    /// </summary>
    public BoneTrack? RootTrack
    {
        get
        {
            foreach (var t in tracks)
                if (t.HasPosition && (t.bone == "Hips" || t.bone.EndsWith(":Hips", StringComparison.Ordinal))) return t;
            return null;
        }
    }

    /// <summary>
    /// Average velocity of the root over the clip (its travel from the first to the last frame divided
    /// by the length), in the root's parent space. Animator.AverageVelocity gives it in model space.
    /// </summary>
    public Vec3 averageVelocity
    {
        get
        {
            var root = RootTrack;
            if (root == null || length <= 1e-6f) return Vec3.zero;
            return (root.SamplePosition(length, Vec3.zero) - root.SamplePosition(0, Vec3.zero)) / length;
        }
    }

    /// <summary>
    /// Poses the model as this clip alone at time t (held at the ends, never wrapped): bones the
    /// clip animates get its values, all others keep theirs. Meant for measuring at load or bind
    /// time; per-frame posing goes through an AnimationGraph.
    /// </summary>
    public void SampleAnimation(Node model, float time)
    {
        var animator = model.GetComponent<Animator>();
        if (animator != null) { animator.SampleClip(this, time); return; }
        foreach (var t in tracks)
        {
            var bone = model.FindDeep(t.bone);
            if (bone != null) ApplyTrack(t, bone, time);
        }
    }

    internal static void ApplyTrack(BoneTrack t, Node bone, float time)
    {
        bone.SetLocal(t.SamplePosition(time, bone.localPosition), t.SampleRotation(time, bone.localRotation), t.SampleScale(time, bone.localScale));
    }

    public override string ToString() => "AnimationClip(" + name + ")";
}
