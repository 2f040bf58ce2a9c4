using Pebblewing.Framework;
using Pebblewing.Online;

namespace Pebblewing.Meta;

/// <summary>
/// The device clock the daily features read: the machine's local wall clock read as if it were UTC (the way the
/// game's other device-clock rules read it), unless the running host was given another source (a test, or a
/// trial of another day). Server time is never read here: it comes from <see cref="ServerTimeHelper"/> alone.
/// </summary>
public static class MetaClock
{
    private static readonly DateTime _Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private sealed class State
    {
        public Func<DateTime>? DeviceNow;
    }

    /// <summary>Another source of the device clock for this host (null: the machine's).</summary>
    public static Func<DateTime>? DeviceNowSource
    {
        get => GameServices.Of<State>().DeviceNow;
        set => GameServices.Of<State>().DeviceNow = value;
    }

    /// <summary>The device's local date and time now, as a UTC-kind reading.</summary>
    public static DateTime DeviceNow =>
        DeviceNowSource is { } source
            ? DateTime.SpecifyKind(source(), DateTimeKind.Utc)
            : _Epoch.AddTicks(ServerTimeHelper.EpochTicks);

    /// <summary>The device clock in whole seconds since 1970 of its own reading.</summary>
    public static long DeviceNowSeconds => ServerTimeHelper.ConvertToEpochSeconds(DeviceNow);
}
