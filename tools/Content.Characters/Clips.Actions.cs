/*
 * Builds the key tracks for the tackling, goalkeeping, kicking, knocked-down and getting-up clips.
 * A method starts from a Stand or ReadyPose pose, overrides hips, spine, head and limbs, and adds
 * the result to a KeyTrack at a rising time. Later poses are often clones of earlier ones, so a
 * field that is not reassigned carries forward, and changing an early pose also changes those
 * cloned from it. Legs work in one of two modes: Free sets joint angles with Ik at 0, and Planted
 * gives a ball-of-foot target with Ik at 1. Frames that still dip too low are lifted afterwards by
 * Character.Clip when it is asked for a grounded clip.
 */
using System.Numerics;

namespace Kickabout.Content.Characters;

public sealed partial class ClipAuthor
{
    /// <summary>
    /// Scales an offset by k so that poses can be written in unscaled numbers. A position built
    /// with a bare new Vector3 skips this and has to multiply by k itself, as the boot targets in
    /// Slide do.
    /// </summary>
    private Vector3 M(float x, float y, float z) => new Vector3(x, y, z) * k;

    /// <summary>A leg posed by angles (off the ground).</summary>
    private static void Free(LimbPose l, float lift, float knee, float foot = 0f, float spread = 0f, float turn = 0f)
    {
        // Switches the leg to angles. Ball, FootAngles and KneeOut are left alone, so values from
        // an earlier Planted call stay in the pose and matter again if Ik is turned back on.
        l.Ik = 0;
        // The vector order differs from the parameter order: lift is X, turn is Y and spread is Z.
        l.UpLeg = new Vector3(lift, turn, spread);
        l.Knee = new Vector3(knee, 0, 0);
        l.Foot = new Vector3(foot, 0, 0);
        l.ToeFlat = 0;
    }

    /// <summary>
    /// Poses a leg from a target for the ball of the foot instead of from joint angles. KneeOut is
    /// not touched, so a cloned pose keeps the value it had. Callers that want the toe off the
    /// ground must change ToeFlat after this call, because it is set to 1 here.
    /// </summary>
    private static void Planted(LimbPose l, Vector3 ball, float heel = 0f, float toeOut = 7f)
    {
        l.Ik = 1;
        l.Ball = ball;
        // Replaces the whole vector, so a Z angle set earlier is reset to 0.
        l.FootAngles = new Vector3(heel, toeOut, 0);
        l.ToeFlat = 1;
    }

    // ---------------------------------------------------------------- tackling

    private KeyTrack Windup()
    {
        // Three keys lead from standing into a deep lunge, and the last one at 0.4 is the pose the
        // clip ends on.
        var a = Stand(0.03f);
        var b = Stand(0.04f);
        b.HipsPos = M(0, -0.1f, 0.1f);
        b.HipsRot = new Vector3(14f, 6f, 0);
        b.Spine = new Vector3(22f, -6f, 0);
        b.Neck = new Vector3(-18f, 0, 0);
        b.Head = new Vector3(-10f, 0, 0);
        Planted(b.R, RestBall(1) + M(0.02f, 0, 0.3f), 0, 10f);
        Planted(b.L, RestBall(-1) + M(-0.02f, 0, -0.08f), 20f, 5f);
        b.L.Arm = new Vector3(-35f, 0, -25f); b.L.Elbow = new Vector3(40f, 0, 0); Fist(b.L, 60f);
        b.R.Arm = new Vector3(30f, 0, -25f); b.R.Elbow = new Vector3(60f, 0, 0); Fist(b.R, 60f);
        // The right foot target is inherited from b, 0.3 ahead of rest, while the hips move from
        // 0.1 to 0.3. The body therefore travels over a foot that stays put, and the left heel
        // angle grows from 20 to 45.
        var c = b.Clone();
        c.HipsPos = M(0, -0.17f, 0.3f);
        c.HipsRot = new Vector3(22f, 4f, 0);
        c.Spine = new Vector3(26f, -4f, 0);
        Planted(c.L, RestBall(-1) + M(-0.02f, 0, -0.05f), 45f, 5f);
        c.L.Arm = new Vector3(-55f, 0, -22f); c.R.Arm = new Vector3(45f, 0, -20f);
        return new KeyTrack().Key(0, a).Key(0.22f, b).Key(0.4f, c);
    }

