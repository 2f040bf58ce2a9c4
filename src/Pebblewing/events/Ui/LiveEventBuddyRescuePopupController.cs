/*
 * Builds and drives the popup that shows a live event's skins as caged friends, each bound by its
 * index to one skin rule and one skin-paying mission. Create builds the scene once; the first
 * enable starts the SetupUI routine, which writes texts, colours, dates and finally the items,
 * whose pass decides what each friend shows. A mission refresh runs that routine again from the
 * start, while a language change rewrites only the texts and dates. Each item is a passive view:
 * it keeps its skin key and whether its status needs the icon label, and the controller makes the
 * decisions. Play, its colour and its tap come from the base class.
 */
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>
/// One caged friend of the buddy-rescue popup: the skin under its cage, what frees it (or that an earlier friend
/// comes first), the bar of the mission on its way, and once rescued the word for it and a button to wear it.
/// </summary>
public sealed class LiveEventBuddyRescuePopupItem : Behaviour
{
    /// <summary>
    /// AddItem fills these parts. The setters below skip a part that is null, so an item with parts
    /// left out still takes every call.
    /// </summary>
    public UiImage? SkinPreview;
    public SceneObject? Cage;
    public SimpleTextComponent? StatusText;

    /// <summary>The status when it carries an icon (the keys' count): a rich text in the status's place.</summary>
    public StyledTextComponent? IconStatusText;
    public ProgressSlider? RequirementSlider;
    public UiText? RequirementSliderText;
    public UiButton? UseSkinButton;
    public SimpleTextComponent? UnlockedText;

    /// <summary>The skin the item shows.</summary>
    public string? SkinKey;

    /// <summary>
    /// Remembers the key as well as drawing the icon, because RetoggleUseButton later compares it
    /// with the skin the player wears. A null or empty key clears the sprite.
    /// </summary>
    public void SetSkinPreviewImage(string? skinKey)
    {
        SkinKey = skinKey;
        EventScreenParts.ShowSkin(SkinPreview, skinKey);
    }

    public void SetCageVisibility(bool visible) => Cage?.SetActive(visible);

    /// <summary>
    /// Shows at most one of the two status labels, which stand in the same place: the flag picks
    /// which, and hiding turns both off.
    /// </summary>
    public void SetStatusTextVisibility(bool visible)
    {
        StatusText?.SceneObject.SetActive(visible && !_StatusHasIcon);
        IconStatusText?.SceneObject.SetActive(visible && _StatusHasIcon);
    }

    /// <summary>
    /// Set only by SetStatusText, from the text itself; visibility and Status follow it, so a
    /// status written straight to a label would leave them reading the wrong one.
    /// </summary>
    private bool _StatusHasIcon;

    /// <summary>The status as shown now (plain, or with its icon).</summary>
    public string Status => (_StatusHasIcon ? IconStatusText?.Text : StatusText?.Text) ?? string.Empty;

    public void SetSliderVisibility(bool visible) => RequirementSlider?.SceneObject.SetActive(visible);

    /// <summary>
    /// The count is a child of the bar's track, so hiding the bar hides it too; this switch only
    /// matters while the bar shows.
    /// </summary>
    public void SetSliderTextVisibility(bool visible) => RequirementSliderText?.SceneObject.SetActive(visible);

    public void SetUnlockedTextVisibility(bool visible) => UnlockedText?.SceneObject.SetActive(visible);

    public void SetUseSkinVisibility(bool visible) => UseSkinButton?.SceneObject.SetActive(visible);

    /// <summary>
    /// Writes the status and moves it to the label that can draw it, without changing whether a
    /// status shows at all. A language change relies on this: it rewrites the text of rescued
    /// friends too, and theirs must stay hidden.
    /// </summary>
    public void SetStatusText(string text)
    {
        // Read before the flag changes, since either label may be the one showing now; the last
        // line then hands that state to the newly chosen label.
        var visible = (StatusText?.SceneObject.ActiveSelf ?? false) || (IconStatusText?.SceneObject.ActiveSelf ?? false);
        _StatusHasIcon = text.Contains("<sprite=", StringComparison.Ordinal);
        if (_StatusHasIcon && IconStatusText != null)
        {
            IconStatusText.Text = text;
        }
        else if (StatusText != null)
        {
            StatusText.Text = text;
        }
        SetStatusTextVisibility(visible);
    }

