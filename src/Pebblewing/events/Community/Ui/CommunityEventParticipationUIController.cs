using Pebblewing.Framework;
using Pebblewing.Screens;

namespace Pebblewing.Events;

/// <summary>
/// The community event's screen: the missions tab (the shared goal with its skin, the player's own missions with
/// their claims) and the eggs tab (everyone's eggs towards the goal, the bracket's rows with the first rank on top
/// and the player's row pinned below). The tab shown last is shown again at the next opening; every opening asks for
/// the rows, and every delivery while the screen shows rebuilds the list, whoever asked.
/// </summary>
public sealed class CommunityEventParticipationUIController : BaseUIController
{
    public const string TITLE_TEXT_FORMAT = "communityevent.ui.title";
    public const string BACK_TEXT_FORMAT = "leaderboard.back";
    public const string MISSIONS_TAB_TEXT_FORMAT = "communityevent.ui.missions_tab";
    public const string EGGS_TAB_TEXT_FORMAT = "communityevent.ui.eggs_tab";
    public const string EMPTY_TEXT_FORMAT = "communityevent.ui.empty";

    public static readonly Vector2 TabSize = new(470f, 120f);
    public static readonly Vector2 MissionsTabOffset = new(-250f, -690f);
    public static readonly Vector2 EggsTabOffset = new(250f, -690f);
    public static readonly Vector2 ProgressOffset = new(0f, -560f);
    public static readonly Vector2 TopSlotOffset = new(0f, -440f);
    public static readonly Vector2 ListCentre = new(0f, 130f);
    public static readonly Vector2 ListSize = new(980f, 860f);
    public static readonly Vector2 PlayerRowOffset = new(0f, 680f);

    private ProgressSlider? _ProgressSlider;
    private UiText? _ProgressCount;
    private SceneObject? _LoadingSpinner;
    private SceneObject? _ErrorPopup;
    private SceneObject? _LeaderboardEmptyText;
    private CommunityEventParticipationListUIController? _ListUIController;
    private UiButton? _MissionsToggle;
    private UiButton? _EggsToggle;
    private SceneObject? _MissionsCanvas;
    private SceneObject? _EggsCanvas;
    private CommunityEventMissionPopupController? _Missions;
    private DeviceButtonComponent? _DeviceButton;
    private RoutineHandle? _Showing;
    private Action<IReadOnlyList<GlobalLeaderboardObject>>? _ScoresHandler;
    private ICommunityEventSource? _Listening;
    private bool _HasStarted;
    private bool _IsBuilt;

    /// <summary>Back was tapped; the hub answers with the title.</summary>
    public event Action? BackButtonTapped;

    /// <summary>The title's community panel was tapped while the title took taps.</summary>
    public event Action? TitleButtonPressed;

    /// <summary>The name prompt was answered: the screen is to open.</summary>
    public event Action? OpenRequested;

    public CommunityEventParticipationListUIController? List => _ListUIController;

    public CommunityEventMissionPopupController? Missions => _Missions;

    public ProgressSlider? ProgressSlider => _ProgressSlider;

    public UiButton? MissionsToggle => _MissionsToggle;

    public UiButton? EggsToggle => _EggsToggle;

    /// <summary>The tab's toggle is lit (the tab shown).</summary>
    public static bool IsLit(UiButton? tab) => EventScreenParts.ButtonFace(tab)?.Color == UiPalette.C(UiPalette.Sun);

    public UiButton? BackButton { get; private set; }

    public UiButton? RetryButton { get; private set; }

    public bool IsMissionsTabShown => _MissionsCanvas is { ActiveSelf: true };

    public bool IsEggsTabShown => _EggsCanvas is { ActiveSelf: true };

    public bool IsEmptyTextShown => _LeaderboardEmptyText is { ActiveSelf: true };

    public bool IsSpinnerShown => _LoadingSpinner is { ActiveSelf: true };

    public bool IsErrorShown => _ErrorPopup is { ActiveSelf: true };

