/*
 * Checks how a series of pieces becomes a level: loaders are laid out side by side, the first
 * pieces are built at once and the rest are streamed in as the player's head enters built ones.
 * Tests register flat pieces, lay out a level through Generate, then teleport or run a mover along
 * it and count what exists. The layout takes several frames, so Generate waits for it before
 * returning. Later tests cover revive points, checkpoint numbers, the packaged pieces, and the
 * sleeping and waking of pieces behind the head.
 */
using System.Numerics;
using Pebblewing.Analytics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Tests.Levels;

public sealed class LevelGeneratorTests
{
    /// <summary>
    /// Places the trigger box from the revive point, so a test states one number: a revive X of 4.5
    /// gives a box X of 4.
    /// </summary>
    private static LevelPieceData CheckpointPiece(string name, int width, float reviveX)
    {
        var piece = LevelTestGame.FlatPiece(name, width);
        piece.Checkpoint = new CheckpointData { X = reviveX - 0.5f, Y = 0, W = 1, H = 12, ReviveX = reviveX, ReviveY = 1 };
        return piece;
    }

    /// <summary>
    /// Piece names must be registered before this is called, since Init resolves them. The series
    /// and the callback are set before GenerateLevel, so a callback fired during the layout is not
    /// missed. Sixty frames is the limit for the wait, and the extra step gives the new pieces one
    /// more frame before they are inspected.
    /// </summary>
    private static LevelPieceSeriesGenerator Generate(LevelTestGame game, string pieces,
        Action<LevelPieceSeriesGenerationResult>? completed = null)
    {
        var generator = LevelPieceSeriesGenerator.CreateLevel(game.Scene);
        generator.CurrentLevelPieceSeries = new LevelPieceSeries().Init(new LevelInfo { LevelPieces = pieces });
        generator.GenerationCompleted = completed;
        generator.GenerateLevel();
        Assert.True(game.Harness.RunUntil(() => generator.IsGenerated, 60), "layout did not finish");
        game.Step();
        return generator;
    }

    private static string Repeat(string name, int count) => string.Join(':', Enumerable.Repeat(name, count));

    /// <summary>
    /// A loader whose piece has been unloaded still counts as built, so the number tells how far
    /// streaming has come and cannot drop when pieces go away.
    /// </summary>
    private static int BuiltCount(LevelPieceSeriesGenerator generator) =>
        generator.LevelPieceLoaders.Count(l => l.Piece != null || l.DidUnloadPiece);