    /// <summary>
    /// Colours both labels, since a later status may switch from one to the other. The plain label
    /// keeps its colour when the text does not parse as one.
    /// </summary>
    public void SetStatusTextColor(string colour)
    {
        EventScreenParts.Colour(IconStatusText, colour);
        if (StatusText?.TextComponent is { } label && HtmlColor.TryParse(colour, out var parsed))
        {
            label.Color = parsed;
        }
    }

    /// <summary>
    /// The bar is clamped but the count is not: 7 of 5 fills the bar and writes "7/5". A maximum of
    /// 0 gives the bar a range of 1, so it stands empty at 0 progress.
    /// </summary>
    public void SetSliderValues(int current, int maximum) => EventScreenParts.SetSlider(RequirementSlider, RequirementSliderText, current, maximum);
}

/// <summary>
/// "LiveEventBuddyRescue": the live event as a rescue of caged friends, one item per event skin, each caged until its
/// mission is done; the event's dates, the lives left and the play button. Play starts an event run only while the
/// event runs and may be played now (a video ready, or none needed); a play that shows as not playable never plays.
/// </summary>
public sealed class LiveEventBuddyRescuePopupController : LiveEventPlayPopupController
{
    public const string FORCE_PLAY_KEY = "isEventForcePlay";
    public const string HEADER_TEXT = "buddyrescue.header";
    public const string UNLOCK_PREVIOUS_SKIN_TEXT = "buddyrescue.unlock_previous_skin";
    public const string RESCUED_TEXT = "buddyrescue.rescued";
    public const string USE_TEXT = "skinunlock.use";
    /// <summary>
    /// Filled with the lives left: 3 lives give "&lt;sprite=12&gt; x3".
    /// </summary>
    public const string LIVES_TEXT_FORMAT = "<sprite=12> x{0}";
    /// <summary>
    /// The sprite tag in this prefix is what makes SetStatusText choose the rich label; without it
    /// the count would go to the plain one.
    /// </summary>
    public const string KEY_STATUS_PREFIX = "<sprite=14>  ";

    /// <summary>Friends on the popup: the shipped events have three skins each.</summary>
    public const int ItemCount = 3;

    /// <summary>
    /// Offsets on the panel run from its middle with y growing downwards, so the top edge is at
    /// -670 and the bottom at 670; the close button at 540 stands near the bottom.
    /// </summary>
    public static readonly Vector2 PanelSize = new(960f, 1340f);

    /// <summary>Canvas units between two friends' middles.</summary>
    public const float ItemSpacing = 300f;

    /// <summary>
    /// Filled by Create in index order. Entry i goes with entry i of RescueMissions and of the
    /// event's SkinUnlockRules, so reordering any of the three would put the wrong skin under a
    /// cage.
    /// </summary>
    public readonly List<LiveEventBuddyRescuePopupItem> RescueList = [];
    public StyledTextComponent? HeaderText;
    public StyledTextComponent? DurationText;
    public SceneObject? LivesPanel;
    public StyledTextComponent? LivesText;

    /// <summary>
    /// Turns true when a SetupUI run first reaches its end and stays so through later refreshes;
    /// RetoggleUseButton does nothing before that.
    /// </summary>
    public bool SkinInitialized { get; private set; }

    public bool IsSettingUpUI { get; private set; }

    /// <summary>
    /// The SetupUI run in progress, kept so a mission refresh can stop it before starting another;
    /// the routine clears it when it finishes.
    /// </summary>
    private RoutineHandle? _UIRoutine;
    /// <summary>
    /// Held in a field because the handler is a lambda: removing it in OnDisable needs the very
    /// delegate that OnEnable added.
    /// </summary>
    private Action<string>? _LanguageChanged;
    private Action? _MissionsRefreshed;
    private bool _Started;

    /// <summary>Whether the play button takes a tap now.</summary>
    public bool IsPlayEnabled => PlayButton is { Interactable: true } && PlayAllowed;

    /// <summary>
    /// The base class hides the popup by this name after a play or a close, so it must be the name
    /// Create registers the popup under.
    /// </summary>
    protected override string OwnPopupName => PopupName.LIVE_EVENT_BUDDY_RESCUE;

