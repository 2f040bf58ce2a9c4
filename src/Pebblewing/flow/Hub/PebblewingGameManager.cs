using System.Collections;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Services;
using Pebblewing.Screens;
using Pebblewing.Skins;
using ScreenId = Pebblewing.Framework.GameUI;

namespace Pebblewing.Flow;

/// <summary>
/// The static hub that owns the current run: the kind of play, the scene objects a run needs (registered by
/// those objects themselves), the flags of one run and of the app's lifetime, and the operations that move a
/// run along (level loaded, start, death, revive, restart, level end, scene loads).
/// </summary>
public static partial class PebblewingGameManager
{
    public const int DAILY_CHALLENGE_SCORE = 25;
    public const int LIVE_EVENT_CHALLENGE_SCORE = 25;
    public const int LIVE_EVENT_LIVES_PER_RV = 3;
    public const float COIN_REWARD_ANIMATION_DELAY = RunCoins.COIN_REWARD_ANIMATION_DELAY;
    public const int FIREBASE_PUSH_NOTIF_POPUP_LEVEL_APPEARANCE = 3;

    /// <summary>Screen position of the followed bird while a run is played.</summary>
    public const float RUN_SCREEN_X = 0.275f;

    // What only the flow keeps: its manager component, the scene load under way and the win sequence. The run's
    // own fields and the registered scene objects live in the run session, which this facade forwards to.
    private sealed class State
    {
        public PebblewingGameManagerComponent? Manager;
        public bool IsReloadingScene;
        public SceneLoadOperation? PendingSceneLoad;
        public RoutineHandle? ReloadTransition;

        // The win sequence, the scene it belongs to (it never acts once another scene is active), and whether the
        // next control of the current level end has been taken (later presses, Space and a tap in one frame or a
        // press during the load, must not advance again).
        public RoutineHandle? WinSequence;
        public Scene? WinScene;
        public bool DidRequestNextLevel;
    }

    private static State S => GameServices.Of<State>();

    private static RunSession Session => RunSession.Current;

    /// <summary>The game manager component; the context the hub runs its chains on.</summary>
    public static PebblewingGameManagerComponent? Manager
    {
        get => RunSession.Live(ref S.Manager);
        set => S.Manager = value;
    }

    public static IGameScene? GameScene { get => Session.GameScene; set => Session.GameScene = value; }

    public static IGameUIManager? GameUI { get => Session.GameUI; set => Session.GameUI = value; }

    public static PlayerController? Player { get => Session.Player; set => Session.Player = value; }

    public static VirtualCameraController? VirtualCamera { get => Session.VirtualCamera; set => Session.VirtualCamera = value; }

    public static GameType GameType { get => GameStateManager.CurrentGameType; set => GameStateManager.CurrentGameType = value; }

    public static GameType PreviousGameType { get => Session.PreviousGameType; set => Session.PreviousGameType = value; }

    public static bool DidReviveInCurrentGame { get => Session.DidReviveInCurrentGame; set => Session.DidReviveInCurrentGame = value; }

    public static bool IsCurrentLevelNew { get => Session.IsCurrentLevelNew; set => Session.IsCurrentLevelNew = value; }

    public static bool DidPlayedLevelInCurrentSession { get => Session.DidPlayedLevelInCurrentSession; set => Session.DidPlayedLevelInCurrentSession = value; }

    public static bool HasCachedCoinsForAnimation { get => Session.HasCachedCoinsForAnimation; set => Session.HasCachedCoinsForAnimation = value; }

    public static bool CanShowDeathAds { get => Session.CanShowDeathAds; set => Session.CanShowDeathAds = value; }

    public static bool HasNewHighScore { get => Session.HasNewHighScore; set => Session.HasNewHighScore = value; }

    public static int CoinsBeforeMinigameStart { get => Session.CoinsBeforeMinigameStart; set => Session.CoinsBeforeMinigameStart = value; }

    public static bool ReloadPlayerSkinOnNewScene { get => Session.ReloadPlayerSkinOnNewScene; set => Session.ReloadPlayerSkinOnNewScene = value; }

    public static int PointsEarnedInCurrentDailyRun { get => Session.PointsEarnedInCurrentDailyRun; set => Session.PointsEarnedInCurrentDailyRun = value; }

    public static int SkipLevelInterval { get => Session.SkipLevelInterval; set => Session.SkipLevelInterval = value; }

    /// <summary>
    /// A game-scene load is under way: from the request until its target scene has loaded. A load whose routine was
    /// stopped before it asked for its target scene no longer counts.
    /// </summary>
    public static bool IsReloadingScene
    {
        get
        {
            var s = S;
            if (s.IsReloadingScene && s.PendingSceneLoad == null && s.ReloadTransition is not { IsRunning: true })
            {
                s.IsReloadingScene = false;
            }
            return s.IsReloadingScene;
        }
    }

    public static int ScoreBeforeRevive => Session.ScoreBeforeRevive;

    public static bool IsViewingReviveAd => Session.IsViewingReviveAd;

    public static int MiniGameDefeatedEnemyCount => Session.MiniGameDefeatedEnemyCount;

    public static int EncounteredEnemyCount => Session.EncounteredEnemyCount;

    /// <summary>The level end's position holder, as the level-end trigger last reported it.</summary>
    public static Transform? LevelEnd => Session.LevelEnd;

    /// <summary>Registers the game manager component.</summary>
    public static void SetManager(PebblewingGameManagerComponent? manager) => S.Manager = manager;

