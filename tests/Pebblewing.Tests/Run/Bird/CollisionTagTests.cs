/*
 * Pins down the rules that contact handling builds on: how tag bits are matched, which tags count
 * as player, terrain or fatal, and how a contact normal becomes a side. The tag tests pass a mask
 * through Tags or TaggedObject; the side tests pass a report built by Report, which
 * BirdCollisionTests uses as well. No physics step runs, so each result depends only on the values
 * in the row and, for fatal tags, on the static game type.
 */
using System.Numerics;
using Pebblewing.Engine.Physics;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Tests.Engine;

namespace Pebblewing.Tests.Run.Bird;

public sealed class CollisionTagTests : IDisposable
{
    // The game type is kept by the running host.
    private readonly EngineTestHost _Host = new();

    public void Dispose()
    {
        _Host.Dispose();
    }

    /// <summary>
    /// Carries one fixed mask, so the helpers are tested through ITagged alone, without a scene
    /// object.
    /// </summary>
    private sealed class Tags(ObjectTag tag) : ITagged
    {
        public bool HasTag(ObjectTag other) => (other & tag) != 0;
    }

    /// <summary>A contact report as the receiver gets it.</summary>
    internal static Contact2D Report(Vector2 normal, int points, float y0 = 0f, float y1 = 0f)
    {
        // With one point, y1 is ignored and Point1 repeats Point0. With two points and the default
        // heights both lie at 0, which the side checks reject, so a two-point side hit needs
        // explicit heights.
        var geometry = new ContactGeometry
        {
            Normal = normal,
            PointCount = points,
            Point0 = new Vector2(0f, y0),
            Point1 = new Vector2(0f, points > 1 ? y1 : y0),
        };
        // The first two arguments are null, so the report suits only code that reads the contact
        // geometry.
        return new Contact2D(null!, null!, geometry, Vector2.Zero);
    }

    /// <summary>
    /// Sharing a single bit is enough. Unset asked of Unset is false because two empty masks have
    /// no bit in common.
    /// </summary>
    [Theory]
    [InlineData(ObjectTag.TerrainStatic | ObjectTag.TerrainFever, ObjectTag.TerrainFever, true)]
    [InlineData(ObjectTag.TerrainStatic, ObjectTag.TerrainFever | ObjectTag.TerrainSpike, false)]
    [InlineData(ObjectTag.TerrainStatic, ObjectTag.PlayerHead | ObjectTag.TerrainStatic, true)]
    [InlineData(ObjectTag.Unset, ObjectTag.Unset, false)]
    public void HasTagIsTrueWhenAnyBitIsShared(ObjectTag carried, ObjectTag asked, bool expected) =>
        Assert.Equal(expected, new TaggedObject { Tag = carried }.HasTag(asked));

    [Theory]
    [InlineData(ObjectTag.PlayerHead, true, false)]
    [InlineData(ObjectTag.PlayerBody, true, false)]
    [InlineData(ObjectTag.TerrainMoving, false, true)]
    [InlineData(ObjectTag.TerrainIndestructible, false, true)]
    [InlineData(ObjectTag.TerrainSpike, false, true)]
    [InlineData(ObjectTag.DroppedCoin | ObjectTag.Trigger, false, false)]
    public void PlayerAndTerrainPredicates(ObjectTag tag, bool player, bool terrain)
    {
        Assert.Equal(player, ObjectTagHelper.IsPlayer(new Tags(tag)));
        Assert.Equal(terrain, ObjectTagHelper.IsTerrain(new Tags(tag)));
    }

    /// <summary>
    /// The enemy bit is looked at before the spike bit: in a MiniGame a spike alone kills, but a
    /// spike that is also an enemy does not.
    /// </summary>
    [Theory]
    [InlineData(ObjectTag.Enemy | ObjectTag.TerrainSpike, GameType.Normal, true)]
    [InlineData(ObjectTag.Enemy | ObjectTag.TerrainSpike, GameType.MiniGame, false)]
    [InlineData(ObjectTag.Enemy, GameType.Unset, true)]
    [InlineData(ObjectTag.TerrainSpike, GameType.MiniGame, true)]
    [InlineData(ObjectTag.TerrainStatic, GameType.Normal, false)]
    public void FatalToThePlayer(ObjectTag tag, GameType type, bool fatal)
    {
        PebblewingGameManager.GameType = type;
        Assert.Equal(fatal, ObjectTagHelper.IsFatalToPlayer(new Tags(tag)));
    }

    /// <summary>
    /// The limit is strict: -0.87 is no hit and -0.8701 is one. A hit on the right has a normal
    /// pointing left, and the left check must mirror it, hence the flipped sign.
    /// </summary>
    [Theory]
    [InlineData(-0.87f, 1, false)] // exactly at the threshold: not a side hit
    [InlineData(-0.8701f, 1, true)]
    [InlineData(-1f, 1, true)]
    [InlineData(-0.5f, 1, false)]
    [InlineData(1f, 1, false)]
    public void RightSideByTheFirstNormal(float normalX, int points, bool expected)
    {
        var report = Report(new Vector2(normalX, 0f), points);
        Assert.Equal(expected, CollisionHelper2D.HasCollidedRight(report));
        Assert.Equal(expected, CollisionHelper2D.HasCollidedLeft(Report(new Vector2(-normalX, 0f), points)));
    }

    /// <summary>
    /// Here the normal is a perfect side hit and only the height difference decides. The second row
    /// is delicate: 1.01f - 1f comes out slightly below 0.01f in float arithmetic, so comparing
    /// that difference directly with 0.01f would turn the row false.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.01f, true)] // points 0.01 apart: a real side hit
    [InlineData(1f, 1.01f, true)]
    [InlineData(1f, 1.009f, false)] // closer than 0.01: a resting edge, not a wall
    [InlineData(2.5f, 2.5f, false)]
    public void TwoContactPointsAtTheSameHeightAreNoSideHit(float y0, float y1, bool expected)
    {
        Assert.Equal(expected, CollisionHelper2D.HasCollidedRight(Report(new Vector2(-1f, 0f), 2, y0, y1)));
        Assert.Equal(expected, CollisionHelper2D.HasCollidedLeft(Report(new Vector2(1f, 0f), 2, y0, y1)));
    }

    [Fact]
    public void AReportWithoutContactsIsNoHitAtAll()
    {
        // This normal would count as both a right and a bottom hit if there were a point, so the
        // point count has to be checked first.
        var empty = Report(new Vector2(-1f, 1f), 0);
        Assert.False(CollisionHelper2D.HasCollidedRight(empty));
        Assert.False(CollisionHelper2D.HasCollidedLeft(empty));
        Assert.False(CollisionHelper2D.HasCollidedTop(empty));
        Assert.False(CollisionHelper2D.HasCollidedBottom(empty));
    }

    [Theory]
    [InlineData(0f, 1f, false, true)]
    [InlineData(0f, -1f, true, false)]
    [InlineData(-1f, 0f, false, false)]
    public void TopAndBottomByTheNormalY(float x, float y, bool top, bool bottom)
    {
        var report = Report(new Vector2(x, y), 1);
        Assert.Equal(top, CollisionHelper2D.HasCollidedTop(report));
        Assert.Equal(bottom, CollisionHelper2D.HasCollidedBottom(report));
    }
}
