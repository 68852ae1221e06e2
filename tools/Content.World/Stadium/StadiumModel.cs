using System.Numerics;
using Kickabout.Content.Gltf;

namespace Kickabout.Content.World;

/// <summary>
/// "Models/Stadium": the pitch, both goals (the one named "Goal" at +z, which sets the attack
/// direction), advertising boards, a ring of two-tier stands with a crowd, a roof with a light strip,
/// and four floodlight towers.
/// </summary>
public static class StadiumModel
{
    // The stands follow a rounded rectangle round the pitch.
    public const float StandHalfX = 41f, StandHalfZ = 61f, CornerRadius = 14f;

    public static GenScene Build()
    {
        var root = new GenNode("Stadium");
        root.Add(PitchNode());
        root.Add(ApronNode());

        var goal = new GenNode("Goal") { Translation = new Vector3(0, 0, Pitch.GoalLineZ) };
        var post = GoalModel.PostMaterial();
        var frame = GoalModel.FrameMaterial();
        var net = GoalModel.NetMaterial();
        var gb = new MeshBuilder();
        GoalModel.Build(gb, post, frame, net);
        goal.Mesh = gb.ToMesh("Goal");
        root.Add(goal);

        var far = new GenNode("GoalFar")
        {
            Translation = new Vector3(0, 0, -Pitch.GoalLineZ),
            Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI),
        };
        var fb = new MeshBuilder();
        GoalModel.Build(fb, post, frame, net);
        far.Mesh = fb.ToMesh("GoalFar");
        root.Add(far);