    /// <summary>
    /// Eight pieces of width 10 start at 0, 10 and so on up to 70, which puts the level end at 80.
    /// The first two loaders have their triggers off: with five pieces built at once, a head in
    /// piece 1 or 2 already has three ahead. Piece numbers count from 1, while CurrentIndex is the
    /// index of the next piece to build.
    /// </summary>
    [Fact]
    public void EightPiecesBuildFiveAtOnceAndPlaceTheLevelEndAtTheRightEnd()
    {
        using var game = new LevelTestGame();
        LevelPieceCatalogue.Register(LevelTestGame.FlatPiece("T10"));

        var generator = Generate(game, Repeat("T10", 8));

        Assert.Equal(new float[] { 0, 10, 20, 30, 40, 50, 60, 70 }, generator.LevelPieceLoaders.Select(l => l.Transform.Position.X));
        Assert.Equal(5, generator.CurrentIndex);
        Assert.Equal(new[] { true, true, true, true, true, false, false, false }, generator.LevelPieceLoaders.Select(l => l.Piece != null));
        Assert.Equal(new[] { false, false, true, true, true }, generator.LevelPieceLoaders.Take(5).Select(l => l.IsTriggerEnabled));
        Assert.Equal(new Vector2(80, LevelPieceSeriesGenerator.LevelEndHeight), generator.LevelEndTrigger!.Transform.Position);
        Assert.Equal(new Vector2(80, 0), generator.LevelEndGround!.Transform.Position);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, generator.LevelPieceLoaders.Take(5).Select(l => l.Piece!.PieceIndex));
        Assert.All(generator.LevelPieceLoaders.Take(5), l => Assert.True(l.Piece!.SetupComplete));
    }

    /// <summary>
    /// The mover starts at -5, left of the row, so creating it enters no piece. Moving to 20.5
    /// enters the third piece and builds the sixth.
    /// </summary>
    [Fact]
    public void EnteringABuiltPieceStreamsOneMorePiece()
    {
        using var game = new LevelTestGame();
        LevelPieceCatalogue.Register(LevelTestGame.FlatPiece("T10"));
        var generator = Generate(game, Repeat("T10", 8));
        var head = game.CreateMover(new Vector2(-5, 1));

        game.Teleport(head, new Vector2(20.5f, 1));
        Assert.Equal(6, BuiltCount(generator));
        Assert.Equal((3, "T10"), (AnalyticsGame.AnalyticsGameData.CurrentPieceIndex, AnalyticsGame.AnalyticsGameData.CurrentPieceID));
        Assert.Equal(6, generator.LevelPieceLoaders[5].Piece!.PieceIndex);
        Assert.Equal("T10", generator.LevelPieceLoaders[5].Piece!.PieceID);

        game.Teleport(head, new Vector2(25, 1));
        Assert.Equal(6, BuiltCount(generator)); // staying inside the column is one entry

        // Pieces 4 and 5 bring in the seventh and eighth. Entering pieces 6 and 7 then finds
        // nothing left, and the count must stay at 8.
        game.Teleport(head, new Vector2(30.5f, 1));
        game.Teleport(head, new Vector2(40.5f, 1));
        game.Teleport(head, new Vector2(50.5f, 1));
        game.Teleport(head, new Vector2(60.5f, 1));
        Assert.Equal(8, BuiltCount(generator));
        Assert.Equal(8, generator.CurrentIndex);
    }

    /// <summary>
    /// The same move to 20.5 builds a sixth piece for the head. A mover tagged as the body must
    /// leave the count at the first five.
    /// </summary>
    [Fact]
    public void OnlyTheHeadStreams()
    {
        using var game = new LevelTestGame();
        LevelPieceCatalogue.Register(LevelTestGame.FlatPiece("T10"));
        var generator = Generate(game, Repeat("T10", 8));
        var egg = game.CreateMover(new Vector2(-5, 1), ObjectTag.PlayerBody);

        game.Teleport(egg, new Vector2(20.5f, 1));

        Assert.Equal(5, BuiltCount(generator));
    }

    /// <summary>
    /// Unlike the teleport tests, this moves continuously, so it would catch a trigger that fires
    /// too late. Pieces are 6 wide: at x = 13 the head is in piece 3 and at least 6 must be built.
    /// Near the end the demand is capped at the 30 pieces that exist.
    /// </summary>
    [Fact]
    public void ARunningHeadAlwaysHasThreePiecesBuiltAheadOfThePieceItIsIn()
    {
        using var game = new LevelTestGame();
        LevelPieceCatalogue.Register(LevelTestGame.FlatPiece("T6", 6));
        const int count = 30;
        var generator = Generate(game, Repeat("T6", count));
        var head = game.CreateMover(new Vector2(1, 1), velocity: new Vector2(5, 0));

        while (head.Transform.Position.X < count * 6)
        {
            game.Step();
            var inPiece = (int)(head.Transform.Position.X / 6) + 1;
            Assert.True(BuiltCount(generator) >= Math.Min(inPiece + 3, count),
                $"at x {head.Transform.Position.X} in piece {inPiece}: {BuiltCount(generator)} built");
        }
        Assert.Equal(count, BuiltCount(generator));
    }

    /// <summary>
    /// With fewer pieces than the first batch of five, all three are built at once. The third
    /// loader's trigger is still on, so entering it must cope with having nothing to build and
    /// leave the index at 3.
    /// </summary>
    [Fact]
    public void ThreePiecesAreAllBuiltAndTheThirdLoaderFindsNothingLeft()
    {
        using var game = new LevelTestGame();
        LevelPieceCatalogue.Register(LevelTestGame.FlatPiece("T10"));
        var generator = Generate(game, Repeat("T10", 3));
        var head = game.CreateMover(new Vector2(-5, 1));

        Assert.Equal(new[] { false, false, true }, generator.LevelPieceLoaders.Select(l => l.IsTriggerEnabled));
        game.Teleport(head, new Vector2(20.5f, 1));

        Assert.Equal(3, generator.CurrentIndex);
        Assert.Equal(30, generator.LevelEndTrigger!.Transform.Position.X);
    }

    /// <summary>
    /// With no pieces the row has no width, so the level end stands at x = 0. Completion must still
    /// be announced, with an empty list of revive points and not a null one.
    /// </summary>
    [Fact]
    public void AnEmptySeriesStillPlacesTheLevelEndAndCompletes()
    {
        using var game = new LevelTestGame();
        LevelPieceSeriesGenerationResult? result = null;

        var generator = Generate(game, string.Empty, r => result = r);

        Assert.Empty(generator.LevelPieceLoaders);
        Assert.Equal(new Vector2(0, LevelPieceSeriesGenerator.LevelEndHeight), generator.LevelEndTrigger!.Transform.Position);
        Assert.NotNull(result);
        Assert.Empty(result.Value.RevivePoints);
    }

    /// <summary>
    /// The checkpoints are pieces 3 and 7. Piece 3 starts at 10 + 12 = 22, which gives 22 + 4.5 =
    /// 26.5; piece 7 starts at 62 and gives 66.5. Piece 7 lies beyond the first five and is not
    /// built yet, so the result has to come from the piece data and the layout.
    /// </summary>
    [Fact]
    public void RevivePointsAreGivenInWorldCoordinatesLeftToRight()
    {
        using var game = new LevelTestGame();
        LevelPieceCatalogue.Register(LevelTestGame.FlatPiece("T10"));
        LevelPieceCatalogue.Register(LevelTestGame.FlatPiece("T12", 12));
        LevelPieceCatalogue.Register(CheckpointPiece("C10", 10, 4.5f));
        LevelPieceSeriesGenerationResult? result = null;

        var generator = Generate(game, "T10:T12:C10:T10:T10:T10:C10", r => result = r);

        Assert.Equal(new[] { new Vector2(26.5f, 1), new Vector2(66.5f, 1) }, result!.Value.RevivePoints);
        // The built checkpoint's revive point registered itself at the same place.
        Assert.Contains(new Vector2(26.5f, 1), ReviveProcessor.RevivePoints);
        Assert.True(generator.LevelPieceLoaders[2].Piece!.HasCheckpoint(out var built));
        Assert.Equal(new Vector2(26.5f, 1), built);
    }

    /// <summary>
    /// Both entries share one catalogue name, but each place in the row needs its own object.
    /// Reusing the first would leave a hole where the second belongs.
    /// </summary>
    [Fact]
    public void ANameListedTwiceBuildsTwoSeparatePieces()
    {
        using var game = new LevelTestGame();
        var generator = Generate(game, "PC3:PC3");

        var first = generator.LevelPieceLoaders[0].Piece!;
        var second = generator.LevelPieceLoaders[1].Piece!;
        Assert.NotSame(first, second);
        Assert.Equal(new Vector2(10, 0), second.Transform.Position);
    }

    /// <summary>
    /// The saved index is static state set before the layout. If numbering carried on from it, the
    /// three checkpoints would come out as 3, 4 and 5.
    /// </summary>
    [Fact]
    public void ARebuiltLevelNumbersItsCheckpointsFromOneWhateverTheSavedIndex()
    {
        using var game = new LevelTestGame();
        LevelPieceCatalogue.Register(CheckpointPiece("C10", 10, 5));
        // The saved checkpoint index of the level in progress is 2; the level is rebuilt from its start.
        CheckpointTrigger.CurrentCheckpointIndex = 2;

        var generator = Generate(game, "C10:C10:C10");

        Assert.Equal(new[] { 1, 2, 3 }, generator.LevelPieceLoaders.Select(l => l.Piece!.CheckpointTrigger!.CheckpointIndex));
    }

    /// <summary>
    /// Joins the whole catalogue into one level, so a newly packaged piece is covered without
    /// touching this test.
    /// </summary>
    [Fact]
    public void EveryPackagedPieceBuildsIntoTaggedSolidTerrain()
    {
        using var game = new LevelTestGame();
        var names = string.Join(':', LevelPieceCatalogue.PieceNames);

        var generator = Generate(game, names);
        var head = game.CreateMover(new Vector2(-5, 1));
        // Starts at index 2 because the first two loaders have no active trigger. Visiting the
        // others in order is what streams in the rest of the row.
        for (var i = 2; i < generator.LevelPieceLoaders.Count; i++)
        {
            game.Teleport(head, generator.LevelPieceLoaders[i].Transform.Position + new Vector2(0.5f, 1));
        }
        game.Step(2);

        foreach (var loader in generator.LevelPieceLoaders)
        {
            var piece = loader.Piece!;
            var terrain = new List<TaggedObject>();
            piece.TerrainGridContainer!.GetComponentsInChildren(terrain);
            Assert.NotEmpty(terrain);
            Assert.All(terrain, t => Assert.True(ObjectTagHelper.IsTerrain(t), piece.PieceID));
            // Campaign pieces stay for the whole run: their unload trigger is off.
            Assert.False(piece.UnloadTrigger!.SceneObject.ActiveSelf);
        }
    }

    /// <summary>
    /// Follows a head through 40 pieces of width 6, a row of 240 units, and checks three promises:
    /// few pieces are awake at once, none is unloaded, and the same objects wake again on the way
    /// back. The camera is moved along by hand because nothing else in the scene does it.
    /// </summary>
    [Fact]
    public void PiecesFarBehindARunningHeadSleepWholeNeverUnloadAndWakeWhenTheHeadGoesBack()
    {
        using var game = new LevelTestGame();
        LevelPieceCatalogue.Register(LevelTestGame.FlatPiece("T6", 6));
        const int count = 40;
        var generator = Generate(game, Repeat("T6", count));
        var camera = new SceneObject("Camera", game.Scene).AddComponent<Camera2D>();
        camera.OrthographicSize = 7f;
        var unloads = 0;
        var head = game.CreateMover(new Vector2(1, 1), velocity: new Vector2(5, 0));
        var mostAwake = 0;
        var watched = new HashSet<LevelPieceBaseScript>();
        var first = generator.LevelPieceLoaders[0].Piece;

        while (head.Transform.Position.X < (count * 6) + 20)
        {
            // Pieces appear while the head runs, so new ones are hooked on each pass. The set's
            // Add returns false for a known piece, which keeps it from being subscribed twice and
            // counted double.
            foreach (var loader in generator.LevelPieceLoaders)
            {
                if (loader.Piece is { } piece && watched.Add(piece))
                {
                    piece.WillUnloadPiece += _ => unloads++;
                }
            }
            camera.Transform.Position = head.Transform.Position + new Vector2(4, 2);
            game.Step();
            mostAwake = Math.Max(mostAwake, generator.AwakePieceCount);
            // Nothing near the head or in front of it sleeps.
            var inPiece = (int)(head.Transform.Position.X / 6);
            Assert.All(generator.LevelPieceLoaders.Skip(Math.Max(0, inPiece - 1)).Take(5).Where(l => l.Piece != null),
                l => Assert.False(l.IsAsleep, $"piece {l.Piece!.PieceIndex} sleeps with the head at {head.Transform.Position.X}"));
        }
        game.Step(120);

        Assert.True(mostAwake <= 9, $"{mostAwake} pieces were awake at once");
        Assert.Equal(0, unloads);
        Assert.Equal(count, watched.Count);
        Assert.All(generator.LevelPieceLoaders, l => Assert.False(l.DidUnloadPiece));
        // A piece the head left well behind sleeps: switched off, so its ground is out of the collision world.
        var behind = generator.LevelPieceLoaders.Take(count - 6).ToList();
        Assert.All(behind, l => Assert.True(l.IsAsleep && !l.SceneObject.ActiveInHierarchy));
        // Looks down from just above the first piece's ground, so finding nothing proves that the
        // sleeping piece's colliders are gone too.
        Assert.False(TerrainUtility.HasTerrain(new Vector2(3, 1), new Vector2(0, -1), 10));

        // Back at the start (as a revive sends the bird), the same pieces wake with their ground.
        head.Velocity = Vector2.Zero;
        game.Teleport(head, new Vector2(2, 1));
        camera.Transform.Position = head.Transform.Position + new Vector2(4, 2);
        game.Step();
        Assert.True(TerrainUtility.HasTerrain(new Vector2(3, 1), new Vector2(0, -1), 10));
        Assert.All(generator.LevelPieceLoaders.Take(5), l => Assert.False(l.IsAsleep));
        // Waking must bring back the same object, not build a new one from the template.
        Assert.Same(first, generator.LevelPieceLoaders[0].Piece);
    }
}
