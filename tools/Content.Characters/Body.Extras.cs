/*
 * Adds the optional costume pieces of a character to the mesh builder mb. BuildExtras picks
 * headband, mask, armour, coat and whistle from the look, while BuildNumber is an entry of its own
 * that works through NumberQuad and BackPoint. The pieces are mainly lofts whose surface is set a
 * small distance outside the head (OnHead) or the torso (Torso.Surface), then emitted with a
 * material and bone weights. Sizes on the head scale with hs, sizes on the body with S. The rig,
 * torso, palette and the coat and number materials must be ready before these methods run.
 */
using System.Numerics;
using Kickabout.Content.Gltf;

namespace Kickabout.Content.Characters;

public sealed partial class BodyBuilder
{
    private void BuildExtras()
    {
        // A null colour means the character goes without that piece. The coat goes by its material
        // instead, which must have been set by now.
        if (look.Headband is uint hb) BuildHeadband(pal.Get("Headband", hb, 0.8f));
        if (look.Mask is uint mk) BuildMask(pal.Get("Mask", mk, 0.9f));
        if (look.Armor is uint ar) BuildArmor(pal.Get("Armor", ar, 0.35f, 0.7f));
        if (coat != null) BuildCoat();
        if (look.Name == "Pellam") BuildWhistle(pal.Get("Whistle", 0xD8D8DE, 0.25f, 0.9f));
    }

    private void BuildHeadband(GenMaterial mat)
    {
        var loft = new Loft(18);
        var centre = new Vector3(0, hy + 0.14f * hs, hz);
        (float dy, float e)[] rows = [(0.125f, 0.012f), (0.129f, 0.02f), (0.163f, 0.02f), (0.167f, 0.012f)];
        // One ring per entry, so that r in Custom is a valid index into rows. Custom works out
        // each position from OnHead and uses neither the centre nor the radii given here.
        foreach (var _ in rows) loft.Add(new Ring(centre, Vector3.UnitX, Vector3.UnitZ, 0.1f, 0.1f));
        loft.Custom = (r, ang) =>
        {
            // Angle round the head: 0 is the front and pi the back. The outer rows stand 0.012 off
            // the skin and the inner ones 0.02, which gives the band thin, rounded edges.
            float phi = Profile.RingAngle(ang);
            var (p, n) = OnHead(rows[r].dy, phi);
            return p + n * (rows[r].e * hs);
        };
        loft.Emit(mb, (r, j) => mat, HeadOnly);

        // The knot at the back and its two tails.
        var (kp, kn) = OnHead(0.146f, MathF.PI);
        var knot = kp + kn * (0.022f * hs);
        Loft.Ellipsoid(knot, kn, Vector3.UnitX, 0.014f * hs, 0.02f * hs, 0.017f * hs, 8, 4).Emit(mb, (r, j) => mat, HeadOnly);
        foreach (int s in new[] { -1, 1 })
        {
            var path = new List<Vector3>();
            var norms = new List<Vector3>();
            for (int i = 0; i <= 5; i++)
            {
                float t = i / 5f;
                // With t from 0 to 1 the tail drifts 0.03 to its own side and falls 0.15 in total
                // (-0.17 + 0.02), while the sine bows it away from the head.
                path.Add(knot + new Vector3(s * 0.03f * t, -0.17f * t + 0.02f * t * t, -0.04f * MathF.Sin(t * 2f) - 0.01f) * hs);
                norms.Add(-Vector3.UnitZ);
            }
            // r is the ring along the tail, 0 to 5. The neck's share grows from the knot to 0.6 at
            // the tip, so the tails bend when the head turns while their root stays on the knot.
            Strand(path, norms, t => (0.003f * hs, (0.016f - 0.004f * t) * hs), mat,
                (q, r) => Weights.Blend(Bone.Head, Bone.Neck, Smooth.Step(1f, 5f, r) * 0.6f), 6);
        }
    }

