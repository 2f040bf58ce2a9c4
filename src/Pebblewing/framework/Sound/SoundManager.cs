using Pebblewing.Engine.Audio;

namespace Pebblewing.Framework;

/// <summary>
/// The sound service's facade: music and effects by catalogue key, the player's switches, fades and waits. Each
/// operation forwards to the registered <see cref="SoundManagerComponent"/>; without one nothing plays and every
/// question answers false.
/// </summary>
public static class SoundManager
{
    /// <summary>Seconds of a fade from silence to full volume, unless the caller gives its own.</summary>
    public const float DEFAULT_FADE_TIME = 0.5f;

    private static SoundManagerService Service => GameServices.Service<SoundManagerService>();

    /// <summary>Registers the sound component; it does this during its start-up step.</summary>
    public static void SetManager(SoundManagerComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(SoundManagerComponent manager) => Service.Unregister(manager);

    /// <summary>The registered component, or none.</summary>
    public static SoundManagerComponent? Component => Service.Component;

    public static bool IsBGMEnabled => Service.IsBGMEnabled;

    public static bool IsSFXEnabled => Service.IsSFXEnabled;

    /// <summary>The music switch: on plays the music channel's track if nothing plays, off stops it.</summary>
    public static void EnableBGM(bool isEnabled) => Service.EnableBGM(isEnabled);

    public static void EnableSFX(bool isEnabled) => Service.EnableSFX(isEnabled);

    public static void StartBGM() => Service.StartBGM();

    public static void StopBGM() => Service.StopBGM();

    public static void PauseBGM() => Service.PauseBGM();

    public static void UnpauseBGM() => Service.UnpauseBGM();

    /// <summary>True when the sound catalogue holds <paramref name="key"/>.</summary>
    public static bool ContainsKey(string key) => Service.ContainsKey(key);

    public static void PlayBGM(AudioClip? clip, bool isLooping, float volumeScale) => Service.PlayBGM(clip, isLooping, volumeScale);

    public static void PlayBGM(string key, bool isLooping, float volumeScale) => Service.PlayBGM(key, isLooping, volumeScale);

    /// <summary>The main track, looping, unless it is the one playing.</summary>
    public static void ResetBGMToMainBGM(float volumeScale) => Service.ResetBGMToMainBGM(volumeScale);

    public static void FadeInBGM(string key, float fadeTime, bool isLooping, float volumeScale) => Service.FadeInBGM(key, fadeTime, isLooping, volumeScale);

    public static void PlayBGMWithFadeTransition(string key, float fadeTime, bool isLooping, float volumeScale) =>
        Service.PlayBGMWithFadeTransition(key, fadeTime, isLooping, volumeScale);

    /// <summary>Calls back once the music channel's track has finished (a looping one at the end of its pass; at once when idle).</summary>
    public static void WaitForBGMToFinish(Action? callback) => Service.WaitForBGMToFinish(callback);

    public static void PlaySFX(AudioClip? clip, float volumeScale) => Service.PlaySFX(clip, volumeScale);

    /// <summary>Plays the catalogue sound <paramref name="key"/> once at <paramref name="volumeScale"/>.</summary>
    public static void PlaySFX(string key, float volumeScale) => Service.PlaySFX(key, volumeScale);
}

/// <summary>
/// One host's sound service (see <see cref="SoundManager"/>): each operation goes to the registered
/// <see cref="SoundManagerComponent"/>; without one nothing plays and every question answers false.
/// </summary>
public sealed class SoundManagerService : ComponentService<SoundManagerComponent>
{
    /// <summary>The registered component, or none.</summary>
    public SoundManagerComponent? Component => Manager;

    public bool IsBGMEnabled => Manager?.IsBGMEnabled ?? false;

    public bool IsSFXEnabled => Manager?.IsSFXEnabled ?? false;

    /// <summary>The music switch: on plays the music channel's track if nothing plays, off stops it.</summary>
    public void EnableBGM(bool isEnabled) => Manager?.EnableBGM(isEnabled);

    public void EnableSFX(bool isEnabled)
    {
        var manager = Manager;
        if (manager != null)
        {
            manager.IsSFXEnabled = isEnabled;
        }
    }

    public void StartBGM() => Manager?.StartBGM();

    public void StopBGM() => Manager?.StopBGM();

    public void PauseBGM() => Manager?.PauseBGM();

    public void UnpauseBGM() => Manager?.UnpauseBGM();

    /// <summary>True when the sound catalogue holds <paramref name="key"/>.</summary>
    public bool ContainsKey(string key) => Manager?.ContainsKey(key) ?? false;

    public void PlayBGM(AudioClip? clip, bool isLooping, float volumeScale) => Manager?.PlayBGM(clip, isLooping, volumeScale);

    public void PlayBGM(string key, bool isLooping, float volumeScale) => Manager?.PlayBGM(key, isLooping, volumeScale);

    /// <summary>The main track, looping, unless it is the one playing.</summary>
    public void ResetBGMToMainBGM(float volumeScale) => Manager?.ResetBGMToMainBGM(volumeScale);

    public void FadeInBGM(string key, float fadeTime, bool isLooping, float volumeScale) =>
        Manager?.FadeInBGM(key, fadeTime, isLooping, volumeScale);

    public void PlayBGMWithFadeTransition(string key, float fadeTime, bool isLooping, float volumeScale) =>
        Manager?.PlayBGMWithFadeTransition(key, fadeTime, isLooping, volumeScale);

    /// <summary>Calls back once the music channel's track has finished (a looping one at the end of its pass; at once when idle).</summary>
    public void WaitForBGMToFinish(Action? callback) => Manager?.WaitForBGMToFinish(callback);

    public void PlaySFX(AudioClip? clip, float volumeScale) => Manager?.PlaySFX(clip, volumeScale);

    /// <summary>Plays the catalogue sound <paramref name="key"/> once at <paramref name="volumeScale"/>.</summary>
    public void PlaySFX(string key, float volumeScale) => Manager?.PlaySFX(key, volumeScale);
}
