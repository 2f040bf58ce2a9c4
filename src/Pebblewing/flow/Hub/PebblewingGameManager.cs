using System.Collections;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;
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
    public const float COIN_REWARD_ANIMATION_DELAY = 0.1f;
    public const int FIREBASE_PUSH_NOTIF_POPUP_LEVEL_APPEARANCE = 3;

    /// <summary>Screen position of the followed bird while a run is played.</summary>
    public const float RUN_SCREEN_X = 0.275f;

    // The hub's registrations and the flags of the run, kept for the running host.
    private sealed class State
    {
        public PebblewingGameManagerComponent? Manager;
        public IGameScene? GameScene;
        public IGameUIManager? GameUI;
        public PlayerController? Player;
        public VirtualCameraController? VirtualCamera;
        public GameType GameType = GameType.Unset;
        public GameType PreviousGameType = GameType.Unset;
        public bool DidReviveInCurrentGame;
        public bool IsCurrentLevelNew = true;
        public bool DidPlayedLevelInCurrentSession;
        public bool HasCachedCoinsForAnimation;
        public bool CanShowDeathAds;
        public bool HasNewHighScore;
        public int CoinsBeforeMinigameStart;
        public bool ReloadPlayerSkinOnNewScene;
        public int PointsEarnedInCurrentDailyRun;
        public int SkipLevelInterval;
        public bool IsReloadingScene;
        public SceneLoadOperation? PendingSceneLoad;
        public RoutineHandle? ReloadTransition;
        public int ScoreBeforeRevive;
        public bool IsViewingReviveAd;
        public int MiniGameDefeatedEnemyCount;
        public int EncounteredEnemyCount;
        public Transform? LevelEnd;

        // What pays the coin rewards out, and the coins they still owe; both end with the run.
        public CoinRewardDriver? CoinRewardDriver;
        public int CoinsOwed;

        // The win sequence, the scene it belongs to (it never acts once another scene is active), and whether the
        // next control of the current level end has been taken (later presses, Space and a tap in one frame or a
        // press during the load, must not advance again).
        public RoutineHandle? WinSequence;
        public Scene? WinScene;
        public bool DidRequestNextLevel;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>The game manager component; the context the hub runs its chains on.</summary>
    public static PebblewingGameManagerComponent? Manager
    {
        get => Live(ref S.Manager);
        set => S.Manager = value;
    }

    /// <summary>The current scene's manager; none once its scene has gone.</summary>
    public static IGameScene? GameScene
    {
        get => Live(ref S.GameScene);
        set => S.GameScene = value;
    }

    /// <summary>The current scene's screen manager; none once its scene has gone.</summary>
    public static IGameUIManager? GameUI
    {
        get => Live(ref S.GameUI);
        set => S.GameUI = value;
    }

    /// <summary>The bird; none once its object has gone.</summary>
    public static PlayerController? Player
    {
        get => Live(ref S.Player);
        set => S.Player = value;
    }

    /// <summary>The follow camera's controller; none once its object has gone.</summary>
    public static VirtualCameraController? VirtualCamera
    {
        get => Live(ref S.VirtualCamera);
        set => S.VirtualCamera = value;
    }

    /// <summary>Kind of play of the current scene.</summary>
    public static GameType GameType
    {
        get => S.GameType;
        set => S.GameType = value;
    }

    /// <summary>Kind of play of the run that just ended; written by the end screens before they leave.</summary>
    public static GameType PreviousGameType
    {
        get => S.PreviousGameType;
        set => S.PreviousGameType = value;
    }

    public static bool DidReviveInCurrentGame
    {
        get => S.DidReviveInCurrentGame;
        set => S.DidReviveInCurrentGame = value;
    }

    public static bool IsCurrentLevelNew
    {
        get => S.IsCurrentLevelNew;
        set => S.IsCurrentLevelNew = value;
    }

    public static bool DidPlayedLevelInCurrentSession
    {
        get => S.DidPlayedLevelInCurrentSession;
        set => S.DidPlayedLevelInCurrentSession = value;
    }

    public static bool HasCachedCoinsForAnimation
    {
        get => S.HasCachedCoinsForAnimation;
        set => S.HasCachedCoinsForAnimation = value;
    }

    public static bool CanShowDeathAds
    {
        get => S.CanShowDeathAds;
        set => S.CanShowDeathAds = value;
    }

    public static bool HasNewHighScore
    {
        get => S.HasNewHighScore;
        set => S.HasNewHighScore = value;
    }

    public static int CoinsBeforeMinigameStart
    {
        get => S.CoinsBeforeMinigameStart;
        set => S.CoinsBeforeMinigameStart = value;
    }

    public static bool ReloadPlayerSkinOnNewScene
    {
        get => S.ReloadPlayerSkinOnNewScene;
        set => S.ReloadPlayerSkinOnNewScene = value;
    }

    public static int PointsEarnedInCurrentDailyRun
    {
        get => S.PointsEarnedInCurrentDailyRun;
        set => S.PointsEarnedInCurrentDailyRun = value;
    }

    public static int SkipLevelInterval
    {
        get => S.SkipLevelInterval;
        set => S.SkipLevelInterval = value;
    }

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

    public static int ScoreBeforeRevive => S.ScoreBeforeRevive;

    public static bool IsViewingReviveAd => S.IsViewingReviveAd;

    public static int MiniGameDefeatedEnemyCount => S.MiniGameDefeatedEnemyCount;

    public static int EncounteredEnemyCount => S.EncounteredEnemyCount;

    /// <summary>The level end's position holder, as the level-end trigger last reported it.</summary>
    public static Transform? LevelEnd
    {
        get
        {
            var s = S;
            if (s.LevelEnd != null && s.LevelEnd.SceneObject.IsDestroyed)
            {
                s.LevelEnd = null;
            }
            return s.LevelEnd;
        }
    }

    /// <summary>Registers the game manager component.</summary>
    public static void SetManager(PebblewingGameManagerComponent? manager) => S.Manager = manager;

    /// <summary>
    /// Registers the current scene as the scene and the screen manager in one step; the scene managers do this
    /// when they are created.
    /// </summary>
    public static void RegisterScene(IGameScene scene, IGameUIManager ui)
    {
        var s = S;
        s.GameScene = scene;
        s.GameUI = ui;
    }

    /// <summary>
    /// Drops the registrations that belong to <paramref name="owner"/> (a scene manager, the bird or the camera
    /// going away), leaving a newer registration in place.
    /// </summary>
    public static void Unregister(object owner)
    {
        var s = S;
        if (ReferenceEquals(s.GameScene, owner))
        {
            s.GameScene = null;
        }
        if (ReferenceEquals(s.GameUI, owner))
        {
            s.GameUI = null;
        }
        if (ReferenceEquals(s.Player, owner))
        {
            s.Player = null;
        }
        if (ReferenceEquals(s.VirtualCamera, owner))
        {
            s.VirtualCamera = null;
        }
        if (ReferenceEquals(s.Manager, owner))
        {
            s.Manager = null;
        }
    }

    // A scene object registered with the hub goes with its scene; reading it afterwards must give none, never
    // the dead object of the scene before (an operation reached between scenes would act on it).
    private static T? Live<T>(ref T? field)
        where T : class
    {
        if (field is Behaviour behaviour && (behaviour.IsDestroyed || behaviour.SceneObject.IsDestroyed))
        {
            field = null;
        }
        return field;
    }

    public static bool ShouldEnablePlayerGhosts() =>
        GameType is not (GameType.DailyChallenge or GameType.LiveEventChallenge or GameType.MiniGame);

    public static void IncreaseEncounteredEnemyCount() => S.EncounteredEnemyCount++;

    public static void ResetEncounteredEnemyCounter() => S.EncounteredEnemyCount = 0;

    public static void ResetMiniGameEnemyCounter() => S.MiniGameDefeatedEnemyCount = 0;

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
