/*
 * Drives the engine's audio channels frame by frame through a game harness whose audio device only
 * records what it is told, so fades, pauses and track ends can be checked without sound. Most
 * tests build a harness around a fresh sink, take a channel from the static audio facade, give it
 * orders, step some frames, then compare the channel's own state with the recorded events. The
 * harness must exist before the facade is used, since it is what puts the sink in place. Frames
 * last 1/60 s, so expected frame numbers follow directly from durations in seconds.
 */
using Pebblewing.Engine;
using Pebblewing.Engine.Audio;
using Pebblewing.Tests.Harness;
using AudioFacade = Pebblewing.Engine.Audio.Audio;

namespace Pebblewing.Tests.Engine.Sound;

/// <summary>Channels on a bare host with the recording sink: fades, track ends and what the device is told.</summary>
[Collection(FrameAllocationCollection.Name)]
public sealed class AudioChannelTests
{
    // One second of a clip at 600 samples a second: frames of 1/60 s are 10 samples each, so ends fall on frames.
    private static AudioClip Clip(string name, float seconds = 1f) => new(name, new float[(int)(seconds * 600)], 600);

    /// <summary>
    /// The caller owns the returned harness and must dispose it; the sink and channel 0 are only of
    /// use while it lives.
    /// </summary>
    private static (GameHarness Harness, RecordingAudioDevice Sink, AudioChannel Channel) Host()
    {
        var sink = new RecordingAudioDevice();
        var harness = new GameHarness(new HarnessOptions { Audio = sink });
        return (harness, sink, AudioFacade.Channel(0)!);
    }

    /// <summary>
    /// Filters by index, not by frame, so a mark taken from Count stays right only while the sink's
    /// ring has not begun to drop old events.
    /// </summary>
    private static List<float> VolumesSince(RecordingAudioDevice sink, int from)
    {
        var volumes = new List<float>();
        for (var i = from; i < sink.Count; i++)
        {
            if (sink[i].Kind == AudioEventKind.Volume)
            {
                volumes.Add(sink[i].Volume);
            }
        }
        return volumes;
    }

    /// <summary>
    /// The first fade climbs from 0 to 1 in 60 frames, so after 15 the volume is near 0.25. The 120
    /// frames that follow outlast both the new 30-frame fade and the 45 frames the first had left,
    /// so a surviving first fade would show up as a rise or a callback.
    /// </summary>
    [Fact]
    public void A_second_fade_replaces_the_first_so_the_volume_only_moves_its_way()
    {
        var (harness, sink, channel) = Host();
        using (harness)
        {
            var firstDone = 0;
            var secondDone = 0;
            channel.Play(Clip("music", 10f), 0f, loop: true);
            channel.FadeTo(1f, 1f, onDone: () => firstDone++);
            harness.Step(15);
            var reached = channel.Volume;
            Assert.InRange(reached, 0.2f, 0.3f);

            // Count is the index the next event will take, so everything from the mark onwards was
            // recorded after the second fade was asked for.
            var mark = sink.Count;
            channel.FadeTo(0f, 0.5f, onDone: () => secondDone++);
            harness.Step(120);

            var volumes = VolumesSince(sink, mark);
            Assert.NotEmpty(volumes);
            // Equal neighbours pass; only a rise fails.
            for (var i = 1; i < volumes.Count; i++)
            {
                Assert.True(volumes[i] <= volumes[i - 1], $"the volume rose again at step {i}: {volumes[i - 1]} -> {volumes[i]}");
            }
            Assert.Equal(0f, channel.Volume);
            Assert.Equal(0f, sink.ChannelNow(0).Volume);
            Assert.False(channel.IsFading);
            Assert.Equal(0, firstDone);
            Assert.Equal(1, secondDone);
            // The fade lasted its own time, not the first one's rest.
            var lastVolumeFrame = 0;
            // The last volume event marks the end of the fade. Half a second is 30 frames, with
            // two either way for rounding; the first fade's rest would have given about 45.
            for (var i = mark; i < sink.Count; i++)
            {
                if (sink[i].Kind == AudioEventKind.Volume)
                {
                    lastVolumeFrame = sink[i].Frame;
                }
            }
            Assert.InRange(lastVolumeFrame - sink[mark].Frame, 28, 32);
        }
    }

    public enum Interruption
    {
        SetVolume,
        NewTrack,
        Stop,
    }

