namespace Pebblewing.Engine.Rendering;

/// <summary>Draws a sprite at its object's world position, rotation and scale.</summary>
public sealed class SpriteRenderer : Behaviour, ITinted
{
    public Sprite? Sprite { get; set; }

    public Color32 Color { get; set; } = Color32.White;

    public int SortingLayer { get; set; }

    public int OrderInLayer { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Drawn size in world units instead of the sprite's own (before the object's scale).</summary>
    public Vector2? Size { get; set; }

    /// <summary>The drawn size in world units, the object's scale included.</summary>
    public Vector2 WorldSize
    {
        get
        {
            var size = Size ?? Sprite?.WorldSize ?? Vector2.Zero;
            var scale = Transform.LossyScale;
            return new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y));
        }
    }

    protected internal override void OnEnable() => SceneObject.Runtime.Render.Sprites.Add(this);

    protected internal override void OnDisable() => SceneObject.Runtime.Render.Sprites.Remove(this);
}

public enum ShapeKind
{
    Rect,
    Circle,
    Line,
}

/// <summary>
/// Draws a plain shape. Rect: <see cref="Size"/> around <see cref="Pivot"/>. Circle: diameter Size.X.
/// Line: from the object's position to <see cref="LineEnd"/> (local offset), <see cref="Thickness"/> wide.
/// </summary>
public sealed class ShapeRenderer : Behaviour, ITinted
{
    public ShapeKind Shape { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>0..1 from the bottom-left of the rect.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 LineEnd { get; set; } = Vector2.UnitX;

    /// <summary>Line width in world units.</summary>
    public float Thickness { get; set; } = 0.05f;

    public Color32 Color { get; set; } = Color32.White;

    public int SortingLayer { get; set; }

    public int OrderInLayer { get; set; }

    protected internal override void OnEnable() => SceneObject.Runtime.Render.Shapes.Add(this);

    protected internal override void OnDisable() => SceneObject.Runtime.Render.Shapes.Remove(this);
}

/// <summary>
/// Text placed in the world; its size is in world units. With <see cref="MaxWidth"/> a longer text is drawn smaller so
/// that it stays that wide (worked out when the text changes, not every frame).
/// </summary>
public sealed class TextRenderer : Behaviour, ITinted
{
    private string? _FittedText;
    private float _FittedFor;
    private float _FittedSize;
    private ITextMeasurer? _FittedWith;

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 0.5f;

    /// <summary>The widest the text may be drawn, in world units; 0 leaves it at <see cref="FontSize"/>.</summary>
    public float MaxWidth { get; set; }

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or less where that keeps it within <see cref="MaxWidth"/>.</summary>
    public float FittedFontSize(ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        if (MaxWidth <= 0f || string.IsNullOrEmpty(Text))
        {
            return FontSize;
        }
        if (!ReferenceEquals(_FittedText, Text) || _FittedFor != FontSize + MaxWidth || !ReferenceEquals(_FittedWith, measurer))
        {
            var width = measurer.MeasureWidth(Text, FontSize);
            _FittedSize = width > MaxWidth ? FontSize * MaxWidth / width : FontSize;
            _FittedText = Text;
            _FittedFor = FontSize + MaxWidth;
            _FittedWith = measurer;
        }
        return _FittedSize;
    }

    public Color32 Color { get; set; } = Color32.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public int SortingLayer { get; set; }

    public int OrderInLayer { get; set; }

    protected internal override void OnEnable() => SceneObject.Runtime.Render.Texts.Add(this);

    protected internal override void OnDisable() => SceneObject.Runtime.Render.Texts.Remove(this);
}

/// <summary>
/// The world camera: it looks at its object's position (plus this frame's shake) and shows
/// 2 x <see cref="OrthographicSize"/> world units of height on the logical screen.
/// </summary>
public sealed class Camera2D : Behaviour
{
    private float _OrthographicSize = 5f;

    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize
    {
        get => _OrthographicSize;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The orthographic size must be above zero.");
            }
            _OrthographicSize = value;
        }
    }

    public Color32 BackgroundColor { get; set; } = Color32.FromHex(0x1E2A38);

    /// <summary>An offset for this frame only (camera shake); cleared after the frame is drawn.</summary>
    public Vector2 ShakeOffset { get; set; }

    /// <summary>The live host's first enabled camera.</summary>
    public static Camera2D? Main => Runtime.Live?.Render.MainCamera;

    // The logical screen of the host this camera belongs to.
    private float ScreenWidth => SceneObject.Runtime.ScreenWidth;

    private float ScreenHeight => SceneObject.Runtime.ScreenHeight;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => ScreenHeight / (2f * _OrthographicSize);

    /// <summary>World units shown: (width, height).</summary>
    public Vector2 ViewSize => new(2f * _OrthographicSize * ScreenWidth / ScreenHeight, 2f * _OrthographicSize);

    /// <summary>The world point at the centre of the view.</summary>
    public Vector2 ViewCenter => Transform.Position + ShakeOffset;

    public Vector2 WorldToScreen(Vector2 world)
    {
        var ppu = PixelsPerUnit;
        var d = world - ViewCenter;
        return new Vector2(ScreenWidth * 0.5f + d.X * ppu, ScreenHeight * 0.5f - d.Y * ppu);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var ppu = PixelsPerUnit;
        return ViewCenter + new Vector2((screen.X - ScreenWidth * 0.5f) / ppu, (ScreenHeight * 0.5f - screen.Y) / ppu);
    }

    /// <summary>0..1 across the view, origin bottom-left.</summary>
    public Vector2 WorldToViewport(Vector2 world)
    {
        var s = WorldToScreen(world);
        return new Vector2(s.X / ScreenWidth, 1f - s.Y / ScreenHeight);
    }

    public Vector2 ViewportToWorld(Vector2 viewport) =>
        ScreenToWorld(new Vector2(viewport.X * ScreenWidth, (1f - viewport.Y) * ScreenHeight));

    /// <summary>True when the world point is in view, widened by <paramref name="margin"/> world units.</summary>
    public bool IsInView(Vector2 world, float margin = 0f)
    {
        var half = ViewSize * 0.5f;
        var d = Vector2.Abs(world - ViewCenter);
        return d.X <= half.X + margin && d.Y <= half.Y + margin;
    }

    protected internal override void OnEnable() => SceneObject.Runtime.Render.Cameras.Add(this);

    protected internal override void OnDisable() => SceneObject.Runtime.Render.Cameras.Remove(this);
}

/// <summary>A drawable tinted by one colour: what tweens and animation clips fade and recolour.</summary>
public interface ITinted
{
    Color32 Color { get; set; }
}
