using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Flow;

/// <summary>
/// The game scene's level, beside its scene manager: the generator the current level is built with, where the bird
/// stands when the level begins, and the piece series loaded for it. The scene manager's start steps load the
/// series, hand it to the generator and build the level through it (<see cref="GameSceneRunSteps"/>).
/// </summary>
public sealed class GameSceneLevel : Behaviour
{
    /// <summary>The level piece series generator the current level is built with (set when the scene is built).</summary>
    public LevelPieceSeriesGenerator? LevelGenerator;

    /// <summary>Where the bird stands when the level begins.</summary>
    public Vector2 LevelStartPosition;

    private LevelPieceSeries? _CurrentLevelPieceSeries;

    /// <summary>The level beside <paramref name="manager"/>, or none (a scene manager built without a level).</summary>
    public static GameSceneLevel? Of(GameSceneManager manager) => manager.GetComponent<GameSceneLevel>();

    /// <summary>Loads the piece series of the level the campaign asks for; the level is built from its start whatever the saved checkpoint.</summary>
    public void LoadLevelPieceSeries()
    {
        if (LevelGenerator == null)
        {
            return;
        }

        var checkpoint = PersistenceManager.GetCurrentSaveFile() != null ? LocalUser.CurrentLevelCheckpointIndex : 0;
        _CurrentLevelPieceSeries = LevelLoader.LoadLevelPieceSeries(CurrentLevelTracker.CurrentLevel, checkpoint);
    }

    public void GiveSeriesToGenerator()
    {
        if (LevelGenerator != null && _CurrentLevelPieceSeries != null)
        {
            LevelGenerator.CurrentLevelPieceSeries = _CurrentLevelPieceSeries;
        }
    }

    public void GenerateLevel() => LevelGenerator?.GenerateLevel();
}

/// <summary>The game scene manager's steps that the run and its level own; the composition root places them.</summary>
public static class GameSceneRunSteps
{
    /// <summary>Clears the revive points of the previous level.</summary>
    public static void ClearRevivePoints(GameSceneManager manager)
    {
        ReviveProcessor.RevivePoints.Clear();
        // The bird comes through the reload; the markers it passed belonged to the scene that went.
        PebblewingGameManager.Player?.ReviveHandler?.ClearPassedCheckpoints();
    }

    /// <summary>Loads the piece series of the current level.</summary>
    public static void LoadLevelPieceSeries(GameSceneManager manager) => GameSceneLevel.Of(manager)?.LoadLevelPieceSeries();

    /// <summary>Gives the loaded series to the level generator.</summary>
    public static void GiveSeriesToGenerator(GameSceneManager manager) => GameSceneLevel.Of(manager)?.GiveSeriesToGenerator();

    /// <summary>Builds the level from the series.</summary>
    public static void GenerateLevel(GameSceneManager manager) => GameSceneLevel.Of(manager)?.GenerateLevel();

    /// <summary>Hands over to the game hub's level-loaded chain, with the bird at the level's start.</summary>
    public static void HandleLevelLoaded(GameSceneManager manager) =>
        PebblewingGameManager.HandleLevelLoaded(GameSceneLevel.Of(manager)?.LevelStartPosition ?? Vector2.Zero);
}
