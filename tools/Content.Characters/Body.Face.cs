/*
 * Builds the head's details on top of the skull surface that OnHead gives for a height and an
 * angle: eyes, brows, ears, nose, mouth, hair, cap and facial hair. BuildFace and BuildHair are
 * the entries, steered by the look. Both compose a few shared shapes: Strand for tubes, Shell for
 * layers over the skull, Spike for tufts, and ellipsoids for the rest. Everything is emitted into
 * mb, mostly bound to the head bone alone. Wild hair draws from rng, so the order of those draws
 * decides the result.
 */
using System.Numerics;
using Kickabout.Content.Gltf;

namespace Kickabout.Content.Characters;

public sealed partial class BodyBuilder
{
    /// <summary>
    /// Has the shape Emit expects of a weight function but ignores point and row, so what uses it
    /// moves rigidly with the head.
    /// </summary>
    private static Weights HeadOnly(Vector3 p, int r) => Weights.Of(Bone.Head);

    private static (Vector3 side, Vector3 up) Tangents(Vector3 n)
    {
        // The cross product vanishes when n points straight up or down, where normalising would
        // give NaN; X is used instead. For n = +Z the result is side = +X and up = +Y.
        var side = Vector3.Cross(Vector3.UnitY, n);
        side = side.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(side);
        var up = Vector3.Normalize(Vector3.Cross(n, side));
        return (side, up);
    }

    /// <summary>A tube through points, for brows, mouths, moustaches and strands; the ends close to points.</summary>
    private void Strand(IReadOnlyList<Vector3> path, IReadOnlyList<Vector3> normals, Func<float, (float thick, float tall)> size,
        GenMaterial mat, Func<Vector3, int, Weights> weights, int segs = 6)
    {
        var loft = new Loft(segs);
        int n = path.Count;
        for (int i = 0; i < n; i++)
        {
            // The direction runs from the previous point to the next, one-sided at the ends. The
            // points around each position must differ, or normalising gives NaN.
            var dir = path[Math.Min(i + 1, n - 1)] - path[Math.Max(i - 1, 0)];
            dir = Vector3.Normalize(dir);
            // Removes the part of the normal that lies along the tube, so the ring stands square
            // to it. The normal must not be parallel to the path, and there must be one for each
            // point.
            var u = normals[i] - dir * Vector3.Dot(normals[i], dir);
            u = Vector3.Normalize(u);
            var v = Vector3.Cross(dir, u);
            float t = n == 1 ? 0 : i / (float)(n - 1);
            var (th, ta) = size(t);
            // The end rings shrink to 15 percent of their size, small enough to look closed
            // without collapsing to zero.
            if (i == 0 || i == n - 1) { th *= 0.15f; ta *= 0.15f; }
            loft.Add(new Ring(path[i], u, v, th, ta));
        }
        loft.Emit(mb, (r, j) => mat, weights);
    }

