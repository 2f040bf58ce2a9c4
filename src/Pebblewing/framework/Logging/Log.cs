namespace Pebblewing.Framework;

/// <summary>
/// Tagged diagnostic lines of the game's own components. They are written only in a debug build, so a
/// release build pays one flag test per call and writes nothing.
/// </summary>
/// <remarks>
/// <see cref="Error(object?, string?, string?)"/> deliberately writes at the info level: a tagged error is
/// a developer hint and must never turn into an error report. Code that wants a report uses
/// <see cref="RuntimeLog.Error"/> or the error-report facade.
/// </remarks>
public static class Log
{
    private const string TaggedFormat = "<color={2}><b>{0}:</b> {1}</color>";

    /// <summary>True exactly in a debug build.</summary>
    public static bool ShouldShowLog => BuildInfo.IsDebugBuild;

    /// <summary>The rich-text format of a tagged line: {0} tag, {1} message, {2} colour name.</summary>
    public static string GetFormatForColor() => TaggedFormat;

    /// <summary>One info-level tagged line in a debug build.</summary>
    public static void Verbose(object? tag, string? message, string? color = null)
    {
        if (!ShouldShowLog)
        {
            return;
        }

        EngineLog.Info(Format(tag, message, color));
    }

    /// <summary>One warning-level tagged line in a debug build.</summary>
    public static void Warning(object? tag, string? message, string? color = null)
    {
        if (!ShouldShowLog)
        {
            return;
        }

        EngineLog.Warning(Format(tag, message, color));
    }

    /// <summary>Same as <see cref="Verbose"/>: an info-level line, never an error report.</summary>
    public static void Error(object? tag, string? message, string? color = null) => Verbose(tag, message, color);

    /// <summary>The exception's stack trace as a tagged info line.</summary>
    public static void Exception(Exception exception) => Verbose("Exception", exception?.StackTrace, null);

    internal static string Format(object? tag, string? message, string? color) =>
        string.Format(CultureInfo.InvariantCulture, TaggedFormat, tag?.ToString() ?? string.Empty,
            message ?? string.Empty, color ?? string.Empty);
}
