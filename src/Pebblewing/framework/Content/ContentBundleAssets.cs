/*
 * Loads a named bundle of content files and serves them from memory by name, suffix or name
 * fragment. A source's Load gathers the manifest and raw bytes and passes them to Finish, which
 * checks them, replaces the held list and calls the completion. Lookups read that one list, so a
 * load must succeed first. The folder source does its reading and calls the completion before Load
 * returns.
 */
namespace Pebblewing.Framework;

/// <summary>What every source shares: the checked files of its bundle, none until a load found them all good.</summary>
public abstract class ContentBundleAssets : IRuntimeAssets
{
    /// <summary>
    /// Null means no bundle is held; a list, even an empty one, counts as loaded.
    /// </summary>
    private List<ContentFile>? _Files;

    protected ContentBundleAssets(string bundleName)
    {
        BundleName = bundleName ?? string.Empty;
    }

    public string BundleName { get; set; }

    /// <summary>The last load's response; none before one finished.</summary>
    public AssetLoadingResponse? Response { get; private set; }

    public abstract void Load(Action<AssetLoadingResponse> completion);

    /// <summary>
    /// Drops only the list. Response keeps the last load's result, so ask ValidateLoad whether
    /// files are held now.
    /// </summary>
    public void Unload() => _Files = null;

    public bool ValidateLoad() => _Files != null;

    public ContentFile? GetAsset(string name)
    {
        if (_Files == null || name == null)
        {
            OnLookupFailed(name, false);
            return null;
        }
        foreach (var file in _Files)
        {
            if (string.Equals(file.Name, name, StringComparison.Ordinal))
            {
                return file;
            }
        }
        OnLookupFailed(name, true);
        return null;
    }

    /// <summary>A lookup found nothing: <paramref name="hasAssets"/> false when no bundle is held at all.</summary>
    protected virtual void OnLookupFailed(string? name, bool hasAssets)
    {
    }

    /// <summary>
    /// An ordinal suffix test on the whole name: ".png" finds "a.png" but not "a.PNG". A null
    /// extension selects nothing.
    /// </summary>
    public IReadOnlyList<ContentFile> GetAssetsOfType(string extension) =>
        Select(file => extension != null && file.Name.EndsWith(extension, StringComparison.Ordinal));

    public IReadOnlyList<ContentFile> GetAssetsContainingName(string text) =>
        Select(file => text != null && file.Name.Contains(text, StringComparison.Ordinal));

    /// <summary>Checks every file against the manifest; holds them all, or nothing, and reports.</summary>
    protected void Finish(ContentManifest? manifest, IReadOnlyList<byte[]?>? bytes, AssetLoadingResponse? failure, Action<AssetLoadingResponse> completion)
    {
        var response = failure;
        // Bytes and manifest entries are paired by index, so their counts must agree. A failure
        // from the source skips the check.
        if (response == null && manifest != null && bytes != null && bytes.Count == manifest.Files.Count)
        {
            var files = new List<ContentFile>(manifest.Files.Count);
            for (var i = 0; i < manifest.Files.Count && response == null; i++)
            {
                var entry = manifest.Files[i];
                if (!ContentManifest.Matches(entry, bytes[i]))
                {
                    response = AssetLoadingResponse.Failed(LoadingErrorType.RuntimeAssetsError, "file " + entry.Name + " does not match its manifest");
                }
                else
                {
                    files.Add(new ContentFile(entry.Name, bytes[i]!));
                }
            }
            if (response == null)
            {
                // Assigned only after the last file passed, so lookups never see a partly checked
                // bundle.
                _Files = files;
                response = AssetLoadingResponse.Ok();
            }
        }
        response ??= AssetLoadingResponse.Failed(LoadingErrorType.RuntimeAssetsError, "no bundle " + BundleName);
        if (!response.Success)
        {
            // A failed reload also drops the files of an earlier successful load.
            _Files = null;
        }
        // The list and Response are both set before the completion runs, so the callback can look
        // up assets at once.
        Response = response;
        Log.Verbose(nameof(ContentBundleAssets), "#DLC# " + BundleName + ": " + response);
        completion?.Invoke(response);
    }

    private List<ContentFile> Select(Func<ContentFile, bool> keep)
    {
        var found = new List<ContentFile>();
        if (_Files == null)
        {
            OnLookupFailed(null, false);
        }
        // The field is read again after the hook, so an override that loads the bundle there still
        // has its files searched.
        if (_Files != null)
        {
            foreach (var file in _Files)
            {
                if (keep(file))
                {
                    found.Add(file);
                }
            }
        }
        return found;
    }
}

/// <summary>A bundle in a folder on this machine: folder/bundle/manifest.json and the files it lists.</summary>
public sealed class LocalFolderAssets : ContentBundleAssets
{
    public LocalFolderAssets(string folder, string bundleName)
        : base(bundleName)
    {
        Folder = folder ?? string.Empty;
    }

    public string Folder { get; }

    public override void Load(Action<AssetLoadingResponse> completion)
    {
        var bundleFolder = ContentManifest.PathInside(Folder, BundleName);
        if (bundleFolder == null || !Directory.Exists(bundleFolder))
        {
            Finish(null, null, AssetLoadingResponse.Failed(LoadingErrorType.KeyException, "no bundle named " + BundleName), completion);
            return;
        }
        var read = Pebblewing.Engine.Storage.SafeFile.ReadBytes(Path.Combine(bundleFolder, ContentManifest.FileName), ContentManifest.MaxManifestBytes);
        var manifest = ContentManifest.Parse(read.Ok ? read.Bytes : null, out var problem);
        if (manifest == null)
        {
            Finish(null, null, AssetLoadingResponse.Failed(LoadingErrorType.RuntimeAssetsError, problem), completion);
            return;
        }
        var bytes = new List<byte[]?>(manifest.Files.Count);
        foreach (var entry in manifest.Files)
        {
            var path = ContentManifest.PathInside(bundleFolder, entry.Name);
            var file = path == null ? default : Pebblewing.Engine.Storage.SafeFile.ReadBytes(path, ContentManifest.MaxFileBytes);
            // An unreadable file adds null instead of being skipped, which keeps the indexes
            // aligned: with the second of three unreadable, the list is bytes, null, bytes, and
            // Finish tests that null against the second entry.
            bytes.Add(file.Ok ? file.Bytes : null);
        }
        Finish(manifest, bytes, null, completion);
    }
}
