namespace Pebblewing.Online;

/// <summary>An untyped view of a JSON reply: its text, its object, its error member and its result member.</summary>
public sealed class ServerRequestResult
{
    private ServerRequestError? _Error;
    private bool _ErrorRead;

    public ServerRequestResult(string? rawResult)
    {
        RawResult = rawResult ?? string.Empty;
        DictionaryValue = ServerJson.ParseObject(RawResult);
    }

    public string RawResult { get; }

    /// <summary>The reply object; none when the text is not a JSON object.</summary>
    public Dictionary<string, object?>? DictionaryValue { get; }

    /// <summary>
    /// The "error" member, made once and returned again on later reads; none without one. An error member that is
    /// not an object, or whose "code" is not a text of digits, still counts as an error, with code 0: the reply is
    /// then unreadable, and it must not pass for a success.
    /// </summary>
    public ServerRequestError? Error
    {
        get
        {
            if (!_ErrorRead)
            {
                _ErrorRead = true;
                if (DictionaryValue != null && DictionaryValue.TryGetValue("error", out var member))
                {
                    _Error = new ServerRequestError(member as Dictionary<string, object?>);
                }
            }
            return _Error;
        }
    }

    /// <summary>The "result" member when it is an object.</summary>
    public Dictionary<string, object?>? Result =>
        DictionaryValue != null && DictionaryValue.TryGetValue("result", out var member) ? member as Dictionary<string, object?> : null;
}

/// <summary>The error member of a JSON reply: the code (sent as a text of digits), the message and the details.</summary>
public sealed class ServerRequestError
{
    public ServerRequestError(Dictionary<string, object?>? error)
    {
        var code = error?.GetValueOrDefault("code");
        Code = code switch
        {
            string text when long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => 0,
        };
        Message = error?.GetValueOrDefault("message") as string ?? string.Empty;
        Details = error?.GetValueOrDefault("details") as string ?? string.Empty;
    }

    public long Code { get; }

    public string Message { get; }

    public string Details { get; }
}
