using Pebblewing.Framework;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>
/// The title's panel for the running live event: its name and dates, the mission of the next event game with its
/// bar and reward, a "new" marker at its first showing and in the event's last day, an info button that opens the
/// event popup and a play button. The play button shows whether a game can be played now, and a tap on one that
/// shows it cannot does nothing.
/// </summary>
public sealed class LiveEventBannerController : Behaviour
{
    public const string FORCE_PLAY_KEY = "isEventForcePlay";
    public const string PLAY_TEXT = "liveevent.play";
    public const string PLAY_AD_TEXT = "liveevent.play_ad";
    public const string FREE_GAME_TEXT = "liveevent.free_game_string";
    public const string NEW_ICON_DID_SHOW_PLAYER_PREFS_KEY = "NEW_ICON_DID_SHOW_PLAYER_PREFS_KEY";
    public const string NEW_TEXT = "liveevent.new";
    public const string COIN_ICON = "<sprite=0>";

    /// <summary>On the title's right, beside the leaderboard button, between the level bar and the house's roof.</summary>
    public static readonly Vector2 BannerOffset = new(110f, -90f);
    public static readonly Vector2 BannerSize = new(720f, 300f);

    /// <summary>Where the new mark, the info button and the play button stand, from the banner's middle.</summary>
    public static readonly Vector2 NewOffset = new(-BannerSize.X * 0.5f + 75f, -BannerSize.Y * 0.5f - 22f);
    public static readonly Vector2 InfoOffset = new(BannerSize.X * 0.5f - 30f, -BannerSize.Y * 0.5f + 30f);
    public static readonly Vector2 PlayOffset = new(230f, 40f);

    public UiImage? ProgressBar;
    public UiImage? ProgressBarBG;
    public UiImage? EventBannerBGImage;
    public SimpleTextComponent? DurationText;
    public UiButton? PlayButton;
    public UiImage? PlayButtonFace;
    public SimpleTextComponent? PlayButtonText;
    public StyledTextComponent? HeaderText;
    public StyledTextComponent? MissionDescription;
    public ProgressSlider? ProgressSlider;
    public UiText? ProgressCount;
    public UiImage? SkinRewardPreview;
    public StyledTextComponent? CoinRewardPreview;
    public SceneObject? NewIcon;
    public UiButton? InfoButton;

    private bool _PlayEnabled;

    /// <summary>A game can be played now: the event can be played and has skins left, or the game is forced or free.</summary>
    /// <remarks>Also only while an event game can be started now, so the button never shows playable for a tap that does nothing.</remarks>
    public static bool CanPlayLiveEvent =>
        (LiveEventManager.IsAccessible && !LiveEventManager.UnlockedAllRewards || ForcePlayEvent || LiveEventManager.GetsFreeLiveEventGame)
        && LiveEventManager.CanPlayEventGame(ForcePlayEvent);

    public static bool ForcePlayEvent
    {
        get => LiveEventPopupNewController.ForcePlayEvent;
        set => LiveEventPopupNewController.ForcePlayEvent = value;
    }

    public static bool DidShowNewIconForCurrentLiveEvent
    {
        get => PrefsUtil.GetBool(NEW_ICON_DID_SHOW_PLAYER_PREFS_KEY, false);
        set => PrefsUtil.SetBool(NEW_ICON_DID_SHOW_PLAYER_PREFS_KEY, value);
    }

    public bool IsPlayEnabled => _PlayEnabled;

