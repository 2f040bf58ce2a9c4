using Pebblewing.Ads;
using Pebblewing.Analytics;
using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Services;
using Pebblewing.Skins;
using ScreenId = Pebblewing.Framework.GameUI;

namespace Pebblewing.Flow;

/// <summary>Death, the game-over screen's revive and restart.</summary>
public sealed class DeathFlow
{
    /// <summary>Placement name the revive video is shown under.</summary>
    public const string REVIVE_PLACEMENT = "revive";

    /// <summary>Sound played as the bird dies.</summary>
    public const string DEATH_SFX = "SFX_InGame_Death";

    private readonly RunFlows _Flows;
    private readonly BusListeners _Bus = new();
    private readonly Action _OnReviveRVSuccess;
    private readonly Action _OnReviveRVFailed;

    public DeathFlow(RunFlows flows)
    {
        _Flows = flows;
        _OnReviveRVSuccess = OnReviveRVSuccess;
        _OnReviveRVFailed = OnReviveRVFailed;
        _Bus.On<PlayerDiedEvent>(_ => HandlePlayerDeath());
        _Bus.On<CameraShakeStoppedEvent>(_ => HandleCameraShakeStopped());
        _Bus.On<ScreenButtonPressedEvent>(e =>
        {
            if (e.Button == ScreenButton.Revive)
            {
                HandleReviveButtonPressed();
            }
            else if (e.Button == ScreenButton.Restart)
            {
                HandleRestartButtonPressed();
            }
        });
    }

    private static RunSession Session => RunSession.Current;

    internal void Subscribe() => _Bus.Subscribe();

    internal void Unsubscribe() => _Bus.Unsubscribe();

    /// <summary>
    /// The bird died (it has already picked its revive position): the run goes to Death and the camera shakes;
    /// the game-over screen follows when the shake stops. Only a running level can be lost: a death after the
    /// crossing (a fall check, a hit on the way down) must not turn the won level into a game over once the
    /// campaign has moved on, and a death on the title would leave a dead bird behind a live start control.
    /// </summary>
    public void HandlePlayerDeath()
    {
        InGameFPSTracker.StopTracking();
        if (GameStateManager.CurrentGameState != GameState.InGame)
        {
            return;
        }
        var session = Session;
        // The ad rules count a death only while the run is still InGame, so they hear it first.
        AdsManager.DidPlayerDie();
        session.IsCurrentLevelNew = false;
        session.SkipLevelInterval++;
        SoundManager.PlaySFX(DEATH_SFX, 1f);
        GameStateManager.CurrentGameState = GameState.Death;
        ParallaxBackgroundManager.EnableParallax(false);
        SpeedLines.Stop();
        DeviceManager.IsBackButtonEnabled = true;
        // The enemies stop where they are: their warnings would stay on screen over the game-over screen.
        GameplayUI.HideFlyingEnemyIndicator();
        if (session.GameType != GameType.MiniGame)
        {
            // The run's score waits here for a revive; the daily challenge keeps adding up its own.
            session.ScoreBeforeRevive = ScoreManager.CurrentScore;
            ScoreManager.ResetCurrentScore();
            UpdateScoreData(session.ScoreBeforeRevive);
        }
        VibrationManager.VibrateOnDeath();
        var camera = session.VirtualCamera;
        if (camera != null)
        {
            camera.StartShakingCameraOverTime();
        }
        else
        {
            // Without a camera nothing would ever report the end of the shake.
            HandleCameraShakeStopped();
        }
        if (session.GameType == GameType.LiveEventChallenge && !session.DidReviveInCurrentGame)
        {
            // One event game played; coin missions it reached complete now, not in the middle of the run.
            LiveEventMissionManager.OnPlayerFinishedEventGame();
            SkinUnlocking.PlayedLiveEvent();
        }
        if (session.GameType != GameType.MiniGame)
        {
            LocalUser.ApplyChanges();
        }
        EventLeaderboardManager.Manager?.SubmitScore();
    }

    /// <summary>The death shake ended: the game-over screen replaces the in-run screen.</summary>
    public void HandleCameraShakeStopped()
    {
        var session = Session;
        if (session.GameType is GameType.DailyChallenge or GameType.LiveEventChallenge)
        {
            (session.GameScene as BaseSceneManager)?.HandlePlayerDeath();
            return;
        }
        if (GameStateManager.CurrentGameState != GameState.Death)
        {
            return;
        }
        session.GameUI?.SwapUI(ScreenId.Gameplay, ScreenId.GameOver);
    }

    /// <summary>
    /// Records the run's score against the high score of the current kind of play (it only rises), then hands the
    /// score record to the save record.
    /// </summary>
    public static void UpdateScoreData(int score)
    {
        var session = Session;
        session.HasNewHighScore = ScoreManager.HighScore < score;
        if (session.HasNewHighScore)
        {
            ScoreManager.HighScore = score;
        }
        if (session.GameType == GameType.Normal)
        {
            Pebblewing.Events.LeaderboardManager.AddScoreToLeaderboard(score);
        }
        ScoreManager.SaveScoreData();
    }

