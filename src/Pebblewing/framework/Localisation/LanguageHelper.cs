namespace Pebblewing.Framework;

/// <summary>Detects the device's language as a table code ("pt-br", "fil", "en").</summary>
public static class LanguageHelper
{
    // System language (the culture's English neutral name) to code; Portuguese and Finnish/Filipino are decided by
    // the locale below.
    private static readonly Dictionary<string, string> _Codes = new(StringComparer.Ordinal)
    {
        ["af"] = "AF", ["ar"] = "AR", ["eu"] = "EU", ["be"] = "BY", ["bg"] = "BG", ["ca"] = "CA", ["zh"] = "ZH",
        ["cs"] = "CS", ["da"] = "DA", ["nl"] = "NL", ["en"] = "EN", ["et"] = "ET", ["fo"] = "FO", ["fr"] = "FR",
        ["de"] = "DE", ["el"] = "EL", ["he"] = "HE", ["hu"] = "HU", ["is"] = "IS", ["id"] = "ID", ["it"] = "IT",
        ["ja"] = "JA", ["ko"] = "KO", ["lv"] = "LV", ["lt"] = "LT", ["nb"] = "NB", ["no"] = "NB", ["nn"] = "NB",
        ["pl"] = "PL", ["ro"] = "RO", ["ru"] = "RU", ["sh"] = "SH", ["sr"] = "SH", ["hr"] = "SH", ["bs"] = "SH",
        ["sk"] = "SK", ["sl"] = "SL", ["es"] = "ES", ["sv"] = "SV", ["th"] = "TH", ["tr"] = "TR", ["uk"] = "UK",
        ["vi"] = "VI",
    };

    /// <summary>The detected code of the device's user-interface culture, in lower case.</summary>
    public static string GetPreferredLanguage() => GetPreferredLanguage(DeviceCulture());

    /// <summary>The code of <paramref name="culture"/>, in lower case; "en" for a language without a code.</summary>
    public static string GetPreferredLanguage(CultureInfo? culture) => CodeOf(culture).ToLowerInvariant();

    private static string CodeOf(CultureInfo? culture)
    {
        if (culture == null || string.IsNullOrEmpty(culture.Name))
        {
            return "EN";
        }

        var language = culture.TwoLetterISOLanguageName;
        var name = culture.Name;
        switch (language)
        {
            case "pt":
                return CountryOf(culture) == "BR" ? "PT-BR" : "PT";
            case "fi":
                return "FI";
            case "fil":
                return "FIL";
            case "zh":
                if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase) ||
                    name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase))
                {
                    return "ZH-HANT";
                }
                return name.Contains("Hans", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-CN", StringComparison.OrdinalIgnoreCase) ||
                    name.EndsWith("-SG", StringComparison.OrdinalIgnoreCase)
                    ? "ZH-HANS"
                    : "ZH";
        }
        if (culture.ThreeLetterISOLanguageName == "fil")
        {
            return "FIL";
        }
        return _Codes.TryGetValue(language, out var code) ? code : "EN";
    }

    private static string CountryOf(CultureInfo culture)
    {
        try
        {
            var dash = culture.Name.LastIndexOf('-');
            return dash >= 0 ? culture.Name[(dash + 1)..].ToUpperInvariant() : new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return "US";
        }
    }

    /// <summary>
    /// The device's user-interface culture. Under a bare "C" locale the runtime reports the invariant culture, so
    /// LANG (as "pt_BR.UTF-8") is read instead.
    /// </summary>
    public static CultureInfo DeviceCulture()
    {
        var culture = CultureInfo.CurrentUICulture;
        if (!string.IsNullOrEmpty(culture.Name))
        {
            return culture;
        }
        return FromLocaleName(Environment.GetEnvironmentVariable("LC_ALL")) ??
            FromLocaleName(Environment.GetEnvironmentVariable("LANG")) ?? culture;
    }

    /// <summary>The culture of a POSIX locale name ("pt_BR.UTF-8@euro"); null when it names none.</summary>
    public static CultureInfo? FromLocaleName(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return null;
        }

        var name = locale;
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            name = name[..cut];
        }
        name = name.Replace('_', '-');
        if (name.Length == 0 || name is "C" or "POSIX" || name.Length > 20)
        {
            return null;
        }
        try
        {
            return CultureInfo.GetCultureInfo(name);
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }
}
