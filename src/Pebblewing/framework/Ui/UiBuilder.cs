namespace Pebblewing.Framework;

/// <summary>What the UI kit is handed by the game: where rich texts find their inline icons (the coin at 0, a life at 12).</summary>
public sealed class UiKitLinks
{
    public UiKitLinks(Func<IReadOnlyList<Sprite>?> iconSheet) => IconSheet = iconSheet ?? throw new ArgumentNullException(nameof(iconSheet));

    public Func<IReadOnlyList<Sprite>?> IconSheet { get; }
}

/// <summary>
/// The one builder of the game's UI: screens, boxes, cards, texts and buttons on a canvas, laid out in the canvas's
/// reference pixels (1080 x 1920, offsets from the parent's centre, y down), in <see cref="UiPalette"/>'s colours.
/// Its texts shrink to their box (down to <see cref="MinTextScale"/> of their size) and, where a box has room for
/// more than one line, wrap at spaces, so a longer translation stays inside its box instead of running over it.
/// </summary>
public static class UiBuilder
{
    /// <summary>How far a text may shrink to fit its box, as a share of its size.</summary>
    public const float MinTextScale = 0.55f;

    /// <summary>Size of a panel button in reference pixels.</summary>
    public static readonly Vector2 ButtonSize = new(600f, 170f);

    /// <summary>Size of a popup button in reference pixels.</summary>
    public static readonly Vector2 PopupButtonSize = new(560f, 130f);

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

    /// <summary>A UI element that only shows: it takes no taps (the HUD's parts, labels on a panel).</summary>
    public static T AddDisplay<T>(SceneObject parent, string name, Vector2 offset, Vector2 size)
        where T : UiElement, new()
    {
        var element = AddElement<T>(parent, name, offset, size);
        element.RaycastTarget = false;
        return element;
    }

    public static UiImage AddBox(SceneObject parent, string name, Vector2 offset, Vector2 size, uint color, byte alpha = 255)
    {
        var box = AddElement<UiImage>(parent, name, offset, size);
        box.Color = UiPalette.C(color, alpha);
        return box;
    }

    /// <summary>An atlas sprite (none without an atlas) tinted <paramref name="colour"/>; it takes no taps.</summary>
    public static UiImage AddImage(SceneObject parent, string name, Vector2 offset, Vector2 size, string sprite, Color32 colour)
    {
        var image = AddDisplay<UiImage>(parent, name, offset, size);
        image.Sprite = Graphics.Atlas?.Get(sprite);
        image.Color = colour;
        return image;
    }

    /// <summary>A card: a panel drawn as an edge box with a lighter face inset.</summary>
    public static UiElement AddCard(SceneObject parent, string name, Vector2 offset, Vector2 size)
    {
        var card = AddElement<UiElement>(parent, name, offset, size);
        var edge = new SceneObject(name + "Edge", card.SceneObject).AddComponent<UiImage>();
        edge.StretchToParent();
        edge.Color = UiPalette.C(UiPalette.CardEdge);
        edge.CornerRadius = UiStyle.PanelCorner;
        var face = AddBox(card.SceneObject, name + "Face", new Vector2(0f, -6f), size - new Vector2(28f, 40f), UiPalette.Cream);
        face.CornerRadius = UiStyle.PanelCorner - 14f;
        face.RaycastTarget = false;
        return card;
    }

    /// <summary>Lets <paramref name="text"/> shrink to its box and, when the box is tall enough, wrap.</summary>
    public static UiText Fitting(UiText text)
    {
        ArgumentNullException.ThrowIfNull(text);
        text.MinFontSize = text.FontSize * MinTextScale;
        return text;
    }

    /// <summary>A one-line text box of the canvas's width at <paramref name="offset"/>.</summary>
    public static UiText AddText(SceneObject parent, string name, Vector2 offset, string text, float fontSize, uint color = UiPalette.White) =>
        AddText(parent, name, offset, new Vector2(1000f, fontSize * 1.4f), text, fontSize, color);

    /// <summary>A text in a box of <paramref name="size"/>; it takes no taps and fits its box (shrinks, and wraps into the lines the box holds).</summary>
    public static UiText AddText(SceneObject parent, string name, Vector2 offset, Vector2 size, string text, float fontSize, uint color = UiPalette.White)
    {
        var label = AddDisplay<UiText>(parent, name, offset, size);
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = UiPalette.C(color);
        label.Alignment = TextAlignment.Center;
        label.MaxLines = Math.Max(1, (int)((size.Y / fontSize - 1f) / UiText.LineSpacing) + 1);
        return Fitting(label);
    }

    /// <summary>A text that shows a localisation term and follows language switches.</summary>
    public static SimpleTextComponent AddTermText(SceneObject parent, string name, Vector2 offset, string term, float fontSize, uint color = UiPalette.White)
    {
        var label = AddText(parent, name, offset, string.Empty, fontSize, color);
        return Localised(label, term);
    }

