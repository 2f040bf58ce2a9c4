namespace Pebblewing.Framework;

/// <summary>Where a source finds its bundle.</summary>
public enum AssetBundleType
{
    None = 0,

    /// <summary>A bundle shipped beside the game.</summary>
    LocalAssetBundle = 1,

    /// <summary>A named group on the content server.</summary>
    RemoteGroups = 2,

    /// <summary>A bundle in the local content folder (under the data folder, or as a setting says).</summary>
    BucketAssetBundle = 3,
}

public enum LoadingErrorType
{
    None = 0,
    StorageFullError = 1,
    NetworkAvailabilityError = 2,
    RuntimeAssetsError = 3,
    KeyException = 4,
}

/// <summary>How a load went. Success is only ever reported once a bundle is held and every file in it checked out.</summary>
public sealed class AssetLoadingResponse
{
    public const string NoError = "No error";

    public AssetLoadingResponse(LoadingErrorType type, bool success, string description)
    {
        Type = type;
        Success = success;
        Description = description ?? string.Empty;
    }

    public LoadingErrorType Type { get; }

    public bool Success { get; }

    public string Description { get; }

    public static AssetLoadingResponse Ok() => new(LoadingErrorType.None, true, NoError);

    public static AssetLoadingResponse Failed(LoadingErrorType type, string description) => new(type, false, description);

    public override string ToString() => $"{Type} {Success} {Description}";
}

/// <summary>One checked file of a bundle: its name as the manifest gives it and its bytes.</summary>
public sealed class ContentFile
{
    public ContentFile(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    public long Size => Bytes.LongLength;

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>A source of downloadable content: data files only, each checked against its manifest before use.</summary>
public interface IRuntimeAssets
{
    string BundleName { get; set; }

    /// <summary>Loads the bundle; the completion comes on the main thread, once.</summary>
    void Load(Action<AssetLoadingResponse> completion);

    void Unload();

    /// <summary>True once a bundle is held.</summary>
    bool ValidateLoad();

    /// <summary>The file named exactly <paramref name="name"/>; none without a bundle.</summary>
    ContentFile? GetAsset(string name);

    /// <summary>The files whose names end in <paramref name="extension"/> (".json"), in manifest order.</summary>
    IReadOnlyList<ContentFile> GetAssetsOfType(string extension);

    /// <summary>The files whose names contain <paramref name="text"/>, in manifest order.</summary>
    IReadOnlyList<ContentFile> GetAssetsContainingName(string text);
}
