using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Services;
using Pebblewing.Skins;
using ScreenId = Pebblewing.Framework.GameUI;

namespace Pebblewing.Flow;

/// <summary>
/// The game hub's facade: the kind of play, the run's fields and scene objects (kept by the run session) and the
/// operations that move a run along, each forwarded to the run flow that does it (<see cref="RunFlows"/>). The
/// flows hear what happens on the game bus; these members are for the screens and features that ask by name.
/// </summary>
public static class PebblewingGameManager
{
    public const int DAILY_CHALLENGE_SCORE = InRunFlow.DAILY_CHALLENGE_SCORE;
    public const int LIVE_EVENT_CHALLENGE_SCORE = InRunFlow.LIVE_EVENT_CHALLENGE_SCORE;
    public const int LIVE_EVENT_LIVES_PER_RV = 3;
    public const float COIN_REWARD_ANIMATION_DELAY = RunCoins.COIN_REWARD_ANIMATION_DELAY;
    public const int FIREBASE_PUSH_NOTIF_POPUP_LEVEL_APPEARANCE = 3;

    private static RunFlows Flows => RunFlows.Current;

    private static RunSession Session => RunSession.Current;

    // The registered references: the manager component (the context of the hub's chains), the scene, its
    // screens, the bird and the follow camera; none once their objects have gone.
    public static PebblewingGameManagerComponent? Manager => Flows.Manager;

    public static IGameScene? GameScene => Session.GameScene;

    public static IGameUIManager? GameUI => Session.GameUI;

    public static PlayerController? Player => Session.Player;

    public static VirtualCameraController? VirtualCamera => Session.VirtualCamera;

    /// <summary>The level end's position holder, as the level-end trigger last reported it.</summary>
    public static Transform? LevelEnd => Session.LevelEnd;

    // The fields of the run and of the app's lifetime.
    public static GameType GameType { get => Session.GameType; set => Session.GameType = value; }

    public static GameType PreviousGameType { get => Session.PreviousGameType; set => Session.PreviousGameType = value; }

    public static bool DidPlayedLevelInCurrentSession { get => Session.DidPlayedLevelInCurrentSession; set => Session.DidPlayedLevelInCurrentSession = value; }

    public static bool HasCachedCoinsForAnimation { get => Session.HasCachedCoinsForAnimation; set => Session.HasCachedCoinsForAnimation = value; }

    public static bool ReloadPlayerSkinOnNewScene { get => Session.ReloadPlayerSkinOnNewScene; set => Session.ReloadPlayerSkinOnNewScene = value; }

    public static int PointsEarnedInCurrentDailyRun { get => Session.PointsEarnedInCurrentDailyRun; set => Session.PointsEarnedInCurrentDailyRun = value; }

    public static int SkipLevelInterval { get => Session.SkipLevelInterval; set => Session.SkipLevelInterval = value; }

    public static bool DidReviveInCurrentGame => Session.DidReviveInCurrentGame;

    public static bool IsCurrentLevelNew => Session.IsCurrentLevelNew;

    public static bool CanShowDeathAds => Session.CanShowDeathAds;

    public static bool HasNewHighScore => Session.HasNewHighScore;

    public static int CoinsBeforeMinigameStart => Session.CoinsBeforeMinigameStart;

    public static int ScoreBeforeRevive => Session.ScoreBeforeRevive;

    public static bool IsViewingReviveAd => Session.IsViewingReviveAd;

    public static int MiniGameDefeatedEnemyCount => Session.MiniGameDefeatedEnemyCount;

    public static int EncounteredEnemyCount => Session.EncounteredEnemyCount;

    /// <summary>A game-scene load is under way; a second request is dropped.</summary>
    public static bool IsReloadingScene => Flows.SceneLoads.IsReloadingScene;

    // The start of a run.
    public static void HandleLevelLoaded(Vector2 startPosition) => Flows.Start.HandleLevelLoaded(startPosition);

    public static void HandleStartButtonPressed(bool resetPlayerInput) => Flows.Start.HandleStartButtonPressed(resetPlayerInput);

    public static void EnableTitleUIInteractionAfterDelay(float seconds) => Flows.Start.EnableTitleUIInteractionAfterDelay(seconds);

    public static bool ShouldEnablePlayerGhosts() => Session.ShouldEnablePlayerGhosts();

    // The scene's speed lines, each only while the quality preset shows them.
    public static void PlaySpeedParticles() => SpeedLines.Play();

    public static void StopSpeedParticles() => SpeedLines.Stop();

    public static void PauseSpeedParticles() => SpeedLines.Pause();

