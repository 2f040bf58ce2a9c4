using Pebblewing.Online;
using Pebblewing.Server.Routes;

namespace Pebblewing.Tests.Online.Server;

/// <summary>The push calls' paths (the server's own routes take them) and the admin request that sends a message.</summary>
public static class RoutesPush
{
    public const string Path = PushRoutes.Path;

    private static readonly HttpClient _Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public static string TokenPath => OnlineSettings.CreateService(GameServerPushLink.TokenEndpoint).Config.ServicePath;

    public static string MessagesPath => OnlineSettings.CreateService(GameServerPushLink.MessagesEndpoint).Config.ServicePath;

    /// <summary>Sends a push message to the player of <paramref name="udid"/> through the admin request; the status and the reply.</summary>
    public static async Task<(System.Net.HttpStatusCode Status, string Body)> SendAsync(string rootUrl, string udid, params (string Name, string Value)[] data)
    {
        var fields = new List<KeyValuePair<string, string>> { new("udid", udid) };
        fields.AddRange(data.Select(d => new KeyValuePair<string, string>(d.Name, d.Value)));
        using var reply = await _Http.PostAsync("http://" + rootUrl + "/" + AdminRoutes.PushPath, new FormUrlEncodedContent(fields));
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }
}
