/*
 * Takes level pieces through unloading, pooling, resetting and block movement on the headless
 * engine of LevelTestGame. Tests build a piece from small hand-made data with Spawn, then either
 * call it directly or teleport a tagged mover into its triggers. Delays and travel times are
 * reached by stepping frames, 60 to the second, so the frame counts in the tests are chosen to
 * fall before or after a known moment. Pool and reset components exist only in the tests that add
 * them, because their absence changes what an unload or an unpool does.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Tests.Levels;

public sealed class LevelPieceLifecycleTests
{
    /// <summary>
    /// The trigger distance of 3 puts the block's trigger near x = 5 - 3 = 2, where the checkpoint
    /// also begins, so one teleport to an x between 2 and 3 can enter both. By default the block
    /// travels 3 units in 0.5 s, or 0.1 a frame, and the position checks depend on these numbers.
    /// </summary>
    private static LevelPieceData MovingPiece(string name, float travelTime = 0.5f, bool hidden = false)
    {
        var piece = LevelTestGame.FlatPiece(name);
        piece.MovingBlocks.Add(new MovingBlockData
        {
            X = 5, Y = 0, W = 1, H = 1, TravelX = 3, TravelY = 0, TravelTime = travelTime, TriggerDistance = 3, Hidden = hidden,
        });
        piece.Checkpoint = new CheckpointData { X = 2, Y = 0, W = 1, H = 12, ReviveX = 2.5f, ReviveY = 1 };
        return piece;
    }

    /// <summary>A piece as the endless stream takes it: built at the origin and set up.</summary>
    private static LevelPieceBaseScript Spawn(LevelTestGame game, LevelPieceData data)
    {
        // Registering comes first because the factory builds from the template it yields. The
        // piece's name also becomes its PoolingID, the key under which the pool counts and returns
        // it.
        var asset = LevelPieceCatalogue.Register(data);
        var piece = LevelPieceFactory.Create(asset.Template!, game.Scene, data.Name);
        piece.PoolingID = data.Name;
        game.Step();
        // PromptUnload is ignored while this is false, so without it the unload tests would wait
        // for something that never starts.
        piece.SetupComplete = true;
        return piece;
    }

    /// <summary>
    /// Takes the first controller found under the piece, even on an inactive object. A piece
    /// without moving blocks gives null, so use it on pieces made from MovingPiece.
    /// </summary>
    private static MovingTerrainController MovingBlock(LevelPieceBaseScript piece) =>
        piece.SceneObject.GetComponentInChildren<MovingTerrainController>(includeInactive: true)!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TwoUnloadTriggerEntriesWithinTheDelayUnloadThePieceOnce(bool withPool)
    {
        using var game = new LevelTestGame();
        var pool = withPool ? new SceneObject("Pool", game.Scene).AddComponent<LevelPiecePool>() : null;
        var piece = Spawn(game, LevelTestGame.FlatPiece("U10"));
        var unloads = 0;
        piece.WillUnloadPiece = _ => unloads++;
        var egg = game.CreateMover(new Vector2(-5, 1), ObjectTag.PlayerBody);

        var unloadAt = piece.UnloadTrigger!.Transform.Position + new Vector2(0.5f, 8);
        // The egg enters, leaves and enters again while the first prompt is still waiting: about
        // 33 frames pass before the check that nothing has unloaded. The next 90 frames outlast
        // the delay, and the counter must then read one, not two.
        game.Teleport(egg, unloadAt);
        game.Teleport(egg, unloadAt + new Vector2(-3, 0));
        game.Step(30);
        game.Teleport(egg, unloadAt);
        Assert.True(piece.IsUnloadPrompted);
        Assert.Equal(0, unloads);

        game.Step(90);
        Assert.Equal(1, unloads);
        // The same unload ends in two ways: a pool keeps the piece switched off at its idle
        // position, and without a pool the piece is destroyed.
        if (withPool)
        {
            Assert.Equal(1, pool!.IdleCount("U10"));
            Assert.False(piece.SceneObject.ActiveSelf);
            Assert.Equal(LevelPiecePool.IdlePosition, piece.Transform.Position);
        }
        else
        {
            Assert.True(piece.IsDestroyed);
        }
    }

    [Fact]
    public void AnUnloadBeforeSetUpIsIgnored()
    {
        using var game = new LevelTestGame();
        var piece = Spawn(game, LevelTestGame.FlatPiece("U10"));
        // Spawn has already marked the piece as set up, so the flag is taken back here.
        piece.SetupComplete = false;

        piece.PromptUnload();

        Assert.False(piece.IsUnloadPrompted);
    }

    [Fact]
    public void TheUnloadTriggerStandsPastTheRightEdgeByTheDefaultDistanceAndTheLeeway()
    {
        using var game = new LevelTestGame();
        var piece = Spawn(game, LevelTestGame.FlatPiece("U10"));

        piece.SetUnloaderLeeway(12);

        // The piece is 10 wide and the leeway is 12, which leaves 5 for the default distance: 10 +
        // 5 + 12 = 27.
        Assert.Equal(new Vector2(27, -7), piece.UnloadTrigger!.Transform.LocalPosition);
    }

    [Fact]
    public void APooledPieceComesBackResetAndAnUnknownNameGivesNothing()
    {
        using var game = new LevelTestGame();
        new SceneObject("Pool", game.Scene).AddComponent<LevelPiecePool>();
        var piece = Spawn(game, MovingPiece("M10"));
        var head = game.CreateMover(new Vector2(-5, 1));
        game.Teleport(head, new Vector2(2.5f, 1)); // through the moving block's trigger and the checkpoint
        // Forty frames are about 0.67 s, longer than the 0.5 s move, so the piece is pooled with
        // its block moved and its checkpoint passed, which gives the reset something to undo.
        game.Step(40);
        Assert.True(MovingBlock(piece).IsActivated);
        Assert.True(piece.CheckpointTrigger!.DidPassCheckpoint);
        piece.PromptUnload();
        game.Step(100);

        var again = LevelPiecePoolManager.UnpoolLevelPiece("M10");
        // The only idle M10 has just been taken, so this call has to supply a different piece.
        var fresh = LevelPiecePoolManager.UnpoolLevelPiece("M10");

        Assert.Same(piece, again);
        Assert.True(again!.SceneObject.ActiveSelf);
        Assert.True(again.SetupComplete);
        Assert.False(again.IsUnloadPrompted);
        Assert.False(MovingBlock(again).IsActivated);
        Assert.Equal(Vector2.Zero, MovingBlock(again).TerrainObject!.Transform.LocalPosition);
        Assert.False(again.CheckpointTrigger!.DidPassCheckpoint);
        Assert.NotSame(piece, fresh);
        Assert.Equal("M10", fresh!.PoolingID);
        // Watching starts only now, so the valid calls above are not recorded. The unknown name
        // gives one report that carries it, while the blank name returns null without one.
        game.WatchReports();
        Assert.Null(LevelPiecePoolManager.UnpoolLevelPiece("../M10"));
        Assert.Null(LevelPiecePoolManager.UnpoolLevelPiece(" "));
        Assert.Equal(LevelPieceSeries.PieceNotFoundMessage + "../M10", Assert.Single(game.Reports));
    }

    [Fact]
    public void AHeldUnloadKeepsThePieceUntilItIsPromptedAgainAndThenUnloadsOnce()
    {
        using var game = new LevelTestGame();
        var piece = Spawn(game, LevelTestGame.FlatPiece("H10"));
        var hold = true;
        var unloads = 0;
        piece.ShouldHoldUnload = _ => hold;
        piece.WillUnloadPiece = _ => unloads++;

        piece.PromptUnload();
        game.Step(100);
        Assert.False(piece.IsDestroyed);
        Assert.True(piece.IsUnloadHeld);
        // The hold also clears the prompt, which lets a later PromptUnload start over.
        Assert.False(piece.IsUnloadPrompted);

        hold = false;
        piece.PromptUnload();
        piece.PromptUnload();
        game.Step(100);
        Assert.Equal(1, unloads);
        Assert.True(piece.IsDestroyed);
    }

    [Fact]
    public void WithoutAPoolUnpoolingGivesNothing()
    {
        using var game = new LevelTestGame();
        Assert.Null(LevelPiecePoolManager.UnpoolLevelPiece("PC3"));
    }

    [Fact]
    public void AMovingBlockSlidesLinearlyInGameTime()
    {
        using var game = new LevelTestGame();
        var block = MovingBlock(Spawn(game, MovingPiece("M10")));

        block.ActivateTerrain();
        game.Step(14); // 15 frames of movement with the one at activation: 0.25 s
        // Half of the travel time has passed, so a linear move stands at half of 3 units, compared
        // to three decimals.
        Assert.Equal(1.5f, block.TerrainObject!.Transform.LocalPosition.X, 3);
        game.Step(30);
        Assert.Equal(new Vector2(3, 0), block.TerrainObject.Transform.LocalPosition);
        Assert.False(block.IsMoving);
    }

    [Fact]
    public void AResetDuringTheMoveStopsItAndTheNextEntryMovesItFromTheStart()
    {
        using var game = new LevelTestGame();
        var piece = Spawn(game, MovingPiece("M10"));
        var block = MovingBlock(piece);
        var head = game.CreateMover(new Vector2(-5, 1));
        var egg = game.CreateMover(new Vector2(-5, 3), ObjectTag.PlayerBody);

        game.Teleport(head, new Vector2(2.2f, 1));
        game.Teleport(egg, new Vector2(2.2f, 3));
        // At 0.1 a frame, some seven frames after the head entered the block stands near 0.7. A
        // second move added by the egg would carry it past the upper bound of 1.
        game.Step(5);
        Assert.True(block.IsMoving);
        var position = block.TerrainObject!.Transform.LocalPosition.X;
        Assert.InRange(position, 0.5f, 1f); // one move for both entries

        block.ResetTerrain();
        Assert.Equal(Vector2.Zero, block.TerrainObject.Transform.LocalPosition);
        // Frames run on after the reset because a move that was still alive would shift the block
        // again here.
        game.Step(5);
        Assert.Equal(Vector2.Zero, block.TerrainObject.Transform.LocalPosition);

        // The head has to leave and come back to make a new entry; the egg stays where it is and
        // must not prevent the second move.
        game.Teleport(head, new Vector2(-5, 1));
        game.Teleport(head, new Vector2(2.2f, 1));
        game.Step(40);
        Assert.Equal(new Vector2(3, 0), block.TerrainObject.Transform.LocalPosition);
    }

    [Fact]
    public void ABlockWithNoTravelTimeArrivesAtOnceAndAHiddenBlockAppearsWhenItMoves()
    {
        using var game = new LevelTestGame();
        var block = MovingBlock(Spawn(game, MovingPiece("M10", travelTime: 0, hidden: true)));
        Assert.False(block.TerrainObject!.ActiveSelf);

        // No frame is stepped before the checks, so the block must appear and arrive within this
        // call.
        block.ActivateTerrain();

        Assert.True(block.TerrainObject.ActiveSelf);
        Assert.Equal(new Vector2(3, 0), block.TerrainObject.Transform.LocalPosition);
        block.ResetTerrain();
        Assert.False(block.TerrainObject.ActiveSelf);
    }

    [Fact]
    public void MovingBlocksResetBeforeASceneReload()
    {
        using var game = new LevelTestGame();
        // InitialiseComponent is a routine, and one MoveNext runs it by hand as far as its first
        // yield.
        new SceneObject("Reset", game.Scene).AddComponent<ResetManagerComponent>().InitialiseComponent().MoveNext();
        var block = MovingBlock(Spawn(game, MovingPiece("M10")));
        block.ActivateTerrain();
        game.Step(40);

        ResetManager.ResetComponentsBeforeSceneReload();

        Assert.False(block.IsActivated);
        Assert.Equal(Vector2.Zero, block.TerrainObject!.Transform.LocalPosition);
    }
}
