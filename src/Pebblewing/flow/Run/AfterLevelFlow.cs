using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Flow;

/// <summary>
/// What runs between the end of a level and the next scene (the offer between levels, the rate prompt, then the
/// load), and the end screens' rewarded-video rewards: the level-end coin bonus, the mini-game's doubling, the
/// daily challenge's points, the level skip and the slot machine's rolls.
/// </summary>
public sealed class AfterLevelFlow
{
    public const string GAME_COMPLETE_PLACEMENT = "game_complete";
    public const string RV_POINTS_PLACEMENT = "rv_points";
    public const string SKIP_LEVEL_PLACEMENT = "skip_level";
    public const string SLOT_MACHINE_PLACEMENT = "slot_machine";

    /// <summary>Coins that fly to the title's counter after the level-end video reward.</summary>
    public const int VideoRewardFlyingCoins = 10;

    /// <summary>Least points a daily-challenge video pays.</summary>
    public const int DAILY_CHALLENGE_MIN_RV_POINTS = 500;

    private readonly RunFlows _Flows;
    private readonly BusListeners _Bus = new();
    private readonly Action _OnRewardedNextLevelSuccess;
    private readonly Action _OnRewardedNextLevelFailed;
    private readonly Action _OnRVPointsSuccess;
    private readonly Action _OnRVPointsFailed;
    private readonly Action _OnSkipLevelFailed;
    private readonly Action _OnLimitedRVSkinsPopupClosed;
    private readonly Action _OnSlotMachineRefill;
    private readonly Action _OnSlotMachineRefillFailed = static () => { };

    public AfterLevelFlow(RunFlows flows)
    {
        _Flows = flows;
        _OnRewardedNextLevelSuccess = () => OnRewardedNextLevelRVSuccess(RewardManager.VideoAdCoinReward);
        _OnRewardedNextLevelFailed = HandlePreNextLevelPopup;
        _OnRVPointsSuccess = DailyChallengeRVPointsSuccess;
        _OnRVPointsFailed = DailyChallengeRVPointsFail;
        _OnSkipLevelFailed = OnSkipLevelRVFailed;
        _OnLimitedRVSkinsPopupClosed = HideLimitedRVSkinsPopup;
        _OnSlotMachineRefill = OnSlotMachineRollsRefreshed;
        _Bus.On<ScreenButtonPressedEvent>(OnScreenButton);
    }

    private static RunSession Session => RunSession.Current;

    internal void Subscribe() => _Bus.Subscribe();

    internal void Unsubscribe() => _Bus.Unsubscribe();

    private void OnScreenButton(ScreenButtonPressedEvent e)
    {
        switch (e.Button)
        {
            case ScreenButton.SkipLevel:
                if (e.Cooldown != null)
                {
                    HandleSkipLevelButtonPressed(e.Cooldown);
                }
                break;
            case ScreenButton.RewardedPoints:
                HandleRVPointsButtonPressed();
                break;
            case ScreenButton.ShareBestScore:
                HandleShareBestScore();
                break;
            case ScreenButton.ShareRoomComplete:
                ShareStep.HandleShareRoomComplete();
                break;
            case ScreenButton.RewardedNextLevel:
                HandleRewardedNextLevelButtonPressed();
                break;
            case ScreenButton.MiniGameRewardedNextLevel:
                HandleMiniGameRewardedNextLevelButtonPressed(e.CoinReward);
                break;
        }
    }

    /// <summary>The level is over for good: the next level is new and the replay tracker may draw.</summary>
    public static void MoveOnToNextLevel()
    {
        Session.IsCurrentLevelNew = true;
        CurrentLevelTracker.HandlePlayerWillMoveToNextLevel();
        PlayerGhostHandler.ClearPlayerGhosts();
    }

    /// <summary>
    /// The offer between levels, then the rate prompt, then the next scene: after a won level the slot machine when
    /// it is switched on and due (every tenth level once the campaign is done, or a level flagged for it), otherwise
    /// the limited skin offer when its rules allow.
    /// </summary>
    public void HandlePreNextLevelPopup()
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
    public void ShowLimitedRVSkinsPopupBeforeResetIfNeeded() => LimitedRVSkinsManager.TryToDisplayThen(_OnLimitedRVSkinsPopupClosed);

