using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Frontend;

/// <summary>
/// The gold focus frame on the real game's screens: Tab and the arrows must not stop on a button
/// that is greyed out and cannot be pressed, and a screen must not open with the frame on one.
/// </summary>
public sealed class FocusOnDisabledTests
{
    // The settings' order: back, sound, volume down, volume up, fullscreen, ...
    const int VolumeDown = 2, VolumeUp = 3;

    [Theory]
    [InlineData(10, VolumeUp)]   // the default volume: "+" is greyed
    [InlineData(0, VolumeDown)]  // silent: "-" is greyed
    public void Tab_through_the_settings_passes_over_a_greyed_volume_button(int volume, int greyed)
    {
        using var g = new GameBoot(Array.Empty<string>(), p => File.WriteAllText(p, "KICKABOUT-PREFS 1\ni zq_volume " + volume + "\n"));
        var K = g.Game;
        g.Frames(40);
        K.Handle(Screens.Act.Settings);
        g.Frames(2);
        var seen = new List<int>();
        for (int i = 0; i < 4; i++) { g.Tap(Key.Tab); seen.Add(K.ui!.focus.Focused); }
        Assert.DoesNotContain(greyed, seen);
    }

    [Fact]
    public void A_room_waiting_for_its_guest_does_not_open_with_the_frame_on_the_greyed_play_button()
    {
        int d = Random.Shared.Next(42000, 52000);
        using var g = new GameBoot("-lan-loopback", "-lan-ports", d.ToString(), (d + 1).ToString());
        var K = g.Game;
        g.Frames(20);
        K.GoLan();
        g.Frames(5);
        K.NetHost();
        g.Frames(5);
        Assert.True(K.netHost && !K.guestHere);
        Assert.NotEqual(0, K.ui!.focus.Focused); // slot 0 is PLAY, greyed until a guest is in
    }
}