    private KeyTrack Slide()
    {
        // 0..0.6 of the clip is the slide (hips low, travelling forward), 0.6..1 getting up.
        const float L = 2.1f;
        // The start pose is already leaning with the feet apart, left 0.1 behind and right 0.25
        // ahead, so the drop begins from a running stride and not from a neutral stand.
        var start = Stand(0.04f);
        start.HipsPos = M(0, -0.12f, 0);
        start.HipsRot = new Vector3(18f, 0, 0);
        start.Spine = new Vector3(18f, 0, 0);
        start.Neck = new Vector3(-16f, 0, 0);
        Planted(start.L, RestBall(-1) + M(0, 0, -0.1f), 35f);
        Planted(start.R, RestBall(1) + M(0, 0, 0.25f));

        var drop = start.Clone();
        drop.HipsPos = M(0, -0.45f, 0.55f);
        drop.HipsRot = new Vector3(-10f, 8f, -18f);
        drop.Spine = new Vector3(-8f, -6f, 6f);
        drop.Neck = new Vector3(6f, 0, 0);
        // This target is an absolute position, not an offset from RestBall, because the boot
        // leaves its resting place and reaches out in front of the body.
        Planted(drop.R, new Vector3(0.1f * k, 0.22f * k, 1.15f * k), -45f, 6f);
        drop.R.ToeFlat = 0;
        Planted(drop.L, RestBall(-1) + M(-0.1f, 0, 0.35f), 55f, 30f);
        drop.L.ToeFlat = 0.5f; drop.L.KneeOut = 30f;
        drop.L.Arm = new Vector3(-30f, 0, -10f); drop.L.Elbow = new Vector3(15f, 0, 0); drop.L.Fingers = 10f;
        drop.R.Arm = new Vector3(20f, 0, 35f); drop.R.Elbow = new Vector3(30f, 0, 0);

        // Lying back on the left hip, right boot leading along the grass.
        KeyPose Sliding(float z)
        {
            // Works from a clone of drop, so drop must be fully posed before the first call.
            // Whatever is not set here, such as the left clavicle, comes from drop.
            var p = drop.Clone();
            p.HipsPos = M(0, -0.84f, z);
            p.HipsRot = new Vector3(-14f, 10f, -30f);
            p.Spine = new Vector3(-18f, -8f, 18f);
            p.Neck = new Vector3(22f, 0, 6f);
            p.Head = new Vector3(14f, -8f, 4f);
            // The tackling boot leads along the grass, studs forward; the other leg folds under, knee out.
            Planted(p.R, new Vector3(0.1f * k, 0.2f * k, z + 0.86f * k), -70f, 6f);
            p.R.ToeFlat = 0; p.R.KneeOut = 0f;
            Planted(p.L, new Vector3(-0.22f * k, 0.05f * k, z + 0.16f * k), 10f, 55f);
            // These settings have to follow Planted, which puts ToeFlat back to 1 and writes a
            // zero into FootAngles.Z. Set before it, the -40 would be lost.
            p.L.ToeFlat = 0; p.L.KneeOut = 60f; p.L.FootAngles.Z = -40f;
            p.L.Arm = new Vector3(-45f, 0, 32f); p.L.Elbow = new Vector3(20f, 0, 0); p.L.Hand = new Vector3(-50f, 0, 0); p.L.Fingers = 5f;
            p.R.Arm = new Vector3(35f, 0, 60f); p.R.Elbow = new Vector3(25f, 0, 0); p.R.Fingers = 20f;
            return p;
        }
        var slide = Sliding(1.45f * k);

        var glide = Sliding(2.55f * k);
        var stop = Sliding(3.0f * k);
        // The backward lean eases from -18 to -8 while the hips are still down, which halves the
        // way to the forward bend of 26 in tuck into smaller steps.
        stop.Spine = new Vector3(-8f, -6f, 14f);

        // Getting up: tuck the right leg, push off the left hand, stand.
        float z = 3.0f;
        // From here on the poses add their offsets to z, so changing z moves the whole getting-up
        // part together: hips at z + 0.08, then z + 0.14, with the final stand shifted by z +
        // 0.22.
        var tuck = stop.Clone();
        tuck.HipsPos = M(0, -0.62f, z + 0.08f);
        tuck.HipsRot = new Vector3(-2f, 0, -14f);
        tuck.Spine = new Vector3(26f, -2f, 8f);
        tuck.Neck = new Vector3(-6f, 0, 0);
        tuck.Head = new Vector3(-6f, 0, 0);
        Planted(tuck.R, RestBall(1) + M(0.03f, 0, z + 0.28f), 0, 12f);
        Planted(tuck.L, RestBall(-1) + M(-0.12f, 0, z - 0.05f), 55f, 5f);
        tuck.L.KneeOut = 30f;
        tuck.L.Arm = new Vector3(10f, 0, -30f); tuck.L.Elbow = new Vector3(10f, 0, 0); tuck.L.Hand = new Vector3(-50f, 0, 0);
        tuck.R.Arm = new Vector3(40f, 0, -25f); tuck.R.Elbow = new Vector3(70f, 0, 0);
        var crouch = Stand(0.04f, 0);
        crouch = Shift(crouch, M(0, 0, z + 0.12f));
        // Assigned after Shift, so it replaces the hips position outright and must include z
        // itself. The Ball changes below use += instead, because they stagger the feet around
        // where the shifted stance has them.
        crouch.HipsPos = M(0, -0.28f, z + 0.14f);
        crouch.HipsRot = new Vector3(20f, 0, 0);
        crouch.Spine = new Vector3(28f, 0, 0);
        crouch.Neck = new Vector3(-20f, 0, 0);
        crouch.L.Ball += M(0, 0, -0.05f);
        crouch.R.Ball += M(0, 0, 0.12f);
        crouch.L.Arm = new Vector3(25f, 0, -30f); crouch.L.Elbow = new Vector3(45f, 0, 0);
        crouch.R.Arm = new Vector3(25f, 0, -30f); crouch.R.Elbow = new Vector3(45f, 0, 0);
        var up = Shift(Stand(0.03f), M(0, 0, z + 0.22f));

        // Times are fractions of L, so changing L stretches the clip evenly. With L at 2.1 the
        // drop falls at 0.21, the stop at 1.26 and the final stand at 2.1.
        return new KeyTrack()
            .Key(0, start).Key(0.1f * L, drop).Key(0.19f * L, slide).Key(0.42f * L, glide).Key(0.6f * L, stop)
            .Key(0.72f * L, tuck).Key(0.86f * L, crouch).Key(L, up);
    }