    private void BuildFace()
    {
        float k = hs;
        var eyes = pal.Get("Eyes", look.Eyes, 0.3f);
        var pupils = pal.Get("Pupils", look.Pupils, 0.25f);
        bool masked = look.Mask != null;
        float es = look.EyeScale;
        foreach (int s in new[] { -1, 1 })
        {
            float phi = s * 0.36f;
            var (p, n) = OnHead(0.086f, phi);
            var (side, up) = Tangents(n);
            // Sunk a little into the skull: of the 0.0085 half-depth, about 0.005 shows.
            var centre = p - n * (0.0035f * k);
            // A full squint of 1 leaves 0.55 of the eye's height; the width stays.
            float sq = 1f - 0.45f * look.Squint;
            Loft.Ellipsoid(centre, n, side, 0.0085f * k, 0.0185f * k * es, 0.0155f * k * es * sq, 8, 5)
                .Emit(mb, (r, j) => eyes, HeadOnly);
            // The strong pull towards +Z turns both pupils ahead; along the normals alone the eyes
            // would look apart.
            var look2 = Vector3.Normalize(n + Vector3.UnitZ * 1.2f - side * s * 0.15f);
            // 0.0072 out plus its own half-depth of 0.0032 reaches 0.0104, past the eyeball's
            // 0.0085, so the pupil stays visible.
            var pc = centre + look2 * (0.0072f * k) + up * (-0.0015f * k);
            Loft.Ellipsoid(pc, look2, side, 0.0032f * k, 0.0085f * k * es, 0.0105f * k * es * MathF.Min(1f, sq * 1.15f), 6, 3)
                .Emit(mb, (r, j) => pupils, HeadOnly);

            // Brow: three points over the eye; the inner end drops for a frown.
            float drop = MathF.Tan(look.BrowAngle * Rot.Deg) * 0.045f;
            var path = new List<Vector3>();
            var norms = new List<Vector3>();
            for (int i = 0; i <= 4; i++)
            {
                float t = i / 4f;
                float ph = s * Smooth.Lerp(0.12f, 0.6f, t);
                // The frown tilts the brow about a point near its outer end. At 20 degrees drop is
                // about 0.016, so the inner end (t = 0) falls by 0.7 of that and the outer one
                // rises by 0.3.
                float dy = 0.118f - 0.012f * look.Squint + 0.008f * MathF.Sin(t * MathF.PI) - drop * (1 - t) + drop * 0.3f;
                var (bp, bn) = OnHead(dy, ph);
                path.Add(bp + bn * (0.0035f * k));
                norms.Add(bn);
            }
            Strand(path, norms, t => (0.0055f * k, (0.0065f - 0.002f * t) * k * (b.Muscle > 0.8f ? 1.4f : 1f)), hair, HeadOnly);

            // Ear.
            var (ep, en) = OnHead(0.062f, s * MathF.PI / 2);
            Loft.Ellipsoid(ep + en * (0.003f * k) - Vector3.UnitZ * (0.008f * k), en, Vector3.UnitZ, 0.009f * k, 0.019f * k, 0.03f * k, 6, 4)
                .Emit(mb, (r, j) => skin, HeadOnly);
        }

        // The mask covers nose and mouth, so they are left out; eyes, brows and ears are built
        // either way.
        if (!masked)
        {
            var (np, nn) = OnHead(0.05f, 0f);
            var axis = Vector3.Normalize(nn + new Vector3(0, -0.35f, 0));
            float nose = b.Muscle > 0.8f ? 1.25f : 1f;
            Loft.Ellipsoid(np + nn * (0.006f * k), axis, Vector3.UnitX, 0.017f * k * nose, 0.0135f * k * nose, 0.021f * k * nose, 8, 5)
                .Emit(mb, (r, j) => skin, HeadOnly);

            var mouthMat = pal.Get("Mouth", look.Mouth, 0.5f);
            var path = new List<Vector3>();
            var norms = new List<Vector3>();
            // Shift of the mouth's corners, where t * t is 1: they rise from 0.006 to 0.018 in a
            // smile, or sink to 0.002 when the brows frown by more than 12 degrees.
            float smile = look.BrowAngle > 12 ? -0.004f : 0.012f;
            for (int i = 0; i <= 6; i++)
            {
                float t = i / 6f * 2 - 1;
                var (mp, mn) = OnHead(0.006f + smile * t * t, t * 0.3f);
                path.Add(mp + mn * (0.0012f * k));
                norms.Add(mn);
            }
            Strand(path, norms, t => (0.003f * k, 0.0042f * k), mouthMat, HeadOnly);
        }
    }

    // ---------------------------------------------------------------- hair

    private static float Wrap01(float phi) => MathF.Abs(Wrap(phi));

