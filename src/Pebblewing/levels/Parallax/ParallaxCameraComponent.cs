using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// The background's own view: the background hangs on this object, which stays centred on the camera it follows,
/// so the layers stay put on screen while the world scrolls by and only their own slide moves them.
/// </summary>
public sealed class ParallaxCameraComponent : Behaviour
{
    private Camera2D? _Camera;

    /// <summary>The camera followed; the main camera when none is set.</summary>
    public Camera2D? Camera
    {
        get => _Camera;
        set => _Camera = value;
    }

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var camera = _Camera ?? Camera2D.Main;
        if (camera != null)
        {
            Transform.Position = camera.Transform.Position;
        }
    }
}
