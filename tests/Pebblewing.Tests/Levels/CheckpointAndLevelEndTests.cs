/*
 * Checks the two triggers a run passes through, checkpoints and the level end, by teleporting
 * tagged movers in and out of them. Checkpoint tests build single pieces by hand, while level end
 * tests let a generator lay out a short series and wait for it to finish. Numbering, game state,
 * progression and the ghost adjustment are read from static members, so each test creates its own
 * LevelTestGame first and sets the state it depends on before anything moves.
 */
using System.Numerics;
using Pebblewing.Analytics;
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Tests.Levels;

public sealed class CheckpointAndLevelEndTests
{
    /// <summary>
    /// Builds a flat piece with a checkpoint at local X 4 and places it at x. The tests enter the
    /// trigger at 24.5 for a piece at 20, which is 20 plus the local revive X of 4.5. The position
    /// is part of the piece's name, formatted culture-independently, so pieces at different
    /// positions get different names.
    /// </summary>
    private static CheckpointTrigger CreateCheckpoint(LevelTestGame game, float x, float distance = 0f)
    {
        var data = LevelTestGame.FlatPiece("C" + x.ToString(System.Globalization.CultureInfo.InvariantCulture));
        data.Checkpoint = new CheckpointData { X = 4, Y = 0, W = 1, H = 12, ReviveX = 4.5f, ReviveY = 1 };
        var piece = LevelPieceFactory.Create(data, game.Scene, data.Name);
        piece.Transform.Position = new Vector2(x, 0);
        piece.CheckpointTrigger!.CheckpointDistance = distance;
        return piece.CheckpointTrigger;
    }

    [Theory]
    [InlineData(0, new[] { 1, 2, 3 })]
    [InlineData(2, new[] { 3, 4, 5 })]
    public void CheckpointsAreNumberedInTheOrderTheyAreCreated(int start, int[] expected)
    {
        using var game = new LevelTestGame();
        // The counter is static and must be set before the checkpoints are created. Each one takes
        // the next number, so a start of 2 yields 3, 4 and 5.
        CheckpointTrigger.CurrentCheckpointIndex = start;

        var numbers = new[] { CreateCheckpoint(game, 0), CreateCheckpoint(game, 20), CreateCheckpoint(game, 40) }
            .Select(c => c.CheckpointIndex);

        Assert.Equal(expected, numbers);
    }

    [Theory]
    [InlineData(ObjectTag.PlayerHead, true)]
    [InlineData(ObjectTag.PlayerBody, true)]
    [InlineData(ObjectTag.TerrainMoving, false)]
    [InlineData(ObjectTag.FeverBullet, false)]
    public void TheBirdOrAnEggPassesACheckpointOnce(ObjectTag tag, bool passes)
    {
        using var game = new LevelTestGame();
        game.StartPersistence();
        var announced = new List<int>();
        Action<CheckpointTrigger.CheckpointTriggeredEvent> listener = e => announced.Add(e.CheckpointIndex);
        GlobalObserver.AddObserver(listener);
        // Takes number 1, so the checkpoint under test is number 2. The announced index and the
        // analytics value below can then be told apart from the completed count of 1.
        CreateCheckpoint(game, 0);
        var checkpoint = CreateCheckpoint(game, 20, distance: 12.5f);
        var mover = game.CreateMover(new Vector2(10, 1), tag);

        // In, out and in again: the second entry must not announce or count anything more.
        game.Teleport(mover, new Vector2(24.5f, 1));
        game.Teleport(mover, new Vector2(30, 1));
        game.Teleport(mover, new Vector2(24.5f, 1));

        Assert.Equal(passes, checkpoint.DidPassCheckpoint);
        Assert.Equal(passes ? new[] { 2 } : Array.Empty<int>(), announced);
        Assert.Equal(passes ? 1 : 0, game.Save!.CompletedCheckpointCount);
        Assert.Equal(passes ? 2 : 0, AnalyticsGame.AnalyticsGameData.Checkpoint);
        Assert.Equal(passes ? 12.5f : 0f, PlayerGhostHandler.CPAdjustment);

        // After a reset the checkpoint can be passed again. The mover is still inside it, so it
        // has to leave first for the next teleport to be an entry. The adjustment adds up across
        // passes: 12.5 + 12.5 = 25.
        checkpoint.ResetCheckpoint();
        game.Teleport(mover, new Vector2(30, 1));
        game.Teleport(mover, new Vector2(24.5f, 1));
        Assert.Equal(passes ? 2 : 0, game.Save.CompletedCheckpointCount);
        Assert.Equal(passes ? 25f : 0f, PlayerGhostHandler.CPAdjustment);
    }

