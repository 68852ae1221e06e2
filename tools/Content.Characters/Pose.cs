using System.Numerics;

namespace Kickabout.Content.Characters;

/// <summary>Small rotation helpers. Angles are in degrees, in the game's own axes.</summary>
public static class Rot
{
    public const float Deg = MathF.PI / 180f;

    public static Quaternion X(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * Deg);
    public static Quaternion Y(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * Deg);
    public static Quaternion Z(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * Deg);
    public static Quaternion Axis(Vector3 axis, float deg) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), deg * Deg);

    /// <summary>x = pitch forward (top goes to +z), y = turn right (front goes to +x), z = tilt right (top goes to +x).</summary>
    public static Quaternion Euler(Vector3 e) => Y(e.Y) * X(e.X) * Z(-e.Z);

    public static Vector3 Apply(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        a = Vector3.Normalize(a);
        b = Vector3.Normalize(b);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var ortho = MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(a, ortho)), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>The rotation that turns direction a into b and, about b, the reference aRef into bRef.</summary>
    public static Quaternion TwoAxis(Vector3 a, Vector3 aRef, Vector3 b, Vector3 bRef)
    {
        a = Vector3.Normalize(a);
        b = Vector3.Normalize(b);
        var q1 = FromTo(a, b);
        var r1 = Apply(q1, aRef);
        r1 -= b * Vector3.Dot(r1, b);
        var r2 = bRef - b * Vector3.Dot(bRef, b);
        if (r1.LengthSquared() < 1e-10f || r2.LengthSquared() < 1e-10f) return q1;
        r1 = Vector3.Normalize(r1);
        r2 = Vector3.Normalize(r2);
        float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(r1, r2), b), Vector3.Dot(r1, r2));
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(b, angle) * q1);
    }

    /// <summary>Mirror of a rotation across the character's middle plane (x = 0).</summary>
    public static Quaternion MirrorX(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}

/// <summary>Everything a clip sets on the skeleton at one instant: local rotations and the hips' place.</summary>
public sealed class Pose
{
    public readonly Quaternion[] Local = new Quaternion[Rig.Count];
    public Vector3 HipsPos;

    public Pose()
    {
        for (int i = 0; i < Local.Length; i++) Local[i] = Quaternion.Identity;
    }

    public Pose Clone()
    {
        var p = new Pose { HipsPos = HipsPos };
        Array.Copy(Local, p.Local, Local.Length);
        return p;
    }

    /// <summary>World (armature-space) positions and rotations of every bone.</summary>
    public void World(Rig rig, Vector3[] pos, Quaternion[] rot)
    {
        for (int i = 0; i < Rig.Count; i++)
        {
            int p = rig.Parent[i];
            if (p < 0)
            {
                pos[i] = HipsPos;
                rot[i] = Local[i];
            }
            else
            {
                pos[i] = pos[p] + Rot.Apply(rot[p], rig.Offset[i]);
                rot[i] = Quaternion.Normalize(rot[p] * Local[i]);
            }
        }
    }
}

/// <summary>One side's limbs in authoring terms (degrees; see <see cref="Poser"/> for what each axis means).</summary>
public sealed class LimbPose
{
    public Vector3 Clav, Arm, Elbow, Hand;
    public float ArmTwist;              // turns the upper arm about itself; positive turns the elbow's bend outward
    public float Fingers, Thumb;
    public Vector3 UpLeg, Knee, Foot;
    public float Toe;
    /// <summary>1 = the leg is placed by its ball-of-foot target, 0 = by the angles above.</summary>
    public float Ik;
    public Vector3 Ball;                // ball of the foot, armature space
    public Vector3 FootAngles;          // x heel up, y toes out, z sole roll
    public float KneeOut;               // knee turned outward from the toe direction, degrees
    public float ToeFlat;               // 1 = the toes stay flat on the ground whatever the heel does

    public LimbPose Clone() => (LimbPose)MemberwiseClone();
}

/// <summary>A whole-body pose in authoring terms, interpolated between keys and then solved into a <see cref="Pose"/>.</summary>
public sealed class KeyPose
{
    public Vector3 HipsPos;             // offset from the rest place of the hips
    public Vector3 HipsRot;             // Rot.Euler angles
    public Vector3 Spine, Neck, Head;
    public LimbPose L = new(), R = new();

    public LimbPose Side(int s) => s < 0 ? L : R;

    public KeyPose Clone()
    {
        var p = (KeyPose)MemberwiseClone();
        p.L = L.Clone();
        p.R = R.Clone();
        return p;
    }

    /// <summary>The same pose seen in a mirror: left and right swap, turns and tilts change sign.</summary>
    public KeyPose Mirrored()
    {
        var p = Clone();
        p.HipsPos = new Vector3(-HipsPos.X, HipsPos.Y, HipsPos.Z);
        p.HipsRot = new Vector3(HipsRot.X, -HipsRot.Y, -HipsRot.Z);
        p.Spine = new Vector3(Spine.X, -Spine.Y, -Spine.Z);
        p.Neck = new Vector3(Neck.X, -Neck.Y, -Neck.Z);
        p.Head = new Vector3(Head.X, -Head.Y, -Head.Z);
        p.L = R.Clone();
        p.R = L.Clone();
        p.L.Ball = new Vector3(-R.Ball.X, R.Ball.Y, R.Ball.Z);
        p.R.Ball = new Vector3(-L.Ball.X, L.Ball.Y, L.Ball.Z);
        return p;
    }

