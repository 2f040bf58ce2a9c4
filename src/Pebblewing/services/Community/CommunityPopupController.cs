using Pebblewing.Analytics;
using Pebblewing.Framework;
using Pebblewing.Online;

namespace Pebblewing.Services;

/// <summary>
/// The community page's popup. The desktop has no web view inside the game, so the page's place on the panel holds
/// what a player needs to go there: the page's title and address and a button that opens it in the browser (through
/// the browser's checks). While the popup shows, the page's address is probed; when it cannot be reached the page's
/// place shows the no-connection icon instead. A first probe that fails keeps the icon up for the rest of the showing.
/// </summary>
public sealed class CommunityPopupController : BasePopupController
{
    public const string TITLE_TERM = "community.title";
    public const string OPEN_TERM = "community.open";
    public const string OFFLINE_TERM = "community.offline";
    public const string CHECKING_TERM = "community.checking";

    /// <summary>The setting that names the address probed for the page's reachability ("https://..." or a loopback "http://...").</summary>
    public const string ProbeVariable = "PEBBLEWING_COMMUNITY_PROBE";

    /// <summary>
    /// The address probed while the popup shows: the setting's when it is set, else the page's own (the desktop opens
    /// the page in the browser, so what the player needs to know is whether the page itself can be reached).
    /// </summary>
    public static string YoutubeURL(string pageAddress) =>
        Environment.GetEnvironmentVariable(ProbeVariable) is { Length: > 0 } set ? set : pageAddress;

    public static readonly Vector2 PanelSize = new(900f, 1280f);

    /// <summary>The page's place on the panel, where an in-game page would be drawn.</summary>
    public static readonly Vector2 PageSize = new(800f, 620f);

    public static readonly Vector2 PageOffset = new(0f, -80f);

    private ServerAvailabilityManager? _YoutubeServerCheck;
    private SceneObject? _Page;
    private SceneObject? _NoInternetIcon;
    private SceneObject? _LoadingObject;
    private UiText? _PageTitle;
    private UiText? _PageAddress;
    private UiButton? _OpenButton;
    private Action<OnServerConnectionChangedEvent>? _OnServerChange;
    private string _Url = string.Empty;
    private string _Probed = string.Empty;
    private DateTime _OpenStart;
    private bool _IsOpen;

    /// <summary>The last controller made; none before the popup was first shown.</summary>
    public static CommunityPopupController? Current => GameServices.Service<CommunityPopupSlot>().Current.Get();

    /// <summary>The probe of the page's reachability, on the popup's own object.</summary>
    public ServerAvailabilityManager? YoutubeServerCheck => _YoutubeServerCheck;

    /// <summary>The page's address this showing (decoded).</summary>
    public string Url => _Url;

    public SceneObject? Page => _Page;

    public SceneObject? NoInternetIcon => _NoInternetIcon;

    public SceneObject? LoadingObject => _LoadingObject;

    public UiButton? OpenButton => _OpenButton;

    public UiText? PageTitle => _PageTitle;

