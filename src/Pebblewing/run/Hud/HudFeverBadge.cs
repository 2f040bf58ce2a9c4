/*
 * Shows the fever multiplier either as a plain text line or as a badge moved by two independent
 * drivers. The animator plays scale and rotation clips when a trigger fires, while a looping tween
 * writes the badge's size, so neither overwrites the other. The tween has no end of its own:
 * whoever shows the badge must later call Hide or StopPulse, as the HUD controller does when fever
 * ends or the screen is disabled.
 */
using Pebblewing.Engine.Animation;
using Pebblewing.Engine.Tweens;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The HUD's fever multiplier under the score: a plain line ("2x") at tier 1, and at the higher tiers a badge that
/// pulses and plays its tier's animation.
/// </summary>
public sealed class HudFeverBadge
{
    private readonly NumberTexts _Texts = new("{0}x");
    private readonly Action<float> _PulseWriter;
    private readonly Vector2 _Frame = HudLayout.FeverBadgeSize;
    private TweenHandle _Pulse;

    public HudFeverBadge(SceneObject root)
    {
        TierOneText = HudLayout.OutlinedText(root, "FeverMultiplier", HudLayout.FeverBadgeOffset, new Vector2(400f, 100f), HudLayout.FeverFontSize, UiPalette.Flame);
        TierOneText.SceneObject.SetActive(false);
        Badge = HudLayout.Image(root, "FeverBadge", HudLayout.FeverBadgeOffset, HudLayout.FeverBadgeSize, "panel", UiPalette.C(UiPalette.Berry));
        BadgeText = UiBuilder.AddText(Badge.SceneObject, "FeverBadgeText", Vector2.Zero, HudLayout.FeverBadgeSize, string.Empty, HudLayout.FeverFontSize, UiPalette.White);
        // Stretched to the badge, so the text's rectangle follows the size the pulse writes.
        BadgeText.StretchToParent();
        Animator = Badge.SceneObject.AddComponent<Animator>();
        Animator.Controller = HudAnimations.FeverBadge();
        Badge.SceneObject.SetActive(false);
        _PulseWriter = WritePulse;
    }

    public UiText TierOneText { get; }

    public UiImage Badge { get; }

    public UiText BadgeText { get; }

    public Animator Animator { get; }

    /// <summary>At rest and hidden, its size the frame's.</summary>
    public void Prepare()
    {
        Badge.AnchoredPosition = HudLayout.FeverBadgeOffset;
        Badge.SizeDelta = _Frame;
        Badge.SceneObject.SetActive(false);
    }

    public void ShowTierOne(int multiplier)
    {
        TierOneText.Text = _Texts.Get(multiplier);
        TierOneText.SceneObject.SetActive(true);
    }

    /// <summary>The badge for tier 2 or 3, firing <paramref name="trigger"/>, pulsing until <see cref="Hide"/>.</summary>
    public void ShowBadge(int multiplier, string trigger)
    {
        TierOneText.SceneObject.SetActive(false);
        Badge.SceneObject.SetActive(true);
        BadgeText.Text = _Texts.Get(multiplier);
        Animator.SetTrigger(trigger);
        // Ends a pulse left from an earlier tier first; otherwise two endless tweens would write
        // the same size.
        StopPulse();
        // Yoyo over 0.3 s steps: the growth runs 0 to 31.2172 and back, one full pulse every 0.6
        // s.
        _Pulse = Tweening.Float(0f, GameplayUIController.BadgePulseGrowth, GameplayUIController.TierLoopStep, _PulseWriter).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    public void Hide()
    {
        TierOneText.SceneObject.SetActive(false);
        Badge.SceneObject.SetActive(false);
        StopPulse();
    }

    public void StopPulse()
    {
        // Also reached before any pulse has started, when the handle is still its default.
        _Pulse.Kill();
        _Pulse = default;
        // The last write may have left the badge enlarged, so its size is put back.
        Badge.SizeDelta = _Frame;
    }

    /// <summary>
    /// Growth is added to the fixed frame, not to the current size, so repeated writes don't
    /// accumulate.
    /// </summary>
    private void WritePulse(float growth) => Badge.SizeDelta = _Frame + new Vector2(growth, growth);
}
