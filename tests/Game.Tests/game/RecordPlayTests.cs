/*
 * Records scripted runs and replays the files through Host.Run, comparing the result lines of both
 * logs. Record queues a script in a GameBoot, runs frames until the test's condition holds,
 * finishes the file and returns it with its results. Play starts a fresh host on that file, with a
 * preferences file of its own unless the test supplies one, and returns the exit code, the log and
 * the game. The last tests write input files by hand, to check the format against a script and to
 * check which files are refused.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Play;

/// <summary>
/// A person's run recorded on the headless host with scripted keys, then played from its file by the
/// host as the app runs it: the results come out line for line, every time.
/// </summary>
public sealed class RecordPlayTests : IDisposable
{
    /// <summary>
    /// The trailing space is part of each tag, so a longer word with the same beginning does not
    /// match.
    /// </summary>
    static readonly string[] ResultTags = { "ROUND ", "DUEL_RESULT ", "DUEL_MATCH_END " };
    /// <summary>
    /// A fresh name per instance keeps test cases that run side by side out of each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kickabout-record-" + Guid.NewGuid().ToString("N"));

    public RecordPlayTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still in use leaves the folder behind in the temp directory instead of failing
        // the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Keeps whole lines in log order, so comparing two arrays also checks positions, scores and
    /// sequence.
    /// </summary>
    static string[] Results(IEnumerable<string> log) =>
        log.Where(l => ResultTags.Any(t => l.StartsWith(t, StringComparison.Ordinal))).ToArray();

    /// <summary>Plays a file as the app does (Host.Run on the headless backend); the exit code and every log line.</summary>
    (int code, List<string> log, Kickabout? game) Play(string file, params string[] more) => Play(new HeadlessBackend(), file, more);

    (int code, List<string> log, Kickabout? game) Play(HeadlessBackend backend, string file, params string[] more) =>
        PlayWithPrefs(backend, Path.Combine(dir, "play-prefs-" + Guid.NewGuid().ToString("N") + ".txt"), file, more);

    (int code, List<string> log, Kickabout? game) PlayWithPrefs(HeadlessBackend backend, string prefs, string file, params string[] more)
    {
        var log = new List<string>();
        void Collect(string l) { lock (log) log.Add(l); }
        Log.ToConsole = false;
        // Attached before the host is built, so that a message refusing the file is collected too.
        // The finally block detaches it, or later runs would add to this log as well.
        Log.LineWritten += Collect;
        try
        {
            var args = new List<string> { "-headless", "-prefs", prefs, "-play", file };
            args.AddRange(more);
            var host = new Host(backend, HostOptions.Parse(args.ToArray()), () => new Kickabout())
            { PlaySwitches = Kickabout.PlaySwitches, GameVersion = Kickabout.Version };
            int code = host.Run();
            // Game is null when the file was refused before a game was made.
            return (code, log, host.Game as Kickabout);
        }
        finally { Log.LineWritten -= Collect; }
    }

    /// <summary>Records a scripted run: the script is set up first, then frames run until done (or the budget is spent).</summary>
    (string file, string[] results) Record(string[] args, Action<ScriptedInput> script, Func<GameBoot, bool> done, int maxFrames,
        Action<string>? seedPrefs = null)
    {
        string file = Path.Combine(dir, "run-" + Guid.NewGuid().ToString("N") + ".txt");
        using var g = new GameBoot(args.Append("-record").Append(file).ToArray(), seedPrefs);
        script(g.Script);
        // Running out of frames is not reported here, so callers check that the results they need
        // are present.
        for (int i = 0; i < maxFrames && !done(g); i++) g.Frames(1);
        // Callers replay the file as soon as this method returns, so the recording must be
        // complete by then.
        g.host.FinishRecording();
        lock (g.log) return (file, Results(g.log));
    }

    /// <summary>
    /// One script step runs per frame. For 50 frames the key goes down on the first, 49 empty steps
    /// keep it down, and step 51 releases it.
    /// </summary>
    static void Steer(ScriptedInput s, Key key, int frames)
    {
        s.Then(x => x.Hold(key));
        for (int i = 1; i < frames; i++) s.Then(_ => { });
        s.Then(x => x.Release(key));
    }

    /// <summary>
    /// Down for exactly one frame, released on the next.
    /// </summary>
    static void Tap(ScriptedInput s, Key key)
    {
        s.Then(x => x.Hold(key));
        s.Then(x => x.Release(key));
    }

    [Fact]
    public void A_recorded_level_run_plays_back_with_the_same_rounds_twice()
    {
        var (file, recorded) = Record(new[] { "-level", "1", "-seed", "31" }, s =>
        {
            // A round takes 51 + 2 + 31 + 2 + 240 + 2 = 328 steps, so six need 1968 of the 3600
            // frames allowed.
            for (int round = 0; round < 6; round++)
            {
                Steer(s, Key.D, 50);
                Tap(s, Key.Space);
                Steer(s, Key.A, 30);
                Tap(s, Key.F);
                for (int i = 0; i < 240; i++) s.Then(_ => { });
                Tap(s, Key.R);
            }
        }, g => g.Script.PendingSteps == 0, 60 * 60);
        // Two empty lists would compare equal, so a run without any result must fail here.
        Assert.NotEmpty(recorded);

        var first = Play(file);
        var second = Play(file);
        Assert.Equal(0, first.code);
        Assert.Equal(recorded, Results(first.log));
        Assert.Equal(recorded, Results(second.log));
        // The file's switches made the run: level 1, the recorded seed.
        Assert.Equal(1, first.game!.level);
    }

    [Fact]
    public void A_run_plays_with_the_preferences_it_was_recorded_with_and_leaves_the_player_s_own_as_they_were()
    {
        // Steering rebound to J and L: played with the player's own controls, its presses would steer nothing.
        var (file, recorded) = Record(new[] { "-level", "1", "-seed", "31" }, s =>
        {
            for (int round = 0; round < 3; round++)
            {
                for (int i = 0; i < 130; i++) s.Then(_ => { }); // the kick-off
                // The second round steers left and the others right, so both rebound keys are
                // used.
                Steer(s, round == 1 ? Key.J : Key.L, 40);
                for (int i = 0; i < 400; i++) s.Then(_ => { });
                Tap(s, Key.R);
            }
        }, g => g.Script.PendingSteps == 0, 60 * 60, p =>
        {
            // p is the path of the preferences file for the recorded game; the rebinding is
            // written there and nowhere else.
            var st = new PrefsStore(p);
            st.SetString(Bindings.KeysKey(GameAction.SteerRight), "L");
            st.SetString(Bindings.KeysKey(GameAction.SteerLeft), "J");
        });
        // At least two rounds must end off the centre line. Otherwise J and L did nothing, and a
        // replay that ignored them would match as well.
        Assert.True(recorded.Count(r => !r.EndsWith(" x=0.0", StringComparison.Ordinal)) >= 2, string.Join("\n", recorded));

        string mine = Path.Combine(dir, "mine.txt");
        var own = new PrefsStore(mine);
        // The player's file holds one unrelated value and no rebinding, so the steering can match
        // only if the replay uses the preferences of the recording.
        own.SetInt("zq_volume_probe", 7);
        string before = File.ReadAllText(mine);
        var played = PlayWithPrefs(new HeadlessBackend(), mine, file);
        Assert.Equal(0, played.code);
        Assert.Equal(recorded, Results(played.log));
        // Compared as text, so even a rewrite that added a single setting would show.
        Assert.Equal(before, File.ReadAllText(mine));
    }

    [Fact]
    public void A_level_played_on_a_pad_that_is_pulled_out_and_plugged_back_plays_back_the_same()
    {
        var (file, recorded) = Record(new[] { "-level", "1", "-seed", "12" }, s =>
        {
            // The pad is connected before the idle frames, so it is present from the start of the
            // recording.
            s.Then(x => x.ConnectPad(0));
            for (int i = 0; i < 200; i++) s.Then(_ => { });
            for (int round = 0; round < 3; round++)
            {
                s.Then(x => x.SetAxis(0, PadAxis.LeftX, 0.9f));
                for (int i = 0; i < 40; i++) s.Then(_ => { });
                // Both changes share one step, so the stick turns and the button goes down in the
                // same frame.
                s.Then(x => { x.SetAxis(0, PadAxis.LeftX, -0.45f); x.HoldPad(0, PadButton.A); });
                s.Then(x => x.ReleasePad(0, PadButton.A));
                for (int i = 0; i < 30; i++) s.Then(_ => { });
                // Pulled out mid-run (the game pauses), plugged back and the pause closed with Start.
                s.Then(x => x.ConnectPad(0, false));
                for (int i = 0; i < 20; i++) s.Then(_ => { });
                s.Then(x => x.ConnectPad(0));
                s.Then(x => x.HoldPad(0, PadButton.Start));
                s.Then(x => x.ReleasePad(0, PadButton.Start));
                s.Then(x => x.SetAxis(0, PadAxis.LeftX, 0.3f));
                for (int i = 0; i < 300; i++) s.Then(_ => { });
                Tap(s, Key.R);
            }
        }, g => g.Script.PendingSteps == 0, 60 * 60);
        Assert.NotEmpty(recorded);
        // The unplugging has to be in the file itself, or a replay would have no cause to pause.
        Assert.Contains("pad0=off", File.ReadAllText(file));

        var first = Play(file);
        Assert.Equal(0, first.code);
        Assert.Equal(recorded, Results(first.log));
        // One line for each of the three rounds: the replay loses the pad as often as the
        // recording did.
        Assert.Equal(3, first.log.Count(l => l == "PAD_OUT 0 in use"));
    }

    [Fact]
    public void A_recorded_duel_attempt_plays_back_with_the_same_result_twice()
    {
        // No -seed is given, so the replays depend on what the recording stores. The run ends only
        // when a result is logged and the script is used up, since either may come first.
        var (file, recorded) = Record(new[] { "-duel" }, s =>
        {
            // The card screen takes keys once its cards are dealt, and waits on the person.
            for (int i = 0; i < 40; i++) s.Then(_ => { });
            Tap(s, Key.Alpha2);
            Steer(s, Key.W, 90);
            Steer(s, Key.D, 40);
            Tap(s, Key.F);
        }, g => g.log.Any(l => l.StartsWith("DUEL_RESULT ", StringComparison.Ordinal)) && g.Script.PendingSteps == 0, 60 * 60);
        // Shows that the person's own attack was recorded, and exactly once.
        Assert.Single(recorded, l => l.StartsWith("DUEL_RESULT ", StringComparison.Ordinal) && l.Contains("humanAttack=True"));

        var first = Play(file);
        var second = Play(file);
        Assert.Equal(0, first.code);
        Assert.Equal(recorded, Results(first.log));
        Assert.Equal(recorded, Results(second.log));
    }

    [Fact]
    public void A_hand_written_file_plays_as_the_same_keys_pressed_by_a_script()
    {
        string file = Path.Combine(dir, "hand.txt");
        // Each input line gives a frame count, the time per frame and the changes made on its
        // first frame; a key stays down until a later line lifts it. The counts add up to 60 + 1 +
        // 30 + 1 + 100 = 192 frames.
        File.WriteAllText(file,
            "kickabout-input 1\n" +
            "game " + Kickabout.Version + "\n" +
            "seed 5\n" +
            "switches -level 1\n" +
            "# steer right for a second, hop, fire, let go\n" +
            "60 1/60 +D\n" +
            "1 1/60 +Space\n" +
            "30 1/60 -Space\n" +
            "1 1/60 +F\n" +
            "100 1/60 -F -D\n");
        var backend = new HeadlessBackend();
        string shot = Path.Combine(dir, "end.png");
        var played = Play(backend, file, "-screenshot", shot);
        Assert.Equal(0, played.code);
        // Playback stops with the file: 192 frames, none added.
        Assert.Contains(played.log, l => l.StartsWith("FRAME_STATS frames=192 ", StringComparison.Ordinal));
        Assert.Equal(new[] { shot }, backend.ScreenshotsAsked); // the file's last frame is photographed

        using var g = new GameBoot("-level", "1", "-seed", "5");
        for (int f = 0; f < 192; f++)
        {
            // The lambdas run after the loop has ended, when f is 192; the copy gives each one its
            // own frame number.
            int k = f;
            g.Script.Then(x =>
            {
                // Each frame starts from no keys and presses what the file holds down then: D on
                // frames 0 to 91, Space on 60, F on 91.
                x.ReleaseAll();
                if (k < 92) x.Hold(Key.D);
                if (k == 60) x.Hold(Key.Space);
                if (k == 91) x.Hold(Key.F);
            });
        }
        // The first frame runs alone so that the kicker's starting place can be noted; 191 more
        // make up the 192.
        g.Frames(1);
        var kickerAtStart = g.Game.kicker!.position;
        g.Frames(191);
        Vec3 want = g.Game.kicker!.position, got = played.game!.kicker!.position;
        Assert.NotEqual(kickerAtStart.x, want.x); // the keys moved the kicker
        // Compared without tolerance: the replay must give the very same floats, not merely close
        // ones.
        Assert.Equal((want.x, want.y, want.z), (got.x, got.y, got.z));
        want = g.Game.ball!.position; got = played.game.ball!.position;
        Assert.Equal((want.x, want.y, want.z), (got.x, got.y, got.z));
        Assert.Equal(Results(g.log), Results(played.log));
    }

    [Theory]
    [InlineData("seed 5\nswitches -level 1\n1 1/60 +D\n", new[] { "-level", "2" }, "was recorded with other switches: '-level 1 -seed 5', this run has '-level 2'")]
    [InlineData("seed 5\nswitches -duel defend\n1 1/60 +D\n", new[] { "-seed", "6" }, "was recorded with other switches: '-duel defend -seed 5', this run has '-seed 6'")]
    [InlineData("seed 5\n1 1/60 +D\n2 1/60\n3 1/60 +Hyper\n", new string[0], "line 6: unknown key 'Hyper'")]
    [InlineData("seed 5\n1 1/60 mouse=1;2\n", new string[0], "line 4: 'mouse=' takes X,Y")]
    public void A_file_that_cannot_be_followed_is_refused_with_one_message_and_nothing_is_played(string body, string[] more, string message)
    {
        string file = Path.Combine(dir, "bad.txt");
        File.WriteAllText(file, "kickabout-input 1\ngame " + Kickabout.Version + "\n" + body);
        var (code, log, game) = Play(file, more);
        Assert.Equal(1, code);
        Assert.Null(game);
        // Assert.Single demands exactly one log line and returns it, so a second message would
        // fail too.
        Assert.StartsWith("Input file " + file + " " + message, Assert.Single(log));
    }

    [Fact]
    public void The_same_switches_on_the_command_line_as_in_the_file_are_accepted()
    {
        string file = Path.Combine(dir, "same.txt");
        File.WriteAllText(file, "kickabout-input 1\ngame " + Kickabout.Version + "\nseed 5\nswitches -level 3 -god\n30 1/60\n");
        // The order differs from the file and the seed has a line of its own there, yet the two
        // sets of switches count as equal.
        var (code, _, game) = Play(file, "-god", "-seed", "5", "-level", "3");
        Assert.Equal(0, code);
        Assert.Equal(3, game!.level);
        Assert.True(game.god);
    }
}