    private void BuildMask(GenMaterial mat)
    {
        // A cowl over the lower face and round the back, down into a neck wrap.
        var loft = new Loft(18);
        var centre = new Vector3(0, hy, hz);
        (float dy, float e)[] rows = [(-0.05f, 0.009f), (-0.03f, 0.008f), (0.0f, 0.007f), (0.035f, 0.008f), (0.058f, 0.008f), (0.064f, 0.004f)];
        foreach (var _ in rows) loft.Add(new Ring(centre, Vector3.UnitX, Vector3.UnitZ, 0.1f, 0.1f));
        loft.Custom = (r, ang) =>
        {
            float phi = Profile.RingAngle(ang);
            // Zero over the front half and 1 at the very back, where it adds 0.012 of thickness
            // for the gathered cloth.
            float back = MathF.Max(0, -MathF.Cos(phi));
            var (p, n) = OnHead(rows[r].dy, phi);
            // A ridge over the nose so the mask reads as cloth over a face.
            float nose = MathF.Exp(-phi * phi / 0.02f) * Smooth.Step(0.0f, 0.04f, rows[r].dy) * (1 - Smooth.Step(0.05f, 0.064f, rows[r].dy)) * 0.012f;
            return p + n * ((rows[r].e + back * 0.012f + nose) * hs);
        };
        loft.Emit(mb, (r, j) => mat, HeadOnly);

        var neck = rig.Rest(Bone.Neck);
        // Neck radius from the build, plus 0.01 to clear the skin: Width 1 and Muscle 0 give
        // 0.062.
        float nr = 0.052f * MathF.Sqrt(b.Width) * (1 + 0.25f * b.Muscle) + 0.01f;
        var wrap = new Loft(14);
        float yTop = hy - 0.04f * hs;
        foreach (var (y, r) in new[] { (neck.Y - 0.03f, nr * 1.2f), (neck.Y + 0.01f, nr * 1.05f), (hy - 0.01f, nr * 1.05f), (yTop, nr * 1.25f), (yTop + 0.02f * hs, nr * 0.9f) })
            wrap.Add(new Ring(new Vector3(0, y, neck.Z + 0.004f), Vector3.UnitX, Vector3.UnitZ, r, r * 1.1f));
        wrap.Emit(mb, (r, j) => mat, (p, r) =>
        {
            // Passes from neck to head over a height of 0.04 centred on hy, so the top of the wrap
            // turns with the cowl and the bottom stays on the neck.
            var w = Weights.Blend(Bone.Neck, Bone.Head, Smooth.Step(hy - 0.02f, hy + 0.02f, p.Y));
            return w;
        });
    }

