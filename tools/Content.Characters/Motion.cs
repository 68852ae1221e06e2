/*
 * Turns sparse authored key poses into evenly timed skeleton poses for playback. KeyTrack flattens
 * each KeyPose to floats and runs a separate cubic through every number. Baker.Bake calls a pose
 * function at even steps, a role KeyTrack.Sample fits, and has the Poser turn each result into
 * bone rotations. ClipData keeps those solved poses and only blends neighbours, so no leg solving
 * happens when a clip is sampled.
 */
using System.Numerics;

namespace Kickabout.Content.Characters;

/// <summary>A clip as baked keys: one solved pose per sample time.</summary>
public sealed class ClipData
{
    public string Name = "";
    public bool Loop;
    public float Length;
    public readonly List<float> Times = new();
    public readonly List<Pose> Poses = new();

    /// <summary>Linear sample between baked keys (what the engine does with linear channels).</summary>
    public Pose Sample(float t)
    {
        // Time is clamped, not wrapped, even when Loop is set.
        t = Math.Clamp(t, 0f, Length);
        int i = 0;
        while (i < Times.Count - 2 && Times[i + 1] <= t) i++;
        // Needs at least two keys; i stops at Count - 2, so i + 1 stays valid when t equals
        // Length.
        float span = Times[i + 1] - Times[i];
        float u = span > 0 ? Math.Clamp((t - Times[i]) / span, 0f, 1f) : 0f;
        var a = Poses[i];
        var b = Poses[i + 1];
        var p = new Pose { HipsPos = Vector3.Lerp(a.HipsPos, b.HipsPos, u) };
        for (int k = 0; k < Rig.Count; k++) p.Local[k] = Quaternion.Slerp(a.Local[k], b.Local[k], u);
        return p;
    }
}

/// <summary>
/// Key poses over time with smooth, overshoot-free interpolation (monotone cubic per number), so a
/// foot held at the same height over two keys stays there and nothing swings past its keys.
/// </summary>
public sealed class KeyTrack
{
    private readonly List<float> times = new();
    private readonly List<float[]> values = new();
    public readonly bool Loop;

    public KeyTrack(bool loop = false) { Loop = loop; }

    public KeyTrack Key(float t, KeyPose p)
    {
        // Strictly rising times keep the divisions by key spacing in Sample and Slope away from
        // zero.
        if (times.Count > 0 && t <= times[^1]) throw new ArgumentException("Keys must be added in time order.");
        var f = new float[KeyPose.FloatCount];
        p.ToFloats(f);
        times.Add(t);
        values.Add(f);
        return this;
    }

    public float Length => times.Count == 0 ? 0 : times[^1];

    public KeyPose Sample(float t)
    {
        int n = times.Count;
        if (n == 0) return new KeyPose();
        if (n == 1 || t <= times[0]) return KeyPose.FromFloats(values[0]);
        if (t >= times[n - 1]) return KeyPose.FromFloats(values[n - 1]);
        int i = 0;
        while (times[i + 1] < t) i++;
        float h = times[i + 1] - times[i];
        float u = (t - times[i]) / h;
        var result = new float[KeyPose.FloatCount];
        for (int c = 0; c < result.Length; c++)
        {
            float y0 = values[i][c], y1 = values[i + 1][c];
            float d = (y1 - y0) / h;
            float m0 = Slope(i, c), m1 = Slope(i + 1, c);
            // A flat segment gets zero slopes at both ends, which holds the value still and avoids
            // dividing by d.
            if (d == 0f) { m0 = 0; m1 = 0; }
            else
            {
                float a = m0 / d, b = m1 / d;
                if (a < 0) { m0 = 0; a = 0; }
                if (b < 0) { m1 = 0; b = 0; }
                float r = a * a + b * b;
                // Limits the slope ratios to a circle of radius 3 to prevent overshoot: a = 4, b =
                // 3 gives r = 25, k = 0.6, so 2.4 and 1.8.
                if (r > 9f) { float k = 3f / MathF.Sqrt(r); m0 *= k; m1 *= k; }
            }
            float u2 = u * u, u3 = u2 * u;
            result[c] = (2 * u3 - 3 * u2 + 1) * y0 + (u3 - 2 * u2 + u) * h * m0 + (-2 * u3 + 3 * u2) * y1 + (u3 - u2) * h * m1;
        }
        return KeyPose.FromFloats(result);
    }

    private float Slope(int k, int c)
    {
        int n = times.Count;
        float Sec(int a) => (values[a + 1][c] - values[a][c]) / (times[a + 1] - times[a]);
        if (k == 0 || k == n - 1)
        {
            if (!Loop || n < 3) return 0f;
            // A loop's two end keys share one slope, averaged across the seam, so motion doesn't
            // hitch there.
            float before = Sec(n - 2), after = Sec(0);
            return before * after <= 0 ? 0f : 0.5f * (before + after);
        }
        float s0 = Sec(k - 1), s1 = Sec(k);
        // Secants 2 and 4 give 3; 2 and -1 give 0, so a peak stays at its key.
        return s0 * s1 <= 0 ? 0f : 0.5f * (s0 + s1);
    }
}

public static class Baker
{
    public const int Rate = 30;

    public static ClipData Bake(string name, float length, bool loop, Func<float, KeyPose> keyPose, Poser poser)
    {
        var clip = new ClipData { Name = name, Loop = loop, Length = length };
        // Counts intervals, not keys: 0.5 s gives 15 intervals and 16 poses.
        int n = Math.Max(2, (int)MathF.Ceiling(length * Rate));
        for (int i = 0; i <= n; i++)
        {
            float t = length * i / n;
            clip.Times.Add(t);
            // A loop ends on a copy of its first pose, so the seam matches exactly whatever
            // keyPose returns at length.
            clip.Poses.Add(loop && i == n ? clip.Poses[0].Clone() : poser.Solve(keyPose(t)));
        }
        return clip;
    }
}
