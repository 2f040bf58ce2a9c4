namespace Pebblewing.Framework;

/// <summary>
/// The language tables of one run: one table per code, the current code, and the merged files. Every configured
/// language is loaded at start, so the player can switch at any time; English is the fallback of every lookup, so a
/// term a translation lacks shows in English rather than as a marker.
/// </summary>
public sealed class LocalisationStore
{
    /// <summary>The code of the language every other table falls back to.</summary>
    public const string EnglishCode = "en";

    private readonly Dictionary<string, LanguageTable> _Tables = new(StringComparer.Ordinal);

    // Merged files, kept in merge order, so that a table added after a merge still gets the merged texts.
    private readonly List<(string Code, string Text)> _Merges = [];

    private string _CurrentCode = EnglishCode;
    private LanguageTable? _StartupTable;

    /// <summary>Raised when the current code actually changes.</summary>
    public event Action? Changed;

    /// <summary>True once the store has been initialised with its start-up language.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>The table of the language chosen at start-up.</summary>
    public LanguageTable? StartupTable => _StartupTable;

    /// <summary>The table lookups fall back to: English when there is one, else the start-up language's.</summary>
    public LanguageTable? Fallback => _Tables.TryGetValue(EnglishCode, out var english) ? english : _StartupTable;

    /// <summary>The current code when it has a table, else the fallback table's code.</summary>
    public string CurrentLanguage =>
        _Tables.ContainsKey(_CurrentCode) ? _CurrentCode : Fallback?.Code ?? _CurrentCode;

    public IReadOnlyCollection<string> Codes => _Tables.Keys;

    public bool HasTable(string? code) => code != null && _Tables.ContainsKey(code);

    public LanguageTable? TableOf(string? code) => code != null && _Tables.TryGetValue(code, out var table) ? table : null;

    /// <summary>Builds the start-up language's table and makes it current. Only the first call counts.</summary>
    public void Initialise(LanguageEntry? entry)
    {
        if (IsLoaded || entry == null)
        {
            return;
        }

        _StartupTable = BuildTable(entry);
        _Tables[_StartupTable.Code] = _StartupTable;
        _CurrentCode = _StartupTable.Code;
        IsLoaded = true;
    }

    /// <summary>Adds a table for the entry unless its code has one already (the first table of a code wins).</summary>
    public bool AddTable(LanguageEntry? entry)
    {
        if (entry == null || string.IsNullOrEmpty(entry.Language) || _Tables.ContainsKey(entry.Language))
        {
            return false;
        }

        _Tables[entry.Language] = BuildTable(entry);
        return true;
    }

    /// <summary>
    /// Merges table files into the tables of the languages they name ("#localization.key"); a merged text replaces
    /// the table's own. A file that names no language is ignored; one whose language has no table yet is kept and
    /// reaches the table when it is added.
    /// </summary>
    public void MergeFiles(IEnumerable<string?>? fileTexts)
    {
        if (fileTexts == null)
        {
            return;
        }

        foreach (var text in fileTexts)
        {
            var code = LanguageTableFile.ReadCode(text);
            if (string.IsNullOrEmpty(code) || text == null)
            {
                continue;
            }

            _Merges.Add((code, text));
            if (_Tables.TryGetValue(code, out var table))
            {
                table.AddLines(text);
            }
        }
    }

    /// <summary>Switches to <paramref name="code"/> when it has a table and is not current; true when it changed.</summary>
    public bool SetLanguage(string? code)
    {
        if (code == null || !_Tables.ContainsKey(code) || code == _CurrentCode)
        {
            return false;
        }

        _CurrentCode = code;
        Changed?.Invoke();
        return true;
    }

    /// <summary>True when the current language's table or the fallback holds <paramref name="term"/>.</summary>
    public bool HasTerm(string? term) =>
        IsLoaded && term != null
        && ((_Tables.TryGetValue(_CurrentCode, out var current) && current.TryGet(term, out _))
            || (Fallback?.TryGet(term, out _) ?? false));

    /// <summary>
    /// The term's text in the current language, else in the fallback, else the marker "**!term!**", formatted with
    /// the parameters. Empty before the store is initialised.
    /// </summary>
    public string Localise(string? term, ReadOnlySpan<object?> parameters)
    {
        if (!IsLoaded)
        {
            return string.Empty;
        }

        term ??= string.Empty;
        if (_Tables.TryGetValue(_CurrentCode, out var current) && current.TryGet(term, out var text))
        {
            return TextFormat.Format(CountedForm(current, term, text, parameters), parameters);
        }
        return FromFallback(term, parameters);
    }

    // A counted text in the singular where the table's language puts its count in the singular and has that form.
    private static string CountedForm(LanguageTable table, string term, string text, ReadOnlySpan<object?> parameters) =>
        PluralForms.TryCount(parameters, out var n) && PluralForms.IsOne(table.Code, n)
            && table.TryGet(term + PluralForms.OneSuffix, out var one) ? one : text;

    /// <summary>The term's English text (the marker when English lacks it), formatted with the parameters.</summary>
    public string LocaliseInEnglish(string? term, ReadOnlySpan<object?> parameters) =>
        IsLoaded ? FromFallback(term ?? string.Empty, parameters) : string.Empty;

    private string FromFallback(string term, ReadOnlySpan<object?> parameters)
    {
        var fallback = Fallback;
        var text = fallback != null && fallback.TryGet(term, out var found) ? CountedForm(fallback, term, found, parameters) : MissingMarker(term);
        return TextFormat.Format(text, parameters);
    }

    /// <summary>What a term no table holds shows as.</summary>
    public static string MissingMarker(string term) => "**!" + term + "!**";

    private LanguageTable BuildTable(LanguageEntry entry)
    {
        var table = LanguageTable.Build(entry.Language ?? string.Empty, entry.ReadTableText());
        foreach (var (code, text) in _Merges)
        {
            if (code == table.Code)
            {
                table.AddLines(text);
            }
        }
        return table;
    }
}
