using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Tests.Levels.Challenge;

/// <summary>Challenge runs in the real game: the stream while the bird plays, the objective, deaths and the level end.</summary>
public sealed class ChallengeRunTests
{
    public const int SoakFrames = 10_000;

    public const string PieceRootPrefix = "Piece ";

    // The scene's objects outside the level pieces, and the piece instances by name.
    private static int CountObjects(Scene scene, Dictionary<string, int> piecesByName)
    {
        piecesByName.Clear();
        var count = 0;
        var stack = new Stack<SceneObject>();
        foreach (var root in scene.RootObjects)
        {
            if (root.Name.StartsWith(PieceRootPrefix, StringComparison.Ordinal))
            {
                piecesByName[root.Name] = piecesByName.GetValueOrDefault(root.Name) + 1;
                continue;
            }
            stack.Push(root);
        }
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            count++;
            foreach (var child in o.Children)
            {
                stack.Push(child);
            }
        }
        return count;
    }

    [Fact]
    public void Ten_thousand_frames_of_random_input_stream_pieces_without_error_and_without_growing()
    {
        using var game = new ChallengeGame();
        game.StartChallenge();
        var random = new Random(4242);
        var input = game.Hub.Input;
        var starts = 1;
        var maxFirstHalf = 0;
        var maxSecondHalf = 0;
        var laidBeyondWindow = 0;
        var pieces = new Dictionary<string, int>();
        var mostInstances = 0;
        var mostRevivePoints = 0;
        for (var frame = 0; frame < SoakFrames; frame++)
        {
            if (input.Held ? random.Next(12) == 0 : random.Next(20) == 0)
            {
                input.Held = !input.Held;
                if (input.Held)
                {
                    input.Position = new Vector2(random.NextSingle() * 540f, random.NextSingle() * 960f);
                }
            }
            game.Hub.Step();
            if (PebblewingGameManager.GameScene is EndlessSceneManager { LevelGenerator: { } generator })
            {
                laidBeyondWindow = Math.Max(laidBeyondWindow, generator.LaidCount - EndlessLevelGenerator.PRE_RENDER_DISTANCE);
                mostRevivePoints = Math.Max(mostRevivePoints, ReviveProcessor.RevivePoints.Count);
            }
            // A restart or the next level from a challenge goes back to the campaign: the next challenge starts there.
            if (game.Hub.IsTitleReady)
            {
                input.Held = false;
                game.StartChallenge();
                starts++;
            }
            if (frame % 100 == 0 && Scenes.ActiveScene?.Name == EndlessSceneManager.SCENE_NAME)
            {
                var count = CountObjects(Scenes.ActiveScene, pieces);
                foreach (var n in pieces.Values)
                {
                    mostInstances = Math.Max(mostInstances, n);
                }
                if (frame < SoakFrames / 2)
                {
                    maxFirstHalf = Math.Max(maxFirstHalf, count);
                }
                else
                {
                    maxSecondHalf = Math.Max(maxSecondHalf, count);
                }
            }
        }
        Assert.True(game.Hub.Harness.Errors.Count == 0, string.Join("\n", game.Hub.Harness.Errors));
        // Pieces streamed in beyond the first window: pieces behind the bird unloaded and were replaced.
        Assert.True(laidBeyondWindow > 20, "pieces behind the bird were not replaced: " + laidBeyondWindow);
        Assert.True(maxSecondHalf > 0, "the second half never played in the challenge scene");
        // Nothing but the pieces is made while the stream runs, and unloaded pieces are reused from the pool: no name
        // ever has more instances than the window's share of it and the two or three waiting out their unload delay.
        Assert.True(maxSecondHalf <= maxFirstHalf, $"live objects grew from {maxFirstHalf} to {maxSecondHalf} ({starts} challenge starts)");
        Assert.InRange(mostInstances, 1, (EndlessLevelGenerator.PRE_RENDER_DISTANCE / 2) + 3);
        // Revive points on ground that has unloaded are forgotten: the list holds the window's, not the whole run's.
        Assert.InRange(mostRevivePoints, 0, EndlessLevelGenerator.PRE_RENDER_DISTANCE);
    }

    [Fact]
    public void The_objective_stops_the_stream_and_the_run_ends_at_the_level_end_behind_the_last_piece()
    {
        using var game = new ChallengeGame();
        game.StartChallenge(GameType.LiveEventChallenge);
        game.StartRun();
        game.Hub.Step(30);
        var generator = game.Generator;
        var laid = generator.LaidCount;
        var width = generator.CurrentEndlessWidth;

        LiveEventMissionCompletedEvent.NotifyObservers();
        // A second notice (the other objective's) only repeats the stop.
        BuddyRescueKeyRequirementMetEvent.NotifyObservers();

        Assert.True(game.Scene.ObjectiveMet);
        Assert.True(generator.IsStopped);
        Assert.True(generator.LevelEndTrigger!.ActiveInHierarchy);
        Assert.Equal(new Vector2(width, EndlessLevelGenerator.LevelEndHeight), generator.LevelEndTrigger.Transform.Position);
        Assert.Equal(new Vector2(width, 0f), generator.LevelEndTileLayer!.Transform.Position);
        var gameOver = game.Scene.GameOverUIController!.SceneObject;
        var shownGameOver = false;
        game.Hub.Until(() =>
        {
            shownGameOver |= gameOver.ActiveSelf;
            return game.Scene.LevelEndUIController!.SceneObject.ActiveSelf;
        }, 6000, "the level-end screen");
        // Pieces unloaded behind the bird on its way, and none was laid after the stop.
        Assert.Equal(laid, generator.LaidCount);
        Assert.False(shownGameOver);
        Assert.Equal(GameState.Win, GameStateManager.CurrentGameState);
        Assert.True(game.Scene.LevelEndCage!.IsAnimationStarted);
        Assert.Empty(game.Hub.Harness.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_death_shows_the_game_over_only_before_the_objective_and_after_it_completes_the_level(bool objectiveMet)
    {
        using var game = new ChallengeGame();
        game.StartChallenge();
        game.StartRun();
        game.Hub.Step(20);
        if (objectiveMet)
        {
            BuddyRescueKeyRequirementMetEvent.NotifyObservers();
        }
        game.Hub.Bird.HandlePlayerDeath();
        Assert.Equal(GameState.Death, GameStateManager.CurrentGameState);

        var gameOver = game.Scene.GameOverUIController!.SceneObject;
        var levelEnd = game.Scene.LevelEndUIController!.SceneObject;
        var shownGameOver = false;
        game.Hub.Harness.RunUntil(() =>
        {
            shownGameOver |= gameOver.ActiveSelf;
            return levelEnd.ActiveSelf || (!objectiveMet && shownGameOver);
        }, 900);

        Assert.Equal(!objectiveMet, shownGameOver);
        Assert.Equal(objectiveMet, levelEnd.ActiveSelf);
        Assert.Equal(objectiveMet ? GameState.Win : GameState.Death, GameStateManager.CurrentGameState);
        Assert.Empty(game.Hub.Harness.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_piece_unloading_ahead_of_pieces_left_behind_unloads_them_first_and_pools_each_once(bool stopped)
    {
        using var game = new ChallengeGame();
        game.StartChallenge();
        var generator = game.Generator;
        if (stopped)
        {
            generator.StopPieceGeneration();
        }
        var pool = LevelPiecePoolManager.Pool!;
        var window = generator.Window.ToArray();
        var laid = generator.LaidCount;
        var confiner = generator.SceneObject.GetComponent<LevelConfiner>()!;
        var left = confiner.OffsetX;

        window[2]!.Unload();
        if (stopped)
        {
            // After the stop a later unload walks past the pieces already gone: none is pooled twice.
            window[4]!.Unload();
            window[1]!.Unload();
        }

        var unloaded = stopped ? 5 : 3;
        var gone = window[..unloaded];
        // A piece back in the pool may already have been laid again at the window's end (a replacement of its name).
        var relaid = Array.FindAll(gone, p => generator.Window.Contains(p)).Length;
        var idle = 0;
        foreach (var name in new HashSet<string>(Array.ConvertAll(window, p => p!.PoolingID)))
        {
            idle += pool.IdleCount(name);
        }
        Assert.Equal(unloaded - relaid, idle);
        foreach (var piece in gone)
        {
            Assert.Equal(generator.Window.Contains(piece), piece!.SceneObject.ActiveSelf);
        }
        var trimmed = window[0]!.LevelPieceWidth + window[1]!.LevelPieceWidth + window[2]!.LevelPieceWidth;
        Assert.Equal(stopped ? laid : laid + 3, generator.LaidCount);
        Assert.Equal(stopped ? left : left + trimmed, confiner.OffsetX);
        if (!stopped)
        {
            Assert.Same(window[3], generator.Window[0]);
        }
        Assert.Empty(game.Hub.Harness.Errors);
    }

    [Fact]
    public void Revive_points_of_pieces_laid_again_register_at_their_new_place_and_those_of_unloaded_ground_are_forgotten()
    {
        using var game = new ChallengeGame();
        game.Config.EndlessPieceListConfig = new List<EndlessPieceConfig> { new() { PieceName = "CP1", IsEnabled = true } };
        game.StartChallenge();
        game.StartRun();
        var generator = game.Generator;
        var checkpointX = new List<float>();
        game.Hub.Until(() =>
        {
            // Every checkpoint piece in the window has its revive point listed where it lies now.
            foreach (var piece in generator.Window)
            {
                if (piece != null && piece.PoolingID == "CP1" && piece.HasCheckpoint(out var point) && !checkpointX.Contains(point.X))
                {
                    checkpointX.Add(point.X);
                    Assert.Contains(point, ReviveProcessor.RevivePoints);
                }
            }
            Assert.InRange(ReviveProcessor.RevivePoints.Count, 1, EndlessLevelGenerator.PRE_RENDER_DISTANCE);
            return generator.LaidCount > 4 * EndlessLevelGenerator.PRE_RENDER_DISTANCE;
        }, 6000, "four windows of pieces");
        // The same few pieces came back from the pool again and again, each time at a new place.
        Assert.True(checkpointX.Count > 2 * EndlessLevelGenerator.PRE_RENDER_DISTANCE);
        Assert.Empty(game.Hub.Harness.Errors);
    }
}
