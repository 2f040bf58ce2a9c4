/*
 * Holds four live-event prompt popups and the skin previews that three of them share. Each popup
 * has a static Create that builds its panel, stores the parts to be filled later on the controller
 * and binds the buttons. OnEnable then fills the texts and skins from LiveEventManager, and the
 * button handlers hide the popup by its name. The launch, reminder and completion popups also
 * listen for language changes between OnEnable and OnDisable. The free-game and launch popups
 * raise flags while they show, on LiveEventScreens.Current and LiveEventPrompts, and lower them in
 * OnDisable.
 */
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>
/// "LiveEventFreeGame": Pebbles tells of the event (its launch in its first week, or the free game after it) beside
/// the skin still to be won; the event button opens the rescue popup, closing runs the title's chain.
/// </summary>
public sealed class LiveEventFreeGamePopupController : BasePopupController
{
    /// <summary>
    /// The action name Report sends to analytics when the event button is pressed, not a text key.
    /// </summary>
    public const string BUTTON_PLAY = "button_play";
    public const string BUTTON_CLOSE = "button_close";
    public const string EVENT_BUTTON_TEXT = "liveeventbanner.live_event";
    public const string DIALOGUE_TEXT = "liveevent.freeEventGameDialogue";
    public const string DIALOGUE_NON_LOAD_IN_TEXT = "liveevent.freeEventGameDialogue_nonLoadIn";
    public const string SPEAKER_TEXT = "player.chicken";

    /// <summary>
    /// Positions are measured from the panel's centre with y growing downwards, so the top edge is
    /// at -560. The header band, 140 high and centred at -490, sits flush with it.
    /// </summary>
    public static readonly Vector2 PanelSize = new(900f, 1120f);

