using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Frontend;

/// <summary>
/// The LAN screen's name box reached with a gamepad alone: once A has opened the box, the pad must be
/// able to close it again (A or B) and to leave the screen, as it can everywhere else.
/// </summary>
public sealed class PadNameBoxTests : IDisposable
{
    readonly GameBoot g;
    Kickabout K => g.Game;

    public PadNameBoxTests()
    {
        int d = Random.Shared.Next(42000, 52000);
        g = new GameBoot("-lan-loopback", "-lan-ports", d.ToString(), (d + 1).ToString(), "-seed", "3");
        g.Script.ConnectPad(0);
        g.Frames(40);
        K.GoLan();
        g.Frames(10);
    }

    public void Dispose() => g.Dispose();

    void Press(PadButton b)
    {
        g.Script.Then(s => s.HoldPad(0, b));
        g.Script.Then(s => s.ReleasePad(0, b));
        g.Frames(5);
    }

    [Theory]
    [InlineData(PadButton.A)]
    [InlineData(PadButton.B)]
    public void A_pad_that_opened_the_name_box_can_close_it_and_then_leave(PadButton closeWith)
    {
        Press(PadButton.DpadUp); // from HOST to the name box
        Assert.Equal(2, K.ui!.focus.Focused);
        Press(PadButton.A);
        Assert.True(K.typingName);

        Press(closeWith);
        Assert.False(K.typingName, "the name box stays open whatever the pad presses");
        Press(PadButton.B);
        Press(PadButton.B);
        Assert.Equal("MENU", K.screen);
    }
}
