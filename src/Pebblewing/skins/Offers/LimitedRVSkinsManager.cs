using Pebblewing.Framework;
using Pebblewing.Levels;

namespace Pebblewing.Skins;

/// <summary>
/// The limited video offer between levels: one skin at a time from the skins that only a rewarded video unlocks,
/// walked through in their order. Answers neutrally (no offer, no rule) while its component is absent.
/// </summary>
public static class LimitedRVSkinsManager
{
    private static LimitedRVSkinsService Service => GameServices.Service<LimitedRVSkinsService>();

    public static event Action? PopupShowFailed
    {
        add => Service.PopupShowFailed += value;
        remove => Service.PopupShowFailed -= value;
    }

    public static event Action? PopupDismissed
    {
        add => Service.PopupDismissed += value;
        remove => Service.PopupDismissed -= value;
    }

    public static bool IsRegistered => Service.IsRegistered;

    public static int LimitedRVSkinsPopupDisplayInitial => SharedAppConfig.LocalConfig?.GameConfig?.LimitedRVSkinsPopupInitial ?? 5;

    public static int LimitedRVSkinsPopupDisplayInterval => SharedAppConfig.LocalConfig?.GameConfig?.LimitedRVSkinsPopupInterval ?? 10;

    public static bool LimitedRVSkinsPopupEnabled => SharedAppConfig.LocalConfig?.EnableFeatures?.LimitedRVSkinsPopupEnabled ?? true;

    internal static void SetManager(LimitedRVSkinsManagerComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(LimitedRVSkinsManagerComponent manager) => Service.Unregister(manager);

    /// <summary>Shows the offer when it is due; otherwise tells the after-level chain to go on.</summary>
    public static void TryToDisplayLimitedRVSkinsPopup() => Service.TryToDisplayLimitedRVSkinsPopup();

    public static bool CanDisplayLimitedRVSkinsPopup => Service.CanDisplayLimitedRVSkinsPopup;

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
    public static void TryToDisplayThen(Action closed) => Service.TryToDisplayThen(closed);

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

    public static void HandlePopupDismissed() => Service.HandlePopupDismissed();

    /// <summary>Takes the rule list again, after the rule catalogue has been rebuilt.</summary>
    public static void InitLimitedRVSkins() => Service.InitLimitedRVSkins();

    /// <summary>The next locked skin to offer, moving the offer on; none without the component or when all are owned.</summary>
    public static SkinUnlockRule? GetCurrentLimitedRVSkiUnlockRule() => Service.GetCurrentLimitedRVSkiUnlockRule();
}

/// <summary>The host's limited video offer: the registered offer component and the two ends of the offer's popup.</summary>
public sealed class LimitedRVSkinsService
{
    private readonly ComponentSlot<LimitedRVSkinsManagerComponent> _Manager = new();

    public event Action? PopupShowFailed;

    public event Action? PopupDismissed;

    private LimitedRVSkinsManagerComponent? Manager => _Manager.Get();

    public bool IsRegistered => Manager != null;

    internal void SetManager(LimitedRVSkinsManagerComponent? manager) => _Manager.Set(manager);

    internal void Unregister(LimitedRVSkinsManagerComponent manager) => _Manager.Release(manager);

    public void TryToDisplayLimitedRVSkinsPopup()
    {
        if (CanDisplayLimitedRVSkinsPopup)
        {
            LimitedRVSkinsManager.DisplayLimitedRVSkinsPopup();
            return;
        }
        PopupShowFailed?.Invoke();
    }

    public bool CanDisplayLimitedRVSkinsPopup
    {
        get
        {
            var manager = Manager;
            if (manager == null || !LimitedRVSkinsManager.LimitedRVSkinsPopupEnabled || !Pebblewing.Ads.AdsManager.IsRVAvailable() || manager.AllSkinsUnlocked)
            {
                return false;
            }
            var level = LevelProgressionManager.AllLevelsFinished ? LevelProgressionManager.TotalLevelsFinished : CurrentLevelTracker.LastPlayedLevel;
            return LimitedRVSkinsManager.IsOfferLevel(LevelProgressionManager.TotalLevelsFinished, level,
                LimitedRVSkinsManager.LimitedRVSkinsPopupDisplayInitial, LimitedRVSkinsManager.LimitedRVSkinsPopupDisplayInterval);
        }
    }

    public void TryToDisplayThen(Action closed)
    {
        ArgumentNullException.ThrowIfNull(closed);
        Action? handler = null;
        handler = () =>
        {
            PopupDismissed -= handler;
            PopupShowFailed -= handler;
            closed();
        };
        PopupDismissed += handler;
        PopupShowFailed += handler;
        TryToDisplayLimitedRVSkinsPopup();
    }

    public void HandlePopupDismissed()
    {
        PopupManager.HidePopupWithName(PopupName.LIMITED_RV_SKIN);
        PopupDismissed?.Invoke();
    }

    public void InitLimitedRVSkins() => Manager?.InitLimitedRVSkins();

    public SkinUnlockRule? GetCurrentLimitedRVSkiUnlockRule() => Manager?.GetCurrentLimitedRVSkiUnlockRule();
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
