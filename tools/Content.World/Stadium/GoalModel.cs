using System.Numerics;
using Kickabout.Content.Gltf;
using SkiaSharp;

namespace Kickabout.Content.World;

/// <summary>
/// A full-size goal, built so that the game reads its geometry back from the bounding box of the
/// mesh: the box is 124 post radii wide (outer faces of the posts), its top is the top of the
/// crossbar and its front the front of the posts. Everything else (net, stanchions) stays inside.
/// Local frame: goal line through the post centres at z = 0, the net behind it towards +z.
/// </summary>
public static class GoalModel
{
    public const float ClearWidth = 7.32f, ClearHeight = 2.44f;
    public const float PostRadius = ClearWidth / 120f;                       // 0.061
    public const float PostX = ClearWidth / 2f + PostRadius;                 // post centre line
    public const float BarY = ClearHeight + PostRadius;                      // crossbar centre line
    public const float NetDepth = 2.0f;
    public const float NetTile = 0.96f;                                      // metres per net texture tile

    public static GenMaterial PostMaterial() => Mat.Lit("GoalPost", Mat.Hex(0xF4F4F0), 0.35f);
    public static GenMaterial FrameMaterial() => Mat.Lit("GoalStanchion", Mat.Hex(0x9AA0A6), 0.5f, 0.6f);

    public static GenMaterial NetMaterial()
    {
        var m = Mat.Lit("NetMesh", Mat.Srgb(1f, 1f, 1f, 1f), 0.9f);
        m.Transparent = true;
        m.DoubleSided = true;
        m.BaseColorPng = NetTexture();
        return m;
    }

    /// <summary>White knotted mesh on transparent, 8 cells of 12 cm per tile.</summary>
    public static byte[] NetTexture()
    {
        const int size = 256, cells = 8;
        return Tex.Paint(size, size, c =>
        {
            float cell = size / (float)cells;
            using var thread = Tex.Stroke(new SKColor(250, 250, 250, 235), 3.2f, SKStrokeCap.Butt);
            using var knot = Tex.Fill(new SKColor(255, 255, 255, 255));
            for (int i = 0; i <= cells; i++)
            {
                float p = i * cell;
                c.DrawLine(p, -2, p, size + 2, thread);
                c.DrawLine(-2, p, size + 2, p, thread);
            }
            for (int i = 0; i <= cells; i++)
                for (int j = 0; j <= cells; j++)
                    c.DrawCircle(i * cell, j * cell, 2.6f, knot);
        });
    }

    /// <summary>Adds posts, crossbar, net and stanchions to one builder, so they are one renderer.</summary>
    public static void Build(MeshBuilder b, GenMaterial post, GenMaterial frame, GenMaterial net)
    {
        float r = PostRadius;
        const int seg = 20;
        foreach (float s in new[] { -1f, 1f })
        {
            b.Cylinder(post, new Vector3(s * PostX, 0, 0), new Vector3(s * PostX, BarY, 0), r, seg, true);
            b.Sphere(post, new Vector3(s * PostX, BarY, 0), r, seg, 10);
        }
        b.Cylinder(post, new Vector3(-PostX, BarY, 0), new Vector3(PostX, BarY, 0), r, seg, false);

        // Net: a gently sloping roof, then a back that falls to the ground two metres behind the line.
        float nx = PostX - 0.02f, front = 0.05f, topY = ClearHeight + 0.03f, kneeZ = 1.0f, kneeY = 2.36f;
        float t = 1f / NetTile;
        var topA = new Vector3(-nx, topY, front); var topB = new Vector3(nx, topY, front);
        var kneeA = new Vector3(-nx, kneeY, kneeZ); var kneeB = new Vector3(nx, kneeY, kneeZ);
        var backA = new Vector3(-nx, 0, NetDepth); var backB = new Vector3(nx, 0, NetDepth);
        float roofLen = Vector3.Distance(topA, kneeA), backLen = Vector3.Distance(kneeA, backA);
        var roofN = Vector3.Normalize(Vector3.Cross(kneeB - kneeA, topA - kneeA));
        if (roofN.Y < 0) roofN = -roofN;
        b.Quad(net, topA, topB, kneeB, kneeA, roofN, new Vector2(0, 0), new Vector2(2 * nx * t, 0), new Vector2(2 * nx * t, roofLen * t), new Vector2(0, roofLen * t));
        var backN = Vector3.Normalize(Vector3.Cross(backB - backA, kneeA - backA));
        if (backN.Z < 0) backN = -backN;
        b.Quad(net, kneeA, kneeB, backB, backA, backN, new Vector2(0, 0), new Vector2(2 * nx * t, 0), new Vector2(2 * nx * t, backLen * t), new Vector2(0, backLen * t));
        foreach (float s in new[] { -1f, 1f })
        {
            var n = new Vector3(s, 0, 0);
            var p0 = new Vector3(s * nx, 0, front);
            var p1 = new Vector3(s * nx, topY, front);
            var p2 = new Vector3(s * nx, kneeY, kneeZ);
            var p3 = new Vector3(s * nx, 0, NetDepth);
            b.Quad(net, p0, p1, p2, p3, n, new Vector2(front * t, 0), new Vector2(front * t, topY * t), new Vector2(kneeZ * t, kneeY * t), new Vector2(NetDepth * t, 0));
        }

        // Stanchions: thin bars along the net's back edges, kept inside the posts' box.
        const float sr = 0.028f;
        float sx = nx - 0.01f;
        b.Tube(frame, new[] { new Vector3(-sx, kneeY - 0.01f, kneeZ), new Vector3(sx, kneeY - 0.01f, kneeZ) }, sr, 8);
        b.Tube(frame, new[] { new Vector3(-sx, sr, NetDepth - 0.02f), new Vector3(sx, sr, NetDepth - 0.02f) }, sr, 8);
        foreach (float s in new[] { -1f, 1f })
        {
            b.Tube(frame, new[] { new Vector3(s * sx, topY - 0.02f, front + 0.03f), new Vector3(s * sx, kneeY - 0.01f, kneeZ), new Vector3(s * sx, sr, NetDepth - 0.02f) }, sr, 8);
            b.Tube(frame, new[] { new Vector3(s * sx, sr, front + 0.06f), new Vector3(s * sx, sr, NetDepth - 0.02f) }, sr, 8);
        }
    }
}
