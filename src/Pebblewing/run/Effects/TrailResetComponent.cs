using Pebblewing.Engine.Particles;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Forgets its trail's points before every scene reload, so a trail laid in one level never streaks across the
/// next one when its object is moved to the new start.
/// </summary>
public sealed class TrailResetComponent : Behaviour, IResetManagerResetBeforeSceneReloadComponent
{
    private TrailRenderer? _Trail;

    /// <summary>The trail it clears (its own object's).</summary>
    public TrailRenderer? Trail => _Trail;

    protected override void Awake()
    {
        _Trail = SceneObject.GetComponent<TrailRenderer>();
        ResetManager.AddComponentToReset(SceneObject);
    }

    public void ResetBeforeSceneReload() => _Trail?.Clear();
}
