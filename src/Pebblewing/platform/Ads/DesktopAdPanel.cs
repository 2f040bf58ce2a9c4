using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>
/// What the stand-in ad service draws over the game: a full-window ad, labelled as an ad, whose close control is
/// there and live from its first frame (a rewarded video pays only when it has played to the end, then closes by
/// itself; closing it earlier pays nothing), and the banner strip at the bottom of the screen. It lives across
/// scene loads and keeps the service's clock, which stops while the application is paused.
/// </summary>
public sealed class DesktopAdPanel : Behaviour
{
    public const int SortingOrder = 30000;

    private const uint Backdrop = 0x14182B;
    private const uint Badge = 0xFFC83D;
    private const uint CloseFace = 0xFFFFFF;
    private const uint TextColor = 0xFFFFFF;
    private const uint DarkText = 0x14182B;
    private const uint BannerFace = 0xF4F4F4;

    private DesktopAdService? _Service;
    private SceneObject? _View;
    private UiText? _KindText;
    private UiText? _CountdownText;
    private SceneObject? _Banner;
    private UiElement? _BannerRect;
    private bool _Paused;
    private float _Remaining;
    private int _ShownSeconds = -1;

    /// <summary>An interstitial or video is on screen.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>The kind shown now.</summary>
    public AdSdkKind ShowingKind { get; private set; }

    public string ShowingAdUnit { get; private set; } = string.Empty;

    public UiButton? CloseButton { get; private set; }

    /// <summary>Whether the close control is on screen and takes taps.</summary>
    public bool IsCloseLive => IsShowing && CloseButton is { Interactable: true } button && button.SceneObject.ActiveInHierarchy;

    public bool IsBannerShowing => _Banner is { ActiveSelf: true };

    /// <summary>The banner strip's rectangle on screen; empty while none shows.</summary>
    public RectF BannerScreenRect => IsBannerShowing && _BannerRect != null ? _BannerRect.GetScreenRect() : default;

    internal static DesktopAdPanel Create(Scene scene, DesktopAdService service)
    {
        var root = new SceneObject("DesktopAds", scene);
        SceneObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var panel = root.AddComponent<DesktopAdPanel>();
        panel._Service = service;
        panel.Build(root);
        return panel;
    }

    private void Build(SceneObject root)
    {
        // The banner first, so a full-window ad covers it.
        var banner = new SceneObject("AdBanner", root);
        var strip = banner.AddComponent<UiImage>();
        strip.AnchorMin = new Vector2(0f, 1f);
        strip.AnchorMax = new Vector2(1f, 1f);
        strip.Pivot = new Vector2(0.5f, 1f);
        strip.AnchoredPosition = Vector2.Zero;
        strip.Color = Color32.FromHex(BannerFace);
        _BannerRect = strip;
        var bannerBadge = Element<UiImage>(banner, "AdBannerBadge", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(90f, 54f));
        bannerBadge.Color = Color32.FromHex(Badge);
        bannerBadge.Pivot = new Vector2(0f, 0.5f);
        var badgeText = Label(bannerBadge.SceneObject, "AdBannerBadgeText", "Ad", 40f, DarkText);
        badgeText.StretchToParent();
        var bannerText = Label(banner, "AdBannerText", "Banner ad · desktop stand-in", 40f, DarkText);
        bannerText.StretchToParent();
        banner.SetActive(false);
        _Banner = banner;

        var view = new SceneObject("AdView", root);
        var backdrop = view.AddComponent<UiImage>();
        backdrop.StretchToParent();
        backdrop.Color = Color32.FromHex(Backdrop);

        var badge = Element<UiImage>(view, "AdBadge", new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(40f, 60f), new Vector2(300f, 110f));
        badge.Pivot = Vector2.Zero;
        badge.Color = Color32.FromHex(Badge);
        badge.CornerRadius = UiStyle.ButtonCorner;
        Label(badge.SceneObject, "AdBadgeText", "AD", 80f, DarkText).StretchToParent();

        var close = Element<UiButton>(view, "AdCloseButton", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40f, 60f), new Vector2(400f, 120f));
        close.Pivot = new Vector2(1f, 0f);
        var closeFace = close.SceneObject.AddComponent<UiImage>();
        closeFace.Color = Color32.FromHex(CloseFace);
        closeFace.CornerRadius = UiStyle.ButtonCorner;
        var closeText = Label(close.SceneObject, "AdCloseText", "Close X", 56f, DarkText);
        closeText.StretchToParent();
        closeText.RaycastTarget = false;
        close.Clicked += HandleClose;
        CloseButton = close;

