using Pebblewing.Engine.Storage;

namespace Pebblewing.Framework;

/// <summary>
/// The host's localisation: its table store, the configured languages handed over at start-up, and the listeners
/// told the current code whenever the language is set. <see cref="LocalisationManager"/> forwards to it.
/// </summary>
public sealed class LocalisationService
{
    private readonly LocalisationStore _Store;
    private readonly Action _OnStoreChanged;
    private List<LanguageEntry> _Languages = [];
    private Action<string>[] _Handlers = [];
    private bool _Subscribed;

    public LocalisationService(LocalisationStore store)
    {
        _Store = store ?? throw new ArgumentNullException(nameof(store));
        _OnStoreChanged = OnLanguageChanged;
    }

    /// <summary>This run's table store (other subsystems merge downloaded tables into it).</summary>
    public LocalisationStore Store => _Store;

    /// <summary>True once start-up has loaded the tables.</summary>
    public bool IsInitialised => _Store.IsLoaded;

    /// <summary>The configured languages handed over at start-up, in chooser order.</summary>
    public IReadOnlyList<LanguageEntry> Languages => _Languages;

    /// <summary>Called with the current code whenever the language is set (changed or not).</summary>
    /// <remarks>
    /// The list is replaced in one compare-and-exchange, so a handler added while others are being called takes
    /// part from the next notice on, and none is ever lost to a concurrent change.
    /// </remarks>
    public event Action<string>? LanguageChanged
    {
        add
        {
            if (value != null)
            {
                Exchange(handlers => [.. handlers, value]);
            }
        }
        remove
        {
            if (value != null)
            {
                Exchange(handlers => Array.IndexOf(handlers, value) is var at and >= 0 ? [.. handlers[..at], .. handlers[(at + 1)..]] : handlers);
            }
        }
    }

    /// <summary>
    /// The current language code. Setting it switches to a code that has a table (others leave it as it is), tells
    /// the listeners and stores the code shown.
    /// </summary>
    public string CurrentLanguage
    {
        get => _Store.CurrentLanguage;
        set
        {
            // A real change reaches OnLanguageChanged through the store's notice; an unchanged one still tells the
            // listeners and rewrites the stored code, so the preference always holds the language shown.
            if (!_Store.SetLanguage(value) || !_Subscribed)
            {
                OnLanguageChanged();
            }
        }
    }

    /// <summary>
    /// Loads the start-up language (first call only), keeps the configured list, loads every other configured
    /// language at once so the player can switch whenever they like, and listens to the store's change notice.
    /// </summary>
    public void Init(LanguageEntry? startupEntry, IEnumerable<LanguageEntry>? languages)
    {
        _Store.Initialise(startupEntry);
        _Languages = languages != null ? [.. languages] : [];
        AddCurrentlyAvailableLanguages();
        if (!_Subscribed)
        {
            _Store.Changed += _OnStoreChanged;
            _Subscribed = true;
        }
    }

    /// <summary>Stops listening to the store's change notice.</summary>
    public void Deinit()
    {
        if (_Subscribed)
        {
            _Store.Changed -= _OnStoreChanged;
            _Subscribed = false;
        }
    }

    /// <summary>Adds a table for every configured language that has none; safe to call again.</summary>
    public void AddCurrentlyAvailableLanguages()
    {
        foreach (var entry in _Languages)
        {
            _Store.AddTable(entry);
        }
    }

    /// <summary>
    /// Merges table files kept on disk (downloaded event content, skin packs). A file that is missing, too large or
    /// not UTF-8 is skipped; the others still merge.
    /// </summary>
    public void MergeFilesFromDisk(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var texts = new List<string?>();
        foreach (var path in paths)
        {
            var read = SafeFile.ReadBytes(path, LanguageTableFile.MaxFileBytes);
            texts.Add(read.Ok ? LanguageTableFile.Decode(read.Bytes) : null);
        }
        _Store.MergeFiles(texts);
    }

    /// <summary>The configured languages that have a table, in chooser order (each code once).</summary>
    public List<LanguageEntry> ChooserLanguages()
    {
        var result = new List<LanguageEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in _Languages)
        {
            if (_Store.HasTable(entry.Language) && seen.Add(entry.Language))
            {
                result.Add(entry);
            }
        }
        return result;
    }

    /// <summary>Tells the listeners the current code, then stores it.</summary>
    public void OnLanguageChanged()
    {
        var code = _Store.CurrentLanguage;
        foreach (var handler in Volatile.Read(ref _Handlers))
        {
            handler(code);
        }
        UserDefaults.SetString(LocalisationManager.SettingsLanguageKey, code);
        UserDefaults.Save();
    }

    private void Exchange(Func<Action<string>[], Action<string>[]> change)
    {
        while (true)
        {
            var before = Volatile.Read(ref _Handlers);
            var after = change(before);
            if (ReferenceEquals(Interlocked.CompareExchange(ref _Handlers, after, before), before))
            {
                return;
            }
        }
    }
}
