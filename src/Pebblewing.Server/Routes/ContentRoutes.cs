using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Pebblewing.Framework;

namespace Pebblewing.Server.Routes;

/// <summary>
/// Downloadable content: "folder/platform/group/file" (or "folder/platform/file") served from the data folder's
/// "content" folder as it stands, the layout the game's content requests are rewritten to. Every
/// part of the address must be a plain name (letters, digits and a few marks, no "..") and the file must be a
/// regular file inside the content folder, reached through no symbolic link, so no address reaches any other file.
/// </summary>
public sealed class ContentRoutes : IRouteGroup
{
    public void Map(IEndpointRouteBuilder routes, GameServerContext server)
    {
        string[] methods = [HttpMethods.Get, HttpMethods.Head];
        routes.MapMethods("/{folder}/{platform}/{file}", methods, (string folder, string platform, string file) =>
            Serve(Resolve(server.ContentFolder, folder, platform, file)));
        routes.MapMethods("/{folder}/{platform}/{group}/{file}", methods, (string folder, string platform, string group, string file) =>
            Serve(Resolve(server.ContentFolder, folder, platform, group, file)));
    }

    private static IResult Serve(string? path) => path == null ? Results.NotFound() : Results.File(path, "application/octet-stream");

    /// <summary>
    /// The file's full path when the platform is a word of letters, every other name is plain and the file exists
    /// inside <paramref name="root"/>; none otherwise.
    /// </summary>
    public static string? Resolve(string root, string folder, string platform, params string[] names)
    {
        if (names.Length == 0 || !ContentManifest.IsSafeName(folder) || !IsPlatformName(platform) || !names.All(ContentManifest.IsSafeName))
        {
            return null;
        }
        var full = Path.GetFullPath(Path.Combine([root, folder, platform, .. names]));
        var inside = Path.GetFullPath(root) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(inside, StringComparison.Ordinal) || !File.Exists(full))
        {
            return null;
        }
        // Every step below the content folder is a real folder and the last a regular file: a symbolic link
        // (which may point anywhere on the machine) is never followed.
        var step = Path.GetFullPath(root);
        foreach (var name in new[] { folder, platform }.Concat(names))
        {
            step = Path.Combine(step, name);
            var info = new FileInfo(step);
            if (info.LinkTarget != null || (info.Attributes & FileAttributes.ReparsePoint) != 0)
            {
                return null;
            }
        }
        return full;
    }

    private static bool IsPlatformName(string name) => name.Length is > 0 and <= 32 && name.All(char.IsAsciiLetter);
}
