namespace Pebblewing.Framework;

/// <summary>One language's texts: its code and a map from term to text.</summary>
public sealed class LanguageTable
{
    private readonly Dictionary<string, string> _Terms = new(StringComparer.Ordinal);

    public LanguageTable(string code)
    {
        Code = code ?? string.Empty;
    }

    /// <summary>The language code, lower case ("en", "pt-br").</summary>
    public string Code { get; }

    public int Count => _Terms.Count;

    /// <summary>Every term of the table, in no particular order.</summary>
    public IEnumerable<string> Terms => _Terms.Keys;

    public bool Contains(string term) => _Terms.ContainsKey(term);

    public bool TryGet(string term, out string text) => _Terms.TryGetValue(term, out text!);

    /// <summary>A table of <paramref name="code"/> built from the text of a table file.</summary>
    public static LanguageTable Build(string code, string? fileText)
    {
        var table = new LanguageTable(code);
        table.AddLines(fileText);
        return table;
    }

    /// <summary>
    /// Adds every entry of a table file's text. A term seen again replaces the earlier text, and says so in the
    /// log: two lines for one term in a file is nearly always a translator's slip.
    /// </summary>
    public void AddLines(string? fileText)
    {
        foreach (var (term, value) in LanguageTableFile.Entries(fileText))
        {
            if (_Terms.ContainsKey(term))
            {
                EngineLog.Info("Error while building language (" + Code + ") the id " + term + " was found multiple times. Updating Value!");
            }
            _Terms[term] = value;
        }
    }
}

/// <summary>
/// The text format of a language table. One entry a line, "term = text"; lines are trimmed; empty lines, lines
/// starting with "#" and lines without " = " are skipped; "\n" and "\t" in a text become a line break and a tab.
/// One comment line, "#localization.key = code", names the file's own language.
/// </summary>
public static class LanguageTableFile
{
    public const string Separator = " = ";
    public const string CodeLineKey = "#localization.key";

    /// <summary>Largest table file read, in bytes; a bigger one is not a table and is refused whole.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly UTF8Encoding _StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The entries of a table file's text, in file order (a repeated term comes twice).</summary>
    public static IEnumerable<(string Term, string Value)> Entries(string? fileText)
    {
        if (string.IsNullOrEmpty(fileText))
        {
            yield break;
        }

        using var reader = new StringReader(fileText);
        while (reader.ReadLine() is { } rawLine)
        {
            var line = rawLine.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var separator = line.IndexOf(Separator, StringComparison.Ordinal);
            if (separator < 0)
            {
                continue;
            }

            yield return (line[..separator], Unescape(line[(separator + Separator.Length)..]));
        }
    }

    /// <summary>The language code named by the file's first "#localization.key" line, or null when it has none.</summary>
    public static string? ReadCode(string? fileText)
    {
        if (string.IsNullOrEmpty(fileText))
        {
            return null;
        }

        using var reader = new StringReader(fileText);
        while (reader.ReadLine() is { } rawLine)
        {
            var line = rawLine.Trim();
            if (line.Length == 0 || line[0] != '#')
            {
                continue;
            }

            var separator = line.IndexOf(Separator, StringComparison.Ordinal);
            if (separator < 0 || !line[..separator].Equals(CodeLineKey, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            return line[(separator + Separator.Length)..].Replace("\\n", string.Empty, StringComparison.Ordinal)
                .Replace("\\t", string.Empty, StringComparison.Ordinal);
        }
        return null;
    }

    /// <summary>"\n" becomes a line break and "\t" a tab, in that order; nothing else is an escape.</summary>
    public static string Unescape(string value) =>
        value.Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\t", "\t", StringComparison.Ordinal);

    /// <summary>
    /// A table file's bytes as text, or null when they cannot be one: more than <see cref="MaxFileBytes"/>, or
    /// not UTF-8 (a file saved in a legacy code page would otherwise show as replacement marks).
    /// </summary>
    public static string? Decode(byte[]? bytes)
    {
        if (bytes == null || bytes.Length > MaxFileBytes)
        {
            return null;
        }

        var offset = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try
        {
            return _StrictUtf8.GetString(bytes, offset, bytes.Length - offset);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
