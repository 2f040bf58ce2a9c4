using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The run's own record for the running host: the kind of play, the flags and counters of one run and of the
/// app's lifetime, and the scene objects a run moves along, found in the loaded scenes. The run's flow writes most
/// of it; the bird, the HUD, the levels, the skins and the screens read it here instead of asking the flow.
/// </summary>
public sealed class RunSession
{
    private Transform? _LevelEnd;

    /// <summary>The running host's session.</summary>
    public static RunSession Current => GameServices.Service<RunSession>();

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

    // The scene objects a run moves along are found in the loaded scenes, not registered here: the engine keeps
    // each answer until its object is destroyed, so reading them every frame costs nothing, and none of them can
    // outlive its scene.

    /// <summary>The current scene's manager, once it has woken; none once its scene has gone.</summary>
    public IGameScene? GameScene => Scenes.FindComponent<IGameScene>();

    /// <summary>The current scene's screen manager (its scene manager), once it has woken; none once its scene has gone.</summary>
    public IGameUIManager? GameUI => Scenes.FindComponent<IGameUIManager>();

    /// <summary>
    /// The bird, kept alive across scene loads, from the end of its start-up step on (the game scene's builder waits
    /// for that, so that the camera and the level meet a bird already parked); none once its object has gone.
    /// </summary>
    public PlayerController? Player => Scenes.FindComponent<PlayerController>() is { IsInitialised: true } bird ? bird : null;

    /// <summary>The follow camera's controller, once it has woken; none once its object has gone.</summary>
    public VirtualCameraController? VirtualCamera => Scenes.FindComponent<VirtualCameraController>();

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
