using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Net;

/// <summary>
/// A player name in the preferences file that the game itself would never have written (edited by
/// hand, or kept from an older build): what the screens show and what goes out to the other machine
/// must still be a clean name of at most ten letters and digits.
/// </summary>
public sealed class StoredNameTests
{
    [Theory]
    [InlineData(@"a\slowercase\sname\sfar\stoo\slong", "A LOWERCAS")]
    [InlineData(@"Zoë\s<3\s!!", "ZO 3")]
    [InlineData(@"LINE\nBREAK", "LINEBREAK")]
    [InlineData(@"\e", "PLAYER")]
    public void A_hand_edited_stored_name_is_shown_and_sent_clean(string stored, string clean)
    {
        int d = Random.Shared.Next(42000, 52000);
        using var g = new GameBoot(new[] { "-lan-loopback", "-lan-ports", d.ToString(), (d + 1).ToString() },
            p => File.WriteAllText(p, "KICKABOUT-PREFS 1\ns zq_name " + stored + "\n"));
        var K = g.Game;
        g.Frames(5);
        K.GoLan();
        g.Frames(3);
        Assert.Equal(clean, K.link!.myName);
        var texts = Gui.Commands.Where(c => c.kind == GuiCommand.Kind.Text).Select(c => c.text).ToList();
        Assert.Contains(clean, texts);
    }
}
