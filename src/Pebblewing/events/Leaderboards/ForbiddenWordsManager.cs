using System.Text.RegularExpressions;
using Pebblewing.Framework;

namespace Pebblewing.Events;

public enum ForbiddenWordsFilterOptions
{
    Normal = 0,
    Strict = 1,
}

/// <summary>
/// The word filter every shown name passes: the configured forbidden words, matched in lower case with their letters
/// repeated or spaced out, also after look-alike symbols are folded to letters and after punctuation is pruned.
/// Words marked whole are matched only between word boundaries, the others anywhere.
/// </summary>
/// <remarks>
/// A configured word goes into the pattern one escaped character at a time, so a word made of pattern signs is only
/// those signs. The patterns run without backtracking and with a time limit; a check that runs out of time counts as
/// forbidden, since a name the filter could not clear is not shown. A kind of row the table has none of builds no
/// pattern, and the check then runs the other alone.
/// </remarks>
public sealed class ForbiddenWordsFilter
{
    public const string NonAlphabetMatch = "[^a-zA-Z]";
    public const string NonAlphanumericMatch = "[^a-zA-Z0-9]";

    /// <summary>How long one pattern search may take by default.</summary>
    public static readonly TimeSpan DefaultMatchTimeout = TimeSpan.FromMilliseconds(250);

    private static readonly Regex _NonAlphabet = new(NonAlphabetMatch, RegexOptions.CultureInvariant);
    private static readonly Regex _NonAlphanumeric = new(NonAlphanumericMatch, RegexOptions.CultureInvariant);

    private readonly Func<SharedAppConfig?> _Config;
    private readonly TimeSpan _MatchTimeout;
    private readonly Dictionary<char, char> _Leet = [];
    private Regex? _WholeMatch;
    private Regex? _NonWholeMatch;
    private List<LeetConfig> _LeetSymbols = [];

    public ForbiddenWordsFilter(Func<SharedAppConfig?> config, TimeSpan? matchTimeout = null)
    {
        _Config = config ?? throw new ArgumentNullException(nameof(config));
        _MatchTimeout = matchTimeout ?? DefaultMatchTimeout;
    }

    public Regex? ForbiddenWordsWholeMatch => _WholeMatch;

    public Regex? ForbiddenWordsNonWholeMatch => _NonWholeMatch;

    public IReadOnlyList<LeetConfig> LeetSymbols => _LeetSymbols;

    /// <summary>
    /// Builds the patterns from the configured tables (a missing or empty word table keeps those there are) and
    /// takes the look-alike table.
    /// </summary>
    public void BuildPatterns()
    {
        var config = _Config();
        var words = config?.ForbiddenWords;
        if (words is { Count: > 0 })
        {
            _WholeMatch = Pattern(words, 1, whole: true, _MatchTimeout);
            _NonWholeMatch = Pattern(words, 0, whole: false, _MatchTimeout);
        }
        _LeetSymbols = config?.LeetSymbols is { } leet ? [.. leet] : [];
        _Leet.Clear();
        foreach (var row in _LeetSymbols)
        {
            if (!string.IsNullOrEmpty(row?.LeetSymbol) && !string.IsNullOrEmpty(row.LeetValue))
            {
                _Leet.TryAdd(row.LeetSymbol[0], row.LeetValue[0]);
            }
        }
    }

    /// <summary>Whether <paramref name="text"/> holds a forbidden word; false for an empty text or before any pattern exists.</summary>
    public bool HasForbiddenWords(string? text, ForbiddenWordsFilterOptions option)
    {
        if (string.IsNullOrEmpty(text) || (_WholeMatch == null && _NonWholeMatch == null))
        {
            return false;
        }
        return option switch
        {
            ForbiddenWordsFilterOptions.Normal => Normal(text, Fold(text)),
            ForbiddenWordsFilterOptions.Strict => Strict(text),
            _ => false,
        };
    }

    /// <summary>Each look-alike symbol replaced by its letter (the first row of a symbol counts).</summary>
    public string Fold(string text)
    {
        if (_Leet.Count == 0)
        {
            return text;
        }
        var folded = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            folded.Append(_Leet.TryGetValue(c, out var letter) ? letter : c);
        }
        return folded.ToString();
    }

    private bool Strict(string text)
    {
        var folded = Fold(text);
        return Normal(text, folded)
            || Test(Prune(_NonAlphanumeric, folded))
            || Test(Prune(_NonAlphabet, folded));
    }

    private bool Normal(string text, string folded) => Test(folded) || Test(Prune(_NonAlphanumeric, text));

    private bool Test(string candidate)
    {
        if (candidate.Length == 0)
        {
            return false;
        }
        var lower = candidate.ToLowerInvariant();
        return Matches(_NonWholeMatch, lower) || Matches(_WholeMatch, lower);
    }

    private static bool Matches(Regex? pattern, string text)
    {
        if (pattern == null)
        {
            return false;
        }
        try
        {
            return pattern.IsMatch(text);
        }
        catch (RegexMatchTimeoutException)
        {
            RuntimeLog.Warning("The word filter ran out of time on a name of {0} characters; the name counts as forbidden", text.Length);
            return true;
        }
    }

    private static string Prune(Regex pattern, string text) => pattern.Replace(text, string.Empty);

    /// <summary>
    /// One alternative per word of the kind (<paramref name="kind"/> 1 whole, 0 partial), in table order: each
    /// character escaped and allowed to repeat, with blanks between characters. None when the kind has no word.
    /// </summary>
    private static Regex? Pattern(List<ForbiddenWordsConfig> rows, int kind, bool whole, TimeSpan timeout)
    {
        var alternatives = new List<string>();
        foreach (var row in rows)
        {
            if (row == null || row.IsEntireWord != kind || string.IsNullOrEmpty(row.Word))
            {
                continue;
            }
            var characters = new List<string>(row.Word.Length);
            foreach (var c in row.Word)
            {
                characters.Add(Regex.Escape(c.ToString()));
            }
            alternatives.Add(string.Join(@"+\s*)+(", characters));
        }
        if (alternatives.Count == 0)
        {
            return null;
        }
        var body = "(" + string.Join(@"+\s*)+|(", alternatives) + @"+\s*)+";
        var text = whole ? @"\b(" + body + @")\b" : body;
        try
        {
            return new Regex(text, RegexOptions.CultureInvariant | RegexOptions.NonBacktracking, timeout);
        }
        catch (ArgumentException e)
        {
            RuntimeLog.Error("The forbidden words could not be made into a pattern: {0}", e.Message);
            return null;
        }
    }
}

/// <summary>The word filter of the running game (<see cref="ForbiddenWordsFilter"/>, kept on the host); answers false while there is none.</summary>
public static class ForbiddenWordsManager
{
    private static ForbiddenWordsFilter? Filter => EngineHost.Current?.Find<ForbiddenWordsFilter>();

    public static bool HasForbiddenWords(string? text, ForbiddenWordsFilterOptions option) => Filter?.HasForbiddenWords(text, option) ?? false;

    /// <summary>Builds the patterns and checks the saved name (through the name's owner).</summary>
    public static void CheckForProfanity() => EngineHost.Current?.Find<PlayerNameService>()?.CheckForProfanity();
}
