namespace Pebblewing.Framework;

/// <summary>
/// A popup's own parts, made with the UI kit's builder: the shade with its panel, and buttons and switches that
/// join the popup's controls (their taps wait for the popup's grow).
/// </summary>
public static class PopupUi
{
    /// <summary>
    /// A hidden popup on <paramref name="canvas"/>: a full-screen shade (a tap on it outside the panel runs
    /// <paramref name="tappedOutside"/>) and a centred panel of <paramref name="panelSize"/>.
    /// </summary>
    public static UIPopup CreatePopup(SceneObject canvas, string name, Vector2 panelSize, Action? tappedOutside)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = new SceneObject(name, canvas);
        var shade = root.AddComponent<UiImage>();
        shade.StretchToParent();
        shade.Color = UiPalette.C(UiPalette.Shade, 170);
        var popup = root.AddComponent<UIPopup>();
        popup.PopupName = name;
        var panel = UiStyle.StylePanel(UiBuilder.AddElement<UiImage>(root, name + "Panel", Vector2.Zero, panelSize), UiPalette.Cream);
        popup.Panel = panel;
        if (tappedOutside != null)
        {
            var outside = root.AddComponent<UiButton>();
            outside.Clicked += () =>
            {
                if (!panel.GetScreenRect().Contains(Input.PointerPosition))
                {
                    tappedOutside();
                }
            };
            popup.AddControl(outside);
        }
        root.SetActive(false);
        return popup;
    }

    /// <summary>The back key does on <paramref name="popup"/> what its closing button does.</summary>
    public static void CloseOnBack(UIPopup popup, Action close)
    {
        ArgumentNullException.ThrowIfNull(popup);
        ArgumentNullException.ThrowIfNull(close);
        var back = popup.SceneObject.AddComponent<DeviceButtonComponent>();
        back.BackButtonPressedEvent = close;
        popup.DeviceButton = back;
    }

    /// <summary>A dark text on the panel showing <paramref name="term"/> in the current language, again after every switch.</summary>
    public static SimpleTextComponent AddTerm(SceneObject parent, string name, Vector2 offset, Vector2 size, string term, float fontSize, params object[] parameters) =>
        UiBuilder.AddTermText(parent, name, offset, size, term, fontSize, UiPalette.Ink, parameters);

    /// <summary>
    /// A flat button with a label showing <paramref name="term"/> (after <paramref name="icon"/>, for a button that plays
    /// a video or spends coins); its taps wait for the popup's grow.
    /// </summary>
    public static UiButton AddButton(UIPopup popup, SceneObject parent, string name, Vector2 offset, string term, Action clicked, uint color = UiPalette.Sun,
        ButtonIcon icon = ButtonIcon.None)
    {
        ArgumentNullException.ThrowIfNull(popup);
        var button = UiBuilder.AddButtonFace(parent, name, offset, UiBuilder.PopupButtonSize, color, out var label, shadow: false, fontSize: 60f);
        UiStyle.PutIcon(button, icon);
        if (term.Length > 0)
        {
            UiBuilder.Localised(label, term);
        }
        button.Clicked += clicked;
        popup.AddControl(button);
        return button;
    }

    /// <summary>
    /// A switch row: the label <paramref name="term"/> on the left and an on/off switch on the right that shows
    /// "settings.on" or "settings.off". The switch reports its changes through the toggle component.
    /// </summary>
    public static ToggleComponent AddSwitch(UIPopup popup, SceneObject parent, string name, Vector2 offset, string term)
    {
        ArgumentNullException.ThrowIfNull(popup);
        AddTerm(parent, name + "Label", offset + new Vector2(-170f, 0f), new Vector2(460f, 110f), term, 60f);
        var toggle = UiBuilder.AddElement<UiToggle>(parent, name, offset + new Vector2(250f, 0f), new Vector2(260f, 110f));
        var face = new SceneObject(name + "Face", toggle.SceneObject).AddComponent<UiImage>();
        face.StretchToParent();
        face.Color = UiPalette.C(UiPalette.SwitchOff);
        var label = UiBuilder.AddText(toggle.SceneObject, name + "State", Vector2.Zero, new Vector2(240f, 100f), string.Empty, 56f, UiPalette.Ink);
        var state = UiBuilder.Localised(label, "settings.off");
        var component = toggle.SceneObject.AddComponent<ToggleComponent>();
        component.Toggle = toggle;
        component.TargetGraphic = face;
        // The look follows the value whichever way it changed (a tap or a refill from the save).
        component.OnToggleValueChanged.AddListener((_, isOn) =>
        {
            face.Color = UiPalette.C(isOn ? UiPalette.SwitchOn : UiPalette.SwitchOff);
            state.SetLocalisedTextFormat(isOn ? "settings.on" : "settings.off");
        });
        popup.AddControl(toggle);
        return component;
    }
}
