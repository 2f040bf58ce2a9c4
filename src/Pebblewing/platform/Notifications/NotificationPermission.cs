using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>Whether the game may post notifications, and the way to the place where the player allows them.</summary>
public interface INotificationHelper
{
    bool AreNotificationsEnabled();

    void OpenAppNotificationSettings();
}

/// <summary>
/// The desktop's notification permission. A desktop has no per-app notification page, so the game keeps the
/// permission itself, in the preference store: off until the player allows it, and the "settings page" the dialog
/// leads to is that switch being turned on.
/// </summary>
public sealed class DesktopNotificationHelper : INotificationHelper
{
    public const string AllowedKey = "DesktopNotificationsAllowed";

    public bool AreNotificationsEnabled() => Prefs.GetInt(AllowedKey, 0) == 1;

    public void OpenAppNotificationSettings()
    {
        Prefs.SetInt(AllowedKey, 1);
        Prefs.Save();
    }
}

/// <summary>The host's notification permission, answered by its component while one is registered.</summary>
public sealed class NotificationPermissions
{
    private readonly ComponentSlot<NotificationManagerComponent> _Manager = new();

    public void SetManager(NotificationManagerComponent? manager) => _Manager.Set(manager);

    public void Unregister(NotificationManagerComponent manager) => _Manager.Release(manager);

    /// <summary>False while no component is registered; otherwise the helper's answer.</summary>
    public bool AreNotificationsEnabled() => _Manager.Get()?.AreNotificationsEnabled() ?? false;

    /// <summary>Shows the enable-notifications dialog; nothing while no component is registered.</summary>
    public void ShowEnableNotificationsPopup(Action? closed) => _Manager.Get()?.ShowEnableNotificationsPopup(closed);
}

/// <summary>The notification permission behind the settings' notifications switch; neutral while its component is absent.</summary>
public static class NotificationManager
{
    private static NotificationPermissions Permissions => GameServices.Service<NotificationPermissions>();

    public static void SetManager(NotificationManagerComponent? manager) => Permissions.SetManager(manager);

    internal static void Unregister(NotificationManagerComponent manager) => Permissions.Unregister(manager);

    /// <summary>False while no component is registered; otherwise the helper's answer.</summary>
    public static bool AreNotificationsEnabled() => Permissions.AreNotificationsEnabled();

    /// <summary>Shows the enable-notifications dialog; nothing while no component is registered. <paramref name="closed"/> runs when it closes.</summary>
    public static void ShowEnableNotificationsPopup(Action? closed = null) => Permissions.ShowEnableNotificationsPopup(closed);
}

/// <summary>
/// Registers the notification permission at start-up and shows the enable-notifications dialog: a title, a message
/// and two buttons, "later" (closes it) and "ok" (leads to the notification settings), drawn in the game's window.
/// </summary>
public sealed class NotificationManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    public const string ENABLE_NOTIFICATIONS_POPUP_HEADER = "enablenotifications.header";
    public const string ENABLE_NOTIFICATIONS_POPUP_MESSAGE = "enablenotiications.message";
    public const string ENABLE_NOTIFICATIONS_POPUP_OK = "enablenotifications.ok";
    public const string ENABLE_NOTIFICATIONS_POPUP_LATER = "enablenotifications.later";
    public const string DialogName = "EnableNotificationsDialog";

    private INotificationHelper? _NotificationHelper;
    private UIPopup? _Dialog;
    private Action? _Closed;

    /// <summary>The helper, made on first use; a test may give its own before.</summary>
    public INotificationHelper NotificationHelper
    {
        get => _NotificationHelper ??= new DesktopNotificationHelper();
        set => _NotificationHelper = value;
    }

    /// <summary>The dialog while it is on screen.</summary>
    public UIPopup? Dialog => _Dialog is { IsDestroyed: false, IsShowing: true } dialog ? dialog : null;

    public IEnumerator InitialiseComponent()
    {
        NotificationManager.SetManager(this);
        yield break;
    }

    protected override void OnDestroy() => NotificationManager.Unregister(this);

    public bool AreNotificationsEnabled() => NotificationHelper.AreNotificationsEnabled();

    public void OpenAppNotificationSettings() => NotificationHelper.OpenAppNotificationSettings();

    public void ShowEnableNotificationsPopup(Action? closed)
    {
        var dialog = _Dialog;
        if (dialog == null || dialog.IsDestroyed || !ReferenceEquals(dialog.SceneObject.Scene, Scenes.ActiveScene))
        {
            var layer = PopupLayer.Current;
            if (layer == null)
            {
                return;
            }
            dialog = SetupEnableNotificationsPopup(layer.SceneObject);
            _Dialog = dialog;
        }
        if (dialog.IsShowing)
        {
            return;
        }
        _Closed = closed;
        dialog.Show(instant: false);
        dialog.DeviceButton?.EnableDeviceButtonListener();
    }

    /// <summary>The first button (index 0) is "later", the second "ok".</summary>
    public void HandleButtonPressed(int buttonIndex)
    {
        if (buttonIndex == 1)
        {
            OpenAppNotificationSettings();
        }
        Close();
    }

    private void Close()
    {
        var dialog = _Dialog;
        if (dialog == null || dialog.IsDestroyed || !dialog.IsShowing)
        {
            return;
        }
        dialog.DeviceButton?.DisableDeviceButtonListener();
        dialog.Hide(instant: false);
        var closed = _Closed;
        _Closed = null;
        closed?.Invoke();
    }

    private UIPopup SetupEnableNotificationsPopup(SceneObject canvas)
    {
        var popup = PopupUi.CreatePopup(canvas, DialogName, new Vector2(860f, 700f), tappedOutside: null);
        var panel = popup.Panel!.SceneObject;
        PopupUi.AddTerm(panel, "Title", new Vector2(0f, -240f), new Vector2(800f, 110f), ENABLE_NOTIFICATIONS_POPUP_HEADER, 76f);
        PopupUi.AddTerm(panel, "Message", new Vector2(0f, -100f), new Vector2(780f, 160f), ENABLE_NOTIFICATIONS_POPUP_MESSAGE, 46f);
        var later = PopupUi.AddButton(popup, panel, "LaterButton", new Vector2(0f, 90f), ENABLE_NOTIFICATIONS_POPUP_LATER, () => HandleButtonPressed(0), UiPalette.Stone);
        later.SizeDelta = new Vector2(640f, 120f);
        var ok = PopupUi.AddButton(popup, panel, "OkButton", new Vector2(0f, 240f), ENABLE_NOTIFICATIONS_POPUP_OK, () => HandleButtonPressed(1));
        ok.SizeDelta = new Vector2(640f, 120f);
        PopupUi.CloseOnBack(popup, Close);
        return popup;
    }
}
