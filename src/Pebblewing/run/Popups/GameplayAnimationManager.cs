using Pebblewing.Engine.Animation;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>The score popups' facade: the score step calls it after adding points; neutral without a component.</summary>
public static class GameplayAnimationManager
{
    private static GameplayAnimationService Service => GameServices.Service<GameplayAnimationService>();

    /// <summary>The registered component, or none.</summary>
    public static GameplayAnimationManagerComponent? Manager => Service.Manager;

    public static void SetManager(GameplayAnimationManagerComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(GameplayAnimationManagerComponent manager) => Service.Unregister(manager);

    /// <summary>A popup for <paramref name="points"/> when fever runs.</summary>
    public static void HandleScoreGain(int points) => Manager?.HandleScoreGame(points);
}

/// <summary>The host's score popups, once their component has woken.</summary>
public sealed class GameplayAnimationService : ComponentService<GameplayAnimationManagerComponent>;

/// <summary>
/// The score popups of a fever: pooled texts that rise from a spot over the bird, each drawn over the ones before
/// it, counted again from 0 at the first score step outside fever. The pool's object follows the bird.
/// </summary>
public sealed class GameplayAnimationManagerComponent : Behaviour
{
    /// <summary>Popups made at start; more are made if a fever outpaces them.</summary>
    public const int InitialPopups = 12;

    /// <summary>Most popups there can be.</summary>
    public const int MaxPopups = 24;

    /// <summary>Drawing order of the first popup of a fever, over the world's sprites.</summary>
    public const int BaseOrderInLayer = 500;

    private PoolManagerComponent? _ScoreGainPool;
    private int _ScoreGainSortingOrder;
    private AnimatorController? _PopupAnimation;
    private RunSession? _Session;

    /// <summary>Drawing order of the next popup, counted from 0 in each fever.</summary>
    public int ScoreGainSortingOrder => _ScoreGainSortingOrder;

    public PoolManagerComponent? Pool => _ScoreGainPool;

    /// <summary>When set, the pool's object stays where the bird is.</summary>
    public bool FollowBird = true;

    /// <summary>Makes the popups' manager and pool in <paramref name="scene"/>.</summary>
    public static GameplayAnimationManagerComponent Create(Scene scene)
    {
        var holder = new SceneObject("GameplayAnimations", scene);
        return holder.AddComponent<GameplayAnimationManagerComponent>();
    }

    protected override void Awake()
    {
        _Session = RunSession.Current;
        _PopupAnimation = HudAnimations.ScorePopup();
        var poolObject = new SceneObject("ScoreGainPool", SceneObject);
        _ScoreGainPool = PoolManagerComponent.AddFilled(poolObject, CreatePopup, InitialPopups, MaxPopups, expandable: true);
        GameplayAnimationManager.SetManager(this);
    }

    protected override void OnDestroy() => GameplayAnimationManager.Unregister(this);

    protected override void LateUpdate()
    {
        if (FollowBird && _ScoreGainPool != null && (_Session ??= RunSession.Current).Player is { } bird)
        {
            _ScoreGainPool.Transform.Position = bird.Transform.Position;
        }
    }

    /// <summary>Shows a popup for <paramref name="points"/> while fever runs; outside fever the count starts again.</summary>
    public void HandleScoreGame(int points)
    {
        if (!FeverModeManager.IsFeverModeActive)
        {
            _ScoreGainSortingOrder = 0;
            return;
        }
        if (GameStateManager.CurrentGameType is GameType.DailyChallenge or GameType.LiveEventChallenge)
        {
            return;
        }
        ShowPopup(points);
    }

    /// <summary>A popup for <paramref name="points"/> drawn over the ones before it, whatever the run's state.</summary>
    public void ShowPopup(int points)
    {
        var pool = _ScoreGainPool;
        if (pool == null || pool.ObjectTotality.Count >= MaxPopups && pool.GetCurrentPoolCount() == 0)
        {
            return;
        }
        var copy = pool.GetPoolableObject(pool.Transform.Position);
        if (copy is not ScoreGainAnimationComponent popup)
        {
            copy?.ReturnToPool();
            return;
        }
        popup.Transform.LocalPosition = new Vector2(0f, HudAnimations.PopupStartHeight);
        popup.SetSortingOrder(_ScoreGainSortingOrder);
        popup.SetScore(points);
        popup.Play();
        _ScoreGainSortingOrder++;
    }

    private PoolableObject CreatePopup(SceneObject parent)
    {
        var popupObject = new SceneObject("ScoreGain", parent);
        var shadow = new SceneObject("Shadow", popupObject).AddComponent<TextRenderer>();
        shadow.Transform.LocalPosition = new Vector2(0.04f, -0.05f);
        shadow.FontSize = ScoreGainAnimationComponent.FontSize;
        shadow.Color = UiPalette.C(UiPalette.Ink);
        var text = popupObject.AddComponent<TextRenderer>();
        text.FontSize = ScoreGainAnimationComponent.FontSize;
        text.Color = Color32.FromHex(0xFFD23F);
        var animator = popupObject.AddComponent<Animator>();
        animator.Controller = _PopupAnimation;
        var popup = popupObject.AddComponent<ScoreGainAnimationComponent>();
        popup.Attach(animator, text, shadow);
        popup.ReferencedComponent = popup;
        popup.PooledObject = popup;
        return popup;
    }
}