    // A run that ends without a revive: its score is gone and the record says so.
    private static void EndRunScore()
    {
        ScoreManager.ResetCurrentScore();
        ScoreManager.SaveScoreData();
    }

    /// <summary>The game-over screen's revive control.</summary>
    public void HandleReviveButtonPressed()
    {
        if (Session.IsViewingReviveAd)
        {
            return;
        }
        var handler = Session.Player?.ReviveHandler;
        if (handler == null || !handler.HasRevivePosition)
        {
            // Nowhere to come back to: the run ends as after a refused video.
            EndRunScore();
            _Flows.SceneLoads.LoadNextScene();
            return;
        }
        if (Session.GameType == GameType.LiveEventChallenge && LiveEventLivesOn && LiveEventManager.LiveEventLives > 0)
        {
            // The life was taken when the run started: the revive needs no video.
            RevivePlayer();
            return;
        }
        AttemptReviveRV();
    }

    /// <summary>Lives an event game gets from a revive video.</summary>
    public const int LIVE_EVENT_LIVES_PER_RV = 3;

    private static bool LiveEventLivesOn => SharedAppConfig.LocalConfig?.EnableFeatures.LiveEventLives ?? false;

    /// <summary>Shows the revive video (an interstitial when no video is ready); one at a time.</summary>
    public void AttemptReviveRV()
    {
        var s = Session;
        if (s.IsViewingReviveAd)
        {
            return;
        }
        s.IsViewingReviveAd = true;
        if (AdsManager.IsRVAvailable())
        {
            // The piece the bird died in goes with the video.
            var pieceId = AnalyticsGame.AnalyticsGameData.CurrentPieceID;
            AdsManager.ShowRV(REVIVE_PLACEMENT, _OnReviveRVSuccess, _OnReviveRVFailed, string.IsNullOrEmpty(pieceId) ? null : pieceId);
        }
        else
        {
            AdsManager.ShowInterstitialForRV(REVIVE_PLACEMENT, _OnReviveRVSuccess, _OnReviveRVFailed);
        }
    }

    public void OnReviveRVSuccess()
    {
        Session.IsViewingReviveAd = false;
        if (Session.GameType == GameType.LiveEventChallenge && LiveEventLivesOn)
        {
            LiveEventManager.SetLiveEventLives(LIVE_EVENT_LIVES_PER_RV);
        }
        RevivePlayer();
    }

    public void OnReviveRVFailed()
    {
        Session.IsViewingReviveAd = false;
        EndRunScore();
        _Flows.SceneLoads.LoadNextScene();
    }

    /// <summary>
    /// Puts the dead bird back at its revive position with the run Idle; the title's start control then
    /// continues the same run.
    /// </summary>
    public void RevivePlayer()
    {
        if (GameStateManager.CurrentGameState != GameState.Death)
        {
            return;
        }
        var s = Session;
        s.SkipLevelInterval = 0;
        s.DidReviveInCurrentGame = true;
        AnalyticsGame.AnalyticsGameData.ReviveCountInLevel++;
        ScoreManager.CurrentScore = s.ScoreBeforeRevive;
        UpdateScoreData(s.ScoreBeforeRevive);
        s.ScoreBeforeRevive = 0;
        GameStateManager.CurrentGameState = GameState.Idle;
        ResetManager.ResetComponentsAfterRevive();
        ParallaxBackgroundManager.ResetParallax();
        ParallaxBackgroundManager.EnableParallax(false);
        SkinUnlocking.RevivePlayer();
        var player = s.Player;
        if (player != null)
        {
            player.HandlePlayerWillRevive();
            player.ReviveHandler?.MovePlayerToRevivePosition();
        }
        PlayerGhostHandler.EnablePlayerGhosts(s.ShouldEnablePlayerGhosts());
        var camera = s.VirtualCamera;
        if (camera != null)
        {
            camera.SetLookAheadTime(0f);
            camera.SetScreenX(RunStartFlow.RUN_SCREEN_X);
        }
        s.GameUI?.SwapUI(ScreenId.GameOver, ScreenId.Title);
    }

    /// <summary>The restart control of the game-over and level-end screens: the scene is loaded again.</summary>
    public void HandleRestartButtonPressed()
    {
        var s = Session;
        if (s.GameType is GameType.Normal or GameType.MiniGame)
        {
            s.CanShowDeathAds = true;
        }
        s.GameUI?.HideUI(ScreenId.GameOver);
        EndRunScore();
        if (s.GameType == GameType.MiniGame)
        {
            // The failed mini-game run's coins are taken back, those its rewards still owe included.
            RunCoins.EndCoinRewards(creditOwedCoins: false);
            _Flows.Wallet.SetCoins(s.CoinsBeforeMinigameStart);
            s.MiniGameDefeatedEnemyCount = 0;
            s.EncounteredEnemyCount = 0;
        }
        LocalUser.ApplyChanges();
        RateMeStep.OfferOnHighScore();
    }
}
