/*
 * Checks the lobby's rules piece by piece, with no booted game: most tests build a WorldRig, set
 * the lobby fields by hand, call one controller method and compare the fields or the returned
 * value. The clock is moved by the test itself, so swings and time stamps come out exact. The ball
 * tests dress the rig's ball with the real models and read the materials back. Scene.Current, the
 * time and Resources.Root are static state shared by them all, which is why a test that changes
 * the root puts it back.
 */
using Kickabout.Engine;
using Kickabout.Game.Tests.LevelData;
using Kickabout.Game.Tests.World;
using Xunit;

namespace Kickabout.Game.Tests.Frontend;

/// <summary>The lobby's rules on a controller without content: picks, the camera sway, the tap box.</summary>
public class LobbyRuleTests
{
    /// <summary>
    /// The rows fix the order in which the two free places are filled: Vashko, then Oswin, then
    /// Quillo, leaving out the pick. Picking Oswin gives Oswin, Vashko, Quillo; picking Dravik, who
    /// is not among those three, gives Dravik, Vashko, Oswin.
    /// </summary>
    [Theory]
    [InlineData("Oswin", "Oswin", "Vashko", "Quillo")]
    [InlineData("Vashko", "Vashko", "Oswin", "Quillo")]
    [InlineData("Quillo", "Quillo", "Vashko", "Oswin")]
    [InlineData("Dravik", "Dravik", "Vashko", "Oswin")]
    [InlineData("Pellam", "Pellam", "Vashko", "Oswin")]
    public void The_pick_leads_the_duel_defence_followed_by_the_first_two_others(string pick, string a, string b, string c)
    {
        Assert.Equal(new[] { a, b, c }, Kickabout.DuelCastFor(pick));
    }

    /// <summary>
    /// The first two rows are the wraps: 0 - 1 becomes 4 and 4 + 1 becomes 0. A sign error in the
    /// modulo would show only there.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 4)]
    [InlineData(4, 1, 0)]
    [InlineData(2, 1, 3)]
    [InlineData(2, -1, 1)]
    [InlineData(1, -1, 0)]
    public void Stepping_wraps_round_the_five_characters(int from, int dir, int to)
    {
        var rig = new WorldRig();
        rig.k.lobbyPick = from;
        WorldRig.Clock(1.0);
        rig.k.LobbyStep(dir);
        // A step must also record its direction and its moment, because the camera swing is
        // computed from those two fields.
        Assert.Equal(to, rig.k.lobbyPick);
        Assert.Equal(dir, rig.k.lobbyDir);
        Assert.Equal(Time.unscaledTime, rig.k.lobbySwitchAt);
    }

    // A guest follows the host's pick: one step ahead swings as a step right, anything else as a step left.
    [Theory]
    [InlineData(0, 1, 1f, true)]
    [InlineData(4, 0, 1f, true)]
    [InlineData(0, 4, -1f, true)]
    [InlineData(1, 3, -1f, true)]
    [InlineData(2, 2, 0f, false)]
    [InlineData(2, 5, 0f, false)]
    [InlineData(2, -1, 0f, false)]
    public void A_guest_shows_the_hosts_pick(int shown, int pick, float dir, bool changes)
    {
        var rig = new WorldRig();
        var k = rig.k;
        k.lobbyPick = shown;
        k.lobbyDir = 0;
        // Direction 0 and time -100 are marks no real switch would leave. When the pick is the
        // same or outside 0 to 4, both must survive untouched. From 1 to 3 the guest swings left
        // although the index grows, since 3 is not one step ahead of 1.
        k.lobbySwitchAt = -100;
        WorldRig.Clock(1.0);
        k.ShowLobbyPick(pick);
        Assert.Equal(changes ? pick : shown, k.lobbyPick);
        Assert.Equal(dir, k.lobbyDir);
        Assert.Equal(changes ? Time.unscaledTime : -100f, k.lobbySwitchAt);
    }

    /// <summary>
    /// Puts the stand on the origin's vertical and the menu camera on its -z side, so a yaw of zero
    /// means straight back along z. AssertYaw relies on this placing.
    /// </summary>
    static Kickabout StageRig(out WorldRig rig)
    {
        rig = new WorldRig();
        var k = rig.k;
        k.lobbyStand = new Vec3(0, 0.62f, 0);
        k.menuCam = Scene.Current.CreateNode("MENU_CAM");
        k.menuCam.position = new Vec3(0, 2.2f, -9f);
        return k;
    }