    public static UIPopup Create(SceneObject canvas)
    {
        var c = EventScreenParts.CreateBandedPopup<LiveEventBuddyRescuePopupController>(canvas, PopupName.LIVE_EVENT_BUDDY_RESCUE, PanelSize, UiPalette.CardEdge, out var popup, out var panel,
            out var header, out var dates);
        (c.HeaderText, c.DurationText) = (header, dates);
        for (var i = 0; i < ItemCount; i++)
        {
            // Gives x offsets of -300, 0 and 300; SetupItems centres them again when the event has
            // fewer friends.
            c.RescueList.Add(AddItem(popup, panel, i, new Vector2(-ItemSpacing + ItemSpacing * i, -170f), c));
        }
        var lives = UiBuilder.AddDisplay<UiElement>(panel, "LivesPanel", new Vector2(0f, 230f), new Vector2(320f, 80f));
        c.LivesPanel = lives.SceneObject;
        c.LivesText = EventScreenParts.AddRich(lives.SceneObject, "LivesText", Vector2.Zero, new Vector2(320f, 80f), 56f, UiPalette.Ink);
        // Fills the base class's play button, face and label, which SetupTexts and RefreshPlay
        // write to later.
        AddPlayAndClose(popup, panel, c, 380f, 540f);
        return popup;
    }

    private static LiveEventBuddyRescuePopupItem AddItem(UIPopup popup, SceneObject panel, int index, Vector2 offset, LiveEventBuddyRescuePopupController owner)
    {
        var root = UiBuilder.AddDisplay<UiElement>(panel, "RescueItem" + index, offset, new Vector2(280f, 640f));
        var item = root.SceneObject.AddComponent<LiveEventBuddyRescuePopupItem>();
        // The order of creation is the drawing order: frame, then skin, then cage bars. Adding the
        // skin last would put it in front of its cage.
        var frame = UiBuilder.AddBox(root.SceneObject, "Frame", new Vector2(0f, -150f), new Vector2(260f, 260f), EventScreenParts.CageBackColor);
        frame.RaycastTarget = false;
        item.SkinPreview = EventScreenParts.AddSkinImage(root.SceneObject, "SkinPreview", new Vector2(0f, -150f), 220f);
        item.Cage = EventScreenParts.AddCageBars(root.SceneObject, "Cage", new Vector2(0f, -150f), 260f);
        item.StatusText = UiBuilder.AddTermText(root.SceneObject, "StatusText", new Vector2(0f, 50f), new Vector2(280f, 120f), string.Empty, 36f, UiPalette.Ink);
        item.IconStatusText = EventScreenParts.AddRich(root.SceneObject, "IconStatusText", new Vector2(0f, 50f), new Vector2(280f, 60f), 44f, UiPalette.Ink);
        item.IconStatusText.SceneObject.SetActive(false);
        item.RequirementSlider = EventScreenParts.AddSlider(root.SceneObject, "RequirementSlider", new Vector2(0f, 150f), new Vector2(250f, 56f), 36f, out var count);
        item.RequirementSliderText = count;
        // Shares the status's place, as the wear button below shares the bar's, so the rescued
        // pair and the caged pair must never show together; SetupItems switches them as sets.
        item.UnlockedText = UiBuilder.AddTermText(root.SceneObject, "UnlockedText", new Vector2(0f, 50f), new Vector2(280f, 80f), RESCUED_TEXT, 48f, UiPalette.Leaf);
        // The handler captures this call's own index parameter, so each button keeps its own
        // friend.
        item.UseSkinButton = UiBuilder.AddTermButton(root.SceneObject, "UseSkinButton", new Vector2(0f, 150f), new Vector2(240f, 90f), UiPalette.Sky, USE_TEXT, () => owner.OnUseButonPressed(index), out _);
        popup.AddControl(item.UseSkinButton);
        item.SetUnlockedTextVisibility(false);
        item.SetUseSkinVisibility(false);
        return item;
    }

