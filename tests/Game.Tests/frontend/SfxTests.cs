/*
 * Checks the static sound player Sfx on a rigged clock, with an audio backend that records each
 * started sound as a voice. A test makes requests, moves time with FrontendRig.Wait or
 * Time.AdvanceForTest, then compares two records: the rig's voices, which show what reached the
 * audio, and the played and spoke lists, filled by Sfx events, which show what was announced. The
 * two can differ on purpose, since events carry the requested pitch and volume while voices carry
 * the jittered and ducked ones. The last class boots the whole game twice to check that cooldowns
 * do not outlive a boot.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Game.Tests.Frontend;

public sealed class SfxTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the rig and both lists start
    /// fresh every time.
    /// </summary>
    readonly FrontendRig rig = new();
    readonly List<(string name, float volume, float pitch)> played = new();
    readonly List<(string? name, float volume)> spoke = new();

    public SfxTests()
    {
        Sfx.Played += OnPlayed;
        Sfx.Spoke += OnSpoke;
    }

    void OnPlayed(string n, float v, float p) => played.Add((n, v, p));
    void OnSpoke(string? n, float v) => spoke.Add((n, v));

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Voices stay in the list in starting order even after they stop, so an index names the nth
    /// sound started and a refused request adds no entry.
    /// </summary>
    List<RecordingAudio.Voice> Voices => rig.audio.voices;

    // A script of (seconds to wait first, name); every request asks for volume 1, pitch 1 and a 0.5 s cooldown.
    [Theory]
    [InlineData("0 ball_kick|0.2 ball_kick", "ball_kick")]
    [InlineData("0 ball_kick|0.6 ball_kick", "ball_kick ball_kick")]
    [InlineData("0 ball_kick|0.2 goal_net|0.2 ball_kick", "ball_kick goal_net")]
    [InlineData("0 ball_kick|0.2 goal_net|0.35 ball_kick|0 goal_net|0.2 goal_net", "ball_kick goal_net ball_kick goal_net")]
    [InlineData("0 ball_kick|0.45 ball_kick|0.1 ball_kick", "ball_kick ball_kick")]
    public void A_name_plays_once_within_its_cooldown(string script, string heard)
    {
        // Waits add up along the script. In the fourth case ball_kick comes at 0 and 0.55 s and
        // plays twice; goal_net plays at 0.2, is refused at 0.55 (0.35 s later) and plays at 0.75.
        // In the last case the refusal at 0.45 s does not restart the cooldown, so the request at
        // 0.55 s is heard.
        foreach (var step in script.Split('|'))
        {
            var parts = step.Split(' ');
            FrontendRig.Wait(double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture));
            Sfx.Play(parts[1], 1f, 1f, 0.5f);
        }
        Assert.Equal(heard, string.Join(" ", Voices.Select(v => v.clip.name)));
        Assert.Equal(heard, string.Join(" ", played.Select(p => p.name)));
    }

    [Fact]
    public void No_cooldown_plays_every_request()
    {
        for (int i = 0; i < 5; i++) Sfx.Play("dash_zap", 0.9f, 0.6f, 0f);
        Assert.Equal(5, Voices.Count);
    }

    [Fact]
    public void A_fallback_plays_under_its_own_name_but_keeps_the_cooldown_of_the_name_asked_for()
    {
        // The rig has no crowd_goal_roar clip, so the fifth argument names the clip to use
        // instead. The cooldown is still filed under the roar: the repeat 0.2 s later is refused,
        // while the applause asked for by its own name plays at that same moment.
        Sfx.Play("crowd_goal_roar", 1f, 1f, 0.5f, "crowd_applause_temp");
        Assert.Equal("crowd_applause_temp", Assert.Single(Voices).clip.name);
        Assert.Equal(("crowd_applause_temp", 1f, 1f), Assert.Single(played));

        FrontendRig.Wait(0.2);
        Sfx.Play("crowd_goal_roar", 1f, 1f, 0.5f, "crowd_applause_temp");
        Assert.Single(Voices);
        // the fallback's own name is not rate-limited by the roar
        Sfx.Play("crowd_applause_temp", 1f, 1f, 0.5f);
        Assert.Equal(2, Voices.Count);
    }

    [Fact]
    public void Nothing_plays_and_nothing_is_raised_when_neither_clip_exists()
    {
        Sfx.Play("crowd_groan", 1f, 1f, 0.06f, "keeper_huh");
        Sfx.Play("crowd_groan", 1f, 1f, 0.06f);
        Sfx.Voice("vashko_shade_voice", 1f);
        Assert.Empty(Voices);
        Assert.Empty(played);
        Assert.Empty(spoke);
    }

    [Fact]
    public void A_missing_clip_is_looked_up_once()
    {
        Sfx.Play("keeper_huh", 0.9f, 1f, 0f);
        // packaged after the first request: the miss is remembered
        rig.AddSound("keeper_huh", 0.5f);
        // Emptying the resource cache makes the new clip loadable, so the null from Sfx.Clip below
        // can only come from the miss that Sfx itself remembers.
        Resources.ClearCache();
        Sfx.Play("keeper_huh", 0.9f, 1f, 0f);
        Assert.Empty(Voices);
        Assert.Null(Sfx.Clip("keeper_huh"));
        Assert.Null(Sfx.Clip(""));
        Assert.Null(Sfx.Clip(null));
    }

    [Fact]
    public void The_fifteenth_overlapping_effect_cuts_off_the_first()
    {
        // With no cooldown, PoolSize requests take one source each and nothing is cut off. The
        // next request wraps round to source 0, so the oldest voice is the one that stops.
        for (int i = 0; i < Sfx.PoolSize; i++) Sfx.Play("dash_zap", 1f, 1f, 0f);
        Assert.All(Voices, v => Assert.False(v.stopped));
        Assert.Equal(Sfx.PoolSize, Enumerable.Range(0, Sfx.PoolSize).Select(Sfx.PoolSource).Distinct().Count());
        Sfx.Play("ball_kick", 1f, 1f, 0f);
        Assert.True(Voices[0].stopped);
        Assert.All(Voices.Skip(1), v => Assert.False(v.stopped));
        Assert.Same(rig.audio.Of("ball_kick").Single().clip, Sfx.PoolSource(0).clip);
    }

    [Fact]
    public void Pitch_jitter_is_its_own_seeded_sequence_and_leaves_the_game_generator_alone()
    {
        // The first draw of a second generator seeded 99 is kept as the expectation. If any of the
        // twenty plays drew from Rng.Shared, its next number would no longer match.
        Rng.Shared = new Rng(99);
        var expectShared = new Rng(99).NextU64();
        // The expected values hold only if the jitter of Sfx stands at the start of seed 7 when
        // the test begins, so no effect may play before the loop.
        var jitter = new Rng(7);
        for (int i = 0; i < 20; i++) Sfx.Play("dash_zap", 0.5f, 1.5f, 0f);
        for (int i = 0; i < 20; i++)
        {
            // The jitter is a factor from 0.96 to 1.04 applied to the requested pitch: for 1.5 the
            // voice lands between 1.44 and 1.56.
            float want = (0.96f + 0.08f * jitter.Value) * 1.5f;
            Assert.Equal(want, Voices[i].pitch, 5);
            Assert.InRange(Voices[i].pitch, 0.96f * 1.5f, 1.04f * 1.5f);
            // the event reports the pitch asked for
            Assert.Equal(1.5f, played[i].pitch);
        }
        Assert.True(Voices.Select(v => v.pitch).Distinct().Count() > 15);
        Assert.Equal(expectShared, Rng.Shared.NextU64());
    }

    [Fact]
    public void A_refused_request_draws_no_jitter()
    {
        var jitter = new Rng(7);
        Sfx.Play("dash_zap", 1f, 1f, 10f);
        Sfx.Play("dash_zap", 1f, 1f, 10f);      // cooling down
        Sfx.Play("not_packaged", 1f, 1f, 0f);   // no clip
        Sfx.Play("ball_kick", 1f, 1f, 0f);
        // Skips the one number the first dash_zap used. Had either refused request drawn too,
        // ball_kick would sit further along the sequence. It is Voices[1] because those two
        // started nothing.
        jitter.NextU64();
        Assert.Equal(0.96f + 0.08f * jitter.Value, Voices[1].pitch, 5);
    }

    [Fact]
    public void While_a_voice_speaks_effects_play_at_half_volume_and_the_voice_at_full()
    {
        Sfx.Play("ball_kick", 0.8f, 1f, 0f);
        Sfx.Voice("selwyn_laugh", 0.9f);
        Assert.True(Sfx.Speaking);
        Assert.Equal(0.5f, Sfx.Duck);
        Sfx.Play("ball_kick", 0.8f, 1f, 0f);
        // Ducking is applied when an effect starts: the kick already sounding stays at 0.8, the
        // voice keeps its 0.9, and the second kick gets 0.8 * 0.5 = 0.4.
        Assert.Equal(new[] { 0.8f, 0.9f, 0.4f }, Voices.Select(v => v.volume).ToArray());
        Assert.Equal(1f, rig.audio.Of("selwyn_laugh").Single().pitch);
        // the event carries the volume asked for, not the ducked one
        Assert.Equal(0.8f, played[1].volume);
        Assert.Equal(("selwyn_laugh", 0.9f), Assert.Single(spoke));

        FrontendRig.Wait(2.05); // the line is 2 s long
        Assert.False(Sfx.Speaking);
        Sfx.Play("ball_kick", 0.8f, 1f, 0f);
        Assert.Equal(0.8f, Voices[^1].volume);
    }

    [Fact]
    public void A_new_voice_line_cuts_off_the_last_and_stopping_is_announced()
    {
        rig.AddSound("quillo_boing_voice", 1.67f);
        Sfx.Voice("selwyn_laugh", 1f);
        Sfx.Voice("quillo_boing_voice", 0.7f);
        Assert.True(rig.audio.Of("selwyn_laugh").Single().stopped);
        Sfx.StopVoice();
        Assert.True(rig.audio.Of("quillo_boing_voice").Single().stopped);
        Assert.False(Sfx.Speaking);
        // A line cut off by the next one is not announced by itself; only StopVoice raises the
        // (null, 0) entry.
        Assert.Equal(new (string?, float)[] { ("selwyn_laugh", 1f), ("quillo_boing_voice", 0.7f), (null, 0f) }, spoke.ToArray());
    }

    [Fact]
    public void Silent_plays_nothing_raises_nothing_and_still_stops_the_voice()
    {
        // The line has to start before Silent is set, and spoke is cleared so that its own
        // announcement does not spoil the empty check at the end.
        Sfx.Voice("selwyn_laugh", 1f);
        spoke.Clear();
        Sfx.Silent = true;
        Sfx.Play("ball_kick", 1f, 1f, 0f);
        Sfx.Voice("selwyn_laugh", 0.5f); // does not interrupt the line that speaks
        Assert.Single(Voices);
        Assert.False(Voices[0].stopped);
        Sfx.StopVoice();
        Assert.True(Voices[0].stopped);
        Assert.Empty(played);
        Assert.Empty(spoke);

        // silence leaves no cooldown behind
        Sfx.Silent = false;
        // Follows the silenced request with no time passing, so a cooldown stamp left by that
        // request would refuse this one.
        Sfx.Play("ball_kick", 1f, 1f, 5f);
        Assert.Single(rig.audio.Of("ball_kick"));
    }

    /// <summary>
    /// The expected pitch is 0.55 + 0.45 * timeScale, with the scale held to 0..1. For 0.35 that is
    /// 0.55 + 0.1575 = 0.7075; -1 gives the floor of 0.55 and 3 gives 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.35f, 0.7075f)]
    [InlineData(0.2f, 0.64f)]
    [InlineData(0f, 0.55f)]
    [InlineData(-1f, 0.55f)]
    [InlineData(3f, 1f)]
    public void The_crowd_sinks_in_pitch_with_slow_motion(float timeScale, float pitch)
    {
        Time.AdvanceForTest(1 / 60.0);
        Sfx.Crowd(0.5f, timeScale);
        Assert.Equal(pitch, Sfx.CrowdSource!.pitch, 4);
        var bed = Assert.Single(Voices);
        Assert.Equal("crowd_ambience_loop", bed.clip.name);
        Assert.True(bed.loop);
    }

    [Fact]
    public void The_crowd_glides_at_point_eight_per_second_and_ducks_under_a_voice()
    {
        const double frame = 1 / 60.0;
        Time.AdvanceForTest(frame);
        Sfx.Crowd(0.22f, 1f);
        float start = Sfx.CrowdSource!.volume;
        float step = 0.8f / 60f;
        Assert.Equal(1f - step, start, 4); // a new source starts at full volume and glides down
        // Each call moves the volume by at most 0.8 times the frame time, about 0.0133, so time
        // must advance before every call. From 0.987 down to 0.22 takes about 58 frames, well
        // inside the 120.
        for (int i = 0; i < 120; i++) { Time.AdvanceForTest(frame); Sfx.Crowd(0.22f, 1f); }
        Assert.Equal(0.22f, Sfx.CrowdSource.volume, 5);

        Sfx.Voice("selwyn_laugh", 1f);
        Time.AdvanceForTest(frame);
        Sfx.Crowd(0.22f, 1f);
        Assert.Equal(0.22f - step, Sfx.CrowdSource.volume, 4);
        // The voice halves the target to 0.11, some nine frames away in all, so thirty frames
        // reach it and show that the glide stops there without overshooting.
        for (int i = 0; i < 30; i++) { Time.AdvanceForTest(frame); Sfx.Crowd(0.22f, 1f); }
        Assert.Equal(0.11f, Sfx.CrowdSource.volume, 5);
        // one bed the whole time
        Assert.Single(rig.audio.Of("crowd_ambience_loop"));
        Assert.Equal(0.11f, rig.audio.Of("crowd_ambience_loop").Single().volume, 5);
    }

    [Fact]
    public void The_crowd_bed_falls_back_to_applause_and_waits_for_a_clip()
    {
        File.Delete(Path.Combine(rig.dir, "Audio", "crowd_ambience_loop.wav"));
        File.Delete(Path.Combine(rig.dir, "Audio", "crowd_applause_temp.wav"));
        Resources.ClearCache();
        Sfx.Crowd(0.5f, 1f);
        Assert.Empty(Voices);

        // Sfx remembers clips it failed to find, so its state is reset along with the resource
        // cache before the applause is tried again.
        Sfx.ResetForTests();
        rig.AddSound("crowd_applause_temp", 3f);
        Resources.ClearCache();
        Sfx.Crowd(0.5f, 1f);
        Assert.Equal("crowd_applause_temp", Assert.Single(Voices).clip.name);
    }

    [Fact]
    public void The_fire_loop_starts_once_at_seventy_percent_and_stops()
    {
        Sfx.FireLoop(true);
        Sfx.FireLoop(true);
        var fire = Assert.Single(Voices);
        Assert.Equal(("fire_loop", 0.7f, true), (fire.clip.name, fire.volume, fire.loop));
        FrontendRig.Wait(3); // looping: still going long after the clip's length
        Assert.True(Sfx.FireSource!.isPlaying);
        Sfx.FireLoop(false);
        Assert.True(fire.stopped);
        // Stopping a loop that is already stopped does no harm, and the next start counts as a new
        // voice, hence two.
        Sfx.FireLoop(false);
        Sfx.FireLoop(true);
        Assert.Equal(2, Voices.Count);
    }

    [Fact]
    public void Holding_keeps_the_voice_and_the_fire_loop_where_they_were_while_effects_and_the_crowd_play()
    {
        rig.AddSound("quillo_boing_voice", 1.67f);
        Sfx.Voice("quillo_boing_voice", 1f);
        Sfx.FireLoop(true);
        Sfx.Crowd(0.5f, 1f);
        FrontendRig.Wait(1);
        Sfx.Hold(true);
        Sfx.Play("ball_kick", 1f, 1f, 0f);
        FrontendRig.Wait(5); // the line would have ended long ago
        Sfx.FireLoop(true);  // asked again while held: nothing new starts
        // Only the voice line and the fire loop pause; the crowd bed and the kick played during
        // the hold are absent from the list.
        Assert.Equal(new[] { "fire_loop", "quillo_boing_voice" }, Voices.Where(v => v.paused).Select(v => v.clip.name).Order());
        Assert.True(Sfx.Speaking);

        Sfx.Hold(false);
        Assert.DoesNotContain(Voices, v => v.paused);
        Assert.Single(rig.audio.Of("fire_loop"));
        // The line is 1.67 s long and had run for 1 s before the hold, and the 5 held seconds do
        // not count. After 0.55 s it still speaks, and after 0.75 s it is over.
        FrontendRig.Wait(0.55);
        Assert.True(Sfx.Speaking); // 0.67 s of it were left
        FrontendRig.Wait(0.2);
        Assert.False(Sfx.Speaking);
    }

    [Fact]
    public void What_stops_while_held_stays_stopped()
    {
        Sfx.Voice("selwyn_laugh", 1f);
        Sfx.FireLoop(true);
        Sfx.Hold(true);
        Sfx.StopVoice();
        Sfx.FireLoop(false);
        // Releasing the hold resumes what it paused, so this step would bring back a voice or loop
        // that a stop during the hold had failed to end for good.
        Sfx.Hold(false);
        Assert.False(Sfx.Speaking);
        Assert.False(Sfx.FireSource!.isPlaying);
        Assert.All(Voices, v => Assert.True(v.stopped));
    }

    [Fact]
    public void The_sources_come_back_when_their_object_is_destroyed()
    {
        Sfx.Play("ball_kick", 1f, 1f, 0f);
        var host = Scene.Current.Find("Sfx");
        Assert.NotNull(host);
        // Destroying the host object takes the sources with it; the next Play has to build a new
        // host rather than use the dead ones.
        host!.Destroy();
        Sfx.Play("goal_net", 1f, 1f, 0f);
        Assert.NotNull(Scene.Current.Find("Sfx"));
        Assert.Equal(2, Voices.Count);
    }
}

public class SfxBootTests
{
    [Fact]
    public void A_second_boot_in_one_process_plays_what_the_first_had_just_played()
    {
        var played = new List<string>();
        void OnPlayed(string n, float v, float p) => played.Add(n);
        // Sfx.Played is static and outlives both boots, so one handler hears the two of them and
        // the finally block must remove it, or it would go on listening during later tests.
        Sfx.Played += OnPlayed;
        try
        {
            using (var first = new GameBoot())
            {
                // The cooldown stamp falls at about 10 s. Against a second clock near 0, a kept
                // stamp would leave the 30 s cooldown unexpired.
                first.Frames(600); // ten seconds on the first boot's clock
                played.Clear();
                Sfx.Play("ball_bounce_grass", 1, 1, 30);
                Assert.Equal(new[] { "ball_bounce_grass" }, played);
            }
            // The clock starts again from nought: a cooldown kept from before would mute this.
            using var second = new GameBoot();
            // Drops whatever the boot itself played, so that the list holds just the sound
            // requested next.
            played.Clear();
            Sfx.Play("ball_bounce_grass", 1, 1, 30);
            Assert.Equal(new[] { "ball_bounce_grass" }, played);
        }
        finally { Sfx.Played -= OnPlayed; }
    }
}
