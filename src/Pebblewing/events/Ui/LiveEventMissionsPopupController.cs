using Pebblewing.Framework;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>
/// One mission of the event popup: what to do, what it pays (coins, or a skin's picture), and its bar once the
/// mission is reached; a mission not reached yet is greyed under its lock.
/// </summary>
public sealed class LiveEventRewardRowItemController : Behaviour
{
    public const string COMPLETE_TEXT = "liveeventreward.complete";
    public const string COIN_ICON = "<sprite=0>";

    public static readonly Vector2 RowSize = new(860f, 170f);

    public UiElement? RectTransform;
    public UiImage? Background;
    public UiImage? ProgressBar;
    public UiImage? ProgressBarBG;
    public SceneObject? RewardInfoPanelLocked;
    public StyledTextComponent? MissionDescriptionText;
    public StyledTextComponent? RewardInfoText;
    public SimpleTextComponent? RewardProgressText;
    public ProgressSlider? RewardProgressSlider;
    public UiText? RewardProgressCount;
    public UiImage? RewardPreviewImageComponent;

    public ILiveEventMission? Mission { get; private set; }

    public UiElement? GetRectTransform() => RectTransform;

    internal static LiveEventRewardRowItemController Create(SceneObject parent, string name, Vector2 offset)
    {
        var root = UiBuilder.AddDisplay<UiElement>(parent, name, offset, RowSize);
        var row = root.SceneObject.AddComponent<LiveEventRewardRowItemController>();
        row.RectTransform = root;
        row.Background = UiBuilder.AddBox(root.SceneObject, "MissionInfoBG", Vector2.Zero, RowSize, EventScreenParts.RowColor);
        row.Background.RaycastTarget = false;
        // A mission not reached yet stands greyed: its face under the texts.
        var locked = UiBuilder.AddBox(root.SceneObject, "RewardInfoPanelLocked", Vector2.Zero, RowSize, EventScreenParts.LockedRowColor);
        locked.RaycastTarget = false;
        row.RewardInfoPanelLocked = locked.SceneObject;
        row.MissionDescriptionText = EventScreenParts.AddRich(root.SceneObject, "MissionDescription", new Vector2(-90f, -38f), new Vector2(640f, 70f), 40f, UiPalette.Ink);
        row.RewardPreviewImageComponent = EventScreenParts.AddSkinImage(root.SceneObject, "RewardPreview", new Vector2(340f, 0f), 130f);
        row.RewardInfoText = EventScreenParts.AddRich(root.SceneObject, "RewardInfo", new Vector2(340f, 0f), new Vector2(160f, 70f), 44f, UiPalette.Ink);
        row.RewardProgressSlider = EventScreenParts.AddSlider(root.SceneObject, "RewardProgress", new Vector2(-90f, 40f), new Vector2(600f, 50f), 34f, out var count);
        row.RewardProgressCount = count;
        row.ProgressBarBG = row.RewardProgressSlider.SceneObject.GetComponent<UiImage>();
        row.ProgressBar = row.RewardProgressSlider.Slider;
        row.RewardProgressText = UiBuilder.AddTermText(root.SceneObject, "RewardProgressText", new Vector2(-90f, 40f), new Vector2(600f, 50f), string.Empty, 34f, UiPalette.Leaf);
        return row;
    }

    protected override void OnEnable() => UpdateRow();

    public void SetMission(ILiveEventMission mission)
    {
        Mission = mission;
        if (MissionDescriptionText != null)
        {
            MissionDescriptionText.Text = mission.Description;
        }
        UpdateRow();
    }

    /// <summary>The row as its mission stands now.</summary>
    public void UpdateRow()
    {
        if (Mission is not { } mission)
        {
            return;
        }
        RewardInfoPanelLocked?.SetActive(!mission.IsUnlocked);
        switch (mission.Reward.RewardType)
        {
            case LiveEventMissionRewardType.Coin:
                RewardPreviewImageComponent?.SceneObject.SetActive(false);
                if (RewardInfoText != null)
                {
                    RewardInfoText.SceneObject.SetActive(true);
                    RewardInfoText.Text = COIN_ICON + mission.Reward.RewardValue;
                }
                break;
            case LiveEventMissionRewardType.Skin:
                RewardInfoText?.SceneObject.SetActive(false);
                var skin = EventScreenParts.FirstRewardSkin(SkinUnlockRuleDatabaseManager.FindRuleWithID(mission.Reward.RewardValue));
                RewardPreviewImageComponent?.SceneObject.SetActive(skin != null);
                EventScreenParts.ShowSkin(RewardPreviewImageComponent, skin);
                break;
        }
        var progress = mission.ProgressObject;
        var complete = mission.IsUnlocked && progress.IsCompleted;
        RewardProgressSlider?.SceneObject.SetActive(mission.IsUnlocked && !complete);
        RewardProgressText?.SceneObject.SetActive(complete);
        if (!mission.IsUnlocked)
        {
            return;
        }
        EventScreenParts.SetSlider(RewardProgressSlider, RewardProgressCount, progress.CurrentProgress, progress.RequiredProgress);
        if (complete)
        {
            RewardProgressText?.SetLocalisedTextFormat(COMPLETE_TEXT);
        }
    }
}

