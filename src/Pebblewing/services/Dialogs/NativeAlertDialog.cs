using Pebblewing.Framework;
using Pebblewing.Screens;

namespace Pebblewing.Services;

/// <summary>
/// A phone's alert dialog, drawn in the game's window: a title, a message and its buttons in the order given; a
/// button runs its action and closes the dialog. The back key closes it like its last button. Each dialog is its own
/// popup, made in the active scene and gone once hidden.
/// </summary>
public sealed class NativeAlertDialog
{
    public const string DialogName = "NativeDialog";

    private readonly List<(string Text, Action? Action)> _Buttons = [];

    public NativeAlertDialog(string title, string message)
    {
        Title = title ?? string.Empty;
        Message = message ?? string.Empty;
    }

    public string Title { get; }

    public string Message { get; }

    /// <summary>The buttons' texts in order.</summary>
    public IReadOnlyList<string> ButtonTexts => _Buttons.ConvertAll(static b => b.Text);

    /// <summary>The dialog's popup while it is up.</summary>
    public UIPopup? Popup { get; private set; }

    /// <summary>One of its buttons was pressed.</summary>
    public bool IsAnswered { get; private set; }

    /// <summary>On screen now.</summary>
    public bool IsShowing => Popup is { IsDestroyed: false, IsShowing: true };

    public NativeAlertDialog AddAction(string text, Action? action)
    {
        _Buttons.Add((text ?? string.Empty, action));
        return this;
    }

    /// <summary>Puts the dialog up over the active scene; false when there is no scene to show it in.</summary>
    public bool Show()
    {
        var layer = PopupLayer.Current;
        if (layer == null || _Buttons.Count == 0 || IsAnswered)
        {
            return false;
        }
        const float buttonStep = 150f;
        var height = 420f + (_Buttons.Count * buttonStep);
        var popup = PopupUi.CreatePopup(layer.SceneObject, DialogName, new Vector2(860f, height), tappedOutside: null);
        popup.DestroyAfterHide = true;
        var panel = popup.Panel!.SceneObject;
        var top = -height * 0.5f;
        AddText(panel, "Title", new Vector2(0f, top + 90f), new Vector2(800f, 100f), Title, 70f);
        AddText(panel, "Message", new Vector2(0f, top + 210f), new Vector2(800f, 120f), Message, 48f);
        for (var i = 0; i < _Buttons.Count; i++)
        {
            var index = i;
            var button = PopupUi.AddButton(popup, panel, "Button_" + i, new Vector2(0f, top + 360f + (i * buttonStep)), string.Empty,
                () => Press(index), i == 0 ? UiPalette.Sun : UiPalette.Stone);
            var label = button.SceneObject.GetComponentInChildren<UiText>(includeInactive: true);
            if (label != null)
            {
                label.Text = _Buttons[i].Text;
            }
        }
        PopupUi.CloseOnBack(popup, () => Press(_Buttons.Count - 1));
        Popup = popup;
        PopupManager.ShowCreatedPopup(popup, instantAction: false);
        return true;
    }

    /// <summary>The button at <paramref name="index"/>: the dialog closes, then its action runs.</summary>
    public void Press(int index)
    {
        var popup = Popup;
        if (popup == null || popup.IsDestroyed || !popup.IsShowing || (uint)index >= (uint)_Buttons.Count)
        {
            return;
        }
        IsAnswered = true;
        popup.DeviceButton?.DisableDeviceButtonListener();
        popup.Hide(instant: false);
        _Buttons[index].Action?.Invoke();
    }

    private static void AddText(SceneObject panel, string name, Vector2 offset, Vector2 size, string text, float fontSize) =>
        UiBuilder.AddText(panel, name, offset, size, text, fontSize, UiPalette.Ink);
}