    public SimpleTextComponent? DialogueText;
    public SimpleTextComponent? DialogueName;
    public SimpleTextComponent? EventButtonText;
    public UiImage? EventSkinPreviewImage;
    public SceneObject? CrossPromoPlaceHolder;

    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, c) = PopupControllers.Create<LiveEventFreeGamePopupController>(canvas, PopupName.LIVE_EVENT_FREE_GAME, PanelSize);
        var band = UiBuilder.AddBox(panel, "HeaderBand", new Vector2(0f, -PanelSize.Y * 0.5f + 70f), new Vector2(PanelSize.X, 140f), UiPalette.CardEdge);
        band.RaycastTarget = false;
        PopupUi.AddTerm(band.SceneObject, "Header", Vector2.Zero, new Vector2(840f, 100f), EVENT_BUTTON_TEXT, 64f).TextComponent!.Color = Color32.White;
        // Pebbles on the left with the name plate, the words in a bubble beside.
        var portrait = EventScreenParts.AddSkinImage(panel, "SpeakerPortrait", new Vector2(-300f, -240f), 200f);
        // The speaker is the default player skin, set once at build time; OnEnable does not touch
        // it.
        EventScreenParts.ShowSkin(portrait, SkinProgressionData.DEFAULT_PLAYER_SKIN_ID);
        var plate = UiBuilder.AddBox(panel, "NamePlate", new Vector2(-300f, -100f), new Vector2(240f, 64f), 0xF29A2E);
        plate.RaycastTarget = false;
        c.DialogueName = UiBuilder.AddTermText(plate.SceneObject, "DialogueName", Vector2.Zero, new Vector2(220f, 56f), SPEAKER_TEXT, 40f, UiPalette.White);
        var bubble = UiBuilder.AddBox(panel, "Bubble", new Vector2(130f, -220f), new Vector2(560f, 260f), UiPalette.White);
        bubble.RaycastTarget = false;
        // Built without a text, because the words depend on DidShowFreeGamePopup and are chosen in
        // OnEnable at each showing.
        c.DialogueText = UiBuilder.AddTermText(bubble.SceneObject, "DialogueText", Vector2.Zero, new Vector2(520f, 230f), string.Empty, 42f, UiPalette.Ink);
        var frame = UiBuilder.AddBox(panel, "SkinFrame", new Vector2(0f, 110f), new Vector2(280f, 280f), EventScreenParts.CageBackColor);
        frame.RaycastTarget = false;
        c.EventSkinPreviewImage = EventScreenParts.AddSkinImage(panel, "EventSkinPreview", new Vector2(0f, 110f), 240f);
        EventScreenParts.AddCageBars(panel, "Cage", new Vector2(0f, 110f), 280f);
        // Takes the same square as the skin frame and its cage; OnEnable switches it off again at
        // each showing.
        c.CrossPromoPlaceHolder = UiBuilder.AddDisplay<UiElement>(panel, "CrossPromoPlaceHolder", new Vector2(0f, 110f), new Vector2(280f, 280f)).SceneObject;
        c.CrossPromoPlaceHolder.SetActive(false);
        var button = PopupUi.AddButton(popup, panel, "EventButton", new Vector2(0f, 330f), string.Empty, c.OnEventButtonPressed, UiPalette.Sun);
        // The button is made with an empty label, and its second child is then bound to the term.
        // This relies on the child order of PopupUi.AddButton: the face at 0, the text at 1.
        c.EventButtonText = UiBuilder.Localised(button.SceneObject.Children[1].GetComponent<UiText>()!, EVENT_BUTTON_TEXT);
        EventScreenParts.AddClose(popup, panel, 470f, c.OnCloseButtonPressed);
        return popup;
    }

    protected override void OnEnable()
    {
        var screens = LiveEventScreens.Current;
        if (screens != null)
        {
            screens.IsCurrentlyDisplayingFreeGamePopup = true;
        }
        CrossPromoPlaceHolder?.SetActive(false);
        // The same flag picks the words here and the analytics event in Report. If there is no
        // current LiveEventScreens, both take the launch variant.
        DialogueText?.SetLocalisedTextFormat(screens is { DidShowFreeGamePopup: true } ? DIALOGUE_NON_LOAD_IN_TEXT : DIALOGUE_TEXT);
        EventScreenParts.ShowSkin(EventSkinPreviewImage, LiveEventManager.GetCurrentLockedEventSkin());
        EventButtonText?.SetLocalisedTextFormat(EVENT_BUTTON_TEXT);
    }

    /// <summary>
    /// Lowers the flag however the popup was hidden, so the button handlers need not do it.
    /// </summary>
    protected override void OnDisable()
    {
        if (LiveEventScreens.Current is { } screens)
        {
            screens.IsCurrentlyDisplayingFreeGamePopup = false;
        }
    }

    /// <summary>
    /// The popup serves two announcements, so a press is logged as a free-game action once
    /// DidShowFreeGamePopup is set and as a load-in action otherwise.
    /// </summary>
    private static void Report(string action)
    {
        if (LiveEventScreens.Current is { DidShowFreeGamePopup: true })
        {
            Analytics.LogManager.HandleFreeGamePopupAction(action);
        }
        else
        {
            Analytics.LogManager.HandleLoadInPopupAction(action);
        }
    }

    /// <summary>
    /// Hides this popup before asking for the rescue popup. Unlike closing, it does not call
    /// PopupChainRunner, so the title's chain is not prompted from here.
    /// </summary>
    public void OnEventButtonPressed()
    {
        Report(BUTTON_PLAY);
        PopupManager.HidePopupWithName(PopupName.LIVE_EVENT_FREE_GAME);
        DailyChallengeManager.HandleDailyChallengePopupDidDisplay(true);
        PopupManager.ShowPopupWithName(PopupName.LIVE_EVENT_BUDDY_RESCUE);
    }

    public void OnCloseButtonPressed()
    {
        Report(BUTTON_CLOSE);
        PopupManager.HidePopupWithName(PopupName.LIVE_EVENT_FREE_GAME);
        // Comes after the hide, so this popup has been told to go before the chain is asked for
        // its next prompt.
        PopupChainRunner.Prompt(false);
    }
}

/// <summary>
/// "LoadIn": the launch announcement of an event with its three skins and its dates; play opens the rescue popup.
/// The title's prompts show the announcement through "LiveEventFreeGame"; this popup is kept for the same news in a
/// layout of its own.
/// </summary>
public sealed class LoadInPopupController : BasePopupController
{
    public static readonly Vector2 PanelSize = new(900f, 1100f);

    public UiButton? PlayButton;
    public UiImage? PlayButtonFace;
    public StyledTextComponent? HeaderText;
    public StyledTextComponent? DurationText;
    /// <summary>
    /// Filled by AddPreviews in Create; the position in the list is the index of the unlock rule
    /// shown there.
    /// </summary>
    public readonly List<UiImage> SkinPreviews = [];

