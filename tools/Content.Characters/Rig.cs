using System.Numerics;

namespace Kickabout.Content.Characters;

/// <summary>The bones every footballer shares, in parent-before-child order.</summary>
public enum Bone
{
    Hips, Spine, Spine1, Spine2, Neck, Head, HeadTop_End,
    LeftShoulder, LeftArm, LeftForeArm, LeftHand, LeftFingers, LeftThumb,
    RightShoulder, RightArm, RightForeArm, RightHand, RightFingers, RightThumb,
    LeftUpLeg, LeftLeg, LeftFoot, LeftToeBase, LeftToe_End,
    RightUpLeg, RightLeg, RightFoot, RightToeBase, RightToe_End,
}

/// <summary>Body proportions of one character, as multipliers of a 1.8 m athlete.</summary>
public sealed class Build
{
    public float LegLength = 1f;
    public float TorsoLength = 1f;
    public float ArmLength = 1f;
    public float HeadSize = 1.07f;      // a touch big: faces read better from the game camera
    public float Width = 1f;        // shoulders, chest and hips
    public float Depth = 1f;        // chest and belly front to back
    public float Limb = 1f;         // arm and leg thickness
    public float Belly;             // extra waist depth in metres
    public float HandSize = 1f;
    public float FootSize = 1f;
    public float Muscle;            // 0..1: broader shoulders and thicker upper arms and thighs
}

/// <summary>
/// Rest skeleton in the game's frame (metres, +y up, +z forward, right hand at +x). Every bone's
/// rest rotation is identity, so a bone's local axes are the character's own axes at rest: that
/// keeps clip authoring readable (pitch is about x, turn about y) and it is what the hand tremble
/// and the capsule builder expect of a rig that only has offsets.
/// </summary>
public sealed class Rig
{
    public const string Prefix = "mixamorig:";
    public static readonly int Count = Enum.GetValues<Bone>().Length;

    public readonly Vector3[] Offset = new Vector3[Count];   // rest translation in the parent's space
    public readonly int[] Parent = new int[Count];
    public readonly Vector3[] RestWorld = new Vector3[Count];
    public readonly Build Build;
    public float Scale = 1f;

    public static string NameOf(Bone b) => b switch
    {
        Bone.LeftFingers => Prefix + "LeftHandMiddle1",
        Bone.RightFingers => Prefix + "RightHandMiddle1",
        Bone.LeftThumb => Prefix + "LeftHandThumb1",
        Bone.RightThumb => Prefix + "RightHandThumb1",
        _ => Prefix + b,
    };

    public static Bone ParentOf(Bone b) => b switch
    {
        Bone.Hips => Bone.Hips,
        Bone.Spine => Bone.Hips,
        Bone.Spine1 => Bone.Spine,
        Bone.Spine2 => Bone.Spine1,
        Bone.Neck => Bone.Spine2,
        Bone.Head => Bone.Neck,
        Bone.HeadTop_End => Bone.Head,
        Bone.LeftShoulder or Bone.RightShoulder => Bone.Spine2,
        Bone.LeftArm => Bone.LeftShoulder,
        Bone.RightArm => Bone.RightShoulder,
        Bone.LeftForeArm => Bone.LeftArm,
        Bone.RightForeArm => Bone.RightArm,
        Bone.LeftHand => Bone.LeftForeArm,
        Bone.RightHand => Bone.RightForeArm,
        Bone.LeftFingers or Bone.LeftThumb => Bone.LeftHand,
        Bone.RightFingers or Bone.RightThumb => Bone.RightHand,
        Bone.LeftUpLeg or Bone.RightUpLeg => Bone.Hips,
        Bone.LeftLeg => Bone.LeftUpLeg,
        Bone.RightLeg => Bone.RightUpLeg,
        Bone.LeftFoot => Bone.LeftLeg,
        Bone.RightFoot => Bone.RightLeg,
        Bone.LeftToeBase => Bone.LeftFoot,
        Bone.RightToeBase => Bone.RightFoot,
        Bone.LeftToe_End => Bone.LeftToeBase,
        Bone.RightToe_End => Bone.RightToeBase,
        _ => throw new ArgumentOutOfRangeException(nameof(b)),
    };

