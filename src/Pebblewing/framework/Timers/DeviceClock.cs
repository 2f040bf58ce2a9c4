namespace Pebblewing.Framework;

/// <summary>
/// The device's own clock: the machine's date and time, or, once <see cref="StartAt"/> has set it (the desktop's
/// <c>--device-time</c>), that instant plus the host's real time since then, so a next day can be tried without
/// touching the machine. It runs on the host's injectable clock, so a headless run's device time moves 1/60 s a
/// frame like everything else. It is the device's clock only: the trusted server time is the server-time service's,
/// and no rule reads the one in place of the other.
/// </summary>
public static class DeviceClock
{
    /// <summary>True once an instant has been set for this host.</summary>
    public static bool IsSet => GameServices.ServiceOrNull<DeviceClockService>()?.IsSet ?? false;

    /// <summary>
    /// Now as an instant (with the device's UTC offset at that instant). Outside a running host (a server, a tool)
    /// the device clock is the machine's.
    /// </summary>
    public static DateTimeOffset Instant => GameServices.ServiceOrNull<DeviceClockService>()?.Instant ?? DateTimeOffset.Now;

    /// <summary>The device's local date and time (what its wall clock shows).</summary>
    public static DateTime Now => DateTime.SpecifyKind(Instant.DateTime, DateTimeKind.Local);

    /// <summary>The device clock's now in UTC.</summary>
    public static DateTime UtcNow => Instant.UtcDateTime;

    /// <summary>From now on this host's device clock reads <paramref name="instant"/> and runs on from there.</summary>
    public static void StartAt(DateTimeOffset instant) => GameServices.Service<DeviceClockService>().StartAt(instant);

    /// <summary>
    /// Reads an ISO 8601 date and time ("2026-03-14T09:30:00", with "Z" or an offset for another zone; without one it
    /// is the device's local time). False, with the reason, for anything else.
    /// </summary>
    public static bool TryParse(string? text, out DateTimeOffset instant, out string problem)
    {
        instant = default;
        problem = string.Empty;
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "an ISO date and time is needed, such as 2026-03-14T09:30:00";
            return false;
        }
        if (!DateTimeOffset.TryParse(text.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal | DateTimeStyles.AllowWhiteSpaces, out instant)
            || !LooksIso(text.Trim()))
        {
            problem = "'" + text + "' is not an ISO date and time such as 2026-03-14T09:30:00";
            return false;
        }
        return true;
    }

    // Only the ISO form: a four-digit year first, then month and day joined by '-'.
    private static bool LooksIso(string text) =>
        text.Length >= 10 && char.IsAsciiDigit(text[0]) && char.IsAsciiDigit(text[1]) && char.IsAsciiDigit(text[2]) && char.IsAsciiDigit(text[3])
        && text[4] == '-' && text[7] == '-';
}

/// <summary>One host's device clock (see <see cref="DeviceClock"/>): the machine's, or a set instant running on from there.</summary>
public sealed class DeviceClockService
{
    /// <summary>The set instant, or none while the machine's clock is read.</summary>
    private DateTimeOffset? _Start;

    /// <summary>The host's real time when the instant was set.</summary>
    private double _StartRealtime;

    /// <summary>True once an instant has been set.</summary>
    public bool IsSet => _Start != null;

    /// <summary>Now as an instant (with the device's UTC offset at that instant).</summary>
    public DateTimeOffset Instant
    {
        get
        {
            if (_Start is not { } start)
            {
                return DateTimeOffset.Now;
            }
            var elapsed = GameTime.RealtimeSinceStartupAsDouble - _StartRealtime;
            return (start + TimeSpan.FromSeconds(Math.Max(0, elapsed))).ToLocalTime();
        }
    }

    /// <summary>From now on the clock reads <paramref name="instant"/> and runs on from there.</summary>
    public void StartAt(DateTimeOffset instant)
    {
        _Start = instant;
        _StartRealtime = GameTime.RealtimeSinceStartupAsDouble;
    }
}