    public static UIPopup Create(SceneObject canvas)
    {
        var c = EventScreenParts.CreateBandedPopup<LoadInPopupController>(canvas, PopupName.LOAD_IN, PanelSize, UiPalette.CardEdge, out var popup, out var panel,
            out var header, out var dates);
        (c.HeaderText, c.DurationText) = (header, dates);
        EventPromptParts.AddPreviews(panel, c.SkinPreviews, -60f);
        c.PlayButton = PopupUi.AddButton(popup, panel, "PlayButton", new Vector2(0f, 290f), LiveEventBuddyRescuePopupController.PLAY_TEXT, c.OnPlayButtonPressed, UiPalette.SwitchOn);
        // The face is the button's first child. It is kept because Update recolours it while the
        // popup is open.
        c.PlayButtonFace = c.PlayButton.SceneObject.Children[0].GetComponent<UiImage>();
        EventScreenParts.AddClose(popup, panel, 440f, c.OnCloseButtonPressed);
        return popup;
    }

    protected override void OnEnable()
    {
        if (LiveEventScreens.Current is { } screens)
        {
            screens.IsCurrentlyDisplayingLoadInPopup = true;
        }
        LiveEventPrompts.IsLoadInPopupShowing = true;
        // Unlike the two flags above, this one is not lowered in OnDisable: it records that the
        // announcement was shown, not that it is showing.
        LoadInPopupManager.DidShowLoadInPopup = true;
        // Must be paired with the removal in OnDisable; otherwise a hidden popup would go on
        // refreshing, and each new showing would add another call.
        UiLocalisation.LanguageChanged += OnLanguageChanged;
        Refresh();
    }

    private void OnLanguageChanged(string language) => Refresh();

    private void Refresh()
    {
        // Without an event the popup logs a warning and keeps the texts and previews it had.
        if (LiveEventManager.LiveEvent is not { } liveEvent)
        {
            EventScreenParts.WarnNoEvent();
            return;
        }
        if (HeaderText != null)
        {
            // The event's name is a localisation key, so it has to be looked up again whenever the
            // language changes.
            HeaderText.Text = LocalisationManager.Localise(liveEvent.Name);
        }
        var (first, last) = EventScreenParts.Dates(liveEvent);
        DurationText?.SetLocalisedTextFormat("liveevent.dates", first, last);
        EventPromptParts.ShowPreviews(SkinPreviews, liveEvent.SkinUnlockRules);
    }

    protected override void Update()
    {
        // Checked on every update rather than in OnEnable, so the face changes colour if the event
        // becomes available or stops being so while the popup is open.
        if (PlayButtonFace != null)
        {
            // The look follows the event's availability; the button takes taps either way.
            PlayButtonFace.Color = UiPalette.C(LiveEventManager.IsAccessible ? UiPalette.SwitchOn : UiPalette.SwitchOff);
        }
    }

    protected override void OnDisable()
    {
        UiLocalisation.LanguageChanged -= OnLanguageChanged;
        if (LiveEventScreens.Current is { } screens)
        {
            screens.IsCurrentlyDisplayingLoadInPopup = false;
        }
        LiveEventPrompts.IsLoadInPopupShowing = false;
    }

    public void OnPlayButtonPressed()
    {
        // This flag is kept in the stored preferences, so it outlasts the popup and the session.
        LiveEventManager.DidDisplayEventChallengePopup = true;
        PopupManager.ShowPopupWithName(PopupName.LIVE_EVENT_BUDDY_RESCUE);
        // Closing goes through the close handler, so a press on play is also reported as a close.
        // The rescue popup is asked for first, the other way round from the free-game popup.
        OnCloseButtonPressed();
    }

    public void OnCloseButtonPressed()
    {
        Analytics.LogManager.HandleLoadInPopupClose();
        PopupManager.HidePopupWithName(PopupName.LOAD_IN);
    }
}

/// <summary>
/// "LiveEventReminder": the next event's name, the days until it starts and its three skins; "remind me" keeps the
/// player's wish for that event (no more reminders of it), close only closes.
/// </summary>
public sealed class LiveEventReminderPopupController : BasePopupController
{
    public const string DURATION_TEXT = "rezozavadirivuv.reminder_text";
    public const string REMIND_TEXT = "liveevent.remind_me";

    public static readonly Vector2 PanelSize = new(900f, 1100f);

