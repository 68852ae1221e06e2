using System.Numerics;
using Kickabout.Content.Gltf;

namespace Kickabout.Content.World;

/// <summary>
/// "Models/World/LevelMap": a long island in a calm sea with eight stone pads "PAD_1" … "PAD_8" in a
/// straight row along +x, joined by a winding path. The map camera looks from −z across the row, so
/// the foreground is the beach and the background hills, trees, a lighthouse and the boss's tower.
/// Each pad has a renderer "Pad_n" and a flag "Map_Flag_n"; the game recolours pad 2's.
/// </summary>
public static class LevelMap
{
    public const int PadCount = 8;
    public const float Spacing = 7f, PadTop = 1.0f, Plateau = 0.6f, PadRadius = 1.5f;

    private const float LighthouseX = -35f, LighthouseZ = 9f, TowerX = 31f, TowerZ = 11f;

    public static float PadX(int i) => (i - 1) * Spacing - (PadCount - 1) * Spacing / 2f;

    private static readonly uint[] PadColours = { 0x43A047, 0x1E88E5, 0xFF6D00, 0x43A047, 0xE53935, 0x8E24AA, 0xFDD835, 0x263238 };

    public static GenScene Build()
    {
        var rng = new Rng(2200);
        var root = new GenNode("LevelMap");
        var sand = Mat.Lit("MapSand", Mat.Hex(0xE8D3A0), 0.95f);
        var grass = Mat.Lit("MapGrass", Mat.Hex(0x6DBE45), 0.9f);
        var hill = Mat.Lit("MapHill", Mat.Hex(0x4E9A3A), 0.9f);
        var sea = Mat.Lit("MapSea", Mat.Srgb(0.12f, 0.55f, 0.78f, 0.82f), 0.12f);
        sea.Transparent = true;
        var seabed = Mat.Lit("MapSeabed", Mat.Hex(0x1B5E7A), 0.9f);
        var path = Mat.Lit("MapPath", Mat.Hex(0xD9B878), 0.95f);
        var stone = Mat.Lit("PadStone", Mat.Hex(0x9A9CA3), 0.85f);
        var trunk = Mat.Lit("TreeTrunk", Mat.Hex(0x7A4E2D), 0.9f);
        var leaves = Mat.Lit("TreeLeaves", Mat.Hex(0x2E7D32), 0.85f);
        var leavesLight = Mat.Lit("TreeLeavesLight", Mat.Hex(0x5BAA3C), 0.85f);
        var rock = Mat.Lit("MapRock", Mat.Hex(0x8D8F96), 0.9f);
        var pole = Mat.Lit("FlagPoleMap", Mat.Hex(0xEEEEEE), 0.4f, 0.6f);
        var white = Mat.Lit("MapWhite", Mat.Hex(0xF4F1EA), 0.7f);
        var red = Mat.Lit("MapRed", Mat.Hex(0xD32F2F), 0.6f);
        var lamp = Mat.Glow("MapLamp", Mat.Hex(0xFFF1C1), new Vector3(3f, 2.6f, 1.4f));
        var dark = Mat.Lit("MapTowerStone", Mat.Hex(0x3B3946), 0.8f);
        var roofGold = Mat.Lit("MapTowerGold", Mat.Hex(0xFFB300), 0.3f, 0.8f);

        // Ground: a flat-shaded height field, sand low and grass high.
        var g = new MeshBuilder();
        const float x0 = -48, x1 = 48, z0 = -16, z1 = 26, cell = 1.0f;
        int nx = (int)((x1 - x0) / cell), nz = (int)((z1 - z0) / cell);
        var h = new float[nx + 1, nz + 1];
        for (int i = 0; i <= nx; i++)
            for (int j = 0; j <= nz; j++)
                h[i, j] = Height(x0 + i * cell, z0 + j * cell);
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                var p00 = new Vector3(x0 + i * cell, h[i, j], z0 + j * cell);
                var p10 = new Vector3(x0 + (i + 1) * cell, h[i + 1, j], z0 + j * cell);
                var p11 = new Vector3(x0 + (i + 1) * cell, h[i + 1, j + 1], z0 + (j + 1) * cell);
                var p01 = new Vector3(x0 + i * cell, h[i, j + 1], z0 + (j + 1) * cell);
                // One material per cell keeps the shoreline a clean step rather than a saw edge.
                float avg = (p00.Y + p10.Y + p11.Y + p01.Y) / 4f;
                GroundTri(g, p00, p10, p11, avg, sand, grass, hill, seabed);
                GroundTri(g, p00, p11, p01, avg, sand, grass, hill, seabed);
            }
        // The sea, big enough to reach the horizon from the map camera.
        g.Quad(sea, new Vector3(-320, 0, -200), new Vector3(320, 0, -200), new Vector3(320, 0, 320), new Vector3(-320, 0, 320), Vector3.UnitY);
        g.Quad(seabed, new Vector3(-320, -1.2f, -200), new Vector3(320, -1.2f, -200), new Vector3(320, -1.2f, 320), new Vector3(-320, -1.2f, 320), Vector3.UnitY);
        root.Add(g.ToNode("MapGround"));

