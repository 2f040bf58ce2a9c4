using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The flying-enemy warnings at the right edge of the screen: pooled markers, each shown at the height where its
/// enemy will come in and handed to that enemy, which gives it back once it is in view. It stands in for the in-run
/// HUD's own indicator pool until the HUD exists.
/// </summary>
public sealed class WarningIndicatorPoolComponent : Behaviour
{
    /// <summary>Name of the warning's sprite in the atlas.</summary>
    public const string IndicatorSprite = "enemy-warning";

    /// <summary>Side of a marker in canvas reference pixels.</summary>
    public const float IndicatorSize = 120f;

    /// <summary>Gap between a marker and the right edge, in canvas reference pixels.</summary>
    public const float EdgeMargin = 16f;

    /// <summary>Markers made at start; no more are made, so a run never shows more warnings than this at once.</summary>
    public int Capacity = 3;

    private PoolManagerComponent? _Pool;

    /// <summary>The pool of markers (made when the component wakes).</summary>
    public PoolManagerComponent? Pool => _Pool;

    /// <summary>Makes the pool under <paramref name="canvasObject"/> (an object holding a canvas, or below one).</summary>
    public static WarningIndicatorPoolComponent Create(SceneObject canvasObject)
    {
        ArgumentNullException.ThrowIfNull(canvasObject);
        var holder = new SceneObject("WarningIndicators", canvasObject);
        return holder.AddComponent<WarningIndicatorPoolComponent>();
    }

    protected override void Awake()
    {
        var poolObject = new SceneObject("WarningIndicatorPool", SceneObject);
        _Pool = PoolManagerComponent.AddFilled(poolObject, CreateIndicator, Capacity, Capacity, expandable: false);
        WarningIndicatorPool.SetManager(this);
    }

    protected override void OnDestroy() => WarningIndicatorPool.Unregister(this);

    /// <summary>
    /// Shows a marker at the right edge, at the height <paramref name="worldPosition"/> has in the main camera's view;
    /// null when every marker is in use.
    /// </summary>
    public SceneObject? ShowWarningIndicator(Vector2 worldPosition)
    {
        var copy = _Pool?.GetPoolableObject();
        if (copy == null)
        {
            return null;
        }
        var image = copy.SceneObject.GetComponent<UiImage>();
        var canvas = image?.Canvas;
        var camera = RenderCameraComponent.MainCamera;
        if (image != null && canvas != null)
        {
            var v = camera != null ? Math.Clamp(camera.WorldToViewport(worldPosition).Y, 0f, 1f) : 0.5f;
            var height = canvas.Size.Y;
            // The canvas's y runs down the screen, so a height above the middle is a negative offset; the marker
            // sits half the banner's height lower, as the view above the banner is that much shorter.
            image.AnchoredPosition = new Vector2(-EdgeMargin, -((v * height) - (height * 0.5f)) + (Pebblewing.Ads.BannerSizeHelper.BannerHeight * 0.5f));
        }
        return copy.SceneObject;
    }

    /// <summary>
    /// Takes every warning off the screen (the run has ended or a new level is coming). The markers stay with the
    /// enemies that hold them, which give them back to the pool as they always do.
    /// </summary>
    public void HideShownIndicators()
    {
        var pool = _Pool;
        if (pool == null)
        {
            return;
        }
        var copies = pool.ObjectTotality;
        for (var i = 0; i < copies.Count; i++)
        {
            var copy = copies[i];
            if (!copy.IsInPool && !copy.IsDestroyed && copy.SceneObject.ActiveSelf)
            {
                copy.SceneObject.SetActive(false);
            }
        }
    }

    private static PoolableObject CreateIndicator(SceneObject parent)
    {
        var marker = new SceneObject("WarningIndicator", parent);
        var image = marker.AddComponent<UiImage>();
        image.Sprite = Graphics.Atlas?.Get(IndicatorSprite);
        image.AnchorMin = new Vector2(1f, 0.5f);
        image.AnchorMax = new Vector2(1f, 0.5f);
        image.Pivot = new Vector2(1f, 0.5f);
        image.SizeDelta = new Vector2(IndicatorSize, IndicatorSize);
        var poolable = marker.AddComponent<PoolableObject>();
        poolable.ReferencedComponent = image;
        return poolable;
    }
}

/// <summary>The warning markers' facade; neutral (no marker) while no pool is registered.</summary>
public static class WarningIndicatorPool
{
    private static WarningIndicatorService Service => GameServices.Service<WarningIndicatorService>();

    /// <summary>The registered pool, or none.</summary>
    public static WarningIndicatorPoolComponent? Current => Service.Manager;

    public static void SetManager(WarningIndicatorPoolComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(WarningIndicatorPoolComponent manager) => Service.Unregister(manager);

    /// <summary>Shows a warning for <paramref name="worldPosition"/>; its object, or null when none can be shown.</summary>
    public static SceneObject? ShowWarningIndicator(Vector2 worldPosition) => Service.ShowWarningIndicator(worldPosition);

    /// <summary>Takes every shown warning off the screen.</summary>
    public static void HideShownIndicators() => Service.HideShownIndicators();

    /// <summary>Markers idle in the pool (0 without a pool).</summary>
    public static int IdleCount => PoolManager.GetCurrentPoolCount(Service.Manager?.Pool);
}

/// <summary>The host's warning markers, once their pool has woken; no marker without one.</summary>
public sealed class WarningIndicatorService : ComponentService<WarningIndicatorPoolComponent>
{
    /// <inheritdoc cref="WarningIndicatorPool.ShowWarningIndicator"/>
    public SceneObject? ShowWarningIndicator(Vector2 worldPosition) => Manager?.ShowWarningIndicator(worldPosition);

    /// <inheritdoc cref="WarningIndicatorPool.HideShownIndicators"/>
    public void HideShownIndicators() => Manager?.HideShownIndicators();
}
