namespace Pebblewing.Framework;

/// <summary>Short haptic pulses at fixed game moments. Neutral until vibration lands: nothing pulses.</summary>
public static class VibrationManager
{
    /// <summary>An egg was laid.</summary>
    public static void VibrateOnLayEgg()
    {
    }

    /// <summary>An egg turned into a coin.</summary>
    public static void VibrateOnConvertEggToCoin()
    {
    }
}
