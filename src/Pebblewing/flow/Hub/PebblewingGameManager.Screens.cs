using Pebblewing.Ads;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Flow;

// The flows between the end of a level and the next scene, the rewarded-video rewards, and the title's chains.
public static partial class PebblewingGameManager
{
    public const string GAME_COMPLETE_PLACEMENT = "game_complete";
    public const string RV_POINTS_PLACEMENT = "rv_points";
    public const string SKIP_LEVEL_PLACEMENT = "skip_level";

    /// <summary>Coins that fly to the title's counter after the level-end video reward.</summary>
    public const int VideoRewardFlyingCoins = 10;

    /// <summary>Least points a daily-challenge video pays.</summary>
    public const int DAILY_CHALLENGE_MIN_RV_POINTS = 500;

    private static readonly Action _OnRewardedNextLevelSuccess = () => OnRewardedNextLevelRVSuccess(RewardManager.VideoAdCoinReward);
    private static readonly Action _OnRewardedNextLevelFailed = HandlePreNextLevelPopup;
    private static readonly Action _OnRVPointsSuccess = DailyChallengeRVPointsSuccess;
    private static readonly Action _OnRVPointsFailed = DailyChallengeRVPointsFail;
    private static readonly Action _OnSkipLevelFailed = OnSkipLevelRVFailed;

    /// <summary>The title decision after a level load (see <see cref="TitlePopupChain"/>).</summary>
    public static void ShowPopupsOnTitleScreenShow() => TitlePopupChain.ShowPopupsOnTitleScreenShow();

    /// <summary>Runs the eight-step title chain; while one runs, once it has ended.</summary>
    public static void PromptTitleScreenPopups(bool didCloseLiveEventPopup) => PopupChainRunner.Prompt(didCloseLiveEventPopup);

    /// <summary>The title takes taps again <paramref name="seconds"/> (and a frame) from now.</summary>
    public static void EnableTitleUIInteractionAfterDelay(float seconds)
    {
        var context = Manager as IRuntimeContext ?? GameContext.Instance as IRuntimeContext;
        if (context != null)
        {
            HandlerUtility.Handle(context, [new DelayedExecutionHandler(seconds), new ToggleTitleUIIsInteractable(true)]);
        }
    }

    /// <summary>The level is over for good: the next level is new and the replay tracker may draw.</summary>
    public static void MoveOnToNextLevel()
    {
        IsCurrentLevelNew = true;
        CurrentLevelTracker.HandlePlayerWillMoveToNextLevel();
        PlayerGhostHandler.ClearPlayerGhosts();
    }

    private static readonly Action _OnLimitedRVSkinsPopupClosed = HideLimitedRVSkinsPopup;

    public const string SLOT_MACHINE_PLACEMENT = "slot_machine";

    private static readonly Action _OnSlotMachineRefill = OnSlotMachineRollsRefreshed;
    private static readonly Action _OnSlotMachineRefillFailed = static () => { };

    /// <summary>
    /// The offer between levels, then the rate prompt, then the next scene: after a won level the slot machine when
    /// it is switched on and due (every tenth level once the campaign is done, or a level flagged for it), otherwise
    /// the limited skin offer when its rules allow.
    /// </summary>
    public static void HandlePreNextLevelPopup()
    {
        if (ShouldShowSlotMachine())
        {
            SlotMachineManager.RefreshRolls();
            SlotMachineManager.SetSkinSlotsReward();
            SlotMachineManager.ResetRewardChances();
            HideElementsForRateMePopupDisplay();
            if (PopupManager.ShowPopupWithName<SlotMachinePopupController>(PopupName.SLOT_MACHINE) != null)
            {
                return;
            }
        }
        ShowLimitedRVSkinsPopupBeforeResetIfNeeded();
    }

    /// <summary>The limited skin offer when its rules allow it; either way the rate prompt follows once it is over.</summary>
    public static void ShowLimitedRVSkinsPopupBeforeResetIfNeeded()
    {
        Pebblewing.Skins.LimitedRVSkinsManager.TryToDisplayThen(_OnLimitedRVSkinsPopupClosed);
    }

