using Pebblewing.Engine.Tweens;
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Ads;

/// <summary>
/// Keeps a panel clear of the bottom banner, which the ad service draws over the game: the banner's height in
/// canvas units comes from the screen's height and density, and the managed panel's lower edge is raised by it
/// (or, for the banner's own strip, its height set to it). Computed on the first frame and again only when the
/// screen gets shorter; the last height is published for other screen code.
/// </summary>
public sealed class BannerSizeHelper : Behaviour
{
    private BannerHeightService? _Shared;
    private Vector2? _BaseSize;
    private Vector2? _BasePosition;

    /// <summary>The managed panel is the banner strip itself (its height is set) rather than content above it.</summary>
    public bool InBannerObject { get; set; }

    /// <summary>The canvas whose scale turns screen pixels into canvas units; the panel's own when not set.</summary>
    public Canvas? CanvasRect { get; set; }

    /// <summary>The panel that makes room for the banner.</summary>
    public UiElement? PanelTransform { get; set; }

    /// <summary>A backdrop behind the banner whose top edge follows the banner height; may be none.</summary>
    public UiElement? BannerPanel { get; set; }

    /// <summary>The managed content, unseen until the space has been set so it never shows where the banner goes; may be none.</summary>
    public IAlphaTarget? FadeGroup { get; set; }

    /// <summary>Screen height in pixels at the last computation.</summary>
    public float ScreenHeight { get; private set; }

    /// <summary>The banner height in canvas units of the last computation of any helper of the host.</summary>
    public static float BannerHeight => GameServices.Service<BannerHeightService>().BannerHeight;

    private BannerHeightService Shared => _Shared ??= GameServices.Service<BannerHeightService>();

    protected override void Awake() => _ = Shared;

    protected override void Start()
    {
        if (FadeGroup != null)
        {
            FadeGroup.Alpha = 0f;
        }
        Refresh();
    }

    protected override void Update() => Refresh();

    public void Refresh()
    {
        var h = (float)Screen.Height;
        if (!IsScreenHeightValid(h))
        {
            return;
        }
        ScreenHeight = h;
        var height = BannerRect(h).Height;
        Shared.BannerHeight = height;
        UpdateBannerSpaceOffset(height);
    }

    /// <summary>True for the first computation, and afterwards only when the screen became shorter.</summary>
    public bool IsScreenHeightValid(float screenHeight) => ScreenHeight <= 0f || ScreenHeight - screenHeight > float.Epsilon;

    public RectF BannerRect(float screenHeight) => new(0f, 0f, 0f, AndroidBannerHeight(screenHeight));

    /// <summary>88 canvas units over the canvas scale on screens up to 720 density-independent units high, else 78.</summary>
    public int AndroidBannerHeight() => AndroidBannerHeight(Screen.Height);

    public int AndroidBannerHeight(float screenHeight)
    {
        var d = NativeDevice.Facts.Dpi;
        var canvas = CanvasRect ?? SceneObject.GetComponentInParent<Canvas>();
        var s = canvas?.Scale ?? 1f;
        if (s <= 0f)
        {
            s = 1f;
        }
        var height = screenHeight * 160f / d <= 720f
            ? d * 44f / 160f / s / (d / 320f)
            : d * 26f / 160f / s / (d / 480f);
        return (int)MathF.Round(height, MidpointRounding.ToEven);
    }

    public void UpdateBannerSpaceOffset(float height)
    {
        var panel = PanelTransform;
        if (panel != null)
        {
            _BaseSize ??= panel.SizeDelta;
            _BasePosition ??= panel.AnchoredPosition;
            if (InBannerObject)
            {
                panel.SizeDelta = new Vector2(_BaseSize.Value.X, height);
            }
            else
            {
                // The lower edge rises by the height; the upper one stays where it was.
                panel.SizeDelta = new Vector2(_BaseSize.Value.X, _BaseSize.Value.Y - height);
                panel.AnchoredPosition = new Vector2(_BasePosition.Value.X, _BasePosition.Value.Y - panel.Pivot.Y * height);
            }
        }
        if (BannerPanel != null)
        {
            BannerPanel.SizeDelta = new Vector2(BannerPanel.SizeDelta.X, height);
        }
        if (FadeGroup != null)
        {
            FadeGroup.Alpha = 1f;
        }
    }

    public static float PixelToDp(float px) => px * 160f / NativeDevice.Facts.Dpi;

    public static float DpToPixel(float dp) => NativeDevice.Facts.Dpi * dp / 160f;

    public static float PointsPerInch() => 160f;
}

/// <summary>The bottom banner's height in canvas units, as the last banner helper of the host computed it.</summary>
public sealed class BannerHeightService
{
    public float BannerHeight { get; set; }
}