    // ---------------------------------------------------------------- keeping

    /// <summary>The dive to the model's own +x side; the left dive is its mirror image.</summary>
    private KeyTrack Dive(bool left)
    {
        // The poses below are written for a dive toward +x only, and the mirroring happens once,
        // at the end. Side-specific edits must therefore be made with the +x dive in mind.
        var ready = ReadyPose();
        var load = ReadyPose();
        load.HipsPos = M(0.08f, -0.24f, 0);
        load.HipsRot = new Vector3(18f, 0, 12f);
        load.Spine = new Vector3(12f, 0, 12f);
        // The right foot steps 0.26 outward and turns out by 30 as the hips sink 0.24, which loads
        // the leg on the side of the dive.
        Planted(load.R, RestBall(1) + M(0.26f, 0, 0.02f), 0, 30f);
        Planted(load.L, RestBall(-1) + M(-0.1f, 0, 0), 18f, 12f);
        load.L.Arm = new Vector3(25f, 10f, 20f); load.R.Arm = new Vector3(25f, 10f, 30f);

        // Airborne and flat: head toward +x, arms stretched beyond it, legs together.
        var fly = load.Clone();
        fly.HipsPos = M(0.95f, -0.22f, 0.05f);
        fly.HipsRot = new Vector3(4f, -6f, 76f);
        fly.Spine = new Vector3(-4f, 0, 10f);
        fly.Neck = new Vector3(0, 0, 4f);
        fly.Head = new Vector3(-6f, 10f, 0);
        // Both legs must be set free here. The clone of load still has them planted, which would
        // hold the feet to ground targets while the body is in the air.
        Free(fly.R, 12f, 18f, 30f, 4f);
        Free(fly.L, 5f, 30f, 30f, -4f);
        fly.R.Arm = new Vector3(12f, 12f, 122f); fly.R.Elbow = new Vector3(8f, 0, 0); fly.R.Hand = new Vector3(-30f, 0, 0); fly.R.Fingers = 5f;
        fly.L.Arm = new Vector3(18f, 8f, 140f); fly.L.Elbow = new Vector3(8f, 0, 0); fly.L.Hand = new Vector3(-30f, 0, 0); fly.L.Fingers = 5f;
        fly.L.Clav = new Vector3(0, 0, 14f); fly.R.Clav = new Vector3(0, 0, 10f);

        // Only the hips change: the limbs keep their flight pose while the body moves on from 0.95
        // to 1.45 and rolls from 76 to 86.
        var stretch = fly.Clone();
        stretch.HipsPos = M(1.45f, -0.42f, 0.08f);
        stretch.HipsRot = new Vector3(2f, -4f, 86f);

        var land = stretch.Clone();
        land.HipsPos = M(1.82f, -0.78f, 0.1f);
        land.HipsRot = new Vector3(0f, -4f, 90f);
        land.Spine = new Vector3(-2f, 0, 6f);
        Free(land.R, 18f, 30f, 30f, 4f);
        Free(land.L, 8f, 40f, 30f, -2f);

        // The hips move just 0.08 further after landing, so this long last step reads as settling,
        // with elbows and knees folding.
        var lie = land.Clone();
        lie.HipsPos = M(1.9f, -0.8f, 0.1f);
        lie.HipsRot = new Vector3(-8f, -4f, 92f);
        lie.Spine = new Vector3(-4f, 0, 2f);
        lie.R.Arm = new Vector3(30f, 12f, 110f); lie.R.Elbow = new Vector3(30f, 0, 0);
        lie.L.Arm = new Vector3(40f, 8f, 120f); lie.L.Elbow = new Vector3(40f, 0, 0);
        Free(lie.R, 30f, 60f, 30f, 4f);
        Free(lie.L, 16f, 50f, 30f, 0f);

        var keys = new (float t, KeyPose p)[] { (0, ready), (0.22f, load), (0.5f, fly), (0.72f, stretch), (0.95f, land), (1.8f, lie) };
        var track = new KeyTrack();
        // Mirroring covers the ready pose at time 0 as well, so the left dive is a reflection from
        // its first key and not only from the take-off.
        foreach (var (t, p) in keys) track.Key(t, left ? p.Mirrored() : p);
        return track;
    }

