using Pebblewing.Framework;
using Pebblewing.Online;

namespace Pebblewing.Meta;

/// <summary>
/// The device clock as the daily features read it: the device's local wall clock (<see cref="DeviceClock"/>, which
/// <c>--device-time</c> can start at another instant) read as if it were UTC, the way the game's other device-clock
/// rules count their seconds. Server time is never read here: it comes from <see cref="ServerTimeHelper"/> alone.
/// </summary>
public static class MetaClock
{
    /// <summary>The device's local date and time now, as a UTC-kind reading.</summary>
    public static DateTime DeviceNow => DateTime.SpecifyKind(DeviceClock.Now, DateTimeKind.Utc);

    /// <summary>The device clock in whole seconds since 1970 of its own reading.</summary>
    public static long DeviceNowSeconds => ServerTimeHelper.ConvertToEpochSeconds(DeviceNow);
}
