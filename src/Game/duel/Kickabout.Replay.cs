using System.Globalization;

namespace Kickabout;

// The duel's replay: every attempt records the local pose (and scale) of every node of every actor (ball, keeper,
// defenders with their arms and fists, skeletons included) into a ring, on the world clock; after a
// goal the last 2.2 s play back at half speed from the side.
public partial class Kickabout
{
    public const int ReplayCap = 140;
    public const float ReplayStep = 1f / 60f;
    public const float ReplayKeep = 2.2f;
    public const float ReplayPace = 0.5f;
    /// <summary>Fewer frames than this make no replay worth showing.</summary>
    public const int ReplayMinFrames = 20;

    public readonly ReplayFrame?[] replayRing = new ReplayFrame?[ReplayCap];
    public int replayHead, replayCount;
    public float replayClock, replayLastAt = -1;
    public float replayT, replayFrom, replayTo;
    public float replaySide = 1;
    public bool replayed, replaySnap;
    public Node[] replayParts = Array.Empty<Node>();
    public readonly List<int> replayActorStart = new();
    public readonly List<Defender?> replayActorDefender = new();
    readonly List<Node> replayActorRoot = new();
    readonly List<Node> replayGather = new();

    /// <summary>At the start of each attempt: the actor set is gathered again and the ring emptied.</summary>
    public void BeginReplayRecording()
    {
        replayActorStart.Clear();
        replayActorDefender.Clear();
        replayActorRoot.Clear();
        replayGather.Clear();
        AddReplayActor(ball, null);
        AddReplayActor(keeper, null);
        foreach (var d in defenders)
        {
            AddReplayActor(d.t, d);
            AddReplayActor(d.arm, null);
            AddReplayActor(d.fist, null);
        }
        if (replayParts.Length != replayGather.Count) replayParts = new Node[replayGather.Count];
        replayGather.CopyTo(replayParts);
        int nodes = replayParts.Length, actors = replayActorStart.Count;
        for (int i = 0; i < ReplayCap; i++)
            if (replayRing[i] is not { } f || !f.Fits(nodes, actors)) replayRing[i] = new ReplayFrame(nodes, actors);
        replayed = false;
        replayClock = 0;
        replayLastAt = -1;
        replayHead = 0;
        replayCount = 0;
    }

    void AddReplayActor(Node? root, Defender? d)
    {
        if (root == null || root.IsDestroyed) return;
        replayActorStart.Add(replayGather.Count);
        replayActorDefender.Add(d);
        replayActorRoot.Add(root);
        GatherReplayNodes(root);
    }

    void GatherReplayNodes(Node n)
    {
        replayGather.Add(n);
        for (int i = 0; i < n.ChildCount; i++) GatherReplayNodes(n.GetChild(i));
    }

    /// <summary>At the end of each fixed step with the step's world seconds.</summary>
    public void RecordReplay(float wdt)
    {
        replayClock += wdt;
        // The small allowance keeps float drift from skipping every other slot at normal speed.
        if (replayParts.Length == 0 || replayClock - replayLastAt < ReplayStep - 1e-6f) return;
        replayLastAt = replayClock;
        var f = replayRing[replayHead]!;
        replayHead = (replayHead + 1) % ReplayCap;
        if (replayCount < ReplayCap) replayCount++;
        f.t = replayClock;
        for (int i = 0; i < replayParts.Length; i++)
        {
            var n = replayParts[i];
            if (n.IsDestroyed) continue;
            f.pos[i] = n.localPosition;
            f.rot[i] = n.localRotation;
            f.scl[i] = n.localScale;
        }
        for (int a = 0; a < replayActorStart.Count; a++)
        {
            var d = replayActorDefender[a];
            var root = replayActorRoot[a];
            f.shown[a] = d != null ? !d.hidden : !root.IsDestroyed && root.activeSelf;
        }
    }

    /// <summary>The k-th oldest recorded frame.</summary>
    public ReplayFrame ReplayAt(int k) => replayRing[(k + replayHead - replayCount + ReplayCap) % ReplayCap]!;

