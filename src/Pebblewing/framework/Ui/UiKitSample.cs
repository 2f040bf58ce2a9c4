namespace Pebblewing.Framework;

/// <summary>The kit's flat, bright look: a few colours every screen part shares.</summary>
public static class UiKitStyle
{
    public const uint Backdrop = 0x1E2A38;
    public const uint Panel = UiPalette.Ink;
    public const uint Sun = 0xFFD23F;
    public const uint Ember = 0xFF7A1A;
    public const uint Berry = 0xFF3B30;
    public const uint Ink = 0xFFFFFF;
}

/// <summary>
/// A scene showing the kit on its own, for the developer and the window test: a rich label with the coin icon
/// inline on a panel, and the warped title in a top-to-bottom gradient. Nothing in it plays.
/// </summary>
public static class UiKitSample
{
    public const string SceneName = "UiKitSample";

    /// <summary>The label's text: the coin sheet's sprite 0, then a count in berry red.</summary>
    public const string CoinLine = "<sprite=0> <color=#ff3b30>120</color>";

    public const string TitleText = "PEBBLEWING";

    /// <summary>Reference pixels: the label's rectangle (left-aligned, so the icon starts at its left edge).</summary>
    public static readonly Vector2 LabelOffset = new(0f, 300f);

    public static readonly Vector2 LabelSize = new(600f, 140f);

    public const float LabelFontSize = 120f;

    public const float TitleFontSize = 150f;

    public static readonly Vector2 TitleOffset = new(0f, -300f);

    /// <summary>Before the warp's factor 10: the quarters rise by 50 reference pixels.</summary>
    public const float TitleCurveScale = 2.5f;

    public static void Register() => Scenes.Register(SceneName, Build);

    private static IEnumerator Build(SceneBuildContext context)
    {
        Compose(context.Scene);
        yield break;
    }

    public static void Compose(Scene scene)
    {
        new SceneObject("Camera", scene).AddComponent<Camera2D>().BackgroundColor = Color32.FromHex(UiKitStyle.Backdrop);
        var canvas = new SceneObject("Canvas", scene).AddComponent<Canvas>().SceneObject;

        var panel = new SceneObject("Panel", canvas).AddComponent<UiImage>();
        panel.AnchoredPosition = LabelOffset;
        panel.SizeDelta = LabelSize + new Vector2(60f, 60f);
        panel.Color = Color32.FromHex(UiKitStyle.Panel);

        var label = new SceneObject("CoinLine", canvas).AddComponent<UiRichText>();
        label.AnchoredPosition = LabelOffset;
        label.SizeDelta = LabelSize;
        label.FontSize = LabelFontSize;
        label.Alignment = TextAlignment.Left;
        var coin = Graphics.Atlas?.Get("coin");
        label.SpriteSheet = coin != null ? [coin] : null;
        var styledLabel = label.SceneObject.AddComponent<StyledTextComponent>();
        styledLabel.LocaliseOnStart = false;
        styledLabel.Text = CoinLine;
        styledLabel.TextComponent = label;

        var title = new SceneObject("Title", canvas).AddComponent<UiRichText>();
        title.AnchoredPosition = TitleOffset;
        title.SizeDelta = new Vector2(1000f, 300f);
        title.FontSize = TitleFontSize;
        var styledTitle = title.SceneObject.AddComponent<StyledTextComponent>();
        styledTitle.LocaliseOnStart = false;
        styledTitle.Text = TitleText;
        styledTitle.TextComponent = title;
        styledTitle.SetTextColor("#ffd23f,#ff7a1a", 2);
        title.SceneObject.AddComponent<WarpTextFX>().CurveScale = TitleCurveScale;
    }
}
