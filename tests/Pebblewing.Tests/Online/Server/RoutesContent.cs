namespace Pebblewing.Tests.Online.Server;

/// <summary>The content server's side: the files of a content group, each served as it stands at folder/group/name.</summary>
public static class RoutesContent
{
    public const string Folder = "dlc";

    public static string PathOf(string group, string file) => Folder + "/" + group + "/" + file;

    public static LoopbackGameServer MapContentGroup(this LoopbackGameServer server, string group, IReadOnlyDictionary<string, byte[]> files)
    {
        foreach (var (name, bytes) in files)
        {
            var body = bytes;
            server.Map(PathOf(group, name), _ => new LoopbackReply(200, body, "application/octet-stream"));
        }
        return server;
    }
}
