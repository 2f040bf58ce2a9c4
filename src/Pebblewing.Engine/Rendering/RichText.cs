using System.Globalization;
using System.Text;

namespace Pebblewing.Engine.Rendering;

/// <summary>The four corner colours of a glyph when the vertex gradient is on.</summary>
public record struct VertexGradient(Color32 TopLeft, Color32 TopRight, Color32 BottomLeft, Color32 BottomRight)
{
    public static VertexGradient Solid(Color32 color) => new(color, color, color, color);
}

/// <summary>
/// A glyph's four corners and their colours. Vertex 0 is bottom-left, 1 top-left, 2 top-right, 3 bottom-right.
/// In a rich text's own space (reference pixels, x right, y up, origin at the centre of its rectangle);
/// in a draw command, logical screen pixels.
/// </summary>
public struct GlyphQuad
{
    public Vector2 V0;
    public Vector2 V1;
    public Vector2 V2;
    public Vector2 V3;
    public Color32 C0;
    public Color32 C1;
    public Color32 C2;
    public Color32 C3;

    public Vector2 this[int index]
    {
        readonly get => index switch
        {
            0 => V0,
            1 => V1,
            2 => V2,
            3 => V3,
            _ => throw new ArgumentOutOfRangeException(nameof(index)),
        };
        set
        {
            switch (index)
            {
                case 0:
                    V0 = value;
                    break;
                case 1:
                    V1 = value;
                    break;
                case 2:
                    V2 = value;
                    break;
                case 3:
                    V3 = value;
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(index));
            }
        }
    }

    public void Translate(Vector2 by)
    {
        V0 += by;
        V1 += by;
        V2 += by;
        V3 += by;
    }
}

/// <summary>One laid-out character of a rich text: a font glyph or an inline sprite.</summary>
public struct RichGlyph
{
    /// <summary>The character drawn from the font, or -1 for an inline sprite.</summary>
    public int Codepoint;

    /// <summary>The sprite's index in the text's sprite sheet, or -1 for a font glyph.</summary>
    public int SpriteIndex;

    /// <summary>False for blanks: they take room but draw nothing.</summary>
    public bool IsVisible;

    /// <summary>The line the glyph sits on, from 0.</summary>
    public int Line;

    /// <summary>Height of the line's baseline in the text's space.</summary>
    public float Baseline;

    /// <summary>The colour the tags gave it (before the gradient).</summary>
    public Color32 Color;

    /// <summary>Its corners; code may move them after layout (they are drawn as they stand).</summary>
    public GlyphQuad Quad;
}

/// <summary>
/// Lays out rich text into glyph quads. Tags: &lt;sprite=N&gt; (or &lt;sprite index=N&gt;) puts sprite N of the
/// sheet inline, a line high; &lt;color=C&gt; ... &lt;/color&gt; (and the short &lt;#RRGGBB&gt;) colour what is
/// between them, nested. Anything else between angle brackets, an unclosed bracket, a closing tag with nothing
/// open and a sprite index outside the sheet are shown as the text they are. Arrays are reused, so laying out
/// again allocates only when a text is longer than any before.
/// </summary>
public sealed class RichTextLayout
{
    /// <summary>Longest tag looked for; a '&lt;' with no '&gt;' within this many characters is plain text.</summary>
    public const int MaxTagLength = 64;

    /// <summary>Of the font size: where the baseline sits below the top of its line.</summary>
    public const float Ascent = 0.8f;

    /// <summary>Of the font size: the distance between two lines' tops.</summary>
    public const float LineSpacing = 1.2f;

    private const int ColorStackDepth = 16;

    private readonly Color32[] _ColorStack = new Color32[ColorStackDepth];
    private RichGlyph[] _Glyphs = new RichGlyph[32];
    private float[] _LineWidths = new float[4];
    private int _Count;
    private int _LineCount;
    private int _ColorDepth;

    public int CharacterCount => _Count;

    public int LineCount => _LineCount;

    /// <summary>The laid-out glyphs; their quads may be changed in place.</summary>
    public Span<RichGlyph> Glyphs => _Glyphs.AsSpan(0, _Count);

