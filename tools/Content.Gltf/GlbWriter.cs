/*
 * Converts a scene description into a glTF model with SharpGLTF and serialises it to one binary
 * file. Build first creates all nodes, recording for each GenNode its glTF node, its mirrored
 * world matrix and its place in the walk; meshes, skins and clips come afterwards and look their
 * nodes up in those tables. The x mirror is applied to positions, normals, translations and
 * rotations as they are copied, and triangle corners are swapped to match. Malformed input, such
 * as uneven vertex lists or a joint outside the scene, throws instead of being written.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Kickabout.Content.Gltf;

/// <summary>
/// Turns a <see cref="GenScene"/> into .glb bytes. Content is authored in the game's left-handed
/// frame (+x right, +y up, +z forward); glTF is right-handed, so everything is mirrored in x on the
/// way out and the engine's loader mirrors it back. Output depends only on the scene's contents.
/// </summary>
public static class GlbWriter
{
    public static byte[] Write(GenScene scene)
    {
        var model = Build(scene);
        // Strict validation makes WriteGLB throw on a model that breaks the glTF rules, and
        // merging puts all the data in the single binary buffer that a .glb holds.
        var settings = new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict, MergeBuffers = true };
        var bytes = model.WriteGLB(settings);
        return bytes.ToArray();
    }

    public static void WriteFile(GenScene scene, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Write runs before the file is opened, so a scene that fails to build leaves an existing
        // file as it was.
        File.WriteAllBytes(path, Write(scene));
    }

    // ---- the mirror between the game's frame and glTF's ----

    /// <summary>Game-frame point or direction to glTF (and back: the mirror is its own inverse).</summary>
    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>A rotation seen through the x mirror: axis (x,y,z) becomes (-x,y,z) and the sense flips.</summary>
    public static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>A game-frame matrix seen through the x mirror (M' = S·M·S with S = diag(-1,1,1)).</summary>
    public static Matrix4x4 Mirror(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(-1f, 1f, 1f);
        return s * m * s;
    }

    // ---- building the model ----

    private sealed class RefComparer<T> : IEqualityComparer<T> where T : class
    {
        /// <summary>
        /// Keys match by object identity, so two materials with equal fields stay two, and editing
        /// an object's fields cannot lose its entry.
        /// </summary>
        public static readonly RefComparer<T> Instance = new();
        public bool Equals(T? a, T? b) => ReferenceEquals(a, b);
        public int GetHashCode(T obj) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj);
    }

    private static ModelRoot Build(GenScene scene)
    {
        var model = ModelRoot.CreateModel();
        var gscene = model.UseScene("Scene");
        // Lookups only; every list written below is walked in the scene's own order.
        var nodes = new Dictionary<GenNode, Node>(RefComparer<GenNode>.Instance);
        var worlds = new Dictionary<GenNode, Matrix4x4>(RefComparer<GenNode>.Instance);
        var materials = new Dictionary<GenMaterial, Material>(RefComparer<GenMaterial>.Instance);
        var order = new List<GenNode>();

        foreach (var root in scene.Roots)
            AddNode(gscene.CreateNode(root.Name), root, Matrix4x4.Identity, nodes, worlds, order);

        // Meshes and skins after the whole hierarchy exists, so skins may name any node.
        foreach (var gen in order)
        {
            if (gen.Mesh == null) continue;
            var node = nodes[gen];
            // Runs once per node, so a GenMesh set on two nodes is written twice, while materials
            // are shared through the table.
            node.Mesh = BuildMesh(model, gen.Mesh, materials);
            if (gen.Skin != null)
                node.Skin = BuildSkin(model, gen.Skin, worlds[gen], nodes, worlds);
        }

        foreach (var clip in scene.Clips)
            BuildClip(model, clip, nodes);

        if (scene.Extras.Count > 0)
        {
            var extras = new JsonObject();
            // Dictionary order is not guaranteed; ordinal sorting gives the same bytes for the
            // same pairs in any culture.
            foreach (var key in scene.Extras.Keys.OrderBy(k => k, StringComparer.Ordinal))
                extras[key] = scene.Extras[key];
            model.Asset.Extras = extras;
        }
        return model;
    }

    private static void AddNode(Node node, GenNode gen, Matrix4x4 parentWorld,
        Dictionary<GenNode, Node> nodes, Dictionary<GenNode, Matrix4x4> worlds, List<GenNode> order)
    {
        // Each node has at most one parent in glTF. The test also ends the recursion when a node
        // is its own descendant.
        if (nodes.ContainsKey(gen))
            throw new InvalidOperationException($"Node '{gen.Name}' appears twice in the hierarchy.");
        var t = Mirror(gen.Translation);
        var r = Quaternion.Normalize(Mirror(gen.Rotation));
        node.LocalTransform = new AffineTransform(gen.Scale, r, t);
        // Built from the already mirrored t and r, so the world matrices are in glTF's frame.
        // Scale is copied unmirrored because the two sign flips cancel on a diagonal matrix.
        // System.Numerics multiplies row vectors, hence scale, then rotation, then translation,
        // then the parent.
        var local = Matrix4x4.CreateScale(gen.Scale) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);
        var world = local * parentWorld;
        nodes[gen] = node;
        worlds[gen] = world;
        order.Add(gen);
        foreach (var child in gen.Children)
            AddNode(node.CreateNode(child.Name), child, world, nodes, worlds, order);
    }

    private static Mesh BuildMesh(ModelRoot model, GenMesh gen, Dictionary<GenMaterial, Material> materials)
    {
        var mesh = model.CreateMesh(gen.Name);
        foreach (var p in gen.Primitives)
        {
            int n = p.Positions.Count;
            if (n == 0 || p.Indices.Count == 0) continue;
            // Normals are required; uvs, colours and joints are all or nothing. Attributes share
            // one index, so a short list would attach data to the wrong vertices.
            Check(p.Normals.Count == n, gen.Name, "normals");
            Check(p.Uvs.Count == 0 || p.Uvs.Count == n, gen.Name, "uvs");
            Check(p.Colors.Count == 0 || p.Colors.Count == n, gen.Name, "colors");
            Check(p.Joints.Count == p.Weights.Count && (p.Joints.Count == 0 || p.Joints.Count == n), gen.Name, "joints/weights");
            Check(p.Indices.Count % 3 == 0, gen.Name, "indices (not whole triangles)");

            var prim = mesh.CreatePrimitive();
            var pos = new Vector3[n];
            var nrm = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                pos[i] = Mirror(p.Positions[i]);
                var nn = Mirror(p.Normals[i]);
                // glTF asks for unit normals; a zero one cannot be normalized and becomes straight
                // up.
                nrm[i] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
            }
            // The array's memory is written as it lies, three packed floats and 12 bytes a vertex,
            // so the format given must match the element type.
            prim.SetVertexAccessor("POSITION", VertexAccessor(model, MemoryMarshal.AsBytes(pos.AsSpan()).ToArray(), n, AttributeFormat.Float3));
            prim.SetVertexAccessor("NORMAL", VertexAccessor(model, MemoryMarshal.AsBytes(nrm.AsSpan()).ToArray(), n, AttributeFormat.Float3));
            if (p.Uvs.Count == n)
                prim.SetVertexAccessor("TEXCOORD_0", VertexAccessor(model, MemoryMarshal.AsBytes(p.Uvs.ToArray().AsSpan()).ToArray(), n, AttributeFormat.Float2));
            if (p.Colors.Count == n)
                prim.SetVertexAccessor("COLOR_0", VertexAccessor(model, MemoryMarshal.AsBytes(p.Colors.ToArray().AsSpan()).ToArray(), n, AttributeFormat.Float4));
            if (p.Joints.Count == n)
            {
                var joints = new ushort[n * 4];
                var weights = new Vector4[n];
                for (int i = 0; i < n; i++)
                {
                    var (a, b, c, d) = p.Joints[i];
                    var w = p.Weights[i];
                    // A NaN weight fails here too, since its comparison with 0 is false.
                    Check(w.X >= 0 && w.Y >= 0 && w.Z >= 0 && w.W >= 0, gen.Name, "weights (negative)");
                    float sum = w.X + w.Y + w.Z + w.W;
                    // glTF wants weights that sum to 1: (2, 1, 1, 0) becomes (0.5, 0.25, 0.25, 0).
                    // A vertex with no weight at all is bound wholly to its first joint, which the
                    // X test below then keeps.
                    w = sum > 1e-6f ? w / sum : new Vector4(1, 0, 0, 0);
                    weights[i] = w;
                    // An unused influence names joint 0, as glTF readers and validators expect.
                    joints[i * 4] = w.X > 0 ? checked((ushort)a) : (ushort)0;
                    // checked throws on a joint number outside 0 to 65535 instead of wrapping to a
                    // different joint. It runs only for used slots, so an unused one may hold -1.
                    joints[i * 4 + 1] = w.Y > 0 ? checked((ushort)b) : (ushort)0;
                    joints[i * 4 + 2] = w.Z > 0 ? checked((ushort)c) : (ushort)0;
                    joints[i * 4 + 3] = w.W > 0 ? checked((ushort)d) : (ushort)0;
                }
                prim.SetVertexAccessor("JOINTS_0", VertexAccessor(model, MemoryMarshal.AsBytes(joints.AsSpan()).ToArray(), n,
                    new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false)));
                prim.SetVertexAccessor("WEIGHTS_0", VertexAccessor(model, MemoryMarshal.AsBytes(weights.AsSpan()).ToArray(), n, AttributeFormat.Float4));
            }

            // The mirror turns counter-clockwise triangles clockwise; swapping two corners turns them back.
            var idx = new uint[p.Indices.Count];
            for (int i = 0; i < idx.Length; i += 3)
            {
                idx[i] = (uint)p.Indices[i];
                idx[i + 1] = (uint)p.Indices[i + 2];
                idx[i + 2] = (uint)p.Indices[i + 1];
            }
            // A negative index has become a huge uint by now, -1 being 4294967295, so this one
            // comparison catches both ends.
            foreach (var i in idx) Check(i < n, gen.Name, "index out of range");
            var ibytes = MemoryMarshal.AsBytes(idx.AsSpan()).ToArray();
            var iview = model.UseBufferView(ibytes, 0, ibytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var iacc = model.CreateAccessor();
            iacc.SetIndexData(iview, 0, idx.Length, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(iacc);

            // The table lasts for the whole model, so primitives in different meshes that hold the
            // same GenMaterial share one glTF material.
            if (!materials.TryGetValue(p.Material, out var mat))
            {
                mat = BuildMaterial(model, p.Material);
                materials[p.Material] = mat;
            }
            prim.Material = mat;
        }
        return mesh;
    }

    private static void Check(bool ok, string mesh, string what)
    {
        if (!ok) throw new InvalidOperationException($"Mesh '{mesh}': bad {what}.");
    }

    private static Accessor VertexAccessor(ModelRoot model, byte[] bytes, int count, AttributeFormat format)
    {
        var view = model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetVertexData(view, 0, count, format);
        return acc;
    }

    private static Material BuildMaterial(ModelRoot model, GenMaterial gen)
    {
        var mat = model.CreateMaterial(gen.Name);
        // Core glTF caps the emissive factor at 1, so only a strength above 1 needs the extension.
        // The channel has to be set up with it here for the factor set further down to exist.
        bool strong = gen.EmissiveStrength > 1f;
        if (strong) mat.InitializePBRMetallicRoughness("EmissiveStrength");
        else mat.InitializePBRMetallicRoughness();

        var baseColor = mat.FindChannel("BaseColor")!.Value;
        baseColor.Color = gen.BaseColor;
        // Null and empty both mean no texture; otherwise the image is read through uv set 0 and
        // multiplied by the base colour.
        if (gen.BaseColorPng is { Length: > 0 } png)
        {
            var image = model.CreateImage(gen.Name);
            image.Content = new MemoryImage(png);
            baseColor.SetTexture(0, image, null!, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
                TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        }

        var mr = mat.FindChannel("MetallicRoughness")!.Value;
        mr.SetFactor("MetallicFactor", Math.Clamp(gen.Metallic, 0f, 1f));
        mr.SetFactor("RoughnessFactor", Math.Clamp(gen.Roughness, 0f, 1f));

        if (gen.Emissive != Vector3.Zero)
        {
            var em = mat.FindChannel("Emissive")!.Value;
            em.Color = new Vector4(gen.Emissive, 1f);
            if (strong) em.SetFactor("EmissiveStrength", gen.EmissiveStrength);
        }

        mat.Alpha = gen.Transparent ? AlphaMode.BLEND : AlphaMode.OPAQUE;
        mat.DoubleSided = gen.DoubleSided;
        return mat;
    }

    private static Skin BuildSkin(ModelRoot model, GenSkin gen, Matrix4x4 meshWorld,
        Dictionary<GenNode, Node> nodes, Dictionary<GenNode, Matrix4x4> worlds)
    {
        var skin = model.CreateSkin(gen.Name);
        var joints = new List<(Node, Matrix4x4)>(gen.Joints.Count);
        foreach (var j in gen.Joints)
        {
            if (!nodes.TryGetValue(j, out var node))
                throw new InvalidOperationException($"Skin '{gen.Name}': joint '{j.Name}' is not in the scene.");
            // Takes a vertex from the mesh node's space into the joint's rest space.
            Matrix4x4.Invert(worlds[j], out var invJoint);
            // Reads left to right: mesh space to world, then world to joint. With the mesh at the
            // origin and an unrotated joint at rest at (1, 2, 0), a vertex at that point maps to
            // (0, 0, 0). The list keeps the order of gen.Joints because JOINTS_0 stores positions
            // in it.
            joints.Add((node, meshWorld * invJoint));
        }
        skin.BindJoints(joints);
        // A skeleton root is optional, so one that is not in the scene is left out without an
        // error, unlike a joint.
        if (gen.Skeleton != null && nodes.TryGetValue(gen.Skeleton, out var skel))
            skin.Skeleton = skel;
        return skin;
    }

    private static void BuildClip(ModelRoot model, GenClip clip, Dictionary<GenNode, Node> nodes)
    {
        var anim = model.CreateAnimation(clip.Name);
        foreach (var ch in clip.Channels)
        {
            if (!nodes.TryGetValue(ch.Target, out var node))
                throw new InvalidOperationException($"Clip '{clip.Name}': channel target '{ch.Target.Name}' is not in the scene.");
            if (ch.Times.Count == 0 || ch.Times.Count != ch.Values.Count)
                throw new InvalidOperationException($"Clip '{clip.Name}': channel on '{ch.Target.Name}' has {ch.Times.Count} times and {ch.Values.Count} values.");
            bool linear = ch.Interpolation == GenInterpolation.Linear;
            switch (ch.Path)
            {
                case "translation":
                {
                    // Sorts keys by time; if a time occurs twice, the later entry in the list
                    // wins.
                    var keys = new SortedDictionary<float, Vector3>();
                    for (int i = 0; i < ch.Times.Count; i++)
                        keys[ch.Times[i]] = Mirror(new Vector3(ch.Values[i].X, ch.Values[i].Y, ch.Values[i].Z));
                    anim.CreateTranslationChannel(node, keys, linear);
                    break;
                }
                case "rotation":
                {
                    var keys = new SortedDictionary<float, Quaternion>();
                    // q and -q are the same rotation. After (0, 0, 0, 1), a key of (0, 0, 0.1,
                    // -0.995) has a negative dot product and is flipped to (0, 0, -0.1, 0.995).
                    // prev follows list order, not sorted order, so times need to be ascending for
                    // it to be the true neighbour.
                    var prev = Quaternion.Identity;
                    for (int i = 0; i < ch.Times.Count; i++)
                    {
                        var v = ch.Values[i];
                        var q = Quaternion.Normalize(Mirror(new Quaternion(v.X, v.Y, v.Z, v.W)));
                        // Keep neighbours in the same hemisphere so linear blending takes the short way.
                        if (i > 0 && Quaternion.Dot(prev, q) < 0) q = -q;
                        keys[ch.Times[i]] = q;
                        prev = q;
                    }
                    anim.CreateRotationChannel(node, keys, linear);
                    break;
                }
                case "scale":
                {
                    // No mirroring: a scale along x is the same on both sides of the mirror.
                    var keys = new SortedDictionary<float, Vector3>();
                    for (int i = 0; i < ch.Times.Count; i++)
                        keys[ch.Times[i]] = new Vector3(ch.Values[i].X, ch.Values[i].Y, ch.Values[i].Z);
                    anim.CreateScaleChannel(node, keys, linear);
                    break;
                }
                default:
                    throw new InvalidOperationException($"Clip '{clip.Name}': unknown channel path '{ch.Path}'.");
            }
        }
        // Written only when true, so a clip that does not loop carries no such key.
        if (clip.Loop) anim.Extras = new JsonObject { ["loop"] = true };
    }
}
