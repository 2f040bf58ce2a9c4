/*
 * Checks how a level's playable area is measured and how it limits the camera. One group of tests
 * drives a LevelConfiner by hand, reads its four corner points and compares them with the bounds
 * that the scene's CameraConfiner reports. Another gives a CameraConfiner a shape directly and
 * asks it to confine view centres. The layout test runs the real generator, so that piece widths,
 * reward markers and confiner numbers are checked together. Smaller tests cover the stored level
 * width, terrain collider fitting and the level base's markers.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Tests.Levels;

public sealed class LevelBoundsTests
{
    /// <summary>
    /// Copies the corners out in index order, so the comparisons also fix the winding: bottom left,
    /// top left, top right, bottom right.
    /// </summary>
    private static Vector2[] Points(LevelConfiner confiner)
    {
        var shape = confiner.AreaCollider;
        var points = new Vector2[shape.PointCount];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = shape.GetPoint(i);
        }
        return points;
    }

    /// <summary>
    /// Returns the confiner, not the camera, because the tests compare that instance and query its
    /// bounds. Nothing here links it to a level.
    /// </summary>
    private static CameraConfiner AddCamera(LevelTestGame game)
    {
        var camera = new SceneObject("Camera", game.Scene);
        camera.AddComponent<Camera2D>();
        return camera.AddComponent<CameraConfiner>();
    }

    /// <summary>
    /// The arguments of SetArea act as width 1, height 20, left -5 and bottom -10. AddWidth(100)
    /// makes the width 101, so the right edge lands at -5 + 101 = 96 and the top at -10 + 20 = 10.
    /// </summary>
    [Fact]
    public void WideningAndTrimmingMoveTheEdgesAndTheCameraTakesTheNewArea()
    {
        using var game = new LevelTestGame();
        var cameraConfiner = AddCamera(game);
        var confiner = new SceneObject("Level", game.Scene).AddComponent<LevelConfiner>();
        confiner.SetArea(1, 20, -5, -10);
        // The test assigned no camera to the level, so the level confiner must have found the one
        // in the scene.
        Assert.Same(cameraConfiner, confiner.Confiner);
        Assert.False(cameraConfiner.TryGetBounds(out _)); // no points yet: the view is not pinned to the origin

        confiner.AddWidth(100);

        Assert.Equal(new[] { new Vector2(-5, -10), new Vector2(-5, 10), new Vector2(96, 10), new Vector2(96, -10) }, Points(confiner));
        Assert.True(cameraConfiner.TryGetBounds(out var widened));
        Assert.Equal(new Bounds2D(new Vector2(-5, -10), new Vector2(96, 10)), widened);

        // Trimming moves the left edge from -5 to 5 and must leave the right edge at 96; shifting
        // the whole area instead would show up as 106.
        confiner.TrimLeft(10);

        Assert.Equal(new[] { new Vector2(5, -10), new Vector2(5, 10), new Vector2(96, 10), new Vector2(96, -10) }, Points(confiner));
        Assert.True(cameraConfiner.TryGetBounds(out var trimmed));
        Assert.Equal(new Bounds2D(new Vector2(5, -10), new Vector2(96, 10)), trimmed);
    }

    /// <summary>
    /// With no camera in the scene, widening must still compute the corners, and the missing
    /// confiner has to stay null without an exception.
    /// </summary>
    [Fact]
    public void WithoutACameraTheAreaIsKeptButGoesNowhere()
    {
        using var game = new LevelTestGame();
        var confiner = new SceneObject("Level", game.Scene).AddComponent<LevelConfiner>();
        confiner.SetArea(1, 20, -5, -10);

        confiner.AddWidth(100);

        Assert.Null(confiner.Confiner);
        Assert.Equal(new Vector2(96, 10), Points(confiner)[2]);
    }

    /// <summary>
    /// The view is given as a centre and half extents of 10 by 5. The area spans -50 to 50 and -10
    /// to 20, so the centre may range over -40 to 40 and -5 to 15. A centre of (-100, 500)
    /// therefore ends at (-40, 15).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)] // inside: left alone
    [InlineData(-100f, 500f, -40f, 15f)] // past the left and the top edges: held at both
    [InlineData(100f, -100f, 40f, -5f)]
    public void TheViewIsHeldInsideTheArea(float x, float y, float heldX, float heldY)
    {
        var shape = new BoundingShape2D();
        shape.SetPoint(0, new Vector2(-50, -10));
        shape.SetPoint(1, new Vector2(-50, 20));
        shape.SetPoint(2, new Vector2(50, 20));
        shape.SetPoint(3, new Vector2(50, -10));
        using var game = new LevelTestGame();
        var confiner = AddCamera(game);
        confiner.BoundingShape2D = shape;

        Assert.Equal(new Vector2(heldX, heldY), confiner.Confine(new Vector2(x, y), new Vector2(10f, 5f)));
    }

    /// <summary>
    /// The view needs 20 by 10 but the area offers 6 by 4, so neither edge can be honoured. Both
    /// axes fall back to the middle of the area, (3, 2), whatever centre was asked for.
    /// </summary>
    [Fact]
    public void AnAreaNarrowerThanTheViewCentresIt()
    {
        var shape = new BoundingShape2D();
        shape.SetPoint(0, new Vector2(0, 0));
        shape.SetPoint(1, new Vector2(0, 4));
        shape.SetPoint(2, new Vector2(6, 4));
        shape.SetPoint(3, new Vector2(6, 0));
        using var game = new LevelTestGame();
        var confiner = AddCamera(game);
        confiner.BoundingShape2D = shape;

        Assert.Equal(new Vector2(3f, 2f), confiner.Confine(new Vector2(90f, -90f), new Vector2(10f, 5f)));
    }

    /// <summary>
    /// Six pieces of width 10 give a row of 60. Pieces must be registered before the series is
    /// initialised, because Init looks their names up in the catalogue.
    /// </summary>
    [Fact]
    public void TheLayoutCoversItsRowAndTheEdgeGroundsOnceAndMarksTheRewardedEnemies()
    {
        using var game = new LevelTestGame();
        AddCamera(game);
        LevelPieceCatalogue.Register(LevelTestGame.FlatPiece("B10"));
        var rewarded = LevelTestGame.FlatPiece("R10");
        rewarded.GroundEnemies.Add(new EnemyPlaceData { X = 5, Y = 0.5f, Rewarded = true });
        LevelPieceCatalogue.Register(rewarded);
        // An enemy that is not rewarded, which must add no marker at 20.
        var plain = LevelTestGame.FlatPiece("E10");
        plain.FlyingEnemies.Add(new EnemyPlaceData { X = 5, Y = 3f });
        LevelPieceCatalogue.Register(plain);
        RewardedEnemyMarkerList.AddRewardedEnemyMarker(999f); // left over from the last level

        var generator = LevelPieceSeriesGenerator.CreateLevel(game.Scene);
        generator.CurrentLevelPieceSeries = new LevelPieceSeries().Init(new LevelInfo { LevelPieces = "B10:R10:E10:B10:R10:B10" });
        generator.GenerateLevel();
        Assert.True(game.Harness.RunUntil(() => generator.IsGenerated, 60), "layout did not finish");

        // Markers hold the left edge of the rewarded pieces, at indexes 1 and 4, and not the
        // enemy's own X of 5. The leftover 999 must be gone by now.
        Assert.Equal(new[] { 10f, 40f }, RewardedEnemyMarkerList.RewardedEnemyMarkersPosList);
        Assert.Equal(60f, RewardedEnemyMarkerList.GetLevelWidth());
        var confiner = generator.GetComponent<LevelConfiner>()!;
        // The confiner keeps whole numbers, so the expected edge and depth are cast the same way.
        // The area starts one edge width left of zero and ends one beyond 60, hence twice the edge
        // in the width.
        var edge = (int)LevelPieceSeriesGenerator.EdgeGroundWidth;
        Assert.Equal(-edge, confiner.OffsetX);
        Assert.Equal(60 + (2 * edge), confiner.Width);
        Assert.Equal(-(int)LevelPieceSeriesGenerator.GroundDepth, confiner.OffsetY);
    }

    /// <summary>
    /// NaN needs its own row because it compares false with any number, so a guard written as
    /// "width &lt;= 0" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void AWidthOfNothingLeavesTheStoredWidth(float width)
    {
        using var game = new LevelTestGame();
        RewardedEnemyMarkerList.SetLevelWidth(120f);

        RewardedEnemyMarkerList.SetLevelWidth(width);

        Assert.Equal(120f, RewardedEnemyMarkerList.GetLevelWidth());
        // Resetting is the way back to zero, since setting zero is ignored.
        RewardedEnemyMarkerList.ResetMarkers();
        Assert.Equal(0f, RewardedEnemyMarkerList.GetLevelWidth());
    }

    /// <summary>
    /// The sprite's 4 by 2 becomes a box of 4 by 1.9: the tenth comes off the height alone, and the
    /// box is raised by 0.03. Sizes are compared to five decimals to allow for float rounding.
    /// </summary>
    [Fact]
    public void ATerrainColliderTakesItsSpritesSizeLessATenthAndARaise()
    {
        using var game = new LevelTestGame();
        var block = new SceneObject("Block", game.Scene);
        var sprite = block.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(4f, 2f);
        var collider = block.AddComponent<BoxCollider>();
        var fitter = block.AddComponent<LevelPiecev2ColliderConfiner>();
        fitter.TerrainSprite = sprite;
        fitter.TerrainCollider = collider;

        fitter.SetupColliderSize();

        Assert.Equal(4f, collider.Size.X, 5);
        Assert.Equal(1.9f, collider.Size.Y, 5);
        Assert.Equal(new Vector2(0f, 0.03f), collider.Offset);
    }

    [Fact]
    public void TheLevelBaseHidesItsAuthoringMarkersInPlay()
    {
        using var game = new LevelTestGame();
        var level = new SceneObject("Level", game.Scene);
        var markers = new SpriteRenderer[4];
        for (var i = 0; i < markers.Length; i++)
        {
            markers[i] = new SceneObject("Marker" + i, level).AddComponent<SpriteRenderer>();
        }
        var levelBase = level.AddComponent<LevelBaseScript>();
        levelBase.BirdhouseBaseIndicator = markers[0];
        levelBase.StartPositionIndicator = markers[1];
        levelBase.ZeroZeroCompass = markers[2];
        levelBase.LevelTileLayer = markers[3];
        levelBase.SetStartPosition(new Vector2(-6f, 0.46f));

        // The markers are still on until a frame has run, so the step must come before the
        // assertions.
        game.Step();

        Assert.All(markers, m => Assert.False(m.Enabled));
        Assert.Equal(new Vector2(-6f, 0.46f), levelBase.StartPosition);
    }
}