    public UiImage? BGImage;
    public StyledTextComponent? HeaderText;
    public StyledTextComponent? DurationText;
    public readonly List<UiImage> SkinPreviews = [];

    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, c) = PopupControllers.Create<LiveEventReminderPopupController>(canvas, PopupName.LIVE_EVENT_REMINDER, PanelSize);
        // The picture is 240 high and flush with the panel's top: it covers -550 to -310, behind
        // the header at -470 and the days at -370.
        c.BGImage = UiBuilder.AddDisplay<UiImage>(panel, "BGImage", new Vector2(0f, -PanelSize.Y * 0.5f + 120f), new Vector2(PanelSize.X, 240f));
        // Stands in as a plain sky-coloured band until Refresh finds a reminder background for the
        // event.
        c.BGImage.Color = UiPalette.C(UiPalette.Sky);
        c.HeaderText = EventScreenParts.AddRich(panel, "Header", new Vector2(0f, -PanelSize.Y * 0.5f + 80f), new Vector2(840f, 90f), 64f, UiPalette.White);
        c.DurationText = EventScreenParts.AddRich(panel, "Duration", new Vector2(0f, -PanelSize.Y * 0.5f + 180f), new Vector2(840f, 70f), 48f, UiPalette.White);
        EventPromptParts.AddPreviews(panel, c.SkinPreviews, -40f);
        PopupUi.AddButton(popup, panel, "RemindButton", new Vector2(0f, 290f), REMIND_TEXT, c.OnRemindButtonPressed, UiPalette.Sun);
        EventScreenParts.AddClose(popup, panel, 440f, c.OnCloseButtonPressed);
        return popup;
    }

    protected override void OnEnable()
    {
        UiLocalisation.LanguageChanged += OnLanguageChanged;
        Refresh();
    }

    protected override void OnDisable() => UiLocalisation.LanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged(string language) => Refresh();

    private void Refresh()
    {
        // Works on the upcoming event, not on the running one that the other popups read.
        if (LiveEventManager.UpcomingLiveEvent is not { } upcoming)
        {
            EventScreenParts.WarnNoEvent();
            return;
        }
        // White replaces the sky colour along with the sprite, because the old tint would colour
        // the art. An event without a background leaves the band as it is.
        if (BGImage != null && upcoming.PopupReminderBG is { } background)
        {
            BGImage.Sprite = background;
            BGImage.Color = Color32.White;
        }
        if (HeaderText != null)
        {
            HeaderText.Text = LocalisationManager.Localise(upcoming.Name);
        }
        if (DurationText != null)
        {
            // The day count is put into the text as an argument, in invariant digits: 3 days left
            // passes "3".
            DurationText.Text = LocalisationManager.Localise(DURATION_TEXT, upcoming.DaysLeftBeforeEvent.ToString(CultureInfo.InvariantCulture));
        }
        EventPromptParts.ShowPreviews(SkinPreviews, upcoming.EventSkinUnlockRulesList());
        // An event without an entry in the colour table keeps the colours the texts already have,
        // which are white from Create.
        if (LiveEventBuddyRescueTextColors.For(upcoming.ID) is { } colours)
        {
            EventScreenParts.Colour(HeaderText, colours.TitleColor, colours.TitleColorMode);
            EventScreenParts.Colour(DurationText, colours.DateColor);
        }
    }

    public void OnRemindButtonPressed()
    {
        if (LiveEventManager.UpcomingLiveEvent is { } upcoming)
        {
            // The wish is stored by event ID, so it holds for this event and not for the next. If
            // no event is upcoming any more, the button just closes the popup.
            LiveEventReminderManager.SetOptedInReminderForLiveEventID(upcoming.ID);
        }
        PopupManager.HidePopupWithName(PopupName.LIVE_EVENT_REMINDER);
    }

    public void OnCloseButtonPressed() => PopupManager.HidePopupWithName(PopupName.LIVE_EVENT_REMINDER);
}

/// <summary>"LiveEventComplete": every skin of the event is won: its dates and the skins, once.</summary>
public sealed class LiveEventCompletePopup : BasePopupController
{
    public const string HEADER_TEXT = "liveevent.complete_header";
    public const string DATE_TEXT = "liveevent.complete_date";
    public const string COMPLETED_TEXT = "liveevent.completed_text";

    public static readonly Vector2 PanelSize = new(900f, 1000f);

    public StyledTextComponent? HeaderText;
    public StyledTextComponent? DateText;
    public StyledTextComponent? CompletedText;
    public readonly List<UiImage> SkinPreviews = [];

    /// <summary>
    /// Set at the first enable and not cleared here, so the popup is filled once; after that
    /// Refresh runs on a language change alone.
    /// </summary>
    private bool _Started;

