namespace Pebblewing.Framework;

/// <summary>
/// How all code localises: the text of a term in the current language, the current language, and a notice when it
/// changes. The tables belong to the running host (see <see cref="LocalisationService"/>); before start-up has
/// loaded them, every text is empty.
/// </summary>
public static class LocalisationManager
{
    /// <summary>Preference key of the chosen language code.</summary>
    public static readonly string SettingsLanguageKey = NameHash.KeyOf("settings_language_key");

    private static LocalisationService Service => GameServices.Service<LocalisationService>();

    /// <summary>This run's table store (other subsystems merge downloaded tables into it).</summary>
    public static LocalisationStore Store => Service.Store;

    /// <summary>True once start-up has loaded the tables.</summary>
    public static bool IsInitialised => Service.IsInitialised;

    /// <summary>The configured languages handed over at start-up, in chooser order.</summary>
    public static IReadOnlyList<LanguageEntry> LanguagesAvailableFromComponent => Service.Languages;

    /// <summary>Called with the current code whenever the language is set (changed or not).</summary>
    /// <remarks>
    /// The list is replaced in one compare-and-exchange, so a handler added while others are being called takes
    /// part from the next notice on, and none is ever lost to a concurrent change.
    /// </remarks>
    public static event Action<string>? LanguageChanged
    {
        add => Service.LanguageChanged += value;
        remove => Service.LanguageChanged -= value;
    }

    /// <summary>The term's text in the current language, formatted with the parameters.</summary>
    public static string Localise(string term, params ReadOnlySpan<object?> parameters) => Service.Store.Localise(term, parameters);

    /// <summary>True when the current language's table or the English one holds <paramref name="term"/>.</summary>
    public static bool HasTerm(string? term) => Service.Store.HasTerm(term);

    /// <summary>The term's English text, formatted with the parameters, whatever language is current.</summary>
    public static string LocaliseInEnglish(string term, params ReadOnlySpan<object?> parameters) =>
        Service.Store.LocaliseInEnglish(term, parameters);

    /// <summary>
    /// The current language code. Setting it switches to a code that has a table (others leave it as it is), tells
    /// the listeners and stores the code shown.
    /// </summary>
    public static string CurrentLanguage
    {
        get => Service.CurrentLanguage;
        set => Service.CurrentLanguage = value;
    }

    /// <summary>
    /// Loads the start-up language (first call only), keeps the configured list, loads every other configured
    /// language at once so the player can switch whenever they like, and listens to the store's change notice.
    /// </summary>
    public static void Init(LanguageEntry? startupEntry, IEnumerable<LanguageEntry>? languages) => Service.Init(startupEntry, languages);

    /// <summary>Stops listening to the store's change notice.</summary>
    public static void Deinit() => Service.Deinit();

    /// <summary>Adds a table for every configured language that has none; safe to call again.</summary>
    public static void AddCurrentlyAvailableLanguages() => Service.AddCurrentlyAvailableLanguages();

    /// <summary>Merges table files (their texts) into the tables of the languages they name.</summary>
    public static void MergeFiles(IEnumerable<string?> fileTexts) => Service.Store.MergeFiles(fileTexts);

    /// <summary>
    /// Merges table files kept on disk (downloaded event content, skin packs). A file that is missing, too large or
    /// not UTF-8 is skipped; the others still merge.
    /// </summary>
    public static void MergeFilesFromDisk(IEnumerable<string> paths) => Service.MergeFilesFromDisk(paths);

    /// <summary>The configured languages that have a table, in chooser order (each code once).</summary>
    public static List<LanguageEntry> ChooserLanguages() => Service.ChooserLanguages();

    /// <summary>Tells the listeners the current code, then stores it.</summary>
    public static void OnLanguageChanged() => Service.OnLanguageChanged();
}
