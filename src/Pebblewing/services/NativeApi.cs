namespace Pebblewing.Services;

/// <summary>The native bridge's facade. Neutral until the desktop stand-ins land.</summary>
public static class NativeApi
{
    /// <summary>Whether the developer toast is shown.</summary>
    public static bool IsToastEnabled { get; private set; } = true;

    public static void SetToastEnabled(bool enabled) => IsToastEnabled = enabled;
}
