/*
 * Checks the title menu, with its stage, lobby camera and quit question, and the unattended tour
 * that leads from it into level 1. MenuTests shares one booted game, so its constructor lets go of
 * the input, clears the quit flag and goes back to the menu before each test. TourTests boots a
 * game of its own, because it measures time from the start.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.World;

/// <summary>The real game on its title menu, booted once.</summary>
public sealed class BootedMenu : IDisposable
{
    public readonly GameBoot boot = new();
    public void Dispose() => boot.Dispose();
}

public sealed class MenuTests : IClassFixture<BootedMenu>
{
    readonly GameBoot g;
    Kickabout K => g.Game;

    public MenuTests(BootedMenu fixture)
    {
        g = fixture.boot;
        g.Script.ReleaseAll();
        // This flag is static and is not part of the booted game, so a quit asked for in one test
        // would still show in the next.
        Platform.QuitRequested = false;
        K.GoMenu();
        g.Frames(1);
    }

    [Fact]
    public void The_stage_stands_38_m_behind_the_start_line_with_its_posed_cast()
    {
        var root = K.menuRoot!;
        Assert.True((root.position - new Vec3(0, 0, K.startZ - 38f * K.dirZ)).magnitude < 1e-3f);
        Assert.Equal(Kickabout.MenuCast, K.menuCast.Select(r => r.node.name).ToArray());
        Assert.Equal(Kickabout.MenuPose, K.menuCast.Select(r => r.idleClip).ToArray());
        // With the same clip for standing and running, a figure holds its pose whichever of the
        // two is played.
        Assert.All(K.menuCast, r => Assert.Equal(r.idleClip, r.runClip));
        Assert.All(K.menuCast, r => Assert.Same(root, r.node.Parent));
        Assert.Equal(root.position.y + 0.62f, K.lobbyStand.y, 4);
        Assert.Equal(2.2f, K.menuBall!.lossyScale.x, 3);
        // Every figure on the stage faces the menu camera.
        foreach (var t in K.menuCast.Select(r => r.node).Concat(K.lobbyCast))
        {
            // Flat removes the height difference, so only the heading counts; 0.999 allows about
            // 2.6° of error.
            var to = Kickabout.Flat(K.menuCam!.position - t.position).normalized;
            Assert.True(Vec3.Dot(t.forward, to) > 0.999f, t.name);
        }
    }

    [Fact]
    public void The_menu_shows_the_stage_with_the_lobby_and_hides_the_map()
    {
        Assert.Equal("MENU", K.screen);
        Assert.True(K.menuRoot!.activeSelf);
        Assert.False(K.mapRoot!.activeSelf);
        Assert.Equal(40f, K.camera!.fieldOfView);
        Assert.True(K.lobbySpot!.enabled);
        Assert.True(K.lobbySpot.node.activeInHierarchy);
        // The menu cast and ball are hidden behind the lobby.
        Assert.All(K.menuCast, r => Assert.All(r.node.GetComponentsInChildren<MeshRenderer>(), m => Assert.False(m.enabled)));
        Assert.All(K.menuBall!.GetComponentsInChildren<MeshRenderer>(), m => Assert.False(m.enabled));
    }

    [Fact]
    public void Starting_a_level_puts_the_stage_and_its_light_away()
    {
        K.StartLevel(1);
        Assert.False(K.menuRoot!.activeInHierarchy);
        Assert.False(K.mapRoot!.activeInHierarchy);
        Assert.False(K.lobbySpot!.node.activeInHierarchy);
        Assert.Equal(58f, K.camera!.fieldOfView);
    }

    [Fact]
    public void Escape_on_the_title_asks_first_and_quits_only_on_a_second_press_soon_after()
    {
        // Puts the last request far in the past, so that one made by another test cannot count as
        // the first press here.
        K.quitAskedAt = -100;
        g.Tap(Key.Escape); // the menu has only just come up: nothing
        Assert.False(Platform.QuitRequested);
        g.Frames(30);
        g.Tap(Key.Escape);
        Assert.False(Platform.QuitRequested);
        g.Frames(1);
        Assert.Contains(Gui.Commands, c => c.text == Kickabout.QuitAskLine);
        // too late: it asks again
        g.Frames(150);
        // 150 frames are 2.5 s, by which time the first request has lapsed and this press only
        // asks again. The next one comes 10 frames later, within the time allowed, and quits.
        g.Tap(Key.Escape);
        Assert.False(Platform.QuitRequested);
        g.Frames(10);
        g.Tap(Key.Escape);
        Assert.True(Platform.QuitRequested);
        Platform.QuitRequested = false;
    }

    [Fact]
    public void The_menu_camera_starts_on_the_lobby_spot_looking_at_the_stand()
    {
        K.GoMenu();
        // The lobby camera's place depends on the time, so it is worked out for the present
        // moment, with no frame run since GoMenu placed the camera.
        var at = K.LobbyCamAt(Time.unscaledTime);
        Assert.True((K.cam!.position - at).magnitude < 1e-4f);
        var look = (K.lobbyStand + Vec3.up - at).normalized;
        Assert.True(Vec3.Dot(K.cam.forward, look) > 0.9999f);
    }

}

public class TourTests
{
    [Fact]
    public void A_tour_goes_from_the_menu_to_the_map_to_level_1_on_its_own()
    {
        using var g = new GameBoot("-autopilot");
        Assert.Equal("MENU", g.Game.screen);
        // The limit of 240 frames is 4 s, enough for the 2.8 s wait; a tour that stalls fails here
        // instead of running on.
        Assert.True(g.RunUntil(k => k.screen == "MAP", 60 * 4));
        // 2.8 s on the menu; one frame more than that, not sooner.
        Assert.InRange(Time.unscaledTime, 2.8f, 2.8f + 2f / 60f);
        Assert.Equal(0f, g.Game.mapScroll); // tourLevel 1
        Assert.True(g.RunUntil(k => k.screen == "GAME", 60 * 4));
        Assert.Equal(1, g.Game.level);
    }
}
