/*
 * Checks how Input turns the state held by a ScriptedInput into what a game asks for: pressed,
 * held and released for keys and pads, mouse positions, typed text and focus changes. Steps queued
 * with Then run one per Input.Update, while direct calls on the script take effect at the next
 * Update. Input is static, so a test that uses it calls Reset and installs its own script before
 * the first Update. The trigger tests at the end need none of this and call the Gamepads functions
 * directly, carrying the state those functions need from one reading to the next.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.InputSource;

public class ScriptedInputTests
{
    [Fact]
    public void Pressed_holds_for_one_frame_held_for_as_long_as_the_key_is_down()
    {
        Input.Reset();
        var s = new ScriptedInput();
        Input.Source = s;
        s.Then(x => x.Hold(Key.Space));
        // An empty step uses up a frame in which nothing changes, which separates the frame of the
        // press from the frames of holding.
        s.Then(_ => { });
        s.Then(x => x.Release(Key.Space));

        Input.Update();
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        Input.Update();
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        Input.Update();
        Assert.False(Input.GetKey(Key.Space));
        Assert.True(Input.GetKeyUp(Key.Space));
        // Three Updates have used up the three queued steps.
        Assert.Equal(0, s.PendingSteps);
    }

    [Fact]
    public void Mouse_is_reported_from_the_bottom_for_the_game_and_from_the_top_for_the_gui()
    {
        Input.Reset();
        Input.ScreenHeight = 720;
        var s = new ScriptedInput();
        Input.Source = s;
        s.MoveMouse(new Vec2(100, 20));
        s.MouseButton(0, true);
        Input.Update();
        // The script gives y from the top, so with a screen height of 720 a y of 20 becomes 700
        // for the game; the GUI position keeps the 20.
        Assert.Equal(new Vec2(100, 700), Input.mousePosition);
        Assert.Equal(new Vec2(100, 20), Input.guiMousePosition);
        Assert.True(Input.GetMouseButtonDown(0));
    }

    [Fact]
    public void Typed_text_and_focus_changes_arrive_once()
    {
        Input.Reset();
        var s = new ScriptedInput();
        Input.Source = s;
        s.Type("hi");
        s.SetFocus(false);
        Input.Update();
        Assert.Equal("hi", new string(Input.typedThisFrame.ToArray()));
        Assert.True(Input.FocusChanged);
        Assert.False(Input.focused);
        // Nothing new is scripted before this Update, so whatever is still reported would be left
        // over from the frame before.
        Input.Update();
        Assert.Empty(Input.typedThisFrame);
        Assert.False(Input.FocusChanged);
    }

    [Fact]
    public void A_pad_button_is_pressed_for_one_frame_and_pulling_the_pad_out_is_seen_once_and_lets_go()
    {
        Input.Reset();
        var s = new ScriptedInput();
        Input.Source = s;
        s.Then(x => { x.ConnectPad(2); x.HoldPad(2, PadButton.B); x.SetAxis(2, PadAxis.LeftX, 0.75f); });
        s.Then(_ => { });
        s.Then(x => x.ConnectPad(2, false));
        s.Then(_ => { });

        Input.Update();
        Assert.True(Input.GamepadConnected(2) && Input.GamepadConnectedChanged(2));
        Assert.True(Input.GetPadButtonDown(2, PadButton.B));
        // Finds the button without being told which pad to look at, and names the pad through the
        // out argument.
        Assert.Equal(PadButton.B, Input.FirstPadButtonDown(out int pad));
        Assert.Equal(2, pad);
        Assert.False(Input.GetPadButton(0, PadButton.B));
        Input.Update();
        Assert.False(Input.GamepadConnectedChanged(2));
        Assert.True(Input.GetPadButton(2, PadButton.B) && !Input.GetPadButtonDown(2, PadButton.B));
        Assert.Equal(0.75f, Input.GetPadAxis(2, PadAxis.LeftX));
        Input.Update();
        Assert.True(!Input.GamepadConnected(2) && Input.GamepadConnectedChanged(2));
        // The script never released B; losing the pad while it was held must still give a release,
        // so that code waiting for one is not left hanging. The axis falls from 0.75 to 0 in the
        // same way.
        Assert.True(Input.GetPadButtonUp(2, PadButton.B));
        Assert.Equal(0f, Input.GetPadAxis(2, PadAxis.LeftX));
        Input.Update();
        Assert.False(Input.GamepadConnectedChanged(2));
        // Slots outside the range read as empty rather than throwing.
        Assert.False(Input.GamepadConnected(Gamepads.Max) || Input.GetPadButton(-1, PadButton.A));
        // Detaches this script from the static Input, so later code does not go on polling it.
        Input.Source = null;
        Input.Reset();
    }

    [Theory]
    // A pad that reports 0 until the trigger first moves: the resting 0 is let go, not half pressed.
    [InlineData(new[] { 0f, 0.4f, 1f, 0f }, new[] { 0f, 0.4f, 1f, 0f })]
    // A pad that rests at -1: from the first reading below zero the whole -1..1 travel counts.
    [InlineData(new[] { 0f, -1f, 0f, 1f, -1f }, new[] { 0f, 0f, 0.5f, 1f, 0f })]
    // Readings past the ends are clamped.
    [InlineData(new[] { 1.2f, -1.3f }, new[] { 1f, 0f })]
    public void A_trigger_reads_from_let_go_to_fully_pressed_whichever_way_its_pad_reports_it(float[] raw, float[] want)
    {
        // Remembers whether this pad has ever read below zero, and is passed by reference so it
        // lasts from reading to reading. Until then a raw 0 means 0; afterwards the range -1 to 1
        // is mapped to 0 to 1, so the same raw 0 gives 0.5. The readings must therefore be fed in
        // order.
        bool low = false;
        var got = raw.Select(r => Gamepads.TriggerFromAxis(r, ref low)).ToArray();
        Assert.Equal(want, got);
    }

    // Travel readings frame by frame, and the presses a player means by them.
    [Theory]
    [InlineData(new[] { 0f, 0.3f, 0.6f, 1f, 0.6f, 0.2f, 0f }, 1)]
    [InlineData(new[] { 0f, 0.52f, 0.47f, 0.53f, 0.46f, 0.51f, 0.49f, 0f }, 1)] // resting on the line, wavering
    [InlineData(new[] { 0f, 0.6f, 0.3f, 0.6f, 0.2f, 0.7f, 0f }, 3)]            // pressed three times
    [InlineData(new[] { 0f, 0.45f, 0.49f, 0.4f, 0f }, 0)]                      // never past half way
    public void A_trigger_wavering_near_half_way_presses_once(float[] travel, int presses)
    {
        bool held = false;
        int n = 0;
        foreach (var t in travel)
        {
            // The previous answer goes back in because letting go takes a lower reading than
            // pressing. In the wavering row 0.52 presses, and 0.47 and 0.46 do not release; in the
            // row of three presses 0.3 and 0.2 do.
            bool now = Gamepads.TriggerHeld(t, held);
            // Counts only the change from up to held, so a long hold is one press.
            if (now && !held) n++;
            held = now;
        }
        Assert.Equal(presses, n);
    }
}