    /// <summary>
    /// No frame passes between the fade's start and the interruption, so a stop leaves the volume
    /// at the 0.5 it was played with. The other two cases end at the volume they set themselves.
    /// </summary>
    [Theory]
    [InlineData(Interruption.SetVolume, 0.3f, true)]
    [InlineData(Interruption.NewTrack, 0.6f, true)]
    [InlineData(Interruption.Stop, 0.5f, false)]
    public void Setting_the_volume_a_new_track_or_a_stop_ends_a_fade_without_its_callback(Interruption how, float volumeAfter, bool playing)
    {
        var (harness, _, channel) = Host();
        using (harness)
        {
            var done = 0;
            channel.Play(Clip("music", 10f), 0.5f, loop: true);
            // With stopAtEnd a fade that survived would also silence the channel, so the playing
            // check catches it as well as the volume and the callback count.
            channel.FadeTo(0f, 1f, stopAtEnd: true, onDone: () => done++);
            switch (how)
            {
                case Interruption.SetVolume:
                    channel.Volume = 0.3f;
                    break;
                case Interruption.NewTrack:
                    channel.Play(Clip("other", 10f), 0.6f, loop: true);
                    break;
                default:
                    channel.Stop();
                    break;
            }
            // Twice the fade's 60 frames, enough for a leftover fade to run out and call back.
            harness.Step(120);
            Assert.False(channel.IsFading);
            Assert.Equal(0, done);
            Assert.Equal(volumeAfter, channel.Volume, 4);
            Assert.Equal(playing, channel.IsPlaying);
        }
    }

    [Fact]
    public void A_fade_with_stop_at_end_stops_before_it_calls_back_and_a_paused_channel_holds_its_fade()
    {
        var (harness, sink, channel) = Host();
        using (harness)
        {
            // Three states: null means not called back yet, true that the callback came before the
            // stop, false that it came after. The final check fails on null too, so it also proves
            // the call happened.
            bool? playingAtCallback = null;
            channel.Play(Clip("music", 10f), 1f, loop: true);
            channel.FadeTo(0f, 0.5f, stopAtEnd: true, onDone: () => playingAtCallback = channel.IsPlaying);
            harness.Step(6);
            channel.Pause();
            var held = channel.Volume;
            // Only 6 of the fade's 30 frames have run, so 60 more would finish it if the pause did
            // not hold it. The 40 after the unpause cover the 24 left.
            harness.Step(60);
            Assert.Equal(held, channel.Volume);
            Assert.Null(playingAtCallback);
            channel.Unpause();
            harness.Step(40);
            Assert.False(playingAtCallback);
            Assert.False(sink.ChannelNow(0).IsPlaying);
            Assert.Equal(AudioEventKind.Stop, sink[sink.Count - 1].Kind);
        }
    }

    public enum Track
    {
        Looping,
        Once,
        Idle,
        StoppedEarly,
        Replaced,
    }

    /// <summary>The frame (counted from the request) at which a wait for the end of the track hears back.</summary>
    [Theory]
    [InlineData(Track.Looping, 60)]
    [InlineData(Track.Once, 60)]
    [InlineData(Track.Idle, 1)]
    [InlineData(Track.StoppedEarly, 11)]
    [InlineData(Track.Replaced, 11)]
    public void A_wait_for_the_end_of_the_track_always_hears_back_once(Track track, int expectedFrame)
    {
        var (harness, sink, channel) = Host();
        using (harness)
        {
            if (track != Track.Idle)
            {
                channel.Play(Clip("music"), 1f, loop: track == Track.Looping);
            }
            var calls = new List<int>();
            var start = GameTime.FrameCount;
            // Adding one makes the count start at 1: a callback that comes while FrameCount still
            // equals start is frame 1, as the idle case expects.
            channel.WhenFinished(() => calls.Add(GameTime.FrameCount - start + 1));
            // A one-second loop ends about three times in 200 frames, so a single call shows that
            // the wait is used up by the first end. The stop and the replacement come after ten
            // full frames, hence frame 11.
            for (var frame = 1; frame <= 200; frame++)
            {
                if (frame == 11 && track == Track.StoppedEarly)
                {
                    channel.Stop();
                }
                if (frame == 11 && track == Track.Replaced)
                {
                    channel.Play(Clip("next"), 1f, loop: true);
                }
                harness.Step();
            }
            // A track's end falls on the frame its time runs out, give or take the frame clock's rounding.
            var heard = Assert.Single(calls);
            // Only ends reached by playing on may come a frame late; the others must match
            // exactly.
            Assert.InRange(heard, expectedFrame, track is Track.Looping or Track.Once ? expectedFrame + 1 : expectedFrame);
            if (track == Track.Once)
            {
                Assert.False(channel.IsPlaying);
                Assert.False(sink.ChannelNow(0).IsPlaying);
            }
            if (track == Track.Looping)
            {
                Assert.True(channel.IsPlaying);
            }
        }
    }

