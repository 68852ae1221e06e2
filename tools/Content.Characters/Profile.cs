using System.Numerics;

namespace Kickabout.Content.Characters;

/// <summary>
/// A body part described by horizontal cross-sections stacked in y (torso, head). Anything can ask
/// for the surface at a height and an angle, so hair, faces, numbers and armour sit on it exactly.
/// Angle phi is measured around y from the front (+z), positive toward the character's right (+x).
/// </summary>
public sealed class Profile
{
    public readonly struct Section
    {
        public readonly float Y, Rx, Rz, Zoff, Power;
        public Section(float y, float rx, float rz, float zoff = 0, float power = 2) { Y = y; Rx = rx; Rz = rz; Zoff = zoff; Power = power; }
    }

    public readonly List<Section> Sections = new();
    public float CentreX;

    public Profile Add(float y, float rx, float rz, float zoff = 0, float power = 2)
    {
        Sections.Add(new Section(y, rx, rz, zoff, power));
        return this;
    }

    public float Bottom => Sections[0].Y;
    public float Top => Sections[^1].Y;

    public Section At(float y)
    {
        if (y <= Sections[0].Y) return Sections[0];
        for (int i = 0; i + 1 < Sections.Count; i++)
        {
            var a = Sections[i];
            var b = Sections[i + 1];
            if (y <= b.Y)
            {
                float t = (y - a.Y) / (b.Y - a.Y);
                // Smooth in between so the surface has no creases at the sections.
                t = t * t * (3 - 2 * t);
                return new Section(y, Smooth.Lerp(a.Rx, b.Rx, t), Smooth.Lerp(a.Rz, b.Rz, t), Smooth.Lerp(a.Zoff, b.Zoff, t), Smooth.Lerp(a.Power, b.Power, t));
            }
        }
        return Sections[^1];
    }

    public static float RingAngle(float phi) => MathF.PI / 2 - phi;

    public Ring RingAt(float y)
    {
        var s = At(y);
        return new Ring(new Vector3(CentreX, y, s.Zoff), Vector3.UnitX, Vector3.UnitZ, s.Rx, s.Rz, s.Power);
    }

    public Vector3 Surface(float y, float phi) => RingAt(y).Point(RingAngle(phi));

    public Vector3 Normal(float y, float phi)
    {
        const float e = 0.004f;
        var dy = Surface(y + e, phi) - Surface(y - e, phi);
        var dp = Surface(y, phi + 0.02f) - Surface(y, phi - 0.02f);
        var n = Vector3.Cross(dy, dp);
        var outward = Surface(y, phi) - new Vector3(CentreX, y, At(y).Zoff);
        if (Vector3.Dot(n, outward) < 0) n = -n;
        return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    /// <summary>A loft through this profile's sections, rings spaced as given (heights).</summary>
    public Loft Loft(int segments, IEnumerable<float> heights)
    {
        var loft = new Loft(segments);
        foreach (var y in heights) loft.Add(RingAt(y));
        return loft;
    }
}
