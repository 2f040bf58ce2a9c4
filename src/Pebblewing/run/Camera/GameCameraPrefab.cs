namespace Pebblewing.Run;

/// <summary>
/// Makes the run's game camera: the camera, its follow framing with the confiner that keeps the view inside the level,
/// the framing component and the hub's controller.
/// </summary>
public static class GameCameraPrefab
{
    /// <summary>Half the view height in world units during a run (the zoomed-out view).</summary>
    public const float OrthographicSize = 10.5f;

    /// <summary>
    /// Builds the camera as a root object of <paramref name="scene"/>, following <paramref name="follow"/> (the bird).
    /// Place it where the level's start should be framed: the camera never goes below the height it starts at,
    /// unless <see cref="FollowCamera.MinimumY"/> says otherwise.
    /// </summary>
    public static VirtualCameraController Create(Scene scene, SceneObject? follow, Color32 background)
    {
        var holder = new SceneObject("GameCamera", scene);
        var camera = holder.AddComponent<Camera2D>();
        camera.OrthographicSize = OrthographicSize;
        camera.BackgroundColor = background;
        var framing = holder.AddComponent<FollowCamera>();
        framing.Camera = camera;
        framing.Follow = follow;
        framing.FollowTopOffset = TopAbove(follow);
        framing.Confiner = holder.AddComponent<CameraConfiner>();
        var bird = follow?.GetComponent<PlayerController>();
        var contacts = follow?.GetComponent<PlayerCollisionHandler>();
        if (bird != null)
        {
            // Back to the rest height only while the bird runs on terrain without a stack under it.
            framing.CanRecentre = () => bird.Laying.CurrentEggs.Count == 0 && (contacts == null || contacts.CurrentEggGround == null)
                && bird.Physics != null && bird.Physics.IsGrounded();
        }
        var manager = holder.AddComponent<CameraManagerComponent>();
        manager.VirtualCamera = framing;
        var controller = holder.AddComponent<VirtualCameraController>();
        controller.VirtualCamera = manager;
        var names = holder.AddComponent<RenderCameraComponent>();
        names.TargetMainCamera = camera;
        names.TargetUiCamera = camera;
        return controller;
    }

    /// <summary>How far the look of <paramref name="follow"/> reaches above its position (0 without a look).</summary>
    public static float TopAbove(SceneObject? follow)
    {
        var look = follow?.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (follow == null || look == null)
        {
            return 0f;
        }
        var pivotY = look.Sprite?.Pivot.Y ?? 0f;
        var top = look.Transform.Position.Y + (look.WorldSize.Y * (1f - pivotY));
        return MathF.Max(0f, top - follow.Transform.Position.Y);
    }
}
