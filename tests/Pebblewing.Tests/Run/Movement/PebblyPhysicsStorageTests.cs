/*
 * Checks the static lookup that leads from a scene object to its mover. Movers built by MoverWorld
 * are found without the test registering them, while AddPhysicsToList is called directly to
 * provoke the duplicate cases. The storage is reached through static calls, so every test holds a
 * MoverWorld that is disposed afterwards.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Run;

namespace Pebblewing.Tests.Run.Movement;

public sealed class PebblyPhysicsStorageTests : IDisposable
{
    private readonly MoverWorld _World = new();

    public void Dispose() => _World.Dispose();

    [Fact]
    public void AMoverIsFoundByTheObjectOfItsCollider()
    {
        var mover = MoverWorld.Mover("Egg", Vector2.Zero);

        Assert.Same(mover, PebblyPhysicsStorage.GetPhysicsWithObjectKey(mover.SceneObject));
        Assert.Null(PebblyPhysicsStorage.GetPhysicsWithObjectKey(MoverWorld.Block("Ground", Vector2.Zero, Vector2.One).SceneObject));
        Assert.Null(PebblyPhysicsStorage.GetPhysicsWithObjectKey(null));
    }

    [Fact]
    public void ASecondMoverForTheSameKeyIsRefusedAndTheFirstStays()
    {
        var first = MoverWorld.Mover("Egg", Vector2.Zero);
        // A mover on an inactive object has not registered itself yet.
        var holder = new SceneObject("Other");
        holder.SetActive(false);
        var other = holder.AddComponent<PebblyPhysicsScript>();
        var errors = new List<string>();
        EngineLog.MessageReceived += Collect;
        try
        {
            PebblyPhysicsStorage.AddPhysicsToList(first.SceneObject, other);
        }
        finally
        {
            // The log event is static, so the handler is removed even when the call throws;
            // otherwise it would go on receiving messages from later tests.
            EngineLog.MessageReceived -= Collect;
        }

        Assert.Same(first, PebblyPhysicsStorage.GetPhysicsWithObjectKey(first.SceneObject));
        Assert.Single(errors);

        // The same mover again under another key is ignored without an error.
        PebblyPhysicsStorage.AddPhysicsToList(holder, first);
        // The first mover is already stored under its own object, so the second key stays unknown.
        Assert.Null(PebblyPhysicsStorage.GetPhysicsWithObjectKey(holder));

        void Collect(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(message);
            }
        }
    }

    [Fact]
    public void ADestroyedMoverIsForgotten()
    {
        var mover = MoverWorld.Mover("Egg", Vector2.Zero);
        // The key is kept before destruction so that the lookup can still be made with it.
        var key = mover.SceneObject;

        SceneObject.Destroy(key);
        // One frame runs before the check, so the entry has to be gone by the end of that frame,
        // not at the Destroy call itself.
        _World.Host.Frame();

        Assert.Null(PebblyPhysicsStorage.GetPhysicsWithObjectKey(key));
    }
}
