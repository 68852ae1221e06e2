/*
 * Checks the decor placed round the pitch and the per-frame animation of the crystals, the shield
 * bubble and the referee. DecorTests shares one booted game through its fixture, so what one test
 * sets is still there for the next; its tests load levels and read K.decor, which holds the emblem
 * first and the banners after it. PropAnimationTests builds a new WorldRig for each case, sets the
 * clock and then calls AnimateProps once.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.World;

/// <summary>The real game in free play, booted once; each test loads what it needs.</summary>
public sealed class BootedClassic : IDisposable
{
    public readonly GameBoot boot = new("-classic");
    public void Dispose() => boot.Dispose();
}

public sealed class DecorTests : IClassFixture<BootedClassic>
{
    readonly GameBoot g;
    Kickabout K => g.Game;

    public DecorTests(BootedClassic fixture)
    {
        g = fixture.boot;
        // The game outlives each test, and a failed assert in the banner test would skip the reset
        // at its end, so duel is cleared here too.
        K.duel = false;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(8, 8)]
    public void Each_level_gets_its_own_emblem_and_six_banners(int level, int dressing)
    {
        K.StartLevel(level);
        Assert.Equal(7, K.decor.Count);
        Assert.Equal("Decal_" + dressing, K.decor[0].name);
        for (int i = 1; i < 7; i++) Assert.Equal("Banner_" + dressing, K.decor[i].name);
        Assert.All(K.decor, d => Assert.True(d.activeInHierarchy));
    }

    [Fact]
    public void Free_play_has_no_decor_and_a_new_level_clears_the_old_one()
    {
        K.StartLevel(3);
        // The array keeps hold of level 3's nodes whatever StartLevel does to the list.
        var old = K.decor.ToArray();
        K.StartLevel(4);
        Assert.All(old, n => Assert.True(n.IsDestroyed));
        K.LoadLevel(0);
        Assert.Empty(K.decor);
    }

    [Fact]
    public void The_emblem_lies_flat_24_m_up_the_pitch_turned_to_read_from_the_start_line()
    {
        K.StartLevel(1);
        var decal = K.decor[0];
        var source = Kickabout.FindDeep(K.decorSource, "Decal_1")!;
        var p = decal.position;
        Assert.Equal(0f, p.x, 4);
        Assert.Equal(0.004f, p.y, 4);
        Assert.Equal(K.startZ + 24f * K.dirZ, p.z, 3);
        // It is painted for a view down -z, so an attack towards +z turns it half round.
        float turn = Quat.Angle(source.rotation, decal.rotation);
        Assert.Equal(K.dirZ > 0 ? 180f : 0f, turn, 1);
        Assert.All(decal.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.castShadows));
    }

    [Theory]
    [InlineData(false, 12f, 12.5f)]
    [InlineData(true, 12f, 14f)]
    [InlineData(true, 9f, 11f)]
    public void Banners_stand_in_pairs_beside_the_field_with_the_cloth_away_from_the_pitch(bool duel, float halfWidth, float side)
    {
        K.StartLevel(1);
        K.duel = duel;
        K.duelHalfWidth = halfWidth;
        // StartLevel placed the banners before the duel fields were set, so they are placed again.
        // In the duel rows they stand 2 m outside the half width: 12 gives 14 and 9 gives 11.
        K.PlaceDecor();
        var banners = K.decor.Skip(1).ToList();
        Assert.Equal(6, banners.Count);
        var lanes = new List<float>();
        foreach (var b in banners)
        {
            var at = b.position;
            Assert.Equal(side, MathF.Abs(at.x), 3);
            Assert.Equal(0f, at.y, 4);
            // Multiplying by dirZ turns the z difference into a distance up the pitch, positive
            // for either direction of attack; rounding lets the floats be compared exactly below.
            lanes.Add(MathF.Round((at.z - K.startZ) * K.dirZ, 2));
            var centre = b.GetComponentInChildren<MeshRenderer>()!.worldBounds.center;
            // The cloth's middle is further out than the pole and level with it along the pitch.
            Assert.True(MathF.Abs(centre.x) > MathF.Abs(at.x) + 0.3f, $"banner at {at} hangs inwards ({centre})");
            Assert.Equal(MathF.Sign(at.x), MathF.Sign(centre.x));
            Assert.True(MathF.Abs(centre.z - at.z) < 0.05f);
        }
        Assert.Equal(new[] { 6f, 6f, 22f, 22f, 38f, 38f }, lanes.ToArray());
        Assert.Equal(3, banners.Count(b => b.position.x > 0));
        K.duel = false;
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, -1f)]
    [InlineData(-0.7f, 0.7f, 1f, 0f)]
    [InlineData(0.3f, -2f, -1f, 0f)]
    public void The_signed_yaw_turns_one_direction_onto_the_other(float fx, float fz, float tx, float tz)
    {
        var from = new Vec3(fx, 0.4f, fz);
        var to = new Vec3(tx, 0, tz);
        // The yaw is judged by the direction it produces, so in the half-turn row +180 and -180
        // would both pass. Flat drops the 0.4 of height, which a turn about up cannot remove.
        var turned = Quat.AngleAxis(Kickabout.SignedYaw(from, to), Vec3.up) * Kickabout.Flat(from).normalized;
        Assert.True((turned - to.normalized).magnitude < 1e-4f, $"{turned}");
    }
}

public class PropAnimationTests
{
    [Fact]
    public void Crystals_bob_and_spin_until_taken_and_the_bubble_rides_the_ball()
    {
        var rig = new WorldRig();
        var k = rig.k;
        for (int i = 0; i < 2; i++)
        {
            var o = Scene.Current.CreateNode("Crystal");
            o.position = new Vec3(i, 0.3f, 5);
            k.orbs.Add(o);
            k.orbTaken.Add(i == 1);
        }
        k.shieldBubble = Scene.Current.CreateNode("Bubble");
        k.shield = true;
        k.ball!.position = new Vec3(2, 0.4f, 7);
        WorldRig.Clock(0.5);
        float t = Time.unscaledTime;
        k.AnimateProps(1f / 60f);

        Assert.Equal(0.55f + 0.12f * MathF.Sin(3f * t), k.orbs[0].position.y, 4);
        // The spin follows the clock, not the frame step. An angle between two rotations never
        // exceeds 180, so this form holds only while t is below about 1.28 s.
        Assert.Equal(140f * t, Quat.Angle(Quat.identity, k.orbs[0].rotation), 2);
        Assert.Equal(new Vec3(1, 0.3f, 5), k.orbs[1].position);
        Assert.Equal(k.ball.position, k.shieldBubble.position);
    }

    // The referee follows 3 m behind the ball at up to 7 m/s of world time.
    [Theory]
    [InlineData(1f, 10f, 7f / 60f)]
    [InlineData(0.5f, 10f, 3.5f / 60f)]
    [InlineData(1f, 0.05f, 0.05f)]
    [InlineData(0f, 10f, 0f)]
    public void The_referee_trots_after_the_play_in_world_time(float timeScale, float behind, float step)
    {
        var rig = new WorldRig();
        var k = rig.k;
        k.ball!.position = new Vec3(0, 0.15f, 30);
        k.referee = Scene.Current.CreateNode("Pellam");
        k.referee.position = new Vec3(-9, 0, 27 - behind);
        k.referee.rotation = Quat.LookRotation(Vec3.right);
        k.refereeRun = k.referee.AddComponent(new Runner());
        // AnimateProps is given 1/60 in every row, so the halved step at scale 0.5 has to come
        // from the scaled clock.
        WorldRig.Clock(1.0 / 60.0, timeScale);
        k.AnimateProps(1f / 60f);

        // The step is the smaller of the gap and 7 m/s times the scaled frame: with 0.05 m to go
        // he covers 0.05, not 7/60 = 0.117, and so does not overshoot.
        Assert.Equal(27 - behind + step, k.referee.position.z, 4);
        Assert.Equal(-9f, k.referee.position.x);
        float wdt = Time.deltaTime;
        // The first two rows give 7 m/s and the third 0.05 × 60 = 3; with time stopped the speed
        // must be 0, and the test avoids dividing by zero.
        Assert.Equal(wdt > 0 ? step / wdt : 0f, k.refereeRun.speed, 2);
        // He turns a little towards the ball each frame.
        Assert.True(Vec3.Dot(k.referee.forward, Vec3.forward) > 0.01f);
    }
}
