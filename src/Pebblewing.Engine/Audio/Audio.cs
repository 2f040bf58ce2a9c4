namespace Pebblewing.Engine.Audio;

/// <summary>Mono PCM samples in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float LengthSeconds => Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}

/// <summary>A sound output. Loops play on numbered channels; one-shots mix on their own.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }

    void PlayOneShot(AudioClip clip, float volume);

    void PlayLoop(int channel, AudioClip clip, float volume);

    void StopChannel(int channel);

    void SetChannelVolume(int channel, float volume);

    void SetPaused(bool paused);

    /// <summary>Called once a frame (streams are fed here).</summary>
    void Update();
}

/// <summary>Plays nothing; used headless and when there is no sound device.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;

    public void PlayOneShot(AudioClip clip, float volume)
    {
    }

    public void PlayLoop(int channel, AudioClip clip, float volume)
    {
    }

    public void StopChannel(int channel)
    {
    }

    public void SetChannelVolume(int channel, float volume)
    {
    }

    public void SetPaused(bool paused)
    {
    }

    public void Update()
    {
    }
}

/// <summary>
/// The game's sound facade over the live host's device: a sound failure is logged and never stops the game. With no
/// device, or with no live host, it is silent and nothing fails (settings made with no live host go nowhere).
/// </summary>
public static class Audio
{
    private static readonly SilentAudioDevice _Silent = new();

    /// <summary>The output; setting null selects silence.</summary>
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

    public static void PlayOneShot(AudioClip? clip, float volume = 1f) => Runtime.Live?.Audio.PlayOneShot(clip, volume);

    public static void PlayLoop(int channel, AudioClip? clip, float volume = 1f) => Runtime.Live?.Audio.PlayLoop(channel, clip, volume);

    public static void StopChannel(int channel) => Runtime.Live?.Audio.StopChannel(channel);

    public static void SetChannelVolume(int channel, float volume) => Runtime.Live?.Audio.SetChannelVolume(channel, volume);

    public static void SetPaused(bool paused) => Runtime.Live?.Audio.SetPaused(paused);
}

/// <summary>One host's sound output: its device, master volume and pause state.</summary>
internal sealed class AudioOutput
{
    private IAudioDevice _Device;
    private float _MasterVolume = 1f;

    internal AudioOutput(IAudioDevice device) => _Device = device;

    internal IAudioDevice Device
    {
        get => _Device;
        set => _Device = value ?? new SilentAudioDevice();
    }

    internal bool IsPaused { get; private set; }

    internal float MasterVolume
    {
        get => _MasterVolume;
        set => _MasterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal void PlayOneShot(AudioClip? clip, float volume)
    {
        if (clip == null)
        {
            return;
        }
        try
        {
            _Device.PlayOneShot(clip, Scale(volume));
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    internal void PlayLoop(int channel, AudioClip? clip, float volume)
    {
        if (clip == null)
        {
            StopChannel(channel);
            return;
        }
        try
        {
            _Device.PlayLoop(channel, clip, Scale(volume));
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    internal void StopChannel(int channel)
    {
        try
        {
            _Device.StopChannel(channel);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    internal void SetChannelVolume(int channel, float volume)
    {
        try
        {
            _Device.SetChannelVolume(channel, Scale(volume));
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    internal void SetPaused(bool paused)
    {
        IsPaused = paused;
        try
        {
            _Device.SetPaused(paused);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Once a frame, after the draw: the device feeds its streams.</summary>
    internal void Update()
    {
        try
        {
            _Device.Update();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private float Scale(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f) * _MasterVolume;
}
