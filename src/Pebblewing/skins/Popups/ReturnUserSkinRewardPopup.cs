using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Skins;

/// <summary>
/// "ReturnUserRewardPopup": a closed gift box for a player back after days away. A tap opens it (once); a moment
/// later the skin inside, its name and the collect button show. Collect hides the popup.
/// </summary>
public sealed class ReturnUserSkinRewardPopup : BasePopupController
{
    public const string HeaderTerm = "returnuserpopup.header";
    public const string CongratulationsTerm = "returnuserpopup.congratulations";
    public const string RewardTerm = "returnuserpopup.reward_text";
    public const string TapToOpenTerm = "returnuserpopup.tap_to_open";
    public const string CollectTerm = "returnuserpopup.collect";

    /// <summary>Seconds between opening the box and showing what was in it.</summary>
    public const float RevealDelay = 0.85f;

    private readonly WaitForSeconds _Reveal = new(RevealDelay);
    private UiImage? _SkinImage;
    private SimpleTextComponent? _Header;
    private SimpleTextComponent? _Congratulations;
    private SimpleTextComponent? _TapToOpen;
    private SimpleTextComponent? _Reward;
    private SceneObject? _Box;
    private RoutineHandle? _Opening;

    public bool BoxOpened { get; private set; }

    public UiButton? OpenButton { get; private set; }

    public UiButton? CollectButton { get; private set; }

    public string RewardText => _Reward is { SceneObject.ActiveSelf: true } ? _Reward.TextComponent?.Text ?? string.Empty : string.Empty;

    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, controller) = PopupControllers.Create<ReturnUserSkinRewardPopup>(canvas,
            PopupName.RETURN_USER_REWARD_POPUP, new Vector2(860f, 1200f));
        controller._Header = PopupUi.AddTerm(panel, "Header", new Vector2(0f, -500f), new Vector2(800f, 100f), HeaderTerm, 72f);
        controller._SkinImage = UiBuilder.AddElement<UiImage>(panel, "SkinImage", new Vector2(0f, -220f), new Vector2(320f, 320f));
        controller.OpenButton = PopupUi.AddButton(popup, panel, "OpenButton", new Vector2(0f, -220f), string.Empty, controller.OnRewardBoxTapped);
        controller.OpenButton.SizeDelta = new Vector2(360f, 360f);
        controller._Box = controller.OpenButton.SceneObject;
        controller._TapToOpen = PopupUi.AddTerm(panel, "TapToOpen", new Vector2(0f, 60f), new Vector2(800f, 80f), TapToOpenTerm, 56f);
        controller._Congratulations = PopupUi.AddTerm(panel, "Congratulations", new Vector2(0f, 60f), new Vector2(800f, 90f), CongratulationsTerm, 64f);
        controller._Reward = PopupUi.AddTerm(panel, "Reward", new Vector2(0f, 170f), new Vector2(800f, 80f), string.Empty, 52f);
        controller.CollectButton = PopupUi.AddButton(popup, panel, "CollectButton", new Vector2(0f, 400f), CollectTerm, controller.OnCollectButtonTapped);
        PopupUi.CloseOnBack(popup, controller.OnCollectButtonTapped);
        controller.SetupUI();
        return popup;
    }

    /// <summary>Resets the popup, then shows the skin of rule <paramref name="ruleId"/> (when it has one) inside.</summary>
    public void SetupSkinImageWithRuleID(string? ruleId)
    {
        SetupUI();
        var rule = string.IsNullOrEmpty(ruleId) ? null : SkinUnlockRuleDatabaseManager.FindRuleWithID(ruleId);
        var key = rule?.PlayerSkinAsset?.SkinKey;
        if (key == null)
        {
            return;
        }
        if (_SkinImage != null)
        {
            _SkinImage.Sprite = Graphics.Atlas?.Get(PlayerSkinArt.IconSpriteFor(key));
        }
        _Reward?.SetLocalisedTextFormat(RewardTerm, LocalisationManager.Localise(key));
    }

    /// <summary>The closed box: header and tap-to-open on show, the rest hidden.</summary>
    public void SetupUI()
    {
        BoxOpened = false;
        if (_Opening != null)
        {
            StopRoutine(_Opening);
            _Opening = null;
        }
        _Header?.SetLocalisedTextFormat(HeaderTerm);
        _Congratulations?.SetLocalisedTextFormat(CongratulationsTerm);
        _TapToOpen?.SetLocalisedTextFormat(TapToOpenTerm);
        _TapToOpen?.SceneObject.SetActive(true);
        _Box?.SetActive(true);
        _SkinImage?.SceneObject.SetActive(false);
        _Congratulations?.SceneObject.SetActive(false);
        _Reward?.SceneObject.SetActive(false);
        CollectButton?.SceneObject.SetActive(false);
    }

    /// <summary>Opens the box once; what was in it shows a moment later.</summary>
    public void OnRewardBoxTapped()
    {
        if (BoxOpened)
        {
            return;
        }
        BoxOpened = true;
        _TapToOpen?.SceneObject.SetActive(false);
        _Box?.SetActive(false);
        _Opening = StartRoutine(Reveal());
    }

    private IEnumerator Reveal()
    {
        yield return _Reveal;
        _Opening = null;
        _SkinImage?.SceneObject.SetActive(true);
        _Congratulations?.SceneObject.SetActive(true);
        _Reward?.SceneObject.SetActive(_Reward.TextComponent?.Text is { Length: > 0 });
        CollectButton?.SceneObject.SetActive(true);
    }

    public void OnCollectButtonTapped()
    {
        PopupManager.HidePopupWithName(PopupName.RETURN_USER_REWARD_POPUP);
        AppInactivityManager.ToggleReturnUserPopupActive(false);
    }
}

/// <summary>
/// The returning-player reward's popup: the inactivity tracker gives the reward for the time away and keeps it
/// pending; the title's chain shows it here once.
/// </summary>
public static class ReturnUserRewards
{
    /// <summary>Whether the reward popup is up.</summary>
    public static bool IsPopupActive => AppInactivityManager.ReturnUserPopupActive;

    /// <summary>The title chain's step: the popup for the pending reward, once; nothing when none waits.</summary>
    public static void ShowPending() => AppInactivityManager.ToggleReturnUserRewardPopup();

    /// <summary>Shows "ReturnUserRewardPopup" with the skin of rule <paramref name="ruleId"/>; false when it cannot be made.</summary>
    public static bool Show(string ruleId)
    {
        var popup = PopupManager.GetPopup(PopupName.RETURN_USER_REWARD_POPUP);
        var controller = popup?.SceneObject.GetComponent<ReturnUserSkinRewardPopup>();
        if (popup == null || controller == null)
        {
            return false;
        }
        controller.SetupSkinImageWithRuleID(ruleId);
        PopupManager.ShowCreatedPopup(popup, false);
        return true;
    }
}
