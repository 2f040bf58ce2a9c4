/*
 * Builds the rating popup and turns its controls into one answer for whoever asked. Create lays
 * out the parts, keeps them on the controller and subscribes SetupAppearance to the popup's Shown
 * event, where the layout is chosen. The asker sets a rate and a dismiss handler for each ask; an
 * answer logs itself, takes and runs its own handler, then clears the other.
 */
using Pebblewing.Analytics;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Screens;

namespace Pebblewing.Services;

/// <summary>
/// "RateMe": the ask to rate the game, with a rate button, a no button and a close control. Its look follows the
/// configuration's hearts switch: a message in hearts, or a row of hearts with the message lifted below it.
/// </summary>
public sealed class RateMePopupController : BasePopupController
{
    public const string RATE_PEBBLY_KEY = "rateme.rate_pebbly";
    public const string TITLE_KEY = "rateme.title";
    public const string MESSAGE_KEY = "rateme.message";
    public const string HEART_MESSAGE_KEY = "rateme.heart_message";
    public const string NO_KEY = "rateme.no";
    public const float POPUP_MESSAGE_ALT_POSITION_Y = 153f;

    /// <summary>Hearts in the hearts row.</summary>
    public const int HeartCount = 5;

    /// <summary>
    /// Used at creation and again by SetupAppearance, which must undo the lifted position when the
    /// layout switches back between showings.
    /// </summary>
    private static readonly Vector2 _MessageHome = new(0f, -10f);

    private Action? _HandleDismissEvent;
    private Action? _HandleDidRateEvent;

    public SceneObject? HeartMessage { get; private set; }

    public SceneObject? HeartsIcon { get; private set; }

    public UiElement? PopupMessageObject { get; private set; }

    public SimpleTextComponent? YesButtonText { get; private set; }

    public UiButton? YesButton { get; private set; }

    public UiButton? NoButton { get; private set; }

