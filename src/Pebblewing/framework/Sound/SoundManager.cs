namespace Pebblewing.Framework;

/// <summary>The sound service's facade. Neutral until sound lands: the catalogue is empty and nothing plays.</summary>
public static class SoundManager
{
    /// <summary>True when the sound catalogue holds <paramref name="key"/>.</summary>
    public static bool ContainsKey(string key) => false;

    /// <summary>Plays the catalogue sound <paramref name="key"/> once at <paramref name="volumeScale"/>.</summary>
    public static void PlaySFX(string key, float volumeScale)
    {
    }

    /// <summary>Switches the background music to <paramref name="key"/>, fading over <paramref name="fadeDuration"/> seconds.</summary>
    public static void PlayBGMWithFadeTransition(string key, float fadeDuration, bool loop, float volumeScale)
    {
    }

    /// <summary>Fades the background music <paramref name="key"/> in over <paramref name="fadeDuration"/> seconds.</summary>
    public static void FadeInBGM(string key, float fadeDuration, bool loop, float volumeScale)
    {
    }

    /// <summary>True while the background music <paramref name="key"/> is still playing.</summary>
    public static bool IsBGMPlaying(string key) => false;
}
