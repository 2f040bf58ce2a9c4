namespace Pebblewing.Online;

/// <summary>
/// Reads the remote configuration's line text into a map: "FlightVersion" and "LastUpdateHash" (texts from the
/// first flight and hash lines) and one entry per data type, a map of text to text for a keyed type or a list of
/// rows (maps of text to text) for a table. Rows that do not fit the grammar are skipped, the rest is kept; any
/// text at all, however broken, gives a map and never throws.
/// </summary>
public sealed class FlightsServerResponseParser
{
    public const string FlightVersionKey = "FlightVersion";
    public const string LastUpdateHashKey = "LastUpdateHash";

    /// <summary>A value that means "leave this field out".</summary>
    public static readonly IReadOnlyList<string> IGNORE_STRING = ["-"];

    private const string PieceDelimiter = ";;;";
    private const string DataValueTag = "dataValue=";

    private readonly Dictionary<string, object?> _Response;

    public FlightsServerResponseParser(byte[]? data)
    {
        Data = data ?? [];
        _Response = GetParsedData(ConvertToDictionary(Data));
    }

    public byte[] Data { get; }

    public Dictionary<string, object?> GetResponse() => _Response;

    /// <summary>The reply's text (UTF-8; bytes that are not UTF-8 become replacement characters).</summary>
    public static string ConvertToDictionary(byte[] data) => Encoding.UTF8.GetString(data);

    public static Dictionary<string, object?> GetParsedData(string? text)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text))
        {
            return map;
        }
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Contains("dataType", StringComparison.Ordinal) && line.Contains("dataValue", StringComparison.Ordinal))
            {
                ReadDataRow(map, line);
            }
            else if (line.Contains("flight", StringComparison.Ordinal))
            {
                ReadHeaderLine(map, line, FlightVersionKey);
            }
            else if (line.Contains("lastUpdateHash", StringComparison.Ordinal))
            {
                ReadHeaderLine(map, line, LastUpdateHashKey);
            }
        }
        return map;
    }

    /// <summary>Splits on the delimiter (empty parts dropped): exactly two parts are (key, value), anything else two empty texts.</summary>
    public static (string Key, string Value) KeyValueFromDelimitedString(string text, string delimiter)
    {
        var parts = text.Split(delimiter, StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 2 ? (parts[0], parts[1]) : (string.Empty, string.Empty);
    }

    /// <summary>The pairs of a "dataValue=" piece, or none when the piece lacks the tag.</summary>
    public static Dictionary<string, string>? DictionaryFromDataValueString(string text, string delimiter)
    {
        var at = text.IndexOf(DataValueTag, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }
        var rest = string.Concat(text.AsSpan(0, at), text.AsSpan(at + DataValueTag.Length));
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in rest.Split(delimiter, StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = KeyValueFromDelimitedString(part, "=");
            if (key.Length == 0 || CheckIgnoreValue(value))
            {
                continue;
            }
            pairs[key] = value;
        }
        return pairs;
    }

    public static bool CheckIgnoreValue(string value)
    {
        foreach (var ignored in IGNORE_STRING)
        {
            if (string.Equals(ignored, value, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    private static void ReadHeaderLine(Dictionary<string, object?> map, string line, string key)
    {
        if (map.ContainsKey(key))
        {
            return;
        }
        var pieces = line.Split(PieceDelimiter, StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length == 0)
        {
            return;
        }
        var parts = pieces[0].Split('=');
        if (parts.Length >= 2)
        {
            map[key] = parts[1];
        }
    }

    private static void ReadDataRow(Dictionary<string, object?> map, string line)
    {
        var pieces = line.Split(PieceDelimiter, StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length != 3)
        {
            return;
        }
        var name = KeyValueFromDelimitedString(pieces[0], "=").Value;
        var pairs = DictionaryFromDataValueString(pieces[1], ";");
        if (pairs == null)
        {
            return;
        }

        var second = pieces[1];
        string? keyName = null;
        string? valueName = null;
        if (second.Contains("ConfigKey", StringComparison.Ordinal) && second.Contains("ConfigValue", StringComparison.Ordinal))
        {
            (keyName, valueName) = ("ConfigKey", "ConfigValue");
        }
        else if (second.Contains("key", StringComparison.Ordinal) && second.Contains("value", StringComparison.Ordinal))
        {
            (keyName, valueName) = ("key", "value");
        }

        map.TryGetValue(name, out var entry);
        if (entry == null)
        {
            entry = keyName != null ? new Dictionary<string, object?>(StringComparer.Ordinal) : new List<object?>();
            map[name] = entry;
        }
        if (pairs.Count == 0)
        {
            return;
        }

        if (keyName != null)
        {
            // A keyed row goes only into a keyed entry, and only with both its key and its value.
            if (entry is Dictionary<string, object?> keyed && pairs.TryGetValue(keyName, out var key) && pairs.TryGetValue(valueName!, out var value))
            {
                keyed[key] = value;
            }
            return;
        }
        if (entry is List<object?> rows)
        {
            var row = new Dictionary<string, object?>(pairs.Count, StringComparer.Ordinal);
            foreach (var pair in pairs)
            {
                row[pair.Key] = pair.Value;
            }
            rows.Add(row);
        }
    }
}
