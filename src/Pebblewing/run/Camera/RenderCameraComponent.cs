using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>Names the cameras the rest of the run draws and measures with.</summary>
public sealed class RenderCameraComponent : TamarackBehaviour
{
    private static Camera2D? _MainCamera;

    private static Camera2D? _UiCamera;

    private static Camera2D? _ParallaxCamera;

    static RenderCameraComponent() => StaticState.RegisterReset(static () =>
    {
        _MainCamera = null;
        _UiCamera = null;
        _ParallaxCamera = null;
    });

    /// <summary>The camera stored as the main camera when this component is first enabled.</summary>
    public Camera2D? TargetMainCamera;

    /// <summary>The camera stored as the UI camera when this component is first enabled.</summary>
    public Camera2D? TargetUiCamera;

    private bool _Stored;

    /// <summary>The stored main camera, else the scene's main camera (then stored). A camera that was destroyed is forgotten.</summary>
    public static Camera2D? MainCamera
    {
        get
        {
            if (_MainCamera == null || _MainCamera.IsDestroyed)
            {
                _MainCamera = Camera2D.Main;
            }
            return _MainCamera;
        }
        set => _MainCamera = value;
    }

    public static Camera2D? UiCamera
    {
        get
        {
            if (_UiCamera == null || _UiCamera.IsDestroyed)
            {
                _UiCamera = Camera2D.Main;
            }
            return _UiCamera;
        }
        set => _UiCamera = value;
    }

    public static Camera2D? ParallaxCamera
    {
        get
        {
            if (_ParallaxCamera == null || _ParallaxCamera.IsDestroyed)
            {
                _ParallaxCamera = Camera2D.Main;
            }
            return _ParallaxCamera;
        }
        set => _ParallaxCamera = value;
    }

    protected override void OnEnable()
    {
        if (_Stored)
        {
            return;
        }
        _Stored = true;
        _MainCamera = TargetMainCamera;
        _UiCamera = TargetUiCamera;
    }
}
