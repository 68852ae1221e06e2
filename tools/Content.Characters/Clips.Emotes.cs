/*
 * Builds the key tracks for celebrating, sadness, whistling, casting and the beam pose. Poses
 * mostly come from a fresh Stand, so little leaks from one key to the next. Celebrate, Whistle,
 * Cast and Beamstance use local functions that turn one or two amounts into arm or body angles,
 * and their tracks sample those functions at different amounts. The motion is thus shaped in two
 * places: the ranges inside the function and the amounts and times in the returned track.
 */
using System.Numerics;

namespace Kickabout.Content.Characters;

public sealed partial class ClipAuthor
{
    // One-shot poses end on a strong held frame: menu and map figures hold a clip's last frame.

    private KeyTrack Celebrate()
    {
        var a = Stand(0.03f);
        var crouch = Stand(0.05f);
        crouch.HipsPos = M(0, -0.14f, 0.02f);
        crouch.HipsRot = new Vector3(12f, 0, 0);
        crouch.Spine = new Vector3(14f, 0, 0);
        // Side takes -1 or 1, the same signs RestBall uses, so one loop can set both sides alike.
        foreach (int s in new[] { -1, 1 })
        {
            var l = crouch.Side(s);
            l.FootAngles = new Vector3(0, 8f, 0);
            l.Arm = new Vector3(-25f, 0, -35f); l.Elbow = new Vector3(50f, 0, 0); Fist(l);
        }
        KeyPose Arms(KeyPose p, float up, float pump)
        {
            // The up value raises both arms, while pump bends only the side with s > 0. With up at
            // 1 and pump at 0.1, that arm is at 118 - 3 = 115 and its elbow at 18 + 8 = 26; the
            // other stays at 118 and 18.
            foreach (int s in new[] { -1, 1 })
            {
                var l = p.Side(s);
                l.Clav = new Vector3(0, 0, 12f * up);
                l.Arm = new Vector3(18f, 0, Smooth.Lerp(-35f, 118f, up) - (s > 0 ? pump * 30f : 0));
                l.Elbow = new Vector3(Smooth.Lerp(50f, 18f, up) + (s > 0 ? pump * 80f : 0), 20f, 0);
                Fist(l);
            }
            // Edits the pose it was given and returns it, so a call can wrap Stand directly. Arm
            // changes must come after this call or they are overwritten.
            return p;
        }
        var jump = Arms(Stand(0.04f), 1f, 0f);
        jump.HipsPos = M(0, 0.24f, 0.04f);
        jump.HipsRot = new Vector3(-6f, 0, 0);
        jump.Spine = new Vector3(-10f, 0, 0);
        jump.Neck = new Vector3(-10f, 0, 0);
        jump.Head = new Vector3(-14f, 0, 0);
        foreach (int s in new[] { -1, 1 })
        {
            // The foot targets rise by 0.22 along with the hips at 0.24. Left at rest height they
            // would keep the feet on the ground and turn the jump into a stretch.
            Planted(jump.Side(s), RestBall(s) + M(s * 0.04f, 0.22f, 0.0f), 40f, 8f);
            jump.Side(s).ToeFlat = 0;
            jump.Side(s).Toe = -10f;
        }
        // Overrides what the loop gave the left foot, lifting it higher and further back so the
        // jump is not symmetrical. ToeFlat has to be cleared again because Planted sets it to 1;
        // Toe keeps the -10 from the loop.
        Planted(jump.L, RestBall(-1) + M(-0.05f, 0.3f, -0.08f), 55f, 8f);
        jump.L.ToeFlat = 0;
        var land = Arms(Stand(0.05f), 0.9f, 0f);
        land.HipsPos = M(0, -0.1f, 0.04f);
        land.HipsRot = new Vector3(8f, 0, 0);
        land.Spine = new Vector3(4f, 0, 0);
        var pump1 = Arms(Stand(0.05f), 0.85f, 1f);
        pump1.HipsPos = M(0, -0.04f, 0.04f);
        pump1.Spine = new Vector3(8f, 10f, 0);
        pump1.Head = new Vector3(-4f, 0, 0);
        var pump2 = Arms(Stand(0.05f), 1f, 0.1f);
        pump2.HipsPos = M(0, -0.02f, 0.04f);
        pump2.Spine = new Vector3(-8f, 0, 0);
        pump2.Neck = new Vector3(-6f, 0, 0);
        pump2.Head = new Vector3(-14f, 0, 0);
        // Repeats the arms of pump1 exactly. With pump2 nearly straight in between, the fist goes
        // down, up and down again before the final hold.
        var pump3 = Arms(Stand(0.05f), 0.85f, 1f);
        pump3.HipsPos = M(0, -0.05f, 0.04f);
        pump3.Spine = new Vector3(6f, 8f, 0);
        var hold = Arms(Stand(0.05f), 1f, 0f);
        hold.HipsPos = M(0, -0.015f, 0.04f);
        hold.Spine = new Vector3(-9f, 0, 0);
        hold.Neck = new Vector3(-6f, 0, 0);
        hold.Head = new Vector3(-12f, 0, 0);
        return new KeyTrack().Key(0, a).Key(0.22f, crouch).Key(0.45f, jump).Key(0.7f, land)
            .Key(1.0f, pump1).Key(1.25f, pump2).Key(1.5f, pump3).Key(2.0f, hold);
    }

