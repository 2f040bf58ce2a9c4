namespace Pebblewing.Tests.Online.Server;

/// <summary>The push-registration service: takes any registration with a small JSON answer.</summary>
public static class RoutesPush
{
    public const string Path = "api/deviceToken/registerOrUpdateDeviceToken";

    public static LoopbackGameServer MapPushRoutes(this LoopbackGameServer server) =>
        server.Map(Path, static _ => LoopbackReply.Json("{\"success\":true}"));
}
