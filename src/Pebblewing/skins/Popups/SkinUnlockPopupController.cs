using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Skins;

/// <summary>
/// "SkinUnlock": a skin the player has just unlocked, with its icon, name and the condition it met. OK moves on to
/// the next new skin, Close forgets the rest (shown only while others wait), Use opens the store with this skin
/// selected and worn.
/// </summary>
public sealed class SkinUnlockPopupController : BasePopupController
{
    public const string UseTerm = "skinunlock.use";
    public const string RoomCompleteTerm = "skinunlock.room_complete";

    private UiImage? _SkinImage;
    private SimpleTextComponent? _SkinName;
    private SimpleTextComponent? _Requirement;
    private SimpleTextComponent? _Progress;

    public string SkinID = string.Empty;

    public event Action<SkinUnlockPopupController>? OkButtonPressed;

    public event Action<SkinUnlockPopupController>? CloseButtonPressed;

    public UiButton? OkButton { get; private set; }

    public UiButton? CloseButton { get; private set; }

    public UiButton? UseButton { get; private set; }

    public string RequirementText => _Requirement?.TextComponent?.Text ?? string.Empty;

    /// <summary>The progress line shows (it is hidden for a room's reward, which has no progress to show).</summary>
    public bool IsProgressShown => _Progress is { SceneObject.ActiveSelf: true };

    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, controller) = PopupControllers.Create<SkinUnlockPopupController>(canvas, PopupName.SKIN_UNLOCK, new Vector2(860f, 1200f));
        controller._SkinImage = UiBuilder.AddElement<UiImage>(panel, "SkinImage", new Vector2(0f, -340f), new Vector2(300f, 300f));
        controller._SkinName = PopupUi.AddTerm(panel, "SkinName", new Vector2(0f, -120f), new Vector2(800f, 100f), string.Empty, 72f);
        controller._Requirement = PopupUi.AddTerm(panel, "Requirement", new Vector2(0f, -20f), new Vector2(800f, 80f), string.Empty, 46f);
        controller._Progress = PopupUi.AddTerm(panel, "Progress", new Vector2(0f, 60f), new Vector2(800f, 70f), string.Empty, 46f);
        controller.UseButton = PopupUi.AddButton(popup, panel, "UseButton", new Vector2(0f, 220f), UseTerm, controller.OnUseButonPressed);
        controller.OkButton = PopupUi.AddButton(popup, panel, "OkButton", new Vector2(0f, SecondRowY), "notenoughcoins.ok", controller.OnOkButtonPressed, UiPalette.Stone);
        controller.CloseButton = PopupUi.AddButton(popup, panel, "CloseButton", new Vector2(0f, SecondRowY), "skinstore.close", controller.OnCloseButtonPressed, UiPalette.Stone);
        controller.ShowMoreWaiting(false);
        PopupUi.CloseOnBack(popup, controller.OnCloseButtonPressed);
        return popup;
    }

    private const float SecondRowY = 400f;

    /// <summary>
    /// With more new skins waiting after this one OK (the next) and Close (skip the rest) stand side by side; with
    /// none they would do the same, so OK stands alone.
    /// </summary>
    public void ShowMoreWaiting(bool more)
    {
        CloseButton?.SceneObject.SetActive(more);
        var half = new Vector2(370f, UiBuilder.PopupButtonSize.Y);
        if (OkButton != null)
        {
            OkButton.AnchoredPosition = new Vector2(more ? -200f : 0f, SecondRowY);
            UiStyle.Resize(OkButton, more ? half : UiBuilder.PopupButtonSize);
        }
        if (CloseButton != null)
        {
            CloseButton.AnchoredPosition = new Vector2(200f, SecondRowY);
            UiStyle.Resize(CloseButton, half);
        }
    }

    /// <summary>Fills the popup for <see cref="SkinID"/>: icon, name, and the rule's condition and progress.</summary>
    public void SetSkinDetails()
    {
        if (_SkinImage != null)
        {
            _SkinImage.Sprite = Graphics.Atlas?.Get(PlayerSkinArt.IconSpriteFor(SkinID));
        }
        _SkinName?.SetLocalisedTextFormat(SkinID);
        var rule = SkinUnlockRuleDatabaseManager.FindRuleWithReward(SkinID);
        if (rule == null)
        {
            return;
        }
        // A past event's reward granted by a finished room says which room, not the event's own condition.
        if (RoomRewardLinks.Current.TakeRoomForReward(rule.RuleID) is { } roomTerm)
        {
            _Progress?.SceneObject.SetActive(false);
            _Requirement?.SetLocalisedTextFormat(RoomCompleteTerm, LocalisationManager.Localise(roomTerm));
            return;
        }
        if (_Progress != null)
        {
            _Progress.SceneObject.SetActive(true);
            _Progress.Text = rule.RequiredProgress + "/" + rule.RequiredProgress;
        }
        _Requirement?.SetLocalisedTextFormat(SkinUnlockRuleTypes.Term(rule.RuleType) ?? string.Empty, rule.PlayerSkinProgress);
    }

    public void OnOkButtonPressed()
    {
        Popup?.Hide(false);
        OkButtonPressed?.Invoke(this);
    }

    public void OnCloseButtonPressed()
    {
        PopupManager.HidePopupWithName(PopupName.SKIN_UNLOCK);
        CloseButtonPressed?.Invoke(this);
    }

    public void OnUseButonPressed()
    {
        CurrentUnlockedSkinsHandler.DidEquipSkinFromPopup = true;
        CurrentUnlockedSkinsHandler.SelectedSkin = SkinID;
        PopupManager.HidePopupWithName(PopupName.SKIN_UNLOCK);
        CloseButtonPressed?.Invoke(this);
        PlayerSkinStore.Open();
    }
}

/// <summary>How a skin granted by a finished room of the house is told, handed to the unlock popup by the composition root.</summary>
public sealed class RoomRewardLinks
{
    public RoomRewardLinks(Func<string, string?> takeRoomForReward) =>
        TakeRoomForReward = takeRoomForReward ?? throw new ArgumentNullException(nameof(takeRoomForReward));

    /// <summary>The live host's links.</summary>
    public static RoomRewardLinks Current => GameServices.Service<RoomRewardLinks>();

    /// <summary>Given the rule's id, the name term of the room whose reward it is (that room is then told), or none when the rule is no room's reward.</summary>
    public Func<string, string?> TakeRoomForReward { get; }
}
