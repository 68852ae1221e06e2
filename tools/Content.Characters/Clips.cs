/*
 * Turns a clip name into baked animation data for one character. Make picks one of three pose
 * sources: a function of time, a key track, or a locomotion gait; all of them end in Bake, which
 * hands Baker a function from seconds to KeyPose plus the shared poser. The time functions start
 * from a standing pose and then overwrite or add to it, so the order of their assignments matters.
 * Their sine periods must divide the clip length given in Make, or the loop jumps where it
 * restarts.
 */
using System.Numerics;

namespace Kickabout.Content.Characters;

/// <summary>
/// Authors every clip of one character on its own rig. Distances are scaled with the character, so
/// a giant's stride is longer and his dive reaches further, while the timings stay the game's.
/// </summary>
public sealed partial class ClipAuthor
{
    private readonly Rig rig;
    private readonly Look look;
    private readonly Poser poser;
    private readonly float k;                 // size of this character relative to the reference athlete

    /// <summary>
    /// The rig's scale is read once here into k, and the poser is bound to the same rig, so one
    /// ClipAuthor serves one character only.
    /// </summary>
    public ClipAuthor(Rig rig, Look look)
    {
        this.rig = rig;
        this.look = look;
        poser = new Poser(rig);
        k = rig.Scale;
    }

    /// <summary>
    /// Names match exactly, including case, and an unknown one throws ArgumentException. The two
    /// dives share one method, told apart by its flag.
    /// </summary>
    public ClipData Make(string name) => name switch
    {
        "Idle" => Bake(name, 3.2f, true, Idle),
        "Run" => Cycle(name, Gait.Run(rig)),
        "NinjaRun" => Cycle(name, Gait.NinjaRun(rig)),
        "Walk" => Cycle(name, Gait.Walk(rig)),
        "Ready" => Bake(name, 1.2f, true, Ready),
        "Windup" => Keys(name, Windup()),
        "Slide" => Keys(name, Slide()),
        "DiveR" => Keys(name, Dive(false)),
        "DiveL" => Keys(name, Dive(true)),
        "Kick" => Keys(name, Kick()),
        "Knocked" => Keys(name, Knocked()),
        "GetUp" => Keys(name, GetUp()),
        "Celebrate" => Keys(name, Celebrate()),
        "Sad" => Keys(name, Sad()),
        "PalmWall" => Keys(name, PalmWall()),
        "Whistle" => Keys(name, Whistle()),
        "Cast" => Keys(name, Cast()),
        "Beamstance" => Keys(name, Beamstance()),
        _ => throw new ArgumentException($"No clip '{name}'."),
    };

    private ClipData Bake(string name, float length, bool loop, Func<float, KeyPose> f) =>
        Baker.Bake(name, length, loop, f, poser);

    /// <summary>
    /// The track supplies its own length and loop flag, so key-based clips take their timing from
    /// the keys and not from Make.
    /// </summary>
    private ClipData Keys(string name, KeyTrack track) => Bake(name, track.Length, track.Loop, track.Sample);

    /// <summary>
    /// The clip lasts exactly one gait period, so the last pose meets the first. Period is Contact
    /// / (Speed * Duty), and Contact grows with leg length while Speed does not: a run at leg scale
    /// 1 lasts 0.83 / (6 * 0.22), about 0.63 s, and longer legs give a longer clip.
    /// </summary>
    private ClipData Cycle(string name, Gait g)
    {
        float T = g.Period;
        return Bake(name, T, true, t => g.At(t, rig));
    }

    // ---------------------------------------------------------------- shared poses

    private Vector3 RestBall(int s) => rig.Rest(Rig.Toe(s));

    /// <summary>Feet planted where they stand (optionally moved), arms relaxed at the sides.</summary>
    private KeyPose Stand(float spread = 0.02f, float z = 0f)
    {
        // z is added as it stands to both hips and feet, while spread is multiplied by k below, so
        // a caller must scale z itself.
        var p = new KeyPose { HipsPos = new Vector3(0, -0.012f * k, z) };
        foreach (int s in new[] { -1, 1 })
        {
            // Side returns the pose's own limb object, so edits through l land in p. Side -1 is
            // the left and 1 the right.
            var l = p.Side(s);
            l.Ik = 1;
            l.ToeFlat = 1;
            // The ball target is fixed from the rest position, not from the hips. Callers can then
            // lower or sway HipsPos and the feet stay planted while the legs take up the
            // difference.
            l.Ball = RestBall(s) + new Vector3(s * spread * k, 0, z + 0.01f * k);
            l.FootAngles = new Vector3(0, 7f, 0);
            l.KneeOut = 3f;
            // Wider builds get a further 16 degrees per unit of width above 1: width 1 gives -39,
            // width 1.25 gives -43.
            l.Arm = new Vector3(3f, 0, -39f - 4f * (rig.Build.Width - 1f) * 4f);
            l.Elbow = new Vector3(14f, 8f, 0);
            l.Hand = new Vector3(6f, 0, 0);
            l.Fingers = 22f;
            l.Thumb = 12f;
        }
        return p;
    }