    /// <summary>A term text in a box of <paramref name="size"/> (wraps when the box holds more than one line).</summary>
    public static SimpleTextComponent AddTermText(SceneObject parent, string name, Vector2 offset, Vector2 size, string term, float fontSize, uint color, params object[] parameters)
    {
        var label = AddText(parent, name, offset, size, string.Empty, fontSize, color);
        return Localised(label, term, parameters);
    }

    /// <summary>Puts a term on <paramref name="label"/>; the term comes back in the new language after a switch.</summary>
    public static SimpleTextComponent Localised(UiText label, string term, params object[] parameters)
    {
        ArgumentNullException.ThrowIfNull(label);
        var text = label.SceneObject.AddComponent<SimpleTextComponent>();
        text.LocaliseOnStart = false;
        text.TextComponent = label;
        if (term.Length > 0)
        {
            text.SetLocalisedTextFormat(term, parameters);
        }
        return text;
    }

    /// <summary>A rich text (colour tags, inline icons) in a box of <paramref name="size"/>; it takes no taps.</summary>
    public static UiRichText AddRichText(SceneObject parent, string name, Vector2 offset, Vector2 size, float fontSize, uint colour)
    {
        var text = AddDisplay<UiRichText>(parent, name, offset, size);
        text.FontSize = fontSize;
        text.Color = UiPalette.C(colour);
        text.Alignment = TextAlignment.Center;
        text.SpriteSheet = GameServices.Service<UiKitLinks>().IconSheet();
        return text;
    }

    /// <summary>A rich text that shows a localisation term and follows language switches.</summary>
    public static StyledTextComponent AddRichTermText(SceneObject parent, string name, Vector2 offset, float fontSize, uint color = UiPalette.White)
    {
        var label = AddRichText(parent, name, offset, new Vector2(1000f, fontSize * 1.4f), fontSize, color);
        var text = label.SceneObject.AddComponent<StyledTextComponent>();
        text.LocaliseOnStart = false;
        text.TextComponent = label;
        return text;
    }

    /// <summary>A flat button with a centred label.</summary>
    public static UiButton AddButton(SceneObject parent, string name, Vector2 offset, string label, Action clicked) =>
        AddButton(parent, name, offset, ButtonSize, label, clicked);

    /// <summary>A flat button of <paramref name="size"/> with a centred label.</summary>
    public static UiButton AddButton(SceneObject parent, string name, Vector2 offset, Vector2 size, string label, Action clicked)
    {
        var button = AddButtonFace(parent, name, offset, size, UiPalette.Sun, out var text);
        text.Text = label;
        button.Clicked += clicked;
        return button;
    }

    /// <summary>A flat button whose label is a localisation term; <paramref name="labelText"/> is its text.</summary>
    public static UiButton AddTermButton(SceneObject parent, string name, Vector2 offset, Vector2 size, uint color, string term, Action clicked, out SimpleTextComponent labelText) =>
        AddTermButton(parent, name, offset, size, color, term, clicked, out labelText, shadow: true, fontSize: 0f);

    /// <summary>A term button with or without its drop shadow, its label at <paramref name="fontSize"/> (0: fitted to the face).</summary>
    public static UiButton AddTermButton(SceneObject parent, string name, Vector2 offset, Vector2 size, uint color, string term, Action clicked,
        out SimpleTextComponent labelText, bool shadow, float fontSize)
    {
        var button = AddButtonFace(parent, name, offset, size, color, out var text, shadow, fontSize);
        labelText = Localised(text, term);
        button.Clicked += clicked;
        return button;
    }

    /// <summary>
    /// A button's face: a drop shadow (when <paramref name="shadow"/>), the coloured face and a dark label that fits
    /// inside the face with a margin.
    /// </summary>
    public static UiButton AddButtonFace(SceneObject parent, string name, Vector2 offset, Vector2 size, uint color, out UiText text, bool shadow = true, float fontSize = 0f)
    {
        var button = AddElement<UiButton>(parent, name, offset, size);
        if (shadow)
        {
            var drop = AddBox(button.SceneObject, name + "Shadow", Vector2.Zero, size, 0x000000, UiStyle.ShadowAlpha);
            drop.StretchToParent();
            drop.AnchoredPosition = new Vector2(0f, UiStyle.ShadowDrop);
            drop.CornerRadius = UiStyle.ButtonCorner;
            drop.RaycastTarget = false;
        }
        var face = new SceneObject(name + "Face", button.SceneObject).AddComponent<UiImage>();
        face.StretchToParent();
        face.Color = UiPalette.C(color);
        face.CornerRadius = UiStyle.ButtonCorner;
        face.RaycastTarget = false;
        var margin = MathF.Min(UiStyle.PanelMargin, size.X * 0.08f);
        var size1 = fontSize > 0f ? fontSize : MathF.Min(72f, size.Y * 0.42f);
        text = AddText(button.SceneObject, name + "Label", Vector2.Zero, new Vector2(size.X - (2f * margin), size.Y - 12f), string.Empty, size1, UiPalette.Ink);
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
