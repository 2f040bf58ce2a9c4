namespace Pebblewing.Run;

/// <summary>The fever mode's facade. Neutral until fever mode lands: fever is never active.</summary>
public static class FeverModeManager
{
    /// <summary>True while fever mode runs.</summary>
    public static bool IsFeverModeActive => false;

    /// <summary>Ends fever mode at once (death, resets).</summary>
    public static void StopFeverMode()
    {
    }
}
