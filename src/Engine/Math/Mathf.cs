/*
 * Provides the engine's scalar maths and three small value types: a colour, a pixel rectangle and
 * a world-space box. Clamp01 bounds the blend factor of the interpolating helpers, and the angle
 * helpers build on Repeat through DeltaAngle, which picks the shorter way round. Color and Rect
 * compare their floats exactly; Approximately is the tolerant test for single numbers. The structs
 * have public mutable fields and don't check what is put into them.
 */
namespace Kickabout.Engine;

public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>
    /// Doesn't throw when lo is above hi, as Math.Clamp does: Clamp(5, 10, 0) gives 10, because the
    /// lower bound is tested first. NaN passes through.
    /// </summary>
    public static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
    public static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends give 0 instead of a division by zero. Ends may run downwards: InverseLerp(10, 0,
    /// 2.5) is -7.5 / -10 = 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Clamp01((v - a) / (b - a));
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // Flattens the slope to zero at both ends: 0.25 becomes 0.0625 * 2.5 = 0.15625, and 0.5
        // stays 0.5.
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }
    /// <summary>
    /// Testing the remaining distance first makes it land exactly on the target, without
    /// overshooting. A negative maxDelta moves away from it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>t wrapped into 0..length.</summary>
    public static float Repeat(float t, float length) => length <= 0 ? 0 : Clamp(t - MathF.Floor(t / length) * length, 0, length);
    /// <summary>
    /// Folds a sawtooth of twice the length: for t = 7 and length 5, Repeat gives 7 and the result
    /// is 5 - 2 = 3.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2); return length - MathF.Abs(t - length); }
    /// <summary>Shortest signed difference between two angles in degrees, in -180..180.</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10 the difference -340 wraps to 20; from 10 to 350 it is 340, which becomes
        // -20. Exactly half a turn stays +180.
        var d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }
    /// <summary>
    /// The result isn't wrapped: LerpAngle(350, 10, 0.75) is 365.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    /// <summary>
    /// The target is first restated relative to current, so going from 350 to 10 aims at 370 and
    /// the result may leave 0..360.
    /// </summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta) =>
        MoveTowards(current, current + DeltaAngle(current, target), maxDelta);
    /// <summary>
    /// Zero counts as positive, unlike MathF.Sign, which returns 0 for it.
    /// </summary>
    public static float Sign(float v) => v >= 0 ? 1f : -1f;
    /// <summary>
    /// The tolerance is a millionth of the larger magnitude, but at least 1e-6: about 0.001 near
    /// 1000.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);
}

/// <summary>An RGBA colour, components usually 0..1 (HDR values above 1 are allowed for emission).</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);

    /// <summary>
    /// Scales alpha along with the colour; follow with WithAlpha to keep the opacity.
    /// </summary>
    public static Color operator *(Color c, float s) => new(c.r * s, c.g * s, c.b * s, c.a * s);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static bool operator ==(Color a, Color b) => a.r == b.r && a.g == b.g && a.b == b.b && a.a == b.a;
    public static bool operator !=(Color a, Color b) => !(a == b);
    public static Color Lerp(Color a, Color b, float t) { t = Mathf.Clamp01(t); return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t); }
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public readonly bool Equals(Color o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Color c && c == this;
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}

/// <summary>A screen rectangle in pixels, origin top-left, y down.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vec2 center => new(x + width / 2, y + height / 2);
    /// <summary>
    /// Left and top edges are inside, right and bottom are not, so a point on the border of two
    /// adjoining rectangles belongs to one of them. A zero size contains nothing.
    /// </summary>
    public readonly bool Contains(Vec2 p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;
    public static bool operator ==(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
    public static bool operator !=(Rect a, Rect b) => !(a == b);
    public readonly bool Equals(Rect o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Rect r && r == this;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => FormattableString.Invariant($"Rect({x:0.#}, {y:0.#}, {width:0.#}, {height:0.#})");
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    /// <summary>
    /// A default Bounds is a point at the origin, not an empty box; start from Empty when
    /// collecting points.
    /// </summary>
    public Vec3 min, max;
    public Bounds(Vec3 min, Vec3 max) { this.min = min; this.max = max; }
    public readonly Vec3 center => (min + max) * 0.5f;
    public readonly Vec3 size => max - min;
    public readonly Vec3 extents => (max - min) * 0.5f;
    /// <summary>
    /// Inverted on purpose, so that the first point encapsulated becomes both min and max. Its size
    /// and center are meaningless until then.
    /// </summary>
    public static Bounds Empty => new(new Vec3(float.MaxValue, float.MaxValue, float.MaxValue), new Vec3(float.MinValue, float.MinValue, float.MinValue));
    /// <summary>
    /// One axis is enough for Empty, which is inverted on all three. A single point has min equal
    /// to max and isn't empty.
    /// </summary>
    public readonly bool IsEmpty => min.x > max.x;
    public void Encapsulate(Vec3 p) { min = Vec3.Min(min, p); max = Vec3.Max(max, p); }
    /// <summary>
    /// An empty box must be skipped, since its extreme corners would stretch this one across the
    /// whole float range.
    /// </summary>
    public void Encapsulate(Bounds b) { if (!b.IsEmpty) { Encapsulate(b.min); Encapsulate(b.max); } }
    /// <summary>The point of the box nearest to p (p itself when inside).</summary>
    public readonly Vec3 ClosestPoint(Vec3 p) => Vec3.Max(min, Vec3.Min(p, max));
    public override readonly string ToString() => $"Bounds({min} .. {max})";
}