        // The path, winding between the pads through each pad's centre.
        var pb = new MeshBuilder();
        float px0 = PadX(1) - 4f, px1 = PadX(PadCount) + 4f;
        const int steps = 160;
        int prevL = -1, prevR = -1;
        for (int k = 0; k <= steps; k++)
        {
            // One pair of corners per step, turned by the path's own tangent, so the edges run smooth.
            float x = px0 + (px1 - px0) * k / steps;
            float dzdx = 1.3f * MathF.PI / Spacing * MathF.Cos(MathF.PI * (x - PadX(1)) / Spacing);
            var side = Vector3.Normalize(new Vector3(-dzdx, 0, 1)) * 0.75f;
            var centre = new Vector3(x, Plateau + 0.015f, PathZ(x));
            int l = pb.Vertex(path, centre - side, Vector3.UnitY, Vector2.Zero);
            int r = pb.Vertex(path, centre + side, Vector3.UnitY, Vector2.Zero);
            if (k > 0)
            {
                pb.Triangle(path, prevL, l, r);
                pb.Triangle(path, prevL, r, prevR);
            }
            prevL = l;
            prevR = r;
        }
        // Stepping stones along the path's edges.
        for (float x = px0 + 1; x < px1 - 1; x += 1.7f)
        {
            bool nearPad = Enumerable.Range(1, PadCount).Any(i => MathF.Abs(x - PadX(i)) < PadRadius + 0.6f);
            if (nearPad) continue;
            float z = PathZ(x);
            foreach (float s in new[] { -1f, 1f })
                pb.Cylinder(stone, new Vector3(x, Plateau, z + s * 0.95f), new Vector3(x, Plateau + 0.08f, z + s * 0.95f), 0.18f, 0.15f, 8, false, true);
        }
        root.Add(pb.ToNode("MapPath"));

        for (int i = 1; i <= PadCount; i++)
        {
            float x = PadX(i);
            var top = Mat.Lit("PadTop_" + i, Mat.Hex(PadColours[i - 1]), 0.6f);
            var rimGlow = Mat.Glow("PadRim_" + i, Mat.Hex(0xFFF3C4), new Vector3(1.6f, 1.4f, 0.8f));
            var pad = new MeshBuilder();
            pad.Lathe(stone, Vector3.Zero, new[] { new Vector2(PadRadius + 0.25f, Plateau - 0.2f), new Vector2(PadRadius + 0.1f, Plateau + 0.1f), new Vector2(PadRadius, PadTop - 0.06f) }, 40, true);
            pad.Cylinder(top, new Vector3(0, PadTop - 0.06f, 0), new Vector3(0, PadTop, 0), PadRadius, PadRadius - 0.04f, 40, false, false);
            pad.Disc(top, new Vector3(0, PadTop, 0), PadRadius - 0.04f, 40);
            pad.Ring(rimGlow, Vector3.Zero, PadRadius - 0.3f, PadRadius - 0.2f, 48, PadTop + 0.004f);
            var padNode = pad.ToNode("Pad_" + i, new Vector3(x, 0, 0));
            root.Add(padNode);
            root.Add(new GenNode("PAD_" + i) { Translation = new Vector3(x, PadTop, 0) });

            var flag = new MeshBuilder();
            var fp = new Vector3(0, 0, 0);
            flag.Cylinder(pole, fp, fp + Vector3.UnitY * 2.6f, 0.04f, 8, true);
            flag.Sphere(pole, fp + Vector3.UnitY * 2.62f, 0.07f, 10, 6);
            var cloth = Mat.Lit("MapFlagCloth_" + i, Mat.Hex(PadColours[i - 1]), 0.8f);
            cloth.DoubleSided = true;
            // A pennant streaming off to +x.
            flag.Quad(cloth, fp + new Vector3(0.04f, 2.55f, 0), fp + new Vector3(0.04f, 1.95f, 0), fp + new Vector3(0.95f, 2.2f, 0.08f), fp + new Vector3(0.95f, 2.3f, 0.08f), -Vector3.UnitZ);
            root.Add(flag.ToNode("Map_Flag_" + i, new Vector3(x + 1.9f, Plateau, 1.3f)));
        }

