using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;

namespace Pebblewing.Flow;

/// <summary>
/// The flow's ears: what the run, the levels and the screens tell on the game bus, turned into the hub's
/// operations. The game manager component holds one and listens while it is the registered manager.
/// </summary>
public sealed class RunFlowListeners
{
    private readonly Action<PlayerScoredEvent> _Scored = static _ => PebblewingGameManager.HandlePlayerScored();
    private readonly Action<CoinCollectedEvent> _Coin = static _ => PebblewingGameManager.IncrementCoins();
    private readonly Action<FeverIncrementEvent> _FeverIncrement = static _ => PebblewingGameManager.HandlePlayerFeverIncrement();
    private readonly Action<FeverModeChangedEvent> _FeverChanged = static e => OnFeverModeChanged(e.Active);
    private readonly Action<PlayerDiedEvent> _Died = static _ => PebblewingGameManager.HandlePlayerDeath();
    private readonly Action<CameraShakeStoppedEvent> _ShakeStopped = static _ => PebblewingGameManager.HandleCameraShakeStopped();
    private readonly Action<EnemyKilledEvent> _EnemyKilled = static e => OnEnemyKilled(e);
    private readonly Action<LevelLoadedEvent> _LevelLoaded = static e => PebblewingGameManager.HandleLevelLoaded(e.StartPosition);
    private readonly Action<LevelEndCrossedEvent> _LevelEndCrossed = static _ => PebblewingGameManager.HandlePlayerCrossedLevelEnd();
    private readonly Action<ScreenButtonPressedEvent> _ScreenButton = static e => OnScreenButton(e);
    private bool _IsListening;

    public void Subscribe()
    {
        if (_IsListening)
        {
            return;
        }
        _IsListening = true;
        GlobalObserver.AddObserver(_Scored);
        GlobalObserver.AddObserver(_Coin);
        GlobalObserver.AddObserver(_FeverIncrement);
        GlobalObserver.AddObserver(_FeverChanged);
        GlobalObserver.AddObserver(_Died);
        GlobalObserver.AddObserver(_ShakeStopped);
        GlobalObserver.AddObserver(_EnemyKilled);
        GlobalObserver.AddObserver(_LevelLoaded);
        GlobalObserver.AddObserver(_LevelEndCrossed);
        GlobalObserver.AddObserver(_ScreenButton);
    }

    public void Unsubscribe()
    {
        if (!_IsListening)
        {
            return;
        }
        _IsListening = false;
        GlobalObserver.RemoveObserver(_Scored);
        GlobalObserver.RemoveObserver(_Coin);
        GlobalObserver.RemoveObserver(_FeverIncrement);
        GlobalObserver.RemoveObserver(_FeverChanged);
        GlobalObserver.RemoveObserver(_Died);
        GlobalObserver.RemoveObserver(_ShakeStopped);
        GlobalObserver.RemoveObserver(_EnemyKilled);
        GlobalObserver.RemoveObserver(_LevelLoaded);
        GlobalObserver.RemoveObserver(_LevelEndCrossed);
        GlobalObserver.RemoveObserver(_ScreenButton);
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
