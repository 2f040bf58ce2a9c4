using Pebblewing.Framework;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>
/// "SecretSkin": shown when the store's selection falls on a secret skin that is neither owned nor lent. It shows the
/// secret's placeholder, says the daily challenge is where it is won, and its Play now button starts the challenge.
/// </summary>
public sealed class SecretSkinPopupController : BasePopupController
{
    public const string HEADER_KEY = "secretskin.header";
    public const string MESSAGE_KEY = "secretskin.message";
    public const string PLAY_NOW_KEY = "secretskin.playnow";

    private UiImage? _SkinImage;

    public UiImage? SkinImage => _SkinImage;

    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, c) = PopupControllers.Create<SecretSkinPopupController>(canvas, PopupName.SECRET_SKIN, new Vector2(900f, 1000f));
        PopupUi.AddTerm(panel, "Header", new Vector2(0f, -390f), new Vector2(820f, 120f), HEADER_KEY, 72f);
        c._SkinImage = UiBuilder.AddDisplay<UiImage>(panel, "SkinImage", new Vector2(0f, -130f), new Vector2(300f, 300f));
        PopupUi.AddTerm(panel, "Message", new Vector2(0f, 110f), new Vector2(800f, 160f), MESSAGE_KEY, 50f);
        PopupUi.AddButton(popup, panel, "PlayNowButton", new Vector2(0f, 270f), PLAY_NOW_KEY, c.OnPlayNowButtonPressed, UiPalette.Leaf);
        PopupUi.AddButton(popup, panel, "CloseButton", new Vector2(0f, 410f), "settings.close", c.OnCloseButtonPressed, UiPalette.Stone);
        PopupUi.CloseOnBack(popup, c.OnCloseButtonPressed);
        popup.Shown += c.OnShowPopup;
        return popup;
    }

    private void OnShowPopup() => DailyChallengePopups.ShowSkin(_SkinImage, SkinUnlockRule.DefaultSecretSkinKey);

    /// <summary>Starts the daily challenge through the hub (a video first), then the popup goes.</summary>
    public void OnPlayNowButtonPressed()
    {
        DailyFeatureLinks.Current.StartDailyChallenge();
        PopupManager.HidePopupWithName(PopupName.SECRET_SKIN);
    }

    public void OnCloseButtonPressed() => PopupManager.HidePopupWithName(PopupName.SECRET_SKIN);
}
