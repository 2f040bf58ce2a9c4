using System.Globalization;

namespace Pebblewing.Engine.Audio;

/// <summary>How one part of a tune sounds: its wave, envelope and loudness; a detune adds a second, slightly sharp voice.</summary>
public readonly record struct Instrument(Waveform Wave, Envelope Envelope, float Volume = 1f, float Detune = 0f);

/// <summary>The drum sounds a tune can use, all made from tones and noise.</summary>
public enum Drum
{
    Kick,
    Snare,
    HiHat,
}

/// <summary>
/// A short piece of music written as notes on a beat grid (melody, bass and chords from text like "C5/1 E5/.5 R/.5",
/// drums by beat) and made into one clip. Made for looping: the clip is exactly the tune's bars long and a note
/// that rings past the end carries on at the start, so the loop has no seam. The samples are made when the clip is
/// first needed (<see cref="AudioClip.PrepareInBackground"/> makes them on a worker).
/// </summary>
public sealed class Tune
{
    private readonly List<NoteEvent> _Notes = [];
    private readonly List<DrumEvent> _Drums = [];

    /// <param name="beatsPerMinute">The tempo.</param>
    /// <param name="beats">The tune's length in beats.</param>
    /// <param name="loops">Whether tails past the end carry on at the start (a loop) or are cut (a piece played once).</param>
    public Tune(float beatsPerMinute, int beats, bool loops = true, int sampleRate = ClipSynth.DefaultSampleRate)
    {
        if (!float.IsFinite(beatsPerMinute) || beatsPerMinute < 20f || beatsPerMinute > 400f)
        {
            throw new ArgumentOutOfRangeException(nameof(beatsPerMinute), beatsPerMinute, "A tempo is 20 to 400 beats a minute.");
        }
        ArgumentOutOfRangeException.ThrowIfLessThan(beats, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        BeatsPerMinute = beatsPerMinute;
        Beats = beats;
        Loops = loops;
        SampleRate = sampleRate;
        if (LengthSeconds > 600f)
        {
            throw new ArgumentOutOfRangeException(nameof(beats), beats, "A tune lasts at most 600 seconds.");
        }
    }

    public float BeatsPerMinute { get; }

    public int Beats { get; }

    public bool Loops { get; }

    public int SampleRate { get; }

    public float SecondsPerBeat => 60f / BeatsPerMinute;

    public float LengthSeconds => Beats * SecondsPerBeat;

    public int SampleCount => (int)MathF.Round(LengthSeconds * SampleRate);

    /// <summary>One note: a MIDI note number (60 is middle C), its start and length in beats.</summary>
    public Tune Note(Instrument instrument, int midiNote, float startBeat, float lengthBeats)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(midiNote);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(midiNote, 127);
        if (!float.IsFinite(startBeat) || startBeat < 0 || !float.IsFinite(lengthBeats) || lengthBeats <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(lengthBeats), "A note starts at 0 or later and lasts more than 0 beats.");
        }
        _Notes.Add(new NoteEvent(instrument, midiNote, startBeat, lengthBeats));
        return this;
    }

    /// <summary>
    /// Notes one after another from <paramref name="startBeat"/>: space-separated "name/beats" (the length defaults to
    /// 1), a name being a letter, an optional # or b and an octave ("C5", "F#3", "Bb4"), or R for a rest. Chords are
    /// written as names joined by + ("C4+E4+G4/2"). Returns the beat after the last note.
    /// </summary>
    public float Line(Instrument instrument, float startBeat, string notes)
    {
        ArgumentNullException.ThrowIfNull(notes);
        var beat = startBeat;
        foreach (var token in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var slash = token.IndexOf('/', StringComparison.Ordinal);
            var names = slash < 0 ? token : token[..slash];
            var length = 1f;
            if (slash >= 0 && !float.TryParse(token[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out length))
            {
                throw new FormatException($"\"{token}\" has no length in beats after its /.");
            }
            if (!(names is "R" or "r"))
            {
                foreach (var name in names.Split('+'))
                {
                    Note(instrument, MidiNote(name), beat, length);
                }
            }
            beat += length;
        }
        return beat;
    }

    /// <summary>A drum hit at <paramref name="beat"/>.</summary>
    public Tune Hit(Drum drum, float beat, float volume = 1f)
    {
        if (!float.IsFinite(beat) || beat < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(beat), beat, "A hit lands at beat 0 or later.");
        }
        _Drums.Add(new DrumEvent(drum, beat, Math.Clamp(volume, 0f, 1f)));
        return this;
    }

    /// <summary>A drum hit every <paramref name="every"/> beats from <paramref name="from"/> to the end of the tune.</summary>
    public Tune Pattern(Drum drum, float from, float every, float volume = 1f)
    {
        if (!float.IsFinite(every) || every <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(every), every, "Hits must be more than 0 beats apart.");
        }
        for (var beat = from; beat < Beats - 1e-4f; beat += every)
        {
            Hit(drum, beat, volume);
        }
        return this;
    }

    /// <summary>The tune as a clip whose samples are made on first use.</summary>
    public AudioClip ToClip(string name)
    {
        // The clip keeps its own copy of what is written so far: writing on afterwards does not change it.
        var notes = _Notes.ToArray();
        var drums = _Drums.ToArray();
        return new AudioClip(name, SampleCount, SampleRate, () => Render(notes, drums));
    }

    /// <summary>The MIDI number of a note name ("A4" is 69).</summary>
    public static int MidiNote(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length < 2)
        {
            throw new FormatException($"\"{name}\" is not a note.");
        }
        var step = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"\"{name}\" is not a note."),
        };
        var at = 1;
        if (name[1] == '#')
        {
            step++;
            at++;
        }
        else if (name[1] == 'b')
        {
            step--;
            at++;
        }
        if (!int.TryParse(name.AsSpan(at), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave))
        {
            throw new FormatException($"\"{name}\" has no octave.");
        }
        var midi = ((octave + 1) * 12) + step;
        return midi is >= 0 and <= 127 ? midi : throw new FormatException($"\"{name}\" is out of range.");
    }

    public static float Frequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    private float[] Render(NoteEvent[] notes, DrumEvent[] drums)
    {
        var samples = new float[SampleCount];
        var perBeat = SecondsPerBeat;
        foreach (var n in notes)
        {
            var seconds = n.LengthBeats * perBeat;
            // The release rings on after the note's written end.
            var release = Math.Max(0f, n.Instrument.Envelope.Release);
            var env = n.Instrument.Envelope with { Release = release };
            var frequency = Frequency(n.Midi);
            AddVoice(samples, n.StartBeat * perBeat, seconds + release, frequency, n.Instrument, env);
            if (n.Instrument.Detune > 0f)
            {
                AddVoice(samples, n.StartBeat * perBeat, seconds + release, frequency * (1f + n.Instrument.Detune), n.Instrument, env);
            }
        }
        var noise = new Random(7);
        foreach (var d in drums)
        {
            AddDrum(samples, d, d.Beat * perBeat, noise);
        }
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }
        // Loud spots are brought down to fit, never clipped.
        if (peak > 0.95f)
        {
            var k = 0.95f / peak;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= k;
            }
        }
        return samples;
    }

    private void AddVoice(float[] samples, float start, float seconds, float frequency, Instrument instrument, Envelope env)
    {
        var first = (int)MathF.Round(start * SampleRate);
        var count = (int)(seconds * SampleRate);
        var level = instrument.Volume * (instrument.Detune > 0f ? 0.5f : 1f);
        var phase = 0.0;
        var step = frequency / SampleRate;
        for (var i = 0; i < count; i++)
        {
            var value = ClipSynth.WaveAt(instrument.Wave, phase) * level * env.LevelAt(i / (float)SampleRate, seconds);
            phase += step;
            phase -= Math.Floor(phase);
            Put(samples, first + i, value);
        }
    }

    private void AddDrum(float[] samples, DrumEvent hit, float start, Random noise)
    {
        var first = (int)MathF.Round(start * SampleRate);
        var (seconds, body) = hit.Drum switch
        {
            Drum.Kick => (0.22f, 0),
            Drum.Snare => (0.16f, 1),
            _ => (0.05f, 2),
        };
        var count = (int)(seconds * SampleRate);
        var phase = 0.0;
        var last = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var fall = 1f - (t / seconds);
            float value;
            if (body == 0)
            {
                // A sine that drops fast from a click to a low thump.
                var f = 50f + (110f * MathF.Exp(-t * 30f));
                phase += f / SampleRate;
                value = MathF.Sin((float)(phase * 2 * Math.PI)) * fall * fall * 0.9f;
            }
            else if (body == 1)
            {
                phase += 190.0 / SampleRate;
                var tone = MathF.Sin((float)(phase * 2 * Math.PI)) * MathF.Exp(-t * 30f) * 0.35f;
                value = (tone + ((float)(noise.NextDouble() * 2 - 1) * 0.4f)) * fall * fall;
            }
            else
            {
                // Noise minus its last sample: a crude high-pass that leaves the hiss.
                var n = (float)(noise.NextDouble() * 2 - 1);
                value = (n - last) * 0.18f * fall;
                last = n;
            }
            Put(samples, first + i, value * hit.Volume);
        }
    }

    private void Put(float[] samples, int index, float value)
    {
        if (index >= samples.Length)
        {
            if (!Loops)
            {
                return;
            }
            index %= samples.Length;
        }
        samples[index] += value;
    }

    private readonly record struct NoteEvent(Instrument Instrument, int Midi, float StartBeat, float LengthBeats);

    private readonly record struct DrumEvent(Drum Drum, float Beat, float Volume);
}
