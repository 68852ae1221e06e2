/*
 * Turns scenes or loose triangles into PNG pictures on the CPU. `Collect` walks the node tree and
 * produces world-space triangles, which `RenderPixels` culls, clips to the near plane and projects
 * into `Setup` records. `Raster` then fills the records in parallel bands of rows, calling `Shade`
 * for each visible pixel, first for opaque triangles and then for blended ones, which depend on
 * the finished depth and colour. `Display` turns linear light into screen values, and `EncodePng`
 * packs the bytes. The colour and depth arrays belong to one call, and threads share them by
 * owning separate rows.
 */
using System.Numerics;
using Kickabout.Content.Gltf;
using SkiaSharp;

namespace Kickabout.Content.Preview;

/// <summary>
/// A small CPU z-buffer rasteriser for looking at generated content before the engine can draw it:
/// per-vertex normals and colours, base colour and base colour texture, one sun, one fill light and
/// a sky/ground ambient, no shadows. Opaque triangles first, then see-through ones back to front.
/// Output is tone-mapped with ACES like the game's post stack, so colours read roughly as in play.
/// </summary>
public static class PreviewRenderer
{
    /// <summary>
    /// `Shade` returns this, unlit, for back faces in highlight mode. It still passes through
    /// `Display`, so the saved colour shifts with exposure and tone mapping.
    /// </summary>
    private static readonly Vector4 Magenta = new(1f, 0f, 1f, 1f);

    /// <summary>Renders a generated scene (static meshes; skinned meshes in their bind pose) to a PNG.</summary>
    public static void Render(GenScene scene, PreviewCamera cam, int width, int height, string pngPath, PreviewOptions? options = null)
    {
        options ??= new PreviewOptions();
        Render(Collect(scene, Matrix4x4.Identity, options), cam, width, height, pngPath, options);
    }

    /// <summary>Renders world-space triangles (for example a posed character) to a PNG.</summary>
    public static void Render(IReadOnlyList<PreviewTriangle> triangles, PreviewCamera cam, int width, int height, string pngPath, PreviewOptions? options = null)
    {
        options ??= new PreviewOptions();
        byte[] rgba = RenderPixels(triangles, cam, width, height, options);
        WritePng(rgba, width, height, pngPath);
    }

    /// <summary>Flattens a scene into world-space triangles, with <paramref name="world"/> applied to its roots.</summary>
    public static List<PreviewTriangle> Collect(GenScene scene, Matrix4x4 world, PreviewOptions? options = null)
    {
        options ??= new PreviewOptions();
        var result = new List<PreviewTriangle>();
        // Keyed by object identity, so primitives that share a material object share one surface,
        // while two separate materials with equal values get one each.
        var surfaces = new Dictionary<GenMaterial, PreviewSurface>(ReferenceEqualityComparer.Instance);
        foreach (var root in scene.Roots) CollectNode(root, world, options, surfaces, result);
        return result;
    }

