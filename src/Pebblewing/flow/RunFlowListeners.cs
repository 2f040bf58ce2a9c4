/*
 * Turns events from GlobalObserver into calls on static managers, mostly PebblewingGameManager and
 * the mission managers. The constructor binds one delegate per event, Subscribe registers them all
 * and Unsubscribe takes the same ones off again. Between those two calls, an event reaches its
 * private handler, which passes on the few payload values the target needs or picks a target by
 * game type, button or flag. The only state kept here is whether the handlers are registered; game
 * state is read from GameStateManager when an event arrives.
 */
using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;

namespace Pebblewing.Flow;

/// <summary>
/// The flow's ears: what the run, the levels and the screens tell on the game bus, turned into the hub's
/// operations and the missions' progress. The game manager component holds one and listens while it is the registered manager.
/// </summary>
public sealed class RunFlowListeners
{
    /// <summary>
    /// Each handler is held as a delegate so that AddObserver and RemoveObserver are given the same
    /// object. Answering a further event takes a field here, its binding in the constructor, and a
    /// line in both Subscribe and Unsubscribe.
    /// </summary>
    private readonly Action<PlayerScoredEvent> _Scored;
    private readonly Action<FeverIncrementEvent> _FeverIncrement;
    private readonly Action<FeverModeChangedEvent> _FeverChanged;
    private readonly Action<PlayerDiedEvent> _Died;
    private readonly Action<CameraShakeStoppedEvent> _ShakeStopped;
    private readonly Action<EnemyKilledEvent> _EnemyKilled;
    private readonly Action<LevelLoadedEvent> _LevelLoaded;
    private readonly Action<LevelEndCrossedEvent> _LevelEndCrossed;
    private readonly Action<ScreenButtonPressedEvent> _ScreenButton;
    private readonly Action<EggLaidEvent> _EggLaid;
    private readonly Action<BlockDestroyedEvent> _BlockDestroyed;
    /// <summary>
    /// True from Subscribe until Unsubscribe. It is a flag and not a count: after two Subscribe
    /// calls, a single Unsubscribe takes the handlers off.
    /// </summary>
    private bool _IsListening;

    public RunFlowListeners()
    {
        _Scored = OnScored;
        _FeverIncrement = OnFeverIncrement;
        _FeverChanged = OnFeverChanged;
        _Died = OnDied;
        _ShakeStopped = OnShakeStopped;
        _EnemyKilled = OnEnemyKilled;
        _LevelLoaded = OnLevelLoaded;
        _LevelEndCrossed = OnLevelEndCrossed;
        _ScreenButton = OnScreenButton;
        _EggLaid = OnEggLaid;
        _BlockDestroyed = OnBlockDestroyed;
    }

    /// <summary>
    /// A repeated call returns before reaching the bus, so one event does not run the same handler
    /// twice and score a point double.
    /// </summary>
    public void Subscribe()
    {
        if (_IsListening)
        {
            return;
        }
        _IsListening = true;
        GlobalObserver.AddObserver(_Scored);
        GlobalObserver.AddObserver(_FeverIncrement);
        GlobalObserver.AddObserver(_FeverChanged);
        GlobalObserver.AddObserver(_Died);
        GlobalObserver.AddObserver(_ShakeStopped);
        GlobalObserver.AddObserver(_EnemyKilled);
        GlobalObserver.AddObserver(_LevelLoaded);
        GlobalObserver.AddObserver(_LevelEndCrossed);
        GlobalObserver.AddObserver(_ScreenButton);
        GlobalObserver.AddObserver(_EggLaid);
        GlobalObserver.AddObserver(_BlockDestroyed);
    }

