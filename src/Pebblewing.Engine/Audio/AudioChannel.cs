namespace Pebblewing.Engine.Audio;

/// <summary>
/// One numbered channel of a host's sound output: a track (looping or once) at a volume, with at most one fade and
/// one wait for the track's end. Starting a fade replaces the one before it on this channel (its done-callback is
/// dropped), and setting the volume or playing a new track at a volume cancels the fade too, so two fades can never
/// pull one channel two ways. The channel keeps the track's time itself (real time, not game time: music does not
/// slow with the game), so its end is known the same way with a sound card, a recording sink or silence.
/// Main thread only.
/// </summary>
public sealed class AudioChannel
{
    private readonly AudioOutput _Output;
    private float _Volume = 1f;
    private bool _Started;
    private bool _Paused;
    private float _Position;

    private bool _Fading;
    private float _FadeFrom;
    private float _FadeTarget;
    private float _FadeSeconds;
    private float _FadeElapsed;
    private bool _FadeStops;
    private Action? _FadeDone;

    private Action? _FinishCallback;
    private bool _FinishDue;

    internal AudioChannel(AudioOutput output, int index)
    {
        _Output = output;
        Index = index;
    }

    public int Index { get; }

    /// <summary>The channel's track (kept after it stops, so it can be played again).</summary>
    public AudioClip? Clip { get; set; }

    public bool IsLooping { get; set; }

    /// <summary>A track is sounding: started, not stopped, not run out and not paused.</summary>
    public bool IsPlaying => _Started && !_Paused;

    /// <summary>A started track is held by <see cref="Pause"/>.</summary>
    public bool IsPaused => _Started && _Paused;

    /// <summary>A fade is running on this channel.</summary>
    public bool IsFading => _Fading;

    /// <summary>The fade's target volume while one runs.</summary>
    public float FadeTarget => _FadeTarget;

    /// <summary>Seconds into the track (within the current pass of a loop).</summary>
    public float Time => _Position;

    /// <summary>The channel's volume 0..1 (the master volume scales it on the way out). Setting it cancels a fade.</summary>
    public float Volume
    {
        get => _Volume;
        set
        {
            CancelFade();
            SetVolume(value);
        }
    }

