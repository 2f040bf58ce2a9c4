namespace Pebblewing.Engine;

/// <summary>Facts about the running application and its focus/quit state.</summary>
public static class Application
{
    private static int _TargetFrameRate = 60;

    public static string Identifier { get; internal set; } = "com.pebblewing.game";

    public static string Version { get; internal set; } = "1.0.0";

    public static bool IsDebugBuild { get; internal set; }

    public static bool IsHeadless { get; internal set; }

    /// <summary>Frames per second the desktop loop aims for; the headless loop runs as fast as it can.</summary>
    public static int TargetFrameRate
    {
        get => _TargetFrameRate;
        set => _TargetFrameRate = value <= 0 ? -1 : value;
    }

    public static string PersistentDataPath { get; internal set; } = "";

    public static bool IsFocused { get; internal set; } = true;

    public static bool IsQuitting { get; internal set; }

    public static event Action<bool>? FocusChanged;

    /// <summary>Asks the host to end the loop; the loop then shuts down cleanly.</summary>
    public static void Quit() => EngineHost.Current?.RequestQuit();

    internal static void RaiseFocusChanged(bool focused)
    {
        try
        {
            FocusChanged?.Invoke(focused);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    internal static void Reset()
    {
        _TargetFrameRate = 60;
        Identifier = "com.pebblewing.game";
        Version = "1.0.0";
        IsDebugBuild = false;
        IsHeadless = false;
        PersistentDataPath = "";
        IsFocused = true;
        IsQuitting = false;
        FocusChanged = null;
    }
}

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The engine's log. Safe from any thread. MessageReceived sees every line, even while output is off.</summary>
public static class EngineLog
{
    private static readonly Action<LogLevel, string> _DefaultSink = WriteToStandardError;
    private static volatile bool _Enabled = true;
    private static Action<LogLevel, string> _Sink = _DefaultSink;

    /// <summary>The engine's default log output; the game switches it off at start-up.</summary>
    public static bool Enabled
    {
        get => _Enabled;
        set => _Enabled = value;
    }

    public static Action<LogLevel, string> Sink
    {
        get => _Sink;
        set => _Sink = value ?? _DefaultSink;
    }

    public static event Action<LogLevel, string>? MessageReceived;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, exception.ToString());
    }

    private static void Write(LogLevel level, string message)
    {
        message ??= "";
        try
        {
            MessageReceived?.Invoke(level, message);
        }
        catch (Exception e)
        {
            // A failing listener must not take the caller down, nor feed itself in a loop.
            if (_Enabled)
            {
                SafeSink(LogLevel.Error, "Log listener failed: " + e.Message);
            }
        }
        if (_Enabled)
        {
            SafeSink(level, message);
        }
    }

    private static void SafeSink(LogLevel level, string message)
    {
        try
        {
            _Sink(level, message);
        }
        catch (IOException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static void WriteToStandardError(LogLevel level, string message)
    {
        var prefix = level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        };
        Console.Error.WriteLine(prefix + message);
    }

    internal static void Reset()
    {
        _Enabled = true;
        _Sink = _DefaultSink;
        MessageReceived = null;
    }
}
