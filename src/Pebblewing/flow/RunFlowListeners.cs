using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;

namespace Pebblewing.Flow;

/// <summary>
/// The flow's ears: what the run, the levels, the screens, the skins and the online services tell on the game bus,
/// turned into the hub's operations. The composition root subscribes them once per game.
/// </summary>
public static class RunFlowListeners
{
    public static void Subscribe()
    {
        GlobalObserver.AddObserver<PlayerScoredEvent>(static _ => PebblewingGameManager.HandlePlayerScored());
        GlobalObserver.AddObserver<CoinCollectedEvent>(static _ => PebblewingGameManager.IncrementCoins());
        GlobalObserver.AddObserver<FeverIncrementEvent>(static _ => PebblewingGameManager.HandlePlayerFeverIncrement());
        GlobalObserver.AddObserver<FeverModeChangedEvent>(static e => OnFeverModeChanged(e.Active));
        GlobalObserver.AddObserver<PlayerDiedEvent>(static _ => PebblewingGameManager.HandlePlayerDeath());
        GlobalObserver.AddObserver<CameraShakeStoppedEvent>(static _ => PebblewingGameManager.HandleCameraShakeStopped());
        GlobalObserver.AddObserver<EnemyKilledEvent>(static e => OnEnemyKilled(e));
        GlobalObserver.AddObserver<LevelLoadedEvent>(static e => PebblewingGameManager.HandleLevelLoaded(e.StartPosition));
        GlobalObserver.AddObserver<ScreenButtonPressedEvent>(static e => OnScreenButton(e));
        GlobalObserver.AddObserver<LevelEndCrossedEvent>(static _ => PebblewingGameManager.HandlePlayerCrossedLevelEnd());
    }

    private static void OnScreenButton(ScreenButtonPressedEvent e)
    {
        switch (e.Button)
        {
            case ScreenButton.Start:
                PebblewingGameManager.HandleStartButtonPressed(e.ResetPlayerInput);
                break;
            case ScreenButton.Revive:
                PebblewingGameManager.HandleReviveButtonPressed();
                break;
            case ScreenButton.Restart:
                PebblewingGameManager.HandleRestartButtonPressed();
                break;
            case ScreenButton.SkipLevel:
                if (e.Cooldown != null)
                {
                    PebblewingGameManager.HandleSkipLevelButtonPressed(e.Cooldown);
                }
                break;
            case ScreenButton.RewardedPoints:
                PebblewingGameManager.HandleRVPointsButtonPressed();
                break;
            case ScreenButton.ShareBestScore:
                PebblewingGameManager.HandleShareBestScore();
                break;
            case ScreenButton.NextLevel:
                PebblewingGameManager.HandleNextLevelButtonPressed();
                break;
            case ScreenButton.RewardedNextLevel:
                PebblewingGameManager.HandleRewardedNextLevelButtonPressed();
                break;
            case ScreenButton.MiniGameRewardedNextLevel:
                PebblewingGameManager.HandleMiniGameRewardedNextLevelButtonPressed(e.CoinReward);
                break;
        }
    }

    private static void OnFeverModeChanged(bool active)
    {
        if (active)
        {
            PebblewingGameManager.HandleFeverModeActivated();
        }
        else
        {
            PebblewingGameManager.HandleFeverModeDeactivated();
        }
    }

    // In the mini-game a kill counts and pays the mini-game's reward only; elsewhere a rewarded enemy pays its
    // coins, and every kill is one score step.
    private static void OnEnemyKilled(EnemyKilledEvent e)
    {
        if (RunSession.Current.GameType == GameType.MiniGame)
        {
            PebblewingGameManager.HandleEnemyDeathForMiniGameIfNeeded(e.Position);
            return;
        }
        if (e.Rewarded)
        {
            PebblewingGameManager.HandleRewardedEnemyKill(e.Position);
        }
        PebblewingGameManager.HandlePlayerScored();
    }
}
