using System.Globalization;

namespace Kickabout;

/// <summary>
/// The animation of one character: owns its clips and poses the model explicitly. The owner sets a
/// locomotion speed (or starts a one-shot clip or a slice of one) and calls AdvancePose once per
/// frame; the runner blends idle, walk and run by speed, fades between clips, keeps travelling clips
/// in place so the game moves the node itself, and grounds the model on the grass. The pose at any
/// moment is a function of a few numbers, which is also what a LAN snapshot carries (WriteNet).
/// All measuring (drift tables, stride speed, toe heights, the lowest vertex) happens once, in Bind.
/// </summary>
public sealed class Runner : Component
{
    // ---- set by callers ----
    /// <summary>Requested locomotion speed in m/s (negative counts as 0).</summary>
    public float speed;
    /// <summary>Above 0.5, with no action and no dive, "Slide" plays on its own clock.</summary>
    public float slide;
    /// <summary>-1..1: the pose is the fraction |dive| through "DiveR" (positive) or "DiveL" (negative).</summary>
    public float dive;
    public string idleClip = "Idle";
    public string runClip = "Run";

    /// <summary>Clips whose root travel is measured (and cancelled on the hips while they play).</summary>
    public static readonly List<string> Traveling = new() { "Slide", "Windup", "DiveL", "DiveR", "GetUp", "Kick", "Knocked" };

    /// <summary>Ground speed at which the run clip plays at rate 1.</summary>
    public float runNatural = RunSpeed;
    public AnimationGraph? graph;
    public AnimationMixer? mixer;
    public readonly List<ClipNode> plays = new();
    public readonly List<AnimationClip> clips = new();
    public readonly List<float> weights = new();
    /// <summary>Per clip: the hips' planar travel sampled 30 times a second, or empty.</summary>
    public readonly List<List<Vec2>> drift = new();
    /// <summary>The run clip's own planar travel speed in m/s (zero when it barely moves).</summary>
    public Vec2 runTravel;
    public readonly Dictionary<string, int> slot = new(StringComparer.Ordinal);
    public Node? hips;
    /// <summary>Amplitude of the hand tremble (0 = off).</summary>
    public float handShake;
    public readonly List<Node> shakers = new();
    public float shakeClock;
    public string action = "";
    public float actionTime;
    public float runTime;
    public float walkTime;
    public float actionRate = 1f;
    public float segFrom, segTo;
    public float segLength;
    /// <summary>Turns the foot-sliding diagnostic on for all runners.</summary>
    public static bool MeasureFeet;
    public Node? toeL, toeR;
    public Vec3 lastToe;
    public int lastSide = -1;
    public float groundH = 9f;
    public float slid, slidTime, ranTime;
    /// <summary>The lowest vertex height found when grounding; the model was moved by -lift.</summary>
    public float lift;
    /// <summary>How much higher the run clip's lowest toe is than the idle clip's (at least 0).</summary>
    public float runDrop;

    public const float Fade = 0.12f;
    public const float RunSpeed = 6f;
    public const float WalkSpeed = 1.45f;
    public const int SampleRate = 30;
    public const float MaxRunRate = 2.2f;

    const string Walk = "Walk";

    // ---- binding and lifetime ----

