/*
 * Decides whether the title may offer the daily gift, shows its popup, and pays the gift that is
 * opened. SetManager comes first, since it fills the amounts that both the check and the draw use.
 * From there DisplayDailyLoginBonusPopupIfPossible either shows the popup or raises
 * PopupShowFailed, and the popup's buttons call back into the three handlers. Opening a gift pays
 * the wallet, while collecting or closing ends in PopupDismissed. The drawn amount lives in the
 * component's file between opening and collecting.
 */
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>
/// The host's daily login bonus: its registered component, the configured amounts, the popup on show and who hears
/// of its two ends. An opened gift is paid into the wallet it is handed.
/// </summary>
public sealed class DailyLoginBonusService
{
    private readonly CoinWallet _Wallet;
    private readonly ComponentSlot<DailyLoginBonusPopupManagerComponent> _Manager = new();
    /// <summary>
    /// Null until a show succeeds; a gift opened before that is still paid, and only its display is
    /// skipped.
    /// </summary>
    private DailyLoginBonusPopupController? _PopupController;

    public DailyLoginBonusService(CoinWallet wallet)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        _Wallet = wallet;
    }

    public event Action? PopupShowFailed;

    public event Action? PopupDismissed;

    public DailyLoginBonusPopupManagerComponent? Manager => _Manager.Get();

    public RandomizedList<int> RewardList { get; } = new();

    /// <summary>
    /// Looked up at each use, so a gate registered later is still found.
    /// </summary>
    private static DailyFeatureResetComponent? Gate => DailyFeatureResetMap.Find(DailyFeatureGatesComponent.DAILY_BONUS_LOGIN);

    internal void Unregister(DailyLoginBonusPopupManagerComponent manager) => _Manager.Release(manager);

    public void SetManager(DailyLoginBonusPopupManagerComponent? manager)
    {
        _Manager.Set(manager);
        // Clearing first makes a repeated registration replace the amounts instead of adding them
        // twice. With no manager or no configured rows the list stays empty, which keeps the popup
        // from being offered.
        RewardList.List.Clear();
        var rows = SharedAppConfig.LocalConfig?.DailyLoginBonusRewards;
        if (manager == null || rows == null)
        {
            return;
        }

        foreach (var row in rows)
        {
            if (row != null)
            {
                RewardList.List.Add(row.RewardAmount);
            }
        }
    }

    public bool IsRewardCollected
    {
        get => Manager?.PersistenceFile.IsRewardCollected ?? false;
        set
        {
            // Without a registered component the write is dropped, and the getter answers false.
            if (Manager is { } manager)
            {
                manager.PersistenceFile.IsRewardCollected = value;
                manager.Save();
            }
        }
    }

    public int RewardAmount
    {
        get => Manager?.PersistenceFile.RewardAmount ?? 0;
        set
        {
            if (Manager is { } manager)
            {
                manager.PersistenceFile.RewardAmount = value;
                manager.Save();
            }
        }
    }

    public bool CanDisplayDailyLoginBonusPopup()
    {
        if (SessionManager.SessionCount < 2)
        {
            return false;
        }

        // A missing save file counts as a lesson not yet done, so it also holds the popup back.
        if (MiniGameManager.IsNextLevelMinigame && PersistenceManager.GetCurrentSaveFile()?.DidCompleteMinigameTutorial != true)
        {
            return false;
        }

        if (!CurrentUnlockedSkinsHandler.IsQueueEmpty)
        {
            return false;
        }

        // Without a config the required level is 0, leaving the other conditions to decide.
        var level = SharedAppConfig.LocalConfig?.GameConfig.DailyLoginLevel ?? 0;
        return LevelProgressionManager.CurrentClassicLevel >= level
            && LevelProgressionManager.TotalLevelsFinished > 0
            && RewardList.List.Count > 0
            && Gate is { } gate && gate.IsDailyFeatureAvailable();
    }

    public void DisplayDailyLoginBonusPopupIfPossible()
    {
        if (CanDisplayDailyLoginBonusPopup())
        {
            ShowDailyLoginBonusPopup();
        }
        else
        {
            PopupShowFailed?.Invoke();
        }
    }

    public void ShowDailyLoginBonusPopup()
    {
        var controller = PopupManager.ShowPopupWithName<DailyLoginBonusPopupController>(PopupName.DAILY_LOGIN_BONUS);
        if (controller == null)
        {
            // A popup that cannot be made gives the same notice as a refused one, so a listener
            // waiting on it hears either way.
            PopupShowFailed?.Invoke();
            return;
        }

        // The controller keeps the first handler it is given, so setting them at each show never
        // makes one tap call twice.
        controller.SetHandleDidDismissEventDelegateIfNeeded(HandleDailyLoginBonusPopupDismissed);
        controller.SetHandleDidOpenRewardEventDelegateIfNeeded(HandleDailyLoginBonusPopupDidOpenReward);
        controller.SetHandleDidCollectEventDelegateIfNeeded(HandleDailyLoginBonusPopupDidCollect);
        controller.DisplayRewardButtons();
        // Its show is reported by the popup registry, as every popup's is.
        _PopupController = controller;
    }

    public void HandleDailyLoginBonusPopupDidOpenReward()
    {
        var list = RewardList.List;
        // ShowDailyLoginBonusPopup can be called without the check, so the list may be empty here;
        // the gift is then 0.
        var amount = list.Count == 0 ? 0 : list[GameRandom.Range(0, list.Count)];
        // Stored before the display, because collecting reads the amount back from the file.
        RewardAmount = amount;
        _Wallet.GrantCoins(amount);
        SoundManager.PlaySFX(DailyLoginBonusPopupManager.OpenSound, 1f);
        Gate?.OnDailyFeatureRewardCollected();
        _PopupController?.DisplayRewardAmount(amount);
        Analytics.LogManager.HandleDailyLoginBonusPopupRewardOpen();
        Analytics.LogManager.HandleDailyLoginRewardCollected(amount);
        IsRewardCollected = true;
    }

    public void HandleDailyLoginBonusPopupDidCollect()
    {
        // Read before the reset below: with 50 stored, 50 goes to the counter and 0 stays in the
        // file. The wallet was paid at opening, so no grant is made here.
        var amount = RewardAmount;
        AnimatedCoinManager.AddCacheAnimation(DailyLoginBonusPopupManager.FlyingCoins);
        TitleDailyPanels.AddCoinsWithAnimation(amount, 0f);
        RewardAmount = 0;
        DismissDailyLoginBonusPopup();
    }

    public void HandleDailyLoginBonusPopupDismissed()
    {
        Analytics.LogManager.HandleDailyLoginBonusPopupClose();
        DismissDailyLoginBonusPopup();
    }

    public void DismissDailyLoginBonusPopup()
    {
        PopupManager.HidePopupWithName(PopupName.DAILY_LOGIN_BONUS);
        PopupDismissed?.Invoke();
    }
}
