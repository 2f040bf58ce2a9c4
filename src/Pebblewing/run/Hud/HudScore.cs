using Pebblewing.Engine.Tweens;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The HUD's score: a light number with a dark ring (it reads on every sky) that counts up to each new value, and
/// the coloured backing with its sweeping shine that the higher fever tiers show behind it.
/// </summary>
public sealed class HudScore
{
    private readonly NumberTexts _Texts = new("{0}");
    private readonly Action<int> _Writer;
    private readonly Action<float> _ShineWriter;
    private TweenHandle _Count;
    private TweenHandle _ShineLoop;

    public HudScore(SceneObject root, Color32 tier2Colour)
    {
        Backing = HudLayout.Image(root, "ScoreBacking", HudLayout.ScoreOffset, HudLayout.ScoreBackingSize, "panel", tier2Colour);
        Shine = UiBuilder.AddDisplay<UiImage>(Backing.SceneObject, "ScoreShine", Vector2.Zero, new Vector2(HudLayout.ScoreBackingSize.X - 24f, 10f));
        Shine.AnchorMin = new Vector2(0.5f, 1f);
        Shine.AnchorMax = new Vector2(0.5f, 1f);
        Shine.Sprite = Graphics.Atlas?.Get("white");
        Shine.Color = UiPalette.C(UiPalette.White, 150);
        Shine.AnchoredPosition = new Vector2(0f, -GameplayUIController.SCORE_TEXT_WHITE_IMAGE_SLIDER_OFFSET);
        Backing.SceneObject.SetActive(false);
        Text = HudLayout.OutlinedText(root, "Score", HudLayout.ScoreOffset, new Vector2(600f, 160f), HudLayout.ScoreFontSize);
        _Writer = Write;
        _ShineWriter = WriteShine;
    }

    public UiText Text { get; }

    public UiImage Backing { get; }

    public UiImage Shine { get; }

    /// <summary>The score last shown (the end of a count in progress).</summary>
    public int Current { get; private set; }

    /// <summary>Counts to <paramref name="value"/> over <paramref name="duration"/> seconds; at once for 0.</summary>
    public void Set(int value, float duration)
    {
        _Count.Kill();
        if (duration > 0f && Text.SceneObject.ActiveInHierarchy)
        {
            _Count = Tweening.Int(Current, value, duration, _Writer);
        }
        else
        {
            Write(value);
        }
        Current = value;
    }

    /// <summary>The fever backing in <paramref name="colour"/>, its shine sweeping up it again and again.</summary>
    public void ShowTierBacking(Color32 colour)
    {
        Backing.SceneObject.SetActive(true);
        Backing.Color = colour;
        _ShineLoop.Kill();
        var top = Backing.SizeDelta.Y + GameplayUIController.SCORE_TEXT_WHITE_IMAGE_SLIDER_OFFSET;
        _ShineLoop = Tweening.Float(-GameplayUIController.SCORE_TEXT_WHITE_IMAGE_SLIDER_OFFSET, top, GameplayUIController.TierLoopStep, _ShineWriter)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    public void HideTierBacking()
    {
        Backing.SceneObject.SetActive(false);
        StopShine();
        Shine.AnchoredPosition = new Vector2(0f, -GameplayUIController.SCORE_TEXT_WHITE_IMAGE_SLIDER_OFFSET);
    }

    public void StopShine()
    {
        _ShineLoop.Kill();
        _ShineLoop = default;
    }

    public void StopCount() => _Count.Kill();

    public bool IsShineRunning => _ShineLoop.IsActive;

    private void Write(int value)
    {
        // The challenge runs hide the score (they show keys): writing it anyway would make a text for every new value.
        if (!Text.SceneObject.ActiveSelf)
        {
            return;
        }
        Text.Text = _Texts.Get(value);
    }

    private void WriteShine(float y) => Shine.AnchoredPosition = new Vector2(0f, y);
}
