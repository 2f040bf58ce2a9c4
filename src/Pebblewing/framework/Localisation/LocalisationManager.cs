using Pebblewing.Engine.Storage;

namespace Pebblewing.Framework;

/// <summary>
/// How all code localises: the text of a term in the current language, the current language, and a notice when it
/// changes. The tables belong to the running host (see <see cref="LocalisationStore"/>); with no host, or before
/// start-up has loaded them, every text is empty.
/// </summary>
public static class LocalisationManager
{
    /// <summary>Preference key of the chosen language code.</summary>
    public static readonly string SettingsLanguageKey = NameHash.KeyOf("settings_language_key");

    private sealed class State
    {
        public readonly LocalisationStore Store = new();
        public List<LanguageEntry> Languages = [];
        public Action<string>[] Handlers = [];
        public bool Subscribed;
        public readonly Action OnStoreChanged = OnLanguageChanged;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>This run's table store (other subsystems merge downloaded tables into it).</summary>
    public static LocalisationStore Store => S.Store;

    /// <summary>True once start-up has loaded the tables.</summary>
    public static bool IsInitialised => S.Store.IsLoaded;

    /// <summary>The configured languages handed over at start-up, in chooser order.</summary>
    public static IReadOnlyList<LanguageEntry> LanguagesAvailableFromComponent => S.Languages;

    /// <summary>Called with the current code whenever the language is set (changed or not).</summary>
    /// <remarks>
    /// The list is replaced in one compare-and-exchange, so a handler added while others are being called takes
    /// part from the next notice on, and none is ever lost to a concurrent change.
    /// </remarks>
    public static event Action<string>? LanguageChanged
    {
        add
        {
            if (value != null)
            {
                Exchange(S, handlers => [.. handlers, value]);
            }
        }
        remove
        {
            if (value != null)
            {
                Exchange(S, handlers => Array.IndexOf(handlers, value) is var at and >= 0 ? [.. handlers[..at], .. handlers[(at + 1)..]] : handlers);
            }
        }
    }

    /// <summary>The term's text in the current language, formatted with the parameters.</summary>
    public static string Localise(string term, params ReadOnlySpan<object?> parameters) => S.Store.Localise(term, parameters);

    /// <summary>True when the current language's table or the English one holds <paramref name="term"/>.</summary>
    public static bool HasTerm(string? term) => S.Store.HasTerm(term);

    /// <summary>The term's English text, formatted with the parameters, whatever language is current.</summary>
    public static string LocaliseInEnglish(string term, params ReadOnlySpan<object?> parameters) =>
        S.Store.LocaliseInEnglish(term, parameters);

    /// <summary>
    /// The current language code. Setting it switches to a code that has a table (others leave it as it is), tells
    /// the listeners and stores the code shown.
    /// </summary>
    public static string CurrentLanguage
    {
        get => S.Store.CurrentLanguage;
        set
        {
            // A real change reaches OnLanguageChanged through the store's notice; an unchanged one still tells the
            // listeners and rewrites the stored code, so the preference always holds the language shown.
            if (!S.Store.SetLanguage(value) || !S.Subscribed)
            {
                OnLanguageChanged();
            }
        }
    }

    /// <summary>
    /// Loads the start-up language (first call only), keeps the configured list, loads every other configured
    /// language at once so the player can switch whenever they like, and listens to the store's change notice.
    /// </summary>
    public static void Init(LanguageEntry? startupEntry, IEnumerable<LanguageEntry>? languages)
    {
        var state = S;
        state.Store.Initialise(startupEntry);
        state.Languages = languages != null ? [.. languages] : [];
        AddCurrentlyAvailableLanguages();
        if (!state.Subscribed)
        {
            state.Store.Changed += state.OnStoreChanged;
            state.Subscribed = true;
        }
    }

    /// <summary>Stops listening to the store's change notice.</summary>
    public static void Deinit()
    {
        var state = S;
        if (state.Subscribed)
        {
            state.Store.Changed -= state.OnStoreChanged;
            state.Subscribed = false;
        }
    }

    /// <summary>Adds a table for every configured language that has none; safe to call again.</summary>
    public static void AddCurrentlyAvailableLanguages()
    {
        var state = S;
        foreach (var entry in state.Languages)
        {
            state.Store.AddTable(entry);
        }
    }

    /// <summary>Merges table files (their texts) into the tables of the languages they name.</summary>
    public static void MergeFiles(IEnumerable<string?> fileTexts) => S.Store.MergeFiles(fileTexts);

    /// <summary>
    /// Merges table files kept on disk (downloaded event content, skin packs). A file that is missing, too large or
    /// not UTF-8 is skipped; the others still merge.
    /// </summary>
    public static void MergeFilesFromDisk(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var texts = new List<string?>();
        foreach (var path in paths)
        {
            var read = SafeFile.ReadBytes(path, LanguageTableFile.MaxFileBytes);
            texts.Add(read.Ok ? LanguageTableFile.Decode(read.Bytes) : null);
        }
        S.Store.MergeFiles(texts);
    }

    /// <summary>The configured languages that have a table, in chooser order (each code once).</summary>
    public static List<LanguageEntry> ChooserLanguages()
    {
        var state = S;
        var result = new List<LanguageEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in state.Languages)
        {
            if (state.Store.HasTable(entry.Language) && seen.Add(entry.Language))
            {
                result.Add(entry);
            }
        }
        return result;
    }

    /// <summary>Tells the listeners the current code, then stores it.</summary>
    public static void OnLanguageChanged()
    {
        var state = S;
        var code = state.Store.CurrentLanguage;
        foreach (var handler in Volatile.Read(ref state.Handlers))
        {
            handler(code);
        }
        UserDefaults.SetString(SettingsLanguageKey, code);
        UserDefaults.Save();
    }

    private static void Exchange(State state, Func<Action<string>[], Action<string>[]> change)
    {
        while (true)
        {
            var before = Volatile.Read(ref state.Handlers);
            var after = change(before);
            if (ReferenceEquals(Interlocked.CompareExchange(ref state.Handlers, after, before), before))
            {
                return;
            }
        }
    }
}
