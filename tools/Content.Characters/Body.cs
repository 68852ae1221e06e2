/*
 * Turns a character's rig and look into one skinned mesh plus its list of named materials. Palette
 * hands out materials by name, and BodyBuilder fetches its main set in the constructor. Build then
 * runs the part methods in a fixed order, all adding to the shared mesh builder. A typical part
 * stacks rings at chosen heights or distances along a bone into a loft, then emits it with one
 * callback that picks a material per facet and another that computes bone weights per vertex. The
 * torso and head steps also fill shared profiles and the fields yCrotch, yWaist, yHem, hy, hz and
 * hs, so code that reads those must run after them.
 */
using System.Numerics;
using Kickabout.Content.Gltf;

namespace Kickabout.Content.Characters;

/// <summary>The named materials of one character. Their names are the keys of its materials file.</summary>
public sealed class Palette
{
    public readonly List<GenMaterial> All = new();

    /// <summary>Materials of thin sheets (hair, cloth edges, caps) whose inner side shows at their rims.</summary>
    private static bool ThinShell(string name) => name is "Hair" or "Mask" or "Cap" or "CapCheck" or "Coat" or "CoatBelt" or "Armor" or "Headband" or "ShirtTrim";

    /// <summary>
    /// A name is looked up first, and a match is returned as it is: the colour, roughness and
    /// metallic arguments count only on the first request for that name. Two looks sharing one
    /// palette would therefore share the first one's "Shirt" colour.
    /// </summary>
    public GenMaterial Get(string name, uint srgb, float roughness = 0.85f, float metallic = 0f)
    {
        foreach (var m in All)
            if (m.Name == name) return m;
        // Rounded as the materials file writes it, so the file and the model agree exactly.
        var c = Roster.Linear(srgb);
        c = new Vector4(MathF.Round(c.X, 3), MathF.Round(c.Y, 3), MathF.Round(c.Z, 3), 1f);
        var mat = new GenMaterial { Name = name, BaseColor = c, Roughness = roughness, Metallic = metallic, DoubleSided = ThinShell(name) };
        All.Add(mat);
        return mat;
    }
}

/// <summary>
/// Builds one character's skinned body from lofted sections: torso, limbs, boots, hands, head,
/// face, hair and kit extras, all in the rest pose of its rig.
/// </summary>
public sealed partial class BodyBuilder
{
    private readonly Rig rig;
    private readonly Look look;
    private readonly Build b;
    private readonly Palette pal;
    private readonly MeshBuilder mb = new();
    private readonly Random rng;

    private readonly GenMaterial skin, hair, shirt, trim, shorts, shortsTrim, socks, sockTrim, boots, soles, number;
    /// <summary>
    /// Null means the character does not wear the piece. The build methods branch on that null, for
    /// example to choose coat over shirt cloth or bare hands over gloves.
    /// </summary>
    private readonly GenMaterial? gloves, coat, trousers;

    /// <summary>
    /// Empty until BuildTorso adds its sections, so surface lookups on it make sense only
    /// afterwards. HeadShape depends on BuildHead in the same way.
    /// </summary>
    public readonly Profile Torso = new();
    public readonly Profile HeadShape = new();

    /// <summary>
    /// The main materials enter the palette here even when no facet ends up using them, such as the
    /// shorts trim under a coat. Only gloves, coat, trousers and the armband depend on the look
    /// having a value.
    /// </summary>
    public BodyBuilder(Rig rig, Look look, Palette pal)
    {
        this.rig = rig;
        this.look = look;
        b = look.Build;
        this.pal = pal;
        // Seeded from the look, so the same seed gives the same sequence on each run, provided the
        // order of draws stays unchanged.
        rng = new Random((int)look.Seed);
        skin = pal.Get("Skin", look.Skin, 0.62f);
        hair = pal.Get("Hair", look.Hair, 0.7f);
        shirt = pal.Get("Shirt", look.Shirt);
        trim = pal.Get("ShirtTrim", look.ShirtTrim);
        shorts = pal.Get("Shorts", look.Shorts);
        shortsTrim = pal.Get("ShortsTrim", look.ShortsTrim);
        socks = pal.Get("Socks", look.Socks);
        sockTrim = pal.Get("SockTrim", look.SockTrim);
        boots = pal.Get("Boots", look.Boots, 0.35f);
        soles = pal.Get("Soles", look.Soles, 0.5f);
        number = pal.Get("Number", look.Number);
        if (look.Gloves is uint g) gloves = pal.Get("Gloves", g, 0.55f);
        if (look.Coat is uint c) coat = pal.Get("Coat", c, 0.6f);
        if (look.Trousers is uint t) trousers = pal.Get("Trousers", t);
    }

    /// <summary>
    /// Call this once per instance. The profiles and the mesh builder are fields that are added to
    /// and not cleared here, so a second call would stack the sections and geometry again.
    /// </summary>
    public MeshBuilder Build()
    {
        BuildTorso();
        // The sign s names the side: -1 is the negative X side and 1 the positive. It picks the
        // bones and mirrors sideways offsets.
        foreach (int s in new[] { -1, 1 })
        {
            BuildLeg(s);
            BuildBoot(s);
            BuildArm(s);
            BuildHand(s);
        }
        BuildNeck();
        BuildHead();
        BuildFace();
        BuildHair();
        BuildExtras();
        return mb;
    }

