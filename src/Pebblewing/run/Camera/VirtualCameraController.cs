using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The hub's handle on the follow camera: smooth screen-position moves, look-ahead, zoom, and the timed death shake
/// whose end is announced (the hub then opens the game-over screen). Shakes started while one runs make one shake that
/// lasts <see cref="ShakeTime"/> from the latest start, and its end is announced once.
/// </summary>
public sealed class VirtualCameraController : Behaviour
{
    /// <summary>The framing component moved by this controller.</summary>
    public CameraManagerComponent? VirtualCamera;

    /// <summary>Seconds the death shake lasts.</summary>
    public float ShakeTime = 0.5f;

    public float AmplitudeGain = 5f;

    public float FrequencyGain = 1f;

    /// <summary>Seconds a smooth screen-position move takes to close most of its way.</summary>
    public float SmoothTime = 0.3f;

    /// <summary>A smooth move of the screen position towards <see cref="ScreenXRuntimeValue"/> is under way.</summary>
    public bool ShouldUpdateScreenX;

    /// <summary>The screen position a smooth move goes to.</summary>
    public float ScreenXRuntimeValue;

    /// <summary>The smoothing's running speed.</summary>
    public float YVelocity;

    private WaitForSeconds? _ShakeWait;

    private float _ShakeWaitSeconds = -1f;

    private Action? _HubHandler;

    private RoutineHandle? _Shake;

    /// <summary>Raised when a shake has ended.</summary>
    public event Action? VirtualCameraDidStoppedShakingEventHandler;

    protected override void Awake()
    {
        VirtualCamera ??= SceneObject.GetComponent<CameraManagerComponent>();
        _HubHandler = RunReports.CameraShakeStopped;
        VirtualCameraDidStoppedShakingEventHandler += _HubHandler;
    }

    protected override void OnDestroy()
    {
        VirtualCameraDidStoppedShakingEventHandler -= _HubHandler;
    }

    /// <summary>Zooms in (true) towards the win's view, or out (false) to the run's view at once.</summary>
    public void ZoomIn(bool shouldZoom)
    {
        if (VirtualCamera == null)
        {
            return;
        }
        if (shouldZoom)
        {
            VirtualCamera.ZoomIn();
        }
        else
        {
            VirtualCamera.ZoomOut();
        }
    }

    /// <summary>A timed shake is running.</summary>
    public bool IsShaking => _Shake is { IsRunning: true };

    public void SetLookAheadTime(float seconds)
    {
        VirtualCamera?.LookAheadTime = seconds;
    }

    /// <summary>Sets the screen position at once (clamped to [0, 1]) and ends any smooth move.</summary>
    public void SetScreenX(float screenX)
    {
        ShouldUpdateScreenX = false;
        VirtualCamera?.ScreenX = screenX;
    }

    protected override void FixedUpdate()
    {
        if (!ShouldUpdateScreenX || VirtualCamera == null)
        {
            return;
        }
        var current = VirtualCamera.ScreenX;
        if (MathF.Abs(current - ScreenXRuntimeValue) <= 1e-4f)
        {
            ShouldUpdateScreenX = false;
            return;
        }
        VirtualCamera.ScreenX = SmoothDamp(current, ScreenXRuntimeValue, ref YVelocity, SmoothTime, GameTime.FixedDeltaTime);
    }

    /// <summary>
    /// Shakes for <see cref="ShakeTime"/> seconds, then stops and announces it. A shake already running is taken over:
    /// its own end (and its announcement) never comes, so overlapping shakes end once, announced once.
    /// </summary>
    public RoutineHandle StartShakingCameraOverTime()
    {
        StopRoutine(_Shake);
        _Shake = StartRoutine(ShakeRoutine());
        return _Shake;
    }

    public void StartShakingCamera()
    {
        VirtualCamera?.SetAmplitudeGain(AmplitudeGain);
        VirtualCamera?.SetFrequencyGain(FrequencyGain);
    }

    public void StopShakingCamera()
    {
        VirtualCamera?.SetAmplitudeGain(0f);
        VirtualCamera?.SetFrequencyGain(0f);
    }

    private IEnumerator ShakeRoutine()
    {
        StartShakingCamera();
        if (_ShakeWait == null || _ShakeWaitSeconds != ShakeTime)
        {
            _ShakeWait = new WaitForSeconds(ShakeTime);
            _ShakeWaitSeconds = ShakeTime;
        }
        yield return _ShakeWait;
        StopShakingCamera();
        VirtualCameraDidStoppedShakingEventHandler?.Invoke();
    }

    /// <summary>A critically damped step from <paramref name="current"/> towards <paramref name="target"/>.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        // No overshoot past the target.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / deltaTime;
        }
        return output;
    }
}
