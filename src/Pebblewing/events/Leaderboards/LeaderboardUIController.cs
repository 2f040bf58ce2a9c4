using Pebblewing.Framework;
using Pebblewing.Screens;

namespace Pebblewing.Events;

/// <summary>
/// The leaderboard screen: the Daily, Weekly and All tabs, the ranked list with the top row in its own slot, the
/// player's row pinned below with its share button, a spinner while a list is fetched and an error box with Retry
/// when it could not be. The first opening asks the player for a name before anything is fetched.
/// </summary>
public sealed class LeaderboardUIController : BaseUIController
{
    public const string TITLE_TEXT_FORMAT = "leaderboard.title";
    public const string BACK_TEXT_FORMAT = "leaderboard.back";

    public static readonly Vector2 TopSlotOffset = new(0f, -510f);
    public static readonly Vector2 ListCentre = new(0f, 90f);
    public static readonly Vector2 ListSize = new(980f, 920f);
    public static readonly Vector2 PlayerRowOffset = new(0f, 660f);

    private SceneObject? _LoadingSpinner;
    private SceneObject? _ErrorPopup;
    private LeaderboardRankListUIController? _RankListUIController;
    private LeaderboardHeaderUIController? _Header;
    private LeaderboardPlayerRankItemUIController? _PlayerItem;
    private DeviceButtonComponent? _DeviceButton;
    private RoutineHandle? _Showing;
    private bool _DidStart;
    private bool _IsBuilt;
    private Action<LeaderboardRankData[]?>? _FetchHandler;
    private Action<OnNameChangePopupDismissedEvent>? _NameHandler;

    /// <summary>Back was tapped; the hub answers with the title.</summary>
    public event Action? BackButtonTapped;

    /// <summary>The title's leaderboard button was tapped while the title took taps.</summary>
    public event Action? TitleButtonPressed;

    /// <summary>The title's button that opens this screen.</summary>
    public UiButton? TitleButton { get; set; }

    internal void RaiseTitleButton() => TitleButtonPressed?.Invoke();

    /// <summary>The pinned row's share button: the shown score and rank.</summary>
    public event Action<string, string>? ShareButtonTapped;

    public LeaderboardRankListUIController? RankList => _RankListUIController;

    public LeaderboardHeaderUIController? Header => _Header;

    public LeaderboardPlayerRankItemUIController? PlayerItem => _PlayerItem;

    public bool IsSpinnerShown => _LoadingSpinner is { ActiveSelf: true };

    public bool IsErrorShown => _ErrorPopup is { ActiveSelf: true };

    public UiButton? RetryButton { get; private set; }

    public UiButton? BackButton { get; private set; }

    /// <summary>The screen on the game canvas, hidden; the scene manager shows it as its leaderboard screen.</summary>
    public static LeaderboardUIController Create(SceneObject canvas)
    {
        var screen = UiBuilder.AddScreen<LeaderboardUIController>(canvas, "LeaderboardScreen");
        var root = screen.SceneObject;
        screen.BackButton = ListScreenParts.AddBackdropTitleAndBack(root, new Vector2(60f, -830f), new Vector2(760f, 120f), TITLE_TEXT_FORMAT, 84f,
            BACK_TEXT_FORMAT, screen.OnBackButtonTap);
        screen._Header = LeaderboardHeaderUIController.Create(root, new Vector2(0f, -690f), screen.UpdateLeaderboardState);

        // The list panel behind the rows.
        UiBuilder.AddBox(root, "ListPanel", ListCentre, ListSize + new Vector2(20f, 20f), UiPalette.Ink, 40).RaycastTarget = false;
        screen._RankListUIController = LeaderboardRankListUIController.Create(root, TopSlotOffset, ListCentre, ListSize);
        screen._PlayerItem = LeaderboardPlayerRankItemUIController.Create(root, PlayerRowOffset);
        screen._PlayerItem.ShowSpinnerOnStart = false;
        screen._PlayerItem.ShareRequested += screen.OnShare;
        screen._RankListUIController.UsePlayerItem(screen._PlayerItem);

        screen._LoadingSpinner = ListScreenParts.AddSpinner(root, ListCentre);
        screen._ErrorPopup = ListScreenParts.AddFetchError(root, ListCentre, screen.OnRetryFetchButtonTap, out var retry);
        screen.RetryButton = retry;

        screen._DeviceButton = ListScreenParts.AddBackKey(root, screen.OnBackButtonTap);
        screen._LoadingSpinner.SetActive(false);
        screen._ErrorPopup.SetActive(false);
        screen._PlayerItem.SceneObject.SetActive(false);
        screen._RankListUIController.HideRankList();
        root.SetActive(false);
        screen._IsBuilt = true;
        return screen;
    }

