namespace Pebblewing.Framework;

/// <summary>
/// Sends every content request to the storage chosen by the configuration. A group's files are addressed first as
/// the content catalogue lays them out (<see cref="CatalogueAddress"/>); once a target is chosen, the hook keeps
/// only the request's last folder and file name and puts them under the target's folder and the platform's name,
/// so one storage can hold every platform's builds side by side. With no target a request goes where the
/// catalogue says.
/// </summary>
public static class RemoteContentRequestHandler
{
    /// <summary>The platform's name of a machine that is no phone: the desktop counts as the editor.</summary>
    public const string DefaultPlatformName = "Editor";

    public const string RequestSentLine = "#DLC# Request sent: ";

    /// <summary>The folder of the content host where the catalogue keeps every group, for each platform.</summary>
    public const string CatalogueFolder = "catalogue";

    /// <summary>Where requests go; none when they are not rewritten.</summary>
    public static RemoteRequestPath? RequestPath
    {
        get => ContentSources.RequestPath;
        set => ContentSources.RequestPath = value;
    }

    /// <summary>The platform's name as content paths spell it.</summary>
    public static string PlatformName => GameServices.Service<ContentLinks>().PlatformName();

    /// <summary>The catalogue's own address of <paramref name="file"/> of <paramref name="group"/> on the content host.</summary>
    public static string CatalogueAddress(string group, string file) =>
        new UriBuilder(Uri.UriSchemeHttps, ContentSources.ContentHost, -1,
            CatalogueFolder + "/" + PlatformName + "/" + group + "/" + file).Uri.AbsoluteUri;

    /// <summary>Where a request for <paramref name="file"/> of <paramref name="group"/> is sent with <paramref name="target"/> chosen.</summary>
    public static string AddressOf(string group, string file, RemoteRequestPath? target) => Rewrite(CatalogueAddress(group, file), target, PlatformName);

    /// <summary>
    /// The address <paramref name="address"/> is sent to with <paramref name="target"/> chosen: unchanged with
    /// none; otherwise the target's scheme, host and port with the path folder, platform name, the request's last
    /// folder and its file name (the last folder left out when it is the platform's name, in any case, or none).
    /// </summary>
    public static string Rewrite(string address, RemoteRequestPath? target, string platformName)
    {
        if (target == null || !Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            return address;
        }
        var path = uri.AbsolutePath;
        var slash = path.LastIndexOf('/');
        var file = path[(slash + 1)..];
        var directory = slash > 0 ? path[..slash] : string.Empty;
        var lastFolder = directory[(directory.LastIndexOf('/') + 1)..];
        // An address straight under the host has no folder to keep.
        var rebuilt = lastFolder.Length == 0 || string.Equals(lastFolder, platformName, StringComparison.OrdinalIgnoreCase)
            ? target.Folder + "/" + platformName + "/" + file
            : target.Folder + "/" + platformName + "/" + lastFolder + "/" + file;
        var sent = new UriBuilder(target.Scheme, target.Host, target.Port > 0 ? target.Port : -1, rebuilt).Uri.AbsoluteUri;
        Log.Verbose(nameof(RemoteContentRequestHandler), RequestSentLine + sent);
        return sent;
    }
}
