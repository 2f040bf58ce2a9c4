using Pebblewing.Engine.Audio;

namespace Pebblewing.Framework;

/// <summary>
/// A scene component around one channel of the host's sound output. The channel number is set before the component
/// wakes; a number outside the output's channels leaves a source that plays nothing and answers neutrally.
/// </summary>
public sealed class AudioSourceComponent : Behaviour
{
    private AudioChannel? _Source;
    private bool _Resolved;

    /// <summary>The output channel this source plays on.</summary>
    public int Channel { get; set; }

    /// <summary>The platform channel, or none.</summary>
    public AudioChannel? Source
    {
        get
        {
            if (!_Resolved)
            {
                _Resolved = true;
                _Source = Audio.Channel(Channel);
            }
            return _Source;
        }
    }

    public float Volume => Source?.Volume ?? 0f;

    public bool IsLooping => Source?.IsLooping ?? false;

    public bool IsPlaying => Source?.IsPlaying ?? false;

    public bool IsPaused => Source?.IsPaused ?? false;

    public bool IsFading => Source?.IsFading ?? false;

    public AudioClip? Clip => Source?.Clip;

    /// <summary>The name of the current clip; empty without one.</summary>
    public string ClipName => Source?.Clip?.Name ?? string.Empty;

    public void SetLooping(bool isLooping)
    {
        if (Source is { } s)
        {
            s.IsLooping = isLooping;
        }
    }

    /// <summary>Sets the volume (clamped to 0..1); a fade running on the source ends here.</summary>
    public void SetVolume(float volume)
    {
        if (Source is { } s)
        {
            s.Volume = volume;
        }
    }

    public void SetClip(AudioClip? clip)
    {
        if (Source is { } s)
        {
            s.Clip = clip;
        }
    }

    /// <summary>Plays the current clip from its start.</summary>
    public void Play() => Source?.Play();

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at its volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOnce(AudioClip? clip, float volumeScale) => Source?.PlayOneShot(clip, volumeScale);

    public void Stop() => Source?.Stop();

    public void Pause() => Source?.Pause();

    public void Unpause() => Source?.Unpause();

    /// <summary>Fades to <paramref name="target"/> over <paramref name="seconds"/>, replacing a running fade (see <see cref="AudioChannel.FadeTo"/>).</summary>
    public void FadeTo(float target, float seconds, bool stopAtEnd, Action? onDone)
    {
        if (Source is { } s)
        {
            s.FadeTo(target, seconds, stopAtEnd, onDone);
        }
    }

    /// <summary>Calls back once the current track has finished (see <see cref="AudioChannel.WhenFinished"/>); null drops the wait.</summary>
    public void WhenFinished(Action? callback) => Source?.WhenFinished(callback);
}