    /// <summary>Plays <paramref name="clip"/> from its start at <paramref name="volume"/>; a running fade is cancelled.</summary>
    public void Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        CancelFade();
        Clip = clip;
        IsLooping = loop;
        _Volume = Clamp(volume);
        Start();
    }

    /// <summary>Plays the channel's track from its start at the channel's volume; nothing without a track.</summary>
    public void Play()
    {
        if (Clip != null)
        {
            Start();
        }
    }

    /// <summary>Stops the track (a wait for its end is then answered) and cancels a running fade.</summary>
    public void Stop()
    {
        CancelFade();
        if (_Started)
        {
            _Started = false;
            _Paused = false;
            MarkFinished();
        }
        _Output.SendStop(Index);
    }

    public void Pause()
    {
        if (_Started && !_Paused)
        {
            _Paused = true;
            _Output.SendPaused(Index, true);
        }
    }

    public void Unpause()
    {
        if (_Started && _Paused)
        {
            _Paused = false;
            _Output.SendPaused(Index, false);
        }
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the channel plays, at the channel's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale) => _Output.PlayOneShot(clip, _Volume * Clamp(volumeScale));

    /// <summary>
    /// Moves the volume in a straight line from where it is to <paramref name="target"/> over <paramref name="seconds"/>
    /// (0 or less: at once), replacing a running fade; then stops the track when <paramref name="stopAtEnd"/> and calls
    /// <paramref name="onDone"/>. A fade holds while its channel is paused. A fade cancelled before its end never calls back.
    /// </summary>
    public void FadeTo(float target, float seconds, bool stopAtEnd = false, Action? onDone = null)
    {
        CancelFade();
        _FadeFrom = _Volume;
        _FadeTarget = Clamp(target);
        _FadeStops = stopAtEnd;
        _FadeDone = onDone;
        _FadeElapsed = 0f;
        _FadeSeconds = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        _Fading = true;
        if (_FadeSeconds <= 0f)
        {
            FinishFade();
        }
    }

    /// <summary>Ends a running fade where it is, without its done-callback.</summary>
    public void CancelFade()
    {
        _Fading = false;
        _FadeDone = null;
    }

    /// <summary>
    /// Calls <paramref name="callback"/> once when the track playing now has finished: a track played once when it
    /// runs out or is stopped, a looping one at the end of its current pass, and with nothing playing at the next
    /// audio update. A paused track has not finished. A new wait replaces the one before; null drops it.
    /// </summary>
    public void WhenFinished(Action? callback)
    {
        _FinishCallback = callback;
        _FinishDue = callback != null && !_Started;
    }

    /// <summary>A wait for the end of the track is pending.</summary>
    public bool IsWaitingForFinish => _FinishCallback != null;

    internal void Advance(float dt)
    {
        if (_Paused && _Started)
        {
            return;
        }
        if (_Fading)
        {
            _FadeElapsed += dt;
            var t = _FadeElapsed >= _FadeSeconds ? 1f : _FadeElapsed / _FadeSeconds;
            SetVolume(_FadeFrom + ((_FadeTarget - _FadeFrom) * t));
            if (t >= 1f)
            {
                FinishFade();
            }
        }
        if (_Started && Clip != null)
        {
            var length = Clip.LengthSeconds;
            _Position += dt;
            if (_Position >= length)
            {
                if (IsLooping && length > 0f)
                {
                    _Position %= length;
                    MarkFinished();
                }
                else
                {
                    _Started = false;
                    _Position = length;
                    MarkFinished();
                    _Output.SendStop(Index);
                }
            }
        }
        if (_FinishDue)
        {
            var callback = _FinishCallback;
            _FinishDue = false;
            _FinishCallback = null;
            callback?.Invoke();
        }
    }

    /// <summary>Tells a newly chosen device what this channel is playing.</summary>
    internal void Resend()
    {
        if (_Started && Clip != null)
        {
            _Output.SendPlay(Index, Clip, _Volume, IsLooping);
            if (_Paused)
            {
                _Output.SendPaused(Index, true);
            }
        }
    }

    /// <summary>Sends the volume again (the master volume changed).</summary>
    internal void ResendVolume()
    {
        if (_Started)
        {
            _Output.SendVolume(Index, _Volume);
        }
    }

    private void Start()
    {
        if (_Started)
        {
            // A track cut off by a new one has finished as far as a wait for it is concerned.
            MarkFinished();
        }
        _Started = true;
        _Paused = false;
        _Position = 0f;
        _Output.SendPlay(Index, Clip!, _Volume, IsLooping);
    }

    private void FinishFade()
    {
        SetVolume(_FadeTarget);
        var done = _FadeDone;
        var stops = _FadeStops;
        _Fading = false;
        _FadeDone = null;
        if (stops)
        {
            Stop();
        }
        done?.Invoke();
    }

    private void SetVolume(float volume)
    {
        volume = Clamp(volume);
        if (volume == _Volume)
        {
            return;
        }
        _Volume = volume;
        if (_Started)
        {
            _Output.SendVolume(Index, volume);
        }
    }

    private void MarkFinished()
    {
        if (_FinishCallback != null)
        {
            _FinishDue = true;
        }
    }

    private static float Clamp(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
}

/// <summary>One host's sound output: its device, channels, master volume and pause state.</summary>
internal sealed class AudioOutput
{
    internal const int ChannelCount = 16;

    private readonly AudioChannel[] _Channels = new AudioChannel[ChannelCount];
    private IAudioDevice _Device;
    private float _MasterVolume = 1f;

    internal AudioOutput(IAudioDevice device)
    {
        _Device = device;
        for (var i = 0; i < _Channels.Length; i++)
        {
            _Channels[i] = new AudioChannel(this, i);
        }
    }

    internal IAudioDevice Device
    {
        get => _Device;
        set
        {
            _Device = value ?? new SilentAudioDevice();
            foreach (var channel in _Channels)
            {
                channel.Resend();
            }
            if (IsPaused)
            {
                SendGlobalPause(true);
            }
        }
    }

    internal bool IsPaused { get; private set; }

    internal float MasterVolume
    {
        get => _MasterVolume;
        set
        {
            var volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (volume == _MasterVolume)
            {
                return;
            }
            _MasterVolume = volume;
            foreach (var channel in _Channels)
            {
                channel.ResendVolume();
            }
        }
    }

    internal AudioChannel? Channel(int index)
    {
        if ((uint)index < (uint)_Channels.Length)
        {
            return _Channels[index];
        }
        EngineLog.Warning($"Audio: there is no channel {index} (0 to {ChannelCount - 1}).");
        return null;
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

    internal void SetPaused(bool paused)
    {
        IsPaused = paused;
        SendGlobalPause(paused);
    }

    internal void Prepare(AudioClip? clip)
    {
        if (clip == null)
        {
            return;
        }
        try
        {
            _Device.Prepare(clip);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Once a frame, after the draw: channels move on by the frame's real time, then the device feeds its streams.</summary>
    internal void Update()
    {
        var live = Runtime.Live;
        var dt = live != null && ReferenceEquals(live.Audio, this) ? live.Time.FrameUnscaledDelta : 0f;
        if (!IsPaused)
        {
            foreach (var channel in _Channels)
            {
                try
                {
                    channel.Advance(dt);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        Guarded(0, static (device, _) => device.Update());
    }

    internal void SendPlay(int channel, AudioClip clip, float volume, bool loop) =>
        Guarded((channel, clip, Scale(volume), loop), static (device, a) =>
        {
            if (a.loop)
            {
                device.PlayLoop(a.channel, a.clip, a.Item3);
            }
            else
            {
                device.PlayOnce(a.channel, a.clip, a.Item3);
            }
        });

    internal void SendStop(int channel) => Guarded(channel, static (device, c) => device.StopChannel(c));

    internal void SendVolume(int channel, float volume) => Guarded((channel, Scale(volume)), static (device, a) => device.SetChannelVolume(a.channel, a.Item2));

    internal void SendPaused(int channel, bool paused) => Guarded((channel, paused), static (device, a) => device.SetChannelPaused(a.channel, a.paused));

    private void SendGlobalPause(bool paused) => Guarded(paused, static (device, p) => device.SetPaused(p));

    // A device that fails is logged and the game goes on silent rather than stopping. The calls are static lambdas
    // over a value argument, so sending allocates nothing.
    private void Guarded<T>(T args, Action<IAudioDevice, T> send)
    {
        try
        {
            send(_Device, args);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private float Scale(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f) * _MasterVolume;
}
