using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Frontend;

/// <summary>The mouse beside the keyboard focus on the real title screen: hovering moves the focus, a click goes where the pointer is.</summary>
public sealed class FocusMouseTests
{
    static Vec2 CentreOf(string picture)
    {
        var r = Gui.Commands.First(c => c.kind == GuiCommand.Kind.Texture && c.texture?.name == "UI/" + picture).rect;
        return new Vec2(r.x + r.width / 2, r.y + r.height / 2);
    }

    [Fact]
    public void Hovering_a_button_gives_it_the_focus_and_a_click_presses_the_button_under_the_pointer_not_the_focused_one()
    {
        using var g = new GameBoot();
        var K = g.Game;
        g.Frames(40);
        Assert.Equal(0, K.ui!.focus.Focused);
        var lan = CentreOf("btn_lan");
        var gear = CentreOf("btn_settings");
        g.Script.Then(s => s.MoveMouse(lan));
        g.Frames(2);
        Assert.Equal(4, K.ui.focus.Focused);
        // The focus is on LAN; the click lands on the gear.
        g.Script.Then(s => { s.MoveMouse(gear); s.MouseButton(0, true); });
        g.Script.Then(s => s.MouseButton(0, false));
        g.Frames(3);
        Assert.Equal(("MENU", true), (K.screen, K.settingsOpen));
        // The settings' back button by the mouse.
        var back = CentreOf("btn_back");
        g.Script.Then(s => { s.MoveMouse(back); s.MouseButton(0, true); });
        g.Script.Then(s => s.MouseButton(0, false));
        g.Frames(3);
        Assert.False(K.settingsOpen);
    }
}
