using System.Numerics;
using Pebblewing.Engine.Physics;
using Pebblewing.Engine;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Engine.Physics;

[Collection(FrameAllocationCollection.Name)]
public sealed class AllocationTests : IDisposable
{
    private readonly PhysicsFixture _Fixture = new();

    public void Dispose() => _Fixture.Dispose();

    [Fact]
    public void Steps_and_queries_allocate_nothing_after_warm_up()
    {
        // About a hundred colliders: a floor of blocks, a stack of eggs on it, a trigger zone, a falling body,
        // and a shuttle that keeps starting and ending contacts and trigger overlaps.
        for (var i = 0; i < 50; i++)
        {
            PhysicsFixture.Block("Floor" + i, new Vector2(i, -0.5f), Vector2.One);
        }

        for (var i = 0; i < 50; i++)
        {
            PhysicsFixture.Body("Egg" + i, new Vector2(i % 10 * 3f, 0.51f + i / 10 * 1.01f), Vector2.One);
        }

        PhysicsFixture.Block("Zone", new Vector2(20f, 8f), new Vector2(4f, 4f), trigger: true);
        PhysicsFixture.Ball("Ball", new Vector2(35f, 3f), 0.5f, BodyType.Dynamic);
        var shuttle = PhysicsFixture.Body("Shuttle", new Vector2(20f, 8f), new Vector2(0.5f, 0.5f));
        var egg = PhysicsFixture.Body("Mover", new Vector2(0f, 10f), Vector2.One);
        var hits = new RaycastHit2D[16];
        var found = new Collider[16];
        var world = PhysicsFixture.World;

        void Run(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                // Leaves the zone and comes back, touching the stack's top egg on the way.
                shuttle.Transform.Position = new Vector2(i % 20 < 10 ? 20f : 27f, i % 20 < 10 ? 8f : 5.3f);
                egg.Cast(-Vector2.UnitY, 20f, hits, Physics2D.GetLayerCollisionMask(egg.Layer));
                world.Raycast(new Vector2(-1f, 0.2f), Vector2.UnitX, 50f, hits, includeTriggers: true);
                world.RaycastFirst(new Vector2(20f, 20f), -Vector2.UnitY, 50f);
                world.OverlapBox(new Vector2(5f, 1f), new Vector2(4f, 2f), found);
                world.OverlapCollider(egg, found);
                world.Step(1f / 60f);
            }
        }

        Run(200);
        PhysicsLog.Clear();
        Assert.True(world.ColliderCount >= 100);

        PhysicsLog.CountOnly = true;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(200);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(PhysicsLog.Count >= 60, $"Only {PhysicsLog.Count} notices: the shuttle should keep starting and ending contacts.");
        Assert.True(allocated == 0, $"{allocated} bytes allocated in 200 steps.");
    }

    [Fact]
    public void A_step_after_a_load_past_a_hundred_colliders_and_pairs_allocates_nothing()
    {
        // A few touching pairs first, so the step's code has run once and only the buffers are measured.
        for (var i = 0; i < 4; i++)
        {
            PhysicsFixture.Block("WarmFloor" + i, new Vector2(i * 3f, -0.5f), Vector2.One);
            PhysicsFixture.Body("WarmEgg" + i, new Vector2(i * 3f, 0.5f), Vector2.One);
        }

        var world = PhysicsFixture.World;
        for (var i = 0; i < 10; i++)
        {
            world.Step(1f / 60f);
        }

        // Then a long stretch joins at once, as a piece loads: every egg rests on its own block, each a touching pair.
        for (var i = 0; i < 110; i++)
        {
            PhysicsFixture.Block("Floor" + i, new Vector2(20f + i * 3f, -0.5f), Vector2.One);
            PhysicsFixture.Body("Egg" + i, new Vector2(20f + i * 3f, 0.5f), Vector2.One);
        }

        PhysicsLog.Clear();
        PhysicsLog.CountOnly = true;
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(world.PairCount >= 114, $"Only {world.PairCount} pairs: every egg should touch its block.");
        Assert.True(allocated == 0, $"{allocated} bytes allocated in the steps after the load: the step grew a buffer.");
    }
}