    private KeyTrack Sad()
    {
        var a = Stand(0.03f);
        var head = Stand(0.03f);
        head.HipsPos = M(0, -0.02f, 0);
        head.Spine = new Vector3(6f, 0, 0);
        head.Neck = new Vector3(10f, 0, 0);
        head.Head = new Vector3(16f, 0, 0);
        foreach (int s in new[] { -1, 1 })
        {
            var l = head.Side(s);
            // Hands on the head.
            l.Arm = new Vector3(-5f, 20f, 82f);
            // This twist belongs to the hands-on-head pose only. The next pose starts from a new
            // Stand, so the value is not carried into the slump.
            l.ArmTwist = -80f;
            l.Elbow = new Vector3(135f, 0, 0);
            l.Hand = new Vector3(25f, 0, 0);
            l.Fingers = 15f;
            l.Clav = new Vector3(4f, 0, 8f);
        }
        var slump = Stand(0.04f);
        slump.HipsPos = M(0, -0.06f, -0.02f);
        slump.HipsRot = new Vector3(6f, 0, 0);
        slump.Spine = new Vector3(22f, 0, 0);
        slump.Neck = new Vector3(14f, 0, 0);
        slump.Head = new Vector3(20f, -6f, 0);
        foreach (int s in new[] { -1, 1 })
        {
            var l = slump.Side(s);
            l.Arm = new Vector3(8f, 0, -42f);
            l.Elbow = new Vector3(8f, 0, 0);
            l.Fingers = 12f;
            l.Clav = new Vector3(8f, 0, -6f);
        }
        // The trunk folds further than in slump: hips and spine X add up to 58 against 28. The
        // neck bend drops from 14 to 2 so the head does not curl under as well.
        var knees = Stand(0.07f);
        knees.HipsPos = M(0, -0.2f, -0.08f);
        knees.HipsRot = new Vector3(24f, 0, 0);
        knees.Spine = new Vector3(34f, 0, 0);
        knees.Neck = new Vector3(2f, 0, 0);
        knees.Head = new Vector3(18f, 4f, 0);
        foreach (int s in new[] { -1, 1 })
        {
            var l = knees.Side(s);
            l.KneeOut = 10f;
            // Hands on the knees.
            l.Arm = new Vector3(42f, 0, -30f);
            l.Elbow = new Vector3(12f, 0, 0);
            l.Hand = new Vector3(-10f, 0, 0);
            l.Fingers = 25f;
        }
        // The same head pose is keyed at 0.45 and 0.95, which holds it for half a unit of time
        // before the slump.
        return new KeyTrack().Key(0, a).Key(0.45f, head).Key(0.95f, head).Key(1.35f, slump).Key(2.0f, knees);
    }

