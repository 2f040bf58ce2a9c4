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

    private sealed class State
    {
        public readonly ComponentSlot<SoundManagerComponent> Manager = new();
    }

    private static SoundManagerComponent? Manager => GameServices.Of<State>().Manager.Get();

    /// <summary>Registers the sound component; it does this during its start-up step.</summary>
    public static void SetManager(SoundManagerComponent? manager) => GameServices.Of<State>().Manager.Set(manager);

    internal static void Unregister(SoundManagerComponent manager) => GameServices.Of<State>().Manager.Release(manager);

    /// <summary>The registered component, or none.</summary>
    public static SoundManagerComponent? Component => Manager;

    public static bool IsBGMEnabled => Manager?.IsBGMEnabled ?? false;

    public static bool IsSFXEnabled => Manager?.IsSFXEnabled ?? false;

    /// <summary>The music switch: on plays the music channel's track if nothing plays, off stops it.</summary>
    public static void EnableBGM(bool isEnabled) => Manager?.EnableBGM(isEnabled);

    public static void EnableSFX(bool isEnabled)
    {
        var manager = Manager;
        if (manager != null)
        {
            manager.IsSFXEnabled = isEnabled;
        }
    }

    public static void StartBGM() => Manager?.StartBGM();

    public static void StopBGM() => Manager?.StopBGM();

    public static void PauseBGM() => Manager?.PauseBGM();

    public static void UnpauseBGM() => Manager?.UnpauseBGM();

    /// <summary>True when the sound catalogue holds <paramref name="key"/>.</summary>
    public static bool ContainsKey(string key) => Manager?.ContainsKey(key) ?? false;

    public static void PlayBGM(AudioClip? clip, bool isLooping, float volumeScale) => Manager?.PlayBGM(clip, isLooping, volumeScale);

    public static void PlayBGM(string key, bool isLooping, float volumeScale) => Manager?.PlayBGM(key, isLooping, volumeScale);

    /// <summary>The main track, looping, unless it is the one playing.</summary>
    public static void ResetBGMToMainBGM(float volumeScale) => Manager?.ResetBGMToMainBGM(volumeScale);

    public static void FadeInBGM(string key, float fadeTime, bool isLooping, float volumeScale) =>
        Manager?.FadeInBGM(key, fadeTime, isLooping, volumeScale);

    public static void PlayBGMWithFadeTransition(string key, float fadeTime, bool isLooping, float volumeScale) =>
        Manager?.PlayBGMWithFadeTransition(key, fadeTime, isLooping, volumeScale);

    /// <summary>Calls back once the music channel's track has finished (a looping one at the end of its pass; at once when idle).</summary>
    public static void WaitForBGMToFinish(Action? callback) => Manager?.WaitForBGMToFinish(callback);

    public static void PlaySFX(AudioClip? clip, float volumeScale) => Manager?.PlaySFX(clip, volumeScale);

    /// <summary>Plays the catalogue sound <paramref name="key"/> once at <paramref name="volumeScale"/>.</summary>
    public static void PlaySFX(string key, float volumeScale) => Manager?.PlaySFX(key, volumeScale);
}
