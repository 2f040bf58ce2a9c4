using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>One fever tier: its 1-based number and the score multiplier it gives. The all-zero value is no tier.</summary>
public readonly record struct FeverModeTierData(int FeverModeTier, int FeverModeScoreMultiplier);

/// <summary>What starts fever and how long it lasts: perfect landings needed and seconds of fever.</summary>
public sealed record FeverModeConfigData(int FeverModeTriggerCount, float FeverModeDuration)
{
    /// <summary>
    /// A count or a length of zero (or less, or not a number) would start fever on no landing at all and end it in
    /// the same frame: such a configuration means fever is off.
    /// </summary>
    public bool IsUsable => FeverModeTriggerCount > 0 && FeverModeDuration > 0f && float.IsFinite(FeverModeDuration);
}

/// <summary>
/// The fever mode's facade. Every call forwards to the registered <see cref="FeverModeManagerComponent"/>; while
/// none is registered fever is never active, there is no tier and nothing is counted. The activity event lives
/// here, not on the component, so the bird can listen before the component has started.
/// </summary>
public static class FeverModeManager
{
    private static FeverModeService Service => GameServices.Service<FeverModeService>();

    private static FeverModeManagerComponent? Manager => Service.Manager;

    /// <summary>Raised with (true, the tier) when fever starts and (false, no tier) when it ends.</summary>
    public static event Action<bool, FeverModeTierData>? FeverModeActivity
    {
        add => Service.FeverModeActivity += value;
        remove => Service.FeverModeActivity -= value;
    }

    /// <summary>Registers the component; it does this during its start-up step.</summary>
    public static void SetManager(FeverModeManagerComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(FeverModeManagerComponent manager) => Service.Unregister(manager);

    /// <summary>True while fever mode runs.</summary>
    public static bool IsFeverModeActive => Manager?.IsInFeverMode ?? false;

    /// <summary>The current tier; the no-tier value while fever has not climbed one.</summary>
    public static FeverModeTierData CurrentFeverModeTier => Manager?.CurrentFeverModeTier() ?? default;

    /// <summary>Fever triggers counted towards the next fever.</summary>
    public static int CurrentFeverModeTriggerCount => Manager?.CurrentFeverModeTriggerCount ?? 0;

    /// <summary>Seconds of the running fever still to come.</summary>
    public static float FeverModeRemainingDuration => Manager?.FeverModeRemainingDuration() ?? 0f;

    /// <summary>Speed the bird gains per perfect landing in tiered fever.</summary>
    public static float PerfectLandingPlayerSpeedIncrement => Manager?.PerfectLandingPlayerSpeedIncrement ?? 0f;

    /// <summary>Counts one fever trigger (a perfect landing); enough of them start fever mode.</summary>
    public static void IncrementFeverModeTrigger() => Manager?.IncrementFeverModeTrigger();

    /// <summary>Starts fever at once, without the count (the mini-game's start).</summary>
    public static void ActivateFeverModeDirectly() => Manager?.ActivateFeverMode();

    /// <summary>Fever that never ends by time while <paramref name="shouldActivate"/> (the mini-game).</summary>
    public static void SetupFeverModeForMinigame(bool shouldActivate) => Service.SetupFeverModeForMinigame(shouldActivate);

    /// <summary>Ends fever mode at once (death, resets); the trigger count goes back to 0 either way.</summary>
    public static void StopFeverMode() => Manager?.DeactivateFeverMode();

    /// <summary>The next fever is tier 1 again (a revive, a level loaded).</summary>
    public static void ResetFeverModeTier() => Manager?.ResetFeverModeTier();

    internal static void RaiseFeverModeActivity(bool isActive, FeverModeTierData tier) => Service.RaiseFeverModeActivity(isActive, tier);
}

/// <summary>
/// The host's fever mode: its component, once registered, and the activity event, which the bird can listen to
/// before the component has started.
/// </summary>
public sealed class FeverModeService : ComponentService<FeverModeManagerComponent>
{
    /// <inheritdoc cref="FeverModeManager.FeverModeActivity"/>
    public event Action<bool, FeverModeTierData>? FeverModeActivity;

    /// <inheritdoc cref="FeverModeManager.SetupFeverModeForMinigame"/>
    public void SetupFeverModeForMinigame(bool shouldActivate)
    {
        var manager = Manager;
        if (manager != null)
        {
            manager.IsFeverModeUnlimited = shouldActivate;
        }
    }

    internal void RaiseFeverModeActivity(bool isActive, FeverModeTierData tier) => FeverModeActivity?.Invoke(isActive, tier);
}