    public UiText? PageAddress => _PageAddress;

    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, controller) = PopupControllers.Create<CommunityPopupController>(canvas, PopupName.COMMUNITY_PAGE_POPUP, PanelSize);
        GameServices.Service<CommunityPopupSlot>().Current.Set(controller);
        var top = -PanelSize.Y * 0.5f;
        PopupUi.AddTerm(panel, "Title", new Vector2(0f, top + 110f), new Vector2(820f, 110f), TITLE_TERM, 72f);

        var frame = UiBuilder.AddBox(panel, "WebViewRect", PageOffset, PageSize, UiPalette.Night);
        frame.RaycastTarget = false;
        var page = UiBuilder.AddBox(frame.SceneObject, "PageView", Vector2.Zero, PageSize - new Vector2(16f, 16f), UiPalette.White);
        page.RaycastTarget = false;
        controller._Page = page.SceneObject;
        var bar = UiBuilder.AddBox(page.SceneObject, "AddressBar", new Vector2(0f, -PageSize.Y * 0.5f + 60f), new Vector2(PageSize.X - 56f, 76f), UiPalette.Stone);
        bar.RaycastTarget = false;
        controller._PageAddress = UiBuilder.AddText(bar.SceneObject, "Address", Vector2.Zero, new Vector2(PageSize.X - 90f, 70f), string.Empty, 34f, UiPalette.Ink);
        controller._PageAddress.RaycastTarget = false;
        controller._PageTitle = UiBuilder.AddText(page.SceneObject, "PageTitle", new Vector2(0f, -60f), new Vector2(PageSize.X - 60f, 120f), string.Empty, 64f, UiPalette.Ink);
        controller._PageTitle.RaycastTarget = false;
        var banner = UiBuilder.AddBox(page.SceneObject, "PageBanner", new Vector2(0f, 150f), new Vector2(PageSize.X - 56f, 200f), UiPalette.Sky);
        banner.RaycastTarget = false;
        UiBuilder.AddTermText(banner.SceneObject, "PageBannerText", Vector2.Zero, new Vector2(PageSize.X - 100f, 120f), TITLE_TERM, 56f, UiPalette.White).TextComponent!.RaycastTarget = false;
        // Below the page's place, and there while the page cannot be reached too: the browser may reach it still.
        controller._OpenButton = PopupUi.AddButton(popup, panel, "OpenButton", new Vector2(0f, PageOffset.Y + (PageSize.Y * 0.5f) + 110f), OPEN_TERM, controller.HandleOpenButtonPressed, UiPalette.Leaf);

        // Over the page's place: the icon while the page cannot be reached, the check while it is asked.
        var offline = UiBuilder.AddBox(frame.SceneObject, "NoInternetIcon", Vector2.Zero, PageSize - new Vector2(16f, 16f), UiPalette.Cream);
        offline.RaycastTarget = false;
        NoConnectionArt(offline.SceneObject, new Vector2(0f, -70f));
        PopupUi.AddTerm(offline.SceneObject, "NoInternetText", new Vector2(0f, 150f), new Vector2(760f, 100f), OFFLINE_TERM, 56f);
        controller._NoInternetIcon = offline.SceneObject;
        var loading = UiBuilder.AddBox(frame.SceneObject, "LoadingObject", Vector2.Zero, PageSize - new Vector2(16f, 16f), UiPalette.Cream);
        loading.RaycastTarget = false;
        PopupUi.AddTerm(loading.SceneObject, "LoadingText", Vector2.Zero, new Vector2(760f, 100f), CHECKING_TERM, 56f);
        controller._LoadingObject = loading.SceneObject;

        PopupUi.AddButton(popup, panel, "CloseButton", new Vector2(0f, PanelSize.Y * 0.5f - 100f), "settings.close", controller.HandleClose, UiPalette.Stone);
        PopupUi.CloseOnBack(popup, controller.HandleClose);
        controller._YoutubeServerCheck = popup.SceneObject.AddComponent<ServerAvailabilityManager>();
        popup.Shown += controller.HandleShown;
        popup.Hidden += controller.StopWatching;
        return popup;
    }

    /// <summary>A plug with its cord cut: two prongs, the body, and the cord in two pieces with a red cut between them.</summary>
    private static void NoConnectionArt(SceneObject parent, Vector2 at)
    {
        UiBuilder.AddBox(parent, "PlugProngLeft", at + new Vector2(-36f, -120f), new Vector2(22f, 60f), UiPalette.Ink).RaycastTarget = false;
        UiBuilder.AddBox(parent, "PlugProngRight", at + new Vector2(36f, -120f), new Vector2(22f, 60f), UiPalette.Ink).RaycastTarget = false;
        UiBuilder.AddBox(parent, "PlugBody", at + new Vector2(0f, -40f), new Vector2(150f, 110f), UiPalette.Night).RaycastTarget = false;
        UiBuilder.AddBox(parent, "PlugCord", at + new Vector2(0f, 30f), new Vector2(26f, 40f), UiPalette.Night).RaycastTarget = false;
        UiBuilder.AddBox(parent, "CutMark", at + new Vector2(0f, 62f), new Vector2(120f, 16f), UiPalette.Berry).RaycastTarget = false;
        UiBuilder.AddBox(parent, "CordEnd", at + new Vector2(0f, 100f), new Vector2(26f, 44f), UiPalette.Night).RaycastTarget = false;
    }

    private void HandleShown()
    {
        if (_IsOpen)
        {
            return;
        }
        _IsOpen = true;
        _Url = CommunityPage.ConfiguredAddress;
        if (_PageAddress != null)
        {
            _PageAddress.Text = _Url;
        }
        if (_PageTitle != null)
        {
            _PageTitle.Text = CommunityPage.PageTitle(_Url);
        }
        _LoadingObject?.SetActive(true);
        _NoInternetIcon?.SetActive(false);
        _Page?.SetActive(false);
        LogManager.HandleCommunityPage(true, 0);
        _OpenStart = DeviceClock.Now;
        _OnServerChange ??= HandleServerConnectionChanged;
        GlobalObserver.AddObserver(_OnServerChange);
        SoundManager.PauseBGM();
        var probe = CommunityPage.ProbeAddress(YoutubeURL(_Url));
        if (probe == null || _YoutubeServerCheck == null)
        {
            // Nothing that may be asked: the page cannot be reached from here.
            _Probed = string.Empty;
            SetReachable(false);
            return;
        }
        _Probed = probe;
        _YoutubeServerCheck.CheckServerAvailability(probe);
    }

    private void HandleServerConnectionChanged(OnServerConnectionChangedEvent e)
    {
        if (!_IsOpen || _YoutubeServerCheck == null || !string.Equals(e.Url, _Probed, StringComparison.Ordinal))
        {
            return;
        }
        SetReachable(e.IsConnected && !_YoutubeServerCheck.IsDeadStart);
    }

    /// <summary>The page shows exactly while it can be reached; the icon exactly while it cannot.</summary>
    private void SetReachable(bool reachable)
    {
        _Page?.SetActive(reachable);
        _NoInternetIcon?.SetActive(!reachable);
        _LoadingObject?.SetActive(false);
    }

    public void SetNoInternetIconEnabled(bool enabled) => _NoInternetIcon?.SetActive(enabled);

    public void SetLoadingObjectEnabled(bool enabled) => _LoadingObject?.SetActive(enabled);

    public void HandleOpenButtonPressed() => CommunityPage.OpenInBrowser(_Url);

    /// <summary>The close and back buttons: the time on the page reported, the probe stopped, the music back.</summary>
    public void HandleClose()
    {
        if (_IsOpen)
        {
            LogManager.HandleCommunityPage(false, (int)Math.Max(0, (DeviceClock.Now - _OpenStart).TotalSeconds));
        }
        StopWatching();
        PopupManager.HidePopupWithName(PopupName.COMMUNITY_PAGE_POPUP);
    }

    private void StopWatching()
    {
        if (!_IsOpen)
        {
            return;
        }
        _IsOpen = false;
        _YoutubeServerCheck?.StopCheckingServerAvailability();
        GlobalObserver.RemoveObserver(_OnServerChange);
        SoundManager.UnpauseBGM();
    }

    protected override void OnDestroy() => StopWatching();
}

/// <summary>The community popup's controller last made on the host.</summary>
public sealed class CommunityPopupSlot
{
    public ComponentSlot<CommunityPopupController> Current { get; } = new();
}