/// <summary>One skin of the event popup's strip: its picture, faded while still to be won, with a mark once won.</summary>
public sealed class LiveEventSkinPreviewItemController : Behaviour
{
    public const float ItemSize = 150f;

    public UiImage? SkinImage;
    public SceneObject? UnlockedMark;
    public float SkinPreviewLockedOpacity = EventScreenParts.LockedOpacity;

    public SkinUnlockRule? SkinUnlockRule { get; private set; }

    public bool IsUnlocked => SkinUnlockRule is { IsUnlocked: true };

    internal static LiveEventSkinPreviewItemController Create(SceneObject parent, string name, Vector2 offset)
    {
        var root = UiBuilder.AddDisplay<UiElement>(parent, name, offset, new Vector2(ItemSize, ItemSize));
        var item = root.SceneObject.AddComponent<LiveEventSkinPreviewItemController>();
        var back = UiBuilder.AddBox(root.SceneObject, "Back", Vector2.Zero, new Vector2(ItemSize, ItemSize), UiPalette.White);
        back.RaycastTarget = false;
        item.SkinImage = EventScreenParts.AddSkinImage(root.SceneObject, "SkinImage", Vector2.Zero, ItemSize - 24f);
        var mark = UiBuilder.AddBox(root.SceneObject, "UnlockedMark", new Vector2(ItemSize * 0.5f - 18f, -ItemSize * 0.5f + 18f), new Vector2(48f, 48f), UiPalette.Leaf);
        mark.RaycastTarget = false;
        UiBuilder.AddText(mark.SceneObject, "Tick", Vector2.Zero, new Vector2(48f, 48f), "\u2713", 40f, UiPalette.White);
        item.UnlockedMark = mark.SceneObject;
        return item;
    }

    protected override void OnEnable() => UpdateItem();

    public void SetSkinPreviewByMission(ILiveEventMission mission)
    {
        if (mission.Reward.RewardType != LiveEventMissionRewardType.Skin)
        {
            return;
        }
        SkinUnlockRule = SkinUnlockRuleDatabaseManager.FindRuleWithID(mission.Reward.RewardValue);
        if (SkinUnlockRule == null)
        {
            return;
        }
        EventScreenParts.ShowSkin(SkinImage, EventScreenParts.FirstRewardSkin(SkinUnlockRule));
        UpdateItem();
    }

    public void UpdateItem()
    {
        UnlockedMark?.SetActive(IsUnlocked);
        if (SkinImage != null)
        {
            SkinImage.Color = Color32.White.WithAlpha((byte)MathF.Round((IsUnlocked ? 1f : SkinPreviewLockedOpacity) * 255f));
        }
    }
}

/// <summary>
/// "LiveEvent" (the mission list's layout of the event popup): the live event's main screen: its name and dates, one row per mission with its reward and progress
/// (the list opens on the mission in progress), the strip of skins to win, and play. Play is taken only while it
/// shows as playable: the event runs and can be played now (a video ready, or none needed: free or forced).
/// </summary>
public sealed class LiveEventMissionsPopupController : LiveEventPlayPopupController
{
    public const string DATES_SUFFIX = "_dates";
    public const string REWARDS_TEXT = "liveevent.rewards";

    /// <summary>Mission rows on show at once; the list moves a row at a time with its arrows.</summary>
    public const int VisibleRows = 4;

    public static readonly Vector2 PanelSize = new(960f, 1600f);
    private const float FirstRowY = -470f;
    private const float RowStep = 185f;

    public StyledTextComponent? HeaderText;
    public StyledTextComponent? EventDurationText;
    public SceneObject? RewardsListContent;
    public SceneObject? SkinPreviewContent;
    public UiAlphaGroup? RewardsListContentCanvasGroup;
    public SceneObject? LoadingSpinner;
    public UiButton? ScrollUpButton;
    public UiButton? ScrollDownButton;

