using Pebblewing.Engine.Rendering;
using Pebblewing.Engine.Tweens;

namespace Pebblewing.Engine.Animation;

/// <summary>What a clip's curve writes on its object.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    ScaleX,
    ScaleY,
    /// <summary>Both scale axes at once.</summary>
    Scale,
    Rotation,
    /// <summary>The opacity (0..1) of the object's sprite, image, text or shape.</summary>
    Alpha,
}

/// <summary>A value at a time; the easing shapes the way from this key to the next.</summary>
public readonly record struct Keyframe(float Time, float Value, Ease Ease = Ease.Linear);

/// <summary>One curve of a clip: keys over time for one property of the clip's object or a named child of it.</summary>
public sealed class AnimationCurveTrack
{
    internal AnimationCurveTrack(AnimatedProperty property, Keyframe[] keys, string? path)
    {
        Property = property;
        Keys = keys;
        Path = path;
    }

    public AnimatedProperty Property { get; }

    public IReadOnlyList<Keyframe> Keys { get; }

    /// <summary>Child names from the animator's object down, separated by '/'; null for the object itself.</summary>
    public string? Path { get; }

    /// <summary>The value at <paramref name="time"/>: held before the first key and after the last.</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }
        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time < b.Time)
            {
                var a = keys[i - 1];
                var span = b.Time - a.Time;
                var t = span > 0f ? (time - a.Time) / span : 1f;
                return a.Value + (b.Value - a.Value) * Easing.Evaluate(a.Ease, t);
            }
        }
        return keys[^1].Value;
    }
}

/// <summary>Sprites shown one after another over a clip, evenly spaced, on the clip's object or a named child.</summary>
public sealed class SpriteTrack
{
    internal SpriteTrack(Sprite[] frames, string? path)
    {
        Frames = frames;
        Path = path;
    }

    public IReadOnlyList<Sprite> Frames { get; }

    public string? Path { get; }
}

/// <summary>A named moment of a clip that the animator reports through <see cref="Animator.ClipEvent"/>.</summary>
public readonly record struct AnimationEvent(float Time, string Name);

/// <summary>
/// An animation made in code: curves over properties, sprite frames and named events over <see cref="Length"/>
/// seconds, played once or looped. A clip is a definition, shared by every animator that plays it.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationCurveTrack> _Curves = [];
    private readonly List<SpriteTrack> _SpriteTracks = [];
    private readonly List<AnimationEvent> _Events = [];

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (float.IsNaN(length) || length < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length is zero or more seconds.");
        }
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<AnimationCurveTrack> Curves => _Curves;

    public IReadOnlyList<SpriteTrack> SpriteTracks => _SpriteTracks;

    public IReadOnlyList<AnimationEvent> Events => _Events;

    /// <summary>Adds a curve; keys must be given in time order.</summary>
    public AnimationClip Curve(AnimatedProperty property, Keyframe[] keys, string? path = null)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }
        for (var i = 1; i < keys.Length; i++)
        {
            if (keys[i].Time < keys[i - 1].Time)
            {
                throw new ArgumentException("A curve's keys must be in time order.", nameof(keys));
            }
        }
        _Curves.Add(new AnimationCurveTrack(property, (Keyframe[])keys.Clone(), path));
        return this;
    }

    /// <summary>Adds sprite frames spread evenly over the clip.</summary>
    public AnimationClip Sprites(Sprite[] frames, string? path = null)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Length == 0)
        {
            throw new ArgumentException("A sprite track needs at least one frame.", nameof(frames));
        }
        _SpriteTracks.Add(new SpriteTrack((Sprite[])frames.Clone(), path));
        return this;
    }

    /// <summary>Adds a named event at <paramref name="time"/> seconds.</summary>
    public AnimationClip Event(float time, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _Events.Add(new AnimationEvent(Math.Clamp(time, 0f, Length), name));
        return this;
    }
}
