using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Frontend;

/// <summary>
/// The title and LAN screens in windows the desktop build allows (at least 960 x 540, any shape): a
/// window snapped to half of a 1920 x 1080 desktop is 960 x 1080. What is drawn must be what a click
/// on it presses, and every button must be on the screen.
/// </summary>
public sealed class NarrowWindowTests : IDisposable
{
    readonly FrontendRig rig = new();
    readonly Screens ui = new();
    public void Dispose() => rig.Dispose();

    static readonly string[] Rooms = { "ANNA", "BO" };

    [Theory]
    [InlineData(460, 1080, "btn_start_ball", Screens.Act.DuelBall)]
    [InlineData(460, 1080, "btn_start_defence", Screens.Act.DuelDefence)]
    [InlineData(460, 1080, "btn_play", Screens.Act.Start)]
    [InlineData(960, 1080, "btn_start_ball", Screens.Act.DuelBall)]
    [InlineData(960, 1080, "btn_start_defence", Screens.Act.DuelDefence)]
    [InlineData(960, 1080, "btn_play", Screens.Act.Start)]
    [InlineData(1080, 1080, "btn_start_ball", Screens.Act.DuelBall)]
    [InlineData(1920, 1080, "btn_start_ball", Screens.Act.DuelBall)]
    [InlineData(1920, 1080, "btn_start_defence", Screens.Act.DuelDefence)]
    public void A_click_on_the_middle_of_a_lobby_button_presses_that_button(int w, int h, string toggle, Screens.Act want)
    {
        rig.Screen(w, h);
        // Role 1 is on, so the ball toggle is the one off (and the defence one on); both must answer.
        Func<Screens.Act> lobby = () => ui.Lobby(0f, true, "Oswin", "THE ROCK", toggle == "btn_start_ball" ? 1 : 0, 5f, 0, 5f, 0, null, false, true);
        Assert.Equal(want, rig.ClickPicture(lobby, toggle));
    }

    [Theory]
    [InlineData(960, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void Every_button_of_the_lan_screen_lies_on_the_screen(int w, int h)
    {
        rig.Screen(w, h);
        rig.script.MoveMouse(new Vec2(-500, -500));
        rig.Pass(() => ui.Lan(0f, true, "PLAYER", false, Rooms, null));
        foreach (var name in new[] { "btn_host", "btn_join", "btn_home", "btn_soundon", "panel" })
            foreach (var c in FrontendRig.Drawn(name))
                Assert.True(c.rect.x >= 0 && c.rect.xMax <= w, $"{name} drawn at x {c.rect.x:0}..{c.rect.xMax:0} on a {w} wide screen");
    }
}
