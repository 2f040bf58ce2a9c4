namespace Pebblewing.Levels;

/// <summary>One entry of the theme catalogue: a key and where its theme is packaged.</summary>
public sealed class LevelThemeInfoObject
{
    public string ThemeKey = string.Empty;
    public string Path = string.Empty;
    public bool IsDefault;

    public bool IsNull => string.IsNullOrEmpty(ThemeKey) || string.IsNullOrEmpty(Path);
}

/// <summary>
/// The theme catalogue: key-to-path records, each theme loaded from the packaged themes by its path the first time
/// it is asked for and kept, so asking twice gives the same theme.
/// </summary>
public sealed class ThemeObjectDatabase
{
    private readonly string _DatabaseName;
    private readonly string _ThemeLabel;
    private readonly List<LevelThemeInfoObject> _Themes = [];
    private readonly Func<string, LevelTheme?> _Loader;
    private readonly Dictionary<string, LevelTheme?> _Loaded = new(StringComparer.Ordinal);
    private LevelTheme? _DefaultTheme;

    /// <param name="loader">Turns a record's path into its theme; none for a path that holds no theme.</param>
    public ThemeObjectDatabase(string databaseName, string themeLabel, IEnumerable<LevelThemeInfoObject> themes, Func<string, LevelTheme?> loader)
    {
        ArgumentNullException.ThrowIfNull(themes);
        _DatabaseName = databaseName ?? string.Empty;
        _ThemeLabel = themeLabel ?? string.Empty;
        _Loader = loader ?? throw new ArgumentNullException(nameof(loader));
        foreach (var record in themes)
        {
            if (record != null)
            {
                _Themes.Add(record);
            }
        }
    }

    public string DatabaseName => _DatabaseName;

    public string ThemeLabel => _ThemeLabel;

    public int Count => _Themes.Count;

    public IReadOnlyList<LevelThemeInfoObject> Themes => _Themes;

    public LevelTheme? LoadLevelTheme(LevelThemeInfoObject record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!_Loaded.TryGetValue(record.Path, out var theme))
        {
            theme = _Loader(record.Path);
            _Loaded[record.Path] = theme;
        }
        return theme;
    }

    /// <summary>The theme of the first record with exactly <paramref name="key"/>; none when there is none or it is empty.</summary>
    public LevelTheme? Find(string? key)
    {
        for (var i = 0; i < _Themes.Count; i++)
        {
            if (string.Equals(_Themes[i].ThemeKey, key, StringComparison.Ordinal))
            {
                return _Themes[i].IsNull ? null : LoadLevelTheme(_Themes[i]);
            }
        }
        return null;
    }

    /// <summary>The theme at <paramref name="index"/>; the default theme for an index outside the records.</summary>
    public LevelTheme? GetAt(int index)
    {
        if (index < 0 || index >= _Themes.Count || _Themes[index].IsNull)
        {
            return DefaultTheme;
        }
        return LoadLevelTheme(_Themes[index]);
    }

    public LevelTheme? DefaultTheme
    {
        get
        {
            if (_DefaultTheme != null)
            {
                return _DefaultTheme;
            }
            for (var i = 0; i < _Themes.Count; i++)
            {
                if (_Themes[i].IsDefault)
                {
                    _DefaultTheme = _Themes[i].IsNull ? null : LoadLevelTheme(_Themes[i]);
                    return _DefaultTheme;
                }
            }
            return null;
        }
    }

    public int IndexOf(LevelTheme? theme)
    {
        if (theme == null)
        {
            return -1;
        }
        for (var i = 0; i < _Themes.Count; i++)
        {
            if (string.Equals(_Themes[i].ThemeKey, theme.Key, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    public void Clear() => _Themes.Clear();
}

/// <summary>The themes the campaign repeats after its end, in order.</summary>
public sealed class LevelThemeSequence
{
    private readonly ThemeObjectDatabase? _Database;

    public LevelThemeSequence(ThemeObjectDatabase? database) => _Database = database;

    public int GetThemeCount() => _Database?.Count ?? 0;

    public LevelTheme? GetLevelThemeAtIndex(int index) => _Database?.GetAt(index);

    public int GetIndexOfTheme(LevelTheme? theme) => _Database?.IndexOf(theme) ?? -1;
}
