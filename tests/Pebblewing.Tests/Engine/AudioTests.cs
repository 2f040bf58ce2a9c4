/*
 * Checks sound from the samples up to the device: what ClipSynth generates, the level an Envelope
 * gives at a moment, and what the static Audio facade passes on. Pitch is measured by counting how
 * often a wave rises through zero. The facade test hands a recording device to a harness host and
 * compares the calls that arrive as lines of text, in order. The device and the master volume last
 * only as long as that host.
 */
using Pebblewing.Engine;
using Pebblewing.Engine.Audio;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Engine;

public sealed class AudioTests
{
    /// <summary>
    /// Counts the steps from below zero to zero or above. A plain wave makes one in each cycle, so
    /// over one second the count is about the frequency in hertz. The loop starts at index 1 at the
    /// earliest, because each step looks back one sample.
    /// </summary>
    private static int RisingZeroCrossings(float[] s, int from, int to)
    {
        var count = 0;
        for (var i = Math.Max(1, from); i < to; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                count++;
            }
        }
        return count;
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Triangle, 1000f)]
    [InlineData(Waveform.Saw, 300f)]
    public void Tones_have_their_pitch_length_and_range(Waveform wave, float hz)
    {
        // With no attack, decay or release and a sustain of 1, the envelope leaves the wave at
        // full level throughout, so the peaks and the crossings checked below are the wave's own.
        var clip = ClipSynth.Tone("t", hz, 1f, wave, volume: 0.5f, envelope: new Envelope(0, 0, 1, 0), sampleRate: 22050);
        Assert.Equal(22050, clip.Samples.Length);
        Assert.Equal(1f, clip.LengthSeconds);
        // A wave that starts at zero or above has no sample before its first rise, so the count
        // can fall short by one; the margin of 2 allows for that.
        Assert.InRange(RisingZeroCrossings(clip.Samples, 0, clip.Samples.Length), hz - 2, hz + 2);
        Assert.All(clip.Samples, v => Assert.InRange(v, -0.5f, 0.5f));
        Assert.Contains(clip.Samples, v => v > 0.49f);
        if (wave == Waveform.Square)
        {
            Assert.All(clip.Samples, v => Assert.True(v == 0.5f || v == -0.5f));
        }
    }

    [Fact]
    public void A_sweep_rises_in_pitch_and_noise_repeats_from_its_seed()
    {
        var sweep = ClipSynth.Sweep("s", 200f, 2000f, 1f, envelope: new Envelope(0, 0, 1, 0));
        var quarter = sweep.Samples.Length / 4;
        // If the pitch rises evenly, the first quarter averages 425 Hz and the last 1775 Hz, about
        // 4.2 times as many crossings, so a factor of 3 leaves room.
        Assert.True(RisingZeroCrossings(sweep.Samples, sweep.Samples.Length - quarter, sweep.Samples.Length)
            > 3 * RisingZeroCrossings(sweep.Samples, 0, quarter));

        var a = ClipSynth.Noise("n", 0.2f, 0.8f, seed: 7);
        var b = ClipSynth.Noise("n", 0.2f, 0.8f, seed: 7);
        Assert.Equal(a.Samples, b.Samples);
        Assert.NotEqual(a.Samples, ClipSynth.Noise("n", 0.2f, 0.8f, seed: 8).Samples);
        Assert.All(a.Samples, v => Assert.InRange(v, -0.8f, 0.8f));
    }

    [Fact]
    public void The_envelope_rises_decays_holds_and_releases()
    {
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        // The second argument is the length of the whole sound. The attack peaks at 0.1, the decay
        // reaches 0.5 at 0.2 and the release fills the last 0.2 s. So 0.15 is halfway from 1 down
        // to 0.5, which is 0.75, and 0.9 is halfway from 0.5 down to 0, which is 0.25.
        Assert.Equal(0f, env.LevelAt(0f, 1f));
        Assert.Equal(0.5f, env.LevelAt(0.05f, 1f), 4);
        Assert.Equal(1f, env.LevelAt(0.1f, 1f), 4);
        Assert.Equal(0.75f, env.LevelAt(0.15f, 1f), 4);
        Assert.Equal(0.5f, env.LevelAt(0.5f, 1f), 4);
        Assert.Equal(0.25f, env.LevelAt(0.9f, 1f), 4);
        Assert.Equal(0f, env.LevelAt(1f, 1f), 4);
        // Longer than the clip: every stage shrinks in proportion.
        Assert.Equal(1f, env.LevelAt(0.025f, 0.1f), 4);
    }

    [Fact]
    public void Mixing_adds_and_clips_sequencing_joins_and_rates_must_match()
    {
        var loud = ClipSynth.Tone("a", 100f, 0.5f, Waveform.Square, 1f, new Envelope(0, 0, 1, 0));
        var longer = ClipSynth.Tone("b", 100f, 1f, Waveform.Square, 1f, new Envelope(0, 0, 1, 0));
        var mix = ClipSynth.Mix("m", loud, longer);
        Assert.Equal(longer.Samples.Length, mix.Samples.Length);
        // Both squares stand at 1 here, so the sum of 2 has to be clipped back to 1.
        Assert.Equal(1f, mix.Samples[10]);
        // The shorter clip has ended by now, so the longer one comes through unchanged.
        Assert.Equal(longer.Samples[^1], mix.Samples[^1]);
        var seq = ClipSynth.Sequence("s", loud, longer);
        Assert.Equal(loud.Samples.Length + longer.Samples.Length, seq.Samples.Length);
        var other = ClipSynth.Tone("c", 100f, 0.1f, sampleRate: 8000);
        Assert.Throws<ArgumentException>(() => ClipSynth.Mix("x", loud, other));
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Tone("x", 100f, -1f));
    }

    /// <summary>
    /// Notes the calls as text so that their order and their final volumes can be compared at once;
    /// Prepare and Update leave no line. With Fail set, PlayOneShot throws before it notes
    /// anything.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public List<string> Calls { get; } = [];

        public bool Fail { get; set; }

        public bool IsAvailable => true;

        public void PlayOneShot(AudioClip clip, float volume)
        {
            if (Fail)
            {
                throw new InvalidOperationException("device gone");
            }
            Calls.Add($"shot {clip.Name} {volume}");
        }

        public void PlayLoop(int channel, AudioClip clip, float volume) => Calls.Add($"loop {channel} {clip.Name} {volume}");

        public void PlayOnce(int channel, AudioClip clip, float volume) => Calls.Add($"once {channel} {clip.Name} {volume}");

        public void SetChannelPaused(int channel, bool paused) => Calls.Add($"channel paused {channel} {paused}");

        public void Prepare(AudioClip clip)
        {
        }

        public void StopChannel(int channel) => Calls.Add($"stop {channel}");

        public void SetChannelVolume(int channel, float volume) => Calls.Add($"volume {channel} {volume}");

        public void SetPaused(bool paused) => Calls.Add($"paused {paused}");

        public void Update()
        {
        }
    }

    [Fact]
    public void The_facade_is_silent_without_a_device_and_survives_a_failing_one()
    {
        var clip = ClipSynth.Tone("beep", 880f, 0.05f);
        // No host is live yet, so there is no device to reach and the call has to return quietly.
        Audio.PlayOneShot(clip);
        Assert.False(Audio.IsAvailable);

        var device = new RecordingDevice();
        var errors = new List<string>();
        using (new GameHarness(new HarnessOptions { Audio = device }))
        {
            EngineLog.Enabled = false;
            // MessageReceived still hears errors while EngineLog.Enabled is false, and the check
            // for the device's failure depends on that.
            EngineLog.MessageReceived += (_, text) => errors.Add(text);
            Audio.MasterVolume = 0.5f;
            Audio.PlayOneShot(clip, 0.5f);
            Audio.PlayLoop(1, clip, 2f);
            Audio.PlayLoop(2, null);
            Audio.SetPaused(true);
            // The asked volume is held to 1 before the master volume is applied: 2 becomes 1 * 0.5
            // = 0.5, and 0.5 becomes 0.25. A loop with a null clip reaches the device as a stop of
            // that channel.
            Assert.Equal(["shot beep 0.25", "loop 1 beep 0.5", "stop 2", "paused True"], device.Calls);
            device.Fail = true;
            // The device throws here; the facade has to catch it and log its message, or the test
            // would end on this line.
            Audio.PlayOneShot(clip);
            Assert.Contains(errors, e => e.Contains("device gone", StringComparison.Ordinal));
        }
        Assert.False(Audio.IsAvailable);
        // The 0.5 set above belonged to the host, so the reading is back at 1 once that host has
        // gone.
        Assert.Equal(1f, Audio.MasterVolume);
    }
}
