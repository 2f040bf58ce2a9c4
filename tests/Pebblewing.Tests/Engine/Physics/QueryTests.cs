/*
 * Checks what casts, raycasts and overlap queries return for small scenes whose distances can be
 * worked out by hand, along with the layer matrix and the per-host physics settings. Each test
 * places its shapes through PhysicsFixture and then queries without stepping the world. The array
 * queries fill a caller's buffer and return a count, so results are read only up to that count.
 * Most shapes are 1x1 boxes, whose faces lie 0.5 from their centres.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;

namespace Pebblewing.Tests.Engine.Physics;

public sealed class QueryTests : IDisposable
{
    private readonly PhysicsFixture _Fixture = new();

    public void Dispose() => _Fixture.Dispose();

    [Fact]
    public void Cast_reports_the_nearest_hits_first_and_no_more_than_the_buffer_holds()
    {
        var mover = PhysicsFixture.Body("Mover", Vector2.Zero, Vector2.One);
        // A second collider on the mover's own body, right in its path: never reported.
        var child = new SceneObject("MoverNose", mover.SceneObject);
        // The nose spans x 1 to 2, ahead of A's left face at 2.5, so it would be the first hit if
        // the mover's own body were not left out.
        child.Transform.LocalPosition = new Vector2(1.5f, 0f);
        child.AddComponent<BoxCollider>();
        // Placed out of order on purpose.
        PhysicsFixture.Block("D", new Vector2(9f, 0f), Vector2.One);
        PhysicsFixture.Block("B", new Vector2(5f, 0f), Vector2.One);
        PhysicsFixture.Block("E", new Vector2(11f, 0f), Vector2.One);
        PhysicsFixture.Block("A", new Vector2(3f, 0f), Vector2.One);
        PhysicsFixture.Block("C", new Vector2(7f, 0f), Vector2.One);

        // Five blocks lie in the path but only three fit. A was created fourth and must still come
        // first, so the buffer has to keep the nearest hits, not the first ones found.
        var hits = new RaycastHit2D[3];
        // The direction has length 2, yet distances come back in world units: the mover's right
        // face starts at 0.5 and A's left face is at 2.5, which gives 2, not 1.
        var count = mover.Cast(new Vector2(2f, 0f), 20f, hits);

        Assert.Equal(3, count);
        Assert.Equal(["A", "B", "C"], hits.Select(h => h.Collider.Name));
        Assert.Equal([2f, 4f, 6f], hits.Select(h => h.Distance));
        Assert.All(hits, h => Assert.Equal(-Vector2.UnitX, h.Normal));
        // Centroid is the mover's centre at the moment of impact, while Point lies on the touched
        // face, half a box further on.
        Assert.Equal(new Vector2(2f, 0f), hits[0].Centroid);
        Assert.Equal(new Vector2(2.5f, 0f), hits[0].Point);
        // The fraction is the hit distance over the cast length: 2 / 20 = 0.1.
        Assert.Equal(0.1f, hits[0].Fraction, 1e-6f);

        var wide = new RaycastHit2D[16];
        Assert.Equal(5, Physics2D.Cast(mover, Vector2.UnitX, 20f, wide));
        // C is 6 away and D is 8 away, so a reach of 6.5 takes in A, B and C only.
        Assert.Equal(3, Physics2D.Cast(mover, Vector2.UnitX, 6.5f, wide));
    }

    [Fact]
    public void Cast_filters_triggers_layers_disabled_and_unsimulated_colliders()
    {
        var mover = PhysicsFixture.Body("Mover", Vector2.Zero, Vector2.One);
        PhysicsFixture.Block("Zone", new Vector2(2f, 0f), Vector2.One, trigger: true);
        PhysicsFixture.Block("Layer5", new Vector2(4f, 0f), Vector2.One, layer: 5);
        var off = PhysicsFixture.Block("Off", new Vector2(6f, 0f), Vector2.One);
        off.Enabled = false;
        var ghost = PhysicsFixture.Body("Ghost", new Vector2(8f, 0f), Vector2.One);
        ghost.AttachedBody!.Simulated = false;
        PhysicsFixture.Block("Wall", new Vector2(10f, 0f), Vector2.One);

        var hits = new RaycastHit2D[8];
        // Of the five shapes in the path, Zone is a trigger, Off is disabled and Ghost's body is
        // not simulated, which leaves two. Layer 5 passes because no mask is given.
        var count = mover.Cast(Vector2.UnitX, 20f, hits);
        Assert.Equal(["Layer5", "Wall"], hits.Take(count).Select(h => h.Collider.Name));

        // The mask clears bit 5 alone, so Layer5 drops out, while Zone on layer 0 now counts
        // because triggers are asked for.
        count = mover.Cast(Vector2.UnitX, 20f, hits, layerMask: ~(1 << 5), includeTriggers: true);
        Assert.Equal(["Zone", "Wall"], hits.Take(count).Select(h => h.Collider.Name));

        // A collider that is switched off, or on a body that is not simulated, casts nothing.
        Assert.Equal(0, Physics2D.Cast(ghost, -Vector2.UnitX, 20f, hits));
        Assert.Equal(0, Physics2D.Cast(off, -Vector2.UnitX, 20f, hits));
        // A zero direction is answered with no hits, whereas a negative distance or a null buffer
        // throws.
        Assert.Equal(0, mover.Cast(Vector2.Zero, 20f, hits));
        Assert.Throws<ArgumentOutOfRangeException>(() => mover.Cast(Vector2.UnitX, -1f, hits));
        Assert.Throws<ArgumentNullException>(() => mover.Cast(Vector2.UnitX, 1f, null!));
    }

    [Fact]
    public void Cast_from_a_resting_box_sees_the_ground_at_the_gap_and_an_overlap_at_zero()
    {
        PhysicsFixture.Block("Ground", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        var resting = PhysicsFixture.Body("Resting", new Vector2(0f, 0.51f), Vector2.One);
        var sunk = PhysicsFixture.Body("Sunk", new Vector2(3f, 0.45f), Vector2.One);

        var hits = new RaycastHit2D[4];
        // The box's bottom is at 0.51 - 0.5 = 0.01 and the ground's top at 0, so a reach of 0.02
        // covers the gap.
        Assert.Equal(1, resting.Cast(-Vector2.UnitY, 0.02f, hits));
        Assert.Equal(0.01f, hits[0].Distance, 1e-5f);
        Assert.Equal(Vector2.UnitY, hits[0].Normal);
        // Running along the ground does not hit it.
        Assert.Equal(0, resting.Cast(Vector2.UnitX, 1f, hits));

        // The bottom is at -0.05, already inside the ground. The hit is at distance zero and its
        // normal points up, the short way out, not against the motion.
        Assert.Equal(1, sunk.Cast(Vector2.UnitX, 1f, hits));
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal(Vector2.UnitY, hits[0].Normal);
    }

    [Fact]
    public void Raycast_includes_triggers_only_when_asked_and_first_gives_the_nearest()
    {
        PhysicsFixture.Block("Zone", new Vector2(2f, 0f), Vector2.One, trigger: true);
        PhysicsFixture.Block("Wall", new Vector2(5f, 0f), Vector2.One);
        PhysicsFixture.Ball("Ball", new Vector2(8f, 0f), 0.5f);

        var hits = new RaycastHit2D[8];
        var count = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20f, hits);
        Assert.Equal(["Wall", "Ball"], hits.Take(count).Select(h => h.Collider.Name));
        // The wall's left face is at 5 - 0.5 = 4.5. The zone in front of it is passed over without
        // taking a slot.
        Assert.Equal(4.5f, hits[0].Distance, 1e-5f);
        Assert.Equal(new Vector2(4.5f, 0f), hits[0].Point);

        count = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20f, hits, includeTriggers: true);
        Assert.Equal(["Zone", "Wall", "Ball"], hits.Take(count).Select(h => h.Collider.Name));

        var first = Physics2D.RaycastFirst(new Vector2(20f, 0f), -Vector2.UnitX, 30f);
        Assert.Equal("Ball", first?.Collider.Name);
        Assert.Null(Physics2D.RaycastFirst(new Vector2(0f, 5f), Vector2.UnitX, 30f));
        // A reach of 4 ends short of the wall's face at 4.5, and the nearer zone is a trigger, so
        // nothing is found.
        Assert.Null(Physics2D.RaycastFirst(Vector2.Zero, Vector2.UnitX, 4f));
    }

    [Fact]
    public void Overlaps_find_shapes_touching_the_query_and_respect_filters()
    {
        PhysicsFixture.Block("Left", new Vector2(-1f, 0f), Vector2.One);
        PhysicsFixture.Block("Right", new Vector2(1f, 0f), Vector2.One, layer: 3);
        PhysicsFixture.Block("Zone", new Vector2(0f, 1f), Vector2.One, trigger: true);
        var ball = PhysicsFixture.Ball("Ball", new Vector2(0f, -3f), 0.5f);

        var found = new Collider[8];
        // The query spans x -0.6 to 0.6 and overlaps each side block by 0.1. Its top at 0.1 stays
        // below the zone, which begins at 0.5.
        Assert.Equal(["Left", "Right"], Names(found, Physics2D.OverlapBox(Vector2.Zero, new Vector2(1.2f, 0.2f), found)));
        Assert.Equal(["Left"], Names(found, Physics2D.OverlapBox(Vector2.Zero, new Vector2(1.2f, 0.2f), found, layerMask: 1)));
        // At height 1.2 the query reaches y 0.6 and so enters the zone. The names are sorted
        // first, so this check does not depend on the order of the results.
        Assert.Equal(["Left", "Right", "Zone"],
            Names(found, Physics2D.OverlapBox(Vector2.Zero, new Vector2(1.2f, 1.2f), found, includeTriggers: true)).Order());
        // The centres are 0.6 apart and the radii add up to 0.65, so they overlap; at 0.7 they no
        // longer do.
        Assert.Equal(["Ball"], Names(found, Physics2D.OverlapCircle(new Vector2(0.6f, -3f), 0.15f, found)));
        Assert.Empty(Names(found, Physics2D.OverlapCircle(new Vector2(0.7f, -3f), 0.15f, found)));
        // This point is exactly the block's top-right corner, so the edge counts as inside.
        Assert.Equal(["Right"], Names(found, Physics2D.OverlapPoint(new Vector2(1.5f, 0.5f), found)));
        Assert.Equal(["Zone"], Names(found, Physics2D.OverlapPoint(new Vector2(0f, 1f), found, includeTriggers: true)));
        Assert.Empty(Names(found, Physics2D.OverlapPoint(new Vector2(0f, 1f), found)));

        // The buffer's size caps the answer.
        var one = new Collider[1];
        Assert.Equal(1, Physics2D.OverlapBox(Vector2.Zero, new Vector2(3f, 3f), one, includeTriggers: true));

        // A collider's own overlap never lists itself.
        Assert.Empty(Names(found, Physics2D.OverlapCollider(ball, found)));
        // The ball's top is now at -0.4, which is 0.1 above the left block's bottom at -0.5.
        ball.Transform.Position = new Vector2(-1f, -0.9f);
        Assert.Equal(["Left"], Names(found, Physics2D.OverlapCollider(ball, found)));
        Assert.True(ball.OverlapPoint(new Vector2(-1f, -0.5f)));
    }

    [Fact]
    public void Layer_matrix_is_symmetric_and_gives_each_layer_its_mask()
    {
        Assert.Equal(~0, Physics2D.GetLayerCollisionMask(8));
        Physics2D.IgnoreLayerCollision(8, 9);
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));
        Assert.Equal(~(1 << 9), Physics2D.GetLayerCollisionMask(8));
        Assert.Equal(~(1 << 8), Physics2D.GetLayerCollisionMask(9));
        // The pair is restored with its layers swapped, which works only if both directions share
        // one setting.
        Physics2D.IgnoreLayerCollision(9, 8, ignore: false);
        Assert.False(Physics2D.GetIgnoreLayerCollision(8, 9));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.IgnoreLayerCollision(32, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.GetLayerCollisionMask(-1));
    }

    [Fact]
    public void Settings_belong_to_one_host_and_the_contact_offset_never_drops_below_its_minimum()
    {
        Physics2D.Gravity = new Vector2(0f, -20f);
        Physics2D.ContactOffset = 0.001f;
        // A value below the minimum is raised to 0.01 without an error, but NaN is rejected.
        Assert.Equal(0.01f, Physics2D.ContactOffset);
        Physics2D.ContactOffset = 0.05f;
        Assert.Equal(0.05f, Physics2D.ContactOffset);
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.ContactOffset = float.NaN);
        Physics2D.IgnoreLayerCollision(1, 2);
        Assert.Same(Physics2D.World, EngineHost.Physics);

        // The first host has to go down before the next one boots. The defaults checked below show
        // that gravity, offset and ignored layers do not carry over.
        _Fixture.Dispose();
        using var next = new PhysicsFixture();
        Assert.Equal(new Vector2(0f, -9.81f), Physics2D.Gravity);
        Assert.Equal(0.01f, Physics2D.ContactOffset);
        Assert.False(Physics2D.GetIgnoreLayerCollision(1, 2));
    }

    /// <summary>
    /// Stops at count because the unused slots of a fresh buffer are null and would fail on Name.
    /// </summary>
    private static string[] Names(Collider[] buffer, int count) => buffer.Take(count).Select(c => c.Name).ToArray();
}
