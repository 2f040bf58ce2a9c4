namespace Pebblewing.Framework;

/// <summary>
/// Bends a rich text along <see cref="VertexCurve"/>: each visible glyph is lifted by the curve's height at its
/// place across the text and turned to follow the curve's slope, so a title reads as a wave. It warps again
/// only when the text, <see cref="CurveScale"/> or the curve's second key changed, and then rests 0.025 s.
/// </summary>
public sealed class WarpTextFX : Behaviour
{
    public const float RestSeconds = 0.025f;

    // Far enough along the curve to read its slope.
    private const float SlopeStep = 0.0001f;

    private readonly WaitForSeconds _Rest = new(RestSeconds);
    private readonly KeyframeCurve _AppliedCurve = new();
    private float _AppliedScale;

    /// <summary>The text to warp; the rich text on the same object unless set.</summary>
    public UiRichText? TextComponent;

    /// <summary>Height over the text's width: time 0 is its left edge, 1 its right edge.</summary>
    public KeyframeCurve VertexCurve = new(new CurveKey(0f, 0f), new CurveKey(0.25f, 2f), new CurveKey(0.5f, 0f), new CurveKey(0.75f, 2f), new CurveKey(1f, 0f));

    /// <summary>Kept with the effect; nothing reads it.</summary>
    public float AngleMultiplier = 1f;

    /// <summary>Kept with the effect; nothing reads it.</summary>
    public float SpeedMultiplier = 1f;

    /// <summary>Height factor; multiplied by 10 once, when the first warp starts.</summary>
    public float CurveScale = 1f;

    /// <summary>A warp routine has been started since the component was last enabled.</summary>
    public bool DidWarpText { get; private set; }

    /// <summary>The factor 10 has been applied to <see cref="CurveScale"/>.</summary>
    public bool DidApplyScale { get; private set; }

    protected override void Awake() => TextComponent ??= GetComponent<UiRichText>();

    protected override void Update()
    {
        if (!DidWarpText)
        {
            StartTextWarp();
        }
    }

    // The engine ends the component's routines as it is switched off; the scale keeps its factor.
    protected override void OnDisable() => DidWarpText = false;

    /// <summary>Starts a warp routine (a second one when one already runs).</summary>
    public void StartTextWarp()
    {
        DidWarpText = true;
        StartRoutine(WarpText());
    }

    /// <summary>A new curve with the same keys.</summary>
    public static KeyframeCurve CopyAnimationCurve(KeyframeCurve curve)
    {
        var copy = new KeyframeCurve();
        copy.CopyFrom(curve);
        return copy;
    }

    private IEnumerator WarpText()
    {
        var curve = VertexCurve;
        curve.PreWrapMode = CurveWrapMode.Clamp;
        curve.PostWrapMode = CurveWrapMode.Clamp;
        if (TextComponent != null)
        {
            TextComponent.HavePropertiesChanged = true;
        }
        if (!DidApplyScale)
        {
            CurveScale *= 10f;
            DidApplyScale = true;
        }
        _AppliedScale = CurveScale;
        _AppliedCurve.CopyFrom(VertexCurve);

        while (true)
        {
            var text = TextComponent;
            curve = VertexCurve;
            if (text == null
                || (!text.HavePropertiesChanged && CurveScale == _AppliedScale && SecondKeyValue(curve) == SecondKeyValue(_AppliedCurve)))
            {
                yield return null;
                continue;
            }

            _AppliedScale = CurveScale;
            _AppliedCurve.CopyFrom(curve);
            text.ForceMeshUpdate();
            var layout = text.TextInfo;
            if (layout.CharacterCount == 0)
            {
                continue;
            }

            Warp(layout, curve, CurveScale);
            text.UpdateVertexData();
            yield return _Rest;
        }
    }

    private static float SecondKeyValue(KeyframeCurve curve) => curve.Length > 1 ? curve[1].Value : float.NaN;

    /// <summary>Lifts and turns each visible glyph of <paramref name="layout"/> along the curve.</summary>
    internal static void Warp(RichTextLayout layout, KeyframeCurve curve, float scale)
    {
        var minX = layout.MinX;
        var width = layout.MaxX - minX;
        var glyphs = layout.Glyphs;
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref var g = ref glyphs[i];
            if (!g.IsVisible)
            {
                continue;
            }
            ref var q = ref g.Quad;
            var mid = new Vector2((q.V0.X + q.V2.X) * 0.5f, g.Baseline);
            var x0 = width > 0f ? (mid.X - minX) / width : 0f;
            var x1 = x0 + SlopeStep;
            var y0 = curve.Evaluate(x0) * scale;
            var y1 = curve.Evaluate(x1) * scale;
            var tangent = new Vector2((x1 * width) + minX - mid.X, y1 - y0);
            var angle = tangent.LengthSquared() > 0f ? MathF.Atan2(tangent.Y, tangent.X) : 0f;
            var rotation = Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(0f, y0);
            q.V0 = Vector2.Transform(q.V0 - mid, rotation) + mid;
            q.V1 = Vector2.Transform(q.V1 - mid, rotation) + mid;
            q.V2 = Vector2.Transform(q.V2 - mid, rotation) + mid;
            q.V3 = Vector2.Transform(q.V3 - mid, rotation) + mid;
        }
    }
}