    private void BuildArmor(GenMaterial mat)
    {
        // Shoulder pauldrons: two stacked plates each side.
        foreach (int s in new[] { -1, 1 })
        {
            var arm = rig.Rest(Rig.Arm(s));
            var outward = new Vector3(s, 0, 0);
            for (int i = 0; i < 2; i++)
            {
                float k = i == 0 ? 1f : 0.82f;
                // Plate 0 sits 0.035 above the arm joint; plate 1 sits 0.015 below it, further
                // out, smaller and tilted more, so the two overlap like shingles.
                var c = arm + Vector3.UnitY * (0.035f - 0.05f * i) * S + outward * (0.012f + 0.03f * i) * S;
                var axis = Vector3.Normalize(Vector3.UnitY + outward * (0.45f + 0.5f * i));
                // The lower plate takes 0.85 of its weight from the arm and the upper one 0.55, so
                // they spread as the arm lifts.
                Loft.Ellipsoid(c, axis, Vector3.UnitZ, 0.045f * k * S, 0.12f * k * S, 0.105f * k * S, 10, 5)
                    .Emit(mb, (r, j) => mat, (p, r) => Weights.Blend(Rig.Shoulder(s), Rig.Arm(s), 0.55f + 0.3f * i));
            }
        }
        // Chest plate: an open sheet over the front of the chest.
        float y0 = Y(Bone.Spine1) - 0.05f, y1 = Y(Bone.Spine2) + 0.095f;
        int rows = 6;
        var plate = new Loft(14) { Open = true };
        for (int r = 0; r <= rows; r++) plate.Add(new Ring(new Vector3(0, Smooth.Lerp(y0, y1, r / (float)rows), 0), Vector3.UnitX, Vector3.UnitZ, 0.1f, 0.1f));
        plate.Custom = (r, ang) =>
        {
            // The loft is open, so a full turn of ang is one pass across the sheet: u = 0 and u =
            // 1 are its side edges, not the same line.
            float u = ang / MathF.Tau;
            float s = r / (float)rows;
            float y = Smooth.Lerp(y0, y1, s);
            // The sheet narrows upwards, from 1.15 radians either side of the front to 0.9.
            float half = 1.15f - 0.25f * s;
            float phi = Smooth.Lerp(-half, half, u);
            var p = Torso.Surface(y, phi);
            var n = Torso.Normal(y, phi);
            // Distance to the nearest edge in sheet units. The plate stands 0.01 off the chest at
            // its rim and swells to 0.024 from 0.2 inwards.
            float edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(s, 1 - s));
            return p + n * ((0.01f + 0.014f * Smooth.Step(0f, 0.2f, edge)) * S);
        };
        plate.Emit(mb, (r, j) => mat, (p, r) => TorsoWeights(p));

