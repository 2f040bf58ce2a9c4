using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Pebblewing.Framework;

namespace Pebblewing.Server.Routes;

/// <summary>
/// Downloadable content: "folder/group/file" served from the data folder's "content" folder as it stands. Every
/// part of the address must be a plain name (letters, digits and a few marks, no "..") and the file must lie
/// inside the content folder, so no address reaches any other file.
/// </summary>
public sealed class ContentRoutes : IRouteGroup
{
    public void Map(IEndpointRouteBuilder routes, GameServerContext server) =>
        routes.MapMethods("/{folder}/{group}/{file}", [HttpMethods.Get, HttpMethods.Head], (string folder, string group, string file) =>
        {
            var path = Resolve(server.ContentFolder, folder, group, file);
            return path == null ? Results.NotFound() : Results.File(path, "application/octet-stream");
        });

    /// <summary>The file's full path when all three names are plain and it exists inside <paramref name="root"/>; none otherwise.</summary>
    public static string? Resolve(string root, string folder, string group, string file)
    {
        if (!ContentManifest.IsSafeName(folder) || !ContentManifest.IsSafeName(group) || !ContentManifest.IsSafeName(file))
        {
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(root, folder, group, file));
        var inside = Path.GetFullPath(root) + Path.DirectorySeparatorChar;
        return full.StartsWith(inside, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }
}
