namespace Pebblewing.Engine;

/// <summary>
/// Facts about the running application and its focus/quit state, as the live host was given them. With no live host
/// the facts are empty (no identifier, no data folder) and the application reads as focused and not quitting.
/// </summary>
public static class Application
{
    public static string Identifier => Runtime.Live?.App.Identifier ?? "";

    public static string Version => Runtime.Live?.App.Version ?? "";

    public static bool IsDebugBuild => Runtime.Live?.App.IsDebugBuild ?? false;

    public static bool IsHeadless => Runtime.Live?.App.IsHeadless ?? false;

    /// <summary>
    /// Frames per second the desktop loop aims for (-1 for as fast as it can); the headless loop runs as fast as it
    /// can. Setting it needs a live host.
    /// </summary>
    public static int TargetFrameRate
    {
        get => Runtime.Live?.App.TargetFrameRate ?? ApplicationState.DefaultTargetFrameRate;
        set => Runtime.Require("setting the target frame rate").App.TargetFrameRate = value;
    }

    public static string PersistentDataPath => Runtime.Live?.App.PersistentDataPath ?? "";

    public static bool IsFocused => Runtime.Live?.App.IsFocused ?? true;

    public static bool IsQuitting => Runtime.Live?.App.IsQuitting ?? false;

    /// <summary>Raised when the window loses (false) or regains (true) focus; subscribing needs a live host.</summary>
    public static event Action<bool>? FocusChanged
    {
        add => Runtime.Require("listening for focus changes").App.FocusChanged += value;
        remove
        {
            var live = Runtime.Live;
            if (live != null)
            {
                live.App.FocusChanged -= value;
            }
        }
    }

    /// <summary>Asks the host to end the loop; the loop then shuts down cleanly.</summary>
    public static void Quit() => EngineHost.Current?.RequestQuit();
}

/// <summary>One host's application facts and focus/quit state.</summary>
internal sealed class ApplicationState
{
    internal const int DefaultTargetFrameRate = 60;

    private int _TargetFrameRate = DefaultTargetFrameRate;

    internal ApplicationState(EngineOptions options, string dataPath)
    {
        Identifier = options.ApplicationIdentifier;
        Version = options.ApplicationVersion;
        IsDebugBuild = options.IsDebugBuild;
        IsHeadless = options.Headless;
        PersistentDataPath = dataPath;
    }

    internal string Identifier { get; }

    internal string Version { get; }

    internal bool IsDebugBuild { get; }

    internal bool IsHeadless { get; }

    internal string PersistentDataPath { get; }

    internal int TargetFrameRate
    {
        get => _TargetFrameRate;
        set => _TargetFrameRate = value <= 0 ? -1 : value;
    }

    internal bool IsFocused { get; set; } = true;

    internal bool IsQuitting { get; set; }

    internal event Action<bool>? FocusChanged;

    internal void RaiseFocusChanged(bool focused)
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
}