    /// <summary>Drops the registrations that belong to <paramref name="owner"/>, leaving a newer one in place.</summary>
    public static void Unregister(object owner)
    {
        Session.Unregister(owner);
        if (ReferenceEquals(S.Manager, owner))
        {
            S.Manager = null;
        }
    }

    public static bool ShouldEnablePlayerGhosts() => Session.ShouldEnablePlayerGhosts();

    public static void IncreaseEncounteredEnemyCount() => Session.EncounteredEnemyCount++;

    public static void ResetEncounteredEnemyCounter() => Session.EncounteredEnemyCount = 0;

    public static void ResetMiniGameEnemyCounter() => Session.MiniGameDefeatedEnemyCount = 0;

    /// <summary>
    /// Prepares a freshly built level: gameplay input off while it settles, the bird at the level's start,
    /// then the level-loaded chain (input back, the title made interactable) and the title's popup chain.
    /// </summary>
    public static void HandleLevelLoaded(Vector2 startPosition)
    {
        InputManager.EnableInput(false);
        HideFlyingEnemyWarning();
        var player = Player;
        if (player != null)
        {
            player.InitialPosition = startPosition;
            player.Transform.Rotation = 0f;
        }
        SoundManager.ResetBGMToMainBGM(0.45f);
        PlayerGhostHandler.EnablePlayerGhosts(ShouldEnablePlayerGhosts());
        if (ReloadPlayerSkinOnNewScene && PersistenceManager.GetCurrentSaveFile() != null)
        {
            // A skin pack became ready during the last run: the bird shows it from this level on.
            ReloadPlayerSkinOnNewScene = false;
            GameplayManagerComponent.InstanceOrNull?.ChangePlayerSkin(LocalUser.CurrentPlayerSkinKey, true);
        }
        ParallaxBackgroundManager.ResetParallax();
        ParallaxBackgroundManager.EnableParallax(false);
        var context = Manager as IRuntimeContext ?? GameContext.Instance as IRuntimeContext;
        if (context != null)
        {
            HandlerUtility.Handle(context, [new Pebblewing.Ads.AdsLevelBeginHandler(), new LevelLoadedHandler(), new ToggleTitleUIIsInteractable(true)]);
        }
        else
        {
            InputManager.EnableInput(true);
        }
        // The level end's video reward is counted up on the title a second after the load.
        if (HasCachedCoinsForAnimation)
        {
            HandleAddCoinsAnimation(RewardManager.VideoAdCoinReward, 1f);
        }
        // The title chain sees the coin flag of the reward that led here; it is cleared only after.
        ShowPopupsOnTitleScreenShow();
        HasCachedCoinsForAnimation = false;
        CanShowDeathAds = false;
    }

    /// <summary>Starts the run from the title screen (or continues it after a revive).</summary>
    public static void HandleStartButtonPressed(bool resetPlayerInput)
    {
        if (!InputManager.IsInputEnabled())
        {
            return;
        }
        if (GameType == GameType.Unset)
        {
            GameType = GameType.Normal;
        }
        if (GameType == GameType.MiniGame)
        {
            // A restart of a failed mini-game run takes its coins back to this balance.
            CoinsBeforeMinigameStart = CoinManager.CurrentCoinCount;
        }
        if (GameType == GameType.Normal && !DidReviveInCurrentGame)
        {
            SkinUnlocking.PlayedLevel();
        }
        GameStateManager.CurrentGameState = GameState.InGame;
        DidPlayedLevelInCurrentSession = true;
        var player = Player;
        if (player != null)
        {
            player.ResetInputOnStart = resetPlayerInput;
            player.StartGame();
        }
        CurrentLevelTracker.LastPlayedLevel = CurrentLevelTracker.CurrentLevel;
        if (!DidReviveInCurrentGame)
        {
            // A new game, not the same one going on after a revive.
            Pebblewing.Analytics.AnalyticsGame.GameType = GameType;
            Pebblewing.Analytics.AnalyticsGame.GameDidStart();
            Pebblewing.Analytics.LogManager.HandleGameStart();
            InGameFPSTracker.StartTracking();
            RamTracker.GameStarted();
        }
        else
        {
            InGameFPSTracker.ContinueTracking();
        }
        PointsEarnedInCurrentDailyRun = 0;
        GameScene?.HandleStartButtonPressed();
        ParallaxBackgroundManager.EnableParallax(true);
        PopupManager.CloseAllShownPopups();
        GameUI?.SwapUI(ScreenId.Title, ScreenId.Gameplay);
        var camera = VirtualCamera;
        if (camera != null)
        {
            camera.ScreenXRuntimeValue = RUN_SCREEN_X;
            camera.ShouldUpdateScreenX = true;
        }
        Pebblewing.Ads.AdsManager.DidStartLevel();
    }

    /// <summary>
    /// Runs <paramref name="routine"/> where it outlives the scene that starts it: on the persistent game
    /// context, else on the game manager.
    /// </summary>
    internal static RoutineHandle? StartRoutine(IEnumerator routine)
    {
        if (GameContext.Instance is { IsDestroyed: false })
        {
            return GameContext.StaticStartRoutine(routine);
        }
        var manager = Manager;
        if (manager != null)
        {
            return manager.StartRoutine(routine);
        }
        EngineLog.Warning("PebblewingGameManager: no persistent context to run a routine on.");
        return null;
    }
}