    [Fact]
    public void The_lobby_camera_sways_eight_degrees_and_swings_after_a_switch()
    {
        var k = StageRig(out _);
        // A switch at -100 lies so far in the past that its swing is over, which leaves the sway
        // alone.
        k.lobbySwitchAt = -100;
        // sin(0.35 t) is 0 at t = 0, 1 at t = π / 0.7.
        AssertYaw(k, 0f, 0f);
        // 0.35 · π / 0.7 is π / 2, whose sine is 1, giving the full 8 degrees; three times that
        // time gives a sine of -1 and so -8.
        AssertYaw(k, MathF.PI / 0.7f, 8f);
        AssertYaw(k, 3f * MathF.PI / 0.7f, -8f);

        WorldRig.Clock(2.0);
        k.lobbySwitchAt = Time.unscaledTime;
        k.lobbyDir = -1;
        // The argument drives the sway and the game clock drives the swing. Passing t = 0
        // therefore silences the sway, and the yaw read here is the swing alone: 18 degrees,
        // signed by lobbyDir.
        AssertYaw(k, 0f, -18f);
        // After 0.225 s half the swing is left; 0.3 s more makes 0.525 s since the switch, and
        // nothing of it remains.
        WorldRig.Clock(0.225);
        AssertYaw(k, 0f, -9f);
        WorldRig.Clock(0.3);
        AssertYaw(k, 0f, 0f);
    }

    /// <summary>
    /// Checks the whole orbit, not just the angle: the camera stays 1.6 above the stand and 4.6
    /// from it on the ground, whatever the yaw. Height is dropped before measuring, or the distance
    /// would come to about 4.87.
    /// </summary>
    static void AssertYaw(Kickabout k, float t, float yaw)
    {
        var at = k.LobbyCamAt(t);
        Assert.Equal(k.lobbyStand.y + 1.6f, at.y, 4);
        var d = Kickabout.Flat(at - k.lobbyStand);
        Assert.Equal(4.6f, d.magnitude, 3);
        // Towards the menu camera (-z here), turned by the yaw about the vertical.
        float got = Kickabout.SignedYaw(Vec3.back, d);
        Assert.Equal(yaw, got, 1);
    }

    [Fact]
    public void The_tap_box_is_as_tall_as_1_9_m_and_0_6_of_that_wide_from_the_feet_up()
    {
        var k = StageRig(out var rig);
        // With the camera at the origin and unturned, a character at z = 6 is in front of it and
        // one at z = -6 is behind.
        rig.k.cam!.position = Vec3.zero;
        rig.k.cam.rotation = Quat.identity;
        var who = Scene.Current.CreateNode("Oswin");
        who.position = new Vec3(0, -1f, 6f);
        k.lobbyCast.Add(who);
        k.lobbyPick = 0;

        // The expected box is built from the same projection: h is 1.9 m in pixels at the
        // character's distance, and the half width is 0.3 h. Left and bottom edges belong to the
        // box, right and top edges do not.
        var feet = rig.camera.WorldToScreenPoint(who.position);
        float h = rig.camera.WorldToScreenPoint(who.position + Vec3.up * 1.9f).y - feet.y;
        // A tall enough box keeps the near misses meaningful: at h = 100 the step from 0.3 h to
        // 0.31 h is only one pixel.
        Assert.True(h > 100);
        var cases = new (float x, float y, bool hit)[]
        {
            (feet.x, feet.y, true),                        // the feet themselves
            (feet.x - 0.3f * h, feet.y + 1, true),         // left edge counts
            (feet.x + 0.3f * h, feet.y + 1, false),        // right edge does not
            (feet.x + 0.3f * h - 0.5f, feet.y + h - 0.5f, true),
            (feet.x, feet.y + h, false),                   // top edge does not
            (feet.x, feet.y - 0.5f, false),                // below the feet
            (feet.x - 0.31f * h, feet.y + h / 2, false),
        };
        foreach (var (x, y, hit) in cases) Assert.True(hit == k.OnLobbyCharacter(x, y), $"({x}, {y}) should be {(hit ? "in" : "out")}");

        // Behind the camera the box would come out upside down: nothing counts.
        who.position = new Vec3(0, -1f, -6f);
        var back = rig.camera.WorldToScreenPoint(who.position);
        Assert.False(k.OnLobbyCharacter(back.x, back.y - 50));
        Assert.False(k.OnLobbyCharacter(back.x, back.y + 50));
    }
}

