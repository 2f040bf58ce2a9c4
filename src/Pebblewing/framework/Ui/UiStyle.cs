namespace Pebblewing.Framework;

/// <summary>What a button's icon says the button does: nothing special, plays a video, or spends coins.</summary>
public enum ButtonIcon
{
    None,
    Video,
    Coins,
}

/// <summary>
/// The one look of the game's panels and buttons: the same rounded corners, the same lip under a panel, the same
/// drop shadow under a button and the same margins, wherever the HUD, a screen, a popup or the store draws one.
/// A button that plays a video or spends coins carries that icon before its label, so the player knows before
/// tapping.
/// </summary>
public static class UiStyle
{
    /// <summary>Corner radius of panels and cards, reference pixels.</summary>
    public const float PanelCorner = 44f;

    /// <summary>Corner radius of buttons and pills.</summary>
    public const float ButtonCorner = 30f;

    /// <summary>Height of the darker lip under a panel's face.</summary>
    public const float PanelLip = 16f;

    /// <summary>How far a button's shadow drops below it.</summary>
    public const float ShadowDrop = 12f;

    public const byte ShadowAlpha = 70;

    /// <summary>The space kept between a panel's edge and what it holds.</summary>
    public const float PanelMargin = 40f;

    /// <summary>The atlas sprites of the button icons (the video's icon and the coin).</summary>
    public const string VideoIconSprite = "icon-video";
    public const string CoinIconSprite = "coin";

    /// <summary>
    /// Gives <paramref name="panel"/> the panels' look: rounded, its own colour the lip, and a face of
    /// <paramref name="faceColour"/> over all of it but the lip. What is added to the panel afterwards sits on the face.
    /// </summary>
    public static UiImage StylePanel(UiImage panel, uint faceColour, uint lipColour = UiPalette.PanelLip)
    {
        ArgumentNullException.ThrowIfNull(panel);
        panel.Color = UiPalette.C(lipColour);
        panel.Sprite = null;
        panel.CornerRadius = PanelCorner;
        var face = new SceneObject(panel.SceneObject.Name + "Face", panel.SceneObject).AddComponent<UiImage>();
        face.AnchorMin = Vector2.Zero;
        face.AnchorMax = Vector2.One;
        face.SizeDelta = new Vector2(0f, -PanelLip);
        face.AnchoredPosition = new Vector2(0f, -PanelLip * 0.5f);
        face.Color = UiPalette.C(faceColour);
        face.CornerRadius = PanelCorner;
        face.RaycastTarget = false;
        return panel;
    }

    /// <summary>A panel of the house look at <paramref name="offset"/> on <paramref name="parent"/>; it takes no taps.</summary>
    public static UiImage AddPanel(SceneObject parent, string name, Vector2 offset, Vector2 size, uint faceColour = UiPalette.Cream)
    {
        var panel = UiBuilder.AddDisplay<UiImage>(parent, name, offset, size);
        return StylePanel(panel, faceColour);
    }

    /// <summary>A rounded pill (a counter's backing, a badge) of one colour; it takes no taps.</summary>
    public static UiImage AddPill(SceneObject parent, string name, Vector2 offset, Vector2 size, uint colour, byte alpha = 255)
    {
        var pill = UiBuilder.AddBox(parent, name, offset, size, colour, alpha);
        pill.CornerRadius = MathF.Min(ButtonCorner, size.Y * 0.5f);
        pill.RaycastTarget = false;
        return pill;
    }

    /// <summary>The sprite of <paramref name="icon"/>; none for <see cref="ButtonIcon.None"/>.</summary>
    public static string? SpriteOf(ButtonIcon icon) => icon switch
    {
        ButtonIcon.Video => VideoIconSprite,
        ButtonIcon.Coins => CoinIconSprite,
        _ => null,
    };

    /// <summary>
    /// A button whose label is a term, with <paramref name="icon"/> before the label: the icon and the label
    /// are centred together on the face, the label fitting the room the icon leaves.
    /// </summary>
    public static UiButton AddIconButton(SceneObject parent, string name, Vector2 offset, Vector2 size, uint colour, ButtonIcon icon,
        string term, Action clicked, out SimpleTextComponent label, bool shadow = true, float fontSize = 0f)
    {
        var button = UiBuilder.AddTermButton(parent, name, offset, size, colour, term, clicked, out label, shadow, fontSize);
        PutIcon(button, icon);
        return button;
    }

    /// <summary>
    /// Puts <paramref name="icon"/> on the left of <paramref name="button"/>'s face and narrows its label to the
    /// rest; <see cref="ButtonIcon.None"/> changes nothing.
    /// </summary>
    public static UiImage? PutIcon(UiButton button, ButtonIcon icon)
    {
        ArgumentNullException.ThrowIfNull(button);
        var sprite = SpriteOf(icon);
        if (sprite == null)
        {
            return null;
        }
        var size = button.SizeDelta;
        var side = MathF.Min(size.Y * 0.55f, size.X * 0.25f);
        var margin = MathF.Min(PanelMargin, size.X * 0.08f);
        var name = button.SceneObject.Name;
        // The icon keeps to the face's left edge and the label to the rest, whatever size the button takes later.
        var image = UiBuilder.AddImage(button.SceneObject, name + "Icon", new Vector2(margin + side * 0.5f, 0f), new Vector2(side, side), sprite, Color32.White);
        image.AnchorMin = new Vector2(0f, 0.5f);
        image.AnchorMax = new Vector2(0f, 0.5f);
        if (LabelOf(button) is { } text)
        {
            text.SizeDelta = new Vector2(size.X - (3f * margin) - side, text.SizeDelta.Y);
            text.AnchoredPosition = new Vector2((side + margin) * 0.5f, 0f);
        }
        return image;
    }

    /// <summary>
    /// Gives a kit button a new size: its face and shadow follow by themselves, its label keeps the same margins and
    /// its icon stays at the left edge.
    /// </summary>
    public static void Resize(UiButton button, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(button);
        var grow = size.X - button.SizeDelta.X;
        button.SizeDelta = size;
        if (LabelOf(button) is { } text)
        {
            text.SizeDelta = new Vector2(text.SizeDelta.X + grow, text.SizeDelta.Y);
        }
    }

    /// <summary>The icon <see cref="PutIcon"/> put on <paramref name="button"/>, or none.</summary>
    public static SceneObject? IconOf(UiButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        var name = button.SceneObject.Name + "Icon";
        foreach (var child in button.SceneObject.Children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    private static UiText? LabelOf(UiButton button)
    {
        var name = button.SceneObject.Name + "Label";
        foreach (var child in button.SceneObject.Children)
        {
            if (child.Name == name && child.GetComponent<UiText>() is { } text)
            {
                return text;
            }
        }
        return null;
    }
}
