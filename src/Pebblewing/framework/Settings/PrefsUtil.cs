using Pebblewing.Engine.Storage;

namespace Pebblewing.Framework;

/// <summary>
/// Conventions for small per-device values in the preference store. Flags are stored as 1 and 0 and only
/// a stored 1 reads as true; every write saves the store at once.
/// </summary>
public static class PrefsUtil
{
    private const char ListSeparator = ',';

    private static readonly object _SaveLock = new();

    /// <summary>
    /// Saves the preference store, one save at a time. The save writer stores the save hash from its own
    /// thread; two saves running side by side could land in the wrong order and leave the older copy of
    /// the store on disk.
    /// </summary>
    public static void SaveStore()
    {
        lock (_SaveLock)
        {
            Prefs.Save();
        }
    }

    public static bool GetBool(string key, bool defaultValue) => Prefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public static int GetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);

    public static void SetInt(string key, int value)
    {
        // Listeners store what they work out on every configuration update, mostly the value already there: the
        // file on disk holds it already, and writing and flushing the whole store again would cost the frame.
        if (!Prefs.IsDirty && Prefs.HasKey(key) && Prefs.GetInt(key, unchecked(value + 1)) == value)
        {
            return;
        }
        Prefs.SetInt(key, value);
        SaveStore();
    }

    /// <summary>The stored date, or <paramref name="defaultValue"/> when missing or not a date.</summary>
    public static DateTime GetDate(string key, DateTime defaultValue)
    {
        if (!Prefs.HasKey(key))
        {
            return defaultValue;
        }

        return DateTime.TryParse(Prefs.GetString(key), CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? date
            : defaultValue;
    }

    /// <summary>Stores the date in the invariant general form (to the second), whatever the device culture.</summary>
    public static void SetDate(string key, DateTime date)
    {
        Prefs.SetString(key, date.ToString("G", CultureInfo.InvariantCulture));
        SaveStore();
    }

    /// <summary>Stores the list as one text in which every item is preceded by a comma (",a,b").</summary>
    public static void SaveStringList(IEnumerable<string> list, string key)
    {
        ArgumentNullException.ThrowIfNull(list);
        Prefs.SetString(key, JoinList(list));
        SaveStore();
    }

    /// <summary>
    /// The stored list. Empty items are skipped, so the leading comma of the stored form never turns into
    /// an item and a list that is loaded and saved again stays the same.
    /// </summary>
    public static List<string> LoadListFromString(string key) => SplitList(Prefs.GetString(key, string.Empty));

    internal static string JoinList(IEnumerable<string> list)
    {
        var text = new StringBuilder();
        foreach (var item in list)
        {
            text.Append(ListSeparator).Append(item);
        }

        return text.ToString();
    }

    internal static List<string> SplitList(string? text)
    {
        var result = new List<string>();
        if (string.IsNullOrEmpty(text))
        {
            return result;
        }

        foreach (var item in text.Split(ListSeparator))
        {
            if (item.Length > 0)
            {
                result.Add(item);
            }
        }
        return result;
    }
}