        var ads = AdFace();
        root.Add(BoardsNode(ads));
        root.Add(CornerFlagsNode());
        root.Add(StandsNode(ads));
        root.Add(RoofNode());
        root.Add(FloodlightsNode());
        var scene = new GenScene();
        scene.Roots.Add(root);
        return scene;
    }

    private static GenNode PitchNode()
    {
        // The game swaps in "Textures/pitch_baked" and a white colour; the green is only a fallback.
        var grass = Mat.Lit("PitchBaked", Mat.Hex(0x4E8B34), 0.92f);
        var b = new MeshBuilder();
        const int nz = 12, nx = 8;
        float z0 = -Pitch.TexHalfZ, x0 = -Pitch.TexHalfX, dz = 2 * Pitch.TexHalfZ / nz, dx = 2 * Pitch.TexHalfX / nx;
        for (int i = 0; i < nz; i++)
            for (int j = 0; j < nx; j++)
            {
                float za = z0 + i * dz, zb = za + dz, xa = x0 + j * dx, xb = xa + dx;
                b.Quad(grass, new Vector3(xa, 0, za), new Vector3(xb, 0, za), new Vector3(xb, 0, zb), new Vector3(xa, 0, zb), Vector3.UnitY,
                    PitchUv(xa, za), PitchUv(xb, za), PitchUv(xb, zb), PitchUv(xa, zb));
            }
        return b.ToNode("Pitch");
    }

    /// <summary>Texture coordinates of a ground point: u along z, v along x (see <see cref="PitchTexture"/>).</summary>
    public static Vector2 PitchUv(float x, float z) => new((z + Pitch.TexHalfZ) / (2 * Pitch.TexHalfZ), (x + Pitch.TexHalfX) / (2 * Pitch.TexHalfX));

    private static GenNode ApronNode()
    {
        // Dark synthetic surround between the grass and the stands, and the ground under them.
        var apron = Mat.Lit("Apron", Mat.Hex(0x2F4A33), 0.95f);
        var outside = Mat.Lit("Forecourt", Mat.Hex(0x3A3B3F), 0.95f);
        var b = new MeshBuilder();
        float ix = Pitch.TexHalfX, iz = Pitch.TexHalfZ, ox = StandHalfX + 1f, oz = StandHalfZ + 1f;
        void Frame(GenMaterial m, float ax, float az, float bx, float bz, float y)
        {
            var n = Vector3.UnitY;
            b.Quad(m, new Vector3(-bx, y, -bz), new Vector3(bx, y, -bz), new Vector3(bx, y, -az), new Vector3(-bx, y, -az), n);
            b.Quad(m, new Vector3(-bx, y, az), new Vector3(bx, y, az), new Vector3(bx, y, bz), new Vector3(-bx, y, bz), n);
            b.Quad(m, new Vector3(-bx, y, -az), new Vector3(-ax, y, -az), new Vector3(-ax, y, az), new Vector3(-bx, y, az), n);
            b.Quad(m, new Vector3(ax, y, -az), new Vector3(bx, y, -az), new Vector3(bx, y, az), new Vector3(ax, y, az), n);
        }
        Frame(apron, ix, iz, ox, oz, -0.005f);
        Frame(outside, ox, oz, 260f, 300f, -0.02f);
        return b.ToNode("Surround");
    }

    /// <summary>The LED advert face, shared by the pitch-side boards and the ribbon round the stands.</summary>
    private static GenMaterial AdFace()
    {
        var face = Mat.Lit("AdBoards", Mat.Srgb(1, 1, 1), 0.4f);
        face.BaseColorPng = BoardTexture.Build();
        Mat.SetEmission(face, new Vector3(0.08f, 0.08f, 0.08f));
        return face;
    }

    private static GenNode BoardsNode(GenMaterial face)
    {
        var back = Mat.Lit("BoardFrame", Mat.Hex(0x22252B), 0.7f);
        var b = new MeshBuilder();
        const float h = 0.9f, t = 0.12f, bx = Pitch.HalfWidth + 3.5f, bz = Pitch.GoalLineZ + 4f;
        float u = 0;
        // Touchline runs face the pitch (towards x = 0); the goal-end runs leave a gap behind each goal for the photographers.
        void Run(Vector3 a, Vector3 c, Vector3 inward)
        {
            var along = Vector3.Normalize(c - a);
            float len = Vector3.Distance(a, c);
            var mid = (a + c) / 2 + Vector3.UnitY * (h / 2) - inward * (t / 2);
            var size = new Vector3(MathF.Abs(along.X) * len + MathF.Abs(inward.X) * t, h, MathF.Abs(along.Z) * len + MathF.Abs(inward.Z) * t);
            b.Box(back, mid, size, 1f, false);
            // The LED face, a hair in front of the box.
            var o = inward * 0.005f;
            float u1 = u + len / BoardTexture.TileLength;
            b.Quad(face, a + o, c + o, c + o + Vector3.UnitY * h, a + o + Vector3.UnitY * h, inward,
                new Vector2(u, 1), new Vector2(u1, 1), new Vector2(u1, 0), new Vector2(u, 0));
            u = u1;
        }
        foreach (float s in new[] { -1f, 1f })
        {
            // Walk each run left to right as seen from the pitch, so the adverts are not mirrored.
            Run(new Vector3(s * bx, 0, s * (bz - 2)), new Vector3(s * bx, 0, -s * (bz - 2)), new Vector3(-s, 0, 0));
            foreach (float half in new[] { -1f, 1f })
            {
                float xa = half * 7f, xb = half * (bx - 2f);
                // Seen from the pitch, +x is on the right behind the +z goal and on the left behind the other.
                var p = new Vector3(s > 0 ? MathF.Min(xa, xb) : MathF.Max(xa, xb), 0, s * bz);
                var q = new Vector3(s > 0 ? MathF.Max(xa, xb) : MathF.Min(xa, xb), 0, s * bz);
                Run(p, q, new Vector3(0, 0, -s));
            }
        }
        return b.ToNode("AdBoards");
    }

    private static GenNode CornerFlagsNode()
    {
        var pole = Mat.Lit("FlagPole", Mat.Hex(0xF0F0F0), 0.5f);
        var flag = Mat.Lit("CornerFlag", Mat.Hex(0xFFC400), 0.8f);
        flag.DoubleSided = true;
        var b = new MeshBuilder();
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
            {
                var basePos = new Vector3(sx * Pitch.HalfWidth, 0, sz * Pitch.HalfLength);
                b.Cylinder(pole, basePos, basePos + Vector3.UnitY * 1.5f, 0.018f, 8);
                var top = basePos + Vector3.UnitY * 1.5f;
                b.Quad(flag, top, top + new Vector3(0, 0, -sz * 0.42f), top + new Vector3(0.04f * sx, -0.3f, -sz * 0.4f), top + new Vector3(0, -0.32f, 0), new Vector3(1, 0, 0));
            }
        return b.ToNode("CornerFlags");
    }

    // ------------------------------------------------------------ stands

    /// <summary>A point on the stand ring: position on the front edge, outward normal, and where it lies (for texture mapping).</summary>
    private readonly record struct RingPoint(Vector3 Pos, Vector3 Out, float Straight, float Arc);

    /// <summary>The front edge of the stands, walked once round, starting behind the −z goal.</summary>
    private static List<RingPoint> Ring(int arcSteps = 10)
    {
        var pts = new List<RingPoint>();
        float ax = StandHalfX - CornerRadius, az = StandHalfZ - CornerRadius;
        float straight = 0, arc = 0;
        // Corners in order, walking clockwise seen from above with +z up the page: (-x,-z) → (+x? ...) kept simple:
        var corners = new[] { new Vector2(ax, -az), new Vector2(ax, az), new Vector2(-ax, az), new Vector2(-ax, -az) };
        // Start angles (radians from +x towards +z) of each corner's arc.
        float[] start = { -MathF.PI / 2, 0, MathF.PI / 2, MathF.PI };
        // Walk: begin at the middle of the −z side (x = 0), go to +x, round the corner, up the +x side, etc.
        var prevEnd = new Vector3(0, 0, -StandHalfZ);
        pts.Add(new RingPoint(prevEnd, -Vector3.UnitZ, 0, 0));
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i <= arcSteps; i++)
            {
                float a = start[c] + i / (float)arcSteps * MathF.PI / 2;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var p = new Vector3(corners[c].X, 0, corners[c].Y) + dir * CornerRadius;
                if (i == 0)
                {
                    straight += Vector3.Distance(prevEnd, p);
                    // Split long straights so the texture and lighting stay even.
                    AddStraight(pts, prevEnd, p, dir, straight);
                }
                else
                {
                    arc += MathF.PI / 2 / arcSteps;
                }
                pts.Add(new RingPoint(p, dir, straight, arc));
                prevEnd = p;
            }
        }
        var end = new Vector3(0, 0, -StandHalfZ);
        straight += Vector3.Distance(prevEnd, end);
        AddStraight(pts, prevEnd, end, -Vector3.UnitZ, straight);
        pts.Add(new RingPoint(end, -Vector3.UnitZ, straight, arc));
        return pts;
    }

    private static void AddStraight(List<RingPoint> pts, Vector3 from, Vector3 to, Vector3 outward, float straightAtEnd)
    {
        float len = Vector3.Distance(from, to);
        int steps = Math.Max(1, (int)(len / 12f));
        var last = pts[^1];
        for (int k = 1; k < steps; k++)
        {
            float f = k / (float)steps;
            pts.Add(new RingPoint(Vector3.Lerp(from, to, f), outward, straightAtEnd - len * (1 - f), last.Arc));
        }
    }

    /// <summary>Sweeps a (distance outward, height) profile along the ring. Each profile segment gets its material; u runs along the ring in metres.</summary>
    private static void Sweep(MeshBuilder b, List<RingPoint> ring, IReadOnlyList<(Vector2 A, Vector2 B, GenMaterial M, float UScale, float VScale)> segments)
    {
        foreach (var (a, c, m, uScale, vScale) in segments)
        {
            var d = c - a;
            float len = d.Length();
            if (len < 1e-5f) continue;
            // Profile normal: turning the profile direction so it faces the pitch side for rising slopes.
            var pn = Vector2.Normalize(new Vector2(-d.Y, d.X));
            for (int i = 0; i + 1 < ring.Count; i++)
            {
                var r0 = ring[i]; var r1 = ring[i + 1];
                if (Vector3.DistanceSquared(r0.Pos, r1.Pos) < 1e-8f) continue;
                Vector3 P(RingPoint r, Vector2 q) => r.Pos + r.Out * q.X + Vector3.UnitY * q.Y;
                Vector3 N(RingPoint r) => Vector3.Normalize(r.Out * pn.X + Vector3.UnitY * pn.Y);
                // Measured along a line mid-way up the stand: rows stretch a little round the corners,
                // but stay square to the slope everywhere.
                float U(RingPoint r, Vector2 q) => (r.Straight + r.Arc * (CornerRadius + 12f)) * uScale;
                int i00 = b.Vertex(m, P(r0, a), N(r0), new Vector2(U(r0, a), len * vScale));
                int i10 = b.Vertex(m, P(r1, a), N(r1), new Vector2(U(r1, a), len * vScale));
                int i11 = b.Vertex(m, P(r1, c), N(r1), new Vector2(U(r1, c), 0));
                int i01 = b.Vertex(m, P(r0, c), N(r0), new Vector2(U(r0, c), 0));
                b.Triangle(m, i00, i10, i11);
                b.Triangle(m, i00, i11, i01);
            }
        }
    }

    private static GenNode StandsNode(GenMaterial ribbon)
    {
        var front = Mat.Lit("StandFront", Mat.Hex(0x1D2A44), 0.8f);
        var concrete = Mat.Lit("StandConcrete", Mat.Hex(0x8C8A86), 0.95f);
        var crowdLower = Mat.Lit("CrowdLower", Mat.Hex(0x8A4040), 0.9f);
        var crowdUpper = Mat.Lit("CrowdUpper", Mat.Hex(0x8A4040), 0.9f);
        var fascia = Mat.Lit("StandFascia", Mat.Hex(0x1B1E26), 0.6f);
        var back = Mat.Lit("StandBack", Mat.Hex(0x2A2E38), 0.9f);
        var outer = Mat.Lit("StandOuter", Mat.Hex(0x5E6470), 0.9f);
        float uCrowd = 1f / (CrowdTexture.PerRow * CrowdTexture.SeatWidth), vCrowd = 1f / (CrowdTexture.Rows * CrowdTexture.RowDepth);
        var b = new MeshBuilder();
        var ring = Ring();
        // Profiles run from the lower, inner end to the outer end; (d outward, h up).
        var segs = new List<(Vector2, Vector2, GenMaterial, float, float)>
        {
            (new(0, 0), new(0, 1.4f), front, 0.1f, 0.1f),
            (new(0, 1.4f), new(0.9f, 1.4f), concrete, 0.1f, 0.1f),
            (new(0.9f, 1.4f), new(0.9f, 1.9f), concrete, 0.1f, 0.1f),
            (new(0.9f, 1.9f), new(19f, 11.2f), crowdLower, uCrowd, vCrowd),
            // The ring runs anticlockwise seen from the pitch, so u runs backwards to keep the adverts readable.
            (new(19f, 11.2f), new(19f, 12.1f), ribbon, -1f / BoardTexture.TileLength, 1f / 0.9f),
            (new(19f, 12.1f), new(19f, 13.6f), fascia, 0.1f, 0.1f),
            (new(19f, 13.6f), new(20.2f, 13.6f), concrete, 0.1f, 0.1f),
            (new(20.2f, 13.6f), new(33f, 21.6f), crowdUpper, uCrowd, vCrowd),
            (new(33f, 21.6f), new(33f, 24.2f), back, 0.1f, 0.1f),
            (new(33f, 24.2f), new(34f, 24.2f), concrete, 0.1f, 0.1f),
            (new(34f, 24.2f), new(34f, 0f), outer, 0.1f, 0.1f),
        };
        Sweep(b, ring, segs);
        return b.ToNode("Stands");
    }

    private static GenNode RoofNode()
    {
        var top = Mat.Lit("RoofTop", Mat.Hex(0xB8BCC4), 0.5f, 0.3f);
        var under = Mat.Lit("RoofUnder", Mat.Hex(0x767C88), 0.8f);
        var lights = Mat.Glow("RoofLights", Mat.Hex(0xFFF2D8), new Vector3(3.2f, 2.9f, 2.4f));
        var strut = Mat.Lit("RoofStrut", Mat.Hex(0x9EA3AB), 0.5f, 0.5f);
        var b = new MeshBuilder();
        var ring = Ring();
        var segs = new List<(Vector2, Vector2, GenMaterial, float, float)>
        {
            // Underside from the back wall to the front edge, the lit front edge, then the top back again.
            (new(34f, 24.4f), new(9.5f, 26.3f), under, 0.1f, 0.1f),
            (new(9.5f, 26.3f), new(9.5f, 26.9f), lights, 0.1f, 0.1f),
            (new(9.5f, 26.9f), new(34f, 25.0f), top, 0.1f, 0.1f),
        };
        Sweep(b, ring, segs);
        // Cantilever struts from the back wall up to the roof, every few seats along the straights.
        for (int i = 0; i < ring.Count; i += 2)
        {
            var r = ring[i];
            var p0 = r.Pos + r.Out * 33.5f + Vector3.UnitY * 21.8f;
            var p1 = r.Pos + r.Out * 16f + Vector3.UnitY * 25.6f;
            b.Tube(strut, new[] { p0, p1 }, 0.18f, 6);
        }
        return b.ToNode("Roof");
    }

    private static GenNode FloodlightsNode()
    {
        var mast = Mat.Lit("FloodMast", Mat.Hex(0x8F949C), 0.5f, 0.6f);
        var frame = Mat.Lit("FloodFrame", Mat.Hex(0x2B2E34), 0.6f, 0.4f);
        var lamp = Mat.Glow("FloodLamp", Mat.Hex(0xFFF6E0), new Vector3(5f, 4.7f, 4.1f), 0.3f);
        var node = new GenNode("Floodlights");
        float ax = StandHalfX - CornerRadius, az = StandHalfZ - CornerRadius;
        int k = 0;
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
            {
                var b = new MeshBuilder();
                var dirOut = Vector3.Normalize(new Vector3(sx, 0, sz));
                var basePos = new Vector3(sx * ax, 0, sz * az) + dirOut * (CornerRadius + 37f);
                const float height = 50f;
                b.Cylinder(mast, basePos, basePos + Vector3.UnitY * height, 1.1f, 0.45f, 12, false, true);
                // The head faces the centre spot, tipped down towards it.
                var head = basePos + Vector3.UnitY * (height + 2.5f);
                var toCentre = Vector3.Normalize(-basePos with { Y = 0 });
                var aim = Vector3.Normalize(new Vector3(0, 0, 0) - head);
                var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, toCentre));
                var upOnPanel = Vector3.Normalize(Vector3.Cross(aim, side));
                if (upOnPanel.Y < 0) upOnPanel = -upOnPanel;
                const int cols = 6, rows = 4;
                const float lw = 1.5f, lh = 1.3f;
                // The head's frame: x along the panel, y up the panel, z towards the pitch.
                var frameM = new Matrix4x4(side.X, side.Y, side.Z, 0, upOnPanel.X, upOnPanel.Y, upOnPanel.Z, 0, aim.X, aim.Y, aim.Z, 0, head.X, head.Y, head.Z, 1);
                var backOff = -aim * 0.35f;
                b.With(frameM, () =>
                {
                    b.Box(frame, new Vector3(0, 0, -0.2f), new Vector3(cols * lw + 0.8f, rows * lh + 0.8f, 0.4f));
                    for (int c = 0; c < cols; c++)
                        for (int r = 0; r < rows; r++)
                        {
                            var cc = new Vector3((c - (cols - 1) / 2f) * lw, (r - (rows - 1) / 2f) * lh, 0.02f);
                            var hw = new Vector3(lw * 0.4f, 0, 0); var hh = new Vector3(0, lh * 0.38f, 0);
                            b.Quad(lamp, cc - hw - hh, cc + hw - hh, cc + hw + hh, cc - hw + hh, Vector3.UnitZ);
                        }
                });
                // A short arm from the mast to the head.
                b.Tube(mast, new[] { basePos + Vector3.UnitY * (height - 0.2f), head + backOff }, 0.4f, 8);
                node.Add(b.ToNode("Floodlight_" + (++k)));
            }
        return node;
    }
}
