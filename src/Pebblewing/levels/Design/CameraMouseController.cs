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
    private bool _Moved;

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
            _Moved = true;
        }
        _Moved |= Input.ScrollWheel != 0f;
        camera.OrthographicSize = Math.Clamp(camera.OrthographicSize - (Input.ScrollWheel * ZoomSensitivity), MinZoomOut, MaxZoomOut);
    }

    /// <summary>The size the reset goes back to: 30, or what takes in the whole level once one is built.</summary>
    public float HomeSize { get; private set; } = DEFAULT_CAMERA_SIZE;

    /// <summary>Where the reset goes back to: over the level's start, or over the middle of a built level.</summary>
    public Vector2 HomePosition { get; private set; } = DefaultPosition;

    /// <summary>The starting view: the home size and place (every piece of a built level in view).</summary>
    public void ResetCamera()
    {
        if (Camera != null)
        {
            Camera.OrthographicSize = HomeSize;
        }
        Transform.Position = HomePosition;
        _Moved = false;
    }

    /// <summary>
    /// A level of <paramref name="width"/> world units was built: home becomes the view that takes it all in, from
    /// its start to its end, and the view goes there unless the author has moved it already.
    /// </summary>
    public void ShowLevel(float width)
    {
        if (width > 0f && Screen.Width > 0 && Screen.Height > 0)
        {
            // Half the level's width in the view's height, with a margin at each end.
            HomeSize = MathF.Max(DEFAULT_CAMERA_SIZE, width * 0.55f * Screen.Height / Screen.Width);
            MaxZoomOut = MathF.Max(MaxZoomOut, HomeSize);
            HomePosition = new Vector2(MathF.Max(DefaultPosition.X, width * 0.5f), MathF.Max(DefaultPosition.Y, HomeSize * 0.5f));
        }
        if (!_Moved)
        {
            ResetCamera();
        }
    }
}