    /// <summary>The banner, hidden, in <paramref name="parent"/> (the title's button group).</summary>
    public static LiveEventBannerController Create(SceneObject parent)
    {
        var root = UiBuilder.AddElement<UiElement>(parent, "LiveEventBanner", BannerOffset, BannerSize);
        root.RaycastTarget = false;
        // Hidden from the start: the title shows it while an event can be played.
        root.SceneObject.SetActive(false);
        var banner = root.SceneObject.AddComponent<LiveEventBannerController>();
        var b = root.SceneObject;
        var shadow = UiBuilder.AddBox(b, "Shadow", new Vector2(0f, 14f), BannerSize, 0x000000, 70);
        shadow.RaycastTarget = false;
        banner.EventBannerBGImage = UiBuilder.AddBox(b, "EventBannerBGImage", Vector2.Zero, BannerSize, UiPalette.Sky);
        banner.EventBannerBGImage.RaycastTarget = false;
        var title = UiBuilder.AddBox(b, "EventBannerTitleBGImage", new Vector2(-110f, -100f), new Vector2(480f, 84f), UiPalette.Night, 200);
        title.RaycastTarget = false;
        banner.HeaderText = EventScreenParts.AddRich(b, "HeaderText", new Vector2(-110f, -114f), new Vector2(460f, 50f), 40f, UiPalette.White);
        banner.DurationText = UiBuilder.AddTermText(b, "DurationText", new Vector2(-110f, -76f), new Vector2(460f, 32f), string.Empty, 26f, UiPalette.White);
        var mission = UiBuilder.AddBox(b, "EventBannerMissionPanelBGImage", new Vector2(-110f, 45f), new Vector2(480f, 160f), UiPalette.Cream, 235);
        mission.RaycastTarget = false;
        banner.MissionDescription = EventScreenParts.AddRich(b, "MissionDescription", new Vector2(-110f, 10f), new Vector2(460f, 70f), 32f, UiPalette.Ink);
        banner.ProgressSlider = EventScreenParts.AddSlider(b, "ProgressSlider", new Vector2(-110f, 85f), new Vector2(440f, 46f), 30f, out var count);
        banner.ProgressCount = count;
        banner.ProgressBarBG = banner.ProgressSlider.SceneObject.GetComponent<UiImage>();
        banner.ProgressBar = banner.ProgressSlider.Slider;
        var reward = UiBuilder.AddBox(b, "RewardBack", new Vector2(230f, -40f), new Vector2(160f, 140f), UiPalette.White);
        reward.RaycastTarget = false;
        banner.SkinRewardPreview = EventScreenParts.AddSkinImage(reward.SceneObject, "SkinRewardPreview", Vector2.Zero, 120f);
        banner.CoinRewardPreview = EventScreenParts.AddRich(reward.SceneObject, "CoinRewardPreview", Vector2.Zero, new Vector2(150f, 70f), 44f, UiPalette.Ink);
        var newIcon = UiBuilder.AddBox(b, "NewIcon", NewOffset, new Vector2(150f, 48f), UiPalette.Berry);
        newIcon.RaycastTarget = false;
        UiBuilder.AddTermText(newIcon.SceneObject, "NewText", Vector2.Zero, new Vector2(140f, 46f), NEW_TEXT, 32f, UiPalette.White);
        banner.NewIcon = newIcon.SceneObject;
        banner.InfoButton = UiBuilder.AddTermButton(b, "InfoButton", InfoOffset, new Vector2(56f, 56f), UiPalette.Sun, string.Empty, banner.OnInfoButtonPressed, out var info);
        info.Text = "i";
        banner.PlayButton = UiBuilder.AddButtonFace(b, "PlayButton", PlayOffset, new Vector2(220f, 96f), UiPalette.SwitchOn, out var playLabel);
        // The video's wording is long in some languages: two lines of a smaller size.
        playLabel.FontSize = 28f;
        playLabel.MaxLines = 2;
        UiBuilder.Fitting(playLabel);
        banner.PlayButton.Clicked += banner.OnPlayButtonPressed;
        banner.PlayButtonFace = banner.PlayButton.SceneObject.Children[1].GetComponent<UiImage>();
        banner.PlayButtonText = UiBuilder.Localised(playLabel, PLAY_AD_TEXT);
        return banner;
    }

    protected override void OnEnable()
    {
        if (LiveEventManager.LiveEvent is not { } liveEvent)
        {
            EventScreenParts.WarnNoEvent();
            return;
        }
        InitializeDateDisplay(liveEvent);
        if (HeaderText != null)
        {
            HeaderText.Text = LocalisationManager.Localise(liveEvent.Name);
        }
        SetupTextColors(liveEvent);
        UpdateNewIconDisplayStatusIfNeeded();
        DisplayNewIconIfNeeded();
        SetupMissionDisplay(liveEvent);
        SetupPlayButton(CanPlayLiveEvent);
        UiLocalisation.LanguageChanged += OnLanguageChanged;
    }

    protected override void OnDisable() => UiLocalisation.LanguageChanged -= OnLanguageChanged;

    // The video's readiness (and so whether a game can be played now) can change while the title is up.
    protected override void Update()
    {
        var canPlay = CanPlayLiveEvent;
        if (canPlay != _PlayEnabled)
        {
            SetupPlayButton(canPlay);
        }
    }