    private float Hairline(float phi)
    {
        // Looks up the height of the hair's edge in a table of angles, which must stay in
        // ascending order. The last entry, 3.15, lies just past pi so that the whole head is
        // covered.
        float a = Wrap01(phi);
        (float a, float dy)[] pts = look.HairStyle switch
        {
            HairStyle.Slick => [(0, 0.163f), (0.55f, 0.152f), (0.95f, 0.112f), (1.3f, 0.08f), (1.62f, 0.095f), (2.2f, 0.04f), (3.15f, -0.02f)],
            HairStyle.Wild => [(0, 0.15f), (0.55f, 0.14f), (0.95f, 0.1f), (1.3f, 0.065f), (1.62f, 0.085f), (2.2f, 0.02f), (3.15f, -0.035f)],
            _ => [(0, 0.152f), (0.55f, 0.145f), (0.95f, 0.108f), (1.3f, 0.07f), (1.62f, 0.09f), (2.2f, 0.035f), (3.15f, -0.025f)],
        };
        for (int i = 0; i + 1 < pts.Length; i++)
            if (a <= pts[i + 1].a)
            {
                float t = (a - pts[i].a) / (pts[i + 1].a - pts[i].a);
                // Eases between entries, so the line is level at each of them and has no corners.
                // In the default table 0.275 is halfway to 0.55 and gives 0.1485.
                t = t * t * (3 - 2 * t);
                return Smooth.Lerp(pts[i].dy, pts[i + 1].dy, t);
            }
        return pts[^1].dy;
    }

    /// <summary>A shell over the head between a lower edge and the crown, thickness by place.</summary>
    private void Shell(Func<float, float> lowerEdge, Func<float, float, float> thickness, Func<int, int, GenMaterial> mat, int rows = 6, int segs = 20)
    {
        float top = 0.221f;
        var loft = new Loft(segs);
        var centre = new Vector3(0, hy + 0.08f * hs, hz);
        for (int r = 0; r <= rows; r++) loft.Add(new Ring(centre, Vector3.UnitX, Vector3.UnitZ, 0.1f, 0.1f));
        loft.Custom = (r, ang) =>
        {
            float phi = Profile.RingAngle(ang);
            float s = r / (float)rows;
            // Spaces the rows closer towards the crown: halfway up the rows is already three
            // quarters of the way from edge to top. The edge is read per angle, so the bottom row
            // follows the hairline.
            float dy = Smooth.Lerp(lowerEdge(phi), top, 1 - (1 - s) * (1 - s));
            var (p, n) = OnHead(dy, phi);
            return p + n * (thickness(phi, s) * hs);
        };
        loft.Emit(mb, mat, HeadOnly);
    }

