/*
 * Checks RenderMath's view and projection maths on the CPU, without opening a window. The tests
 * build a camera on a node of its own, combine GlView and Perspective into one matrix, and push
 * world points through ToWindow or take frustum planes from it. The results are held against
 * Camera.WorldToScreenPoint, the depth range, the winding of box triangles and the expected
 * culling. The screen size is static on Camera, so each test sets it before it builds the matrix.
 */
using System.Numerics;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Rendering;

public class ProjectionTests
{
    /// <summary>
    /// The node has no parent, so the local pose given here is also the world pose that ViewProj
    /// reads.
    /// </summary>
    static Camera MakeCamera(Vec3 pos, Quat rot, float fov)
    {
        var n = new Node("cam") { localPosition = pos, localRotation = rot };
        return n.AddComponent(new Camera { fieldOfView = fov, nearClip = 0.1f, farClip = 600 });
    }

    /// <summary>
    /// System.Numerics transforms row vectors, so the view stands on the left and is applied first;
    /// swapping the factors would project before moving into camera space.
    /// </summary>
    static Matrix4x4 ViewProj(Camera c) =>
        RenderMath.GlView(c.node.position, c.node.rotation) * RenderMath.Perspective(c.fieldOfView, c.Aspect, c.nearClip, c.farClip);

    public static TheoryData<Vec3, Vec3, float> Poses => new()
    {
        { new Vec3(0, 1.7f, 0), new Vec3(0, 0, 0), 60 },
        { new Vec3(-6, 4.2f, 19.5f), new Vec3(12, 25, 0), 58 },
        { new Vec3(3, 10, -40), new Vec3(35, -150, 5), 45 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void What_the_renderer_draws_lands_where_WorldToScreenPoint_says(Vec3 pos, Vec3 euler, float fov)
    {
        // Must be the size handed to ToWindow below, or the two pixel positions would differ by
        // scale alone.
        Camera.ScreenWidth = 1280; Camera.ScreenHeight = 720;
        var cam = MakeCamera(pos, Quat.Euler(euler), fov);
        var vp = ViewProj(cam);
        var rng = new Rng(3);
        int checkedPoints = 0;
        for (int i = 0; i < 200; i++)
        {
            // Drawn in camera space with z from 0.5 up, so no point is behind the camera, though
            // many fall outside the picture and must still agree.
            var local = new Vec3(rng.Range(-20f, 20f), rng.Range(-10f, 10f), rng.Range(0.5f, 80f));
            var world = cam.node.TransformPoint(local);
            var expected = cam.WorldToScreenPoint(world);
            var got = RenderMath.ToWindow(vp, world, 1280, 720, out float w);
            // The clip-space w is the distance along the view axis. Its tolerance grows with
            // depth: 0.01 up close, 0.8 at 80 units.
            Assert.Equal(expected.z, w, 1e-2f * MathF.Max(1, expected.z));
            Assert.Equal(expected.x, got.X, 0.05f);
            Assert.Equal(expected.y, got.Y, 0.05f);
            checkedPoints++;
        }
        Assert.Equal(200, checkedPoints);
    }

    [Fact]
    public void Nearer_points_get_smaller_depth_and_the_clip_planes_map_to_the_depth_range()
    {
        Camera.ScreenWidth = 1280; Camera.ScreenHeight = 720;
        var cam = MakeCamera(Vec3.zero, Quat.identity, 60);
        var vp = ViewProj(cam);
        // Points straight ahead on the view axis, so only z decides the result.
        float Depth(float z) => RenderMath.ToWindow(vp, new Vec3(0, 0, z), 1280, 720, out _).Z;
        Assert.Equal(-1f, Depth(0.1f), 1e-3f);
        Assert.Equal(1f, Depth(600f), 1e-3f);
        Assert.True(Depth(2) < Depth(3));
    }

    [Fact]
    public void A_face_turned_to_the_camera_runs_clockwise_in_window_pixels()
    {
        // Why the renderer sets glFrontFace(GL_CW): a generated box's face towards the camera, wound as
        // our meshes are, must come out clockwise on screen (y up), or it would be culled.
        Camera.ScreenWidth = 1280; Camera.ScreenHeight = 720;
        var cam = MakeCamera(new Vec3(1.7f, 2.3f, -6), Quat.Euler(10, 8, 0), 60);
        var vp = ViewProj(cam);
        var box = MeshGen.Box(2, 2, 2);
        var t = box.submeshes[0];
        int front = 0, back = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var p = new Vector3[3];
            for (int k = 0; k < 3; k++) p[k] = RenderMath.ToWindow(vp, box.vertices[t[i + k]], 1280, 720, out _);
            // Twice the signed area of the triangle. With y up, (0,0), (0,1), (1,0) gives 0*0 -
            // 1*1 = -1, so negative means clockwise.
            float area = (p[1].X - p[0].X) * (p[2].Y - p[0].Y) - (p[2].X - p[0].X) * (p[1].Y - p[0].Y);
            var n = box.normals[t[i]];
            // The camera sees a face when it lies on the side its normal points to; the box is
            // flat-sided, so one corner's normal serves the whole triangle.
            bool facesCamera = Vec3.Dot(n, cam.node.position - box.vertices[t[i]]) > 0;
            if (facesCamera) { Assert.True(area < 0, "a visible face is counter-clockwise"); front++; }
            else { Assert.True(area > 0, "a hidden face is clockwise"); back++; }
        }
        // Guards against a pass in which one of the two branches never ran.
        Assert.True(front > 0 && back > 0);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, false)]     // ahead
    [InlineData(0f, 0f, -10f, true)]     // behind
    [InlineData(40f, 0f, 10f, true)]     // far to the right
    [InlineData(0f, 0f, 700f, true)]     // beyond the far plane
    [InlineData(7f, 0f, 10f, false)]     // partly inside on the right edge
    public void Boxes_outside_the_view_are_culled(float x, float y, float z, bool culled)
    {
        Camera.ScreenWidth = 1280; Camera.ScreenHeight = 720;
        var cam = MakeCamera(Vec3.zero, Quat.identity, 60);
        Span<Vector4> planes = stackalloc Vector4[6];
        RenderMath.FrustumPlanes(ViewProj(cam), planes);
        var c = new Vec3(x, y, z);
        // The box reaches 2 units each way. At x = 7, z = 10 it spans x 5 to 9, and the view is
        // about 10.3 wide to the right at that depth, so it must be kept.
        var b = new Bounds(c - Vec3.one * 2, c + Vec3.one * 2);
        Assert.Equal(culled, RenderMath.Outside(planes, b));
    }
}