    public List<ILiveEventMission>? Missions { get; private set; }

    public readonly List<LiveEventRewardRowItemController> Rows = [];
    public readonly List<LiveEventSkinPreviewItemController> SkinItems = [];

    /// <summary>The row of the mission in progress, if any.</summary>
    public LiveEventRewardRowItemController? CurrentActiveMissionRow { get; private set; }

    /// <summary>The first row on show.</summary>
    public int FirstVisibleRow { get; private set; }

    public bool IsBuilt { get; private set; }

    private bool _Started;

    public bool IsPlayEnabled => PlayAllowed;

    protected override string OwnPopupName => PopupName.LIVE_EVENT;

    public static UIPopup Create(SceneObject canvas)
    {
        var c = EventScreenParts.CreateBandedPopup<LiveEventMissionsPopupController>(canvas, PopupName.LIVE_EVENT, PanelSize, UiPalette.CardEdge, out var popup, out var panel,
            out var header, out var dates);
        (c.HeaderText, c.EventDurationText) = (header, dates);
        var list = UiBuilder.AddDisplay<UiElement>(panel, "RewardsListContent", Vector2.Zero, PanelSize);
        c.RewardsListContent = list.SceneObject;
        c.RewardsListContentCanvasGroup = list.SceneObject.AddComponent<UiAlphaGroup>();
        c.LoadingSpinner = UiBuilder.AddText(panel, "LoadingSpinner", new Vector2(0f, -200f), new Vector2(300f, 100f), "\u2022 \u2022 \u2022", 72f, UiPalette.CardEdge).SceneObject;
        c.LoadingSpinner.SetActive(false);
        c.ScrollUpButton = UiBuilder.AddTermButton(panel, "ScrollUp", new Vector2(440f, FirstRowY - 40f), new Vector2(60f, 90f), UiPalette.Stone, string.Empty, c.ScrollUp, out var up);
        up.Text = "\u25B2";
        c.ScrollDownButton = UiBuilder.AddTermButton(panel, "ScrollDown", new Vector2(440f, FirstRowY + RowStep * (VisibleRows - 1) + 40f), new Vector2(60f, 90f), UiPalette.Stone, string.Empty, c.ScrollDown, out var down);
        down.Text = "\u25BC";
        popup.AddControl(c.ScrollUpButton);
        popup.AddControl(c.ScrollDownButton);
        PopupUi.AddTerm(panel, "RewardsLabel", new Vector2(0f, 275f), new Vector2(800f, 60f), REWARDS_TEXT, 44f);
        var strip = UiBuilder.AddDisplay<UiElement>(panel, "SkinPreviewContent", new Vector2(0f, 380f), new Vector2(900f, 170f));
        c.SkinPreviewContent = strip.SceneObject;
        AddPlayAndClose(popup, panel, c, 560f, 700f);
        return popup;
    }

    protected override void OnEnable()
    {
        Analytics.LogManager.HandleDailyChallengePopupShow();
        SetupPlayButton(LiveEventManager.IsAccessible);
        UiLocalisation.LanguageChanged += OnLanguageChanged;
        if (!_Started)
        {
            _Started = true;
            StartRoutine(SetupUI(LiveEventManager.LiveEvent));
        }
    }

    protected override void OnDisable() => UiLocalisation.LanguageChanged -= OnLanguageChanged;

    /// <summary>Builds the rows and skins now, while hidden, so the first showing only shows them.</summary>
    public void Prebuild()
    {
        if (_Started || LiveEventManager.LiveEvent is not { } liveEvent)
        {
            return;
        }
        _Started = true;
        var build = SetupUI(liveEvent);
        while (build.MoveNext())
        {
        }
    }

    private void OnLanguageChanged(string language)
    {
        if (LiveEventManager.LiveEvent is { } liveEvent)
        {
            SetupTexts(liveEvent);
        }
        foreach (var row in Rows)
        {
            if (row.Mission is { } mission)
            {
                row.SetMission(mission);
            }
        }
    }

    /// <summary>
    /// Playable when forced, else when <paramref name="accessible"/>, and only while an event game can be started now;
    /// the look follows.
    /// </summary>
    public void SetupPlayButton(bool accessible) => RefreshPlay(accessible);

