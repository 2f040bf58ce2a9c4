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
    private BaseUIController? _CurrentUIController;

    /// <summary>The id last shown.</summary>
    public GameUI ActiveUI { get; private set; }

    // Scene references, set when the scene is built.
    public BaseUIController? TitleScreenUIController { get; set; }
    public BaseUIController? LeaderboardUIController { get; set; }
    public BaseUIController? CommunityEventParticipationUIController { get; set; }
    public BaseUIController? PlayerSkinUIController { get; set; }
    public BaseUIController? GameplayUIController { get; set; }
    public BaseUIController? GameOverUIController { get; set; }
    public BaseUIController? LevelEndUIController { get; set; }
    public BaseUIController? LevelEndUIMini { get; set; }
    public SceneObject? LevelGeneratorObject { get; set; }
    public BaseUIController? ShareUIController { get; set; }
    public Behaviour? TransitionUIController { get; set; }
    public Behaviour? SpeedParticles { get; set; }
    public SceneObject? LoadingUI { get; set; }
    public BaseUIController? CurrentUIController => _CurrentUIController;
    public BaseUIController? InteriorRoomsUIController { get; set; }
    public BaseUIController? PassiveNarrativeUI { get; set; }
    public Behaviour? LevelProgressionUI { get; set; }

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
        GameUI.Title => TitleScreenUIController,
        GameUI.Leaderboard => LeaderboardUIController,
        GameUI.PlayerSkin => PlayerSkinUIController,
        GameUI.Gameplay => GameplayUIController,
        GameUI.GameOver => GameOverUIController,
        GameUI.LevelEnd => LevelEndUIController,
        GameUI.Share => ShareUIController,
        GameUI.LevelEndMini => LevelEndUIMini,
        GameUI.PassiveNarrative => PassiveNarrativeUI,
        GameUI.InteriorRoomsUI => InteriorRoomsUIController,
        GameUI.CommunityEvent => CommunityEventParticipationUIController,
        _ => null,
    };
}
