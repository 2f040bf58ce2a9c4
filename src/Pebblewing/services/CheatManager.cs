namespace Pebblewing.Services;

/// <summary>The developer-cheat gate.</summary>
public static class CheatManager
{
    /// <summary>Whether developer cheats are allowed; set to the debug-build flag at start.</summary>
    public static bool IsEnabled { get; set; }
}
