namespace Pebblewing.Engine.Audio;

public enum AudioEventKind
{
    OneShot,
    PlayLoop,
    PlayOnce,
    Stop,
    Volume,
    ChannelPaused,
    ChannelResumed,
    Paused,
    Resumed,
}

/// <summary>
/// One thing a device was told: what, on which channel (-1 for one-shots and the global pause), which clip, at what
/// volume (after the master volume), and when (the host's real time in seconds and its frame count).
/// </summary>
public readonly record struct AudioEvent(AudioEventKind Kind, int Channel, string? Clip, float Volume, double Seconds, int Frame);

/// <summary>What a channel sounds now, as far as the device was told.</summary>
public readonly record struct RecordedChannel(string? Clip, float Volume, bool IsLooping, bool IsPlaying, bool IsPaused);

/// <summary>
/// A sink that plays nothing and records what it was told, when and at what volume: the headless runs' device and
/// the tests' ear. It keeps the last <see cref="Capacity"/> events in a ring made once, so recording allocates
/// nothing and a long run does not grow it, and it follows each channel's current clip and volume.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public const int DefaultCapacity = 4096;

    private readonly AudioEvent[] _Ring;
    private readonly RecordedChannel[] _Channels = new RecordedChannel[Audio.ChannelCount];
    private long _Recorded;

    public RecordingAudioDevice(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _Ring = new AudioEvent[capacity];
    }

    /// <summary>Plays nothing, but takes everything as a device would.</summary>
    public bool IsAvailable => true;

    public int Capacity => _Ring.Length;

    /// <summary>Events kept (the last <see cref="Capacity"/> at most).</summary>
    public int Count => (int)Math.Min(_Recorded, _Ring.Length);

    /// <summary>Events recorded since the start or the last <see cref="Clear"/>, kept or not.</summary>
    public long TotalRecorded => _Recorded;

    public bool IsPaused { get; private set; }

    /// <summary>The kept event <paramref name="index"/>, 0 being the oldest.</summary>
    public AudioEvent this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            var first = _Recorded - Count;
            return _Ring[(int)((first + index) % _Ring.Length)];
        }
    }

    /// <summary>The kept events, oldest first.</summary>
    public List<AudioEvent> Events()
    {
        var list = new List<AudioEvent>(Count);
        for (var i = 0; i < Count; i++)
        {
            list.Add(this[i]);
        }
        return list;
    }

    /// <summary>What channel <paramref name="channel"/> sounds now.</summary>
    public RecordedChannel ChannelNow(int channel) =>
        (uint)channel < (uint)_Channels.Length ? _Channels[channel] : default;

    /// <summary>Forgets the events (not the channels' state).</summary>
    public void Clear() => _Recorded = 0;

    public void PlayOneShot(AudioClip clip, float volume) => Record(AudioEventKind.OneShot, -1, clip.Name, volume);

    public void PlayLoop(int channel, AudioClip clip, float volume) => Play(channel, clip, volume, loop: true);

    public void PlayOnce(int channel, AudioClip clip, float volume) => Play(channel, clip, volume, loop: false);

    public void StopChannel(int channel)
    {
        var now = ChannelNow(channel);
        SetChannel(channel, now with { IsPlaying = false, IsPaused = false });
        Record(AudioEventKind.Stop, channel, now.Clip, now.Volume);
    }

    public void SetChannelVolume(int channel, float volume)
    {
        var now = ChannelNow(channel);
        SetChannel(channel, now with { Volume = volume });
        Record(AudioEventKind.Volume, channel, now.Clip, volume);
    }

    public void SetChannelPaused(int channel, bool paused)
    {
        var now = ChannelNow(channel);
        SetChannel(channel, now with { IsPaused = paused });
        Record(paused ? AudioEventKind.ChannelPaused : AudioEventKind.ChannelResumed, channel, now.Clip, now.Volume);
    }

    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        Record(paused ? AudioEventKind.Paused : AudioEventKind.Resumed, -1, null, 0f);
    }

    public void Prepare(AudioClip clip)
    {
    }

    public void Update()
    {
    }

    private void Play(int channel, AudioClip clip, float volume, bool loop)
    {
        SetChannel(channel, new RecordedChannel(clip.Name, volume, loop, IsPlaying: true, IsPaused: false));
        Record(loop ? AudioEventKind.PlayLoop : AudioEventKind.PlayOnce, channel, clip.Name, volume);
    }

    private void SetChannel(int channel, RecordedChannel state)
    {
        if ((uint)channel < (uint)_Channels.Length)
        {
            _Channels[channel] = state;
        }
    }

    private void Record(AudioEventKind kind, int channel, string? clip, float volume)
    {
        var time = Runtime.Live?.Time;
        _Ring[(int)(_Recorded % _Ring.Length)] =
            new AudioEvent(kind, channel, clip, volume, time?.UnscaledTimeExact ?? 0, time?.FrameCount ?? 0);
        _Recorded++;
    }
}
