namespace Pebblewing.Run;

/// <summary>One fever tier: its 1-based number and the score multiplier it gives. The all-zero value is no tier.</summary>
public readonly record struct FeverModeTierData(int FeverModeTier, int FeverModeScoreMultiplier);

/// <summary>The fever mode's facade. Neutral until fever mode lands: fever is never active and there is no tier.</summary>
public static class FeverModeManager
{
    /// <summary>True while fever mode runs.</summary>
    public static bool IsFeverModeActive => false;

    /// <summary>The current tier; the no-tier value while fever has not climbed one.</summary>
    public static FeverModeTierData CurrentFeverModeTier => default;

    /// <summary>Fever triggers counted towards the next fever.</summary>
    public static int CurrentFeverModeTriggerCount => 0;

    /// <summary>Counts one fever trigger (a perfect landing); enough of them start fever mode.</summary>
    public static void IncrementFeverModeTrigger()
    {
    }

    /// <summary>Ends fever mode at once (death, resets).</summary>
    public static void StopFeverMode()
    {
    }
}
