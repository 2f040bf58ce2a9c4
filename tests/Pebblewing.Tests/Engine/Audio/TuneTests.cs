/*
 * Checks how Tune turns written notes into samples: which note names it reads, how long its clip
 * is, where the sound falls and what it refuses. The tests that look at samples render 8000 a
 * second, so a beat is a round number of samples, and use Energy to tell silence from sound. A
 * clip makes its samples only once they are read or a worker is asked for them, and IsReady shows
 * which side of that it is on.
 */
using Pebblewing.Engine.Audio;

namespace Pebblewing.Tests.Engine.Sound;

public sealed class TuneTests
{
    /// <summary>
    /// The number is 12 * (octave + 1) plus the semitones above C, so A4 is 12 * 5 + 9 = 69 and C-1
    /// is 0.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("F#3", 54)]
    [InlineData("Bb4", 70)]
    [InlineData("C-1", 0)]
    public void Note_names_give_their_midi_numbers(string name, int midi) => Assert.Equal(midi, Tune.MidiNote(name));

    /// <summary>
    /// A9 is well formed but would be 12 * 10 + 9 = 129, above MIDI's highest note, 127.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("Cx4")]
    [InlineData("A9")]
    public void Bad_note_names_are_refused(string name) => Assert.Throws<FormatException>(() => Tune.MidiNote(name));

    /// <summary>
    /// Sums the squares from the first index up to, not including, the last, so positive and
    /// negative samples cannot cancel out and a silent stretch gives exactly 0.
    /// </summary>
    private static float Energy(float[] s, int from, int to)
    {
        var sum = 0f;
        for (var i = from; i < to; i++)
        {
            sum += s[i] * s[i];
        }
        return sum;
    }

    [Fact]
    public void A_tune_is_exactly_its_beats_long_and_notes_sound_on_their_beats()
    {
        // At 120 beats a minute a beat lasts 0.5 s, or 4000 samples, so 8 beats make 4 s and 32000
        // samples.
        var tune = new Tune(120f, 8, sampleRate: 8000);
        var voice = new Instrument(Waveform.Sine, new Envelope(0.001f, 0f, 1f, 0.01f));
        // Starting on beat 2, the note and the rest take a beat each and the chord half of one, so
        // the line ends on 2 + 1 + 1 + 0.5 = 4.5.
        var end = tune.Line(voice, 2f, "A4/1 R/1 C5+E5/.5");
        Assert.Equal(4.5f, end);
        var clip = tune.ToClip("t");
        Assert.Equal(4f, clip.LengthSeconds);
        Assert.Equal(32000, clip.SampleCount);
        Assert.False(clip.IsReady);
        var s = clip.Samples;
        Assert.True(clip.IsReady);
        Assert.Equal(32000, s.Length);
        // Beat 2 (1 s) to 3 sounds, 3 to 4 rests, the chord takes beat 4 to 4.5.
        Assert.Equal(0f, Energy(s, 0, 7900));
        Assert.True(Energy(s, 8100, 11900) > 100f);
        // The note stops at sample 12000 and its 0.01 s release rings for 80 more, so the window
        // for silence opens only at 12200.
        Assert.Equal(0f, Energy(s, 12200, 15900));
        Assert.True(Energy(s, 16100, 17900) > 100f);
        Assert.Equal(0f, Energy(s, 18200, 32000));
        Assert.All(s, v => Assert.InRange(v, -0.95f, 0.95f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_looping_tune_carries_the_last_notes_tail_over_to_its_start(bool loops)
    {
        var tune = new Tune(60f, 2, loops, sampleRate: 8000);
        // The note stops exactly where the clip does, at sample 16000, so its 0.5 s release can
        // only be heard if it wraps round to the start.
        tune.Note(new Instrument(Waveform.Sine, new Envelope(0.001f, 0f, 1f, 0.5f)), 69, 1.5f, 0.5f);
        var s = tune.ToClip("t").Samples;
        var start = Energy(s, 0, 2000);
        Assert.Equal(loops, start > 1f);
        // Across the seam the wave carries on: no jump bigger than the wave's own steps while the note sounds.
        if (loops)
        {
            var step = 0f;
            // The note begins at sample 12000 and its attack takes 8 samples, so this stretch is
            // at full level and gives the wave's largest ordinary step.
            for (var i = 15001; i < 16000; i++)
            {
                step = MathF.Max(step, MathF.Abs(s[i] - s[i - 1]));
            }
            Assert.True(MathF.Abs(s[0] - s[^1]) <= step * 1.05f, $"a jump of {MathF.Abs(s[0] - s[^1])} at the seam; the wave steps {step}");
        }
    }

    [Fact]
    public void Writing_on_after_making_a_clip_does_not_change_it_and_a_worker_makes_its_samples()
    {
        var tune = new Tune(120f, 2, sampleRate: 8000);
        var voice = new Instrument(Waveform.Square, Envelope.Soft);
        tune.Note(voice, 60, 0f, 1f);
        var clip = tune.ToClip("t");
        // This note would begin at sample 4000, so the silence checked from 4300 on proves that
        // the clip kept the notes it was made from.
        tune.Note(voice, 72, 1f, 1f);
        clip.PrepareInBackground();
        Assert.True(SpinWait.SpinUntil(() => clip.IsReady, TimeSpan.FromSeconds(20)));
        Assert.Equal(0f, Energy(clip.Samples, 4300, 8000));
    }

    [Fact]
    public void Bad_tunes_are_refused_where_they_are_written()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Tune(0f, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Tune(120f, 0));
        var tune = new Tune(120f, 4);
        var voice = new Instrument(Waveform.Sine, Envelope.Soft);
        Assert.Throws<FormatException>(() => tune.Line(voice, 0f, "C4/x"));
        Assert.Throws<FormatException>(() => tune.Line(voice, 0f, "Q4"));
        Assert.Throws<ArgumentOutOfRangeException>(() => tune.Note(voice, 60, 0f, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => tune.Pattern(Drum.HiHat, 0f, 0f));
    }
}