    /// <summary>The level-end house at the run's start: hidden while the story's character waits there, else at the player's tier.</summary>
    public static void TryToHideHouseSkinAtTheEndOfLevel() => Pebblewing.Meta.LevelEndHouseDisplay.TryToHideHouseSkinAtTheEndOfLevel();

    // What happens in a run.
    public static void HandlePlayerScored() => Flows.InRun.HandlePlayerScored();

    public static void HandlePlayerFeverIncrement() => Flows.InRun.HandlePlayerFeverIncrement();

    public static void OnPerfectLanding() => Flows.InRun.OnPerfectLanding();

    public static void HandleFeverModeActivated() => Flows.InRun.HandleFeverModeActivated();

    public static void HandleFeverModeDeactivated() => Flows.InRun.HandleFeverModeDeactivated();

    public static void HandleRewardedEnemyKill(Vector2 worldPosition) => Flows.InRun.HandleRewardedEnemyKill(worldPosition);

    public static void HandleEnemyDeathForMiniGameIfNeeded(Vector2 worldPosition) => Flows.InRun.HandleEnemyDeathForMiniGameIfNeeded(worldPosition);

    public static void IncreaseEncounteredEnemyCount() => Session.EncounteredEnemyCount++;

    public static void ResetEncounteredEnemyCounter() => Session.EncounteredEnemyCount = 0;

    public static void ResetMiniGameEnemyCounter() => Session.MiniGameDefeatedEnemyCount = 0;

    public static SceneObject? ShowFlyingEnemyWarning(Vector2 worldPosition) => GameplayUI.ShowWarningIndicator(worldPosition);

    public static void HideFlyingEnemyWarning() => GameplayUI.HideFlyingEnemyIndicator();

    public static void HandleCoinsReceived(int coins) => Flows.InRun.HandleCoinsReceived(coins);

    public static void HandleAddCoinsAnimation(int addedCoins, float delay) => TitleDailyPanels.AddCoinsWithAnimation(addedCoins, delay);

    // Death, revive and restart.
    public static void HandlePlayerDeath() => Flows.Death.HandlePlayerDeath();

    public static void HandleCameraShakeStopped() => Flows.Death.HandleCameraShakeStopped();

    public static void UpdateScoreData(int score) => DeathFlow.UpdateScoreData(score);

    public static void HandleReviveButtonPressed() => Flows.Death.HandleReviveButtonPressed();

    public static void AttemptReviveRV() => Flows.Death.AttemptReviveRV();

    public static void OnReviveRVSuccess() => Flows.Death.OnReviveRVSuccess();

    public static void OnReviveRVFailed() => Flows.Death.OnReviveRVFailed();

    public static void RevivePlayer() => Flows.Death.RevivePlayer();

    public static void HandleRestartButtonPressed() => Flows.Death.HandleRestartButtonPressed();

    // The level end and the win.
    public static void SetLevelEnd(Transform levelEnd) => Session.ReportLevelEnd(levelEnd);

    public static void HandlePlayerCrossedLevelEnd() => Flows.LevelEnd.HandlePlayerCrossedLevelEnd();

    public static void HandleLevelEndForGameMode(GameType gameType) => Flows.LevelEnd.HandleLevelEndForGameMode(gameType);

    public static void UpdateLevelProgressionOnWin() => LevelEndFlow.UpdateLevelProgressionOnWin();

    public static void ClearCheckpointData() => LevelEndFlow.ClearCheckpointData();

    public static IEnumerator ShowPassiveNarrativeScreenAfterDelay(ScreenId narrativeScreen) => Flows.LevelEnd.ShowPassiveNarrativeScreenAfterDelay(narrativeScreen);

    public static void ShowWinScreen(ScreenId from) => LevelEndFlow.ShowWinScreen(from);

    public static void HandleNextLevelButtonPressed() => Flows.LevelEnd.HandleNextLevelButtonPressed();

    // Between the end of a level and the next scene, and the rewarded-video rewards.
    public static void ShowPopupsOnTitleScreenShow() => TitlePopupChain.ShowPopupsOnTitleScreenShow();

    public static void PromptTitleScreenPopups(bool didCloseLiveEventPopup) => PopupChainRunner.Prompt(didCloseLiveEventPopup);

    public static void MoveOnToNextLevel() => AfterLevelFlow.MoveOnToNextLevel();

    public static void HandlePreNextLevelPopup() => Flows.AfterLevel.HandlePreNextLevelPopup();

    public static void ShowLimitedRVSkinsPopupBeforeResetIfNeeded() => Flows.AfterLevel.ShowLimitedRVSkinsPopupBeforeResetIfNeeded();

    public static void HideElementsForRateMePopupDisplay() => AfterLevelFlow.HideElementsForRateMePopupDisplay();

    public static void DismissSlotMachineGame() => Flows.AfterLevel.DismissSlotMachineGame();