    private KeyTrack Whistle()
    {
        var a = Stand(0.03f);
        KeyPose Blow(float point, float puff)
        {
            // The two inputs are independent: point moves only the left arm and puff only tips the
            // head, from -6 at 0 to -10 at 1. The right arm uses neither, so the whistle stays at
            // the lips through the later keys.
            var p = Stand(0.04f);
            p.Spine = new Vector3(-3f, -6f, 0);
            p.Neck = new Vector3(-4f, 4f, 0);
            p.Head = new Vector3(-6f - 4f * puff, 6f, 0);
            // Right hand: whistle to the lips.
            p.R.Arm = new Vector3(40f, 45f, -5f);
            p.R.Elbow = new Vector3(132f, 25f, 0);
            p.R.Hand = new Vector3(10f, 0, -10f);
            p.R.Fingers = 70f;
            p.R.Thumb = 30f;
            // Left arm points away down the pitch.
            p.L.Arm = new Vector3(Smooth.Lerp(5f, 95f, point), 25f * point, Smooth.Lerp(-39f, 15f, point));
            p.L.Elbow = new Vector3(Smooth.Lerp(14f, 4f, point), 0, 0);
            p.L.Hand = new Vector3(-10f * point, 0, 0);
            p.L.Fingers = Smooth.Lerp(22f, 4f, point);
            return p;
        }
        // The arm is fully out from 0.55 onward; after that only puff varies, so the remaining
        // motion is the head.
        return new KeyTrack().Key(0, a).Key(0.3f, Blow(0.3f, 0)).Key(0.55f, Blow(1f, 1f)).Key(0.9f, Blow(1f, 0.2f)).Key(1.4f, Blow(1f, 0.6f));
    }

    private KeyTrack Cast()
    {
        // 0..0.55 of the clip gathers the orb at the right hand, 0.55..1 throws the beam.
        const float L = 2.2f;
        var a = Stand(0.03f);
        KeyPose Gather(float g)
        {
            // With g at 0 the hips and trunk stay upright, and g at 1 is the full wind-up. The
            // feet also slide apart with g, left forward by 0.18 and right back by 0.12.
            var p = Stand(0.1f);
            p.HipsPos = M(0, -0.1f * g, -0.03f * g);
            p.HipsRot = new Vector3(6f * g, 18f * g, 0);
            p.Spine = new Vector3(8f * g, 16f * g, 0);
            // Neck and head turn against the body: -16 and -14 oppose the 18 and 16 of hips and
            // spine, so the face stays nearly forward. Change these together.
            p.Neck = new Vector3(-6f * g, -16f * g, 0);
            p.Head = new Vector3(-4f, -14f * g, 0);
            Planted(p.L, RestBall(-1) + M(-0.08f, 0, 0.18f * g), 0, 8f);
            Planted(p.R, RestBall(1) + M(0.1f, 0, -0.12f * g), 0, 25f);
            // The orb is held low at the right hip, palm up; the left hand shapes it from above.
            p.R.Arm = new Vector3(Smooth.Lerp(3f, 5f, g), 0, Smooth.Lerp(-39f, -22f, g));
            p.R.Elbow = new Vector3(Smooth.Lerp(14f, 95f, g), Smooth.Lerp(8f, -70f, g), 0);
            p.R.Hand = new Vector3(-20f * g, 0, 0);
            p.R.Fingers = Smooth.Lerp(22f, 30f, g);
            p.L.Arm = new Vector3(Smooth.Lerp(3f, 42f, g), Smooth.Lerp(0, 45f, g), Smooth.Lerp(-39f, -20f, g));
            p.L.Elbow = new Vector3(Smooth.Lerp(14f, 85f, g), 40f * g, 0);
            p.L.Hand = new Vector3(20f * g, 0, 0);
            p.L.Fingers = 35f;
            return p;
        }
        KeyPose Throw(float recoil)
        {
            var p = Stand(0.1f);
            p.HipsPos = M(0, -0.1f, 0.1f - 0.02f * recoil);
            // The twist reverses from Gather, with hips and spine going from a total of 34 to -30,
            // and neck and head change sign with them.
            p.HipsRot = new Vector3(8f, -14f, 0);
            p.Spine = new Vector3(6f - 4f * recoil, -16f, 0);
            p.Neck = new Vector3(-8f, 16f, 0);
            p.Head = new Vector3(-4f, 14f, 0);
            Planted(p.L, RestBall(-1) + M(-0.08f, 0, 0.34f), 0, 8f);
            Planted(p.R, RestBall(1) + M(0.1f, 0, -0.18f), 30f, 20f);
            p.R.Clav = new Vector3(12f, 0, 6f);
            p.R.Arm = new Vector3(86f, 20f, 4f);
            p.R.Elbow = new Vector3(4f + 10f * recoil, -20f, 0);
            p.R.Hand = new Vector3(-70f, 0, 0);
            p.R.Fingers = -5f;
            p.R.Thumb = -20f;
            p.L.Arm = new Vector3(-20f, 0, -25f);
            p.L.Elbow = new Vector3(70f, 0, 0);
            Fist(p.L, 70f);
            return p;
        }
        // The release takes only 0.07 of the clip, from 1.21 to 1.364 with L at 2.2, which gives
        // the throw its snap. Recoil then goes 0, 0.6, 0.3, moving the elbow from 4 to 10 and back
        // to 7.
        return new KeyTrack().Key(0, a).Key(0.25f * L, Gather(0.7f)).Key(0.55f * L, Gather(1f))
            .Key(0.62f * L, Throw(0f)).Key(0.8f * L, Throw(0.6f)).Key(L, Throw(0.3f));
    }

