using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pebblewing.Online;

/// <summary>Base of the reply parsers: holds the body and gives what it reads.</summary>
public abstract class ServerResponseParser<T>
{
    protected ServerResponseParser(byte[]? data)
    {
        Data = data ?? [];
    }

    public byte[] Data { get; }

    public abstract T GetResponse();
}

/// <summary>Reads a typed reply record from a JSON body; an empty or unreadable body gives none.</summary>
public class ObjectServerResponseParser<T> : ServerResponseParser<T?>
    where T : ServerObjectInfo
{
    private static readonly JsonSerializerOptions _Options = new()
    {
        IncludeFields = true,
        MaxDepth = ServerJson.MaxDepth,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    private readonly T? _Response;

    public ObjectServerResponseParser(byte[]? data)
        : base(data)
    {
        var text = Encoding.UTF8.GetString(Data);
        if (string.IsNullOrWhiteSpace(text))
        {
            return;
        }

        try
        {
            _Response = JsonSerializer.Deserialize<T>(text, _Options);
        }
        catch (JsonException)
        {
            _Response = null;
        }
        catch (NotSupportedException)
        {
            _Response = null;
        }

        if (_Response?.Error is { Code: 0 } error && string.IsNullOrEmpty(error.Message))
        {
            // A reply without an error member reads as an empty one; it is not an error.
            _Response.Error = null;
        }
    }

    public override T? GetResponse() => _Response;
}

/// <summary>Reads a reply as an untyped JSON object; a body that is not one gives none.</summary>
public abstract class JsonObjectServerResponseParser : ServerResponseParser<Dictionary<string, object?>?>
{
    private readonly Dictionary<string, object?>? _Response;

    protected JsonObjectServerResponseParser(byte[]? data)
        : base(data)
    {
        _Response = ConvertToDictionary(Data);
    }

    public static Dictionary<string, object?>? ConvertToDictionary(byte[]? data) => GetParsedData(Encoding.UTF8.GetString(data ?? []));

    public static Dictionary<string, object?>? GetParsedData(string? text) => ServerJson.ParseObject(text);

    public override Dictionary<string, object?>? GetResponse() => _Response;
}

/// <summary>Base of typed replies: the status and the error member.</summary>
public abstract class ServerObjectInfo
{
    [JsonPropertyName("status")]
    public string? Status { get; set; }

    [JsonPropertyName("error")]
    public ServerErrorObjectInfo? Error { get; set; } = new();
}

/// <summary>The error member of a typed reply.</summary>
public sealed class ServerErrorObjectInfo
{
    [JsonPropertyName("code")]
    public int Code { get; set; }

    [JsonPropertyName("message")]
    public string? Message { get; set; }

    [JsonPropertyName("details")]
    public string? Details { get; set; }

    [JsonPropertyName("timestamp")]
    public long Timestamp { get; set; }
}

/// <summary>The line-text reply: lines of ";;;"-separated key=value pieces.</summary>
public static class LineText
{
    public const string PieceSeparator = ";;;";

    /// <summary>The non-empty lines of the body.</summary>
    public static string[] Lines(string? text) => (text ?? string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The non-empty pieces of one line.</summary>
    public static string[] Pieces(string? line) => (line ?? string.Empty).Split(PieceSeparator, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// A piece split at <paramref name="delimiter"/> into exactly two non-empty parts gives that key and value; any
    /// other piece gives the empty pair.
    /// </summary>
    public static KeyValuePair<string, string> KeyValueFromDelimitedString(string? piece, string delimiter = "=")
    {
        var parts = (piece ?? string.Empty).Split(delimiter, StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 2 ? new KeyValuePair<string, string>(parts[0], parts[1]) : new KeyValuePair<string, string>(string.Empty, string.Empty);
    }

    /// <summary>Every line's pairs, in order.</summary>
    public static List<List<KeyValuePair<string, string>>> Parse(string? text)
    {
        var lines = new List<List<KeyValuePair<string, string>>>();
        foreach (var line in Lines(text))
        {
            var pairs = new List<KeyValuePair<string, string>>();
            foreach (var piece in Pieces(line))
            {
                pairs.Add(KeyValueFromDelimitedString(piece));
            }
            lines.Add(pairs);
        }
        return lines;
    }
}
