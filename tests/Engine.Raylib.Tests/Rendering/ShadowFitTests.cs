using System.Numerics;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Rendering;

public class ShadowFitTests
{
    static readonly Quat Sun = Quat.Euler(38, -32, 0);
    const int Map = 2048;

    static bool Fit(Vec3 pos, Quat rot, out ShadowVolume v) =>
        ShadowFit.Fit(pos, rot, 58, 16f / 9f, 0.1f, 80, -0.5f, 12f, Sun, Map, out v);

    public static TheoryData<Vec3, Vec3> Cameras => new()
    {
        { new Vec3(0, 6, -30), new Vec3(12, 0, 0) },
        { new Vec3(-8, 4.2f, 20), new Vec3(8, 160, 0) },
        { new Vec3(20, 30, 0), new Vec3(70, -90, 0) },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Everything_the_camera_sees_of_the_band_lies_inside_the_shadow_square(Vec3 pos, Vec3 euler)
    {
        var rot = Quat.Euler(euler);
        Assert.True(Fit(pos, rot, out var v));
        var toLight = v.worldToLight;
        var rng = new Rng(11);
        float t = MathF.Tan(29 * Mathf.Deg2Rad);
        int inside = 0;
        for (int i = 0; i < 4000; i++)
        {
            // A random point of the view frustum up to the shadow distance, kept if it is in the band.
            float d = rng.Range(0.1f, 80f);
            var p = pos + rot * new Vec3(rng.Range(-1f, 1f) * d * t * 16f / 9f, rng.Range(-1f, 1f) * d * t, d);
            if (p.y < -0.5f || p.y > 12f) continue;
            var l = Vector3.Transform(p, toLight);
            Assert.InRange(l.X, v.minX - 1e-3f, v.maxX + 1e-3f);
            Assert.InRange(l.Y, v.minY - 1e-3f, v.maxY + 1e-3f);
            Assert.InRange(l.Z, v.minZ - 1e-3f, v.maxZ + 1e-3f);
            inside++;
        }
        Assert.True(inside > 100);
    }

    [Fact]
    public void Moving_the_camera_a_little_keeps_the_texel_grid_still()
    {
        // A fixed world point must land on the same place within its texel however the square slides;
        // otherwise shadow edges crawl while the camera follows the ball.
        var rot = Quat.Euler(14, 5, 0);
        var world = new Vec3(3.3f, 0, 12.7f);
        Assert.True(Fit(new Vec3(0, 5, -20), rot, out var first));
        float Frac(float v) => v - MathF.Floor(v);
        for (int i = 1; i <= 12; i++)
        {
            Assert.True(Fit(new Vec3(i * 0.37f, 5, -20 + i * 0.53f), rot, out var v));
            Assert.Equal(first.maxX - first.minX, v.maxX - v.minX);
            var a = Vector4.Transform(new Vector4(world.x, world.y, world.z, 1), first.ViewProjection);
            var b = Vector4.Transform(new Vector4(world.x, world.y, world.z, 1), v.ViewProjection);
            float ax = (a.X * 0.5f + 0.5f) * Map, bx = (b.X * 0.5f + 0.5f) * Map;
            float ay = (a.Y * 0.5f + 0.5f) * Map, by = (b.Y * 0.5f + 0.5f) * Map;
            Assert.Equal(Frac(ax), Frac(bx), 0.02f);
            Assert.Equal(Frac(ay), Frac(by), 0.02f);
        }
    }

    [Fact]
    public void A_camera_looking_up_over_the_band_casts_no_shadow_volume()
    {
        Assert.False(ShadowFit.Fit(new Vec3(0, 20, 0), Quat.Euler(-60, 0, 0), 58, 16f / 9f, 0.1f, 80, -0.5f, 12f, Sun, Map, out _));
    }

    [Fact]
    public void Casters_towards_the_sun_pull_the_near_plane_back_and_those_off_the_square_are_dropped()
    {
        Assert.True(Fit(new Vec3(0, 6, -30), Quat.Euler(12, 0, 0), out var v));
        var toLight = v.worldToLight;
        float near0 = v.minZ;
        // A tall stand behind the camera, towards the sun: its shadow reaches the visible pitch.
        var sunward = -(Sun * Vec3.forward);
        var standCentre = new Vec3(0, 0, -10) + sunward * 25;
        var stand = new Bounds(standCentre - new Vec3(20, 10, 3), standCentre + new Vec3(20, 10, 3));
        ShadowFit.LightBounds(toLight, stand, out var mn, out var mx);
        Assert.True(ShadowFit.TakeCaster(ref v, mn, mx));
        Assert.True(v.minZ < near0);
        Assert.True(v.minZ <= mn.Z);
        // Something far off to the side of the square casts nowhere the camera looks.
        var aside = new Bounds(new Vec3(400, 0, 0), new Vec3(402, 3, 2));
        ShadowFit.LightBounds(toLight, aside, out mn, out mx);
        Assert.False(ShadowFit.TakeCaster(ref v, mn, mx));
    }
}
