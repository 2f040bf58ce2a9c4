namespace Pebblewing.Online;

/// <summary>The server's text error: pieces split by ";;;", the first reading "Error::code::message".</summary>
public sealed class ServerError
{
    public const string PieceSeparator = ";;;";
    public const string Prefix = "Error::";

    public ServerError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }

    public string Message { get; }

    /// <summary>
    /// The text error of <paramref name="text"/>, or none when the text is not one (also when its code is not a
    /// decimal 32-bit number or its message is empty: the server sends no such error, and a reply the client cannot
    /// read as its own shape fails there).
    /// </summary>
    public static ServerError? Create(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        var pieces = text.Split(PieceSeparator, StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length == 0 || !pieces[0].StartsWith(Prefix, StringComparison.Ordinal))
        {
            return null;
        }

        var parts = pieces[0].Split("::", StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3)
        {
            return null;
        }

        if (!int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code))
        {
            return null;
        }

        return new ServerError(code, parts[2]);
    }
}
