using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>The address of one endpoint of the game server.</summary>
public sealed class ServiceConfig
{
    /// <summary>The server host (with a port when it needs one); a setting, empty when no game server is configured.</summary>
    public string RootUrl = string.Empty;

    public string ServicePath = "tamarackFlights/getData.php";

    public string Scheme = "https";

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}://{1}/{2}", Scheme, RootUrl, ServicePath);
}

/// <summary>One form field: a name and a text that is either a constant or read from a shared variable when the form is built.</summary>
public sealed class QueryItem
{
    public string Name;

    public StringReference Value;

    public QueryItem(string name, string? value)
    {
        Name = name;
        Value = Constant(value);
    }

    public QueryItem(string name, StringReference value)
    {
        Name = name;
        Value = value;
    }

    /// <summary>The value's current text; a missing value reads as empty.</summary>
    public string CurrentValue => Value?.Value ?? string.Empty;

    public void SetValue(string? value) => Value = Constant(value);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}={1}", Name, CurrentValue);

    private static StringReference Constant(string? value) => new() { UseConstant = true, ConstantValue = value! };
}

/// <summary>The fields of one request in sending order.</summary>
public sealed class Query
{
    public List<QueryItem> QueryItems;

    public Query(List<QueryItem> items)
    {
        QueryItems = items;
    }

    /// <summary>The fields as "name=value" joined with "&amp;"; for log lines only.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        for (var i = 0; i < QueryItems.Count; i++)
        {
            if (i > 0)
            {
                text.Append('&');
            }

            text.Append(QueryItems[i].ToString());
        }
        return text.ToString();
    }
}

/// <summary>An endpoint URL and the query to post to it.</summary>
public sealed class UrlComponents
{
    public string Url;

    public Query Query;

    public UrlComponents(string url, Query query)
    {
        Url = url;
        Query = query;
    }

    /// <summary>The form as sent: one pair per field, in order, with the field's current text.</summary>
    public List<KeyValuePair<string, string>> GetFormData()
    {
        var form = new List<KeyValuePair<string, string>>(Query.QueryItems.Count);
        foreach (var item in Query.QueryItems)
        {
            form.Add(new KeyValuePair<string, string>(item.Name ?? string.Empty, item.CurrentValue));
        }
        return form;
    }

    /// <summary>The URL with the query appended; it carries the device id and the hash, so it is written in debug builds only.</summary>
    public string GetFullUrl() => Url + "/?" + Query;
}

/// <summary>A reply body as bytes and as text.</summary>
public sealed class HttpResponse
{
    public byte[] Data;

    public string Text;

    public HttpResponse(byte[] data, string text)
    {
        Data = data;
        Text = text;
    }
}

/// <summary>Why a request did not succeed: the status code (0 without a response), the transport's text, and whether the connection failed.</summary>
public sealed class HttpError
{
    public long Code;

    public string Message;

    public bool IsNetworkError;

    public HttpError(long code, string message, bool networkError)
    {
        Code = code;
        Message = message;
        IsNetworkError = networkError;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "HttpError: {0}: {1}", Code, Message);
}

/// <summary>What a completed request hands to its caller.</summary>
public readonly record struct ServiceRequestInfo(
    Service Service,
    int RequestID,
    byte[] ResponseData,
    string ResponseString,
    HttpError? Error,
    object? UserInfo);

/// <summary>Callback shapes of the remote-configuration channels.</summary>
public static class RequestEventHandler
{
    public delegate void CompleteEventHandler(Dictionary<string, object?> result);

    public delegate void FailedEventHandler(string error);
}
