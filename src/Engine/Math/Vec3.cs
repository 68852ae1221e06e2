/*
 * Supplies the 3D and 2D float vectors, as plain value types whose operators and helpers return
 * new values and leave their inputs unchanged. Lengths come from magnitude, which normalized,
 * Distance and the length-limiting helpers build on, while sqrMagnitude skips the square root
 * where only a comparison or ratio is needed. Near-zero lengths are caught by small cut-offs that
 * return a defined value in place of a NaN. Vec2 repeats the Vec3 pattern with fewer helpers, so a
 * change to a shared rule such as the normalized cut-off belongs in both.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kickabout.Engine;

/// <summary>A float 3-vector in metres. The world is left-handed: +x right, +y up, +z forward.</summary>
public struct Vec3 : IEquatable<Vec3>
{
    public float x, y, z;

    public Vec3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }

    /// <summary>
    /// Being static readonly, these constants cannot have their x, y or z assigned from outside,
    /// although the fields are public and mutable.
    /// </summary>
    public static readonly Vec3 zero = new(0, 0, 0);
    public static readonly Vec3 one = new(1, 1, 1);
    public static readonly Vec3 up = new(0, 1, 0);
    public static readonly Vec3 down = new(0, -1, 0);
    public static readonly Vec3 right = new(1, 0, 0);
    public static readonly Vec3 left = new(-1, 0, 0);
    public static readonly Vec3 forward = new(0, 0, 1);
    public static readonly Vec3 back = new(0, 0, -1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vector3(Vec3 v) => new(v.x, v.y, v.z);
    /// <summary>
    /// Both conversions are implicit, so a Vec3 can go straight to a System.Numerics call and its
    /// result back again.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vec3(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator -(Vec3 a) => new(-a.x, -a.y, -a.z);
    public static Vec3 operator *(Vec3 a, float s) => new(a.x * s, a.y * s, a.z * s);
    public static Vec3 operator *(float s, Vec3 a) => new(a.x * s, a.y * s, a.z * s);
    /// <summary>
    /// Dividing by 0 does not throw; it gives infinities or NaN, so callers check the length first,
    /// as normalized does.
    /// </summary>
    public static Vec3 operator /(Vec3 a, float s) => new(a.x / s, a.y / s, a.z / s);
    /// <summary>
    /// Exact comparison: results that differ by rounding are unequal, and a vector holding NaN is
    /// not equal even to itself.
    /// </summary>
    public static bool operator ==(Vec3 a, Vec3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    public readonly Vec3 normalized
    {
        get
        {
            var m = magnitude;
            // Vectors of length 1e-6 or less become zero, so the result is not always of unit
            // length. Quat.LookRotation relies on this to detect a missing direction.
            return m > 1e-6f ? this / m : zero;
        }
    }

    public static float Dot(Vec3 a, Vec3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// The order matters, as swapping a and b flips the sign: up x forward is right, forward x up
    /// is left. Parallel inputs give zero.
    /// </summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vec3 a, Vec3 b) => (a - b).magnitude;
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) { t = Mathf.Clamp01(t); return a + (b - a) * t; }
    /// <summary>
    /// Leaves t unbounded, so it extrapolates: from 0 to 10 with t = 1.5 a component reaches 15,
    /// where Lerp stops at 10.
    /// </summary>
    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t) => a + (b - a) * t;
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    /// <summary>
    /// Works on each component apart, so the result can be a mix of a and b; Min and Max over a set
    /// of points give the corners of their bounding box.
    /// </summary>
    public static Vec3 Min(Vec3 a, Vec3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vec3 Max(Vec3 a, Vec3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDelta)
    {
        var d = target - current;
        var m = d.magnitude;
        // Returning target itself prevents overshoot and lets repeated calls end exactly on it;
        // the second test avoids dividing by a zero distance. From 0 towards (10, 0, 0) with
        // maxDelta 3 the result is (3, 0, 0).
        if (m <= maxDelta || m < 1e-9f) return target;
        return current + d / m * maxDelta;
    }

    /// <summary>The component of v perpendicular to the (unit or not) normal n.</summary>
    public static Vec3 ProjectOnPlane(Vec3 v, Vec3 n)
    {
        var s = n.sqrMagnitude;
        // Dividing by the squared length is what lets n have any scale: v = (3, 4, 0) and n = (0,
        // 2, 0) give 8 / 4 = 2, so (0, 4, 0) is removed and (3, 0, 0) remains. A near-zero n
        // defines no plane and v comes back as it was.
        return s < 1e-12f ? v : v - n * (Dot(v, n) / s);
    }

    /// <summary>Unsigned angle in degrees between two directions.</summary>
    public static float Angle(Vec3 a, Vec3 b)
    {
        var d = MathF.Sqrt(a.sqrMagnitude * b.sqrMagnitude);
        // An angle to a zero-length vector is undefined and is reported as 0.
        if (d < 1e-12f) return 0;
        // Rounding can take the cosine of parallel vectors just past 1, where Acos would give NaN,
        // hence the clamp.
        return MathF.Acos(Mathf.Clamp(Dot(a, b) / d, -1, 1)) * Mathf.Rad2Deg;
    }

    public readonly bool Equals(Vec3 o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Vec3 v && v == this;
    /// <summary>
    /// Hashes the same fields that == compares; keep the two in step or equal vectors may miss each
    /// other in a hash table.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###}, {z:0.###})");
}

public struct Vec2 : IEquatable<Vec2>
{
    public float x, y;

    public Vec2(float x, float y) { this.x = x; this.y = y; }

    public static readonly Vec2 zero = new(0, 0);
    public static readonly Vec2 one = new(1, 1);

    public static implicit operator Vector2(Vec2 v) => new(v.x, v.y);
    public static implicit operator Vec2(Vector2 v) => new(v.X, v.Y);

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.x * s, a.y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.x * s, a.y * s);
    public static Vec2 operator /(Vec2 a, float s) => new(a.x / s, a.y / s);
    public static bool operator ==(Vec2 a, Vec2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;
    public readonly Vec2 normalized { get { var m = magnitude; return m > 1e-6f ? this / m : zero; } }

    public static float Dot(Vec2 a, Vec2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vec2 a, Vec2 b) => (a - b).magnitude;
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) { t = Mathf.Clamp01(t); return a + (b - a) * t; }
    /// <summary>
    /// Shortens v without turning it: (3, 4) with max 2.5 has length 5 and is scaled by 0.5 to
    /// (1.5, 2). Shorter vectors are returned unchanged, and m &gt; 0 keeps a zero vector out of
    /// the division.
    /// </summary>
    public static Vec2 ClampMagnitude(Vec2 v, float max) { var m = v.magnitude; return m > max && m > 0 ? v * (max / m) : v; }

    public readonly bool Equals(Vec2 o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Vec2 v && v == this;
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => FormattableString.Invariant($"({x:0.###}, {y:0.###})");
}
