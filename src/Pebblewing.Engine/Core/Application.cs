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
