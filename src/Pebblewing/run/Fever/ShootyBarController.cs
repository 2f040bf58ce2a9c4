using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The fever bar above the bird: shown when fever starts, it drains from full to empty over the fever's length and
/// hides itself when empty. Showing it while it is shown restarts nothing.
/// </summary>
public sealed class ShootyBarController : Behaviour
{
    /// <summary>Size of the full bar, world units.</summary>
    public static readonly Vector2 BarSize = new(1.2f, 0.14f);

    /// <summary>Where the bar hangs above the bird's centre.</summary>
    public static readonly Vector2 BarOffset = new(0f, 0.85f);

    public const int SortingOrder = 30;

    private ShapeRenderer? _Background;

    private ShapeRenderer? _Fill;

    private float _Duration = 5f;

    private float _Elapsed;

    private bool _IsShown;

    /// <summary>The bar is shown.</summary>
    public bool IsShown => _IsShown;

    /// <summary>Seconds the full bar takes to drain.</summary>
    public float Duration => _Duration;

    /// <summary>What is left of the bar, 1 (full) to 0 (empty).</summary>
    public float Progress => _Duration > 0f ? Math.Clamp(1f - (_Elapsed / _Duration), 0f, 1f) : 0f;

    /// <summary>Makes the bar's two shapes under <paramref name="bird"/>; the bar starts hidden.</summary>
    public static ShootyBarController Create(SceneObject bird)
    {
        ArgumentNullException.ThrowIfNull(bird);
        var holder = new SceneObject("ShootyBar", bird);
        holder.Transform.LocalPosition = BarOffset;
        var bar = holder.AddComponent<ShootyBarController>();
        bar._Background = holder.AddComponent<ShapeRenderer>();
        bar._Background.Shape = ShapeKind.Rect;
        bar._Background.Size = BarSize;
        bar._Background.Color = UiPalette.C(UiPalette.Ink);
        bar._Background.OrderInLayer = SortingOrder;
        var fill = new SceneObject("ShootyBarFill", holder);
        // The fill shrinks towards the bar's left end.
        fill.Transform.LocalPosition = new Vector2(-BarSize.X / 2f, 0f);
        bar._Fill = fill.AddComponent<ShapeRenderer>();
        bar._Fill.Shape = ShapeKind.Rect;
        bar._Fill.Pivot = new Vector2(0f, 0.5f);
        bar._Fill.Size = BarSize;
        bar._Fill.Color = Color32.FromHex(0xFF7A1A);
        bar._Fill.OrderInLayer = SortingOrder + 1;
        bar.Show(false);
        return bar;
    }

    /// <summary>Shows the bar full and starts its drain, or hides it; asking for the state it is in does nothing.</summary>
    public void SetActive(bool isActive)
    {
        if (_IsShown == isActive)
        {
            return;
        }
        if (isActive)
        {
            ResetShootyModeBar();
        }
        Show(isActive);
    }

    /// <summary>A full bar for the configured fever length.</summary>
    public void ResetShootyModeBar()
    {
        _Duration = SharedAppConfig.LocalConfig?.GameConfig?.ShootyModeDuration ?? _Duration;
        _Elapsed = 0f;
        UpdateFill();
    }

    protected override void Update()
    {
        if (!_IsShown)
        {
            return;
        }
        _Elapsed += GameTime.DeltaTime;
        UpdateFill();
        if (_Elapsed >= _Duration)
        {
            SetActive(false);
        }
    }

    private void Show(bool isShown)
    {
        _IsShown = isShown;
        if (_Background != null)
        {
            _Background.Enabled = isShown;
        }
        if (_Fill != null)
        {
            _Fill.Enabled = isShown;
        }
    }

    private void UpdateFill()
    {
        if (_Fill != null)
        {
            _Fill.Size = new Vector2(BarSize.X * Progress, BarSize.Y);
        }
    }
}
