using Pebblewing.Framework;
using Pebblewing.Levels;

namespace Pebblewing.Skins;

/// <summary>
/// The limited video offer between levels: one skin at a time from the skins that only a rewarded video unlocks,
/// walked through in their order. Answers neutrally (no offer, no rule) while its component is absent.
/// </summary>
public static class LimitedRVSkinsManager
{
    private sealed class State
    {
        public readonly ComponentSlot<LimitedRVSkinsManagerComponent> Manager = new();
        public Action? PopupShowFailed;
        public Action? PopupDismissed;
    }

    private static State S => GameServices.Of<State>();

    private static LimitedRVSkinsManagerComponent? Manager => S.Manager.Get();

    public static event Action? PopupShowFailed
    {
        add => S.PopupShowFailed += value;
        remove => S.PopupShowFailed -= value;
    }

    public static event Action? PopupDismissed
    {
        add => S.PopupDismissed += value;
        remove => S.PopupDismissed -= value;
    }

    public static bool IsRegistered => Manager != null;

    public static int LimitedRVSkinsPopupDisplayInitial => SharedAppConfig.LocalConfig?.GameConfig?.LimitedRVSkinsPopupInitial ?? 5;

    public static int LimitedRVSkinsPopupDisplayInterval => SharedAppConfig.LocalConfig?.GameConfig?.LimitedRVSkinsPopupInterval ?? 10;

    public static bool LimitedRVSkinsPopupEnabled => SharedAppConfig.LocalConfig?.EnableFeatures?.LimitedRVSkinsPopupEnabled ?? true;

    internal static void SetManager(LimitedRVSkinsManagerComponent? manager) => S.Manager.Set(manager);

    internal static void Unregister(LimitedRVSkinsManagerComponent manager) => S.Manager.Release(manager);

    /// <summary>Shows the offer when it is due; otherwise tells the after-level chain to go on.</summary>
    public static void TryToDisplayLimitedRVSkinsPopup()
    {
        if (CanDisplayLimitedRVSkinsPopup)
        {
            DisplayLimitedRVSkinsPopup();
            return;
        }
        S.PopupShowFailed?.Invoke();
    }

    public static bool CanDisplayLimitedRVSkinsPopup
    {
        get
        {
            var manager = Manager;
            if (manager == null || !LimitedRVSkinsPopupEnabled || !Pebblewing.Ads.AdsManager.IsRVAvailable() || manager.AllSkinsUnlocked)
            {
                return false;
            }
            var level = LevelProgressionManager.AllLevelsFinished ? LevelProgressionManager.TotalLevelsFinished : CurrentLevelTracker.LastPlayedLevel;
            return IsOfferLevel(LevelProgressionManager.TotalLevelsFinished, level, LimitedRVSkinsPopupDisplayInitial, LimitedRVSkinsPopupDisplayInterval);
        }
    }

    /// <summary>
    /// Whether the offer is due: at <paramref name="initial"/> levels finished, then every <paramref name="interval"/>
    /// levels from there. A level below the initial one never qualifies, however far below it lies.
    /// </summary>
    public static bool IsOfferLevel(int totalLevelsFinished, int level, int initial, int interval)
    {
        if (interval <= 0 || initial <= 0)
        {
            return false;
        }
        if (totalLevelsFinished == initial)
        {
            return true;
        }
        return level >= initial && (level - initial) % interval == 0;
    }

    /// <summary>
    /// The after-level chain's step: listens to both of the offer's ends, tries the offer, and calls
    /// <paramref name="closed"/> once, when it is dismissed or could not be shown.
    /// </summary>
    public static void TryToDisplayThen(Action closed)
    {
        ArgumentNullException.ThrowIfNull(closed);
        var s = S;
        Action? handler = null;
        handler = () =>
        {
            s.PopupDismissed -= handler;
            s.PopupShowFailed -= handler;
            closed();
        };
        s.PopupDismissed += handler;
        s.PopupShowFailed += handler;
        TryToDisplayLimitedRVSkinsPopup();
    }

    /// <summary>The level's end screens go out of sight, then the offer shows.</summary>
    public static void DisplayLimitedRVSkinsPopup()
    {
        LevelEndOfferLinks.Current.HideElementsForDisplay();
        ShowLimitedRVSkinsPopup();
    }

    public static void ShowLimitedRVSkinsPopup()
    {
        var controller = PopupManager.ShowPopupWithName<LimitedRVSkinsPopupController>(PopupName.LIMITED_RV_SKIN);
        controller?.SetHandleDidDismissEventDelegateIfNeeded(HandlePopupDismissed);
    }

    public static void HandlePopupDismissed()
    {
        PopupManager.HidePopupWithName(PopupName.LIMITED_RV_SKIN);
        S.PopupDismissed?.Invoke();
    }

    /// <summary>Takes the rule list again, after the rule catalogue has been rebuilt.</summary>
    public static void InitLimitedRVSkins() => Manager?.InitLimitedRVSkins();

    /// <summary>The next locked skin to offer, moving the offer on; none without the component or when all are owned.</summary>
    public static SkinUnlockRule? GetCurrentLimitedRVSkiUnlockRule() => Manager?.GetCurrentLimitedRVSkiUnlockRule();
}

/// <summary>What the limited video offer is handed by the hub, built by the composition root and kept on the host.</summary>
public sealed class LevelEndOfferLinks
{
    public LevelEndOfferLinks(Action hideElementsForDisplay) =>
        HideElementsForDisplay = hideElementsForDisplay ?? throw new ArgumentNullException(nameof(hideElementsForDisplay));

    /// <summary>The live host's links.</summary>
    public static LevelEndOfferLinks Current => GameServices.Service<LevelEndOfferLinks>();

    /// <summary>What goes out of sight when the offer opens over a level's end (the hub's end screens and level).</summary>
    public Action HideElementsForDisplay { get; }
}
