using Kickabout.Engine;

namespace Kickabout;

/// <summary>
/// Every point within <see cref="radius"/> of the segment a–b: a post, a crossbar, a limb. A plain value,
/// copied freely; bodies keep arrays of them and overwrite entries each step without allocating.
/// </summary>
public struct Capsule : IEquatable<Capsule>
{
    public Vec3 a;
    public Vec3 b;
    public float radius;

    public Capsule(Vec3 a, Vec3 b, float radius)
    {
        this.a = a;
        this.b = b;
        this.radius = radius;
    }

    public static bool operator ==(Capsule x, Capsule y) => x.a == y.a && x.b == y.b && x.radius == y.radius;
    public static bool operator !=(Capsule x, Capsule y) => !(x == y);
    public readonly bool Equals(Capsule o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Capsule c && c == this;
    public override readonly int GetHashCode() => HashCode.Combine(a, b, radius);
    public override readonly string ToString() => FormattableString.Invariant($"Capsule({a} - {b}, r {radius:0.####})");
}
