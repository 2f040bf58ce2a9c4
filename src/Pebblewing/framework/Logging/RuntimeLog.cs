namespace Pebblewing.Framework;

/// <summary>
/// Formatted diagnostic lines of the shared runtime classes (guards, UI kit, localisation, audio).
/// Unlike <see cref="Log"/> they are not tied to the build type but to <see cref="IsLogEnabled"/>, and
/// <see cref="Error"/> writes a real error-level line, which error reporting hears.
/// </summary>
public static class RuntimeLog
{
    /// <summary>Gates every formatted line; true at every start, kept per run.</summary>
    // Lines also come from workers whose host has ended (a save's failure, say): with no running game they are on.
    public static bool IsLogEnabled => GameServices.ServiceOrNull<RuntimeLogSwitch>()?.IsEnabled ?? true;

    public static void SetLogEnabled(bool enabled) => GameServices.Service<RuntimeLogSwitch>().SetEnabled(enabled);

    /// <summary>Runs <paramref name="action"/> when present and logging is on; the line is built only then.</summary>
    public static void TryLogAction(Action? action)
    {
        if (action != null && IsLogEnabled)
        {
            action();
        }
    }

    public static void Verbose(string format, params object?[] args)
    {
        if (IsLogEnabled)
        {
            TryLogAction(() => EngineLog.Info(Fill(format, args)));
        }
    }

    public static void Warning(string format, params object?[] args)
    {
        if (IsLogEnabled)
        {
            TryLogAction(() => EngineLog.Warning(Fill(format, args)));
        }
    }

    public static void Error(string format, params object?[] args)
    {
        if (IsLogEnabled)
        {
            TryLogAction(() => EngineLog.Error(Fill(format, args)));
        }
    }

    public static void Exception(Exception exception) =>
        TryLogAction(() => EngineLog.Exception(exception));

    /// <summary>Assertions are compiled in but write nothing.</summary>
    public static void Assertion(string format, params object?[] args) => TryLogAction(static () => { });

    private static string Fill(string? format, object?[]? args)
    {
        if (format == null)
        {
            return string.Empty;
        }

        if (args == null || args.Length == 0)
        {
            return format;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A broken format must not take the caller down: write it as it is, arguments appended.
            return format + " " + string.Join(", ", args);
        }
    }
}

/// <summary>The host's switch of the runtime classes' lines: on at every start, read from any thread.</summary>
public sealed class RuntimeLogSwitch
{
    private volatile bool _Enabled = true;

    public bool IsEnabled => _Enabled;

    public void SetEnabled(bool enabled) => _Enabled = enabled;
}