    /// <summary>The list's update and bird loading are still running.</summary>
    public bool IsShowingScores => _Showing is { IsRunning: true };

    internal void RaiseTitleButton() => TitleButtonPressed?.Invoke();

    internal void RequestOpen() => OpenRequested?.Invoke();

    /// <summary>The screen on the game canvas, hidden; the scene manager shows it as its community screen.</summary>
    public static CommunityEventParticipationUIController Create(SceneObject canvas)
    {
        var screen = UiBuilder.AddScreen<CommunityEventParticipationUIController>(canvas, "CommunityEventScreen");
        var root = screen.SceneObject;
        screen.BackButton = ListScreenParts.AddBackdropTitleAndBack(root, new Vector2(120f, -830f), new Vector2(700f, 120f), TITLE_TEXT_FORMAT, 72f,
            BACK_TEXT_FORMAT, screen.OnBackButtonTap);
        screen._MissionsToggle = AddTab(root, "MissionsToggle", MissionsTabOffset, MISSIONS_TAB_TEXT_FORMAT, screen.OnQuestTabPressed);
        screen._EggsToggle = AddTab(root, "EggsToggle", EggsTabOffset, EGGS_TAB_TEXT_FORMAT, screen.OnEggsTabPressed);

        var missions = new SceneObject("MissionsCanvas", root);
        missions.AddComponent<UiElement>().StretchToParent();
        missions.GetComponent<UiElement>()!.RaycastTarget = false;
        screen._MissionsCanvas = missions;
        screen._Missions = CommunityEventMissionPopupController.Create(missions);

        var eggs = new SceneObject("EggsCanvas", root);
        eggs.AddComponent<UiElement>().StretchToParent();
        eggs.GetComponent<UiElement>()!.RaycastTarget = false;
        screen._EggsCanvas = eggs;
        screen._ProgressSlider = EventScreenParts.AddSlider(eggs, "ProgressSlider", ProgressOffset, new Vector2(960f, 70f), 44f, out screen._ProgressCount);
        UiBuilder.AddBox(eggs, "ListPanel", ListCentre, ListSize + new Vector2(20f, 20f), UiPalette.Ink, 40).RaycastTarget = false;
        var pinned = CommunityEventParticipationPlayerItemController.Create(eggs, PlayerRowOffset, new Vector2(960f, 150f));
        screen._ListUIController = CommunityEventParticipationListUIController.Create(eggs, TopSlotOffset, ListCentre, ListSize, pinned);
        pinned.HidePlayerItem();
        var empty = UiBuilder.AddTermText(eggs, "LeaderboardEmptyText", ListCentre, new Vector2(860f, 200f), EMPTY_TEXT_FORMAT, 56f, UiPalette.Ink);
        screen._LeaderboardEmptyText = empty.SceneObject;
        empty.SceneObject.SetActive(false);

        screen._LoadingSpinner = ListScreenParts.AddSpinner(eggs, ListCentre);
        screen._ErrorPopup = ListScreenParts.AddFetchError(eggs, ListCentre, screen.OnRetryFetchButtonTap, out var retry);
        screen.RetryButton = retry;
        screen._ErrorPopup.SetActive(false);

        screen._DeviceButton = ListScreenParts.AddBackKey(root, screen.OnBackButtonTap);
        eggs.SetActive(false);
        root.SetActive(false);
        screen._IsBuilt = true;
        return screen;
    }

    private static UiButton AddTab(SceneObject root, string name, Vector2 offset, string term, Action pressed)
    {
        var button = UiBuilder.AddButtonFace(root, name, offset, TabSize, UiPalette.Stone, out var label, shadow: false, fontSize: 56f);
        UiBuilder.Localised(label, term);
        label.SizeDelta = TabSize - new Vector2(24f, 16f);
        button.Clicked += pressed;
        return button;
    }

