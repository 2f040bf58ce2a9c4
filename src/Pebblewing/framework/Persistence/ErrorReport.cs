namespace Pebblewing.Framework;

/// <summary>
/// Error reports of the persistence code. Each becomes one error-level line of the runtime log, which the
/// error-report feature hears and uploads; <see cref="Reported"/> lets tools and tests watch them.
/// </summary>
public static class ErrorReport
{
    static ErrorReport() => StaticState.RegisterReset(static () => Reported = null);

    /// <summary>Raised with every report's text, on the thread that sent it.</summary>
    public static event Action<string>? Reported;

    public static void Send(string description)
    {
        RuntimeLog.Error("{0}", description);
        Reported?.Invoke(description);
    }
}