        // A heavy belt.
        var belt = new Loft(20);
        foreach (var (dy, e) in new[] { (-0.03f, 0.006f), (-0.026f, 0.016f), (0.02f, 0.016f), (0.024f, 0.006f) })
        {
            // Taking the torso's own ring and widening it keeps the belt fitted to any build; the
            // first and last rings are tucked in to 0.006 to close its edges.
            var ring = Torso.RingAt(yWaist - 0.01f + dy * S);
            ring.Ru += e * S; ring.Rv += e * S;
            belt.Add(ring);
        }
        belt.Emit(mb, (r, j) => mat, (p, r) => TorsoWeights(p));
    }

    private void BuildCoat()
    {
        float W = b.Width;
        float yUp = Y(Bone.LeftUpLeg), knee = Y(Bone.LeftLeg);
        float top = Y(Bone.Neck) - 0.008f, bottom = knee + 0.06f;
        float join = yUp + 0.02f;
        // Heights of the rows, dense at the chest where the opening closes.
        var ys = new List<float>();
        int nTop = 7, nSkirt = 4;
        for (int i = 0; i <= nTop; i++) ys.Add(Smooth.Lerp(top, join, i / (float)nTop));
        // Starts at 1 because the loop above already ended on join. This gives 12 heights from top
        // to bottom, and the loft rows, Custom and the belt test all index this list.
        for (int i = 1; i <= nSkirt; i++) ys.Add(Smooth.Lerp(join, bottom, i / (float)nSkirt));
        float yChest = Y(Bone.Spine1) + 0.02f;
        // Half-angle of the front opening by height: a V at the neck, closed at the belt, a slit below.
        float Opening(float y)
        {
            if (y > yChest) return Smooth.Lerp(0.12f, 0.55f, Smooth.Step(yChest, top, y));
            if (y > yWaist - 0.02f) return 0.05f;
            // The step's edges run from high to low, so the slit widens as y falls: 0.05 at the
            // belt, 0.32 at the hem.
            return Smooth.Lerp(0.05f, 0.32f, Smooth.Step(yWaist - 0.02f, bottom, y));
        }
        var loft = new Loft(22) { Open = true };
        foreach (var y in ys) loft.Add(new Ring(new Vector3(0, y, 0), Vector3.UnitX, Vector3.UnitZ, 0.1f, 0.1f));
        float skirtRx = Torso.At(yUp).Rx + 0.02f, skirtRz = Torso.At(yUp).Rz + 0.02f;
        loft.Custom = (r, ang) =>
        {
            float y = ys[r];
            float open = Opening(y);
            // Goes the long way round, by the back, which leaves a gap of twice open centred on
            // the front.
            float phi = Smooth.Lerp(open, MathF.Tau - open, ang / MathF.Tau);
            if (y >= join)
            {
                var p = Torso.Surface(y, phi);
                var n = Torso.Normal(y, phi);
                return p + n * (0.017f * S);
            }
            // Below the join the coat leaves the body surface: t runs from 0 there to 1 at the
            // hem, and widens an ellipse taken from the hips.
            float t = (join - y) / (join - bottom);
            float rx = skirtRx + t * 0.05f * S, rz = skirtRz + t * 0.045f * S;
            // RingAngle is used the other way round from the head lofts: here phi goes in and the
            // angle for cosine and sine comes out.
            float a = Profile.RingAngle(phi);
            return new Vector3(MathF.Cos(a) * rx, y, MathF.Sin(a) * rz - 0.01f * S);
        };
        var belt = pal.Get("CoatBelt", 0x2A1440, 0.6f);
        loft.Emit(mb, (r, j) =>
        {
            float y = 0.5f * (ys[r] + ys[r + 1]);
            // Whole bands between two rows are coloured by their middle height, so changing the
            // row count changes the belt's width and can lose it altogether.
            return MathF.Abs(y - (yWaist + 0.01f)) < 0.022f ? belt : coat!;
        }, (p, r) =>
        {
            if (p.Y >= join) return TorsoWeights(p);
            int s = p.X < 0 ? -1 : 1;
            // The thigh's share grows outwards and downwards. Close to the centre line it is at
            // most 0.1, so the change of leg at x = 0 hardly shows.
            float t = Smooth.Step(0.02f * S, 0.14f * W * S, MathF.Abs(p.X)) * Smooth.Step(join, knee, p.Y) * 0.75f
                      + Smooth.Step(join, join - 0.08f, p.Y) * 0.1f;
            return Weights.Mix(Weights.Of(Bone.Hips), Weights.Of(Rig.UpLeg(s)), t);
        });

        // Lapels: two flat flaps turned out at the V.
        foreach (int s in new[] { -1, 1 })
        {
            var path = new List<Vector3>();
            var norms = new List<Vector3>();
            for (int i = 0; i <= 4; i++)
            {
                float t = i / 4f;
                float y = Smooth.Lerp(top - 0.01f, yChest, t);
                // Follows the coat's edge, 0.08 radians in from it, so a change to Opening moves
                // the lapels too. At 0.022 they lie just above the coat's 0.017.
                float phi = s * (Opening(y) + 0.08f);
                var p = Torso.Surface(y, phi);
                var n = Torso.Normal(y, phi);
                path.Add(p + n * (0.022f * S));
                norms.Add(n);
            }
            Strand(path, norms, t => (0.004f * S, (0.035f - 0.02f * t) * S), coat!, (p, r) => TorsoWeights(p), 6);
        }
    }

    private void BuildWhistle(GenMaterial mat)
    {
        // Held in the right hand, against the palm by the fingers.
        var hand = rig.Rest(Bone.RightHand);
        var d = Rig.ArmDir(1);
        var u = ArmU(1);
        var c = hand + d * (0.06f * b.HandSize * S) + u * (0.028f * S) + Vector3.UnitZ * (0.01f * S);
        // Weighted to the hand alone, so it moves rigidly with it and ignores the fingers.
        Loft.Ellipsoid(c, Vector3.UnitZ, d, 0.024f * S, 0.011f * S, 0.013f * S, 8, 5)
            .Emit(mb, (r, j) => mat, (p, r) => Weights.Of(Bone.RightHand));
    }

    // ---------------------------------------------------------------- shirt number

    /// <summary>Seven-segment digits on the shirt's back, read from behind (left to right is −x to +x).</summary>
    private void BuildNumber()
    {
        string text = look.ShirtNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float h = 0.15f * S, w = 0.085f * S, t = 0.02f * S, gap = 0.03f * S;
        float yc = Y(Bone.Spine1) + 0.04f;
        // Centres the digits on x = 0: two digits take 2 × 0.085 + 0.03 = 0.2, so the first starts
        // at -0.1 (times S).
        float total = text.Length * w + (text.Length - 1) * gap;
        float x0 = -total / 2;
        // Which of the seven bars each digit lights: top, upper right, lower right, bottom, lower left, upper left, middle.
        int[] bars = [0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111];
        for (int ci = 0; ci < text.Length; ci++)
        {
            // Needs a number of zero or more: a minus sign would give -3, outside bars.
            int digit = text[ci] - '0';
            float left = x0 + ci * (w + gap), right = left + w;
            float top = yc + h / 2, mid = yc, bot = yc - h / 2;
            var rects = new List<(float x0, float x1, float y0, float y1)>();
            // The lowest bit is the top bar. A 7 is 0b0000111, which lights the top, upper right
            // and lower right.
            int m = bars[digit];
            if ((m & 1) != 0) rects.Add((left, right, top - t, top));
            if ((m & 2) != 0) rects.Add((right - t, right, mid, top));
            if ((m & 4) != 0) rects.Add((right - t, right, bot, mid));
            if ((m & 8) != 0) rects.Add((left, right, bot, bot + t));
            if ((m & 16) != 0) rects.Add((left, left + t, bot, mid));
            if ((m & 32) != 0) rects.Add((left, left + t, mid, top));
            if ((m & 64) != 0) rects.Add((left, right, mid - t / 2, mid + t / 2));
            foreach (var rc in rects) NumberQuad(rc.x0, rc.x1, rc.y0, rc.y1);
        }
    }

    private Vector3 BackPoint(float x, float y, out Vector3 normal)
    {
        // The back of the torso at height y where its surface passes through x.
        float best = float.MaxValue, bestPhi = MathF.PI;
        // Tries 121 angles over the back half, 1.5 degrees apart, and keeps the nearest without
        // interpolating. An x wider than the torso therefore ends up at its side.
        for (int i = 0; i <= 120; i++)
        {
            float phi = MathF.PI / 2 + MathF.PI * i / 120f;
            float d = MathF.Abs(Torso.Surface(y, phi).X - x);
            if (d < best) { best = d; bestPhi = phi; }
        }
        normal = Torso.Normal(y, bestPhi);
        return Torso.Surface(y, bestPhi);
    }

    private void NumberQuad(float x0, float x1, float y0, float y1)
    {
        var prim = mb.For(number);
        // Two cells each way, so that a bar bends with the curve of the back instead of cutting
        // through it as one flat quad would.
        const int nx = 2, ny = 2;
        var idx = new int[nx + 1, ny + 1];
        var nrm = Vector3.Zero;
        for (int i = 0; i <= nx; i++)
            for (int j = 0; j <= ny; j++)
            {
                float x = Smooth.Lerp(x0, x1, i / (float)nx), y = Smooth.Lerp(y0, y1, j / (float)ny);
                var p = BackPoint(x, y, out var n);
                // Lifted slightly so the digits do not fight with the shirt for the same depth;
                // the torso's weights then keep them on the cloth as it moves.
                p += n * (0.0035f * S);
                nrm += n;
                idx[i, j] = mb.Vertex(prim, p, n, TorsoWeights(p));
            }
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < ny; j++)
            {
                var n = prim.Normals[idx[i, j]];
                MeshBuilder.Triangle(prim, idx[i, j], idx[i + 1, j], idx[i + 1, j + 1], n);
                MeshBuilder.Triangle(prim, idx[i, j], idx[i + 1, j + 1], idx[i, j + 1], n);
            }
    }
}
