namespace Pebblewing.Framework;

/// <summary>Unix-time helpers. Timestamps are 64-bit so that they keep counting after January 2038.</summary>
public static class DateTimeUtil
{
    private static readonly DateTime _EpochStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The device clock's whole seconds since 1970-01-01 00:00:00 UTC, cut toward zero.</summary>
    public static long GetCurrentTimestamp() => ParseToTimestamp(DeviceClock.UtcNow);

    public static DateTime GetEpochStartDate() => _EpochStart;

    /// <summary><paramref name="compare"/> minus <paramref name="reference"/>.</summary>
    public static TimeSpan GetTimeSpanBetweedDates(DateTime reference, DateTime compare) => compare - reference;

    /// <summary>Whole seconds from 1970-01-01 00:00:00 to the date, cut toward zero; the date's kind is not converted.</summary>
    public static long ParseToTimestamp(DateTime date) => (date.Ticks - _EpochStart.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>Seconds from <paramref name="second"/> to <paramref name="first"/>, with fractions.</summary>
    public static double GetTimeElapsed(DateTime first, DateTime second) => (first - second).TotalMilliseconds / 1000.0;
}
