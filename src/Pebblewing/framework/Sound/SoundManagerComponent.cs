using System.Diagnostics.CodeAnalysis;
using Pebblewing.Engine.Audio;

namespace Pebblewing.Framework;

/// <summary>
/// The game's sound service: one background track on the music channel, any number of overlapping effects on the
/// effects channel, both chosen by key from the catalogue, under the player's music and effects switches. Fades are
/// the channel's own, so a new fade, a new track or a stop replaces the one running: two never pull at one channel,
/// and a fade transition whose fade-out is replaced never plays its second half.
/// </summary>
public sealed class SoundManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    public const string MAIN_BGM_KEY = "BGM_MainGameMusic";

    /// <summary>The output channels of the music and the effects.</summary>
    public const int BGMChannel = 0;
    public const int SFXChannel = 1;

    /// <summary>The music's loudness at start-up and when the main track comes back.</summary>
    public const float MainBGMVolumeScale = 0.45f;

    private readonly Action _AfterTransitionFadeOut;
    private AudioClip? _NextClip;
    private bool _NextLooping;
    private float _NextVolume;
    private float _NextFadeTime;
    private float _BGMVolume = MainBGMVolumeScale;

    public SoundManagerComponent() => _AfterTransitionFadeOut = FadeInNextClip;

    public AudioSourceComponent? BGMSource { get; set; }

    public AudioSourceComponent? SFXSource { get; set; }

    /// <summary>The music switch; before start-up the value set here is used, then the saved one.</summary>
    public bool IsBGMEnabled { get; set; } = true;

    /// <summary>The effects switch; as above.</summary>
    public bool IsSFXEnabled { get; set; } = true;

    /// <summary>The catalogue; the game's own synthesised sounds unless one is set before the component wakes.</summary>
    public SoundDataObjectDatabase? SoundDatabase { get; set; }

    protected override void Awake()
    {
        BGMSource ??= NewSource(BGMChannel);
        SFXSource ??= NewSource(SFXChannel);
        SoundDatabase ??= GameSounds.CreateDatabase();
    }

    public IEnumerator InitialiseComponent()
    {
        SoundManager.SetManager(this);
        if (SoundDatabase != null)
        {
            // A device that needs samples starts making them now, off the main thread.
            foreach (var entry in SoundDatabase.Sounds)
            {
                Audio.Prepare(entry.Sound.SoundClip);
            }
        }
        FadeInBGM(MAIN_BGM_KEY, SoundManager.DEFAULT_FADE_TIME, true, MainBGMVolumeScale);
        var record = PersistenceManager.GetCurrentSaveFile();
        if (record != null)
        {
            EnableBGM(record.SettingsData.MusicEnabled);
            IsSFXEnabled = record.SettingsData.SFXEnabled;
        }
        yield break;
    }

    protected override void OnDestroy() => SoundManager.Unregister(this);

    public void EnableBGM(bool isEnabled)
    {
        IsBGMEnabled = isEnabled;
        if (isEnabled)
        {
            StartBGM();
        }
        else
        {
            StopBGM();
        }
    }

    /// <summary>Plays the music channel's track from its start when nothing plays, at the loudness last asked for.</summary>
    public void StartBGM()
    {
        if (BGMSource is { IsPlaying: false } source && source.Clip != null)
        {
            source.SetVolume(_BGMVolume);
            source.Play();
        }
    }

    public void StopBGM()
    {
        if (BGMSource is { } source && (source.IsPlaying || source.IsPaused || source.IsFading))
        {
            source.Stop();
        }
    }

    public void PauseBGM() => BGMSource?.Pause();

    public void UnpauseBGM() => BGMSource?.Unpause();

    public bool ContainsKey(string? key) => SoundDatabase?.ContainsKey(key) ?? false;

    /// <summary>With music on: the clip on the music channel from its start, at the scale.</summary>
    public void PlayBGM(AudioClip? clip, bool isLooping, float volumeScale)
    {
        if (!IsBGMEnabled || BGMSource is not { } source || clip == null)
        {
            return;
        }
        // A new track answers for itself: an older wait for the end of a track no longer applies.
        source.WhenFinished(null);
        _BGMVolume = volumeScale;
        source.SetLooping(isLooping);
        source.SetVolume(volumeScale);
        source.SetClip(clip);
        source.Play();
    }

    public void PlayBGM(string key, bool isLooping, float volumeScale)
    {
        var sound = SoundAsBGM(key);
        if (sound != null)
        {
            PlayBGM(sound.SoundClip, isLooping, volumeScale);
        }
    }

    public void ResetBGMToMainBGM(float volumeScale)
    {
        if (BGMSource is { } source && source.ClipName != MAIN_BGM_KEY)
        {
            PlayBGM(MAIN_BGM_KEY, true, volumeScale);
        }
    }

    /// <summary>
    /// With music on: the key's track on the music channel, rising from silence to the scale at the pace of a rise to
    /// full volume in <paramref name="fadeTime"/>. The same track already playing is not restarted: it only moves to the scale.
    /// </summary>
    public void FadeInBGM(string key, float fadeTime, bool isLooping, float volumeScale)
    {
        if (!TakeMusicChannel(key, volumeScale, out var source, out var clip))
        {
            return;
        }
        source.SetLooping(isLooping);
        if (source.IsPlaying && ReferenceEquals(source.Clip, clip))
        {
            source.FadeTo(volumeScale, RiseSeconds(source.Volume, volumeScale, fadeTime), false, null);
            return;
        }
        source.SetClip(clip);
        FadeIn(source, volumeScale, fadeTime);
    }

    /// <summary>With music on: the playing track fades out over about <paramref name="fadeTime"/>, then the key's track fades in.</summary>
    public void PlayBGMWithFadeTransition(string key, float fadeTime, bool isLooping, float volumeScale)
    {
        if (!TakeMusicChannel(key, volumeScale, out var source, out var clip))
        {
            return;
        }
        _NextClip = clip;
        _NextLooping = isLooping;
        _NextVolume = volumeScale;
        _NextFadeTime = fadeTime;
        if (!source.IsPlaying && !source.IsPaused)
        {
            // Nothing to fade out.
            source.Stop();
            FadeInNextClip();
            return;
        }
        source.FadeTo(0f, fadeTime, true, _AfterTransitionFadeOut);
    }

    /// <summary>
    /// Calls <paramref name="callback"/> once the music channel's track has finished: a track played once at its end
    /// (or when it is stopped or replaced), a looping one at the end of its current pass, and at once when the channel
    /// is idle, so whoever waits for the music always hears back. A new wait replaces the one before.
    /// </summary>
    public void WaitForBGMToFinish(Action? callback) => BGMSource?.WhenFinished(callback);

    public void PlaySFX(AudioClip? clip, float volumeScale)
    {
        if (IsSFXEnabled && clip != null)
        {
            SFXSource?.PlayOnce(clip, volumeScale);
        }
    }

    public void PlaySFX(string key, float volumeScale)
    {
        var sound = SoundAsSFX(key);
        if (sound != null)
        {
            PlaySFX(sound.SoundClip, volumeScale);
        }
    }

    /// <summary>
    /// For a fade to the key's music track: false when the key names no track with a clip or there is no music
    /// channel. Otherwise the channel's finish wait is dropped and the scale becomes the music volume.
    /// </summary>
    private bool TakeMusicChannel(
        string key,
        float volumeScale,
        [NotNullWhen(true)] out AudioSourceComponent? source,
        [NotNullWhen(true)] out AudioClip? clip)
    {
        clip = SoundAsBGM(key)?.SoundClip;
        source = BGMSource;
        if (clip == null || source == null)
        {
            return false;
        }
        source.WhenFinished(null);
        _BGMVolume = volumeScale;
        return true;
    }

    private SoundDataObject? SoundAsBGM(string? key)
    {
        var sound = SoundDatabase?.Find(key);
        if (sound == null)
        {
            return null;
        }
        if (!sound.IsBGM)
        {
            Log.Verbose(nameof(SoundManager), "Audio is not a BGM!");
            return null;
        }
        return IsBGMEnabled ? sound : null;
    }

    private SoundDataObject? SoundAsSFX(string? key)
    {
        var sound = SoundDatabase?.Find(key);
        if (sound == null)
        {
            return null;
        }
        if (sound.IsBGM)
        {
            Log.Verbose(nameof(SoundManager), "Audio is not an SFX!");
            return null;
        }
        return IsSFXEnabled ? sound : null;
    }

    private void FadeInNextClip()
    {
        var clip = _NextClip;
        _NextClip = null;
        if (clip == null || BGMSource is not { } source || !IsBGMEnabled)
        {
            return;
        }
        source.SetLooping(_NextLooping);
        source.SetClip(clip);
        FadeIn(source, _NextVolume, _NextFadeTime);
    }

    private static void FadeIn(AudioSourceComponent source, float volumeScale, float fadeTime)
    {
        source.SetVolume(0f);
        source.Play();
        source.FadeTo(volumeScale, RiseSeconds(0f, volumeScale, fadeTime), false, null);
    }

    // The fade time is how long a rise from silence to full volume takes; a smaller rise takes its share of it.
    private static float RiseSeconds(float from, float to, float fadeTime) =>
        float.IsFinite(fadeTime) ? Math.Max(0f, fadeTime) * Math.Abs(to - from) : 0f;

    private AudioSourceComponent NewSource(int channel)
    {
        var source = SceneObject.AddComponent<AudioSourceComponent>();
        source.Channel = channel;
        return source;
    }
}
