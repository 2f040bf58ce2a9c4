namespace Pebblewing.Framework;

/// <summary>The platform's vibrator.</summary>
public interface IVibrationDevice
{
    void Vibrate(long milliseconds);

    /// <summary>Plays a pattern of millisecond durations; a repeat index of -1 plays it once.</summary>
    void Vibrate(long[] pattern, int repeat);
}

/// <summary>
/// The desktop's vibrator: there is none, so a pulse is only counted and the last pulses are kept, so a test or a
/// developer can see what a phone would have felt. Nothing is written per pulse: eggs are laid many times a second.
/// </summary>
public sealed class LoggedVibrationDevice : IVibrationDevice
{
    private const int Kept = 64;
    private readonly long[] _Recent = new long[Kept];

    /// <summary>Pulses asked for so far (a pattern counts once).</summary>
    public int PulseCount { get; private set; }

    /// <summary>The length of the last pulse (a pattern: its total), or 0 before any.</summary>
    public long LastMilliseconds => PulseCount == 0 ? 0 : _Recent[(PulseCount - 1) % Kept];

    /// <summary>The lengths of the last pulses, oldest first (at most 64).</summary>
    public long[] RecentPulses()
    {
        var count = Math.Min(PulseCount, Kept);
        var list = new long[count];
        for (var i = 0; i < count; i++)
        {
            list[i] = _Recent[(PulseCount - count + i) % Kept];
        }
        return list;
    }

    public void Vibrate(long milliseconds)
    {
        _Recent[PulseCount % Kept] = milliseconds;
        PulseCount++;
    }

    public void Vibrate(long[] pattern, int repeat)
    {
        long total = 0;
        foreach (var ms in pattern)
        {
            total += Math.Max(0, ms);
        }
        Vibrate(total);
    }
}

/// <summary>
/// Short haptic pulses at fixed game moments, when the player's vibration setting is on and the system allows it
/// (an Android API level of 27 or less does not; a version that is not a number, as on the desktop, does). The
/// pulses go to the device the program hands in (<see cref="VibrationLinks"/>); the desktop's logs them.
/// </summary>
public static class VibrationManager
{
    /// <summary>The Android API level of Android 8.1; devices at this level or below get no vibration.</summary>
    public const int ANDROID_8P1_API_LEVEL = 27;

    private static VibrationLinks S => GameServices.Service<VibrationLinks>();

    /// <summary>The device pulses go to.</summary>
    public static IVibrationDevice Device => S.Device;

    /// <summary>An egg was laid.</summary>
    public static void VibrateOnLayEgg() => Vibrate(16);

    /// <summary>An egg turned into a coin.</summary>
    public static void VibrateOnConvertEggToCoin() => Vibrate(16);

    /// <summary>A perfect landing raised fever.</summary>
    public static void VibrateOnFeverIncrement() => Vibrate(30);

    /// <summary>Fever mode started.</summary>
    public static void VibrateOnFeverActivate() => Vibrate(55);

    /// <summary>The bird died.</summary>
    public static void VibrateOnDeath() => Vibrate(80);

    public static void Vibrate(long milliseconds)
    {
        if (ShouldVibrate())
        {
            try
            {
                S.Device.Vibrate(milliseconds);
            }
            catch (Exception e)
            {
                // A device without a vibrator simply does not vibrate.
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>Plays <paramref name="pattern"/> once, without repeating.</summary>
    public static void Vibrate(long[] pattern)
    {
        if (pattern != null && ShouldVibrate())
        {
            try
            {
                S.Device.Vibrate(pattern, -1);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>False exactly when the system version is a number of 27 or less.</summary>
    public static bool VibrateAllowedForOS()
    {
        string? version;
        try
        {
            version = S.SystemVersion();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            version = null;
        }
        return !int.TryParse(version, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) || level > ANDROID_8P1_API_LEVEL;
    }

    private static bool ShouldVibrate() =>
        VibrateAllowedForOS() && PersistenceManager.GetCurrentSaveFile() is { SettingsData.VibrationEnabled: true };
}

/// <summary>What the vibration is handed by the program that runs the game: the device pulses go to and where the system version text comes from.</summary>
public sealed class VibrationLinks
{
    public VibrationLinks(IVibrationDevice device, Func<string?> systemVersion)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
        SystemVersion = systemVersion ?? throw new ArgumentNullException(nameof(systemVersion));
    }

    /// <summary>The desktop's: pulses are logged, and there is no system version for the rules.</summary>
    public static VibrationLinks Desktop() => new(new LoggedVibrationDevice(), static () => null);

    public IVibrationDevice Device { get; }

    public Func<string?> SystemVersion { get; }
}
