using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Screens;

namespace Pebblewing.Events;

/// <summary>
/// The running community event on the title, in the logo's place once this launch's first logo has faded: the skin
/// to be freed, the shared goal, the event's first and last full days and everyone's eggs so far. A tap opens the
/// community screen (through the name prompt the first time). It also puts that screen, hidden, beside the title.
/// </summary>
public sealed class CommunityEventTitlePanel : Behaviour
{
    public const string HEADER_TEXT_FORMAT = CommunityEventParticipationUIController.TITLE_TEXT_FORMAT;
    public const string MISSION_TEXT_FORMAT = "unlockrule.lay_eggs";
    public const string DATES_TEXT_FORMAT = "liveevent.dates";

    /// <summary>In the logo's place, below the top row of buttons, left of the community page's and above the level text.</summary>
    public static readonly Vector2 PanelOffset = new(-90f, -610f);
    public static readonly Vector2 PanelSize = new(700f, 240f);

    private TitleUIController? _Title;
    private CommunityEventParticipationUIController? _Screen;
    private UiButton? _CommunityEventGroup;
    private ProgressSlider? _CommunityEventProgressSlider;
    private UiText? _ProgressCount;
    private SimpleTextComponent? _CommunityEventDateText;
    private SimpleTextComponent? _CommunityEventMissionText;
    private UiImage? _CommunityEventSkinPreview;
    private bool _DidSetupCommunityEvent;
    private bool _HidLogo;

    /// <summary>The community screen of the current scene; none before the scene has run.</summary>
    public static CommunityEventParticipationUIController? CurrentScreen =>
        RunSession.Current.GameUI is BaseSceneManager { CommunityEventParticipationUIController: CommunityEventParticipationUIController { IsDestroyed: false } screen } ? screen : null;

    public UiButton? Group => _CommunityEventGroup;

    public bool IsShown => _CommunityEventGroup is { SceneObject.ActiveSelf: true };

    public string DateText => _CommunityEventDateText?.Text ?? string.Empty;

    public string MissionText => _CommunityEventMissionText?.Text ?? string.Empty;

    public ProgressSlider? ProgressSlider => _CommunityEventProgressSlider;

    public UiImage? SkinPreview => _CommunityEventSkinPreview;

    /// <summary>A scene step: makes the community screen and the title's panel once per game scene.</summary>
    public static CommunityEventTitlePanel? AttachToTitle(BaseSceneManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (manager.TitleScreenUIController is not TitleUIController title || title.SceneObject.Parent is not { } canvas
            || manager.CommunityEventParticipationUIController is CommunityEventParticipationUIController { IsDestroyed: false })
        {
            return null;
        }
        var screen = CommunityEventParticipationUIController.Create(canvas);
        manager.CommunityEventParticipationUIController = screen;
        var root = new SceneObject("CommunityEventTitleEntry", title.SceneObject);
        root.AddComponent<UiElement>().StretchToParent();
        root.GetComponent<UiElement>()!.RaycastTarget = false;
        var panel = root.AddComponent<CommunityEventTitlePanel>();
        panel._Title = title;
        panel._Screen = screen;
        panel.Build(root);
        return panel;
    }

    private void Build(SceneObject root)
    {
        var group = UiBuilder.AddButtonFace(root, "CommunityEventGroup", PanelOffset, PanelSize, UiPalette.CardEdge, out var unused, shadow: false);
        unused.SceneObject.SetActive(false);
        group.Clicked += HandleCommunityEventButtonTapped;
        _CommunityEventGroup = group;
        var face = group.SceneObject;
        UiBuilder.AddBox(face, "Face", Vector2.Zero, PanelSize - new Vector2(24f, 24f), UiPalette.Cream).RaycastTarget = false;
        var skin = new Vector2(-255f, 0f);
        UiBuilder.AddBox(face, "SkinFrame", skin, new Vector2(170f, 170f), EventScreenParts.CageBackColor).RaycastTarget = false;
        _CommunityEventSkinPreview = EventScreenParts.AddSkinImage(face, "CommunityEventSkinPreview", skin, 150f);
        EventScreenParts.AddCageBars(face, "Cage", skin, 170f);
        UiBuilder.AddTermText(face, "Header", new Vector2(90f, -80f), new Vector2(500f, 56f), HEADER_TEXT_FORMAT, 44f, UiPalette.CardEdge).TextComponent!.RaycastTarget = false;
        _CommunityEventMissionText = UiBuilder.AddTermText(face, "CommunityEventMissionText", new Vector2(90f, -28f), new Vector2(500f, 48f), string.Empty, 36f, UiPalette.Ink);
        _CommunityEventDateText = UiBuilder.AddTermText(face, "CommunityEventDateText", new Vector2(90f, 20f), new Vector2(500f, 42f), string.Empty, 30f, UiPalette.Ink);
        _CommunityEventProgressSlider = EventScreenParts.AddSlider(face, "CommunityEventProgressSlider", new Vector2(90f, 74f), new Vector2(480f, 46f), 30f, out _ProgressCount);
        foreach (var text in new[] { _CommunityEventMissionText.TextComponent, _CommunityEventDateText.TextComponent, _ProgressCount })
        {
            if (text != null)
            {
                text.RaycastTarget = false;
            }
        }
        face.SetActive(false);
    }

