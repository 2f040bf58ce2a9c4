using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The game camera's framing: horizontal screen position, look-ahead and the noise gains of the shake. After a
/// completed revive the framing is taken afresh at the revived bird.
/// </summary>
public sealed class CameraManagerComponent : TamarackBehaviour, IGameManagerInitialisationComponent, IResetManagerResetAfterReviveCompleted
{
    /// <summary>The follow framing driven by this component.</summary>
    public FollowCamera? VirtualCamera;

    /// <summary>Horizontal screen position of the followed bird; 0 while no framing is set, clamped to [0, 1].</summary>
    public float ScreenX
    {
        get => VirtualCamera?.ScreenX ?? 0f;
        set
        {
            if (VirtualCamera != null)
            {
                VirtualCamera.ScreenX = FixValueIfNeeded(value);
            }
        }
    }

    /// <summary>Look-ahead time in seconds; 0 while no framing is set, clamped to [0, 1].</summary>
    public float LookAheadTime
    {
        get => VirtualCamera?.LookAheadTime ?? 0f;
        set
        {
            if (VirtualCamera != null)
            {
                VirtualCamera.LookAheadTime = FixValueIfNeeded(value);
            }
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

    public void SetAmplitudeGain(float gain)
    {
        if (VirtualCamera != null)
        {
            VirtualCamera.AmplitudeGain = gain;
        }
    }

    public void SetFrequencyGain(float gain)
    {
        if (VirtualCamera != null)
        {
            VirtualCamera.FrequencyGain = gain;
        }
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
