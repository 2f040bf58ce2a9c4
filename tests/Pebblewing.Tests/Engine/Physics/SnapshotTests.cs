using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;

namespace Pebblewing.Tests.Engine.Physics;

/// <summary>Queries find colliders where they are now, however they got there.</summary>
public sealed class SnapshotTests : IDisposable
{
    private readonly PhysicsFixture _Fixture = new();
    private readonly RaycastHit2D[] _Hits = new RaycastHit2D[8];

    public SnapshotTests()
    {
        // Enough still colliders, far below, that queries go through the grid rather than a plain scan.
        for (var i = 0; i < 200; i++)
        {
            PhysicsFixture.Block("Filler" + i, new Vector2(i * 2f - 200f, -500f), Vector2.One);
        }
    }

    public void Dispose() => _Fixture.Dispose();

    private string? FirstHitDown(float x) =>
        Physics2D.RaycastFirst(new Vector2(x, 50f), -Vector2.UnitY, 100f)?.Collider.Name;

    private static string? FirstOverlap(Vector2 point)
    {
        var found = new Collider[1];
        return Physics2D.OverlapPoint(point, found) > 0 ? found[0].Name : null;
    }

    [Fact]
    public void A_body_moved_far_through_its_body_is_found_there_at_once()
    {
        var egg = PhysicsFixture.Body("Egg", new Vector2(0f, 0f), Vector2.One);
        Assert.Equal("Egg", FirstHitDown(0f));

        egg.AttachedBody!.Position = new Vector2(40f, 3f);
        Assert.Equal("Egg", FirstHitDown(40f));
        Assert.Null(FirstHitDown(0f));

        // A cast from another body sees it too.
        var bird = PhysicsFixture.Body("Bird", new Vector2(40f, 10f), Vector2.One);
        Assert.Equal(1, bird.Cast(-Vector2.UnitY, 10f, _Hits));
        Assert.Equal(6f, _Hits[0].Distance, 1e-4f);
    }

    [Fact]
    public void Colliders_moved_through_their_transforms_are_found_within_a_step_and_anywhere_in_the_next_phase()
    {
        var block = PhysicsFixture.Block("Block", new Vector2(0f, 0f), Vector2.One);
        var piece = new SceneObject("Piece");
        var child = PhysicsFixture.Block("Child", new Vector2(10f, 0f), Vector2.One);
        child.SceneObject.SetParent(piece);
        Assert.Equal("Block", FirstHitDown(0f));

        // A mover's step is small: seen at once.
        block.Transform.Position = new Vector2(0.4f, 0f);
        Assert.Equal("Block", FirstHitDown(0.85f));

        // A level piece carried far by its parent: seen from the next phase of the frame on, or at once after a sync.
        piece.Transform.Position = new Vector2(30f, 0f);
        Physics2D.SyncTransforms();
        Assert.Equal("Child", FirstHitDown(40f));

        piece.Transform.Position = new Vector2(60f, 0f);
        _Fixture.Host.Frame();
        Assert.Equal("Child", FirstHitDown(70f));
        Assert.Null(FirstHitDown(40f));
    }

    [Fact]
    public void Colliders_switched_on_resized_or_spanning_the_level_are_found_at_once()
    {
        PhysicsFixture.Block("Ground", new Vector2(0f, -0.5f), new Vector2(400f, 1f));
        Assert.Equal("Ground", FirstHitDown(-150f));
        Assert.Equal("Ground", FirstHitDown(190f));

        var late = PhysicsFixture.Block("Late", new Vector2(5f, 2f), Vector2.One);
        late.Enabled = false;
        Assert.Equal("Ground", FirstHitDown(5f));
        late.Enabled = true;
        Assert.Equal("Late", FirstHitDown(5f));

        late.Size = new Vector2(20f, 1f);
        Assert.Equal("Late", FirstHitDown(14f));
        Assert.Equal("Late", FirstOverlap(new Vector2(14.9f, 2f)));
        late.Offset = new Vector2(-30f, 0f);
        Assert.Equal("Late", FirstHitDown(-25f));
        Assert.Equal("Ground", FirstHitDown(14f));

        // A static body moved through its body is found in its new place.
        var post = PhysicsFixture.Body("Post", new Vector2(50f, 2f), Vector2.One, BodyType.Static);
        Assert.Equal("Post", FirstOverlap(new Vector2(50f, 2f)));
        post.AttachedBody!.Position = new Vector2(80f, 2f);
        Assert.Equal("Post", FirstOverlap(new Vector2(80f, 2f)));
        Assert.Null(FirstOverlap(new Vector2(50f, 2f)));

        // Endless rays still see everything.
        Assert.Equal("Late", Physics2D.RaycastFirst(new Vector2(-25f, 5000f), -Vector2.UnitY, float.PositiveInfinity)?.Collider.Name);
    }

    [Fact]
    public void Nested_turned_and_scaled_objects_place_their_shapes_where_their_transforms_are()
    {
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector2(5f, 1f);
        root.Transform.LocalRotation = 90f;
        root.Transform.LocalScale = new Vector2(2f, 2f);
        var holder = new SceneObject("Holder", root);
        holder.Transform.LocalPosition = new Vector2(1f, 0f);
        var box = PhysicsFixture.Block("Box", Vector2.Zero, new Vector2(1f, 0.5f));
        box.SceneObject.SetParent(holder, keepWorldPosition: false);
        box.Transform.LocalPosition = new Vector2(0.5f, 0f);

        var expected = box.Transform.Position;
        var bounds = box.Bounds;
        Assert.Equal(expected.X, bounds.Center.X, 1e-4f);
        Assert.Equal(expected.Y, bounds.Center.Y, 1e-4f);
        // The 1 x 0.5 box scaled twice is 2 x 1; turned a quarter it stands 1 wide and 2 high.
        Assert.Equal(1f, bounds.Size.X, 1e-4f);
        Assert.Equal(2f, bounds.Size.Y, 1e-4f);

        // An offset turns with the object.
        box.Offset = new Vector2(0.25f, 0f);
        Assert.Equal(expected.Y + 0.5f, box.Bounds.Center.Y, 1e-4f);
        Assert.Equal(expected.X, box.Bounds.Center.X, 1e-4f);
    }
}
