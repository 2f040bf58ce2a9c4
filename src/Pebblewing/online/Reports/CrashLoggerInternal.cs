using System.Text.Json.Serialization;
using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>One crash report: when, what, where, and the device it happened on.</summary>
public sealed class CrashInfo : ICachedLogEntry<long>
{
    public long ID;
    public string ErrorDescription = string.Empty;
    public string StackTrace = string.Empty;
    public string BuildVersion = string.Empty;
    public long Date;
    public string DeviceID = string.Empty;
    public string DeviceModel = string.Empty;
    public string SystemName = string.Empty;
    public string SystemVersion = string.Empty;
    public int VersionCode;
    public float TimeSinceSessionStart;

    [JsonIgnore]
    public long Key => ID;

    /// <summary>The report as the crash server reads it, one labelled line per fact.</summary>
    public override string ToString()
    {
        var date = new DateTime(Math.Clamp(Date, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
        return string.Join("\n",
            "date = " + date.ToString("dd/MM/yyyy hh:mm:ss tt", CultureInfo.InvariantCulture),
            "buildVersion = " + BuildVersion,
            "versionCode = " + VersionCode.ToString(CultureInfo.InvariantCulture),
            "model = " + DeviceModel,
            "system = " + SystemName,
            "systemVersion = " + SystemVersion,
            "timeSpent = " + TimeSinceSessionStart.ToString(CultureInfo.InvariantCulture),
            "udid = " + DeviceID,
            "reason = " + ErrorDescription,
            "strackTrace = " + StackTrace);
    }
}

/// <summary>
/// Sends crash reports, queueing the ones that fail in the folder "Crashes". Nothing in the game captures crashes
/// into it yet; it sends the reports it finds queued, and <see cref="LogCrash"/> is ready for a capture to call.
/// </summary>
public sealed class CrashLoggerInternal : SimpleLogSender<CrashInfo>
{
    public const string LogName = "CrashLog";

    private readonly List<string> _SuppressedLogMessages;
    private bool _HasDied;

    public CrashLoggerInternal(IFormEndpoint service, bool sendReports, IEnumerable<string>? suppressed = null, string? rootDirectory = null)
        : base(service, sendReports, LogName, Paths.CrashDirectoryCacheName, rootDirectory)
    {
        _SuppressedLogMessages = new List<string>(suppressed ?? []);
        Service.SetQueryItem("appName", ApplicationInfo.AppName);
        SubmitAllLogs();
    }

    /// <summary>Reports the first crash of the run, unless a suppressed text occurs in it.</summary>
    public void LogCrash(string message, string stackTrace)
    {
        message ??= string.Empty;
        stackTrace ??= string.Empty;
        if (_HasDied || (stackTrace.Length > 0 && string.IsNullOrWhiteSpace(stackTrace)))
        {
            return;
        }
        foreach (var suppressed in _SuppressedLogMessages)
        {
            if (suppressed.Length > 0 && (stackTrace.Contains(suppressed, StringComparison.Ordinal) || message.Contains(suppressed, StringComparison.Ordinal)))
            {
                return;
            }
        }
        _HasDied = true;
        var ticks = RecordKeys.Next(DateTime.UtcNow.Ticks);
        LogObject(new CrashInfo
        {
            ID = ticks,
            Date = ticks,
            ErrorDescription = message,
            StackTrace = stackTrace,
            BuildVersion = ApplicationInfo.Version,
            DeviceID = ApplicationInfo.Udid,
            DeviceModel = DeviceFacts.DeviceModel,
            SystemName = DeviceFacts.DeviceModel,
            SystemVersion = DeviceFacts.SystemVersion,
            VersionCode = ApplicationInfo.VersionCode,
            TimeSinceSessionStart = (float)GameTime.RealtimeSinceStartup,
        });
    }

    protected override void UpdateServiceQuery(CrashInfo record) => Service.SetQueryItem("crashLog", record.ToString());
}

/// <summary>Starts the crash reporter at start-up when enabled.</summary>
public sealed class CrashLoggerFeature : LogFeature
{
    public const string EndpointName = "CrashLog";

    public IFormEndpoint? SubmitCrashLogServiceAndroid;
    public readonly List<string> SuppressedLogMessages = new();

    public CrashLoggerInternal? CrashLogger { get; private set; }

    protected override void Setup(IContext context) =>
        CrashLogger = new CrashLoggerInternal(SubmitCrashLogServiceAndroid ??= ServiceEndpoint.Named(EndpointName), SendReports, SuppressedLogMessages);
}
