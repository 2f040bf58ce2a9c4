using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>Names the cameras the rest of the run draws and measures with.</summary>
public sealed class RenderCameraComponent : Behaviour
{
    /// <summary>The live host's named cameras.</summary>
    internal static RunCameras Holder => GameServices.Service<RunCameras>();

    /// <summary>The camera stored as the main camera when this component is first enabled.</summary>
    public Camera2D? TargetMainCamera;

    /// <summary>The camera stored as the UI camera when this component is first enabled.</summary>
    public Camera2D? TargetUiCamera;

    private bool _Stored;

    /// <summary>The stored main camera, else the scene's main camera (then stored). A camera that was destroyed is forgotten.</summary>
    public static Camera2D? MainCamera
    {
        get => Holder.MainCamera;
        set => Holder.MainCamera = value;
    }

    public static Camera2D? UiCamera
    {
        get => Holder.UiCamera;
        set => Holder.UiCamera = value;
    }

    public static Camera2D? ParallaxCamera
    {
        get => Holder.ParallaxCamera;
        set => Holder.ParallaxCamera = value;
    }

    protected override void OnEnable()
    {
        if (_Stored)
        {
            return;
        }
        _Stored = true;
        var cameras = Holder;
        cameras.MainCamera = TargetMainCamera;
        cameras.UiCamera = TargetUiCamera;
    }
}

/// <summary>
/// The named cameras of one host. A component that measures against them every frame may keep its host's holder
/// (<see cref="RenderCameraComponent.Holder"/>) instead of asking the facade each time: a component never outlives its host.
/// </summary>
internal sealed class RunCameras
{
    private Camera2D? _MainCamera;
    private Camera2D? _UiCamera;
    private Camera2D? _ParallaxCamera;

    public Camera2D? MainCamera
    {
        get => Live(ref _MainCamera);
        set => _MainCamera = value;
    }

    public Camera2D? UiCamera
    {
        get => Live(ref _UiCamera);
        set => _UiCamera = value;
    }

    public Camera2D? ParallaxCamera
    {
        get => Live(ref _ParallaxCamera);
        set => _ParallaxCamera = value;
    }

    // A camera that was destroyed is forgotten for the scene's main camera, which is then stored.
    private static Camera2D? Live(ref Camera2D? camera)
    {
        if (camera == null || camera.IsDestroyed)
        {
            camera = Camera2D.Main;
        }
        return camera;
    }
}
