namespace Pebblewing.Engine.Rendering;

/// <summary>A rectangle in float pixels (origin top-left, y down).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}

/// <summary>
/// The root of a screen-space UI. Layout happens in reference pixels (1080 x 1920 by default); the canvas is
/// scaled uniformly so the reference rectangle fits the logical screen, and stretches along the other axis so
/// that it covers the whole screen. Canvases draw after the world, lowest <see cref="SortingOrder"/> first.
/// </summary>
public sealed class Canvas : Behaviour
{
    public float ReferenceWidth { get; set; } = 1080f;

    public float ReferenceHeight { get; set; } = 1920f;

    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float Scale => ScaleFor(SceneObject.Runtime, ReferenceWidth, ReferenceHeight);

    /// <summary>The canvas size in reference pixels (covers the whole screen).</summary>
    public Vector2 Size
    {
        get
        {
            var s = Scale;
            var runtime = SceneObject.Runtime;
            return new Vector2(runtime.ScreenWidth / s, runtime.ScreenHeight / s);
        }
    }

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * Scale;

    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / Scale;

    /// <summary>Screen pixels per reference pixel on the logical screen of <paramref name="runtime"/>.</summary>
    internal static float ScaleFor(Runtime runtime, float referenceWidth, float referenceHeight)
    {
        var w = referenceWidth > 0 ? referenceWidth : 1080f;
        var h = referenceHeight > 0 ? referenceHeight : 1920f;
        return MathF.Min(runtime.ScreenWidth / w, runtime.ScreenHeight / h);
    }

    protected internal override void OnEnable() => SceneObject.Runtime.Render.Canvases.Add(this);

    protected internal override void OnDisable() => SceneObject.Runtime.Render.Canvases.Remove(this);
}

/// <summary>
/// A UI rectangle laid out inside its parent's rectangle (the nearest ancestor's UiElement, else the canvas).
/// All values are reference pixels with y pointing down: anchors and pivot are 0..1 from the parent's top-left,
/// <see cref="AnchoredPosition"/> moves the pivot from its anchor point, <see cref="SizeDelta"/> is added to the
/// anchors' span. The object's LocalScale scales the rectangle (and its children) about the pivot.
/// Every UiElement on one object shares the rectangle of the first one (so an image and a button agree).
/// </summary>
public class UiElement : Behaviour
{
    private Vector2 _AnchorMin = new(0.5f, 0.5f);
    private Vector2 _AnchorMax = new(0.5f, 0.5f);
    private Vector2 _Pivot = new(0.5f, 0.5f);
    private Vector2 _AnchoredPosition;
    private Vector2 _SizeDelta = new(100f, 100f);

    /// <summary>Whether this element takes taps; buttons and toggles ignore the pointer while it is off.</summary>
    public bool RaycastTarget { get; set; } = true;

    private UiElement Primary => SceneObject.GetComponent<UiElement>() ?? this;

    public Vector2 AnchorMin
    {
        get => Primary._AnchorMin;
        set => Primary._AnchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => Primary._AnchorMax;
        set => Primary._AnchorMax = value;
    }

    public Vector2 Pivot
    {
        get => Primary._Pivot;
        set => Primary._Pivot = value;
    }

    public Vector2 AnchoredPosition
    {
        get => Primary._AnchoredPosition;
        set => Primary._AnchoredPosition = value;
    }

    public Vector2 SizeDelta
    {
        get => Primary._SizeDelta;
        set => Primary._SizeDelta = value;
    }

    /// <summary>Anchors stretched over the whole parent with no margin.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// A new object <paramref name="name"/> under <paramref name="parent"/> with an element stretched over the whole
    /// parent that takes no taps: a layer that only holds what is drawn on it.
    /// </summary>
    public static UiElement AddLayer(SceneObject parent, string name)
    {
        var element = new SceneObject(name, parent).AddComponent<UiElement>();
        element.StretchToParent();
        element.RaycastTarget = false;
        return element;
    }

