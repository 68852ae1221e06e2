/*
 * Runs RaylibAudioDevice on top of FakeSoundNative and checks that buffers are released once and
 * not touched afterwards. The constructor makes the device the global AudioListener.Device, so
 * AudioSource objects reach it as well as direct calls. A typical test plays voices, lets the fake
 * end them, calls Update so the device notices, and finishes with AssertCleanShutdown.
 */
using Kickabout.Engine;
using Xunit;

namespace Kickabout.Engine.Tests.Audio;

/// <summary>
/// The device's voice bookkeeping against a mixer that records every touch of freed memory. On a real
/// sound card those touches corrupt the native heap and the game dies at quit; here they are faults.
/// </summary>
public sealed class RaylibAudioDeviceTests : IDisposable
{
    readonly FakeSoundNative native = new();
    readonly RaylibAudioDevice device;

    public RaylibAudioDeviceTests()
    {
        // The clock and the listener's device are static and outlive a test, so they are set here
        // and put back in Dispose.
        Time.Reset();
        device = new RaylibAudioDevice(native);
        AudioListener.Device = device;
    }

    public void Dispose()
    {
        AudioListener.Device = new NullAudioDevice();
        Time.Reset();
    }

    static AudioClip Clip(string name, float length = 1f) => new(name, "/sounds/" + name + ".wav", length);

    /// <summary>
    /// Closes the device if the test has not done so, then requires exactly one unload for each
    /// buffer, clip sounds and aliases alike: 0 would be a leak and 2 a double free.
    /// </summary>
    void AssertCleanShutdown()
    {
        if (device.Ready) device.Close();
        Assert.Empty(native.faults);
        Assert.True(native.closedOnce);
        Assert.All(native.buffers.Values, b => Assert.Equal(1, b.unloads));
    }

    // One voice, then a script of what the mixer and the game do to it.
    [Theory]
    [InlineData(false, "end update stop")]
    [InlineData(false, "end update volume")]
    [InlineData(false, "end update pitch")]
    [InlineData(false, "end update update volume pitch stop")]
    [InlineData(false, "stop update stop volume pitch")]
    [InlineData(false, "stop stop update update")]
    [InlineData(false, "end stop update volume")]
    [InlineData(false, "close stop volume pitch update")]
    [InlineData(false, "end update close stop pitch")]
    [InlineData(true, "end update end update pitch volume stop update volume pitch")]
    [InlineData(true, "close stop volume")]
    [InlineData(false, "pause update resume end update resume pause stop")]
    [InlineData(true, "pause update stop resume pause update")]
    [InlineData(true, "pause close resume pause")]
    public void A_voice_is_unloaded_once_and_every_later_call_on_its_handle_does_nothing(bool loop, string script)
    {
        var voice = device.Play(Clip("kick"), 1f, 1f, loop);
        Assert.NotNull(voice);
        foreach (var op in script.Split(' '))
        {
            switch (op)
            {
                // Changes only the mixer's side; the device does not learn of it until its next
                // Update.
                case "end": native.FinishAll(); break;
                case "update": device.Update(); break;
                case "stop": device.Stop(voice); break;
                case "volume": device.SetVolume(voice, 0.3f); break;
                case "pitch": device.SetPitch(voice, 1.2f); break;
                case "close": device.Close(); break;
                case "pause": device.Pause(voice); break;
                case "resume": device.Resume(voice); break;
                default: throw new ArgumentException(op);
            }
            // Checked after each step, so a failure points at the step that caused it.
            Assert.Empty(native.faults);
        }
        AssertCleanShutdown();
    }

    [Fact]
    public void A_finished_effect_frees_its_buffer_at_the_next_update_but_a_loop_plays_on_until_stopped()
    {
        var shot = device.Play(Clip("kick"), 1f, 1f, false)!;
        var loop = device.Play(Clip("fire_loop"), 0.7f, 1f, true)!;
        native.FinishAll();
        device.Update();

        // The effect's alias has been freed, so the one left belongs to the loop.
        var alias = Assert.Single(native.LiveAliases);
        Assert.True(alias.playing);
        // One play from the start and one from Update, which restarts an ended loop on the same
        // buffer.
        Assert.Equal(2, alias.plays);
        device.SetPitch(loop, 0.8f);
        // The effect's handle is stale by now, so this must be ignored, while the pitch change on
        // the loop must still arrive.
        device.SetVolume(shot, 0.1f);
        Assert.Equal(0.8f, alias.pitch);

        device.Stop(loop);
        Assert.Empty(native.LiveAliases);
        AssertCleanShutdown();
    }

    [Fact]
    public void A_held_voice_is_neither_freed_nor_started_again_by_updates_and_goes_on_when_resumed()
    {
        var shot = device.Play(Clip("kick"), 1f, 1f, false)!;
        var loop = device.Play(Clip("fire_loop"), 0.7f, 1f, true)!;
        device.Pause(shot);
        device.Pause(loop);
        // To the mixer a paused voice is not playing, just like a finished one. Update must tell
        // them apart, or it would free the effect and restart the loop.
        for (int i = 0; i < 3; i++) device.Update();
        Assert.Equal(2, native.LiveAliases.Count());
        Assert.All(native.LiveAliases, a => Assert.True(a.held && !a.playing && a.plays == 1));

        device.Resume(shot);
        device.Resume(loop);
        device.Update();
        // The play count is still 1, which shows that the voices were resumed and not started from
        // the beginning.
        Assert.All(native.LiveAliases, a => Assert.True(a.playing && !a.held && a.plays == 1));
        AssertCleanShutdown();
    }

