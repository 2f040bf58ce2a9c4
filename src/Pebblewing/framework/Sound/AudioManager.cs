using Pebblewing.Engine.Audio;

namespace Pebblewing.Framework;

/// <summary>
/// A plain two-channel player for clips given directly (UI clicks, a screen's own music). It has no switches.
/// Nothing plays while no <see cref="AudioManagerComponent"/> is registered.
/// </summary>
public static class AudioManager
{
    private static AudioManagerService Service => GameServices.Service<AudioManagerService>();

    public static void SetManager(AudioManagerComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(AudioManagerComponent manager) => Service.Unregister(manager);

    /// <summary>The clip on the background channel from its start.</summary>
    public static void PlayMusic(AudioClip? clip, bool isLooping, float volumeScale) => Service.PlayMusic(clip, isLooping, volumeScale);

    /// <summary>The clip once on the effects channel.</summary>
    public static void PlayEffect(AudioClip? clip, float volumeScale) => Service.PlayEffect(clip, volumeScale);

    public static void StopMusic() => Service.StopMusic();
}

/// <summary>One host's plain two-channel player (see <see cref="AudioManager"/>): silent while no component is registered.</summary>
public sealed class AudioManagerService : ComponentService<AudioManagerComponent>
{
    /// <summary>The clip on the background channel from its start.</summary>
    public void PlayMusic(AudioClip? clip, bool isLooping, float volumeScale)
    {
        if (Manager?.BackgroundMusicSource is { } source && clip != null)
        {
            source.SetLooping(isLooping);
            source.SetVolume(volumeScale);
            source.SetClip(clip);
            source.Play();
        }
    }

    /// <summary>The clip once on the effects channel.</summary>
    public void PlayEffect(AudioClip? clip, float volumeScale) => Manager?.EffectSource?.PlayOnce(clip, volumeScale);

    public void StopMusic() => Manager?.BackgroundMusicSource?.Stop();
}

/// <summary>The plain player's channels; registers with <see cref="AudioManager"/> at start-up.</summary>
public sealed class AudioManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    public const int BackgroundChannel = 2;
    public const int EffectChannel = 3;

    public AudioSourceComponent? BackgroundMusicSource { get; set; }

    public AudioSourceComponent? EffectSource { get; set; }

    protected override void Awake()
    {
        if (BackgroundMusicSource == null)
        {
            BackgroundMusicSource = SceneObject.AddComponent<AudioSourceComponent>();
            BackgroundMusicSource.Channel = BackgroundChannel;
        }
        if (EffectSource == null)
        {
            EffectSource = SceneObject.AddComponent<AudioSourceComponent>();
            EffectSource.Channel = EffectChannel;
        }
    }

    public IEnumerator InitialiseComponent()
    {
        AudioManager.SetManager(this);
        yield break;
    }

    protected override void OnDestroy() => AudioManager.Unregister(this);
}

/// <summary>Plays its clip through <see cref="AudioManager"/> when enabled, and stops it when disabled if asked to.</summary>
public sealed class StartStopBackgroundMusicComponent : Behaviour
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public bool IsLooping { get; set; } = true;

    public bool PlayOnEnable { get; set; } = true;

    public bool StopOnDisable { get; set; }

    protected override void OnEnable()
    {
        if (PlayOnEnable)
        {
            AudioManager.PlayMusic(Clip, IsLooping, Volume);
        }
    }

    protected override void OnDisable()
    {
        if (StopOnDisable)
        {
            AudioManager.StopMusic();
        }
    }
}
