using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The run's own record for the running host: the kind of play, the flags and counters of one run and of the
/// app's lifetime, and the scene objects a run moves along as they report themselves. The run's flow writes most
/// of it; the bird, the HUD, the levels, the skins and the screens read it here instead of asking the flow.
/// </summary>
public sealed class RunSession
{
    private IGameScene? _GameScene;
    private IGameUIManager? _GameUI;
    private PlayerController? _Player;
    private VirtualCameraController? _VirtualCamera;
    private Transform? _LevelEnd;

    /// <summary>The running host's session.</summary>
    public static RunSession Current => GameServices.Of<RunSession>();

    /// <summary>Kind of play of the current scene (kept beside the run state, where the lower folders read it).</summary>
    public GameType GameType
    {
        get => GameStateManager.CurrentGameType;
        set => GameStateManager.CurrentGameType = value;
    }

    /// <summary>Kind of play of the run that just ended; written by the end screens before they leave.</summary>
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
    public int ScoreBeforeRevive;
    public bool IsViewingReviveAd;
    public int MiniGameDefeatedEnemyCount;
    public int EncounteredEnemyCount;

    /// <summary>Lives left for the current live-event run; the live event sets them.</summary>
    public int LiveEventLives;

    /// <summary>The current scene's manager; none once its scene has gone.</summary>
    public IGameScene? GameScene
    {
        get => Live(ref _GameScene);
        set => _GameScene = value;
    }

    /// <summary>The current scene's screen manager; none once its scene has gone.</summary>
    public IGameUIManager? GameUI
    {
        get => Live(ref _GameUI);
        set => _GameUI = value;
    }

    /// <summary>The bird; none once its object has gone.</summary>
    public PlayerController? Player
    {
        get => Live(ref _Player);
        set => _Player = value;
    }

    /// <summary>The follow camera's controller; none once its object has gone.</summary>
    public VirtualCameraController? VirtualCamera
    {
        get => Live(ref _VirtualCamera);
        set => _VirtualCamera = value;
    }

    /// <summary>The level end's position holder, as the level-end trigger last reported it.</summary>
    public Transform? LevelEnd
    {
        get
        {
            if (_LevelEnd != null && _LevelEnd.SceneObject.IsDestroyed)
            {
                _LevelEnd = null;
            }
            return _LevelEnd;
        }
        set => _LevelEnd = value;
    }

    /// <summary>The level end reports where it is; the HUD's progress bar ends there.</summary>
    public void ReportLevelEnd(Transform levelEnd)
    {
        LevelEnd = levelEnd;
        GameplayUI.SetProgressBarEndPoint(levelEnd);
    }

    /// <summary>Death ghosts show in the campaign only, not in the challenges nor the mini-game.</summary>
    public bool ShouldEnablePlayerGhosts() =>
        GameType is not (GameType.DailyChallenge or GameType.LiveEventChallenge or GameType.MiniGame);

    /// <summary>
    /// Registers the current scene as the scene and the screen manager in one step; the scene managers do this
    /// when they are created.
    /// </summary>
    public void RegisterScene(IGameScene scene, IGameUIManager ui)
    {
        _GameScene = scene;
        _GameUI = ui;
    }

    /// <summary>
    /// Drops the registrations that belong to <paramref name="owner"/> (a scene manager, the bird or the camera
    /// going away), leaving a newer registration in place.
    /// </summary>
    public void Unregister(object owner)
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
    }

    // A scene object registered here goes with its scene; reading it afterwards must give none, never the dead
    // object of the scene before (an operation reached between scenes would act on it).
    internal static T? Live<T>(ref T? field)
        where T : class
    {
        if (field is Behaviour behaviour && (behaviour.IsDestroyed || behaviour.SceneObject.IsDestroyed))
        {
            field = null;
        }
        return field;
    }
}