    public UiButton? CloseButton { get; private set; }

    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, controller) = PopupControllers.Create<RateMePopupController>(canvas, PopupName.RATE_ME, new Vector2(880f, 1080f));
        PopupUi.AddTerm(panel, "Title", new Vector2(0f, -400f), new Vector2(600f, 110f), TITLE_KEY, 72f);

        var hearts = UiBuilder.AddDisplay<UiElement>(panel, "HeartsIcon", new Vector2(0f, -250f), new Vector2(700f, 120f));
        for (var i = 0; i < HeartCount; i++)
        {
            // Centred on the row: for five hearts the x offsets are -260, -130, 0, 130 and 260,
            // leaving 20 between hearts 110 wide.
            UiBuilder.AddImage(hearts.SceneObject, "Heart_" + i, new Vector2((i - (HeartCount - 1) * 0.5f) * 130f, 0f), new Vector2(110f, 110f),
                TextIconArt.LifeSprite, Color32.White);
        }
        controller.HeartsIcon = hearts.SceneObject;

        // Sits at the same place as the hearts row; both are built because the switch is read at
        // each showing, and SetupAppearance leaves one of them active.
        var heartMessage = UiBuilder.AddDisplay<UiElement>(panel, "HeartMessage", new Vector2(0f, -250f), new Vector2(780f, 130f));
        UiBuilder.AddImage(heartMessage.SceneObject, "HeartLeft", new Vector2(-330f, 0f), new Vector2(90f, 90f), TextIconArt.LifeSprite, Color32.White);
        UiBuilder.AddImage(heartMessage.SceneObject, "HeartRight", new Vector2(330f, 0f), new Vector2(90f, 90f), TextIconArt.LifeSprite, Color32.White);
        UiBuilder.AddTermText(heartMessage.SceneObject, "Text", Vector2.Zero, new Vector2(540f, 120f), HEART_MESSAGE_KEY, 56f, TextIconArt.LifeShadeColor);
        controller.HeartMessage = heartMessage.SceneObject;

        var message = UiBuilder.AddDisplay<UiElement>(panel, "PopupMessage", _MessageHome, new Vector2(780f, 200f));
        PopupUi.AddTerm(message.SceneObject, "Text", Vector2.Zero, new Vector2(760f, 200f), MESSAGE_KEY, 50f);
        controller.PopupMessageObject = message;

        // The label starts empty and gets its text in SetupAppearance, whereas the no button has
        // its key from the start.
        controller.YesButton = PopupUi.AddButton(popup, panel, "YesButton", new Vector2(0f, 210f), string.Empty, controller.OnYesButtonPressed, UiPalette.Leaf);
        controller.YesButtonText = UiBuilder.Localised(controller.YesButton.SceneObject.GetComponentInChildren<UiText>(includeInactive: true)!, string.Empty);
        controller.NoButton = PopupUi.AddButton(popup, panel, "NoButton", new Vector2(0f, 370f), NO_KEY, controller.OnNoButtonPressed, UiPalette.Stone);

        var close = UiBuilder.AddButtonFace(panel, "CloseButton", new Vector2(370f, -470f), new Vector2(100f, 100f), UiPalette.Stone, out var cross, shadow: false, fontSize: 64f);
        cross.Text = "X";
        // AddButtonFace is given no popup and no handler, so the click and the popup's control are
        // wired by hand.
        close.Clicked += controller.OnCloseButtonPressed;
        popup.AddControl(close);
        controller.CloseButton = close;

        // The back key is logged as closing, not as a no.
        PopupUi.CloseOnBack(popup, controller.OnCloseButtonPressed);
        popup.Shown += controller.SetupAppearance;
        return popup;
    }

    /// <summary>
    /// The first handler stays until an answer clears it; setting another before then changes
    /// nothing. Each answer empties both fields, so both handlers must be set again for the next
    /// ask.
    /// </summary>
    public void SetHandleDidDismissEventDelegateIfNeeded(Action handler) => _HandleDismissEvent ??= handler;

    public void SetHandleDidRateEventDelegateIfNeeded(Action handler) => _HandleDidRateEvent ??= handler;

    /// <summary>Each showing: the hearts layout the configuration asks for, and the rate button's text.</summary>
    public void SetupAppearance()
    {
        // With no configuration, or the switch absent, the hearts layout applies.
        var hearts = SharedAppConfig.LocalConfig?.EnableFeatures?.RateMePopupHearts ?? true;
        HeartMessage?.SetActive(hearts);
        HeartsIcon?.SetActive(!hearts);
        if (!hearts && PopupMessageObject != null)
        {
            // Here y grows downward, so -153 + 100 = -53 is 43 above the home position's -10; x is
            // kept.
            PopupMessageObject.AnchoredPosition = new Vector2(PopupMessageObject.AnchoredPosition.X, -POPUP_MESSAGE_ALT_POSITION_Y + 100f);
        }
        else if (PopupMessageObject != null)
        {
            PopupMessageObject.AnchoredPosition = _MessageHome;
        }
        YesButtonText?.SetLocalisedTextFormat(RATE_PEBBLY_KEY);
    }

    public void OnYesButtonPressed()
    {
        LogManager.HandleRatePopupYes();
        Take(ref _HandleDidRateEvent)?.Invoke();
        _HandleDismissEvent = null;
    }

    /// <summary>
    /// Differs from closing only in what is logged: both run the dismiss handler and drop the rate
    /// handler, so a later rate press runs nothing.
    /// </summary>
    public void OnNoButtonPressed()
    {
        LogManager.HandleRatePopupNo();
        Take(ref _HandleDismissEvent)?.Invoke();
        _HandleDidRateEvent = null;
    }

    public void OnCloseButtonPressed()
    {
        LogManager.HandleRatePopupClose();
        Take(ref _HandleDismissEvent)?.Invoke();
        _HandleDidRateEvent = null;
    }

    // A handler runs once per showing: a second tap during the hide changes nothing.
    private static Action? Take(ref Action? handler)
    {
        // Emptied before the caller runs it, so a press raised from within the handler finds null.
        var taken = handler;
        handler = null;
        return taken;
    }
}