    // Shown: the tab shown last, the rows asked for, and every delivery of rows heard while the screen shows.
    protected override void OnEnable()
    {
        if (!_IsBuilt)
        {
            return;
        }
        _DeviceButton?.EnableDeviceButtonListener();
        // The saved name's first read builds the word filter: no other player's name is shown before it.
        NameChangePopupManager.GetPlayerName();
        _ScoresHandler ??= HandleScoresFetched;
        _Listening = CommunityEventScreens.CurrentSource;
        _Listening.AddScoresListener(_ScoresHandler);
        SetupInitialTab();
        _HasStarted = true;
        RequestForCurrentLeaderboard();
    }

    protected override void OnDisable()
    {
        if (!_IsBuilt)
        {
            return;
        }
        _DeviceButton?.DisableDeviceButtonListener();
        StopRoutine(_Showing);
        if (_Listening != null && _ScoresHandler != null)
        {
            _Listening.RemoveScoresListener(_ScoresHandler);
        }
        _Listening = null;
    }

    /// <summary>The screen has been shown at least once.</summary>
    public bool HasStarted => _HasStarted;

    /// <summary>The remembered tab, its toggle lit.</summary>
    public void SetupInitialTab()
    {
        if (CommunityEventScreens.Current?.CurrentTabActive == CommunityEventUITab.EggsTab)
        {
            ShowEggsTabUI();
        }
        else
        {
            ShowMissionsTabUI();
        }
    }

    public void OnQuestTabPressed() => ShowMissionsTabUI();

    public void OnEggsTabPressed() => ShowEggsTabUI();

    public void ShowMissionsTabUI() => ShowTab(CommunityEventUITab.MissionsTab);

    public void ShowEggsTabUI() => ShowTab(CommunityEventUITab.EggsTab);

    private void ShowTab(CommunityEventUITab tab)
    {
        if (CommunityEventScreens.Current is { } screens)
        {
            screens.CurrentTabActive = tab;
        }
        var eggs = tab == CommunityEventUITab.EggsTab;
        if (eggs)
        {
            _MissionsCanvas?.SetActive(false);
            _EggsCanvas?.SetActive(true);
        }
        else
        {
            _EggsCanvas?.SetActive(false);
            _MissionsCanvas?.SetActive(true);
        }
        Light(_MissionsToggle, !eggs);
        Light(_EggsToggle, eggs);
        if (eggs)
        {
            SetProgressValue();
        }
    }

    private static void Light(UiButton? tab, bool on)
    {
        if (EventScreenParts.ButtonFace(tab) is { } face)
        {
            face.Color = UiPalette.C(on ? UiPalette.Sun : UiPalette.Stone);
        }
    }

    public void RequestForCurrentLeaderboard() => CommunityEventScreens.CurrentSource.RequestScores();

    public void OnRetryFetchButtonTap() => RequestForCurrentLeaderboard();

    public void OnBackButtonTap() => BackButtonTapped?.Invoke();

    public void ExitCommunityEventUI() => BackButtonTapped?.Invoke();

    public void EnableLoadingSpinner(bool on) => _LoadingSpinner?.SetActive(on);

    /// <summary>The shared goal's bar: everyone's eggs of the eggs it asks for.</summary>
    public void SetProgressValue()
    {
        var source = CommunityEventScreens.CurrentSource;
        EventScreenParts.SetSlider(_ProgressSlider, _ProgressCount, source.TotalEggs, source.RequiredEggs);
    }

    /// <summary>Ranked rows arrived: the list is rebuilt from them.</summary>
    public void HandleScoresFetched(IReadOnlyList<GlobalLeaderboardObject> rows)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }
        StopRoutine(_Showing);
        _Showing = StartRoutine(ShowScores(rows));
    }

    private IEnumerator ShowScores(IReadOnlyList<GlobalLeaderboardObject> rows)
    {
        _ErrorPopup?.SetActive(false);
        _LeaderboardEmptyText?.SetActive(rows == null || rows.Count == 0);
        SetProgressValue();
        if (_ListUIController == null)
        {
            yield break;
        }
        yield return _ListUIController.UpdateListWithPlayerDataList(rows);
        _ListUIController.ShowList();
        yield return _ListUIController.LoadPlayerAvatars();
        EnableLoadingSpinner(false);
    }
}