    // Shown: the list of the selected tab is asked for once a name has been offered; the first showing offers it.
    protected override void OnEnable()
    {
        if (!_IsBuilt)
        {
            return;
        }
        _DeviceButton?.EnableDeviceButtonListener();
        _Header?.Select(LeaderboardManager.GetCurrentLeaderboardType());
        if (NameChangePopupManager.HasShownNameChangePopup)
        {
            RequestForCurrentLeaderboard();
        }
        _FetchHandler ??= HandleLeaderboardFetched;
        _NameHandler ??= _ => RequestForCurrentLeaderboard();
        LeaderboardManager.AddListenerToFetchEvent(_FetchHandler);
        GlobalObserver.AddObserver(_NameHandler);
        if (!_DidStart)
        {
            _DidStart = true;
            TryToShowNameChangePopup();
        }
    }

    protected override void OnDisable()
    {
        if (!_IsBuilt)
        {
            return;
        }
        _DeviceButton?.DisableDeviceButtonListener();
        StopRoutine(_Showing);
        _ErrorPopup?.SetActive(false);
        EnableLoadingSpinner(false);
        if (_FetchHandler != null)
        {
            LeaderboardManager.RemoveListenerToFetchEvent(_FetchHandler);
        }
        GlobalObserver.RemoveObserver(_NameHandler);
    }

    /// <summary>The very first opening asks for a name; the list waits for the popup's dismissal.</summary>
    public void TryToShowNameChangePopup()
    {
        if (NameChangePopupManager.HasShownNameChangePopup)
        {
            return;
        }
        NameChangePopupManager.HasShownNameChangePopup = true;
        _RankListUIController?.HideRankList();
        NameChangePopupManager.ShowNameChangePopup();
    }

    public void RequestForCurrentLeaderboard()
    {
        LeaderboardManager.RequestForLeaderboard(LeaderboardManager.GetCurrentLeaderboardType());
        ShowFetchingUI();
    }

    public void UpdateLeaderboardState(Leaderboard.LeaderboardType type)
    {
        if (type == LeaderboardManager.GetCurrentLeaderboardType())
        {
            return;
        }
        LeaderboardManager.SetCurrentLeaderboardType(type);
        _Header?.Select(type);
        ShowFetchingUI();
    }

    public void OnDailyRankingButtonTap() => UpdateLeaderboardState(Leaderboard.LeaderboardType.Daily);

    public void OnWeeklyRankingButtonTap() => UpdateLeaderboardState(Leaderboard.LeaderboardType.Weekly);

    public void OnAllTimeRankingButtonTap() => UpdateLeaderboardState(Leaderboard.LeaderboardType.All);

    public void OnRetryFetchButtonTap() => RequestForCurrentLeaderboard();

    public void OnBackButtonTap() => BackButtonTapped?.Invoke();

    public void ExitLeaderboard() => BackButtonTapped?.Invoke();

    /// <summary>Rows came (the list shows them), or none did (the error box shows).</summary>
    public void HandleLeaderboardFetched(LeaderboardRankData[]? rows)
    {
        if (rows == null)
        {
            ShowFetchingErrorUI();
            return;
        }
        StopRoutine(_Showing);
        _Showing = StartRoutine(ShowRows(rows));
    }