    private void OnLanguageChanged(string language)
    {
        if (LiveEventManager.LiveEvent is { } liveEvent)
        {
            InitializeDateDisplay(liveEvent);
            if (HeaderText != null)
            {
                HeaderText.Text = LocalisationManager.Localise(liveEvent.Name);
            }
            SetupMissionDisplay(liveEvent);
        }
    }

    public void InitializeDateDisplay(PebblewingLiveEvent liveEvent)
    {
        var (first, last) = EventScreenParts.Dates(liveEvent);
        DurationText?.SetLocalisedTextFormat("liveevent.dates", first, last);
    }

    public void SetupTextColors(PebblewingLiveEvent liveEvent)
    {
        if (LiveEventBuddyRescueTextColors.For(liveEvent.ID) is { } colours)
        {
            EventScreenParts.Colour(HeaderText, colours.BannerHeaderTextColor);
            EventScreenParts.Colour(MissionDescription, colours.BannerMissionTextColor);
        }
    }

    /// <summary>In the event's last day the marker is due again.</summary>
    public static void UpdateNewIconDisplayStatusIfNeeded()
    {
        if (LiveEventManager.TimeLeftBeforeEventEnd().Days <= 0)
        {
            DidShowNewIconForCurrentLiveEvent = false;
        }
    }

    public void DisplayNewIconIfNeeded()
    {
        if (DidShowNewIconForCurrentLiveEvent)
        {
            NewIcon?.SetActive(false);
            return;
        }
        NewIcon?.SetActive(true);
        DidShowNewIconForCurrentLiveEvent = true;
    }

    public void SetupMissionDisplay(PebblewingLiveEvent liveEvent)
    {
        if (LiveEventMissionManager.CurrentActiveMission() is not { } mission)
        {
            return;
        }
        if (MissionDescription != null)
        {
            MissionDescription.Text = mission.Description;
        }
        EventScreenParts.SetSlider(ProgressSlider, ProgressCount, mission.ProgressObject.CurrentProgress, mission.ProgressObject.RequiredProgress);
        SetupMissionRewardPreview(mission.Reward.RewardType, mission.Reward.RewardValue);
        if (EventBannerBGImage != null && liveEvent.BannerBackgroundSprite is { } background)
        {
            EventBannerBGImage.Sprite = background;
            EventBannerBGImage.Color = Color32.White;
        }
    }

    public void SetupMissionRewardPreview(LiveEventMissionRewardType type, string value)
    {
        switch (type)
        {
            case LiveEventMissionRewardType.Skin:
                CoinRewardPreview?.SceneObject.SetActive(false);
                SkinRewardPreview?.SceneObject.SetActive(true);
                EventScreenParts.ShowSkin(SkinRewardPreview, EventScreenParts.FirstRewardSkin(SkinUnlockRuleDatabaseManager.FindRuleWithID(value)));
                break;
            case LiveEventMissionRewardType.Coin:
                SkinRewardPreview?.SceneObject.SetActive(false);
                if (CoinRewardPreview != null)
                {
                    CoinRewardPreview.SceneObject.SetActive(true);
                    CoinRewardPreview.Text = COIN_ICON + value;
                }
                break;
        }
    }

    public void SetupPlayButton(bool shouldEnable)
    {
        _PlayEnabled = shouldEnable;
        if (PlayButtonFace != null)
        {
            PlayButtonFace.Color = UiPalette.C(shouldEnable ? UiPalette.SwitchOn : UiPalette.SwitchOff);
        }
        PlayButtonText?.SetLocalisedTextFormat(ForcePlayEvent || LiveEventManager.GetsFreeLiveEventGame ? FREE_GAME_TEXT : PLAY_AD_TEXT);
    }

    public void OnPlayButtonPressed()
    {
        // Shown as not playable (no video ready and one needed, or every skin won): the tap plays nothing.
        if (!_PlayEnabled || PopupLayer.IsBlockingInput || !LiveEventManager.IsActive || LiveEventManager.UnlockedAllRewards)
        {
            return;
        }
        EventScreenParts.PlayEventGame();
    }

    public void OnInfoButtonPressed()
    {
        if (PopupLayer.IsBlockingInput || !LiveEventManager.IsActive || LiveEventManager.UnlockedAllRewards)
        {
            return;
        }
        LiveEventManager.DidDisplayEventChallengePopup = true;
        PopupManager.ShowPopupWithName(PopupName.LIVE_EVENT);
    }
}
