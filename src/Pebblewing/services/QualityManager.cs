using Pebblewing.Framework;

namespace Pebblewing.Services;

/// <summary>Quality presets by device class. Neutral until the presets land: the frame rate stays as it is.</summary>
public static class QualityManager
{
    private sealed class State
    {
        // The desktop preset draws everything.
        public bool UseParallaxBackground = true;
        public bool UseLevelThemeOverlay = true;
    }

    /// <summary>Sets the engine's target frame rate from the current preset; without presets it does nothing.</summary>
    public static void SetTargetFps()
    {
    }

    /// <summary>The current preset scrolls the background layers.</summary>
    public static bool UseParallaxBackground
    {
        get => GameServices.Of<State>().UseParallaxBackground;
        set => GameServices.Of<State>().UseParallaxBackground = value;
    }

    /// <summary>The current preset draws the theme's overlay over the background.</summary>
    public static bool UseLevelThemeOverlay
    {
        get => GameServices.Of<State>().UseLevelThemeOverlay;
        set => GameServices.Of<State>().UseLevelThemeOverlay = value;
    }
}
