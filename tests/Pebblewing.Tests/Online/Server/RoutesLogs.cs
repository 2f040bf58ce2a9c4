namespace Pebblewing.Tests.Online.Server;

/// <summary>The paths of the log server's calls (the server's own routes take them): error reports, crash reports and analytics events.</summary>
public static class RoutesLogs
{
    public const string ErrorPath = "pebblewing/log/submitError.php";
    public const string CrashPath = "pebblewing/log/submitCrash.php";
    public const string AnalyticsPath = "pebblewing/log/submitLog.php";
}
