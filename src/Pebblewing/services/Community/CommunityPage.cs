using Pebblewing.Analytics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Services;

/// <summary>
/// The game's community page. A desktop has no web view inside the game, so the page opens in the player's browser
/// through the game's link checks (https, on the game's own hosts). The configured address comes from the server;
/// anything but a web address (a local page name, a path with "..", a rooted path, another scheme) is refused with a
/// log line, never read or written as a file. How long the player stays away is reported when the game comes back.
/// </summary>
public static class CommunityPage
{
    private sealed class State
    {
        public DateTime? OpenedAt;
    }

    private static State S => GameServices.Of<State>();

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

    /// <summary>Opens the configured page; false when it was refused.</summary>
    public static bool Open() => Open(ConfiguredAddress);

    public static bool Open(string? address)
    {
        if (!IsWebAddress(address, out var reason))
        {
            RuntimeLog.Warning("CommunityPage: refused \"{0}\": {1}", address ?? string.Empty, reason);
            return false;
        }
        if (!BrowserLink.OpenURL(address))
        {
            return false;
        }
        S.OpenedAt = DeviceClock.Now;
        LogManager.HandleCommunityPage(true, 0);
        return true;
    }

    /// <summary>The game is back from the browser: the time spent on the page, in whole seconds.</summary>
    public static void HandleReturn(DateTime now)
    {
        var s = S;
        if (s.OpenedAt is not { } opened)
        {
            return;
        }
        s.OpenedAt = null;
        LogManager.HandleCommunityPage(false, (int)Math.Max(0, (now - opened).TotalSeconds));
    }
}

/// <summary>Measures the player's time on the community page: from opening it to the game's return from the background.</summary>
public sealed class CommunityPageComponent : Behaviour, IGameManagerInitialisationComponent
{
    public System.Collections.IEnumerator InitialiseComponent()
    {
        yield break;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            CommunityPage.HandleReturn(DeviceClock.Now);
        }
    }
}
