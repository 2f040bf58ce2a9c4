using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;

namespace Pebblewing.Flow;

/// <summary>
/// Composes "GameScene": the follow camera on the bird, the level object the scene manager builds the current
/// level into, the scene manager, and the canvas with the run's panels (title, in-run, game over, level end and
/// the stand-in rewarded video). The bird and the egg pools are not here: they start up with the game manager and
/// outlive the scene (<see cref="RunStartup"/>).
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>Where the bird stands when a level begins: on the ground before the first piece.</summary>
    public static readonly Vector2 LevelStartPosition = LevelPieceSeriesGenerator.LevelStartPosition;

    /// <summary>Sorting order of the run's canvas (above the world, below the loading screen).</summary>
    public const int CanvasSortingOrder = 10;

    /// <summary>Most frames the composition waits for the bird to finish its start-up step.</summary>
    public const int BirdWaitFrames = 600;

    public static IEnumerator Build(SceneBuildContext ctx) => RunSceneParts.Build(ctx, LevelPieceSeriesGenerator.CreateLevel, Compose);

    private static GameSceneManager Compose(Scene scene, LevelPieceSeriesGenerator generator)
    {
        var panels = RunSceneParts.CreatePanels(scene);
        var transition = TransitionUIController.Create(scene);

        var managerObject = new SceneObject("GameSceneManager", scene);
        var manager = managerObject.AddComponent<GameSceneManager>();
        panels.WireInto(manager);
        manager.LevelGeneratorObject = generator.SceneObject;
        manager.TransitionUIController = transition;
        var level = managerObject.AddComponent<GameSceneLevel>();
        level.LevelGenerator = generator;
        level.LevelStartPosition = LevelStartPosition;
        return manager;
    }
}