    /// <summary>The laid-out rectangle inside a parent rectangle, before scale.</summary>
    public RectF LayoutIn(RectF parent)
    {
        var p = Primary;
        var min = parent.Position + p._AnchorMin * parent.Size;
        var max = parent.Position + p._AnchorMax * parent.Size;
        var size = max - min + p._SizeDelta;
        var pivotPoint = Vector2.Lerp(min, max, p._Pivot) + p._AnchoredPosition;
        var topLeft = pivotPoint - p._Pivot * size;
        return new RectF(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>The canvas this element is drawn on (the nearest one up the hierarchy), or null.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in reference pixels of its canvas, scales included.</summary>
    public RectF GetCanvasRect()
    {
        UiLayout.Resolve(SceneObject, out var rect, out var transform, out _);
        return transform.Apply(rect);
    }

    /// <summary>The rectangle in logical screen pixels.</summary>
    public RectF GetScreenRect()
    {
        UiLayout.Resolve(SceneObject, out var rect, out var transform, out var scale);
        var canvasRect = transform.Apply(rect);
        return new RectF(canvasRect.X * scale, canvasRect.Y * scale, canvasRect.Width * scale, canvasRect.Height * scale);
    }
}

/// <summary>A filled rectangle: a sprite (tinted by <see cref="Color"/>) or a solid colour.</summary>
public sealed class UiImage : UiElement, ITinted
{
    private float _FillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public Color32 Color { get; set; } = Color32.White;

    /// <summary>
    /// The radius of the corners of a plain (sprite-less) image, in reference pixels; 0 draws square corners. It is
    /// kept to half the shorter side.
    /// </summary>
    public float CornerRadius { get; set; }

    /// <summary>How much of the image shows, from the left (0..1).</summary>
    public float FillAmount
    {
        get => _FillAmount;
        set => _FillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>
/// Text in its rectangle, vertically centred, aligned left, centre or right. A text wider than its rectangle keeps
/// its size unless it may shrink (<see cref="MinFontSize"/>) or wrap (<see cref="MaxLines"/>): then it shrinks
/// first, and when even the smallest size is too wide it breaks at spaces into as many lines as the rectangle
/// holds. The fitted form is worked out when the text, its size or its rectangle change, not every frame.
/// </summary>
public sealed class UiText : UiElement, ITinted
{
    /// <summary>Line height as a multiple of the font size, for wrapped texts.</summary>
    public const float LineSpacing = 1.15f;

    private TextFit _Fit;

    // What _Fit was worked out for.
    private FitRequest _FitFor;

    public string Text { get; set; } = "";

    /// <summary>In reference pixels.</summary>
    public float FontSize { get; set; } = 48f;

    public Color32 Color { get; set; } = Color32.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>The smallest size the text may shrink to so that it fits its rectangle; 0 keeps <see cref="FontSize"/>.</summary>
    public float MinFontSize { get; set; }

    /// <summary>How many lines the text may break into when it does not fit on one; 1 keeps it on one line.</summary>
    public int MaxLines { get; set; } = 1;

    /// <summary>A ring drawn round each letter, so light text reads on a light background; clear draws none.</summary>
    public Color32 OutlineColor { get; set; } = Color32.Clear;

    /// <summary>The ring's width in reference pixels.</summary>
    public float OutlineWidth { get; set; } = 4f;

    /// <summary>The text as it fits a rectangle of <paramref name="width"/> by <paramref name="height"/> (the element's own units).</summary>
    public TextFit FitTo(float width, float height, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        var text = Text ?? string.Empty;
        var request = new FitRequest(text, FontSize, MinFontSize, MaxLines, width, height, measurer);
        if (_Fit.Lines != null && request.Matches(_FitFor))
        {
            return _Fit;
        }
        _Fit = TextFit.Compute(text, FontSize, MinFontSize, MaxLines, width, height, measurer, _Fit.Lines);
        _FitFor = request;
        return _Fit;
    }

    /// <summary>The text as it fits its own laid-out rectangle (what the renderer draws).</summary>
    public TextFit CurrentFit(ITextMeasurer measurer)
    {
        UiLayout.Resolve(SceneObject, out var rect, out _, out _);
        return FitTo(rect.Width, rect.Height, measurer);
    }

    /// <summary>
    /// What a fit is worked out from. The same text object, sizes and measurer give the same fit, so a fit is kept
    /// until one of them changes (the text and the measurer are compared as objects, not by content).
    /// </summary>
    private readonly struct FitRequest(string text, float fontSize, float minFontSize, int maxLines, float width, float height,
        ITextMeasurer measurer)
    {
        private readonly string? _Text = text;
        private readonly float _FontSize = fontSize;
        private readonly float _MinFontSize = minFontSize;
        private readonly int _MaxLines = maxLines;
        private readonly float _Width = width;
        private readonly float _Height = height;
        private readonly ITextMeasurer? _Measurer = measurer;

        public bool Matches(in FitRequest other) =>
            ReferenceEquals(_Text, other._Text) && _FontSize == other._FontSize && _Width == other._Width && _Height == other._Height
            && _MinFontSize == other._MinFontSize && _MaxLines == other._MaxLines && ReferenceEquals(_Measurer, other._Measurer);
    }
}

/// <summary>
/// Raises <see cref="Clicked"/> when the pointer is pressed and released inside its rectangle, when the tap is
/// its own: the topmost thing under the pointer is this button or a part of it (see <see cref="UiHitTest"/>),
/// so of two overlapping buttons only the top one fires and a panel over it keeps it from firing.
/// It takes nothing away from other readers of the input.
/// </summary>
public class UiButton : UiElement, IPointerReceiver
{
    private bool _Pressed;

    public bool Interactable { get; set; } = true;

    public bool IsPressed => _Pressed;

    public event Action? Clicked;

    bool IPointerReceiver.ReceivesPointer => Interactable && RaycastTarget;

    protected internal override void Update()
    {
        if (!Interactable || !RaycastTarget)
        {
            _Pressed = false;
            return;
        }
        var runtime = SceneObject.Runtime;
        var input = runtime.Input;
        if (input.PointerDown)
        {
            _Pressed = TakesTapAt(runtime, input.PointerPosition);
        }
        else if (input.PointerUp)
        {
            var wasPressed = _Pressed;
            _Pressed = false;
            if (wasPressed && TakesTapAt(runtime, input.PointerPosition))
            {
                Click();
            }
        }
        else if (!input.PointerHeld)
        {
            _Pressed = false;
        }
    }

    protected internal override void OnDisable() => _Pressed = false;

    private bool TakesTapAt(Runtime runtime, Vector2 point) =>
        GetScreenRect().Contains(point) && ReferenceEquals(runtime.UiHits.ReceiverAt(runtime, point), SceneObject);

    /// <summary>Raises Clicked as a press would (for keyboard shortcuts and tests).</summary>
    public void Click()
    {
        if (Interactable)
        {
            Clicked?.Invoke();
            OnClicked();
        }
    }

    /// <summary>Runs after the click listeners of an interactable button.</summary>
    protected virtual void OnClicked()
    {
    }
}

/// <summary>The colours of a selectable's looks.</summary>
public record struct ColorBlock(Color32 NormalColor, Color32 HighlightedColor, Color32 PressedColor, Color32 SelectedColor, Color32 DisabledColor)
{
    public static ColorBlock Default => new(
        Color32.White,
        Color32.FromHex(0xF5F5F5),
        Color32.FromHex(0xC8C8C8),
        Color32.FromHex(0xF5F5F5),
        Color32.FromHex(0xC8C8C8).WithAlpha(128));
}

/// <summary>Toggles of which at most one is on; with <see cref="AllowSwitchOff"/> off, the one on stays on when tapped.</summary>
public sealed class UiToggleGroup
{
    private readonly List<UiToggle> _Toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<UiToggle> Toggles => _Toggles;

    internal void Register(UiToggle toggle)
    {
        if (!_Toggles.Contains(toggle))
        {
            _Toggles.Add(toggle);
        }
    }

    internal void Unregister(UiToggle toggle) => _Toggles.Remove(toggle);

    internal void TurnOthersOff(UiToggle on)
    {
        for (var i = 0; i < _Toggles.Count; i++)
        {
            if (!ReferenceEquals(_Toggles[i], on))
            {
                _Toggles[i].IsOn = false;
            }
        }
    }
}

/// <summary>
/// A button that flips <see cref="IsOn"/> when tapped and reports each change through <see cref="ValueChanged"/>.
/// <see cref="TargetGraphic"/> takes the colour of the look it is in (<see cref="Colors"/>).
/// </summary>
public sealed class UiToggle : UiButton
{
    private bool _IsOn;
    private UiToggleGroup? _Group;

    public event Action<bool>? ValueChanged;

    /// <summary>The image that shows the toggle's look; its colour follows <see cref="Colors"/>.</summary>
    public UiImage? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsOn
    {
        get => _IsOn;
        set
        {
            if (_IsOn == value)
            {
                return;
            }
            _IsOn = value;
            if (value)
            {
                _Group?.TurnOthersOff(this);
            }
            ValueChanged?.Invoke(value);
        }
    }

    public UiToggleGroup? Group
    {
        get => _Group;
        set
        {
            _Group?.Unregister(this);
            _Group = value;
            if (value != null)
            {
                value.Register(this);
                if (_IsOn)
                {
                    value.TurnOthersOff(this);
                }
            }
        }
    }

    protected override void OnClicked()
    {
        if (_IsOn && _Group != null && !_Group.AllowSwitchOff)
        {
            return;
        }
        IsOn = !_IsOn;
    }

    protected internal override void LateUpdate()
    {
        if (TargetGraphic == null)
        {
            return;
        }
        var colors = Colors;
        TargetGraphic.Color = !Interactable ? colors.DisabledColor : IsPressed ? colors.PressedColor : colors.NormalColor;
    }
}

/// <summary>A scale-and-offset map from an element's layout space to its canvas.</summary>
internal readonly record struct UiTransform(Vector2 Scale, Vector2 Offset)
{
    public static readonly UiTransform Identity = new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => p * Scale + Offset;

    public RectF Apply(RectF r)
    {
        var a = Apply(r.Position);
        var size = r.Size * Scale;
        return new RectF(a.X, a.Y, size.X, size.Y);
    }

    /// <summary>Scales about a pivot point (in this layout space), then this map.</summary>
    public UiTransform ScaledAbout(Vector2 pivot, Vector2 scale)
    {
        if (scale == Vector2.One)
        {
            return this;
        }
        // p -> (p - pivot) * scale + pivot, then this.
        return new UiTransform(Scale * scale, (pivot - pivot * scale) * Scale + Offset);
    }
}

internal static class UiLayout
{
    /// <summary>
    /// The object's layout rectangle and the map to its canvas, found by walking up to the canvas.
    /// Objects without a UiElement pass their parent's rectangle through.
    /// </summary>
    internal static void Resolve(SceneObject obj, out RectF rect, out UiTransform transform, out float screenScale)
    {
        var canvas = obj.GetComponent<Canvas>();
        var parent = obj.Parent;
        if (canvas != null || parent == null)
        {
            var c = canvas ?? obj.GetComponentInParent<Canvas>();
            var runtime = obj.Runtime;
            screenScale = c?.Scale ?? Canvas.ScaleFor(runtime, 1080f, 1920f);
            var size = new Vector2(runtime.ScreenWidth / screenScale, runtime.ScreenHeight / screenScale);
            var canvasRect = new RectF(0, 0, size.X, size.Y);
            var element = obj.GetComponent<UiElement>();
            if (element == null)
            {
                rect = canvasRect;
                transform = UiTransform.Identity;
                return;
            }
            rect = element.LayoutIn(canvasRect);
            transform = UiTransform.Identity.ScaledAbout(PivotPoint(rect, element.Pivot), obj.Transform.LocalScale);
            return;
        }
        Resolve(parent, out var parentRect, out var parentTransform, out screenScale);
        var own = obj.GetComponent<UiElement>();
        if (own == null)
        {
            rect = parentRect;
            transform = parentTransform;
            return;
        }
        rect = own.LayoutIn(parentRect);
        transform = parentTransform.ScaledAbout(PivotPoint(rect, own.Pivot), obj.Transform.LocalScale);
    }

    internal static Vector2 PivotPoint(RectF rect, Vector2 pivot) => rect.Position + pivot * rect.Size;

    /// <summary>
    /// One step down the hierarchy: an object with a UiElement lays its rectangle out in its parent's and scales
    /// about its pivot; one without passes its parent's through.
    /// </summary>
    internal static void Step(SceneObject obj, UiElement? element, ref RectF rect, ref UiTransform transform)
    {
        if (element == null)
        {
            return;
        }
        rect = element.LayoutIn(rect);
        transform = transform.ScaledAbout(PivotPoint(rect, element.Pivot), obj.Transform.LocalScale);
    }
}