    public static Bone Arm(int side) => side < 0 ? Bone.LeftArm : Bone.RightArm;
    public static Bone Shoulder(int side) => side < 0 ? Bone.LeftShoulder : Bone.RightShoulder;
    public static Bone ForeArm(int side) => side < 0 ? Bone.LeftForeArm : Bone.RightForeArm;
    public static Bone Hand(int side) => side < 0 ? Bone.LeftHand : Bone.RightHand;
    public static Bone Fingers(int side) => side < 0 ? Bone.LeftFingers : Bone.RightFingers;
    public static Bone Thumb(int side) => side < 0 ? Bone.LeftThumb : Bone.RightThumb;
    public static Bone UpLeg(int side) => side < 0 ? Bone.LeftUpLeg : Bone.RightUpLeg;
    public static Bone Leg(int side) => side < 0 ? Bone.LeftLeg : Bone.RightLeg;
    public static Bone Foot(int side) => side < 0 ? Bone.LeftFoot : Bone.RightFoot;
    public static Bone Toe(int side) => side < 0 ? Bone.LeftToeBase : Bone.RightToeBase;
    public static Bone ToeEnd(int side) => side < 0 ? Bone.LeftToe_End : Bone.RightToe_End;

    /// <summary>The A-pose arm direction of the rest pose: 45 degrees below horizontal.</summary>
    public static Vector3 ArmDir(int side) => Vector3.Normalize(new Vector3(side, -1f, 0f));

    public const float AnkleHeight = 0.085f;
    public const float BallHeight = 0.032f;

    public Rig(Build b)
    {
        Build = b;
        for (int i = 0; i < Count; i++) Parent[i] = (int)ParentOf((Bone)i);
        Parent[0] = -1;

        float shin = 0.43f * b.LegLength, thigh = 0.44f * b.LegLength;
        float hipHalf = 0.092f * b.Width;
        float upLegY = AnkleHeight + shin + thigh;
        Set(Bone.Hips, new Vector3(0, upLegY + 0.05f, 0));
        Set(Bone.Spine, new Vector3(0, 0.10f * b.TorsoLength, 0));
        Set(Bone.Spine1, new Vector3(0, 0.12f * b.TorsoLength, 0));
        Set(Bone.Spine2, new Vector3(0, 0.12f * b.TorsoLength, 0));
        Set(Bone.Neck, new Vector3(0, 0.155f * b.TorsoLength, -0.005f));
        Set(Bone.Head, new Vector3(0, 0.085f * b.HeadSize, 0.01f));
        Set(Bone.HeadTop_End, new Vector3(0, 0.225f * b.HeadSize, 0));
        foreach (int s in new[] { -1, 1 })
        {
            float shoulderHalf = (0.175f + 0.02f * b.Muscle) * b.Width;
            Set(Shoulder(s), new Vector3(s * 0.03f, 0.105f * b.TorsoLength, -0.005f));
            Set(Arm(s), new Vector3(s * (shoulderHalf - 0.03f), -0.045f, -0.005f));
            Set(ForeArm(s), ArmDir(s) * 0.28f * b.ArmLength);
            Set(Hand(s), ArmDir(s) * 0.25f * b.ArmLength);
            Set(Fingers(s), ArmDir(s) * 0.095f * b.HandSize);
            // The thumb sits at the heel of the hand on the front side (thumbs forward when the arms hang).
            Set(Thumb(s), ArmDir(s) * 0.025f * b.HandSize + new Vector3(0, 0, 0.025f * b.HandSize));
            Set(UpLeg(s), new Vector3(s * hipHalf, -0.05f, 0));
            Set(Leg(s), new Vector3(0, -thigh, 0.005f));
            Set(Foot(s), new Vector3(0, -shin, -0.01f));
            Set(Toe(s), new Vector3(0, BallHeight - AnkleHeight, 0.125f * b.FootSize));
            Set(ToeEnd(s), new Vector3(0, 0, 0.075f * b.FootSize));
        }
        UpdateRestWorld();
    }

    private void Set(Bone bone, Vector3 offset) => Offset[(int)bone] = offset;

    private void UpdateRestWorld()
    {
        for (int i = 0; i < Count; i++)
            RestWorld[i] = Parent[i] < 0 ? Offset[i] : RestWorld[Parent[i]] + Offset[i];
    }

    /// <summary>Grows or shrinks the whole skeleton about the ground point between the feet.</summary>
    public void ScaleBy(float k)
    {
        for (int i = 0; i < Count; i++) Offset[i] *= k;
        Scale *= k;
        UpdateRestWorld();
    }

    public Vector3 Rest(Bone b) => RestWorld[(int)b];
    public float Length(Bone from, Bone to) => Vector3.Distance(Rest(from), Rest(to));
}
