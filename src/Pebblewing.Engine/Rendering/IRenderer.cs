namespace Pebblewing.Engine.Rendering;

/// <summary>Draws one frame's draw list. The desktop draws with its window; the headless renderer only counts.</summary>
public interface IRenderer
{
    void Render(DrawList list, SpriteAtlas? atlas);

    /// <summary>Measures text in the renderer's font; null when the renderer cannot (an estimate is used then).</summary>
    ITextMeasurer? TextMeasurer => null;

    /// <summary>The last frame drawn, at the logical screen size, as PNG bytes; null when the renderer keeps no pixels.</summary>
    byte[]? CaptureLastFramePng() => null;
}

public interface ITextMeasurer
{
    float MeasureWidth(string text, float fontSizePx);

    /// <summary>
    /// How far one character moves the pen; used when rich text lays out (only when its text changes). The
    /// fallback measures a one-character string; a measurer that can do without should.
    /// </summary>
    float MeasureCodepoint(int codepoint, float fontSizePx) =>
        codepoint is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) ? MeasureWidth(char.ConvertFromUtf32(codepoint), fontSizePx) : 0f;
}

/// <summary>A measure for when no font is at hand: 0.55 of the font size per character.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();

    public float MeasureWidth(string text, float fontSizePx) => string.IsNullOrEmpty(text) ? 0f : text.Length * fontSizePx * 0.55f;

    public float MeasureCodepoint(int codepoint, float fontSizePx) => fontSizePx * 0.55f;
}

/// <summary>Draws nothing; counts the frames and keeps the last list's size for tests.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    public int FramesRendered { get; private set; }

    public int LastCommandCount { get; private set; }

    public ITextMeasurer? TextMeasurer => EstimatedTextMeasurer.Instance;

    public void Render(DrawList list, SpriteAtlas? atlas)
    {
        ArgumentNullException.ThrowIfNull(list);
        FramesRendered++;
        LastCommandCount = list.Count;
    }
}

/// <summary>The live host's sprite atlas (set at start-up) and text measure.</summary>
public static class Graphics
{
    /// <summary>The atlas sprites are drawn from; null with no live host. Setting it needs a live host.</summary>
    public static SpriteAtlas? Atlas
    {
        get
        {
            var state = Runtime.Live?.Graphics;
            if (state == null)
            {
                return null;
            }
            if (state.Atlas == null && state.PendingAtlas is { } pending)
            {
                state.PendingAtlas = null;
                state.Atlas = pending();
            }
            return state.Atlas;
        }
        set
        {
            var state = Runtime.Require("setting the sprite atlas").Graphics;
            state.PendingAtlas = null;
            state.Atlas = value;
        }
    }

    /// <summary>
    /// An atlas made elsewhere (painted on a worker): the first read of <see cref="Atlas"/> takes it from
    /// <paramref name="provider"/>, waiting for it if need be. Until then frames draw without sprites.
    /// </summary>
    public static void UseAtlasWhenFirstNeeded(Func<SpriteAtlas?> provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        Runtime.Require("setting the sprite atlas").Graphics.PendingAtlas = provider;
    }

    /// <summary>Measures text as the renderer will draw it (an estimate when the renderer has no font, or no host is live).</summary>
    public static ITextMeasurer TextMeasurer => Runtime.Live?.Graphics.TextMeasurer ?? EstimatedTextMeasurer.Instance;

    public static float MeasureText(string text, float fontSizePx) => TextMeasurer.MeasureWidth(text, fontSizePx);

    /// <summary>The last frame drawn as PNG bytes (a screenshot of the game); null headless or with no live host.</summary>
    public static byte[]? CaptureLastFramePng() => Runtime.Live?.Graphics.Renderer?.CaptureLastFramePng();
}

/// <summary>One host's drawing resources.</summary>
internal sealed class GraphicsState(ITextMeasurer textMeasurer)
{
    internal SpriteAtlas? Atlas { get; set; }

    internal Func<SpriteAtlas?>? PendingAtlas { get; set; }

    internal ITextMeasurer TextMeasurer { get; } = textMeasurer;

    /// <summary>The host's renderer, for screen captures.</summary>
    internal IRenderer? Renderer { get; set; }
}