    private void BuildHair()
    {
        // The cap adds to the hair style rather than replacing it; only Crop, thin enough to
        // vanish underneath, gives way to it.
        if (look.Cap != null) { BuildDeerstalker(); }
        switch (look.HairStyle)
        {
            case HairStyle.Bald:
                break;
            case HairStyle.Tidy:
                Shell(Hairline, (phi, s) =>
                {
                    float a = Wrap(phi);
                    float body = 0.011f + 0.016f * MathF.Sin(MathF.Min(s * 1.6f, 1f) * MathF.PI / 2);
                    // The quiff is raised only within 0.7 radians of the front and fades out
                    // between 0.45 and 0.8 of the way up.
                    float quiff = MathF.Abs(a) < 0.7f ? 0.017f * Smooth.Step(0.05f, 0.3f, s) * (1 - Smooth.Step(0.45f, 0.8f, s)) * (1 - MathF.Abs(a) / 0.7f) : 0;
                    float part = MathF.Abs(a + 0.42f) < 0.1f && s > 0.2f ? -0.008f : 0f;
                    // The step starts below zero, so at the edge about a tenth of the thickness is
                    // left, and the hair tapers onto the skin. The added 0.0015 keeps the shell
                    // off it.
                    return (body + quiff + part) * Smooth.Step(-0.05f, 0.2f, s) + 0.0015f;
                }, (r, j) => hair);
                break;
            case HairStyle.Crop:
                if (look.Cap != null) break;
                Shell(Hairline, (phi, s) => (0.007f + 0.007f * s) * Smooth.Step(-0.1f, 0.25f, s) + 0.0015f, (r, j) => hair);
                break;
            case HairStyle.Slick:
                Shell(Hairline, (phi, s) =>
                {
                    float back = MathF.Max(0, -MathF.Cos(phi)) * 0.008f;
                    return (0.011f + 0.009f * s + back) * Smooth.Step(-0.05f, 0.2f, s) + 0.0015f;
                }, (r, j) => hair);
                break;
            case HairStyle.Wild:
            {
                var noise = new float[24];
                // Drawn before the shell is made, so the thickness function only reads the values.
                // An extra draw from rng here would change the tufts below as well.
                for (int i = 0; i < noise.Length; i++) noise[i] = (float)rng.NextDouble();
                Shell(Hairline, (phi, s) =>
                {
                    float a = (Wrap(phi) + MathF.PI) / MathF.Tau * noise.Length;
                    // Both indices wrap at 24, so the last value blends into the first and no seam
                    // shows at the back.
                    int i0 = (int)MathF.Floor(a) % noise.Length;
                    float nz = Smooth.Lerp(noise[i0], noise[(i0 + 1) % noise.Length], a - MathF.Floor(a));
                    return (0.02f + 0.03f * s + 0.012f * nz) * Smooth.Step(-0.1f, 0.2f, s) + 0.002f;
                }, (r, j) => hair);
                // Tufts sticking out all over.
                for (int i = 0; i < 13; i++)
                {
                    float phi = (float)(rng.NextDouble() * MathF.Tau);
                    float dy = Smooth.Lerp(0.11f, 0.205f, (float)rng.NextDouble());
                    // Tufts within 0.5 radians of the front are lifted to at least 0.17, which
                    // keeps them out of the face.
                    if (MathF.Abs(Wrap(phi)) < 0.5f && dy < 0.17f) dy = 0.17f;
                    var (p, n) = OnHead(dy, phi);
                    var dir = Vector3.Normalize(n * 1.0f + new Vector3((float)rng.NextDouble() - 0.5f, 0.6f, (float)rng.NextDouble() - 0.5f) * 0.7f);
                    Spike(p + n * (0.02f * hs), dir, (0.055f + 0.045f * (float)rng.NextDouble()) * hs, 0.03f * hs, hair);
                }
                break;
            }
            case HairStyle.Spiky:
            {
                Shell(Hairline, (phi, s) => (0.01f + 0.012f * s) * Smooth.Step(-0.05f, 0.2f, s) + 0.0015f, (r, j) => hair);
                // Lightning spikes: swept up and back, the front ones forward.
                (float dy, float phi, float len, float lean)[] spikes =
                [
                    (0.2f, 0f, 0.12f, 0.9f), (0.19f, 0.6f, 0.11f, 0.5f), (0.19f, -0.6f, 0.11f, 0.5f),
                    (0.17f, 1.35f, 0.1f, 0.2f), (0.17f, -1.35f, 0.1f, 0.2f), (0.18f, 2.2f, 0.11f, -0.5f),
                    (0.18f, -2.2f, 0.11f, -0.5f), (0.15f, 3.14f, 0.1f, -0.8f), (0.205f, 3.0f, 0.12f, -0.6f),
                    (0.165f, 0.25f, 0.1f, 1.3f), (0.165f, -0.3f, 0.09f, 1.3f), (0.13f, 2.7f, 0.09f, -0.9f),
                ];
                foreach (var sp in spikes)
                {
                    var (p, n) = OnHead(sp.dy, sp.phi);
                    // A positive lean tips the spike forwards and a negative one backwards, on top
                    // of the skull's normal and a common upward pull.
                    var dir = Vector3.Normalize(n + Vector3.UnitY * 0.9f + Vector3.UnitZ * (sp.lean * 0.5f));
                    Spike(p + n * (0.012f * hs), dir, sp.len * hs, 0.034f * hs, hair);
                }
                break;
            }
        }

        if (look.Ponytail)
        {
            var (p, n) = OnHead(0.07f, MathF.PI);
            var start = p + n * (0.008f * hs);
            // The first point lies inside the start, so the hair's narrowed end is hidden against
            // the head.
            var path = new List<Vector3> { start - n * 0.01f * hs };
            var norms = new List<Vector3>();
            for (int i = 1; i <= 6; i++)
            {
                float t = i / 6f;
                path.Add(start + new Vector3(0, -0.2f * t * t - 0.02f * t, -0.05f * MathF.Sin(t * 2.2f)) * hs);
            }
            // The tail swings only up, down and back, so X is square to its whole length and meets
            // Strand's need for a normal across the path.
            foreach (var _ in path) norms.Add(Vector3.UnitX);
            Strand(path, norms, t => (0.024f * (1 - 0.55f * t) * hs, 0.026f * (1 - 0.5f * t) * hs), hair,
                (q, r) => Weights.Blend(Bone.Head, Bone.Neck, Smooth.Step(0.3f, 6f, r) * 0.5f), 8);
            var tie = pal.Get("ShirtTrim", look.ShirtTrim);
            var tieLoft = new Loft(8);
            var dir = Vector3.Normalize(path[2] - path[1]);
            // Wraps the tail at its second point. The hair there measures about 0.022 by 0.024, so
            // the 0.024 rings just enclose it.
            foreach (var (a, rr) in new[] { (-0.006f, 0.018f), (-0.004f, 0.024f), (0.004f, 0.024f), (0.006f, 0.018f) })
                tieLoft.Add(new Ring(path[1] + dir * a * hs, Vector3.UnitX, Vector3.Cross(dir, Vector3.UnitX), rr * hs, rr * hs));
            tieLoft.Emit(mb, (r, j) => tie, HeadOnly);
        }

        if (look.Moustache || look.Beard)
        {
            foreach (int s in new[] { -1, 1 })
            {
                var path = new List<Vector3>();
                var norms = new List<Vector3>();
                for (int i = 0; i <= 5; i++)
                {
                    float t = i / 5f;
                    float phi = s * Smooth.Lerp(0.02f, 0.42f, t);
                    // The cube leaves the middle alone and curls the tips of a moustache up to
                    // 0.038. With a beard alone the strands droop to 0.006 instead.
                    float dy = 0.026f - 0.01f * t + (look.Moustache ? 0.022f * t * t * t : -0.01f * t);
                    var (p, n) = OnHead(dy, phi);
                    path.Add(p + n * (0.006f * hs));
                    norms.Add(n);
                }
                Strand(path, norms, t => (0.006f * hs, (0.011f - 0.006f * t) * hs), hair, HeadOnly);
            }
        }

        if (look.Beard)
        {
            // Jaw and chin only; an open sheet from ear to ear under the mouth.
            var loft = new Loft(16) { Open = true };
            var centre = new Vector3(0, hy, hz);
            int rows = 5;
            for (int r = 0; r <= rows; r++) loft.Add(new Ring(centre, Vector3.UnitX, Vector3.UnitZ, 0.1f, 0.1f));
            loft.Custom = (r, ang) =>
            {
                float u = ang / MathF.Tau;                 // 0..1 from ear to ear
                float phi = Smooth.Lerp(-1.65f, 1.65f, u);
                float front = MathF.Cos(phi * 0.95f);
                // Squaring the cosine gives an upper edge of -0.012 under the mouth that climbs to
                // 0.07 at the ears.
                float top = Smooth.Lerp(0.07f, -0.012f, MathF.Max(front, 0) * MathF.Max(front, 0));
                float s = r / (float)rows;
                float dy = Smooth.Lerp(-0.066f, top, s);
                var (p, n) = OnHead(dy, phi);
                float thick = (0.008f + 0.02f * (1 - s) * MathF.Max(front, 0.2f)) * hs;
                // Pulls the lower rows down, most at the front, which draws the beard to a point
                // below the chin; the top row (s = 1) stays put.
                var down = (1 - s) * MathF.Max(front, 0) * 0.03f * hs;
                return p + n * thick - Vector3.UnitY * down;
            };
            loft.Emit(mb, (r, j) => hair, HeadOnly);
        }
    }

