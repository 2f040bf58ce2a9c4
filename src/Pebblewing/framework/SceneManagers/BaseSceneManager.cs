using Pebblewing.Engine;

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
    TamarackBehaviour? TransitionUIController { get; }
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
public class BaseSceneManager : TamarackBehaviour, IGameScene, IGameUIManager
{
    // Scene references, set when the scene is built.
    public BaseUIController? _TitleUIController;
    public BaseUIController? _LeaderboardUIController;
    public BaseUIController? _PlayerSkinUIController;
    public BaseUIController? _GameplayUIController;
    public BaseUIController? _GameOverUIController;
    public BaseUIController? _LevelEndUI;
    public BaseUIController? _ShareUIController;
    public BaseUIController? _LevelEndUIMini;
    public BaseUIController? _PassiveNarrativeUI;
    public BaseUIController? _InteriorRoomsUIController;
    public BaseUIController? _CommunityEventParticipationUIController;
    public Behaviour? _SpeedParticles;
    public TamarackBehaviour? _TransitionUIController;
    public TamarackBehaviour? _LevelProgressionUI;
    public SceneObject? _LevelGeneratorObject;
    public SceneObject? _LoadingUI;

    private BaseUIController? _CurrentUIController;

    private sealed class State
    {
        public Action<GameUI>? ActiveUIChanged;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>Called with every id shown; the analytics record keeps the active screen through it.</summary>
    public static Action<GameUI>? ActiveUIChanged
    {
        get => S.ActiveUIChanged;
        set => S.ActiveUIChanged = value;
    }

    /// <summary>The id last shown.</summary>
    public GameUI ActiveUI { get; private set; }

    public BaseUIController? TitleScreenUIController => _TitleUIController;
    public BaseUIController? LeaderboardUIController => _LeaderboardUIController;
    public BaseUIController? CommunityEventParticipationUIController => _CommunityEventParticipationUIController;
    public BaseUIController? PlayerSkinUIController => _PlayerSkinUIController;
    public BaseUIController? GameplayUIController => _GameplayUIController;
    public BaseUIController? GameOverUIController => _GameOverUIController;
    public BaseUIController? LevelEndUIController => _LevelEndUI;
    public BaseUIController? LevelEndUIMini => _LevelEndUIMini;
    public SceneObject? LevelGeneratorObject => _LevelGeneratorObject;
    public BaseUIController? ShareUIController => _ShareUIController;
    public TamarackBehaviour? TransitionUIController => _TransitionUIController;
    public Behaviour? SpeedParticles => _SpeedParticles;
    public SceneObject? LoadingUI => _LoadingUI;
    public BaseUIController? CurrentUIController => _CurrentUIController;
    public BaseUIController? InteriorRoomsUIController => _InteriorRoomsUIController;
    public BaseUIController? PassiveNarrativeUI => _PassiveNarrativeUI;
    public TamarackBehaviour? LevelProgressionUI => _LevelProgressionUI;

    /// <summary>
    /// Records the id as the active screen (also for ids without a screen), then shows that screen and
    /// returns its controller as a <typeparamref name="T"/>; null for an id without a screen or an empty reference.
    /// </summary>
    public T? ShowUI<T>(GameUI id) where T : class
    {
        ActiveUI = id;
        ActiveUIChanged?.Invoke(id);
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
