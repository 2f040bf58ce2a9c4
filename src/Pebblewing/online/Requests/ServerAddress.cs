using System.Net;

namespace Pebblewing.Online;

/// <summary>
/// Which servers the game talks to: a server's replies grant coins and move the campaign, so it is used only over
/// https, or over plain http to a loopback address (127.0.0.0/8 or ::1) for a server run on the same machine.
/// </summary>
public static class ServerAddress
{
    /// <summary>
    /// Whether <paramref name="scheme"/>://<paramref name="authority"/> may be used; when not, <paramref name="why"/>
    /// says why in words a log reader understands.
    /// </summary>
    public static bool IsAllowed(string? scheme, string? authority, out string why)
    {
        why = string.Empty;
        if (string.IsNullOrWhiteSpace(authority) || !Uri.TryCreate((scheme ?? string.Empty) + "://" + authority, UriKind.Absolute, out var uri)
            || uri.PathAndQuery != "/" || !string.IsNullOrEmpty(uri.UserInfo))
        {
            why = "it is not a host[:port]";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return true;
        }
        if (uri.Scheme != Uri.UriSchemeHttp)
        {
            why = "only https is used";
            return false;
        }
        if (uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6
            && IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address))
        {
            return true;
        }
        why = "plain http is used only to a loopback address (127.0.0.0/8 or ::1); use https";
        return false;
    }
}
