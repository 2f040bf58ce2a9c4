namespace Pebblewing.Online;

/// <summary>What one form request came back with: a transport failure (or none), the body, and the caller's object.</summary>
public readonly record struct FormReply(string? TransportError, byte[]? Data, string? Text, object? UserInfo)
{
    /// <summary>True when the request reached the server and got an answer with a success status.</summary>
    public bool ReachedServer => TransportError == null;
}

/// <summary>
/// The part of a server endpoint that the senders and channels use: named form fields that persist between
/// requests, and a send whose completion comes back on the main thread. <see cref="Execute"/> answers -1 when the
/// endpoint refused the request (one is outstanding and overlapping is off); then no completion follows.
/// </summary>
public interface IFormEndpoint
{
    void SetQueryItem(string name, string? value);

    int Execute(Action<FormReply>? completion, object? userInfo);
}

/// <summary>The server's text error, as every client reads it.</summary>
public static class ServerErrorText
{
    /// <summary>The message of an error text, or null when the text is not one.</summary>
    public static string? MessageOf(string? text) => ServerError.Create(text)?.Message;
}