    private float Y(Bone bone) => rig.Rest(bone).Y;
    private float S => rig.Scale;

    // ---------------------------------------------------------------- torso

    private float yCrotch, yWaist, yHem;

    /// <summary>
    /// Stacks the torso sections from crotch to neck, adds a few extra rings, and assigns shorts or
    /// shirt material by height. Heights come from the rig's joints and girths from the build, so
    /// the section order holds only while the joints keep sensible distances.
    /// </summary>
    private void BuildTorso()
    {
        float W = b.Width, D = b.Depth, M = b.Muscle;
        float yUp = Y(Bone.LeftUpLeg), hips = Y(Bone.Hips), sp = Y(Bone.Spine), sp1 = Y(Bone.Spine1), sp2 = Y(Bone.Spine2);
        float neck = Y(Bone.Neck);
        yCrotch = yUp - 0.07f;
        yWaist = hips + 0.025f;
        yHem = yWaist;
        float belly = b.Belly;
        // Belly adds to the depth and also pushes the centre forward, so the front grows more than
        // the back. At the sp + 0.03 section, a belly of 0.04 adds 0.04 to the depth radius and
        // 0.02 to the centre: the front moves out 0.06, the back only 0.02.
        Torso.Add(yCrotch - 0.012f, 0.02f, 0.02f, -0.005f, 2f)
            .Add(yCrotch, 0.085f * W, 0.07f * D, -0.005f, 2.2f)
            .Add(yCrotch + 0.04f, 0.15f * W, 0.105f * D, -0.012f, 2.5f)
            .Add(yUp, 0.172f * W, 0.118f * D, -0.014f, 2.6f)
            .Add(yUp + 0.06f, 0.168f * W, 0.112f * D + belly * 0.3f, -0.008f, 2.6f)
            .Add(yWaist, 0.158f * W, 0.106f * D + belly * 0.7f, -0.002f + belly * 0.3f, 2.6f)
            .Add(sp + 0.03f, 0.150f * W, 0.102f * D + belly, 0.004f + belly * 0.5f, 2.6f)
            .Add(sp1, (0.158f + 0.01f * M) * W, (0.108f + 0.005f * M) * D + belly * 0.6f, 0.008f + belly * 0.3f, 2.7f)
            .Add(sp1 + 0.07f, (0.170f + 0.018f * M) * W, (0.122f + 0.01f * M) * D, 0.014f, 2.8f)
            .Add(sp2 + 0.03f, (0.180f + 0.025f * M) * W, (0.124f + 0.01f * M) * D, 0.012f, 2.9f)
            .Add(sp2 + 0.075f, (0.186f + 0.03f * M) * W, (0.112f + 0.006f * M) * D, 0.004f, 2.9f)
            .Add(sp2 + 0.11f, (0.172f + 0.03f * M) * W, (0.096f + 0.005f * M) * D, -0.004f, 2.6f)
            .Add(sp2 + 0.14f, (0.118f + 0.02f * M) * W, 0.076f * D, -0.006f, 2.3f)
            .Add(neck - 0.005f, 0.066f * MathF.Sqrt(W), 0.060f * MathF.Sqrt(D), -0.006f, 2f);

        var heights = new List<float>();
        foreach (var sec in Torso.Sections) heights.Add(sec.Y);
        // Extra rings where patterns and the hem need them.
        heights.Add(yWaist + 0.001f);
        heights.Add((sp + sp1) / 2);
        heights.Add(sp1 + 0.035f);
        heights.Add(sp2 - 0.04f);
        // The extra heights were appended out of order, and the loft needs its rings from bottom
        // to top.
        heights.Sort();
        int segs = 20;
        var loft = new Loft(segs);
        var ys = heights.ToArray();
        for (int i = 0; i < ys.Length; i++)
        {
            // Only the ring added at yWaist + 0.001 passes the test below. It is widened by 0.007
            // while the ring at yWaist is not, which makes a small step between shorts and shirt.
            var ring = Torso.RingAt(ys[i]);
            // The shirt hangs a little proud of the shorts' waistband.
            if (i > 0 && ys[i] > yWaist && ys[i] - yWaist < 0.0015f) { ring.Ru += 0.007f; ring.Rv += 0.007f; }
            loft.Add(ring);
        }
        loft.Emit(mb, (r, j) =>
        {
            // Materials are chosen at the middle of the band between rings r and r + 1. No band
            // centre then lies on a boundary ring such as yWaist, where the choice would hang on
            // rounding.
            float y = 0.5f * (ys[r] + ys[r + 1]);
            float phi = Profile.RingAngle(MathF.Tau * (j + 0.5f) / segs);
            // Under a coat the shirt stays plain: no pattern is evaluated here, and the number is
            // skipped below as well.
            if (coat != null && y > yWaist) return shirt;
            if (y < yWaist) return ShortsAt(y, phi);
            return ShirtAt(y, phi);
        }, (p, r) => TorsoWeights(p));

        // A negative number means none, so 0 is still drawn.
        if (look.ShirtNumber >= 0 && coat == null) BuildNumber();
    }

    private GenMaterial ShortsAt(float y, float phi)
    {
        if (y > yWaist - 0.025f) return shortsTrim;            // waistband
        return shorts;
    }

