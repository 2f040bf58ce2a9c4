namespace Pebblewing.Framework;

/// <summary>The languages the game ships with: their names, codes and embedded table files.</summary>
public static class LocalisationContent
{
    /// <summary>Resource names of the tables start with this.</summary>
    public const string ResourcePrefix = "localisation/";

    /// <summary>English: the fallback of every lookup.</summary>
    public static LanguageEntry English => Entry("English", "en");

    /// <summary>A fresh list of the shipped languages, in chooser order.</summary>
    public static List<LanguageEntry> Languages() =>
    [
        English,
        Entry("Español", "es"),
        Entry("Français", "fr"),
        Entry("Deutsch", "de"),
        Entry("Português (Brasil)", "pt-br"),
        Entry("Filipino", "fil"),
    ];

    /// <summary>The resource name of a shipped language's table.</summary>
    public static string ResourceOf(string code) => ResourcePrefix + code + ".txt";

    private static LanguageEntry Entry(string name, string code) => new(name, code, ResourceOf(code));
}