    private void Spike(Vector3 basePos, Vector3 dir, float length, float radius, GenMaterial mat)
    {
        // The helper axis must not run along dir or the cross product vanishes, so steep spikes
        // use X. dir has to be a unit vector, as it also sets the length.
        var u = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(dir, u);
        var loft = new Loft(5);
        // Pairs of distance along the spike and radius. The first ring starts 0.3 of the length
        // behind the base, buried in the hair, and the last closes to a point.
        foreach (var (a, r) in new[] { (-0.3f, 0.9f), (0f, 1f), (0.5f, 0.5f), (1f, 0.0f) })
            loft.Add(new Ring(basePos + dir * (a * length), u, v, radius * r, radius * r * 0.8f));
        loft.Emit(mb, (r, j) => mat, HeadOnly);
    }

    private void BuildDeerstalker()
    {
        var cap = pal.Get("Cap", look.Cap!.Value, 0.9f);
        uint c = look.Cap!.Value;
        // Darkens each colour channel separately and drops anything above 24 bits: 0x808080
        // becomes 0x4F4C4A.
        uint dark = ((uint)(((c >> 16) & 255) * 0.62f) << 16) | ((uint)(((c >> 8) & 255) * 0.6f) << 8) | (uint)((c & 255) * 0.58f);
        var check = pal.Get("CapCheck", dark, 0.9f);
        // A level edge at 0.105 in place of the hairline. The checks alternate by row and segment;
        // an even segment count, here 20, makes the pattern meet where the ring closes.
        Shell(phi => 0.105f, (phi, s) => 0.02f * (1 - 0.25f * s) + 0.004f, (r, j) => ((r + j) & 1) == 0 ? cap : check, 5, 20);
        // Peaks front and back, tilted down.
        foreach (int s in new[] { 1, -1 })
        {
            var (p, n) = OnHead(0.112f, s > 0 ? 0 : MathF.PI);
            var fwd = new Vector3(0, 0, s);
            var axis = Vector3.Normalize(Vector3.UnitY + fwd * 0.45f);
            Loft.Ellipsoid(p + fwd * (0.028f * hs) - Vector3.UnitY * (0.008f * hs), axis, Vector3.UnitX, 0.006f * hs, 0.072f * hs, 0.06f * hs, 12, 4)
                .Emit(mb, (r, j) => cap, HeadOnly);
        }
        // Ear flaps tied up over the crown, and the button on top.
        foreach (int s in new[] { -1, 1 })
        {
            var (p, n) = OnHead(0.16f, s * MathF.PI / 2);
            Loft.Ellipsoid(p + n * (0.024f * hs), n, Vector3.UnitZ, 0.007f * hs, 0.034f * hs, 0.04f * hs, 8, 4)
                .Emit(mb, (r, j) => check, HeadOnly);
        }
        var (tp, tn) = OnHead(0.221f, 0);
        // Centred 0.018 above the crown, where the cap is 0.019 thick, so only the button's upper
        // part shows.
        Loft.Ellipsoid(tp + Vector3.UnitY * (0.018f * hs), Vector3.UnitY, Vector3.UnitX, 0.008f * hs, 0.011f * hs, 0.011f * hs, 6, 4)
            .Emit(mb, (r, j) => cap, HeadOnly);
    }
}
