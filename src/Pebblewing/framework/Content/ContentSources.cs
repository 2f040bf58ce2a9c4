namespace Pebblewing.Framework;

/// <summary>
/// Where downloadable content comes from in this game: the local content folder (a setting; by default the
/// "content/packs" folder beside the game, where the shipped packs sit) and the content server. The server is
/// only ever reached over https at a host of <see cref="AllowedHosts"/>; no configuration value can point it
/// elsewhere. Tests reach their loopback server through <see cref="AllowLoopbackForTests"/>.
/// </summary>
public static class ContentSources
{
    /// <summary>The content server's host.</summary>
    public const string ContentHost = "content.pebblewing.games";

    public static readonly IReadOnlyList<string> AllowedHosts = [ContentHost];

    private static ContentSourceSettings Settings => GameServices.Service<ContentSourceSettings>();

    /// <summary>Bytes in a megabyte, as downloads are measured.</summary>
    public const long BytesPerMegabyte = 1_048_576;

    public const string NetworkNotAvailable = "Network not available";

    public const string StorageFull = "Storage full : Assets cannot be downloaded";

    /// <summary>
    /// The megabytes a download of <paramref name="bytes"/> needs: none for nothing, else whole megabytes plus one,
    /// so 1,048,575 bytes need 1 and 1,048,576 bytes need 2.
    /// </summary>
    public static long SpaceNeededMegabytes(long bytes) => bytes <= 0 ? 0 : (bytes / BytesPerMegabyte) + 1;