    [Fact]
    public void Close_frees_the_voices_before_their_clips_and_ignores_everything_after()
    {
        var kick = Clip("kick");
        var a = device.Play(kick, 1f, 1f, false)!;
        // Two voices share one clip, so Close must free both aliases before the clip's sound, or
        // the fake reports a sound unloaded under a live alias.
        var b = device.Play(kick, 1f, 1f, true)!;
        device.Play(Clip("roar"), 1f, 1f, false);
        device.Close();
        Assert.Empty(native.faults);
        Assert.All(native.buffers.Values, buf => Assert.True(buf.freed));

        // Sources torn down after the device, and a frame that still runs, touch nothing.
        device.Stop(a);
        device.SetVolume(b, 0.5f);
        device.SetPitch(b, 0.5f);
        device.Update();
        device.SetMasterVolume(0.5f);
        Assert.Null(device.Play(kick, 1f, 1f, false));
        // The device is already closed, so this only confirms that the late calls added no fault
        // and no second unload.
        AssertCleanShutdown();
    }

    [Fact]
    public void A_clip_that_fails_to_load_plays_nothing()
    {
        Assert.Null(device.Play(Clip("broken"), 1f, 1f, false));
        // The failed load is noticed before an alias is made from it.
        Assert.Empty(native.Aliases);
        AssertCleanShutdown();
    }

    [Fact]
    public void Without_a_device_nothing_reaches_the_mixer()
    {
        var silent = new FakeSoundNative { deviceAvailable = false };
        var d = new RaylibAudioDevice(silent);
        Assert.False(d.Ready);
        d.Load(Clip("kick"));
        Assert.Null(d.Play(Clip("kick"), 1f, 1f, true));
        d.SetMasterVolume(0.5f);
        d.Update();
        d.Close();
        Assert.Empty(silent.buffers);
        Assert.Empty(silent.faults);
        // Close on a device that did not open must stop short of the mixer, where it would count
        // as closing a closed device.
        Assert.False(silent.closedOnce);
    }

    /// <summary>
    /// A long match through the game's sources: effects cut off and restarted, pitch and volume bent
    /// while playing, loops switched on and off, and the mixer ending voices at moments the sources'
    /// own clocks do not expect (pitch bends make the two disagree on a real card too).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_long_run_of_overlapping_sounds_never_touches_freed_memory_nor_leaks_a_voice(int seed)
    {
        // A fixed seed repeats the same sequence of events, so a failing run can be replayed.
        var rng = new Random(seed);
        // The last clip never loads, so failed plays are mixed in with the good ones.
        var clips = new[] { Clip("kick", 0.3f), Clip("roar", 2f), Clip("voice", 1.2f), Clip("zap", 0.1f), Clip("broken") };
        var effects = Enumerable.Range(0, 6).Select(_ => new AudioSource()).ToArray();
        var loops = new[] { new AudioSource { loop = true, clip = clips[1] }, new AudioSource { loop = true, clip = clips[2] } };

        // 4000 frames of 1/60 s are about 67 seconds of play.
        for (int frame = 0; frame < 4000; frame++)
        {
            Time.Advance(1.0 / 60);
            foreach (var s in effects)
            {
                // One draw picks at most one action: 5% a one-shot, 2% a stop, 5% a new volume, 5%
                // a new pitch, 1% a new clip. In the other 82% of frames the source is left alone.
                double r = rng.NextDouble();
                if (r < 0.05) s.PlayOneShot(clips[rng.Next(clips.Length)], (float)rng.NextDouble());
                else if (r < 0.07) s.Stop();
                else if (r < 0.12) s.volume = (float)rng.NextDouble();
                else if (r < 0.17) s.pitch = 0.5f + 1.5f * (float)rng.NextDouble();
                else if (r < 0.18) { s.clip = clips[rng.Next(clips.Length)]; s.Play(); }
            }
            foreach (var s in loops)
            {
                double r = rng.NextDouble();
                // A loop is switched on or off in about 1% of frames, and while playing it is bent
                // in a further 19%.
                if (r < 0.01) { if (s.isPlaying) s.Stop(); else s.Play(); }
                else if (r < 0.2 && s.isPlaying) { s.pitch = 0.55f + 0.45f * (float)rng.NextDouble(); s.volume = (float)rng.NextDouble(); }
            }
            // Each live voice has a 3% chance per frame of being ended by the mixer, loops
            // included, just before Update has to deal with it.
            foreach (var b in native.LiveAliases.ToList())
                if (rng.NextDouble() < 0.03) native.Finish(b);
            device.Update();
            Assert.Empty(native.faults);
        }

        foreach (var s in effects.Concat(loops)) s.Stop();
        native.FinishAll();
        device.Update();
        // With all sources stopped and one update done, any alias still live has been lost track
        // of.
        Assert.Empty(native.LiveAliases);
        // Aliases includes freed ones, so this counts the voices made over the run and proves that
        // it really exercised the device.
        Assert.True(native.Aliases.Count() > 100);

        device.Close();
        // Sources may outlive the device, so their setters and Stop are called once more after
        // Close and must not reach a freed buffer.
        foreach (var s in effects.Concat(loops)) { s.volume = 0.2f; s.pitch = 1.1f; s.Stop(); }
        AssertCleanShutdown();
    }
}