    public static UIPopup Create(SceneObject canvas)
    {
        var c = EventScreenParts.CreateBandedPopup<LiveEventCompletePopup>(canvas, PopupName.LIVE_EVENT_COMPLETE, PanelSize, UiPalette.Leaf, out var popup, out var panel,
            out var header, out var dates);
        (c.HeaderText, c.DateText) = (header, dates);
        EventPromptParts.AddPreviews(panel, c.SkinPreviews, -90f);
        c.CompletedText = EventScreenParts.AddRich(panel, "CompletedText", new Vector2(0f, 140f), new Vector2(840f, 110f), 48f, UiPalette.Ink);
        EventScreenParts.AddClose(popup, panel, 360f, c.OnCloseButtonPressed);
        return popup;
    }

    protected override void OnEnable()
    {
        // Stands before the early return so that every enable subscribes and matches the removal
        // in OnDisable. Placed after it, a second showing would miss language changes.
        UiLocalisation.LanguageChanged += OnLanguageChanged;
        if (_Started)
        {
            return;
        }
        _Started = true;
        Refresh();
    }

    protected override void OnDisable() => UiLocalisation.LanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged(string language) => Refresh();

    private void Refresh()
    {
        // The header and the closing words do not depend on the event, so they are written before
        // the check that may end the method.
        if (HeaderText != null)
        {
            HeaderText.Text = LocalisationManager.Localise(HEADER_TEXT);
        }
        if (CompletedText != null)
        {
            CompletedText.Text = LocalisationManager.Localise(COMPLETED_TEXT);
        }
        // Ends without a warning, unlike the launch and reminder popups; dates, skins and colours
        // are then left as they are.
        if (LiveEventManager.LiveEvent is not { } liveEvent)
        {
            return;
        }
        if (DateText != null)
        {
            var (first, last) = EventScreenParts.Dates(liveEvent);
            DateText.Text = LocalisationManager.Localise(DATE_TEXT, first, last);
        }
        // The previews wait for the event's assets, while the dates above and the colours below do
        // without them.
        if (liveEvent.AssetsReady)
        {
            EventPromptParts.ShowPreviews(SkinPreviews, liveEvent.EventSkinUnlockRulesList());
        }
        if (LiveEventBuddyRescueTextColors.For(liveEvent.ID) is { } colours)
        {
            EventScreenParts.Colour(HeaderText, colours.TitleColor);
            EventScreenParts.Colour(DateText, colours.DateColor);
            EventScreenParts.Colour(CompletedText, colours.CompletePopupTextColor);
        }
    }

    public void OnCloseButtonPressed() => PopupManager.HidePopupWithName(PopupName.LIVE_EVENT_COMPLETE);
}

/// <summary>The three skin previews the prompt popups show side by side.</summary>
internal static class EventPromptParts
{
    /// <summary>
    /// The white back is 20 larger than this and the picture 10 smaller, so a 220 picture sits in a
    /// 250 square with a margin of 15.
    /// </summary>
    public const float PreviewSize = 230f;

    public static void AddPreviews(SceneObject panel, List<UiImage> previews, float y)
    {
        for (var i = 0; i < 3; i++)
        {
            // Gives -270, 0 and 270. With backs 250 wide that leaves gaps of 20, and the row
            // reaches from -395 to 395, inside the 900 wide panels.
            var x = -270f + 270f * i;
            var back = UiBuilder.AddBox(panel, "SkinPreviewBack" + i, new Vector2(x, y), new Vector2(PreviewSize + 20f, PreviewSize + 20f), UiPalette.White);
            back.RaycastTarget = false;
            // The picture is made a child of its back; ShowPreviews relies on this when it hides
            // the back through the parent.
            previews.Add(EventScreenParts.AddSkinImage(back.SceneObject, "SkinPreview" + i, Vector2.Zero, PreviewSize - 10f));
        }
    }

    /// <summary>
    /// Preview i shows the first skin of rule i; without rules all three are hidden, and a preview past the event's
    /// rules stands empty.
    /// </summary>
    public static void ShowPreviews(List<UiImage> previews, IReadOnlyList<SkinUnlockRule>? rules)
    {
        for (var i = 0; i < previews.Count; i++)
        {
            var back = previews[i].SceneObject.Parent;
            // Switching the back takes the picture with it. The test is on the list itself, so an
            // empty list keeps the backs visible with no skin on them.
            back?.SetActive(rules != null);
            // The index is checked before the rule is read: with two rules, previews 0 and 1 get a
            // skin and preview 2 gets null.
            EventScreenParts.ShowSkin(previews[i], rules != null && i < rules.Count ? EventScreenParts.FirstRewardSkin(rules[i]) : null);
        }
    }
}
