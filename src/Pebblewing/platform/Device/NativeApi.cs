using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>The native bridge's facade. Neutral until the desktop stand-ins land.</summary>
public static class NativeApi
{
    private sealed class State
    {
        public bool IsToastEnabled = true;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>Whether the developer toast is shown.</summary>
    public static bool IsToastEnabled => S.IsToastEnabled;

    public static void SetToastEnabled(bool enabled) => S.IsToastEnabled = enabled;
}
