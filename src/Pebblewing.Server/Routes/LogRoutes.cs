/*
 * Registers three form routes and turns each form passed on to Keep into one stored log row. Map
 * gives every route its kind and the name of the field that may hold the device. Keep drops the
 * signature fields, serializes the rest as JSON and stores them under the server clock's time, and
 * DeviceOf searches the report's text when the device field is empty.
 */
using Microsoft.AspNetCore.Builder;
using System.Text.Json;
using Microsoft.AspNetCore.Routing;
using Pebblewing.Online;

namespace Pebblewing.Server.Routes;

/// <summary>Error reports, crash reports and analytics events, each kept with its fields as they came.</summary>
public sealed class LogRoutes : IRouteGroup
{
    public const string ErrorKind = "error";
    public const string CrashKind = "crash";
    public const string AnalyticsKind = "analytics";

    public void Map(IEndpointRouteBuilder routes, GameServerContext server)
    {
        var refused = () => ServerReplies.TextError(ServerReplies.BadSignatureCode, ServerReplies.BadSignatureMessage);
        server.MapForm(routes, server.Endpoints.ErrorLog, refused, request => Keep(server, ErrorKind, request, "udid"));
        server.MapForm(routes, server.Endpoints.CrashLog, refused, request => Keep(server, CrashKind, request, "udid"));
        server.MapForm(routes, server.Endpoints.AnalyticsLog, refused, request => Keep(server, AnalyticsKind, request, "uid"));
    }

    private static Microsoft.AspNetCore.Http.IResult Keep(GameServerContext server, string kind, GameRequest request, string deviceField)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in request.Fields)
        {
            // The signature is checked; keeping it adds nothing.
            if (name is HashCalculator.HashField or HashCalculator.PublicKeyField)
            {
                continue;
            }
            // When a name comes twice the first value is kept; TryAdd ignores the second, where
            // Add would throw.
            fields.TryAdd(name, value);
        }
        var device = request.Field(deviceField);
        server.Store.AddLog(kind, device.Length > 0 ? device : DeviceOf(request), request.Field("appName"), JsonSerializer.Serialize(fields), server.Clock.Now);
        return ServerReplies.Text("ok");
    }

    /// <summary>An error report names its device inside its info text ("udid=...; "), a crash report inside its text.</summary>
    private static string DeviceOf(GameRequest request)
    {
        // additionalInfo is searched before crashLog, so a marker there wins.
        foreach (var text in new[] { request.Field("additionalInfo"), request.Field("crashLog") })
        {
            foreach (var marker in new[] { "udid=", "udid = " })
            {
                var at = text.IndexOf(marker, StringComparison.Ordinal);
                if (at < 0)
                {
                    continue;
                }
                var start = at + marker.Length;
                // The value ends at the next semicolon or line break, or with the text when
                // neither follows: "udid=ab12; os=x" gives start 5 and end 9, hence "ab12".
                var end = text.IndexOfAny([';', '\n'], start);
                return (end < 0 ? text[start..] : text[start..end]).Trim();
            }
        }
        // With no marker in either text the row is still stored, under an empty device.
        return string.Empty;
    }
}