    private KeyTrack PalmWall()
    {
        var a = ReadyPose();
        KeyPose Wall(float push)
        {
            // The push value drives hips, spine, clavicles and elbows together. The elbow angle is
            // 28 - 18 * push, so it goes from 22.6 at 0.3 to 10 at full push.
            var p = ReadyPose();
            p.HipsPos = M(0, -0.12f, 0.04f + 0.05f * push);
            p.HipsRot = new Vector3(6f + 4f * push, 0, 0);
            p.Spine = new Vector3(2f + 6f * push, 0, 0);
            p.Neck = new Vector3(-8f, 0, 0);
            p.Head = new Vector3(-6f, 0, 0);
            // Both sides receive identical numbers, so a change here keeps the two palms
            // symmetrical.
            foreach (int s in new[] { -1, 1 })
            {
                var l = p.Side(s);
                l.Clav = new Vector3(8f * push, 0, 10f);
                l.Arm = new Vector3(88f, 20f, 18f);
                l.Elbow = new Vector3(28f - 18f * push, 40f, 0);
                l.Hand = new Vector3(-72f, 0, 8f);
                l.Fingers = -8f;
                l.Thumb = -20f;
            }
            return p;
        }
        // The push peaks at 1, gives way to 0.6 and recovers to 0.75, like arms absorbing a hit.
        // The clip ends with the elbows at 14.5.
        return new KeyTrack().Key(0, a).Key(0.2f, Wall(0.3f)).Key(0.36f, Wall(1f)).Key(0.7f, Wall(0.6f)).Key(1.2f, Wall(0.75f));
    }

    // ---------------------------------------------------------------- kicking and being hit