        // The ad's words stand on a panel of the game's own look, so the stand-in reads as a framed ad, not a bare screen.
        var frame = Element<UiImage>(view, "AdFrame", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980f, 1000f));
        UiStyle.StylePanel(frame, UiPalette.Cream);
        frame.RaycastTarget = false;
        Centered(view, "AdTitle", "Advertisement", -360f, 110f, DarkText);
        _KindText = Centered(view, "AdKind", string.Empty, -180f, 72f, UiPalette.CardEdge);
        Centered(view, "AdBody", "A stand-in for an ad network's ad.", 40f, 56f, DarkText);
        Centered(view, "AdBody2", "Nothing here is sold or tracked.", 120f, 56f, DarkText);
        _CountdownText = Centered(view, "AdCountdown", string.Empty, 360f, 80f, DarkText);
        view.SetActive(false);
        _View = view;
        SizeBanner();
    }

    internal void Show(AdSdkKind kind, string adUnitId)
    {
        IsShowing = true;
        ShowingKind = kind;
        ShowingAdUnit = adUnitId;
        _Remaining = DesktopAdService.VideoSeconds;
        _ShownSeconds = -1;
        if (_KindText != null)
        {
            _KindText.Text = kind == AdSdkKind.Rewarded ? "Rewarded video" : "Interstitial";
        }
        if (_CountdownText != null)
        {
            _CountdownText.Text = string.Empty;
        }
        UpdateCountdown();
        _View?.SetActive(true);
    }

    internal void ShowBanner(string adUnitId)
    {
        SizeBanner();
        _Banner?.SetActive(true);
    }

    internal void HideBanner() => _Banner?.SetActive(false);

    protected override void Update()
    {
        if (_Paused)
        {
            return;
        }
        var dt = GameTime.UnscaledDeltaTime;
        _Service?.Tick(dt);
        if (!IsShowing || ShowingKind != AdSdkKind.Rewarded)
        {
            return;
        }
        _Remaining -= dt;
        if (_Remaining <= 0f)
        {
            Close(rewardEarned: true);
            return;
        }
        UpdateCountdown();
    }

    protected override void OnApplicationPause(bool paused) => _Paused = paused;

    private void UpdateCountdown()
    {
        if (ShowingKind != AdSdkKind.Rewarded || _CountdownText == null)
        {
            return;
        }
        var seconds = (int)MathF.Ceiling(_Remaining);
        if (seconds == _ShownSeconds)
        {
            return;
        }
        _ShownSeconds = seconds;
        _CountdownText.Text = "Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>The player closes the ad (its close control, or the back key): a video closed early pays nothing.</summary>
    public void CloseByPlayer() => HandleClose();

    private void HandleClose()
    {
        if (IsShowing)
        {
            Close(rewardEarned: false);
        }
    }

    private void Close(bool rewardEarned)
    {
        IsShowing = false;
        _View?.SetActive(false);
        _Service?.OnAdClosed(ShowingKind, ShowingAdUnit, rewardEarned);
    }

    private void SizeBanner()
    {
        if (_BannerRect == null)
        {
            return;
        }
        var canvas = SceneObject.GetComponent<Canvas>();
        var scale = canvas?.Scale ?? 1f;
        var height = DesktopAdService.BannerPixels / (scale > 0f ? scale : 1f);
        // Across the bottom edge (y grows downwards): the pivot on the bottom edge, one banner high.
        _BannerRect.AnchorMin = new Vector2(0f, 1f);
        _BannerRect.AnchorMax = new Vector2(1f, 1f);
        _BannerRect.Pivot = new Vector2(0.5f, 1f);
        _BannerRect.AnchoredPosition = Vector2.Zero;
        _BannerRect.SizeDelta = new Vector2(0f, height);
    }

    private static T Element<T>(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
        where T : UiElement, new()
    {
        var element = new SceneObject(name, parent).AddComponent<T>();
        element.AnchorMin = anchorMin;
        element.AnchorMax = anchorMax;
        element.AnchoredPosition = position;
        element.SizeDelta = size;
        return element;
    }

    private static UiText Label(SceneObject parent, string name, string text, float size, uint color) =>
        Styled(new SceneObject(name, parent).AddComponent<UiText>(), text, size, color);

    private static UiText Centered(SceneObject parent, string name, string text, float y, float size, uint color)
    {
        var label = Element<UiText>(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(900f, size * 1.4f));
        label.MinFontSize = size * UiBuilder.MinTextScale;
        return Styled(label, text, size, color);
    }

    /// <summary>The panel's one text look: centred, in the given size and colour, and letting clicks through.</summary>
    private static UiText Styled(UiText label, string text, float size, uint color)
    {
        label.Text = text;
        label.FontSize = size;
        label.Color = Color32.FromHex(color);
        label.Alignment = TextAlignment.Center;
        label.RaycastTarget = false;
        return label;
    }
}