/// <summary>
/// The ball dresser against the real ball models, and against a resource root holding a ball model
/// without its picture.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class BallDresserTests
{
    /// <summary>
    /// The ball gets a fire trail before any skin, so the trail is child 0 and a skin worn later
    /// comes after it.
    /// </summary>
    static Kickabout BallRig()
    {
        var rig = new WorldRig();
        var fire = Scene.Current.CreateNode("FireTrail", rig.k.ball);
        fire.AddComponent(new ParticleSystem());
        return rig.k;
    }

    /// <summary>
    /// Collects the materials of every mesh below the node in traversal order, which lets two
    /// copies of one model be compared index by index.
    /// </summary>
    static List<Material> Materials(Node n)
    {
        var list = new List<Material>();
        foreach (var r in n.GetComponentsInChildren<MeshRenderer>()) list.AddRange(r.materials);
        return list;
    }

    [Theory]
    [InlineData(0, "Tricolor", 0.45f, 0f)]
    [InlineData(1, "Turboball", 0.6f, 0.45f)]
    [InlineData(2, "Starball", 0.85f, 0f)]
    [InlineData(3, "Snapball", 0.7f, 0f)]
    public void Each_skin_gets_its_picture_shine_metal_and_glow(int skin, string name, float shine, float metal)
    {
        var k = BallRig();
        k.WearBall(skin);
        var worn = k.ballSkin!;
        Assert.Same(k.ball, worn.Parent);
        var picture = Resources.LoadTexture("Models/Balls/Textures/Ball_" + name);
        Assert.NotNull(picture);
        var mats = Materials(worn);
        Assert.NotEmpty(mats);
        foreach (var m in mats)
        {
            Assert.Equal(shine, m.smoothness);
            // Glow parts have a fixed colour of their own and no metal, even on the Turboball, so
            // the picture checks below do not apply to them. Star parts do wear the picture but
            // shine in their own red instead of through an emission map.
            if (m.name.Contains("Glow"))
            {
                Assert.Equal(0f, m.metallic);
                Assert.Equal(new Color(0.6f, 1.23f, 0.9f, 1.5f), m.emission);
                continue;
            }
            Assert.Equal(metal, m.metallic);
            Assert.Same(picture, m.baseMap);
            Assert.Equal(Color.white, m.baseColor);
            if (m.name.Contains("Stars")) Assert.Equal(new Color(0.6f, 0.06f, 0.03f, 0.6f), m.emission);
            else
            {
                Assert.Same(picture, m.emissionMap);
                Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 0.3f), m.emission);
            }
        }
        // The dresser works on its own copies: the model's shared materials stay as they were.
        var shared = Materials(Resources.LoadModel("Models/Balls/Ball_" + name)!.prototype);
        Assert.DoesNotContain(shared, m => mats.Contains(m));
    }

    [Fact]
    public void Changing_skin_replaces_the_old_one_and_keeps_the_fire_trail()
    {
        var k = BallRig();
        k.WearBall(1);
        var first = k.ballSkin!;
        k.WearBall(3);
        Assert.True(first.IsDestroyed);
        // Two children are the trail and the new skin; a third would mean that the old skin was
        // still attached.
        Assert.Equal(2, k.ball!.ChildCount);
        Assert.NotNull(k.ball.Find("FireTrail"));
        Assert.Same(k.ballSkin, k.ball.GetChild(1));
    }

    [Fact]
    public void A_skin_without_its_picture_keeps_its_colours_and_glows_faintly_in_them()
    {
        string root = Path.Combine(Path.GetTempPath(), "kickabout-balls-" + Guid.NewGuid().ToString("N"));
        string saved = Resources.Root;
        // The source file has to be found before the root is switched, because afterwards the
        // lookup would search the temporary folder.
        var source = Resources.FileFor("Models/Balls/Ball_Starball", new[] { ".glb" })!;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Models", "Balls"));
            File.Copy(source, Path.Combine(root, "Models", "Balls", "Ball_Starball.glb"));
            Resources.Root = root;
            // Read under the temporary root, so both sides of the comparison come from the copied
            // model, which has no Textures folder beside it.
            var original = Materials(Resources.LoadModel("Models/Balls/Ball_Starball")!.prototype);
            var k = BallRig();
            k.WearBall(2);
            var mats = Materials(k.ballSkin!);
            Assert.Equal(original.Count, mats.Count);
            for (int i = 0; i < mats.Count; i++)
            {
                var m = mats[i];
                Assert.Null(m.emissionMap);
                Assert.Equal(original[i].baseMap, m.baseMap);
                Assert.Equal(original[i].baseColor, m.baseColor);
                if (m.name.Contains("Glow") || m.name.Contains("Stars")) continue;
                // The faint glow is the part's own colour at 0.3, so a channel of 0.5 glows at
                // 0.15. Glow and star parts are passed over above because their emission does not
                // follow this rule.
                Assert.Equal(original[i].baseColor * 0.3f, m.emission);
            }
        }
        finally
        {
            // The root is static and must be restored even when an assertion throws, or later
            // tests would load from a deleted folder. A failed delete with an IOException only
            // leaves the folder behind and does not hide the test's result.
            Resources.Root = saved;
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
