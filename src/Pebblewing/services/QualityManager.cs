namespace Pebblewing.Services;

/// <summary>Quality presets by device class. Neutral until the presets land: the frame rate stays as it is.</summary>
public static class QualityManager
{
    /// <summary>Sets the engine's target frame rate from the current preset; without presets it does nothing.</summary>
    public static void SetTargetFps()
    {
    }
}
