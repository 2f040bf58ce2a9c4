using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Pebblewing.Server;

/// <summary>
/// One request as the game sent it: its form fields in the order they came (the order matters to no check, but the
/// signature's "hash" must come last) and its raw body. Bodies larger than <see cref="MaxBodyBytes"/> are refused
/// before they are read whole.
/// </summary>
public sealed class GameRequest
{
    /// <summary>The largest body taken: a crash report with its stack is a few kilobytes.</summary>
    public const int MaxBodyBytes = 256 * 1024;

    private GameRequest(IReadOnlyList<KeyValuePair<string, string>> fields, byte[] body, IPAddress? remote)
    {
        Fields = fields;
        Body = body;
        Remote = remote;
    }

    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; }

    public byte[] Body { get; }

    public IPAddress? Remote { get; }

    /// <summary>The first field of that name, or an empty text.</summary>
    public string Field(string name)
    {
        foreach (var (key, value) in Fields)
        {
            if (key == name)
            {
                return value;
            }
        }
        return string.Empty;
    }

    /// <summary>The request's body and form, or none when the body is too large (the caller answers 413).</summary>
    public static async Task<GameRequest?> ReadAsync(HttpContext context)
    {
        var declared = context.Request.ContentLength;
        if (declared > MaxBodyBytes)
        {
            return null;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        var body = buffer.ToArray();
        var fields = IsForm(context.Request.ContentType) ? ParseForm(body) : [];
        return new GameRequest(fields, body, context.Connection.RemoteIpAddress);
    }

    /// <summary>The pairs of a URL-encoded form body, in order; a piece without "=" is a name with an empty value.</summary>
    public static List<KeyValuePair<string, string>> ParseForm(byte[] body)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var piece in Encoding.UTF8.GetString(body).Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = piece.IndexOf('=', StringComparison.Ordinal);
            var name = eq < 0 ? piece : piece[..eq];
            var value = eq < 0 ? string.Empty : piece[(eq + 1)..];
            pairs.Add(new KeyValuePair<string, string>(Decode(name), Decode(value)));
        }
        return pairs;
    }

    private static bool IsForm(string? contentType) =>
        contentType != null && contentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    private static string Decode(string text)
    {
        try
        {
            return Uri.UnescapeDataString(text.Replace('+', ' '));
        }
        catch (UriFormatException)
        {
            return text;
        }
    }
}

/// <summary>The three reply shapes the game reads: a text error, a JSON object with a result or an error, and plain text.</summary>
public static class ServerReplies
{
    /// <summary>The code of a refused signature, in every shape.</summary>
    public const string BadSignatureCode = "500001";

    public const string BadSignatureMessage = "Bad signature";

    /// <summary>The code of a request for a player that does not carry that player's current login token.</summary>
    public const string NotThisPlayerCode = Pebblewing.Platform.DesktopPushClient.RefusedCode;

    public const string NotThisPlayerMessage = "Not this player's current login";

    public static IResult Ok(object result) => Results.Json(new { status = "ok", result });

    public static IResult JsonError(string code, string message) =>
        Results.Json(new { error = new { code, message, details = string.Empty } });

    /// <summary>"Error::code::message", the shape the line-text and upload clients check first.</summary>
    public static IResult TextError(string code, string message) => Results.Text("Error::" + code + "::" + message, "text/plain; charset=utf-8");

    public static IResult Text(string text) => Results.Text(text, "text/plain; charset=utf-8");

    public static IResult TooLarge() => Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
}