    /// <summary>Moves a pose bodily: hips and planted feet together.</summary>
    private static KeyPose Shift(KeyPose p, Vector3 d)
    {
        // The offset goes onto a clone, so the pose passed in can serve again for another key.
        // Adding the same d to hips and both feet keeps the legs' reach unchanged; d is not scaled
        // by k here.
        var q = p.Clone();
        q.HipsPos += d;
        q.L.Ball += d;
        q.R.Ball += d;
        return q;
    }

    /// <summary>
    /// Changes the limb in place and also replaces the thumb value set by Stand, whatever the
    /// amount.
    /// </summary>
    private static void Fist(LimbPose l, float amount = 85f) { l.Fingers = amount; l.Thumb = 35f; }

    // ---------------------------------------------------------------- loops

    private KeyPose Idle(float t)
    {
        float br = MathF.Sin(MathF.Tau * t / 3.2f);            // one breath per loop
        // Sway and head turn share the breath's 3.2 s period, which must equal the Idle length in
        // Make. The phase offsets put them about 0.36 s and 1.07 s ahead of the breath, so the
        // three do not peak together.
        float sway = MathF.Sin(MathF.Tau * t / 3.2f + 0.7f);
        float look2 = MathF.Sin(MathF.Tau * t / 3.2f * 1f + 2.1f);
        KeyPose p;
        // Each style assigns HipsPos outright, replacing the small drop from Stand, so its own
        // figure is the whole hip offset.
        switch (look.IdleStyle)
        {
            case Stance.Ninja:
            {
                p = Stand(0.05f);
                p.HipsPos = new Vector3(0.01f * k * sway, (-0.07f + 0.005f * br) * k, 0);
                // The turns of hips, spine and neck sum to zero (-12 + 10 + 2), so the body stands
                // side-on while the head still looks about straight ahead.
                p.HipsRot = new Vector3(4f, -12f, 0);
                p.Spine = new Vector3(10f + 1.5f * br, 10f, 0);
                p.Neck = new Vector3(-6f, 2f, 0);
                p.Head = new Vector3(-4f, look2 * 6f, 0);
                // Added to Stand's targets, these stagger the feet by 0.25 * k front to back and
                // widen them slightly.
                p.L.Ball += new Vector3(-0.02f * k, 0, 0.13f * k);
                p.R.Ball += new Vector3(0.03f * k, 0, -0.12f * k);
                p.L.FootAngles = new Vector3(0, 4f, 0);
                p.R.FootAngles = new Vector3(6f, 28f, 0);
                p.L.Arm = new Vector3(38f, 10f, -30f); p.L.Elbow = new Vector3(85f, 20f, 0); p.L.Hand = new Vector3(-10f, 0, 0); p.L.Fingers = 5f;
                p.R.Arm = new Vector3(12f, 10f, -30f); p.R.Elbow = new Vector3(100f, 0, 0); Fist(p.R);
                break;
            }
            case Stance.Bouncy:
            {
                p = Stand(0.04f);
                // The absolute value halves the 0.8 s period to 0.4 s, giving eight hops per loop
                // and a hop value from 0 to 1.
                float hop = MathF.Abs(MathF.Sin(MathF.Tau * t / 0.8f));
                p.HipsPos = new Vector3(0.012f * k * sway, (-0.035f + 0.02f * hop) * k, 0);
                foreach (int s in new[] { -1, 1 })
                {
                    // The foot pitch rises from 10 to 22 degrees on the same hop value that lifts
                    // the hips, so heels and body go up together.
                    p.Side(s).FootAngles = new Vector3(10f + 12f * hop, 8f, 0);
                    p.Side(s).Arm = new Vector3(8f + 4f * br * s, 0, -34f);
                    p.Side(s).Elbow = new Vector3(40f + 10f * hop, 10f, 0);
                    Fist(p.Side(s), 45f);
                }
                p.Spine = new Vector3(5f + 2f * br, 4f * sway, 0);
                p.Head = new Vector3(-3f, look2 * 9f, 3f * sway);
                break;
            }
            case Stance.Proud:
            {
                p = Stand(0.045f);
                p.HipsPos = new Vector3(0.012f * k * sway, (-0.012f + 0.003f * br) * k, 0);
                p.Spine = new Vector3(-3f + 1.4f * br, 0, 0);
                p.Neck = new Vector3(-3f, 0, 0);
                p.Head = new Vector3(-4f, look2 * 7f, 0);
                foreach (int s in new[] { -1, 1 })
                {
                    // Hands on hips.
                    var l = p.Side(s);
                    l.Arm = new Vector3(-8f, 0, -14f + 2f * br);
                    l.ArmTwist = 85f;
                    l.Elbow = new Vector3(105f, 0, 0);
                    l.Hand = new Vector3(-10f, 0, 0);
                    l.Fingers = 20f;
                    l.Clav = new Vector3(-4f, 0, 3f);
                }
                break;
            }
            case Stance.Brute:
            {
                p = Stand(0.09f);
                p.HipsPos = new Vector3(0.015f * k * sway, (-0.04f + 0.006f * br) * k, 0);
                p.Spine = new Vector3(8f + 2f * br, 5f * sway, 0);
                p.Neck = new Vector3(6f, 0, 0);
                p.Head = new Vector3(-10f, look2 * 10f, 0);
                foreach (int s in new[] { -1, 1 })
                {
                    var l = p.Side(s);
                    // Clavicles and arms both follow the breath, so the shoulders heave with the
                    // chest.
                    l.Clav = new Vector3(6f, 0, 8f + 2f * br);
                    l.Arm = new Vector3(14f, 0, -18f + 3f * br);
                    l.Elbow = new Vector3(38f, 20f, 0);
                    Fist(l);
                    l.FootAngles = new Vector3(0, 16f, 0);
                    l.KneeOut = 12f;
                }
                break;
            }
            case Stance.Formal:
            {
                p = Stand(0.025f);
                p.HipsPos = new Vector3(0.01f * k * sway, (-0.01f + 0.003f * br) * k, 0);
                p.Spine = new Vector3(-1f + 1.2f * br, 0, 0);
                p.Head = new Vector3(-2f + 2f * br, look2 * 12f, 0);
                foreach (int s in new[] { -1, 1 })
                {
                    // Hands clasped behind the back.
                    var l = p.Side(s);
                    l.Arm = new Vector3(-22f, 0, -38f);
                    l.ArmTwist = 125f;
                    l.Elbow = new Vector3(75f, 0, 0);
                    l.Hand = new Vector3(10f, 0, 0);
                    l.Clav = new Vector3(-6f, 0, 0);
                    l.Fingers = 35f;
                }
                break;
            }
            default:
            {
                p = Stand(0.03f);
                p.HipsPos = new Vector3(0.012f * k * sway, (-0.012f + 0.003f * br) * k, 0);
                p.Spine = new Vector3(1.4f * br, 0, 0);
                p.Head = new Vector3(-1f, look2 * 8f, 0);
                // Added rather than assigned, which keeps the width-dependent arm angle from
                // Stand; the other styles overwrite it.
                foreach (int s in new[] { -1, 1 }) p.Side(s).Arm += new Vector3(0, 0, 1.5f * br);
                break;
            }
        }
        // The weight shift shows in the hips' tilt.
        p.HipsRot += new Vector3(0, 0, -2f * sway);
        // Counters most of the hips' roll: at full sway the hips take -2 degrees and the spine
        // +1.5, leaving the chest nearly level. Both are added after the switch so that each
        // style's own angles survive.
        p.Spine += new Vector3(0, 0, 1.5f * sway);
        return p;
    }