    private static void HideLimitedRVSkinsPopup()
    {
        EngineLog.Info("-=-=-=-=-=-=->>> CLOSING LIMITED RV SHOW RATEME");
        ShowRateMePopupBeforeResetIfNeeded();
    }

    /// <summary>
    /// An offer or the rate prompt opens over the end of a level: the end screens, the title's bird head and the
    /// level go out of sight.
    /// </summary>
    public static void HideElementsForRateMePopupDisplay()
    {
        var ui = GameUI;
        ui?.HideUI(Pebblewing.Framework.GameUI.LevelEndMini);
        ui?.HideUI(Pebblewing.Framework.GameUI.PassiveNarrative);
        ui?.HideUI(Pebblewing.Framework.GameUI.LevelEnd);
        GameplayManagerComponent.InstanceOrNull?.EnablePebblewingHead(false);
        GameScene?.LevelGeneratorObject?.SetActive(false);
    }

    /// <summary>Due after a won level, with the machine switched on, on a flagged level or every tenth once all are done.</summary>
    public static bool ShouldShowSlotMachine()
    {
        if (!SlotMachineManager.IsSwitchedOn || SlotMachineManager.Manager == null || GameStateManager.CurrentGameState != GameState.Win
            || GameType is not (GameType.Normal or GameType.Unset))
        {
            return false;
        }
        if (LevelProgressionManager.AllLevelsFinished && LevelProgressionManager.TotalLevelsFinished % 10 == 0)
        {
            return true;
        }
        return LevelInfoDatabaseManager.GetLevelInfoWithOrder(CurrentLevelTracker.LastPlayedLevel)?.HasSlotMachineGame ?? false;
    }

    /// <summary>The slot machine is closed: on to the rate prompt and the next scene.</summary>
    public static void DismissSlotMachineGame()
    {
        PopupManager.HidePopupWithName(PopupName.SLOT_MACHINE);
        ShowRateMePopupBeforeResetIfNeeded();
    }

    /// <summary>Three more rolls for a rewarded video (an interstitial when none is ready).</summary>
    public static void HandleSlotMachineRVRollsRefreshButtonPressed() =>
        ShowRewardedWithFallback(SLOT_MACHINE_PLACEMENT, _OnSlotMachineRefill, _OnSlotMachineRefillFailed);

    private static void OnSlotMachineRollsRefreshed()
    {
        SlotMachineManager.RefreshRolls();
        SlotMachineManager.Popup?.SetupSpinButtonWithState();
        SlotMachineManager.Popup?.EnableButtons();
    }

    /// <summary>The rate prompt when its rules allow; without one, the banner comes back and the next scene loads.</summary>
    public static void ShowRateMePopupBeforeResetIfNeeded() => RateMeStep.OfferAfterLevel();

    /// <summary>
    /// The level-end coin bonus: a rewarded video (an interstitial when none is ready), then on like the next button.
    /// The level is moved on before the ad is asked for, because without a ready ad the failure path runs inside the
    /// show call and goes on to the next scene at once.
    /// </summary>
    public static void HandleRewardedNextLevelButtonPressed()
    {
        var s = S;
        if (s.DidRequestNextLevel || GameStateManager.CurrentGameState != GameState.Win)
        {
            return;
        }
        s.DidRequestNextLevel = true;
        if (GameType != GameType.DailyChallenge)
        {
            MoveOnToNextLevel();
        }
        ShowRewardedWithFallback(GAME_COMPLETE_PLACEMENT, _OnRewardedNextLevelSuccess, _OnRewardedNextLevelFailed);
    }

    /// <summary>The coin bonus was watched: the coins, then on to the next scene; the title counts the coins up.</summary>
    public static void OnRewardedNextLevelRVSuccess(int coinReward)
    {
        CoinManager.AddCoins(coinReward);
        Pebblewing.Analytics.AnalyticsGame.AnalyticsGameData.CoinsEarnedInLevel++;
        // Ten coins fly to the next title's counter, which counts the reward up then.
        AnimatedCoinManager.AddCacheAnimation(VideoRewardFlyingCoins);
        HandlePreNextLevelPopup();
        HasCachedCoinsForAnimation = true;
    }