    private KeyTrack Kick()
    {
        var a = Stand(0.03f);
        a.HipsRot = new Vector3(4f, 0, 0);
        var plant = Stand(0.03f);
        plant.HipsPos = M(-0.03f, -0.07f, 0.22f);
        plant.HipsRot = new Vector3(6f, -10f, 6f);
        plant.Spine = new Vector3(6f, 12f, 0);
        // The standing foot is placed once. Strike, follow and down inherit this target through
        // their clones, so the left foot does not slide while the right leg swings.
        Planted(plant.L, RestBall(-1) + M(-0.06f, 0, 0.34f), 0, 10f);
        // The kicking leg starts folded behind the body. Its lift then runs -38, 38, 82 over the
        // next keys while the knee opens 85, 30, 10, which makes the whip of the kick.
        Free(plant.R, -38f, 85f, 35f);
        plant.L.Arm = new Vector3(20f, 30f, 25f); plant.L.Elbow = new Vector3(20f, 0, 0);
        plant.R.Arm = new Vector3(-20f, 0, -5f); plant.R.Elbow = new Vector3(25f, 0, 0);
        var strike = plant.Clone();
        strike.HipsPos = M(-0.03f, -0.06f, 0.3f);
        // Hips and spine twist against each other: hips go from -10 to 8 and the spine from 12 to
        // -14. Keep the signs opposed when retiming the swing.
        strike.HipsRot = new Vector3(-4f, 8f, 4f);
        strike.Spine = new Vector3(-6f, -14f, 0);
        Free(strike.R, 38f, 30f, 45f);
        strike.L.Arm = new Vector3(10f, 40f, 40f);
        strike.R.Arm = new Vector3(-35f, 0, 5f);
        var follow = strike.Clone();
        follow.HipsPos = M(-0.02f, -0.03f, 0.38f);
        follow.HipsRot = new Vector3(-10f, 12f, 2f);
        follow.Spine = new Vector3(-6f, -18f, 0);
        Free(follow.R, 82f, 10f, 25f);
        var down = follow.Clone();
        down.HipsPos = M(0, -0.04f, 0.52f);
        down.HipsRot = new Vector3(4f, 4f, 0);
        down.Spine = new Vector3(4f, -6f, 0);
        // Puts the right leg back on a target after three free keys, 0.66 ahead of rest. The
        // closing stand is shifted by 0.56, so both feet adjust during the last step.
        Planted(down.R, RestBall(1) + M(0.02f, 0, 0.66f), 0, 8f);
        down.L.Arm = new Vector3(10f, 0, -25f); down.R.Arm = new Vector3(5f, 0, -30f);
        var end = Shift(Stand(0.03f), M(0, 0, 0.56f));
        return new KeyTrack().Key(0, a).Key(0.16f, plant).Key(0.33f, strike).Key(0.5f, follow).Key(0.78f, down).Key(1.1f, end);
    }

    private KeyTrack Knocked()
    {
        // The fall runs backward along -z, with the hips at -0.25, -0.8, -1.25 and -1.35, and the
        // clip ends lying down.
        var a = Stand(0.03f);
        var hit = a.Clone();
        hit.HipsPos = M(0, 0.06f, -0.25f);
        hit.HipsRot = new Vector3(-25f, 8f, 6f);
        hit.Spine = new Vector3(-30f, -6f, 0);
        hit.Neck = new Vector3(-20f, 0, 0);
        hit.Head = new Vector3(-20f, 0, 0);
        Free(hit.L, 35f, 40f, 20f, 6f);
        Free(hit.R, 55f, 55f, 25f, 8f);
        hit.L.Arm = new Vector3(60f, 0, 70f); hit.L.Elbow = new Vector3(30f, 0, 0); hit.L.Fingers = 0;
        hit.R.Arm = new Vector3(50f, 0, 85f); hit.R.Elbow = new Vector3(35f, 0, 0); hit.R.Fingers = 0;
        var air = hit.Clone();
        air.HipsPos = M(0, -0.25f, -0.8f);
        air.HipsRot = new Vector3(-70f, 12f, 10f);
        // The spine arch shrinks as the hips tip over. The two X angles add up to -55, -82 and -88
        // in hit, air and land, so the body flattens steadily.
        air.Spine = new Vector3(-12f, 0, 0);
        air.Neck = new Vector3(10f, 0, 0);
        Free(air.L, 60f, 30f, 25f, 10f);
        Free(air.R, 80f, 20f, 25f, 12f);
        air.L.Arm = new Vector3(20f, 0, 95f); air.R.Arm = new Vector3(10f, 0, 110f);
        var land = air.Clone();
        land.HipsPos = M(0, -0.79f, -1.25f);
        land.HipsRot = new Vector3(-86f, 8f, 6f);
        land.Spine = new Vector3(-2f, 0, 0);
        land.Neck = new Vector3(14f, 0, 0);
        Free(land.L, 40f, 60f, 25f, 14f);
        Free(land.R, 25f, 30f, 25f, 12f);
        land.L.Arm = new Vector3(-10f, 0, 80f); land.R.Arm = new Vector3(-10f, 0, 70f);
        var lie = land.Clone();
        lie.HipsPos = M(0, -0.8f, -1.35f);
        lie.HipsRot = new Vector3(-88f, 4f, 2f);
        lie.Neck = new Vector3(6f, 0, 0);
        lie.Head = new Vector3(-8f, 15f, 0);
        Free(lie.L, 28f, 50f, 25f, 14f);
        Free(lie.R, 12f, 20f, 25f, 12f);
        return new KeyTrack().Key(0, a).Key(0.12f, hit).Key(0.45f, air).Key(0.75f, land).Key(1.3f, lie);
    }

