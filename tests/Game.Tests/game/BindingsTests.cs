using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Play;

/// <summary>The player's own keys and pad buttons: what they drive in play, what the store keeps across a restart, and what a damaged store gives.</summary>
public sealed class BindingsTests
{
    static string[] Lines(GameBoot g, string tag) { lock (g.log) return g.log.Where(l => l.StartsWith(tag, StringComparison.Ordinal)).ToArray(); }

    static GameBoot InPlay(Action<string>? seedPrefs = null)
    {
        var g = new GameBoot(new[] { "-level", "1", "-god", "-seed", "4" }, seedPrefs);
        Assert.True(g.RunUntil(x => x.state == "PLAY", 600), "no kick-off");
        // The kick-off's bounce is over: the ball is on the ground, so a hop shows.
        Assert.True(g.RunUntil(x => !x.airborne, 600), "the kick-off never landed");
        return g;
    }

    /// <summary>Gets the game ready for the action, and says whether the action happened.</summary>
    public static IEnumerable<object[]> Actions() => new[]
    {
        new object[] { GameAction.Fire, Key.F, Key.G, (Action<Kickabout>)(k => k.energy = 1), (Func<Kickabout, bool>)(k => k.fireT > 0) },
        new object[] { GameAction.Dash, Key.LeftShift, Key.Q, (Action<Kickabout>)(k => k.energy = 1), (Func<Kickabout, bool>)(k => k.dashT > 0) },
        new object[] { GameAction.Dash, Key.E, Key.Q, (Action<Kickabout>)(k => k.energy = 1), (Func<Kickabout, bool>)(k => k.dashT > 0) },
        new object[] { GameAction.Hop, Key.Space, Key.J, (Action<Kickabout>)(_ => { }), (Func<Kickabout, bool>)(k => k.jumpBuffered > 0 || k.airborne) },
        new object[] { GameAction.Pause, Key.Escape, Key.Tab, (Action<Kickabout>)(_ => { }), (Func<Kickabout, bool>)(k => k.paused) },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void A_remapped_key_drives_the_action_and_the_old_key_no_longer_does(GameAction action, Key old, Key now, Action<Kickabout> ready, Func<Kickabout, bool> happened)
    {
        using var g = InPlay();
        var k = g.Game;
        k.bindings.BindKey(action, now);
        ready(k);
        g.Tap(old);
        Assert.False(happened(k), old + " still does " + action);
        g.Tap(now);
        Assert.True(happened(k), now + " does not do " + action);
    }

    [Fact]
    public void Remapped_steering_keys_steer_and_the_old_ones_do_not()
    {
        using var g = InPlay();
        var k = g.Game;
        k.bindings.BindKey(GameAction.SteerLeft, Key.J);
        g.Script.Hold(Key.A);
        g.Frames(2);
        Assert.Equal(0f, k.moveInput.x);
        g.Script.Release(Key.A);
        g.Script.Hold(Key.J);
        g.Frames(2);
        Assert.Equal(-1f, k.moveInput.x);
        // The other default of the old binding went with it; Right still steers right.
        g.Script.Release(Key.J);
        g.Script.Hold(Key.Left);
        g.Script.Hold(Key.Right);
        g.Frames(2);
        Assert.Equal(1f, k.moveInput.x);
    }

    [Fact]
    public void A_remapped_pad_button_drives_the_action_and_the_old_button_no_longer_does()
    {
        using var g = InPlay();
        var k = g.Game;
        g.Script.ConnectPad(0);
        g.Frames(1);
        k.bindings.BindButton(GameAction.Fire, PadButton.RightBumper);
        k.energy = 1;
        foreach (var old in new[] { PadButton.B, PadButton.RightTrigger })
        {
            g.Script.Then(s => s.HoldPad(0, old));
            g.Script.Then(s => s.ReleasePad(0, old));
            g.Frames(2);
            Assert.Equal(0f, k.fireT);
        }
        g.Script.Then(s => s.HoldPad(0, PadButton.RightBumper));
        g.Script.Then(s => s.ReleasePad(0, PadButton.RightBumper));
        g.Frames(2);
        Assert.True(k.fireT > 0);
    }

    [Fact]
    public void Bindings_survive_a_restart_and_a_reset_brings_back_the_defaults()
    {
        string stored;
        using (var first = InPlay())
        {
            first.Game.bindings.BindKey(GameAction.Fire, Key.G);
            first.Game.bindings.BindButton(GameAction.Hop, PadButton.LeftBumper);
            stored = first.StoredPrefs();
        }
        using var g = InPlay(path => File.WriteAllText(path, stored));
        var k = g.Game;
        Assert.Equal(new[] { Key.G }, k.bindings.Keys(GameAction.Fire));
        Assert.Equal(new[] { PadButton.LeftBumper }, k.bindings.Buttons(GameAction.Hop));
        Assert.Equal(Bindings.DefaultKeys(GameAction.Dash), k.bindings.Keys(GameAction.Dash));
        k.energy = 1;
        g.Tap(Key.G);
        Assert.True(k.fireT > 0, "the stored key does not fire after the restart");

        k.bindings.ResetToDefaults();
        for (int i = 0; i < (int)GameAction.Count; i++)
        {
            var a = (GameAction)i;
            Assert.Equal(Bindings.DefaultKeys(a), k.bindings.Keys(a));
            Assert.Equal(Bindings.DefaultButtons(a), k.bindings.Buttons(a));
            Assert.False(Prefs.HasKey(Bindings.KeysKey(a)) || Prefs.HasKey(Bindings.PadKey(a)));
        }
        Assert.DoesNotContain("zq_keys_", g.StoredPrefs());
    }

    [Fact]
    public void A_stored_binding_naming_an_unknown_key_or_button_keeps_the_default_with_one_log_line()
    {
        using var g = InPlay(path => File.WriteAllText(path, "KICKABOUT-PREFS 1\n" +
            "s zq_keys_fire Hyper\n" +           // no such key
            "s zq_keys_hop J,17\n" +             // a number is not a key name
            "s zq_pad_dash Q\n" +                // a key's name, not a pad button
            "s zq_keys_pause Tab\n" +            // sound: kept
            "s zq_pad_camera Back,Y\n"));        // sound: kept
        var k = g.Game;
        Assert.Equal(Bindings.DefaultKeys(GameAction.Fire), k.bindings.Keys(GameAction.Fire));
        Assert.Equal(Bindings.DefaultKeys(GameAction.Hop), k.bindings.Keys(GameAction.Hop));
        Assert.Equal(Bindings.DefaultButtons(GameAction.Dash), k.bindings.Buttons(GameAction.Dash));
        Assert.Equal(new[] { Key.Tab }, k.bindings.Keys(GameAction.Pause));
        Assert.Equal(new[] { PadButton.Back, PadButton.Y }, k.bindings.Buttons(GameAction.Camera));
        Assert.Equal(new[]
        {
            "BINDINGS zq_keys_hop names an unknown key '17'; the default is kept",
            "BINDINGS zq_keys_fire names an unknown key 'Hyper'; the default is kept",
            "BINDINGS zq_pad_dash names an unknown button 'Q'; the default is kept",
        }, Lines(g, "BINDINGS "));
        // The default really plays.
        k.energy = 1;
        g.Tap(Key.F);
        Assert.True(k.fireT > 0);
    }

    public static IEnumerable<object[]> Moves() => new[]
    {
        // A key another action also has: that action keeps the rest of its keys.
        new object[] { GameAction.Fire, Key.E, "E NOW FIRE - NO LONGER DASH", GameAction.Dash, new[] { Key.LeftShift, Key.RightShift } },
        // A key that was another action's only one: the two swap.
        new object[] { GameAction.Hop, Key.F, "F NOW JUMP - FIRE SWAPPED TO SPACE", GameAction.Fire, new[] { Key.Space } },
        new object[] { GameAction.Dash, Key.C, "C NOW DASH - KEEPER VIEW SWAPPED TO SHIFT / E", GameAction.Camera, new[] { Key.LeftShift, Key.RightShift, Key.E } },
        // A key of no other action: nothing else changes.
        new object[] { GameAction.Fire, Key.G, "G NOW FIRE", GameAction.Hop, new[] { Key.Space } },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_key_bound_twice_moves_to_the_new_action_and_an_action_left_empty_swaps(GameAction action, Key key, string message, GameAction other, Key[] otherAfter)
    {
        using var g = new GameBoot();
        var b = g.Game.bindings;
        Assert.Equal(message, b.BindKey(action, key));
        Assert.Equal(new[] { key }, b.Keys(action));
        Assert.Equal(otherAfter, b.Keys(other));
        // No key is left on two actions.
        var all = Enumerable.Range(0, (int)GameAction.Count).SelectMany(i => b.Keys((GameAction)i)).ToArray();
        Assert.Equal(all.Length, all.Distinct().Count());
        // What the store holds reads back the same.
        var again = new Bindings();
        again.Load();
        for (int i = 0; i < (int)GameAction.Count; i++) Assert.Equal(b.Keys((GameAction)i), again.Keys((GameAction)i));
    }

    [Fact]
    public void A_pad_button_bound_twice_moves_or_swaps_like_a_key()
    {
        using var g = new GameBoot();
        var b = g.Game.bindings;
        Assert.Equal("A NOW FIRE - JUMP SWAPPED TO B / RT", b.BindButton(GameAction.Fire, PadButton.A));
        Assert.Equal(new[] { PadButton.B, PadButton.RightTrigger }, b.Buttons(GameAction.Hop));
        Assert.Equal("LT NOW PAUSE - NO LONGER DASH", b.BindButton(GameAction.Pause, PadButton.LeftTrigger));
        Assert.Equal(new[] { PadButton.X }, b.Buttons(GameAction.Dash));
        // The keys are a list of their own: none of them moved.
        for (int i = 0; i < (int)GameAction.Count; i++) Assert.Equal(Bindings.DefaultKeys((GameAction)i), b.Keys((GameAction)i));
    }

    [Theory]
    // The key that presses the menus binds like any other, and does not also press the row again.
    [InlineData(Key.Enter, "RETURN NOW JUMP", new[] { Key.Enter })]
    // Escape binds too, and does not close the settings; PAUSE keeps P.
    [InlineData(Key.Escape, "ESC NOW JUMP - NO LONGER PAUSE", new[] { Key.Escape })]
    [InlineData(Key.F, "F NOW JUMP - FIRE SWAPPED TO SPACE", new[] { Key.F })]
    [InlineData(Key.Backspace, "JUMP KEPT AS IT WAS", new[] { Key.Space })]
    public void A_row_of_the_settings_takes_the_next_key_pressed(Key key, string note, Key[] jumpAfter)
    {
        using var g = new GameBoot();
        var k = g.Game;
        k.OpenSettings();
        g.Frames(2);
        k.ui!.focus.Set(8); // the JUMP row
        g.Tap(Key.Enter);
        Assert.Equal((int)GameAction.Hop, k.bindListening);
        g.Tap(key);
        g.Frames(5);
        Assert.Equal(-1, k.bindListening);
        Assert.True(k.settingsOpen);
        Assert.Equal(note, k.bindNote);
        Assert.Equal(jumpAfter, k.bindings.Keys(GameAction.Hop));
        if (key == Key.Escape) Assert.Equal(new[] { Key.P }, k.bindings.Keys(GameAction.Pause));
        // Once bound, Escape (or B) leaves the settings again.
        g.Tap(key == Key.Escape ? Key.Backspace : Key.Escape);
        Assert.Equal(key != Key.Escape, !k.settingsOpen);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("Quillo", 2)]
    [InlineData("Pellam", 4)]
    [InlineData("Nobody", 0)]
    public void The_lobby_opens_on_the_defender_chosen_last_time(string? stored, int pick)
    {
        using var g = new GameBoot(Array.Empty<string>(), path =>
        {
            if (stored != null) File.WriteAllText(path, "KICKABOUT-PREFS 1\ns zq_defender " + stored + "\n");
        });
        var k = g.Game;
        Assert.Equal(pick, k.lobbyPick);
        Assert.Equal(stored == "Nobody" ? 1 : 0, Lines(g, "LOBBY_PICK ").Length);
        k.LobbyStep(1);
        Assert.Equal(Kickabout.LobbyCast[(pick + 1) % Kickabout.LobbyCast.Length], Progress.Defender);
    }

    [Theory]
    // A swap stored Fire = Space and Jump = F; Jump's entry then went bad and fell back to Space.
    [InlineData("s zq_keys_fire Space\ns zq_keys_hop F?\n")]
    // Fire edited by hand onto Jump's key.
    [InlineData("s zq_keys_fire Space\n")]
    // Pause edited onto the steering keys.
    [InlineData("s zq_keys_pause A,Left\n")]
    // A pad button edited onto another action's only one.
    [InlineData("s zq_pad_camera A\n")]
    public void After_a_load_no_key_or_button_does_two_actions(string entries)
    {
        using var g = new GameBoot(Array.Empty<string>(), p => File.WriteAllText(p, "KICKABOUT-PREFS 1\n" + entries));
        var b = g.Game.bindings;
        var keys = Enumerable.Range(0, (int)GameAction.Count).SelectMany(i => b.Keys((GameAction)i).Select(k => (k, (GameAction)i))).ToList();
        var buttons = Enumerable.Range(0, (int)GameAction.Count).SelectMany(i => b.Buttons((GameAction)i).Select(x => (x, (GameAction)i))).ToList();
        var twiceK = keys.GroupBy(p => p.k).Where(gr => gr.Count() > 1).Select(gr => gr.Key + ": " + string.Join(" and ", gr.Select(p => p.Item2))).ToList();
        var twiceB = buttons.GroupBy(p => p.x).Where(gr => gr.Count() > 1).Select(gr => gr.Key + ": " + string.Join(" and ", gr.Select(p => p.Item2))).ToList();
        Assert.True(twiceK.Count == 0 && twiceB.Count == 0, "on two actions: " + string.Join("; ", twiceK.Concat(twiceB)));
        for (int i = 0; i < (int)GameAction.Count; i++)
            Assert.True(b.Keys((GameAction)i).Count > 0 && b.Buttons((GameAction)i).Count > 0, (GameAction)i + " has nothing to press");
    }
}