    public static void HandleSlotMachineRVRollsRefreshButtonPressed() => Flows.AfterLevel.HandleSlotMachineRVRollsRefreshButtonPressed();

    public static void ShowRateMePopupBeforeResetIfNeeded() => Flows.AfterLevel.ShowRateMePopupBeforeResetIfNeeded();

    public static void HandleRewardedNextLevelButtonPressed() => Flows.AfterLevel.HandleRewardedNextLevelButtonPressed();

    public static void OnRewardedNextLevelRVSuccess(int coinReward) => Flows.AfterLevel.OnRewardedNextLevelRVSuccess(coinReward);

    public static void HandleMiniGameRewardedNextLevelButtonPressed(int coinReward) => Flows.AfterLevel.HandleMiniGameRewardedNextLevelButtonPressed(coinReward);

    public static void HandleRVPointsButtonPressed() => Flows.AfterLevel.HandleRVPointsButtonPressed();

    public static int DailyChallengePointsForRV() => AfterLevelFlow.DailyChallengePointsForRV();

    public static void DailyChallengeRVPointsSuccess() => Flows.AfterLevel.DailyChallengeRVPointsSuccess();

    public static void DailyChallengeRVPointsFail() => Flows.AfterLevel.DailyChallengeRVPointsFail();

    public static void HandleSkipLevelButtonPressed(ICooldownGate cooldownButton) => Flows.AfterLevel.HandleSkipLevelButtonPressed(cooldownButton);

    public static void OnSkipLevelRVSuccess() => Flows.AfterLevel.OnSkipLevelRVSuccess();

    public static void OnSkipLevelRVFailed() => Flows.AfterLevel.OnSkipLevelRVFailed();

    public static void SkipLevel() => Flows.AfterLevel.SkipLevel();

    public static void HandleShareBestScore() => AfterLevelFlow.HandleShareBestScore();

    // The leaderboard screen: in from the title, back to it, and its share.
    public static void HandleLeaderboardButtonTapped() => LeaderboardNavigation.HandleLeaderboardButtonTapped();

    public static void HandlerLeaderboardBackButtonTapped() => LeaderboardNavigation.HandlerLeaderboardBackButtonTapped();

    public static void HandleShareLeaderboardScore(string score, string rank) => ShareStep.HandleShareLeaderboardScore(score, rank);

    /// <summary>The room-complete popup's share: the card of the room just finished.</summary>
    public static void HandleShareRoomComplete() => ShareStep.HandleShareRoomComplete();

    // The community event's screen: in from the title (through the name prompt the first time), back to it.
    public static void HandleCommunityEventButtonTapped() => CommunityEventNavigation.HandleCommunityEventButtonTapped();

    public static void SwapFromTitleToCommunityUI() => CommunityEventNavigation.SwapFromTitleToCommunityUI();

    public static void HandlerCommunityEventBackButtonTapped() => CommunityEventNavigation.HandlerCommunityEventBackButtonTapped();

    // The scene loads between runs and the challenge starts.
    public static void LoadNextScene() => Flows.SceneLoads.LoadNextScene();

    public static void ResetSkipLevelInterval() => SceneLoadFlow.ResetSkipLevelInterval();

    public static IEnumerator LoadGameSceneAsync(string sceneName) => Flows.SceneLoads.LoadGameSceneAsync(sceneName);

    public static IEnumerator LoadSceneWithTransitionAsync(string sceneName) => SceneLoadFlow.LoadSceneWithTransitionAsync(sceneName);

    public static void StartDailyChallenge() => Flows.SceneLoads.StartDailyChallenge();

    public static void HandleDailyChallengeStart() => Flows.SceneLoads.HandleDailyChallengeStart();

    public static void StartLiveEventChallenge() => Flows.SceneLoads.StartLiveEventChallenge();

    // A tapped push message.
    public static void HandleNotificationData(FirebaseNotificationData? data) => Flows.Push.HandleNotificationData(data);

    public static void HandleLiveEventForcePlay(bool didForcePlayLiveEvent) => PushFlow.HandleLiveEventForcePlay(didForcePlayLiveEvent);

    // Equipping and buying bird skins, kept by the skins themselves.
    public static void ChangePlayerSkinWithSkinId(string key) => SkinEquip.ChangePlayerSkinWithSkinId(key);

    public static void ChangePlayerSkin(IPlayerSkinStoreItem item) => SkinEquip.ChangePlayerSkin(item);

    public static void ChangePlayerSkinDisplay(string key) => SkinEquip.ChangePlayerSkinDisplay(key);

    public static bool BuyPlayerSkin(IPlayerSkinStoreItem item) => SkinEquip.BuyPlayerSkin(item);
}
