using System.Text.Json;

namespace Pebblewing.Online;

/// <summary>
/// The untyped reading of a JSON reply: objects become maps from text to value, arrays lists, strings texts, whole
/// numbers signed 64-bit integers, other numbers doubles, and true, false and null their values.
/// </summary>
public static class ServerJson
{
    /// <summary>The deepest nesting read; the server's replies are two or three levels deep.</summary>
    public const int MaxDepth = 32;

    private static readonly JsonDocumentOptions _Options = new() { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>The JSON object of <paramref name="text"/>, or none when the text is not one.</summary>
    public static Dictionary<string, object?>? ParseObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(text, _Options);
            return document.RootElement.ValueKind == JsonValueKind.Object ? ReadObject(document.RootElement) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The JSON object of the UTF-8 bytes (invalid sequences read as replacement characters).</summary>
    public static Dictionary<string, object?>? ParseObject(byte[]? data) =>
        data == null ? null : ParseObject(Encoding.UTF8.GetString(data));

    /// <summary>The value as text when it is a JSON string, else none.</summary>
    public static string? AsText(object? value) => value as string;

    private static Dictionary<string, object?> ReadObject(JsonElement element)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
        {
            // A repeated member keeps its last value, as the platform readers do.
            map[member.Name] = Read(member.Value);
        }
        return map;
    }

    private static object? Read(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                return ReadObject(element);
            case JsonValueKind.Array:
                var list = new List<object?>();
                foreach (var item in element.EnumerateArray())
                {
                    list.Add(Read(item));
                }
                return list;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                if (element.TryGetInt64(out var whole))
                {
                    return whole;
                }

                return element.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }
}

/// <summary>How a reply read in the order every client uses came out.</summary>
public enum ReplyOutcome
{
    /// <summary>The reply carried the client's result object.</summary>
    Result,

    /// <summary>The request failed; the message says why.</summary>
    Failed,

    /// <summary>The body is not a JSON object: neither success nor failure.</summary>
    Unreadable,
}

/// <summary>The reading order of a JSON-result reply: transport error, text error, then the JSON object's error, status and result.</summary>
public static class ServerReply
{
    public const string UnknownError = "Unknown Error";

    /// <summary>
    /// Reads <paramref name="info"/>: a transport error or a text error fails with its message; a JSON object with an
    /// "error" member fails with that member's "message"; a "status" other than "ok" fails with "Unknown Error"; with
    /// "ok" the result is the "result" member (an empty map when it is missing or not an object); without "status" the
    /// result is an empty map. A body that is not a JSON object is unreadable.
    /// </summary>
    public static ReplyOutcome Read(in ServiceRequestInfo info, out Dictionary<string, object?> result, out string failure)
    {
        result = new Dictionary<string, object?>(StringComparer.Ordinal);
        failure = string.Empty;
        if (info.Error != null)
        {
            failure = info.Error.Message ?? string.Empty;
            return ReplyOutcome.Failed;
        }

        var text = info.ResponseData is { Length: > 0 } data ? Encoding.UTF8.GetString(data) : info.ResponseString ?? string.Empty;
        var textError = ServerError.Create(text);
        if (textError != null)
        {
            failure = textError.Message;
            return ReplyOutcome.Failed;
        }

        var reply = ServerJson.ParseObject(text);
        if (reply == null)
        {
            return ReplyOutcome.Unreadable;
        }

        if (reply.TryGetValue("error", out var error))
        {
            failure = (error as Dictionary<string, object?>)?.GetValueOrDefault("message") as string ?? string.Empty;
            return ReplyOutcome.Failed;
        }

        if (reply.TryGetValue("status", out var status))
        {
            if (!string.Equals(status as string, "ok", StringComparison.Ordinal))
            {
                failure = UnknownError;
                return ReplyOutcome.Failed;
            }

            if (reply.TryGetValue("result", out var member) && member is Dictionary<string, object?> map)
            {
                result = map;
            }
        }
        return ReplyOutcome.Result;
    }
}
