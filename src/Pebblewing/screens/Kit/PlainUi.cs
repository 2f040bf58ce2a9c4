using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Platform;
using Pebblewing.Framework;

namespace Pebblewing.Screens;

/// <summary>
/// Building blocks of the screens: flat boxes, texts and buttons on the scene's canvas, laid out in the canvas's
/// reference pixels (1080 x 1920, y down), in the game's flat bright colours.
/// </summary>
public static class PlainUi
{
    public const uint PanelColor = 0x2B2B3A;
    public const uint CardColor = 0xFFF6E0;
    public const uint CardEdgeColor = 0xF26B1D;
    public const uint ButtonColor = 0xFFC83D;
    public const uint GreenButtonColor = 0x5BC236;
    public const uint BlueButtonColor = 0x3DA5FF;
    public const uint ButtonTextColor = 0x2B2B3A;
    public const uint TextColor = 0xFFFFFF;

    /// <summary>Size of a panel button in reference pixels.</summary>
    public static readonly Vector2 ButtonSize = new(600f, 170f);

    /// <summary>A full-canvas object carrying a controller of type <typeparamref name="T"/>.</summary>
    public static T AddScreen<T>(SceneObject canvas, string name)
        where T : BaseUIController, new()
    {
        var root = new SceneObject(name, canvas);
        root.AddComponent<UiElement>().StretchToParent();
        return root.AddComponent<T>();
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

    public static UiImage AddBox(SceneObject parent, string name, Vector2 offset, Vector2 size, uint color, byte alpha = 255)
    {
        var box = AddElement<UiImage>(parent, name, offset, size);
        box.Color = Color32.FromHex(color).WithAlpha(alpha);
        return box;
    }

    /// <summary>A card: a rounded-looking panel drawn as an edge box with a lighter face inset.</summary>
    public static UiElement AddCard(SceneObject parent, string name, Vector2 offset, Vector2 size)
    {
        var card = AddElement<UiElement>(parent, name, offset, size);
        var edge = new SceneObject(name + "Edge", card.SceneObject).AddComponent<UiImage>();
        edge.StretchToParent();
        edge.Color = Color32.FromHex(CardEdgeColor);
        var face = AddBox(card.SceneObject, name + "Face", new Vector2(0f, -6f), size - new Vector2(28f, 40f), CardColor);
        face.RaycastTarget = false;
        return card;
    }

    public static UiText AddText(SceneObject parent, string name, Vector2 offset, string text, float fontSize, uint color = TextColor)
    {
        var label = AddElement<UiText>(parent, name, offset, new Vector2(1000f, fontSize * 1.4f));
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = Color32.FromHex(color);
        label.Alignment = TextAlignment.Center;
        return label;
    }

    /// <summary>A text that shows a localisation term and follows language switches.</summary>
    public static SimpleTextComponent AddTermText(SceneObject parent, string name, Vector2 offset, string term, float fontSize, uint color = TextColor)
    {
        var label = AddText(parent, name, offset, string.Empty, fontSize, color);
        return Localised(label, term);
    }

    /// <summary>Puts a term on <paramref name="label"/>; the term comes back in the new language after a switch.</summary>
    public static SimpleTextComponent Localised(UiText label, string term)
    {
        var text = label.SceneObject.AddComponent<SimpleTextComponent>();
        text.LocaliseOnStart = false;
        text.TextComponent = label;
        text.SetLocalisedTextFormat(term);
        return text;
    }

    /// <summary>A rich text (inline icons) that shows a localisation term and follows language switches.</summary>
    public static StyledTextComponent AddRichTermText(SceneObject parent, string name, Vector2 offset, float fontSize, uint color = TextColor)
    {
        var label = AddElement<UiRichText>(parent, name, offset, new Vector2(1000f, fontSize * 1.4f));
        label.FontSize = fontSize;
        label.Color = Color32.FromHex(color);
        label.Alignment = TextAlignment.Center;
        // The texts' inline icons: 0 the coin ("{0} <sprite=0>"), 12 a life.
        label.SpriteSheet = TextIconArt.Sheet(Graphics.Atlas);
        var text = label.SceneObject.AddComponent<StyledTextComponent>();
        text.LocaliseOnStart = false;
        text.TextComponent = label;
        return text;
    }

    /// <summary>A flat button with a centred label.</summary>
    public static UiButton AddButton(SceneObject parent, string name, Vector2 offset, string label, Action clicked)
    {
        var button = AddButtonFace(parent, name, offset, ButtonSize, ButtonColor, out var text);
        text.Text = label;
        button.Clicked += clicked;
        return button;
    }

    /// <summary>A flat button whose label is a localisation term; <paramref name="labelText"/> is its text.</summary>
    public static UiButton AddTermButton(SceneObject parent, string name, Vector2 offset, Vector2 size, uint color, string term, Action clicked, out SimpleTextComponent labelText)
    {
        var button = AddButtonFace(parent, name, offset, size, color, out var text);
        labelText = Localised(text, term);
        button.Clicked += clicked;
        return button;
    }

    private static UiButton AddButtonFace(SceneObject parent, string name, Vector2 offset, Vector2 size, uint color, out UiText text)
    {
        var button = AddElement<UiButton>(parent, name, offset, size);
        var shadow = AddBox(button.SceneObject, name + "Shadow", new Vector2(0f, 14f), size, 0x000000, 70);
        shadow.RaycastTarget = false;
        var face = new SceneObject(name + "Face", button.SceneObject).AddComponent<UiImage>();
        face.StretchToParent();
        face.Color = Color32.FromHex(color);
        face.RaycastTarget = false;
        text = new SceneObject(name + "Label", button.SceneObject).AddComponent<UiText>();
        text.StretchToParent();
        text.FontSize = MathF.Min(72f, size.Y * 0.42f);
        text.Color = Color32.FromHex(ButtonTextColor);
        text.Alignment = TextAlignment.Center;
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>The canvas point of an offset from the canvas centre, in logical screen pixels.</summary>
    public static Vector2 ScreenPointOf(Canvas canvas, Vector2 offsetFromCentre)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var centre = canvas.Size * 0.5f;
        return canvas.CanvasToScreen(centre + offsetFromCentre);
    }
}
