namespace Pebblewing.Framework;

/// <summary>Month, day and date texts in the current language.</summary>
public static class LocalizationDates
{
    private static readonly string[] _MonthTerms =
    [
        "date.jan", "date.feb", "date.mar", "date.apr", "date.may", "date.jun",
        "date.jul", "date.aug", "date.sept", "date.oct", "date.nov", "date.dec",
    ];

    /// <summary>The month's name ("date.sept" for September).</summary>
    public static string LocalizeMonth(DateTime date) => LocalisationManager.Localise(_MonthTerms[date.Month - 1]);

    /// <summary>The day of the month through "date.day_format".</summary>
    public static string LocalizeDay(DateTime date) =>
        LocalisationManager.Localise("date.day_format", date.Day.ToString(CultureInfo.InvariantCulture));

    /// <summary>Month and day through "date.month_day" ({0} month, {1} day).</summary>
    public static string GetLocalizedDate(DateTime date) =>
        LocalisationManager.Localise("date.month_day", LocalizeMonth(date), LocalizeDay(date));
}
