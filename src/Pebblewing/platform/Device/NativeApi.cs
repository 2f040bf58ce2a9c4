using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>The host's native-bridge switches: the developer toast is shown until it is turned off.</summary>
public sealed class NativeToastSwitch
{
    public bool IsToastEnabled { get; set; } = true;
}

/// <summary>The native bridge's facade. Neutral until the desktop stand-ins land.</summary>
public static class NativeApi
{
    private static NativeToastSwitch Switch => GameServices.Service<NativeToastSwitch>();

    /// <summary>Whether the developer toast is shown.</summary>
    public static bool IsToastEnabled => Switch.IsToastEnabled;

    public static void SetToastEnabled(bool enabled) => Switch.IsToastEnabled = enabled;
}
