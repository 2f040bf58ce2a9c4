using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Services;
using Pebblewing.Skins;
using ScreenId = Pebblewing.Framework.GameUI;

namespace Pebblewing.Flow;

/// <summary>A freshly loaded level made ready, and the start of a run from the title (or its going on after a revive).</summary>
public sealed class RunStartFlow
{
    /// <summary>Screen position of the followed bird while a run is played.</summary>
    public const float RUN_SCREEN_X = 0.275f;

    private readonly RunFlows _Flows;
    private readonly BusListeners _Bus = new();

    public RunStartFlow(RunFlows flows)
    {
        _Flows = flows;
        _Bus.On<LevelLoadedEvent>(e => HandleLevelLoaded(e.StartPosition));
        _Bus.On<ScreenButtonPressedEvent>(e =>
        {
            if (e.Button == ScreenButton.Start)
            {
                HandleStartButtonPressed(e.ResetPlayerInput);
            }
        });
    }

    private static RunSession Session => RunSession.Current;

    internal void Subscribe() => _Bus.Subscribe();

    internal void Unsubscribe() => _Bus.Unsubscribe();

    /// <summary>
    /// Prepares a freshly built level: gameplay input off while it settles, the bird at the level's start,
    /// then the level-loaded chain (input back, the title made interactable) and the title's popup chain.
    /// </summary>
    public void HandleLevelLoaded(Vector2 startPosition)
    {
        var session = Session;
        InputManager.EnableInput(false);
        GameplayUI.HideFlyingEnemyIndicator();
        var player = session.Player;
        if (player != null)
        {
            player.InitialPosition = startPosition;
            player.Transform.Rotation = 0f;
        }
        SoundManager.ResetBGMToMainBGM(0.45f);
        PlayerGhostHandler.EnablePlayerGhosts(session.ShouldEnablePlayerGhosts());
        if (session.ReloadPlayerSkinOnNewScene && PersistenceManager.GetCurrentSaveFile() != null)
        {
            // A skin pack became ready during the last run: the bird shows it from this level on.
            session.ReloadPlayerSkinOnNewScene = false;
            GameplayManagerComponent.InstanceOrNull?.ChangePlayerSkin(LocalUser.CurrentPlayerSkinKey, true);
        }
        ParallaxBackgroundManager.ResetParallax();
        ParallaxBackgroundManager.EnableParallax(false);
        var context = _Flows.ChainContext;
        if (context != null)
        {
            HandlerUtility.Handle(context, [new Pebblewing.Ads.AdsLevelBeginHandler(), new LevelLoadedHandler(), new ToggleTitleUIIsInteractable(true)]);
        }
        else
        {
            InputManager.EnableInput(true);
        }
        // The level end's video reward is counted up on the title a second after the load.
        if (session.HasCachedCoinsForAnimation)
        {
            TitleDailyPanels.AddCoinsWithAnimation(RewardManager.VideoAdCoinReward, 1f);
        }
        // The title chain sees the coin flag of the reward that led here; it is cleared only after.
        TitlePopupChain.ShowPopupsOnTitleScreenShow();
        session.HasCachedCoinsForAnimation = false;
        session.CanShowDeathAds = false;
    }

    /// <summary>Starts the run from the title screen (or continues it after a revive).</summary>
    public void HandleStartButtonPressed(bool resetPlayerInput)
    {
        if (!InputManager.IsInputEnabled())
        {
            return;
        }
        var session = Session;
        if (session.GameType == GameType.Unset)
        {
            session.GameType = GameType.Normal;
        }
        if (session.GameType == GameType.MiniGame)
        {
            // A restart of a failed mini-game run takes its coins back to this balance.
            session.CoinsBeforeMinigameStart = _Flows.Wallet.CurrentCoinCount;
        }
        if (session.GameType == GameType.Normal && !session.DidReviveInCurrentGame)
        {
            SkinUnlocking.PlayedLevel();
        }
        if (session.GameType == GameType.LiveEventChallenge && (SharedAppConfig.LocalConfig?.EnableFeatures.LiveEventLives ?? false)
            && LiveEventManager.LiveEventLives > 0)
        {
            LiveEventManager.ReduceLiveEventLives();
            LiveEventMissionManager.OnMissionAttempt();
        }
        GameStateManager.CurrentGameState = GameState.InGame;
        session.DidPlayedLevelInCurrentSession = true;
        var player = session.Player;
        if (player != null)
        {
            player.ResetInputOnStart = resetPlayerInput;
            player.StartGame();
        }
        CurrentLevelTracker.LastPlayedLevel = CurrentLevelTracker.CurrentLevel;
        if (!session.DidReviveInCurrentGame)
        {
            // A new game, not the same one going on after a revive.
            Pebblewing.Analytics.AnalyticsGame.GameType = session.GameType;
            Pebblewing.Analytics.AnalyticsGame.GameDidStart();
            Pebblewing.Analytics.LogManager.HandleGameStart();
            InGameFPSTracker.StartTracking();
            RamTracker.GameStarted();
        }
        else
        {
            InGameFPSTracker.ContinueTracking();
        }
        session.PointsEarnedInCurrentDailyRun = 0;
        session.GameScene?.HandleStartButtonPressed();
        ParallaxBackgroundManager.EnableParallax(true);
        SpeedLines.Play();
        PopupManager.CloseAllShownPopups();
        session.GameUI?.SwapUI(ScreenId.Title, ScreenId.Gameplay);
        var camera = session.VirtualCamera;
        if (camera != null)
        {
            camera.ScreenXRuntimeValue = RUN_SCREEN_X;
            camera.ShouldUpdateScreenX = true;
        }
        Pebblewing.Meta.LevelEndHouseDisplay.TryToHideHouseSkinAtTheEndOfLevel();
        Pebblewing.Ads.AdsManager.DidStartLevel();
    }

    /// <summary>The title takes taps again <paramref name="seconds"/> (and a frame) from now.</summary>
    public void EnableTitleUIInteractionAfterDelay(float seconds)
    {
        var context = _Flows.ChainContext;
        if (context != null)
        {
            HandlerUtility.Handle(context, [new DelayedExecutionHandler(seconds), new ToggleTitleUIIsInteractable(true)]);
        }
    }
}