        // Trees, rocks and landmarks, kept off the path and away from the pads.
        var deco = new MeshBuilder();
        int placed = 0;
        for (int tries = 0; tries < 900 && placed < 95; tries++)
        {
            float x = rng.Range(x0 + 4, x1 - 4), z = rng.Range(-9f, 20f);
            float y = Height(x, z);
            if (y < 0.4f) continue;
            if (MathF.Abs(z - PathZ(x)) < 2.6f) continue;
            if (Enumerable.Range(1, PadCount).Any(i => Vector2.Distance(new Vector2(x, z), new Vector2(PadX(i), 0)) < 3.4f)) continue;
            if (MathF.Abs(x - LighthouseX) < 4 && MathF.Abs(z - LighthouseZ) < 4) continue;
            if (MathF.Abs(x - TowerX) < 5 && MathF.Abs(z - TowerZ) < 5) continue;
            // Keep the strip between the camera and the pads clear, so no tree stands in front of a pad.
            if (z < 3.2f && z > -7.5f) continue;
            if (z <= -7.5f && rng.Chance(0.6f)) continue;
            float size = rng.Range(0.8f, 1.35f);
            var basePos = new Vector3(x, y - 0.05f, z);
            if (rng.Chance(0.72f))
            {
                deco.Cylinder(trunk, basePos, basePos + Vector3.UnitY * 1.1f * size, 0.14f * size, 0.1f * size, 6, false, true);
                var leaf = rng.Chance(0.5f) ? leaves : leavesLight;
                if (rng.Chance(0.5f))
                {
                    // A pine: stacked cones.
                    for (int k = 0; k < 3; k++)
                    {
                        float yb = (0.7f + k * 0.6f) * size, r = (1.0f - k * 0.25f) * size;
                        deco.Cylinder(leaf, basePos + Vector3.UnitY * yb, basePos + Vector3.UnitY * (yb + 1.1f * size), r, 0.02f, 8, true, false);
                    }
                }
                else
                {
                    // A round tree: a lumpy low-poly ball.
                    deco.Rock(leaf, basePos + Vector3.UnitY * 1.9f * size, new Vector3(1.9f, 1.7f, 1.9f) * size, rng, 7, 5);
                }
            }
            else
            {
                deco.Rock(rock, basePos + Vector3.UnitY * 0.2f * size, new Vector3(1.1f, 0.8f, 0.9f) * size, rng);
            }
            placed++;
        }
        // A lighthouse on the headland by the first pad.
        var lh = new Vector3(LighthouseX, Height(LighthouseX, LighthouseZ), LighthouseZ);
        for (int k = 0; k < 5; k++)
        {
            var mat = k % 2 == 0 ? white : red;
            deco.Cylinder(mat, lh + Vector3.UnitY * (k * 1.3f), lh + Vector3.UnitY * ((k + 1) * 1.3f), 1.15f - k * 0.12f, 1.15f - (k + 1) * 0.12f, 20, false, false);
        }
        deco.Cylinder(lamp, lh + Vector3.UnitY * 6.5f, lh + Vector3.UnitY * 7.3f, 0.5f, 20, false);
        deco.Cylinder(red, lh + Vector3.UnitY * 7.3f, lh + Vector3.UnitY * 8.3f, 0.7f, 0.05f, 20, true, false);
        // The boss's tower past the last pad: dark stone with a gold crown.
        var tw = new Vector3(TowerX, Height(TowerX, TowerZ), TowerZ);
        deco.Cylinder(dark, tw - Vector3.UnitY * 0.5f, tw + Vector3.UnitY * 5f, 1.9f, 1.6f, 12, false, false);
        deco.Cylinder(dark, tw + Vector3.UnitY * 5f, tw + Vector3.UnitY * 5.6f, 2.1f, 2.1f, 12, true, true);
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.Tau / 8;
            var c = tw + new Vector3(MathF.Sin(a) * 1.85f, 5.95f, MathF.Cos(a) * 1.85f);
            deco.Box(dark, c, new Vector3(0.55f, 0.7f, 0.55f));
        }
        deco.Cylinder(roofGold, tw + Vector3.UnitY * 5.6f, tw + Vector3.UnitY * 7.8f, 1.3f, 0.05f, 12, true, false);
        deco.Box(lamp, tw + new Vector3(0, 3.2f, -1.72f), new Vector3(0.5f, 0.9f, 0.2f));
        // A start arch over the path before pad 1.
        float ax = PadX(1) - 3.4f, az = PathZ(ax);
        foreach (float s in new[] { -1f, 1f })
            deco.Cylinder(white, new Vector3(ax, Plateau, az + s * 1.3f), new Vector3(ax, Plateau + 3.2f, az + s * 1.3f), 0.14f, 10, true);
        deco.BoxMinMax(red, new Vector3(ax - 0.12f, Plateau + 2.8f, az - 1.55f), new Vector3(ax + 0.12f, Plateau + 3.4f, az + 1.55f));
        // Distant islands on the horizon.
        foreach (var (cx, cz, r) in new[] { (-60f, 70f, 14f), (20f, 95f, 20f), (85f, 60f, 11f), (-110f, 120f, 24f) })
        {
            deco.Lathe(hill, new Vector3(cx, -0.5f, cz), new[] { new Vector2(r, 0), new Vector2(r * 0.75f, r * 0.22f), new Vector2(r * 0.35f, r * 0.42f), new Vector2(0.01f, r * 0.5f) }, 14, true);
        }
        root.Add(deco.ToNode("MapScenery"));

        var scene = new GenScene();
        scene.Roots.Add(root);
        return scene;
    }

    /// <summary>The path's z at x: it passes through every pad centre and swings out between them.</summary>
    public static float PathZ(float x) => 1.3f * MathF.Sin(MathF.PI * (x - PadX(1)) / Spacing);

    /// <summary>Ground height: a flat plateau along the pads, beaches in front, hills behind, sea round it.</summary>
    public static float Height(float x, float z)
    {
        float coastFront = -7.5f + 1.6f * MathF.Sin(x * 0.21f) + 0.9f * MathF.Sin(x * 0.53f + 1.1f);
        float coastBack = 18f + 2.5f * MathF.Sin(x * 0.13f + 0.4f);
        float ends = 40f + 2f * MathF.Sin(z * 0.3f);
        // Signed distance inside the island (positive inside).
        float inside = MathF.Min(MathF.Min(z - coastFront, coastBack - z), ends - MathF.Abs(x));
        float hgt;
        if (inside < 0) hgt = MathF.Max(-1.1f, inside * 0.35f - 0.1f);
        else if (inside < 2.5f) hgt = -0.1f + (Plateau + 0.1f) * Smooth(inside / 2.5f);
        else hgt = Plateau;
        // Rolling hills behind the path.
        if (z > 4f && inside > 0)
        {
            float k = Math.Clamp((z - 4f) / 5f, 0f, 1f) * Math.Clamp(inside / 4f, 0f, 1f);
            float hills = 1.2f + 1.1f * MathF.Sin(x * 0.19f) + 0.7f * MathF.Sin(x * 0.41f + z * 0.3f);
            hgt += k * MathF.Max(0f, hills) * 1.4f;
        }
        return hgt;
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private static void GroundTri(MeshBuilder b, Vector3 a, Vector3 c, Vector3 d, float avg, GenMaterial sand, GenMaterial grass, GenMaterial hill, GenMaterial seabed)
    {
        if (MathF.Max(a.Y, MathF.Max(c.Y, d.Y)) < -0.9f) return; // the flat seabed plane covers it
        var m = avg < -0.35f ? seabed : avg < 0.32f ? sand : avg > 1.1f ? hill : grass;
        var n = Vector3.Normalize(Vector3.Cross(c - a, d - a));
        if (n.Y < 0) n = -n;
        int ia = b.Vertex(m, a, n, Vector2.Zero), ic = b.Vertex(m, c, n, Vector2.Zero), id = b.Vertex(m, d, n, Vector2.Zero);
        b.Triangle(m, ia, ic, id);
    }
}
