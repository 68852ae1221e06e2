/*
 * Checks the camera during a level: where it settles, how its field of view eases, how a shake
 * moves it, and the noise behind such movement. Each camera test sets the state on a fresh
 * WorldRig and calls UpdateCamera, or calls the static LevelFov and ShakeOffset directly. The
 * shake tests run a calm and a shaken rig on the same clock, advanced once before both updates, so
 * that the difference between the two cameras is the shake alone.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.World;

public class LevelCameraTests
{
    // Where the camera settles and what it looks at, as offsets from the ball, for each kind of moment.
    [Theory]
    [InlineData("KICKOFF", false, 0f, 1f, 3.6f, 1.5f, -3.2f, -0.6f, 0.6f, -1.5f)]
    [InlineData("PLAY", false, 5f, 1f, -1f, 3.0f, -7.5f, -0.5f, 0.6f, 7f)]
    [InlineData("PLAY", true, -5f, 1f, 1f, 3.6f, -7.5f, 0.5f, 0.6f, 7f)]
    [InlineData("PLAY", false, 0f, -1f, 0f, 3.0f, 7.5f, 0f, 0.6f, -7f)]
    [InlineData("GOAL!", true, 5f, 1f, 4.5f, 2.2f, -5.5f, -0.5f, 0.6f, 7f)]
    [InlineData("TACKLED!", false, 0f, -1f, 4.5f, 2.2f, 5.5f, 0f, 0.6f, -7f)]
    public void The_camera_settles_where_the_moment_wants_it(string state, bool air, float lateral, float dirZ,
        float ax, float ay, float az, float lx, float ly, float lz)
    {
        var rig = new WorldRig();
        var k = rig.k;
        k.dirZ = dirZ;
        k.state = state;
        k.airborne = air;
        k.lateral = lateral;
        k.ball!.position = new Vec3(1.5f, 0.15f, 20f);
        var b = k.ball.position;

        k.UpdateCamera(10f); // long enough to arrive in one call

        // The z offsets change sign with dirZ. In PLAY the camera shifts by a fifth of lateral to
        // the opposite side and its aim by a tenth: lateral 5 gives -1 and -0.5. Being airborne
        // lifts the camera from 3.0 to 3.6 in PLAY but leaves the 2.2 of GOAL! alone.
        var at = b + new Vec3(ax, ay, az);
        var look = b + new Vec3(lx, ly, lz);
        AssertNear(at, k.cam!.position, 1e-4f);
        AssertNear((look - at).normalized, k.cam.forward, 1e-4f);
    }

    [Theory]
    [InlineData(1f, true, true, 73f)]
    [InlineData(1f, true, false, 64f)]
    [InlineData(1f, false, false, 58f)]
    [InlineData(1f, false, true, 67f)]
    [InlineData(0.9f, false, false, 58f)]
    [InlineData(0.89f, true, false, 50f)]
    [InlineData(0.55f, true, true, 59f)]
    [InlineData(0.3f, false, false, 50f)]
    public void Field_of_view_narrows_in_slow_motion_and_widens_in_the_air_and_on_fire(float timeScale, bool air, bool fire, float fov)
    {
        // The base is 58 from a time scale of 0.9 up and 50 below it. Fire adds 9 at either speed,
        // but the 6 for being airborne counts only at full speed: 58 + 6 + 9 = 73, while 0.55 with
        // both gives 50 + 9 = 59.
        Assert.Equal(fov, Kickabout.LevelFov(timeScale, air, fire));
    }

    [Fact]
    public void Field_of_view_eases_towards_its_target_at_four_times_the_frame_time()
    {
        var rig = new WorldRig();
        var k = rig.k;
        k.state = "PLAY";
        k.airborne = true;
        k.fireT = 1f;
        Time.timeScale = 1f;
        rig.camera.fieldOfView = 58f;
        k.UpdateCamera(1f / 60f);
        Assert.Equal(59f, rig.camera.fieldOfView, 3); // 58 + 15 × 4/60
        // Four times 0.25 s makes the whole gap, so this one call lands on the target.
        k.UpdateCamera(0.25f);
        Assert.Equal(73f, rig.camera.fieldOfView, 4);
    }

    [Theory]
    [InlineData(0.9f, 1f / 60f, 18, 0.45f)]
    [InlineData(0.3f, 1f / 60f, 60, 0f)]
    [InlineData(1f, 0.1f, 5, 0.25f)]
    [InlineData(0.25f, 1f / 30f, 3, 0.1f)]
    public void Shake_dies_away_at_one_and_a_half_per_second(float start, float udt, int frames, float left)
    {
        float amount = start;
        // Each call returns an offset and also takes 1.5 × udt off the amount, stopping at 0: 18
        // frames of 1/60 s bring 0.9 down to 0.45, and a full second uses up 0.3.
        for (int i = 0; i < frames; i++) Kickabout.ShakeOffset(i * udt, ref amount, udt);
        Assert.Equal(left, amount, 4);
    }

    [Fact]
    public void A_shake_offset_stays_within_its_reach_and_stops_with_the_shake()
    {
        float most = 0;
        for (int i = 0; i < 600; i++)
        {
            // Renewed on each pass, and with a udt of 0 nothing decays, so each sample is taken at
            // full strength.
            float amount = 1f;
            var o = Kickabout.ShakeOffset(i * 0.0137f, ref amount, 0f);
            most = MathF.Max(most, MathF.Max(MathF.Abs(o.x), MathF.Max(MathF.Abs(o.y), MathF.Abs(o.z))));
        }
        // The noise runs from 0 to 1 round a middle of 0.5, so no axis can move by more than half
        // the reach. The lower bound fails a shake that hardly moves.
        Assert.InRange(most, 0.05f, 0.5f * Kickabout.ShakeReach + 1e-5f);

        float none = 0f;
        Assert.Equal(Vec3.zero, Kickabout.ShakeOffset(3.3f, ref none, 1f / 60f));
    }

    [Fact]
    public void Shake_moves_the_camera_but_never_its_target()
    {
        var calm = new WorldRig();
        var shaken = new WorldRig();
        foreach (var r in new[] { calm, shaken })
        {
            r.k.state = "PLAY";
            r.k.cam!.position = new Vec3(0, 3, -7.5f);
        }
        shaken.k.shake = 1f;
        bool moved = false;
        for (int i = 0; i < 120; i++)
        {
            WorldRig.Clock(1.0 / 60.0);
            calm.k.UpdateCamera(1f / 60f);
            shaken.k.UpdateCamera(1f / 60f);
            if ((calm.k.cam!.position - shaken.k.cam!.position).magnitude > 0.01f) moved = true;
        }
        Assert.True(moved);
        // A shake of 1 lasts 1 / 1.5 = 0.67 s, or 40 of these 120 frames, and has to end on
        // exactly 0.
        Assert.Equal(0f, shaken.k.shake);
        // Two seconds on, 1.3 s after the shake ended, the follow has drawn both onto the same spot.
        Assert.True((calm.k.cam!.position - shaken.k.cam!.position).magnitude < 0.01f);
    }

    // The shake is an offset on the follow, so at any frame rate the shaken camera stays within the
    // shake's reach of an unshaken one; folded into the follow, the offsets piled up frame on frame.
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_shake_stays_within_its_reach_of_the_calm_camera_at_any_frame_rate(int fps)
    {
        var calm = new WorldRig();
        var shaken = new WorldRig();
        foreach (var r in new[] { calm, shaken })
        {
            r.k.state = "PLAY";
            r.k.cam!.position = new Vec3(0, 3, -7.5f);
        }
        shaken.k.shake = 1f;
        float udt = 1f / fps, most = 0;
        // One second of frames at the given rate, so the shake's fading and the calm after it are
        // covered too.
        for (int i = 0; i < fps; i++)
        {
            Time.AdvanceForTest(udt);
            // Read before the update, which lowers it; the larger value is a valid limit for the
            // whole frame.
            float before = shaken.k.shake;
            calm.k.UpdateCamera(udt);
            shaken.k.UpdateCamera(udt);
            var off = shaken.k.cam!.position - calm.k.cam!.position;
            float worst = MathF.Max(MathF.Abs(off.x), MathF.Max(MathF.Abs(off.y), MathF.Abs(off.z)));
            Assert.True(worst <= 0.5f * Kickabout.ShakeReach * before + 1e-4f, $"frame {i}: {off} with shake {before}");
            most = MathF.Max(most, worst);
        }
        Assert.True(most > 0.01f);
    }

    // A restart puts the camera at the kick-off spot mid-shake: the next frame starts from there.
    [Fact]
    public void A_camera_put_elsewhere_mid_shake_eases_from_where_it_was_put()
    {
        var rig = new WorldRig();
        var k = rig.k;
        k.state = "PLAY";
        k.shake = 1f;
        for (int i = 0; i < 10; i++) { Time.AdvanceForTest(1f / 60f); k.UpdateCamera(1f / 60f); }
        k.state = "KICKOFF";
        k.shake = 0f;
        k.cam!.position = k.KickoffCam();
        k.UpdateCamera(1f / 60f);
        // This would fail if UpdateCamera went on from a remembered calm position, or took the
        // last shake offset off a camera that has since been moved.
        AssertNear(k.KickoffCam(), k.cam.position, 1e-5f);
    }

    static void AssertNear(Vec3 want, Vec3 got, float tol)
    {
        Assert.True((want - got).magnitude <= tol, $"expected {want}, got {got}");
    }
}

public class NoiseTests
{
    [Fact]
    public void Noise_is_in_range_smooth_repeatable_and_one_half_on_the_grid()
    {
        // Starting from the sample at x = 0 means the first step of the loop is checked for a jump
        // as well.
        float prev = Noise.Perlin(0f, 3.7f);
        float lo = 1, hi = 0;
        for (int i = 1; i < 4000; i++)
        {
            float x = i * 0.01f;
            float v = Noise.Perlin(x, 3.7f);
            Assert.InRange(v, 0f, 1f);
            Assert.True(MathF.Abs(v - prev) < 0.05f, $"jump at {x}");
            Assert.Equal(v, Noise.Perlin(x, 3.7f));
            lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
            prev = v;
        }
        // It wanders over most of its range rather than sitting near the middle.
        Assert.True(hi - lo > 0.5f, $"range {lo}..{hi}");
        foreach (var (x, y) in new[] { (0f, 0f), (3f, 7f), (-12f, 4f), (255f, 256f) })
            Assert.Equal(0.5f, Noise.Perlin(x, y), 5);
    }

    [Fact]
    public void The_three_shake_rows_move_independently()
    {
        int same = 0;
        for (int i = 0; i < 200; i++)
        {
            float u = 28f * i * 0.031f;
            // Both rows are read at the same u, so identical rows would match 200 times.
            // Independent ones still cross now and then, which is why some matches are allowed.
            if (MathF.Abs(Noise.Perlin(u, 0.1f) - Noise.Perlin(u, 3.7f)) < 0.01f) same++;
        }
        Assert.True(same < 40, same + " of 200 samples equal");
    }
}