    /// <summary>
    /// Subscribes at every enable, paired with OnDisable, but starts the setup only at the first.
    /// Later enables refresh the play button and leave the items to the mission event.
    /// </summary>
    protected override void OnEnable()
    {
        Analytics.LogManager.HandleDailyChallengePopupShow();
        // Sets the play state at once, so the button is right before the first Update.
        RefreshPlay(LiveEventManager.IsAccessible);
        _LanguageChanged ??= _ => OnLanguageChanged();
        _MissionsRefreshed ??= OnMissionsRefreshed;
        UiLocalisation.LanguageChanged += _LanguageChanged;
        if (LiveEventService.Current is { } service)
        {
            service.Missions.OnLiveEventMissionRefreshedEvent += _MissionsRefreshed;
        }
        if (_Started)
        {
            return;
        }
        _Started = true;
        _UIRoutine = StartRoutine(SetupUI(LiveEventManager.LiveEvent));
    }

    protected override void OnDisable()
    {
        if (_LanguageChanged != null)
        {
            UiLocalisation.LanguageChanged -= _LanguageChanged;
        }
        if (_MissionsRefreshed != null && LiveEventService.Current is { } service)
        {
            service.Missions.OnLiveEventMissionRefreshedEvent -= _MissionsRefreshed;
        }
    }

    /// <summary>
    /// Runs the whole setup again, because a finished mission can free one friend and make the next
    /// the current one. A run still waiting is stopped first so two never overlap. With no event
    /// the popup stays as it was.
    /// </summary>
    private void OnMissionsRefreshed()
    {
        if (LiveEventManager.LiveEvent is not { } liveEvent)
        {
            return;
        }
        if (_UIRoutine != null)
        {
            StopRoutine(_UIRoutine);
        }
        _UIRoutine = StartRoutine(SetupUI(liveEvent));
    }

    /// <summary>
    /// Colours and item states do not depend on the language, so only words and dates are written
    /// again. The key count holds no words and is left alone.
    /// </summary>
    private void OnLanguageChanged()
    {
        if (LiveEventManager.LiveEvent is { } liveEvent)
        {
            SetupTexts(liveEvent);
            SetupDates(liveEvent);
        }
    }

    private IEnumerator SetupUI(PebblewingLiveEvent? liveEvent)
    {
        IsSettingUpUI = true;
        if (liveEvent == null)
        {
            yield break;
        }
        // Items come last because they have the final say: SetupTexts may write a status for a
        // rescued friend, and SetupItems then hides it.
        SetupTexts(liveEvent);
        SetupColours(liveEvent);
        SetupDates(liveEvent);
        SetupItems(liveEvent);
        // All the content is written before this one-frame wait; only the state flags change after
        // it.
        yield return null;
        SkinInitialized = true;
        IsSettingUpUI = false;
        _UIRoutine = null;
    }

    /// <summary>The play term by the lives left, the free or forced game, else the video.</summary>
    public static string PlayTerm() =>
        LiveEventManager.LiveEventLives > 0 ? PLAY_TEXT
        : ForcePlayEvent || LiveEventManager.GetsFreeLiveEventGame ? FREE_GAME_TEXT
        : PLAY_AD_TEXT;

    private void SetupTexts(PebblewingLiveEvent liveEvent)
    {
        if (HeaderText != null)
        {
            // Drops every exclamation mark and the space left at the end before joining: "Rescue
            // them !" and "Frost" give "Rescue them : Frost".
            HeaderText.Text = LocalisationManager.Localise(HEADER_TEXT).Replace("!", string.Empty, StringComparison.Ordinal).TrimEnd()
                + " : " + LocalisationManager.Localise(liveEvent.Name);
        }
        // The wording is set only here, so it changes with a setup or a language change; the
        // frame-by-frame refresh touches the button's colour alone.
        PlayButtonText?.SetLocalisedTextFormat(PlayTerm());
        // A missing local config counts as the feature being off, which hides the lives panel.
        var livesOn = SharedAppConfig.LocalConfig?.EnableFeatures.LiveEventLives ?? false;
        LivesPanel?.SetActive(livesOn);
        if (livesOn && LivesText != null)
        {
            LivesText.Text = string.Format(CultureInfo.InvariantCulture, LIVES_TEXT_FORMAT, LiveEventManager.LiveEventLives);
        }
        var missions = RescueMissions();
        var locked = LiveEventManager.GetCurrentLockedEventSkin();
        for (var i = 0; i < RescueList.Count; i++)
        {
            var mission = missions != null && i < missions.Count ? missions[i] : null;
            if (mission == null)
            {
                continue;
            }
            var skin = i < liveEvent.SkinUnlockRules.Count ? EventScreenParts.FirstRewardSkin(liveEvent.SkinUnlockRules[i]) : null;
            // Only the friend whose skin is the event's current locked one can be worked on; the
            // other unfinished ones wait their turn.
            if (!mission.ProgressObject.IsCompleted && skin != locked)
            {
                // The zero-based index doubles as the one-based number of the friend before: the
                // third friend has i = 2 and names friend 2.
                RescueList[i].SetStatusText(LocalisationManager.Localise(UNLOCK_PREVIOUS_SKIN_TEXT, i.ToString(CultureInfo.InvariantCulture)));
            }
            else if (mission.MissionType != LiveEventMissionType.CollectBuddyRescueKey)
            {
                RescueList[i].SetStatusText(MissionTypeText(mission));
            }
        }
    }

