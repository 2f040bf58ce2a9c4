using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The game camera's framing: horizontal screen position, look-ahead, the lens's zoom and the noise gains of the
/// shake. A zoom-in narrows the view from <see cref="ZoomOutValue"/> to <see cref="ZoomInValue"/> over the physics
/// steps of 1 / <see cref="Speed"/> seconds; a zoom-out is at once. After a completed revive the framing is taken
/// afresh at the revived bird.
/// </summary>
public sealed class CameraManagerComponent : Behaviour, IGameManagerInitialisationComponent, IResetManagerResetAfterReviveCompleted
{
    /// <summary>The follow framing driven by this component.</summary>
    public FollowCamera? VirtualCamera;

    /// <summary>Half the view height zoomed out (the run's view).</summary>
    public float ZoomOutValue = GameCameraPrefab.OrthographicSize;

    /// <summary>Half the view height zoomed in (the win's view).</summary>
    public float ZoomInValue = 7.5f;

    private float _TParam = 1f;

    private float _Speed = 1f;

    /// <summary>Zoom-in progress per second.</summary>
    public float Speed
    {
        get => _Speed;
        set => _Speed = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    /// <summary>Zoom-in progress from 0 to 1; 1 while no zoom-in runs.</summary>
    public float ZoomProgress => _TParam;

    /// <summary>Horizontal screen position of the followed bird; 0 while no framing is set, clamped to [0, 1].</summary>
    public float ScreenX
    {
        get => VirtualCamera?.ScreenX ?? 0f;
        set
        {
            VirtualCamera?.ScreenX = FixValueIfNeeded(value);
        }
    }

    /// <summary>Look-ahead time in seconds; 0 while no framing is set, clamped to [0, 1].</summary>
    public float LookAheadTime
    {
        get => VirtualCamera?.LookAheadTime ?? 0f;
        set
        {
            VirtualCamera?.LookAheadTime = FixValueIfNeeded(value);
        }
    }

    public static float FixValueIfNeeded(float value) => Math.Clamp(value, 0f, 1f);

    private bool _Registered;

    public IEnumerator InitialiseComponent()
    {
        Register();
        yield break;
    }

    // A camera built with its scene (not under the game manager) registers when it wakes.
    protected override void Awake() => Register();

    // No removal when the camera goes with its scene: by then its own hook is destroyed, so the registry would not
    // find it on the object (and reports that as an error); the registry drops destroyed hooks by itself.

    private void Register()
    {
        VirtualCamera ??= SceneObject.GetComponent<FollowCamera>();
        if (_Registered)
        {
            return;
        }
        _Registered = true;
        ResetManager.AddComponentToReset(SceneObject);
    }

    /// <summary>Starts narrowing the view to <see cref="ZoomInValue"/>.</summary>
    public void ZoomIn() => _TParam = 0f;

    /// <summary>Widens the view to <see cref="ZoomOutValue"/> at once (a zoom-in still running goes on over it).</summary>
    public void ZoomOut() => SetLensSize(ZoomOutValue);

    protected override void FixedUpdate()
    {
        if (_TParam >= 1f)
        {
            return;
        }
        _TParam += GameTime.FixedDeltaTime * _Speed;
        var t = Math.Clamp(_TParam, 0f, 1f);
        SetLensSize(ZoomOutValue + ((ZoomInValue - ZoomOutValue) * t));
    }

    // A size the lens cannot take (scene data gone wrong) leaves the view as it is.
    private void SetLensSize(float size)
    {
        var lens = VirtualCamera?.Camera;
        if (lens != null && size > 0f && float.IsFinite(size))
        {
            lens.OrthographicSize = size;
        }
    }

    public void SetAmplitudeGain(float gain)
    {
        VirtualCamera?.AmplitudeGain = gain;
    }

    public void SetFrequencyGain(float gain)
    {
        VirtualCamera?.FrequencyGain = gain;
    }

    /// <summary>Switches the framing off and on, so it snaps to the revived bird.</summary>
    public void ResetAfterReviveCompleted()
    {
        if (VirtualCamera == null)
        {
            return;
        }
        VirtualCamera.Enabled = false;
        VirtualCamera.Enabled = true;
    }
}
