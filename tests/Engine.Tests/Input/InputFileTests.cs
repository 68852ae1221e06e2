/*
 * Checks the text format for recorded input in both directions. InputRecorder polls a
 * ScriptedInput and writes frames as text, InputFile.Parse turns text into a file object, and
 * InputPlayback hands its frames out again through Next followed by Poll. Other tests feed Parse
 * hand-written text, to pin down how held state carries from line to line and which FatalError a
 * bad line raises. Preferences stored in the header are read back through a detached PrefsStore.
 */
using System.Text;
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.InputSource;

/// <summary>The input file: what a recorder writes plays back frame for frame, and a file it cannot follow is refused by line.</summary>
public class InputFileTests
{
    const string Head = "kickabout-input 1\ngame 0.7\nseed 7\n";
    const string Head2 = "kickabout-input 2\ngame 0.7\nseed 7\n";
    const string Head3 = "kickabout-input 3\ngame 0.7\nseed 7\n";

    /// <summary>
    /// The last argument is the running game's version, which the file's game line has to match; a
    /// file saying 0.6 is refused.
    /// </summary>
    static InputFile Parse(string text) => InputFile.Parse("in.txt", text, "0.7");

    [Fact]
    public void What_the_recorder_saw_plays_back_frame_for_frame_and_steady_frames_fold_into_one_line()
    {
        var script = new ScriptedInput();
        var text = new StringWriter();
        // The recorder stands between the devices and the game: Poll reads the script through it,
        // and Commit then writes that frame with its time step.
        var rec = new InputRecorder(script, text, "0.7", 7, 800, 600, new[] { "-level", "1" });
        var steps = new List<float>();
        var frames = new List<InputFrame>();
        var got = new InputFrame();
        for (int f = 0; f < 300; f++)
        {
            // A little of everything the devices report, at changing and steady time steps.
            if (f == 3) script.Hold(Key.D);
            // A space, a backslash, a backspace and a non-ASCII letter would each upset a line
            // format split on spaces if typed text were not escaped.
            if (f == 10) { script.Hold(Key.Space); script.Type("a b\\\b\u00e9"); }
            if (f == 11) script.Release(Key.Space);
            if (f == 20) { script.MoveMouse(new Vec2(12.5f, -3f)); script.MouseButton(0, true); script.Scroll(-1.5f); }
            if (f == 21) script.Touch(new Touch { fingerId = 2, position = new Vec2(100.25f, 50), phase = TouchPhase.Began });
            if (f == 30) script.SetFocus(false);
            if (f == 31) { script.SetFocus(true); script.MouseButton(0, false); script.ReleaseAll(); }
            // A pad plugged in, played (a trigger pushed past its travel is clamped) and pulled out while held.
            if (f == 50) { script.ConnectPad(1); script.HoldPad(1, PadButton.A); script.SetAxis(1, PadAxis.LeftX, -0.375f); }
            // The 1.25 must come back as 1, which is checked at frame 55 below.
            if (f == 51) { script.ReleasePad(1, PadButton.A); script.HoldPad(1, PadButton.DpadLeft); script.SetAxis(1, PadAxis.RightTrigger, 1.25f); }
            // DpadLeft is still held here and the script never releases it, so frame 60 shows
            // whether unplugging alone lets go of it.
            if (f == 60) script.ConnectPad(1, false);
            // This is the last change in the script. Frames 61 to 299 are therefore identical
            // apart from this first press, which makes the run of 239 frames expected below.
            if (f == 61) { script.ConnectPad(3); script.HoldPad(3, PadButton.Start); }
            // Frames 40 to 44 get five different steps, 0.0163 to 0.0167, so they cannot fold
            // together; the others use the step that the file writes as 1/60.
            float dt = f is >= 40 and < 45 ? 0.0123f + f * 0.0001f : InputFile.SixtiethStep;
            rec.Poll(got);
            // Poll refills the same InputFrame every time, so each frame has to be copied before
            // it is kept.
            var copy = new InputFrame();
            copy.CopyFrom(got);
            frames.Add(copy);
            steps.Add(dt);
            rec.Commit(dt);
        }
        // Must run before the text is read: the closing run of steady frames has no later change
        // to end it.
        rec.Finish();

        var file = Parse(text.ToString());
        Assert.Equal(7, file.seed);
        Assert.Equal((800, 600), (file.width, file.height));
        Assert.Equal(new[] { "-level", "1" }, file.switches);
        Assert.Equal(300, file.FrameCount);
        Assert.StartsWith("kickabout-input 3\n", text.ToString());
        // The count covers frames 61 to 299, and the changes named on the line take effect in the
        // first of them. Start then stays held without being written again.
        Assert.Contains("\n239 1/60 pad3=on +Pad3.Start\n", text.ToString());
        var play = new InputPlayback(file);
        var fed = new InputFrame();
        for (int f = 0; f < 300; f++)
        {
            // Next moves on to the following frame and gives its time step; Poll then fills in
            // that frame's device state. The order matters, as Poll alone does not advance.
            Assert.True(play.Next(out float dt));
            // Compared without a tolerance, so a step written as decimal text must read back as
            // the very same float.
            Assert.Equal(steps[f], dt);
            play.Poll(fed);
            var want = frames[f];
            Assert.True(want.keysDown.AsSpan().SequenceEqual(fed.keysDown), "keys at frame " + f);
            Assert.True(want.mouseDown.AsSpan().SequenceEqual(fed.mouseDown), "buttons at frame " + f);
            Assert.Equal((want.mousePosition.x, want.mousePosition.y), (fed.mousePosition.x, fed.mousePosition.y));
            Assert.Equal(want.scrollDelta, fed.scrollDelta);
            Assert.Equal(want.focused, fed.focused);
            Assert.Equal(new string(want.typed.ToArray()), new string(fed.typed.ToArray()));
            Assert.Equal(want.touches, fed.touches);
            Assert.True(want.padConnected.AsSpan().SequenceEqual(fed.padConnected), "pads plugged in at frame " + f);
            Assert.True(want.padButtons.AsSpan().SequenceEqual(fed.padButtons), "pad buttons at frame " + f);
            Assert.True(want.padAxes.AsSpan().SequenceEqual(fed.padAxes), "pad axes at frame " + f);
        }
        Assert.Equal(1f, frames[55].padAxes[Gamepads.AxisSlot(1, PadAxis.RightTrigger)]);
        Assert.False(frames[60].padButtons[Gamepads.ButtonSlot(1, PadButton.DpadLeft)]);
        // A file that has run out answers false instead of repeating its last frame.
        Assert.False(play.Next(out _));
    }

