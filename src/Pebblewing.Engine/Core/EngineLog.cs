namespace Pebblewing.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// Where a host's log lines are written, given to the host through <see cref="EngineOptions.LogSink"/>. Called from
/// any thread; it must not throw.
/// </summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log. Safe from any thread. It forwards to the live host's log: its listeners
/// (<see cref="MessageReceived"/>, which hear every line, even while the default output is off) and its output,
/// which is the host's <see cref="EngineOptions.LogSink"/> when one was given, else the default output (standard
/// error, while <see cref="Enabled"/>). With no host live, lines go to the default output alone.
/// </summary>
public static class EngineLog
{
    /// <summary>The engine's default log output; the game switches it off at start-up. A given sink keeps writing.</summary>
    public static bool Enabled
    {
        get => EngineHost.Current?.LogState.Enabled ?? true;
        set
        {
            if (EngineHost.Current is { } host)
            {
                host.LogState.Enabled = value;
            }
        }
    }

    /// <summary>Every line of the live host; subscriptions are the host's and end with it.</summary>
    public static event Action<LogLevel, string>? MessageReceived
    {
        add => EngineHost.Current?.LogState.AddListener(value);
        remove => EngineHost.Current?.LogState.RemoveListener(value);
    }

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
        if (EngineHost.Current is { } host)
        {
            host.LogState.Write(level, message);
        }
        else
        {
            EngineLogState.WriteToStandardError(level, message);
        }
    }
}

/// <summary>One host's log: the default-output switch, the listeners and the sink it was given.</summary>
internal sealed class EngineLogState
{
    private readonly ILogSink? _Sink;
    private readonly object _Lock = new();
    private volatile bool _Enabled = true;
    private Action<LogLevel, string>? _Listeners;

    public EngineLogState(ILogSink? sink) => _Sink = sink;

    public bool Enabled
    {
        get => _Enabled;
        set => _Enabled = value;
    }

    public void AddListener(Action<LogLevel, string>? listener)
    {
        lock (_Lock)
        {
            _Listeners += listener;
        }
    }

    public void RemoveListener(Action<LogLevel, string>? listener)
    {
        lock (_Lock)
        {
            _Listeners -= listener;
        }
    }

    public void Write(LogLevel level, string message)
    {
        var listeners = Volatile.Read(ref _Listeners);
        if (listeners != null)
        {
            try
            {
                listeners(level, message);
            }
            catch (Exception e)
            {
                // A failing listener must not take the caller down, nor feed itself in a loop.
                Output(LogLevel.Error, "Log listener failed: " + e.Message);
            }
        }
        Output(level, message);
    }

    private void Output(LogLevel level, string message)
    {
        try
        {
            if (_Sink != null)
            {
                _Sink.Write(level, message);
            }
            else if (_Enabled)
            {
                WriteToStandardError(level, message);
            }
        }
        catch (IOException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    internal static void WriteToStandardError(LogLevel level, string message)
    {
        try
        {
            Console.Error.WriteLine(Prefix(level) + message);
        }
        catch (IOException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}
