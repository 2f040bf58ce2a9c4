using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// Looks around the level design view with the mouse: the right button pans (the view keeps moving while the mouse
/// stays away from where the button went down, faster the farther), the wheel zooms within limits, and the reset
/// brings back the starting view.
/// </summary>
public sealed class CameraMouseController : Behaviour
{
    public const string SCROLLWHEEL_AXIS_NAME = "Mouse ScrollWheel";
    public const float DEFAULT_CAMERA_SIZE = 30.0f;

    /// <summary>Where the reset puts the view.</summary>
    public static readonly Vector2 DefaultPosition = new(0f, 10f);

    public Camera2D? Camera;
    public float DragSensitivity = 1f;
    public float ZoomSensitivity = 5f;
    public float MinZoomOut = 5f;
    public float MaxZoomOut = 60f;

    private Vector2 _DragOrigin;

    protected override void Awake()
    {
        Camera ??= SceneObject.GetComponent<Camera2D>() ?? Camera2D.Main;
    }

    protected override void Update()
    {
        var camera = Camera;
        if (camera == null)
        {
            return;
        }
        if (Input.SecondaryDown)
        {
            _DragOrigin = Input.MousePosition;
        }
        else if (Input.SecondaryHeld && Screen.Width > 0 && Screen.Height > 0)
        {
            // Screen pixels run down; the view's units run up.
            var offset = Input.MousePosition - _DragOrigin;
            var viewport = new Vector2(offset.X / Screen.Width, -offset.Y / Screen.Height);
            Transform.Position += viewport * DragSensitivity;
        }
        camera.OrthographicSize = Math.Clamp(camera.OrthographicSize - (Input.ScrollWheel * ZoomSensitivity), MinZoomOut, MaxZoomOut);
    }

    /// <summary>The starting view: size 30, over the level's start.</summary>
    public void ResetCamera()
    {
        if (Camera != null)
        {
            Camera.OrthographicSize = DEFAULT_CAMERA_SIZE;
        }
        Transform.Position = DefaultPosition;
    }
}
