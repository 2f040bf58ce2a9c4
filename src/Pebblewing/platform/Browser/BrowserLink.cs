using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>What actually hands an address to the system: the desktop's default handler, or a test's recorder.</summary>
public interface IBrowserOpener
{
    void Open(Uri address);
}

/// <summary>
/// Opens web addresses for the game's links (store page, more games, support). An address comes from the
/// configuration, which the server can change, so it is checked here at the boundary: only https, only a host on
/// the compiled-in list below (or a subdomain of one), no user name or password in it. The list is code, not
/// configuration, so no configuration can widen it. A refused address is logged and never reaches the opener.
/// A run without a window (<see cref="LoggingBrowserOpener"/>) only logs an accepted address.
/// </summary>
public static class BrowserLink
{
    /// <summary>Hosts the game may send the player to.</summary>
    public static readonly IReadOnlyList<string> AllowedHosts =
    [
        "pebblewing.com",
        "play.google.com",
        "apps.apple.com",
    ];

    /// <summary>The opener the composition root was handed for this run of the game; none outside a host.</summary>
    public static IBrowserOpener? Opener => GameServices.Current == null ? null : GameServices.Service<IBrowserOpener>();

    /// <summary>The address as an absolute https URI on an allowed host, or none (with the reason).</summary>
    public static Uri? Check(string? address, out string reason)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            reason = "empty address";
            return null;
        }
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri))
        {
            reason = "not an absolute address";
            return null;
        }
        if (!string.Equals(uri.Scheme, Uri.UriSchemeHttps, StringComparison.Ordinal))
        {
            reason = "not https";
            return null;
        }
        if (uri.UserInfo.Length > 0)
        {
            reason = "carries a user name";
            return null;
        }
        if (!uri.IsDefaultPort)
        {
            reason = "not the https port";
            return null;
        }
        if (!IsAllowedHost(uri.IdnHost))
        {
            reason = "host not on the list";
            return null;
        }
        reason = string.Empty;
        return uri;
    }

    /// <summary>A host on the list, or a subdomain of one ("www.pebblewing.com"); never a look-alike ("evilpebblewing.com").</summary>
    public static bool IsAllowedHost(string? host)
    {
        if (string.IsNullOrEmpty(host))
        {
            return false;
        }
        var name = host.TrimEnd('.');
        foreach (var allowed in AllowedHosts)
        {
            if (string.Equals(name, allowed, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
            if (name.Length > allowed.Length + 1
                && name.EndsWith(allowed, StringComparison.OrdinalIgnoreCase)
                && name[name.Length - allowed.Length - 1] == '.')
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Hands a mailto: link to the system's mail program; anything but one mailto: address is refused. Only a window
    /// opens it (a headless run only logs it).
    /// </summary>
    public static bool OpenMail(string link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || !string.Equals(uri.Scheme, Uri.UriSchemeMailto, StringComparison.Ordinal))
        {
            RuntimeLog.Warning("BrowserLink: refused the mail link \"{0}\"", link);
            return false;
        }
        return Hand(uri);
    }

    /// <summary>Opens the address when it passes <see cref="Check"/>; answers whether it was handed on.</summary>
    public static bool OpenURL(string? address)
    {
        var uri = Check(address, out var reason);
        if (uri == null)
        {
            RuntimeLog.Warning("BrowserLink: refused to open \"{0}\": {1}", address ?? string.Empty, reason);
            return false;
        }
        return Hand(uri);
    }

    private static bool Hand(Uri uri)
    {
        var opener = Opener;
        if (opener == null)
        {
            RuntimeLog.Verbose("BrowserLink: would open {0}", uri.AbsoluteUri);
            return true;
        }
        try
        {
            opener.Open(uri);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            RuntimeLog.Warning("BrowserLink: the system could not open {0}: {1}", uri.AbsoluteUri, e.Message);
            return false;
        }
        return true;
    }
}

/// <summary>The opener of a run without a window: an accepted address is only logged.</summary>
public sealed class LoggingBrowserOpener : IBrowserOpener
{
    public void Open(Uri address) => RuntimeLog.Verbose("BrowserLink: would open {0}", address.AbsoluteUri);
}
