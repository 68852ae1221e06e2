using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Frontend;

/// <summary>What level play asks the backend to make ready before the end of a run shows it.</summary>
public sealed class PreparedPicturesTests : IClassFixture<BootedGame>
{
    readonly GameBoot g;

    public PreparedPicturesTests(BootedGame fixture) => g = fixture.boot;

    static List<string> Prepared() => Gui.Preparing.Select(t => t.name).ToList();

    [Fact]
    public void While_a_level_is_played_its_banners_and_result_pictures_are_listed_but_not_drawn()
    {
        g.Game.StartLevel(2);
        g.Game.BeginPlay();
        g.Frames(2);
        Assert.Equal("PLAY", g.Game.state);
        var names = Prepared();
        foreach (var picture in new[] { "UI/txt_goal", "UI/txt_saved", "UI/txt_tackled", "UI/panel", "UI/btn_retry", "UI/star_full" })
            Assert.Contains(picture, names);
        // Listed, not drawn: the pass's own commands do not show the result panel during play.
        Assert.DoesNotContain(Gui.Commands, c => c.texture?.name == "UI/panel");
    }

    [Fact]
    public void The_menu_lists_nothing_for_preparing()
    {
        g.Game.GoMenu();
        g.Frames(2);
        Assert.Empty(Gui.Preparing);
    }
}
