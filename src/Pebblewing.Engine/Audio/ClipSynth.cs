namespace Pebblewing.Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
}

/// <summary>
/// Attack, decay and release in seconds, sustain as a level 0..1. Release ends the clip; when the three times
/// are longer than the clip they are shortened in proportion.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Short clean edges, full level.</summary>
    public static Envelope Soft => new(0.005f, 0f, 1f, 0.02f);

    /// <summary>A plucked sound: quick rise, falls to a low level.</summary>
    public static Envelope Pluck => new(0.005f, 0.08f, 0.35f, 0.1f);

    /// <summary>The level at a time into a clip of the given length.</summary>
    public float LevelAt(float time, float length)
    {
        float attack = Math.Max(0f, Attack), decay = Math.Max(0f, Decay), release = Math.Max(0f, Release);
        var sustain = Math.Clamp(Sustain, 0f, 1f);
        var total = attack + decay + release;
        if (total > length && total > 0)
        {
            var k = length / total;
            attack *= k;
            decay *= k;
            release *= k;
        }
        if (time < 0 || time > length)
        {
            return 0f;
        }
        if (time < attack)
        {
            return time / attack;
        }
        var releaseStart = length - release;
        var level = decay > 0 && time < attack + decay ? 1f + (sustain - 1f) * ((time - attack) / decay) : sustain;
        if (time > releaseStart && release > 0)
        {
            level *= Math.Max(0f, (length - time) / release);
        }
        return level;
    }
}

/// <summary>Makes sound clips in code: tones, sweeps, noise bursts, shaped by envelopes and mixed.</summary>
public static class ClipSynth
{
    public const int DefaultSampleRate = 22050;

    public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine, float volume = 1f,
        Envelope? envelope = null, int sampleRate = DefaultSampleRate) =>
        Sweep(name, frequency, frequency, seconds, wave, volume, envelope, sampleRate);

    /// <summary>A tone whose pitch moves from one frequency to another over the clip.</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, float volume = 1f,
        Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        var samples = NewBuffer(seconds, sampleRate);
        if (!float.IsFinite(fromHz) || !float.IsFinite(toHz) || fromHz < 0 || toHz < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(fromHz), "Frequencies must be zero or more.");
        }
        var env = envelope ?? Envelope.Soft;
        var level = Math.Clamp(volume, 0f, 1f);
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)sampleRate;
            var f = fromHz + (toHz - fromHz) * (samples.Length <= 1 ? 0f : i / (float)(samples.Length - 1));
            samples[i] = WaveAt(wave, phase) * level * env.LevelAt(t, seconds);
            phase += f / sampleRate;
            phase -= Math.Floor(phase);
        }
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>White noise from a fixed seed, so the same call always gives the same clip.</summary>
    public static AudioClip Noise(string name, float seconds, float volume = 1f, Envelope? envelope = null, int seed = 1,
        int sampleRate = DefaultSampleRate)
    {
        var samples = NewBuffer(seconds, sampleRate);
        var env = envelope ?? Envelope.Soft;
        var level = Math.Clamp(volume, 0f, 1f);
        var random = new Random(seed);
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(random.NextDouble() * 2 - 1) * level * env.LevelAt(i / (float)sampleRate, seconds);
        }
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>Plays clips at once: samples add up and are clipped to -1..1; the result is as long as the longest.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        var rate = CommonRate(clips);
        var length = 0;
        foreach (var c in clips)
        {
            length = Math.Max(length, c.Samples.Length);
        }
        var samples = new float[length];
        foreach (var c in clips)
        {
            for (var i = 0; i < c.Samples.Length; i++)
            {
                samples[i] += c.Samples[i];
            }
        }
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(samples[i], -1f, 1f);
        }
        return new AudioClip(name, samples, rate);
    }

    /// <summary>Plays clips one after another.</summary>
    public static AudioClip Sequence(string name, params AudioClip[] clips)
    {
        var rate = CommonRate(clips);
        var length = 0;
        foreach (var c in clips)
        {
            length += c.Samples.Length;
        }
        var samples = new float[length];
        var at = 0;
        foreach (var c in clips)
        {
            Array.Copy(c.Samples, 0, samples, at, c.Samples.Length);
            at += c.Samples.Length;
        }
        return new AudioClip(name, samples, rate);
    }

    public static AudioClip Silence(string name, float seconds, int sampleRate = DefaultSampleRate) =>
        new(name, NewBuffer(seconds, sampleRate), sampleRate);

    private static int CommonRate(AudioClip[] clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        if (clips.Length == 0)
        {
            throw new ArgumentException("At least one clip is needed.", nameof(clips));
        }
        var rate = clips[0].SampleRate;
        foreach (var c in clips)
        {
            ArgumentNullException.ThrowIfNull(c, nameof(clips));
            if (c.SampleRate != rate)
            {
                throw new ArgumentException($"Clip \"{c.Name}\" has {c.SampleRate} Hz; expected {rate} Hz like the others.", nameof(clips));
            }
        }
        return rate;
    }

    private static float[] NewBuffer(float seconds, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (!float.IsFinite(seconds) || seconds < 0 || seconds > 600)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clip lasts 0 to 600 seconds.");
        }
        return new float[(int)MathF.Round(seconds * sampleRate)];
    }

    /// <summary>The wave's value at a phase 0..1 of its period.</summary>
    public static float WaveAt(Waveform wave, double phase) => wave switch
    {
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        Waveform.Saw => (float)(2 * phase - 1),
        _ => MathF.Sin((float)(phase * 2 * Math.PI)),
    };
}