    /// <summary>The mission type's own words with its requirement.</summary>
    public static string MissionTypeText(ILiveEventMission mission) =>
        LocalisationManager.Localise(ObjectDescription.GetDescription(mission.MissionType), mission.ProgressObject.RequiredProgress.ToString(CultureInfo.InvariantCulture));

    private void SetupColours(PebblewingLiveEvent liveEvent)
    {
        // An event with no colours of its own keeps those the popup was built with.
        if (LiveEventBuddyRescueTextColors.For(liveEvent.ID) is not { } colours)
        {
            return;
        }
        EventScreenParts.Colour(HeaderText, colours.TitleColor, colours.TitleColorMode);
        EventScreenParts.Colour(DurationText, colours.DateColor);
        for (var i = 0; i < RescueList.Count && i < 3; i++)
        {
            RescueList[i].SetStatusTextColor(colours.SkinTextColor(i));
        }
    }

    private void SetupDates(PebblewingLiveEvent liveEvent)
    {
        if (DurationText != null)
        {
            var (first, last) = EventScreenParts.Dates(liveEvent);
            DurationText.Text = first + " - " + last;
        }
    }

    /// <summary>
    /// Puts each item into one of four states: empty, rescued, current or waiting. Items are reused
    /// at each refresh, so every branch must set all the parts that another branch may have
    /// changed.
    /// </summary>
    private void SetupItems(PebblewingLiveEvent liveEvent)
    {
        var rules = liveEvent.SkinUnlockRules;
        var missions = RescueMissions();
        var locked = LiveEventManager.GetCurrentLockedEventSkin();
        // The friends of the event stand side by side in the middle, however many it has.
        var shown = Math.Min(RescueList.Count, Math.Min(rules.Count, missions.Count));
        for (var i = 0; i < shown; i++)
        {
            if (RescueList[i].SceneObject.GetComponent<UiElement>() is { } slot)
            {
                // Centres the row and keeps its height: three friends stand at -300, 0 and 300,
                // two at -150 and 150, one at 0.
                slot.AnchoredPosition = new Vector2((i - (shown - 1) * 0.5f) * ItemSpacing, slot.AnchoredPosition.Y);
            }
        }
        var keyCountOn = SharedAppConfig.LocalConfig?.EnableFeatures.ShowBuddyRescueLiveEventItemSliderText ?? false;
        for (var i = 0; i < RescueList.Count; i++)
        {
            var item = RescueList[i];
            var mission = missions != null && i < missions.Count ? missions[i] : null;
            if (i >= rules.Count || mission == null)
            {
                // More friends on the popup than the event has: the extra ones stand empty.
                item.SceneObject.SetActive(false);
                continue;
            }
            // Needed because an earlier pass may have switched this slot off when fewer missions
            // were listed.
            item.SceneObject.SetActive(true);
            var skin = EventScreenParts.FirstRewardSkin(rules[i]);
            item.SetSkinPreviewImage(skin);
            var progress = mission.ProgressObject;
            if (progress.IsCompleted)
            {
                item.SetCageVisibility(false);
                item.SetStatusTextVisibility(false);
                item.SetSliderVisibility(false);
                item.SetUnlockedTextVisibility(true);
                // The skin worn now gets no wear button, only the word that it is rescued.
                item.SetUseSkinVisibility(skin != LocalUser.CurrentPlayerSkinKey);
                continue;
            }
            item.SetCageVisibility(true);
            item.SetStatusTextVisibility(true);
            item.SetSliderVisibility(true);
            item.SetUnlockedTextVisibility(false);
            item.SetUseSkinVisibility(false);
            // The null test matters: with no locked skin, a rule without a skin would otherwise
            // equal it and pass as the current friend.
            if (skin != null && skin == locked)
            {
                var maximum = progress.RequiredProgress;
                if (mission.MissionType == LiveEventMissionType.CollectBuddyRescueKey)
                {
                    item.SetStatusText(KEY_STATUS_PREFIX + progress.CurrentProgress.ToString(CultureInfo.InvariantCulture) + "/" + maximum.ToString(CultureInfo.InvariantCulture));
                    // The status already carries the count, such as 2/5 after the key icon, so the
                    // same count on the bar is left to the config.
                    item.SetSliderTextVisibility(keyCountOn);
                }
                else
                {
                    item.SetStatusText(MissionTypeText(mission));
                    item.SetSliderTextVisibility(true);
                }
                item.SetSliderValues(progress.CurrentProgress, maximum);
            }
            else
            {
                item.SetStatusText(LocalisationManager.Localise(UNLOCK_PREVIOUS_SKIN_TEXT, i.ToString(CultureInfo.InvariantCulture)));
                // Undoes the bar switched on above: a waiting friend shows only its cage and the
                // hint.
                item.SetSliderVisibility(false);
            }
        }
    }