    /// <summary>Local transform of a node: scale, then rotation, then translation.</summary>
    public static Matrix4x4 LocalMatrix(GenNode node)
    {
        // System.Numerics transforms row vectors, so the leftmost matrix acts first. With scale 2
        // and translation 5 along x, a point at x = 1 lands at 7. The reverse order would give 12.
        return Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Translation);
    }

    private static void CollectNode(GenNode node, Matrix4x4 parent, PreviewOptions options, Dictionary<GenMaterial, PreviewSurface> surfaces, List<PreviewTriangle> output)
    {
        // The node's own transform comes first and its parent's after it, for the same row vector
        // reason. `m` is then passed on as the parent of the children.
        Matrix4x4 m = LocalMatrix(node) * parent;
        if (node.Mesh != null)
        {
            // Normals need the inverse transpose to stay perpendicular under uneven scale.
            // Stretching x by 2 turns a slope along (1, -1) into (2, -1), and its normal (1, 1)
            // must become (0.5, 1), not (2, 1).
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            foreach (var prim in node.Mesh.Primitives)
            {
                var surface = SurfaceFor(prim.Material, options, surfaces);
                AddPrimitive(prim, m, normalMatrix, surface, output);
            }
        }
        foreach (var child in node.Children) CollectNode(child, m, options, surfaces, output);
    }

    private static PreviewSurface SurfaceFor(GenMaterial mat, PreviewOptions options, Dictionary<GenMaterial, PreviewSurface> cache)
    {
        if (cache.TryGetValue(mat, out var s)) return s;
        s = new PreviewSurface
        {
            BaseColor = mat.BaseColor,
            Emissive = mat.Emissive * mat.EmissiveStrength,
            Roughness = mat.Roughness,
            Metallic = mat.Metallic,
            Transparent = mat.Transparent,
            DoubleSided = mat.DoubleSided,
            Texture = mat.BaseColorPng,
        };
        // The first prefix that matches the material name wins, and case counts. The base colour
        // is reset to white so that the replacement texture isn't tinted, though vertex colours
        // still multiply it. The result is cached, so the search runs once per material.
        foreach (var (prefix, png) in options.TextureOverrides)
        {
            if (mat.Name.StartsWith(prefix, StringComparison.Ordinal))
            {
                s.Texture = png;
                s.BaseColor = Vector4.One;
                break;
            }
        }
        cache[mat] = s;
        return s;
    }

    private static void AddPrimitive(GenPrimitive prim, Matrix4x4 m, Matrix4x4 normalMatrix, PreviewSurface surface, List<PreviewTriangle> output)
    {
        int n = prim.Positions.Count;
        // An attribute list counts only if it has one entry per position. Otherwise the whole list
        // is ignored: normals come from the faces, UVs are zero and colours white.
        bool hasNormals = prim.Normals.Count == n, hasUv = prim.Uvs.Count == n, hasColor = prim.Colors.Count == n;
        var verts = new PreviewVertex[n];
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(prim.Positions[i], m);
            var nrm = hasNormals ? Vector3.TransformNormal(prim.Normals[i], normalMatrix) : Vector3.Zero;
            float len = nrm.Length();
            // A normal too short to scale is stored as zero, and `Shade` then treats it as
            // pointing straight up.
            verts[i] = new PreviewVertex(p, len > 1e-12f ? nrm / len : Vector3.Zero, hasUv ? prim.Uvs[i] : Vector2.Zero, hasColor ? prim.Colors[i] : Vector4.One);
        }
        // A mirroring transform (negative determinant) turns the front side over.
        bool flip = m.GetDeterminant() < 0;
        // Indices are taken in threes and an incomplete group at the end is dropped, so 7 indices
        // give 2 triangles.
        for (int t = 0; t + 2 < prim.Indices.Count; t += 3)
        {
            var a = verts[prim.Indices[t]];
            var b = verts[prim.Indices[t + 1]];
            var c = verts[prim.Indices[t + 2]];
            // Swapping two corners restores the winding, on which both the face normal below and
            // the back face test in `RenderPixels` depend.
            if (flip) (b, c) = (c, b);
            if (!hasNormals)
            {
                // Giving all three corners the face's own normal makes the triangle flat shaded.
                // One with no area has no direction to offer and gets straight up.
                var fn = Vector3.Cross(b.Position - a.Position, c.Position - a.Position);
                float l = fn.Length();
                fn = l > 1e-12f ? fn / l : Vector3.UnitY;
                a.Normal = b.Normal = c.Normal = fn;
            }
            output.Add(new PreviewTriangle(a, b, c, surface));
        }
    }

    // ---------------------------------------------------------------- rasterising

    private struct Setup
    {
        // Screen-space corners (supersampled pixels) and per-corner 1/z.
        public double X0, Y0, X1, Y1, X2, Y2;
        /// <summary>
        /// Twice the signed area on screen. The sign follows the winding, and dividing by it makes
        /// the weights inside positive for either winding.
        /// </summary>
        public double Area;
        /// <summary>
        /// 1/z changes linearly across the screen while z does not, so these are what `Raster`
        /// interpolates.
        /// </summary>
        public float Iz0, Iz1, Iz2;
        /// <summary>
        /// Pixel bounds, inclusive at both ends and already limited to the image.
        /// </summary>
        public int MinX, MaxX, MinY, MaxY;
        public PreviewVertex V0, V1, V2;
        public PreviewSurface Surface;
        public PreviewTexture? Texture;
        /// <summary>
        /// Set only for single-sided surfaces seen from behind, so double-sided ones are never
        /// highlighted.
        /// </summary>
        public bool Back;
        /// <summary>
        /// Depth of the farthest corner, used only to order the blended triangles.
        /// </summary>
        public float SortDepth;
    }

    /// <summary>Renders to tightly packed sRGB RGBA8 pixels, row by row from the top.</summary>
    public static byte[] RenderPixels(IReadOnlyList<PreviewTriangle> triangles, PreviewCamera cam, int width, int height, PreviewOptions options)
    {
        // Samples per pixel along each axis, held to 1 to 4. At 2, an 800 by 600 picture is worked
        // out at 1600 by 1200 and needs four times the memory.
        int ss = Math.Clamp(options.Supersample, 1, 4);
        int W = width * ss, H = height * ss;
        var forward = Vector3.Normalize(cam.Target - cam.Position);
        var right = Vector3.Cross(cam.Up, forward);
        // Looking straight along `cam.Up` makes the cross product vanish, so world Z takes its
        // place. With Y as up and the camera looking straight down, +X then points right and +Z to
        // the top of the picture.
        if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(Vector3.UnitZ, forward);
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(forward, right);
        // `FovY` is the full vertical angle in degrees, and dividing by 360 halves it while
        // converting to radians. With H = 1000 and 90 degrees the focal length is 500 pixels.
        double focal = (H * 0.5) / Math.Tan(cam.FovY * Math.PI / 360.0);
        double aspectFocal = focal; // square pixels

        // Keyed by the byte array itself, so triangles that use the same array share one
        // `PreviewTexture` within this call.
        var textures = new Dictionary<byte[], PreviewTexture>(ReferenceEqualityComparer.Instance);
        var opaque = new List<Setup>();
        var blended = new List<Setup>();

        foreach (var tri in triangles)
        {
            var faceN = Vector3.Cross(tri.B.Position - tri.A.Position, tri.C.Position - tri.A.Position);
            // The test uses the world-space face and the camera position, so it is settled before
            // clipping and holds for each piece that clipping yields.
            bool back = Vector3.Dot(faceN, cam.Position - tri.A.Position) < 0;
            // See-through surfaces would show their far side through the near one; the engine culls it, so do we.
            if (back && !tri.Surface.DoubleSided && (options.BackFaces == BackFaceMode.Cull || tri.Surface.Transparent)) continue;
            PreviewTexture? tex = null;
            if (tri.Surface.Texture != null)
            {
                if (!textures.TryGetValue(tri.Surface.Texture, out tex))
                {
                    tex = new PreviewTexture(tri.Surface.Texture);
                    textures[tri.Surface.Texture] = tex;
                }
            }
            // View space: x right, y up, z forward.
            var v = new[] { tri.A, tri.B, tri.C };
            var view = new Vector3[3];
            for (int i = 0; i < 3; i++)
            {
                var d = v[i].Position - cam.Position;
                view[i] = new Vector3(Vector3.Dot(d, right), Vector3.Dot(d, up), Vector3.Dot(d, forward));
            }
            if (view[0].Z < cam.Near && view[1].Z < cam.Near && view[2].Z < cam.Near) continue;
            // Clip against the near plane; the result has 3 or 4 corners.
            var poly = new List<(Vector3 View, PreviewVertex Vert)>(4);
            // Walks the three edges, keeping each corner in front of the near plane and adding a
            // point where an edge crosses it. One corner behind gives 4 corners, two behind give
            // 3. `MakeSetup` divides by depth, so `cam.Near` must be above zero.
            for (int i = 0; i < 3; i++)
            {
                int j = (i + 1) % 3;
                bool inI = view[i].Z >= cam.Near, inJ = view[j].Z >= cam.Near;
                if (inI) poly.Add((view[i], v[i]));
                if (inI != inJ)
                {
                    // The two ends lie on different sides of the plane, so the divisor can't be
                    // zero. With near 0.1 and depths -0.3 and 0.5, t is 0.4 / 0.8 = 0.5, which
                    // lands at depth 0.1.
                    float t = (cam.Near - view[i].Z) / (view[j].Z - view[i].Z);
                    poly.Add((Vector3.Lerp(view[i], view[j], t), LerpVertex(v[i], v[j], t)));
                }
            }
            // Splits the corners into a fan from the first one: four corners give (0, 1, 2) and
            // (0, 2, 3), in the original winding.
            for (int k = 1; k + 1 < poly.Count; k++)
            {
                var s = MakeSetup(poly[0], poly[k], poly[k + 1], W, H, focal, aspectFocal);
                if (s == null) continue;
                var setup = s.Value;
                setup.Surface = tri.Surface;
                setup.Texture = tex;
                setup.Back = back && !tri.Surface.DoubleSided;
                if (tri.Surface.Transparent) blended.Add(setup); else opaque.Add(setup);
            }
        }

        var color = new Vector3[W * H];
        var depth = new float[W * H];
        // Infinity lets the first opaque triangle at a pixel pass the depth test, and leaves the
        // sky in place where nothing is drawn.
        Array.Fill(depth, float.PositiveInfinity);
        // Sky gradient behind everything, by the elevation of each pixel's view ray.
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                // This undoes the projection in `MakeSetup` for the pixel's centre, including the
                // upward flip of y. The direction has unit length, so its Y is the sine of the
                // elevation.
                var dir = Vector3.Normalize(right * (float)((x + 0.5 - W * 0.5) / focal) + up * (float)((H * 0.5 - y - 0.5) / focal) + forward);
                color[y * W + x] = Background(dir.Y, options);
            }
        }

        // Bands of rows are independent: each pixel is touched by one thread, in triangle order.
        int bands = Math.Max(1, Math.Min(32, H / 16));
        Parallel.For(0, bands, band =>
        {
            // A band ends one row before the next begins, so the integer division neither skips
            // nor repeats a row. With H = 100 there are 6 bands, the first covering rows 0 to 15
            // and the second 16 to 32.
            int y0 = band * H / bands, y1 = (band + 1) * H / bands - 1;
            foreach (var s in opaque) Raster(s, y0, y1, W, color, depth, options, cam, false);
        });
        // Far first, so nearer glass covers farther glass. Stable by index for repeatable output.
        var order = Enumerable.Range(0, blended.Count).OrderByDescending(i => blended[i].SortDepth).ThenBy(i => i).ToArray();
        // The first `Parallel.For` returns only when its bands are done, so blended triangles see
        // the final opaque depth and colour. Merging the two loops would break that.
        Parallel.For(0, bands, band =>
        {
            int y0 = band * H / bands, y1 = (band + 1) * H / bands - 1;
            foreach (int i in order) Raster(blended[i], y0, y1, W, color, depth, options, cam, true);
        });

        // Downsample, tone-map, encode sRGB.
        var rgba = new byte[width * height * 4];
        float inv = 1f / (ss * ss);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Samples are averaged after `Display` has tone-mapped and encoded them, so one
                // very bright sample can't swamp an edge pixel. With 2 by 2 samples, one white and
                // three black give 0.25, stored as 64.
                Vector3 sum = Vector3.Zero;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                        sum += Display(color[(y * ss + sy) * W + x * ss + sx], options);
                sum *= inv;
                int o = (y * width + x) * 4;
                rgba[o] = ToByte(sum.X);
                rgba[o + 1] = ToByte(sum.Y);
                rgba[o + 2] = ToByte(sum.Z);
                rgba[o + 3] = 255;
            }
        }
        return rgba;
    }

    private static PreviewVertex LerpVertex(PreviewVertex a, PreviewVertex b, float t)
    {
        // Clipping happens in view space, before the division by depth, so plain linear blending
        // is right here. The blended normal may be shorter than 1, and `Shade` scales it again.
        return new PreviewVertex(Vector3.Lerp(a.Position, b.Position, t), Vector3.Lerp(a.Normal, b.Normal, t), Vector2.Lerp(a.Uv, b.Uv, t), Vector4.Lerp(a.Color, b.Color, t));
    }

    /// <summary>
    /// Projects three corners that the near clip has already kept in front of the camera. It
    /// returns null when there is nothing to draw, and the caller then skips the triangle.
    /// </summary>
    private static Setup? MakeSetup((Vector3 View, PreviewVertex Vert) a, (Vector3 View, PreviewVertex Vert) b, (Vector3 View, PreviewVertex Vert) c, int W, int H, double focal, double aspectFocal)
    {
        var s = new Setup
        {
            X0 = W * 0.5 + a.View.X / a.View.Z * aspectFocal,
            Y0 = H * 0.5 - a.View.Y / a.View.Z * focal,
            X1 = W * 0.5 + b.View.X / b.View.Z * aspectFocal,
            Y1 = H * 0.5 - b.View.Y / b.View.Z * focal,
            X2 = W * 0.5 + c.View.X / c.View.Z * aspectFocal,
            Y2 = H * 0.5 - c.View.Y / c.View.Z * focal,
            Iz0 = 1f / a.View.Z,
            Iz1 = 1f / b.View.Z,
            Iz2 = 1f / c.View.Z,
            V0 = a.Vert,
            V1 = b.Vert,
            V2 = c.Vert,
            SortDepth = MathF.Max(a.View.Z, MathF.Max(b.View.Z, c.View.Z)),
        };
        s.Area = (s.X1 - s.X0) * (s.Y2 - s.Y0) - (s.X2 - s.X0) * (s.Y1 - s.Y0);
        // A triangle seen edge-on covers no pixels, and its area would make the division in
        // `Raster` blow up.
        if (Math.Abs(s.Area) < 1e-12) return null;
        double minX = Math.Min(s.X0, Math.Min(s.X1, s.X2)), maxX = Math.Max(s.X0, Math.Max(s.X1, s.X2));
        double minY = Math.Min(s.Y0, Math.Min(s.Y1, s.Y2)), maxY = Math.Max(s.Y0, Math.Max(s.Y1, s.Y2));
        if (maxX < 0 || maxY < 0 || minX >= W || minY >= H) return null;
        // Rounding outwards makes sure no covered pixel is missed. The extra ones are rejected by
        // the weight test in `Raster`.
        s.MinX = Math.Max(0, (int)Math.Floor(minX));
        s.MaxX = Math.Min(W - 1, (int)Math.Ceiling(maxX));
        s.MinY = Math.Max(0, (int)Math.Floor(minY));
        s.MaxY = Math.Min(H - 1, (int)Math.Ceiling(maxY));
        return s;
    }

    private static void Raster(in Setup s, int bandY0, int bandY1, int W, Vector3[] color, float[] depth, PreviewOptions options, PreviewCamera cam, bool blend)
    {
        // Each band receives every triangle and draws only the rows that overlap its own range.
        // This keeps the threads from writing to the same pixel.
        int y0 = Math.Max(s.MinY, bandY0), y1 = Math.Min(s.MaxY, bandY1);
        if (y0 > y1) return;
        double invArea = 1.0 / s.Area;
        // Barycentric weights are affine in screen space; so are the weights divided by z.
        for (int py = y0; py <= y1; py++)
        {
            double cy = py + 0.5;
            for (int px = s.MinX; px <= s.MaxX; px++)
            {
                double cx = px + 0.5;
                // Each weight is the share of the area opposite its corner, so it is 1 at that
                // corner and 0 along the facing edge. Samples are taken at pixel centres, hence
                // the 0.5.
                double w0 = ((s.X1 - cx) * (s.Y2 - cy) - (s.X2 - cx) * (s.Y1 - cy)) * invArea;
                double w1 = ((s.X2 - cx) * (s.Y0 - cy) - (s.X0 - cx) * (s.Y2 - cy)) * invArea;
                double w2 = 1.0 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                // Halfway across the screen between depths 1 and 3, 1/z is 0.667 and the depth is
                // 1.5, not 2.
                float iz = (float)(w0 * s.Iz0 + w1 * s.Iz1 + w2 * s.Iz2);
                float z = 1f / iz;
                int idx = py * W + px;
                // On equal depth the earlier opaque triangle keeps the pixel, and a blended one
                // lying exactly on an opaque surface is not drawn.
                if (z >= depth[idx]) continue;
                // Turns the screen weights into weights on the surface itself. In the case of
                // depths 1 and 3, the halfway pixel takes 0.75 of the near corner and 0.25 of the
                // far one.
                float p0 = (float)(w0 * s.Iz0) * z, p1 = (float)(w1 * s.Iz1) * z, p2 = 1f - p0 - p1;
                Vector4 shaded = Shade(s, p0, p1, p2, cx, cy, invArea, options, cam);
                if (blend)
                {
                    if (shaded.W <= 0.002f) continue;
                    var c = new Vector3(shaded.X, shaded.Y, shaded.Z);
                    // Blends over what is already there and leaves the depth alone, so the result
                    // depends on drawing far triangles first.
                    color[idx] = color[idx] * (1f - shaded.W) + c * shaded.W;
                }
                else
                {
                    color[idx] = new Vector3(shaded.X, shaded.Y, shaded.Z);
                    depth[idx] = z;
                }
            }
        }
    }

    /// <summary>
    /// Returns linear light in XYZ and opacity in W. The weights `p0` to `p2` must already be
    /// corrected for perspective, while `cx`, `cy` and `invArea` serve only the texture footprint.
    /// </summary>
    private static Vector4 Shade(in Setup s, float p0, float p1, float p2, double cx, double cy, double invArea, PreviewOptions options, PreviewCamera cam)
    {
        if (s.Back && options.BackFaces == BackFaceMode.Highlight) return Magenta;
        var surface = s.Surface;
        Vector4 albedo = surface.BaseColor * (s.V0.Color * p0 + s.V1.Color * p1 + s.V2.Color * p2);
        if (s.Texture != null)
        {
            var uv = s.V0.Uv * p0 + s.V1.Uv * p1 + s.V2.Uv * p2;
            var (dUdx, dUdy) = UvDerivatives(s, cx, cy, invArea);
            albedo *= s.Texture.Sample(uv, dUdx, dUdy);
        }
        var n = s.V0.Normal * p0 + s.V1.Normal * p1 + s.V2.Normal * p2;
        float nl = n.Length();
        // Interpolated normals can cancel out or be missing altogether, in which case straight up
        // is used instead of dividing by zero.
        n = nl > 1e-8f ? n / nl : Vector3.UnitY;
        var pos = s.V0.Position * p0 + s.V1.Position * p1 + s.V2.Position * p2;
        var toEye = Vector3.Normalize(cam.Position - pos);
        // Double-sided and "lit" back faces are shaded from the side the camera sees.
        if (Vector3.Dot(n, toEye) < 0 && (surface.DoubleSided || s.Back)) n = -n;

        var baseRgb = new Vector3(albedo.X, albedo.Y, albedo.Z);
        // Metals give no diffuse light and tint their highlights with the base colour, while other
        // materials reflect a neutral 4 percent. Values of `Metallic` in between mix the two.
        var diffuseColor = baseRgb * (1f - surface.Metallic);
        var specColor = Vector3.Lerp(new Vector3(0.04f), baseRgb, surface.Metallic);
        float smooth = 1f - surface.Roughness;
        // Maps the normal's height to a blend factor: 1 facing up takes the sky colour, 0 facing
        // down the ground colour, and a vertical wall gets half of each.
        float hemi = n.Y * 0.5f + 0.5f;
        Vector3 light = Vector3.Lerp(options.GroundAmbient, options.SkyAmbient, hemi);
        Vector3 spec = Vector3.Zero;
        // Both calls add to the same two sums. `spec` gathers light without the surface's own
        // highlight colour, which is applied when the parts are combined at the end.
        AddLight(options.SunDirection, options.SunColor, n, toEye, smooth, ref light, ref spec);
        AddLight(options.FillDirection, options.FillColor, n, toEye, smooth, ref light, ref spec);
        // Metals without reflections go black; a flat environment term keeps them readable.
        spec += specColor * Vector3.Lerp(options.GroundAmbient, options.SkyAmbient, hemi) * (0.25f + 0.75f * smooth) * surface.Metallic;
        var rgb = diffuseColor * light + specColor * spec + surface.Emissive;
        return new Vector4(rgb, albedo.W);
    }

    private static void AddLight(Vector3 travel, Vector3 color, Vector3 n, Vector3 toEye, float smooth, ref Vector3 diffuse, ref Vector3 spec)
    {
        // `travel` is the way the light moves, so it is negated to point at the source. It isn't
        // normalised here, so its length scales the brightness and directions should have unit
        // length.
        var toLight = -travel;
        float ndl = Vector3.Dot(n, toLight);
        // A surface turned away gets neither diffuse light nor a highlight from this lamp.
        if (ndl <= 0) return;
        diffuse += color * ndl;
        var h = Vector3.Normalize(toLight + toEye);
        // The exponent runs from 4 for a fully rough surface to 304 for a fully smooth one, with
        // 79 at a smoothness of 0.5.
        float power = 4f + 300f * smooth * smooth;
        float nh = MathF.Max(0f, Vector3.Dot(n, h));
        // The factor grows with the exponent, from 0.48 at 4 to 12.48 at 304, so a tighter
        // highlight is also a brighter one.
        spec += color * (MathF.Pow(nh, power) * (power + 8f) / 25f * ndl);
    }

    // How far the perspective-correct UV moves for one screen pixel right and one down.
    private static (Vector2, Vector2) UvDerivatives(in Setup s, double cx, double cy, double invArea)
    {
        // Takes differences between neighbouring pixel centres on the triangle's plane, even where
        // the neighbour lies outside the triangle. `Sample` receives both steps as the texture
        // footprint.
        var c = UvAt(s, cx, cy, invArea);
        return (UvAt(s, cx + 1, cy, invArea) - c, UvAt(s, cx, cy + 1, invArea) - c);
    }

    private static Vector2 UvAt(in Setup s, double x, double y, double invArea)
    {
        // The same weights as in `Raster`, but without the inside test, so they may be negative
        // here.
        double w0 = ((s.X1 - x) * (s.Y2 - y) - (s.X2 - x) * (s.Y1 - y)) * invArea;
        double w1 = ((s.X2 - x) * (s.Y0 - y) - (s.X0 - x) * (s.Y2 - y)) * invArea;
        double w2 = 1.0 - w0 - w1;
        double iz = w0 * s.Iz0 + w1 * s.Iz1 + w2 * s.Iz2;
        // Beyond the triangle the plane can reach its horizon, where 1/z falls to zero or below.
        // No UV exists there, so the first corner's is returned.
        if (iz <= 1e-12) return s.V0.Uv;
        float a = (float)(w0 * s.Iz0 / iz), b = (float)(w1 * s.Iz1 / iz);
        return s.V0.Uv * a + s.V1.Uv * b + s.V2.Uv * (1f - a - b);
    }

    private static Vector3 Background(float elevation, PreviewOptions o)
    {
        if (elevation >= 0)
        {
            // An exponent below 1 makes the colour change fastest near the horizon: an elevation
            // of 0.1 is already 0.35 of the way to the top colour.
            float t = MathF.Pow(Math.Clamp(elevation, 0f, 1f), 0.45f);
            return Vector3.Lerp(o.BackgroundHorizon, o.BackgroundTop, t);
        }
        // Below the horizon the blend starts from half the horizon colour, which draws a visible
        // line there. At -0.1 it is about 0.45 of the way to the bottom colour.
        float g = MathF.Pow(Math.Clamp(-elevation, 0f, 1f), 0.35f);
        return Vector3.Lerp(o.BackgroundHorizon * 0.5f, o.BackgroundBottom, g);
    }

    private static Vector3 Display(Vector3 linear, PreviewOptions o)
    {
        // Exposure has to be applied in linear light, before the curve. With tone mapping off,
        // values above 1 are simply cut in `LinearToSrgb`.
        var c = linear * o.Exposure;
        if (o.ToneMap)
        {
            c = new Vector3(Aces(c.X), Aces(c.Y), Aces(c.Z));
        }
        return new Vector3(LinearToSrgb(c.X), LinearToSrgb(c.Y), LinearToSrgb(c.Z));
    }

    private static float Aces(float x)
    {
        // Narkowicz's fit of the ACES filmic curve.
        x = MathF.Max(0f, x);
        // Input 0 gives 0 and input 1 gives about 0.80, which leaves room for brighter light. For
        // large inputs the fraction tends to 1.03, so the clamp is needed.
        return Math.Clamp(x * (2.51f * x + 0.03f) / (x * (2.43f * x + 0.59f) + 0.14f), 0f, 1f);
    }

    private static float LinearToSrgb(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        // Very dark values use the straight part of the sRGB curve and the rest the power part. A
        // linear 0.5 becomes about 0.735.
        return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // ---------------------------------------------------------------- images

    public static void WritePng(byte[] rgba, int width, int height, string pngPath)
    {
        // Resolving the full path first gives a bare file name a folder as well, namely the
        // current directory. Missing folders are created and an existing file is overwritten.
        var dir = Path.GetDirectoryName(Path.GetFullPath(pngPath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(pngPath, EncodePng(rgba, width, height));
    }

    /// <summary>
    /// `rgba` must hold exactly width * height * 4 bytes, rows from the top, as `RenderPixels`
    /// returns them. The copy takes its length from the array, not from the image size.
    /// </summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        // The colour type must match the R, G, B, A byte order written by `RenderPixels`, or the
        // channels would be swapped. `Unpremul` says that the colours aren't multiplied by alpha.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bmp.GetPixels(), rgba.Length);
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Lays PNG files out in a grid (cells the size of the first image), for looking at many previews at once.</summary>
    public static void ContactSheet(IReadOnlyList<string> pngPaths, int columns, string outPath)
    {
        if (pngPaths.Count == 0) return;
        // All images are decoded before anything is drawn, so an unreadable file stops the call
        // before a sheet is written.
        var images = pngPaths.Select(p => SKBitmap.Decode(p) ?? throw new InvalidDataException("Cannot read " + p)).ToList();
        int cw = images[0].Width, ch = images[0].Height;
        // Rounds up so a part-filled last row still gets its space: 7 images in 3 columns need 9 /
        // 3 = 3 rows. `columns` must be at least 1.
        int rows = (images.Count + columns - 1) / columns;
        using var sheet = new SKBitmap(cw * columns, ch * rows);
        using (var canvas = new SKCanvas(sheet))
        {
            canvas.Clear(new SKColor(20, 20, 24));
            for (int i = 0; i < images.Count; i++)
            {
                // Fills row by row from the left, so image 4 of a 3 column sheet goes to column 1,
                // row 1, counting from 0. An image of another size is stretched to the cell
                // without keeping its proportions.
                var dest = new SKRect((i % columns) * cw, (i / columns) * ch, (i % columns + 1) * cw, (i / columns + 1) * ch);
                canvas.DrawBitmap(images[i], dest);
            }
        }
        foreach (var img in images) img.Dispose();
        using var image = SKImage.FromBitmap(sheet);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var dir = Path.GetDirectoryName(Path.GetFullPath(outPath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(outPath, data.ToArray());
    }
}
