using Pebblewing.Engine.Tweens;
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Levels;

/// <summary>
/// The root of a theme's background: its layers, its overlay, and the mask that slides the next world's background
/// in at a world change. It registers itself with <see cref="ParallaxBackgroundManager"/> when it is made.
/// </summary>
public sealed class ParallaxBackgroundManagerComponent : Behaviour
{
    public const float NEXT_WORLD_TRANSITION_DURATION = 1.5f;

    public readonly List<ParallaxBackgroundComponent> ParallaxBackgroundComponents = [];
    public ThemeOverlayComponent? ThemeOverlayComponent;
    public SceneObject? NextWorldBGMask;
    public Vector2 InitialBGMaskPosition = new(24f, 0f);
    public Vector2 FinalBGMaskPosition = Vector2.Zero;

    private TweenHandle _MaskTween;
    private ParallaxBackgroundService? _Service;

    protected override void Awake() => InitializeComponent();

    public void InitializeComponent()
    {
        _Service ??= GameServices.Service<ParallaxBackgroundService>();
        _Service.SetManager(this);
        ThemeOverlayComponent?.SetOverlayCameraActive(QualityManager.UseLevelThemeOverlay);
    }

    protected override void OnDestroy() => _Service?.Unregister(this);

    public void EnableParallax(bool enable)
    {
        for (var i = 0; i < ParallaxBackgroundComponents.Count; i++)
        {
            ParallaxBackgroundComponents[i].EnableParallaxEffect(enable);
        }
    }

    public void ResetParallax()
    {
        if (_MaskTween.IsActive)
        {
            _MaskTween.Complete();
        }
        if (NextWorldBGMask != null)
        {
            NextWorldBGMask.Transform.LocalPosition = InitialBGMaskPosition;
        }
        for (var i = 0; i < ParallaxBackgroundComponents.Count; i++)
        {
            ParallaxBackgroundComponents[i].ResetParallax();
        }
    }

    public void SetupForNextWorldAnimation()
    {
        if (NextWorldBGMask != null)
        {
            NextWorldBGMask.Transform.LocalPosition = InitialBGMaskPosition;
        }
    }

    public void AnimateWorldTransition()
    {
        if (NextWorldBGMask == null)
        {
            return;
        }
        _MaskTween.Kill();
        _MaskTween = Tweening.Move(NextWorldBGMask.Transform, FinalBGMaskPosition, NEXT_WORLD_TRANSITION_DURATION).SetTarget(NextWorldBGMask);
    }
}

/// <summary>Switches the background's scrolling on and off; neutral while no background is registered.</summary>
public static class ParallaxBackgroundManager
{
    private static ParallaxBackgroundService Service => GameServices.Service<ParallaxBackgroundService>();

    public static ParallaxBackgroundManagerComponent? Manager => Service.Manager;

    public static void SetManager(ParallaxBackgroundManagerComponent? manager) => Service.SetManager(manager);

    /// <summary>Forgets <paramref name="manager"/> if it is the registered one.</summary>
    public static void Unregister(ParallaxBackgroundManagerComponent manager) => Service.Unregister(manager);

    public static void EnableParallax(bool enable) => Service.EnableParallax(enable);

    public static void ResetParallax() => Service.ResetParallax();
}

/// <summary>The host's registered background, whose scrolling it switches; neutral while there is none.</summary>
public sealed class ParallaxBackgroundService
{
    private readonly ComponentSlot<ParallaxBackgroundManagerComponent> _Manager = new();

    public ParallaxBackgroundManagerComponent? Manager => _Manager.Get();

    public void SetManager(ParallaxBackgroundManagerComponent? manager) => _Manager.Set(manager);

    /// <summary>Forgets <paramref name="manager"/> if it is the registered one.</summary>
    public void Unregister(ParallaxBackgroundManagerComponent manager) => _Manager.Release(manager);

    public void EnableParallax(bool enable) => Manager?.EnableParallax(enable);

    public void ResetParallax() => Manager?.ResetParallax();
}
