/*
 * Drives the immediate-mode Gui with scripted mouse and keyboard input and checks what buttons,
 * pictures and text fields give back. A test frame always runs in the same order: set the script,
 * call Input.Update so the new state is polled, then draw controls between Gui.BeginPass and
 * Gui.EndPass. A control reports through its return value, while pictures are checked through
 * Gui.Commands once the pass has ended. Input, Gui and Time are static, so the constructor, which
 * xUnit runs anew for each test case, clears what an earlier test left behind.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.GuiPass;

public class GuiTests
{
    static readonly Rect ButtonA = new(100, 100, 200, 80);
    static readonly Rect ButtonB = new(400, 100, 200, 80);

    readonly ScriptedInput script = new();

    public GuiTests()
    {
        Input.Reset();
        Gui.ResetState();
        Input.Source = script;
        Time.Reset();
    }

    /// <summary>One frame: input, then a GUI pass drawing buttons A and B; returns which clicked.</summary>
    (bool a, bool b) Pass(Vec2 mouse, bool down)
    {
        // The script has to be set before Input.Update, which reads it. The down argument is a
        // level, not an event: a press or release exists only as a difference from the previous
        // Pass.
        script.MoveMouse(mouse);
        script.MouseButton(0, down);
        Input.Update();
        Gui.BeginPass();
        var a = Gui.Button(ButtonA);
        var b = Gui.Button(ButtonB);
        Gui.EndPass();
        return (a, b);
    }

    /// <summary>
    /// InA lies in ButtonA (x 100 to 300, y 100 to 180), InB in ButtonB (x 400 to 600), and Outside
    /// in neither.
    /// </summary>
    static readonly Vec2 InA = new(150, 120), InB = new(450, 120), Outside = new(50, 500);

    public static TheoryData<string, Vec2[], bool[], bool> Cases => new()
    {
        // name, mouse per frame, button held per frame, expected click of A (in the last frame)
        { "press and release inside clicks on release", new[] { InA, InA, InA }, new[] { false, true, false }, true },
        { "press inside, drag out, release outside: no click", new[] { InA, InA, Outside }, new[] { false, true, false }, false },
        { "press outside, drag in, release inside: no click", new[] { Outside, Outside, InA }, new[] { false, true, false }, false },
        { "press on B, release on A: no click on A", new[] { InB, InB, InA }, new[] { false, true, false }, false },
        { "press inside, out and back in, release inside clicks", new[] { InA, InA, Outside, InA }, new[] { false, true, true, false }, true },
        { "holding does not click", new[] { InA, InA, InA }, new[] { false, true, true }, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Button_clicks_only_when_press_and_release_are_both_inside(string name, Vec2[] mouse, bool[] held, bool clickA)
    {
        bool last = false;
        // Each round overwrites the last, so a case must end on the frame whose answer it wants to
        // check.
        for (int i = 0; i < mouse.Length; i++) last = Pass(mouse[i], held[i]).a;
        Assert.True(clickA == last, name);
    }

    [Fact]
    public void A_click_is_reported_in_exactly_one_pass_and_pressing_is_visible_meanwhile()
    {
        // A frame with the button up comes first, so that the next one counts as a fresh press.
        Pass(InA, false);
        Pass(InA, true);
        Assert.True(Gui.IsPressingControl);
        var clicks = 0;
        if (Pass(InA, false).a) clicks++;
        if (Pass(InA, false).a) clicks++;
        Assert.Equal(1, clicks);
        Assert.False(Gui.IsPressingControl);
    }

    [Fact]
    public void A_disabled_button_never_clicks()
    {
        Pass(InA, false);
        script.MoveMouse(InA); script.MouseButton(0, true); Input.Update();
        // Disabled in the press frame and again in the release frame, so neither half of a click
        // gets through.
        Gui.BeginPass(); Gui.enabled = false; Assert.False(Gui.Button(ButtonA)); Gui.EndPass();
        script.MouseButton(0, false); Input.Update();
        Gui.BeginPass(); Gui.enabled = false; Assert.False(Gui.Button(ButtonA)); Gui.EndPass();
    }

    [Fact]
    public void DrawTexture_fits_the_picture_into_the_rectangle_keeping_its_aspect()
    {
        Input.Update();
        Gui.BeginPass();
        var wide = new Texture("wide", 400, 100);
        Gui.color = new Color(1, 1, 1, 0.5f);
        Gui.DrawTexture(new Rect(0, 0, 200, 200), wide);
        Gui.DrawTexture(new Rect(0, 0, 10, 10), null); // a missing picture draws nothing
        Gui.EndPass();
        var c = Assert.Single(Gui.Commands);
        // The picture is 4:1, so a width of 200 gives a height of 50; the 150 left over is split
        // evenly, which puts y at 75.
        Assert.Equal(new Rect(0, 75, 200, 50), c.rect);
        Assert.Equal(0.5f, c.color.a);
    }

    [Fact]
    public void TextField_takes_typing_only_after_a_click_gives_it_focus()
    {
        var style = new GuiStyle { fontSize = 20 };
        string text = "AB";
        var field = new Rect(0, 0, 300, 50);
        string Frame(Vec2 mouse, bool down, string typed)
        {
            script.MoveMouse(mouse); script.MouseButton(0, down); script.Type(typed);
            Input.Update();
            Gui.BeginPass();
            // The field keeps no text for the caller: it returns the edited string, and the
            // captured local carries that into the next Frame call.
            text = Gui.TextField(field, text, 5, style, Color.black, Color.white);
            Gui.EndPass();
            return text;
        }
        Assert.Equal("AB", Frame(new Vec2(500, 500), false, "x"));
        Frame(new Vec2(10, 10), true, "");
        Frame(new Vec2(10, 10), false, "");
        // "AB" has room for three more characters, so C, D and E go in and F and G are dropped.
        Assert.Equal("ABCDE", Frame(new Vec2(10, 10), false, "CDEFG")); // max length 5
        Assert.Equal("ABCD", Frame(new Vec2(10, 10), false, "\b"));
    }
}
