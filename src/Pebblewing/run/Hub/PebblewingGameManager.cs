using System.Collections;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Screens;
using ScreenId = Pebblewing.Framework.GameUI;

namespace Pebblewing.Run;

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

    private static PebblewingGameManagerComponent? _Manager;
    private static IGameScene? _GameScene;
    private static IGameUIManager? _GameUI;
    private static PlayerController? _Player;
    private static VirtualCameraController? _VirtualCamera;

    /// <summary>Kind of play of the current scene.</summary>
    public static GameType GameType;

    /// <summary>Kind of play of the run that just ended; written by the end screens before they leave.</summary>
    public static GameType PreviousGameType;

    public static bool DidReviveInCurrentGame;
    public static bool IsCurrentLevelNew;
    public static bool DidPlayedLevelInCurrentSession;
    public static bool HasCachedCoinsForAnimation;
    public static bool CanShowDeathAds;
    public static bool HasNewHighScore;
    public static int CoinsBeforeMinigameStart;
    public static bool ReloadPlayerSkinOnNewScene;
    public static int PointsEarnedInCurrentDailyRun;
    public static int SkipLevelInterval;

    private static bool _IsReloadingScene;
    private static int _ScoreBeforeRevive;
    private static bool _IsViewingReviveAd;
    private static int _MiniGameDefeatedEnemyCount;
    private static int _EncounteredEnemyCount;
    private static Transform? _LevelEnd;

    static PebblewingGameManager()
    {
        ResetStatics();
        StaticState.RegisterReset(ResetStatics);
    }

    /// <summary>The game manager component; the context the hub runs its chains on.</summary>
    public static PebblewingGameManagerComponent? Manager
    {
        get => Live(ref _Manager);
        set => _Manager = value;
    }

    /// <summary>The current scene's manager; none once its scene has gone.</summary>
    public static IGameScene? GameScene
    {
        get => Live(ref _GameScene);
        set => _GameScene = value;
    }

    /// <summary>The current scene's screen manager; none once its scene has gone.</summary>
    public static IGameUIManager? GameUI
    {
        get => Live(ref _GameUI);
        set => _GameUI = value;
    }

    /// <summary>The bird; none once its object has gone.</summary>
    public static PlayerController? Player
    {
        get => Live(ref _Player);
        set => _Player = value;
    }

    /// <summary>The follow camera's controller; none once its object has gone.</summary>
    public static VirtualCameraController? VirtualCamera
    {
        get => Live(ref _VirtualCamera);
        set => _VirtualCamera = value;
    }

    public static bool IsReloadingScene => _IsReloadingScene;

    public static int ScoreBeforeRevive => _ScoreBeforeRevive;

    public static bool IsViewingReviveAd => _IsViewingReviveAd;

    public static int MiniGameDefeatedEnemyCount => _MiniGameDefeatedEnemyCount;

    public static int EncounteredEnemyCount => _EncounteredEnemyCount;

    /// <summary>The level end's position holder, as the level-end trigger last reported it.</summary>
    public static Transform? LevelEnd
    {
        get
        {
            if (_LevelEnd != null && _LevelEnd.SceneObject.IsDestroyed)
            {
                _LevelEnd = null;
            }
            return _LevelEnd;
        }
    }

    /// <summary>Registers the game manager component.</summary>
    public static void SetManager(PebblewingGameManagerComponent? manager) => _Manager = manager;

    /// <summary>
    /// Registers the current scene as the scene and the screen manager in one step; the scene managers do this
    /// when they are created.
    /// </summary>
    public static void RegisterScene(IGameScene scene, IGameUIManager ui)
    {
        _GameScene = scene;
        _GameUI = ui;
    }

    /// <summary>
    /// Drops the registrations that belong to <paramref name="owner"/> (a scene manager, the bird or the camera
    /// going away), leaving a newer registration in place.
    /// </summary>
    public static void Unregister(object owner)
    {
        if (ReferenceEquals(_GameScene, owner))
        {
            _GameScene = null;
        }
        if (ReferenceEquals(_GameUI, owner))
        {
            _GameUI = null;
        }
        if (ReferenceEquals(_Player, owner))
        {
            _Player = null;
        }
        if (ReferenceEquals(_VirtualCamera, owner))
        {
            _VirtualCamera = null;
        }
        if (ReferenceEquals(_Manager, owner))
        {
            _Manager = null;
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

    public static void IncreaseEncounteredEnemyCount() => _EncounteredEnemyCount++;

    public static void ResetEncounteredEnemyCounter() => _EncounteredEnemyCount = 0;

    public static void ResetMiniGameEnemyCounter() => _MiniGameDefeatedEnemyCount = 0;

    /// <summary>One coin collected in the run (by the bird, an egg or a bullet). The wallet comes with the coins.</summary>
    public static void IncrementCoins()
    {
    }

    /// <summary>
    /// Prepares a freshly built level: gameplay input off while it settles, the bird at the level's start,
    /// then the title screen made interactable one frame later.
    /// </summary>
    public static void HandleLevelLoaded(Vector2 startPosition)
    {
        InputManager.EnableInput(false);
        var player = Player;
        if (player != null)
        {
            player.InitialPosition = startPosition;
            player.Transform.Rotation = 0f;
        }
        StartRoutine(LevelLoadedChain());
        HasCachedCoinsForAnimation = false;
        CanShowDeathAds = false;
    }

    // Until the screen transition exists, its end (which switches input back on) is taken by this step.
    private static IEnumerator LevelLoadedChain()
    {
        yield return null;
        InputManager.EnableInput(true);
        if (GameScene?.TitleScreenUIController is IInteractableScreen title)
        {
            title.IsInteractable = true;
        }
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
        GameStateManager.CurrentGameState = GameState.InGame;
        DidPlayedLevelInCurrentSession = true;
        var player = Player;
        if (player != null)
        {
            player.ResetInputOnStart = resetPlayerInput;
            player.StartGame();
        }
        CurrentLevelTracker.LastPlayedLevel = CurrentLevelTracker.CurrentLevel;
        PointsEarnedInCurrentDailyRun = 0;
        GameScene?.HandleStartButtonPressed();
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

    // Back to the values of a fresh process.
    private static void ResetStatics()
    {
        _Manager = null;
        _GameScene = null;
        _GameUI = null;
        _Player = null;
        _VirtualCamera = null;
        GameType = GameType.Unset;
        PreviousGameType = GameType.Unset;
        DidReviveInCurrentGame = false;
        IsCurrentLevelNew = true;
        DidPlayedLevelInCurrentSession = false;
        HasCachedCoinsForAnimation = false;
        CanShowDeathAds = false;
        HasNewHighScore = false;
        CoinsBeforeMinigameStart = 0;
        ReloadPlayerSkinOnNewScene = false;
        PointsEarnedInCurrentDailyRun = 0;
        SkipLevelInterval = 0;
        _IsReloadingScene = false;
        _PendingSceneLoad = null;
        _ScoreBeforeRevive = 0;
        _IsViewingReviveAd = false;
        _MiniGameDefeatedEnemyCount = 0;
        _EncounteredEnemyCount = 0;
        _LevelEnd = null;
        ResetLevelEndState();
    }
}
