/*
 * Checks the camera's projection both ways: world points to screen pixels and depth, then a pixel
 * back to a ray through the same point. MakeCamera puts a Camera on a fresh node, whose pose is
 * the camera's pose.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.SceneGraph;

public class CameraTests
{
    static Camera MakeCamera(Vec3 pos, Quat rot, float fov = 60)
    {
        var n = new Node("cam") { localPosition = pos, localRotation = rot };
        return n.AddComponent(new Camera { fieldOfView = fov });
    }

    [Theory]
    // point straight ahead lands in the screen centre at its distance
    [InlineData(0f, 0f, 10f, 640f, 360f, 10f)]
    // +x is screen right in our left-handed world; at depth d the half-width is d*tan(fov/2)*aspect
    [InlineData(10.2640f, 0f, 10f, 1280f, 360f, 10f)]
    [InlineData(0f, 5.7735f, 10f, 640f, 720f, 10f)]
    // behind the camera: negative depth
    [InlineData(0f, 0f, -5f, 640f, 360f, -5f)]
    public void WorldToScreenPoint_uses_pixels_from_the_bottom_left_and_depth_along_view(float wx, float wy, float wz, float sx, float sy, float depth)
    {
        // The screen size is static, shared by all cameras, so each test sets it before
        // projecting.
        Camera.ScreenWidth = 1280; Camera.ScreenHeight = 720;
        var cam = MakeCamera(Vec3.zero, Quat.identity);
        var s = cam.WorldToScreenPoint(new Vec3(wx, wy, wz));
        Assert.Equal(sx, s.x, 0.5f);
        Assert.Equal(sy, s.y, 0.5f);
        Assert.Equal(depth, s.z, 0.001f);
    }

    [Fact]
    public void Projection_follows_the_camera_node_and_inverts_through_ScreenPointToRay()
    {
        Camera.ScreenWidth = 1280; Camera.ScreenHeight = 720;
        var cam = MakeCamera(new Vec3(2, 3, -6), Quat.Euler(15, 20, 0), 58);
        var world = new Vec3(4, 0.5f, 12);
        var s = cam.WorldToScreenPoint(world);
        var (o, d) = cam.ScreenPointToRay(new Vec2(s.x, s.y));
        // Projecting the offset onto d gives the ray's nearest point to world, provided d has unit
        // length.
        var closest = o + d * Vec3.Dot(world - o, d);
        Assert.True(Vec3.Distance(world, closest) < 0.01f);
        // Depth is measured along the view axis, not as the straight distance to the point, which
        // would be larger off-centre.
        Assert.Equal(Vec3.Dot(world - cam.node.position, cam.node.forward), s.z, 0.01f);
    }
}
