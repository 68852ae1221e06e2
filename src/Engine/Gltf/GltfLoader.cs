/*
 * Turns one .glb file into a Model in a fixed order: parse, node tree, meshes, clips, then the
 * Animator. Load parses the file and hands the result to a Reader made for that call, whose Build
 * drives the rest. The node tree must be finished before meshes are attached, because a skin can
 * name joints anywhere in it. Nodes, meshes, materials and textures are remembered in dictionaries
 * keyed by glTF logical index, so shared items are converted once per load. Clip tracks refer to
 * nodes by that same index, and the Animator receives a matching lookup array.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using GNode = SharpGLTF.Schema2.Node;
using GMesh = SharpGLTF.Schema2.Mesh;
using GMaterial = SharpGLTF.Schema2.Material;

namespace Kickabout.Engine;

/// <summary>
/// Reads .glb files into models: node trees, meshes, materials, skins and clips. SharpGLTF only parses
/// the file; every accessor is copied into our own arrays here, once, and nothing samples through it
/// later (its own sampling is far too slow per frame).
///
/// Coordinates: glTF is right-handed and our world left-handed, so everything is mirrored in x on
/// the way in (positions, normals and translations negate x, rotations (x, y, z, w) become
/// (x, -y, -z, w), inverse bind matrices are conjugated by the mirror, triangles are rewound). Our
/// content generator mirrors the same way on write, so its files read back as authored.
///
/// The model's prototype is a root node named after the resource (its last path part) holding the
/// scene's root nodes; glTF node names are kept exactly, so rig bones such as "mixamorig:Hips" can be
/// found by name. A rigged or animated file gets an Animator on that root.
///
/// UVs are kept as the file has them (origin at the top-left of the picture), which is how textures
/// are stored (rows from the top). Base colour textures are decoded to RGBA8 pixels (through raylib's
/// image loader, which needs no window) unless resources load headless, where only the size is read
/// from the image header: nothing headless looks at pixels.
/// </summary>
public static class GltfLoader
{
    public static Model? Load(string resourcePath, string file) => Load(resourcePath, file, decodeImages: !Resources.Headless);

    /// <summary>
    /// Gives null when parsing throws one of the listed exceptions. Build runs outside the try, so
    /// an exception raised while accessors are being copied reaches the caller.
    /// </summary>
    public static Model? Load(string resourcePath, string file, bool decodeImages)
    {
        ModelRoot root;
        try
        {
            // With validation skipped, files that break the schema in small ways still load. That
            // is why the code below compares accessor counts itself before pairing them.
            root = ModelRoot.Load(file, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        }
        catch (Exception e) when (e is SharpGLTF.Validation.ModelException or IOException or InvalidDataException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            // A damaged file is reported once and then treated like a missing one, so the caller's own
            // "missing" error (with the resource path) is what the player sees.
            Log.Info("GLTF_ERROR " + resourcePath + ": " + e.Message);
            return null;
        }
        return new Reader(root, resourcePath, decodeImages).Build();
    }

    // ---- the mirror between glTF's frame and ours (its own inverse) ----

    internal static Vec3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
    /// <summary>
    /// Mirroring in x keeps turns about x and reverses those about y and z: a quarter turn about y,
    /// (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707).
    /// </summary>
    internal static Quat Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    internal static Matrix4x4 Mirror(Matrix4x4 m)
    {
        // S·M·S with S = diag(-1, 1, 1, 1): negate row 1 and column 1 (their shared element twice).
        m.M12 = -m.M12; m.M13 = -m.M13; m.M14 = -m.M14;
        // M11 is left alone because its two negations cancel. With translation in the fourth row,
        // an offset of 2 along x (M41) becomes -2, matching the vector mirror.
        m.M21 = -m.M21; m.M31 = -m.M31; m.M41 = -m.M41;
        // The matrix is a struct passed by value, so the caller's copy keeps its signs.
        return m;
    }

    /// <summary>
    /// Holds the state of a single load. Its caches are meaningful only for this root, since
    /// logical indices restart in another file.
    /// </summary>
    sealed class Reader
    {
        readonly ModelRoot root;
        readonly string resourcePath;
        readonly bool decodeImages;
        /// <summary>
        /// Built nodes by glTF index. Only nodes reachable from the chosen roots get in, so lookups
        /// for joints must cope with a miss.
        /// </summary>
        readonly Dictionary<int, Node> nodes = new();
        readonly Dictionary<int, Material> materials = new();
        /// <summary>
        /// Null is stored too, so a picture that could not be read is not tried again for the next
        /// material.
        /// </summary>
        readonly Dictionary<int, Texture?> textures = new();
        /// <summary>
        /// The skin is part of the key because weights and bind poses depend on it, and the morph
        /// weights are because they are baked into the vertices. One glTF mesh can therefore yield
        /// several meshes.
        /// </summary>
        readonly Dictionary<(int mesh, int skin, string morph), (Mesh mesh, Material[] mats)> meshes = new();
        Material? defaultMaterial;

        public Reader(ModelRoot root, string resourcePath, bool decodeImages)
        {
            this.root = root; this.resourcePath = resourcePath; this.decodeImages = decodeImages;
        }

        /// <summary>
        /// Used for both the nodes and the animation tracks, so an unnamed node 7 is "node_7" in
        /// both places.
        /// </summary>
        static string NameOf(GNode n) => string.IsNullOrEmpty(n.Name) ? "node_" + n.LogicalIndex : n.Name;

        public Model Build()
        {
            // "models/ball" gives a root named "ball"; a path without a slash is used whole.
            var slash = resourcePath.LastIndexOf('/');
            var proto = new Node(slash >= 0 ? resourcePath[(slash + 1)..] : resourcePath);

            IEnumerable<GNode> roots;
            // Prefers the file's default scene, then its first scene. A file with no scenes falls
            // back to the nodes that have no parent.
            var scene = root.DefaultScene ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null);
            if (scene != null) roots = scene.VisualChildren;
            else roots = root.LogicalNodes.Where(n => n.VisualParent == null);
            foreach (var r in roots) BuildNode(r, proto);

            // A second pass, because AttachMesh looks up bones that may sit later in the tree than
            // the mesh. Sorting by index fixes the order whatever the shape of the tree.
            foreach (var (index, node) in nodes.OrderBy(kv => kv.Key))
            {
                var g = root.LogicalNodes[index];
                if (g.Mesh != null) AttachMesh(g, node);
            }

            var model = new Model(resourcePath, proto);
            // One object reference shared by this file's clips and its Animator. It ties them
            // together, since the node indices in the tracks only make sense against this load's
            // fileNodes.
            var source = new object();
            foreach (var a in root.LogicalAnimations)
            {
                var clip = ReadClip(a);
                clip.source = source;
                model.clips.Add(clip);
            }
            if (root.LogicalSkins.Count > 0 || model.clips.Count > 0)
            {
                // Indexed by glTF node index, like BoneTrack.node. Entries stay null for nodes
                // outside the chosen scene.
                var fileNodes = new Node?[root.LogicalNodes.Count];
                foreach (var (index, node) in nodes) fileNodes[index] = node;
                proto.AddComponent(new Animator { source = source, fileNodes = fileNodes });
            }
            return model;
        }

        void BuildNode(GNode g, Node parent)
        {
            if (nodes.ContainsKey(g.LogicalIndex)) return; // a broken file that lists a node twice
            var n = new Node(NameOf(g));
            var t = g.LocalTransform.GetDecomposed();
            // Scale is not mirrored: negating the x row and the x column of a diagonal matrix
            // leaves it unchanged.
            n.SetLocal(Mirror(t.Translation), Mirror(Quaternion.Normalize(t.Rotation)), t.Scale);
            n.SetParent(parent);
            // Registered before the children are visited, so a node that turns up again below
            // itself ends the recursion at the check above.
            nodes[g.LogicalIndex] = n;
            foreach (var c in g.VisualChildren) BuildNode(c, n);
        }

        // ---- meshes ----

        void AttachMesh(GNode g, Node node)
        {
            var skin = g.Skin;
            // A skin alone is not enough: without joints, or without a primitive that carries
            // JOINTS_0, the mesh is built as a rigid one.
            bool skinned = skin != null && skin.JointsCount > 0 && g.Mesh.Primitives.Any(p => p.GetVertexAccessor("JOINTS_0") != null);
            var (mesh, mats) = MeshFor(g.Mesh, skinned ? skin : null, MorphWeightsOf(g));
            // Nothing drawable was found, for example a mesh made only of lines or points, so the
            // node gets no renderer.
            if (mesh.vertices.Length == 0) return;
            if (skinned)
            {
                var bones = new Node[skin!.JointsCount];
                for (int j = 0; j < bones.Length; j++)
                {
                    var (joint, _) = skin.GetJoint(j);
                    // A joint outside the built tree is replaced by the mesh's own node. The slot
                    // must be filled rather than dropped, because vertex weights and bind poses
                    // refer to bones by position in this array.
                    bones[j] = nodes.TryGetValue(joint.LogicalIndex, out var b) ? b : node;
                }
                Node? rootBone = skin.Skeleton != null && nodes.TryGetValue(skin.Skeleton.LogicalIndex, out var sk) ? sk : TopmostBone(bones);
                // The array is cloned so that swapping a material slot on one renderer leaves the
                // cached array, and other renderers of the same mesh, alone. The Material objects
                // themselves stay shared.
                node.AddComponent(new SkinnedMeshRenderer(mesh, bones, (Material[])mats.Clone()) { rootBone = rootBone });
            }
            else node.AddComponent(new MeshRenderer(mesh, (Material[])mats.Clone()));
        }

        /// <summary>
        /// Picks the bone with the fewest ancestors by walking up from each one. On a tie the
        /// earlier joint wins, and an empty array gives null.
        /// </summary>
        static Node? TopmostBone(Node[] bones)
        {
            Node? best = null; int bestDepth = int.MaxValue;
            foreach (var b in bones)
            {
                int d = 0;
                for (var p = b.Parent; p != null; p = p.Parent) d++;
                if (d < bestDepth) { best = b; bestDepth = d; }
            }
            return best;
        }

        // The weights a node's morph targets rest at: its own, else its mesh's, else none.
        static float[] MorphWeightsOf(GNode g)
        {
            var w = g.MorphWeights;
            // An empty list on the node counts as absent, so the mesh's weights apply.
            if (w == null || w.Count == 0) w = g.Mesh.MorphWeights;
            return w == null ? Array.Empty<float>() : w.ToArray();
        }

        (Mesh, Material[]) MeshFor(GMesh gm, Skin? skin, float[] morph)
        {
            // The weights are joined into text because an array in a tuple key would compare by
            // reference. -1 stands for no skin.
            var key = (gm.LogicalIndex, skin?.LogicalIndex ?? -1, string.Join(",", morph));
            if (meshes.TryGetValue(key, out var hit)) return hit;

            var pos = new List<Vec3>();
            var nrm = new List<Vec3>();
            var uv = new List<Vec2>();
            var col = new List<Color>();
            var bw = new List<BoneWeights4>();
            bool anyColor = false;
            var subs = new List<int[]>();
            var mats = new List<Material>();
            // Primitives that share their vertex accessors share their vertices too.
            var baseOf = new Dictionary<string, int>(StringComparer.Ordinal);
            int jointCount = skin?.JointsCount ?? 0;

            foreach (var prim in gm.Primitives)
            {
                // Lines and points are skipped, so submesh numbers can differ from primitive
                // numbers. Submeshes and materials are added together below, which keeps the two
                // lists in step.
                if (prim.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)) continue;
                var pa = prim.GetVertexAccessor("POSITION");
                if (pa == null) continue;
                // Lists the accessor index of each attribute, -1 when absent. Primitives with
                // equal keys reuse one block of vertices and differ only in their triangles.
                string vkey = string.Join(",", new[] { "POSITION", "NORMAL", "TEXCOORD_0", "COLOR_0", "JOINTS_0", "WEIGHTS_0", "JOINTS_1", "WEIGHTS_1" }
                    .Select(a => prim.GetVertexAccessor(a)?.LogicalIndex ?? -1));
                var na = prim.GetVertexAccessor("NORMAL");
                // Normals whose count differs from the positions cannot be paired with them and
                // are treated as missing.
                bool flat = na == null || na.Count != pa.Count;
                // Without normals every triangle is shaded flat, so its corners are vertices of their own.
                if (flat) vkey += ",flat" + subs.Count;
                if (!baseOf.TryGetValue(vkey, out int b0))
                {
                    // Start of this block, added to the primitive's own indices below. Positions,
                    // normals and UVs must grow by the same amount, as must colours once in use
                    // and weights when skinned, because one index addresses them all.
                    b0 = pos.Count;
                    baseOf[vkey] = b0;
                    var p = pa.AsVector3Array().ToArray();
                    int n = p.Length;
                    var nv = flat ? null : na!.AsVector3Array().ToArray();
                    // Must come before the mirror, since the morph offsets are in the file's frame
                    // as well.
                    ApplyMorph(prim, morph, p, nv);
                    for (int i = 0; i < n; i++) pos.Add(Mirror(p[i]));
                    // Normalised again because adding morph offsets changes a normal's length.
                    if (nv != null) for (int i = 0; i < n; i++) nrm.Add(Mirror(nv[i]).normalized);
                    else for (int i = 0; i < n; i++) nrm.Add(Vec3.up);

                    var ta = prim.GetVertexAccessor("TEXCOORD_0");
                    if (ta != null && ta.Count == n)
                    {
                        var v = ta.AsVector2Array();
                        for (int i = 0; i < n; i++) uv.Add(new Vec2(v[i].X, v[i].Y));
                    }
                    else for (int i = 0; i < n; i++) uv.Add(Vec2.zero);

                    var ca = prim.GetVertexAccessor("COLOR_0");
                    // Colours of earlier primitives without any are white.
                    if (ca != null && ca.Count == n)
                    {
                        // The first primitive with colours fills the gap before it: if it starts
                        // at vertex 24 and no colours exist yet, 24 whites go in first.
                        if (!anyColor) { anyColor = true; for (int i = col.Count; i < b0; i++) col.Add(Color.white); }
                        var v = ca.AsColorArray(1f);
                        for (int i = 0; i < n; i++) col.Add(new Color(v[i].X, v[i].Y, v[i].Z, v[i].W));
                    }
                    else if (anyColor) for (int i = 0; i < n; i++) col.Add(Color.white);

                    if (skin != null) ReadWeights(prim, n, jointCount, bw);
                }

                var tri = new List<int>();
                // Strips and fans come back as separate triangles, so the submeshes are plain
                // triangle lists.
                foreach (var (a, b, c) in prim.GetTriangleIndices())
                {
                    // The mirror flips every triangle's facing; swapping two corners turns it back.
                    if (!flat) { tri.Add(b0 + a); tri.Add(b0 + c); tri.Add(b0 + b); continue; }
                    int i0 = b0 + a, i1 = b0 + c, i2 = b0 + b;
                    // Computed from mirrored, rewound corners, so it faces the right way. File
                    // corners (0,0,0), (1,0,0), (0,1,0) face +z; here the edges are (0,1,0) and
                    // (-1,0,0), whose cross product is again (0,0,1).
                    var face = Vec3.Cross(pos[i1] - pos[i0], pos[i2] - pos[i0]).normalized;
                    foreach (var src in new[] { i0, i1, i2 })
                    {
                        // Taken before the Add below, so it is the index of the corner about to be
                        // appended.
                        tri.Add(pos.Count);
                        pos.Add(pos[src]); nrm.Add(face); uv.Add(uv[src]);
                        if (anyColor) col.Add(col[src]);
                        if (skin != null) bw.Add(bw[src]);
                    }
                }
                subs.Add(tri.ToArray());
                mats.Add(MaterialFor(prim.Material));
            }

            var mesh = new Mesh
            {
                name = string.IsNullOrEmpty(gm.Name) ? "mesh_" + gm.LogicalIndex : gm.Name,
                vertices = pos.ToArray(),
                normals = nrm.ToArray(),
                uv = uv.ToArray(),
                colors = anyColor ? col.ToArray() : null,
                submeshes = subs.ToArray(),
            };
            if (skin != null)
            {
                mesh.boneWeights = bw.ToArray();
                var bind = new Matrix4x4[jointCount];
                // Same joint order as the bones array in AttachMesh and the bone indices in the
                // weights; the three must agree.
                for (int j = 0; j < jointCount; j++) bind[j] = Mirror(skin.GetJoint(j).Item2);
                mesh.bindPoses = bind;
            }
            var result = (mesh, mats.ToArray());
            meshes[key] = result;
            return result;
        }

        /// <summary>Adds the primitive's morph targets at their resting weights to positions and normals (file frame).</summary>
        static void ApplyMorph(MeshPrimitive prim, float[] weights, Vector3[] p, Vector3[]? n)
        {
            // Targets without a weight, and weights without a target, are ignored.
            int count = Math.Min(prim.MorphTargetsCount, weights.Length);
            for (int t = 0; t < count; t++)
            {
                float w = weights[t];
                if (w == 0) continue;
                var target = prim.GetMorphTargetAccessors(t);
                // Offsets are applied only if there is one per vertex. A position of 1.0 with an
                // offset of 0.2 at weight 0.5 ends at 1.1.
                if (target.TryGetValue("POSITION", out var dp) && dp.Count == p.Length)
                {
                    var d = dp.AsVector3Array();
                    for (int i = 0; i < p.Length; i++) p[i] += d[i] * w;
                }
                if (n != null && target.TryGetValue("NORMAL", out var dn) && dn.Count == n.Length)
                {
                    var d = dn.AsVector3Array();
                    for (int i = 0; i < n.Length; i++) n[i] += d[i] * w;
                }
            }
        }

        /// <summary>Four strongest influences per vertex, strongest first, weights summing to 1.</summary>
        static void ReadWeights(MeshPrimitive prim, int n, int jointCount, List<BoneWeights4> into)
        {
            // Adds exactly n entries, even when the primitive has no usable weights, so the list
            // stays aligned with the positions.
            var j0 = prim.GetVertexAccessor("JOINTS_0");
            var w0 = prim.GetVertexAccessor("WEIGHTS_0");
            var j1 = prim.GetVertexAccessor("JOINTS_1");
            var w1 = prim.GetVertexAccessor("WEIGHTS_1");
            // Joints and weights are useful only as a pair of the right length. The second set is
            // read only when the first is usable.
            var J0 = j0 != null && w0 != null && j0.Count == n && w0.Count == n ? j0.AsVector4Array() : null;
            var W0 = J0 != null ? w0!.AsVector4Array() : null;
            var J1 = J0 != null && j1 != null && w1 != null && j1.Count == n && w1.Count == n ? j1.AsVector4Array() : null;
            var W1 = J1 != null ? w1!.AsVector4Array() : null;
            // Room for two sets of four influences. Allocated once outside the loop, since stack
            // space is not released until the method returns; k marks how many slots are valid for
            // the current vertex.
            Span<int> jb = stackalloc int[8];
            Span<float> wb = stackalloc float[8];
            for (int i = 0; i < n; i++)
            {
                int k = 0;
                if (J0 != null)
                {
                    Add(J0[i], W0![i], jb, wb, ref k, jointCount);
                    if (J1 != null) Add(J1[i], W1![i], jb, wb, ref k, jointCount);
                }
                // Insertion sort, strongest first: collision code treats the first bone as the owner.
                for (int a = 1; a < k; a++)
                    for (int b = a; b > 0 && wb[b] > wb[b - 1]; b--)
                    {
                        (wb[b], wb[b - 1]) = (wb[b - 1], wb[b]);
                        (jb[b], jb[b - 1]) = (jb[b - 1], jb[b]);
                    }
                // Influences past the fourth are dropped and the rest scaled back up: 0.4, 0.3,
                // 0.1, 0.1, 0.1 keeps a sum of 0.9, so the first becomes about 0.444.
                int m = Math.Min(k, 4);
                float sum = 0;
                for (int a = 0; a < m; a++) sum += wb[a];
                var r = new BoneWeights4();
                // Avoids dividing by zero. A vertex without usable influences keeps the weights as
                // constructed.
                if (sum > 1e-6f)
                {
                    float inv = 1f / sum;
                    if (m > 0) { r.b0 = jb[0]; r.w0 = wb[0] * inv; }
                    if (m > 1) { r.b1 = jb[1]; r.w1 = wb[1] * inv; }
                    if (m > 2) { r.b2 = jb[2]; r.w2 = wb[2] * inv; }
                    if (m > 3) { r.b3 = jb[3]; r.w3 = wb[3] * inv; }
                }
                into.Add(r);
            }
        }

        /// <summary>
        /// Appends up to four influences and merges repeated joints: joints (2, 2, 5, 0) with
        /// weights (0.3, 0.2, 0.5, 0) leave joint 2 at 0.5 and joint 5 at 0.5.
        /// </summary>
        static void Add(Vector4 j, Vector4 w, Span<int> jb, Span<float> wb, ref int k, int jointCount)
        {
            // The spans and the counter are passed in because a C# local function cannot capture
            // them from the enclosing parameters.
            void One(float jf, float wf, Span<int> jb2, Span<float> wb2, ref int k2)
            {
                int ji = (int)MathF.Round(jf);
                // Written as a negated test so that NaN is rejected along with zero and negative
                // weights. Joint numbers outside the skin are dropped, since they would index past
                // the bones.
                if (!(wf > 0) || ji < 0 || ji >= jointCount) return;
                for (int a = 0; a < k2; a++)
                    if (jb2[a] == ji) { wb2[a] += wf; return; }
                jb2[k2] = ji; wb2[k2] = wf; k2++;
            }
            One(j.X, w.X, jb, wb, ref k); One(j.Y, w.Y, jb, wb, ref k);
            One(j.Z, w.Z, jb, wb, ref k); One(j.W, w.W, jb, wb, ref k);
        }

        // ---- materials ----

        Material MaterialFor(GMaterial? gm)
        {
            // Primitives without a material share one default, created on first need.
            if (gm == null) return defaultMaterial ??= new Material("Default") { metallic = 0, smoothness = 0 };
            if (materials.TryGetValue(gm.LogicalIndex, out var hit)) return hit;
            var m = new Material(string.IsNullOrEmpty(gm.Name) ? "material_" + gm.LogicalIndex : gm.Name);
            var bc = gm.FindChannel("BaseColor");
            if (bc != null)
            {
                var c = bc.Value.Color;
                m.color = new Color(c.X, c.Y, c.Z, c.W);
                m.mainTexture = TextureFor(bc.Value.Texture, bc.Value.TextureSampler);
            }
            var mr = gm.FindChannel("MetallicRoughness");
            if (mr != null)
            {
                m.metallic = Factor(mr.Value, "MetallicFactor", 1f);
                // Smoothness is the complement of roughness: 0.3 gives 0.7. A channel lacking the
                // factor counts as fully rough, so smoothness is 0.
                m.smoothness = 1f - Factor(mr.Value, "RoughnessFactor", 1f);
            }
            var em = gm.FindChannel("Emissive");
            if (em != null)
            {
                var c = em.Value.Color;
                float strength = Factor(em.Value, "EmissiveStrength", 1f);
                // Strength is multiplied into the colour, so components may exceed 1: 0.5 at
                // strength 4 gives 2.
                m.emission = new Color(c.X * strength, c.Y * strength, c.Z * strength, 1f);
                m.emissionMap = TextureFor(em.Value.Texture, em.Value.TextureSampler);
            }
            if (gm.Unlit) m.shader = ShaderKind.Unlit;
            // Only blended materials change here; other alpha modes keep the Material's own
            // settings. Depth writing is turned off so a see-through surface does not hide what is
            // drawn behind it later.
            if (gm.Alpha == AlphaMode.BLEND) { m.blend = BlendMode.Alpha; m.depthWrite = false; }
            m.doubleSided = gm.DoubleSided;
            materials[gm.LogicalIndex] = m;
            return m;
        }

        static float Factor(MaterialChannel ch, string name, float def)
        {
            // A parameter counts only when its value is a float; a missing one or one of another
            // type gives the default.
            foreach (var p in ch.Parameters)
                if (p.Name == name && p.Value is float f) return f;
            return def;
        }

        Texture? TextureFor(SharpGLTF.Schema2.Texture? gt, TextureSampler? sampler)
        {
            var image = gt?.PrimaryImage;
            if (image == null) return null;
            if (textures.TryGetValue(image.LogicalIndex, out var hit)) return hit;
            Texture? tex = null;
            var bytes = image.Content.Content.ToArray();
            if (bytes.Length > 0)
            {
                var name = string.IsNullOrEmpty(image.Name) ? resourcePath + "#image" + image.LogicalIndex : image.Name;
                tex = GltfImages.Read(name, bytes, decodeImages);
                // Any horizontal wrap other than clamping counts as repeating, mirrored repeat
                // included. Without a sampler the texture keeps its own default.
                if (tex != null && sampler != null) tex.repeat = sampler.WrapS != TextureWrapMode.CLAMP_TO_EDGE;
            }
            textures[image.LogicalIndex] = tex;
            return tex;
        }

        // ---- clips ----

        AnimationClip ReadClip(Animation a)
        {
            var clip = new AnimationClip(string.IsNullOrEmpty(a.Name) ? "clip_" + a.LogicalIndex : a.Name);
            // glTF stores position, rotation and scale as separate channels; this gathers those
            // aimed at one node into a single track.
            var byNode = new Dictionary<int, BoneTrack>();
            foreach (var ch in a.Channels)
            {
                var target = ch.TargetNode;
                if (target == null) continue;
                if (!byNode.TryGetValue(target.LogicalIndex, out var track))
                {
                    track = new BoneTrack(NameOf(target)) { node = target.LogicalIndex };
                    byNode[target.LogicalIndex] = track;
                    clip.tracks.Add(track);
                }
                // Morph weight channels match no case and add no keys; meshes keep the resting
                // weights baked in by ApplyMorph.
                switch (ch.TargetNodePath)
                {
                    case PropertyPath.translation:
                    {
                        var s = ch.GetTranslationSampler();
                        var (times, keys, tin, tout) = Keys(s);
                        track.posTimes = times;
                        track.posKeys = keys.Select(Mirror).ToArray();
                        // The mirror is linear, so tangents go through it just like the values.
                        track.posIn = tin?.Select(Mirror).ToArray();
                        track.posOut = tout?.Select(Mirror).ToArray();
                        track.posStep = s.InterpolationMode == AnimationInterpolationMode.STEP;
                        break;
                    }
                    case PropertyPath.rotation:
                    {
                        var s = ch.GetRotationSampler();
                        var (times, keys, tin, tout) = Keys(s);
                        track.rotTimes = times;
                        // Normalised before mirroring, as for the nodes, because stored keys may
                        // be slightly off unit length. The mirror only flips signs and keeps the
                        // length.
                        track.rotKeys = keys.Select(q => Mirror(Quaternion.Normalize(q))).ToArray();
                        // Tangents are rates of change, not rotations: mirrored but never normalised.
                        track.rotIn = tin?.Select(Mirror).ToArray();
                        track.rotOut = tout?.Select(Mirror).ToArray();
                        track.rotStep = s.InterpolationMode == AnimationInterpolationMode.STEP;
                        break;
                    }
                    case PropertyPath.scale:
                    {
                        var s = ch.GetScaleSampler();
                        var (times, keys, tin, tout) = Keys(s);
                        track.scaleTimes = times;
                        // Scale is only converted in type, for the same reason it is not mirrored
                        // in BuildNode.
                        track.scaleKeys = keys.Select(v => (Vec3)v).ToArray();
                        track.scaleIn = tin?.Select(v => (Vec3)v).ToArray();
                        track.scaleOut = tout?.Select(v => (Vec3)v).ToArray();
                        track.scaleStep = s.InterpolationMode == AnimationInterpolationMode.STEP;
                        break;
                    }
                }
            }
            clip.isLooping = IsLoop(a.Extras);
            // Comes after the channel loop, once the tracks hold their key times.
            clip.RecalculateLength();
            return clip;
        }

        /// <summary>Key times and values, and for cubic splines each key's in and out tangents (null otherwise).</summary>
        static (float[] times, T[] keys, T[]? tin, T[]? tout) Keys<T>(IAnimationSampler<T> s)
        {
            if (s.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            {
                // Cubic entries are (time, (in tangent, value, out tangent)), which is why the
                // value is the middle item.
                var cubic = s.GetCubicKeys().ToArray();
                return (cubic.Select(k => k.Item1).ToArray(), cubic.Select(k => k.Item2.Item2).ToArray(),
                    cubic.Select(k => k.Item2.Item1).ToArray(), cubic.Select(k => k.Item2.Item3).ToArray());
            }
            // Stepped samplers take this path too. Their keys look the same as linear ones, so the
            // caller records the difference in the step flags.
            var lin = s.GetLinearKeys().ToArray();
            return (lin.Select(k => k.Item1).ToArray(), lin.Select(k => k.Item2).ToArray(), null, null);
        }

        static bool IsLoop(JsonNode? extras)
        {
            // Looping is opt-in: missing extras, a missing "loop" entry or one that is not a plain
            // value means the clip plays once.
            if (extras is not JsonObject o || !o.TryGetPropertyValue("loop", out var v) || v is not JsonValue jv) return false;
            // Accepts the forms an exporter may write: true, "True" and 1 all loop, while false,
            // "yes" and 0 do not.
            if (jv.TryGetValue<bool>(out var b)) return b;
            if (jv.TryGetValue<string>(out var s)) return string.Equals(s, "true", StringComparison.OrdinalIgnoreCase);
            if (jv.TryGetValue<double>(out var d)) return d != 0;
            return false;
        }
    }
}
