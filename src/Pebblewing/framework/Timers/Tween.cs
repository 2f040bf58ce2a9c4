using Pebblewing.Engine.Tweens;

namespace Pebblewing.Framework;

/// <summary>
/// The game's animation shortcuts over the engine's tweens: numbers, moves, tints, scales, slider values and fades.
/// Each returns the handle of the tween it started (the default handle when it started none), so a caller can kill
/// or complete it.
/// </summary>
public static class Tween
{
    /// <summary>
    /// Counts from <paramref name="current"/> to <paramref name="target"/>, reporting each value cut towards zero.
    /// A duration of 0 or less reports the target once, at once.
    /// </summary>
    public static TweenHandle AnimateInt(int current, int target, float duration, Action<int> onProgress) =>
        ReportedAtOnce(target, duration, onProgress) ? default : Tweening.Int(current, target, duration, onProgress);

    /// <summary>As <see cref="AnimateInt"/>, with float values.</summary>
    public static TweenHandle AnimateFloat(float current, float target, float duration, Action<float> onProgress) =>
        ReportedAtOnce(target, duration, onProgress) ? default : Tweening.Float(current, target, duration, onProgress);

    /// <summary>Reports the target at once when there is no time to count over (0, less, or not a number).</summary>
    private static bool ReportedAtOnce<T>(T target, float duration, Action<T> onProgress)
    {
        ArgumentNullException.ThrowIfNull(onProgress);
        if (duration > 0f)
        {
            return false;
        }
        onProgress(target);
        return true;
    }

    /// <summary>Moves the object's local position to <paramref name="target"/>.</summary>
    public static TweenHandle AnimateMoveOnce(SceneObject? sceneObject, Vector2 target, float duration) =>
        sceneObject == null ? default : Tweening.Move(sceneObject.Transform, target, duration);

    /// <summary>Tints the image to <paramref name="colour"/>.</summary>
    public static TweenHandle AnimateColorOnce(UiImage? image, Color32 colour, float duration) =>
        image == null ? default : Tweening.Colour(image, colour, duration);

    /// <summary>Scales the object uniformly to <paramref name="target"/> with the easing, looping as asked (-1: without end).</summary>
    public static TweenHandle AnimateScale(SceneObject? sceneObject, float target, float duration, Ease ease, int loopCount, LoopType loopType)
    {
        if (sceneObject == null)
        {
            return default;
        }
        return Tweening.Scale(sceneObject.Transform, target, duration).SetEase(ease).SetLoops(loopCount, loopType);
    }

    /// <summary>Swings the object's scale to <paramref name="target"/> and back, without end.</summary>
    public static TweenHandle AnimateScaleYoyo(SceneObject? sceneObject, float target, float duration) =>
        AnimateScale(sceneObject, target, duration, Ease.InOutSine, -1, LoopType.Yoyo);

    /// <summary>Scales the object to <paramref name="target"/> once, easing in and out.</summary>
    public static TweenHandle AnimateScaleBounce(SceneObject? sceneObject, float target, float duration) =>
        AnimateScale(sceneObject, target, duration, Ease.InOutSine, 0, LoopType.Restart);

    /// <summary>Scales the object to the vector.</summary>
    public static TweenHandle AnimateScale(SceneObject? sceneObject, Vector2 target, float duration) =>
        sceneObject == null ? default : Tweening.Scale(sceneObject.Transform, target, duration);

    /// <summary>Sets the slider to <paramref name="start"/> at once, then moves it linearly to <paramref name="end"/> and calls back.</summary>
    public static TweenHandle AnimateValue(ProgressSlider? slider, float start, float end, float duration, Action? onComplete)
    {
        if (slider == null)
        {
            return default;
        }
        slider.Progress = start;
        return Tweening.Float(start, end, duration, v => slider.Progress = v)
            .SetEase(Ease.Linear)
            .SetTarget(slider.SceneObject)
            .OnComplete(onComplete);
    }

    /// <summary>Waits <paramref name="delay"/>, then fades the group linearly to <paramref name="endAlpha"/> and calls back.</summary>
    public static TweenHandle AnimateFade(IAlphaTarget? group, float endAlpha, float duration, float delay, Action? onComplete)
    {
        if (group == null)
        {
            return default;
        }
        return Tweening.Fade(group, endAlpha, duration)
            .SetEase(Ease.Linear)
            .SetDelay(delay)
            .OnComplete(onComplete);
    }

    /// <summary>Stops every tween on the object, each jumping to its end value first.</summary>
    public static void StopAnimate(SceneObject? sceneObject)
    {
        if (sceneObject != null)
        {
            Tweening.Complete(sceneObject);
        }
    }
}
