using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>Moves that outlive the object that asked for them.</summary>
public static class TransformExtensions
{
    /// <summary>
    /// Sets <paramref name="transform"/>'s local position to <paramref name="position"/> after
    /// <paramref name="delay"/> seconds of game time, or at the end of this frame when the delay is not above 0.
    /// The wait runs on the game context, so it goes on when the caller's object goes away; a transform whose
    /// object was destroyed meanwhile is left alone.
    /// </summary>
    public static RoutineHandle DelayedReposition(this Transform transform, Vector2 position, float delay)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return GameContext.StaticStartRoutine(Reposition(transform, position, delay));
    }

    private static IEnumerator Reposition(Transform transform, Vector2 position, float delay)
    {
        if (delay > 0f)
        {
            yield return new WaitForSeconds(delay);
        }
        else
        {
            yield return WaitForEndOfFrame.Instance;
        }
        if (!transform.SceneObject.IsDestroyed)
        {
            transform.LocalPosition = position;
        }
    }
}
