using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Services;

/// <summary>
/// The game's community page. A desktop has no web view inside the game: its popup shows the page's title and address,
/// and the page opens in the player's browser through the game's link checks (https, on the game's own hosts). The
/// configured address comes from the server; anything but a web address (a local page name, a path with "..", a
/// rooted path, another scheme) is refused with a log line, never read or written as a file.
/// </summary>
public static class CommunityPage
{
    /// <summary>The page address from the configuration, its escapes decoded.</summary>
    public static string ConfiguredAddress
    {
        get
        {
            var configured = SharedAppConfig.LocalConfig?.GameConfig?.CommunityPageURL ?? string.Empty;
            try
            {
                return Uri.UnescapeDataString(configured);
            }
            catch (UriFormatException)
            {
                return configured;
            }
        }
    }

    /// <summary>Whether the page is switched on and has an address.</summary>
    public static bool IsAvailable =>
        (SharedAppConfig.LocalConfig?.EnableFeatures?.CommunityPageEnabled ?? true) && ConfiguredAddress.Length > 0;

    /// <summary>
    /// A web address (starting with "http") goes to the browser's checks; anything else is refused: the game has no
    /// pages of its own to load, and a configured path must never reach the file system.
    /// </summary>
    public static bool IsWebAddress(string? address, out string reason)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            reason = "no address";
            return false;
        }
        if (!address.StartsWith("http", StringComparison.OrdinalIgnoreCase))
        {
            reason = address.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(address)
                ? "a path outside the game's pages"
                : "not a web address, and the game has no local pages";
            return false;
        }
        reason = string.Empty;
        return true;
    }

    /// <summary>Shows the community page's popup; false when the page is switched off or has no address.</summary>
    public static bool ShowPanel()
    {
        if (!IsAvailable)
        {
            RuntimeLog.Warning("CommunityPage: no page to show");
            return false;
        }
        PopupManager.ShowPopupWithName(PopupName.COMMUNITY_PAGE_POPUP);
        return true;
    }

    /// <summary>Opens <paramref name="address"/> in the player's browser; false when it was refused.</summary>
    public static bool OpenInBrowser(string? address)
    {
        if (!IsWebAddress(address, out var reason))
        {
            RuntimeLog.Warning("CommunityPage: refused \"{0}\": {1}", address ?? string.Empty, reason);
            return false;
        }
        return BrowserLink.OpenURL(address);
    }

    /// <summary>
    /// The address whose reachability the popup asks: the page itself, when it is https or http to this machine (a
    /// configured address never makes the game ask anything else); none otherwise.
    /// </summary>
    public static string? ProbeAddress(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.UserInfo.Length > 0)
        {
            return null;
        }
        return uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) ? uri.AbsoluteUri : null;
    }

    /// <summary>The page's title as the panel shows it: its site's name ("pebblewing.com"), or the address itself.</summary>
    public static string PageTitle(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Host.Length > 0
            ? (uri.Host.StartsWith("www.", StringComparison.OrdinalIgnoreCase) ? uri.Host[4..] : uri.Host)
            : address;
}

/// <summary>Registers the community page's popup at start-up.</summary>
public sealed class CommunityPageComponent : Behaviour, IGameManagerInitialisationComponent
{
    public System.Collections.IEnumerator InitialiseComponent()
    {
        PopupManager.RegisterPopupFactory(PopupName.COMMUNITY_PAGE_POPUP, CommunityPopupController.Create);
        yield break;
    }
}