    private KeyTrack GetUp()
    {
        // Begins with the same hips height and backward tilt that Knocked ends on, but at z = 0,
        // since the track is written around its own starting point.
        var lie = Stand(0.03f);
        lie.HipsPos = M(0, -0.8f, 0);
        lie.HipsRot = new Vector3(-88f, 0, 0);
        lie.Neck = new Vector3(8f, 0, 0);
        Free(lie.L, 20f, 30f, 25f, 10f);
        Free(lie.R, 12f, 20f, 25f, 8f);
        lie.L.Arm = new Vector3(-10f, 0, 60f); lie.R.Arm = new Vector3(-10f, 0, 55f);
        var sit = lie.Clone();
        sit.HipsPos = M(0, -0.8f, 0.02f);
        sit.HipsRot = new Vector3(-20f, 0, 0);
        sit.Spine = new Vector3(20f, 0, 0);
        sit.Neck = new Vector3(-8f, 0, 0);
        // The feet take ground targets for the first time here, ahead of the hips, so that the
        // body can later rise over them.
        Planted(sit.L, RestBall(-1) + M(-0.04f, 0, 0.42f), -10f, 10f);
        Planted(sit.R, RestBall(1) + M(0.04f, 0, 0.3f), 0, 10f);
        sit.L.Arm = new Vector3(-45f, 0, -20f); sit.L.Elbow = new Vector3(10f, 0, 0); sit.L.Hand = new Vector3(-60f, 0, 0);
        sit.R.Arm = new Vector3(-45f, 0, -20f); sit.R.Elbow = new Vector3(10f, 0, 0); sit.R.Hand = new Vector3(-60f, 0, 0);
        // Starts from a fresh stand and not from sit, which drops the arms and hands propped
        // behind the body.
        var crouch = Stand(0.05f);
        crouch = Shift(crouch, M(0, 0, 0.32f));
        crouch.HipsPos = M(0, -0.42f, 0.28f);
        crouch.HipsRot = new Vector3(30f, 0, 0);
        crouch.Spine = new Vector3(30f, 0, 0);
        crouch.Neck = new Vector3(-22f, 0, 0);
        crouch.L.Arm = new Vector3(40f, 0, -25f); crouch.R.Arm = new Vector3(40f, 0, -25f);
        crouch.L.Elbow = new Vector3(40f, 0, 0); crouch.R.Elbow = new Vector3(40f, 0, 0);
        // The feet stay where crouch put them; only the hips lift and the trunk unbends, so the
        // rise comes from the legs.
        var rise = crouch.Clone();
        rise.HipsPos = M(0, -0.15f, 0.33f);
        rise.HipsRot = new Vector3(12f, 0, 0);
        rise.Spine = new Vector3(12f, 0, 0);
        rise.Neck = new Vector3(-8f, 0, 0);
        var up = Shift(Stand(0.03f), M(0, 0, 0.34f));
        return new KeyTrack().Key(0, lie).Key(0.45f, sit).Key(0.85f, crouch).Key(1.2f, rise).Key(1.6f, up);
    }
}