    private IEnumerator SetupUI(PebblewingLiveEvent? liveEvent)
    {
        if (liveEvent == null)
        {
            yield break;
        }
        LoadingSpinner?.SetActive(true);
        if (RewardsListContentCanvasGroup != null)
        {
            RewardsListContentCanvasGroup.Alpha = 0f;
        }
        SetupTexts(liveEvent);
        Missions = LiveEventMissionManager.GetAllMissions() is { } all ? [.. all] : null;
        var activeIndex = -1;
        if (Missions is { Count: > 0 } && RewardsListContent != null)
        {
            for (var i = 0; i < Missions.Count; i++)
            {
                var row = LiveEventRewardRowItemController.Create(RewardsListContent, "RewardRow" + i, Vector2.Zero);
                row.SetMission(Missions[i]);
                Rows.Add(row);
                var progress = Missions[i].ProgressObject;
                if (Missions[i].IsUnlocked && progress.CurrentProgress < progress.RequiredProgress)
                {
                    CurrentActiveMissionRow = row;
                    activeIndex = i;
                }
            }
        }
        if (Missions is { Count: > 0 } && SkinPreviewContent != null)
        {
            var skins = 0;
            foreach (var mission in Missions)
            {
                if (mission.Reward.RewardType == LiveEventMissionRewardType.Skin)
                {
                    skins++;
                }
            }
            var x = -(skins - 1) * (LiveEventSkinPreviewItemController.ItemSize + 30f) * 0.5f;
            foreach (var mission in Missions)
            {
                if (mission.Reward.RewardType != LiveEventMissionRewardType.Skin)
                {
                    continue;
                }
                var item = LiveEventSkinPreviewItemController.Create(SkinPreviewContent, "SkinPreviewItem" + SkinItems.Count, new Vector2(x, 0f));
                item.SetSkinPreviewByMission(mission);
                SkinItems.Add(item);
                x += LiveEventSkinPreviewItemController.ItemSize + 30f;
            }
        }
        // Rows and skins are made in one step: each is cheap, and a frame a row kept the popup open but unfinished
        // for as many frames as it had rows, each frame costing more than the rows themselves.
        yield return null;
        // The list opens on the mission in progress (none: at the top).
        ShowRowsFrom(activeIndex < 0 ? 0 : activeIndex);
        LoadingSpinner?.SetActive(false);
        if (RewardsListContentCanvasGroup != null)
        {
            RewardsListContentCanvasGroup.Alpha = 1f;
        }
        IsBuilt = true;
    }

    private void SetupTexts(PebblewingLiveEvent liveEvent)
    {
        if (HeaderText != null)
        {
            HeaderText.Text = LocalisationManager.Localise(liveEvent.Name);
        }
        PlayButtonText?.SetLocalisedTextFormat(ForcePlayEvent || LiveEventManager.GetsFreeLiveEventGame ? FREE_GAME_TEXT : PLAY_AD_TEXT);
        var (first, last) = EventScreenParts.Dates(liveEvent);
        // An event may word its dates its own way; without such a term they read as every event screen writes them.
        var datesTerm = liveEvent.Name + DATES_SUFFIX;
        EventDurationText?.SetLocalisedTextFormat(LocalisationManager.HasTerm(datesTerm) ? datesTerm : "liveevent.dates", first, last);
    }

    /// <summary>Shows the rows from <paramref name="first"/> on (kept so the window is full where it can be).</summary>
    public void ShowRowsFrom(int first)
    {
        FirstVisibleRow = Math.Clamp(first, 0, Math.Max(0, Rows.Count - VisibleRows));
        for (var i = 0; i < Rows.Count; i++)
        {
            var slot = i - FirstVisibleRow;
            var visible = slot >= 0 && slot < VisibleRows;
            Rows[i].SceneObject.SetActive(visible);
            if (visible && Rows[i].RectTransform is { } rect)
            {
                rect.AnchoredPosition = new Vector2(-30f, FirstRowY + RowStep * slot);
            }
        }
        ScrollUpButton?.SceneObject.SetActive(FirstVisibleRow > 0);
        ScrollDownButton?.SceneObject.SetActive(FirstVisibleRow + VisibleRows < Rows.Count);
    }

    public void ScrollUp() => ShowRowsFrom(FirstVisibleRow - 1);

    public void ScrollDown() => ShowRowsFrom(FirstVisibleRow + 1);

    /// <summary>Opened for a forced event (a push message): the next game is free, so play is taken at once.</summary>
    public void HandleUISetupOnForceDisplay(bool forcePlay)
    {
        if (!forcePlay)
        {
            return;
        }
        ForcePlayEvent = true;
        PlayButtonText?.SetLocalisedTextFormat(FREE_GAME_TEXT);
        SetupPlayButton(LiveEventManager.IsAccessible);
    }
}
