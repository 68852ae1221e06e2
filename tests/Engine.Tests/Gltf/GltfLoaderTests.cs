/*
 * Checks GltfLoader by building small .glb files with SharpGLTF, loading them from disk and
 * comparing nodes, mesh, skin, material and clips with the constants they were built from. The
 * constructor writes Tiny.glb into a scratch folder, Load reads it, and Dispose removes the
 * folder. The spline and two-rig tests write further files into that same folder through their own
 * writers, then play the loaded clips both by direct sampling and through an AnimationGraph.
 * Expected values are worked out in glTF's frame and mirrored last, so a changed constant in a
 * writer usually needs its asserts changed too.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Kickabout.Engine;
using Kickabout.Engine.Tests.Rendering;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using Xunit;
using ENode = Kickabout.Engine.Node;
using EMaterial = Kickabout.Engine.Material;

namespace Kickabout.Engine.Tests.Gltf;

/// <summary>
/// Writes a tiny rigged, animated .glb straight in glTF's right-handed frame with SharpGLTF, reads it
/// back through the loader and checks everything lands mirrored into our left-handed frame.
/// </summary>
public sealed class GltfLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each case its own folder,
    /// and cases running at the same time cannot overwrite each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kickabout-gltf-" + Guid.NewGuid().ToString("N"));
    readonly string file;

    // In glTF's frame: the root stands at (1, 2, 3), the hips 1 m up and turned 30 degrees about y,
    // the spine 0.5 m above the hips. The triangle faces +z, wound counter-clockwise about its normal.
    static readonly Vector3 RootAt = new(1, 2, 3);
    static readonly Quaternion HipsTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6);
    /// <summary>
    /// Counter-clockwise seen from +z: the edges (0.4, 0, 0) and (0, 0.5, 0) have the cross product
    /// (0, 0, 0.2). That sign is what the rewinding test relies on.
    /// </summary>
    static readonly Vector3[] Tri = { new(0, 1, 0), new(0.4f, 1, 0), new(0, 1.5f, 0) };

    public GltfLoaderTests()
    {
        Directory.CreateDirectory(dir);
        file = Path.Combine(dir, "Tiny.glb");
        WriteTiny(file);
    }

    public void Dispose()
    {
        // A folder that is still held open must not turn a passing test into a failing one, so an
        // IOException here is swallowed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The numbers in this method are the expected values of the tests below, either directly or
    /// after mirroring, so change both together.
    /// </summary>
    static void WriteTiny(string path)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var root = scene.CreateNode("Root");
        root.LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, RootAt);
        var hips = root.CreateNode("mixamorig:Hips");
        // The hips stand 0.25 off the root's axis so that a forgotten mirror shows in x. The spine
        // sits on the y axis the hips turn about, so the turn does not move its origin.
        hips.LocalTransform = new AffineTransform(Vector3.One, HipsTurn, new Vector3(0.25f, 1, 0));
        var spine = hips.CreateNode("mixamorig:Spine");
        spine.LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 0.5f, 0));
        // Body keeps an identity transform under Root, which makes the mesh's space equal to the
        // root's. The bind matrices further down depend on this.
        var body = root.CreateNode("Body");

        var mesh = model.CreateMesh("BodyMesh");
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vertex(model, Tri, AttributeFormat.Float3));
        prim.SetVertexAccessor("NORMAL", Vertex(model, new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ }, AttributeFormat.Float3));
        prim.SetVertexAccessor("TEXCOORD_0", Vertex(model, new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) }, AttributeFormat.Float2));
        // The first vertex is mostly the spine's: the loader must put the strongest bone first.
        var joints = new ushort[] { 0, 1, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0 };
        // The joints are a flat array of 12 ushorts, four to a vertex, so the vertex count 3 has
        // to be passed; the array's length would claim 12 vertices.
        prim.SetVertexAccessor("JOINTS_0", Vertex(model, joints, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false), 3));
        prim.SetVertexAccessor("WEIGHTS_0", Vertex(model, new[] { new Vector4(0.25f, 0.75f, 0, 0), new Vector4(1, 0, 0, 0), new Vector4(0.5f, 0.5f, 0, 0) }, AttributeFormat.Float4));
        var idx = new uint[] { 0, 1, 2 };
        var ibytes = MemoryMarshal.AsBytes(idx.AsSpan()).ToArray();
        var iacc = model.CreateAccessor();
        iacc.SetIndexData(model.UseBufferView(ibytes, 0, ibytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, 3, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(iacc);

        var mat = model.CreateMaterial("Shirt_Blue");
        // The emissive strength is an extension to the core material, so it has to be asked for
        // here before its factor can be set below.
        mat.InitializePBRMetallicRoughness("EmissiveStrength");
        var bc = mat.FindChannel("BaseColor")!.Value;
        bc.Color = new Vector4(0.2f, 0.4f, 0.6f, 0.5f);
        var image = model.CreateImage("ShirtPicture");
        // One row of two pixels: opaque red, then blue with alpha 128. The half alpha lets the
        // decoding test notice colours that were multiplied by alpha on the way.
        image.Content = new MemoryImage(TestPng.Encode(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }));
        bc.SetTexture(0, image, null!, TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.CLAMP_TO_EDGE, TextureMipMapFilter.LINEAR, TextureInterpolationFilter.LINEAR);
        var mr = mat.FindChannel("MetallicRoughness")!.Value;
        mr.SetFactor("MetallicFactor", 0.3f);
        mr.SetFactor("RoughnessFactor", 0.25f);
        var em = mat.FindChannel("Emissive")!.Value;
        em.Color = new Vector4(1, 0.5f, 0, 1);
        // Strength multiplies the emissive colour: (1, 0.5, 0) times 2 is the (2, 1, 0) the
        // material test expects, a value above 1 that must not be clamped.
        em.SetFactor("EmissiveStrength", 2f);
        mat.Alpha = AlphaMode.BLEND;
        mat.DoubleSided = true;
        prim.Material = mat;
        body.Mesh = mesh;

        var skin = model.CreateSkin("Skin");
        // SharpGLTF's matrices act on row vectors, so root world times inverse bone world reads
        // left to right: from mesh space to the world, then into the bone. Swapping the factors
        // would give a wrong bind pose.
        Matrix4x4.Invert(hips.WorldMatrix, out var ibHips);
        Matrix4x4.Invert(spine.WorldMatrix, out var ibSpine);
        // The mesh node sits at the root, so its vertices are in the root's space.
        skin.BindJoints(new List<(SharpGLTF.Schema2.Node, Matrix4x4)> { (hips, root.WorldMatrix * ibHips), (spine, root.WorldMatrix * ibSpine) });
        // The skeleton node is what the skin test expects back as rootBone, and it is also the
        // first joint.
        skin.Skeleton = hips;
        body.Skin = skin;

        var run = model.CreateAnimation("Run");
        // The last argument chooses linear keys (true) or stepped ones (false). The hips' slide is
        // linear and the spine's bend stepped, so one clip covers both kinds.
        run.CreateTranslationChannel(hips, new Dictionary<float, Vector3> { [0f] = new(0.25f, 1, 0), [1f] = new(0.25f, 1, 2) }, true);
        run.CreateRotationChannel(spine, new Dictionary<float, Quaternion> { [0f] = Quaternion.Identity, [0.5f] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f) }, false);
        // Only Run carries the loop entry. Kick has no extras at all, and the clip test expects it
        // not to loop.
        run.Extras = new JsonObject { ["loop"] = true };
        var kick = model.CreateAnimation("Kick");
        kick.CreateScaleChannel(spine, new Dictionary<float, Vector3> { [0f] = Vector3.One, [0.8f] = new(2, 2, 2) }, true);

        model.SaveGLB(path);
    }

    /// <summary>
    /// Without a count there is one vertex per array element, which holds for vector types. Scalars
    /// that are packed several to a vertex need the count given.
    /// </summary>
    static Accessor Vertex<T>(ModelRoot model, T[] data, AttributeFormat format, int? count = null) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var acc = model.CreateAccessor();
        acc.SetVertexData(model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER), 0, count ?? data.Length, format);
        return acc;
    }

    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers the whole vector and not
    /// each component.
    /// </summary>
    static void Near(Vec3 e, Vec3 a, float tol = 1e-4f) => Assert.True((e - a).magnitude <= tol, $"expected {e}, got {a}");

    Model Load(bool decode = false) => GltfLoader.Load("Characters/Tiny", file, decode)!;

    [Fact]
    public void Nodes_keep_their_names_and_come_back_mirrored_in_x()
    {
        var m = Load();
        Assert.Equal("Tiny", m.prototype.name);
        var root = m.prototype.Find("Root")!;
        var hips = m.prototype.FindDeep("mixamorig:Hips")!;
        Assert.Same(root, hips.Parent);
        Assert.NotNull(hips.Find("mixamorig:Spine"));
        Near(new Vec3(-1, 2, 3), root.localPosition);
        Near(new Vec3(-0.25f, 1, 0), hips.localPosition);
        // A turn about y reads back as the opposite turn: mirrored, it turns the other way.
        Assert.True(Quat.Angle(Quat.AngleAxis(-30, Vec3.up), hips.localRotation) < 0.01f);
        // The spine's world position is the mirror of glTF's.
        var spineWorld = new Vector3(0.25f, 1.5f, 0) + RootAt;
        // In numbers: (0.25, 1.5, 0) plus the root's (1, 2, 3) is (1.25, 3.5, 3), which mirrors to
        // (-1.25, 3.5, 3). It holds only if every parent's transform was mirrored consistently.
        Near(new Vec3(-spineWorld.X, spineWorld.Y, spineWorld.Z), hips.Find("mixamorig:Spine")!.position);
        Assert.NotNull(m.prototype.GetComponent<Animator>());
    }

    [Fact]
    public void Mesh_vertices_are_mirrored_and_triangles_rewound_so_they_still_face_their_normals()
    {
        var m = Load();
        var skin = m.prototype.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var mesh = skin.mesh!;
        for (int i = 0; i < 3; i++) Near(new Vec3(-Tri[i].X, Tri[i].Y, Tri[i].Z), mesh.vertices[i]);
        var t = mesh.submeshes[0];
        // Mirroring one axis reverses the winding, so the loader swaps the last two corners of the
        // triangle to undo it.
        Assert.Equal(new[] { 0, 2, 1 }, t);
        // With corners 0, 2, 1 the edges are (0, 0.5, 0) and (-0.4, 0, 0), whose cross product is
        // (0, 0, 0.2), along the +z normal. The order 0, 1, 2 would give -0.2.
        var face = Vec3.Cross(mesh.vertices[t[1]] - mesh.vertices[t[0]], mesh.vertices[t[2]] - mesh.vertices[t[0]]);
        Assert.True(Vec3.Dot(face, mesh.normals[0]) > 0, "the rewound triangle faces away from its normal");
        // This vertex has v = 0 in the file, so a loader that flipped v would return (1, 1) here.
        Assert.Equal(new Vec2(1, 0), mesh.uv[1]);
    }

    [Fact]
    public void The_skin_binds_in_joint_order_strongest_bone_first_and_rests_on_the_bind_mesh()
    {
        var m = Load();
        var skin = m.prototype.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // Bone indices in the weights point into this list, so its order must be the order in
        // which the joints were bound.
        Assert.Equal(new[] { "mixamorig:Hips", "mixamorig:Spine" }, skin.bones.Select(b => b.name));
        Assert.Same(skin.bones[0], skin.rootBone);
        var w = skin.mesh!.boneWeights![0];
        // The file lists joint 0 with 0.25 and joint 1 with 0.75. After sorting by weight the
        // spine comes first, and each index must have moved together with its weight.
        Assert.Equal((1, 0.75f, 0, 0.25f), (w.b0, w.w0, w.b1, w.w1));
        // Bind poses take the mesh's space into each bone's: the spine's origin is its bind-space origin.
        Matrix4x4.Invert(skin.mesh.bindPoses![1], out var spineToMesh);
        // Inverting the bind pose leads from the spine back to the mesh: 0.25 aside and 1 + 0.5 up
        // in the root's space, with x mirrored. The root's own offset must not appear.
        Near(new Vec3(-0.25f, 1.5f, 0), Vector3.Transform(Vector3.Zero, spineToMesh));
        // Unposed, the skinned vertices are the bind vertices.
        var posed = skin.DrawMesh!;
        for (int i = 0; i < 3; i++) Near(skin.mesh.vertices[i], posed.vertices[i]);
        // An instance has its own bones and its own posed mesh.
        var inst = m.Instantiate();
        var instSkin = inst.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Same(inst.FindDeep("mixamorig:Spine"), instSkin.bones[1]);
        // If two instances shared a posed mesh, posing one would deform the other.
        Assert.NotSame(posed, instSkin.DrawMesh);
    }

    [Fact]
    public void Material_settings_come_across_with_the_name_exactly_as_in_the_file()
    {
        var m = Load();
        var mat = m.prototype.GetComponentInChildren<MeshRenderer>()!.materials.Single();
        Assert.Equal("Shirt_Blue", mat.name);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), mat.color);
        Assert.Equal(0.3f, mat.metallic, 5);
        // The engine stores smoothness where glTF stores roughness: 1 - 0.25 = 0.75.
        Assert.Equal(0.75f, mat.smoothness, 5);
        Assert.Equal(new Color(2, 1, 0, 1), mat.emission);
        Assert.Equal(BlendMode.Alpha, mat.blend);
        Assert.True(mat.doubleSided);
        var tex = mat.mainTexture!;
        Assert.Equal((2, 1), (tex.width, tex.height));
        Assert.False(tex.repeat);
        Assert.Null(tex.pixels); // headless loading reads only the size
    }

    [Fact]
    public void Decoded_pictures_hold_rgba_rows_from_the_top()
    {
        var tex = Load(decode: true).prototype.GetComponentInChildren<MeshRenderer>()!.materials[0].mainTexture!;
        // Two pixels of four bytes come back exactly as encoded, with the blue still at 255 beside
        // its alpha of 128.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, tex.pixels);
    }

    [Fact]
    public void Clips_carry_mirrored_keys_their_interpolation_length_and_loop_flag()
    {
        var m = Load();
        Assert.Equal(new[] { "Run", "Kick" }, m.clips.Select(c => c.name));
        var run = m.clips[0];
        Assert.True(run.isLooping);
        Assert.False(m.clips[1].isLooping);
        // The longest track decides the length: the hips' keys end at 1 s, the spine's already at
        // 0.5 s.
        Assert.Equal(1f, run.length, 5);
        Assert.Equal(0.8f, m.clips[1].length, 5);
        var hips = run.FindTrack("mixamorig:Hips")!;
        Assert.Equal(new[] { 0f, 1f }, hips.posTimes);
        Near(new Vec3(-0.25f, 1, 2), hips.posKeys[1]);
        // Halfway between z = 0 and z = 2 the linear track gives z = 1.
        Near(new Vec3(-0.25f, 1, 1), hips.SamplePosition(0.5f, Vec3.zero));
        var spine = run.FindTrack("mixamorig:Spine")!;
        Assert.True(spine.rotStep);
        var bend = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        // Mirroring x keeps a quaternion's x and w and negates y and z. This bend is about x,
        // where y and z are zero, so the turn itself comes through unchanged.
        Assert.Equal(new Quat(bend.X, -bend.Y, -bend.Z, bend.W), spine.rotKeys[1]);
        // A stepped track holds its earlier key right up to the next one at 0.5 s; interpolation
        // would show nearly the whole bend by 0.49 s.
        Assert.Equal(Quat.identity, spine.SampleRotation(0.49f, Quat.identity));
        Assert.Equal(new Vec3(2, 2, 2), m.clips[1].tracks[0].scaleKeys[1]);
        // The clip drives the loaded model by its node names.
        var inst = m.Instantiate();
        // Run loops, yet sampling it at exactly its length must give the last key, z = 2, and not
        // wrap round to the first.
        run.SampleAnimation(inst, 1f);
        Near(new Vec3(-0.25f, 1, 2), inst.FindDeep("mixamorig:Hips")!.localPosition);
    }

    // A cubic-spline bone: uneven key intervals (1 s then 2 s), so a tangent not scaled by its own
    // interval shows, and tangents that pull well away from the straight line between the keys.
    static readonly float[] SplineTimes = { 0, 1, 3 };
    static readonly Vector3[] SplinePos = { new(0, 0, 0), new(1, 2, 0), new(1, 0, 4) };
    /// <summary>
    /// The first in-tangent and the last out-tangent border no interval, so the curve never reads
    /// them, and they are left at zero here and in the rotations below.
    /// </summary>
    static readonly Vector3[] SplinePosIn = { new(0, 0, 0), new(3, 0, -1), new(0, -2, 1) };
    static readonly Vector3[] SplinePosOut = { new(2, 1, 0), new(-1, 0, 2), new(0, 0, 0) };
    static readonly Quaternion[] SplineRot =
    {
        Quaternion.Identity,
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f),
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.8f),
    };
    static readonly Quaternion[] SplineRotIn = { default, new(0.1f, 0.6f, 0, -0.2f), new(0.3f, -0.2f, 0.1f, 0) };
    static readonly Quaternion[] SplineRotOut = { new(0.2f, 0.4f, 0.1f, 0), new(0.2f, -0.3f, 0, -0.1f), default };

    static void WriteSpline(string path)
    {
        var model = ModelRoot.CreateModel();
        var bone = model.UseScene("Scene").CreateNode("Root").CreateNode("Bone");
        var anim = model.CreateAnimation("Swing");
        var pos = new Dictionary<float, (Vector3, Vector3, Vector3)>();
        var rot = new Dictionary<float, (Quaternion, Quaternion, Quaternion)>();
        for (int k = 0; k < SplineTimes.Length; k++)
        {
            // SharpGLTF takes each cubic key as in-tangent, value, out-tangent.
            pos[SplineTimes[k]] = (SplinePosIn[k], SplinePos[k], SplinePosOut[k]);
            rot[SplineTimes[k]] = (SplineRotIn[k], SplineRot[k], SplineRotOut[k]);
        }
        anim.CreateTranslationChannel(bone, pos);
        anim.CreateRotationChannel(bone, rot);
        model.SaveGLB(path);
    }

    /// <summary>glTF's cubic Hermite spline at time t, worked out in the file's own frame.</summary>
    static Vector4 Spline(float t, Vector4[] p, Vector4[] tin, Vector4[] tout)
    {
        // Three keys make two intervals. At t = 1 either choice would give the middle key; the
        // formula is meant for times from 0 to 3.
        int k = t < SplineTimes[1] ? 0 : 1;
        // u is the fraction of the interval: t = 1.5 lies in the second one, with d = 2 and u =
        // 0.25.
        float d = SplineTimes[k + 1] - SplineTimes[k], u = (t - SplineTimes[k]) / d;
        float u2 = u * u, u3 = u2 * u;
        // Tangents are per second, hence the factor d. For positions at t = 0.5 the four weights
        // are 0.5, 0.125, 0.5 and -0.125, which gives (0.375, 1.125, 0.125), while a straight line
        // would give (0.5, 1, 0).
        return (2 * u3 - 3 * u2 + 1) * p[k] + (u3 - 2 * u2 + u) * d * tout[k]
            + (-2 * u3 + 3 * u2) * p[k + 1] + (u3 - u2) * d * tin[k + 1];
    }

    /// <summary>
    /// Positions get w = 0 so that one spline function serves both kinds of key; the test drops w
    /// again.
    /// </summary>
    static Vector4[] V4(Vector3[] v) => v.Select(x => new Vector4(x, 0)).ToArray();
    static Vector4[] V4(Quaternion[] q) => q.Select(x => new Vector4(x.X, x.Y, x.Z, x.W)).ToArray();

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    [InlineData(2.2f)]
    public void Cubic_spline_keys_play_the_hermite_curve_of_their_tangents_in_the_clip_and_the_graph(float t)
    {
        var path = Path.Combine(dir, "Spline.glb");
        WriteSpline(path);
        var m = GltfLoader.Load("Characters/Spline", path, false)!;
        var clip = m.clips.Single();
        var track = clip.FindTrack("Bone")!;

        var p = Spline(t, V4(SplinePos), V4(SplinePosIn), V4(SplinePosOut));
        var wantPos = GltfLoader.Mirror(new Vector3(p.X, p.Y, p.Z));
        // Blending quaternions component by component does not keep them at unit length, so the
        // result is normalised before it is read as a rotation. Mirroring comes last, which checks
        // the loader's mirrored tangents against a curve that never used them.
        var q = Vector4.Normalize(Spline(t, V4(SplineRot), V4(SplineRotIn), V4(SplineRotOut)));
        var wantRot = GltfLoader.Mirror(new Quaternion(q.X, q.Y, q.Z, q.W));

        Near(wantPos, track.SamplePosition(t, Vec3.zero));
        Assert.True(Quat.Angle(wantRot, track.SampleRotation(t, Quat.identity)) < 0.05f, $"clip rotation {track.SampleRotation(t, Quat.identity)}, expected {wantRot}");

        // The graph finds keys its own way; it must land on the same curve.
        var inst = m.Instantiate();
        var graph = new AnimationGraph("spline");
        var mixer = graph.CreateMixer(1);
        var input = graph.CreateClip(clip);
        mixer.ConnectInput(0, input);
        // With a single input at full weight the mixer should pass the clip's pose through
        // unblended, so the graph can be held to the same expected values.
        mixer.SetInputWeight(0, 1);
        graph.SetOutput("pose", inst.GetComponent<Animator>()!, mixer);
        input.time = t;
        // Evaluate writes the pose to the bones, so the time must be set before it and the bone
        // read after it.
        graph.Evaluate();
        var bone = inst.FindDeep("Bone")!;
        Near(wantPos, bone.localPosition);
        Assert.True(Quat.Angle(wantRot, bone.localRotation) < 0.05f, $"graph rotation {bone.localRotation}, expected {wantRot}");
    }

    // Two rigs side by side whose bones carry the same names, each moved its own way by one clip.
    static readonly Vector3 HipsAAt = new(0, 1, 0), HipsBAt = new(0, 1, 5);

    static void WriteTwoRigs(string path)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var hipsA = scene.CreateNode("RigA").CreateNode("Hips");
        var hipsB = scene.CreateNode("RigB").CreateNode("Hips");
        var spineA = hipsA.CreateNode("Spine");
        var spineB = hipsB.CreateNode("Spine");
        hipsA.LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, HipsAAt);
        hipsB.LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, HipsBAt);
        var dance = model.CreateAnimation("Dance");
        dance.CreateTranslationChannel(hipsA, new Dictionary<float, Vector3> { [0f] = HipsAAt, [1f] = HipsAAt + new Vector3(2, 0, 0) }, true);
        dance.CreateTranslationChannel(hipsB, new Dictionary<float, Vector3> { [0f] = HipsBAt, [1f] = HipsBAt + new Vector3(0, 3, 0) }, true);
        // Only RigB's spine is keyed. RigA's spine has the same name and must stay at scale 1,
        // which shows up a clip bound by name alone.
        dance.CreateScaleChannel(spineB, new Dictionary<float, Vector3> { [0f] = Vector3.One, [1f] = new(2, 2, 2) }, true);
        model.SaveGLB(path);
    }

    [Fact]
    public void A_clip_on_its_own_file_drives_the_very_nodes_it_was_made_for_even_when_names_repeat()
    {
        var path = Path.Combine(dir, "TwoRigs.glb");
        WriteTwoRigs(path);
        var m = GltfLoader.Load("Characters/TwoRigs", path, false)!;
        var clip = m.clips.Single();

        void Check(ENode model)
        {
            var a = model.Find("RigA")!; var b = model.Find("RigB")!;
            // Half of each one-second move: RigA's hips go 1 along x, mirrored to (-1, 1, 0), and
            // RigB's go 1.5 up to (0, 2.5, 5).
            Near(GltfLoader.Mirror(HipsAAt + new Vector3(1, 0, 0)), a.Find("Hips")!.localPosition);
            Near(GltfLoader.Mirror(HipsBAt + new Vector3(0, 1.5f, 0)), b.Find("Hips")!.localPosition);
            Near(Vec3.one, a.Find("Hips")!.Find("Spine")!.localScale);
            Near(new Vec3(1.5f, 1.5f, 1.5f), b.Find("Hips")!.Find("Spine")!.localScale);
        }

        // Sampled straight onto a copy of the model, and played through a graph on another copy.
        var sampled = m.Instantiate();
        clip.SampleAnimation(sampled, 0.5f);
        Check(sampled);

        // A fresh copy, so that the pose left by direct sampling cannot make the graph's check
        // pass.
        var played = m.Instantiate();
        var graph = new AnimationGraph("dance");
        var mixer = graph.CreateMixer(1);
        var input = graph.CreateClip(clip);
        mixer.ConnectInput(0, input);
        mixer.SetInputWeight(0, 1);
        graph.SetOutput("pose", played.GetComponent<Animator>()!, mixer);
        input.time = 0.5f;
        graph.Evaluate();
        Check(played);

        // A model from another file of the same rig, its nodes in another order (its node 1 is not the
        // hips, as it is in Tiny's file): Tiny's clip finds the hips by name and leaves node 1 alone.
        var otherPath = Path.Combine(dir, "Reordered.glb");
        var om = ModelRoot.CreateModel();
        var os = om.UseScene("Scene");
        os.CreateNode("Prop");
        os.CreateNode("Other").LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 7, 0));
        os.CreateNode("Root").CreateNode("mixamorig:Hips");
        // This clip is not played here; the only movement the asserts look for comes from Tiny's
        // Run.
        om.CreateAnimation("Idle").CreateScaleChannel(om.LogicalNodes[0], new Dictionary<float, Vector3> { [0f] = Vector3.One }, true);
        om.SaveGLB(otherPath);
        var other = GltfLoader.Load("Characters/Reordered", otherPath, false)!.Instantiate();
        var run = Load().clips[0];
        run.SampleAnimation(other, 1f);
        // These hips rest at the origin in their own file, so this position can only have come
        // from Run's last key.
        Near(new Vec3(-0.25f, 1, 2), other.FindDeep("mixamorig:Hips")!.localPosition);
        // Still at its rest position, although it has the index that the hips have in Tiny's file.
        // Its x is zero, so mirroring does not change it.
        Near(new Vec3(0, 7, 0), other.Find("Other")!.localPosition);
    }

    [Fact]
    public void A_damaged_file_reads_as_missing()
    {
        var bad = Path.Combine(dir, "Bad.glb");
        // Five bytes are too few even for a .glb header, so parsing fails at once.
        File.WriteAllBytes(bad, new byte[] { 1, 2, 3, 4, 5 });
        Log.ToConsole = false;
        Assert.Null(GltfLoader.Load("Models/Bad", bad, false));
        // The loader returns null instead of throwing, so the log line is what tells a damaged
        // file from an absent one. It must name the resource path, and other lines may stand
        // around it.
        Assert.Contains(Log.Recent(), l => l.StartsWith("GLTF_ERROR Models/Bad", StringComparison.Ordinal));
    }
}