    private void HideLimitedRVSkinsPopup()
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
        var session = Session;
        var ui = session.GameUI;
        ui?.HideUI(Pebblewing.Framework.GameUI.LevelEndMini);
        ui?.HideUI(Pebblewing.Framework.GameUI.PassiveNarrative);
        ui?.HideUI(Pebblewing.Framework.GameUI.LevelEnd);
        GameplayManagerComponent.InstanceOrNull?.EnablePebblewingHead(false);
        session.GameScene?.LevelGeneratorObject?.SetActive(false);
    }

    /// <summary>Due after a won level, with the machine switched on, on a flagged level or every tenth once all are done.</summary>
    public static bool ShouldShowSlotMachine()
    {
        if (!SlotMachineManager.IsSwitchedOn || SlotMachineManager.Manager == null || GameStateManager.CurrentGameState != GameState.Win
            || Session.GameType is not (GameType.Normal or GameType.Unset))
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
    public void DismissSlotMachineGame()
    {
        PopupManager.HidePopupWithName(PopupName.SLOT_MACHINE);
        ShowRateMePopupBeforeResetIfNeeded();
    }

    /// <summary>Three more rolls for a rewarded video (an interstitial when none is ready).</summary>
    public void HandleSlotMachineRVRollsRefreshButtonPressed() =>
        RunFlows.ShowRewardedWithFallback(SLOT_MACHINE_PLACEMENT, _OnSlotMachineRefill, _OnSlotMachineRefillFailed);

    private static void OnSlotMachineRollsRefreshed()
    {
        SlotMachineManager.RefreshRolls();
        SlotMachineManager.Popup?.SetupSpinButtonWithState();
        SlotMachineManager.Popup?.EnableButtons();
    }

    /// <summary>The rate prompt when its rules allow; without one, the banner comes back and the next scene loads.</summary>
    public void ShowRateMePopupBeforeResetIfNeeded() => RateMeStep.OfferAfterLevel();

    /// <summary>
    /// The level-end coin bonus: a rewarded video (an interstitial when none is ready), then on like the next button.
    /// The level is moved on before the ad is asked for, because without a ready ad the failure path runs inside the
    /// show call and goes on to the next scene at once.
    /// </summary>
    public void HandleRewardedNextLevelButtonPressed()
    {
        var levelEnd = _Flows.LevelEnd;
        if (levelEnd.DidRequestNextLevel || GameStateManager.CurrentGameState != GameState.Win)
        {
            return;
        }
        levelEnd.DidRequestNextLevel = true;
        if (Session.GameType != GameType.DailyChallenge)
        {
            MoveOnToNextLevel();
        }
        RunFlows.ShowRewardedWithFallback(GAME_COMPLETE_PLACEMENT, _OnRewardedNextLevelSuccess, _OnRewardedNextLevelFailed);
    }

    /// <summary>The coin bonus was watched: the coins, then on to the next scene; the title counts the coins up.</summary>
    public void OnRewardedNextLevelRVSuccess(int coinReward)
    {
        _Flows.Wallet.AddCoins(coinReward);
        Pebblewing.Analytics.AnalyticsGame.AnalyticsGameData.CoinsEarnedInLevel++;
        // Ten coins fly to the next title's counter, which counts the reward up then.
        AnimatedCoinManager.AddCacheAnimation(VideoRewardFlyingCoins);
        HandlePreNextLevelPopup();
        Session.HasCachedCoinsForAnimation = true;
    }

    /// <summary>
    /// The mini-game end's doubling: a rewarded video (an interstitial when none is ready) that, watched, pays
    /// <paramref name="coinReward"/> once more (the kills were paid during the run); then on as the next button goes.
    /// The level moves on before the ad is asked for, as for the ordinary level end's bonus.
    /// </summary>
    public void HandleMiniGameRewardedNextLevelButtonPressed(int coinReward)
    {
        var levelEnd = _Flows.LevelEnd;
        if (levelEnd.DidRequestNextLevel || GameStateManager.CurrentGameState != GameState.Win)
        {
            return;
        }
        levelEnd.DidRequestNextLevel = true;
        MoveOnToNextLevel();
        var amount = Math.Max(0, coinReward);
        RunFlows.ShowRewardedWithFallback(GAME_COMPLETE_PLACEMENT, () => OnRewardedNextLevelRVSuccess(amount), _OnRewardedNextLevelFailed);
    }

    /// <summary>Daily-challenge points for a rewarded video on the game-over screen.</summary>
    public void HandleRVPointsButtonPressed() =>
        RunFlows.ShowRewardedWithFallback(RV_POINTS_PLACEMENT, _OnRVPointsSuccess, _OnRVPointsFailed);

    /// <summary>The run's points when above the minimum, else the minimum.</summary>
    public static int DailyChallengePointsForRV()
    {
        var points = Session.PointsEarnedInCurrentDailyRun;
        return points > DAILY_CHALLENGE_MIN_RV_POINTS ? points : DAILY_CHALLENGE_MIN_RV_POINTS;
    }

    public void DailyChallengeRVPointsSuccess()
    {
        ScoreManager.AddToCurrentScore(DailyChallengePointsForRV());
        ScoreManager.SaveScoreData();
        _Flows.SceneLoads.LoadNextScene();
    }

    public void DailyChallengeRVPointsFail() => _Flows.SceneLoads.LoadNextScene();

    /// <summary>
    /// Skips the level for a rewarded video; the button's cooldown starts only when the video was watched to its end.
    /// </summary>
    public void HandleSkipLevelButtonPressed(ICooldownGate cooldownButton)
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
        RunFlows.ShowRewardedWithFallback(SKIP_LEVEL_PLACEMENT, Success, _OnSkipLevelFailed);
        PlayerGhostHandler.ClearPlayerGhosts();
    }

    /// <summary>
    /// The skip was watched. It pays no coins, so it does not claim a coin count-up for the next title (that flag
    /// would also keep the next level start free of an interstitial for a reward never paid).
    /// </summary>
    public void OnSkipLevelRVSuccess() => SkipLevel();

    public void OnSkipLevelRVFailed() => _Flows.SceneLoads.LoadNextScene();

    /// <summary>The campaign steps on as after a win, with the score from before the death, and the next scene loads.</summary>
    public void SkipLevel()
    {
        var session = Session;
        session.IsCurrentLevelNew = true;
        LevelEndFlow.UpdateLevelProgressionOnWin();
        ScoreManager.CurrentScore = session.ScoreBeforeRevive;
        CurrentLevelTracker.HandlePlayerWillMoveToNextLevel();
        _Flows.SceneLoads.LoadNextScene();
    }

    /// <summary>The game-over share button: the best-score share card.</summary>
    public static void HandleShareBestScore() => ShareStep.HandleShareBestScore();
}
