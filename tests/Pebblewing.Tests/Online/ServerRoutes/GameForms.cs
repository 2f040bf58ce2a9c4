using System.Net;
using System.Text.Json;
using Pebblewing.Online;

namespace Pebblewing.Tests.Online.ServerRoutes;

/// <summary>Requests to the game server as the game makes them: its fields signed by the game's own signer.</summary>
internal static class GameForms
{
    public const string AppName = "com.pebblewing.game";

    private static readonly HttpClient _Http = new() { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>The fields of a request to <paramref name="endpoint"/>, signed by the game's own signer.</summary>
    public static List<KeyValuePair<string, string>> Signed(string endpoint, params (string Name, string Value)[] fields)
    {
        var service = OnlineSettings.CreateService(endpoint);
        foreach (var (name, value) in fields)
        {
            service.SetQueryItem(name, value);
        }
        return service.GetQuery().QueryItems.Select(i => new KeyValuePair<string, string>(i.Name, i.CurrentValue)).ToList();
    }

    /// <summary>A signed login of <paramref name="udid"/> sent at <paramref name="time"/> (now by default) with a fresh one-time value.</summary>
    public static List<KeyValuePair<string, string>> Login(string udid, DateTimeOffset? time = null) =>
        Signed(OnlineSettings.LoginEndpoint, ("appName", AppName), ("udid", udid), ("password", AppName),
            (LoginWithUDIDInternal.TimeKey, (time ?? DateTimeOffset.UtcNow).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (LoginWithUDIDInternal.NonceKey, Guid.NewGuid().ToString("N")));

    /// <summary>A signed credits request of the device <paramref name="udid"/> with the login <paramref name="token"/>, confirming <paramref name="applied"/>.</summary>
    public static List<KeyValuePair<string, string>> Credits(string udid, string token, params string[] applied) =>
        Signed(RedeemCreditsManager.EndpointName, ("appName", AppName), ("uid", udid), (RedeemCreditsManager.TokenKey, token),
            (RedeemCreditsManager.AppliedKey, string.Join(',', applied)));

    public static async Task<(HttpStatusCode Status, string Body)> PostAsync(string rootUrl, string path, IEnumerable<KeyValuePair<string, string>> fields)
    {
        using var reply = await _Http.PostAsync("http://" + rootUrl + "/" + path.TrimStart('/'), new FormUrlEncodedContent(fields));
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>The error code of a JSON reply, or none.</summary>
    public static string? ErrorCode(string body) =>
        JsonDocument.Parse(body).RootElement.TryGetProperty("error", out var error) ? error.GetProperty("code").GetString() : null;

    /// <summary>The login's token, or none when it was refused.</summary>
    public static string? TokenOf(string body) =>
        JsonDocument.Parse(body).RootElement.TryGetProperty("result", out var result) ? result.GetProperty("token").GetString() : null;
}
