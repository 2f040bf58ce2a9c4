namespace Pebblewing.Tests.Online.Server;

/// <summary>The push-registration call's path (the server's own route takes it).</summary>
public static class RoutesPush
{
    public const string Path = Pebblewing.Server.Routes.PushRoutes.Path;
}
