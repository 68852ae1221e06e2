using System.Numerics;

namespace Kickabout.Content.Characters;

/// <summary>
/// A locomotion cycle kept in place: each foot's ball is planted and slides back under the body at
/// exactly the ground speed during its stance, then swings forward. The game measures the run's
/// natural speed from those planted feet, so Speed here is what it will read.
/// </summary>
public sealed class Gait
{
    public float Speed = 6f;            // m/s of the planted foot
    public float Duty = 0.22f;          // fraction of the cycle each foot is down
    public float Contact = 0.83f;       // ball travel while planted, metres
    public float ContactShift = -0.035f;// centre of the contact patch relative to the hip, metres
    public float Lift = 0.33f;          // highest ball lift in the swing, metres
    public float HeelUp = 55f;          // heel lift at toe-off, degrees
    public float SwingKick = 70f;       // heel kick early in the swing, degrees
    public float FootSpread = 0.07f;    // half distance between the feet across, metres
    public float Drop = 0.05f;          // hips lowered at mid-stance, metres
    public float Bob = 0.035f;          // extra hips rise at mid-flight, metres
    public float Lean = 9f;             // forward lean, degrees
    public float PelvisTurn = 9f;
    public float ChestTurn = 13f;
    public float ArmSwing = 48f;
    public float ArmForwardBias = 10f;
    public float ArmOut = -36f;
    public float Elbow = 88f;
    public float ElbowSwing = 18f;
    public float Fist = 75f;
    public bool ArmsBack;               // ninja: arms trailed straight back

    public float Period => Contact / (Speed * Duty);

    public KeyPose At(float t, Rig rig)
    {
        float T = Period;
        float ph = t / T;
        var p = new KeyPose();
        float legScale = rig.Scale;
        float ballY = rig.Rest(Bone.LeftToeBase).Y;

        foreach (int s in new[] { -1, 1 })
        {
            var l = p.Side(s);
            float f = Frac(ph + (s < 0 ? 0f : 0.5f));
            float z, y, pitch, toeFlat;
            float half = Contact / 2;
            if (f < Duty)
            {
                float u = f / Duty;
                z = half - Contact * u;
                y = ballY;
                pitch = HeelUp * Smooth.Step(0.25f, 1f, u) * Smooth.Step(0.25f, 1f, u);
                toeFlat = 1f;
            }
            else
            {
                float u = (f - Duty) / (1 - Duty);
                // Hermite from the back of the stance to the front, leaving and arriving at ground speed.
                float m = -Speed * (1 - Duty) * T;
                float u2 = u * u, u3 = u2 * u;
                z = (2 * u3 - 3 * u2 + 1) * -half + (u3 - 2 * u2 + u) * m + (-2 * u3 + 3 * u2) * half + (u3 - u2) * m;
                float bump = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(u, 0.8f)), 1.3f);
                y = ballY + Lift * bump;
                pitch = u < 0.3f ? Smooth.Lerp(HeelUp, SwingKick, Smooth.Step(0f, 0.3f, u))
                      : u < 0.85f ? Smooth.Lerp(SwingKick, -8f, Smooth.Step(0.3f, 0.85f, u))
                      : Smooth.Lerp(-8f, 0f, Smooth.Step(0.85f, 1f, u));
                toeFlat = 1f - Smooth.Step(0f, 0.18f, u);
            }
            l.Ik = 1;
            l.Ball = new Vector3(s * FootSpread, y, z + ContactShift);
            l.FootAngles = new Vector3(pitch, 4f, 0);
            l.ToeFlat = toeFlat;
            l.KneeOut = 2f;
            l.Toe = 0;
        }

        // Lowest at each mid-stance, highest in the flight between.
        float bobPhase = MathF.Tau * (2 * ph - Duty);
        float hipsY = -Drop * 0.5f - (Drop * 0.5f + Bob * 0.5f) * MathF.Cos(bobPhase) + Bob * 0.5f;
        float c = MathF.Cos(MathF.Tau * ph);           // +1 when the left leg is forward
        p.HipsPos = new Vector3(0, hipsY * legScale, 0);
        p.HipsRot = new Vector3(Lean * 0.45f, PelvisTurn * c, 0);
        p.Spine = new Vector3(Lean * 0.9f + 2f * MathF.Cos(bobPhase), -(PelvisTurn + ChestTurn) * c, 0);
        p.Neck = new Vector3(-Lean * 0.7f, ChestTurn * 0.5f * c, 0);
        p.Head = new Vector3(-Lean * 0.4f + 1.5f * MathF.Cos(bobPhase), ChestTurn * 0.3f * c, 0);

        foreach (int s in new[] { -1, 1 })
        {
            var l = p.Side(s);
            // Each arm swings forward with the opposite leg.
            float swing = s < 0 ? -c : c;
            if (ArmsBack)
            {
                l.Arm = new Vector3(-72f + 5f * swing, 0, -28f);
                l.Elbow = new Vector3(8f, 0, 0);
                l.Hand = new Vector3(-20f, 0, 0);
                l.Fingers = 8f;
                l.Clav = new Vector3(-6f, 0, 4f);
            }
            else
            {
                l.Arm = new Vector3(ArmForwardBias + ArmSwing * swing, 0, ArmOut - 4f * MathF.Abs(swing));
                l.Elbow = new Vector3(Elbow + ElbowSwing * swing, 0, 0);
                l.Hand = new Vector3(10f, 0, 0);
                l.Fingers = Fist;
                l.Thumb = 25f;
                l.Clav = new Vector3(4f * swing, 0, 2f);
            }
        }
        return p;
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    public static Gait Run(Rig rig)
    {
        float k = LegScale(rig);
        return new Gait { Contact = 0.83f * k, ContactShift = -0.035f * k, Lift = 0.33f * k, FootSpread = 0.07f * rig.Scale * rig.Build.Width, Drop = 0.05f, Bob = 0.035f };
    }

    public static Gait NinjaRun(Rig rig)
    {
        float k = LegScale(rig);
        return new Gait
        {
            Speed = 6.5f, Duty = 0.2f, Contact = 0.84f * k, ContactShift = -0.08f * k, Lift = 0.3f * k, FootSpread = 0.05f * rig.Scale,
            Drop = 0.1f, Bob = 0.02f, Lean = 40f, PelvisTurn = 5f, ChestTurn = 4f, ArmsBack = true, HeelUp = 50f,
        };
    }

    public static Gait Walk(Rig rig)
    {
        float k = LegScale(rig);
        return new Gait
        {
            Speed = 1.45f, Duty = 0.58f, Contact = 0.78f * k, ContactShift = -0.03f * k, Lift = 0.09f * k, HeelUp = 28f, SwingKick = 30f,
            FootSpread = 0.085f * rig.Scale * rig.Build.Width, Drop = 0.04f, Bob = -0.02f, Lean = 2f, PelvisTurn = 6f, ChestTurn = 4f,
            ArmSwing = 20f, ArmForwardBias = 2f, ArmOut = -40f, Elbow = 18f, ElbowSwing = 8f, Fist = 25f,
        };
    }

    /// <summary>How long this character's legs are compared with the reference athlete.</summary>
    public static float LegScale(Rig rig) => (rig.Length(Bone.LeftUpLeg, Bone.LeftLeg) + rig.Length(Bone.LeftLeg, Bone.LeftFoot)) / 0.87f;
}
