/*
 * Checks how the bird picks a revive position from two sources: the points registered in the
 * static ReviveProcessor and the markers the bird itself has passed. The constructor boots a small
 * scene with two ground blocks and a bird, and each test then adds points or markers. Choose
 * places the bird, runs the calculation and returns the result, or null for none. Markers need
 * stepped frames before their registration or trigger contact can be checked.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Run;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>
/// The revive points of a level and the bird's choice among them, on a small world: ground from x 0 to 10 and from
/// 20 to 30 (a gap between), each a terrain block whose top is at y 0.
/// </summary>
public sealed class RevivePointTests : IDisposable
{
    private readonly GameHarness _Harness;
    private readonly PlayerRevivePositionHandler _Bird;

    public RevivePointTests()
    {
        _Harness = new GameHarness(install: false);
        PlayerRevivePositionHandler? bird = null;
        // The callback hands the bird out through the captured local, which is still null until
        // Boot builds the scene; _Bird may be read only after that.
        GameHarness.RegisterScene("ReviveTest", scene =>
        {
            Ground(scene, 0f, 10f);
            Ground(scene, 20f, 30f);
            bird = new SceneObject("Bird", scene).AddComponent<PlayerRevivePositionHandler>();
        });
        _Harness.Boot("ReviveTest");
        _Bird = bird!;
        // The list is static and outlives a single test, so it is emptied here to keep points from
        // an earlier test out of the choice.
        ReviveProcessor.RevivePoints.Clear();
    }

    public void Dispose() => _Harness.Dispose();

    /// <summary>
    /// A block 6 high centred at y -3 spans -6 to 0, which puts its top at 0. For 20 to 30 the
    /// centre is x 25 and the width 10.
    /// </summary>
    private static void Ground(Scene scene, float left, float right)
    {
        var ground = new SceneObject("Ground", scene);
        ground.Transform.Position = new Vector2((left + right) / 2f, -3f);
        ground.AddComponent<BoxCollider>().Size = new Vector2(right - left, 6f);
        ground.AddComponent<TaggedObject>().Tag = ObjectTag.TerrainStatic;
    }

    /// <summary>
    /// The position is set after the component is added but before any frame is stepped, so the
    /// marker registers the right place when it starts.
    /// </summary>
    private ReviveController Marker(float x, float y)
    {
        var marker = new SceneObject("Revive", _Bird.SceneObject.Scene).AddComponent<ReviveController>();
        marker.Transform.Position = new Vector2(x, y);
        return marker;
    }

    /// <summary>
    /// HasRevivePosition decides between a result and null, so a chosen point at (0, 0) still comes
    /// back as a value.
    /// </summary>
    private Vector2? Choose(float birdX)
    {
        _Bird.Transform.Position = new Vector2(birdX, 1f);
        _Bird.CalculateRevivePosition();
        return _Bird.HasRevivePosition ? _Bird.RevivePosition : null;
    }

    public static TheoryData<float[], float, float?> AheadCases => new()
    {
        // registered x of each point (all at y 1), bird x, chosen x (null: none)
        { new[] { 5f, 25f }, 2f, 5f },
        { new[] { 5f, 25f }, 5f, 5f },           // a point at exactly the bird's x counts as ahead
        { new[] { 5f, 25f }, 6f, 25f },
        { new[] { 15f, 25f }, 2f, 25f },         // over the gap: skipped for the next one ahead
        { new[] { 25f, 5f }, 2f, 25f },          // registration order, not x
        { new[] { 15f }, 2f, null },             // only a point over the gap: none
        { new[] { 5f }, 8f, null },              // nothing ahead and nothing passed
    };

    [Theory]
    [MemberData(nameof(AheadCases))]
    public void The_next_point_ahead_with_ground_below_is_chosen(float[] points, float birdX, float? expectedX)
    {
        foreach (var x in points)
        {
            ReviveProcessor.AddRevivePoint(new Vector2(x, 1f));
        }
        var chosen = Choose(birdX);
        Assert.Equal(expectedX, chosen?.X);
    }

    [Fact]
    public void Without_a_point_ahead_the_last_passed_point_with_ground_below_is_chosen()
    {
        // At x 40 all three markers lie behind the bird. The one at 22 has ground but is
        // destroyed, the one at 15 is over the gap, so the choice falls back to x 3.
        var first = Marker(3f, 1f);
        var overGap = Marker(15f, 1f);
        var gone = Marker(22f, 1f);
        _Harness.Step(2);
        _Bird.AddPassedRevivePoint(first);
        _Bird.AddPassedRevivePoint(overGap);
        _Bird.AddPassedRevivePoint(gone);
        _Bird.AddPassedRevivePoint(first);
        SceneObject.Destroy(gone.SceneObject);
        _Harness.Step();

        // Adding first twice keeps one entry, and the destroyed marker still counts: 3, 15 and 22
        // make three.
        Assert.Equal(3, _Bird.PassedRevivePoints.Count);
        Assert.Equal(new Vector2(3f, 1f), Choose(40f));

        // Only the bird's own list is emptied; the registered points remain but are behind x 40,
        // so nothing is left to choose.
        _Bird.ClearPassedCheckpoints();
        Assert.Null(Choose(40f));
    }

    [Fact]
    public void Markers_register_their_position_once_when_they_start()
    {
        Marker(4f, 2f);
        Marker(4f, 2f);
        Marker(2f, 2f);
        _Harness.Step(2);
        // The two markers at (4, 2) leave one entry, and the order is that of registration, not of
        // x.
        Assert.Equal(new[] { new Vector2(4f, 2f), new Vector2(2f, 2f) }, ReviveProcessor.RevivePoints);
    }

    [Fact]
    public void A_revive_point_at_the_origin_is_a_real_answer_not_the_none_value()
    {
        ReviveProcessor.AddRevivePoint(Vector2.Zero);

        var chosen = Choose(-2f);

        Assert.True(_Bird.HasRevivePosition);
        Assert.Equal(Vector2.Zero, chosen);
        _Bird.MovePlayerToRevivePosition();
        // The move lands the bird 0.01 to the right of the chosen point, not exactly on it.
        Assert.Equal(new Vector2(0.01f, 0f), _Bird.Transform.Position);
    }

    [Fact]
    public void Passing_a_marker_lists_it_for_the_bird_that_passed_it()
    {
        // The trigger spans x 3.5 to 4.5. The bird, 0.9 wide, starts at -2 well clear of it, which
        // shows that the list stays empty without contact, and is then placed inside it.
        var marker = Marker(4f, 1f);
        var trigger = marker.SceneObject.AddComponent<BoxCollider>();
        trigger.Size = new Vector2(1f, 10f);
        trigger.IsTrigger = true;
        _Bird.SceneObject.AddComponent<Rigidbody2D>().BodyType = BodyType.Kinematic;
        _Bird.SceneObject.AddComponent<BoxCollider>().Size = new Vector2(0.9f, 0.9f);
        _Bird.Transform.Position = new Vector2(-2f, 1f);
        _Harness.Step(2);
        Assert.Empty(_Bird.PassedRevivePoints);

        _Bird.Transform.Position = new Vector2(4f, 1f);
        _Harness.Step(2);

        Assert.Equal(new[] { marker }, _Bird.PassedRevivePoints);
    }
}
