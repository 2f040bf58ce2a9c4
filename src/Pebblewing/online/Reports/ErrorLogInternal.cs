using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>One error report: its key (when it was made), what failed and the details.</summary>
public sealed class ErrorLogInfo : ICachedLogEntry<long>
{
    public long ID;
    public string Description = string.Empty;
    public string AdditionalInfo = string.Empty;

    [System.Text.Json.Serialization.JsonIgnore]
    public long Key => ID;

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "[ErrorLogInfo] {0} | {1} | {2}", ID, Description, AdditionalInfo);
}

/// <summary>
/// Sends error reports, queueing the ones that fail in the folder "Errors", and reports every error line of the
/// log. An error logged on a worker is handed to the main thread first: reports are sent and queued only there.
/// </summary>
public sealed class ErrorLogInternal : SimpleLogSender<ErrorLogInfo>, IDisposable
{
    public const string LogName = "ErrorLog";

    private readonly MainQueueDispatcher? _Dispatcher;
    private readonly Action<LogLevel, string> _Listener;
    private bool _Disposed;

    public ErrorLogInternal(IFormEndpoint service, bool sendReports, string? rootDirectory = null)
        : base(service, sendReports, LogName, Paths.ErrorDirectoryCacheName, rootDirectory)
    {
        _Dispatcher = GlobalDispatcher.CurrentDispatcher;
        _Listener = OnLogMessageReceived;
        EngineLog.MessageReceived += _Listener;
        SubmitAllLogs();
    }

    /// <summary>Makes the record (keyed by the time, unique in the run) and sends it.</summary>
    public void LogError(string description, string info) =>
        LogObject(new ErrorLogInfo { ID = RecordKeys.Next(DateTime.UtcNow.Ticks), Description = description, AdditionalInfo = info });

    protected override void UpdateServiceQuery(ErrorLogInfo record)
    {
        Service.SetQueryItem("appName", ApplicationInfo.AppName);
        Service.SetQueryItem("errorDescription", record.Description);
        Service.SetQueryItem("additionalInfo", record.AdditionalInfo);
    }

    public void Dispose()
    {
        if (_Disposed)
        {
            return;
        }
        _Disposed = true;
        EngineLog.MessageReceived -= _Listener;
    }

    private void OnLogMessageReceived(LogLevel level, string message)
    {
        if (level != LogLevel.Error || _Disposed)
        {
            return;
        }
        if (_Dispatcher != null && !_Dispatcher.IsMainThread)
        {
            _Dispatcher.InvokeAsync(() => ErrorLog.LogError(message));
            return;
        }
        ErrorLog.LogError(message);
    }
}

/// <summary>Keys for queued records: the time they were made, never the same twice in one run.</summary>
public static class RecordKeys
{
    /// <summary><paramref name="candidate"/>, or one above the last key given when that is not larger.</summary>
    public static long Next(long candidate) => GameServices.Service<RecordKeySource>().Next(candidate);
}

/// <summary>The host's record keys (see <see cref="RecordKeys"/>): the last one given.</summary>
public sealed class RecordKeySource
{
    private long _Last = long.MinValue;

    /// <summary><paramref name="candidate"/>, or one above the last key given when that is not larger.</summary>
    public long Next(long candidate)
    {
        _Last = candidate > _Last ? candidate : _Last + 1;
        return _Last;
    }
}
