namespace Pebblewing.Tests.Online.Server;

/// <summary>The log server's side: error reports, crash reports and analytics events, each taken with "ok".</summary>
public static class RoutesLogs
{
    public const string ErrorPath = "pebblewing/log/submitError.php";
    public const string CrashPath = "pebblewing/log/submitCrash.php";
    public const string AnalyticsPath = "pebblewing/log/submitLog.php";

    public static LoopbackGameServer MapLogRoutes(this LoopbackGameServer server)
    {
        foreach (var path in new[] { ErrorPath, CrashPath, AnalyticsPath })
        {
            server.Map(path, static _ => LoopbackReply.Text("ok"));
        }
        return server;
    }
}
