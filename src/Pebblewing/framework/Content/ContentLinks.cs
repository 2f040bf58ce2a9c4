namespace Pebblewing.Framework;

/// <summary>
/// What the content downloads are handed by the game: whether a network is reachable, the platform's name for
/// content paths, the game server the game calls (none when it has none), and where the free storage is read
/// (none: the data folder's drive).
/// </summary>
public sealed class ContentLinks
{
    public ContentLinks(Func<bool> isNetworkReachable, Func<string> platformName, Func<(string Scheme, string RootUrl)?> gameServer, Func<long>? freeStorageMegabytes = null)
    {
        IsNetworkReachable = isNetworkReachable ?? throw new ArgumentNullException(nameof(isNetworkReachable));
        PlatformName = platformName ?? throw new ArgumentNullException(nameof(platformName));
        GameServer = gameServer ?? throw new ArgumentNullException(nameof(gameServer));
        FreeStorageMegabytes = freeStorageMegabytes;
    }

    /// <summary>Whether a network is reachable now (the game's connectivity monitor).</summary>
    public Func<bool> IsNetworkReachable { get; }

    /// <summary>The platform's name as content paths spell it.</summary>
    public Func<string> PlatformName { get; }

    /// <summary>The game server the game calls, as its online settings name it; none when it has none.</summary>
    public Func<(string Scheme, string RootUrl)?> GameServer { get; }

    /// <summary>The free storage, in megabytes, where downloads are kept; none asks the data folder's drive.</summary>
    public Func<long>? FreeStorageMegabytes { get; }
}