    public ref RichGlyph this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }
            return ref _Glyphs[index];
        }
    }

    /// <summary>Left edge of the text as laid out (before any glyph was moved).</summary>
    public float MinX { get; private set; }

    /// <summary>Right edge of the text as laid out.</summary>
    public float MaxX { get; private set; }

    /// <summary>
    /// Lays <paramref name="text"/> out inside a box <paramref name="boxWidth"/> wide, centred on the origin, with
    /// y up. <paramref name="gradient"/>, when given, multiplies each glyph's corner colours.
    /// </summary>
    public void Layout(
        string? text,
        float fontSize,
        Color32 color,
        TextAlignment alignment,
        float boxWidth,
        IReadOnlyList<Sprite>? sprites,
        ITextMeasurer measurer,
        VertexGradient? gradient)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        _Count = 0;
        _LineCount = 0;
        _ColorDepth = 0;
        MinX = 0f;
        MaxX = 0f;
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f) || !float.IsFinite(fontSize))
        {
            return;
        }

        // First pass: glyphs, their advances and lines, x from each line's start.
        var current = color;
        var line = 0;
        var pen = 0f;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<' && TryTag(text, i, sprites, ref current, color, out var tagEnd, out var spriteIndex))
            {
                if (spriteIndex >= 0)
                {
                    var sprite = sprites![spriteIndex];
                    var region = sprite.Region;
                    var width = region.Height > 0 ? fontSize * region.Width / region.Height : fontSize;
                    AddGlyph(-1, spriteIndex, true, line, pen, width, fontSize, current);
                    pen += width;
                }
                i = tagEnd;
                continue;
            }

            if (c == '\n')
            {
                EndLine(line, pen);
                line++;
                pen = 0f;
                i++;
                continue;
            }

            if (c == '\r')
            {
                i++;
                continue;
            }

            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
                used = 1;
            }
            var advance = measurer.MeasureCodepoint(rune.Value, fontSize);
            if (!float.IsFinite(advance) || advance < 0f)
            {
                advance = 0f;
            }
            AddGlyph(rune.Value, -1, !Rune.IsWhiteSpace(rune), line, pen, advance, fontSize, current);
            pen += advance;
            i += used;
        }
        EndLine(line, pen);

        // Second pass: align each line in the box, stack the lines about the middle, colour the corners.
        var blockHeight = fontSize + ((_LineCount - 1) * fontSize * LineSpacing);
        var half = boxWidth * 0.5f;
        MinX = float.MaxValue;
        MaxX = float.MinValue;
        for (var l = 0; l < _LineCount; l++)
        {
            var w = _LineWidths[l];
            var start = alignment switch
            {
                TextAlignment.Left => -half,
                TextAlignment.Right => half - w,
                _ => -w * 0.5f,
            };
            MinX = MathF.Min(MinX, start);
            MaxX = MathF.Max(MaxX, start + w);
            _LineWidths[l] = start;
        }
        for (var g = 0; g < _Count; g++)
        {
            ref var glyph = ref _Glyphs[g];
            var top = (blockHeight * 0.5f) - (glyph.Line * fontSize * LineSpacing);
            glyph.Baseline = top - (fontSize * Ascent);
            glyph.Quad.Translate(new Vector2(_LineWidths[glyph.Line], top));
            var tint = glyph.SpriteIndex >= 0 ? Color32.White.WithAlpha(glyph.Color.A) : glyph.Color;
            if (gradient is { } grad)
            {
                glyph.Quad.C0 = grad.BottomLeft.Multiply(tint);
                glyph.Quad.C1 = grad.TopLeft.Multiply(tint);
                glyph.Quad.C2 = grad.TopRight.Multiply(tint);
                glyph.Quad.C3 = grad.BottomRight.Multiply(tint);
            }
            else
            {
                glyph.Quad.C0 = tint;
                glyph.Quad.C1 = tint;
                glyph.Quad.C2 = tint;
                glyph.Quad.C3 = tint;
            }
        }
    }

    // Quads start with their top at 0 and x from the line's start; the second pass moves them into place.
    private void AddGlyph(int codepoint, int spriteIndex, bool visible, int line, float x, float width, float height, Color32 color)
    {
        if (_Count == _Glyphs.Length)
        {
            Array.Resize(ref _Glyphs, _Glyphs.Length * 2);
        }

        _Glyphs[_Count++] = new RichGlyph
        {
            Codepoint = codepoint,
            SpriteIndex = spriteIndex,
            IsVisible = visible && width > 0f,
            Line = line,
            Color = color,
            Quad = new GlyphQuad
            {
                V0 = new Vector2(x, -height),
                V1 = new Vector2(x, 0f),
                V2 = new Vector2(x + width, 0f),
                V3 = new Vector2(x + width, -height),
            },
        };
    }

    private void EndLine(int line, float width)
    {
        if (line >= _LineWidths.Length)
        {
            Array.Resize(ref _LineWidths, _LineWidths.Length * 2);
        }

        _LineWidths[line] = width;
        _LineCount = line + 1;
    }

    /// <summary>
    /// Reads the tag starting at <paramref name="start"/> ('&lt;'). True when it is one this layout knows and can
    /// honour: colour tags change <paramref name="current"/>, a sprite tag sets <paramref name="spriteIndex"/>.
    /// </summary>
    private bool TryTag(string text, int start, IReadOnlyList<Sprite>? sprites, ref Color32 current, Color32 baseColor, out int end, out int spriteIndex)
    {
        spriteIndex = -1;
        end = start;
        var limit = Math.Min(text.Length, start + MaxTagLength);
        var close = -1;
        for (var j = start + 1; j < limit; j++)
        {
            if (text[j] == '>')
            {
                close = j;
                break;
            }
            if (text[j] == '<')
            {
                break;
            }
        }
        if (close < 0)
        {
            return false;
        }

        var body = text.AsSpan(start + 1, close - start - 1);
        end = close + 1;
        if (body.SequenceEqual("/color"))
        {
            if (_ColorDepth == 0)
            {
                return false;
            }
            _ColorDepth--;
            current = _ColorDepth == 0 ? baseColor : _ColorStack[_ColorDepth - 1];
            return true;
        }

        if (body.StartsWith("color=", StringComparison.Ordinal) || (body.Length > 0 && body[0] == '#'))
        {
            var value = body[0] == '#' ? body : Unquote(body["color=".Length..]);
            if (!HtmlColor.TryParse(value, out var parsed))
            {
                return false;
            }
            _ColorStack[Math.Min(_ColorDepth, ColorStackDepth - 1)] = parsed;
            _ColorDepth = Math.Min(_ColorDepth + 1, ColorStackDepth);
            current = parsed;
            return true;
        }

        ReadOnlySpan<char> number;
        if (body.StartsWith("sprite=", StringComparison.Ordinal))
        {
            number = body["sprite=".Length..];
        }
        else if (body.StartsWith("sprite index=", StringComparison.Ordinal))
        {
            number = body["sprite index=".Length..];
        }
        else
        {
            return false;
        }

        if (sprites == null
            || !int.TryParse(Unquote(number), NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            || index >= sprites.Count
            || sprites[index] == null)
        {
            return false;
        }
        spriteIndex = index;
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : value;
}

/// <summary>
/// Rich text on a canvas: colour tags, inline sprites from <see cref="SpriteSheet"/>, an optional vertex
/// gradient, and glyph quads that code may read and move (<see cref="TextInfo"/>). It lays out again only when a
/// property changed (or <see cref="ForceMeshUpdate"/> is called), so a text that stands still costs nothing.
/// </summary>
public sealed class UiRichText : UiElement
{
    private readonly RichTextLayout _Layout = new();
    private string _Text = "";
    private float _FontSize = 48f;
    private Color32 _Color = Color32.White;
    private TextAlignment _Alignment = TextAlignment.Center;
    private IReadOnlyList<Sprite>? _SpriteSheet;
    private bool _EnableVertexGradient;
    private VertexGradient _ColorGradient = VertexGradient.Solid(Color32.White);
    private float _LaidOutWidth = float.NaN;

    public string Text
    {
        get => _Text;
        set => Change(ref _Text, value ?? "");
    }

    /// <summary>In reference pixels.</summary>
    public float FontSize
    {
        get => _FontSize;
        set => Change(ref _FontSize, value);
    }

    public Color32 Color
    {
        get => _Color;
        set => Change(ref _Color, value);
    }

    public TextAlignment Alignment
    {
        get => _Alignment;
        set => Change(ref _Alignment, value);
    }

    /// <summary>The sprites &lt;sprite=N&gt; picks from, by index.</summary>
    public IReadOnlyList<Sprite>? SpriteSheet
    {
        get => _SpriteSheet;
        set
        {
            _SpriteSheet = value;
            HavePropertiesChanged = true;
        }
    }

    /// <summary>When on, each glyph's corners take the colours of <see cref="ColorGradient"/> (times its own).</summary>
    public bool EnableVertexGradient
    {
        get => _EnableVertexGradient;
        set => Change(ref _EnableVertexGradient, value);
    }

    public VertexGradient ColorGradient
    {
        get => _ColorGradient;
        set => Change(ref _ColorGradient, value);
    }

    /// <summary>True when something changed since the glyphs were last laid out.</summary>
    public bool HavePropertiesChanged { get; set; } = true;

    /// <summary>Glyphs as last laid out (or moved since); lays out first when a property changed.</summary>
    public RichTextLayout TextInfo => HavePropertiesChanged ? GlyphsFor(LayoutWidth()) : _Layout;

    public int CharacterCount => TextInfo.CharacterCount;

    /// <summary>Lays the glyphs out again now, dropping any moves made to them.</summary>
    public void ForceMeshUpdate()
    {
        HavePropertiesChanged = true;
        GlyphsFor(LayoutWidth());
    }

    /// <summary>
    /// Glyph quads are drawn as they stand each frame, so moved corners show without more ado; kept so code that
    /// moves glyphs says where it hands them back.
    /// </summary>
    public void UpdateVertexData()
    {
    }

    // The rectangle's width before scale: what left and right alignment work against.
    private float LayoutWidth()
    {
        UiLayout.Resolve(SceneObject, out var rect, out _, out _);
        return rect.Width;
    }

    /// <summary>Lays out when a property changed, or the width for a text aligned to one side.</summary>
    internal RichTextLayout GlyphsFor(float rectWidth)
    {
        if (HavePropertiesChanged || (_Alignment != TextAlignment.Center && rectWidth != _LaidOutWidth))
        {
            var measurer = SceneObject.Runtime.Graphics.TextMeasurer;
            _Layout.Layout(_Text, _FontSize, _Color, _Alignment, rectWidth, _SpriteSheet, measurer, _EnableVertexGradient ? _ColorGradient : null);
            _LaidOutWidth = rectWidth;
            HavePropertiesChanged = false;
        }
        return _Layout;
    }

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            HavePropertiesChanged = true;
        }
    }
}
