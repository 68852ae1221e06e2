/*
 * Checks how the on-screen stick is taken, held, read and released, by finger and by mouse. Events
 * are queued in a ScriptedInput, Input.Update makes them current, and only then does
 * TouchStick.Poll see them, so each step of a test keeps that order. The input source and screen
 * size are static and are set again for each test.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.GameController;

public class TouchStickTests
{
    readonly ScriptedInput script = new();

    public TouchStickTests()
    {
        Input.Reset();
        Input.Source = script;
        Gui.ScreenWidth = 1920; Gui.ScreenHeight = 1080; Input.ScreenHeight = 1080;
    }

    /// <summary>A touch at a GUI point (top-left origin), reported in touch space (bottom-left origin).</summary>
    void Touch(int id, Vec2 gui, TouchPhase phase)
    {
        script.Touch(new Touch { fingerId = id, position = new Vec2(gui.x, Gui.ScreenHeight - gui.y), phase = phase });
        Input.Update();
    }

    /// <summary>
    /// Pins the catching distance between 1.3 and 1.4 radii, so a touch slightly outside the drawn
    /// stick still takes it.
    /// </summary>
    [Theory]
    [InlineData(1.3f, true)]
    [InlineData(1.4f, false)]
    public void A_touch_beginning_near_the_stick_takes_it(float radii, bool takes)
    {
        var s = new TouchStick();
        Touch(7, TouchStick.Center + new Vec2(radii * TouchStick.Radius, 0), TouchPhase.Began);
        s.Poll();
        Assert.Equal(takes, s.Owns(7));
    }

    /// <summary>
    /// The results fit (travel - 0.14) / (1 - 0.14) * 1.15, capped at 1: 0.5 gives 0.36 / 0.86 *
    /// 1.15 = 0.481, and 0.89 gives just over 1.
    /// </summary>
    [Theory]
    [InlineData(0.14f, 0f)]
    [InlineData(0.10f, 0f)]
    [InlineData(0.5f, 0.481f)]
    [InlineData(0.89f, 1f)]
    [InlineData(1.0f, 1f)]
    public void Filter_has_a_dead_zone_and_saturates_near_the_edge(float travel, float want)
    {
        var v = TouchStick.Filter(new Vec2(travel, 0), 0.14f, 1.15f);
        Assert.Equal(want, v.x, 2);
    }

    [Fact]
    public void Dragging_up_gives_a_positive_value_and_the_owner_keeps_the_stick_until_it_lifts()
    {
        var s = new TouchStick();
        var c = TouchStick.Center;
        Touch(1, c, TouchPhase.Began); s.Poll();
        // GUI y grows downwards, so an upward drag is a negative offset here and must come out as
        // a positive value.
        Touch(1, c + new Vec2(0, -0.8f * TouchStick.Radius), TouchPhase.Moved); s.Poll();
        Assert.True(s.Value.y > 0.7f);
        // far away, still held
        Touch(1, c + new Vec2(5 * TouchStick.Radius, 0), TouchPhase.Moved); s.Poll();
        Assert.True(s.Owns(1));
        Assert.Equal(1f, s.Value.x, 3);
        Touch(1, c, TouchPhase.Ended); s.Poll();
        Assert.False(s.Active);
        Assert.Equal(Vec2.zero, s.Value);
    }

    [Fact]
    public void A_finger_that_starts_elsewhere_never_takes_the_stick()
    {
        var s = new TouchStick();
        var c = TouchStick.Center;
        Touch(2, c + new Vec2(3 * TouchStick.Radius, 0), TouchPhase.Began); s.Poll();
        Touch(2, c, TouchPhase.Moved); s.Poll();
        Assert.False(s.Active);
    }

    [Fact]
    public void The_mouse_drives_the_stick_on_a_desktop()
    {
        var s = new TouchStick();
        var c = TouchStick.Center;
        script.MoveMouse(c); script.MouseButton(0, true); Input.Update(); s.Poll();
        // The mouse owns the stick under the id -1.
        Assert.True(s.Owns(-1));
        script.MoveMouse(c + new Vec2(TouchStick.Radius, 0)); Input.Update(); s.Poll();
        Assert.Equal(1f, s.Value.x, 3);
        script.MouseButton(0, false); Input.Update(); s.Poll();
        Assert.False(s.Active);
    }
}
