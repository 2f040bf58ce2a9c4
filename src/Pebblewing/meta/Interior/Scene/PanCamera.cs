using Pebblewing.Framework;

namespace Pebblewing.Meta;

/// <summary>
/// Lets the player drag the interior's view up and down: the point under the finger stays under it while the
/// camera eases toward the dragged spot, kept between <see cref="MinY"/> and <see cref="MaxY"/>. Horizontal drags
/// move nothing. Popups switch moving off while they are up; a drag made meanwhile is followed once they close.
/// </summary>
public sealed class PanCamera : Behaviour
{
    public float Speed = 10f;
    public float MinY;
    public float MaxY = 100f;

    /// <summary>The camera's fixed x.</summary>
    public float Xpos;

    private Vector2 _HitPosition;
    private Vector2 _CurrentPosition;
    private Vector2 _CameraPosition;
    private Vector2 _TargetPosition;
    private Camera2D? _TargetCamera;
    private bool _MovementFlag;
    private PanCameraService? _Service;

    /// <summary>Whether the view follows drags; the same for every scene of this run of the game.</summary>
    public static bool MoveEnabled
    {
        get => GameServices.Service<PanCameraService>().MoveEnabled;
        set => GameServices.Service<PanCameraService>().MoveEnabled = value;
    }

    /// <summary>Where the camera is heading.</summary>
    public Vector2 TargetPosition => _TargetPosition;

    /// <summary>The camera is still easing toward its target.</summary>
    public bool IsMoving => _MovementFlag;

    /// <summary>Eases the view to <paramref name="y"/> (kept between the limits), as a drag there would; it waits while moving is off.</summary>
    public void PanTo(float y)
    {
        _TargetPosition = new Vector2(Xpos, Clamp(y, MinY, MaxY));
        _MovementFlag = true;
    }

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    protected override void Awake()
    {
        _Service ??= GameServices.Service<PanCameraService>();
        _TargetCamera = SceneObject.GetComponent<Camera2D>();
        _TargetPosition = Transform.Position;
    }

    protected override void Update()
    {
        var camera = _TargetCamera;
        if (camera == null)
        {
            return;
        }
        if (Input.PointerDown)
        {
            _HitPosition = Input.PointerPosition;
            _CameraPosition = Transform.Position;
        }
        if (Input.PointerHeld)
        {
            _CurrentPosition = Input.PointerPosition;
            // Both points through the same view, so the drag's length in the world does not depend on where the
            // camera has got to since the touch.
            _TargetPosition = _CameraPosition - (camera.ScreenToWorld(_CurrentPosition) - camera.ScreenToWorld(_HitPosition));
            _MovementFlag = true;
        }
        else if (!_MovementFlag)
        {
            return;
        }
        if (!(_Service ??= GameServices.Service<PanCameraService>()).MoveEnabled)
        {
            return;
        }
        var goal = new Vector2(Xpos, Clamp(_TargetPosition.Y, MinY, MaxY));
        var position = Vector2.Lerp(Transform.Position, goal, Math.Min(1f, GameTime.DeltaTime * Speed));
        Transform.Position = position;
        // A target outside the limits or off the fixed x is never reached: the camera keeps easing toward the goal.
        if (position == _TargetPosition)
        {
            _MovementFlag = false;
        }
    }
}

/// <summary>The host's switch of the interior's drag: popups turn it off while they are up, for every scene of the run.</summary>
public sealed class PanCameraService
{
    public bool MoveEnabled { get; set; } = true;
}