    /// <summary>
    /// Does nothing unless Subscribe ran before, so it may be called at any time; afterwards
    /// Subscribe can register the same delegates again.
    /// </summary>
    public void Unsubscribe()
    {
        if (!_IsListening)
        {
            return;
        }
        _IsListening = false;
        GlobalObserver.RemoveObserver(_Scored);
        GlobalObserver.RemoveObserver(_FeverIncrement);
        GlobalObserver.RemoveObserver(_FeverChanged);
        GlobalObserver.RemoveObserver(_Died);
        GlobalObserver.RemoveObserver(_ShakeStopped);
        GlobalObserver.RemoveObserver(_EnemyKilled);
        GlobalObserver.RemoveObserver(_LevelLoaded);
        GlobalObserver.RemoveObserver(_LevelEndCrossed);
        GlobalObserver.RemoveObserver(_ScreenButton);
        GlobalObserver.RemoveObserver(_EggLaid);
        GlobalObserver.RemoveObserver(_BlockDestroyed);
    }

    /// <summary>
    /// The event is only a signal here, with its payload unused. OnEnemyKilled ends in the same hub
    /// call, so a change to that scoring step affects kills as well.
    /// </summary>
    private void OnScored(PlayerScoredEvent _) => PebblewingGameManager.HandlePlayerScored();

    private void OnFeverIncrement(FeverIncrementEvent _) => PebblewingGameManager.HandlePlayerFeverIncrement();

    private void OnFeverChanged(FeverModeChangedEvent e) => OnFeverModeChanged(e.Active);

    private void OnDied(PlayerDiedEvent _) => PebblewingGameManager.HandlePlayerDeath();

    private void OnShakeStopped(CameraShakeStoppedEvent _) => PebblewingGameManager.HandleCameraShakeStopped();

    /// <summary>
    /// GameSceneRunSteps.HandleLevelLoaded calls the same hub method directly, so the level-loaded
    /// chain can also start without this event.
    /// </summary>
    private void OnLevelLoaded(LevelLoadedEvent e) => PebblewingGameManager.HandleLevelLoaded(e.StartPosition);

    private void OnLevelEndCrossed(LevelEndCrossedEvent _) => PebblewingGameManager.HandlePlayerCrossedLevelEnd();

    // The missions count eggs and blocks; the live event's only in its own challenge runs.
    private void OnEggLaid(EggLaidEvent _)
    {
        if (GameStateManager.CurrentGameType == GameType.LiveEventChallenge)
        {
            LiveEventMissionManager.OnPlayerLayEgg();
        }
        // Outside the condition, so community missions count in live event runs too: an egg laid
        // there makes three mission calls, and in another game type two.
        CommunityEventMissionManager.OnPlayerLayEgg();
        CommunityEventMissionManager.OnPlayerLayEggMainMission();
    }

    private void OnBlockDestroyed(BlockDestroyedEvent _)
    {
        if (GameStateManager.CurrentGameType == GameType.LiveEventChallenge)
        {
            LiveEventMissionManager.OnPlayerDestroyedBlock();
        }
        CommunityEventMissionManager.OnPlayerDestroyedBlock();
    }

    /// <summary>
    /// Buttons without a case are ignored, so a new ScreenButton value has no effect until it gets
    /// one here.
    /// </summary>
    private void OnScreenButton(ScreenButtonPressedEvent e)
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
                // A skip press that carries no cooldown is dropped without reaching the hub.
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
    private void OnEnemyKilled(EnemyKilledEvent e)
    {
        if (GameStateManager.CurrentGameType == GameType.MiniGame)
        {
            PebblewingGameManager.HandleEnemyDeathForMiniGameIfNeeded(e.Position);
            // Leaving here keeps mini-game kills out of the score, and Rewarded is not looked at
            // for them.
            return;
        }
        // The reward comes on top of the score step: a rewarded kill makes both hub calls, coins
        // first, and a plain kill only the second.
        if (e.Rewarded)
        {
            PebblewingGameManager.HandleRewardedEnemyKill(e.Position);
        }
        PebblewingGameManager.HandlePlayerScored();
    }
}
