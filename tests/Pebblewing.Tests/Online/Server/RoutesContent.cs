using Pebblewing.Framework;

namespace Pebblewing.Tests.Online.Server;

/// <summary>Content groups on the server: a group's files put in its content folder, served by its own route at folder/platform/group/name.</summary>
public static class RoutesContent
{
    public const string Folder = "dlc";

    /// <summary>The platform a game under test names in its content requests.</summary>
    public const string Platform = RemoteContentRequestHandler.DefaultPlatformName;

    public static string PathOf(string group, string file) => Folder + "/" + Platform + "/" + group + "/" + file;

    public static LoopbackGameServer MapContentGroup(this LoopbackGameServer server, string group, IReadOnlyDictionary<string, byte[]> files)
    {
        var folder = Path.Combine(server.Game.Context.ContentFolder, Folder, Platform, group);
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in files)
        {
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }
        return server;
    }
}
