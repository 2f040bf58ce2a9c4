using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// The facade of the app-inactivity tracker: how long the player was away, and the returning-player reward that was
/// unlocked on the last return and is waiting for its popup. Neutral (default dates, a zero span, no reward) while no
/// tracker is registered.
/// </summary>
public static class AppInactivityManager
{
    private sealed class State
    {
        public readonly ComponentSlot<AppInactivityManagerComponent> Manager = new();
    }

    private static State S => GameServices.Of<State>();

    private static AppInactivityManagerComponent? Manager => S.Manager.Get();

    public static AppInactivityManagerComponent? Component => Manager;

    public static void SetManager(AppInactivityManagerComponent? manager) => S.Manager.Set(manager);

    internal static void Unregister(AppInactivityManagerComponent manager) => S.Manager.Release(manager);

    /// <summary>When the game last went to the background or quit (UTC); the default date when never.</summary>
    public static DateTime AppInactiveStartDate() => Manager?.InactiveStartDate ?? default;

    /// <summary>When the game last started or came back (UTC); the default date when never.</summary>
    public static DateTime AppActiveStartDate() => Manager?.ActiveStartDate ?? default;

    /// <summary>The last absence: the last return's date minus the last leaving's date; zero while either is missing.</summary>
    public static TimeSpan AppInactivityTimeSpan() => Manager?.InactivityTimeSpan() ?? TimeSpan.Zero;

    /// <summary>
    /// The rule id of the returning-player reward unlocked on the last return and not shown yet; empty when none.
    /// The skin is already the player's; this is only what the reward popup should show.
    /// </summary>
    public static string PendingReturnRewardRuleId => Manager?.PendingReturnRewardRuleId ?? string.Empty;

    /// <summary>Hands out the pending reward's rule id and forgets it (empty when none), for a popup that shows it.</summary>
    public static string TakePendingReturnReward() => Manager?.TakePendingReturnReward() ?? string.Empty;

    /// <summary>
    /// Shows the pending reward in its popup (the title chain's returning-player step): nothing when no reward is
    /// pending or the popup cannot be shown; otherwise the popup is marked active and the reward is no longer pending.
    /// </summary>
    public static void ToggleReturnUserRewardPopup()
    {
        var manager = Manager;
        if (manager == null || string.IsNullOrWhiteSpace(manager.PendingReturnRewardRuleId))
        {
            return;
        }
        if (ReturnRewardPopup.Current.Show(manager.PendingReturnRewardRuleId))
        {
            manager.ReturnUserPopupActive = true;
            manager.TakePendingReturnReward();
        }
    }

    /// <summary>Whether the reward popup is on screen; its collect button sets it back to false.</summary>
    public static void ToggleReturnUserPopupActive(bool active)
    {
        var manager = Manager;
        if (manager != null)
        {
            manager.ReturnUserPopupActive = active;
        }
    }

    public static bool ReturnUserPopupActive => Manager?.ReturnUserPopupActive ?? false;
}

/// <summary>How the returning-player reward popup is shown, handed to the tracker by the composition root.</summary>
public sealed class ReturnRewardPopup
{
    public ReturnRewardPopup(Func<string, bool> show) => Show = show ?? throw new ArgumentNullException(nameof(show));

    /// <summary>The live host's popup.</summary>
    public static ReturnRewardPopup Current => GameServices.Service<ReturnRewardPopup>();

    /// <summary>Given the rule id, shows "ReturnUserRewardPopup" and answers whether it could (when not, the reward waits).</summary>
    public Func<string, bool> Show { get; }
}