    [Fact]
    public void A_paused_track_has_not_finished_and_a_new_wait_replaces_the_old()
    {
        var (harness, _, channel) = Host();
        using (harness)
        {
            channel.Play(Clip("music"), 1f, loop: false);
            var first = 0;
            var second = 0;
            channel.WhenFinished(() => first++);
            channel.Pause();
            // Twice the clip's 60 frames, so a pause that let the track's time run would finish it
            // here.
            harness.Step(120);
            Assert.Equal(0, first);
            channel.WhenFinished(() => second++);
            channel.Unpause();
            harness.Step(70);
            Assert.Equal(0, first);
            Assert.Equal(1, second);
        }
    }

    [Fact]
    public void The_sink_records_what_when_and_how_loud_and_a_new_device_hears_what_plays()
    {
        var sink = new RecordingAudioDevice();
        using var harness = new GameHarness(new HarnessOptions { Audio = sink });
        var music = Clip("music", 10f);
        AudioFacade.MasterVolume = 0.5f;
        harness.Step(3);
        AudioFacade.Channel(0)!.Play(music, 0.8f, loop: true);
        AudioFacade.Channel(1)!.PlayOneShot(Clip("ping"), 0.5f);
        // The device is told channel volume times master, 0.8 x 0.5 = 0.4. The time is copied from
        // the event itself so that the record can be compared exactly, and is checked with
        // rounding below.
        Assert.Equal(new AudioEvent(AudioEventKind.PlayLoop, 0, "music", 0.4f, sink[0].Seconds, 3), sink[0]);
        Assert.Equal(AudioEventKind.OneShot, sink[1].Kind);
        Assert.Equal(0.25f, sink[1].Volume, 4);
        Assert.Equal(3 / 60.0, sink[0].Seconds, 6);

        // Changing the master must reach a track already playing: the device's volume goes from
        // 0.4 to 0.8 without a new play.
        AudioFacade.MasterVolume = 1f;
        Assert.Equal(new RecordedChannel("music", 0.8f, true, true, false), sink.ChannelNow(0));

        // Pausing before the swap shows that the new device is given the loop and its paused
        // state, not just the clip and volume.
        AudioFacade.Channel(0)!.Pause();
        var late = new RecordingAudioDevice();
        AudioFacade.Device = late;
        Assert.Equal(new RecordedChannel("music", 0.8f, true, true, true), late.ChannelNow(0));
        Assert.Equal(AudioEventKind.PlayLoop, late[0].Kind);
    }

    [Fact]
    public void The_sink_keeps_the_last_events_in_a_fixed_ring()
    {
        var sink = new RecordingAudioDevice(capacity: 4);
        for (var i = 0; i < 6; i++)
        {
            sink.PlayOneShot(Clip("c" + i), 1f);
        }
        Assert.Equal(4, sink.Count);
        Assert.Equal(6, sink.TotalRecorded);
        // Index 0 is the oldest event kept, so after six events in four places c0 and c1 are gone
        // and the rest stay in order.
        Assert.Equal(["c2", "c3", "c4", "c5"], sink.Events().ConvertAll(e => e.Clip!));
        Assert.Throws<ArgumentOutOfRangeException>(() => sink[4]);
    }

    [Fact]
    public void Channels_out_of_range_play_nothing_and_fail_nothing()
    {
        var sink = new RecordingAudioDevice();
        using var harness = new GameHarness(new HarnessOptions { Audio = sink });
        EngineLog.Enabled = false;
        Assert.Null(AudioFacade.Channel(-1));
        // ChannelCount is one past the last valid index.
        Assert.Null(AudioFacade.Channel(AudioFacade.ChannelCount));
        AudioFacade.PlayLoop(99, Clip("x"));
        AudioFacade.SetChannelVolume(-3, 1f);
        harness.Step();
        Assert.Equal(0, sink.Count);
        Assert.Empty(harness.Errors);
    }

    [Fact]
    public void Playing_fading_and_recording_allocate_nothing_per_frame()
    {
        var sink = new RecordingAudioDevice();
        using var harness = new GameHarness(new HarnessOptions { Audio = sink });
        var music = Clip("music", 0.5f);
        var ping = Clip("ping", 0.1f);
        var channel = AudioFacade.Channel(0)!;
        // Created once outside the loop, so the delegate adds nothing to the measured bytes.
        Action done = () => { };
        void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                // Each 12-frame fade ends before the next begins. The music loops every 30 frames,
                // so the wait set at frame 0 is replaced at 20, and that one hears the end at 30:
                // both paths are measured.
                if (i % 20 == 0)
                {
                    channel.FadeTo(i % 40 == 0 ? 1f : 0.2f, 0.2f, false, done);
                    channel.WhenFinished(done);
                    AudioFacade.Channel(1)!.PlayOneShot(ping, 0.5f);
                }
                harness.Step();
            }
        }
        channel.Play(music, 1f, loop: true);
        // Warm-up, so that one-time allocations on first use fall outside the measurement.
        Frames(200);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
