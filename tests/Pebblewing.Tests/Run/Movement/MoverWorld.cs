using System.Collections;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Tests.Run.Movement;

/// <summary>An empty booted scene where movers are placed and stepped by hand, one exact step at a time.</summary>
internal sealed class MoverWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly string _DataPath = Path.Combine(Path.GetTempPath(), "pebblewing-mover-" + Guid.NewGuid().ToString("N"));

    public MoverWorld()
    {
        Host = new EngineHost(new EngineOptions { DataPath = _DataPath, Headless = true });
        Scenes.Register("MoverTest", Empty);
        Host.Boot("MoverTest");
    }

    public EngineHost Host { get; }

    /// <summary>A box body moved by its own mover (gravity on, default weights).</summary>
    public static PebblyPhysicsScript Mover(string name, Vector2 center, Vector2? size = null, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = center;
        var body = obj.AddComponent<Rigidbody2D>();
        body.BodyType = BodyType.Kinematic;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size ?? Vector2.One;
        box.IsTrigger = trigger;
        var mover = obj.AddComponent<PebblyPhysicsScript>();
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

    public void Dispose()
    {
        Host.Dispose();
        StaticState.ResetAll();
        if (Directory.Exists(_DataPath))
        {
            Directory.Delete(_DataPath, recursive: true);
        }
    }

    private static IEnumerator Empty(SceneBuildContext context)
    {
        yield break;
    }
}
