using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>Makes the bird: a kinematic body with its mover, controller, laying and fever handlers, collision handler and look.</summary>
public static class BirdPrefab
{
    /// <summary>Size of the bird's collider in world units.</summary>
    public static readonly Vector2 ColliderSize = new(0.9f, 0.9f);

    /// <summary>Sorting order of the bird's look (above its eggs).</summary>
    public const int SortingOrder = 20;

    /// <summary>Builds the bird under <paramref name="parent"/> at <paramref name="position"/>.</summary>
    public static PlayerController Create(SceneObject parent, Vector2 position, FloatVariable? speed = null, FloatVariable? gravity = null)
    {
        var bird = new SceneObject("Bird", parent);
        return Compose(bird, position, speed, gravity);
    }

    /// <summary>Builds the bird as a root object of <paramref name="scene"/> at <paramref name="position"/>.</summary>
    public static PlayerController Create(Scene scene, Vector2 position, FloatVariable? speed = null, FloatVariable? gravity = null)
    {
        var bird = new SceneObject("Bird", scene);
        return Compose(bird, position, speed, gravity);
    }

    private static PlayerController Compose(SceneObject bird, Vector2 position, FloatVariable? speed, FloatVariable? gravity)
    {
        bird.Transform.Position = position;
        var mover = KinematicBox.AddWithMover(bird, ColliderSize, ObjectTag.PlayerHead, out var body, out var collider);

        // The look hangs under a holder at the body's centre (animations move the holder); the sprite's pivot is its
        // feet, so it sits half a body lower.
        var display = new SceneObject("BirdDisplay", bird);
        // The default bird's own look under the holder, animator and all: a skin swap replaces it whole.
        var look = new SceneObject(ChickenLook.SkinKey, display);
        var sprite = new SceneObject(ChickenLook.SpriteObjectName, look);
        sprite.Transform.LocalPosition = new Vector2(0f, -ColliderSize.Y / 2f);
        var renderer = sprite.AddComponent<SpriteRenderer>();
        renderer.Sprite = Graphics.Atlas?.Get("bird");
        renderer.Size = new Vector2(1f, 1f);
        renderer.OrderInLayer = SortingOrder;

        var controller = bird.AddComponent<PlayerController>();
        controller.Physics = mover;
        controller.Body = body;
        controller.Collider = collider;
        controller.DisplayObject = display;
        bird.AddComponent<PlayerEggLayingHandler>();
        bird.AddComponent<PlayerFeverHandler>().ShootyBar = ShootyBarController.Create(bird);
        controller.ReviveHandler = bird.AddComponent<PlayerRevivePositionHandler>();
        if (speed != null)
        {
            controller.HorizontalSpeed = speed;
        }
        if (gravity != null)
        {
            controller.GravityModifier = gravity;
        }
        bird.AddComponent<PlayerCollisionHandler>().PlayerController = controller;
        PlayerPresentation.Attach(controller, display);
        return controller;
    }
}