    private IEnumerator ShowRows(LeaderboardRankData[] rows)
    {
        _ErrorPopup?.SetActive(false);
        if (_RankListUIController != null)
        {
            var udid = EngineHost.Current?.Find<LeaderboardManagerService>()?.Player.Udid ?? string.Empty;
            yield return _RankListUIController.LoadRankContents(rows, LeaderboardManager.GetCurrentLeaderboardType(), udid);
        }
        EnableLoadingSpinner(false);
        _RankListUIController?.ShowRankList();
        if (_RankListUIController != null)
        {
            yield return _RankListUIController.LoadPlayerAvatars();
        }
    }

    /// <summary>Fetching: the list hidden, the spinner on, no error box.</summary>
    public void ShowFetchingUI()
    {
        StopRoutine(_Showing);
        _RankListUIController?.HideRankList();
        _PlayerItem?.SceneObject.SetActive(false);
        EnableLoadingSpinner(true);
        _ErrorPopup?.SetActive(false);
    }

    public void ShowFetchingErrorUI()
    {
        StopRoutine(_Showing);
        EnableLoadingSpinner(false);
        _ErrorPopup?.SetActive(true);
    }

    public void EnableLoadingSpinner(bool on) => _LoadingSpinner?.SetActive(on);

    private void OnShare(string score, string rank) => ShareButtonTapped?.Invoke(score, rank);
}

/// <summary>The three tabs; the selected one is lit.</summary>
public sealed class LeaderboardHeaderUIController : Behaviour
{
    public static readonly Vector2 TabSize = new(310f, 120f);

    private readonly UiButton?[] _Tabs = new UiButton?[3];
    private readonly UiImage?[] _Faces = new UiImage?[3];

    public UiButton? DailyToggle => _Tabs[0];

    public UiButton? WeeklyToggle => _Tabs[1];

    public UiButton? AllTimeToggle => _Tabs[2];

    public Leaderboard.LeaderboardType Selected { get; private set; }

    public static LeaderboardHeaderUIController Create(SceneObject parent, Vector2 offset, Action<Leaderboard.LeaderboardType> select)
    {
        var root = UiBuilder.AddDisplay<UiElement>(parent, "LeaderboardHeader", offset, new Vector2(1000f, 130f));
        var header = root.SceneObject.AddComponent<LeaderboardHeaderUIController>();
        string[] terms = [LeaderboardLocalizationComponent.DAILY_TEXT_FORMAT, LeaderboardLocalizationComponent.WEEKLY_TEXT_FORMAT, LeaderboardLocalizationComponent.ALL_TIME_TEXT_FORMAT];
        string[] names = ["DailyToggle", "WeeklyToggle", "AllTimeToggle"];
        for (var i = 0; i < 3; i++)
        {
            var type = (Leaderboard.LeaderboardType)(i + 1);
            var button = UiBuilder.AddButtonFace(root.SceneObject, names[i], new Vector2((i - 1) * 330f, 0f), TabSize, UiPalette.Stone, out var label, shadow: false, fontSize: 52f);
            UiBuilder.Localised(label, terms[i]);
            label.SizeDelta = TabSize - new Vector2(24f, 16f);
            button.Clicked += () => select(type);
            header._Tabs[i] = button;
            header._Faces[i] = button.SceneObject.GetComponent<UiImage>() ?? button.SceneObject.GetComponentInChildren<UiImage>();
        }
        return header;
    }

    public void Select(Leaderboard.LeaderboardType type)
    {
        Selected = type;
        for (var i = 0; i < 3; i++)
        {
            if (_Faces[i] is { } face)
            {
                face.Color = UiPalette.C((int)type == i + 1 ? UiPalette.Sun : UiPalette.Stone);
            }
        }
    }
}

