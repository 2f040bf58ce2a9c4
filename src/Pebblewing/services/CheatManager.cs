namespace Pebblewing.Services;

/// <summary>The developer-cheat gate.</summary>
public static class CheatManager
{
    static CheatManager() => Pebblewing.Framework.StaticState.RegisterReset(static () => IsEnabled = false);

    /// <summary>Whether developer cheats are allowed; set to the debug-build flag at start.</summary>
    public static bool IsEnabled { get; set; }
}
