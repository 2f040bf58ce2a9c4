using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Screens;

/// <summary>
/// "Do you want to quit?" asked in the game's own window: quit or cancel, and the back key cancels. While it is up
/// in a run the run stands still (no time passes and the finger lays no egg), and cancelling lets it go on as it was.
/// </summary>
public static class QuitGameDialog
{
    public const string DialogName = "QuitGameDialog";

    private static QuitGameDialogService Service => GameServices.Service<QuitGameDialogService>();

    /// <summary>Whether the dialog is on screen.</summary>
    public static bool IsShowing => Service.IsShowing;

    /// <summary>The dialog's instance in the active scene, when it was made there.</summary>
    public static UIPopup? Popup => Service.Popup;

    public static void ShowDialog() => Service.ShowDialog();

    /// <summary>The first button (index 0) quits; the second closes the dialog.</summary>
    public static void HandleButtonPressed(int buttonIndex)
    {
        if (buttonIndex == 0)
        {
            DeviceManager.HandleOnDialogButtonPressed(0);
            return;
        }
        Cancel();
    }

    public static void Cancel() => Service.Cancel();

    internal static UIPopup Create(SceneObject canvas)
    {
        var popup = PopupUi.CreatePopup(canvas, DialogName, new Vector2(860f, 640f), tappedOutside: null);
        var panel = popup.Panel!.SceneObject;
        PopupUi.AddTerm(panel, "Title", new Vector2(0f, -220f), new Vector2(800f, 110f), DeviceManager.DeviceManagerQuitGameDialogTitleKey, 80f);
        PopupUi.AddTerm(panel, "Message", new Vector2(0f, -90f), new Vector2(800f, 100f), DeviceManager.DeviceManagerQuitGameDialogMessageKey, 50f);
        var ok = PopupUi.AddButton(popup, panel, "OkButton", new Vector2(0f, 80f), DeviceManager.DeviceManagerQuitGameDialogOKButtonKey, static () => HandleButtonPressed(0));
        ok.SizeDelta = new Vector2(640f, 120f);
        var cancel = PopupUi.AddButton(popup, panel, "CancelButton", new Vector2(0f, 230f), DeviceManager.DeviceManagerQuitGameDialogCancelButtonKey, static () => HandleButtonPressed(1), UiPalette.Stone);
        cancel.SizeDelta = new Vector2(640f, 120f);
        PopupUi.CloseOnBack(popup, Cancel);
        return popup;
    }
}

/// <summary>The quit dialog of one host: its popup in the active scene and the run it stopped while it is up.</summary>
public sealed class QuitGameDialogService
{
    private UIPopup? _Popup;
    private bool _HasPausedRun;
    private float _TimeScaleBefore = 1f;
    private bool _InputBefore = true;

    public bool IsShowing => _Popup is { IsDestroyed: false, IsShowing: true };

    public UIPopup? Popup => _Popup is { IsDestroyed: false } popup ? popup : null;

    public void ShowDialog()
    {
        var popup = _Popup;
        if (popup == null || popup.IsDestroyed || !ReferenceEquals(popup.SceneObject.Scene, Scenes.ActiveScene))
        {
            var layer = PopupLayer.Current;
            if (layer == null)
            {
                return;
            }
            popup = QuitGameDialog.Create(layer.SceneObject);
            _Popup = popup;
        }
        if (popup.IsShowing)
        {
            return;
        }
        if (GameStateManager.CurrentGameState == GameState.InGame)
        {
            _HasPausedRun = true;
            _TimeScaleBefore = GameTime.TimeScale;
            _InputBefore = InputManager.IsInputEnabled();
            GameTime.TimeScale = 0f;
            InputManager.EnableInput(false);
        }
        popup.Show(instant: false);
        popup.DeviceButton?.EnableDeviceButtonListener();
    }

    public void Cancel()
    {
        var popup = _Popup;
        if (popup == null || popup.IsDestroyed || !popup.IsShowing)
        {
            return;
        }
        popup.DeviceButton?.DisableDeviceButtonListener();
        popup.Hide(instant: false);
        if (_HasPausedRun)
        {
            _HasPausedRun = false;
            GameTime.TimeScale = _TimeScaleBefore;
            InputManager.EnableInput(_InputBefore);
        }
    }
}