    /// <summary>Takes the clips and builds the graph, measures drift, stride and grounding, then rests in idle.</summary>
    public void Bind(List<AnimationClip> source)
    {
        if (graph != null && graph.IsValid) graph.Destroy();
        var model = Model;
        // Our animator never extracts root motion and never skips a model that is off screen.
        var animator = model.GetComponent<Animator>() ?? model.AddComponent(new Animator());

        graph = new AnimationGraph(node.name + "Anim");
        clips.Clear(); clips.AddRange(source);
        mixer = graph.CreateMixer(clips.Count);
        plays.Clear(); slot.Clear(); weights.Clear();
        for (int i = 0; i < clips.Count; i++)
        {
            var play = graph.CreateClip(clips[i]);
            mixer.ConnectInput(i, play);
            plays.Add(play);
            slot[clips[i].name] = i;
            weights.Add(0f);
        }
        graph.SetOutput("Pose", animator, mixer);

        runNatural = RunSpeed;
        if (Has(runClip))
        {
            var v = animator.AverageVelocity(clips[slot[runClip]]).magnitude;
            if (v > 0.3f) runNatural = v * MathF.Abs(model.lossyScale.x);
        }

        var before = model.localPosition;
        var key = new MeasureKey(clips.Count > 0 ? clips[0] : null, clips.Count > 0 ? clips[^1] : null, clips.Count, runClip, idleClip,
            model.localPosition, model.localRotation, model.localScale, model.lossyScale.x, string.Join(",", Traveling));
        if (Measured.TryGetValue(key, out var known))
        {
            FindRig(model);
            drift.Clear();
            foreach (var d in known.drift) drift.Add(new List<Vec2>(d));
            runTravel = known.runTravel; runNatural = known.runNatural;
            lift = known.lift; runDrop = known.runDrop;
            model.localPosition = known.placed;
        }
        else
        {
            MeasureDrift(model);
            Measured[key] = new Measurement(drift.ConvertAll(d => new List<Vec2>(d)), runTravel, runNatural, lift, runDrop, model.localPosition);
        }
        var after = model.localPosition;
        if ((after - before).magnitude > 0.001f)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "ANIM_PLACE {0}: sampling the clips moved the model from {1} to {2}", node.name, before, after));

        int tables = 0;
        foreach (var d in drift) if (d.Count > 0) tables++;
        // Rounded first: a lift of a fraction of a millimetre must read "+0.00", not "-0.00" or worse.
        float stood = MathF.Round(-lift, 2);
        if (stood == 0) stood = 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "ANIM_BIND {0}: {1} clips, hips={2}, run={3}/{4:F1} m/s (own travel {5:F1} m/s, out of the pose; lowered {6:F2} m), stood {7:+0.00;-0.00} m to the grass, travelling clips={8}",
            node.name, clips.Count, hips != null ? hips.name : "none", runClip, runNatural, MagnitudeOf(runTravel), runDrop, stood, tables));

        ResetPose();
    }

    /// <summary>The character's model: the node's first child, or the node itself when it has none.</summary>
    Node Model => node.ChildCount > 0 ? node.GetChild(0) : node;

    bool Valid => graph != null && graph.IsValid && clips.Count > 0;

    public void ResetPose()
    {
        action = "";
        dive = speed = slide = 0;
        walkTime = actionTime = runTime = 0;
        for (int i = 0; i < weights.Count; i++) weights[i] = 0;
        if (slot.TryGetValue(idleClip, out var idle)) weights[idle] = 1;
        Apply(0, snap: true);
    }

    public void AdvancePose(float dt) => Apply(dt, snap: false);

    protected override void OnDetach()
    {
        if (graph != null && graph.IsValid) graph.Destroy();
        graph = null;
    }

    protected override Component CloneComponent()
    {
        // A copy starts unbound; its owner binds it to the copied model's clips.
        return new Runner { enabled = enabled, idleClip = idleClip, runClip = runClip };
    }

    // ---- clips and slices ----

    public bool Has(string clip) => !string.IsNullOrEmpty(clip) && slot.ContainsKey(clip);

    /// <summary>
    /// Plays the part of clip between two fractions of its length, fitted into the given seconds
    /// within the rate limits; returns the slice's playing time. Calling it again with the playing
    /// clip changes nothing, so callers may call it every frame.
    /// </summary>
    public float PlaySlice(string clip, float from01, float to01, float seconds, float minRate, float maxRate)
    {
        if (action.Length > 0 && clip == action) return segLength;
        if (!Has(clip)) { action = ""; return 0; }
        float l = clips[slot[clip]].length;
        action = clip;
        segFrom = l * from01;
        segTo = l * to01;
        actionTime = segFrom;
        float s = l * (to01 - from01);
        float rate = seconds > 0 ? Math.Clamp(s / seconds, minRate, maxRate) : 1f;
        actionRate = rate;
        segLength = s / rate;
        return s / rate;
    }

    public float Play(string clip) => PlaySlice(clip, 0, 1, 0, 0.85f, 1.9f);

    public float Play(string clip, float fit) => PlaySlice(clip, 0, 1, fit, 0.6f, 4f);

    public void Stop() => action = "";

    // ---- the animation state a LAN host sends its guest ----

    /// <summary>This runner's state for the wire; a clip slot that does not fit a signed byte travels as none.</summary>
    public RunnerNet WriteNet()
    {
        int s = action.Length > 0 && slot.TryGetValue(action, out var i) ? i : -1;
        return new RunnerNet
        {
            slot = s is >= 0 and <= 127 ? (sbyte)s : (sbyte)-1,
            actionTime = actionTime, actionRate = actionRate, segFrom = segFrom, segTo = segTo,
            speed = speed, runTime = runTime, dive = dive, handShake = handShake,
        };
    }

    /// <summary>Takes the host's state; an unknown slot means no action.</summary>
    public void ReadNet(in RunnerNet n)
    {
        action = n.slot >= 0 && n.slot < clips.Count ? clips[n.slot].name : "";
        actionTime = n.actionTime;
        actionRate = n.actionRate;
        segFrom = n.segFrom;
        segTo = n.segTo;
        segLength = n.actionRate > 0 ? (n.segTo - n.segFrom) / n.actionRate : 0;
        speed = n.speed;
        runTime = n.runTime;
        dive = n.dive;
        handShake = n.handShake;
    }

    public string Action => action;

    public float Action01
    {
        get
        {
            if (action.Length == 0 || segTo <= segFrom) return 0;
            return Mathf.Clamp01((actionTime - segFrom) / (segTo - segFrom));
        }
    }

    public bool SliceDone => action.Length == 0 || actionTime >= segTo - 0.0001f;

    public float ClipLength(string clip) => Has(clip) ? clips[slot[clip]].length : 0;

    // ---- root travel ----

    public Vec2 DriftOf(string clip, float from01, float to01)
    {
        float l = ClipLength(clip);
        return DriftAt(clip, l * to01) - DriftAt(clip, l * from01);
    }

    public float DriftPeakX(string clip, float from01, float to01)
    {
        if (!Has(clip) || drift[slot[clip]].Count == 0) return 0;
        float l = ClipLength(clip);
        float a = l * from01, b = l * to01;
        float start = DriftAt(clip, a).x;
        float peak = 0;
        const float step = 1f / SampleRate;
        int count = (int)MathF.Ceiling((b - a) / step - 1e-4f);
        for (int k = 0; k <= count; k++)
        {
            float t = MathF.Min(a + k * step, b);
            float x = DriftAt(clip, t).x - start;
            if (MathF.Abs(x) > MathF.Abs(peak)) peak = x;
        }
        return peak;
    }

    public Vec2 DriftLocal => action.Length == 0 ? Vec2.zero : DriftAt(action, actionTime) - DriftAt(action, segFrom);

    public Vec2 DriftTotal => action.Length == 0 ? Vec2.zero : DriftAt(action, segTo) - DriftAt(action, segFrom);

    public Vec2 DriftAt(string clip, float t) => slot.TryGetValue(clip, out var i) ? DriftAt(i, t) : Vec2.zero;

    Vec2 DriftAt(int clip, float t)
    {
        var table = drift[clip];
        int n = table.Count;
        if (n == 0) return Vec2.zero;
        float u = Math.Clamp(t * SampleRate, 0, n - 1);
        int i = (int)MathF.Floor(u);
        var a = table[i];
        return a + (table[Math.Min(i + 1, n - 1)] - a) * Mathf.Clamp01(u - i);
    }

    public static float MaxMagnitude(List<Vec2> d)
    {
        float m = 0;
        foreach (var v in d) m = MathF.Max(m, v.magnitude);
        return m;
    }

    static float MagnitudeOf(Vec2 v) => v.magnitude;

    // ---- measuring, once at bind time ----

    void Pose(Node model, int clip, float t) => clips[clip].SampleAnimation(model, t);
    static void Pose(Node model, AnimationClip clip, float t) => clip.SampleAnimation(model, t);

    /// <summary>A point of the rig in the runner node's own space.</summary>
    Vec3 Local(Node n) => node.InverseTransformPoint(n.position);

    // What Bind measures depends only on the clips, how the model sits in the runner's node and its
    // scale in the world: a character that appears several times (two defenders of one kind, the
    // lobby's copy) is measured once and the others take the figures.
    readonly record struct MeasureKey(AnimationClip? first, AnimationClip? last, int count, string run, string idle,
        Vec3 position, Quat rotation, Vec3 scale, float worldScale, string traveling);
    sealed record Measurement(List<List<Vec2>> drift, Vec2 runTravel, float runNatural, float lift, float runDrop, Vec3 placed);
    static readonly Dictionary<MeasureKey, Measurement> Measured = new();

    /// <summary>The hips, toes and the bones that shake on a hit, found by name in this instance's rig.</summary>
    void FindRig(Node model)
    {
        hips = toeL = toeR = null;
        shakers.Clear();
        foreach (var n in model.Descendants())
            if (n.name.EndsWith(":Hips", StringComparison.Ordinal)) { hips = n; break; }
        if (hips != null)
            foreach (var n in hips.Descendants(includeSelf: false))
                if (n.name.EndsWith(":LeftHand", StringComparison.Ordinal) || n.name.EndsWith(":RightHand", StringComparison.Ordinal) ||
                    n.name.EndsWith(":LeftForeArm", StringComparison.Ordinal) || n.name.EndsWith(":RightForeArm", StringComparison.Ordinal))
                    shakers.Add(n);
        if (hips == null) return;
        foreach (var n in hips.Descendants(includeSelf: false))
        {
            if (toeL == null && n.name.EndsWith("LeftToeBase", StringComparison.Ordinal)) toeL = n;
            if (toeR == null && n.name.EndsWith("RightToeBase", StringComparison.Ordinal)) toeR = n;
        }
    }

    public void MeasureDrift(Node model)
    {
        drift.Clear();
        for (int i = 0; i < clips.Count; i++) drift.Add(new List<Vec2>());
        FindRig(model);
        if (hips == null) return;

        for (int c = 0; c < clips.Count; c++)
        {
            if (!Traveling.Contains(clips[c].name)) continue;
            float l = clips[c].length;
            int n = Math.Max(2, (int)MathF.Ceiling(l * SampleRate) + 1);
            var table = new List<Vec2>(n);
            Vec3 first = default;
            for (int k = 0; k < n; k++)
            {
                Pose(model, c, MathF.Min((float)k / SampleRate, l));
                var p = Local(hips);
                if (k == 0) first = p;
                table.Add(new Vec2(p.x - first.x, p.z - first.z));
            }
            if (MaxMagnitude(table) > 0.5f) drift[c] = table;
        }

        runTravel = Vec2.zero;
        if (runClip != idleClip && Has(runClip))
        {
            int r = slot[runClip];
            float l = clips[r].length;
            Pose(model, r, 0);
            var a = Local(hips);
            Pose(model, r, l);
            var b = Local(hips);
            var d = new Vec2(b.x - a.x, b.z - a.z);
            if (d.magnitude > 0.3f && l > 0) runTravel = d / l;
            float s = StrideSpeed(model, clips[r]);
            if (s > 1 && s < 15) runNatural = s;
        }

        Ground(model);
    }

    /// <summary>The run's ground speed from the feet that stay down (planted toes pass under the body at it).</summary>
    public float StrideSpeed(Node model, AnimationClip clip)
    {
        if (toeL == null || toeR == null) return 0;
        float l = clip.length;
        int count = Math.Max(8, (int)MathF.Ceiling(l * 60));
        float step = l / count;
        var left = new Vec3[count + 1];
        var right = new Vec3[count + 1];
        float low = float.MaxValue;
        for (int i = 0; i <= count; i++)
        {
            Pose(model, clip, step * i);
            left[i] = Local(toeL);
            right[i] = Local(toeR);
            low = MathF.Min(low, MathF.Min(left[i].y, right[i].y));
        }
        var speeds = new List<float>();
        foreach (var toe in new[] { left, right })
            for (int i = 0; i < count; i++)
            {
                if (!(toe[i].y < low + 0.03f && toe[i + 1].y < low + 0.03f)) continue;
                var v = new Vec2(toe[i + 1].x - toe[i].x, toe[i + 1].z - toe[i].z) / step - runTravel;
                speeds.Add(v.magnitude);
            }
        if (speeds.Count == 0) return 0;
        speeds.Sort();
        int n = speeds.Count;
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "STRIDE {0} {1}: {2}/{3} samples down, low={4:F3}, speeds {5:F1}..{6:F1}, quartiles {7:F1} {8:F1} {9:F1}",
            node.name, clip.name, n, 2 * count, low, speeds[0], speeds[n - 1], speeds[n / 4], speeds[n / 2], speeds[3 * n / 4]));
        return speeds[n / 2];
    }

    /// <summary>Stands the idle pose's lowest vertex on the grass and measures how much the run lifts the feet.</summary>
    public void Ground(Node model)
    {
        lift = 0;
        runDrop = 0;
        if (!slot.TryGetValue(idleClip, out var idle)) return;
        Pose(model, idle, 0);
        float lowest = float.MaxValue;
        bool found = false;
        var baked = new Mesh();
        foreach (var skin in model.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            skin.BakeMesh(baked, worldSpace: true);
            foreach (var v in baked.vertices)
            {
                float h = node.InverseTransformPoint(v).y;
                if (h < lowest) lowest = h;
                found = true;
            }
        }
        if (found && MathF.Abs(lowest) <= 1f)
        {
            var p = model.localPosition;
            model.localPosition = new Vec3(p.x, p.y - lowest, p.z);
            lift = lowest;
        }
        if (toeL != null && toeR != null && runClip != idleClip && Has(runClip))
            runDrop = MathF.Max(0, LowestToe(model, clips[slot[runClip]]) - LowestToe(model, clips[idle]));
    }

    public float LowestToe(Node model, AnimationClip clip)
    {
        if (toeL == null || toeR == null) return 0;
        float l = clip.length;
        int count = Math.Max(8, (int)MathF.Ceiling(l * SampleRate));
        float low = float.MaxValue;
        for (int i = 0; i <= count; i++)
        {
            Pose(model, clip, l * i / count);
            low = MathF.Min(low, MathF.Min(Local(toeL).y, Local(toeR).y));
        }
        return low;
    }

    // ---- the pose step ----

    void Apply(float dt, bool snap)
    {
        if (!Valid) return;
        float b = MathF.Max(speed, 0);
        int key = -1;
        bool hasKey = false;
        float keyTime = 0;
        string keyName = "";
        if (action.Length > 0)
        {
            actionTime = MathF.Min(actionTime + actionRate * dt, segTo);
            keyName = action; keyTime = actionTime; hasKey = true;
        }
        else if (MathF.Abs(dive) > 0.001f)
        {
            keyName = dive > 0 ? "DiveR" : "DiveL";
            keyTime = MathF.Abs(dive) * ClipLength(keyName);
            hasKey = true;
        }
        else if (slide > 0.5f)
        {
            actionTime += dt;
            keyName = "Slide"; keyTime = actionTime; hasKey = true;
        }
        if (hasKey && !slot.TryGetValue(keyName, out key)) key = -1;

        int idle = slot.TryGetValue(idleClip, out var ii) ? ii : -1;
        int run = slot.TryGetValue(runClip, out var ri) ? ri : -1;
        int walk = slot.TryGetValue(Walk, out var wi) ? wi : -1;
        bool standOnly = runClip == idleClip;
        bool walkBlend = !hasKey && !standOnly && walk >= 0;
        float tRun = 0, tIdle = 0, tWalk = 0;
        if (!hasKey)
        {
            if (standOnly) tIdle = 1;
            else if (walk >= 0)
            {
                tRun = Mathf.Clamp01((b - 3.2f) / 1.6f);
                tIdle = Mathf.Clamp01(1 - b / 0.7f);
                tWalk = MathF.Max(0, 1 - tRun - tIdle);
            }
            else
            {
                tRun = MathF.Min(b / 2.5f, 1);
                tIdle = 1 - tRun;
            }
        }

        float r = standOnly ? MathF.Max(1, b / runNatural) : MathF.Min(b / runNatural, MaxRunRate);
        runTime += dt * r;
        if (b > 0.2f) walkTime += b * dt / WalkSpeed;

        float sum = 0;
        float maxStep = dt / Fade;
        for (int i = 0; i < clips.Count; i++)
        {
            float target;
            if (hasKey) target = i == key ? 1 : 0;
            else
            {
                // With the run clip being the idle clip, "that clip" gets 1: idle and run name one slot.
                target = 0;
                if (i == idle) target = tIdle;
                if (i == run && !standOnly) target = tRun;
                if (i == walk && walkBlend) target = tWalk;
            }
            weights[i] = snap ? target : Mathf.MoveTowards(weights[i], target, maxStep);
            sum += weights[i];

            var play = plays[i];
            float time;
            if (hasKey && i == key) time = keyTime;
            else if (i == run) time = runTime;
            else if (i == walk && walkBlend) time = walkTime;
            else time = play.time + dt;
            var clip = clips[i];
            play.time = clip.isLooping ? Mathf.Repeat(time, clip.length) : Math.Clamp(time, 0, clip.length);
        }

        for (int i = 0; i < clips.Count; i++) mixer!.SetInputWeight(i, sum > 0 ? weights[i] / sum : 0);
        graph!.Evaluate();

        if (hips != null && sum > 0)
        {
            if (hasKey && key >= 0 && drift[key].Count > 0)
            {
                // The table runs from the clip's first frame: cancelling all of it keeps the body on the
                // node for a slice that starts mid-clip too (the owner moves the node by the slice's travel).
                var d = DriftAt(key, keyTime);
                MoveHips(new Vec3(-d.x, 0, -d.y) * (weights[key] / sum));
            }
            else if (!hasKey && !standOnly && run >= 0 && (runTravel != Vec2.zero || runDrop > 0))
            {
                float t = Mathf.Repeat(runTime, clips[run].length);
                float w = weights[run] / sum;
                MoveHips(new Vec3(-runTravel.x * t * w, -runDrop * w, -runTravel.y * t * w));
            }
        }

        if (handShake > 0 && shakers.Count > 0)
        {
            shakeClock += dt;
            float h = MathF.Sin(2 * MathF.PI * 9 * shakeClock);
            foreach (var s in shakers)
            {
                bool hand = s.name.EndsWith("Hand", StringComparison.Ordinal);
                var wobble = hand ? Quat.AngleAxis(handShake * h * 40, Vec3.right) : Quat.AngleAxis(handShake * h * 25, Vec3.up);
                s.localRotation = s.localRotation * wobble;
            }
        }

        if (MeasureFeet) MeasureFoot(dt);
    }

    /// <summary>Moves the hips by an offset given in the runner node's own space.</summary>
    void MoveHips(Vec3 offset)
    {
        var p = node.InverseTransformPoint(hips!.position) + offset;
        hips.position = node.TransformPoint(p);
    }

    /// <summary>Diagnostic: how fast the planted foot slides over the grass while running.</summary>
    public void MeasureFoot(float dt)
    {
        if (toeL == null || toeR == null || !(dt > 0)) return;
        var l = toeL.position; var r = toeR.position;
        float y0 = node.position.y;
        float hl = l.y - y0, hr = r.y - y0;
        int side = hr <= hl ? 1 : 0;
        var toe = side == 1 ? r : l;
        float h = side == 1 ? hr : hl;
        if (speed > 3 && action.Length == 0)
        {
            ranTime += dt;
            groundH = MathF.Min(groundH + 0.05f * dt, h);
            if (side == lastSide && h < groundH + 0.04f)
            {
                float dx = toe.x - lastToe.x, dz = toe.z - lastToe.z;
                slid += MathF.Sqrt(dx * dx + dz * dz);
                slidTime += dt;
            }
        }
        lastToe = toe;
        lastSide = side;
        if (ranTime >= 2f)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "FEET {0} ({1}): the foot on the ground slides {2:F2} m/s, running {3:F1} m/s, clip natural {4:F1} m/s, lowest toe {5:F2} m over the grass",
                node.name, runClip, slidTime > 0 ? slid / slidTime : 0, speed, runNatural, groundH));
            slid = slidTime = ranTime = 0;
        }
    }

    // ---- network ----

    /// <summary>The pose state for a LAN snapshot: 33 bytes (the action's slot as an sbyte, then eight floats).</summary>
    public void WriteNet(BinaryWriter w)
    {
        int s = action.Length > 0 && slot.TryGetValue(action, out var i) ? i : -1;
        w.Write((sbyte)s);
        w.Write(actionTime);
        w.Write(actionRate);
        w.Write(segFrom);
        w.Write(segTo);
        w.Write(speed);
        w.Write(runTime);
        w.Write(dive);
        w.Write(handShake);
    }

    public void ReadNet(BinaryReader r)
    {
        int s = r.ReadSByte();
        actionTime = r.ReadSingle();
        actionRate = r.ReadSingle();
        segFrom = r.ReadSingle();
        segTo = r.ReadSingle();
        speed = r.ReadSingle();
        runTime = r.ReadSingle();
        dive = r.ReadSingle();
        handShake = r.ReadSingle();
        action = "";
        if (s >= 0)
            foreach (var (name, index) in slot)
                if (index == s) { action = name; break; }
        segLength = actionRate > 0 ? (segTo - segFrom) / actionRate : 0;
    }
}