    protected override void OnEnable()
    {
        _DidSetupCommunityEvent = false;
        EnableCommunityEventIfNeeded();
    }

    protected override void OnDisable() => ShowPanel(false);

    // The event may start, end or get its skins while the title stands: the panel follows within the frame.
    protected override void LateUpdate() => EnableCommunityEventIfNeeded();

    /// <summary>The panel in the logo's place while an event runs in classic play after the first logo faded; otherwise the logo.</summary>
    public void EnableCommunityEventIfNeeded()
    {
        var show = CommunityEventScreens.CurrentSource.IsActive && TitleLogoFade.DidAlreadyShowTitle
            && GameStateManager.CurrentGameType is GameType.Unset or GameType.Normal or GameType.Endless;
        if (!show)
        {
            _DidSetupCommunityEvent = false;
            ShowPanel(false);
            return;
        }
        ShowPanel(true);
        SetupCommunityEvent();
    }

    private void ShowPanel(bool on)
    {
        if (_CommunityEventGroup != null && _CommunityEventGroup.SceneObject.ActiveSelf != on)
        {
            _CommunityEventGroup.SceneObject.SetActive(on);
        }
        var logo = _Title?.TitleLogo;
        if (on && logo is { ActiveSelf: true })
        {
            logo.SetActive(false);
            _HidLogo = true;
        }
        else if (!on && _HidLogo)
        {
            _HidLogo = false;
            logo?.SetActive(true);
        }
    }

    private void SetupCommunityEvent()
    {
        if (_DidSetupCommunityEvent)
        {
            return;
        }
        _DidSetupCommunityEvent = true;
        var source = CommunityEventScreens.CurrentSource;
        EventScreenParts.SetSlider(_CommunityEventProgressSlider, _ProgressCount, source.TotalEggs, source.RequiredEggs);
        _CommunityEventMissionText?.SetLocalisedTextFormat(MISSION_TEXT_FORMAT, source.RequiredEggs);
        if (_CommunityEventDateText != null)
        {
            var (first, last) = DisplayDates(source.StartDate, source.EndDate);
            _CommunityEventDateText.SetLocalisedTextFormat(DATES_TEXT_FORMAT, LocalizationDates.GetLocalizedDate(first), LocalizationDates.GetLocalizedDate(last));
        }
        EventScreenParts.ShowSkin(_CommunityEventSkinPreview, source.MainMissionSkinKey);
    }

    /// <summary>The event's first and last full days: the day after its start and the day before its end (UTC calendar days).</summary>
    public static (DateTime First, DateTime Last) DisplayDates(long start, long end) =>
        (DateTimeOffset.FromUnixTimeSeconds(start).UtcDateTime.Date.AddDays(1), DateTimeOffset.FromUnixTimeSeconds(end).UtcDateTime.Date.AddDays(-1));

    /// <summary>A tap on the idle title's panel asks the hub for the community screen.</summary>
    public void HandleCommunityEventButtonTapped()
    {
        if (_Title is not { IsInteractable: true, IsShowAnimationDone: true } || PopupLayer.IsBlockingInput || GameStateManager.CurrentGameState != GameState.Idle)
        {
            return;
        }
        _Screen?.RaiseTitleButton();
    }
}