    /// <summary>
    /// Brings an angle into the range -π to π by whole turns, so that 0 is the front and both ends
    /// meet at the back. For example, 3.5 becomes about -2.78.
    /// </summary>
    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }

    /// <summary>
    /// Returns the shirt or trim material for one facet from its height y and its angle phi. A
    /// pattern edge can only fall on facet borders, which is why BuildTorso adds extra rings.
    /// </summary>
    private GenMaterial ShirtAt(float y, float phi)
    {
        float sp2 = Y(Bone.Spine2), sp1 = Y(Bone.Spine1);
        float t = (y - yWaist) / (Y(Bone.Neck) - yWaist);        // 0 at the hem, 1 at the collar
        float a = Wrap(phi);
        switch (look.Pattern)
        {
            case ShirtPattern.Stripes:
            {
                // Vertical stripes, two segments wide, front and back alike.
                int k = (int)MathF.Floor((a + MathF.PI) / (MathF.Tau / 12));
                return (k & 1) == 0 ? shirt : trim;
            }
            case ShirtPattern.Bolt:
            {
                // A lightning bolt from the right shoulder down to the left hip, across the front.
                if (MathF.Abs(a) > 1.4f) return shirt;
                // The bolt's centre angle runs in three pieces that do not join, and the jumps
                // make the zigzag. Going down from the collar it moves from -0.05 to 0.55, jumps
                // to 0.05, moves to 0.45 at t = 0.38, jumps back to 0.05 and ends at -0.6 at the
                // hem.
                float zig = t > 0.62f ? Smooth.Lerp(0.55f, -0.05f, (t - 0.62f) / 0.38f)
                          : t > 0.38f ? Smooth.Lerp(0.05f, 0.45f, (t - 0.38f) / 0.24f) * -1f + 0.5f
                          : Smooth.Lerp(-0.6f, 0.05f, t / 0.38f);
                return MathF.Abs(a - zig) < 0.2f ? trim : shirt;
            }
            case ShirtPattern.Sash:
            {
                // A sash over the left shoulder to the right hip, all the way round.
                float line = Smooth.Lerp(-0.9f, 0.9f, t);
                float front = MathF.Abs(a) < MathF.PI / 2 ? 1f : -1f;
                // On the back the angle is measured from the back centre, where its direction is
                // reversed, so the line's sign flips to keep the sash on the same side of the
                // body. At the collar it is centred on 0.99 in front and on about 2.15 behind,
                // which have the same sideways position.
                float d = MathF.Abs(a) < MathF.PI / 2 ? a - line * 1.1f : Wrap(a - MathF.PI) + line * 1.1f;
                return MathF.Abs(d) < 0.22f && front != 0 ? trim : shirt;
            }
            case ShirtPattern.Yoke:
            {
                // White shoulders and a white side panel: the classic captain's kit.
                if (y > sp2 + 0.09f) return trim;
                // An angle of π/2 either way is the side of the body, so this tests the distance
                // from both side seams at once.
                if (MathF.Abs(MathF.Abs(a) - MathF.PI / 2) < 0.16f && y < sp2 - 0.02f) return trim;
                return shirt;
            }
            case ShirtPattern.Panel:
            {
                // Referee: yellow body, black shoulders and black side panels.
                if (y > sp2 + 0.08f) return trim;
                if (MathF.Abs(MathF.Abs(a) - MathF.PI / 2) < 0.28f) return trim;
                return shirt;
            }
            case ShirtPattern.Chevron:
            {
                // Keeper: a black chevron across the chest.
                if (MathF.Abs(a) > MathF.PI / 2) return shirt;
                // The centre line is lowest at the front middle and climbs 0.09 per radian to
                // either side, which gives a V: sp1 + 0.02 at a = 0 and sp1 + 0.11 at a = 1.
                float chevron = sp1 + 0.02f + MathF.Abs(a) * 0.09f;
                return MathF.Abs(y - chevron) < 0.03f ? trim : shirt;
            }
            default:
                return y > sp2 + 0.12f ? trim : shirt;
        }
    }

    /// <summary>
    /// Starts from a blend along the spine, then mixes in leg, collarbone and arm by position. The
    /// order matters, since each Mix scales down what was there before.
    /// </summary>
    private Weights TorsoWeights(Vector3 p)
    {
        float y = p.Y;
        float hips = Y(Bone.Hips), sp = Y(Bone.Spine), sp1 = Y(Bone.Spine1), sp2 = Y(Bone.Spine2), neck = Y(Bone.Neck);
        float yUp = Y(Bone.LeftUpLeg);
        // Spine chain: each bone owns the band around its centre, blending linearly to the next.
        (float, Bone)[] centres = [(hips - 0.02f, Bone.Hips), (sp + 0.05f, Bone.Spine), (sp1 + 0.06f, Bone.Spine1), (sp2 + 0.05f, Bone.Spine2), (neck + 0.01f, Bone.Neck)];
        Weights w = Weights.Of(Bone.Hips);
        if (y >= centres[^1].Item1) w = Weights.Of(Bone.Neck);
        else
            for (int i = 0; i + 1 < centres.Length; i++)
                if (y < centres[i + 1].Item1)
                {
                    // Below the first centre t is negative and the clamp leaves pure Hips. Halfway
                    // between two centres each bone gets half. The centres must rise strictly, or
                    // the division and the search both fail.
                    float t = (y - centres[i].Item1) / (centres[i + 1].Item1 - centres[i].Item1);
                    w = Weights.Blend(centres[i].Item2, centres[i + 1].Item2, Math.Clamp(t, 0, 1));
                    break;
                }
        // Points on the middle line count as the positive side. This causes no seam, because the
        // leg, shoulder and arm factors all start from zero there.
        int s = p.X < 0 ? -1 : 1;
        float ax = MathF.Abs(p.X);
        // Upper thighs and seat follow the legs.
        float leg = Smooth.Step(yUp + 0.07f, yCrotch, y) * Smooth.Step(0.0f, 0.09f * b.Width, ax) * 0.9f;
        // The factor peaks at 0.9, so the seat keeps at least a tenth of its spine weights and
        // does not swing entirely with one leg.
        if (leg > 0) w = Weights.Mix(w, Weights.Of(Rig.UpLeg(s)), leg);
        // Shoulder tops follow the collarbones, their outer edge the arms.
        float W = b.Width;
        float sh = Smooth.Step(0.07f * W, 0.15f * W, ax) * Smooth.Step(sp2 + 0.0f, sp2 + 0.09f, y) * 0.75f;
        if (sh > 0) w = Weights.Mix(w, Weights.Of(Rig.Shoulder(s)), sh);
        float arm = Smooth.Step(0.15f * W, 0.2f * W, ax) * Smooth.Step(sp2 + 0.02f, sp2 + 0.08f, y) * 0.6f;
        // Where both factors are full, the shoulder has already taken 0.75 and the arm now takes
        // 0.6 of everything, leaving 0.1 torso, 0.3 collarbone and 0.6 arm.
        if (arm > 0) w = Weights.Mix(w, Weights.Of(Rig.Arm(s)), arm);
        return w;
    }

    // ---------------------------------------------------------------- legs

    private void BuildLeg(int s)
    {
        float Lf = b.Limb, M = b.Muscle;
        var up = rig.Rest(Rig.UpLeg(s));
        float yUp = up.Y, knee = Y(Rig.Leg(s)), ankle = Y(Rig.Foot(s));
        float thigh = yUp - knee, shin = knee - ankle;
        float hem = yUp - 0.17f * b.LegLength;
        bool longLegs = trousers != null;
        float tm = 1f + 0.18f * M;
        // (height, radius, forward shift)
        var keys = new List<(float y, float r, float z)>
        {
            (yUp + 0.035f, 0.082f * Lf * tm, -0.005f),
            (yUp, 0.088f * Lf * tm, -0.006f),
            (yUp - thigh * 0.3f, 0.080f * Lf * tm, 0.0f),
            (yUp - thigh * 0.62f, 0.069f * Lf * tm, 0.004f),
            (knee + thigh * 0.18f, 0.056f * Lf, 0.004f),
            (knee, 0.051f * Lf, 0.008f),
            (knee - shin * 0.14f, 0.052f * Lf, 0.0f),
            (knee - shin * 0.32f, 0.058f * Lf * (1 + 0.1f * M), -0.012f),
            (knee - shin * 0.55f, 0.049f * Lf, -0.008f),
            (knee - shin * 0.82f, 0.037f * Lf, -0.002f),
            (ankle + 0.012f, 0.035f * Lf, 0.0f),
            (ankle - 0.035f, 0.034f * Lf, 0.002f),
        };
        float sockTop = knee - shin * 0.12f;
        float sockBand = sockTop - 0.045f;
        // A radius of 0 marks a height where a ring is wanted but no shape is given. RadiusAt
        // leaves such keys out and interpolates between the real ones.
        if (!keys.Exists(k => MathF.Abs(k.y - hem) < 0.005f)) keys.Add((hem, 0, 0));
        keys.Add((sockTop, 0, 0));
        keys.Add((sockBand, 0, 0));
        // Descending order, top to bottom. RadiusAt and the ring list both rely on it.
        keys.Sort((a, c) => c.y.CompareTo(a.y));
        // Eases between the two real keys around y and also returns the forward shift through z.
        // Outside the keyed range it gives the nearest end radius with no shift.
        float RadiusAt(float y, out float z)
        {
            var real = keys.FindAll(k => k.r > 0);
            for (int i = 0; i + 1 < real.Count; i++)
                if (y <= real[i].y && y >= real[i + 1].y)
                {
                    float t = (real[i].y - y) / (real[i].y - real[i + 1].y);
                    t = t * t * (3 - 2 * t);
                    z = Smooth.Lerp(real[i].z, real[i + 1].z, t);
                    return Smooth.Lerp(real[i].r, real[i + 1].r, t);
                }
            z = 0;
            return y > real[0].y ? real[0].r : real[^1].r;
        }

        // Rings top to bottom: (height, extra radius over the skin, material of the band below it).
        var rings = new List<(float y, float extra, GenMaterial mat)>();
        foreach (var k in keys)
        {
            float y = k.y;
            // Trousers replace the shorts, bare skin and sock top altogether. Close to the ankle
            // the rings narrow and the material turns to socks.
            if (longLegs)
            {
                rings.Add((y, y > ankle + 0.03f ? 0.014f : 0.006f, y > ankle + 0.02f ? trousers! : socks));
                continue;
            }
            // The shorts flare evenly, from 0.012 over the skin at the top ring to nearly 0.021
            // just above the hem.
            if (y > hem + 0.001f)
                rings.Add((y, Smooth.Lerp(0.012f, 0.021f, (yUp + 0.035f - y) / (yUp + 0.035f - hem)), shorts));
            else if (MathF.Abs(y - hem) <= 0.001f)
            {
                // Two rings 0.002 apart drop from 0.022 to the bare radius. The band between them
                // carries the upper ring's material, so the underside of the hem is shorts cloth.
                rings.Add((hem, 0.022f, shorts));
                rings.Add((hem - 0.002f, 0.0f, skin));           // the hem turns in to the thigh
            }
            else if (y > sockTop + 0.0005f) rings.Add((y, 0f, skin));
            else if (MathF.Abs(y - sockTop) <= 0.0005f)
            {
                // The hem's step in reverse: a ring at skin radius, then one 0.002 lower that
                // stands out by 0.007, both trim so that the ledge is sock.
                rings.Add((y + 0.002f, 0f, sockTrim));            // the sock's turned-over top
                rings.Add((y, 0.007f, sockTrim));
            }
            else if (y > sockBand + 0.0005f) rings.Add((y, 0.006f, sockTrim));
            else rings.Add((y, 0.005f, socks));
        }
        var loft = new Loft(10) { CapStart = true };
        foreach (var (y, extra, _) in rings)
        {
            float r = RadiusAt(y, out float z) + extra;
            loft.Add(new Ring(new Vector3(up.X, y, up.Z + z), Vector3.UnitX, Vector3.UnitZ, r, r * 1.02f));
        }
        loft.Emit(mb, (r, j) => rings[r].mat, (p, r) => LegWeights(s, p));
    }

    private Weights LegWeights(int s, Vector3 p)
    {
        float yUp = Y(Rig.UpLeg(s)), knee = Y(Rig.Leg(s)), ankle = Y(Rig.Foot(s));
        // The thigh bone's share runs from 0.15 at the top to 1 below the hip, so the top of the
        // leg moves mostly with the pelvis. Knee and ankle are then mixed in over short windows
        // around their joints.
        var w = Weights.Blend(Bone.Hips, Rig.UpLeg(s), Smooth.Step(yUp + 0.09f, yUp - 0.07f, p.Y) * 0.85f + 0.15f);
        float k = Smooth.Step(knee + 0.06f, knee - 0.05f, p.Y);
        if (k > 0) w = Weights.Mix(w, Weights.Of(Rig.Leg(s)), k);
        float a = Smooth.Step(ankle + 0.035f, ankle - 0.015f, p.Y);
        if (a > 0) w = Weights.Mix(w, Weights.Of(Rig.Foot(s)), a);
        return w;
    }

    // ---------------------------------------------------------------- boots

    private void BuildBoot(int s)
    {
        // Heavy limbs, above 1.2, get boots 12 percent larger on top of the foot size.
        float F = b.FootSize * (b.Limb > 1.2f ? 1.12f : 1f);
        var ankle = rig.Rest(Rig.Foot(s));
        var ball = rig.Rest(Rig.Toe(s));
        float az = ankle.Z;
        // (z from the ankle, half width, height)
        (float z, float w, float h)[] keys =
        [
            (-0.082f, 0.012f, 0.05f),
            (-0.075f, 0.034f, 0.098f),
            (-0.058f, 0.042f, 0.118f),
            (-0.025f, 0.047f, 0.132f),
            (0.02f, 0.049f, 0.122f),
            (0.065f, 0.051f, 0.09f),
            (0.11f, 0.053f, 0.066f),
            (0.155f, 0.05f, 0.054f),
            (0.196f, 0.04f, 0.043f),
            (0.214f, 0.01f, 0.026f),
        ];
        var loft = new Loft(10);
        var zs = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            // Length and width follow F but height only its square root, so big feet do not become
            // tall. With F = 1.21 the boot is 21 percent longer and 10 percent higher.
            float w = k.w * F * (0.9f + 0.1f * b.Limb), h = k.h * MathF.Sqrt(F);
            float z = az + k.z * F;
            zs[i] = z;
            // Centre height and vertical radius are both h / 2, so each ring's lowest point sits
            // at y = 0 whatever its height.
            loft.Add(new Ring(new Vector3(ankle.X + s * 0.004f, h * 0.5f, z), Vector3.UnitX, Vector3.UnitY, w, h * 0.5f, 3.2f));
        }
        loft.CapStart = true;
        loft.CapEnd = true;
        int segs = loft.Segments;
        loft.Emit(mb, (r, j) =>
        {
            float ang = MathF.Tau * (j + 0.5f) / segs;
            // With ten segments only the facet facing straight down passes, with a sine of -1. Its
            // neighbours have about -0.81 and stay boot. Changing the segment count means checking
            // this limit again.
            if (MathF.Sin(ang) < -0.82f) return soles;
            // A stripe of the sole colour along the outer side, the classic boot flash.
            float zc = 0.5f * (zs[r] + zs[r + 1]) - az;
            bool outer = MathF.Cos(ang) * s > 0.6f;
            // Of the outer facets only the one just below mid height passes, with a sine of about
            // -0.31. Along the boot, three bands have their centre inside the range.
            if (outer && zc > -0.02f * F && zc < 0.09f * F && MathF.Abs(MathF.Sin(ang) + 0.1f) < 0.3f) return soles;
            return boots;
        }, (p, r) =>
        {
            float bz = ball.Z;
            var w = Weights.Blend(Rig.Foot(s), Rig.Toe(s), Smooth.Step(bz - 0.035f, bz + 0.025f, p.Z));
            // The top of the boot takes up to 0.45 of the lower leg's weight, so the collar moves
            // with the shin when the ankle bends.
            float collar = Smooth.Step(0.09f, 0.135f, p.Y) * 0.45f;
            if (collar > 0) w = Weights.Mix(w, Weights.Of(Rig.Leg(s)), collar);
            return w;
        });
    }

    // ---------------------------------------------------------------- arms and hands

    private static Vector3 ArmU(int s) => Vector3.Normalize(Vector3.Cross(Rig.ArmDir(s), Vector3.UnitZ));

    /// <summary>
    /// Places rings by distance a along the arm from the shoulder joint, with l1 the elbow and l1 +
    /// l2 the wrist. The sleeve is the same loft as the arm, with extra radius and another
    /// material.
    /// </summary>
    private void BuildArm(int s)
    {
        var d = Rig.ArmDir(s);
        var u = ArmU(s);
        var v = Vector3.UnitZ;
        var a0 = rig.Rest(Rig.Arm(s));
        float l1 = rig.Length(Rig.Arm(s), Rig.ForeArm(s)), l2 = rig.Length(Rig.ForeArm(s), Rig.Hand(s));
        float Lf = b.Limb, M = b.Muscle;
        float bm = 1 + 0.25f * M;
        (float a, float r, float lift)[] keys =
        [
            (-0.05f * S, 0.05f * Lf * bm, 0.0f),
            (-0.01f * S, 0.06f * Lf * bm, 0.006f),
            (l1 * 0.14f, 0.060f * Lf * bm, 0.004f),
            (l1 * 0.42f, 0.051f * Lf * bm, 0.0f),
            (l1 * 0.75f, 0.044f * Lf * bm, 0.0f),
            (l1, 0.039f * Lf, 0.0f),
            (l1 + l2 * 0.22f, 0.043f * Lf * (1 + 0.15f * M), 0.0f),
            (l1 + l2 * 0.6f, 0.035f * Lf, 0.0f),
            (l1 + l2, 0.028f * Lf, 0.0f),
            (l1 + l2 + 0.02f * S, 0.027f * Lf, 0.0f),
        ];
        bool longSleeve = look.LongSleeves;
        float sleeveEnd = longSleeve ? l1 + l2 - 0.015f * S : l1 * 0.46f;
        var sleeveMat = coat ?? (look.Pattern == ShirtPattern.Panel ? trim : shirt);
        var loft = new Loft(9);
        var ringA = new List<float>();
        float RadiusAt(float a, out float lift)
        {
            for (int i = 0; i + 1 < keys.Length; i++)
                if (a <= keys[i + 1].a)
                {
                    float t = Math.Clamp((a - keys[i].a) / (keys[i + 1].a - keys[i].a), 0, 1);
                    t = t * t * (3 - 2 * t);
                    lift = Smooth.Lerp(keys[i].lift, keys[i + 1].lift, t);
                    return Smooth.Lerp(keys[i].r, keys[i + 1].r, t);
                }
            lift = 0;
            return keys[^1].r;
        }
        var stations = keys.Select(k => k.a).ToList();
        stations.Add(sleeveEnd);
        // The pair of stations 0.001 apart makes the sleeve end as a sharp step down to the skin
        // instead of a long taper.
        stations.Add(sleeveEnd + 0.001f);
        stations.Add(sleeveEnd - 0.03f * S);
        stations.Sort();
        float cuffExtra = coat != null ? 0.012f : 0.007f;
        // Equal stations are dropped, since two rings at one place would make a band without
        // length.
        foreach (var a in stations.Distinct())
        {
            float r = RadiusAt(a, out float lift);
            // Without a coat the sleeve stands 0.005 off the arm and the cuff 0.007; with one they
            // are 0.011 and 0.012. Past the sleeve end nothing is added.
            float extra = a <= sleeveEnd ? (a > sleeveEnd - 0.03f * S ? cuffExtra : 0.005f + (coat != null ? 0.006f : 0f)) : 0f;
            if (MathF.Abs(a - (sleeveEnd + 0.001f)) < 1e-5f) extra = 0f;
            var c = a0 + d * a - u * lift;
            loft.Add(new Ring(c, u, v, r + extra, (r + extra) * 1.05f));
            ringA.Add(a);
        }
        var ra = ringA.ToArray();
        loft.CapStart = true;
        loft.Emit(mb, (r, j) =>
        {
            float a = 0.5f * (ra[r] + ra[r + 1]);
            if (a < sleeveEnd)
                return a > sleeveEnd - 0.03f * S ? (coat ?? trim) : sleeveMat;
            return skin;
        }, (p, r) => ArmWeights(s, Vector3.Dot(p - a0, d), l1, l2));

        // Only the arm on the negative X side gets the band. Its edge rings add 0.003 in total,
        // less than the sleeve's 0.005, so the rims sink into the cloth while the middle stands
        // out at 0.016.
        if (look.Armband is uint band && s < 0)
        {
            var mat = pal.Get("Armband", band);
            float a1 = l1 * 0.22f, a2 = l1 * 0.36f;
            var ring = new Loft(10);
            foreach (var (a, e) in new[] { (a1, -0.002f), (a1 + 0.004f, 0.011f), (a2 - 0.004f, 0.011f), (a2, -0.002f) })
            {
                float r = RadiusAt(a, out float lift) + 0.005f + e;
                ring.Add(new Ring(a0 + d * a - u * lift, u, v, r, r * 1.05f));
            }
            ring.Emit(mb, (r, j) => mat, (p, r) => ArmWeights(s, Vector3.Dot(p - a0, d), l1, l2));
        }
    }

    /// <summary>
    /// The value a is the distance along the arm from the shoulder joint, negative toward the body.
    /// The inner end keeps 0.75 collarbone weight, and elbow and wrist are mixed in over short
    /// windows around l1 and l1 + l2.
    /// </summary>
    private static Weights ArmWeights(int s, float a, float l1, float l2)
    {
        var w = Weights.Blend(Rig.Shoulder(s), Rig.Arm(s), Smooth.Step(-0.06f, 0.05f, a) * 0.75f + 0.25f);
        float e = Smooth.Step(l1 - 0.05f, l1 + 0.045f, a);
        if (e > 0) w = Weights.Mix(w, Weights.Of(Rig.ForeArm(s)), e);
        float h = Smooth.Step(l1 + l2 - 0.03f, l1 + l2 + 0.01f, a);
        if (h > 0) w = Weights.Mix(w, Weights.Of(Rig.Hand(s)), h);
        return w;
    }

    /// <summary>
    /// Builds the fingers as one closed mitten with a separate thumb, and adds a strap for gloves.
    /// Without gloves the same shape is emitted in skin.
    /// </summary>
    private void BuildHand(int s)
    {
        var d = Rig.ArmDir(s);
        var u = ArmU(s);              // the palm faces +u
        var v = Vector3.UnitZ;        // the thumb side
        var wrist = rig.Rest(Rig.Hand(s));
        var knuckle = rig.Rest(Rig.Fingers(s));
        float H = b.HandSize;
        bool glove = gloves != null;
        float g = glove ? 1.38f : 1f;
        var mat = gloves ?? skin;
        float palm = Vector3.Distance(wrist, knuckle);
        (float a, float t, float w)[] keys =
        [
            (-0.01f, 0.020f, 0.030f),
            (0.02f, 0.021f, 0.037f),
            (palm * 0.6f, 0.020f, 0.042f),
            (palm, 0.017f, 0.041f),
            (palm + 0.035f * H, 0.015f, 0.039f),
            (palm + 0.07f * H, 0.012f, 0.033f),
            (palm + 0.085f * H, 0.006f, 0.02f),
            (palm + 0.09f * H, 0f, 0f),
        ];
        // The last key has zero radii, so the fingertips close in a point and need no cap.
        var loft = new Loft(8);
        foreach (var k in keys)
        {
            float tk = k.t * H * g, wk = k.w * H * g;
            float a = k.a * (glove ? 1.12f : 1f);
            loft.Add(new Ring(wrist + d * a, u, v, tk, wk, 2.6f));
        }
        loft.Emit(mb, (r, j) => mat, (p, r) =>
        {
            float a = Vector3.Dot(p - wrist, d);
            // Gloves stretch the ring positions by 1.12, and dividing here undoes it, so the bend
            // stays at the same ring. The palm ring lies at 1.12 * palm and is weighted as palm.
            return Weights.Blend(Rig.Hand(s), Rig.Fingers(s), Smooth.Step(palm * 0.75f, palm * 1.15f, a / (glove ? 1.12f : 1f)));
        });

        // Thumb: from the heel of the palm on the front side, angled toward the fingers.
        var tb = rig.Rest(Rig.Thumb(s));
        var tdir = Vector3.Normalize(d * 0.8f + v * 0.35f + u * 0.25f);
        var thumb = new Loft(6) { CapStart = true };
        float tl = 0.07f * H * g;
        foreach (var (a, r) in new[] { (-0.012f, 0.013f), (0.0f, 0.0145f), (tl * 0.5f, 0.012f), (tl * 0.9f, 0.0095f), (tl, 0.003f) })
            thumb.Add(new Ring(tb + tdir * a - u * 0.004f, u, Vector3.Cross(tdir, u), r * H * g, r * H * g * 1.05f));
        thumb.Emit(mb, (r, j) => mat, (p, r) => Weights.Blend(Rig.Hand(s), Rig.Thumb(s), Smooth.Step(0f, tl * 0.4f, Vector3.Dot(p - tb, tdir))));

        if (glove)
        {
            // A wide cuff strap at the wrist.
            var cuff = new Loft(10);
            var cuffMat = trim;
            // The strap's first and last rings are narrower than the middle two, so its edges turn
            // in toward the wrist.
            foreach (var (a, r) in new[] { (-0.05f, 0.03f), (-0.045f, 0.036f), (0.0f, 0.037f), (0.006f, 0.03f) })
                cuff.Add(new Ring(wrist + d * a * S, u, v, r * H * g * 0.95f, r * H * g * 1.25f, 2.4f));
            cuff.Emit(mb, (r, j) => cuffMat, (p, r) => Weights.Blend(Rig.ForeArm(s), Rig.Hand(s), Smooth.Step(-0.04f, 0.0f, Vector3.Dot(p - wrist, d))));
        }
    }

    // ---------------------------------------------------------------- neck and head

    private void BuildNeck()
    {
        float sp2 = Y(Bone.Spine2), neck = Y(Bone.Neck), head = Y(Bone.Head);
        var c = rig.Rest(Bone.Neck);
        float r = 0.052f * MathF.Sqrt(b.Width) * (1 + 0.25f * b.Muscle);
        // The loft has no caps: it begins inside the upper torso and ends inside the head, where
        // its open ends are covered.
        var loft = new Loft(12);
        foreach (var (y, rr) in new[] { (sp2 + 0.1f, r * 1.15f), (neck, r), (head - 0.01f, r * 0.95f), (head + 0.04f * S, r * 0.9f) })
            loft.Add(new Ring(new Vector3(0, y, c.Z - 0.005f), Vector3.UnitX, Vector3.UnitZ, rr, rr * 1.05f));
        loft.Emit(mb, (rr, j) => skin, (p, ri) =>
        {
            var w = Weights.Blend(Bone.Spine2, Bone.Neck, Smooth.Step(sp2 + 0.115f, neck + 0.01f, p.Y));
            float h = Smooth.Step(head - 0.015f, head + 0.035f, p.Y);
            return h > 0 ? Weights.Mix(w, Weights.Of(Bone.Head), h) : w;
        });

        // Collar: a band of trim round the neck opening.
        var collar = new Loft(16);
        // With the Yoke pattern the shoulders are already trim, so the collar takes the shirt
        // colour to stay visible.
        var collarMat = coat ?? (look.Pattern == ShirtPattern.Yoke ? shirt : trim);
        float yc = neck - 0.012f;
        foreach (var (dy, e) in new[] { (-0.012f, 0.01f), (0.002f, 0.013f), (0.016f, 0.008f), (0.018f, -0.002f) })
        {
            float rr = r + e + 0.004f;
            // A coat collar opens upward: the added radius grows from about 0.002 at the lowest
            // ring to about 0.026 at the top, while the heights are stretched 2.4 times.
            if (coat != null) rr += 0.012f + dy * 0.8f;
            collar.Add(new Ring(new Vector3(0, yc + dy * (coat != null ? 2.4f : 1f), c.Z - 0.006f), Vector3.UnitX, Vector3.UnitZ, rr, rr * 1.08f));
        }
        collar.Emit(mb, (rr, j) => collarMat, (p, ri) => Weights.Blend(Bone.Spine2, Bone.Neck, Smooth.Step(sp2 + 0.12f, neck + 0.02f, p.Y)));
    }

    /// <summary>
    /// Height and depth of the head joint and the head's scale, set by BuildHead. OnHead reads
    /// them, so it is of use only after that step.
    /// </summary>
    private float hy, hz, hs;

    private void BuildHead()
    {
        var h = rig.Rest(Bone.Head);
        hy = h.Y;
        hz = h.Z;
        hs = b.HeadSize * S;
        float k = hs;
        // The jaw factor widens only the lower sections and leaves their depth alone.
        float jaw = b.Muscle > 0.8f ? 1.12f : 1f;
        HeadShape.Add(hy - 0.062f * k, 0.012f * k, 0.012f * k, hz + 0.062f * k)
            .Add(hy - 0.055f * k, 0.034f * k * jaw, 0.03f * k, hz + 0.058f * k)
            .Add(hy - 0.035f * k, 0.062f * k * jaw, 0.066f * k, hz + 0.036f * k)
            .Add(hy - 0.005f * k, 0.080f * k * jaw, 0.090f * k, hz + 0.02f * k)
            .Add(hy + 0.035f * k, 0.088f * k, 0.101f * k, hz + 0.012f * k)
            .Add(hy + 0.080f * k, 0.093f * k, 0.107f * k, hz + 0.004f * k)
            .Add(hy + 0.125f * k, 0.094f * k, 0.108f * k, hz - 0.004f * k)
            .Add(hy + 0.165f * k, 0.085f * k, 0.099f * k, hz - 0.01f * k)
            .Add(hy + 0.195f * k, 0.064f * k, 0.076f * k, hz - 0.012f * k)
            .Add(hy + 0.214f * k, 0.034f * k, 0.04f * k, hz - 0.012f * k)
            .Add(hy + 0.221f * k, 0.001f * k, 0.001f * k, hz - 0.012f * k);
        var heights = new List<float>();
        foreach (var sec in HeadShape.Sections) heights.Add(sec.Y);
        // Midway between the sections at 0.080 and 0.125, this ring splits the tallest gap there.
        heights.Add(hy + 0.1025f * k);
        heights.Sort();
        var loft = HeadShape.Loft(16, heights);
        // The head bone's share is 0.85 by height plus 0.15 by depth. Above the joint, points 0.06
        // or more in front follow the head fully, while those 0.02 or more behind keep 0.15 of the
        // neck.
        loft.Emit(mb, (r, j) => skin, (p, r) =>
            Weights.Blend(Bone.Neck, Bone.Head, Smooth.Step(hy - 0.05f * k, hy + 0.0f, p.Y) * 0.85f + Smooth.Step(-0.02f, 0.06f, p.Z - hz) * 0.15f + 0.0f));
    }

    /// <summary>Head surface point and normal; dy in head units above the head joint, phi from the front.</summary>
    private (Vector3 p, Vector3 n) OnHead(float dy, float phi)
    {
        // The offset is scaled by the head size, so features stay in proportion: dy = 0.1 on a
        // head of scale 1.1 lies 0.11 above the joint.
        float y = hy + dy * hs;
        return (HeadShape.Surface(y, phi), HeadShape.Normal(y, phi));
    }
}
