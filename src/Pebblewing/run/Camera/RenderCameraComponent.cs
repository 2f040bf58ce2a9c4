using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>Names the cameras the rest of the run draws and measures with.</summary>
public sealed class RenderCameraComponent : TamarackBehaviour
{
    private sealed class State
    {
        public Camera2D? MainCamera;
        public Camera2D? UiCamera;
        public Camera2D? ParallaxCamera;
    }

    private static State S => GameServices.Of<State>();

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
            var s = S;
            if (s.MainCamera == null || s.MainCamera.IsDestroyed)
            {
                s.MainCamera = Camera2D.Main;
            }
            return s.MainCamera;
        }
        set => S.MainCamera = value;
    }

    public static Camera2D? UiCamera
    {
        get
        {
            var s = S;
            if (s.UiCamera == null || s.UiCamera.IsDestroyed)
            {
                s.UiCamera = Camera2D.Main;
            }
            return s.UiCamera;
        }
        set => S.UiCamera = value;
    }

    public static Camera2D? ParallaxCamera
    {
        get
        {
            var s = S;
            if (s.ParallaxCamera == null || s.ParallaxCamera.IsDestroyed)
            {
                s.ParallaxCamera = Camera2D.Main;
            }
            return s.ParallaxCamera;
        }
        set => S.ParallaxCamera = value;
    }

    protected override void OnEnable()
    {
        if (_Stored)
        {
            return;
        }
        _Stored = true;
        var s = S;
        s.MainCamera = TargetMainCamera;
        s.UiCamera = TargetUiCamera;
    }
}
