namespace Pebblewing.Engine.Audio;

/// <summary>
/// Mono PCM samples in -1..1. A clip may be made eagerly from its samples, or from a length and a synthesiser that
/// makes the samples on first use (or ahead of time on a worker, <see cref="PrepareInBackground"/>), so that clips
/// nobody hears (a headless run, a test) cost nothing and start-up does not wait for music to be made.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _Samples;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        SampleRate = sampleRate;
        SampleCount = samples.Length;
        _Samples = new Lazy<float[]>(samples);
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples whose samples <paramref name="synthesise"/> makes when first needed.</summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> synthesise)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(synthesise);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        SampleRate = sampleRate;
        SampleCount = sampleCount;
        _Samples = new Lazy<float[]>(() => Fit(synthesise(), sampleCount), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }

    /// <summary>The samples; made now (on the calling thread) when they have not been made yet.</summary>
    public float[] Samples => _Samples.Value;

    /// <summary>True once the samples exist.</summary>
    public bool IsReady => _Samples.IsValueCreated;

    public int SampleCount { get; }

    public int SampleRate { get; }

    /// <summary>The length, known before the samples are made.</summary>
    public float LengthSeconds => SampleCount / (float)SampleRate;

    /// <summary>Makes the samples on a worker thread unless they exist already; <see cref="IsReady"/> tells when they do.</summary>
    public void PrepareInBackground()
    {
        if (!_Samples.IsValueCreated)
        {
            ThreadPool.QueueUserWorkItem(static clip => clip.Touch(), this, preferLocal: false);
        }
    }

    public override string ToString() => Name;

    private void Touch()
    {
        try
        {
            _ = _Samples.Value;
        }
        catch (Exception e)
        {
            // A synthesiser fault must not take a worker down; the next main-thread use throws it where it is caught.
            System.Diagnostics.Debug.WriteLine(e);
        }
    }

    private static float[] Fit(float[] samples, int count)
    {
        if (samples.Length == count)
        {
            return samples;
        }
        var fitted = new float[count];
        Array.Copy(samples, fitted, Math.Min(count, samples.Length));
        return fitted;
    }
}

/// <summary>
/// A sound output. Tracks play on numbered channels (looping or once), each at its own volume, which the last
/// <see cref="PlayLoop"/>, <see cref="PlayOnce"/> or <see cref="SetChannelVolume"/> sets; one-shots mix on their own.
/// The engine keeps time and the channels' state itself, so a device only has to sound what it is told.
/// </summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }

    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Plays <paramref name="clip"/> on the channel from its start, over and over.</summary>
    void PlayLoop(int channel, AudioClip clip, float volume);

    /// <summary>Plays <paramref name="clip"/> on the channel from its start, once.</summary>
    void PlayOnce(int channel, AudioClip clip, float volume);

    void StopChannel(int channel);

    void SetChannelVolume(int channel, float volume);

    void SetChannelPaused(int channel, bool paused);

    /// <summary>Pauses or resumes everything.</summary>
    void SetPaused(bool paused);

    /// <summary>The clip will be played soon: a device that needs its samples may start making them now.</summary>
    void Prepare(AudioClip clip);

    /// <summary>Called once a frame (streams are fed here).</summary>
    void Update();
}

/// <summary>Plays nothing; used when there is no sound device.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;

    public void PlayOneShot(AudioClip clip, float volume)
    {
    }

    public void PlayLoop(int channel, AudioClip clip, float volume)
    {
    }

    public void PlayOnce(int channel, AudioClip clip, float volume)
    {
    }

    public void StopChannel(int channel)
    {
    }

    public void SetChannelVolume(int channel, float volume)
    {
    }

    public void SetChannelPaused(int channel, bool paused)
    {
    }

    public void SetPaused(bool paused)
    {
    }

    public void Prepare(AudioClip clip)
    {
    }

    public void Update()
    {
    }
}

/// <summary>
/// The game's sound facade over the live host's output: a sound failure is logged and never stops the game. With no
/// device, or with no live host, it is silent and nothing fails (settings made with no live host go nowhere).
/// </summary>
public static class Audio
{
    /// <summary>Channels 0 to <see cref="ChannelCount"/> - 1 exist.</summary>
    public const int ChannelCount = AudioOutput.ChannelCount;

    private static readonly SilentAudioDevice _Silent = new();

    /// <summary>The output; setting null selects silence. A new device is told what the channels are playing.</summary>
    public static IAudioDevice Device
    {
        get => Runtime.Live?.Audio.Device ?? _Silent;
        set
        {
            var live = Runtime.Live;
            if (live != null)
            {
                live.Audio.Device = value;
            }
        }
    }

    public static bool IsAvailable => Runtime.Live?.Audio.Device.IsAvailable ?? false;

    public static bool IsPaused => Runtime.Live?.Audio.IsPaused ?? false;

    /// <summary>Scales every volume handed to the device (0..1).</summary>
    public static float MasterVolume
    {
        get => Runtime.Live?.Audio.MasterVolume ?? 1f;
        set
        {
            var live = Runtime.Live;
            if (live != null)
            {
                live.Audio.MasterVolume = value;
            }
        }
    }

    /// <summary>The live host's channel <paramref name="index"/>; null with no live host or a channel out of range.</summary>
    public static AudioChannel? Channel(int index) => Runtime.Live?.Audio.Channel(index);

    public static void PlayOneShot(AudioClip? clip, float volume = 1f) => Runtime.Live?.Audio.PlayOneShot(clip, volume);

    /// <summary>Loops <paramref name="clip"/> on the channel at <paramref name="volume"/>; none stops the channel.</summary>
    public static void PlayLoop(int channel, AudioClip? clip, float volume = 1f)
    {
        if (clip == null)
        {
            StopChannel(channel);
            return;
        }
        Channel(channel)?.Play(clip, volume, loop: true);
    }

    public static void StopChannel(int channel) => Channel(channel)?.Stop();

    public static void SetChannelVolume(int channel, float volume)
    {
        var c = Channel(channel);
        if (c != null)
        {
            c.Volume = volume;
        }
    }

    public static void SetPaused(bool paused) => Runtime.Live?.Audio.SetPaused(paused);

    /// <summary>Lets the device make <paramref name="clip"/>'s samples ahead of its first play.</summary>
    public static void Prepare(AudioClip? clip) => Runtime.Live?.Audio.Prepare(clip);
}
