using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// Flies every key the bird takes from where it lay to the key icon of the run's screen: the key's world position
/// is carried onto the canvas through the main camera, a key is taken from a pool filled when the run's canvas is
/// made, and its landing plays the coin sound and bounces the icon. The flight is feedback only: the key was counted
/// when it was taken, so with no icon, no camera or no idle key nothing flies and nothing is lost.
/// </summary>
public sealed class AnimatedBuddyRescueKeyManagerComponent : Behaviour
{
    public const string KeySound = "SFX_InGame_Coin";
    public const float KeySoundVolume = 0.35f;

    /// <summary>Keys in the pool, and so the most flying at once.</summary>
    public const int PoolSize = 8;

    private readonly Action<BuddyRescueKeyCollectedEvent> _OnKeyCollected;
    private readonly Action<AnimatedPoolableController> _OnFlightEnded;
    private PoolManagerComponent? _Pool;

    // Taken once when the manager wakes: every key taken asks it where to fly.
    private BuddyRescueKeyDestination? _Destination;

    private BuddyRescueKeyDestination Destination => _Destination ??= HostDestination;

    private static BuddyRescueKeyDestination HostDestination => GameServices.Service<BuddyRescueKeyDestination>();

    public AnimatedBuddyRescueKeyManagerComponent()
    {
        _OnKeyCollected = OnKeyCollected;
        _OnFlightEnded = OnFlightEnded;
    }

    /// <summary>The key icon shown now, or none (one per host; the icon sets and clears itself).</summary>
    public static BuddyRescueDestinationKeyController? DestinationKeyController
    {
        get => HostDestination.Controller;
        set => HostDestination.Controller = value;
    }

    public PoolManagerComponent? Pool => _Pool;

    /// <summary>Keys flying now.</summary>
    public int KeysInFlight { get; private set; }

    /// <summary>The manager with its pool on a layer over everything now on <paramref name="canvasObject"/>.</summary>
    public static AnimatedBuddyRescueKeyManagerComponent Create(SceneObject canvasObject)
    {
        ArgumentNullException.ThrowIfNull(canvasObject);
        var layer = new SceneObject("FlyingKeys", canvasObject);
        var element = layer.AddComponent<UiElement>();
        element.StretchToParent();
        element.RaycastTarget = false;
        return layer.AddComponent<AnimatedBuddyRescueKeyManagerComponent>();
    }

    protected override void Awake()
    {
        _ = Destination;
        _Pool = PoolManagerComponent.AddFilled(SceneObject, AnimatedPoolableController.Create, PoolSize, PoolSize, expandable: false);
    }

    protected override void OnEnable() => BuddyRescueKeyCollectedEvent.AddObserver(_OnKeyCollected);

    protected override void OnDisable() => BuddyRescueKeyCollectedEvent.RemoveObserver(_OnKeyCollected);

    /// <summary>An idle key from the pool, or none when every key is flying.</summary>
    public AnimatedPoolableController? GetPooledKey()
    {
        var copy = _Pool?.GetPoolableObject();
        if (copy == null)
        {
            return null;
        }
        if (copy.ReferencedComponent is AnimatedPoolableController key)
        {
            return key;
        }
        copy.ReturnToPool();
        return null;
    }

    private void OnKeyCollected(BuddyRescueKeyCollectedEvent e)
    {
        var icon = Destination.Controller?.SceneObject.GetComponent<UiElement>();
        if (icon == null || !TryConvert(e.Position, out var start) || GetPooledKey() is not { } key)
        {
            return;
        }
        key.PlaceAt(start);
        key.HandleAnimationFinished += _OnFlightEnded;
        KeysInFlight++;
        key.Animate(icon);
    }

    private void OnFlightEnded(AnimatedPoolableController key)
    {
        key.HandleAnimationFinished -= _OnFlightEnded;
        KeysInFlight--;
        SoundManager.PlaySFX(KeySound, KeySoundVolume);
        Destination.Controller?.AnimateKeyBounce();
    }

    /// <summary>A world position on the canvas (reference pixels), through the main camera; false without it.</summary>
    public bool TryConvert(Vector2 worldPosition, out Vector2 canvasPosition)
    {
        canvasPosition = default;
        var camera = RenderCameraComponent.MainCamera;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (camera == null || canvas == null)
        {
            return false;
        }
        canvasPosition = canvas.ScreenToCanvas(camera.WorldToScreen(worldPosition));
        return true;
    }
}

/// <summary>The host's key icon that flying keys head for: the one shown now, or none (the icon sets and clears itself).</summary>
public sealed class BuddyRescueKeyDestination
{
    private BuddyRescueDestinationKeyController? _Controller;

    /// <summary>The key icon shown now, or none; a destroyed icon is none.</summary>
    public BuddyRescueDestinationKeyController? Controller
    {
        get => _Controller is { IsDestroyed: false } controller ? controller : null;
        set => _Controller = value;
    }
}