/// <summary>The leaderboard's terms.</summary>
public static class LeaderboardLocalizationComponent
{
    public const string DAILY_TEXT_FORMAT = "leaderboard.tab_daily";
    public const string WEEKLY_TEXT_FORMAT = "leaderboard.tab_weekly";
    public const string ALL_TIME_TEXT_FORMAT = "leaderboard.tab_all";
    public const string FETCH_ERROR_TEXT_FORMAT = "leaderboard.fetch_error";
    public const string RETRY_BUTTON_TEXT_FORMAT = "leaderboard.retry_text";
}

/// <summary>
/// The parts the ranked-list screens (the leaderboard and the community event's eggs) build alike: the backdrop with
/// the title and Back, the spinner shown while rows are fetched, the error box with Retry, and the device's Back key.
/// </summary>
internal static class ListScreenParts
{
    /// <summary>The backdrop, the title and the Back button (its words a size down to fit); answers the Back button.</summary>
    public static UiButton AddBackdropTitleAndBack(SceneObject root, Vector2 titleOffset, Vector2 titleSize, string titleTerm, float titleFontSize,
        string backTerm, Action back)
    {
        UiBuilder.AddBox(root, "Background", Vector2.Zero, new Vector2(1080f, 1920f), UiPalette.StoreBackdrop);
        UiBuilder.AddTermText(root, "Title", titleOffset, titleSize, titleTerm, titleFontSize, UiPalette.Ink);
        var button = UiBuilder.AddTermButton(root, "BackButton", new Vector2(-410f, -830f), new Vector2(220f, 120f), UiPalette.Sun, backTerm, back, out var label);
        if (label.TextComponent is { } backText)
        {
            backText.FontSize = 44f;
            backText.SizeDelta = new Vector2(200f, 100f);
        }
        return button;
    }

    /// <summary>A turning square in the list's middle; it takes no taps.</summary>
    public static SceneObject AddSpinner(SceneObject parent, Vector2 centre)
    {
        var spinner = UiBuilder.AddBox(parent, "LoadingSpinner", centre, new Vector2(120f, 120f), UiPalette.CardEdge);
        spinner.RaycastTarget = false;
        UiBuilder.AddBox(spinner.SceneObject, "LoadingSpinnerNotch", new Vector2(0f, -40f), new Vector2(40f, 40f), UiPalette.Cream).RaycastTarget = false;
        spinner.SceneObject.AddComponent<SpinnerTurn>();
        return spinner.SceneObject;
    }

    /// <summary>The card saying the rows could not be fetched, with its Retry button.</summary>
    public static SceneObject AddFetchError(SceneObject parent, Vector2 centre, Action retry, out UiButton retryButton)
    {
        var error = UiBuilder.AddCard(parent, "ErrorPopup", centre, new Vector2(860f, 460f));
        UiBuilder.AddTermText(error.SceneObject, "FetchErrorMessageText", new Vector2(0f, -70f), new Vector2(760f, 180f), LeaderboardLocalizationComponent.FETCH_ERROR_TEXT_FORMAT, 56f, UiPalette.Ink);
        retryButton = UiBuilder.AddTermButton(error.SceneObject, "RetryButton", new Vector2(0f, 110f), new Vector2(420f, 130f), UiPalette.Leaf,
            LeaderboardLocalizationComponent.RETRY_BUTTON_TEXT_FORMAT, retry, out _);
        return error.SceneObject;
    }

    /// <summary>The device's Back key does what the Back button does.</summary>
    public static DeviceButtonComponent AddBackKey(SceneObject root, Action back)
    {
        var key = root.AddComponent<DeviceButtonComponent>();
        key.BackButtonPressedEvent = back;
        return key;
    }

    /// <summary>Turns the spinner; nothing is made a frame.</summary>
    private sealed class SpinnerTurn : Behaviour
    {
        protected override void Update() => SceneObject.Transform.LocalRotation += 270f * GameTime.UnscaledDeltaTime;
    }
}
