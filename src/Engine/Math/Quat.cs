/*
 * Builds, combines and applies rotations held as four floats, with the vector work left to Vec3.
 * AngleAxis and LookRotation make quaternions from directions and angles; Euler chains three
 * AngleAxis results, and eulerAngles takes such a product apart again. Multiplying by a Vec3 and
 * slerping assume unit length and do not check it, so values built by hand should go through
 * normalized first. q and -q describe the same rotation, which Angle and SlerpUnclamped allow for
 * but == does not.
 */
using System.Numerics;

namespace Kickabout.Engine;

/// <summary>
/// A rotation quaternion. Euler angles are in degrees and apply z, then x, then y (roll, pitch, yaw),
/// so a yaw of +90 turns +z onto +x and a pitch of +90 turns +z onto -y (looking down).
/// </summary>
public struct Quat : IEquatable<Quat>
{
    /// <summary>
    /// A default Quat has all four fields at 0, which is not identity; normalized and Inverse both
    /// turn it into identity.
    /// </summary>
    public float x, y, z, w;

    public Quat(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static readonly Quat identity = new(0, 0, 0, 1);

    public static implicit operator Quaternion(Quat q) => new(q.x, q.y, q.z, q.w);
    public static implicit operator Quat(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quat operator *(Quat a, Quat b) => Mul(a, b);

    // Hamilton product a*b: applying b first, then a.
    static Quat Mul(Quat a, Quat b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static Vec3 operator *(Quat q, Vec3 v)
    {
        // v' = v + 2w(u x v) + 2u x (u x v)
        var u = new Vec3(q.x, q.y, q.z);
        // For a yaw of 90, u = (0, 0.7071, 0) and v = (0, 0, 1) give t = (1.4142, 0, 0). Then t *
        // w adds (1, 0, 0) and u x t adds (0, 0, -1), so the result is (1, 0, 0).
        var t = Vec3.Cross(u, v) * 2f;
        return v + t * q.w + Vec3.Cross(u, t);
    }

    /// <summary>
    /// Exact comparison without tolerance; use Angle to ask whether two rotations are nearly the
    /// same.
    /// </summary>
    public static bool operator ==(Quat a, Quat b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(Quat a, Quat b) => !(a == b);

    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        var n = axis.normalized;
        // A quaternion stores half the angle: 90 degrees about up gives (0, 0.7071, 0, 0.7071).
        var h = degrees * Mathf.Deg2Rad * 0.5f;
        var s = MathF.Sin(h);
        return new Quat(n.x * s, n.y * s, n.z * s, MathF.Cos(h));
    }

    public static Quat Euler(float pitch, float yaw, float roll) =>
        AngleAxis(yaw, Vec3.up) * AngleAxis(pitch, Vec3.right) * AngleAxis(roll, Vec3.forward);

    public static Quat Euler(Vec3 e) => Euler(e.x, e.y, e.z);

    /// <summary>Euler angles in degrees (0..360) in the same convention as Euler().</summary>
    public readonly Vec3 eulerAngles
    {
        get
        {
            var q = normalized;
            // Rotation matrix terms for R = Ry * Rx * Rz.
            float sinX = 2 * (q.w * q.x - q.y * q.z);
            // Rounding can push sinX just past 1, where Asin returns NaN, so the pitch is pinned
            // to plus or minus 90 degrees there.
            float pitch = MathF.Abs(sinX) >= 1 ? MathF.CopySign(MathF.PI / 2, sinX) : MathF.Asin(sinX);
            // Both arguments carry the same factor cos(pitch), which is not negative for a pitch
            // within 90 degrees, so it cancels in Atan2. The roll below works the same way.
            float yaw = MathF.Atan2(2 * (q.w * q.y + q.x * q.z), 1 - 2 * (q.x * q.x + q.y * q.y));
            float roll = MathF.Atan2(2 * (q.w * q.z + q.x * q.y), 1 - 2 * (q.x * q.x + q.z * q.z));
            return new Vec3(Mathf.Repeat(pitch * Mathf.Rad2Deg, 360), Mathf.Repeat(yaw * Mathf.Rad2Deg, 360), Mathf.Repeat(roll * Mathf.Rad2Deg, 360));
        }
    }

    /// <summary>A rotation whose +z points along forward and whose +y is as close to up as possible.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        var f = forward.normalized;
        if (f.sqrMagnitude < 1e-12f) return identity;
        var r = Vec3.Cross(up, f);
        // When up is parallel to f, or close to zero, the cross product has no usable direction.
        // World up replaces it, or right when f itself is nearly vertical.
        if (r.sqrMagnitude < 1e-10f) r = Vec3.Cross(MathF.Abs(f.y) < 0.9f ? Vec3.up : Vec3.right, f);
        r = r.normalized;
        var u = Vec3.Cross(f, r);
        // Columns r, u, f form the rotation matrix.
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        // The trace equals 4w² - 1. Each branch divides by s, four times the component it takes
        // from the diagonal, and the tests pick one of at least about 0.5 so s stays near 2 or
        // more. Looking along (0, 0, -1) gives a trace of -1, takes the m11 branch with s = 4 and
        // yields (0, 1, 0, 0).
        float trace = m00 + m11 + m22;
        Quat q;
        if (trace > 0)
        {
            float s = MathF.Sqrt(trace + 1) * 2;
            q = new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1 + m00 - m11 - m22) * 2;
            q = new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1 + m11 - m00 - m22) * 2;
            q = new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1 + m22 - m00 - m11) * 2;
            q = new Quat((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.normalized;
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.up);

    /// <summary>The rotation that turns direction a onto direction b along the shortest arc.</summary>
    public static Quat FromToRotation(Vec3 a, Vec3 b)
    {
        var na = a.normalized; var nb = b.normalized;
        var d = Vec3.Dot(na, nb);
        if (d > 0.999999f) return identity;
        // Opposite directions have no single shortest arc, and the formula below would shrink to
        // zero, so a half turn about some axis perpendicular to na is used.
        if (d < -0.999999f)
        {
            var axis = Vec3.Cross(Vec3.right, na);
            if (axis.sqrMagnitude < 1e-6f) axis = Vec3.Cross(Vec3.up, na);
            return AngleAxis(180, axis);
        }
        var c = Vec3.Cross(na, nb);
        // The length of c is sin(angle) and w is 1 + cos(angle), which is in proportion to the
        // half-angle sine and cosine; normalizing finishes it without trigonometry.
        return new Quat(c.x, c.y, c.z, 1 + d).normalized;
    }

    public readonly Quat normalized
    {
        get
        {
            var m = MathF.Sqrt(x * x + y * y + z * z + w * w);
            return m > 1e-9f ? new Quat(x / m, y / m, z / m, w / m) : identity;
        }
    }

    public static Quat Inverse(Quat q)
    {
        var n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        // Dividing by the squared length makes this the true inverse for a non-unit q too.
        return n > 1e-12f ? new Quat(-q.x / n, -q.y / n, -q.z / n, q.w / n) : identity;
    }

    public static float Dot(Quat a, Quat b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quat Slerp(Quat a, Quat b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quat SlerpUnclamped(Quat a, Quat b, float t)
    {
        var d = Dot(a, b);
        // Negating b keeps its rotation but makes the blend take the shorter way round.
        if (d < 0) { b = new Quat(-b.x, -b.y, -b.z, -b.w); d = -d; }
        // For close rotations sin(th) nears 0 and would spoil the divisions below, so a normalized
        // straight blend stands in. This also keeps a d slightly above 1 out of Acos.
        if (d > 0.9995f)
            return new Quat(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).normalized;
        var th = MathF.Acos(d);
        var s = MathF.Sin(th);
        var wa = MathF.Sin((1 - t) * th) / s;
        var wb = MathF.Sin(t * th) / s;
        return new Quat(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        var a = Angle(from, to);
        // With 90 degrees between them and maxDegrees 30, t is 1/3. Within reach it returns to
        // itself, so repeated calls arrive exactly.
        return a <= maxDegrees || a < 1e-4f ? to : SlerpUnclamped(from, to, maxDegrees / a);
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quat a, Quat b)
    {
        // Abs treats q and -q as equal, and Min keeps rounding from handing Acos a value above 1.
        // The dot product is the cosine of half the angle, hence the 2 below.
        var d = MathF.Min(MathF.Abs(Dot(a.normalized, b.normalized)), 1f);
        return 2f * MathF.Acos(d) * Mathf.Rad2Deg;
    }

    public readonly bool Equals(Quat o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Quat q && q == this;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.####}, {y:0.####}, {z:0.####}, {w:0.####})");
}
