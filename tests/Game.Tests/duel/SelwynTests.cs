/*
 * Drives a booted duel through Selwyn's purple beam and checks its phases, its damage and the
 * repair afterwards. The booted game is shared by the whole class, so the constructor brings it
 * back to the menu before each test. Most tests then go through CallSelwyn, which plays a new
 * match up to PLAY and raises the request, and step frames until RESULT before looking at the
 * scene, the log or the sound. The aiming and reach tests skip that path: they start a duel and
 * call GoalWard or FlyPurple directly on positions they set themselves.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Duel;

/// <summary>The purple beam on the real game: the cut-scene or its absence, what it breaks, and what comes back.</summary>
public sealed class SelwynTests : IClassFixture<BootedDuel>
{
    readonly GameBoot g;
    Kickabout K => g.Game;

    /// <summary>
    /// xUnit builds a new instance for each test case but hands over the same fixture, so whatever
    /// an earlier case changed has to be undone here: held keys, the video path, a leftover props
    /// node. The log is cleared last, after the frame that follows the reset, so that lines written
    /// by the reset itself are not counted by a test.
    /// </summary>
    public SelwynTests(BootedDuel fixture)
    {
        g = fixture.boot;
        g.Script.ReleaseAll();
        K.GoMenu();
        K.duelBot = false;
        K.selwynVideoPath = "Video/selwyn_intro";
        var old = Scene.Current.Find("DuelCardProps");
        if (old != null) Kickabout.Kill(old);
        g.Frames(1);
        lock (g.log) g.log.Clear();
    }

    /// <summary>
    /// The query is turned into an array while the lock is held; returned lazily, it would read the
    /// log after the lock was released.
    /// </summary>
    string[] Lines(string tag) { lock (g.log) return g.log.Where(l => l.StartsWith(tag, StringComparison.Ordinal)).ToArray(); }

    /// <summary>A new match in which this machine's person runs the ball and calls Selwyn at once.</summary>
    void CallSelwyn()
    {
        // The seed is fixed before StartDuel so that the draws made from the shared generator
        // repeat from run to run.
        Rng.Shared = new Rng(4);
        K.StartDuel(0);
        // The duel may or may not stop at the card choice, so a card is picked only if it did;
        // PLAY is then awaited for at most 600 frames.
        if (K.state == "CARD") K.PickCard(ChallengeCard.GiantBall);
        Assert.True(g.RunUntil(k => k.state == "PLAY", 600));
        Assert.True(K.SelwynButtonShown);
        K.selwynRequest = true;
        g.Frames(1);
        Assert.Equal("SELWYN", K.state);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_cut_scene_plays_at_its_own_pace_and_without_it_the_charge_begins_at_once(bool video)
    {
        // A path with no clip behind it stands for the missing cut-scene: phase 1, the video, is
        // passed over and phase 2 is reached straight away.
        if (!video) K.selwynVideoPath = "Video/no_such_clip";
        CallSelwyn();
        g.Frames(1);
        Assert.Equal(video ? 1 : 2, K.selwynPhase);
        Assert.Equal(video, K.selwynVideo is { isPlaying: true });
        Assert.True(g.RunUntil(k => k.selwynPhase >= 2, 60 * 10));
        var cut = Lines("DUEL_SELWYN cinematic shown ");
        if (video)
        {
            // a 2.5 s clip at three quarters speed, on the unscaled clock
            var seconds = float.Parse(cut.Single().Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture);
            // 2.5 s at 0.75 speed lasts 2.5 / 0.75 = 3.33 s, which the range allows to be a few
            // frames off.
            Assert.InRange(seconds, 3.2f, 3.5f);
            Assert.Null(K.selwynVideo); // the player is let go, and with it its frame
        }
        else Assert.Empty(cut);
        Assert.True(g.RunUntil(k => k.state == "RESULT", 60 * 10));
        Assert.Equal("GOAL!", K.duelOutcome);
        Assert.Equal(1, K.match.goals[0]);
    }

    [Fact]
    public void The_goal_frame_and_every_smashed_prop_come_back_at_the_next_attempt()
    {
        K.selwynVideoPath = "Video/no_such_clip";
        CallSelwyn();
        // the card props as the cards build them: walls in the beam's way and the small goal's boards
        var props = Scene.Current.CreateNode("DuelCardProps");
        var walls = Scene.Current.CreateNode("Barriers", props);
        var boards = Scene.Current.CreateNode("GoalBoards", props);
        var wall = Scene.Current.CreateNode("Wall", walls);
        // Both walls stand at lane y 30, set off sideways from the ball's own lane x, so only the
        // distance across, 2 against 6, decides which one is hit.
        wall.position = K.LaneToWorld(new Vec2(K.LanePosition(K.ball!.position).x + 2, 30), 0);
        var aside = Scene.Current.CreateNode("Wall", walls);
        aside.position = K.LaneToWorld(new Vec2(K.LanePosition(K.ball.position).x + 6, 30), 0);
        var board = Scene.Current.CreateNode("Board", boards);
        board.position = new Vec3(K.goalGeometry.centerX + 3, 0, K.goalGeometry.line);
        // Assigned while the beam is still charging, so these nodes are already the card props
        // when it flies.
        K.cardProps = props; // in place of the cards' own walls and boards
        Assert.True(g.RunUntil(k => k.state == "RESULT", 60 * 10));
        Assert.True(K.goalBroken && K.keeperKnocked);
        Assert.NotNull(K.goalTf);
        Assert.False(K.goalTf!.activeSelf);
        Assert.False(wall.activeSelf);
        Assert.True(aside.activeSelf); // 6 m across is out of the beam's reach
        Assert.False(board.activeSelf);
        // Copied to a list of its own because goalBits is emptied by AfterResult, and the nodes
        // are needed after that to see that they were destroyed.
        var pieces = K.goalBits.Select(b => b.node).ToList();
        Assert.Equal(4 + 2, pieces.Count); // four bars of the frame, a copy of the wall and of the board
        Assert.Single(Lines("DUEL_SELWYN done: "), l => l.EndsWith(", keeper down, goal torn out, 3 props smashed", StringComparison.Ordinal));
        // the pieces go on falling through the result and come to rest on the grass
        g.Frames(120);
        Assert.All(pieces, p => Assert.InRange(p.position.y, 0.06f, 0.5f));

        // Called directly instead of waiting for the result to run out; it moves the match from
        // attempt 0 to 1 and puts the scene back.
        K.AfterResult();
        Assert.Equal(1, K.match.attempt);
        Assert.True(K.goalTf.activeSelf);
        Assert.True(wall.activeSelf && board.activeSelf);
        Assert.Empty(K.goalBits);
        Assert.Empty(K.selwynHidden);
        Assert.All(pieces, p => Assert.True(p.IsDestroyed));
        Assert.False(K.purple!.activeSelf || K.trench!.activeSelf);
        Assert.True(K.referee!.activeSelf && K.kicker!.activeSelf);
    }

    [Theory]
    [InlineData(ChallengeCard.Barriers, "Barriers")]
    [InlineData(ChallengeCard.SmallGoal, "GoalBoards")]
    public void The_card_s_own_props_that_the_beam_smashes_stand_again_at_the_next_attempt(ChallengeCard card, string group)
    {
        K.selwynVideoPath = "Video/no_such_clip";
        Rng.Shared = new Rng(4);
        K.StartDuel(0);
        K.PickCard(card);
        Assert.True(g.RunUntil(k => k.state == "PLAY", 600));
        K.selwynRequest = true;
        Assert.True(g.RunUntil(k => k.state == "RESULT", 60 * 12));
        var props = K.cardProps!.Find(group)!;
        // The child nodes are held from before AfterResult, so the check below is that these very
        // nodes stand again, not that others took their place.
        var children = Enumerable.Range(0, props.ChildCount).Select(props.GetChild).ToList();
        Assert.Contains(children, c => !c.activeSelf);
        Assert.False(K.goalTf!.activeSelf);
        K.AfterResult();
        Assert.All(children, c => Assert.True(c.activeSelf));
        Assert.True(K.goalTf.activeSelf);
        Assert.Equal(card, K.duelCard); // the pair's second attempt keeps the card and its props
        Assert.True(props.activeSelf);
    }

    [Fact]
    public void A_side_calls_him_once_per_match_and_never_in_the_boss_round()
    {
        K.selwynVideoPath = "Video/no_such_clip";
        CallSelwyn();
        Assert.True(g.RunUntil(k => k.state == "RESULT", 60 * 10));
        // The call is used up per side: side 0 has spent its own while side 1 still has one.
        Assert.False(K.SelwynReady(0));
        Assert.True(K.SelwynReady(1));
        K.match.attempt = 2; // this machine attacks again
        K.BeginDuelAttempt();
        if (K.state == "CARD") K.PickCard(ChallengeCard.GiantBall);
        Assert.True(g.RunUntil(k => k.state == "PLAY", 600));
        Assert.False(K.SelwynButtonShown);
        // The request is raised although the button is hidden, to show that the game itself turns
        // it down and stays in PLAY.
        K.selwynRequest = true;
        g.Frames(2);
        Assert.Equal("PLAY", K.state);
        // Side 1 was ready a moment ago, so a refusal now comes from the boss round alone.
        K.tolvanRound = true;
        Assert.False(K.SelwynReady(1));
    }

    [Fact]
    public void Leaving_the_duel_in_the_cut_scene_stops_the_video_and_restores_the_goal()
    {
        CallSelwyn();
        g.Frames(2);
        // Kept in a local because GoMenu clears selwynVideo, and the player must still be looked
        // up among the active ones.
        var player = K.selwynVideo;
        Assert.NotNull(player);
        K.GoMenu();
        Assert.Null(K.selwynVideo);
        Assert.DoesNotContain(player!, VideoPlayer.Active);
        Assert.True(K.goalTf == null || K.goalTf.activeSelf);
        Assert.Equal(0, K.selwynPhase);
    }
    [Theory]
    [InlineData(0f, 20f, false)]
    [InlineData(6f, 30f, false)]
    [InlineData(-8f, 47.6f, true)] // 0.4 m from the line: straight down the lane
    public void The_beam_aims_at_the_goal_s_middle_unless_the_line_is_all_but_reached(float laneX, float laneY, bool straight)
    {
        K.StartDuel(0);
        // laneY counts as if the goal line lay at 48: 20 puts the start 28 m short of the real
        // line, 47.6 only 0.4 m.
        var from = K.LaneToWorld(new Vec2(laneX, K.GoalLineY - (48 - laneY)), 1.3f); // 48 - laneY short of the goal line
        var d = K.GoalWard(from);
        Assert.Equal(0, d.y);
        Assert.Equal(1, d.magnitude, 4);
        if (straight) Assert.Equal(new Vec3(0, 0, K.dirZ), d);
        else
        {
            var toMiddle = new Vec3(K.goalGeometry.centerX - from.x, 0, K.goalGeometry.line - from.z).normalized;
            // Two unit vectors with a dot product above 0.9999 are less than about 0.8 of a degree
            // apart.
            Assert.True(Vec3.Dot(d, toMiddle) > 0.9999f);
        }
    }

    [Theory]
    [InlineData(3.1f, true)]
    [InlineData(-3.1f, true)]
    [InlineData(3.3f, false)]
    public void A_defender_beside_the_beam_is_struck_within_its_reach(float across, bool struck)
    {
        K.StartDuel(0);
        var d = K.defenders.First(x => !x.fake);
        // The other defenders are moved away, far across and behind the beam's start, so that only
        // the one under test is near it.
        foreach (var other in K.defenders) if (other != d) other.t.position = K.LaneToWorld(new Vec2(-11, 2), 0);
        // The flight is set up by hand as phase 3, without cut-scene or charge. The beam runs
        // straight along the lane from its middle, so the defender's lane x is his distance from
        // it; 3.1 must be struck and 3.3 missed.
        K.state = "SELWYN";
        K.selwynPhase = 3;
        K.purpleDir = new Vec3(0, 0, K.dirZ);
        K.purpleFrom = K.LaneToWorld(new Vec2(0, 12), 1.3f);
        K.purpleTravel = 0;
        d.t.position = K.LaneToWorld(new Vec2(across, 12.5f), 0);
        K.FlyPurple(1 / 60f);
        Assert.Equal(struck, d.knocked);
        if (!struck) return;
        Assert.Contains(d, K.selwynHit);
        // For the side check that follows, take dirZ as 1: the cross product is (1, 0, 0), so the
        // sign of fly.x must match the side he stood on.
        Assert.True(d.fly.y > 10 && Vec3.Dot(d.fly, K.purpleDir) > 10); // up and on with the beam
        // thrown to its own side of the beam
        Assert.Equal(MathF.Sign(across), MathF.Sign(Vec3.Dot(d.fly, Vec3.Cross(Vec3.up, K.purpleDir))));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no cut-scene
    public void Selwyns_laugh_is_heard_to_its_end_and_holds_the_result(bool video)
    {
        if (!video) K.selwynVideoPath = "Video/no_such_clip";
        var spoke = new List<(string? name, float at)>();
        // A null name is taken as the voice being stopped. The delegate is kept in a variable
        // because the event is static and the finally block must remove this same handler, or it
        // would go on listening in later tests.
        Action<string?, float> heard = (n, _) => spoke.Add((n, Time.unscaledTime));
        Sfx.Spoke += heard;
        try
        {
            CallSelwyn();
            Assert.True(g.RunUntil(k => k.state == "RESULT", 60 * 12));
            int laugh = spoke.FindIndex(s => s.name == "selwyn_laugh");
            Assert.True(laugh >= 0, "no laugh");
            float len = Sfx.Clip("selwyn_laugh")!.length;
            // Only a stop that comes after the laugh began and more than 0.05 s before its full
            // length counts as cutting it off; a stop at its natural end does not.
            var cut = spoke.Skip(laugh + 1).Where(s => s.name == null && s.at - spoke[laugh].at < len - 0.05f).ToList();
            Assert.True(cut.Count == 0, $"the laugh was stopped {cut.FirstOrDefault().at - spoke[laugh].at:F2} s into its {len:F2} s");
            Assert.True(K.SelwynLaughHolds, "the result does not wait for the laugh");
        }
        finally { Sfx.Spoke -= heard; }
    }

    // Paused while Selwyn speaks, then left by each way out of the pause screen.
    [Theory]
    [InlineData(Screens.Act.Resume, true)]
    [InlineData(Screens.Act.Retry, false)]
    [InlineData(Screens.Act.Map, false)]
    [InlineData(Screens.Act.Back, false)]
    public void A_pause_holds_the_voice_line_where_it_was_until_play_goes_on_and_a_line_left_behind_ends(Screens.Act leave, bool goesOn)
    {
        CallSelwyn();
        Assert.True(g.RunUntil(_ => Sfx.Speaking, 60 * 10), "Selwyn never spoke");
        // Six frames let the line get under way, so the pause falls inside it.
        g.Frames(6);
        K.SetPaused(true);
        g.Frames(60 * 4); // longer than any of his lines
        Assert.True(Sfx.Speaking && Sfx.VoiceSource!.isPaused, "the line ran on under the pause");
        K.Handle(leave);
        g.Frames(1);
        // Resume must carry the held line on; retry, map and back must end it, and none of them
        // may leave the voice source paused for the next line.
        Assert.Equal(goesOn, Sfx.Speaking);
        Assert.False(Sfx.VoiceSource.isPaused);
    }

    [Theory]
    [InlineData(1)]   // paused on the cut-scene's first frames
    [InlineData(30)]  // half a second in
    public void A_pause_in_the_cut_scene_holds_the_video_where_it_was(int framesBeforePause)
    {
        CallSelwyn();
        g.Frames(framesBeforePause);
        // With no video there is no time to compare, and -1 then only shows up in the failure
        // message, since the phase check fails first.
        double at = K.selwynVideo?.time ?? -1;
        K.SetPaused(true);
        // Four seconds at three quarters speed would be 3 s of video, more than the whole 2.5 s
        // clip, so a clip that ran on under the pause could not pass.
        g.Frames(60 * 4);
        K.SetPaused(false);
        g.Frames(1);
        Assert.True(K.selwynPhase == 1 && K.selwynVideo is { isPlaying: true },
            $"after the pause: phase {K.selwynPhase}, video {(K.selwynVideo == null ? "gone" : K.selwynVideo.isPlaying ? "playing" : "stopped")}, at {at:F2} before it");
        // One frame has run since the pause ended, so the clip may have moved on slightly but must
        // not have jumped or started over.
        Assert.InRange(K.selwynVideo!.time, at, at + 0.2);
    }
}
