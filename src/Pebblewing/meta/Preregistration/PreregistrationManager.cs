using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>
/// The pre-registration reward: while its switch is on, every player gets the pre-registration skins once, the
/// first time the skin store is set up after the basics lesson. The preference is set before the popup shows, and
/// the skins are given even when the popup cannot show.
/// </summary>
public sealed class PreregistrationManager : Behaviour, IGameManagerInitialisationComponent
{
    public const string PLAYER_PREFS_PREREG_KEY = "didUnlockPreregReward";

    private static PreregistrationService Service => GameServices.Service<PreregistrationService>();

    public static bool IsPreRegisterRewardEnabled => SharedAppConfig.LocalConfig?.EnableFeatures.PreRegisterReward ?? false;

    public IEnumerator InitialiseComponent()
    {
        Service.SetManager(this);
        PopupManager.RegisterPopupFactory(PopupName.PRE_REGISTRATION_REWARD, PreRegistrationRewardPopupController.Create);
        yield break;
    }

    /// <summary>True when the reward was handed out now.</summary>
    public static bool TryShowingPreRegistrationRewardPopup() => Service.TryShowingPreRegistrationRewardPopup();
}

/// <summary>The host's pre-registration reward: the registered reward component, and the one hand-out while it is there.</summary>
public sealed class PreregistrationService
{
    private readonly ComponentSlot<PreregistrationManager> _Manager = new();

    private PreregistrationManager? Manager => _Manager.Get();

    public void SetManager(PreregistrationManager? manager) => _Manager.Set(manager);

    public bool TryShowingPreRegistrationRewardPopup()
    {
        var tutorial = BasicsTutorialManager.Manager;
        if (Manager == null || tutorial == null || PrefsUtil.GetBool(PreregistrationManager.PLAYER_PREFS_PREREG_KEY, false) || !PreregistrationManager.IsPreRegisterRewardEnabled || tutorial.ShouldShowTutorial)
        {
            return false;
        }

        PrefsUtil.SetBool(PreregistrationManager.PLAYER_PREFS_PREREG_KEY, true);
        PrefsUtil.SaveStore();
        PopupManager.ShowPopupWithName(PopupName.PRE_REGISTRATION_REWARD);
        SkinUnlocking.Preregister();
        return true;
    }
}

/// <summary>"PreRegistrationReward": the thanks, the two skins and an OK button.</summary>
public sealed class PreRegistrationRewardPopupController : BasePopupController
{
    public const string POPUP_HEADER_LOCALISATION_KEY = "preregistrationreward.header";
    public const string POPUP_MESSAGE_LOCALISATION_KEY_GP = "preregistrationreward.popupmessage_gp";
    public const string POPUP_REWARD_LOCALISATION_KEY = "preregistrationreward.reward";
    public const string OK_BUTTON_TEXT_LOCALISATION_KEY = "preregistrationreward.ok";
    public const string POPUP_MESSAGE_LOCALISATION_KEY = "preregistrationreward.popupmessage";

    /// <summary>The skins the two images show: the rewards of the shipped pre-registration rules.</summary>
    public static readonly string[] PreviewSkins = ["player.bluejay", "player.goldfinch"];

    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, c) = PopupControllers.Create<PreRegistrationRewardPopupController>(canvas,
            PopupName.PRE_REGISTRATION_REWARD, new Vector2(900f, 1000f));
        PopupUi.AddTerm(panel, "PopupHeaderText", new Vector2(0f, -400f), new Vector2(860f, 110f), POPUP_HEADER_LOCALISATION_KEY, 62f);
        PopupUi.AddTerm(panel, "PopupMessageText", new Vector2(0f, -280f), new Vector2(860f, 110f), POPUP_MESSAGE_LOCALISATION_KEY_GP, 48f);
        for (var i = 0; i < PreviewSkins.Length; i++)
        {
            var image = UiBuilder.AddDisplay<UiImage>(panel, i == 0 ? "FirstSkinPreviewImage" : "SecondSkinPreviewImage", new Vector2(-170f + 340f * i, -40f), new Vector2(260f, 260f));
            image.Sprite = Graphics.Atlas?.Get(PlayerSkinArt.IconSpriteFor(PreviewSkins[i]));
        }
        PopupUi.AddTerm(panel, "SkinsText", new Vector2(0f, 170f), new Vector2(860f, 90f), POPUP_REWARD_LOCALISATION_KEY, 50f);
        PopupUi.AddButton(popup, panel, "OkButton", new Vector2(0f, 350f), OK_BUTTON_TEXT_LOCALISATION_KEY, HandleOk);
        PopupUi.CloseOnBack(popup, HandleOk);
        return popup;
    }

    private static void HandleOk() => PopupManager.HidePopupWithName(PopupName.PRE_REGISTRATION_REWARD);
}