    // Flattened form for interpolation. The order is fixed; it only has to agree with FromFloats.
    public const int FloatCount = 5 * 3 + 2 * LimbFloats;
    private const int LimbFloats = 4 * 3 + 3 + 3 * 3 + 1 + 1 + 3 + 3 + 1 + 1;

    public void ToFloats(Span<float> f)
    {
        int i = 0;
        Put(f, ref i, HipsPos); Put(f, ref i, HipsRot); Put(f, ref i, Spine); Put(f, ref i, Neck); Put(f, ref i, Head);
        foreach (var s in new[] { L, R })
        {
            Put(f, ref i, s.Clav); Put(f, ref i, s.Arm); Put(f, ref i, s.Elbow); Put(f, ref i, s.Hand);
            f[i++] = s.ArmTwist; f[i++] = s.Fingers; f[i++] = s.Thumb;
            Put(f, ref i, s.UpLeg); Put(f, ref i, s.Knee); Put(f, ref i, s.Foot);
            f[i++] = s.Toe; f[i++] = s.Ik;
            Put(f, ref i, s.Ball); Put(f, ref i, s.FootAngles);
            f[i++] = s.KneeOut; f[i++] = s.ToeFlat;
        }
    }

    public static KeyPose FromFloats(ReadOnlySpan<float> f)
    {
        var p = new KeyPose();
        int i = 0;
        p.HipsPos = Get(f, ref i); p.HipsRot = Get(f, ref i); p.Spine = Get(f, ref i); p.Neck = Get(f, ref i); p.Head = Get(f, ref i);
        foreach (var s in new[] { p.L, p.R })
        {
            s.Clav = Get(f, ref i); s.Arm = Get(f, ref i); s.Elbow = Get(f, ref i); s.Hand = Get(f, ref i);
            s.ArmTwist = f[i++]; s.Fingers = f[i++]; s.Thumb = f[i++];
            s.UpLeg = Get(f, ref i); s.Knee = Get(f, ref i); s.Foot = Get(f, ref i);
            s.Toe = f[i++]; s.Ik = f[i++];
            s.Ball = Get(f, ref i); s.FootAngles = Get(f, ref i);
            s.KneeOut = f[i++]; s.ToeFlat = f[i++];
        }
        return p;
    }

    private static void Put(Span<float> f, ref int i, Vector3 v) { f[i++] = v.X; f[i++] = v.Y; f[i++] = v.Z; }
    private static Vector3 Get(ReadOnlySpan<float> f, ref int i) { var v = new Vector3(f[i], f[i + 1], f[i + 2]); i += 3; return v; }
}

/// <summary>
/// Solves authoring poses into bone rotations for one rig. Arm angles are relative to the A-pose of
/// the rest skeleton: Arm.z raises the arm sideways (−45 lets it hang), Arm.x swings it forward,
/// Arm.y swings it forward horizontally; Elbow.x bends the elbow; Hand.x bends the wrist toward the
/// palm. Leg angles: UpLeg.x lifts the thigh forward, UpLeg.z spreads it, Knee.x bends the knee,
/// Foot.x points the toes down. Left and right use the same numbers for the same movement.
/// </summary>
public sealed class Poser
{
    private readonly Rig rig;
    private readonly Vector3[] pos = new Vector3[Rig.Count];
    private readonly Quaternion[] rot = new Quaternion[Rig.Count];

    public Poser(Rig rig) { this.rig = rig; }

    private static Vector3 Hinge(int s) => Vector3.Normalize(Vector3.Cross(Rig.ArmDir(s), Vector3.UnitZ));

