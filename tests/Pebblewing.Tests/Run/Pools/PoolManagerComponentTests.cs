/*
 * Checks how a pool hands out, takes back and creates copies. The Pool helper builds a filled pool
 * of small objects carrying a SpawnCounter, and the tests then compare three places a copy can be:
 * active, idle in the queue, or parked as a spare above the maximum. Errors logged during a test
 * are collected through the static log event, which is how a refused return is noticed. The later
 * tests run host frames to drive background generation by time.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Movement;

namespace Pebblewing.Tests.Run.Pools;

/// <summary>A pooled copy's behaviour that counts its spawns.</summary>
internal sealed class SpawnCounter : Behaviour, IPooledObject
{
    public int Spawns { get; private set; }

    public void OnObjectSpawn() => Spawns++;
}

public sealed class PoolManagerComponentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is booted before a test
    /// makes its first object.
    /// </summary>
    private readonly MoverWorld _World = new();

    private readonly List<string> _Errors = new();

    public PoolManagerComponentTests() => EngineLog.MessageReceived += Collect;

    public void Dispose()
    {
        // Unsubscribing comes first, so errors logged while the world is torn down are not
        // collected and the static event does not keep this instance.
        EngineLog.MessageReceived -= Collect;
        _World.Dispose();
    }

    private void Collect(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            _Errors.Add(message);
        }
    }

    /// <summary>
    /// Shared by all tests and not reset, so the numbers in copy names depend on which tests ran
    /// before; the tests compare copies by reference instead.
    /// </summary>
    private static int _Made;

    // Made as the game makes its pools: added and filled in one step.
    private static PoolManagerComponent Pool(int initial, int max, bool expandable, bool customActivation = false) =>
        PoolManagerComponent.AddFilled(new SceneObject("Pool"), parent =>
        {
            var copy = new SceneObject("Copy" + _Made++, parent);
            copy.AddComponent<SpawnCounter>();
            var poolable = copy.AddComponent<PoolableObject>();
            // Set before the copy is given to the pool, because filling already depends on it: a
            // normal copy ends up switched off, one with custom activation stays on.
            poolable.CustomActivation = customActivation;
            return poolable;
        }, initial, max, expandable);

    [Fact]
    public void CopiesAreHandedOutFirstInFirstOut()
    {
        var pool = Pool(3, 3, false);
        var a = pool.GetPoolableObject()!;
        var b = pool.GetPoolableObject()!;
        b.ReturnToPool();
        a.ReturnToPool();

        // After two gets the third copy is alone in the queue. Returning b and then a puts them
        // behind it, which gives the order third copy, b, a.
        var never = pool.ObjectTotality[2];

        Assert.Same(never, pool.GetPoolableObject());
        Assert.Same(b, pool.GetPoolableObject());
        Assert.Same(a, pool.GetPoolableObject());
        Assert.Equal(3, pool.ActiveObjectCount);
        Assert.Equal(0, pool.GetCurrentPoolCount());
    }

    [Fact]
    public void HandingOutPlacesSwitchesOnAndAnnouncesTheCopy()
    {
        var pool = Pool(2, 2, false);
        Assert.All(pool.ObjectTotality, c => Assert.False(c.SceneObject.ActiveSelf));

        var copy = pool.GetPoolableObject(new Vector2(3f, 4f), 30f)!;

        Assert.True(copy.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(3f, 4f), copy.Transform.Position);
        Assert.Equal(30f, copy.Transform.Rotation);
        // A count of one also shows that filling the pool did not announce the copy.
        Assert.Equal(1, copy.SceneObject.GetComponent<SpawnCounter>()!.Spawns);
        Assert.Same(pool.SceneObject, copy.SceneObject.Parent);
    }

    [Fact]
    public void AnEmptyPoolThatMayGrowMakesOneCopyPerGet()
    {
        // A maximum of 0 does not stop growth when the pool is expandable. The new copy goes
        // straight out, so the queue stays at 0 while one copy is active.
        var pool = Pool(0, 0, true);

        var copy = pool.GetPoolableObject();

        Assert.NotNull(copy);
        Assert.Equal(1, pool.ActiveObjectCount);
        Assert.Equal(0, pool.GetCurrentPoolCount());
        Assert.Single(pool.ObjectTotality);
    }

    [Fact]
    public void AnEmptyPoolThatMayNotGrowHandsOutNothing()
    {
        var pool = Pool(3, 3, false);
        for (var i = 0; i < 3; i++)
        {
            Assert.NotNull(pool.GetPoolableObject());
        }

        Assert.Null(pool.GetPoolableObject());
        Assert.Equal(3, pool.ActiveObjectCount);
        Assert.Equal(3, pool.ObjectTotality.Count);
    }

    [Fact]
    public void ACopyMadeOverTheMaximumIsTrackedAndParked()
    {
        var pool = Pool(3, 2, false);

        // Three copies are made against a maximum of two: two are queued, the third becomes a
        // spare, and the total still counts all three.
        Assert.Equal(3, pool.ObjectTotality.Count);
        Assert.Equal(2, pool.GetCurrentPoolCount());
        Assert.Equal(1, pool.SpareCount);
        Assert.All(pool.ObjectTotality, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Equal(0, pool.ActiveObjectCount);
    }

    [Fact]
    public void AReturnWhileTheQueueIsFullIsParkedAndCounted()
    {
        var pool = Pool(2, 2, false);
        var copy = pool.GetPoolableObject()!;
        // One of the two copies is out, so the queue holds one, and lowering the maximum to 1
        // makes it full without touching its content.
        pool.Pool.MaxAmount = 1; // the queue now holds its most idle copies

        copy.ReturnToPool();

        Assert.False(copy.SceneObject.ActiveSelf);
        Assert.Equal(0, pool.ActiveObjectCount);
        Assert.Equal(1, pool.SpareCount);
    }

    [Fact]
    public void ParkedSparesAreHandedOutAgainOnceTheQueueRunsDryButNeverTwiceAtOnce()
    {
        var pool = Pool(3, 2, false); // two idle in the queue, one parked spare
        // The list keeps the order of creation, so index 2 is the copy made beyond the maximum of
        // two.
        var spare = pool.ObjectTotality[2];

        var handedOut = new[] { pool.GetPoolableObject(), pool.GetPoolableObject(), pool.GetPoolableObject() };

        Assert.Equal(3, handedOut.Distinct().Count());
        Assert.Same(spare, handedOut[2]);
        Assert.True(spare.SceneObject.ActiveSelf);
        Assert.Equal(0, pool.SpareCount);
        Assert.Null(pool.GetPoolableObject());
        Assert.Equal(3, pool.ActiveObjectCount);

        // The first two returns fill the queue to its maximum of two, so the last one, the spare
        // itself, is parked again.
        foreach (var copy in handedOut)
        {
            copy!.ReturnToPool();
        }
        Assert.Equal(2, pool.GetCurrentPoolCount());
        Assert.Equal(1, pool.SpareCount);
        spare.ReturnToPool(); // a second return of a parked copy is refused
        Assert.Equal(1, pool.SpareCount);

        // A second round shows that the refused return left no duplicate entry: three different
        // copies come out and the fourth get yields null.
        var again = new[] { pool.GetPoolableObject(), pool.GetPoolableObject(), pool.GetPoolableObject() };
        Assert.Equal(3, again.Distinct().Count());
        Assert.All(again, Assert.NotNull);
        Assert.Null(pool.GetPoolableObject());
        Assert.Equal(3, pool.ActiveObjectCount);
    }

    [Fact]
    public void ASecondReturnIsRefusedAndNoCopyIsHandedOutTwice()
    {
        var pool = Pool(2, 2, false);
        var copy = pool.GetPoolableObject()!;

        copy.ReturnToPool();
        copy.ReturnToPool();

        // The second return logs one error and changes no count: active stays at 0 rather than
        // dropping to -1, and the queue stays at 2 rather than rising to 3.
        Assert.Single(_Errors);
        Assert.Equal(0, pool.ActiveObjectCount);
        Assert.Equal(2, pool.GetCurrentPoolCount());
        var first = pool.GetPoolableObject();
        var second = pool.GetPoolableObject();
        Assert.NotSame(first, second);
        // Had the copy been queued twice, a third get would still have found something.
        Assert.Null(pool.GetPoolableObject());
    }

    [Fact]
    public void CustomActivationLeavesTheObjectAloneAndStillAnnounces()
    {
        var pool = Pool(1, 1, false, customActivation: true);
        var idle = pool.ObjectTotality[0];
        Assert.True(idle.SceneObject.ActiveSelf);

        var copy = pool.GetPoolableObject()!;

        Assert.True(copy.SceneObject.ActiveSelf);
        Assert.Equal(1, copy.SceneObject.GetComponent<SpawnCounter>()!.Spawns);
    }

    [Fact]
    public void CustomActivationRunsTheActivationLists()
    {
        var pool = Pool(1, 1, false, customActivation: true);
        var log = new List<string>();
        var entry = pool.ObjectTotality[0];
        // The handlers are attached after filling, so the log holds just what the get and the
        // return raise.
        entry.Activated += () => log.Add("on");
        entry.Deactivated += () => log.Add("off");

        pool.GetPoolableObject()!.ReturnToPool();

        Assert.Equal(new[] { "on", "off" }, log);
    }

    [Fact]
    public void BackgroundGenerationFillsByCyclesUntilTheTarget()
    {
        var pool = Pool(0, 100, true);
        pool.ObjectsToGeneratePerCycle = 4;
        pool.TargetInactiveObjects = 10;
        pool.AutoGenerationInterval = 0.5f;
        var counts = new List<int>();

        // The first cycle runs within this call, which is why the count is read before any frame
        // has passed.
        pool.StartAutoGeneratingObjects();
        counts.Add(pool.GetCurrentPoolCount());
        for (var cycle = 0; cycle < 3; cycle++)
        {
            // Thirty frames cover one interval of 0.5 seconds at 60 frames a second.
            _World.Host.RunFrames(30);
            counts.Add(pool.GetCurrentPoolCount());
        }

        // The target is tested before a cycle and does not shorten it: 8 is below 10, so four more
        // are made and the count ends at 12, after which nothing is added.
        Assert.Equal(new[] { 4, 8, 12, 12 }, counts);
        Assert.True(pool.IsAutoGeneratingObjects); // the flag stays set after the routine ended by itself
    }

    [Fact]
    public void BackgroundGenerationStartsOnlyWhenSwitchedOnAndStopsWhenDisabled()
    {
        var pool = Pool(0, 100, true);
        pool.ObjectsToGeneratePerCycle = 1;
        pool.TargetInactiveObjects = 10;
        pool.AutoGenerationInterval = 0.1f;

        // Without AutoGenerateObjects this call does nothing; with it, the first cycle of one copy
        // is made at once.
        pool.TryToAutoGenerateObjects();
        Assert.Equal(0, pool.GetCurrentPoolCount());

        pool.AutoGenerateObjects = true;
        pool.TryToAutoGenerateObjects();
        Assert.Equal(1, pool.GetCurrentPoolCount());

        // Thirty frames would span several intervals of 0.1 seconds, so a count still at 1 shows
        // the routine has stopped. Disabling also clears the running flag, unlike a routine that
        // ends by reaching its target.
        pool.Enabled = false;
        _World.Host.RunFrames(30);
        Assert.Equal(1, pool.GetCurrentPoolCount());
        Assert.False(pool.IsAutoGeneratingObjects);
    }

    [Fact]
    public void AMissingTemplateOrPoolGivesNeutralAnswers()
    {
        // The component is added without a template, so initialising it must not throw and a get
        // must answer null. The static PoolManager calls accept a null pool and answer null or 0.
        var pool = new SceneObject("Empty").AddComponent<PoolManagerComponent>();
        pool.InitializePool();

        Assert.Null(pool.GetPoolableObject());
        Assert.Null(PoolManager.GetPoolableObject(null, Vector2.One));
        Assert.Equal(0, PoolManager.GetCurrentPoolCount(null));
        Assert.Null(PoolManager.GetPoolData(null));
    }
}
