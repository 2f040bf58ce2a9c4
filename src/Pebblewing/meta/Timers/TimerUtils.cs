namespace Pebblewing.Meta;

/// <summary>Date helpers of the timed features: the daily reset instant and date differences.</summary>
public static class TimerUtils
{
    /// <summary>
    /// The first reset instant at or after <paramref name="date"/>: that calendar day at <paramref name="resetHour"/>
    /// (clamped to 0..23), or the next day's when it already lies before the date. A reading exactly at the reset
    /// instant still belongs to the day that ends there.
    /// </summary>
    public static DateTime DailyResetEndDate(DateTime date, int resetHour)
    {
        var hour = Math.Clamp(resetHour, 0, 23);
        var reset = new DateTime(date.Year, date.Month, date.Day, hour, 0, 0, date.Kind);
        if (reset < date)
        {
            // The last day of the calendar has no next day: its own reset instant is the latest there is.
            reset = reset < DateTime.MaxValue.AddDays(-1) ? reset.AddDays(1) : reset;
        }

        return reset;
    }

    /// <summary><paramref name="second"/> minus <paramref name="first"/>.</summary>
    public static TimeSpan DifferenceBetweenDates(DateTime first, DateTime second) => second - first;

    /// <summary>A span as hours, minutes and seconds, two digits each (whole days are not shown).</summary>
    public static string HoursMinutesSeconds(TimeSpan span) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{span.Hours:D2}:{span.Minutes:D2}:{span.Seconds:D2}");
}