    public Pose Solve(KeyPose keyPose)
    {
        var p = new Pose();
        p.HipsPos = rig.Rest(Bone.Hips) + keyPose.HipsPos;
        p.Local[(int)Bone.Hips] = Rot.Euler(keyPose.HipsRot);
        p.Local[(int)Bone.Spine] = Rot.Euler(keyPose.Spine * 0.3f);
        p.Local[(int)Bone.Spine1] = Rot.Euler(keyPose.Spine * 0.35f);
        p.Local[(int)Bone.Spine2] = Rot.Euler(keyPose.Spine * 0.35f);
        p.Local[(int)Bone.Neck] = Rot.Euler(keyPose.Neck);
        p.Local[(int)Bone.Head] = Rot.Euler(keyPose.Head);

        foreach (int s in new[] { -1, 1 })
        {
            var l = keyPose.Side(s);
            var d = Rig.ArmDir(s);
            var h = Hinge(s);
            p.Local[(int)Rig.Shoulder(s)] = Rot.Y(-s * l.Clav.X) * Rot.Z(s * l.Clav.Z);
            p.Local[(int)Rig.Arm(s)] = Rot.Y(-s * l.Arm.Y) * Rot.X(-l.Arm.X) * Rot.Z(s * l.Arm.Z) * Rot.Axis(d, s * l.ArmTwist);
            p.Local[(int)Rig.ForeArm(s)] = Rot.Axis(h, l.Elbow.X) * Rot.Axis(d, s * l.Elbow.Y);
            p.Local[(int)Rig.Hand(s)] = Rot.Axis(Vector3.UnitZ, -s * l.Hand.X) * Rot.Axis(h, l.Hand.Z) * Rot.Axis(d, s * l.Hand.Y);
            p.Local[(int)Rig.Fingers(s)] = Rot.Axis(Vector3.UnitZ, -s * l.Fingers);
            p.Local[(int)Rig.Thumb(s)] = Rot.Axis(d, -s * l.Thumb) * Rot.Axis(Vector3.UnitZ, -s * l.Thumb * 0.5f);
        }

        // Legs: angles first; planted legs are solved afterwards against the posed hips.
        var fk = new Quaternion[2][];
        foreach (int s in new[] { -1, 1 })
        {
            var l = keyPose.Side(s);
            fk[s < 0 ? 0 : 1] =
            [
                Rot.X(-l.UpLeg.X) * Rot.Z(s * l.UpLeg.Z) * Rot.Y(s * l.UpLeg.Y),
                Rot.X(l.Knee.X),
                Rot.X(l.Foot.X) * Rot.Y(s * l.Foot.Y) * Rot.Z(-s * l.Foot.Z),
                Rot.X(-l.Toe),
            ];
            SetLeg(p, s, fk[s < 0 ? 0 : 1]);
        }

        p.World(rig, pos, rot);
        foreach (int s in new[] { -1, 1 })
        {
            var l = keyPose.Side(s);
            float w = Math.Clamp(l.Ik, 0f, 1f);
            if (w <= 0f) continue;
            var ik = SolveLeg(s, l);
            var f = fk[s < 0 ? 0 : 1];
            if (w < 1f)
                for (int k = 0; k < 4; k++) ik[k] = Quaternion.Slerp(f[k], ik[k], w);
            SetLeg(p, s, ik);
        }
        return p;
    }

    private static void SetLeg(Pose p, int s, Quaternion[] q)
    {
        p.Local[(int)Rig.UpLeg(s)] = q[0];
        p.Local[(int)Rig.Leg(s)] = q[1];
        p.Local[(int)Rig.Foot(s)] = q[2];
        p.Local[(int)Rig.Toe(s)] = q[3];
    }

    /// <summary>Two-bone leg solve: the ball of the foot goes to its target, the knee points where the toes do.</summary>
    private Quaternion[] SolveLeg(int s, LimbPose l)
    {
        var hipsRot = rot[(int)Bone.Hips];
        var hip = pos[(int)Rig.UpLeg(s)];
        float l1 = rig.Offset[(int)Rig.Leg(s)].Length();
        float l2 = rig.Offset[(int)Rig.Foot(s)].Length();

        var footRot = Rot.Y(s * l.FootAngles.Y) * Rot.X(l.FootAngles.X) * Rot.Z(-s * l.FootAngles.Z);
        var ankle = l.Ball - Rot.Apply(footRot, rig.Offset[(int)Rig.Toe(s)]);

        var pole = Rot.Apply(Rot.Y(s * (l.FootAngles.Y + l.KneeOut)), Vector3.UnitZ);
        var toAnkle = ankle - hip;
        float dist = Math.Clamp(toAnkle.Length(), MathF.Abs(l1 - l2) + 1e-3f, (l1 + l2) * 0.9995f);
        var u = Vector3.Normalize(toAnkle);
        var n = pole - u * Vector3.Dot(pole, u);
        n = n.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(n);
        float cosA = Math.Clamp((l1 * l1 + dist * dist - l2 * l2) / (2 * l1 * dist), -1f, 1f);
        float sinA = MathF.Sqrt(1 - cosA * cosA);
        var knee = hip + u * (l1 * cosA) + n * (l1 * sinA);
        var reached = hip + u * dist;

        var thighRest = rig.Offset[(int)Rig.Leg(s)];
        var shinRest = rig.Offset[(int)Rig.Foot(s)];
        var thighW = Rot.TwoAxis(thighRest, Vector3.UnitZ, knee - hip, pole);
        var shinW = Rot.TwoAxis(shinRest, Vector3.UnitZ, reached - knee, pole);

        var toeW = Rot.Y(s * l.FootAngles.Y);
        var toeFk = Rot.X(-l.Toe);
        var toeFlat = Quaternion.Inverse(footRot) * toeW;
        return
        [
            Quaternion.Normalize(Quaternion.Inverse(hipsRot) * thighW),
            Quaternion.Normalize(Quaternion.Inverse(thighW) * shinW),
            Quaternion.Normalize(Quaternion.Inverse(shinW) * footRot),
            Quaternion.Slerp(toeFk, toeFlat, Math.Clamp(l.ToeFlat, 0f, 1f)),
        ];
    }
}
