namespace Pebblewing.Framework;

/// <summary>Read access to the parts of the current scene, and its two hooks.</summary>
public interface IGameScene
{
    BaseUIController? TitleScreenUIController { get; }
    BaseUIController? LeaderboardUIController { get; }
    BaseUIController? CommunityEventParticipationUIController { get; }
    BaseUIController? PlayerSkinUIController { get; }
    BaseUIController? GameplayUIController { get; }
    BaseUIController? GameOverUIController { get; }
    BaseUIController? LevelEndUIController { get; }
    BaseUIController? LevelEndUIMini { get; }
    SceneObject? LevelGeneratorObject { get; }
    BaseUIController? ShareUIController { get; }
    Behaviour? TransitionUIController { get; }
    Behaviour? SpeedParticles { get; }
    SceneObject? LoadingUI { get; }
    BaseUIController? CurrentUIController { get; }
    BaseUIController? InteriorRoomsUIController { get; }

    void HandleNotificationDestination(OpenDestination destination);

    void HandleStartButtonPressed();
}

/// <summary>Shows, hides and swaps the screens of the current scene by id.</summary>
public interface IGameUIManager
{
    T? ShowUI<T>(GameUI id) where T : class;

    void HideUI(GameUI id);

    void SwapUI(GameUI from, GameUI to);
}

/// <summary>
/// The scene manager every playable scene has: it holds the scene's screens and shows, hides and swaps
/// them by id. A screen whose reference is empty is silently skipped.
/// </summary>
public class BaseSceneManager : Behaviour, IGameScene, IGameUIManager
{
    // Scene references, set through their properties when the scene is built.
    private BaseUIController? _TitleUIController;
    private BaseUIController? _LeaderboardUIController;
    private BaseUIController? _PlayerSkinUIController;
    private BaseUIController? _GameplayUIController;
    private BaseUIController? _GameOverUIController;
    private BaseUIController? _LevelEndUI;
    private BaseUIController? _ShareUIController;
    private BaseUIController? _LevelEndUIMini;
    private BaseUIController? _PassiveNarrativeUI;
    private BaseUIController? _InteriorRoomsUIController;
    private BaseUIController? _CommunityEventParticipationUIController;
    private Behaviour? _SpeedParticles;
    private Behaviour? _TransitionUIController;
    private Behaviour? _LevelProgressionUI;
    private SceneObject? _LevelGeneratorObject;
    private SceneObject? _LoadingUI;

    private BaseUIController? _CurrentUIController;

    /// <summary>The id last shown.</summary>
    public GameUI ActiveUI { get; private set; }

    public BaseUIController? TitleScreenUIController { get => _TitleUIController; set => _TitleUIController = value; }
    public BaseUIController? LeaderboardUIController { get => _LeaderboardUIController; set => _LeaderboardUIController = value; }
    public BaseUIController? CommunityEventParticipationUIController { get => _CommunityEventParticipationUIController; set => _CommunityEventParticipationUIController = value; }
    public BaseUIController? PlayerSkinUIController { get => _PlayerSkinUIController; set => _PlayerSkinUIController = value; }
    public BaseUIController? GameplayUIController { get => _GameplayUIController; set => _GameplayUIController = value; }
    public BaseUIController? GameOverUIController { get => _GameOverUIController; set => _GameOverUIController = value; }
    public BaseUIController? LevelEndUIController { get => _LevelEndUI; set => _LevelEndUI = value; }
    public BaseUIController? LevelEndUIMini { get => _LevelEndUIMini; set => _LevelEndUIMini = value; }
    public SceneObject? LevelGeneratorObject { get => _LevelGeneratorObject; set => _LevelGeneratorObject = value; }
    public BaseUIController? ShareUIController { get => _ShareUIController; set => _ShareUIController = value; }
    public Behaviour? TransitionUIController { get => _TransitionUIController; set => _TransitionUIController = value; }
    public Behaviour? SpeedParticles { get => _SpeedParticles; set => _SpeedParticles = value; }
    public SceneObject? LoadingUI { get => _LoadingUI; set => _LoadingUI = value; }
    public BaseUIController? CurrentUIController => _CurrentUIController;
    public BaseUIController? InteriorRoomsUIController { get => _InteriorRoomsUIController; set => _InteriorRoomsUIController = value; }
    public BaseUIController? PassiveNarrativeUI { get => _PassiveNarrativeUI; set => _PassiveNarrativeUI = value; }
    public Behaviour? LevelProgressionUI { get => _LevelProgressionUI; set => _LevelProgressionUI = value; }

    /// <summary>
    /// Records the id as the active screen (also for ids without a screen), then shows that screen and
    /// returns its controller as a <typeparamref name="T"/>; null for an id without a screen or an empty reference.
    /// </summary>
    public T? ShowUI<T>(GameUI id) where T : class
    {
        ActiveUI = id;
        GameServices.Service<SceneManagerLinks>().ActiveUIChanged(id);
        var controller = ControllerFor(id);
        if (controller == null || controller.IsDestroyed)
        {
            return null;
        }

        controller.SceneObject.SetActive(true);
        return controller as T;
    }

    public void HideUI(GameUI id)
    {
        var controller = ControllerFor(id);
        if (controller != null && !controller.IsDestroyed)
        {
            controller.SceneObject.SetActive(false);
        }
    }

    public void SwapUI(GameUI from, GameUI to)
    {
        HideUI(from);
        _CurrentUIController = ShowUI<BaseUIController>(to);
        EngineLog.Info(_CurrentUIController == null
            ? "-=-=-=-=-=-=-=->>>> CURRENT UI CONTROLLER IS NULL!"
            : "-=-=-=-=-=-=-=->>>> CURRENT UI CONTROLLER IS " + to);
    }

    public virtual void HandlePlayerDeath()
    {
    }

    public virtual void HandleNotificationDestination(OpenDestination destination)
    {
    }

    public virtual void HandleStartButtonPressed()
    {
    }

    private BaseUIController? ControllerFor(GameUI id) => id switch
    {
        GameUI.Title => _TitleUIController,
        GameUI.Leaderboard => _LeaderboardUIController,
        GameUI.PlayerSkin => _PlayerSkinUIController,
        GameUI.Gameplay => _GameplayUIController,
        GameUI.GameOver => _GameOverUIController,
        GameUI.LevelEnd => _LevelEndUI,
        GameUI.Share => _ShareUIController,
        GameUI.LevelEndMini => _LevelEndUIMini,
        GameUI.PassiveNarrative => _PassiveNarrativeUI,
        GameUI.InteriorRoomsUI => _InteriorRoomsUIController,
        GameUI.CommunityEvent => _CommunityEventParticipationUIController,
        _ => null,
    };
}
