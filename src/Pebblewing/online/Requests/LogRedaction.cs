using System.Text.RegularExpressions;

namespace Pebblewing.Online;

/// <summary>
/// What a request's log line may show: the login token's value (in a query or a JSON reply) is replaced by stars, so
/// a debug log never carries a secret that acts for the player.
/// </summary>
public static partial class LogRedaction
{
    public const string Hidden = "***";

    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }
        var query = QueryToken().Replace(text, "$1=" + Hidden);
        return JsonToken().Replace(query, "\"$1\":\"" + Hidden + "\"");
    }

    [GeneratedRegex("(?<![A-Za-z])((?:auth)?[Tt]oken)=[^&\\s]*", RegexOptions.CultureInvariant)]
    private static partial Regex QueryToken();

    [GeneratedRegex("\"((?:auth)?[Tt]oken)\"\\s*:\\s*\"[^\"]*\"", RegexOptions.CultureInvariant)]
    private static partial Regex JsonToken();
}