    /// <summary>
    /// The missions the friends stand for: those that pay a skin, in order, so friend i is the skin of the event's
    /// skin rule i and the mission that wins it (an event that also pays coins keeps its coin missions to its event
    /// popup; a rescue event's missions are all skins).
    /// </summary>
    public static List<ILiveEventMission> RescueMissions()
    {
        // A new list at each call, with coin missions left out so the indices close up: skin,
        // coin, skin gives the two skin missions indices 0 and 1, matching skin rules 0 and 1.
        var rescue = new List<ILiveEventMission>();
        foreach (var mission in LiveEventMissionManager.GetAllMissions())
        {
            if (mission.Reward.RewardType == LiveEventMissionRewardType.Skin)
            {
                rescue.Add(mission);
            }
        }
        return rescue;
    }

    /// <summary>Shows the wear button again on every rescued friend not worn now.</summary>
    public void RetoggleUseButton()
    {
        // Before the first setup the items hold no skin key, so the comparison below would mean
        // nothing.
        if (!SkinInitialized)
        {
            return;
        }
        var missions = RescueMissions();
        for (var i = 0; i < RescueList.Count; i++)
        {
            if (missions != null && i < missions.Count && missions[i].ProgressObject.IsCompleted)
            {
                RescueList[i].SetUseSkinVisibility(RescueList[i].SkinKey != LocalUser.CurrentPlayerSkinKey);
            }
        }
    }

    /// <summary>
    /// Also reached by Back, since AddClose hands this handler to both. A successful play hides the
    /// popup without it, so the popup chain goes on only after a close.
    /// </summary>
    public override void OnCloseButtonTapped()
    {
        base.OnCloseButtonTapped();
        PopupChainRunner.Prompt(true);
    }

    /// <summary>
    /// Hands the friend's skin to the unlocked-skins handler, then leaves for the skin store.
    /// Without an event, or with an index outside its rules, nothing is touched.
    /// </summary>
    public void OnUseButonPressed(int index)
    {
        if (LiveEventManager.LiveEvent is not { } liveEvent || index < 0 || index >= liveEvent.SkinUnlockRules.Count)
        {
            return;
        }
        // The flag and the chosen skin are set before the store opens, so they are already in
        // place when it does.
        CurrentUnlockedSkinsHandler.DidEquipSkinFromPopup = true;
        CurrentUnlockedSkinsHandler.SelectedSkin = EventScreenParts.FirstRewardSkin(liveEvent.SkinUnlockRules[index]);
        PopupManager.HidePopupWithName(PopupName.SKIN_UNLOCK);
        // Goes through the full close, so the close is logged and the popup chain prompted before
        // the store opens.
        OnCloseButtonTapped();
        PlayerSkinStore.Open();
    }
}
