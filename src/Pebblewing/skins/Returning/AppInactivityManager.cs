using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// The facade of the app-inactivity tracker: how long the player was away, and the returning-player reward that was
/// unlocked on the last return and is waiting for its popup. Neutral (default dates, a zero span, no reward) while no
/// tracker is registered.
/// </summary>
public static class AppInactivityManager
{
    private static AppInactivityService Service => GameServices.Service<AppInactivityService>();

    public static AppInactivityManagerComponent? Component => Service.Component;

    public static void SetManager(AppInactivityManagerComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(AppInactivityManagerComponent manager) => Service.Unregister(manager);

    /// <summary>When the game last went to the background or quit (UTC); the default date when never.</summary>
    public static DateTime AppInactiveStartDate() => Service.AppInactiveStartDate();

    /// <summary>When the game last started or came back (UTC); the default date when never.</summary>
    public static DateTime AppActiveStartDate() => Service.AppActiveStartDate();

    /// <summary>The last absence: the last return's date minus the last leaving's date; zero while either is missing.</summary>
    public static TimeSpan AppInactivityTimeSpan() => Service.AppInactivityTimeSpan();

    /// <summary>
    /// The rule id of the returning-player reward unlocked on the last return and not shown yet; empty when none.
    /// The skin is already the player's; this is only what the reward popup should show.
    /// </summary>
    public static string PendingReturnRewardRuleId => Service.PendingReturnRewardRuleId;

    /// <summary>Hands out the pending reward's rule id and forgets it (empty when none), for a popup that shows it.</summary>
    public static string TakePendingReturnReward() => Service.TakePendingReturnReward();

    /// <summary>
    /// Shows the pending reward in its popup (the title chain's returning-player step): nothing when no reward is
    /// pending or the popup cannot be shown; otherwise the popup is marked active and the reward is no longer pending.
    /// </summary>
    public static void ToggleReturnUserRewardPopup() => Service.ToggleReturnUserRewardPopup();

    /// <summary>Whether the reward popup is on screen; its collect button sets it back to false.</summary>
    public static void ToggleReturnUserPopupActive(bool active) => Service.ToggleReturnUserPopupActive(active);

    public static bool ReturnUserPopupActive => Service.ReturnUserPopupActive;
}

/// <summary>The host's app-inactivity tracker: the registered tracker component, and its reward popup.</summary>
public sealed class AppInactivityService
{
    private readonly ComponentSlot<AppInactivityManagerComponent> _Manager = new();

    private AppInactivityManagerComponent? Manager => _Manager.Get();

    public AppInactivityManagerComponent? Component => Manager;

    public void SetManager(AppInactivityManagerComponent? manager) => _Manager.Set(manager);

    internal void Unregister(AppInactivityManagerComponent manager) => _Manager.Release(manager);

    public DateTime AppInactiveStartDate() => Manager?.InactiveStartDate ?? default;

    public DateTime AppActiveStartDate() => Manager?.ActiveStartDate ?? default;

    public TimeSpan AppInactivityTimeSpan() => Manager?.InactivityTimeSpan() ?? TimeSpan.Zero;

    public string PendingReturnRewardRuleId => Manager?.PendingReturnRewardRuleId ?? string.Empty;

    public string TakePendingReturnReward() => Manager?.TakePendingReturnReward() ?? string.Empty;

    public void ToggleReturnUserRewardPopup()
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

    public void ToggleReturnUserPopupActive(bool active)
    {
        var manager = Manager;
        if (manager != null)
        {
            manager.ReturnUserPopupActive = active;
        }
    }

    public bool ReturnUserPopupActive => Manager?.ReturnUserPopupActive ?? false;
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
