/*
 * Tests GlbWriter by writing a small rigged scene to bytes in memory and parsing them with
 * SharpGLTF. Fixture builds the scene in the game's frame: an Armature with a one-triangle skinned
 * Body and a two-bone chain, plus a looping and a non-looping clip. Each test makes its own
 * Fixture, so it may alter the scene before writing. Values read back go through Unmirror before
 * they are compared with the authored ones, and the AssertClose helpers allow for rounding.
 */
using System.Numerics;
using Kickabout.Content.Gltf;
using SharpGLTF.Schema2;
using Xunit;

namespace Kickabout.Content.Tests.Characters;

// The writer mirrors x on the way out; these read the file back with SharpGLTF, undo the mirror by
// hand, and compare with what was authored in the game's frame.
public class GlbWriterTests
{
    /// <summary>
    /// Gives the material an image, so the material test can see that a base colour texture is
    /// attached.
    /// </summary>
    private static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    private sealed class Fixture
    {
        public readonly GenScene Scene = new();
        /// <summary>
        /// The offset along x makes a parent transform that is dropped or left unmirrored show up
        /// in world positions.
        /// </summary>
        public readonly GenNode Root = new("Armature") { Translation = new Vector3(0.5f, 0, 0) };
        public readonly GenNode Bone;
        public readonly GenNode Tip;
        public readonly GenNode Body = new("Body");
        /// <summary>
        /// These settings differ from glTF's defaults, such as metallic and roughness 1, no
        /// emission, opaque and single-sided, so a property the writer dropped would be noticed.
        /// </summary>
        public readonly GenMaterial Kit = new()
        {
            Name = "Shirt", BaseColor = new Vector4(0.8f, 0.1f, 0.2f, 1f), Metallic = 0.25f, Roughness = 0.6f,
            Emissive = new Vector3(0.5f, 0.25f, 0f), DoubleSided = true, Transparent = true, BaseColorPng = OnePixelPng,
        };

        public Fixture()
        {
            // Moved and turned on all three axes, so a wrong sign on any component shows.
            Bone = new GenNode("mixamorig:Hips")
            {
                Translation = new Vector3(0.2f, 1f, 0.1f),
                Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, -0.3f),
            };
            Tip = new GenNode("mixamorig:Spine") { Translation = new Vector3(0.1f, 0.3f, 0f) };
            Bone.Add(Tip);
            // Body goes in before the bone; the hierarchy test expects the children in this order.
            Root.Add(Body);
            Root.Add(Bone);
            // One triangle facing +z (toward the viewer in front of the character), wound about its normal.
            var prim = new GenPrimitive { Material = Kit };
            prim.Positions.AddRange([new(0.3f, 1f, 0.2f), new(0.5f, 1f, 0.2f), new(0.3f, 1.2f, 0.2f)]);
            prim.Normals.AddRange([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]);
            prim.Uvs.AddRange([Vector2.Zero, Vector2.UnitX, Vector2.UnitY]);
            // In the game's frame this order is counter-clockwise about +z: the edges (0.2, 0, 0)
            // and (0, 0.2, 0) have a cross product along +z.
            prim.Indices.AddRange([0, 1, 2]);
            // Numbers are positions in the skin's joint list, 0 for Bone and 1 for Tip. Only the
            // first vertex is shared between them; unused slots name joint 0 with weight 0.
            prim.Joints.AddRange([(0, 1, 0, 0), (1, 0, 0, 0), (0, 0, 0, 0)]);
            prim.Weights.AddRange([new(0.75f, 0.25f, 0, 0), new(1, 0, 0, 0), new(1, 0, 0, 0)]);
            Body.Mesh = new GenMesh { Name = "BodyMesh", Primitives = { prim } };
            Body.Skin = new GenSkin { Joints = { Bone, Tip }, Skeleton = Bone };
            Scene.Roots.Add(Root);

            var clip = new GenClip { Name = "Run", Loop = true };
            // Sets no interpolation, and the clip test expects such a channel to read back as
            // LINEAR.
            clip.Channels.Add(new GenChannel
            {
                Target = Bone, Path = "rotation", Times = { 0f, 0.5f },
                Values = { Quat(Quaternion.Identity), Quat(Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.7f)) },
            });
            // Keys are stored as Vector4 for both kinds of channel; a translation leaves the
            // fourth number at 0.
            clip.Channels.Add(new GenChannel
            {
                Target = Bone, Path = "translation", Interpolation = GenInterpolation.Step, Times = { 0f, 0.5f },
                Values = { new(0.2f, 1f, 0.1f, 0), new(1.2f, 0.9f, 0.4f, 0) },
            });
            Scene.Clips.Add(clip);
            // Loop is left unset here, to show that the flag is written only for clips that ask
            // for it.
            Scene.Clips.Add(new GenClip
            {
                Name = "Kick",
                Channels = { new GenChannel { Target = Tip, Path = "rotation", Times = { 0f, 1f }, Values = { Quat(Quaternion.Identity), Quat(Quaternion.Identity) } } },
            });
        }

        private static Vector4 Quat(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    }

    private static ModelRoot Read(byte[] bytes) => ModelRoot.ParseGLB(new ArraySegment<byte>(bytes));

    private static Vector3 Unmirror(Vector3 v) => new(-v.X, v.Y, v.Z);
    /// <summary>
    /// Mirroring x reverses turns about y and z but keeps those about x: a yaw (0, s, 0, c) becomes
    /// (0, -s, 0, c). Applying it twice gives the original back, so the same function serves both
    /// ways.
    /// </summary>
    private static Quaternion Unmirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    [Fact]
    public void Nodes_keep_names_hierarchy_and_transforms()
    {
        var f = new Fixture();
        var model = Read(GlbWriter.Write(f.Scene));
        var root = model.DefaultScene.VisualChildren.Single();
        Assert.Equal("Armature", root.Name);
        Assert.Equal(["Body", "mixamorig:Hips"], root.VisualChildren.Select(n => n.Name));
        var hips = root.VisualChildren.Single(n => n.Name == "mixamorig:Hips");
        Assert.Equal("mixamorig:Spine", hips.VisualChildren.Single().Name);

        AssertClose(f.Bone.Translation, Unmirror(hips.LocalTransform.Translation));
        AssertClose(f.Bone.Rotation, Unmirror(hips.LocalTransform.Rotation));

        // World transforms must agree too: the mirror of a product is the product of the mirrors.
        var gameWorld = Matrix4x4.CreateFromQuaternion(f.Bone.Rotation) * Matrix4x4.CreateTranslation(f.Bone.Translation)
                        * Matrix4x4.CreateTranslation(f.Root.Translation);
        // The expected place is worked out by hand, innermost transform first: the bone's
        // rotation, its translation, then the root's offset.
        var tipGame = Vector3.Transform(f.Tip.Translation, gameWorld);
        // The tip's own origin taken through the file's full node chain, then mirrored back.
        var tipFile = Unmirror(Vector3.Transform(Vector3.Zero, hips.VisualChildren.Single().WorldMatrix));
        AssertClose(tipGame, tipFile);
    }

    [Fact]
    public void Mesh_vertices_material_and_winding_survive()
    {
        var f = new Fixture();
        var model = Read(GlbWriter.Write(f.Scene));
        var body = model.LogicalNodes.Single(n => n.Name == "Body");
        var prim = body.Mesh.Primitives.Single();

        var pos = prim.GetVertexAccessor("POSITION").AsVector3Array();
        var nrm = prim.GetVertexAccessor("NORMAL").AsVector3Array();
        // Comparing by index also shows that the writer keeps the vertex order.
        AssertClose(new Vector3(0.5f, 1f, 0.2f), Unmirror(pos[1]));
        AssertClose(Vector3.UnitZ, Unmirror(nrm[0]));

        // In the file, triangles must wind counter-clockwise about their normals, as glTF requires.
        var (a, b, c) = prim.GetTriangleIndices().Single();
        // Done on the file's values without unmirroring, since winding is a rule of the file.
        // Mirroring alone would turn the cross product to (0, 0, -0.04), against the normal; the
        // writer has to reverse the index order to pass.
        var cross = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        Assert.True(Vector3.Dot(cross, nrm[a]) > 0, "written triangle faces away from its normal");

        var w = prim.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
        var j = prim.GetVertexAccessor("JOINTS_0").AsVector4Array();
        Assert.Equal(new Vector4(0, 1, 0, 0), j[0]);
        AssertClose(new Vector4(0.75f, 0.25f, 0, 0), w[0]);

        var mat = prim.Material;
        Assert.Equal("Shirt", mat.Name);
        AssertClose(f.Kit.BaseColor, mat.FindChannel("BaseColor")!.Value.Color);
        Assert.NotNull(mat.FindChannel("BaseColor")!.Value.Texture);
        var mr = mat.FindChannel("MetallicRoughness")!.Value;
        Assert.Equal(0.25f, mr.GetFactor("MetallicFactor"), 4);
        Assert.Equal(0.6f, mr.GetFactor("RoughnessFactor"), 4);
        // Emission has no alpha in glTF; SharpGLTF reports the colour as a Vector4 with 1 in the
        // last place.
        AssertClose(new Vector4(0.5f, 0.25f, 0f, 1f), mat.FindChannel("Emissive")!.Value.Color);
        Assert.Equal(AlphaMode.BLEND, mat.Alpha);
        Assert.True(mat.DoubleSided);
    }

    [Fact]
    public void Skin_binds_vertices_to_their_rest_place()
    {
        var f = new Fixture();
        var model = Read(GlbWriter.Write(f.Scene));
        var body = model.LogicalNodes.Single(n => n.Name == "Body");
        var skin = body.Skin;
        Assert.Equal(["mixamorig:Hips", "mixamorig:Spine"], skin.Joints.Select(n => n.Name));
        Assert.Equal("mixamorig:Hips", skin.Skeleton.Name);
        // At rest every joint matrix (world × inverse bind) is the mesh node's own world matrix,
        // so skinning in the rest pose leaves the mesh where it was authored.
        for (int i = 0; i < skin.JointsCount; i++)
        {
            var (joint, ibm) = skin.GetJoint(i);
            // Inverse bind first, then world, in the row-vector order of System.Numerics.
            var m = ibm * joint.WorldMatrix;
            var expected = body.WorldMatrix;
            for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], m[r, c], 4);
        }
    }

    [Fact]
    public void Clips_keep_keys_interpolation_and_loop_flag()
    {
        var f = new Fixture();
        var model = Read(GlbWriter.Write(f.Scene));
        // The order of clips is kept, which the lookups by index below rely on.
        Assert.Equal(["Run", "Kick"], model.LogicalAnimations.Select(a => a.Name));
        var run = model.LogicalAnimations[0];
        var hips = model.LogicalNodes.Single(n => n.Name == "mixamorig:Hips");

        var rot = run.FindRotationChannel(hips).GetRotationSampler();
        Assert.Equal(AnimationInterpolationMode.LINEAR, rot.InterpolationMode);
        // The last key is used because the first is the identity, which looks the same mirrored or
        // not.
        var key = rot.GetLinearKeys().Last();
        Assert.Equal(0.5f, key.Item1, 5);
        // Repeats the key authored in Fixture; change both together.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.7f);
        AssertClose(expected, Unmirror(key.Item2));

        var tr = run.FindTranslationChannel(hips).GetTranslationSampler();
        Assert.Equal(AnimationInterpolationMode.STEP, tr.InterpolationMode);
        AssertClose(new Vector3(1.2f, 0.9f, 0.4f), Unmirror(tr.GetLinearKeys().Last().Item2));

        Assert.True(run.Extras?["loop"]?.GetValue<bool>());
        // The entry must be absent, not merely false; a clip without extras passes as well.
        Assert.Null(model.LogicalAnimations[1].Extras?["loop"]);
    }

    [Fact]
    public void Same_scene_gives_same_bytes()
    {
        // Two separately built scenes, so the output may not depend on object identity or on an
        // earlier write.
        Assert.Equal(GlbWriter.Write(new Fixture().Scene), GlbWriter.Write(new Fixture().Scene));
    }

    [Fact]
    public void Bad_primitive_is_refused_with_the_mesh_name()
    {
        var f = new Fixture();
        // The primitive has three vertices, so index 7 points past the end, and four indices no
        // longer make whole triangles.
        f.Body.Mesh!.Primitives[0].Indices.Add(7);
        var e = Assert.Throws<InvalidOperationException>(() => GlbWriter.Write(f.Scene));
        // The message must name the mesh, so that a bad one can be found in a larger scene.
        Assert.Contains("BodyMesh", e.Message);
    }

    private static void AssertClose(Vector3 a, Vector3 b, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(a, b) < tol, $"expected {a}, got {b}");

    private static void AssertClose(Vector4 a, Vector4 b, float tol = 1e-4f) =>
        Assert.True(Vector4.Distance(a, b) < tol, $"expected {a}, got {b}");

    /// <summary>
    /// q and -q are the same rotation, so the sign of the dot product is ignored. The default
    /// tolerance allows about 1.6 degrees.
    /// </summary>
    private static void AssertClose(Quaternion a, Quaternion b, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 1 - tol, $"expected {a}, got {b}");
}
