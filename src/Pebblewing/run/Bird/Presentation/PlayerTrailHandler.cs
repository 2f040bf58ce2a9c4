using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>Switches the trail that comes with the bird's loaded skin, when the skin has one.</summary>
public sealed class PlayerTrailHandler : Behaviour
{
    private TrailDisplayComponent? _Trail;

    /// <summary>The loaded skin's trail; none before a skin with a trail is loaded.</summary>
    public TrailDisplayComponent? Trail => _Trail;

    /// <summary>A skin finished loading: its trail (found among its children) is the one switched from now on.</summary>
    public void OnSkinLoaded(SceneObject? skinObject)
    {
        _Trail = skinObject?.GetComponentInChildren<TrailDisplayComponent>(true);
    }

    public void EnableTrail(bool enable) => _Trail?.Enable(enable);
}
