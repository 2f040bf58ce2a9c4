using Pebblewing.Engine.Net;

namespace Pebblewing.Framework;

/// <summary>Where content requests go: scheme, host (and a port only a test's loopback server has) and the content folder.</summary>
public sealed class RemoteRequestPath
{
    public const string DefaultFolder = "test-dlc";

    public RemoteRequestPath(string scheme, string host, string? folder = null, int port = 0)
    {
        Scheme = scheme ?? string.Empty;
        Host = host ?? string.Empty;
        Folder = string.IsNullOrEmpty(folder) ? DefaultFolder : folder;
        Port = port;
    }

    public string Scheme { get; }

    public string Host { get; }

    public string Folder { get; }

    public int Port { get; }
}

/// <summary>
/// A named group on the content server: its manifest and then each file it lists, fetched over the game's HTTP
/// client, each checked against the manifest before the group counts as loaded. Requests go only to a host the
/// game allows (https to the content host; a test may allow its loopback server).
/// </summary>
public sealed class RemoteGroupAssets : ContentBundleAssets
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    public RemoteGroupAssets(string groupKey)
        : base(groupKey)
    {
    }

    public const string GetAssetFailed = "Get Asset Failed : ";

    // A lookup of a remote group that finds nothing is reported: a group without the asset is broken content.
    protected override void OnLookupFailed(string? name, bool hasAssets)
    {
        ErrorReport.Send(hasAssets
            ? GetAssetFailed + "Asset with name `" + name + "` not found in Bundle `" + BundleName + "`"
            : GetAssetFailed + "Asset list is null (assetBundleName " + BundleName + ")");
    }

    public override void Load(Action<AssetLoadingResponse> completion)
    {
        var context = GlobalContext.Get();
        var target = ContentSources.RequestPath;
        if (!ContentManifest.IsSafeName(BundleName))
        {
            Finish(null, null, AssetLoadingResponse.Failed(LoadingErrorType.KeyException, "bad group key"), completion);
        }
        else if (target != null && !ContentSources.IsAllowedTarget(target))
        {
            Finish(null, null, AssetLoadingResponse.Failed(LoadingErrorType.RuntimeAssetsError, "content host not allowed"), completion);
        }
        else if (context == null)
        {
            Finish(null, null, AssetLoadingResponse.Failed(LoadingErrorType.RuntimeAssetsError, "no application context"), completion);
        }
        else
        {
            context.StartRoutine(Fetch(target, completion));
        }
    }

    // The target checked at the load's start is the one every request of the load goes to.
    private IEnumerator Fetch(RemoteRequestPath? target, Action<AssetLoadingResponse> completion)
    {
        var manifestOp = Http.Get(RemoteContentRequestHandler.AddressOf(BundleName, ContentManifest.FileName, target), RequestTimeout);
        while (!manifestOp.IsDone)
        {
            yield return null;
        }
        var reply = manifestOp.Result!;
        if (!reply.IsSuccess)
        {
            var type = reply.IsNetworkError ? LoadingErrorType.NetworkAvailabilityError
                : reply.StatusCode == 404 ? LoadingErrorType.KeyException : LoadingErrorType.RuntimeAssetsError;
            Finish(null, null, AssetLoadingResponse.Failed(type, reply.Error ?? string.Empty), completion);
            yield break;
        }
        var manifest = ContentManifest.Parse(reply.Body, out var problem);
        if (manifest == null)
        {
            Finish(null, null, AssetLoadingResponse.Failed(LoadingErrorType.RuntimeAssetsError, problem), completion);
            yield break;
        }
        // Nothing is kept between launches, so the whole group is what still has to come down.
        if (ContentSources.CheckDownload(manifest.TotalSize) is { } refused)
        {
            Finish(null, null, refused, completion);
            yield break;
        }
        var bytes = new List<byte[]?>(manifest.Files.Count);
        foreach (var entry in manifest.Files)
        {
            var op = Http.Get(RemoteContentRequestHandler.AddressOf(BundleName, entry.Name, target), RequestTimeout);
            while (!op.IsDone)
            {
                yield return null;
            }
            var file = op.Result!;
            if (!file.IsSuccess)
            {
                var type = file.IsNetworkError ? LoadingErrorType.NetworkAvailabilityError : LoadingErrorType.RuntimeAssetsError;
                Finish(null, null, AssetLoadingResponse.Failed(type, entry.Name + ": " + file.Error), completion);
                yield break;
            }
            bytes.Add(file.Body);
        }
        Finish(manifest, bytes, null, completion);
    }
}