    /// <summary>Starts this attempt's replay if there is one to show.</summary>
    public bool StartReplay()
    {
        if (replayed || replayCount < ReplayMinFrames) return false;
        replayed = true;
        state = "REPLAY";
        stateT = 0;
        replayTo = ReplayAt(replayCount - 1).t;
        replayFrom = MathF.Max(ReplayAt(0).t, replayTo - ReplayKeep);
        replayT = replayFrom;
        Time.timeScale = 1;
        worldScale = 1;
        resultMotion = false;
        if (keeperRun != null) keeperRun.handShake = 0;
        replaySnap = true;
        replaySide = ball != null && ball.position.x >= goalGeometry.centerX ? -1 : 1;
        Sfx.Play("slowmo_in", 0.6f, 0.9f, 0f);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "DUEL_REPLAY {0:F2}s of play, {1} frames, {2} transforms each",
            replayTo - replayFrom, replayCount, replayParts.Length));
        return true;
    }

    /// <summary>One frame of playback; false once the replay is over (its end, or a tap after the first 0.3 s).</summary>
    public bool UpdateReplay(float udt)
    {
        replayT += ReplayPace * udt;
        if (replayT >= replayTo + 0.25f) return false;
        if (stateT > 0.3f && ReplaySkipPressed())
        {
            // Cut short, the scene goes back to how play left it: after the match's last attempt
            // nothing else puts the ball and the cast back.
            ShowReplayAt(replayTo);
            return false;
        }
        ShowReplayAt(MathF.Min(replayT, replayTo));
        return true;
    }

    /// <summary>Poses every recorded node as it was at recording time a, between the two frames around it.</summary>
    void ShowReplayAt(float a)
    {
        int i = 1;
        while (i < replayCount - 1 && ReplayAt(i).t < a) i++;
        var A = ReplayAt(i - 1);
        var B = ReplayAt(Math.Min(i, replayCount - 1));
        float f = B.t > A.t ? Mathf.Clamp01((a - A.t) / (B.t - A.t)) : 1;
        for (int n = 0; n < replayParts.Length; n++)
        {
            var node = replayParts[n];
            if (node.IsDestroyed) continue;
            node.localPosition = A.pos[n] + (B.pos[n] - A.pos[n]) * f;
            node.localRotation = Quat.Slerp(A.rot[n], B.rot[n], f);
            node.localScale = A.scl[n] + (B.scl[n] - A.scl[n]) * f;
        }
        for (int k = 0; k < replayActorStart.Count; k++)
        {
            bool shown = f < 0.5f ? A.shown[k] : B.shown[k];
            var d = replayActorDefender[k];
            var root = replayActorRoot[k];
            if (d != null) Show(d, shown);
            else if (root != ball && root != keeper && !root.IsDestroyed) root.SetActive(shown);
        }
    }

    /// <summary>A click, a new touch, or the space or return key.</summary>
    static bool ReplaySkipPressed()
    {
        if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(Key.Space) || MenuKeys.Read().accept) return true;
        for (int i = 0; i < Input.touchCount; i++)
            if (Input.GetTouch(i).phase == TouchPhase.Began) return true;
        return false;
    }

    /// <summary>The replay's camera: level with the ball from the side, a little behind it, looking ahead of it.</summary>
    public void ReplayView(out Vec3 at, out Vec3 look)
    {
        var b = ball!.position;
        at = b + Vec3.right * (replaySide * 6.5f) + Vec3.up * 1.8f;
        at.z -= 2.5f * dirZ;
        look = b + Vec3.up * 0.3f;
        look.z += 3f * dirZ;
    }

    /// <summary>
    /// The duel camera's views of the beam special and of the replay, when one applies; the replay's
    /// first frame puts the camera straight there instead of gliding in from the result view.
    /// </summary>
    bool SpecialView(ref Vec3 at, ref Vec3 look, ref float fov, ref float rate)
    {
        if (SelwynView(out var sAt, out var sLook, out var sFov))
        {
            at = sAt; look = sLook; fov = sFov; rate = 9;
            return true;
        }
        if (state != "REPLAY" || ball == null) return false;
        ReplayView(out at, out look);
        fov = 46;
        if (replaySnap && stateT > 0 && cam != null)
        {
            cam.position = at;
            cam.LookAt(look);
            replaySnap = false;
        }
        return true;
    }
}
