using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;

namespace Pebblewing.Run;

/// <summary>Makes the run's game camera: the camera, its follow framing, the framing component and the hub's controller.</summary>
public static class GameCameraPrefab
{
    /// <summary>Half the view height in world units.</summary>
    public const float OrthographicSize = 7f;

    /// <summary>Builds the camera as a root object of <paramref name="scene"/>, following <paramref name="follow"/>.</summary>
    public static VirtualCameraController Create(Scene scene, SceneObject? follow, Color32 background)
    {
        var holder = new SceneObject("GameCamera", scene);
        var camera = holder.AddComponent<Camera2D>();
        camera.OrthographicSize = OrthographicSize;
        camera.BackgroundColor = background;
        var framing = holder.AddComponent<FollowCamera>();
        framing.Camera = camera;
        framing.Follow = follow;
        var manager = holder.AddComponent<CameraManagerComponent>();
        manager.VirtualCamera = framing;
        var controller = holder.AddComponent<VirtualCameraController>();
        controller.VirtualCamera = manager;
        var names = holder.AddComponent<RenderCameraComponent>();
        names.TargetMainCamera = camera;
        names.TargetUiCamera = camera;
        return controller;
    }
}
