using Pebblewing.Engine.Particles;
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Run;

/// <summary>
/// A trail that is drawn only when asked and when the quality preset shows the bird's trail. Its look (colours,
/// length, spacing of its points) is passed straight to the trail.
/// </summary>
public sealed class TrailDisplayComponent : Behaviour
{
    private TrailRenderer? _Trail;
    private bool _IsAsked;

    /// <summary>The quality preset's switch for the bird's trail.</summary>
    public static bool ShowPlayerTrail => QualityManager.ShowPlayerTrail;

    /// <summary>The trail it switches; found on its own object when not set.</summary>
    public TrailRenderer? Trail
    {
        get => _Trail;
        set => _Trail = value;
    }

    /// <summary>Whether the trail was last asked to show (it shows only when the preset allows it too).</summary>
    public bool IsAsked => _IsAsked;

    protected override void Awake() => _Trail ??= SceneObject.GetComponent<TrailRenderer>();

    /// <summary>
    /// Shows the trail when <paramref name="enable"/> and the preset allows it; otherwise hides it, and what it had
    /// laid is forgotten so it never reappears as a stale streak.
    /// </summary>
    public void Enable(bool enable)
    {
        _IsAsked = enable;
        if (_Trail == null)
        {
            return;
        }
        var show = enable && ShowPlayerTrail;
        if (!show)
        {
            _Trail.Clear();
        }
        _Trail.Emitting = show;
        _Trail.Enabled = show;
    }

    public void SetTrailStartColor(Color32 color)
    {
        _Trail?.StartColor = color;
    }

    public void SetTrailEndColor(Color32 color)
    {
        _Trail?.EndColor = color;
    }

    /// <summary>Seconds a point of the trail stays.</summary>
    public void SetTime(float seconds)
    {
        _Trail?.Time = seconds;
    }

    /// <summary>World units between two points of the trail.</summary>
    public void SetMinVertexDistance(float distance)
    {
        _Trail?.MinVertexDistance = distance;
    }
}