    private KeyTrack Beamstance()
    {
        var a = Stand(0.03f);
        KeyPose Stance(float punch)
        {
            var p = Stand(0.12f);
            p.HipsPos = M(0, -0.16f, 0.04f + 0.06f * punch);
            // Hips and spine swing from 34 to -32 in total as punch goes from 0 to 1, and neck and
            // head counter with -32 to 30 to keep the gaze ahead.
            p.HipsRot = new Vector3(6f, Smooth.Lerp(20f, -12f, punch), 0);
            p.Spine = new Vector3(4f, Smooth.Lerp(14f, -20f, punch), 0);
            p.Neck = new Vector3(-6f, Smooth.Lerp(-18f, 16f, punch), 0);
            p.Head = new Vector3(-4f, Smooth.Lerp(-14f, 14f, punch), 0);
            Planted(p.L, RestBall(-1) + M(-0.1f, 0, 0.3f), 0, 10f);
            Planted(p.R, RestBall(1) + M(0.12f, 0, -0.22f), 15f, 30f);
            p.L.KneeOut = 8f;
            p.R.KneeOut = 15f;
            // Right fist drives forward from the hip; the left pulls back to the hip.
            p.R.Clav = new Vector3(14f * punch, 0, 4f);
            p.R.Arm = new Vector3(Smooth.Lerp(-30f, 88f, punch), Smooth.Lerp(0, 15f, punch), Smooth.Lerp(-35f, 2f, punch));
            p.R.Elbow = new Vector3(Smooth.Lerp(110f, 4f, punch), Smooth.Lerp(-60f, -10f, punch), 0);
            Fist(p.R, 95f);
            // The left arm runs the other way on the same amount: as the right lifts from -30 to
            // 88, the left drops from 70 to -30 and its elbow folds to 110.
            p.L.Arm = new Vector3(Smooth.Lerp(70f, -30f, punch), Smooth.Lerp(15f, 0, punch), Smooth.Lerp(-10f, -35f, punch));
            p.L.Elbow = new Vector3(Smooth.Lerp(30f, 110f, punch), Smooth.Lerp(0, -60f, punch), 0);
            Fist(p.L, 90f);
            return p;
        }
        // The blow overshoots at 1.08 and settles back to 1. Terms multiplied directly by punch
        // pass their full value for that key, such as the clavicle at 15.12 instead of 14. The
        // closing drift to 0.98 keeps the long hold from freezing completely.
        return new KeyTrack().Key(0, a).Key(0.3f, Stance(0f)).Key(0.5f, Stance(1.08f)).Key(0.7f, Stance(1f)).Key(1.6f, Stance(0.98f));
    }
}
