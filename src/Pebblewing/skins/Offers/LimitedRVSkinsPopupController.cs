/*
 * Offers one locked limited skin in a popup and unlocks it after a rewarded video. `Create` builds
 * the widgets and wires the buttons, the first `OnEnable` takes the rule to offer, and `Update`
 * then polls until a video is available and fills the display. Both callbacks given to the video
 * call end in `HandlePopupDismissed`, which runs the dismiss handler. That handler comes from
 * outside through `SetHandleDidDismissEventDelegateIfNeeded`; without one, the closing paths do
 * nothing.
 */
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Skins;

/// <summary>
/// "LimitedRVSkin": the offered skin as a dark silhouette that turns to colour, its name, and an unlock button that
/// plays a rewarded video. The button waits, disabled, until a video is ready.
/// </summary>
public sealed class LimitedRVSkinsPopupController : BasePopupController
{
    public const string LIMITED_RV_SKIN_POPUP_START_KEY = "showLimitedRVSkin";
    public const string VICTORY_ANIMATION_KEY = "IsVictory";
    public const string UNLOCK_BUTTON_ADS_KEY = "limitedrvpopup.unlock";
    public const string RewardedVideoPlacement = "limited_rv_skin";

    private static readonly Color32 _Silhouette = new(0, 0, 0, 255);

    /// <summary>
    /// Null until the first enable, and afterwards too when no locked rule was left to offer.
    /// </summary>
    private SkinUnlockRule? _SkinUnlockRule;
    /// <summary>
    /// Kept apart from the rule because null is also a valid result of taking one.
    /// </summary>
    private bool _DidTakeRule;
    private bool _DidSetupDisplay;
    private Action? _HandleDismissEvent;
    private UiImage? _PlayerSkinDisplayStatic;
    private UiButton? _UnlockButton;
    private SimpleTextComponent? _SkinName;

    public SkinUnlockRule? SkinUnlockRule => _SkinUnlockRule;

    public bool DidSetupDisplay => _DidSetupDisplay;

    public UiButton? UnlockButton => _UnlockButton;

    public UiImage? SkinImage => _PlayerSkinDisplayStatic;

    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, controller) = PopupControllers.Create<LimitedRVSkinsPopupController>(canvas,
            PopupName.LIMITED_RV_SKIN, new Vector2(860f, 1100f));
        controller._PlayerSkinDisplayStatic = UiBuilder.AddElement<UiImage>(panel, "SkinImage", new Vector2(0f, -200f), new Vector2(360f, 360f));
        controller._PlayerSkinDisplayStatic.Color = _Silhouette;
        controller._SkinName = PopupUi.AddTerm(panel, "SkinName", new Vector2(0f, 80f), new Vector2(800f, 100f), string.Empty, 70f);
        controller._UnlockButton = PopupUi.AddButton(popup, panel, "UnlockButton", new Vector2(0f, 260f), UNLOCK_BUTTON_ADS_KEY, controller.OnUnlockButtonTappoed);
        controller._UnlockButton.Interactable = false;
        PopupUi.AddButton(popup, panel, "CloseButton", new Vector2(0f, 420f), "skinstore.close", controller.OnCloseButtonTapped, UiPalette.Stone);
        PopupUi.CloseOnBack(popup, controller.OnCloseButtonTapped);
        return popup;
    }

    /// <summary>
    /// The first handler stays: a later one is ignored until `HandlePopupDismissed` has cleared the
    /// field.
    /// </summary>
    public void SetHandleDidDismissEventDelegateIfNeeded(Action handler) => _HandleDismissEvent ??= handler;

    protected override void OnEnable()
    {
        // Taking a rule moves the stored position, so enabling again must not take another. With
        // three locked rules and position 0, the first take returns rule 0 and stores 1; a second
        // would return rule 1 and skip an offer.
        if (!_DidTakeRule)
        {
            _DidTakeRule = true;
            _SkinUnlockRule = LimitedRVSkinsManager.GetCurrentLimitedRVSkiUnlockRule();
        }
    }

    // The unlock waits for a video: the display is set up the first frame one is ready.
    protected override void Update()
    {
        if (!_DidSetupDisplay && Pebblewing.Ads.AdsManager.IsRVAvailable())
        {
            SetupDisplay();
        }
    }

    private void SetupDisplay()
    {
        _DidSetupDisplay = true;
        var key = _SkinUnlockRule?.PlayerSkinStoreItemKey ?? string.Empty;
        if (_PlayerSkinDisplayStatic != null)
        {
            _PlayerSkinDisplayStatic.Sprite = Graphics.Atlas?.Get(PlayerSkinArt.IconSpriteFor(key));
            _PlayerSkinDisplayStatic.Color = _Silhouette;
        }
        _SkinName?.SetLocalisedTextFormat(key);
        if (_UnlockButton != null)
        {
            // Without a rule the button stays disabled even though a video is ready.
            _UnlockButton.Interactable = _SkinUnlockRule != null;
        }
        // The reveal has no animation to wait for: the skin shows in colour once it is set up.
        OnRevealAnimationFinish();
    }

    public void OnRevealAnimationFinish()
    {
        if (_PlayerSkinDisplayStatic != null)
        {
            _PlayerSkinDisplayStatic.Color = Color32.White;
        }
    }

    public void OnUnlockButtonTappoed()
    {
        var rule = _SkinUnlockRule;
        if (rule == null)
        {
            return;
        }
        // The first callback unlocks before it dismisses, so the handler already finds the rule
        // processed. The second only dismisses.
        Pebblewing.Ads.AdsManager.ShowRV(RewardedVideoPlacement, () =>
        {
            rule.UnlockPlayerSkin(false, false, true);
            HandlePopupDismissed();
        }, HandlePopupDismissed, null);
    }

    public void OnCloseButtonTapped() => _HandleDismissEvent?.Invoke();

    public void HandlePopupDismissed()
    {
        // Cleared before the call, so a repeated or nested dismissal finds null, and the handler
        // may register a successor that is not wiped afterwards.
        var handler = _HandleDismissEvent;
        _HandleDismissEvent = null;
        handler?.Invoke();
    }
}