    [Fact]
    public void TheLevelEndTellsTheHubWhereItIsAgainOnceTheLayoutMovesIt()
    {
        using var game = new LevelTestGame();
        LevelPieceCatalogue.Register(LevelTestGame.FlatPiece("T10"));
        var generator = LevelPieceSeriesGenerator.CreateLevel(game.Scene);
        generator.CurrentLevelPieceSeries = new LevelPieceSeries().Init(new LevelInfo { LevelPieces = "T10:T10" });
        game.Step();
        // Before generation the level end must already be registered, at the origin. A missing one
        // would make the left side null and fail the check.
        Assert.Equal(Vector2.Zero, PebblewingGameManager.LevelEnd?.Position);

        generator.GenerateLevel();
        Assert.True(game.Harness.RunUntil(() => generator.IsGenerated, 60));
        game.Step();

        // The hub must hold the level end's own transform, not merely an equal position. Two T10
        // pieces in a row put it at x = 20.
        Assert.Same(generator.LevelEndTrigger!.Transform, PebblewingGameManager.LevelEnd);
        Assert.Equal(new Vector2(20, LevelPieceSeriesGenerator.LevelEndHeight), PebblewingGameManager.LevelEnd!.Position);
    }

    [Fact]
    public void CrossingTheLevelEndAdvancesTheCampaignOnceAndOnlyDuringARun()
    {
        using var game = new LevelTestGame();
        game.Config.LevelConfig = LevelTestGame.Levels(10);
        game.StartPersistence();
        game.StartCampaign();
        var generator = LevelPieceSeriesGenerator.CreateLevel(game.Scene);
        generator.CurrentLevelPieceSeries = LevelLoader.LoadLevelPieceSeries(CurrentLevelTracker.CurrentLevel, 0);
        game.Step();
        generator.GenerateLevel();
        Assert.True(game.Harness.RunUntil(() => generator.IsGenerated, 60));
        // The end position is read only after generation has finished, because the layout moves
        // the trigger.
        var end = generator.LevelEndTrigger!.Transform.Position.X;
        // Created without a tag argument, so the helper's default tag stands for the bird here.
        // The egg test below passes PlayerBody explicitly.
        var head = game.CreateMover(new Vector2(end - 3, 1));
        PebblewingGameManager.GameType = GameType.Normal;

        // Dead: the body tumbling through the level end changes nothing.
        GameStateManager.CurrentGameState = GameState.Death;
        game.Teleport(head, new Vector2(end + 0.5f, 1));
        // Back in front of the level end, so that the next teleport is a new entry, this time with
        // the run in progress.
        game.Teleport(head, new Vector2(end - 3, 1));
        Assert.Equal(1, LevelProgressionManager.CurrentClassicLevel);
        Assert.False(generator.LevelEndTrigger.DidCross);

        GameStateManager.CurrentGameState = GameState.InGame;
        game.Teleport(head, new Vector2(end + 0.5f, 1));
        // The crossing moves the campaign from level 1 to 2 and sets the state to Win, which is
        // why the state is put back to InGame before the second try.
        Assert.Equal(2, LevelProgressionManager.CurrentClassicLevel);
        Assert.Equal(GameState.Win, GameStateManager.CurrentGameState);

        // A second entry, even in a run again, never counts twice.
        GameStateManager.CurrentGameState = GameState.InGame;
        game.Teleport(head, new Vector2(end - 3, 1));
        game.Teleport(head, new Vector2(end + 0.5f, 1));
        Assert.Equal(2, LevelProgressionManager.CurrentClassicLevel);
        Assert.Equal(1, LevelProgressionManager.TotalLevelsFinished);
    }

    [Fact]
    public void AnEggCrossingTheLevelEndIsNotTheBird()
    {
        using var game = new LevelTestGame();
        var generator = LevelPieceSeriesGenerator.CreateLevel(game.Scene);
        generator.CurrentLevelPieceSeries = new LevelPieceSeries().Init(new LevelInfo { LevelPieces = "PC3" });
        game.Step();
        generator.GenerateLevel();
        Assert.True(game.Harness.RunUntil(() => generator.IsGenerated, 60));
        // With the run in progress, the game state can't be the reason the crossing is ignored,
        // which leaves the mover's tag as the thing under test.
        GameStateManager.CurrentGameState = GameState.InGame;
        var egg = game.CreateMover(new Vector2(7, 1), ObjectTag.PlayerBody);

        game.Teleport(egg, new Vector2(10.5f, 1));

        Assert.False(generator.LevelEndTrigger!.DidCross);
        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
    }
}
