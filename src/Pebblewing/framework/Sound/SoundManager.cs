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
}
