using System.Globalization;

namespace Kickabout;

// How a LAN duel travels, logged when the run ends: on the host the snapshots' count and size, on the
// guest the gaps between arriving snapshots and how far the shown ball trails the newest one (the
// price of the smoothing). Samples go into arrays made once.
public partial class Kickabout
{
    const int NetSampleCap = 1 << 16;
    public int snapsSent, snapMax, snapsIn;
    public long snapBytes;
    /// <summary>Fast packets dropped on purpose by links already closed.</summary>
    int fastDroppedBefore;
    readonly float[] snapGaps = new float[NetSampleCap];
    readonly float[] snapLags = new float[NetSampleCap];
    int gapCount, lagCount;
    double lastSnapIn = -1;
    Vec3 lastSnapBall;
    double lastSnapBallAt = -1;
    float snapBallSpeed;

    void CountSnapSent(int bytes)
    {
        snapsSent++;
        snapBytes += bytes;
        if (bytes > snapMax) snapMax = bytes;
    }

    /// <summary>A snapshot arrived (taken from the link this frame).</summary>
    void CountSnapIn()
    {
        snapsIn++;
        double now = NetLink.RealTime();
        if (lastSnapIn >= 0 && gapCount < NetSampleCap) snapGaps[gapCount++] = (float)((now - lastSnapIn) * 1000);
        lastSnapIn = now;
    }

    /// <summary>A snapshot was applied: the ball's speed between the last two, for the lag in frames.</summary>
    void NoteSnapBall()
    {
        if (tgtPos.Count == 0 || !tgtOn[0]) return;
        double now = NetLink.RealTime();
        if (lastSnapBallAt >= 0 && now > lastSnapBallAt)
            snapBallSpeed = (tgtPos[0] - lastSnapBall).magnitude / (float)(now - lastSnapBallAt);
        lastSnapBall = tgtPos[0];
        lastSnapBallAt = now;
    }

    /// <summary>Each guest frame of play: how many frames of the ball's travel the shown ball is behind.</summary>
    void CountLag()
    {
        if (ball == null || tgtPos.Count == 0 || !tgtOn[0] || snapBallSpeed < 1 || lagCount >= NetSampleCap) return;
        snapLags[lagCount++] = (ball.position - tgtPos[0]).magnitude / (snapBallSpeed / 60f);
    }

    public void OnQuit()
    {
        var c = CultureInfo.InvariantCulture;
        if (snapsSent > 0)
            Log.Info(string.Format(c, "NET_STATS snaps={0} snap_avg={1} snap_max={2} fast_dropped={3}",
                snapsSent, snapBytes / snapsSent, snapMax, fastDroppedBefore + (link?.FastDropped ?? 0)));
        if (snapsIn > 0)
            Log.Info(string.Format(c, "NET_LATENCY snaps={0} gap_p50_ms={1:F1} gap_p99_ms={2:F1} lag_p50_frames={3:F2} lag_p99_frames={4:F2}",
                snapsIn, Percentile(snapGaps, gapCount, 0.5), Percentile(snapGaps, gapCount, 0.99),
                Percentile(snapLags, lagCount, 0.5), Percentile(snapLags, lagCount, 0.99)));
        // Say goodbye, so the other machine hears at once that this one left.
        if (net) LeaveNet();
    }

    static float Percentile(float[] samples, int count, double p)
    {
        if (count == 0) return 0;
        var sorted = samples.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * count) - 1, 0, count - 1)];
    }
}
