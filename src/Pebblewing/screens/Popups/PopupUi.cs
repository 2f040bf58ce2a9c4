using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;

namespace Pebblewing.Screens;

/// <summary>
/// Building blocks of the popups, in the canvas's reference pixels (1080 x 1920, y down): the shade with its
/// panel, localised texts that follow a language switch, buttons and switches whose taps wait for the grow.
/// </summary>
public static class PopupUi
{
    public const uint ShadeColor = 0x10131F;
    public const uint PanelColor = 0xFFF6E0;
    public const uint InkColor = 0x2B2B3A;
    public const uint ButtonColor = 0xFFC83D;
    public const uint QuietButtonColor = 0xD9D3C3;
    public const uint OnColor = 0x7BC950;
    public const uint OffColor = 0xB8B2A6;

    public static readonly Vector2 ButtonSize = new(560f, 130f);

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
        shade.Color = Color32.FromHex(ShadeColor).WithAlpha(170);
        var popup = root.AddComponent<UIPopup>();
        popup.PopupName = name;
        var panel = AddElement<UiImage>(root, name + "Panel", Vector2.Zero, panelSize);
        panel.Color = Color32.FromHex(PanelColor);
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

    /// <summary>A UI element centred on its parent, offset by <paramref name="offset"/> (y down).</summary>
    public static T AddElement<T>(SceneObject parent, string name, Vector2 offset, Vector2 size)
        where T : UiElement, new()
    {
        var element = new SceneObject(name, parent).AddComponent<T>();
        element.AnchorMin = new Vector2(0.5f, 0.5f);
        element.AnchorMax = new Vector2(0.5f, 0.5f);
        element.Pivot = new Vector2(0.5f, 0.5f);
        element.AnchoredPosition = offset;
        element.SizeDelta = size;
        return element;
    }

    /// <summary>A text showing <paramref name="term"/> in the current language, again after every switch.</summary>
    public static SimpleTextComponent AddTerm(SceneObject parent, string name, Vector2 offset, Vector2 size, string term, float fontSize, params object[] parameters)
    {
        var widget = AddElement<UiText>(parent, name, offset, size);
        widget.FontSize = fontSize;
        widget.Color = Color32.FromHex(InkColor);
        widget.Alignment = TextAlignment.Center;
        return Localised(widget, term, parameters);
    }

    /// <summary>A flat button with a label showing <paramref name="term"/>; its taps wait for the popup's grow.</summary>
    public static UiButton AddButton(UIPopup popup, SceneObject parent, string name, Vector2 offset, string term, Action clicked, uint color = ButtonColor)
    {
        ArgumentNullException.ThrowIfNull(popup);
        var button = AddElement<UiButton>(parent, name, offset, ButtonSize);
        var face = new SceneObject(name + "Face", button.SceneObject).AddComponent<UiImage>();
        face.StretchToParent();
        face.Color = Color32.FromHex(color);
        var label = new SceneObject(name + "Label", button.SceneObject).AddComponent<UiText>();
        label.StretchToParent();
        label.FontSize = 60f;
        label.Color = Color32.FromHex(InkColor);
        label.Alignment = TextAlignment.Center;
        if (term.Length > 0)
        {
            Localised(label, term);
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
        var toggle = AddElement<UiToggle>(parent, name, offset + new Vector2(250f, 0f), new Vector2(260f, 110f));
        var face = new SceneObject(name + "Face", toggle.SceneObject).AddComponent<UiImage>();
        face.StretchToParent();
        face.Color = Color32.FromHex(OffColor);
        var label = new SceneObject(name + "State", toggle.SceneObject).AddComponent<UiText>();
        label.StretchToParent();
        label.FontSize = 56f;
        label.Color = Color32.FromHex(InkColor);
        label.Alignment = TextAlignment.Center;
        var state = Localised(label, "settings.off");
        var component = toggle.SceneObject.AddComponent<ToggleComponent>();
        component.Toggle = toggle;
        component.TargetGraphic = face;
        // The look follows the value whichever way it changed (a tap or a refill from the save).
        component.OnToggleValueChanged.AddListener((_, isOn) =>
        {
            face.Color = Color32.FromHex(isOn ? OnColor : OffColor);
            state.SetLocalisedTextFormat(isOn ? "settings.on" : "settings.off");
        });
        popup.AddControl(toggle);
        return component;
    }

    private static SimpleTextComponent Localised(UiText widget, string term, params object[] parameters)
    {
        var text = widget.SceneObject.AddComponent<SimpleTextComponent>();
        text.LocaliseOnStart = false;
        text.TextComponent = widget;
        text.SetLocalisedTextFormat(term, parameters);
        return text;
    }
}
