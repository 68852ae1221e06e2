using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Duel;

/// <summary>The replay ring on the real game: wrapping, order, playback, and recording without allocation.</summary>
public sealed class ReplayTests : IClassFixture<BootedDuel>
{
    const float Step = 1f / 60f;
    readonly GameBoot g;
    Kickabout K => g.Game;

    public ReplayTests(BootedDuel fixture)
    {
        g = fixture.boot;
        g.Script.ReleaseAll();
        K.GoMenu();
        K.duelBot = false;
        g.Frames(1);
        Rng.Shared = new Rng(7);
        K.StartDuel(0);
        lock (g.log) g.log.Clear();
    }

    /// <summary>Records n frames, the ball at x = i in frame i; the first defender vanishes from frame hideFrom on.</summary>
    void Record(int n, int hideFrom = int.MaxValue)
    {
        var d = K.defenders[0];
        for (int i = 0; i < n; i++)
        {
            K.ball!.localPosition = new Vec3(i, 0.15f, 0);
            d.hidden = i >= hideFrom;
            K.RecordReplay(Step);
        }
    }

    [Fact]
    public void The_ring_wraps_at_its_cap_and_keeps_the_newest_frames_oldest_first()
    {
        Record(Kickabout.ReplayCap + 60);
        Assert.Equal(Kickabout.ReplayCap, K.replayCount);
        Assert.Equal(60, K.replayHead);
        Assert.Same(K.ball, K.replayParts[0]);
        for (int k = 0; k < Kickabout.ReplayCap; k++)
        {
            var f = K.ReplayAt(k);
            Assert.Equal(60 + k, f.pos[0].x, 3);
            if (k > 0) Assert.True(f.t > K.ReplayAt(k - 1).t);
        }
        // every frame is a slot of the ring, none made on the way
        var slots = new HashSet<Kickabout.ReplayFrame>(Enumerable.Range(0, Kickabout.ReplayCap).Select(K.ReplayAt));
        Assert.Equal(Kickabout.ReplayCap, slots.Count);
    }

    [Fact]
    public void Recording_every_other_fixed_step_and_reusing_its_frames_allocates_nothing()
    {
        Record(5); // the first calls may warm up what they touch
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) K.RecordReplay(Step / 2);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, used);
        // a step of 1/120 s records every second time
        Assert.Equal(55, K.replayCount);
        var frames = K.replayRing.ToList();
        K.BeginReplayRecording();
        Assert.Equal(frames, K.replayRing.ToList()); // the same actors keep the same frames
    }

    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    public void A_replay_needs_twenty_frames_and_is_shown_once(int frames, bool starts)
    {
        Record(frames);
        Assert.Equal(starts, K.StartReplay());
        Assert.False(K.StartReplay());
        if (starts) Assert.Single(g.log, l => l.StartsWith("DUEL_REPLAY ", StringComparison.Ordinal));
    }

    [Fact]
    public void Playback_runs_the_last_two_seconds_in_order_at_half_speed_and_shows_defenders_as_they_were()
    {
        Record(Kickabout.ReplayCap, hideFrom: 120);
        var d = K.defenders[0];
        Assert.True(K.StartReplay());
        Assert.Equal("REPLAY", K.state);
        Assert.Equal(K.replayTo - Kickabout.ReplayKeep, K.replayFrom, 4);
        float last = float.NegativeInfinity;
        bool seenShown = false, seenHidden = false;
        int frames = 0;
        while (K.UpdateReplay(Step))
        {
            float x = K.ball!.localPosition.x;
            Assert.True(x >= last - 1e-4f, $"went back from {last} to {x}");
            last = x;
            bool shown = d.t.GetComponentInChildren<MeshRenderer>()!.enabled;
            if (x < 118) seenShown |= shown;
            if (x > 121) { Assert.False(shown); seenHidden = true; }
            frames++;
            Assert.True(frames < 1000);
        }
        // 2.2 s of play at half speed, then a quarter second on the last frame
        Assert.InRange(frames * Step, (2.2f + 0.25f) / 0.5f - 0.05f, (2.2f + 0.25f) / 0.5f + 0.05f);
        Assert.Equal(Kickabout.ReplayCap - 1, last, 3);
        Assert.True(seenShown && seenHidden);
    }

    [Fact]
    public void A_tap_in_the_first_three_tenths_is_ignored_and_a_later_one_ends_the_replay()
    {
        Record(Kickabout.ReplayCap);
        Assert.True(K.StartReplay());
        g.Script.Then(s => s.Hold(Key.Space));
        g.Script.Then(s => s.Release(Key.Space));
        g.Frames(3);
        Assert.Equal("REPLAY", K.state);
        g.Frames(20);
        g.Script.Then(s => s.Hold(Key.Space));
        g.Script.Then(s => s.Release(Key.Space));
        g.Frames(3);
        Assert.NotEqual("REPLAY", K.state);
    }

    // Quillo's arm stretches by its length (its scale) while the fist flies: the replay shows the arm
    // as long as it was at each moment, reaching the fist, not as it was when the goal went in.
    [Fact]
    public void Playback_stretches_the_fist_s_arm_as_it_was_stretched_in_play()
    {
        int pick = K.lobbyPick;
        try
        {
            K.lobbyPick = Array.IndexOf(Kickabout.LobbyCast, "Quillo");
            K.StartDuel(0);
            var arm = K.defenders.First(d => d.arm != null).arm!;
            arm.SetActive(true);
            for (int i = 0; i < Kickabout.ReplayCap; i++)
            {
                K.ball!.localPosition = new Vec3(i, 0.15f, 0);
                arm.localScale = new Vec3(1, 1, 0.2f + 0.1f * i);
                K.RecordReplay(Step);
            }
            arm.localScale = new Vec3(1, 1, 0.2f); // drawn back in by the goal
            Assert.True(K.StartReplay());
            int checkedFrames = 0;
            while (K.UpdateReplay(Step))
            {
                Assert.Equal(0.2f + 0.1f * K.ball!.localPosition.x, arm.localScale.z, 2);
                checkedFrames++;
            }
            Assert.True(checkedFrames > 100);
        }
        finally { K.lobbyPick = pick; }
    }

    // The match's last goal is skipped: the match end shows the scene as play left it (the ball in the
    // net, a vanished defender still gone), not the moment of the replay the tap cut it at.
    [Fact]
    public void A_replay_skipped_at_the_match_end_leaves_the_scene_as_play_left_it()
    {
        var d = K.defenders[0];
        Record(Kickabout.ReplayCap, hideFrom: 120);
        Kickabout.Show(d, false);
        var end = K.ball!.localPosition;
        K.match.attempt = DuelMatch.TotalAttempts;
        K.match.goals[0] = 1;
        Assert.True(K.StartReplay());
        g.Frames(30);
        Assert.Equal("REPLAY", K.state);
        Assert.True(K.ball.localPosition.x < 130, "the replay had not got under way");
        g.Script.Then(s => s.Hold(Key.Space));
        g.Script.Then(s => s.Release(Key.Space));
        g.Frames(3);
        Assert.Equal("MATCH", K.state);
        Assert.Equal(end.x, K.ball.localPosition.x, 3);
        Assert.False(d.t.GetComponentInChildren<MeshRenderer>()!.enabled);
    }
}
