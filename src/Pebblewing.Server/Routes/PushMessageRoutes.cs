using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Pebblewing.Platform;
using Pebblewing.Server.Storage;

namespace Pebblewing.Server.Routes;

/// <summary>
/// Push messages for the running game. Both requests are signed forms carrying the player's user id ("uid") and
/// current login token ("token"), checked against the token the login issued: the token request hands the player
/// its push token (the same one each time); the message request ("pushToken", "after", "wait") marks the messages
/// up to "after" as taken in, then answers with the ones after it, waiting up to "wait" seconds (at most
/// <see cref="LongestWait"/>) for one to be sent when there is none yet. Messages are sent by the loopback-only
/// "admin/push" request (see <see cref="AdminRoutes"/>).
/// </summary>
public sealed class PushMessageRoutes : IRouteGroup
{
    public const int LongestWait = 25;

    /// <summary>The most messages one answer carries; the rest follow with the next request.</summary>
    public const int BatchSize = 20;

    public const string RefusedMessage = "Not this player's login or push token";

    public void Map(IEndpointRouteBuilder routes, GameServerContext server)
    {
        var refused = () => ServerReplies.JsonError(ServerReplies.BadSignatureCode, ServerReplies.BadSignatureMessage);
        server.MapForm(routes, server.Endpoints.PushToken, refused, request =>
        {
            var uid = request.Field("uid");
            if (!server.IsCurrentLogin(uid, request.Field("token")))
            {
                return Refuse(server, "push token", request);
            }
            var token = server.Store.PushTokenOf(uid, NewPushToken, server.Clock.Now);
            return ServerReplies.Ok(new { pushToken = token });
        });
        server.MapFormAsync(routes, server.Endpoints.PushMessages, refused, async (request, http) =>
        {
            var uid = request.Field("uid");
            var pushToken = request.Field("pushToken");
            if (!server.IsCurrentLogin(uid, request.Field("token")) || server.Store.FindPushToken(uid) is not { } issued || !SameText(issued, pushToken))
            {
                return Refuse(server, "push messages", request);
            }
            if (!long.TryParse(request.Field("after"), NumberStyles.None, CultureInfo.InvariantCulture, out var after))
            {
                after = 0;
            }
            if (!int.TryParse(request.Field("wait"), NumberStyles.None, CultureInfo.InvariantCulture, out var wait))
            {
                wait = 0;
            }
            var stopping = http.RequestServices.GetService<IHostApplicationLifetime>()?.ApplicationStopping ?? CancellationToken.None;
            using var gone = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, stopping);
            var messages = await server.PushMailbox.WaitAsync(uid, () => server.Store.TakePushMessages(uid, after, BatchSize, server.Clock.Now),
                TimeSpan.FromSeconds(Math.Clamp(wait, 0, LongestWait)), gone.Token).ConfigureAwait(false);
            var result = new List<object>(messages.Count);
            foreach (var message in messages)
            {
                result.Add(new { id = message.Id, from = message.Sender, data = JsonSerializer.Deserialize<Dictionary<string, string>>(message.Data) });
            }
            return ServerReplies.Ok(new { messages = result });
        });
    }

    private static bool SameText(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private static IResult Refuse(GameServerContext server, string what, GameRequest request)
    {
        server.Log.LogWarning("Refused {What} from {Remote}: not the player's current login or push token", what, request.Remote);
        return ServerReplies.JsonError(DesktopPushClient.RefusedCode, RefusedMessage);
    }

    private static string NewPushToken() => "pwpush-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}

/// <summary>
/// Wakes the message requests that wait for a player when a message for that player is sent, through this instance
/// or (heard from the store) another. A waiting request reads the store, and waits only when it found nothing; a
/// message sent between its read and its wait still wakes it, since it takes the player's signal before it reads.
/// It also reads again every <see cref="PollEvery"/>, so a message whose news was lost still arrives.
/// </summary>
public sealed class PushMailbox
{
    public static readonly TimeSpan PollEvery = TimeSpan.FromSeconds(1);

    private readonly ConcurrentDictionary<string, TaskCompletionSource> _Signals = new(StringComparer.Ordinal);

    /// <summary>Wakes the requests waiting for <paramref name="userId"/>.</summary>
    public void Notify(string userId)
    {
        if (_Signals.TryRemove(userId, out var signal))
        {
            signal.TrySetResult();
        }
    }

    /// <summary>What <paramref name="take"/> finds, at once when it finds something, else after a message or the wait.</summary>
    public async Task<IReadOnlyList<PushMessageRecord>> WaitAsync(string userId, Func<IReadOnlyList<PushMessageRecord>> take, TimeSpan wait, CancellationToken gone)
    {
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            var signal = _Signals.GetOrAdd(userId, static _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
            var messages = take();
            var left = deadline - DateTime.UtcNow;
            if (messages.Count > 0 || left <= TimeSpan.Zero || gone.IsCancellationRequested)
            {
                return messages;
            }
            try
            {
                await signal.Task.WaitAsync(left < PollEvery ? left : PollEvery, gone).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                // Read again: another instance's message may be there without news of it.
            }
            catch (OperationCanceledException)
            {
                // Read once more below and answer with whatever is there.
                deadline = DateTime.UtcNow;
            }
        }
    }
}