    [Theory]
    [InlineData("kickabout-input 4\ngame 0.7\nseed 7\n", "line 1: unknown format version '4'")]
    [InlineData(Head2 + "prefs i zq_stars_1 3\n", "line 4: 'prefs' in a version 2 file")]
    [InlineData(Head3 + "prefs i zq_stars_1 three\n", "line 4: unreadable preference (bad number")]
    [InlineData(Head3 + "prefs x zq_stars_1 3\n", "line 4: unreadable preference (bad kind")]
    [InlineData(Head3 + "prefs s zq_name\n", "line 4: unreadable preference (bad line")]
    [InlineData(Head3 + "1 1/60\nprefs i zq_stars_1 3\n", "line 5: 'prefs' after the first frame line")]
    [InlineData("kickabout-input 02\ngame 0.7\nseed 7\n", "line 1: unknown format version '02'")]
    [InlineData(Head + "1 1/60 pad0=on\n", "line 4: gamepads need format version 2")]
    [InlineData(Head + "1 1/60 +Pad0.A\n", "line 4: gamepads need format version 2")]
    [InlineData(Head2 + "1 1/60 pad0=on +Pad0.Z\n", "line 4: unknown pad button 'Z'")]
    [InlineData(Head2 + "1 1/60 pad0=on +Pad0.3\n", "line 4: unknown pad button '3'")]
    [InlineData(Head2 + "1 1/60 pad4=on\n", "line 4: unknown pad 'pad4'")]
    [InlineData(Head2 + "1 1/60 pad0=on\n1 1/60 pad0=on\n", "line 5: 'pad0=on' but pad 0 is already on")]
    [InlineData(Head2 + "1 1/60 pad0=maybe\n", "line 4: 'pad0=' takes on or off")]
    [InlineData(Head2 + "1 1/60 +Pad2.A\n", "line 4: '+Pad2.A' but pad 2 is not plugged in")]
    [InlineData(Head2 + "1 1/60 pad1=on pad1.LeftX=1.5\n", "line 4: 'pad1.LeftX=' takes a number from -1 to 1")]
    [InlineData(Head2 + "1 1/60 pad1=on pad1.Wheel=0\n", "line 4: unknown pad axis 'Wheel'")]
    [InlineData(Head2 + "1 1/60 pad1=on +Pad1.B\n1 1/60 pad1=off\n1 1/60 pad1=on -Pad1.B\n", "line 6: '-Pad1.B' but Pad1.B is already up")]
    [InlineData("# a note\n\nsome-other-file 1\n", "line 3: the first line must be")]
    [InlineData("kickabout-input 1\ngame 0.6\nseed 7\n", "line 2: unknown game version '0.6'")]
    [InlineData("kickabout-input 1\ngame 0.7\n", "no 'seed' line")]
    [InlineData(Head + "1 1/60 +D\n2 1/60\n3 1/60 +Hyper\n", "line 6: unknown key 'Hyper'")]
    [InlineData(Head + "1 1/60 +d\n", "line 4: unknown key 'd'")]
    [InlineData(Head + "1 1/60 +17\n", "line 4: unknown key '17'")]
    [InlineData(Head + "1 1/60 +D\n1 1/60 +D\n", "line 5: '+D' but D is already down")]
    [InlineData(Head + "1 1/60 -MouseLeft\n", "line 4: '-MouseLeft' but MouseLeft is already up")]
    [InlineData(Head + "0 1/60\n", "line 4: unknown line '0'")]
    [InlineData(Head + "steer 1/60\n", "line 4: unknown line 'steer'")]
    [InlineData(Head + "5\n", "line 4: a frame line needs the time step")]
    [InlineData(Head + "5 fast\n", "line 4: bad time step 'fast'")]
    [InlineData(Head + "5 1/0\n", "line 4: bad time step '1/0'")]
    [InlineData(Head + "5 1/60  +D\n", "line 4: an empty field")]
    [InlineData(Head + "5 1/60 mouse=3\n", "line 4: 'mouse=' takes X,Y")]
    [InlineData(Head + "5 1/60 focus=maybe\n", "line 4: 'focus=' takes on or off")]
    [InlineData(Head + "5 1/60 type=a\\q\n", "line 4: bad escape")]
    [InlineData(Head + "5 1/60 touches=1:2:3:Pinched\n", "line 4: bad touch '1:2:3:Pinched'")]
    [InlineData(Head + "5 1/60 jump\n", "line 4: unknown change 'jump'")]
    [InlineData(Head + "5 1/60\nseed 8\n", "line 5: 'seed' after the first frame line")]
    [InlineData("kickabout-input 1\ngame 0.7\ngame 0.7\nseed 7\n", "line 3: a second 'game' line")]
    [InlineData("kickabout-input 1\n1 1/60\n", "line 2: a frame line before the 'game' and 'seed' lines")]
    [InlineData("kickabout-input 1\ngame 0.7\nseed 7\nscreen big\n", "line 4: 'screen' takes the size as WxH")]
    public void A_file_it_cannot_follow_is_refused_naming_the_line(string text, string message)
    {
        var e = Assert.Throws<FatalError>(() => Parse(text));
        // The prefix is required of every row, so even a header with no seed line at all is
        // reported against a line number.
        Assert.StartsWith("Input file in.txt line ", e.Message);
        // Only part of the message is matched, which is why some expected texts stop in the middle
        // of a bracket.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_preferences_a_run_started_with_come_back_as_a_store_that_writes_nowhere()
    {
        // The random suffix keeps parallel or repeated runs out of each other's directory.
        var dir = Path.Combine(Path.GetTempPath(), "kickabout-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var own = new PrefsStore(Path.Combine(dir, "prefs.txt"));
            own.SetInt("zq_stars_1", 3);
            // The value holds a space and a backslash, both of which must survive the trip through
            // the file's text.
            own.SetString("zq_name", "ANNA B\\x");
            var text = new StringWriter();
            // No frame is polled and Finish is not called: the constructor alone writes the whole
            // header, preferences included, so the text can be parsed straight away.
            var rec = new InputRecorder(new ScriptedInput(), text, "0.7", 7, 1280, 720, Array.Empty<string>(), own.Entries());
            var file = InputFile.Parse("in.txt", text.ToString(), "0.7");
            Assert.Equal(own.Entries(), file.prefs);

            var played = PrefsStore.Detached(file.prefs!);
            Assert.Equal((3, "ANNA B\\x"), (played.GetInt("zq_stars_1"), played.GetString("zq_name")));
            // Changes the detached store and flushes it, the two steps that would reach the disk
            // if it had a file behind it.
            played.SetInt("zq_stars_2", 1);
            played.Flush();
            // Only the file of the first store may be here; a second one would mean the detached
            // store had written into this directory.
            Assert.Equal(new[] { "prefs.txt" }, Directory.GetFiles(dir).Select(Path.GetFileName));
            // A version 2 file gives null and not an empty list, so callers have to check before
            // building a store from it.
            Assert.Null(InputFile.Parse("in.txt", Head2, "0.7").prefs);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_hand_written_file_reads_as_it_says()
    {
        // A frame line starts with how many frames it covers, so these give 30 + 1 + 20 + 1 + 1 =
        // 53 frames. Keys stay down until a line with a minus sign, and "\s" in typed text stands
        // for a space.
        var file = Parse(Head + "switches -level 1\n# steer right, hop, then fire\n" +
                         "30 1/60 +D mouse=640,360\n1 0.02 +Space type=hi\\s!\n20 1/60 -Space\n1 1/60 +F\n1 1/60 -F -D\n");
        var play = new InputPlayback(file);
        var fed = new InputFrame();
        var seen = new List<string>();
        while (play.Next(out float dt))
        {
            play.Poll(fed);
            seen.Add((fed.keysDown[(int)Key.D] ? "D" : "") + (fed.keysDown[(int)Key.Space] ? "S" : "") + (fed.keysDown[(int)Key.F] ? "F" : "") +
                     new string(fed.typed.ToArray()) + "@" + dt.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The mouse is given only on the first frame line, so this also proves that its
            // position carries over to all later ones.
            Assert.Equal((640f, 360f), (fed.mousePosition.x, fed.mousePosition.y));
        }
        Assert.Equal(53, seen.Count);
        Assert.All(seen.Take(30), s => Assert.Equal("D@" + InputFile.SixtiethStep.ToString(System.Globalization.CultureInfo.InvariantCulture), s));
        Assert.Equal("DShi !@0.02", seen[30]);
        // Index 31 opens the 20-frame line: Space is up, D is still held, and the typed text has
        // not been repeated.
        Assert.Equal("D@" + InputFile.SixtiethStep.ToString(System.Globalization.CultureInfo.InvariantCulture), seen[31]);
        // Index 51 follows 30 + 1 + 20 frames, so it is the single frame in which F is held as
        // well.
        Assert.Equal("DF@" + InputFile.SixtiethStep.ToString(System.Globalization.CultureInfo.InvariantCulture), seen[51]);
        Assert.StartsWith("@", seen[52]);
    }

    [Fact]
    public void A_pad_in_a_hand_written_file_plays_and_pulling_it_out_lets_go_of_it()
    {
        // The last line plugs the pad back in without naming a button or an axis, so anything
        // still held from the first line would show up there.
        var file = Parse(Head2 + "2 1/60 pad0=on +Pad0.X pad0.LeftY=-0.5\n1 1/60 pad0=off\n1 1/60 pad0=on\n");
        var play = new InputPlayback(file);
        var fed = new InputFrame();
        var seen = new List<string>();
        while (play.Next(out _))
        {
            play.Poll(fed);
            seen.Add((fed.padConnected[0] ? "on" : "off") + (fed.padButtons[Gamepads.ButtonSlot(0, PadButton.X)] ? "+X" : "") +
                     "@" + fed.padAxes[Gamepads.AxisSlot(0, PadAxis.LeftY)].ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // The first line covers two frames, hence the repeated entry. After "off" the axis reads
        // 0, and plugging the pad in again does not bring back -0.5 or X.
        Assert.Equal(new[] { "on+X@-0.5", "on+X@-0.5", "off@0", "on@0" }, seen);
    }
}
