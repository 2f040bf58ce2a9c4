using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Follow framing for the game camera: keeps the followed object at a horizontal screen position (0 left edge,
/// 1 right edge), looking ahead by its speed times the look-ahead time; follows it upward at once and downward with
/// damping, never below <see cref="MinimumY"/>; and shakes by a noise of given amplitude and frequency.
/// </summary>
public sealed class FollowCamera : TamarackBehaviour
{
    /// <summary>World units of shake per unit of amplitude gain.</summary>
    public const float ShakeUnit = 0.04f;

    /// <summary>The camera moved (on this object when not set).</summary>
    public Camera2D? Camera;

    /// <summary>What the camera follows.</summary>
    public SceneObject? Follow;

    /// <summary>Seconds of the followed object's horizontal speed to look ahead.</summary>
    public float LookAheadTime;

    /// <summary>Where on the screen the followed object sits vertically (0 bottom, 1 top).</summary>
    public float ScreenY = 0.4f;

    /// <summary>How far (world units) the followed object may rise above or sink below its screen height before the camera follows.</summary>
    public float DeadZoneHeight = 1.5f;

    /// <summary>Seconds to close most of a downward gap.</summary>
    public float DownDamping = 0.35f;

    /// <summary>The camera centre never goes below this height; null: the height it had when it started following.</summary>
    public float? MinimumY;

    /// <summary>Shake strength (0: none).</summary>
    public float AmplitudeGain;

    /// <summary>Shake speed.</summary>
    public float FrequencyGain;

    private float _ScreenX = 0.5f;

    private Vector2 _LastFollowPosition;

    private float _FollowSpeedX;

    private bool _HasLast;

    private float _StartY;

    /// <summary>Horizontal screen position of the followed object, clamped to [0, 1].</summary>
    public float ScreenX
    {
        get => _ScreenX;
        set => _ScreenX = Math.Clamp(value, 0f, 1f);
    }

    protected override void Awake() => Camera ??= SceneObject.GetComponent<Camera2D>();

    protected override void OnEnable()
    {
        _HasLast = false;
        _StartY = Transform.Position.Y;
        SnapToTarget();
    }

    /// <summary>Puts the camera where the framing wants it, without damping.</summary>
    public void SnapToTarget()
    {
        if (Follow == null || Follow.IsDestroyed || Camera == null)
        {
            return;
        }
        var target = Follow.Transform.Position;
        var half = CameraHelper.HalfExtents(Camera);
        var x = target.X + ((0.5f - _ScreenX) * 2f * half.X);
        var y = MathF.Max(target.Y + ((0.5f - ScreenY) * 2f * half.Y), FloorY);
        Transform.Position = new Vector2(x, y);
        _LastFollowPosition = target;
        _HasLast = true;
        _FollowSpeedX = 0f;
    }

    private float FloorY => MinimumY ?? _StartY;

    protected override void LateUpdate()
    {
        var camera = Camera;
        if (camera == null)
        {
            return;
        }
        camera.ShakeOffset = ShakeOffsetAt(GameTime.Time);
        if (Follow == null || Follow.IsDestroyed)
        {
            return;
        }
        var target = Follow.Transform.Position;
        var dt = GameTime.DeltaTime;
        if (_HasLast && dt > 0f)
        {
            _FollowSpeedX = (target.X - _LastFollowPosition.X) / dt;
        }
        _LastFollowPosition = target;
        _HasLast = true;

        var half = CameraHelper.HalfExtents(camera);
        var aimX = target.X + (_FollowSpeedX * LookAheadTime);
        var x = aimX + ((0.5f - _ScreenX) * 2f * half.X);

        var current = Transform.Position;
        var wantedY = target.Y + ((0.5f - ScreenY) * 2f * half.Y);
        var y = current.Y;
        if (wantedY > current.Y + DeadZoneHeight)
        {
            y = wantedY - DeadZoneHeight;
        }
        else if (wantedY < current.Y - DeadZoneHeight && dt > 0f)
        {
            var goal = wantedY + DeadZoneHeight;
            var blend = 1f - MathF.Exp(-dt / MathF.Max(DownDamping, 1e-3f));
            y = current.Y + ((goal - current.Y) * blend);
        }
        y = MathF.Max(y, FloorY);
        Transform.Position = new Vector2(x, y);
    }

    /// <summary>The shake offset at time <paramref name="time"/>: two detuned waves per axis, scaled by the gains.</summary>
    public Vector2 ShakeOffsetAt(float time)
    {
        if (AmplitudeGain <= 0f)
        {
            return Vector2.Zero;
        }
        var t = time * FrequencyGain * 25f;
        var sx = (MathF.Sin(t * 1.31f) * 0.6f) + (MathF.Sin((t * 2.77f) + 1.7f) * 0.4f);
        var sy = (MathF.Sin((t * 1.73f) + 0.5f) * 0.6f) + (MathF.Sin((t * 3.19f) + 2.3f) * 0.4f);
        return new Vector2(sx, sy) * (AmplitudeGain * ShakeUnit);
    }
}
