using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Screens;

/// <summary>Where the update popups send the player: the game's page in the store.</summary>
public static class StorePage
{
    public const string StoreUrlPrefix = "https://play.google.com/store/apps/details?id=";

    public static string AppUrl => StoreUrlPrefix + Uri.EscapeDataString(Application.Identifier ?? string.Empty);
}

/// <summary>"A new version is ready": update (the store page) or later.</summary>
public sealed class VersionUpdatePopupController : BasePopupController
{
    /// <summary>The page the update button opens.</summary>
    public string AppURLString = string.Empty;

    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, controller) = PopupControllers.Create<VersionUpdatePopupController>(canvas,
            PopupName.VERSION_UPDATE, new Vector2(860f, 760f), HandleLater);
        controller.AppURLString = StorePage.AppUrl;
        PopupUi.AddTerm(panel, "Title", new Vector2(0f, -260f), new Vector2(800f, 110f), "versionupdate.title", 80f);
        PopupUi.AddTerm(panel, "Message", new Vector2(0f, -120f), new Vector2(800f, 100f), "versionupdate.message", 50f);
        PopupUi.AddButton(popup, panel, "UpdateButton", new Vector2(0f, 60f), "versionupdate.update", controller.OnUpdateButtonPressed);
        PopupUi.AddButton(popup, panel, "LaterButton", new Vector2(0f, 220f), "versionupdate.later", HandleLater, UiPalette.Stone);
        PopupUi.CloseOnBack(popup, HandleLater);
        return popup;
    }

    public void OnUpdateButtonPressed() => BrowserLink.OpenURL(AppURLString);

    private static void HandleLater() => PopupManager.HidePopupWithName(PopupName.VERSION_UPDATE);
}

/// <summary>
/// The force-update panel: the configured message as plain text and one button to the store page. It is not a
/// popup of the registry; whoever places it shows it.
/// </summary>
public sealed class ForceUpdatePopupUIController : Behaviour
{
    public SimpleTextComponent? PopupMessage;

    public UiButton? OkayButton;

    /// <summary>A hidden panel on <paramref name="canvas"/>.</summary>
    public static ForceUpdatePopupUIController Create(SceneObject canvas)
    {
        var popup = PopupUi.CreatePopup(canvas, "ForceUpdate", new Vector2(860f, 700f), tappedOutside: null);
        var panel = popup.Panel!.SceneObject;
        var controller = popup.SceneObject.AddComponent<ForceUpdatePopupUIController>();
        var message = PopupUi.AddTerm(panel, "Message", new Vector2(0f, -120f), new Vector2(800f, 200f), string.Empty, 54f);
        controller.PopupMessage = message;
        var ok = PopupUi.AddButton(popup, panel, "OkayButton", new Vector2(0f, 180f), "forceupdate.ok", controller.OnOkayButtonPressed);
        controller.OkayButton = ok;
        return controller;
    }

    /// <summary>The message is the configuration's, shown as it stands.</summary>
    protected override void OnEnable()
    {
        if (PopupMessage != null)
        {
            PopupMessage.Text = SharedAppConfig.LocalConfig?.GameConfig?.ForceUpdatePopupMessage ?? string.Empty;
        }
    }

    public void OnOkayButtonPressed() => BrowserLink.OpenURL(StorePage.AppUrl);
}