    /// <summary>
    /// The mini-game end's doubling: a rewarded video (an interstitial when none is ready) that, watched, pays
    /// <paramref name="coinReward"/> once more (the kills were paid during the run); then on as the next button goes.
    /// The level moves on before the ad is asked for, as for the ordinary level end's bonus.
    /// </summary>
    public static void HandleMiniGameRewardedNextLevelButtonPressed(int coinReward)
    {
        var s = S;
        if (s.DidRequestNextLevel || GameStateManager.CurrentGameState != GameState.Win)
        {
            return;
        }
        s.DidRequestNextLevel = true;
        MoveOnToNextLevel();
        var amount = Math.Max(0, coinReward);
        ShowRewardedWithFallback(GAME_COMPLETE_PLACEMENT, () => OnRewardedNextLevelRVSuccess(amount), _OnRewardedNextLevelFailed);
    }

    /// <summary>Daily-challenge points for a rewarded video on the game-over screen.</summary>
    public static void HandleRVPointsButtonPressed() =>
        ShowRewardedWithFallback(RV_POINTS_PLACEMENT, _OnRVPointsSuccess, _OnRVPointsFailed);

    /// <summary>The run's points when above the minimum, else the minimum.</summary>
    public static int DailyChallengePointsForRV() =>
        PointsEarnedInCurrentDailyRun > DAILY_CHALLENGE_MIN_RV_POINTS ? PointsEarnedInCurrentDailyRun : DAILY_CHALLENGE_MIN_RV_POINTS;

    public static void DailyChallengeRVPointsSuccess()
    {
        ScoreManager.AddToCurrentScore(DailyChallengePointsForRV());
        ScoreManager.SaveScoreData();
        LoadNextScene();
    }

    public static void DailyChallengeRVPointsFail() => LoadNextScene();

    /// <summary>
    /// Skips the level for a rewarded video; the button's cooldown starts only when the video was watched to its end.
    /// </summary>
    public static void HandleSkipLevelButtonPressed(CooldownButton cooldownButton)
    {
        ArgumentNullException.ThrowIfNull(cooldownButton);
        if (GameStateManager.CurrentGameState != GameState.Death)
        {
            return;
        }
        void Success()
        {
            cooldownButton.StartCooldown();
            OnSkipLevelRVSuccess();
        }
        ShowRewardedWithFallback(SKIP_LEVEL_PLACEMENT, Success, _OnSkipLevelFailed);
        PlayerGhostHandler.ClearPlayerGhosts();
    }

    /// <summary>
    /// The skip was watched. It pays no coins, so it does not claim a coin count-up for the next title (that flag
    /// would also keep the next level start free of an interstitial for a reward never paid).
    /// </summary>
    public static void OnSkipLevelRVSuccess() => SkipLevel();

    public static void OnSkipLevelRVFailed() => LoadNextScene();

    /// <summary>The campaign steps on as after a win, with the score from before the death, and the next scene loads.</summary>
    public static void SkipLevel()
    {
        IsCurrentLevelNew = true;
        UpdateLevelProgressionOnWin();
        ScoreManager.CurrentScore = Session.ScoreBeforeRevive;
        CurrentLevelTracker.HandlePlayerWillMoveToNextLevel();
        LoadNextScene();
    }

    /// <summary>The game-over share button: there is no share screen in this game yet, so nothing opens.</summary>
    public static void HandleShareBestScore()
    {
        if (GameScene?.ShareUIController == null)
        {
            EngineLog.Info("PebblewingGameManager: no share screen in this scene.");
        }
    }

    // A rewarded video when one is ready, else an interstitial with the same placement and actions.
    private static void ShowRewardedWithFallback(string placement, Action success, Action failure)
    {
        if (AdsManager.IsRVAvailable())
        {
            AdsManager.ShowRV(placement, success, failure, null);
        }
        else
        {
            AdsManager.ShowInterstitialForRV(placement, success, failure);
        }
    }
}
