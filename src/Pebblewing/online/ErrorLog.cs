using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>
/// The error-report entry point of every subsystem. Each distinct description is reported once per run, with the
/// device facts added to a copy of the caller's details (the caller's map is never changed). Reports made before the
/// reporter exists are held, bounded, and handed to it when it starts, so an error of the start-up is not lost. The
/// run's memory of descriptions is bounded too: a flood of distinct errors cannot grow it without end.
/// </summary>
public static class ErrorLog
{
    /// <summary>The most distinct descriptions reported in one run; later new ones are counted, not sent.</summary>
    public const int MaxReportsPerRun = 200;

    /// <summary>The most reports held before the reporter starts.</summary>
    public const int MaxHeldBeforeInit = 50;

    /// <summary>The longest description kept; longer ones are cut.</summary>
    public const int MaxDescriptionLength = 4096;

    private static ErrorLogService Reports => GameServices.Service<ErrorLogService>();

    /// <summary>The reporter, or none before <see cref="Init"/>.</summary>
    public static ErrorLogInternal? Logger => Reports.Logger;

    /// <summary>New descriptions not reported because the run's bound was reached or the hold was full.</summary>
    public static int DroppedCount => Reports.DroppedCount;

    /// <summary>Starts the reporter on the endpoint and hands it what was reported before.</summary>
    public static ErrorLogInternal Init(IFormEndpoint service, bool sendReports, string? rootDirectory = null) =>
        Reports.Init(service, sendReports, rootDirectory);

    /// <summary>Reports a handled failure once per run; <paramref name="additionalInfo"/> is copied, never changed.</summary>
    public static void LogError(string description, IReadOnlyDictionary<string, object?>? additionalInfo = null) =>
        Reports.LogError(description, additionalInfo);

    /// <summary>Reports with one "message" entry; nothing for an empty message.</summary>
    public static void LogErrorMessage(string description, string? message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return;
        }
        LogError(description, new Dictionary<string, object?> { ["message"] = message });
    }

    /// <summary>The details as sent: the caller's entries in order, then the device facts, each "key=value; ".</summary>
    public static string InfoText(IReadOnlyDictionary<string, object?>? additionalInfo)
    {
        var entries = new List<KeyValuePair<string, object?>>();
        if (additionalInfo != null)
        {
            foreach (var entry in additionalInfo)
            {
                if (!IsDeviceKey(entry.Key))
                {
                    entries.Add(entry);
                }
            }
        }
        entries.Add(new("udid", ApplicationInfo.Udid));
        entries.Add(new("version", string.Format(CultureInfo.InvariantCulture, "{0} {1}", ApplicationInfo.Version, ApplicationInfo.VersionCode)));
        entries.Add(new("systemVersion", DeviceFacts.SystemVersion));
        entries.Add(new("deviceModel", DeviceFacts.DeviceModel));
        entries.Add(new("timeSinceSessionStart", (float)GameTime.RealtimeSinceStartup));

        var text = new StringBuilder();
        foreach (var entry in entries)
        {
            text.Append(entry.Key).Append('=').Append(Convert.ToString(entry.Value, CultureInfo.InvariantCulture)).Append("; ");
        }
        return text.ToString();
    }

    private static bool IsDeviceKey(string key) =>
        key is "udid" or "version" or "systemVersion" or "deviceModel" or "timeSinceSessionStart";
}

/// <summary>
/// The host's error reports (see <see cref="ErrorLog"/>): the descriptions reported this run, the reports held until
/// the reporter starts, and the reporter.
/// </summary>
public sealed class ErrorLogService
{
    private readonly HashSet<string> _ErrorCache = new(StringComparer.Ordinal);
    private readonly List<(string Description, string Info)> _Held = new();

    /// <summary>The reporter, or none before <see cref="Init"/>.</summary>
    public ErrorLogInternal? Logger { get; private set; }

    /// <summary>New descriptions not reported because the run's bound was reached or the hold was full.</summary>
    public int DroppedCount { get; private set; }

    /// <summary>Starts the reporter on the endpoint and hands it what was reported before.</summary>
    public ErrorLogInternal Init(IFormEndpoint service, bool sendReports, string? rootDirectory = null)
    {
        Logger?.Dispose();
        var logger = new ErrorLogInternal(service, sendReports, rootDirectory);
        Logger = logger;
        foreach (var (description, info) in _Held)
        {
            logger.LogError(description, info);
        }
        _Held.Clear();
        return logger;
    }

    /// <summary>Reports a handled failure once per run; <paramref name="additionalInfo"/> is copied, never changed.</summary>
    public void LogError(string description, IReadOnlyDictionary<string, object?>? additionalInfo = null)
    {
        description ??= string.Empty;
        if (description.Length > ErrorLog.MaxDescriptionLength)
        {
            description = description[..ErrorLog.MaxDescriptionLength];
        }
        if (_ErrorCache.Contains(description))
        {
            return;
        }
        if (_ErrorCache.Count >= ErrorLog.MaxReportsPerRun)
        {
            DroppedCount++;
            return;
        }
        _ErrorCache.Add(description);
        Report(description, ErrorLog.InfoText(additionalInfo));
    }

    private void Report(string description, string info)
    {
        Log.Warning(nameof(ErrorLog), description);
        if (Logger != null)
        {
            Logger.LogError(description, info);
            return;
        }
        if (_Held.Count >= ErrorLog.MaxHeldBeforeInit)
        {
            DroppedCount++;
            return;
        }
        _Held.Add((description, info));
    }
}

/// <summary>Facts about the device that reports carry.</summary>
public static class DeviceFacts
{
    public static string SystemVersion => Environment.OSVersion.VersionString;

    public static string DeviceModel => "Desktop " + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString();
}