    /// <summary>
    /// A crouch with bounce expected from 0 to 1 and shift in reference-size units, scaled here by
    /// k. With the defaults it is a still pose.
    /// </summary>
    private KeyPose ReadyPose(float bounce = 0f, float shift = 0f)
    {
        var p = Stand(0.13f);
        p.HipsPos = new Vector3(shift * k, (-0.17f + 0.02f * bounce) * k, -0.02f * k);
        // The forward pitch of hips and spine (16 + 14) is nearly undone by neck and head (-14 -
        // 12), so the face stays up in the crouch.
        p.HipsRot = new Vector3(16f, 0, 0);
        p.Spine = new Vector3(14f, 0, 0);
        p.Neck = new Vector3(-14f, 0, 0);
        p.Head = new Vector3(-12f, 0, 0);
        foreach (int s in new[] { -1, 1 })
        {
            var l = p.Side(s);
            l.FootAngles = new Vector3(9f + 4f * bounce, 12f, 0);
            l.KneeOut = 14f;
            l.Arm = new Vector3(40f, 28f, -8f);
            l.Elbow = new Vector3(58f, 30f, 0);
            l.Hand = new Vector3(-25f, 0, 0);
            l.Fingers = 10f;
            l.Thumb = -10f;
        }
        return p;
    }

    private KeyPose Ready(float t)
    {
        float c = MathF.Sin(MathF.Tau * t / 1.2f);
        // Repeats every 0.3 s, so four bounces fit the 1.2 s loop set in Make, against one
        // side-to-side shift from c.
        float b = MathF.Abs(MathF.Sin(MathF.Tau * t / 0.6f));
        var p = ReadyPose(b, 0.025f * c);
        // As in Idle, hips and spine roll in opposite senses, so the shoulders tilt less than the
        // pelvis as the weight moves.
        p.HipsRot += new Vector3(0, 0, -3f * c);
        p.Spine += new Vector3(0, 0, 2f * c);
        p.Head += new Vector3(0, 4f * c, 0);
        return p;
    }
}
