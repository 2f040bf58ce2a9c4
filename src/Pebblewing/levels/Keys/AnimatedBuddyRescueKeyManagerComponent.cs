using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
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

    private sealed class State
    {
        public BuddyRescueDestinationKeyController? Destination;
    }

    private readonly Action<BuddyRescueKeyCollectedEvent> _OnKeyCollected;
    private readonly Action<AnimatedPoolableController> _OnFlightEnded;
    private PoolManagerComponent? _Pool;

    public AnimatedBuddyRescueKeyManagerComponent()
    {
        _OnKeyCollected = OnKeyCollected;
        _OnFlightEnded = OnFlightEnded;
    }

    /// <summary>The key icon shown now, or none (one per host; the icon sets and clears itself).</summary>
    public static BuddyRescueDestinationKeyController? DestinationKeyController
    {
        get => GameServices.Of<State>().Destination is { IsDestroyed: false } d ? d : null;
        set => GameServices.Of<State>().Destination = value;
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
        var icon = DestinationKeyController?.SceneObject.GetComponent<UiElement>();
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
        DestinationKeyController?.AnimateKeyBounce();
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
