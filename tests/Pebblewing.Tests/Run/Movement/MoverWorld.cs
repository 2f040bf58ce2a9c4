/*
 * Boots an engine on a scene that builds nothing, so a test can place boxes, balls and movers and
 * step them itself. Tests create an instance first and then call the static builders, which take
 * no scene or instance. Disposing it disposes the harness that holds the engine.
 */
using System.Collections;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Run.Movement;

/// <summary>An empty booted scene where movers are placed and stepped by hand, one exact step at a time.</summary>
internal sealed class MoverWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    public MoverWorld()
    {
        Harness = new GameHarness(new HarnessOptions());
        // The scene is registered before Boot because Boot asks for it by name.
        Scenes.Register("MoverTest", Empty);
        Host.Boot("MoverTest");
    }

    public GameHarness Harness { get; }

    public EngineHost Host => Harness.Host;

    /// <summary>A box body moved by its own mover (gravity on, default weights).</summary>
    public static PebblyPhysicsScript Mover(string name, Vector2 center, Vector2? size = null, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = center;
        var body = obj.AddComponent<Rigidbody2D>();
        body.BodyType = BodyType.Kinematic;
        var box = obj.AddComponent<BoxCollider>();
        // Without a size the box is one unit square, so its faces lie 0.5 from the centre: a
        // centre at y 0.6 puts the underside at 0.1.
        box.Size = size ?? Vector2.One;
        box.IsTrigger = trigger;
        var mover = obj.AddComponent<PebblyPhysicsScript>();
        // Body and collider are wired by hand once the component exists, so they are not yet set
        // while AddComponent runs.
        mover.Body = body;
        mover.Collider = box;
        return mover;
    }

    /// <summary>A static box (terrain).</summary>
    public static BoxCollider Block(string name, Vector2 center, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = center;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public static CircleCollider Ball(string name, Vector2 center, float radius)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = center;
        var circle = obj.AddComponent<CircleCollider>();
        circle.Radius = radius;
        return circle;
    }

    public void Dispose() => Harness.Dispose();

    private static IEnumerator Empty(SceneBuildContext context)
    {
        // The yield makes this an iterator that ends at once, leaving the scene empty.
        yield break;
    }
}
