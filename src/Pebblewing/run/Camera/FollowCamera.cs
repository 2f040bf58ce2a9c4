using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Follow framing for the game camera. Horizontally the followed object sits at <see cref="ScreenX"/> of the view's
/// width (0 left edge, 1 right edge), looking ahead by its speed times <see cref="LookAheadTime"/> (the speed is
/// taken per fixed step, where the object moves, so frames with no step or two steps frame it alike). Vertically the
/// camera holds still while the object stays between <see cref="LowerScreenY"/> and <see cref="UpperScreenY"/> of the
/// view's height, so a growing egg stack keeps its bottom in view; it follows with damping when the object leaves
/// that band, drifts back to <see cref="RestScreenY"/> while <see cref="CanRecentre"/> allows it, and never goes below
/// <see cref="MinimumY"/>. The top of the followed object (<see cref="FollowTopOffset"/> above its position) is what
/// must stay under the upper band, so a bird lifted on its stack keeps its head in view. The view stays inside the
/// level's area when the camera has a <see cref="CameraConfiner"/>. It also shakes by a noise of given amplitude and
/// frequency.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    /// <summary>World units of shake per unit of amplitude gain.</summary>
    public const float ShakeUnit = 0.04f;

    /// <summary>The camera moved (on this object when not set).</summary>
    public Camera2D? Camera;

    /// <summary>What the camera follows.</summary>
    public SceneObject? Follow;

    /// <summary>Seconds of the followed object's horizontal speed to look ahead.</summary>
    public float LookAheadTime;

    /// <summary>Where the followed object sits vertically when the camera is settled (0 bottom, 1 top).</summary>
    public float RestScreenY = 0.3f;

    /// <summary>Below this share of the view's height the camera follows the object down.</summary>
    public float LowerScreenY = 0.15f;

    /// <summary>
    /// Above this share of the view's height the camera follows the object up. Near the top edge: a stack may grow up
    /// to the view's top (laying stops there), and the camera rises with the terrain the bird climbs by drifting back
    /// to the rest height instead.
    /// </summary>
    public float UpperScreenY = 0.98f;

    /// <summary>How far the followed object's look reaches above its position (the bird's head above its centre).</summary>
    public float FollowTopOffset;

    /// <summary>Keeps the view inside the level's area (on this object when not set); none: the view goes anywhere.</summary>
    public CameraConfiner? Confiner;

    /// <summary>Seconds to close most of a gap when following.</summary>
    public float Damping = 0.25f;

    /// <summary>Seconds to close most of the way back to the rest height.</summary>
    public float RecentreDamping = 1.2f;

    /// <summary>Whether the camera may drift back to the rest height now (for example: the bird runs on terrain).</summary>
    public Func<bool>? CanRecentre;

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

    private bool _HasStartY;

    /// <summary>Horizontal screen position of the followed object, clamped to [0, 1].</summary>
    public float ScreenX
    {
        get => _ScreenX;
        set => _ScreenX = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The lowest the camera centre goes: <see cref="MinimumY"/>, else the height it first started following at.</summary>
    public float FloorY => MinimumY ?? _StartY;

    /// <summary>The followed object's horizontal speed, units/s, as measured over the last fixed step.</summary>
    public float FollowSpeedX => _FollowSpeedX;

    protected override void Awake()
    {
        Camera ??= SceneObject.GetComponent<Camera2D>();
        Confiner ??= SceneObject.GetComponent<CameraConfiner>();
    }

    protected override void OnEnable()
    {
        _HasLast = false;
        if (!_HasStartY)
        {
            // Once for the camera's level: a revive switches the camera off and on again higher up, and the floor
            // must not creep up with it.
            _StartY = Transform.Position.Y;
            _HasStartY = true;
        }
        SnapToTarget();
    }

    /// <summary>Puts the camera where the framing wants it at rest, without damping.</summary>
    public void SnapToTarget()
    {
        if (Follow == null || Follow.IsDestroyed || Camera == null)
        {
            return;
        }
        var target = Follow.Transform.Position;
        var half = CameraHelper.HalfExtents(Camera);
        var x = target.X + ((0.5f - _ScreenX) * 2f * half.X);
        var y = MathF.Max(target.Y + ((0.5f - RestScreenY) * 2f * half.Y), FloorY);
        Transform.Position = Confine(new Vector2(x, y), half);
        _LastFollowPosition = target;
        _HasLast = true;
        _FollowSpeedX = 0f;
    }

    // The followed object moves in fixed steps: its speed is its displacement over one step.
    protected override void FixedUpdate()
    {
        if (Follow == null || Follow.IsDestroyed)
        {
            return;
        }
        var target = Follow.Transform.Position;
        var dt = GameTime.FixedDeltaTime;
        if (_HasLast && dt > 0f)
        {
            _FollowSpeedX = (target.X - _LastFollowPosition.X) / dt;
        }
        _LastFollowPosition = target;
        _HasLast = true;
    }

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

        var half = CameraHelper.HalfExtents(camera);
        var x = target.X + (_FollowSpeedX * LookAheadTime) + ((0.5f - _ScreenX) * 2f * half.X);
        var y = Transform.Position.Y;
        if (dt > 0f)
        {
            y = FrameY(y, target.Y, half.Y * 2f, dt);
        }
        Transform.Position = Confine(new Vector2(x, y), half);
    }

    private float FrameY(float centreY, float targetY, float height, float dt)
    {
        // Height of the followed object on the screen, 0 at the bottom edge and 1 at the top.
        var screenY = ((targetY - centreY) / height) + 0.5f;
        var topY = targetY + FollowTopOffset;
        float goal;
        float damping;
        if ((((topY - centreY) / height) + 0.5f) > UpperScreenY)
        {
            goal = topY - ((UpperScreenY - 0.5f) * height);
            damping = Damping;
        }
        else if (screenY < LowerScreenY)
        {
            goal = targetY - ((LowerScreenY - 0.5f) * height);
            damping = Damping;
        }
        else if (CanRecentre != null && CanRecentre())
        {
            goal = targetY - ((RestScreenY - 0.5f) * height);
            damping = RecentreDamping;
        }
        else
        {
            return MathF.Max(centreY, FloorY);
        }
        var blend = 1f - MathF.Exp(-dt / MathF.Max(damping, 1e-3f));
        return MathF.Max(centreY + ((goal - centreY) * blend), FloorY);
    }

    // The level's area wins over the floor: the view never shows what lies outside the level.
    private Vector2 Confine(Vector2 centre, Vector2 half)
    {
        var confiner = Confiner;
        return confiner != null && !confiner.IsDestroyed ? confiner.Confine(centre, half) : centre;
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