    /// <summary>The free storage now, in megabytes; a drive that cannot be asked counts as having none to spare.</summary>
    public static long FreeMegabytesNow()
    {
        var asked = GameServices.Service<ContentLinks>().FreeStorageMegabytes;
        if (asked != null)
        {
            return asked();
        }
        try
        {
            var folder = Pebblewing.Engine.Application.PersistentDataPath;
            var root = Path.GetPathRoot(Path.GetFullPath(string.IsNullOrEmpty(folder) ? AppContext.BaseDirectory : folder));
            return root == null ? 0 : new DriveInfo(root).AvailableFreeSpace / BytesPerMegabyte;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Whether a download of <paramref name="bytes"/> may start: nothing to download always may; otherwise a network
    /// must be reachable and the space needed must be below the free storage. None when it may, else the failure.
    /// </summary>
    public static AssetLoadingResponse? CheckDownload(long bytes) => Settings.CheckDownload(bytes);

    /// <summary>The local content folder: bundles are its sub-folders.</summary>
    public static string LocalFolder
    {
        get => Settings.LocalFolder;
        set => Settings.LocalFolder = value;
    }

    /// <summary>Which source the skin packs load from: the local folder on the desktop unless set otherwise.</summary>
    public static AssetBundleType PackSource
    {
        get => Settings.PackSource;
        set => Settings.PackSource = value;
    }

    /// <summary>Where content requests go; none until the storage is chosen.</summary>
    public static RemoteRequestPath? RequestPath
    {
        get => Settings.RequestPath;
        set => Settings.RequestPath = value;
    }

    /// <summary>The storage service number that sends content requests to the game server on this machine.</summary>
    public const int GameServerStorageService = 3;

    /// <summary>The folder of the game server's content that <see cref="GameServerStorageService"/> reads.</summary>
    public const string GameServerContentFolder = "dlc";

    /// <summary>
    /// Names the game server the game calls (<see cref="ContentLinks.GameServer"/>) as a content source, when it has one: only
    /// a server on this machine over plain http (a developer's or an operator's own, which the game already trusts
    /// for its calls) is taken; any other address is ignored and content stays on the content host. Requests go there
    /// only when the configuration picks <see cref="GameServerStorageService"/>.
    /// </summary>
    public static void NameGameServerAsContentSource() => Settings.NameGameServerAsContentSource();

    /// <summary>The game server's content on this machine, when it was named and is one.</summary>
    public static RemoteRequestPath? GameServerContent => Settings.GameServerContent;

    /// <summary>Lets content come from 127.0.0.1 over plain http: for a test's own server, never set by the game.</summary>
    internal static void AllowLoopbackForTests() => Settings.AllowLoopbackForTests();

    /// <summary>True for https to an allowed host on the default port, or (in tests only) the loopback server.</summary>
    public static bool IsAllowedTarget(RemoteRequestPath target) => Settings.IsAllowedTarget(target);
}

/// <summary>
/// The host's content sources: the local folder, where the skin packs load from, where content requests go, the game
/// server's own content when it was named, and (for a test's own server only) whether loopback is allowed.
/// </summary>
public sealed class ContentSourceSettings
{
    private string? _LocalFolder;
    private bool _LoopbackAllowed;

    /// <summary>The local content folder: by default "content/packs" beside the game.</summary>
    public string LocalFolder
    {
        get => _LocalFolder ?? Path.Combine(AppContext.BaseDirectory, "content", "packs");
        set => _LocalFolder = value;
    }

    /// <summary>Which source the skin packs load from.</summary>
    public AssetBundleType PackSource { get; set; } = AssetBundleType.BucketAssetBundle;

    /// <summary>Where content requests go; none until the storage is chosen.</summary>
    public RemoteRequestPath? RequestPath { get; set; }

    /// <summary>The game server's content on this machine, when it was named and is one.</summary>
    public RemoteRequestPath? GameServerContent { get; private set; }

    /// <summary>Whether a download of <paramref name="bytes"/> may start: none when it may, else the failure.</summary>
    public AssetLoadingResponse? CheckDownload(long bytes)
    {
        var needed = ContentSources.SpaceNeededMegabytes(bytes);
        if (needed == 0)
        {
            return null;
        }
        // A test's own server on this machine needs no network.
        var loopback = RequestPath is { Host: "127.0.0.1" } && (_LoopbackAllowed || ReferenceEquals(RequestPath, GameServerContent));
        if (!loopback && !GameServices.Service<ContentLinks>().IsNetworkReachable())
        {
            return AssetLoadingResponse.Failed(LoadingErrorType.NetworkAvailabilityError, ContentSources.NetworkNotAvailable);
        }
        if (needed >= ContentSources.FreeMegabytesNow())
        {
            return AssetLoadingResponse.Failed(LoadingErrorType.StorageFullError, ContentSources.StorageFull);
        }
        return null;
    }

    /// <summary>Names the game server the game calls as a content source when it is one on this machine over plain http.</summary>
    public void NameGameServerAsContentSource()
    {
        if (GameServices.Service<ContentLinks>().GameServer() is not var (scheme, rootUrl))
        {
            return;
        }
        RemoteRequestPath? path = null;
        if (scheme == Uri.UriSchemeHttp && Uri.TryCreate(scheme + "://" + rootUrl, UriKind.Absolute, out var uri) && uri.Host == "127.0.0.1"
            && uri.AbsolutePath == "/" && !uri.IsDefaultPort)
        {
            path = new RemoteRequestPath(Uri.UriSchemeHttp, uri.Host, ContentSources.GameServerContentFolder, uri.Port);
        }
        GameServerContent = path;
    }

    /// <summary>Lets content come from 127.0.0.1 over plain http: for a test's own server, never set by the game.</summary>
    internal void AllowLoopbackForTests() => _LoopbackAllowed = true;

    /// <summary>True for https to an allowed host on the default port, or (in tests only) the loopback server.</summary>
    public bool IsAllowedTarget(RemoteRequestPath target)
    {
        if (target == null || !ContentManifest.IsSafeName(target.Folder))
        {
            return false;
        }
        if (_LoopbackAllowed && target.Scheme == Uri.UriSchemeHttp && target.Host == "127.0.0.1")
        {
            return true;
        }
        if (GameServerContent is { } own && ReferenceEquals(own, target))
        {
            return true;
        }
        return target.Scheme == Uri.UriSchemeHttps && target.Port == 0 && ContentSources.AllowedHosts.Contains(target.Host, StringComparer.Ordinal);
    }
}

/// <summary>Makes a content source of a kind.</summary>
public static class RuntimeAssetBundles
{
    public static IRuntimeAssets? GetAssets(AssetBundleType type, string bundleName) => type switch
    {
        AssetBundleType.LocalAssetBundle => new LocalFolderAssets(Path.Combine(AppContext.BaseDirectory, "content", "packs"), bundleName),
        AssetBundleType.RemoteGroups => new RemoteGroupAssets(bundleName),
        AssetBundleType.BucketAssetBundle => new LocalFolderAssets(ContentSources.LocalFolder, bundleName),
        _ => null,
    };
}

/// <summary>Chooses where content requests go before a pack or event loads.</summary>
public static class RemoteCloudStorageLoader
{
    public static string RemoteFolderLocation => Pebblewing.Engine.Application.IsDebugBuild ? "pebblewing-remote-dlc-test" : "pebblewing-remote-dlc-production";

    /// <summary>
    /// With the override switch on, service 1 sends requests to the content host; 2 clears the target; 3 sends them to
    /// the game server on this machine, when there is one. The host is never taken from the configuration.
    /// </summary>
    public static void TryToOverrideRemoteCloudStorageService()
    {
        var config = SharedAppConfig.LocalConfig;
        if (config == null || !config.EnableFeatures.OverrideRemoteAssetStorage)
        {
            return;
        }
        switch (config.GameConfig.RemoteCloudStorageService)
        {
            case 1:
                ContentSources.RequestPath = new RemoteRequestPath(Uri.UriSchemeHttps, ContentSources.ContentHost, RemoteFolderLocation);
                break;
            case 2:
                ContentSources.RequestPath = null;
                break;
            case ContentSources.GameServerStorageService:
                // Only when the game server is on this machine; otherwise content stays where it was.
                if (ContentSources.GameServerContent is { } own)
                {
                    ContentSources.RequestPath = own;
                }
                break;
        }
    }
}
