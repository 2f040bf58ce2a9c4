namespace Pebblewing.Framework;

/// <summary>
/// Error reports of the persistence code. Each becomes one error-level line of the runtime log, which the
/// error-report feature hears and uploads; <see cref="Reported"/> lets tools and tests watch them. The
/// subscribers belong to the running host, so a later run never hears an earlier run's watchers. Reports
/// are sent on the main thread.
/// </summary>
public static class ErrorReport
{
    private sealed class State
    {
        public Action<string>? Reported;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>Raised with every report's text.</summary>
    public static event Action<string>? Reported
    {
        add => S.Reported += value;
        remove => S.Reported -= value;
    }

    public static void Send(string description)
    {
        RuntimeLog.Error("{0}", description);
        // Outside a running host the log line is the whole report.
        GameServices.OrNull<State>()?.Reported?.Invoke(description);
    }
}
