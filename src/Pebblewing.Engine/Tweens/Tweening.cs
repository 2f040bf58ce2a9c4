using Pebblewing.Engine.Rendering;

namespace Pebblewing.Engine.Tweens;

/// <summary>
/// Makes tweens on the live host. Each tween begins with the frame after the one that made it, runs on game time
/// unless told otherwise, eases with <see cref="Easing.Default"/> unless told otherwise, and stops quietly when the
/// object it works on is destroyed. Making one needs a live host; the queries answer nothing without one.
/// </summary>
public static class Tweening
{
    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> every frame.</summary>
    public static TweenHandle Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var (runner, core) = MakeNumber(TweenKind.Float, from, to, duration, "a float tween");
        core.OnFloat = onValue;
        return new TweenHandle(runner, core);
    }

    /// <summary>A whole number (the eased value cut towards zero), handed to <paramref name="onValue"/> every frame.</summary>
    public static TweenHandle Int(int from, int to, float duration, Action<int> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var (runner, core) = MakeNumber(TweenKind.Int, from, to, duration, "an int tween");
        core.OnInt = onValue;
        return new TweenHandle(runner, core);
    }

    /// <summary>The local position to <paramref name="to"/>.</summary>
    public static TweenHandle Move(Transform transform, Vector2 to, float duration) =>
        Vector(TweenKind.Move, transform, to, duration, "a move tween");

    /// <summary>The world position to <paramref name="to"/>.</summary>
    public static TweenHandle MoveWorld(Transform transform, Vector2 to, float duration) =>
        Vector(TweenKind.MoveWorld, transform, to, duration, "a move tween");

    /// <summary>A UI element's anchored position to <paramref name="to"/>.</summary>
    public static TweenHandle AnchorMove(UiElement element, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(element);
        var (runner, core) = Make(TweenKind.AnchorMove, element.SceneObject, element, duration, "an anchor tween");
        core.To = new Vector4(to.X, to.Y, 0f, 0f);
        return new TweenHandle(runner, core);
    }

    /// <summary>The local scale to <paramref name="to"/>.</summary>
    public static TweenHandle Scale(Transform transform, Vector2 to, float duration) =>
        Vector(TweenKind.Scale, transform, to, duration, "a scale tween");

    /// <summary>The local scale to <paramref name="to"/> on both axes.</summary>
    public static TweenHandle Scale(Transform transform, float to, float duration) =>
        Vector(TweenKind.Scale, transform, new Vector2(to, to), duration, "a scale tween");

    /// <summary>The local rotation (degrees) to <paramref name="to"/>.</summary>
    public static TweenHandle Rotate(Transform transform, float to, float duration) =>
        Vector(TweenKind.Rotate, transform, new Vector2(to, 0f), duration, "a rotation tween");

    public static TweenHandle Colour(SpriteRenderer target, Color32 to, float duration) => ColourOf(target, to, duration);

    public static TweenHandle Colour(UiImage target, Color32 to, float duration) => ColourOf(target, to, duration);

    public static TweenHandle Colour(UiText target, Color32 to, float duration) => ColourOf(target, to, duration);

    public static TweenHandle Colour(ShapeRenderer target, Color32 to, float duration) => ColourOf(target, to, duration);

    public static TweenHandle Colour(TextRenderer target, Color32 to, float duration) => ColourOf(target, to, duration);

    /// <summary>The opacity (0..1) of a sprite, image, text or shape to <paramref name="alpha"/>.</summary>
    public static TweenHandle Fade(Behaviour target, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!ColourTarget.Supports(target))
        {
            throw new ArgumentException($"{target.GetType().Name} has no colour to fade.", nameof(target));
        }
        var (runner, core) = Make(TweenKind.Fade, target.SceneObject, target, duration, "a fade tween");
        core.To = new Vector4(Math.Clamp(alpha, 0f, 1f), 0f, 0f, 0f);
        return new TweenHandle(runner, core);
    }

    /// <summary>The opacity of a group to <paramref name="alpha"/>; it stops with <paramref name="owner"/> when one is given.</summary>
    public static TweenHandle Fade(IAlphaTarget target, float alpha, float duration, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var (runner, core) = Make(TweenKind.Fade, owner ?? (target as Behaviour)?.SceneObject, target, duration, "a fade tween");
        core.To = new Vector4(Math.Clamp(alpha, 0f, 1f), 0f, 0f, 0f);
        return new TweenHandle(runner, core);
    }

    /// <summary>
    /// Knocks the local position by <paramref name="punch"/> and springs back to where it was, swinging
    /// <paramref name="vibrato"/> times; <paramref name="elasticity"/> (0..1) is how far it swings past the start.
    /// </summary>
    public static TweenHandle PunchPosition(Transform transform, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchPosition, transform, punch, duration, vibrato, elasticity);

    /// <summary>As <see cref="PunchPosition"/>, on the local scale.</summary>
    public static TweenHandle PunchScale(Transform transform, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchScale, transform, punch, duration, vibrato, elasticity);

    /// <summary>As <see cref="PunchPosition"/>, on the local rotation (degrees).</summary>
    public static TweenHandle PunchRotation(Transform transform, float punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchRotation, transform, new Vector2(punch, 0f), duration, vibrato, elasticity);

    /// <summary>Jitters the local position up to <paramref name="strength"/> on each axis, dying away to where it was.</summary>
    public static TweenHandle ShakePosition(Transform transform, Vector2 strength, float duration, int vibrato = 10) =>
        Punch(TweenKind.ShakePosition, transform, strength, duration, vibrato, 0f);

    /// <summary>Jitters the local rotation up to <paramref name="strength"/> degrees, dying away to where it was.</summary>
    public static TweenHandle ShakeRotation(Transform transform, float strength, float duration, int vibrato = 10) =>
        Punch(TweenKind.ShakeRotation, transform, new Vector2(strength, 0f), duration, vibrato, 0f);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="seconds"/>.</summary>
    public static TweenHandle DelayedCall(float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var (runner, core) = Make(TweenKind.Callback, null, null, 0f, "a delayed call");
        core.Delay = float.IsNaN(seconds) ? 0f : MathF.Max(0f, seconds);
        core.OnComplete = callback;
        return new TweenHandle(runner, core);
    }

    /// <summary>An empty sequence: fill it with Append, Join, Insert, intervals and callbacks in the same frame.</summary>
    public static TweenHandle Sequence(SceneObject? owner = null)
    {
        var (runner, core) = Make(TweenKind.Sequence, owner, null, 0f, "a sequence");
        return new TweenHandle(runner, core);
    }

    /// <summary>Stops every tween on <paramref name="owner"/> (completing each first when asked); the number stopped.</summary>
    public static int Kill(SceneObject owner, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return Runtime.Live?.Tweens.KillOn(owner, complete) ?? 0;
    }

    /// <summary>Jumps every tween on <paramref name="owner"/> to its end and stops it; the number completed.</summary>
    public static int Complete(SceneObject owner) => Kill(owner, complete: true);

    public static int KillAll(bool complete = false) => Runtime.Live?.Tweens.KillAll(complete) ?? 0;

    public static bool IsTweening(SceneObject owner) => owner != null && (Runtime.Live?.Tweens.AnyOn(owner) ?? false);

    /// <summary>Tweens and sequences running on their own on the live host.</summary>
    public static int RunningCount => Runtime.Live?.Tweens.RunningCount ?? 0;

    /// <summary>Finished tweens kept for reuse on the live host.</summary>
    public static int PooledCount => Runtime.Live?.Tweens.PooledCount ?? 0;

    private static TweenHandle Vector(TweenKind kind, Transform transform, Vector2 to, float duration, string what)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var (runner, core) = Make(kind, transform.SceneObject, transform, duration, what);
        core.To = new Vector4(to.X, to.Y, 0f, 0f);
        return new TweenHandle(runner, core);
    }

    private static TweenHandle Punch(TweenKind kind, Transform transform, Vector2 amount, float duration, int vibrato, float elasticity)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var (runner, core) = Make(kind, transform.SceneObject, transform, duration, "a punch or shake");
        core.To = new Vector4(amount.X, amount.Y, 0f, 0f);
        core.Vibrato = Math.Max(1, vibrato);
        core.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        core.Ease = Ease.Linear;
        return new TweenHandle(runner, core);
    }

    private static TweenHandle ColourOf(Behaviour target, Color32 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var (runner, core) = Make(TweenKind.Colour, target.SceneObject, target, duration, "a colour tween");
        core.To = new Vector4(to.R, to.G, to.B, to.A);
        return new TweenHandle(runner, core);
    }

    /// <summary>A tween of one number from <paramref name="from"/> to <paramref name="to"/>, owned by nothing.</summary>
    private static (TweenRunner Runner, TweenCore Core) MakeNumber(TweenKind kind, float from, float to, float duration, string what)
    {
        var made = Make(kind, null, null, duration, what);
        made.Core.From = new Vector4(from, 0f, 0f, 0f);
        made.Core.HasFrom = true;
        made.Core.To = new Vector4(to, 0f, 0f, 0f);
        return made;
    }

    private static (TweenRunner Runner, TweenCore Core) Make(TweenKind kind, SceneObject? owner, object? target, float duration, string what)
    {
        // The message is only made when there is no host: a tween started every few frames must not allocate.
        var runtime = Runtime.Live ?? Runtime.Require("making " + what);
        var runner = runtime.Tweens;
        var core = runner.Rent(kind, runtime.FrameStamp);
        core.Owner = owner;
        core.Target = target;
        core.Duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        return (runner, core);
    }
}
