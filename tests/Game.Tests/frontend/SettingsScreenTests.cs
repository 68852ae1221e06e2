using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Frontend;

/// <summary>The settings screen in the real game: its buttons by keys, what they store, and what a restart reads back.</summary>
public sealed class SettingsScreenTests
{
    /// <summary>Opens the settings from the title with its gear button (the fourth in the title's order).</summary>
    static void OpenFromTitle(GameBoot g)
    {
        g.Frames(40);
        g.Tap(Key.Down, 3);
        g.Tap(Key.Enter);
        Assert.True(g.Game.settingsOpen);
        Assert.Equal(1, g.Game.ui!.focus.Focused); // the sound switch
    }

    [Fact]
    public void Every_setting_changes_by_keys_is_stored_at_once_and_comes_back_after_a_restart()
    {
        string saved;
        using (var g = new GameBoot())
        {
            var K = g.Game;
            OpenFromTitle(g);
            g.Tap(Key.Enter);                       // sound off
            Assert.Equal((false, 0f), (Progress.Sound, AudioListener.volume));
            g.Tap(Key.Tab);                         // volume down, three times
            g.Tap(Key.Enter, 3);
            g.Tap(Key.Tab);                         // and up once
            g.Tap(Key.Enter);
            Assert.Equal(8, Progress.Volume);
            g.Tap(Key.Tab);                         // fullscreen
            g.Tap(Key.Enter);
            Assert.True(Platform.Fullscreen);
            int view = Progress.KeeperCam;
            g.Tap(Key.Tab);                         // the keeper view steps on
            g.Tap(Key.Enter);
            Assert.Equal((view + 1) % 3, Progress.KeeperCam);
            g.Tap(Key.Escape);
            Assert.Equal(("MENU", false), (K.screen, K.settingsOpen));
            saved = g.StoredPrefs();
        }

        Platform.SetFullscreen(false);
        using (var g = new GameBoot(Array.Empty<string>(), p => File.WriteAllText(p, saved)))
        {
            Assert.Equal((false, 8, true), (Progress.Sound, Progress.Volume, Platform.Fullscreen));
            Assert.Equal(0f, AudioListener.volume);
            OpenFromTitle(g);
            g.Tap(Key.Enter);                       // sound back on: at the stored volume
            Assert.Equal(0.8f, AudioListener.volume, 4);
            g.Tap(Key.Tab, 3);
            g.Tap(Key.Enter);                       // fullscreen off again
            Assert.False(Platform.Fullscreen);
            Assert.False(Progress.Fullscreen);
        }
    }

    [Theory]
    [InlineData(99, 10)]
    [InlineData(-4, 0)]
    [InlineData(5, 5)]
    public void A_stored_volume_out_of_range_reads_clamped(int stored, int read)
    {
        using var g = new GameBoot(Array.Empty<string>(), p => File.WriteAllText(p, "KICKABOUT-PREFS 1\ni zq_volume " + stored + "\n"));
        Assert.Equal(read, Progress.Volume);
        Assert.Equal(read / 10f, AudioListener.volume, 4);
    }

    [Fact]
    public void Over_the_pause_screen_Escape_goes_back_to_pause_and_play_stays_frozen()
    {
        using var g = new GameBoot("-level", "1");
        var K = g.Game;
        Assert.True(g.RunUntil(k => k.state == "PLAY", 60 * 10));
        g.Tap(Key.Escape);
        // Space is the jump: on the pause screen it presses nothing (Return would resume).
        g.Tap(Key.Space);
        Assert.True(K.paused);
        K.Handle(Screens.Act.Settings);
        Assert.True(K.settingsOpen);
        float t = K.stateT;
        g.Frames(30);
        Assert.Equal(t, K.stateT);
        g.Tap(Key.Escape);
        Assert.Equal((false, true), (K.settingsOpen, K.paused));
        g.Tap(Key.Escape);
        Assert.False(K.paused);
    }
}
