namespace Pebblewing.Framework;

/// <summary>
/// Error reports of the persistence code. Each becomes one error-level line of the runtime log, which the
/// error-report feature hears and uploads; <see cref="Reported"/> lets tools and tests watch them. The
/// subscribers belong to the running host, so a later run never hears an earlier run's watchers. Reports
/// are sent on the main thread.
/// </summary>
public static class ErrorReport
{
    /// <summary>Raised with every report's text.</summary>
    public static event Action<string>? Reported
    {
        add => GameServices.Service<ErrorReportChannel>().Reported += value;
        remove => GameServices.Service<ErrorReportChannel>().Reported -= value;
    }

    public static void Send(string description)
    {
        RuntimeLog.Error("{0}", description);
        // Outside a running host (a tool, a server reading a save) the log line is the whole report.
        GameServices.ServiceOrNull<ErrorReportChannel>()?.Tell(description);
    }
}

/// <summary>One host's watchers of the persistence code's error reports (see <see cref="ErrorReport"/>).</summary>
public sealed class ErrorReportChannel
{
    /// <summary>Raised with every report's text.</summary>
    public event Action<string>? Reported;

    /// <summary>Tells the watchers of a report already written to the log.</summary>
    internal void Tell(string description) => Reported?.Invoke(description);
}
